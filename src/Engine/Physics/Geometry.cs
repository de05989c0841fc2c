/*
 * Supplies the shape mathematics behind ray casts, overlap queries and contact solving:
 * world-space bounds, placed shapes, and the tests between them. A WorldShape carries one of three
 * kinds, and RayShape, ClosestPoint and Penetrate branch on that kind to reach the matching
 * routine. Round shapes reduce to sphere tests around the nearest points of their segments, while
 * boxes are handled in their own local frame or by separating axes. Penetrate is the entry for
 * shape pairs and fixes the convention that the normal points from the second shape to the first.
 * Nothing here keeps state between calls, so results depend only on the arguments.
 */
using System.Numerics;

namespace Kiln.Physics;

/// <summary>An axis-aligned box in world space.</summary>
public readonly struct Aabb
{
    /// <summary>
    /// Min is no greater than Max on each axis, because the constructor sorts its corners; Contains
    /// and Intersects rely on that order.
    /// </summary>
    public readonly Vector3 Min, Max;

    public Aabb(Vector3 min, Vector3 max)
    {
        // The corners may come in any order: (3,0,0) and (1,2,0) give Min (1,0,0) and Max (3,2,0).
        Min = Vector3.Min(min, max);
        Max = Vector3.Max(min, max);
    }

    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;

    /// <summary>
    /// Points exactly on a face count as inside, so a ray that starts on the boundary is treated as
    /// starting within the bounds.
    /// </summary>
    public bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    /// <summary>
    /// Two boxes meet only if their ranges overlap on all three axes. Shared faces count, so ranges
    /// 0..1 and 1..2 intersect; callers can use this as a first filter without losing pairs that
    /// just touch.
    /// </summary>
    public bool Intersects(in Aabb o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    /// <summary>
    /// Grows by the margin on both sides, so a box of size 2 with margin 0.01 becomes 2.02 wide.
    /// </summary>
    public Aabb Expanded(float margin) => new(Min - new Vector3(margin), Max + new Vector3(margin));

    public Aabb Translated(Vector3 d) => new(Min + d, Max + d);

    public override string ToString() => $"Aabb({Min} .. {Max})";
}

/// <summary>Kinds of collider shape.</summary>
public enum ShapeKind { Box, Sphere, Capsule }

/// <summary>
/// A collider's shape placed in the world: an oriented box (centre, axes, half extents), a sphere
/// (centre, radius) or a capsule (segment A-B swept by a radius).
/// </summary>
public struct WorldShape
{
    /// <summary>
    /// Decides which of the other fields mean anything: a box uses Center, Rotation and Half, a
    /// sphere Center and Radius, a capsule A, B and Radius. Fields that a kind does not use hold
    /// defaults or values no test reads.
    /// </summary>
    public ShapeKind Kind;
    public Vector3 Center;
    public Quaternion Rotation;
    public Vector3 Half;
    public float Radius;
    public Vector3 A, B;

    /// <summary>
    /// The rotation is brought to unit length because the box tests use its conjugate as the
    /// inverse, which holds only for unit quaternions. It must not be zero, as that has no
    /// direction to normalise. Negative half extents, such as those from a mirrored scale, are made
    /// positive.
    /// </summary>
    public static WorldShape Box(Vector3 center, Quaternion rotation, Vector3 half) =>
        new() { Kind = ShapeKind.Box, Center = center, Rotation = Quaternion.Normalize(rotation), Half = Vector3.Abs(half) };

    public static WorldShape Sphere(Vector3 center, float radius) =>
        new() { Kind = ShapeKind.Sphere, Center = center, Rotation = Quaternion.Identity, Radius = MathF.Abs(radius) };

    /// <summary>
    /// Center is only the midpoint here; the tests work from A and B, so changing Center alone
    /// would not move the capsule.
    /// </summary>
    public static WorldShape Capsule(Vector3 a, Vector3 b, float radius) =>
        new() { Kind = ShapeKind.Capsule, Center = (a + b) * 0.5f, Rotation = Quaternion.Identity, A = a, B = b, Radius = MathF.Abs(radius) };

    public readonly WorldShape Translated(Vector3 d)
    {
        // Works on a copy, so the shape it is called on stays put. A and B are shifted for the
        // other kinds too, where nothing reads them, which saves a branch on the kind.
        var s = this;
        s.Center += d;
        s.A += d;
        s.B += d;
        return s;
    }

    public readonly Aabb Bounds
    {
        get
        {
            switch (Kind)
            {
                case ShapeKind.Sphere:
                    return new Aabb(Center - new Vector3(Radius), Center + new Vector3(Radius));
                case ShapeKind.Capsule:
                    var r = new Vector3(Radius);
                    // The segment's own bounds grown by the radius: from (0,0,0) to (0,2,0) with
                    // radius 0.5 this gives (-0.5,-0.5,-0.5) to (0.5,2.5,0.5).
                    return new Aabb(Vector3.Min(A, B) - r, Vector3.Max(A, B) + r);
                default:
                    var m = Matrix4x4.CreateFromQuaternion(Rotation);
                    // The rows of the matrix are the box's axes in world space, so each world
                    // extent adds up how far the three half extents reach along that world axis,
                    // signs dropped. A cube of half size 1 turned 45 degrees about Y reaches about
                    // 1.414 along X and Z and still 1 along Y.
                    var ext = new Vector3(
                        MathF.Abs(m.M11) * Half.X + MathF.Abs(m.M21) * Half.Y + MathF.Abs(m.M31) * Half.Z,
                        MathF.Abs(m.M12) * Half.X + MathF.Abs(m.M22) * Half.Y + MathF.Abs(m.M32) * Half.Z,
                        MathF.Abs(m.M13) * Half.X + MathF.Abs(m.M23) * Half.Y + MathF.Abs(m.M33) * Half.Z);
                    return new Aabb(Center - ext, Center + ext);
            }
        }
    }
}

/// <summary>Ray tests, closest points and penetration between shapes. All in world space.</summary>
public static class Geometry
{
    /// <summary>
    /// Used against direction components and against squared lengths alike. For a segment it
    /// therefore means that anything shorter than about 0.0003 units is treated as a point.
    /// </summary>
    const float Eps = 1e-7f;

    // ---------------------------------------------------------------- rays

    /// <summary>
    /// Distance along the unit <paramref name="dir"/> at which the ray enters the shape, with the surface normal.
    /// A ray that starts inside the shape does not hit it.
    /// </summary>
    public static bool RayShape(in WorldShape s, Vector3 origin, Vector3 dir, float maxDistance, out float t, out Vector3 normal)
    {
        switch (s.Kind)
        {
            case ShapeKind.Sphere: return RaySphere(s.Center, s.Radius, origin, dir, maxDistance, out t, out normal);
            case ShapeKind.Capsule: return RayCapsule(s.A, s.B, s.Radius, origin, dir, maxDistance, out t, out normal);
            default: return RayBox(s.Center, s.Rotation, s.Half, origin, dir, maxDistance, out t, out normal);
        }
    }

    public static bool RayBox(Vector3 center, Quaternion rotation, Vector3 half, Vector3 origin, Vector3 dir, float maxDistance, out float t,
        out Vector3 normal)
    {
        t = 0; normal = default;
        // The ray is carried into the box's frame, where the box is axis-aligned and centred on
        // zero. Rotation keeps lengths, so distances found there hold in world space as well.
        var inv = Quaternion.Conjugate(rotation);
        var o = Vector3.Transform(origin - center, inv);
        var d = Vector3.Transform(dir, inv);
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        int axis = -1; float sign = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = Comp(o, i), di = Comp(d, i), hi = Comp(half, i);
            // A ray parallel to this pair of faces cannot cross them: it either misses outright or
            // lies between them, leaving the other axes to decide. This also avoids dividing by
            // nearly zero.
            if (MathF.Abs(di) < Eps)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float inv_d = 1f / di;
            float t1 = (-hi - oi) * inv_d, t2 = (hi - oi) * inv_d;
            // Along this axis the ray normally enters by the negative face; if the crossings come
            // out in the reverse order it enters by the positive one, and the sign of the normal
            // follows.
            float s1 = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s1 = 1f; }
            // The ray is inside the box only once it is inside all three slabs, so the latest
            // entry counts and its axis gives the face. From (-5,0,0) along +X at a box of half
            // size 1, t1 is 4 and t2 is 6: the hit is at 4 with normal (-1,0,0).
            if (t1 > tMin) { tMin = t1; axis = i; sign = s1; }
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) return false;
        }
        // A negative entry means that the ray starts inside the box or that the box lies behind
        // it; neither is a hit.
        if (axis < 0 || tMin < 0f || tMin > maxDistance) return false;
        t = tMin;
        var ln = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        normal = Vector3.Transform(ln, rotation);
        return true;
    }

    public static bool RaySphere(Vector3 center, float radius, Vector3 origin, Vector3 dir, float maxDistance, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        var m = origin - center;
        // With a unit direction the hit solves t² + 2bt + c = 0, where c is positive only if the
        // origin is outside. Origin (-5,0,0) along +X at a unit sphere on zero gives c = 24, b =
        // -5, a discriminant of 1 and t = 5 - 1 = 4.
        float c = Vector3.Dot(m, m) - radius * radius;
        if (c <= 0f) return false; // starts inside
        float b = Vector3.Dot(m, dir);
        // The origin is outside and the ray does not approach the centre, so there is nothing
        // ahead to hit.
        if (b > 0f) return false;
        float disc = b * b - c;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        if (t < 0f) t = 0f;
        if (t > maxDistance) return false;
        normal = SafeNormal(origin + dir * t - center, -dir);
        return true;
    }

    public static bool RayCapsule(Vector3 a, Vector3 b, float radius, Vector3 origin, Vector3 dir, float maxDistance, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        // An origin within the radius of the segment is inside the capsule. This has to be settled
        // before the side and the ends are tested separately, since a ray starting inside one part
        // could otherwise hit the surface of another.
        var closest = ClosestOnSegment(a, b, origin);
        if (Vector3.DistanceSquared(closest, origin) <= radius * radius) return false; // starts inside
        float best = float.PositiveInfinity;
        Vector3 bestN = default;
        var ba = b - a;
        float baba = Vector3.Dot(ba, ba);
        if (baba > Eps)
        {
            var oa = origin - a;
            float bard = Vector3.Dot(ba, dir), baoa = Vector3.Dot(ba, oa), rdoa = Vector3.Dot(dir, oa), oaoa = Vector3.Dot(oa, oa);
            // Quadratic for the endless cylinder around the axis, multiplied through by the
            // squared axis length to avoid a division. qa falls to zero when the ray runs along
            // the axis; then only the end spheres can be hit.
            float qa = baba - bard * bard;
            float qb = baba * rdoa - baoa * bard;
            float qc = baba * oaoa - baoa * baoa - radius * radius * baba;
            float h = qb * qb - qa * qc;
            if (qa > Eps && h >= 0f)
            {
                float tt = (-qb - MathF.Sqrt(h)) / qa;
                // Position of the hit along the axis, scaled so that 0 is at A and baba at B. Hits
                // outside that range lie on the cylinder beyond the capsule and are left to the
                // end spheres.
                float y = baoa + tt * bard;
                if (tt >= 0f && y > 0f && y < baba)
                {
                    best = tt;
                    bestN = SafeNormal(oa + dir * tt - ba * (y / baba), -dir);
                }
            }
        }
        // The ends are whole spheres, and the nearest of side and ends wins. The halves buried in
        // the cylinder do no harm, because the ray crosses the side before it gets to them.
        if (RaySphere(a, radius, origin, dir, float.PositiveInfinity, out var ta, out var na) && ta < best) { best = ta; bestN = na; }
        if (RaySphere(b, radius, origin, dir, float.PositiveInfinity, out var tb, out var nb) && tb < best) { best = tb; bestN = nb; }
        if (best > maxDistance) return false;
        t = best; normal = bestN;
        return true;
    }

    /// <summary>Entry and exit distances of a ray through an axis-aligned box (false when it misses).</summary>
    public static bool RayAabb(in Aabb box, Vector3 origin, Vector3 dir, out float tEnter, out float tExit)
    {
        // Unlike the shape tests, this accepts an origin inside the box; tEnter is then negative.
        // Distances are in multiples of the direction's length, so they are world units only for a
        // unit direction.
        tEnter = float.NegativeInfinity; tExit = float.PositiveInfinity;
        for (int i = 0; i < 3; i++)
        {
            float oi = Comp(origin, i), di = Comp(dir, i), lo = Comp(box.Min, i), hi = Comp(box.Max, i);
            if (MathF.Abs(di) < Eps)
            {
                if (oi < lo || oi > hi) return false;
                continue;
            }
            float t1 = (lo - oi) / di, t2 = (hi - oi) / di;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tEnter = MathF.Max(tEnter, t1);
            tExit = MathF.Min(tExit, t2);
            if (tEnter > tExit) return false;
        }
        // A negative exit means that the whole box lies behind the origin.
        return tExit >= 0f;
    }

    // ---------------------------------------------------------------- closest points

    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float len2 = Vector3.Dot(ab, ab);
        // A segment of practically no length is treated as the point a, which keeps the division
        // below away from zero.
        if (len2 < Eps) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Closest points between segments p1-q1 and p2-q2.</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1; var d2 = q2 - p2; var r = p1 - p2;
        // s and t are the fractions along the first and second segment. For (0,0,0)-(2,0,0) and
        // (1,1,-1)-(1,1,1): a = 4, e = 4, f = 2, c = -2, b = 0, so s = 8/16 = 0.5 and t = 2/4 =
        // 0.5, giving (1,0,0) and (1,1,0).
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= Eps && e <= Eps) { c1 = p1; c2 = p2; return; }
        if (a <= Eps) { s = 0; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Eps) { t = 0; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // For parallel segments denom vanishes and many pairs are equally close; starting
                // from s = 0 picks one of them, and the steps below fit t to it.
                s = denom > Eps ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // Once t is clamped to an end of the second segment, the earlier s no longer fits
                // it, so s is worked out again as the nearest point to that end.
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s; c2 = p2 + d2 * t;
    }

    /// <summary>The point of the shape (surface or inside) nearest to <paramref name="p"/>.</summary>
    public static Vector3 ClosestPoint(in WorldShape s, Vector3 p)
    {
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
            {
                var d = p - s.Center;
                float len = d.Length();
                // A point already inside is returned unchanged. The division is reached only if
                // len exceeds the radius, so it cannot be by zero.
                return len <= s.Radius ? p : s.Center + d * (s.Radius / len);
            }
            case ShapeKind.Capsule:
            {
                var c = ClosestOnSegment(s.A, s.B, p);
                var d = p - c;
                float len = d.Length();
                return len <= s.Radius ? p : c + d * (s.Radius / len);
            }
            default:
            {
                var local = Vector3.Transform(p - s.Center, Quaternion.Conjugate(s.Rotation));
                // Clamping in the box's frame gives the nearest point at once: inside coordinates
                // stay, outside ones stop at the face.
                var q = Vector3.Clamp(local, -s.Half, s.Half);
                return s.Center + Vector3.Transform(q, s.Rotation);
            }
        }
    }

    /// <summary>
    /// Of the box faces that <paramref name="surfacePoint"/> lies on (within <paramref name="tolerance"/>), the
    /// world normal pointing most upwards; on an edge or corner several faces meet.
    /// </summary>
    public static Vector3 UpmostFaceNormal(in WorldShape box, Vector3 surfacePoint, float tolerance)
    {
        var local = Vector3.Transform(surfacePoint - box.Center, Quaternion.Conjugate(box.Rotation));
        // A unit normal has a Y of at least -1, so -2 loses to the first face that qualifies and
        // still shows at the end if none did; straight down is returned then.
        var best = new Vector3(0f, -2f, 0f);
        for (int i = 0; i < 3; i++)
        {
            float c = Comp(local, i), h = Comp(box.Half, i);
            // With a half extent of 1 and tolerance 0.01, a coordinate of 0.995 counts as on the
            // face and 0.98 does not. On the top edge of an upright box both the side and the top
            // qualify, and the top wins with Y = 1.
            if (MathF.Abs(c) < h - tolerance) continue;
            float sgn = c >= 0f ? 1f : -1f;
            var ln = i == 0 ? new Vector3(sgn, 0, 0) : i == 1 ? new Vector3(0, sgn, 0) : new Vector3(0, 0, sgn);
            var wn = Vector3.Transform(ln, box.Rotation);
            if (wn.Y > best.Y) best = wn;
        }
        return best.Y < -1.5f ? Vector3.UnitY * -1f : best;
    }

    // ---------------------------------------------------------------- penetration

    /// <summary>
    /// Tests two shapes. Returns true when they overlap or come within <paramref name="margin"/>;
    /// <paramref name="normal"/> then points from <paramref name="b"/> towards <paramref name="a"/>
    /// (moving A by normal * depth separates them), <paramref name="depth"/> is the overlap (negative
    /// inside the margin) and <paramref name="point"/> a point of contact.
    /// </summary>
    public static bool Penetrate(in WorldShape a, in WorldShape b, float margin, out Vector3 normal, out float depth, out Vector3 point)
    {
        switch (a.Kind, b.Kind)
        {
            case (ShapeKind.Sphere, ShapeKind.Sphere):
                return Spheres(a.Center, a.Radius, b.Center, b.Radius, margin, out normal, out depth, out point);
            case (ShapeKind.Sphere, ShapeKind.Capsule):
                // A capsule is every point within its radius of the segment, so against a sphere
                // only the segment point nearest to the sphere's centre matters, and the pair
                // becomes two spheres.
                return Spheres(a.Center, a.Radius, ClosestOnSegment(b.A, b.B, a.Center), b.Radius, margin, out normal, out depth, out point);
            case (ShapeKind.Capsule, ShapeKind.Sphere):
                return Spheres(ClosestOnSegment(a.A, a.B, b.Center), a.Radius, b.Center, b.Radius, margin, out normal, out depth, out point);
            case (ShapeKind.Capsule, ShapeKind.Capsule):
            {
                ClosestSegmentSegment(a.A, a.B, b.A, b.B, out var ca, out var cb);
                return Spheres(ca, a.Radius, cb, b.Radius, margin, out normal, out depth, out point);
            }
            case (ShapeKind.Sphere, ShapeKind.Box):
                return SphereBox(a.Center, a.Radius, b, margin, out normal, out depth, out point);
            case (ShapeKind.Capsule, ShapeKind.Box):
                return CapsuleBox(a, b, margin, out normal, out depth, out point);
            case (ShapeKind.Box, ShapeKind.Box):
                return Boxes(a, b, margin, out normal, out depth, out point);
            default:
            {
                // Box against a round shape: test the other way round and turn the normal.
                bool hit = Penetrate(b, a, margin, out normal, out depth, out point);
                // The swapped call measured the normal from a towards b. It recurses once only,
                // since the swapped pair has its own case above; depth and point do not depend on
                // the order.
                normal = -normal;
                return hit;
            }
        }
    }

    /// <summary>True when the shapes overlap (touching counts).</summary>
    public static bool Overlaps(in WorldShape a, in WorldShape b) => Penetrate(a, b, 0f, out _, out _, out _);

    static bool Spheres(Vector3 ca, float ra, Vector3 cb, float rb, float margin, out Vector3 normal, out float depth, out Vector3 point)
    {
        var d = ca - cb;
        float dist2 = d.LengthSquared();
        float reach = ra + rb + margin;
        normal = default; depth = 0; point = default;
        // Compares squares so that pairs out of reach cost no square root. With radii 1 and 0.5,
        // margin 0.01 and centres 1.505 apart, reach is 1.51: a hit with depth -0.005.
        if (dist2 > reach * reach) return false;
        float dist = MathF.Sqrt(dist2);
        // Coincident centres give no direction, so straight up is chosen to keep the normal a
        // usable unit vector.
        normal = dist > 1e-6f ? d / dist : Vector3.UnitY;
        depth = ra + rb - dist;
        point = cb + normal * rb;
        return true;
    }

    static bool SphereBox(Vector3 c, float r, in WorldShape box, float margin, out Vector3 normal, out float depth, out Vector3 point)
    {
        normal = default; depth = 0; point = default;
        var inv = Quaternion.Conjugate(box.Rotation);
        var p = Vector3.Transform(c - box.Center, inv);
        // The box point nearest to the centre. If it differs from the centre, the centre is
        // outside and the difference gives the normal; if not, the centre is within the box and
        // has no such direction.
        var q = Vector3.Clamp(p, -box.Half, box.Half);
        var diff = p - q;
        float dist2 = diff.LengthSquared();
        if (dist2 > 1e-12f)
        {
            if (dist2 > (r + margin) * (r + margin)) return false;
            float dist = MathF.Sqrt(dist2);
            normal = Vector3.Transform(diff / dist, box.Rotation);
            depth = r - dist;
            point = box.Center + Vector3.Transform(q, box.Rotation);
            return true;
        }
        // The centre is inside the box: leave through the nearest face.
        int axis = 0; float best = float.PositiveInfinity;
        for (int i = 0; i < 3; i++)
        {
            // Distance to the nearer face on this axis. For half extents of 1, centre (0.2, 0.7,
            // 0) and radius 0.5 the gaps are 0.8, 0.3 and 1, so the way out is +Y with depth 0.5 +
            // 0.3 = 0.8, which puts the centre at 1.5, just clear.
            float gap = Comp(box.Half, i) - MathF.Abs(Comp(p, i));
            if (gap < best) { best = gap; axis = i; }
        }
        float sgn = Comp(p, axis) >= 0f ? 1f : -1f;
        var ln = axis == 0 ? new Vector3(sgn, 0, 0) : axis == 1 ? new Vector3(0, sgn, 0) : new Vector3(0, 0, sgn);
        normal = Vector3.Transform(ln, box.Rotation);
        depth = r + best;
        var surf = p; SetComp(ref surf, axis, sgn * Comp(box.Half, axis));
        point = box.Center + Vector3.Transform(surf, box.Rotation);
        return true;
    }

    static bool CapsuleBox(in WorldShape cap, in WorldShape box, float margin, out Vector3 normal, out float depth, out Vector3 point)
    {
        var inv = Quaternion.Conjugate(box.Rotation);
        var la = Vector3.Transform(cap.A - box.Center, inv);
        var lb = Vector3.Transform(cap.B - box.Center, inv);
        var h = box.Half;

        // Distance from the segment to the box is convex along the segment: find its minimum.
        float lo = 0f, hi = 1f;
        // Golden section search: at this ratio one of the two probes can be reused after each cut,
        // so a pass costs one new distance. Each pass keeps about 0.618 of the range, and 28 of
        // them leave roughly a millionth of the segment.
        const float G = 0.381966f;
        float m1 = lo + G * (hi - lo), m2 = hi - G * (hi - lo);
        float f1 = PointBoxDist2(Vector3.Lerp(la, lb, m1), h), f2 = PointBoxDist2(Vector3.Lerp(la, lb, m2), h);
        for (int i = 0; i < 28; i++)
        {
            if (f1 < f2) { hi = m2; m2 = m1; f2 = f1; m1 = lo + G * (hi - lo); f1 = PointBoxDist2(Vector3.Lerp(la, lb, m1), h); }
            else { lo = m1; m1 = m2; f1 = f2; m2 = hi - G * (hi - lo); f2 = PointBoxDist2(Vector3.Lerp(la, lb, m2), h); }
        }
        float tBest = (lo + hi) * 0.5f, fBest = PointBoxDist2(Vector3.Lerp(la, lb, tBest), h);
        float fa = PointBoxDist2(la, h), fb = PointBoxDist2(lb, h);
        // The search closes in on an end without reaching it, so the ends are compared directly;
        // otherwise a capsule touching with its tip would be measured slightly off.
        if (fa < fBest) { fBest = fa; tBest = 0f; }
        if (fb < fBest) { fBest = fb; tBest = 1f; }

        // Squared distance: the segment is clear of the box, so the sphere at the nearest point
        // stands for the whole capsule.
        if (fBest > 1e-10f)
        {
            var sphereCentre = Vector3.Lerp(cap.A, cap.B, tBest);
            return SphereBox(sphereCentre, cap.Radius, box, margin, out normal, out depth, out point);
        }

        // The segment reaches into the box: separate along the box's axes or the crossings with the segment.
        var segDir = lb - la;
        float bestOverlap = float.PositiveInfinity;
        Vector3 bestAxis = Vector3.UnitY;
        Span<Vector3> axes = stackalloc Vector3[6];
        axes[0] = Vector3.UnitX; axes[1] = Vector3.UnitY; axes[2] = Vector3.UnitZ;
        axes[3] = Vector3.Cross(segDir, Vector3.UnitX); axes[4] = Vector3.Cross(segDir, Vector3.UnitY); axes[5] = Vector3.Cross(segDir, Vector3.UnitZ);
        for (int i = 0; i < 6; i++)
        {
            var n = axes[i];
            float len = n.Length();
            // A cross product is almost zero when the segment runs along that box axis, or has no
            // length; it gives no direction to test.
            if (len < 1e-5f) continue;
            n /= len;
            float R = h.X * MathF.Abs(n.X) + h.Y * MathF.Abs(n.Y) + h.Z * MathF.Abs(n.Z);
            float pa = Vector3.Dot(la, n), pb = Vector3.Dot(lb, n);
            float sMin = MathF.Min(pa, pb) - cap.Radius, sMax = MathF.Max(pa, pb) + cap.Radius;
            float up = R - sMin;     // push the capsule along +n
            float down = sMax + R;   // push the capsule along -n
            // The crossings are handicapped by 5% so that a near tie goes to a face, which keeps
            // the normal from flickering between similar directions. The factor serves the
            // comparison only.
            float ov = MathF.Min(up, down) * (i < 3 ? 1f : 1.05f);
            if (ov < bestOverlap)
            {
                bestOverlap = ov;
                bestAxis = up <= down ? n : -n;
            }
        }
        // Measured again without the handicap, along the signed axis, so that depth is the true
        // distance to push.
        float rawUp = ComputeOverlap(la, lb, cap.Radius, h, bestAxis);
        normal = Vector3.Transform(bestAxis, box.Rotation);
        depth = rawUp;
        point = box.Center + Vector3.Transform(Vector3.Clamp(Vector3.Lerp(la, lb, tBest), -h, h), box.Rotation);
        return true;
    }

    static float ComputeOverlap(Vector3 la, Vector3 lb, float r, Vector3 h, Vector3 n)
    {
        float R = h.X * MathF.Abs(n.X) + h.Y * MathF.Abs(n.Y) + h.Z * MathF.Abs(n.Z);
        float sMin = MathF.Min(Vector3.Dot(la, n), Vector3.Dot(lb, n)) - r;
        return R - sMin;
    }

    static float PointBoxDist2(Vector3 p, Vector3 h) => Vector3.DistanceSquared(p, Vector3.Clamp(p, -h, h));

    static bool Boxes(in WorldShape a, in WorldShape b, float margin, out Vector3 normal, out float depth, out Vector3 point)
    {
        normal = default; depth = 0; point = default;
        var ma = Matrix4x4.CreateFromQuaternion(a.Rotation);
        var mb = Matrix4x4.CreateFromQuaternion(b.Rotation);
        Span<Vector3> ax = stackalloc Vector3[3];
        Span<Vector3> bx = stackalloc Vector3[3];
        // Matrix rows are the rotated unit axes, matching the row-vector convention of
        // System.Numerics.
        ax[0] = new(ma.M11, ma.M12, ma.M13); ax[1] = new(ma.M21, ma.M22, ma.M23); ax[2] = new(ma.M31, ma.M32, ma.M33);
        bx[0] = new(mb.M11, mb.M12, mb.M13); bx[1] = new(mb.M21, mb.M22, mb.M23); bx[2] = new(mb.M31, mb.M32, mb.M33);
        var T = a.Center - b.Center;
        float bestOv = float.PositiveInfinity, bestRaw = 0;
        Vector3 bestN = Vector3.UnitY;
        // Separating axis test: three face normals of each box, then the nine crossings of their
        // edges. Two boxes are apart exactly if some axis among these shows a gap, and the axis of
        // least overlap is the shortest way out.
        for (int k = 0; k < 15; k++)
        {
            Vector3 L;
            if (k < 3) L = ax[k];
            else if (k < 6) L = bx[k - 3];
            else
            {
                L = Vector3.Cross(ax[(k - 6) / 3], bx[(k - 6) % 3]);
                float len = L.Length();
                // Parallel edges give no crossing direction; the face axes already cover that
                // case.
                if (len < 1e-5f) continue;
                L /= len;
            }
            float ra = a.Half.X * MathF.Abs(Vector3.Dot(ax[0], L)) + a.Half.Y * MathF.Abs(Vector3.Dot(ax[1], L)) + a.Half.Z * MathF.Abs(Vector3.Dot(ax[2], L));
            float rb = b.Half.X * MathF.Abs(Vector3.Dot(bx[0], L)) + b.Half.Y * MathF.Abs(Vector3.Dot(bx[1], L)) + b.Half.Z * MathF.Abs(Vector3.Dot(bx[2], L));
            float dist = Vector3.Dot(T, L);
            float ov = ra + rb - MathF.Abs(dist);
            // A gap wider than the margin on a single axis proves the boxes apart, so the rest
            // need no test.
            if (ov < -margin) return false;
            // Edge axes must win clearly. A face overlap of 0.2 beats an edge overlap of 0.195,
            // which is weighed as 0.195 + 0.001 + 0.00975 = 0.20575. bestRaw keeps the unweighted
            // overlap for the depth.
            float weighted = k < 6 ? ov : ov + 1e-3f + ov * 0.05f;
            if (weighted < bestOv)
            {
                bestOv = weighted;
                bestRaw = ov;
                // T runs from b to a, so the sign of dist turns the axis to point towards a, as
                // Penetrate promises.
                bestN = dist >= 0f ? L : -L;
            }
        }
        normal = bestN;
        depth = bestRaw;
        // Contact point: the middle of A's corners that reach deepest into B.
        float maxProj = float.NegativeInfinity;
        Span<Vector3> corners = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            var c = a.Center
                + ax[0] * (((i & 1) != 0 ? 1 : -1) * a.Half.X)
                + ax[1] * (((i & 2) != 0 ? 1 : -1) * a.Half.Y)
                + ax[2] * (((i & 4) != 0 ? 1 : -1) * a.Half.Z);
            corners[i] = c;
            maxProj = MathF.Max(maxProj, Vector3.Dot(c, -normal));
        }
        var sum = Vector3.Zero; int count = 0;
        // The tolerance grows with the box, 0.02 for a largest half extent of 0.5, so a slightly
        // tilted face still counts all four corners. Resting flat, the point is then the middle of
        // the face and not one corner.
        float tol = 0.01f + 0.02f * MathF.Max(a.Half.X, MathF.Max(a.Half.Y, a.Half.Z));
        for (int i = 0; i < 8; i++)
        {
            if (Vector3.Dot(corners[i], -normal) >= maxProj - tol) { sum += corners[i]; count++; }
        }
        point = sum / Math.Max(1, count);
        return true;
    }

    // ---------------------------------------------------------------- helpers

    static Vector3 SafeNormal(Vector3 v, Vector3 fallback)
    {
        float len = v.Length();
        // A vector too short to have a direction yields the fallback; the ray tests pass the
        // reversed ray direction, which still faces the origin.
        return len > 1e-7f ? v / len : fallback;
    }

    internal static float Comp(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    static void SetComp(ref Vector3 v, int i, float value)
    {
        if (i == 0) v.X = value; else if (i == 1) v.Y = value; else v.Z = value;
    }
}
