using System.Numerics;
using Kiln;
using Kiln.Animation;
using Kiln.Paths;
using Kiln.Physics;
using Kiln.Rendering;
using Tarn.Gameplay;

namespace Tarn.Content;

/// <summary>Body styles of the vehicles that pass the checkpoint.</summary>
public enum VehicleStyle { Sedan, Hatchback, Van, Suv }

/// <summary>
/// Vehicle templates: a body with doors, hood and trunk that open (<see cref="CarInteract"/>), turning
/// wheels, steering-wheel hand targets, a load space tagged "Car Inside", a seated traveller, and cargo drawn
/// from a seeded random source. Vehicles face -Z and drive along their path mover.
/// </summary>
public static class Vehicles
{
    public sealed record Spec(string Name, VehicleStyle Style, Color Paint, float Length, float Width, float Height);

    public static readonly Spec[] Catalogue =
    {
        new("Sedan", VehicleStyle.Sedan, new Color(0.75f, 0.12f, 0.12f), 4.4f, 1.8f, 1.45f),
        new("Hatchback", VehicleStyle.Hatchback, new Color(0.15f, 0.38f, 0.78f), 3.9f, 1.75f, 1.5f),
        new("Van", VehicleStyle.Van, new Color(0.92f, 0.92f, 0.9f), 4.9f, 1.95f, 2.0f),
        new("Suv", VehicleStyle.Suv, new Color(0.18f, 0.45f, 0.28f), 4.6f, 1.95f, 1.75f),
        new("Taxi", VehicleStyle.Sedan, new Color(0.98f, 0.78f, 0.12f), 4.4f, 1.8f, 1.45f),
    };

    /// <summary>Mover speed of the vehicles, in units per second.</summary>
    public const float DriveSpeed = 6f;

    /// <summary>Templates for the scene; each instance draws its own cargo from <paramref name="cargo"/>.</summary>
    public static Template[] Templates(CargoDealer cargo) =>
        Catalogue.Select(spec => new Template(spec.Name, () => Build(spec, cargo))).ToArray();

    public static SceneObject Build(Spec spec, CargoDealer cargo)
    {
        float L = spec.Length, W = spec.Width, H = spec.Height;
        float hw = W / 2f, hl = L / 2f;
        var root = new SceneObject(spec.Name);
        var paint = new Material(spec.Name + " Body") { Color = spec.Paint, Smoothness = 0.6f };
        var trim = new Color(0.12f, 0.12f, 0.14f);
        var glassTint = new Color(0.2f, 0.28f, 0.35f);
        bool tall = spec.Style is VehicleStyle.Van or VehicleStyle.Suv;
        float sill = 0.35f, belt = tall ? 1.05f : 0.9f;
        float cabinFront = spec.Style == VehicleStyle.Van ? -hl + 0.9f : -hl + 1.25f;
        float cabinBack = spec.Style switch { VehicleStyle.Sedan => hl - 1.0f, VehicleStyle.Hatchback => hl - 0.25f, _ => hl - 0.15f };

        // Body shell: lower body, cabin (glass band in a darker tint), bumpers and lights.
        var body = new MeshBuilder();
        body.Box(new Vector3(0, (sill + belt) / 2f, 0), new Vector3(W, belt - sill, L), Color.White);
        var cabinH = H - belt;
        body.TaperedBox(new Vector3(0, belt + cabinH / 2f, (cabinFront + cabinBack) / 2f), new Vector3(W - 0.08f, cabinH, cabinBack - cabinFront),
            new Vector2(0.12f, tall ? 0.1f : 0.35f), 0f, Color.White);
        Part(root, "Body", Vector3.Zero, body.Build(spec.Name + " Body"), paint);
        var dark = new MeshBuilder();
        dark.TaperedBox(new Vector3(0, belt + cabinH * 0.45f, (cabinFront + cabinBack) / 2f), new Vector3(W - 0.05f, cabinH * 0.62f, cabinBack - cabinFront - 0.1f),
            new Vector2(0.1f, tall ? 0.08f : 0.3f), 0f, glassTint);
        dark.Box(new Vector3(0, 0.33f, -hl - 0.05f), new Vector3(W + 0.04f, 0.22f, 0.14f), trim);
        dark.Box(new Vector3(0, 0.33f, hl + 0.05f), new Vector3(W + 0.04f, 0.22f, 0.14f), trim);
        dark.Box(new Vector3(hw - 0.25f, 0.7f, -hl - 0.01f), new Vector3(0.34f, 0.12f, 0.04f), new Color(1f, 0.97f, 0.85f));
        dark.Box(new Vector3(-hw + 0.25f, 0.7f, -hl - 0.01f), new Vector3(0.34f, 0.12f, 0.04f), new Color(1f, 0.97f, 0.85f));
        dark.Box(new Vector3(hw - 0.2f, 0.72f, hl + 0.01f), new Vector3(0.26f, 0.14f, 0.04f), new Color(0.85f, 0.1f, 0.1f));
        dark.Box(new Vector3(-hw + 0.2f, 0.72f, hl + 0.01f), new Vector3(0.26f, 0.14f, 0.04f), new Color(0.85f, 0.1f, 0.1f));
        dark.Box(new Vector3(0, 0.5f, hl + 0.13f), new Vector3(0.5f, 0.12f, 0.02f), new Color(0.95f, 0.95f, 0.9f));
        dark.Box(new Vector3(0, 0.2f, 0), new Vector3(W - 0.2f, 0.1f, L - 0.6f), new Color(0.1f, 0.1f, 0.1f));
        if (spec.Name == "Taxi") dark.Box(new Vector3(0, H + 0.08f, (cabinFront + cabinBack) / 2f), new Vector3(0.6f, 0.16f, 0.25f), new Color(0.1f, 0.1f, 0.1f));
        Part(root, "Trim", Vector3.Zero, dark.Build(spec.Name + " Trim"));

        // Seats and dashboard inside (seen through open doors).
        var inside = new MeshBuilder();
        float seatZ = cabinFront + 1.05f;
        inside.Box(new Vector3(hw * 0.45f, belt - 0.25f, seatZ), new Vector3(0.55f, 0.15f, 0.55f), new Color(0.25f, 0.22f, 0.2f));
        inside.Box(new Vector3(-hw * 0.45f, belt - 0.25f, seatZ), new Vector3(0.55f, 0.15f, 0.55f), new Color(0.25f, 0.22f, 0.2f));
        inside.Box(new Vector3(0, belt - 0.2f, seatZ + 0.95f), new Vector3(W - 0.3f, 0.2f, 0.55f), new Color(0.25f, 0.22f, 0.2f));
        inside.Box(new Vector3(0, belt - 0.05f, cabinFront + 0.25f), new Vector3(W - 0.2f, 0.3f, 0.35f), new Color(0.15f, 0.15f, 0.17f));
        Part(root, "Interior", Vector3.Zero, inside.Build(spec.Name + " Interior"));

        // Solid body for the player and the look ray; the parts have their own colliders on top.
        var shellCollider = new SceneObject("BodyCollider", root);
        SetPieces.Box(shellCollider, new Vector3(0, (sill + H) / 2f, 0), new Vector3(W * 0.9f, H - sill, L * 0.9f));

        // Doors: pivot at the front hinge, the panel reaching back.
        float doorLen = spec.Style == VehicleStyle.Hatchback || spec.Style == VehicleStyle.Van ? 1.1f : 1.0f;
        AddDoor(root, paint, new Vector3(hw, sill, cabinFront + 0.35f), doorLen, belt - sill + 0.45f, right: true);
        AddDoor(root, paint, new Vector3(-hw, sill, cabinFront + 0.35f), doorLen, belt - sill + 0.45f, right: false);
        if (spec.Style is VehicleStyle.Sedan or VehicleStyle.Suv)
        {
            AddDoor(root, paint, new Vector3(hw, sill, cabinFront + 0.35f + doorLen + 0.02f), 0.9f, belt - sill + 0.4f, right: true);
            AddDoor(root, paint, new Vector3(-hw, sill, cabinFront + 0.35f + doorLen + 0.02f), 0.9f, belt - sill + 0.4f, right: false);
        }

        // Hood: hinge at the windscreen, the panel reaching forward over the engine bay.
        var hood = new SceneObject("Hood", root) { LocalPosition = new Vector3(0, belt + 0.01f, cabinFront) };
        float hoodLen = cabinFront + hl;
        Part(hood, "Panel", new Vector3(0, 0.02f, -hoodLen / 2f), new MeshBuilder().Box(Vector3.Zero, new Vector3(W - 0.06f, 0.05f, hoodLen), Color.White).Build("Hood"), paint);
        SetPieces.Box(hood, new Vector3(0, 0.05f, -hoodLen / 2f), new Vector3(W - 0.06f, 0.12f, hoodLen));
        hood.AddComponent<ClipAnimator>().Graph = GamePlayAnims.Hinge("Hood", "Open", "", Vector3.Zero, new Vector3(-55f, 0, 0));
        hood.AddComponent<CarInteract>();
        var engine = new MeshBuilder().Box(new Vector3(0, belt - 0.25f, -hl + hoodLen / 2f), new Vector3(W - 0.5f, 0.4f, hoodLen - 0.3f), new Color(0.3f, 0.3f, 0.33f)).Build("Engine");
        Part(root, "EngineBay", Vector3.Zero, engine);

        // Trunk (tailgate on tall bodies): hinge at the top of the rear, panel hanging down and back.
        float trunkTop = spec.Style == VehicleStyle.Sedan ? belt + 0.01f : H - 0.1f;
        var trunk = new SceneObject("Trunk", root) { LocalPosition = new Vector3(0, trunkTop, cabinBack) };
        if (spec.Style == VehicleStyle.Sedan)
        {
            float lid = hl - cabinBack;
            Part(trunk, "Panel", new Vector3(0, 0.02f, lid / 2f), new MeshBuilder().Box(Vector3.Zero, new Vector3(W - 0.06f, 0.05f, lid), Color.White).Build("TrunkLid"), paint);
            SetPieces.Box(trunk, new Vector3(0, 0.05f, lid / 2f), new Vector3(W - 0.06f, 0.12f, lid));
        }
        else
        {
            trunk.LocalPosition = new Vector3(0, trunkTop, hl + 0.01f);
            float gate = trunkTop - sill - 0.05f;
            Part(trunk, "Panel", new Vector3(0, -gate / 2f, 0.02f), new MeshBuilder().Box(Vector3.Zero, new Vector3(W - 0.1f, gate, 0.05f), Color.White).Build("Tailgate"), paint);
            SetPieces.Box(trunk, new Vector3(0, -gate / 2f, 0.05f), new Vector3(W - 0.1f, gate, 0.12f));
        }
        trunk.AddComponent<ClipAnimator>().Graph = GamePlayAnims.Hinge("Trunk", "Open", "", Vector3.Zero,
            spec.Style == VehicleStyle.Sedan ? new Vector3(70f, 0, 0) : new Vector3(75f, 0, 0));
        trunk.AddComponent<CarInteract>();

        // Load space in the trunk.
        var load = new SceneObject("LoadSpace", root) { Tag = "Car Inside" };
        float loadFront = spec.Style == VehicleStyle.Sedan ? cabinBack : hl - 1.0f;
        SetPieces.Box(load, new Vector3(0, belt - 0.2f, (loadFront + hl) / 2f), new Vector3(W - 0.3f, 0.35f, hl - loadFront - 0.1f), trigger: true);

        // Wheels: left ones are turned half round so that both sides roll forward.
        var tyreMesh = TyreMesh();
        var left = new List<SceneObject>();
        var right = new List<SceneObject>();
        foreach (var (x, z) in new[] { (hw - 0.12f, -hl + 0.8f), (-hw + 0.12f, -hl + 0.8f), (hw - 0.12f, hl - 0.8f), (-hw + 0.12f, hl - 0.8f) })
        {
            var pivot = new SceneObject(x > 0 ? "WheelRight" : "WheelLeft", root) { LocalPosition = new Vector3(x, 0.36f, z) };
            if (x < 0) pivot.LocalRotation = Euler.FromDegrees(0, 180, 0);
            Part(pivot, "Tyre", Vector3.Zero, tyreMesh);
            (x < 0 ? left : right).Add(pivot);
        }
        var wheels = root.AddComponent<CarControllerNew>();
        wheels.LeftTyres = left.ToArray();
        wheels.RightTyres = right.ToArray();

        // Steering wheel on the right-hand side, where the traveller sits (the inspector's side).
        float driverX = hw * 0.45f;
        var wheel = new SceneObject("SteeringWheel", root) { LocalPosition = new Vector3(driverX, belt + 0.12f, cabinFront + 0.55f) };
        wheel.LocalRotation = Euler.FromDegrees(-65f, 0, 0);
        Part(wheel, "Rim", Vector3.Zero, new MeshBuilder().Torus(Vector3.Zero, 0.17f, 0.022f, 16, 6, new Color(0.1f, 0.1f, 0.1f)).Build("SteeringRim"));
        var steering = root.AddComponent<SteeringPos>();
        steering.LeftHand = SetPieces.Empty(wheel, "LeftHand", new Vector3(-0.16f, 0, 0));
        steering.RightHand = SetPieces.Empty(wheel, "RightHand", new Vector3(0.16f, 0, 0));

        // The traveller, seated at the wheel.
        var seat = new Vector3(driverX, belt - 1.05f, seatZ + 0.05f);
        var person = Travellers.Build(root, seat, cargo);

        // Cargo: trunk, back seat, passenger seat, under the hood.
        cargo.Load(root, new[]
        {
            new CargoDealer.Slot(CargoDealer.Place.Trunk, new Vector3(0.35f, belt - 0.15f, (loadFront + hl) / 2f)),
            new CargoDealer.Slot(CargoDealer.Place.Trunk, new Vector3(-0.35f, belt - 0.15f, (loadFront + hl) / 2f)),
            new CargoDealer.Slot(CargoDealer.Place.BackSeat, new Vector3(-0.3f, belt - 0.02f, seatZ + 0.95f)),
            new CargoDealer.Slot(CargoDealer.Place.PassengerSeat, new Vector3(-driverX, belt - 0.1f, seatZ)),
            new CargoDealer.Slot(CargoDealer.Place.UnderHood, new Vector3(0.35f, belt - 0.02f, -hl + hoodLen / 2f)),
        });

        var mover = root.AddComponent<PathMover>();
        mover.Speed = DriveSpeed;
        mover.MoveToPath = true;
        mover.TurnSpeed = 180f;
        return root;
    }

    static void AddDoor(SceneObject root, Material paint, Vector3 hinge, float length, float height, bool right)
    {
        var door = new SceneObject("Door", root) { LocalPosition = hinge };
        float side = right ? 1f : -1f;
        var panel = new MeshBuilder();
        panel.Box(new Vector3(side * 0.03f, height / 2f, length / 2f), new Vector3(0.06f, height, length), Color.White);
        Part(door, "Panel", Vector3.Zero, panel.Build("Door"), paint);
        var handle = new MeshBuilder().Box(new Vector3(side * 0.07f, height * 0.62f, length * 0.75f), new Vector3(0.03f, 0.04f, 0.18f), new Color(0.15f, 0.15f, 0.15f)).Build("Handle");
        Part(door, "Handle", Vector3.Zero, handle);
        SetPieces.Box(door, new Vector3(side * 0.05f, height / 2f, length / 2f), new Vector3(0.14f, height, length));
        door.AddComponent<ClipAnimator>().Graph = GamePlayAnims.Hinge("Door", "Open", "", Vector3.Zero, new Vector3(0, side * 65f, 0));
        door.AddComponent<CarInteract>();
    }

    static Mesh? _tyre;

    static Mesh TyreMesh()
    {
        if (_tyre != null) return _tyre;
        var b = new MeshBuilder();
        b.Push(Matrix4x4.CreateRotationZ(MathF.PI / 2f));
        b.Cylinder(Vector3.Zero, 0.36f, 0.24f, 14, new Color(0.08f, 0.08f, 0.08f));
        b.Cylinder(new Vector3(0, 0.005f, 0), 0.2f, 0.25f, 10, new Color(0.7f, 0.72f, 0.75f));
        b.Box(new Vector3(0, 0.13f, 0), new Vector3(0.06f, 0.01f, 0.36f), new Color(0.5f, 0.5f, 0.52f));
        b.Pop();
        return _tyre = b.Build("Tyre");
    }

    internal static void ResetCache() => _tyre = null;

    static SceneObject Part(SceneObject parent, string name, Vector3 pos, Mesh mesh, Material? mat = null) =>
        SetPieces.Part(parent, name, pos, mesh, mat);
}
