/*
 * Simulates an ad network inside the game, with delays, failures and events but no real ad server
 * behind its loads. Init starts the configuration fetch and creates a scene object whose runner
 * calls Step once a frame; Step drives the timers behind the start, the loads, the rewarded
 * retries and the banner refresh. A load runs through StartLoad, which after its delay gives the
 * format's callbacks a creative or an error, and showing hands the stored creative to a view and
 * reports an impression. Banners and interstitials load on request, while rewarded videos load
 * themselves after the start and after each closing.
 */
using System.Globalization;
using Kiln;
using OxbelInteractive.Shared;

namespace Tarn.Platform.AdNetwork;

/// <summary>
/// Our own ad network, behaving like a real one. It starts half a second after <see cref="Init"/>, fetches
/// its test-ad configuration for the app key, loads banners, interstitials and rewarded videos on real time
/// (held while the application is paused from outside), fails and recovers, and draws its ads on canvases
/// above everything but the consent dialog. Every event is raised on the main thread.
/// </summary>
public sealed class SimulatedAdNetwork : IAdNetworkAgent, IDisposable
{
    public const float StartDelay = 0.5f;
    public const float BannerDelay = 1f;
    public const float InterstitialDelay = 2f;
    public const float RewardedDelay = 3f;
    public const float NoFillDelay = 1f;
    public const float ErrorDelay = 0.5f;
    public const float SlowDelay = 8f;
    public const float BannerRefresh = 30f;
    /// <summary>How long a failed rewarded load waits before it tries again.</summary>
    public const float RewardedRetry = 10f;
    public const string RewardedPlacement = "DefaultRewardedVideo";

    /// <summary>
    /// Load results arrive from a timer during Step, but some events are raised inside the call
    /// itself: the not-initialised errors, the show failures and the ready event for an
    /// interstitial already loaded. Callers must be ready for a handler to run before their call
    /// returns.
    /// </summary>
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
    readonly AdNetworkConfig _config = new();
    /// <summary>
    /// Counts the creatives handed out per format, keyed by UnitName; NextCreative turns the count
    /// into a list position.
    /// </summary>
    readonly Dictionary<string, int> _next = new();
    SceneObject? _host;
    bool _started, _consent;
    string _appKey = "";
    /// <summary>
    /// Null until a load succeeds. Showing an interstitial or rewarded video uses up its creative,
    /// while the banner's stays until another replaces it.
    /// </summary>
    AdCreative? _bannerCreative, _interstitialCreative, _rewardedCreative;
    /// <summary>
    /// _bannerDisplayed records that the caller wants a banner up, so it can be true before one has
    /// loaded.
    /// </summary>
    bool _bannerDisplayed, _rewardedAvailable;
    /// <summary>
    /// Each handle is the timer to cancel before starting another of its kind. _rewardedLoad also
    /// holds the retry wait after a failure.
    /// </summary>
    AdTimers.Handle? _bannerLoad, _interstitialLoad, _rewardedLoad, _bannerRefresh;
    BannerAdView? _banner;
    InterstitialAdView? _interstitial;
    RewardedAdView? _rewarded;

    /// <summary>Overrides the fill mode of the configuration for the whole run (the host's --ads option).</summary>
    public static AdFillMode? FillOverride { get; set; }

    public bool IsInitialised { get; private set; }
    public string AppKey => _appKey;
    public bool Consent => _consent;
    public IReadOnlyDictionary<string, string> MetaData => _metaData;
    public AdConfigState ConfigState => _config.State;
    /// <summary>
    /// Read afresh at each use, so a changed override also affects loads already running when they
    /// complete.
    /// </summary>
    public AdFillMode Fill => FillOverride ?? _config.Fill;
    public bool IsBannerLoaded => _bannerCreative != null;
    public bool IsBannerShown => _banner != null && _banner.Visible;
    public bool IsFullScreenAdShowing => _interstitial != null || _rewarded != null;
    internal BannerAdView? Banner => _banner;
    internal InterstitialAdView? Interstitial => _interstitial;
    internal RewardedAdView? Rewarded => _rewarded;

    /// <summary>Ads carry no player id and say so while "do_not_sell" is "true".</summary>
    public bool Personalised => !(_metaData.TryGetValue("do_not_sell", out var v) && v == "true");

    /// <summary>
    /// The override is static and outlives any instance, so an action is registered with
    /// EngineReset to clear it.
    /// </summary>
    static SimulatedAdNetwork()
    {
        EngineReset.Register(() => FillOverride = null);
    }

    /// <summary>
    /// The value feeds only the Consent property and the integration report; Personalised depends
    /// on the metadata alone.
    /// </summary>
    public void SetConsent(bool consent) => _consent = consent;

    /// <summary>
    /// Ignores an empty key and stores a null value as an empty string. Keys and values are
    /// compared exactly, so "True" for "do_not_sell" leaves ads personalised.
    /// </summary>
    public void SetMetaData(string key, string value)
    {
        if (string.IsNullOrEmpty(key)) return;
        _metaData[key] = value ?? "";
    }

    public void ValidateIntegration()
    {
        Log.Info("AdNetwork: integration report");
        Log.Info("AdNetwork:   app key: " + (string.IsNullOrEmpty(_appKey) ? "(not started yet)" : _appKey));
        Log.Info("AdNetwork:   consent: " + (_consent ? "given" : "not given") + ", personalised ads: " + (Personalised ? "yes" : "no"));
        foreach (var pair in _metaData) Log.Info("AdNetwork:   metadata " + pair.Key + " = " + pair.Value);
        Log.Info("AdNetwork:   formats: banner, interstitial, rewarded video - adapter \"simulated\" present");
        Log.Info("AdNetwork:   fill: " + (FillOverride?.ToString() ?? "from the server configuration"));
    }

    /// <summary>
    /// Takes effect once per instance: a second call is ignored, even with another key. The load
    /// and show methods refuse to work until the start timer has fired.
    /// </summary>
    public void Init(string appKey)
    {
        if (_started) return;
        _started = true;
        _appKey = appKey ?? "";
        EnsureHost();
        // The completion callback does nothing because StartLoad checks the configuration's state
        // itself when a load falls due.
        _config.Fetch(_appKey, () => { });
        _timers.Start(StartDelay, () =>
        {
            // Set before the event is raised, so that a handler can load a banner or interstitial
            // straight away.
            IsInitialised = true;
            Log.Info("AdNetwork: started with app key " + _appKey + ".");
            SdkInitializationCompleted?.Invoke();
            LoadRewarded();
        });
    }

    // ---------------------------------------------------------------- loading

    enum Format { Banner, Interstitial, Rewarded }

    /// <summary>
    /// These names must equal the format field of the configured creatives, or NextCreative finds
    /// none and the load ends in "No fill".
    /// </summary>
    static string UnitName(Format f) => f switch
    {
        Format.Banner => "banner",
        Format.Interstitial => "interstitial",
        _ => "rewarded",
    };

    /// <summary>
    /// The fill mode decides first: nofill, error and slow use one delay for every format, and any
    /// other mode takes the format's own delay from the configuration. The delay is fixed when the
    /// load starts, with the data held at that moment.
    /// </summary>
    float LoadDelay(Format f)
    {
        var data = _config.Data;
        return Fill switch
        {
            AdFillMode.nofill => NoFillDelay,
            AdFillMode.error => ErrorDelay,
            AdFillMode.slow => SlowDelay,
            _ => f switch
            {
                Format.Banner => data.bannerDelay,
                Format.Interstitial => data.interstitialDelay,
                _ => data.rewardedDelay,
            },
        };
    }

    /// <summary>Starts a load that ends after its delay (waiting for the configuration first) with an ad or an error.</summary>
    AdTimers.Handle StartLoad(Format f, Action<AdCreative> loaded, Action<AdError> failed)
    {
        // Complete runs when the delay is over. The caller has stored the returned handle by then,
        // because even a zero delay waits for a Step.
        AdTimers.Handle? handle = null;
        void Complete()
        {
            if (_config.State == AdConfigState.Pending)
            {
                // Looks again every 0.1 s while the configuration is pending. Track puts the new
                // timer in the format's field; without it a later Cancel would hit the spent first
                // handle and the old load would still finish.
                handle = _timers.Start(0.1f, Complete);
                Track(f, handle);
                return;
            }
            // An invalid key is checked before the fill mode, so it fails the load even when an
            // override is set.
            if (_config.State == AdConfigState.InvalidKey) { failed(new AdError(AdError.InvalidAppKey, "Invalid app key")); return; }
            switch (Fill)
            {
                case AdFillMode.nofill: failed(new AdError(AdError.NoFill, "No fill")); return;
                case AdFillMode.error: failed(new AdError(AdError.NetworkError, "Network error: the ad server could not be reached")); return;
            }
            var creative = NextCreative(f);
            if (creative == null) { failed(new AdError(AdError.NoFill, "No fill")); return; }
            loaded(creative);
        }
        handle = _timers.Start(LoadDelay(f), Complete);
        return handle;
    }

    void Track(Format f, AdTimers.Handle h)
    {
        switch (f)
        {
            case Format.Banner: _bannerLoad = h; break;
            case Format.Interstitial: _interstitialLoad = h; break;
            default: _rewardedLoad = h; break;
        }
    }

    /// <summary>The creatives of a format in turn.</summary>
    AdCreative? NextCreative(Format f)
    {
        var unit = UnitName(f);
        var list = _config.Data.creatives.FindAll(c => c.format == unit);
        if (list.Count == 0) return null;
        // A missing entry yields 0, so the first load takes the first creative. With three
        // creatives the positions run 0, 1, 2, 0; banner refreshes advance the same count as
        // requested banner loads.
        _next.TryGetValue(unit, out var i);
        _next[unit] = i + 1;
        return list[i % list.Count];
    }

    static AdError NotInitialised() => new(AdError.NotInitialised, "not initialised");

    public void LoadBanner(AdBannerSize size, AdBannerPosition position)
    {
        if (!IsInitialised) { BannerAdLoadFailed?.Invoke(NotInitialised()); return; }
        // Only the newest request finishes; the cancelled one raises neither a loaded nor a failed
        // event.
        _timers.Cancel(_bannerLoad);
        _bannerLoad = StartLoad(Format.Banner, creative =>
        {
            _bannerLoad = null;
            _bannerCreative = creative;
            EnsureBanner().Fill(creative, size, position, Personalised);
            // Covers DisplayBanner having been called before the load ended.
            if (_bannerDisplayed) DisplayLoadedBanner();
            BannerAdLoaded?.Invoke();
        }, error => { _bannerLoad = null; BannerAdLoadFailed?.Invoke(error); });
        // Kept for the refresh, which has no caller to give it a size and position. If a refresh
        // cancels a requested load, its replacement still uses that request's layout.
        _pendingBannerSize = size;
        _pendingBannerPosition = position;
    }

    AdBannerSize _pendingBannerSize = AdBannerSize.SMART;
    AdBannerPosition _pendingBannerPosition = AdBannerPosition.BOTTOM;

    BannerAdView EnsureBanner()
    {
        if (_banner == null)
        {
            _banner = new BannerAdView();
            _banner.Clicked += () => BannerAdClicked?.Invoke();
        }
        return _banner;
    }

    /// <summary>
    /// A call before initialisation is dropped, not remembered. Afterwards the wish is kept, and
    /// the banner appears at once or when its load succeeds.
    /// </summary>
    public void DisplayBanner()
    {
        if (!IsInitialised) return;
        _bannerDisplayed = true;
        if (_bannerCreative != null) DisplayLoadedBanner();
    }

    void DisplayLoadedBanner()
    {
        if (_banner == null || _bannerCreative == null) return;
        bool wasVisible = _banner.Visible;
        _banner.Show();
        // Calling DisplayBanner again on a visible banner with its refresh running counts no
        // second impression and starts no second timer.
        if (!wasVisible || _bannerRefresh == null) RaiseImpression(Format.Banner, _bannerCreative);
        if (_bannerRefresh == null) ScheduleBannerRefresh();
    }

    // A displayed banner takes a new creative every 30 s; the current one stays up until the new one is there.
    void ScheduleBannerRefresh()
    {
        _bannerRefresh = _timers.Start(BannerRefresh, () =>
        {
            _bannerRefresh = null;
            if (!_bannerDisplayed || _banner == null) return;
            _timers.Cancel(_bannerLoad);
            _bannerLoad = StartLoad(Format.Banner, creative =>
            {
                _bannerLoad = null;
                _bannerCreative = creative;
                _banner.Fill(creative, _pendingBannerSize, _pendingBannerPosition, Personalised);
                RaiseImpression(Format.Banner, creative);
                BannerAdLoaded?.Invoke();
            }, error => { _bannerLoad = null; BannerAdLoadFailed?.Invoke(error); });
            // The next refresh is armed when this load starts, not when it ends, so the period
            // stays 30 s even if loading takes 8 s. A failed refresh leaves the old creative up
            // until a later load succeeds.
            ScheduleBannerRefresh();
        });
    }

    /// <summary>
    /// The creative stays loaded, so a later DisplayBanner shows it without a new load and counts a
    /// new impression.
    /// </summary>
    public void HideBanner()
    {
        _bannerDisplayed = false;
        _banner?.Hide();
        _timers.Cancel(_bannerRefresh);
        _bannerRefresh = null;
    }

    public void LoadInterstitial()
    {
        if (!IsInitialised) { InterstitialAdLoadFailed?.Invoke(NotInitialised()); return; }
        // An unused interstitial is kept and reported ready again instead of being replaced.
        if (_interstitialCreative != null) { InterstitialAdReady?.Invoke(); return; }
        _timers.Cancel(_interstitialLoad);
        _interstitialLoad = StartLoad(Format.Interstitial, creative =>
        {
            _interstitialLoad = null;
            _interstitialCreative = creative;
            InterstitialAdReady?.Invoke();
        }, error => { _interstitialLoad = null; InterstitialAdLoadFailed?.Invoke(error); });
    }

    public bool IsInterstitialReady() => _interstitialCreative != null;

    public void ShowInterstitial()
    {
        if (!IsInitialised) { InterstitialAdShowFailed?.Invoke(NotInitialised()); return; }
        if (_interstitialCreative == null || IsFullScreenAdShowing)
        {
            InterstitialAdShowFailed?.Invoke(new AdError(AdError.NothingLoaded, _interstitialCreative == null ? "no interstitial loaded" : "another ad is showing"));
            return;
        }
        var creative = _interstitialCreative;
        // The creative is spent here, so each showing needs its own LoadInterstitial call.
        _interstitialCreative = null;
        _interstitial = InterstitialAdView.Show(creative, Personalised);
        _interstitial.Clicked += () => InterstitialAdClicked?.Invoke();
        _interstitial.Closed += () =>
        {
            // Cleared before the event, so that IsFullScreenAdShowing is already false for a
            // handler that opens another ad.
            _interstitial = null;
            InterstitialAdClosed?.Invoke();
        };
        InterstitialAdOpened?.Invoke();
        RaiseImpression(Format.Interstitial, creative);
    }

    public bool IsRewardedVideoAvailable() => _rewardedAvailable;

    public void ShowRewardedVideo()
    {
        if (!IsInitialised) { RewardedVideoAdShowFailed?.Invoke(NotInitialised()); return; }
        if (!_rewardedAvailable || _rewardedCreative == null || IsFullScreenAdShowing)
        {
            RewardedVideoAdShowFailed?.Invoke(new AdError(AdError.NothingLoaded, "no rewarded video available"));
            return;
        }
        var creative = _rewardedCreative;
        _rewardedCreative = null;
        // Listeners hear that the video is no longer available before they hear that it opened.
        SetRewardedAvailable(false);
        _rewarded = RewardedAdView.Show(creative, Personalised, _config.HouseVideoPath);
        _rewarded.Clicked += () => RewardedVideoAdClicked?.Invoke();
        _rewarded.Rewarded += () => RewardedVideoAdRewarded?.Invoke(RewardedPlacement);
        _rewarded.Closed += () =>
        {
            _rewarded = null;
            RewardedVideoAdClosed?.Invoke();
            // Loads the next video without a request; callers follow it through the availability
            // event.
            LoadRewarded();
        };
        RewardedVideoAdOpened?.Invoke();
        RaiseImpression(Format.Rewarded, creative);
    }

    void LoadRewarded()
    {
        _timers.Cancel(_rewardedLoad);
        _rewardedLoad = StartLoad(Format.Rewarded, creative =>
        {
            _rewardedLoad = null;
            _rewardedCreative = creative;
            SetRewardedAvailable(true);
        }, error =>
        {
            Log.Info("AdNetwork: rewarded video not available: " + error.Description);
            SetRewardedAvailable(false);
            // Retries for as long as loads fail. In error mode that makes one attempt every 10.5 s
            // or so: 10 s of waiting and 0.5 s of loading.
            _rewardedLoad = _timers.Start(RewardedRetry, LoadRewarded);
        });
    }

    void SetRewardedAvailable(bool available)
    {
        // Only changes are announced. The state begins as false, so a failed first load raises no
        // event.
        if (_rewardedAvailable == available) return;
        _rewardedAvailable = available;
        RewardedVideoAvailabilityChanged?.Invoke(available);
    }

    public void OnApplicationPause(bool paused)
    {
        // The runner holds the timers itself while anything but our own full-screen ad pauses the application.
    }

    // ---------------------------------------------------------------- impressions

    static readonly Dictionary<Format, double> Revenue = new()
    {
        [Format.Banner] = 0.0004,
        [Format.Interstitial] = 0.012,
        [Format.Rewarded] = 0.02,
    };

    const string PlayerIdKey = "AdNetwork.PlayerId";

    void RaiseImpression(Format f, AdCreative creative)
    {
        // Read once, so that the player id and the personalised flag in one impression agree.
        bool personalised = Personalised;
        var placement = f switch
        {
            Format.Banner => "DefaultBanner",
            Format.Interstitial => "DefaultInterstitial",
            _ => RewardedPlacement,
        };
        // Impressions call the rewarded format "rewarded_video", unlike the "rewarded" used to
        // match creatives.
        var data = new ImpressionData(UnitName(f) == "rewarded" ? "rewarded_video" : UnitName(f), placement, "simulated:" + creative.id,
            Revenue[f], personalised ? PlayerId() : "", personalised);
        ImpressionDataReady?.Invoke(data);
    }

    /// <summary>
    /// Creates the id on the first personalised impression and stores it, so later impressions
    /// carry the same one. Changing the key above would give players a new id.
    /// </summary>
    static string PlayerId()
    {
        var id = SettingsStore.GetString(PlayerIdKey, "");
        if (id.Length > 0) return id;
        id = Guid.NewGuid().ToString("N");
        SettingsStore.SetString(PlayerIdKey, id);
        return id;
    }

    // ---------------------------------------------------------------- clicks (tests and tools)

    /// <summary>Presses the banner as a player would (its address opens through the platform).</summary>
    public void ClickBanner()
    {
        if (_bannerCreative != null && IsBannerShown) AdViewKit.OpenClick(_bannerCreative, () => BannerAdClicked?.Invoke());
    }

    /// <summary>Closes the interstitial when its close button is up.</summary>
    public bool CloseInterstitial()
    {
        if (_interstitial == null || !_interstitial.CloseShown) return false;
        _interstitial.Close();
        return true;
    }

    // ---------------------------------------------------------------- hosting

    void EnsureHost()
    {
        // Creates the runner's object only if there is none or it was destroyed. It must survive
        // scene loads, since the timers stand still without it.
        if (_host != null && !_host.IsDestroyed) return;
        _host = new SceneObject("AdNetwork");
        var runner = _host.AddComponent<AdNetworkRunner>();
        runner.Network = this;
        _host.KeepAcrossLoads();
    }

    internal void Step(double realDelta)
    {
        var hold = FullScreenAdHold.Active;
        // An active hold itself pauses the application, so ApplicationPaused would freeze the
        // timers for the whole ad. With a hold in place only other causes of a pause count.
        _timers.Held = hold != null ? hold.ExternallyPaused : EngineLoop.ApplicationPaused;
        _timers.Step(realDelta);
    }

    /// <summary>
    /// Pending loads are dropped without an event. _started stays set, so a disposed instance
    /// ignores another Init.
    /// </summary>
    public void Dispose()
    {
        _timers.Clear();
        _config.Abort();
        _interstitial?.Close();
        _rewarded?.Close();
        _banner?.Destroy();
        if (_host != null && !_host.IsDestroyed) SceneObject.Destroy(_host);
        _host = null;
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"SimulatedAdNetwork({_appKey}, {_config.State}, {Fill})");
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

    /// <summary>
    /// Accepts null and timers that have already fired, so callers need not check first.
    /// </summary>
    public void Cancel(Handle? h)
    {
        if (h == null) return;
        h.Cancelled = true;
        _running.Remove(h);
    }

    public void Clear() => _running.Clear();

    public void Step(double realDelta)
    {
        // Time that passes while held is discarded, so timers go on later with what they had left.
        if (Held || _running.Count == 0) return;
        // All timers are reduced before any action runs, so one started by an action loses nothing
        // to the current frame. A 60 s frame therefore fires the 30 s banner refresh once, not
        // twice.
        for (int i = 0; i < _running.Count; i++) _running[i].Remaining -= realDelta;
        for (int i = 0; i < _running.Count;)
        {
            var h = _running[i];
            // The tolerance absorbs rounding: 0.5 reduced five times by 0.1 leaves about 3e-17,
            // which counts as due now instead of a frame later.
            if (h.Remaining > 1e-9) { i++; continue; }
            // Removed before its action runs, because the action may start or cancel timers in
            // this same list.
            _running.RemoveAt(i);
            if (!h.Cancelled) h.Action();
        }
    }
}

/// <summary>Steps the ad network's timers once a frame.</summary>
internal sealed class AdNetworkRunner : Component
{
    public SimulatedAdNetwork? Network;

    /// <summary>
    /// Unscaled time keeps the ad delays independent of the game's time scale.
    /// </summary>
    protected override void OnFrame() => Network?.Step(GameClock.UnscaledDeltaTime);
}
