/*
 * Tests the timer that gates non-forced interstitials, on a headless host that advances 1/30 s a
 * frame. Core installs the settings and creates the component, and the timer runs from that
 * creation on. A recording agent stands in for the network, so loads and shows are counted and
 * closes are raised by hand. Tests that need a close first bring the SDK up through SdkInit.
 */
using Kiln;
using OxbelInteractive.Mediation;
using OxbelInteractive.Shared;
using Tarn.Platform.AdNetwork;

namespace Tarn.Game.Tests.Mediation;

public sealed class HalyardTimerTests : IDisposable
{
    readonly HeadlessHost _host = new(1.0 / 30.0);
    readonly MemoryLogSink _log = new();
    readonly RecordingAdAgent _agent = new();

    /// <summary>
    /// The test framework builds a new object for each test, so this setup and Dispose frame each
    /// one; the agent, the log sinks and the engine are static and would otherwise carry over.
    /// </summary>
    public HalyardTimerTests()
    {
        Log.ConsoleEnabled = false;
        Log.AddSink(_log);
        SharedUtils.EnableLogs = true;
        AdNetworkSdk.Agent = _agent;
    }

    public void Dispose()
    {
        Log.RemoveSink(_log);
        EngineLoop.Reset();
    }

    Halyard Core(bool timerEnabled, float seconds)
    {
        // The settings go in before the core is created, because the timer already starts at
        // creation.
        HYSettings.SetInstance(new HYSettings { EnableTimer = timerEnabled, TimerValue = seconds });
        return Halyard.CreateIfMissing();
    }

    [Fact]
    public void A_non_forced_interstitial_waits_for_the_real_time_timer_even_at_a_tiny_time_scale()
    {
        var core = Core(true, 20f);
        // Set by hand, so that the timer is the one thing left that can refuse the ad.
        core.isInterstitialLoaded = true;
        _host.RunFor(5);
        Assert.False(core.ShowInterstitial(false));
        Assert.True(_log.Contains("Sprocket: Cannot show interstitial before 20 seconds !"));
        Assert.Equal(0, _agent.Count("ShowInterstitial"));

        GameClock.TimeScale = 0.01f;
        // Brings real time to 20.2 s, past the 20 s limit, while game time has only reached about
        // 5 + 0.15 s; a timer on game time would still refuse.
        _host.RunFor(15.2);
        Assert.True(core.ShowInterstitial(false));
        Assert.Equal(1, _agent.Count("ShowInterstitial"));
        Assert.False(core.isInterstitialLoaded);
    }

    [Theory]
    [InlineData(12.5f, "Cannot show interstitial before 12.5 seconds !")]
    [InlineData(20f, "Cannot show interstitial before 20 seconds !")]
    public void The_timer_message_prints_the_length_in_invariant_form(float seconds, string expected)
    {
        var core = Core(true, seconds);
        // No interstitial is loaded either, yet the timer's message is logged, so for a non-forced
        // call the timer is checked first.
        Assert.False(core.ShowInterstitial(false));
        Assert.True(_log.Contains("Sprocket: " + expected));
    }

    [Fact]
    public void A_forced_interstitial_ignores_the_timer()
    {
        var core = Core(true, 20f);
        core.isInterstitialLoaded = true;
        Assert.True(core.ShowInterstitial(true));
        Assert.Equal(1, _agent.Count("ShowInterstitial"));
    }

    [Fact]
    public void A_forced_interstitial_without_one_loaded_asks_for_one_and_says_so()
    {
        var core = Core(true, 20f);
        Assert.False(core.ShowInterstitial(true));
        // The failed show requests an ad itself, so a later call can succeed.
        Assert.Equal(1, _agent.Count("LoadInterstitial"));
        Assert.True(_log.Contains("Interstitial ad not available at this time."));
    }

    [Fact]
    public void With_the_timer_off_interstitials_are_allowed_from_start_and_after_a_close()
    {
        var core = Core(false, 20f);
        Assert.True(Halyard.CanShowAd());
        core.isInterstitialLoaded = true;
        Assert.True(core.ShowInterstitial(false));
        _agent.SdkInit(core);
        _agent.RaiseInterstitialClosed();
        // With the timer on, a close shuts the gate; with it off, the gate must still be open
        // right afterwards.
        Assert.True(Halyard.CanShowAd());
    }

    [Fact]
    public void A_close_restarts_the_one_timer_so_a_close_at_15_s_holds_the_gate_to_35_s()
    {
        var core = Core(true, 20f);
        _agent.SdkInit(core);
        _host.RunFor(15);
        _agent.RaiseInterstitialClosed();
        Assert.Equal(1, core.ImpressionCount);
        // Now at 25 s. The close at 15 s moved the opening from 20 s to 35 s, so the gate is shut
        // here and at 34.5 s, and open at 35.5 s.
        _host.RunFor(10);
        // The timer started at creation would have opened the gate at 20 s.
        Assert.False(Halyard.CanShowAd());
        _host.RunFor(9.5);
        Assert.False(Halyard.CanShowAd());
        _host.RunFor(1);
        Assert.True(Halyard.CanShowAd());
    }

    [Fact]
    public void A_closed_interstitial_counts_requests_the_next_and_tells_the_subscribers()
    {
        var core = Core(true, 20f);
        _agent.SdkInit(core);
        int closed = 0;
        Halyard.OnInterstitialAdClosed += () => closed++;
        // Counted after the SDK start, so that loads made by the start do not blur the one caused
        // by the close.
        var before = _agent.Count("LoadInterstitial");
        _agent.RaiseInterstitialClosed();
        Assert.Equal(1, core.ImpressionCount);
        Assert.Equal(before + 1, _agent.Count("LoadInterstitial"));
        Assert.Equal(1, closed);
    }
}

internal static class RecordingAdAgentExtensions
{
    /// <summary>Starts the SDK the way the core does once it has a key, and lets the agent report its start.</summary>
    public static void SdkInit(this RecordingAdAgent agent, Halyard core)
    {
        // An empty key would abort the start before Init. The key goes into the current settings
        // instance, so Core has to run first.
        HYSettings.Instance.MEDKEY_Google = "key";
        core.InitializeMediation();
        agent.RaiseStarted();
    }
}
