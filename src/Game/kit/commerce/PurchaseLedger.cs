using Kiln;
using OxbelInteractive.Shared;
using OxbelInteractive.Tessel.Generic;
using Tarn.Platform;

namespace OxbelInteractive.Tessel;

/// <summary>Where the grant of one paid transaction stands.</summary>
public enum GrantState
{
    /// <summary>Written before the save is changed: the grant may or may not be in the save file.</summary>
    Pending = 0,
    /// <summary>The save file holds the grant.</summary>
    Granted = 1,
}

/// <summary>One paid transaction as the game has handled it.</summary>
[Serializable]
public sealed class GrantEntry
{
    public string TransactionId = "";
    public string ProductId = "";
    public GrantState State;
    public CurrencyTypes Currency;
    public int Amount;
    /// <summary>The balance before and after the grant (for an unlock: 0 and 1).</summary>
    public int Before;
    public int After;
    public bool UnlocksAllPlayers;
}

[Serializable]
public sealed class GrantLedgerRecord
{
    public List<GrantEntry> Entries = new();
}

/// <summary>
/// The game's ledger of real-money grants ("store-ledger.json" in the data folder). A paid transaction is
/// granted exactly once whatever step a kill interrupts: the ledger notes the grant (with the balance before
/// and after) before the save changes, marks it granted once the save is written, and only then tells the
/// store the transaction is finished. At start a pending note is settled by looking at the loaded save:
/// when it holds the balance after the grant the grant is done, otherwise it is made now. A transaction the
/// store delivers again is only finished once the ledger has it as granted.
/// </summary>
public static class PurchaseLedger
{
    public const string FileName = "store-ledger.json";

    static readonly DataFile<GrantLedgerRecord> LedgerFile = new(FileName, "store ledger", DropBroken);

    /// <summary>Leaves out notes that name no transaction (a null, no id or product, a second note of one id).</summary>
    static int DropBroken(GrantLedgerRecord r)
    {
        if (r.Entries == null) { r.Entries = new List<GrantEntry>(); return 1; }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        int before = r.Entries.Count;
        r.Entries.RemoveAll(e => e == null || string.IsNullOrEmpty(e.TransactionId) || string.IsNullOrEmpty(e.ProductId) || !seen.Add(e.TransactionId));
        return before - r.Entries.Count;
    }
    static GrantLedgerRecord? _record;

    /// <summary>Called after each step of a grant (tests copy the data folder there).</summary>
    internal static Action<string>? StepHook;

    static PurchaseLedger()
    {
        EngineReset.Register(() =>
        {
            _record = null;
            StepHook = null;
        });
    }

    static GrantLedgerRecord Record => _record ??= LedgerFile.Load();

    public static IReadOnlyList<GrantEntry> Entries => Record.Entries;

    static GrantEntry? Find(string transactionId) => Record.Entries.FirstOrDefault(e => e.TransactionId == transactionId);

    /// <summary>
    /// Settles the notes of grants a kill interrupted; the save must be loaded. Only a note of a payment the store has
    /// recorded and not finished, for a pack of <paramref name="sold"/>, can grant, and always what that pack gives; a
    /// note of a finished payment is settled without a grant; any other note stays pending (logged) and grants nothing.
    /// </summary>
    public static void Recover(IReadOnlyList<RealMoneyItem> sold)
    {
        var save = SaveData.Instance;
        if (save == null) return;
        foreach (var e in Record.Entries.Where(x => x.State == GrantState.Pending).ToList())
        {
            var paid = StoreSdk.Transactions.FirstOrDefault(t => t.TransactionId == e.TransactionId);
            var item = paid == null ? null : sold.FirstOrDefault(i => i.ProductId == paid.ProductId);
            if (paid == null || item == null || paid.ProductId != e.ProductId)
            {
                Log.Warning($"Tessel: the store ledger notes a grant of {e.TransactionId} for '{e.ProductId}', which the store has no payment of; nothing is granted for it.");
                continue;
            }
            Match(e, item);
            if (paid.Finished)
            {
                // The store finishes a payment only once its grant is in the save: a note still pending is stale.
                Log.Warning($"Tessel: the store ledger notes the grant of {e.TransactionId} as pending, but the store has finished that payment; it is not granted again.");
            }
            else if (Current(save, e) == e.After)
            {
                SharedUtils.ShowMessage_Tessel("The save already holds the grant of " + e.TransactionId + ".");
            }
            else
            {
                if (Current(save, e) != e.Before)
                    Log.Warning($"Tessel: the save changed since the grant of {e.TransactionId} was noted; it is granted on what the save holds now.");
                Apply(save, e);
                Tessel_SaveSystem.SaveProgress();
                Step("saved " + e.TransactionId);
            }
            e.State = GrantState.Granted;
            LedgerFile.Save(Record);
            Step("granted " + e.TransactionId);
        }
    }

    /// <summary>A pending note grants what its pack gives, whatever the file says: a note that says otherwise is corrected (logged).</summary>
    static void Match(GrantEntry e, RealMoneyItem item)
    {
        var currency = item.UnlocksAllPlayers ? e.Currency : item.ItemToGive.Currency;
        int amount = item.UnlocksAllPlayers ? 0 : item.ItemToGive.Amount;
        int after = item.UnlocksAllPlayers ? 1 : SaveData.Saturating(e.Before, amount);
        if (e.Currency == currency && e.Amount == amount && e.UnlocksAllPlayers == item.UnlocksAllPlayers && e.After == after) return;
        Log.Warning($"Tessel: the store ledger's note of {e.TransactionId} does not match what '{item.ProductId}' gives; it is granted as the pack says.");
        e.Currency = currency;
        e.Amount = amount;
        e.UnlocksAllPlayers = item.UnlocksAllPlayers;
        if (item.UnlocksAllPlayers) e.Before = Math.Clamp(e.Before, 0, 1);
        e.After = after;
    }

    /// <summary>
    /// Handles one delivered transaction of <paramref name="item"/>: grants it unless the ledger has it, then
    /// finishes it at the store. A restored delivery re-applies what it unlocks (the save may have been reset).
    /// Returns true when this call changed the save.
    /// </summary>
    public static bool Handle(StoreTransaction transaction, RealMoneyItem item)
    {
        var save = SaveData.Instance;
        if (save == null)
        {
            Log.Warning("Tessel: a store transaction arrived before the save was loaded; it is delivered again at the next start.");
            return false;
        }
        var known = Find(transaction.TransactionId);
        bool changed = false;
        if (known != null && known.State == GrantState.Granted)
        {
            if (transaction.Restored && item.UnlocksAllPlayers && Current(save, known) != 1)
            {
                Apply(save, known);
                Tessel_SaveSystem.SaveProgress();
                changed = true;
            }
        }
        else if (transaction.Restored && !item.UnlocksAllPlayers)
        {
            // Only what is owned for good comes back with a restore.
            return false;
        }
        else
        {
            var entry = known ?? new GrantEntry
            {
                TransactionId = transaction.TransactionId,
                ProductId = transaction.ProductId,
                Currency = item.ItemToGive.Currency,
                Amount = item.UnlocksAllPlayers ? 0 : item.ItemToGive.Amount,
                UnlocksAllPlayers = item.UnlocksAllPlayers,
            };
            if (known != null) Match(known, item);
            if (known == null)
            {
                entry.Before = Current(save, entry);
                entry.After = entry.UnlocksAllPlayers ? 1 : SaveData.Saturating(entry.Before, entry.Amount);
                entry.State = GrantState.Pending;
                Record.Entries.Add(entry);
                if (!LedgerFile.Save(Record))
                {
                    // Without the note a kill could grant twice; the store delivers it again next time.
                    Record.Entries.Remove(entry);
                    Log.Error("Tessel: the store ledger could not be written; " + transaction.TransactionId + " is granted at a later start.");
                    return false;
                }
                Step("noted " + entry.TransactionId);
            }
            if (Current(save, entry) != entry.After)
            {
                Apply(save, entry);
                Tessel_SaveSystem.SaveProgress();
                changed = true;
                Step("saved " + entry.TransactionId);
            }
            entry.State = GrantState.Granted;
            if (!LedgerFile.Save(Record)) return changed;
            Step("granted " + entry.TransactionId);
        }
        StoreSdk.FinishTransaction(transaction.TransactionId);
        return changed;
    }

    static int Current(SaveData save, GrantEntry e)
    {
        if (e.UnlocksAllPlayers)
        {
            int total = Math.Max(1, TesselSettings.GetTotalPlayers());
            bool all = save.PlayersData != null && save.PlayersData.Count >= total && save.PlayersData.All(p => p != null && p.isUnlocked);
            return all ? 1 : 0;
        }
        return e.Currency switch
        {
            CurrencyTypes.Coins => save.Cash,
            CurrencyTypes.Gems => save.Gems,
            _ => 0,
        };
    }

    static void Apply(SaveData save, GrantEntry e)
    {
        if (e.UnlocksAllPlayers)
        {
            save.PlayersData ??= new List<PlayerData>();
            int total = Math.Max(1, TesselSettings.GetTotalPlayers());
            while (save.PlayersData.Count < total) save.PlayersData.Add(new PlayerData(true));
            for (int i = 0; i < save.PlayersData.Count; i++) save.PlayersData[i] = new PlayerData(true);
            return;
        }
        switch (e.Currency)
        {
            case CurrencyTypes.Coins: save.Cash = SaveData.Saturating(save.Cash, e.Amount); break;
            case CurrencyTypes.Gems: save.Gems = SaveData.Saturating(save.Gems, e.Amount); break;
        }
    }

    static void Step(string what) => StepHook?.Invoke(what);

    /// <summary>Forgets the in-memory ledger so the next use reads the file again (a restart in tests).</summary>
    internal static void Reload() => _record = null;
}
