using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Kiln;

namespace Tarn.Gameplay;

/// <summary>What became of a traveller during the shift.</summary>
public enum TravellerFate { NotScanned, Allowed, Jailed }

/// <summary>One vehicle of a shift, in the order it was called through.</summary>
public sealed class VehicleReport
{
    public string Plate { get; set; } = "";
    public string Body { get; set; } = "";
    /// <summary>"ACCEPTED", "REJECTED", "IMPOUNDED" (its traveller was jailed), or "NO VERDICT" when the shift ended first.</summary>
    public string Verdict { get; set; } = NoVerdict;
    /// <summary>Whether the vehicle's verdict cost no penalty; null without a verdict.</summary>
    public bool? Right { get; set; }
    /// <summary>Contraband kept from crossing: taken out by hand, turned back with a rejected vehicle, jailed with its carrier.</summary>
    public List<string> Found { get; set; } = new();
    /// <summary>Contraband that crossed: left in an accepted vehicle or on an allowed traveller.</summary>
    public List<string> Missed { get; set; } = new();
    [JsonConverter(typeof(JsonStringEnumConverter<TravellerFate>))]
    public TravellerFate Traveller { get; set; }
    /// <summary>Whether the traveller's verdict cost no penalty; null when the traveller was not scanned.</summary>
    public bool? TravellerRight { get; set; }
    /// <summary>The reason text of every penalty this vehicle or its traveller cost.</summary>
    public List<string> Penalties { get; set; } = new();

    public const string Accepted = "ACCEPTED", Rejected = "REJECTED", Impounded = "IMPOUNDED", NoVerdict = "NO VERDICT";

    public static string FateText(TravellerFate f) => f switch
    {
        TravellerFate.Allowed => "allowed",
        TravellerFate.Jailed => "jailed",
        _ => "not scanned",
    };
}

/// <summary>The end-of-shift report: every vehicle of the shift, the penalties, the salary and a grade for the day.</summary>
public sealed class ShiftReport
{
    public int Version { get; set; } = 1;
    public int Day { get; set; }
    public DateTime EndedUtc { get; set; }
    /// <summary>True for a shift that ran its time out and was paid; false when the penalty limit ended it.</summary>
    public bool Completed { get; set; }
    public int Salary { get; set; }
    public int PenaltyCount { get; set; }
    /// <summary>Penalties that no vehicle of the report explains.</summary>
    public List<string> OtherPenalties { get; set; } = new();
    public List<VehicleReport> Vehicles { get; set; } = new();

    public int MissedCount => Vehicles.Sum(v => v.Missed.Count);
    public int FoundCount => Vehicles.Sum(v => v.Found.Count);

    /// <summary>The day's grade word: by penalties and contraband that crossed.</summary>
    public string Grade
    {
        get
        {
            if (!Completed) return "Sent Home";
            int slips = PenaltyCount + MissedCount;
            return slips == 0 ? "Spotless" : slips <= 2 ? "Steady" : "Sloppy";
        }
    }

    /// <summary>The one-line grade for the day.</summary>
    public string GradeLine => Grade switch
    {
        "Spotless" => "Spotless - every call right, nothing got through.",
        "Steady" => $"Steady - {Slips()}, but the border held.",
        "Sloppy" => $"Sloppy - {Slips()}. Tomorrow, open every trunk.",
        _ => $"Sent Home - the penalty limit ended the shift ({Slips()}).",
    };

    string Slips()
    {
        int m = MissedCount;
        string p = PenaltyCount == 1 ? "1 penalty" : PenaltyCount + " penalties";
        return m == 0 ? p : $"{p}, {m} contraband missed";
    }
}

/// <summary>
/// The last <see cref="Keep"/> shift reports, one JSON file each in "ShiftReports" in the data folder, named by the
/// time the shift ended so that the names sort by age. Files are written through a temporary file and a rename; the
/// oldest beyond the limit are removed. A report that cannot be read in full is moved aside
/// ("NAME.unreadable") with a log line and never shown.
/// </summary>
public static class ShiftReports
{
    public const int Keep = 10;
    public const string FolderName = "ShiftReports";
    const int KeepAside = 5;

    static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        NumberHandling = JsonNumberHandling.Strict,
    };

    public static string Folder => Path.Combine(AppInfo.PersistentDataPath, FolderName);

    /// <summary>Writes the report as a new file; false (with a log line) when it could not be written.</summary>
    public static bool Write(ShiftReport report)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            var stamp = report.EndedUtc.ToUniversalTime().ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
            var path = Path.Combine(Folder, $"shift-{stamp}.json");
            for (int n = 2; File.Exists(path); n++) path = Path.Combine(Folder, $"shift-{stamp}-{n}.json");
            if (!AtomicFile.TryWriteAllText(path, JsonSerializer.Serialize(report, Json) + "\n", out var error))
            {
                Log.Error($"Tarn: the shift report could not be written to '{path}': {error}");
                return false;
            }
            Prune();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Tarn: the shift report could not be written: {e.Message}");
            return false;
        }
    }

    /// <summary>The report files, newest first.</summary>
    public static IReadOnlyList<string> Files()
    {
        try
        {
            if (!Directory.Exists(Folder)) return Array.Empty<string>();
            return Directory.GetFiles(Folder, "shift-*.json").OrderByDescending(Path.GetFileName, StringComparer.Ordinal).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Tarn: the shift reports folder cannot be listed: {e.Message}");
            return Array.Empty<string>();
        }
    }

    /// <summary>The newest report that reads in full (unreadable ones are set aside on the way), or null.</summary>
    public static ShiftReport? Latest()
    {
        foreach (var file in Files())
        {
            var r = Read(file);
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>Reads one report; null (and the file moved aside) when it is not a whole report.</summary>
    public static ShiftReport? Read(string path)
    {
        var text = AtomicFile.TryReadAllText(path, out var error);
        if (text == null)
        {
            Log.Warning($"Tarn: the shift report '{path}' cannot be read ({error}); skipped.");
            return null;
        }
        string? problem;
        ShiftReport? report = null;
        try
        {
            report = JsonSerializer.Deserialize<ShiftReport>(text, Json);
            problem = Check(report);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { problem = e.Message; }
        if (problem == null) return report;
        Log.Warning($"Tarn: the shift report '{path}' is broken ({problem}); it is set aside and not shown.");
        SetAside(path);
        return null;
    }

    static string? Check(ShiftReport? r)
    {
        if (r == null) return "empty";
        if (r.Version != 1) return "unknown version " + r.Version;
        if (r.Vehicles == null || r.OtherPenalties == null) return "no vehicle list";
        foreach (var v in r.Vehicles)
            if (v == null || v.Plate == null || v.Body == null || v.Verdict == null || v.Found == null || v.Missed == null || v.Penalties == null
                || !Enum.IsDefined(v.Traveller))
                return "a vehicle line is incomplete";
        return null;
    }

    static void SetAside(string path)
    {
        try
        {
            var aside = path + ".unreadable";
            for (int n = 2; File.Exists(aside); n++) aside = path + ".unreadable-" + n;
            File.Move(path, aside);
            var old = Directory.GetFiles(Folder, "shift-*.json.unreadable*").OrderByDescending(File.GetLastWriteTimeUtc).Skip(KeepAside);
            foreach (var f in old) File.Delete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Tarn: the broken shift report '{path}' could not be set aside: {e.Message}");
        }
    }

    static void Prune()
    {
        foreach (var old in Files().Skip(Keep))
        {
            try { File.Delete(old); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Tarn: the old shift report '{old}' could not be removed: {e.Message}");
            }
        }
    }
}
