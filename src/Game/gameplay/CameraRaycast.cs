using Kiln;
using Kiln.Physics;
using Kiln.Player;
using Kiln.Rendering;
using Kiln.UI;

namespace Tarn.Gameplay;

/// <summary>
/// The player's look-and-press interaction, on the first-person camera: a short ray from the centre of view
/// marks what it hits (crosshair colour, outline, a hint with the thing's name) and a press sends the thing
/// an action. Pressing is the primary mouse button in the PC scheme and the on-screen interact button
/// (bound to <see cref="BtnPress"/>) in the mobile scheme.
/// </summary>
public sealed class CameraRaycast : Component
{
    /// <summary>Length of the look ray in world units.</summary>
    public const float Reach = 4f;

    public Material? outlineMat;
    public SceneObject? heldPos;
    public UiImage? Crosshair;
    public Color NormalColor = Color.White;
    public Color DetectedColor = new(1f, 0.8f, 0.1f);
    public UiGroup? Hint;
    public UiLabel? HintText;
    public UiButton? InteractBtn;
    public SceneObject? Self;
    public RayHit hit;
    /// <summary>The current target (the camera's own object is <c>base.Object</c>).</summary>
    public new SceneObject? Object;

    protected override void OnFirstFrame()
    {
        Self = base.Object;
        if (InteractBtn != null) InteractBtn.Interactable = false;
        HideHint();
    }

    protected override void OnFrame()
    {
        var controller = Tarn_GameController.Instance;
        if (controller == null || controller.Controls != Tarn_GameController.Control.PC) return;
        if (!PlayerBindings.WasPressed(PlayerAction.Act)) return;
        // A click on a visible panel button is not also a press in the world.
        if (!InputDevices.PointerLockRequested && UiRaycast.HitTest(InputDevices.PointerPosition) != null) return;
        BtnPress();
    }

    protected override void OnPhysicsStep()
    {
        var self = Self ?? base.Object;
        var root = self.Root;
        bool found = PhysicsWorld.Current.RayCast(self.Position, self.Forward, Reach, out hit,
            ignore: root != self ? root : null);
        if (!found)
        {
            if (Object != null && !Object.IsDestroyed && (Object.Tag == "Interactable" || Object.Tag == "Object"))
                Object.SendMessage("Deselected");
            ClearTarget();
            return;
        }
        var collider = hit.CollisionShape;
        if (collider == null || collider.IsDestroyed || collider.Object == null || collider.Object.IsDestroyed)
        {
            ClearTarget();
            return;
        }
        var target = collider.Object;
        switch (target.Tag)
        {
            case "Interactable":
            case "Object":
                Object = null;
                SetCrosshair(DetectedColor);
                if (InteractBtn != null) InteractBtn.Interactable = true;
                target.SendMessage("Selected", outlineMat);
                TakeTarget(target);
                break;
            case "Buttons":
            case "Person":
                Object = null;
                SetCrosshair(DetectedColor);
                if (InteractBtn != null) InteractBtn.Interactable = true;
                TakeTarget(target);
                break;
        }
    }

    void TakeTarget(SceneObject target)
    {
        Object = target;
        if (HintText != null) HintText.Text = target.Name.ToUpperInvariant();
        ShowHint();
    }

    void ClearTarget()
    {
        Object = null;
        SetCrosshair(NormalColor);
        if (InteractBtn != null) InteractBtn.Interactable = false;
        HideHint();
    }

    void SetCrosshair(Color color)
    {
        if (Crosshair != null) Crosshair.Color = color;
    }

    public void BtnPress()
    {
        var target = Object;
        if (target == null || target.IsDestroyed) return;
        if (target.Tag == "Person")
        {
            var controller = Tarn_GameController.Instance;
            var person = target.GetComponent<PersonController>();
            if (controller == null || person == null) return;
            // Only the traveller of the vehicle at the checkpoint goes to the scanner, one at a time.
            if (controller.CurrentChar != null || controller.CurrentCar == null
                || !target.IsChildOf(controller.CurrentCar) || controller.VehicleRoutineRunning)
                return;
            controller.CurrentChar = target;
            person.MoveToScanner();
            return;
        }
        target.SendMessage("Action", heldPos);
        Object = null;
    }

    public void ShowHint() => Hint?.Object.SetActive(true);

    public void HideHint()
    {
        Hint?.Object.SetActive(false);
        if (HintText != null) HintText.Text = "";
    }
}
