namespace Kiln.Audio;

/// <summary>
/// A set of named groups that sources are routed to ("Music", "SFX"), each with a volume, nested under a master group,
/// and parameters exposed by name ("MusicVolume", "SFXVolume") that set a group's volume.
/// Volumes are linear gains from 0 (silent) to 1 (full): a settings slider's value goes straight in.
/// </summary>
public sealed class Mixer
{
    readonly Dictionary<string, MixerGroup> _groups = new(StringComparer.Ordinal);
    readonly Dictionary<string, MixerGroup> _exposed = new(StringComparer.Ordinal);
    readonly HashSet<string> _warned = new();

    public Mixer(string name = "Mixer")
    {
        Name = name;
        Master = new MixerGroup(this, "Master", null);
        _groups[Master.Name] = Master;
    }

    public string Name { get; }
    public MixerGroup Master { get; }
    public IEnumerable<MixerGroup> Groups => _groups.Values;
    public IEnumerable<string> ExposedParameters => _exposed.Keys;

    /// <summary>Adds a group under <paramref name="parent"/> (the master when null), or returns the one with that name.</summary>
    public MixerGroup AddGroup(string name, MixerGroup? parent = null)
    {
        if (_groups.TryGetValue(name, out var g)) return g;
        g = new MixerGroup(this, name, parent ?? Master);
        _groups[name] = g;
        return g;
    }

    public MixerGroup? FindGroup(string name) => _groups.TryGetValue(name, out var g) ? g : null;

    /// <summary>Makes <paramref name="group"/>'s volume settable through the parameter <paramref name="parameter"/>.</summary>
    public void ExposeVolume(string parameter, MixerGroup group)
    {
        if (group.Mixer != this) throw new ArgumentException("The group belongs to another mixer.", nameof(group));
        _exposed[parameter] = group;
    }

    /// <summary>
    /// Sets an exposed parameter to a linear gain (clamped to 0..1). An unknown name or a value that is not a number
    /// is logged (once per name) and changes nothing; the result says whether the value was taken.
    /// </summary>
    public bool SetFloat(string parameter, float value)
    {
        if (parameter == null || !_exposed.TryGetValue(parameter, out var g))
        {
            if (_warned.Add("name:" + parameter)) Log.Warning($"Mixer '{Name}' has no exposed parameter '{parameter}'; nothing set.");
            return false;
        }
        if (!float.IsFinite(value))
        {
            if (_warned.Add("value:" + parameter)) Log.Warning($"Mixer '{Name}': {value} is no volume for '{parameter}'; kept {g.Volume}.");
            return false;
        }
        g.Volume = value;
        return true;
    }

    public bool GetFloat(string parameter, out float value)
    {
        if (parameter != null && _exposed.TryGetValue(parameter, out var g)) { value = g.Volume; return true; }
        value = 0;
        return false;
    }

    /// <summary>A mixer with groups "Music" and "SFX" exposed as "MusicVolume" and "SFXVolume".</summary>
    public static Mixer CreateGameMixer()
    {
        var m = new Mixer("GameMixer");
        m.ExposeVolume("MusicVolume", m.AddGroup("Music"));
        m.ExposeVolume("SFXVolume", m.AddGroup("SFX"));
        return m;
    }

    public override string ToString() => $"Mixer({Name})";
}

/// <summary>A mixer channel: sources routed here are scaled by its volume and those of its parents.</summary>
public sealed class MixerGroup
{
    float _volume = 1f;

    internal MixerGroup(Mixer mixer, string name, MixerGroup? parent)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
    }

    public Mixer Mixer { get; }
    public string Name { get; }
    public MixerGroup? Parent { get; }

    /// <summary>Linear gain 0..1 (clamped; not-a-number is ignored).</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            if (!float.IsFinite(value)) return;
            _volume = Math.Clamp(value, 0f, 1f);
            SoundOutput.RefreshAll();
        }
    }

    /// <summary>This group's volume times its parents'.</summary>
    public float EffectiveGain
    {
        get
        {
            float g = 1f;
            for (var p = this; p != null; p = p.Parent) g *= p._volume;
            return g;
        }
    }

    public override string ToString() => $"MixerGroup({Mixer.Name}/{Name})";
}
