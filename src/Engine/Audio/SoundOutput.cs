namespace Kiln.Audio;

/// <summary>One sound being played: a source's clip, or a one-shot on a source.</summary>
public sealed class SoundVoice
{
    static int _nextId;

    static SoundVoice() => EngineReset.Register(() => _nextId = 0);

    internal SoundVoice(SoundSource? source, SoundClip clip, bool loop, bool oneShot, float volumeScale)
    {
        Id = ++_nextId;
        Source = source;
        Clip = clip;
        Loop = loop;
        OneShot = oneShot;
        VolumeScale = volumeScale;
    }

    public int Id { get; }
    public SoundSource? Source { get; }
    public SoundClip Clip { get; }
    public bool Loop { get; internal set; }
    public bool OneShot { get; }
    /// <summary>Extra scale of a one-shot's volume.</summary>
    public float VolumeScale { get; }
    /// <summary>Playback position in seconds.</summary>
    public double Time { get; internal set; }
    /// <summary>The gain the backend should play at (source volume x group volumes x master volume).</summary>
    public float Gain { get; internal set; }
    public float Pitch { get; internal set; } = 1f;
    /// <summary>Paused by its source.</summary>
    public bool Paused { get; internal set; }
    /// <summary>Paused as the backend sees it: by its source, by the global pause, or by the application pause.</summary>
    public bool EffectivelyPaused { get; internal set; }
    public bool Finished { get; internal set; }

    /// <summary>Slot for the backend's own object (a playing sound or stream).</summary>
    public object? BackendData { get; set; }

    public override string ToString() => $"Voice({Id}, {Clip.Name}, {Time:0.###} s{(Paused ? ", paused" : "")})";
}

/// <summary>
/// What plays the voices: the desktop backend plays them through the sound card; the engine's model keeps their
/// state and time, and tells the backend of every change.
/// </summary>
public interface IAudioBackend
{
    /// <summary>A voice starts at <see cref="SoundVoice.Time"/> with its gain, pitch and loop flag.</summary>
    void Start(SoundVoice voice);
    void Stop(SoundVoice voice);
    void SetPaused(SoundVoice voice, bool paused);
    void SetGain(SoundVoice voice, float gain);
    void SetPitch(SoundVoice voice, float pitch);
    void SetLoop(SoundVoice voice, bool loop);
    void Seek(SoundVoice voice, double seconds);
    /// <summary>Once per frame after the model advanced (streams refill their buffers here).</summary>
    void Update() { }
    /// <summary>Length in seconds of a sound file, or -1 when unknown.</summary>
    double ProbeLength(string path) => -1;
}

/// <summary>
/// Plays nothing and keeps what it was told (playing voices, gains, pauses) for tests and headless runs.
/// Playback time is advanced by the engine's model, so loops wrap and one-shots finish without sound.
/// </summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public readonly Dictionary<int, (SoundVoice Voice, float Gain, bool Paused)> Playing = new();
    public int StartCount { get; private set; }

    public void Start(SoundVoice v) { StartCount++; Playing[v.Id] = (v, v.Gain, v.EffectivelyPaused); }
    public void Stop(SoundVoice v) => Playing.Remove(v.Id);
    public void SetPaused(SoundVoice v, bool paused) { if (Playing.TryGetValue(v.Id, out var e)) Playing[v.Id] = e with { Paused = paused }; }
    public void SetGain(SoundVoice v, float gain) { if (Playing.TryGetValue(v.Id, out var e)) Playing[v.Id] = e with { Gain = gain }; }
    public void SetPitch(SoundVoice v, float pitch) { }
    public void SetLoop(SoundVoice v, bool loop) { }
    public void Seek(SoundVoice v, double seconds) { }
}

/// <summary>
/// The listening end: the master volume, the global pause that holds every source at once, the backend, and the
/// voices playing. Voices advance in real time (the game's time scale does not slow sound down).
/// </summary>
public static class SoundOutput
{
    static readonly List<SoundVoice> _voices = new();
    static IAudioBackend _backend = new NullAudioBackend();
    static float _volume = 1f;
    static bool _paused;

    static SoundOutput() => EngineReset.Register(ResetState);

    /// <summary>The backend in use; setting null installs a fresh <see cref="NullAudioBackend"/>.</summary>
    public static IAudioBackend Backend
    {
        get => _backend;
        set
        {
            foreach (var v in _voices) Call(() => _backend.Stop(v));
            _backend = value ?? new NullAudioBackend();
            foreach (var v in _voices) { Refresh(v, force: true); Call(() => _backend.Start(v)); }
        }
    }

    /// <summary>Master linear gain 0..1.</summary>
    public static float Volume
    {
        get => _volume;
        set { if (float.IsFinite(value)) { _volume = Math.Clamp(value, 0f, 1f); RefreshAll(); } }
    }

    /// <summary>
    /// Pauses every source at once (sources set to ignore it go on); clearing it resumes them where they were.
    /// Sources keep reporting that they are playing while held.
    /// </summary>
    public static bool Paused
    {
        get => _paused;
        set { if (_paused != value) { _paused = value; RefreshAll(); } }
    }

    public static IReadOnlyList<SoundVoice> Voices => _voices;

    internal static SoundVoice? StartVoice(SoundSource? source, SoundClip clip, bool loop, bool oneShot, float volumeScale, double startTime)
    {
        var v = new SoundVoice(source, clip, loop, oneShot, volumeScale) { Time = Math.Max(0, startTime) };
        EngineLoop.GetSystem<AudioSystem>();
        _voices.Add(v);
        Refresh(v, force: true);
        Call(() => _backend.Start(v));
        return v;
    }

    internal static void StopVoice(SoundVoice? v)
    {
        if (v == null || !_voices.Remove(v)) return;
        v.Finished = true;
        Call(() => _backend.Stop(v));
    }

    internal static void Refresh(SoundVoice v, bool force = false)
    {
        var s = v.Source;
        float gain = v.VolumeScale;
        bool paused = v.Paused;
        float pitch = 1f;
        if (s != null)
        {
            gain *= s.Mute ? 0f : s.Volume;
            if (s.Output != null) gain *= s.Output.EffectiveGain;
            if (!s.IgnoreGlobalPause) paused |= _paused || EngineLoop.ApplicationPaused;
            pitch = s.Pitch;
        }
        else paused |= _paused || EngineLoop.ApplicationPaused;
        gain *= _volume;
        if (force || gain != v.Gain) { v.Gain = gain; if (!force) Call(() => _backend.SetGain(v, gain)); }
        if (force || paused != v.EffectivelyPaused) { v.EffectivelyPaused = paused; if (!force) Call(() => _backend.SetPaused(v, paused)); }
        if (force || pitch != v.Pitch) { v.Pitch = pitch; if (!force) Call(() => _backend.SetPitch(v, pitch)); }
    }

    internal static void RefreshAll()
    {
        foreach (var v in _voices.ToArray()) Refresh(v);
    }

    internal static void SeekVoice(SoundVoice v, double t)
    {
        v.Time = t;
        Call(() => _backend.Seek(v, t));
    }

    internal static void SetVoiceLoop(SoundVoice v, bool loop)
    {
        if (v.Loop == loop) return;
        v.Loop = loop;
        Call(() => _backend.SetLoop(v, loop));
    }

    /// <summary>Advances every voice by <paramref name="realDelta"/> seconds; loops wrap, others finish at their end.</summary>
    internal static void Advance(float realDelta)
    {
        for (int i = 0; i < _voices.Count; i++)
        {
            var v = _voices[i];
            Refresh(v);
            if (v.EffectivelyPaused) continue;
            v.Time += realDelta * v.Pitch;
            double len = v.Clip.Length;
            if (len < 0) continue; // unknown length: plays until stopped
            if (v.Time < len) continue;
            if (v.Loop && len > 0)
            {
                v.Time %= len;
                continue;
            }
            _voices.RemoveAt(i);
            i--;
            v.Finished = true;
            v.Time = len;
            Call(() => _backend.Stop(v));
            v.Source?.VoiceFinished(v);
        }
        Call(() => _backend.Update());
    }

    static void Call(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Error("The audio backend failed: " + e.Message); }
    }

    static void ResetState()
    {
        foreach (var v in _voices.ToArray()) StopVoice(v);
        _voices.Clear();
        _paused = false;
        _volume = 1f;
    }
}

/// <summary>Advances playing sounds at the start of every frame, by the frame's real (unscaled) time.</summary>
public sealed class AudioSystem : IEngineSystem
{
    public FramePhase Phase => FramePhase.EarlyFrame;
    public int Order => -10;
    public void Run() => SoundOutput.Advance(GameClock.UnscaledDeltaTime);
}
