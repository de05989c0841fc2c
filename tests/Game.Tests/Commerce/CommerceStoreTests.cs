/*
 * Exercises the store panel where coins and gems are exchanged for each other, from the menu
 * button to the balances read back from the save file. OpenStore saves the wanted balances, loads
 * the menu and opens the panel; the purchase tests of the real-money packs use it too. Most
 * exchange tests pass in Fixture, whose positions serve as card numbers, then press a card and
 * answer the dialogs through TopDialog. Balances live in the static SaveData.Instance, which is
 * why they are set after InitializeGame and saved before the scene loads.
 */
using Kiln;
using OxbelInteractive.Tessel;
using OxbelInteractive.Tessel.Generic;
using Tarn.Content.Kit;
using Tarn.Platform;

namespace Tarn.Game.Tests;

/// <summary>The store opened from the main menu's store button: exchange items, dialogs, balances and the save.</summary>
public class CommerceStoreTests
{
    /// <summary>Opens the main menu and the store through its button, with these balances saved.</summary>
    internal static Tessel_StoreManager OpenStore(KitTestWorld w, int cash, int gems, List<VirtualItem>? items = null)
    {
        // Has to come first: the next line needs the SaveData instance to exist.
        GameManager.Instance.InitializeGame();
        SaveData.Instance!.Cash = cash;
        SaveData.Instance.Gems = gems;
        Tessel_SaveSystem.SaveProgress();
        SceneDirectory.Load("MainMenu");
        w.Host.Step(3);
        var store = Tessel_StoreManager.Instance!;
        // The list is swapped before the store button is pressed, so the first opening already
        // works on it. With null the store keeps its own catalogue.
        if (items != null) store.VirtualItems = items;
        KitTestWorld.Click("GameStore");
        w.Host.Step(2);
        Assert.True(store.StorePanel!.ActiveInHierarchy);
        return store;
    }

    /// <summary>
    /// Price is in the currency paid, amount in the currency received.
    /// </summary>
    static VirtualItem Item(string name, CurrencyTypes pay, int price, CurrencyTypes get, int amount) =>
        new() { Name = name, ItemToUse = new CurrencyData(pay, price), ItemToGive = new CurrencyData(get, amount) };

    /// <summary>
    /// The position in this list is the card number in PurchaseCases, so a new item belongs at the
    /// end. Fifty and FiftyOne lie on either side of a balance of 50, and the two hoards push a
    /// balance past int.MaxValue.
    /// </summary>
    static List<VirtualItem> Fixture() => new()
    {
        Item("Fifty", CurrencyTypes.Coins, 50, CurrencyTypes.Gems, 1),
        Item("FiftyOne", CurrencyTypes.Coins, 51, CurrencyTypes.Gems, 1),
        Item("Gem Pouch", CurrencyTypes.Coins, 100, CurrencyTypes.Gems, 5),
        Item("Strange", CurrencyTypes.Other, 0, CurrencyTypes.Coins, 10),
        Item("Coins For Gems", CurrencyTypes.Gems, 5, CurrencyTypes.Coins, 90),
        Item("Coin Hoard", CurrencyTypes.Gems, 1, CurrencyTypes.Coins, int.MaxValue),
        Item("Gem Hoard", CurrencyTypes.Coins, 1, CurrencyTypes.Gems, int.MaxValue),
    };

    static void PressCard(Tessel_StoreManager store, int index) =>
        Assert.True(store.VirtualButtons[index].GetComponent<Kiln.UI.UiButton>()!.Press());

    /// <summary>
    /// Demands exactly one open dialog, so each use after an answer also proves that the dialog
    /// before it has closed.
    /// </summary>
    static ModalPanel TopDialog() => Assert.Single(ModalPanel.Open);

    /// <summary>
    /// A price equal to the balance is enough: 50 coins buy Fifty and leave 0, while FiftyOne is
    /// refused. Gem Pouch takes 130 - 100 = 30 coins and gives 2 + 5 = 7 gems. Strange is refused
    /// even at price 0, because its currency is neither coins nor gems. Coin Hoard takes one of 3
    /// gems and adds int.MaxValue to 5000 coins, which stops at int.MaxValue.
    /// </summary>
    public static TheoryData<int, int, int, string, string, int, int> PurchaseCases => new()
    {
        // cash, gems, card -> first dialog title, its message, cash and gems after answering "Purchase" where asked
        { 50, 0, 0, "Confirm your purchase", "Do you want to buy Fifty for 50 Coins?", 0, 1 },
        { 50, 0, 1, "Uhh Ohh !", "You don't have enough Coins.", 50, 0 },
        { 130, 2, 2, "Confirm your purchase", "Do you want to buy Gem Pouch for 100 Coins?", 30, 7 },
        { 999, 999, 3, "Uhh Ohh !", "You don't have enough Other.", 999, 999 },
        { 0, 4, 4, "Uhh Ohh !", "You don't have enough Gems.", 0, 4 },
        { 0, 5, 4, "Confirm your purchase", "Do you want to buy Coins For Gems for 5 Gems?", 90, 0 },
        // A grant past the largest balance stops there instead of wrapping round to a debt.
        { 5000, 3, 5, "Confirm your purchase", "Do you want to buy Coin Hoard for 1 Gems?", int.MaxValue, 2 },
        { 10, 7, 6, "Confirm your purchase", "Do you want to buy Gem Hoard for 1 Coins?", 9, int.MaxValue },
    };

    [Theory]
    [MemberData(nameof(PurchaseCases))]
    public void A_card_asks_to_confirm_or_says_what_is_missing_and_a_purchase_moves_both_balances(
        int cash, int gems, int card, string title, string message, int cashAfter, int gemsAfter)
    {
        using var w = new KitTestWorld();
        var store = OpenStore(w, cash, gems, Fixture());
        PressCard(store, card);
        var dialog = TopDialog();
        Assert.Equal(title, dialog.Request!.Title);
        Assert.Equal(message, dialog.Request.Message);
        // The expected title also decides the path: a confirmed purchase goes through two dialogs,
        // a refusal through one.
        if (title == "Confirm your purchase")
        {
            Assert.True(dialog.Press("Purchase"));
            var done = TopDialog();
            Assert.Equal("Item Purchased", done.Request!.Title);
            var item = store.VirtualItems[card];
            Assert.Equal($"{item.Name} has been purchased and {item.ItemToGive.Amount} {item.ItemToGive.Currency} have been to your inventory.",
                done.Request.Message);
            done.Press("Ok");
        }
        else dialog.Press("Ok");

        Assert.Equal((cashAfter, gemsAfter), (SaveData.Instance!.Cash, SaveData.Instance.Gems));
        Assert.Equal(cashAfter.ToString(), store.Coins!.Text);
        Assert.Equal(gemsAfter.ToString(), store.Gems!.Text);
        // What the save file holds, read back as the next start would.
        SaveData.Instance = null;
        GameManager.Instance.InitializeGame();
        // The test does not save after the purchase, so the new balances can only be here if the
        // purchase wrote them itself. In the refused rows this reads what OpenStore saved.
        Assert.Equal((cashAfter, gemsAfter), (SaveData.Instance!.Cash, SaveData.Instance.Gems));
    }

    [Fact]
    public void A_confirmation_after_the_balance_fell_or_without_a_waiting_item_changes_nothing()
    {
        using var w = new KitTestWorld();
        var store = OpenStore(w, 100, 0, Fixture());
        // -1 means that no card is waiting for an answer. A confirmation in that state must return
        // without a dialog and without touching the balances.
        Assert.Equal(-1, store.tempID);
        store.PurchaseVirtualItem();
        Assert.Empty(ModalPanel.Open);
        Assert.Equal((100, 0), (SaveData.Instance!.Cash, SaveData.Instance.Gems));

        PressCard(store, 2);
        SaveData.Instance.Cash = 40; // spent elsewhere while the question was open
        TopDialog().Press("Purchase");
        // The price of 100 is compared with the balance again on confirmation, so the 40 coins
        // left are not driven to -60.
        Assert.Equal("Uhh Ohh !", TopDialog().Request!.Title);
        Assert.Equal((40, 0), (SaveData.Instance.Cash, SaveData.Instance.Gems));
    }

    [Fact]
    public void Cancelling_keeps_the_balances_and_the_next_confirmation_buys_the_latest_card()
    {
        using var w = new KitTestWorld();
        var store = OpenStore(w, 200, 0, Fixture());
        PressCard(store, 0);
        TopDialog().Press("Cancel");
        Assert.Equal((200, 0), (SaveData.Instance!.Cash, SaveData.Instance.Gems));
        PressCard(store, 2);
        TopDialog().Press("Purchase");
        // 200 - 100 = 100 coins and 5 gems, the Gem Pouch alone. Had the cancelled Fifty been
        // bought instead, this would read 150 and 1.
        Assert.Equal((100, 5), (SaveData.Instance.Cash, SaveData.Instance.Gems));
    }

    [Fact]
    public void Opening_keeps_the_time_scale_closing_sets_the_default_builds_cards_once_and_updates_the_menu()
    {
        using var w = new KitTestWorld();
        var store = OpenStore(w, 100, 0);
        Assert.Equal(StoreScreen.Catalogue().Count, store.VirtualButtons.Count);
        // Ties the default catalogue to an item of 5 gems for 100 coins. The purchase of card 0
        // below spends the whole balance of 100, hence the "0$" in the menu.
        Assert.Contains(store.VirtualItems, i => i.ItemToUse.Currency == CurrencyTypes.Coins && i.ItemToUse.Amount == 100
                                                  && i.ItemToGive.Currency == CurrencyTypes.Gems && i.ItemToGive.Amount == 5);
        Assert.Equal(1f, GameClock.TimeScale);
        PressCard(store, 0);
        TopDialog().Press("Purchase");
        TopDialog().Press("Ok");
        // Moved away from 1 so that the value after closing shows a real change, not the untouched
        // default.
        GameClock.TimeScale = 0.3f;
        KitTestWorld.Click("CloseStore");
        Assert.Equal(1f, GameClock.TimeScale);
        Assert.False(store.StorePanel!.ActiveInHierarchy);
        Assert.Equal("0$", KitTestWorld.Find<Tessel_MainMenu>().CashText!.Text);

        int cards = store.VirtualButtons.Count;
        KitTestWorld.Click("GameStore");
        Assert.Equal(cards, store.VirtualButtons.Count);
        // Counts the container's children too, since a second build could leave extra cards in the
        // scene while the button list looks right.
        Assert.Equal(cards, store.VirtualButtonContainer!.Children.Count);
    }

    [Fact]
    public void The_splash_store_lives_on_into_the_menu_and_the_menu_copy_removes_itself()
    {
        using var w = new KitTestWorld();
        SceneDirectory.Load("SplashScreen");
        w.Host.Step(2);
        var first = Tessel_StoreManager.Instance;
        Assert.NotNull(first);
        Assert.True(w.RunUntilScene("MainMenu"));
        // Gives the copy that came with the menu scene frames in which to remove itself.
        w.Host.Step(2);
        Assert.Same(first, Tessel_StoreManager.Instance);
        // Inactive objects are included, so a copy that was merely hidden would still be counted.
        Assert.Single(SceneDirectory.FindComponents<Tessel_StoreManager>(includeInactive: true));
    }

    [Fact]
    public void Without_a_store_the_demo_button_warns()
    {
        // No scenes are registered, so nothing has created a store when the button is pressed.
        using var w = new KitTestWorld(registerScenes: false);
        new SceneObject("Demo").AddComponent<Tessel_Demo>().OpenStore();
        // Compared with the text as the code logs it, so the spelling must stay the same on both
        // sides.
        Assert.True(w.LogLines.Contains("StoreManager Instace not found !"));
    }
}
