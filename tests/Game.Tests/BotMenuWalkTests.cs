/*
 * Runs the game from its entry point with the bot at the controls and checks the outcome in the
 * places it leaves traces: the scenes that became active, the bot's counters and journal, and the
 * SavedGame.json on disk. Both tests step the host until the game asks to quit, so the assertions
 * read the state after the last shift.
 */
using System.Text.Json;
using Kiln;
using Tarn.Gameplay.Bot;

namespace Tarn.Game.Tests;

public class BotMenuWalkTests
{
    [Fact]
    public void Autoplay_from_the_splash_walks_the_menus_plays_a_shift_and_saves_the_pay()
    {
        using var w = new KitTestWorld(registerScenes: false);
        var visited = new List<string>();
        w.Host.AfterFrame = () =>
        {
            var name = SceneDirectory.Active.Name;
            // This runs after every frame, so a scene is added only when it differs from the last
            // one recorded. The list is therefore the order of changes, and going back to an
            // earlier scene would add it again.
            if (visited.Count == 0 || visited[^1] != name) visited.Add(name);
        };

        GameEntry.Start(new GameLaunchOptions { Autoplay = "perfect", Shifts = 1, Seed = 7 });
        Assert.True(w.Host.RunUntil(() => EngineLoop.QuitRequested, 600), "the bot should finish its shift and quit");

        Assert.Equal(new[] { "SplashScreen", "MainMenu", "LevelSelection", "PlayerSelection", "LoadingScreen", "GamePlay" }, visited);
        var bot = SceneDirectory.FindComponent<InspectorBot>()!;
        Assert.Equal((1, 1), (bot.ShiftsPlayed, bot.ShiftsPaid));
        Assert.Contains("main menu: PLAY", bot.Journal);
        Assert.Contains("player selection: PLAY", bot.Journal);

        using var save = JsonDocument.Parse(File.ReadAllText(Path.Combine(w.DataFolder, "SavedGame.json")));
        // A paid shift moves the day on by one and adds 200 cash: one shift ends at day 2 with
        // 200, two shifts at day 3 with 400.
        Assert.Equal(2, save.RootElement.GetProperty("Day").GetInt32());
        Assert.Equal(200, save.RootElement.GetProperty("Cash").GetInt32());
    }

    [Fact]
    public void Two_shifts_from_the_splash_go_through_the_shift_end_panel_and_pay_twice()
    {
        using var w = new KitTestWorld(registerScenes: false);
        GameEntry.Start(new GameLaunchOptions { Autoplay = "perfect", Shifts = 2, Seed = 7 });
        Assert.True(w.Host.RunUntil(() => EngineLoop.QuitRequested, 1200), "the bot should finish both shifts and quit");

        var bot = SceneDirectory.FindComponent<InspectorBot>()!;
        Assert.Equal((2, 2), (bot.ShiftsPlayed, bot.ShiftsPaid));
        using var save = JsonDocument.Parse(File.ReadAllText(Path.Combine(w.DataFolder, "SavedGame.json")));
        Assert.Equal(3, save.RootElement.GetProperty("Day").GetInt32());
        Assert.Equal(400, save.RootElement.GetProperty("Cash").GetInt32());
    }
}
