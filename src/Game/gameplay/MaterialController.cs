using Kiln;
using Kiln.Rendering;

namespace Tarn.Gameplay;

/// <summary>
/// Switches a traveller between the normal look and the scanner look, which shows the body see-through and
/// reveals the object the traveller carries hidden (invisible at all other times).
/// </summary>
/// <remarks>
/// A traveller's body is drawn by several renderers (one per limb), so the body's material slots are those
/// of <see cref="BodyRenderer"/> followed by those of <see cref="BodyPartRenderers"/>.
/// </remarks>
public sealed class MaterialController : Component
{
    public MeshVisual? BodyRenderer;
    public Material[] BodyRealMaterials = Array.Empty<Material>();
    public MeshVisual? ObjectRenderer;
    public Material[] ObjectRealMaterials = Array.Empty<Material>();
    public Material? BodyScannerMaterial;
    public Material? ObjectScannerMaterial;

    /// <summary>The other renderers of the same body, treated as further slots of <see cref="BodyRenderer"/>.</summary>
    public MeshVisual[] BodyPartRenderers = Array.Empty<MeshVisual>();

    IEnumerable<MeshVisual> BodySlots()
    {
        if (BodyRenderer != null) yield return BodyRenderer;
        foreach (var r in BodyPartRenderers)
            if (r != null && r != BodyRenderer) yield return r;
    }

    protected override void OnFirstFrame()
    {
        if (BodyRenderer != null)
            BodyRealMaterials = BodySlots().Select(r => r.Material!).ToArray();
        if (ObjectRenderer != null)
        {
            ObjectRenderer.Enabled = false;
            ObjectRealMaterials = RendererMaterials.Get(ObjectRenderer);
        }
    }

    /// <summary>True while the scanner look is on.</summary>
    public bool ScannerLookOn => BodyRenderer != null && BodyRenderer.Material == BodyScannerMaterial && BodyScannerMaterial != null;

    public void SetScannerMaterial()
    {
        if (BodyRenderer != null && BodyRenderer.Material == BodyScannerMaterial) return;
        if (BodyRenderer != null)
            foreach (var r in BodySlots()) r.Material = BodyScannerMaterial;
        if (ObjectRenderer != null)
        {
            ObjectRenderer.Material = ObjectScannerMaterial;
            ObjectRenderer.Enabled = true;
        }
    }

    public void SetOriginalMaterial()
    {
        if (BodyRenderer == null || BodyRenderer.Material != BodyScannerMaterial) return;
        int i = 0;
        foreach (var r in BodySlots())
        {
            if (i < BodyRealMaterials.Length) r.Material = BodyRealMaterials[i];
            i++;
        }
        if (ObjectRenderer != null)
        {
            RendererMaterials.Set(ObjectRenderer, ObjectRealMaterials);
            ObjectRenderer.Enabled = false;
        }
    }
}
