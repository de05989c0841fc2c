using System.Numerics;
using Kiln;
using Kiln.Rendering;
using Tarn.Content.Textures;
using P = Tarn.Content.Props.PropKit.Palette;

namespace Tarn.Content.Props;

/// <summary>Body styles of the vehicles that pass the checkpoint.</summary>
public enum BodyStyle { Sedan, Hatchback, Suv, Pickup, Van, Taxi }

/// <summary>How a vehicle should be built: its style, paint, number plate and which side the driver sits on.</summary>
public sealed record VehicleLook(BodyStyle Style, Color Paint, string Plate = "TRN 042", bool DriverOnRight = false)
{
    /// <summary>A handful of pleasant paints (index wraps round).</summary>
    public static readonly Color[] Paints =
    {
        new(0.72f, 0.13f, 0.12f), // cherry red
        new(0.16f, 0.36f, 0.7f),  // cobalt blue
        new(0.9f, 0.9f, 0.87f),   // white
        new(0.2f, 0.42f, 0.3f),   // forest green
        new(0.25f, 0.26f, 0.29f), // graphite
        new(0.85f, 0.55f, 0.15f), // amber
        new(0.55f, 0.6f, 0.64f),  // silver
        new(0.35f, 0.2f, 0.45f),  // plum
    };

    public static readonly Color TaxiYellow = new(0.98f, 0.76f, 0.1f);
}

/// <summary>A hinged part of a vehicle and the local rotation (Euler degrees) that shows it fully open.</summary>
public sealed record HingedPart(SceneObject Part, Vector3 OpenEuler);

/// <summary>
/// The parts of a built vehicle, by reference (the same objects can be found by name, see <see cref="VehicleFactory"/>).
/// </summary>
public sealed class VehicleParts
{
    public required SceneObject Root { get; init; }
    public required BodyStyle Style { get; init; }
    public required Material PaintMaterial { get; init; }
    public required SceneObject Body { get; init; }
    public required SceneObject DoorFrontLeft { get; init; }
    public required SceneObject DoorFrontRight { get; init; }
    public SceneObject? DoorRearLeft { get; init; }
    public SceneObject? DoorRearRight { get; init; }
    public required SceneObject Hood { get; init; }
    public required SceneObject Trunk { get; init; }
    /// <summary>Front-left, front-right, rear-left, rear-right.</summary>
    public required SceneObject[] Wheels { get; init; }
    public SceneObject[] LeftWheels => new[] { Wheels[0], Wheels[2] };
    public SceneObject[] RightWheels => new[] { Wheels[1], Wheels[3] };
    public required SceneObject SteeringWheel { get; init; }
    public required SceneObject LeftHandTarget { get; init; }
    public required SceneObject RightHandTarget { get; init; }
    public required SceneObject DriverSeat { get; init; }
    public required SceneObject LoadSpace { get; init; }
    /// <summary>Size of the load-space box, centred on <see cref="LoadSpace"/>.</summary>
    public required Vector3 LoadSpaceSize { get; init; }
    /// <summary>Cargo anchors by name ("CargoTrunk", "CargoTrunkLeft", ...).</summary>
    public required IReadOnlyDictionary<string, SceneObject> CargoAnchors { get; init; }
    /// <summary>Every door, the hood and the trunk with their open rotations.</summary>
    public required IReadOnlyList<HingedPart> Hinged { get; init; }
    /// <summary>A box around the whole body (local to the root) for a solid collider.</summary>
    public required Vector3 BodyBoxCenter { get; init; }
    public required Vector3 BodyBoxSize { get; init; }

    public IEnumerable<SceneObject> Doors =>
        new[] { DoorFrontLeft, DoorFrontRight, DoorRearLeft, DoorRearRight }.Where(d => d != null)!;
}

/// <summary>
/// Builds low-poly vehicles as scene-object trees without game components. The vehicle faces -Z with its
/// root on the ground between the axles. Part names and pivots:
/// <list type="table">
/// <item><term>Body</term><description>painted shell (renderer, paint material "&lt;style&gt; Body"); children "Trim", "Glass", "Lights", "Interior",
/// "PlateFront", "PlateRear".</description></item>
/// <item><term>DoorFrontLeft/Door, DoorFrontRight/Door, DoorRearLeft/Door, DoorRearRight/Door</term><description>holder at the hinge with a child named "Door"
/// whose pivot is on the front hinge line (vertical); the door's own renderer carries the paint; children "Trim", "Glass". Open: yaw -65 (left) / +65 (right).
/// Rear doors only on sedan, SUV and taxi.</description></item>
/// <item><term>Hood</term><description>pivot on the hinge line at the windscreen base, panel reaching forward (-Z). Open: pitch +55.</description></item>
/// <item><term>Trunk</term><description>sedan/taxi: boot lid hinged at the rear window base, open pitch -65; hatchback/SUV/van: tailgate hinged at the roof's
/// rear edge, open pitch -80; pickup: tailgate hinged at the bed floor, open pitch +88.</description></item>
/// <item><term>WheelFrontLeft, WheelFrontRight, WheelRearLeft, WheelRearRight</term><description>pivot at the axle centre, child "Tyre". Right wheels have no
/// rotation, left wheels are turned 180° about Y, so each rolls forward when turned about its own -X (right) or +X (left) axis.</description></item>
/// <item><term>SteeringWheel</term><description>on the driver's side, tilted towards the driver; children "LeftHand" and "RightHand" (hand targets on the rim
/// at ten-to-two, palms facing the rim).</description></item>
/// <item><term>DriverSeat</term><description>empty: the seated traveller's root goes here, facing forward (-Z), in the seated pose of <see
/// cref="TravellerFactory"/>.</description></item>
/// <item><term>LoadSpace</term><description>empty at the centre of the load space (boot, cargo area or pickup bed); the box size is <see
/// cref="VehicleParts.LoadSpaceSize"/>.</description></item>
/// <item><term>CargoTrunk, CargoTrunkLeft, CargoTrunkRight, CargoBackSeat, CargoPassengerSeat, CargoUnderHood</term><description>empty anchors on the surface
/// where an item rests (item origin at its base).</description></item>
/// </list>
/// Meshes are shared per style; every build makes its own paint material.
/// </summary>
public static class VehicleFactory
{
    enum Rear { Boot, Hatch, Bed }

    sealed record Shape(
        float Length, float Width, float WheelRadius, float FrontAxle, float RearAxle,
        float Sill, float FloorTop, float Belt, float NoseTop, float Roof,
        float Cowl, float RoofFront, float RoofRear, float FrontDoorEnd, float RearDoorEnd,
        Rear Rear, float TailTop, bool RearDoors, float SeatZ);

    static Shape ShapeOf(BodyStyle style) => style switch
    {
        BodyStyle.Hatchback => new(4.0f, 1.76f, 0.32f, -1.27f, 1.22f, 0.2f, 0.32f, 0.9f, 0.78f, 1.48f,
            -0.82f, -0.22f, 1.62f, 0.45f, 0f, Rear.Hatch, 1.45f, false, 0.15f),
        BodyStyle.Suv => new(4.6f, 1.92f, 0.38f, -1.42f, 1.42f, 0.3f, 0.46f, 1.08f, 0.98f, 1.8f,
            -1.02f, -0.42f, 2.08f, 0.05f, 1.05f, Rear.Hatch, 1.75f, true, -0.2f),
        BodyStyle.Pickup => new(5.1f, 1.94f, 0.38f, -1.62f, 1.65f, 0.32f, 0.48f, 1.08f, 1.0f, 1.78f,
            -1.2f, -0.68f, 0.34f, 0.28f, 0f, Rear.Bed, 1.1f, false, -0.28f),
        BodyStyle.Van => new(4.9f, 1.96f, 0.35f, -1.7f, 1.62f, 0.28f, 0.42f, 1.08f, 1.0f, 2.12f,
            -1.62f, -1.1f, 2.4f, -0.55f, 0f, Rear.Hatch, 2.05f, false, -0.95f),
        // Sedan and taxi.
        _ => new(4.5f, 1.8f, 0.33f, -1.42f, 1.38f, 0.2f, 0.32f, 0.9f, 0.78f, 1.42f,
            -0.92f, -0.32f, 0.72f, 0.12f, 1.02f, Rear.Boot, 0.93f, true, -0.05f),
    };

    static readonly Dictionary<(BodyStyle, bool), Meshes> Cache = new();

    /// <summary>Forgets the shared meshes (they are built again on next use).</summary>
    static VehicleFactory() => EngineReset.Register(ClearCaches);

    static void ClearCaches() => Cache.Clear();

    /// <summary>The looks of the standard fleet: one of each style in a distinct paint.</summary>
    public static IReadOnlyList<VehicleLook> Fleet { get; } = new[]
    {
        new VehicleLook(BodyStyle.Sedan, VehicleLook.Paints[0], "KL 4821"),
        new VehicleLook(BodyStyle.Hatchback, VehicleLook.Paints[1], "BW 1207"),
        new VehicleLook(BodyStyle.Suv, VehicleLook.Paints[3], "DM 5530"),
        new VehicleLook(BodyStyle.Pickup, VehicleLook.Paints[6], "FH 7712"),
        new VehicleLook(BodyStyle.Van, VehicleLook.Paints[2], "EL 0319"),
        new VehicleLook(BodyStyle.Taxi, VehicleLook.TaxiYellow, "TX 2468"),
    };

    /// <summary>Builds a vehicle under <paramref name="parent"/> (or at the scene root).</summary>
    public static VehicleParts Build(VehicleLook look, SceneObject? parent = null, string? name = null)
    {
        var s = ShapeOf(look.Style);
        var m = MeshesFor(look.Style, look.DriverOnRight);
        var root = new SceneObject(name ?? look.Style.ToString(), parent);
        var paint = new Material(look.Style + " Body") { Color = look.Paint, Smoothness = 0.55f };

        float hw = s.Width / 2f, hl = s.Length / 2f;
        var body = PropKit.Part(root, "Body", Vector3.Zero, m.Body, paint);
        PropKit.Part(body, "Trim", Vector3.Zero, m.Trim, PropKit.Glossy);
        PropKit.Part(body, "Glass", Vector3.Zero, m.Glass, PropKit.VehicleGlass).GetComponent<MeshVisual>()!.SortOrder = 1;
        PropKit.Part(body, "Lights", Vector3.Zero, m.Lights, PropKit.Glow);
        PropKit.Part(body, "Interior", Vector3.Zero, m.Interior, PropKit.Paint);
        if (m.Extra != null) PropKit.Part(body, "Livery", Vector3.Zero, m.Extra, PropKit.Paint);
        var plateMat = new Material("Plate " + look.Plate) { Texture = TextureLibrary.NumberPlate(look.Plate), Smoothness = 0.3f };
        var plateFront = PropKit.Part(body, "PlateFront", new Vector3(0, s.Sill + 0.2f, -hl - 0.075f), m.Plate, plateMat);
        plateFront.LocalRotation = Euler.FromDegrees(0, 180, 0);
        float rearPlateY = s.Rear == Rear.Bed ? s.Sill + 0.22f : s.Sill + 0.32f;
        PropKit.Part(body, "PlateRear", new Vector3(0, rearPlateY, hl + 0.075f), m.Plate, plateMat);

        // Doors.
        SceneObject Door(string holderName, bool right, bool front, out HingedPart hinge)
        {
            float side = right ? 1f : -1f;
            float z = front ? s.Cowl : s.FrontDoorEnd + 0.02f;
            var holder = PropKit.Empty(root, holderName, new Vector3(side * hw, s.Sill + 0.06f, z));
            var door = new SceneObject("Door", holder);
            var dm = front ? (right ? m.FrontDoorRight : m.FrontDoorLeft) : (right ? m.RearDoorRight! : m.RearDoorLeft!);
            PropKit.Draw(door, dm.Panel, paint);
            PropKit.Part(door, "Trim", Vector3.Zero, dm.Trim, PropKit.Glossy);
            PropKit.Part(door, "Glass", Vector3.Zero, dm.Glass, PropKit.VehicleGlass).GetComponent<MeshVisual>()!.SortOrder = 1;
            hinge = new HingedPart(door, new Vector3(0, side * 65f, 0));
            return door;
        }
        var hinged = new List<HingedPart>();
        var dfl = Door("DoorFrontLeft", false, true, out var h1); hinged.Add(h1);
        var dfr = Door("DoorFrontRight", true, true, out var h2); hinged.Add(h2);
        SceneObject? drl = null, drr = null;
        if (s.RearDoors)
        {
            drl = Door("DoorRearLeft", false, false, out var h3); hinged.Add(h3);
            drr = Door("DoorRearRight", true, false, out var h4); hinged.Add(h4);
        }

        // Hood.
        var hood = new SceneObject("Hood", root) { LocalPosition = new Vector3(0, s.Belt + 0.005f, s.Cowl) };
        PropKit.Draw(hood, m.Hood, paint);
        hinged.Add(new HingedPart(hood, new Vector3(55f, 0, 0)));

        // Trunk, tailgate or bed gate.
        SceneObject trunk;
        switch (s.Rear)
        {
            case Rear.Boot:
                trunk = new SceneObject("Trunk", root) { LocalPosition = new Vector3(0, s.TailTop + 0.005f, s.RoofRear + 0.5f) };
                hinged.Add(new HingedPart(trunk, new Vector3(-65f, 0, 0)));
                break;
            case Rear.Hatch:
                trunk = new SceneObject("Trunk", root) { LocalPosition = new Vector3(0, s.Roof - 0.02f, s.RoofRear) };
                hinged.Add(new HingedPart(trunk, new Vector3(-80f, 0, 0)));
                break;
            default:
                trunk = new SceneObject("Trunk", root) { LocalPosition = new Vector3(0, s.FloorTop + 0.28f, hl - 0.04f) };
                hinged.Add(new HingedPart(trunk, new Vector3(88f, 0, 0)));
                break;
        }
        PropKit.Draw(trunk, m.TrunkPanel, paint);
        if (m.TrunkGlass != null) PropKit.Part(trunk, "Glass", Vector3.Zero, m.TrunkGlass, PropKit.VehicleGlass).GetComponent<MeshVisual>()!.SortOrder = 1;
        if (m.TrunkTrim != null) PropKit.Part(trunk, "Trim", Vector3.Zero, m.TrunkTrim, PropKit.Glossy);

        // Wheels.
        float wx = hw - 0.13f;
        var wheels = new SceneObject[4];
        string[] names = { "WheelFrontLeft", "WheelFrontRight", "WheelRearLeft", "WheelRearRight" };
        for (int i = 0; i < 4; i++)
        {
            bool left = i % 2 == 0;
            float z = i < 2 ? s.FrontAxle : s.RearAxle;
            var w = PropKit.Empty(root, names[i], new Vector3(left ? -wx : wx, s.WheelRadius, z), left ? new Vector3(0, 180, 0) : null);
            PropKit.Part(w, "Tyre", Vector3.Zero, m.Wheel);
            wheels[i] = w;
        }

        // Steering wheel and the driver.
        float driverX = (look.DriverOnRight ? 1f : -1f) * hw * 0.42f;
        float hipY = s.FloorTop + 0.22f;
        var steering = new SceneObject("SteeringWheel", root)
        {
            LocalPosition = new Vector3(driverX, hipY + 0.36f, s.SeatZ - 0.45f),
            LocalRotation = Euler.FromDegrees(62f, 0, 0),
        };
        PropKit.Draw(steering, m.SteeringWheel, PropKit.Glossy);
        // Hand targets on the rim at ten-to-two; the target's -Z points into the rim, +Y along the driver's forearm.
        var lh = PropKit.Empty(steering, "LeftHand", new Vector3(-0.155f, 0.02f, -0.06f), new Vector3(0, 0, 20f));
        var rh = PropKit.Empty(steering, "RightHand", new Vector3(0.155f, 0.02f, -0.06f), new Vector3(0, 0, -20f));
        var seat = PropKit.Empty(root, "DriverSeat", new Vector3(driverX, hipY - TravellerFactory.SeatedHipHeight, s.SeatZ));

        // Load space and cargo anchors.
        Vector3 loadCenter, loadSize;
        switch (s.Rear)
        {
            case Rear.Boot:
            {
                float z0 = s.RearDoorEnd + 0.08f, z1 = hl - 0.12f;
                loadSize = new Vector3(s.Width - 0.3f, s.TailTop - s.FloorTop - 0.04f, z1 - z0);
                loadCenter = new Vector3(0, s.FloorTop + 0.1f + loadSize.Y / 2f, (z0 + z1) / 2f);
                break;
            }
            case Rear.Hatch:
            {
                float z0 = RearSeatZ(s) + 0.4f, z1 = hl - 0.12f;
                loadSize = new Vector3(s.Width - 0.3f, Math.Min(0.7f, s.Roof - s.FloorTop - 0.5f), z1 - z0);
                loadCenter = new Vector3(0, s.FloorTop + 0.1f + loadSize.Y / 2f, (z0 + z1) / 2f);
                break;
            }
            default:
            {
                float z0 = s.RoofRear + 0.2f, z1 = hl - 0.1f;
                loadSize = new Vector3(s.Width - 0.3f, s.TailTop - s.FloorTop - 0.2f, z1 - z0);
                loadCenter = new Vector3(0, s.FloorTop + 0.3f + loadSize.Y / 2f, (z0 + z1) / 2f);
                break;
            }
        }
        var load = PropKit.Empty(root, "LoadSpace", loadCenter);
        float floorY = loadCenter.Y - loadSize.Y / 2f;
        var anchors = new Dictionary<string, SceneObject>
        {
            ["CargoTrunk"] = PropKit.Empty(root, "CargoTrunk", new Vector3(0, floorY, loadCenter.Z)),
            // Kept clear of the wheel housings at the sides.
            ["CargoTrunkLeft"] = PropKit.Empty(root, "CargoTrunkLeft", new Vector3(-loadSize.X * 0.22f, floorY, loadCenter.Z + loadSize.Z * 0.12f)),
            ["CargoTrunkRight"] = PropKit.Empty(root, "CargoTrunkRight", new Vector3(loadSize.X * 0.22f, floorY, loadCenter.Z - loadSize.Z * 0.12f)),
            ["CargoPassengerSeat"] = PropKit.Empty(root, "CargoPassengerSeat", new Vector3(-driverX, s.FloorTop + 0.2f, s.SeatZ + 0.02f)),
            ["CargoUnderHood"] = PropKit.Empty(root, "CargoUnderHood", new Vector3(hw * 0.5f, BayFloor(s) + 0.02f, (s.Cowl - hl) / 2f + 0.1f)),
        };
        if (look.Style != BodyStyle.Pickup && look.Style != BodyStyle.Van)
            anchors["CargoBackSeat"] = PropKit.Empty(root, "CargoBackSeat", new Vector3(-driverX * 0.6f, s.FloorTop + 0.22f, RearSeatZ(s)));
        else
            anchors["CargoBackSeat"] = PropKit.Empty(root, "CargoBackSeat", new Vector3(0, s.FloorTop + 0.2f, s.SeatZ + 0.02f));

        var boxMin = new Vector3(-hw, s.Sill, -hl);
        var boxMax = new Vector3(hw, s.Roof, hl);
        return new VehicleParts
        {
            Root = root,
            Style = look.Style,
            PaintMaterial = paint,
            Body = body,
            DoorFrontLeft = dfl,
            DoorFrontRight = dfr,
            DoorRearLeft = drl,
            DoorRearRight = drr,
            Hood = hood,
            Trunk = trunk,
            Wheels = wheels,
            SteeringWheel = steering,
            LeftHandTarget = lh,
            RightHandTarget = rh,
            DriverSeat = seat,
            LoadSpace = load,
            LoadSpaceSize = loadSize,
            CargoAnchors = anchors,
            Hinged = hinged,
            BodyBoxCenter = (boxMin + boxMax) / 2f,
            BodyBoxSize = boxMax - boxMin,
        };
    }

    /// <summary>Opens (or closes) every hinged part at once by setting its open rotation; for previews and screenshots.</summary>
    public static void Pose(VehicleParts v, bool doors, bool hood, bool trunk)
    {
        foreach (var h in v.Hinged)
        {
            bool open = h.Part == v.Hood ? hood : h.Part == v.Trunk ? trunk : doors;
            h.Part.LocalRotation = open ? Euler.FromDegrees(h.OpenEuler) : Quaternion.Identity;
        }
    }

    static float BayFloor(Shape s) => s.Sill + 0.22f;
    static float RearSeatZ(Shape s) => s.Rear == Rear.Boot ? s.RearDoorEnd - 0.32f : s.SeatZ + 0.95f;

    // ------------------------------------------------------------------ meshes

    sealed class DoorMeshes
    {
        public required Mesh Panel, Trim, Glass;
    }

    sealed class Meshes
    {
        public required Mesh Body, Trim, Glass, Lights, Interior, Plate, Hood, TrunkPanel, Wheel, SteeringWheel;
        public Mesh? TrunkGlass, TrunkTrim, Extra;
        public required DoorMeshes FrontDoorLeft, FrontDoorRight;
        public DoorMeshes? RearDoorLeft, RearDoorRight;
    }

    static Meshes MeshesFor(BodyStyle style, bool driverOnRight)
    {
        if (Cache.TryGetValue((style, driverOnRight), out var m)) return m;
        m = BuildMeshes(style, ShapeOf(style), driverOnRight);
        Cache[(style, driverOnRight)] = m;
        return m;
    }

    /// <summary>Height of the body's underside at <paramref name="z"/>, lifted into round arches over the wheels.</summary>
    static float Underside(Shape s, float z)
    {
        float y = s.Sill;
        float archR = s.WheelRadius + 0.07f;
        foreach (var axle in new[] { s.FrontAxle, s.RearAxle })
        {
            float d = z - axle;
            if (MathF.Abs(d) < archR)
            {
                float a = s.WheelRadius + MathF.Sqrt(archR * archR - d * d);
                y = MathF.Max(y, a);
            }
        }
        return y;
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Points along z where a side band is cut into convex slices (arch edges and arch curve).</summary>
    static List<float> Cuts(Shape s, float z0, float z1)
    {
        var cuts = new List<float> { z0, z1 };
        float archR = s.WheelRadius + 0.07f;
        foreach (var axle in new[] { s.FrontAxle, s.RearAxle })
            for (int i = 0; i <= 8; i++)
            {
                float z = axle - archR + 2f * archR * i / 8f;
                if (z > z0 + 1e-3f && z < z1 - 1e-3f) cuts.Add(z);
            }
        cuts.Sort();
        return cuts;
    }

    /// <summary>
    /// A band of body between <paramref name="z0"/> and <paramref name="z1"/> over the X range, from the arched underside
    /// (or <paramref name="bottom"/> when given) up to <paramref name="top"/>(z).
    /// </summary>
    static void Band(MeshBuilder b, Shape s, float x0, float x1, float z0, float z1, Func<float, float> top, Func<float, float>? bottom = null,
        Color? color = null, float extraCut = float.NaN)
    {
        var cuts = Cuts(s, z0, z1);
        if (!float.IsNaN(extraCut) && extraCut > z0 && extraCut < z1) { cuts.Add(extraCut); cuts.Sort(); }
        bottom ??= z => Underside(s, z);
        var center = new Vector3((x0 + x1) / 2f, 0, 0);
        for (int i = 0; i + 1 < cuts.Count; i++)
        {
            float za = cuts[i], zb = cuts[i + 1];
            if (zb - za < 1e-4f) continue;
            float ba = bottom(za), bb = bottom(zb), ta = top(za), tb = top(zb);
            if (ta - ba < 0.01f && tb - bb < 0.01f) continue;
            ta = MathF.Max(ta, ba + 0.005f);
            tb = MathF.Max(tb, bb + 0.005f);
            var profile = new[] { new Vector2(za, ba), new Vector2(zb, bb), new Vector2(zb, tb), new Vector2(za, ta) };
            b.ExtrudeProfile(center, profile, x1 - x0, 0f, color ?? Color.White);
        }
    }

    static Meshes BuildMeshes(BodyStyle style, Shape s, bool driverOnRight)
    {
        float hw = s.Width / 2f, hl = s.Length / 2f;
        float bay = BayFloor(s);
        float wall = 0.1f;
        var body = new MeshBuilder();
        var trim = new MeshBuilder();
        var glass = new MeshBuilder();
        var lights = new MeshBuilder();
        var inside = new MeshBuilder();
        var white = Color.White;
        float cabinEnd = s.Rear switch { Rear.Boot => s.RearDoorEnd, Rear.Bed => s.RoofRear + 0.1f, _ => hl - 0.06f };
        float doorEnd = s.RearDoors ? s.RearDoorEnd : s.FrontDoorEnd;

        // Nose: solid below the engine bay, fenders and the front panel up to the hood line.
        float noseZ = -hl;
        Func<float, float> hoodLine = z => Lerp(s.NoseTop, s.Belt, Math.Clamp((z - noseZ) / (s.Cowl - noseZ), 0f, 1f));
        Func<float, float> noseTop = z => (z < noseZ + 0.12f ? Lerp(hoodLine(noseZ) - 0.1f, hoodLine(noseZ + 0.12f),
            (z - noseZ) / 0.12f) : hoodLine(z)) - 0.02f;
        Func<float, float> noseBottom = z => z < noseZ + 0.15f ? Lerp(s.Sill + 0.1f, Underside(s, noseZ + 0.15f), (z - noseZ) / 0.15f) : Underside(s, z);
        Band(body, s, -hw, hw, noseZ, s.Cowl, z => MathF.Min(noseTop(z), bay), noseBottom, extraCut: noseZ + 0.12f);
        Band(body, s, hw - wall, hw, noseZ, s.Cowl, noseTop, z => bay - 0.01f, extraCut: noseZ + 0.12f);
        Band(body, s, -hw, -hw + wall, noseZ, s.Cowl, noseTop, z => bay - 0.01f, extraCut: noseZ + 0.12f);
        Band(body, s, -hw + wall, hw - wall, noseZ, noseZ + 0.14f, noseTop, z => bay - 0.01f, extraCut: noseZ + 0.12f);
        // Firewall.
        body.Box(new Vector3(0, (bay + s.Belt) / 2f, s.Cowl - 0.03f), new Vector3(s.Width - 2 * wall, s.Belt - bay, 0.06f), white);

        // Engine bay contents (visible under the hood).
        float bayMid = (noseZ + 0.14f + s.Cowl) / 2f;
        float bayLen = s.Cowl - noseZ - 0.3f;
        trim.Box(new Vector3(-hw * 0.15f, bay + 0.12f, bayMid), new Vector3(s.Width * 0.42f, 0.24f, bayLen * 0.55f), P.Engine);
        trim.Box(new Vector3(-hw * 0.15f, bay + 0.26f, bayMid), new Vector3(s.Width * 0.32f, 0.05f, bayLen * 0.4f), new Color(0.55f, 0.12f, 0.1f));
        trim.Box(new Vector3(hw * 0.62f, bay + 0.09f, bayMid - bayLen * 0.25f), new Vector3(0.2f, 0.18f, 0.16f), new Color(0.12f, 0.12f, 0.13f));
        trim.Cylinder(new Vector3(-hw * 0.62f, bay + 0.1f, bayMid + bayLen * 0.2f), 0.07f, 0.2f, 10, new Color(0.2f, 0.45f, 0.8f));
        trim.Box(new Vector3(0, bay + 0.14f, noseZ + 0.24f), new Vector3(s.Width * 0.7f, 0.26f, 0.05f), new Color(0.22f, 0.22f, 0.24f));

        // Cabin floor and sills under the door openings.
        Band(body, s, -hw, hw, s.Cowl, cabinEnd, z => s.FloorTop);
        Band(body, s, hw - 0.08f, hw, s.Cowl, doorEnd + 0.02f, z => s.Sill + 0.06f);
        Band(body, s, -hw, -hw + 0.08f, s.Cowl, doorEnd + 0.02f, z => s.Sill + 0.06f);

        // Windscreen pillars, roof and windscreen.
        float rw = s.Width - 0.1f;
        foreach (var side in new[] { -1f, 1f })
        {
            float x = side * (hw - 0.07f);
            body.Bar(new Vector3(x, s.Belt, s.Cowl + 0.03f), new Vector3(x, s.Roof - 0.04f, s.RoofFront + 0.03f), 0.08f, white);
        }
        var roofProfile = new[]
        {
            new Vector2(s.RoofFront - 0.02f, s.Roof - 0.06f), new Vector2(s.RoofRear + 0.02f, s.Roof - 0.06f),
            new Vector2(s.RoofRear - 0.04f, s.Roof), new Vector2(s.RoofFront + 0.06f, s.Roof),
        };
        body.ExtrudeProfile(new Vector3(0, 0, 0), roofProfile, rw + 0.04f, 0.03f, white);
        glass.Quad(new Vector3(-hw + 0.1f, s.Belt, s.Cowl + 0.02f), new Vector3(hw - 0.1f, s.Belt, s.Cowl + 0.02f),
            new Vector3(hw - 0.1f, s.Roof - 0.05f, s.RoofFront + 0.02f), new Vector3(-hw + 0.1f, s.Roof - 0.05f, s.RoofFront + 0.02f), white);
        // Wipers.
        trim.Bar(new Vector3(-0.55f, s.Belt + 0.03f, s.Cowl + 0.06f), new Vector3(-0.05f, s.Belt + 0.05f, s.Cowl + 0.03f), 0.025f, P.Rubber);
        trim.Bar(new Vector3(0.1f, s.Belt + 0.03f, s.Cowl + 0.06f), new Vector3(0.6f, s.Belt + 0.05f, s.Cowl + 0.03f), 0.025f, P.Rubber);

        // Rear of the body.
        switch (s.Rear)
        {
            case Rear.Boot:
            {
                // C-pillars and rear window, then the boot tub.
                float bootZ = s.RoofRear + 0.5f;
                foreach (var side in new[] { -1f, 1f })
                {
                    float x = side * (hw - 0.1f);
                    var p = new[] { new Vector2(s.RearDoorEnd, s.Belt), new Vector2(bootZ, s.TailTop), new Vector2(s.RoofRear, s.Roof - 0.04f),
                        new Vector2(s.RoofRear + 0.04f, s.Roof - 0.05f) };
                    body.ExtrudeProfile(new Vector3(x, 0, 0), p, 0.12f, 0.02f, white);
                }
                glass.Quad(new Vector3(hw - 0.14f, s.TailTop, bootZ - 0.02f), new Vector3(-hw + 0.14f, s.TailTop, bootZ - 0.02f),
                    new Vector3(-hw + 0.14f, s.Roof - 0.05f, s.RoofRear), new Vector3(hw - 0.14f, s.Roof - 0.05f, s.RoofRear), white);
                // Parcel shelf / bulkhead between the back seat and the boot.
                body.Box(new Vector3(0, (s.FloorTop + s.TailTop) / 2f, s.RearDoorEnd + 0.03f), new Vector3(s.Width - 0.2f, s.TailTop - s.FloorTop, 0.06f),
                    white);
                Func<float, float> tail = z => z > hl - 0.12f ? Lerp(s.TailTop, s.TailTop - 0.1f, (z - (hl - 0.12f)) / 0.12f) : s.TailTop;
                Band(body, s, hw - wall, hw, s.RearDoorEnd, hl, tail, extraCut: hl - 0.12f);
                Band(body, s, -hw, -hw + wall, s.RearDoorEnd, hl, tail, extraCut: hl - 0.12f);
                Band(body, s, -hw + wall, hw - wall, hl - 0.12f, hl, tail, extraCut: hl - 0.12f);
                Band(body, s, -hw + wall, hw - wall, s.RearDoorEnd, hl - 0.12f, z => s.FloorTop + 0.08f);
                // Boot lining.
                inside.Box(new Vector3(0, s.FloorTop + 0.09f, (s.RearDoorEnd + hl) / 2f), new Vector3(s.Width - 2 * wall - 0.02f, 0.02f,
                    hl - s.RearDoorEnd - 0.2f), new Color(0.18f, 0.18f, 0.2f));
                break;
            }
            case Rear.Hatch:
            {
                // Side panels behind the doors up to the belt (the van's up to the roof), quarter windows and sloping rear pillars.
                float backZ = hl - 0.06f;
                bool van = style == BodyStyle.Van;
                foreach (var side in new[] { -1f, 1f })
                {
                    float x0 = side > 0 ? hw - wall : -hw, x1 = side > 0 ? hw : -hw + wall;
                    Band(body, s, x0, x1, doorEnd, backZ, z => van ? s.Roof - 0.03f : s.Belt);
                    if (van) continue;
                    float x = side * (hw - wall / 2f);
                    body.Bar(new Vector3(x, s.Belt, backZ - 0.04f), new Vector3(x, s.Roof - 0.04f, s.RoofRear + 0.02f), 0.1f, white);
                    body.Bar(new Vector3(x, s.Roof - 0.05f, doorEnd), new Vector3(x, s.Roof - 0.05f, s.RoofRear + 0.02f), 0.1f, white);
                    float qz0 = doorEnd + 0.03f, qz1 = backZ - 0.1f, qt = MathF.Max(qz0 + 0.02f, s.RoofRear - 0.04f);
                    if (qz1 - qz0 > 0.2f)
                    {
                        float gx = side * (hw - 0.01f);
                        glass.OutwardQuad(new Vector3(gx, s.Belt, qz0), new Vector3(gx, s.Belt, qz1), new Vector3(gx, s.Roof - 0.08f, qt), new Vector3(gx,
                            s.Roof - 0.08f, qz0), new Vector3(side, 0, 0), white);
                    }
                }
                // Rear bumper sill under the tailgate.
                Band(body, s, -hw + wall, hw - wall, backZ - 0.1f, hl, z => s.FloorTop + 0.08f);
                // Raised load floor, level with the load space's floor.
                inside.Box(new Vector3(0, s.FloorTop + 0.05f, (RearSeatZ(s) + hl) / 2f + 0.2f), new Vector3(s.Width - 2 * wall - 0.02f, 0.1f,
                    hl - RearSeatZ(s) - 0.5f), new Color(0.18f, 0.18f, 0.2f));
                break;
            }
            default:
            {
                // Pickup: cab back wall with a window, then the bed.
                float cabBack = s.RoofRear + 0.06f;
                body.Box(new Vector3(0, (s.FloorTop + s.Roof) / 2f, cabBack - 0.03f), new Vector3(s.Width - 0.1f, s.Roof - s.FloorTop, 0.08f), white);
                glass.Quad(new Vector3(hw - 0.3f, s.Belt + 0.08f, cabBack + 0.015f), new Vector3(-hw + 0.3f, s.Belt + 0.08f, cabBack + 0.015f),
                    new Vector3(-hw + 0.3f, s.Roof - 0.12f, cabBack + 0.015f), new Vector3(hw - 0.3f, s.Roof - 0.12f, cabBack + 0.015f), white);
                foreach (var side in new[] { -1f, 1f })
                {
                    float x = side * (hw - 0.06f);
                    body.Bar(new Vector3(x, s.Belt, cabBack - 0.04f), new Vector3(x, s.Roof - 0.04f, cabBack - 0.06f), 0.1f, white);
                }
                float bedZ0 = cabBack + 0.06f, bedFloor = s.FloorTop + 0.28f;
                Band(body, s, hw - wall, hw, doorEnd, bedZ0, z => s.Belt);
                Band(body, s, -hw, -hw + wall, doorEnd, bedZ0, z => s.Belt);
                Band(body, s, -hw, hw, s.RoofRear + 0.1f, hl, z => bedFloor);
                Band(body, s, hw - 0.08f, hw, bedZ0, hl, z => s.TailTop, z => bedFloor - 0.01f);
                Band(body, s, -hw, -hw + 0.08f, bedZ0, hl, z => s.TailTop, z => bedFloor - 0.01f);
                body.Box(new Vector3(0, (bedFloor + s.TailTop) / 2f, bedZ0 + 0.04f), new Vector3(s.Width - 0.16f, s.TailTop - bedFloor, 0.08f), white);
                // Bed liner and rails.
                inside.Box(new Vector3(0, bedFloor + 0.01f, (bedZ0 + hl) / 2f), new Vector3(s.Width - 0.18f, 0.02f, hl - bedZ0 - 0.1f), new Color(0.15f, 0.15f,
                    0.16f));
                for (int i = -2; i <= 2; i++)
                    inside.Box(new Vector3(i * 0.3f, bedFloor + 0.03f, (bedZ0 + hl) / 2f), new Vector3(0.05f, 0.025f, hl - bedZ0 - 0.15f), new Color(0.2f, 0.2f,
                        0.21f));
                trim.Box(new Vector3(hw - 0.04f, s.TailTop + 0.015f, (bedZ0 + hl) / 2f), new Vector3(0.1f, 0.03f, hl - bedZ0), P.Plastic);
                trim.Box(new Vector3(-hw + 0.04f, s.TailTop + 0.015f, (bedZ0 + hl) / 2f), new Vector3(0.1f, 0.03f, hl - bedZ0), P.Plastic);
                break;
            }
        }

        // Side trim: rubbing strip and arch liners.
        foreach (var side in new[] { -1f, 1f })
        {
            foreach (var axle in new[] { s.FrontAxle, s.RearAxle })
            {
                trim.Push(Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(side * (hw - 0.2f), s.WheelRadius, axle));
                trim.Cylinder(Vector3.Zero, s.WheelRadius + 0.06f, 0.3f, 14, new Color(0.06f, 0.06f, 0.07f), caps: false);
                trim.Pop();
            }
        }

        // Bumpers, grille, lights.
        float bumpY = s.Sill + 0.16f;
        trim.ChamferBox(new Vector3(0, bumpY, -hl - 0.02f), new Vector3(s.Width + 0.04f, 0.2f, 0.14f), 0.04f, P.Plastic);
        trim.ChamferBox(new Vector3(0, bumpY, hl + 0.02f), new Vector3(s.Width + 0.04f, 0.2f, 0.14f), 0.04f, P.Plastic);
        float grilleY = (bumpY + 0.1f + s.NoseTop - 0.08f) / 2f;
        float grilleH = MathF.Max(0.08f, s.NoseTop - 0.1f - (bumpY + 0.1f));
        trim.Box(new Vector3(0, grilleY, -hl - 0.005f), new Vector3(s.Width * 0.42f, grilleH, 0.02f), new Color(0.07f, 0.07f, 0.08f));
        for (int i = 0; i < 3; i++)
            trim.Box(new Vector3(0, grilleY - grilleH * 0.3f + i * grilleH * 0.3f, -hl - 0.018f), new Vector3(s.Width * 0.42f, 0.015f, 0.01f), P.Chrome);
        float lampY = s.NoseTop - 0.11f;
        foreach (var side in new[] { -1f, 1f })
        {
            lights.ChamferBox(new Vector3(side * (hw - 0.24f), lampY, -hl - 0.005f), new Vector3(0.32f, 0.11f, 0.03f), 0.012f, P.Headlight);
            lights.Box(new Vector3(side * (hw - 0.06f), lampY, -hl + 0.03f), new Vector3(0.03f, 0.08f, 0.1f), P.Indicator);
            float tailY = s.Rear == Rear.Boot ? s.TailTop - 0.1f : s.Rear == Rear.Bed ? s.TailTop - 0.14f : s.Belt - 0.02f;
            float tailZ = hl + 0.005f;
            if (s.Rear == Rear.Hatch)
                lights.Box(new Vector3(side * (hw - 0.07f), tailY, tailZ - 0.02f), new Vector3(0.1f, 0.3f, 0.06f), P.TailLight);
            else
                lights.ChamferBox(new Vector3(side * (hw - 0.22f), tailY, tailZ), new Vector3(0.3f, 0.12f, 0.03f), 0.012f, P.TailLight);
        }

        // Wheel housings where the rear wheels rise above the boot or cargo floor.
        if (s.Rear != Rear.Bed)
        {
            float archR = s.WheelRadius + 0.07f;
            foreach (var side in new[] { -1f, 1f })
                inside.ChamferBox(new Vector3(side * (hw - wall - 0.12f), (s.FloorTop + 2f * s.WheelRadius + 0.08f) / 2f, s.RearAxle),
                    new Vector3(0.26f, 2f * s.WheelRadius + 0.08f - s.FloorTop, 2f * archR), 0.04f, new Color(0.18f, 0.18f, 0.2f));
        }

        // Interior: dashboard, seats, back bench.
        float dashZ = s.Cowl + 0.2f;
        inside.ChamferBox(new Vector3(0, s.Belt - 0.1f, dashZ), new Vector3(s.Width - 0.2f, 0.22f, 0.36f), 0.05f, P.Dash);
        float driverX = (driverOnRight ? 1f : -1f) * hw * 0.42f;
        foreach (var x in new[] { driverX, -driverX })
            Seat(inside, new Vector3(x, s.FloorTop, s.SeatZ));
        if (s.Rear != Rear.Bed && style != BodyStyle.Van)
        {
            float rz = RearSeatZ(s);
            inside.ChamferBox(new Vector3(0, s.FloorTop + 0.12f, rz), new Vector3(s.Width - 0.3f, 0.2f, 0.5f), 0.05f, P.Seat);
            inside.ChamferBox(new Vector3(0, s.FloorTop + 0.45f, rz + 0.3f), new Vector3(s.Width - 0.3f, 0.55f, 0.14f), 0.05f, P.Seat);
        }
        if (style == BodyStyle.Van)
            inside.Box(new Vector3(0, (s.FloorTop + s.Roof) / 2f, s.SeatZ + 0.45f), new Vector3(s.Width - 0.2f, s.Roof - s.FloorTop - 0.1f, 0.05f),
                new Color(0.3f, 0.3f, 0.32f));

        // Steering column.
        inside.Rod(new Vector3(driverX, s.Belt - 0.12f, dashZ + 0.1f), new Vector3(driverX, s.FloorTop + 0.56f, s.SeatZ - 0.42f), 0.03f, 6, P.Dash);

        Mesh? extra = null;
        if (style == BodyStyle.Taxi)
        {
            var sign = new MeshBuilder();
            sign.ChamferBox(new Vector3(0, s.Roof + 0.09f, (s.RoofFront + s.RoofRear) / 2f), new Vector3(0.62f, 0.16f, 0.24f), 0.03f, new Color(0.98f, 0.96f,
                0.85f));
            sign.Box(new Vector3(0, s.Roof + 0.005f, (s.RoofFront + s.RoofRear) / 2f), new Vector3(0.5f, 0.02f, 0.16f), P.Plastic);
            // Chequered band along both sides.
            for (int i = 0; i < 14; i++)
                foreach (var side in new[] { -1f, 1f })
                {
                    float z = s.Cowl + 0.05f + i * 0.14f;
                    bool dark = i % 2 == 0;
                    sign.Box(new Vector3(side * (hw + 0.002f), s.Belt - 0.06f, z + 0.07f), new Vector3(0.004f, 0.06f, 0.14f), dark ? new Color(0.08f, 0.08f,
                        0.08f) : new Color(0.95f, 0.95f, 0.92f));
                }
            extra = sign.Build("Taxi Sign");
            // The taxi sign's lettering goes on a lit panel.
            lights.Box(new Vector3(0, s.Roof + 0.1f, (s.RoofFront + s.RoofRear) / 2f - 0.121f), new Vector3(0.5f, 0.08f, 0.004f), new Color(1f, 0.85f, 0.3f));
        }
        if (style == BodyStyle.Suv)
            foreach (var side in new[] { -1f, 1f })
                trim.Box(new Vector3(side * (hw - 0.18f), s.Roof + 0.04f, (s.RoofFront + s.RoofRear) / 2f), new Vector3(0.04f, 0.04f,
                    s.RoofRear - s.RoofFront - 0.2f), P.Chrome);

        var plate = new MeshBuilder().Label(Vector3.Zero, new Vector2(0.46f, 0.11f), white).Build("Number Plate");

        // Doors.
        var fdl = BuildDoor(s, false, true);
        var fdr = BuildDoor(s, true, true);
        DoorMeshes? rdl = null, rdr = null;
        if (s.RearDoors) { rdl = BuildDoor(s, false, false); rdr = BuildDoor(s, true, false); }

        // Hood: a thin, slightly crowned panel from the hinge forward to the nose.
        var hood = new MeshBuilder();
        float hoodLen = s.Cowl - noseZ - 0.02f;
        float drop = s.Belt - s.NoseTop;
        var hp = new[] { new Vector2(-hoodLen, -drop - 0.04f), new Vector2(0, -0.04f), new Vector2(0, 0.0f), new Vector2(-hoodLen + 0.06f, -drop + 0.01f) };
        hood.ExtrudeProfile(Vector3.Zero, hp, s.Width - 0.04f, 0.04f, white);

        // Trunk.
        var tp = new MeshBuilder();
        MeshBuilder? tg = null, tt = null;
        switch (s.Rear)
        {
            case Rear.Boot:
            {
                float len = hl - (s.RoofRear + 0.5f) - 0.01f;
                var p = new[] { new Vector2(0, -0.04f), new Vector2(len, -0.08f), new Vector2(len, -0.03f), new Vector2(0, 0.005f) };
                tp.ExtrudeProfile(Vector3.Zero, p, s.Width - 0.24f, 0.03f, white);
                tt = new MeshBuilder();
                tt.Box(new Vector3(0, -0.08f, len - 0.01f), new Vector3(0.5f, 0.04f, 0.02f), P.Chrome);
                break;
            }
            case Rear.Hatch:
            {
                // Hangs from the roof edge down the back to the bumper, glass in the upper half.
                float h = s.Roof - 0.02f - (s.FloorTop + 0.08f);
                float back = hl - 0.04f - s.RoofRear;
                float glassBottom = s.Belt - (s.Roof - 0.02f) + 0.02f;
                float gw = s.Width - 0.2f;
                tp.ExtrudeProfile(Vector3.Zero, new[] { new Vector2(back - 0.05f, glassBottom), new Vector2(back, glassBottom), new Vector2(back, -h),
                    new Vector2(back - 0.06f, -h) }, gw, 0.03f, white);
                tp.Bar(new Vector3(-gw / 2f, -0.02f, 0.01f), new Vector3(gw / 2f, -0.02f, 0.01f), 0.06f, white);
                foreach (var side in new[] { -1f, 1f })
                    tp.Bar(new Vector3(side * (gw / 2f - 0.03f), -0.02f, 0.01f), new Vector3(side * (gw / 2f - 0.03f), glassBottom, back - 0.025f), 0.06f,
                        white);
                tg = new MeshBuilder();
                tg.OutwardQuad(new Vector3(-gw / 2f + 0.05f, -0.05f, 0.03f), new Vector3(gw / 2f - 0.05f, -0.05f, 0.03f),
                    new Vector3(gw / 2f - 0.05f, glassBottom, back - 0.02f), new Vector3(-gw / 2f + 0.05f, glassBottom, back - 0.02f), new Vector3(0, 0.3f, 1f),
                        white);
                tt = new MeshBuilder();
                tt.Box(new Vector3(0, glassBottom - 0.12f, back + 0.005f), new Vector3(0.4f, 0.05f, 0.02f), P.Chrome);
                tt.Box(new Vector3(0, -0.02f, back * 0.5f + 0.05f), new Vector3(0.5f, 0.05f, 0.05f), P.TailLight);
                break;
            }
            default:
            {
                float h = s.TailTop - (s.FloorTop + 0.28f);
                tp.ChamferBox(new Vector3(0, h / 2f, 0), new Vector3(s.Width - 0.18f, h, 0.07f), 0.02f, white);
                tt = new MeshBuilder();
                tt.Box(new Vector3(0, h * 0.7f, 0.04f), new Vector3(0.3f, 0.06f, 0.02f), P.Plastic);
                break;
            }
        }

        // Wheel and steering wheel.
        var wheel = new MeshBuilder().Wheel(Vector3.Zero, s.WheelRadius, 0.24f, P.Tyre, P.Rim, 18).Build("Wheel");
        var sw = new MeshBuilder();
        sw.Torus(Vector3.Zero, 0.17f, 0.018f, 20, 6, P.Dash);
        sw.Cylinder(Vector3.Zero, 0.05f, 0.05f, 10, P.Plastic);
        sw.Bar(new Vector3(-0.16f, 0, 0), new Vector3(0.16f, 0, 0), 0.03f, P.Dash);
        sw.Bar(new Vector3(0, 0, 0), new Vector3(0, 0, 0.16f), 0.03f, P.Dash);

        return new Meshes
        {
            Body = body.Build(style + " Body"),
            Trim = trim.Build(style + " Trim"),
            Glass = glass.Build(style + " Glass"),
            Lights = lights.Build(style + " Lights"),
            Interior = inside.Build(style + " Interior"),
            Plate = plate,
            Hood = hood.Build(style + " Hood"),
            TrunkPanel = tp.Build(style + " Trunk"),
            TrunkGlass = tg?.Build(style + " Trunk Glass"),
            TrunkTrim = tt?.Build(style + " Trunk Trim"),
            Extra = extra,
            Wheel = wheel,
            SteeringWheel = sw.Build("Steering Wheel"),
            FrontDoorLeft = fdl,
            FrontDoorRight = fdr,
            RearDoorLeft = rdl,
            RearDoorRight = rdr,
        };
    }

    static void Seat(MeshBuilder b, Vector3 floor)
    {
        b.ChamferBox(floor + new Vector3(0, 0.12f, 0), new Vector3(0.5f, 0.18f, 0.5f), 0.05f, P.Seat);
        b.Push(floor + new Vector3(0, 0.48f, 0.26f), Euler.FromDegrees(-12f, 0, 0));
        b.ChamferBox(Vector3.Zero, new Vector3(0.48f, 0.6f, 0.12f), 0.05f, P.Seat);
        b.ChamferBox(new Vector3(0, 0.4f, 0), new Vector3(0.26f, 0.16f, 0.1f), 0.04f, P.Seat);
        b.Pop();
    }

    /// <summary>A door in its hinge frame: origin on the front hinge line at the sill, reaching back along +Z.</summary>
    static DoorMeshes BuildDoor(Shape s, bool right, bool front)
    {
        float side = right ? 1f : -1f;
        float z0 = front ? s.Cowl : s.FrontDoorEnd + 0.02f;
        float z1 = front ? s.FrontDoorEnd : s.RearDoorEnd;
        float len = z1 - z0;
        float baseY = s.Sill + 0.06f;
        float belt = s.Belt - baseY;
        float top = s.Roof - 0.05f - baseY;
        var panel = new MeshBuilder();
        var trim = new MeshBuilder();
        var glass = new MeshBuilder();
        float t = 0.08f;
        float xc = -side * t / 2f;

        // Lower panel follows the arched underside.
        var lower = new List<Vector2>();
        float b0 = Underside(s, z0) - baseY, b1 = Underside(s, z1) - baseY;
        lower.Add(new Vector2(0, MathF.Max(0, b0)));
        lower.Add(new Vector2(len, MathF.Max(0, b1)));
        lower.Add(new Vector2(len, belt));
        lower.Add(new Vector2(0, belt));
        panel.ExtrudeProfile(new Vector3(xc, 0, 0), lower, t, 0.025f, Color.White);

        // Window frame: front edge follows the windscreen pillar on front doors, rear edge the C-pillar on sedan rear doors.
        float frontTopZ = front ? MathF.Max(0.05f, s.RoofFront - z0) : 0f;
        float rearTopZ = len;
        if (!front && s.Rear == Rear.Boot) rearTopZ = Math.Clamp(s.RoofRear - z0 + 0.05f, len * 0.5f, len);
        var a = new Vector3(xc, belt, 0);
        var bTop = new Vector3(xc, top, frontTopZ);
        var cTop = new Vector3(xc, top, rearTopZ);
        var d = new Vector3(xc, belt, len);
        float ft = 0.05f;
        panel.Bar(a, bTop, ft, Color.White);
        panel.Bar(bTop, cTop, ft, Color.White);
        panel.Bar(cTop, d, ft, Color.White);
        // Glass.
        var n = new Vector3(side, 0, 0);
        var ga = new Vector3(xc, belt, 0.04f);
        var gb = new Vector3(xc, top - 0.02f, frontTopZ + 0.03f);
        var gc = new Vector3(xc, top - 0.02f, rearTopZ - 0.03f);
        var gd = new Vector3(xc, belt, len - 0.03f);
        glass.OutwardQuad(ga, gd, gc, gb, n, Color.White);
        // Handle, belt strip, mirror on front doors.
        trim.Box(new Vector3(side * 0.015f, belt - 0.1f, len * 0.78f), new Vector3(0.03f, 0.035f, 0.14f), P.Chrome);
        trim.Box(new Vector3(side * 0.005f, belt, len / 2f), new Vector3(0.02f, 0.02f, len), P.Rubber);
        trim.Box(new Vector3(side * 0.004f, belt * 0.42f, len / 2f), new Vector3(0.02f, 0.04f, len - 0.02f), P.Plastic);
        if (front)
        {
            var mp = new Vector3(side * 0.12f, belt + 0.08f, 0.12f);
            trim.ChamferBox(mp, new Vector3(0.16f, 0.11f, 0.08f), 0.025f, P.Plastic);
            trim.Box(mp + new Vector3(0, 0, 0.041f), new Vector3(0.13f, 0.08f, 0.005f), new Color(0.55f, 0.65f, 0.75f));
            trim.Box(new Vector3(side * 0.05f, belt + 0.06f, 0.1f), new Vector3(0.08f, 0.03f, 0.04f), P.Plastic);
        }
        // Inner door card.
        trim.Box(new Vector3(-side * (t + 0.005f), belt * 0.55f, len / 2f), new Vector3(0.01f, belt * 0.7f, len - 0.1f), new Color(0.3f, 0.28f, 0.26f));
        string tag = (front ? "Front" : "Rear") + (right ? "Right" : "Left");
        return new DoorMeshes { Panel = panel.Build("Door " + tag), Trim = trim.Build("Door Trim " + tag), Glass = glass.Build("Door Glass " + tag) };
    }
}
