/*
 * Walks the whole scene chain by pressing buttons: splash, menu, level and player selection,
 * loading screen, gameplay, then pause and back to the menu. Each press needs the scene that the
 * step before it led to, so the order is fixed.
 */
using Kiln;
using OxbelInteractive.Tessel;
using OxbelInteractive.Tessel.Controllers;

namespace Tarn.Game.Tests;

public class KitFlowTests
{
    [Fact]
    public void Splash_fades_to_the_menu_after_three_real_seconds_and_buttons_reach_the_game_and_back()
    {
        using var w = new KitTestWorld();
        SceneDirectory.Load("SplashScreen");
        w.Host.Step();
        Assert.Equal("SplashScreen", w.ActiveScene);
        // At this scale 2.9 real seconds are only 0.029 of game time, so reaching the menu soon
        // after shows that the splash counts real time.
        GameClock.TimeScale = 0.01f;
        w.Host.RunFor(2.9);
        Assert.Equal("SplashScreen", w.ActiveScene);
        Assert.True(w.RunUntilScene("MainMenu", 3));
        GameClock.TimeScale = 1f;
        w.Host.RunFor(1.0);

        KitTestWorld.Click("PlayButton");
        Assert.True(w.RunUntilScene("LevelSelection", 5));
        w.Host.RunFor(1.0);
        KitTestWorld.Click("NextButton");
        Assert.True(w.RunUntilScene("PlayerSelection", 5));
        w.Host.RunFor(1.0);
        KitTestWorld.Click("PlayLevel");
        Assert.True(w.RunUntilScene("LoadingScreen", 5));
        Assert.True(w.RunUntilScene("GamePlay", 15));
        Assert.NotNull(Tessel_GameController.Instance);
        w.Host.RunFor(1.0);

        KitTestWorld.Click("PauseButton");
        Assert.Equal(0.01f, GameClock.TimeScale);
        KitTestWorld.Click("MainMenu");
        Assert.Equal(1f, GameClock.TimeScale);
        Assert.True(w.RunUntilScene("LoadingScreen", 5));
        Assert.True(w.RunUntilScene("MainMenu", 15));
        // This is the second visit to the menu, where a duplicate of either object would show.
        Assert.Single(SceneDirectory.FindComponents<FadeSystem>());
        Assert.Single(SceneDirectory.FindComponents<Tessel_SFXController>());
    }
}
