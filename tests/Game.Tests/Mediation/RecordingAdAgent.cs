/*
 * Stands in for the ad network: calls that would make it act are written to a list as text, and
 * nothing is loaded or shown. Queries leave no entry and answer with a fixed value or one the test
 * has set. The Raise methods play the network's part by firing the events that the code under test
 * has subscribed to.
 */
using Tarn.Platform.AdNetwork;

namespace Tarn.Game.Tests.Mediation;

/// <summary>An ad network agent that records every call and raises its events when the test says so.</summary>
internal sealed class RecordingAdAgent : IAdNetworkAgent
{
    /// <summary>
    /// Entries are in call order, the method name followed by its arguments, such as "SetMetaData
    /// do_not_sell=true". Tests compare these texts, so a change of format breaks them.
    /// </summary>
    public readonly List<string> Calls = new();
    public bool RewardedAvailable { get; set; }

    public event Action? SdkInitializationCompleted;
    public event Action<ImpressionData>? ImpressionDataReady;
    public event Action? BannerAdLoaded;
    public event Action<AdError>? BannerAdLoadFailed;
    /// <summary>
    /// Empty accessors accept a handler and drop it; the events written this way have no Raise
    /// method here.
    /// </summary>
    public event Action? BannerAdClicked { add { } remove { } }
    public event Action? InterstitialAdReady;
    public event Action<AdError>? InterstitialAdLoadFailed { add { } remove { } }
    public event Action? InterstitialAdOpened { add { } remove { } }
    public event Action<AdError>? InterstitialAdShowFailed { add { } remove { } }
    public event Action? InterstitialAdClicked { add { } remove { } }
    public event Action? InterstitialAdClosed;
    public event Action<bool>? RewardedVideoAvailabilityChanged;
    public event Action? RewardedVideoAdOpened { add { } remove { } }
    public event Action<string>? RewardedVideoAdRewarded;
    public event Action<AdError>? RewardedVideoAdShowFailed { add { } remove { } }
    public event Action? RewardedVideoAdClicked { add { } remove { } }
    public event Action? RewardedVideoAdClosed { add { } remove { } }

    /// <summary>
    /// Stays false after Init; only RaiseStarted sets it.
    /// </summary>
    public bool IsInitialised { get; private set; }

    /// <summary>
    /// Compares the whole entry, arguments included: "Init" alone does not count "Init abc".
    /// </summary>
    public int Count(string call) => Calls.Count(c => c == call);

    public void SetConsent(bool consent) => Calls.Add("SetConsent " + consent);
    public void SetMetaData(string key, string value) => Calls.Add("SetMetaData " + key + "=" + value);
    public void ValidateIntegration() => Calls.Add("ValidateIntegration");
    public void Init(string appKey) => Calls.Add("Init " + appKey);
    public void LoadBanner(AdBannerSize size, AdBannerPosition position) => Calls.Add("LoadBanner " + size + " " + position);
    public void DisplayBanner() => Calls.Add("DisplayBanner");
    public void HideBanner() => Calls.Add("HideBanner");
    public void LoadInterstitial() => Calls.Add("LoadInterstitial");
    /// <summary>
    /// Remains false even after RaiseInterstitialReady.
    /// </summary>
    public bool IsInterstitialReady() => false;
    public void ShowInterstitial() => Calls.Add("ShowInterstitial");
    public bool IsRewardedVideoAvailable() => RewardedAvailable;
    public void ShowRewardedVideo() => Calls.Add("ShowRewardedVideo");
    public void OnApplicationPause(bool paused) => Calls.Add("OnApplicationPause " + paused);

    /// <summary>
    /// The flag is set before the event, so a handler that reads IsInitialised already sees true.
    /// </summary>
    public void RaiseStarted() { IsInitialised = true; SdkInitializationCompleted?.Invoke(); }
    public void RaiseImpression(ImpressionData d) => ImpressionDataReady?.Invoke(d);
    public void RaiseBannerLoaded() => BannerAdLoaded?.Invoke();
    public void RaiseBannerFailed(AdError e) => BannerAdLoadFailed?.Invoke(e);
    public void RaiseInterstitialReady() => InterstitialAdReady?.Invoke();
    public void RaiseInterstitialClosed() => InterstitialAdClosed?.Invoke();
    /// <summary>
    /// Fires the event only; a test that also wants the query to agree sets RewardedAvailable
    /// itself.
    /// </summary>
    public void RaiseRewardedAvailability(bool a) => RewardedVideoAvailabilityChanged?.Invoke(a);
    public void RaiseRewarded(string placement) => RewardedVideoAdRewarded?.Invoke(placement);
}
