/*
 * Keeps two kinds of cards on one panel, each card tied to its catalogue entry by list index. The
 * first OpenStore builds them through BuildButtons. A click on a currency card goes through
 * QueuePurchaseVirtualItem, which checks the balance, stores the index in tempID and opens a
 * dialog whose confirmation runs PurchaseVirtualItem. A click on a pack goes to StoreSdk.Purchase,
 * but the goods arrive separately through OnStoreTransaction, the observer that
 * InitializePurchases sets once the game is initialized. Prices may arrive before or after the
 * cards exist, so RefreshPackPrices runs at both moments.
 */
using System.Globalization;
using Kiln;
using Kiln.UI;
using OxbelInteractive.Shared;
using OxbelInteractive.Tessel.Generic;
using Tarn.Platform;

namespace OxbelInteractive.Tessel;

/// <summary>
/// The kit's store: one persistent panel that exchanges the game's currencies (coins are
/// <see cref="SaveData.Cash"/>, gems <see cref="SaveData.Gems"/>) after a confirmation, and beside them sells
/// packs for real money through the platform store (<see cref="StoreSdk"/>), granted through the
/// <see cref="PurchaseLedger"/> exactly once per transaction.
/// </summary>
public sealed class Tessel_StoreManager : Component
{
    public static Tessel_StoreManager? Instance { get; private set; }

    /// <summary>
    /// True once the cards exist. OpenStore builds them only while this is false, so entries added
    /// to the lists afterwards get no card.
    /// </summary>
    public bool isInitialized;
    public List<VirtualItem> VirtualItems = new();
    public Template? VirtualButtonTemplate;
    public SceneObject? VirtualButtonContainer;
    public SceneObject? StorePanel;
    public UiLabel? Coins;
    public UiLabel? Gems;
    public List<Tessel_StoreButton> VirtualButtons = new();
    /// <summary>
    /// Index in VirtualItems of the item the confirm dialog asks about, -1 before one is chosen. It
    /// is kept in a field because the dialog's callback takes no argument.
    /// </summary>
    public int tempID = -1;

    /// <summary>The real-money packs, in the order their cards are built.</summary>
    public List<RealMoneyItem> RealMoneyItems = new();
    /// <summary>Card to copy for each pack; carries a <see cref="Tessel_StoreButton"/> and a clickable button.</summary>
    public Template? PackButtonTemplate;
    public SceneObject? PackButtonContainer;
    public List<Tessel_StoreButton> PackButtons = new();
    /// <summary>The products the store answered with, by id.</summary>
    public readonly Dictionary<string, StoreProduct> Products = new();

    /// <summary>Raised after the store has closed (the menu refreshes its cash chip).</summary>
    public event Action? OnStoreClosed;

    static Tessel_StoreManager()
    {
        EngineReset.Register(() => Instance = null);
    }

    protected override void OnCreated()
    {
        // A second store, for example from a scene loaded again, hides its own panel and goes
        // away. It returns before subscribing, so purchases are initialized by the surviving
        // instance alone.
        if (Instance != null && !Instance.IsDestroyed && Instance != this)
        {
            StorePanel?.SetActive(false);
            SceneObject.Destroy(Object);
            return;
        }
        Instance = this;
        StorePanel?.SetActive(false);
        Object.KeepAcrossLoads();
        // Subscribed before InitializeGame is called, so an event raised during that call is still
        // heard.
        GameManager.Instance.OnGameInitialized += InitializePurchases;
        GameManager.Instance.InitializeGame();
    }

    protected override void OnDestroyed()
    {
        // A rejected duplicate is destroyed too; without this test it would clear the live store's
        // Instance and transaction observer.
        if (Instance != this) return;
        Instance = null;
        StoreSdk.SetTransactionObserver(null);
    }

    /// <summary>Settles interrupted grants, hears paid transactions and asks the store for the packs' prices.</summary>
    void InitializePurchases()
    {
        // Unsubscribing first makes this run once, even if the event is raised again.
        GameManager.Instance.OnGameInitialized -= InitializePurchases;
        // Recovery comes before the observer is set, so interrupted grants are dealt with before
        // new transactions are delivered to this store.
        PurchaseLedger.Recover(RealMoneyItems);
        StoreSdk.SetTransactionObserver(OnStoreTransaction);
        var ids = RealMoneyItems.Select(i => i.ProductId).ToList();
        if (ids.Count == 0) return;
        StoreSdk.QueryProducts(ids, (found, unknown) =>
        {
            foreach (var p in found) Products[p.Id] = p;
            foreach (var id in unknown) Log.Warning("Tessel: the store does not offer the product '" + id + "'.");
            // If the answer comes before the store was first opened, there are no cards and this
            // does nothing; the prices wait in Products until BuildButtons refreshes again.
            RefreshPackPrices();
        });
    }

    public void OpenStore(bool StopTime)
    {
        if (!isInitialized) BuildButtons();
        UpdateCurrency();
        StorePanel?.SetActive(true);
        ButtonPressed();
        // Only the opening is conditional: CloseStore puts the default time scale back whether or
        // not the store had stopped time.
        if (StopTime) GameClock.TimeScale = TesselSettings.GetPauseTimeScale();
    }

    void BuildButtons()
    {
        tempID = -1;
        UpdateCurrency();
        for (int i = 0; i < VirtualItems.Count; i++)
        {
            var button = Copy(VirtualButtonTemplate, VirtualButtonContainer);
            if (button == null) break;
            button.Initialize(VirtualItems[i]);
            VirtualButtons.Add(button);
            // A for loop has one variable shared by all its lambdas, so each click needs its own
            // copy. With three items, capturing i would make every card pass 3, which
            // QueuePurchaseVirtualItem refuses as out of range.
            int id = i;
            Click(button, () => QueuePurchaseVirtualItem(id));
        }
        for (int i = 0; i < RealMoneyItems.Count; i++)
        {
            var button = Copy(PackButtonTemplate, PackButtonContainer);
            // Stopping rather than skipping keeps PackButtons[i] matched with RealMoneyItems[i],
            // which RefreshPackPrices relies on.
            if (button == null) break;
            PackButtons.Add(button);
            int id = i;
            Click(button, () => QueueRealMoneyPurchase(id));
        }
        RefreshPackPrices();
        isInitialized = true;
    }

    /// <summary>
    /// Returns null when there is no template or the copy carries no Tessel_StoreButton, and the
    /// caller then stops building that row. Without a container the copy is made with no parent
    /// given.
    /// </summary>
    static Tessel_StoreButton? Copy(Template? template, SceneObject? container)
    {
        if (template == null) return null;
        var o = container != null ? template.Instantiate(container) : template.Instantiate();
        var button = o.GetComponent<Tessel_StoreButton>();
        if (button == null) Log.Warning("Tessel: the store's button template has no Tessel_StoreButton.");
        return button;
    }

    static void Click(Tessel_StoreButton button, Action action)
    {
        var ui = button.GetComponent<UiButton>();
        if (ui == null) return;
        // Drops listeners the button already has, so a click runs this action and nothing else
        // registered before it.
        ui.OnClick.RemoveAllListeners();
        ui.OnClick.AddListener(action);
    }

    /// <summary>Writes each pack's name and the store's price text (or "..." until the store has answered).</summary>
    void RefreshPackPrices()
    {
        for (int i = 0; i < PackButtons.Count && i < RealMoneyItems.Count; i++)
        {
            var item = RealMoneyItems[i];
            var ui = PackButtons[i].UIReferences;
            // When the id is found the product is taken as non-null below. The Currency label is
            // not written here, so it keeps the text of the template.
            bool known = Products.TryGetValue(item.ProductId, out var product);
            if (ui.Name != null) ui.Name.Text = item.Name;
            if (ui.Gives != null) ui.Gives.Text = item.Gives;
            if (ui.Icon != null) ui.Icon.Texture = item.Icon;
            if (ui.Price != null) ui.Price.Text = known ? product!.PriceText : "...";
        }
    }

    /// <summary>
    /// An exact balance is enough: 100 coins pay a price of 100. Without a save, or for a currency
    /// that has no case here, the answer is false and the purchase is refused.
    /// </summary>
    public bool CurrencyCheck(int amount, CurrencyTypes currency)
    {
        var save = SaveData.Instance;
        if (save == null) return false;
        return currency switch
        {
            CurrencyTypes.Coins => save.Cash >= amount,
            CurrencyTypes.Gems => save.Gems >= amount,
            _ => false,
        };
    }

    public void QueuePurchaseVirtualItem(int id)
    {
        if (id < 0 || id >= VirtualItems.Count)
        {
            Log.Warning("Tessel: the store has no item " + id + ".");
            return;
        }
        var item = VirtualItems[id];
        if (CurrencyCheck(item.ItemToUse.Amount, item.ItemToUse.Currency))
        {
            // Set only after the balance check passed, so a refused click leaves the earlier value
            // untouched.
            tempID = id;
            ShowItemPurchasePrompt(item.Name, item.ItemToUse.Amount.ToString(CultureInfo.InvariantCulture), item.ItemToUse.Currency);
        }
        else ShowDismissPrompt("Uhh Ohh !", "You don't have enough " + item.ItemToUse.Currency + ".");
    }

    public void ShowItemPurchasePrompt(string itemName, string itemPrice, CurrencyTypes currency)
    {
        NativeServices.ShowConfirm("Confirm your purchase", "Do you want to buy " + itemName + " for " + itemPrice + " " + currency + "?",
            "Cancel", "Purchase", PurchaseVirtualItem);
    }

    /// <summary>The confirmation of the purchase dialog: pays the price and gives the item.</summary>
    public void PurchaseVirtualItem()
    {
        // No item waiting, or one that is gone from the catalogue: nothing to buy.
        if (tempID < 0 || tempID >= VirtualItems.Count) return;
        var item = VirtualItems[tempID];
        var save = SaveData.Instance;
        if (save == null) return;
        // The balance may have changed while the dialog was open: check the price again.
        if (!CurrencyCheck(item.ItemToUse.Amount, item.ItemToUse.Currency))
        {
            ShowDismissPrompt("Uhh Ohh !", "You don't have enough " + item.ItemToUse.Currency + ".");
            return;
        }
        // The price goes in as a negative amount: an item costing 50 coins and giving 5 gems calls
        // this with -50 for Coins, then 5 for Gems. Both changes are made before the one save, so
        // progress is never written here with the price paid and the item still missing.
        AddToBalance(save, item.ItemToUse.Currency, -item.ItemToUse.Amount);
        AddToBalance(save, item.ItemToGive.Currency, item.ItemToGive.Amount);
        Tessel_SaveSystem.SaveProgress();
        if (GameManager.Instance.TryGetSFXController(out var sfx)) sfx.PlaySingleSFX(SoundType.VirtualItemPurchased);
        ShowDismissPrompt("Item Purchased", item.Name + " has been purchased and " + item.ItemToGive.Amount.ToString(CultureInfo.InvariantCulture)
            + " " + item.ItemToGive.Currency + " have been to your inventory.");
        UpdateCurrency();
    }

    /// <summary>
    /// Both balances change through SaveData.Saturating instead of a plain sum. A currency with no
    /// case leaves the save as it is.
    /// </summary>
    static void AddToBalance(SaveData save, CurrencyTypes currency, int amount)
    {
        switch (currency)
        {
            case CurrencyTypes.Coins: save.Cash = SaveData.Saturating(save.Cash, amount); break;
            case CurrencyTypes.Gems: save.Gems = SaveData.Saturating(save.Gems, amount); break;
        }
    }

    public void ShowDismissPrompt(string title, string message) => NativeServices.ShowAlert(title, message, "Ok", null);

    public void UpdateCurrency()
    {
        var save = SaveData.Instance;
        if (save == null) return;
        if (Coins != null) Coins.Text = save.Cash.ToString(CultureInfo.InvariantCulture);
        if (Gems != null) Gems.Text = save.Gems.ToString(CultureInfo.InvariantCulture);
    }

    public void CloseStore()
    {
        UpdateCurrency();
        StorePanel?.SetActive(false);
        GameClock.TimeScale = TesselSettings.GetDefaultTimeScale();
        ButtonPressed();
        // Raised last, when the panel is hidden and the time scale restored, so listeners see the
        // store already closed.
        OnStoreClosed?.Invoke();
    }

    public void ButtonPressed()
    {
        if (GameManager.Instance.TryGetSFXController(out var sfx)) sfx.PlaySingleSFX(SoundType.ButtonPressed);
    }

    // ---------------------------------------------------------------- real money

    /// <summary>Buys pack <paramref name="id"/> on the platform store's sheet.</summary>
    public void QueueRealMoneyPurchase(int id)
    {
        if (id < 0 || id >= RealMoneyItems.Count)
        {
            Log.Warning("Tessel: the store has no pack " + id + ".");
            return;
        }
        ButtonPressed();
        var item = RealMoneyItems[id];
        // One purchase at a time: a second click while the platform's sheet is busy is only
        // logged, with no dialog for the player.
        if (StoreSdk.IsPurchaseRunning)
        {
            SharedUtils.ShowMessage_Tessel("A purchase is already running; " + item.ProductId + " is not started.");
            return;
        }
        // This callback only reports the outcome. The grant is made in OnStoreTransaction through
        // the ledger, so giving the item here as well would pay it out twice.
        StoreSdk.Purchase(item.ProductId, result =>
        {
            switch (result.Outcome)
            {
                case PurchaseOutcome.Success:
                    ShowDismissPrompt("Thank You !", item.Name + " has been added to your inventory.");
                    break;
                case PurchaseOutcome.Cancelled:
                    SharedUtils.ShowMessage_Tessel("The purchase of " + item.ProductId + " was cancelled.");
                    break;
                default:
                    ShowDismissPrompt("Purchase Failed", result.Reason);
                    break;
            }
        });
    }

    /// <summary>Asks the store for every non-consumable the player owns; they are unlocked again.</summary>
    public void RestorePurchases()
    {
        ButtonPressed();
        // The count only chooses the message; nothing is unlocked in this callback.
        StoreSdk.RestorePurchases(count => ShowDismissPrompt("Restore Purchases",
            count > 0 ? "Your purchases have been restored." : "There were no purchases to restore."));
    }

    /// <summary>The store's observer: every paid transaction, at purchase and again until finished.</summary>
    internal void OnStoreTransaction(StoreTransaction transaction)
    {
        // Matched by product id, and the first entry wins if two packs share one.
        var item = RealMoneyItems.FirstOrDefault(i => i.ProductId == transaction.ProductId);
        if (item == null)
        {
            // Left unfinished: a later build that sells it grants it then.
            Log.Warning("Tessel: the store delivered " + transaction.TransactionId + " for '" + transaction.ProductId + "', which this game does not sell.");
            return;
        }
        if (PurchaseLedger.Handle(transaction, item))
        {
            if (GameManager.Instance.TryGetSFXController(out var sfx)) sfx.PlaySingleSFX(SoundType.VirtualItemPurchased);
        }
        // Runs whatever Handle returned, so the labels show the current balance even when no sound
        // is played.
        UpdateCurrency();
    }
}
