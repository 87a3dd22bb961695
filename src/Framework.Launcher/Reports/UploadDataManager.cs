using System.Collections;
using System.Globalization;
using System.Text;
using Engine.Core;
using Framework.Launcher.Json;
using Framework.Launcher.Login;
using Framework.Launcher.Logging;
using Framework.Launcher.Platform;
using Framework.Launcher.Settings;

namespace Framework.Launcher.Reports;

/// <summary>
/// Client-data records (start of the game, start and end of an update), posted as JSON to the data-collection
/// endpoint. A failed post is lost; only its error text reaches the log.
/// </summary>
public sealed partial class UploadDataManager : MonoBehaviour
{
    /// <summary>This class's state in the current run, owned by the host.</summary>
    sealed class HostStateOf
    {
        public UploadDataManager? Instance;
        public string? _uploadUrl;
    }
    static HostStateOf HostState => Framework.Launcher.Hosting.ClientHost.Current.Service<HostStateOf>();

    public static UploadDataManager? Instance { get => HostState.Instance; private set => HostState.Instance = value; }
    static string? _uploadUrl { get => HostState._uploadUrl; set => HostState._uploadUrl = value; }

    /// <summary>Bytes of the pending resource update, set by the resource update.</summary>
    public long patchSize;

    public static void CreateInstance()
    {
        if (Instance) { Debug.LogError("UploadDataManager.Instance already exist"); return; }
        var go = new GameObject(nameof(UploadDataManager));
        Instance = go.AddComponent<UploadDataManager>();
    }

    /// <summary>The data-collection endpoint with "/clientdata/".</summary>
    public static string UploadUrl() => _uploadUrl ??= DeploymentSettings.Current.DataServer.TrimEnd('/') + "/clientdata/";

    /// <summary>Posts a record (its keys in the order they were added; it must hold "logname").</summary>
    public void Upload(OrderedDictionary<string, string> map)
    {
        string json = JsonRecords.ToJson(map);
        string logname = map.GetValueOrDefault("logname") ?? "";
        string url = UploadUrl();
        var req = ReportPost.Send(url, Encoding.UTF8.GetBytes(json), "application/x-www-form-urlencoded");
        GameDebug.Log("UploadDataManager.Upload:" + logname + "\n" + url + "\n" + json);
        StartCoroutine(PostTask(req, logname));
    }

    IEnumerator PostTask(Engine.Net.WebRequest? req, string logname)
    {
        while (req != null && !req.isDone) yield return null;
        GameDebug.Log("UploadDataManager.PostTask:" + logname + ",result:" + (req == null ? "dropped" : req.error ?? ""));
        req?.Dispose();
    }

    /// <summary>Adds the base keys.</summary>
    public void AddBase(OrderedDictionary<string, string> map)
    {
        map["content"] = "json";
        map["ip"] = DeviceFacts.LocalIp();
        map["device_model"] = DeviceFacts.Model;
        map["udid"] = SystemInfo.deviceUniqueIdentifier;
        map["os"] = DeviceFacts.OperatingSystem;
        map["app_channel"] = OrNull(SPSDK.GetChannelId());
        map["sub_channel"] = OrNull(SPSDK.GetSubChannelId());
        map["plat"] = Application.platform switch { RuntimePlatform.Android => "1", RuntimePlatform.IPhonePlayer => "2", _ => "3" };
    }

    // The bridge answers "" where there is no id; the record says "null" for none.
    static string OrNull(string? id) => string.IsNullOrEmpty(id) ? "null" : id;

    public void StartGameUpload(string version)
    {
        var map = new OrderedDictionary<string, string>
        {
            ["logname"] = "StartGame",
            ["time"] = DateTime.Now.Ticks.ToString(CultureInfo.InvariantCulture),
            ["version"] = version,
        };
        AddBase(map);
        Upload(map);
    }

    public void StartUpdateUpload(string versionBefore, string versionAfter)
    {
        patchSize = 0;
        Upload(UpdateRecord("UpdateGameStart", versionBefore, versionAfter, withSize: false));
    }

    public void EndUpdateUpload(string versionBefore, string versionAfter) =>
        Upload(UpdateRecord("UpdateGameEnd", versionBefore, versionAfter, withSize: true));

    OrderedDictionary<string, string> UpdateRecord(string logname, string before, string after, bool withSize)
    {
        var map = new OrderedDictionary<string, string>
        {
            ["logname"] = logname,
            ["net"] = PlatformAPI.getNetworkType() ?? "",
            ["version_before"] = before,
            ["version_after"] = after,
        };
        if (withSize) map["update_package"] = (patchSize / 1024).ToString(CultureInfo.InvariantCulture) + "kb";
        AddBase(map);
        return map;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
