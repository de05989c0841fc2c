/*
 * Shows each house ad format in a running scene and checks the views, their timers, reports,
 * textures, input focus and clean-up. Most tests call ConfigureRacer to cache and configure one
 * project, ask w.Ads for a show, find the result with Views, and move time with Step or RunFor. A
 * destroyed view is looked for after a further step. Video tests install FakeVideoDecoder in the
 * static VideoOutput.Decoder before the show; where it is left out, the views fall back to a still
 * image. w.Reports collects the display and click lines in order.
 */
using Kiln;
using Kiln.Player;
using Kiln.Rendering;
using Kiln.UI;
using Kiln.Video;
using OxbelInteractive.Crosspromo;
using OxbelInteractive.Shared;
using Tarn.Platform;
using Tarn.TestSupport;
using static Tarn.Game.Tests.Crosspromo.HouseAdWorld;

namespace Tarn.Game.Tests.Crosspromo;

/// <summary>A decoder that "plays" any existing file as a video of a fixed length, one colour per second.</summary>
internal sealed class FakeVideoDecoder(double length) : IVideoDecoder
{
    public readonly List<string> Opened = new();
    public int StillOpen => _open;
    /// <summary>
    /// Open adds one and a stream's first Dispose takes one away through the callback, so a count
    /// above zero after a view is gone means its player was not released.
    /// </summary>
    int _open;

    public IVideoStream? Open(string path, out string error)
    {
        error = "";
        // A missing file gives null and an error text instead of an exception. The content of an
        // existing file is not read here, so any cached bytes will play.
        if (!System.IO.File.Exists(path)) { error = "the file does not exist"; return null; }
        Opened.Add(path);
        _open++;
        return new Stream(length, () => _open--);
    }

    sealed class Stream(double length, Action closed) : IVideoStream
    {
        public double Length => length;
        public int Width => 16;
        public int Height => 9;
        public double FrameRate => 30;

        public bool RenderFrame(double seconds, Texture target)
        {
            var px = new byte[16 * 9 * 4];
            // The colour changes once a second in steps of 20 and repeats after ten: second 3
            // gives 100, second 10 gives 40 again. The highest value is 220, which still fits a
            // byte.
            Array.Fill(px, (byte)(40 + (int)seconds * 20 % 200));
            target.SetPixels(16, 9, px);
            return true;
        }

        bool _disposed;

        public void Dispose()
        {
            // A second Dispose must not lower the decoder's count again, or StillOpen would hide
            // another stream that is still open.
            if (_disposed) return;
            _disposed = true;
            closed();
        }
    }
}

public sealed class HouseAdPresentationTests
{
    /// <summary>
    /// These links have to match the ones configured in ConfigureRacer; a link added there alone
    /// would be requested but not cached.
    /// </summary>
    static readonly string[] AllFiles = { "12/icon.png", "12/a.png", "12/b.png", "12/v.mp4", "12/iv.mp4" };

    /// <summary>One project with every kind of file, all cached unless left out.</summary>
    static void ConfigureRacer(HouseAdWorld w, params string[] leaveOut)
    {
        foreach (var link in AllFiles.Except(leaveOut)) w.Cache(link);
        // A file left out of the cache is still configured here, so its request becomes a download
        // instead of disappearing.
        w.Configure(new[] { 12 },
            File(12, AdTypes.ICON, "12/icon.png"), File(12, AdTypes.INTERSTITIAL, "12/a.png"), File(12, AdTypes.INTERSTITIAL, "12/b.png"),
            File(12, AdTypes.VIDEO, "12/v.mp4"), File(12, AdTypes.INTERSTITIALVIDEO, "12/iv.mp4"));
    }

    /// <summary>
    /// Inactive views count as well, and objects already destroyed are filtered out. Asking for a
    /// base type such as OxbelAdView finds the views of several formats at once.
    /// </summary>
    static List<T> Views<T>() where T : Component => SceneDirectory.FindComponents<T>(includeInactive: true).Where(v => !v.Object.IsDestroyed).ToList();

    [Fact]
    public void A_video_asked_for_twice_before_it_is_ready_is_shown_once_unpositioned()
    {
        using var w = new HouseAdWorld();
        ConfigureRacer(w, "12/v.mp4");
        Assert.True(w.WaitFor(() => w.Logged("Ads download Failed.")));
        Assert.False(w.Ads.isVideoAdReady);
        w.Ads.ShowVideoWithPosition(300, 200);
        w.Ads.ShowVideoAd();
        // The second call replaces the first one's waiting handler. One subscription is left, and
        // because the later call had no position, the view that comes up has none either.
        Assert.Equal(1, OxbelAds.SubscriptionCount(nameof(OxbelAds.OnVideoAdReady)));
        Assert.True(w.Logged("Sprocket: Video Ad not ready yet!"));
        Assert.Empty(Views<OxbelAdsVideo>());

        w.Cache("12/v.mp4");
        // The file is now in the cache, so this request raises the ready event itself: the view,
        // its report and the removal of the subscription are all there without stepping a frame.
        w.Ads.RequestVideoAd();
        Assert.True(w.Ads.isVideoAdReady || Views<OxbelAdsVideo>().Count == 1);
        var view = Assert.Single(Views<OxbelAdsVideo>());
        Assert.False(view.withPosition);
        Assert.Single(w.Reports, r => r == "displayed VIDEO Racer");
        Assert.Equal(0, OxbelAds.SubscriptionCount(nameof(OxbelAds.OnVideoAdReady)));
    }

    [Theory]
    [InlineData("MainMenu", 1)]
    [InlineData("GamePlay", 0)]
    [InlineData("LevelSelection", 0)]
    public void A_pending_video_survives_only_a_change_to_the_main_menu(string scene, int pending)
    {
        using var w = new HouseAdWorld();
        // The builders create nothing, so loading one of these scenes changes the active scene and
        // adds no objects that could disturb the counts.
        foreach (var name in new[] { "MainMenu", "GamePlay", "LevelSelection" }) SceneDirectory.Register(name, _ => { });
        w.Ads.OnSceneChanged(SceneDirectory.Active, SceneDirectory.Active);
        SceneDirectory.ActiveChanged += w.Ads.OnSceneChanged;
        ConfigureRacer(w, "12/v.mp4", "12/icon.png");
        w.Ads.ShowVideoAd();
        // The icon handler is attached by hand, next to the video handler that the show above left
        // waiting, so the scene change has one subscription of each kind to keep or drop.
        OxbelAds.OnNativeIconLoaded += w.Ads.OnNativeIconDownloaded;
        SceneDirectory.Load(scene);
        w.Host.Step();
        // Both subscriptions are treated alike: MainMenu leaves one of each, the other two scenes
        // leave none.
        Assert.Equal(pending, OxbelAds.SubscriptionCount(nameof(OxbelAds.OnVideoAdReady)));
        Assert.Equal(pending, OxbelAds.SubscriptionCount(nameof(OxbelAds.OnNativeIconLoaded)));
    }

    [Fact]
    public void Interstitials_wait_for_the_timer_and_one_destroy_removes_every_one_on_screen()
    {
        using var w = new HouseAdWorld();
        ConfigureRacer(w);
        w.CanShowAd = false;
        // While the timer forbids an ad, the show returns false with a log line and builds no
        // view; the video interstitial obeys the same rule.
        Assert.False(w.Ads.ShowInterstitialAd());
        Assert.True(w.Logged("Sprocket: Cannot show interstitial before 30 seconds !"));
        Assert.False(w.Ads.ShowInterstitialVideoAd());
        Assert.Empty(Views<OxbelAdsInterstitial>());

        w.CanShowAd = true;
        Assert.True(w.Ads.ShowInterstitialAd());
        Assert.True(w.Ads.ShowInterstitialAd());
        w.Host.Step();
        // Each interstitial show builds a view of its own, so DestroyAd has to remove all of them
        // and not just the latest.
        Assert.Equal(2, Views<OxbelAdsInterstitial>().Count);
        Assert.All(Views<OxbelAdsInterstitial>(), v => Assert.Null(v.Object.Parent));
        w.Ads.DestroyAd(AdTypes.INTERSTITIAL);
        w.Host.Step();
        Assert.Empty(Views<OxbelAdsInterstitial>());
        // The image field is cleared along with the views, so nothing keeps pointing at a picture
        // that went with them.
        Assert.Null(w.Ads.interstitialAdImage);
    }

    [Fact]
    public void The_close_ring_fills_on_real_seconds_and_the_button_unlocks_at_five_even_when_paused()
    {
        using var w = new HouseAdWorld();
        ConfigureRacer(w);
        // At this scale five real seconds are 0.05 game seconds, so a ring driven by game time
        // would hardly move.
        GameClock.TimeScale = 0.01f;
        Assert.True(w.Ads.ShowInterstitialAd());
        var view = Assert.Single(Views<OxbelAdsInterstitial>());
        var fills = new List<float>();
        var unlocked = new List<bool>();
        for (int s = 1; s <= 5; s++)
        {
            w.Host.RunFor(1.0);
            fills.Add(view.Components.CloseFill!.FillAmount);
            unlocked.Add(view.Components.CloseBtn!.IsInteractable());
        }
        // Every real second adds a fifth of the ring. Rounding to three digits absorbs float
        // error, and the button unlocks on the same second that the ring is full.
        Assert.Equal(new[] { 0.2f, 0.4f, 0.6f, 0.8f, 1.0f }, fills.Select(f => MathF.Round(f, 3)));
        Assert.Equal(new[] { false, false, false, false, true }, unlocked);
        // Closing through the button also restarts the timer between interstitials, counted once
        // in TimerResets.
        Assert.True(view.Components.CloseBtn!.Press());
        w.Host.Step();
        Assert.Equal(1, w.TimerResets);
        Assert.Empty(Views<OxbelAdsInterstitial>());
    }

    [Fact]
    public void The_icon_refreshes_on_game_time_and_a_tap_after_refills_is_one_click()
    {
        using var w = new HouseAdWorld();
        ConfigureRacer(w);
        var opened = new List<string>();
        // The hook is static and catches the opened addresses for this test, so the finally block
        // has to replace it even when an assertion fails.
        Browser.TestHook = opened.Add;
        try
        {
            w.Ads.ShowIconAd();
            var view = Assert.Single(Views<OxbelAdsIcon>());
            // The icon is refilled every 12 game seconds: one report at 11.8, a second one by
            // 12.2.
            w.Host.RunFor(11.8);
            Assert.Single(w.Reports, r => r == "displayed ICON Racer");
            w.Host.RunFor(0.4);
            Assert.Equal(2, w.Reports.Count(r => r == "displayed ICON Racer"));
            // With game time stopped, thirty real seconds must bring no further refill.
            GameClock.TimeScale = 0f;
            w.Host.RunFor(30);
            Assert.Equal(2, w.Reports.Count(r => r == "displayed ICON Racer"));
            GameClock.TimeScale = 1f;
            // Game time goes from 12.2 to about 36.3 and passes the refills due at 24 and 36,
            // which makes four reports in all.
            w.Host.RunFor(24.1);
            Assert.Equal(4, w.Reports.Count(r => r == "displayed ICON Racer"));
            Assert.Same(view, Assert.Single(Views<OxbelAdsIcon>()));
            // The view has been filled four times by now. One press must open one page and report
            // one click, so a fill may not add another press handler on top of the old one.
            Assert.True(view.Components.DownloadBtn!.Press());
            Assert.Equal(new[] { "https://store.example.com/racer" }, opened);
            Assert.Single(w.Reports, r => r == "clicked ICON Racer");
            w.Ads.DestroyAd(AdTypes.ICON);
            w.Host.Step();
            w.Ads.ShowIconAd();
            // After DestroyAd the next show builds a new view and does not bring back the removed
            // one.
            Assert.NotSame(view, Assert.Single(Views<OxbelAdsIcon>()));
        }
        finally
        {
            Browser.TestHook = _ => { };
        }
    }

    [Fact]
    public void A_store_link_that_is_not_http_is_refused_and_the_click_still_counted()
    {
        using var w = new HouseAdWorld();
        w.Cache("12/icon.png");
        var file = File(12, AdTypes.ICON, "12/icon.png");
        // Set before Configure, since that is where the project's record is built from the file
        // entry.
        file.DownloadLink = "file:///etc/passwd";
        w.Configure(new[] { 12 }, file);
        w.Ads.ShowBannerAd();
        var banner = Assert.Single(Views<OxbelAdsBanner>());
        int before = NativeServices.Record.Count;
        Assert.True(banner.Components.DownloadBtn!.Press());
        Assert.Single(w.Reports, r => r == "clicked BANNER Racer");
        Assert.True(w.Logged("Sprocket: The store page \"file:///etc/passwd\""));
        Assert.Equal(before + 1, NativeServices.Record.Count);
    }

    [Fact]
    public void The_native_video_reports_as_native_and_shows_the_icon_when_its_video_cannot_play()
    {
        using var w = new HouseAdWorld();
        ConfigureRacer(w);
        Assert.True(w.Ads.ShowNativeVideoAd());
        var view = Assert.Single(Views<OxbelAdsNativeVideo>());
        // No decoder is installed here, so the video cannot play; the frames let the view react
        // and swap its loader for the icon.
        w.Host.Step(3);
        // Displays and clicks of this format are both reported under NATIVE, so anything that
        // reads the reports cannot tell it from the picture version.
        Assert.Equal(new[] { "displayed NATIVE Racer" }, w.Reports);
        Assert.Same(w.Ads.nativeIcon, view.Components.AdImage!.Texture);
        Assert.False(view.LoaderPanel!.ActiveSelf);
        Assert.True(view.Components.DownloadBtn!.Press());
        Assert.Equal("clicked NATIVE Racer", w.Reports[^1]);
    }

    [Fact]
    public void A_native_video_without_its_icon_fetches_it_and_waits()
    {
        using var w = new HouseAdWorld();
        ConfigureRacer(w);
        // Deleted after Configure, so the icon is missing only at the moment of the show. The show
        // then returns false, leaves one handler waiting for the icon and starts a download; as
        // that fails, no view appears.
        System.IO.File.Delete(Path.Combine(w.DataFolder, "12/icon.png"));
        Assert.False(w.Ads.ShowNativeVideoAd());
        Assert.Equal(1, OxbelAds.SubscriptionCount(nameof(OxbelAds.OnNativeIconLoaded)));
        Assert.True(w.WaitFor(() => w.Logged("Ads download Failed.")));
        Assert.Empty(Views<OxbelAdsNativeVideo>());
    }

    [Fact]
    public void Without_a_decoder_the_video_interstitial_shows_its_image_and_can_be_closed_after_five_seconds()
    {
        using var w = new HouseAdWorld();
        ConfigureRacer(w);
        Assert.True(w.Ads.ShowInterstitialVideoAd());
        var view = Assert.Single(Views<OxbelAdsInterstitialVideo>());
        w.Host.Step(3);
        Assert.True(view.ShowingStill);
        Assert.Same(w.Ads.interstitialAdImage, view.Components.AdImage!.Texture);
        Assert.False(view.LoaderPanel!.ActiveSelf);
        // The three frames and four seconds stay below the five-second mark, and the next 1.2
        // seconds pass it. In this format the button is hidden until then, not merely locked.
        w.Host.RunFor(4.0);
        Assert.False(view.Components.CloseBtn!.Object.ActiveSelf);
        w.Host.RunFor(1.2);
        Assert.True(view.Components.CloseBtn!.Object.ActiveSelf);
        Assert.True(view.Components.CloseBtn.Press());
        w.Host.Step();
        Assert.Empty(Views<OxbelAdsInterstitialVideo>());
        Assert.Equal(1, w.TimerResets);
    }

    [Fact]
    public void A_video_asked_for_while_its_file_still_downloads_for_the_native_video_shows_once_that_file_is_in()
    {
        using var w = new HouseAdWorld();
        VideoOutput.Decoder = new FakeVideoDecoder(8);
        // Holds back the server's reply so that the second video is surely still downloading when
        // the test asks for a show. The wait in the handler ends after 30 seconds, so a failed
        // test cannot block it for good.
        using var gate = new ManualResetEventSlim();
        using var server = new LoopbackHttpServer(_ =>
        {
            gate.Wait(TimeSpan.FromSeconds(30));
            return LoopbackReply.Bytes(new byte[] { 0, 0, 0, 24, 0x66, 0x74, 0x79, 0x70 }, "video/mp4");
        });
        // Must point at the local server before Configure, which starts the download.
        OxbelURLs.AD_BASE = server.BaseUrl + "oxbelads/ads/";
        w.Cache("12/icon.png");
        w.Cache("12/v1.mp4");
        // The video request takes the first file (cached); the native video request, on the same counter, the
        // second, which downloads: the current video file is then the one still on its way.
        w.Configure(new[] { 12 }, File(12, AdTypes.ICON, "12/icon.png"), File(12, AdTypes.VIDEO, "12/v1.mp4"), File(12, AdTypes.VIDEO, "12/v2.mp4"));
        Assert.True(w.Ads.isVideoAdReady);
        w.Ads.ShowVideoAd();
        // The ready flag is already up from the first file, yet the show has to wait. The flag
        // alone does not decide it; the file that is current must have arrived too.
        Assert.True(w.Logged("Video Ad not ready yet!"));
        Assert.Empty(Views<OxbelAdsVideo>());
        gate.Set();
        // With the reply released the download finishes, and the waiting show goes through once
        // without a second call.
        Assert.True(w.WaitFor(() => Views<OxbelAdsVideo>().Count == 1));
        Assert.Single(w.Reports, r => r == "displayed VIDEO Racer");
    }

    [Fact]
    public void The_video_interstitial_counts_down_shows_its_image_at_the_end_and_replays()
    {
        using var w = new HouseAdWorld();
        VideoOutput.Decoder = new FakeVideoDecoder(8);
        ConfigureRacer(w);
        // Game time almost stands still, so the countdown and the close button below can only pass
        // if they follow real seconds.
        GameClock.TimeScale = 0.01f;
        Assert.True(w.Ads.ShowInterstitialVideoAd());
        var view = Assert.Single(Views<OxbelAdsInterstitialVideo>());
        w.Host.Step(2);
        Assert.False(view.LoaderPanel!.ActiveSelf);
        Assert.True(view.player!.IsPlaying);
        var counts = new List<string>();
        var closeShown = new List<bool>();
        // The text shows the seconds left of eight: 7 after one second, 3 after five, when the
        // close button appears, and 0 at the end.
        for (int s = 1; s <= 8; s++)
        {
            w.Host.RunFor(1.0);
            counts.Add(view.VideoTimer!.Text);
            closeShown.Add(view.Components.CloseBtn!.Object.ActiveSelf);
        }
        Assert.Equal(new[] { "7", "6", "5", "4", "3", "2", "1", "0" }, counts);
        Assert.Equal(new[] { false, false, false, false, true, true, true, true }, closeShown);
        // At the end the view swaps the video for the interstitial image, offers the replay button
        // and hides the timer.
        Assert.True(view.ShowingStill);
        Assert.True(view.ReplayButton!.ActiveSelf);
        Assert.Same(w.Ads.interstitialAdImage, view.Components.AdImage!.Texture);
        Assert.False(view.VideoTimer!.Object.ActiveSelf);

        // Replay undoes that swap at once: the picture goes back to the video surface and the
        // replay button hides.
        view.ReplayButton.GetComponent<Kiln.UI.UiButton>()!.Press();
        Assert.False(view.ShowingStill);
        Assert.Same(view.InterstitialVideoTex, view.Components.AdImage!.Texture);
        Assert.False(view.ReplayButton.ActiveSelf);
        w.Host.RunFor(2.0);
        // The countdown starts again from the full eight seconds, so two seconds in it reads 6,
        // not a value carried over from the first run.
        Assert.Equal("6", view.VideoTimer!.Text);
        view.CloseInterstitial();
        w.Host.Step();
        Assert.Empty(Views<OxbelAdsInterstitialVideo>());
    }

    [Fact]
    public void A_short_video_keeps_the_close_steps_going_until_the_button_shows()
    {
        using var w = new HouseAdWorld();
        // Two seconds is less than the five-second close delay, so the video ends while the steps
        // towards the button are still running.
        VideoOutput.Decoder = new FakeVideoDecoder(2);
        ConfigureRacer(w);
        Assert.True(w.Ads.ShowInterstitialVideoAd());
        var view = Assert.Single(Views<OxbelAdsInterstitialVideo>());
        // At 4.5 seconds the still image is up and there is no button; a second later it has to be
        // there. If the end of the video stopped those steps, the ad could not be closed.
        w.Host.RunFor(4.5);
        Assert.True(view.ShowingStill);
        Assert.False(view.Components.CloseBtn!.Object.ActiveSelf);
        w.Host.RunFor(1.0);
        Assert.True(view.Components.CloseBtn!.Object.ActiveSelf);
    }

    [Fact]
    public void Videos_play_back_to_back_in_one_view_and_a_removed_view_frees_its_player()
    {
        using var w = new HouseAdWorld();
        var decoder = new FakeVideoDecoder(3);
        VideoOutput.Decoder = decoder;
        foreach (var link in new[] { "1/v.mp4", "2/v.mp4" }) w.Cache(link);
        w.Configure(new[] { 1, 2 }, File(1, AdTypes.VIDEO, "1/v.mp4", "One"), File(2, AdTypes.VIDEO, "2/v.mp4", "Two"));
        w.Ads.ShowVideoWithPosition(200, 150);
        var view = Assert.Single(Views<OxbelAdsVideo>());
        w.Host.Step(2);
        var rect = view.VideoObject!.ScreenRect;
        var pivot = view.VideoObject.Pivot;
        // The requested position is where the pivot lands on screen, not a corner, so the pivot's
        // share of the size is added to the edge before comparing.
        Assert.Equal(200, rect.X + rect.Width * pivot.X, 1);
        Assert.Equal(150, rect.Y + rect.Height * pivot.Y, 1);
        // The first three-second video has ended by now and the second has begun in the same view.
        // That gives two reports and two opened files, but one open stream, because the first was
        // closed on the change.
        w.Host.RunFor(3.5);
        Assert.Equal(2, w.Reports.Count(r => r.StartsWith("displayed VIDEO", StringComparison.Ordinal)));
        Assert.Equal(2, decoder.Opened.Distinct().Count());
        Assert.Same(view, Assert.Single(Views<OxbelAdsVideo>()));
        Assert.True(view.withPosition);
        Assert.Equal(1, decoder.StillOpen);
        w.Ads.DestroyAd(AdTypes.VIDEO);
        // Playback stops within DestroyAd itself, while the view and its stream are checked after
        // the next frame.
        Assert.False(view.player!.IsPlaying);
        w.Host.Step();
        Assert.Empty(Views<OxbelAdsVideo>());
        Assert.Equal(0, decoder.StillOpen);
    }

    /// <summary>
    /// A field-like event keeps its handlers in a private field of the same name, which is null
    /// while nobody listens, hence the 0. Giving one of these events custom accessors would leave
    /// no such field and make this helper throw.
    /// </summary>
    static int Handlers(VideoPlayback player, string eventName)
    {
        var field = typeof(VideoPlayback).GetField(eventName, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);
        return (field!.GetValue(player) as Delegate)?.GetInvocationList().Length ?? 0;
    }

    static readonly string[] PlayerEvents = { nameof(VideoPlayback.Prepared), nameof(VideoPlayback.Ended), nameof(VideoPlayback.Error) };

    [Theory]
    [InlineData(AdTypes.INTERSTITIALVIDEO)]
    [InlineData(AdTypes.NATIVEVIDEO)]
    [InlineData(AdTypes.VIDEO)]
    public void A_video_view_listens_to_its_player_once_however_often_it_plays_and_lets_go_of_it_and_its_surface_when_removed(AdTypes format)
    {
        using var w = new HouseAdWorld();
        VideoOutput.Decoder = new FakeVideoDecoder(2);
        ConfigureRacer(w);
        OxbelAdVideoView view;
        switch (format)
        {
            case AdTypes.INTERSTITIALVIDEO: Assert.True(w.Ads.ShowInterstitialVideoAd()); view = Assert.Single(Views<OxbelAdsInterstitialVideo>()); break;
            case AdTypes.NATIVEVIDEO: Assert.True(w.Ads.ShowNativeVideoAd()); view = Assert.Single(Views<OxbelAdsNativeVideo>()); break;
            default: w.Ads.ShowVideoAd(); view = Assert.Single(Views<OxbelAdsVideo>()); break;
        }
        // Play to the end more than once: the video ad refills itself, the others are filled or replayed again.
        for (int round = 0; round < 3; round++)
        {
            // Three seconds outlast the two-second video, so every round plays past its end.
            w.Host.RunFor(3.0);
            if (view is OxbelAdsInterstitialVideo interstitial) interstitial.ReplayVideo();
            if (format == AdTypes.NATIVEVIDEO) Assert.True(w.Ads.ShowNativeVideoAd());
            // A handler added on each play and not taken off would already make two after a
            // repeat. Zero is allowed because a view may have let go of its player between plays.
            Assert.All(PlayerEvents, e => Assert.InRange(Handlers(view.player!, e), 0, 1));
        }
        Assert.Same(view, Assert.Single(Views<OxbelAdVideoView>()));
        // The player and its surface are kept in locals, because they are examined after the view
        // itself has been removed.
        var player = view.player!;
        var surface = player.TargetTexture!;
        w.Ads.DestroyAd(format);
        w.Host.Step();
        Assert.Empty(Views<OxbelAdVideoView>());
        Assert.All(PlayerEvents, e => Assert.Equal(0, Handlers(player, e)));
        Assert.True(surface.IsDestroyed);
    }

    [Fact]
    public void A_cached_picture_is_sent_for_upload_as_a_texture_before_the_show_that_takes_it_and_again_for_the_next()
    {
        using var w = new HouseAdWorld();
        // Unlike most tests here this one needs files that really decode, so it encodes a 32 by 32
        // picture with three bytes per pixel.
        var png = Tarn.Server.Artwork.Png.Encode(new byte[32 * 32 * 3], 32, 32);
        foreach (var link in new[] { "12/icon.png", "12/a.png" }) w.Cache(link, png);
        var asked = new List<Texture>();
        // TryTake removes textures from the warm-up queue, so everything taken is kept in the
        // list. Repeated polling by WaitFor then does not lose a picture that arrived on an
        // earlier call.
        bool Asked(string file)
        {
            while (TextureWarmup.TryTake(out var t)) asked.Add(t);
            return asked.Any(t => t.Name == "House ad " + file && !t.IsDestroyed);
        }
        w.Configure(new[] { 12 }, File(12, AdTypes.ICON, "12/icon.png"), File(12, AdTypes.INTERSTITIAL, "12/a.png"));
        Assert.True(w.WaitFor(() => Asked("icon.png") && Asked("a.png")));
        var aheadIcon = asked.Single(t => t.Name == "House ad icon.png");
        var aheadImage = asked.Single(t => t.Name == "House ad a.png");

        Assert.True(w.Ads.ShowNativeAd());
        // The show must take over the very textures prepared ahead; decoding new copies would make
        // the early upload pointless.
        Assert.Same(aheadIcon, w.Ads.nativeIcon);
        Assert.Same(aheadImage, w.Ads.nativeAdImage);
        // Emptied so that the Single below can match only the new icon copy, which has the same
        // name as the first.
        asked.Clear();
        // The next show's copy is made and sent in a coming frame; the shown ones stay the view's.
        Assert.True(w.WaitFor(() => Asked("icon.png")));
        var next = asked.Single(t => t.Name == "House ad icon.png");
        Assert.NotSame(aheadIcon, next);
        Assert.False(aheadIcon.IsDestroyed);
        Assert.True(w.Ads.ShowNativeAd());
        Assert.Same(next, w.Ads.nativeIcon);
        // The texture on screen lives until the next show replaces it; the view's old icon is
        // released then and not before.
        Assert.True(aheadIcon.IsDestroyed);
    }

    static void PressKey(HouseAdWorld w, Key key)
    {
        // The key is down for one frame and up for the next, so a following call counts as a new
        // press and not as the same key being held.
        InputDevices.SetKey(key, true);
        w.Host.Step();
        InputDevices.SetKey(key, false);
        w.Host.Step();
    }

    [Theory]
    [InlineData(AdTypes.INTERSTITIAL)]
    [InlineData(AdTypes.INTERSTITIALVIDEO)]
    public void A_house_interstitial_gives_enter_nothing_to_press_until_its_close_button_shows_and_then_enter_closes_it(AdTypes format)
    {
        using var w = new HouseAdWorld();
        VideoOutput.Decoder = new FakeVideoDecoder(8);
        ConfigureRacer(w);
        var menu = UiBuild.Canvas("Menu", 10);
        int menuPresses = 0;
        // A button outside the ad that counts its presses, to show whether a key gets past the ad
        // to the menu.
        UiBuild.Button(menu.Object, "Play", "PLAY", () => menuPresses++);
        w.Host.Step(2);
        Assert.True(format == AdTypes.INTERSTITIAL ? w.Ads.ShowInterstitialAd() : w.Ads.ShowInterstitialVideoAd());
        w.Host.Step(2);
        // The two formats have their own Components, so the close button has to be fetched by the
        // view's type.
        var close = Views<OxbelAdView>().Select(v => v is OxbelAdsInterstitial s ? s.Components.CloseBtn : ((OxbelAdsInterstitialVideo)v).Components.CloseBtn).Single()!;
        int opened = NativeServices.Record.Count;
        PressKey(w, Key.Enter);
        PressKey(w, Key.Space);
        // Before the close button shows, Enter and Space must do nothing at all: no new native
        // call, no click report and no press on the menu.
        Assert.Equal(opened, NativeServices.Record.Count);
        Assert.DoesNotContain(w.Reports, r => r.StartsWith("clicked", StringComparison.Ordinal));
        Assert.Equal(0, menuPresses);

        w.Host.RunFor(5.5);
        Assert.True(close.Object.ActiveInHierarchy);
        // Once the button is there it takes the focus by itself, so Enter closes the ad without
        // the player moving to it first.
        Assert.Same(close, UiFocusSystem.Current.Focused);
        PressKey(w, Key.Enter);
        w.Host.Step();
        Assert.Empty(Views<OxbelAdView>());
        Assert.Equal(opened, NativeServices.Record.Count);
        Assert.Equal(0, menuPresses);
    }

    [Fact]
    public void A_full_screen_ad_holds_the_first_person_controls_until_it_closes()
    {
        using var w = new HouseAdWorld();
        ConfigureRacer(w);
        // After one frame this component has asked for the pointer lock, which gives the ad
        // something to take away.
        var player = new SceneObject("Player").AddComponent<FirstPersonInput>();
        w.Host.Step();
        Assert.True(InputDevices.PointerLockRequested);
        Assert.True(w.Ads.ShowInterstitialAd());
        w.Host.Step(2);
        // The ad switches the control off and lets the pointer go, so the ad can be clicked;
        // removing the ad gives both back.
        Assert.False(player.Enabled);
        Assert.False(InputDevices.PointerLockRequested);
        w.Ads.DestroyAd(AdTypes.INTERSTITIAL);
        w.Host.Step(2);
        Assert.True(player.Enabled);
        Assert.True(InputDevices.PointerLockRequested);
    }

    [Fact]
    public void Each_view_is_filled_with_the_app_its_images_and_a_rating()
    {
        using var w = new HouseAdWorld();
        ConfigureRacer(w);
        w.Ads.ShowBannerAd();
        Assert.True(w.Ads.ShowNativeAd());
        // The second native show refills the first one's view, so there is one native view but two
        // reports of it.
        Assert.True(w.Ads.ShowNativeAdWithPosition(900, 400));
        var banner = Assert.Single(Views<OxbelAdsBanner>());
        var native = Assert.Single(Views<OxbelAdsNative>());
        Assert.Equal("Racer", banner.Components.Name!.Text);
        Assert.Equal("Play 12", banner.Components.PromoText!.Text);
        Assert.Same(w.Ads.bannerIcon, banner.Components.Icon!.Texture);
        Assert.Same(w.Ads.nativeAdImage, native.Components.AdImage!.Texture);
        Assert.Same(w.Ads.nativeIcon, native.Components.Icon!.Texture);
        Assert.InRange(native.Components.RateStarsFill!.FillAmount, 0.85f, 0.95f);
        // One or two digits, one decimal and a K in brackets, such as (42.5K). The pattern expects
        // a dot, so it depends on the culture the test runs in.
        Assert.Matches(@"^\(\d{1,2}\.\dK\)$", native.Components.RateStarsValue!.Text);
        Assert.Equal(new[] { "displayed BANNER Racer", "displayed NATIVE Racer", "displayed NATIVE Racer" }, w.Reports);
        banner.CloseInterstitial();
        w.Host.Step();
        Assert.Empty(Views<OxbelAdsBanner>());
    }

    [Fact]
    public void A_cached_image_that_is_not_an_image_makes_the_show_return_as_if_missing()
    {
        using var w = new HouseAdWorld();
        ConfigureRacer(w);
        w.Cache("12/a.png", System.Text.Encoding.ASCII.GetBytes("<html>not an image</html>"));
        // Both images are overwritten after Configure, so whichever one the show picks fails to
        // decode, while readiness was settled from the earlier files.
        w.Cache("12/b.png", System.Text.Encoding.ASCII.GetBytes("<html>not an image</html>"));
        Assert.False(w.Ads.ShowNativeAd());
        Assert.True(w.Logged("is not a PNG or JPEG image; the ad is not shown."));
        Assert.Empty(Views<OxbelAdsNative>());
        // The failure is dealt with by this one show; the ready flag is not lowered by it.
        Assert.True(w.Ads.isNativeAdReady);
    }

    [Theory]
    [InlineData(Orientation.Landscape)]
    [InlineData(Orientation.Portrait)]
    public void Every_template_of_both_orientations_carries_its_view_with_every_element_wired(Orientation orientation)
    {
        using var w = new HouseAdWorld();
        // Set before the templates are cached, because the cached set is the one for the current
        // orientation.
        SharedUtils.GameOrientation = orientation;
        w.Ads.CacheAdTemplates();
        var a = w.Ads;
        var templates = new[] { a.IconAdTemplate, a.BannerAdTemplate, a.InterstitialAdTemplate, a.InterstitialVideoAdTemplate, a.NativeAdTemplate, a.NativeVideoAdTemplate, a.VideoAdTemplate };
        Assert.All(templates, Assert.NotNull);
        foreach (var t in templates)
        {
            var root = t!.Instantiate();
            var canvas = root.GetComponent<Kiln.UI.ScreenCanvas>()!;
            Assert.Equal(OxbelAdTemplates.SortOrder, canvas.SortOrder);
            // The reference width is the short side in portrait, 1080, and the long side in
            // landscape, 1920.
            Assert.Equal(orientation == Orientation.Portrait ? 1080f : 1920f, canvas.ReferenceResolution.X);
            var view = root.GetComponent<OxbelAdView>();
            Assert.NotNull(view);
            // Lists, for each type of view, the references that must be filled in. A type without
            // an arm of its own gives a null and fails the check below, so a new view has to be
            // added here.
            object?[] wired = view switch
            {
                OxbelAdsIcon i => new object?[] { i.Components.Name, i.Components.Icon, i.Components.RateStarsFill, i.Components.RateStarsValue, i.Components.DownloadBtn },
                OxbelAdsBanner b => new object?[] { b.Components.Name, b.Components.PromoText, b.Components.Icon, b.Components.DownloadBtn, b.Components.CloseBtn, b.Components.RateStarsFill },
                OxbelAdsInterstitial s => new object?[] { s.Components.Name, s.Components.PromoText, s.Components.Icon, s.Components.AdBG, s.Components.AdImage, s.Components.CloseBtn, s.Components.CloseFill, s.Components.DownloadBtn },
                OxbelAdsInterstitialVideo v => new object?[] { v.Components.AdImage, v.Components.CloseBtn, v.Components.CloseFill, v.LoaderPanel, v.ReplayButton, v.VideoTimer, v.GetComponent<VideoPlayback>(), v.InterstitialVideoTex },
                OxbelAdsNative n => new object?[] { n.Components.AdImage, n.Components.Icon, n.Components.DownloadBtn, n.NativeObject },
                OxbelAdsNativeVideo nv => new object?[] { nv.Components.AdImage, nv.LoaderPanel, nv.NativeObject, nv.GetComponent<VideoPlayback>() },
                OxbelAdsVideo vv => new object?[] { vv.AppName, vv.VideoObject, vv.GetComponent<VideoPlayback>(), root.GetComponentInChildren<Kiln.UI.UiButton>() },
                _ => new object?[] { null },
            };
            Assert.All(wired, Assert.NotNull);
            // Removed at once, so the next template is examined without this one in the scene.
            SceneObject.DestroyNow(root);
        }
    }
}
