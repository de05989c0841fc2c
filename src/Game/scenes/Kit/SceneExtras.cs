using System.Numerics;
using Kiln;
using Kiln.Player;
using Kiln.Rendering;
using Kiln.Tweening;
using Kiln.UI;
using OxbelInteractive.Tessel;
using OxbelInteractive.Tessel.Controllers;
using Tarn.Content.GamePlay;
using Tarn.Gameplay;

namespace Tarn.Content.Kit;

/// <summary>
/// What every scene gets on top of its own content once it is built: the focus marks for keyboard and gamepad (which
/// button a screen starts on, which one Escape or B presses), the second settings page beside each settings panel,
/// the shift report (the ledger and the REPORT button in the gameplay scene, the day label in the main menu), and the
/// player's view options in the gameplay scene (field of view, the opening camera move, the crosshair's shape cue).
/// </summary>
public static class SceneExtras
{
    public static void AddTo(Scene scene)
    {
        PlayerOptions.LoadOnce();
        switch (scene.Name)
        {
            case "MainMenu": MainMenu(scene); break;
            case "LevelSelection": Mark(scene, back: new[] { "BackButton" }); break;
            case "PlayerSelection": Mark(scene, start: new[] { "PlayLevel" }, back: new[] { "BackButton" }); break;
            case "GamePlay": GamePlay(scene); break;
        }
        foreach (var settings in Components<Tessel_GameSettings>(scene)) SettingsMorePage.Add(settings);
    }

    static IEnumerable<T> Components<T>(Scene scene) where T : Component =>
        scene.AllObjects().Select(o => o.GetComponent<T>()).OfType<T>().ToList();

    /// <summary>Puts the focus marks on the scene's objects of those names (every object of the name).</summary>
    static void Mark(Scene scene, string[]? start = null, string[]? back = null, string[]? skip = null)
    {
        foreach (var o in scene.AllObjects().ToList())
        {
            if (o.GetComponent<UiControl>() == null) continue;
            if (start != null && start.Contains(o.Name) && o.GetComponent<UiFocusStart>() == null) o.AddComponent<UiFocusStart>();
            if (back != null && back.Contains(o.Name) && o.GetComponent<UiBackButton>() == null) o.AddComponent<UiBackButton>();
            if (skip != null && skip.Contains(o.Name) && o.GetComponent<UiFocusSkip>() == null) o.AddComponent<UiFocusSkip>();
        }
    }

    static void MainMenu(Scene scene)
    {
        // Escape on the menu asks whether to quit; on a panel it takes the panel's way back.
        Mark(scene, start: new[] { "PlayButton" }, back: new[] { "ExitButton", "No", "Discard", "CloseStore" });
        var view = ShiftReportView.Build();
        var chip = scene.AllObjects().FirstOrDefault(o => o.Name == "DayChip");
        if (chip == null) { Log.Warning("Tarn: the main menu has no day label; the shift report cannot be opened there."); return; }
        // The day label opens the latest report.
        var button = chip.AddComponent<UiButton>();
        button.OnClick.AddListener(() => view.Show(ShiftReports.Latest()));
    }

    static void GamePlay(Scene scene)
    {
        Mark(scene, start: new[] { "StartShift", "Resume" }, back: new[] { "Discard", "Resume" }, skip: new[] { "PauseButton", "SettingsButton" });
        var gc = Components<Tarn_GameController>(scene).FirstOrDefault();
        if (gc == null) return;
        // Each tutorial page's button takes the focus as its page comes up.
        var tutorial = scene.AllObjects().FirstOrDefault(o => o.GetComponent<TutorialController>() != null);
        foreach (var b in tutorial?.GetComponentsInChildren<UiButton>(includeInactive: true) ?? new List<UiButton>())
            if (b.Object.GetComponent<UiFocusStart>() == null) b.Object.AddComponent<UiFocusStart>();

        var ledger = gc.Object.AddComponent(new ShiftLedger { Controller = gc, Identify = Identify });
        var view = ShiftReportView.Build();
        var panel = gc.StatPanel?.Find("Panel");
        if (panel != null)
        {
            var report = UiBuild.Button(panel, "ReportButton", "REPORT", () => view.Show(ledger.LastReport ?? ShiftReports.Latest()),
                new Color(0.16f, 0.2f, 0.28f), 30);
            report.GetComponent<UiRect>()!.Place(new Vector2(1f, 0f), new Vector2(-105, 55), new Vector2(170, 70));
        }
        else Log.Warning("Tarn: the statistics panel was not found; it has no REPORT button.");

        if (gc.Cam != null) gc.Cam.Object.AddComponent(new ViewOptions { Controller = gc, View = gc.Cam });
    }

    /// <summary>Plate and body style of a vehicle of the fleet (the vehicle's name is its body style).</summary>
    static (string Plate, string Body) Identify(SceneObject car)
    {
        foreach (var look in Vehicles.Fleet)
            if (look.Style.ToString() == car.Name) return (look.Plate, look.Style.ToString());
        return ("", car.Name);
    }
}

/// <summary>
/// The player's view options in the gameplay scene: the camera's field of view, the opening camera move (a cut when
/// camera motion is off; once it has been seen, Enter, Space, the act key or the gamepad's A skips it), and the
/// crosshair that also grows on a target when colour-safe cues are on.
/// </summary>
public sealed class ViewOptions : Component
{
    public const string OpeningSeenKey = "camera.openingSeen";
    const float CrosshairSize = 14f, CrosshairTargetSize = 30f;

    public Tarn_GameController? Controller;
    public CameraView? View;

    bool _controlsWereOn;
    Color? _normalCrosshair;

    protected override void OnFirstFrame()
    {
        Apply(PlayerOptions.Current);
        PlayerOptions.Changed += Apply;
    }

    protected override void OnDestroyed() => PlayerOptions.Changed -= Apply;

    void Apply(OptionValues v)
    {
        if (View != null && !View.IsDestroyed) View.FieldOfView = v.FieldOfView;
    }

    protected override void OnLateFrame()
    {
        var gc = Controller;
        if (gc == null || View == null) return;
        var cam = View.Object;
        bool controlsOn = gc.PlayerControls != null && gc.PlayerControls.Enabled;
        if (!controlsOn && Tween.IsTweening(cam))
        {
            bool seen = SettingsStore.GetInt(OpeningSeenKey, 0) == 1;
            if (!PlayerOptions.Current.CameraMotion) Tween.KillTweensOf(cam, complete: true);
            else if (seen && SkipPressed())
            {
                Tween.KillTweensOf(cam, complete: true);
                // The key skipped the move; it presses nothing on the screen as well.
                UiFocusSystem.SuspendThisFrame();
            }
        }
        if (controlsOn && !_controlsWereOn) SettingsStore.SetInt(OpeningSeenKey, 1);
        _controlsWereOn = controlsOn;
        ShapeCrosshair();
    }

    static bool SkipPressed() =>
        InputDevices.WasKeyPressed(Key.Enter) || InputDevices.WasKeyPressed(Key.Space) || PlayerBindings.WasPressed(PlayerAction.Act)
        || InputDevices.WasGamepadPressed(GamepadButton.South);

    void ShapeCrosshair()
    {
        var look = View?.Object.GetComponent<CameraRaycast>();
        var cross = look?.Crosshair;
        if (look == null || cross == null) return;
        _normalCrosshair ??= look.NormalColor;
        bool onTarget = PlayerOptions.Current.ColourSafe && cross.Color != _normalCrosshair;
        float size = onTarget ? CrosshairTargetSize : CrosshairSize;
        if (cross.Rect.SizeDelta.X != size) cross.Rect.SizeDelta = new Vector2(size, size);
    }
}
