using Engine.Core;
using Engine.Native;
using Framework.Game.Json;
using Framework.Game.Logging;
using Framework.Launcher.Login;
using Framework.Launcher.Platform;
using Framework.Launcher.Settings;

namespace Framework.Game.Login;

// Role data, game coins, user centre, forum, toolbar, analytics, the publisher settings the scripts choose, and the
// hand-off of a pay record to the channel plugin after the publisher channel's account checks.
public sealed partial class SPSdkManager
{
    /// <summary>The app's activity class and its static field that holds the running activity.</summary>
    public const string ActivityJavaClass = "com.tarnwise.k4.UnityPlayerActivity", CurrentActivityField = "currentActivity";

    /// <summary>The coin report the plugin receives: the six texts as one JSON object (a missing text as null).</summary>
    sealed class CoinReport
    {
        public string? amount, playerId, playerName, playerLevel, serverId, changeTime;
    }

    public void SubmitRoleData(string roleJson)
    {
        GameDebuger.Log("SPSDK SubmitRoleData");
        SPSDK.SubmitRoleData(roleJson);
    }

    public void GainGameCoin(string amount, string playerId, string playerName, string playerLevel, string serverId, string changeTime)
    {
        GameDebuger.Log("SPSDK GainGameCoin");
        if (OwnChannel) return;
        SPSDK.GainGameCoin(CoinJson(amount, playerId, playerName, playerLevel, serverId, changeTime));
    }

    public void ConsumeGameCoin(string amount, string playerId, string playerName, string playerLevel, string serverId, string changeTime)
    {
        GameDebuger.Log("SPSDK ConsumeGameCoin");
        if (OwnChannel) return;
        SPSDK.ConsumeGameCoin(CoinJson(amount, playerId, playerName, playerLevel, serverId, changeTime));
    }

    static string CoinJson(string amount, string playerId, string playerName, string playerLevel, string serverId, string changeTime) =>
        JsHelper.ToJson(new CoinReport
        {
            amount = amount, playerId = playerId, playerName = playerName, playerLevel = playerLevel, serverId = serverId, changeTime = changeTime,
        });

    public bool IsSupportUserCenter()
    {
        GameDebuger.Log("SPSDK IsSupportUserCenter");
        if (OwnChannel) return false;
        return IsOskaChannel() || SPSDK.IsSupportUserCenter();
    }

    /// <summary>The publisher channel opens its own user centre first; every channel then asks the plugin.</summary>
    public void EnterUserCenter()
    {
        GameDebuger.Log("SPSDK EnterUserCenter");
        if (IsOskaChannel()) account.C2SdkUserCenter();
        SPSDK.EnterUserCenter();
    }

    public bool IsSupportBBS()
    {
        GameDebuger.Log("SPSDK IsSupportBBS");
        if (OwnChannel) return false;
        return IsOskaChannel() || SPSDK.IsSupportBBS();
    }

    public void EnterSdkBBS()
    {
        if (IsOskaChannel()) account.C2SdkEnterBBS();
        GameDebuger.Log("SPSDK EnterSdkBBS");
        SPSDK.EnterSdkBBS();
    }

    /// <summary>The forum button of the main screen: only on that publisher's channel, for two of its sub-channels,
    /// when the forum is supported.</summary>
    public bool IsShowMainUIBBSBtn()
    {
        string sub = GetSubChannel();
        if (!IsBrackenlyChannel()) return false;
        return (sub == "7301" || sub == "game7301") && IsSupportBBS();
    }

    public bool IsSupportShowOrHideToolbar()
    {
        GameDebuger.Log("SPSDK IsSupportShowOrHideToolbar");
        return SPSDK.IsSupportShowOrHideToolbar();
    }

    public void ShowFloatToolBar()
    {
        GameDebuger.Log("SPSDK ShowFloatToolBar");
        SPSDK.ShowFloatToolBar();
    }

    public void HideFloatToolBar()
    {
        GameDebuger.Log("SPSDK HideFloatToolBar");
        SPSDK.HideFloatToolBar();
    }

    public void TrackingioSetup()
    {
        GameDebuger.Log("SPSDKManager TrackingioSetup");
        TrackingIOHelper.Setup();
    }

    public void TrackingioRegister(string uid)
    {
        GameDebuger.Log("SPSDKManager TrackingioRegister uid:" + uid);
        TrackingIOHelper.Register(uid);
    }

    public void TrackingioLogin(string uid)
    {
        GameDebuger.Log("SPSDKManager TrackingioLogin uid:" + uid);
        TrackingIOHelper.Login(uid);
    }

    public string GetAdAppIdForIOS() => GameSetting.ad_app_id_for_ios;
    public string GetAdActivityIdForIOS() => GameSetting.ad_activity_id_for_ios;
    public string GetTrackingIOAppId() => GameSetting.trackingIO_appId;
    public void SetOskaSdkUseNew(bool isNew) => GameSetting.OSKA_SDK_USE_NEW = isNew;
    public void SetOskaSdkCode(string code) => GameSetting.OSKA_SDK_CODE = code;
    public void SetOskaSdkCodePay(string codePay) => GameSetting.OSKA_SDK_CODE_PAY = codePay;

    /// <summary>Replaces the analytics application key, which pay records also carry.</summary>
    public static void ModifyTrackingIOHelperAppID(string newAppID) => TrackingIOHelper.appID = newAppID;

    /// <summary>
    /// Hands a pay record to the channel plugin. The callback is stored first (it replaces one still waiting) and
    /// answered once by the scripts' pay report. On the publisher channel the account must be allowed to pay, and
    /// must be real-name verified unless the Android edition without a multi-package id pays in ingots. A pay that
    /// cannot go on (the account refused, the real-name form cancelled or not offered, no channel plugin to take the
    /// record) is answered at once with <see cref="CallbackPay"/>(false), so the caller's loading tip comes down
    /// and the screen is free again. The record itself (it carries the session id) is never logged.
    /// </summary>
    public void DoPay(string payJson, Action<bool> payCallback)
    {
        bool oska = IsOskaChannel();
        GameDebuger.Log($"SPSDK DoPay oska:{B(oska)} channel:{GameSetting.Channel} subChannel:{GameSetting.SubChannel}");
        OnPayCallback = payCallback;
        if (oska)
        {
            var account = this.account;
            if (!account.CheckCanPay())
            {
                CallbackPay(false);
                return;
            }
            if (!account.IsIngotAuth() && !account.IsRealAuth())
            {
                account.OpenRealAuth(verified =>
                {
                    if (verified) CommitDoPay(payJson);
                    else CallbackPay(false);
                });
                return;
            }
        }
        CommitDoPay(payJson);
    }

    /// <summary>Sends the pay record to the channel plugin. Without a plugin (every platform but Android) nothing
    /// could ever answer the pay, so it ends at once as not paid.</summary>
    public void CommitDoPay(string payJson)
    {
        GameDebuger.Log("SPSDK DoPay");
        if (!SPSDK.HasPlugin)
        {
            GameDebuger.Log("SPSDK DoPay: no channel plugin on this platform; the pay ends unpaid");
            CallbackPay(false);
            return;
        }
        SPSDK.DoPay(payJson);
    }

    /// <summary>The in-page Alipay and WeChat pages of the publisher's iOS edition are not offered: nothing opens (the
    /// payment manager ends such a charge itself).</summary>
    public void DoIosWechatAliPay(string payWay, string dataJson, Action<bool> payCallback) { }

    /// <summary>Hands the pay text to the running Android activity's "pay"; nothing elsewhere. A missing activity or a
    /// failing call is logged.</summary>
    public static void pay(string payInfo)
    {
        if (Application.platform != RuntimePlatform.Android) return;
        try
        {
            var activity = new AndroidJavaClass(ActivityJavaClass).GetStatic<AndroidJavaObject>(CurrentActivityField);
            if (activity == null)
            {
                GameDebuger.LogError("SPSdkManager.pay: no current activity");
                return;
            }
            activity.Call("pay", payInfo);
        }
        catch (AndroidJavaException e) { GameDebuger.LogError("SPSdkManager.pay: " + e.Message); }
    }
}
