using Kiln;
using Kiln.Audio;
using Tarn.Content.Kit;

namespace Tarn.Content.Audio;

/// <summary>
/// The game's sounds as resources under <see cref="KitSounds.Folder"/>. Each clip is synthesized once per run on a
/// worker thread, started when the sounds are registered (all of them together take a small fraction of a
/// second); the clips are handed out at once and whatever plays one first waits for its samples, so the start
/// (the splash screen's first frame) never waits for the music.
/// </summary>
public static class GameSounds
{
    /// <summary>Resource name (under <see cref="KitSounds.Folder"/>), whether it loops, and how it is made.</summary>
    public static readonly IReadOnlyList<(string Name, bool Loops, Func<SynthBuffer> Make)> All = new (string, bool, Func<SynthBuffer>)[]
    {
        ("Splash", false, GameEffects.Splash),
        ("MenuMusic", true, GameMusic.Menu),
        ("GameplayMusic", true, GameMusic.Gameplay),
        ("LevelComplete", false, GameEffects.LevelComplete),
        ("LevelFailed", false, GameEffects.LevelFailed),
        ("CountDown", false, GameEffects.CountDown),
        ("ButtonClick", false, GameEffects.ButtonClick),
        ("Purchase", false, GameEffects.Purchase),
    };

    static readonly object Gate = new();
    static readonly Dictionary<string, SoundClip> Clips = new(StringComparer.Ordinal);

    /// <summary>Registers every sound (once; later calls only make sure the registrations are still there).</summary>
    public static void EnsureRegistered()
    {
        lock (Gate)
        {
            foreach (var (name, _, make) in All)
            {
                if (!Clips.TryGetValue(name, out var clip))
                {
                    var n = name;
                    clip = SoundClip.Deferred(name, () => Build(n, make));
                    Clips[name] = clip;
                }
                var path = KitSounds.Folder + name;
                if (!ResourceLibrary.IsRegistered(path))
                {
                    var c = clip;
                    ResourceLibrary.Register(path, () => c);
                }
            }
        }
    }

    /// <summary>Registers the sounds, which starts making them on worker threads; playing one waits for it if needed.</summary>
    public static void Prepare() => EnsureRegistered();

    /// <summary>
    /// Writes every sound into <paramref name="folder"/> as "&lt;name&gt;.wav" (16-bit), creating the folder, and logs
    /// each file with its length and peak. Only those fixed names are written. False when a file could not be.
    /// </summary>
    public static bool Export(string folder)
    {
        string full;
        try { full = Path.GetFullPath(folder); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Log.Error($"'{folder}' is not a usable folder for the sounds: {e.Message}");
            return false;
        }
        if (File.Exists(full))
        {
            Log.Error($"'{full}' is a file, not a folder; no sounds written.");
            return false;
        }
        bool ok = true;
        foreach (var (name, loops, _) in All)
        {
            var clip = Clip(name)!;
            var path = Path.Combine(full, name + ".wav");
            if (!WaveWriter.Write(clip, path)) { ok = false; continue; }
            float peak = clip.Samples!.Length == 0 ? 0 : clip.Samples.Max(MathF.Abs);
            Log.Info($"{path}: {clip.Length:0.00} s, {(clip.Channels == 2 ? "stereo" : "mono")}{(loops ? ", loops" : "")}, peak {peak:0.00}");
        }
        return ok;
    }

    static SoundClip Build(string name, Func<SynthBuffer> make)
    {
        var buffer = make();
        return SoundClip.FromSamples(name, buffer.Interleaved(), buffer.Stereo ? 2 : 1, SynthBuffer.Rate);
    }

    /// <summary>The clip made for <paramref name="name"/> (made now if it was not yet).</summary>
    public static SoundClip? Clip(string name)
    {
        EnsureRegistered();
        SoundClip? c;
        lock (Gate) Clips.TryGetValue(name, out c);
        _ = c?.Samples;
        return c;
    }
}
