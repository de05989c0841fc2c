/*
 * Plays working days in a simulated world and checks the controller's labels, the saved progress
 * and the hand-over of control. A test builds a GameplayWorld with the day and cash it needs,
 * usually lets three seconds pass so that the opening camera move is over, then calls the
 * controller directly. Time moves only when the test steps frames, with RunFor for a fixed stretch
 * or RunUntil for a condition with a time limit. Results are read from the labels and from
 * Saved(), which compares as a (day, cash) pair.
 */
using Kiln;
using OxbelInteractive.Tessel;

namespace Tarn.Game.Tests;

/// <summary>The working day: day and cash on the first frame, the shift clock, penalties and the end of a shift.</summary>
public class GameplayShiftTests
{
    /// <summary>
    /// A saved day of 0 is lifted to 1, and the lifted value has to reach the label, the
    /// controller, the live save data and the saved state alike. Days from 1 up pass through
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(7, 7)]
    public void The_day_is_shown_and_saved_on_the_first_frame(int savedDay, int shownDay)
    {
        using var w = new GameplayWorld(day: savedDay);
        w.Host.Step(2);
        Assert.Equal("DAY : " + shownDay, w.Controller.DayText!.Text);
        Assert.Equal(shownDay, w.Controller.CurrentDay);
        Assert.Equal(shownDay, SaveData.Instance!.Day);
        Assert.Equal(shownDay, w.Saved().Day);
    }

    [Fact]
    public void The_cash_label_ends_on_the_saved_cash()
    {
        using var w = new GameplayWorld(cash: 250);
        w.RunFor(1);
        Assert.Equal("250 $", w.Controller.CashText!.Text);
    }

    [Fact]
    public void The_clock_reads_four_fifty_nine_after_the_start_and_the_shift_ends_299_seconds_later()
    {
        using var w = new GameplayWorld();
        w.RunFor(3);
        var gc = w.Controller;
        gc.StartShift();
        // The start is read before the first frame of the shift. One frame later the clock already
        // shows 4 * 60 + 59 = 299 seconds, which is also the expected length, give or take 0.1 for
        // the frame steps.
        double start = GameClock.TimeAsDouble;
        w.Host.Step();
        Assert.Equal("04 : 59", gc.TimerText!.Text);
        Assert.True(gc.ShiftRunning);
        Assert.True(w.RunUntil(() => !gc.ShiftRunning, 320));
        double length = GameClock.TimeAsDouble - start;
        Assert.InRange(length, 298.9, 299.1);
        Assert.Equal("00 : 00", gc.TimerText.Text);
    }

    [Fact]
    public void The_third_penalty_ends_the_shift_without_pay()
    {
        using var w = new GameplayWorld(day: 4, cash: 30);
        w.RunFor(3);
        var gc = w.Controller;
        gc.StartShift();
        // With people checked, the missing pay below can only come from the penalties and not from
        // an empty shift.
        gc.CheckedPeople = 2;
        w.RunFor(5);
        gc.DoPenalty("Illegal Items were found!");
        Assert.True(w.ObjectiveReads("Illegal Items were found!"));
        gc.DoPenalty("Illegal Items were found!");
        // The third call ends the shift inside the call itself: no frame is stepped before the
        // checks that follow.
        gc.DoPenalty("No Illegal Item Was Found");
        Assert.False(gc.ShiftRunning);
        Assert.Equal("3/3", gc.PenaltyText!.Text);
        Assert.Equal("Penalty Limit Reached! Retry Shift", gc.InstructionText!.Text);
        Assert.Equal("00 : 00", gc.TimerText!.Text);
        w.RunFor(5);
        Assert.Equal("Shift Has Ended", gc.ObjectiveText!.Text);
        // A penalty at the limit is ignored.
        gc.DoPenalty("Illegal Items were found!");
        Assert.Equal(3, gc.PenaltyCount);
        Assert.Equal((4, 30), w.Saved());
    }

    [Fact]
    public void A_completed_shift_with_a_vehicle_pays_the_salary_advances_the_day_and_shows_the_statistics()
    {
        using var w = new GameplayWorld(day: 3, cash: 50);
        w.RunFor(3);
        var gc = w.Controller;
        gc.StartShift();
        gc.StartRoutine(gc.NextCar());
        Assert.True(w.RunUntil(() => !gc.ShiftRunning, 320));
        // The pay is 200 here, taking 50 to 250, and day 3 becomes 4. The statistics name the day
        // just worked while the main label already shows the next one.
        Assert.Equal((4, 250), w.Saved());
        Assert.Equal("DAY : 3", gc.DayNumText!.Text);
        Assert.Equal("1", gc.VehiclesCheckedText!.Text);
        Assert.Equal("0", gc.TotalPenaltyText!.Text);
        Assert.Equal("DAY : 4", gc.DayText!.Text);
        Assert.Null(gc.CurrentCar);
        // The ad break ends on the statistics panel.
        Assert.False(gc.StatPanel!.ActiveSelf);
        w.RunFor(1.5);
        Assert.True(gc.LoadingAdPanel!.ActiveSelf);
        Assert.True(w.RunUntil(() => gc.StatPanel.ActiveSelf, 3));
        Assert.False(gc.LoadingAdPanel.ActiveSelf);
    }

    [Fact]
    public void A_shift_without_any_vehicle_pays_nothing()
    {
        using var w = new GameplayWorld(day: 2, cash: 10);
        w.RunFor(3);
        var gc = w.Controller;
        gc.StartShift();
        Assert.True(w.RunUntil(() => !gc.ShiftRunning, 320));
        Assert.Equal("You did not check any People", gc.InstructionText!.Text);
        Assert.True(w.ObjectiveReads("Shift Has Ended"));
        Assert.Equal((2, 10), w.Saved());
        // A paid shift shows its statistics within 1.5 + 3 = 4.5 seconds, so a panel still hidden
        // after 5 is not coming.
        w.RunFor(5);
        Assert.False(gc.StatPanel!.ActiveSelf);
    }

    [Fact]
    public void A_new_objective_blanks_the_old_one_at_once_and_is_typed_in_after_the_blank_run()
    {
        using var w = new GameplayWorld();
        w.RunFor(3);
        var gc = w.Controller;
        Assert.Equal("Start Your Shift!", gc.ObjectiveText!.Text);
        gc.DisplayObjective("Call Next Vehicle!");
        Assert.Equal("", gc.ObjectiveText.Text);
        // Measured from the call, the label holds only blanks at 0.3 s, is still incomplete at 0.5
        // s and is complete at 0.65 s.
        w.RunFor(0.3);
        Assert.True(string.IsNullOrWhiteSpace(gc.ObjectiveText.Text));
        w.RunFor(0.2);
        Assert.NotEqual("Call Next Vehicle!", gc.ObjectiveText.Text);
        w.RunFor(0.15);
        Assert.Equal("Call Next Vehicle!", gc.ObjectiveText.Text);
    }

    [Fact]
    public void Two_objectives_in_quick_succession_end_on_the_later_one()
    {
        using var w = new GameplayWorld();
        w.RunFor(3);
        var gc = w.Controller;
        gc.DisplayObjective("Check Passing Vehicle and Passenger!");
        // At 0.1 s the first objective is still in its blank run, so its typing must not carry on
        // and overwrite the second.
        w.RunFor(0.1);
        gc.DisplayObjective("Call Next Vehicle!");
        w.RunFor(2);
        Assert.Equal("Call Next Vehicle!", gc.ObjectiveText!.Text);
    }

    [Fact]
    public void The_opening_camera_move_ends_in_the_players_view_and_hands_over_control()
    {
        using var w = new GameplayWorld();
        var gc = w.Controller;
        w.RunFor(0.5);
        var start = gc.Cam!.Object.Position;
        Assert.False(gc.PlayerControls!.Enabled);
        w.RunFor(0.45);
        Assert.Equal(start, gc.Cam.Object.Position);
        // This reaches 2.25 s in all: the camera rests for about the first second and then travels
        // for about another.
        w.RunFor(1.3);
        Assert.True(gc.PlayerControls.Enabled);
        Assert.True(System.Numerics.Vector3.Distance(gc.CamFinalPos!.Position, gc.Cam.Object.Position) < 0.01f);
    }
}
