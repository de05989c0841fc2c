/*
 * Drives the level selection and player selection screens in a headless engine and checks what
 * they show and what they write to the game state. Each test creates a KitTestWorld, and the Open
 * helper of its class fills the save data, loads the scene and returns the screen component. From
 * there a test presses buttons or calls the screen's methods directly, then reads the UI,
 * GameManager, SaveData or the pending fade. These are reached through statics, so the world has
 * to exist before Open runs and the save values have to be in place before the scene loads.
 */
using Kiln;
using OxbelInteractive.Tessel;
using OxbelInteractive.Tessel.Generic;
using Tarn.Platform;
using Tarn.Content.LevelSelection;

namespace Tarn.Game.Tests;

public class KitLevelSelectionTests
{
    /// <summary>
    /// InitializeGame comes first because SaveData.Instance is dereferenced on the next line. Day
    /// is written before the load because the screen works out its open levels while it opens, and
    /// the step gives the new scene a frame to do that.
    /// </summary>
    static Tessel_LevelSelection Open(KitTestWorld w, int day, int extraButtons = 0)
    {
        GameManager.Instance.InitializeGame();
        SaveData.Instance!.Day = day;
        SceneDirectory.Load("LevelSelection");
        w.Host.Step();
        return KitTestWorld.Find<Tessel_LevelSelection>();
    }

    /// <summary>
    /// With locking, the open count is the smaller of day and playable levels, and the start level
    /// is the last open one: day 12 with 10 playable gives 10 and 10, day 5 with 4 playable gives 4
    /// and 4. Without locking, each playable level is open whatever the day, and the start level is
    /// 1.
    /// </summary>
    public static TheoryData<int, bool, int, int, int> LockCases => new()
    {
        // day, locking, playable levels -> open buttons, start level
        { 3, true, 10, 3, 3 },
        { 12, true, 10, 10, 10 },
        { 1, true, 10, 1, 1 },
        { 3, false, 10, 10, 1 },
        { 5, true, 4, 4, 4 },
        { 5, false, 4, 4, 1 },
    };

    [Theory]
    [MemberData(nameof(LockCases))]
    public void Levels_lock_by_day_and_playable_levels(int day, bool locking, int playable, int open, int start)
    {
        using var w = new KitTestWorld(settings: new TesselSettings { LockLevels = locking, PlayableLevels = playable });
        var screen = Open(w, day);
        // The scene has ten buttons whatever PlayableLevels says, so with 4 playable levels
        // buttons 5 to 10 exist but stay locked.
        Assert.Equal(10, screen.LevelButtons.Count);
        for (int i = 0; i < screen.LevelButtons.Count; i++)
        {
            var b = screen.LevelButtons[i];
            Assert.Equal((i + 1).ToString(), b.Object.Name);
            var label = b.Object.Find("Text")!.GetComponent<Kiln.UI.UiLabel>()!;
            Assert.Equal(i < open, b.Interactable);
            Assert.Equal(i < open, label.Enabled);
            // A locked button has its label disabled, so the number is checked just for the open
            // ones.
            if (i < open) Assert.Equal((i + 1).ToString(), label.Text);
        }
        Assert.Equal(start, GameManager.Instance.CurrentLevel);
        // CurrentLevel counts from 1 and LevelButtons from 0, hence the subtraction. The highlight
        // is one object that is moved under the selected button.
        Assert.Same(screen.LevelButtons[start - 1].Object, screen.HighlightState!.Parent);
        Assert.True(screen.HighlightState.ActiveSelf);
        Assert.Equal(LevelInfoFor(start), screen.InfoText!.Text);
    }

    static string LevelInfoFor(int level) => Tarn.Content.LevelSelection.LevelSelectionScene.LevelInfo[level - 1];

    [Fact]
    public void An_eleventh_button_beyond_the_playable_levels_stays_locked()
    {
        // LockLevels keeps its default here. The expected start level of 10 is the result with
        // locking on, since without it the screen would start at level 1.
        using var w = new KitTestWorld(settings: new TesselSettings { PlayableLevels = 10 });
        GameManager.Instance.InitializeGame();
        SaveData.Instance!.Day = 12;
        SceneDirectory.Load("LevelSelection");
        w.Host.Step();
        var screen = KitTestWorld.Find<Tessel_LevelSelection>();
        Kiln.UI.UiBuild.Button(screen.LevelsPanel!, "Extra", "?");
        // Emptying the list first makes the count of 11 come from this InitializeLevels call
        // alone, not from the one made when the scene opened.
        screen.LevelButtons.Clear();
        screen.InitializeLevels();
        Assert.Equal(11, screen.LevelButtons.Count);
        Assert.True(screen.LevelButtons[9].Interactable);
        // Day 12 would reach level 11, but the limit of 10 playable levels wins.
        Assert.False(screen.LevelButtons[10].Interactable);
        Assert.Equal(10, GameManager.Instance.CurrentLevel);
    }

    [Fact]
    public void Clicking_an_open_level_selects_and_highlights_it()
    {
        using var w = new KitTestWorld();
        var screen = Open(w, 5);
        // On day 5, index 1 is level 2 and open, while index 6 is level 7 and locked, so its Press
        // returns false.
        Assert.True(screen.LevelButtons[1].Press());
        Assert.Equal(2, GameManager.Instance.CurrentLevel);
        Assert.Same(screen.LevelButtons[1].Object, screen.HighlightState!.Parent);
        Assert.False(screen.LevelButtons[6].Press());
    }

    [Fact]
    public void Too_few_descriptions_warn_and_leave_the_text()
    {
        using var w = new KitTestWorld();
        var screen = Open(w, 2);
        OxbelInteractive.Shared.SharedUtils.EnableLogs = true;
        // One description against ten buttons is the mismatch that triggers the warning. Logging
        // is switched on beforehand because the test looks for that warning in the captured log.
        screen.LevelInfo = new[] { "only one" };
        screen.InfoText!.Text = "before";
        screen.SelectLevel(1);
        Assert.Equal("before", screen.InfoText.Text);
        Assert.True(w.LogLines.Contains("Tessel: LevelInfo text string must be equal to the number of levels defined."));
    }

    [Fact]
    public void Next_and_back_start_one_scene_change()
    {
        using var w = new KitTestWorld();
        var screen = Open(w, 1);
        // No frame runs between the three calls, so the first request is still pending when the
        // others arrive. Back must not replace the target that Next has set.
        screen.NextButton();
        screen.BackButton();
        screen.NextButton();
        Assert.Equal("PlayerSelection", FadeSystem.Instance!.SceneName);
        Assert.Equal(Scenes.LevelSelection, GameManager.Instance.SessionStartScene);
    }
}

public class KitPlayerSelectionTests
{
    /// <summary>
    /// Unlock entries go in before the load because opening the scene sizes the list to the number
    /// of players. With none passed, the first player ends up unlocked and the others locked.
    /// </summary>
    static Tessel_PlayerSelection Open(KitTestWorld w, int cash, params bool[] unlocked)
    {
        GameManager.Instance.InitializeGame();
        SaveData.Instance!.Cash = cash;
        foreach (var u in unlocked) SaveData.Instance.PlayersData.Add(new PlayerData(u));
        SceneDirectory.Load("PlayerSelection");
        w.Host.Step();
        return KitTestWorld.Find<Tessel_PlayerSelection>();
    }

    /// <summary>
    /// Sets the zero-based index and refreshes the panel directly, so a test can jump to a player
    /// without using the paging buttons.
    /// </summary>
    static void ShowPlayer(Tessel_PlayerSelection s, int index)
    {
        s.currentPlayer = index;
        s.GetPlayerInfo();
    }

    [Fact]
    public void Opening_sizes_the_unlock_list_to_the_players_and_shows_the_first()
    {
        using var w = new KitTestWorld();
        var s = Open(w, 0);
        Assert.Equal(s.Players.Length, TesselSettings.GetTotalPlayers());
        Assert.Equal(new[] { true, false, false, false }, SaveData.Instance!.PlayersData.Select(p => p.isUnlocked));
        Assert.True(s.Players[0].PlayerObject!.ActiveSelf);
        Assert.False(s.Players[1].PlayerObject!.ActiveSelf);
        Assert.Equal("MIRA VOSS", s.SelectionUI.PlayerName!.Text);
        Assert.False(s.SelectionUI.PreviousPlayer!.Interactable);
        Assert.True(s.SelectionUI.NextPlayer!.Interactable);
        Assert.True(s.SelectionUI.PlayLevel!.Interactable);
        Assert.Equal(0.6f, s.SelectionUI.AtrributeFillBars[0].FillAmount, 3);
    }

    /// <summary>
    /// The player at index 1 costs 500. Exactly 500 is enough and leaves 0, 800 leaves 300, and 499
    /// is refused and stays 499.
    /// </summary>
    [Theory]
    [InlineData(500, true, 0)]
    [InlineData(499, false, 499)]
    [InlineData(800, true, 300)]
    public void Buying_needs_the_full_price(int cash, bool unlocks, int cashAfter)
    {
        using var w = new KitTestWorld();
        var s = Open(w, cash);
        ShowPlayer(s, 1);
        Assert.True(s.SelectionUI.PurchaseButton_Virtual!.Object.ActiveSelf);
        Assert.Equal("500", s.SelectionUI.PurchaseAmount_Virtual!.Text);
        Assert.False(s.SelectionUI.PlayLevel!.Interactable);
        // The press succeeds even when the cash is short, because the button stays interactable
        // and the refusal comes as an alert.
        Assert.True(s.SelectionUI.PurchaseButton_Virtual.Press());
        Assert.Equal(unlocks, SaveData.Instance!.PlayersData[1].isUnlocked);
        Assert.Equal(cashAfter, SaveData.Instance.Cash);
        Assert.Equal(cashAfter.ToString(), s.SelectionUI.CoinsAmount!.Text);
        Assert.Equal(unlocks, s.SelectionUI.PlayLevel.Interactable);
        var alert = NativeServices.Record.Last(r => r.StartsWith("alert:", StringComparison.Ordinal));
        Assert.Equal(unlocks ? "alert:Player Unlocked|You have unlocked DAN OKORO." : "alert:Purchase Failed|You need 500 coins to buy this item.", alert);
        // The file must hold the resulting cash in both outcomes, so a refused purchase at 499
        // still has to leave 499 on disk.
        Assert.Contains("\"Cash\": " + cashAfter, File.ReadAllText(Tessel_SaveSystem.GetSavePath()));
    }

    [Fact]
    public void Paging_over_a_locked_player_then_buying_charges_once()
    {
        using var w = new KitTestWorld();
        var s = Open(w, 2000);
        for (int i = 0; i < 4; i++)
        {
            ShowPlayer(s, 1);
            ShowPlayer(s, 0);
        }
        ShowPlayer(s, 1);
        // Player 1 has been shown five times by now. If each showing added another click handler,
        // one press could charge more than once, whereas a single handler takes 2000 to 1500.
        Assert.Equal(1, s.SelectionUI.PurchaseButton_Virtual!.OnClick.Count);
        s.SelectionUI.PurchaseButton_Virtual.Press();
        Assert.Equal(1500, SaveData.Instance!.Cash);
        Assert.False(s.SelectionUI.PurchaseButton_Virtual.Object.ActiveSelf);
    }

    /// <summary>
    /// The level has to be equal to or above the requirement, so 5 of 5 unlocks and a requirement
    /// of 0 is met from the start. These players have no coin purchase, so the purchase button
    /// stays hidden either way.
    /// </summary>
    [Theory]
    [InlineData(0, 5, false)]
    [InlineData(5, 5, true)]
    [InlineData(0, 0, true)]
    public void Level_based_players_unlock_by_level_reached(int level, int required, bool unlocked)
    {
        using var w = new KitTestWorld();
        var s = Open(w, 0);
        SaveData.Instance!.Level = level;
        s.Players[3].LevelRequired = required;
        ShowPlayer(s, 3);
        Assert.Equal(unlocked, s.IsPlayerUnlocked());
        Assert.False(s.SelectionUI.PurchaseButton_Virtual!.Object.ActiveSelf);
        Assert.Equal(unlocked, s.SelectionUI.PlayLevel!.Interactable);
    }

    [Fact]
    public void A_single_player_has_no_paging_and_mismatched_bars_log_an_error()
    {
        using var w = new KitTestWorld();
        var s = Open(w, 0);
        s.Players = new[] { s.Players[0] };
        // Two attributes do not match the number of fill bars. The screen logs the error, naming
        // the player from 1, and leaves the bars as they were, so the 0.6 set on opening remains.
        s.Players[0].Attributes = new[] { 10, 20 };
        ShowPlayer(s, 0);
        Assert.False(s.SelectionUI.PreviousPlayer!.Interactable);
        Assert.False(s.SelectionUI.NextPlayer!.Interactable);
        Assert.True(w.LogLines.Contains("Quanitity of UI attribute fillbars and Player # 1 atrributes do not match !"));
        Assert.Equal(0.6f, s.SelectionUI.AtrributeFillBars[0].FillAmount, 3);
    }

    [Fact]
    public void Next_records_the_player_and_goes_through_the_loading_screen_once()
    {
        using var w = new KitTestWorld();
        var s = Open(w, 0);
        s.SelectionUI.NextPlayer!.Press();
        Assert.Equal(1, s.currentPlayer);
        s.NextButton();
        s.NextButton();
        s.BackButton();
        // currentPlayer counts from 0 and GameManager.CurrentPlayer from 1, so index 1 is stored
        // as 2. The fade goes to the loading screen, while the real target waits in
        // NextSceneToLoad.
        Assert.Equal(2, GameManager.Instance.CurrentPlayer);
        Assert.Equal(Scenes.GamePlay, GameManager.Instance.NextSceneToLoad);
        Assert.Equal("LoadingScreen", FadeSystem.Instance!.SceneName);
        Assert.Equal(Scenes.PlayerSelection, GameManager.Instance.SessionStartScene);
    }
}
