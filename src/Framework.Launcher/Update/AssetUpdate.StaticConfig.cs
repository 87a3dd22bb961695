using Framework.Launcher.IO;
using Framework.Launcher.Logging;
using Framework.Launcher.Settings;

namespace Framework.Launcher.Update;

public sealed partial class AssetUpdate
{
    StaticConfigStep? _config;

    /// <summary>The static-configuration step of this updater (the CDN roots and the version configuration).</summary>
    public StaticConfigStep Config => _config ??= new StaticConfigStep(this);

    string _cdnUrlRoot => Config.CdnUrlRoot;

    public StaticConfig? CurStaticConfig => Config.CurStaticConfig;
    public string CdnUrlRoot => Config.CdnUrlRoot;
    public IReadOnlyList<string> CdnUrls => Config.CdnUrls;
    public VersionConfig? CurVersionConfig => _versionConfig;

    VersionConfig? IUpdateSession.Versions { get => _versionConfig; set => _versionConfig = value; }

    void IUpdateSession.StartAfresh()
    {
        _requestUpdateFlag = false;
        _fatalError = false;
    }

    public VersionConfig? LocalVersionConfig
    {
        get
        {
            if (_localVersionConfig != null) return _localVersionConfig;
            var path = Persistent(GameResPath.VERSIONCONFIG_FILE);
            if (File.Exists(path)) _localVersionConfig = FileHelper.ReadJsonFile<VersionConfig>(path);
            GameDebug.Log(_localVersionConfig != null ? "Local_VersionConfig:\n" + _localVersionConfig : "Local_VersionConfig is null");
            return _localVersionConfig;
        }
    }

    /// <summary>Loads the static configuration: <paramref name="onFinish"/> once the CDN roots are set up,
    /// <paramref name="onError"/> with a text for the player.</summary>
    public void LoadStaticConfig(bool isTestHttpRoot, Action? onFinish, Action<string>? onError) => Config.LoadStaticConfig(isTestHttpRoot, onFinish, onError);

    /// <summary>Fetches one file of the configuration server; <paramref name="onLoadFinish"/> gets the body as text.</summary>
    public void LoadStaticConfig(string configName, Action<string>? onLoadFinish, Action<string>? onError) => Config.LoadStaticConfig(configName, onLoadFinish, onError);

    /// <summary>The saved static configuration, or none.</summary>
    public StaticConfig? ReadLocalStaticConfig() => Config.ReadLocalStaticConfig();

    /// <summary>Takes the CDN roots (in fail-over order) and starts the chain's flags afresh.</summary>
    public void Setup(List<string>? cdnUrls) => Config.Setup(cdnUrls);

    public void FetchVersionConfig(bool isTestVersionConfig, Action? onFinish)
    {
        Config.TestVersionConfig = isTestVersionConfig;
        StartCoroutine(Config.Run(onFinish));
    }
}
