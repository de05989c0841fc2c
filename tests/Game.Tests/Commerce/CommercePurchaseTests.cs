/*
 * Drives real-money pack purchases from button press to saved balance, and checks that one
 * transaction gives one grant. A test builds a KitTestWorld, opens the store through Open, presses
 * a pack, then either answers the purchase sheet or sets StoreSdk.ForcedOutcome, and steps frames
 * until the result has arrived. The restart tests copy the data folder with Snapshot and start a
 * second world on that copy with Restart. ForcedOutcome and the two StepHook members are static,
 * so a test that sets them clears them in a finally block.
 */
using Kiln;
using OxbelInteractive.Tessel;
using Tarn.Content.Kit;
using Tarn.Platform;

namespace Tarn.Game.Tests;

/// <summary>Packs bought for real money through the simulated platform store, granted once per transaction.</summary>
public class CommercePurchaseTests
{
    const int CoinPackIndex = 0; // 1,000 coins
    const int InspectorsIndex = 3; // non-consumable: every inspector

    static Tessel_StoreManager Open(KitTestWorld w, int cash = 0)
    {
        var store = CommerceStoreTests.OpenStore(w, cash, 0);
        w.Host.Step(2); // the product query is answered a frame later
        return store;
    }

    /// <summary>
    /// The index is the position in PackButtons, the same order the price test reads: 0 is the
    /// $0.99 pack and 3 the $2.99 one. A press the button refuses fails the test here instead of
    /// showing up later as a missing sheet.
    /// </summary>
    static void PressPack(Tessel_StoreManager store, int index) =>
        Assert.True(store.PackButtons[index].GetComponent<Kiln.UI.UiButton>()!.Press());

    /// <summary>
    /// Reads Current anew on each call, and throws with a clear message where no sheet is open.
    /// </summary>
    static PurchaseSheet Sheet() => PurchaseSheet.Current ?? throw new InvalidOperationException("no purchase sheet");

    [Fact]
    public void The_packs_show_the_store_s_prices_once_it_has_answered()
    {
        using var w = new KitTestWorld();
        var store = Open(w);
        var prices = store.PackButtons.Select(b => b.UIReferences.Price!.Text).ToArray();
        Assert.Equal(new[] { "$0.99", "$4.99", "$1.99", "$2.99" }, prices);
    }

    public static TheoryData<string, int, string?> SheetAnswers => new()
    {
        // answer on the sheet -> cash after, dialog title after
        { PurchaseSheet.BuyLabel, 1000, "Thank You !" },
        { PurchaseSheet.CancelLabel, 0, null },
    };

    [Theory]
    [MemberData(nameof(SheetAnswers))]
    public void The_sheet_buys_or_cancels(string answer, int cashAfter, string? dialog)
    {
        using var w = new KitTestWorld();
        var store = Open(w);
        PressPack(store, CoinPackIndex);
        // The sheet is there in the same frame as the press, so no step is needed before reading
        // it. The answer, in contrast, needs frames to come back.
        Assert.Equal(StoreScreen.CoinPack, Sheet().Product.Id);
        Assert.True(Sheet().Press(answer));
        w.Host.Step(2);
        Assert.Equal(cashAfter, SaveData.Instance!.Cash);
        Assert.Equal(cashAfter.ToString(), store.Coins!.Text);
        // SingleOrDefault gives null when no dialog is open, which is what the cancel row expects,
        // and throws if more than one is.
        Assert.Equal(dialog, ModalPanel.Open.SingleOrDefault()?.Request!.Title);
        if (cashAfter > 0)
        {
            var t = Assert.Single(StoreSdk.Transactions);
            Assert.True(t.Finished);
            Assert.Equal(GrantState.Granted, Assert.Single(PurchaseLedger.Entries).State);
        }
        else Assert.Empty(StoreSdk.Transactions);
    }

    [Fact]
    public void A_failed_payment_says_why_and_a_second_purchase_while_one_runs_is_refused()
    {
        using var w = new KitTestWorld();
        var store = Open(w);
        StoreSdk.ForcedOutcome = PurchaseOutcome.Failed;
        try
        {
            PressPack(store, CoinPackIndex);
            // Pressed again before any frame has run, so the first purchase is still unanswered.
            // Only one failure dialog may come out of the two presses.
            PressPack(store, CoinPackIndex);
            w.Host.Step(2);
            var d = Assert.Single(ModalPanel.Open);
            Assert.Equal("Purchase Failed", d.Request!.Title);
            Assert.Equal(StoreSdk.FailureReason, d.Request.Message);
        }
        finally { StoreSdk.ForcedOutcome = null; }
        Assert.Equal(0, SaveData.Instance!.Cash);
        Assert.Empty(StoreSdk.Transactions);

        // With the forced outcome cleared, the coin pack opens a sheet and stays pending. The gem
        // pack asked for meanwhile must come back as Failed, and neither it nor the unknown
        // product may replace the sheet already open.
        PurchaseResult? second = null;
        StoreSdk.Purchase(StoreScreen.CoinPack, _ => { });
        StoreSdk.Purchase(StoreScreen.GemPack, r => second = r);
        StoreSdk.Purchase("no.such.product", _ => { });
        w.Host.Step(2);
        Assert.Equal(PurchaseOutcome.Failed, second!.Outcome);
        Assert.Equal(StoreScreen.CoinPack, Sheet().Product.Id);
    }

    [Fact]
    public void An_unknown_product_fails_without_a_sheet()
    {
        using var w = new KitTestWorld();
        Open(w);
        // Stays null until the callback runs, so a callback that does not come within the two
        // frames also fails the test.
        PurchaseResult? r = null;
        StoreSdk.Purchase("no.such.product", x => r = x);
        w.Host.Step(2);
        Assert.Equal(PurchaseOutcome.Failed, r!.Outcome);
        Assert.Null(PurchaseSheet.Current);
    }

    [Fact]
    public void Restore_gives_back_the_inspectors_after_a_reset_but_no_coins()
    {
        using var w = new KitTestWorld();
        var store = Open(w);
        StoreSdk.ForcedOutcome = PurchaseOutcome.Success;
        try
        {
            PressPack(store, CoinPackIndex);
            // The first purchase has to end before the second starts, because a purchase asked for
            // while another runs is refused.
            w.Host.Step(2);
            PressPack(store, InspectorsIndex);
            w.Host.Step(2);
        }
        finally { StoreSdk.ForcedOutcome = null; }
        // Clears the thank-you dialogs so that the restore message can be the single open one
        // further down. ToList takes a copy, so closing a dialog cannot disturb the loop.
        foreach (var d in ModalPanel.Open.ToList()) d.Close();
        Assert.Equal(1000, SaveData.Instance!.Cash);
        Assert.All(SaveData.Instance.PlayersData, p => Assert.True(p.isUnlocked));
        Assert.Equal(TesselSettings.GetTotalPlayers(), SaveData.Instance.PlayersData.Count);

        KitTestWorld.Find<Tessel_MainMenu>().ResetGame();
        Assert.Equal(0, SaveData.Instance!.Cash);
        KitTestWorld.Click("RestorePurchases");
        w.Host.Step(2);
        Assert.Equal("Your purchases have been restored.", Assert.Single(ModalPanel.Open).Request!.Message);
        Assert.Equal(0, SaveData.Instance.Cash);
        // The count is checked as well because Assert.All passes on an empty list.
        Assert.True(SaveData.Instance.PlayersData.Count >= TesselSettings.GetTotalPlayers());
        Assert.All(SaveData.Instance.PlayersData, p => Assert.True(p.isUnlocked));
    }

    // ---------------------------------------------------------------- restarts

    /// <summary>The files of the data folder at one moment.</summary>
    static Dictionary<string, byte[]> Snapshot(string folder) =>
        Directory.GetFiles(folder).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);

    /// <summary>A new run on the files of <paramref name="files"/>: the menu opens (the store with it) and runs a few frames.</summary>
    static KitTestWorld Restart(Dictionary<string, byte[]> files)
    {
        var w = new KitTestWorld();
        // The files must be in place before the menu loads, since loading it opens the store that
        // works on them.
        foreach (var (name, bytes) in files) File.WriteAllBytes(Path.Combine(w.DataFolder, name), bytes);
        SceneDirectory.Load("MainMenu");
        w.Host.Step(4);
        return w;
    }

    /// <summary>
    /// Each entry is the beginning of a step name reported by one of the two hooks. The match is by
    /// prefix, so a hook may add details after it.
    /// </summary>
    public static TheoryData<string> GrantSteps => new() { "store recorded", "noted", "saved", "granted", "store finished" };

    [Theory]
    [MemberData(nameof(GrantSteps))]
    public void A_kill_after_any_step_of_a_grant_leaves_it_granted_exactly_once(string step)
    {
        Dictionary<string, byte[]>? atStep = null;
        using (var w = new KitTestWorld())
        {
            var store = Open(w, cash: 7);
            // Copies the folder from inside the step, so nothing written later is in the copy;
            // that is the kill. The null check keeps the first match only.
            void Hook(string s) { if (s.StartsWith(step, StringComparison.Ordinal) && atStep == null) atStep = Snapshot(w.DataFolder); }
            // Both classes report to the same hook because the listed steps are spread over the
            // store and the ledger.
            StoreSdk.StepHook = Hook;
            PurchaseLedger.StepHook = Hook;
            try
            {
                PressPack(store, CoinPackIndex);
                Sheet().Press(PurchaseSheet.BuyLabel);
                w.Host.Step(2);
            }
            finally
            {
                StoreSdk.StepHook = null;
                PurchaseLedger.StepHook = null;
            }
            // The run itself is not interrupted and ends with 7 + 1000 = 1007 coins. Only the
            // copied files show the broken-off state.
            Assert.Equal(1007, SaveData.Instance!.Cash);
        }
        Assert.NotNull(atStep);

        var files = atStep!;
        // The first run starts from the files of the kill and must complete the grant. The second
        // starts from what the first left and must not grant again: 1007 both times, not 2007.
        for (int run = 0; run < 2; run++)
        {
            using var w = Restart(files);
            Assert.Equal(1007, SaveData.Instance!.Cash);
            Assert.True(Assert.Single(StoreSdk.Transactions).Finished);
            Assert.Equal(GrantState.Granted, Assert.Single(PurchaseLedger.Entries).State);
            // Taken before the world is disposed at the end of this pass.
            files = Snapshot(w.DataFolder);
        }
    }

    [Fact]
    public void A_transaction_the_store_delivers_again_is_granted_once_and_a_purchase_survives_a_restart()
    {
        Dictionary<string, byte[]> files;
        string id;
        using (var w = new KitTestWorld())
        {
            var store = Open(w);
            PressPack(store, CoinPackIndex);
            Sheet().Press(PurchaseSheet.BuyLabel);
            w.Host.Step(2);
            id = Assert.Single(StoreSdk.Transactions).TransactionId;
            // The store hands it over once more (as after a lost finish), now and at the next start.
            StoreSdk.Transactions[0].Finished = false;
            store.OnStoreTransaction(new StoreTransaction { TransactionId = id, ProductId = StoreScreen.CoinPack });
            StoreSdk.Transactions[0].Finished = false;
            store.OnStoreTransaction(new StoreTransaction { TransactionId = id, ProductId = StoreScreen.CoinPack });
            w.Host.Step(2);
            Assert.Equal(1000, SaveData.Instance!.Cash);
            // The flag was set to false just before the last delivery, so true here means that a
            // repeated transaction is finished again even though it adds no coins.
            Assert.True(StoreSdk.Transactions[0].Finished);
            files = Snapshot(w.DataFolder);
        }
        using var after = Restart(files);
        // Three deliveries and a restart still leave 1000, not 2000 or 3000.
        Assert.Equal(1000, SaveData.Instance!.Cash);
        Assert.Equal(id, Assert.Single(PurchaseLedger.Entries).TransactionId);
    }

    [Fact]
    public void An_unreadable_ledger_is_kept_aside_and_the_store_still_sells()
    {
        using var w = new KitTestWorld();
        // Written before the store opens, so the first read of the ledger meets the broken text.
        File.WriteAllText(Path.Combine(w.DataFolder, PurchaseLedger.FileName), "{ not json");
        var store = Open(w);
        Assert.True(File.Exists(Path.Combine(w.DataFolder, PurchaseLedger.FileName + DataFile<GrantLedgerRecord>.UnreadableSuffix)));
        PressPack(store, CoinPackIndex);
        Sheet().Press(PurchaseSheet.BuyLabel);
        w.Host.Step(2);
        Assert.Equal(1000, SaveData.Instance!.Cash);
    }
}
