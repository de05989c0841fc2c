/*
 * Runs the mediation core over a simulated ad network and follows full-screen ads from showing to
 * closing. Started builds the world, installs the network, starts the core and waits until both
 * kinds of ad are ready; RewardedShown goes on from there to an open rewarded video. The tests
 * then move time forward in the world and compare the ad's view, the core's counters and the
 * engine's held state. The agent, the clock and the core's events are static, so each test
 * disposes its world at the end.
 */
using Kiln;
using Kiln.Audio;
using OxbelInteractive.Mediation;
using Tarn.Platform.AdNetwork;

namespace Tarn.Game.Tests.Mediation;

/// <summary>The core over the simulated network: full-screen ads and what they hold of the game.</summary>
public sealed class HalyardFullScreenTests
{
    /// <summary>A core started over the simulated network; <paramref name="beforeStart"/> runs in the new world before the start.</summary>
    internal static (MediationWorld World, Halyard Core, SimulatedAdNetwork Net) Started(Action? beforeStart = null)
    {
        // The order matters: the world comes first, beforeStart acts inside it, and the network is
        // installed as the agent before the core is created and started.
        var world = new MediationWorld(AdNetworkTests.Seam());
        beforeStart?.Invoke();
        var net = new SimulatedAdNetwork();
        AdNetworkSdk.Agent = net;
        var core = Halyard.CreateIfMissing();
        core.InitializeMediation();
        // Loading takes time on the simulated network, so frames run until the interstitial and
        // the rewarded video are both ready; a start that never gets there fails here and not
        // later in a test.
        Assert.True(world.RunUntil(() => core.IsInitialized && core.isInterstitialLoaded && net.IsRewardedVideoAvailable()));
        return (world, core, net);
    }

    /// <summary>A started core showing a rewarded video; the counter goes up with each reward.</summary>
    static (MediationWorld World, Halyard Core, SimulatedAdNetwork Net, RewardedAdView View, Func<int> Rewards) RewardedShown()
    {
        var (world, core, net) = Started();
        int rewards = 0;
        Halyard.OnRewardedVideoCompleted += () => rewards++;
        core.ShowRewardedVideo();
        // The counter is a captured local, so it is handed out as a function; returning the number
        // itself would freeze it at 0.
        return (world, core, net, net.Rewarded!, () => rewards);
    }

    sealed class KeyWatcher : Component
    {
        public int EscapesSeen;
        /// <summary>
        /// Looks for the press in the frame update, as game code would, so a key that the ad
        /// swallows leaves the count at 0.
        /// </summary>
        protected override void OnFrame() { if (InputDevices.WasKeyPressed(Key.Escape)) EscapesSeen++; }
    }

    static void Press(MediationWorld world, Key key)
    {
        // The key is down for one frame and up for the next, which gives one press and leaves the
        // key ready to be pressed again.
        InputDevices.SetKey(key, true);
        world.Host.Step();
        InputDevices.SetKey(key, false);
        world.Host.Step();
    }

    [Fact]
    public void An_interstitial_holds_game_time_sound_input_and_the_world_until_closed_then_gives_all_back_and_counts_the_close()
    {
        var (world, core, net) = Started();
        using var _ = world;
        var music = new SceneObject("Music").AddComponent(new SoundSource { Clip = SoundClip.Tone("m", 440, 60), Loop = true });
        music.Play();
        var watcher = new SceneObject("Keys").AddComponent<KeyWatcher>();
        // A scale other than 1 shows that closing restores the scale the game had set, and not a
        // default.
        GameClock.TimeScale = 0.01f;
        int closed = 0;
        Halyard.OnInterstitialAdClosed += () => closed++;
        int loadsBefore = world.CountLogged("Requesting Interstitial.");

        Assert.True(core.ShowInterstitial(true));
        Assert.False(core.isInterstitialLoaded);
        world.Run(1.0);
        // Taken while the ad is up. Half a second more at scale 0.01 would add 0.005 s if the
        // clock still ran, so the exact comparison below proves that it is held.
        float gameTime = GameClock.Time;
        Assert.True(EngineLoop.ApplicationPaused);
        Assert.True(Display.WorldHidden);
        Assert.True(music.Voices.Single().EffectivelyPaused);
        world.Run(0.5);
        Assert.Equal(gameTime, GameClock.Time);
        // No close button yet; Escape neither closes the ad nor reaches the game.
        Press(world, Key.Escape);
        Assert.NotNull(net.Interstitial);
        Assert.False(net.Interstitial!.CloseShown);
        // The ad had been up for about 1.5 s at the first Escape, without a close button; this
        // brings it past 2 s, where the button is shown and Escape closes the ad.
        world.Run(0.6);
        Assert.True(net.Interstitial.CloseShown);
        Press(world, Key.Escape);
        Assert.Null(net.Interstitial);
        Assert.Equal(0, watcher.EscapesSeen);

        Assert.Equal(1, core.ImpressionCount);
        Assert.Equal(1, closed);
        // Closing asks for the next interstitial by itself, exactly once.
        Assert.Equal(loadsBefore + 1, world.CountLogged("Requesting Interstitial."));
        Assert.False(EngineLoop.ApplicationPaused);
        Assert.False(Display.WorldHidden);
        Assert.False(GameClock.IsHeld);
        Assert.Equal(0.01f, GameClock.TimeScale);
        // The voice's paused state is checked only after one more frame has run.
        world.Host.Step();
        Assert.False(music.Voices.Single().EffectivelyPaused);
        // The close has restarted the interstitial timer, so the gate is shut again.
        Assert.False(Halyard.CanShowAd());
    }

    [Fact]
    public void A_rewarded_video_watched_to_the_end_rewards_once_then_shows_its_end_card_and_another_is_ready_three_seconds_after_close()
    {
        var (world, core, net, view, rewards) = RewardedShown();
        using var _ = world;
        Assert.False(view.PlaysVideo);
        // After 5 s there are 10 left, so the countdown is 15 s long; the 10.1 s run below ends at
        // 15.1 s, just past the reward.
        world.Run(5);
        Assert.Equal("Reward in 10 s", view.CountdownText);
        Assert.Equal(0, rewards());
        world.Run(10.1);
        Assert.Equal(1, rewards());
        Assert.True(view.EndCardShown);
        world.Run(5);
        Assert.Equal(1, rewards());
        Assert.False(core.IsRewardedVideoAvailable());
        view.Close();
        // The next video comes three seconds after the close: at 2.9 s it is not there yet, at 3.1
        // s it is.
        world.Run(2.9);
        Assert.False(core.IsRewardedVideoAvailable());
        world.Run(0.2);
        Assert.True(core.IsRewardedVideoAvailable());
    }

    [Fact]
    public void A_rewarded_video_closed_early_asks_first_and_then_gives_no_reward()
    {
        var (world, core, net, view, rewards) = RewardedShown();
        using var _ = world;
        // The close button appears at about three seconds, so it is missing at 2.5 s and present
        // at 3.1 s.
        world.Run(2.5);
        Assert.False(view.CloseShown);
        world.Run(0.6);
        Assert.True(view.CloseShown);
        view.PressClose();
        Assert.True(view.Confirming);
        // The countdown stands while the question is up; Resume carries on.
        var before = view.CountdownText;
        // The label counts whole seconds, so four seconds of a running countdown would have
        // changed the text.
        world.Run(4);
        Assert.Equal(before, view.CountdownText);
        view.PressResume();
        Assert.False(view.Confirming);
        view.PressClose();
        var confirm = view.Object.GetComponentsInChildren<Kiln.UI.UiLabel>().First(l => l.Object.Name == "Message");
        Assert.Equal("Close video? You will lose your reward.", confirm.Text);
        view.Close();
        // Longer than the whole 15 s countdown, so a reward that was merely delayed by the close
        // would show up here.
        world.Run(20);
        Assert.Equal(0, rewards());
        Assert.Null(net.Rewarded);
        Assert.False(EngineLoop.ApplicationPaused);
    }
}
