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
/// where an item rests (item origin at its base). CargoUnderHood lies in "EngineBayContents", and the trunk's anchors of a saloon and a van in
/// "LoadSpaceContents": holders at the root's origin with an <see cref="Enclosure"/>, so that what lies there is not drawn while the hood or the
/// trunk is shut.</description></item>
/// </list>
/// Meshes are shared per style; every build makes its own paint material.
/// </summary>
public static class VehicleFactory
{
    enum Rear { Boot, Hatch, Bed }

    /// <summary>
    /// The measurements of a body style in metres, in the vehicle's frame: the origin on the ground midway between
    /// the axles, the front towards -Z, heights from the ground.
    /// </summary>
    sealed record Shape
    {
        public required float Length { get; init; }
        public required float Width { get; init; }
        public required float WheelRadius { get; init; }
        /// <summary>Axle positions along Z (front negative).</summary>
        public required float FrontAxle { get; init; }
        public required float RearAxle { get; init; }
        /// <summary>Underside of the body between the wheel arches.</summary>
        public required float Sill { get; init; }
        /// <summary>Top of the cabin floor.</summary>
        public required float FloorTop { get; init; }
        /// <summary>Waist line: bottom of the side windows, top of the doors' panels.</summary>
        public required float Belt { get; init; }
        /// <summary>Height of the hood's front edge.</summary>
        public required float NoseTop { get; init; }
        public required float Roof { get; init; }
        /// <summary>Z of the windscreen's base (the hood hinge and the front doors' hinge line).</summary>
        public required float Cowl { get; init; }
        /// <summary>Z where the roof begins over the windscreen and where it ends at the back.</summary>
        public required float RoofFront { get; init; }
        public required float RoofRear { get; init; }
        /// <summary>Z of the back edges of the front and (when there are any) rear doors.</summary>
        public required float FrontDoorEnd { get; init; }
        public required float RearDoorEnd { get; init; }
        public required Rear Rear { get; init; }
        /// <summary>Top of the boot, the tailgate's lower frame or the bed's sides.</summary>
        public required float TailTop { get; init; }
        public required bool RearDoors { get; init; }
        /// <summary>Z of the front seats.</summary>
        public required float SeatZ { get; init; }
    }

    // Sedan and taxi share the saloon body.
    static readonly Shape Saloon = new()
    {
        Length = 4.5f, Width = 1.8f, WheelRadius = 0.33f, FrontAxle = -1.42f, RearAxle = 1.38f,
        Sill = 0.2f, FloorTop = 0.32f, Belt = 0.9f, NoseTop = 0.78f, Roof = 1.42f,
        Cowl = -0.92f, RoofFront = -0.32f, RoofRear = 0.72f, FrontDoorEnd = 0.12f, RearDoorEnd = 1.02f,
        Rear = Rear.Boot, TailTop = 0.93f, RearDoors = true, SeatZ = -0.05f,
    };

    static readonly Shape Hatchback = new()
    {
        Length = 4.0f, Width = 1.76f, WheelRadius = 0.32f, FrontAxle = -1.27f, RearAxle = 1.22f,
        Sill = 0.2f, FloorTop = 0.32f, Belt = 0.9f, NoseTop = 0.78f, Roof = 1.48f,
        Cowl = -0.82f, RoofFront = -0.22f, RoofRear = 1.62f, FrontDoorEnd = 0.45f, RearDoorEnd = 0f,
        Rear = Rear.Hatch, TailTop = 1.45f, RearDoors = false, SeatZ = 0.15f,
    };

    static readonly Shape Suv = new()
    {
        Length = 4.6f, Width = 1.92f, WheelRadius = 0.38f, FrontAxle = -1.42f, RearAxle = 1.42f,
        Sill = 0.3f, FloorTop = 0.46f, Belt = 1.08f, NoseTop = 0.98f, Roof = 1.8f,
        Cowl = -1.02f, RoofFront = -0.42f, RoofRear = 2.08f, FrontDoorEnd = 0.05f, RearDoorEnd = 1.05f,
        Rear = Rear.Hatch, TailTop = 1.75f, RearDoors = true, SeatZ = -0.2f,
    };

    static readonly Shape Pickup = new()
    {
        Length = 5.1f, Width = 1.94f, WheelRadius = 0.38f, FrontAxle = -1.62f, RearAxle = 1.65f,
        Sill = 0.32f, FloorTop = 0.48f, Belt = 1.08f, NoseTop = 1.0f, Roof = 1.78f,
        Cowl = -1.2f, RoofFront = -0.68f, RoofRear = 0.34f, FrontDoorEnd = 0.28f, RearDoorEnd = 0f,
        Rear = Rear.Bed, TailTop = 1.1f, RearDoors = false, SeatZ = -0.28f,
    };

    static readonly Shape Van = new()
    {
        Length = 4.9f, Width = 1.96f, WheelRadius = 0.35f, FrontAxle = -1.7f, RearAxle = 1.62f,
        Sill = 0.28f, FloorTop = 0.42f, Belt = 1.08f, NoseTop = 1.0f, Roof = 2.12f,
        Cowl = -1.62f, RoofFront = -1.1f, RoofRear = 2.4f, FrontDoorEnd = -0.55f, RearDoorEnd = 0f,
        Rear = Rear.Hatch, TailTop = 2.05f, RearDoors = false, SeatZ = -0.95f,
    };

    static Shape ShapeOf(BodyStyle style) => style switch
    {
        BodyStyle.Hatchback => Hatchback,
        BodyStyle.Suv => Suv,
        BodyStyle.Pickup => Pickup,
        BodyStyle.Van => Van,
        _ => Saloon,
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
        var hinged = new List<HingedPart>();

        var body = AddBody(root, look, s, m, paint);
        var dfl = AddDoor(root, "DoorFrontLeft", s, m.FrontDoorLeft, paint, right: false, front: true, hinged);
        var dfr = AddDoor(root, "DoorFrontRight", s, m.FrontDoorRight, paint, right: true, front: true, hinged);
        SceneObject? drl = null, drr = null;
        if (s.RearDoors)
        {
            drl = AddDoor(root, "DoorRearLeft", s, m.RearDoorLeft!, paint, right: false, front: false, hinged);
            drr = AddDoor(root, "DoorRearRight", s, m.RearDoorRight!, paint, right: true, front: false, hinged);
        }
        var hood = AddHood(root, s, m, paint, hinged);
        var trunk = AddTrunk(root, s, m, paint, hinged);
        var wheels = AddWheels(root, s, m);
        var (steering, lh, rh) = AddSteeringWheel(root, s, m, look.DriverOnRight);
        var seat = PropKit.Empty(root, "DriverSeat", new Vector3(DriverX(s, look.DriverOnRight), HipY(s) - TravellerFactory.SeatedHipHeight, s.SeatZ));
        var (loadCenter, loadSize) = LoadSpaceOf(s);
        var load = PropKit.Empty(root, "LoadSpace", loadCenter);
        var anchors = AddCargoAnchors(root, look, s, loadCenter, loadSize, hood, trunk);

        float hw = s.Width / 2f, hl = s.Length / 2f;
        var boxMin = new Vector3(-hw, s.Sill, -hl);
        var boxMax = new Vector3(hw, s.Roof, hl);
        var parts = new VehicleParts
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
        VehicleDetail.Add(parts);
        return parts;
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
    static float DriverX(Shape s, bool driverOnRight) => (driverOnRight ? 1f : -1f) * s.Width / 2f * 0.42f;
    static float HipY(Shape s) => s.FloorTop + 0.22f;

    // ------------------------------------------------------------------ parts of the object tree

    /// <summary>The painted shell with its trim, glass, lights, interior, livery and number plates.</summary>
    static SceneObject AddBody(SceneObject root, VehicleLook look, Shape s, Meshes m, Material paint)
    {
        float hl = s.Length / 2f;
        var body = PropKit.Part(root, "Body", Vector3.Zero, m.Body, paint);
        PropKit.Part(body, "Trim", Vector3.Zero, m.Trim, PropKit.Glossy);
        AddGlass(body, m.Glass);
        PropKit.Part(body, "Lights", Vector3.Zero, m.Lights, PropKit.Glow);
        PropKit.Part(body, "Interior", Vector3.Zero, m.Interior, PropKit.Paint);
        if (m.Extra != null) PropKit.Part(body, "Livery", Vector3.Zero, m.Extra, PropKit.Paint);
        var plateMat = new Material("Plate " + look.Plate) { Texture = TextureLibrary.NumberPlate(look.Plate), Smoothness = 0.3f };
        var plateFront = PropKit.Part(body, "PlateFront", new Vector3(0, s.Sill + 0.2f, -hl - 0.075f), m.Plate, plateMat);
        plateFront.LocalRotation = Euler.FromDegrees(0, 180, 0);
        float rearPlateY = s.Rear == Rear.Bed ? s.Sill + 0.22f : s.Sill + 0.32f;
        PropKit.Part(body, "PlateRear", new Vector3(0, rearPlateY, hl + 0.075f), m.Plate, plateMat);
        return body;
    }

    /// <summary>Glass drawn after the surfaces behind it.</summary>
    static void AddGlass(SceneObject parent, Mesh glass) =>
        PropKit.Part(parent, "Glass", Vector3.Zero, glass, PropKit.VehicleGlass).GetComponent<MeshVisual>()!.SortOrder = 1;

    /// <summary>A door: a holder at the hinge and the "Door" itself, which swings 65 degrees outwards.</summary>
    static SceneObject AddDoor(SceneObject root, string holderName, Shape s, DoorMeshes dm, Material paint, bool right, bool front,
        List<HingedPart> hinged)
    {
        float side = right ? 1f : -1f;
        float z = front ? s.Cowl : s.FrontDoorEnd + 0.02f;
        var holder = PropKit.Empty(root, holderName, new Vector3(side * s.Width / 2f, s.Sill + 0.06f, z));
        var door = new SceneObject("Door", holder);
        PropKit.Draw(door, dm.Panel, paint);
        PropKit.Part(door, "Trim", Vector3.Zero, dm.Trim, PropKit.Glossy);
        AddGlass(door, dm.Glass);
        hinged.Add(new HingedPart(door, new Vector3(0, side * 65f, 0)));
        return door;
    }

    static SceneObject AddHood(SceneObject root, Shape s, Meshes m, Material paint, List<HingedPart> hinged)
    {
        var hood = new SceneObject("Hood", root) { LocalPosition = new Vector3(0, s.Belt + 0.005f, s.Cowl) };
        PropKit.Draw(hood, m.Hood, paint);
        hinged.Add(new HingedPart(hood, new Vector3(55f, 0, 0)));
        return hood;
    }

    /// <summary>The boot lid, the tailgate or the pickup's bed gate, at its hinge with its open rotation.</summary>
    static SceneObject AddTrunk(SceneObject root, Shape s, Meshes m, Material paint, List<HingedPart> hinged)
    {
        float hl = s.Length / 2f;
        var (hinge, open) = s.Rear switch
        {
            Rear.Boot => (new Vector3(0, s.TailTop + 0.005f, s.RoofRear + 0.5f), new Vector3(-65f, 0, 0)),
            Rear.Hatch => (new Vector3(0, s.Roof - 0.02f, s.RoofRear), new Vector3(-80f, 0, 0)),
            _ => (new Vector3(0, s.FloorTop + 0.28f, hl - 0.04f), new Vector3(88f, 0, 0)),
        };
        var trunk = new SceneObject("Trunk", root) { LocalPosition = hinge };
        hinged.Add(new HingedPart(trunk, open));
        PropKit.Draw(trunk, m.TrunkPanel, paint);
        if (m.TrunkGlass != null) AddGlass(trunk, m.TrunkGlass);
        if (m.TrunkTrim != null) PropKit.Part(trunk, "Trim", Vector3.Zero, m.TrunkTrim, PropKit.Glossy);
        return trunk;
    }

    /// <summary>Front-left, front-right, rear-left, rear-right; left wheels are turned round so every wheel rolls forward the same way.</summary>
    static SceneObject[] AddWheels(SceneObject root, Shape s, Meshes m)
    {
        float wx = s.Width / 2f - 0.13f;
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
        return wheels;
    }

    /// <summary>The steering wheel in front of the driver, tilted towards them, with the hand targets on its rim.</summary>
    static (SceneObject Wheel, SceneObject LeftHand, SceneObject RightHand) AddSteeringWheel(SceneObject root, Shape s, Meshes m, bool driverOnRight)
    {
        var steering = new SceneObject("SteeringWheel", root)
        {
            LocalPosition = new Vector3(DriverX(s, driverOnRight), HipY(s) + 0.36f, s.SeatZ - 0.45f),
            LocalRotation = Euler.FromDegrees(62f, 0, 0),
        };
        PropKit.Draw(steering, m.SteeringWheel, PropKit.Glossy);
        // Hand targets on the rim at ten-to-two; the target's -Z points into the rim, +Y along the driver's forearm.
        var lh = PropKit.Empty(steering, "LeftHand", new Vector3(-0.155f, 0.02f, -0.06f), new Vector3(0, 0, 20f));
        var rh = PropKit.Empty(steering, "RightHand", new Vector3(0.155f, 0.02f, -0.06f), new Vector3(0, 0, -20f));
        return (steering, lh, rh);
    }

    /// <summary>The box cargo is put in: the boot, the area behind the back seat, or the pickup's bed.</summary>
    static (Vector3 Center, Vector3 Size) LoadSpaceOf(Shape s)
    {
        float hl = s.Length / 2f;
        var (z0, z1, height, lift) = s.Rear switch
        {
            Rear.Boot => (s.RearDoorEnd + 0.08f, hl - 0.12f, s.TailTop - s.FloorTop - 0.04f, 0.1f),
            Rear.Hatch => (RearSeatZ(s) + 0.4f, hl - 0.12f, Math.Min(0.7f, s.Roof - s.FloorTop - 0.5f), 0.1f),
            _ => (s.RoofRear + 0.2f, hl - 0.1f, s.TailTop - s.FloorTop - 0.2f, 0.3f),
        };
        var size = new Vector3(s.Width - 0.3f, height, z1 - z0);
        return (new Vector3(0, s.FloorTop + lift + size.Y / 2f, (z0 + z1) / 2f), size);
    }

    /// <summary>
    /// The places cargo rests on, by name; items stand on them with their base. The engine bay's anchor, and the
    /// trunk's where the load space is shut all round (a saloon's boot, a van's back), sit in holders that are
    /// <see cref="Enclosure"/>s: what lies there is not drawn while the hood or the trunk is closed.
    /// </summary>
    static Dictionary<string, SceneObject> AddCargoAnchors(SceneObject root, VehicleLook look, Shape s, Vector3 loadCenter, Vector3 loadSize,
        SceneObject hood, SceneObject trunk)
    {
        float driverX = DriverX(s, look.DriverOnRight);
        float floorY = loadCenter.Y - loadSize.Y / 2f;
        var anchors = new Dictionary<string, SceneObject>();
        void Anchor(string name, Vector3 at, SceneObject? holder = null) => anchors[name] = PropKit.Empty(holder ?? root, name, at);

        var bay = PropKit.Empty(root, "EngineBayContents", Vector3.Zero);
        bay.AddComponent<Enclosure>().AddCover(hood);
        SceneObject? load = null;
        if (s.Rear == Rear.Boot || look.Style == BodyStyle.Van)
        {
            load = PropKit.Empty(root, "LoadSpaceContents", Vector3.Zero);
            var closed = load.AddComponent<Enclosure>();
            closed.AddCover(trunk);
            // The van's tailgate has its window: from behind it, the load is in sight.
            if (look.Style == BodyStyle.Van) closed.AddWindow(new Vector3(0, 0, s.RoofRear - 0.05f), Vector3.UnitZ);
        }
        Anchor("CargoTrunk", new Vector3(0, floorY, loadCenter.Z), load);
        // Kept clear of the wheel housings at the sides.
        Anchor("CargoTrunkLeft", new Vector3(-loadSize.X * 0.22f, floorY, loadCenter.Z + loadSize.Z * 0.12f), load);
        Anchor("CargoTrunkRight", new Vector3(loadSize.X * 0.22f, floorY, loadCenter.Z - loadSize.Z * 0.12f), load);
        Anchor("CargoPassengerSeat", new Vector3(-driverX, s.FloorTop + 0.2f, s.SeatZ + 0.02f));
        Anchor("CargoUnderHood", new Vector3(s.Width / 2f * 0.5f, BayFloor(s) + 0.02f, (s.Cowl - s.Length / 2f) / 2f + 0.1f), bay);
        if (look.Style != BodyStyle.Pickup && look.Style != BodyStyle.Van)
            Anchor("CargoBackSeat", new Vector3(-driverX * 0.6f, s.FloorTop + 0.22f, RearSeatZ(s)));
        else
            Anchor("CargoBackSeat", new Vector3(0, s.FloorTop + 0.2f, s.SeatZ + 0.02f));
        return anchors;
    }

    // ------------------------------------------------------------------ meshes

    sealed class DoorMeshes
    {
        public required Mesh Panel, Trim, Glass;
    }

    /// <summary>
    /// One mesh per drawn part of the tree, shared by every vehicle of a style and driver side. Each is made by its
    /// own function below, so a simpler set (for vehicles far away) is another set of part functions.
    /// </summary>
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

    /// <summary>The shell's meshes while they are made: one builder per drawn part, and the measures every part uses.</summary>
    sealed class Shell
    {
        public Shell(BodyStyle style, Shape s, bool driverOnRight)
        {
            Style = style;
            S = s;
            Hw = s.Width / 2f;
            Hl = s.Length / 2f;
            Bay = BayFloor(s);
            CabinEnd = s.Rear switch { Rear.Boot => s.RearDoorEnd, Rear.Bed => s.RoofRear + 0.1f, _ => Hl - 0.06f };
            DoorEnd = s.RearDoors ? s.RearDoorEnd : s.FrontDoorEnd;
            DriverX = VehicleFactory.DriverX(s, driverOnRight);
        }

        public readonly BodyStyle Style;
        public readonly Shape S;
        /// <summary>Half width and half length.</summary>
        public readonly float Hw, Hl;
        /// <summary>Floor of the engine bay; end of the cabin; back edge of the last door; the driver's X.</summary>
        public readonly float Bay, CabinEnd, DoorEnd, DriverX;
        /// <summary>Thickness of the body's side walls.</summary>
        public const float Wall = 0.1f;
        public float NoseZ => -Hl;
        public readonly MeshBuilder Body = new(), Trim = new(), Glass = new(), Lights = new(), Inside = new();
    }

    static readonly Color White = Color.White;

    static Meshes BuildMeshes(BodyStyle style, Shape s, bool driverOnRight)
    {
        var k = new Shell(style, s, driverOnRight);
        AddNose(k);
        AddEngineBay(k);
        AddCabinFloor(k);
        AddWindscreenAndRoof(k);
        switch (s.Rear)
        {
            case Rear.Boot: AddBootRear(k); break;
            case Rear.Hatch: AddHatchRear(k); break;
            default: AddBedRear(k); break;
        }
        AddArchLiners(k);
        AddBumpersGrilleAndLamps(k);
        AddWheelHousings(k);
        AddInterior(k);
        var livery = style == BodyStyle.Taxi ? TaxiSign(k) : null;
        if (style == BodyStyle.Suv) AddRoofRails(k);
        var plate = new MeshBuilder().Label(Vector3.Zero, new Vector2(0.46f, 0.11f), White).Build("Number Plate");
        var fdl = BuildDoor(s, false, true);
        var fdr = BuildDoor(s, true, true);
        DoorMeshes? rdl = null, rdr = null;
        if (s.RearDoors) { rdl = BuildDoor(s, false, false); rdr = BuildDoor(s, true, false); }
        var hood = HoodMesh(k);
        var (trunkPanel, trunkGlass, trunkTrim) = s.Rear switch
        {
            Rear.Boot => BootLid(k),
            Rear.Hatch => Tailgate(k),
            _ => BedGate(k),
        };
        return new Meshes
        {
            Body = k.Body.Build(style + " Body"),
            Trim = k.Trim.Build(style + " Trim"),
            Glass = k.Glass.Build(style + " Glass"),
            Lights = k.Lights.Build(style + " Lights"),
            Interior = k.Inside.Build(style + " Interior"),
            Plate = plate,
            Hood = hood.Build(style + " Hood"),
            TrunkPanel = trunkPanel.Build(style + " Trunk"),
            TrunkGlass = trunkGlass?.Build(style + " Trunk Glass"),
            TrunkTrim = trunkTrim?.Build(style + " Trunk Trim"),
            Extra = livery,
            Wheel = new MeshBuilder().Wheel(Vector3.Zero, s.WheelRadius, 0.24f, P.Tyre, P.Rim, 18).Build("Wheel"),
            SteeringWheel = SteeringWheelMesh(),
            FrontDoorLeft = fdl,
            FrontDoorRight = fdr,
            RearDoorLeft = rdl,
            RearDoorRight = rdr,
        };
    }

    /// <summary>Solid below the engine bay, the fenders and the front panel up to the hood line, and the firewall.</summary>
    static void AddNose(Shell k)
    {
        var s = k.S;
        float hw = k.Hw, noseZ = k.NoseZ, bay = k.Bay, wall = Shell.Wall;
        Func<float, float> hoodLine = z => Lerp(s.NoseTop, s.Belt, Math.Clamp((z - noseZ) / (s.Cowl - noseZ), 0f, 1f));
        Func<float, float> noseTop = z => (z < noseZ + 0.12f ? Lerp(hoodLine(noseZ) - 0.1f, hoodLine(noseZ + 0.12f),
            (z - noseZ) / 0.12f) : hoodLine(z)) - 0.02f;
        Func<float, float> noseBottom = z => z < noseZ + 0.15f ? Lerp(s.Sill + 0.1f, Underside(s, noseZ + 0.15f), (z - noseZ) / 0.15f) : Underside(s, z);
        Band(k.Body, s, -hw, hw, noseZ, s.Cowl, z => MathF.Min(noseTop(z), bay), noseBottom, extraCut: noseZ + 0.12f);
        Band(k.Body, s, hw - wall, hw, noseZ, s.Cowl, noseTop, z => bay - 0.01f, extraCut: noseZ + 0.12f);
        Band(k.Body, s, -hw, -hw + wall, noseZ, s.Cowl, noseTop, z => bay - 0.01f, extraCut: noseZ + 0.12f);
        Band(k.Body, s, -hw + wall, hw - wall, noseZ, noseZ + 0.14f, noseTop, z => bay - 0.01f, extraCut: noseZ + 0.12f);
        k.Body.Box(new Vector3(0, (bay + s.Belt) / 2f, s.Cowl - 0.03f), new Vector3(s.Width - 2 * wall, s.Belt - bay, 0.06f), White);
    }

    /// <summary>What shows under the raised hood: engine block and cover, battery, washer bottle, radiator.</summary>
    static void AddEngineBay(Shell k)
    {
        var s = k.S;
        float hw = k.Hw, bay = k.Bay;
        float bayMid = (k.NoseZ + 0.14f + s.Cowl) / 2f;
        float bayLen = s.Cowl - k.NoseZ - 0.3f;
        k.Trim.Box(new Vector3(-hw * 0.15f, bay + 0.12f, bayMid), new Vector3(s.Width * 0.42f, 0.24f, bayLen * 0.55f), P.Engine);
        k.Trim.Box(new Vector3(-hw * 0.15f, bay + 0.26f, bayMid), new Vector3(s.Width * 0.32f, 0.05f, bayLen * 0.4f), new Color(0.55f, 0.12f, 0.1f));
        k.Trim.Box(new Vector3(hw * 0.62f, bay + 0.09f, bayMid - bayLen * 0.25f), new Vector3(0.2f, 0.18f, 0.16f), new Color(0.12f, 0.12f, 0.13f));
        k.Trim.Cylinder(new Vector3(-hw * 0.62f, bay + 0.1f, bayMid + bayLen * 0.2f), 0.07f, 0.2f, 10, new Color(0.2f, 0.45f, 0.8f));
        k.Trim.Box(new Vector3(0, bay + 0.14f, k.NoseZ + 0.24f), new Vector3(s.Width * 0.7f, 0.26f, 0.05f), new Color(0.22f, 0.22f, 0.24f));
    }

    /// <summary>The cabin floor and the sills under the door openings.</summary>
    static void AddCabinFloor(Shell k)
    {
        var s = k.S;
        float hw = k.Hw;
        Band(k.Body, s, -hw, hw, s.Cowl, k.CabinEnd, z => s.FloorTop);
        Band(k.Body, s, hw - 0.08f, hw, s.Cowl, k.DoorEnd + 0.02f, z => s.Sill + 0.06f);
        Band(k.Body, s, -hw, -hw + 0.08f, s.Cowl, k.DoorEnd + 0.02f, z => s.Sill + 0.06f);
    }

    /// <summary>Windscreen pillars, the roof, the windscreen and its wipers.</summary>
    static void AddWindscreenAndRoof(Shell k)
    {
        var s = k.S;
        float hw = k.Hw;
        float rw = s.Width - 0.1f;
        foreach (var side in new[] { -1f, 1f })
        {
            float x = side * (hw - 0.07f);
            k.Body.Bar(new Vector3(x, s.Belt, s.Cowl + 0.03f), new Vector3(x, s.Roof - 0.04f, s.RoofFront + 0.03f), 0.08f, White);
        }
        var roofProfile = new[]
        {
            new Vector2(s.RoofFront - 0.02f, s.Roof - 0.06f), new Vector2(s.RoofRear + 0.02f, s.Roof - 0.06f),
            new Vector2(s.RoofRear - 0.04f, s.Roof), new Vector2(s.RoofFront + 0.06f, s.Roof),
        };
        k.Body.ExtrudeProfile(new Vector3(0, 0, 0), roofProfile, rw + 0.04f, 0.03f, White);
        k.Glass.Quad(new Vector3(-hw + 0.1f, s.Belt, s.Cowl + 0.02f), new Vector3(hw - 0.1f, s.Belt, s.Cowl + 0.02f),
            new Vector3(hw - 0.1f, s.Roof - 0.05f, s.RoofFront + 0.02f), new Vector3(-hw + 0.1f, s.Roof - 0.05f, s.RoofFront + 0.02f), White);
        k.Trim.Bar(new Vector3(-0.55f, s.Belt + 0.03f, s.Cowl + 0.06f), new Vector3(-0.05f, s.Belt + 0.05f, s.Cowl + 0.03f), 0.025f, P.Rubber);
        k.Trim.Bar(new Vector3(0.1f, s.Belt + 0.03f, s.Cowl + 0.06f), new Vector3(0.6f, s.Belt + 0.05f, s.Cowl + 0.03f), 0.025f, P.Rubber);
    }

    /// <summary>Saloon rear: C-pillars and rear window, the bulkhead behind the back seat, the boot tub and its lining.</summary>
    static void AddBootRear(Shell k)
    {
        var s = k.S;
        float hw = k.Hw, hl = k.Hl, wall = Shell.Wall;
        float bootZ = s.RoofRear + 0.5f;
        foreach (var side in new[] { -1f, 1f })
        {
            float x = side * (hw - 0.1f);
            var p = new[] { new Vector2(s.RearDoorEnd, s.Belt), new Vector2(bootZ, s.TailTop), new Vector2(s.RoofRear, s.Roof - 0.04f),
                new Vector2(s.RoofRear + 0.04f, s.Roof - 0.05f) };
            k.Body.ExtrudeProfile(new Vector3(x, 0, 0), p, 0.12f, 0.02f, White);
        }
        k.Glass.Quad(new Vector3(hw - 0.14f, s.TailTop, bootZ - 0.02f), new Vector3(-hw + 0.14f, s.TailTop, bootZ - 0.02f),
            new Vector3(-hw + 0.14f, s.Roof - 0.05f, s.RoofRear), new Vector3(hw - 0.14f, s.Roof - 0.05f, s.RoofRear), White);
        // Parcel shelf / bulkhead between the back seat and the boot; the shelf reaches back to the rear window, so
        // the boot is shut off from the cabin.
        k.Body.Box(new Vector3(0, (s.FloorTop + s.TailTop) / 2f, s.RearDoorEnd + 0.03f), new Vector3(s.Width - 0.2f, s.TailTop - s.FloorTop, 0.06f),
            White);
        k.Inside.Box(new Vector3(0, s.TailTop - 0.015f, (s.RearDoorEnd + bootZ) / 2f), new Vector3(s.Width - 0.2f, 0.03f, bootZ - s.RearDoorEnd),
            new Color(0.18f, 0.18f, 0.2f));
        Func<float, float> tail = z => z > hl - 0.12f ? Lerp(s.TailTop, s.TailTop - 0.1f, (z - (hl - 0.12f)) / 0.12f) : s.TailTop;
        Band(k.Body, s, hw - wall, hw, s.RearDoorEnd, hl, tail, extraCut: hl - 0.12f);
        Band(k.Body, s, -hw, -hw + wall, s.RearDoorEnd, hl, tail, extraCut: hl - 0.12f);
        Band(k.Body, s, -hw + wall, hw - wall, hl - 0.12f, hl, tail, extraCut: hl - 0.12f);
        Band(k.Body, s, -hw + wall, hw - wall, s.RearDoorEnd, hl - 0.12f, z => s.FloorTop + 0.08f);
        k.Inside.Box(new Vector3(0, s.FloorTop + 0.09f, (s.RearDoorEnd + hl) / 2f), new Vector3(s.Width - 2 * wall - 0.02f, 0.02f,
            hl - s.RearDoorEnd - 0.2f), new Color(0.18f, 0.18f, 0.2f));
    }

    /// <summary>
    /// Hatchback, SUV and van rear: side panels behind the doors up to the belt (the van's up to the roof), quarter
    /// windows and sloping rear pillars, the sill under the tailgate and the raised load floor.
    /// </summary>
    static void AddHatchRear(Shell k)
    {
        var s = k.S;
        float hw = k.Hw, hl = k.Hl, wall = Shell.Wall, doorEnd = k.DoorEnd;
        float backZ = hl - 0.06f;
        bool van = k.Style == BodyStyle.Van;
        foreach (var side in new[] { -1f, 1f })
        {
            float x0 = side > 0 ? hw - wall : -hw, x1 = side > 0 ? hw : -hw + wall;
            Band(k.Body, s, x0, x1, doorEnd, backZ, z => van ? s.Roof - 0.03f : s.Belt);
            if (van) continue;
            float x = side * (hw - wall / 2f);
            k.Body.Bar(new Vector3(x, s.Belt, backZ - 0.04f), new Vector3(x, s.Roof - 0.04f, s.RoofRear + 0.02f), 0.1f, White);
            k.Body.Bar(new Vector3(x, s.Roof - 0.05f, doorEnd), new Vector3(x, s.Roof - 0.05f, s.RoofRear + 0.02f), 0.1f, White);
            float qz0 = doorEnd + 0.03f, qz1 = backZ - 0.1f, qt = MathF.Max(qz0 + 0.02f, s.RoofRear - 0.04f);
            if (qz1 - qz0 > 0.2f)
            {
                float gx = side * (hw - 0.01f);
                k.Glass.OutwardQuad(new Vector3(gx, s.Belt, qz0), new Vector3(gx, s.Belt, qz1), new Vector3(gx, s.Roof - 0.08f, qt), new Vector3(gx,
                    s.Roof - 0.08f, qz0), new Vector3(side, 0, 0), White);
            }
        }
        Band(k.Body, s, -hw + wall, hw - wall, backZ - 0.1f, hl, z => s.FloorTop + 0.08f);
        k.Inside.Box(new Vector3(0, s.FloorTop + 0.05f, (RearSeatZ(s) + hl) / 2f + 0.2f), new Vector3(s.Width - 2 * wall - 0.02f, 0.1f,
            hl - RearSeatZ(s) - 0.5f), new Color(0.18f, 0.18f, 0.2f));
    }

    /// <summary>Pickup rear: the cab's back wall with its window, then the bed with its liner and rails.</summary>
    static void AddBedRear(Shell k)
    {
        var s = k.S;
        float hw = k.Hw, hl = k.Hl, wall = Shell.Wall, doorEnd = k.DoorEnd;
        float cabBack = s.RoofRear + 0.06f;
        k.Body.Box(new Vector3(0, (s.FloorTop + s.Roof) / 2f, cabBack - 0.03f), new Vector3(s.Width - 0.1f, s.Roof - s.FloorTop, 0.08f), White);
        k.Glass.Quad(new Vector3(hw - 0.3f, s.Belt + 0.08f, cabBack + 0.015f), new Vector3(-hw + 0.3f, s.Belt + 0.08f, cabBack + 0.015f),
            new Vector3(-hw + 0.3f, s.Roof - 0.12f, cabBack + 0.015f), new Vector3(hw - 0.3f, s.Roof - 0.12f, cabBack + 0.015f), White);
        foreach (var side in new[] { -1f, 1f })
        {
            float x = side * (hw - 0.06f);
            k.Body.Bar(new Vector3(x, s.Belt, cabBack - 0.04f), new Vector3(x, s.Roof - 0.04f, cabBack - 0.06f), 0.1f, White);
        }
        float bedZ0 = cabBack + 0.06f, bedFloor = s.FloorTop + 0.28f;
        Band(k.Body, s, hw - wall, hw, doorEnd, bedZ0, z => s.Belt);
        Band(k.Body, s, -hw, -hw + wall, doorEnd, bedZ0, z => s.Belt);
        Band(k.Body, s, -hw, hw, s.RoofRear + 0.1f, hl, z => bedFloor);
        Band(k.Body, s, hw - 0.08f, hw, bedZ0, hl, z => s.TailTop, z => bedFloor - 0.01f);
        Band(k.Body, s, -hw, -hw + 0.08f, bedZ0, hl, z => s.TailTop, z => bedFloor - 0.01f);
        k.Body.Box(new Vector3(0, (bedFloor + s.TailTop) / 2f, bedZ0 + 0.04f), new Vector3(s.Width - 0.16f, s.TailTop - bedFloor, 0.08f), White);
        k.Inside.Box(new Vector3(0, bedFloor + 0.01f, (bedZ0 + hl) / 2f), new Vector3(s.Width - 0.18f, 0.02f, hl - bedZ0 - 0.1f), new Color(0.15f, 0.15f,
            0.16f));
        for (int i = -2; i <= 2; i++)
            k.Inside.Box(new Vector3(i * 0.3f, bedFloor + 0.03f, (bedZ0 + hl) / 2f), new Vector3(0.05f, 0.025f, hl - bedZ0 - 0.15f), new Color(0.2f, 0.2f,
                0.21f));
        k.Trim.Box(new Vector3(hw - 0.04f, s.TailTop + 0.015f, (bedZ0 + hl) / 2f), new Vector3(0.1f, 0.03f, hl - bedZ0), P.Plastic);
        k.Trim.Box(new Vector3(-hw + 0.04f, s.TailTop + 0.015f, (bedZ0 + hl) / 2f), new Vector3(0.1f, 0.03f, hl - bedZ0), P.Plastic);
    }

    /// <summary>Dark liners inside the four wheel arches.</summary>
    static void AddArchLiners(Shell k)
    {
        var s = k.S;
        foreach (var side in new[] { -1f, 1f })
        {
            foreach (var axle in new[] { s.FrontAxle, s.RearAxle })
            {
                k.Trim.Push(Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(side * (k.Hw - 0.2f), s.WheelRadius, axle));
                k.Trim.Cylinder(Vector3.Zero, s.WheelRadius + 0.06f, 0.3f, 14, new Color(0.06f, 0.06f, 0.07f), caps: false);
                k.Trim.Pop();
            }
        }
    }

    /// <summary>Both bumpers, the grille with its bars, headlamps, indicators and tail lamps.</summary>
    static void AddBumpersGrilleAndLamps(Shell k)
    {
        var s = k.S;
        float hw = k.Hw, hl = k.Hl;
        float bumpY = s.Sill + 0.16f;
        k.Trim.ChamferBox(new Vector3(0, bumpY, -hl - 0.02f), new Vector3(s.Width + 0.04f, 0.2f, 0.14f), 0.04f, P.Plastic);
        k.Trim.ChamferBox(new Vector3(0, bumpY, hl + 0.02f), new Vector3(s.Width + 0.04f, 0.2f, 0.14f), 0.04f, P.Plastic);
        float grilleY = (bumpY + 0.1f + s.NoseTop - 0.08f) / 2f;
        float grilleH = MathF.Max(0.08f, s.NoseTop - 0.1f - (bumpY + 0.1f));
        k.Trim.Box(new Vector3(0, grilleY, -hl - 0.005f), new Vector3(s.Width * 0.42f, grilleH, 0.02f), new Color(0.07f, 0.07f, 0.08f));
        for (int i = 0; i < 3; i++)
            k.Trim.Box(new Vector3(0, grilleY - grilleH * 0.3f + i * grilleH * 0.3f, -hl - 0.018f), new Vector3(s.Width * 0.42f, 0.015f, 0.01f), P.Chrome);
        float lampY = s.NoseTop - 0.11f;
        foreach (var side in new[] { -1f, 1f })
        {
            k.Lights.ChamferBox(new Vector3(side * (hw - 0.24f), lampY, -hl - 0.005f), new Vector3(0.32f, 0.11f, 0.03f), 0.012f, P.Headlight);
            k.Lights.Box(new Vector3(side * (hw - 0.06f), lampY, -hl + 0.03f), new Vector3(0.03f, 0.08f, 0.1f), P.Indicator);
            float tailY = s.Rear == Rear.Boot ? s.TailTop - 0.1f : s.Rear == Rear.Bed ? s.TailTop - 0.14f : s.Belt - 0.02f;
            float tailZ = hl + 0.005f;
            if (s.Rear == Rear.Hatch)
                k.Lights.Box(new Vector3(side * (hw - 0.07f), tailY, tailZ - 0.02f), new Vector3(0.1f, 0.3f, 0.06f), P.TailLight);
            else
                k.Lights.ChamferBox(new Vector3(side * (hw - 0.22f), tailY, tailZ), new Vector3(0.3f, 0.12f, 0.03f), 0.012f, P.TailLight);
        }
    }

    /// <summary>Wheel housings where the rear wheels rise above the boot or cargo floor (not in a pickup's bed).</summary>
    static void AddWheelHousings(Shell k)
    {
        var s = k.S;
        if (s.Rear == Rear.Bed) return;
        float archR = s.WheelRadius + 0.07f;
        foreach (var side in new[] { -1f, 1f })
            k.Inside.ChamferBox(new Vector3(side * (k.Hw - Shell.Wall - 0.12f), (s.FloorTop + 2f * s.WheelRadius + 0.08f) / 2f, s.RearAxle),
                new Vector3(0.26f, 2f * s.WheelRadius + 0.08f - s.FloorTop, 2f * archR), 0.04f, new Color(0.18f, 0.18f, 0.2f));
    }

    /// <summary>Dashboard, front seats, the back bench (none in a pickup or van), the van's bulkhead and the steering column.</summary>
    static void AddInterior(Shell k)
    {
        var s = k.S;
        float dashZ = s.Cowl + 0.2f;
        k.Inside.ChamferBox(new Vector3(0, s.Belt - 0.1f, dashZ), new Vector3(s.Width - 0.2f, 0.22f, 0.36f), 0.05f, P.Dash);
        foreach (var x in new[] { k.DriverX, -k.DriverX })
            Seat(k.Inside, new Vector3(x, s.FloorTop, s.SeatZ));
        if (s.Rear != Rear.Bed && k.Style != BodyStyle.Van)
        {
            float rz = RearSeatZ(s);
            k.Inside.ChamferBox(new Vector3(0, s.FloorTop + 0.12f, rz), new Vector3(s.Width - 0.3f, 0.2f, 0.5f), 0.05f, P.Seat);
            k.Inside.ChamferBox(new Vector3(0, s.FloorTop + 0.45f, rz + 0.3f), new Vector3(s.Width - 0.3f, 0.55f, 0.14f), 0.05f, P.Seat);
        }
        if (k.Style == BodyStyle.Van)
            k.Inside.Box(new Vector3(0, (s.FloorTop + s.Roof) / 2f, s.SeatZ + 0.45f), new Vector3(s.Width - 0.2f, s.Roof - s.FloorTop - 0.1f, 0.05f),
                new Color(0.3f, 0.3f, 0.32f));
        k.Inside.Rod(new Vector3(k.DriverX, s.Belt - 0.12f, dashZ + 0.1f), new Vector3(k.DriverX, s.FloorTop + 0.56f, s.SeatZ - 0.42f), 0.03f, 6, P.Dash);
    }

    /// <summary>The taxi's roof sign and chequered side band (its own mesh), and the sign's lit lettering panel.</summary>
    static Mesh TaxiSign(Shell k)
    {
        var s = k.S;
        float roofMidZ = (s.RoofFront + s.RoofRear) / 2f;
        var sign = new MeshBuilder();
        sign.ChamferBox(new Vector3(0, s.Roof + 0.09f, roofMidZ), new Vector3(0.62f, 0.16f, 0.24f), 0.03f, new Color(0.98f, 0.96f, 0.85f));
        sign.Box(new Vector3(0, s.Roof + 0.005f, roofMidZ), new Vector3(0.5f, 0.02f, 0.16f), P.Plastic);
        for (int i = 0; i < 14; i++)
            foreach (var side in new[] { -1f, 1f })
            {
                float z = s.Cowl + 0.05f + i * 0.14f;
                var colour = i % 2 == 0 ? new Color(0.08f, 0.08f, 0.08f) : new Color(0.95f, 0.95f, 0.92f);
                sign.Box(new Vector3(side * (k.Hw + 0.002f), s.Belt - 0.06f, z + 0.07f), new Vector3(0.004f, 0.06f, 0.14f), colour);
            }
        k.Lights.Box(new Vector3(0, s.Roof + 0.1f, roofMidZ - 0.121f), new Vector3(0.5f, 0.08f, 0.004f), new Color(1f, 0.85f, 0.3f));
        return sign.Build("Taxi Sign");
    }

    /// <summary>The SUV's roof rails.</summary>
    static void AddRoofRails(Shell k)
    {
        var s = k.S;
        foreach (var side in new[] { -1f, 1f })
            k.Trim.Box(new Vector3(side * (k.Hw - 0.18f), s.Roof + 0.04f, (s.RoofFront + s.RoofRear) / 2f), new Vector3(0.04f, 0.04f,
                s.RoofRear - s.RoofFront - 0.2f), P.Chrome);
    }

    /// <summary>A thin, slightly crowned panel from the hinge forward to the nose.</summary>
    static MeshBuilder HoodMesh(Shell k)
    {
        var s = k.S;
        var hood = new MeshBuilder();
        float hoodLen = s.Cowl - k.NoseZ - 0.02f;
        float drop = s.Belt - s.NoseTop;
        var hp = new[] { new Vector2(-hoodLen, -drop - 0.04f), new Vector2(0, -0.04f), new Vector2(0, 0.0f), new Vector2(-hoodLen + 0.06f, -drop + 0.01f) };
        hood.ExtrudeProfile(Vector3.Zero, hp, s.Width - 0.04f, 0.04f, White);
        return hood;
    }

    /// <summary>The saloon's boot lid reaching back from its hinge, with a chrome strip.</summary>
    static (MeshBuilder Panel, MeshBuilder? Glass, MeshBuilder? Trim) BootLid(Shell k)
    {
        var s = k.S;
        var panel = new MeshBuilder();
        float len = k.Hl - (s.RoofRear + 0.5f) - 0.01f;
        var p = new[] { new Vector2(0, -0.04f), new Vector2(len, -0.08f), new Vector2(len, -0.03f), new Vector2(0, 0.005f) };
        panel.ExtrudeProfile(Vector3.Zero, p, s.Width - 0.24f, 0.03f, White);
        var trim = new MeshBuilder();
        trim.Box(new Vector3(0, -0.08f, len - 0.01f), new Vector3(0.5f, 0.04f, 0.02f), P.Chrome);
        return (panel, null, trim);
    }

    /// <summary>The tailgate hanging from the roof edge down the back to the bumper, glass in its upper half.</summary>
    static (MeshBuilder Panel, MeshBuilder? Glass, MeshBuilder? Trim) Tailgate(Shell k)
    {
        var s = k.S;
        var panel = new MeshBuilder();
        float h = s.Roof - 0.02f - (s.FloorTop + 0.08f);
        float back = k.Hl - 0.04f - s.RoofRear;
        float glassBottom = s.Belt - (s.Roof - 0.02f) + 0.02f;
        float gw = s.Width - 0.2f;
        panel.ExtrudeProfile(Vector3.Zero, new[] { new Vector2(back - 0.05f, glassBottom), new Vector2(back, glassBottom), new Vector2(back, -h),
            new Vector2(back - 0.06f, -h) }, gw, 0.03f, White);
        panel.Bar(new Vector3(-gw / 2f, -0.02f, 0.01f), new Vector3(gw / 2f, -0.02f, 0.01f), 0.06f, White);
        foreach (var side in new[] { -1f, 1f })
            panel.Bar(new Vector3(side * (gw / 2f - 0.03f), -0.02f, 0.01f), new Vector3(side * (gw / 2f - 0.03f), glassBottom, back - 0.025f), 0.06f,
                White);
        var glass = new MeshBuilder();
        glass.OutwardQuad(new Vector3(-gw / 2f + 0.05f, -0.05f, 0.03f), new Vector3(gw / 2f - 0.05f, -0.05f, 0.03f),
            new Vector3(gw / 2f - 0.05f, glassBottom, back - 0.02f), new Vector3(-gw / 2f + 0.05f, glassBottom, back - 0.02f), new Vector3(0, 0.3f, 1f),
                White);
        var trim = new MeshBuilder();
        trim.Box(new Vector3(0, glassBottom - 0.12f, back + 0.005f), new Vector3(0.4f, 0.05f, 0.02f), P.Chrome);
        trim.Box(new Vector3(0, -0.02f, back * 0.5f + 0.05f), new Vector3(0.5f, 0.05f, 0.05f), P.TailLight);
        return (panel, glass, trim);
    }

    /// <summary>The pickup's bed gate standing up from its hinge at the bed floor, with a handle.</summary>
    static (MeshBuilder Panel, MeshBuilder? Glass, MeshBuilder? Trim) BedGate(Shell k)
    {
        var s = k.S;
        var panel = new MeshBuilder();
        float h = s.TailTop - (s.FloorTop + 0.28f);
        panel.ChamferBox(new Vector3(0, h / 2f, 0), new Vector3(s.Width - 0.18f, h, 0.07f), 0.02f, White);
        var trim = new MeshBuilder();
        trim.Box(new Vector3(0, h * 0.7f, 0.04f), new Vector3(0.3f, 0.06f, 0.02f), P.Plastic);
        return (panel, null, trim);
    }

    static Mesh SteeringWheelMesh()
    {
        var sw = new MeshBuilder();
        sw.Torus(Vector3.Zero, 0.17f, 0.018f, 20, 6, P.Dash);
        sw.Cylinder(Vector3.Zero, 0.05f, 0.05f, 10, P.Plastic);
        sw.Bar(new Vector3(-0.16f, 0, 0), new Vector3(0.16f, 0, 0), 0.03f, P.Dash);
        sw.Bar(new Vector3(0, 0, 0), new Vector3(0, 0, 0.16f), 0.03f, P.Dash);
        return sw.Build("Steering Wheel");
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
