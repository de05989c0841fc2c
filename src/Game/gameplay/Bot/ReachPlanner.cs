using System.Numerics;
using Kiln;
using Kiln.Physics;

namespace Tarn.Gameplay.Bot;

/// <summary>
/// Finds where the inspector bot should stand to act on something and how to walk there. A standing spot is
/// good when the look ray from the eye at that spot, cast exactly as the player's camera casts it, really
/// reaches the target within <see cref="CameraRaycast.Reach"/> (so cargo behind closed bodywork or under a closed
/// hood is never picked from beside the vehicle). Walking goes round the solid things on the ground (the
/// vehicle with its open doors, the console, posts) along their corners, never through them.
/// </summary>
public sealed class ReachPlanner
{
    /// <summary>How far the walker's centre keeps from solid things: the body capsule's radius and a little.</summary>
    public const float Clearance = 0.45f;

    /// <summary>Spacing of the candidate standing spots.</summary>
    public const float GridStep = 0.25f;

    /// <summary>How far out from the aim point standing spots are looked for.</summary>
    public const float SearchRadius = 3.2f;

    /// <summary>The ray must reach the target this much short of the full look reach, to allow for a small aim error.</summary>
    public const float ReachMargin = 0.3f;

    /// <summary>A solid thing's footprint on the ground, already widened by <see cref="Clearance"/>.</summary>
    public readonly record struct Footprint(float MinX, float MinZ, float MaxX, float MaxZ)
    {
        public bool Contains(Vector2 p, float inset = 0f) =>
            p.X > MinX + inset && p.X < MaxX - inset && p.Y > MinZ + inset && p.Y < MaxZ - inset;

        /// <summary>True when the segment a-b passes through the inside (running along an edge does not count).</summary>
        public bool Crosses(Vector2 a, Vector2 b)
        {
            const float inset = 0.01f;
            float x0 = MinX + inset, x1 = MaxX - inset, z0 = MinZ + inset, z1 = MaxZ - inset;
            if (x0 >= x1 || z0 >= z1) return false;
            var d = b - a;
            float t0 = 0f, t1 = 1f;
            if (!Clip(d.X, a.X, x0, x1, ref t0, ref t1)) return false;
            if (!Clip(d.Y, a.Y, z0, z1, ref t0, ref t1)) return false;
            return t1 - t0 > 1e-5f;
        }

        static bool Clip(float d, float a, float lo, float hi, ref float t0, ref float t1)
        {
            if (MathF.Abs(d) < 1e-9f) return a > lo && a < hi;
            float ta = (lo - a) / d, tb = (hi - a) / d;
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta);
            t1 = MathF.Min(t1, tb);
            return t0 < t1;
        }

        public IEnumerable<Vector2> Corners(float outset)
        {
            yield return new Vector2(MinX - outset, MinZ - outset);
            yield return new Vector2(MaxX + outset, MinZ - outset);
            yield return new Vector2(MaxX + outset, MaxZ + outset);
            yield return new Vector2(MinX - outset, MaxZ + outset);
        }
    }

    /// <summary>Where to stand, what to aim at and the way there (ending at the spot).</summary>
    public sealed record Plan(Vector3 Spot, Vector3 Aim, IReadOnlyList<Vector3> Route, float Length);

    public readonly List<Footprint> Obstacles = new();
    readonly SceneObject? _ignore;

    public ReachPlanner(IEnumerable<Footprint> obstacles, SceneObject? ignore = null)
    {
        Obstacles.AddRange(obstacles);
        _ignore = ignore;
    }

    /// <summary>
    /// The footprints of the solid things near <paramref name="around"/> that a walker at floor height
    /// <paramref name="floorY"/> bumps into. The walker itself (<paramref name="walker"/>), loose items and
    /// travellers (they move or are carried) are left out.
    /// </summary>
    public static ReachPlanner ForWorld(SceneObject walker, Vector3 around, float floorY, float range = 16f)
    {
        var list = new List<Footprint>();
        foreach (var c in PhysicsWorld.Current.Colliders)
        {
            if (c.IsTrigger || c.IsDestroyed || c.Object == null || c.Object.IsDestroyed) continue;
            var o = c.Object;
            if (o == walker || o.IsChildOf(walker)) continue;
            if (o.GetComponentInParent<PickableItem>() != null || o.GetComponentInParent<PersonController>() != null) continue;
            var b = c.Bounds;
            if (b.Max.Y < floorY + 0.25f || b.Min.Y > floorY + 1.9f) continue;
            if (b.Max.X < around.X - range || b.Min.X > around.X + range || b.Max.Z < around.Z - range || b.Min.Z > around.Z + range) continue;
            // The ground and other wide slabs under the walker's feet never get here; something huge that stands
            // up from the floor (a wall) does and is walked round like anything else.
            list.Add(new Footprint(b.Min.X - Clearance, b.Min.Z - Clearance, b.Max.X + Clearance, b.Max.Z + Clearance));
        }
        return new ReachPlanner(list, walker);
    }

    public bool Blocked(Vector2 p) => Obstacles.Exists(f => f.Contains(p));

    bool Clear(Vector2 a, Vector2 b)
    {
        foreach (var f in Obstacles)
            if (f.Crosses(a, b)) return false;
        return true;
    }

    /// <summary>
    /// Where a walker standing inside a widened footprint (pressed against the bodywork) first steps out to:
    /// straight off the nearest edge. Outside every footprint this is <paramref name="p"/> itself.
    /// </summary>
    public Vector2 StepOut(Vector2 p)
    {
        for (int round = 0; round < 4; round++)
        {
            int i = Obstacles.FindIndex(f => f.Contains(p));
            if (i < 0) return p;
            var f = Obstacles[i];
            var ways = new[]
            {
                new Vector2(f.MinX - 0.03f, p.Y), new Vector2(f.MaxX + 0.03f, p.Y),
                new Vector2(p.X, f.MinZ - 0.03f), new Vector2(p.X, f.MaxZ + 0.03f),
            };
            var free = ways.Where(w => !Blocked(w)).ToList();
            var pool = free.Count > 0 ? free : ways.ToList();
            p = pool.OrderBy(w => Vector2.DistanceSquared(w, p)).First();
        }
        return p;
    }

    /// <summary>Shortest ways from <paramref name="from"/> to the corners of the footprints (the walking graph).</summary>
    sealed class Graph
    {
        public readonly List<Vector2> Nodes = new();
        public float[] Dist = Array.Empty<float>();
        public int[] Prev = Array.Empty<int>();
        /// <summary>The walker's position, and where it starts walking round things from (see <see cref="StepOut"/>).</summary>
        public Vector2 Start, From;
    }

    Graph Build(Vector2 start)
    {
        var from = StepOut(start);
        var g = new Graph { Start = start, From = from };
        foreach (var f in Obstacles)
            foreach (var c in f.Corners(0.03f))
                if (!Blocked(c)) g.Nodes.Add(c);
        int n = g.Nodes.Count;
        g.Dist = new float[n];
        g.Prev = new int[n];
        var done = new bool[n];
        for (int i = 0; i < n; i++)
        {
            g.Prev[i] = -1;
            g.Dist[i] = Clear(from, g.Nodes[i]) ? Vector2.Distance(start, from) + Vector2.Distance(from, g.Nodes[i]) : float.PositiveInfinity;
        }
        for (int k = 0; k < n; k++)
        {
            int u = -1;
            for (int i = 0; i < n; i++)
                if (!done[i] && float.IsFinite(g.Dist[i]) && (u < 0 || g.Dist[i] < g.Dist[u])) u = i;
            if (u < 0) break;
            done[u] = true;
            for (int v = 0; v < n; v++)
            {
                if (done[v]) continue;
                float alt = g.Dist[u] + Vector2.Distance(g.Nodes[u], g.Nodes[v]);
                if (alt < g.Dist[v] && Clear(g.Nodes[u], g.Nodes[v])) { g.Dist[v] = alt; g.Prev[v] = u; }
            }
        }
        return g;
    }

    /// <summary>Length of the shortest way to <paramref name="to"/> and the corner it arrives from (-1: straight).</summary>
    float WayTo(Graph g, Vector2 to, out int via)
    {
        via = -1;
        if (Clear(g.From, to)) return Vector2.Distance(g.Start, g.From) + Vector2.Distance(g.From, to);
        float best = float.PositiveInfinity;
        for (int i = 0; i < g.Nodes.Count; i++)
        {
            if (!float.IsFinite(g.Dist[i])) continue;
            float d = g.Dist[i] + Vector2.Distance(g.Nodes[i], to);
            if (d < best && Clear(g.Nodes[i], to)) { best = d; via = i; }
        }
        return best;
    }

    static List<Vector3> Unroll(Graph g, int via, Vector2 to, float y)
    {
        var route = new List<Vector3>();
        for (int i = via; i >= 0; i = g.Prev[i]) route.Add(new Vector3(g.Nodes[i].X, y, g.Nodes[i].Y));
        if (g.From != g.Start) route.Add(new Vector3(g.From.X, y, g.From.Y));
        route.Reverse();
        route.Add(new Vector3(to.X, y, to.Y));
        return route;
    }

    /// <summary>The way from <paramref name="from"/> to <paramref name="to"/> round the footprints, or null when there is none.</summary>
    public List<Vector3>? Route(Vector3 from, Vector3 to)
    {
        var g = Build(new Vector2(from.X, from.Z));
        var end = new Vector2(to.X, to.Z);
        float length = WayTo(g, end, out int via);
        return float.IsFinite(length) ? Unroll(g, via, end, to.Y) : null;
    }

    /// <summary>
    /// True when the look ray from <paramref name="eye"/> towards <paramref name="aim"/> first meets one of the
    /// target's own colliders within reach (the camera's cast: solid colliders only, the walker left out).
    /// </summary>
    public bool RayReaches(Vector3 eye, Vector3 aim, SceneObject target)
    {
        var d = aim - eye;
        if (d.LengthSquared() < 1e-6f) return false;
        return PhysicsWorld.Current.RayCast(eye, d, CameraRaycast.Reach - ReachMargin, out var hit, ignore: _ignore)
               && hit.Object == target;
    }

    /// <summary>
    /// Points to aim at on <paramref name="target"/>: <paramref name="preferred"/> first, then a spread of points
    /// over its colliders' bounds.
    /// </summary>
    public static List<Vector3> AimPoints(SceneObject target, Vector3 preferred)
    {
        var points = new List<Vector3> { preferred };
        foreach (var c in target.GetComponents<CollisionShape>())
        {
            if (c.IsTrigger) continue;
            var b = c.Bounds;
            var center = b.Center;
            var half = b.Size * 0.5f * 0.6f;
            points.Add(center);
            foreach (float sy in new[] { 0f, 1f, -1f })
                foreach (float sx in new[] { 0f, 1f, -1f })
                    foreach (float sz in new[] { 0f, 1f, -1f })
                        if (sx != 0 || sy != 0 || sz != 0)
                            points.Add(center + new Vector3(sx * half.X, sy * half.Y, sz * half.Z));
        }
        return points;
    }

    /// <summary>How many of four rays just off the aim line (about half a degree) also reach the target.</summary>
    int SteadyRays(Vector3 eye, Vector3 aim, SceneObject target)
    {
        var d = aim - eye;
        float len = d.Length();
        var dir = d / len;
        var side = Vector3.Cross(dir, Vector3.UnitY);
        side = side.LengthSquared() < 1e-6f ? Vector3.UnitX : Vector3.Normalize(side);
        var up = Vector3.Cross(side, dir);
        float off = len * 0.009f;
        int n = 0;
        if (RayReaches(eye, aim + side * off, target)) n++;
        if (RayReaches(eye, aim - side * off, target)) n++;
        if (RayReaches(eye, aim + up * off, target)) n++;
        if (RayReaches(eye, aim - up * off, target)) n++;
        return n;
    }

    /// <summary>
    /// The aim point on <paramref name="target"/> that the ray from <paramref name="eye"/> reaches most steadily,
    /// or null when none is reached.
    /// </summary>
    public Vector3? BestAim(Vector3 eye, SceneObject target, IReadOnlyList<Vector3> aims, out int steady)
    {
        steady = -1;
        Vector3? best = null;
        foreach (var a in aims)
        {
            if (Vector3.Distance(eye, a) > CameraRaycast.Reach - ReachMargin) continue;
            if (!RayReaches(eye, a, target)) continue;
            int s = SteadyRays(eye, a, target);
            if (s > steady) { steady = s; best = a; }
            if (s == 4) break;
        }
        return best;
    }

    /// <summary>
    /// The standing spot (feet at <paramref name="from"/>'s height, eye <paramref name="eyeHeight"/> above) from
    /// which the look ray reaches <paramref name="target"/>, cheapest to walk to from <paramref name="from"/>;
    /// spots near <paramref name="avoid"/> (tried before and failed) are passed over. Null when there is none.
    /// </summary>
    public Plan? Find(Vector3 from, float eyeHeight, SceneObject target, Vector3 preferredAim, IReadOnlyList<Vector3>? avoid = null)
    {
        var aims = AimPoints(target, preferredAim);
        var g = Build(new Vector2(from.X, from.Z));
        var center = new Vector2(preferredAim.X, preferredAim.Z);
        int steps = (int)(SearchRadius / GridStep);

        var spots = new List<(Vector2 P, float Cost, int Via)>();
        for (int i = -steps; i <= steps; i++)
            for (int j = -steps; j <= steps; j++)
            {
                // The grid is laid on whole multiples of the step so that nearby targets share spots.
                var p = new Vector2(MathF.Round(center.X / GridStep + i) * GridStep, MathF.Round(center.Y / GridStep + j) * GridStep);
                if (Vector2.Distance(p, center) > SearchRadius || Blocked(p)) continue;
                if (avoid != null && avoid.Any(a => Vector2.Distance(new Vector2(a.X, a.Z), p) < 0.4f)) continue;
                float cost = WayTo(g, p, out int via);
                if (float.IsFinite(cost)) spots.Add((p, cost, via));
            }
        spots.Sort((a, b) => a.Cost.CompareTo(b.Cost));

        // Cheapest walk first; an unsteady aim (the ray only just reaches) costs as much as a few steps more.
        const float unsteadyCost = 0.6f;
        float bestScore = float.PositiveInfinity;
        Plan? best = null;
        foreach (var (p, cost, via) in spots)
        {
            if (cost >= bestScore) break;
            var eye = new Vector3(p.X, from.Y + eyeHeight, p.Y);
            var aim = BestAim(eye, target, aims, out int steady);
            if (aim == null) continue;
            float score = cost + (4 - steady) * unsteadyCost;
            if (score < bestScore)
            {
                bestScore = score;
                best = new Plan(new Vector3(p.X, from.Y, p.Y), aim.Value, Unroll(g, via, p, from.Y), cost);
            }
        }
        return best;
    }
}
