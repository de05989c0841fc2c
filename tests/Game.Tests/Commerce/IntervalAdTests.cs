/*
 * Checks when full-screen ads appear during play, for two separate components: Tessel_IntervalAd,
 * which asks for one configuration per project, and IntervalAd, which picks its entry from a list
 * by bundle id. IntervalWorld supplies the scenes, the mediation object, a recording ad agent and
 * a local HTTP server with the reply under test. Each Started helper builds the component and
 * steps until the reply has been dealt with; Run then advances the game clock and notes when ads
 * show. The world replaces static settings and the product-server address, so each test must
 * dispose it.
 */
using System.Diagnostics;
using Kiln;
using OxbelInteractive.Mediation;
using OxbelInteractive.Shared;
using OxbelInteractive.Tessel;
using OxbelInteractive.Tessel.Generic;
using OxbelInteractive.Tessel.Settings;
using Tarn.Content.Kit;
using Tarn.Game.Tests.Mediation;
using Tarn.Gameplay;
using Tarn.Platform.AdNetwork;
using Tarn.TestSupport;

namespace Tarn.Game.Tests;

/// <summary>
/// A small world for the interval ads: two empty scenes named like the menu and the gameplay scene, a started
/// mediation object over a recording network, and a stub product server the game's product-server address points
/// at while the world lives. Ads close a second after they show.
/// </summary>
internal sealed class IntervalWorld : IDisposable
{
    public readonly KitTestWorld World;
    public readonly RecordingAdAgent Agent = new();
    public readonly LoopbackHttpServer Server;
    /// <summary>
    /// The product-server address is static; the old one is kept here so that Dispose can put it
    /// back.
    /// </summary>
    readonly string _baseBefore;
    public readonly Halyard Core;
    /// <summary>
    /// Times of the interstitials on GameClock's real-time clock, not relative to the start of a
    /// test. Tests subtract or add their own start time.
    /// </summary>
    public readonly List<double> Shows = new();
    /// <summary>
    /// Read at the moment an ad shows, so a change affects the next ad and not one already open.
    /// </summary>
    public double CloseAfter = 1.0;
    /// <summary>
    /// When the open ad is to be closed, or null while none is open.
    /// </summary>
    double? _closeAt;
    /// <summary>
    /// How many calls to ShowInterstitial have been recorded. A rise above it marks a new ad; two
    /// calls within one frame would be noted as one show.
    /// </summary>
    int _seenShows;

    public static TesselSettings Settings(Platforms platform = Platforms.Google, int projectId = 1042, string? signature = "sig-of-the-project")
    {
        // The same data serves all four platforms, so the bundle id that IntervalAd looks for in
        // the list does not depend on the platform a test picks.
        var info = new ProjectInfo("Tarn Checkpoint", Brands.Cobaltine, ProjectCategory.Simulation, "com.oxbelinteractive.tarncheckpoint");
        var s = new TesselSettings
        {
            ProjectID = projectId, UserSignature = signature, Platform = platform, EnableAdvertisements = true, EnableLogs = true,
            ProjectData_Google = info, ProjectData_Apple = info, ProjectData_Amazon = info, ProjectData_UDP = info,
        };
        // The ads run through this placement. One test switches it off as AdPlacement[0], so it
        // has to stay first.
        s.AdPlacement.Add(new AdPlacements(true, PlacementNames.PauseScreen, PlacementTypes.Network));
        return s;
    }

    /// <param name="answer">The status and body for a path (without its leading slash).</param>
    public IntervalWorld(Func<string, (int, string)> answer, TesselSettings? settings = null)
    {
        World = new KitTestWorld(registerScenes: false, settings: settings ?? Settings());
        // The scenes are empty on purpose: the schedule reacts to the name of the loaded scene,
        // not to its content.
        SceneDirectory.Register("MainMenu", _ => { });
        SceneDirectory.Register("GamePlay", _ => { });
        SceneDirectory.Load("MainMenu");
        AdNetworkSdk.Agent = Agent;
        HYSettings.SetInstance(new HYSettings { EnableTimer = false, TimerValue = 20f });
        // Read for the effect of the getter alone; the value is dropped.
        _ = GameManager.Instance;
        Core = Halyard.Instance!;
        // Puts the mediation object into the state of a finished start with an interstitial ready,
        // without going through a real start. The delegates are needed for the close event raised
        // in Run to arrive.
        Core.IsInitialized = true;
        Core.SetupInterstitialDelegates();
        Core.isInterstitialLoaded = true;
        // Many tests judge behaviour by log lines, which Said counts, so logging has to be on.
        SharedUtils.EnableLogs = true;
        Server = new LoopbackHttpServer(r =>
        {
            // The leading slash is cut off so that tests can compare the path directly with a
            // ConfigPath constant.
            var (status, body) = answer(r.Path.TrimStart('/'));
            return LoopbackReply.Text(body, status);
        });
        _baseBefore = ProductServer.BaseUrl;
        ProductServer.BaseUrl = Server.BaseUrl;
    }

    /// <summary>Steps frames; records each interstitial shown, closes it <see cref="CloseAfter"/> real seconds later and loads the next.</summary>
    public void Run(double seconds)
    {
        // Seconds on the game's own clock, which moves only as frames are stepped. Run(600)
        // therefore does not take ten minutes.
        double until = GameClock.RealTimeAsDouble + seconds;
        // The small margin absorbs rounding from adding up frame times, which could otherwise cost
        // one frame more.
        while (GameClock.RealTimeAsDouble < until - 1e-9)
        {
            World.Host.Step();
            int shows = Agent.Count("ShowInterstitial");
            if (shows > _seenShows)
            {
                _seenShows = shows;
                Shows.Add(GameClock.RealTimeAsDouble);
                _closeAt = GameClock.RealTimeAsDouble + CloseAfter;
            }
            if (_closeAt is double t && GameClock.RealTimeAsDouble >= t - 1e-9)
            {
                // Cleared before the event is raised, so one ad is closed once.
                _closeAt = null;
                Agent.RaiseInterstitialClosed();
                // Set by hand because the recording agent loads no further ad by itself; the next
                // turn would otherwise find none ready.
                Core.isInterstitialLoaded = true;
            }
        }
    }

    /// <summary>Steps until <paramref name="done"/>, giving the loopback request real time to answer.</summary>
    public bool RunUntil(Func<bool> done, double realSeconds = 10)
    {
        // Measured on the wall clock, unlike Run, because the HTTP reply comes from outside the
        // stepped world. Game time still moves with each step, by an amount that varies from run
        // to run.
        var watch = Stopwatch.StartNew();
        while (!done() && watch.Elapsed.TotalSeconds < realSeconds)
        {
            World.Host.Step();
            Thread.Sleep(1);
        }
        // Asked once more, so the result is false only if the condition still fails after the time
        // limit.
        return done();
    }

    /// <summary>
    /// Matches the whole message with its prefix and returns a count, so a test can tell one
    /// occurrence from several.
    /// </summary>
    public int Said(string line) => World.LogLines.Lines.Count(l => l.Message == "Tessel: " + line);

    public void Dispose()
    {
        // The server goes first, then the static address and settings are put back, and the world
        // is disposed last.
        Server.Dispose();
        ProductServer.BaseUrl = _baseBefore;
        HYSettings.SetInstance(null);
        World.Dispose();
    }
}

/// <summary>
/// The schedule of Tessel_IntervalAd: it fetches its configuration about five seconds after it is
/// built, starts waiting when the gameplay scene loads and stops when that scene is left. A turn is
/// the wait, two seconds of loading panel, then the ad.
/// </summary>
public class IntervalAdTests
{
    /// <summary>
    /// Waits of 60 seconds until more than 2 ads have been shown, then waits of 120.
    /// </summary>
    const string Config = "{\"Interval\": 60, \"ImpressionThreshold\": 2, \"IntervalAfterThreshold\": 120}";

    static (IntervalWorld World, Tessel_IntervalAd Ads) Started(string body = Config, TesselSettings? settings = null)
    {
        var w = new IntervalWorld(path => path == Tessel_IntervalAd.ConfigPath ? (200, body) : (404, "no such page"), settings);
        var ads = IntervalAdScreen.Build();
        // Just past the five-second delay before the configuration is requested.
        w.World.Host.RunFor(5.1);
        // And binds tighter than or here: the wait ends when the component is ready, or is
        // destroyed, or when the request has arrived and the refusal has been logged. The result
        // is ignored, so a timeout surfaces in the test's own assertions.
        w.RunUntil(() => ads.Initialized || ads.IsDestroyed || w.Server.CountPath("/" + Tessel_IntervalAd.ConfigPath) > 0
            && w.World.LogLines.Contains("Tessel: No Interval"));
        return (w, ads);
    }

    /// <summary>
    /// Shows fall on frame boundaries, so a tenth of a second is allowed.
    /// </summary>
    static void AssertNear(double expected, double actual, string what) =>
        Assert.True(Math.Abs(expected - actual) < 0.1, $"{what}: expected {expected:0.00}, got {actual:0.00}");

    [Theory]
    [InlineData(1.0f)]
    [InlineData(0.01f)]
    public void Three_ads_after_sixty_seconds_then_every_hundred_and_twenty_on_real_time(float timeScale)
    {
        var (w, ads) = Started();
        using var _ = w;
        Assert.True(ads.Initialized);
        Assert.Equal(60f, ads.adInterval);
        var form = Assert.Single(w.Server.Requests).FormText;
        Assert.Equal("ProjectId=1042&Signature=sig-of-the-project&Platform=Google", form);

        // Slowed only after the configuration is in. At 0.01 a wait measured in scaled time would
        // take 6000 seconds, and no ad would show within the 600 run below.
        GameClock.TimeScale = timeScale;
        double start = GameClock.RealTimeAsDouble;
        SceneDirectory.Load("GamePlay");
        w.Run(600);
        Assert.True(w.Shows.Count >= 5, $"{w.Shows.Count} ads");
        // Each ad: the wait, two seconds of panel, then the player closes it a second later and the next wait starts.
        var expected = new[] { 62.0, 62 + 1 + 62, 62 + 2 * 63, 62 + 3 * 63 + 60, 62 + 3 * 63 + 60 + 123 };
        // Worked out: 60 + 2 = 62 for the first ad, then 1 to close, 60 to wait and 2 of panel
        // give 125 and 188. Three ads are now past the threshold of 2, so the wait becomes 120:
        // 188 + 1 + 120 + 2 = 311, then 434.
        for (int i = 0; i < expected.Length; i++) AssertNear(start + expected[i], w.Shows[i], "ad " + (i + 1));
    }

    [Fact]
    public void The_close_button_shows_three_seconds_into_the_ad_and_closing_the_ad_hides_the_panel()
    {
        var (w, ads) = Started();
        using var _ = w;
        // Keeps the ad open well past the moment the close button is due.
        w.CloseAfter = 10;
        SceneDirectory.Load("GamePlay");
        // One second after the wait ended and one before the ad: only the panel is up.
        w.Run(61);
        Assert.True(ads.LoadingPanel!.ActiveSelf);
        Assert.False(ads.CloseButton!.ActiveSelf);
        w.Run(1.5);
        Assert.Single(w.Shows);
        // Now at 64.9, which is 2.9 seconds into the ad that showed at 62. The next step of 0.2
        // crosses the three-second mark.
        w.Run(2.4);
        Assert.False(ads.CloseButton.ActiveSelf);
        w.Run(0.2);
        Assert.True(ads.CloseButton.ActiveSelf);
        // Reaches 72.1, just after the ad closes at 62 + 10 = 72.
        w.Run(7);
        Assert.False(ads.LoadingPanel.ActiveSelf);
    }

    [Fact]
    public void The_panel_stays_hidden_until_an_ad_is_on_its_way()
    {
        var w = new IntervalWorld(path => (200, Config));
        using var _ = w;
        var ads = IntervalAdScreen.Build();
        // Two frames are far short of the delay before the configuration is fetched, so this looks
        // at the panel as built.
        w.World.Host.Step(2);
        Assert.False(ads.LoadingPanel!.ActiveInHierarchy);
        Assert.False(ads.CloseButton!.ActiveInHierarchy);
    }

    [Fact]
    public void A_wait_ending_in_a_pause_skips_the_ad_and_starts_a_new_full_wait()
    {
        var (w, _) = Started();
        using var __ = w;
        double start = GameClock.RealTimeAsDouble;
        SceneDirectory.Load("GamePlay");
        GameManager.Instance.CurrentGameState = GameState.GamePaused;
        // The wait ends at 60 while the game is paused, and the turn is dropped with one log line.
        w.Run(90);
        Assert.Empty(w.Shows);
        Assert.Equal(1, w.Said("Unable to show Interval Ad because game was either paused aur level was ended!"));
        GameManager.Instance.CurrentGameState = GameState.GameResumed;
        w.Run(40);
        // The second wait runs from 60 to 120 and the panel adds 2, so the ad comes at 122.
        // Resuming at 90 neither shortens nor restarts it.
        AssertNear(start + 122, Assert.Single(w.Shows), "the ad after the skipped turn");
    }

    [Fact]
    public void Ads_switched_off_end_the_schedule_after_the_current_wait()
    {
        var (w, _) = Started();
        using var __ = w;
        SceneDirectory.Load("GamePlay");
        w.Run(30);
        TesselSettings.Instance.EnableAdvertisements = false;
        // The switch is read when the wait ends at 60, not at 30 when it was thrown. After that no
        // new wait begins, so the starting line stays at one.
        w.Run(400);
        Assert.Empty(w.Shows);
        Assert.Equal(1, w.Said("Unable to show Interval Ad because advertisements are disabled!"));
        Assert.Equal(1, w.Said("Starting Interval Ad Behaviour !"));
    }

    [Fact]
    public void Replaying_the_level_keeps_one_wait()
    {
        var (w, _) = Started();
        using var __ = w;
        for (int i = 0; i < 3; i++)
        {
            SceneDirectory.Load("GamePlay");
            w.Run(5);
        }
        // The loads lie 5 seconds apart and this ends at 75. Three waits side by side would have
        // ended at about 60, 65 and 70, giving several ads or a turn that found none ready.
        w.Run(60);
        Assert.Single(w.Shows);
        Assert.Equal(0, w.Said("Unable to show Interval Ad due to unavailability !"));
    }

    [Fact]
    public void Leaving_the_gameplay_scene_stops_the_schedule_until_it_opens_again()
    {
        var (w, _) = Started();
        using var __ = w;
        SceneDirectory.Load("GamePlay");
        w.Run(30);
        SceneDirectory.Load("MainMenu");
        w.Run(200);
        Assert.Empty(w.Shows);
        Assert.Equal(1, w.Said("Stopping Interval Ad Behaviour !"));
        double back = GameClock.RealTimeAsDouble;
        SceneDirectory.Load("GamePlay");
        w.Run(70);
        // Counted from the return: a full 60 plus 2, not the 30 seconds left over when the scene
        // was left.
        AssertNear(back + 62, Assert.Single(w.Shows), "the ad after coming back");
    }

    /// <summary>
    /// The server answers these with status 200, so the refusal has to be recognised from the words
    /// in the body. The second column only labels the case.
    /// </summary>
    public static TheoryData<string, string> RefusedBodies => new()
    {
        { "Config fetch FAILED for this project", "failed in capitals" },
        { "Sorry, nothing here", "sorry" },
        { "Invalid project", "invalid" },
    };

    [Theory]
    [MemberData(nameof(RefusedBodies))]
    public void A_refusal_removes_the_component_and_no_ads_run(string body, string why)
    {
        var (w, ads) = Started(body);
        using var _ = w;
        Assert.True(w.World.LogLines.Contains("Tessel: No Interval Ad config present on server for Project ID: 1042 - Platform: Google"), why);
        // The component is removed shortly after the refusal is logged, not in the same frame.
        w.Run(2.5);
        Assert.True(ads.IsDestroyed);
        SceneDirectory.Load("GamePlay");
        w.Run(200);
        Assert.Empty(w.Shows);
    }

    /// <summary>
    /// Both intervals must be present and above zero. One bad or missing value rejects the whole
    /// configuration, as does valid JSON that is not an object.
    /// </summary>
    public static TheoryData<string, string> UnusableConfigs => new()
    {
        { "{\"Interval\": 0, \"ImpressionThreshold\": 2, \"IntervalAfterThreshold\": 120}", "no interval" },
        { "{\"Interval\": 60, \"ImpressionThreshold\": 2}", "no interval after the threshold" },
        { "{\"Interval\": -5, \"ImpressionThreshold\": 2, \"IntervalAfterThreshold\": 120}", "negative" },
        { "[1, 2, 3]", "not an object" },
    };

    [Theory]
    [MemberData(nameof(UnusableConfigs))]
    public void A_configuration_without_a_usable_interval_counts_as_none(string body, string why)
    {
        var w = new IntervalWorld(path => (200, body));
        using var _ = w;
        var ads = IntervalAdScreen.Build();
        w.World.Host.RunFor(5.1);
        // Waits for the log line that reports the rejection; checking Initialized earlier could
        // pass merely because the reply had not come yet.
        w.RunUntil(() => w.World.LogLines.Lines.Any(l => l.Message.Contains("no interval ads run", StringComparison.Ordinal)));
        Assert.False(ads.Initialized, why);
        SceneDirectory.Load("GamePlay");
        w.Run(10);
        Assert.Equal(0, w.Said("Starting Interval Ad Behaviour !"));
    }

    /// <summary>
    /// A project id of -1 counts as unassigned, and an empty signature is treated like a null one.
    /// </summary>
    public static TheoryData<int, string?, string> MissingIdentity => new()
    {
        { -1, "sig-of-the-project", "Project Id hasn't been assigned. Please sync this project !" },
        { 1042, "", "No signature present is Tessel Settings !" },
        { 1042, null, "No signature present is Tessel Settings !" },
    };

    [Theory]
    [MemberData(nameof(MissingIdentity))]
    public void Without_a_project_id_or_signature_nothing_is_asked(int id, string? signature, string error)
    {
        var w = new IntervalWorld(path => (200, Config), IntervalWorld.Settings(projectId: id, signature: signature));
        using var _ = w;
        var ads = IntervalAdScreen.Build();
        w.World.Host.RunFor(6);
        // Real time for a request sent by mistake to reach the server, so that the empty list
        // below means something.
        Thread.Sleep(50);
        w.World.Host.Step(3);
        Assert.Equal(1, w.Said(error));
        Assert.Empty(w.Server.Requests);
        Assert.False(ads.Initialized);
    }

    [Fact]
    public void A_udp_build_asks_as_udp()
    {
        var (w, ads) = Started(settings: IntervalWorld.Settings(Platforms.UDP));
        using var _ = w;
        Assert.True(ads.Initialized);
        Assert.EndsWith("Platform=UDP", Assert.Single(w.Server.Requests).FormText);
    }

    [Fact]
    public void Without_a_mediation_object_the_waits_go_on_with_one_line()
    {
        var (w, _) = Started();
        using var __ = w;
        // Removed after the configuration has arrived, so the schedule starts normally and finds
        // no mediation object at its first turn.
        SceneObject.DestroyNow(w.Core.Object);
        SceneDirectory.Load("GamePlay");
        w.Run(200);
        Assert.Equal(1, w.World.LogLines.Lines.Count(l => l.Message.StartsWith("Tessel: Halyard Instance Not Available !", StringComparison.Ordinal)));
        // In 200 seconds the 60-second waits must have started at least three times, although the
        // missing object is reported only once.
        Assert.True(w.Said("Starting Interval Ad Behaviour !") >= 3);
    }
}

/// <summary>The gameplay scene's own interval ad, on the list the server keeps per application.</summary>
public class GameIntervalAdTests
{
    /// <summary>
    /// Intervals of 5 seconds make a mix-up visible: taking this entry would show an ad long before
    /// the default of 40 does.
    /// </summary>
    const string OtherApp = "[{\"BundleId\": \"com.example.other\", \"GoogleInterval\": 5, \"AppleInterval\": 5, \"ImpressionThreshold\": 0, " +
        "\"GoogleInterval_Threshold\": 5, \"AppleInterval_Threshold\": 5}]";

    /// <summary>
    /// The other application comes first with an interval of 1, so code that took the first entry
    /// instead of matching the bundle id would show ads far too early.
    /// </summary>
    static string Entry(float google, float apple, int threshold, float googleAfter, float appleAfter) =>
        "[{\"BundleId\": \"com.example.other\", \"GoogleInterval\": 1},"
        + $"{{\"BundleId\": \"com.oxbelinteractive.tarncheckpoint\", \"GoogleInterval\": {google}, \"AppleInterval\": {apple}, \"ImpressionThreshold\": " +
            $"{threshold}, "
        + $"\"GoogleInterval_Threshold\": {googleAfter}, \"AppleInterval_Threshold\": {appleAfter}}}]";

    /// <summary>
    /// Answered is the game time at which the reply had been handled. The number of frames spent
    /// waiting for it varies, so expected times are counted from there.
    /// </summary>
    static (IntervalWorld World, IntervalAd Ad, double Answered) Started(string body, Platforms platform = Platforms.Google, AdConfig? fallback = null)
    {
        var w = new IntervalWorld(path => path == IntervalAd.ConfigPath ? (200, body) : (404, ""), IntervalWorld.Settings(platform));
        var loader = new SceneObject("AdLoader");
        var o = new SceneObject("Interval");
        // Kept inactive while the component is added, so that it starts only once the loader and
        // default configuration are in place.
        o.SetActive(false);
        var ad = o.AddComponent(new IntervalAd { AdLoader = loader, defaultConfig = fallback ?? new AdConfig { GoogleInterval = 40, AppleInterval = 40,
            ImpressionThreshold = 9, GoogleInterval_Threshold = 40, AppleInterval_Threshold = 40 } });
        o.SetActive(true);
        w.RunUntil(() => w.World.LogLines.Contains("Interval ad: game state") || w.World.LogLines.Contains("no interval ads run"));
        return (w, ad, GameClock.RealTimeAsDouble);
    }

    [Fact]
    public void Another_application_s_entry_only_leaves_the_scene_s_default_and_ads_run()
    {
        var (w, ad, at) = Started(OtherApp);
        using var _ = w;
        Assert.Equal(1, w.Said("No Config Exists. Using defaullt."));
        Assert.Null(ad.remoteConfig);
        // The default's 40, not the 5 of the other application.
        Assert.Equal(40f, ad.adInterval);
        w.Run(45);
        // 40 seconds of waiting plus 2 before the ad.
        Assert.True(Math.Abs(w.Shows.Single() - (at + 42)) < 0.1, $"ad at {w.Shows.Single() - at:0.00}");
        Assert.Single(w.Server.Requests, r => r.Path == "/" + IntervalAd.ConfigPath);
    }

    [Fact]
    public void An_amazon_build_waits_the_google_interval_and_takes_the_threshold_one_once_the_count_passes_it()
    {
        // The Apple values of 999 would give no ad within 240 seconds, so the shows prove that
        // Amazon reads the Google ones.
        var (w, ad, at) = Started(Entry(60, 999, 1, 30, 999), Platforms.Amazon);
        using var _ = w;
        Assert.Equal("com.oxbelinteractive.tarncheckpoint", ad.remoteConfig!.BundleId);
        // Shorter than the one second a pass lasts after its ad. The gaps stay at 60 + 2 + 1 = 63
        // and later 30 + 2 + 1 = 33, so closing early does not bring the next ad forward.
        w.CloseAfter = 0.5;
        w.Run(240);
        // Shows at 62, 125 (the count of 1 does not pass a threshold of 1), 188, then the threshold interval of 30.
        var expected = new[] { 62.0, 125, 188, 221 };
        Assert.True(w.Shows.Count >= 4, $"{w.Shows.Count} ads");
        for (int i = 0; i < expected.Length; i++)
            Assert.True(Math.Abs(w.Shows[i] - (at + expected[i])) < 0.1, $"ad {i + 1} at {w.Shows[i] - at:0.00}, expected {expected[i]}");
    }

    [Fact]
    public void A_pass_that_finds_the_pause_screen_ends_the_loop()
    {
        var (w, _, _) = Started(Entry(60, 60, 5, 60, 60));
        using var __ = w;
        GameManager.Instance.CurrentGameState = GameState.GamePaused;
        w.Run(61);
        GameManager.Instance.CurrentGameState = GameState.GameResumed;
        w.Run(300);
        Assert.Empty(w.Shows);
        // The pass began, as the one line shows, but the pause ended the loop for good. Here
        // IntervalAd differs from Tessel_IntervalAd, which skips the turn and waits again.
        Assert.Equal(1, w.Said("Showing Interval Ad !"));
    }

    [Fact]
    public void The_loader_goes_at_the_end_of_a_pass_even_when_no_ad_showed()
    {
        var (w, ad, _) = Started(Entry(60, 60, 5, 60, 60));
        using var __ = w;
        // The pause placement is off, so the pass shows no network ad and no close event comes.
        TesselSettings.Instance.AdPlacement[0].Use = false;
        w.Run(61);
        Assert.True(ad.AdLoader!.ActiveSelf);
        // Moves on to 63.5, past the end of the pass at 63.
        w.Run(2.5);
        Assert.False(ad.AdLoader.ActiveSelf);
        Assert.Empty(w.Shows);
        // A close event that arrives late must leave the loader hidden.
        w.Agent.RaiseInterstitialClosed();
        Assert.False(ad.AdLoader.ActiveSelf);
    }

    /// <summary>
    /// Either interval being zero is enough to keep the loop from starting, even though the other
    /// is usable.
    /// </summary>
    [Theory]
    [InlineData(0f, 30f)]
    [InlineData(60f, 0f)]
    public void An_interval_of_zero_runs_no_loop(float interval, float after)
    {
        var (w, _, _) = Started(Entry(interval, interval, 1, after, after));
        using var __ = w;
        Assert.True(w.World.LogLines.Contains("no interval ads run"));
        w.Run(120);
        Assert.Empty(w.Shows);
        Assert.False(w.World.LogLines.Contains("Interval ad: game state"));
    }

    [Fact]
    public void A_reply_that_is_not_a_list_runs_no_loop()
    {
        var (w, _, _) = Started("{\"Data\": []}");
        using var __ = w;
        // Longer than the default's 42 seconds: a malformed reply does not fall back to the
        // default, whereas a list without a matching entry does.
        w.Run(100);
        Assert.Empty(w.Shows);
        Assert.False(w.World.LogLines.Contains("Interval ad: game state"));
    }
}
