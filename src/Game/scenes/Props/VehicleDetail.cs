using System.Numerics;
using Kiln;
using Kiln.Rendering;
using P = Tarn.Content.Props.PropKit.Palette;

namespace Tarn.Content.Props;

/// <summary>
/// A vehicle's detail levels: in full up to <see cref="FullDetailUpTo"/> metres (at the preset's detail scale), then
/// without its interior and steering wheel (behind tinted glass they are lost at that distance anyway) and with
/// plain eight-sided wheels instead of the treaded ones with spokes.
/// </summary>
public static class VehicleDetail
{
    public const float FullDetailUpTo = 18f;

    static readonly Dictionary<(float Radius, float Width), Mesh> FarWheels = new();

    static VehicleDetail() => EngineReset.Register(FarWheels.Clear);

    /// <summary>Gives <paramref name="v"/> its detail levels; returns them.</summary>
    public static DetailLevels Add(VehicleParts v)
    {
        var near = new List<MeshVisual>();
        var far = new List<MeshVisual>();
        void Near(SceneObject? o)
        {
            var r = o?.GetComponent<MeshVisual>();
            if (r != null) near.Add(r);
        }
        Near(v.Body.Find("Interior"));
        Near(v.SteeringWheel);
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
        var lod = v.Root.AddComponent<DetailLevels>();
        lod.AddLevel(FullDetailUpTo, near.ToArray());
        lod.AddLevel(float.PositiveInfinity, far.ToArray());
        return lod;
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
