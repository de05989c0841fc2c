using System.Globalization;
using Kiln;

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
    public bool TestScene { get; set; }
    public bool Help { get; set; }
    public bool NoVSync { get; set; }
    public bool Prechecks { get; set; }
    /// <summary>Folder to write the game's sounds into as WAV files (then quit).</summary>
    public string? ExportSounds { get; set; }
    /// <summary>With a window: walk every screen of the shell, saving screenshots into this folder, then quit.</summary>
    public string? TourFolder { get; set; }
    /// <summary>--server URL: use this product server instead of starting one in process.</summary>
    public string? ServerUrl { get; set; }
    /// <summary>--offline: start no product server; every request ends in a connection error.</summary>
    public bool Offline { get; set; }
    /// <summary>--region: what the embedded server's region endpoint answers (outside, eea, unreachable).</summary>
    public string Region { get; set; } = "outside";
    /// <summary>Problems found while reading the options (each already logged).</summary>
    public List<string> Errors { get; } = new();
    /// <summary>Options the host does not know, in order, for the game.</summary>
    public List<string> Rest { get; } = new();

    public static readonly string[] Usage =
    {
        "  --windowed            open in a window (the default)",
        "  --fullscreen          open fullscreen (F11 or Alt+Enter toggles)",
        "  --size WxH            window size in pixels (default 1280x720)",
        "  --quality NAME        quality preset (Low, Medium, High, Ultra)",
        "  --no-vsync            do not wait for the display's refresh",
        "  --screenshot FILE     save a PNG of the window to FILE ...",
        "  --screenshot-after S  ... once S seconds have passed (default 1)",
        "  --quit-after S        quit after S seconds",
        "  --headless            run without a window on the null backends (real clock)",
        "  --fast                with --headless: step a virtual clock as fast as possible",
        "  --bench               measure frame times of the reference scene against an empty window",
        "  --bench-frames N      frames per half of the benchmark (default 300)",
        "  --bench-view NAME     with --bench: play to a view first (queue, trunk, door, scanner, jail, stats, console)",
        "  --test-scene          open the built-in test scene (lit meshes, text and UI)",
        "  --tour DIR            click through every screen from the splash into a shift, saving screenshots in DIR",
        "  --prechecks           check the shipped project settings for a build and quit (exit 0 when they pass)",
        "  --export-sounds DIR   write the game's music and sound effects into DIR as WAV files and quit",
        "  --server URL          use the product server at URL instead of starting one in process",
        "  --offline             start no product server: every server request fails to connect",
        "  --region R            the in-process server's region answer: outside (default), eea, unreachable",
        "  --help                show this help",
    };

    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 < args.Count) return args[++i];
                o.Error($"{a} wants a value.");
                return null;
            }
            switch (a)
            {
                case "--windowed": o.Windowed = true; break;
                case "--fullscreen": o.Windowed = false; break;
                case "--size":
                    {
                        var v = Next();
                        if (v != null && TryParseSize(v, out int w, out int h)) { o.Width = w; o.Height = h; }
                        else if (v != null) o.Error($"--size wants WIDTHxHEIGHT (for example 1280x720), not '{v}'.");
                        break;
                    }
                case "--quality": o.Quality = Next(); break;
                case "--no-vsync": o.NoVSync = true; break;
                case "--screenshot": o.ScreenshotPath = Next(); break;
                case "--screenshot-after":
                    {
                        var v = Next();
                        if (v != null && TryParseSeconds(v, out var s)) o.ScreenshotAfter = s;
                        else if (v != null) o.Error($"--screenshot-after wants seconds, not '{v}'.");
                        break;
                    }
                case "--quit-after":
                    {
                        var v = Next();
                        if (v != null && TryParseSeconds(v, out var s)) o.QuitAfter = s;
                        else if (v != null) o.Error($"--quit-after wants seconds, not '{v}'.");
                        break;
                    }
                case "--headless": o.Headless = true; break;
                case "--fast": o.Fast = true; break;
                case "--bench": o.Bench = true; break;
                case "--bench-frames":
                    {
                        var v = Next();
                        if (v != null && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 10 && n <= 100000) o.BenchFrames = n;
                        else if (v != null) o.Error($"--bench-frames wants a number from 10 to 100000, not '{v}'.");
                        break;
                    }
                case "--bench-view":
                    {
                        var v = Next()?.Trim().ToLowerInvariant();
                        if (v != null && Array.IndexOf(Tarn.Content.ShotDirector.Shots, v) >= 0) o.BenchView = v;
                        else if (v != null) o.Error($"--bench-view wants one of {string.Join(", ", Tarn.Content.ShotDirector.Shots)}, not '{v}'.");
                        break;
                    }
                case "--test-scene": o.TestScene = true; break;
                case "--prechecks": o.Prechecks = true; break;
                case "--export-sounds": o.ExportSounds = Next(); break;
                case "--tour":
                    {
                        var v = Next();
                        if (v != null && TryPrepareFolder(v, out var folder)) o.TourFolder = folder;
                        else if (v != null) o.Error($"--tour wants a folder it can write to, not '{v}'.");
                        break;
                    }
                case "--server":
                    {
                        var v = Next();
                        if (v != null && Browser.IsOpenable(v, out _)) o.ServerUrl = v;
                        else if (v != null) o.Error($"--server wants an http or https address, not '{v}'.");
                        break;
                    }
                case "--offline": o.Offline = true; break;
                case "--region":
                    {
                        var v = Next()?.Trim().ToLowerInvariant();
                        if (v is "outside" or "eea" or "unreachable") o.Region = v;
                        else if (v != null) o.Error($"--region wants outside, eea or unreachable, not '{v}'.");
                        break;
                    }
                case "--help" or "-h" or "-?": o.Help = true; break;
                default: o.Rest.Add(a); break;
            }
        }
        if (o.BenchView != null && !o.Bench) o.Error("--bench-view only works with --bench; ignored.");
        if (o.Fast && !o.Headless) o.Error("--fast only works with --headless; running on the real clock.");
        if (o.Headless && o.TourFolder != null) o.Error("--tour needs a window; no tour is taken with --headless.");
        if (o.Offline && o.ServerUrl != null) o.Error("--offline and --server together: running offline.");
        if (o.Headless && o.ScreenshotPath != null) o.Error("--screenshot needs a window; no screenshot is taken with --headless.");
        return o;
    }

    void Error(string message)
    {
        Errors.Add(message);
        Log.Warning(message);
    }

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
