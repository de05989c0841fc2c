namespace Kiln.Rendering;

/// <summary>
/// Draws a mesh with a material at its object's world pose, while active and enabled.
/// A visual that keeps its pose relative to its group (its object's topmost ancestor, or the nearest one with
/// <see cref="DetailLevels"/>) and keeps its mesh and material is drawn merged with the other such visuals of that
/// group that share its material (see <see cref="StaticMerger"/>). <see cref="Movable"/> keeps a visual out of that:
/// set it on hinged parts, bones and items that move; the merger sets it too the first time it sees a merged
/// visual move or change its mesh or material.
/// </summary>
public sealed class MeshVisual : Component
{
    static readonly List<MeshVisual> _all = new();

    static MeshVisual() => EngineReset.Register(_all.Clear);

    public Mesh? Mesh { get; set; }
    public Material? Material { get; set; }
    public bool CastShadows { get; set; } = true;
    /// <summary>Renderers with a higher value draw later (after all opaque ones when transparent).</summary>
    public int SortOrder { get; set; }
    /// <summary>Moves relative to its group (or changes its look): always drawn on its own, never merged.</summary>
    public bool Movable { get; set; }

    // Kept by the merger and the detail levels.
    internal MergeChunk? Chunk;
    internal MergeState Merge;
    internal DetailLevels? DetailOwner;
    internal int DetailLevel;

    /// <summary>The merged chunk this visual is drawn in, or null when it is drawn on its own.</summary>
    public MergeChunk? MergedInto => Chunk;

    /// <summary>Whether the detail levels it belongs to (if any) show it at their current level.</summary>
    public bool ShownAtCurrentDetail => DetailOwner == null || !DetailOwner.IsActiveAndEnabled || DetailOwner.CurrentLevel == DetailLevel;

    /// <summary>Every renderer currently enabled on an active object, in the order they were enabled.</summary>
    public static IReadOnlyList<MeshVisual> All => _all;

    public static MeshVisual Add(SceneObject obj, Mesh mesh, Material material)
    {
        var r = obj.AddComponent<MeshVisual>();
        r.Mesh = mesh;
        r.Material = material;
        return r;
    }

    protected override void OnEnabled()
    {
        _all.Add(this);
        Merge = default;
    }

    protected override void OnDisabled()
    {
        _all.Remove(this);
        Chunk?.Remove(this);
    }
}
