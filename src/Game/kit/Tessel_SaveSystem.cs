using System.Security.Cryptography;
using System.Text;
using Kiln;
using OxbelInteractive.Shared;

namespace OxbelInteractive.Tessel;

/// <summary>
/// The save file "SavedGame.json" in the persistent data folder: the live <see cref="SaveData"/> as pretty-printed
/// JSON, guarded by a SHA-256 digest of its reduced copy. A file whose digest does not match, or that is not a
/// JSON object of the record, resets progress. Saves go through a temporary file that is then moved over the
/// old one, so an interrupted save never leaves a truncated file.
/// </summary>
public static class Tessel_SaveSystem
{
    public const string FileName = "SavedGame.json";

    /// <summary>Where an unreadable save file is kept for inspection before a fresh one replaces it.</summary>
    public const string UnreadableSuffix = ".unreadable";

    public const string TamperWarning = "Save file modification detected, Resetting your progress !";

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
    public static void SaveProgress()
    {
        var live = LiveRecord();
        live.hashOfSaveData = HashGenerator(SaveObjectJSON());
        var json = JsonRecords.ToJson(live);
        if (json.Length == 0) return; // already logged; the old file stays as it was
        if (!AtomicFile.TryWriteAllText(GetSavePath(), json, out var error))
            Log.Error($"Tessel: the save file could not be written to {GetSavePath()} ({error}); progress is kept in memory.");
    }

    /// <summary>Reads the save file into the live record and checks its digest; creates the file when there is none.</summary>
    public static void LoadProgress()
    {
        var live = LiveRecord();
        var path = GetSavePath();
        RemoveStaleTemporary(path);
        if (!File.Exists(path))
        {
            SaveProgress();
            SharedUtils.ShowMessage_Tessel("Game save file successfully created at: " + path);
            return;
        }

        var text = AtomicFile.TryReadAllText(path, out var readError);
        if (text == null)
        {
            // Not a question of content: leave the file alone and play on with what is in memory.
            Log.Error($"Tessel: the save file {path} could not be read ({readError}); keeping the progress in memory.");
            return;
        }

        // A file without a digest must not pass with the digest the live record already holds.
        live.hashOfSaveData = null;
        bool matches;
        if (!JsonRecords.TryOverwrite(text, live, out var parseError))
        {
            Log.Warning($"Tessel: the save file {path} is not a save record ({parseError}); a copy is kept as {path + UnreadableSuffix}.");
            KeepUnreadableCopy(path);
            matches = false;
        }
        else
        {
            RepairPlayers(live, path);
            var stored = live.hashOfSaveData;
            matches = !string.IsNullOrEmpty(stored) && string.Equals(HashGenerator(SaveObjectJSON()), stored, StringComparison.Ordinal);
        }

        if (!matches)
        {
            SaveData.Instance = new SaveData();
            DeleteProgress();
            SaveProgress();
            Log.Warning(TamperWarning);
        }
        SharedUtils.ShowMessage_Tessel("Game save file successfully loaded from: " + path);
    }

    /// <summary>Deletes the save file if there is one.</summary>
    public static void DeleteProgress()
    {
        var path = GetSavePath();
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Tessel: the save file {path} could not be deleted: {e.Message}");
        }
    }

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

    static SaveData LiveRecord()
    {
        if (SaveData.Instance != null) return SaveData.Instance;
        Log.Warning("Tessel: the save record was used before the game was initialised; starting from a fresh record.");
        SaveData.Instance = new SaveData();
        return SaveData.Instance;
    }

    static void RemoveStaleTemporary(string path)
    {
        var temp = path + AtomicFile.TempSuffix;
        try { if (File.Exists(temp)) File.Delete(temp); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* the next save replaces it */ }
    }

    static void KeepUnreadableCopy(string path)
    {
        try { File.Copy(path, path + UnreadableSuffix, overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Tessel: no copy of the unreadable save file could be kept: {e.Message}");
        }
    }
}
