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
/// The traveller at the wheel: the rigged figure of <see cref="TravellerFactory"/> with the components that walk
/// it through the checkpoint (<see cref="PersonController"/>), keep its hands on the wheel or in cuffs and turn
/// its head to the inspector (<see cref="IKHandler"/>), and give it the scanner look (<see cref="MaterialController"/>).
/// Its root is a direct child of the vehicle, at the vehicle's driver seat, in the seated pose.
/// </summary>
public static class Travellers
{
    /// <summary>Walking speed along the scanner and jail paths, in units per second.</summary>
    public const float WalkSpeed = 1.8f;

    static Material? _scannerBody, _scannerObject;

    public static Material ScannerBody => _scannerBody ??= new Material("Scanner Body")
    {
        Shading = ShadingModel.SeeThroughGlow,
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

    static Travellers() => EngineReset.Register(() => _scannerBody = _scannerObject = null);

    static TravellerLook PickLook(GameRandom rnd) => new(
        TravellerLook.SkinTones[rnd.Range(0, TravellerLook.SkinTones.Length)],
        TravellerLook.ShirtColours[rnd.Range(0, TravellerLook.ShirtColours.Length)],
        TravellerLook.TrouserColours[rnd.Range(0, TravellerLook.TrouserColours.Length)],
        TravellerLook.HairColours[rnd.Range(0, TravellerLook.HairColours.Length)],
        (HairStyle)rnd.Range(0, 4));

    /// <summary>Seats a new traveller in <paramref name="vehicle"/>; its looks and hidden cargo come from <paramref name="cargo"/>.</summary>
    public static SceneObject Build(VehicleParts vehicle, CargoDealer cargo)
    {
        var t = TravellerFactory.Build(PickLook(cargo.Random), vehicle.Root);
        var root = t.Root;
        root.LocalPosition = vehicle.DriverSeat.LocalPosition;
        root.LocalRotation = vehicle.DriverSeat.LocalRotation;
        root.Tag = "Person";
        TravellerFactory.ApplySeatedPose(root);

        // Cuffed hands go in front of the belly, the chain of the cuffs running from the left wrist to the right.
        var arrest = root.AddComponent<ArrestPos>();
        arrest.JailLeft = PropKit.Empty(t.Spine, "JailLeft", new Vector3(-0.14f, 0.06f, -0.3f), new Vector3(90f, 0, 0));
        arrest.JailRight = PropKit.Empty(t.Spine, "JailRight", new Vector3(0.14f, 0.06f, -0.3f), new Vector3(90f, 0, 0));
        arrest.HandCuffs = t.Handcuffs;

        // The look ray and the scanner see the body: the seated upper body, and most of the standing figure.
        var collider = root.AddComponent<CapsuleShape>();
        collider.Center = new Vector3(0, 0.9f, 0);
        collider.Radius = 0.26f;
        collider.Height = 1.2f;
        root.AddComponent<PhysicsBody>().IsKinematic = true;

        var animator = root.AddComponent<ClipAnimator>();
        animator.Graph = GamePlayAnims.Traveller();
        animator.Rig = HumanoidRig.FindByNames(root);
        animator.RootMotion = true;

        var mover = root.AddComponent<PathMover>();
        mover.Speed = WalkSpeed;
        mover.MoveToPath = true;
        mover.TurnSpeed = 540f;

        var looks = root.AddComponent<MaterialController>();
        looks.BodyRenderer = t.BodyRenderers[0];
        looks.BodyPartRenderers = t.BodyRenderers.Skip(1).ToArray();
        looks.BodyScannerMaterial = ScannerBody;
        looks.ObjectScannerMaterial = ScannerObject;
        looks.ObjectRenderer = cargo.HiddenItem(t);

        root.AddComponent<IKHandler>();
        root.AddComponent<PersonController>();
        return root;
    }
}
