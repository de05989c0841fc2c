/*
 * Covers what can be handled on a vehicle, its doors, hood, trunk and cargo, and the turning of
 * its wheels. The first tests build single objects by hand in a world made with build: false; the
 * later ones call a vehicle into a full world and work on it through the camera ray. Parts and
 * items are driven by "Selected", "Deselected" and "Action" messages sent to their scene object.
 * After building, a frame is run before anything is read, since the components fill in their
 * names, tags and materials only then.
 */
using System.Numerics;
using Kiln;
using Kiln.Animation;
using Kiln.Paths;
using Kiln.Physics;
using Kiln.Rendering;
using Tarn.Gameplay;
using static Tarn.Game.Tests.GameplayRigs;

namespace Tarn.Game.Tests;

/// <summary>Doors, hood and trunk, cargo items and the wheels, alone and in a vehicle at the checkpoint.</summary>
public class GameplayCargoTests
{
    /// <summary>
    /// CarInteract goes on last, when the renderer and the animator with its "Open" flag are
    /// already on the object. The tag starts as "Untagged" so that a test can see the part set its
    /// own.
    /// </summary>
    static CarInteract Part(string name, Material paint, SceneObject? parent = null)
    {
        var o = Box(name, "Untagged", Vector3.Zero, Vector3.One, parent);
        o.AddComponent<MeshVisual>().Material = paint;
        Animator(o, bools: new[] { "Open" });
        return o.AddComponent<CarInteract>();
    }

    /// <summary>
    /// Door is the fallback: "Boot" matches no kind and becomes a door, and so does "trunk",
    /// because the match is case-sensitive. The shown name comes from the kind, not from the name
    /// the part was given.
    /// </summary>
    [Theory]
    [InlineData("Door", CarInteract.PartType.Door, "Door")]
    [InlineData("Hood", CarInteract.PartType.Hood, "Hood")]
    [InlineData("Trunk", CarInteract.PartType.Trunk, "Trunk")]
    [InlineData("Boot", CarInteract.PartType.Door, "Door")]
    [InlineData("trunk", CarInteract.PartType.Door, "Door")]
    public void A_part_takes_its_kind_from_its_name_and_names_what_the_next_action_does(string name, CarInteract.PartType kind, string shown)
    {
        using var w = new GameplayWorld(build: false);
        var part = Part(name, new Material("Paint"));
        // This frame reads the kind from the name and then overwrites the name, so "Hood" becomes
        // "Open Hood".
        w.Host.Step();
        Assert.Equal(kind, part.partType);
        Assert.Equal("Interactable", part.Object.Tag);
        Assert.Equal("Open " + shown, part.Object.Name);
        Assert.False(part.open);

        // Each pair is the state after one action. The name tells what the next action will do, so
        // a part that has just opened reads "Close". Three actions show the toggle going both
        // ways.
        var expected = new[] { ("Close ", true), ("Open ", false), ("Close ", true) };
        foreach (var (prefix, isOpen) in expected)
        {
            part.Object.SendMessage("Action", null);
            Assert.Equal(prefix + shown, part.Object.Name);
            Assert.Equal(isOpen, part.open);
            Assert.Equal(isOpen, part.anim!.GetBool("Open"));
        }

        // Closing from outside (a verdict) leaves the toggle alone.
        part.Close();
        // The third action left the part open. Close resets the name and the animator's flag but
        // not the open field, so after a verdict the field no longer tells what the player sees.
        Assert.Equal("Open " + shown, part.Object.Name);
        Assert.False(part.anim!.GetBool("Open"));
        Assert.True(part.open);
    }

    /// <summary>
    /// "Body" may stand anywhere in the name but must match in case, so "body" gives no slot.
    /// "Glass|Sedan Body" has a match but only two materials, which is too few. "Body A|Glass|Body
    /// B" has matches at 0 and 2, and the later one wins.
    /// </summary>
    [Theory]
    [InlineData("Body", null)]
    [InlineData("Glass|Sedan Body", null)]
    [InlineData("Glass|Sedan Body|Chrome", 1)]
    [InlineData("Body A|Glass|Body B", 2)]
    [InlineData("Glass|body|Chrome", null)]
    [InlineData("Glass|Chrome|Trim", null)]
    public void The_paint_slot_is_the_last_body_material_of_three_or_more(string names, int? slot)
    {
        var materials = names.Split('|').Select(n => new Material(n)).ToArray();
        Assert.Equal(slot, CarInteract.FindPaintSlot(materials, out var paint));
        // The paint handed out must be the very object from the array, and null when there is no
        // slot.
        Assert.Same(slot is int i ? materials[i] : null, paint);
    }

    [Fact]
    public void Highlighting_one_door_outlines_it_in_its_paint_and_leaves_the_other_doors_alone()
    {
        using var w = new GameplayWorld(build: false);
        // Both doors are given this same material object, so a part that changed it in place would
        // recolour its neighbour too.
        var paint = new Material("Sedan Body") { Color = new Color(0.75f, 0.12f, 0.12f) };
        var car = new SceneObject("Sedan");
        var left = Part("Door", paint, car);
        var right = Part("Door", paint, car);
        var outline = new Material("Outline") { Shading = ShadingModel.Highlight };
        w.Host.Step();

        var leftRenderer = left.Object.GetComponent<MeshVisual>()!;
        var rightRenderer = right.Object.GetComponent<MeshVisual>()!;
        left.Object.SendMessage("Selected", outline);
        Assert.Same(outline, leftRenderer.Material);
        // The outline material takes over the paint's colour when it is put on, so one outline can
        // serve parts of different colours.
        Assert.Equal(paint.Color, outline.Color);
        Assert.NotSame(outline, rightRenderer.Material);
        Assert.Equal(paint.Color, rightRenderer.Material!.Color);

        left.Object.SendMessage("Deselected");
        Assert.Same(left.actualMaterial, leftRenderer.Material);
        Assert.Equal(paint.Color, leftRenderer.Material!.Color);
        // Each part works on its own copy of the paint.
        Assert.NotSame(paint, left.actualMaterial);
        Assert.NotSame(left.actualMaterial, right.actualMaterial);

        // Acting on a highlighted part puts the paint back.
        left.Object.SendMessage("Selected", outline);
        left.Object.SendMessage("Action", null);
        Assert.Same(left.actualMaterial, leftRenderer.Material);
    }

    /// <summary>
    /// The mesh sits on a child, so the item has to find its renderer below itself. The renderer
    /// and its first material are handed out for the tests to compare by reference.
    /// </summary>
    static PickableItem Item(SceneObject parent, out MeshVisual renderer, out Material own)
    {
        var item = Box("Gun Case", "Untagged", Vector3.Zero, new Vector3(0.5f, 0.2f, 0.3f), parent);
        var mesh = new SceneObject("Mesh", item);
        own = new Material("Gun Case") { Color = new Color(0.08f, 0.08f, 0.09f) };
        renderer = mesh.AddComponent<MeshVisual>();
        renderer.Material = own;
        return item.AddComponent(new PickableItem { IsIllegal = true });
    }

    /// <summary>
    /// The middle row is the special one: holding an item stops the outline but not the taking. An
    /// item that is not interactable ignores all three messages.
    /// </summary>
    [Theory]
    [InlineData(true, false, true, true)]
    [InlineData(true, true, false, true)]
    [InlineData(false, false, false, false)]
    public void An_item_is_outlined_and_taken_only_while_interactable_and_the_outline_waits_while_held(
        bool interactable, bool held, bool outlines, bool taken)
    {
        using var w = new GameplayWorld(build: false);
        var car = new SceneObject("Car");
        var item = Item(car, out var renderer, out var own);
        item.IsInteractable = interactable;
        item.Held = held;
        var outline = new Material("Outline") { Shading = ShadingModel.Highlight };
        w.Host.Step();
        Assert.Equal("Object", item.Object.Tag);
        Assert.Same(renderer, item.Render);
        Assert.Same(own, item.OriginalMat);
        Assert.Same(car, item.Parent);

        item.Object.SendMessage("Selected", outline);
        Assert.Same(outlines ? outline : own, renderer.Material);
        // Puts the outline on by hand so that "Deselected" has something to remove even in the
        // rows where "Selected" was refused. An item that is not interactable then keeps it.
        renderer.Material = outline;
        item.Object.SendMessage("Deselected");
        Assert.Same(interactable ? own : outline, renderer.Material);

        item.Object.SendMessage("Action", null);
        Assert.False(item.Object.IsDestroyed); // taken away at the end of the frame
        w.Host.Step();
        Assert.Equal(taken, item.Object.IsDestroyed);
    }

    /// <summary>
    /// Going back under the vehicle takes both a floor tagged "Car Inside" and an interactable
    /// item; the last two rows each remove one of the conditions.
    /// </summary>
    [Theory]
    [InlineData("Car Inside", true, true)]
    [InlineData("Untagged", true, false)]
    [InlineData("Car Inside", false, false)]
    public void An_item_that_falls_onto_the_load_space_goes_back_under_its_vehicle(string floorTag, bool interactable, bool reattached)
    {
        using var w = new GameplayWorld(build: false);
        var car = new SceneObject("Car");
        Box("LoadSpace", floorTag, new Vector3(0, -0.1f, 0), new Vector3(3, 0.2f, 3));
        var item = Item(car, out _, out _);
        item.Object.Position = new Vector3(0, 0.8f, 0);
        item.Object.AddComponent<PhysicsBody>();
        item.IsInteractable = interactable;
        // The item notes its parent in this frame. It must run before the detach, or there would
        // be no vehicle to go back to.
        w.Host.Step();
        item.Object.DetachFromParent();
        w.RunFor(1.5);
        // Without this check the two rows that expect no parent would also pass for an item that
        // never touched the floor.
        Assert.True(item.Object.Position.Y < 0.3f, "the item did not land");
        Assert.Equal(reattached ? car : null, item.Object.Parent);
    }

    /// <summary>
    /// The wheel speed is the mover's speed less 2, and it serves as degrees per frame: 6 gives 4
    /// degrees, while 2 gives 0, so that vehicle drives with still wheels.
    /// </summary>
    [Theory]
    [InlineData(6f, 4f)]
    [InlineData(2f, 0f)]
    public void Wheels_turn_a_fixed_angle_per_frame_only_while_the_vehicle_moves(float moverSpeed, float degreesPerFrame)
    {
        using var w = new GameplayWorld(build: false);
        var car = new SceneObject("Car");
        var mover = car.AddComponent<PathMover>();
        mover.Speed = moverSpeed;
        mover.Path = WaypointPath.Create("Road", new Vector3(0, 0, 0), new Vector3(0, 0, -6));
        mover.MoveToPath = true;
        var left = new SceneObject("WheelLeft", car);
        var right = new SceneObject("WheelRight", car);
        var wheels = car.AddComponent(new CarControllerNew { LeftTyres = new[] { left }, RightTyres = new[] { right } });
        w.Host.Step();
        Assert.Equal(moverSpeed - 2f, wheels.Speed);
        w.Host.Step(5);
        Assert.Equal(Quaternion.Identity, left.LocalRotation); // parked

        mover.StartMovement();
        // One frame is run before the first reading, so the turn is measured between two frames
        // that are both under way.
        w.Host.Step();
        var before = left.LocalRotation;
        w.Host.Step();
        AssertTurn(before, left.LocalRotation, Vector3.UnitX, degreesPerFrame);
        var rightBefore = right.LocalRotation;
        w.Host.Step();
        // The right wheels turn by the same angle about the opposite axis.
        AssertTurn(rightBefore, right.LocalRotation, -Vector3.UnitX, degreesPerFrame);

        Assert.True(w.RunUntil(() => !mover.IsMoving, 10));
        // Lets a last turn from the stopping frame pass before the resting rotation is noted.
        w.Host.Step();
        var stopped = left.LocalRotation;
        w.Host.Step(5);
        Assert.Equal(stopped, left.LocalRotation);
    }

    /// <summary>
    /// The turn is multiplied on the right, so the axis is the wheel's own and not the world's. The
    /// absolute dot product is used because q and -q are the same rotation. It equals the cosine of
    /// half the angle between the two, so 0.99999 allows about half a degree: a wheel that missed
    /// its 4-degree turn gives cos 2 = 0.9994 and fails.
    /// </summary>
    static void AssertTurn(Quaternion before, Quaternion after, Vector3 axis, float degrees)
    {
        var expected = before * Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, after)) > 0.99999f, $"expected a turn of {degrees} degrees about {axis}");
    }

    // ---------------------------------------------------------------- in a vehicle at the checkpoint

    static CarInteract PartOf(SceneObject car, CarInteract.PartType kind) =>
        car.GetComponentsInChildren<CarInteract>().First(p => p.partType == kind);

    [Fact]
    public void Looking_at_the_trunk_reads_open_trunk_then_close_trunk_and_accepting_closes_it_again()
    {
        using var w = new GameplayWorld();
        var gc = w.Controller;
        var car = CallVehicle(w);
        var ray = SceneDirectory.FindComponent<CameraRaycast>()!;
        var trunk = PartOf(car, CarInteract.PartType.Trunk);
        AimSceneRay(ray, trunk.Object);
        Look(w);
        Assert.Same(trunk.Object, ray.Object);
        // The hint is the object's name in capitals, so it follows the part's change from "Open
        // Trunk" to "Close Trunk".
        Assert.Equal("OPEN TRUNK", ray.HintText!.Text);
        Assert.True(ray.Hint!.Object.ActiveSelf);
        Assert.Equal(ray.DetectedColor, ray.Crosshair!.Color);

        ray.BtnPress();
        Assert.True(trunk.anim!.GetBool("Open"));
        w.RunFor(1.5); // the lid swings up; keep looking at where it was until the ray finds it again
        // Looks for a clear view first, so a hidden lid fails with its own message and not as a
        // wrong hint further down.
        var sight = LineOfSight(trunk.Object);
        Assert.True(sight.HasValue, "the open trunk cannot be seen");
        AimSceneRay(ray, trunk.Object);
        Look(w);
        Assert.Equal("CLOSE TRUNK", ray.HintText.Text);

        // No frame is run between this call and the checks, so the parts must be closed by the
        // time StartRoutine returns.
        gc.StartRoutine(gc.AcceptCar());
        Assert.False(trunk.anim.GetBool("Open"));
        Assert.Equal("Open Trunk", trunk.Object.Name);
        Assert.All(car.GetComponentsInChildren<CarInteract>(), p => Assert.StartsWith("Open ", p.Object.Name));
    }

    [Fact]
    public void Looking_at_a_closed_door_reads_open_door_and_looking_away_restores_its_paint()
    {
        using var w = new GameplayWorld();
        var car = CallVehicle(w);
        var ray = SceneDirectory.FindComponent<CameraRaycast>()!;
        var door = PartOf(car, CarInteract.PartType.Door);
        var renderer = door.render!;
        // Keeps the object the ray looks from, so the view can be turned away later.
        var eye = AimSceneRay(ray, door.Object);
        Look(w);
        Assert.Equal("OPEN DOOR", ray.HintText!.Text);
        Assert.Same(ray.outlineMat, renderer.Material);

        // Turns the view straight up, away from the door. The up vector is Z because one parallel
        // to the view direction would leave the rotation undefined.
        eye.Rotation = SceneObject.LookRotation(Vector3.UnitY, Vector3.UnitZ);
        Look(w);
        Assert.Same(door.actualMaterial, renderer.Material);
        Assert.Equal("", ray.HintText.Text);
        Assert.False(ray.Hint!.Object.ActiveSelf);
        Assert.Equal(ray.NormalColor, ray.Crosshair!.Color);
    }

    [Fact]
    public void Contraband_in_the_load_space_can_be_taken_once_the_trunk_is_open_and_then_no_longer_counts()
    {
        using var w = new GameplayWorld();
        var gc = w.Controller;
        var car = CallVehicle(w);
        var ray = SceneDirectory.FindComponent<CameraRaycast>()!;
        var load = car.GetComponentsInChildren<CollisionShape>(true).First(c => c.Tag == "Car Inside");
        // The parcel is placed at the middle of the collision shape tagged "Car Inside", which
        // puts it in the load space whatever the vehicle's measures.
        var parcel = Box("Taped Parcel", "Untagged", load.Bounds.Center, new Vector3(0.3f, 0.2f, 0.3f), car);
        Paint(parcel, "Parcel", new Color(0.55f, 0.4f, 0.25f));
        var item = parcel.AddComponent(new PickableItem { IsIllegal = true });
        w.Host.Step();

        var trunk = PartOf(car, CarInteract.PartType.Trunk);
        trunk.Object.SendMessage("Action", null);
        // The lid needs time to swing out of the way before the ray can be aimed at the parcel.
        w.RunFor(1.5);
        AimSceneRay(ray, parcel);
        Look(w);
        Assert.Equal("TAPED PARCEL", ray.HintText!.Text);
        ray.BtnPress();
        // An item that is taken disappears only at the end of the frame, so one frame has to pass
        // before the check.
        w.Host.Step();
        Assert.True(parcel.IsDestroyed);

        // The vehicle is checked only after the parcel is gone; before that frame the item would
        // still have been in it.
        gc.CheckRejected(car);
        Assert.DoesNotContain(item, gc.Items);
    }
}
