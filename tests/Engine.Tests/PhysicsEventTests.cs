/*
 * Checks which enter and exit events triggers send, to whom and in what order, as colliders move,
 * vanish, are switched off or change kind. Most tests call Scene for a scanner trigger and a
 * kinematic person, place or move one of them, step the host and compare the strings gathered by
 * TriggerLog. Events are normally delivered during host.Step, so a test must step after a change
 * before it reads a log. Exact lists are compared, so a duplicate event fails as surely as a
 * missing one.
 */
using System.Numerics;
using Kiln.Physics;

namespace Kiln.Tests;

public class PhysicsEventTests
{
    /// <summary>
    /// Writes down the other collider's name, so the log on the scanner says "Traveller" while the
    /// one on the person says "Scanner".
    /// </summary>
    sealed class TriggerLog : Component, ITriggerHandler
    {
        public readonly List<string> Events = new();
        public void OnTriggerEntered(CollisionShape other) => Events.Add("enter " + other.Name);
        public void OnTriggerExited(CollisionShape other) => Events.Add("exit " + other.Name);
    }

    /// <summary>Moves its object by a fixed step every frame, like a path mover.</summary>
    sealed class Walker : Component
    {
        public Vector3 PerSecond;
        /// <summary>
        /// Scaling by the frame time makes PerSecond a true speed, so distances in the tests follow
        /// from simulated seconds and not from the number of frames.
        /// </summary>
        protected override void OnFrame() => Object.Position += PerSecond * GameClock.DeltaTime;
    }

    /// <summary>
    /// The scanner spans -1 to 1 in X and the person starts at x = -5, so nothing overlaps until a
    /// test moves someone. Both sides carry a log, which lets a test check each end of the pair.
    /// </summary>
    static (SceneObject person, TriggerLog personLog, TriggerLog scannerLog, BoxShape scanner) Scene()
    {
        var scanner = PhysicsQueryTests.Box("Scanner", new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true);
        var scannerLog = scanner.Object.AddComponent<TriggerLog>();
        var person = new SceneObject("Traveller") { Tag = "Person", Position = new Vector3(-5, 0, 0) };
        var cap = person.AddComponent<CapsuleShape>();
        cap.Center = new Vector3(0, 0.9f, 0); cap.Radius = 0.3f; cap.Height = 1.8f;
        // Kinematic, so the person stays where code puts it and does not fall, as these scenes
        // have no floor under it.
        person.AddComponent<PhysicsBody>().IsKinematic = true;
        var personLog = person.AddComponent<TriggerLog>();
        return (person, personLog, scannerLog, scanner);
    }

    [Fact]
    public void Walking_through_a_trigger_enters_once_and_exits_once_on_both_sides()
    {
        var host = new HeadlessHost();
        var (person, personLog, scannerLog, _) = Scene();
        person.AddComponent<Walker>().PerSecond = new Vector3(2, 0, 0);
        // After one second at 2 units per second the person is at x = -3, still 1.7 short of
        // contact, so any event by now is too early.
        host.RunFor(1.0);
        Assert.Empty(scannerLog.Events);
        Assert.True(host.RunUntil(() => scannerLog.Events.Count == 1, 5));
        Assert.Equal("enter Traveller", scannerLog.Events[0]);
        Assert.InRange(person.Position.X, -1.45f, -1.2f); // the capsule's edge (0.3) has reached the box's side (-1)
        // Leaving needs x to pass 1 + 0.3 = 1.3, about 1.3 seconds after entry and well within the
        // 5 second limit.
        Assert.True(host.RunUntil(() => scannerLog.Events.Count == 2, 5));
        Assert.Equal("exit Traveller", scannerLog.Events[1]);
        // Two more seconds outside the trigger would show up a late or repeated event.
        host.RunFor(2);
        Assert.Equal(new[] { "enter Traveller", "exit Traveller" }, scannerLog.Events);
        Assert.Equal(new[] { "enter Scanner", "exit Scanner" }, personLog.Events);
    }

    [Theory]
    [InlineData("disable collider")]
    [InlineData("deactivate object")]
    [InlineData("destroy object")]
    public void A_collider_that_vanishes_inside_a_trigger_counts_as_leaving(string how)
    {
        var host = new HeadlessHost();
        var (person, _, scannerLog, _) = Scene();
        // Placed straight into the middle of the scanner, so the entry comes from the overlap
        // alone and not from crossing the side.
        person.Position = new Vector3(0, 0, 0);
        host.Step(3);
        Assert.Equal(new[] { "enter Traveller" }, scannerLog.Events);
        // Three ways for a collider to drop out without moving away; in each the scanner must
        // still be told, or it would believe the person is inside for good.
        switch (how)
        {
            case "disable collider": person.GetComponent<CapsuleShape>()!.Enabled = false; break;
            case "deactivate object": person.SetActive(false); break;
            default: SceneObject.Destroy(person); break;
        }
        host.Step(3);
        Assert.Equal(new[] { "enter Traveller", "exit Traveller" }, scannerLog.Events);
    }

    /// <summary>
    /// The scanner hears the exit in all three cases; only what the leaving person hears differs. A
    /// disabled collider leaves its object active, so the log on that object still gets its exit.
    /// </summary>
    [Theory]
    [InlineData("disable collider", new[] { "enter Scanner", "exit Scanner" })]
    [InlineData("deactivate object", new[] { "enter Scanner" })] // an inactive object hears nothing
    [InlineData("destroy object", new[] { "enter Scanner" })]
    public void Two_colliders_in_one_trigger_enter_each_and_one_leaving_ends_only_its_own_pair(string how, string[] personHears)
    {
        var host = new HeadlessHost();
        var (person, personLog, scannerLog, _) = Scene();
        person.Position = Vector3.Zero;
        // The bag lies inside the scanner but clear of the person: its nearest edge is about 0.49
        // from the capsule's axis, beyond the radius of 0.3. The two pairs with the scanner are
        // therefore independent.
        var bag = PhysicsQueryTests.Box("Bag", new Vector3(0.5f, 1f, 0.5f), new Vector3(0.3f, 0.3f, 0.3f));
        bag.Object.AddComponent<PhysicsBody>().IsKinematic = true;
        var bagLog = bag.Object.AddComponent<TriggerLog>();
        host.Step(3);
        // Sorted before comparing, because both entries may come in the same step and their order
        // is not part of what is tested.
        Assert.Equal(new[] { "enter Bag", "enter Traveller" }, scannerLog.Events.Order());
        Assert.Equal(new[] { "enter Scanner" }, personLog.Events);
        Assert.Equal(new[] { "enter Scanner" }, bagLog.Events);

        switch (how)
        {
            case "disable collider": person.GetComponent<CapsuleShape>()!.Enabled = false; break;
            case "deactivate object": person.SetActive(false); break;
            default: SceneObject.Destroy(person); break;
        }
        host.Step(3);
        Assert.Equal(new[] { "enter Bag", "enter Traveller", "exit Traveller" }, scannerLog.Events.Order());
        // Sorting above hides the sequence, so this line separately requires the exit to be the
        // latest event.
        Assert.Equal("exit Traveller", scannerLog.Events[^1]);
        Assert.Equal(personHears, personLog.Events);
        Assert.Equal(new[] { "enter Scanner" }, bagLog.Events);

        // The bag's pair lives on and ends when the bag itself leaves.
        bag.Object.Position = new Vector3(6f, 1f, 0f);
        host.Step(2);
        Assert.Equal("exit Bag", scannerLog.Events[^1]);
        Assert.Equal(new[] { "enter Bag", "enter Traveller", "exit Bag", "exit Traveller" }, scannerLog.Events.Order());
        Assert.Equal(new[] { "enter Scanner", "exit Scanner" }, bagLog.Events);
    }

    [Fact]
    public void A_disabled_trigger_tells_what_was_inside_and_enters_again_when_enabled()
    {
        var host = new HeadlessHost();
        var (person, personLog, _, scanner) = Scene();
        person.Position = Vector3.Zero;
        host.Step(2);
        // Nobody moves in this test. Switching the trigger off must end the pair, and switching it
        // on must find the same overlap again as a new entry.
        scanner.Enabled = false;
        host.Step(2);
        scanner.Enabled = true;
        host.Step(2);
        Assert.Equal(new[] { "enter Scanner", "exit Scanner", "enter Scanner" }, personLog.Events);
    }

    [Fact]
    public void Handlers_on_a_body_parent_hear_about_child_colliders_and_disabled_handlers_do_not()
    {
        var host = new HeadlessHost();
        var scanner = PhysicsQueryTests.Box("Scanner", new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true);
        var car = new SceneObject("Car") { Position = new Vector3(0, 0, 0) };
        car.AddComponent<PhysicsBody>().IsKinematic = true;
        var carLog = car.AddComponent<TriggerLog>();
        // The door has the collider but no body; the body is on the car above it. Handlers on both
        // objects are expected to hear of the one overlap.
        var door = new SceneObject("Door", car);
        door.AddComponent<BoxShape>();
        var doorLog = door.AddComponent<TriggerLog>();
        var muted = door.AddComponent<TriggerLog>();
        muted.Enabled = false;
        // Throws from inside the event call. The logs on the door and the car must still get their
        // entry, and the exception must reach the log and not escape from Step.
        var broken = door.AddComponent<Thrower>();
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            host.Step(2);
        }
        finally { Log.RemoveSink(log); }
        Assert.Equal(new[] { "enter Scanner" }, doorLog.Events);
        Assert.Equal(new[] { "enter Scanner" }, carLog.Events);
        Assert.Empty(muted.Events);
        Assert.True(log.Contains("Thrower"));
        Assert.True(broken.Calls > 0);
        _ = scanner;
    }

    /// <summary>
    /// Counts before throwing, so Calls proves that the handler was reached even though the call
    /// failed.
    /// </summary>
    sealed class Thrower : Component, ITriggerHandler
    {
        public int Calls;
        public void OnTriggerEntered(CollisionShape other) { Calls++; throw new InvalidOperationException("boom"); }
        public void OnTriggerExited(CollisionShape other) { }
    }

    [Fact]
    public void Scenery_placed_together_is_not_reported_and_mere_touching_does_not_count()
    {
        var host = new HeadlessHost();
        // Only the scanner and its log matter here; the person stays at x = -5, out of reach.
        var (_, _, scannerLog, _) = Scene();
        // the floor the scanner stands in, and a crate placed inside it from the start
        PhysicsQueryTests.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20)).Object.Position += new Vector3(0, 0.2f, 0);
        // Wholly inside the scanner, spanning 0.25 to 0.75 in X and Y. Like the floor it has no
        // body and does not move once the steps begin, so it counts as scenery.
        PhysicsQueryTests.Box("Crate", new Vector3(0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0.5f));
        // a carried box that only touches the scanner's side
        var touching = PhysicsQueryTests.Box("Touching", new Vector3(-1.25f, 1f, 0), new Vector3(0.5f, 0.5f, 0.5f));
        // The box's right side is at -1.25 + 0.25 = -1, exactly the scanner's side. With a body it
        // would be reported if it overlapped, so silence here shows that zero depth is not an
        // entry.
        touching.Object.AddComponent<PhysicsBody>().IsKinematic = true;
        host.Step(5);
        Assert.Empty(scannerLog.Events);
    }

    [Fact]
    public void A_collider_without_a_body_moved_by_code_still_meets_triggers_and_stays_inside_once_it_stops()
    {
        var host = new HeadlessHost();
        var (_, _, scannerLog, _) = Scene();
        var crate = PhysicsQueryTests.Box("Crate", new Vector3(5, 0.5f, 0), new Vector3(0.5f, 0.5f, 0.5f));
        // Steps once the crate is in place outside, so the later change of position is seen as
        // movement. That is what sets it apart from scenery that begins inside.
        host.Step(2);
        crate.Object.Position = new Vector3(0, 0.5f, 0);
        // The crate is at rest for nearly all of these steps; one entry and no exit shows that
        // standing still does not end the pair.
        host.Step(10);
        Assert.Equal(new[] { "enter Crate" }, scannerLog.Events);
        crate.Object.Position = new Vector3(5, 0.5f, 0);
        host.Step(2);
        Assert.Equal(new[] { "enter Crate", "exit Crate" }, scannerLog.Events);
    }

    [Fact]
    public void Two_triggers_meet_once_and_turning_one_solid_ends_the_meeting()
    {
        var host = new HeadlessHost();
        var (person, personLog, scannerLog, _) = Scene();
        var cap = person.GetComponent<CapsuleShape>()!;
        // Both colliders are now triggers, and each side must still hear of the other just once.
        cap.IsTrigger = true;
        person.Position = Vector3.Zero;
        host.Step(3);
        Assert.Equal(new[] { "enter Traveller" }, scannerLog.Events);
        Assert.Equal(new[] { "enter Scanner" }, personLog.Events);
        cap.IsTrigger = false;
        // Checked before any step: changing IsTrigger ends the pair at once. The steps that follow
        // then report the same overlap as a new meeting between a solid and a trigger.
        Assert.Equal(new[] { "enter Traveller", "exit Traveller" }, scannerLog.Events);
        host.Step(2);
        Assert.Equal(new[] { "enter Traveller", "exit Traveller", "enter Traveller" }, scannerLog.Events);
    }
}
