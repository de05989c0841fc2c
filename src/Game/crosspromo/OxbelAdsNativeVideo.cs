/*
 * Fills a card and plays one video on the texture that the card's picture already shows. Both
 * create methods store the service, then Build sets the texts, hooks the prepared and failed
 * events and asks the player to prepare. OnVideoLoaded then starts playback, and OnVideoEnded lets
 * go of the end event. OnVideoFailed is the other way out of loading.
 */
using Kiln;
using Kiln.Rendering;
using Kiln.UI;
using Kiln.Video;
using OxbelInteractive.Shared;

namespace OxbelInteractive.Crosspromo;

/// <summary>
/// The native video ad: a card playing the app's video with its icon, name, promo line, rating and INSTALL.
/// A video that cannot be played shows the app's icon in its place. Reported as a native ad.
/// </summary>
public sealed class OxbelAdsNativeVideo : OxbelAdVideoView
{
    public OxbelAdData Components = new();
    public UiRect? NativeObject;
    public SceneObject? LoaderPanel;
    public OxbelAds? _oxbelAds;

    /// <summary>
    /// Taken from the picture once and then kept, because OnVideoFailed puts the icon on that same
    /// picture; a later Build shows this texture again.
    /// </summary>
    Texture? _surface;

    public override AdTypes ReportedFormat => AdTypes.NATIVE;
    protected override Texture? VideoTarget => _surface;

    public void CreateAd(OxbelAds service, string name, string promo, string videoURL, string url)
    {
        // Stored before Build runs, since Build reads the icon from it.
        _oxbelAds = service;
        Build(name, promo, videoURL, url);
    }

    public void CreateAdWithPosition(OxbelAds service, float PosX, float PosY, string name, string promo, string videoURL, string url)
    {
        _oxbelAds = service;
        Build(name, promo, videoURL, url);
        PlaceAt(NativeObject, PosX, PosY);
    }

    void Build(string name, string promo, string videoURL, string url)
    {
        FindPlayer();
        _surface ??= Components.AdImage?.Texture;
        LoaderPanel?.SetActive(true);
        appURL = url ?? "";
        appName = name ?? "";
        Show(Components.AdImage, _surface);
        if (player != null)
        {
            player.TargetTexture = _surface;
            player.Url = videoURL;
        }
        Show(Components.Icon, _oxbelAds?.nativeIcon);
        SetText(Components.Name, appName);
        SetText(Components.PromoText, promo);
        if (player != null)
        {
            // The handlers go on before Prepare, so that its outcome finds them in place.
            Listen(prepared: OnVideoLoaded, failed: OnVideoFailed);
            player.Prepare();
        }
        SetAppRating(Components.RateStarsFill, Components.RateStarsValue);
        Bind(Components.DownloadBtn, OpenURL);
        ReportDisplayed();
        // With no player there is no event to hide the loader, so the failure path is called
        // directly, once appName is set for its warning.
        if (player == null) OnVideoFailed(null, "the view has no video player");
    }

    public void OnVideoLoaded(VideoPlayback? source)
    {
        if (player == null) return;
        LoaderPanel?.SetActive(false);
        player.Play();
        Listen(ended: OnVideoEnded);
        StopListening(prepared: OnVideoLoaded);
    }

    /// <summary>
    /// Nothing here restarts the video or changes the picture, so it plays once per fill.
    /// </summary>
    public void OnVideoEnded(VideoPlayback? source) => StopListening(ended: OnVideoEnded);

    void OnVideoFailed(VideoPlayback? source, string error)
    {
        StopListening(prepared: OnVideoLoaded);
        SharedUtils.ShowWarning_HY("The video of " + appName + " cannot be played (" + error + "); showing its icon.");
        LoaderPanel?.SetActive(false);
        Show(Components.AdImage, _oxbelAds?.nativeIcon);
    }
}
