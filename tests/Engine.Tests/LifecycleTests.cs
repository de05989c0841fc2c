/*
 * Pins down the basic contract of the engine: the order of component moments, the physics rate,
 * waits on game and real time, repeating calls, messages and templates. Small components record
 * what reaches them, and each test steps a HeadlessHost by a known time and compares the record
 * with the expected list or count. Some moments run inside the call that causes them, such as
 * creation in AddComponent, while others need a frame, and the checks before and after each Step
 * tell these apart.
 */
using System.Collections;
using Kiln;

namespace Kiln.Tests;

public class LifecycleTests
{
    sealed class Recorder : Component
    {
        public readonly List<string> Events = new();
        /// <summary>
        /// Counted apart from Events, because the number of physics steps in a frame varies and
        /// would upset the exact lists.
        /// </summary>
        public int Physics;
        protected override void OnCreated() => Events.Add("created");
        protected override void OnEnabled() => Events.Add("enabled");
        protected override void OnFirstFrame() => Events.Add("first");
        protected override void OnFrame() => Events.Add("frame");
        protected override void OnLateFrame() => Events.Add("late");
        protected override void OnPhysicsStep() => Physics++;
        protected override void OnDisabled() => Events.Add("disabled");
        protected override void OnDestroyed() => Events.Add("destroyed");
    }

    [Fact]
    public void Moments_come_in_engine_order_and_removal_waits_for_frame_end()
    {
        var host = new HeadlessHost(1.0 / 60);
        var o = new SceneObject("thing");
        var r = o.AddComponent<Recorder>();
        // AddComponent on an active object runs both moments before it returns; the first frame
        // comes only with Step.
        Assert.Equal(new[] { "created", "enabled" }, r.Events);
        host.Step();
        Assert.Equal(new[] { "created", "enabled", "first", "frame", "late" }, r.Events);
        r.Events.Clear();
        // Only marks the object. It still gets a whole last frame, then is disabled and destroyed
        // at its end.
        SceneObject.Destroy(o);
        Assert.False(o.IsDestroyed);
        host.Step();
        Assert.True(o.IsDestroyed);
        Assert.Equal(new[] { "frame", "late", "disabled", "destroyed" }, r.Events);
    }

    [Theory]
    [InlineData(1.0 / 3)]   // the longest frame the clock lets through: 16.7 steps each
    [InlineData(1.0 / 7)]
    [InlineData(1.0 / 30)]
    [InlineData(1.0 / 60)]
    [InlineData(1.0 / 144)]
    public void Physics_steps_run_at_fifty_hertz_whatever_the_frame_rate(double frame)
    {
        var host = new HeadlessHost(frame);
        var r = new SceneObject("p").AddComponent<Recorder>();
        host.RunFor(10);
        // Ten seconds at 50 steps a second make 500, with one step of slack for rounding at either
        // end. At 1/144 s a frame covers about a third of a step, so unused time has to carry over
        // between frames.
        Assert.InRange(r.Physics, 499, 501);
    }

    sealed class Waiter : Component
    {
        public double GameDone = -1, RealDone = -1;
        public IEnumerator Game() { yield return Wait.Seconds(1); GameDone = GameClock.RealTimeAsDouble; }
        public IEnumerator Real() { yield return Wait.RealSeconds(1); RealDone = GameClock.RealTimeAsDouble; }
    }

    [Fact]
    public void Game_time_waits_follow_the_time_scale_and_real_time_waits_do_not()
    {
        var host = new HeadlessHost(1.0 / 60);
        var w = new SceneObject("w").AddComponent<Waiter>();
        GameClock.TimeScale = 0.01f;
        w.StartRoutine(w.Game());
        w.StartRoutine(w.Real());
        // At scale 0.01 these five seconds bring only 0.05 s of game time, so the game wait still
        // has 0.95 s to go.
        host.RunFor(5);
        Assert.InRange(w.RealDone, 0.99, 1.05);
        Assert.Equal(-1, w.GameDone);
        GameClock.TimeScale = 1f;
        // At full speed the remaining 0.95 s pass within these two seconds, so the wait ends at
        // about 5.95 s of real time.
        host.RunFor(2);
        Assert.True(w.GameDone > 5);
    }

    sealed class Ticker : Component
    {
        public int Ticks;
        public void Tick() => Ticks++;
    }

    [Fact]
    public void Repeating_call_with_first_at_once_runs_299_times_in_299_seconds()
    {
        var host = new HeadlessHost(1.0 / 60);
        var t = new SceneObject("t").AddComponent<Ticker>();
        t.CallRepeating(nameof(Ticker.Tick), 0f, 1f);
        // Calls fall at 0, 1, 2 and so on up to 298, which makes 299. Stopping just short of 299 s
        // keeps the next one out.
        host.RunFor(298.99);
        Assert.Equal(299, t.Ticks);
        t.CancelCalls(nameof(Ticker.Tick));
        host.RunFor(5);
        Assert.Equal(299, t.Ticks);
    }

    sealed class Listener : Component
    {
        public int NoArg; public object? Got;
        public void Selected() => NoArg++;
        public void Action(object arg) => Got = arg;
    }

    [Fact]
    public void Messages_reach_every_handler_and_no_argument_handlers_accept_one()
    {
        var host = new HeadlessHost();
        var o = new SceneObject("m");
        var a = o.AddComponent<Listener>();
        var b = o.AddComponent<Listener>();
        // Selected takes no parameter, so the 5 is dropped and the call still counts. The result
        // is the number of handlers reached, one per component.
        Assert.Equal(2, o.SendMessage("Selected", 5));
        Assert.Equal(1, a.NoArg);
        Assert.Equal(1, b.NoArg);
        o.SendMessage("Action", "x");
        Assert.Equal("x", a.Got);
        Assert.Equal(0, o.SendMessage("Nothing"));
    }

    [Fact]
    public void Template_builds_inactive_then_creates_components_once_placed()
    {
        var host = new HeadlessHost();
        // The builder runs anew for each Instantiate, so the two copies share no objects.
        var tpl = new Template("box", () =>
        {
            var root = new SceneObject("box");
            new SceneObject("lid", root).AddComponent<Recorder>();
            return root;
        });
        var a = tpl.Instantiate(new System.Numerics.Vector3(1, 2, 3), System.Numerics.Quaternion.Identity);
        var b = tpl.Instantiate(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, active: false);
        Assert.NotSame(a.Find("lid"), b.Find("lid"));
        Assert.Equal(new[] { "created", "enabled" }, a.Find("lid")!.GetComponent<Recorder>()!.Events);
        // The lid and its component exist in the inactive copy, but no moment has run on them yet.
        Assert.Empty(b.Find("lid")!.GetComponent<Recorder>()!.Events);
        // The lid sits at its parent's origin, so its world position equals the place given to the
        // root.
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), a.Find("lid")!.Position);
        Assert.Contains(a, SceneDirectory.Active.RootObjects);
    }
}
