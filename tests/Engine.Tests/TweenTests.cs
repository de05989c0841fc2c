/*
 * Checks tweens, text tweens and chains by stepping a HeadlessHost with a fixed frame time and
 * reading the target's value at known moments. A tween is registered with the engine's TweenSystem
 * when it is created, starts on a later step and then writes its value each frame until it
 * completes or is killed. A chain takes over tweens that have not started and plays them as steps.
 * Each new HeadlessHost resets the engine, so a test must create its host before its objects and
 * tweens. Times are mostly checked a little before and after the expected moment, because values
 * change only once per frame.
 */
using System.Collections;
using System.Numerics;
using Kiln.Tweening;

namespace Kiln.Tests;

public class TweenTests
{
    sealed class Label
    {
        public string Text = "";
    }

    static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    // ---------------------------------------------------------------- timing and easing

    [Fact]
    public void A_move_eases_out_and_lands_on_its_end_value_after_its_duration()
    {
        // Frames of 0.01 s make the one-second move exactly 100 steps long.
        var host = new HeadlessHost(0.01);
        var obj = new SceneObject("cam");
        int completed = 0;
        var tween = Tween.Move(obj, new Vector3(10, 0, 0), 1f).OnComplete(() => completed++);
        host.Step(50);
        // Ease-out quad: half the time covers three quarters of the way.
        Assert.InRange(obj.Position.X, 7.4f, 7.6f);
        Assert.True(tween.IsPlaying);
        // Step 99: the callback must not come a frame early. The next step is the hundredth and
        // completes the move.
        host.Step(49);
        Assert.Equal(0, completed);
        host.Step(1);
        Assert.Equal(new Vector3(10, 0, 0), obj.Position);
        Assert.Equal(TweenState.Completed, tween.State);
        // Further frames after the end show that the callback is not repeated.
        host.Step(20);
        Assert.Equal(1, completed);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InCubic, 0.125f)]
    public void Named_curves_shape_the_progress(Ease ease, float atHalf)
    {
        // At half time the curves give 0.5² = 0.25 for InQuad, 1 - 0.5² = 0.75 for OutQuad and
        // 0.5³ = 0.125 for InCubic.
        Assert.Equal(atHalf, Easing.Evaluate(ease, 0.5f), 3);
    }

    [Fact]
    public void Every_curve_starts_at_zero_and_ends_at_one()
    {
        // Goes through the enum itself, so a newly added curve is tested without a change here.
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f), 4);
            Assert.Equal(1f, Easing.Evaluate(ease, 1f), 4);
        }
    }

    [Theory]
    [InlineData("OutQuad", Ease.OutQuad, true)]
    [InlineData("inoutsine", Ease.InOutSine, true)]
    [InlineData("Wobbly", Easing.Default, false)]
    [InlineData("", Easing.Default, false)]
    public void Curves_are_found_by_name(string name, Ease expected, bool found)
    {
        // Upper and lower case do not matter. An unknown or empty name returns false but still
        // sets the result to the default curve, so a caller may use it either way.
        Assert.Equal(found, Easing.TryParse(name, out var e));
        Assert.Equal(expected, e);
    }

    [Fact]
    public void The_start_value_is_read_when_the_tween_starts_after_its_delay()
    {
        var host = new HeadlessHost(0.01);
        var obj = new SceneObject("o");
        Tween.MoveLocal(obj, new Vector3(0, 4, 0), 0.5f).SetEase(Ease.Linear).SetDelay(0.5f);
        host.Step(10);
        obj.LocalPosition = new Vector3(0, 2, 0); // moved by something else during the delay
        host.Step(40);
        // Fifty steps are exactly the delay, so the tween has not moved anything yet.
        Assert.Equal(new Vector3(0, 2, 0), obj.LocalPosition);
        host.Step(25);
        // Halfway from 2 to 4, not from 0 to 4, which would give 2. The speed is 4 units a second,
        // 0.04 a frame, so the tolerance allows for one frame.
        AssertNear(new Vector3(0, 3, 0), obj.LocalPosition, 0.05f);
        host.Step(30);
        Assert.Equal(new Vector3(0, 4, 0), obj.LocalPosition);
    }

    [Fact]
    public void Game_time_tweens_wait_out_a_pause_and_real_time_tweens_do_not()
    {
        var host = new HeadlessHost(1.0 / 60);
        var game = new SceneObject("game");
        var real = new SceneObject("real");
        var gameTween = Tween.Move(game, Vector3.One, 1f);
        var realTween = Tween.Move(real, Vector3.One, 1f).UseRealTime();
        GameClock.TimeScale = 0.01f;
        // 1.05 s of real time is only about 0.01 s of game time at this scale, so one tween is
        // over and the other has barely begun.
        host.RunFor(1.05);
        Assert.Equal(TweenState.Completed, realTween.State);
        Assert.Equal(Vector3.One, real.Position);
        Assert.True(gameTween.IsPlaying);
        Assert.True(game.Position.X < 0.05f);
    }

    [Fact]
    public void A_tween_created_during_a_frame_starts_in_the_next_one()
    {
        var host = new HeadlessHost(0.1);
        var obj = new SceneObject("o");
        ValueTween<Vector3>? tween = null;
        // Creates the tween from inside the first frame; creating it in the test itself would be
        // between frames and prove nothing.
        obj.AddComponent(new Starter(() => tween = Tween.MoveLocal(obj, new Vector3(1, 0, 0), 0.2f).SetEase(Ease.Linear)));
        host.Step();
        Assert.NotNull(tween);
        // The frame that created the tween must not advance it. The next two frames of 0.1 s then
        // cover its 0.2 s in halves.
        Assert.Equal(Vector3.Zero, obj.LocalPosition);
        host.Step();
        AssertNear(new Vector3(0.5f, 0, 0), obj.LocalPosition);
        host.Step();
        Assert.True(tween!.IsDone);
    }

    /// <summary>
    /// Runs a given action in its first frame, so that a test can do something in the middle of a
    /// step.
    /// </summary>
    sealed class Starter : Component
    {
        readonly Action _start;
        public Starter(Action start) { _start = start; }
        protected override void OnFirstFrame() => _start();
    }

    [Fact]
    public void Local_rotation_turns_to_euler_angles_along_the_short_way()
    {
        var host = new HeadlessHost(0.01);
        var obj = new SceneObject("traveller");
        Tween.RotateLocal(obj, new Vector3(0, 130, 0), 0.25f);
        host.RunFor(0.3);
        Assert.Equal(130f, obj.LocalEulerAngles.Y, 2);

        // From -150 to 130 the short way is 80 degrees down through 180, not 280 up through 0.
        obj.LocalEulerAngles = new Vector3(0, -150, 0);
        Tween.RotateLocal(obj, new Vector3(0, 130, 0), 0.2f).SetEase(Ease.Linear);
        host.RunFor(0.1);
        float yaw = obj.LocalEulerAngles.Y;
        // Wraps the difference to 170 into -180..180 before taking its size, because the same
        // angle may come back as 170 or -190. For -190 the difference is -360, the remainder 0,
        // and 540 % 360 - 180 = 0.
        float fromMidway = MathF.Abs(((yaw - 170f) % 360f + 540f) % 360f - 180f);
        Assert.True(fromMidway < 3f, $"midway the yaw is {yaw}, not 170");
        // The turn must stay about the Y axis; a path through other axes could end at the right
        // yaw and still tilt midway.
        Assert.Equal(0f, obj.LocalEulerAngles.X, 2);
        host.RunFor(0.2);
        Assert.Equal(130f, obj.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void Floats_go_through_getter_and_setter()
    {
        var host = new HeadlessHost(0.01);
        float opacity = 0f;
        Tween.Float(() => opacity, v => opacity = v, 1f, 0.25f).SetEase(Ease.Linear);
        host.RunFor(0.13);
        // 0.13 of 0.25 s is 0.52, and a frame adds 0.04, so the range allows for a frame either
        // way.
        Assert.InRange(opacity, 0.45f, 0.6f);
        host.RunFor(0.2);
        Assert.Equal(1f, opacity);
    }

    // ---------------------------------------------------------------- loops

    [Theory]
    [InlineData(2, false, 10f)]
    [InlineData(2, true, 0f)]
    [InlineData(3, true, 10f)]
    public void Loops_end_where_their_last_pass_ends(int loops, bool yoyo, float end)
    {
        // A plain loop starts each pass at the start value and ends at 10. With yoyo every second
        // pass runs backwards, so two passes end at 0 and three at 10.
        var host = new HeadlessHost(0.01);
        var obj = new SceneObject("o");
        int completed = 0;
        Tween.MoveLocal(obj, new Vector3(10, 0, 0), 0.5f).Repeat(loops, yoyo).OnComplete(() => completed++);
        // Stops 0.05 s before the last pass ends, so a callback after each pass would be caught
        // here.
        host.RunFor(0.5 * loops - 0.05);
        Assert.Equal(0, completed);
        host.RunFor(0.5);
        Assert.Equal(1, completed);
        Assert.Equal(end, obj.LocalPosition.X, 3);
    }

    [Fact]
    public void A_yoyo_swings_back_during_its_second_pass()
    {
        var host = new HeadlessHost(0.01);
        var obj = new SceneObject("o");
        Tween.MoveLocal(obj, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).Repeat(-1, yoyo: true);
        host.RunFor(1.5);
        // Half of the second pass is done, going back from 10, so the value is 5. At 1.9 s it is
        // near 1, where a restarting loop would be near 9.
        Assert.Equal(5f, obj.LocalPosition.X, 1);
        host.RunFor(0.4);
        Assert.InRange(obj.LocalPosition.X, 0.5f, 1.5f);
    }

    [Fact]
    public void Endless_loops_never_complete()
    {
        var host = new HeadlessHost(0.05);
        var obj = new SceneObject("o");
        bool completed = false;
        var tween = Tween.Scale(obj, Vector3.One * 2, 0.2f).Repeat(-1).OnComplete(() => completed = true);
        // Fifty passes of 0.2 s, and none of them may count as the end.
        host.RunFor(10);
        Assert.False(completed);
        Assert.True(tween.IsPlaying);
        Assert.True(float.IsPositiveInfinity(tween.TotalDuration));
    }

    // ---------------------------------------------------------------- text

    [Theory]
    [InlineData("", "Hello", 0.4f, false, "He")]
    [InlineData("", "Hello", 0f, false, "")]
    [InlineData("", "Hello", 1f, false, "Hello")]
    [InlineData("abcdef", "xy", 0.5f, false, "xbcd")]
    [InlineData("    ", "Call", 0.5f, false, "Ca  ")]
    [InlineData("", "<b>Hi</b>!", 0.34f, true, "<b>H")]
    [InlineData("", "<b>Hi</b>!", 0.67f, true, "<b>Hi</b>")]
    [InlineData("", "<b>Hi</b>!", 0.34f, false, "<b>")]
    [InlineData("", "a<3b", 0.5f, true, "a<")]
    public void Typing_shows_the_end_text_up_to_the_progress(string from, string to, float p, bool rich, string expected)
    {
        // The progress counts characters: 0.4 of "Hello" is 2. The length also moves from the old
        // text's to the new one's, so "abcdef" to "xy" at half is 4 long: one new character, then
        // the old ones at their places. With rich text, tags are not counted but are copied whole:
        // of the three visible characters in "<b>Hi</b>!" 0.34 shows one and 0.67 two. A "<" that
        // opens no tag, as in "a<3b", counts as a character.
        Assert.Equal(expected, TextTween.Compose(from, to, p, rich, scramble: false));
    }

    [Theory]
    [InlineData("150 $", "350 $")]
    [InlineData("0 $", "200 $")]
    [InlineData("1200 $", "980 $")]
    [InlineData("", "<b>75</b> $")]
    public void A_scrambled_text_tween_ends_on_the_exact_text(string from, string to)
    {
        var host = new HeadlessHost(1.0 / 60);
        var label = new Label { Text = from };
        var tween = Tween.Text(() => label.Text, t => label.Text = t, to, 0.5f, richText: true, scramble: true);
        var seen = new List<string>();
        // Collects the text after each frame, so the last check can show that something other than
        // the end text was seen on the way.
        host.AfterFrame = () => seen.Add(label.Text);
        host.RunFor(0.6);
        Assert.Equal(to, label.Text);
        Assert.Equal(TweenState.Completed, tween.State);
        Assert.Contains(seen, s => s != to);
    }

    [Fact]
    public void Scrambling_shows_digits_only_where_the_text_still_changes()
    {
        // A fixed seed makes a failure repeatable; twenty rounds cover more than one random digit.
        var rng = new Random(3);
        for (int i = 0; i < 20; i++)
        {
            // 0.1 of five characters settles none of them yet. The two texts differ only in the
            // first character, so only that one may be scrambled.
            var s = TextTween.Compose("150 $", "350 $", 0.1f, richText: true, scramble: true, rng);
            Assert.Equal(5, s.Length);
            Assert.True(char.IsDigit(s[0]));
            Assert.Equal("50 $", s[1..]);
        }
    }

    [Fact]
    public void A_blank_run_then_the_new_objective_ends_after_six_tenths_of_a_second()
    {
        var host = new HeadlessHost(1.0 / 60);
        var objective = new Label { Text = "Shift Has Started! Call Next Vehicle" };
        // Moves the clock on first, so the duration has to be measured from the start time and not
        // from zero.
        host.Step(3);

        // The objective line: the old text vanishes at once, a run of blanks plays, then the new text types in.
        double started = GameClock.TimeAsDouble;
        var chain = Tween.Chain();
        chain.Then(Tween.Text(() => objective.Text, t => objective.Text = t, new string(' ', objective.Text.Length), 0.3f, richText: true, target: objective));
        // Cleared after the first step was added but before the chain runs. The step reads its
        // start text when it begins, so it starts from the empty text and the old one does not
        // come back.
        objective.Text = "";
        chain.Then(Tween.Text(() => objective.Text, t => objective.Text = t, "Call Next Vehicle!", 0.3f, richText: true, target: objective));
        Assert.Equal(0.6f, chain.Duration, 4);
        double ended = -1;
        chain.OnComplete(() => ended = GameClock.TimeAsDouble);

        host.RunFor(0.31);
        // So close to the 0.3 s border either step may be current: still only blanks, or the first
        // letter of the new text.
        Assert.True(objective.Text.Trim().Length == 0 || objective.Text.StartsWith("C"), objective.Text);
        host.RunUntil(() => chain.IsDone, 2);
        Assert.Equal("Call Next Vehicle!", objective.Text);
        // The end is seen at the first frame at or after 0.6 s, so it may be up to one frame late
        // but never early. The 1e-6 takes up rounding.
        Assert.InRange(ended - started, 0.6 - 1e-6, 0.6 + 1.0 / 60 + 1e-6);
    }

    // ---------------------------------------------------------------- chains

    [Fact]
    public void A_chain_plays_steps_in_order_joins_in_parallel_and_calls_back_once()
    {
        var host = new HeadlessHost(0.01);
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var calls = new List<string>();
        // With runs next to the step before it and adds no time, and ThenCall takes none, so the
        // duration is 0.2 + 0.3 + 0.2 = 0.7 s.
        var chain = Tween.Chain()
            .Then(Tween.MoveLocal(a, new Vector3(1, 0, 0), 0.2f))
            .With(Tween.MoveLocal(b, new Vector3(0, 1, 0), 0.2f))
            .ThenCall(() => calls.Add("mid@" + Math.Round(GameClock.Time, 2)))
            .ThenWait(0.3f)
            .Then(Tween.MoveLocal(a, new Vector3(2, 0, 0), 0.2f));
        chain.OnComplete(() => calls.Add("done"));
        Assert.Equal(0.7f, chain.Duration, 4);

        host.RunFor(0.1);
        Assert.InRange(a.LocalPosition.X, 0.5f, 0.95f);
        Assert.InRange(b.LocalPosition.Y, 0.5f, 0.95f);
        // At 0.45 s the chain is inside the wait from 0.2 to 0.5 s: both first moves are done, the
        // callback has run once and the last move has not begun.
        host.RunFor(0.35);
        Assert.Equal(new Vector3(1, 0, 0), a.LocalPosition);
        Assert.Equal(new Vector3(0, 1, 0), b.LocalPosition);
        Assert.Single(calls);
        host.RunFor(0.4);
        Assert.Equal(new Vector3(2, 0, 0), a.LocalPosition);
        // The callback's time is rounded to hundredths and lies one frame past the 0.2 s of the
        // first step.
        Assert.Equal(new[] { "mid@0.21", "done" }, calls);
    }

    [Fact]
    public void A_fade_in_hold_and_fade_out_chain_returns_to_zero()
    {
        var host = new HeadlessHost(0.01);
        float opacity = 0f;
        // Both fades exist from the start, when the opacity is 0. The second can only fade out
        // from 1 because it reads its start value when its turn comes.
        var chain = Tween.Chain()
            .Then(Tween.Float(() => opacity, v => opacity = v, 1f, 0.25f))
            .ThenWait(2f)
            .Then(Tween.Float(() => opacity, v => opacity = v, 0f, 0.25f));
        host.RunFor(1.0);
        Assert.Equal(1f, opacity);
        // 2.6 s in all, just past the chain's 0.25 + 2 + 0.25 = 2.5 s.
        host.RunFor(1.6);
        Assert.Equal(0f, opacity);
        Assert.True(chain.IsDone);
    }

    [Fact]
    public void A_chain_takes_no_steps_after_it_has_started_and_no_tween_that_already_plays()
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var host = new HeadlessHost(0.01);
            var obj = new SceneObject("o");
            var playing = Tween.MoveLocal(obj, Vector3.One, 1f);
            // Lets the move start, which is what makes the chain refuse it.
            host.Step(2);
            var chain = Tween.Chain().Then(playing);
            Assert.Equal(0, chain.StepCount);
            Assert.True(log.Contains("already plays"));
            // Gives the chain 0.1 s to run, so after two frames of 0.01 s it has started but is
            // not over when the next step is offered.
            chain.ThenWait(0.1f);
            host.Step(2);
            chain.Then(Tween.MoveLocal(obj, Vector3.Zero, 1f));
            Assert.True(log.Contains("already started"));
            Assert.Equal(0, chain.StepCount);
        }
        finally { Log.RemoveSink(log); }
    }

    [Fact]
    public void After_calls_back_once_on_game_time()
    {
        var host = new HeadlessHost(0.01);
        int calls = 0;
        Tween.After(0.5f, () => calls++);
        // Stops just short of 0.5 s. The long run afterwards would expose a timer that repeats.
        host.RunFor(0.45);
        Assert.Equal(0, calls);
        host.RunFor(1);
        Assert.Equal(1, calls);
    }

    // ---------------------------------------------------------------- killing and destroyed targets

    [Fact]
    public void Killing_a_targets_tweens_stops_them_where_they_are()
    {
        var host = new HeadlessHost(0.01);
        var obj = new SceneObject("o");
        var other = new SceneObject("other");
        bool completed = false;
        Tween.MoveLocal(obj, new Vector3(10, 0, 0), 1f).OnComplete(() => completed = true);
        Tween.Scale(obj, Vector3.One * 3, 1f);
        var untouched = Tween.MoveLocal(other, Vector3.One, 1f);
        host.RunFor(0.5);
        var x = obj.LocalPosition.X;
        Assert.True(Tween.IsTweening(obj));
        // The result is the number of tweens stopped: the move and the scale, but not the one on
        // the other object.
        Assert.Equal(2, Tween.KillTweensOf(obj));
        host.RunFor(1);
        // Compared exactly: after the kill nothing may write the position again, and it does not
        // jump to the end.
        Assert.Equal(x, obj.LocalPosition.X);
        Assert.False(completed);
        Assert.False(Tween.IsTweening(obj));
        Assert.Equal(TweenState.Completed, untouched.State);
    }

    [Fact]
    public void Killing_with_completion_jumps_to_the_end_and_calls_back_once()
    {
        var host = new HeadlessHost(0.01);
        var obj = new SceneObject("o");
        int completed = 0;
        var t = Tween.MoveLocal(obj, new Vector3(10, 0, 0), 1f).OnComplete(() => completed++);
        host.RunFor(0.2);
        Tween.KillTweensOf(obj, complete: true);
        // The tween is already complete, so this second kill must do nothing; otherwise the
        // callback would be counted twice.
        t.Kill(complete: true);
        host.RunFor(1);
        Assert.Equal(new Vector3(10, 0, 0), obj.LocalPosition);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Killing_a_chain_with_completion_runs_its_remaining_callbacks()
    {
        var host = new HeadlessHost(0.01);
        var label = new Label { Text = "old" };
        var calls = new List<string>();
        var chain = Tween.Chain()
            .Then(Tween.Text(() => label.Text, s => label.Text = s, "new text", 1f, target: label))
            .ThenCall(() => calls.Add("typed"));
        chain.OnComplete(() => calls.Add("done"));
        host.RunFor(0.2);
        // Only the step inside names the label as its target, yet the whole chain is found and
        // counted as one.
        Assert.Equal(1, Tween.KillTweensOf(label, complete: true));
        Assert.Equal("new text", label.Text);
        // Finishing runs what was left in order: the text jumps to its end, then the step's
        // callback, then the chain's own.
        Assert.Equal(new[] { "typed", "done" }, calls);
    }

    [Fact]
    public void A_tween_on_a_destroyed_object_stops_silently()
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var host = new HeadlessHost(0.01);
            var obj = new SceneObject("o");
            bool completed = false;
            var t = Tween.Move(obj, Vector3.One, 1f).OnComplete(() => completed = true);
            host.RunFor(0.2);
            SceneObject.Destroy(obj);
            // Runs past the moment at which the move would have ended, so a late callback would
            // show.
            host.RunFor(1.5);
            Assert.False(completed);
            Assert.Equal(TweenState.Killed, t.State);
            // A tween made for an object that is already destroyed must be accepted without an
            // exception and end as killed.
            var late = Tween.Move(obj, Vector3.Zero, 0.2f);
            host.RunFor(0.5);
            Assert.Equal(TweenState.Killed, late.State);
            // Losing the target is a normal case, so nothing above info level may be logged.
            Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
        }
        finally { Log.RemoveSink(log); }
    }

    [Fact]
    public void A_chain_skips_a_step_whose_target_was_destroyed_and_goes_on()
    {
        var host = new HeadlessHost(0.01);
        var gone = new SceneObject("gone");
        var stays = new SceneObject("stays");
        bool completed = false;
        Tween.Chain()
            .Then(Tween.MoveLocal(gone, Vector3.One, 0.3f))
            .Then(Tween.MoveLocal(stays, Vector3.One, 0.3f))
            .OnComplete(() => completed = true);
        host.RunFor(0.1);
        SceneObject.Destroy(gone);
        // On its own the move would be killed, but in a chain only that step is dropped. The next
        // one still plays and the chain completes.
        host.RunFor(1);
        Assert.Equal(Vector3.One, stays.LocalPosition);
        Assert.True(completed);
    }

    [Fact]
    public void A_failing_setter_stops_its_tween_with_a_log_line_and_the_frame_goes_on()
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var host = new HeadlessHost(0.01);
            var t = Tween.Float(() => 0f, _ => throw new InvalidOperationException("label gone"), 1f, 1f);
            var obj = new SceneObject("o");
            // Created after the failing tween, so it completes only if the exception does not
            // break off the update of the tweens that follow.
            var other = Tween.MoveLocal(obj, Vector3.One, 0.1f);
            host.RunFor(0.5);
            Assert.Equal(TweenState.Killed, t.State);
            Assert.Equal(TweenState.Completed, other.State);
            Assert.True(log.Contains("label gone"));
        }
        finally { Log.RemoveSink(log); }
    }

    /// <summary>
    /// NaN needs a row of its own, because every ordered comparison with it is false and a plain
    /// check for elapsed time would never end the tween.
    /// </summary>
    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(0f)]
    public void Zero_or_invalid_durations_complete_on_the_first_step(float duration)
    {
        var host = new HeadlessHost(0.01);
        var obj = new SceneObject("o");
        int completed = 0;
        Tween.MoveLocal(obj, Vector3.One, duration).OnComplete(() => completed++);
        host.Step(3);
        Assert.Equal(Vector3.One, obj.LocalPosition);
        Assert.Equal(1, completed);
    }

    // ---------------------------------------------------------------- routines

    sealed class Waiter : Component
    {
        /// <summary>
        /// -1 means that the routine has not got past its wait.
        /// </summary>
        public double Done = -1;
        public IEnumerator Run(Tween t)
        {
            // Yielding a tween suspends the routine until that tween is done.
            yield return t;
            Done = GameClock.TimeAsDouble;
        }
    }

    [Fact]
    public void A_routine_can_wait_for_a_tween()
    {
        var host = new HeadlessHost(0.01);
        var obj = new SceneObject("o");
        var w = obj.AddComponent<Waiter>();
        w.StartRoutine(w.Run(Tween.MoveLocal(obj, Vector3.One, 0.5f)));
        host.RunFor(0.45);
        Assert.Equal(-1, w.Done);
        host.RunFor(0.1);
        // Up to three frames may pass between the end of the move and the routine's next turn.
        Assert.InRange(w.Done, 0.5, 0.53);
    }

    [Fact]
    public void Initializing_with_another_default_curve_changes_later_tweens_until_the_engine_resets()
    {
        var host = new HeadlessHost(0.01);
        Tween.Initialize(Ease.Linear);
        var obj = new SceneObject("o");
        Tween.MoveLocal(obj, new Vector3(10, 0, 0), 1f);
        host.RunFor(0.5);
        // 5 is the linear halfway point; the usual ease-out curve would already be at 7.5.
        Assert.Equal(5f, obj.LocalPosition.X, 1);
        // A new host resets the engine, and with it the default curve has to return.
        new HeadlessHost(0.01);
        Assert.Equal(Easing.Default, EngineLoop.GetSystem<TweenSystem>().DefaultEase);
    }

    [Fact]
    public void A_paused_tween_holds_and_resumes_where_it_was()
    {
        var host = new HeadlessHost(0.01);
        var obj = new SceneObject("o");
        var t = Tween.MoveLocal(obj, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear);
        host.RunFor(0.3);
        t.Pause();
        Assert.False(t.IsPlaying);
        host.RunFor(2);
        // The two paused seconds do not count: the value is where 0.3 s had brought it.
        Assert.Equal(3f, obj.LocalPosition.X, 1);
        t.Resume();
        // 0.3 s from before the pause and 0.75 s now make 1.05 s, just past the full duration.
        host.RunFor(0.75);
        Assert.Equal(10f, obj.LocalPosition.X, 3);
    }

    [Fact]
    public void A_looping_chain_calls_its_callbacks_every_pass_and_completes_once()
    {
        var host = new HeadlessHost(0.01);
        var obj = new SceneObject("o");
        int calls = 0, completed = 0;
        Tween.Chain()
            .Then(Tween.MoveLocal(obj, new Vector3(1, 0, 0), 0.2f))
            .ThenCall(() => calls++)
            .ThenWait(0.1f)
            .Repeat(3)
            .OnComplete(() => completed++);
        // One pass takes 0.2 + 0.1 = 0.3 s, so at 0.25 s the first callback has run and the pass
        // is in its wait.
        host.RunFor(0.25);
        Assert.Equal(1, calls);
        // At 0.45 s the second pass is 0.15 s into its move.
        host.RunFor(0.2);
        Assert.True(obj.LocalPosition.X < 1f, "the second pass starts from the start value again");
        host.RunFor(1);
        Assert.Equal(3, calls);
        Assert.Equal(1, completed);
        Assert.Equal(new Vector3(1, 0, 0), obj.LocalPosition);
    }

    [Fact]
    public void Labels_and_group_opacity_of_the_interface_are_tweened_through_getters_and_setters()
    {
        var host = new HeadlessHost(1.0 / 60);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Kiln.UI.ScreenCanvas>();
        var banner = new SceneObject("Instruction", canvas);
        var group = banner.AddComponent<Kiln.UI.UiGroup>();
        group.Alpha = 0f;
        var label = new SceneObject("CashText", canvas).AddComponent<Kiln.UI.UiLabel>();
        label.Text = "0 $";
        Tween.Text(() => label.Text, s => label.Text = s, "200 $", 0.5f, richText: true, scramble: true, target: label);
        Tween.Chain(group)
            .Then(Tween.Float(() => group.Alpha, a => group.Alpha = a, 1f, 0.25f, group))
            .ThenWait(2f)
            .Then(Tween.Float(() => group.Alpha, a => group.Alpha = a, 0f, 0.25f, group));
        // At 0.6 s the label's tween has ended, and the group has faded in and is held at 1.
        host.RunFor(0.6);
        Assert.Equal("200 $", label.Text);
        Assert.Equal(1f, group.Alpha);
        host.RunFor(2);
        Assert.Equal(0f, group.Alpha);
        // Destroying the object also has to count for its label, which is the component given as
        // the target.
        SceneObject.Destroy(label.Object);
        host.Step();
        Tween.Text(() => label.Text, s => label.Text = s, "400 $", 0.5f, scramble: true, target: label);
        host.RunFor(1);
        // The getter and setter could still reach the label; the text stays because the tween sees
        // that its target is destroyed.
        Assert.Equal("200 $", label.Text);
    }

    [Fact]
    public void An_engine_reset_forgets_every_tween()
    {
        var host = new HeadlessHost(0.01);
        var obj = new SceneObject("o");
        Tween.MoveLocal(obj, Vector3.One, 5f);
        // No frame has run yet, so a tween counts as active from its creation.
        Assert.Equal(1, EngineLoop.GetSystem<TweenSystem>().ActiveCount);
        host = new HeadlessHost(0.01);
        Assert.Equal(0, EngineLoop.GetSystem<TweenSystem>().ActiveCount);
    }
}
