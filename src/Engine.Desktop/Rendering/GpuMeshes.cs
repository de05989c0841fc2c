using System.Numerics;
using Kiln.Rendering;
using Rl = Raylib_cs;

namespace Kiln.Desktop.Rendering;

/// <summary>
/// The GPU copies of our meshes. A mesh is uploaded on first draw and again when its version changes; meshes
/// with more vertices than 16-bit indices reach are split into several parts. Copies not drawn for a while are
/// freed. Outline hulls (the mesh with normals averaged over shared positions) are made only for meshes that
/// are drawn highlighted.
/// </summary>
sealed class GpuMeshes
{
    const int MaxPartVertices = 65535;
    const int EvictAfterFrames = 900;

    sealed class Entry
    {
        public int Version;
        public Rl.Mesh[] Parts = Array.Empty<Rl.Mesh>();
        public Rl.Mesh[]? Hull;
        public int LastUsed;
        /// <summary>Some vertex colour is less than fully opaque.</summary>
        public bool SeeThrough;
    }

    readonly Dictionary<Mesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    int _frame;

    public int Count => _entries.Count;

    public void BeginFrame()
    {
        _frame++;
        if (_frame % 300 != 0) return;
        List<Mesh>? stale = null;
        foreach (var (mesh, e) in _entries)
            if (_frame - e.LastUsed > EvictAfterFrames) (stale ??= new()).Add(mesh);
        if (stale == null) return;
        foreach (var m in stale) { Free(_entries[m]); _entries.Remove(m); }
    }

    /// <summary>The uploaded parts of <paramref name="mesh"/> (empty for a mesh without triangles).</summary>
    public Rl.Mesh[] Get(Mesh mesh) => GetEntry(mesh).Parts;

    /// <summary>Whether any vertex colour of <paramref name="mesh"/> is less than fully opaque (read at upload).</summary>
    public bool HasSeeThroughVertices(Mesh mesh) => GetEntry(mesh).SeeThrough;

    /// <summary>The outline hull of <paramref name="mesh"/>.</summary>
    public Rl.Mesh[] GetHull(Mesh mesh)
    {
        var e = GetEntry(mesh);
        if (e.Hull == null) e.Hull = Upload(mesh, smoothNormals: true);
        return e.Hull;
    }

    Entry GetEntry(Mesh mesh)
    {
        if (!_entries.TryGetValue(mesh, out var e))
        {
            e = new Entry { Version = mesh.Version, Parts = Upload(mesh, false), SeeThrough = AnySeeThrough(mesh) };
            _entries[mesh] = e;
        }
        else if (e.Version != mesh.Version)
        {
            Free(e);
            e.Version = mesh.Version;
            e.Parts = Upload(mesh, false);
            e.Hull = null;
            e.SeeThrough = AnySeeThrough(mesh);
        }
        e.LastUsed = _frame;
        return e;
    }

    public void Clear()
    {
        foreach (var e in _entries.Values) Free(e);
        _entries.Clear();
    }

    static bool AnySeeThrough(Mesh mesh)
    {
        int n = Math.Min(mesh.VertexCount, mesh.Colors.Length);
        for (int i = 0; i < n; i++)
            if (mesh.Colors[i].ToBytes().A < 255) return true;
        return false;
    }

    static void Free(Entry e)
    {
        foreach (var p in e.Parts) Rl.Raylib.UnloadMesh(p);
        if (e.Hull != null) foreach (var p in e.Hull) Rl.Raylib.UnloadMesh(p);
        e.Parts = Array.Empty<Rl.Mesh>();
        e.Hull = null;
    }

    static Rl.Mesh[] Upload(Mesh mesh, bool smoothNormals)
    {
        var split = Split(mesh);
        if (split.Count == 0) return Array.Empty<Rl.Mesh>();
        var normals = smoothNormals ? SmoothedNormals(mesh) : mesh.Normals;
        var parts = new Rl.Mesh[split.Count];
        for (int i = 0; i < split.Count; i++) parts[i] = Build(mesh, normals, split[i].Vertices, split[i].Indices);
        return parts;
    }

    /// <summary>
    /// Cuts a mesh into parts that 16-bit indices can address: each part lists the source vertices it uses and its
    /// triangles in local indices. Triangles naming vertices that do not exist are dropped.
    /// </summary>
    internal static List<(List<int> Vertices, List<int> Indices)> Split(Mesh mesh, int maxVertices = MaxPartVertices)
    {
        var result = new List<(List<int>, List<int>)>();
        var idx = mesh.Indices;
        int triangles = idx.Length / 3;
        if (triangles == 0 || mesh.VertexCount == 0) return result;
        var map = new Dictionary<int, int>();
        var local = new List<int>();
        var order = new List<int>();
        for (int t = 0; t < triangles; t++)
        {
            int a = idx[t * 3], b = idx[t * 3 + 1], c = idx[t * 3 + 2];
            if ((uint)a >= mesh.VertexCount || (uint)b >= mesh.VertexCount || (uint)c >= mesh.VertexCount) continue;
            int fresh = (map.ContainsKey(a) ? 0 : 1) + (map.ContainsKey(b) || b == a ? 0 : 1) + (map.ContainsKey(c) || c == a || c == b ? 0 : 1);
            if (order.Count + fresh > maxVertices)
            {
                result.Add((order, local));
                map = new(); local = new(); order = new();
            }
            foreach (var v in (ReadOnlySpan<int>)stackalloc[] { a, b, c })
            {
                if (!map.TryGetValue(v, out var li)) { li = order.Count; map[v] = li; order.Add(v); }
                local.Add(li);
            }
        }
        if (local.Count > 0) result.Add((order, local));
        return result;
    }

    static unsafe Rl.Mesh Build(Mesh src, Vector3[] normals, List<int> order, List<int> indices)
    {
        var m = new Rl.Mesh(order.Count, indices.Count / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocColors();
        m.AllocIndices();
        var pos = m.VerticesAs<float>();
        var nor = m.NormalsAs<float>();
        var uv = m.TexCoordsAs<float>();
        var col = m.ColorsAs<byte>();
        var ind = m.IndicesAs<ushort>();
        for (int i = 0; i < order.Count; i++)
        {
            int v = order[i];
            var p = src.Positions[v];
            var n = v < normals.Length ? normals[v] : Vector3.UnitY;
            var t = v < src.Uvs.Length ? src.Uvs[v] : Vector2.Zero;
            var c = v < src.Colors.Length ? src.Colors[v] : Color.White;
            pos[i * 3] = p.X; pos[i * 3 + 1] = p.Y; pos[i * 3 + 2] = p.Z;
            nor[i * 3] = n.X; nor[i * 3 + 1] = n.Y; nor[i * 3 + 2] = n.Z;
            uv[i * 2] = t.X; uv[i * 2 + 1] = t.Y;
            var (r, g, b, a) = c.ToBytes();
            col[i * 4] = r; col[i * 4 + 1] = g; col[i * 4 + 2] = b; col[i * 4 + 3] = a;
        }
        for (int i = 0; i < indices.Count; i++) ind[i] = (ushort)indices[i];
        Rl.Raylib.UploadMesh(ref m, false);
        ReleaseCpuCopy(ref m);
        return m;
    }

    /// <summary>
    /// Frees raylib's copy of the vertex arrays once they are in GPU buffers: nothing reads them again (our own mesh is
    /// the source for any new upload), and on a software renderer every copy is resident memory. The indices stay:
    /// raylib draws indexed only while a mesh has them. Unloading frees null.
    /// </summary>
    static unsafe void ReleaseCpuCopy(ref Rl.Mesh m)
    {
        if (m.VaoId == 0) return;
        Rl.Raylib.MemFree(m.Vertices); m.Vertices = null;
        Rl.Raylib.MemFree(m.Normals); m.Normals = null;
        Rl.Raylib.MemFree(m.TexCoords); m.TexCoords = null;
        Rl.Raylib.MemFree(m.Colors); m.Colors = null;
    }

    /// <summary>Normals averaged over every vertex at the same position, so a hard-edged box gets a closed outline.</summary>
    static Vector3[] SmoothedNormals(Mesh mesh)
    {
        var sums = new Dictionary<(int, int, int), Vector3>();
        static (int, int, int) Key(Vector3 p) => ((int)MathF.Round(p.X * 1000), (int)MathF.Round(p.Y * 1000), (int)MathF.Round(p.Z * 1000));
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var k = Key(mesh.Positions[i]);
            var n = i < mesh.Normals.Length ? mesh.Normals[i] : Vector3.Zero;
            sums[k] = sums.TryGetValue(k, out var s) ? s + n : n;
        }
        var result = new Vector3[mesh.VertexCount];
        for (int i = 0; i < result.Length; i++)
        {
            var s = sums[Key(mesh.Positions[i])];
            result[i] = s.LengthSquared() > 1e-10f ? Vector3.Normalize(s) : (i < mesh.Normals.Length ? mesh.Normals[i] : Vector3.UnitY);
        }
        return result;
    }
}
