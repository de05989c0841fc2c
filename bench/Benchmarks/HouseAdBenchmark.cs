/*
 * Times two things the house-ad service does on the game thread. Configuration fills a cache on
 * disk, builds matching server replies and times parsing plus Configure over repeated rounds.
 * Download then serves one large file from a loopback server, and runs the same scene through
 * Frames once without and once with that download. Both parts work in one temporary data folder
 * that Run creates, empties between them and removes at the end. The engine, the ad base URL and
 * the format switch are process-wide state, so the parts must run one after another.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text;
using OxbelInteractive.Crosspromo;
using OxbelInteractive.Shared;
using Tarn.TestSupport;

namespace Kiln.Benchmarks;

/// <summary>
/// The house-ad service's costs on the game's thread: configuring 50 promoted projects from the server's
/// replies with every file already cached (so the whole initial queue runs inside the call), and the frame
/// times of a busy scene (2,000 moving objects, 60 Hz on the real clock) while a 20 MB ad file downloads from
/// a loopback server, against the same frames with no download.
/// </summary>
public sealed class HouseAdBenchmark : IBenchmark
{
    public string Name => "houseads";
    public string Description => "house ads: configure 50 projects with a warm cache; frame times during a 20 MB download";

    sealed class Mover : Component
    {
        float _t;
        protected override void OnFrame()
        {
            // Rotation and height are computed from the accumulated time instead of being added
            // up, so the motion stays bounded however long the run lasts.
            _t += GameClock.DeltaTime;
            Object.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _t);
            var p = Object.LocalPosition;
            p.Y = MathF.Sin(_t * 2f) * 0.2f;
            Object.LocalPosition = p;
        }
    }

    public int Run(string[] args)
    {
        int projects = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 50;
        // The process id keeps two runs at the same time from sharing a folder.
        var data = Path.Combine(Path.GetTempPath(), "kiln-houseads-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(data);
        AppInfo.UseDataFolder(data);
        try
        {
            Configuration(projects, data);
            // The download run promotes other projects; clearing the folders above is not what it measures.
            foreach (var dir in Directory.GetDirectories(data)) Directory.Delete(dir, true);
            Download(data);
            return 0;
        }
        finally
        {
            // Runs even when a measurement throws. The override is lifted before its folder
            // disappears, and an IOException while deleting is ignored so that it cannot hide the
            // measurement's result.
            AppInfo.ClearDataFolderOverride();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Builds the two replies for ids 1000 upwards. Projects holds two JSON documents separated by
    /// a newline, the ids first and the promotion texts second. Files lists six entries per
    /// project, so 50 projects give 300.
    /// </summary>
    static (string Projects, string Files) Replies(int count)
    {
        var ids = Enumerable.Range(0, count).Select(i => 1000 + i).ToArray();
        var projects = "{\"Data\":[" + string.Join(",", ids.Select(i => "{\"Id\":" + i + "}")) + "]}\n{\"Data\":["
            + string.Join(",", ids.Select(i => "{\"Project\":" + i + ",\"PromoMessage\":\"Play game " + i + " now\"}")) + "]}";
        var files = new StringBuilder("{\"Data\":[");
        bool first = true;
        foreach (var i in ids)
            foreach (var (type, name) in new[] { (1, "icon.png"), (2, "a.png"), (2, "b.png"), (2, "c.png"), (4, "v.mp4"), (7, "iv.mp4") })
            {
                if (!first) files.Append(',');
                first = false;
                files.Append("{\"Name\":\"Game ").Append(i).Append("\",\"Project\":").Append(i).Append(",\"AdType\":").Append(type)
                    .Append(",\"FileLink\":\"").Append(i).Append('/').Append(name).Append("\",\"DownloadLink\":\"https://store.example.com/").Append(i).Append("\"}");
            }
        files.Append("]}");
        return (projects, files.ToString());
    }

    static void Configuration(int count, string data)
    {
        var (projectReply, fileReply) = Replies(count);
        var png = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 1, 0, 0, 0, 1, 0 }.CopyTo(png, 0);
        // Folder and file names must match the FileLink values from Replies, such as
        // 1000/icon.png. A mismatch would make the service find nothing cached and the timing
        // would no longer describe a warm cache.
        for (int i = 0; i < count; i++)
        {
            var dir = Path.Combine(data, (1000 + i).ToString());
            Directory.CreateDirectory(dir);
            foreach (var name in new[] { "icon.png", "a.png", "b.png", "c.png" }) File.WriteAllBytes(Path.Combine(dir, name), png);
            foreach (var name in new[] { "v.mp4", "iv.mp4" }) File.WriteAllBytes(Path.Combine(dir, name), new byte[4096]);
        }
        var times = new List<double>();
        int ready = 0;
        bool downloaded = false;
        for (int round = 0; round < 25; round++)
        {
            var host = new HeadlessHost(1.0 / 60);
            OxbelMediation.IsFormatEnabled = _ => true;
            // A loopback address, so a file missing from the cache would not be requested from a
            // real host.
            OxbelURLs.AD_BASE = "http://127.0.0.1:9/oxbelads/ads/";
            var holder = new SceneObject("Halyard");
            holder.KeepAcrossLoads();
            var ads = holder.AddComponent<OxbelAds>();
            ads.startInitialized = true;
            // Gives the new component a frame before the clock starts, so its start-up is not part
            // of the figure.
            host.Step();
            var clock = Stopwatch.StartNew();
            if (!OxbelAds.TryReadProjects(projectReply, out var ids, out var promos)) throw new InvalidOperationException("project reply");
            if (!JsonHelper.TryFromJson<CrossPromoURL>(fileReply, out var urls, out var error)) throw new InvalidOperationException(error);
            ads.Configure(ids, promos, urls);
            clock.Stop();
            // The first five rounds warm up the JIT and are dropped, which leaves 20 samples.
            if (round >= 5) times.Add(clock.Elapsed.TotalMilliseconds);
            // Holds the last round's count only, while downloaded stays true once any round ended
            // with the queue still busy.
            ready = new[] { ads.isIconAdReady, ads.isBannerAdReady, ads.isInterstitialAdReady, ads.isInterstitialVideoAdReady, ads.isVideoAdReady, ads.isNativeAdReady, ads.isNativeVideoAdReady }.Count(b => b);
            downloaded |= ads.InitRequest;
        }
        EngineLoop.Reset();
        times.Sort();
        Console.WriteLine($"houseads: configuration of {count} promoted projects ({count * 6} files, all cached), median of {times.Count} rounds");
        Console.WriteLine($"| projects | reply parsing, records, rotations, cache check and the whole initial queue | formats ready |");
        Console.WriteLine($"|---|---|---|");
        Console.WriteLine($"| {count} | {times[times.Count / 2]:0.00} ms (min {times[0]:0.00}, max {times[^1]:0.00}) | {ready} of 7{(downloaded ? ", queue still running" : "")} |");
    }

    static void Download(string data)
    {
        const int size = 20 * 1024 * 1024;
        // Every GET gets one large body in 64 KB writes, about 8 MB a second, so the download spans a few seconds of frames.
        var bulk = LoopbackReply.Bytes(new byte[size], "video/mp4") with { ChunkSize = 64 * 1024, ChunkPause = TimeSpan.FromMilliseconds(8) };
        using var server = new LoopbackHttpServer(_ => bulk);
        var url = server.BaseUrl + "oxbelads/ads/";
        // Has to come before both measured runs, or the second one would also pay for the first
        // use of the download code.
        WarmUp(url, data);
        var none = Frames(data, null, 6.0);
        var during = Frames(data, url, 0);
        Console.WriteLine();
        Console.WriteLine("houseads: frames of 2,000 moving objects at 60 Hz on the real clock, with and without a 20 MB ad download (loopback)");
        Console.WriteLine("| run | frames | median | p99 | max | download |");
        Console.WriteLine("|---|---|---|---|---|---|");
        Print("no download", none);
        Print("20 MB download", during);
        // Frames keeps its list in the order the frames ran, and Print sorts a copy, so this index
        // is a real frame number.
        int worst = during.Frames.IndexOf(during.Frames.Max());
        Console.WriteLine($"(slowest frame during the download: number {worst} of {during.Frames.Count}; the download starts in frame 0)");
    }

    static void Print(string name, (List<double> Frames, double DownloadSeconds, bool Ok) run)
    {
        var f = run.Frames.OrderBy(x => x).ToList();
        // Picks the sample at rank q, clamped to the last one: for 360 frames the p99 is index
        // 356.
        double P(double q) => f[Math.Min(f.Count - 1, (int)(q * f.Count))];
        // Zero seconds stands for a run without a download and prints as a dash.
        var dl = run.DownloadSeconds > 0 ? $"{run.DownloadSeconds:0.00} s{(run.Ok ? "" : ", failed")}" : "-";
        Console.WriteLine($"| {name} | {f.Count} | {P(0.5):0.000} ms | {P(0.99):0.000} ms | {f[^1]:0.000} ms | {dl} |");
    }

    /// <summary>
    /// One house-ad download first (through the service, into another project's folder), so the measured run does
    /// not include the first use of the HTTP stack and of the download code (start-up does that in the game).
    /// </summary>
    static void WarmUp(string url, string data)
    {
        var host = new HeadlessHost(1.0 / 60);
        OxbelMediation.IsFormatEnabled = _ => true;
        OxbelURLs.AD_BASE = url;
        var holder = new SceneObject("Halyard");
        var ads = holder.AddComponent<OxbelAds>();
        ads.startInitialized = true;
        host.Step();
        // Uses project 76 so that the file of project 77 is still uncached when the measured run
        // asks for it.
        ads.Configure(new[] { 76 }, Array.Empty<PromoText>(), new[]
        {
            new CrossPromoURL { Name = "Warm", Project = 76, AdType = (int)AdTypes.VIDEO, FileLink = "76/warm.mp4", DownloadLink = "https://store.example.com/warm" },
        });
        var clock = Stopwatch.StartNew();
        // Stepping lets the service make progress and the short sleep leaves time for the
        // transfer. After 30 s the wait ends whether or not the video arrived.
        while (!ads.isVideoAdReady && clock.Elapsed.TotalSeconds < 30) { host.Step(); Thread.Sleep(1); }
        EngineLoop.Reset();
        Directory.Delete(Path.Combine(data, "76"), true);
    }

    /// <summary>Runs frames until the download (if any) has finished, at least <paramref name="minSeconds"/>.</summary>
    static (List<double> Frames, double DownloadSeconds, bool Ok) Frames(string data, string? url, double minSeconds)
    {
        var host = new HeadlessHost(1.0 / 60);
        for (int i = 0; i < 2000; i++)
            new SceneObject("Thing " + i) { LocalPosition = new Vector3(i % 50, 0, -(i / 50)) }.AddComponent<Mover>();
        OxbelMediation.IsFormatEnabled = _ => true;
        var holder = new SceneObject("Halyard");
        holder.KeepAcrossLoads();
        var ads = holder.AddComponent<OxbelAds>();
        ads.startInitialized = true;
        for (int i = 0; i < 120; i++) host.Step(); // warm up
        var frames = new List<double>();
        var total = Stopwatch.StartNew();
        bool started = false;
        double downloadTook = 0;
        bool ok = false;
        var target = Path.Combine(data, "77", "big.mp4");
        while (true)
        {
            var frameClock = Stopwatch.StartNew();
            host.Step();
            // Configure is called inside the timed part of the first frame, so the cost of
            // starting the download shows up in frame 0. AD_BASE is set just before it because the
            // FileLink is relative.
            if (url != null && !started)
            {
                started = true;
                OxbelURLs.AD_BASE = url;
                ads.Configure(new[] { 77 }, Array.Empty<PromoText>(), new[]
                {
                    new CrossPromoURL { Name = "Big", Project = 77, AdType = (int)AdTypes.VIDEO, FileLink = "77/big.mp4", DownloadLink = "https://store.example.com/big" },
                });
            }
            frameClock.Stop();
            frames.Add(frameClock.Elapsed.TotalMilliseconds);
            // Records the time once, when the video is ready. The second half is the way out of a
            // failure: the queue is idle, the file does not exist and 60 s have passed. && binds
            // tighter than ||, so those three conditions belong together.
            if (url != null && downloadTook == 0 && (ads.isVideoAdReady || !ads.InitRequest && File.Exists(target) == false && total.Elapsed.TotalSeconds > 60))
            {
                downloadTook = total.Elapsed.TotalSeconds;
                // Success needs the complete file on disk as well as the ready flag; the length
                // must equal the size served by Download.
                ok = ads.isVideoAdReady && new FileInfo(target).Length == 20 * 1024 * 1024;
            }
            // Goes on for half a second after the download so that frames just after its end are
            // included.
            bool done = url == null ? total.Elapsed.TotalSeconds >= minSeconds : downloadTook > 0 && total.Elapsed.TotalSeconds >= downloadTook + 0.5;
            if (done) break;
            // 60 Hz pacing
            double wait = 1000.0 / 60 - frameClock.Elapsed.TotalMilliseconds;
            if (wait > 1) Thread.Sleep((int)wait);
        }
        EngineLoop.Reset();
        return (frames, downloadTook, ok);
    }
}
