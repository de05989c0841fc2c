using System.Collections;
using System.Numerics;
using Kiln;
using Kiln.Physics;
using Kiln.Rendering;
using Kiln.UI;
using OxbelInteractive.Tessel;
using Tarn.Platform.InGameAds;

namespace OxbelInteractive.Mediation;

/// <summary>
/// Sets the in-game ad SDK up with the gameplay camera and the player's consent, and plays audio ads every
/// <see cref="adDelay"/> seconds of game time while the gameplay scene runs.
/// </summary>
public sealed class HY_InGameAds : Component
{
    public const string GamePlayScene = "GamePlay";

    public bool continuousAudio;
    public float adDelay = 45f;
    public HY_InGameAdInteraction? _adInteraction;

    Routine? _audioLoop;
    bool _subscribed;

    /// <summary>Hands the SDK the camera and the consent and starts it (once a run; later calls only update the camera).</summary>
    public void Initialize(CameraView? camera)
    {
        _adInteraction = SceneDirectory.FindComponent<HY_InGameAdInteraction>();
        InGameAdSettings.ChildDirectedTreatment = false;
        InGameAdSettings.ShowOwnConsentDialog = Halyard.Instance?.ConsentGiven ?? false;
        UpdateCamera(camera);
        if (!_subscribed)
        {
            _subscribed = true;
            SceneDirectory.ActiveChanged += OnSceneChanged;
        }
        InGameAdSdk.Initialize(HYSettings.GetMediationKey());
    }

    protected override void OnDestroyed()
    {
        if (_subscribed) SceneDirectory.ActiveChanged -= OnSceneChanged;
        _subscribed = false;
    }

    public void UpdateCamera(CameraView? camera)
    {
        InGameAdSettings.MainCamera = camera;
        _adInteraction?.UpdateCamera(camera);
    }

    public void ShowAudioAdSingle() => InGameAdSdk.ShowAudioAd(Tessel_SFXController.Instance?.SoundMixer?.FindGroup("SFX"));

    /// <summary>Starts the audio-ad loop unless one already runs.</summary>
    public void ShowAudioContinuous()
    {
        if (_audioLoop != null && _audioLoop.IsRunning) return;
        _audioLoop = StartRoutine(AudioAds());
    }

    public IEnumerator AudioAds()
    {
        continuousAudio = true;
        while (continuousAudio)
        {
            ShowAudioAdSingle();
            yield return Wait.Seconds(adDelay);
        }
    }

    public void OnSceneChanged(Scene left, Scene entered)
    {
        _adInteraction = SceneDirectory.FindComponent<HY_InGameAdInteraction>();
        if (entered.Name == GamePlayScene) return;
        continuousAudio = false;
        StopAllRoutines();
        _audioLoop = null;
    }
}

/// <summary>
/// Turns a short tap on an ad surface into the SDK's interaction, on the gameplay HUD's canvas. With the pointer
/// locked for first-person play the press is at the crosshair (the screen's centre).
/// </summary>
public sealed class HY_InGameAdInteraction : Component
{
    public float maxDist = 100f;
    public float maxDelay = 0.3f;
    public float startTime;
    public Vector2 pointerEventData;
    public ScreenCanvas? raycaster;
    public InGameAdPlacement? placement;
    public CameraView? mainCamera;
    public RayHit _hit;

    protected override void OnFirstFrame()
    {
        InGameAdSettings.HandleInteractions = false;
        raycaster = GetComponent<ScreenCanvas>() ?? GetComponentInParent<ScreenCanvas>();
    }

    public void UpdateCamera(CameraView? camera) => mainCamera = camera;

    Vector2 PointerNow() => InputDevices.PointerLockRequested
        ? new Vector2(Display.Width * 0.5f, Display.Height * 0.5f)
        : InputDevices.PointerPosition;

    protected override void OnFrame()
    {
        if (mainCamera == null || mainCamera.IsDestroyed) return;
        if (InputDevices.WasPointerPressed())
        {
            placement = null;
            startTime = GameClock.Time;
            pointerEventData = PointerNow();
            // A press on the interface (this canvas or any above it) never reaches the world behind it.
            bool overUi = !InputDevices.PointerLockRequested && UiRaycast.HitTest(pointerEventData) != null;
            if (!overUi)
            {
                var ray = mainCamera.ScreenPointToRay(pointerEventData);
                var world = PhysicsWorld.Current;
                if (world != null && world.RayCast(ray, float.PositiveInfinity, out var hit))
                {
                    placement = hit.CollisionShape.Object.GetComponentInParent<InGameAdPlacement>();
                    _hit = hit;
                }
            }
        }
        if (InputDevices.WasPointerReleased() && placement != null)
        {
            var moved = PointerNow() - pointerEventData;
            if (placement.ClickInteractionEnabled && GameClock.Time - startTime < maxDelay
                && MathF.Abs(moved.X) < maxDist && MathF.Abs(moved.Y) < maxDist)
                placement.Interact(new Vector2(_hit.Point.X, _hit.Point.Y));
            placement = null;
        }
    }
}

/// <summary>Marks that audio ads are part of the build.</summary>
public sealed class HY_InGameAudioAd : Component
{
}
