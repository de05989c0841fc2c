using System.Collections;
using Kiln;
using Kiln.Paths;

namespace Tarn.Gameplay;

/// <summary>
/// The work of the checkpoint: vehicles queue along the entry path in front of the entry barrier, the front
/// one is called through to the checkpoint, and every verdict is judged at once from the illegal-item flags of
/// the pickable items in the judged object's hierarchy.
/// </summary>
public sealed partial class Tarn_GameController
{
    /// <summary>The random source that picks vehicle templates; the scene seeds it.</summary>
    public GameRandom Rng = new(Environment.TickCount);

    // A call, accept or reject that is still waiting; a second press meanwhile is ignored. The longest of
    // these routines takes 3.5 seconds, so a routine stopped from outside never blocks the buttons for good.
    bool _vehicleRoutineBusy;
    double _vehicleRoutineStart;
    const double LongestVehicleRoutine = 3.75;

    /// <summary>Raised when a vehicle has been taken from the queue to be called through to the checkpoint.</summary>
    public event Action<SceneObject>? VehicleArrived;

    /// <summary>Raised as a vehicle or a traveller is judged (true: accepted or allowed), before the verdict is checked.</summary>
    public event Action<SceneObject, bool>? VerdictGiven;

    /// <summary>Raised for every penalty that counts, with its reason.</summary>
    public event Action<string>? PenaltyGiven;

    /// <summary>True while a next-vehicle, accept or reject routine is still running.</summary>
    public bool VehicleRoutineRunning =>
        _vehicleRoutineBusy && GameClock.TimeAsDouble - _vehicleRoutineStart < LongestVehicleRoutine;

    void BeginVehicleRoutine()
    {
        _vehicleRoutineBusy = true;
        _vehicleRoutineStart = GameClock.TimeAsDouble;
    }

    void EndVehicleRoutine() => _vehicleRoutineBusy = false;

    int ChooseTemplate()
    {
        if (CarTemplates.Length > 1)
        {
            do I = Rng.Range(0, CarTemplates.Length);
            while (I == SpawnIndex);
            SpawnIndex = I;
        }
        else
        {
            SpawnIndex = 0;
        }
        return SpawnIndex;
    }

    SceneObject? CreateVehicle(int endIndex)
    {
        if (CarTemplates.Length == 0 || SpawnPoint == null || EntryPath == null)
        {
            Log.Error("Tarn: the gameplay scene has no vehicle templates, spawn point or entry path; no vehicle is created.");
            return null;
        }
        var template = CarTemplates[ChooseTemplate()];
        var car = template.Instantiate(SpawnPoint.Position, SpawnPoint.Rotation, null, active: false);
        var mover = car.GetComponent<PathMover>();
        if (mover != null)
        {
            mover.StartOnEnable = false;
            mover.MoveToPath = true;
            mover.Path = EntryPath;
            mover.StartIndex = 0;
            mover.EndIndex = endIndex;
        }
        else
        {
            Log.Error($"Tarn: vehicle template '{template.Name}' has no path mover; it stays at the spawn point.");
        }
        car.SetActive(true);
        mover?.StartMovement();
        SpawnedCars.Enqueue(car);
        return car;
    }

    public IEnumerator SpawnCars()
    {
        int n = EntryPath?.WaypointCount ?? 0;
        for (int k = 0; k < CarsToSpawn; k++)
        {
            CreateVehicle(n - 1 - k);
            yield return Wait.Seconds(2f);
        }
    }

    public void SpawnAnotherCar() => CreateVehicle(4);

    /// <summary>Calls the front vehicle of the queue through the entry barrier to the checkpoint.</summary>
    public IEnumerator NextCar()
    {
        if (CurrentCar != null || VehicleRoutineRunning) yield break;
        BeginVehicleRoutine();
        DisplayObjective("Check Passing Vehicle and Passenger!");
        CheckedPeople++;
        BarrierBack?.SetBool("Open", true);
        yield return Wait.Seconds(1f);

        if (SpawnedCars.Count == 0)
        {
            Log.Warning("Tarn: no vehicle is waiting in the queue.");
            BarrierBack?.SetBool("Open", false);
            EndVehicleRoutine();
            yield break;
        }
        CurrentCar = SpawnedCars.Dequeue();
        Notify(VehicleArrived, CurrentCar);
        var mover = CurrentCar.GetComponent<PathMover>();
        if (mover != null)
        {
            mover.MoveToPath = true;
            mover.StartIndex = mover.EndIndex;
            mover.EndIndex = mover.Path?.WaypointCount ?? mover.EndIndex;
            mover.StartMovement();
        }
        yield return Wait.Seconds(2.5f);

        BarrierBack?.SetBool("Open", false);
        foreach (var car in SpawnedCars)
        {
            var m = car.GetComponent<PathMover>();
            if (m == null) continue;
            m.MoveToPath = true;
            m.StartIndex = m.EndIndex;
            m.EndIndex = m.EndIndex + 1;
            m.StartMovement();
        }
        SpawnAnotherCar();
        EndVehicleRoutine();
    }

    public IEnumerator AcceptCar() => Judge(accept: true);

    public IEnumerator RejectCar() => Judge(accept: false);

    IEnumerator Judge(bool accept)
    {
        if (CurrentCar == null || VehicleRoutineRunning) yield break;
        BeginVehicleRoutine();
        var car = CurrentCar;
        int shift = _shiftsEnded;
        foreach (var part in car.GetComponentsInChildren<CarInteract>()) part.Close();
        BarrierFront?.SetBool("Open", true);
        yield return Wait.Seconds(1f);

        // The shift may have ended meanwhile (the clock's end also takes the vehicle away).
        if (CurrentCar != car || car.IsDestroyed || _shiftsEnded != shift)
        {
            BarrierFront?.SetBool("Open", false);
            EndVehicleRoutine();
            yield break;
        }
        var mover = car.GetComponent<PathMover>();
        var path = accept ? PassPath : FailPath;
        if (mover != null && path != null)
        {
            mover.MoveToPath = true;
            mover.Path = path;
            mover.StartIndex = 0;
            mover.EndIndex = path.WaypointCount;
            mover.StartMovement();
        }
        yield return Wait.Seconds(2f);

        BarrierFront?.SetBool("Open", false);
        EndVehicleRoutine();
        if (CurrentCar != car || car.IsDestroyed) yield break;
        // A shift that ended while the vehicle drove off gives it no verdict.
        if (_shiftsEnded == shift)
        {
            if (accept) CheckPass(car);
            else CheckRejected(car);
        }
        Destroy(car, 10f);
        CurrentCar = null;
    }

    /// <summary>Lets the traveller at the scanner walk back into the vehicle.</summary>
    public void GoToCar()
    {
        if (CurrentChar == null) return;
        CurrentChar.GetComponent<PersonController>()?.MoveBackToCar();
        CheckPass(CurrentChar);
        CurrentChar = null;
    }

    /// <summary>Marches the traveller at the scanner to the jail; the vehicle is impounded.</summary>
    public void GoToJail()
    {
        if (CurrentChar == null) return;
        DestroyCharacterInJail();
        CurrentChar.GetComponent<PersonController>()?.GoToJail();
        CheckRejected(CurrentChar);
        CurrentCharInJail = CurrentChar;
        CurrentChar = null;
    }

    void GatherItems(SceneObject judged)
    {
        Items = judged.GetComponentsInChildren<PickableItem>();
    }

    public void CheckPass(SceneObject judged)
    {
        Notify(VerdictGiven, judged, true);
        GatherItems(judged);
        if (Items.Count == 0) return;
        if (Items.Exists(i => i.IsIllegal))
        {
            DoPenalty("Illegal Items were found!");
            return;
        }
        DisplayObjective("Call Next Vehicle!");
    }

    public void CheckRejected(SceneObject judged)
    {
        Notify(VerdictGiven, judged, false);
        GatherItems(judged);
        RejectedVehicleItemCount = 0;
        foreach (var item in Items)
            if (item.IsIllegal) RejectedVehicleItemCount++;
        if (RejectedVehicleItemCount >= 1) DisplayObjective("Call Next Vehicle!");
        else DoPenalty("No Illegal Item Was Found");
    }

    // A listener that fails never stops the verdict.
    static void Notify<T>(Action<T>? handler, T value)
    {
        try { handler?.Invoke(value); }
        catch (Exception e) { Log.Error("Tarn: a listener of the checkpoint failed: " + e); }
    }

    static void Notify<T1, T2>(Action<T1, T2>? handler, T1 a, T2 b)
    {
        try { handler?.Invoke(a, b); }
        catch (Exception e) { Log.Error("Tarn: a listener of the checkpoint failed: " + e); }
    }

    public void DestroyVehicle()
    {
        if (CurrentCar == null) return;
        Destroy(CurrentCar, 1f);
        CurrentCar = null;
    }

    public void DestroyCharacterInJail()
    {
        if (CurrentCharInJail == null) return;
        Destroy(CurrentCharInJail);
        CurrentCharInJail = null;
    }
}
