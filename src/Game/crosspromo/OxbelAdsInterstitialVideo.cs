using System.Collections;
using System.Globalization;
using Kiln;
using Kiln.Rendering;
using Kiln.UI;
using Kiln.Video;
using OxbelInteractive.Shared;

namespace OxbelInteractive.Crosspromo;

/// <summary>
/// The video interstitial: the app's video full screen with a countdown, then its still image and a replay
/// button. The close button shows on the fifth second of real time after playback starts. A video that cannot
/// be played (or gives no frame within the player's limit) shows the still image instead, and the close steps
/// count from then; a video that ends before the fifth step keeps counting until the close button shows.
/// </summary>
public sealed class OxbelAdsInterstitialVideo : OxbelAdVideoView
{
    /// <summary>Timer steps before the close button shows.</summary>
    public const int CloseSteps = 5;

    public OxbelAdData Components = new();
    /// <summary>Shown while the video prepares.</summary>
    public SceneObject? LoaderPanel;
    public SceneObject? ReplayButton;
    /// <summary>Seconds left of the video.</summary>
    public UiLabel? VideoTimer;
    public OxbelAds? _oxbelAds;
    /// <summary>The surface the video is drawn on (the texture the template's video image shows).</summary>
    public Texture? InterstitialVideoTex;
    public float CloseTimer;
    public double videoTimer;
    public double videoMaxTimer;
    public bool adStarted;

    Routine? _timer;
    bool _showingStill;

    public override AdTypes ReportedFormat => AdTypes.INTERSTITIALVIDEO;
    protected override Texture? VideoTarget => InterstitialVideoTex;

    /// <summary>True while the still image stands in for the video (it ended, or cannot be played).</summary>
    public bool ShowingStill => _showingStill;

    public void CreateAd(string name, string promo, string url, string videoURL, OxbelAds service)
    {
        _oxbelAds = service;
        FindPlayer();
        InterstitialVideoTex ??= Components.AdImage?.Texture;
        LoaderPanel?.SetActive(true);
        ReplayButton?.SetActive(false);
        appURL = url ?? "";
        appName = name ?? "";
        Show(Components.Icon, service.interstitialIcon);
        CloseTimer = -1;
        _showingStill = false;
        if (player != null)
        {
            player.TargetTexture = InterstitialVideoTex;
            player.Url = videoURL;
            Listen(prepared: OnVideoLoaded, failed: OnVideoFailed);
            player.Prepare();
        }
        SetText(Components.Name, appName);
        SetText(Components.PromoText, promo);
        Components.CloseBtn?.Object.SetActive(false);
        SetAppRating(Components.RateStarsFill, Components.RateStarsValue);
        Bind(Components.DownloadBtn, OpenURL);
        Bind(Components.CloseBtn, CloseInterstitial);
        Kiln.UI.ScreenOverlays.Register(this, "house video interstitial", Kiln.UI.OverlayKind.Ad, () => Components.CloseBtn);
        if (ReplayButton != null) Bind(ReplayButton.GetComponent<UiButton>(), ReplayVideo);
        ReportDisplayed();
        if (player == null) OnVideoFailed(null, "the view has no video player");
    }

    /// <summary>The video is prepared: hide the loader, play, start the countdown.</summary>
    public void OnVideoLoaded(VideoPlayback? source)
    {
        if (player == null) return;
        LoaderPanel?.SetActive(false);
        player.Play();
        ReplayButton?.SetActive(false);
        Listen(ended: OnVideoEnded);
        CloseTimer = 0;
        videoTimer = videoMaxTimer = player.Length;
        StopListening(prepared: OnVideoLoaded);
        adStarted = true;
        RestartTimer();
    }

    /// <summary>The video cannot be played: the still image stands in for it and the close steps start.</summary>
    void OnVideoFailed(VideoPlayback? source, string error)
    {
        StopListening(prepared: OnVideoLoaded, failed: OnVideoFailed);
        SharedUtils.ShowWarning_HY("The video of " + appName + " cannot be played (" + error + "); showing its image.");
        LoaderPanel?.SetActive(false);
        ShowStill();
        ReplayButton?.SetActive(false);
        CloseTimer = 0;
        videoTimer = videoMaxTimer = 0;
        adStarted = true;
        RestartTimer();
    }

    void RestartTimer()
    {
        StopRoutine(_timer);
        _timer = IsActiveAndEnabled ? StartRoutine(StartTimer()) : null;
    }

    /// <summary>Each real second: a close step (the button shows at the fifth) and the countdown of the video's time left.</summary>
    IEnumerator StartTimer()
    {
        while (adStarted)
        {
            yield return Wait.RealSeconds(1f);
            CloseTimer += 1;
            if (CloseTimer >= CloseSteps && Components.CloseBtn != null)
            {
                Components.CloseBtn.Object.SetActive(true);
                Components.CloseBtn.Interactable = true;
            }
            if (videoTimer > 0 && player != null)
            {
                videoTimer = Math.Max(0, videoMaxTimer - player.Time);
                if (Components.CloseFill != null) Components.CloseFill.FillAmount = videoMaxTimer > 0 ? (float)(videoTimer / videoMaxTimer) : 0f;
                if (VideoTimer != null) VideoTimer.Text = videoTimer.ToString("0", CultureInfo.CurrentCulture);
            }
            else
            {
                videoTimer = 0;
                // Stop once the video is over, but never before the player can close the ad.
                if (CloseTimer >= CloseSteps) adStarted = false;
            }
        }
        _timer = null;
    }

    /// <summary>The video ended: its still image replaces it and the replay button shows.</summary>
    public void OnVideoEnded(VideoPlayback? source)
    {
        StopListening(ended: OnVideoEnded);
        ShowStill();
        ReplayButton?.SetActive(true);
    }

    void ShowStill()
    {
        _showingStill = true;
        VideoTimer?.Object.SetActive(false);
        var still = _oxbelAds?.interstitialAdImage;
        Show(Components.AdBG, still);
        Show(Components.AdImage, still);
    }

    /// <summary>Plays the video again from the start with a new countdown.</summary>
    public void ReplayVideo()
    {
        if (player == null || player.IsUnplayable) return;
        player.Time = 0;
        player.Play();
        CloseTimer = 0;
        videoTimer = videoMaxTimer = player.Length;
        ReplayButton?.SetActive(false);
        VideoTimer?.Object.SetActive(true);
        _showingStill = false;
        Show(Components.AdBG, InterstitialVideoTex);
        Show(Components.AdImage, InterstitialVideoTex);
        adStarted = true;
        RestartTimer();
        Listen(ended: OnVideoEnded);
    }

    /// <summary>Closes the ad, restarts the shared interstitial timer and frees the video.</summary>
    public void CloseInterstitial()
    {
        OxbelMediation.RestartTimer();
        ReleaseVideo();
        if (_oxbelAds != null && !_oxbelAds.IsDestroyed) _oxbelAds.DestroyAd(AdTypes.INTERSTITIALVIDEO);
        else SceneObject.Destroy(Object);
    }
}
