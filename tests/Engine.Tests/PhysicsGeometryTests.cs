/*
 * Tests the overlap routines in Geometry directly on WorldShape values, with no host or scene.
 * Random boxes, spheres and capsules are drawn in pairs, and the normal and depth that Penetrate
 * reports are used to push them apart and test again. Seeds are fixed for each pair of kinds, so a
 * failing case number can be reproduced.
 */
using System.Numerics;
using Kiln.Physics;

namespace Kiln.Tests;

public class PhysicsGeometryTests
{
    /// <summary>
    /// Kind 0 is a box, 1 a sphere and anything else a capsule. Every size has a positive minimum,
    /// so no degenerate shape is drawn. Adding or reordering random calls changes all the shapes
    /// that follow.
    /// </summary>
    static WorldShape RandomShape(Random rng, int kind)
    {
        var c = new Vector3(rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1);
        var rot = Euler.FromDegrees(rng.Next(360), rng.Next(360), rng.Next(360));
        switch (kind)
        {
            case 0: return WorldShape.Box(c, rot, new Vector3(0.1f + rng.NextSingle(), 0.05f + rng.NextSingle() * 0.5f, 0.1f + rng.NextSingle()));
            case 1: return WorldShape.Sphere(c, 0.1f + rng.NextSingle() * 0.6f);
            default:
                // Half of the capsule's core segment: the ends are c - axis and c + axis, and the
                // radius comes on top of that.
                var axis = Vector3.Transform(Vector3.UnitY, rot) * (0.1f + rng.NextSingle() * 0.8f);
                return WorldShape.Capsule(c - axis, c + axis, 0.1f + rng.NextSingle() * 0.4f);
        }
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    [InlineData(0, 2)]
    [InlineData(2, 0)]
    [InlineData(1, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 2)]
    public void Pushing_out_by_the_reported_depth_separates_any_overlapping_pair(int kindA, int kindB)
    {
        var rng = new Random(kindA * 10 + kindB);
        int overlapping = 0;
        for (int i = 0; i < 400; i++)
        {
            var a = RandomShape(rng, kindA);
            var b = RandomShape(rng, kindB);
            if (!Geometry.Penetrate(a, b, 0f, out var n, out float depth, out _) || depth <= 0f) continue;
            overlapping++;
            Assert.Equal(1f, n.Length(), 3);
            // The normal points the way the first shape must go to leave the second; the extra
            // 0.001 clears the contact despite rounding.
            var moved = a.Translated(n * (depth + 1e-3f));
            bool still = Geometry.Penetrate(moved, b, 0f, out _, out float left, out _) && left > 1e-3f;
            Assert.False(still, $"case {i}: {left} left after pushing {a.Kind} out of {b.Kind} by {depth}");
            // Tested the other way round the push is the same, turned about.
            Assert.True(Geometry.Penetrate(b, a, 0f, out var n2, out float d2, out _));
            Assert.True(d2 > 0f);
            // Opposite normals are required only for equal kinds or where a sphere takes part; box
            // against capsule is checked for a positive depth alone.
            if (kindA == kindB || kindA == 1 || kindB == 1) Assert.True(Vector3.Dot(n, n2) < 0f);
        }
        // Pairs that miss are skipped, so without this count the test could pass having checked
        // nothing.
        Assert.True(overlapping > 50, $"only {overlapping} overlapping pairs drawn");
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 1)]
    [InlineData(0, 2)]
    [InlineData(1, 2)]
    [InlineData(2, 2)]
    public void Separated_pairs_are_not_reported(int kindA, int kindB)
    {
        var rng = new Random(100 + kindA * 10 + kindB);
        for (int i = 0; i < 300; i++)
        {
            var a = RandomShape(rng, kindA);
            // Centres are drawn within 1 of the origin on each axis, so the shift leaves them more
            // than 2 apart along X.
            var b = RandomShape(rng, kindB).Translated(new Vector3(4f, 0, 0));
            Assert.False(Geometry.Overlaps(a, b));
        }
    }

    [Fact]
    public void A_capsule_standing_deep_in_a_box_is_pushed_out_the_short_way()
    {
        var floor = WorldShape.Box(new Vector3(0, -0.5f, 0), Quaternion.Identity, new Vector3(10, 0.5f, 10));
        var cap = WorldShape.Capsule(new Vector3(0, 0.1f, 0), new Vector3(0, 1.1f, 0), 0.4f); // feet 0.3 below the top
        // The capsule's lowest point is 0.1 - 0.4 = -0.3 and the box's top is at 0, so the
        // shortest way out is 0.3 straight up; the sides are about 10 away.
        Assert.True(Geometry.Penetrate(cap, floor, 0f, out var n, out float depth, out _));
        Assert.Equal(Vector3.UnitY, n, new Vec3Close());
        Assert.Equal(0.3f, depth, 3);
    }
}
