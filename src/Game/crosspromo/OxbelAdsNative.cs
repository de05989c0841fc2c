using Kiln.UI;
using OxbelInteractive.Shared;

namespace OxbelInteractive.Crosspromo;

/// <summary>The native ad: a card with the app's image, icon, name, promo line, rating and INSTALL, placed where the caller asks.</summary>
public sealed class OxbelAdsNative : OxbelAdView
{
    public OxbelAdData Components = new();
    /// <summary>The card's own rectangle, which the positioned form places.</summary>
    public UiRect? NativeObject;
    public OxbelAds? _oxbelAds;

    public override AdTypes ReportedFormat => AdTypes.NATIVE;

    public void CreateAd(OxbelAds service, string name, string promo, string url)
    {
        _oxbelAds = service;
        Build(name, promo, url);
    }

    /// <summary>Fills the card and puts its pivot at the window pixel (<paramref name="PosX"/>, <paramref name="PosY"/>), origin top-left.</summary>
    public void CreateAdWithPosition(OxbelAds service, float PosX, float PosY, string name, string promo, string url)
    {
        _oxbelAds = service;
        Build(name, promo, url);
        PlaceAt(NativeObject, PosX, PosY);
    }

    void Build(string name, string promo, string url)
    {
        appURL = url ?? "";
        appName = name ?? "";
        Show(Components.Icon, _oxbelAds?.nativeIcon);
        Show(Components.AdImage, _oxbelAds?.nativeAdImage);
        Show(Components.AdBG, _oxbelAds?.nativeAdImage);
        SetText(Components.Name, appName);
        SetText(Components.PromoText, promo);
        SetAppRating(Components.RateStarsFill, Components.RateStarsValue);
        Bind(Components.DownloadBtn, OpenURL);
        ReportDisplayed();
    }
}
