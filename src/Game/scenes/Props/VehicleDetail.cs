using System.Numerics;
using Kiln;
using Kiln.Rendering;
using P = Tarn.Content.Props.PropKit.Palette;

namespace Tarn.Content.Props;

/// <summary>
/// A vehicle's detail levels (distances at the preset's detail scale): up to <see cref="WheelDetailUpTo"/> metres the
/// treaded wheels with spokes, beyond plain eight-sided ones; up to <see cref="CabinUpTo"/> metres the interior and
/// the steering wheel, beyond none (behind tinted glass that far they no longer show).
/// </summary>
public static class VehicleDetail
{
    public const float WheelDetailUpTo = 18f;
    public const float CabinUpTo = 45f;

    static readonly Dictionary<(float Radius, float Width), Mesh> FarWheels = new();

    static VehicleDetail() => EngineReset.Register(FarWheels.Clear);

    /// <summary>Gives <paramref name="v"/> its detail levels; returns the wheels' (the cabin's are a second set).</summary>
    public static DetailLevels Add(VehicleParts v)
    {
        var cabin = new List<MeshVisual>();
        var near = new List<MeshVisual>();
        var far = new List<MeshVisual>();
        void Cabin(SceneObject? o)
        {
            var r = o?.GetComponent<MeshVisual>();
            if (r != null) cabin.Add(r);
        }
        Cabin(v.Body.Find("Interior"));
        Cabin(v.SteeringWheel);
        foreach (var wheel in v.Wheels)
        {
            var tyreObject = wheel.Find("Tyre");
            var tyre = tyreObject?.GetComponent<MeshVisual>();
            if (tyreObject == null || tyre?.Mesh == null) continue;
            near.Add(tyre);
            var simple = new SceneObject("TyreFar", wheel) { LocalPosition = tyreObject.LocalPosition, LocalRotation = tyreObject.LocalRotation };
            var r = MeshVisual.Add(simple, FarWheel(tyre.Mesh), tyre.Material ?? PropKit.Paint);
            r.CastShadows = tyre.CastShadows;
            far.Add(r);
        }
        var wheels = v.Root.AddComponent<DetailLevels>();
        wheels.AddLevel(WheelDetailUpTo, near.ToArray());
        wheels.AddLevel(float.PositiveInfinity, far.ToArray());
        v.Root.AddComponent<DetailLevels>().AddLevel(CabinUpTo, cabin.ToArray());
        return wheels;
    }

    /// <summary>A plain wheel of the detailed one's size (its axle along X): a tyre and a rim disc on each side.</summary>
    static Mesh FarWheel(Mesh detailed)
    {
        var size = detailed.BoundsSize;
        var key = (MathF.Round(MathF.Max(size.Y, size.Z) * 0.5f, 3), MathF.Round(size.X, 3));
        if (FarWheels.TryGetValue(key, out var mesh)) return mesh;
        float radius = key.Item1, width = key.Item2;
        var b = new MeshBuilder();
        b.Push(Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(detailed.BoundsCenter));
        b.Cylinder(Vector3.Zero, radius, width * 0.96f, 8, P.Tyre);
        b.Cylinder(Vector3.Zero, radius * 0.62f, width, 8, P.Rim);
        b.Pop();
        mesh = b.Build("Wheel Far");
        FarWheels[key] = mesh;
        return mesh;
    }
}
