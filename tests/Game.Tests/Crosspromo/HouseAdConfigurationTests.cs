/*
 * Checks what the ad system accepts from the server and the records it builds from it: file links,
 * the project reply, the file store address, the project records with their rotation lists, and
 * the shuffle and rating helpers. Parsing rules are tested by calling static methods directly,
 * while tests that need the records or the log go through a HouseAdWorld and Configure. Where
 * random draws are involved, GameRandom.Default is seeded first so that a run can be repeated.
 */
using System.Globalization;
using Kiln;
using OxbelInteractive.Crosspromo;
using OxbelInteractive.Shared;
using static Tarn.Game.Tests.Crosspromo.HouseAdWorld;

namespace Tarn.Game.Tests.Crosspromo;

public sealed class HouseAdConfigurationTests
{
    /// <summary>
    /// The second value says whether the link is accepted. The number has to fit an int, so
    /// 2147483647 passes and 99999999999 does not; a name of 128 characters passes and one of 129
    /// does not. A leading dot, a space, a non-ASCII letter or a second folder level is refused.
    /// </summary>
    public static TheoryData<string, bool> Links => new()
    {
        { "12/icon.png", true },
        { "2147483647/a-b_c.1.mp4", true },
        { "12/" + new string('a', 128), true },
        { "../x", false },
        { "/etc/x", false },
        { "12/../x", false },
        { "12\\x", false },
        { "12/", false },
        { "", false },
        { "12/.x", false },
        { "abc/x.png", false },
        { "12/a/b.png", false },
        { "99999999999/x.png", false },
        { "-12/x.png", false },
        { "12/" + new string('a', 129), false },
        { "12/a b.png", false },
        { "12/ä.png", false },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void A_file_link_is_a_project_number_and_a_plain_file_name(string link, bool safe)
    {
        Assert.Equal(safe, OxbelAds.IsSafeFileLink(link));
        // A refused link has no cache path either, so a caller gets null instead of a location
        // outside the project folders.
        if (!safe) Assert.Null(OxbelAds.CachePath(link));
    }

    [Fact]
    public void Hostile_links_are_refused_with_a_line_never_requested_and_never_written()
    {
        using var w = new HouseAdWorld();
        // This is where "../x" would land if it were simply joined to the data folder.
        var outside = Path.Combine(Path.GetDirectoryName(w.DataFolder)!, "x");
        string[] hostile = { "../x", "/etc/x", "12/../x", "12\\x", "12/", "12/.x", "abc/x.png", "12/a/b.png", "99999999999/x.png" };
        var files = hostile.Select(l => File(12, AdTypes.INTERSTITIAL, l)).Append(File(12, AdTypes.ICON, "../icon.png")).ToArray();
        // Compared again after Configure and five frames, so something written late would show up
        // too.
        var before = w.Tree();
        w.Configure(new[] { 12 }, files);
        w.Host.Step(5);
        Assert.Equal(before, w.Tree());
        Assert.False(System.IO.File.Exists(outside));
        var ad = w.Ads.adData.Single();
        // Refused images are dropped and leave an empty list, while a refused icon leaves an empty
        // string. Neither puts the project into a rotation list.
        Assert.Empty(ad.interstitialFileLink!);
        Assert.Equal("", ad.iconFileLink);
        Assert.Empty(w.Ads.InterstitialAds);
        Assert.Empty(w.Ads.IconAds);
        // One line is expected for each link. Matching it with its quotes keeps "12/" from also
        // matching the lines for "12/.x" or "12/../x".
        foreach (var link in hostile.Append("../icon.png"))
            Assert.Single(w.LogLines.Lines, l => l.Message.StartsWith("Sprocket: ", StringComparison.Ordinal)
                && l.Message.Contains("\"" + link + "\"", StringComparison.Ordinal) && l.Message.Contains("project 12", StringComparison.Ordinal));
        Assert.False(w.Logged("Ads download"));
    }

    [Fact]
    public void Records_and_rotation_lists_follow_the_file_list()
    {
        using var w = new HouseAdWorld();
        GameRandom.Default.Seed(5);
        // The list mixes the odd cases: two icons for project 12, an empty image link, a type
        // value that ends up in none of the record's lists, an empty icon link for 40, and no
        // files at all for 90.
        w.Configure(new[] { 12, 40, 77, 90 },
            File(12, AdTypes.ICON, "12/old.png", "Racer"),
            File(12, AdTypes.INTERSTITIAL, "12/a.png"),
            File(12, AdTypes.VIDEO, "12/v.mp4"),
            File(12, AdTypes.ICON, "12/new.png"),
            File(12, AdTypes.INTERSTITIAL, ""),
            File(12, AdTypes.INTERSTITIALVIDEO, "12/iv.mp4"),
            File(12, (AdTypes)6, "12/other.png"),
            File(40, AdTypes.ICON, "", "Farm"),
            File(40, AdTypes.INTERSTITIAL, "40/b.png", "Farm"),
            File(77, AdTypes.VIDEO, "77/v.mp4", "Sky"));
        var a = w.Ads;
        Assert.Equal(new[] { 12, 40, 77, 90 }, a.adData.Select(d => d.project));
        var racer = a.adData[0];
        Assert.Equal("Racer", racer.name);
        // The later icon entry replaces the earlier one, whereas images and videos are collected.
        Assert.Equal("12/new.png", racer.iconFileLink);
        Assert.Equal(new[] { "12/a.png" }, racer.interstitialFileLink);
        Assert.Equal(new[] { "12/v.mp4" }, racer.videoFileLink);
        Assert.Equal(new[] { "12/iv.mp4" }, racer.interstitialVideoLink);
        Assert.Equal(new[] { "Play 12" }, racer.promoMessage);
        Assert.Equal("https://store.example.com/racer", racer.downloadLink);
        // Counters begin at -1, so the first request for a format takes file 0.
        Assert.Equal((-1, -1, -1), (racer.interstitialFileCounter, racer.videoFileCounter, racer.interstitialVideoCounter));
        // An empty icon link is kept as the icon but lists the project nowhere.
        Assert.Equal("", a.adData[1].iconFileLink);
        // The lists hold positions in adData, not project ids: 0 is project 12, 1 is 40 and 2 is
        // 77.
        Assert.Equal(new[] { 0 }, a.IconAds);
        Assert.Equal(new[] { 0 }, a.BannerAds);
        // The order inside a list is not part of this test, so lists with several entries are
        // sorted before comparing.
        Assert.Equal(new[] { 0, 1 }, a.InterstitialAds.Order());
        Assert.Equal(a.InterstitialAds.Order(), a.NativeAds.Order());
        Assert.Equal(new[] { 0, 2 }, a.VideoAds.Order());
        Assert.Equal(new[] { 0 }, a.InterstitialVideoAds);
        // The two video formats share one list object, so a change through either name is seen by
        // both.
        Assert.Same(a.VideoAds, a.NativeVideoAds);
        // A project without files has only its id.
        var empty = a.adData[3];
        // Null here means that no file entry named the project, which differs from the empty
        // string kept for project 40.
        Assert.Equal((90, null, null, null), (empty.project, empty.name, empty.iconFileLink, empty.interstitialFileLink));
        Assert.True(a.isInitialized);
    }

    [Fact]
    public void The_same_seed_gives_the_same_order_and_every_element_stays()
    {
        var a = Enumerable.Range(0, 20).ToList();
        var b = Enumerable.Range(0, 20).ToList();
        // Shuffle works in place and depends on the seed alone. With twenty elements and fixed
        // seeds, the checks for a changed order give the same result on every run.
        OxbelUtils.Shuffle(a, 7);
        OxbelUtils.Shuffle(b, 7);
        Assert.Equal(a, b);
        Assert.NotEqual(Enumerable.Range(0, 20), a);
        Assert.Equal(Enumerable.Range(0, 20), a.Order());
        var c = Enumerable.Range(0, 20).ToList();
        OxbelUtils.Shuffle(c, 8);
        Assert.NotEqual(a, c);
    }

    /// <summary>
    /// The value is cut, not rounded: 42571 is 42.571 thousand and gives 42.5, and 99999 gives 99.9
    /// where rounding would reach 100.0.
    /// </summary>
    [Theory]
    [InlineData(1000, ".", "(1.0K)")]
    [InlineData(42571, ".", "(42.5K)")]
    [InlineData(99999, ".", "(99.9K)")]
    [InlineData(42571, ",", "(42,5K)")]
    public void The_rating_count_is_cut_to_tenths_of_thousands_in_the_device_format(int n, string separator, string text)
    {
        var format = new NumberFormatInfo { NumberDecimalSeparator = separator };
        Assert.Equal(text, OxbelUtils.GetAppRatingValue(n, format));
    }

    [Fact]
    public void Drawn_ratings_stay_within_their_ranges()
    {
        GameRandom.Default.Seed(3);
        for (int i = 0; i < 2000; i++)
        {
            var fill = OxbelUtils.GetAppRatingFill();
            Assert.InRange(fill, 0.85f, 0.95f);
            // The slice drops the opening bracket and the closing "K)", so "(42.5K)" becomes
            // "42.5". It is parsed in the current culture because the call without arguments
            // writes in the device's format.
            var value = double.Parse(OxbelUtils.GetAppRatingValue()[1..^2], CultureInfo.CurrentCulture);
            Assert.InRange(value, 1.0, 99.9);
        }
    }

    /// <summary>
    /// The values are the reply, whether it configures, the ids read and the number of promo
    /// entries. The first line lists the projects and the second the promo texts. A missing or
    /// broken second line costs just the promos, an empty project list is still valid, and the "No
    /// Promo Message Synced" text refuses the reply even after a good first line.
    /// </summary>
    public static TheoryData<string, bool, int[], int> ProjectReplies => new()
    {
        { "{\"Data\":[{\"Id\":12},{\"Id\":40}]}\n{\"Data\":[{\"Project\":12,\"PromoMessage\":\"Go\"}]}", true, new[] { 12, 40 }, 1 },
        { "{\"Data\":[{\"Project\":12}]}\r\n{\"Data\":[]}\r\n", true, new[] { 12 }, 0 },
        { "{\"Data\":[{\"Project\":12}]}", true, new[] { 12 }, 0 },
        { "{\"Data\":[{\"Project\":12}]}\nnot json", true, new[] { 12 }, 0 },
        { "{\"Data\":[]}\n{\"Data\":[]}", true, Array.Empty<int>(), 0 },
        { "No Promo Message Synced", false, Array.Empty<int>(), 0 },
        { "{\"Data\":[{\"Project\":12}]}\nNo Promo Message Synced", false, Array.Empty<int>(), 0 },
        { "<html>oops</html>", false, Array.Empty<int>(), 0 },
        { "", false, Array.Empty<int>(), 0 },
    };

    [Theory]
    [MemberData(nameof(ProjectReplies))]
    public void The_project_reply_takes_either_key_and_survives_a_missing_or_broken_second_line(string body, bool configures, int[] ids, int promoLines)
    {
        using var w = new HouseAdWorld();
        Assert.Equal(configures, OxbelAds.TryReadProjects(body, out var read, out var promos));
        Assert.Equal(ids, read);
        Assert.Equal(promoLines, promos.Length);
        // An unreadable reply must leave a log line; the "No Promo" replies are left out of this
        // check.
        if (!configures && !body.Contains("No Promo", StringComparison.Ordinal)) Assert.True(w.Logged("Sprocket: The list of projects to promote cannot be read"));
    }

    [Fact]
    public void A_project_without_promo_lines_gives_an_empty_line()
    {
        using var w = new HouseAdWorld();
        // Calls Ads.Configure directly in order to pass an empty promo list. The record then keeps
        // null, and GetPromoText turns that into an empty string, as it does for index 5, which is
        // past the single project.
        w.Ads.Configure(new[] { 12 }, Array.Empty<PromoText>(), new[] { File(12, AdTypes.ICON, "12/i.png") });
        Assert.Null(w.Ads.adData[0].promoMessage);
        Assert.Equal("", w.Ads.GetPromoText(0));
        Assert.Equal("", w.Ads.GetPromoText(5));
    }

    /// <summary>
    /// Surrounding white space is trimmed and a missing final slash is added. Other schemes, error
    /// texts, markup and an empty reply are refused.
    /// </summary>
    [Theory]
    [InlineData("http://files.example.com/", "http://files.example.com/")]
    [InlineData("  https://files.example.com/store/\n", "https://files.example.com/store/")]
    [InlineData("http://files.example.com", "http://files.example.com/")]
    [InlineData("Invalid Signature", null)]
    [InlineData("<html><body>500</body></html>", null)]
    [InlineData("ftp://files.example.com/", null)]
    [InlineData("", null)]
    public void Only_an_http_address_becomes_the_file_store(string body, string? expected)
    {
        Assert.Equal(expected != null, OxbelAds.TryFileStoreAddress(body, out var address));
        if (expected != null) Assert.Equal(expected, address);
    }
}
