/*
 * Checks scene loading, objects kept across loads, parenting and component search, mostly through
 * the static SceneDirectory. WithScenes makes a host and registers two scenes of one object each,
 * whose Marker components report creation and destruction to a shared list. A Load called between
 * frames takes effect at once, while one called during a frame, like a background load, completes
 * only as the host steps. The later tests need no scenes: they build objects by hand and compare
 * world and local poses, or look at which component a search returns.
 */
using System.Collections;
using System.Numerics;

namespace Kiln.Tests;

public class LifecycleSceneTests
{
    sealed class Marker : Component
    {
        /// <summary>
        /// Static, so entries outlive the components that wrote them, which is how a destroyed
        /// object can still be checked. It is shared between tests and has to be cleared before
        /// use.
        /// </summary>
        public static readonly List<string> Events = new();
        protected override void OnCreated() => Events.Add("created " + Object.Name);
        protected override void OnDestroyed() => Events.Add("destroyed " + Object.Name);
    }

    /// <summary>
    /// Call it before any load: it creates the host, empties Marker.Events and registers the scene
    /// names. The builders run when a scene is loaded, not here.
    /// </summary>
    static HeadlessHost WithScenes()
    {
        var host = new HeadlessHost();
        Marker.Events.Clear();
        SceneDirectory.Register("First", _ => new SceneObject("a").AddComponent<Marker>());
        SceneDirectory.Register("Second", _ => new SceneObject("b").AddComponent<Marker>());
        return host;
    }

    [Fact]
    public void Background_load_rises_to_nine_tenths_and_waits_while_activation_is_held()
    {
        var host = WithScenes();
        SceneDirectory.Load("First");
        var seen = new List<string>();
        // Subscribed after "First" is in place, so the list holds only what the second load
        // raises.
        SceneDirectory.Loaded += s => seen.Add("loaded " + s.Name);
        SceneDirectory.ActiveChanged += (from, to) => seen.Add($"active {from.Name} -> {to.Name}");

        var op = SceneDirectory.LoadInBackground("Second")!;
        op.AllowActivation = false;
        Assert.Equal(0f, op.Progress);
        var progress = new List<float>();
        // Sixty frames give the load time to reach its ceiling and then show that it stays there
        // while activation is held.
        for (int i = 0; i < 60; i++) { host.Step(); progress.Add(op.Progress); }
        Assert.Equal(progress.OrderBy(p => p), progress);   // never goes back
        Assert.Equal(0.9f, progress[^1], 3);
        Assert.False(op.IsDone);
        Assert.Equal("First", SceneDirectory.Active.Name);
        Assert.Empty(seen);

        op.AllowActivation = true;
        // Once activation is allowed, a single frame takes the operation from 0.9 to done.
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("Second", SceneDirectory.Active.Name);
        // Loaded is raised before ActiveChanged, and this list fixes that order.
        Assert.Equal(new[] { "loaded Second", "active First -> Second" }, seen);
        Assert.Contains("destroyed a", Marker.Events);
        Assert.Contains("created b", Marker.Events);
    }

    sealed class Loader : Component
    {
        /// <summary>
        /// Stays at -1 until the routine resumes. The test runs the host until it is no longer
        /// negative, then expects exactly 1.
        /// </summary>
        public float ProgressAfter = -1;
        public IEnumerator Go()
        {
            var op = SceneDirectory.LoadInBackground("Second")!;
            yield return op;
            ProgressAfter = op.Progress;
        }
    }

    [Fact]
    public void A_routine_kept_across_loads_can_wait_for_a_background_load()
    {
        var host = WithScenes();
        SceneDirectory.Load("First");
        var keeper = new SceneObject("keeper");
        // Has to come before the load, which would otherwise destroy this object and with it the
        // routine that is waiting.
        keeper.KeepAcrossLoads();
        var l = keeper.AddComponent<Loader>();
        l.StartRoutine(l.Go());
        Assert.True(host.RunUntil(() => l.ProgressAfter >= 0, 5));
        Assert.Equal(1f, l.ProgressAfter);
        Assert.False(keeper.IsDestroyed);
        Assert.Same(keeper, SceneDirectory.FindObject("keeper"));
    }

    [Fact]
    public void Objects_kept_across_loads_survive_and_the_rest_are_destroyed()
    {
        var host = WithScenes();
        SceneDirectory.Load("First");
        var kept = new SceneObject("kept");
        var child = new SceneObject("child", kept);
        child.AddComponent<Marker>();
        child.KeepAcrossLoads(); // keeps its whole root
        var lost = new SceneObject("lost");
        SceneDirectory.Load("Second");
        host.Step();
        Assert.False(kept.IsDestroyed);
        Assert.False(child.IsDestroyed);
        Assert.True(lost.IsDestroyed);
        Assert.DoesNotContain("destroyed child", Marker.Events);
        // A second load shows that being kept is lasting and not used up by the first one.
        SceneDirectory.Load("First");
        Assert.False(child.IsDestroyed);
    }

    [Fact]
    public void A_load_asked_for_during_a_frame_happens_at_its_end_and_unknown_names_change_nothing()
    {
        var host = WithScenes();
        SceneDirectory.Load("First");
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            SceneDirectory.Load("Nowhere");
            // An unknown name gives null here and only a log entry from Load, one error each,
            // which makes the two counted below.
            Assert.Null(SceneDirectory.LoadInBackground("Nowhere"));
            Assert.Equal("First", SceneDirectory.Active.Name);
            Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Error));
        }
        finally { Log.RemoveSink(log); }

        var a = SceneDirectory.FindObject("a")!;
        // The component asks for the load from inside its own frame, so a single step covers both
        // the request and the switch at the end.
        a.AddComponent<LoadOnFrame>();
        host.Step();
        Assert.Equal("Second", SceneDirectory.Active.Name);
        Assert.True(a.IsDestroyed);
    }

    sealed class LoadOnFrame : Component
    {
        protected override void OnFrame()
        {
            // Only recorded at this point: the next line still sees "First" as active, and the
            // object making the request is not destroyed until the frame is over.
            SceneDirectory.Load("Second");
            Assert.Equal("First", SceneDirectory.Active.Name);
        }
    }

    // ---------------------------------------------------------------- hierarchy and pose

    static void Near(Vector3 a, Vector3 b) => Assert.True(Vector3.Distance(a, b) < 1e-4f, $"{a} != {b}");

    [Fact]
    public void Reparenting_keeps_the_world_pose_or_the_local_pose_as_asked()
    {
        new HeadlessHost();
        // Moved, turned and scaled all at once, so a mix-up of world and local values would show
        // in at least one check.
        var parent = new SceneObject("parent")
        {
            Position = new Vector3(10, 0, 0),
            Rotation = Euler.FromDegrees(new Vector3(0, 90, 0)),
            LocalScale = new Vector3(2, 2, 2),
        };
        var a = new SceneObject("a") { Position = new Vector3(1, 2, 3) };
        var b = new SceneObject("b") { Position = new Vector3(1, 2, 3) };

        a.SetParent(parent, keepWorldPose: true);
        // The world pose is unchanged, so the local scale has to become 0.5 to cancel the parent's
        // 2.
        Near(new Vector3(1, 2, 3), a.Position);
        Near(Vector3.One, a.LossyScale);
        // A quaternion and its negative describe the same rotation, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, a.Rotation)) > 0.9999f);

        b.SetParent(parent, keepWorldPose: false);
        Near(new Vector3(1, 2, 3), b.LocalPosition);
        // Traced by hand: (1, 2, 3) scales to (2, 4, 6), turns by 90 degrees to (6, 4, -2) and
        // moves to (16, 4, -2).
        Near(parent.TransformPoint(new Vector3(1, 2, 3)), b.Position);
        Near(new Vector3(2, 2, 2), b.LossyScale);

        // Back to the root: world pose kept.
        var world = b.Position;
        // Leaves out keepWorldPose, so this also fixes keeping the world pose as the default.
        b.SetParent(null);
        Near(world, b.Position);
        Assert.Null(b.Parent);
        Assert.Contains(b, SceneDirectory.Active.RootObjects);
    }

    [Fact]
    public void Parenting_under_a_descendant_is_refused_and_moving_the_parent_moves_the_child()
    {
        new HeadlessHost();
        var root = new SceneObject("root");
        var child = new SceneObject("child", root) { LocalPosition = new Vector3(0, 0, -1) };
        // Would make a loop in the hierarchy. The call is refused without an exception and root
        // stays without a parent.
        root.SetParent(child);
        Assert.Null(root.Parent);
        root.Position = new Vector3(5, 0, 0);
        Near(new Vector3(5, 0, -1), child.Position);
        root.Rotation = Euler.FromDegrees(new Vector3(0, 90, 0)); // positive yaw turns left: -Z goes to -X
        Near(new Vector3(4, 0, 0), child.Position);
        Near(new Vector3(-1, 0, 0), root.Forward);
    }

    [Fact]
    public void Moving_an_inactive_object_under_an_active_parent_runs_no_moments_until_it_is_active()
    {
        new HeadlessHost();
        Marker.Events.Clear();
        var parent = new SceneObject("p");
        // The child itself is never switched off; it is inactive only through this parent, so its
        // component gets no OnCreated yet.
        parent.SetActive(false);
        var child = new SceneObject("c", parent);
        child.AddComponent<Marker>();
        Assert.Empty(Marker.Events);
        // Moving to the root makes the child active, and OnCreated runs within this call, with no
        // frame needed.
        child.SetParent(null);
        Assert.Equal(new[] { "created c" }, Marker.Events);
    }

    sealed class Probe : Component { }

    [Fact]
    public void Finding_a_component_goes_depth_first_skips_what_is_off_and_allocates_nothing()
    {
        var host = new HeadlessHost();
        var kept = new SceneObject("kept");
        var inKept = kept.AddComponent<Probe>();
        kept.KeepAcrossLoads();
        var root = new SceneObject("root");
        var off = new SceneObject("off", root);
        var inOff = off.AddComponent<Probe>();
        off.SetActive(false);
        var branch = new SceneObject("branch", root);
        var disabled = new SceneObject("disabled", branch).AddComponent<Probe>();
        disabled.Enabled = false;
        var deep = new SceneObject("deep", new SceneObject("middle", branch)).AddComponent<Probe>();
        var later = new SceneObject("later").AddComponent<Probe>();
        host.Step();

        // The search finishes all of "branch" before the next root, so the deeply nested probe
        // wins over "later", which lies directly at the root. The probes on "off" and "disabled"
        // come earlier but are skipped.
        Assert.Same(deep, SceneDirectory.FindComponent<Probe>());
        Assert.Same(inOff, SceneDirectory.FindComponent<Probe>(includeInactive: true));
        SceneObject.Destroy(deep.Object);
        // Destroy takes effect at the end of a frame, so the search has to wait for this step.
        host.Step();
        Assert.Same(later, SceneDirectory.FindComponent<Probe>());
        SceneObject.Destroy(later.Object);
        host.Step();
        // Created first but found last: objects kept across loads are searched after the scene's
        // own roots.
        Assert.Same(inKept, SceneDirectory.FindComponent<Probe>());

        for (int i = 0; i < 100; i++) new SceneObject("filler " + i, branch);
        // An unmeasured call first, so that one-time allocations of a first use stay out of the
        // count below.
        SceneDirectory.FindComponent<Probe>();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) SceneDirectory.FindComponent<Probe>();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
