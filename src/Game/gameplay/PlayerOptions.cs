using System.Globalization;
using Kiln;
using Kiln.Player;
using Kiln.UI;

namespace Tarn.Gameplay;

/// <summary>The player's comfort and display settings (the save file keeps none of these).</summary>
public sealed record OptionValues
{
    public float FieldOfView { get; init; } = PlayerOptions.DefaultFieldOfView;
    /// <summary>Camera motion that is not the player's own: the opening camera move.</summary>
    public bool CameraMotion { get; init; } = true;
    public float InterfaceScale { get; init; } = 1f;
    /// <summary>Cues shown by a shape or a word as well as by colour (the crosshair on a target).</summary>
    public bool ColourSafe { get; init; }
    public bool InvertY { get; init; }
    public bool Fullscreen { get; init; }
    /// <summary>Window size asked for; 0 x 0 keeps the size the window opened with.</summary>
    public int Width { get; init; }
    public int Height { get; init; }
    public bool VSync { get; init; } = true;
    /// <summary>Frames per second at most; 0 for no cap of the player's own.</summary>
    public int FrameCap { get; init; }
}

/// <summary>
/// Reads the player's settings from the engine's key-value store ("options.NAME"), keeps them in
/// <see cref="Current"/> and applies them to the engine: interface scale to every canvas, invert Y to every
/// first-person camera, vsync, frame cap, fullscreen and window size to the display (the quality level keeps its own entry). The field of view and
/// the camera motion are read by the gameplay scene. An entry that is not of its kind or out of its range is
/// dropped with one log line and its default used. Only what the player has set is written, so a store without
/// entries leaves everything as the game starts it.
/// </summary>
public static class PlayerOptions
{
    public const string Prefix = "options.";
    public const float DefaultFieldOfView = 62f, MinFieldOfView = 60f, MaxFieldOfView = 100f;
    public const float MinInterfaceScale = 0.9f, MaxInterfaceScale = 1.5f;
    public static readonly int[] FrameCaps = { 0, 30, 60, 120, 144, 240 };

    static OptionValues _current = new();
    static string? _loadedFrom;

    static PlayerOptions()
    {
        EngineReset.Register(() => { _current = new OptionValues(); _loadedFrom = null; Changed = null; });
        AppInfo.DataFolderChanged += () => _loadedFrom = null;
    }

    /// <summary>Raised after <see cref="Set"/> changed the values.</summary>
    public static event Action<OptionValues>? Changed;

    public static OptionValues Current
    {
        get { Ensure(); return _current; }
    }

    /// <summary>Takes new values and applies them at once (<see cref="Store"/> keeps them).</summary>
    public static void Set(OptionValues values)
    {
        Ensure();
        if (values == _current) return;
        _current = values;
        Apply(everything: true);
        Changed?.Invoke(values);
    }

    /// <summary>Reads the store (once per data folder) and applies what it holds.</summary>
    public static void Load()
    {
        _loadedFrom = null;
        Ensure();
        Apply(everything: false);
    }

    /// <summary>Loads and applies the store the first time it is asked for a data folder; later calls do nothing.</summary>
    public static void LoadOnce()
    {
        if (_loadedFrom != SettingsStore.FilePath) Load();
    }

    /// <summary>Writes every value to the store.</summary>
    public static void Store()
    {
        var v = Current;
        SettingsStore.SetFloat(Prefix + "fov", v.FieldOfView);
        SettingsStore.SetInt(Prefix + "cameraMotion", v.CameraMotion ? 1 : 0);
        SettingsStore.SetFloat(Prefix + "interfaceScale", v.InterfaceScale);
        SettingsStore.SetInt(Prefix + "colourSafe", v.ColourSafe ? 1 : 0);
        SettingsStore.SetInt(Prefix + "invertY", v.InvertY ? 1 : 0);
        SettingsStore.SetInt(Prefix + "fullscreen", v.Fullscreen ? 1 : 0);
        SettingsStore.SetString(Prefix + "resolution", v.Width > 0 && v.Height > 0 ? $"{v.Width}x{v.Height}" : "");
        SettingsStore.SetInt(Prefix + "vsync", v.VSync ? 1 : 0);
        SettingsStore.SetInt(Prefix + "frameCap", v.FrameCap);
    }

    static void Ensure()
    {
        var path = SettingsStore.FilePath;
        if (_loadedFrom == path) return;
        _loadedFrom = path;
        var d = new OptionValues { Fullscreen = Display.Fullscreen };
        _current = new OptionValues
        {
            FieldOfView = Float("fov", d.FieldOfView, MinFieldOfView, MaxFieldOfView),
            CameraMotion = Flag("cameraMotion", d.CameraMotion),
            InterfaceScale = Float("interfaceScale", d.InterfaceScale, MinInterfaceScale, MaxInterfaceScale),
            ColourSafe = Flag("colourSafe", d.ColourSafe),
            InvertY = Flag("invertY", d.InvertY),
            Fullscreen = Flag("fullscreen", d.Fullscreen),
            VSync = Flag("vsync", d.VSync),
            FrameCap = Int("frameCap", 0, c => Array.IndexOf(FrameCaps, c) >= 0),
        };
        var (w, h) = Resolution();
        _current = _current with { Width = w, Height = h };
    }

    static bool Present(string name, out string key)
    {
        key = Prefix + name;
        return SettingsStore.HasKey(key);
    }

    static void Dropped(string key, string why, string fallback) =>
        Log.Warning($"Settings: '{key}' {why}; using {fallback}.");

    static float Float(string name, float fallback, float min, float max)
    {
        if (!Present(name, out var key)) return fallback;
        float v = SettingsStore.GetFloat(key, float.NaN);
        if (float.IsFinite(v) && v >= min && v <= max) return v;
        Dropped(key, float.IsNaN(v) ? "is not a number" : $"is outside {min}..{max}", fallback.ToString(CultureInfo.InvariantCulture));
        return fallback;
    }

    static bool Flag(string name, bool fallback)
    {
        if (!Present(name, out var key)) return fallback;
        int v = SettingsStore.GetInt(key, int.MinValue);
        if (v is 0 or 1) return v == 1;
        Dropped(key, "is not on (1) or off (0)", fallback ? "on" : "off");
        return fallback;
    }

    static int Int(string name, int fallback, Func<int, bool> valid)
    {
        if (!Present(name, out var key)) return fallback;
        int v = SettingsStore.GetInt(key, int.MinValue);
        if (v != int.MinValue && valid(v)) return v;
        Dropped(key, "is not one of its choices", fallback.ToString(CultureInfo.InvariantCulture));
        return fallback;
    }

    static (int, int) Resolution()
    {
        if (!Present("resolution", out var key)) return (0, 0);
        var text = SettingsStore.GetString(key, "\0");
        if (text == "") return (0, 0);
        var parts = text.Split('x');
        if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) && w >= 320 && h >= 180 && w <= 16384 && h <= 16384)
            return (w, h);
        Dropped(key, "is not a window size (WIDTHxHEIGHT)", "the window's own size");
        return (0, 0);
    }

    /// <summary>Puts the values into the engine; at start only what the store holds of the host's own settings.</summary>
    static void Apply(bool everything)
    {
        var v = _current;
        ScreenCanvas.InterfaceScale = v.InterfaceScale;
        FirstPersonCamera.InvertYAlways = v.InvertY;
        Display.FrameCap = v.FrameCap;
        // Vsync, fullscreen and the window size are the host's until the player sets them.
        if (everything || SettingsStore.HasKey(Prefix + "vsync")) Display.VSync = v.VSync;
        if (everything || SettingsStore.HasKey(Prefix + "fullscreen")) Display.Fullscreen = v.Fullscreen;
        if (v.Width > 0 && v.Height > 0 && (v.Width != Display.Width || v.Height != Display.Height) && !v.Fullscreen)
            Display.RequestWindowSize(v.Width, v.Height);
    }
}
