using Kiln;

namespace Tarn.Platform;

/// <summary>Whether a store product is used up when granted or owned for good.</summary>
public enum StoreProductKind
{
    Consumable = 0,
    NonConsumable = 1,
}

/// <summary>A product as the store describes it.</summary>
public sealed record StoreProduct(string Id, string Title, string PriceText, StoreProductKind Kind);

/// <summary>How a purchase on the store's sheet ended.</summary>
public enum PurchaseOutcome
{
    Success = 0,
    Cancelled = 1,
    Failed = 2,
}

/// <summary>The answer to a purchase: the transaction on success, the reason on failure.</summary>
public sealed record PurchaseResult(PurchaseOutcome Outcome, StoreTransaction? Transaction, string Reason);

/// <summary>A paid transaction; it is delivered to the observer until the game finishes it.</summary>
public sealed class StoreTransaction
{
    public string TransactionId = "";
    public string ProductId = "";
    public bool Finished;
    /// <summary>UTC time of the payment, ISO 8601.</summary>
    public string PurchasedAt = "";
    /// <summary>Set on a delivery made by <see cref="StoreSdk.RestorePurchases"/> (never stored).</summary>
    [System.Text.Json.Serialization.JsonIgnore] public bool Restored;

    internal StoreTransaction CopyForDelivery(bool restored) => new()
    {
        TransactionId = TransactionId, ProductId = ProductId, Finished = Finished, PurchasedAt = PurchasedAt, Restored = restored,
    };
}

/// <summary>The store's own record on the device: every transaction it has taken, finished or not.</summary>
public sealed class StoreSdkRecord
{
    public List<StoreTransaction> Transactions = new();
}

/// <summary>
/// The simulated platform store: it knows the products set up for the game, answers product queries a frame
/// later, takes payments on its own purchase sheet, keeps its transactions in "store-transactions.json" in
/// the data folder (written before the game hears of a payment), delivers each paid transaction to the
/// game's observer until the game finishes it (again at every start while unfinished), and restores owned
/// non-consumables. <see cref="ForcedOutcome"/> makes every purchase end one way (host option, tests).
/// </summary>
public static class StoreSdk
{
    public const string FileName = "store-transactions.json";

    static readonly DataFile<StoreSdkRecord> RecordFile = new(FileName, "store's transaction record", DropBroken);

    /// <summary>Leaves out what no payment can be: a null, a transaction without an id or product, a second one of an id.</summary>
    static int DropBroken(StoreSdkRecord r)
    {
        if (r.Transactions == null) { r.Transactions = new List<StoreTransaction>(); return 1; }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        int before = r.Transactions.Count;
        r.Transactions.RemoveAll(t => t == null || string.IsNullOrEmpty(t.TransactionId) || string.IsNullOrEmpty(t.ProductId) || !seen.Add(t.TransactionId));
        foreach (var t in r.Transactions) t.PurchasedAt ??= "";
        return before - r.Transactions.Count;
    }
    static StoreSdkRecord? _record;
    static Action<StoreTransaction>? _observer;
    static bool _purchaseRunning;

    /// <summary>The products the store offers for this game.</summary>
    public static readonly List<StoreProduct> Catalogue = new();

    /// <summary>When set, every purchase ends this way instead of asking on the sheet.</summary>
    public static PurchaseOutcome? ForcedOutcome { get; set; }

    /// <summary>The reason a failed purchase gives.</summary>
    public static string FailureReason { get; set; } = DefaultFailureReason;

    const string DefaultFailureReason = "The payment could not be processed. Please try again later.";

    /// <summary>Called after each step that changes the store's record (tests copy the files there).</summary>
    internal static Action<string>? StepHook;

    static StoreSdk()
    {
        EngineReset.Register(() =>
        {
            _record = null;
            _observer = null;
            _purchaseRunning = false;
            Catalogue.Clear();
            ForcedOutcome = null;
            FailureReason = DefaultFailureReason;
            StepHook = null;
        });
    }

    static StoreSdkRecord Record => _record ??= RecordFile.Load();

    /// <summary>True while a purchase sheet is open or its answer is on the way.</summary>
    public static bool IsPurchaseRunning => _purchaseRunning;

    /// <summary>Asks for the products with these ids; the answer (known products, unknown ids) comes a frame later.</summary>
    public static void QueryProducts(IEnumerable<string> ids, Action<IReadOnlyList<StoreProduct>, IReadOnlyList<string>> callback)
    {
        var wanted = ids?.Where(i => i != null).Distinct().ToList() ?? new List<string>();
        PlatformCallbacks.NextFrame(() =>
        {
            var found = new List<StoreProduct>();
            var unknown = new List<string>();
            foreach (var id in wanted)
            {
                var p = Find(id);
                if (p != null) found.Add(p);
                else unknown.Add(id);
            }
            callback(found, unknown);
        });
    }

    static StoreProduct? Find(string id) => Catalogue.FirstOrDefault(p => p.Id == id);

    /// <summary>
    /// The game's handler of paid transactions. Setting it delivers, a frame later, every transaction the game
    /// has not finished yet (payments from an earlier run included).
    /// </summary>
    public static void SetTransactionObserver(Action<StoreTransaction>? observer)
    {
        _observer = observer;
        if (observer == null) return;
        var unfinished = Record.Transactions.Where(t => !t.Finished).Select(t => t.CopyForDelivery(false)).ToList();
        if (unfinished.Count == 0) return;
        PlatformCallbacks.NextFrame(() =>
        {
            foreach (var t in unfinished) Deliver(t);
        });
    }

    static void Deliver(StoreTransaction t)
    {
        var o = _observer;
        if (o == null) return;
        try { o(t); }
        catch (Exception e) { Log.Error("The store's transaction observer failed on " + t.TransactionId + ": " + e); }
    }

    /// <summary>
    /// Buys a product on the store's sheet. The callback hears success (with the transaction, which also goes
    /// to the observer), cancellation, or failure with a reason. A purchase while another runs, or of a product
    /// the store does not know, fails at once.
    /// </summary>
    public static void Purchase(string productId, Action<PurchaseResult> callback)
    {
        if (_purchaseRunning)
        {
            PlatformCallbacks.NextFrame(() => callback(new PurchaseResult(PurchaseOutcome.Failed, null, "Another purchase is in progress.")));
            return;
        }
        var product = productId == null ? null : Find(productId);
        if (product == null)
        {
            Log.Warning($"The store has no product '{productId}'.");
            PlatformCallbacks.NextFrame(() => callback(new PurchaseResult(PurchaseOutcome.Failed, null, "This item is not available.")));
            return;
        }
        _purchaseRunning = true;
        if (ForcedOutcome is PurchaseOutcome forced)
        {
            PlatformCallbacks.NextFrame(() => Complete(product, forced, callback));
            return;
        }
        PurchaseSheet.Show(product, outcome => Complete(product, outcome, callback));
    }

    static void Complete(StoreProduct product, PurchaseOutcome outcome, Action<PurchaseResult> callback)
    {
        _purchaseRunning = false;
        PurchaseResult result;
        if (outcome == PurchaseOutcome.Success)
        {
            var t = new StoreTransaction
            {
                TransactionId = "TX-" + Guid.NewGuid().ToString("N")[..16].ToUpperInvariant(),
                ProductId = product.Id,
                PurchasedAt = DateTimeOffset.UtcNow.ToString("o", System.Globalization.CultureInfo.InvariantCulture),
            };
            Record.Transactions.Add(t);
            if (!RecordFile.Save(Record))
                Log.Error("The store could not keep its record of " + t.TransactionId + "; the payment is delivered in this run only.");
            StepHook?.Invoke("store recorded " + t.TransactionId);
            result = new PurchaseResult(PurchaseOutcome.Success, t.CopyForDelivery(false), "");
            Deliver(t.CopyForDelivery(false));
        }
        else if (outcome == PurchaseOutcome.Cancelled) result = new PurchaseResult(PurchaseOutcome.Cancelled, null, "");
        else result = new PurchaseResult(PurchaseOutcome.Failed, null, FailureReason);
        try { callback(result); }
        catch (Exception e) { Log.Error("The purchase callback failed: " + e); }
    }

    /// <summary>Marks a transaction as handled by the game; it is not delivered again.</summary>
    public static void FinishTransaction(string transactionId)
    {
        var t = Record.Transactions.FirstOrDefault(x => x.TransactionId == transactionId);
        if (t == null)
        {
            Log.Warning($"The store has no transaction '{transactionId}' to finish.");
            return;
        }
        if (t.Finished) return;
        t.Finished = true;
        RecordFile.Save(Record);
        StepHook?.Invoke("store finished " + transactionId);
    }

    /// <summary>
    /// Delivers every owned non-consumable again (marked restored) to the observer, a frame later, then tells
    /// the callback how many there were.
    /// </summary>
    public static void RestorePurchases(Action<int>? completed)
    {
        var owned = Record.Transactions
            .Where(t => Find(t.ProductId)?.Kind == StoreProductKind.NonConsumable)
            .GroupBy(t => t.ProductId).Select(g => g.First().CopyForDelivery(true)).ToList();
        PlatformCallbacks.NextFrame(() =>
        {
            foreach (var t in owned) Deliver(t);
            completed?.Invoke(owned.Count);
        });
    }

    /// <summary>The store's transactions as recorded (tests, tools).</summary>
    public static IReadOnlyList<StoreTransaction> Transactions => Record.Transactions;

    /// <summary>Forgets the in-memory record so the next use reads the file again (a restart in tests).</summary>
    internal static void Reload()
    {
        _record = null;
        _purchaseRunning = false;
    }
}
