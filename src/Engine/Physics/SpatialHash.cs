/*
 * Finds colliders near a box or along a ray without testing all of them. Place and Remove keep the
 * grid current, using the cell range and flags stored on each collider, so those fields must
 * change only in step with the grid. Query gathers candidates into a list, while BeginRay hands
 * out a walker that steps from cell to cell. Both are cut down to the range of cells that grid
 * colliders have reached. The ray walk doesn't visit the large colliders, so its caller has to
 * test Large separately.
 */
using System.Numerics;

namespace Kiln.Physics;

/// <summary>
/// Uniform grid of cubic cells keyed by their integer coordinates. Each collider is listed in every cell its
/// bounds touch; colliders that would cover too many cells (floors, terrain) sit in a short list that every
/// query looks at.
/// </summary>
internal sealed class SpatialHash
{
    /// <summary>
    /// A collider spanning 4x4x4 cells (64) still goes in the grid; one spanning 5x4x4 (80) goes to
    /// the large list.
    /// </summary>
    public const int MaxCellsPerCollider = 64;

    readonly Dictionary<long, List<CollisionShape>> _cells = new();
    readonly List<CollisionShape> _large = new();
    /// <summary>
    /// Lists emptied by Remove wait here for Place to reuse, which saves allocations as colliders
    /// move between cells.
    /// </summary>
    readonly Stack<List<CollisionShape>> _spare = new();
    /// <summary>
    /// Counts colliders, large ones included, not cell entries.
    /// </summary>
    int _count;
    /// <summary>
    /// Inclusive cell bounds of the grid colliders. They only widen until Clear resets them, so
    /// they may be larger than what is occupied now, but never smaller.
    /// </summary>
    int _minX, _minY, _minZ, _maxX, _maxY, _maxZ;

    public SpatialHash(float cellSize) { CellSize = cellSize; ResetRange(); }

    public float CellSize { get; }
    public IReadOnlyList<CollisionShape> Large => _large;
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
        // The inverted range marks an empty grid: the first Min and Max in Place replace it, and
        // queries detect it by max being below min.
        _minX = _minY = _minZ = int.MaxValue;
        _maxX = _maxY = _maxZ = int.MinValue;
    }

    public int Cell(float v)
    {
        // Floor rather than a cast keeps negatives in the right cell: with cell size 2, -0.5 gives
        // -1, where truncation would give 0. The clamp keeps coordinates within the 21 bits that
        // Key stores for each axis.
        float c = MathF.Floor(v / CellSize);
        return c < -1_000_000f ? -1_000_000 : c > 1_000_000f ? 1_000_000 : (int)c;
    }

    /// <summary>
    /// Packs three 21-bit fields into one key. Masking wraps negatives, so -1 becomes 2097151; keys
    /// stay distinct because Cell limits coordinates to a million either way, inside the signed
    /// 21-bit range of about 1,048,576.
    /// </summary>
    static long Key(int x, int y, int z) =>
        ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (long)(z & 0x1FFFFF);

    /// <summary>Adds the collider, or moves it when its cells changed.</summary>
    public void Place(CollisionShape c, in Aabb b)
    {
        int x0 = Cell(b.Min.X), y0 = Cell(b.Min.Y), z0 = Cell(b.Min.Z);
        int x1 = Cell(b.Max.X), y1 = Cell(b.Max.Y), z1 = Cell(b.Max.Z);
        if (c.InHash && c.CellX0 == x0 && c.CellY0 == y0 && c.CellZ0 == z0 && c.CellX1 == x1 && c.CellY1 == y1 && c.CellZ1 == z1)
            return;
        // Must run before the new range is stored, since Remove finds the old lists through the
        // collider's CellX0 to CellZ1.
        if (c.InHash) Remove(c);
        c.InHash = true;
        _count++;
        c.CellX0 = x0; c.CellY0 = y0; c.CellZ0 = z0; c.CellX1 = x1; c.CellY1 = y1; c.CellZ1 = z1;
        // The cast makes the product 64-bit; the widest clamped box, 2,000,001 cells per axis,
        // would overflow an int.
        long cells = (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
        if (cells > MaxCellsPerCollider)
        {
            c.InLarge = true;
            _large.Add(c);
            return;
        }
        c.InLarge = false;
        // Large colliders return before this point, so one huge floor doesn't stretch the range
        // that queries and rays are cut to.
        _minX = Math.Min(_minX, x0); _minY = Math.Min(_minY, y0); _minZ = Math.Min(_minZ, z0);
        _maxX = Math.Max(_maxX, x1); _maxY = Math.Max(_maxY, y1); _maxZ = Math.Max(_maxZ, z1);
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
                for (int z = z0; z <= z1; z++)
                {
                    long k = Key(x, y, z);
                    if (!_cells.TryGetValue(k, out var list))
                    {
                        list = _spare.Count > 0 ? _spare.Pop() : new List<CollisionShape>(4);
                        _cells[k] = list;
                    }
                    list.Add(c);
                }
    }

    public void Remove(CollisionShape c)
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
        // The cells are already empty here; the call matters because it resets the range, which
        // single removals leave as it was.
        if (_count == 0) Clear();
    }

    /// <summary>
    /// Calls <paramref name="visit"/> once for every collider whose cells meet the box (large ones included).
    /// Returns false when the box covers so many cells that the caller should scan every collider instead.
    /// </summary>
    public bool Query(in Aabb b, int stamp, List<CollisionShape> output)
    {
        // Results are appended to output without clearing it. A collider already carrying this
        // stamp is skipped, which is how one listed in several cells is added once, so each query
        // needs a fresh stamp. Large colliders are added even when the method then returns false.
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
        // Probing more cells than this costs more than scanning colliders. With 100 occupied cells
        // the limit is 4096; with 5000 it is 10000.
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

    /// <summary>Starts a walk through the occupied cells along a ray, nearest first.</summary>
    public RayWalk BeginRay(Vector3 origin, Vector3 dir, float maxDistance) => new(this, origin, dir, maxDistance);

    /// <summary>The cells a ray passes, in order; <see cref="Next"/> gives each occupied one and where the ray leaves it.</summary>
    public struct RayWalk
    {
        /// <summary>
        /// Progress is held in the struct itself, so a copy advances on its own. The grid must not
        /// change during a walk, as the lists handed out are the live ones.
        /// </summary>
        readonly SpatialHash _hash;
        readonly float _tEnd, _dx, _dy, _dz;
        readonly int _sx, _sy, _sz;
        int _x, _y, _z, _guard;
        float _nextX, _nextY, _nextZ;
        bool _done;

        internal RayWalk(SpatialHash hash, Vector3 origin, Vector3 dir, float maxDistance)
        {
            this = default;
            _hash = hash;
            if (hash._maxX < hash._minX) { _done = true; return; }
            float cs = hash.CellSize;
            // The max corner uses the index plus one because a cell extends from its index to the
            // next, times the cell size.
            var range = new Aabb(
                new Vector3(hash._minX, hash._minY, hash._minZ) * cs,
                new Vector3(hash._maxX + 1, hash._maxY + 1, hash._maxZ + 1) * cs);
            if (!Geometry.RayAabb(range, origin, dir, out float tEnter, out float tExit)) { _done = true; return; }
            float t = MathF.Max(0f, tEnter);
            _tEnd = MathF.Min(maxDistance, tExit);
            if (t > _tEnd) { _done = true; return; }
            // The small push past the entry point keeps rounding from choosing the cell before the
            // border; the clamp below catches what still lands outside.
            var p = origin + dir * (t + 1e-5f * cs);
            _x = Math.Clamp(hash.Cell(p.X), hash._minX, hash._maxX);
            _y = Math.Clamp(hash.Cell(p.Y), hash._minY, hash._maxY);
            _z = Math.Clamp(hash.Cell(p.Z), hash._minZ, hash._maxZ);
            _sx = dir.X > 0 ? 1 : dir.X < 0 ? -1 : 0;
            _sy = dir.Y > 0 ? 1 : dir.Y < 0 ? -1 : 0;
            _sz = dir.Z > 0 ? 1 : dir.Z < 0 ? -1 : 0;
            // Ray distance to the next X border: the upper one when moving up, the lower one when
            // moving down. With cell size 2, origin 1 and cell 0, both directions 1 and -1 give 1.
            // Infinity keeps an axis without movement from being chosen.
            _nextX = _sx == 0 ? float.PositiveInfinity : ((_x + (_sx > 0 ? 1 : 0)) * cs - origin.X) / dir.X;
            _nextY = _sy == 0 ? float.PositiveInfinity : ((_y + (_sy > 0 ? 1 : 0)) * cs - origin.Y) / dir.Y;
            _nextZ = _sz == 0 ? float.PositiveInfinity : ((_z + (_sz > 0 ? 1 : 0)) * cs - origin.Z) / dir.Z;
            _dx = _sx == 0 ? float.PositiveInfinity : cs / MathF.Abs(dir.X);
            _dy = _sy == 0 ? float.PositiveInfinity : cs / MathF.Abs(dir.Y);
            _dz = _sz == 0 ? float.PositiveInfinity : cs / MathF.Abs(dir.Z);
        }

        /// <summary>The next occupied cell's colliders and the distance at which the ray leaves that cell.</summary>
        public bool Next(out List<CollisionShape> list, out float leave)
        {
            list = null!;
            leave = 0f;
            // The guard caps the steps over the whole walk, not per call.
            while (!_done && _guard++ < 1_000_000)
            {
                // Taken before stepping, so it belongs to the current cell. It isn't cut to the
                // maximum distance. A collider spanning several cells turns up in each, so a hit
                // beyond this value may be farther than one in a later cell.
                leave = MathF.Min(_nextX, MathF.Min(_nextY, _nextZ));
                bool found = _hash._cells.TryGetValue(Key(_x, _y, _z), out var cell);
                // Ending the walk here still lets the current cell be returned below. Otherwise
                // the axis with the nearest border advances by one cell, with ties going to X,
                // then Y.
                if (leave > _tEnd) _done = true;
                else if (_nextX <= _nextY && _nextX <= _nextZ) { _x += _sx; _nextX += _dx; if (_x < _hash._minX || _x > _hash._maxX) _done = true; }
                else if (_nextY <= _nextZ) { _y += _sy; _nextY += _dy; if (_y < _hash._minY || _y > _hash._maxY) _done = true; }
                else { _z += _sz; _nextZ += _dz; if (_z < _hash._minZ || _z > _hash._maxZ) _done = true; }
                if (found) { list = cell!; return true; }
            }
            return false;
        }
    }
}
