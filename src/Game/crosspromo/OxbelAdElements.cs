using Kiln.UI;

namespace OxbelInteractive.Crosspromo;

/// <summary>The screen elements of a house-ad view, wired by its template.</summary>
public sealed class OxbelAdData
{
    /// <summary>App name.</summary>
    public UiLabel? Name;
    /// <summary>Promo line.</summary>
    public UiLabel? PromoText;
    /// <summary>App icon.</summary>
    public UiRawImage? Icon;
    /// <summary>Background behind the large image (the image again, blurred by scale).</summary>
    public UiRawImage? AdBG;
    /// <summary>The large image or, in the video interstitial, the video surface.</summary>
    public UiRawImage? AdImage;
    /// <summary>Star bar (its fill amount is the rating).</summary>
    public UiImage? RateStarsFill;
    /// <summary>Rating count, e.g. "(42.5K)".</summary>
    public UiLabel? RateStarsValue;
    public UiButton? CloseBtn;
    /// <summary>Progress ring round the close button.</summary>
    public UiImage? CloseFill;
    /// <summary>Opens the store page.</summary>
    public UiButton? DownloadBtn;
}

/// <summary>The screen elements of the icon ad.</summary>
public sealed class IconData
{
    public UiLabel? Name;
    public UiRawImage? Icon;
    public UiImage? RateStarsFill;
    public UiLabel? RateStarsValue;
    public UiButton? DownloadBtn;
}
