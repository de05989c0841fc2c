using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kiln.Audio;
using Rl = Raylib_cs;

namespace Kiln.Desktop.Audio;

/// <summary>
/// Plays the engine's voices through raylib's sound device. Clips held in memory are mixed by a
/// <see cref="VoiceMixer"/> into one stereo stream that the device pulls from its own thread, so sound keeps
/// flowing through long frames. Clips played from a file are streamed from disk, one raylib music stream each,
/// and topped up in <see cref="Update"/> once per frame.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    public const int OutputRate = 44100;

    /// <summary>Frames per half-buffer of a file stream (about 0.37 s at 44.1 kHz): enough to ride out a slow frame.</summary>
    const int FileStreamFrames = 16384;

    // The device thread reaches the mixer through here (the stream callback carries no state of its own).
    static volatile VoiceMixer? _deviceMixer;
    static long _framesPulled;

    readonly VoiceMixer _mixer = new(OutputRate);
    readonly Dictionary<int, FileVoice> _files = new();
    readonly HashSet<string> _badFiles = new(StringComparer.Ordinal);
    Rl.AudioStream _stream;
    bool _open, _ownsDevice;

    sealed class FileVoice
    {
        public Rl.Music Music;
        public bool Paused;
    }

    RaylibAudioBackend() { }

    /// <summary>The mixer behind the device stream (tests and diagnostics).</summary>
    public VoiceMixer Mixer => _mixer;

    /// <summary>Seconds of mix the device has taken since it opened.</summary>
    public static double SecondsPulled => Interlocked.Read(ref _framesPulled) / (double)OutputRate;

    /// <summary>
    /// Opens the default sound device and the mixing stream on it. Null when there is no device (no sound card,
    /// no sound server); the reason is left in <paramref name="problem"/> and nothing is logged here.
    /// </summary>
    public static RaylibAudioBackend? TryOpen(out string problem)
    {
        problem = "";
        // Another part of the program (a video player) may have opened the device already; share it then.
        bool owns = !Rl.Raylib.IsAudioDeviceReady();
        if (owns)
        {
            using (QuietNativeErrors.Begin()) Rl.Raylib.InitAudioDevice();
            if (!Rl.Raylib.IsAudioDeviceReady())
            {
                problem = "no sound device could be opened";
                return null;
            }
        }
        var b = new RaylibAudioBackend { _ownsDevice = owns };
        Rl.Raylib.SetAudioStreamBufferSizeDefault(FileStreamFrames);
        b._stream = Rl.Raylib.LoadAudioStream(OutputRate, 32, 2);
        if (!Rl.Raylib.IsAudioStreamValid(b._stream))
        {
            if (owns) Rl.Raylib.CloseAudioDevice();
            problem = "the sound device took no output stream";
            return null;
        }
        _deviceMixer = b._mixer;
        Rl.Raylib.SetAudioStreamCallback(b._stream, &FillFromMixer);
        Rl.Raylib.SetAudioStreamVolume(b._stream, 1f);
        Interlocked.Exchange(ref _framesPulled, 0);
        Rl.Raylib.PlayAudioStream(b._stream);
        b._open = true;
        Log.Info($"Sound on: voices mixed at {OutputRate} Hz stereo on the default device.");
        return b;
    }

    /// <summary>Runs on the device's thread: the next block of the mix, or silence.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void FillFromMixer(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * 2);
        Interlocked.Add(ref _framesPulled, frames);
        try
        {
            var mixer = _deviceMixer;
            if (mixer != null) mixer.Render(output);
            else output.Clear();
        }
        catch
        {
            // Nothing may escape into the device thread; a failed block is silence.
            output.Clear();
        }
    }

    public void Start(SoundVoice voice)
    {
        if (!_open) return;
        var clip = voice.Clip;
        if (clip.Samples != null)
        {
            _mixer.Start(voice.Id, clip, voice.Time, voice.Gain, voice.Pitch, voice.Loop, voice.EffectivelyPaused);
            return;
        }
        if (clip.FilePath == null || !clip.IsValid) return;
        StopFile(voice.Id);
        var music = Rl.Raylib.LoadMusicStream(clip.FilePath);
        if (!Rl.Raylib.IsMusicValid(music))
        {
            if (_badFiles.Add(clip.FilePath)) Log.Warning($"Sound file '{clip.FilePath}' could not be decoded; '{clip.Name}' stays silent.");
            return;
        }
        music.Looping = voice.Loop;
        Rl.Raylib.SetMusicVolume(music, voice.Gain);
        Rl.Raylib.SetMusicPitch(music, Math.Max(0.01f, voice.Pitch));
        Rl.Raylib.PlayMusicStream(music);
        if (voice.Time > 0) Rl.Raylib.SeekMusicStream(music, (float)voice.Time);
        var f = new FileVoice { Music = music };
        if (voice.EffectivelyPaused)
        {
            Rl.Raylib.PauseMusicStream(music);
            f.Paused = true;
        }
        _files[voice.Id] = f;
    }

    public void Stop(SoundVoice voice)
    {
        if (!_open) return;
        if (voice.Clip.Samples != null)
        {
            // The game's clock says a one-shot is over: let the last few samples it still holds play out.
            bool atEnd = !voice.Loop && voice.Clip.Length >= 0 && voice.Time >= voice.Clip.Length;
            _mixer.Stop(voice.Id, atEnd);
        }
        else StopFile(voice.Id);
    }

    public void SetPaused(SoundVoice voice, bool paused)
    {
        if (!_open) return;
        _mixer.SetPaused(voice.Id, paused);
        if (_files.TryGetValue(voice.Id, out var f) && f.Paused != paused)
        {
            if (paused) Rl.Raylib.PauseMusicStream(f.Music);
            else Rl.Raylib.ResumeMusicStream(f.Music);
            f.Paused = paused;
        }
    }

    public void SetGain(SoundVoice voice, float gain)
    {
        if (!_open) return;
        _mixer.SetGain(voice.Id, gain);
        if (_files.TryGetValue(voice.Id, out var f)) Rl.Raylib.SetMusicVolume(f.Music, Math.Clamp(gain, 0f, 1f));
    }

    public void SetPitch(SoundVoice voice, float pitch)
    {
        if (!_open) return;
        _mixer.SetPitch(voice.Id, pitch);
        if (_files.TryGetValue(voice.Id, out var f))
        {
            // A stream cannot stand still at pitch 0; hold it paused instead.
            if (pitch <= 0f) { if (!f.Paused) Rl.Raylib.PauseMusicStream(f.Music); }
            else
            {
                Rl.Raylib.SetMusicPitch(f.Music, pitch);
                if (!f.Paused && !voice.EffectivelyPaused) Rl.Raylib.ResumeMusicStream(f.Music);
            }
        }
    }

    public void SetLoop(SoundVoice voice, bool loop)
    {
        if (!_open) return;
        _mixer.SetLoop(voice.Id, loop);
        if (_files.TryGetValue(voice.Id, out var f)) f.Music.Looping = loop;
    }

    public void Seek(SoundVoice voice, double seconds)
    {
        if (!_open) return;
        _mixer.Seek(voice.Id, seconds);
        if (_files.TryGetValue(voice.Id, out var f)) Rl.Raylib.SeekMusicStream(f.Music, (float)Math.Max(0, seconds));
    }

    /// <summary>Tops up the file streams; the memory mix needs nothing here (the device pulls it).</summary>
    public void Update()
    {
        if (!_open) return;
        foreach (var f in _files.Values) Rl.Raylib.UpdateMusicStream(f.Music);
    }

    public double ProbeLength(string path)
    {
        if (!_open || string.IsNullOrEmpty(path) || !File.Exists(path)) return -1;
        var music = Rl.Raylib.LoadMusicStream(path);
        if (!Rl.Raylib.IsMusicValid(music)) return -1;
        double length = Rl.Raylib.GetMusicTimeLength(music);
        Rl.Raylib.UnloadMusicStream(music);
        return length > 0 ? length : -1;
    }

    void StopFile(int id)
    {
        if (!_files.Remove(id, out var f)) return;
        Rl.Raylib.StopMusicStream(f.Music);
        Rl.Raylib.UnloadMusicStream(f.Music);
    }

    /// <summary>Stops every sound and closes the device.</summary>
    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        foreach (var id in _files.Keys.ToArray()) StopFile(id);
        Rl.Raylib.StopAudioStream(_stream);
        Rl.Raylib.UnloadAudioStream(_stream);
        if (ReferenceEquals(_deviceMixer, _mixer)) _deviceMixer = null;
        _mixer.Clear();
        if (_ownsDevice) Rl.Raylib.CloseAudioDevice();
        Log.Info($"Sound off: the device played {SecondsPulled:0.0} s of mix.");
    }
}

/// <summary>
/// Keeps the native sound libraries' own complaints (ALSA prints a page of them on a machine without a sound card)
/// off the console while the device is probed; the backend writes one line of its own instead. Linux only; when the
/// standard error cannot be redirected, nothing changes.
/// </summary>
static class QuietNativeErrors
{
    [DllImport("libc", EntryPoint = "dup")] static extern int Dup(int fd);
    [DllImport("libc", EntryPoint = "dup2")] static extern int Dup2(int from, int to);
    [DllImport("libc", EntryPoint = "close")] static extern int Close(int fd);
    [DllImport("libc", EntryPoint = "open")] static extern int Open([MarshalAs(UnmanagedType.LPStr)] string path, int flags);

    public readonly struct Scope : IDisposable
    {
        readonly int _saved;
        public Scope(int saved) { _saved = saved; }
        public void Dispose()
        {
            if (_saved < 0) return;
            try
            {
                Dup2(_saved, 2);
                Close(_saved);
            }
            catch (Exception) { /* nothing more to do */ }
        }
    }

    public static Scope Begin()
    {
        if (!OperatingSystem.IsLinux()) return new Scope(-1);
        try
        {
            Console.Error.Flush();
            int devNull = Open("/dev/null", 1 /* O_WRONLY */);
            if (devNull < 0) return new Scope(-1);
            int saved = Dup(2);
            if (saved < 0 || Dup2(devNull, 2) < 0)
            {
                Close(devNull);
                if (saved >= 0) Close(saved);
                return new Scope(-1);
            }
            Close(devNull);
            return new Scope(saved);
        }
        catch (Exception) { return new Scope(-1); }
    }
}
