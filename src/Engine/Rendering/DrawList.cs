using System.Numerics;

namespace Kiln.Rendering;

/// <summary>One thing to draw: a visual on its own or a merged chunk, with its world pose and world bounds.</summary>
public struct DrawItem
{
    /// <summary>The visual, when drawn on its own (null for a chunk).</summary>
    public MeshVisual? Visual;
    /// <summary>The chunk, when merged (null for a visual on its own).</summary>
    public MergeChunk? Chunk;
    public Mesh Mesh;
    public Material Material;
    public Matrix4x4 World;
    public Vector3 Centre, Extent;
    public int SortOrder;
    public bool CastShadows;
}

/// <summary>
/// What the scene draws this frame, before any camera's culling: the detail level of every
/// <see cref="DetailLevels"/> chosen for the viewer, the still visuals merged into chunks, and the rest on their
/// own. A renderer calls <see cref="Gather"/> once a frame and culls <see cref="Items"/> per camera.
/// </summary>
public sealed class SceneDrawList
{
    readonly List<DrawItem> _items = new();

    public StaticMerger Merger { get; } = new();

    /// <summary>Everything drawable this frame (active, enabled, at its current detail level).</summary>
    public IReadOnlyList<DrawItem> Items => _items;

    /// <summary>
    /// Chooses detail levels for a viewer at <paramref name="viewer"/> (distances multiplied by
    /// <paramref name="detailScale"/>), updates the merged chunks and lists what is to be drawn.
    /// </summary>
    public void Gather(Vector3 viewer, float detailScale = 1f)
    {
        var levels = DetailLevels.All;
        for (int i = 0; i < levels.Count; i++)
            levels[i].Choose(Vector3.Distance(levels[i].Object.Position, viewer), detailScale);
        bool anyHidden = UpdateEnclosures(viewer);
        Merger.Update();

        _items.Clear();
        var chunks = Merger.Chunks;
        for (int i = 0; i < chunks.Count; i++)
        {
            var c = chunks[i];
            if (c.Mesh.TriangleCount == 0 || !c.ShownAtCurrentDetail || !c.Root.ActiveInHierarchy) continue;
            if (anyHidden && Enclosure.Hides(c.Root)) continue;
            var world = c.Root.WorldMatrix;
            var (centre, extent) = WorldBounds(c.Mesh, world);
            _items.Add(new DrawItem { Chunk = c, Mesh = c.Mesh, Material = c.Material, World = world, Centre = centre, Extent = extent, SortOrder = c.SortOrder, CastShadows = c.CastShadows });
        }
        var all = MeshVisual.All;
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (r.Chunk != null || r.Mesh == null || r.Mesh.TriangleCount == 0 || !r.IsActiveAndEnabled || !r.ShownAtCurrentDetail) continue;
            if (anyHidden && Enclosure.Hides(r.Object)) continue;
            var world = r.Object.WorldMatrix;
            var (centre, extent) = WorldBounds(r.Mesh, world);
            _items.Add(new DrawItem { Visual = r, Mesh = r.Mesh, Material = r.Material ?? Fallback, World = world, Centre = centre, Extent = extent, SortOrder = r.SortOrder, CastShadows = r.CastShadows });
        }
    }

    /// <summary>
    /// Decides for every enclosure whether its contents are hidden this frame: shut, and seen through no window by
    /// the viewer or by any other camera (one drawing into a texture may look in from elsewhere). Returns whether
    /// any is hidden.
    /// </summary>
    static bool UpdateEnclosures(Vector3 viewer)
    {
        var all = Enclosure.All;
        bool any = false;
        var cameras = CameraView.All;
        for (int i = 0; i < all.Count; i++)
        {
            var e = all[i];
            bool hidden = e.Update(viewer);
            for (int c = 0; hidden && c < cameras.Count; c++)
                if (cameras[c].IsActiveAndEnabled && cameras[c].TargetTexture != null) hidden = e.Update(cameras[c].Object.Position);
            any |= hidden;
        }
        return any;
    }

    /// <summary>Drawn where a visual has no material: loud magenta, so the omission shows.</summary>
    public static readonly Material Fallback = new("Fallback") { Color = new Color(1f, 0f, 1f) };

    /// <summary>The six planes (xyz normal pointing in, w offset) of a row-vector view-projection.</summary>
    public static void FrustumPlanes(Matrix4x4 m, Span<Vector4> planes)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1; planes[1] = c4 - c1;
        planes[2] = c4 + c2; planes[3] = c4 - c2;
        planes[4] = c4 + c3; planes[5] = c4 - c3;
    }

    /// <summary>Whether a world box (centre, half extent) is at least partly inside the planes.</summary>
    public static bool Visible(ReadOnlySpan<Vector4> planes, Vector3 centre, Vector3 extent)
    {
        foreach (var p in planes)
        {
            var n = new Vector3(p.X, p.Y, p.Z);
            float d = Vector3.Dot(n, centre) + p.W + Vector3.Dot(Vector3.Abs(n), extent);
            if (d < 0) return false;
        }
        return true;
    }

    /// <summary>The world box (centre, half extent) of a mesh's bounds at a pose.</summary>
    public static (Vector3 Centre, Vector3 Extent) WorldBounds(Mesh mesh, Matrix4x4 world)
    {
        var c = Vector3.Transform(mesh.BoundsCenter, world);
        var h = mesh.BoundsSize * 0.5f;
        var e = new Vector3(
            MathF.Abs(world.M11) * h.X + MathF.Abs(world.M21) * h.Y + MathF.Abs(world.M31) * h.Z,
            MathF.Abs(world.M12) * h.X + MathF.Abs(world.M22) * h.Y + MathF.Abs(world.M32) * h.Z,
            MathF.Abs(world.M13) * h.X + MathF.Abs(world.M23) * h.Y + MathF.Abs(world.M33) * h.Z);
        return (c, e);
    }
}
