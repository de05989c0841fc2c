using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Kiln;
using OxbelInteractive.Shared;

namespace OxbelInteractive.Tessel;

/// <summary>
/// The save file "SavedGame.json" in the persistent data folder: the live <see cref="SaveData"/> as pretty-printed
/// JSON, guarded by a SHA-256 digest of its reduced copy. A file whose digest does not match, or that is not a
/// JSON object of the record, resets progress after a copy of it is set aside. Saves go through a temporary file
/// of their own that is then moved over the old one, so an interrupted save never leaves a truncated file.
/// </summary>
/// <remarks>
/// Progress is never written over a file the game could not read: when the save file exists but cannot be read
/// (locked, no permission, not a file) or is marked read-only, saving stops for the run, the player is told once
/// why, and the game plays on from memory. Before each later save the file is looked at again: a file that has
/// become readable is loaded as at start, one that has become writable is saved to. A save file that is a symbolic
/// link is followed: the file it points to is replaced and the link stays.
/// </remarks>
public static class Tessel_SaveSystem
{
    public const string FileName = "SavedGame.json";

    /// <summary>Copies set aside are named "SavedGame.json.REASON-TIME" (UTC); the newest <see cref="KeptCopies"/> stay.</summary>
    public const string TamperedCopy = "tampered", UnreadableCopy = "unreadable", RepairedCopy = "repaired";

    public const int KeptCopies = 5;

    public const string TamperWarning = "Save file modification detected, Resetting your progress !";

    enum Block { None, Unreadable, ReadOnly, WriteFailed }

    static Block _block;
    static string? _blockReason;

    static Tessel_SaveSystem()
    {
        EngineReset.Register(ForgetProblems);
        AppInfo.DataFolderChanged += ForgetProblems;
    }

    /// <summary>Raised once when progress stops being saved, with the sentence to show the player.</summary>
    public static event Action<string>? SavingStopped;

    /// <summary>Why progress is not being saved right now; null while saves are written.</summary>
    public static string? SavingProblem => _block == Block.None ? null : _blockReason;

    public static string GetSavePath() => Path.Combine(AppInfo.PersistentDataPath, FileName);

    /// <summary>SHA-256 of the UTF-8 bytes of <paramref name="saveContent"/>, as 64 lower-case hexadecimal digits.</summary>
    public static string HashGenerator(string saveContent)
    {
        var digest = SHA256.HashData(Encoding.UTF8.GetBytes(saveContent ?? ""));
        return Convert.ToHexStringLower(digest);
    }

    /// <summary>The pretty-printed JSON of the live record's reduced copy (the digest input).</summary>
    public static string SaveObjectJSON()
    {
        var live = LiveRecord();
        return JsonRecords.ToJson(live.SaveObjectCreator());
    }

    /// <summary>Stores the digest in the live record and writes the whole record to the save file.</summary>
    public static void SaveProgress() => TrySave();

    /// <summary>Reads the save file into the live record and checks its digest; creates the file when there is none.</summary>
    public static void LoadProgress()
    {
        LiveRecord();
        var path = GetSavePath();
        ForgetProblems();
        RemoveStaleTemporaries(path);
        switch (Look(path, out var text, out var problem))
        {
            case FileState.Missing:
                if (TrySave()) SharedUtils.ShowMessage_Tessel("Game save file successfully created at: " + path);
                else Log.Error($"Tessel: the save file could not be created at {path}; progress is kept in memory.");
                return;
            case FileState.Unreadable:
                // Not a question of content: leave the file alone and play on with what is in memory.
                StopSaving(Block.Unreadable, $"the save file {path} could not be read ({problem})");
                return;
            case FileState.ReadOnly:
                StopSaving(Block.ReadOnly, $"the save file {path} is read-only");
                break;
        }
        Apply(text!, path);
        SharedUtils.ShowMessage_Tessel("Game save file successfully loaded from: " + path);
    }

    /// <summary>
    /// Deletes the save file if there is one. A save that is a link keeps its link: the file it points to goes, and
    /// the next save is written through the link again (deleting the link would leave a plain file in its place).
    /// </summary>
    public static void DeleteProgress()
    {
        var path = GetSavePath();
        try
        {
            var file = AtomicFile.FinalTarget(path);
            if (File.Exists(file)) File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Tessel: the save file {path} could not be deleted: {e.Message}");
        }
    }

    /// <summary>The copies of save files set aside in the data folder, newest first.</summary>
    public static IReadOnlyList<string> SetAsideCopies()
    {
        try
        {
            return Directory.GetFiles(AppInfo.PersistentDataPath, FileName + ".*-*")
                .Where(f => CopyTime(f) != null)
                .OrderByDescending(CopyTime, StringComparer.Ordinal)
                .ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Array.Empty<string>(); }
    }

    // ---------------------------------------------------------------- saving

    static bool TrySave()
    {
        var live = LiveRecord();
        if (_block != Block.None && !LookAgain()) return false;
        live.hashOfSaveData = HashGenerator(SaveObjectJSON());
        var json = JsonRecords.ToJson(live);
        if (json.Length == 0) return false; // already logged; the old file stays as it was
        var path = GetSavePath();
        if (!AtomicFile.TryWriteAllText(path, json, out var error))
        {
            StopSaving(Block.WriteFailed, $"the save file could not be written to {path} ({error})");
            return false;
        }
        if (_block == Block.WriteFailed)
        {
            Log.Info($"Tessel: the save file {path} is written again.");
            ForgetProblems();
        }
        return true;
    }

    /// <summary>Before a save while saving is stopped: true when the save may go ahead now.</summary>
    static bool LookAgain()
    {
        var path = GetSavePath();
        var state = Look(path, out var text, out _);
        switch (_block)
        {
            case Block.Unreadable when state is FileState.Readable or FileState.ReadOnly:
                // Readable at last: take what it holds, as at start. What this run did from memory gives way to it.
                Log.Warning($"Tessel: the save file {path} can be read again; loading it.");
                ForgetProblems();
                if (state == FileState.ReadOnly) StopSaving(Block.ReadOnly, $"the save file {path} is read-only");
                Apply(text!, path);
                return false;
            case Block.Unreadable when state == FileState.Missing:
                Log.Info($"Tessel: the save file {path} that could not be read is gone; saving again.");
                ForgetProblems();
                return true;
            case Block.ReadOnly when state != FileState.ReadOnly:
                if (state == FileState.Unreadable) return false;
                Log.Info($"Tessel: the save file {path} can be written again; saving.");
                ForgetProblems();
                return true;
            case Block.WriteFailed:
                return true;
            default:
                return false;
        }
    }

    static void StopSaving(Block block, string reason)
    {
        bool first = _block == Block.None;
        _block = block;
        _blockReason = reason;
        if (!first) return;
        Log.Error($"Tessel: {reason}; progress cannot be saved and is kept in memory for this run.");
        var shown = block == Block.WriteFailed
            ? "Your progress cannot be saved: the save file cannot be written. The log in the data folder says why."
            : $"Your progress cannot be saved: {(block == Block.ReadOnly ? "the save file is read-only" : "the save file cannot be read")}. "
              + "Playing on without saving.";
        try { SavingStopped?.Invoke(shown); }
        catch (Exception e) { Log.Error("Tessel: the notice that saving stopped failed: " + e.Message); }
    }

    static void ForgetProblems()
    {
        _block = Block.None;
        _blockReason = null;
    }

    // ---------------------------------------------------------------- loading

    enum FileState { Missing, Readable, ReadOnly, Unreadable }

    /// <summary>What is at the save path (links followed); the text when it could be read.</summary>
    static FileState Look(string path, out string? text, out string problem)
    {
        text = null;
        problem = "";
        string target;
        try { target = AtomicFile.FinalTarget(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return FileState.Unreadable;
        }
        if (Directory.Exists(target))
        {
            problem = "it is a folder, not a file";
            return FileState.Unreadable;
        }
        if (!File.Exists(target)) return FileState.Missing;
        text = AtomicFile.TryReadAllText(target, out problem);
        if (text == null) return File.Exists(target) ? FileState.Unreadable : FileState.Missing;
        return IsReadOnly(target) ? FileState.ReadOnly : FileState.Readable;
    }

    static bool IsReadOnly(string file)
    {
        try
        {
            if (OperatingSystem.IsWindows()) return (File.GetAttributes(file) & FileAttributes.ReadOnly) != 0;
            return (File.GetUnixFileMode(file) & UnixFileMode.UserWrite) == 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>The text of the save file into the live record: the digest check, the reset, values brought into range.</summary>
    static void Apply(string text, string path)
    {
        var live = LiveRecord();
        // A file without a digest must not pass with the digest the live record already holds.
        live.hashOfSaveData = null;
        bool matches;
        if (!JsonRecords.TryOverwrite(text, live, out var parseError))
        {
            var copy = SetAside(path, UnreadableCopy);
            Log.Warning($"Tessel: the save file {path} is not a save record ({parseError}); {Kept(copy)}.");
            matches = false;
        }
        else
        {
            RepairPlayers(live, path);
            var stored = live.hashOfSaveData;
            matches = !string.IsNullOrEmpty(stored) && string.Equals(HashGenerator(SaveObjectJSON()), stored, StringComparison.Ordinal);
            if (!matches)
            {
                var copy = SetAside(path, TamperedCopy);
                // Like the kit's other notes, only with logs on; the reset warning below is always written.
                SharedUtils.ShowWarning_Tessel($"the digest of the save file {path} does not match; {Kept(copy)}.");
            }
        }

        if (!matches)
        {
            SaveData.Instance = new SaveData();
            // The fresh record replaces the file in one step (through a link, the file it points to); a read-only
            // file keeps what it holds until it can be written.
            if (_block == Block.None) TrySave();
            Log.Warning(TamperWarning);
            return;
        }
        BringIntoRange(live, path);
    }

    static string Kept(string? copy) => copy != null ? "a copy is kept as " + copy : "no copy of it could be kept";

    /// <summary>
    /// Values that the digest does not cover, or that no play can reach, are brought back where the game can use
    /// them; one log line lists what changed.
    /// </summary>
    static void BringIntoRange(SaveData s, string path)
    {
        var changes = new List<string>();
        void Fix<T>(string name, T before, T after)
        {
            if (!EqualityComparer<T>.Default.Equals(before, after)) changes.Add(string.Create(CultureInfo.InvariantCulture, $"{name} {before} -> {after}"));
        }
        int players = Math.Max(1, TesselSettings.GetTotalPlayers());
        int levels = Math.Max(0, TesselSettings.GetPlayableLevels());

        var cash = Math.Max(0, s.Cash); Fix("Cash", s.Cash, cash); s.Cash = cash;
        var gems = Math.Max(0, s.Gems); Fix("Gems", s.Gems, gems); s.Gems = gems;
        var day = Math.Max(1, s.Day); Fix("Day", s.Day, day); s.Day = day;
        var level = Math.Clamp(s.Level, 0, levels); Fix("Level", s.Level, level); s.Level = level;
        var sensitivity = float.IsFinite(s.Sensitivity) && s.Sensitivity > 0 ? s.Sensitivity : 8f;
        Fix("Sensitivity", s.Sensitivity, sensitivity); s.Sensitivity = sensitivity;
        var music = Volume(s.MusicVolume); Fix("MusicVolume", s.MusicVolume, music); s.MusicVolume = music;
        var sfx = Volume(s.SFXVolume); Fix("SFXVolume", s.SFXVolume, sfx); s.SFXVolume = sfx;
        if (s.PlayersData.Count > players)
        {
            changes.Add(string.Create(CultureInfo.InvariantCulture, $"PlayersData {s.PlayersData.Count} entries -> {players}"));
            s.PlayersData.RemoveRange(players, s.PlayersData.Count - players);
            s.PlayersData.TrimExcess();
        }
        if (changes.Count == 0) return;
        var copy = SetAside(path, RepairedCopy);
        Log.Warning($"Tessel: values out of range in the save file {path} were brought into range: {string.Join(", ", changes)}; {Kept(copy)}.");
    }

    static float Volume(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;

    /// <summary>A missing list or empty entries in the players' list (not covered by the digest) become locked players.</summary>
    static void RepairPlayers(SaveData live, string path)
    {
        if (live.PlayersData == null)
        {
            Log.Warning($"Tessel: the save file {path} has no players' list; starting with none unlocked.");
            live.PlayersData = new List<PlayerData>();
            return;
        }
        int empty = 0;
        for (int i = 0; i < live.PlayersData.Count; i++)
        {
            if (live.PlayersData[i] != null) continue;
            live.PlayersData[i] = new PlayerData(false);
            empty++;
        }
        if (empty > 0) Log.Warning($"Tessel: {empty} empty player entries in the save file {path} were read as locked players.");
    }

    // ---------------------------------------------------------------- copies set aside

    const string CopyTimeFormat = "yyyyMMdd'T'HHmmssfff'Z'";

    /// <summary>Copies the save file to "SavedGame.json.REASON-TIME" and drops the oldest copies; the copy's path, or null.</summary>
    static string? SetAside(string path, string reason)
    {
        try
        {
            var time = DateTime.UtcNow;
            string copy;
            do
            {
                copy = path + "." + reason + "-" + time.ToString(CopyTimeFormat, CultureInfo.InvariantCulture);
                time = time.AddMilliseconds(1);
            }
            while (File.Exists(copy));
            File.Copy(AtomicFile.FinalTarget(path), copy, overwrite: false);
            foreach (var old in SetAsideCopies().Skip(KeptCopies))
                try { File.Delete(old); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            return copy;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Tessel: no copy of the save file {path} could be kept: {e.Message}");
            return null;
        }
    }

    static string? CopyTime(string file)
    {
        var name = Path.GetFileName(file);
        int dash = name.LastIndexOf('-');
        if (dash < 0 || !name.StartsWith(FileName + ".", StringComparison.Ordinal)) return null;
        var stamp = name[(dash + 1)..];
        return DateTime.TryParseExact(stamp, CopyTimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out _) ? stamp : null;
    }

    /// <summary>Temporary files of saves that never finished (the game writes one save at a time, on its main thread).</summary>
    static void RemoveStaleTemporaries(string path)
    {
        try
        {
            foreach (var temp in Directory.GetFiles(Path.GetDirectoryName(path)!, FileName + "*" + AtomicFile.TempSuffix))
                try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { /* none to remove */ }
    }

    static SaveData LiveRecord()
    {
        if (SaveData.Instance != null) return SaveData.Instance;
        Log.Warning("Tessel: the save record was used before the game was initialised; starting from a fresh record.");
        SaveData.Instance = new SaveData();
        return SaveData.Instance;
    }
}
