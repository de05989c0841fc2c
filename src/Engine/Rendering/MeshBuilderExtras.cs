using System.Numerics;

namespace Kiln.Rendering;

/// <summary>
/// More shapes for <see cref="MeshBuilder"/>: profiles extruded with chamfered edges (car bodies, doors),
/// chamfered boxes, wheels, open crates, bars between two points and flat labels. All faces are flat-shaded.
/// </summary>
public static class MeshBuilderExtras
{
    /// <summary>
    /// Extrudes a convex side profile (points in the Z-Y plane, counter-clockwise seen from +X) across X,
    /// from <c>center.X - width/2</c> to <c>center.X + width/2</c>. With <paramref name="bevel"/> above zero
    /// the two end caps shrink towards the profile's centre by that much and a chamfer band joins them to
    /// the sides, which reads as a rounded edge in flat shading.
    /// </summary>
    public static MeshBuilder ExtrudeProfile(this MeshBuilder b, Vector3 center, IReadOnlyList<Vector2> profile, float width, float bevel = 0f,
        Color? color = null)
    {
        int n = profile.Count;
        if (n < 3 || width <= 0f) return b;
        float hx = width * 0.5f;
        bevel = Math.Clamp(bevel, 0f, hx * 0.9f);
        var centroid = Vector2.Zero;
        foreach (var p in profile) centroid += p;
        centroid /= n;

        Vector2 Inset(Vector2 p)
        {
            var d = centroid - p;
            float len = d.Length();
            return len < 1e-5f ? p : p + d / len * Math.Min(bevel, len * 0.8f);
        }

        Vector3 At(float x, Vector2 p) => center + new Vector3(x, p.Y, p.X);
        Vector3 C3(float x) => center + new Vector3(x, centroid.Y, centroid.X);
        float side = hx - bevel;

        // Long faces around the profile; each face is turned to look away from the profile's centre.
        for (int i = 0; i < n; i++)
        {
            var p0 = profile[i];
            var p1 = profile[(i + 1) % n];
            if (Vector2.DistanceSquared(p0, p1) < 1e-10f) continue;
            var mid = (p0 + p1) * 0.5f - centroid;
            OutwardQuad(b, At(-side, p0), At(-side, p1), At(side, p1), At(side, p0), new Vector3(0, mid.Y, mid.X), color);
        }

        // Chamfer bands and caps on both ends.
        for (int s = -1; s <= 1; s += 2)
        {
            float xo = s * side, xc = s * hx;
            if (bevel > 0f)
            {
                for (int i = 0; i < n; i++)
                {
                    var p0 = profile[i];
                    var p1 = profile[(i + 1) % n];
                    if (Vector2.DistanceSquared(p0, p1) < 1e-10f) continue;
                    var mid = (p0 + p1) * 0.5f - centroid;
                    var outward = Vector3.Normalize(new Vector3(0, mid.Y, mid.X)) + new Vector3(s, 0, 0);
                    OutwardQuad(b, At(xo, p0), At(xo, p1), At(xc, Inset(p1)), At(xc, Inset(p0)), outward, color);
                }
            }
            var normal = new Vector3(s, 0, 0);
            var idx = new int[n];
            var pts = new Vector3[n];
            int c = b.Vertex(C3(xc), normal, new Vector2(0.5f, 0.5f), color);
            for (int i = 0; i < n; i++)
            {
                var q = bevel > 0f ? Inset(profile[i]) : profile[i];
                pts[i] = At(xc, q);
                idx[i] = b.Vertex(pts[i], normal, new Vector2(q.X, q.Y), color);
            }
            var cp = C3(xc);
            for (int i = 0; i < n; i++)
            {
                int j = (i + 1) % n;
                var fn = Vector3.Cross(pts[i] - cp, pts[j] - cp);
                if (fn.LengthSquared() < 1e-14f) continue;
                if (Vector3.Dot(fn, normal) >= 0) b.Triangle(c, idx[i], idx[j]);
                else b.Triangle(c, idx[j], idx[i]);
            }
        }
        return b;
    }

    /// <summary>A quad whose front face is turned towards <paramref name="outward"/>, whatever order its corners come in.</summary>
    public static MeshBuilder OutwardQuad(this MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 outward, Color? color = null)
    {
        var n = Vector3.Cross(p1 - p0, p2 - p0);
        if (n.LengthSquared() < 1e-14f) n = Vector3.Cross(p2 - p0, p3 - p0);
        if (Vector3.Dot(n, outward) >= 0) b.Quad(p0, p1, p2, p3, color);
        else b.Quad(p3, p2, p1, p0, color);
        return b;
    }

    /// <summary>A box with its edges chamfered by <paramref name="bevel"/> all round (front/back and top/bottom edges).</summary>
    public static MeshBuilder ChamferBox(this MeshBuilder b, Vector3 center, Vector3 size, float bevel, Color? color = null)
    {
        float hz = size.Z * 0.5f, hy = size.Y * 0.5f;
        float e = Math.Clamp(bevel, 0f, Math.Min(hz, hy) * 0.9f);
        if (e <= 0f) return b.Box(center, size, color);
        var profile = new[]
        {
            new Vector2(-hz + e, -hy), new Vector2(hz - e, -hy), new Vector2(hz, -hy + e), new Vector2(hz, hy - e),
            new Vector2(hz - e, hy), new Vector2(-hz + e, hy), new Vector2(-hz, hy - e), new Vector2(-hz, -hy + e),
        };
        return ExtrudeProfile(b, center, profile, size.X, Math.Min(e, size.X * 0.45f), color);
    }

    /// <summary>
    /// A wheel around the local X axis at <paramref name="center"/>: a tyre with a rounded tread, a lighter rim
    /// inset on both faces and a hub with spokes on the outer face (+X side, or -X when <paramref name="outerNegative"/>).
    /// </summary>
    public static MeshBuilder Wheel(this MeshBuilder b, Vector3 center, float radius, float width, Color tyre, Color rim, int segments = 16,
        bool outerNegative = false)
    {
        var rotZ = Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(center);
        b.Push(rotZ);
        // In this frame the wheel's axle is the local Y axis.
        float w = width;
        b.Frustum(new Vector3(0, -w * 0.4f, 0), radius * 0.9f, radius, w * 0.2f, segments, tyre, caps: false);
        b.Cylinder(Vector3.Zero, radius, w * 0.6f, segments, tyre, caps: false);
        b.Frustum(new Vector3(0, w * 0.4f, 0), radius, radius * 0.9f, w * 0.2f, segments, tyre, caps: false);
        float outer = outerNegative ? -1f : 1f;
        // Side walls as rings, the rim discs slightly recessed.
        Ring(b, new Vector3(0, w * 0.5f, 0), radius * 0.62f, radius * 0.9f, Vector3.UnitY, segments, tyre);
        Ring(b, new Vector3(0, -w * 0.5f, 0), radius * 0.62f, radius * 0.9f, -Vector3.UnitY, segments, tyre);
        b.Cylinder(new Vector3(0, 0, 0), radius * 0.62f, w * 0.9f, segments, rim, caps: true);
        b.Cylinder(new Vector3(0, outer * w * 0.47f, 0), radius * 0.2f, w * 0.06f, 8, rim * 0.8f);
        for (int i = 0; i < 5; i++)
        {
            float a = MathF.Tau * i / 5f;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            b.Push(Matrix4x4.CreateRotationY(-a) * Matrix4x4.CreateTranslation(dir * radius * 0.38f + new Vector3(0, outer * w * 0.455f, 0)));
            b.Box(Vector3.Zero, new Vector3(radius * 0.36f, w * 0.04f, radius * 0.09f), rim * 0.7f);
            b.Pop();
        }
        b.Pop();
        return b;
    }

    /// <summary>A flat ring (annulus) facing <paramref name="normal"/> (+Y or -Y).</summary>
    public static MeshBuilder Ring(this MeshBuilder b, Vector3 center, float innerRadius, float outerRadius, Vector3 normal, int segments = 16,
        Color? color = null)
    {
        bool up = normal.Y >= 0;
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var d0 = new Vector3(MathF.Cos(a0), 0, -MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, -MathF.Sin(a1));
            var i0 = center + d0 * innerRadius; var o0 = center + d0 * outerRadius;
            var i1 = center + d1 * innerRadius; var o1 = center + d1 * outerRadius;
            if (up) b.Quad(i0, o0, o1, i1, color);
            else b.Quad(i0, i1, o1, o0, color);
        }
        return b;
    }

    /// <summary>A square bar of <paramref name="thickness"/> from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static MeshBuilder Bar(this MeshBuilder b, Vector3 from, Vector3 to, float thickness, Color? color = null)
    {
        var d = to - from;
        float len = d.Length();
        if (len < 1e-5f) return b;
        var rot = FromTo(Vector3.UnitY, d / len);
        b.Push((from + to) * 0.5f, rot);
        b.Box(Vector3.Zero, new Vector3(thickness, len, thickness), color);
        b.Pop();
        return b;
    }

    /// <summary>A round rod (cylinder) from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static MeshBuilder Rod(this MeshBuilder b, Vector3 from, Vector3 to, float radius, int segments = 8, Color? color = null)
    {
        var d = to - from;
        float len = d.Length();
        if (len < 1e-5f) return b;
        b.Push((from + to) * 0.5f, FromTo(Vector3.UnitY, d / len));
        b.Cylinder(Vector3.Zero, radius, len, segments, color);
        b.Pop();
        return b;
    }

    /// <summary>
    /// An open-topped tray: a floor and four walls of <paramref name="wall"/> thickness inside the box
    /// <paramref name="center"/>/<paramref name="size"/> (a pickup bed, a crate, a trunk well).
    /// </summary>
    public static MeshBuilder OpenBox(this MeshBuilder b, Vector3 center, Vector3 size, float wall, Color? color = null)
    {
        var h = size * 0.5f;
        b.Box(center + new Vector3(0, -h.Y + wall * 0.5f, 0), new Vector3(size.X, wall, size.Z), color);
        b.Box(center + new Vector3(h.X - wall * 0.5f, 0, 0), new Vector3(wall, size.Y, size.Z), color);
        b.Box(center + new Vector3(-h.X + wall * 0.5f, 0, 0), new Vector3(wall, size.Y, size.Z), color);
        b.Box(center + new Vector3(0, 0, h.Z - wall * 0.5f), new Vector3(size.X - 2 * wall, size.Y, wall), color);
        b.Box(center + new Vector3(0, 0, -h.Z + wall * 0.5f), new Vector3(size.X - 2 * wall, size.Y, wall), color);
        return b;
    }

    /// <summary>
    /// A flat rectangle facing +Z (towards the viewer in a front view) with UVs 0..1 across it, for labels,
    /// plates and signs drawn from a texture. <paramref name="size"/> is width (X) by height (Y).
    /// </summary>
    public static MeshBuilder Label(this MeshBuilder b, Vector3 center, Vector2 size, Color? color = null)
    {
        float hx = size.X * 0.5f, hy = size.Y * 0.5f;
        var n = Vector3.UnitZ;
        int i0 = b.Vertex(center + new Vector3(-hx, -hy, 0), n, new Vector2(0, 1), color);
        int i1 = b.Vertex(center + new Vector3(hx, -hy, 0), n, new Vector2(1, 1), color);
        int i2 = b.Vertex(center + new Vector3(hx, hy, 0), n, new Vector2(1, 0), color);
        int i3 = b.Vertex(center + new Vector3(-hx, hy, 0), n, new Vector2(0, 0), color);
        b.Triangle(i0, i1, i2);
        b.Triangle(i0, i2, i3);
        return b;
    }

    /// <summary>A quad on XZ facing +Y with UVs scaled by <paramref name="uvScale"/> (world-size tiling).</summary>
    public static MeshBuilder Floor(this MeshBuilder b, Vector3 center, Vector2 size, Vector2 uvScale, Color? color = null)
    {
        float hx = size.X * 0.5f, hz = size.Y * 0.5f;
        var n = Vector3.UnitY;
        int a = b.Vertex(center + new Vector3(-hx, 0, hz), n, new Vector2(0, uvScale.Y), color);
        int c = b.Vertex(center + new Vector3(hx, 0, hz), n, new Vector2(uvScale.X, uvScale.Y), color);
        int d = b.Vertex(center + new Vector3(hx, 0, -hz), n, new Vector2(uvScale.X, 0), color);
        int e = b.Vertex(center + new Vector3(-hx, 0, -hz), n, new Vector2(0, 0), color);
        b.Triangle(a, c, d);
        b.Triangle(a, d, e);
        return b;
    }

    /// <summary>A low-poly cone-shaped or rounded crown of leaves made from a jittered sphere.</summary>
    public static MeshBuilder Blob(this MeshBuilder b, Vector3 center, Vector3 radii, int seed, float jitter = 0.15f, int segments = 8, int rings = 5,
        Color? color = null)
    {
        // Deterministic per-vertex jitter; neighbouring faces share displaced corners so the crown stays closed.
        var rnd = new Random(seed);
        var pts = new Vector3[(rings + 1) * (segments + 1)];
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int i = 0; i <= segments; i++)
            {
                float th = MathF.Tau * (i % segments) / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), -MathF.Sin(phi) * MathF.Sin(th));
                float k = 1f + (r == 0 || r == rings ? 0f : ((float)rnd.NextDouble() * 2f - 1f) * jitter);
                pts[r * (segments + 1) + i] = center + n * radii * k;
            }
            pts[r * (segments + 1) + segments] = pts[r * (segments + 1)];
        }
        for (int r = 0; r < rings; r++)
            for (int i = 0; i < segments; i++)
            {
                var a = pts[r * (segments + 1) + i];
                var bb = pts[(r + 1) * (segments + 1) + i];
                var c = pts[(r + 1) * (segments + 1) + i + 1];
                var d = pts[r * (segments + 1) + i + 1];
                FlatTriangle(b, a, bb, c, color);
                FlatTriangle(b, a, c, d, color);
            }
        return b;
    }

    /// <summary>One triangle with its own face normal (skipped when degenerate).</summary>
    public static MeshBuilder FlatTriangle(this MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Color? color = null)
    {
        var n = Vector3.Cross(p1 - p0, p2 - p0);
        if (n.LengthSquared() < 1e-14f) return b;
        n = Vector3.Normalize(n);
        int a = b.Vertex(p0, n, new Vector2(0, 0), color);
        int c = b.Vertex(p1, n, new Vector2(1, 0), color);
        int d = b.Vertex(p2, n, new Vector2(1, 1), color);
        b.Triangle(a, c, d);
        return b;
    }

    /// <summary>The shortest rotation that turns direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        from = Vector3.Normalize(from);
        to = Vector3.Normalize(to);
        float d = Vector3.Dot(from, to);
        if (d > 0.99999f) return Quaternion.Identity;
        if (d < -0.99999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, from);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitZ, from);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(c, 1f + d));
    }
}
