/*
 * Drives in-app purchases through PayManager and AppStoreInAppManager against a simulated iOS
 * store, with a local account server answering the receipt checks. A test builds a StoreRun, hands
 * over a product list, fetches an order number from the publisher's order path, buys, and steps
 * frames until a condition holds. Outcomes are read from three places: the strings the Lua
 * callbacks record, the checks the server received, and the store's books. The books are a file in
 * the test's temporary folder, so two StoreRuns on the same path behave like two starts of the
 * app, with an unfinished transaction surviving between them.
 */
using System.Globalization;
using DevServers.Pay;
using DevServers.Sso;
using Engine.Core;
using Engine.Native;
using Framework.Game.Pay;
using Framework.Game.Scripting;
using Framework.Game.Tests.Login.Requests;
using Framework.Launcher.Settings;
using LuaRuntime;
using Testing;

namespace Framework.Game.Tests.Pay;

/// <summary>
/// App store purchases of the publisher's iOS edition against the simulated store and the local account server's
/// receipt check: the script side is a Lua state whose callbacks record what they hear.
/// </summary>
public sealed class AppStoreInAppManagerTests : IDisposable
{
    /// <summary>An iOS publisher run with a Lua state bound to the framework; the scripts' <c>rec</c> records.</summary>
    sealed class StoreRun : IDisposable
    {
        public readonly PayHarness H;
        public readonly LuaState Lua = new();
        /// <summary>
        /// One string per rec call, in call order. Tests compare the whole list, so a callback that
        /// fires twice fails them.
        /// </summary>
        public readonly List<string> Heard = new();

        /// <summary>
        /// Channel and sub-channel get the same name, because the publisher edition needs "oska" in
        /// both; another name, such as "appstore", sends the receipt check to the receipt endpoint
        /// instead.
        /// </summary>
        public StoreRun(string booksFile, string channel = "oska")
        {
            H = new PayHarness(GameSetting.PlatformType.IOS, RuntimePlatform.IPhonePlayer);
            GameSetting.Channel = channel;
            GameSetting.SubChannel = channel;
            PayManager.CreateInstance();
            // Set before a test hands over its product list, since loading the products delivers
            // again what the file still holds unfinished.
            IosNativeSimulator.Current.store!.booksFile = booksFile;
            LuaModules.OpenCjson(Lua);
            ScriptBindings.Bind(Lua);
            // Reads the first Lua argument, records "nil" if it has no string form, and returns 0
            // because nothing is pushed for the script.
            Lua.RegisterFunction("rec", (st, L) => { Heard.Add(LuaApi.lua_tostring(L, 1) ?? "nil"); return 0; });
            // tostring turns a missing message into the text "nil", which is where "result false
            // nil" in the expectations comes from. onRestore keeps the transaction in the Lua
            // global last, so that a later script can send it for checking.
            Lua.DoString("""
                function onResult(ok, msg) rec("result " .. tostring(ok) .. " " .. tostring(msg)) end
                function onRestore(result, product) last = result rec("restore " .. product) end
                """);
        }

        public PayManager Pay => PayManager.Instance;
        public AppStoreInAppManager Store => AppStoreInAppManager.Instance!;
        public LuaFunction Fn(string name) => Lua.GetFunction(name)!;
        public IReadOnlyList<ReceiptCheck> Checks => H.Account.Receipts.Checks;

        /// <summary>
        /// Steps frames until the store logs that its start-up is complete; a purchase made before
        /// that could meet products that are not loaded.
        /// </summary>
        public void Setup(string list = "gold6,6;gold30,30")
        {
            Pay.Setup(list);
            H.RunUntil(() => H.Lines.Any(l => l.Contains("OnStoreKitInitComplete")));
        }

        /// <summary>Buys gold6 for the publisher order number and runs until the purchase has a result or the store
        /// has had the transaction finished.</summary>
        public void Buy(string orderId)
        {
            Pay.ChargeByIOSInAppPurchase("gold6", 1, orderId, Fn("onResult"));
            // Three ways out: a callback was heard, the transaction was finished silently (codes 2
            // and 8), or a check arrived and the purchase was logged. The && binds tighter than
            // the ||, so the last two conditions count as one.
            H.RunUntil(() => Heard.Count > 0 || IosStoreSimulator.FinishedInRun.Count > 0 || Checks.Count > 0 && H.Lines.Any(l => l.Contains("purchased product id")));
            // A few more frames let work that follows the awaited event, such as the callback
            // after a check, still arrive.
            H.Frames(3);
        }

        public string NewOrder()
        {
            // The publisher issues order numbers at its order path; a receipt check for another is "no such order".
            var orders = H.PublisherOrders;
            // Taken before the request, so the count serves twice: as a fresh suffix (G0, then G1)
            // and as the number the book has to exceed before the order can be looked up.
            var id = orders.Orders.Count;
            Framework.Game.Login.Requests.ServiceProviderManager.RequestOskaOrderId("appstore", "6", "s", "G" + id, "101", "10001", "", "{}", "6",
                (Framework.Game.Login.Requests.OskaOrderJsonDto? _) => { });
            // The answer's callback ignores its argument; the order number is read from the
            // server's own book once the entry is there.
            H.RunUntil(() => orders.Orders.Count > id);
            return orders.Orders.Single(o => o.AppOrderId == "G" + id).OrderId;
        }

        public void Dispose()
        {
            Lua.Dispose();
            H.Dispose();
        }
    }

    /// <summary>
    /// Outlives the StoreRuns of a test, whose using scopes end first. xUnit makes a new instance
    /// of the class per test, so no test sees the books of another.
    /// </summary>
    readonly TempFolder temp = new("store-");
    string Books => temp.P("books.json");

    public void Dispose() => temp.Dispose();

    [Fact]
    public void Setup_fills_the_product_table_and_hands_the_list_to_the_store_once()
    {
        using var r = new StoreRun(Books);
        r.Setup();
        Assert.Equal(new Dictionary<string, int> { ["gold6"] = 6, ["gold30"] = 30 }, r.Pay.productIdDic);
        Assert.Equal(["gold6", "gold30"], IosStoreSimulator.RequestedProducts);
        // The second list still extends the price table, but the store is not asked again: gold60
        // is known at 60 and absent from the requested products.
        r.Pay.Setup("gold60,60");
        Assert.Equal(60, r.Pay.productIdDic["gold60"]);
        Assert.Equal(["gold6", "gold30"], IosStoreSimulator.RequestedProducts);
    }

    /// <summary>
    /// Items are taken in order and entered at once, with no rollback: gold6 stays in the table,
    /// the faulty item throws, and gold60 behind it is not reached. The trailing semicolon of the
    /// third case makes an empty item, which is an error too. The store request comes after the
    /// whole list, so it is not made.
    /// </summary>
    [Theory]
    [InlineData("gold6,6;gold30;gold60,60")]
    [InlineData("gold6,6;gold30,x")]
    [InlineData("gold6,6;")]
    public void A_setup_item_without_a_number_is_a_script_error_and_the_store_gets_nothing(string list)
    {
        using var r = new StoreRun(Books);
        Assert.Throws<LuaScriptError>(() => r.Pay.Setup(list));
        Assert.Equal(new Dictionary<string, int> { ["gold6"] = 6 }, r.Pay.productIdDic);
        Assert.Empty(IosStoreSimulator.RequestedProducts);
    }

    [Fact]
    public void An_accepted_receipt_finishes_the_transaction_and_the_script_hears_success_once()
    {
        using var r = new StoreRun(Books);
        r.Setup();
        r.Store.ResetCallbackURL("https://elsewhere.example/check");
        string order = r.NewOrder();
        r.Buy(order);
        // Extra frames after the result give a second callback the chance to show up.
        r.H.Frames(10);

        var check = Assert.Single(r.Checks);
        // On the publisher channel the check goes to the account server, whatever the scripts set.
        Assert.Equal(ReceiptChecks.PublisherPath, check.Path);
        // The comparison covers the order of the posted fields as well as their names.
        Assert.Equal(["receipt", "orderId", "appId", "deviceId", "local", "price"], check.Keys);
        Assert.Equal((order, "6", "CN", "CNY_6", ReceiptChecks.Accepted), (check.Values["orderId"], check.Values["appId"], check.Values["local"], check.Values["price"], check.Code));
        Assert.Equal(["result true " + PayManager.PaySuccessTip], r.Heard);
        var entry = Assert.Single(IosStoreSimulator.Books);
        Assert.True(entry.finished);
        // The receipt and the device id reach the server and no log line.
        Assert.DoesNotContain(r.H.Lines, l => l.Contains(check.Values["receipt"]) || l.Contains(check.Values["deviceId"]));
    }

    /// <summary>(scripted answer of the check, what the script hears, whether the transaction is finished).</summary>
    public static TheoryData<SsoFault, string, string?, bool> Answers => new()
    {
        { SsoFault.Answer, """{"code":2,"msg":"none"}""", null, true },
        { SsoFault.Answer, """{"code":8,"msg":"done"}""", null, true },
        { SsoFault.Answer, """{"code":5,"msg":"bad"}""", "result false statusCode=bad", false },
        { SsoFault.Answer, "", "result false nil", false },
        { SsoFault.NotJson, "", "result false nil", false },
        { SsoFault.Answer, "{}", "result false nil", false },
        { SsoFault.Answer, """{"code":"0"}""", "result false nil", false },
        { SsoFault.Answer, """[0]""", "result false nil", false },
    };

    /// <summary>
    /// A null expectation means the callback must stay silent: codes 2 and 8 finish the transaction
    /// without telling the script. A text "0", an empty object and an array holding 0 do not count
    /// as code 0. Where the answer has no usable code the message is nil, otherwise it is
    /// "statusCode=" plus the server's msg. An unfinished transaction stays in the books for a
    /// later start.
    /// </summary>
    [Theory]
    [MemberData(nameof(Answers))]
    public void Only_codes_0_2_and_8_finish_the_transaction_and_other_answers_report_failure(SsoFault fault, string body, string? heard, bool finished)
    {
        using var r = new StoreRun(Books);
        r.Setup();
        r.H.Account.SetFault(ReceiptChecks.PublisherPath, fault, body: body);
        r.Buy(r.NewOrder());
        r.H.Frames(10);
        Assert.Equal(heard == null ? [] : [heard], r.Heard);
        Assert.Equal(finished, Assert.Single(IosStoreSimulator.Books).finished);
        if (body.Contains("\"code\":2")) Assert.Contains(r.H.Errors, e => e.Contains("该订单不存在 SendReceiptToServer Result Identifier: " + IosStoreSimulator.Books[0].transactionIdentifier));
    }

    [Fact]
    public void A_store_failure_finishes_the_transaction_and_reports_its_description()
    {
        using var r = new StoreRun(Books);
        // Scripts the outcome of the coming purchase, so it has to be in place before Buy.
        IosNativeSimulator.Current.store!.outcomes["gold6"] = new IosStoreSimulator.Outcome { code = 2, description = "用户取消" };
        r.Setup();
        r.Buy(r.NewOrder());
        Assert.Equal(["result false 用户取消"], r.Heard);
        Assert.Single(IosStoreSimulator.FinishedInRun);
        // With no successful purchase there is no receipt to check: the failure is reported from
        // the store's description and leaves no entry in the books.
        Assert.Empty(r.Checks);
        Assert.Empty(IosStoreSimulator.Books);
    }

    [Fact]
    public void A_check_lost_on_the_network_is_handed_to_the_restore_callback_at_the_next_start_and_the_scripts_check_it()
    {
        using (var first = new StoreRun(Books))
        {
            first.Setup();
            first.H.Account.SetFault(ReceiptChecks.PublisherPath, SsoFault.Close);
            first.Buy(first.NewOrder());
            var heard = Assert.Single(first.Heard);
            Assert.StartsWith("result false ", heard);
            // A closed connection carries an error text, which sets it apart from an answer that
            // arrived but could not be read.
            Assert.NotEqual("result false nil", heard);
            Assert.False(Assert.Single(IosStoreSimulator.Books).finished);
        }
        using var next = new StoreRun(Books);
        // Calls PayManager.Setup directly, not the helper: the helper steps frames until the load
        // is complete, and the old transaction would be delivered before the restore callback is
        // registered.
        next.Pay.Setup("gold6,6;gold30,30");
        next.Pay.RestoreCompletedTransactions(next.Fn("onRestore"));
        next.H.RunUntil(() => next.Heard.Contains("restore gold6"));
        next.H.Frames(5);
        Assert.Empty(next.Checks); // not posted without a pending order
        string order = next.NewOrder(); // this run's server stands for the publisher's, which keeps its orders
        // The last argument, true, delays the post by two seconds. Ten frames of 0.1 s reach half
        // of that, so no check may have arrived yet.
        next.Lua.DoString($"PayManager.Instance:StartCoroutineSendReceiptToServer(last, \"{order}\", true)");
        next.H.Frames(10, 0.1); // one second of the two-second wait
        Assert.Empty(next.Checks);
        next.H.RunUntil(() => IosStoreSimulator.FinishedInRun.Count > 0);
        Assert.Equal(ReceiptChecks.Accepted, Assert.Single(next.Checks).Code);
        Assert.True(Assert.Single(IosStoreSimulator.Books).finished);
    }

    [Fact]
    public void A_restored_transaction_of_a_product_with_a_pending_order_is_checked_for_that_order()
    {
        using (var first = new StoreRun(Books))
        {
            first.Setup();
            first.H.Account.SetFault(ReceiptChecks.PublisherPath, SsoFault.Close);
            first.Buy(first.NewOrder());
        }
        using var next = new StoreRun(Books);
        // A deferred purchase gives no result and leaves its order pending, which is the state the
        // restored transaction has to meet.
        IosNativeSimulator.Current.store!.outcomes["gold6"] = new IosStoreSimulator.Outcome { state = StoreTransactionState.Deferred };
        next.Setup("gold6,6"); // the load delivers the transaction again; with no order and no restore callback, nobody takes it
        string order = next.NewOrder();
        next.Pay.ChargeByIOSInAppPurchase("gold6", 1, order, next.Fn("onResult"));
        next.H.RunUntil(() => next.H.Lines.Any(l => l.Contains("state: Deferred")));
        Assert.Empty(next.Checks);
        next.Pay.RestoreCompletedTransactions(next.Fn("onRestore"));
        next.H.RunUntil(() => next.Heard.Count > 0);
        next.H.Frames(3);
        // One entry proves the routing: the transaction went to the pending order's onResult and
        // not to onRestore, which would have recorded "restore gold6".
        Assert.Equal(["result true " + PayManager.PaySuccessTip], next.Heard);
        Assert.Equal(order, Assert.Single(next.Checks).Values["orderId"]);
    }

    [Fact]
    public void A_product_the_store_did_not_load_is_posted_without_local_and_price()
    {
        using var r = new StoreRun(Books);
        r.Setup("gold6,6");
        string order = r.NewOrder();
        r.Pay.ChargeByIOSInAppPurchase("gold6", 1, order, r.Fn("onResult"));
        // Called directly with a product outside the loaded list. No frame runs between the charge
        // and this call, and the four keys show that the first check is this one, since a check
        // for gold6 would carry local and price.
        r.Store.StartCoroutineSendReceiptToServer(new StoreTransaction { ProductIdentifier = "gold99", TransactionIdentifier = "1", Receipt = "r" }, order, false);
        r.H.RunUntil(() => r.Checks.Count > 0);
        Assert.Equal(["receipt", "orderId", "appId", "deviceId"], r.Checks[0].Keys);
    }

    /// <summary>
    /// An https address is taken for another host too. Plain http passes for the host and port of
    /// the configured receipt server, whatever the path: port 18601 is taken, port 9 is not. A
    /// refused address leaves the previous one in force.
    /// </summary>
    [Theory]
    [InlineData("https://receipts.example/v1/check", true)]
    [InlineData("http://127.0.0.1:18601/other", true)]
    [InlineData("http://receipts.example/v1/check", false)]
    [InlineData("http://127.0.0.1:9/other", false)]
    [InlineData("ftp://127.0.0.1:18601/x", false)]
    [InlineData("not a url", false)]
    public void Off_the_publisher_channel_the_check_goes_to_the_receipt_endpoint_or_an_https_replacement(string url, bool taken)
    {
        using var r = new StoreRun(Books, channel: "appstore");
        r.Setup();
        // Set after Setup, yet payUrl shows it, so the default address follows the setting and is
        // not fixed at start-up.
        DeploymentSettings.Current.ReceiptServer = "http://127.0.0.1:18601";
        string before = r.Store.payUrl;
        Assert.Equal("http://127.0.0.1:18601" + AppStoreInAppManager.ReceiptPath, before);
        r.Pay.ResetCallbackURL(url);
        Assert.Equal(taken ? url : before, r.Store.payUrl);
        Assert.Equal(r.Store.payUrl, r.Store.CheckUrl);
    }

    [Fact]
    public void Off_the_publisher_channel_the_receipt_endpoint_answers_the_check()
    {
        using var r = new StoreRun(Books, channel: "appstore");
        // Points the receipt endpoint at the local server, whose integration path then answers in
        // place of the publisher path.
        DeploymentSettings.Current.ReceiptServer = r.H.Account.BaseUrl;
        r.Setup();
        r.Buy(r.NewOrder());
        Assert.Equal((ReceiptChecks.IntegrationPath, ReceiptChecks.Accepted), (Assert.Single(r.Checks).Path, r.Checks[0].Code));
        Assert.Equal(["result true " + PayManager.PaySuccessTip], r.Heard);
    }

    [Theory]
    [InlineData("6", "6")]
    [InlineData("0.99", "0.99")]
    [InlineData("6.00", "6")]
    [InlineData("1234.50", "1234.5")]
    public void A_price_is_written_in_shortest_form_with_a_point(string price, string text)
    {
        var culture = CultureInfo.CurrentCulture;
        // German writes a decimal comma, so formatting by the current culture would give "0,99". A
        // decimal also keeps its scale, so "6.00" would print with both zeros unless they are
        // dropped.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try { Assert.Equal(text, AppStoreInAppManager.PriceText(decimal.Parse(price, CultureInfo.InvariantCulture))); }
        finally { CultureInfo.CurrentCulture = culture; }
    }
}
