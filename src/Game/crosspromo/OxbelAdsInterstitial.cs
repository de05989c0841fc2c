using System.Collections;
using Kiln;
using OxbelInteractive.Shared;

namespace OxbelInteractive.Crosspromo;

/// <summary>
/// The image interstitial: full screen, the app's image, icon, name, promo line, rating and INSTALL; the close
/// button unlocks after five seconds of real time while its ring fills.
/// </summary>
public sealed class OxbelAdsInterstitial : OxbelAdView
{
    /// <summary>Seconds the close button stays locked.</summary>
    public const int CloseSeconds = 5;

    public OxbelAdData Components = new();
    /// <summary>Seconds elapsed since the fill.</summary>
    public float Timer;
    public OxbelAds? _oxbelAds;
    /// <summary>The close timer runs.</summary>
    public bool adStarted;

    public override AdTypes ReportedFormat => AdTypes.INTERSTITIAL;

    public void CreateAd(string name, string promo, string url, OxbelAds service)
    {
        appName = name ?? "";
        _oxbelAds = service;
        appURL = url ?? "";
        Show(Components.Icon, service.interstitialIcon);
        Show(Components.AdBG, service.interstitialAdImage);
        Show(Components.AdImage, service.interstitialAdImage);
        SetText(Components.Name, appName);
        SetText(Components.PromoText, promo);
        if (Components.CloseBtn != null) Components.CloseBtn.Interactable = false;
        if (Components.CloseFill != null) Components.CloseFill.FillAmount = 0f;
        Timer = 0;
        adStarted = true;
        SetAppRating(Components.RateStarsFill, Components.RateStarsValue);
        Bind(Components.DownloadBtn, OpenURL);
        Bind(Components.CloseBtn, CloseInterstitial);
        Kiln.UI.ScreenOverlays.Register(this, "house interstitial", Kiln.UI.OverlayKind.Ad, () => Components.CloseBtn);
        StopAllRoutines();
        if (IsActiveAndEnabled) StartRoutine(StartTimer());
        ReportDisplayed();
    }

    /// <summary>Counts whole seconds of real time, filling the close ring, and unlocks the close button at five.</summary>
    IEnumerator StartTimer()
    {
        while (adStarted)
        {
            yield return Wait.RealSeconds(1f);
            Timer += 1;
            if (Components.CloseFill != null) Components.CloseFill.FillAmount = Timer / CloseSeconds;
            if (Timer >= CloseSeconds)
            {
                if (Components.CloseFill != null) Components.CloseFill.FillAmount = 1f;
                if (Components.CloseBtn != null) Components.CloseBtn.Interactable = true;
                adStarted = false;
            }
        }
    }

    /// <summary>Closes the interstitial and restarts the shared interstitial timer.</summary>
    public void CloseInterstitial()
    {
        OxbelMediation.RestartTimer();
        if (_oxbelAds != null && !_oxbelAds.IsDestroyed) _oxbelAds.DestroyAd(AdTypes.INTERSTITIAL);
        else SceneObject.Destroy(Object);
    }
}
