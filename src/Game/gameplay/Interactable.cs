/*
 * Turns a press on a console button into a step of the shift run by Tarn_GameController. Action
 * bears the name of the message CameraRaycast sends on a press; it checks the controller's current
 * vehicle, traveller and shift state for the chosen action, then plays the press animation and
 * calls the controller. The steps that are routines run on this component.
 */
using Kiln;
using Kiln.Animation;
using OxbelInteractive.Tessel;
using OxbelInteractive.Tessel.Controllers;

namespace Tarn.Gameplay;

/// <summary>
/// A world button of the inspector's console: starts the shift, calls the next vehicle, and gives the
/// verdicts on the vehicle and its traveller. A press whose precondition fails does nothing at all.
/// </summary>
public sealed class Interactable : Component
{
    public enum ActionToDo
    {
        NextCar = 0,
        AllowCar = 1,
        RejectCar = 2,
        StartShift = 3,
        AllowPerson = 4,
        RejectPerson = 5,
    }

    public ActionToDo action;
    public Tessel_GameController? tessel;
    public ClipAnimator? Anim;

    protected override void OnFirstFrame()
    {
        tessel = SceneDirectory.FindComponent<Tessel_GameController>();
        Anim = GetComponent<ClipAnimator>();
    }

    public void Action()
    {
        var gc = Tarn_GameController.Instance;
        if (gc == null) return;
        switch (action)
        {
            case ActionToDo.NextCar:
                // The next vehicle is called only during a shift and once the previous one has
                // been cleared from CurrentCar.
                if (gc.CurrentCar != null || !gc.ShiftRunning) return;
                var button = tessel?.interactButton;
                button?.SetActive(false);
                Log.Info("button" + (button?.Name ?? ""));
                Anim?.SetTrigger("Pressed");
                // Brings the button hidden above back after one second. The method is called by
                // name, and nameof keeps that name right through a rename.
                CallLater(nameof(interactbleTrue), 1f);
                Log.Info("Flase done");
                StartRoutine(gc.NextCar());
                break;
            case ActionToDo.AllowCar:
                // A vehicle verdict waits for its traveller: while CurrentChar is set, as it is
                // once CameraRaycast sends someone to the scanner, the press is ignored.
                if (gc.CurrentCar == null || gc.CurrentChar != null) return;
                Anim?.SetTrigger("Pressed");
                StartRoutine(gc.AcceptCar());
                break;
            case ActionToDo.RejectCar:
                if (gc.CurrentCar == null || gc.CurrentChar != null) return;
                Anim?.SetTrigger("Pressed");
                StartRoutine(gc.RejectCar());
                break;
            case ActionToDo.StartShift:
                if (gc.ShiftRunning) return;
                Anim?.SetTrigger("Pressed");
                gc.StartShift();
                break;
            case ActionToDo.AllowPerson:
                // The reverse of the vehicle verdicts: somebody must have been sent to the scanner
                // first.
                if (gc.CurrentChar == null) return;
                Anim?.SetTrigger("Pressed");
                gc.GoToCar();
                break;
            case ActionToDo.RejectPerson:
                if (gc.CurrentChar == null) return;
                Anim?.SetTrigger("Pressed");
                gc.GoToJail();
                break;
        }
    }

    public void interactbleTrue()
    {
        tessel?.interactButton?.SetActive(true);
        Log.Info("True done");
    }
}
