/*
 * Compares replies from seeded servers with literal text, so a changed field order, number format
 * or seed value fails a test. The golden table is crossed with the provider names and posted
 * through ProviderServers, while the remaining endpoint tests share the one SeededServer handle.
 * xUnit creates both fixtures once for the class, so tests here must not change server data. One
 * test calls no endpoint: it compares the DemoSeed constants with the game's settings asset in the
 * source tree.
 */
using System.Text.Json;
using Tarn.Server.Storage;

namespace Tarn.Server.Tests;

/// <summary>The seeded demo data answered byte for byte in the wire format.</summary>
public sealed class SeedReplyTests : IClassFixture<SeededServer>, IClassFixture<ProviderServers>
{
    /// <summary>
    /// Owned by the SeededServer fixture, which disposes it after the last test of the class; a
    /// test that disposed it would break the others.
    /// </summary>
    readonly TestServerHandle _s;
    readonly ProviderServers _providers;

    public SeedReplyTests(SeededServer server, ProviderServers providers)
    {
        _s = server.Handle;
        _providers = providers;
    }

    const string Sig = TestServerHandle.Signature;

    /// <summary>
    /// Pairs each golden row with each provider name. xUnit reads this static property without an
    /// instance of the class, so the rows carry the provider's name and the test looks up its
    /// server later.
    /// </summary>
    public static TheoryData<string, string, string, string> Goldens
    {
        get
        {
            var data = new TheoryData<string, string, string, string>();
            foreach (var provider in Providers.Names)
                foreach (var (path, form, expected) in GoldenReplies) data.Add(provider, path, form, expected);
            return data;
        }
    }

    static readonly (string Path, string Form, string Expected)[] GoldenReplies =
    {
        (
            "tessel/fetchproject.php", $"ProjectId=1042&Signature={Sig}&Version=1.2&Platform=Google",
            "{\"TestAds\":true,\"ShowAds\":true,\"ShowCrossPromo\":true,\"EnableLog\":true,\"CampaignType\":1,\"CampaignOverride\":3}"
        ),
        (
            "tessel/fetchadplacements.php", $"ProjectId=1042&Signature={Sig}&Platform=Apple",
            "{\"Data\":[{\"Placement\":\"MainMenu\",\"PlacementType\":\"CrossPromo\",\"Use\":1},{\"Placement\":\"LevelSelection\"," +
                "\"PlacementType\":\"Both\",\"Use\":1}," +
            "{\"Placement\":\"PlayerSelection\",\"PlacementType\":\"Network\",\"Use\":0},{\"Placement\":\"LoadingScreen\",\"PlacementType\":\"CrossPromo\"," +
                "\"Use\":1}," +
            "{\"Placement\":\"PauseScreen\",\"PlacementType\":\"Network\",\"Use\":1},{\"Placement\":\"LevelComplete\",\"PlacementType\":\"Both\",\"Use\":1}," +
            "{\"Placement\":\"LevelFailed\",\"PlacementType\":\"Both\",\"Use\":1}]}"
        ),
        (
            "oxbelads/scripts/adconfig.php", $"ProjectId=1042&Signature={Sig}&Platform=Amazon",
            "{\"Interval\":120,\"ImpressionThreshold\":3,\"IntervalAfterThreshold\":180}"
        ),
        (
            "hy/fetchPrivacyURL.php", $"Signature={Sig}&Brand=Fernhollow",
            "{\"PrivacyPolicy\":\"http://tarn.test/privacy/Fernhollow\",\"TOS\":\"http://tarn.test/terms/Fernhollow\"}"
        ),
        ("utilities/fetchBaseURLs.php", $"Signature={Sig}&UrlType=OxbelAds", "http://tarn.test/"),
        (
            "oxbelads/scripts/fetchcpproject.php", $"ProjectId=1042&Signature={Sig}&Platform=Google&Brand=Cobaltine&Category=Simulation",
            "{\"Data\":[{\"Project\":2001},{\"Project\":2002},{\"Project\":2003}]}\n" +
            "{\"Data\":[{\"Project\":2001,\"PromoMessage\":\"Guide every ship home before the fog rolls in.\"}," +
            "{\"Project\":2001,\"PromoMessage\":\"Relight the old lighthouse, one beam at a time.\"}," +
            "{\"Project\":2002,\"PromoMessage\":\"Drift through the dunes at sunset.\"},{\"Project\":2002,\"PromoMessage\":\"Beat the clock across the " +
                "desert.\"}," +
            "{\"Project\":2002,\"PromoMessage\":\"Your rally car is waiting.\"},{\"Project\":2003,\"PromoMessage\":\"Grow the finest apples in the " +
                "valley.\"}," +
            "{\"Project\":2003,\"PromoMessage\":\"Plant, prune and pick all season long.\"}]}"
        ),
        (
            "oxbelads/scripts/fetchcpadurl.php", $"ProjectId1=2002&Signature={Sig}&Platform=Apple&Count=1",
            "{\"Data\":[{\"Name\":\"Ember Rally\",\"Project\":2002,\"AdType\":1,\"FileLink\":\"2002/icon.png\"," +
                "\"DownloadLink\":\"http://tarn.test/store/2002?platform=Apple\"}," +
            "{\"Name\":\"Ember Rally\",\"Project\":2002,\"AdType\":2,\"FileLink\":\"2002/image1.png\"," +
                "\"DownloadLink\":\"http://tarn.test/store/2002?platform=Apple\"}," +
            "{\"Name\":\"Ember Rally\",\"Project\":2002,\"AdType\":2,\"FileLink\":\"2002/image2.png\"," +
                "\"DownloadLink\":\"http://tarn.test/store/2002?platform=Apple\"}]}"
        ),
        ("oxbelads/scripts/fetchcpadurl.php", $"Signature={Sig}&Platform=Google&Count=0", "{\"Data\":[]}"),
    };

    [Theory]
    [MemberData(nameof(Goldens))]
    public async Task Seeded_replies_are_byte_exact(string provider, string path, string form, string expected)
    {
        using var r = await _providers[provider].PostAsync(path, form);
        // Read as raw bytes because ReadAsStringAsync would strip a byte-order mark and hide it
        // from the check below.
        var bytes = await r.Content.ReadAsByteArrayAsync();
        Assert.Equal(200, (int)r.StatusCode);
        Assert.False(bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF, "no byte-order mark");
        Assert.Equal(expected, System.Text.Encoding.UTF8.GetString(bytes));
    }

    [PostgresFact]
    public void PostgreSQL_is_there_to_test_against() => Assert.True(TestPostgres.Available);

    [Fact]
    public async Task Mediation_rows_are_two_documents_with_every_platforms_rows()
    {
        var (status, body) = await _s.PostTextAsync("hy/fetchServerAdIds.php", $"Signature={Sig}&ProjectId=1042&Platform=Google");
        Assert.Equal(200, status);
        // Exactly two parts also means that no newline follows the second document.
        var lines = body.Split('\n');
        Assert.Equal(2, lines.Length);
        // The prefix pins only the first row, including the decimal in 25.0, which a parsed
        // comparison would not tell from 25.
        Assert.StartsWith("{\"Data\":[{\"Platform\":\"Google\",\"BannerSize\":4,\"BannerPosition\":2,\"AdTimer\":25.0}", lines[0]);
        using var ids = JsonDocument.Parse(lines[1]);
        var keys = ids.RootElement.GetProperty("Data").EnumerateArray()
            .Where(e => e.GetProperty("Network").GetString() == "ISKey")
            .Select(e => (e.GetProperty("Platform").GetString(), e.GetProperty("AdKey").GetString())).ToList();
        // The request named Google, yet the keys of all three platforms are expected, in this
        // order.
        Assert.Equal(new (string?, string?)[] { ("Google", "hx-google-5f2a91"), ("Apple", "hx-apple-8c41d7"), ("Amazon", "hx-amazon-2b9e63") }, keys.ToArray());
        // Cuts the first row's raw text, from after the first '[' through the first '}', to check
        // the field order that parsing ignores. This works only while a row holds no nested
        // object.
        Assert.Equal("{\"Platform\":\"Google\",\"Network\":\"ISKey\",\"AdKey\":\"hx-google-5f2a91\"}",
            lines[1][(lines[1].IndexOf('[') + 1)..(lines[1].IndexOf('}') + 1)]);
    }

    [Fact]
    public async Task App_ad_config_is_a_bare_array_with_the_game_and_another_app()
    {
        // A plain GET without a signature; the root is the array itself, with no Data wrapper.
        // Intervals keep their decimal (90.0) while ImpressionThreshold is a whole number.
        var body = await _s.Client.GetStringAsync("oxbelads/adConfig");
        Assert.Equal(
            "[{\"BundleId\":\"com.oxbelinteractive.tarncheckpoint\",\"GoogleInterval\":90.0,\"AppleInterval\":100.0,\"ImpressionThreshold\":4," +
            "\"GoogleInterval_Threshold\":150.0,\"AppleInterval_Threshold\":160.0},{\"BundleId\":\"com.oxbelinteractive.harbourlights\"," +
            "\"GoogleInterval\":60.0,\"AppleInterval\":75.0,\"ImpressionThreshold\":2,\"GoogleInterval_Threshold\":120.0,\"AppleInterval_Threshold\":135.0}]",
            body);
    }

    [Fact]
    public async Task Seeded_project_matches_the_shipped_settings_asset()
    {
        // Read from the source tree, not the build output, so the test needs a full checkout.
        var asset = Path.Combine(RepoRoot(), "src", "Game", "Resources", "OxbelInteractive", "Tessel", "TesselSettings.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(asset));
        // These values exist both in DemoSeed and in the asset; changing one side alone fails
        // here.
        Assert.Equal(DemoSeed.GameProjectId, doc.RootElement.GetProperty("ProjectID").GetInt32());
        Assert.Equal(DemoSeed.GameSignature, doc.RootElement.GetProperty("UserSignature").GetString());
        var google = doc.RootElement.GetProperty("ProjectData_Google");
        Assert.Equal(DemoSeed.GameBrand, google.GetProperty("Brand").GetString());
        Assert.Equal(DemoSeed.GameCategory, google.GetProperty("Category").GetString());
        Assert.Equal(DemoSeed.GameBundleId, google.GetProperty("BundleIdentifier").GetString());
        // The server's placements are deliberately unlike the shipped ones.
        var shipped = doc.RootElement.GetProperty("AdPlacement").EnumerateArray()
            .Select(p => (p.GetProperty("PlacementName").GetString(), p.GetProperty("PlacementType").GetString(), p.GetProperty("Use").GetBoolean() ? 1 : 0));
        // The asset's boolean Use was mapped to 1 or 0 above so that both sides have the same
        // tuple type. Arrays are compared item by item, so a different order alone would satisfy
        // this.
        Assert.NotEqual(shipped.ToArray(), DemoSeed.GamePlacements.Select(p => ((string?)p.Placement, (string?)p.PlacementType, p.Use)).ToArray());
    }

    [Fact]
    public async Task Every_seeded_file_link_serves_a_real_file_of_its_kind()
    {
        var (_, body) = await _s.PostTextAsync("oxbelads/scripts/fetchcpadurl.php",
            $"ProjectId1=2001&ProjectId2=2002&ProjectId3=2003&Signature={Sig}&Platform=Google&Count=3");
        using var doc = JsonDocument.Parse(body);
        // ToList copies the values out once, as the list is scanned again for each project and
        // then walked link by link.
        var links = doc.RootElement.GetProperty("Data").EnumerateArray().Select(e => (e.GetProperty("FileLink").GetString()!,
            e.GetProperty("AdType").GetInt32())).ToList();
        foreach (var id in new[] { 2001, 2002, 2003 })
        {
            Assert.Contains(links, l => l.Item1 == $"{id}/icon.png" && l.Item2 == 1);
            // The slash after the id keeps 2001 from also matching a folder such as 20010.
            Assert.InRange(links.Count(l => l.Item1.StartsWith($"{id}/", StringComparison.Ordinal) && l.Item2 == 2), 2, 3);
        }
        foreach (var (link, type) in links)
        {
            // FileLink is relative to this folder: "2002/icon.png" is fetched from
            // oxbelads/ads/2002/icon.png.
            using var r = await _s.Client.GetAsync("oxbelads/ads/" + link);
            Assert.Equal(200, (int)r.StatusCode);
            var bytes = await r.Content.ReadAsByteArrayAsync();
            // AdType 1 and 2 must be PNG images; any other type is expected to be an MP4 video,
            // for which only the status and media type are checked.
            if (type is 1 or 2)
            {
                Assert.Equal("image/png", r.Content.Headers.ContentType?.MediaType);
                // The first four bytes of the PNG signature: 137, then "PNG" in ASCII.
                Assert.Equal(new byte[] { 137, 80, 78, 71 }, bytes[..4]);
                // Width starts at byte 16, after the 8-byte signature and the header chunk's
                // 4-byte length and 4-byte type; height follows at 20. PNG stores both big-endian.
                int w = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16));
                int h = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20));
                Assert.Equal(type == 1 ? (256, 256) : (1920, 1080), (w, h));
            }
            else Assert.Equal("video/mp4", r.Content.Headers.ContentType?.MediaType);
        }
    }

    /// <summary>
    /// Climbs from the test's output folder until a folder holds Checkpoint.slnx. Above the drive
    /// root Parent is null, which ends the loop and leads to the exception, so running the tests
    /// outside the repository fails with a clear message.
    /// </summary>
    internal static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Checkpoint.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("the repository root was not found");
    }
}
