using System.Globalization;
using Kiln;
using OxbelInteractive.Shared;
using Tarn.Platform.AdNetwork;
using Tarn.Platform.Analytics;

namespace OxbelInteractive.Mediation;

/// <summary>Reports level progress and house-ad activity to the analytics SDK; the one adapter that does real work.</summary>
public sealed class HY_EventAnalytics : Component
{
    public const string TemplatePath = "EventAnalytics/EventAnalytics";

    /// <summary>The SDK's settings template, loaded from the resources.</summary>
    public Template? AnalyticsTemplate;

    public void InitializeAnalytics()
    {
        SharedUtils.ShowMessage_HY("Setting up EventAnalytics !");
        AnalyticsTemplates.EnsureRegistered();
        AnalyticsTemplate = ResourceLibrary.Exists(TemplatePath) ? ResourceLibrary.Load<Template>(TemplatePath) : null;
        if (AnalyticsTemplate != null) AnalyticsTemplate.Instantiate(Object);
        else SharedUtils.ShowError_HY("The analytics settings template \"" + TemplatePath + "\" is missing; starting from the mediation settings.");
        if (!AnalyticsSettings.Instance.IsConfigured) HYSettings.ConfigureAnalyticsSettings();
        AnalyticsSdk.Initialize(HYSettings.GetPlatform());
    }

    /// <summary>Subscribes the analytics SDK to the ad network's impression-level revenue.</summary>
    public void StartILRD() => AnalyticsSdk.SubscribeToImpressions(AdNetworkSdk.Agent);

    protected override void OnAppPause(bool paused)
    {
        if (paused) AnalyticsSdk.Flush();
    }

    public void SceneLoadEvent(string levelName)
    {
        AnalyticsSdk.AddProgressionEvent(ProgressionStatus.Start, levelName);
        SharedUtils.ShowMessage_HY("EventAnalytics: Scene Started -> Scene Name : " + levelName);
    }

    public void SceneLoadEvent(string levelName, int levelIndex)
    {
        var index = levelIndex.ToString(CultureInfo.InvariantCulture);
        AnalyticsSdk.AddProgressionEvent(ProgressionStatus.Start, levelName, index);
        SharedUtils.ShowMessage_HY("EventAnalytics: Scene Started -> Scene Name : " + levelName + " | Level : " + index);
    }

    public void LevelStartEvent(string levelIndex)
    {
        AnalyticsSdk.AddProgressionEvent(ProgressionStatus.Start, levelIndex);
        SharedUtils.ShowMessage_HY("EventAnalytics: Level Start -> Level : " + levelIndex);
    }

    public void LevelFailedEvent(string levelIndex)
    {
        AnalyticsSdk.AddProgressionEvent(ProgressionStatus.Fail, levelIndex);
        SharedUtils.ShowMessage_HY("EventAnalytics: Level Fail -> Level : " + levelIndex);
    }

    public void LevelWinEvent(string levelIndex)
    {
        AnalyticsSdk.AddProgressionEvent(ProgressionStatus.Complete, levelIndex);
        SharedUtils.ShowMessage_HY("EventAnalytics: Level Win -> Level : " + levelIndex);
    }

    public void CrossPromoAdDisplayed(AdTypes adType, string applicationName) => CrossPromo(adType, applicationName, AdAction.Show, "Displayed");

    public void CrossPromoAdClicked(AdTypes adType, string applicationName) => CrossPromo(adType, applicationName, AdAction.Clicked, "Clicked");

    /// <summary>The analytics kind of a house-ad format; none for rewarded house ads, which are not reported.</summary>
    internal static AnalyticsAdType? KindOf(AdTypes adType) => adType switch
    {
        AdTypes.ICON or AdTypes.BANNER => AnalyticsAdType.Banner,
        AdTypes.INTERSTITIAL or AdTypes.INTERSTITIALVIDEO => AnalyticsAdType.Interstitial,
        AdTypes.NATIVE or AdTypes.NATIVEVIDEO => AnalyticsAdType.OfferWall,
        AdTypes.VIDEO => AnalyticsAdType.Video,
        _ => null,
    };

    void CrossPromo(AdTypes adType, string applicationName, AdAction action, string verb)
    {
        var network = "oxbelad" + adType.ToString().ToLowerInvariant();
        if (KindOf(adType) is AnalyticsAdType kind) AnalyticsSdk.AddAdEvent(action, kind, network, applicationName ?? "");
        SharedUtils.ShowMessage_HY("EventAnalytics: OxbelAds [" + adType + "] : " + verb + " -> Application Name : " + applicationName + " Platform: " + SharedUtils.Platform);
    }
}

/// <summary>Analytics through the second analytics SDK: the same operations, nothing behind them.</summary>
public sealed class HY_SecondaryAnalytics : Component
{
    public bool isInitialized;

    public void InitializeAnalytics() { }
    public void SceneLoadEvent(string levelName) { }
    public void SceneLoadEvent(string levelName, int levelIndex) { }
    public void LevelStartEvent(string levelIndex) { }
    public void LevelFailedEvent(string levelIndex) { }
    public void LevelWinEvent(string levelIndex) { }
}

/// <summary>Analytics through the ad network's SDK: only its start says anything.</summary>
public sealed class HY_MediationAnalytics : Component
{
    public void InitializeAnalytics() => SharedUtils.ShowMessage_HY("Setting up MediationAnalytics !");
    public void SceneLoadEvent(string levelName) { }
    public void SceneLoadEvent(string levelName, int levelIndex) { }
    public void LevelStartEvent(string levelIndex) { }
    public void LevelFailedEvent(string levelIndex) { }
    public void LevelWinEvent(string levelIndex) { }
    public void CrossPromoAdDisplayed(AdTypes adType, string applicationName) { }
    public void CrossPromoAdClicked(AdTypes adType, string applicationName) { }
}

/// <summary>Marks that the social SDK is part of the build.</summary>
public sealed class HY_SocialSdk : Component
{
}

/// <summary>Marks that the attribution SDK is part of the build.</summary>
public sealed class HY_Attribution : Component
{
}

/// <summary>The analytics SDK's settings template: an object that carries its settings holder.</summary>
internal static class AnalyticsTemplates
{
    static bool _registered;

    static AnalyticsTemplates() => EngineReset.Register(() => _registered = false);

    public static void EnsureRegistered()
    {
        if (_registered) return;
        _registered = true;
        ResourceLibrary.Register(HY_EventAnalytics.TemplatePath, () => new Template("EventAnalytics", () =>
        {
            var o = new SceneObject("EventAnalytics");
            o.AddComponent<AnalyticsSettingsHolder>();
            return o;
        }));
    }
}

/// <summary>The analytics SDK's object in the scene: it holds the SDK's settings object for the run.</summary>
public sealed class AnalyticsSettingsHolder : Component
{
    public AnalyticsSettings Settings => AnalyticsSettings.Instance;
}
