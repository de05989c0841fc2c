/*
 * Runs the house-ad service end to end over HTTP against a seeded product server that the tests of
 * this class share as a fixture. A test builds an unstarted world, replaces server replies where
 * it needs to, starts the service, then waits on its state or log lines and compares those with
 * the server's request log and the cache folder. Replies must be replaced after the world is built
 * and before the service starts, because building it clears earlier overrides. The server address,
 * project identity, cache clock and random generator are static state, so what one test sets can
 * reach the next.
 */
using System.Net.Http;
using Kiln;
using OxbelInteractive.Crosspromo;
using OxbelInteractive.Shared;
using Tarn.Server.Api;

namespace Tarn.Game.Tests.Crosspromo;

/// <summary>The house-ad service started as the mediation core starts it, against the seeded product server.</summary>
public sealed class HouseAdServerTests : IClassFixture<HouseAdServer>
{
    /// <summary>
    /// One instance serves the whole class and its request log keeps growing, so a test that
    /// examines requests first takes the last id and looks only at later entries.
    /// </summary>
    readonly HouseAdServer _server;

    public HouseAdServerTests(HouseAdServer server) => _server = server;

    /// <summary>
    /// These paths have no leading slash because they double as override keys; logged paths are
    /// trimmed of theirs before being compared.
    /// </summary>
    const string Projects = "oxbelads/scripts/fetchcpproject.php";
    const string Files = "oxbelads/scripts/fetchcpadurl.php";
    const string BaseUrls = "utilities/fetchBaseURLs.php";

    /// <summary>
    /// The world comes back unstarted so that a test can still set overrides. UseAsGame clears the
    /// overrides, so one set before this call would be lost. Passing a data folder reuses the files
    /// an earlier world cached there.
    /// </summary>
    HouseAdWorld World(string? dataFolder = null)
    {
        var w = new HouseAdWorld(dataFolder: dataFolder, started: false);
        _server.UseAsGame();
        return w;
    }

    static void Start(HouseAdWorld w) => w.Ads.Initialize();

    /// <summary>
    /// Covers the four picture formats only; the video formats are not part of this readiness.
    /// </summary>
    static bool AllPicturesReady(OxbelAds a) => a.isIconAdReady && a.isBannerAdReady && a.isInterstitialAdReady && a.isNativeAdReady;

    [Fact]
    public async Task The_three_exchanges_send_their_fields_in_order_and_every_picture_format_becomes_ready()
    {
        using var w = World();
        long before = await _server.LastRequestId();
        Start(w);
        Assert.True(w.WaitFor(() => w.Ads.isInitialized && AllPicturesReady(w.Ads)));
        Assert.Equal(new[] { 2001, 2002, 2003 }, w.Ads.projects);
        Assert.Equal(new[] { "Harbour Lights", "Ember Rally", "Orchard Keeper" }, w.Ads.adData.Select(d => d.name));
        Assert.Equal(_server.BaseUrl + "oxbelads/ads/", OxbelURLs.AD_BASE);

        // The server logs a request after answering it, so the service can be ready before the
        // third POST appears in the log. Downloads are GETs and are filtered out, which leaves the
        // three exchanges in order.
        var posts = (await _server.RequestsSince(before, until: l => l.Count(r => r.Method == "POST") >= 3)).Where(r => r.Method == "POST").ToList();
        var fields = posts.Select(p => p.Path.TrimStart('/') + ": " + string.Join(",", p.Fields.Select(f => f.Key))).ToList();
        Assert.Equal(new[]
        {
            BaseUrls + ": Signature,UrlType",
            Projects + ": ProjectId,Signature,Platform,Brand,Category",
            Files + ": ProjectId1,ProjectId2,ProjectId3,Signature,Platform,Count",
        }, fields);
        // Three projects give ProjectId1 to ProjectId3 with the ids in list order, followed by a
        // Count of 3.
        Assert.Equal(new[] { "2001", "2002", "2003", "3" }, posts[2].Fields.Where(f => f.Key is "Count" || f.Key.StartsWith("ProjectId", StringComparison.Ordinal)).Select(f => f.Value));
        Assert.Equal("OxbelAds", posts[0].Fields.Single(f => f.Key == "UrlType").Value);

        // The icon is fetched by several formats at once; the cached copy is the server's file exactly.
        var icon = w.Ads.adData[w.Ads.IconAds[0]].iconFileLink!;
        using var http = new HttpClient();
        var served = await http.GetByteArrayAsync(_server.BaseUrl + "oxbelads/ads/" + icon);
        Assert.Equal(served, System.IO.File.ReadAllBytes(Path.Combine(w.DataFolder, icon)));
        // A leftover .part file would mean that a download was not finished or not tidied up.
        Assert.Empty(Directory.EnumerateFiles(w.DataFolder, "*.part", SearchOption.AllDirectories));
    }

    [Fact]
    public async Task A_warm_cache_makes_every_request_ready_without_a_download()
    {
        string data;
        // The same shuffle both times, so the second run wants the files the first one fetched.
        GameRandom.Default.Seed(11);
        // The inner block disposes the first world before the second opens the same folder, so the
        // two never run on it together.
        using (var first = World())
        {
            data = first.DataFolder;
            Start(first);
            Assert.True(first.WaitFor(() => AllPicturesReady(first.Ads)));
            // Let the remaining downloads of the queue land as well.
            first.WaitFor(() => !first.Ads.InitRequest);
        }
        GameRandom.Default.Seed(11);
        using var w = World(data);
        // Taken after the first run has ended, so that run's downloads do not count against the
        // second.
        long before = await _server.LastRequestId();
        Start(w);
        Assert.True(w.WaitFor(() => w.Ads.isInitialized));
        // Ready in the very step that configured: the queue ran through inside it.
        Assert.True(AllPicturesReady(w.Ads));
        Assert.False(w.Ads.InitRequest);
        w.Host.Step(10);
        // Waiting for the file list request shows that the log has caught up with this run;
        // without it, the absence of GETs could merely mean that nothing had been logged yet.
        var log = await _server.RequestsSince(before, until: l => l.Any(r => r.Path.TrimStart('/') == Files));
        Assert.DoesNotContain(log, r => r.Method == "GET" && r.Path.StartsWith("/oxbelads/ads/", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row holds a status, a body and a fragment of the expected log line. The first row pairs
    /// a well-formed address with status 500, so the status alone must rule it out; the others
    /// succeed but carry no address.
    /// </summary>
    public static TheoryData<int?, string, string> UnusableBaseReplies => new()
    {
        { 500, "http://elsewhere.example.com/", "HTTP/1.1 500" },
        { 200, "Invalid Signature", "\"Invalid Signature\" is not an http or https address" },
        { 200, "<html><body>Maintenance</body></html>", "is not an http or https address" },
        { 200, "", "is not an http or https address" },
    };

    [Theory]
    [MemberData(nameof(UnusableBaseReplies))]
    public void An_unusable_file_store_address_keeps_the_product_server_and_the_fetch_goes_on(int? status, string body, string reason)
    {
        using var w = World();
        _server.Server.Overrides.Set(BaseUrls, new PathOverride { Status = status, Body = body });
        Start(w);
        // A ready icon shows that the later exchanges and a download still worked after the
        // address was refused.
        Assert.True(w.WaitFor(() => w.Ads.isInitialized && w.Ads.isIconAdReady));
        Assert.Equal(_server.BaseUrl + "oxbelads/ads/", OxbelURLs.AD_BASE);
        Assert.True(w.Logged("Sprocket: The ad file store's address could not be used ("), string.Join("\n", w.LogLines.Lines));
        Assert.True(w.Logged(reason));
    }

    [Fact]
    public void The_project_reply_may_name_its_key_Id()
    {
        using var w = World();
        // The body is two JSON documents separated by a newline: the project list, then the promo
        // messages keyed by project. The list order decides the index, so 2002 comes first without
        // a message, and the message for 2001 lands at index 1.
        _server.Server.Overrides.Set(Projects, PathOverride.Fixed(200,
            "{\"Data\":[{\"Id\":2002},{\"Id\":2001}]}\n{\"Data\":[{\"Project\":2001,\"PromoMessage\":\"Relight the lighthouse.\"}]}"));
        Start(w);
        Assert.True(w.WaitFor(() => w.Ads.isInitialized));
        Assert.Equal(new[] { 2002, 2001 }, w.Ads.projects);
        Assert.Null(w.Ads.adData[0].promoMessage);
        Assert.Equal(new[] { "Relight the lighthouse." }, w.Ads.adData[1].promoMessage);
    }

    [Fact]
    public async Task An_empty_project_list_asks_with_count_zero_and_clears_the_numbered_folders()
    {
        using var w = World();
        // One numbered folder and one named folder are set up, to show that clearing removes 2001
        // and spares logs.
        w.Cache("2001/icon.png");
        Directory.CreateDirectory(Path.Combine(w.DataFolder, "logs"));
        _server.Server.Overrides.Set(Projects, PathOverride.Fixed(200, "{\"Data\":[]}\n{\"Data\":[]}"));
        long before = await _server.LastRequestId();
        int raised = 0;
        OxbelAds.OnAdsInitialized += () => raised++;
        Start(w);
        Assert.True(w.WaitFor(() => w.Ads.isInitialized));
        var files = (await _server.RequestsSince(before, until: l => l.Any(r => r.Path.TrimStart('/') == Files))).Single(r => r.Path.TrimStart('/') == Files);
        Assert.Equal(new[] { "Signature", "Platform", "Count" }, files.Fields.Select(f => f.Key));
        Assert.Equal("0", files.Fields[2].Value);
        Assert.True(w.Logged("Sprocket: No Ids Fetched. Please check the server"));
        // With no projects the service still counts as initialized, but the event is not raised.
        Assert.Equal(0, raised);
        Assert.False(Directory.Exists(Path.Combine(w.DataFolder, "2001")));
        Assert.True(Directory.Exists(Path.Combine(w.DataFolder, "logs")));
    }

    /// <summary>
    /// Each row names the exchange to spoil, the reply, and the log line expected. An empty line
    /// marks a refusal for which no log line is checked.
    /// </summary>
    public static TheoryData<string, PathOverride, string> Stops => new()
    {
        { Projects, PathOverride.Fixed(503, "busy"), "Sprocket: HTTP/1.1 503" },
        { Projects, PathOverride.Fixed(200, "No Promo Message Synced"), "" },
        { Projects, PathOverride.Fixed(200, "Sorry, this project is not synced."), "" },
        { Projects, PathOverride.Fixed(200, "{\"Data\":[{\"Project\":\"twelve\"}]}"), "Sprocket: The list of projects to promote cannot be read" },
        { Files, PathOverride.Fixed(200, "Invalid platform 'Google'."), "Sprocket: Invalid platform 'Google'." },
        { Files, PathOverride.Fixed(500, "oops"), "Sprocket: HTTP/1.1 500" },
        { Files, PathOverride.Fixed(200, "[1,2,3]"), "Sprocket: The list of ad files cannot be read" },
    };

    [Theory]
    [MemberData(nameof(Stops))]
    public void A_failed_or_refused_configuration_step_leaves_the_service_unconfigured(string path, PathOverride answer, string line)
    {
        using var w = World();
        _server.Server.Overrides.Set(path, answer);
        Start(w);
        if (line.Length > 0) Assert.True(w.WaitFor(() => w.Logged(line)), string.Join("\n", w.LogLines.Lines));
        else w.WaitFor(() => _server.Server.Data.GetRequestLogAsync().Result.Any(r => r.Path.TrimStart('/') == path && r.Id > 0), 3);
        // Steps on before the negative checks, so that a configuration completing late would still
        // be caught.
        w.Host.Step(30);
        Assert.False(w.Ads.isInitialized);
        Assert.Empty(w.Ads.adData);
        if (line.Length > 0) Assert.True(w.Logged(line), string.Join("\n", w.LogLines.Lines));
    }

    [Fact]
    public void Without_a_server_the_first_fetch_fails_and_nothing_more_is_asked()
    {
        using var w = World();
        // Must follow World(), which points the game at the running server.
        ProductServer.UseOffline();
        OxbelURLs.ResetToDefaults();
        Start(w);
        Assert.True(w.WaitFor(() => w.Logged("Sprocket: Failed to fetch URL: ")));
        // A second Initialize must neither retry nor log again, which is why exactly one failure
        // line is expected below.
        w.Ads.Initialize();
        w.Host.Step(10);
        Assert.Single(w.LogLines.Lines, l => l.Message.StartsWith("Sprocket: Failed to fetch URL: ", StringComparison.Ordinal));
        Assert.False(w.Ads.isInitialized);
    }

    [Fact]
    public void Hostile_links_in_the_file_list_change_nothing_on_disk()
    {
        using var w = World();
        // Each link departs from the number/file shape of 2001/icon.png: by climbing out, an
        // absolute path, a backslash, a missing or dotted file name, a non-numeric folder, an
        // extra level, or a number beyond the 32-bit range.
        string[] hostile = { "../x", "/etc/x", "2001/../x", "2001\\x", "2001/", "", "2001/.x", "abc/x.png", "2001/a/b.png", "99999999999/x.png" };
        // Serializing the link escapes its backslash, so the reply stays valid JSON and the link
        // itself is what gets judged.
        var records = string.Join(",", hostile.Select(l => "{\"Name\":\"Harbour Lights\",\"Project\":2001,\"AdType\":2,\"FileLink\":" +
            System.Text.Json.JsonSerializer.Serialize(l) + ",\"DownloadLink\":\"https://example.com/\"}"));
        _server.Server.Overrides.Set(Files, PathOverride.Fixed(200, "{\"Data\":[" + records +
            ",{\"Name\":\"Harbour Lights\",\"Project\":2001,\"AdType\":1,\"FileLink\":\"../../icon.png\",\"DownloadLink\":\"https://example.com/\"}]}"));
        // The parent folder is counted too, because "../x" would land there, outside the tree that
        // is compared.
        var parent = Path.GetDirectoryName(w.DataFolder)!;
        var outside = Directory.EnumerateFileSystemEntries(parent).Count();
        var before = w.Tree();
        Start(w);
        Assert.True(w.WaitFor(() => w.Ads.isInitialized));
        w.Host.Step(20);
        Assert.Equal(before, w.Tree());
        Assert.Equal(outside, Directory.EnumerateFileSystemEntries(parent).Count());
        Assert.Empty(w.Ads.InterstitialAds);
        Assert.Empty(w.Ads.IconAds);
        Assert.False(w.Logged("Ads download"));
        // Every non-empty link refused with its line: nine here and the icon's.
        Assert.Equal(hostile.Length, w.LogLines.Lines.Count(l => l.Message.StartsWith("Sprocket: Refusing the file link", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Two rows answer 200, so a successful status is not enough: the content must also be a
    /// non-empty image.
    /// </summary>
    public static TheoryData<PathOverride, string> BadDownloads => new()
    {
        { PathOverride.Drop(new string('x', 4000)), "Ads download Failed." },
        { PathOverride.Fixed(200, ""), "Ads download Failed.the server sent an empty file" },
        { PathOverride.Fixed(200, "<html><body>Not here</body></html>"), "Ads download Failed.the file is not a PNG or JPEG image" },
        { PathOverride.Fixed(404, "No such file."), "Ads download Failed.HTTP/1.1 404" },
    };

    [Theory]
    [MemberData(nameof(BadDownloads))]
    public void A_broken_or_wrong_download_never_replaces_the_cached_file(PathOverride answer, string line)
    {
        using var w = World();
        // Three extra bytes after the image make the old file distinguishable from a freshly
        // fetched one.
        var old = HouseAdWorld.Png(300, 300).Concat(new byte[] { 9, 8, 7 }).ToArray();
        var path = w.Cache("2001/icon.png", old);
        // A week later the old icon is fetched again.
        var created = System.IO.File.GetCreationTimeUtc(path);
        // Moves the clock instead of the file's creation time: 200 hours is past the 168 of a
        // week.
        OxbelAds.CacheClock = () => created.AddHours(200);
        _server.Server.Overrides.Set("oxbelads/ads/2001/icon.png", answer);
        _server.Server.Overrides.Set(Projects, PathOverride.Fixed(200, "{\"Data\":[{\"Project\":2001}]}\n{\"Data\":[]}"));
        // With one project and the other formats disabled, the first download line logged belongs
        // to the overridden icon.
        w.Disabled.UnionWith(new[] { AdTypes.BANNER, AdTypes.INTERSTITIAL, AdTypes.NATIVE, AdTypes.NATIVEVIDEO, AdTypes.INTERSTITIALVIDEO, AdTypes.VIDEO });
        Start(w);
        Assert.True(w.WaitFor(() => w.Logged("Ads download")));
        Assert.True(w.Logged(line), string.Join("\n", w.LogLines.Lines));
        Assert.False(w.Ads.isIconAdReady);
        Assert.Equal(old, System.IO.File.ReadAllBytes(path));
        // The icon must be alone in its folder, so the failed download left no partial file beside
        // it.
        Assert.Equal(new[] { path }, Directory.GetFiles(Path.GetDirectoryName(path)!));
    }
}
