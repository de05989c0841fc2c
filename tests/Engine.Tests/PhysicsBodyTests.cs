using System.Numerics;
using Kiln.Physics;

namespace Kiln.Tests;

public class PhysicsBodyTests
{
    sealed class ContactLog : Component, ICollisionHandler
    {
        public readonly List<Contact> Entered = new();
        public readonly List<string> Exited = new();
        public void OnCollisionEntered(Contact contact) => Entered.Add(contact);
        public void OnCollisionExited(CollisionShape other) => Exited.Add(other.Name);
    }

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
        var (body, log) = Crate(new Vector3(0, 3, 0), new Vector3(0.5f, 0.5f, 0.5f));

        host.RunFor(0.5);
        Assert.Empty(log.Entered);
        Assert.True(body.Object.Position.Y < 3f);
        host.RunFor(2.5);

        var hit = Assert.Single(log.Entered);
        Assert.Same(floor, hit.CollisionShape);
        Assert.Equal("Car Inside", hit.Tag);
        Assert.Equal(Vector3.UnitY, hit.Normal, new Vec3Close());
        Assert.True(hit.RelativeVelocity.Y < -5f, "it met the floor falling fast");
        var seenByFloor = Assert.Single(floorLog.Entered);
        Assert.Same(body.Object, seenByFloor.Object);
        Assert.Equal(-Vector3.UnitY, seenByFloor.Normal, new Vec3Close());

        Assert.Equal(0.25f, body.Object.Position.Y, 2);
        Assert.True(body.IsGrounded);
        Assert.True(body.Velocity.Length() < 0.5f);
        float y = body.Object.Position.Y;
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
        body.IsKinematic = true;
        host.RunFor(1);
        Assert.Equal(2f, body.Object.Position.Y, 4);

        body.Object.Position = new Vector3(1, 2, 0);
        host.Step(1);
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
        host.Step(2);
        for (int i = 0; i < 5; i++) { o.Position += new Vector3(0.1f, 0, 0); host.Step(); }
        Assert.Equal(5f, body.Velocity.X, 2);
    }

    [Fact]
    public void Two_dynamic_boxes_stack_and_both_hear_the_contact()
    {
        var host = new HeadlessHost();
        PhysicsQueryTests.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var (lower, lowerLog) = Crate(new Vector3(0, 0.5f, 0), Vector3.One, "Lower");
        var (upper, upperLog) = Crate(new Vector3(0.2f, 2.5f, 0), Vector3.One, "Upper");
        host.RunFor(3);
        Assert.Equal(0.5f, lower.Object.Position.Y, 1);
        Assert.Equal(1.5f, upper.Object.Position.Y, 1);
        Assert.Contains(upperLog.Entered, c => c.Object == lower.Object);
        Assert.Contains(lowerLog.Entered, c => c.Object == upper.Object);
    }

    [Fact]
    public void A_body_removed_while_touching_ends_the_contact_for_the_other_side()
    {
        var host = new HeadlessHost();
        var floor = PhysicsQueryTests.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var floorLog = floor.Object.AddComponent<ContactLog>();
        var (body, _) = Crate(new Vector3(0, 0.3f, 0), new Vector3(0.5f, 0.5f, 0.5f));
        host.RunFor(1);
        Assert.Single(floorLog.Entered);
        SceneObject.Destroy(body.Object);
        host.Step(2);
        Assert.Equal(new[] { "Crate" }, floorLog.Exited);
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
            b.Mass = -3; b.Drag = float.NaN; b.Velocity = new Vector3(float.NaN, 0, 0);
            Assert.Equal(1f, b.Mass);
            Assert.Equal(0.05f, b.Drag);
            Assert.Equal(Vector3.Zero, b.Velocity);
            Assert.True(log.Lines.Count >= 3);
        }
        finally { Log.RemoveSink(log); }
    }
}

public class PhysicsVehicleTests
{
    sealed class Item : Component, ICollisionHandler
    {
        public readonly List<string> Hits = new();
        public void OnCollisionEntered(Contact contact) => Hits.Add(contact.Tag);
    }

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
        load.AddComponent<BoxShape>().Size = new Vector3(1.4f, 0.1f, 1f);
        var bag = new SceneObject("Bag", car) { Tag = "Object" };
        bag.LocalPosition = new Vector3(0, 0.6f, 1.5f);
        bag.AddComponent<BoxShape>().Size = new Vector3(0.3f, 0.2f, 0.3f);
        var bagBody = bag.AddComponent<PhysicsBody>();
        var item = bag.AddComponent<Item>();

        host.RunFor(1);
        Assert.Equal(new[] { "Car Inside" }, item.Hits);
        Assert.Equal(0.35f + 0.1f, bag.LocalPosition.Y, 2);
        car.AddComponent<Drive>().PerSecond = new Vector3(0, 0, -3f);
        host.RunFor(2);
        Assert.Equal(-6f, car.Position.Z, 1);
        Assert.Equal(1.5f, bag.LocalPosition.Z, 1);
        Assert.Equal(0.45f, bag.LocalPosition.Y, 2);
        Assert.Single(item.Hits);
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
        var capsule = person.AddComponent<CapsuleShape>();
        host.Step();
        Assert.Same(carBody, capsule.Body);

        person.DetachFromParent();
        host.Step();
        Assert.Null(capsule.Body);

        person.SetParent(car);
        Assert.True(PhysicsWorld.Current.RayCast(new Vector3(0, 0, 5), -Vector3.UnitZ, 10f, out var hit));
        Assert.Same(carBody, hit.Body);
    }
}
