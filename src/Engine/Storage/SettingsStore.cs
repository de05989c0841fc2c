using System.Globalization;
using System.Text.Json;

namespace Kiln;

/// <summary>
/// A small persistent store of named values (ints, floats, texts) kept in "settings.json" in the persistent
/// data folder. Values are read on first use; changes are written at the end of the frame in which they were
/// made (and by <see cref="Save"/>), always atomically, so a crash never leaves a broken file.
/// A broken file is logged and treated as empty; a copy of it is kept before the next save replaces it. A file
/// that is there but cannot be read (held by another program, no permission, a folder in its place) is never
/// written over: changes stay in memory, and each later save looks at the file again; once it reads, its values
/// are taken under the changes made meanwhile and the store is written.
/// </summary>
public static class SettingsStore
{
    public const string FileName = "settings.json";

    enum Kind { Int, Float, Text }
    readonly record struct Entry(Kind Kind, long Int, double Float, string Text);

    static readonly SortedDictionary<string, Entry> Values = new(StringComparer.Ordinal);
    static string? _loadedFrom;
    static bool _dirty;
    /// <summary>The file at <see cref="_loadedFrom"/> is there but could not be read: it is not written over.</summary>
    static bool _unread;
    static bool _unreadSaveLogged;
    /// <summary>While the file is unread: keys deleted meanwhile (null after a delete of everything), so its values do not come back.</summary>
    static HashSet<string>? _deletedUnread = new(StringComparer.Ordinal);

    static SettingsStore()
    {
        AppInfo.DataFolderChanged += () => { Save(); Unload(); };
        // Values are kept with their file; a reset only writes what is pending.
        EngineReset.Register(() => Save());
    }

    /// <summary>Where the store lives now.</summary>
    public static string FilePath => Path.Combine(AppInfo.PersistentDataPath, FileName);

    public static bool HasKey(string key) { Ensure(); return key != null && Values.ContainsKey(key); }

    public static int GetInt(string key, int fallback = 0)
    {
        Ensure();
        if (key == null || !Values.TryGetValue(key, out var e)) return fallback;
        return e.Kind switch
        {
            Kind.Int => (int)Math.Clamp(e.Int, int.MinValue, int.MaxValue),
            _ => fallback,
        };
    }

    public static float GetFloat(string key, float fallback = 0f)
    {
        Ensure();
        if (key == null || !Values.TryGetValue(key, out var e)) return fallback;
        return e.Kind switch
        {
            Kind.Float => (float)e.Float,
            _ => fallback,
        };
    }

    public static string GetString(string key, string fallback = "")
    {
        Ensure();
        if (key == null || !Values.TryGetValue(key, out var e)) return fallback;
        return e.Kind == Kind.Text ? e.Text : fallback;
    }

    public static void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, ""));
    public static void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, ""));
    public static void SetString(string key, string value) => Set(key, new Entry(Kind.Text, 0, 0, value ?? ""));

    public static void DeleteKey(string key)
    {
        Ensure();
        if (key == null) return;
        if (_unread) _deletedUnread?.Add(key);
        if (Values.Remove(key) || _unread) MarkDirty();
    }

    public static void DeleteAll()
    {
        Ensure();
        if (_unread) _deletedUnread = null;
        else if (Values.Count == 0) return;
        Values.Clear();
        MarkDirty();
    }

    /// <summary>Writes the store now if anything changed; returns false if the write failed (the values stay in memory).</summary>
    public static bool Save()
    {
        if (!_dirty || _loadedFrom == null) return true;
        if (_unread && !TakeUnreadFile()) return false;
        var json = Serialize();
        if (!AtomicFile.TryWriteAllText(_loadedFrom, json, out var error))
        {
            Log.Error($"Cannot save the settings to '{_loadedFrom}': {error}");
            return false;
        }
        _dirty = false;
        return true;
    }

    /// <summary>Forgets the values in memory without saving; the next read loads the file again (a restart, for tests).</summary>
    public static void Unload()
    {
        Values.Clear();
        _loadedFrom = null;
        _dirty = false;
        ForgetUnread();
    }

    static void ForgetUnread()
    {
        _unread = false;
        _unreadSaveLogged = false;
        _deletedUnread = new HashSet<string>(StringComparer.Ordinal);
    }

    static void Set(string key, Entry entry)
    {
        if (key == null) { Log.Warning("A setting without a key was not stored."); return; }
        Ensure();
        if (Values.TryGetValue(key, out var old) && old == entry) return;
        Values[key] = entry;
        MarkDirty();
    }

    static void MarkDirty()
    {
        _dirty = true;
        if (EngineLoop.InFrame) EngineLoop.GetSystem<SettingsSaver>();
        else Save();
    }

    static void Ensure()
    {
        var path = FilePath;
        if (_loadedFrom == path) return;
        if (_loadedFrom != null) Save();
        Values.Clear();
        _dirty = false;
        ForgetUnread();
        _loadedFrom = path;
        if (!Look(path, out var text, out var error)) return;
        if (text == null)
        {
            _unread = true;
            Log.Warning($"Cannot read the settings file '{path}' ({error}); starting with no settings; the file is not written over while it cannot be read.");
            return;
        }
        Take(path, text, Values);
    }

    /// <summary>
    /// Whether anything stands at <paramref name="path"/>, and its text when it could be read (null, with the reason,
    /// when it could not: a folder or a link to one counts as there but unreadable; a link to nothing as nothing).
    /// </summary>
    static bool Look(string path, out string? text, out string error)
    {
        text = null;
        error = "";
        if (Directory.Exists(path)) { error = "it is a folder, not a file"; return true; }
        if (!File.Exists(path)) return false;
        text = AtomicFile.TryReadAllText(path, out error);
        return true;
    }

    /// <summary>Reads the file's text into <paramref name="into"/>; a file not taken whole is logged and copied aside.</summary>
    static void Take(string path, string text, SortedDictionary<string, Entry> into)
    {
        if (!Parse(text, into, out var parseError, out var dropped))
        {
            into.Clear();
            Log.Warning($"The settings file '{path}' is broken ({parseError}); starting with no settings; {KeepCopy(path)}.");
        }
        else if (dropped > 0) Log.Warning($"The settings file '{path}' had {dropped} unreadable settings; {KeepCopy(path)}.");
    }

    /// <summary>
    /// Before a save over a file that could not be read when the store was loaded: reads it again. Still unreadable,
    /// the save is refused (logged once); readable now, its values are taken where the store holds no value of its own.
    /// </summary>
    static bool TakeUnreadFile()
    {
        var path = _loadedFrom!;
        if (Look(path, out var text, out var error) && text == null)
        {
            if (!_unreadSaveLogged)
                Log.Warning($"The settings are not saved: the settings file '{path}' could not be read ({error}) and is not written over; they are kept for this run.");
            _unreadSaveLogged = true;
            return false;
        }
        var deleted = _deletedUnread;
        ForgetUnread();
        if (text == null || deleted == null) return true;
        var onDisk = new SortedDictionary<string, Entry>(StringComparer.Ordinal);
        Take(path, text, onDisk);
        foreach (var (key, e) in onDisk)
            if (!deleted.Contains(key)) Values.TryAdd(key, e);
        Log.Info($"The settings file '{path}' can be read again; its settings are kept under this run's changes.");
        return true;
    }

    /// <summary>Before the next save replaces a file that was not read whole: copies it to "settings.json.broken-TIME".</summary>
    static string KeepCopy(string path)
    {
        try
        {
            var copy = path + ".broken-" + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
            for (int n = 1; File.Exists(copy); n++) copy = path + ".broken-" + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture) + "-" + n;
            File.Copy(path, copy);
            return "a copy is kept as " + copy;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "no copy of it could be kept (" + e.Message + ")";
        }
    }

    // File layout: {"Name": {"int": 1}, "Other": {"float": 0.5}, "Text": {"text": "abc"}}
    static string Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, NewLine = "\n",
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            foreach (var (key, e) in Values)
            {
                w.WriteStartObject(key);
                switch (e.Kind)
                {
                    case Kind.Int: w.WriteNumber("int", e.Int); break;
                    case Kind.Float:
                        if (double.IsFinite(e.Float)) w.WriteNumber("float", e.Float);
                        else w.WriteString("float", e.Float.ToString(CultureInfo.InvariantCulture));
                        break;
                    default: w.WriteString("text", e.Text); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray()) + "\n";
    }

    static bool Parse(string text, SortedDictionary<string, Entry> values, out string error, out int dropped)
    {
        error = "";
        dropped = 0;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { error = "not a JSON object"; return false; }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Object) { Log.Warning($"Setting '{p.Name}' is not readable; dropped."); dropped++; continue; }
                bool read = false;
                foreach (var v in p.Value.EnumerateObject())
                {
                    if (v.Name == "int" && v.Value.ValueKind == JsonValueKind.Number && v.Value.TryGetInt64(out var i))
                    { values[p.Name] = new Entry(Kind.Int, i, 0, ""); read = true; }
                    else if (v.Name == "float" && v.Value.ValueKind == JsonValueKind.Number)
                    { values[p.Name] = new Entry(Kind.Float, 0, v.Value.GetDouble(), ""); read = true; }
                    else if (v.Name == "float" && v.Value.ValueKind == JsonValueKind.String
                             && double.TryParse(v.Value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f))
                    { values[p.Name] = new Entry(Kind.Float, 0, f, ""); read = true; }
                    else if (v.Name == "text" && v.Value.ValueKind == JsonValueKind.String)
                    { values[p.Name] = new Entry(Kind.Text, 0, 0, v.Value.GetString() ?? ""); read = true; }
                    if (read) break;
                }
                if (!read) { Log.Warning($"Setting '{p.Name}' is not readable; dropped."); dropped++; }
            }
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // InvalidOperationException: a text that is no UTF-16 string (a lone surrogate escape).
            error = e.Message;
            return false;
        }
    }

    /// <summary>Writes pending changes at the end of the frame.</summary>
    sealed class SettingsSaver : IEngineSystem
    {
        public FramePhase Phase => FramePhase.EndOfFrame;
        public int Order => 1000;
        public void Run() { if (_dirty) Save(); }
        public void Reset() => Save();
    }
}
