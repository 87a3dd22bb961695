using System.Collections;
using System.Globalization;
using System.Text.Json;
using Engine.Core;
using Engine.Native;
using Engine.Net;
using Framework.Game.Logging;
using Framework.Launcher.Login;
using Framework.Launcher.Platform;
using Framework.Launcher.Services;
using Framework.Launcher.Settings;
using LuaRuntime;

namespace Framework.Game.Pay;

/// <summary>The receipt check's answer.</summary>
public sealed class ValidateJsonDto
{
    public int code;
    public string? msg;
}

/// <summary>
/// The app store side of the publisher's iOS purchases: hands the product list to the store, buys a product for a
/// publisher order number, and when the store reports the transaction purchased posts its receipt with the order
/// number to the receipt check; only the check's acceptance (or its "no such order" and "already handled" answers)
/// finishes the transaction. Transactions the store delivers again without an order under way go to the scripts'
/// restore callback, which may start the check itself. The receipt and the device id are never logged.
/// </summary>
public sealed class AppStoreInAppManager : MonoBehaviour
{
    public const string ObjectName = "AppStoreInAppManager";
    /// <summary>The receipt check's path under the receipt endpoint outside the publisher channel.</summary>
    public const string ReceiptPath = "/v1/sdkc/integration/appstore/1048";
    /// <summary>The receipt check's path under the publisher's account server.</summary>
    public const string PublisherReceiptPath = "/sdkc/pay/appstore";
    /// <summary>The receipt check's answers.</summary>
    public const int Accepted = 0, NoSuchOrder = 2, AlreadyHandled = 8;
    /// <summary>Seconds a receipt check may take; its answer is small, and larger ones are refused.</summary>
    const int CheckTimeoutSeconds = 30;
    const long MaxAnswerBytes = 64 * 1024;

    /// <summary>The run's manager, or none before <see cref="Setup"/>.</summary>
    public static AppStoreInAppManager? Instance => HostServices.Current.One<AppStoreInAppManager>().Find();

    bool _hasInit, subscribed;
    DeploymentSettings? deployment;
    string? _payUrl;

    public event Action? onAppStorePurchaseSuccessed;
    public event Action<string?>? onAppStorePurchaseFailed;
    public event Action<string?>? onAppStorePurchaseCancel;
#pragma warning disable CS0067 // declared for the scripts' side; the store raises no product list events here
    public event Action? onProductListReceived;
    public event Action<string?>? onProductListRequestFailed;
#pragma warning restore CS0067

    /// <summary>Receives transactions without an order under way: (the transaction, its product identifier).</summary>
    public LuaFunction? onAppStorePurchaseRecove;

    /// <summary>Product identifier to the order number of the purchase under way.</summary>
    public readonly Dictionary<string, string> _orderDic = new(StringComparer.Ordinal);

    /// <summary>The receipt check outside the publisher channel.</summary>
    public string payUrl
    {
        get => _payUrl ??= (deployment ?? DeploymentSettings.Current).ReceiptServer + ReceiptPath;
        set => _payUrl = value;
    }

    public bool HasInit => _hasInit;

    /// <summary>The run's deployment settings, whose receipt endpoint is the default check.</summary>
    public void Use(DeploymentSettings settings) => deployment = settings;

    /// <summary>Makes the manager on its own object, kept across scene loads, when there is none.</summary>
    public static void Setup()
    {
        GameDebuger.Log("AppStoreInAppManager Setup...");
        if (GameObject.Find(ObjectName) == null) HostServices.Current.One<AppStoreInAppManager>().Create(out _);
    }

    /// <summary>Hands the product identifiers to the store once and loads it.</summary>
    public void Init(string[] productIdentifiers)
    {
        GameDebuger.Log("AppStoreInAppManager.Init:" + string.Join(",", productIdentifiers) + " | _hasInit:" + _hasInit);
        if (_hasInit) return;
        _hasInit = true;
        foreach (var id in productIdentifiers) IosStoreSimulator.AddProductId(id);
        IosStoreSimulator.StoreInitialized += OnStoreKitInitComplete;
        IosStoreSimulator.TransactionComplete += OnTransactionComplete;
        subscribed = true;
        IosStoreSimulator.LoadStore();
    }

    public bool CanMakePayments => IosStoreSimulator.CanMakePayments;
    public bool ProductListHasReceived => IosStoreSimulator.LoadedProducts is { Count: > 0 };

    public void PurchaseProduct(string productIdentifier, int quantity, string orderId)
    {
        _orderDic[productIdentifier] = orderId;
        GameDebuger.Log("PurchaseProduct .. productIdentifier: " + productIdentifier + ", quantity: " + quantity + ", orderId: " + orderId);
        IosStoreSimulator.BuyProduct(productIdentifier);
    }

    public void RestoreCompletedTransactions(LuaFunction? cb)
    {
        GameDebuger.Log("RestoreCompletedTransactions hasWaitRestoredPurchases:");
        if (!ReferenceEquals(onAppStorePurchaseRecove, cb)) onAppStorePurchaseRecove?.Dispose();
        onAppStorePurchaseRecove = cb;
        IosStoreSimulator.RestorePurchases();
    }

    /// <summary>Starts the receipt check of a transaction for an order number, after 2 seconds when
    /// <paramref name="delay"/> is set.</summary>
    public void StartCoroutineSendReceiptToServer(StoreTransaction result, string orderId, bool delay) =>
        StartCoroutine(SendReceiptToServer(result, orderId, delay));

    public void FinishTransaction(string transactionIdentifier)
    {
        GameDebuger.Log("FinishTransaction, transactionIdentifier: " + transactionIdentifier);
        IosStoreSimulator.FinishTransaction(transactionIdentifier);
    }

    /// <summary>Points the receipt check of editions outside the publisher channel elsewhere: an https URL, or one on
    /// the configured receipt endpoint's host. Any other keeps the check where it is (the receipt and the device id
    /// would go to it).</summary>
    public void ResetCallbackURL(string purl)
    {
        if (IsAllowedCheckUrl(purl)) payUrl = purl;
        else GameDebuger.LogError("ResetCallbackURL: refused a receipt check that is not https nor on the receipt endpoint's host; it stays " + payUrl);
    }

    bool IsAllowedCheckUrl(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u)) return false;
        if (u.Scheme == Uri.UriSchemeHttps) return true;
        return Uri.TryCreate((deployment ?? DeploymentSettings.Current).ReceiptServer, UriKind.Absolute, out var own)
               && u.Scheme == own.Scheme && string.Equals(u.Host, own.Host, StringComparison.OrdinalIgnoreCase) && u.Port == own.Port;
    }

    public void RaiseAppStorePurchaseSuccessed() => onAppStorePurchaseSuccessed?.Invoke();
    public void RaiseAppStorePurchaseFailed(string? error) => onAppStorePurchaseFailed?.Invoke(error);
    public void RaiseQuillgamePurchaseCancel(string? error) => onAppStorePurchaseCancel?.Invoke(error);

    /// <summary>Does nothing: the order number comes before the purchase.</summary>
    public void RequestOskaOrderId(StoreTransaction result, string orderId, string payAmount) { }

    void OnStoreKitInitComplete(StoreLoadResult result)
    {
        if (!result.Success)
        {
            GameDebuger.LogError("Error code: " + result.ErrorCode + "\nError description:" + result.ErrorDescription);
            return;
        }
        GameDebuger.Log("OnStoreKitInitComplete Success");
        foreach (var p in result.Products)
            GameDebuger.Log("product: " + p.id + " " + p.countryCode + " " + p.currencyCode + " " + PriceText(p.price));
    }

    void OnTransactionComplete(StoreTransaction result)
    {
        GameDebuger.Log("OnTransactionComplete: " + result.ProductIdentifier);
        GameDebuger.Log("OnTransactionComplete: state: " + result.State);
        GameDebuger.Log("OnTransactionComplete: transactionIdentifier " + result.TransactionIdentifier);
        switch (result.State)
        {
            case StoreTransactionState.Purchased:
            case StoreTransactionState.Restored:
                productPurchaseAwaitingConfirmationEvent(result);
                break;
            case StoreTransactionState.Failed:
                GameDebuger.Log("Transaction failed with error, code: " + result.ErrorCode);
                GameDebuger.Log("Transaction failed with error, description: " + result.ErrorDescription);
                FinishTransaction(result.TransactionIdentifier);
                onAppStorePurchaseFailed?.Invoke(result.ErrorDescription);
                break;
        }
    }

    void productPurchaseAwaitingConfirmationEvent(StoreTransaction result)
    {
        if (_orderDic.Remove(result.ProductIdentifier, out var orderId))
        {
            StartCoroutineSendReceiptToServer(result, orderId, false);
            return;
        }
        if (onAppStorePurchaseRecove is { } recover)
        {
            try { recover.Call(result, result.ProductIdentifier); }
            catch (LuaException e) { GameDebuger.LogError("the restore callback failed: " + e.Message); }
        }
    }

    /// <summary>The check's form, in its field order; "local" and "price" only for a product the store loaded.</summary>
    internal static List<KeyValuePair<string, string>> ReceiptForm(StoreTransaction result, string orderId)
    {
        var form = new List<KeyValuePair<string, string>>
        {
            new("receipt", result.Receipt ?? ""),
            new("orderId", orderId ?? ""),
            new("appId", GameSetting.APP_ID.ToString(CultureInfo.InvariantCulture)),
            new("deviceId", PlatformAPI.GetDeviceUID() ?? ""),
        };
        if (IosStoreSimulator.LoadedProducts?.FirstOrDefault(p => p.id == result.ProductIdentifier) is { } product)
        {
            form.Add(new("local", product.countryCode ?? ""));
            form.Add(new("price", (product.currencyCode ?? "") + "_" + PriceText(product.price)));
        }
        return form;
    }

    /// <summary>A price as a decimal number in shortest form, with a point: 6, 0.99.</summary>
    internal static string PriceText(decimal price) => price.ToString("0.############################", CultureInfo.InvariantCulture);

    /// <summary>Where the check goes: the publisher's account server on its channel, else <see cref="payUrl"/>.</summary>
    internal string CheckUrl => GameSetting.Channel == AgencyPlatform.Channel_oska ? GameSetting.OSKASDK_SERVER + PublisherReceiptPath : payUrl;

    IEnumerator SendReceiptToServer(StoreTransaction result, string orderId, bool delay)
    {
        if (delay) yield return new WaitForSeconds(2f);
        var request = WebRequest.PostForm(CheckUrl, ReceiptForm(result, orderId));
        request.timeout = CheckTimeoutSeconds;
        request.maxBodySize = MaxAnswerBytes;
        request.sendOnce = true;
        try
        {
            yield return request.SendWebRequest();
            GameDebuger.Log("purchased product id = " + result.ProductIdentifier);
            if (request.isNetworkError || request.isHttpError)
            {
                onAppStorePurchaseFailed?.Invoke(request.error);
                yield break;
            }
            string text = request.text ?? "";
            if (text.Length == 0 || ReadAnswer(text) is not { } answer)
            {
                // An answer that cannot be read is no acceptance: the transaction stays on the store's books.
                onAppStorePurchaseFailed?.Invoke(null);
                yield break;
            }
            switch (answer.code)
            {
                case Accepted:
                    FinishTransaction(result.TransactionIdentifier);
                    onAppStorePurchaseSuccessed?.Invoke();
                    break;
                case NoSuchOrder:
                    GameDebuger.LogError("该订单不存在 SendReceiptToServer Result Identifier: " + result.TransactionIdentifier);
                    FinishTransaction(result.TransactionIdentifier);
                    break;
                case AlreadyHandled:
                    FinishTransaction(result.TransactionIdentifier);
                    break;
                default:
                    onAppStorePurchaseFailed?.Invoke("statusCode=" + answer.msg);
                    break;
            }
        }
        finally { request.Dispose(); }
    }

    /// <summary>The answer as a record: a JSON object with a 32-bit integer "code" and a text (or absent) "msg";
    /// anything else is none.</summary>
    internal static ValidateJsonDto? ReadAnswer(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("code", out var code) || code.ValueKind != JsonValueKind.Number
                || !code.TryGetInt32(out int c))
                return null;
            string? msg = null;
            if (root.TryGetProperty("msg", out var m))
            {
                if (m.ValueKind == JsonValueKind.String) msg = m.GetString();
                else if (m.ValueKind != JsonValueKind.Null) return null;
            }
            return new ValidateJsonDto { code = c, msg = msg };
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return null;
        }
    }

    protected override void OnDestroy()
    {
        if (subscribed)
        {
            IosStoreSimulator.StoreInitialized -= OnStoreKitInitComplete;
            IosStoreSimulator.TransactionComplete -= OnTransactionComplete;
            subscribed = false;
        }
        onAppStorePurchaseRecove?.Dispose();
        onAppStorePurchaseRecove = null;
        HostServices.CurrentOrNull?.One<AppStoreInAppManager>().Release(this);
    }
}
