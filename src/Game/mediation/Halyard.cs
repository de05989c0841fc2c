using System.Collections;
using System.Globalization;
using Kiln;
using OxbelInteractive.Shared;
using Tarn.Platform.AdNetwork;

namespace OxbelInteractive.Mediation;

public delegate void OnMediationInitialize();
public delegate void OnBannerAdLoad();
public delegate void OnInterstitialAdClose();
public delegate void OnRewardedVideoComplete();

/// <summary>
/// The mediation library's one persistent component, on the scene object "Halyard". It fetches the
/// project's mediation identifiers, starts the ad network SDK with the platform's app key and the player's
/// consent, holds the one interstitial timer, and starts and fronts consent, analytics, in-game ads and
/// the cross-promotion service. Screens reach it through the kit's ad facade.
/// </summary>
public sealed partial class Halyard : Component
{
    public const string ObjectName = "Halyard";
    public const string FetchPath = "hy/fetchServerAdIds.php";
    /// <summary>How long the mediation data request may take before it counts as failed.</summary>
    public const float FetchTimeoutSeconds = 10f;

    static Halyard? _instance;

    static Halyard()
    {
        EngineReset.Register(ClearStatics);
    }

    static void ClearStatics()
    {
        if (_instance != null) OxbelInteractive.Crosspromo.OxbelAds.OnAdsInitialized -= _instance.OnCrosspromoInitialized;
        _instance = null;
        OnMediationInitialized = null;
        OnBannerAdLoaded = null;
        OnInterstitialAdClosed = null;
        OnRewardedVideoCompleted = null;
        OnInGameAdsAdded = null;
    }

    /// <summary>The live mediation component, or null.</summary>
    public static Halyard? Instance => _instance != null && !_instance.IsDestroyed ? _instance : null;

    public static event OnMediationInitialize? OnMediationInitialized;
    public static event OnBannerAdLoad? OnBannerAdLoaded;
    public static event OnInterstitialAdClose? OnInterstitialAdClosed;
    public static event OnRewardedVideoComplete? OnRewardedVideoCompleted;
    /// <summary>Raised when the in-game ad component is added, so a gameplay scene that is already up can hand it its camera.</summary>
    public static event Action<HY_InGameAds>? OnInGameAdsAdded;

    public bool IsInitialized;
    public bool IsCrosspromoInitialized;
    public bool ConsentGiven;
    public int ImpressionCount;
    public bool isBannerLoaded;
    public bool isInterstitialLoaded;
    public string MED_KEY = "";
    public float adTimer;
    public bool canShowAd;
    public HY_PrivacyConsent? _Privacy;
    public OxbelInteractive.Crosspromo.OxbelAds? _OxbelAds;
    public HY_EventAnalytics? _EventAnalytics;
    public HY_InGameAds? _InGameAds;

    Routine? _adTimerRoutine;
    Routine? _fetchRoutine;
    IAdNetworkAgent? _delegatesAttachedTo;
    bool _sdkStarting;

    /// <summary>The SDK agent in use (the simulated network unless a test put its own in).</summary>
    static IAdNetworkAgent Agent => AdNetworkSdk.Agent;

    /// <summary>Makes the persistent "Halyard" object unless a mediation component already lives somewhere.</summary>
    public static Halyard CreateIfMissing()
    {
        var existing = Instance ?? SceneDirectory.FindComponent<Halyard>();
        if (existing != null) return existing;
        var o = new SceneObject(ObjectName);
        return o.AddComponent<Halyard>();
    }

    protected override void OnCreated()
    {
        if (Instance != null && Instance != this)
        {
            Destroy(Object);
            return;
        }
        _instance = this;
        adTimer = HYSettings.GetAdTimer();
        if (HYSettings.IsAdTimerEnabled())
        {
            canShowAd = false;
            _adTimerRoutine = StartRoutine(StartAdTimer(adTimer));
        }
        else
        {
            canShowAd = true;
        }
        Object.KeepAcrossLoads();
    }

    protected override void OnDestroyed()
    {
        if (_instance == this) _instance = null;
        DetachDelegates();
    }

    protected override void OnAppPause(bool paused)
    {
        if (IsInitialized) Agent.OnApplicationPause(paused);
    }

    // ---------------------------------------------------------------- start-up

    /// <summary>Starts the consent flow once; later calls do nothing.</summary>
    public void Initialize()
    {
        if (GetComponent<HY_PrivacyConsent>() != null) return;
        _Privacy = Object.AddComponent<HY_PrivacyConsent>();
        _Privacy.InitializePrivacy();
    }

    /// <summary>Fetches the mediation data and then starts the SDK. A run already under way is not repeated.</summary>
    public void StartMediation()
    {
        if (_fetchRoutine != null && _fetchRoutine.IsRunning) return;
        if (_sdkStarting && !IsInitialized) return;
        SharedUtils.ShowMessage_HY("Initializing Mediation!");
        _fetchRoutine = StartRoutine(FetchMediationData());
    }

    public IEnumerator FetchMediationData()
    {
        SharedUtils.ShowMessage_HY("Fetching mediation data from server !");
        var form = ProductServer.Form()
            .Signature(HYSettings.GetSignature())
            .ProjectId(SharedUtils.ProjectID)
            .Platform(HYSettings.GetPlatform());
        var request = WebRequest.PostForm(ProductServer.UrlFor(FetchPath), form.Form);
        request.TimeoutSeconds = FetchTimeoutSeconds;
        request.Send();
        yield return request;
        ApplyMediationReply(request);
        request.Dispose();
        InitializeMediation();
    }

    /// <summary>Classifies a mediation data reply and applies it whole, or logs why not and applies nothing.</summary>
    internal void ApplyMediationReply(WebRequest request)
    {
        if (request.Result != WebResult.Success)
        {
            SharedUtils.ShowError_HY(string.IsNullOrEmpty(request.Error) ? request.Result.ToString() : request.Error);
            return;
        }
        var body = request.Text ?? "";
        if (body.Contains("Failed", StringComparison.Ordinal) || body.Contains("Invalid", StringComparison.Ordinal))
        {
            SharedUtils.ShowError_HY(body);
            return;
        }
        if (body.Contains("No Data", StringComparison.Ordinal))
        {
            SharedUtils.ShowError_HY("Mediation data is not available on the server for this project!");
            return;
        }
        if (!MediationReply.TryParse(body, out var banners, out var ids, out var why))
        {
            SharedUtils.ShowError_HY("Mediation data could not be read (" + why + "): " + body);
            return;
        }
        HYSettings.SetMediationDataFromServer(banners, ids);
        adTimer = HYSettings.GetAdTimer();
        SharedUtils.ShowMessage_HY("Mediation data fetched from server !");
    }

    public void InitializeMediation()
    {
        _Privacy?.LiftDialogTimeScale();
        SetMediationKey();
        if (string.IsNullOrEmpty(MED_KEY))
        {
            IsInitialized = false;
            SharedUtils.ShowError_HY("Mediation key is empty. Aborting initialization !");
        }
        else if (!_sdkStarting && !IsInitialized)
        {
            SetGDPRConsent();
            SetupInitializationDelegates();
            var agent = Agent;
            agent.SetConsent(ConsentGiven);
            agent.SetMetaData("do_not_sell", ConsentGiven ? "false" : "true");
            agent.SetMetaData("is_deviceid_optout", "false");
            agent.SetMetaData("is_child_directed", "false");
            agent.SetMetaData("AdColony_COPPA", "false");
            agent.SetMetaData("AppLovin_AgeRestrictedUser", "false");
            agent.SetMetaData("AdMob_TFCD", "false");
            agent.SetMetaData("AdMob_TFUA", "false");
            agent.SetMetaData("PartnerAds_coppa", "false");
            if (HYSettings.GetValidation()) agent.ValidateIntegration();
            _sdkStarting = true;
            agent.Init(MED_KEY);
            SetupBannerDelegates();
            SetupInterstitialDelegates();
            SetupRewardedVideoDelegates();
        }
        StartAdditionalNetworks();
        StartAnalytics();
        StartCrosspromo();
    }

    /// <summary>Goes straight to the SDK start without fetching (nothing in the game calls it).</summary>
    public void LoadConsentView() => InitializeMediation();

    public void SetMediationKey()
    {
        MED_KEY = HYSettings.GetPlatform() == Platforms.Apple ? HYSettings.GetMediationKey_Apple() : HYSettings.GetMediationKey_Google();
        MED_KEY ??= "";
    }

    /// <summary>Reads the stored consent: given exactly when "ConsentGiven" is 1.</summary>
    public void SetGDPRConsent()
    {
        ConsentGiven = SettingsStore.GetInt(HY_PrivacyConsent.ConsentKey, 0) == 1;
    }

    public void SetupInitializationDelegates()
    {
        AttachDelegates();
    }

    // The SDK's events are attached once per agent, however often the start runs.
    public void SetupBannerDelegates() => AttachDelegates();
    public void SetupInterstitialDelegates() => AttachDelegates();
    public void SetupRewardedVideoDelegates() => AttachDelegates();

    void AttachDelegates()
    {
        var agent = Agent;
        if (_delegatesAttachedTo == agent) return;
        DetachDelegates();
        agent.SdkInitializationCompleted += SDKInitializedEvent;
        agent.ImpressionDataReady += ImpressionSuccessEvent;
        agent.BannerAdLoaded += BannerAdLoadedEvent;
        agent.BannerAdLoadFailed += BannerAdLoadFailedEvent;
        agent.InterstitialAdReady += InterstitialAdReadyEvent;
        agent.InterstitialAdClosed += InterstitialAdClosedEvent;
        agent.RewardedVideoAvailabilityChanged += RewardedVideoAvailabilityChangedEvent;
        agent.RewardedVideoAdRewarded += RewardedVideoAdRewardedEvent;
        _delegatesAttachedTo = agent;
    }

    void DetachDelegates()
    {
        var agent = _delegatesAttachedTo;
        if (agent == null) return;
        agent.SdkInitializationCompleted -= SDKInitializedEvent;
        agent.ImpressionDataReady -= ImpressionSuccessEvent;
        agent.BannerAdLoaded -= BannerAdLoadedEvent;
        agent.BannerAdLoadFailed -= BannerAdLoadFailedEvent;
        agent.InterstitialAdReady -= InterstitialAdReadyEvent;
        agent.InterstitialAdClosed -= InterstitialAdClosedEvent;
        agent.RewardedVideoAvailabilityChanged -= RewardedVideoAvailabilityChangedEvent;
        agent.RewardedVideoAdRewarded -= RewardedVideoAdRewardedEvent;
        _delegatesAttachedTo = null;
    }

    public void StartAdditionalNetworks()
    {
        SharedUtils.ShowMessage_HY("Initializing Additional Networks !");
        if (GetComponent<HY_InGameAds>() is { } present)
        {
            _InGameAds = present;
            return;
        }
        _InGameAds = Object.AddComponent<HY_InGameAds>();
        OnInGameAdsAdded?.Invoke(_InGameAds);
    }

    public void StartAnalytics()
    {
        SharedUtils.ShowMessage_HY("Initializing Analytics !");
        if (GetComponent<HY_EventAnalytics>() != null) return;
        _EventAnalytics = Object.AddComponent<HY_EventAnalytics>();
        _EventAnalytics.InitializeAnalytics();
        // The network has been started by now (or never will be): its impression-level revenue goes to analytics
        // from the first ad on.
        _EventAnalytics.StartILRD();
    }

    // ---------------------------------------------------------------- interstitial timer

    /// <summary>Waits <paramref name="seconds"/> of real time, then lets non-forced interstitials through.</summary>
    public IEnumerator StartAdTimer(float seconds)
    {
        yield return Wait.RealSeconds(seconds);
        canShowAd = true;
        _adTimerRoutine = null;
    }

    /// <summary>Holds non-forced interstitials again for the timer's length; a timer still running starts over.</summary>
    public void ResetAdTimer()
    {
        canShowAd = false;
        StopRoutine(_adTimerRoutine);
        _adTimerRoutine = null;
        if (HYSettings.IsAdTimerEnabled()) _adTimerRoutine = StartRoutine(StartAdTimer(adTimer));
        else canShowAd = true;
    }

    /// <summary>Whether the interstitial timer lets a non-forced interstitial through. True when no mediation object holds a timer.</summary>
    public static bool CanShowAd() => Instance?.canShowAd ?? true;

    /// <summary>The timer's length as the log lines print it ("20", "12.5").</summary>
    internal static string SecondsText(float seconds) => seconds.ToString(CultureInfo.InvariantCulture);

    // ---------------------------------------------------------------- banner

    public void RequestBanner()
    {
        isBannerLoaded = false;
        SharedUtils.ShowMessage_HY("Requesting Banner.");
        Agent.LoadBanner(HYSettings.GetBannerSize(), HYSettings.GetBannerPosition());
    }

    public bool IsBannerAvailable()
    {
        if (isBannerLoaded) return true;
        RequestBanner();
        return false;
    }

    public void ShowBanner()
    {
        if (IsBannerAvailable())
        {
            SharedUtils.ShowMessage_HY("Showing Banner.");
            Agent.DisplayBanner();
        }
        else
        {
            RequestBanner();
        }
    }

    public void HideBanner()
    {
        SharedUtils.ShowMessage_HY("Destroying Banner.");
        Agent.HideBanner();
        RequestBanner();
    }

    // ---------------------------------------------------------------- interstitial

    public void RequestInterstitial()
    {
        SharedUtils.ShowMessage_HY("Requesting Interstitial.");
        Agent.LoadInterstitial();
    }

    public bool IsInterstitialAvailable()
    {
        if (isInterstitialLoaded) return true;
        RequestInterstitial();
        return false;
    }

    /// <summary>Shows a loaded interstitial. Not forced, the interstitial timer must have run out first.</summary>
    public bool ShowInterstitial(bool forced)
    {
        if (forced)
        {
            if (!isInterstitialLoaded)
            {
                RequestInterstitial();
                SharedUtils.ShowMessage_HY("Interstitial ad not available at this time.");
                return false;
            }
        }
        else
        {
            if (!canShowAd)
            {
                SharedUtils.ShowMessage_HY("Cannot show interstitial before " + SecondsText(adTimer) + " seconds !");
                return false;
            }
            if (!isInterstitialLoaded)
            {
                RequestInterstitial();
                return false;
            }
        }
        SharedUtils.ShowMessage_HY("Showing Interstitial.");
        Agent.ShowInterstitial();
        isInterstitialLoaded = false;
        return true;
    }

    // ---------------------------------------------------------------- rewarded video

    public bool IsRewardedVideoAvailable() => Agent.IsRewardedVideoAvailable();

    public void ShowRewardedVideo()
    {
        if (!IsRewardedVideoAvailable()) return;
        SharedUtils.ShowMessage_HY("Showing RewardedVideo.");
        Agent.ShowRewardedVideo();
    }

    // ---------------------------------------------------------------- consent

    public void ShowConsentDialogue() => _Privacy?.ShowConsent();

    public void HideConsentDialogue() => _Privacy?.HideConsent();

    // ---------------------------------------------------------------- SDK events

    void SDKInitializedEvent()
    {
        SharedUtils.ShowMessage_HY("SDK Initialized.");
        IsInitialized = true;
        _sdkStarting = false;
        OnMediationInitialized?.Invoke();
        RequestInterstitial();
    }

    void ImpressionSuccessEvent(ImpressionData data) { }

    void BannerAdLoadedEvent()
    {
        SharedUtils.ShowMessage_HY("Banner Loaded.");
        isBannerLoaded = true;
        OnBannerAdLoaded?.Invoke();
    }

    void BannerAdLoadFailedEvent(AdError error) =>
        SharedUtils.ShowMessage_HY("Banner Failed to load: " + error);

    void InterstitialAdReadyEvent()
    {
        SharedUtils.ShowMessage_HY("Interstitial Loaded.");
        isInterstitialLoaded = true;
    }

    void InterstitialAdClosedEvent()
    {
        ImpressionCount++;
        ResetAdTimer();
        RequestInterstitial();
        OnInterstitialAdClosed?.Invoke();
    }

    void RewardedVideoAvailabilityChangedEvent(bool available) =>
        SharedUtils.ShowMessage_HY("RewardedVideo Loaded.");

    void RewardedVideoAdRewardedEvent(string placement)
    {
        SharedUtils.ShowMessage_HY("RewardedVideo completed.");
        OnRewardedVideoCompleted?.Invoke();
    }
}
