using System.Numerics;
using Kiln;
using Kiln.Animation;
using Kiln.Paths;
using Kiln.Physics;
using Kiln.Rendering;
using Tarn.Content.Props;
using Tarn.Gameplay;

namespace Tarn.Content.GamePlay;

/// <summary>
/// Vehicle templates of the checkpoint: a body of <see cref="VehicleFactory"/> with the game's components wired
/// on: doors, hood and trunk that open (<see cref="CarInteract"/> with a hinge animator and a collider), turning
/// wheels (<see cref="CarControllerNew"/>), steering-wheel hand targets (<see cref="SteeringPos"/>), a load space
/// tagged "Car Inside", a seated traveller, cargo drawn from a seeded random source, and the path mover.
/// Vehicles face -Z; the driver sits on the right, the inspector's side.
/// </summary>
public static class Vehicles
{
    /// <summary>The templates, one body style and paint each.</summary>
    public static readonly VehicleLook[] Fleet =
    {
        new(BodyStyle.Sedan, VehicleLook.Paints[0], "KL 4821", DriverOnRight: true),
        new(BodyStyle.Hatchback, VehicleLook.Paints[1], "BW 1207", DriverOnRight: true),
        new(BodyStyle.Suv, VehicleLook.Paints[3], "DM 5530", DriverOnRight: true),
        new(BodyStyle.Pickup, VehicleLook.Paints[6], "FH 7712", DriverOnRight: true),
        new(BodyStyle.Van, VehicleLook.Paints[2], "EL 0319", DriverOnRight: true),
        new(BodyStyle.Taxi, VehicleLook.TaxiYellow, "TX 2468", DriverOnRight: true),
    };

    /// <summary>Mover speed of the vehicles, in units per second.</summary>
    public const float DriveSpeed = 6f;

    /// <summary>Templates for the scene; each instance draws its own traveller and cargo from <paramref name="cargo"/>.</summary>
    public static Template[] Templates(CargoDealer cargo) =>
        Fleet.Select(look => new Template(look.Style.ToString(), () => Build(look, cargo))).ToArray();

    public static SceneObject Build(VehicleLook look, CargoDealer cargo)
    {
        var v = VehicleFactory.Build(look);
        var root = v.Root;

        // Solid sides and ends for the player to walk against: thin, at the body's edges, and low enough that
        // the look ray reaches the seats, the load space and the engine bay over them.
        var shell = new SceneObject("BodyCollider", root);
        var c = v.BodyBoxCenter;
        var size = v.BodyBoxSize;
        float bottom = c.Y - size.Y / 2f;
        float sideTop = bottom + size.Y * 0.26f, endTop = bottom + size.Y * 0.25f;
        foreach (float s in new[] { -1f, 1f })
        {
            Solid(shell, new Vector3(s * (size.X / 2f - 0.04f), (bottom + sideTop) / 2f, c.Z), new Vector3(0.08f, sideTop - bottom, size.Z - 0.3f));
            Solid(shell, new Vector3(0, (bottom + endTop) / 2f, c.Z + s * (size.Z / 2f - 0.05f)), new Vector3(size.X - 0.1f, endTop - bottom, 0.1f));
        }

        // A closed load space is closed to the look ray from the sides too: its side panels stand up to the load
        // space's top, so what lies inside is taken through the open trunk, not through the bodywork. A pickup's
        // bed is open to the sky. A boot is also shut off from the cabin by its parcel shelf.
        if (look.Style != BodyStyle.Pickup)
        {
            var l = v.LoadSpace.LocalPosition;
            var ls = v.LoadSpaceSize;
            // A van's cargo area has no side windows: its sides are closed up to near the roof.
            float loadTop = look.Style == BodyStyle.Van ? c.Y + size.Y / 2f - 0.15f : l.Y + ls.Y / 2f;
            foreach (float s in new[] { -1f, 1f })
                Solid(shell, new Vector3(s * (size.X / 2f - 0.04f), (sideTop + loadTop) / 2f, l.Z), new Vector3(0.08f, loadTop - sideTop, ls.Z + 0.1f));
            if (look.Style is BodyStyle.Sedan or BodyStyle.Taxi)
                Solid(shell, new Vector3(0, l.Y, l.Z - ls.Z / 2f - 0.05f), new Vector3(ls.X, ls.Y + 0.1f, 0.06f));
        }

        // The wings beside the engine bay reach up to the skirt of the hood's collider, so the bay is reached by
        // opening the hood (the skirt swings up with it).
        {
            var hood = v.Hood;
            var panel = hood.GetComponent<MeshVisual>()!.Mesh!;
            float top = hood.LocalPosition.Y - HoodSkirt - 0.03f, front = hood.LocalPosition.Z + panel.BoundsMin.Z, back = hood.LocalPosition.Z;
            foreach (float s in new[] { -1f, 1f })
                Solid(shell, new Vector3(s * (size.X / 2f - 0.04f), (sideTop + top) / 2f, (front + back) / 2f), new Vector3(0.08f, top - sideTop,
                    back - front));
        }

        // Doors, hood and trunk: each the game's part with a hinge animator and a collider around its panel.
        foreach (var hinge in v.Hinged)
        {
            var part = hinge.Part;
            var panel = part.GetComponent<MeshVisual>()!.Mesh!;
            var min = panel.BoundsMin - new Vector3(0.02f);
            var max = panel.BoundsMax + new Vector3(0.02f);
            // A door's collider ends at its window, so that the traveller is seen (and picked) through the glass.
            var glass = part.Find("Glass")?.GetComponent<MeshVisual>()?.Mesh;
            if (glass != null && v.Doors.Contains(part)) max.Y = MathF.Min(max.Y, glass.BoundsMin.Y);
            if (part == v.Hood) min.Y -= HoodSkirt;
            // A boot lid's collider hangs down inside the back panel too, so that a shut boot cannot be reached
            // into from behind over the bumper's collider; it swings up with the lid.
            if (part == v.Trunk && look.Style is BodyStyle.Sedan or BodyStyle.Taxi) min.Y -= BootSkirt;
            var box = part.AddComponent<BoxShape>();
            box.Center = (min + max) / 2f;
            box.Size = Vector3.Max(max - min, new Vector3(0.1f));
            part.AddComponent<ClipAnimator>().Graph = GamePlayAnims.Hinge(part.Name, "Open", "", Vector3.Zero, hinge.OpenEuler);
            part.AddComponent<CarInteract>();
        }

        // Parts in the order an inspector walks round from the console: the hood, the near (right) side, the
        // trunk, then round the back to the far side. Moving an object to its parent's end keeps its pose.
        foreach (var part in new[] { v.DoorFrontRight, v.DoorRearRight, v.Trunk, v.DoorFrontLeft, v.DoorRearLeft })
        {
            if (part == null) continue;
            var top = part.Parent == root ? part : part.Parent!;
            top.SetParent(null, keepWorldPose: false);
            top.SetParent(root, keepWorldPose: false);
        }

        // The load space.
        v.LoadSpace.Tag = "Car Inside";
        var load = v.LoadSpace.AddComponent<BoxShape>();
        load.Size = v.LoadSpaceSize;
        load.IsTrigger = true;

        var wheels = root.AddComponent<CarControllerNew>();
        wheels.LeftTyres = v.LeftWheels;
        wheels.RightTyres = v.RightWheels;

        var steering = root.AddComponent<SteeringPos>();
        steering.LeftHand = v.LeftHandTarget;
        steering.RightHand = v.RightHandTarget;

        Travellers.Build(v, cargo);
        cargo.Load(v);

        // Small, inside and underneath parts (trim, tyres) cast no shadow: they cost a draw each in the shadow pass
        // and the body's shadow covers theirs.
        // The far detail level's parts ("TyreFar", "HipsFar") go by the name of the part they stand in for.
        foreach (var r in root.GetComponentsInChildren<MeshVisual>(includeInactive: true))
        {
            var part = r.Object.Name.EndsWith("Far", StringComparison.Ordinal) ? r.Object.Name[..^3] : r.Object.Name;
            if (part is "Interior" or "PlateFront" or "PlateRear" or "SteeringWheel" or "Lights" or "Livery" or "Trim" or "Tyre"
                || r.Object.GetComponent<PickableItem>() != null
                || (r.Object.GetComponentInParent<PersonController>() != null && part is not ("Hips" or "Spine" or "LeftUpperLeg" or "RightUpperLeg")))
                r.CastShadows = false;
        }

        var mover = root.AddComponent<PathMover>();
        mover.Speed = DriveSpeed;
        mover.MoveToPath = true;
        mover.TurnSpeed = 180f;
        return root;
    }

    /// <summary>How far the hood's collider reaches down below its panel, closing the gap above the wings.</summary>
    const float HoodSkirt = 0.18f;
    const float BootSkirt = 0.36f;

    static void Solid(SceneObject o, Vector3 center, Vector3 size)
    {
        var box = o.AddComponent<BoxShape>();
        box.Center = center;
        box.Size = size;
    }
}
