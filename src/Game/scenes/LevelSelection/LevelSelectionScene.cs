/*
 * Lays out the day selection screen and wires it to its controller. Build opens the menu canvas,
 * sets the controller's neighbouring scenes and options, creates ten cards in a grid, then adds
 * the highlight, the brief and the navigation buttons, and activates the controller's object last.
 * The cards carry no click action from here; the controller gets them through LevelsPanel. A
 * LockedCardLook on each card reads the button's interactable state every frame and shows the lock
 * signs to match, so code that unlocks a card need only change the button.
 */
using System.Numerics;
using Kiln;
using Kiln.UI;
using OxbelInteractive.Tessel;
using Tarn.Content.Kit;
using OxbelInteractive.Tessel.Generic;

namespace Tarn.Content.LevelSelection;

/// <summary>The level selection: ten day cards in two rows, the highlight frame, the day's brief and back / next.</summary>
public static class LevelSelectionScene
{
    /// <summary>
    /// One brief per card, in card order: entry 0 belongs to the first card. Keep the number of
    /// entries equal to Cards.
    /// </summary>
    public static readonly string[] LevelInfo =
    {
        "Day 1 - A quiet morning. Learn the booth: call each car, look inside, give your verdict.",
        "Day 2 - Market day. Vans full of crates; some crates hold more than vegetables.",
        "Day 3 - Tourists. Suitcases everywhere. Check the trunks carefully.",
        "Day 4 - A tip-off: cash is being moved across the border today.",
        "Day 5 - Rain and long queues. Keep your verdicts right under pressure.",
        "Day 6 - Weapons alert. Every bag is a suspect.",
        "Day 7 - The inspector's week. Smugglers have learned your habits.",
        "Day 8 - Night shift. Use the scanner on anyone who looks nervous.",
        "Day 9 - Holiday rush. Fast hands, sharp eyes.",
        "Day 10 - The big one. A whole ring tries to cross today.",
    };

    /// <summary>
    /// The grid below has five columns and the panel is 520 high, which fits two rows. An eleventh
    /// card would start a third row at y 510 and run out of the panel.
    /// </summary>
    public const int Cards = 10;

    public static void Build(Scene scene)
    {
        var canvas = KitShell.OpenMenuScene("Level Canvas");
        var c = KitShell.ScreenController<Tessel_LevelSelection>("Tessel_LevelSelection");
        c.PreviousScene = Scenes.MainMenu;
        c.NextScene = Scenes.PlayerSelection;
        c.EnableLoadingScreen = false;
        c.EnableDynamicLabels = true;
        c.EnableLevelInfo = true;
        c.LevelInfo = LevelInfo;

        KitStyle.Label(canvas, "Title", "CHOOSE YOUR SHIFT", new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(1400, 80), 64, KitStyle.Text, bold: true);

        var panel = UiBuild.Box(canvas, "LevelsPanel");
        panel.Place(new Vector2(0.5f, 0f), new Vector2(0, 210), new Vector2(1400, 520), new Vector2(0.5f, 0f));
        var size = new Vector2(230, 220);
        for (int i = 0; i < Cards; i++)
        {
            // Column and row come from the remainder and the quotient by 5. Card 7 gets column 2,
            // row 1, so it sits at x = -560 + 560 = 0 and y = 10 + 250 = 260.
            int col = i % 5, row = i / 5;
            var pos = new Vector2(-2 * 280 + col * 280, 10 + row * 250);
            // The cards share the name "Level", so they are told apart by their order in the
            // panel, not by name. "?" is the starting label and null means no click action is
            // attached here.
            var b = KitStyle.Button(panel.Object, "Level", "?", new Vector2(0.5f, 0f), pos, size, KitStyle.PanelLight, null, 96);
            var img = b.Object.GetComponent<UiImage>()!;
            // The pivot at the top centre makes pos the card's upper edge: the rows run from 10 to
            // 230 and from 260 to 480.
            img.Rect.Pivot = new Vector2(0.5f, 0f);
            b.DisabledColor = new Color(0.62f, 0.62f, 0.68f, 0.55f);
            var label = b.Object.Find("Text")!.GetComponent<UiLabel>()!;
            label.Rect.Stretch(0, 20, 0, 85);
            var lockIcon = UiBuild.Image(b.Object, "LockIcon", KitStyle.SoftText, KitIcons.For(KitIcon.Lock));
            lockIcon.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 26), new Vector2(72, 72));
            lockIcon.RaycastTarget = false;
            var lockMark = KitStyle.Label(b.Object, "Lock", "LOCKED", new Vector2(0.5f, 0f), new Vector2(0, 100), new Vector2(220, 40), 24, KitStyle.SoftText,
                bold: true);
            // DimLabel is left out, so on these cards the component switches the lock icon and
            // caption and leaves the label colour alone.
            b.Object.AddComponent(new LockedCardLook { Button = b, LockMark = lockMark, LockIcon = lockIcon });
            KitStyle.Label(b.Object, "Day", "DAY " + (i + 1), new Vector2(0.5f, 1f), new Vector2(0, -16), new Vector2(200, 50), 30, KitStyle.SoftText,
                bold: true);
        }

        // A child of the canvas rather than of LevelsPanel, so the panel holds nothing but cards.
        // It ignores the pointer so that a framed card can still be clicked.
        var highlight = UiBuild.Image(canvas, "HighlightState", Color.White, KitIcons.Frame(230, 115, 24, new Color(1f, 0.71f, 0.2f)));
        highlight.RaycastTarget = false;
        c.HighlightState = highlight.Object;
        c.LevelsPanel = panel.Object;

        var info = KitStyle.RoundedPanel(canvas, "InfoPanel", new Vector2(0.5f, 1f), new Vector2(0, -190), new Vector2(1400, 150), KitStyle.Panel, 30);
        c.InfoPanel = info.Object;
        c.InfoText = KitStyle.Label(info.Object, "InfoText", "", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1320, 130), 36, KitStyle.Text);
        c.InfoText.Wrap = true;

        KitStyle.Button(canvas, "BackButton", "BACK", new Vector2(0f, 1f), new Vector2(60, -40), new Vector2(300, 100), KitStyle.Muted, c.BackButton);
        KitStyle.Button(canvas, "NextButton", "NEXT", new Vector2(1f, 1f), new Vector2(-60, -40), new Vector2(300, 100), KitStyle.Teal, c.NextButton);
        // The controller goes live after its panel, highlight and info text are assigned.
        c.Object.SetActive(true);
    }
}

/// <summary>Shows a button's lock sign and caption (and dims its label) while it is locked (not interactable).</summary>
public sealed class LockedCardLook : Component
{
    /// <summary>
    /// Without a button the component does nothing. The other references are optional, and a null
    /// one is skipped.
    /// </summary>
    public UiButton? Button;
    public UiLabel? LockMark;
    public UiImage? LockIcon;
    /// <summary>A caption shown dimmed while locked.</summary>
    public UiLabel? DimLabel;
    /// <summary>
    /// The label's own colour, null until the first frame that handles DimLabel.
    /// </summary>
    Color? _labelColour;

    protected override void OnLateFrame()
    {
        if (Button == null) return;
        bool locked = !Button.Interactable;
        if (LockMark != null) LockMark.Enabled = locked;
        if (LockIcon != null) LockIcon.Enabled = locked;
        if (DimLabel != null)
        {
            // Stored once, before the first dimming overwrites it; reading it later would take the
            // dimmed colour for the original. From then on this component sets the colour every
            // frame, so a change made elsewhere does not last.
            _labelColour ??= DimLabel.Color;
            DimLabel.Color = locked ? KitStyle.SoftText * 0.8f : _labelColour.Value;
        }
    }
}
