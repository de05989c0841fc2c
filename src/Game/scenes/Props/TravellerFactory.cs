using System.Numerics;
using Kiln;
using Kiln.Rendering;

namespace Tarn.Content.Props;

public enum HairStyle { Short, Long, Bald, Cap }

/// <summary>Skin, clothing and hair of a traveller.</summary>
public sealed record TravellerLook(Color Skin, Color Shirt, Color Trousers, Color Hair, HairStyle Cut = HairStyle.Short, Color? Shoes = null)
{
    public static readonly Color[] SkinTones =
    {
        new(0.96f, 0.8f, 0.69f), new(0.9f, 0.7f, 0.55f), new(0.78f, 0.57f, 0.42f),
        new(0.62f, 0.43f, 0.3f), new(0.45f, 0.3f, 0.2f), new(0.32f, 0.21f, 0.15f),
    };

    public static readonly Color[] ShirtColours =
    {
        new(0.2f, 0.4f, 0.72f), new(0.75f, 0.2f, 0.18f), new(0.26f, 0.55f, 0.36f), new(0.92f, 0.9f, 0.85f),
        new(0.85f, 0.62f, 0.2f), new(0.45f, 0.3f, 0.55f), new(0.3f, 0.3f, 0.33f), new(0.9f, 0.5f, 0.55f),
    };

    public static readonly Color[] TrouserColours =
    {
        new(0.18f, 0.22f, 0.35f), new(0.25f, 0.25f, 0.27f), new(0.5f, 0.42f, 0.3f), new(0.12f, 0.12f, 0.13f), new(0.35f, 0.4f, 0.3f),
    };

    public static readonly Color[] HairColours =
    {
        new(0.12f, 0.09f, 0.07f), new(0.32f, 0.2f, 0.1f), new(0.7f, 0.55f, 0.3f), new(0.55f, 0.55f, 0.55f), new(0.5f, 0.2f, 0.1f),
    };

    /// <summary>A look picked deterministically from <paramref name="seed"/>.</summary>
    public static TravellerLook FromSeed(int seed)
    {
        var r = new Random(seed);
        var hair = (HairStyle)r.Next(0, 4);
        return new TravellerLook(SkinTones[r.Next(SkinTones.Length)], ShirtColours[r.Next(ShirtColours.Length)], TrouserColours[r.Next(TrouserColours.Length)],
            HairColours[r.Next(HairColours.Length)], hair);
    }
}

/// <summary>The parts of a built traveller, by reference.</summary>
public sealed class TravellerParts
{
    public required SceneObject Root { get; init; }
    public required SceneObject Hips { get; init; }
    public required SceneObject Spine { get; init; }
    public required SceneObject Head { get; init; }
    public required SceneObject LeftUpperArm { get; init; }
    public required SceneObject LeftForearm { get; init; }
    public required SceneObject LeftHand { get; init; }
    public required SceneObject RightUpperArm { get; init; }
    public required SceneObject RightForearm { get; init; }
    public required SceneObject RightHand { get; init; }
    public required SceneObject LeftUpperLeg { get; init; }
    public required SceneObject LeftLowerLeg { get; init; }
    public required SceneObject LeftFoot { get; init; }
    public required SceneObject RightUpperLeg { get; init; }
    public required SceneObject RightLowerLeg { get; init; }
    public required SceneObject RightFoot { get; init; }
    /// <summary>The handcuffs (hidden until shown).</summary>
    public required SceneObject Handcuffs { get; init; }
    /// <summary>The material every body renderer shares.</summary>
    public required Material BodyMaterial { get; init; }
    /// <summary>Every renderer of the body (not the handcuffs or a carried object).</summary>
    public required IReadOnlyList<MeshVisual> BodyRenderers { get; init; }
}

/// <summary>
/// Builds a low-poly humanoid traveller, about 1.72 m tall, with its root on the ground between the feet,
/// facing -Z. Bones are plain child objects with their pivots at the joints, in the rest pose standing with the
/// arms hanging slightly out and the elbows a little bent:
/// <list type="table">
/// <item><term>Hips</term><description>pelvis, (0, 0.92, 0) above the root.</description></item>
/// <item><term>Hips/Spine</term><description>lower back, 0.1 above the hips; the torso reaches 0.5 up.</description></item>
/// <item><term>Spine/Head</term><description>neck base, 0.5 above the spine; the head's forward is -Z.</description></item>
/// <item><term>Spine/LeftUpperArm → LeftForearm → LeftHand</term><description>shoulder at (-0.2, 0.44) on the spine, elbow 0.28 and wrist 0.25 further down the
/// arm; the hand reaches 0.09 beyond the wrist. Right side mirrored on +X.</description></item>
/// <item><term>Hips/LeftUpperLeg → LeftLowerLeg → LeftFoot</term><description>hip joint at (-0.1, -0.02), knee 0.44 and ankle 0.42 below it. Right side
/// mirrored.</description></item>
/// <item><term>LeftHand/Handcuffs</term><description>two cuffs and a chain, inactive until shown (jail).</description></item>
/// </list>
/// These are the bone names the engine's humanoid rig looks for. <see cref="ApplySeatedPose"/> sits the traveller
/// with the hips <see cref="SeatedHipHeight"/> above the root (the root goes on a vehicle's "DriverSeat").
/// A hidden object carried on the body is added with CargoFactory.AddHiddenObject.
/// </summary>
public static class TravellerFactory
{
    /// <summary>Height of the hips above the root in the seated pose.</summary>
    public const float SeatedHipHeight = 0.34f;
    public const float HipHeight = 0.92f;
    public const float UpperArmLength = 0.28f;
    public const float ForearmLength = 0.25f;

    // Every traveller can look different, so the cache keeps only the looks made last: a long run of shifts would
    // otherwise keep the meshes of every traveller that ever came through. Travellers still standing keep theirs.
    const int CachedLooks = 48;
    static readonly Dictionary<TravellerLook, BodyMeshes> Cache = new();
    static readonly Queue<TravellerLook> CacheOrder = new();
    static Mesh? _cuffs;

    static TravellerFactory() => EngineReset.Register(ClearCaches);

    static void ClearCaches() { Cache.Clear(); CacheOrder.Clear(); _cuffs = null; }

    sealed class BodyMeshes
    {
        public required Mesh Pelvis, Torso, Head, UpperArm, Forearm, HandL, HandR, UpperLeg, LowerLeg, Foot;
        /// <summary>The same parts with fewer sides and no small details, for travellers far off.</summary>
        public required BodyMeshes? Far;
    }

    /// <summary>
    /// Up to this distance (metres, at the preset's detail scale) a traveller is drawn in full; beyond it with the
    /// plainer parts (no face details, buttons or joint spheres, limbs of five sides), switched with the detail
    /// levels' hysteresis.
    /// </summary>
    public const float DetailUpTo = 18f;

    public static TravellerParts Build(TravellerLook look, SceneObject? parent = null, string name = "Traveller")
    {
        var m = MeshesFor(look);
        var mat = new Material(name + " Body") { Color = Color.White, Smoothness = 0.15f };
        var f = m.Far!;
        var near = new List<MeshVisual>();
        var far = new List<MeshVisual>();
        var root = new SceneObject(name, parent);
        // Each bone draws its part, and a child "<bone>Far" the plainer part for the far detail level.
        SceneObject Bone(string n, SceneObject p, Vector3 pos, Mesh mesh, Mesh farMesh, Vector3? euler = null)
        {
            var o = PropKit.Empty(p, n, pos, euler);
            near.Add(PropKit.Draw(o, mesh, mat));
            far.Add(PropKit.Draw(PropKit.Empty(o, n + "Far", Vector3.Zero), farMesh, mat));
            return o;
        }

        var hips = Bone("Hips", root, new Vector3(0, HipHeight, 0), m.Pelvis, f.Pelvis);
        var spine = Bone("Spine", hips, new Vector3(0, 0.1f, 0), m.Torso, f.Torso);
        var head = Bone("Head", spine, new Vector3(0, 0.5f, 0), m.Head, f.Head);
        var lua = Bone("LeftUpperArm", spine, new Vector3(-0.2f, 0.44f, 0), m.UpperArm, f.UpperArm, Standing["LeftUpperArm"]);
        var lfa = Bone("LeftForearm", lua, new Vector3(0, -UpperArmLength, 0), m.Forearm, f.Forearm, Standing["LeftForearm"]);
        var lh = Bone("LeftHand", lfa, new Vector3(0, -ForearmLength, 0), m.HandL, f.HandL);
        var rua = Bone("RightUpperArm", spine, new Vector3(0.2f, 0.44f, 0), m.UpperArm, f.UpperArm, Standing["RightUpperArm"]);
        var rfa = Bone("RightForearm", rua, new Vector3(0, -UpperArmLength, 0), m.Forearm, f.Forearm, Standing["RightForearm"]);
        var rh = Bone("RightHand", rfa, new Vector3(0, -ForearmLength, 0), m.HandR, f.HandR);
        var lul = Bone("LeftUpperLeg", hips, new Vector3(-0.1f, -0.02f, 0), m.UpperLeg, f.UpperLeg);
        var lll = Bone("LeftLowerLeg", lul, new Vector3(0, -0.44f, 0), m.LowerLeg, f.LowerLeg);
        var lf = Bone("LeftFoot", lll, new Vector3(0, -0.42f, 0), m.Foot, f.Foot);
        var rul = Bone("RightUpperLeg", hips, new Vector3(0.1f, -0.02f, 0), m.UpperLeg, f.UpperLeg);
        var rll = Bone("RightLowerLeg", rul, new Vector3(0, -0.44f, 0), m.LowerLeg, f.LowerLeg);
        var rf = Bone("RightFoot", rll, new Vector3(0, -0.42f, 0), m.Foot, f.Foot);
        var levels = root.AddComponent<DetailLevels>();
        levels.AddLevel(DetailUpTo, near.ToArray());
        levels.AddLevel(float.PositiveInfinity, far.ToArray());
        var renderers = near.Concat(far).ToList();

        var cuffs = PropKit.Part(lh, "Handcuffs", new Vector3(0, 0.02f, 0), CuffsMesh(), PropKit.Metal);
        cuffs.SetActive(false);

        return new TravellerParts
        {
            Root = root, Hips = hips, Spine = spine, Head = head,
            LeftUpperArm = lua, LeftForearm = lfa, LeftHand = lh,
            RightUpperArm = rua, RightForearm = rfa, RightHand = rh,
            LeftUpperLeg = lul, LeftLowerLeg = lll, LeftFoot = lf,
            RightUpperLeg = rul, RightLowerLeg = rll, RightFoot = rf,
            Handcuffs = cuffs, BodyMaterial = mat, BodyRenderers = renderers,
        };
    }

    /// <summary>A bone's path below the traveller's root ("Hips/Spine/LeftUpperArm"), for animation clips.</summary>
    public static string BonePath(string bone)
    {
        var parts = new List<string>();
        for (string? b = bone; b != null; b = ParentBone(b)) parts.Insert(0, b);
        return string.Join("/", parts);
    }

    static string? ParentBone(string bone) => bone switch
    {
        "Hips" => null,
        "Spine" or "LeftUpperLeg" or "RightUpperLeg" => "Hips",
        "Head" or "LeftUpperArm" or "RightUpperArm" => "Spine",
        "LeftForearm" => "LeftUpperArm",
        "RightForearm" => "RightUpperArm",
        "LeftHand" => "LeftForearm",
        "RightHand" => "RightForearm",
        "LeftLowerLeg" => "LeftUpperLeg",
        "RightLowerLeg" => "RightUpperLeg",
        "LeftFoot" => "LeftLowerLeg",
        "RightFoot" => "RightLowerLeg",
        _ => "Hips",
    };

    /// <summary>Every posed bone, parents first.</summary>
    public static readonly string[] Bones =
    {
        "Hips", "Spine", "Head", "LeftUpperArm", "LeftForearm", "LeftHand", "RightUpperArm", "RightForearm", "RightHand",
        "LeftUpperLeg", "LeftLowerLeg", "LeftFoot", "RightUpperLeg", "RightLowerLeg", "RightFoot",
    };

    /// <summary>A pose: the hips' height above the root and each bone's local rotation (Euler degrees).</summary>
    public sealed record BodyPose(float HipHeight, IReadOnlyDictionary<string, Vector3> Rotations)
    {
        public Vector3 this[string bone] => Rotations.TryGetValue(bone, out var e) ? e : Vector3.Zero;
    }

    /// <summary>The standing rest pose the traveller is built in: arms hanging slightly out, elbows a little bent.</summary>
    public static BodyPose Standing { get; } = new(HipHeight, new Dictionary<string, Vector3>
    {
        ["LeftUpperArm"] = new(0, 0, -6f), ["RightUpperArm"] = new(0, 0, 6f),
        ["LeftForearm"] = new(10f, 0, 0), ["RightForearm"] = new(10f, 0, 0),
    });

    /// <summary>Seated with the knees up and the arms forward (the hands reach a steering wheel in front of the chest).</summary>
    public static BodyPose Seated { get; } = new(SeatedHipHeight, new Dictionary<string, Vector3>
    {
        ["Spine"] = new(-8f, 0, 0), ["Head"] = new(6f, 0, 0),
        ["LeftUpperLeg"] = new(100f, 0, -4f), ["RightUpperLeg"] = new(100f, 0, 4f),
        ["LeftLowerLeg"] = new(-72f, 0, 0), ["RightLowerLeg"] = new(-72f, 0, 0),
        ["LeftFoot"] = new(-20f, 0, 0), ["RightFoot"] = new(-20f, 0, 0),
        ["LeftUpperArm"] = new(45f, 0, -10f), ["RightUpperArm"] = new(45f, 0, 10f),
        ["LeftForearm"] = new(30f, 0, 0), ["RightForearm"] = new(30f, 0, 0),
    });

    /// <summary>Standing with both arms raised forward to hold bars in front of the face.</summary>
    public static BodyPose Jail { get; } = new(HipHeight, new Dictionary<string, Vector3>
    {
        ["LeftUpperArm"] = new(70f, 0, -12f), ["RightUpperArm"] = new(70f, 0, 12f),
        ["LeftForearm"] = new(40f, 0, 0), ["RightForearm"] = new(40f, 0, 0),
    });

    public static void ApplyStandingPose(SceneObject root) => ApplyPose(root, Standing);

    public static void ApplySeatedPose(SceneObject root) => ApplyPose(root, Seated);

    public static void ApplyJailPose(SceneObject root) => ApplyPose(root, Jail);

    public static void ApplyPose(SceneObject root, BodyPose pose)
    {
        Set(root, "Hips", new Vector3(0, pose.HipHeight, 0), pose["Hips"]);
        foreach (var bone in Bones)
            if (bone != "Hips") Rot(root, bone, pose[bone]);
    }

    static void Set(SceneObject root, string bone, Vector3 pos, Vector3 euler)
    {
        var b = root.Find(bone);
        if (b == null) { Log.Warning($"Traveller '{root.Name}' has no bone '{bone}'; pose left as it was."); return; }
        b.LocalPosition = pos;
        b.LocalRotation = Euler.FromDegrees(euler);
    }

    static void Rot(SceneObject root, string bone, Vector3 euler)
    {
        var b = root.Find(bone);
        if (b == null) { Log.Warning($"Traveller '{root.Name}' has no bone '{bone}'; pose left as it was."); return; }
        b.LocalRotation = Euler.FromDegrees(euler);
    }

    static BodyMeshes MeshesFor(TravellerLook look)
    {
        if (Cache.TryGetValue(look, out var m)) return m;
        var skin = look.Skin;
        var shirt = look.Shirt;
        var trousers = look.Trousers;
        var shoes = look.Shoes ?? new Color(0.15f, 0.12f, 0.1f);
        var belt = new Color(0.2f, 0.15f, 0.1f);

        var pelvis = new MeshBuilder();
        pelvis.ChamferBox(new Vector3(0, -0.02f, 0), new Vector3(0.33f, 0.2f, 0.2f), 0.05f, trousers);
        pelvis.Box(new Vector3(0, 0.08f, 0), new Vector3(0.34f, 0.04f, 0.21f), belt);
        pelvis.Box(new Vector3(0, 0.08f, -0.106f), new Vector3(0.06f, 0.035f, 0.01f), new Color(0.8f, 0.7f, 0.3f));

        var torso = new MeshBuilder();
        torso.TaperedBox(new Vector3(0, 0.22f, 0), new Vector3(0.34f, 0.44f, 0.2f), new Vector2(-0.03f, -0.01f), 0f, shirt);
        torso.ChamferBox(new Vector3(0, 0.45f, 0), new Vector3(0.42f, 0.06f, 0.22f), 0.03f, shirt);
        torso.Box(new Vector3(0, 0.47f, -0.085f), new Vector3(0.14f, 0.04f, 0.06f), shirt * 0.85f);
        // Collar and buttons.
        torso.TaperedBox(new Vector3(0, 0.41f, -0.1f), new Vector3(0.12f, 0.08f, 0.02f), new Vector2(0.04f, 0), 0f, shirt * 0.8f);
        for (int i = 0; i < 3; i++) torso.Box(new Vector3(0, 0.32f - i * 0.1f, -0.102f), new Vector3(0.015f, 0.015f, 0.005f), shirt * 0.6f);

        var head = new MeshBuilder();
        head.Cylinder(new Vector3(0, 0.04f, 0), 0.05f, 0.1f, 8, skin);
        head.Sphere(new Vector3(0, 0.18f, 0), 0.11f, 10, 8, skin, new Vector3(0.92f, 1.08f, 1f));
        head.Box(new Vector3(0, 0.17f, -0.11f), new Vector3(0.03f, 0.05f, 0.04f), skin * 0.92f);               // nose
        head.Box(new Vector3(-0.04f, 0.21f, -0.095f), new Vector3(0.025f, 0.02f, 0.01f), new Color(0.1f, 0.1f, 0.12f)); // eyes
        head.Box(new Vector3(0.04f, 0.21f, -0.095f), new Vector3(0.025f, 0.02f, 0.01f), new Color(0.1f, 0.1f, 0.12f));
        head.Box(new Vector3(-0.04f, 0.24f, -0.097f), new Vector3(0.035f, 0.008f, 0.008f), look.Hair * 0.9f);        // brows
        head.Box(new Vector3(0.04f, 0.24f, -0.097f), new Vector3(0.035f, 0.008f, 0.008f), look.Hair * 0.9f);
        head.Box(new Vector3(0, 0.115f, -0.092f), new Vector3(0.05f, 0.01f, 0.01f), skin * 0.7f);               // mouth
        head.Box(new Vector3(-0.1f, 0.18f, 0), new Vector3(0.02f, 0.05f, 0.035f), skin * 0.95f);                // ears
        head.Box(new Vector3(0.1f, 0.18f, 0), new Vector3(0.02f, 0.05f, 0.035f), skin * 0.95f);
        Hair(head, look, far: false);

        var upperArm = new MeshBuilder();
        upperArm.Sphere(Vector3.Zero, 0.06f, 8, 5, shirt);
        upperArm.Frustum(new Vector3(0, -UpperArmLength / 2f, 0), 0.045f, 0.055f, UpperArmLength, 8, shirt);
        var forearm = new MeshBuilder();
        forearm.Sphere(Vector3.Zero, 0.046f, 8, 5, shirt);
        forearm.Frustum(new Vector3(0, -0.06f, 0), 0.046f, 0.047f, 0.12f, 8, shirt);
        forearm.Frustum(new Vector3(0, -0.06f - ForearmLength * 0.35f, 0), 0.035f, 0.042f, ForearmLength * 0.5f, 8, skin);

        Mesh Hand(float side, string n)
        {
            var h = new MeshBuilder();
            h.ChamferBox(new Vector3(0, -0.045f, 0), new Vector3(0.045f, 0.09f, 0.08f), 0.015f, skin);
            h.ChamferBox(new Vector3(side * 0.02f, -0.03f, -0.045f), new Vector3(0.02f, 0.06f, 0.02f), 0.008f, skin);
            return h.Build(n);
        }

        var upperLeg = new MeshBuilder();
        upperLeg.Frustum(new Vector3(0, -0.22f, 0), 0.06f, 0.08f, 0.44f, 8, trousers);
        var lowerLeg = new MeshBuilder();
        lowerLeg.Sphere(Vector3.Zero, 0.062f, 8, 5, trousers);
        lowerLeg.Frustum(new Vector3(0, -0.2f, 0), 0.045f, 0.06f, 0.4f, 8, trousers);
        var foot = new MeshBuilder();
        foot.ChamferBox(new Vector3(0, -0.035f, -0.05f), new Vector3(0.1f, 0.07f, 0.26f), 0.025f, shoes);
        foot.Box(new Vector3(0, -0.066f, -0.05f), new Vector3(0.105f, 0.012f, 0.265f), new Color(0.85f, 0.85f, 0.82f));

        m = new BodyMeshes
        {
            Pelvis = pelvis.Build("Traveller Pelvis"), Torso = torso.Build("Traveller Torso"), Head = head.Build("Traveller Head"),
            UpperArm = upperArm.Build("Traveller Upper Arm"), Forearm = forearm.Build("Traveller Forearm"),
            HandL = Hand(1f, "Traveller Left Hand"), HandR = Hand(-1f, "Traveller Right Hand"),
            UpperLeg = upperLeg.Build("Traveller Upper Leg"), LowerLeg = lowerLeg.Build("Traveller Lower Leg"), Foot = foot.Build("Traveller Foot"),
            Far = FarMeshes(look, shoes, belt),
        };
        Cache[look] = m;
        CacheOrder.Enqueue(look);
        while (Cache.Count > CachedLooks) Cache.Remove(CacheOrder.Dequeue());
        return m;
    }

    /// <summary>
    /// The parts as seen from afar: the same sizes and colours, limbs of five sides, a coarse head keeping the eyes
    /// and the hair, plain boxes for the hands and feet.
    /// </summary>
    static BodyMeshes FarMeshes(TravellerLook look, Color shoes, Color belt)
    {
        const int Sides = 5;
        var skin = look.Skin;
        var shirt = look.Shirt;
        var trousers = look.Trousers;

        var pelvis = new MeshBuilder();
        pelvis.Box(new Vector3(0, -0.02f, 0), new Vector3(0.33f, 0.2f, 0.2f), trousers);
        pelvis.Box(new Vector3(0, 0.08f, 0), new Vector3(0.34f, 0.04f, 0.21f), belt);

        var torso = new MeshBuilder();
        torso.TaperedBox(new Vector3(0, 0.22f, 0), new Vector3(0.34f, 0.44f, 0.2f), new Vector2(-0.03f, -0.01f), 0f, shirt);
        torso.Box(new Vector3(0, 0.45f, 0), new Vector3(0.42f, 0.06f, 0.22f), shirt);

        var head = new MeshBuilder();
        head.Cylinder(new Vector3(0, 0.04f, 0), 0.05f, 0.1f, Sides, skin, caps: false);
        head.Sphere(new Vector3(0, 0.18f, 0), 0.11f, 6, 4, skin, new Vector3(0.92f, 1.08f, 1f));
        head.Box(new Vector3(0, 0.21f, -0.095f), new Vector3(0.105f, 0.02f, 0.01f), new Color(0.1f, 0.1f, 0.12f)); // eyes
        Hair(head, look, far: true);

        var upperArm = new MeshBuilder();
        upperArm.Frustum(new Vector3(0, -UpperArmLength / 2f + 0.03f, 0), 0.045f, 0.055f, UpperArmLength + 0.06f, Sides, shirt);
        var forearm = new MeshBuilder();
        forearm.Frustum(new Vector3(0, -0.05f, 0), 0.046f, 0.047f, 0.14f, Sides, shirt);
        forearm.Frustum(new Vector3(0, -0.06f - ForearmLength * 0.35f, 0), 0.035f, 0.042f, ForearmLength * 0.5f, Sides, skin, caps: false);
        var hand = new MeshBuilder().Box(new Vector3(0, -0.045f, 0), new Vector3(0.045f, 0.09f, 0.08f), skin).Build("Traveller Hand Far");

        var upperLeg = new MeshBuilder();
        upperLeg.Frustum(new Vector3(0, -0.22f, 0), 0.06f, 0.08f, 0.44f, Sides, trousers);
        var lowerLeg = new MeshBuilder();
        lowerLeg.Frustum(new Vector3(0, -0.19f, 0), 0.045f, 0.062f, 0.42f, Sides, trousers);
        var foot = new MeshBuilder();
        foot.Box(new Vector3(0, -0.035f, -0.05f), new Vector3(0.1f, 0.07f, 0.26f), shoes);
        foot.Box(new Vector3(0, -0.066f, -0.05f), new Vector3(0.105f, 0.012f, 0.265f), new Color(0.85f, 0.85f, 0.82f));

        return new BodyMeshes
        {
            Pelvis = pelvis.Build("Traveller Pelvis Far"), Torso = torso.Build("Traveller Torso Far"), Head = head.Build("Traveller Head Far"),
            UpperArm = upperArm.Build("Traveller Upper Arm Far"), Forearm = forearm.Build("Traveller Forearm Far"), HandL = hand, HandR = hand,
            UpperLeg = upperLeg.Build("Traveller Upper Leg Far"), LowerLeg = lowerLeg.Build("Traveller Lower Leg Far"), Foot = foot.Build("Traveller Foot Far"),
            Far = null,
        };
    }

    /// <summary>The hair (or cap) on the head; far off with fewer sides and a plain box for long hair's back.</summary>
    static void Hair(MeshBuilder head, TravellerLook look, bool far)
    {
        int segments = far ? 6 : 10, rings = far ? 3 : 6;
        switch (look.Cut)
        {
            case HairStyle.Short:
                head.Sphere(new Vector3(0, 0.22f, 0.012f), 0.112f, segments, rings, look.Hair, new Vector3(0.95f, 0.8f, 1f));
                break;
            case HairStyle.Long:
                head.Sphere(new Vector3(0, 0.22f, 0.015f), 0.115f, segments, rings, look.Hair, new Vector3(0.98f, 0.85f, 1f));
                if (far) head.Box(new Vector3(0, 0.12f, 0.07f), new Vector3(0.22f, 0.24f, 0.06f), look.Hair);
                else head.ChamferBox(new Vector3(0, 0.12f, 0.07f), new Vector3(0.22f, 0.24f, 0.06f), 0.03f, look.Hair);
                break;
            case HairStyle.Cap:
                head.Sphere(new Vector3(0, 0.24f, 0.005f), 0.113f, segments, far ? 3 : 5, look.Shirt * 0.7f, new Vector3(0.95f, 0.65f, 1f));
                head.Box(new Vector3(0, 0.245f, -0.13f), new Vector3(0.18f, 0.015f, 0.1f), look.Shirt * 0.7f);
                break;
        }
    }

    static Mesh CuffsMesh()
    {
        if (_cuffs != null) return _cuffs;
        var b = new MeshBuilder();
        var steel = new Color(0.78f, 0.8f, 0.84f);
        b.Torus(Vector3.Zero, 0.05f, 0.012f, 14, 5, steel);
        for (int i = 0; i < 5; i++)
            b.Push(new Vector3(0.07f + i * 0.035f, 0, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitX, i % 2 == 0 ? 0f : MathF.PI / 2f))
             .Torus(Vector3.Zero, 0.016f, 0.005f, 8, 4, steel).Pop();
        b.Torus(new Vector3(0.28f, 0, 0), 0.05f, 0.012f, 14, 5, steel);
        return _cuffs = b.Build("Handcuffs");
    }
}
