using Kiln;
using Kiln.Animation;
using Kiln.Rendering;

namespace Tarn.Gameplay;

/// <summary>
/// A door, the hood or the trunk of a vehicle: opens and closes when the player acts on it, and shows the
/// outline while the player looks at it. Its name is the hint the player sees (Open Door, Close Trunk ...).
/// </summary>
public sealed class CarInteract : Component
{
    public enum PartType
    {
        Door = 0,
        Hood = 1,
        Trunk = 2,
    }

    public PartType partType;
    public Material? actualMaterial;
    public MeshVisual? render;
    public int matNo;
    public Material[] matArray = Array.Empty<Material>();
    public bool open;
    public ClipAnimator? anim;

    protected override void OnFirstFrame()
    {
        partType = Object.Name switch
        {
            "Door" => PartType.Door,
            "Hood" => PartType.Hood,
            "Trunk" => PartType.Trunk,
            _ => PartType.Door,
        };
        ChangeName("Open");
        Object.Tag = "Interactable";
        render = GetComponent<MeshVisual>() ?? GetComponentInChildren<MeshVisual>();
        // The part gets its own copies of its materials, so that highlighting one door leaves the others alone.
        var own = RendererMaterials.Get(render).Select(m => m.Clone()).ToArray();
        RendererMaterials.Set(render, own);
        matArray = own;
        actualMaterial = own.Length > 0 ? own[0] : null;
        open = false;
        anim = GetComponent<ClipAnimator>();
        matNo = FindPaintSlot(matArray, out var paint) ?? 0;
        if (paint != null) actualMaterial = paint;
    }

    /// <summary>
    /// The paint slot of a material list: with three or more slots the last one whose name contains "Body",
    /// otherwise none (slot 0 is then the paint).
    /// </summary>
    public static int? FindPaintSlot(IReadOnlyList<Material> materials, out Material? paint)
    {
        paint = null;
        int? slot = null;
        if (materials.Count < 3) return null;
        for (int i = 0; i < materials.Count; i++)
        {
            if (materials[i] != null && materials[i].Name.Contains("Body", StringComparison.Ordinal))
            {
                slot = i;
                paint = materials[i];
            }
        }
        return slot;
    }

    public void ChangeName(string prefix)
    {
        switch (partType)
        {
            case PartType.Door: Object.Name = prefix + " Door"; break;
            case PartType.Hood: Object.Name = prefix + " Hood"; break;
            case PartType.Trunk: Object.Name = prefix + " Trunk"; break;
        }
    }

    public void Selected(Material outline)
    {
        if (outline == null || actualMaterial == null || matArray.Length == 0) return;
        outline.Texture = actualMaterial.Texture;
        outline.Color = actualMaterial.Color;
        matArray[matNo] = outline;
        RendererMaterials.Set(render, matArray);
    }

    public void Deselected()
    {
        if (actualMaterial == null || matArray.Length == 0) return;
        matArray[matNo] = actualMaterial;
        RendererMaterials.Set(render, matArray);
    }

    public void Action(SceneObject? held)
    {
        open = !open;
        if (!open) Close();
        else Open();
        Deselected();
    }

    public void Open()
    {
        anim?.SetBool("Open", true);
        ChangeName("Close");
    }

    public void Close()
    {
        anim?.SetBool("Open", false);
        ChangeName("Open");
    }
}
