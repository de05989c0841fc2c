using System.Collections;
using System.Numerics;
using Kiln;
using Kiln.Physics;
using Kiln.Player;
using Kiln.UI;
using Tarn.Content.GamePlay;

namespace Tarn.Gameplay.Bot;

/// <summary>How the inspector bot judges.</summary>
public enum BotMode
{
    /// <summary>Searches everything, takes the contraband, scans the traveller and always judges right.</summary>
    Perfect,
    /// <summary>Calls each vehicle and accepts it without a look.</summary>
    Careless,
    /// <summary>Opens, takes, scans and judges at random.</summary>
    Random,
}

/// <summary>
/// Plays the gameplay scene through the same look-and-press path as a player: it walks with the movement keys,
/// turns the view with pointer movement, and presses the act button (the primary mouse button, or the
/// on-screen interact button in the phone scheme) while the crosshair is on its target; panels are clicked with
/// the pointer. It reads the world only to decide where to look. It survives scene reloads (a retried shift)
/// and quits the engine after the asked number of shifts.
/// </summary>
public sealed class InspectorBot : Component
{
    public BotMode Mode = BotMode.Perfect;
    /// <summary>Shifts to play before quitting; 0 plays on for ever.</summary>
    public int Shifts = 1;
    public int ShiftsPlayed;
    public int ShiftsPaid;
    public bool QuitWhenDone = true;
    public GameRandom Rng = new(12345);

    /// <summary>Log of what the bot did, one line per step (tests and the console read it).</summary>
    public readonly List<string> Journal = new();

    Routine? _play;
    Scene? _scene;

    /// <summary>
    /// Game seconds the bot has had the screen to itself: its waits and give-ups count on this clock, so that an ad
    /// or a question it stood still for (while game time ran on) does not use up the time it allows a step.
    /// </summary>
    double _uncovered;
    float Now => (float)_uncovered;

    /// <summary>Creates the bot on an object kept across scene loads.</summary>
    public static InspectorBot Launch(BotMode mode, int shifts, int seed = 12345)
    {
        var o = new SceneObject("InspectorBot");
        o.KeepAcrossLoads();
        var bot = o.AddComponent(new InspectorBot { Mode = mode, Shifts = shifts, Rng = new GameRandom(seed) });
        return bot;
    }

    public static bool TryParseMode(string? text, out BotMode mode)
    {
        mode = BotMode.Perfect;
        switch (text)
        {
            case "perfect": mode = BotMode.Perfect; return true;
            case "careless": mode = BotMode.Careless; return true;
            case "random": mode = BotMode.Random; return true;
            default: return false;
        }
    }

    protected override void OnFrame()
    {
        if (!ScreenOverlays.AnyShowing()) _uncovered += GameClock.DeltaTime;
        // A new gameplay scene (the first one, or a retried shift) gets a fresh plan.
        var gc = Tarn_GameController.Instance;
        if (gc == null || gc.IsDestroyed) return;
        if (_scene != SceneDirectory.Active || _play == null || !_play.IsRunning)
        {
            if (_scene == SceneDirectory.Active && _play != null && !_play.IsRunning) return;
            _scene = SceneDirectory.Active;
            _play = StartRoutine(OverlayHands.WhileUncovered(Play(), LetGo));
        }
    }

    void Note(string line)
    {
        Journal.Add(line);
        Log.Info("Inspector bot: " + line);
    }

    // ---------------------------------------------------------------- the plan

    IEnumerator Play()
    {
        yield return null;
        var gc = Tarn_GameController.Instance!;
        Note($"playing '{Mode.ToString().ToLowerInvariant()}' on day {gc.CurrentDay}");

        // The tutorial, when it shows: click through its pages.
        var tutorial = SceneDirectory.FindComponent<TutorialController>();
        float until = Now + 60f;
        while (Now < until && !(gc.PlayerControls?.Enabled ?? false))
        {
            if (tutorial != null && tutorial.Object.ActiveInHierarchy)
            {
                var button = VisibleButton(tutorial.Object);
                if (button != null) { yield return Click(button); yield return Wait.Seconds(0.3f); continue; }
            }
            yield return null;
        }
        yield return Wait.Seconds(0.5f);

        while (Shifts <= 0 || ShiftsPlayed < Shifts)
        {
            // Between shifts: close the statistics panel (which starts the next shift) or start by the button.
            yield return WaitForPanelsToSettle(gc);
            if (gc.StatPanel != null && gc.StatPanel.ActiveInHierarchy)
            {
                var next = gc.StatPanel.GetComponentsInChildren<UiButton>().FirstOrDefault(b => b.Object.Name == "NextShiftButton");
                if (next != null) yield return Click(next);
                yield return Wait.Seconds(0.3f);
            }
            int guard = 0;
            while (!gc.ShiftRunning && guard++ < 20)
            {
                yield return PressButton(gc, "Start Shift");
                yield return Wait.Seconds(0.3f);
            }
            if (!gc.ShiftRunning) { Note("could not start the shift"); yield break; }
            Note("shift started");

            while (gc.ShiftRunning)
                yield return InspectOne(gc);

            ShiftsPlayed++;
            bool paid = gc.CheckedPeople > 0 && gc.PenaltyCount < gc.PenaltyLimit;
            if (paid) ShiftsPaid++;
            Note($"shift ended: {(paid ? "completed" : "not paid")}, {gc.CheckedPeople} vehicles, {gc.PenaltyCount} penalties");
            if (Shifts > 0 && ShiftsPlayed >= Shifts) break;

            if (!paid)
            {
                // The retry panel reloads the scene; the new scene gets a new plan.
                var flow = SceneDirectory.FindComponent<ShiftFlow>();
                float wait = Now + 10f;
                while (Now < wait && (flow?.RetryPanel == null || !flow.RetryPanel.ActiveInHierarchy)) yield return null;
                var retry = flow?.RetryPanel?.GetComponentsInChildren<UiButton>().FirstOrDefault(b => b.Object.Name == "RetryButton");
                if (retry != null) { yield return Click(retry); yield break; }
            }
        }
        Note("done");
        if (QuitWhenDone) EngineLoop.RequestQuit();
    }

    IEnumerator WaitForPanelsToSettle(Tarn_GameController gc)
    {
        float until = Now + 8f;
        while (Now < until && (gc.LoadingAdPanel?.ActiveInHierarchy ?? false))
            yield return null;
        until = Now + 5f;
        // After a completed shift the ad break ends on the statistics panel.
        while (Now < until && gc.CheckedPeople > 0 && !gc.ShiftRunning && !(gc.StatPanel?.ActiveInHierarchy ?? false)
               && gc.PenaltyCount < gc.PenaltyLimit && ShiftsPlayed > 0)
            yield return null;
    }

    IEnumerator InspectOne(Tarn_GameController gc)
    {
        // Call the next vehicle and wait for it to arrive.
        yield return PressButton(gc, "Next Vehicle");
        float until = Now + 8f;
        while (gc.ShiftRunning && Now < until && (gc.CurrentCar == null || gc.VehicleRoutineRunning || IsMoving(gc.CurrentCar)))
            yield return null;
        var car = gc.CurrentCar;
        if (car == null || !gc.ShiftRunning) { yield return Wait.Seconds(0.5f); yield break; }
        Note("vehicle at the checkpoint: " + car.Name);

        bool search = Mode == BotMode.Perfect || (Mode == BotMode.Random && Rng.Chance(0.7f));
        if (search)
        {
            foreach (var part in car.GetComponentsInChildren<CarInteract>())
            {
                if (!gc.ShiftRunning) yield break;
                if (Mode == BotMode.Random && Rng.Chance(0.3f)) continue;
                if (!part.open) yield return ActOn(part.Object, AimPoint(part.Object));
            }
        }

        // Contraband found in the vehicle (not on the traveller).
        var person = car.GetComponentInChildren<PersonController>();
        if (search)
        {
            foreach (var item in car.GetComponentsInChildren<PickableItem>().ToList())
            {
                if (!gc.ShiftRunning) yield break;
                if (person != null && item.Object.IsChildOf(person.Object)) continue;
                if (!item.IsInteractable) continue;
                bool take = Mode == BotMode.Perfect ? item.IsIllegal : Rng.Chance(0.5f);
                if (!take) continue;
                string name = item.Object.Name;
                yield return ActOn(item.Object, AimPoint(item.Object));
                if (_pressed) { ItemsTaken++; Note("took " + name); }
            }
        }

        // The traveller: through the scanner, then back into the seat or to jail.
        bool scan = person != null && (Mode == BotMode.Perfect || (Mode == BotMode.Random && Rng.Chance(0.6f)));
        if (scan && gc.ShiftRunning)
        {
            yield return ActOn(person!.Object, AimPoint(person.Object));
            until = Now + 12f;
            while (gc.ShiftRunning && Now < until && gc.CurrentChar != null && (person.Spline?.IsMoving ?? false)) yield return null;
            if (gc.CurrentChar != null && gc.ShiftRunning)
            {
                Note("traveller in the scanner");
                yield return Wait.Seconds(0.6f);
                bool illegal = person.Object.GetComponentsInChildren<PickableItem>().Exists(i => i.IsIllegal);
                bool jail = Mode == BotMode.Perfect ? illegal : Rng.Chance(0.5f);
                yield return PressButton(gc, jail ? "Jail Person" : "Allow Person");
                if (jail)
                {
                    Note("traveller jailed");
                    until = Now + 3f;
                    while (Now < until && gc.CurrentCar != null) yield return null;
                    yield return Wait.Seconds(0.3f);
                    yield break;
                }
                Note("traveller allowed back");
                until = Now + 15f;
                while (gc.ShiftRunning && Now < until && person.Object.Tag != "Person") yield return null;
                yield return Wait.Seconds(0.4f);
            }
        }
        if (!gc.ShiftRunning || gc.CurrentCar != car) yield break;

        // The vehicle's verdict.
        bool reject = Mode switch
        {
            BotMode.Perfect => car.GetComponentsInChildren<PickableItem>().Exists(i => i.IsIllegal),
            BotMode.Careless => false,
            _ => Rng.Chance(0.5f),
        };
        yield return PressButton(gc, reject ? "Reject Vehicle" : "Accept Vehicle");
        Note(reject ? "vehicle rejected" : "vehicle accepted");
        until = Now + 6f;
        while (Now < until && gc.CurrentCar == car) yield return null;
    }

    static bool IsMoving(SceneObject car) => car.GetComponent<Kiln.Paths.PathMover>()?.IsMoving ?? false;

    // ---------------------------------------------------------------- looking and pressing

    CameraRaycast? Ray => Tarn_GameController.Instance?.PlayerCamera?.Object.GetComponent<CameraRaycast>();

    IEnumerator PressButton(Tarn_GameController gc, string name)
    {
        var button = SceneDirectory.FindObject(name);
        if (button == null) { Note("no button " + name); yield break; }
        yield return ActOn(button, button.Position + new Vector3(0, 0.08f, 0));
    }

    static Vector3 AimPoint(SceneObject target)
    {
        var person = target.GetComponent<PersonController>();
        if (person != null)
        {
            // The upper chest, above the door line.
            var spine = target.Find("Spine");
            return (spine?.Position ?? target.Position + new Vector3(0, 1.1f, 0)) + new Vector3(0, 0.42f, 0);
        }
        var collider = target.GetComponent<CollisionShape>();
        return collider != null ? collider.Bounds.Center : target.Position;
    }

    /// <summary>How many standing spots the bot tries for one target before it gives up.</summary>
    public const int Attempts = 3;

    /// <summary>Targets the bot could not aim at (each also gets a "could not aim at" line).</summary>
    public int AimFailures;

    /// <summary>Items the bot took out of vehicles.</summary>
    public int ItemsTaken;

    /// <summary>Whether the last <see cref="ActOn"/> ended in a press on its target.</summary>
    bool _pressed;

    /// <summary>
    /// Walks to a spot from which the look ray reaches <paramref name="target"/>, aims until the crosshair is on it,
    /// and presses. A spot that does not work out (the walk was blocked, or the ray meets something else from
    /// where the bot ended up) is passed over and the next best one is tried.
    /// </summary>
    IEnumerator ActOn(SceneObject target, Vector3 point)
    {
        var gc = Tarn_GameController.Instance;
        var ray = Ray;
        var cam = Camera;
        _pressed = false;
        if (gc == null || ray == null || cam == null || target.IsDestroyed) yield break;
        var body = cam.Body ?? cam.Object;

        // Doors, hood and trunk still swinging change what the ray meets: plan once they have come to rest.
        yield return WaitForHingesToSettle(gc.CurrentCar);

        var tried = new List<Vector3>();
        string reason = "";
        for (int attempt = 0; attempt < Attempts && !target.IsDestroyed; attempt++)
        {
            float eyeHeight = cam.Object.Position.Y - body.Position.Y;
            var planner = ReachPlanner.ForWorld(body, body.Position, body.Position.Y);
            var plan = planner.Find(body.Position, eyeHeight, target, point, tried);
            if (plan == null) { reason = attempt == 0 ? ": no standing spot reaches it" : ": no other standing spot reaches it"; break; }
            tried.Add(plan.Spot);
            yield return Walk(plan.Route);
            if (target.IsDestroyed) break;

            // Aim from where the walk really ended.
            var aims = ReachPlanner.AimPoints(target, plan.Aim);
            aims.Insert(0, plan.Aim);
            var aim = planner.BestAim(cam.Object.Position, target, aims, out _);
            if (aim == null) continue;
            float until = Now + 2.5f;
            while (Now < until && !target.IsDestroyed)
            {
                AimAt(aim.Value);
                yield return null;
                yield return Wait.PhysicsStep;
                yield return null;
                if (ray.Object == target) break;
            }
            if (target.IsDestroyed || ray.Object != target) continue;
            yield return Press(gc);
            _pressed = true;
            yield return null;
            yield return null;
            yield break;
        }
        if (target.IsDestroyed) yield break;
        AimFailures++;
        Note("could not aim at " + target.Name + reason);
    }

    IEnumerator WaitForHingesToSettle(SceneObject? car)
    {
        if (car == null || car.IsDestroyed) yield break;
        var parts = car.GetComponentsInChildren<CarInteract>().Select(p => p.Object).ToList();
        var last = parts.Select(p => p.Rotation).ToList();
        float until = Now + 3f;
        int still = 0;
        while (Now < until && still < 2)
        {
            yield return null;
            if (car.IsDestroyed) yield break;
            bool moved = false;
            for (int i = 0; i < parts.Count; i++)
            {
                var r = parts[i].IsDestroyed ? last[i] : parts[i].Rotation;
                if (MathF.Abs(Quaternion.Dot(r, last[i])) < 0.999999f) moved = true;
                last[i] = r;
            }
            still = moved ? 0 : still + 1;
        }
    }

    IEnumerator Press(Tarn_GameController gc)
    {
        if (gc.Controls == Tarn_GameController.Control.PC)
        {
            // The pointer rests at the crosshair, where no screen button is.
            InputDevices.SetPointerPosition(new Vector2(Display.Width / 2f, Display.Height / 2f));
            Hold(PlayerAction.Act, true);
            yield return null;
            Hold(PlayerAction.Act, false);
            yield return null;
        }
        else
        {
            var button = Ray?.InteractBtn;
            if (button != null) yield return Click(button);
        }
    }

    FirstPersonCamera? Camera => Tarn_GameController.Instance?.PlayerCamera as FirstPersonCamera;

    void AimAt(Vector3 point)
    {
        var cam = Camera;
        var gc = Tarn_GameController.Instance;
        if (cam == null || gc == null) return;
        var eye = cam.Object.Position;
        var d = point - eye;
        if (d.LengthSquared() < 1e-6f) return;
        float wantYaw = MathF.Atan2(-d.X, -d.Z) * 180f / MathF.PI;
        float wantPitch = MathF.Atan2(d.Y, new Vector2(d.X, d.Z).Length()) * 180f / MathF.PI;
        var body = cam.Body ?? cam.Object;
        float yaw = Euler.ToDegrees(body.Rotation).Y;
        float dyaw = Euler.DeltaAngle(yaw, wantYaw);
        float dpitch = wantPitch - cam.Pitch;
        float k = Math.Max(1e-4f, cam.DegreesPerPixel);
        var pixels = new Vector2(-dyaw / k, -dpitch / k);
        Look(gc, pixels);
    }

    static void Look(Tarn_GameController gc, Vector2 pixels)
    {
        var input = gc.PlayerControls as FirstPersonInput;
        if (gc.Controls == Tarn_GameController.Control.PC && InputDevices.PointerLockRequested) InputDevices.AddPointerDelta(pixels);
        else if (input != null) input.LookInput = pixels;
    }

    /// <summary>Walks along <paramref name="route"/>: turns towards each waypoint and holds the forward key.</summary>
    IEnumerator Walk(IReadOnlyList<Vector3> route)
    {
        var gc = Tarn_GameController.Instance;
        var cam = Camera;
        if (gc == null || cam == null) yield break;
        var body = cam.Body ?? cam.Object;
        for (int w = 0; w < route.Count; w++)
        {
            var waypoint = route[w];
            bool last = w == route.Count - 1;
            float near = last ? 0.15f : 0.3f;
            float until = Now + 8f;
            // Given up when the walker makes no headway (something in the way that was not planned for).
            float best = float.PositiveInfinity, bestAt = Now;
            while (Now < until)
            {
                var here = body.Position;
                var to = new Vector2(waypoint.X - here.X, waypoint.Z - here.Z);
                float d = to.Length();
                if (d < near) break;
                if (d < best - 0.05f) { best = d; bestAt = Now; }
                else if (Now - bestAt > 1.5f) break;
                float wantYaw = MathF.Atan2(-to.X, -to.Y) * 180f / MathF.PI;
                float yaw = Euler.ToDegrees(body.Rotation).Y;
                float k = Math.Max(1e-4f, cam.DegreesPerPixel);
                float turn = Euler.DeltaAngle(yaw, wantYaw);
                Look(gc, new Vector2(-turn / k, 0f));
                // Step only once facing the waypoint, so that the walker does not swing wide into the bodywork.
                Walk(gc, MathF.Abs(turn) < 30f);
                yield return null;
            }
            Walk(gc, false);
        }
        Walk(gc, false);
        // Let the walker come to a stop before aiming.
        float settle = Now + 0.5f;
        var motor = gc.CharacterController as FirstPersonMotor;
        while (Now < settle && motor != null && new Vector2(motor.Velocity.X, motor.Velocity.Z).Length() > 0.05f)
            yield return null;
    }

    static void Walk(Tarn_GameController gc, bool forward)
    {
        var input = gc.PlayerControls as FirstPersonInput;
        if (gc.Controls == Tarn_GameController.Control.PC) Hold(PlayerAction.Forward, forward);
        else if (input != null) input.MoveInput = forward ? new Vector2(0, 1) : Vector2.Zero;
    }

    /// <summary>Holds or lets go of what the player has bound to the action (a key or a mouse button), as a player would.</summary>
    static void Hold(PlayerAction action, bool down)
    {
        var k = PlayerBindings.KeyFor(action);
        if (k.Button is PointerButton b) InputDevices.SetPointerButton(b, down);
        else if (k.Key != Key.None) InputDevices.SetKey(k.Key, down);
        else if (PlayerBindings.PadFor(action) is GamepadButton p) InputDevices.SetGamepadButton(p, down);
    }

    // ---------------------------------------------------------------- panels

    static UiButton? VisibleButton(SceneObject panel) =>
        panel.GetComponentsInChildren<UiButton>().FirstOrDefault(b => b.IsInteractable() && UiGroup.Combined(b.Object).Alpha > 0.5f);

    /// <summary>Lets go of every held key, button and stick while something covers the screen.</summary>
    static void LetGo()
    {
        Hold(PlayerAction.Act, false);
        InputDevices.SetPointerButton(PointerButton.Primary, false);
        var gc = Tarn_GameController.Instance;
        if (gc == null || gc.IsDestroyed) return;
        Walk(gc, false);
        if (gc.PlayerControls is FirstPersonInput input) input.LookInput = Vector2.Zero;
    }

    static IEnumerator Click(UiButton button) => OverlayHands.Click(button);
}
