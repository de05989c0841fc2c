/*
 * Steps through a list of instructions, one per call of QueueInstruction. Each call puts the moved
 * targets back, hides the panel, raises the shared count and starts a routine that, after the
 * delay, shows the instruction whose QueueID equals count. InitializeTutorial must run first: it
 * hooks QueueInstruction to the instructions' own buttons, so a click on one leads to the next,
 * and it records the parents that targets return to.
 */
using System.Collections;
using Kiln;
using Kiln.UI;
using OxbelInteractive.Tessel;

namespace Tarn.Gameplay;

/// <summary>
/// A general instruction queue: each instruction highlights a target object and waits for its button, after
/// a fixed delay between instructions. What first calls <see cref="QueueInstruction"/> is bound in the scene.
/// </summary>
public sealed class GameTutorial : Component
{
    /// <summary>One instruction of the queue.</summary>
    public sealed class Tutorial
    {
        /// <summary>Place of the instruction in the queue, 1-based.</summary>
        public int QueueID;
        public SceneObject? Instruction;
        public SceneObject? TargetObject;
        public SceneObject? ParentCache;
    }

    public float InstructionDelay = 1f;
    /// <summary>
    /// Applied while an instruction is shown. InitializeTutorial overwrites it with the default, so
    /// a different value has to be set after that.
    /// </summary>
    public float TimeScale = 1f;
    public List<Tutorial> Instructions = new();
    public SceneObject? TutorialPanel;
    /// <summary>
    /// QueueID of the instruction on show or about to be; 0 before the first.
    /// </summary>
    public int count;
    public SceneObject? CacheParent;
    public Wait? Delay;

    static float DefaultTimeScale => TesselSettings.GetDefaultTimeScale();

    protected override void OnFirstFrame() => InitializeTutorial();

    public void InitializeTutorial()
    {
        TimeScale = DefaultTimeScale;
        TutorialPanel?.SetActive(false);
        Delay = Wait.Seconds(InstructionDelay);
        foreach (var instruction in Instructions)
        {
            instruction.Instruction?.GetComponentInChildren<UiButton>(includeInactive: true)?.OnClick.AddListener(QueueInstruction);
            instruction.Instruction?.SetActive(false);
            instruction.ParentCache = instruction.TargetObject?.Parent;
        }
    }

    public void QueueInstruction()
    {
        GameClock.TimeScale = DefaultTimeScale;
        ResetParents();
        TutorialPanel?.SetActive(false);
        if (count != Instructions.Count)
        {
            // Raised before the routine starts, because the routine looks for this number. With
            // three instructions, calls one to three show QueueIDs 1 to 3 and a fourth only clears
            // up.
            count++;
            StartRoutine(ShowNextInstruction());
        }
    }

    public IEnumerator ShowNextInstruction()
    {
        yield return Delay ?? Wait.Seconds(InstructionDelay);
        TutorialPanel?.SetActive(true);
        GameClock.TimeScale = TimeScale;
        foreach (var instruction in Instructions)
        {
            if (instruction.QueueID == count)
            {
                instruction.Instruction?.SetActive(true);
                if (TutorialPanel != null) instruction.TargetObject?.SetParent(TutorialPanel, keepWorldPose: true);
            }
            else
            {
                instruction.Instruction?.SetActive(false);
            }
        }
    }

    public void ResetParents()
    {
        foreach (var instruction in Instructions)
            if (instruction.TargetObject != null && instruction.ParentCache != null)
                instruction.TargetObject.SetParent(instruction.ParentCache, keepWorldPose: true);
    }

    public void SpecifyIndex()
    {
        // Numbers from 1 because count is already 1 when the first instruction is looked up.
        for (int i = 0; i < Instructions.Count; i++) Instructions[i].QueueID = i + 1;
    }
}
