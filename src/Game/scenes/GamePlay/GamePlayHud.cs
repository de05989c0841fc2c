/*
 * Builds the widget tree of the gameplay screen once and hands back an object whose fields point
 * at the parts that change during play. Build creates the canvas, then the top bar, banner,
 * crosshair, hint, touch controls and end-of-shift panels, using the small helpers at the bottom
 * for placement and style. The texts it writes are only starting values: nothing in the class
 * updates them, so the code that holds the returned object does so through the fields. Offsets are
 * measured from an anchor with Y growing downwards, so an anchor Y of 0 is the top edge and 1 the
 * bottom.
 */
using System.Numerics;
using Kiln;
using Kiln.UI;

namespace Tarn.Content.GamePlay;

/// <summary>
/// The gameplay screen: day, cash, clock and penalties along the top, the objective line, the instruction
/// banner, crosshair and hint box, the on-screen controls, and the end-of-shift panels (statistics, penalty
/// limit, ad break) and the first-run tutorial.
/// </summary>
public sealed class GamePlayHud
{
    /// <summary>
    /// Shared palette. Good and Bad colour both a panel's title strip and its main button, so a
    /// change here shifts the two together.
    /// </summary>
    public static readonly Color Panel = new(0.08f, 0.1f, 0.14f, 0.86f);
    public static readonly Color Accent = new(0.98f, 0.76f, 0.18f);
    public static readonly Color Good = new(0.2f, 0.62f, 0.35f);
    public static readonly Color Bad = new(0.78f, 0.2f, 0.18f);

    /// <summary>
    /// The null! initialisers only quiet the nullable checks: an instance made with new has null in
    /// these fields until Build has assigned them, so obtain the HUD from Build.
    /// </summary>
    public UiLabel DayText = null!, CashText = null!, TimerText = null!, PenaltyText = null!, ObjectiveText = null!;
    public UiGroup Instruction = null!;
    public UiLabel InstructionText = null!;
    public UiImage Crosshair = null!;
    public UiGroup Hint = null!;
    public UiLabel HintText = null!;
    public SceneObject MobileControls = null!;
    public SceneObject StatPanel = null!;
    public UiLabel DayNumText = null!, VehiclesCheckedText = null!, TotalPenaltyText = null!;
    public UiButton NextShiftButton = null!, StatMenuButton = null!;
    public SceneObject RetryPanel = null!;
    public UiButton RetryButton = null!, RetryMenuButton = null!;
    public SceneObject LoadingAdPanel = null!;
    public SceneObject TutorialPanel = null!;

    public static GamePlayHud Build()
    {
        var hud = new GamePlayHud();
        var canvas = UiBuild.Canvas("HUD", sortOrder: 10);
        var root = canvas.Object;

        // Top bar.
        var bar = UiBuild.Image(root, "TopBar", new Color(0.05f, 0.07f, 0.1f, 0.55f));
        bar.RaycastTarget = false;
        // Anchors at X 0 and 1 stretch the bar across the parent, so the width in SizeDelta is an
        // addition to that span and stays 0; the height is absolute because both anchors share Y
        // 0.
        bar.Rect.AnchorMin = new Vector2(0, 0);
        bar.Rect.AnchorMax = new Vector2(1, 0);
        bar.Rect.Pivot = new Vector2(0.5f, 0);
        bar.Rect.SizeDelta = new Vector2(0, 88);
        // Day on the left edge; cash right-aligned short of the kit's pause and settings buttons in the corner.
        hud.DayText = Label(bar.Object, "DayText", "DAY : 1", 40, TextAlign.Left, new Vector2(0, 0.5f), new Vector2(36, 0), new Vector2(360, 80), new Vector2(0,
            0.5f));
        hud.DayText.Bold = true;
        // Anchor and pivot are both on the right, so the -330 puts the text's right edge 330 units
        // in from the bar's right end and a longer amount grows to the left.
        hud.CashText = Label(bar.Object, "CashText", "0 $", 42, TextAlign.Right, new Vector2(1, 0.5f), new Vector2(-330, 0), new Vector2(360, 80),
            new Vector2(1, 0.5f));
        hud.CashText.Color = Accent;
        hud.CashText.Bold = true;
        hud.TimerText = Label(bar.Object, "TimerText", "05 : 00", 46, TextAlign.Center, new Vector2(0.5f, 0.5f), new Vector2(-60, 0), new Vector2(260, 80));
        hud.TimerText.Bold = true;
        var pen = Label(bar.Object, "PenaltyCaption", "PENALTIES", 22, TextAlign.Right, new Vector2(0.5f, 0.5f), new Vector2(190, -14), new Vector2(180, 30));
        pen.Color = new Color(0.85f, 0.85f, 0.85f);
        hud.PenaltyText = Label(bar.Object, "PenaltyText", "0/3", 36, TextAlign.Left, new Vector2(0.5f, 0.5f), new Vector2(250, 12), new Vector2(120, 50));
        hud.PenaltyText.Color = new Color(1f, 0.45f, 0.4f);
        hud.PenaltyText.Bold = true;

        // Centred at Y 130 and 60 high, the line spans 100 to 160, which leaves 12 units below the
        // 88-high bar.
        hud.ObjectiveText = Label(root, "ObjectiveText", "", 38, TextAlign.Center, new Vector2(0.5f, 0), new Vector2(0, 130), new Vector2(1400, 60));
        hud.ObjectiveText.Color = Accent;
        hud.ObjectiveText.Bold = true;
        hud.ObjectiveText.Wrap = false;

        // Instruction banner.
        var banner = UiBuild.Image(root, "Instruction", new Color(0.1f, 0.32f, 0.6f, 0.92f));
        banner.RaycastTarget = false;
        banner.Rect.Place(new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(1100, 110));
        hud.Instruction = banner.Object.AddComponent<UiGroup>();
        hud.Instruction.BlocksPointer = false;
        hud.InstructionText = UiBuild.Label(banner.Object, "InstructionText", "", 44, TextAlign.Center);
        hud.InstructionText.Rect.Stretch(20, 10, 20, 10);
        hud.InstructionText.Bold = true;

        // Crosshair and hint.
        hud.Crosshair = UiBuild.Image(root, "Crosshair", Color.White);
        hud.Crosshair.RaycastTarget = false;
        hud.Crosshair.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(14, 14));
        var hint = UiBuild.Image(root, "Hint", Panel);
        hint.RaycastTarget = false;
        // With the pivot on the box's top edge, the offset of 70 is where the box starts: it
        // covers 70 to 134 below the screen centre and stays clear of the crosshair, which reaches
        // only 7.
        hint.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 70), new Vector2(420, 64), new Vector2(0.5f, 0f));
        hud.Hint = hint.Object.AddComponent<UiGroup>();
        hud.Hint.BlocksPointer = false;
        hud.HintText = UiBuild.Label(hint.Object, "HintText", "", 34, TextAlign.Center, Accent);
        hud.HintText.Rect.Stretch(10, 4, 10, 4);
        hud.HintText.Bold = true;

        // On-screen controls of the phone build: movement stick and look area (the interact button is the kit's).
        var touch = Kiln.UI.Touch.TouchControls.Build("MobileControls");
        // The button is switched off before its reference is cleared, because afterwards this code
        // would have no handle to it; the null check allows for controls that come without one.
        touch.InteractButton?.Object.SetActive(false);
        touch.InteractButton = null;
        hud.MobileControls = touch.Object;

        // End of shift: statistics.
        hud.StatPanel = Modal(root, "StatPanel", "SHIFT COMPLETE", Good, out var stats);
        hud.DayNumText = Row(stats, "DayNumText", "", 0, big: true);
        // Caption and value share row 1 and therefore the same 700-wide box; aligning one left and
        // the other right keeps them apart. Row 2 works the same way.
        var caption1 = Row(stats, "VehiclesCaption", "Vehicles checked", 1);
        caption1.Alignment = TextAlign.Left;
        hud.VehiclesCheckedText = Row(stats, "VehiclesCheckedText", "0", 1);
        hud.VehiclesCheckedText.Alignment = TextAlign.Right;
        var caption2 = Row(stats, "PenaltiesCaption", "Penalties", 2);
        caption2.Alignment = TextAlign.Left;
        hud.TotalPenaltyText = Row(stats, "TotalPenaltyText", "0", 2);
        hud.TotalPenaltyText.Alignment = TextAlign.Right;
        // No field keeps this label, so the amount is fixed text here and has to be edited by hand
        // if the salary changes.
        var salary = Row(stats, "SalaryText", "Salary paid: 200 $", 3);
        salary.Color = Accent;
        hud.NextShiftButton = PanelButton(stats, "NextShiftButton", "NEXT SHIFT", Good, -180);
        hud.StatMenuButton = PanelButton(stats, "MenuButton", "MAIN MENU", new Color(0.3f, 0.33f, 0.4f), 180);

        // End of shift: penalty limit.
        hud.RetryPanel = Modal(root, "RetryPanel", "SHIFT FAILED", Bad, out var retry);
        var why = Row(retry, "Reason", "Penalty Limit Reached! Retry Shift", 1);
        why.Color = new Color(1f, 0.7f, 0.65f);
        Row(retry, "Note", "No salary is paid for a failed shift.", 2);
        hud.RetryButton = PanelButton(retry, "RetryButton", "RETRY SHIFT", Bad, -180);
        // Both end panels have a child named "MenuButton", so a search by name must start from the
        // right panel; the two fields avoid the ambiguity.
        hud.RetryMenuButton = PanelButton(retry, "MenuButton", "MAIN MENU", new Color(0.3f, 0.33f, 0.4f), 180);

        // The ad break before the statistics.
        var loading = UiBuild.FullImage(root, "LoadingAdPanel", new Color(0, 0, 0, 0.78f));
        hud.LoadingAdPanel = loading.Object;
        // It covers the shift until the ad shows (or the break ends); nothing closes it but the break itself.
        ScreenOverlays.Register(loading, "ad break", OverlayKind.Ad, () => null);
        var lt = UiBuild.Label(loading.Object, "LoadingText", "Loading...", 54, TextAlign.Center, Color.White);
        lt.Rect.Stretch();

        hud.TutorialPanel = TutorialPages.Build(root);
        return hud;
    }

    /// <summary>
    /// Places a single-line white label. The pivot defaults to the box's centre, so pos is then the
    /// centre; edge-aligned callers pass a pivot on that edge to make pos the edge instead.
    /// </summary>
    static UiLabel Label(SceneObject parent, string name, string text, float size, TextAlign align, Vector2 anchor, Vector2 pos, Vector2 box,
        Vector2? pivot = null)
    {
        var l = UiBuild.Label(parent, name, text, size, align, Color.White);
        l.Rect.Place(anchor, pos, box, pivot ?? new Vector2(0.5f, 0.5f));
        l.Wrap = false;
        return l;
    }

    /// <summary>
    /// Returns the full-screen shade, which is the object to show or hide, while body receives the
    /// 860 by 620 panel inside it, where rows and buttons belong. The panel is not deactivated
    /// here.
    /// </summary>
    internal static SceneObject Modal(SceneObject root, string name, string title, Color titleColour, out SceneObject body)
    {
        var shade = UiBuild.FullImage(root, name, new Color(0, 0, 0, 0.55f));
        var panel = UiBuild.Image(shade.Object, "Panel", Panel);
        panel.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860, 620));
        var head = UiBuild.Image(panel.Object, "Title", titleColour);
        head.Rect.AnchorMin = new Vector2(0, 0);
        head.Rect.AnchorMax = new Vector2(1, 0);
        head.Rect.Pivot = new Vector2(0.5f, 0);
        head.Rect.SizeDelta = new Vector2(0, 110);
        var t = UiBuild.Label(head.Object, "TitleText", title, 56, TextAlign.Center, Color.White);
        t.Rect.Stretch();
        t.Bold = true;
        body = panel.Object;
        return shade.Object;
    }

    /// <summary>
    /// Rows are counted from 0 and centred 72 units apart, starting 170 below the panel's top. Row
    /// 0 spans 138 to 202, under the 110-high title; row 3 is centred at 170 + 3 * 72 = 386 and
    /// ends at 418. Row 4 still fits above the buttons, which begin at 502, but row 5 would overlap
    /// them.
    /// </summary>
    internal static UiLabel Row(SceneObject panel, string name, string text, int row, bool big = false)
    {
        var l = UiBuild.Label(panel, name, text, big ? 48 : 38, TextAlign.Center, Color.White);
        l.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 170 + row * 72), new Vector2(700, 64), new Vector2(0.5f, 0.5f));
        l.Bold = big;
        return l;
    }

    /// <summary>
    /// The anchor is the panel's bottom edge, so -70 lifts the button's centre above it. x is the
    /// offset from the middle: at -180 and 180, two 320-wide buttons leave a gap of 40 between
    /// them.
    /// </summary>
    internal static UiButton PanelButton(SceneObject panel, string name, string text, Color colour, float x)
    {
        var b = UiBuild.Button(panel, name, text, null, colour, 38);
        b.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 1), new Vector2(x, -70), new Vector2(320, 96), new Vector2(0.5f, 0.5f));
        return b;
    }
}
