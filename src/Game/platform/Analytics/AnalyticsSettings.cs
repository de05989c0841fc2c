using Kiln;

namespace Tarn.Platform.Analytics;

/// <summary>The platforms the analytics SDK keeps keys for.</summary>
public enum AnalyticsPlatform
{
    Android = 0,
    iOS = 1,
}

/// <summary>One platform entry of the analytics SDK's settings: its game key and secret key.</summary>
public sealed class AnalyticsPlatformEntry
{
    public AnalyticsPlatform Platform;
    public string GameKey = "";
    public string SecretKey = "";
}

/// <summary>
/// The analytics SDK's own settings object: an ordered list of platform entries with their keys, and
/// whether the build number is set by hand or taken from the application.
/// </summary>
public sealed class AnalyticsSettings
{
    static AnalyticsSettings? instance;

    static AnalyticsSettings()
    {
        EngineReset.Register(() => instance = null);
    }

    public static AnalyticsSettings Instance => instance ??= new AnalyticsSettings();

    public readonly List<AnalyticsPlatformEntry> Platforms = new();
    public bool UseManualBuildNumber = true;
    public string Build = "";

    /// <summary>True once the settings hold at least one entry (configured from the mediation settings).</summary>
    public bool IsConfigured => Platforms.Count > 0;

    public void RemoveAllPlatforms() => Platforms.Clear();

    public void AddPlatform(AnalyticsPlatform platform) => Platforms.Add(new AnalyticsPlatformEntry { Platform = platform });

    public void UpdateGameKey(int index, string key)
    {
        if (index >= 0 && index < Platforms.Count) Platforms[index].GameKey = key ?? "";
    }

    public void UpdateSecretKey(int index, string key)
    {
        if (index >= 0 && index < Platforms.Count) Platforms[index].SecretKey = key ?? "";
    }

    /// <summary>The entry for a platform, or null.</summary>
    public AnalyticsPlatformEntry? EntryFor(AnalyticsPlatform platform) => Platforms.Find(p => p.Platform == platform);

    /// <summary>The build the events carry: the application's version when not set by hand.</summary>
    public string BuildNumber => UseManualBuildNumber && !string.IsNullOrEmpty(Build) ? Build : AppInfo.Version;
}
