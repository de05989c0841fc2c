/*
 * Puts house ads on screen from files already in the cache and takes them off again. A showing
 * picks the format's current record from adData, resolves its cached files, loads images into
 * texture fields owned by this class, fills a view and then requests the next ad. Those fields are
 * freed before they are refilled and again in DestroyAd; the two interstitial formats share one
 * pair of them, and the two native formats share nativeIcon. CacheAdTemplates has to run before
 * the first showing, because views are built from the templates it stores. Video and native video
 * showings that come too early can finish later through the OnVideoAdReady and OnNativeIconLoaded
 * events.
 */
using Kiln;
using Kiln.Rendering;
using Kiln.UI;
using OxbelInteractive.Shared;
using OxbelInteractive.Tessel.Generic;

namespace OxbelInteractive.Crosspromo;

// Presentation: each show operation checks its format's switch and readiness, loads the cached images, fills
// the format's view and asks for the next ad; DestroyAd takes views off the screen.
public sealed partial class OxbelAds
{
    /// <summary>
    /// Ends with a slash because TemplatePath appends the orientation directly to it.
    /// </summary>
    public const string TemplateFolder = "OxbelInteractive/Halyard/OxbelAds/Prefabs/";

    /// <summary>The resource path of a view template for the project's orientation, e.g. ".../Prefabs/Landscape/IconAd".</summary>
    public static string TemplatePath(string name) => TemplateFolder + SharedUtils.GameOrientation + "/" + name;

    /// <summary>Loads the seven view templates; a missing one leaves its field empty.</summary>
    public void CacheAdTemplates()
    {
        // Registration comes before the loads: LoadTemplate first asks whether the path exists,
        // and an absent template becomes null without a log line.
        OxbelAdTemplates.EnsureRegistered();
        IconAdTemplate = LoadTemplate("IconAd");
        BannerAdTemplate = LoadTemplate("BannerAd");
        InterstitialAdTemplate = LoadTemplate("InterstitialAd");
        InterstitialVideoAdTemplate = LoadTemplate("InterstitialVideoAd");
        NativeAdTemplate = LoadTemplate("NativeAd");
        NativeVideoAdTemplate = LoadTemplate("NativeVideoAd");
        VideoAdTemplate = LoadTemplate("VideoAd");
        // Runs last because it reads the seven fields assigned above.
        WarmTemplates();
    }

    /// <summary>
    /// Builds each template once and throws the copy away, at start-up: the cards, stars and rings the views are
    /// drawn with are painted then and handed to the renderer to upload, and each label's text size is measured
    /// at the window's current scale (which makes the renderer build that size's font), not in the frame that
    /// first shows an ad.
    /// </summary>
    void WarmTemplates()
    {
        foreach (var template in new[] { IconAdTemplate, BannerAdTemplate, InterstitialAdTemplate, InterstitialVideoAdTemplate, NativeAdTemplate, NativeVideoAdTemplate, VideoAdTemplate })
        {
            // A template that failed to load is skipped here; the warning comes from CreateView
            // when a showing needs it.
            if (template == null) continue;
            // Built inactive, since the copy exists only to be walked; for the same reason both
            // searches below must ask for inactive components or they could miss its images and
            // labels.
            var copy = template.Instantiate(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, active: false);
            foreach (var image in copy.GetComponentsInChildren<UiImage>(includeInactive: true)) TextureWarmup.Request(image.Texture);
            // The measured width is thrown away. Only the side effect counts, so font, size, bold
            // and italic must be the label's own; another combination would warm the wrong font.
            foreach (var label in copy.GetComponentsInChildren<UiLabel>(includeInactive: true))
                TextMeasure.Measurer.MeasureWidth(label.Font, "Ag", label.PixelSize, label.Bold, label.Italic);
            SceneObject.DestroyNow(copy);
        }
    }

    /// <summary>
    /// Gives null for a missing resource instead of failing, so one absent template disables only
    /// its own format.
    /// </summary>
    static Template? LoadTemplate(string name)
    {
        var path = TemplatePath(name);
        return ResourceLibrary.Exists(path) ? ResourceLibrary.Load<Template>(path) : null;
    }

    // ---------------------------------------------------------------- images

    /// <summary>The cached file of a link, when it is there.</summary>
    static string? CachedFile(string? link)
    {
        // Three cases end in null: an empty link, a link CachePath refuses (it logs that itself)
        // and a file that is not on disk. Age is not checked here, so a file older than FreshHours
        // can still be shown.
        if (string.IsNullOrEmpty(link)) return null;
        var path = CachePath(link);
        return path != null && File.Exists(path) ? path : null;
    }

    /// <summary>
    /// A new texture of a cached image: the pixels decoded ahead on a worker thread when they are ready, otherwise
    /// the file's bytes (decoded by the renderer), in a texture created at the given size that takes the image's
    /// own. Null (with a log line) when the file cannot be read or is no image.
    /// </summary>
    static Texture? LoadTexture(string name, string path, int width, int height)
    {
        // The caller owns the returned texture, whichever way it was made, and must release it
        // with Free. Pixels decoded ahead save both the file read and the decoding in this frame.
        if (HouseAdImages.TryTake(path, name, out var ready)) return ready;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SharedUtils.ShowWarning_HY("The cached image " + path + " cannot be read: " + e.Message);
            return null;
        }
        var texture = Texture.Blank(name, width, height);
        if (texture.LoadImage(bytes)) return texture;
        // The blank texture has no other holder at this point, so it is destroyed before null is
        // returned; otherwise each unreadable image would leave one behind.
        texture.Destroy();
        SharedUtils.ShowWarning_HY("The cached image " + path + " is not a PNG or JPEG image; the ad is not shown.");
        return null;
    }

    /// <summary>
    /// Clears the field as well as destroying the texture, so a second call on the same field does
    /// nothing and no later code picks up a destroyed texture.
    /// </summary>
    static void Free(ref Texture? texture)
    {
        texture?.Destroy();
        texture = null;
    }

    /// <summary>
    /// A field can still refer to a view after DestroyAd has destroyed it, so a null test alone is
    /// not enough; the component and its scene object are both checked.
    /// </summary>
    static bool Live(Component? view) => view != null && !view.IsDestroyed && view.Object != null && !view.Object.IsDestroyed;

    /// <summary>
    /// Returns a view ready to be filled, or null with a log line when the template is missing or
    /// does not carry the component.
    /// </summary>
    T? CreateView<T>(Template? template) where T : Component
    {
        if (template == null)
        {
            SharedUtils.ShowWarning_HY("No template for the " + typeof(T).Name + " view.");
            return null;
        }
        var root = template.Instantiate();
        var view = root.GetComponent<T>();
        if (view != null) return view;
        SharedUtils.ShowWarning_HY("The template " + template.Name + " carries no " + typeof(T).Name + ".");
        // The instance was already created when the component proved missing, so it is removed
        // here instead of staying in the scene without an owner.
        SceneObject.Destroy(root);
        return null;
    }

    /// <summary>
    /// Keeps one view per format across showings: a live one is refilled in place, and a destroyed
    /// or never created one is built from the template.
    /// </summary>
    T? Reuse<T>(T? view, Template? template) where T : Component => Live(view) ? view : CreateView<T>(template);

    // ---------------------------------------------------------------- show operations

    public void ShowIconAd()
    {
        if (!OxbelMediation.Enabled(AdTypes.ICON) || !isIconAdReady)
        {
            SharedUtils.ShowWarning_HY("Icon Ad either not enabled or not ready!");
            return;
        }
        var ad = CurrentAd(AdTypes.ICON);
        var file = CachedFile(ad?.iconFileLink);
        // The ready flag alone is not enough: the file may have left the cache since it was set.
        // The showing then ends without a log line of its own, and the present icon texture is
        // kept.
        if (ad == null || file == null) return;
        Free(ref icon);
        // Stored in the field before the view is filled, because CreateAd below receives this
        // object and not the texture.
        icon = LoadTexture("House icon", file, 256, 256);
        if (icon == null) return;
        iconAdView = Reuse(iconAdView, IconAdTemplate);
        // Without a view only the fill is skipped; the request for the next icon still goes out.
        iconAdView?.CreateAd(this, ad.name ?? "", ad.downloadLink ?? "");
        RequestIconAd();
    }

    public void ShowBannerAd()
    {
        if (!OxbelMediation.Enabled(AdTypes.BANNER) || !isBannerAdReady)
        {
            SharedUtils.ShowWarning_HY("Banner Ad either not enabled or not ready!");
            return;
        }
        Free(ref bannerIcon);
        // The index is kept, not just the record, because GetPromoText looks up the promo lines by
        // position in adData. A negative index makes ad null, which makes file null, and the
        // method returns below.
        int index = CurrentAdIndex(AdTypes.BANNER);
        var ad = index < 0 ? null : adData[index];
        var file = CachedFile(ad?.iconFileLink);
        if (ad == null || file == null) return;
        bannerIcon = LoadTexture("House banner icon", file, 256, 256);
        if (bannerIcon == null) return;
        bannerAdView = Reuse(bannerAdView, BannerAdTemplate);
        bannerAdView?.CreateAd(bannerIcon, ad.name ?? "", GetPromoText(index), ad.downloadLink ?? "");
        RequestBanneAd();
    }

    /// <summary>
    /// True only when a view was filled and the next ad requested; every earlier exit gives false,
    /// so a caller can fall back to something else.
    /// </summary>
    public bool ShowInterstitialAd()
    {
        // The pacing check comes before any texture is freed, so a refused call leaves the images
        // of an earlier interstitial untouched.
        if (!OxbelMediation.Allowed())
        {
            SharedUtils.ShowMessage_HY("Cannot show interstitial before 30 seconds !");
            return false;
        }
        if (!OxbelMediation.Enabled(AdTypes.INTERSTITIAL) || !isInterstitialAdReady)
        {
            SharedUtils.ShowWarning_HY("Interstitial Ad either not enabled or not ready!");
            return false;
        }
        Free(ref interstitialIcon);
        Free(ref interstitialAdImage);
        int index = CurrentAdIndex(AdTypes.INTERSTITIAL);
        var ad = index < 0 ? null : adData[index];
        var iconFile = CachedFile(ad?.iconFileLink);
        // The counter chooses which of the project's interstitial images is used. With no record
        // the link array is null and the counter -1, and the null test on the next line ends the
        // call.
        var imageFile = CachedFile(At(ad?.interstitialFileLink, ad?.interstitialFileCounter ?? -1));
        if (ad == null || iconFile == null || imageFile == null) return false;
        if (!LoadInterstitialImages(iconFile, imageFile, 1920, 1080)) return false;
        // Built anew for each showing, unlike the banner's reused view. If this fails, the loaded
        // images stay in their fields until the next showing or DestroyAd frees them.
        interstitialAdView = CreateView<OxbelAdsInterstitial>(InterstitialAdTemplate);
        if (interstitialAdView == null) return false;
        interstitialAdView.CreateAd(ad.name ?? "", GetPromoText(index), ad.downloadLink ?? "", this);
        RequestInterstitialAd();
        return true;
    }

    /// <summary>
    /// Loads both images or neither. The callers must have freed the two fields first, since they
    /// are overwritten here without being destroyed. If the icon fails, the second load is skipped;
    /// if only the image fails, the icon already loaded is freed.
    /// </summary>
    bool LoadInterstitialImages(string iconFile, string imageFile, int imageWidth, int imageHeight)
    {
        interstitialIcon = LoadTexture("House interstitial icon", iconFile, 256, 256);
        interstitialAdImage = interstitialIcon == null ? null : LoadTexture("House interstitial image", imageFile, imageWidth, imageHeight);
        if (interstitialAdImage != null) return true;
        Free(ref interstitialIcon);
        return false;
    }

    public bool ShowInterstitialVideoAd()
    {
        if (!OxbelMediation.Allowed())
        {
            SharedUtils.ShowMessage_HY("Cannot show interstitial before 30 seconds !");
            return false;
        }
        if (!OxbelMediation.Enabled(AdTypes.INTERSTITIALVIDEO) || !isInterstitialVideoAdReady)
        {
            SharedUtils.ShowWarning_HY("Interstitial Video Ad either not enabled or not ready!");
            return false;
        }
        // These are the same two fields ShowInterstitialAd fills, so the images of either
        // interstitial format are released when the other is shown.
        Free(ref interstitialIcon);
        Free(ref interstitialAdImage);
        int index = CurrentAdIndex(AdTypes.INTERSTITIALVIDEO);
        var ad = index < 0 ? null : adData[index];
        var iconFile = CachedFile(ad?.iconFileLink);
        var videoFile = CachedFile(At(ad?.interstitialVideoLink, ad?.interstitialVideoCounter ?? -1));
        var imageFile = CachedFile(At(ad?.interstitialFileLink, ad?.interstitialFileCounter ?? -1));
        // Needs three cached files: icon, video and a still image, the last taken from the
        // project's ordinary interstitial links. If one is missing nothing is loaded.
        if (ad == null || iconFile == null || videoFile == null || imageFile == null) return false;
        if (!LoadInterstitialImages(iconFile, imageFile, 1600, 1200)) return false;
        interstitialVideoAdView = CreateView<OxbelAdsInterstitialVideo>(InterstitialVideoAdTemplate);
        if (interstitialVideoAdView == null) return false;
        interstitialVideoAdView.CreateAd(ad.name ?? "", GetPromoText(index), ad.downloadLink ?? "", videoFile, this);
        RequestInterstitialVideoAd();
        return true;
    }

    public void ShowVideoAd() => ShowVideo(positioned: false, 0, 0);

    public void ShowVideoWithPosition(float PosX, float PosY) => ShowVideo(positioned: true, PosX, PosY);

    void ShowVideo(bool positioned, float x, float y)
    {
        // Removing first keeps the handler subscribed at most once. Two calls while the video is
        // not ready go: remove nothing, add one; remove one, add one. A single showing follows
        // when the event is raised. It also ends the wait when this call came from the event
        // itself.
        OnVideoAdReady -= ShowVideoAd;
        if (!OxbelMediation.Enabled(AdTypes.VIDEO))
        {
            SharedUtils.ShowWarning_HY(positioned ? "Video Ad not enabled !" : "Video Ad either not enabled or not ready!");
            return;
        }
        var ad = CurrentAd(AdTypes.VIDEO);
        // A format that is not ready and a cached file that has disappeared both give null here,
        // and so take the same path to the deferred showing below.
        var videoFile = isVideoAdReady ? CachedFile(At(ad?.videoFileLink, ad?.videoFileCounter ?? -1)) : null;
        if (ad != null && videoFile != null)
        {
            videoAdView = Reuse(videoAdView, VideoAdTemplate);
            if (videoAdView != null)
            {
                if (positioned) videoAdView.CreateAdWithPosition(x, y, videoFile, ad.name ?? "", ad.downloadLink ?? "", this);
                else videoAdView.CreateAd(videoFile, ad.name ?? "", ad.downloadLink ?? "", this);
            }
            // Moves the counter on only after the current file was handed to the view, and before
            // the next request. This happens even when no view could be created.
            SetNextAdCounter(AdTypes.VIDEO);
            RequestVideoAd();
            // Repeated after the calls above, so that a subscription made while they ran cannot
            // show a second video for this call.
            OnVideoAdReady -= ShowVideoAd;
            return;
        }
        // Shown as soon as the format is ready (unpositioned: the position belonged to this call).
        OnVideoAdReady += ShowVideoAd;
        SharedUtils.ShowWarning_HY("Video Ad not ready yet!");
    }

    public bool ShowNativeAd() => ShowNative(positioned: false, 0, 0);

    public bool ShowNativeAdWithPosition(float PosX, float PosY) => ShowNative(positioned: true, PosX, PosY);

    /// <summary>
    /// Shared by both public forms; x and y are ignored unless positioned is true. Returns true
    /// only after the view was filled.
    /// </summary>
    bool ShowNative(bool positioned, float x, float y)
    {
        if (!OxbelMediation.Enabled(AdTypes.NATIVE) || !isNativeAdReady)
        {
            SharedUtils.ShowWarning_HY(positioned ? "Native Video Ad either not enabled or not ready!" : "Native Ad either not enabled or not ready!");
            return false;
        }
        Free(ref nativeAdImage);
        Free(ref nativeIcon);
        int index = CurrentAdIndex(AdTypes.NATIVE);
        var ad = index < 0 ? null : adData[index];
        var iconFile = CachedFile(ad?.iconFileLink);
        var imageFile = CachedFile(At(ad?.interstitialFileLink, ad?.interstitialFileCounter ?? -1));
        if (ad == null || iconFile == null || imageFile == null) return false;
        nativeIcon = LoadTexture("House native icon", iconFile, 256, 256);
        nativeAdImage = nativeIcon == null ? null : LoadTexture("House native image", imageFile, 960, 540);
        // Reached with a null image when either load failed. Freeing the icon keeps the pair all
        // or nothing, and does nothing when the icon itself was the failure.
        if (nativeAdImage == null) { Free(ref nativeIcon); return false; }
        nativeAdView = Reuse(nativeAdView, NativeAdTemplate);
        if (nativeAdView == null) return false;
        if (positioned) nativeAdView.CreateAdWithPosition(this, x, y, ad.name ?? "", GetPromoText(index), ad.downloadLink ?? "");
        else nativeAdView.CreateAd(this, ad.name ?? "", GetPromoText(index), ad.downloadLink ?? "");
        RequestNativeAd();
        return true;
    }

    /// <summary>
    /// False means not shown by this call. When only the icon file is missing, a download is
    /// started and the showing is tried again once it arrives.
    /// </summary>
    public bool ShowNativeVideoAd()
    {
        if (!OxbelMediation.Enabled(AdTypes.NATIVEVIDEO) || !isNativeVideoAdReady)
        {
            SharedUtils.ShowWarning_HY("Native Video Ad either not enabled or not ready!");
            return false;
        }
        Free(ref nativeIcon);
        int index = CurrentAdIndex(AdTypes.NATIVEVIDEO);
        var ad = index < 0 ? null : adData[index];
        if (ad == null || string.IsNullOrEmpty(ad.iconFileLink)) return false;
        var iconFile = CachedFile(ad.iconFileLink);
        if (iconFile == null)
        {
            // CachedFile gives null both for a refused link and for an absent file. Asking for the
            // path again tells them apart: a refused link has no path and is not downloaded.
            var path = CachePath(ad.iconFileLink);
            if (path == null) return false;
            // Subscribed before the routine starts, so the event is not missed however early it is
            // raised. The download writes to the same path CachedFile looks at, which lets the
            // retry find the icon.
            OnNativeIconLoaded += OnNativeIconDownloaded;
            StartRoutine(AdDownloadHandler(new AdDownload(OxbelURLs.AD_BASE + ad.iconFileLink, path, AdTypes.NATIVEVIDEO, 1, true) { IsImage = true }));
            return false;
        }
        // Uses the same links and counter as the plain video format, in line with NativeVideoAds
        // being the same list as VideoAds.
        var videoFile = CachedFile(At(ad.videoFileLink, ad.videoFileCounter));
        if (videoFile == null) return false;
        nativeIcon = LoadTexture("House native icon", iconFile, 256, 256);
        if (nativeIcon == null) return false;
        nativeVideoAdView = Reuse(nativeVideoAdView, NativeVideoAdTemplate);
        if (nativeVideoAdView == null) return false;
        nativeVideoAdView.CreateAd(this, ad.name ?? "", GetPromoText(index), videoFile, ad.downloadLink ?? "");
        SetNextAdCounter(AdTypes.NATIVEVIDEO);
        RequestNativeVideoAd();
        return true;
    }

    /// <summary>The native video icon has been downloaded: try the showing again.</summary>
    public void OnNativeIconDownloaded() => ShowNativeVideoAd();

    /// <summary>Takes every view of a format off the screen and frees its images.</summary>
    public void DestroyAd(AdTypes adType)
    {
        // Views go first and textures second, so images are not destroyed while the views drawing
        // them are still in place. A format not listed here is ignored.
        switch (adType)
        {
            case AdTypes.ICON:
                RemoveViews<OxbelAdsIcon>();
                Free(ref icon);
                break;
            case AdTypes.BANNER:
                RemoveViews<OxbelAdsBanner>();
                Free(ref bannerIcon);
                break;
            case AdTypes.INTERSTITIAL:
                RemoveViews<OxbelAdsInterstitial>();
                Free(ref interstitialIcon);
                Free(ref interstitialAdImage);
                break;
            case AdTypes.INTERSTITIALVIDEO:
                RemoveViews<OxbelAdsInterstitialVideo>();
                Free(ref interstitialIcon);
                Free(ref interstitialAdImage);
                break;
            case AdTypes.NATIVE:
                RemoveViews<OxbelAdsNative>();
                Free(ref nativeIcon);
                Free(ref nativeAdImage);
                break;
            case AdTypes.NATIVEVIDEO:
                RemoveViews<OxbelAdsNativeVideo>();
                Free(ref nativeIcon);
                Free(ref nativeAdImage);
                break;
            case AdTypes.VIDEO:
                // Also cancels a showing that is still waiting; otherwise the video would appear
                // after it had been taken down, as soon as the format became ready.
                OnVideoAdReady -= ShowVideoAd;
                RemoveViews<OxbelAdsVideo>();
                break;
        }
    }

    static void RemoveViews<T>() where T : OxbelAdView
    {
        // Searches the scene instead of using the view fields, because an interstitial field holds
        // only the latest view; earlier and inactive ones are found this way too.
        foreach (var view in SceneDirectory.FindComponents<T>(includeInactive: true))
        {
            // Called while the view still exists, to free the video frame memory; views without a
            // player do nothing here.
            view.ReleaseVideo();
            SceneObject.Destroy(view.Object);
        }
    }

    /// <summary>A video waiting to be shown is dropped when the player leaves for any scene but the main menu.</summary>
    public void OnSceneChanged(Scene previous, Scene next)
    {
        // Entering the main menu keeps both waiting showings. For other scenes both handlers are
        // removed, which is harmless when they were not subscribed; an icon download already
        // running is not stopped here, only its retry is dropped.
        if (next.Name == nameof(Scenes.MainMenu)) return;
        OnVideoAdReady -= ShowVideoAd;
        OnNativeIconLoaded -= OnNativeIconDownloaded;
    }
}
