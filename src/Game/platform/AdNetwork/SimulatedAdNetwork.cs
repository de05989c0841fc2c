using Kiln;

namespace Tarn.Platform.AdNetwork;

/// <summary>
/// Our own ad network, behaving like a real one: it starts, loads banners, interstitials and rewarded
/// videos asynchronously on real time, and raises its events on the main thread.
/// </summary>
public sealed partial class SimulatedAdNetwork : IAdNetworkAgent, IDisposable
{
    public const float StartDelay = 0.5f;
    public const float BannerDelay = 1f;
    public const float InterstitialDelay = 2f;
    public const float RewardedDelay = 3f;

    public event Action? SdkInitializationCompleted;
    public event Action<ImpressionData>? ImpressionDataReady;
    public event Action? BannerAdLoaded;
    public event Action<AdError>? BannerAdLoadFailed;
    public event Action? BannerAdClicked;
    public event Action? InterstitialAdReady;
    public event Action<AdError>? InterstitialAdLoadFailed;
    public event Action? InterstitialAdOpened;
    public event Action<AdError>? InterstitialAdShowFailed;
    public event Action? InterstitialAdClicked;
    public event Action? InterstitialAdClosed;
    public event Action<bool>? RewardedVideoAvailabilityChanged;
    public event Action? RewardedVideoAdOpened;
    public event Action<string>? RewardedVideoAdRewarded;
    public event Action<AdError>? RewardedVideoAdShowFailed;
    public event Action? RewardedVideoAdClicked;
    public event Action? RewardedVideoAdClosed;

    readonly Dictionary<string, string> _metaData = new(StringComparer.Ordinal);
    readonly AdTimers _timers = new();
    SceneObject? _host;
    bool _started;
    bool _consent;
    string _appKey = "";
    bool _bannerLoaded, _interstitialLoaded, _rewardedAvailable;
    AdTimers.Handle? _bannerLoad, _interstitialLoad, _rewardedLoad;

    public bool IsInitialised { get; private set; }
    public string AppKey => _appKey;
    public bool Consent => _consent;
    public IReadOnlyDictionary<string, string> MetaData => _metaData;

    public void SetConsent(bool consent) => _consent = consent;

    public void SetMetaData(string key, string value)
    {
        if (string.IsNullOrEmpty(key)) return;
        _metaData[key] = value ?? "";
    }

    public void ValidateIntegration() => Log.Info("AdNetwork: integration check: agent ready, " + _metaData.Count + " metadata pairs set.");

    public void Init(string appKey)
    {
        if (_started) return;
        _started = true;
        _appKey = appKey ?? "";
        EnsureHost();
        _timers.Start(StartDelay, () =>
        {
            IsInitialised = true;
            SdkInitializationCompleted?.Invoke();
            LoadRewarded(RewardedDelay);
        });
    }

    public void LoadBanner(AdBannerSize size, AdBannerPosition position)
    {
        if (!IsInitialised) { BannerAdLoadFailed?.Invoke(new AdError(AdError.NotInitialised, "not initialised")); return; }
        _timers.Cancel(_bannerLoad);
        _bannerLoad = _timers.Start(BannerDelay, () => { _bannerLoaded = true; BannerAdLoaded?.Invoke(); });
    }

    public void DisplayBanner()
    {
        if (!_bannerLoaded) return;
        RaiseImpression("banner");
    }

    public void HideBanner() { }

    public void LoadInterstitial()
    {
        if (!IsInitialised) { InterstitialAdLoadFailed?.Invoke(new AdError(AdError.NotInitialised, "not initialised")); return; }
        if (_interstitialLoaded) { InterstitialAdReady?.Invoke(); return; }
        _timers.Cancel(_interstitialLoad);
        _interstitialLoad = _timers.Start(InterstitialDelay, () => { _interstitialLoaded = true; InterstitialAdReady?.Invoke(); });
    }

    public bool IsInterstitialReady() => _interstitialLoaded;

    public void ShowInterstitial()
    {
        if (!_interstitialLoaded) { InterstitialAdShowFailed?.Invoke(new AdError(AdError.NothingLoaded, "no interstitial loaded")); return; }
        _interstitialLoaded = false;
        InterstitialAdOpened?.Invoke();
        RaiseImpression("interstitial");
        InterstitialAdClosed?.Invoke();
    }

    public bool IsRewardedVideoAvailable() => _rewardedAvailable;

    public void ShowRewardedVideo()
    {
        if (!_rewardedAvailable) { RewardedVideoAdShowFailed?.Invoke(new AdError(AdError.NothingLoaded, "no rewarded video available")); return; }
        SetRewardedAvailable(false);
        RewardedVideoAdOpened?.Invoke();
        RaiseImpression("rewarded_video");
        RewardedVideoAdRewarded?.Invoke("DefaultRewardedVideo");
        RewardedVideoAdClosed?.Invoke();
        LoadRewarded(RewardedDelay);
    }

    public void OnApplicationPause(bool paused) => _timers.Held = paused;

    /// <summary>A click on the ad of that unit ("banner", "interstitial", "rewarded_video").</summary>
    public void Click(string adUnit)
    {
        switch (adUnit)
        {
            case "banner": BannerAdClicked?.Invoke(); break;
            case "interstitial": InterstitialAdClicked?.Invoke(); break;
            case "rewarded_video": RewardedVideoAdClicked?.Invoke(); break;
        }
    }

    void RaiseImpression(string adUnit)
    {
        var personalised = !(_metaData.TryGetValue("do_not_sell", out var dns) && dns == "true");
        ImpressionDataReady?.Invoke(new ImpressionData(adUnit, "DefaultPlacement", "simulated", 0.0025, personalised ? "player" : "", personalised));
    }

    void LoadRewarded(float delay)
    {
        _timers.Cancel(_rewardedLoad);
        _rewardedLoad = _timers.Start(delay, () => SetRewardedAvailable(true));
    }

    void SetRewardedAvailable(bool available)
    {
        if (_rewardedAvailable == available) return;
        _rewardedAvailable = available;
        RewardedVideoAvailabilityChanged?.Invoke(available);
    }

    void EnsureHost()
    {
        if (_host != null && !_host.IsDestroyed) return;
        _host = new SceneObject("AdNetwork");
        _host.AddComponent<AdNetworkRunner>().Timers = _timers;
        _host.KeepAcrossLoads();
    }

    public void Dispose()
    {
        _timers.Clear();
        if (_host != null && !_host.IsDestroyed) SceneObject.Destroy(_host);
        _host = null;
    }
}

/// <summary>Real-time timers of the ad network, stepped by its runner on the main thread; held while the application is paused.</summary>
internal sealed class AdTimers
{
    internal sealed class Handle
    {
        public double Remaining;
        public Action Action = null!;
        public bool Cancelled;
    }

    readonly List<Handle> _running = new();

    public bool Held { get; set; }

    public Handle Start(float seconds, Action action)
    {
        var h = new Handle { Remaining = seconds, Action = action };
        _running.Add(h);
        return h;
    }

    public void Cancel(Handle? h)
    {
        if (h == null) return;
        h.Cancelled = true;
        _running.Remove(h);
    }

    public void Clear() => _running.Clear();

    public void Step(double realDelta)
    {
        if (Held || _running.Count == 0) return;
        for (int i = 0; i < _running.Count; i++) _running[i].Remaining -= realDelta;
        for (int i = 0; i < _running.Count;)
        {
            var h = _running[i];
            if (h.Remaining > 0) { i++; continue; }
            _running.RemoveAt(i);
            if (!h.Cancelled) h.Action();
        }
    }
}

/// <summary>Steps the ad network's timers once a frame.</summary>
internal sealed class AdNetworkRunner : Component
{
    public AdTimers? Timers;

    protected override void OnFrame() => Timers?.Step(GameClock.UnscaledDeltaTime);
}
