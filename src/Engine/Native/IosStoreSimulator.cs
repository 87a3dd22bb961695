using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine.Core;
using Engine.IO;

namespace Engine.Native;

/// <summary>The state of an app store transaction as the iOS plugin reports it (by name or number in the simulator's
/// settings).</summary>
[System.Text.Json.Serialization.JsonConverter(typeof(System.Text.Json.Serialization.JsonStringEnumConverter<StoreTransactionState>))]
public enum StoreTransactionState
{
    Purchasing = 0,
    Purchased = 1,
    Failed = 2,
    Restored = 3,
    Deferred = 4,
}

/// <summary>A product of the app store: its identifier, the storefront's country code, the currency code and the
/// price in that currency.</summary>
public sealed class StoreProduct
{
    public string id { get; set; } = "";
    public string countryCode { get; set; } = "CN";
    public string currencyCode { get; set; } = "CNY";
    public decimal price { get; set; }
}

/// <summary>One transaction event: the product, the state, the transaction's identifier and receipt, and for a
/// failure the store's error code and description.</summary>
public sealed class StoreTransaction
{
    public string ProductIdentifier { get; init; } = "";
    public StoreTransactionState State { get; init; }
    public string TransactionIdentifier { get; init; } = "";
    public string Receipt { get; init; } = "";
    public int ErrorCode { get; init; }
    public string ErrorDescription { get; init; } = "";
}

/// <summary>The answer to loading the store: success with the products found, or the error.</summary>
public sealed class StoreLoadResult
{
    public bool Success { get; init; }
    public int ErrorCode { get; init; }
    public string ErrorDescription { get; init; } = "";
    public IReadOnlyList<StoreProduct> Products { get; init; } = [];
}

/// <summary>
/// The iOS plugin's in-app purchase service, simulated. The app lists the product identifiers it sells and loads the
/// store, which answers with the products it knows (or an error); a purchase reports "purchasing" and then its outcome
/// (purchased with a receipt, failed with the store's code and description, or deferred) a few frames later; a
/// purchased transaction stays on the store's books until the app finishes it, and every unfinished one is delivered
/// again when the store is loaded at the next start, and on a restore (as restored). The books are a file in the
/// persistent folder, written atomically. Events come on the main thread, as the plugin's do.
/// </summary>
public static class IosStoreSimulator
{
    /// <summary>What the simulated store answers; part of the iOS answers of the simulator's settings.</summary>
    public sealed class Settings
    {
        /// <summary>The products the store knows.</summary>
        public List<StoreProduct> products { get; set; } =
        [
            new() { id = "gold6", price = 6m },
            new() { id = "gold30", price = 30m },
        ];
        public bool canMakePayments { get; set; } = true;
        /// <summary>When set, loading the store fails with this error.</summary>
        public Outcome? loadError { get; set; }
        /// <summary>The outcome of buying a product, by identifier; a product not listed is purchased.</summary>
        public Dictionary<string, Outcome> outcomes { get; set; } = new();
        /// <summary>Frames between a request and the store's answer (at least 1).</summary>
        public int frames { get; set; } = 2;
        /// <summary>The store's books; none: ".storekit.json" in the persistent folder.</summary>
        public string? booksFile { get; set; }
    }

    /// <summary>How a purchase ends (or a load fails): the state, and for a failure the code and description.</summary>
    public sealed class Outcome
    {
        public StoreTransactionState state { get; set; } = StoreTransactionState.Failed;
        public int code { get; set; }
        public string description { get; set; } = "";
    }

    /// <summary>A transaction on the store's books.</summary>
    public sealed class Entry
    {
        public string transactionIdentifier { get; set; } = "";
        public string productIdentifier { get; set; } = "";
        public string receipt { get; set; } = "";
        public bool finished { get; set; }
    }

    /// <summary>A run's store: the products asked for, the loaded list, the subscribers and the count of answers.</summary>
    internal sealed class State
    {
        public readonly object gate = new();
        public readonly List<string> requested = new();
        public List<StoreProduct>? loaded;
        public Action<StoreLoadResult>? initialized;
        public Action<StoreTransaction>? completed;
        public int purchases;
        public readonly List<string> finished = new();
    }

    static State S => EngineRun.Current.Simulators.store;
    static Settings Answers => IosNativeSimulator.Current.store ??= new Settings();

    /// <summary>The store's books file.</summary>
    public static string BooksFile => Answers.booksFile ?? Path.Combine(Application.persistentDataPath, ".storekit.json");

    /// <summary>Raised once the store has loaded (or failed to).</summary>
    public static event Action<StoreLoadResult>? StoreInitialized
    {
        add { var s = S; lock (s.gate) s.initialized += value; }
        remove { var s = S; lock (s.gate) s.initialized -= value; }
    }

    /// <summary>Raised for every transaction event.</summary>
    public static event Action<StoreTransaction>? TransactionComplete
    {
        add { var s = S; lock (s.gate) s.completed += value; }
        remove { var s = S; lock (s.gate) s.completed -= value; }
    }

    /// <summary>Whether the device lets the player buy.</summary>
    public static bool CanMakePayments => Answers.canMakePayments;

    /// <summary>The identifiers the app has listed, in order.</summary>
    public static IReadOnlyList<string> RequestedProducts { get { var s = S; lock (s.gate) return s.requested.ToArray(); } }

    /// <summary>The products the store loaded; none before the store has loaded.</summary>
    public static IReadOnlyList<StoreProduct>? LoadedProducts { get { var s = S; lock (s.gate) return s.loaded?.ToArray(); } }

    /// <summary>How many purchases the app has asked for.</summary>
    public static int Purchases { get { var s = S; lock (s.gate) return s.purchases; } }

    public static void AddProductId(string productIdentifier)
    {
        var s = S;
        lock (s.gate) s.requested.Add(productIdentifier ?? "");
    }

    /// <summary>Loads the store: the products asked for that the store knows, then every unfinished transaction of
    /// the books as purchased.</summary>
    public static void LoadStore()
    {
        var answers = Answers;
        Later(() =>
        {
            var s = S;
            StoreLoadResult result;
            if (answers.loadError is { } error)
                result = new StoreLoadResult { ErrorCode = error.code, ErrorDescription = error.description };
            else
            {
                List<StoreProduct> found;
                lock (s.gate)
                {
                    found = answers.products.Where(p => s.requested.Contains(p.id)).ToList();
                    s.loaded = found;
                }
                result = new StoreLoadResult { Success = true, Products = found };
            }
            Raise(s.initialized, result);
            if (!result.Success) return;
            foreach (var e in ReadBooks().Where(e => !e.finished)) RaiseTransaction(e, StoreTransactionState.Purchased);
        });
    }

    /// <summary>Buys a product: "purchasing" at once, then its outcome. A product the store did not load, or a
    /// device that cannot pay, fails.</summary>
    public static void BuyProduct(string productIdentifier)
    {
        var s = S;
        var answers = Answers;
        bool known;
        lock (s.gate)
        {
            s.purchases++;
            known = s.loaded?.Any(p => p.id == productIdentifier) == true;
        }
        string id = NewTransactionId();
        RaiseLater(new StoreTransaction { ProductIdentifier = productIdentifier, State = StoreTransactionState.Purchasing, TransactionIdentifier = id }, 1);
        Outcome? outcome = !answers.canMakePayments ? new Outcome { code = 0, description = "purchases are not allowed on this device" }
            : !known ? new Outcome { code = 2, description = "the product is not available" }
            : answers.outcomes.GetValueOrDefault(productIdentifier);
        if (outcome is { state: not StoreTransactionState.Purchased })
        {
            RaiseLater(new StoreTransaction
            {
                ProductIdentifier = productIdentifier, State = outcome.state, TransactionIdentifier = id,
                ErrorCode = outcome.code, ErrorDescription = outcome.description,
            }, Math.Max(2, answers.frames));
            return;
        }
        var entry = new Entry { transactionIdentifier = id, productIdentifier = productIdentifier, receipt = ReceiptOf(id, productIdentifier) };
        Later(() =>
        {
            UpdateBooks(books => books.Add(entry));
            RaiseTransaction(entry, StoreTransactionState.Purchased);
        }, Math.Max(2, answers.frames));
    }

    /// <summary>Delivers every unfinished transaction again, as restored.</summary>
    public static void RestorePurchases() =>
        Later(() =>
        {
            foreach (var e in ReadBooks().Where(e => !e.finished)) RaiseTransaction(e, StoreTransactionState.Restored);
        });

    /// <summary>Takes the transaction off the store's books: it is not delivered again.</summary>
    public static void FinishTransaction(string transactionIdentifier)
    {
        var s = S;
        lock (s.gate) s.finished.Add(transactionIdentifier ?? "");
        UpdateBooks(books =>
        {
            foreach (var e in books.Where(e => e.transactionIdentifier == transactionIdentifier)) e.finished = true;
        });
    }

    /// <summary>The transactions the app has finished in this run, in order (failed ones included).</summary>
    public static IReadOnlyList<string> FinishedInRun { get { var s = S; lock (s.gate) return s.finished.ToArray(); } }

    /// <summary>The store's books as they stand.</summary>
    public static IReadOnlyList<Entry> Books => ReadBooks();

    /// <summary>The receipt the store hands out: an opaque text that the publisher's receipt check reads.</summary>
    static string ReceiptOf(string transactionId, string productId)
    {
        var json = JsonSerializer.Serialize(new { transactionId, productId, bundleId = IosNativeSimulator.Current.bundleId });
        return "SIMRECEIPT." + Convert.ToBase64String(Encoding.UTF8.GetBytes(json));
    }

    static string NewTransactionId() =>
        "1000" + Random.Shared.NextInt64(10_000_000_000L, 99_999_999_999L).ToString(CultureInfo.InvariantCulture);

    static void RaiseTransaction(Entry e, StoreTransactionState state) =>
        Raise(S.completed, new StoreTransaction
        {
            ProductIdentifier = e.productIdentifier, State = state, TransactionIdentifier = e.transactionIdentifier, Receipt = e.receipt,
        });

    static void RaiseLater(StoreTransaction t, int frames) => Later(() => Raise(S.completed, t), frames);

    static void Raise<T>(Action<T>? handlers, T value) => handlers?.Invoke(value);

    static void Later(Action call, int frames = 0)
    {
        int wait = Math.Max(1, frames > 0 ? frames : Answers.frames);
        EngineRun.Current.Messages.CallAt(Time.frameCount + wait, call);
    }

    static readonly object booksGate = new();

    static List<Entry> ReadBooks() => TryReadBooks() ?? new List<Entry>();

    // None when the file is there but unreadable: it is then left as it is, never written over.
    static List<Entry>? TryReadBooks()
    {
        var file = BooksFile;
        lock (booksGate)
        {
            if (!File.Exists(file)) return new List<Entry>();
            try { return JsonSerializer.Deserialize<List<Entry>>(File.ReadAllText(file)) ?? new(); }
            catch (JsonException e)
            {
                Debug.LogError("the simulated store's books " + file + " are not readable (" + e.Message + "); they are left as they are");
                return null;
            }
        }
    }

    static void UpdateBooks(Action<List<Entry>> change)
    {
        lock (booksGate)
        {
            if (TryReadBooks() is not { } books) return;
            change(books);
            AtomicFile.WriteAllText(BooksFile, JsonSerializer.Serialize(books));
        }
    }
}
