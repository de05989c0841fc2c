using Kiln.Audio;

namespace Kiln.Desktop.Audio;

/// <summary>
/// Puts the desktop's sound on: opens the device and installs its backend in <see cref="SoundOutput"/>, or, when
/// the machine has no sound device, says so in one log line and leaves the null backend in place, so every voice is
/// still tracked (loops wrap, one-shots end) and the game plays on silently.
/// </summary>
public static class DesktopAudio
{
    /// <summary>Opens raylib's sound device.</summary>
    public static IAudioBackend Open() => Install(() =>
    {
        var b = RaylibAudioBackend.TryOpen(out var problem);
        return (b, problem);
    });

    /// <summary>
    /// Installs what <paramref name="open"/> gives. No backend (with the reason why), or a failure while opening
    /// (a missing native library, say), installs a <see cref="NullAudioBackend"/> and logs one line.
    /// </summary>
    public static IAudioBackend Install(Func<(IAudioBackend? Backend, string Problem)> open)
    {
        IAudioBackend? backend;
        string problem;
        try { (backend, problem) = open(); }
        catch (Exception e)
        {
            backend = null;
            problem = e.Message;
        }
        if (backend == null)
        {
            Log.Warning($"Sound is off: {(string.IsNullOrWhiteSpace(problem) ? "no sound device" : problem)}. The game runs silently.");
            backend = new NullAudioBackend();
        }
        SoundOutput.Backend = backend;
        return backend;
    }

    /// <summary>Stops every sound, puts the null backend back and closes the device if <paramref name="backend"/> holds one.</summary>
    public static void Close(IAudioBackend? backend)
    {
        if (backend == null) return;
        if (ReferenceEquals(SoundOutput.Backend, backend)) SoundOutput.Backend = new NullAudioBackend();
        try { (backend as IDisposable)?.Dispose(); }
        catch (Exception e) { Log.Warning("Closing the sound device failed: " + e.Message); }
    }
}
