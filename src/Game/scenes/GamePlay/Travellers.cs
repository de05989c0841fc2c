using System.Numerics;
using Kiln;
using Kiln.Animation;
using Kiln.Paths;
using Kiln.Physics;
using Kiln.Rendering;
using Tarn.Gameplay;

namespace Tarn.Content;

/// <summary>
/// The traveller at the wheel: a small humanoid rig (hips, spine, head, two-bone arms, legs) with the
/// components that walk it through the checkpoint, keep its hands on the wheel or in cuffs, turn its head to
/// the inspector and give it the scanner look. Its origin is at the feet of the standing figure.
/// </summary>
public static class Travellers
{
    static readonly Color[] Skins = { new(0.96f, 0.8f, 0.66f), new(0.82f, 0.6f, 0.44f), new(0.55f, 0.37f, 0.25f), new(0.36f, 0.24f, 0.16f) };
    static readonly Color[] Shirts = { new(0.2f, 0.35f, 0.7f), new(0.7f, 0.2f, 0.2f), new(0.25f, 0.55f, 0.3f), new(0.85f, 0.65f, 0.2f), new(0.5f, 0.3f, 0.6f), new(0.9f, 0.9f, 0.88f) };
    static readonly Color[] Trousers = { new(0.15f, 0.18f, 0.28f), new(0.3f, 0.25f, 0.2f), new(0.2f, 0.2f, 0.2f), new(0.45f, 0.4f, 0.3f) };

    /// <summary>Walking speed along the scanner and jail paths, in units per second.</summary>
    public const float WalkSpeed = 1.8f;

    static Material? _scannerBody, _scannerObject;

    public static Material ScannerBody => _scannerBody ??= new Material("Scanner Body")
    {
        Shading = ShadingModel.Scanner,
        Color = new Color(0.3f, 0.85f, 1f, 0.35f),
        Emission = new Color(0.1f, 0.5f, 0.7f),
        Transparent = true,
    };

    public static Material ScannerObject => _scannerObject ??= new Material("Scanner Object")
    {
        Shading = ShadingModel.Unlit,
        Color = new Color(1f, 0.35f, 0.1f),
        Emission = new Color(1f, 0.3f, 0.05f),
    };

    internal static void ResetCache() { _scannerBody = _scannerObject = null; }

    public static SceneObject Build(SceneObject vehicle, Vector3 seat, CargoDealer cargo)
    {
        var rnd = cargo.Random;
        var skin = new Material("Skin") { Color = Skins[rnd.Range(0, Skins.Length)] };
        var shirt = new Material("Shirt") { Color = Shirts[rnd.Range(0, Shirts.Length)] };
        var legs = new Material("Trousers") { Color = Trousers[rnd.Range(0, Trousers.Length)] };
        var hair = new Color(0.12f + rnd.Value * 0.3f, 0.08f + rnd.Value * 0.15f, 0.05f);

        var root = new SceneObject("Traveller", vehicle) { LocalPosition = seat, Tag = "Person" };
        var renderers = new List<MeshVisual>();
        MeshVisual Add(SceneObject parent, string name, Vector3 pos, Mesh mesh, Material mat)
        {
            var o = SetPieces.Part(parent, name, pos, mesh, mat);
            var r = o.GetComponent<MeshVisual>()!;
            renderers.Add(r);
            return r;
        }

        var hips = new SceneObject("Hips", root) { LocalPosition = new Vector3(0, 0.95f, 0) };
        Add(hips, "Pelvis", Vector3.Zero, new MeshBuilder().Box(new Vector3(0, 0.02f, 0), new Vector3(0.36f, 0.2f, 0.22f), Color.White).Build("Pelvis"), legs);
        foreach (var side in new[] { -1f, 1f })
        {
            string s = side < 0 ? "Left" : "Right";
            var thigh = new SceneObject(s + "Thigh", hips) { LocalPosition = new Vector3(side * 0.1f, -0.05f, 0) };
            Add(thigh, "ThighMesh", Vector3.Zero, new MeshBuilder().Box(new Vector3(0, -0.22f, 0), new Vector3(0.15f, 0.44f, 0.16f), Color.White).Build("Thigh"), legs);
            var shin = new SceneObject(s + "Shin", thigh) { LocalPosition = new Vector3(0, -0.44f, 0) };
            Add(shin, "ShinMesh", Vector3.Zero, new MeshBuilder()
                .Box(new Vector3(0, -0.2f, 0), new Vector3(0.13f, 0.4f, 0.14f), Color.White)
                .Box(new Vector3(0, -0.43f, -0.05f), new Vector3(0.14f, 0.07f, 0.26f), new Color(0.15f, 0.12f, 0.1f)).Build("Shin"), legs);
        }

        var spine = new SceneObject("Spine", hips) { LocalPosition = new Vector3(0, 0.12f, 0) };
        var torso = Add(spine, "Torso", Vector3.Zero, new MeshBuilder().TaperedBox(new Vector3(0, 0.26f, 0), new Vector3(0.44f, 0.52f, 0.24f), new Vector2(-0.02f, 0.02f), 0f, Color.White).Build("Torso"), shirt);
        var head = new SceneObject("Head", spine) { LocalPosition = new Vector3(0, 0.6f, 0) };
        Add(head, "HeadMesh", Vector3.Zero, new MeshBuilder()
            .Box(new Vector3(0, -0.04f, 0), new Vector3(0.09f, 0.1f, 0.09f), Color.White)
            .Sphere(new Vector3(0, 0.1f, 0), 0.12f, 12, 8, Color.White, new Vector3(0.95f, 1.1f, 1f))
            .Sphere(new Vector3(0, 0.16f, 0.02f), 0.12f, 12, 6, hair, new Vector3(1f, 0.75f, 1f))
            .Box(new Vector3(0.04f, 0.12f, -0.11f), new Vector3(0.03f, 0.02f, 0.01f), new Color(0.1f, 0.1f, 0.1f))
            .Box(new Vector3(-0.04f, 0.12f, -0.11f), new Vector3(0.03f, 0.02f, 0.01f), new Color(0.1f, 0.1f, 0.1f))
            .Build("Head"), skin);

        foreach (var side in new[] { -1f, 1f })
        {
            string s = side < 0 ? "Left" : "Right";
            var upper = new SceneObject(s + "UpperArm", spine) { LocalPosition = new Vector3(side * 0.27f, 0.47f, 0) };
            Add(upper, "UpperMesh", Vector3.Zero, new MeshBuilder().Box(new Vector3(0, -0.14f, 0), new Vector3(0.11f, 0.3f, 0.11f), Color.White).Build("UpperArm"), shirt);
            var fore = new SceneObject(s + "Forearm", upper) { LocalPosition = new Vector3(0, -0.29f, 0) };
            Add(fore, "ForeMesh", Vector3.Zero, new MeshBuilder().Box(new Vector3(0, -0.13f, 0), new Vector3(0.09f, 0.27f, 0.09f), Color.White).Build("Forearm"), skin);
            var hand = new SceneObject(s + "Hand", fore) { LocalPosition = new Vector3(0, -0.27f, 0) };
            Add(hand, "HandMesh", Vector3.Zero, new MeshBuilder().Box(new Vector3(0, -0.05f, 0), new Vector3(0.08f, 0.1f, 0.04f), Color.White).Build("Hand"), skin);
        }

        // Handcuffs between the wrists, and where the hands go once the traveller is arrested.
        var arrest = root.AddComponent<ArrestPos>();
        arrest.JailLeft = SetPieces.Empty(spine, "JailLeft", new Vector3(-0.05f, 0.08f, -0.25f));
        arrest.JailRight = SetPieces.Empty(spine, "JailRight", new Vector3(0.05f, 0.08f, -0.25f));
        arrest.JailLeft.LocalRotation = Euler.FromDegrees(90, 0, 0);
        arrest.JailRight.LocalRotation = Euler.FromDegrees(90, 0, 0);
        var cuffs = new SceneObject("HandCuffs", spine) { LocalPosition = new Vector3(0, 0.1f, -0.27f) };
        SetPieces.Part(cuffs, "Cuffs", Vector3.Zero, new MeshBuilder()
            .Torus(new Vector3(-0.05f, 0, 0), 0.04f, 0.01f, 10, 4, new Color(0.8f, 0.82f, 0.85f))
            .Torus(new Vector3(0.05f, 0, 0), 0.04f, 0.01f, 10, 4, new Color(0.8f, 0.82f, 0.85f))
            .Box(Vector3.Zero, new Vector3(0.06f, 0.01f, 0.01f), new Color(0.8f, 0.82f, 0.85f)).Build("Cuffs"));
        arrest.HandCuffs = cuffs;

        // The look ray and the scanner see the upper body.
        var collider = root.AddComponent<CapsuleShape>();
        collider.Center = new Vector3(0, 1.25f, 0);
        collider.Radius = 0.28f;
        collider.Height = 1.0f;
        var body = root.AddComponent<PhysicsBody>();
        body.IsKinematic = true;

        var animator = root.AddComponent<ClipAnimator>();
        animator.Graph = GamePlayAnims.Traveller();
        animator.Rig = HumanoidRig.FindByNames(root);
        animator.RootMotion = true;

        var mover = root.AddComponent<PathMover>();
        mover.Speed = WalkSpeed;
        mover.MoveToPath = true;
        mover.TurnSpeed = 540f;

        var looks = root.AddComponent<MaterialController>();
        looks.BodyRenderer = torso;
        looks.BodyPartRenderers = renderers.Where(r => r != torso).ToArray();
        looks.BodyScannerMaterial = ScannerBody;
        looks.ObjectScannerMaterial = ScannerObject;
        var hidden = cargo.HiddenItem(spine);
        if (hidden != null) looks.ObjectRenderer = hidden;

        root.AddComponent<IKHandler>();
        root.AddComponent<PersonController>();
        return root;
    }
}
