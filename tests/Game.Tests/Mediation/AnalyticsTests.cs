/*
 * Tests the analytics pipeline against a real product server on loopback, and the adapter that
 * turns game and ad calls into stored events. Pipeline tests work on a fresh folder with short
 * retry times and follow progress through the counters, the message queue and the pending file on
 * disk. Adapter tests run in a mediation world with an hour between sends and read the events back
 * from the log file. The pipeline works in the background, so results are polled in real time
 * rather than read at once. One server serves the whole class and remembers event ids, so ids
 * meant to count as new must be unique.
 */
using System.Diagnostics;
using System.Text.Json;
using Kiln;
using OxbelInteractive.Mediation;
using OxbelInteractive.Shared;
using Tarn.Platform.Analytics;
using Tarn.Server;
using Tarn.TestSupport;

namespace Tarn.Game.Tests.Mediation;

/// <summary>The real product server on a free loopback port, for the analytics tests.</summary>
public sealed class AnalyticsServer : IAsyncLifetime
{
    string _folder = "";
    /// <summary>
    /// Null until InitializeAsync has run; xUnit awaits that before it runs the tests of the class.
    /// </summary>
    public RunningProductServer Server { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        // Ten hex digits of a fresh GUID keep test runs on the same machine out of each other's
        // database.
        _folder = Path.Combine(Path.GetTempPath(), "tarn-analytics-server-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(_folder);
        Server = await ProductServerHost.StartAsync(new ProductServerOptions { Database = Path.Combine(_folder, "products.db"), MakeVideos = false, Log = _ => { } });
    }

    public async Task DisposeAsync()
    {
        // The server goes first, so that it no longer holds its database when the folder is
        // deleted.
        await Server.DisposeAsync();
        // A file still in use leaves the temporary folder behind instead of failing the tests.
        // Exceptions of other kinds still get through.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}

public sealed class AnalyticsTests : IClassFixture<AnalyticsServer>
{
    const string GameKey = "tarn-analytics-game-01";
    /// <summary>
    /// The server has to know this secret for the key above: the batch tests expect it to accept
    /// what is signed with it, and another test expects a different secret to be refused.
    /// </summary>
    const string Secret = "tarn-analytics-secret-01";
    readonly AnalyticsServer _server;

    public AnalyticsTests(AnalyticsServer server) => _server = server;

    /// <summary>
    /// The retry times are chosen to give the steps 0.1, 0.2 and 0.4 s, where the longest delay is
    /// reached at the third failure. Tests that must decide for themselves when a batch goes out
    /// raise the send interval to an hour.
    /// </summary>
    static AnalyticsPipelineOptions Options(string folder, string endpoint) => new()
    {
        Folder = folder,
        Endpoint = endpoint,
        GameKey = GameKey,
        SecretKey = Secret,
        SendInterval = TimeSpan.FromMilliseconds(100),
        FirstRetry = TimeSpan.FromMilliseconds(100),
        LongestRetry = TimeSpan.FromMilliseconds(400),
    };

    /// <summary>
    /// Builds one event on a single line, as the queue file holds one event per line. The id is
    /// inserted without escaping, so it must not contain quotes or backslashes.
    /// </summary>
    static string Line(string id) => "{\"id\":\"" + id + "\",\"category\":\"progression\",\"status\":\"Start\",\"progression01\":\"1\"}";

    /// <summary>
    /// Polls every 10 ms in real time, because the world's clock does not drive the pipeline's
    /// background work. The condition is tested before the time limit, so it is checked at least
    /// once and a late success still counts.
    /// </summary>
    static bool Eventually(Func<bool> condition, double seconds = 15)
    {
        var w = Stopwatch.StartNew();
        while (!condition()) { if (w.Elapsed.TotalSeconds > seconds) return false; Thread.Sleep(10); }
        return true;
    }

    /// <summary>
    /// Takes the messages out of the pipeline, so a second call returns just those that came since.
    /// Tests keep the list and run several checks on it.
    /// </summary>
    static List<string> Messages(AnalyticsPipeline p)
    {
        var list = new List<string>();
        while (p.TryTakeMessage(out var m)) list.Add(m);
        return list;
    }

    /// <summary>
    /// A missing file reads as an empty queue, so waiting for zero lines works whether the pipeline
    /// empties the file or removes it.
    /// </summary>
    static string[] PendingLines(string folder)
    {
        var path = Path.Combine(folder, AnalyticsPipeline.PendingFile);
        return File.Exists(path) ? File.ReadAllLines(path).Where(l => l.Length > 0).ToArray() : Array.Empty<string>();
    }

    [Fact]
    public void Events_reach_the_local_server_in_signed_batches_of_at_most_a_hundred_and_leave_the_queue()
    {
        var folder = SharedTestSetup.FreshDataFolder();
        var options = Options(folder, _server.Server.BaseUrl + "analytics/events");
        // With an hour between sends, the Flush below decides when the events go out, and the
        // batches can fill up.
        options.SendInterval = TimeSpan.FromHours(1);
        using var p = new AnalyticsPipeline(options);
        var ids = Enumerable.Range(0, 150).Select(_ => Guid.NewGuid().ToString("N")).ToList();
        foreach (var id in ids) p.Add(id, Line(id));
        p.Flush();
        Assert.True(Eventually(() => p.SentTotal == 150));
        // Waited for separately, since the sent counter may rise before the queue file has been
        // rewritten.
        Assert.True(Eventually(() => PendingLines(folder).Length == 0));
        Assert.Equal(0, p.DuplicatesTotal);
        var log = Messages(p);
        // Cuts the count out of each message, from the end of the prefix to the next space:
        // "Analytics: sent 100 ..." gives 100.
        var batches = log.Where(m => m.StartsWith("Analytics: sent ", StringComparison.Ordinal))
            .Select(m => int.Parse(m["Analytics: sent ".Length..m.IndexOf(' ', "Analytics: sent ".Length)], System.Globalization.CultureInfo.InvariantCulture))
            .ToList();
        Assert.Equal(150, batches.Sum());
        Assert.All(batches, n => Assert.InRange(n, 1, 100));
        // The sum and the upper bound would also hold for many small batches, so this asks for at
        // least one full one. 150 events split as 100 and 50 pass.
        Assert.Contains(100, batches);
        Assert.DoesNotContain(log, m => m.Contains(Secret, StringComparison.Ordinal));
        // Every event stays in the log file.
        Assert.Equal(ids, File.ReadAllLines(Path.Combine(folder, AnalyticsPipeline.EventsFile)).Select(AnalyticsPipeline.IdOf));
    }

    [Fact]
    public void With_the_server_down_events_wait_on_disk_retrying_with_a_growing_delay_and_a_restart_sends_each_once()
    {
        var folder = SharedTestSetup.FreshDataFolder();
        var ids = Enumerable.Range(0, 7).Select(_ => Guid.NewGuid().ToString("N")).ToList();
        // Nothing answers at this address, so each post fails. The reservation lasts until the end
        // of the test.
        using var closed = LoopbackHttpServer.ReserveClosedPort();
        var down = new AnalyticsPipeline(Options(folder, closed.BaseUrl + "analytics/events"));
        foreach (var id in ids) down.Add(id, Line(id));
        down.Flush();
        // 0.4 s is the cap from the options, reached after delays of 0.1 and 0.2 s, so both
        // earlier messages must have been written by now.
        Assert.True(Eventually(() => down.RetrySeconds >= 0.4));
        var log = Messages(down);
        Assert.Contains(log, m => m.StartsWith("Analytics: sending events failed", StringComparison.Ordinal) && m.EndsWith("trying again in 0.1 s.", StringComparison.Ordinal));
        Assert.Contains(log, m => m.EndsWith("trying again in 0.2 s.", StringComparison.Ordinal));
        // Stopping without sending leaves the events on disk, and the next pipeline on the same
        // folder picks them up from there.
        down.Stop(send: false, TimeSpan.FromSeconds(5));
        Assert.Equal(ids, PendingLines(folder).Select(AnalyticsPipeline.IdOf));

        using var up = new AnalyticsPipeline(Options(folder, _server.Server.BaseUrl + "analytics/events"));
        up.Flush();
        Assert.True(Eventually(() => up.SentTotal == 7 && PendingLines(folder).Length == 0));
        Assert.Equal(0, up.DuplicatesTotal);
        // Stopped before the queue file is rewritten by hand, so that two pipelines do not work on
        // one folder at once.
        up.Stop(send: false, TimeSpan.FromSeconds(5));

        // A queue written again after a crash between post and rewrite is sent again and counted as seen.
        File.WriteAllLines(Path.Combine(folder, AnalyticsPipeline.PendingFile), ids.Select(Line));
        using var again = new AnalyticsPipeline(Options(folder, _server.Server.BaseUrl + "analytics/events"));
        again.Flush();
        Assert.True(Eventually(() => again.DuplicatesTotal == 7));
        // Events the server has already seen count as duplicates and not as sent, so this total
        // stays at zero although all seven were posted.
        Assert.Equal(0, again.SentTotal);
    }

    [Fact]
    public void A_torn_last_line_is_skipped_and_the_queue_keeps_only_the_newest_events_beyond_its_bound()
    {
        var folder = SharedTestSetup.FreshDataFolder();
        Directory.CreateDirectory(folder);
        var kept = new[] { "a1", "a2" };
        // The third event breaks off in the middle and has no line end, as after a write that was
        // cut short.
        File.WriteAllText(Path.Combine(folder, AnalyticsPipeline.PendingFile), Line("a1") + "\n" + Line("a2") + "\n{\"id\":\"a3\",\"categ");
        using var closed = LoopbackHttpServer.ReserveClosedPort();
        var options = Options(folder, closed.BaseUrl + "analytics/events");
        options.MostPending = 4;
        options.SendInterval = TimeSpan.FromHours(1);
        var p = new AnalyticsPipeline(options);
        // The two whole events are loaded and the torn one is not counted. The next check shows
        // that it has left the queue file as well.
        Assert.True(Eventually(() => p.PendingCount == 2));
        Assert.Equal(kept, PendingLines(folder).Select(AnalyticsPipeline.IdOf));
        // Two waiting events and four new ones make six, two more than the bound of four, so a1
        // and a2 have to go.
        foreach (var id in new[] { "b1", "b2", "b3", "b4" }) p.Add(id, Line(id));
        Assert.True(Eventually(() => PendingLines(folder).Length == 4 && PendingLines(folder)[0].Contains("b1", StringComparison.Ordinal)));
        // Stops the pipeline before the messages are taken, so that the list is complete and the
        // queue file no longer changes.
        p.Stop(send: false, TimeSpan.FromSeconds(5));
        var log = Messages(p);
        var queue = Path.Combine(folder, AnalyticsPipeline.PendingFile);
        Assert.Contains($"Analytics: skipped 1 unreadable line(s) of the pending events; a copy of the queue is kept as {queue + AnalyticsPipeline.UnreadableSuffix}.", log);
        // The copy is taken before the queue is cleaned, so the broken text is still there to look
        // at.
        Assert.EndsWith("{\"id\":\"a3\",\"categ", File.ReadAllText(queue + AnalyticsPipeline.UnreadableSuffix));
        Assert.Contains("Analytics: more than 4 events were waiting; dropped the 2 oldest.", log);
        Assert.Equal(new[] { "b1", "b2", "b3", "b4" }, PendingLines(folder).Select(AnalyticsPipeline.IdOf));
    }

    [Fact]
    public void The_signature_is_the_hmac_of_the_exact_body_and_a_wrong_secret_is_refused_and_kept()
    {
        var folder = SharedTestSetup.FreshDataFolder();
        var options = Options(folder, _server.Server.BaseUrl + "analytics/events");
        options.SecretKey = "not-the-secret";
        var p = new AnalyticsPipeline(options);
        p.Add("s1", Line("s1"));
        p.Flush();
        // A refusal by the server is handled like a failed connection: a retry delay is set and
        // the event stays in the queue.
        Assert.True(Eventually(() => p.RetrySeconds > 0));
        p.Stop(send: false, TimeSpan.FromSeconds(5));
        var log = Messages(p);
        Assert.Contains(log, m => m.Contains("401 Invalid signature", StringComparison.Ordinal));
        Assert.DoesNotContain(log, m => m.Contains("not-the-secret", StringComparison.Ordinal));
        Assert.Single(PendingLines(folder));
        // Works out the signature independently of the pipeline: HMAC-SHA256 over the UTF-8 bytes
        // of the JSON array, keyed with the UTF-8 secret and written as lower-case hex. A single
        // changed byte in the body would give a different value.
        var body = System.Text.Encoding.UTF8.GetBytes("[" + Line("x") + "]");
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.HMACSHA256.HashData(System.Text.Encoding.UTF8.GetBytes(Secret), body)),
            AnalyticsPipeline.Sign(body, Secret));
    }

    [Theory]
    // type, event kind (null: no event), network name
    [InlineData(AdTypes.ICON, "Banner", "oxbeladicon")]
    [InlineData(AdTypes.BANNER, "Banner", "oxbeladbanner")]
    [InlineData(AdTypes.INTERSTITIAL, "Interstitial", "oxbeladinterstitial")]
    [InlineData(AdTypes.INTERSTITIALVIDEO, "Interstitial", "oxbeladinterstitialvideo")]
    [InlineData(AdTypes.NATIVE, "OfferWall", "oxbeladnative")]
    [InlineData(AdTypes.NATIVEVIDEO, "OfferWall", "oxbeladnativevideo")]
    [InlineData(AdTypes.VIDEO, "Video", "oxbeladvideo")]
    [InlineData(AdTypes.REWARDED, null, "oxbeladrewarded")]
    public void House_ad_reports_map_to_analytics_ad_events_and_always_log(AdTypes type, string? kind, string network)
    {
        using var world = new MediationWorld();
        HYSettings.Instance.EventAnalyticsIDs_Google = new HYSettings.EventAnalyticsIDs(GameKey, Secret);
        // The tuning hook has to be set before InitializeAnalytics, which creates the pipeline
        // with these options. An hour keeps periodic sends out of the test.
        AnalyticsSdk.Tune = o => o.SendInterval = TimeSpan.FromHours(1);
        var adapter = new SceneObject("Halyard").AddComponent<HY_EventAnalytics>();
        adapter.InitializeAnalytics();
        adapter.CrossPromoAdDisplayed(type, "Racer");
        adapter.CrossPromoAdClicked(type, "Racer");
        // Both log lines are expected for each ad type, including the rewarded one, which produces
        // no analytics event.
        Assert.True(world.Logged("Sprocket: EventAnalytics: OxbelAds [" + type + "] : Displayed -> Application Name : Racer Platform: Google"));
        Assert.True(world.Logged("Sprocket: EventAnalytics: OxbelAds [" + type + "] : Clicked -> Application Name : Racer Platform: Google"));
        // Display and click make two events. For a type without events the count is 0, and the
        // read allows a short time for a wrong one to appear.
        var events = ReadEvents(world.DataFolder, kind == null ? 0 : 2);
        if (kind == null) { Assert.Empty(events); return; }
        Assert.Equal(new[] { "Show", "Clicked" }, events.Select(e => e.GetProperty("action").GetString()));
        foreach (var e in events)
        {
            Assert.Equal(kind, e.GetProperty("adType").GetString());
            Assert.Equal(network, e.GetProperty("adNetwork").GetString());
            Assert.Equal("Racer", e.GetProperty("placement").GetString());
            Assert.Equal("android", e.GetProperty("platform").GetString());
        }
    }

    [Fact]
    public void Level_events_are_progressions_with_their_names_and_the_ids_the_events_carry()
    {
        using var world = new MediationWorld();
        HYSettings.Instance.EventAnalyticsIDs_Google = new HYSettings.EventAnalyticsIDs(GameKey, Secret);
        AnalyticsSdk.Tune = o => o.SendInterval = TimeSpan.FromHours(1);
        var adapter = new SceneObject("Halyard").AddComponent<HY_EventAnalytics>();
        adapter.InitializeAnalytics();
        adapter.SceneLoadEvent("GamePlay", 3);
        adapter.LevelWinEvent("3");
        adapter.LevelFailedEvent("4");
        Assert.True(world.Logged("Sprocket: EventAnalytics: Scene Started -> Scene Name : GamePlay | Level : 3"));
        Assert.True(world.Logged("Sprocket: EventAnalytics: Level Win -> Level : 3"));
        // The three calls above give three events in call order, so the indexes below stand for
        // start, win and failure.
        var events = ReadEvents(world.DataFolder, 3);
        Assert.Equal(new[] { "Start", "Complete", "Fail" }, events.Select(e => e.GetProperty("status").GetString()));
        Assert.Equal("GamePlay", events[0].GetProperty("progression01").GetString());
        Assert.Equal("3", events[0].GetProperty("progression02").GetString());
        // Winning a level carries no scene name, so the second progression field is left out
        // altogether rather than written empty.
        Assert.False(events[1].TryGetProperty("progression02", out _));
        Assert.Equal(3, events.Select(e => e.GetProperty("id").GetString()).Distinct().Count());
        // Ids differ from event to event, while the session is shared by all that one start of the
        // SDK records.
        Assert.Single(events.Select(e => e.GetProperty("session").GetString()).Distinct());
        Assert.All(events, e => Assert.EndsWith("Z", e.GetProperty("time").GetString()));
    }

    [Fact]
    public void Once_the_core_has_started_the_networks_impressions_are_recorded_with_their_revenue()
    {
        // The keys and the tuning are passed in as a callback, and the test never starts analytics
        // itself; the check below shows that starting the core did.
        var (world, core, _) = HalyardFullScreenTests.Started(() =>
        {
            HYSettings.Instance.EventAnalyticsIDs_Google = new HYSettings.EventAnalyticsIDs(GameKey, Secret);
            AnalyticsSdk.Tune = o => o.SendInterval = TimeSpan.FromHours(1);
        });
        using var _world = world;
        Assert.True(AnalyticsSdk.IsInitialized);
        Assert.True(core.ShowInterstitial(true));
        world.Run(1.0);
        // Events of other categories may be in the log too, so the filter asks for exactly one
        // impression among those read.
        var impression = Assert.Single(ReadEvents(world.DataFolder, 1), e => e.GetProperty("category").GetString() == "impression");
        Assert.Equal("interstitial", impression.GetProperty("adUnit").GetString());
        Assert.True(impression.GetProperty("revenue").GetDouble() >= 0);
    }

    [Fact]
    public void Without_keys_the_sdk_writes_one_error_and_does_not_start()
    {
        using var world = new MediationWorld();
        var adapter = new SceneObject("Halyard").AddComponent<HY_EventAnalytics>();
        adapter.InitializeAnalytics();
        // An event sent after the refused start must be harmless: it adds no second error and
        // creates no events file.
        adapter.LevelStartEvent("1");
        Assert.False(AnalyticsSdk.IsInitialized);
        Assert.Equal(1, world.CountLogged("Analytics: no game key and secret key for Android; analytics is not started."));
        Assert.False(File.Exists(Path.Combine(world.DataFolder, AnalyticsSdk.FolderName, AnalyticsPipeline.EventsFile)));
    }

    /// <summary>
    /// Amazon and UDP builds use the Android entry, which is filled from the Google keys. The
    /// Amazon pair is set to a distinct value so that using it by mistake would show in the logged
    /// key.
    /// </summary>
    [Theory]
    [InlineData(Platforms.Google, "android", "g-key")]
    [InlineData(Platforms.Amazon, "android", "g-key")]
    [InlineData(Platforms.UDP, "android", "g-key")]
    [InlineData(Platforms.Apple, "ios", "a-key")]
    public void The_build_platform_picks_the_android_or_ios_entry(Platforms platform, string expected, string key)
    {
        using var world = new MediationWorld();
        var s = HYSettings.Instance;
        s.Platform = platform;
        s.EventAnalyticsIDs_Google = new HYSettings.EventAnalyticsIDs("g-key", "g-secret");
        s.EventAnalyticsIDs_Apple = new HYSettings.EventAnalyticsIDs("a-key", "a-secret");
        s.EventAnalyticsIDs_Amazon = new HYSettings.EventAnalyticsIDs("z-key", "z-secret");
        // Copies the keys into the analytics settings, so it has to run before Initialize. It
        // yields an Android and an iOS entry, in that order, whichever platform is set.
        HYSettings.ConfigureAnalyticsSettings();
        Assert.Equal(new[] { AnalyticsPlatform.Android, AnalyticsPlatform.iOS }, AnalyticsSettings.Instance.Platforms.Select(e => e.Platform));
        AnalyticsSdk.Tune = o => o.SendInterval = TimeSpan.FromHours(1);
        Assert.True(AnalyticsSdk.Initialize(platform));
        Assert.True(world.Logged("Analytics: started for " + expected + " with game key " + key + "."));
    }

    /// <summary>
    /// Waits up to 10 s for at least the given number of lines and returns what was last read. A
    /// shortfall raises nothing here and shows up in the caller's checks. With a count of 0 it
    /// returns once the file exists, or after 0.3 s with an empty list.
    /// </summary>
    static List<JsonElement> ReadEvents(string dataFolder, int count)
    {
        var path = Path.Combine(dataFolder, AnalyticsSdk.FolderName, AnalyticsPipeline.EventsFile);
        var lines = Array.Empty<string>();
        Eventually(() => File.Exists(path) && (lines = File.ReadAllLines(path)).Length >= count, count == 0 ? 0.3 : 10);
        // Clone detaches the element from its document, so it stays valid on its own after the
        // document is gone.
        return lines.Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }
}
