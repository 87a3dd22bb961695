using System.Collections;
using System.Globalization;
using System.Text;
using Engine.Core;
using Framework.Launcher.Json;
using Framework.Launcher.Logging;
using Framework.Launcher.Platform;
using Framework.Launcher.Services;
using Framework.Launcher.Settings;

namespace Framework.Launcher.Reports;

/// <summary>
/// Client-data records (start of the game, start and end of an update), posted as JSON to the data-collection
/// endpoint. A failed post is lost; only its error text reaches the log.
/// </summary>
public sealed partial class UploadDataManager : MonoBehaviour
{
    public static UploadDataManager? Instance => HostServices.Current.One<UploadDataManager>().Find();

    string? _uploadUrl;
    IChannelIds? channel;
    DeploymentSettings? deployment;

    /// <summary>Hands the manager the channel ids its records carry and the deployment that names the endpoint.</summary>
    public void Use(IChannelIds channelIds, DeploymentSettings deploymentSettings)
    {
        channel = channelIds;
        deployment = deploymentSettings;
    }

    /// <summary>Bytes of the pending resource update, set by the resource update.</summary>
    public long patchSize;

    public static void CreateInstance()
    {
        if (!HostServices.Current.One<UploadDataManager>().Create(out _)) Debug.LogError("UploadDataManager.Instance already exist");
    }

    /// <summary>The data-collection endpoint with "/clientdata/" (the run's manager's, filled on its first use).</summary>
    public static string UploadUrl() => Instance is { } m ? m.Url() : Endpoint(DeploymentSettings.Current);

    string Url() => _uploadUrl ??= Endpoint(deployment ?? DeploymentSettings.Current);

    static string Endpoint(DeploymentSettings d) => d.DataServer.TrimEnd('/') + "/clientdata/";

    /// <summary>Posts a record (its keys in the order they were added; it must hold "logname").</summary>
    public void Upload(OrderedDictionary<string, string> map)
    {
        string json = JsonRecords.ToJson(map);
        string logname = map.GetValueOrDefault("logname") ?? "";
        string url = Url();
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
        map["app_channel"] = OrNull(channel?.GetChannelId());
        map["sub_channel"] = OrNull(channel?.GetSubChannelId());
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

    protected override void OnDestroy() => HostServices.CurrentOrNull?.One<UploadDataManager>().Release(this);
}
