using Kiln;
using Kiln.Rendering;
using OxbelInteractive.Tessel.Generic;
using Scenes = OxbelInteractive.Tessel.Generic.Scenes;

namespace OxbelInteractive.Tessel.Controllers;

/// <summary>
/// The kit's controller of the gameplay scene: prepares the scene when it opens and offers the operations
/// the gameplay screens' buttons call (pause, settings, level brief, replay, back, level-complete ad).
/// Its scene object carries the tag "GameController".
/// </summary>
public sealed class Tessel_GameController : Component
{
    /// <summary>The controller of the running gameplay scene; none outside it.</summary>
    public static Tessel_GameController? Instance { get; private set; }

    public Scenes PreviousScene = Scenes.SplashScreen;
    public bool EnableLoadingScreen;
    public SceneObject? interactButton;
    public GamePlayUI Interface = new();
    public int PlayableLevels = 10;
    public Scenes CurrentScene = Scenes.GamePlay;
    public bool StartLoadNextScene;
    public CameraView? mainCam;

    protected override void OnCreated()
    {
        Instance = this;
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Shows the level-complete ad; the shift controller calls it at the end of a shift.</summary>
    public void ShowAds()
    {
        // Ad placement "LevelComplete" is shown here once the ad facade is part of the game.
    }

    /// <summary>Copies the world position, then the world rotation, of <paramref name="Position"/> onto <paramref name="Object"/>.</summary>
    public void SetObjectPosition(SceneObject? Object, SceneObject? Position)
    {
        if (Object == null || Position == null) return;
        Object.Position = Position.Position;
        Object.Rotation = Position.Rotation;
    }
}
