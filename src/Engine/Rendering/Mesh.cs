using System.Numerics;

namespace Kiln.Rendering;

/// <summary>
/// Triangle geometry: positions, normals, texture coordinates, vertex colours and indices
/// (counter-clockwise front faces). Built with <see cref="MeshBuilder"/>; shared by any number of renderers.
/// </summary>
public sealed class Mesh
{
    public Mesh(string name, Vector3[] positions, Vector3[] normals, Vector2[] uvs, Color[] colors, int[] indices)
    {
        Name = name;
        Positions = positions;
        Normals = normals;
        Uvs = uvs;
        Colors = colors;
        Indices = indices;
        RecalculateBounds();
    }

    public string Name { get; }
    public Vector3[] Positions { get; private set; }
    public Vector3[] Normals { get; private set; }
    public Vector2[] Uvs { get; private set; }
    public Color[] Colors { get; private set; }
    public int[] Indices { get; private set; }
    public Vector3 BoundsMin { get; private set; }
    public Vector3 BoundsMax { get; private set; }
    public Vector3 BoundsCenter => (BoundsMin + BoundsMax) * 0.5f;
    public Vector3 BoundsSize => BoundsMax - BoundsMin;
    public int VertexCount => Positions.Length;
    public int TriangleCount => Indices.Length / 3;

    /// <summary>Incremented when the geometry changes, so a backend uploads it again.</summary>
    public int Version { get; private set; }

    int _facetedVersion = -1;
    bool _faceted;

    /// <summary>
    /// Every triangle's corners carry the triangle's own normal (a flat-shaded, faceted surface): light that depends
    /// only on the normal is then the same at every point of a triangle as at its corners.
    /// </summary>
    public bool IsFaceted
    {
        get
        {
            if (_facetedVersion != Version) { _faceted = ComputeFaceted(); _facetedVersion = Version; }
            return _faceted;
        }
    }

    bool ComputeFaceted()
    {
        if (Indices.Length < 3 || Normals.Length < Positions.Length) return false;
        for (int t = 0; t + 2 < Indices.Length; t += 3)
        {
            int a = Indices[t], b = Indices[t + 1], c = Indices[t + 2];
            if ((uint)a >= Positions.Length || (uint)b >= Positions.Length || (uint)c >= Positions.Length) return false;
            var face = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
            if (face.LengthSquared() < 1e-14f) continue;
            face = Vector3.Normalize(face);
            if (Vector3.Dot(Normals[a], face) < 0.999f || Vector3.Dot(Normals[b], face) < 0.999f || Vector3.Dot(Normals[c], face) < 0.999f) return false;
        }
        return true;
    }

    public void Replace(Vector3[] positions, Vector3[] normals, Vector2[] uvs, Color[] colors, int[] indices)
    {
        Positions = positions; Normals = normals; Uvs = uvs; Colors = colors; Indices = indices;
        RecalculateBounds();
        Version++;
    }

    void RecalculateBounds()
    {
        if (Positions.Length == 0) { BoundsMin = BoundsMax = Vector3.Zero; return; }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        BoundsMin = min;
        BoundsMax = max;
    }

    public override string ToString() => $"Mesh({Name}, {TriangleCount} triangles)";
}
