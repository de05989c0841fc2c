using System.Collections;
using Kiln;
using OxbelInteractive.Shared;

namespace OxbelInteractive.Crosspromo;

/// <summary>The icon ad: the app's icon, name and rating; refreshed every <see cref="IconTime"/> seconds of game time.</summary>
public sealed class OxbelAdsIcon : OxbelAdView
{
    public IconData Components = new();
    /// <summary>Seconds of game time between refreshes.</summary>
    public float IconTime = 12f;
    public OxbelAds? _oxbelAds;

    Routine? _timer;

    public override AdTypes ReportedFormat => AdTypes.ICON;

    public void CreateAd(OxbelAds service, string name, string url)
    {
        _oxbelAds = service;
        appURL = url ?? "";
        appName = name ?? "";
        Show(Components.Icon, service.icon);
        SetText(Components.Name, appName);
        SetAppRating(Components.RateStarsFill, Components.RateStarsValue);
        Bind(Components.DownloadBtn, OpenURL);
        StopRoutine(_timer);
        _timer = IsActiveAndEnabled ? StartRoutine(IconTimer()) : null;
        ReportDisplayed();
    }

    /// <summary>Waits <see cref="IconTime"/> seconds of game time, then asks for the next icon (which refills this view).</summary>
    IEnumerator IconTimer()
    {
        yield return Wait.Seconds(IconTime);
        _timer = null;
        _oxbelAds?.ShowIconAd();
    }
}
