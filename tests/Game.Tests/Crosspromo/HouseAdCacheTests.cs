/*
 * Exercises the ad system's use of files on disk: how long a cached file is good for, which files
 * make a format ready, how the request queue runs to its end, and what the clean-up of project
 * folders removes. A test creates a HouseAdWorld, puts files in place with Cache, narrows the
 * formats through Disabled and then calls Configure. That order matters, because Configure starts
 * the requests and cleans the folders itself. Links left uncached lead to downloads that these
 * tests expect to fail, seen through the log.
 */
using Kiln;
using OxbelInteractive.Crosspromo;
using OxbelInteractive.Shared;
using static Tarn.Game.Tests.Crosspromo.HouseAdWorld;

namespace Tarn.Game.Tests.Crosspromo;

public sealed class HouseAdCacheTests
{
    /// <summary>
    /// The limit is 168 hours, seven days, and the end is exclusive: at 167.99 hours the copy is
    /// still used, at exactly 168 a download starts.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(167, true)]
    [InlineData(167.99, true)]
    [InlineData(168, false)]
    [InlineData(400, false)]
    public void A_cached_file_is_used_for_a_week_after_it_was_created(double hoursLater, bool usedWithoutDownload)
    {
        using var w = new HouseAdWorld();
        var path = w.Cache("12/icon.png");
        // The clock is set relative to the file's own creation time, so the age is exact whatever
        // the machine's date.
        var created = System.IO.File.GetCreationTimeUtc(path);
        OxbelAds.CacheClock = () => created.AddHours(hoursLater);
        w.Disabled.UnionWith(new[] { AdTypes.BANNER, AdTypes.INTERSTITIAL, AdTypes.NATIVE, AdTypes.VIDEO, AdTypes.NATIVEVIDEO, AdTypes.INTERSTITIALVIDEO });
        w.Configure(new[] { 12 }, File(12, AdTypes.ICON, "12/icon.png"));
        Assert.Equal(usedWithoutDownload, w.Ads.isIconAdReady);
        // The ten frames give an unwanted download time to reach the log before its absence is
        // checked.
        if (usedWithoutDownload) w.Host.Step(10);
        else Assert.True(w.WaitFor(() => w.Logged("Sprocket: Ads download Failed.")));
        Assert.Equal(!usedWithoutDownload, w.Logged("Sprocket: Ads download"));
        // A failed refresh leaves the stale copy where it was.
        Assert.True(System.IO.File.Exists(path));
    }

    [Fact]
    public void A_warm_cache_runs_the_whole_queue_before_configuration_returns_without_a_download()
    {
        using var w = new HouseAdWorld();
        foreach (var link in new[] { "12/icon.png", "12/a.png", "12/v.mp4", "12/iv.mp4" }) w.Cache(link);
        // Four files are enough for seven formats: the banner goes with the icon, the native ad
        // with the interstitial images, and the native video with the videos.
        w.Configure(new[] { 12 },
            File(12, AdTypes.ICON, "12/icon.png"), File(12, AdTypes.INTERSTITIAL, "12/a.png"),
            File(12, AdTypes.VIDEO, "12/v.mp4"), File(12, AdTypes.INTERSTITIALVIDEO, "12/iv.mp4"));
        var a = w.Ads;
        Assert.True(a.isIconAdReady && a.isBannerAdReady && a.isInterstitialAdReady && a.isInterstitialVideoAdReady
            && a.isVideoAdReady && a.isNativeAdReady && a.isNativeVideoAdReady);
        // No frame has been stepped yet, so the queue must have finished inside Configure: the
        // flag is down, the index is back at its resting value of -1 and nothing is queued.
        Assert.False(a.InitRequest);
        Assert.Equal(-1, a.requestIndex);
        Assert.Empty(a.RequestQueues);
        w.Host.Step(10);
        Assert.False(w.Logged("Ads download"));
    }

    [Fact]
    public void Interstitial_and_native_requests_share_one_cycle_through_the_images()
    {
        using var w = new HouseAdWorld();
        foreach (var link in new[] { "12/icon.png", "12/1.png", "12/2.png", "12/3.png" }) w.Cache(link);
        // With just INTERSTITIAL left enabled, Configure makes one request that moves the image
        // counter, so the list below starts at 0.
        w.Disabled.UnionWith(Enum.GetValues<AdTypes>());
        w.Disabled.Remove(AdTypes.INTERSTITIAL);
        w.Configure(new[] { 12 }, File(12, AdTypes.ICON, "12/icon.png"),
            File(12, AdTypes.INTERSTITIAL, "12/1.png"), File(12, AdTypes.INTERSTITIAL, "12/2.png"), File(12, AdTypes.INTERSTITIAL, "12/3.png"));
        var ad = w.Ads.adData[0];
        var used = new List<int> { ad.interstitialFileCounter };
        w.Ads.RequestInterstitialAd();
        used.Add(ad.interstitialFileCounter);
        w.Ads.RequestNativeAd();
        used.Add(ad.interstitialFileCounter);
        w.Ads.RequestInterstitialAd();
        used.Add(ad.interstitialFileCounter);
        // Configure took image 0, the interstitial request 1, the native request 2, and the last
        // request wraps to 0 because there are three images.
        Assert.Equal(new[] { 0, 1, 2, 0 }, used);
        Assert.True(w.Ads.isInterstitialAdReady);
        Assert.True(w.Ads.isNativeAdReady);
    }

    [Fact]
    public void An_interstitial_video_is_ready_only_with_all_three_files_and_a_new_request_counts_afresh()
    {
        using var w = new HouseAdWorld();
        w.Cache("12/icon.png");
        w.Cache("12/a.png");
        w.Disabled.UnionWith(Enum.GetValues<AdTypes>());
        w.Disabled.Remove(AdTypes.INTERSTITIALVIDEO);
        w.Configure(new[] { 12 }, File(12, AdTypes.ICON, "12/icon.png"), File(12, AdTypes.INTERSTITIAL, "12/a.png"),
            File(12, AdTypes.INTERSTITIALVIDEO, "12/iv.mp4"));
        Assert.False(w.Ads.isInterstitialVideoAdReady);
        // The icon and the image are found, the video is not: two files of the three needed.
        Assert.Equal(2, w.Ads.interstitialVideoFilesCounter);
        Assert.True(w.WaitFor(() => w.Logged("Ads download Failed.")));
        Assert.False(w.Ads.isInterstitialVideoAdReady);

        // The video arrives later; the next request must count its own three files, not add to the two above.
        w.Cache("12/iv.mp4");
        // Without the icon this request finds two files. Added to the two counted earlier that
        // would make four and pass the mark of three, so the flag staying false shows that the
        // count began again.
        System.IO.File.Delete(Path.Combine(w.DataFolder, "12/icon.png"));
        w.Ads.RequestInterstitialVideoAd();
        Assert.False(w.Ads.isInterstitialVideoAdReady);
        w.Cache("12/icon.png");
        w.Ads.RequestInterstitialVideoAd();
        Assert.True(w.Ads.isInterstitialVideoAdReady);
    }

    [Fact]
    public void A_failed_icon_download_leaves_the_icon_not_ready()
    {
        using var w = new HouseAdWorld();
        w.Disabled.UnionWith(new[] { AdTypes.BANNER, AdTypes.VIDEO, AdTypes.NATIVEVIDEO });
        w.Configure(new[] { 12 }, File(12, AdTypes.ICON, "12/icon.png"));
        Assert.True(w.WaitFor(() => w.Logged("Ads download Failed.")));
        // The extra frames give a late change of the flag a chance to show.
        w.Host.Step(30);
        Assert.False(w.Ads.isIconAdReady);
        Assert.False(System.IO.File.Exists(Path.Combine(w.DataFolder, "12/icon.png")));
    }

    [Fact]
    public void Formats_queued_after_one_with_nothing_to_show_are_still_requested()
    {
        using var w = new HouseAdWorld();
        w.Cache("12/v.mp4");
        // No icon anywhere: the icon and banner lists are empty, the interstitial has no image to fetch.
        w.Configure(new[] { 12 }, File(12, AdTypes.VIDEO, "12/v.mp4"), File(12, AdTypes.INTERSTITIALVIDEO, "12/iv.mp4"));
        Assert.True(w.Ads.isVideoAdReady);
        // The end of the queue is waited for, since a format with an uncached file may still be
        // busy when Configure returns.
        Assert.True(w.WaitFor(() => !w.Ads.InitRequest));
        Assert.Equal(-1, w.Ads.requestIndex);
    }

    [Fact]
    public void A_request_whose_project_lacks_its_icon_is_skipped_with_a_warning()
    {
        using var w = new HouseAdWorld();
        w.Cache("12/a.png");
        // The image is cached and no icon is listed, so the missing icon is the one reason for the
        // skip.
        w.Configure(new[] { 12 }, File(12, AdTypes.INTERSTITIAL, "12/a.png"));
        Assert.False(w.Ads.isInterstitialAdReady);
        Assert.True(w.Logged("Sprocket: INTERSTITIAL ad of project 12 skipped: it has no icon."));
        w.Host.Step(5);
        Assert.False(w.Logged("Ads download"));
    }

    [Fact]
    public void Old_project_folders_go_and_everything_else_stays()
    {
        using var w = new HouseAdWorld();
        // Both symbolic links below point here; keep.txt surviving shows that the clean-up removes
        // a link without following it into its target.
        var outside = Path.Combine(Path.GetTempPath(), "tarn-crosspromo-target-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(outside);
        System.IO.File.WriteAllText(Path.Combine(outside, "keep.txt"), "mine");
        try
        {
            w.Cache("12/icon.png");
            w.Cache("40/a.png");
            w.Cache("77/v.mp4");
            // A half-written download inside a project that stays: the folder is kept, yet this
            // file has to go.
            var leftover = Path.Combine(w.DataFolder, "12", ".icon.png.0123456789abcdef0123456789abcdef.part");
            System.IO.File.WriteAllText(leftover, "half");
            Directory.CreateDirectory(Path.Combine(w.DataFolder, "logs"));
            // A numeric name alone is not enough to be removed; the entry must be a folder or a
            // link to one.
            System.IO.File.WriteAllText(Path.Combine(w.DataFolder, "88"), "a file, not a folder");
            Directory.CreateSymbolicLink(Path.Combine(w.DataFolder, "55"), outside);
            Directory.CreateSymbolicLink(Path.Combine(w.DataFolder, "77", "inside"), outside);
            // With every format disabled no request can add files, so the listing below shows the
            // clean-up alone.
            w.Disabled.UnionWith(Enum.GetValues<AdTypes>());
            w.Configure(new[] { 12, 40 }, File(12, AdTypes.ICON, "12/icon.png"), File(40, AdTypes.INTERSTITIAL, "40/a.png"));
            // Folder 77 and link 55 are gone because neither number is configured. The saved game
            // is expected only if it exists, and the ordinal order puts digits before capitals and
            // capitals before small letters.
            Assert.Equal(new[] { "12", "40", "88", "SavedGame.json", "logs" }.Where(n => n != "SavedGame.json" || System.IO.File.Exists(Path.Combine(w.DataFolder, n))),
                Directory.EnumerateFileSystemEntries(w.DataFolder).Select(Path.GetFileName).Order(StringComparer.Ordinal)!);
            Assert.False(System.IO.File.Exists(leftover));
            Assert.True(System.IO.File.Exists(Path.Combine(w.DataFolder, "12/icon.png")));
            Assert.Equal("mine", System.IO.File.ReadAllText(Path.Combine(outside, "keep.txt")));
        }
        finally
        {
            Directory.Delete(outside, true);
        }
    }

    [Fact]
    public void No_projects_clears_the_numbered_folders_and_raises_nothing()
    {
        using var w = new HouseAdWorld();
        w.Cache("12/icon.png");
        int raised = 0;
        // Subscribed before Configure, so an event raised during the call would be counted. An
        // empty list still ends as initialized, but without the event.
        OxbelAds.OnAdsInitialized += () => raised++;
        w.Configure(Array.Empty<int>());
        Assert.True(w.Ads.isInitialized);
        Assert.Equal(0, raised);
        Assert.True(w.Logged("Sprocket: No Ids Fetched. Please check the server"));
        Assert.False(Directory.Exists(Path.Combine(w.DataFolder, "12")));
    }

    [Fact]
    public void The_video_rotation_moves_on_and_wraps()
    {
        using var w = new HouseAdWorld();
        w.Disabled.UnionWith(Enum.GetValues<AdTypes>());
        w.Configure(new[] { 1, 2, 3 }, File(1, AdTypes.VIDEO, "1/v.mp4"), File(2, AdTypes.VIDEO, "2/v.mp4"), File(3, AdTypes.VIDEO, "3/v.mp4"));
        var seen = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            seen.Add(w.Ads.currentVideo);
            // Both video formats advance the same counter. It is noted before each move, giving 0,
            // 1, 2, 0, and the fourth move leaves it at 1, where the ICON call must not touch it.
            w.Ads.SetNextAdCounter(i % 2 == 0 ? AdTypes.VIDEO : AdTypes.NATIVEVIDEO);
        }
        w.Ads.SetNextAdCounter(AdTypes.ICON);
        Assert.Equal(new[] { 0, 1, 2, 0 }, seen);
        Assert.Equal(1, w.Ads.currentVideo);
    }
}
