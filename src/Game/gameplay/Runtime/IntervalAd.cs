using System.Collections;
using System.Globalization;
using Kiln;
using OxbelInteractive.Mediation;
using OxbelInteractive.Shared;
using OxbelInteractive.Tessel;
using OxbelInteractive.Tessel.Generic;

namespace Tarn.Gameplay;

/// <summary>One application's entry of the game-level interval configuration (the server sends a bare JSON array).</summary>
[Serializable]
public sealed class AdConfig
{
    public string BundleId = "";
    public float GoogleInterval;
    public float AppleInterval;
    public int ImpressionThreshold;
    public float GoogleInterval_Threshold;
    public float AppleInterval_Threshold;
}

/// <summary>
/// The gameplay scene's own timed interstitial: its interval comes from the product server's per-application
/// list ("oxbelads/adConfig", matched on the platform's bundle identifier), else from the scene's default.
/// Each pass waits in real time, then, while the level runs and an interstitial is loaded, shows the
/// "loading ad" overlay and the "PauseScreen" placement. A pass that finds the game paused or ended ends the loop.
/// </summary>
public sealed class IntervalAd : Component
{
    public const string ConfigPath = "oxbelads/adConfig";

    public AdConfig? remoteConfig;
    public string configURL = ConfigPath;
    public AdConfig defaultConfig = new();
    public SceneObject? AdLoader;
    public float adInterval;

    bool _offAddAttached;
    static bool _noCoreReported;

    static IntervalAd()
    {
        EngineReset.Register(() => _noCoreReported = false);
    }

    protected override void OnCreated()
    {
        AdLoader?.SetActive(false);
        if (TesselSettings.IsAdvertisementsEnabled()) StartRoutine(FetchConfig());
    }

    protected override void OnDestroyed() => DetachOffAdd();

    public IEnumerator FetchConfig()
    {
        var request = WebRequest.Get(ProductServer.UrlFor(configURL)).Send();
        yield return request;
        if (request.Result != WebResult.Success)
        {
            SharedUtils.ShowError_Tessel(string.IsNullOrEmpty(request.Error) ? request.Result.ToString() : request.Error);
            adInterval = GetDefaultValue();
            request.Dispose();
            yield break;
        }
        var parsed = JsonRecords.FromJson<List<AdConfig>>(request.Text);
        request.Dispose();
        if (!parsed.Ok || parsed.Value == null)
        {
            SharedUtils.ShowError_Tessel("The interval ad list from the server is not a JSON array of entries (" + (parsed.Ok ? "empty" : parsed.Error)
                + "); no interval ads run.");
            yield break;
        }
        var bundle = TesselSettings.GetProjectInfo().BundleIdentifier;
        var entry = parsed.Value.FirstOrDefault(e => e != null && e.BundleId == bundle);
        if (entry != null)
        {
            remoteConfig = entry;
            defaultConfig = entry;
        }
        else SharedUtils.ShowError_Tessel("No Config Exists. Using defaullt.");
        adInterval = GetDefaultValue();
        // A wait of zero or less would try an ad every frame: such a configuration counts as none.
        if (!(adInterval > 0f) || !(GetThresholdValue() > 0f))
        {
            SharedUtils.ShowError_Tessel("The interval ad configuration for " + (bundle ?? "this application") + " has an interval of "
                + adInterval.ToString(CultureInfo.InvariantCulture) + " s and " + GetThresholdValue().ToString(CultureInfo.InvariantCulture)
                + " s after the threshold; intervals must be above 0, so no interval ads run.");
            yield break;
        }
        StartRoutine(AdBehaviour());
    }

    static bool GoogleLike => SharedUtils.Platform is Platforms.Google or Platforms.Amazon;

    public float GetDefaultValue() => GoogleLike ? defaultConfig.GoogleInterval : defaultConfig.AppleInterval;

    public float GetThresholdValue() => GoogleLike ? defaultConfig.GoogleInterval_Threshold : defaultConfig.AppleInterval_Threshold;

    public IEnumerator AdBehaviour()
    {
        Log.Info("Interval ad: game state " + GameManager.Instance.CurrentGameState);
        yield return Wait.RealSeconds(adInterval);
        SharedUtils.ShowMessage_Tessel("Showing Interval Ad !");
        var state = GameManager.Instance.CurrentGameState;
        if (state is GameState.GamePaused or GameState.GameWin or GameState.GameLoose) yield break;
        var core = Halyard.Instance;
        if (core == null && !_noCoreReported)
        {
            SharedUtils.ShowWarning_Tessel("Halyard Instance Not Available ! Interval ads wait for it.");
            _noCoreReported = true;
        }
        if (core != null && core.IsInterstitialAvailable())
        {
            if (!_offAddAttached) Halyard.OnInterstitialAdClosed += OffAdd;
            _offAddAttached = true;
            AdLoader?.SetActive(true);
            yield return Wait.Seconds(2f);
            AdsManager.ShowAds(PlacementNames.PauseScreen);
            core = Halyard.Instance;
            if (core != null && defaultConfig.ImpressionThreshold < core.ImpressionCount) adInterval = GetThresholdValue();
            yield return Wait.Seconds(1f);
            // No ad on screen (the placement showed none): the overlay must not stay.
            if (_offAddAttached) OffAdd();
        }
        else yield return Wait.Seconds(1f);
        StartRoutine(AdBehaviour());
    }

    public void OffAdd()
    {
        DetachOffAdd();
        AdLoader?.SetActive(false);
    }

    void DetachOffAdd()
    {
        if (_offAddAttached) Halyard.OnInterstitialAdClosed -= OffAdd;
        _offAddAttached = false;
    }
}
