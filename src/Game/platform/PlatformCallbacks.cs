using Kiln;

namespace Tarn.Platform;

/// <summary>
/// Answers of the simulated platform services: each queued callback runs on the main thread, early in the
/// frame after the one it was queued in (a background thread may queue too). An engine reset drops them.
/// </summary>
public sealed class PlatformCallbacks : IEngineSystem
{
    readonly object _gate = new();
    readonly List<(int Frame, Action Action)> _pending = new();
    readonly List<Action> _due = new();

    public FramePhase Phase => FramePhase.EarlyFrame;
    public int Order => 100;

    /// <summary>Runs <paramref name="action"/> in the next frame.</summary>
    public static void NextFrame(Action action) => EngineLoop.GetSystem<PlatformCallbacks>().Enqueue(action);

    /// <summary>Queues from any thread (the system must already exist, as it does once a service has been used on the main thread).</summary>
    public void Enqueue(Action action)
    {
        lock (_gate) _pending.Add((GameClock.FrameCount, action));
    }

    public void Run()
    {
        int frame = GameClock.FrameCount;
        lock (_gate)
        {
            for (int i = 0; i < _pending.Count;)
            {
                if (_pending[i].Frame < frame)
                {
                    _due.Add(_pending[i].Action);
                    _pending.RemoveAt(i);
                }
                else i++;
            }
        }
        foreach (var a in _due)
        {
            try { a(); }
            catch (Exception e) { Log.Error("A platform callback failed: " + e); }
        }
        _due.Clear();
    }

    public void Reset()
    {
        lock (_gate) _pending.Clear();
    }
}

/// <summary>
/// A JSON record kept in the data folder: read once, written whole through a temporary file and a rename.
/// A file that cannot be parsed is copied aside (".unreadable") before a fresh record replaces it; a file that
/// cannot be read at all is never written over.
/// </summary>
public sealed class DataFile<T> where T : class, new()
{
    public const string UnreadableSuffix = ".unreadable";

    readonly string _fileName;
    readonly string _what;
    readonly Func<T, int>? _dropBroken;

    /// <param name="dropBroken">Removes the entries of a parsed record that cannot be used (a null, a missing id) and
    /// says how many; the file is then copied aside before it is written again.</param>
    public DataFile(string fileName, string what, Func<T, int>? dropBroken = null)
    {
        _fileName = fileName;
        _what = what;
        _dropBroken = dropBroken;
    }

    public string Path => System.IO.Path.Combine(AppInfo.PersistentDataPath, _fileName);

    /// <summary>False after a read error: writes are refused so the unread file is kept.</summary>
    public bool Writable { get; private set; } = true;

    /// <summary>The record on disk, or a fresh one (missing file, or unreadable content kept aside).</summary>
    public T Load()
    {
        Writable = true;
        var path = Path;
        if (!File.Exists(path)) return new T();
        var text = AtomicFile.TryReadAllText(path, out var readError);
        if (text == null)
        {
            Writable = false;
            Log.Error($"The {_what} {path} could not be read ({readError}); it is left as it is and nothing is written to it in this run.");
            return new T();
        }
        var result = JsonRecords.FromJson<T>(text, JsonEnums.AsNames);
        if (result.Ok && result.Value != null)
        {
            int dropped = _dropBroken?.Invoke(result.Value) ?? 0;
            if (dropped > 0)
            {
                Log.Warning($"The {_what} {path} held {dropped} unreadable entr{(dropped == 1 ? "y" : "ies")}; they are left out, and a copy of the file is " +
                    $"kept as {path + UnreadableSuffix}.");
                KeepCopy();
            }
            return result.Value;
        }
        Log.Warning($"The {_what} {path} is not readable ({(result.Ok ? "empty" : result.Error)}); a copy is kept as {path + UnreadableSuffix} and it " +
            $"starts afresh.");
        KeepCopy();
        return new T();
    }

    /// <summary>
    /// Copies the file aside (".unreadable") before a record that was not read whole replaces it; when no copy can be
    /// kept (logged) the file is not written in this run. Returns whether the copy was made.
    /// </summary>
    public bool KeepCopy()
    {
        try
        {
            File.Copy(Path, Path + UnreadableSuffix, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Writable = false;
            Log.Error($"No copy of the unreadable {_what} could be kept ({e.Message}); the file is left as it is.");
            return false;
        }
    }

    /// <summary>Writes the record atomically; false (logged) when it could not be written.</summary>
    public bool Save(T record)
    {
        if (!Writable)
        {
            Log.Warning($"The {_what} {Path} was not read in this run, so it is not written over.");
            return false;
        }
        if (!JsonRecords.TryToJson(record, out var json, out var error, pretty: true, enums: JsonEnums.AsNames))
        {
            Log.Error($"The {_what} could not be written: {error}");
            return false;
        }
        if (AtomicFile.TryWriteAllText(Path, json, out error)) return true;
        Log.Error($"The {_what} {Path} could not be written: {error}");
        return false;
    }
}
