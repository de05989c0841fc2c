/*
 * Collects vertices and triangle indices in lists and turns them into a Mesh at the end. Each
 * shape method computes corners in local space and sends them through Vertex, which applies the
 * current transform and stores the result, then joins the returned indices with Triangle. The
 * transform is baked in at that moment, so Push must come before the shapes it places and a
 * matching Pop after them. Most shape methods return the builder for chaining; Build copies the
 * lists into a Mesh and leaves the builder usable.
 */
using System.Numerics;

namespace Kiln.Rendering;

/// <summary>
/// Builds low-poly meshes from primitives. Each shape is placed by the current transform
/// (<see cref="Push"/>/<see cref="Pop"/> nest them) and painted with a vertex colour, so one mesh can
/// carry a whole multi-coloured prop while a material supplies the shading.
/// </summary>
public sealed class MeshBuilder
{
    /// <summary>
    /// Positions, normals, UVs and colours run in parallel: entry i of each list describes vertex
    /// i. Only Vertex adds to them, which keeps their lengths equal.
    /// </summary>
    readonly List<Vector3> _positions = new();
    readonly List<Vector3> _normals = new();
    readonly List<Vector2> _uvs = new();
    readonly List<Color> _colors = new();
    /// <summary>
    /// Three entries per triangle, each an index into the vertex lists.
    /// </summary>
    readonly List<int> _indices = new();
    /// <summary>
    /// Holds the transforms to return to; the one in force is in _current and not on the stack.
    /// </summary>
    readonly Stack<Matrix4x4> _stack = new();
    Matrix4x4 _current = Matrix4x4.Identity;

    /// <summary>
    /// Read when a vertex is added without a colour of its own, so a change affects later shapes
    /// and leaves earlier ones as they are.
    /// </summary>
    public Color Paint { get; set; } = Color.White;

    public int VertexCount => _positions.Count;

    /// <summary>Places following shapes with <paramref name="local"/> inside the current transform.</summary>
    public MeshBuilder Push(Matrix4x4 local)
    {
        _stack.Push(_current);
        // Numerics multiplies row vectors, so the left matrix acts first: local, then the
        // enclosing transform. Under an outer scale of 2, a pushed translation of 1 on X puts the
        // local origin at X = 2.
        _current = local * _current;
        return this;
    }

    /// <summary>
    /// Applies scale, then rotation, then translation, so the offset is neither scaled nor turned
    /// by this call's own values. With scale 2, a quarter turn about Y and translation (5, 0, 0),
    /// the point (1, 0, 0) goes to (2, 0, 0), (0, 0, -2) and finally (5, 0, -2).
    /// </summary>
    public MeshBuilder Push(Vector3 translation, Quaternion? rotation = null, Vector3? scale = null) =>
        Push(Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateFromQuaternion(rotation
            ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(translation));

    public MeshBuilder Pop()
    {
        // A Pop without a matching Push does nothing; the transform is then already identity.
        if (_stack.Count > 0) _current = _stack.Pop();
        return this;
    }

    /// <summary>Adds one vertex (already in local space) and returns its index.</summary>
    public int Vertex(Vector3 position, Vector3 normal, Vector2 uv, Color? color = null)
    {
        _positions.Add(Vector3.Transform(position, _current));
        var n = Vector3.TransformNormal(normal, _current);
        // Scaling changes a normal's length, so it is made unit length again. A zero normal, or a
        // NaN one from a collapsed quad, fails the comparison and becomes +Y, which keeps NaN out
        // of the mesh.
        _normals.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY);
        _uvs.Add(uv);
        _colors.Add(color ?? Paint);
        return _positions.Count - 1;
    }

    /// <summary>
    /// Takes indices returned by Vertex. Call it under the same transform as those vertices,
    /// because the mirror test looks at the current transform and not at the one they were placed
    /// with.
    /// </summary>
    public void Triangle(int a, int b, int c)
    {
        // Keep counter-clockwise winding even when the transform mirrors.
        if (_current.GetDeterminant() < 0) (b, c) = (c, b);
        _indices.Add(a); _indices.Add(b); _indices.Add(c);
    }

    /// <summary>A quad from four corners given counter-clockwise as seen from the front.</summary>
    public MeshBuilder Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color? color = null)
    {
        // One normal from the first three corners serves all four, so the corners should lie in
        // one plane.
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        // Corners are not shared with neighbouring quads, which keeps edges hard: a Box has 24
        // vertices, not 8. V runs downwards, with 1 at the a-b edge and 0 at the c-d edge.
        int i0 = Vertex(a, n, new Vector2(0, 1), color);
        int i1 = Vertex(b, n, new Vector2(1, 1), color);
        int i2 = Vertex(c, n, new Vector2(1, 0), color);
        int i3 = Vertex(d, n, new Vector2(0, 0), color);
        Triangle(i0, i1, i2);
        Triangle(i0, i2, i3);
        return this;
    }

    /// <summary>An axis-aligned box (in the current transform) around <paramref name="center"/>.</summary>
    public MeshBuilder Box(Vector3 center, Vector3 size, Color? color = null)
    {
        var h = size * 0.5f;
        var c = center;
        // Picks a corner by signs: for size (2, 4, 6), P(1, -1, 1) is the centre plus (1, -2, 3).
        Vector3 P(float x, float y, float z) => c + new Vector3(x * h.X, y * h.Y, z * h.Z);
        Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), color);     // +Z
        Quad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), color); // -Z
        Quad(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), color);     // +X
        Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), color); // -X
        Quad(P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), P(-1, 1, -1), color);     // +Y
        Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), color); // -Y
        return this;
    }

    /// <summary>A box whose top face is narrower (a wedge or a cabin): <paramref name="topInset"/> shrinks the top on X and Z.</summary>
    public MeshBuilder TaperedBox(Vector3 center, Vector3 size, Vector2 topInset, float topShiftZ = 0f, Color? color = null)
    {
        var h = size * 0.5f;
        var c = center;
        Vector3 B(float x, float z) => c + new Vector3(x * h.X, -h.Y, z * h.Z);
        // The inset is taken off each side, so a width of 2 with an inset of 0.3 leaves a top 1.4
        // wide. The Z shift moves the whole top and leaves the base in place.
        Vector3 T(float x, float z) => c + new Vector3(x * (h.X - topInset.X), h.Y, z * (h.Z - topInset.Y) + topShiftZ);
        Quad(B(-1, 1), B(1, 1), T(1, 1), T(-1, 1), color);
        Quad(B(1, -1), B(-1, -1), T(-1, -1), T(1, -1), color);
        Quad(B(1, 1), B(1, -1), T(1, -1), T(1, 1), color);
        Quad(B(-1, -1), B(-1, 1), T(-1, 1), T(-1, -1), color);
        Quad(T(-1, 1), T(1, 1), T(1, -1), T(-1, -1), color);
        Quad(B(-1, -1), B(1, -1), B(1, 1), B(-1, 1), color);
        return this;
    }

    /// <summary>A cylinder along the local Y axis with both caps.</summary>
    public MeshBuilder Cylinder(Vector3 center, float radius, float height, int segments = 16, Color? color = null, bool caps = true)
        => Frustum(center, radius, radius, height, segments, color, caps);

    /// <summary>A cone frustum along Y: <paramref name="bottomRadius"/> at the bottom, <paramref name="topRadius"/> at the top.</summary>
    public MeshBuilder Frustum(Vector3 center, float bottomRadius, float topRadius, float height, int segments = 16, Color? color = null, bool caps = true)
    {
        // Fewer than three sides would enclose no volume. The caps below get the clamped count
        // too, so their rims match the side wall.
        segments = Math.Max(3, segments);
        float hh = height * 0.5f;
        // Upward tilt of the side normals: radius 1 narrowing to 0 over height 1 gives 1, a 45
        // degree normal, and equal radii give 0. The lower bound on the divisor matters for zero
        // height, which Capsule can pass.
        float slope = (bottomRadius - topRadius) / Math.Max(1e-5f, height);
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            // The minus on Z makes growing angles run counter-clockwise seen from above, which the
            // triangle order below relies on to face outwards.
            var d0 = new Vector3(MathF.Cos(a0), 0, -MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, -MathF.Sin(a1));
            var n0 = Vector3.Normalize(d0 + Vector3.UnitY * slope);
            var n1 = Vector3.Normalize(d1 + Vector3.UnitY * slope);
            float u0 = (float)i / segments, u1 = (float)(i + 1) / segments;
            // Each segment adds its own four vertices, so the last one can end at U = 1 while the
            // first starts at 0, without the texture running backwards across the seam.
            int b0 = Vertex(center + d0 * bottomRadius - Vector3.UnitY * hh, n0, new Vector2(u0, 1), color);
            int b1 = Vertex(center + d1 * bottomRadius - Vector3.UnitY * hh, n1, new Vector2(u1, 1), color);
            int t1 = Vertex(center + d1 * topRadius + Vector3.UnitY * hh, n1, new Vector2(u1, 0), color);
            int t0 = Vertex(center + d0 * topRadius + Vector3.UnitY * hh, n0, new Vector2(u0, 0), color);
            Triangle(b0, b1, t1);
            Triangle(b0, t1, t0);
        }
        if (caps)
        {
            Disc(center + Vector3.UnitY * hh, topRadius, Vector3.UnitY, segments, color);
            Disc(center - Vector3.UnitY * hh, bottomRadius, -Vector3.UnitY, segments, color);
        }
        return this;
    }

    /// <summary>A flat disc facing <paramref name="normal"/> (either +Y or -Y).</summary>
    public MeshBuilder Disc(Vector3 center, float radius, Vector3 normal, int segments = 16, Color? color = null)
    {
        // Skips the cap at the tip of a cone, where one radius is zero.
        if (radius <= 0f) return this;
        bool up = normal.Y >= 0;
        int c = Vertex(center, normal, new Vector2(0.5f, 0.5f), color);
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var p0 = center + new Vector3(MathF.Cos(a0), 0, -MathF.Sin(a0)) * radius;
            var p1 = center + new Vector3(MathF.Cos(a1), 0, -MathF.Sin(a1)) * radius;
            int i0 = Vertex(p0, normal, new Vector2(0.5f + MathF.Cos(a0) * 0.5f, 0.5f + MathF.Sin(a0) * 0.5f), color);
            int i1 = Vertex(p1, normal, new Vector2(0.5f + MathF.Cos(a1) * 0.5f, 0.5f + MathF.Sin(a1) * 0.5f), color);
            // The rim runs counter-clockwise seen from above, so a disc facing down needs the
            // opposite order.
            if (up) Triangle(c, i0, i1);
            else Triangle(c, i1, i0);
        }
        return this;
    }

    /// <summary>A UV sphere (or an ellipsoid through <paramref name="scale"/>).</summary>
    public MeshBuilder Sphere(Vector3 center, float radius, int segments = 16, int rings = 10, Color? color = null, Vector3? scale = null)
    {
        var s = scale ?? Vector3.One;
        // The builder may already hold other shapes, so the grid's indices count from here.
        var start = _positions.Count;
        for (int r = 0; r <= rings; r++)
        {
            float v = (float)r / rings;
            float phi = MathF.PI * v;
            // Both loops include their end value: the column at U = 1 repeats the positions of U =
            // 0 with its own UVs. The default 16 by 10 sphere thus has 17 * 11 = 187 vertices.
            for (int i = 0; i <= segments; i++)
            {
                float u = (float)i / segments;
                float th = MathF.Tau * u;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), -MathF.Sin(phi) * MathF.Sin(th));
                // Positions are multiplied by the scale but normals divided by it, which keeps
                // them perpendicular to a stretched surface. No scale component may be zero.
                Vertex(center + n * radius * s, Vector3.Normalize(n / s), new Vector2(u, v), color);
            }
        }
        int stride = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int i = 0; i < segments; i++)
            {
                // Vertex a lies on the upper ring and b directly below it; adding 1 steps to the
                // next column.
                int a = start + r * stride + i, b = a + stride;
                Triangle(a, b, b + 1);
                Triangle(a, b + 1, a + 1);
            }
        return this;
    }

    /// <summary>A capsule along Y: total <paramref name="height"/> including the two half-sphere ends.</summary>
    public MeshBuilder Capsule(Vector3 center, float radius, float height, int segments = 14, Color? color = null)
    {
        // Radius 0.5 and height 2 leave a body of 1, with sphere centres 0.5 above and below the
        // middle. A height under twice the radius gives body 0, so the result is a sphere of that
        // radius, taller than asked.
        float body = Math.Max(0f, height - 2 * radius);
        Cylinder(center, radius, body, segments, color, caps: false);
        // Whole spheres are added, their inner halves hidden in the body. Six rings put one
        // exactly at the equator, where it meets the cylinder's rim.
        Sphere(center + Vector3.UnitY * body * 0.5f, radius, segments, 6, color, new Vector3(1, 1, 1));
        Sphere(center - Vector3.UnitY * body * 0.5f, radius, segments, 6, color, new Vector3(1, 1, 1));
        return this;
    }

    /// <summary>A ring (steering wheel, tyre tread) around the local Y axis.</summary>
    public MeshBuilder Torus(Vector3 center, float radius, float tube, int segments = 20, int sides = 8, Color? color = null)
    {
        var start = _positions.Count;
        // As in Sphere, the first row and column are repeated at the end for the UV seam, here
        // around the ring and around the tube.
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.Tau * i / segments;
            var dir = new Vector3(MathF.Cos(a), 0, -MathF.Sin(a));
            for (int j = 0; j <= sides; j++)
            {
                float b = MathF.Tau * j / sides;
                var n = dir * MathF.Cos(b) + Vector3.UnitY * MathF.Sin(b);
                // The radius reaches the middle of the tube, so the outer edge lies at radius +
                // tube.
                Vertex(center + dir * radius + n * tube, n, new Vector2((float)i / segments, (float)j / sides), color);
            }
        }
        int stride = sides + 1;
        for (int i = 0; i < segments; i++)
            for (int j = 0; j < sides; j++)
            {
                int a = start + i * stride + j, b = a + stride;
                Triangle(a, b + 1, a + 1);
                Triangle(a, b, b + 1);
            }
        return this;
    }

    /// <summary>Appends another mesh, placed by the current transform.</summary>
    public MeshBuilder Append(Mesh mesh, Color? tint = null)
    {
        // Must be read before the vertices are added. If 24 exist already, the appended mesh's
        // index 3 becomes 27.
        int offset = _positions.Count;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            // Missing colours count as white, normals as +Y and UVs as zero. The colour is passed
            // explicitly, so Paint has no effect here.
            var col = mesh.Colors.Length > i ? mesh.Colors[i] : Color.White;
            Vertex(mesh.Positions[i], mesh.Normals.Length > i ? mesh.Normals[i] : Vector3.UnitY, mesh.Uvs.Length > i ? mesh.Uvs[i] : Vector2.Zero,
                tint.HasValue ? col * tint.Value : col);
        }
        // One or two leftover indices at the end are ignored.
        for (int i = 0; i + 2 < mesh.Indices.Length; i += 3)
        {
            _indices.Add(mesh.Indices[i] + offset);
            _indices.Add(mesh.Indices[i + 1] + offset);
            _indices.Add(mesh.Indices[i + 2] + offset);
        }
        return this;
    }

    public Mesh Build(string name) =>
        new(name, _positions.ToArray(), _normals.ToArray(), _uvs.ToArray(), _colors.ToArray(), _indices.ToArray());

    // Convenience one-shape meshes.
    public static Mesh CubeMesh(string name = "Cube", Color? color = null) => new MeshBuilder().Box(Vector3.Zero, Vector3.One, color).Build(name);
    /// <summary>
    /// Radius 0.5 gives a diameter of 1, matching the unit cube.
    /// </summary>
    public static Mesh SphereMesh(string name = "Sphere", Color? color = null) => new MeshBuilder().Sphere(Vector3.Zero, 0.5f, 20, 12, color).Build(name);
    public static Mesh CylinderMesh(string name = "Cylinder", Color? color = null) => new MeshBuilder().Cylinder(Vector3.Zero, 0.5f, 1f, 20, color).Build(name);

    /// <summary>A flat plane on XZ facing +Y, with UVs repeated <paramref name="uvRepeat"/> times.</summary>
    public static Mesh PlaneMesh(string name, float width, float depth, float uvRepeat = 1f, Color? color = null)
    {
        var b = new MeshBuilder();
        var n = Vector3.UnitY;
        float hx = width / 2, hz = depth / 2;
        // UVs run from 0 to uvRepeat, so the texture must be sampled with wrapping to repeat. A
        // width of 10 with 5 repeats makes each one 2 units wide.
        int a = b.Vertex(new Vector3(-hx, 0, hz), n, new Vector2(0, uvRepeat), color);
        int c = b.Vertex(new Vector3(hx, 0, hz), n, new Vector2(uvRepeat, uvRepeat), color);
        int d = b.Vertex(new Vector3(hx, 0, -hz), n, new Vector2(uvRepeat, 0), color);
        int e = b.Vertex(new Vector3(-hx, 0, -hz), n, new Vector2(0, 0), color);
        b.Triangle(a, c, d);
        b.Triangle(a, d, e);
        return b.Build(name);
    }
}
