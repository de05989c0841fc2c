/*
 * Points a look ray at tagged boxes and reads the outcome from the marked object, hint, crosshair,
 * button and the message counts of a MessageProbe. The usual path is Rig for a started world and
 * ray, Target for a box with a probe, Look to let the ray work, then the checks. Rig hands the
 * world over to its caller, so the tests put it in a using variable. The mouse test builds its own
 * controller to choose the control scheme, and the phone test loads the whole play scene.
 */
using System.Numerics;
using Kiln;
using Tarn.Gameplay;
using static Tarn.Game.Tests.GameplayRigs;
using Tarn.Content.GamePlay;

namespace Tarn.Game.Tests;

/// <summary>The look ray: what it marks, the crosshair and hint box, the messages it sends, its reach and the press.</summary>
public class GameplayLookTests
{
    /// <summary>
    /// The step lets the rig start before a test adds targets. The caller owns the returned world
    /// and has to dispose of it.
    /// </summary>
    static (GameplayWorld World, LookRig Rig) Rig(bool tutorial = true)
    {
        var w = new GameplayWorld(tutorial: tutorial, build: false);
        var rig = new LookRig();
        w.Host.Step();
        return (w, rig);
    }

    /// <summary>
    /// The probe sits on the box itself, so it counts the messages sent to that object. The box is
    /// one unit wide, which puts its near face half a unit in front of its centre.
    /// </summary>
    static (SceneObject Box, MessageProbe Probe) Target(string name, string tag, Vector3 center)
    {
        var box = Box(name, tag, center, Vector3.One);
        return (box, box.AddComponent<MessageProbe>());
    }

    /// <summary>
    /// The rows form three groups: parts and items are marked and outlined, buttons and people are
    /// marked without an outline, and the rest is ignored. "Car Inside" shows that having a tag is
    /// not enough; it has to be one the ray accepts.
    /// </summary>
    [Theory]
    [InlineData("Interactable", true, true)]
    [InlineData("Object", true, true)]
    [InlineData("Buttons", true, false)]
    [InlineData("Person", true, false)]
    [InlineData("Untagged", false, false)]
    [InlineData("Car Inside", false, false)]
    public void The_ray_marks_tagged_targets_and_outlines_only_parts_and_items(string tag, bool marked, bool outlined)
    {
        var (w, rig) = Rig();
        using var _ = w;
        var (box, probe) = Target("Gun Case", tag, new Vector3(0, 0, -2));
        Look(w);

        Assert.Equal(marked ? box : null, rig.Ray.Object);
        // The hint is the object's name in capitals, so renaming an object also changes what the
        // player reads.
        Assert.Equal(marked ? "GUN CASE" : "", rig.HintText);
        Assert.Equal(marked, rig.HintShown);
        // An untagged surface changes nothing, so the crosshair keeps the colour it had.
        Assert.Equal(marked, rig.Crosshair == LookRig.Detected);
        Assert.Equal(marked, rig.ButtonInteractable);
        // Only "more than zero" is asked for, because the message repeats while the ray stays on
        // the box and the count depends on how many physics steps Look runs.
        Assert.Equal(outlined, probe.SelectedCount > 0);
        if (outlined) Assert.Same(rig.Outline, probe.LastOutline);
        Assert.Equal(0, probe.DeselectedCount);
    }

    [Theory]
    [InlineData("Interactable", 1)]
    [InlineData("Object", 1)]
    [InlineData("Buttons", 0)]
    [InlineData("Person", 0)]
    public void Looking_at_the_sky_deselects_parts_and_items_once_and_clears_the_marks(string tag, int deselects)
    {
        var (w, rig) = Rig();
        using var _ = w;
        var (_, probe) = Target("Open Door", tag, new Vector3(0, 0, -2));
        Look(w);
        Assert.Equal("OPEN DOOR", rig.HintText);

        rig.LookAway();
        Look(w);
        // Half a second more of empty looks would push the count past one if the deselection were
        // repeated.
        w.RunFor(0.5);
        Assert.Equal(deselects, probe.DeselectedCount);
        Assert.Null(rig.Ray.Object);
        Assert.Equal("", rig.HintText);
        Assert.False(rig.HintShown);
        Assert.Equal(LookRig.Normal, rig.Crosshair);
        Assert.False(rig.ButtonInteractable);
    }

    [Theory]
    [InlineData("Interactable", "Close Trunk", true)]
    [InlineData("Untagged", "Car Body", false)]
    public void Moving_straight_from_a_target_onto_another_surface_sends_no_deselection(string nextTag, string nextName, bool retargets)
    {
        var (w, rig) = Rig();
        using var _ = w;
        var (first, probe) = Target("Open Door", "Interactable", new Vector3(0, 0, -2));
        // Three units to the side keeps the two boxes clear of each other, and the centre is still
        // only about 3.6 units away, within the ray's reach.
        var (next, _) = Target(nextName, nextTag, new Vector3(3, 0, -2));
        Look(w);
        Assert.Same(first, rig.Ray.Object);

        rig.LookAt(next.Position);
        Look(w);
        // The count is taken after the ray has moved on. If it is unchanged later, the first box
        // gets no further Selected, even in the untagged row, where it is still the marked object.
        int selected = probe.SelectedCount;
        w.RunFor(0.3);
        Assert.Equal(0, probe.DeselectedCount);
        // An untagged surface changes nothing: the previous target, colour and hint stay.
        Assert.Same(retargets ? next : first, rig.Ray.Object);
        Assert.Equal(retargets ? "CLOSE TRUNK" : "OPEN DOOR", rig.HintText);
        Assert.Equal(LookRig.Detected, rig.Crosshair);
        Assert.Equal(selected, probe.SelectedCount);
    }

    [Fact]
    public void Selected_is_sent_at_every_physics_step_while_the_ray_stays_on_a_part()
    {
        var (w, rig) = Rig();
        using var _ = w;
        var (_, probe) = Target("Open Hood", "Interactable", new Vector3(0, 0, -2));
        Look(w);
        int before = probe.SelectedCount;
        // The expected count comes from the clock's fixed step, so it follows a change of that
        // setting. One step either way is allowed because the second may begin or end between two
        // physics steps.
        int steps = (int)Math.Round(1.0 / GameClock.FixedDeltaTime);
        w.RunFor(1.0);
        Assert.InRange(probe.SelectedCount - before, steps - 1, steps + 1);
    }

    [Theory]
    [InlineData(3.9f, true)]
    [InlineData(4.1f, false)]
    [InlineData(9.9f, false)]
    public void The_ray_reaches_four_units(float distance, bool marked)
    {
        var (w, rig) = Rig();
        using var _ = w;
        // The reach is measured to the near face, so half the box is added: for 3.9 the centre
        // lies at -4.4 and the face at -3.9.
        var (box, _) = Target("Open Door", "Interactable", new Vector3(0, 0, -(distance + 0.5f)));
        Look(w);
        Assert.Equal(marked ? box : null, rig.Ray.Object);
        Assert.Equal(marked, rig.HintShown);
    }

    [Fact]
    public void A_target_removed_while_marked_gets_no_more_messages_and_the_marks_clear_on_the_next_empty_look()
    {
        var (w, rig) = Rig();
        using var _ = w;
        var (box, probe) = Target("Taped Bricks", "Object", new Vector3(0, 0, -2));
        Look(w);
        Component.Destroy(box);
        Look(w);
        Assert.Equal(0, probe.DeselectedCount);
        Assert.Null(rig.Ray.Object);
        Assert.False(rig.HintShown);
        Assert.Equal(LookRig.Normal, rig.Crosshair);
        // The press comes after the mark has been dropped, so it must neither reach the destroyed
        // box nor raise an error, which the last check would show.
        rig.Ray.BtnPress();
        Assert.Equal(0, probe.ActionCount);
        Assert.Empty(w.Errors);
    }

    [Theory]
    [InlineData("Interactable")]
    [InlineData("Object")]
    [InlineData("Buttons")]
    public void A_press_acts_on_the_target_with_the_hold_position_once_until_the_ray_finds_it_again(string tag)
    {
        var (w, rig) = Rig();
        using var _ = w;
        rig.Ray.BtnPress(); // no target: nothing happens
        var (box, probe) = Target("Next Vehicle", tag, new Vector3(0, 0, -2));
        Look(w);
        rig.Ray.BtnPress();
        // The first press clears the marked object, so this one finds nothing and the count stays
        // at 1. Only another Look marks the box again and lets a press act.
        rig.Ray.BtnPress();
        Assert.Equal(1, probe.ActionCount);
        Assert.Same(rig.Ray.heldPos, probe.LastHeld);
        Assert.Null(rig.Ray.Object);
        Look(w);
        Assert.Same(box, rig.Ray.Object);
        rig.Ray.BtnPress();
        Assert.Equal(2, probe.ActionCount);
    }

    [Theory]
    [InlineData(Tarn_GameController.Control.PC, 1)]
    [InlineData(Tarn_GameController.Control.Mobile, 0)]
    public void The_mouse_button_presses_only_in_the_pc_scheme(Tarn_GameController.Control controls, int actions)
    {
        var w = new GameplayWorld(tutorial: true, build: false);
        using var _ = w;
        // The scheme is fixed before the first step, so the ray runs under it from the start.
        BareController(controls);
        var rig = new LookRig();
        var (_, probe) = Target("Open Door", "Interactable", new Vector3(0, 0, -2));
        w.Host.Step();
        Look(w);
        // Input devices are static and outlive this world. Releasing the button in the finally
        // block keeps a failed step from leaving it held for whichever test runs next.
        try
        {
            InputDevices.SetPointerButton(PointerButton.Primary, true);
            // The button is held over three steps, which must still count as a single press in the
            // PC row.
            w.Host.Step(3);
        }
        finally
        {
            InputDevices.SetPointerButton(PointerButton.Primary, false);
            w.Host.Step();
        }
        Assert.Equal(actions, probe.ActionCount);
    }

    [Fact]
    public void In_the_phone_scheme_the_on_screen_button_is_live_only_on_a_target_and_acts_on_it()
    {
        using var w = new GameplayWorld(build: false);
        // The option has to be set before the scene loads; the check on Controls below confirms
        // that it reached the controller.
        GameEntry.Options.Mobile = true;
        SceneDirectory.Register(GamePlayScene.Name, GamePlayScene.Build);
        SceneDirectory.Load(GamePlayScene.Name);
        var gc = w.Controller;
        Assert.Equal(Tarn_GameController.Control.Mobile, gc.Controls);
        var car = CallVehicle(w);
        Assert.True(gc.MobileControls!.ActiveInHierarchy);
        var ray = SceneDirectory.FindComponent<CameraRaycast>()!;
        var button = ray.InteractBtn!;
        Assert.True(button.Object.ActiveInHierarchy);

        var door = car.GetComponentsInChildren<CarInteract>().First(p => p.partType == CarInteract.PartType.Door);
        var eye = AimSceneRay(ray, door.Object);
        // The eye is turned straight up so that the ray meets nothing. Z serves as the up
        // direction because Y is now the view direction and cannot fix the roll.
        eye.Rotation = SceneObject.LookRotation(Vector3.UnitY, Vector3.UnitZ);
        Look(w);
        Assert.False(button.IsInteractable());
        Assert.False(button.Press());

        AimSceneRay(ray, door.Object);
        Look(w);
        Assert.True(button.IsInteractable());
        Assert.True(button.Press());
        // Opening the door renames it to its next action, so the name proves that the press
        // reached the door and not merely the button.
        Assert.Equal("Close Door", door.Object.Name);
    }
}
