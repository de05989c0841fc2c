/*
 * Spins a vehicle's tyres by a fixed angle on each frame in which its path movement is playing.
 * The angle is taken once, on the first frame, from the speed of the path mover, so a later change
 * of that speed does not reach the wheels.
 */
using System.Numerics;
using Kiln;
using Kiln.Paths;

namespace Tarn.Gameplay;

/// <summary>Turns a vehicle's wheels while its path movement plays.</summary>
public sealed class CarControllerNew : Component
{
    public PathMover? Spline;
    /// <summary>Degrees the wheels turn per frame.</summary>
    public float Speed = 1f;
    public SceneObject[]? LeftTyres;
    public SceneObject[]? RightTyres;

    protected override void OnFirstFrame()
    {
        Spline ??= GetComponent<PathMover>();
        // Replaces any preset Speed when a mover is found: a path speed of 6 gives 4 degrees.
        if (Spline != null) Speed = Spline.Speed - 2f;
    }

    protected override void OnFrame()
    {
        var movement = Spline?.Movement;
        if (movement != null && movement.IsPlaying) RotateWheels();
    }

    public void RotateWheels()
    {
        if (LeftTyres == null || RightTyres == null) return;
        float radians = Speed * MathF.PI / 180f;
        foreach (var tyre in LeftTyres)
            if (tyre != null) tyre.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, radians);
        foreach (var tyre in RightTyres)
            if (tyre != null) tyre.LocalRotation *= Quaternion.CreateFromAxisAngle(-Vector3.UnitX, radians);
    }
}
