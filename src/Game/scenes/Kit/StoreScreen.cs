/*
 * Builds the in-game store once and keeps it across scenes: a manager component on a root object,
 * a full-screen panel under it, and the goods both sides of the store need. Build refreshes the
 * platform product list, returns the living store if there is one, and otherwise creates the root
 * inactive, fills the manager's fields and activates it last. Catalogue and Packs describe the
 * goods, with pictures from StoreArt. The manager receives these lists together with card
 * templates, whose factories call Card to make a card and fill the references on its store button.
 */
using System.Numerics;
using Kiln;
using Kiln.UI;
using OxbelInteractive.Tessel;
using OxbelInteractive.Tessel.Generic;
using Tarn.Platform;

namespace Tarn.Content.Kit;

/// <summary>
/// The store as the splash and main-menu scenes carry it: a persistent "Tessel_StoreManager" object with the
/// full-screen store panel (both balances, the exchange cards, the real-money packs, Restore Purchases and
/// close), the authored catalogue, and the products the platform store offers for the game.
/// </summary>
public static class StoreScreen
{
    /// <summary>
    /// These ids tie a pack in Packs to the product of the same id in ConfigureStoreProducts. Both
    /// use the constants, so a new pack needs an entry in each list. The amounts are written out
    /// separately in both places and must be changed together.
    /// </summary>
    public const string CoinPack = "tarn.coins.1000";
    public const string CoinVault = "tarn.coins.6000";
    public const string GemPack = "tarn.gems.60";
    public const string AllInspectors = "tarn.inspectors.all";

    /// <summary>The exchange catalogue: each item costs one currency and gives the other.</summary>
    public static List<VirtualItem> Catalogue() => new()
    {
        Item("Gem Pouch", "A handful of gems for your coins.", StoreArtKind.GemPouch, CurrencyTypes.Coins, 100, CurrencyTypes.Gems, 5),
        Item("Gem Pile", "A heap of gems at a better rate.", StoreArtKind.GemPile, CurrencyTypes.Coins, 450, CurrencyTypes.Gems, 25),
        Item("Coin Stack", "Turn a few gems into coins.", StoreArtKind.CoinStack, CurrencyTypes.Gems, 5, CurrencyTypes.Coins, 90),
        Item("Coin Chest", "A chest of coins for your gems.", StoreArtKind.CoinChest, CurrencyTypes.Gems, 40, CurrencyTypes.Coins, 800),
    };

    /// <summary>The packs sold for real money.</summary>
    public static List<RealMoneyItem> Packs() => new()
    {
        Pack(CoinPack, "Coin Crate", StoreArtKind.CoinStack, CurrencyTypes.Coins, 1000),
        Pack(CoinVault, "Coin Vault", StoreArtKind.CoinChest, CurrencyTypes.Coins, 6000),
        Pack(GemPack, "Gem Hoard", StoreArtKind.GemPile, CurrencyTypes.Gems, 60),
        new RealMoneyItem { ProductId = AllInspectors, Name = "All Inspectors", Icon = StoreArt.For(StoreArtKind.InspectorBadge), UnlocksAllPlayers = true,
            Gives = "Every inspector, for good" },
    };

    /// <summary>What the platform store has set up for this game.</summary>
    public static void ConfigureStoreProducts()
    {
        // The list is emptied first because Build comes here on every call; without this a second
        // visit to the menu would add the four products again.
        StoreSdk.Catalogue.Clear();
        StoreSdk.Catalogue.AddRange(new[]
        {
            new StoreProduct(CoinPack, "Coin Crate · 1,000 Coins", "$0.99", StoreProductKind.Consumable),
            new StoreProduct(CoinVault, "Coin Vault · 6,000 Coins", "$4.99", StoreProductKind.Consumable),
            new StoreProduct(GemPack, "Gem Hoard · 60 Gems", "$1.99", StoreProductKind.Consumable),
            new StoreProduct(AllInspectors, "All Inspectors", "$2.99", StoreProductKind.NonConsumable),
        });
    }

    /// <summary>
    /// The first currency and number are what the player pays (ItemToUse), the second what the
    /// player receives (ItemToGive). Gem Pouch, for example, takes 100 coins and gives 5 gems.
    /// </summary>
    static VirtualItem Item(string name, string description, StoreArtKind art, CurrencyTypes pay, int price, CurrencyTypes get, int amount) => new()
    {
        Name = name,
        Description = description,
        Icon = StoreArt.For(art),
        ItemToUse = new CurrencyData(pay, price),
        ItemToGive = new CurrencyData(get, amount),
    };

    /// <summary>
    /// The caption is made from the same amount that is granted, so the two cannot drift apart. The
    /// invariant culture fixes the comma whatever the device language: 6000 coins reads "6,000
    /// Coins". The currency word is the enum member's name.
    /// </summary>
    static RealMoneyItem Pack(string id, string name, StoreArtKind art, CurrencyTypes currency, int amount) => new()
    {
        ProductId = id, Name = name, Icon = StoreArt.For(art), ItemToGive = new CurrencyData(currency, amount),
        Gives = amount.ToString("N0", System.Globalization.CultureInfo.InvariantCulture) + " " + currency,
    };

    /// <summary>Builds the store object, or gives the one that already lives (it is kept across scenes).</summary>
    public static Tessel_StoreManager Build()
    {
        // Done before the early return, so the product list is set up again even when the store
        // object already lives.
        ConfigureStoreProducts();
        // The pattern fails for null and for a destroyed instance alike, and both cases go on to
        // build a new store.
        if (Tessel_StoreManager.Instance is { IsDestroyed: false } live) return live;
        var root = new SceneObject("Tessel_StoreManager");
        // Kept inactive while the fields below are filled, so the manager does not become active
        // with its containers, templates or panel still missing.
        root.SetActive(false);
        var store = root.AddComponent<Tessel_StoreManager>();
        store.VirtualItems = Catalogue();
        store.RealMoneyItems = Packs();

        var canvas = UiBuild.Canvas("Store Canvas", sortOrder: 500, parent: root).Object;
        var panel = UiBuild.Box(canvas, "StorePanel");
        panel.Stretch();
        var p = panel.Object;
        // Covers the whole panel and takes the pointer, so clicks beside the cards do not fall
        // through to the menu behind. The band and stripe are decoration and let the pointer pass.
        UiBuild.FullImage(p, "Blocker", KitStyle.Backdrop).RaycastTarget = true;
        var band = UiBuild.Image(p, "TopBand", new Color(0.11f, 0.15f, 0.24f));
        band.Rect.Place(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(1920, 150), new Vector2(0.5f, 0f));
        band.RaycastTarget = false;
        var stripe = UiBuild.Image(p, "AccentStripe", KitStyle.Amber);
        // Starts at y 150, exactly where the 150-high band ends; change both together.
        stripe.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 150), new Vector2(1920, 6), new Vector2(0.5f, 0f));
        stripe.RaycastTarget = false;
        KitStyle.Label(p, "Title", "STORE", new Vector2(0f, 0f), new Vector2(70, 25), new Vector2(340, 100), 72, KitStyle.Text, TextAlign.Left, bold: true);

        // The top right is laid out from right edges: the close button ends at -40, the gem chip
        // at -150 and the coin chip at -510. Chips are 330 wide, which leaves 30 between the two.
        store.Coins = Balance(p, "CoinsChip", StoreArtKind.Coin, new Vector2(-510, 35));
        store.Gems = Balance(p, "GemsChip", StoreArtKind.Gem, new Vector2(-150, 35));
        var close = KitShell.RoundButton(p, "CloseStore", "", new Vector2(1f, 0f), new Vector2(-40, 35), 84, KitStyle.Danger, store.CloseStore, 40);
        // With the pivot in the top right corner, the offset (-40, 35) is the gap between the
        // button's own corner and the canvas corner.
        close.Object.GetComponent<UiRect>()!.Pivot = new Vector2(1f, 0f);
        KitIcons.Place(close, KitIcon.Close, 0.5f);

        Section(p, "ExchangeTitle", "EXCHANGE", "Trade coins and gems", 190);
        var exchange = UiBuild.Box(p, "VirtualButtonContainer");
        // The width is exactly four cards and their gaps: 4 * 400 + 3 * 40 = 1720. A fifth item, a
        // wider card or more spacing in ConfigureRow needs a new width here and in the pack row.
        exchange.Place(new Vector2(0.5f, 0f), new Vector2(0, 250), new Vector2(1720, 330), new Vector2(0.5f, 0f));
        var row = exchange.Object.AddComponent<UiStackLayout>();
        ConfigureRow(row);
        store.VirtualButtonContainer = exchange.Object;
        // The template holds a factory, not a finished card. The card height equals the row's
        // height of 330, as the pack cards match theirs of 270.
        store.VirtualButtonTemplate = new Template("Store Card", () => Card("Store Card", new Vector2(400, 330), KitStyle.PanelLight, exchange: true));

        // The sections are stacked by hand: the exchange row ends at 250 + 330 = 580, this heading
        // is at 610 and the pack row runs from 670 to 940. Moving one means moving those below it.
        Section(p, "PacksTitle", "PACKS", "Real money · sandbox store", 610);
        var packs = UiBuild.Box(p, "PackButtonContainer");
        packs.Place(new Vector2(0.5f, 0f), new Vector2(0, 670), new Vector2(1720, 270), new Vector2(0.5f, 0f));
        ConfigureRow(packs.Object.AddComponent<UiStackLayout>());
        store.PackButtonContainer = packs.Object;
        store.PackButtonTemplate = new Template("Pack Card", () => Card("Pack Card", new Vector2(400, 270), new Color(0.16f, 0.2f, 0.3f), exchange: false));

        var restore = KitStyle.Button(p, "RestorePurchases", "Restore Purchases", new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(520, 96),
            KitStyle.Muted, store.RestorePurchases, 36);
        // The bottom centre pivot makes -40 the gap under the button, whatever its height.
        restore.Object.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f, 1f);

        store.StorePanel = p;
        // Last on purpose: by now the catalogue, labels, containers, templates and panel are all
        // assigned.
        root.SetActive(true);
        return store;
    }

    /// <summary>
    /// Shared by both rows, so cards keep the same 40-unit gap and centring in each; the 1720 width
    /// of the containers counts on that spacing.
    /// </summary>
    static void ConfigureRow(UiStackLayout row)
    {
        row.Horizontal = true;
        row.Spacing = 40;
        row.BlockAlignment = LayoutAlign.Center;
    }

    /// <summary>
    /// Returns the amount label, which Build hands to the manager as its coin or gem display; "0"
    /// is just the starting text. The corner radius of 42 is half the chip's height, which gives
    /// fully round ends.
    /// </summary>
    static UiLabel Balance(SceneObject parent, string name, StoreArtKind art, Vector2 at)
    {
        var chip = KitStyle.RoundedPanel(parent, name, new Vector2(1f, 0f), at, new Vector2(330, 84), KitStyle.PanelLight, 42);
        chip.Rect.Pivot = new Vector2(1f, 0f);
        var icon = UiBuild.Image(chip.Object, "Icon", Color.White, StoreArt.For(art));
        icon.Rect.Place(new Vector2(0f, 0.5f), new Vector2(50, 0), new Vector2(72, 72));
        icon.RaycastTarget = false;
        return KitStyle.Label(chip.Object, "Amount", "0", new Vector2(0.5f, 0.5f), new Vector2(35, 0), new Vector2(220, 70), 44, KitStyle.Text, bold: true);
    }

    /// <summary>
    /// The note starts 300 units right of the title and 8 lower, because its smaller type (30
    /// against 44) would otherwise sit too high beside it.
    /// </summary>
    static void Section(SceneObject parent, string name, string title, string note, float y)
    {
        KitStyle.Label(parent, name, title, new Vector2(0f, 0f), new Vector2(100, y), new Vector2(400, 60), 44, KitStyle.Amber, TextAlign.Left, bold: true);
        KitStyle.Label(parent, name + " Note", note, new Vector2(0f, 0f), new Vector2(400, y + 8), new Vector2(700, 50), 30, KitStyle.SoftText, TextAlign.Left);
    }

    /// <summary>A clickable card: picture, name, what it gives, and the price (with its currency on exchange cards).</summary>
    static SceneObject Card(string name, Vector2 size, Color colour, bool exchange)
    {
        // The texts and icon start empty; the card's job is to hand them over through
        // UIReferences, where an item can be filled in later. The exchange flag picks the larger
        // measures for the 330-high card and the smaller ones for the 270-high pack card.
        var o = new SceneObject(name);
        var rect = o.AddComponent(new UiRect());
        rect.SizeDelta = size;
        // The rounded texture is made at the card's own size, so the 30-unit corners are not
        // stretched.
        o.AddComponent(new UiImage { Color = colour, Texture = KitStyle.RoundedTexture((int)size.X, (int)size.Y, 30) });
        o.AddComponent(new UiButton());
        var ui = o.AddComponent<Tessel_StoreButton>().UIReferences;
        float iconSide = exchange ? 120 : 90, top = exchange ? 20 : 14;
        var icon = UiBuild.Image(o, "Icon", Color.White);
        icon.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, top), new Vector2(iconSide, iconSide));
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        ui.Icon = icon;
        // The texts follow the icon. On an exchange card y is 20 + 120 + 6 = 146 and the second
        // line is at 192; on a pack card they are at 110 and 156.
        float y = top + iconSide + 6;
        ui.Name = KitStyle.Label(o, "Name", "", new Vector2(0.5f, 0f), new Vector2(0, y), new Vector2(size.X - 30, 46), exchange ? 36 : 34, KitStyle.Text,
            bold: true);
        ui.Gives = KitStyle.Label(o, "Gives", "", new Vector2(0.5f, 0f), new Vector2(0, y + 46), new Vector2(size.X - 30, 36), exchange ? 28 : 26,
            KitStyle.SoftText);
        var price = KitStyle.RoundedPanel(o, "PriceTag", new Vector2(0.5f, 1f), new Vector2(0, -18), new Vector2(size.X - 80, exchange ? 58 : 54),
            KitStyle.Amber, 28);
        // The tag lies over the card, so it must let the pointer pass for a click on the price to
        // reach the card's button.
        price.RaycastTarget = false;
        ui.Price = KitStyle.Label(price.Object, "Price", "", new Vector2(0.5f, 0.5f), new Vector2(exchange ? -50 : 0, 0), new Vector2(200, 54), 38,
            KitStyle.Night, bold: true);
        // Pack cards leave Currency unset, and their price is centred; on exchange cards the price
        // moves 50 left to make room for this word. Code that fills a card has to allow for the
        // missing label.
        if (exchange)
            ui.Currency = KitStyle.Label(price.Object, "Currency", "", new Vector2(0.5f, 0.5f), new Vector2(80, 0), new Vector2(140, 50), 30, KitStyle.Night);
        return o;
    }
}
