/*
 * Seats a traveller with a small hand-made rig in a vehicle, steps the host, and reads back the
 * hand and look goals that end up on its ClipAnimator. Build assembles vehicle, wheel, rig, cuffs
 * and camera and returns them in a Seated; AssertHandsOn then compares goals and solved hand bones
 * with two target objects. A GameplayWorld is opened before anything is built, and at least one
 * step has to run before the handler's fields can be checked. The last test needs no rig: it
 * watches the triggers and speed of an animator driven by an AnimationController.
 */
using System.Numerics;
using Kiln;
using Kiln.Animation;
using Kiln.Rendering;
using Tarn.Gameplay;
using static Tarn.Game.Tests.GameplayRigs;

namespace Tarn.Game.Tests;

/// <summary>Hand and look goals of a traveller, and the idle animations of background characters.</summary>
public class GameplayIkTests
{
    /// <summary>
    /// Handles to the pieces of one built scene, so that a test can move the camera, switch the
    /// handler or read goals without searching for them.
    /// </summary>
    sealed class Seated
    {
        public required SceneObject Car;
        public required SceneObject Traveller;
        public required ClipAnimator Anim;
        public required IKHandler Ik;
        public required SteeringPos Wheel;
        public required ArrestPos Arrest;
        public required SceneObject Camera;
    }

    /// <summary>
    /// The offset is relative to the parent, so nested calls add up: the head ends 0.95 + 0.12 +
    /// 0.6 = 1.67 above the traveller's origin.
    /// </summary>
    static SceneObject Bone(string name, SceneObject parent, Vector3 local) => new(name, parent) { LocalPosition = local };

    /// <summary>A vehicle with a steering wheel and a traveller with a small humanoid rig in the driver's seat.</summary>
    static Seated Build(bool leftTarget = true, bool rightTarget = true)
    {
        // The camera starts almost 30 units from the traveller, far outside the look range of ten,
        // so looking begins only in a test that moves it closer.
        var camera = new SceneObject("PlayerCamera") { Position = new Vector3(30, 1.6f, 0) };
        BareController(playerCamera: camera.AddComponent<CameraView>());

        var car = new SceneObject("Car");
        var wheelObject = Bone("SteeringWheel", car, new Vector3(0.4f, 1.3f, -0.45f));
        // The tilt carries over to the grips, so the rotation check in AssertHandsOn compares
        // against a turned target and not against identity.
        wheelObject.LocalRotation = Euler.FromDegrees(-65f, 0, 0);
        var wheel = car.AddComponent(new SteeringPos
        {
            LeftHand = leftTarget ? Bone("LeftGrip", wheelObject, new Vector3(-0.16f, 0, 0)) : null,
            RightHand = rightTarget ? Bone("RightGrip", wheelObject, new Vector3(0.16f, 0, 0)) : null,
        });

        var traveller = new SceneObject("Traveller", car) { LocalPosition = new Vector3(0.4f, 0, 0) };
        var hips = Bone("Hips", traveller, new Vector3(0, 0.95f, 0));
        var spine = Bone("Spine", hips, new Vector3(0, 0.12f, 0));
        Bone("Head", spine, new Vector3(0, 0.6f, 0));
        // Each arm is 0.29 + 0.27 = 0.56 long, while the grips and the jail targets lie about 0.52
        // from their shoulders. Moving a target or shortening a bone so that the distance passes
        // 0.56 would leave the hand short of it and fail the 0.01 check.
        foreach (var (side, x) in new[] { ("Left", -0.27f), ("Right", 0.27f) })
        {
            var upper = Bone(side + "UpperArm", spine, new Vector3(x, 0.47f, 0));
            var fore = Bone(side + "Forearm", upper, new Vector3(0, -0.29f, 0));
            Bone(side + "Hand", fore, new Vector3(0, -0.27f, 0));
        }
        var arrest = traveller.AddComponent(new ArrestPos
        {
            JailLeft = Bone("JailLeft", spine, new Vector3(-0.05f, 0.1f, -0.3f)),
            JailRight = Bone("JailRight", spine, new Vector3(0.05f, 0.1f, -0.3f)),
            HandCuffs = Bone("HandCuffs", spine, new Vector3(0, 0.1f, -0.3f)),
        });
        var anim = Animator(traveller);
        // The rig is looked up by bone name, so this has to come after the loop that creates the
        // arms.
        anim.Rig = HumanoidRig.FindByNames(traveller);
        var ik = traveller.AddComponent<IKHandler>();
        return new Seated { Car = car, Traveller = traveller, Anim = anim, Ik = ik, Wheel = wheel, Arrest = arrest, Camera = camera };
    }

    /// <summary>
    /// Checks both the goals that were set and where the hand bones really ended up, since a
    /// correct goal alone does not prove that the arm was solved. A dot product above 0.9999 allows
    /// about 1.6 degrees between the rotations.
    /// </summary>
    static void AssertHandsOn(Seated s, SceneObject left, SceneObject right)
    {
        foreach (var (goal, target, bone) in new[] { (IkGoal.LeftHand, left, s.Anim.Rig!.LeftHand!), (IkGoal.RightHand, right, s.Anim.Rig!.RightHand!) })
        {
            Assert.Equal(1f, s.Anim.GetGoalPositionWeight(goal));
            Assert.Equal(1f, s.Anim.GetGoalRotationWeight(goal));
            Assert.Equal(target.Position, s.Anim.GetGoalPosition(goal));
            Assert.True(Quaternion.Dot(target.Rotation, s.Anim.GetGoalRotation(goal)) > 0.9999f);
            Assert.True(Vector3.Distance(target.Position, bone.Position) < 0.01f,
                $"the {goal} stays {Vector3.Distance(target.Position, bone.Position):0.###} from its target");
        }
    }

    /// <summary>
    /// The wheel is found and weightIK is 1 in all three rows, so only the grips decide. In the row
    /// with just a left grip, the left hand must stay free too: one missing target switches off
    /// both hands.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void A_seated_traveller_holds_the_wheel_only_when_both_hand_targets_exist(bool left, bool right)
    {
        using var w = new GameplayWorld(tutorial: true, build: false);
        var s = Build(left, right);
        w.Host.Step(3);
        Assert.Same(s.Wheel, s.Ik.steeringPos);
        Assert.Equal(1f, s.Ik.weightIK);
        if (left && right)
        {
            AssertHandsOn(s, s.Wheel.LeftHand!, s.Wheel.RightHand!);
            return;
        }
        Assert.Null(s.Ik.lhandIK);
        Assert.Equal(0f, s.Anim.GetGoalPositionWeight(IkGoal.LeftHand));
        Assert.Equal(0f, s.Anim.GetGoalPositionWeight(IkGoal.RightHand));
    }

    [Fact]
    public void Arresting_shows_the_cuffs_and_moves_both_hands_to_the_jail_targets_for_good()
    {
        using var w = new GameplayWorld(tutorial: true, build: false);
        var s = Build();
        w.Host.Step();
        // This step has to come before SetJailIK: it shows that the handler already holds the
        // arrest targets and that the cuffs are hidden, so their appearance below is due to the
        // call.
        Assert.Same(s.Arrest, s.Ik.arrestPos);
        Assert.False(s.Arrest.HandCuffs!.ActiveSelf);
        s.Ik.SetJailIK();
        Assert.True(s.Arrest.HandCuffs.ActiveSelf);
        w.Host.Step(2);
        AssertHandsOn(s, s.Arrest.JailLeft!, s.Arrest.JailRight!);
        // The hands never go back to the wheel by themselves.
        s.Ik.Enabled = false;
        // Switching the handler off and on is a moment when targets could be chosen afresh; the
        // left hand must still have the jail target afterwards.
        w.Host.Step();
        s.Ik.Enabled = true;
        w.Host.Step(2);
        Assert.Same(s.Arrest.JailLeft, s.Ik.lhandIK);
    }

    [Theory]
    [InlineData(9.9f, true)]
    [InlineData(10f, false)]
    [InlineData(14f, false)]
    public void The_traveller_looks_at_the_player_only_nearer_than_ten_units(float distance, bool looks)
    {
        using var w = new GameplayWorld(tutorial: true, build: false);
        var s = Build();
        w.Host.Step();
        Assert.Same(s.Camera, s.Ik.LookObj);
        // The offset runs along one axis from the traveller's own position, so the distance is
        // exactly the row's value. The limit itself counts as too far: 9.9 looks, 10 does not.
        s.Camera.Position = s.Traveller.Position + new Vector3(0, 0, distance);
        w.Host.Step(2);
        Assert.Equal(looks, s.Ik.allowLooking);
        Assert.Equal(looks ? 1f : 0f, s.Anim.LookWeight);
        if (looks) Assert.Equal(s.Camera.Position, s.Anim.LookPosition);
    }

    [Fact]
    public void A_disabled_handler_sets_no_hand_or_look_goals()
    {
        using var w = new GameplayWorld(tutorial: true, build: false);
        var s = Build();
        w.Host.Step();
        s.Camera.Position = s.Traveller.Position + new Vector3(0, 0, 2);
        w.Host.Step(2);
        // The look weight has to be seen at 1 first; otherwise the zero after disabling would
        // prove nothing.
        Assert.Equal(1f, s.Anim.LookWeight);
        s.Ik.Enabled = false;
        w.Host.Step(2);
        Assert.Equal(0f, s.Anim.LookWeight);
        Assert.Equal(0f, s.Anim.GetGoalPositionWeight(IkGoal.LeftHand));
        Assert.Equal(0f, s.Anim.GetGoalRotationWeight(IkGoal.RightHand));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_background_character_plays_a_random_animation_every_seven_seconds_at_a_random_speed(int seed)
    {
        using var w = new GameplayWorld(build: false);
        var o = new SceneObject("Bystander");
        var names = new[] { "1", "2", "3", "4" };
        var anim = Animator(o, triggers: names);
        // The seed makes each row repeatable, while three different seeds keep the test from
        // resting on one lucky draw.
        o.AddComponent(new AnimationController { Rng = new GameRandom(seed) });
        w.Host.Step();
        Assert.InRange(anim.Speed, 0.8f, 1f);

        double start = GameClock.TimeAsDouble;
        for (int k = 1; k <= 3; k++)
        {
            // Each round looks 0.1 s either side of a multiple of seven seconds: for k = 2 no
            // trigger may be set at 13.9 s, and exactly one of the four must be at 14.1 s.
            w.RunUntil(() => GameClock.TimeAsDouble >= start + 7 * k - 0.1);
            Assert.DoesNotContain(names, anim.IsTriggerSet);
            w.RunUntil(() => GameClock.TimeAsDouble >= start + 7 * k + 0.1);
            Assert.Single(names, anim.IsTriggerSet);
            // Whichever trigger was set is cleared by hand, so that the next round's
            // DoesNotContain starts with none set.
            foreach (var n in names) anim.ResetTrigger(n);
        }
    }
}
