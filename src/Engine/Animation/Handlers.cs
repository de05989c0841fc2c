namespace Kiln.Animation;

/// <summary>
/// A component that takes over the root motion of its object's <see cref="ClipAnimator"/>: with root motion
/// on, the animator calls it at every step instead of moving the object, with the step's
/// <see cref="ClipAnimator.DeltaPosition"/> and <see cref="ClipAnimator.DeltaRotation"/> available.
/// </summary>
public interface IRootMotionHandler
{
    void OnRootMotion(ClipAnimator animator);
}

/// <summary>
/// A component that sets the goals of its object's <see cref="ClipAnimator"/> inverse-kinematics pass.
/// It is called at every step while it is enabled, after the clips have posed the rig; goals start empty
/// at every pass, so a goal not set in a pass has no effect.
/// </summary>
public interface IIkHandler
{
    void OnIkPass(ClipAnimator animator);
}

/// <summary>
/// A component whose named floats clips can animate without reflection (an opacity, a fill amount).
/// Without it, a clip's float track writes a public float property of that name on a component of the part.
/// </summary>
public interface IAnimatedFloats
{
    bool HasAnimatedFloat(string name);
    void SetAnimatedFloat(string name, float value);
}
