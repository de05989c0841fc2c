/*
 * Runs a chain of waits with one ad attempt at the end of each. Init hides the panel and fetches
 * the configuration, and Apply sets Initialized and adInterval once the numbers pass its check.
 * From then on OnSceneLoaded drives the chain: loading the gameplay scene starts a wait, loading
 * another scene stops it. IntervalAd shows an ad, reschedules itself or gives up; after a shown ad
 * the next wait comes from OnInterstitialClose, which is attached to a static event just before
 * the ad. _intervalRoutine holds the current wait so that a new one can replace it.
 */
using System.Collections;
using System.Globalization;
using Kiln;
using OxbelInteractive.Mediation;
using OxbelInteractive.Shared;
using OxbelInteractive.Tessel.Generic;

namespace OxbelInteractive.Tessel;

/// <summary>
/// Forced network interstitials at fixed intervals while the gameplay scene runs. The interval and the
/// impression threshold come from the product server ("oxbelads/scripts/adconfig.php"); the component lives
/// across scene loads, waits in real time, skips a turn while the game is paused or a level has ended, and
/// covers the screen with its loading panel for two seconds before each ad.
/// </summary>
public sealed class Tessel_IntervalAd : Component
{
    /// <summary>The configuration as the server sends it; a missing member reads 0.</summary>
    [Serializable]
    public sealed class ConfigData
    {
        public int Interval;
        public int ImpressionThreshold;
        public int IntervalAfterThreshold;
    }

    public const string ConfigPath = "oxbelads/scripts/adconfig.php";

    public ConfigData? Config;
    public SceneObject? LoadingPanel;
    public SceneObject? CloseButton;
    public string adConfigURL = ConfigPath;
    public bool Initialized;
    public float adInterval;

    Routine? _intervalRoutine;
    /// <summary>
    /// True while OnInterstitialClose is attached to the static Halyard event. It prevents a second
    /// subscription, which would run the handler twice for one closed ad, and tells OnDestroyed
    /// whether there is anything to detach.
    /// </summary>
    bool _closeAttached;
    /// <summary>
    /// Static, so the missing core is warned about once although the check comes back after every
    /// wait; the engine reset clears it.
    /// </summary>
    static bool _noCoreReported;

    static Tessel_IntervalAd()
    {
        EngineReset.Register(() => _noCoreReported = false);
    }

    protected override void OnFirstFrame()
    {
        // Both lambdas read the fields when they are called, so a panel or button assigned later
        // is still found. A missing panel counts as not showing.
        Kiln.UI.ScreenOverlays.Register(this, "interval ad panel", Kiln.UI.OverlayKind.Ad,
            () => CloseButton?.GetComponent<Kiln.UI.UiButton>(), () => LoadingPanel?.ActiveInHierarchy ?? false);
        StartRoutine(Init());
        SceneDirectory.Loaded += OnSceneLoaded;
    }

    protected override void OnDestroyed()
    {
        SceneDirectory.Loaded -= OnSceneLoaded;
        if (_closeAttached) Halyard.OnInterstitialAdClosed -= OnInterstitialClose;
        _closeAttached = false;
    }

    public IEnumerator Init()
    {
        Object.KeepAcrossLoads();
        yield return Wait.Seconds(5f);
        CloseAdPanel();
        if (TesselSettings.IsAdvertisementsEnabled()) StartRoutine(FetchAdConfig());
    }

    public IEnumerator FetchAdConfig()
    {
        int projectId = TesselSettings.GetProjectID();
        if (projectId == -1)
        {
            SharedUtils.ShowError_Tessel("Project Id hasn't been assigned. Please sync this project !");
            yield break;
        }
        var signature = TesselSettings.GetSignature();
        if (string.IsNullOrEmpty(signature))
        {
            SharedUtils.ShowError_Tessel("No signature present is Tessel Settings !");
            yield break;
        }
        var platform = TesselSettings.GetPlatform();
        var form = ProductServer.Form().ProjectId(projectId).Signature(signature).Platform(platform);
        var request = ProductServer.Post(adConfigURL, form);
        yield return request;
        var reply = ProductServer.ClassifyTessel(request, ignore: false);
        // The answer goes to the engine log as it came, whatever the log switch says.
        Log.Info(request.Text);
        switch (reply.Kind)
        {
            // Neither failure sets Initialized, so later scene loads start no wait. A transport
            // failure leaves the object in place, while a refusal also destroys it two seconds
            // later.
            case ProductReplyKind.TransportFailure:
                SharedUtils.ShowError_Tessel(reply.Error);
                break;
            case ProductReplyKind.Refusal:
                SharedUtils.ShowError_Tessel("No Interval Ad config present on server for Project ID: " + projectId.ToString(CultureInfo.InvariantCulture)
                    + " - Platform: " + platform);
                SceneObject.Destroy(Object, 2f);
                break;
            default:
                Apply(reply.Read<ConfigData>());
                break;
        }
        request.Dispose();
    }

    void Apply(JsonResult<ConfigData> parsed)
    {
        if (!parsed.Ok || parsed.Value == null)
        {
            SharedUtils.ShowError_Tessel("The interval ad configuration could not be read (" + (parsed.Ok ? "empty" : parsed.Error)
                + "); no interval ads run.");
            return;
        }
        var c = parsed.Value;
        // An interval of zero or less would try an ad every frame: such a configuration counts as none.
        if (c.Interval <= 0 || c.IntervalAfterThreshold <= 0)
        {
            SharedUtils.ShowError_Tessel("The interval ad configuration has an interval of " + c.Interval.ToString(CultureInfo.InvariantCulture)
                + " s and " + c.IntervalAfterThreshold.ToString(CultureInfo.InvariantCulture)
                    + " s after the threshold; intervals must be above 0, so no interval ads run.");
            return;
        }
        // Assigned together and only after the checks above, so Initialized being true implies a
        // non-null Config and a positive adInterval.
        Config = c;
        Initialized = true;
        adInterval = c.Interval;
    }

    public void OnSceneLoaded(Scene scene)
    {
        if (scene.Name == Scenes.GamePlay.ToString())
        {
            if (Initialized) RescheduleIntervalAd();
        }
        else if (Initialized)
        {
            // Initialized is set in the last step of the fetch, so stopping every routine here
            // cannot cut off a configuration request that is still waiting for its answer.
            StopAllRoutines();
            _intervalRoutine = null;
            SharedUtils.ShowMessage_Tessel("Stopping Interval Ad Behaviour !");
        }
    }

    /// <summary>Starts a new wait; a wait already running is stopped first, so there is only ever one.</summary>
    public void RescheduleIntervalAd()
    {
        if (_intervalRoutine != null && _intervalRoutine.IsRunning) StopRoutine(_intervalRoutine);
        _intervalRoutine = null;
        if (TesselSettings.IsAdvertisementsEnabled()) _intervalRoutine = StartRoutine(IntervalAd());
    }

    public IEnumerator IntervalAd()
    {
        SharedUtils.ShowMessage_Tessel("Starting Interval Ad Behaviour !");
        yield return Wait.RealSeconds(adInterval);
        var state = GameManager.Instance.CurrentGameState;
        if (state is GameState.GamePaused or GameState.GameWin or GameState.GameLoose)
        {
            SharedUtils.ShowMessage_Tessel("Unable to show Interval Ad because game was either paused aur level was ended!");
            Reschedule();
            yield break;
        }
        // Asked again because the setting may have changed during the wait. This exit does not
        // reschedule: the chain rests until the gameplay scene is loaded again.
        if (!TesselSettings.IsAdvertisementsEnabled())
        {
            SharedUtils.ShowMessage_Tessel("Unable to show Interval Ad because advertisements are disabled!");
            yield break;
        }
        var core = Halyard.Instance;
        if (core == null)
        {
            if (!_noCoreReported) SharedUtils.ShowWarning_Tessel("Halyard Instance Not Available ! Interval ads wait for it.");
            _noCoreReported = true;
            Reschedule();
            yield break;
        }
        if (!core.IsInterstitialAvailable())
        {
            SharedUtils.ShowMessage_Tessel("Unable to show Interval Ad due to unavailability !");
            Reschedule();
            yield break;
        }
        SharedUtils.ShowMessage_Tessel("Showing Interval Ad !");
        CloseButton?.SetActive(false);
        if (!_closeAttached) Halyard.OnInterstitialAdClosed += OnInterstitialClose;
        _closeAttached = true;
        LoadingPanel?.SetActive(true);
        yield return Wait.RealSeconds(2f);
        // Read again because the instance may have gone during the two seconds. Without it no ad
        // is shown, and the panel stays up until the close button appears below.
        core = Halyard.Instance;
        core?.ShowInterstitial(true);
        // Takes effect from the next wait. With Interval 60, ImpressionThreshold 3 and
        // IntervalAfterThreshold 120, waits last 60 s until the count reads 3 here, then 120 s. A
        // threshold of 0 is met by the first ad.
        if (core != null && Config != null && core.ImpressionCount >= Config.ImpressionThreshold) adInterval = Config.IntervalAfterThreshold;
        yield return Wait.RealSeconds(3f);
        // Reached only if no close event came within the three seconds: OnInterstitialClose
        // reschedules, which stops this routine while it still waits, and the button then stays
        // hidden.
        CloseButton?.SetActive(true);
    }

    /// <summary>The next wait, started after this routine has ended (so the stop-first rule does not end the caller).</summary>
    void Reschedule()
    {
        _intervalRoutine = null;
        RescheduleIntervalAd();
    }

    public void OnInterstitialClose()
    {
        Halyard.OnInterstitialAdClosed -= OnInterstitialClose;
        _closeAttached = false;
        CloseAdPanel();
        RescheduleIntervalAd();
    }

    public void CloseAdPanel()
    {
        LoadingPanel?.SetActive(false);
        CloseButton?.SetActive(false);
    }
}
