using Kiln;
using Kiln.Rendering;
using OxbelInteractive.Shared;

namespace OxbelInteractive.Crosspromo;

/// <summary>The banner: a strip with the app's icon, name, promo line, rating and an INSTALL button.</summary>
public sealed class OxbelAdsBanner : OxbelAdView
{
    public OxbelAdData Components = new();

    public override AdTypes ReportedFormat => AdTypes.BANNER;

    public void CreateAd(Texture? iconTexture, string name, string promo, string url)
    {
        appURL = url ?? "";
        appName = name ?? "";
        Show(Components.Icon, iconTexture);
        SetText(Components.Name, appName);
        SetText(Components.PromoText, promo);
        Bind(Components.DownloadBtn, OpenURL);
        Bind(Components.CloseBtn, CloseInterstitial);
        SetAppRating(Components.RateStarsFill, Components.RateStarsValue);
        ReportDisplayed();
    }

    /// <summary>The banner's close control: removes the banner.</summary>
    public void CloseInterstitial() => SceneObject.Destroy(Object);
}
