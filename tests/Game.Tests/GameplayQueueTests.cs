/*
 * Follows vehicles from the queue to the checkpoint and through accept, reject and jail, checking
 * the controller's vehicles, penalties, barriers and objective text. The full-scene tests start a
 * shift, hand routines such as NextCar or AcceptCar to StartRoutine, and then run the world,
 * because the routines only move on as game time passes. A verdict needs a vehicle at the
 * checkpoint, and the next call needs the checkpoint free again. The template tests skip the scene
 * and use a bare controller that spawns simple stand-alone vehicles.
 */
using System.Numerics;
using Kiln;
using Kiln.Paths;
using Tarn.Content;
using Tarn.Gameplay;
using Tarn.Content.GamePlay;
using static Tarn.Game.Tests.GameplayRigs;

namespace Tarn.Game.Tests;

/// <summary>The vehicle queue, the calls to the checkpoint and every verdict.</summary>
public class GameplayQueueTests
{
    /// <summary>
    /// Builds a controller with just a path, a spawn point and templates named T0, T1 and so on, so
    /// a spawned vehicle's name tells which template made it. The seed makes the order of choices
    /// repeatable.
    /// </summary>
    static Tarn_GameController BareController(GameplayWorld w, int templates, int seed)
    {
        var entry = WaypointPath.Create("EntryPath", CheckpointLayout.EntryWaypoints);
        var names = new List<string>();
        var gc = new SceneObject("Controller").AddComponent(new Tarn_GameController
        {
            EntryPath = entry,
            SpawnPoint = new SceneObject("Spawn") { Position = new Vector3(0, 0, 70) },
            CarTemplates = Enumerable.Range(0, templates).Select(i => new Template("T" + i, () =>
            {
                var car = new SceneObject("T" + i);
                car.AddComponent<PathMover>();
                return car;
            })).ToArray(),
            Rng = new GameRandom(seed),
        });
        return gc;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(99)]
    public void Template_choice_never_starts_with_template_zero_and_never_repeats(int seed)
    {
        using var w = new GameplayWorld(build: false);
        var gc = BareController(w, 3, seed);
        w.Host.Step();
        // Forty spawns give a repeated neighbour plenty of chances to appear; with three
        // templates, each choice after the first has only two left to pick from.
        for (int i = 0; i < 40; i++) gc.SpawnAnotherCar();
        var used = gc.SpawnedCars.Select(c => c.Name).ToList();
        Assert.NotEqual("T0", used[0]);
        for (int i = 1; i < used.Count; i++) Assert.NotEqual(used[i - 1], used[i]);
        // Template zero is barred from first place only, so it still has to turn up later in the
        // run.
        Assert.Contains("T0", used);
    }

    [Fact]
    public void With_one_template_every_vehicle_uses_it()
    {
        using var w = new GameplayWorld(build: false);
        var gc = BareController(w, 1, 5);
        w.Host.Step();
        // With a single template the rule against repeats has to give way, or there would be
        // nothing left to choose.
        gc.SpawnAnotherCar();
        gc.SpawnAnotherCar();
        Assert.All(gc.SpawnedCars, c => Assert.Equal("T0", c.Name));
        Assert.Equal(0, gc.SpawnIndex);
    }

    /// <summary>
    /// Height is left out, so a vehicle counts as being in its slot whatever its Y above the
    /// waypoint.
    /// </summary>
    static float DistanceToWaypoint(SceneObject car, int index) =>
        Vector2.Distance(new Vector2(car.Position.X, car.Position.Z), new Vector2(CheckpointLayout.EntryWaypoints[index].X,
            CheckpointLayout.EntryWaypoints[index].Z));

    [Fact]
    public void The_queue_fills_slots_five_four_three_two_seconds_apart_and_moves_up_after_a_call()
    {
        using var w = new GameplayWorld();
        var gc = w.Controller;
        w.RunFor(1);
        Assert.Single(gc.SpawnedCars);
        w.RunFor(2);
        Assert.Equal(2, gc.SpawnedCars.Count);
        w.RunFor(20);
        var queue = gc.SpawnedCars.ToArray();
        Assert.Equal(3, queue.Length);
        // The oldest vehicle stands furthest ahead: vehicle 0 at waypoint 5, vehicle 1 at 4 and
        // vehicle 2 at 3.
        for (int k = 0; k < 3; k++) Assert.True(DistanceToWaypoint(queue[k], 5 - k) < 0.05f, $"vehicle {k} is not in slot {5 - k}");

        gc.StartShift();
        gc.StartRoutine(gc.NextCar());
        // A call takes effect after a wait of about one second: there is no current vehicle yet,
        // and there is one at 1.05 s.
        Assert.Null(gc.CurrentCar);
        w.RunFor(1.05);
        Assert.Same(queue[0], gc.CurrentCar);
        w.RunFor(20);
        // The checkpoint is waypoint 6, one past the front slot. The two waiting vehicles each
        // move up by one and a new one fills waypoint 3, so the queue is three long again.
        Assert.True(DistanceToWaypoint(queue[0], 6) < 0.05f);
        var after = gc.SpawnedCars.ToArray();
        Assert.Equal(3, after.Length);
        Assert.Same(queue[1], after[0]);
        Assert.Same(queue[2], after[1]);
        Assert.True(DistanceToWaypoint(after[0], 5) < 0.05f);
        Assert.True(DistanceToWaypoint(after[1], 4) < 0.05f);
        Assert.True(DistanceToWaypoint(after[2], 3) < 0.05f);
        Assert.Equal(1, gc.CheckedPeople);
    }

    [Fact]
    public void A_second_call_while_the_first_is_still_waiting_is_ignored()
    {
        using var w = new GameplayWorld();
        var gc = w.Controller;
        w.RunFor(8);
        gc.StartShift();
        gc.StartRoutine(gc.NextCar());
        // Half a second falls inside the wait, while CurrentCar is still null. The second call
        // therefore cannot be turned away by looking at CurrentCar alone.
        w.RunFor(0.5);
        gc.StartRoutine(gc.NextCar());
        w.RunFor(5);
        Assert.Equal(1, gc.CheckedPeople);
        Assert.Equal(3, gc.SpawnedCars.Count);
        Assert.NotNull(gc.CurrentCar);
    }

    /// <summary>
    /// Passing is wrong as soon as one item is illegal, and rejecting is wrong when none is. Having
    /// no items is not symmetrical: passing then leaves the objective as it was, while rejecting
    /// costs a penalty.
    /// </summary>
    public static IEnumerable<object?[]> Verdicts() => new[]
    {
        // verdict, items on the judged object (L legal, I illegal), expected objective, expected penalties
        new object?[] { "pass", "I", "Illegal Items were found!", 1 },
        new object?[] { "pass", "LI", "Illegal Items were found!", 1 },
        new object?[] { "pass", "LL", "Call Next Vehicle!", 0 },
        new object?[] { "pass", "", "unchanged", 0 },
        new object?[] { "reject", "I", "Call Next Vehicle!", 0 },
        new object?[] { "reject", "LII", "Call Next Vehicle!", 0 },
        new object?[] { "reject", "L", "No Illegal Item Was Found", 1 },
        new object?[] { "reject", "", "No Illegal Item Was Found", 1 },
    };

    [Theory]
    [MemberData(nameof(Verdicts))]
    public void Every_verdict_is_judged_from_the_illegal_flags(string verdict, string items, string objective, int penalties)
    {
        using var w = new GameplayWorld();
        var gc = w.Controller;
        w.RunFor(3);
        gc.StartShift();
        gc.CheckedPeople = 1;
        w.RunFor(1);
        // A known text goes up first, so that the row where nothing should be shown can be told
        // from one that writes a message.
        gc.DisplayObjective("unchanged");
        w.RunFor(1);
        // The items hang one level below the judged object, so the verdict has to search its
        // descendants.
        var judged = new SceneObject("Judged");
        var box = new SceneObject("Box", judged);
        foreach (var c in items) box.AddComponent(new PickableItem { IsIllegal = c == 'I' });
        // An inactive descendant does not count.
        var hidden = new SceneObject("Inactive", judged);
        // Were this item counted, the "LL" and empty rows for passing would turn into penalties
        // and the legal-only rejections would come out right.
        hidden.AddComponent(new PickableItem { IsIllegal = true });
        hidden.SetActive(false);
        if (verdict == "pass") gc.CheckPass(judged);
        else gc.CheckRejected(judged);
        Assert.True(w.ObjectiveReads(objective), $"objective reads '{gc.ObjectiveText!.Text}'");
        Assert.Equal(penalties, gc.PenaltyCount);
        // The penalty message is temporary: the objective has to return to the call for the next
        // vehicle.
        if (penalties > 0) Assert.True(w.ObjectiveReads("Call Next Vehicle!", 4));
    }

    /// <summary>
    /// Leaves out whatever has a PersonController above it, so items carried by the traveller are
    /// not taken for cargo.
    /// </summary>
    static List<PickableItem> CargoItems(SceneObject car) =>
        car.GetComponentsInChildren<PickableItem>().Where(i => i.Object.GetComponentInParent<PersonController>() == null).ToList();

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void Taking_every_illegal_item_makes_accepting_free_and_rejecting_a_penalty(bool accept, int penalties)
    {
        using var w = new GameplayWorld(contraband: true);
        var gc = w.Controller;
        var car = CallVehicle(w);
        // Leave the traveller out of it: nothing hidden on the body.
        foreach (var hidden in car.GetComponentInChildren<PersonController>()!.Object.GetComponentsInChildren<PickableItem>(true))
            Component.Destroy(hidden.Object);
        var illegal = CargoItems(car).Where(i => i.IsIllegal).ToList();
        Assert.NotEmpty(illegal);
        // Sends the same message as a press on the item, without having to aim the ray at each
        // one.
        foreach (var item in illegal) item.Object.SendMessage("Action", null);
        w.Host.Step();
        Assert.DoesNotContain(CargoItems(car), i => i.IsIllegal);
        gc.StartRoutine(accept ? gc.AcceptCar() : gc.RejectCar());
        w.RunFor(3.5);
        Assert.Equal(penalties, gc.PenaltyCount);
        Assert.Null(gc.CurrentCar);
        if (!accept) Assert.True(w.ObjectiveReads("No Illegal Item Was Found"));
        w.RunFor(10);
        Assert.True(car.IsDestroyed);
    }

    [Fact]
    public void A_traveller_allowed_back_with_an_illegal_item_makes_the_vehicle_hold_it()
    {
        using var w = new GameplayWorld();
        var gc = w.Controller;
        var car = CallVehicle(w);
        foreach (var item in CargoItems(car)) Component.Destroy(item.Object);
        var person = car.GetComponentInChildren<PersonController>()!;
        foreach (var hidden in person.Object.GetComponentsInChildren<PickableItem>(true)) Component.Destroy(hidden.Object);
        w.Host.Step();
        // All other items are gone by now, so this pistol alone decides both penalties. It hangs
        // on a bone and therefore moves with the traveller.
        var pistol = new SceneObject("Pistol", person.Object.Find("Spine"));
        pistol.AddComponent(new PickableItem { IsIllegal = true, IsInteractable = false });

        gc.CurrentChar = person.Object;
        person.MoveToScanner();
        Assert.True(w.RunUntil(() => !person.Spline!.IsMoving, 15));
        gc.GoToCar();
        // The first penalty is for sending the traveller back while still carrying the pistol; it
        // comes at once, before the walk to the vehicle.
        Assert.Equal(1, gc.PenaltyCount);
        Assert.True(w.RunUntil(() => person.Object.Tag == "Person", 15));
        w.RunFor(0.5);
        // Being a child of the vehicle again puts the pistol among the items judged on acceptance,
        // which is where the second penalty comes from.
        Assert.True(person.Object.IsChildOf(car));
        gc.StartRoutine(gc.AcceptCar());
        w.RunFor(3.5);
        Assert.Equal(2, gc.PenaltyCount);
    }

    [Fact]
    public void Jailing_the_traveller_removes_the_vehicle_after_one_second_and_frees_the_checkpoint()
    {
        using var w = new GameplayWorld();
        var gc = w.Controller;
        var car = CallVehicle(w);
        var person = car.GetComponentInChildren<PersonController>()!;
        gc.CurrentChar = person.Object;
        person.MoveToScanner();
        Assert.True(w.RunUntil(() => !person.Spline!.IsMoving, 15));
        gc.GoToJail();
        Assert.Null(gc.CurrentCar);
        Assert.Null(gc.CurrentChar);
        // The checkpoint is freed at once, while the traveller is kept in a field of their own
        // until they reach the jail.
        Assert.Same(person.Object, gc.CurrentCharInJail);
        // The two runs bracket the one-second delay: the vehicle still exists at 0.9 s and is gone
        // at 1.1 s.
        w.RunFor(0.9);
        Assert.False(car.IsDestroyed);
        w.RunFor(0.2);
        Assert.True(car.IsDestroyed);
        // The traveller must have left the vehicle's hierarchy by now, or they would have been
        // destroyed along with it.
        Assert.False(person.Object.IsDestroyed);
        // The traveller leaves the scene on reaching the jail.
        Assert.True(w.RunUntil(() => person.Object.IsDestroyed, 20));
        Assert.Null(gc.CurrentCharInJail);
        // The next vehicle can be called at once.
        gc.StartRoutine(gc.NextCar());
        w.RunFor(1.1);
        Assert.NotNull(gc.CurrentCar);
        Assert.Equal(2, gc.CheckedPeople);
    }

    [Fact]
    public void The_entry_barrier_opens_for_each_call_and_closes_behind_the_vehicle()
    {
        using var w = new GameplayWorld();
        var gc = w.Controller;
        w.RunFor(8);
        gc.StartShift();
        // The second round shows that the barrier opens again after having closed once.
        for (int call = 0; call < 2; call++)
        {
            gc.StartRoutine(gc.NextCar());
            w.RunFor(0.1);
            Assert.True(gc.BarrierBack!.GetBool("Open"), $"call {call}: the barrier stayed down");
            // The barrier must still be up 3.3 s after the call and down by 3.6 s; closing earlier
            // would bring it down on the vehicle.
            w.RunFor(3.2);
            Assert.True(gc.BarrierBack.GetBool("Open"), $"call {call}: the barrier came down on the vehicle");
            w.RunFor(0.3);
            Assert.False(gc.BarrierBack.GetBool("Open"), $"call {call}: the barrier stayed up");
            Assert.False(gc.VehicleRoutineRunning);
            Assert.NotNull(gc.CurrentCar);
            gc.StartRoutine(gc.AcceptCar());
            // The next round's call needs an empty checkpoint, so the loop waits here until the
            // accepted vehicle has been let go.
            Assert.True(w.RunUntil(() => gc.CurrentCar == null, 4));
        }
        Assert.Equal(2, gc.CheckedPeople);
    }

    /// <summary>How the shift ends while a verdict is under way, and when (seconds into the verdict).</summary>
    public static IEnumerable<object[]> ShiftEndsDuringAVerdict()
    {
        // Two verdicts, two ways to end and two moments give eight rows.
        foreach (bool accept in new[] { true, false })
            foreach (string how in new[] { "clock", "penalty limit" })
                foreach (double when in new[] { 0.5, 1.5 }) // while the front barrier rises; while the vehicle drives off
                    yield return new object[] { accept, how, when };
    }

    [Theory]
    [MemberData(nameof(ShiftEndsDuringAVerdict))]
    public void A_shift_that_ends_during_a_verdict_gives_no_verdict_and_leaves_no_button_locked(bool accept, string how, double when)
    {
        using var w = new GameplayWorld();
        var gc = w.Controller;
        var car = CallVehicle(w);
        // One item decides the verdict: after a clock end it would be a wrong verdict (a penalty), after the
        // penalty limit (where no further penalty counts) a right one ("Call Next Vehicle!").
        foreach (var item in car.GetComponentsInChildren<PickableItem>(true)) Component.Destroy(item.Object);
        bool wrongVerdict = how == "clock";
        // Picks the item that makes the verdict wrong for a clock end and right for the penalty
        // limit. Accepting under "clock" gives true == true, so an illegal item; rejecting gives
        // false == true, so a legal one. Under "penalty limit" both turn round.
        bool illegal = accept == wrongVerdict;
        new SceneObject("Parcel", car).AddComponent(new PickableItem { IsIllegal = illegal });
        if (how == "penalty limit")
        {
            // Two penalties in advance leave one to go, so the one given during the verdict
            // reaches the limit and ends the shift.
            gc.DoPenalty("No Illegal Item Was Found");
            gc.DoPenalty("No Illegal Item Was Found");
        }
        w.Host.Step();
        int penalties = gc.PenaltyCount;

        // Right after a tick of the clock, so that its end falls where the table says.
        string shown = gc.TimerText!.Text;
        Assert.True(w.RunUntil(() => gc.TimerText.Text != shown, 2));
        // The clock counts whole seconds, so the remainder is run off before the verdict starts.
        // For 1.5 it is set to 2 and 0.5 s are run, which leaves 1.5 s; for 0.5 it is set to 1 and
        // 0.5 s remain.
        if (how == "clock") gc.CurrentTime = (int)Math.Ceiling(when);
        w.RunFor(Math.Ceiling(when) - when);
        var parked = car.Position;
        double start = GameClock.TimeAsDouble;
        gc.StartRoutine(accept ? gc.AcceptCar() : gc.RejectCar());
        // Stops 0.05 s short of the chosen moment to show that the shift is still running; the
        // penalty or the next 0.1 s then ends it.
        w.RunFor(when - 0.05);
        Assert.True(gc.ShiftRunning);
        if (how == "penalty limit") gc.DoPenalty("Illegal Items were found!");
        else w.RunFor(0.1);
        Assert.False(gc.ShiftRunning);
        Assert.True(w.ObjectiveReads("Shift Has Ended"));

        // The routine gives up at its next step: the front barrier comes down and the buttons are free.
        double giveUp = when < 1.0 ? 1.0 : 3.0;
        // Waits until an absolute moment, 1.1 s or 3.1 s into the verdict, because the checks
        // above may have used up game time of their own.
        w.RunFor(start + giveUp + 0.1 - GameClock.TimeAsDouble);
        Assert.False(gc.VehicleRoutineRunning);
        Assert.False(gc.BarrierFront!.GetBool("Open"));
        if (when < 1.0) Assert.Equal(parked, car.Position); // it never set off
        w.RunFor(3);
        // Three more seconds give a late verdict time to show itself; it would replace this text
        // or change the penalty count.
        Assert.Equal("Shift Has Ended", gc.ObjectiveText!.Text);
        Assert.Equal(how == "penalty limit" ? gc.PenaltyLimit : penalties, gc.PenaltyCount);
        // A clock end clears the checkpoint at either moment. The penalty limit leaves it empty
        // only if the vehicle was already driving off.
        if (how == "clock" || when > 1.0) Assert.Null(gc.CurrentCar);
        else Assert.Same(car, gc.CurrentCar); // the penalty limit leaves the vehicle where it stands
        if (how == "clock")
        {
            // A new shift calls the next vehicle at once.
            gc.StartShift();
            // A routine still marked as running would block this call, so a new vehicle arriving
            // proves that the interrupted verdict let go of its lock.
            gc.StartRoutine(gc.NextCar());
            w.RunFor(1.1);
            Assert.NotNull(gc.CurrentCar);
            Assert.NotSame(car, gc.CurrentCar);
        }
        Assert.Empty(w.Errors);
    }
}
