namespace Kiln.Rendering;

/// <summary>Draws a mesh with a material at its object's world pose, while active and enabled.</summary>
public sealed class MeshVisual : Component
{
    static readonly List<MeshVisual> _all = new();

    static MeshVisual() => EngineReset.Register(_all.Clear);

    public Mesh? Mesh { get; set; }
    public Material? Material { get; set; }
    public bool CastShadows { get; set; } = true;
    /// <summary>Renderers with a higher value draw later (after all opaque ones when transparent).</summary>
    public int SortOrder { get; set; }

    /// <summary>Every renderer currently enabled on an active object, in the order they were enabled.</summary>
    public static IReadOnlyList<MeshVisual> All => _all;

    public static MeshVisual Add(SceneObject obj, Mesh mesh, Material material)
    {
        var r = obj.AddComponent<MeshVisual>();
        r.Mesh = mesh;
        r.Material = material;
        return r;
    }

    protected override void OnEnabled() => _all.Add(this);

    protected override void OnDisabled() => _all.Remove(this);
}
