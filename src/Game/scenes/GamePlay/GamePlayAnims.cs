using System.Numerics;
using Kiln;
using Kiln.Animation;
using Tarn.Content.Props;

namespace Tarn.Content.GamePlay;

/// <summary>The animator graphs of the checkpoint: hinged parts opened by a bool, buttons pressed by a trigger, travellers.</summary>
public static class GamePlayAnims
{
    /// <summary>
    /// Two states, closed and open, switched by the bool <paramref name="parameter"/>; the part at
    /// <paramref name="path"/> (the animator's own object when empty) turns between the two local rotations.
    /// </summary>
    public static ClipGraph Hinge(string name, string parameter, string path, Vector3 closedDegrees, Vector3 openDegrees, float seconds = 0.6f)
    {
        var graph = new ClipGraph(name).AddBool(parameter);
        var closing = new MotionClip(name + " Close").RotationEuler(path, (0f, openDegrees), (seconds, closedDegrees));
        var opening = new MotionClip(name + " Open").RotationEuler(path, (0f, closedDegrees), (seconds, openDegrees));
        var closed = new MotionClip(name + " Closed").RotationEuler(path, (0f, closedDegrees));
        graph.AddState("Closed", closed);
        graph.AddState("Opening", opening);
        graph.AddState("Open", new MotionClip(name + " Opened").RotationEuler(path, (0f, openDegrees)));
        graph.AddState("Closing", closing);
        graph.DefaultState = "Closed";
        graph.AddTransition("Closed", "Opening").WhenTrue(parameter);
        graph.AddTransition("Opening", "Open").AfterExitTime();
        graph.AddTransition("Opening", "Closing").WhenFalse(parameter);
        graph.AddTransition("Open", "Closing").WhenFalse(parameter);
        graph.AddTransition("Closing", "Closed").AfterExitTime();
        graph.AddTransition("Closing", "Opening").WhenTrue(parameter);
        return graph;
    }

    /// <summary>A world button: the cap at "Cap" sinks by <paramref name="depth"/> and comes back when the trigger "Pressed" fires.</summary>
    public static ClipGraph Press(Vector3 capRest, float depth)
    {
        var graph = new ClipGraph("Button").AddTrigger("Pressed");
        var down = capRest - new Vector3(0f, depth, 0f);
        graph.AddState("Idle", new MotionClip("Button Idle").Position("Cap", (0f, capRest)));
        graph.AddState("Pressed", new MotionClip("Button Press").Position("Cap", (0f, capRest), (0.08f, down), (0.3f, capRest)));
        graph.DefaultState = "Idle";
        graph.AddTransitionFromAny("Pressed").OnTrigger("Pressed").AllowRestart();
        graph.AddTransition("Pressed", "Idle").AfterExitTime();
        return graph;
    }

    /// <summary>A clip that holds a traveller's pose: the hips' height and every bone's rotation.</summary>
    static MotionClip Hold(string name, TravellerFactory.BodyPose pose)
    {
        var clip = new MotionClip(name).Position("Hips", (0f, new Vector3(0, pose.HipHeight, 0)));
        foreach (var bone in TravellerFactory.Bones)
            clip.RotationEuler(TravellerFactory.BonePath(bone), (0f, pose[bone]));
        return clip;
    }

    /// <summary>
    /// The traveller: seated, standing and walking (legs and arms swing while "Speed" is up). The hand goals put
    /// the hands on the wheel or in the cuffs; this graph moves the body and legs, and the arms only while no
    /// hand goal holds them.
    /// </summary>
    public static ClipGraph Traveller()
    {
        var graph = new ClipGraph("Traveller")
            .AddFloat("Speed").AddFloat("Direction").AddBool("Sitting", true).AddBool("Jail")
            .AddTrigger("1").AddTrigger("2").AddTrigger("3").AddTrigger("4");
        var rest = TravellerFactory.Standing;
        var walk = new MotionClip("Walk", loop: true).Position("Hips", (0f, new Vector3(0, rest.HipHeight, 0)), (0.225f, new Vector3(0, rest.HipHeight + 0.02f,
            0)), (0.45f, new Vector3(0, rest.HipHeight, 0)), (0.675f, new Vector3(0, rest.HipHeight + 0.02f, 0)), (0.9f, new Vector3(0, rest.HipHeight, 0)));
        foreach (var bone in TravellerFactory.Bones)
        {
            string path = TravellerFactory.BonePath(bone);
            var r = rest[bone];
            switch (bone)
            {
                case "LeftUpperLeg":
                case "RightUpperLeg":
                {
                    float s = bone == "LeftUpperLeg" ? 1f : -1f;
                    walk.RotationEuler(path, (0f, r + new Vector3(28f * s, 0, 0)), (0.45f, r - new Vector3(28f * s, 0, 0)), (0.9f, r + new Vector3(28f * s, 0,
                        0)));
                    break;
                }
                case "LeftLowerLeg":
                    walk.RotationEuler(path, (0f, new Vector3(-5f, 0, 0)), (0.2f, new Vector3(-35f, 0, 0)), (0.45f, new Vector3(-5f, 0, 0)), (0.9f,
                        new Vector3(-5f, 0, 0)));
                    break;
                case "RightLowerLeg":
                    walk.RotationEuler(path, (0f, new Vector3(-5f, 0, 0)), (0.45f, new Vector3(-5f, 0, 0)), (0.65f, new Vector3(-35f, 0, 0)), (0.9f,
                        new Vector3(-5f, 0, 0)));
                    break;
                case "LeftUpperArm":
                case "RightUpperArm":
                {
                    float s = bone == "LeftUpperArm" ? -1f : 1f;
                    walk.RotationEuler(path, (0f, r + new Vector3(18f * s, 0, 0)), (0.45f, r - new Vector3(18f * s, 0, 0)), (0.9f, r + new Vector3(18f * s, 0,
                        0)));
                    break;
                }
                default:
                    walk.RotationEuler(path, (0f, r));
                    break;
            }
        }
        graph.AddState("Sitting", Hold("Sit", TravellerFactory.Seated));
        graph.AddState("Standing", Hold("Stand", rest));
        graph.AddState("Walking", walk);
        graph.DefaultState = "Sitting";
        graph.AddTransition("Sitting", "Standing").WhenFalse("Sitting").BlendOver(0.2f);
        graph.AddTransition("Standing", "Sitting").WhenTrue("Sitting").BlendOver(0.2f);
        graph.AddTransition("Standing", "Walking").WhenAbove("Speed", 0.1f).BlendOver(0.15f);
        graph.AddTransition("Walking", "Standing").WhenBelow("Speed", 0.1f).BlendOver(0.15f);
        graph.AddTransition("Walking", "Sitting").WhenTrue("Sitting").BlendOver(0.2f);
        return graph;
    }
}
