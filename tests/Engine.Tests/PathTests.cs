/*
 * Tests PathMover, which moves an object along the waypoints of a WaypointPath. Most tests build a
 * path with Road or WaypointPath.Create, place an object with Vehicle, set the index range, call
 * StartMovement and run virtual time on a HeadlessHost long enough for the arrival. The range
 * includes StartIndex and excludes EndIndex, so the last waypoint is EndIndex - 1; Reverse walks
 * the same range backwards. Tests that expect a log line add a MemoryLogSink and remove it in a
 * finally block, because the log is shared by the process.
 */
using System.Numerics;
using Kiln.Paths;
using Kiln.Tweening;

namespace Kiln.Tests;

public class PathTests
{
    /// <summary>Seven waypoints 10 units apart along -Z (forward), like the entry road of the checkpoint.</summary>
    static WaypointPath Road(int count = 7)
    {
        // Waypoint i lies at z = -10 * i, so with the default count the last one is waypoint 6 at
        // z = -60.
        var points = Enumerable.Range(0, count).Select(i => new Vector3(0, 0, -10f * i)).ToArray();
        return WaypointPath.Create("Entry", points);
    }

    /// <summary>
    /// At the default speed of 10 a vehicle covers one gap of Road per second, which is what the
    /// run times in the tests are based on. The index range is left at its defaults, which cover
    /// the whole path.
    /// </summary>
    static PathMover Vehicle(WaypointPath path, Vector3 at, float speed = 10f)
    {
        var obj = new SceneObject("car") { };
        obj.Position = at;
        var mover = obj.AddComponent<PathMover>();
        mover.Path = path;
        mover.Speed = speed;
        return mover;
    }

    /// <summary>
    /// The tolerance absorbs float rounding only; tests that stop in the middle of a movement pass
    /// a wider one.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    // ---------------------------------------------------------------- index semantics

    [Fact]
    public void A_movement_from_4_to_5_stops_at_waypoint_4_and_completes_once()
    {
        var host = new HeadlessHost(0.02);
        var path = Road();
        var mover = Vehicle(path, path.GetWaypoint(3));
        // Makes the object travel from where it stands to the first waypoint; without it, it would
        // jump there.
        mover.MoveToPath = true;
        mover.StartIndex = 4;
        // The end is exclusive, so the range 4 to 5 holds waypoint 4 alone. From waypoint 3 that
        // is 10 units, or one second; the other two seconds would expose a second completion or a
        // drive onwards.
        mover.EndIndex = 5;
        int completed = 0;
        mover.StartMovement(() => completed++);
        Assert.True(mover.IsMoving);
        host.RunFor(3);
        AssertNear(path.GetWaypoint(4), mover.Object.Position);
        Assert.Equal(1, completed);
        Assert.False(mover.IsMoving);
        Assert.Equal(4, mover.Movement!.LastWaypoint);
    }

    [Fact]
    public void Reversed_the_same_waypoints_are_walked_back_to_the_start_index()
    {
        var host = new HeadlessHost(0.02);
        var path = Road();
        var mover = Vehicle(path, path.GetWaypoint(4));
        mover.StartIndex = 0;
        mover.EndIndex = 5;
        // The range 0 to 5 holds waypoints 0 to 4, so in reverse it begins at 4, where the vehicle
        // already stands, and ends at 0 after 40 units or four seconds.
        mover.Reverse = true;
        var reached = new List<int>();
        int completed = 0;
        var m = mover.StartMovement(() => completed++);
        // Subscribed after StartMovement, yet waypoint 4 is still expected in the list: the first
        // waypoint is reported by a later frame and not during the call.
        m.WaypointReached += reached.Add;
        host.RunFor(6);
        AssertNear(path.GetWaypoint(0), mover.Object.Position);
        Assert.Equal(new[] { 4, 3, 2, 1, 0 }, reached);
        Assert.Equal(1, completed);
        // Walking back along +Z, the object faces +Z.
        AssertNear(Vector3.UnitZ, mover.Object.Forward);
    }

    [Theory]
    [InlineData(0, 5)]
    [InlineData(1, 4)]
    [InlineData(2, 3)]
    public void Queued_vehicles_stop_one_waypoint_before_their_end_index(int k, int stop)
    {
        var host = new HeadlessHost(0.02);
        var path = Road(7);
        var spawn = new Vector3(0, 0, 20);
        var mover = Vehicle(path, spawn, speed: 40f);
        mover.MoveToPath = true;
        mover.StartIndex = 0;
        // With 7 waypoints, k = 0 gives end index 6 and a stop at 5, while k = 2 gives end index 4
        // and a stop at 3. The longest drive, from z = 20 to z = -50, takes 1.75 seconds at speed
        // 40.
        mover.EndIndex = path.WaypointCount - 1 - k;
        mover.StartMovement();
        host.RunFor(4);
        AssertNear(path.GetWaypoint(stop), mover.Object.Position);

        // Called up one slot: start = end, end = end + 1.
        mover.StartIndex = mover.EndIndex;
        // For k = 0 the range is now 6 to 7, which holds waypoint 6 alone, so the vehicle moves up
        // exactly one place from where it stopped.
        mover.EndIndex += 1;
        mover.StartMovement();
        host.RunFor(2);
        AssertNear(path.GetWaypoint(stop + 1), mover.Object.Position);
    }

    [Fact]
    public void An_end_index_of_the_waypoint_count_runs_to_the_end_of_the_path()
    {
        var host = new HeadlessHost(0.02);
        var path = Road();
        var mover = Vehicle(path, path.GetWaypoint(5), speed: 20f);
        mover.MoveToPath = true;
        mover.StartIndex = 6;
        // An end index equal to the count is in range because the end is exclusive: 7 makes
        // waypoint 6 the last one.
        mover.EndIndex = path.WaypointCount;
        mover.StartMovement();
        host.RunFor(2);
        AssertNear(path.GetWaypoint(6), mover.Object.Position);
    }

    [Fact]
    public void Without_move_to_path_the_object_jumps_to_the_first_waypoint_at_once()
    {
        new HeadlessHost(0.02);
        var path = Road();
        // Stands well off the path, so that staying put cannot pass for a jump. No frame is
        // stepped, so StartMovement itself has to place the object.
        var mover = Vehicle(path, new Vector3(50, 0, 50));
        mover.StartIndex = 2;
        mover.StartMovement();
        AssertNear(path.GetWaypoint(2), mover.Object.Position);
    }

    /// <summary>
    /// An end of 9 is cut to 7, so the stop is 6. With an end of 3 the last waypoint is 2, and the
    /// start of 5 is pulled back to it. A start of -2 becomes 0, and the end of 2 gives a stop at
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(0, 9, 6, "has 7 waypoints")]
    [InlineData(5, 3, 2, "start index 5")]
    [InlineData(-2, 2, 1, "start index -2")]
    public void Indices_beyond_the_path_are_clamped_with_a_log_line(int start, int end, int stop, string logged)
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var host = new HeadlessHost(0.02);
            var path = Road();
            var mover = Vehicle(path, path.GetWaypoint(0), speed: 50f);
            mover.MoveToPath = true;
            mover.StartIndex = start;
            mover.EndIndex = end;
            bool completed = false;
            mover.StartMovement(() => completed = true);
            host.RunFor(3);
            AssertNear(path.GetWaypoint(stop), mover.Object.Position);
            // Clamping must not swallow the completion, or a caller waiting for the arrival would
            // hang.
            Assert.True(completed);
            Assert.True(log.Contains(logged), string.Join("\n", log.Lines));
        }
        finally { Log.RemoveSink(log); }
    }

    [Fact]
    public void Explicit_points_are_waypoints_in_the_path_objects_space()
    {
        var host = new HeadlessHost(0.02);
        var obj = new SceneObject("path");
        // Points are local to the path object, so this offset shifts them: (0, 0, -5) becomes
        // (100, 0, -5) in the world.
        obj.Position = new Vector3(100, 0, 0);
        var path = obj.AddComponent<WaypointPath>();
        path.Points.AddRange(new[] { Vector3.Zero, new Vector3(0, 0, -5) });
        Assert.Equal(2, path.WaypointCount);
        var mover = Vehicle(path, Vector3.Zero);
        // The vehicle jumps from the origin to the first point at x = 100, then needs half a
        // second for the remaining 5 units.
        mover.StartMovement();
        host.RunFor(1);
        AssertNear(new Vector3(100, 0, -5), mover.Object.Position);
    }

    // ---------------------------------------------------------------- replacing and stopping

    [Fact]
    public void Starting_again_replaces_the_movement_in_progress()
    {
        var host = new HeadlessHost(0.02);
        var path = Road();
        var mover = Vehicle(path, path.GetWaypoint(0));
        var calls = new List<string>();
        mover.StartIndex = 0;
        mover.EndIndex = 7;
        var first = mover.StartMovement(() => calls.Add("first"));
        // One second brings the vehicle to about waypoint 1, with most of the first movement still
        // ahead.
        host.RunFor(1);
        mover.Reverse = true;
        mover.MoveToPath = true;
        // Reversed, the range 0 to 2 is waypoint 1 and then 0, so the second movement heads back
        // the way the first came.
        mover.EndIndex = 2;
        var second = mover.StartMovement(() => calls.Add("second"));
        // The replaced movement is killed, not completed, so its callback must stay silent; the
        // list of calls below holds only "second".
        Assert.True(first.IsKilled);
        Assert.Same(second, mover.Movement);
        host.RunFor(5);
        Assert.Equal(new[] { "second" }, calls);
        AssertNear(path.GetWaypoint(0), mover.Object.Position);
    }

    [Fact]
    public void A_disabled_mover_holds_its_movement_until_enabled_again()
    {
        var host = new HeadlessHost(0.02);
        var path = Road();
        var mover = Vehicle(path, path.GetWaypoint(0));
        var m = mover.StartMovement();
        host.RunFor(0.5);
        mover.Enabled = false;
        var held = mover.Object.Position;
        // Disabling pauses the movement instead of killing it, which is why the same m can play on
        // and complete further down.
        Assert.False(m.IsPlaying);
        host.RunFor(2);
        Assert.Equal(held, mover.Object.Position);
        mover.Enabled = true;
        Assert.True(m.IsPlaying);
        // About 5.5 of the 6 seconds of travel are left, so 8 seconds are enough if the held time
        // was not counted and the movement resumed.
        host.RunFor(8);
        Assert.True(m.IsCompleted);
    }

    [Fact]
    public void Start_on_enable_begins_when_the_object_is_activated()
    {
        var host = new HeadlessHost(0.02);
        var path = Road(3);
        var obj = new SceneObject("walker");
        // Deactivated before the mover is added, so that adding the component does not already
        // count as enabling it.
        obj.SetActive(false);
        var mover = obj.AddComponent<PathMover>();
        mover.Path = path;
        mover.StartOnEnable = true;
        host.Step();
        Assert.Null(mover.Movement);
        obj.SetActive(true);
        // Checked without a step in between: the movement begins within SetActive.
        Assert.NotNull(mover.Movement);
        host.RunFor(6);
        AssertNear(path.GetWaypoint(2), obj.Position);
    }

    [Fact]
    public void A_mover_whose_object_is_destroyed_stops_silently()
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var host = new HeadlessHost(0.02);
            var path = Road();
            var mover = Vehicle(path, path.GetWaypoint(0));
            bool completed = false;
            var m = mover.StartMovement(() => completed = true);
            host.RunFor(0.5);
            SceneObject.Destroy(mover.Object);
            // The whole path takes 6 seconds, so this runs past the moment at which the callback
            // would have come.
            host.RunFor(8);
            Assert.False(completed);
            // Done without being completed: the movement has ended, but the arrival was never
            // reported.
            Assert.True(m.IsDone);
            Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
        }
        finally { Log.RemoveSink(log); }
    }

    // ---------------------------------------------------------------- time and speed

    [Fact]
    public void Movements_run_on_game_time_at_their_speed()
    {
        var host = new HeadlessHost(0.02);
        var path = WaypointPath.Create("p", Vector3.Zero, new Vector3(10, 0, 0));
        var mover = Vehicle(path, Vector3.Zero, speed: 5f);
        var m = mover.StartMovement();
        host.RunFor(1);
        // A frame of 0.02 seconds at speed 5 covers 0.1 units, so the tolerance allows the
        // position to be one frame off.
        AssertNear(new Vector3(5, 0, 0), mover.Object.Position, 0.11f);
        // Frames keep running, but game time stands still, so the movement must hold its place and
        // still count as playing.
        GameClock.TimeScale = 0f;
        host.RunFor(5);
        AssertNear(new Vector3(5, 0, 0), mover.Object.Position, 0.11f);
        Assert.True(m.IsPlaying);
        GameClock.TimeScale = 1f;
        // Half of the 10 units is left, which takes one second; the extra 0.05 covers rounding to
        // whole frames.
        host.RunFor(1.05);
        Assert.True(m.IsCompleted);
        // Compared exactly, because the movement must end on the waypoint itself and not one
        // frame's travel beside it.
        Assert.Equal(new Vector3(10, 0, 0), mover.Object.Position);
    }

    /// <summary>
    /// NaN has its own row because every ordered comparison with it is false, so a plain test for
    /// zero or less would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    [InlineData(float.NaN)]
    public void A_speed_that_cannot_arrive_jumps_to_the_end_with_a_log_line(float speed)
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var host = new HeadlessHost(0.02);
            var path = Road();
            var mover = Vehicle(path, path.GetWaypoint(0), speed);
            bool completed = false;
            mover.StartMovement(() => completed = true);
            // Two frames are far too few to travel 60 units, so the object can only have jumped.
            host.Step(2);
            Assert.True(completed);
            AssertNear(path.GetWaypoint(6), mover.Object.Position);
            Assert.True(log.Contains("speed"));
        }
        finally { Log.RemoveSink(log); }
    }

    [Fact]
    public void A_mover_without_a_path_completes_where_it_is_with_a_log_line()
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var host = new HeadlessHost(0.02);
            var obj = new SceneObject("lost");
            obj.Position = new Vector3(1, 2, 3);
            var mover = obj.AddComponent<PathMover>();
            bool completed = false;
            // The callback still has to come, so that code waiting for the arrival goes on even
            // though there is nowhere to go.
            mover.StartMovement(() => completed = true);
            host.Step(2);
            Assert.True(completed);
            Assert.Equal(new Vector3(1, 2, 3), obj.Position);
            Assert.True(log.Contains("has no path"));
        }
        finally { Log.RemoveSink(log); }
    }

    // ---------------------------------------------------------------- facing

    [Fact]
    public void Objects_face_along_the_path_with_yaw_only_unless_pitch_is_asked_for()
    {
        var host = new HeadlessHost(0.02);
        // The ramp climbs at 45 degrees. Yaw alone ignores the climb and faces +X, while with
        // pitch the object looks along (1, 1, 0).
        var path = WaypointPath.Create("ramp", Vector3.Zero, new Vector3(10, 10, 0));
        var flat = Vehicle(path, Vector3.Zero);
        var pitched = Vehicle(path, Vector3.Zero);
        pitched.FacePitch = true;
        flat.StartMovement();
        pitched.StartMovement();
        // Covers 5 of about 14.1 units, so both objects are checked while moving.
        host.RunFor(0.5);
        AssertNear(Vector3.UnitX, flat.Object.Forward);
        AssertNear(Vector3.Normalize(new Vector3(1, 1, 0)), pitched.Object.Forward);
    }

    [Fact]
    public void A_turn_speed_turns_the_object_gradually_at_a_corner()
    {
        var host = new HeadlessHost(0.02);
        // The first leg is 1 unit long and is passed after 0.1 seconds, and the second is long
        // enough to finish the turn on.
        var path = WaypointPath.Create("corner", Vector3.Zero, new Vector3(0, 0, -1), new Vector3(20, 0, -1));
        var mover = Vehicle(path, Vector3.Zero);
        mover.TurnSpeed = 90f;
        mover.StartMovement();
        // About 0.4 seconds of turning at 90 degrees per second gives 36 degrees, so the X of the
        // forward vector is near 0.59. A jump to the new direction would give 1, and no turn at
        // all 0.
        host.RunFor(0.5);
        // Past the corner, but still turning from -Z towards +X.
        var f = mover.Object.Forward;
        Assert.True(f.X > 0.1f && f.X < 0.95f, f.ToString());
        host.RunFor(1);
        AssertNear(Vector3.UnitX, mover.Object.Forward);
    }

    [Fact]
    public void The_movers_facing_wins_over_a_rotation_tween_of_the_same_frame()
    {
        var host = new HeadlessHost(0.02);
        var path = WaypointPath.Create("p", Vector3.Zero, new Vector3(10, 0, 0));
        var mover = Vehicle(path, Vector3.Zero);
        mover.StartMovement();
        // Pulls the same object towards the identity rotation, which faces -Z. It lasts longer
        // than the 0.1 seconds run below, so both write the rotation in the same frames and the
        // mover's value has to be the last.
        Tween.RotateLocal(mover.Object, System.Numerics.Quaternion.Identity, 0.25f);
        host.RunFor(0.1);
        AssertNear(Vector3.UnitX, mover.Object.Forward);
    }

    [Fact]
    public void A_curved_path_rounds_its_corners_and_still_passes_every_waypoint()
    {
        var host = new HeadlessHost(0.01);
        var path = WaypointPath.Create("bend", Vector3.Zero, new Vector3(0, 0, -10), new Vector3(10, 0, -10));
        path.Curved = true;
        var mover = Vehicle(path, Vector3.Zero, speed: 5f);
        var reached = new List<int>();
        var m = mover.StartMovement();
        m.WaypointReached += reached.Add;
        float offLine = 0f;
        // Samples the position after each frame and keeps the largest distance from the two
        // straight legs.
        host.AfterFrame = () =>
        {
            // Distance from the straight corner: the curve leaves it near the bend.
            var p = mover.Object.Position;
            // Distance to the leg from (0, 0, 0) to (0, 0, -10): the sideways offset is X, and Z
            // counts only beyond either end. At (1, 0, -8) this gives 1 and the second leg gives
            // 2, so the smaller value, 1, is used.
            float toFirst = new Vector2(p.X, MathF.Max(0f, -10f - p.Z) + MathF.Max(0f, p.Z)).Length();
            float toSecond = new Vector2(p.Z + 10f, MathF.Max(0f, -p.X) + MathF.Max(0f, p.X - 10f)).Length();
            offLine = MathF.Max(offLine, MathF.Min(toFirst, toSecond));
        };
        host.RunFor(6);
        Assert.True(m.IsCompleted);
        Assert.Equal(new[] { 0, 1, 2 }, reached);
        Assert.Equal(new Vector3(10, 0, -10), mover.Object.Position);
        // The lower bound proves that the path really leaves the straight lines, and the upper one
        // that it does not swing far out.
        Assert.InRange(offLine, 0.2f, 3f);
        // The straight legs add up to 20 units. Even 22 units take only 4.4 seconds at speed 5,
        // within the 6 that were run.
        Assert.InRange(m.Length, 19f, 22f);
    }

    [Fact]
    public void A_routine_can_wait_for_an_arrival()
    {
        var host = new HeadlessHost(0.02);
        var path = WaypointPath.Create("p", Vector3.Zero, new Vector3(2, 0, 0));
        var mover = Vehicle(path, Vector3.Zero, speed: 2f);
        var m = mover.StartMovement();
        // The movement is checked through IWaitable, the interface that makes it something to wait
        // for; the 3 is the limit for giving up.
        Assert.True(host.RunUntil(() => ((IWaitable)m).IsComplete, 3));
        // Two units at speed 2 take one second, and the range leaves room for about one frame of
        // 0.02 seconds.
        Assert.InRange(GameClock.Time, 0.99f, 1.03f);
    }
}
