using System.Numerics;

namespace Kiln.Physics;

/// <summary>
/// Uniform grid of cubic cells keyed by their integer coordinates. Each collider is listed in every cell its
/// bounds touch; colliders that would cover too many cells (floors, terrain) sit in a short list that every
/// query looks at.
/// </summary>
internal sealed class SpatialHash
{
    public const int MaxCellsPerCollider = 64;

    readonly Dictionary<long, List<Collider>> _cells = new();
    readonly List<Collider> _large = new();
    readonly Stack<List<Collider>> _spare = new();
    int _count;
    int _minX, _minY, _minZ, _maxX, _maxY, _maxZ;

    public SpatialHash(float cellSize) { CellSize = cellSize; ResetRange(); }

    public float CellSize { get; }
    public IReadOnlyList<Collider> Large => _large;
    public int CellCount => _cells.Count;

    public void Clear()
    {
        _cells.Clear();
        _large.Clear();
        _count = 0;
        ResetRange();
    }

    void ResetRange()
    {
        _minX = _minY = _minZ = int.MaxValue;
        _maxX = _maxY = _maxZ = int.MinValue;
    }

    public int Cell(float v)
    {
        float c = MathF.Floor(v / CellSize);
        return c < -1_000_000f ? -1_000_000 : c > 1_000_000f ? 1_000_000 : (int)c;
    }

    static long Key(int x, int y, int z) =>
        ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (long)(z & 0x1FFFFF);

    /// <summary>Adds the collider, or moves it when its cells changed.</summary>
    public void Place(Collider c, in Aabb b)
    {
        int x0 = Cell(b.Min.X), y0 = Cell(b.Min.Y), z0 = Cell(b.Min.Z);
        int x1 = Cell(b.Max.X), y1 = Cell(b.Max.Y), z1 = Cell(b.Max.Z);
        if (c.InHash && c.CellX0 == x0 && c.CellY0 == y0 && c.CellZ0 == z0 && c.CellX1 == x1 && c.CellY1 == y1 && c.CellZ1 == z1)
            return;
        if (c.InHash) Remove(c);
        c.InHash = true;
        _count++;
        c.CellX0 = x0; c.CellY0 = y0; c.CellZ0 = z0; c.CellX1 = x1; c.CellY1 = y1; c.CellZ1 = z1;
        long cells = (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
        if (cells > MaxCellsPerCollider)
        {
            c.InLarge = true;
            _large.Add(c);
            return;
        }
        c.InLarge = false;
        _minX = Math.Min(_minX, x0); _minY = Math.Min(_minY, y0); _minZ = Math.Min(_minZ, z0);
        _maxX = Math.Max(_maxX, x1); _maxY = Math.Max(_maxY, y1); _maxZ = Math.Max(_maxZ, z1);
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
                for (int z = z0; z <= z1; z++)
                {
                    long k = Key(x, y, z);
                    if (!_cells.TryGetValue(k, out var list))
                    {
                        list = _spare.Count > 0 ? _spare.Pop() : new List<Collider>(4);
                        _cells[k] = list;
                    }
                    list.Add(c);
                }
    }

    public void Remove(Collider c)
    {
        if (!c.InHash) return;
        c.InHash = false;
        _count--;
        if (c.InLarge)
        {
            _large.Remove(c);
            c.InLarge = false;
        }
        else
        {
            for (int x = c.CellX0; x <= c.CellX1; x++)
                for (int y = c.CellY0; y <= c.CellY1; y++)
                    for (int z = c.CellZ0; z <= c.CellZ1; z++)
                    {
                        long k = Key(x, y, z);
                        if (!_cells.TryGetValue(k, out var list)) continue;
                        list.Remove(c);
                        if (list.Count == 0)
                        {
                            _cells.Remove(k);
                            _spare.Push(list);
                        }
                    }
        }
        if (_count == 0) Clear();
    }

    /// <summary>
    /// Calls <paramref name="visit"/> once for every collider whose cells meet the box (large ones included).
    /// Returns false when the box covers so many cells that the caller should scan every collider instead.
    /// </summary>
    public bool Query(in Aabb b, int stamp, List<Collider> output)
    {
        for (int i = 0; i < _large.Count; i++)
        {
            var c = _large[i];
            if (c.QueryStamp == stamp) continue;
            c.QueryStamp = stamp;
            output.Add(c);
        }
        if (_maxX < _minX) return true;
        int x0 = Math.Max(Cell(b.Min.X), _minX), y0 = Math.Max(Cell(b.Min.Y), _minY), z0 = Math.Max(Cell(b.Min.Z), _minZ);
        int x1 = Math.Min(Cell(b.Max.X), _maxX), y1 = Math.Min(Cell(b.Max.Y), _maxY), z1 = Math.Min(Cell(b.Max.Z), _maxZ);
        if (x0 > x1 || y0 > y1 || z0 > z1) return true;
        long cells = (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
        if (cells > Math.Max(4096, _cells.Count * 2L)) return false;
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
                for (int z = z0; z <= z1; z++)
                {
                    if (!_cells.TryGetValue(Key(x, y, z), out var list)) continue;
                    for (int i = 0; i < list.Count; i++)
                    {
                        var c = list[i];
                        if (c.QueryStamp == stamp) continue;
                        c.QueryStamp = stamp;
                        output.Add(c);
                    }
                }
        return true;
    }

    /// <summary>
    /// Walks the cells along a ray in order. For each cell, <paramref name="visitCell"/> gets the cell's list and
    /// the distance at which the ray leaves it; returning false stops the walk.
    /// </summary>
    public void WalkRay(Vector3 origin, Vector3 dir, float maxDistance, Func<List<Collider>, float, bool> visitCell)
    {
        if (_maxX < _minX) return;
        var range = new Aabb(
            new Vector3(_minX, _minY, _minZ) * CellSize,
            new Vector3(_maxX + 1, _maxY + 1, _maxZ + 1) * CellSize);
        if (!Geometry.RayAabb(range, origin, dir, out float tEnter, out float tExit)) return;
        float t = MathF.Max(0f, tEnter);
        float tEnd = MathF.Min(maxDistance, tExit);
        if (t > tEnd) return;

        var p = origin + dir * (t + 1e-5f * CellSize);
        int x = Math.Clamp(Cell(p.X), _minX, _maxX), y = Math.Clamp(Cell(p.Y), _minY, _maxY), z = Math.Clamp(Cell(p.Z), _minZ, _maxZ);
        int sx = dir.X > 0 ? 1 : dir.X < 0 ? -1 : 0, sy = dir.Y > 0 ? 1 : dir.Y < 0 ? -1 : 0, sz = dir.Z > 0 ? 1 : dir.Z < 0 ? -1 : 0;
        float nextX = sx == 0 ? float.PositiveInfinity : ((x + (sx > 0 ? 1 : 0)) * CellSize - origin.X) / dir.X;
        float nextY = sy == 0 ? float.PositiveInfinity : ((y + (sy > 0 ? 1 : 0)) * CellSize - origin.Y) / dir.Y;
        float nextZ = sz == 0 ? float.PositiveInfinity : ((z + (sz > 0 ? 1 : 0)) * CellSize - origin.Z) / dir.Z;
        float dx = sx == 0 ? float.PositiveInfinity : CellSize / MathF.Abs(dir.X);
        float dy = sy == 0 ? float.PositiveInfinity : CellSize / MathF.Abs(dir.Y);
        float dz = sz == 0 ? float.PositiveInfinity : CellSize / MathF.Abs(dir.Z);

        for (int guard = 0; guard < 1_000_000; guard++)
        {
            float leave = MathF.Min(nextX, MathF.Min(nextY, nextZ));
            if (_cells.TryGetValue(Key(x, y, z), out var list))
            {
                if (!visitCell(list, leave)) return;
            }
            if (leave > tEnd) return;
            if (nextX <= nextY && nextX <= nextZ) { x += sx; nextX += dx; if (x < _minX || x > _maxX) return; }
            else if (nextY <= nextZ) { y += sy; nextY += dy; if (y < _minY || y > _maxY) return; }
            else { z += sz; nextZ += dz; if (z < _minZ || z > _maxZ) return; }
        }
    }
}
