using System.Globalization;
using Framework.Launcher.Services;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Text;
using Engine.Core;
using Framework.Launcher.Json;
using Framework.Launcher.Logging;
using Framework.Launcher.Platform;
using Framework.Launcher.Settings;
using Framework.Launcher.Update;
using WebRequest = Engine.Net.WebRequest;

namespace Framework.Launcher.Reports;

/// <summary>The operation-log record, written with its keys in field order.</summary>
public sealed class LogInfo
{
    public string account = "";
    public string channel = "";
    public int pid;
    public int operate;
    public string time = "";
    public string? device;
    public string? net;
    public string error = "";
    public int platform;
    public string mac = "";
}

/// <summary>
/// Operation logs and update analytics records, posted to the log endpoint without waiting for an answer; a report
/// that fails is lost and nothing is logged about it.
/// </summary>
public static class LogMgr
{
    public const int OperateUpdateStart = 1, OperateUpdateDownloaded = 2, OperateUpdateEnd = 3, OperateChannelLogin = 4;

    /// <summary>The log endpoint with "/clientlog".</summary>
    public static string url => DeploymentSettings.Current.LogServer.TrimEnd('/') + "/clientlog";

    /// <summary>Posts the text's UTF-8 bytes to <see cref="url"/> and logs "json:" with the text.</summary>
    public static void SendLog(string jsonData)
    {
        ReportPost.Send(url, Encoding.UTF8.GetBytes(jsonData ?? ""), null);
        GameDebug.Log("json:" + jsonData);
    }

    /// <summary>Sends the operation-log record of an operation code.</summary>
    public static void SendLog(int operate)
    {
        var info = new LogInfo
        {
            operate = operate,
            time = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture),
            device = PlatformAPI.GetDeviceName(),
            net = PlatformAPI.getNetworkType(),
            platform = PlatformNumber(Application.platform),
            mac = PlatformAPI.GetDeviceUID(),
        };
        SendLog(JsonRecords.ToJson(info));
    }

    public static void StartGameLog()
    {
        var data = new StartGameData
        {
            ip = DeviceFacts.LocalIp(), device_model = DeviceFacts.Model, udid = PlatformAPI.GetDeviceUID(), os = DeviceFacts.OperatingSystem,
            version = SafeResVersion(), device_id = PlatformAPI.GetDeviceId() ?? "",
        };
        SendLog(JsonRecords.ToJson(new AnalyticsRecord<StartGameData>("StartGame", data)));
    }

    public static string GetPlatID() => "1";

    /// <summary>The engine's runtime platform number that the report servers know.</summary>
    public static int PlatformNumber(RuntimePlatform p) => p switch
    {
        RuntimePlatform.Android => 11,
        RuntimePlatform.IPhonePlayer => 8,
        RuntimePlatform.WindowsEditor => 7,
        _ => 2,
    };

    static string SafeResVersion()
    {
        try { return GameVersion.ResVersion; }
        catch (Exception) { return ""; }
    }

    sealed class AnalyticsRecord<T>(string analytype, T data)
    {
        public string logtype = "analylog";
        public string analytype = analytype;
        public T data = data;
    }

    sealed class StartGameData
    {
        public string time = "";
        public string ip = "", device_model = "", udid = "", os = "";
        public string app_channel = "", sub_channel = "";
        public string version = "";
        public string plat = "1";
        public string device_id = "";
    }

    sealed class UpdateStartData
    {
        public string time = "";
        public string? net;
        public string ip = "", device_model = "", udid = "", os = "";
        public string app_channel = "", sub_channel = "";
        public string version_before = "", version_after = "";
        public string plat = "1";
    }

    sealed class UpdateEndData
    {
        public string time = "";
        public bool update_result;
        public double duration;
        public long update_package;
        public string? net;
        public string ip = "", device_model = "", udid = "", os = "";
        public string app_channel = "", sub_channel = "";
        public string version_before = "", version_after = "";
        public string plat = "1";
    }

    static State S => HostServices.Current.Get<State>();

    public static float startTick => S.startTick;
    public static string beforeVersion => S.beforeVersion;
    public static void UpdateGameStartLog(string beforVersion, string afterVersion) => S.UpdateGameStartLog(beforVersion, afterVersion);
    public static void UpdateGameEndLog(string beforVersion, string afterVersion, bool result, long packageSize) => S.UpdateGameEndLog(beforVersion, afterVersion, result, packageSize);

    /// <summary>LogMgr's state and logic in a run; the run's composition makes it, and the members above forward to it.</summary>
    public sealed class State
    {
        public float startTick = Time.realtimeSinceStartup;
        public string beforeVersion = SafeResVersion();

        public void UpdateGameStartLog(string beforVersion, string afterVersion)
        {
            startTick = Time.realtimeSinceStartup;
            beforeVersion = SafeResVersion();
            var data = new UpdateStartData
            {
                net = PlatformAPI.getNetworkType(), ip = DeviceFacts.LocalIp(), device_model = DeviceFacts.Model, udid = PlatformAPI.GetDeviceUID(),
                os = DeviceFacts.OperatingSystem, version_before = beforVersion, version_after = afterVersion,
            };
            SendLog(JsonRecords.ToJson(new AnalyticsRecord<UpdateStartData>("UpdateGameStart", data)));
        }

        public void UpdateGameEndLog(string beforVersion, string afterVersion, bool result, long packageSize)
        {
            var data = new UpdateEndData
            {
                update_result = result, duration = Time.realtimeSinceStartup - startTick, update_package = packageSize,
                net = PlatformAPI.getNetworkType(), ip = DeviceFacts.LocalIp(), device_model = DeviceFacts.Model, udid = PlatformAPI.GetDeviceUID(),
                os = DeviceFacts.OperatingSystem, version_before = beforeVersion, version_after = afterVersion,
            };
            SendLog(JsonRecords.ToJson(new AnalyticsRecord<UpdateEndData>("UpdateGameEnd", data)));
        }
    }
}

/// <summary>The device facts that reports carry.</summary>
public static class DeviceFacts
{
    public static string Model => SystemInfo.deviceModel;
    public static string OperatingSystem => SystemInfo.operatingSystem;

    /// <summary>The device's own address: the first IPv4 address of an interface that is up and not loopback.</summary>
    public static string LocalIp()
    {
        try
        {
            foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (ni.OperationalStatus != OperationalStatus.Up || ni.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
                foreach (var a in ni.GetIPProperties().UnicastAddresses)
                    if (a.Address.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a.Address)) return a.Address.ToString();
            }
        }
        catch (NetworkInformationException) { }
        return "";
    }
}

/// <summary>
/// Fire-and-forget report posts. Each has a time-out, and at most <see cref="MaxInFlight"/> run at once: a report
/// endpoint that is down or slow costs neither frames nor memory; a post beyond the cap is dropped and counted.
/// </summary>
public static class ReportPost
{
    /// <summary>The posts of a run in flight and dropped; the run's composition makes it. A post holds its run's
    /// counters, as it may end after the run has.</summary>
    public sealed class Counters
    {
        public int inFlight;
        public long dropped;
    }

    static Counters S => HostServices.Current.Get<Counters>();

    public const int MaxInFlight = 16;
    public const int TimeoutSeconds = 15;
    public static long Dropped => Interlocked.Read(ref S.dropped);

    /// <summary>Starts a POST; <paramref name="done"/> gets the error text ("" on success) on the thread that ends it.</summary>
    public static WebRequest? Send(string url, byte[] body, string? contentType, Action<string>? done = null)
    {
        // The run's counters, held by the post: it may end after the run has.
        var state = S;
        if (Interlocked.Increment(ref state.inFlight) > MaxInFlight)
        {
            Interlocked.Decrement(ref state.inFlight);
            Interlocked.Increment(ref state.dropped);
            done?.Invoke("dropped: too many reports in flight");
            return null;
        }
        WebRequest req;
        try
        {
            // Nobody reads a report's answer: the body is not read at all, so no server can fill memory with it.
            req = WebRequest.Post(url, body, contentType!);
            req.timeout = TimeoutSeconds;
            req.readBody = false;
            req.SendWebRequest();
        }
        catch (Exception e) when (e is ArgumentException or UriFormatException or InvalidOperationException)
        {
            Interlocked.Decrement(ref state.inFlight);
            done?.Invoke(e.Message);
            return null;
        }
        req.Completion.ContinueWith(_ =>
        {
            Interlocked.Decrement(ref state.inFlight);
            done?.Invoke(req.error ?? "");
        }, TaskScheduler.Default);
        return req;
    }
}
