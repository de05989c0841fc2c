/*
 * Builds the kit's pause, settings, interact and briefing controls and joins them to one
 * Tessel_GameController. Build makes the controller on an inactive root, puts the widgets on a
 * separate canvas, hands the controller's methods to the buttons as click handlers and stores the
 * finished screens in its Interface, then activates the root. Each screen builder returns its
 * screen's root object, which is what gets shown and hidden. BuildScene adds a camera first,
 * because Build reads CameraView.Main as it runs.
 */
using System.Numerics;
using Kiln;
using Kiln.Rendering;
using Kiln.UI;
using OxbelInteractive.Tessel.Controllers;
using OxbelInteractive.Tessel.Generic;

namespace Tarn.Content.Kit;

/// <summary>
/// The kit's part of the gameplay scene: the object tagged "GameController" with <see cref="Tessel_GameController"/>,
/// the pause and settings buttons, the on-screen interact button and the pause, settings and level-brief
/// screens. The gameplay scene's builder calls <see cref="Build"/> once, after its camera exists.
/// </summary>
public static class KitGameplayUi
{
    public static Tessel_GameController Build(Scene scene)
    {
        var root = new SceneObject("Tessel_GameController") { Tag = "GameController" };
        // The root stays off while the references below are filled in, so the controller wakes
        // only at the SetActive(true) near the end, with its camera, buttons and screens in place.
        root.SetActive(false);
        var c = root.AddComponent<Tessel_GameController>();
        c.PreviousScene = Scenes.MainMenu;
        c.EnableLoadingScreen = true;
        c.mainCam = CameraView.Main;

        // This canvas has no parent, so switching the controller's root on or off leaves it alone.
        // Its sort order of 100 is below the interval ad's 800 and the faders' 1000.
        var canvas = UiBuild.Canvas("Kit Gameplay Canvas", sortOrder: 100).Object;
        var ui = c.Interface;

        // HUD buttons, top right.
        var pause = KitShell.RoundButton(canvas, "PauseButton", "", new Vector2(1f, 0f), new Vector2(-40, 30), 96, KitStyle.Panel, c.PauseGame, 40);
        KitIcons.Place(pause, KitIcon.Pause, 0.5f);
        // The offset is the pause button's -40 less its width of 96 and a gap of 20, giving -156;
        // resize one button and this must move too.
        var settings = KitShell.RoundButton(canvas, "SettingsButton", "", new Vector2(1f, 0f), new Vector2(-156, 30), 96, KitStyle.Panel, c.OpenSettings, 48);
        KitIcons.Place(settings, KitIcon.Settings, 0.58f);

        // The interact button the game shows while something can be acted on.
        var interact = KitShell.RoundButton(canvas, "InteractButton", "USE", new Vector2(1f, 1f), new Vector2(-80, -80), 180, KitStyle.Amber, null, 48);
        // KitStyle.Button gives captions the light Text colour, so this turns "USE" dark against
        // the amber disc. The lookups assume a "Text" child that carries a UiLabel.
        interact.Object.Find("Text")!.GetComponent<UiLabel>()!.Color = KitStyle.Night;
        interact.Object.SetActive(false);
        c.interactButton = interact.Object;

        ui.PauseScreen = BuildPauseScreen(canvas, c);
        ui.LevelBrief = BuildLevelBrief(canvas, c, ui);
        ui.SettingsScreen = SettingsPanel.Build(canvas, c.CloseSettings).Object;

        root.SetActive(true);
        return c;
    }

    /// <summary>A gameplay scene with only the kit's part and a camera, for runs without the checkpoint content.</summary>
    public static void BuildScene(Scene scene)
    {
        // The camera has to exist before Build is called, since Build copies CameraView.Main into
        // the controller.
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<CameraView>();
        Build(scene);
    }

    /// <summary>
    /// The three buttons are 110 high and start 140 apart, leaving gaps of 30. A fourth at 610
    /// would run past the 640-high panel, so the panel must grow with the list.
    /// </summary>
    static SceneObject BuildPauseScreen(SceneObject canvas, Tessel_GameController c)
    {
        var (screen, panel) = KitStyle.DimmedPanel(canvas, "PauseScreen", new Vector2(700, 640), 40);
        KitStyle.Label(panel.Object, "Title", "PAUSED", new Vector2(0.5f, 0f), new Vector2(0, 45), new Vector2(600, 90), 72, KitStyle.Text, bold: true);
        KitStyle.Button(panel.Object, "Resume", "RESUME", new Vector2(0.5f, 0f), new Vector2(0, 190), new Vector2(480, 110), KitStyle.Teal, c.ResumeGame, 46);
        KitStyle.Button(panel.Object, "Restart", "RESTART SHIFT", new Vector2(0.5f, 0f), new Vector2(0, 330), new Vector2(480, 110), KitStyle.Sky,
            c.LoadCurrentLevel, 46);
        KitStyle.Button(panel.Object, "MainMenu", "MAIN MENU", new Vector2(0.5f, 0f), new Vector2(0, 470), new Vector2(480, 110), KitStyle.Muted,
            c.LoadPreviousLevel, 46);
        screen.SetActive(false);
        return screen;
    }

    /// <summary>
    /// Besides returning the screen, this stores its two text labels in ui so their wording can be
    /// replaced later; the strings given here are what shows until then.
    /// </summary>
    static SceneObject BuildLevelBrief(SceneObject canvas, Tessel_GameController c, GamePlayUI ui)
    {
        var (screen, panel) = KitStyle.DimmedPanel(canvas, "LevelBrief", new Vector2(1000, 620), 40);
        KitStyle.Label(panel.Object, "Title", "TODAY'S BRIEFING", new Vector2(0.5f, 0f), new Vector2(0, 45), new Vector2(900, 80), 60, KitStyle.Amber,
            bold: true);
        ui.BriefingText = KitStyle.Label(panel.Object, "BriefingText",
            "Call each vehicle to the booth, search it and its driver, then accept it or turn it away.",
            new Vector2(0.5f, 0f), new Vector2(0, 160), new Vector2(880, 160), 36, KitStyle.Text);
        ui.BriefingText.Wrap = true;
        ui.ObjectiveText = KitStyle.Label(panel.Object, "ObjectiveText", "Objective: finish the shift with fewer than three penalties.",
            new Vector2(0.5f, 0f), new Vector2(0, 330), new Vector2(880, 100), 32, KitStyle.SoftText);
        ui.ObjectiveText.Wrap = true;
        KitStyle.Button(panel.Object, "StartShift", "START", new Vector2(0.5f, 1f), new Vector2(0, -50), new Vector2(420, 110), KitStyle.Teal, c.HideLevelBrief,
            50);
        // Unlike the pause screen, this one is returned still active, so it is up from the start
        // of the scene until something hides it.
        return screen;
    }
}
