/*
 * Tests the main menu on a headless kit world: which buttons a platform, stage and link leave
 * visible, what the labels show, and what play, reset, rate, share and exit do. Most tests open
 * the menu through OpenMenu and then call its methods directly or press a button by name. Results
 * are read from shared static state such as the save record, the fade system, the open modal
 * panels and the record of native calls, so each test makes its own KitTestWorld before touching
 * them.
 */
using Kiln;
using OxbelInteractive.Shared;
using OxbelInteractive.Tessel;
using OxbelInteractive.Tessel.Settings;
using Tarn.Platform;

namespace Tarn.Game.Tests;

public class KitMenuTests
{
    /// <summary>
    /// Gives the three stores one shared links object, so a case's links hold for whichever of them
    /// is the platform. UDP gets no links of its own.
    /// </summary>
    static TesselSettings Settings(Platforms platform, Stage stage, string? facebook, string? youtube, string? instagram)
    {
        var links = new SocialMediaLinks { Facebook = facebook, Youtube = youtube, Instagram = instagram };
        var s = new TesselSettings
        {
            Platform = platform,
            SocialMedia_Google = links,
            SocialMedia_Apple = links,
            SocialMedia_Amazon = links,
            ProjectData_Google = new ProjectInfo("Tarn Checkpoint", Brands.Cobaltine, ProjectCategory.Simulation, "b"),
        };
        s.ProjectStage = stage;
        return s;
    }

    /// <summary>
    /// Loads the scene afresh on each call and steps once before looking the menu up. A menu from
    /// an earlier call belongs to the scene that was replaced, so callers must take the returned
    /// one.
    /// </summary>
    static Tessel_MainMenu OpenMenu(KitTestWorld w)
    {
        SceneDirectory.Load("MainMenu");
        w.Host.Step();
        return KitTestWorld.Find<Tessel_MainMenu>();
    }

    /// <summary>
    /// The rows separate three rules: rate and more games are hidden on UDP only, reset shows in
    /// TESTING only, and a social button needs both a platform other than UDP and a real link. Null
    /// and "Not Fetched" both count as no link.
    /// </summary>
    public static TheoryData<Platforms, Stage, string?, bool[]> VisibilityCases => new()
    {
        // platform, stage, link for all three socials -> visible: rate, more games, reset, facebook, youtube, instagram
        { Platforms.Google, Stage.TESTING, "https://example.org/page", new[] { true, true, true, true, true, true } },
        { Platforms.Google, Stage.PRODUCTION, "https://example.org/page", new[] { true, true, false, true, true, true } },
        { Platforms.Google, Stage.TESTING, "Not Fetched", new[] { true, true, true, false, false, false } },
        { Platforms.Apple, Stage.TESTING, null, new[] { true, true, true, false, false, false } },
        { Platforms.UDP, Stage.TESTING, "https://example.org/page", new[] { false, false, true, false, false, false } },
        { Platforms.UDP, Stage.PRODUCTION, "https://example.org/page", new[] { false, false, false, false, false, false } },
    };

    [Theory]
    [MemberData(nameof(VisibilityCases))]
    public void Buttons_hidden_by_platform_stage_and_link(Platforms platform, Stage stage, string? link, bool[] visible)
    {
        using var w = new KitTestWorld(settings: Settings(platform, stage, link, link, link));
        var ui = OpenMenu(w).MainMenuUI;
        // The order here must match the order of the flags in VisibilityCases, since the arrays
        // are compared position by position.
        var actual = new[] { ui.RateUs, ui.MoreGames, ui.Reset, ui.Facebook, ui.Youtube, ui.Instagram }.Select(o => o!.ActiveSelf).ToArray();
        Assert.Equal(visible, actual);
    }

    [Fact]
    public void A_real_link_keeps_only_its_own_button()
    {
        // One real link, one placeholder and one null, so a button wired to a neighbour's link
        // would show up.
        using var w = new KitTestWorld(settings: Settings(Platforms.Google, Stage.TESTING, "https://facebook.example", "Not Fetched", null));
        var ui = OpenMenu(w).MainMenuUI;
        Assert.True(ui.Facebook!.ActiveSelf);
        Assert.False(ui.Youtube!.ActiveSelf);
        Assert.False(ui.Instagram!.ActiveSelf);
    }

    [Fact]
    public void Cash_and_day_labels_and_reset_keeps_labels_until_the_menu_opens_again()
    {
        using var w = new KitTestWorld();
        GameManager.Instance.InitializeGame();
        SaveData.Instance!.Cash = 250;
        SaveData.Instance.Day = 3;
        Tessel_SaveSystem.SaveProgress();
        var menu = OpenMenu(w);
        Assert.Equal("250$", menu.CashText!.Text);
        Assert.Equal("DAY : 3", menu.DayText!.Text);
        Assert.False(menu.SettingsScreen!.ActiveSelf);

        // Reset changes the record and the save file at once, but the label keeps its old text,
        // 250$, until the menu is opened again.
        menu.ResetGame();
        Assert.Equal("250$", menu.CashText.Text);
        Assert.Equal(0, SaveData.Instance!.Cash);
        Assert.Contains("\"Day\": 1", File.ReadAllText(Tessel_SaveSystem.GetSavePath()));
        menu = OpenMenu(w);
        Assert.Equal("0$", menu.CashText!.Text);
        Assert.Equal("DAY : 1", menu.DayText!.Text);
    }

    [Theory]
    [InlineData("Keep", 250)]
    [InlineData("Reset", 0)]
    public void The_reset_button_asks_first_and_only_the_confirmation_wipes_the_save(string answer, int cashAfter)
    {
        using var w = new KitTestWorld();
        GameManager.Instance.InitializeGame();
        SaveData.Instance!.Cash = 250;
        Tessel_SaveSystem.SaveProgress();
        OpenMenu(w);
        KitTestWorld.Click("ResetButton");
        // Pressing the button has only opened the question, so the cash must still be there.
        Assert.Equal(250, SaveData.Instance!.Cash);
        var panel = Assert.Single(Tarn.Platform.ModalPanel.Open);
        Assert.Equal("Reset Progress", panel.Request!.Title);
        // The answer button is found by its label, and Single fails if no button or more than one
        // carries that text.
        var button = panel.Object.GetComponentsInChildren<Kiln.UI.UiButton>().Single(b => b.GetComponentInChildren<Kiln.UI.UiLabel>()!.Text == answer);
        Assert.True(button.Press());
        Assert.Equal(cashAfter, SaveData.Instance!.Cash);
        Assert.Empty(Tarn.Platform.ModalPanel.Open);
    }

    [Fact]
    public void Play_starts_one_scene_change_and_records_where_the_session_started()
    {
        using var w = new KitTestWorld();
        var menu = OpenMenu(w);
        menu.PlayLevelsMode();
        // The second call arrives while the first change is still under way and must not disturb
        // it.
        menu.PlayLevelsMode();
        Assert.Equal("LevelSelection", FadeSystem.Instance!.SceneName);
        Assert.Equal(OxbelInteractive.Tessel.Generic.Scenes.MainMenu, GameManager.Instance.SessionStartScene);
        Assert.True(w.RunUntilScene("LevelSelection", 3));
    }

    [Fact]
    public void Play_through_the_loading_screen_sets_the_scene_to_load()
    {
        using var w = new KitTestWorld();
        var menu = OpenMenu(w);
        // With the loading screen on, the fade goes to LoadingScreen and the real target waits in
        // NextSceneToLoad.
        menu.EnableLoadingScreen = true;
        menu.NextScene = OxbelInteractive.Tessel.Generic.Scenes.GamePlay;
        menu.PlayLevelsMode();
        Assert.Equal("LoadingScreen", FadeSystem.Instance!.SceneName);
        Assert.Equal(OxbelInteractive.Tessel.Generic.Scenes.GamePlay, GameManager.Instance.NextSceneToLoad);
    }

    /// <summary>
    /// Google and Apple record a review prompt, Amazon opens its store link, and UDP, with a null
    /// expectation, must record nothing at all.
    /// </summary>
    [Theory]
    [InlineData(Platforms.Google, "review")]
    [InlineData(Platforms.Apple, "review")]
    [InlineData(Platforms.Amazon, "open:https://amazon.example/rate")]
    [InlineData(Platforms.UDP, null)]
    public void Rate_uses_the_review_prompt_the_store_link_or_nothing(Platforms platform, string? recorded)
    {
        var s = Settings(platform, Stage.TESTING, null, null, null);
        s.RateUs_Amazon = "https://amazon.example/rate";
        using var w = new KitTestWorld(settings: s);
        var opened = new List<string>();
        // The hook is static and takes the address in place of a real browser, so the finally
        // block has to clear it for later tests.
        Browser.TestHook = opened.Add;
        try
        {
            OpenMenu(w).RateGame();
            if (recorded == null) Assert.Empty(NativeServices.Record);
            else Assert.Equal(recorded, NativeServices.Record.Last());
            // Amazon alone goes through the browser; a review prompt must not open a page as well.
            Assert.Equal(platform == Platforms.Amazon ? 1 : 0, opened.Count);
        }
        finally { Browser.TestHook = null; }
    }

    [Fact]
    public void Share_text_starts_with_the_product_name_and_a_done_share_thanks_the_player()
    {
        using var w = new KitTestWorld();
        var menu = OpenMenu(w);
        Assert.Equal(NativeServices.ProductName + "\n Get this game now , It is awesome !", Tessel_MainMenu.ShareText);
        menu.ShareGame();
        var sheet = ShareSheet.Current!;
        Assert.Equal(new[] { Tessel_MainMenu.ShareText }, sheet.Texts);
        Assert.Equal(new[] { TesselSettings.GetRateUsURL()! }, sheet.URLs);
        // Pressing this button counts as a finished share: the content lands on the clipboard and
        // the thank-you alert follows.
        ModalPanel.Open.Last().Press("Copy and Share");
        Assert.Equal(sheet.Content, NativeServices.LastClipboardText);
        Assert.Contains("alert:Share Successfull|Thank you for sharing our game.", NativeServices.Record);
    }

    [Fact]
    public void A_cancelled_share_shows_nothing()
    {
        using var w = new KitTestWorld();
        OpenMenu(w).ShareGame();
        ModalPanel.Open.Last().Press("Cancel");
        // Cancelling must leave neither of the two traces of a finished share, the alert and the
        // clipboard text.
        Assert.DoesNotContain(NativeServices.Record, r => r.StartsWith("alert:", StringComparison.Ordinal));
        Assert.Null(NativeServices.LastClipboardText);
    }

    [Fact]
    public void Exit_panel_opens_closes_and_quits()
    {
        using var w = new KitTestWorld();
        var menu = OpenMenu(w);
        menu.OpenExitScreen();
        Assert.True(menu.ExitScreen!.ActiveSelf);
        menu.CloseExitScreen();
        Assert.False(menu.ExitScreen.ActiveSelf);
        menu.ExitGame();
        // Quitting only raises a flag on the engine loop here, which is why the test can go on to
        // read it.
        Assert.True(EngineLoop.QuitRequested);
    }
}
