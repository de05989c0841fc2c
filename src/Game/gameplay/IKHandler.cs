/*
 * Feeds a traveller's animator with hand and head targets. The first frame gathers the references
 * and picks the steering positions, OnFrame decides by distance whether the head may turn, and
 * OnIkPass hands the current targets to the animator. SetJailIK swaps the same two hand fields, so
 * the next pass moves the hands without further calls.
 */
using System.Numerics;
using Kiln;
using Kiln.Animation;

namespace Tarn.Gameplay;

/// <summary>
/// Keeps a traveller's hands on the steering wheel while seated and on the jail positions (in handcuffs) once
/// arrested, and turns the head towards the player when the player comes near.
/// </summary>
public sealed class IKHandler : Component, IIkHandler
{
    public SceneObject? LookObj;
    public SteeringPos? steeringPos;
    public SceneObject? lhandIK;
    public SceneObject? rhandIK;
    public bool allowLooking;
    /// <summary>Distance in world units below which the traveller looks at the player.</summary>
    public float lockDetectValue = 10f;
    public ArrestPos? arrestPos;
    public ClipAnimator? anim;
    public float weightIK;

    protected override void OnFirstFrame()
    {
        // The search starts at the parent, so unless the positions are preset, the traveller must
        // already hang under the object that holds them when this runs.
        if (steeringPos == null && Object.Parent != null)
            steeringPos = Object.Parent.GetComponentInChildren<SteeringPos>(includeInactive: true);
        weightIK = 1f;
        anim = GetComponent<ClipAnimator>();
        arrestPos ??= Object.GetComponentInChildren<ArrestPos>(includeInactive: true);
        arrestPos?.HandCuffs?.SetActive(false);
        var controller = Tarn_GameController.Instance;
        if (controller != null && controller.PlayerCamera != null) LookObj = controller.PlayerCamera.Object;
        SetSteeringIK();
    }

    public void SetSteeringIK()
    {
        // Both hands are needed; with either missing, the earlier pair stays, so the targets are
        // not mixed.
        if (steeringPos?.LeftHand == null || steeringPos.RightHand == null) return;
        lhandIK = steeringPos.LeftHand;
        rhandIK = steeringPos.RightHand;
    }

    public void SetJailIK()
    {
        if (arrestPos == null) return;
        // Without both jail positions the hands keep their former targets, but the handcuffs are
        // shown all the same.
        if (arrestPos.JailLeft != null && arrestPos.JailRight != null)
        {
            lhandIK = arrestPos.JailLeft;
            rhandIK = arrestPos.JailRight;
        }
        arrestPos.HandCuffs?.SetActive(true);
    }

    protected override void OnFrame()
    {
        // The limit itself does not count: at 10 units the head stays free, at 9.9 it turns. Once
        // LookObj is destroyed the flag keeps its last value, which is why OnIkPass checks the
        // object again.
        if (LookObj != null && !LookObj.IsDestroyed)
            allowLooking = Vector3.Distance(Object.Position, LookObj.Position) < lockDetectValue;
    }

    public void OnIkPass(ClipAnimator animator)
    {
        if (!Enabled) return;
        if (lhandIK != null && rhandIK != null && !lhandIK.IsDestroyed && !rhandIK.IsDestroyed)
        {
            SetHand(animator, IkGoal.LeftHand, lhandIK);
            SetHand(animator, IkGoal.RightHand, rhandIK);
        }
        if (allowLooking && LookObj != null && !LookObj.IsDestroyed)
        {
            animator.SetLookWeight(1f);
            animator.SetLookPosition(LookObj.Position);
        }
    }

    void SetHand(ClipAnimator animator, IkGoal goal, SceneObject target)
    {
        animator.SetGoalPositionWeight(goal, weightIK);
        animator.SetGoalRotationWeight(goal, weightIK);
        animator.SetGoalPosition(goal, target.Position);
        animator.SetGoalRotation(goal, target.Rotation);
    }
}
