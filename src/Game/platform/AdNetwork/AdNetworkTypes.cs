namespace Tarn.Platform.AdNetwork;

/// <summary>Banner sizes the ad network serves: SMART spans the screen's width; the others have fixed sizes.</summary>
public enum AdBannerSize
{
    BANNER = 0,
    LARGE = 1,
    RECTANGLE = 2,
    SMART = 3,
}

/// <summary>Where the ad network places its banner.</summary>
public enum AdBannerPosition
{
    TOP = 1,
    BOTTOM = 2,
}

/// <summary>Why an ad could not be loaded or shown.</summary>
public sealed record AdError(int Code, string Description)
{
    public const int NotInitialised = 508;
    public const int NoFill = 509;
    public const int NetworkError = 510;
    public const int InvalidAppKey = 505;
    public const int NothingLoaded = 520;

    public override string ToString() => "Error " + Code.ToString(System.Globalization.CultureInfo.InvariantCulture) + ": " + Description;
}

/// <summary>What the network reports for every displayed ad.</summary>
public sealed record ImpressionData(string AdUnit, string Placement, string AdNetwork, double Revenue, string PlayerId, bool Personalised)
{
    public override string ToString() =>
        $"{AdUnit} at {Placement} from {AdNetwork}, revenue {Revenue.ToString("0.######", System.Globalization.CultureInfo.InvariantCulture)}";
}

/// <summary>
/// The ad network SDK's one agent. Every event is raised on the main thread. Operations called before
/// <see cref="Init"/> fail with "not initialised" through the matching failure event.
/// </summary>
public interface IAdNetworkAgent
{
    event Action? SdkInitializationCompleted;
    event Action<ImpressionData>? ImpressionDataReady;
    event Action? BannerAdLoaded;
    event Action<AdError>? BannerAdLoadFailed;
    event Action? BannerAdClicked;
    event Action? InterstitialAdReady;
    event Action<AdError>? InterstitialAdLoadFailed;
    event Action? InterstitialAdOpened;
    event Action<AdError>? InterstitialAdShowFailed;
    event Action? InterstitialAdClicked;
    event Action? InterstitialAdClosed;
    event Action<bool>? RewardedVideoAvailabilityChanged;
    event Action? RewardedVideoAdOpened;
    event Action<string>? RewardedVideoAdRewarded;
    event Action<AdError>? RewardedVideoAdShowFailed;
    event Action? RewardedVideoAdClicked;
    event Action? RewardedVideoAdClosed;

    bool IsInitialised { get; }

    void SetConsent(bool consent);
    void SetMetaData(string key, string value);
    void ValidateIntegration();
    void Init(string appKey);
    void LoadBanner(AdBannerSize size, AdBannerPosition position);
    void DisplayBanner();
    void HideBanner();
    void LoadInterstitial();
    bool IsInterstitialReady();
    void ShowInterstitial();
    bool IsRewardedVideoAvailable();
    void ShowRewardedVideo();
    void OnApplicationPause(bool paused);
}
