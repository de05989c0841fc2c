/*
 * Presses the console's buttons at chosen points of a shift and checks whether each press is taken
 * and what it changes. Reach brings a new GameplayWorld to a Stage, Button finds the one button
 * for an action, and the press arrives as an "Action" message or through the camera ray. State is
 * noted between Reach and the press, so a refusal can be compared with what stood before. Waits
 * are run through the world with RunFor, because some effects come only after a delay.
 */
using Kiln;
using OxbelInteractive.Tessel.Controllers;
using Tarn.Gameplay;
using static Tarn.Game.Tests.GameplayRigs;

namespace Tarn.Game.Tests;

/// <summary>The console's world buttons: each acts only when its precondition holds, and the next-vehicle button's extras.</summary>
public class GameplayButtonTests
{
    /// <summary>
    /// Points of a shift in the order it passes through them. Reach builds each one from a new
    /// world, not from the stage before it.
    /// </summary>
    public enum Stage { Ready, ShiftRunning, VehicleAtCheckpoint, TravellerAtScanner }

    /// <summary>
    /// Expects a world that has not been run yet and leaves it at the stage, ready for a press.
    /// </summary>
    static void Reach(GameplayWorld w, Stage stage)
    {
        var gc = w.Controller;
        switch (stage)
        {
            case Stage.Ready:
                w.RunFor(8);
                break;
            case Stage.ShiftRunning:
                w.RunFor(8);
                gc.StartShift();
                w.RunFor(0.5);
                break;
            case Stage.VehicleAtCheckpoint:
                CallVehicle(w);
                break;
            case Stage.TravellerAtScanner:
                var car = CallVehicle(w);
                var person = car.GetComponentInChildren<PersonController>()!;
                // The traveller is made the current one by hand; this is the value an accepted
                // person verdict must clear.
                gc.CurrentChar = person.Object;
                person.MoveToScanner();
                // The walk is over when the spline stops moving. A traveller still walking after
                // 15 seconds fails the setup here, not the button under test.
                Assert.True(w.RunUntil(() => !person.Spline!.IsMoving, 15));
                break;
        }
    }

    /// <summary>
    /// Single makes a missing or doubled button fail here instead of letting the test press the
    /// wrong one.
    /// </summary>
    static Interactable Button(Interactable.ActionToDo action) =>
        SceneDirectory.FindComponents<Interactable>().Single(b => b.action == action);

    /// <summary>
    /// The rows show how the stages shut buttons out: the next vehicle needs a running shift and an
    /// empty checkpoint, a vehicle verdict is refused while a traveller is at the scanner, and a
    /// person verdict is refused until one is there.
    /// </summary>
    [Theory]
    [InlineData(Interactable.ActionToDo.StartShift, Stage.Ready, true)]
    [InlineData(Interactable.ActionToDo.StartShift, Stage.ShiftRunning, false)]
    [InlineData(Interactable.ActionToDo.StartShift, Stage.VehicleAtCheckpoint, false)]
    [InlineData(Interactable.ActionToDo.NextCar, Stage.Ready, false)]
    [InlineData(Interactable.ActionToDo.NextCar, Stage.ShiftRunning, true)]
    [InlineData(Interactable.ActionToDo.NextCar, Stage.VehicleAtCheckpoint, false)]
    [InlineData(Interactable.ActionToDo.NextCar, Stage.TravellerAtScanner, false)]
    [InlineData(Interactable.ActionToDo.AllowCar, Stage.ShiftRunning, false)]
    [InlineData(Interactable.ActionToDo.AllowCar, Stage.VehicleAtCheckpoint, true)]
    [InlineData(Interactable.ActionToDo.AllowCar, Stage.TravellerAtScanner, false)]
    [InlineData(Interactable.ActionToDo.RejectCar, Stage.ShiftRunning, false)]
    [InlineData(Interactable.ActionToDo.RejectCar, Stage.VehicleAtCheckpoint, true)]
    [InlineData(Interactable.ActionToDo.RejectCar, Stage.TravellerAtScanner, false)]
    [InlineData(Interactable.ActionToDo.AllowPerson, Stage.VehicleAtCheckpoint, false)]
    [InlineData(Interactable.ActionToDo.AllowPerson, Stage.TravellerAtScanner, true)]
    [InlineData(Interactable.ActionToDo.RejectPerson, Stage.VehicleAtCheckpoint, false)]
    [InlineData(Interactable.ActionToDo.RejectPerson, Stage.TravellerAtScanner, true)]
    public void A_button_presses_only_when_its_precondition_holds(Interactable.ActionToDo action, Stage stage, bool acts)
    {
        using var w = new GameplayWorld();
        var gc = w.Controller;
        Reach(w, stage);
        var button = Button(action);
        var car = gc.CurrentCar;
        var person = gc.CurrentChar;
        bool running = gc.ShiftRunning;
        int checkedPeople = gc.CheckedPeople;

        // The message goes straight to the button without the camera ray, so only the button's own
        // precondition can refuse it.
        button.Object.SendMessage("Action", null);
        Assert.Equal(acts, button.Anim!.IsTriggerSet("Pressed"));
        // Gives delayed effects time to happen, which also shows that a refused press changes
        // nothing later on.
        w.RunFor(3.5);

        // What each press changes when it acts; a refused press changes none of it.
        switch (action)
        {
            case Interactable.ActionToDo.StartShift:
                // A refused press during a shift must leave it running, hence the earlier value:
                // false or true gives true.
                Assert.Equal(acts || running, gc.ShiftRunning);
                break;
            case Interactable.ActionToDo.NextCar:
                // The count goes up when the next vehicle is called, not when a verdict falls.
                Assert.Equal(checkedPeople + (acts ? 1 : 0), gc.CheckedPeople);
                if (!acts) Assert.Same(car, gc.CurrentCar);
                break;
            case Interactable.ActionToDo.AllowCar:
            case Interactable.ActionToDo.RejectCar:
                // An accepted verdict has emptied the slot by now; a refused one must leave the
                // same vehicle in it.
                Assert.Equal(acts ? null : car, gc.CurrentCar);
                break;
            case Interactable.ActionToDo.AllowPerson:
            case Interactable.ActionToDo.RejectPerson:
                Assert.Equal(acts ? null : person, gc.CurrentChar);
                break;
        }
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void The_next_vehicle_button_hides_the_interact_button_for_one_second()
    {
        using var w = new GameplayWorld();
        Reach(w, Stage.ShiftRunning);
        var kit = SceneDirectory.FindComponent<Tessel_GameController>()!;
        var interact = kit.interactButton!;
        Assert.True(interact.ActiveSelf);
        var ray = SceneDirectory.FindComponent<CameraRaycast>()!;
        var button = Button(Interactable.ActionToDo.NextCar);
        AimSceneRay(ray, button.Object);
        Look(w);
        Assert.Equal(button.Object.Name.ToUpperInvariant(), ray.HintText!.Text);

        ray.BtnPress();
        Assert.True(button.Anim!.IsTriggerSet("Pressed"));
        Assert.False(interact.ActiveSelf);
        var lines = w.Log.Lines.Select(l => l.Message).ToList();
        // The two messages must be neighbours: the name of the button, then "Flase done", spelled
        // as it is logged. ElementAtOrDefault gives null if the name was the last line, so that
        // case fails as a comparison and not as an exception.
        int named = lines.IndexOf("button" + interact.Name);
        Assert.True(named >= 0, "no log line names the hidden button");
        Assert.Equal("Flase done", lines.ElementAtOrDefault(named + 1));
        Assert.False(w.Log.Contains("True done"));

        // The checks at 0.95 and 1.05 seconds bracket the one-second pause with 50 ms on either
        // side.
        w.RunFor(0.95);
        Assert.False(interact.ActiveSelf);
        w.RunFor(0.1);
        Assert.True(interact.ActiveSelf);
        Assert.Single(w.Log.Lines, l => l.Message == "True done");
    }

    [Theory]
    [InlineData(Stage.Ready)]
    [InlineData(Stage.VehicleAtCheckpoint)]
    public void A_refused_next_vehicle_press_leaves_the_interact_button_and_the_log_alone(Stage stage)
    {
        using var w = new GameplayWorld();
        Reach(w, stage);
        var interact = SceneDirectory.FindComponent<Tessel_GameController>()!.interactButton!;
        // Remembers the length of the log so that only lines written from the press on are
        // searched.
        int lines = w.Log.Lines.Count;
        Button(Interactable.ActionToDo.NextCar).Object.SendMessage("Action", null);
        // Checked at once as well as after the wait, because a button hidden for one second would
        // be back by 1.5 and the later check alone would miss it.
        Assert.True(interact.ActiveSelf);
        w.RunFor(1.5);
        Assert.True(interact.ActiveSelf);
        Assert.DoesNotContain(w.Log.Lines.Skip(lines), l => l.Message is "Flase done" or "True done" || l.Message.StartsWith("button",
            StringComparison.Ordinal));
    }
}
