using Engine.Native;
using Framework.Launcher.Logging;
using Framework.Launcher.Services;
using Framework.Launcher.Settings;

namespace Framework.Launcher.Platform;

/// <summary>
/// The analytics reports of installation, registration, login and payment, handed to the analytics SDK (its
/// simulator in this build records them).
/// </summary>
public sealed class TrackingIOHelper
{
    static State S => HostServices.Current.Get<State>();

    /// <summary>The analytics application key: the packaged project configuration's "trackingIO_appId" until the
    /// scripts replace it (<c>SPSdkManager.ModifyTrackingIOHelperAppID</c>). Pay records carry it as "appKey".</summary>
    public static string appID { get => S.appID; set => S.appID = value; }
    public static string appKey { get => S.appKey; set => S.appKey = value; }

    /// <summary>The channel text of the last set-up: channel_sub-channel, then _multi-package id when there is one;
    /// none before the first set-up.</summary>
    public static string? ChannelText => S.ChannelText;

    public static void Setup() => S.Setup();
    public static void Register(string account) => S.Register(account);
    public static void Login(string account) => S.Login(account);
    public static void Dispose() { }

    /// <summary>Reports the start of a payment (nothing in the framework calls it; the scripts may).</summary>
    public void SetryzfStart(string transactionId, string ryzfType, string currencyType, float currencyAmount) =>
        S.PaymentStart(transactionId, ryzfType, currencyType, currencyAmount);

    /// <summary>Reports a completed payment.</summary>
    public void Setryzf(string transactionId, string ryzfType, string currencyType, float currencyAmount) =>
        S.Payment(transactionId, ryzfType, currencyType, currencyAmount);

    /// <summary>TrackingIOHelper's state and logic in a run; the run's composition makes it, and the members above forward to it.</summary>
    public sealed class State
    {
        string? _appID;
        string _appKey = "";
        string? channelText;
        public string appID { get => _appID ?? GameSetting.trackingIO_appId ?? ""; set => _appID = value ?? ""; }
        public string appKey { get => _appKey; set => _appKey = value ?? ""; }
        public string? ChannelText => channelText;

        /// <summary>Starts the analytics SDK with the application key and the channel text; the log shows only the
        /// key's first characters.</summary>
        public void Setup()
        {
            GameDebug.Log("TrackingIOHelper Setup appID:" + PlatformAPI.Mask(appID));
            string text = GameSetting.Channel + "_" + GameSetting.SubChannel;
            if (!string.IsNullOrEmpty(GameSetting.MultiPackageId)) text += "_" + GameSetting.MultiPackageId;
            channelText = text;
            AnalyticsSimulator.Init(appID, text);
        }

        /// <summary>Reports a registration and then a login of the account.</summary>
        public void Register(string account)
        {
            GameDebug.Log("TrackingIOHelper Register account:" + account);
            AnalyticsSimulator.Register(account ?? "");
            AnalyticsSimulator.Login(account ?? "");
        }

        public void Login(string account)
        {
            GameDebug.Log("TrackingIOHelper Login account:" + account);
            AnalyticsSimulator.Login(account ?? "");
        }

        public void PaymentStart(string transactionId, string ryzfType, string currencyType, float currencyAmount) =>
            AnalyticsSimulator.PaymentStart(transactionId ?? "", ryzfType ?? "", currencyType ?? "", currencyAmount);

        public void Payment(string transactionId, string ryzfType, string currencyType, float currencyAmount) =>
            AnalyticsSimulator.Payment(transactionId ?? "", ryzfType ?? "", currencyType ?? "", currencyAmount);
    }
}
