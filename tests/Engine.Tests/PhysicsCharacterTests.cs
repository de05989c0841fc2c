/*
 * Drives CharacterCapsule.Move against floors, walls, kerbs, ramps, triggers and a dynamic crate,
 * and checks where the capsule ends up and which contacts it reports. Each test builds a
 * HeadlessHost first, then the scene, then alternates Move with host.Step, mostly through Walk.
 * Boxes come from PhysicsQueryTests.Box. Expected positions are worked out from box faces plus the
 * capsule's radius, with small tolerances, so changing a size in Character or Floor shifts the
 * numbers in the assertions.
 */
using System.Numerics;
using Kiln.Physics;

namespace Kiln.Tests;

public class PhysicsCharacterTests
{
    /// <summary>
    /// The object's position is the point under the feet, so the tests read Position.Y directly as
    /// height above the floor.
    /// </summary>
    static CharacterCapsule Character(Vector3 feet)
    {
        var o = new SceneObject("Player") { Position = feet };
        return o.AddComponent<CharacterCapsule>(); // radius 0.4, height 1.8, centred 0.9 above the feet
    }

    /// <summary>
    /// Centre at -0.5 and height 1 put the top face at exactly y = 0, the level that the standing
    /// tests compare against.
    /// </summary>
    static BoxShape Floor() => PhysicsQueryTests.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));

    /// <summary>Moves the capsule every frame by <paramref name="perFrame"/> plus a small fall.</summary>
    static void Walk(HeadlessHost host, CharacterCapsule c, Vector3 perFrame, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            // The 0.05 fall presses the capsule onto the ground in each frame; without it a level
            // walk would ask for no downward motion that could meet the floor or follow a drop.
            c.Move(perFrame + new Vector3(0, -0.05f, 0));
            host.Step();
        }
    }

    [Fact]
    public void It_stands_on_the_floor_and_says_so()
    {
        var host = new HeadlessHost();
        Floor();
        var c = Character(new Vector3(0, 1f, 0));
        // 40 frames of 0.05 ask for 2 units of fall from a height of 1, so the floor has to stop
        // about half of it.
        Walk(host, c, Vector3.Zero, 40);
        Assert.Equal(0f, c.Object.Position.Y, 3);
        Assert.True(c.IsGrounded);
        Assert.True((c.LastContacts & MoveContacts.Below) != 0);
    }

    [Theory]
    [InlineData(0f)]      // straight at the wall
    [InlineData(30f)]     // at an angle: slides along it
    [InlineData(60f)]
    public void It_cannot_pass_through_a_wall_and_slides_along_it(float angleFromNormal)
    {
        var host = new HeadlessHost();
        Floor();
        // wall face at z = -3, running along X
        PhysicsQueryTests.Box("Wall", new Vector3(0, 1.5f, -3.1f), new Vector3(38, 3, 0.2f));
        var c = Character(Vector3.Zero);
        float a = angleFromNormal * MathF.PI / 180f;
        // The angle is measured from the wall's normal: 0 gives (0, 0, -1), straight in, and 60
        // gives about (0.87, 0, -0.5), mostly along the wall.
        var dir = new Vector3(MathF.Sin(a), 0, -MathF.Cos(a));
        Walk(host, c, dir * 0.1f, 120); // 12 units of asking, far beyond the wall
        var p = c.Object.Position;
        // The face is at -3, so the centre should rest at -3 + 0.4 = -2.6, give or take 0.02.
        Assert.InRange(p.Z, -2.62f, -2.58f); // capsule radius 0.4 from the face
        Assert.True((c.LastContacts & MoveContacts.Sides) != 0);
        // along the wall it keeps the sideways part of what was asked
        float expectedX = 0.1f * 120 * MathF.Sin(a);
        // At 30 degrees 6 units sideways are asked and more than 4.8 must be kept; at 60 degrees
        // it is 10.4 and 8.3. The wall reaches x = 19, so the slide does not run off its end.
        if (angleFromNormal == 0f) Assert.Equal(0f, p.X, 2);
        else Assert.True(p.X > expectedX * 0.8f, $"slid only to x={p.X}");
        Assert.Equal(0f, p.Y, 2);
    }

    [Fact]
    public void A_fast_move_into_a_thin_wall_in_one_call_is_still_stopped()
    {
        var host = new HeadlessHost();
        Floor();
        PhysicsQueryTests.Box("Glass", new Vector3(0, 1.5f, -3f), new Vector3(20, 3, 0.02f));
        var c = Character(Vector3.Zero);
        host.Step();
        // One call asks for 50 units against a wall 0.02 thick, so checking only the end position
        // for overlap would miss the wall. The result is read without another step because Move
        // changes the position itself.
        c.Move(new Vector3(0, 0, -50f));
        Assert.True(c.Object.Position.Z > -3f);
    }

    [Fact]
    public void A_turned_wall_and_a_corner_hold_it_too()
    {
        var host = new HeadlessHost();
        Floor();
        PhysicsQueryTests.Box("Left", new Vector3(-2f, 1.5f, -2f), new Vector3(0.2f, 3, 4));
        PhysicsQueryTests.Box("Back", new Vector3(0, 1.5f, -4f), new Vector3(4, 3, 0.2f), euler: new Vector3(0, 20, 0));
        var c = Character(Vector3.Zero);
        // 15 units are asked along both -X and -Z, far more than the corner allows, so the capsule
        // spends most frames pressed against the walls.
        Walk(host, c, new Vector3(-0.1f, 0, -0.1f), 150);
        var p = c.Object.Position;
        // The left wall's inner face is at -1.9; adding the radius of 0.4 less 0.01 of tolerance
        // gives a limit of -1.51.
        Assert.True(p.X > -2f + 0.1f + 0.39f, $"x={p.X}");
        // A loose limit, since the back wall is turned by 20 degrees and its ends lie about 0.68
        // in front of and behind z = -4.
        Assert.True(p.Z > -4.6f, $"z={p.Z}");
        Assert.Equal(0f, p.Y, 2);
    }

    [Theory]
    [InlineData(0.25f, 0.3f, true)]
    [InlineData(0.35f, 0.3f, false)]  // just above the step offset, though below the capsule's round end
    [InlineData(0.5f, 0.3f, false)]
    [InlineData(0.45f, 0.5f, true)]   // a step offset above the radius: climbed by stepping up and over
    [InlineData(0.25f, 0f, false)]    // no step offset: even a kerb stops it
    public void It_climbs_ledges_up_to_its_step_offset(float ledge, float stepOffset, bool climbs)
    {
        var host = new HeadlessHost();
        Floor();
        // Half the ledge as centre height puts the kerb's top at y = ledge. It runs from z = -2 to
        // z = -6, so a walk of 5 units ends while still on top.
        PhysicsQueryTests.Box("Kerb", new Vector3(0, ledge / 2f, -4f), new Vector3(10, ledge, 4));
        var c = Character(Vector3.Zero);
        c.StepOffset = stepOffset;
        Walk(host, c, new Vector3(0, 0, -0.05f), 100);
        var p = c.Object.Position;
        if (climbs)
        {
            Assert.Equal(ledge, p.Y, 2);
            Assert.True(p.Z < -2.5f);
            Assert.True(c.IsGrounded);
        }
        else
        {
            Assert.Equal(0f, p.Y, 2);
            // Blocked by the front face at z = -2, the centre stays one radius short of it, at
            // -1.6.
            Assert.InRange(p.Z, -1.62f, -1.58f);
        }
    }

    [Fact]
    public void It_walks_up_a_gentle_ramp_but_not_a_steep_one()
    {
        var host = new HeadlessHost();
        Floor();
        // gentle: 20 degrees, rising towards -Z
        PhysicsQueryTests.Box("Ramp", new Vector3(-3, 0, -5), new Vector3(2, 0.2f, 8), euler: new Vector3(20, 0, 0));
        // steep: 70 degrees
        PhysicsQueryTests.Box("Cliff", new Vector3(3, 0, -5), new Vector3(2, 0.2f, 8), euler: new Vector3(70, 0, 0));
        var gentle = Character(new Vector3(-3, 0, 0));
        var steep = Character(new Vector3(3, 0, 0));
        // Both characters get the same motion in the same frames, 7.5 units forward in all, so
        // only the slope differs.
        for (int i = 0; i < 150; i++)
        {
            gentle.Move(new Vector3(0, -0.05f, -0.05f));
            steep.Move(new Vector3(0, -0.05f, -0.05f));
            host.Step();
        }
        // The ramp's upper face is about 1.0 high at z = -7.5, so 0.5 leaves room for slower
        // progress uphill.
        Assert.True(gentle.Object.Position.Y > 0.5f, $"gentle y={gentle.Object.Position.Y}");
        Assert.True(steep.Object.Position.Y < 0.35f, $"steep y={steep.Object.Position.Y}");
    }

    [Fact]
    public void Triggers_do_not_block_it_but_notice_it()
    {
        var host = new HeadlessHost();
        Floor();
        var zone = PhysicsQueryTests.Box("Zone", new Vector3(0, 1, -3), new Vector3(2, 2, 2), trigger: true);
        var log = zone.Object.AddComponent<Counter>();
        var c = Character(Vector3.Zero);
        // The walk covers 8 units and the zone ends at z = -4, so the capsule passes right through
        // and must cause one entry and one exit.
        Walk(host, c, new Vector3(0, 0, -0.1f), 80);
        Assert.True(c.Object.Position.Z < -7f);
        Assert.Equal(1, log.Entered);
        Assert.Equal(1, log.Exited);
    }

    /// <summary>
    /// Counts calls instead of keeping a flag, so a repeated report would fail the test.
    /// </summary>
    sealed class Counter : Component, ITriggerHandler
    {
        public int Entered, Exited;
        public void OnTriggerEntered(CollisionShape other) => Entered++;
        public void OnTriggerExited(CollisionShape other) => Exited++;
    }

    [Fact]
    public void A_broken_motion_is_refused_with_a_log_line()
    {
        _ = new HeadlessHost();
        var log = new MemoryLogSink();
        Log.AddSink(log);
        // The sink is registered on the static Log, so it is removed in the finally block even
        // when an assertion fails; otherwise it would go on collecting lines from later tests.
        try
        {
            var c = Character(new Vector3(1, 2, 3));
            // One NaN component rejects the whole motion: no contacts are returned, the position
            // stays exactly as it was and a line is logged.
            Assert.Equal(MoveContacts.None, c.Move(new Vector3(float.NaN, 0, 0)));
            Assert.Equal(new Vector3(1, 2, 3), c.Object.Position);
            Assert.True(log.Contains("not finite"));
        }
        finally { Log.RemoveSink(log); }
    }

    [Fact]
    public void Dynamic_cargo_is_pushed_out_of_the_character()
    {
        var host = new HeadlessHost();
        Floor();
        var c = Character(Vector3.Zero);
        host.Step();
        // The crate spans x from 0.1 to 0.5 and so starts inside the capsule, whose radius is 0.4,
        // with its centre towards +X.
        var crate = PhysicsQueryTests.Box("Crate", new Vector3(0.3f, 1.0f, 0), new Vector3(0.4f, 0.4f, 0.4f));
        crate.Object.AddComponent<PhysicsBody>();
        host.RunFor(1);
        var shapeC = c.Shape; var shapeB = crate.Shape;
        // Passes when the shapes are apart or overlap by no more than 0.01, which allows for a
        // small resting overlap.
        Assert.False(Geometry.Penetrate(shapeB, shapeC, 0f, out _, out float depth, out _) && depth > 0.01f);
        // Out on the side it was nearer to, resting on the floor; the character has not moved.
        var p = crate.Object.Position;
        // Radius 0.4 plus the crate's half width 0.2 gives 0.6, the nearest place where the two
        // are clear of each other.
        Assert.InRange(p.X, 0.4f + 0.2f - 0.01f, 0.75f);
        Assert.Equal(0f, p.Z, 2);
        Assert.Equal(0.2f, p.Y, 2);
        Assert.Equal(Vector3.Zero, c.Object.Position);
    }
}
