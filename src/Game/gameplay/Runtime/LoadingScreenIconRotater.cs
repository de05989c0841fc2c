using System.Numerics;
using Kiln;

namespace Tarn.Gameplay;

/// <summary>Spins a loading icon by one degree a frame about its own -Z axis (a step per frame, not per second).</summary>
public sealed class LoadingScreenIconRotater : Component
{
    protected override void OnFrame()
    {
        Object.LocalRotation *= Quaternion.CreateFromAxisAngle(-Vector3.UnitZ, MathF.PI / 180f);
    }
}
