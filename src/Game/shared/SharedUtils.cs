using Kiln;

namespace OxbelInteractive.Shared;

/// <summary>
/// The identity of the running project (filled from the project settings asset), the prefixed log lines of
/// the kit ("Tessel: ") and of the mediation library ("Sprocket: "), and the refusal test of product-server replies.
/// </summary>
public static class SharedUtils
{
    // Written only by the settings asset when it copies itself in; read by every product-server request.
    // Their initial values are set by ResetToDefaults, at program start and on every engine reset.
    public static int ProjectID;
    public static string Signature = "";
    public static bool EnableLogs;
    public static bool TestAds;
    public static Brands Brand;
    public static Platforms Platform;
    public static ProjectCategory Category;
    public static Orientation GameOrientation;

    const string TesselPrefix = "Tessel: ";
    const string HalyardPrefix = "Sprocket: ";

    static SharedUtils()
    {
        ResetToDefaults();
        EngineReset.Register(ResetToDefaults);
    }

    /// <summary>Puts every identity field back to its value at program start.</summary>
    static void ResetToDefaults()
    {
        ProjectID = -1;
        Signature = "";
        EnableLogs = false;
        TestAds = false;
        Brand = Brands.Alderane;
        Platform = Platforms.Google;
        Category = ProjectCategory.Action;
        GameOrientation = Orientation.Landscape;
    }

    // The three operations of a family write identical lines at one level; the names tell the caller's intent.
    public static void ShowMessage_Tessel(string message) => Write(TesselPrefix, message);
    public static void ShowWarning_Tessel(string message) => Write(TesselPrefix, message);
    public static void ShowError_Tessel(string message) => Write(TesselPrefix, message);

    public static void ShowMessage_HY(string message) => Write(HalyardPrefix, message);
    public static void ShowWarning_HY(string message) => Write(HalyardPrefix, message);
    public static void ShowError_HY(string message) => Write(HalyardPrefix, message);

    static void Write(string prefix, string? message)
    {
        if (!EnableLogs) return;
        Log.Info(prefix + message);
    }

    /// <summary>
    /// True when a kit reply body is a refusal: its lower-case form contains "failed", "sorry", "invalid" or
    /// "mismatch". With <paramref name="ignore"/> the word "failed" is not looked for (replies that may carry
    /// the placement name LevelFailed). No text at all counts as a refusal.
    /// </summary>
    public static bool HasError_Tessel(string? query, bool ignore) => IsRefusal(query, skipFailed: ignore);

    /// <summary>The refusal test of the mediation library: all four words, always.</summary>
    public static bool HasError_HY(string? query) => IsRefusal(query, skipFailed: false);

    static readonly string[] RefusalWords = { "failed", "sorry", "invalid", "mismatch" };

    static bool IsRefusal(string? query, bool skipFailed)
    {
        if (query == null) return true;
        var lower = query.ToLowerInvariant();
        for (int i = skipFailed ? 1 : 0; i < RefusalWords.Length; i++)
            if (lower.Contains(RefusalWords[i], StringComparison.Ordinal)) return true;
        return false;
    }

    public static int GetProjectId => ProjectID;

    public static Platforms GetCurrentPlatform() => Platform;

    /// <summary>The editor-side project metadata file: the parent of the application's data folder, "/ProjectSettings", "ProjectMeta.asset".</summary>
    public static string GetSavePath()
    {
        var parent = Directory.GetParent(AppInfo.InstallFolder)?.FullName ?? AppInfo.InstallFolder;
        return Path.Combine(parent + "/ProjectSettings", "ProjectMeta.asset");
    }

    /// <summary>The project metadata read from <see cref="GetSavePath"/>, or null when the file is absent or unreadable.</summary>
    public static ProjectMeta? GetMeta
    {
        get
        {
            var path = GetSavePath();
            if (!File.Exists(path)) return null;
            var text = AtomicFile.TryReadAllText(path, out var error);
            if (text == null)
            {
                Log.Warning($"Cannot read the project metadata '{path}': {error}");
                return null;
            }
            var r = JsonRecords.FromJson<ProjectMeta>(text);
            if (r.Ok) return r.Value;
            Log.Warning($"The project metadata '{path}' is not valid: {r.Error}");
            return null;
        }
    }
}
