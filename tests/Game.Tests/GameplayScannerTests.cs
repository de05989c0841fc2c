/*
 * Checks the traveller's trip to the scanner and back in two settings. The full-scene tests mostly
 * start from SendToScanner, which calls a vehicle, aims the look ray at its driver, presses the
 * button and returns a Trip of references; they then run the world until the walk ends and call
 * GoToCar or GoToJail. The theory about the wrong vehicle presses the button itself, because there
 * the press must change nothing. The last two tests use a world made with build: false and a
 * traveller assembled by MakeTraveller, so the material switch and the trigger are checked without
 * the walk.
 */
using System.Numerics;
using Kiln;
using Kiln.Animation;
using Kiln.Physics;
using Kiln.Rendering;
using Tarn.Gameplay;
using static Tarn.Game.Tests.GameplayRigs;

namespace Tarn.Game.Tests;

/// <summary>The traveller's trip through the body scanner: the scanner look, the pose at the scanner, the seat on return and the arrest.</summary>
public class GameplayScannerTests
{
    /// <summary>
    /// The absolute value is needed because q and -q are the same rotation. For unit quaternions
    /// the dot is the cosine of half the angle between them, so 0.9999 lets through a difference of
    /// about 1.6 degrees.
    /// </summary>
    static bool Near(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 0.9999f;

    /// <summary>The traveller's carried object; one is slipped into the pocket when the cargo gave it none.</summary>
    static MeshVisual CarriedObject(MaterialController looks)
    {
        // An object that the cargo supplied is returned untouched; only the substitute below is
        // configured here.
        if (looks.ObjectRenderer != null) return looks.ObjectRenderer;
        var phone = new SceneObject("Phone", looks.Object) { LocalPosition = new Vector3(0.12f, 1.2f, -0.05f) };
        var r = Paint(phone, "Phone", new Color(0.2f, 0.2f, 0.22f));
        // Starts hidden, since SendToScanner asserts that the carried renderer is off before the
        // trip begins.
        r.Enabled = false;
        looks.ObjectRenderer = r;
        // The return test compares the restored material with entry 0 of this array, so the
        // substitute has to fill it too.
        looks.ObjectRealMaterials = new[] { r.Material! };
        return r;
    }

    /// <summary>
    /// Main body first, then the parts. The order matters because the material lists built from
    /// this are compared element by element with OwnBody.
    /// </summary>
    static MeshVisual[] Body(MaterialController looks) => new[] { looks.BodyRenderer! }.Concat(looks.BodyPartRenderers).ToArray();

    /// <summary>
    /// Car, person and looks are held directly because the traveller is detached from the vehicle
    /// during the trip and could no longer be found through it. Door and Anim are looked up again
    /// at each use.
    /// </summary>
    sealed class Trip
    {
        public required GameplayWorld World;
        public required SceneObject Car;
        public required PersonController Person;
        public required MaterialController Looks;
        public required MeshVisual Carried;
        public required Material[] OwnBody;
        public required CameraRaycast Ray;
        public Tarn_GameController Gc => World.Controller;
        public ClipAnimator Door => Gc.ScannerDoor!;
        public ClipAnimator Anim => Person.Anim!;
    }

    /// <summary>Calls a vehicle and sends its traveller to the scanner the way the player does: look at the driver and press.</summary>
    static Trip SendToScanner(GameplayWorld w)
    {
        var car = CallVehicle(w);
        var person = car.GetComponentInChildren<PersonController>()!;
        var looks = person.materialController!;
        var carried = CarriedObject(looks);
        // The materials must be read before the press; taken later, they could already be the
        // scanner ones and the comparisons would prove nothing.
        var own = Body(looks).Select(r => r.Material!).ToArray();
        var ray = SceneDirectory.FindComponent<CameraRaycast>()!;
        Assert.False(carried.Enabled);

        AimSceneRay(ray, person.Object);
        // The hint only changes once a physics step has cast the ray from the new eye, so the
        // world must run before the text is read.
        Look(w);
        Assert.Equal("SCAN PERSON", ray.HintText!.Text);
        ray.BtnPress();
        // Read without stepping the world: the press itself has to register the traveller as the
        // current character.
        Assert.Same(person.Object, w.Controller.CurrentChar);
        Assert.Same(person.Object, ray.Object);
        return new Trip { World = w, Car = car, Person = person, Looks = looks, Carried = carried, OwnBody = own, Ray = ray };
    }

    /// <summary>
    /// Follows the outward trip in three stages: right after the press, half a second into the
    /// walk, and after the path has ended. The scanner look must be absent in the second stage and
    /// present in the third.
    /// </summary>
    [Fact]
    public void A_traveller_at_the_scanner_faces_130_degrees_in_the_scanner_look_behind_a_closed_door()
    {
        using var w = new GameplayWorld();
        var t = SendToScanner(w);
        Assert.Equal("Untagged", t.Person.Object.Tag);
        Assert.Null(t.Person.Object.Parent);
        Assert.True(t.Door.GetBool("OpenDoor"));
        Assert.False(t.Person.IK!.Enabled);
        Assert.False(t.Anim.GetBool("Sitting"));

        // On the way the look is normal and the carried object stays invisible.
        w.RunFor(0.5);
        Assert.True(t.Person.Spline!.IsMoving);
        Assert.Equal(t.OwnBody, Body(t.Looks).Select(r => r.Material!));
        Assert.False(t.Carried.Enabled);

        Assert.True(w.RunUntil(() => !t.Person.Spline.IsMoving, 15));
        // Facing, door and materials are read a little after the path stops, so they need not be
        // settled in the very frame in which IsMoving turns false.
        w.RunFor(0.3);
        Assert.True(Near(Euler.FromDegrees(0, 130, 0), t.Person.Object.Rotation), $"facing {t.Person.Object.EulerAngles}");
        Assert.False(t.Door.GetBool("OpenDoor"));
        Assert.All(Body(t.Looks), r => Assert.Same(t.Looks.BodyScannerMaterial, r.Material));
        Assert.True(t.Carried.Enabled);
        Assert.Same(t.Looks.ObjectScannerMaterial, t.Carried.Material);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void A_traveller_allowed_back_walks_the_path_backwards_and_sits_exactly_in_the_stored_seat_pose()
    {
        using var w = new GameplayWorld();
        var t = SendToScanner(w);
        Assert.True(w.RunUntil(() => !t.Person.Spline!.IsMoving, 15));
        w.RunFor(0.5);

        // No step runs between this call and the checks below, so look, door and path direction
        // must all change inside GoToCar itself.
        w.Controller.GoToCar();
        // The scanner look goes off at departure.
        Assert.Equal(t.OwnBody, Body(t.Looks).Select(r => r.Material!));
        Assert.False(t.Carried.Enabled);
        Assert.Same(t.Looks.ObjectRealMaterials[0], t.Carried.Material);
        Assert.True(t.Door.GetBool("OpenDoor"));
        Assert.True(t.Person.Spline!.Reverse);
        Assert.Same(w.Controller.ScannerPath, t.Person.Spline.Path);

        // The tag serves as the sign of arrival: it became "Untagged" when the trip began and has
        // to be "Person" again once the traveller is back in the vehicle.
        Assert.True(w.RunUntil(() => t.Person.Object.Tag == "Person", 15));
        Assert.Same(t.Car, t.Person.Object.Parent);
        Assert.False(t.Door.GetBool("OpenDoor"));
        w.RunFor(0.3);
        // Compared in local space because the vehicle is the parent again; the stored seat pose is
        // relative to it.
        Assert.True(Vector3.Distance(t.Person.DefaultPos, t.Person.Object.LocalPosition) < 1e-4f,
            $"seated at {t.Person.Object.LocalPosition}, seat {t.Person.DefaultPos}");
        Assert.True(Near(t.Person.DefaultRot, t.Person.Object.LocalRotation));
        Assert.True(t.Anim.GetBool("Sitting"));
        Assert.Equal(0f, t.Anim.GetFloat("Speed"));
        Assert.True(t.Person.IK!.Enabled);

        // Hands on the wheel again.
        var wheel = t.Car.GetComponentInChildren<SteeringPos>()!;
        Assert.Same(wheel.LeftHand, t.Person.IK.lhandIK);
        Assert.Same(wheel.RightHand, t.Person.IK.rhandIK);
        Assert.Equal(wheel.LeftHand!.Position, t.Anim.GetGoalPosition(IkGoal.LeftHand));
        Assert.Equal(wheel.RightHand!.Position, t.Anim.GetGoalPosition(IkGoal.RightHand));
        Assert.Equal(1f, t.Anim.GetGoalPositionWeight(IkGoal.RightHand));
        var rig = t.Anim.Rig!;
        // The goal positions above only show what was requested. This measures the rig's hands
        // themselves, which must come within 0.02 of the wheel targets.
        Assert.True(Vector3.Distance(wheel.LeftHand.Position, rig.LeftHand!.Position) < 0.02f, "the left hand does not reach the wheel");
        Assert.True(Vector3.Distance(wheel.RightHand.Position, rig.RightHand!.Position) < 0.02f, "the right hand does not reach the wheel");

        // Seated travellers get no walking updates.
        t.Anim.SetFloat("Speed", 0.75f);
        t.Anim.SetFloat("Direction", -3f);
        w.RunFor(0.5);
        Assert.Equal(0.75f, t.Anim.GetFloat("Speed"));
        Assert.Equal(-3f, t.Anim.GetFloat("Direction"));
        Assert.True(Vector3.Distance(t.Person.DefaultPos, t.Person.Object.LocalPosition) < 1e-4f);

        // And the traveller can be scanned again.
        Look(w);
        Assert.Equal("SCAN PERSON", t.Ray.HintText!.Text);
    }

    [Fact]
    public void A_jailed_traveller_is_cuffed_with_the_hands_on_the_jail_targets_before_walking_off()
    {
        using var w = new GameplayWorld();
        var t = SendToScanner(w);
        var arrest = t.Person.IK!.arrestPos!;
        Assert.False(arrest.HandCuffs!.ActiveSelf);
        Assert.True(w.RunUntil(() => !t.Person.Spline!.IsMoving, 15));

        // The cuffs, hand targets, look, door and path are checked before any step, so the arrest
        // must be complete when GoToJail returns.
        w.Controller.GoToJail();
        Assert.True(arrest.HandCuffs.ActiveSelf);
        Assert.True(t.Person.IK.Enabled);
        Assert.Same(arrest.JailLeft, t.Person.IK.lhandIK);
        Assert.Same(arrest.JailRight, t.Person.IK.rhandIK);
        Assert.False(t.Looks.ScannerLookOn);
        Assert.False(t.Carried.Enabled);
        Assert.True(t.Door.GetBool("OpenDoor"));
        Assert.Same(w.Controller.JailPath, t.Person.Spline!.Path);

        // The animator's goals are filled in during a frame, so one step is needed before they can
        // be compared with the jail targets.
        w.Host.Step();
        Assert.True(Vector3.Distance(arrest.JailLeft!.Position, t.Anim.GetGoalPosition(IkGoal.LeftHand)) < 0.05f);
        Assert.True(Vector3.Distance(arrest.JailRight!.Position, t.Anim.GetGoalPosition(IkGoal.RightHand)) < 0.05f);
        Assert.Equal(1f, t.Anim.GetGoalRotationWeight(IkGoal.LeftHand));

        // The jail walk ends with the traveller being destroyed, and the door must be closed again
        // by then.
        Assert.True(w.RunUntil(() => t.Person.Object.IsDestroyed, 20));
        Assert.False(t.Door.GetBool("OpenDoor"));
    }

    [Fact]
    public void A_traveller_walking_back_to_a_vehicle_taken_away_meanwhile_leaves_instead_of_standing_in_the_road()
    {
        using var w = new GameplayWorld();
        var gc = w.Controller;
        var t = SendToScanner(w);
        Assert.True(w.RunUntil(() => !t.Person.Spline!.IsMoving, 15));
        t.Person.Spline!.Speed = 0.5f; // a slow walker, still on the way when the vehicle goes
        gc.GoToCar();
        // The clock runs out while the traveller walks back: the shift is paid and the vehicle removed.
        gc.CurrentTime = 1;
        Assert.True(w.RunUntil(() => !gc.ShiftRunning, 2));
        Assert.True(w.RunUntil(() => t.Car.IsDestroyed, 2));
        // The traveller has to outlive the vehicle here; otherwise the wait below would pass at
        // once without testing the walk's end.
        Assert.False(t.Person.Object.IsDestroyed);
        Assert.True(w.RunUntil(() => t.Person.Object.IsDestroyed, 40), "the traveller stayed behind without a vehicle");
        Assert.False(t.Door.GetBool("OpenDoor"));
        // Seated travellers of other vehicles also carry this tag but have a parent, so only a
        // parentless one counts as left behind.
        Assert.DoesNotContain(SceneDirectory.FindObjectsWithTag("Person"), o => o.GetComponent<PersonController>() != null && o.Parent == null);
        Assert.Empty(w.Errors);
    }

    [Theory]
    [InlineData("queued")]
    [InlineData("leaving")]
    public void Only_the_traveller_of_the_vehicle_waiting_at_the_checkpoint_can_be_sent_to_the_scanner(string which)
    {
        using var w = new GameplayWorld();
        var gc = w.Controller;
        SceneObject car;
        if (which == "queued")
        {
            w.RunFor(12);
            gc.StartShift();
            // Peek takes the front vehicle without removing it. NextCar was not started, so the
            // vehicle is still queued.
            car = gc.SpawnedCars.Peek();
        }
        else
        {
            car = CallVehicle(w);
            // Half a second into the accept routine the vehicle is on its way out but its
            // traveller can still be looked at.
            gc.StartRoutine(gc.AcceptCar());
            w.RunFor(0.5);
        }
        var person = car.GetComponentInChildren<PersonController>()!;
        var ray = SceneDirectory.FindComponent<CameraRaycast>()!;
        AimSceneRay(ray, person.Object);
        Look(w);
        // The hint is still offered in both cases; the refusal happens on the press, which must
        // leave character, tag, parent and door as they were.
        Assert.Equal("SCAN PERSON", ray.HintText!.Text);
        ray.BtnPress();
        Assert.Null(gc.CurrentChar);
        Assert.Equal("Person", person.Object.Tag);
        Assert.Same(car, person.Object.Parent);
        Assert.False(gc.ScannerDoor!.GetBool("OpenDoor"));
    }

    // ---------------------------------------------------------------- scanner look and trigger alone

    sealed class Traveller
    {
        public required SceneObject Root;
        public required MaterialController Looks;
        public required MeshVisual[] Body;
        public required Material[] Own;
        public required MeshVisual Carried;
        public required Material CarriedOwn;
    }

    /// <summary>
    /// Stands at z = 5, well clear of a scanner at the origin. ObjectRealMaterials is left unset,
    /// yet AssertScannerLook expects the carried object's own material back.
    /// </summary>
    static Traveller MakeTraveller(string tag)
    {
        var root = new SceneObject("Traveller") { Tag = tag, Position = new Vector3(0, 0, 5) };
        var shape = root.AddComponent<CapsuleShape>();
        shape.Center = new Vector3(0, 1, 0);
        shape.Radius = 0.3f;
        shape.Height = 1.6f;
        // Kinematic, so the tests can move the traveller by writing its position.
        root.AddComponent<PhysicsBody>().IsKinematic = true;
        var torso = Paint(new SceneObject("Torso", root), "Shirt", new Color(0.2f, 0.35f, 0.7f));
        var head = Paint(new SceneObject("Head", root), "Skin", new Color(0.96f, 0.8f, 0.66f));
        var carried = Paint(new SceneObject("Hidden Pistol", root), "Pistol", new Color(0.2f, 0.2f, 0.22f));
        var looks = root.AddComponent(new MaterialController
        {
            BodyRenderer = torso,
            BodyPartRenderers = new[] { head },
            ObjectRenderer = carried,
            BodyScannerMaterial = new Material("Scanner Body"),
            ObjectScannerMaterial = new Material("Scanner Object"),
        });
        return new Traveller
        {
            Root = root, Looks = looks, Body = new[] { torso, head }, Own = new[] { torso.Material!, head.Material! },
            Carried = carried, CarriedOwn = carried.Material!,
        };
    }

    /// <summary>
    /// Checks the whole look together: body materials, carried object's visibility and its material
    /// must agree with the flag.
    /// </summary>
    static void AssertScannerLook(Traveller t, bool on)
    {
        if (on) Assert.All(t.Body, r => Assert.Same(t.Looks.BodyScannerMaterial, r.Material));
        else Assert.Equal(t.Own, t.Body.Select(r => r.Material!));
        Assert.Equal(on, t.Carried.Enabled);
        Assert.Same(on ? t.Looks.ObjectScannerMaterial : t.CarriedOwn, t.Carried.Material);
    }

    [Fact]
    public void The_scanner_look_switches_both_ways_and_each_switch_is_idempotent()
    {
        using var w = new GameplayWorld(build: false);
        var t = MakeTraveller("Person");
        // Paint does not hide the carried object, so a frame must run before the normal look, with
        // that object invisible, can be expected.
        w.Host.Step();
        AssertScannerLook(t, false);
        t.Looks.SetOriginalMaterial();
        AssertScannerLook(t, false);
        t.Looks.SetScannerMaterial();
        // The repeated call guards against saving the scanner materials as the traveller's own,
        // which would make the later switch back fail.
        t.Looks.SetScannerMaterial();
        AssertScannerLook(t, true);
        t.Looks.SetOriginalMaterial();
        AssertScannerLook(t, false);
        t.Looks.SetOriginalMaterial();
        AssertScannerLook(t, false);
    }

    /// <summary>
    /// The tag decides whether the trigger reacts. Enter true with Exit false is the state of
    /// waiting for someone; an accepted traveller flips both, while an "Untagged" one leaves them
    /// alone even when standing inside.
    /// </summary>
    [Theory]
    [InlineData("Person", true)]
    [InlineData("Untagged", false)]
    public void The_scanner_trigger_gives_a_seated_kind_of_traveller_the_look_while_inside(string tag, bool looks)
    {
        using var w = new GameplayWorld(build: false);
        var scanner = Box("ScannerTrigger", "Untagged", new Vector3(0, 1, 0), new Vector3(1.2f, 2f, 1.2f));
        scanner.GetComponent<BoxShape>()!.IsTrigger = true;
        var trigger = scanner.AddComponent<BodyScanner>();
        var t = MakeTraveller(tag);
        w.Host.Step();

        // The box spans -0.6 to 0.6 in x and z, so the origin is inside it, while z = 5 and z = -5
        // are far outside.
        t.Root.Position = Vector3.Zero;
        w.RunFor(0.2);
        AssertScannerLook(t, looks);
        Assert.Equal(!looks, trigger.Enter);
        Assert.Equal(looks, trigger.Exit);

        t.Root.Position = new Vector3(0, 0, -5);
        w.RunFor(0.2);
        AssertScannerLook(t, false);
        Assert.True(trigger.Enter);
        Assert.False(trigger.Exit);
    }
}
