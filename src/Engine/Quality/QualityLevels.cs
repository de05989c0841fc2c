namespace Kiln.Quality;

/// <summary>What a renderer reads from a quality level.</summary>
/// <param name="Name">Shown name ("Very Low" ... "Ultra").</param>
/// <param name="MsaaSamples">Multisample anti-aliasing samples: 0 (off), 2, 4 or 8.</param>
/// <param name="Shadows">Whether lights cast shadows.</param>
/// <param name="ShadowResolution">Shadow map size in pixels.</param>
/// <param name="RenderScale">Fraction of the window resolution the 3D view is drawn at.</param>
/// <param name="MaxPointLights">Point lights lit per frame (the nearest ones).</param>
/// <param name="DrawDistance">Far clipping distance in metres.</param>
/// <param name="VSync">Wait for the display's refresh.</param>
/// <param name="ShadowDistance">Metres in front of the camera that shadows cover.</param>
/// <param name="DetailDistanceScale">Multiplies the distances at which detail levels switch to simpler meshes.</param>
public sealed record QualityPreset(string Name, int MsaaSamples, bool Shadows, int ShadowResolution, float RenderScale,
    int MaxPointLights, float DrawDistance, bool VSync, float ShadowDistance = 40f, float DetailDistanceScale = 1f);

/// <summary>
/// The named quality levels, lowest first, and the current one. Lowering at the lowest level or raising at the
/// highest changes nothing. <see cref="Changed"/> is raised after every real change.
/// </summary>
public static class QualityLevels
{
    public static readonly IReadOnlyList<QualityPreset> StandardPresets = new[]
    {
        new QualityPreset("Very Low", 0, false, 512, 0.5f, 1, 60f, true, 25f, 0.5f),
        new QualityPreset("Low", 0, false, 1024, 0.75f, 2, 100f, true, 30f, 0.7f),
        new QualityPreset("Medium", 0, false, 1024, 1f, 4, 150f, true, 35f, 1f),
        new QualityPreset("High", 0, true, 1024, 1f, 8, 250f, true, 40f, 1.25f),
        new QualityPreset("Very High", 4, true, 2048, 1f, 8, 400f, true, 55f, 1.5f),
        new QualityPreset("Ultra", 4, true, 4096, 1f, 8, 800f, true, 70f, 2f),
    };

    /// <summary>The level a fresh engine starts at ("High").</summary>
    public const int StandardDefault = 3;

    static IReadOnlyList<QualityPreset> _presets = StandardPresets;
    static int _default = StandardDefault;
    static int _current = StandardDefault;

    static QualityLevels() =>
        EngineReset.Register(() => { _presets = StandardPresets; _default = StandardDefault; _current = StandardDefault; Changed = null; });

    public static IReadOnlyList<QualityPreset> Presets => _presets;
    public static IEnumerable<string> Names => _presets.Select(p => p.Name);
    public static int Count => _presets.Count;
    public static int CurrentIndex => _current;
    public static QualityPreset Current => _presets[_current];
    public static string CurrentName => Current.Name;

    /// <summary>Raised with the new level after it changes.</summary>
    public static event Action<QualityPreset>? Changed;

    /// <summary>Replaces the levels (project content). An empty list is refused with a log line.</summary>
    public static void Configure(IEnumerable<QualityPreset> presets, int defaultIndex)
    {
        var list = presets?.Where(p => p != null).ToList() ?? new List<QualityPreset>();
        if (list.Count == 0)
        {
            Log.Warning("No quality levels given; the standard ones stay.");
            return;
        }
        _presets = list;
        _default = Math.Clamp(defaultIndex, 0, list.Count - 1);
        SetLevelInternal(_default, force: true);
    }

    /// <summary>One level down; false (and no change) at the lowest.</summary>
    public static bool Lower() => _current > 0 && SetLevelInternal(_current - 1, false);

    /// <summary>One level up; false (and no change) at the highest.</summary>
    public static bool Raise() => _current < _presets.Count - 1 && SetLevelInternal(_current + 1, false);

    /// <summary>Sets the level by index; an index outside the levels is logged and clamped.</summary>
    public static bool SetLevel(int index)
    {
        if (index < 0 || index >= _presets.Count)
        {
            Log.Warning($"Quality level {index} does not exist (0 to {_presets.Count - 1}); using the nearest.");
            index = Math.Clamp(index, 0, _presets.Count - 1);
        }
        return SetLevelInternal(index, false);
    }

    /// <summary>Sets the level by name (case and spaces ignored: "veryhigh" finds "Very High"); an unknown name is logged and changes nothing.</summary>
    public static bool SetLevel(string name)
    {
        int i = IndexOf(name);
        if (i >= 0) return SetLevelInternal(i, false);
        Log.Warning($"There is no quality level named '{name}'; it stays at {CurrentName}.");
        return false;
    }

    /// <summary>The index of the level called <paramref name="name"/> (case and spaces ignored), or -1.</summary>
    public static int IndexOf(string? name) => IndexOf(_presets, name);

    /// <summary>The index in <paramref name="presets"/> of the level called <paramref name="name"/> (case and spaces ignored), or -1.</summary>
    public static int IndexOf(IReadOnlyList<QualityPreset> presets, string? name)
    {
        static string Key(string s) => new string(s.Where(c => !char.IsWhiteSpace(c)).ToArray()).ToLowerInvariant();
        if (string.IsNullOrWhiteSpace(name)) return -1;
        string k = Key(name);
        for (int i = 0; i < presets.Count; i++)
            if (Key(presets[i].Name) == k) return i;
        return -1;
    }

    /// <summary>Key of the player's chosen level (its name) in the key-value store.</summary>
    public const string SettingKey = "QualityLevel";

    /// <summary>The level the player chose and kept, or null when none is stored (or it names no level).</summary>
    public static string? StoredName
    {
        get
        {
            var name = SettingsStore.GetString(SettingKey, "");
            return IndexOf(name) >= 0 ? _presets[IndexOf(name)].Name : null;
        }
    }

    /// <summary>Keeps the current level as the player's choice.</summary>
    public static void StoreCurrent() => SettingsStore.SetString(SettingKey, CurrentName);

    static bool SetLevelInternal(int index, bool force)
    {
        if (index == _current && !force) return false;
        _current = index;
        var handlers = Changed;
        if (handlers != null)
        {
            foreach (Action<QualityPreset> h in handlers.GetInvocationList())
            {
                try { h(Current); }
                catch (Exception e) { Log.Error("A quality change handler failed: " + e); }
            }
        }
        return true;
    }
}
