/*
 * Walks from the main menu into a shift, through pause and resume to the end-of-shift break, and
 * compares the ad and scene lines logged at each step with what that screen should cause. Journey
 * drives the walk for both tests, one with a started mediation core and one with none. The steps
 * must stay in order, because each one begins on the screen the step before it left open.
 */
using Kiln;
using OxbelInteractive.Tessel;
using OxbelInteractive.Tessel.Controllers;
using Tarn.Gameplay;

namespace Tarn.Game.Tests;

/// <summary>Every screen's ad calls, driven by clicking through the real screens.</summary>
public class AdCallSiteTests
{
    const string Advert = "Tessel: Show Advertisement Called ----------> Placement Name : ";
    const string Banner = "Tessel: Show Banner Called ----------> Placement Name : MainMenu";
    const string Scene = "Sprocket: EventAnalytics: Scene Started -> Scene Name : ";

    /// <summary>From the menu into a shift, pause, resume and the end-of-shift break; returns what was said at each step.</summary>
    static List<(string Step, List<string> Said)> Journey(AdTestWorld a)
    {
        var w = a.World;
        var steps = new List<(string, List<string>)>();
        void Mark(string step)
        {
            // Takes the lines logged since the previous mark and then empties the log, so each
            // line is counted under one step only.
            steps.Add((step, a.Said()));
            a.Forget();
            // Every step that asks for an interstitial expects "Showing Interstitial.", so one is
            // marked as loaded again before the next step. Without a core there is nothing to set.
            if (a.Core != null) a.Core.isInterstitialLoaded = true;
        }
        SceneDirectory.Load("MainMenu");
        w.Host.RunFor(1.0);
        Mark("menu");
        KitTestWorld.Click("PlayButton");
        Assert.True(w.RunUntilScene("LevelSelection", 5));
        w.Host.RunFor(1.0);
        Mark("levels");
        KitTestWorld.Click("NextButton");
        Assert.True(w.RunUntilScene("PlayerSelection", 5));
        w.Host.RunFor(1.0);
        Mark("players");
        KitTestWorld.Click("PlayLevel");
        Assert.True(w.RunUntilScene("LoadingScreen", 5));
        Assert.True(w.RunUntilScene("GamePlay", 15));
        w.Host.RunFor(1.0);
        // The loading screen gets no mark of its own, so this step holds its advertisement
        // followed by what the gameplay scene logs.
        Mark("loading and gameplay");
        KitTestWorld.Click("PauseButton");
        Mark("pause");
        KitTestWorld.Click("Resume");
        Mark("resume");
        var game = KitTestWorld.Find<Tarn_GameController>();
        // The break is started directly on the controller instead of playing a shift to its end.
        // The run that follows gives the routine time to get as far as opening the stat panel.
        game.StartRoutine(game.ShowAd());
        w.Host.RunFor(4.0);
        Assert.True(game.StatPanel!.ActiveSelf);
        Mark("shift end");
        return steps;
    }

    [Fact]
    public void Each_screen_reaches_the_core_in_its_order()
    {
        using var a = new AdTestWorld();
        var steps = Journey(a);
        var expected = new Dictionary<string, string[]>
        {
            ["menu"] = new[] { Advert + "MainMenu", "Sprocket: Showing Interstitial.", Banner, "Tessel: Show Crosspromo Icon Called ---------->",
                "Tessel: Show Crosspromo Video Called ---------->", "Tessel: Hide Crosspromo Icon Called ---------->", Scene + "MainMenu" },
            ["levels"] = new[] { Advert + "LevelSelection", "Sprocket: Showing Interstitial.", Scene + "LevelSelection" },
            ["players"] = new[] { Advert + "PlayerSelection", "Sprocket: Showing Interstitial.", Scene + "PlayerSelection" },
            ["loading and gameplay"] = new[] { Advert + "LoadingScreen", "Sprocket: Showing Interstitial.",
                "Tessel: Show Crosspromo NativeAd Called ---------->",
                Banner, Banner, Banner, Scene + "GamePlay" },
            ["pause"] = new[] { Advert + "PauseScreen", "Sprocket: Showing Interstitial.", Banner, "Tessel: Show Crosspromo Video Called ---------->" },
            ["resume"] = new[] { Banner, "Tessel: Hide Crosspromo Video Called ---------->" },
            ["shift end"] = new[] { Advert + "LevelComplete", "Sprocket: Showing Interstitial." },
        };
        // The step name is put in front of both sides so that a failure says which screen differs.
        // Joining the lines makes order and repeats count, such as the three banner calls in
        // gameplay.
        foreach (var (step, said) in steps) Assert.Equal(step + ":\n" + string.Join("\n", expected[step]), step + ":\n" + string.Join("\n", said));
        // Two placements of type Both were asked for: the menu and the pause screen.
        Assert.Equal(2, SaveData.Instance!.OxbelAdsConditionalCounter);
    }

    [Fact]
    public void Every_screen_runs_without_a_mediation_object()
    {
        using var a = new AdTestWorld(withCore: false);
        var steps = Journey(a);
        foreach (var (step, said) in steps)
        {
            // Assert.All passes on an empty list, so this first makes sure the step tried at least
            // one ad call.
            Assert.NotEmpty(said);
            Assert.All(said, l => Assert.Equal("Tessel: Halyard Instance Not Available !", l));
        }
        Assert.Empty(a.Agent.Calls);
    }
}
