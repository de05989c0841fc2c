using Kiln;
using OxbelInteractive.Mediation;
using OxbelInteractive.Shared;

namespace OxbelInteractive.Crosspromo;

/// <summary>
/// What the house-ad service asks of the mediation core and its settings: the interstitial timer, the format
/// switches and the display and click reports. Each call can be replaced (tests run the service on its own).
/// </summary>
public static class OxbelMediation
{
    /// <summary>True when the shared interstitial timer lets a house interstitial show.</summary>
    public static Func<bool> CanShowAd { get; set; } = DefaultCanShowAd;

    /// <summary>Restarts the shared interstitial timer (after a house interstitial closes).</summary>
    public static Action ResetAdTimer { get; set; } = DefaultResetAdTimer;

    /// <summary>The mediation settings' switch of a house-ad format.</summary>
    public static Func<AdTypes, bool> IsFormatEnabled { get; set; } = DefaultIsFormatEnabled;

    /// <summary>Reports a house ad put on screen.</summary>
    public static Action<AdTypes, string> CrossPromoAdDisplayed { get; set; } = DefaultDisplayed;

    /// <summary>Reports a tap on a house ad.</summary>
    public static Action<AdTypes, string> CrossPromoAdClicked { get; set; } = DefaultClicked;

    static OxbelMediation()
    {
        EngineReset.Register(ResetToDefaults);
    }

    /// <summary>Puts every call back to the mediation core's own.</summary>
    public static void ResetToDefaults()
    {
        CanShowAd = DefaultCanShowAd;
        ResetAdTimer = DefaultResetAdTimer;
        IsFormatEnabled = DefaultIsFormatEnabled;
        CrossPromoAdDisplayed = DefaultDisplayed;
        CrossPromoAdClicked = DefaultClicked;
    }

    static bool DefaultCanShowAd() => Halyard.CanShowAd();

    static void DefaultResetAdTimer() => Halyard.Instance?.ResetAdTimer();

    static bool DefaultIsFormatEnabled(AdTypes format) => format switch
    {
        AdTypes.ICON => HYSettings.EnableIconAd(),
        AdTypes.BANNER => HYSettings.EnableBannerAd(),
        AdTypes.INTERSTITIAL => HYSettings.EnableInterstitialAd(),
        AdTypes.INTERSTITIALVIDEO => HYSettings.EnableIntersitialVideoAd(),
        AdTypes.VIDEO => HYSettings.EnableVideoAd(),
        AdTypes.NATIVE => HYSettings.EnableNativeAd(),
        AdTypes.NATIVEVIDEO => HYSettings.EnableNativeVideoAd(),
        _ => false,
    };

    static void DefaultDisplayed(AdTypes format, string appName) => Halyard.Instance?.CrossPromoAdDisplayed(format, appName);

    static void DefaultClicked(AdTypes format, string appName) => Halyard.Instance?.CrossPromoAdClicked(format, appName);

    internal static bool Allowed()
    {
        try { return CanShowAd(); }
        catch (Exception e) { Log.Error("Sprocket: the interstitial timer could not be asked: " + e.Message); return false; }
    }

    internal static bool Enabled(AdTypes format)
    {
        try { return IsFormatEnabled(format); }
        catch (Exception e) { Log.Error("Sprocket: the house-ad switch of " + format + " could not be read: " + e.Message); return false; }
    }

    internal static void RestartTimer()
    {
        try { ResetAdTimer(); }
        catch (Exception e) { Log.Error("Sprocket: the interstitial timer could not be restarted: " + e.Message); }
    }

    internal static void ReportDisplayed(AdTypes format, string? appName)
    {
        try { CrossPromoAdDisplayed(format, appName ?? ""); }
        catch (Exception e) { Log.Error("Sprocket: reporting a house-ad display failed: " + e.Message); }
    }

    internal static void ReportClicked(AdTypes format, string? appName)
    {
        try { CrossPromoAdClicked(format, appName ?? ""); }
        catch (Exception e) { Log.Error("Sprocket: reporting a house-ad click failed: " + e.Message); }
    }
}
