/*
 * Checks the built scene itself, not a traveller's trip: that it runs without errors, that console
 * buttons, barriers and scanner door visibly move when their animators are driven, and that the
 * scanner and jail paths end where they should. Each test builds its own GameplayWorld and lets it
 * run before measuring, then compares transforms or waypoints.
 */
using System.Numerics;
using Kiln;
using Kiln.Animation;
using Kiln.Physics;
using Tarn.Content;
using Tarn.Gameplay;

namespace Tarn.Game.Tests;

public class GameplaySceneTests
{
    [Fact]
    public void The_scene_builds_and_runs_without_errors()
    {
        using var w = new GameplayWorld();
        w.RunFor(10);
        Assert.Empty(w.Errors);
        // The queue has to fill with three vehicles even though no shift has been started.
        Assert.Equal(3, w.Controller.SpawnedCars.Count);
        Assert.Equal("Start Your Shift!", w.Controller.ObjectiveText!.Text);
    }

    [Theory]
    [InlineData("Start Shift", Interactable.ActionToDo.StartShift)]
    [InlineData("Next Vehicle", Interactable.ActionToDo.NextCar)]
    [InlineData("Accept Vehicle", Interactable.ActionToDo.AllowCar)]
    [InlineData("Reject Vehicle", Interactable.ActionToDo.RejectCar)]
    [InlineData("Allow Person", Interactable.ActionToDo.AllowPerson)]
    [InlineData("Jail Person", Interactable.ActionToDo.RejectPerson)]
    public void Each_console_button_is_a_pressable_world_button_whose_cap_sinks(string name, Interactable.ActionToDo action)
    {
        using var w = new GameplayWorld();
        w.RunFor(3);
        var button = SceneDirectory.FindObject(name)!;
        Assert.Equal("Buttons", button.Tag);
        Assert.Equal(action, button.GetComponent<Interactable>()!.action);
        Assert.NotNull(button.GetComponent<BoxShape>());
        var cap = button.Find("Cap")!;
        // The resting height is read before the trigger is set; the cap must drop by more than
        // 0.01 from it and then return to it within three decimals.
        float rest = cap.LocalPosition.Y;
        button.GetComponent<ClipAnimator>()!.SetTrigger("Pressed");
        w.RunFor(0.1);
        Assert.True(cap.LocalPosition.Y < rest - 0.01f, "the cap does not sink");
        w.RunFor(0.5);
        Assert.Equal(rest, cap.LocalPosition.Y, 3);
    }

    [Fact]
    public void The_barriers_raise_their_arms_and_the_scanner_door_swings_open()
    {
        using var w = new GameplayWorld();
        w.RunFor(3);
        var gc = w.Controller;
        foreach (var barrier in new[] { gc.BarrierBack!, gc.BarrierFront! })
        {
            var arm = barrier.Object.Find("Arm")!;
            barrier.SetBool("Open", true);
            w.RunFor(1.2);
            // The arm reaching across the road now points up.
            var tip = arm.Position + Vector3.Transform(-Vector3.UnitX, arm.Rotation);
            // The tip lies one unit from the arm's origin, so a level arm gives a difference of 0
            // and an upright one 1. Above 0.9 means within about 26 degrees of vertical.
            Assert.True(tip.Y > arm.Position.Y + 0.9f, $"{barrier.Object.Name} did not rise");
            barrier.SetBool("Open", false);
        }
        var door = gc.ScannerDoor!.Object;
        var shut = door.LocalRotation;
        gc.OpenScannerDoor();
        w.RunFor(0.8);
        // The dot is the cosine of half the swing, so below 0.9 means more than about 52 degrees;
        // above 0.999 after closing means within about 5 degrees of shut.
        Assert.True(Quaternion.Dot(shut, door.LocalRotation) < 0.9f, "the scanner door did not swing");
        gc.CloseScannerDoor();
        w.RunFor(0.8);
        Assert.True(Quaternion.Dot(shut, door.LocalRotation) > 0.999f);
    }

    [Fact]
    public void The_scanner_path_ends_in_the_scanner_trigger_and_the_jail_path_in_the_cell()
    {
        using var w = new GameplayWorld();
        w.RunFor(1);
        var gc = w.Controller;
        Assert.Equal(7, gc.EntryPath!.WaypointCount);
        var trigger = SceneDirectory.FindComponent<BodyScanner>()!.GetComponent<BoxShape>()!;
        Assert.True(trigger.IsTrigger);
        // Raised by 1 so the point is tested at body height instead of at the waypoint's own
        // level.
        var scan = gc.ScannerPath!.GetWaypoint(gc.ScannerPath.WaypointCount - 1) + new Vector3(0, 1f, 0);
        Assert.True(trigger.Bounds.Contains(scan), "the scanner path does not end inside the scanner");
        var cell = SceneDirectory.FindObject("JailCell")!;
        var end = gc.JailPath!.GetWaypoint(gc.JailPath.WaypointCount - 1);
        // Undoing the cell's rotation lets the limits follow its own axes. With a cell turned 90
        // degrees about Y, an end 1.4 away along world Z becomes 1.4 along local X and passes the
        // 1.5 limit. Height is not checked.
        var local = Vector3.Transform(end - cell.Position, Quaternion.Inverse(cell.Rotation));
        Assert.True(MathF.Abs(local.X) < 1.5f && MathF.Abs(local.Z) < 1.3f, "the jail path does not end inside the cell");
    }
}
