using System.Globalization;
using Engine.Core;
using Framework.Launcher.Login;
using Framework.Launcher.Net;
using Framework.Launcher.Platform;
using Framework.Launcher.Settings;

namespace Framework.Game.Login.Requests;

/// <summary>The publisher's answer to an order-number request.</summary>
public sealed class OskaOrderJsonDto
{
    public int code;
    public string? msg;
    public OskaItemJsonDto? item;
}

public sealed class OskaItemJsonDto
{
    public string? orderId;
}

// The order and pay requests: the game's own pay server (order ids, pay items, QQ-payment deductions, the QR-code
// payment confirmation) and the publisher's order numbers. Every value is escaped once on its way into a query, so
// session ids and tokens with "+" or "/" arrive as they are; plain ids and numbers are unchanged by it. Neither the
// query nor the answer is logged (the request frame logs the path only).
public static partial class ServiceProviderManager
{
    /// <summary>Asks the pay server for an order id; the query is sorted and signed. A Windows build adds the QR-pay
    /// header. The callback receives the reply, or none after a failure or an unreadable answer.</summary>
    public static void RequestOrderId(string channel, string playerId, string payItemId, float money, string payWay, string p, int appTypeId,
        string deviceId, int grade, string payExt, int accountType, string roleClass, Action<OrderJsonDto?>? requestFinishCallBack, bool needLock)
    {
        var pairs = OrderIdPairs(channel, playerId, payItemId, money, payWay, p, appTypeId, deviceId, grade, payExt, accountType, roleClass);
        var headers = GameSetting.IsOriginWinPlatform ? new Dictionary<string, string> { [QrHeader] = "pay" } : null;
        RequestRecord(GameSetting.PAY_SERVER + "/gpayc/order/id.json?" + GetSignedRequestParms(pairs, playerId), "RequestOrderId", needLock,
            requestFinishCallBack, RequestKinds.Pay.Once, headers);
    }

    /// <summary>The pairs of an order-id request, before sorting and signing.</summary>
    internal static Dictionary<string, object?> OrderIdPairs(string channel, string playerId, string payItemId, float money, string payWay, string p,
        int appTypeId, string deviceId, int grade, string payExt, int accountType, string roleClass)
    {
        var pairs = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["appTypeId"] = appTypeId,
            ["channel"] = channel,
            ["deviceId"] = deviceId,
            ["grade"] = grade,
            ["money"] = money,
            ["p"] = p,
            ["payItemId"] = payItemId,
            ["payWay"] = payWay,
            ["playerId"] = playerId,
            ["productName"] = GameSetting.PayProductName,
            ["productDesc"] = GameSetting.PayProductDesc,
            ["imei"] = PlatformAPI.GetDeviceId(),
            ["mac"] = PlatformAPI.getLocalMacAddress(),
            ["platform"] = (int)GameSetting.OriginPlatform,
            ["accountType"] = accountType,
            ["age"] = "", ["country"] = "", ["gender"] = "", ["language"] = "",
            ["operators"] = "", ["province"] = "", ["currencyType"] = "", ["roleRace"] = "",
            ["brand"] = SystemInfo.deviceModel,
            ["netType"] = GetAnalyzingNetworkType(),
            ["osVersion"] = GetShortOperatingSystem(),
            ["resolution"] = string.Format(CultureInfo.InvariantCulture, "{0}*{1}", Screen.width, Screen.height),
            ["roleClass"] = roleClass,
        };
        if (!string.IsNullOrEmpty(payExt)) pairs["ext"] = payExt;
        return pairs;
    }

    /// <summary>Asks the publisher for an order number (the app store's, or any pay way's) and maps the reply.</summary>
    public static void RequestOskaOrderId(string payWay, string appId, string sid, string appOrderId, string serverId, string playerId, string deliverUrl,
        string customInfo, string payAmount, Action<OskaOrderJsonDto?>? requestFinishCallBack)
        => RequestRecord(OskaOrderUrl(payWay, appId, sid, appOrderId, serverId, playerId, customInfo, payAmount, inPage: false), "RequestOskaOrderId",
            false, requestFinishCallBack, RequestKinds.Pay.Once);

    /// <summary>The same request for an in-page order: a WeChat order also names the platform, the game and the
    /// bundle. The callback receives the answer text (none after a failure).</summary>
    public static void RequestOskaOrderId(string payWay, string appId, string sid, string appOrderId, string serverId, string playerId, string deliverUrl,
        string customInfo, string payAmount, Action<string?>? requestFinishCallBack)
        => RequestJson(OskaOrderUrl(payWay, appId, sid, appOrderId, serverId, playerId, customInfo, payAmount, inPage: true), "RequestOskaOrderId",
            requestFinishCallBack, false, true, null, RequestKinds.Pay.Once);

    /// <summary>The address of an in-page order, sent nowhere.</summary>
    public static string GetOskaH5OrderUrl(string payWay, string appId, string sid, string appOrderId, string serverId, string playerId, string deliverUrl,
        string customInfo, string payAmount)
        => OskaOrderUrl(payWay, appId, sid, appOrderId, serverId, playerId, customInfo, payAmount, inPage: false);

    /// <summary>The publisher's order address. The delivery URL is never sent (its pair stays empty); the
    /// publisher's SDK code goes along when the new SDK is chosen; on the publisher channel the iOS edition adds its
    /// campaign and advertising ids, and every platform the analytics key.</summary>
    static string OskaOrderUrl(string payWay, string appId, string sid, string appOrderId, string serverId, string playerId, string customInfo,
        string payAmount, bool inPage)
    {
        var pairs = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["payWay"] = E(payWay),
            ["appId"] = E(appId),
            ["sid"] = E(sid),
            ["appOrderId"] = E(appOrderId),
            ["serverId"] = E(serverId),
            ["playerId"] = E(playerId),
            ["deliverUrl"] = "",
            ["customInfo"] = E(customInfo),
            ["payAmount"] = E(payAmount),
        };
        if (GameSetting.OSKA_SDK_USE_NEW) pairs["sdk"] = E(GameSetting.OSKA_SDK_CODE_PAY);
        if (GameSetting.Channel == AgencyPlatform.Channel_oska)
        {
            if (GameSetting.PlatformForOska == GameSetting.PlatformTypeForOska.IOS)
                FrameworkUpgradeHelper.Call(() =>
                {
                    pairs["campaignid"] = "_default_";
                    pairs["idfa"] = E(IosAPI.GetAdId());
                    pairs["idfv"] = E(IosAPI.GetIdfv());
                }, FrameworkUpgradeHelper.REYUN_PAY_PARAMS_VERSION);
            pairs["appKey"] = E(TrackingIOHelper.appID);
        }
        if (inPage && payWay == "wechatH5")
        {
            string? type = GameSetting.PlatformForOska switch
            {
                GameSetting.PlatformTypeForOska.IOS => "ios",
                GameSetting.PlatformTypeForOska.Android => "android",
                _ => null,
            };
            if (type != null) pairs["type"] = type;
            pairs["appName"] = E(GameSetting.GameName);
            pairs["bundleId"] = E(GameSetting.BundleId);
        }
        return GameSetting.OSKASDK_SERVER + "/sdkc/pay/orderid.json?" + GetRequestParms(pairs);
    }

    public static void RequestOrderItems(string channel, string bundleId, Action<OrderItemsJsonDto?>? requestFinishCallBack)
        => RequestRecord(GameSetting.PAY_SERVER + $"/gpayc/order/items.json?channel={E(channel)}&bundleId={E(bundleId)}", "RequestOrderItems", false,
            requestFinishCallBack, RequestKinds.Pay);

    /// <summary>A deduction with the QQ platform's credentials; they travel in the query (HTTPS in a deployment) and
    /// are never logged.</summary>
    public static void RequestDeductions(string openid, string openkey, string pf, string pfkey, long playerId, int money, string payWay, string payItemId,
        Action<PayResponse?>? requestFinishCallBack)
        => RequestRecord(GameSetting.PAY_SERVER + "/gpayc/pay/tencent.json?" +
            $"openid={E(openid)}&openkey={E(openkey)}&pf={E(pf)}&pfkey={E(pfkey)}&playerId={E(playerId)}&money={E(money)}&payWay={E(payWay)}&payItemId={E(payItemId)}",
            "RequestDeductions", false, requestFinishCallBack, RequestKinds.Pay.Once);

    /// <summary>Tells the pay server that a QR-code payment went through; the answer is only kept.</summary>
    public static void RequestQRCodeScanPaySuccess(string orderId)
        => RequestJson(string.Format(CultureInfo.InvariantCulture, "{0}/gpayc/order/confirm.json?orderId={1}", GameSetting.PAY_SERVER, E(orderId)),
            "QRCodeLogin", null, false, true, new Dictionary<string, string> { [QrHeader] = "pay" }, RequestKinds.Pay.Once);

    static string E(long value) => value.ToString(CultureInfo.InvariantCulture);
}
