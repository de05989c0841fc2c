using Kiln;
using OxbelInteractive.Crosspromo;
using OxbelInteractive.Shared;
using Tarn.TestSupport;

namespace Tarn.Game.Tests.Crosspromo;

/// <summary>
/// A fresh engine with a data folder of its own and the house-ad service on a persistent object, its calls to
/// the mediation core recorded. Files for the cache are written with <see cref="Cache"/>.
/// </summary>
internal sealed class HouseAdWorld : IDisposable
{
    public readonly HeadlessHost Host = new(1.0 / 30.0);
    public readonly MemoryLogSink LogLines = new();
    public readonly string DataFolder;
    public readonly OxbelAds Ads;
    public readonly List<string> Reports = new();
    public readonly HashSet<AdTypes> Disabled = new();
    public bool CanShowAd = true;
    public int TimerResets;
    readonly ClosedPort _closed = LoopbackHttpServer.ReserveClosedPort();

    /// <param name="logs">Whether the service's log lines are written.</param>
    /// <param name="dataFolder">A data folder to use again (a second run); a fresh one when null.</param>
    /// <param name="started">As if the service had been started: the test hands it the server's replies itself.</param>
    public HouseAdWorld(bool logs = true, string? dataFolder = null, bool started = true)
    {
        Log.ConsoleEnabled = false;
        Log.AddSink(LogLines);
        if (dataFolder == null) DataFolder = SharedTestSetup.FreshDataFolder();
        else
        {
            DataFolder = dataFolder;
            AppInfo.UseDataFolder(dataFolder);
        }
        Kiln.Video.VideoOutput.Decoder = new Kiln.Video.NullVideoDecoder();
        SharedUtils.EnableLogs = logs;
        OxbelMediation.CanShowAd = () => CanShowAd;
        OxbelMediation.ResetAdTimer = () => TimerResets++;
        OxbelMediation.IsFormatEnabled = f => !Disabled.Contains(f);
        OxbelMediation.CrossPromoAdDisplayed = (f, n) => Reports.Add("displayed " + f + " " + n);
        OxbelMediation.CrossPromoAdClicked = (f, n) => Reports.Add("clicked " + f + " " + n);
        // Nothing listens here: a download that is started fails at once instead of reaching a server.
        OxbelURLs.AD_BASE = _closed.BaseUrl + "oxbelads/ads/";
        var holder = new SceneObject("Halyard");
        holder.KeepAcrossLoads();
        Ads = holder.AddComponent<OxbelAds>();
        if (started)
        {
            // As if started: the replies come from the test itself.
            Ads.startInitialized = true;
            Ads.CacheAdTemplates();
        }
        Host.Step();
    }

    /// <summary>Writes a file into the cache at its link (an image header for .png names, bytes for others).</summary>
    public string Cache(string link, byte[]? bytes = null)
    {
        var path = Path.Combine(DataFolder, link);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllBytes(path, bytes ?? (link.EndsWith(".png", StringComparison.Ordinal) ? Png(64, 64) : new byte[] { 0, 0, 0, 24, 0x66, 0x74, 0x79, 0x70 }));
        return path;
    }

    /// <summary>A PNG signature and header chunk of that size (enough for the texture to take it).</summary>
    public static byte[] Png(int w, int h)
    {
        var b = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        b[16] = (byte)(w >> 24); b[17] = (byte)(w >> 16); b[18] = (byte)(w >> 8); b[19] = (byte)w;
        b[20] = (byte)(h >> 24); b[21] = (byte)(h >> 16); b[22] = (byte)(h >> 8); b[23] = (byte)h;
        return b;
    }

    public static CrossPromoURL File(int project, AdTypes type, string link, string name = "Racer") =>
        new() { Project = project, AdType = (int)type, FileLink = link, Name = name, DownloadLink = "https://store.example.com/" + name.ToLowerInvariant() };

    /// <summary>Configures the service as if the server had sent these replies.</summary>
    public void Configure(int[] projects, params CrossPromoURL[] files) =>
        Ads.Configure(projects, projects.Select(p => new PromoText { Project = p, PromoMessage = "Play " + p }).ToArray(), files);

    /// <summary>Everything under the data folder, with sizes (to compare the tree before and after).</summary>
    public string Tree() => string.Join("\n", Directory.EnumerateFileSystemEntries(DataFolder, "*", SearchOption.AllDirectories)
        .Select(p => Path.GetRelativePath(DataFolder, p) + (System.IO.File.Exists(p) ? " " + new FileInfo(p).Length : "/"))
        .Order(StringComparer.Ordinal));

    /// <summary>Steps frames until <paramref name="done"/> holds, waiting in real time for requests on other threads.</summary>
    public bool WaitFor(Func<bool> done, double seconds = 20)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(seconds)) return false;
            Host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    public bool Logged(string fragment) => LogLines.Contains(fragment);

    public void Dispose()
    {
        Log.RemoveSink(LogLines);
        Kiln.Video.VideoOutput.Decoder = new Kiln.Video.NullVideoDecoder();
        EngineLoop.Reset();
        AppInfo.ClearDataFolderOverride();
        _closed.Dispose();
    }
}
