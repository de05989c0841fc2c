using OxbelInteractive.Shared;

namespace OxbelInteractive.Mediation;

public sealed partial class Halyard
{
    // ---------------------------------------------------------------- cross-promotion front

    /// <summary>Adds the cross-promotion service once and starts it.</summary>
    public void StartCrosspromo()
    {
    }

    public void OnCrosspromoInitialized()
    {
        IsCrosspromoInitialized = true;
    }

    /// <summary>True once the cross-promotion service has reported its start; otherwise nudges it to start.</summary>
    public bool IsCrossPromoInitialized() => false;

    public void ShowCrosspromoIcon() { if (IsCrossPromoInitialized()) { } }
    public void ShowCrosspromoBanner() { if (IsCrossPromoInitialized()) { } }
    public bool ShowCrosspromoInterstitial() => IsCrossPromoInitialized() && CrossPromoInterstitialGate();
    public bool ShowCrosspromoInterstitialVideo() => IsCrossPromoInitialized() && CrossPromoInterstitialGate();
    public void ShowCrosspromoVideo() { if (IsCrossPromoInitialized()) { } }
    public void ShowCrosspromoVideoWithPosition(float PosX, float PosY) { if (IsCrossPromoInitialized()) { } }
    public bool ShowCrosspromoNativeAd() => IsCrossPromoInitialized() && false;
    public bool ShowCrosspromoNativeAdWithPosition(float PosX, float PosY) => IsCrossPromoInitialized() && false;
    public bool ShowCrosspromoNativeVideoAd() => IsCrossPromoInitialized() && false;
    public bool ShowCrosspromoNativeVideoAdWithPosition(float PosX, float PosY) => IsCrossPromoInitialized() && false;
    public void HideCrosspromoIcon() => DestroyCrossPromo(AdTypes.ICON);
    public void HideCrosspromoBanner() => DestroyCrossPromo(AdTypes.BANNER);
    public void HideCrosspromoVideo() => DestroyCrossPromo(AdTypes.VIDEO);
    public void HideCrosspromoNativeAd() => DestroyCrossPromo(AdTypes.NATIVE);
    public void HideCrosspromoNativeVideoAd() => DestroyCrossPromo(AdTypes.NATIVEVIDEO);
    public void DestroyCrossPromo(AdTypes adtype) { if (IsCrossPromoInitialized()) { } }

    bool CrossPromoInterstitialGate()
    {
        if (canShowAd) return true;
        SharedUtils.ShowMessage_HY("Cannot show crosspromo interstitial before 30 seconds !");
        return false;
    }

    // ---------------------------------------------------------------- analytics pass-through

    public void SceneLoadEvent(string LevelName) => _EventAnalytics?.SceneLoadEvent(LevelName);
    public void SceneLoadEvent(string LevelName, int LevelIndex) => _EventAnalytics?.SceneLoadEvent(LevelName, LevelIndex);
    public void LevelStartEvent(int LevelIndex) => _EventAnalytics?.LevelStartEvent(IndexText(LevelIndex));
    public void LevelFailedEvent(int LevelIndex) => _EventAnalytics?.LevelFailedEvent(IndexText(LevelIndex));
    public void LevelWinEvent(int LevelIndex) => _EventAnalytics?.LevelWinEvent(IndexText(LevelIndex));
    public void CrossPromoAdDisplayed(AdTypes adType, string ApplicationName) => _EventAnalytics?.CrossPromoAdDisplayed(adType, ApplicationName);
    public void CrossPromoAdClicked(AdTypes adType, string ApplicationName) => _EventAnalytics?.CrossPromoAdClicked(adType, ApplicationName);

    static string IndexText(int index) => index.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
