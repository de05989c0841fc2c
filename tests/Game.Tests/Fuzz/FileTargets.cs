using System.Text;
using System.Text.Json;
using Kiln;
using OxbelInteractive.Shared;
using OxbelInteractive.Tessel;

namespace Tarn.Game.Tests.Fuzz;

/// <summary>The files the game reads from its data folder, each read by its real loader.</summary>
public static class FileTargets
{
    static SaveData Played() => new()
    {
        Day = 4, Cash = 350, Gems = 7, Sensitivity = 5.5f, Tutorial = false, MusicVolume = 0.25f, SFXVolume = 0.75f, Level = 1,
        IsFristTimePlay = false, OxbelAdsCounter = 3, OxbelAdsConditionalCounter = 1, PlayersData = new List<PlayerData> { new(true), new(false) },
    };

    static string ValidSave()
    {
        using var folder = new CaseFolder();
        EngineLoop.Reset();
        SaveData.Instance = Played();
        Tessel_SaveSystem.SaveProgress();
        return File.ReadAllText(Tessel_SaveSystem.GetSavePath());
    }

    static (float, int, int, bool, int, int) Covered(SaveData s) => (s.Sensitivity, s.Day, s.Cash, s.Tutorial, s.OxbelAdsCounter, s.OxbelAdsConditionalCounter);

    /// <summary>
    /// The save file: the game loads whatever lies there without an exception; the record is either the saved one
    /// (uncovered fields may differ) or a fresh one, never a mix of the six covered fields; every value is in range;
    /// a file that was not taken as it stands is kept aside byte for byte; what is on disk afterwards loads back to
    /// the same record.
    /// </summary>
    public static FuzzTarget SaveFile() => new("save-file", HostileInput.Mutants(ValidSave()), bytes =>
    {
        using var folder = new CaseFolder();
        EngineLoop.Reset();
        var path = Tessel_SaveSystem.GetSavePath();
        File.WriteAllBytes(path, bytes);
        SaveData.Instance = new SaveData();
        Tessel_SaveSystem.LoadProgress();
        var s = SaveData.Instance!;
        var covered = Covered(s);
        bool reset = covered == Covered(new SaveData());
        if (!reset && covered != Covered(Played())) throw new PropertyBroken("a mix of saved and fresh covered fields: " + covered);
        if (s.Cash < 0 || s.Gems < 0 || s.Day < 1 || !float.IsFinite(s.Sensitivity) || s.Sensitivity <= 0
            || !(s.MusicVolume is >= 0 and <= 1) || !(s.SFXVolume is >= 0 and <= 1) || s.PlayersData == null || s.PlayersData.Any(p => p == null))
            throw new PropertyBroken("a value out of range was kept");
        var now = File.ReadAllBytes(path);
        bool rewritten = !now.AsSpan().SequenceEqual(bytes);
        var copies = Tessel_SaveSystem.SetAsideCopies();
        if (rewritten && !copies.Any(c => File.ReadAllBytes(c).AsSpan().SequenceEqual(bytes)))
            throw new PropertyBroken("the file was replaced without a copy of what it held");
        bool rejected = reset && !bytes.AsSpan().SequenceEqual(Encoding.UTF8.GetBytes(JsonRecords.ToJson(s)));
        folder.OneLinePerRejection(rejected && copies.Count > 0);
        var loaded = JsonRecords.ToJson(s);
        SaveData.Instance = new SaveData();
        Tessel_SaveSystem.LoadProgress();
        if (JsonRecords.ToJson(SaveData.Instance) != loaded) throw new PropertyBroken("what the load left on disk does not load back to the same record");
        folder.NothingOutside();
    });

    const string ValidSettings = "{\n  \"Level\": {\n    \"int\": 3\n  },\n  \"Quality\": {\n    \"float\": 0.5\n  },\n  \"Name\": {\n    \"text\": \"Inspector\"\n  }\n}\n";

    /// <summary>
    /// The settings store: any file reads without an exception; each value read has the type it was stored as;
    /// a file the store could not take whole is kept aside before the next save replaces it; after a save the file
    /// holds every value read plus the new one.
    /// </summary>
    public static FuzzTarget SettingsFile() => new("settings-file", HostileInput.Mutants(ValidSettings), bytes =>
    {
        using var folder = new CaseFolder();
        SettingsStore.Unload();
        var path = SettingsStore.FilePath;
        File.WriteAllBytes(path, bytes);
        var level = SettingsStore.GetInt("Level", -99);
        var quality = SettingsStore.GetFloat("Quality", -99f);
        var name = SettingsStore.GetString("Name", "-");
        bool broken = folder.Complaints.Count > 0;
        SettingsStore.SetInt("Fuzz.Written", 1);
        SettingsStore.Save();
        var text = File.ReadAllText(path);
        using (var doc = JsonDocument.Parse(text))
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new PropertyBroken("the store saved something that is not an object");
        if (broken && !Directory.GetFiles(folder.Data, SettingsStore.FileName + ".*").Any(c => File.ReadAllBytes(c).AsSpan().SequenceEqual(bytes)))
            throw new PropertyBroken("a settings file the store could not take whole was replaced without a copy");
        SettingsStore.Unload();
        if (SettingsStore.GetInt("Level", -99) != level || SettingsStore.GetFloat("Quality", -99f) is var q && !(q == quality || float.IsNaN(q) && float.IsNaN(quality))
            || SettingsStore.GetString("Name", "-") != name || SettingsStore.GetInt("Fuzz.Written") != 1)
            throw new PropertyBroken("the saved store does not hold what was read");
        // A member may stand twice in a file (each copy dropped on its own line), so repeats are no flood here.
        if (broken && folder.Complaints.Count == 0) throw new PropertyBroken("a rejection without a log line");
        folder.NothingOutside();
        SettingsStore.Unload();
    });
}
