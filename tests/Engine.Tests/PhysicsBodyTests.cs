/*
 * Tests rigid bodies in the physics world: falling, resting, friction, drag, bouncing, kinematic
 * movement, and the reports of contacts beginning and ending. A test makes a HeadlessHost, sets up
 * solids with PhysicsQueryTests.Box and bodies with Crate or by hand, then runs virtual time and
 * compares positions, velocities and logged contacts. The floors have their top at y = 0, so a
 * body at rest has its centre at half its height. Where a test depends on the step length, the
 * host runs frames of 0.02 seconds, one physics step each. PhysicsVehicleTests covers bodies and
 * shapes parented to a vehicle.
 */
using System.Numerics;
using Kiln.Physics;

namespace Kiln.Tests;

public class PhysicsBodyTests
{
    /// <summary>
    /// Records the contacts reported to the object it sits on. It works on a floor without a body
    /// as well as on a crate, so both sides of a contact can be compared.
    /// </summary>
    sealed class ContactLog : Component, ICollisionHandler
    {
        public readonly List<Contact> Entered = new();
        public readonly List<string> Exited = new();
        public void OnCollisionEntered(Contact contact) => Entered.Add(contact);
        /// <summary>
        /// Keeps the name only, which can still be compared after the other object has been
        /// destroyed.
        /// </summary>
        public void OnCollisionExited(CollisionShape other) => Exited.Add(other.Name);
    }

    /// <summary>
    /// The position is the centre of the box. Shape, body and log sit on one object, so what the
    /// log hears is what happened to this body.
    /// </summary>
    static (PhysicsBody body, ContactLog log) Crate(Vector3 pos, Vector3 size, string name = "Crate")
    {
        var o = new SceneObject(name) { Position = pos, Tag = "Object" };
        o.AddComponent<BoxShape>().Size = size;
        var body = o.AddComponent<PhysicsBody>();
        return (body, o.AddComponent<ContactLog>());
    }

    [Fact]
    public void A_falling_box_hits_the_floor_once_and_comes_to_rest_on_it()
    {
        var host = new HeadlessHost();
        var floor = PhysicsQueryTests.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), "Car Inside");
        var floorLog = floor.Object.AddComponent<ContactLog>();
        // The underside starts 2.75 above the floor and needs about 0.75 seconds to fall, so there
        // is no contact at 0.5 seconds and a settled box at 3.
        var (body, log) = Crate(new Vector3(0, 3, 0), new Vector3(0.5f, 0.5f, 0.5f));

        host.RunFor(0.5);
        Assert.Empty(log.Entered);
        Assert.True(body.Object.Position.Y < 3f);
        host.RunFor(2.5);

        var hit = Assert.Single(log.Entered);
        Assert.Same(floor, hit.CollisionShape);
        Assert.Equal("Car Inside", hit.Tag);
        // The normal points away from the other shape towards the one being told, so the crate
        // gets up and the floor gets down for the same contact.
        Assert.Equal(Vector3.UnitY, hit.Normal, new Vec3Close());
        // The velocity is that of the crate relative to the floor before the impact is resolved: a
        // fall of 2.75 units gives about -7.3.
        Assert.True(hit.RelativeVelocity.Y < -5f, "it met the floor falling fast");
        var seenByFloor = Assert.Single(floorLog.Entered);
        Assert.Same(body.Object, seenByFloor.Object);
        Assert.Equal(-Vector3.UnitY, seenByFloor.Normal, new Vec3Close());

        Assert.Equal(0.25f, body.Object.Position.Y, 2);
        Assert.True(body.IsGrounded);
        Assert.True(body.Velocity.Length() < 0.5f);
        float y = body.Object.Position.Y;
        // A resting box must neither sink, nor lose and regain its contact, which would add
        // entries to the two lists.
        host.RunFor(3);
        Assert.Equal(y, body.Object.Position.Y, 3);
        Assert.Empty(log.Exited);
        Assert.Single(log.Entered);
    }

    [Theory]
    [InlineData("sphere")]
    [InlineData("capsule")]
    [InlineData("tilted floor box")]
    public void Other_shapes_settle_on_solids_too(string shape)
    {
        var host = new HeadlessHost();
        var floor = PhysicsQueryTests.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var o = new SceneObject("thing") { Position = new Vector3(0, 4, 0) };
        // The rest height of the centre: the radius for the sphere, half of the full height for
        // the capsule, whose caps are part of its height of 1, and half of 0.4 for the box.
        float expectY;
        switch (shape)
        {
            case "sphere": o.AddComponent<SphereShape>().Radius = 0.3f; expectY = 0.3f; break;
            case "capsule": var c = o.AddComponent<CapsuleShape>(); c.Radius = 0.2f; c.Height = 1f; expectY = 0.5f; break;
            default:
                floor.Object.EulerAngles = new Vector3(0, 30, 0); // turned about the vertical: still flat
                o.AddComponent<BoxShape>().Size = new Vector3(1, 0.4f, 1); expectY = 0.2f; break;
        }
        var body = o.AddComponent<PhysicsBody>();
        host.RunFor(3);
        Assert.Equal(expectY, o.Position.Y, 2);
        Assert.True(body.IsGrounded);
    }

    [Fact]
    public void A_fast_body_does_not_pass_through_a_thin_floor()
    {
        var host = new HeadlessHost();
        PhysicsQueryTests.Box("Plate", new Vector3(0, -0.05f, 0), new Vector3(10, 0.1f, 10));
        var (body, log) = Crate(new Vector3(0, 2, 0), new Vector3(0.3f, 0.3f, 0.3f));
        // At 60 units per second a step of 0.02 seconds covers 1.2 units, far more than the
        // plate's 0.1 and the box's 0.3 together. Checking only the positions at the ends of steps
        // would miss the plate.
        body.Velocity = new Vector3(0, -60f, 0);
        host.RunFor(1);
        Assert.Equal(0.15f, body.Object.Position.Y, 2);
        Assert.Single(log.Entered);
    }

    [Fact]
    public void A_kinematic_body_is_not_moved_by_the_world_and_a_carried_item_can_be_let_go()
    {
        var host = new HeadlessHost();
        PhysicsQueryTests.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var (body, _) = Crate(new Vector3(0, 2, 0), new Vector3(0.5f, 0.5f, 0.5f));
        // Set before the first frame, so gravity has had no chance to act; the height must hold to
        // four decimals.
        body.IsKinematic = true;
        host.RunFor(1);
        Assert.Equal(2f, body.Object.Position.Y, 4);

        body.Object.Position = new Vector3(1, 2, 0);
        host.Step(1);
        // A kinematic body takes its velocity from its movement, and the jump above counts as a
        // fast one. These still frames bring the measured velocity back to zero, so the crate
        // drops straight down and X stays at 1.
        host.RunFor(0.1);
        body.IsKinematic = false;
        host.RunFor(2);
        Assert.Equal(0.25f, body.Object.Position.Y, 2);
        Assert.Equal(1f, body.Object.Position.X, 1);
    }

    [Fact]
    public void A_kinematic_body_measures_its_velocity_from_its_movement()
    {
        var host = new HeadlessHost(1.0 / 50);
        var o = new SceneObject("car");
        var body = o.AddComponent<PhysicsBody>();
        body.IsKinematic = true;
        // Gives the body a previous position to measure from before it starts to move.
        host.Step(2);
        // Moving 0.1 units per frame of 1/50 second makes 5 units per second.
        for (int i = 0; i < 5; i++) { o.Position += new Vector3(0.1f, 0, 0); host.Step(); }
        Assert.Equal(5f, body.Velocity.X, 2);
    }

    [Fact]
    public void Two_dynamic_boxes_stack_and_both_hear_the_contact()
    {
        var host = new HeadlessHost();
        PhysicsQueryTests.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var (lower, lowerLog) = Crate(new Vector3(0, 0.5f, 0), Vector3.One, "Lower");
        // Offset by 0.2, so the boxes do not line up exactly but the upper one is still well
        // supported. It falls one unit, to rest at 0.5 + 1 = 1.5.
        var (upper, upperLog) = Crate(new Vector3(0.2f, 2.5f, 0), Vector3.One, "Upper");
        host.RunFor(3);
        Assert.Equal(0.5f, lower.Object.Position.Y, 1);
        Assert.Equal(1.5f, upper.Object.Position.Y, 1);
        // Searches the list instead of expecting a single entry, because the lower box also
        // touches the floor.
        Assert.Contains(upperLog.Entered, c => c.Object == lower.Object);
        Assert.Contains(lowerLog.Entered, c => c.Object == upper.Object);
    }

    [Fact]
    public void A_body_removed_while_touching_ends_the_contact_for_the_other_side()
    {
        var host = new HeadlessHost();
        var floor = PhysicsQueryTests.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var floorLog = floor.Object.AddComponent<ContactLog>();
        // Starts with its underside 0.05 above the floor, so the contact is made well within the
        // second that follows.
        var (body, _) = Crate(new Vector3(0, 0.3f, 0), new Vector3(0.5f, 0.5f, 0.5f));
        host.RunFor(1);
        Assert.Single(floorLog.Entered);
        SceneObject.Destroy(body.Object);
        host.Step(2);
        // The floor must still learn the name of the shape that left, although its object has been
        // destroyed.
        Assert.Equal(new[] { "Crate" }, floorLog.Exited);
    }

    [Theory]
    [InlineData(true, "disable collider", new[] { "Floor" })]
    [InlineData(false, "disable collider", new[] { "Floor" })]
    [InlineData(true, "destroy object", new string[0])] // a destroyed object hears nothing
    [InlineData(false, "destroy object", new string[0])]
    public void Two_bodies_on_one_floor_each_touch_it_and_one_leaving_ends_only_its_own_contact(bool floorFirst, string how, string[] leaverHears)
    {
        var host = new HeadlessHost();
        // A local function lets the floor be made before or after the crates, so the test covers
        // both orders of creation within a pair.
        BoxShape Floor() => PhysicsQueryTests.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var floor = floorFirst ? Floor() : null;
        var (left, leftLog) = Crate(new Vector3(-2, 0.5f, 0), new Vector3(0.5f, 0.5f, 0.5f), "Left");
        var (right, rightLog) = Crate(new Vector3(2, 0.5f, 0), new Vector3(0.5f, 0.5f, 0.5f), "Right");
        floor ??= Floor();
        // Added before the first step in either order, so the floor hears both contacts begin.
        var floorLog = floor.Object.AddComponent<ContactLog>();
        host.RunFor(1.5);
        // Sorted, because the order in which the two contacts are reported is not part of what is
        // tested.
        Assert.Equal(new[] { "Left", "Right" }, floorLog.Entered.Select(c => c.Object.Name).Order());
        Assert.Same(floor, Assert.Single(leftLog.Entered).CollisionShape);
        Assert.Same(floor, Assert.Single(rightLog.Entered).CollisionShape);

        // Disabling the shape leaves the object and its log alive, so the crate itself hears that
        // it left the floor. Destroying the object takes the log away with it, hence the empty
        // lists in those rows.
        if (how == "disable collider") left.GetComponent<BoxShape>()!.Enabled = false;
        else SceneObject.Destroy(left.Object);
        host.Step(3);
        Assert.Equal(new[] { "Left" }, floorLog.Exited);
        Assert.Equal(leaverHears, leftLog.Exited);
        Assert.Empty(rightLog.Exited);

        // The other crate still rests on the floor: its pair neither ended nor began again.
        host.RunFor(1);
        Assert.Equal(2, floorLog.Entered.Count);
        Assert.Single(rightLog.Entered);
        Assert.Equal(0.25f, right.Object.Position.Y, 2);
    }

    [Theory]
    [InlineData(0.6f)]
    [InlineData(0.3f)]
    public void A_box_sliding_on_a_floor_is_braked_by_friction_and_stops(float friction)
    {
        var host = new HeadlessHost(0.02);
        PhysicsQueryTests.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var (body, _) = Crate(new Vector3(0, 0.25f, 0), new Vector3(0.5f, 0.5f, 0.5f));
        // With drag at zero, friction is the only brake, and the stopping distance can be worked
        // out.
        body.Drag = 0f;
        body.Friction = friction;
        // Lets the box settle into contact first, so that friction acts from the start of the
        // slide.
        host.Step(5);
        body.Velocity = new Vector3(4f, 0, 0);
        host.RunFor(3);
        // Braked by friction times gravity: it stops after v² / (2 µ g).
        float expected = 16f / (2f * friction * 9.81f);
        // Compared exactly: friction must bring the box to a full stop, neither leaving it
        // creeping nor pushing it backwards. The slower case, at 0.3, needs about 1.4 of the 3
        // seconds.
        Assert.Equal(Vector3.Zero, body.Velocity);
        // The expected distance is about 1.36 for friction 0.6 and 2.72 for 0.3.
        Assert.InRange(body.Object.Position.X, expected - 0.1f, expected + 0.1f);
        Assert.Equal(0f, body.Object.Position.Z, 3);
        Assert.True(body.IsGrounded);
    }

    [Fact]
    public void A_frictionless_box_keeps_sliding_on_the_floor()
    {
        var host = new HeadlessHost(0.02);
        PhysicsQueryTests.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var (body, _) = Crate(new Vector3(0, 0.25f, 0), new Vector3(0.5f, 0.5f, 0.5f));
        body.Drag = 0f;
        body.Friction = 0f;
        host.Step(5);
        body.Velocity = new Vector3(4f, 0, 0);
        host.RunFor(2);
        Assert.Equal(4f, body.Velocity.X, 3);
        // Two seconds at 4 units per second make 8. Losing speed at the floor, even a little per
        // step, would fall short of the range.
        Assert.InRange(body.Object.Position.X, 7.9f, 8.1f);
        Assert.Equal(0.25f, body.Object.Position.Y, 2);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void Drag_takes_its_fraction_of_the_velocity_every_second(float drag)
    {
        var host = new HeadlessHost(0.02);
        var (body, _) = Crate(Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f));
        // Without gravity or a floor, drag is the only thing that changes the velocity.
        body.UseGravity = false;
        body.Drag = drag;
        body.Velocity = new Vector3(10f, 0, 0);
        host.Step(50);
        // Each step multiplies the velocity by 1 - drag * 0.02, and 50 steps make one second. For
        // drag 2 that is 10 * 0.96^50, about 1.30; a continuous decay would give 1.35 and fail at
        // two decimals.
        Assert.Equal(10f * MathF.Pow(1f - drag * 0.02f, 50), body.Velocity.X, 2);
        Assert.Equal(0f, body.Velocity.Y);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(0.9f)]
    public void A_ball_bounces_back_up_by_its_bounciness(float bounciness)
    {
        var host = new HeadlessHost(0.02);
        PhysicsQueryTests.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        // With a radius of 0.3 the underside is 3 units above the floor, which is the drop height
        // used below.
        var ball = new SceneObject("Ball") { Position = new Vector3(0, 3.3f, 0) };
        ball.AddComponent<SphereShape>().Radius = 0.3f;
        var body = ball.AddComponent<PhysicsBody>();
        body.Drag = 0f;
        body.Bounciness = bounciness;
        var log = ball.AddComponent<ContactLog>();
        Assert.True(host.RunUntil(() => log.Entered.Count > 0, 3));
        float peak = 0f;
        // Sixty frames are 1.2 seconds; the highest bounce takes about 0.7 seconds to its peak, so
        // the peak is always inside the loop.
        for (int i = 0; i < 60; i++)
        {
            host.Step();
            peak = MathF.Max(peak, ball.Position.Y - 0.3f);
        }
        // Dropped from 3 units, it rises again to about bounciness² of that.
        float expected = 3f * bounciness * bounciness;
        // For bounciness 0.5 the peak is near 0.75 and for 0.9 near 2.43. The fixed 0.02 keeps the
        // range from shrinking to a single value for bounciness 0, where the expected peak is 0.
        Assert.InRange(peak, expected * 0.8f - 0.02f, expected * 1.1f + 0.02f);
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(3f, 1f)]
    [InlineData(1f, 3f)]
    public void Two_dynamic_bodies_pushed_into_each_other_share_the_push_by_mass(float leftMass, float rightMass)
    {
        var host = new HeadlessHost(0.02);
        // The centres are 0.6 apart and the boxes are 1 wide, which makes the overlap of 0.4.
        var (left, _) = Crate(new Vector3(-0.3f, 0, 0), Vector3.One, "Left");
        var (right, _) = Crate(new Vector3(0.3f, 0, 0), Vector3.One, "Right");
        // There is no floor here, so gravity is switched off; otherwise both boxes would fall
        // while being pushed apart.
        foreach (var b in new[] { left, right }) { b.UseGravity = false; b.Drag = 0f; }
        left.Mass = leftMass;
        right.Mass = rightMass;
        host.Step(5);
        // They overlapped by 0.4; the lighter one moves the more, in inverse proportion to the masses.
        float leftMoved = -0.3f - left.Object.Position.X;
        float rightMoved = right.Object.Position.X - 0.3f;
        Assert.Equal(0.4f, leftMoved + rightMoved, 2);
        // A body's share grows with the mass of the other one. With masses 3 and 1 the left box
        // moves 0.4 * 1 / 4 = 0.1 and the right one 0.3.
        Assert.Equal(0.4f * rightMass / (leftMass + rightMass), leftMoved, 2);
        Assert.Equal(0f, left.Object.Position.Y, 3);
        // Separating overlapping bodies corrects their positions only; if it left them with speed
        // they would fly apart.
        Assert.Equal(0f, right.Velocity.X, 3);
        Assert.Equal(0f, left.Velocity.X, 3);
    }

    [Theory]
    [InlineData(3f, -3f)]
    [InlineData(5f, 0f)]
    [InlineData(0f, -5f)]
    public void Bodies_that_run_into_each_other_stop_touching_and_neither_passes_through(float leftSpeed, float rightSpeed)
    {
        var host = new HeadlessHost(0.02);
        // The faces start 3 units apart, so even the slower closing speed of 5 brings them
        // together after 0.6 of the 2 seconds.
        var (left, _) = Crate(new Vector3(-2f, 0, 0), Vector3.One, "Left");
        var (right, _) = Crate(new Vector3(2f, 0, 0), Vector3.One, "Right");
        foreach (var b in new[] { left, right }) { b.UseGravity = false; b.Drag = 0f; }
        left.Velocity = new Vector3(leftSpeed, 0, 0);
        right.Velocity = new Vector3(rightSpeed, 0, 0);
        host.RunFor(2);
        // The distance between the centres minus two half widths is the space between the faces; a
        // negative value means overlap.
        float gap = right.Object.Position.X - left.Object.Position.X - 1f;
        Assert.InRange(gap, -0.005f, PhysicsWorld.ContactMargin + 0.005f);
        // Both must be at rest even in the rows where one of them was standing still: the
        // collision does not send the body that was hit on its way.
        Assert.Equal(Vector3.Zero, left.Velocity, new Vec3Close());
        Assert.Equal(Vector3.Zero, right.Velocity, new Vec3Close());
        Assert.True(left.Object.Position.X < right.Object.Position.X);
    }

    /// <summary>
    /// The ways in which a body can begin to be measured as kinematic: newly made, enabled again,
    /// or switched back to kinematic.
    /// </summary>
    public static IEnumerable<object[]> FreshKinematicBodies() => new[]
    {
        new object[] { "new" }, new object[] { "enabled again elsewhere" }, new object[] { "made kinematic again elsewhere" },
    };

    [Theory]
    [MemberData(nameof(FreshKinematicBodies))]
    public void A_kinematic_body_has_no_velocity_on_its_first_step(string how)
    {
        var host = new HeadlessHost(0.02);
        // Placed away from the origin, so that measuring the first step from a default position of
        // zero would show up as a huge velocity.
        var o = new SceneObject("Traveller") { Position = new Vector3(40, 0, -30) };
        o.AddComponent<CapsuleShape>();
        var body = o.AddComponent<PhysicsBody>();
        body.IsKinematic = true;
        if (how != "new")
        {
            // Lets the body remember a position, which it must then forget while it is disabled or
            // not kinematic.
            host.Step(3);
            if (how == "enabled again elsewhere") body.Enabled = false;
            else body.IsKinematic = false;
            // Moves 80 units in X while the body is not being measured. Counted as one step of
            // 0.02 seconds, that would be a velocity of 4000.
            o.Position = new Vector3(-40, 2, 30);
            if (how == "enabled again elsewhere") body.Enabled = true;
            else body.IsKinematic = true;
        }
        host.Step();
        Assert.Equal(Vector3.Zero, body.Velocity);
        // Measuring has to work from the second step on: 0.1 units in 0.02 seconds are 5 per
        // second.
        o.Position += new Vector3(0.1f, 0, 0);
        host.Step();
        Assert.Equal(new Vector3(5f, 0, 0), body.Velocity, new Vec3Close());
    }

    [Fact]
    public void Broken_body_settings_fall_back_with_a_log_line()
    {
        _ = new HeadlessHost();
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var b = new SceneObject("b").AddComponent<PhysicsBody>();
            // Each setter gets a value it cannot use. Mass falls back to 1, drag to 0.05 and
            // velocity to zero, with at least one log line for each of the three.
            b.Mass = -3; b.Drag = float.NaN; b.Velocity = new Vector3(float.NaN, 0, 0);
            Assert.Equal(1f, b.Mass);
            Assert.Equal(0.05f, b.Drag);
            Assert.Equal(Vector3.Zero, b.Velocity);
            Assert.True(log.Lines.Count >= 3);
        }
        finally { Log.RemoveSink(log); }
    }
}

/// <summary>
/// Covers parented objects: a loose item with its own body inside a moving vehicle, and a shape
/// without a body that belongs to the vehicle only while it is its child.
/// </summary>
public class PhysicsVehicleTests
{
    /// <summary>
    /// Notes the tag of each thing the item hits. It handles only the start of contacts.
    /// </summary>
    sealed class Item : Component, ICollisionHandler
    {
        public readonly List<string> Hits = new();
        public void OnCollisionEntered(Contact contact) => Hits.Add(contact.Tag);
    }

    /// <summary>
    /// Drives by setting the position each frame, as game code does with a kinematic body; scaling
    /// by the frame time keeps the speed independent of the frame rate.
    /// </summary>
    sealed class Drive : Component
    {
        public Vector3 PerSecond;
        protected override void OnFrame() => Object.Position += PerSecond * GameClock.DeltaTime;
    }

    [Fact]
    public void Cargo_in_a_driving_vehicle_rests_on_the_load_space_and_rides_along()
    {
        var host = new HeadlessHost();
        PhysicsQueryTests.Box("Road", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200));
        var car = new SceneObject("Car") { Position = new Vector3(0, 0.5f, 0) };
        car.AddComponent<PhysicsBody>().IsKinematic = true;
        var load = new SceneObject("LoadSpace", car) { Tag = "Car Inside" };
        load.LocalPosition = new Vector3(0, 0.3f, 1.5f);
        // The load space has no body of its own, so it moves as part of the kinematic car. Its top
        // is at 0.3 + 0.05 = 0.35 in the car's space.
        load.AddComponent<BoxShape>().Size = new Vector3(1.4f, 0.1f, 1f);
        var bag = new SceneObject("Bag", car) { Tag = "Object" };
        // The underside starts at 0.5 in the car's space, 0.15 above the load space, so the bag
        // really has to fall onto it.
        bag.LocalPosition = new Vector3(0, 0.6f, 1.5f);
        bag.AddComponent<BoxShape>().Size = new Vector3(0.3f, 0.2f, 0.3f);
        var bagBody = bag.AddComponent<PhysicsBody>();
        var item = bag.AddComponent<Item>();

        host.RunFor(1);
        // A single hit on the load space also shows that the bag did not fall through to the road.
        Assert.Equal(new[] { "Car Inside" }, item.Hits);
        Assert.Equal(0.35f + 0.1f, bag.LocalPosition.Y, 2);
        // Added only after the bag has settled, so the drive starts with the cargo at rest.
        car.AddComponent<Drive>().PerSecond = new Vector3(0, 0, -3f);
        host.RunFor(2);
        Assert.Equal(-6f, car.Position.Z, 1);
        // Compared in the car's space: if the bag were left behind, its local Z would grow by as
        // much as the car had moved.
        Assert.Equal(1.5f, bag.LocalPosition.Z, 1);
        Assert.Equal(0.45f, bag.LocalPosition.Y, 2);
        Assert.Single(item.Hits);
        // Although the bag is a child of the car, its shape belongs to the bag's own body, as the
        // nearer of the two.
        Assert.Same(bagBody, bag.GetComponent<BoxShape>()!.Body);
    }

    [Fact]
    public void A_traveller_leaving_the_vehicle_stops_belonging_to_its_body_and_belongs_again_when_seated()
    {
        var host = new HeadlessHost();
        var car = new SceneObject("Car");
        var carBody = car.AddComponent<PhysicsBody>();
        carBody.IsKinematic = true;
        var person = new SceneObject("Scan Person", car) { Tag = "Person" };
        // The person has no body, so the capsule is attributed to the one found on its parent, the
        // car.
        var capsule = person.AddComponent<CapsuleShape>();
        host.Step();
        Assert.Same(carBody, capsule.Body);

        person.DetachFromParent();
        host.Step();
        // Without a parent there is no body left to belong to, and the old link must not linger.
        Assert.Null(capsule.Body);

        person.SetParent(car);
        // No step is run after seating the person again, so the query itself must already see the
        // new parent. The ray runs from z = 5 to z = -5 through the capsule at the origin.
        Assert.True(PhysicsWorld.Current.RayCast(new Vector3(0, 0, 5), -Vector3.UnitZ, 10f, out var hit));
        Assert.Same(carBody, hit.Body);
    }
}
