using System.Numerics;

namespace Kiln.Rendering;

/// <summary>Which of the draw list's items go into the sun's shadow map.</summary>
public static class ShadowCasters
{
    /// <summary>
    /// Adds to <paramref name="into"/> the items that cast a shadow: those that say so, opaque and lit (see-through,
    /// glowing and unlit surfaces cast none), not tiny (the longest half side of the bounds at least
    /// <paramref name="minSize"/>: their shadow is a few texels that the larger parts round them cover anyway),
    /// whose bounds come within <paramref name="maxDistance"/> of the viewer, and inside the light's volume
    /// (<paramref name="lightPlanes"/>, pointing in).
    /// </summary>
    public static void Select(IReadOnlyList<DrawItem> items, ReadOnlySpan<Vector4> lightPlanes, Vector3 viewer, float minSize, float maxDistance,
        List<DrawItem> into)
    {
        float reach = maxDistance * maxDistance;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (!it.CastShadows) continue;
            var mat = it.Material;
            if (mat.Transparent || mat.Shading is ShadingModel.SeeThroughGlow or ShadingModel.Unlit) continue;
            if (MathF.Max(it.Extent.X, MathF.Max(it.Extent.Y, it.Extent.Z)) < minSize) continue;
            var nearest = Vector3.Clamp(viewer, it.Centre - it.Extent, it.Centre + it.Extent);
            if (Vector3.DistanceSquared(nearest, viewer) > reach) continue;
            if (!SceneDrawList.Visible(lightPlanes, it.Centre, it.Extent)) continue;
            into.Add(it);
        }
    }
}
