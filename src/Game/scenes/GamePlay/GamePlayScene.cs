using System.Numerics;
using Kiln;
using Kiln.Animation;
using Kiln.Paths;
using Kiln.Player;
using Kiln.Rendering;
using Kiln.UI;
using OxbelInteractive.Tessel.Controllers;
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

    /// <summary>Seed of the vehicles and their cargo; <c>--seed</c> sets it, otherwise it changes every run.</summary>
    public static int? SeedOverride { get; set; }

    /// <summary>When set, every vehicle carries contraband (tests and demonstrations).</summary>
    public static bool AlwaysContraband { get; set; }

    /// <summary>When set, the share of travellers with something hidden on the body (tests and demonstrations).</summary>
    public static double? HiddenShare { get; set; }

    static GamePlayScene() => EngineReset.Register(() => { SeedOverride = null; AlwaysContraband = false; HiddenShare = null; });

    /// <summary>The props the gameplay components are wired to.</summary>
    sealed record Props(SceneObject World, WaypointPath Entry, WaypointPath Pass, WaypointPath Fail, WaypointPath ScannerPath,
        WaypointPath JailPath, ClipAnimator ScannerDoor, ClipAnimator BarrierBack, ClipAnimator BarrierFront);

    /// <summary>The player's parts the controller takes over.</summary>
    sealed record PlayerParts(FirstPersonCamera Camera, SceneObject Body, FirstPersonInput Input, CameraView View, SceneObject CamStart,
        SceneObject CamFinal, CameraRaycast Look);

    /// <summary>Builds everything; also a handy entry for tests.</summary>
    public static void Build(Scene scene)
    {
        int seed = SeedOverride ?? GameEntry.Options.Seed ?? Environment.TickCount;
        AddSun();
        var props = AddCheckpoint();
        var player = AddPlayer(props.World);
        var kit = KitGameplayUi.Build(scene);
        var hud = GamePlayHud.Build();
        InGameAdSurfaces.Build(props.World);
        ConnectLook(player, kit, hud);
        var cargo = new CargoDealer(seed) { AlwaysContraband = AlwaysContraband };
        if (HiddenShare is double share) cargo.HiddenShare = share;
        var controllerObject = new SceneObject("Tarn_GameController");
        var gc = controllerObject.AddComponent(Controller(props, player, kit, hud, cargo, seed));
        hud.TutorialPanel.AddComponent<TutorialController>();
        var flow = controllerObject.AddComponent(new ShiftFlow
        {
            Controller = gc,
            PlayerInput = player.Input,
            RetryPanel = hud.RetryPanel,
            TutorialPanel = hud.TutorialPanel,
            Kit = kit,
        });
        hud.NextShiftButton.OnClick.AddListener(flow.NextShift);
        hud.StatMenuButton.OnClick.AddListener(flow.MainMenu);
        hud.RetryButton.OnClick.AddListener(flow.Retry);
        hud.RetryMenuButton.OnClick.AddListener(flow.MainMenu);
        RuntimeSupportContent.AddToGamePlay(controllerObject, hud.LoadingAdPanel, kit, player.Camera);
    }

    static void AddSun()
    {
        SceneLighting.Reset();
        SceneLighting.Ambient = new Color(0.46f, 0.48f, 0.55f);
        var sun = new SceneObject("Sun");
        sun.Rotation = Euler.FromDegrees(CheckpointLayout.SunAngles);
        var light = sun.AddComponent<LightSource>();
        light.Kind = LightKind.Directional;
        light.Color = new Color(1f, 0.96f, 0.88f);
        light.Intensity = 1.1f;
        light.CastShadows = true;
    }

    /// <summary>The ground and surroundings, the booth, the roads' paths, the scanner, the jail, the barriers and the console.</summary>
    static Props AddCheckpoint()
    {
        var world = new SceneObject("Checkpoint");
        SceneryFactory.Ground(world);
        SceneryFactory.Surroundings(world, seed: CheckpointLayout.SurroundingsSeed);
        CheckpointProps.Booth(world, CheckpointLayout.BoothPosition, CheckpointLayout.BoothYaw);

        var entry = WaypointPath.Create("EntryPath", CheckpointLayout.EntryWaypoints);
        var pass = WaypointPath.Create("PassPath", CheckpointLayout.PassWaypoints);
        var fail = WaypointPath.Create("FailPath", CheckpointLayout.FailWaypoints(SceneryFactory.SideRoadZ));

        // The traveller walks from the vehicle into the scanner, and from its entrance on into the jail.
        var (scanner, scannerDoor) = CheckpointProps.Scanner(world, CheckpointLayout.ScannerPosition, CheckpointLayout.ScannerYaw);
        var jail = CheckpointProps.Jail(world, CheckpointLayout.JailPosition, CheckpointLayout.JailYaw);
        var scannerFront = scanner.Entrance.Position;
        var scannerPath = WaypointPath.Create("ScannerPath", CheckpointLayout.ToScanner[0], CheckpointLayout.ToScanner[1], scannerFront,
            scanner.ScanPoint.Position);
        var jailDoor = jail.Root.Position + Vector3.Transform(CheckpointLayout.JailDoorInCell, jail.Root.Rotation);
        var jailPath = WaypointPath.Create("JailPath", scannerFront, CheckpointLayout.ToJail[0], CheckpointLayout.ToJail[1],
            jail.Entrance.Position, jailDoor, jail.StandPoint.Position);

        var barrierBack = CheckpointProps.Barrier(world, "EntryBarrier", CheckpointLayout.EntryBarrier, CheckpointLayout.BarrierArmLength);
        var barrierFront = CheckpointProps.Barrier(world, "ExitBarrier", CheckpointLayout.ExitBarrier, CheckpointLayout.BarrierArmLength);
        CheckpointProps.Console(world, CheckpointLayout.ConsolePosition, CheckpointLayout.ConsoleYaw);
        return new Props(world, entry, pass, fail, scannerPath, jailPath, scannerDoor, barrierBack, barrierFront);
    }

    /// <summary>The player, held still at first: the camera starts high behind them and moves down into their view.</summary>
    static PlayerParts AddPlayer(SceneObject world)
    {
        var camera = FirstPersonRig.Build(CheckpointLayout.PlayerFeet, CheckpointLayout.PlayerYaw);
        var body = camera.Object.Parent!;
        var input = body.GetComponent<FirstPersonInput>()!;
        input.Enabled = false;
        // The phone build looks and walks with the on-screen controls, so the pointer stays free.
        if (GameEntry.Options.Mobile) input.LockPointer = false;
        var view = camera.Object.AddComponent<CameraView>();
        view.FieldOfView = CheckpointLayout.FieldOfView;
        var camFinal = PropKit.Empty(body, "CamFinalPos", new Vector3(0, FirstPersonRig.EyeHeight, 0));
        var camStart = PropKit.Empty(world, "CamStartPos", CheckpointLayout.PlayerFeet
            + Vector3.Transform(CheckpointLayout.CameraStartBehindPlayer, Euler.FromDegrees(0, CheckpointLayout.PlayerYaw, 0)));
        camera.Object.Position = camStart.Position;
        camera.Object.LocalRotation = Euler.FromDegrees(CheckpointLayout.CameraStartPitch, 0, 0);

        var outline = new Material("Outline") { Shading = ShadingModel.Highlight, OutlineColor = new Color(1f, 0.8f, 0.1f), OutlineWidth = 4f };
        var look = camera.Object.AddComponent<CameraRaycast>();
        look.outlineMat = outline;
        look.heldPos = PropKit.Empty(camera.Object, "HeldPos", CheckpointLayout.HeldItem);
        return new PlayerParts(camera, body, input, view, camStart, camFinal, look);
    }

    /// <summary>The look ray's crosshair and hint on the HUD; the kit's interact button joins the on-screen controls.</summary>
    static void ConnectLook(PlayerParts player, Tessel_GameController kit, GamePlayHud hud)
    {
        var look = player.Look;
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
        kit.mainCam = player.View;
    }

    /// <summary>The shift controller wired to the props, the player, the kit's controller and the HUD.</summary>
    static Tarn_GameController Controller(Props props, PlayerParts player, Tessel_GameController kit, GamePlayHud hud, CargoDealer cargo,
        int seed) => new()
    {
        Controls = Tarn_GameController.Control.PC,
        Debug = false,
        gameController = kit,
        MobileControls = hud.MobileControls,
        PlayerControls = player.Input,
        CharacterController = player.Body.GetComponent<FirstPersonMotor>(),
        PlayerCamera = player.Camera,
        Cam = player.View,
        CamStartPos = player.CamStart,
        CamFinalPos = player.CamFinal,
        EntryPath = props.Entry,
        PassPath = props.Pass,
        FailPath = props.Fail,
        ScannerPath = props.ScannerPath,
        JailPath = props.JailPath,
        CarsToSpawn = 3,
        CarTemplates = Vehicles.Templates(cargo),
        SpawnPoint = PropKit.Empty(props.World, "SpawnPoint", CheckpointLayout.EntryWaypoints[0] + CheckpointLayout.SpawnBehindQueue),
        BarrierFront = props.BarrierFront,
        BarrierBack = props.BarrierBack,
        ScannerDoor = props.ScannerDoor,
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
    };
}
