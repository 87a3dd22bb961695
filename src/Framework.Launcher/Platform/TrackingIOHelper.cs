using Engine.Native;
using Framework.Launcher.Logging;
using Framework.Launcher.Settings;

namespace Framework.Launcher.Platform;

/// <summary>
/// The analytics reports of installation, registration, login and payment, handed to the analytics SDK (its
/// simulator in this build records them).
/// </summary>
public sealed class TrackingIOHelper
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

    /// <summary>Starts the analytics SDK with the application key and the channel text; the log shows only the
    /// key's first characters.</summary>
    public static void Setup()
    {
        GameDebug.Log("TrackingIOHelper Setup appID:" + PlatformAPI.Mask(appID));
        string text = GameSetting.Channel + "_" + GameSetting.SubChannel;
        if (!string.IsNullOrEmpty(GameSetting.MultiPackageId)) text += "_" + GameSetting.MultiPackageId;
        HostState.channelText = text;
        AnalyticsSimulator.Init(appID, text);
    }

    /// <summary>Reports a registration and then a login of the account.</summary>
    public static void Register(string account)
    {
        GameDebug.Log("TrackingIOHelper Register account:" + account);
        AnalyticsSimulator.Register(account ?? "");
        AnalyticsSimulator.Login(account ?? "");
    }

    public static void Login(string account)
    {
        GameDebug.Log("TrackingIOHelper Login account:" + account);
        AnalyticsSimulator.Login(account ?? "");
    }

    /// <summary>Reports the start of a payment (nothing in the framework calls it; the scripts may).</summary>
    public void SetryzfStart(string transactionId, string ryzfType, string currencyType, float currencyAmount) =>
        AnalyticsSimulator.PaymentStart(transactionId ?? "", ryzfType ?? "", currencyType ?? "", currencyAmount);

    /// <summary>Reports a completed payment.</summary>
    public void Setryzf(string transactionId, string ryzfType, string currencyType, float currencyAmount) =>
        AnalyticsSimulator.Payment(transactionId ?? "", ryzfType ?? "", currencyType ?? "", currencyAmount);

    public static void Dispose() { }
}
