/*
 * Measures in a real window how much the first frame of each ad view costs. Run sets up a
 * temporary folder and an in-process product server, points the game at it and calls Measure.
 * Measure opens the window, loads the main menu, waits for the ads to be ready and then shows each
 * view in turn, twice over. For each showing it takes a median before, the showing frame, two
 * seconds of frames after and a median with the view up. It calls RunFrame itself, so nothing is
 * drawn between those calls.
 */
using System.Diagnostics;
using Kiln.Desktop;
using OxbelInteractive.Crosspromo;
using OxbelInteractive.Shared;
using Tarn.Server;

namespace Kiln.Benchmarks;

/// <summary>
/// The frame that first shows each house-ad view, in the real window over the main menu (vsync and the frame
/// cap off): the show call with its image loading plus that frame's drawing, where the new textures are decoded
/// and uploaded, against the median frame just before. Video views also report the slowest frame of the next two
/// seconds, which holds their first video frame. The ads come from an in-process product server with its demo
/// artwork and videos. Needs a display.
/// </summary>
public sealed class HouseAdShowBenchmark : IBenchmark
{
    public string Name => "houseads-show";
    public string Description => "house ads: the frame that first shows each view against the median frame (needs a display)";

    public int Run(string[] args)
    {
        // Checked before the folder and the server are created, so there is nothing to clean up on
        // this exit.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("houseads-show: no display; run it under xvfb-run.");
            return 1;
        }
        var folder = Path.Combine(Path.GetTempPath(), "kiln-houseads-show-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        AppInfo.UseDataFolder(Path.Combine(folder, "data"));
        Directory.CreateDirectory(AppInfo.PersistentDataPath);
        var server = ProductServerHost.StartAsync(new ProductServerOptions { Database = Path.Combine(folder, "products.db"), Log = _ => { } }).GetAwaiter().GetResult();
        try
        {
            // The videos are made in the background after the server has started. Waiting here
            // keeps that work from competing with the measured frames.
            server.BackgroundWork.GetAwaiter().GetResult(); // the demo videos
            ProductServer.UseServer(server.BaseUrl);
            return Measure();
        }
        finally
        {
            // The server goes first because its database lies in the folder that is deleted below.
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            AppInfo.ClearDataFolderOverride();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    static int Measure()
    {
        OxbelAds? ads = null;
        var options = new DesktopOptions
        {
            Width = 1280, Height = 720, Fullscreen = false, VSync = false, IgnoreFrameCap = true,
            Started = _ =>
            {
                Tarn.Content.SceneCatalog.RegisterAll();
                SceneDirectory.Load("MainMenu");
                var holder = new SceneObject("House ads");
                holder.KeepAcrossLoads();
                ads = holder.AddComponent<OxbelAds>();
            },
        };
        using var runner = new DesktopRunner(options);
        if (!runner.Open()) return 1;
        // The frames are driven by hand here, so the Started callback is invoked by hand too. It
        // assigns ads, which is null until then; the uses below rely on this order.
        options.Started!.Invoke(runner);
        const double step = 1.0 / 60;
        OxbelMediation.CanShowAd = () => true;
        OxbelMediation.IsFormatEnabled = _ => true;
        // The id and signature come from the server's own demo seed, so they match what it holds.
        // They are set before Initialize, as are the two format switches.
        SharedUtils.ProjectID = Tarn.Server.Storage.DemoSeed.GameProjectId;
        SharedUtils.Signature = Tarn.Server.Storage.DemoSeed.GameSignature;
        for (int i = 0; i < 30; i++) runner.RunFrame(step);
        ads!.Initialize();
        var clock = Stopwatch.StartNew();
        // Waits for the configuration, an idle queue and three ready formats, for at most 60 s.
        // After a timeout the run still continues if the service was initialized.
        while (clock.Elapsed.TotalSeconds < 60 && !(ads.isInitialized && !ads.InitRequest && ads.isIconAdReady && ads.isVideoAdReady && ads.isInterstitialVideoAdReady))
        {
            runner.RunFrame(step);
            Thread.Sleep(1);
        }
        if (!ads.isInitialized)
        {
            Console.Error.WriteLine("houseads-show: the house-ad service was not configured.");
            return 1;
        }
        Console.WriteLine("houseads-show: 1280 x 720 window over the main menu, vsync off; median of the 120 frames before each showing");
        Console.WriteLine("| view | median frame before | median frame with it up | frame that shows it | ratio to the frame with it up | slowest frame of the next 2 s | textures uploaded, fonts built in that frame |");
        Console.WriteLine("|---|---|---|---|---|---|---|");
        // Show methods without a result are wrapped to return true, so only the others can be
        // reported as not shown. The last field decides whether the slowest later frame is
        // printed.
        var shows = new (string Name, Func<bool> Show, AdTypes Format, bool Video)[]
        {
            ("icon", () => { ads.ShowIconAd(); return true; }, AdTypes.ICON, false),
            ("banner", () => { ads.ShowBannerAd(); return true; }, AdTypes.BANNER, false),
            ("native", ads.ShowNativeAd, AdTypes.NATIVE, false),
            ("interstitial", ads.ShowInterstitialAd, AdTypes.INTERSTITIAL, false),
            ("video", () => { ads.ShowVideoAd(); return true; }, AdTypes.VIDEO, true),
            ("native video", ads.ShowNativeVideoAd, AdTypes.NATIVEVIDEO, true),
            ("video interstitial", ads.ShowInterstitialVideoAd, AdTypes.INTERSTITIALVIDEO, true),
        };
        var sw = new Stopwatch();
        // The second pass shows the same views again, which separates the cost of a first showing
        // from that of a repeat.
        for (int pass = 0; pass < 2; pass++)
        foreach (var (name, show, format, video) in shows)
        {
            double median = MedianFrame(runner, step, 120);
            // Both counters are running totals, so the values from before are kept and turned into
            // differences after the frame.
            int uploads = runner.Scene.TextureUploads, atlases = runner.Fonts.AtlasesBuilt;
            sw.Restart();
            bool shown = show();
            // The stopwatch keeps running: call is the show call alone, while first covers the
            // call and the frame after it.
            double call = sw.Elapsed.TotalMilliseconds;
            runner.RunFrame(step);
            double first = sw.Elapsed.TotalMilliseconds;
            uploads = runner.Scene.TextureUploads - uploads;
            atlases = runner.Fonts.AtlasesBuilt - atlases;
            var label = pass == 0 ? name : name + ", shown again";
            double slowest = 0;
            var after = Stopwatch.StartNew();
            while (after.Elapsed.TotalSeconds < 2)
            {
                sw.Restart();
                runner.RunFrame(step);
                slowest = Math.Max(slowest, sw.Elapsed.TotalMilliseconds);
            }
            // Must be taken before DestroyAd, while the view is still up, since it is the base of
            // the ratio: a 12 ms showing frame over a 3 ms median prints 4.0.
            double upMedian = MedianFrame(runner, step, 120);
            Console.WriteLine($"| {label}{(shown ? "" : " (not shown)")} | {median:0.00} ms | {upMedian:0.00} ms | {first:0.00} ms (show call {call:0.0} ms) | {first / upMedian:0.0} | {(video ? slowest.ToString("0.00") + " ms" : "-")} | {uploads}, {atlases} |");
            ads.DestroyAd(format);
            // Lets the removal settle so that it does not leak into the next view's median.
            for (int i = 0; i < 10; i++) runner.RunFrame(step);
        }
        return 0;
    }

    /// <summary>The median real time of <paramref name="frames"/> frames, in milliseconds.</summary>
    static double MedianFrame(DesktopRunner runner, double step, int frames)
    {
        var times = new List<double>(frames);
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            runner.RunFrame(step);
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        // For an even count this is the upper of the two middle values: index 60 of 120.
        return times[times.Count / 2];
    }
}
