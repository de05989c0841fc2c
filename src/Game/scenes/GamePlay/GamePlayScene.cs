using System.Numerics;
using Kiln;
using Kiln.Paths;
using Kiln.Player;
using Kiln.Rendering;
using Kiln.UI;
using OxbelInteractive.Tessel.Generic;
using Tarn.Content.Kit;
using Tarn.Content.Props;
using Tarn.Gameplay;

namespace Tarn.Content.GamePlay;

/// <summary>
/// The checkpoint: the road with the entry path (seven waypoints, three queue slots), the pass and fail
/// roads, the entry and exit barriers, the inspector's booth and console with six world buttons, the body
/// scanner with its door and trigger, the scanner and jail paths, the jail cell, the first-person player and
/// the HUD. Vehicles drive along -Z; the inspector's side is +X.
/// </summary>
public static class GamePlayScene
{
    public const string Name = nameof(Scenes.GamePlay);

    /// <summary>Where the front of the queue waits and where the checkpoint is.</summary>
    public static readonly Vector3[] EntryWaypoints =
    {
        new(0, 0, 62), new(0, 0, 50), new(0, 0, 38), new(0, 0, 26), new(0, 0, 19.5f), new(0, 0, 13), new(0, 0, 0),
    };

    public static readonly Vector3 PlayerFeet = new(3.0f, 0.1f, 1.2f);
    public const float PlayerYaw = 62f;

    /// <summary>Seed of the vehicles and their cargo; <c>--seed</c> sets it, otherwise it changes every run.</summary>
    public static int? SeedOverride { get; set; }

    /// <summary>When set, every vehicle carries contraband (tests and demonstrations).</summary>
    public static bool AlwaysContraband { get; set; }

    static GamePlayScene() => EngineReset.Register(() => { SeedOverride = null; AlwaysContraband = false; });

    public static readonly Vector3 ScannerPosition = new(7.2f, 0.1f, 5.2f);
    /// <summary>The scanner's door (and its glass) faces the checkpoint.</summary>
    public const float ScannerYaw = -135f;
    public static readonly Vector3 JailPosition = new(12.0f, 0.1f, 8.6f);
    /// <summary>The jail's bars face the checkpoint.</summary>
    public const float JailYaw = -125f;

    /// <summary>Builds everything; also a handy entry for tests.</summary>
    public static void Build(Scene scene)
    {
        int seed = SeedOverride ?? GameEntry.Options.Seed ?? Environment.TickCount;

        SceneLighting.Reset();
        SceneLighting.Ambient = new Color(0.46f, 0.48f, 0.55f);
        var sun = new SceneObject("Sun");
        sun.Rotation = Euler.FromDegrees(-50f, 35f, 0f);
        var light = sun.AddComponent<LightSource>();
        light.Kind = LightKind.Directional;
        light.Color = new Color(1f, 0.96f, 0.88f);
        light.Intensity = 1.1f;
        light.CastShadows = true;

        var world = new SceneObject("Checkpoint");
        SceneryFactory.Ground(world);
        SceneryFactory.Surroundings(world, seed: 5);
        CheckpointProps.Booth(world, new Vector3(8.3f, 0.1f, -3.6f), -90f);

        // Paths.
        var entry = WaypointPath.Create("EntryPath", EntryWaypoints);
        var pass = WaypointPath.Create("PassPath", new(0, 0, -4), new(0, 0, -14), new(0, 0, -40), new(0, 0, -85));
        var fail = WaypointPath.Create("FailPath", new(-1.2f, 0, -2.6f), new(-5.5f, 0, SceneryFactory.SideRoadZ), new(-16, 0, SceneryFactory.SideRoadZ),
            new(-75, 0, SceneryFactory.SideRoadZ));

        // Body scanner and jail, with the paths the traveller walks between them.
        var (scanner, scannerDoor) = CheckpointProps.Scanner(world, ScannerPosition, ScannerYaw);
        var jail = CheckpointProps.Jail(world, JailPosition, JailYaw);
        var scannerFront = scanner.Entrance.Position;
        var scannerPath = WaypointPath.Create("ScannerPath", new(1.6f, 0f, 0.6f), new(3.2f, 0f, 2.6f), scannerFront, scanner.ScanPoint.Position);
        var jailDoor = jail.Root.Position + Vector3.Transform(new Vector3(-0.6f, 0.14f, 0.7f), jail.Root.Rotation);
        var jailPath = WaypointPath.Create("JailPath", scannerFront, new(7.2f, 0.1f, 3.4f), new(8.7f, 0.1f, 4.5f),
            jail.Entrance.Position, jailDoor, jail.StandPoint.Position);

        // Barriers: entry in front of the queue, exit past the checkpoint; the arms reach across the road.
        var barrierBack = CheckpointProps.Barrier(world, "EntryBarrier", new Vector3(4.2f, 0.1f, 8f), 7.4f);
        var barrierFront = CheckpointProps.Barrier(world, "ExitBarrier", new Vector3(4.2f, 0.1f, -6.4f), 7.4f);

        // Console with the six world buttons, its front towards the road.
        CheckpointProps.Console(world, new Vector3(4.45f, 0.1f, -1.4f), -90f);

        // The player. The camera starts high behind the player and moves down into the player's view.
        var camera = FirstPersonRig.Build(PlayerFeet, PlayerYaw);
        var player = camera.Object.Parent!;
        var input = player.GetComponent<FirstPersonInput>()!;
        input.Enabled = false;
        // The phone build looks and walks with the on-screen controls, so the pointer stays free.
        if (GameEntry.Options.Mobile) input.LockPointer = false;
        var view = camera.Object.AddComponent<CameraView>();
        view.FieldOfView = 62f;
        var camFinal = PropKit.Empty(player, "CamFinalPos", new Vector3(0, FirstPersonRig.EyeHeight, 0));
        var camStart = PropKit.Empty(world, "CamStartPos", PlayerFeet + Vector3.Transform(new Vector3(0.8f, 5.5f, 7.5f), Euler.FromDegrees(0, PlayerYaw, 0)));
        camera.Object.Position = camStart.Position;
        camera.Object.LocalRotation = Euler.FromDegrees(-12f, 0, 0);

        var outline = new Material("Outline") { Shading = ShadingModel.Highlight, OutlineColor = new Color(1f, 0.8f, 0.1f), OutlineWidth = 4f };
        var look = camera.Object.AddComponent<CameraRaycast>();
        look.outlineMat = outline;
        look.heldPos = PropKit.Empty(camera.Object, "HeldPos", new Vector3(0.3f, -0.3f, -0.8f));

        // Kit controller (pause, settings, ads), HUD.
        var kit = KitGameplayUi.Build(scene);
        var hud = GamePlayHud.Build();
        look.Crosshair = hud.Crosshair;
        look.NormalColor = new Color(1f, 1f, 1f, 0.85f);
        look.DetectedColor = GamePlayHud.Accent;
        look.Hint = hud.Hint;
        look.HintText = hud.HintText;
        // The kit's interact button belongs to the on-screen controls: shown with them in the phone scheme only.
        var interact = kit.interactButton?.GetComponent<UiButton>();
        if (interact != null)
        {
            interact.Object.SetParent(hud.MobileControls.Find("Controls") ?? hud.MobileControls, keepWorldPose: false);
            interact.Object.SetActive(true);
            interact.OnClick.AddListener(look.BtnPress);
            look.InteractBtn = interact;
        }
        else
        {
            Log.Warning("Tarn: the kit's gameplay screen has no interact button; the phone scheme cannot act.");
        }
        kit.mainCam = view;

        var shot = ShotDirector.FromEnvironment();
        var cargo = new CargoDealer(seed) { AlwaysContraband = AlwaysContraband || shot == "trunk" };
        // The scanner and jail pictures want a traveller with something to show.
        if (shot is "scanner" or "jail") cargo.HiddenShare = 1.0;
        var controllerObject = new SceneObject("Tarn_GameController");
        var gc = controllerObject.AddComponent(new Tarn_GameController
        {
            Controls = Tarn_GameController.Control.PC,
            Debug = false,
            gameController = kit,
            MobileControls = hud.MobileControls,
            PlayerControls = input,
            CharacterController = player.GetComponent<FirstPersonMotor>(),
            PlayerCamera = camera,
            Cam = view,
            CamStartPos = camStart,
            CamFinalPos = camFinal,
            EntryPath = entry,
            PassPath = pass,
            FailPath = fail,
            ScannerPath = scannerPath,
            JailPath = jailPath,
            CarsToSpawn = 3,
            CarTemplates = Vehicles.Templates(cargo),
            SpawnPoint = PropKit.Empty(world, "SpawnPoint", EntryWaypoints[0] + new Vector3(0, 0, 8f)),
            BarrierFront = barrierFront,
            BarrierBack = barrierBack,
            ScannerDoor = scannerDoor,
            CashText = hud.CashText,
            DayText = hud.DayText,
            TimerText = hud.TimerText,
            ObjectiveText = hud.ObjectiveText,
            Instruction = hud.Instruction,
            InstructionText = hud.InstructionText,
            PenaltyText = hud.PenaltyText,
            StatPanel = hud.StatPanel,
            DayNumText = hud.DayNumText,
            VehiclesCheckedText = hud.VehiclesCheckedText,
            TotalPenaltyText = hud.TotalPenaltyText,
            LoadingAdPanel = hud.LoadingAdPanel,
            Rng = new GameRandom(seed),
        });

        var tutorial = hud.TutorialPanel.AddComponent<TutorialController>();
        var flow = controllerObject.AddComponent(new ShiftFlow
        {
            Controller = gc,
            PlayerInput = input,
            RetryPanel = hud.RetryPanel,
            TutorialPanel = hud.TutorialPanel,
            Kit = kit,
        });
        hud.NextShiftButton.OnClick.AddListener(flow.NextShift);
        hud.StatMenuButton.OnClick.AddListener(flow.MainMenu);
        hud.RetryButton.OnClick.AddListener(flow.Retry);
        hud.RetryMenuButton.OnClick.AddListener(flow.MainMenu);
        _ = tutorial;
        RuntimeSupportContent.AddToGamePlay(controllerObject, hud.LoadingAdPanel, kit, camera);
        if (shot != null) controllerObject.AddComponent(new ShotDirector { Shot = shot, Controller = gc });
    }
}
