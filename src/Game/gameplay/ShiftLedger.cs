using Kiln;

namespace Tarn.Gameplay;

/// <summary>
/// Keeps the book of a shift for its report: each vehicle as it is called through (with what it carried when it
/// arrived, its traveller included), each verdict, each penalty and its reason. When a shift with at least one
/// vehicle ends it makes the <see cref="ShiftReport"/>, writes it with <see cref="ShiftReports"/> and keeps it as
/// <see cref="LastReport"/>. It only watches: the verdicts are the controller's.
/// </summary>
public sealed class ShiftLedger : Component
{
    public Tarn_GameController? Controller;

    /// <summary>Turns the body style's name into its plate (the scene's fleet).</summary>
    public Func<SceneObject, (string Plate, string Body)> Identify { get; set; } = car => ("", car.Name);

    /// <summary>Whether reports are written to the data folder (tests of the book alone leave it off).</summary>
    public bool WriteFiles { get; set; } = true;

    /// <summary>The report of the last shift that ended in this scene.</summary>
    public ShiftReport? LastReport { get; private set; }

    /// <summary>Raised with each finished report.</summary>
    public event Action<ShiftReport>? ReportReady;

    sealed class Cargo
    {
        public required PickableItem Item;
        public required string Name;
        public bool Counted;
    }

    sealed class Entry
    {
        public required SceneObject Car;
        public SceneObject? Traveller;
        public required VehicleReport Line;
        public List<Cargo> Contraband = new();
    }

    readonly List<Entry> _entries = new();
    readonly List<string> _otherPenalties = new();
    Entry? _lastJudged;
    Tarn_GameController? _hooked;
    bool _wasRunning;
    int _day;

    protected override void OnFirstFrame()
    {
        Controller ??= Tarn_GameController.Instance;
        Hook();
    }

    void Hook()
    {
        if (_hooked == Controller || Controller == null) return;
        Unhook();
        _hooked = Controller;
        _hooked.VehicleArrived += OnVehicleArrived;
        _hooked.VerdictGiven += OnVerdict;
        _hooked.PenaltyGiven += OnPenalty;
        _day = _hooked.CurrentDay;
    }

    void Unhook()
    {
        if (_hooked == null) return;
        _hooked.VehicleArrived -= OnVehicleArrived;
        _hooked.VerdictGiven -= OnVerdict;
        _hooked.PenaltyGiven -= OnPenalty;
        _hooked = null;
    }

    protected override void OnDestroyed() => Unhook();

    protected override void OnLateFrame()
    {
        var gc = Controller;
        if (gc == null) return;
        Hook();
        if (!_wasRunning && gc.ShiftRunning) _day = gc.CurrentDay;
        if (_wasRunning && !gc.ShiftRunning) Finish(gc);
        _wasRunning = gc.ShiftRunning;
    }

    void OnVehicleArrived(SceneObject car)
    {
        var (plate, body) = Identify(car);
        var e = new Entry { Car = car, Line = new VehicleReport { Plate = plate, Body = body } };
        e.Traveller = car.GetComponentInChildren<PersonController>()?.Object;
        foreach (var item in car.GetComponentsInChildren<PickableItem>())
            if (item.IsIllegal) e.Contraband.Add(new Cargo { Item = item, Name = NameOf(item) });
        _entries.Add(e);
    }

    /// <summary>The name a player reads: the cargo's own, "Hidden Pistol" for what a traveller carries on the body.</summary>
    static string NameOf(PickableItem item)
    {
        var name = item.Object.Name;
        if (!name.StartsWith("Hidden ", StringComparison.Ordinal)) return name;
        // "Hidden DrugPacket" reads "Hidden Drug Packet".
        var sb = new System.Text.StringBuilder("Hidden ");
        var rest = name[7..];
        for (int i = 0; i < rest.Length; i++)
        {
            if (i > 0 && char.IsUpper(rest[i]) && char.IsLower(rest[i - 1])) sb.Append(' ');
            sb.Append(rest[i]);
        }
        return sb.ToString();
    }

    void OnVerdict(SceneObject judged, bool accepted)
    {
        var e = _entries.LastOrDefault(x => x.Car == judged);
        if (e != null)
        {
            CountTaken(e);
            bool anyIllegal = false;
            foreach (var item in judged.GetComponentsInChildren<PickableItem>())
            {
                if (!item.IsIllegal) continue;
                anyIllegal = true;
                var c = e.Contraband.FirstOrDefault(x => x.Item == item);
                if (c == null || c.Counted) continue;
                c.Counted = true;
                (accepted ? e.Line.Missed : e.Line.Found).Add(c.Name);
            }
            e.Line.Verdict = accepted ? VehicleReport.Accepted : VehicleReport.Rejected;
            e.Line.Right = accepted ? !anyIllegal : anyIllegal;
            _lastJudged = e;
            return;
        }
        e = _entries.LastOrDefault(x => x.Traveller == judged);
        if (e == null) { _lastJudged = null; return; }
        bool carries = false;
        foreach (var item in judged.GetComponentsInChildren<PickableItem>())
        {
            if (!item.IsIllegal) continue;
            carries = true;
            var c = e.Contraband.FirstOrDefault(x => x.Item == item);
            if (c == null || c.Counted) continue;
            c.Counted = true;
            (accepted ? e.Line.Missed : e.Line.Found).Add(c.Name);
        }
        e.Line.Traveller = accepted ? TravellerFate.Allowed : TravellerFate.Jailed;
        e.Line.TravellerRight = accepted ? !carries : carries;
        _lastJudged = e;
        // A jailed traveller's vehicle is impounded: it gets no verdict of its own, and what it still carries stays here.
        if (!accepted && e.Line.Verdict == VehicleReport.NoVerdict && !e.Car.IsDestroyed)
        {
            CountTaken(e);
            foreach (var c in e.Contraband)
            {
                if (c.Counted || c.Item.IsDestroyed || !c.Item.Object.IsChildOf(e.Car)) continue;
                c.Counted = true;
                e.Line.Found.Add(c.Name);
            }
            e.Line.Verdict = VehicleReport.Impounded;
        }
    }

    // Contraband that is gone from the vehicle was taken out by the inspector.
    static void CountTaken(Entry e)
    {
        foreach (var c in e.Contraband)
        {
            if (c.Counted || !c.Item.IsDestroyed) continue;
            c.Counted = true;
            e.Line.Found.Add(c.Name);
        }
    }

    void OnPenalty(string reason)
    {
        if (_lastJudged != null) _lastJudged.Line.Penalties.Add(reason);
        else _otherPenalties.Add(reason);
    }

    void Finish(Tarn_GameController gc)
    {
        if (gc.CheckedPeople <= 0 && _entries.Count == 0) return;
        foreach (var e in _entries) CountTaken(e);
        bool completed = gc.PenaltyCount < gc.PenaltyLimit;
        var report = new ShiftReport
        {
            Day = _day > 0 ? _day : gc.CurrentDay,
            EndedUtc = DateTime.UtcNow,
            Completed = completed,
            Salary = completed ? gc.Salary : 0,
            PenaltyCount = gc.PenaltyCount,
            OtherPenalties = new List<string>(_otherPenalties),
            Vehicles = _entries.Select(e => e.Line).ToList(),
        };
        _entries.Clear();
        _otherPenalties.Clear();
        _lastJudged = null;
        LastReport = report;
        if (WriteFiles) ShiftReports.Write(report);
        try { ReportReady?.Invoke(report); }
        catch (Exception ex) { Log.Error("Tarn: a shift report listener failed: " + ex); }
    }
}
