using System.Collections;
using System.Numerics;
using Kiln;
using Kiln.Paths;
using Kiln.Player;
using OxbelInteractive.Tessel;
using Tarn.Content.GamePlay;
using Tarn.Content.Props;
using Tarn.Gameplay;

namespace Tarn.Host;

/// <summary>
/// The host's tool for pictures of the checkpoint, off unless the environment variable <c>TARN_SHOT</c> (or the
/// benchmark's <c>--bench-view</c>) names a shot: it drives the gameplay scene from outside, up to the moment the
/// shot shows, puts the camera where it sees it, and stops game time there, so that the host's <c>--screenshot</c>
/// catches it whenever it fires. Shots: <c>queue</c> (the
/// vehicles waiting in line), <c>trunk</c> (an opened trunk with its cargo), <c>door</c> (the look hint and
/// crosshair on a door), <c>scanner</c> (a traveller in the body scanner with the scanner look), <c>jail</c> (a
/// traveller walking into the jail cell), <c>stats</c> (the statistics panel after a completed shift),
/// <c>console</c> (the inspector's console and its labelled buttons, the look on the next-vehicle button).
/// </summary>
public sealed class ShotDirector : Component
{
    public const string Variable = "TARN_SHOT";
    public static readonly string[] Shots = { "queue", "trunk", "door", "scanner", "jail", "stats", "console" };

    public string Shot = "";
    public Tarn_GameController? Controller;

    /// <summary>The shot that is framed and frozen right now, or null while none is (the benchmark waits for it).</summary>
    public static string? Ready { get; private set; }

    static ShotDirector() => EngineReset.Register(() => Ready = null);

    /// <summary>
    /// Readies the gameplay scene for <paramref name="shot"/> before it is built (every vehicle with contraband for
    /// the trunk, something hidden on every traveller for the scanner and the jail) and puts a director on it
    /// each time it is built.
    /// </summary>
    public static void Attach(string shot)
    {
        if (shot == "trunk") GamePlayScene.AlwaysContraband = true;
        if (shot is "scanner" or "jail") GamePlayScene.HiddenShare = 1.0;
        SceneDirectory.Loaded += scene =>
        {
            if (scene.Name != GamePlayScene.Name) return;
            var gc = SceneDirectory.FindComponent<Tarn_GameController>();
            if (gc != null) gc.Object.AddComponent(new ShotDirector { Shot = shot, Controller = gc });
        };
    }

    /// <summary>The shot named by the environment, or null (unknown names are logged once and ignored).</summary>
    public static string? FromEnvironment()
    {
        var name = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrWhiteSpace(name)) return null;
        name = name.Trim().ToLowerInvariant();
        if (Array.IndexOf(Shots, name) >= 0) return name;
        Log.Warning($"Tarn: unknown shot '{name}' in {Variable}; known shots: {string.Join(", ", Shots)}.");
        return null;
    }

    protected override void OnCreated()
    {
        Ready = null;
        // Pictures skip the first-run tutorial.
        if (SaveData.Instance != null) SaveData.Instance.Tutorial = false;
    }

    protected override void OnFirstFrame() => StartRoutine(Play());

    void Freeze(string what)
    {
        Log.Info($"Tarn: shot '{Shot}' ready: {what}.");
        GameClock.TimeScale = 0f;
        Ready = Shot;
    }

    /// <summary>Takes the camera off the player and points it from <paramref name="eye"/> at <paramref name="target"/>.</summary>
    void Frame(Vector3 eye, Vector3 target)
    {
        var gc = Controller!;
        if (gc.PlayerControls is FirstPersonInput input) input.Enabled = false;
        var cam = gc.PlayerCamera!.Object;
        if (gc.PlayerCamera is FirstPersonCamera fp) fp.Enabled = false;
        cam.Position = eye;
        cam.LookAt(target);
    }

    IEnumerator WaitFor(Func<bool> condition, float seconds = 30f)
    {
        float until = GameClock.Time + seconds;
        while (!condition() && GameClock.Time < until) yield return null;
    }

    IEnumerator CallVehicle()
    {
        var gc = Controller!;
        if (!gc.ShiftRunning) gc.StartShift();
        yield return WaitFor(() => gc.SpawnedCars.Count > 0 && !(gc.SpawnedCars.Peek().GetComponent<PathMover>()?.IsMoving ?? true));
        gc.StartRoutine(gc.NextCar());
        yield return WaitFor(() => gc.CurrentCar != null && !gc.VehicleRoutineRunning && !(gc.CurrentCar.GetComponent<PathMover>()?.IsMoving ?? false));
        yield return Wait.Seconds(0.5f);
    }

    IEnumerator ToScanner(PersonController person)
    {
        var gc = Controller!;
        gc.CurrentChar = person.Object;
        person.MoveToScanner();
        yield return WaitFor(() => !(person.Spline?.IsMoving ?? false), 20f);
        yield return Wait.Seconds(0.6f);
    }

    IEnumerator Play()
    {
        var gc = Controller;
        if (gc == null) yield break;
        // The opening camera move hands over to the player after two seconds.
        yield return WaitFor(() => gc.PlayerControls?.Enabled ?? false, 10f);
        yield return Wait.Seconds(0.3f);

        switch (Shot)
        {
            case "queue":
                yield return WaitFor(() => gc.SpawnedCars.Count == gc.CarsToSpawn && gc.SpawnedCars.All(c => !(c.GetComponent<PathMover>()?.IsMoving
                    ?? false)));
                Frame(new Vector3(5.4f, 4.0f, 3.2f), new Vector3(-0.5f, 0.6f, 20f));
                yield return Wait.Seconds(0.2f);
                Freeze("three vehicles queued");
                break;

            case "trunk":
            {
                yield return CallVehicle();
                var car = gc.CurrentCar!;
                var trunk = car.GetComponentsInChildren<CarInteract>().First(p => p.partType == CarInteract.PartType.Trunk);
                trunk.Action(null);
                yield return Wait.Seconds(1.2f);
                var load = car.Find("LoadSpace")!.Position;
                // From behind: under the edge of a raised tailgate, or above an open boot looking down into it.
                float rear = car.Find("PlateRear")?.Position.Z ?? load.Z + 1f;
                bool boot = car.Name is nameof(BodyStyle.Sedan) or nameof(BodyStyle.Taxi);
                // The crosshair on the contraband in the trunk, when there is some.
                var bad = car.GetComponentsInChildren<PickableItem>().FirstOrDefault(i => i.IsIllegal && (i.Object.Parent?.Name.StartsWith("CargoTrunk",
                    StringComparison.Ordinal) ?? false));
                var aim = bad?.Object.GetComponent<Kiln.Physics.CollisionShape>()?.Bounds.Center ?? load + new Vector3(0, -0.2f, 0);
                Frame(boot ? new Vector3(0.45f, 2.0f, rear + 0.95f) : new Vector3(0.7f, 1.6f, rear + 1.45f), aim);
                yield return Wait.Seconds(0.2f);
                var items = car.GetComponentsInChildren<PickableItem>().Select(i => i.Object.Name + " on " + i.Object.Parent?.Name);
                Freeze($"{car.Name} trunk open with {string.Join(", ", items)}");
                break;
            }

            case "door":
            {
                yield return CallVehicle();
                var car = gc.CurrentCar!;
                var door = car.GetComponentsInChildren<CarInteract>().Where(p => p.partType == CarInteract.PartType.Door)
                    .OrderByDescending(p => p.Object.Position.X).ThenBy(p => p.Object.Position.Z).First();
                var aim = door.Object.GetComponent<Kiln.Physics.CollisionShape>()!.Bounds.Center;
                Frame(new Vector3(3.0f, 1.75f, aim.Z + 1.5f), aim);
                yield return Wait.Seconds(0.3f);
                Freeze("looking at " + door.Object.Name);
                break;
            }

            case "scanner":
            case "jail":
            {
                yield return CallVehicle();
                var person = gc.CurrentCar!.GetComponentInChildren<PersonController>()!;
                yield return ToScanner(person);
                var scan = CheckpointLayout.ScannerPosition;
                if (Shot == "scanner")
                {
                    Frame(new Vector3(4.6f, 1.75f, 2.9f), scan + new Vector3(0, 1.0f, 0));
                    yield return Wait.Seconds(0.2f);
                    Freeze("traveller in the scanner");
                    break;
                }
                gc.GoToJail();
                var end = gc.JailPath!.GetWaypoint(gc.JailPath.WaypointCount - 1);
                var cell = CheckpointLayout.JailPosition;
                var turn = Euler.FromDegrees(0, CheckpointLayout.JailYaw, 0);
                Frame(cell + Vector3.Transform(new Vector3(1.7f, 1.75f, 4.1f), turn), cell + Vector3.Transform(new Vector3(0.5f, 1.1f, 0.5f), turn));
                yield return WaitFor(() => person.IsDestroyed || Vector3.Distance(person.Object.Position, end) < 0.45f, 30f);
                Freeze("traveller in the jail cell");
                break;
            }

            case "console":
            {
                var next = SceneDirectory.FindObject("Next Vehicle")!;
                Frame(new Vector3(3.7f, 1.75f, next.Position.Z + 0.35f), next.Position + new Vector3(0, 0.04f, 0));
                yield return Wait.Seconds(0.3f);
                Freeze("looking at the console");
                break;
            }

            case "stats":
                yield return CallVehicle();
                gc.CurrentTime = 2;
                yield return WaitFor(() => gc.StatPanel != null && gc.StatPanel.ActiveInHierarchy, 15f);
                yield return Wait.Seconds(0.6f);
                Freeze("statistics panel");
                break;
        }
    }
}
