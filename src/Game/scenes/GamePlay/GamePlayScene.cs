using System.Numerics;
using Kiln;
using Kiln.Paths;
using Kiln.Player;
using Kiln.Rendering;
using Kiln.UI;
using Tarn.Content.Kit;
using Tarn.Gameplay;

namespace Tarn.Content;

/// <summary>
/// The checkpoint: the road with the entry path (seven waypoints, three queue slots), the pass and fail
/// roads, the entry and exit barriers, the inspector's booth and console with six world buttons, the body
/// scanner with its door and trigger, the scanner and jail paths, the jail cell, the first-person player and
/// the HUD. Vehicles drive along -Z; the inspector's side is +X.
/// </summary>
public static class GamePlayScene
{
    public const string Name = "GamePlay";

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

    /// <summary>Builds everything; also a handy entry for tests.</summary>
    public static void Build(Scene scene)
    {
        SetPieces.ResetCache();
        Vehicles.ResetCache();
        Travellers.ResetCache();
        int seed = SeedOverride ?? GameEntry.Options.Seed ?? Environment.TickCount;

        SceneLighting.Reset();
        SceneLighting.Ambient = new Color(0.42f, 0.45f, 0.52f);
        var sun = new SceneObject("Sun");
        sun.Rotation = Euler.FromDegrees(-50f, 35f, 0f);
        var light = sun.AddComponent<LightSource>();
        light.Kind = LightKind.Directional;
        light.Color = new Color(1f, 0.96f, 0.88f);
        light.Intensity = 1.1f;
        light.CastShadows = true;

        var world = new SceneObject("Checkpoint");
        SetPieces.Ground(world);
        SetPieces.Scenery(world, seed: 5);
        SetPieces.Booth(world, new Vector3(7.6f, 0.1f, -2.2f));

        // Paths.
        var entry = WaypointPath.Create("EntryPath", EntryWaypoints);
        var pass = WaypointPath.Create("PassPath", new(0, 0, -4), new(0, 0, -14), new(0, 0, -40), new(0, 0, -85));
        var fail = WaypointPath.Create("FailPath", new(-1.2f, 0, -2.6f), new(-5.5f, 0, -3.5f), new(-16, 0, -3.5f), new(-75, 0, -3.5f));
        var scannerPos = new Vector3(7.2f, 0.1f, 5.2f);
        const float scannerYaw = 130f;
        var scannerFront = scannerPos + Vector3.Transform(new Vector3(0, 0, -1.4f), Euler.FromDegrees(0, scannerYaw, 0));
        var scannerPath = WaypointPath.Create("ScannerPath", new(1.6f, 0.1f, 0.6f), new(3.2f, 0.1f, 2.6f), scannerFront, scannerPos);
        var jailPos = new Vector3(12.2f, 0.1f, 7.6f);
        var jailPath = WaypointPath.Create("JailPath", scannerFront, new(8.2f, 0.1f, 7.8f), new(10.2f, 0.1f, 7.6f), jailPos, jailPos + new Vector3(1.2f, 0, 0));

        // Barriers: entry in front of the queue, exit past the checkpoint.
        var barrierBack = SetPieces.Barrier(world, "EntryBarrier", new Vector3(4.1f, 0.1f, 8f));
        var barrierFront = SetPieces.Barrier(world, "ExitBarrier", new Vector3(4.1f, 0.1f, -7f));

        // Console with the six world buttons.
        var console = SetPieces.Console(world, new Vector3(4.9f, 0.1f, -1.4f), 90f);
        var buttons = new (string Name, Interactable.ActionToDo Action, Color Cap, float X, float Z)[]
        {
            ("Start Shift", Interactable.ActionToDo.StartShift, new Color(0.2f, 0.75f, 0.3f), -0.95f, -0.12f),
            ("Next Vehicle", Interactable.ActionToDo.NextCar, new Color(0.2f, 0.5f, 0.95f), -0.38f, -0.12f),
            ("Accept Vehicle", Interactable.ActionToDo.AllowCar, new Color(0.3f, 0.85f, 0.4f), 0.19f, -0.12f),
            ("Reject Vehicle", Interactable.ActionToDo.RejectCar, new Color(0.9f, 0.25f, 0.2f), 0.76f, -0.12f),
            ("Allow Person", Interactable.ActionToDo.AllowPerson, new Color(0.95f, 0.85f, 0.25f), 0.19f, 0.18f),
            ("Jail Person", Interactable.ActionToDo.RejectPerson, new Color(0.6f, 0.2f, 0.7f), 0.76f, 0.18f),
        };
        foreach (var b in buttons)
        {
            var o = SetPieces.WorldButton(console, b.Name, new Vector3(b.X, 0.96f, b.Z), b.Cap, null);
            o.AddComponent<Interactable>().action = b.Action;
        }

        // Body scanner and jail.
        var (scanner, scannerDoor) = SetPieces.Scanner(world, scannerPos, scannerYaw);
        var trigger = new SceneObject("ScannerTrigger", scanner);
        SetPieces.Box(trigger, new Vector3(0, 1.1f, 0), new Vector3(1.2f, 2f, 1.2f), trigger: true);
        trigger.AddComponent<BodyScanner>();
        SetPieces.Jail(world, jailPos + new Vector3(0.2f, 0, 0), 0f);

        // The player. The camera starts high behind the player and moves down into the player's view.
        var camera = FirstPersonRig.Build(PlayerFeet, PlayerYaw);
        var player = camera.Object.Parent!;
        var input = player.GetComponent<FirstPersonInput>()!;
        input.Enabled = false;
        // The phone build looks and walks with the on-screen controls, so the pointer stays free.
        if (GameEntry.Options.Mobile) input.LockPointer = false;
        var view = camera.Object.AddComponent<CameraView>();
        view.FieldOfView = 62f;
        var camFinal = SetPieces.Empty(player, "CamFinalPos", new Vector3(0, FirstPersonRig.EyeHeight, 0));
        var camStart = SetPieces.Empty(world, "CamStartPos", PlayerFeet + Vector3.Transform(new Vector3(0.8f, 5.5f, 7.5f), Euler.FromDegrees(0, PlayerYaw, 0)));
        camera.Object.Position = camStart.Position;
        camera.Object.LocalRotation = Euler.FromDegrees(-12f, 0, 0);

        var outline = new Material("Outline") { Shading = ShadingModel.Highlight, OutlineColor = new Color(1f, 0.8f, 0.1f), OutlineWidth = 4f };
        var look = camera.Object.AddComponent<CameraRaycast>();
        look.outlineMat = outline;
        look.heldPos = SetPieces.Empty(camera.Object, "HeldPos", new Vector3(0.3f, -0.3f, -0.8f));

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

        var cargo = new CargoDealer(seed) { AlwaysContraband = AlwaysContraband };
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
            SpawnPoint = SetPieces.Empty(world, "SpawnPoint", EntryWaypoints[0] + new Vector3(0, 0, 8f)),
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
        });
        hud.NextShiftButton.OnClick.AddListener(flow.NextShift);
        hud.StatMenuButton.OnClick.AddListener(flow.MainMenu);
        hud.RetryButton.OnClick.AddListener(flow.Retry);
        hud.RetryMenuButton.OnClick.AddListener(flow.MainMenu);
        _ = tutorial;
    }
}
