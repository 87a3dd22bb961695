using Framework.Launcher.Logging;
using Framework.Launcher.Settings;

namespace Framework.Launcher.Platform;

/// <summary>
/// The analytics reports of installation, registration and login. No analytics SDK ships with this build, so the
/// reports are the log lines and the channel text the SDK would be started with.
/// </summary>
public static class TrackingIOHelper
{
    /// <summary>This class's state in the current run, owned by the host.</summary>
    sealed class HostStateOf
    {
        public string? appID;
        public string appKey = "";
        public string? channelText;
    }
    static HostStateOf HostState => Framework.Launcher.Hosting.ClientHost.Current.Service<HostStateOf>();

    /// <summary>The analytics application key: the packaged project configuration's "trackingIO_appId" until the
    /// scripts replace it (<c>SPSdkManager.ModifyTrackingIOHelperAppID</c>). Pay records carry it as "appKey".</summary>
    public static string appID { get => HostState.appID ?? GameSetting.trackingIO_appId ?? ""; set => HostState.appID = value ?? ""; }
    public static string appKey { get => HostState.appKey; set => HostState.appKey = value ?? ""; }

    /// <summary>The channel text of the last set-up: channel_sub-channel, then _multi-package id when there is one;
    /// none before the first set-up.</summary>
    public static string? ChannelText => HostState.channelText;

    public static void Setup()
    {
        GameDebug.Log("TrackingIOHelper Setup appID:" + appID);
        string text = GameSetting.Channel + "_" + GameSetting.SubChannel;
        if (!string.IsNullOrEmpty(GameSetting.MultiPackageId)) text += "_" + GameSetting.MultiPackageId;
        HostState.channelText = text;
    }

    public static void Register(string account) => GameDebug.Log("TrackingIOHelper Register account:" + account);
    public static void Login(string account) => GameDebug.Log("TrackingIOHelper Login account:" + account);
    public static void Dispose() { }
}
