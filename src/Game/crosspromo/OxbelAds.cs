using Kiln;
using Kiln.Rendering;
using OxbelInteractive.Shared;

namespace OxbelInteractive.Crosspromo;

/// <summary>
/// The house-ad service: learns from the product server which of the maker's other games to promote, keeps
/// their icons, images and videos in a cache in the data folder and shows them in seven formats. The mediation
/// core adds it to its persistent object and calls <see cref="Initialize"/> once per run.
/// This file holds its state and start-up; configuration, requests and the cache, and presentation each have
/// a file of their own.
/// </summary>
public sealed partial class OxbelAds : Component
{
    // ---------------------------------------------------------------- rotation positions and readiness

    /// <summary>Position in its format's rotation list of the ad that is requested and shown. Native video uses <see cref="currentVideo"/>.</summary>
    public int currentIcon, currentBanner, currentInterstitial, currentInterstitialVideo, currentVideo, currentNative;

    /// <summary>Every file of the current ad of that format is on the device.</summary>
    public bool isIconAdReady, isBannerAdReady, isInterstitialAdReady, isInterstitialVideoAdReady, isVideoAdReady, isNativeAdReady, isNativeVideoAdReady;

    /// <summary>Rotation lists: positions in <see cref="adData"/>, each at most once. Once configured, <see cref="NativeVideoAds"/> is <see cref="VideoAds"/> itself.</summary>
    public List<int> IconAds = new(), BannerAds = new(), InterstitialAds = new(), InterstitialVideoAds = new(), VideoAds = new(), NativeAds = new(), NativeVideoAds = new();

    /// <summary>Ids of the promoted projects, in the order the server sent them.</summary>
    public int[] projects = Array.Empty<int>();

    /// <summary>One record per entry of <see cref="projects"/>, same order.</summary>
    public List<AdData> adData = new();

    // ---------------------------------------------------------------- what is on screen

    /// <summary>Images loaded for display.</summary>
    public Texture? icon, bannerIcon, interstitialIcon, interstitialAdImage, nativeIcon, nativeAdImage;

    /// <summary>View templates, loaded at start-up.</summary>
    public Template? IconAdTemplate, BannerAdTemplate, InterstitialAdTemplate, InterstitialVideoAdTemplate, NativeAdTemplate, NativeVideoAdTemplate, VideoAdTemplate;

    public OxbelAdsIcon? iconAdView;
    public OxbelAdsBanner? bannerAdView;
    public OxbelAdsInterstitial? interstitialAdView;
    public OxbelAdsInterstitialVideo? interstitialVideoAdView;
    public OxbelAdsNative? nativeAdView;
    public OxbelAdsNativeVideo? nativeVideoAdView;
    public OxbelAdsVideo? videoAdView;

    // ---------------------------------------------------------------- start-up and the initial queue

    /// <summary><see cref="Initialize"/> has run once.</summary>
    public bool startInitialized;

    /// <summary>Configuration has finished (also when no project was configured).</summary>
    public bool isInitialized;

    /// <summary>The initial request queue.</summary>
    public List<Action> RequestQueues = new();

    /// <summary>Position in <see cref="RequestQueues"/> of the request last started; -1 while the queue is idle.</summary>
    public int requestIndex = -1;

    /// <summary>The initial queue is running.</summary>
    public bool InitRequest;

    /// <summary>Files of the running request of that format completed so far.</summary>
    public int iconFilesCounter, bannerFilesCounter, interstitialFilesCounter, interstitialVideoFilesCounter, videoFilesCounter, nativeFilesCounter, nativeVideoFilesCounter;

    // ---------------------------------------------------------------- class-wide events

    /// <summary>Configuration produced at least one promoted project (once per run).</summary>
    public static event Action? OnAdsInitialized;

    /// <summary>A file of any request completed while the initial queue runs.</summary>
    public static event Action? OnAdRequestInitCompleted;

    /// <summary>The video format became ready.</summary>
    public static event Action? OnVideoAdReady;

    /// <summary>The separate icon download of a native video ad finished.</summary>
    public static event Action? OnNativeIconLoaded;

    /// <summary>For subscribers; the service itself never raises it.</summary>
    public static event Action? OnAdsInitializeFailed;

    /// <summary>For subscribers; the service itself never raises it (the views report displays through the mediation core).</summary>
    public static event Action<AdTypes>? OnAdDisplayed;

    static OxbelAds()
    {
        EngineReset.Register(ResetStatics);
    }

    /// <summary>Forgets every subscription and the cache clock of the run.</summary>
    public static void ResetStatics()
    {
        OnAdsInitialized = null;
        OnAdRequestInitCompleted = null;
        OnVideoAdReady = null;
        OnNativeIconLoaded = null;
        OnAdsInitializeFailed = null;
        OnAdDisplayed = null;
        CacheClock = DefaultCacheClock;
    }

    /// <summary>Calls each subscriber present when the raise begins, in order; one that fails is logged and the rest still run.</summary>
    static void Raise(Action? handlers, string name)
    {
        if (handlers == null) return;
        foreach (Action h in handlers.GetInvocationList())
        {
            try { h(); }
            catch (Exception e) { Log.Error("Sprocket: a handler of " + name + " failed: " + e); }
        }
    }

    /// <summary>Number of subscriptions of one of the events (tests and tools).</summary>
    public static int SubscriptionCount(string eventName)
    {
        Delegate? d = eventName switch
        {
            nameof(OnAdsInitialized) => OnAdsInitialized,
            nameof(OnAdRequestInitCompleted) => OnAdRequestInitCompleted,
            nameof(OnVideoAdReady) => OnVideoAdReady,
            nameof(OnNativeIconLoaded) => OnNativeIconLoaded,
            nameof(OnAdsInitializeFailed) => OnAdsInitializeFailed,
            nameof(OnAdDisplayed) => OnAdDisplayed,
            _ => null,
        };
        return d?.GetInvocationList().Length ?? 0;
    }

    // ---------------------------------------------------------------- start-up

    /// <summary>
    /// Starts the service: loads the view templates, fetches the ad file store's address, the projects to
    /// promote and their files, then requests the first ad of each enabled format. Only the first call does
    /// anything; a failed attempt is not repeated in the same run.
    /// </summary>
    public void Initialize()
    {
        if (startInitialized) return;
        startInitialized = true;
        if (isInitialized) return;
        if (IsDestroyed || Object == null || !Object.ActiveInHierarchy)
        {
            SharedUtils.ShowError_HY("OxbelAds cannot start: its object is not active.");
            return;
        }
        OxbelURLs.AD_BASE = ProductServer.BaseUrl + OxbelURLs.AdsPath;
        CacheAdTemplates();
        StartRoutine(FetchBaseURLS());
        SceneDirectory.ActiveChanged -= OnSceneChanged;
        SceneDirectory.ActiveChanged += OnSceneChanged;
    }

    protected override void OnFrame() => HouseAdImages.Advance();

    protected override void OnDestroyed()
    {
        SceneDirectory.ActiveChanged -= OnSceneChanged;
        OnVideoAdReady -= ShowVideoAd;
        OnNativeIconLoaded -= OnNativeIconDownloaded;
        // The initial queue may have left several subscriptions of this service behind.
        if (OnAdRequestInitCompleted != null)
            foreach (var d in OnAdRequestInitCompleted.GetInvocationList())
                if (d.Target == this) OnAdRequestInitCompleted -= (Action)d;
        foreach (var t in new[] { icon, bannerIcon, interstitialIcon, interstitialAdImage, nativeIcon, nativeAdImage }) t?.Destroy();
    }
}
