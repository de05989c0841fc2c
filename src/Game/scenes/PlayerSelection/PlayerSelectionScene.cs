/*
 * Builds the inspector selection screen in code: a stage of portraits on the left, a details card
 * on the right, and the coin, purchase, play and back controls around them. The fixed table of
 * inspectors drives it: each row becomes one hidden portrait and one PlayerAttributes entry on the
 * screen controller. Build creates the controller first, fills its SelectionUI with widgets as
 * they are made, and activates the controller's object last. After that the arrow buttons move the
 * controller's currentPlayer and ask it to refresh the details.
 */
using System.Numerics;
using Kiln;
using Kiln.UI;
using OxbelInteractive.Tessel;
using OxbelInteractive.Tessel.Generic;
using Tarn.Content.Kit;
using Tarn.Content.LevelSelection;

namespace Tarn.Content.PlayerSelection;

/// <summary>The player selection: a portrait per inspector, attribute bars, lock state, coin prices and purchase.</summary>
public static class PlayerSelectionScene
{
    /// <summary>
    /// One row of source data per inspector. The three colours go only to the portrait, the
    /// purchase fields only to the controller, and Name to both.
    /// </summary>
    sealed record Look(string Name, Color Skin, Color Uniform, Color Cap, string Info, int[] Attributes, ItemPurchaseTypes Purchase, int Price, int Level);

    /// <summary>
    /// Order matters: a row's position becomes its index in c.Players, which the arrows step
    /// through. Prices and levels are also spelled out in the Info text, so change both together,
    /// as with 500 in DAN OKORO's sentence and in his Price.
    /// </summary>
    static readonly Look[] Inspectors =
    {
        new("MIRA VOSS", new Color(0.93f, 0.76f, 0.62f), new Color(0.2f, 0.33f, 0.55f), new Color(0.12f, 0.2f, 0.36f),
            "", new[] { 60, 70, 55 }, ItemPurchaseTypes.None, 0, 0),
        new("DAN OKORO", new Color(0.55f, 0.38f, 0.26f), new Color(0.25f, 0.45f, 0.3f), new Color(0.15f, 0.3f, 0.2f),
            "A patient eye for hidden compartments. Unlock him for 500 coins.", new[] { 50, 90, 70 }, ItemPurchaseTypes.VirtualItem, 500, 0),
        new("ROSA TEMPEL", new Color(0.85f, 0.66f, 0.5f), new Color(0.55f, 0.22f, 0.25f), new Color(0.35f, 0.12f, 0.15f),
            "The chief herself: fast, sharp and tireless. Unlock her for 1500 coins.", new[] { 90, 85, 90 }, ItemPurchaseTypes.VirtualItem, 1500, 0),
        new("OLD KOS", new Color(0.78f, 0.6f, 0.48f), new Color(0.4f, 0.4f, 0.42f), new Color(0.25f, 0.25f, 0.27f),
            "A veteran who joins once you have proven yourself on level 5.", new[] { 40, 100, 60 }, ItemPurchaseTypes.LevelBased, 0, 5),
    };

    /// <summary>
    /// Bars are created in this order, and each Attributes array holds one number per name in the
    /// same order. DAN OKORO's 50, 90, 70 therefore stands for SPEED 50, FOCUS 90, STAMINA 70.
    /// </summary>
    static readonly string[] AttributeNames = { "SPEED", "FOCUS", "STAMINA" };

    public static void Build(Scene scene)
    {
        var canvas = KitShell.OpenMenuScene("Player Canvas");
        // Created before the widgets because the arrow lambdas capture this instance and the PLAY
        // and BACK buttons take its methods as handlers.
        var c = KitShell.ScreenController<Tessel_PlayerSelection>("Tessel_PlayerSelection");
        c.PreviousScene = Scenes.LevelSelection;
        c.NextScene = Scenes.GamePlay;
        c.EnableLoadingScreen = true;
        // Widgets are handed to the controller by assigning them to this object throughout the
        // rest of the method.
        var ui = c.SelectionUI;

        KitStyle.Label(canvas, "Title", "CHOOSE YOUR INSPECTOR", new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(1400, 80), 64, KitStyle.Text,
            bold: true);
        ui.CoinsAmount = KitStyle.CoinChip(canvas, "CoinsChip", new Vector2(-40, 35), 320, "CoinsAmount", "0");

        // Portrait stage on the left.
        var stage = KitStyle.RoundedPanel(canvas, "Stage", new Vector2(0.5f, 0.5f), new Vector2(-380, 20), new Vector2(640, 680), KitStyle.Panel, 40);
        var players = new List<PlayerAttributes>();
        foreach (var look in Inspectors)
        {
            // The portraits share the same stretched area of the stage, so they overlap and only
            // one should be active at a time.
            var portrait = Portrait(stage.Object, look);
            players.Add(new PlayerAttributes
            {
                PlayerName = look.Name,
                PlayerObject = portrait,
                PlayerInfo = look.Info,
                Attributes = look.Attributes,
                PurchaseType = look.Purchase,
                VirtualItemPrice = look.Price,
                LevelRequired = look.Level,
            });
        }
        c.Players = players.ToArray();
        ui.PreviousPlayer = KitShell.RoundButton(stage.Object, "PreviousPlayer", "", new Vector2(0f, 0.5f), new Vector2(-50, 0), 100, KitStyle.Sky, null, 56);
        ui.NextPlayer = KitShell.RoundButton(stage.Object, "NextPlayer", "", new Vector2(1f, 0.5f), new Vector2(50, 0), 100, KitStyle.Sky, null, 56);
        KitIcons.Place(ui.PreviousPlayer, KitIcon.Previous, 0.46f);
        KitIcons.Place(ui.NextPlayer, KitIcon.Next, 0.46f);
        // The guard stops at index 0 instead of wrapping to the last inspector. GetPlayerInfo
        // follows the selection so that it works on the new index.
        ui.PreviousPlayer.OnClick.AddListener(() => { if (c.currentPlayer > 0) { c.SelectPrevious(); c.GetPlayerInfo(); } });
        // With four inspectors, index 2 may advance (3 < 4) but index 3 may not (4 < 4 fails). The
        // length is read at click time, so added rows need no change here.
        ui.NextPlayer.OnClick.AddListener(() => { if (c.currentPlayer + 1 < c.Players.Length) { c.SelectNext(); c.GetPlayerInfo(); } });

        // Details on the right.
        var card = KitStyle.RoundedPanel(canvas, "Details", new Vector2(0.5f, 0.5f), new Vector2(400, 20), new Vector2(760, 680), KitStyle.Panel, 40);
        ui.PlayerName = KitStyle.Label(card.Object, "PlayerName", "", new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(700, 80), 60, KitStyle.Amber,
            bold: true);
        var bars = new List<UiImage>();
        for (int k = 0; k < AttributeNames.Length; k++)
        {
            // Rows land at 150, 230 and 310. A fourth would start at 390 and run into the info
            // panel placed at 400.
            float y = 150 + k * 80;
            KitStyle.Label(card.Object, AttributeNames[k], AttributeNames[k], new Vector2(0f, 0f), new Vector2(60, y), new Vector2(220, 50), 34,
                KitStyle.SoftText, TextAlign.Left, bold: true);
            var track = KitStyle.RoundedPanel(card.Object, AttributeNames[k] + " Bar", new Vector2(0f, 0f), new Vector2(280, y + 5), new Vector2(420, 40),
                KitStyle.Night, 20);
            // The fill is 8 units smaller than its 420 by 40 track in both directions, leaving a
            // 4-unit rim. Its corner radius drops by the same 4, from 20 to 16, to keep the rim
            // even around the ends.
            var fill = UiBuild.Image(track.Object, "Fill", KitStyle.Teal, KitStyle.RoundedTexture(412, 32, 16));
            fill.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(412, 32));
            // Horizontal fill lets a bar show its value by revealing part of the image, without
            // resizing the rectangle and distorting its round ends.
            fill.Fill = FillMethod.Horizontal;
            fill.RaycastTarget = false;
            bars.Add(fill);
        }
        ui.AtrributeFillBars = bars.ToArray();

        var infoObject = KitStyle.RoundedPanel(card.Object, "PlayerInfoObject", new Vector2(0.5f, 0f), new Vector2(0, 400), new Vector2(680, 110),
            KitStyle.PanelLight, 24);
        // The panel's object is handed over separately from its text, so the whole box can be
        // shown or hidden, background included.
        ui.PlayerInfoObject = infoObject.Object;
        ui.PlayerInfoText = KitStyle.Label(infoObject.Object, "PlayerInfoText", "", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640, 100), 28,
            KitStyle.Text);
        // Info sentences reach about 70 characters and need more than one line in the 640-wide
        // label.
        ui.PlayerInfoText.Wrap = true;

        // Offsets of -170 and 170 with widths of 320 put this button and PLAY side by side with a
        // 20-unit gap.
        ui.PurchaseButton_Virtual = KitStyle.Button(card.Object, "PurchaseButton", "", new Vector2(0.5f, 1f), new Vector2(-170, -40), new Vector2(320, 100),
            KitStyle.Amber, null);
        var buyCoin = KitStyle.RoundedPanel(ui.PurchaseButton_Virtual.Object, "Coin", new Vector2(0f, 0.5f), new Vector2(24, 0), new Vector2(56, 56),
            KitStyle.Night, 28);
        // The coin lies on top of the purchase button, so it must not take the pointer hits meant
        // for the button.
        buyCoin.RaycastTarget = false;
        KitStyle.Label(buyCoin.Object, "Mark", "$", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(56, 56), 34, KitStyle.Amber, bold: true);
        ui.PurchaseAmount_Virtual = KitStyle.Label(ui.PurchaseButton_Virtual.Object, "PurchaseAmount", "0", new Vector2(0.5f, 0.5f), new Vector2(30, 0),
            new Vector2(220, 80), 44, KitStyle.Night, bold: true);
        ui.PlayLevel = KitStyle.Button(card.Object, "PlayLevel", "PLAY", new Vector2(0.5f, 1f), new Vector2(170, -40), new Vector2(320, 100), KitStyle.Teal,
            c.NextButton, 48);
        ui.PlayLevel.DisabledColor = new Color(0.5f, 0.5f, 0.55f, 0.5f);
        // A locked inspector's PLAY shows a padlock and a dimmed caption.
        var playLock = UiBuild.Image(ui.PlayLevel.Object, "LockIcon", KitStyle.SoftText, KitIcons.For(KitIcon.Lock));
        playLock.Rect.Place(new Vector2(0f, 0.5f), new Vector2(28, 0), new Vector2(52, 52));
        playLock.RaycastTarget = false;
        // The caption is found by its child name, "Text". If no such child exists, DimLabel is
        // null rather than the lookup throwing.
        ui.PlayLevel.Object.AddComponent(new LockedCardLook { Button = ui.PlayLevel, LockIcon = playLock,
            DimLabel = ui.PlayLevel.Object.Find("Text")?.GetComponent<UiLabel>() });

        KitStyle.Button(canvas, "BackButton", "BACK", new Vector2(0f, 1f), new Vector2(60, -40), new Vector2(300, 100), KitStyle.Muted, c.BackButton);
        // Must stay last: anything that runs on activation then finds Players and the SelectionUI
        // widgets already assigned.
        c.Object.SetActive(true);
    }

    /// <summary>A flat portrait built from rounded shapes: shoulders in uniform, head, cap and badge.</summary>
    static SceneObject Portrait(SceneObject stage, Look look)
    {
        var root = UiBuild.Box(stage, "Portrait " + look.Name);
        root.Stretch();
        // Starts hidden. The returned object is stored as PlayerObject, through which the selected
        // portrait can be switched on.
        root.Object.SetActive(false);
        // Positions are offsets from the stage centre with y growing downwards, so the cap at -170
        // sits above the head at -60. Shapes are decoration and ignore the pointer.
        void Shape(string name, Vector2 pos, Vector2 size, Color colour, int radius)
            => KitStyle.RoundedPanel(root.Object, name, new Vector2(0.5f, 0.5f), pos, size, colour, radius).RaycastTarget = false;
        // Shapes go from back to front, so keep the order: the head must follow the neck it
        // overlaps, and the eyes and mouth must follow the head. A radius of half the size, 230 of
        // 460 here, makes a circle.
        Shape("Halo", new Vector2(0, -40), new Vector2(460, 460), KitStyle.PanelLight, 230);
        Shape("Shoulders", new Vector2(0, 200), new Vector2(420, 260), look.Uniform, 110);
        Shape("Collar", new Vector2(0, 90), new Vector2(120, 70), new Color(0.95f, 0.95f, 0.92f), 20);
        // Neck, visor and mouth are darker multiples of the row's own colours, so a new inspector
        // needs only three colours.
        Shape("Neck", new Vector2(0, 60), new Vector2(80, 80), look.Skin * 0.9f, 30);
        Shape("Head", new Vector2(0, -60), new Vector2(200, 230), look.Skin, 100);
        Shape("Cap", new Vector2(0, -170), new Vector2(230, 80), look.Cap, 36);
        Shape("Visor", new Vector2(0, -128), new Vector2(250, 24), look.Cap * 0.7f, 12);
        Shape("Badge", new Vector2(-110, 170), new Vector2(60, 60), KitStyle.Amber, 30);
        Shape("EyeL", new Vector2(-40, -60), new Vector2(24, 24), KitStyle.Night, 12);
        Shape("EyeR", new Vector2(40, -60), new Vector2(24, 24), KitStyle.Night, 12);
        Shape("Mouth", new Vector2(0, 0), new Vector2(70, 14), look.Skin * 0.6f, 7);
        return root.Object;
    }
}
