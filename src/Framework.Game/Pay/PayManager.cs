using Framework.Game.Net;
using System.Text.Json;
using Framework.Game.Account;
using Framework.Game.Json;
using Framework.Game.Logging;
using Framework.Game.Login;
using Framework.Game.Login.Requests;
using Framework.Game.UI.Dialogs;
using Framework.Game.Events;
using Framework.Launcher.Services;
using Framework.Launcher.Login;
using Framework.Launcher.Platform;
using Framework.Launcher.Settings;
using Engine.Native;
using LuaRuntime;

namespace Framework.Game.Pay;

/// <summary>
/// The scripts' one entry for paying an order the game server made. By platform and channel it takes the
/// publisher's iOS in-page methods (prepared, then handed to an operation that opens nothing), the app store, nothing
/// on a PC client (which pays by QR code), or a pay record handed through the channel SDK manager to the channel
/// plugin. The result reaches the scripts as a tip through "main.tip" and the cleared request-loading tip.
/// </summary>
public sealed class PayManager
{

    /// <summary>What a successful pay shows.</summary>
    public const string PaySuccessTip = "支付完成，如充值成功请等待到账";

    /// <summary>The members every charge's extra text must hold.</summary>
    static readonly string[] ExtraMembers = ["oskaPayCallbackURL", "account", "customTitle", "ad_app_id", "active_id", "system_id", "role_name"];

    /// <summary>The run's payment manager, made by <see cref="CreateInstance"/> or on first use.</summary>
    public static PayManager Instance => HostServices.Current.Get<PayManager>();

    /// <summary>Makes the run's payment manager when there is none (the script host's start-up).</summary>
    public static void CreateInstance()
    {
        if (!HostServices.Current.Create<PayManager>(out _)) GameDebuger.Log("PayManager.Instance already exist");
    }

    readonly SPSdkManager sdk;
    readonly SdkLoginMessage account;
    readonly ScriptTip tips;
    readonly Singleton<AppStoreInAppManager> appStore;
    bool _openSwitchPay, _isSupportThirdPay, _thirdPayIsAli;

    /// <summary>The payment over the channel SDK manager that hands pay records on, the account SDK's bridge that
    /// checks and chooses the publisher's pay, and the scripts' tip line that shows the result.</summary>
    public PayManager(SPSdkManager sdk, SdkLoginMessage account, ScriptTip tips, Singleton<AppStoreInAppManager> appStore)
    {
        this.appStore = appStore;
        this.sdk = sdk;
        this.account = account;
        this.tips = tips;
    }

    /// <summary>App store product identifier to the number given with it.</summary>
    public Dictionary<string, int> productIdDic = new(StringComparer.Ordinal);

    /// <summary>Receives the result of an app store purchase.</summary>
    LuaFunction? _luaCallback;

    /// <summary>The publisher's in-page pay switch.</summary>
    public static bool openSwitchPay { get => Instance._openSwitchPay; set => Instance._openSwitchPay = value; }
    /// <summary>The native framework offers the in-page pay methods.</summary>
    public static bool isSupportThirdPay { get => Instance._isSupportThirdPay; set => Instance._isSupportThirdPay = value; }
    /// <summary>The player's last choice in the pay-method screen: true Alipay, false WeChat.</summary>
    public static bool thirdPayIsAli { get => Instance._thirdPayIsAli; set => Instance._thirdPayIsAli = value; }

    /// <summary>The custom information of an order.</summary>
    public sealed class OrderCustomInfo
    {
        public string? account, ad_app_id, active_id, system_id, role_name;
    }

    /// <summary>The extra information of a channel plugin order.</summary>
    public sealed class OrderCustomInfoAndroid
    {
        public string? oskaPayCallbackURL, account, nivsdkOrderId, gameOrderExtend, gameOrderDesc, productExtend, paymentTile, sdk, appKey, campaignid;
        public bool useOskaReyun;
        public string? ad_app_id, active_id, system_id, role_name;
    }

    /// <summary>The pay record the channel plugin receives; every member a text.</summary>
    sealed class PayRecord
    {
        public string? appOrderId, productId, productName, productDes, gainGold, productPrice, productCount, serverId, extraJson, appId, sid, playerId,
            balance, appKey, returnUrl, deliverUrl, payCustomInfo;
    }

    public void SetupForOska()
    {
        isSupportThirdPay = FrameworkUpgradeHelper.IsSupported(FrameworkUpgradeHelper.IOS_WX_PAY);
        openSwitchPay = GameSetting.PAY_SWITCH;
        GameDebuger.Log($"PayManager.SetupForOska isSupportThirdPay:{isSupportThirdPay} openSwitchPay:{openSwitchPay}");
    }

    static bool PublisherIos => GameSetting.Platform == GameSetting.PlatformType.IOS
                                && GameSetting.Channel == AgencyPlatform.Channel_oska && GameSetting.SubChannel == AgencyPlatform.Channel_oska;

    /// <summary>The publisher's iOS edition with the in-page methods switched on and supported.</summary>
    public static bool IosUseWechatAliPay() => PublisherIos && openSwitchPay && isSupportThirdPay;

    /// <summary>The publisher's iOS edition pays through the app store.</summary>
    public static bool SupportInAppPurchase() => !IosUseWechatAliPay() && PublisherIos;

    public string GetGameSettingOskaSdkServer() => GameSetting.OSKASDK_SERVER;

    /// <summary>
    /// Pays one order. An empty order id only clears the loading tip. <paramref name="extraString"/> must be a JSON
    /// object with the seven members of the order's extra information; otherwise the call is a script error, the
    /// loading tip is cleared and nothing is sent.
    /// </summary>
    public void ChargeByOrderJsonDto(string productId, int quantity, string sid, string orderId, string serverId, string playerId, string payAmount,
        string extraString, LuaFunction? cb = null)
    {
        if (string.IsNullOrEmpty(orderId))
        {
            RequestLoadingTip.Reset();
            return;
        }
        Dictionary<string, string?> extra;
        try { extra = ReadMembers(extraString, ExtraMembers); }
        catch (FormatException e)
        {
            RequestLoadingTip.Reset();
            throw new LuaScriptError("ChargeByOrderJsonDto: " + e.Message);
        }
        string? callbackUrl = extra["oskaPayCallbackURL"];
        string customInfo = CustomInfoJson(extra);
        string appId = GameSetting.APP_ID.ToString(System.Globalization.CultureInfo.InvariantCulture);

        if (IosUseWechatAliPay())
        {
            account.OpenPayView(code => OnPayMethodChosen(code, appId, sid, orderId, serverId, playerId, callbackUrl, customInfo, payAmount));
            return;
        }
        if (SupportInAppPurchase())
        {
            ServiceProviderManager.RequestOskaOrderId(AgencyPlatform.Channel_Appstore, appId, sid, orderId, serverId, playerId, callbackUrl ?? "", customInfo,
                payAmount, (OskaOrderJsonDto? dto) =>
                {
                    if (PublisherOrderOk(dto)) ChargeByIOSInAppPurchase(productId, quantity, dto!.item!.orderId ?? "", cb);
                });
            return;
        }
        if (GameSetting.IsOriginWinPlatform)
        {
            GameDebuger.Log("PayManager: the PC client pays by QR code; nothing is sent");
            return;
        }
        var info = new OrderCustomInfoAndroid
        {
            oskaPayCallbackURL = callbackUrl,
            account = extra["account"],
            nivsdkOrderId = "", gameOrderExtend = "", gameOrderDesc = "", productExtend = "",
            paymentTile = extra["customTitle"],
            sdk = GameSetting.OSKA_SDK_CODE_PAY,
            appKey = TrackingIOHelper.appID,
            campaignid = CampaignId(),
            useOskaReyun = true,
            ad_app_id = extra["ad_app_id"], active_id = extra["active_id"], system_id = extra["system_id"], role_name = extra["role_name"],
        };
        DoGamePay(productId, quantity, sid, orderId, serverId, playerId, payAmount, JsHelper.ToJson(info));
    }

    /// <summary>Builds the pay record and hands it to the channel SDK manager, which checks the publisher's account
    /// first and then calls the plugin.</summary>
    public void DoGamePay(string productId, int quantity, string sid, string orderId, string serverId, string playerId, string payAmount, string extraJson)
    {
        var extra = ReadMembers(extraJson, ["oskaPayCallbackURL", "account", "ad_app_id", "active_id", "system_id", "role_name"]);
        var record = new PayRecord
        {
            appOrderId = orderId,
            productId = productId,
            productName = GameSetting.PayProductName,
            productDes = GameSetting.PayProductDesc,
            gainGold = "0",
            productPrice = payAmount,
            productCount = quantity.ToString(System.Globalization.CultureInfo.InvariantCulture),
            serverId = serverId,
            extraJson = extraJson,
            appId = GameSetting.APP_ID.ToString(System.Globalization.CultureInfo.InvariantCulture),
            sid = sid,
            playerId = playerId,
            balance = "0",
            appKey = TrackingIOHelper.appID,
            returnUrl = extra["oskaPayCallbackURL"],
            deliverUrl = "",
            payCustomInfo = UrlEscape.Escape(CustomInfoJson(extra)),
        };
        sdk.DoPay(JsHelper.ToJson(record), OnPayResult);
    }

    /// <summary>The pay callback: a tip on success; the request-loading tip is cleared either way.</summary>
    public void OnPayResult(bool success)
    {
        if (success) tips.Show(PaySuccessTip);
        RequestLoadingTip.Reset();
    }

    // The publisher's iOS pay-method screen answered: 0 closed, 1 Alipay, 2 WeChat. The in-page page itself is never
    // opened (the hand-over does nothing), so once the order is prepared the charge ends as not paid, with the
    // loading tip cleared, rather than leaving the blocking tip up for good; a closed screen ends it the same way.
    internal void OnPayMethodChosen(int code, string appId, string sid, string orderId, string serverId, string playerId, string? callbackUrl, string customInfo,
        string payAmount)
    {
        switch (code)
        {
            case 1:
                string url = ServiceProviderManager.GetOskaH5OrderUrl("AliPayH5", appId, sid, orderId, serverId, playerId, callbackUrl ?? "", customInfo, payAmount);
                sdk.DoIosWechatAliPay("AliPayH5", url, OnPayResult);
                OnPayResult(false);
                break;
            case 2:
                ServiceProviderManager.RequestOskaOrderId("wechatH5", appId, sid, orderId, serverId, playerId, callbackUrl ?? "", customInfo, payAmount,
                    (string? json) =>
                    {
                        var dto = string.IsNullOrEmpty(json) ? null : JsHelper.ToObject<OskaOrderJsonDto>(json);
                        if (!PublisherOrderOk(dto)) return;
                        sdk.DoIosWechatAliPay("wechatH5", json!, OnPayResult);
                        OnPayResult(false);
                    });
                break;
            default:
                OnPayResult(false);
                break;
        }
    }

    /// <summary>True for a publisher order with an order number; otherwise shows the reply's message (none for a
    /// missing reply) and clears the loading tip.</summary>
    internal static bool PublisherOrderOk(OskaOrderJsonDto? dto)
    {
        if (dto is { code: 0, item: not null }) return true;
        if (dto != null) Instance.tips.Show(dto.msg ?? "");
        RequestLoadingTip.Reset();
        return false;
    }

    /// <summary>The campaign id of a plugin order: the plugin's sub-channel (or "_default_"), then "_" and the
    /// channel area flag when there is one.</summary>
    static string CampaignId()
    {
        string? sub = SPSDK.GetSubChannelId();
        string id = string.IsNullOrEmpty(sub) ? "_default_" : sub;
        string? flag = SPSDK.ChannelAreaFlag;
        return string.IsNullOrEmpty(flag) ? id : id + "_" + flag;
    }

    static string CustomInfoJson(Dictionary<string, string?> m) => JsHelper.ToJson(new OrderCustomInfo
    {
        account = m["account"], ad_app_id = m["ad_app_id"], active_id = m["active_id"], system_id = m["system_id"], role_name = m["role_name"],
    });

    /// <summary>The named members of a JSON object as texts (a string as it is, null as none, any other value as its
    /// JSON text). A text that is not a JSON object, or lacks a member, is a <see cref="FormatException"/>.</summary>
    internal static Dictionary<string, string?> ReadMembers(string? json, string[] names)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json ?? ""); }
        catch (JsonException e) { throw new FormatException("the extra text is not JSON: " + e.Message); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the extra text is not a JSON object");
            var result = new Dictionary<string, string?>(StringComparer.Ordinal);
            foreach (var name in names)
            {
                if (!doc.RootElement.TryGetProperty(name, out var v)) throw new FormatException("the extra text lacks \"" + name + "\"");
                try
                {
                    result[name] = v.ValueKind switch
                    {
                        JsonValueKind.String => v.GetString(),
                        JsonValueKind.Null => null,
                        _ => v.GetRawText(),
                    };
                }
                catch (InvalidOperationException)
                {
                    // A "\u" escape of half a surrogate pair is valid JSON but no text.
                    throw new FormatException("the extra text's \"" + name + "\" is no valid text");
                }
            }
            return result;
        }
    }

    /// <summary>The app store's product list, "id,number;id,number": each identifier goes into
    /// <see cref="productIdDic"/> with its number, and the list to the store (once per run). An item without a number
    /// stops here with a script error; the items before it stay in the table and the store is given nothing.</summary>
    public void Setup(string payInfoStr)
    {
        GameDebuger.Log("PayManager.Setup:" + payInfoStr);
        AppStoreInAppManager.Setup();
        var list = new List<string>();
        foreach (var item in (payInfoStr ?? "").Split(';'))
        {
            var parts = item.Split(',');
            if (parts.Length < 2 || !int.TryParse(parts[1], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n))
                throw new LuaScriptError("PayManager.Setup: the item \"" + item + "\" is not an identifier and a number");
            productIdDic[parts[0]] = n;
            list.Add(parts[0]);
        }
        Store?.Init(list.ToArray());
        GameDebuger.Log($"PayManager.Setup openSwitchPay:{openSwitchPay} isSupportThirdPay:{isSupportThirdPay}");
    }

    AppStoreInAppManager? Store => appStore.Find();

    /// <summary>Points the receipt check outside the publisher channel elsewhere (https or the receipt endpoint's host).</summary>
    public void ResetCallbackURL(string url) => Store?.ResetCallbackURL(url);

    /// <summary>Buys the product in the app store for the publisher order number; <paramref name="cb"/> hears
    /// (success, text) once, at the purchase's first result.</summary>
    public void ChargeByIOSInAppPurchase(string productIdentifier, int quantity, string orderId, LuaFunction? cb)
    {
        GameDebuger.Log("ChargeByIOSInAppPurchase productIdentifier:" + productIdentifier + " SupportInAppPurchase:" + SupportInAppPurchase());
        if (!ReferenceEquals(_luaCallback, cb)) _luaCallback?.Dispose();
        _luaCallback = cb;
        if (Store is not { } store)
        {
            GameDebuger.LogError("ChargeByIOSInAppPurchase: the app store is not set up (PayManager.Setup); nothing is bought");
            return;
        }
        store.onAppStorePurchaseSuccessed -= onQuillgamePurchaseSuccessed;
        store.onAppStorePurchaseSuccessed += onQuillgamePurchaseSuccessed;
        store.onAppStorePurchaseFailed -= onQuillgamePurchaseFailed;
        store.onAppStorePurchaseFailed += onQuillgamePurchaseFailed;
        store.onAppStorePurchaseCancel -= onQuillgamePurchaseFailed;
        store.onAppStorePurchaseCancel += onQuillgamePurchaseFailed;
        store.PurchaseProduct(productIdentifier, quantity, orderId);
    }

    public void RestoreCompletedTransactions(LuaFunction? cb)
    {
        if (Store is { } store) store.RestoreCompletedTransactions(cb);
        else GameDebuger.LogError("RestoreCompletedTransactions: the app store is not set up (PayManager.Setup)");
    }

    /// <summary>Starts the receipt check of a transaction the store delivered (the restore callback's first
    /// argument) for an order number.</summary>
    public void StartCoroutineSendReceiptToServer(object? result, string orderId, bool delay)
    {
        if (result is not StoreTransaction transaction) throw new LuaScriptError("StartCoroutineSendReceiptToServer: the first argument is not a transaction of the store");
        if (Store is { } store) store.StartCoroutineSendReceiptToServer(transaction, orderId, delay);
        else GameDebuger.LogError("StartCoroutineSendReceiptToServer: the app store is not set up (PayManager.Setup)");
    }

    public void onQuillgamePurchaseSuccessed() => DoQuillgamePurchase(true, PaySuccessTip);

    public void onQuillgamePurchaseFailed(string? error)
    {
        DoQuillgamePurchase(false, error);
        GameDebuger.Log(error);
    }

    /// <summary>The purchase's result: the handlers go, and the script callback hears (success, text); it stays stored.</summary>
    public void DoQuillgamePurchase(bool success, string? msg)
    {
        GameDebuger.Log(msg);
        if (Store is { } store)
        {
            store.onAppStorePurchaseSuccessed -= onQuillgamePurchaseSuccessed;
            store.onAppStorePurchaseFailed -= onQuillgamePurchaseFailed;
            store.onAppStorePurchaseCancel -= onQuillgamePurchaseFailed;
        }
        if (_luaCallback is not { } cb) return;
        try { cb.Call(success, msg); }
        catch (LuaException e) { GameDebuger.LogError("the purchase callback failed: " + e.Message); }
    }
}
