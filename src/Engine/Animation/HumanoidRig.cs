using System.Numerics;

namespace Kiln.Animation;

/// <summary>The hand goals of the inverse-kinematics pass.</summary>
public enum IkGoal { LeftHand, RightHand }

/// <summary>
/// The bones of a simple humanoid, by reference: hips, spine, head, and for each side the upper arm, the
/// forearm and the hand. Bones are ordinary scene objects in a parent chain (upper arm → forearm → hand).
/// The head turns towards a look target by at most <see cref="MaxHeadYaw"/> sideways and
/// <see cref="MaxHeadPitch"/> up or down, measured from the pose the clips give it.
/// </summary>
public sealed class HumanoidRig
{
    public SceneObject? Hips { get; set; }
    public SceneObject? Spine { get; set; }
    public SceneObject? Head { get; set; }
    public SceneObject? LeftUpperArm { get; set; }
    public SceneObject? LeftForearm { get; set; }
    public SceneObject? LeftHand { get; set; }
    public SceneObject? RightUpperArm { get; set; }
    public SceneObject? RightForearm { get; set; }
    public SceneObject? RightHand { get; set; }

    /// <summary>Degrees the head may turn left or right towards a look target.</summary>
    public float MaxHeadYaw { get; set; } = 70f;

    /// <summary>Degrees the head may tilt up or down towards a look target.</summary>
    public float MaxHeadPitch { get; set; } = 40f;

    /// <summary>Degrees the spine may turn, when a look asks the body to help.</summary>
    public float MaxSpineYaw { get; set; } = 30f;

    public float MaxSpinePitch { get; set; } = 15f;

    /// <summary>The three bones of one arm, or nulls when any is missing.</summary>
    public (SceneObject Upper, SceneObject Lower, SceneObject Hand)? Arm(IkGoal side)
    {
        var (u, l, h) = side == IkGoal.LeftHand ? (LeftUpperArm, LeftForearm, LeftHand) : (RightUpperArm, RightForearm, RightHand);
        if (u == null || l == null || h == null || u.IsDestroyed || l.IsDestroyed || h.IsDestroyed) return null;
        return (u, l, h);
    }

    internal IEnumerable<SceneObject> IkBones()
    {
        foreach (var b in new[] { Spine, Head, LeftUpperArm, LeftForearm, LeftHand, RightUpperArm, RightForearm, RightHand })
            if (b != null && !b.IsDestroyed) yield return b;
    }

    /// <summary>
    /// Finds the bones below <paramref name="root"/> by their usual names ("Hips", "Spine", "Head",
    /// "LeftUpperArm", "LeftForearm", "LeftHand", "RightUpperArm", "RightForearm", "RightHand").
    /// Missing bones stay empty; the parts of the pass that need them are skipped.
    /// </summary>
    public static HumanoidRig FindByNames(SceneObject root) => new()
    {
        Hips = root.Find("Hips"),
        Spine = root.Find("Spine"),
        Head = root.Find("Head"),
        LeftUpperArm = root.Find("LeftUpperArm"),
        LeftForearm = root.Find("LeftForearm"),
        LeftHand = root.Find("LeftHand"),
        RightUpperArm = root.Find("RightUpperArm"),
        RightForearm = root.Find("RightForearm"),
        RightHand = root.Find("RightHand"),
    };
}

/// <summary>Analytic solvers of the inverse-kinematics pass.</summary>
public static class IkSolver
{
    const float Rad2Deg = 180f / MathF.PI;
    const float Deg2Rad = MathF.PI / 180f;

    /// <summary>
    /// Bends a two-bone chain (upper → lower → end) so that the end reaches <paramref name="target"/>, or points
    /// at it as far as the chain reaches. The elbow bends in the plane through the root, the target and
    /// <paramref name="hint"/>, towards the hint. Bone lengths are kept.
    /// </summary>
    public static void SolveTwoBone(SceneObject upper, SceneObject lower, SceneObject end, Vector3 target, Vector3 hint)
    {
        Vector3 a = upper.Position, b = lower.Position, c = end.Position;
        float lenUpper = Vector3.Distance(a, b), lenLower = Vector3.Distance(b, c);
        if (lenUpper < 1e-5f || lenLower < 1e-5f) return;

        Vector3 toTarget = target - a;
        float dist = toTarget.Length();
        if (dist < 1e-5f) return;
        Vector3 dir = toTarget / dist;
        float reach = lenUpper + lenLower;
        float minReach = MathF.Abs(lenUpper - lenLower);
        float d = Math.Clamp(dist, minReach + 1e-4f, reach - 1e-4f);

        // Side of the bend: the hint's offset from the root-target line, else the current elbow's, else any normal.
        Vector3 side = Reject(hint - a, dir);
        if (side.LengthSquared() < 1e-8f) side = Reject(b - a, dir);
        if (side.LengthSquared() < 1e-8f) side = Reject(Vector3.UnitY, dir);
        if (side.LengthSquared() < 1e-8f) side = Reject(Vector3.UnitX, dir);
        side = Vector3.Normalize(side);

        float cosA = Math.Clamp((lenUpper * lenUpper + d * d - lenLower * lenLower) / (2f * lenUpper * d), -1f, 1f);
        float sinA = MathF.Sqrt(MathF.Max(0f, 1f - cosA * cosA));
        Vector3 elbow = a + dir * (lenUpper * cosA) + side * (lenUpper * sinA);

        upper.Rotation = Quaternion.Normalize(FromTo(b - a, elbow - a) * upper.Rotation);
        Vector3 b2 = lower.Position, c2 = end.Position;
        Vector3 reached = a + dir * d;
        lower.Rotation = Quaternion.Normalize(FromTo(c2 - b2, reached - b2) * lower.Rotation);
    }

    /// <summary>
    /// Turns <paramref name="bone"/> so that its forward axis (-Z) points towards <paramref name="target"/>,
    /// by <paramref name="weight"/> of the way and within the given yaw and pitch limits (degrees) around its
    /// current orientation.
    /// </summary>
    public static void TurnTowards(SceneObject bone, Vector3 target, float weight, float maxYaw, float maxPitch)
    {
        if (weight <= 0f) return;
        var baseRot = bone.Rotation;
        var local = Vector3.Transform(target - bone.Position, Quaternion.Inverse(baseRot));
        if (local.LengthSquared() < 1e-8f) return;
        float yaw = MathF.Atan2(-local.X, -local.Z) * Rad2Deg;
        float pitch = MathF.Atan2(local.Y, MathF.Sqrt(local.X * local.X + local.Z * local.Z)) * Rad2Deg;
        yaw = Math.Clamp(yaw, -MathF.Abs(maxYaw), MathF.Abs(maxYaw)) * Math.Min(1f, weight);
        pitch = Math.Clamp(pitch, -MathF.Abs(maxPitch), MathF.Abs(maxPitch)) * Math.Min(1f, weight);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * Deg2Rad) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch * Deg2Rad);
        bone.Rotation = Quaternion.Normalize(baseRot * turn);
    }

    /// <summary>The shortest rotation taking direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        if (from.LengthSquared() < 1e-12f || to.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(from);
        var t = Vector3.Normalize(to);
        float dot = Math.Clamp(Vector3.Dot(f, t), -1f, 1f);
        if (dot > 0.999999f) return Quaternion.Identity;
        if (dot < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, f);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, f);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var cross = Vector3.Cross(f, t);
        return Quaternion.Normalize(new Quaternion(cross, 1f + dot));
    }

    static Vector3 Reject(Vector3 v, Vector3 unitAxis) => v - unitAxis * Vector3.Dot(v, unitAxis);
}
