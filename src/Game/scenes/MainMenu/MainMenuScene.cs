/*
 * Builds the main menu and connects its buttons to the Tessel_MainMenu controller. Build makes
 * sure the persistent store exists, opens the canvas, and creates the top bar, the play button,
 * the round tools, the social links and the two panels. On the way it stores labels and objects in
 * the controller and its MainMenuUI, and it activates the controller's object at the end, when
 * those references are set. Most buttons call the controller directly; the store button goes
 * through a Tessel_Demo component, and reset passes through ConfirmReset first.
 */
using System.Numerics;
using Kiln;
using Kiln.UI;
using OxbelInteractive.Tessel;
using Tarn.Content.Kit;
using OxbelInteractive.Tessel.Generic;

namespace Tarn.Content.MainMenu;

/// <summary>The main menu: day and cash on top, the big play button, the round tool buttons, social links and the exit panel.</summary>
public static class MainMenuScene
{
    public static void Build(Scene scene)
    {
        // Called on each visit to the menu; from the second on it returns the store that was kept,
        // and refreshes the product list.
        StoreScreen.Build();
        var canvas = KitShell.OpenMenuScene("Menu Canvas");
        var c = KitShell.ScreenController<Tessel_MainMenu>("Tessel_MainMenu");
        c.NextScene = Scenes.LevelSelection;
        c.EnableLoadingScreen = false;

        // Top bar: day on the left, cash on the right, exit in the corner.
        var dayChip = KitStyle.RoundedPanel(canvas, "DayChip", new Vector2(0f, 0f), new Vector2(40, 35), new Vector2(340, 80), KitStyle.PanelLight, 40);
        // The day and cash texts are starting values; the labels go to the controller so it can
        // write the real ones.
        c.DayText = KitStyle.Label(dayChip.Object, "DayText", "DAY : 1", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(320, 70), 42, KitStyle.Text,
            bold: true);
        c.CashText = KitStyle.CoinChip(canvas, "CashChip", new Vector2(-170, 35), 360, "CashText", "0$");
        // The store's only opener: the button beside the cash chip carries the demo component.
        var store = KitStyle.Button(canvas, "GameStore", "STORE", new Vector2(1f, 0f), new Vector2(-560, 35), new Vector2(250, 80), KitStyle.Teal, null, 40);
        // The button is created with a null action because the component that handles the click
        // sits on the button's own object, which must exist first.
        store.OnClick.AddListener(store.Object.AddComponent<Tessel_Demo>().OpenStore);
        var storeIcon = UiBuild.Image(store.Object, "Icon", Color.White, StoreArt.For(StoreArtKind.Coin));
        storeIcon.Rect.Place(new Vector2(0f, 0.5f), new Vector2(14, 0), new Vector2(56, 56));
        storeIcon.RaycastTarget = false;
        // Moves the label's left edge 50 units in, so that the word is centred in the space beside
        // the coin and not under it.
        store.Object.Find("Text")!.GetComponent<UiRect>()!.OffsetMin = new Vector2(50, 0);
        c.MainMenuUI.GameStore = store.Object;
        var exit = KitShell.RoundButton(canvas, "ExitButton", "", new Vector2(1f, 0f), new Vector2(-40, 35), 84, KitStyle.Danger, c.OpenExitScreen, 40);
        KitIcons.Place(exit, KitIcon.Close, 0.5f);

        // Title and play.
        KitStyle.Label(canvas, "Title", "TARN CHECKPOINT", new Vector2(0.5f, 0f), new Vector2(0, 230), new Vector2(1600, 140), 120, KitStyle.Text, bold: true);
        KitStyle.Label(canvas, "Subtitle", "Inspect every vehicle. Trust no trunk.", new Vector2(0.5f, 0f), new Vector2(0, 370), new Vector2(1400, 60), 40,
            KitStyle.SoftText);
        var play = KitStyle.Button(canvas, "PlayButton", "PLAY", new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(520, 150), KitStyle.Amber,
            c.PlayLevelsMode, 72);
        // The colour is changed afterwards through the child named "Text". The null-forgiving
        // marks check nothing at run time, so if that child were renamed this line would throw.
        play.Object.Find("Text")!.GetComponent<UiLabel>()!.Color = KitStyle.Night;

        // Round tools.
        var tools = new (string Name, KitIcon Icon, string Caption, Color Colour, Action Click)[]
        {
            ("SettingsButton", KitIcon.Settings, "Settings", KitStyle.Sky, c.OpenSettingsScreen),
            ("RateButton", KitIcon.Rate, "Rate", KitStyle.Amber, c.RateGame),
            ("MoreGamesButton", KitIcon.MoreGames, "More Games", KitStyle.Teal, c.OpenMoreGames),
            ("ShareButton", KitIcon.Share, "Share", KitStyle.Sky, c.ShareGame),
            ("PrivacyButton", KitIcon.Privacy, "Privacy", KitStyle.Muted, c.PrivacyDialogue),
            ("ResetButton", KitIcon.Reset, "Reset", KitStyle.Danger, () => ConfirmReset(c)),
        };
        var ui = c.MainMenuUI;
        // Centres the row for any number of tools. With six, x0 is -210 * 5 / 2 = -525 and the
        // buttons stand at -525, -315, -105, 105, 315 and 525.
        float spacing = 210, x0 = -spacing * (tools.Length - 1) / 2f;
        for (int i = 0; i < tools.Length; i++)
        {
            var t = tools[i];
            // Button and caption share a holder, and the controller is given the holder below, so
            // hiding a tool takes its caption along.
            var holder = UiBuild.Box(canvas, t.Name + " Holder");
            holder.Place(new Vector2(0.5f, 1f), new Vector2(x0 + i * spacing, -120), new Vector2(200, 170), new Vector2(0.5f, 1f));
            var round = KitShell.RoundButton(holder.Object, t.Name, "", new Vector2(0.5f, 0f), Vector2.Zero, 110, t.Colour, t.Click, 56);
            KitIcons.Place(round, t.Icon);
            KitShell.Caption(holder.Object, t.Caption, new Vector2(0.5f, 1f), new Vector2(0, -10));
            // These tests match the names in the table above. A renamed entry would still show and
            // work, but its reference in MainMenuUI would silently stay unset.
            if (t.Name == "RateButton") ui.RateUs = holder.Object;
            if (t.Name == "MoreGamesButton") ui.MoreGames = holder.Object;
            if (t.Name == "ResetButton") ui.Reset = holder.Object;
        }

        // Social links, bottom left.
        var socials = new (string Name, KitIcon Icon, Color Colour, Action Click)[]
        {
            ("Facebook", KitIcon.Facebook, new Color(0.23f, 0.35f, 0.6f), c.Facebook),
            ("Youtube", KitIcon.Youtube, new Color(0.85f, 0.15f, 0.15f), c.Youtube),
            ("Instagram", KitIcon.Instagram, new Color(0.78f, 0.25f, 0.55f), c.Instagram),
        };
        for (int i = 0; i < socials.Length; i++)
        {
            var s = socials[i];
            // Placed from the bottom left corner in steps of 100, at x 40, 140 and 240; with a
            // size of 80 that leaves gaps of 20. There is no caption here, so the button itself is
            // handed over below.
            var b = KitShell.RoundButton(canvas, s.Name + "Button", "", new Vector2(0f, 1f), new Vector2(40 + i * 100, -40), 80, s.Colour, s.Click, 44);
            KitIcons.Place(b, s.Icon, 0.62f);
            if (s.Name == "Facebook") ui.Facebook = b.Object;
            if (s.Name == "Youtube") ui.Youtube = b.Object;
            if (s.Name == "Instagram") ui.Instagram = b.Object;
        }
        ui.SurvivalButton = play.Object;
        // Two members share the name ExitScreen: this one gets the corner button, while the
        // controller's own, set below, gets the quit panel.
        ui.ExitScreen = exit.Object;

        // Settings and exit panels.
        c.SettingsScreen = SettingsPanel.Build(canvas).Object;
        c.ExitScreen = BuildExitScreen(canvas, c);
        // Comes after the panels because the controller needs SettingsScreen and ExitScreen in
        // place when it becomes active.
        c.Object.SetActive(true);
    }

    /// <summary>The reset wipes the save file at once, so the button asks first.</summary>
    static void ConfirmReset(Tessel_MainMenu c)
    {
        // Reports the press to the controller itself, since this click does not go to a controller
        // method first. ResetGame is passed as a callback and not called here, so nothing is wiped
        // when the dialogue opens.
        c.ButtonPressed();
        Tarn.Platform.NativeServices.ShowConfirm("Reset Progress", "This deletes your day, cash and unlocked inspectors. Start over?",
            "Keep", "Reset", c.ResetGame);
    }

    static SceneObject BuildExitScreen(SceneObject canvas, Tessel_MainMenu c)
    {
        // The helper gives two objects: the screen with its dimming, and the panel inside it. The
        // contents go on the panel, but the screen is what is hidden and returned, so that the
        // dimming appears and disappears with it.
        var (screen, panel) = KitStyle.DimmedPanel(canvas, "ExitScreen", new Vector2(900, 420), 36);
        KitStyle.Label(panel.Object, "Title", "LEAVING SO SOON?", new Vector2(0.5f, 0f), new Vector2(0, 50), new Vector2(820, 80), 56, KitStyle.Text,
            bold: true);
        KitStyle.Label(panel.Object, "Message", "The queue will still be there tomorrow. Quit the game?", new Vector2(0.5f, 0f), new Vector2(0, 150),
            new Vector2(800, 100), 34, KitStyle.SoftText).Wrap = true;
        // The two buttons are 380 apart and 320 wide, which leaves a gap of 60 in the middle.
        KitStyle.Button(panel.Object, "No", "STAY", new Vector2(0.5f, 1f), new Vector2(-190, -50), new Vector2(320, 100), KitStyle.Teal, c.CloseExitScreen);
        KitStyle.Button(panel.Object, "Yes", "QUIT", new Vector2(0.5f, 1f), new Vector2(190, -50), new Vector2(320, 100), KitStyle.Danger, c.ExitGame);
        // Starts hidden; the corner button's OpenExitScreen and the STAY button's CloseExitScreen
        // are the controller calls meant for it.
        screen.SetActive(false);
        return screen;
    }
}
