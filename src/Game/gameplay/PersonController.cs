using System.Numerics;
using Kiln;
using Kiln.Animation;
using Kiln.Paths;
using Kiln.Tweening;

namespace Tarn.Gameplay;

/// <summary>
/// Moves the traveller of a vehicle through the checkpoint's stations: out of the seat along the scanner path
/// into the body scanner, then back into the seat or along the jail path. The traveller's animator is driven
/// from the path movement; the scanner look, the scanner door and the hand targets switch at each station.
/// </summary>
public sealed class PersonController : Component, IRootMotionHandler
{
    public PathMover? Spline;
    public ClipAnimator? Anim;
    public MaterialController? materialController;
    public float lastRotY;
    public float speed;
    public float angle;
    public SceneObject? Self;
    public SceneObject? Parent;
    public Vector3 DefaultPos;
    public Quaternion DefaultRot = Quaternion.Identity;
    public IKHandler? IK;
    public bool CanMove;

    static Tarn_GameController? Controller => Tarn_GameController.Instance;

    protected override void OnFirstFrame()
    {
        Object.Name = "Scan Person";
        Self = Object;
        Parent = Object.Parent;
        DefaultPos = Object.LocalPosition;
        DefaultRot = Object.LocalRotation;
        Anim ??= GetComponent<ClipAnimator>();
        Spline ??= GetComponent<PathMover>();
        IK ??= GetComponent<IKHandler>();
        materialController ??= GetComponent<MaterialController>();
        if (Spline != null) Spline.Enabled = false;
    }

    /// <summary>The animator's root-motion step: the walk speed and turn come from the path movement.</summary>
    public void OnRootMotion(ClipAnimator animator)
    {
        if (!CanMove) return;
        if (Spline != null)
        {
            var movement = Spline.Movement;
            speed = movement != null && movement.IsPlaying ? Spline.Speed : 0f;
            float yaw = Object.EulerAngles.Y;
            angle = (yaw - lastRotY) * 10f;
            lastRotY = yaw;
        }
        Anim?.SetFloat("Speed", speed);
        Anim?.SetFloat("Direction", angle, 0.15f, GameClock.DeltaTime);
    }

    public void MoveToScanner()
    {
        var controller = Controller;
        if (Spline == null || controller?.ScannerPath == null)
        {
            Log.Warning($"Tarn: traveller '{Object.Name}' has no mover or the scene has no scanner path.");
            return;
        }
        Object.Tag = "Untagged";
        controller.OpenScannerDoor();
        CanMove = true;
        Spline.Enabled = true;
        Spline.Path = controller.ScannerPath;
        Spline.StartIndex = 0;
        Spline.EndIndex = controller.ScannerPath.WaypointCount;
        Spline.Reverse = false;
        Object.DetachFromParent();
        if (IK != null) IK.Enabled = false;
        Anim?.SetBool("Sitting", false);
        lastRotY = Object.EulerAngles.Y;
        Spline.StartMovement(ResetRotation);
        Tween.RotateLocal(Object, Quaternion.Identity, 0.25f);
    }

    /// <summary>The traveller stands in the scanner: scanner look on, turned to face the inspector, door shut.</summary>
    public void ResetRotation()
    {
        materialController?.SetScannerMaterial();
        Tween.RotateLocal(Object, new Vector3(0f, 130f, 0f), 0.25f);
        Controller?.CloseScannerDoor();
    }

    public void MoveBackToCar()
    {
        if (Spline == null || Spline.Path == null) return;
        var controller = Controller;
        materialController?.SetOriginalMaterial();
        controller?.OpenScannerDoor();
        if (controller?.ScannerPath != null) Spline.Path = controller.ScannerPath;
        Spline.StartIndex = 0;
        Spline.EndIndex = Spline.Path.WaypointCount;
        Spline.Reverse = true;
        Spline.StartMovement(GetInsideCar);
        Tween.RotateLocal(Object, Quaternion.Identity, 0.25f);
    }

    public void GetInsideCar()
    {
        Controller?.CloseScannerDoor();
        if (Parent == null || Parent.IsDestroyed)
        {
            // The vehicle was taken away while the traveller walked back (the shift ended meanwhile): with no
            // seat to go to, the traveller leaves the checkpoint instead of standing in the road for good.
            Log.Info($"Tarn: the vehicle of '{Object.Name}' is gone; the traveller leaves the checkpoint.");
            CanMove = false;
            Destroy(Object);
            return;
        }
        Object.SetParent(Parent, keepWorldPose: true);
        Tween.MoveLocal(Object, DefaultPos, 0.25f);
        Tween.RotateLocal(Object, DefaultRot, 0.25f);
        CanMove = false;
        Anim?.SetFloat("Speed", 0f);
        Anim?.SetBool("Sitting", true);
        if (IK != null) IK.Enabled = true;
        Object.Tag = "Person";
    }

    public void GoToJail()
    {
        var controller = Controller;
        materialController?.SetOriginalMaterial();
        controller?.OpenScannerDoor();
        CanMove = true;
        if (IK != null)
        {
            IK.Enabled = true;
            IK.SetJailIK();
        }
        if (Spline != null && controller?.JailPath != null)
        {
            Spline.Enabled = true;
            Spline.Path = controller.JailPath;
            Spline.StartIndex = 0;
            Spline.EndIndex = controller.JailPath.WaypointCount;
            Spline.Reverse = false;
            Spline.StartMovement(ReachedJail);
        }
        else
        {
            Log.Warning("Tarn: the scene has no jail path; the traveller is taken away at once.");
            ReachedJail();
        }
        controller?.DestroyVehicle();
    }

    public void ReachedJail()
    {
        var controller = Controller;
        controller?.CloseScannerDoor();
        Anim?.SetBool("Jail", true);
        controller?.DestroyCharacterInJail();
    }
}
