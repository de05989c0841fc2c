/*
 * Runs a live server over HTTP to check which ad file paths it serves, what file links it lists
 * and how the dashboard renders stored text. The path theory shares the fixture's server and only
 * reads from it, while the tests that write rows or change options start a server of their own, so
 * their data can't alter another test's listing. Those tests usually write through the storage
 * layer first, then compare what a script endpoint lists with what was stored or with what a GET
 * returns.
 */
using System.Text.Json;
using Tarn.Server.Storage;

namespace Tarn.Server.Tests;

/// <summary>The house-ad file store serves only plain names under a numeric project id, from the database.</summary>
public sealed class FileStoreTests : IClassFixture<SeededServer>
{
    readonly TestServerHandle _s;

    public FileStoreTests(SeededServer server) => _s = server.Handle;

    /// <summary>
    /// The rows mix malformed names, malformed ids and well-formed misses. 2001 is a seeded project
    /// with an icon.png, so missing.png fails on the name alone and 9999 on the project alone.
    /// Escaped separators (%2f, %5c) stay inside one URL segment on the way out, so the server
    /// itself has to judge the decoded name.
    /// </summary>
    public static TheoryData<string> Refused => new()
    {
        "oxbelads/ads/2001/..",
        "oxbelads/ads/2001/%2e%2e",
        "oxbelads/ads/2001/%2e%2e%2f%2e%2e%2fproducts.db",
        "oxbelads/ads/2001/..%5cicon.png",
        "oxbelads/ads/2001/sub%5cicon.png",
        "oxbelads/ads/2001/%2fetc%2fpasswd",
        "oxbelads/ads/2001/.hidden",
        "oxbelads/ads/2001/",
        "oxbelads/ads//icon.png",
        "oxbelads/ads/abc/icon.png",
        "oxbelads/ads/-1/icon.png",
        "oxbelads/ads/2001.0/icon.png",
        "oxbelads/ads/2001/icon.png/extra",
        "oxbelads/ads/9999/icon.png",
        "oxbelads/ads/2001/missing.png",
        "adnetwork/files/..%2fhx-banner-1.png",
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task Paths_that_are_not_a_plain_file_of_a_project_are_404(string path)
    {
        using var r = await _s.Client.GetAsync(path);
        Assert.Equal(404, (int)r.StatusCode);
        var body = await r.Content.ReadAsByteArrayAsync();
        // 137 and 80 are the first two bytes of a PNG, so this catches a picture sent along with
        // the 404 status while still allowing an error text. The length test comes first so that
        // an empty body is not indexed.
        Assert.False(body.Length > 4 && body[0] == 137 && body[1] == 80, "no file bytes");
    }

    [Fact]
    public async Task Hostile_file_links_are_listed_as_stored_but_never_served()
    {
        await using var s = await TestServerHandle.StartAsync();
        await s.Server.Data.WriteAsync(async w =>
        {
            // Storage accepts these names as given, which puts the burden on the download route.
            // The shared server is not used because these rows would stay in its listings.
            await w.PutAdFileAsync(2001, "../../SavedGame.json", 90, 2, "image/png", new byte[] { 1, 2, 3 });
            await w.PutAdFileAsync(2001, "/etc/passwd", 91, 2, "image/png", new byte[] { 1, 2, 3 });
        });
        var (_, body) = await s.PostTextAsync("oxbelads/scripts/fetchcpadurl.php",
            $"ProjectId1=2001&Signature={TestServerHandle.Signature}&Platform=Google&Count=1");
        // A link is the project id, a slash and the stored name, unaltered. That is why the name
        // starting with a slash gives a double slash in the next check.
        Assert.Contains("\"FileLink\":\"2001/../../SavedGame.json\"", body);
        Assert.Contains("\"FileLink\":\"2001//etc/passwd\"", body);
        // The three spellings reach the server differently. The first keeps its slashes escaped in
        // one segment, the second is collapsed by the client's Uri to oxbelads/SavedGame.json
        // before sending, and the third arrives with an empty segment.
        foreach (var path in new[] { "oxbelads/ads/2001/..%2F..%2FSavedGame.json", "oxbelads/ads/2001/../../SavedGame.json", "oxbelads/ads/2001//etc/passwd" })
        {
            using var r = await s.Client.GetAsync(path);
            Assert.Equal(404, (int)r.StatusCode);
        }
    }

    /// <summary>
    /// Gives the links in listing order, which callers compare by position. ToList must finish
    /// before the document is disposed, because the elements read from it. A refusal sentence
    /// instead of JSON throws here and fails the test.
    /// </summary>
    static List<string> Links(string body)
    {
        using var doc = JsonDocument.Parse(body);
        return doc.RootElement.GetProperty("Data").EnumerateArray().Select(e => e.GetProperty("FileLink").GetString()!).ToList();
    }

    [Fact]
    public async Task Videos_still_being_made_are_listed_and_a_download_waits_for_its_video_or_finds_none_when_it_could_not_be_made()
    {
        // Holds every encoder call until the test opens it, so "still being made" is a fixed state
        // and not a race. Asynchronous continuations keep SetResult from running the encoders
        // inline on the test's own thread.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        await using var s = await TestServerHandle.StartAsync(o =>
        {
            o.MakeVideos = true;
            o.VideoEncoder = async (game, variant, interstitial, cancel) =>
            {
                // WaitAsync lets cancellation end the wait even if the test fails before opening
                // the gate.
                await gate.Task.WaitAsync(cancel);
                // Null means the video could not be made, here only the interstitial of 2002.
                // Other results end in the id modulo 256 and the variant, so the bytes tell which
                // video was served: 2001 gives 209.
                return interstitial && game.Id == 2002 ? null : new byte[] { 0, 0, 0, 24, (byte)'f', (byte)'t', (byte)'y', (byte)'p', (byte)(game.Id % 256), (byte)variant };
            };
        });
        const string form = $"ProjectId1=2001&ProjectId2=2002&Signature={TestServerHandle.Signature}&Platform=Google&Count=2";
        var (_, listedEarly) = await s.PostTextAsync("oxbelads/scripts/fetchcpadurl.php", form);
        var early = Links(listedEarly);
        Assert.Contains("2001/interstitial.mp4", early);
        Assert.Contains("2002/interstitial.mp4", early);

        // Neither download is awaited yet: the encoder is stuck behind the gate, so awaiting
        // before SetResult would hang.
        var made = s.Client.GetAsync("oxbelads/ads/2001/interstitial.mp4");
        var notMade = s.Client.GetAsync("oxbelads/ads/2002/interstitial.mp4");
        Assert.False(made.IsCompleted);
        gate.SetResult();
        using (var r = await made)
        {
            Assert.Equal(200, (int)r.StatusCode);
            Assert.Equal(new byte[] { 0, 0, 0, 24, (byte)'f', (byte)'t', (byte)'y', (byte)'p', 2001 % 256, 2 }, await r.Content.ReadAsByteArrayAsync());
        }
        using (var r = await notMade) Assert.Equal(404, (int)r.StatusCode);

        // Once made, the videos are stored files like the pictures, listed in the same order as before.
        await s.Server.BackgroundWork;
        // Listing before the background work ends could still show the unmade video. Afterwards
        // the failed one has dropped out, and the remaining links must keep their earlier
        // positions.
        var (_, listedLate) = await s.PostTextAsync("oxbelads/scripts/fetchcpadurl.php", form);
        Assert.Equal(early.Where(l => l != "2002/interstitial.mp4"), Links(listedLate));
    }

    [Fact]
    public async Task Fifty_promoted_projects_added_through_storage_are_all_promoted_in_order()
    {
        await using var s = await TestServerHandle.StartAsync();
        await s.Server.Data.WriteAsync(async w =>
        {
            for (int i = 0; i < 50; i++)
            {
                int id = 3000 + i;
                // Positions run from 10 to 59, and the check below expects these projects after
                // the three seeded ones, in id order.
                await w.AddProjectAsync(id, "Game " + i, "sig-" + i, "Alderane", "Arcade", "com.example.game" + i, promoted: true, promoPosition: 10 + i);
                await w.AddPromoLineAsync(id, 0, "Play game " + i + " today.");
                await w.PutAdFileAsync(id, "icon.png", 0, 1, "image/png", new byte[] { 137, 80, 78, 71 });
            }
        });
        var (_, body) = await s.PostTextAsync("oxbelads/scripts/fetchcpproject.php",
            $"ProjectId=1042&Signature={TestServerHandle.Signature}&Platform=Google&Brand=Cobaltine&Category=Simulation");
        // The reply has several lines, and only the first is the JSON list of project ids.
        var lines = body.Split('\n');
        using var ids = JsonDocument.Parse(lines[0]);
        var projects = ids.RootElement.GetProperty("Data").EnumerateArray().Select(e => e.GetProperty("Project").GetInt32()).ToArray();
        Assert.Equal(new[] { 2001, 2002, 2003 }.Concat(Enumerable.Range(3000, 50)), projects);
        // Fields are numbered from 1 without gaps and Count must equal the number of ids, or the
        // endpoint refuses the form. Here that is ProjectId1=2001 up to ProjectId53=3049.
        var form = string.Join("&", projects.Select((p, i) => $"ProjectId{i + 1}={p}"))
            + $"&Signature={TestServerHandle.Signature}&Platform=Google&Count={projects.Length}";
        var (_, files) = await s.PostTextAsync("oxbelads/scripts/fetchcpadurl.php", form);
        using var doc = JsonDocument.Parse(files);
        // 53 is the fifty icons added above plus three from the seeded projects.
        Assert.Equal(53, doc.RootElement.GetProperty("Data").EnumerateArray().Count(e => e.GetProperty("AdType").GetInt32() == 1));
    }
}

/// <summary>The makers' dashboard: the seed, the latest requests, escaped, without scripts.</summary>
public sealed class DashboardTests
{
    [Fact]
    public async Task Dashboard_lists_the_seed_and_requests_with_everything_escaped()
    {
        await using var s = await TestServerHandle.StartAsync();
        // The wrong signature gets this request refused, yet it is still logged, so the page has
        // to render the markup in its Note field.
        await s.PostTextAsync("tessel/fetchproject.php", "ProjectId=1042&Signature=<script>alert(1)</script>&Platform=Google&Note=<script>x</script>");
        await s.PostTextAsync("tessel/fetchproject.php", $"ProjectId=1042&Signature={TestServerHandle.Signature}&Version=1.2&Platform=Google");
        await s.Server.Data.WriteAsync(w => w.AddPromoLineAsync(2002, 50, "<img src=x onerror=alert(2)>"));
        using var r = await s.Client.GetAsync("/");
        var html = await r.Content.ReadAsStringAsync();
        Assert.Equal("text/html", r.Content.Headers.ContentType?.MediaType);
        Assert.Contains("default-src 'none'", r.Headers.GetValues("Content-Security-Policy").Single());
        foreach (var seen in new[] { "Tarn Checkpoint", "Harbour Lights", "Ember Rally", "Orchard Keeper", "LevelFailed", "/oxbelads/ads/2001/icon.png",
                     "tessel/fetchproject.php", "Invalid signature for project 1042.", "&lt;img src=x onerror=alert(2)&gt;", "&lt;script&gt;x&lt;/script&gt;" })
            Assert.Contains(seen, html);
        // The page may hold no script element at all, not even one of its own, so any unescaped
        // field shows up here whatever its letter case.
        Assert.DoesNotContain("<script", html, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("<img src=x", html);
        Assert.DoesNotContain(TestServerHandle.Signature, html);
        // The signature appears only as its first four characters and its length, which lets a
        // reader recognise it without seeing it whole.
        Assert.Contains("tarn\u2026 (52 characters)", html);
        // The server's own public address is removed first, so what remains would be a plain http
        // link to somewhere else.
        Assert.DoesNotContain("http://", html.Replace(TestServerHandle.PublicUrl, ""));
    }
}
