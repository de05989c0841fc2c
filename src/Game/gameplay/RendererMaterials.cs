using Kiln.Rendering;

namespace Tarn.Gameplay;

/// <summary>
/// The material list of a renderer as the gameplay components see it. Our renderers draw one mesh with one
/// material, so the list has one slot; the slot logic of the components works on lists of any length.
/// </summary>
public static class RendererMaterials
{
    public static Material[] Get(MeshVisual? renderer) =>
        renderer?.Material != null ? new[] { renderer.Material } : Array.Empty<Material>();

    public static void Set(MeshVisual? renderer, Material[] materials)
    {
        if (renderer == null || materials.Length == 0) return;
        renderer.Material = materials[0];
    }
}
