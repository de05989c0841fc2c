using System.Collections;
using Kiln;
using Kiln.Animation;
using Kiln.Paths;
using Kiln.Rendering;
using Kiln.Tweening;
using Kiln.UI;
using OxbelInteractive.Tessel;
using OxbelInteractive.Tessel.Controllers;

namespace Tarn.Gameplay;

/// <summary>
/// The one controller of the gameplay scene: the inspector's working day (day and cash on screen, the
/// opening camera move, the shift with its clock and penalties, the statistics), the objective line and the
/// instruction banner, and every scene reference the vehicle queue, the travellers and the player's
/// interaction need. The vehicle queue and the verdicts live in the other half of this class.
/// </summary>
public sealed partial class Tarn_GameController : Component
{
    /// <summary>Input scheme of the player.</summary>
    public enum Control
    {
        Mobile = 0,
        PC = 1,
    }

    /// <summary>The registered controller of the running gameplay scene.</summary>
    public static Tarn_GameController? Instance { get; private set; }

    static Tarn_GameController() => EngineReset.Register(() => Instance = null);

    public const string DebugPrefix = "<b><color=#FF0000>Tarn : </color></b>";

    public Control Controls = Control.PC;
    public bool Debug;
    public Tessel_GameController? gameController;
    public SceneObject? MobileControls;
    public Component? PlayerControls;
    public Component? CharacterController;
    public Component? PlayerCamera;
    public CameraView? Cam;
    public SceneObject? CamStartPos;
    public SceneObject? CamFinalPos;
    public WaypointPath? EntryPath;
    public WaypointPath? PassPath;
    public WaypointPath? FailPath;
    public WaypointPath? ScannerPath;
    public WaypointPath? JailPath;
    public int CarsToSpawn;
    public Template[] CarTemplates = Array.Empty<Template>();
    public SceneObject? SpawnPoint;
    public SceneObject? CurrentCar;
    public SceneObject? CurrentChar;
    public SceneObject? CurrentCharInJail;
    public Queue<SceneObject> SpawnedCars = new();
    public ClipAnimator? BarrierFront;
    public ClipAnimator? BarrierBack;
    public ClipAnimator? ScannerDoor;
    public int Salary = 200;
    public UiLabel? CashText;
    public bool ShiftRunning;
    public int DayDuration = 5;
    public UiLabel? DayText;
    public UiLabel? TimerText;
    public UiLabel? ObjectiveText;
    public UiGroup? Instruction;
    public UiLabel? InstructionText;
    public int PenaltyLimit = 3;
    public int PenaltyCount;
    public UiLabel? PenaltyText;
    public SceneObject? StatPanel;
    public UiLabel? DayNumText;
    public UiLabel? VehiclesCheckedText;
    public UiLabel? TotalPenaltyText;
    public SceneObject? LoadingAdPanel;
    public int CheckedPeople;
    public int CurrentDay;
    public int CurrentTime;
    public int Minutes;
    public int Seconds;
    public List<PickableItem> Items = new();
    public int RejectedVehicleItemCount;
    public int SpawnIndex;
    public int I;

    TweenChain? _objectiveTween;
    // Counts the shifts that ended, so that a verdict under way can tell that its shift is over.
    int _shiftsEnded;
    TweenChain? _instructionTween;

    /// <summary>
    /// True when the game runs as the desktop build, where the scene's control scheme and the debug lines
    /// are honoured; the phone build (and <c>--mobile</c>) forces the touch scheme.
    /// </summary>
    public static bool IsDesktopBuild => !GameEntry.Options.Mobile;

    static SaveData Save
    {
        get
        {
            if (SaveData.Instance == null)
            {
                Log.Warning("Tarn: the save record was not loaded before the gameplay scene; loading it now.");
                SaveData.Instance = new SaveData();
                Tessel_SaveSystem.LoadProgress();
            }
            return SaveData.Instance!;
        }
    }

    protected override void OnCreated()
    {
        GameClock.TargetFrameRate = 300;
        if (Instance != null && Instance != this && !Instance.IsDestroyed)
            Destroy(Object);
        else
            Instance = this;

        // The tween system registers itself with the engine on first use.
        _ = EngineLoop.GetSystem<TweenSystem>();

        if (!IsDesktopBuild)
        {
            Controls = Control.Mobile;
            MobileControls?.SetActive(true);
        }
        else if (Controls == Control.PC)
        {
            MobileControls?.SetActive(false);
        }
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnFirstFrame()
    {
        if (Instruction != null) Instruction.Alpha = 0f;
        StartRoutine(SpawnCars());
        SetDay();
        UpdateCash();
        ShiftRunning = false;
        SetText(DayText, "DAY : " + Save.Day);
        if (!Save.Tutorial) CallLater(nameof(BlendCamera), 1f);
        gameController ??= SceneDirectory.FindComponent<Tessel_GameController>();
        LoadingAdPanel?.SetActive(false);
        StatPanel?.SetActive(false);
    }

    // ---------------------------------------------------------------- day and cash

    public void SetDay()
    {
        var save = Save;
        if (CurrentDay == save.Day)
        {
            CurrentDay = SaveData.Saturating(CurrentDay, 1);
            save.Day = CurrentDay;
            Tessel_SaveSystem.SaveProgress();
        }
        else
        {
            CurrentDay = save.Day;
        }
        SetText(DayText, "DAY : " + CurrentDay);
    }

    public void UpdateCash()
    {
        var target = Save.Cash + " $";
        if (CashText != null)
        {
            var label = CashText;
            Tween.KillTweensOf(label);
            Tween.Text(() => label.Text, s => label.Text = s, target, 0.5f, richText: true, scramble: true, target: label);
        }
        Tessel_SaveSystem.SaveProgress();
    }

    // ---------------------------------------------------------------- opening camera move

    public void StartGame() => CallLater(nameof(BlendCamera), 1f);

    public void BlendCamera()
    {
        if (Cam == null || CamFinalPos == null)
        {
            Log.Warning("Tarn: the opening camera move has no camera or end point; handing control over at once.");
            TurnOnControls();
            return;
        }
        Tween.Move(Cam.Object, CamFinalPos.Position, 1f).OnComplete(TurnOnControls);
    }

    public void TurnOnControls()
    {
        if (PlayerControls != null) PlayerControls.Enabled = true;
        DisplayObjective("Start Your Shift!");
    }

    // ---------------------------------------------------------------- the shift

    public void StartShift()
    {
        DisplayObjective("Shift Has Started! Call Next Vehicle");
        DisplayInstruction("Check Passengers for Contraband!", 2f);
        CheckedPeople = 0;
        ShiftRunning = true;
        SetPenalty();
        CurrentTime = DayDuration * 60;
        CancelCalls(nameof(GameTimer));
        CallRepeating(nameof(GameTimer), 0f, 1f);
    }

    public void GameTimer()
    {
        CurrentTime--;
        Minutes = CurrentTime / 60;
        Seconds = CurrentTime % 60;
        SetText(TimerText, string.Format("{0:00} : {1:00}", Minutes, Seconds));
        if (CurrentTime == 0) EndShift();
    }

    public void SetPenalty()
    {
        PenaltyCount = 0;
        SetText(PenaltyText, PenaltyCount + "/" + PenaltyLimit);
    }

    public void DoPenalty(string message)
    {
        if (PenaltyCount >= PenaltyLimit) return;
        PenaltyCount++;
        Notify(PenaltyGiven, message);
        SetText(PenaltyText, PenaltyCount + "/" + PenaltyLimit);
        if (PenaltyCount == PenaltyLimit)
        {
            EndShift();
            return;
        }
        DisplayObjective(message);
        CallLater(nameof(DisplayCallNextVehicle), 3f);
    }

    public void DisplayCallNextVehicle() => DisplayObjective("Call Next Vehicle!");

    public void EndShift()
    {
        _shiftsEnded++;
        DisplayObjective("Shift Has Ended");
        CancelCalls(nameof(GameTimer));
        // A penalty message still waiting to be followed by "Call Next Vehicle!" must not replace the end line.
        CancelCalls(nameof(DisplayCallNextVehicle));
        ShiftRunning = false;
        if (CheckedPeople <= 0)
        {
            DisplayInstruction("You did not check any People", 2f);
            return;
        }
        if (PenaltyCount < PenaltyLimit)
        {
            SetText(DayNumText, "DAY : " + CurrentDay);
            SetText(VehiclesCheckedText, CheckedPeople.ToString());
            SetText(TotalPenaltyText, PenaltyCount.ToString());
            // The pay and the next day go into the save file together: a game killed between two saves must not
            // keep the pay of a shift it will play again.
            Save.Cash = SaveData.Saturating(Save.Cash, Salary);
            SetDay();
            UpdateCash();
            if (CurrentCar != null)
            {
                Destroy(CurrentCar, 1.5f);
                if (CurrentChar != null) Destroy(CurrentChar, 1.5f);
                CurrentCar = null;
                CurrentChar = null;
            }
            return;
        }
        SetText(TimerText, string.Format("{0:00} : {1:00}", 0, 0));
        DisplayInstruction("Penalty Limit Reached! Retry Shift", 2f);
    }

    // ---------------------------------------------------------------- texts

    /// <summary>
    /// Blanks the objective line at once and types the new message in once a blank run as long as the old
    /// line has played. A message shown while an earlier one is still being typed replaces it.
    /// </summary>
    public void DisplayObjective(string message)
    {
        var label = ObjectiveText;
        if (label == null) return;
        _objectiveTween?.Kill();
        var chain = Tween.Chain(label);
        if (!string.IsNullOrEmpty(label.Text))
        {
            var blank = new string(' ', label.Text.Length);
            chain.Then(Tween.Text(() => label.Text, s => label.Text = s, blank, 0.3f, richText: true, scramble: false, target: label));
            label.Text = "";
        }
        chain.Then(Tween.Text(() => label.Text, s => label.Text = s, message, 0.3f, richText: true, scramble: false, target: label));
        _objectiveTween = chain;
    }

    /// <summary>Shows the banner with <paramref name="message"/>: fades in, holds for <paramref name="interval"/> seconds, fades out.</summary>
    public void DisplayInstruction(string message, float interval)
    {
        SetText(InstructionText, message);
        var group = Instruction;
        if (group == null) return;
        _instructionTween?.Kill();
        _instructionTween = Tween.Chain(group)
            .Then(Tween.Float(() => group.Alpha, a => group.Alpha = a, 1f, 0.25f, group))
            .ThenWait(interval)
            .Then(Tween.Float(() => group.Alpha, a => group.Alpha = a, 0f, 0.25f, group));
    }

    // ---------------------------------------------------------------- end of shift, scene

    /// <summary>The break before the statistics: a loading overlay, the level-complete ad, then the panel.</summary>
    public IEnumerator ShowAd()
    {
        yield return Wait.Seconds(1f);
        LoadingAdPanel?.SetActive(true);
        yield return Wait.Seconds(2f);
        gameController?.ShowAds();
        LoadingAdPanel?.SetActive(false);
        StatPanel?.SetActive(true);
    }

    public void Replay() => SceneDirectory.Load(SceneDirectory.Active.Name);

    public void UpdateDay()
    {
        Save.Day = SaveData.Saturating(Save.Day, 1);
        Tessel_SaveSystem.SaveProgress();
    }

    public void PrintMessage(string message)
    {
        if (IsDesktopBuild && Debug) Log.Info(DebugPrefix + message);
    }

    public void OpenScannerDoor() => ScannerDoor?.SetBool("OpenDoor", true);

    public void CloseScannerDoor() => ScannerDoor?.SetBool("OpenDoor", false);

    static void SetText(UiLabel? label, string text)
    {
        if (label != null) label.Text = text;
    }
}
