/*
 * Plays purchases against the simulated store and checks its events and its books file. Settings
 * builds the simulator JSON, Run installs it on a fresh loop and collects the store's static
 * events, and Frames lets the delayed answers arrive. The books file lies in the test's folder,
 * not in the run, so a second Run can find what the first one left.
 */
using Engine.Core;
using Engine.Native;
using Engine.Rendering;

namespace Engine.Tests.Native;

/// <summary>The simulated app store: its answers from the simulator file, its events on the main thread, and the
/// books that outlive a run.</summary>
public sealed class IosStoreSimulatorTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("store-").FullName;
    string Books => Path.Combine(folder, "books.json");

    public void Dispose() => Directory.Delete(folder, true);

    /// <summary>One run: a loop with the store's answers read from a simulator file, and what the store reported.</summary>
    sealed class Run : IDisposable
    {
        /// <summary>
        /// Field initializers run before the constructor body, so the loop exists by the time the
        /// simulator is installed.
        /// </summary>
        readonly EngineLoop loop = new(new HeadlessRenderer(), new ScriptedInput(), new ManualClock());
        public readonly List<StoreLoadResult> Loads = new();
        public readonly List<StoreTransaction> Events = new();

        public Run(string settingsJson)
        {
            var file = Path.Combine(Path.GetTempPath(), "store-sim-" + Guid.NewGuid().ToString("N") + ".json");
            File.WriteAllText(file, settingsJson);
            // The settings are fully read by LoadSettings, so the file can go at once, even when
            // loading throws.
            try { DeviceSimulator.Install(DeviceSimulator.LoadSettings(file)); }
            finally { File.Delete(file); }
            IosStoreSimulator.StoreInitialized += Loads.Add;
            IosStoreSimulator.TransactionComplete += Events.Add;
        }

        public void Frames(int n) { for (int i = 0; i < n; i++) loop.Frame(); }

        public void Dispose() => loop.Dispose();
    }

    /// <summary>
    /// The argument is a list of JSON members without outer braces and must not be empty, as it
    /// follows a comma. Serializing the path adds its quotes and escapes backslashes.
    /// </summary>
    string Settings(string store) => $$"""{ "ios": { "store": { "booksFile": {{System.Text.Json.JsonSerializer.Serialize(Books)}}, {{store}} } } }""";

    [Fact]
    public void A_load_gives_the_listed_products_the_store_knows_and_a_purchase_reports_purchasing_then_its_outcome()
    {
        using var run = new Run(Settings("""
            "products": [ { "id": "gold6", "countryCode": "US", "currencyCode": "USD", "price": 0.99 }, { "id": "gold30", "price": 30 } ],
            "outcomes": { "gold30": { "state": "Failed", "code": 2, "description": "cancelled" } }
            """));
        IosStoreSimulator.AddProductId("gold6");
        IosStoreSimulator.AddProductId("gold30");
        IosStoreSimulator.AddProductId("gold99");
        IosStoreSimulator.LoadStore();
        Assert.Empty(run.Loads); // the answer comes on a later frame
        run.Frames(3);
        var load = Assert.Single(run.Loads);
        Assert.True(load.Success);
        // gold99 was asked for but the store does not list it, so it is left out without failing
        // the load. gold30 names no country or currency and gets CN and CNY.
        Assert.Equal([("gold6", "US", "USD", 0.99m), ("gold30", "CN", "CNY", 30m)], load.Products.Select(p => (p.id, p.countryCode, p.currencyCode, p.price)));

        IosStoreSimulator.BuyProduct("gold6");
        IosStoreSimulator.BuyProduct("gold30");
        IosStoreSimulator.BuyProduct("gold99");
        run.Frames(4);
        // Each purchase reports Purchasing first, so these events are filtered out to leave one
        // outcome per product, in the order bought.
        var final = run.Events.Where(e => e.State != StoreTransactionState.Purchasing).ToList();
        Assert.Equal(3, run.Events.Count(e => e.State == StoreTransactionState.Purchasing));
        // gold6 has no entry under outcomes and succeeds, gold30 fails as its entry says, and
        // gold99 fails because the store does not know it.
        Assert.Equal([("gold6", StoreTransactionState.Purchased), ("gold30", StoreTransactionState.Failed), ("gold99", StoreTransactionState.Failed)],
            final.Select(e => (e.ProductIdentifier, e.State)));
        Assert.Equal((2, "cancelled"), (final[1].ErrorCode, final[1].ErrorDescription));
        Assert.StartsWith("SIMRECEIPT.", final[0].Receipt);
        // Only the successful purchase enters the books; failed ones leave no record.
        Assert.Equal([final[0].TransactionIdentifier], IosStoreSimulator.Books.Select(b => b.transactionIdentifier));
    }

    [Fact]
    public void A_failed_load_reports_its_error_and_delivers_nothing()
    {
        using var run = new Run(Settings(""" "loadError": { "code": 5, "description": "no network" } """));
        IosStoreSimulator.LoadStore();
        run.Frames(3);
        Assert.Equal((false, 5, "no network"), (run.Loads[0].Success, run.Loads[0].ErrorCode, run.Loads[0].ErrorDescription));
        Assert.Null(IosStoreSimulator.LoadedProducts);
    }

    [Fact]
    public void An_unfinished_transaction_is_delivered_again_at_the_next_load_and_on_a_restore_until_it_is_finished()
    {
        string id;
        // The block ends the first run before the second starts, with the purchase never finished;
        // only the books file carries it over.
        using (var first = new Run(Settings(""" "frames": 1 """)))
        {
            IosStoreSimulator.AddProductId("gold6");
            IosStoreSimulator.LoadStore();
            first.Frames(2);
            IosStoreSimulator.BuyProduct("gold6");
            first.Frames(3);
            id = first.Events.Single(e => e.State == StoreTransactionState.Purchased).TransactionIdentifier;
        }
        using var next = new Run(Settings(""" "frames": 1 """));
        IosStoreSimulator.LoadStore();
        next.Frames(2);
        // No product was added and nothing bought in this run, so the event can only come from the
        // books, under the same identifier.
        Assert.Equal([(id, StoreTransactionState.Purchased)], next.Events.Select(e => (e.TransactionIdentifier, e.State)));
        IosStoreSimulator.RestorePurchases();
        next.Frames(2);
        Assert.Equal((id, StoreTransactionState.Restored), (next.Events[^1].TransactionIdentifier, next.Events[^1].State));
        IosStoreSimulator.FinishTransaction(id);
        IosStoreSimulator.RestorePurchases();
        next.Frames(2);
        // One event from the load and one from the first restore; the restore after
        // FinishTransaction adds none.
        Assert.Equal(2, next.Events.Count);
        // Finishing marks the record and does not remove it.
        Assert.True(Assert.Single(IosStoreSimulator.Books).finished);
    }

    [Fact]
    public void Unreadable_books_are_left_as_they_are()
    {
        File.WriteAllText(Books, "{ not json");
        using var run = new Run(Settings(""" "frames": 1 """));
        IosStoreSimulator.LoadStore();
        run.Frames(2);
        // Both a load and a finish are tried, since either could otherwise write fresh books over
        // the damaged file.
        IosStoreSimulator.FinishTransaction("1");
        Assert.Equal("{ not json", File.ReadAllText(Books));
        Assert.Empty(IosStoreSimulator.Books);
    }
}
