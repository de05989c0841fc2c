/*
 * Exercises ClipAnimator on small hand-built scenes: parameters, states and transitions, clip
 * events, blending, root motion and inverse kinematics. A typical test creates a HeadlessHost
 * first, builds objects and a ClipGraph, sets parameters, lets the host run a number of frames and
 * then reads transforms or components. Tracks, events and rig parts are bound by name, so the
 * strings in clips have to match the names of child objects, properties and methods. Tests that
 * count log lines add their own sink and remove it in a finally block, because the log is shared.
 */
using System.Numerics;
using Kiln.Animation;

namespace Kiln.Tests;

public class AnimationTests
{
    /// <summary>
    /// Euler angles in degrees, so this is a quarter turn about the vertical axis.
    /// </summary>
    static readonly Vector3 OpenYaw = new(0, 90, 0);

    /// <summary>A door that swings on its child "Door": bool "Open", states Closed, Opening and Closing.</summary>
    static ClipGraph DoorGraph()
    {
        // One key at time 0 makes a constant pose: the door is held shut for as long as this state
        // lasts.
        var closed = new MotionClip("Closed").RotationEuler("Door", (0f, Vector3.Zero));
        var opening = new MotionClip("Opening").RotationEuler("Door", (0f, Vector3.Zero), (1f, OpenYaw));
        var closing = new MotionClip("Closing").RotationEuler("Door", (0f, OpenYaw), (1f, Vector3.Zero));
        var g = new ClipGraph("Door").AddBool("Open");
        g.AddState("Closed", closed);
        g.AddState("Opening", opening);
        g.AddState("Closing", closing);
        // Nothing leads back to Closed. After the first opening the graph moves between Opening
        // and Closing, and a finished clip holds its last pose, so an open door stays in "Opening"
        // at 90 degrees.
        g.AddTransition("Closed", "Opening").WhenTrue("Open");
        g.AddTransition("Opening", "Closing").WhenFalse("Open");
        g.AddTransition("Closing", "Opening").WhenTrue("Open");
        return g;
    }

    /// <summary>
    /// The animator sits on the frame and the clips turn its child, so the child has to be called
    /// "Door", as in the tracks of DoorGraph. "Open" is false until a test sets it, which keeps the
    /// graph in Closed.
    /// </summary>
    static (ClipAnimator Animator, SceneObject Door) Car()
    {
        var car = new SceneObject("Car Door Frame");
        var door = new SceneObject("Door", car);
        var anim = car.AddComponent<ClipAnimator>();
        anim.Graph = DoorGraph();
        return (anim, door);
    }

    static float Yaw(SceneObject o) => Euler.ToDegrees(o.LocalRotation).Y;

    /// <summary>
    /// The angle in degrees between two rotations, twice the arc cosine of their dot product: for a
    /// quarter turn the dot is 0.7071, the arc cosine 45 and the result 90. Abs is needed because q
    /// and -q are the same rotation. Min keeps a rounding excess over 1 from turning into NaN.
    /// </summary>
    static float Angle(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))))) * 180f / MathF.PI;

    // ---------------------------------------------------------------- parameters

    [Fact]
    public void A_damped_float_converges_without_overshooting()
    {
        var host = new HeadlessHost(1.0 / 60);
        var g = new ClipGraph("Walk").AddFloat("Direction");
        g.AddState("Idle", null);
        var anim = new SceneObject("traveller").AddComponent<ClipAnimator>();
        anim.Graph = g;
        var values = new List<float>();
        // The damped setter moves only part of the way per call, so it is called again after each
        // frame with the same goal and that frame's time.
        host.AfterFrame = () =>
        {
            anim.SetFloat("Direction", 10f, 0.15f, GameClock.DeltaTime);
            values.Add(anim.GetFloat("Direction"));
        };
        // Ten times the damp time of 0.15 s, enough for the value to agree with 10 to three
        // decimals.
        host.RunFor(1.5);
        Assert.Equal(10f, values[^1], 3);
        Assert.InRange(values[5], 0.5f, 9.5f); // smoothed, not set at once
        for (int i = 1; i < values.Count; i++)
        {
            // Each value may fall below the one before only by rounding. With the upper limit on
            // the next line this rules out both swinging and overshooting.
            Assert.True(values[i] >= values[i - 1] - 1e-5f);
            Assert.True(values[i] <= 10f + 1e-5f);
        }
    }

    /// <summary>
    /// NaN belongs here because it is neither above nor below zero: a damp time that is not a
    /// positive number must never reach the smoothing arithmetic, where it would spoil the value.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_damp_time_of_zero_or_less_sets_the_float_at_once(float damp)
    {
        new HeadlessHost();
        var g = new ClipGraph("g").AddFloat("Speed");
        var anim = new SceneObject("o").AddComponent<ClipAnimator>();
        anim.Graph = g;
        anim.SetFloat("Speed", 3f, damp, 1f / 60);
        Assert.Equal(3f, anim.GetFloat("Speed"));
    }

    [Fact]
    public void A_missing_parameter_is_logged_once_per_name_and_changes_nothing()
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var host = new HeadlessHost();
            var (anim, door) = Car();
            // Nine calls through three different setters share one unknown name and may leave a
            // single line. The count is per name, not per call or per setter.
            for (int i = 0; i < 3; i++)
            {
                anim.SetBool("Opened", true);
                anim.SetTrigger("Opened");
                anim.SetFloat("Opened", 1f, 0.1f, 0.02f);
            }
            anim.SetBool("Other", true);
            anim.SetFloat("Open", 1f); // wrong kind
            host.RunFor(1.5);
            Assert.Equal(1, log.Lines.Count(l => l.Message.Contains("no parameter 'Opened'")));
            Assert.Equal(1, log.Lines.Count(l => l.Message.Contains("no parameter 'Other'")));
            Assert.Equal(1, log.Lines.Count(l => l.Message.Contains("'Open' is a Bool")));
            // The float written to the bool "Open" must be dropped, not converted: a value of 1
            // read as true would have opened the door.
            Assert.Equal("Closed", anim.CurrentState);
            Assert.Equal(0f, Yaw(door), 3);
        }
        finally { Log.RemoveSink(log); }
    }

    // ---------------------------------------------------------------- states and clips

    [Fact]
    public void A_bool_opens_and_closes_a_door_without_jumps()
    {
        var host = new HeadlessHost(1.0 / 60);
        var (anim, door) = Car();
        var last = door.LocalRotation;
        float biggestStep = 0f;
        host.AfterFrame = () =>
        {
            // Measures the turn since the previous frame and keeps the largest, so one jump
            // anywhere in the run is remembered until the end.
            biggestStep = MathF.Max(biggestStep, Angle(last, door.LocalRotation));
            last = door.LocalRotation;
        };
        host.Step(5);
        Assert.Equal("Closed", anim.CurrentState);

        anim.SetBool("Open", true);
        // Half of the one-second clip. The range around 45 degrees is wide, so the test does not
        // depend on the exact shape of the curve.
        host.RunFor(0.5);
        Assert.InRange(Yaw(door), 20f, 70f);
        host.RunFor(1);
        Assert.Equal("Opening", anim.CurrentState);
        Assert.Equal(90f, Yaw(door), 2);

        anim.SetBool("Open", false);
        host.RunFor(1.5);
        Assert.Equal("Closing", anim.CurrentState);
        Assert.True(Angle(Quaternion.Identity, door.LocalRotation) < 0.05f);
        // 90 degrees over a second at 60 frames: a smooth curve never turns more than a few degrees a frame.
        Assert.True(biggestStep < 3f, $"largest step {biggestStep}");
    }

    [Fact]
    public void Playback_speed_scales_every_state()
    {
        var host = new HeadlessHost(1.0 / 60);
        var (anim, door) = Car();
        anim.Speed = 2f;
        anim.SetBool("Open", true);
        // At double speed the one-second clip is over in 0.5 s; the rest is a margin of three
        // frames.
        host.RunFor(0.55);
        Assert.Equal(90f, Yaw(door), 2);
    }

    [Fact]
    public void Animators_follow_game_time_unless_told_to_use_real_time()
    {
        var host = new HeadlessHost(1.0 / 60);
        var (game, gameDoor) = Car();
        var (real, realDoor) = Car();
        real.UseRealTime = true;
        GameClock.TimeScale = 0.01f;
        game.SetBool("Open", true);
        real.SetBool("Open", true);
        // RunFor counts unscaled seconds. The real-time door gets the full 1.1 s and finishes,
        // while the other gets 1.1 x 0.01 = 0.011 s of game time and hardly moves.
        host.RunFor(1.1);
        Assert.Equal(90f, Yaw(realDoor), 2);
        Assert.True(Yaw(gameDoor) < 5f);
    }

    [Fact]
    public void A_trigger_fires_one_transition_and_is_consumed()
    {
        var host = new HeadlessHost(1.0 / 60);
        var button = new SceneObject("Button");
        var cap = new SceneObject("Cap", button);
        // The cap goes down 0.05 in 0.1 s and is back at its start after 0.2 s, so the pose after
        // the press has to be exactly zero again.
        var press = new MotionClip("Press").Position("Cap", (0f, Vector3.Zero), (0.1f, new Vector3(0, -0.05f, 0)), (0.2f, Vector3.Zero));
        var g = new ClipGraph("Button").AddTrigger("Pressed");
        g.AddState("Idle", null);
        g.AddState("Press", press);
        g.AddTransition("Idle", "Press").OnTrigger("Pressed");
        // The way back needs no parameter; the press ends by itself once its clip has played.
        g.AddTransition("Press", "Idle").AfterExitTime(1f);
        var anim = button.AddComponent<ClipAnimator>();
        anim.Graph = g;
        var entered = new List<string>();
        string? lastState = null;
        host.AfterFrame = () =>
        {
            // Records changes of state only. Starting from null makes the first frame add "Idle".
            if (anim.CurrentState != lastState) entered.Add(anim.CurrentState!);
            lastState = anim.CurrentState;
        };
        host.Step(2);
        anim.SetTrigger("Pressed");
        // Setting a trigger that is already set does not queue a second press: the list of entered
        // states below holds just one.
        anim.SetTrigger("Pressed");
        Assert.True(anim.IsTriggerSet("Pressed"));
        host.Step();
        Assert.Equal("Press", anim.CurrentState);
        Assert.False(anim.IsTriggerSet("Pressed"));
        host.RunFor(0.1);
        Assert.True(cap.LocalPosition.Y < -0.03f);
        host.RunFor(1);
        Assert.Equal(new[] { "Idle", "Press", "Idle" }, entered);
        Assert.Equal(Vector3.Zero, cap.LocalPosition);
    }

    [Fact]
    public void A_trigger_nobody_listens_to_waits_until_a_state_uses_it()
    {
        var host = new HeadlessHost(1.0 / 60);
        var g = new ClipGraph("Idle").AddTrigger("2").AddBool("Ready");
        g.AddState("Sit", null);
        g.AddState("Stand", null);
        g.AddState("Wave", null);
        g.AddTransition("Sit", "Stand").WhenTrue("Ready");
        g.AddTransition("Stand", "Wave").OnTrigger("2");
        var anim = new SceneObject("npc").AddComponent<ClipAnimator>();
        anim.Graph = g;
        // Set while the graph is in "Sit", whose only transition does not ask for it. It must
        // neither fire nor expire in the ten frames that follow, and it is used up only when
        // "Stand" takes it.
        anim.SetTrigger("2");
        host.Step(10);
        Assert.Equal("Sit", anim.CurrentState);
        Assert.True(anim.IsTriggerSet("2"));
        anim.SetBool("Ready", true);
        host.Step(3);
        Assert.Equal("Wave", anim.CurrentState);
        Assert.False(anim.IsTriggerSet("2"));
    }

    /// <summary>The fader's overlay: an opacity, and the completion call at the end of the fade-out.</summary>
    sealed class Overlay : Component
    {
        /// <summary>
        /// Clips write this by its name, through a track with an empty path, which means the
        /// animated object itself. Renaming it breaks the tracks.
        /// </summary>
        public float Alpha { get; set; }
        public int Completed;
        /// <summary>
        /// Stays negative until the event has fired, as game time does not go below zero.
        /// </summary>
        public double CompletedAt = -1;
        /// <summary>
        /// Called through the name given to the clip's Event, not by any code here, so it must keep
        /// its name and take no arguments.
        /// </summary>
        public void OnFadeCompleted()
        {
            Completed++;
            CompletedAt = GameClock.TimeAsDouble;
        }
    }

    static ClipGraph FaderGraph()
    {
        // The event shares its time with the last key, the hardest place to fire it: the clip
        // stops there, so an event test that never quite reaches the end would miss it.
        var fadeOut = new MotionClip("FadeOut").Float("", "Alpha", (0f, 0f), (0.5f, 1f)).Event(0.5f, "OnFadeCompleted");
        var fadeIn = new MotionClip("FadeIn").Float("", "Alpha", (0f, 1f), (0.5f, 0f));
        var g = new ClipGraph("Fader").AddTrigger("FadeOut").AddTrigger("FadeIn");
        g.AddState("Clear", new MotionClip("Clear").Float("", "Alpha", (0f, 0f)));
        g.AddState("FadeOut", fadeOut);
        g.AddState("FadeIn", fadeIn);
        // These transitions start from whichever state is current, so a fade can be asked for
        // without knowing what ran before.
        g.AddTransitionFromAny("FadeOut").OnTrigger("FadeOut");
        g.AddTransitionFromAny("FadeIn").OnTrigger("FadeIn");
        return g;
    }

    [Fact]
    public void A_clip_event_calls_the_method_by_name_once_at_the_end_of_the_clip()
    {
        var host = new HeadlessHost(1.0 / 60);
        var obj = new SceneObject("Fader (Landscape)");
        var overlay = obj.AddComponent<Overlay>();
        var anim = obj.AddComponent<ClipAnimator>();
        anim.Graph = FaderGraph();
        host.Step(3);
        double start = GameClock.TimeAsDouble;
        anim.SetTrigger("FadeOut");
        // 0.05 s short of the end: the overlay is nearly opaque, but the event must not have fired
        // yet.
        host.RunFor(0.45);
        Assert.Equal(0, overlay.Completed);
        Assert.InRange(overlay.Alpha, 0.7f, 0.99f);
        host.RunFor(1);
        Assert.Equal(1, overlay.Completed);
        // The call may not come before 0.5 s, apart from rounding, and at most two frames after
        // it, because both the trigger and the event are handled on whole frames.
        Assert.InRange(overlay.CompletedAt - start, 0.5 - 1e-6, 0.5 + 2.0 / 60);
        Assert.Equal(1f, overlay.Alpha);

        anim.SetTrigger("FadeIn");
        host.RunFor(1);
        Assert.Equal(0f, overlay.Alpha);
        // Leaving the finished fade-out for another state must not fire its event again.
        Assert.Equal(1, overlay.Completed);
    }

    [Fact]
    public void A_float_track_animates_the_opacity_of_an_interface_group_by_name()
    {
        var host = new HeadlessHost(1.0 / 60);
        var canvas = new SceneObject("Fader (Portrait)");
        canvas.AddComponent<Kiln.UI.ScreenCanvas>();
        var group = canvas.AddComponent<Kiln.UI.UiGroup>();
        // Receives the completion event. It also has a property called Alpha, so the object offers
        // the name twice, and the test demands that the group's one is animated.
        var overlay = canvas.AddComponent<Overlay>();
        group.Alpha = 0f;
        var fadeOut = new MotionClip("FadeOut").Float("", "Alpha", (0f, 0f), (0.5f, 1f)).Event(0.5f, "OnFadeCompleted");
        var g = new ClipGraph("Fader").AddTrigger("FadeOut");
        g.AddState("Clear", null);
        g.AddState("FadeOut", fadeOut);
        g.AddTransitionFromAny("FadeOut").OnTrigger("FadeOut");
        var anim = canvas.AddComponent<ClipAnimator>();
        anim.Graph = g;
        anim.SetTrigger("FadeOut");
        host.RunFor(0.25);
        Assert.InRange(group.Alpha, 0.4f, 0.6f);
        host.RunFor(0.5);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(1, overlay.Completed);
    }

    [Fact]
    public void Events_of_a_looping_clip_fire_on_every_loop()
    {
        var host = new HeadlessHost(1.0 / 60);
        var obj = new SceneObject("walker");
        var overlay = obj.AddComponent<Overlay>();
        var g = new ClipGraph("Walk");
        // The clip has no tracks, so its length is given outright. The event falls at 0.25, 0.75,
        // 1.25 and 1.75 s; the next would be at 2.25 s, after the run of 2.1 s, hence the 4 below.
        g.AddState("Walk", new MotionClip("Walk", loop: true).WithLength(0.5f).Event(0.25f, "OnFadeCompleted"));
        obj.AddComponent<ClipAnimator>().Graph = g;
        host.RunFor(2.1);
        Assert.Equal(4, overlay.Completed);
    }

    [Fact]
    public void An_event_without_a_receiver_is_logged_once()
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var host = new HeadlessHost(1.0 / 60);
            var g = new ClipGraph("Walk");
            // A loop of 0.2 s passes its event about five times in the second that follows, so the
            // single log line shows that repeats are held back.
            g.AddState("Walk", new MotionClip("Walk", loop: true).WithLength(0.2f).Event(0.1f, "Footstep"));
            new SceneObject("walker").AddComponent<ClipAnimator>().Graph = g;
            host.RunFor(1);
            Assert.Equal(1, log.Lines.Count(l => l.Message.Contains("'Footstep'")));
        }
        finally { Log.RemoveSink(log); }
    }

    [Fact]
    public void A_blended_transition_leaves_the_pose_where_it_was_and_eases_into_the_next_clip()
    {
        var host = new HeadlessHost(1.0 / 60);
        var car = new SceneObject("Barrier");
        var arm = new SceneObject("Arm", car);
        var up = new MotionClip("Up").RotationEuler("Arm", (0f, Vector3.Zero), (1f, new Vector3(0, 0, 80)));
        var down = new MotionClip("Down").RotationEuler("Arm", (0f, new Vector3(0, 0, 80)), (1f, Vector3.Zero));
        var g = new ClipGraph("Barrier").AddBool("Open");
        g.AddState("Down", down).Speed = 1f;
        g.AddState("Up", up);
        // Without this the graph would begin in "Down", the state added first.
        g.DefaultState = "Up";
        g.AddTransition("Up", "Down").WhenFalse("Open").BlendOver(0.3f);
        var anim = car.AddComponent<ClipAnimator>();
        anim.Graph = g;
        // Has to come before the first frame: "Open" starts out false, and the transition to
        // "Down" would fire at once.
        anim.SetBool("Open", true);
        host.RunFor(0.5);
        // The arm is caught about halfway up, while the "Down" clip begins at 80 degrees.
        // Switching without a blend would jump by roughly 40 degrees, far over the limit of 5
        // below.
        var mid = arm.LocalRotation;
        anim.SetBool("Open", false);
        host.Step();
        Assert.True(Angle(mid, arm.LocalRotation) < 5f, "no jump at the switch");
        Assert.True(anim.IsBlending);
        host.RunFor(1.5);
        Assert.Equal(0f, Angle(Quaternion.Identity, arm.LocalRotation), 1);
    }

    [Fact]
    public void Missing_parts_and_states_are_logged_and_skipped()
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var host = new HeadlessHost(1.0 / 60);
            var obj = new SceneObject("Hood");
            var g = new ClipGraph("Hood").AddBool("Open");
            // The object has no child "Hinge" and no property "Glow". Each must be reported by its
            // name while the state goes on playing.
            g.AddState("Closed", new MotionClip("Closed").RotationEuler("Hinge", (0f, Vector3.Zero)).Float("", "Glow", (0f, 1f)));
            g.AddTransition("Closed", "Nowhere").WhenTrue("Open");
            var anim = obj.AddComponent<ClipAnimator>();
            anim.Graph = g;
            anim.SetBool("Open", true);
            // Asking for an unknown state directly must leave the current one alone, just like the
            // transition to "Nowhere".
            anim.Play("Elsewhere");
            host.RunFor(0.5);
            Assert.Equal("Closed", anim.CurrentState);
            Assert.True(log.Contains("'Hinge'"));
            Assert.True(log.Contains("'Glow'"));
            Assert.True(log.Contains("'Nowhere'"));
            Assert.True(log.Contains("'Elsewhere'"));
            // Mistakes in the content are reported below error level.
            Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
        }
        finally { Log.RemoveSink(log); }
    }

    [Fact]
    public void Float_tracks_can_write_through_a_bound_setter()
    {
        var host = new HeadlessHost(1.0 / 60);
        var obj = new SceneObject("Panel");
        // Starts outside the track's range of 0 to 1, so the final 1 can only have come through
        // the setter.
        float opacity = -1f;
        var g = new ClipGraph("Panel");
        g.AddState("Show", new MotionClip("Show").Float("", "Opacity", (0f, 0f), (0.25f, 1f)));
        var anim = obj.AddComponent<ClipAnimator>();
        // No component here has a property "Opacity"; the binding supplies the target for that
        // path and name.
        anim.BindFloat("", "Opacity", v => opacity = v);
        anim.Graph = g;
        host.RunFor(0.5);
        Assert.Equal(1f, opacity);
    }

    /// <summary>
    /// The track runs from 0 at time 0 to 10 at time 1. Linear at 0.25 gives 2.5, Step keeps the
    /// earlier key's 0 until the next key, and Smooth is symmetric, so its middle is 5. Times 2 and
    /// -1 lie outside the keys and give the nearest end, with no extrapolation.
    /// </summary>
    [Theory]
    [InlineData(Interpolation.Step, 0.5f, 0f)]
    [InlineData(Interpolation.Linear, 0.25f, 2.5f)]
    [InlineData(Interpolation.Smooth, 0.5f, 5f)]
    [InlineData(Interpolation.Smooth, 2f, 10f)]
    [InlineData(Interpolation.Linear, -1f, 0f)]
    public void Tracks_interpolate_between_keys_and_hold_their_ends(Interpolation mode, float time, float expected)
    {
        var track = new FloatTrack("", "x", mode, new[] { (0f, 0f), (1f, 10f) });
        Assert.Equal(expected, track.Evaluate(time), 3);
    }

    [Fact]
    public void Smooth_tracks_pass_through_inner_keys_without_stopping()
    {
        var track = new FloatTrack("", "x", Interpolation.Smooth, new[] { (0f, 0f), (1f, 1f), (2f, 2f) });
        Assert.Equal(1f, track.Evaluate(1f), 4);
        // The keys lie on a line of slope 1, so these 0.02 s should gain about 0.02. A curve that
        // eased to a halt at each key would gain almost nothing here.
        Assert.True(track.Evaluate(1.01f) - track.Evaluate(0.99f) > 0.015f);
    }

    // ---------------------------------------------------------------- root motion

    sealed class RootTaker : Component, IRootMotionHandler
    {
        public int Calls;
        public Vector3 Moved;
        public void OnRootMotion(ClipAnimator animator)
        {
            Calls++;
            // Adds up the movement of the single frames, so the sum can be compared with the
            // distance the clip covers.
            Moved += animator.DeltaPosition;
        }
    }

    static ClipGraph StepForward() 
    {
        var g = new ClipGraph("Walk");
        // The empty path makes this a track of the animated object itself, the root. Linear keys
        // give a steady 2 units a second along -Z, so the expected distance is simply time times
        // 2.
        g.AddState("Walk", new MotionClip("Walk", loop: true).Position("", Interpolation.Linear, (0f, Vector3.Zero), (1f, new Vector3(0, 0, -2))));
        return g;
    }

    [Fact]
    public void With_root_motion_a_handler_takes_the_motion_instead_of_the_object()
    {
        var host = new HeadlessHost(1.0 / 60);
        var obj = new SceneObject("traveller");
        var taker = obj.AddComponent<RootTaker>();
        var anim = obj.AddComponent<ClipAnimator>();
        anim.RootMotion = true;
        anim.Graph = StepForward();
        host.RunFor(1.5);
        // 1.5 s at 60 frames a second: one call a frame.
        Assert.Equal(90, taker.Calls);
        Assert.Equal(Vector3.Zero, obj.Position);
        // 1.5 s x -2 = -3. The clip starts over at 1 s, where the track jumps from -2 back to 0;
        // that jump must not be counted as movement, or the sum would come out near -1.
        Assert.Equal(-3f, taker.Moved.Z, 2);
    }

    [Fact]
    public void Without_a_handler_root_motion_moves_the_object_along_its_facing()
    {
        var host = new HeadlessHost(1.0 / 60);
        var obj = new SceneObject("walker");
        obj.Rotation = Euler.FromDegrees(0, -90, 0); // facing +X
        var anim = obj.AddComponent<ClipAnimator>();
        anim.RootMotion = true;
        anim.Graph = StepForward();
        host.RunFor(1.5);
        // The clip moves along its own -Z, which this rotation turns to +X, so the 3 units appear
        // on X and none on Z.
        Assert.Equal(3f, obj.Position.X, 2);
        Assert.Equal(0f, obj.Position.Z, 2);
    }

    [Fact]
    public void With_root_motion_off_handlers_are_not_called_and_root_tracks_pose_the_object()
    {
        var host = new HeadlessHost(1.0 / 60);
        var obj = new SceneObject("npc");
        var taker = obj.AddComponent<RootTaker>();
        obj.AddComponent<ClipAnimator>().Graph = StepForward();
        host.RunFor(0.5);
        Assert.Equal(0, taker.Calls);
        // Here the track sets the position directly: halfway through the clip it stands at -1.
        Assert.Equal(-1f, obj.LocalPosition.Z, 1);
    }

    // ---------------------------------------------------------------- inverse kinematics

    sealed class Rigged
    {
        public SceneObject Root = null!;
        public HumanoidRig Rig = null!;
        public ClipAnimator Animator = null!;
    }

    /// <summary>A humanoid facing -Z: arms 0.3 + 0.25 long stretched sideways from the shoulders.</summary>
    static Rigged Humanoid()
    {
        var root = new SceneObject("Traveller");
        // Offsets are relative to the parent. They put the shoulders at height 1 + 0.3 + 0.2 = 1.5
        // and 0.2 to either side, and the head at 1.7; the targets in the tests below are chosen
        // around these points.
        var hips = new SceneObject("Hips", root) { LocalPosition = new Vector3(0, 1, 0) };
        var spine = new SceneObject("Spine", hips) { LocalPosition = new Vector3(0, 0.3f, 0) };
        new SceneObject("Head", spine) { LocalPosition = new Vector3(0, 0.4f, 0) };
        // The sign mirrors one arm into the other. Seen from a figure facing -Z, left is -X.
        foreach (var (side, x) in new[] { ("Left", -1f), ("Right", 1f) })
        {
            var upper = new SceneObject(side + "UpperArm", spine) { LocalPosition = new Vector3(0.2f * x, 0.2f, 0) };
            var fore = new SceneObject(side + "Forearm", upper) { LocalPosition = new Vector3(0.3f * x, 0, 0) };
            new SceneObject(side + "Hand", fore) { LocalPosition = new Vector3(0.25f * x, 0, 0) };
        }
        var anim = root.AddComponent<ClipAnimator>();
        // Looks the parts up by the names given above, so it has to run after the whole skeleton
        // is built, and a renamed part would not be found.
        var rig = HumanoidRig.FindByNames(root);
        anim.Rig = rig;
        return new Rigged { Root = root, Rig = rig, Animator = anim };
    }

    sealed class Hands : Component, IIkHandler
    {
        /// <summary>
        /// The hand goals are set only if both Left and Right are given, so a test interested in
        /// one hand still fills in both. Look works independently of them.
        /// </summary>
        public SceneObject? Left, Right, Look;
        public float Weight = 1f;
        /// <summary>
        /// Counts the calls, which lets a test see that a disabled handler is no longer asked.
        /// </summary>
        public int Passes;
        public void OnIkPass(ClipAnimator animator)
        {
            Passes++;
            if (Left != null && Right != null)
            {
                foreach (var (goal, t) in new[] { (IkGoal.LeftHand, Left), (IkGoal.RightHand, Right) })
                {
                    animator.SetGoalPositionWeight(goal, Weight);
                    animator.SetGoalRotationWeight(goal, Weight);
                    animator.SetGoalPosition(goal, t.Position);
                    animator.SetGoalRotation(goal, t.Rotation);
                }
            }
            if (Look != null)
            {
                animator.SetLookWeight(1f);
                animator.SetLookPosition(Look.Position);
            }
        }
    }

    /// <summary>
    /// Left and right targets, all within the arm's reach of 0.55 from the shoulder. The farthest
    /// is the right one of the last row: 0.5 up and 0.1 forward, about 0.51 away.
    /// </summary>
    public static IEnumerable<object[]> Reachable => new[]
    {
        new object[] { new Vector3(-0.3f, 1.2f, -0.35f), new Vector3(0.3f, 1.2f, -0.35f) }, // a steering wheel
        new object[] { new Vector3(-0.15f, 1.1f, -0.2f), new Vector3(0.15f, 1.1f, -0.2f) }, // cuffed in front
        new object[] { new Vector3(-0.6f, 1.7f, 0f), new Vector3(0.5f, 1.3f, 0.2f) },
        new object[] { new Vector3(-0.2f, 1.5f, -0.5f), new Vector3(0.2f, 2.0f, -0.1f) },
    };

    [Theory]
    [MemberData(nameof(Reachable))]
    public void Hand_goals_bring_the_hands_to_reachable_targets(Vector3 left, Vector3 right)
    {
        var host = new HeadlessHost(1.0 / 60);
        var h = Humanoid();
        var l = new SceneObject("LeftTarget") { Position = left, Rotation = Euler.FromDegrees(10, 20, 30) };
        var r = new SceneObject("RightTarget") { Position = right, Rotation = Euler.FromDegrees(-15, 0, 5) };
        var hands = h.Root.AddComponent<Hands>();
        hands.Left = l;
        hands.Right = r;
        // Measured before the first frame, so it is the length in the rest pose, before the solver
        // has touched the arm.
        var upperLength = Vector3.Distance(h.Rig.LeftUpperArm!.Position, h.Rig.LeftForearm!.Position);
        host.Step(3);
        Assert.True(Vector3.Distance(left, h.Rig.LeftHand!.Position) < 2e-3f, $"left {h.Rig.LeftHand.Position}");
        Assert.True(Vector3.Distance(right, h.Rig.RightHand!.Position) < 2e-3f, $"right {h.Rig.RightHand.Position}");
        Assert.True(Angle(l.Rotation, h.Rig.LeftHand.Rotation) < 0.5f);
        Assert.True(Angle(r.Rotation, h.Rig.RightHand.Rotation) < 0.5f);
        // Bones keep their lengths.
        Assert.Equal(upperLength, Vector3.Distance(h.Rig.LeftUpperArm.Position, h.Rig.LeftForearm.Position), 4);
    }

    [Fact]
    public void An_unreachable_target_stretches_the_arm_towards_it()
    {
        var host = new HeadlessHost(1.0 / 60);
        var h = Humanoid();
        var far = new SceneObject("far") { Position = new Vector3(0.2f, 1.5f, -5f) };
        var hands = h.Root.AddComponent<Hands>();
        hands.Left = far;
        hands.Right = far;
        host.Step(2);
        var shoulder = h.Rig.RightUpperArm!.Position;
        var toHand = h.Rig.RightHand!.Position - shoulder;
        // The full length, 0.3 + 0.25: the arm is straight and has not been stretched beyond its
        // bones.
        Assert.Equal(0.55f, toHand.Length(), 2);
        // A dot product above 0.999 allows about 2.6 degrees between the arm and the line to the
        // target.
        Assert.True(Vector3.Dot(Vector3.Normalize(toHand), Vector3.Normalize(far.Position - shoulder)) > 0.999f);
    }

    [Fact]
    public void When_the_handler_is_disabled_the_arms_return_to_the_clip_pose()
    {
        var host = new HeadlessHost(1.0 / 60);
        var h = Humanoid();
        // Has to be read before the first step, while the arm is still stretched sideways as it
        // was built.
        var restLeft = h.Rig.LeftHand!.Position;
        var target = new SceneObject("wheel") { Position = new Vector3(-0.3f, 1.2f, -0.35f) };
        var hands = h.Root.AddComponent<Hands>();
        hands.Left = target;
        // Filled in only because Hands needs both. The point is about 0.68 from the right
        // shoulder, out of reach, so just the left hand is checked.
        hands.Right = target;
        host.Step(2);
        Assert.True(Vector3.Distance(target.Position, h.Rig.LeftHand.Position) < 2e-3f);
        hands.Enabled = false;
        int passes = hands.Passes;
        host.Step(2);
        Assert.Equal(passes, hands.Passes);
        // This animator has no graph, so no clip moves the arm back. The hand returns only if the
        // animator restores the pose from before the solver ran.
        Assert.True(Vector3.Distance(restLeft, h.Rig.LeftHand.Position) < 1e-4f);
    }

    [Fact]
    public void The_head_turns_towards_a_look_target_in_front()
    {
        var host = new HeadlessHost(1.0 / 60);
        var h = Humanoid();
        // About 34 degrees to the right of straight ahead and slightly above the head, well inside
        // the limit on turning, so the head has to point right at it.
        var player = new SceneObject("player") { Position = new Vector3(2f, 1.9f, -3f) };
        h.Root.AddComponent<Hands>().Look = player;
        host.Step(2);
        var head = h.Rig.Head!;
        var wanted = Vector3.Normalize(player.Position - head.Position);
        Assert.True(Vector3.Dot(head.Forward, wanted) > 0.999f, $"{head.Forward} vs {wanted}");
    }

    [Fact]
    public void The_head_turn_is_clamped_for_a_target_behind()
    {
        var host = new HeadlessHost(1.0 / 60);
        var h = Humanoid();
        var player = new SceneObject("player") { Position = new Vector3(1f, 1.7f, 3f) }; // behind and to the right
        h.Root.AddComponent<Hands>().Look = player;
        host.Step(2);
        var f = h.Rig.Head!.Forward;
        // Zero for a head facing -Z and negative to the right: facing +X gives -90. The target
        // itself lies at about -162 degrees, so the expected -70 is the limit on the side nearer
        // to it. Turning the other way would give +70.
        float yaw = MathF.Atan2(-f.X, -f.Z) * 180f / MathF.PI;
        Assert.Equal(-70f, yaw, 1);
    }

    [Fact]
    public void Goals_set_without_a_rig_are_logged_once()
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var host = new HeadlessHost(1.0 / 60);
            var obj = new SceneObject("no rig");
            obj.AddComponent<ClipAnimator>();
            // The handler sets its look goal in each of the ten frames, but the missing rig may be
            // logged only once.
            obj.AddComponent<Hands>().Look = new SceneObject("player") { Position = new Vector3(0, 0, -3) };
            host.Step(10);
            Assert.Equal(1, log.Lines.Count(l => l.Message.Contains("no humanoid rig")));
        }
        finally { Log.RemoveSink(log); }
    }

    [Fact]
    public void Two_bone_solver_keeps_the_elbow_on_the_hint_side()
    {
        new HeadlessHost();
        var shoulder = new SceneObject("s");
        var elbow = new SceneObject("e", shoulder) { LocalPosition = new Vector3(1, 0, 0) };
        var wrist = new SceneObject("w", elbow) { LocalPosition = new Vector3(1, 0, 0) };
        // The arm starts straight along X and the target lies on the same line, so the arm itself
        // offers no side to bend to; the last argument, a point below, has to decide. With bones
        // of length 1 and the wrist at 1.2, the elbow sits over 0.6 and sqrt(1 - 0.36) = 0.8 below
        // the line, which the limit of -0.5 checks with room to spare.
        IkSolver.SolveTwoBone(shoulder, elbow, wrist, new Vector3(1.2f, 0, 0), new Vector3(0.6f, -1f, 0));
        Assert.True(Vector3.Distance(new Vector3(1.2f, 0, 0), wrist.Position) < 1e-3f);
        Assert.True(elbow.Position.Y < -0.5f);
    }
}
