/*
 * Checks the renderer's calculations that need no window: frustum culling, the sun's screen
 * rectangle, the projection, world bounds, font atlas sizes and mesh splitting. Each test feeds
 * small hand-made input to a static helper or a fresh object and compares the result with values
 * that can be worked out on paper. Matrices follow System.Numerics, where vectors are rows and a
 * product applies its left factor first.
 */
using System.Numerics;
using Kiln;
using Kiln.Desktop.Rendering;
using Kiln.Desktop.UI;
using Kiln.Rendering;

namespace Desktop.Tests;

public class RendererMathsTests
{
    static readonly Matrix4x4 View = Matrix4x4.CreateLookAt(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY);

    [Theory]
    [InlineData(0f, 0f, -5f, true)]      // straight ahead
    [InlineData(0f, 0f, 5f, false)]      // behind
    [InlineData(0f, 0f, -500f, false)]   // beyond the far plane
    [InlineData(0f, 0f, 0.45f, false)]   // reaches no further than the near plane
    [InlineData(20f, 0f, -5f, false)]    // far off to the side
    [InlineData(3.2f, 0f, -5f, true)]    // outside on the right, but its half-size reaches in
    public void FrustumKeepsWhatCanBeSeen(float x, float y, float z, bool visible)
    {
        // View comes first because the left factor is applied first; swapped, the planes would not
        // be in world space.
        var vp = View * SceneRenderer.PerspectiveGL(60f, 16f / 9f, 0.1f, 100f);
        Span<Vector4> planes = stackalloc Vector4[6];
        SceneRenderer.FrustumPlanes(vp, planes);
        // The last argument is half the box's size. A centre at z 0.45 therefore reaches forward
        // only to -0.05, short of the near plane at -0.1.
        Assert.Equal(visible, SceneRenderer.Visible(planes, new Vector3(x, y, z), new Vector3(0.5f)));
    }

    // The camera looks down -Z; where the sun stands decides which part of the screen its disc pass covers.
    public static TheoryData<string, float, Vector3, string> Suns => new()
    {
        { "straight ahead", 60f, -Vector3.UnitZ, "centre" },
        { "a little right of the edge of the view", 60f, Vector3.Normalize(new Vector3(1.25f, 0f, -1f)), "right edge" },
        { "behind the camera", 60f, Vector3.UnitZ, "none" },
        { "far off to the side", 60f, Vector3.UnitX, "none" },
        { "beside a very wide view, the cone reaching round behind", 150f, Vector3.Normalize(new Vector3(1f, 0f, -0.035f)), "whole" },
    };

    [Theory]
    [MemberData(nameof(Suns))]
    public void The_sun_disc_is_worked_out_only_round_the_sun(string _, float fov, Vector3 toSun, string expected)
    {
        // The rectangle comes back in pixels as left, top, right, bottom in X, Y, Z, W, and the
        // return value tells whether there is anything to cover.
        bool any = SceneRenderer.SunDiscRect(View, SceneRenderer.PerspectiveGL(fov, 16f / 9f, 0.1f, 100f), toSun, 1280, 720, out var r);
        switch (expected)
        {
            case "none": Assert.False(any); break;
            // This sun stands about 88 degrees from straight ahead, so ten degrees round it passes
            // the camera's side plane, where projected points no longer bound the cone; the full
            // screen is the answer that misses nothing.
            case "whole": Assert.True(any); Assert.Equal(new Vector4(0, 0, 1280, 720), r); break;
            case "centre":
                Assert.True(any);
                Assert.True(r.X < 640 && r.Z > 640 && r.Y < 360 && r.W > 360, $"{r}");
                // Ten degrees round the sun at 60 degrees of view: about a third of the height, not the screen.
                Assert.InRange(r.W - r.Y, 150f, 300f);
                break;
            case "right edge":
                Assert.True(any);
                // The sun is about 51 degrees to the right and the view ends near 46, so its
                // surroundings still reach in and the rectangle is cut at the screen's width.
                Assert.Equal(1280f, r.Z);
                Assert.True(r.X > 900f, $"{r}");
                break;
        }
    }

    [Fact]
    public void GlProjectionMapsNearAndFarToTheDepthRangeEnds()
    {
        var p = SceneRenderer.PerspectiveGL(60f, 1f, 0.5f, 50f);
        // Depth is only final after the division by W. OpenGL's range runs from -1 to 1, unlike
        // the 0 to 1 of System.Numerics' own projections.
        float Depth(float z) { var c = Vector4.Transform(new Vector4(0, 0, z, 1), p); return c.Z / c.W; }
        Assert.Equal(-1f, Depth(-0.5f), 3);
        Assert.Equal(1f, Depth(-50f), 3);
    }

    [Fact]
    public void WorldBoundsFollowRotationAndScale()
    {
        var mesh = MeshBuilder.CubeMesh();
        // Scale, then turn, then move: the half-size of 1 along X ends up along Z, and the
        // translation shifts only the centre.
        var world = Matrix4x4.CreateScale(2f, 1f, 1f) * Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(10, 0, 0);
        var (c, e) = SceneRenderer.WorldBounds(mesh, world);
        Assert.Equal(10f, c.X, 4);
        Assert.Equal(0.5f, e.X, 4);   // the long side now lies along Z
        Assert.Equal(1f, e.Z, 4);
    }

    /// <summary>
    /// Small sizes come back unchanged, 41 and 57 fall to 40 and 56, and the extremes are held at 4
    /// and 400.
    /// </summary>
    [Theory]
    [InlineData(10, 10)]
    [InlineData(40, 40)]
    [InlineData(41, 40)]
    [InlineData(57, 56)]
    [InlineData(120, 120)]
    [InlineData(1, 4)]
    [InlineData(100000, 400)]
    public void FontAtlasSizesAreExactWhenSmallAndSteppedWhenLarge(float px, int atlas) =>
        Assert.Equal(atlas, FontLibrary.AtlasSize(px));

    [Fact]
    public void MissingFontFolderIsLoggedAndLeavesNoFont()
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        // The log's sinks are shared by the whole process, so the sink must come off even when an
        // assertion throws.
        try
        {
            var fonts = new FontLibrary(Path.Combine(Path.GetTempPath(), "no-such-font-folder-" + Guid.NewGuid()));
            Assert.False(fonts.HasFont);
            Assert.Single(sink.Lines, l => l.Message.Contains("is missing"));
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void BigMeshesSplitIntoPartsSixteenBitIndicesReach()
    {
        // A strip of 30 000 quads: 120 000 vertices.
        var b = new MeshBuilder();
        for (int i = 0; i < 30000; i++) b.Quad(new Vector3(i, 0, 0), new Vector3(i + 1, 0, 0), new Vector3(i + 1, 1, 0), new Vector3(i, 1, 0));
        var mesh = b.Build("Strip");
        var parts = GpuMeshes.Split(mesh);
        Assert.True(parts.Count >= 2);
        // Indices are local to their part, so each must stay below that part's own vertex count.
        Assert.All(parts, p => Assert.True(p.Vertices.Count <= 65535 && p.Indices.Max() < p.Vertices.Count));
        Assert.Equal(mesh.Indices.Length, parts.Sum(p => p.Indices.Count));
        // Every triangle survives with the same corners.
        var rebuilt = parts.SelectMany(p => p.Indices.Select(i => p.Vertices[i])).ToArray();
        // A part's Vertices list holds vertex numbers of the source mesh, so looking up each local
        // index must give back the source index list in its order.
        Assert.Equal(mesh.Indices, rebuilt);
    }

    [Fact]
    public void TrianglesWithMissingVerticesAreDropped()
    {
        // The second triangle names vertex 7 of a mesh with three, so all of it goes, its valid
        // corners 0 and 1 included.
        var mesh = new Mesh("Broken", new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }, new Vector3[3], new Vector2[3], new Color[3], new[] { 0, 1, 2, 0, 1,
            7 });
        var parts = GpuMeshes.Split(mesh);
        Assert.Equal(new[] { 0, 1, 2 }, parts.Single().Indices);
    }
}
