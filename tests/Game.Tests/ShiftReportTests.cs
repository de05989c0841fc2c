/*
 * Plays scripted vehicles through the gameplay scene and checks what the shift report says of
 * them, then checks the grade, the saved report files and the two screens that open a report. A
 * play-through test builds the scene with World, lets it run, calls StartShift, passes each Script
 * to Work and takes the finished report from EndShift. That order is needed: Work looks at a
 * vehicle that must already be waiting, and EndShift reads the ledger that World added to the
 * scene. The other tests fill a ShiftReport by hand and go straight to the static ShiftReports
 * store or to the grade.
 */
using Kiln;
using Kiln.Paths;
using Tarn.Content.Kit;
using Tarn.Gameplay;

namespace Tarn.Game.Tests;

/// <summary>The end-of-shift report: what the book says about scripted vehicles, the grade, and the report files.</summary>
public class ShiftReportTests
{
    /// <summary>
    /// With Stays, Work sends the traveller nowhere, so the report line must say NotScanned. Allow
    /// leads to GoToCar and Jail to GoToJail.
    /// </summary>
    public enum Traveller { Stays, Allow, Jail }

    /// <summary>One vehicle as the test deals and judges it.</summary>
    public sealed record Script(string[] Contraband, string? Hidden, bool TakeContraband, Traveller Traveller, bool Accept);

    /// <summary>What its report line must say.</summary>
    public sealed record Line(string Verdict, bool? Right, string[] Found, string[] Missed, TravellerFate Fate, bool? TravellerRight, string[] Penalties);

    /// <summary>
    /// Serves both as "no contraband" in a script and as "nothing found", "nothing missed" or "no
    /// penalties" in an expected line.
    /// </summary>
    static readonly string[] None = Array.Empty<string>();

    /// <summary>The gameplay scene as the game builds it, with what every scene gets on top (the ledger among it).</summary>
    internal static GameplayWorld World(bool tutorial = false)
    {
        // The scene is registered and loaded by the lines below, so that the extras go in together
        // with it. Without them EndShift would find no ShiftLedger on the controller's object.
        var w = new GameplayWorld(tutorial: tutorial, build: false);
        SceneDirectory.Register(Tarn.Content.GamePlay.GamePlayScene.Name, s => { Tarn.Content.GamePlay.GamePlayScene.Build(s); SceneExtras.AddTo(s); });
        SceneDirectory.Load(Tarn.Content.GamePlay.GamePlayScene.Name);
        return w;
    }

    /// <summary>
    /// Right judges the verdict against all contraband, hidden items included: accepting a vehicle
    /// whose only item is the traveller's "Hidden Knife" is wrong and costs one penalty. A jailed
    /// traveller's vehicle is Impounded with Right null, and that row's Accept value is never used.
    /// The last row separates the two judgements: the rejection is right, yet letting the traveller
    /// go is wrong and brings the penalty.
    /// </summary>
    public static TheoryData<string, Script, Line> Cases => new()
    {
        {
            "accepted with contraband left inside",
            new Script(new[] { "Taped Bricks" }, null, false, Traveller.Stays, Accept: true),
            new Line(VehicleReport.Accepted, false, None, new[] { "Taped Bricks" }, TravellerFate.NotScanned, null, new[] { "Illegal Items were found!" })
        },
        {
            "rejected clean",
            new Script(None, null, false, Traveller.Stays, Accept: false),
            new Line(VehicleReport.Rejected, false, None, None, TravellerFate.NotScanned, null, new[] { "No Illegal Item Was Found" })
        },
        {
            "traveller jailed with hidden contraband",
            new Script(new[] { "Gun Case" }, "Hidden Pistol", false, Traveller.Jail, Accept: true),
            new Line(VehicleReport.Impounded, null, new[] { "Hidden Pistol", "Gun Case" }, None, TravellerFate.Jailed, true, None)
        },
        {
            "traveller never scanned, hiding contraband in an accepted vehicle",
            new Script(None, "Hidden Knife", false, Traveller.Stays, Accept: true),
            new Line(VehicleReport.Accepted, false, None, new[] { "Hidden Knife" }, TravellerFate.NotScanned, null, new[] { "Illegal Items were found!" })
        },
        {
            "contraband taken out, then accepted",
            new Script(new[] { "Gun Case", "Cash Bundles" }, null, true, Traveller.Allow, Accept: true),
            new Line(VehicleReport.Accepted, true, new[] { "Gun Case", "Cash Bundles" }, None, TravellerFate.Allowed, true, None)
        },
        {
            "rejected with contraband, traveller allowed though hiding some",
            new Script(new[] { "Taped Package" }, "Hidden Pills", false, Traveller.Allow, Accept: false),
            new Line(VehicleReport.Rejected, true, new[] { "Taped Package" }, new[] { "Hidden Pills" }, TravellerFate.Allowed, false,
                new[] { "Illegal Items were found!" })
        },
    };

    /// <summary>Replaces what the vehicle carries with the script's contraband (and hidden item on its traveller).</summary>
    static void Deal(SceneObject car, Script s)
    {
        // Inactive items are removed too, since a leftover item could turn up in the report next
        // to the scripted ones. They are destroyed before the new ones are added, or those would
        // be swept away as well.
        foreach (var item in car.GetComponentsInChildren<PickableItem>(includeInactive: true)) SceneObject.DestroyNow(item.Object);
        // The object's name is the text that the Found and Missed lists are compared with.
        foreach (var name in s.Contraband) new SceneObject(name, car).AddComponent(new PickableItem { IsIllegal = true });
        var traveller = car.GetComponentInChildren<PersonController>()!.Object;
        // The hidden item sits on the traveller and is not interactable, so the take-out step in
        // Work passes over it.
        if (s.Hidden != null) new SceneObject(s.Hidden, traveller).AddComponent(new PickableItem { IsIllegal = true, IsInteractable = false });
    }

    /// <summary>Calls the front vehicle dealt as scripted, works it as scripted, and waits until it has left.</summary>
    static void Work(GameplayWorld w, Script s)
    {
        var gc = w.Controller;
        // Peek leaves the vehicle in place for NextCar to call, so its load is replaced before it
        // sets off.
        Deal(gc.SpawnedCars.Peek(), s);
        gc.StartRoutine(gc.NextCar());
        // The vehicle can be worked once it is current, the routine has ended and it has stopped
        // moving. The null test comes first because the last condition reads a component of
        // CurrentCar.
        Assert.True(w.RunUntil(() => gc.CurrentCar != null && !gc.VehicleRoutineRunning && !gc.CurrentCar.GetComponent<PathMover>()!.IsMoving, 20));
        var car = gc.CurrentCar!;
        // Both flags must hold, so a scripted item hidden on the traveller stays where it is even
        // when TakeContraband is set.
        if (s.TakeContraband)
            foreach (var item in car.GetComponentsInChildren<PickableItem>().Where(i => i.IsIllegal && i.IsInteractable)) item.Action(null);
        w.RunFor(0.2);
        if (s.Traveller != Traveller.Stays)
        {
            // GoToJail and GoToCar take no argument, so the traveller they are meant for has to be
            // set beforehand.
            gc.CurrentChar = car.GetComponentInChildren<PersonController>()!.Object;
            if (s.Traveller == Traveller.Jail) gc.GoToJail();
            else gc.GoToCar();
            w.RunFor(0.2);
        }
        // A jailed traveller's vehicle is taken away at once; any other gets its verdict.
        if (gc.CurrentCar != null) gc.StartRoutine(s.Accept ? gc.AcceptCar() : gc.RejectCar());
        // Waiting for the routine as well as the empty place lets the next call of Work start from
        // rest.
        Assert.True(w.RunUntil(() => gc.CurrentCar == null && !gc.VehicleRoutineRunning, 20));
    }

    /// <summary>
    /// Waits for the ledger to publish its report after the shift is ended. The wait only tests for
    /// a non-null LastReport, so it relies on a world whose ledger has not reported yet; each test
    /// here ends one shift per world.
    /// </summary>
    static ShiftReport EndShift(GameplayWorld w)
    {
        var ledger = w.Controller.Object.GetComponent<ShiftLedger>()!;
        w.Controller.EndShift();
        Assert.True(w.RunUntil(() => ledger.LastReport != null, 2));
        return ledger.LastReport!;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_vehicle_line_tells_the_verdict_the_contraband_and_the_traveller(string what, Script script, Line expected)
    {
        using var w = World();
        // Gives the scene time to run before the shift starts; Work needs a vehicle in SpawnedCars
        // by then.
        w.RunFor(8);
        w.Controller.StartShift();
        Work(w, script);
        var report = EndShift(w);
        // One vehicle was worked, so exactly one line is expected; vehicles that were never called
        // must not be listed.
        var line = Assert.Single(report.Vehicles);
        // A plain comparison with its own message lets a failure name the case and show the
        // penalties and the traveller's fate.
        Assert.True(expected.Verdict == line.Verdict, what + ": " + line.Verdict + " " + string.Join(",", line.Penalties) + " " + line.Traveller);
        Assert.Equal(expected.Right, line.Right);
        // The comparison is sensitive to order: in the jailed case "Hidden Pistol" must come
        // before "Gun Case".
        Assert.Equal(expected.Found, line.Found);
        Assert.Equal(expected.Missed, line.Missed);
        Assert.Equal(expected.Fate, line.Traveller);
        Assert.Equal(expected.TravellerRight, line.TravellerRight);
        Assert.Equal(expected.Penalties, line.Penalties);
        // The total covers the whole shift, which equals this line's penalties because there is
        // only one vehicle.
        Assert.Equal(expected.Penalties.Length, report.PenaltyCount);
        // The script does not choose the vehicle, so the plate is only required to belong to the
        // fleet.
        var fleet = Tarn.Content.GamePlay.Vehicles.Fleet.Select(f => f.Plate).ToList();
        Assert.Contains(line.Plate, fleet);
    }

    [Fact]
    public void A_whole_shift_is_listed_in_order_graded_and_kept_on_disk()
    {
        using var w = World();
        w.RunFor(8);
        var gc = w.Controller;
        gc.StartShift();
        var bodies = new List<string>();
        var scripts = new[]
        {
            new Script(new[] { "Taped Bricks" }, null, true, Traveller.Stays, Accept: true),
            new Script(None, "Hidden Pistol", false, Traveller.Jail, Accept: true),
            new Script(new[] { "Gun Case" }, null, false, Traveller.Stays, Accept: false),
        };
        foreach (var s in scripts)
        {
            // The name is noted before Work, which does not return until the vehicle has left.
            bodies.Add(gc.SpawnedCars.Peek().Name);
            Work(w, s);
        }
        var report = EndShift(w);
        Assert.Equal(bodies, report.Vehicles.Select(v => v.Body));
        Assert.True(report.Completed);
        Assert.Equal(gc.Salary, report.Salary);
        Assert.Equal("Spotless", report.Grade);
        Assert.Equal(1, report.Day);

        var saved = ShiftReports.Latest();
        Assert.NotNull(saved);
        // Comparing the formatted lines checks the content of the reloaded vehicles, whatever kind
        // of equality their type has.
        Assert.Equal(report.Vehicles.Select(ShiftReportView.DetailLine), saved!.Vehicles.Select(ShiftReportView.DetailLine));
        Assert.Equal(report.GradeLine, saved.GradeLine);
    }

    /// <summary>
    /// The rows sit around the grade borders: one penalty with one missed item is still Steady, as
    /// are two missed items alone, while two penalties with one missed item are Sloppy. The shift
    /// that was not completed is Sent Home.
    /// </summary>
    public static TheoryData<int, int, bool, string> Grades => new()
    {
        // penalties, contraband missed, completed -> grade
        { 0, 0, true, "Spotless" },
        { 1, 1, true, "Steady" },
        { 0, 2, true, "Steady" },
        { 2, 1, true, "Sloppy" },
        { 3, 0, false, "Sent Home" },
    };

    [Theory]
    [MemberData(nameof(Grades))]
    public void The_grade_follows_penalties_and_missed_contraband(int penalties, int missed, bool completed, string grade)
    {
        var r = new ShiftReport { PenaltyCount = penalties, Completed = completed };
        // All missed items go on one vehicle, and a count of 0 gives an empty list. The vehicle's
        // own penalties stay unset, so the grade has to come from PenaltyCount.
        r.Vehicles.Add(new VehicleReport { Missed = Enumerable.Repeat("Taped Bricks", missed).ToList() });
        Assert.Equal(grade, r.Grade);
        Assert.StartsWith(grade, r.GradeLine);
    }

    [Fact]
    public void Only_the_newest_ten_reports_are_kept_and_a_broken_one_is_set_aside_unread()
    {
        using var w = new KitTestWorld(registerScenes: false);
        var start = new DateTime(2026, 12, 1, 8, 0, 0, DateTimeKind.Utc);
        // End times one hour apart make the order unambiguous, with day 13 the newest. Thirteen
        // writes exceed Keep, so older files have to go.
        for (int i = 0; i < 13; i++) Assert.True(ShiftReports.Write(new ShiftReport { Day = i + 1, Completed = true, EndedUtc = start.AddHours(i) }));
        var files = ShiftReports.Files();
        Assert.Equal(ShiftReports.Keep, files.Count);
        Assert.Equal(13, ShiftReports.Latest()!.Day);
        // No temporary file may be left behind once the writes are done.
        Assert.Empty(Directory.GetFiles(ShiftReports.Folder, "*.tmp"));

        // The newest is cut short: it is skipped (and kept aside), and the one before is the latest.
        var newest = files[0];
        var text = File.ReadAllText(newest);
        // Half of the text is enough to make the file unreadable while it still exists under its
        // normal name.
        File.WriteAllText(newest, text[..(text.Length / 2)]);
        // This call also does the setting aside: it meets the broken file, renames it and falls
        // back to day 12. The checks below depend on it having run.
        Assert.Equal(12, ShiftReports.Latest()!.Day);
        Assert.True(File.Exists(newest + ".unreadable"));
        Assert.False(File.Exists(newest));
        Assert.Contains(w.LogLines.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("set aside"));
    }

    [Fact]
    public void The_statistics_panel_opens_the_report_of_the_shift()
    {
        using (var w = World())
        {
            w.RunFor(8);
            w.Controller.StartShift();
            // Accepting with the bricks still inside gives a wrong verdict and one missed item,
            // the two texts looked for in the row below.
            Work(w, new Script(new[] { "Taped Bricks" }, null, false, Traveller.Stays, Accept: true));
            EndShift(w);
            // The panel is not expected at once; it may take a while to appear after the shift has
            // ended.
            Assert.True(w.RunUntil(() => w.Controller.StatPanel!.ActiveInHierarchy, 10));
            var button = w.Controller.StatPanel!.Find("Panel/ReportButton")!.GetComponent<Kiln.UI.UiButton>()!;
            Assert.True(button.Press());
            var view = SceneDirectory.FindComponent<ShiftReportView>()!;
            Assert.True(view.IsShown);
            Assert.StartsWith("1.  ", view.Rows[0].Head.Text);
            Assert.Contains("ACCEPTED (wrong)", view.Rows[0].Head.Text);
            Assert.Contains("Missed: Taped Bricks", view.Rows[0].Detail.Text);
            // The panel's own texts and buttons are as they were.
            Assert.Equal("NEXT SHIFT", w.Controller.StatPanel.Find("Panel/NextShiftButton/Text")!.GetComponent<Kiln.UI.UiLabel>()!.Text);
        }
    }

    [Fact]
    public void The_main_menu_day_label_opens_the_latest_report()
    {
        using var w = new KitTestWorld();
        var r = new ShiftReport { Day = 4, Completed = true, Salary = 200, EndedUtc = DateTime.UtcNow };
        // Traveller is left unset, and the row must then read "traveller not scanned", so that
        // fate is the default value.
        r.Vehicles.Add(new VehicleReport { Plate = "KL 4821", Body = "Sedan", Verdict = VehicleReport.Rejected, Right = true, Found = { "Gun Case" } });
        // Written before the menu loads, so the report is already there whenever the menu looks
        // for the latest one.
        ShiftReports.Write(r);
        SceneDirectory.Load("MainMenu");
        w.Host.Step(2);
        var chip = SceneDirectory.FindObject("DayChip")!.GetComponent<Kiln.UI.UiButton>()!;
        Assert.True(chip.Press());
        var view = SceneDirectory.FindComponent<ShiftReportView>()!;
        Assert.True(view.IsShown);
        Assert.Equal("SHIFT REPORT - DAY 4", view.Title.Text);
        Assert.Equal("1.  KL 4821  Sedan   -   REJECTED (right)   -   traveller not scanned", view.Rows[0].Head.Text);
        Assert.Equal("Spotless", view.Grade.Text.Split(' ')[0]);
    }
}
