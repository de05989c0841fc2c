/*
 * Drives a HeadlessHost frame by frame and compares what small test components recorded, to pin
 * down how routines, delayed calls, messages and faults behave. Each test creates its host before
 * any scene object, starts the work, then steps the host, since waits and delayed calls move on
 * only with its frames. Worker supplies the routines and writes to Trace, so order is checked by
 * comparing lists, while Thrower and Host supply code that fails. Log is static, so a test that
 * reads log lines adds its own MemoryLogSink and removes it in a finally block.
 */
using System.Collections;

namespace Kiln.Tests;

public class LifecycleRoutineTests
{
    /// <summary>
    /// Its routines are started by the tests, not by the component, so each test decides which of
    /// them run.
    /// </summary>
    sealed class Worker : Component
    {
        public readonly List<string> Trace = new();
        public int Ticks;

        public IEnumerator CountFrames()
        {
            // Endless, so it ends only from outside. Starting it runs the first pass at once:
            // Ticks is 1 before any frame and grows by one per frame after that.
            while (true) { Ticks++; yield return null; }
        }

        public IEnumerator Outer()
        {
            Trace.Add("outer start");
            // Hands over a bare enumerator, while the second wait below hands over the handle of a
            // routine started on its own. Both must hold the parent back until the inner one ends.
            yield return Inner("a");
            Trace.Add("after a");
            yield return StartRoutine(Inner("b"));
            Trace.Add("after b");
        }

        public IEnumerator Inner(string name)
        {
            Trace.Add(name + " start");
            // Started between frames, this resumes during the second step that follows.
            yield return Wait.Frames(2);
            Trace.Add(name + " end");
        }

        public IEnumerator Timed(float seconds, bool real, Action done)
        {
            yield return real ? Wait.RealSeconds(seconds) : Wait.Seconds(seconds);
            done();
        }

        public IEnumerator Phases()
        {
            yield return Wait.EndOfFrame;
            Trace.Add("end of frame");
            yield return Wait.PhysicsStep;
            // Stores the flag as text, so a resume outside a physics step would show up as
            // "physics False".
            Trace.Add("physics " + GameClock.InPhysicsStep);
        }

        /// <summary>
        /// Reacts only when "waiting" is the last entry. Its own "late" then becomes the last one,
        /// so it fires once and leaves traces without that seed untouched.
        /// </summary>
        protected override void OnLateFrame() { if (Trace.Count > 0 && Trace[^1] == "waiting") Trace.Add("late"); }

        public void Ping() => Trace.Add("ping");
        public void Pong() => Trace.Add("pong");
    }

    [Fact]
    public void Deactivating_the_object_ends_its_routines_and_disabling_the_component_does_not()
    {
        var host = new HeadlessHost();
        var o = new SceneObject("w");
        var w = o.AddComponent<Worker>();
        var r = w.StartRoutine(w.CountFrames());
        host.Step(3);
        // Taken after three frames, so the checks below compare differences and do not depend on
        // the extra tick made at the start.
        int ticks = w.Ticks;

        w.Enabled = false;
        host.Step(3);
        Assert.True(r.IsRunning);
        Assert.Equal(ticks + 3, w.Ticks);
        w.Enabled = true;

        o.SetActive(false);
        // No step lies between the deactivation and this check, so the routine has to end inside
        // SetActive itself.
        Assert.False(r.IsRunning);
        // A second baseline: three frames while inactive and three after reactivation must add
        // nothing to it.
        ticks = w.Ticks;
        host.Step(3);
        o.SetActive(true);
        host.Step(3);
        Assert.Equal(ticks, w.Ticks); // not resumed by reactivation
        Assert.True(w.StartRoutine(w.CountFrames()).IsRunning); // a new one starts once active again
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_object()
    {
        var host = new HeadlessHost();
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var o = new SceneObject("w");
            var w = o.AddComponent<Worker>();
            o.SetActive(false);
            // A refused start still returns a handle, one that is not running, so callers need no
            // null check. Ticks staying at 0 shows that not even the part before the first yield
            // ran.
            var r = w.StartRoutine(w.CountFrames());
            Assert.False(r.IsRunning);
            host.Step(2);
            Assert.Equal(0, w.Ticks);
            Assert.True(log.Contains("Routine not started"));
        }
        finally { Log.RemoveSink(log); }
    }

    [Fact]
    public void Nested_routines_run_inside_their_parent_which_waits_for_them()
    {
        var host = new HeadlessHost();
        var w = new SceneObject("w").AddComponent<Worker>();
        var r = w.StartRoutine(w.Outer());
        // StartRoutine runs the body up to its first real wait before it returns, down into the
        // nested routine, so both entries exist before any step.
        Assert.Equal(new[] { "outer start", "a start" }, w.Trace);
        host.Step(2);
        Assert.Equal(new[] { "outer start", "a start", "a end", "after a", "b start" }, w.Trace);
        // Inner "b" waits two frames. The third leaves room for the parent to resume, so the test
        // does not fix the exact frame in which it does.
        host.Step(3);
        Assert.Equal("after b", w.Trace[^1]);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void Stopping_a_routine_also_ends_what_it_runs_nested()
    {
        var host = new HeadlessHost();
        var w = new SceneObject("w").AddComponent<Worker>();
        var r = w.StartRoutine(w.Outer());
        // At this point the nested "a" is inside its two-frame wait. Five steps would be enough
        // for "a end" to appear if only the outer routine were stopped.
        w.StopRoutine(r);
        host.Step(5);
        Assert.Equal(new[] { "outer start", "a start" }, w.Trace);
    }

    [Theory]
    // time scale, game-time wait done within 5 s of real time, real-time wait done
    [InlineData(1f, true)]
    [InlineData(0.01f, false)]
    [InlineData(0f, false)]
    public void Game_time_waits_follow_the_time_scale_and_real_time_waits_ignore_it(float scale, bool gameDone)
    {
        var host = new HeadlessHost(1.0 / 60);
        GameClock.TimeScale = scale;
        var w = new SceneObject("w").AddComponent<Worker>();
        // Both callbacks store real time, whichever clock they waited on, so the two can be
        // compared directly. The value -1 means not finished yet.
        double gameAt = -1, realAt = -1;
        w.StartRoutine(w.Timed(1f, real: false, () => gameAt = GameClock.RealTimeAsDouble));
        w.StartRoutine(w.Timed(1f, real: true, () => realAt = GameClock.RealTimeAsDouble));
        // Five real seconds are 5 s of game time at scale 1, 0.05 s at 0.01 and none at 0, so only
        // the first completes a one-second game wait.
        host.RunFor(5);
        // A wait can end only on a frame, and frames are about 0.017 s apart, so the range leaves
        // room for nearly two late frames.
        Assert.InRange(realAt, 0.99, 1.03);
        Assert.Equal(gameDone, gameAt > 0);
        if (gameDone) Assert.InRange(gameAt, 0.99, 1.03);
        if (scale == 0.01f)
        {
            // 1 s of game time at 1/100 speed takes 100 s of real time.
            host.RunFor(96);
            Assert.InRange(gameAt, 99.9, 100.1);
        }
    }

    [Fact]
    public void End_of_frame_waits_resume_after_the_late_moments_and_physics_waits_inside_a_step()
    {
        var host = new HeadlessHost(1.0 / 60);
        var w = new SceneObject("w").AddComponent<Worker>();
        // Seeds the trace so that OnLateFrame adds its single "late" entry in the next frame.
        w.Trace.Add("waiting");
        w.StartRoutine(w.Phases());
        host.Step();
        Assert.Equal(new[] { "waiting", "late", "end of frame" }, w.Trace);
        // Frames last 1/60 s and physics steps 1/50 s, so a frame may hold no step. Three frames
        // cover 0.05 s, which is long enough for at least one.
        host.Step(3);
        Assert.Equal("physics True", w.Trace[^1]);
    }

    [Fact]
    public void Delayed_calls_fire_once_on_game_time_and_cancelling_one_name_keeps_the_others()
    {
        var host = new HeadlessHost(1.0 / 60);
        var w = new SceneObject("w").AddComponent<Worker>();
        w.CallLater(nameof(Worker.Ping), 0.5f);
        w.CallLater(nameof(Worker.Pong), 0.5f);
        w.CancelCalls(nameof(Worker.Pong));
        Assert.True(w.IsCallPending(nameof(Worker.Ping)));
        Assert.False(w.IsCallPending(nameof(Worker.Pong)));
        // Stops short of the 0.5 s delay; the next run brings the total to 0.55 s and passes it.
        // The two further seconds show that the call does not repeat.
        host.RunFor(0.45);
        Assert.Empty(w.Trace);
        host.RunFor(0.1);
        Assert.Equal(new[] { "ping" }, w.Trace);
        host.RunFor(2);
        Assert.Equal(new[] { "ping" }, w.Trace);
        Assert.False(w.IsCallPending());
    }

    [Fact]
    public void Delayed_calls_stop_with_the_time_scale_and_die_with_their_component()
    {
        var host = new HeadlessHost(1.0 / 60);
        var w = new SceneObject("w").AddComponent<Worker>();
        w.CallRepeating(nameof(Worker.Ping), 0f, 1f);
        host.RunFor(2.5);
        // With the first call at 0 and one second between calls, 2.5 s hold the calls at 0, 1 and
        // 2.
        Assert.Equal(3, w.Trace.Count);
        GameClock.TimeScale = 0f;
        host.RunFor(5);
        Assert.Equal(3, w.Trace.Count);
        GameClock.TimeScale = 1f;
        Component.Destroy(w);
        // The next call was due half a game second after the clock resumed, so three seconds would
        // show it if it had outlived the component.
        host.RunFor(3);
        Assert.Equal(3, w.Trace.Count);
    }

    [Fact]
    public void Unknown_method_names_are_logged_and_nothing_is_scheduled()
    {
        var host = new HeadlessHost();
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var w = new SceneObject("w").AddComponent<Worker>();
            w.CallLater("NoSuchMethod", 0.1f);
            // Checked before any frame runs: the name is looked up when the call is scheduled, not
            // when it falls due.
            Assert.False(w.IsCallPending());
            Assert.True(log.Contains("NoSuchMethod"));
            host.RunFor(1);
        }
        finally { Log.RemoveSink(log); }
    }

    sealed class Thrower : Component
    {
        public int Frames;
        /// <summary>
        /// Counts before it throws, so Frames shows that the component is still called in the
        /// frames after its first failure.
        /// </summary>
        protected override void OnFrame() { Frames++; throw new InvalidOperationException("boom"); }
        /// <summary>
        /// The yield moves the throw into a later frame, so it comes out of the engine resuming the
        /// routine and not out of StartRoutine.
        /// </summary>
        public IEnumerator Breaks() { yield return null; throw new InvalidOperationException("routine boom"); }
    }

    [Fact]
    public void A_throwing_component_or_routine_is_logged_and_the_frame_goes_on()
    {
        var host = new HeadlessHost();
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var o = new SceneObject("t");
            var t = o.AddComponent<Thrower>();
            var w = o.AddComponent<Worker>();
            w.StartRoutine(w.CountFrames());
            var r = t.StartRoutine(t.Breaks());
            host.Step(3);
            Assert.Equal(3, t.Frames);
            // Worker was added after Thrower on the same object, so its ticks show that a failure
            // does not cut off its neighbours. The tick made at the start is why this is a lower
            // bound.
            Assert.True(w.Ticks >= 3);
            Assert.False(r.IsRunning);
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("routine boom"));
        }
        finally { Log.RemoveSink(log); }
    }
}

/// <summary>
/// Covers faults raised in places the engine calls into besides component moments: wait conditions,
/// scene events, load completion and messages. The work around the fault must still finish.
/// </summary>
public class LifecycleFaultTests
{
    sealed class Host : Component
    {
        /// <summary>
        /// Raised by both OnFrame and Hit. The message test does its checks before stepping the
        /// host, so there it holds only the amounts delivered by Hit.
        /// </summary>
        public int Frames;
        protected override void OnFrame() => Frames++;
        /// <summary>
        /// The exception comes from evaluating the condition, not from the routine's own body.
        /// </summary>
        public IEnumerator WaitBadly() { yield return Wait.Until(() => throw new InvalidOperationException("bad condition")); }
        void OnFrame(int unrelated) { } // an overload must not confuse the engine
        public void Hit(int amount) => Frames += amount;
        public IEnumerator Later(string text) { yield return null; }
    }

    [Fact]
    public void A_throwing_wait_condition_ends_its_routine_and_the_frame_goes_on()
    {
        var host = new HeadlessHost();
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var h = new SceneObject("h").AddComponent<Host>();
            var r = h.StartRoutine(h.WaitBadly());
            host.Step(3);
            Assert.False(r.IsRunning);
            Assert.Equal(3, h.Frames);
            Assert.True(log.Contains("bad condition"));
        }
        finally { Log.RemoveSink(log); }
    }

    [Fact]
    public void A_throwing_scene_event_handler_is_logged_and_the_load_completes()
    {
        var host = new HeadlessHost();
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            SceneDirectory.Register("S", _ => new SceneObject("in S"));
            int later = 0;
            SceneDirectory.Loaded += _ => throw new InvalidOperationException("handler broke");
            // Added after the throwing handler, so a count of 1 shows that one failing handler
            // does not keep the event from the next.
            SceneDirectory.Loaded += _ => later++;
            SceneDirectory.ActiveChanged += (_, _) => throw new InvalidOperationException("also broke");
            var op = SceneDirectory.LoadInBackground("S")!;
            op.Completed += _ => throw new InvalidOperationException("completion broke");
            Assert.True(host.RunUntil(() => op.IsDone, 5));
            host.Step();
            Assert.Equal(1, later);
            Assert.Equal("S", SceneDirectory.Active.Name);
            // One error for each of "handler broke", "also broke" and "completion broke".
            Assert.Equal(3, log.Lines.Count(l => l.Level == LogLevel.Error && l.Message.Contains("broke")));
        }
        finally { Log.RemoveSink(log); }
    }

    [Fact]
    public void Messages_with_the_wrong_argument_are_logged_and_not_delivered()
    {
        var host = new HeadlessHost();
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var o = new SceneObject("m");
            var h = o.AddComponent<Host>();
            o.SendMessage("Hit", 5);
            Assert.Equal(5, h.Frames);
            o.SendMessage("Hit", "five");
            o.SendMessage("Later", 12);
            Assert.Equal(5, h.Frames);
            // Hit was given a string and Later an int. Each mismatch gives one warning, and Frames
            // stays at 5.
            Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains("expects")));
            o.SetActive(false);
            // The result counts the handlers reached, and an inactive object has none even though
            // the argument fits.
            Assert.Equal(0, o.SendMessage("Hit", 1));
            Assert.Equal(5, h.Frames);
            host.Step();
        }
        finally { Log.RemoveSink(log); }
    }
}
