using System.Numerics;
using Kiln;
using Kiln.Animation;
using Kiln.Physics;
using Tarn.Content.Props;
using Tarn.Gameplay;

namespace Tarn.Content.GamePlay;

/// <summary>
/// The checkpoint's structures from <see cref="CheckpointFactory"/> with the game's components wired on: the
/// barriers' "Open" animators, the console's six world buttons (tag "Buttons", <see cref="Interactable"/>, a
/// pressed animation), the body scanner's "OpenDoor" animator and trigger, the jail cell, the booth, and the
/// colliders that keep the player out of them.
/// </summary>
public static class CheckpointProps
{
    public static BoxShape Solid(SceneObject o, Vector3 center, Vector3 size, bool trigger = false)
    {
        var box = o.AddComponent<BoxShape>();
        box.Center = center;
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    static SceneObject Place(SceneObject o, Vector3 position, float yaw)
    {
        o.LocalPosition = position;
        if (yaw != 0f) o.LocalRotation = Euler.FromDegrees(0, yaw, 0);
        return o;
    }

    /// <summary>
    /// A barrier whose post stands at <paramref name="position"/> on the inspector's side and whose arm reaches
    /// across the road (towards -X) for <paramref name="armLength"/>; the bool "Open" raises the arm.
    /// </summary>
    public static ClipAnimator Barrier(SceneObject world, string name, Vector3 position, float armLength)
    {
        var b = CheckpointFactory.Barrier(world, name, armLength, mirrored: true);
        Place(b.Root, position, 0f);
        Solid(b.Root, new Vector3(0, 0.55f, 0), new Vector3(0.42f, 1.1f, 0.42f));
        var anim = b.Root.AddComponent<ClipAnimator>();
        anim.Graph = GamePlayAnims.Hinge(name, "Open", "Arm", Vector3.Zero, b.OpenEuler, 0.8f);
        return anim;
    }

    static Interactable.ActionToDo ActionOf(ConsoleButton kind) => kind switch
    {
        ConsoleButton.StartShift => Interactable.ActionToDo.StartShift,
        ConsoleButton.NextVehicle => Interactable.ActionToDo.NextCar,
        ConsoleButton.AcceptVehicle => Interactable.ActionToDo.AllowCar,
        ConsoleButton.RejectVehicle => Interactable.ActionToDo.RejectCar,
        ConsoleButton.AllowPerson => Interactable.ActionToDo.AllowPerson,
        _ => Interactable.ActionToDo.RejectPerson,
    };

    /// <summary>The inspector's console; its front (where the player stands) faces along the given yaw's +Z.</summary>
    public static ConsoleParts Console(SceneObject world, Vector3 position, float yaw)
    {
        var console = CheckpointFactory.Console(world);
        Place(console.Root, position, yaw);
        Solid(console.Root, new Vector3(0, 0.5f, -0.3f), new Vector3(2.0f, 1.0f, 0.55f));
        foreach (var b in console.Buttons)
        {
            var o = b.Button;
            o.Tag = "Buttons";
            Solid(o, new Vector3(0, 0.04f, 0), new Vector3(0.22f, 0.16f, 0.22f));
            o.AddComponent<ClipAnimator>().Graph = GamePlayAnims.Press(b.Cap.LocalPosition, CheckpointFactory.ButtonPressDepth);
            o.AddComponent<Interactable>().action = ActionOf(b.Kind);
        }
        return console;
    }

    public static SceneObject Booth(SceneObject world, Vector3 position, float yaw)
    {
        var booth = Place(CheckpointFactory.InspectorBooth(world), position, yaw);
        Solid(booth, new Vector3(0, 1.4f, 0), new Vector3(2.7f, 2.8f, 2.5f));
        return booth;
    }

    /// <summary>The body scanner with its door animator (bool "OpenDoor") and the trigger inside.</summary>
    public static (ScannerParts Parts, ClipAnimator Door) Scanner(SceneObject world, Vector3 position, float yaw)
    {
        var s = CheckpointFactory.BodyScanner(world);
        Place(s.Root, position, yaw);
        // Walls the player cannot walk through: the back, the closed side and the glass side.
        Solid(s.Root, new Vector3(0, 1.2f, -0.65f), new Vector3(1.4f, 2.4f, 0.14f));
        Solid(s.Root, new Vector3(-0.65f, 1.2f, 0), new Vector3(0.14f, 2.4f, 1.3f));
        Solid(s.Root, new Vector3(0.65f, 1.2f, 0), new Vector3(0.14f, 2.4f, 1.3f));
        var door = s.Door.AddComponent<ClipAnimator>();
        door.Graph = GamePlayAnims.Hinge("ScannerDoor", "OpenDoor", "", Vector3.Zero, s.DoorOpenEuler, 0.5f);
        var trigger = new SceneObject("ScannerTrigger", s.Root);
        Solid(trigger, new Vector3(0, 0.12f + s.InsideSize.Y / 2f, 0), s.InsideSize, trigger: true);
        trigger.AddComponent<BodyScanner>();
        return (s, door);
    }

    /// <summary>The jail cell with its barred door standing open and walls the player cannot walk through.</summary>
    public static JailParts Jail(SceneObject world, Vector3 position, float yaw)
    {
        var j = CheckpointFactory.JailCell(world);
        Place(j.Root, position, yaw);
        j.CellDoor.LocalRotation = Euler.FromDegrees(JailParts.DoorOpenEuler);
        Solid(j.Root, new Vector3(0, 1.5f, -1.4f), new Vector3(3.6f, 2.8f, 0.2f));
        Solid(j.Root, new Vector3(-1.7f, 1.5f, 0), new Vector3(0.2f, 2.8f, 2.8f));
        Solid(j.Root, new Vector3(1.7f, 1.5f, 0), new Vector3(0.2f, 2.8f, 2.8f));
        Solid(j.Root, new Vector3(0.98f, 1.5f, 1.4f), new Vector3(1.25f, 2.8f, 0.1f));
        return j;
    }
}
