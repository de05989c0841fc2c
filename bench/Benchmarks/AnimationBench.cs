/*
 * Builds a synthetic checkpoint in a headless host and times how long the engine needs to step it.
 * Run first makes two clip graphs and one path, then a car per vehicle with part animators, a
 * small traveller skeleton, hand and look targets, and two endless tweens. Goals hangs on the
 * traveller and feeds the IK pass with those targets. After ten untimed steps a single stopwatch
 * covers the whole frame loop, so the result is an average and hides single slow frames.
 */
using System.Diagnostics;
using System.Numerics;
using Kiln.Animation;
using Kiln.Paths;
using Kiln.Tweening;

namespace Kiln.Benchmarks;

/// <summary>
/// Frame cost of the animation phase with a checkpoint's worth of moving things: vehicles on paths with
/// animated doors, travellers with hand and look goals, and text and opacity tweens.
/// </summary>
public sealed class AnimationBench : IBenchmark
{
    public string Name => "animation";
    public string Description => "animators, IK, tweens and path movers of a busy checkpoint [vehicles] [frames]";

    sealed class Goals : Component, IIkHandler
    {
        public SceneObject Left = null!, Right = null!, Look = null!;
        /// <summary>
        /// Sets the weights and targets again on each pass, reading the scene objects' current
        /// world pose, so the hands follow the car as it moves. Left, Right and Look must be
        /// assigned before the first pass runs, since there is no null check.
        /// </summary>
        public void OnIkPass(ClipAnimator a)
        {
            foreach (var (g, t) in new[] { (IkGoal.LeftHand, Left), (IkGoal.RightHand, Right) })
            {
                a.SetGoalPositionWeight(g, 1f);
                a.SetGoalRotationWeight(g, 1f);
                a.SetGoalPosition(g, t.Position);
                a.SetGoalRotation(g, t.Rotation);
            }
            a.SetLookWeight(1f);
            a.SetLookPosition(Look.Position);
        }
    }

    public int Run(string[] args)
    {
        int vehicles = args.Length > 0 && int.TryParse(args[0], out var v) ? v : 20;
        int frames = args.Length > 1 && int.TryParse(args[1], out var f) ? f : 3000;
        var host = new HeadlessHost(1.0 / 60);

        // One Bool drives both directions: true leads from Closed to Open, false leads back with a
        // 0.2 blend. Flipping that one parameter is therefore enough to keep the doors working.
        var door = new ClipGraph("Door").AddBool("Open");
        door.AddState("Closed", new MotionClip("Closed").RotationEuler("", (0f, Vector3.Zero)));
        door.AddState("Open", new MotionClip("Open").RotationEuler("", (0f, Vector3.Zero), (0.8f, new Vector3(0, 70, 0))));
        door.AddTransition("Closed", "Open").WhenTrue("Open");
        door.AddTransition("Open", "Closed").WhenFalse("Open").BlendOver(0.2f);

        var walk = new ClipGraph("Traveller").AddFloat("Speed").AddFloat("Direction");
        // The spine leans 3 degrees by second 1 and is back at zero by second 2, so the loop
        // closes without a jump. The clip addresses the bone as Hips/Spine, which must match the
        // object names built below.
        walk.AddState("Sit", new MotionClip("Sit", loop: true).RotationEuler("Hips/Spine", (0f, Vector3.Zero), (1f, new Vector3(3, 0, 0)), (2f, Vector3.Zero)));

        // Twelve points wind away along negative Z, 8 units apart: point 1 lies at about (2.52, 0,
        // -8). The cars share this one path.
        var road = WaypointPath.Create("Road", Enumerable.Range(0, 12).Select(i => new Vector3(MathF.Sin(i) * 3, 0, -8f * i)).ToArray());
        var player = new SceneObject("Player") { Position = new Vector3(2, 1.7f, -10) };
        var doors = new List<ClipAnimator>();
        var labels = new string[vehicles];

        for (int i = 0; i < vehicles; i++)
        {
            var car = new SceneObject("Car " + i);
            var mover = car.AddComponent<PathMover>();
            mover.Path = road;
            mover.Speed = 6f;
            mover.TurnSpeed = 180f;
            // Six animators per car share the door graph, so the default 20 vehicles give 120 part
            // animators.
            foreach (var part in new[] { "Door", "Door", "Door", "Door", "Hood", "Trunk" })
            {
                var p = new SceneObject(part, car);
                var a = p.AddComponent<ClipAnimator>();
                a.Graph = door;
                doors.Add(a);
            }
            var person = new SceneObject("Traveller", car);
            var hips = new SceneObject("Hips", person) { LocalPosition = new Vector3(0, 1, 0) };
            var spine = new SceneObject("Spine", hips) { LocalPosition = new Vector3(0, 0.3f, 0) };
            new SceneObject("Head", spine) { LocalPosition = new Vector3(0, 0.4f, 0) };
            foreach (var (side, x) in new[] { ("Left", -1f), ("Right", 1f) })
            {
                var u = new SceneObject(side + "UpperArm", spine) { LocalPosition = new Vector3(0.2f * x, 0.2f, 0) };
                var fa = new SceneObject(side + "Forearm", u) { LocalPosition = new Vector3(0.3f * x, 0, 0) };
                new SceneObject(side + "Hand", fa) { LocalPosition = new Vector3(0.25f * x, 0, 0) };
            }
            var anim = person.AddComponent<ClipAnimator>();
            anim.Graph = walk;
            // The rig is looked up by object name, so the skeleton above has to exist, with these
            // names, before this call.
            anim.Rig = HumanoidRig.FindByNames(person);
            var goals = person.AddComponent<Goals>();
            goals.Left = new SceneObject("L", car) { LocalPosition = new Vector3(-0.3f, 1.2f, -0.35f) };
            goals.Right = new SceneObject("R", car) { LocalPosition = new Vector3(0.3f, 1.2f, -0.35f) };
            goals.Look = player;
            // The tween delegates run long after this loop. A for variable is shared by the
            // closures made in it, so using i there would index labels with its final value, one
            // past the end; k is a fresh copy per car.
            int k = i;
            labels[k] = "0 $";
            Tween.Text(() => labels[k], s => labels[k] = s, (k * 100) + " $", 0.5f, scramble: true).Repeat(-1, yoyo: true);
            float alpha = 0f;
            Tween.Float(() => alpha, a => alpha = a, 1f, 0.25f).Repeat(-1, yoyo: true);
            // Odd-numbered cars drive the path the other way.
            mover.Reverse = i % 2 == 1;
            mover.StartMovement();
        }

        host.Step(10);
        var sw = Stopwatch.StartNew();
        for (int n = 0; n < frames; n++)
        {
            // Toggles at frames 0, 90, 180 and so on, which is 34 times in 3000 frames. At 60
            // steps a second that leaves 1.5 s between toggles, longer than the 0.8 s opening
            // clip.
            if (n % 90 == 0)
                foreach (var d in doors) d.SetBool("Open", !d.GetBool("Open"));
            host.Step();
        }
        sw.Stop();
        // For example, 600 ms over 3000 frames gives 0.2 ms per frame, printed as 5000 frames per
        // second.
        double perFrame = sw.Elapsed.TotalMilliseconds / frames;
        Console.WriteLine($"{vehicles} vehicles ({doors.Count} part animators, {vehicles} rigs with IK, {vehicles * 2} looping tweens), {frames} frames");
        Console.WriteLine($"  {perFrame:0.000} ms per frame ({1000.0 / perFrame:0} frames per second of animation work)");
        return 0;
    }
}
