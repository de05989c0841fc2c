using System.Diagnostics;
using Tarn.Server.Storage;

namespace Tarn.Server.Artwork;

/// <summary>
/// The promoted games' videos: their scenes animated frame by frame in code and encoded as H.264 MP4 by the
/// system's ffmpeg. Made after the server has started (they take a while) and stored in the database; until then
/// they are listed as pending (<see cref="PendingFiles"/>), and a download waits for its video. Without ffmpeg
/// there are no videos and the pictures still serve.
/// </summary>
public static class DemoVideos
{
    public const int Width = 640;
    public const int Height = 360;
    public const int FramesPerSecond = 24;
    public const double Seconds = 8;

    /// <summary>The videos of one game: file name, kind (4 video, 7 interstitial video) and which moment of its scene.</summary>
    public static IEnumerable<(string Name, int AdType, int Variant)> VideosOf(DemoGame game)
    {
        for (int v = 0; v < game.Videos; v++) yield return ($"video{v + 1}.mp4", DemoSeed.Video, v);
        yield return ("interstitial.mp4", DemoSeed.InterstitialVideo, 2);
    }

    /// <summary>The ffmpeg program on the PATH, or null.</summary>
    public static string? FindFfmpeg()
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, OperatingSystem.IsWindows() ? "ffmpeg.exe" : "ffmpeg");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>Draws and encodes one video: the game, the variant, whether it is the interstitial one; null when it cannot be made.</summary>
    public delegate Task<byte[]?> Encoder(DemoGame game, int variant, bool interstitial, CancellationToken cancel);

    /// <summary>One video still to make.</summary>
    public sealed record Planned(DemoGame Game, string Name, int AdType, int Variant)
    {
        public int Position => AdType == DemoSeed.InterstitialVideo ? 30 : 20 + Variant;
        public AdFileInfo Info => new(Game.Id, Name, Position, AdType, "video/mp4", 0);
    }

    /// <summary>
    /// The demo videos the database does not hold yet, and how to make them (ffmpeg unless
    /// <paramref name="encoder"/> stands in); none without either. Each is listed in <paramref name="pending"/>
    /// from now on, until it is made.
    /// </summary>
    public static async Task<(List<Planned> Videos, Encoder? Encode)> PlanAsync(ProductData data, Action<string> log, PendingFiles pending, Encoder? encoder)
    {
        var existing = (await data.GetAdFilesAsync().ConfigureAwait(false)).Select(f => f.FileLink).ToHashSet(StringComparer.Ordinal);
        var missing = DemoSeed.Games.SelectMany(g => VideosOf(g).Select(v => new Planned(g, v.Name, v.AdType, v.Variant)))
            .Where(x => !existing.Contains(x.Info.FileLink)).ToList();
        if (missing.Count == 0) return (missing, null);
        if (encoder == null)
        {
            var ffmpeg = FindFfmpeg();
            if (ffmpeg == null)
            {
                log("Product server: ffmpeg is not installed, so the promoted games have no videos (their pictures are served).");
                return (new List<Planned>(), null);
            }
            encoder = (game, variant, interstitial, cancel) => EncodeAsync(ffmpeg, game, variant, interstitial, cancel);
        }
        foreach (var v in missing) pending.Add(v.Info);
        return (missing, encoder);
    }

    /// <summary>Makes the planned videos one after another and stores each; whatever is not made is taken off the pending list.</summary>
    public static async Task MakeAsync(ProductData data, Action<string> log, PendingFiles pending, List<Planned> videos, Encoder encode, CancellationToken cancel)
    {
        var clock = Stopwatch.StartNew();
        int made = 0;
        try
        {
            foreach (var v in videos)
            {
                cancel.ThrowIfCancellationRequested();
                var bytes = await encode(v.Game, v.Variant, v.AdType == DemoSeed.InterstitialVideo, cancel).ConfigureAwait(false);
                if (bytes == null)
                {
                    log($"Product server: ffmpeg could not make {v.Info.FileLink}; the game is promoted without it.");
                    pending.Finish(v.Info.FileLink, made: false);
                    continue;
                }
                await data.WriteAsync(w => w.PutAdFileAsync(v.Game.Id, v.Name, v.Position, v.AdType, "video/mp4", bytes)).ConfigureAwait(false);
                pending.Finish(v.Info.FileLink, made: true);
                made++;
            }
        }
        finally
        {
            pending.FinishAll();
        }
        log($"Product server: {made} promoted-game videos made in {clock.Elapsed.TotalSeconds:0.0} s.");
    }

    /// <summary>Draws and encodes one video; null when ffmpeg fails.</summary>
    public static async Task<byte[]?> EncodeAsync(string ffmpeg, DemoGame game, int variant, bool interstitial, CancellationToken cancel)
    {
        var output = Path.Combine(Path.GetTempPath(), "tarn-video-" + Guid.NewGuid().ToString("N") + ".mp4");
        var info = new ProcessStartInfo(ffmpeg)
        {
            RedirectStandardInput = true,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var a in new[]
                 {
                     "-hide_banner", "-loglevel", "error", "-y", "-f", "rawvideo", "-pix_fmt", "rgb24", "-s", $"{Width}x{Height}",
                     "-r", FramesPerSecond.ToString(System.Globalization.CultureInfo.InvariantCulture), "-i", "-",
                     "-c:v", "libx264", "-preset", "veryfast", "-crf", "27", "-pix_fmt", "yuv420p", "-movflags", "+faststart", output,
                 })
            info.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(info);
            if (p == null) return null;
            var errors = p.StandardError.ReadToEndAsync(cancel);
            _ = p.StandardOutput.ReadToEndAsync(cancel);
            int frames = (int)(Seconds * FramesPerSecond);
            await using (var stdin = p.StandardInput.BaseStream)
            {
                for (int i = 0; i < frames; i++)
                {
                    cancel.ThrowIfCancellationRequested();
                    var frame = Frame(game, variant, interstitial, i / (float)FramesPerSecond);
                    await stdin.WriteAsync(frame, cancel).ConfigureAwait(false);
                }
            }
            await p.WaitForExitAsync(cancel).ConfigureAwait(false);
            await errors.ConfigureAwait(false);
            if (p.ExitCode != 0 || !File.Exists(output)) return null;
            return await File.ReadAllBytesAsync(output, cancel).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or System.ComponentModel.Win32Exception)
        {
            return null;
        }
        finally
        {
            try { File.Delete(output); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>One frame of a video at <paramref name="t"/> seconds, as RGB rows.</summary>
    public static byte[] Frame(DemoGame game, int variant, bool interstitial, float t)
    {
        var c = new Canvas(Width, Height);
        GameLooks.Draw(c, game.Look, t, variant);
        TitleArt.Banner(c, game.Look, interstitial ? game.Name + " · Play now" : game.Name, variant == 1 ? 1 : 0);
        return c.ToRgb24();
    }
}
