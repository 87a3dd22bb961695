using System.Collections;
using System.Globalization;
using Framework.Launcher.IO;
using Framework.Launcher.Logging;
using Framework.Launcher.Net;
using Framework.Launcher.Settings;

namespace Framework.Launcher.Update;

/// <summary>
/// The static configuration (the CDN roots, from the configuration server) and the version configuration (the
/// versions to reach, from the first CDN root that answers). A static configuration is saved only once it parses,
/// so a broken answer never replaces the good one on disk. Only absolute http(s) CDN roots are fetched from.
/// </summary>
public sealed class StaticConfigStep(IUpdateSession session) : IUpdateStep
{
    public string Name => "static configuration";

    /// <summary>Which version configuration <see cref="Run"/> fetches: the test one or the live one.</summary>
    public bool TestVersionConfig { get; set; }

    /// <summary>Fetches the version configuration from the first CDN root that answers.</summary>
    public IEnumerator Run(Action? onFinish) => DownloadVersionConfig(TestVersionConfig ? VersionConfig.GetTestFileName() : VersionConfig.GetFileName(), onFinish);

    StaticConfig? _staticConfig;
    string? _staticConfigData;
    List<string> _cdnUrls = new();
    string _cdnUrlRoot = "";
    int _cdnUrlIndex;

    public StaticConfig? CurStaticConfig => _staticConfig;
    public string CdnUrlRoot => _cdnUrlRoot;
    public string? StaticConfigText => _staticConfigData;
    public IReadOnlyList<string> CdnUrls => _cdnUrls;
    /// <summary>Loads the static configuration: <paramref name="onFinish"/> once the CDN roots are set up,
    /// <paramref name="onError"/> with a text for the player.</summary>
    public void LoadStaticConfig(bool isTestHttpRoot, Action? onFinish, Action<string>? onError)
    {
        var info = session.DeveloperOverride;
        if (info?.cndUrls != null)
        {
            GameDebug.Log("andriod 已经下载过不再重新获取");
            ProcessStaticConfig(info.cndUrls, onFinish, onError);
            return;
        }
        string folder = GameSetting.Channel == "oska" ? GameSetting.PlatformTypeNameForOska : GameSetting.PlatformTypeName;
        GameSetting.CONFIG_SERVER = string.Format("{0}/{1}/{2}", isTestHttpRoot ? GameSetting.TestHttpRoot : GameSetting.HttpRoot, GameSetting.ResDir, folder);
        GameDebug.Log("LoadStaticConfig GameSetting.CONFIG_SERVER:" + UrlText.Redact(GameSetting.CONFIG_SERVER));
        LoadStaticConfig(GameResPath.STATICCONFIG_FILE, text =>
        {
            if (string.IsNullOrEmpty(text))
            {
                GameDebug.LogError("加载游戏配置信息失败");
                onError?.Invoke(AssetUpdate.NetworkFailed);
                return;
            }
            ProcessStaticConfig(text, onFinish, onError);
        }, onError);
    }

    /// <summary>Fetches one file of the configuration server; <paramref name="onLoadFinish"/> gets the body as text.</summary>
    public void LoadStaticConfig(string configName, Action<string>? onLoadFinish, Action<string>? onError)
    {
        string url = string.Format(CultureInfo.InvariantCulture, "{0}/servers/{1}?ver={2}", GameSetting.CONFIG_SERVER, configName, UpdatePaths.Ticks);
        GameDebug.Log("LoadStaticConfig url= " + UrlText.Redact(url));
        void Failed()
        {
            GameDebug.LogError(string.Format("{0}加载出错，请重试", UrlText.Redact(url)));
            onError?.Invoke(AssetUpdate.NetworkFailed);
        }
        var http = session.Http;
        bool started = http.DownLoadWith(RequestKinds.StaticConfig, url, body => onLoadFinish?.Invoke(body.ToUTF8String()), _ => Failed());
        if (!started && http.httpController == null) Failed();
    }

    void ProcessStaticConfig(string text, Action? onFinish, Action<string>? onError)
    {
        var config = string.IsNullOrEmpty(text) ? null : FileHelper.ReadJsonText<StaticConfig>(text);
        if (config == null)
        {
            GameDebug.LogError("加载游戏配置信息失败");
            onError?.Invoke(AssetUpdate.NetworkFailed);
            return;
        }
        var path = AssetUpdate.Persistent(GameResPath.STATICCONFIG_FILE);
        AssetUpdate.TrySave(() => FileHelper.WriteAllText(path, text), path);
        _staticConfig = config;
        _staticConfigData = text;
        GameSetting.SetupServerUrlConfig(config);
        Setup(GameSetting.PlatformResPathList);
        onFinish?.Invoke();
    }

    /// <summary>The saved static configuration, or none.</summary>
    public StaticConfig? ReadLocalStaticConfig()
    {
        var path = AssetUpdate.Persistent(GameResPath.STATICCONFIG_FILE);
        return File.Exists(path) ? FileHelper.ReadJsonFile<StaticConfig>(path) : null;
    }

    /// <summary>Takes the CDN roots (in fail-over order) and starts the chain's flags afresh; the first root is the
    /// one in use, and the fail-over index starts again with it.</summary>
    public void Setup(List<string>? cdnUrls)
    {
        _cdnUrls = cdnUrls != null ? new List<string>(cdnUrls) : new List<string>();
        _cdnUrlRoot = _cdnUrls.Count > 0 ? _cdnUrls[0] : "";
        _cdnUrlIndex = 0;
        session.StartAfresh();
    }

    IEnumerator DownloadVersionConfig(string versionConfigName, Action? onFinish)
    {
        while (true)
        {
            session.ReportProgress("检查游戏版本更新");
            string url = string.Format(CultureInfo.InvariantCulture, "{0}?ver={1}", _cdnUrlRoot + "/" + versionConfigName, UpdatePaths.Ticks);
            var got = new AssetUpdate.Fetched { url = url };
            if (IsHttpRoot(_cdnUrlRoot)) yield return session.Fetch(url, got);
            else got.error = "Load url error:" + UrlText.Redact(url) + " (not an http(s) CDN root)";
            if (got.Ok)
            {
                var versions = FileHelper.ReadJsonBytes<VersionConfig>(got.bytes!);
                session.Versions = versions;
                if (versions == null) { session.ReportError(AssetUpdate.NetworkFailed); yield break; }
                GameDebug.Log("CDN_VersionConfig:\n" + versions);
                onFinish?.Invoke();
                yield break;
            }
            _cdnUrlIndex++;
            if (_cdnUrlIndex < _cdnUrls.Count)
            {
                CdnReport.Send(url, "");
                _cdnUrlRoot = _cdnUrls[_cdnUrlIndex];
                continue;
            }
            GameDebug.LogError("游戏资源加载失败，请重试\n" + got.error);
            session.ReportError(AssetUpdate.NetworkFailed);
            yield break;
        }
    }

    internal static bool IsHttpRoot(string? root) =>
        Uri.TryCreate(root, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) && u.Host.Length > 0;
}
