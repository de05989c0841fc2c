using System.Globalization;
using Kiln.Desktop.Rendering;
using Tarn.Content.GamePlay;

namespace Tarn.Host;

/// <summary>The host's own command-line options; everything else is handed to the game.</summary>
public sealed class HostOptions
{
    public bool Windowed { get; set; } = true;
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public string? Quality { get; set; }
    public string? ScreenshotPath { get; set; }
    public double ScreenshotAfter { get; set; } = 1.0;
    public double? QuitAfter { get; set; }
    public bool Headless { get; set; }
    public bool Fast { get; set; }
    public bool Bench { get; set; }
    public int BenchFrames { get; set; } = 300;
    /// <summary>With --bench: a moment of play to measure instead of the opening view (one of the picture shots).</summary>
    public string? BenchView { get; set; }
    /// <summary>With --bench: measure with the ad network's banner or interstitial up.</summary>
    public string? BenchAd { get; set; }
    /// <summary>With --bench: run the gameplay scene with the quality adaptation from --quality and report its steps.</summary>
    public bool BenchAdapt { get; set; }
    public bool TestScene { get; set; }
    public bool NoVSync { get; set; }
    public bool Prechecks { get; set; }
    /// <summary>Folder to write the game's sounds into as WAV files (then quit).</summary>
    public string? ExportSounds { get; set; }
    /// <summary>With a window: walk every screen of the shell, saving screenshots into this folder, then quit.</summary>
    public string? TourFolder { get; set; }
    /// <summary>With --data-dir: the folder for the save file, settings, caches and the log.</summary>
    public string? DataFolder { get; set; }
    /// <summary>--server URL: use this product server instead of starting one in process.</summary>
    public string? ServerUrl { get; set; }
    /// <summary>--offline: start no product server; every request ends in a connection error.</summary>
    public bool Offline { get; set; }
    /// <summary>--region: what the in-process server's region endpoint answers (outside, eea, unreachable).</summary>
    public string Region { get; set; } = "outside";

    /// <summary>The host's command-line options: declare a new one here, with its help text and its check.</summary>
    public static CommandLineTable<HostOptions> CommandLine() => new CommandLineTable<HostOptions>()
        .Flag("--windowed", "open in a window (the default)", o => o.Windowed = true)
        .Flag("--fullscreen", "open fullscreen (F11 or Alt+Enter toggles)", o => o.Windowed = false)
        .Value("--size", "WxH", "window size in pixels (default 1280x720)",
            new CommandLineValue<(int W, int H)>("WIDTHxHEIGHT from 64x64 to 16384x16384 (for example 1280x720)",
                (string t, out (int W, int H) v) => { bool ok = TryParseSize(t, out v.W, out v.H); return ok; }),
            (o, v) => (o.Width, o.Height) = v)
        .Value("--quality", "NAME", "quality preset (" + string.Join(", ", QualityProfiles.Names) + "; default the one chosen in the settings, else Medium)",
            new CommandLineValue<string>("one of " + string.Join(", ", QualityProfiles.Names) + " (spaces and case do not matter)",
                (string t, out string v) => (v = QualityProfiles.Resolve(t) ?? "").Length > 0), (o, v) => o.Quality = v)
        .Flag("--no-vsync", "do not wait for the display's refresh", o => o.NoVSync = true)
        .Value("--screenshot", "FILE", "save a PNG of the window to FILE ...", CommandLineValues.Text("a file name"), (o, v) => o.ScreenshotPath = v)
        .Value("--screenshot-after", "S", "... once S seconds have passed (default 1)", CommandLineValues.Seconds, (o, v) => o.ScreenshotAfter = v)
        .Value("--quit-after", "S", "quit after S seconds", CommandLineValues.Seconds, (o, v) => o.QuitAfter = v)
        .Flag("--headless", "run without a window on the null backends (real clock)", o => o.Headless = true)
        .Flag("--fast", "with --headless: step a virtual clock as fast as possible", o => o.Fast = true)
        .Flag("--bench", "measure frame times of the reference scene against an empty window", o => o.Bench = true)
        .Value("--bench-frames", "N", "frames per half of the benchmark (default 300)",
            CommandLineValues.WholeNumber(10, 100000), (o, v) => o.BenchFrames = v)
        .Value("--bench-view", "NAME", "with --bench: play to a view first (" + string.Join(", ", ShotDirector.Shots) + ")",
            CommandLineValues.OneOf(ShotDirector.Shots), (o, v) => o.BenchView = v)
        .Flag("--bench-adapt", "with --bench: let the quality adaptation step the level from --quality, printing each step and each level's frame time",
            o => o.BenchAdapt = true)
        .Value("--bench-ad", "KIND", "with --bench: measure with the ad network's banner or interstitial up (banner, interstitial)",
            CommandLineValues.OneOf("banner", "interstitial"), (o, v) => o.BenchAd = v)
        .Flag("--test-scene", "open the built-in test scene (lit meshes, text and UI)", o => o.TestScene = true)
        .Value("--tour", "DIR", "click through every screen from the splash into a shift, saving screenshots in DIR",
            new CommandLineValue<string>("a folder it can write to", TryPrepareFolder), (o, v) => o.TourFolder = v)
        .Flag("--prechecks", "check the shipped project settings for a build and quit (exit 0 when they pass)", o => o.Prechecks = true)
        .Value("--export-sounds", "DIR", "write the game's music and sound effects into DIR as WAV files and quit",
            CommandLineValues.Text("a folder"), (o, v) => o.ExportSounds = v)
        .Value("--data-dir", "DIR", "keep the save file, settings, caches and the log in DIR",
            CommandLineValues.Text("a folder"), (o, v) => o.DataFolder = v)
        .Value("--server", "URL", "use the product server at URL instead of starting one in process",
            new CommandLineValue<string>("an http or https address", (string t, out string v) => { v = t; return Kiln.Browser.IsOpenable(t, out _); }),
            (o, v) => o.ServerUrl = v)
        .Flag("--offline", "start no product server: every server request fails to connect", o => o.Offline = true)
        .Value("--region", "R", "the in-process server's region answer: outside (default), eea, unreachable",
            CommandLineValues.OneOf(new[] { "outside", "eea", "unreachable" }), (o, v) => o.Region = v)
        .Rule((o, given) => o.Offline && o.ServerUrl != null ? "--offline and --server cannot be given together." : null)
        .Rule((o, given) => given.Contains("--windowed") && given.Contains("--fullscreen") ? "--windowed and --fullscreen cannot be given together." : null)
        .Rule((o, given) => o.BenchView != null && !o.Bench ? "--bench-view only works with --bench." : null)
        .Rule((o, given) => o.BenchAd != null && !o.Bench ? "--bench-ad only works with --bench." : null)
        .Rule((o, given) => o.BenchAdapt && !o.Bench ? "--bench-adapt only works with --bench." : null)
        .Rule((o, given) => o.Fast && !o.Headless ? "--fast only works with --headless." : null)
        .Rule((o, given) => o.Headless && o.TourFolder != null ? "--tour needs a window; it cannot be given with --headless." : null)
        .Rule((o, given) => o.Headless && o.ScreenshotPath != null ? "--screenshot needs a window; it cannot be given with --headless." : null);

    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.ToLowerInvariant().Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width >= 64 && height >= 64 && width <= 16384 && height <= 16384;
    }

    /// <summary>The full path of <paramref name="text"/> as a folder, created when missing; false when it cannot be.</summary>
    public static bool TryPrepareFolder(string text, out string folder)
    {
        folder = "";
        if (string.IsNullOrWhiteSpace(text) || text.IndexOfAny(Path.GetInvalidPathChars()) >= 0) return false;
        try
        {
            var full = Path.GetFullPath(text);
            if (File.Exists(full)) return false;
            Directory.CreateDirectory(full);
            folder = full;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    public static bool TryParseSeconds(string text, out double seconds) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) && double.IsFinite(seconds) && seconds >= 0;
}
