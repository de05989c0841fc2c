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

    static readonly DataFile<GrantLedgerRecord> LedgerFile = new(FileName, "store ledger");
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

    /// <summary>Settles the notes of grants a kill interrupted; the save must be loaded.</summary>
    public static void Recover()
    {
        var save = SaveData.Instance;
        if (save == null) return;
        foreach (var e in Record.Entries.Where(x => x.State == GrantState.Pending).ToList())
        {
            if (Current(save, e) == e.After)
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
