namespace Kiln.Audio;

/// <summary>
/// Plays a clip on its object. <see cref="Volume"/> is a linear gain 0..1, scaled further by the
/// <see cref="Output"/> mixer group and <see cref="SoundOutput.Volume"/>. <see cref="Play"/> starts the clip from the
/// beginning (cutting off what it was playing); <see cref="PlayOneShot"/> plays a clip over it that
/// <see cref="Stop"/> also ends. Disabling the component or its object stops it. Playing without a clip, or with a
/// clip whose file is missing, logs once and does nothing.
/// </summary>
public sealed class SoundSource : Component
{
    SoundClip? _clip;
    SoundVoice? _main;
    readonly List<SoundVoice> _oneShots = new();
    float _volume = 1f, _pitch = 1f;
    bool _loop, _mute, _ignorePause;
    MixerGroup? _output;
    bool _warnedNoClip;
    readonly HashSet<SoundClip> _warnedInvalid = new();

    public SoundClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            _warnedNoClip = false;
            // A new clip replaces the one playing.
            if (_main != null) { SoundOutput.StopVoice(_main); _main = null; }
        }
    }

    public bool Loop
    {
        get => _loop;
        set { _loop = value; if (_main != null) SoundOutput.SetVoiceLoop(_main, value); }
    }

    /// <summary>Linear gain 0..1 (clamped).</summary>
    public float Volume
    {
        get => _volume;
        set { if (float.IsFinite(value)) { _volume = Math.Clamp(value, 0f, 1f); RefreshVoices(); } }
    }

    /// <summary>Playback speed (and pitch); 0 holds the sound; clamped to 0..3.</summary>
    public float Pitch
    {
        get => _pitch;
        set { if (float.IsFinite(value)) { _pitch = Math.Clamp(value, 0f, 3f); RefreshVoices(); } }
    }

    public bool Mute { get => _mute; set { _mute = value; RefreshVoices(); } }

    /// <summary>The mixer group this source is routed to (null: straight to the master output).</summary>
    public MixerGroup? Output { get => _output; set { _output = value; RefreshVoices(); } }

    /// <summary>When set, the global pause (<see cref="SoundOutput.Paused"/>) does not hold this source.</summary>
    public bool IgnoreGlobalPause { get => _ignorePause; set { _ignorePause = value; RefreshVoices(); } }

    /// <summary>Starts playing when the component becomes enabled.</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>True while the main clip plays (also while held by the global pause), false once paused, stopped or finished.</summary>
    public bool IsPlaying => _main != null && !_main.Paused;

    public bool IsPaused => _main != null && _main.Paused;

    /// <summary>True while the clip or any one-shot is sounding.</summary>
    public bool IsSounding => IsPlaying || _oneShots.Count > 0;

    /// <summary>Position of the main clip in seconds; setting it seeks (clamped to the clip).</summary>
    public double Time
    {
        get => _main?.Time ?? 0;
        set
        {
            if (_main == null || !double.IsFinite(value)) return;
            double len = _main.Clip.Length;
            SoundOutput.SeekVoice(_main, len >= 0 ? Math.Clamp(value, 0, len) : Math.Max(0, value));
        }
    }

    /// <summary>The voices of this source that are sounding (the clip and one-shots).</summary>
    public IEnumerable<SoundVoice> Voices => _main == null ? _oneShots : _oneShots.Prepend(_main);

    protected override void OnEnabled()
    {
        if (PlayOnEnable) Play();
    }

    protected override void OnDisabled() => Stop();

    protected override void OnDestroyed() => Stop();

    bool Playable(SoundClip? clip, bool main)
    {
        if (clip == null)
        {
            if (main && !_warnedNoClip) { _warnedNoClip = true; Log.Warning($"Sound source on '{Object?.Name}' has no clip; nothing played."); }
            else if (!main) Log.Warning($"Sound source on '{Object?.Name}' was asked to play no clip; nothing played.");
            return false;
        }
        if (!clip.IsValid)
        {
            if (_warnedInvalid.Add(clip)) Log.Warning($"Sound '{clip.Name}' on '{Object?.Name}' cannot be played (its file is missing or unreadable).");
            return false;
        }
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"Sound source on '{Object?.Name}' is not active; '{clip.Name}' not played.");
            return false;
        }
        return true;
    }

    /// <summary>Plays the clip from the start, cutting off what it was playing.</summary>
    public void Play()
    {
        if (_main != null) { SoundOutput.StopVoice(_main); _main = null; }
        if (!Playable(_clip, true)) return;
        _main = SoundOutput.StartVoice(this, _clip!, _loop, false, 1f, 0);
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever this source plays, at <paramref name="volumeScale"/> of its volume.</summary>
    public void PlayOneShot(SoundClip? clip, float volumeScale = 1f)
    {
        if (!Playable(clip, false)) return;
        if (!float.IsFinite(volumeScale)) volumeScale = 1f;
        var v = SoundOutput.StartVoice(this, clip!, false, true, Math.Clamp(volumeScale, 0f, 1f), 0);
        if (v != null) _oneShots.Add(v);
    }

    /// <summary>Stops the clip and every one-shot.</summary>
    public void Stop()
    {
        if (_main != null) { SoundOutput.StopVoice(_main); _main = null; }
        foreach (var v in _oneShots.ToArray()) SoundOutput.StopVoice(v);
        _oneShots.Clear();
    }

    /// <summary>Holds the clip and one-shots where they are.</summary>
    public void Pause()
    {
        foreach (var v in Voices) v.Paused = true;
        RefreshVoices();
    }

    /// <summary>Goes on from where <see cref="Pause"/> held it.</summary>
    public void Resume()
    {
        foreach (var v in Voices) v.Paused = false;
        RefreshVoices();
    }

    void RefreshVoices()
    {
        foreach (var v in Voices.ToArray()) SoundOutput.Refresh(v);
    }

    internal void VoiceFinished(SoundVoice v)
    {
        if (ReferenceEquals(v, _main)) _main = null;
        else _oneShots.Remove(v);
    }
}
