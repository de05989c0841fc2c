/*
 * Passes calls on to the cross-promotion service and the analytics component that live on the
 * mediation object. InitializeMediation calls StartCrosspromo, and the service's start event later
 * sets IsCrosspromoInitialized. Show and hide calls check that flag first, so a request made too
 * early is dropped, not queued. Interstitials also obey canShowAd, which the interstitial timer
 * controls. Analytics calls do nothing while _EventAnalytics is null.
 */
using OxbelInteractive.Crosspromo;
using OxbelInteractive.Shared;

namespace OxbelInteractive.Mediation;

public sealed partial class Halyard
{
    // ---------------------------------------------------------------- cross-promotion front

    /// <summary>Adds the cross-promotion service to this object once and starts it.</summary>
    public void StartCrosspromo()
    {
        // InitializeMediation can run more than once, for example after an empty key; without this
        // check a second service would be added and the handler subscribed twice.
        if (GetComponent<OxbelAds>() != null) return;
        SharedUtils.ShowMessage_HY("Initializing Crosspromo!");
        _OxbelAds = Object.AddComponent<OxbelAds>();
        // Subscribed before Initialize so that a start reported during that call is still caught.
        // The event is static, so the handler removes itself on the first report, and ClearStatics
        // removes it on an engine reset.
        OxbelAds.OnAdsInitialized += OnCrosspromoInitialized;
        _OxbelAds.Initialize();
    }

    public void OnCrosspromoInitialized()
    {
        OxbelAds.OnAdsInitialized -= OnCrosspromoInitialized;
        IsCrosspromoInitialized = true;
    }

    /// <summary>True once the cross-promotion service has reported its start; otherwise nudges it to start.</summary>
    public bool IsCrossPromoInitialized()
    {
        if (_OxbelAds == null || _OxbelAds.IsDestroyed) return false;
        if (IsCrosspromoInitialized) return true;
        // Asking has a side effect: until the start is reported, each query calls Initialize
        // again, and returns false even if that call completes the start.
        _OxbelAds.Initialize();
        return false;
    }

    public void ShowCrosspromoIcon() { if (IsCrossPromoInitialized()) _OxbelAds!.ShowIconAd(); }

    public void ShowCrosspromoBanner() { if (IsCrossPromoInitialized()) _OxbelAds!.ShowBannerAd(); }

    /// <summary>
    /// The checks stop at the first false, so the gate logs a refusal only once the service has
    /// started.
    /// </summary>
    public bool ShowCrosspromoInterstitial() =>
        IsCrossPromoInitialized() && CrossPromoInterstitialGate() && _OxbelAds!.isInterstitialAdReady && _OxbelAds.ShowInterstitialAd();

    public bool ShowCrosspromoInterstitialVideo() =>
        IsCrossPromoInitialized() && CrossPromoInterstitialGate() && _OxbelAds!.isInterstitialVideoAdReady && _OxbelAds.ShowInterstitialVideoAd();

    public void ShowCrosspromoVideo() { if (IsCrossPromoInitialized()) _OxbelAds!.ShowVideoAd(); }

    public void ShowCrosspromoVideoWithPosition(float PosX, float PosY) { if (IsCrossPromoInitialized()) _OxbelAds!.ShowVideoWithPosition(PosX, PosY); }

    public bool ShowCrosspromoNativeAd() => IsCrossPromoInitialized() && _OxbelAds!.isNativeAdReady && _OxbelAds.ShowNativeAd();

    public bool ShowCrosspromoNativeAdWithPosition(float PosX, float PosY) =>
        IsCrossPromoInitialized() && _OxbelAds!.isNativeAdReady && _OxbelAds.ShowNativeAdWithPosition(PosX, PosY);

    public bool ShowCrosspromoNativeVideoAd() => IsCrossPromoInitialized() && _OxbelAds!.isNativeVideoAdReady && _OxbelAds.ShowNativeVideoAd();

    // The service has no positioned native video: the positioned native ad stands in.
    public bool ShowCrosspromoNativeVideoAdWithPosition(float PosX, float PosY) =>
        IsCrossPromoInitialized() && _OxbelAds!.isNativeVideoAdReady && _OxbelAds.ShowNativeAdWithPosition(PosX, PosY);

    public void HideCrosspromoIcon() => DestroyCrossPromo(AdTypes.ICON);
    public void HideCrosspromoBanner() => DestroyCrossPromo(AdTypes.BANNER);
    public void HideCrosspromoVideo() => DestroyCrossPromo(AdTypes.VIDEO);
    public void HideCrosspromoNativeAd() => DestroyCrossPromo(AdTypes.NATIVE);
    public void HideCrosspromoNativeVideoAd() => DestroyCrossPromo(AdTypes.NATIVEVIDEO);

    public void DestroyCrossPromo(AdTypes adtype) { if (IsCrossPromoInitialized()) _OxbelAds!.DestroyAd(adtype); }

    bool CrossPromoInterstitialGate()
    {
        // True at once when the ad timer is disabled, otherwise after it runs out; closing a
        // network interstitial restarts an enabled timer and so holds these ads too.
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

    /// <summary>
    /// The invariant culture keeps the text independent of device language: -1 gives "-1" even
    /// where the local culture has another minus sign.
    /// </summary>
    static string IndexText(int index) => index.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
