namespace Kiln;

/// <summary>
/// Things the game loads by a resource path such as "OxbelInteractive/Tessel/TesselSettings".
/// A path is served, in this order, by an object or factory the game registered for it, or by a JSON settings
/// asset shipped with the game at "Resources/&lt;path&gt;.json" next to the executable. JSON assets are read once
/// per run and the same object is returned on every load (changes made in memory last for the run).
/// A missing or unreadable resource logs one line and gives null.
/// </summary>
public static class ResourceLibrary
{
    static readonly Dictionary<string, Func<object?>> Factories = new(StringComparer.Ordinal);
    static readonly Dictionary<string, object> Loaded = new(StringComparer.Ordinal);
    static string? _root;

    // JSON assets are read once per run; registered objects and factories are the game's wiring and stay.
    static ResourceLibrary() => EngineReset.Register(ForgetLoaded);

    /// <summary>Folder holding the JSON assets; defaults to "Resources" next to the executable.</summary>
    public static string Root
    {
        get => _root ?? Path.Combine(AppInfo.InstallFolder, "Resources");
        set { _root = string.IsNullOrWhiteSpace(value) ? null : Path.GetFullPath(value); Loaded.Clear(); }
    }

    /// <summary>Registers one object for a path; every load returns that same object.</summary>
    public static void Register(string path, object value)
    {
        if (!Valid(path, out var key)) return;
        Factories[key] = () => value;
    }

    /// <summary>Registers a factory for a path; every load calls it (a fresh object each time, e.g. a template).</summary>
    public static void Register(string path, Func<object?> factory)
    {
        if (!Valid(path, out var key)) return;
        Factories[key] = factory;
    }

    public static void Unregister(string path)
    {
        if (Valid(path, out var key, quiet: true)) Factories.Remove(key);
    }

    public static bool IsRegistered(string path) => Valid(path, out var key, quiet: true) && Factories.ContainsKey(key);

    /// <summary>True when the path is registered or a JSON asset exists for it.</summary>
    public static bool Exists(string path) =>
        Valid(path, out var key, quiet: true) && (Factories.ContainsKey(key) || File.Exists(AssetFile(key)));

    /// <summary>
    /// Loads the resource at <paramref name="path"/> as <typeparamref name="T"/>. JSON assets are read with
    /// enumerations by name or by number (<paramref name="enums"/>). Null, with one log line, when nothing fits.
    /// </summary>
    public static T? Load<T>(string path, JsonEnums enums = JsonEnums.AsNames) where T : class
    {
        if (!Valid(path, out var key)) return null;
        if (Factories.TryGetValue(key, out var factory))
        {
            object? made;
            try { made = factory(); }
            catch (Exception e)
            {
                Log.Error($"Resource '{key}' could not be made: {e.Message}");
                return null;
            }
            if (made is T typed) return typed;
            Log.Error(made == null
                ? $"Resource '{key}' gave nothing."
                : $"Resource '{key}' is a {made.GetType().Name}, not a {typeof(T).Name}.");
            return null;
        }
        if (Loaded.TryGetValue(key, out var cached))
        {
            if (cached is T c) return c;
            Log.Error($"Resource '{key}' is a {cached.GetType().Name}, not a {typeof(T).Name}.");
            return null;
        }
        var file = AssetFile(key);
        if (!File.Exists(file))
        {
            Log.Error($"Resource '{key}' not found (looked for '{file}').");
            return null;
        }
        var text = AtomicFile.TryReadAllText(file, out var readError);
        if (text == null)
        {
            Log.Error($"Resource '{key}' could not be read: {readError}");
            return null;
        }
        var result = JsonRecords.FromJson<T>(text, enums);
        if (!result.Ok)
        {
            Log.Error($"Resource '{key}' is not a valid {typeof(T).Name}: {result.Error}");
            return null;
        }
        Loaded[key] = result.Value!;
        return result.Value;
    }

    /// <summary>
    /// Reads and parses the shipped JSON asset at <paramref name="path"/> as <typeparamref name="T"/> and drops the
    /// result, so that the JSON reader has its description of the type ready when <see cref="Load{T}"/> first
    /// reads it. Safe on a worker thread (the start-up does it while the window opens); keeps nothing, logs nothing.
    /// </summary>
    public static void Prewarm<T>(string path, JsonEnums enums = JsonEnums.AsNames) where T : class
    {
        if (!Valid(path, out var key, quiet: true)) return;
        var file = AssetFile(key);
        var text = File.Exists(file) ? AtomicFile.TryReadAllText(file, out _) : null;
        if (text != null) _ = JsonRecords.FromJson<T>(text, enums);
    }

    /// <summary>The raw text of a shipped asset file ("Resources/&lt;path&gt;" with its own extension), or null with a log line.</summary>
    public static string? LoadText(string pathWithExtension)
    {
        if (!Valid(pathWithExtension, out var key)) return null;
        var file = Path.Combine(Root, key.Replace('/', Path.DirectorySeparatorChar));
        var text = File.Exists(file) ? AtomicFile.TryReadAllText(file, out _) : null;
        if (text == null) Log.Error($"Resource file '{key}' not found (looked for '{file}').");
        return text;
    }

    /// <summary>Forgets the JSON assets read so far (the next load reads the file again).</summary>
    public static void ForgetLoaded() => Loaded.Clear();

    static string AssetFile(string key) => Path.Combine(Root, key.Replace('/', Path.DirectorySeparatorChar) + ".json");

    /// <summary>A resource path is relative, uses '/', and never leaves the resources folder.</summary>
    static bool Valid(string? path, out string key, bool quiet = false)
    {
        key = (path ?? "").Replace('\\', '/').Trim().Trim('/');
        bool ok = key.Length > 0 && !Path.IsPathRooted(key) && !key.Contains(':')
            && key.Split('/').All(seg => seg.Length > 0 && seg != "." && seg != "..");
        if (!ok && !quiet) Log.Error($"'{path}' is not a usable resource path.");
        return ok;
    }
}
