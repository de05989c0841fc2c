using System.Numerics;

namespace Kiln.Rendering;

/// <summary>What the merger last saw of a visual: its group, pose in the group, mesh and look.</summary>
internal struct MergeState
{
    public bool Tracked;
    public SceneObject? Root;
    public Matrix4x4 Relative;
    public Mesh? Mesh;
    public int MeshVersion;
    public Material? Material;
    public MaterialLook Look;
    public int SortOrder;
    public bool CastShadows;
    public int StillFrames;
}

/// <summary>Everything about a material that shows: copies of one material with the same look merge.</summary>
public readonly record struct MaterialLook(ShadingModel Shading, Color Color, Texture? Texture, Color Emission, bool Transparent, bool DoubleSided,
    float Smoothness, Vector2 TextureScale)
{
    public static MaterialLook Of(Material m) => new(m.Shading, m.Color, m.Texture, m.Emission, m.Transparent, m.DoubleSided, m.Smoothness, m.TextureScale);
}

/// <summary>
/// Visuals of one group that share a material (and draw order, shadow casting, detail level and a patch of the
/// group's space) drawn as one mesh in the group root's space. Its bounds are its own, so it is culled like any
/// visual; the members keep their objects, colliders and components, so picking and gameplay do not change.
/// </summary>
public sealed class MergeChunk
{
    readonly List<MeshVisual> _members = new();

    internal MergeChunk(SceneObject root, Material material, int sortOrder, bool castShadows, DetailLevels? detail, int detailLevel, (int, int, int) cell)
    {
        Cell = cell;
        Root = root;
        // A copy of its own: the members' materials may change later (each then leaves the chunk).
        Material = material.Clone("Merged " + material.Name);
        Look = MaterialLook.Of(material);
        SortOrder = sortOrder;
        CastShadows = castShadows;
        Detail = detail;
        DetailLevel = detailLevel;
        Mesh = new Mesh("Merged " + material.Name, Array.Empty<Vector3>(), Array.Empty<Vector3>(), Array.Empty<Vector2>(), Array.Empty<Color>(), Array.Empty<int>());
    }

    public SceneObject Root { get; }
    public Material Material { get; }
    internal MaterialLook Look { get; }
    public int SortOrder { get; }
    public bool CastShadows { get; }
    public DetailLevels? Detail { get; }
    public int DetailLevel { get; }
    /// <summary>The members' triangles in the root's space.</summary>
    public Mesh Mesh { get; }
    public IReadOnlyList<MeshVisual> Members => _members;
    internal bool Dirty;
    internal readonly (int X, int Y, int Z) Cell;
    /// <summary>Its members are all flat-shaded (kept apart from smooth ones, which are lit differently).</summary>
    internal bool Faceted;

    public bool ShownAtCurrentDetail => Detail == null || !Detail.IsActiveAndEnabled || Detail.CurrentLevel == DetailLevel;

    internal void Add(MeshVisual v)
    {
        _members.Add(v);
        v.Chunk = this;
        Dirty = true;
    }

    internal void Remove(MeshVisual v)
    {
        if (v.Chunk != this) return;
        _members.Remove(v);
        v.Chunk = null;
        Dirty = true;
    }

    /// <summary>Builds the mesh again from the members.</summary>
    internal void Rebuild()
    {
        Dirty = false;
        int verts = 0, idx = 0;
        foreach (var m in _members) { verts += m.Merge.Mesh!.VertexCount; idx += m.Merge.Mesh!.Indices.Length; }
        var pos = new Vector3[verts];
        var nor = new Vector3[verts];
        var uv = new Vector2[verts];
        var col = new Color[verts];
        var ind = new int[idx];
        int vo = 0, io = 0;
        foreach (var m in _members)
        {
            var src = m.Merge.Mesh!;
            var rel = m.Merge.Relative;
            Matrix4x4.Invert(rel, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            bool mirrored = rel.GetDeterminant() < 0;
            int n = src.VertexCount;
            for (int i = 0; i < n; i++)
            {
                pos[vo + i] = Vector3.Transform(src.Positions[i], rel);
                var nn = i < src.Normals.Length ? Vector3.TransformNormal(src.Normals[i], normalMatrix) : Vector3.UnitY;
                nor[vo + i] = nn.LengthSquared() > 1e-12f ? Vector3.Normalize(nn) : Vector3.UnitY;
                uv[vo + i] = i < src.Uvs.Length ? src.Uvs[i] : Vector2.Zero;
                col[vo + i] = i < src.Colors.Length ? src.Colors[i] : Color.White;
            }
            var si = src.Indices;
            for (int t = 0; t + 2 < si.Length; t += 3)
            {
                // A mirrored pose turns the winding round; put it back so front faces stay front faces.
                ind[io++] = si[t] + vo;
                ind[io++] = si[mirrored ? t + 2 : t + 1] + vo;
                ind[io++] = si[mirrored ? t + 1 : t + 2] + vo;
            }
            vo += n;
        }
        if (io < ind.Length) Array.Resize(ref ind, io);
        Mesh.Replace(pos, nor, uv, col, ind);
    }
}

/// <summary>
/// Merges the visuals that stay still in their group into <see cref="MergeChunk"/>s, once per frame before drawing.
/// A visual joins after it has kept its pose in the group, its mesh and its material for a few frames; a merged
/// visual that moves in its group, changes its mesh or material, or is highlighted leaves its chunk in that same
/// frame (and is marked <see cref="MeshVisual.Movable"/>); a disabled one leaves at once. Chunks that lost or
/// gained members are built again before they are drawn, so nothing is ever drawn twice or left showing.
/// </summary>
public sealed class StaticMerger
{
    /// <summary>Frames a visual must keep still before it is merged.</summary>
    public const int JoinAfterFrames = 8;
    /// <summary>Side of the patches of a group's space that chunks are cut into, so culling keeps working on large groups.</summary>
    public const float CellSize = 16f;
    /// <summary>Meshes this large are drawn alone: merging them saves nothing.</summary>
    const int MaxMemberVertices = 20000;

    readonly record struct Key(SceneObject Root, MaterialLook Look, int SortOrder, bool CastShadows, DetailLevels? Detail, int Level, bool Faceted, int Cx, int Cy, int Cz);

    readonly Dictionary<Key, MergeChunk> _chunks = new();
    readonly List<MergeChunk> _list = new();
    readonly List<MergeChunk> _dead = new();

    /// <summary>Whether visuals are merged at all (off: every visual is drawn on its own).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Chunks built (again) since the merger was made: a steady scene adds none.</summary>
    public int Rebuilds { get; private set; }

    /// <summary>The chunks with members, in the order they were made.</summary>
    public IReadOnlyList<MergeChunk> Chunks => _list;

    /// <summary>Smoothest material a renderer may light per vertex (its faint highlight then comes from the corners).</summary>
    public const float VertexLightSmoothness = 0.3f;

    /// <summary>
    /// Whether surfaces of this look may be lit per vertex when flat-shaded: lit, one-sided, opaque and matte. Flat
    /// and smooth members of such a look are kept in different chunks; for any other look it makes no difference.
    /// </summary>
    public static bool MayLightPerVertex(in MaterialLook look) =>
        look.Shading == ShadingModel.Lit && !look.DoubleSided && !look.Transparent && look.Smoothness <= VertexLightSmoothness;

    /// <summary>Whether the merger would take <paramref name="v"/> (its look allows it; where it stands is not checked).</summary>
    public static bool Mergeable(MeshVisual v)
    {
        var mesh = v.Mesh;
        var mat = v.Material;
        return !v.Movable && mesh != null && mesh.TriangleCount > 0 && mesh.VertexCount <= MaxMemberVertices && mat != null
            && mat.Shading is ShadingModel.Lit or ShadingModel.Unlit;
    }

    public void Clear()
    {
        foreach (var c in _list)
            foreach (var m in c.Members.ToArray()) c.Remove(m);
        _chunks.Clear();
        _list.Clear();
    }

    public void Update()
    {
        var all = MeshVisual.All;
        if (!Enabled)
        {
            if (_list.Count > 0) Clear();
            return;
        }
        for (int i = 0; i < all.Count; i++)
        {
            var v = all[i];
            bool mergeable = Mergeable(v);
            if (!mergeable)
            {
                // A merged visual that took a look of its own (a highlight, the scanner) is an interactive one.
                if (v.Chunk != null) { v.Movable = true; v.Chunk.Remove(v); }
                continue;
            }
            var (root, rel) = RelativePose(v);
            ref var s = ref v.Merge;
            var look = MaterialLook.Of(v.Material!);
            bool same = s.Tracked && ReferenceEquals(s.Root, root) && s.Relative == rel && ReferenceEquals(s.Mesh, v.Mesh)
                && s.MeshVersion == v.Mesh!.Version && ReferenceEquals(s.Material, v.Material) && s.Look == look
                && s.SortOrder == v.SortOrder && s.CastShadows == v.CastShadows;
            if (v.Chunk != null)
            {
                if (!same) { v.Movable = true; v.Chunk.Remove(v); }
                continue;
            }
            if (!same)
            {
                s = new MergeState
                {
                    Tracked = true, Root = root, Relative = rel, Mesh = v.Mesh, MeshVersion = v.Mesh!.Version,
                    Material = v.Material, Look = look, SortOrder = v.SortOrder, CastShadows = v.CastShadows,
                };
                continue;
            }
            if (++s.StillFrames >= JoinAfterFrames) Join(v, root);
        }
        _dead.Clear();
        foreach (var c in _list)
        {
            if (!c.Dirty) continue;
            if (c.Members.Count == 0) { _dead.Add(c); continue; }
            c.Rebuild();
            Rebuilds++;
        }
        foreach (var c in _dead)
        {
            _list.Remove(c);
            _chunks.Remove(KeyOf(c));
        }
    }

    static Key KeyOf(MergeChunk c) => new(c.Root, c.Look, c.SortOrder, c.CastShadows, c.Detail, c.DetailLevel, c.Faceted, c.Cell.X, c.Cell.Y, c.Cell.Z);

    static (int X, int Y, int Z) Cell(MeshVisual v)
    {
        // Rounded, so that everything within half a cell of the root (a whole vehicle) shares the middle patch.
        var centre = Vector3.Transform(v.Merge.Mesh!.BoundsCenter, v.Merge.Relative) / CellSize;
        return ((int)MathF.Round(centre.X), (int)MathF.Round(centre.Y), (int)MathF.Round(centre.Z));
    }

    void Join(MeshVisual v, SceneObject root)
    {
        var detail = v.DetailOwner;
        int level = detail != null ? v.DetailLevel : 0;
        var (cx, cy, cz) = Cell(v);
        bool faceted = MayLightPerVertex(v.Merge.Look) && v.Mesh!.IsFaceted;
        var key = new Key(root, v.Merge.Look, v.SortOrder, v.CastShadows, detail, level, faceted, cx, cy, cz);
        if (!_chunks.TryGetValue(key, out var chunk))
        {
            chunk = new MergeChunk(root, v.Material!, v.SortOrder, v.CastShadows, detail, level, (cx, cy, cz)) { Faceted = faceted };
            _chunks[key] = chunk;
            _list.Add(chunk);
        }
        chunk.Add(v);
    }

    /// <summary>
    /// The visual's group root (the nearest ancestor with detail levels or an enclosure, else the topmost one) and
    /// its pose in the root's space, composed from the local poses below the root so that it is exactly the same
    /// while nothing below the root moves.
    /// </summary>
    internal static (SceneObject Root, Matrix4x4 Relative) RelativePose(MeshVisual v)
    {
        var o = v.Object;
        if (o.GetComponent<IMergeGroup>() != null) return (o, Matrix4x4.Identity);
        var rel = Matrix4x4.Identity;
        while (true)
        {
            var parent = o.Parent;
            if (parent == null) return (o, rel);
            rel *= LocalMatrix(o);
            if (parent.GetComponent<IMergeGroup>() != null) return (parent, rel);
            o = parent;
        }
    }

    /// <summary>Drops a root object's own pose: the topmost object is the root, so its visuals sit at identity.</summary>
    static Matrix4x4 LocalMatrix(SceneObject o) =>
        Matrix4x4.CreateScale(o.LocalScale) * Matrix4x4.CreateFromQuaternion(o.LocalRotation) * Matrix4x4.CreateTranslation(o.LocalPosition);
}
