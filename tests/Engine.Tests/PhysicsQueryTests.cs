/*
 * Checks ray casts and overlap queries of PhysicsWorld: nearest hit, filters, turned and scaled
 * shapes, broken input and agreement with a plain scan over all colliders. Every test creates a
 * HeadlessHost before it builds colliders or touches World, because World is fetched from the
 * running engine. Most rays start near the origin and run along -Z, so an expected distance is the
 * box's depth less half its size. Box and Vec3Close are also used by the other physics tests.
 */
using System.Numerics;
using Kiln.Physics;

namespace Kiln.Tests;

public class PhysicsQueryTests
{
    /// <summary>
    /// Builds an object with one box collider and returns the collider; callers reach the object
    /// through its Object property. The position is the box's centre, size is the full edge length,
    /// and euler holds pitch, yaw and roll in degrees. Rotation is left untouched when euler is
    /// null.
    /// </summary>
    internal static BoxShape Box(string name, Vector3 pos, Vector3 size, string tag = "Untagged", Vector3? euler = null, bool trigger = false)
    {
        var o = new SceneObject(name) { Tag = tag };
        o.Position = pos;
        if (euler != null) o.EulerAngles = euler.Value;
        var b = o.AddComponent<BoxShape>();
        b.Size = size;
        b.IsTrigger = trigger;
        return b;
    }

    /// <summary>
    /// Looked up on each use and not stored, so a test gets the world of the host it has just made.
    /// </summary>
    static PhysicsWorld World => EngineLoop.GetSystem<PhysicsWorld>();

    [Fact]
    public void A_ray_with_no_colliders_hits_nothing()
    {
        _ = new HeadlessHost();
        Assert.False(World.RayCast(Vector3.Zero, -Vector3.UnitZ, 100f, out var hit));
        // After a miss the hit holds no collider, so code must look at the returned bool before
        // using it.
        Assert.Null(hit.CollisionShape);
    }

    [Theory]
    [InlineData(3.0f, true)]
    [InlineData(3.49f, true)]
    [InlineData(4.6f, false)]
    [InlineData(10f, false)]
    public void A_four_unit_ray_reaches_a_tagged_box_only_within_its_length(float distanceToCentre, bool expected)
    {
        _ = new HeadlessHost();
        Box("door", new Vector3(0, 0, -distanceToCentre), new Vector3(1, 1, 1), "Interactable");
        // What counts is the near face, half a unit before the centre. At 3.49 the face is 2.99
        // away and is hit; at 4.6 it is 4.1 away, just past the ray's length of 4.
        bool got = World.RayCast(Vector3.Zero, -Vector3.UnitZ, 4f, out var hit);
        Assert.Equal(expected, got);
        if (expected)
        {
            Assert.Equal("Interactable", hit.CollisionShape.Tag);
            Assert.Equal(distanceToCentre - 0.5f, hit.Distance, 3);
            Assert.Equal(new Vector3(0, 0, 1), hit.Normal);
            // The point is the origin moved along the ray by the distance: for a centre at 3 that
            // is z = -2.5.
            Assert.Equal(new Vector3(0, 0, -(distanceToCentre - 0.5f)), hit.Point);
        }
    }

    [Fact]
    public void The_nearest_of_several_colliders_is_returned_whatever_their_order()
    {
        _ = new HeadlessHost();
        Box("far", new Vector3(0, 0, -3.5f), Vector3.One, "Buttons");
        // Registered after the farther box, so returning the first hit found would give the wrong
        // one. Its face is 1 away, against 3 for "far".
        var near = Box("near", new Vector3(0, 0, -1.5f), Vector3.One, "Object");
        // Lies behind the origin, where a test that treated the ray as a full line would wrongly
        // find it.
        Box("behind", new Vector3(0, 0, 2f), Vector3.One, "Person");
        Assert.True(World.RayCast(Vector3.Zero, -Vector3.UnitZ, 4f, out var hit));
        Assert.Same(near, hit.CollisionShape);
        Assert.Same(near.Object, hit.Object);
    }

    [Fact]
    public void Triggers_are_seen_through_unless_asked_for()
    {
        _ = new HeadlessHost();
        var trigger = Box("scanner", new Vector3(0, 0, -1.5f), Vector3.One, "Untagged", trigger: true);
        var wall = Box("wall", new Vector3(0, 0, -3f), Vector3.One, "Buttons");
        Assert.True(World.RayCast(Vector3.Zero, -Vector3.UnitZ, 4f, out var hit));
        Assert.Same(wall, hit.CollisionShape);
        // The trigger's face is 1 away and the wall's 2.5, so once triggers are asked for the
        // trigger wins by distance.
        Assert.True(World.RayCast(Vector3.Zero, -Vector3.UnitZ, 4f, out hit, includeTriggers: true));
        Assert.Same(trigger, hit.CollisionShape);
    }

    [Fact]
    public void Layer_masks_and_an_ignored_hierarchy_are_skipped()
    {
        _ = new HeadlessHost();
        var player = new SceneObject("player");
        // The collider sits on a child, while the query is told to ignore the parent. It is
        // skipped only if the whole hierarchy below the ignored object is left out.
        var own = new SceneObject("capsule", player).AddComponent<SphereShape>();
        own.Radius = 0.3f;
        own.Object.LocalPosition = new Vector3(0, 0, -1f); // in front of the origin, so the ray would meet it
        var onLayer3 = Box("glass", new Vector3(0, 0, -2f), Vector3.One);
        onLayer3.Layer = 3;
        var wall = Box("wall", new Vector3(0, 0, -3.2f), Vector3.One);

        Assert.True(World.RayCast(Vector3.Zero, -Vector3.UnitZ, 4f, out var hit));
        Assert.Same(own, hit.CollisionShape);
        Assert.True(World.RayCast(Vector3.Zero, -Vector3.UnitZ, 4f, out hit, ignore: player));
        Assert.Same(onLayer3, hit.CollisionShape);
        // The mask has every bit set but bit 3, so the glass on layer 3 is passed over and the
        // wall behind it is found. The player must still be ignored, or its sphere would be hit
        // first.
        Assert.True(World.RayCast(Vector3.Zero, -Vector3.UnitZ, 4f, out hit, layerMask: ~(1 << 3), ignore: player));
        Assert.Same(wall, hit.CollisionShape);
    }

    [Fact]
    public void A_ray_starting_inside_a_collider_passes_out_of_it()
    {
        _ = new HeadlessHost();
        // Keeps its default size, which has to enclose the ray's start at (0, 0.5, 0) for this
        // case to mean anything.
        var body = new SceneObject("body").AddComponent<CapsuleShape>();
        var wall = Box("wall", new Vector3(0, 0, -3f), Vector3.One);
        // The ray runs at y = 0.5, level with the wall's top edge, so the hit also depends on the
        // edge counting as part of the box.
        Assert.True(World.RayCast(new Vector3(0, 0.5f, 0), -Vector3.UnitZ, 4f, out var hit));
        Assert.Same(wall, hit.CollisionShape);
        Assert.NotSame(body, hit.CollisionShape);
    }

    // A box centred 3 units down -Z; the ray runs along -Z from (x, 0, 0). Distance -1 means a miss.
    [Theory]
    [InlineData(1f, 1f, 0f, 45f, 0f, 0f, 2.2929f)]     // cube turned 45: its edge comes sqrt(0.5) nearer
    [InlineData(4f, 0.5f, 0f, 90f, 0f, 0f, 1f)]        // plank turned to lie along the ray
    [InlineData(4f, 0.5f, 0f, 0f, 0f, 0f, 2.75f)]      // plank across the ray
    [InlineData(4f, 0.5f, 0f, 0f, 0f, 1.5f, 2.75f)]    // plank across, ray near its end
    [InlineData(4f, 0.5f, 0f, 0f, 90f, 1.5f, -1f)]     // plank stood up by a roll: the side ray misses
    [InlineData(4f, 0.5f, 0f, 30f, 0f, 1.5f, 3.5774f)] // plank at 30 degrees of yaw: its slanted face
    [InlineData(4f, 0.5f, 90f, 0f, 0f, 0f, 2.75f)]     // pitch about the long axis changes nothing
    public void Rotated_boxes_are_hit_on_their_turned_faces(float length, float thick, float pitch, float yaw, float roll, float rayX, float expected)
    {
        _ = new HeadlessHost();
        var box = Box("b", new Vector3(0, 0, -3f), new Vector3(length, thick, thick), euler: new Vector3(pitch, yaw, roll));
        // For the plank at 30 degrees and a ray at x = 1.5, the plank's middle line is 1.5 * tan
        // 30 = 0.866 farther off than its centre, and its face is 0.25 / cos 30 = 0.289 nearer: 3
        // + 0.866 - 0.289 = 3.577.
        bool got = World.RayCast(new Vector3(rayX, 0, 0), -Vector3.UnitZ, 10f, out var hit);
        Assert.Equal(expected >= 0f, got);
        // In a miss row there is no hit to examine, so the checks below run only for rows with a
        // real distance.
        if (!got) return;
        Assert.Same(box, hit.CollisionShape);
        Assert.Equal(expected, hit.Distance, 3);
        // The turned faces each have their own normal, so only its direction against the ray and
        // its unit length are checked.
        Assert.True(Vector3.Dot(hit.Normal, -Vector3.UnitZ) < 0f, "the normal faces back along the ray");
        Assert.Equal(1f, hit.Normal.Length(), 3);
    }

    [Fact]
    public void Rotation_and_scale_of_parents_carry_into_the_box()
    {
        _ = new HeadlessHost();
        var car = new SceneObject("car") { Position = new Vector3(0, 0, -5f) };
        car.LocalScale = new Vector3(2f, 2f, 2f);
        car.EulerAngles = new Vector3(0, 90, 0);
        // Neither position nor size below is in world units: the car's scale doubles the offset to
        // 2 and the box's edge to 1.
        var trunk = new SceneObject("trunk", car);
        trunk.LocalPosition = new Vector3(1f, 0, 0); // local +X is world -Z after the yaw; scaled by 2
        var box = trunk.AddComponent<BoxShape>();
        box.Size = new Vector3(0.5f, 0.5f, 0.5f);
        Assert.True(World.RayCast(Vector3.Zero, -Vector3.UnitZ, 20f, out var hit));
        Assert.Same(box, hit.CollisionShape);
        // centre at z = -5 - 2 = -7, half depth 0.5 after scaling
        Assert.Equal(6.5f, hit.Distance, 3);
        // Bounds are in world space, around the turned and scaled box: centre (0, 0, -7) less half
        // of 1 on each axis gives the expected minimum.
        var b = box.Bounds;
        Assert.Equal(new Vector3(-0.5f, -0.5f, -7.5f), b.Min, new Vec3Close());
    }

    [Fact]
    public void Spheres_and_capsules_are_hit_on_their_round_surfaces()
    {
        _ = new HeadlessHost();
        var s = new SceneObject("ball") { Position = new Vector3(0, 0, -3) }.AddComponent<SphereShape>();
        s.Radius = 0.5f;
        var c = new SceneObject("pole") { Position = new Vector3(2, 0, -3) }.AddComponent<CapsuleShape>();
        // Height counts the round ends too, so the straight part reaches 1.5 - 0.25 = 1.25 above
        // and below the centre.
        c.Radius = 0.25f; c.Height = 3f;

        Assert.True(World.RayCast(Vector3.Zero, -Vector3.UnitZ, 10f, out var hit));
        Assert.Same(s, hit.CollisionShape);
        Assert.Equal(2.5f, hit.Distance, 3);
        Assert.Equal(Vector3.UnitZ, hit.Normal, new Vec3Close());

        // across the capsule's straight part
        Assert.True(World.RayCast(new Vector3(2, 1f, 0), -Vector3.UnitZ, 10f, out hit));
        Assert.Same(c, hit.CollisionShape);
        Assert.Equal(2.75f, hit.Distance, 3);
        // down onto its round top (the segment ends 1.25 above its centre)
        Assert.True(World.RayCast(new Vector3(2, 5f, -3), -Vector3.UnitY, 10f, out hit));
        // The top is half the height, 1.5, above the centre, which leaves 3.5 of the 5 units.
        Assert.Equal(5f - 1.5f, hit.Distance, 3);
        Assert.Equal(Vector3.UnitY, hit.Normal, new Vec3Close());
    }

    [Fact]
    public void Moving_an_object_moves_its_collider_for_the_next_query_at_once()
    {
        _ = new HeadlessHost();
        var box = Box("cargo", new Vector3(0, 0, -3), Vector3.One);
        Assert.True(World.RayCast(Vector3.Zero, -Vector3.UnitZ, 4f, out _));
        // No step comes between the move and the queries, so the world must notice the new
        // position by itself. The old place has to be empty as well as the new one filled.
        box.Object.Position = new Vector3(10, 0, -3);
        Assert.False(World.RayCast(Vector3.Zero, -Vector3.UnitZ, 4f, out _));
        Assert.True(World.RayCast(new Vector3(10, 0, 0), -Vector3.UnitZ, 4f, out var hit));
        Assert.Same(box, hit.CollisionShape);
        // A new size must take effect just as promptly: a depth of 3 brings the face from 2.5 to
        // 1.5 away.
        box.Size = new Vector3(1, 1, 3);
        Assert.True(World.RayCast(new Vector3(10, 0, 0), -Vector3.UnitZ, 4f, out hit));
        Assert.Equal(1.5f, hit.Distance, 3);
    }

    [Fact]
    public void Disabled_and_removed_colliders_are_not_hit()
    {
        var host = new HeadlessHost();
        var a = Box("a", new Vector3(0, 0, -2), Vector3.One);
        var b = Box("b", new Vector3(0, 0, -3.2f), Vector3.One);
        // The nearer box is switched off first, so hitting the one behind proves that it is really
        // skipped.
        a.Enabled = false;
        Assert.True(World.RayCast(Vector3.Zero, -Vector3.UnitZ, 4f, out var hit));
        Assert.Same(b, hit.CollisionShape);
        b.Object.SetActive(false);
        Assert.False(World.RayCast(Vector3.Zero, -Vector3.UnitZ, 4f, out _));
        a.Enabled = true;
        Assert.True(World.RayCast(Vector3.Zero, -Vector3.UnitZ, 4f, out hit));
        Assert.Same(a, hit.CollisionShape);
        SceneObject.Destroy(a.Object);
        // The destroyed object's collider is checked for only after a step has run.
        host.Step();
        Assert.False(World.RayCast(Vector3.Zero, -Vector3.UnitZ, 4f, out _));
        // Box b still exists on an inactive object, so an empty list shows that inactive colliders
        // are not kept here either.
        Assert.Empty(World.Colliders);
    }

    /// <summary>
    /// A direction of zero length, a maximum of zero, below zero and NaN, a NaN origin and an
    /// infinite direction.
    /// </summary>
    public static IEnumerable<object[]> BadRays() => new[]
    {
        new object[] { Vector3.Zero, Vector3.Zero, 4f },
        new object[] { Vector3.Zero, -Vector3.UnitZ, 0f },
        new object[] { Vector3.Zero, -Vector3.UnitZ, -1f },
        new object[] { Vector3.Zero, -Vector3.UnitZ, float.NaN },
        new object[] { new Vector3(float.NaN, 0, 0), -Vector3.UnitZ, 4f },
        new object[] { Vector3.Zero, new Vector3(0, float.PositiveInfinity, 0), 4f },
    };

    [Theory]
    [MemberData(nameof(BadRays))]
    public void Broken_rays_miss_without_throwing(Vector3 origin, Vector3 dir, float max)
    {
        _ = new HeadlessHost();
        // Stands in the way of the -Z rays, so for those a miss comes from refusing the input and
        // not from an empty scene.
        Box("wall", new Vector3(0, 0, -2), Vector3.One);
        Assert.False(World.RayCast(origin, dir, max, out _));
        Assert.Equal(0, World.RayCastAll(origin, dir, max, new List<RayHit>()));
    }

    [Fact]
    public void An_endless_ray_and_an_unnormalised_direction_work()
    {
        _ = new HeadlessHost();
        var far = Box("far", new Vector3(0, 0, -500), Vector3.One);
        // The direction has length 7 but the distance must come back in world units, 500 - 0.5 =
        // 499.5, and not divided by 7. The endless length must not keep the search from finishing.
        Assert.True(World.RayCast(Vector3.Zero, new Vector3(0, 0, -7), float.PositiveInfinity, out var hit));
        Assert.Same(far, hit.CollisionShape);
        Assert.Equal(499.5f, hit.Distance, 2);
    }

    [Fact]
    public void Degenerate_sizes_are_clamped_and_broken_ones_logged()
    {
        _ = new HeadlessHost();
        var log = new MemoryLogSink();
        Log.AddSink(log);
        // The finally block takes the sink off the static Log even when an assertion fails, so
        // later tests do not write to it.
        try
        {
            // A box with no depth is given a little, so that a ray can still hit it; the lower
            // precision below leaves room for that thickness.
            var flat = Box("sheet", new Vector3(0, 0, -2), new Vector3(2, 2, 0));
            Assert.True(World.RayCast(Vector3.Zero, -Vector3.UnitZ, 4f, out var hit));
            Assert.Same(flat, hit.CollisionShape);
            Assert.Equal(2f, hit.Distance, 2);

            // Negative edges act like positive ones of the same length: the face is at 2 - 0.5 =
            // 1.5.
            var neg = Box("neg", new Vector3(5, 0, -2), new Vector3(-1, -1, -1));
            Assert.True(World.RayCast(new Vector3(5, 0, 0), -Vector3.UnitZ, 4f, out hit));
            Assert.Equal(1.5f, hit.Distance, 3);

            var broken = new SceneObject("nan") { Position = new Vector3(10, 0, -2) }.AddComponent<SphereShape>();
            broken.Radius = float.NaN;
            // The NaN is not stored; the radius reads 0.5 after the assignment and the refusal is
            // logged.
            Assert.Equal(0.5f, broken.Radius);
            Assert.True(log.Contains("not a finite value"));
            // Even a scale of zero must leave bounds with some width, so that the collider never
            // shrinks to nothing.
            neg.Object.LocalScale = Vector3.Zero;
            Assert.True(neg.Bounds.Size.X > 0f);
        }
        finally { Log.RemoveSink(log); }
    }

    [Fact]
    public void Ray_cast_all_returns_every_hit_nearest_first()
    {
        _ = new HeadlessHost();
        // The farthest box is registered first, so the expected order can come only from sorting
        // by distance.
        var c = Box("c", new Vector3(0, 0, -6), Vector3.One);
        var a = Box("a", new Vector3(0, 0, -2), Vector3.One);
        var t = Box("t", new Vector3(0, 0, -4), Vector3.One, trigger: true);
        var hits = new List<RayHit>();
        Assert.Equal(2, World.RayCastAll(Vector3.Zero, -Vector3.UnitZ, 10f, hits));
        Assert.Equal(new CollisionShape[] { a, c }, hits.Select(h => h.CollisionShape).ToArray());
        // The same list is passed again with its old hits still in it. Finding the trigger at
        // index 1 shows that each call starts the list afresh and does not append.
        Assert.Equal(3, World.RayCastAll(Vector3.Zero, -Vector3.UnitZ, 10f, hits, includeTriggers: true));
        Assert.Same(t, hits[1].CollisionShape);
    }

    [Fact]
    public void Ray_cast_all_sorts_hits_that_the_grid_walk_meets_out_of_order()
    {
        _ = new HeadlessHost();
        // A wall so wide that it is not listed in grid cells and is looked at before the walk; then two
        // small boxes within one grid cell, the farther one registered first.
        var wall = Box("wall", new Vector3(0, 0, -9), new Vector3(60, 60, 0.2f));
        var far = Box("far", new Vector3(0, 0, -3.6f), new Vector3(0.2f, 0.2f, 0.2f));
        var near = Box("near", new Vector3(0, 0, -2.6f), new Vector3(0.2f, 0.2f, 0.2f));
        var hits = new List<RayHit>();
        Assert.Equal(3, World.RayCastAll(Vector3.Zero, -Vector3.UnitZ, 12f, hits));
        Assert.Equal(new CollisionShape[] { near, far, wall }, hits.Select(h => h.CollisionShape).ToArray());
        // Rounded so that the array can be compared exactly; the distances are centre depths less
        // half of each box's thickness, such as 9 - 0.1 = 8.9.
        Assert.Equal(new[] { 2.5f, 3.5f, 8.9f }, hits.Select(h => MathF.Round(h.Distance, 3)).ToArray());
    }

    [Fact]
    public void Overlap_queries_find_what_touches_the_shape()
    {
        _ = new HeadlessHost();
        var a = Box("a", new Vector3(0, 0, 0), Vector3.One);
        var b = Box("b", new Vector3(3, 0, 0), Vector3.One, euler: new Vector3(0, 45, 0));
        var trig = Box("zone", new Vector3(0, 0, 3), Vector3.One, trigger: true);
        var results = new List<CollisionShape>();

        // The sphere covers x from 0.45 to 1.95: past a's side at 0.5, but short of b's corner at
        // about 2.29.
        Assert.Equal(1, World.OverlapSphere(new Vector3(1.2f, 0, 0), 0.75f, results));
        Assert.Same(a, results[0]);
        // b's corner reaches sqrt(0.5) ~ 0.707 towards -X from its centre
        Assert.Equal(1, World.OverlapSphere(new Vector3(2f, 0, 0), 0.35f, results));
        Assert.Same(b, results[0]);
        // With a radius of 0.25 the sphere ends at 2.25 and misses the corner at 2.29 that 0.35
        // reached.
        Assert.Equal(0, World.OverlapSphere(new Vector3(2f, 0, 0), 0.25f, results));
        // The second argument is half the size, unlike the full size given to Box, so this box
        // spans x from 0 to 3 and touches both.
        Assert.Equal(2, World.OverlapBox(new Vector3(1.5f, 0, 0), new Vector3(1.5f, 0.5f, 0.5f), Quaternion.Identity, results));
        Assert.Equal(0, World.OverlapSphere(new Vector3(0, 0, 3), 0.2f, results));
        Assert.Equal(1, World.OverlapSphere(new Vector3(0, 0, 3), 0.2f, results, includeTriggers: true));
        Assert.Same(trig, results[0]);
        // The small sphere is wholly inside box a, so being contained counts as touching even
        // where no surfaces cross.
        Assert.True(World.CheckSphere(Vector3.Zero, 0.1f));
        // A NaN radius finds nothing, although the centre is inside box a.
        Assert.Equal(0, World.OverlapSphere(Vector3.Zero, float.NaN, results));
    }

    [Fact]
    public void Large_colliders_and_far_apart_ones_are_all_found()
    {
        _ = new HeadlessHost();
        // The floor's top is at y = 0. The ray comes down far from the floor's centre, so a
        // collider must be found over its full extent and not only near its position.
        var floor = Box("floor", new Vector3(0, -0.5f, 0), new Vector3(400, 1, 400));
        var far = Box("far", new Vector3(1000, 0, 1000), Vector3.One);
        Assert.True(World.RayCast(new Vector3(150, 10, -150), -Vector3.UnitY, 20f, out var hit));
        Assert.Same(floor, hit.CollisionShape);
        Assert.Equal(10f, hit.Distance, 3);
        Assert.True(World.RayCast(new Vector3(1000, 10, 1000), -Vector3.UnitY, 20f, out hit));
        Assert.Same(far, hit.CollisionShape);
        // a ray aimed between them, past everything, ends without finding anything
        Assert.False(World.RayCast(new Vector3(500, 10, 500), Vector3.UnitY, float.PositiveInfinity, out _));
    }

    [Fact]
    public void Many_colliders_answer_like_a_plain_scan()
    {
        _ = new HeadlessHost();
        // A fixed seed gives the same scene and rays on every run; a change in the order of the
        // random calls changes them all.
        var rng = new Random(7);
        var all = new List<CollisionShape>();
        for (int i = 0; i < 400; i++)
        {
            var p = new Vector3(rng.NextSingle() * 60 - 30, rng.NextSingle() * 10, rng.NextSingle() * 60 - 30);
            CollisionShape c = (i % 3) switch
            {
                0 => Box("b" + i, p, new Vector3(0.2f + rng.NextSingle() * 3, 0.2f + rng.NextSingle(), 0.2f + rng.NextSingle() * 2),
                    euler: new Vector3(rng.Next(360), rng.Next(360), 0)),
                1 => AddSphere(p, 0.1f + rng.NextSingle()),
                _ => AddCapsule(p, 0.1f + rng.NextSingle() * 0.5f, 1f + rng.NextSingle() * 2),
            };
            all.Add(c);
        }
        for (int i = 0; i < 300; i++)
        {
            var o = new Vector3(rng.NextSingle() * 70 - 35, rng.NextSingle() * 12 - 1, rng.NextSingle() * 70 - 35);
            // The small offset is there so that the vector does not come out as zero, which could
            // not be normalised.
            var d = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f) + new Vector3(1e-3f));
            float max = 2f + rng.NextSingle() * 40f;
            bool got = World.RayCast(o, d, max, out var hit);
            CollisionShape? expect = null; float bestT = float.PositiveInfinity;
            // The reference answer: each collider is asked directly, without the world's search
            // structure, and the smallest distance is kept.
            foreach (var c in all)
                if (c.RayCast(o, d, max, out var h) && h.Distance < bestT) { bestT = h.Distance; expect = c; }
            Assert.Equal(expect != null, got);
            // Compares distances and not colliders, because two shapes may be hit equally far away
            // and either would be right.
            if (got) Assert.Equal(bestT, hit.Distance, 4);
        }
    }

    static CollisionShape AddSphere(Vector3 p, float r)
    {
        var s = new SceneObject("s") { Position = p }.AddComponent<SphereShape>();
        s.Radius = r;
        return s;
    }

    /// <summary>
    /// Tilted on two axes, so the capsules do not line up with the world axes and their bounds are
    /// larger than their shape.
    /// </summary>
    static CollisionShape AddCapsule(Vector3 p, float r, float h)
    {
        var c = new SceneObject("c") { Position = p, EulerAngles = new Vector3(30, 60, 0) }.AddComponent<CapsuleShape>();
        c.Radius = r; c.Height = h;
        return c;
    }
}

/// <summary>
/// Lets Assert.Equal accept vectors that differ by rounding: the points must lie less than 0.001
/// apart, and a NaN component never matches.
/// </summary>
internal sealed class Vec3Close : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;
    /// <summary>
    /// Values that count as equal must share a hash code, and one made from the components could
    /// differ for two close vectors, so a constant is returned.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
