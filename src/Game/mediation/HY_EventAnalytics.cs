using Kiln;
using OxbelInteractive.Shared;

namespace OxbelInteractive.Mediation;

/// <summary>Reports level progress and house-ad activity to the analytics SDK.</summary>
public sealed class HY_EventAnalytics : Component
{
    public object? AnalyticsTemplate;

    public void InitializeAnalytics()
    {
        SharedUtils.ShowMessage_HY("Setting up EventAnalytics !");
    }

    public void StartILRD() { }

    public void SceneLoadEvent(string levelName) =>
        SharedUtils.ShowMessage_HY("EventAnalytics: Scene Started -> Scene Name : " + levelName);

    public void SceneLoadEvent(string levelName, int levelIndex) =>
        SharedUtils.ShowMessage_HY("EventAnalytics: Scene Started -> Scene Name : " + levelName + " | Level : " + levelIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void LevelStartEvent(string levelIndex) =>
        SharedUtils.ShowMessage_HY("EventAnalytics: Level Start -> Level : " + levelIndex);

    public void LevelFailedEvent(string levelIndex) =>
        SharedUtils.ShowMessage_HY("EventAnalytics: Level Fail -> Level : " + levelIndex);

    public void LevelWinEvent(string levelIndex) =>
        SharedUtils.ShowMessage_HY("EventAnalytics: Level Win -> Level : " + levelIndex);

    public void CrossPromoAdDisplayed(AdTypes adType, string applicationName) =>
        SharedUtils.ShowMessage_HY("EventAnalytics: OxbelAds [" + adType + "] : Displayed -> Application Name : " + applicationName + " Platform: " + SharedUtils.Platform);

    public void CrossPromoAdClicked(AdTypes adType, string applicationName) =>
        SharedUtils.ShowMessage_HY("EventAnalytics: OxbelAds [" + adType + "] : Clicked -> Application Name : " + applicationName + " Platform: " + SharedUtils.Platform);
}
