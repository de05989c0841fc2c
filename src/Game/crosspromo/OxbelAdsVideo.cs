using System.Numerics;
using Kiln;
using Kiln.UI;
using Kiln.Video;
using OxbelInteractive.Shared;

namespace OxbelInteractive.Crosspromo;

/// <summary>
/// The video ad: a small player with the app's name that plays the promoted videos back to back through the
/// video rotation; a tap opens the store page. A video that cannot be played hides the view until its next fill.
/// </summary>
public sealed class OxbelAdsVideo : OxbelAdVideoView
{
    /// <summary>App name label.</summary>
    public UiLabel? AppName;
    /// <summary>The view's own rectangle, which the positioned form places.</summary>
    public UiRect? VideoObject;
    public bool withPosition;
    public Vector2 Pos;
    public OxbelAds? _oxbelAds;
    /// <summary>The part of the view that is hidden while its video cannot be played.</summary>
    public SceneObject? Content;

    public override AdTypes ReportedFormat => AdTypes.VIDEO;
    protected override Kiln.Rendering.Texture? VideoTarget => VideoSurface;

    protected override void OnEnabled() => Listen(ended: OnVideoComplete, failed: OnVideoFailed);

    protected override void OnDisabled() => StopListening(ended: OnVideoComplete, failed: OnVideoFailed);

    /// <summary>The texture the video is drawn into (set by the template).</summary>
    public Kiln.Rendering.Texture? VideoSurface;

    public void CreateAd(string videoUrl, string name, string appurl, OxbelAds service)
    {
        _oxbelAds = service;
        withPosition = false;
        Build(videoUrl, name, appurl);
    }

    public void CreateAdWithPosition(float PosX, float PosY, string videoUrl, string name, string appurl, OxbelAds service)
    {
        _oxbelAds = service;
        withPosition = true;
        Build(videoUrl, name, appurl);
        Pos = new Vector2(PosX, PosY);
        PlaceAt(VideoObject, PosX, PosY);
    }

    void Build(string videoUrl, string name, string appurl)
    {
        FindPlayer();
        appURL = appurl ?? "";
        appName = name ?? "";
        Content?.SetActive(true);
        if (player != null)
        {
            if (VideoSurface != null) player.TargetTexture = VideoSurface;
            player.Url = videoUrl;
        }
        SetText(AppName, appName);
        player?.Play();
        var button = Object.GetComponentInChildren<UiButton>();
        Bind(button, OpenURL);
        ReportDisplayed();
    }

    /// <summary>The video ended: the next one of the rotation plays in this view.</summary>
    public void OnVideoComplete(VideoPlayback? source)
    {
        if (_oxbelAds == null || _oxbelAds.IsDestroyed) return;
        if (withPosition) _oxbelAds.ShowVideoWithPosition(Pos.X, Pos.Y);
        else _oxbelAds.ShowVideoAd();
    }

    void OnVideoFailed(VideoPlayback? source, string error)
    {
        SharedUtils.ShowWarning_HY("The video of " + appName + " cannot be played (" + error + "); the video ad hides until its next one.");
        Content?.SetActive(false);
    }
}
