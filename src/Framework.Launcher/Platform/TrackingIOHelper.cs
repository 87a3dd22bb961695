using Framework.Launcher.Logging;
using Framework.Launcher.Services;
using Framework.Launcher.Settings;

namespace Framework.Launcher.Platform;

/// <summary>
/// The analytics reports of installation, registration and login. No analytics SDK ships with this build, so the
/// reports are the log lines and the channel text the SDK would be started with.
/// </summary>
public static class TrackingIOHelper
{
    public static void Register(string account) => GameDebug.Log("TrackingIOHelper Register account:" + account);
    public static void Login(string account) => GameDebug.Log("TrackingIOHelper Login account:" + account);
    public static void Dispose() { }

    static State S => HostServices.Current.Get<State>();

    /// <summary>The analytics application key: the packaged project configuration's "trackingIO_appId" until the
    /// scripts replace it (<c>SPSdkManager.ModifyTrackingIOHelperAppID</c>). Pay records carry it as "appKey".</summary>
    public static string appID { get => S.appID; set => S.appID = value; }
    public static string appKey { get => S.appKey; set => S.appKey = value; }
    public static string? ChannelText => S.ChannelText;
    public static void Setup() => S.Setup();

    /// <summary>TrackingIOHelper's state and logic in a run; the run's composition makes it, and the members above forward to it.</summary>
    public sealed class State
    {
        string? _appID;
        string _appKey = "";
        string? channelText;
        public string appID { get => _appID ?? GameSetting.trackingIO_appId ?? ""; set => _appID = value ?? ""; }
        public string appKey { get => _appKey; set => _appKey = value ?? ""; }
        public string? ChannelText => channelText;

        public void Setup()
        {
            GameDebug.Log("TrackingIOHelper Setup appID:" + appID);
            string text = GameSetting.Channel + "_" + GameSetting.SubChannel;
            if (!string.IsNullOrEmpty(GameSetting.MultiPackageId)) text += "_" + GameSetting.MultiPackageId;
            channelText = text;
        }
    }
}
