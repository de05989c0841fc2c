using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Kiln.Desktop.Video;

/// <summary>Where the system's ffmpeg and ffprobe live; either is null when it was not found.</summary>
public sealed record FfmpegTools(string? Ffmpeg, string? Ffprobe)
{
    public bool Available => Ffmpeg != null && Ffprobe != null;

    /// <summary>Looks for both programs in the folders of <paramref name="searchPath"/> (the PATH variable by default).</summary>
    public static FfmpegTools Find(string? searchPath = null)
    {
        searchPath ??= Environment.GetEnvironmentVariable("PATH") ?? "";
        return new FfmpegTools(FindProgram("ffmpeg", searchPath), FindProgram("ffprobe", searchPath));
    }

    static string? FindProgram(string name, string searchPath)
    {
        string file = OperatingSystem.IsWindows() ? name + ".exe" : name;
        foreach (var dir in searchPath.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!Path.IsPathFullyQualified(dir)) continue; // a relative PATH entry would depend on the working folder
            string candidate;
            try { candidate = Path.Combine(dir, file); }
            catch (ArgumentException) { continue; }
            if (!File.Exists(candidate)) continue;
            if (!OperatingSystem.IsWindows())
            {
                var mode = File.GetUnixFileMode(candidate);
                if ((mode & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) == 0) continue;
            }
            return candidate;
        }
        return null;
    }

    /// <summary>
    /// The argument that names a local file to ffmpeg and ffprobe: the full path behind the "file:" protocol, so
    /// no part of a file name is ever read as another protocol or as an option.
    /// </summary>
    internal static string FileArgument(string fullPath) => "file:" + fullPath;

    /// <summary>Runs ffprobe on a file and reads what a player needs; null with <paramref name="error"/> when it cannot.</summary>
    internal VideoFacts? Probe(string fullPath, TimeSpan timeout, out string error)
    {
        if (Ffprobe == null) { error = "ffprobe is not installed"; return null; }
        var psi = new ProcessStartInfo(Ffprobe)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            CreateNoWindow = true,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        foreach (var a in new[]
                 {
                     "-v", "error", "-select_streams", "v:0",
                     "-show_entries", "stream=width,height,avg_frame_rate,r_frame_rate,duration,nb_frames"
                         + ":stream_tags=rotate:stream_side_data=rotation:format=duration",
                     "-of", "json", FileArgument(fullPath),
                 })
            psi.ArgumentList.Add(a);
        Process? p = null;
        try
        {
            p = Process.Start(psi);
            if (p == null) { error = "ffprobe could not be started"; return null; }
            p.StandardInput.Close();
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(timeout))
            {
                try { p.Kill(); } catch (InvalidOperationException) { } catch (System.ComponentModel.Win32Exception) { }
                error = $"ffprobe gave no answer within {timeout.TotalSeconds:0.#} s";
                return null;
            }
            p.WaitForExit();
            string output = stdout.GetAwaiter().GetResult();
            string problems = LastLine(stderr.GetAwaiter().GetResult());
            if (p.ExitCode != 0)
            {
                error = problems.Length > 0 ? "ffprobe cannot read it: " + problems : $"ffprobe cannot read it (exit code {p.ExitCode})";
                return null;
            }
            return VideoFacts.Parse(output, out error);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            error = "ffprobe could not be run: " + e.Message;
            return null;
        }
        finally { p?.Dispose(); }
    }

    internal static string LastLine(string text)
    {
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return lines.Length == 0 ? "" : lines[^1];
    }
}

/// <summary>
/// What ffprobe says about a file's first video stream, turned into the frames a player gets: the picture size
/// after rotation, the frame rate, the length, and the size and rate frames are decoded at (large pictures
/// are scaled down, fast ones thinned out).
/// </summary>
internal sealed record VideoFacts(int Width, int Height, double Length, string RateText, double FrameRate,
    int DecodeWidth, int DecodeHeight, string DecodeRateText, double DecodeRate)
{
    /// <summary>Longest side of a decoded frame; larger videos are scaled down to it.</summary>
    public const int MaxSide = 1920;

    /// <summary>Frames a second handed to the player at most.</summary>
    public const int MaxRate = 60;

    public int FrameBytes => DecodeWidth * DecodeHeight * 4;

    /// <summary>Frames the player can be shown: the length at the decoded rate, at least one.</summary>
    public long FrameCount => Math.Max(1, (long)Math.Ceiling(Length * DecodeRate - 1e-6));

    public static VideoFacts? Parse(string json, out string error)
    {
        error = "";
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { error = "ffprobe's answer is not readable"; return null; }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("streams", out var streams)
                || streams.ValueKind != JsonValueKind.Array || streams.GetArrayLength() == 0)
            {
                error = "it has no video stream";
                return null;
            }
            var s = streams[0];
            int w = Int(s, "width"), h = Int(s, "height");
            if (w <= 0 || h <= 0) { error = "its picture size is unknown"; return null; }

            string rateText = "";
            double rate = 0;
            foreach (var key in new[] { "avg_frame_rate", "r_frame_rate" })
            {
                if (!s.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.String) continue;
                if (TryRational(v.GetString()!, out double r)) { rate = r; rateText = v.GetString()!; break; }
            }
            if (rate <= 0) { error = "its frame rate is unknown"; return null; }

            double length = 0;
            if (root.TryGetProperty("format", out var format)) length = Seconds(format, "duration");
            if (length <= 0) length = Seconds(s, "duration");
            if (length <= 0 && Int(s, "nb_frames") is int frames and > 0) length = frames / rate;
            if (length <= 0) { error = "its length is unknown"; return null; }

            if (QuarterTurn(s)) (w, h) = (h, w);

            int dw = w, dh = h;
            if (Math.Max(w, h) > MaxSide)
            {
                double k = (double)MaxSide / Math.Max(w, h);
                dw = Math.Max(1, (int)Math.Round(w * k));
                dh = Math.Max(1, (int)Math.Round(h * k));
            }
            string decodeRateText = rate > MaxRate ? MaxRate.ToString(CultureInfo.InvariantCulture) : rateText;
            double decodeRate = Math.Min(rate, MaxRate);
            return new VideoFacts(w, h, length, rateText, rate, dw, dh, decodeRateText, decodeRate);
        }
    }

    /// <summary>"30000/1001", "25/1" or "25" as frames a second; "0/0" and nonsense are not rates.</summary>
    internal static bool TryRational(string text, out double rate)
    {
        rate = 0;
        var parts = text.Split('/');
        if (parts.Length is < 1 or > 2) return false;
        if (!double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double num)) return false;
        double den = 1;
        if (parts.Length == 2 && !double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out den)) return false;
        if (den <= 0 || num <= 0) return false;
        rate = num / den;
        return double.IsFinite(rate) && rate is > 0 and < 10000;
    }

    static int Int(JsonElement e, string key)
    {
        if (!e.TryGetProperty(key, out var v)) return 0;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n)) return n;
        if (v.ValueKind == JsonValueKind.String && int.TryParse(v.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out n)) return n;
        return 0;
    }

    static double Seconds(JsonElement e, string key) => Number(e, key) is var d && d > 0 ? d : 0;

    /// <summary>A number written as a JSON number or as text (ffprobe writes most as text); 0 when absent or broken.</summary>
    static double Number(JsonElement e, string key)
    {
        if (!e.TryGetProperty(key, out var v)) return 0;
        double d = 0;
        if (v.ValueKind == JsonValueKind.Number) d = v.GetDouble();
        else if (v.ValueKind == JsonValueKind.String && !double.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out d)) return 0;
        return double.IsFinite(d) ? d : 0;
    }

    /// <summary>Whether the stream is stored turned by a quarter (phone videos): ffmpeg turns it upright when decoding.</summary>
    static bool QuarterTurn(JsonElement s)
    {
        double angle = 0;
        if (s.TryGetProperty("side_data_list", out var sides) && sides.ValueKind == JsonValueKind.Array)
            foreach (var side in sides.EnumerateArray())
                if (side.ValueKind == JsonValueKind.Object && Number(side, "rotation") is var r && r != 0) angle = r;
        if (angle == 0 && s.TryGetProperty("tags", out var tags) && tags.ValueKind == JsonValueKind.Object) angle = Number(tags, "rotate");
        double turns = Math.Abs(angle) / 90.0;
        return Math.Abs(turns - Math.Round(turns)) < 1e-3 && ((long)Math.Round(turns) & 1) == 1;
    }
}
