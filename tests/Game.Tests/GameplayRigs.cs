using System.Numerics;
using Kiln;
using Kiln.Animation;
using Kiln.Paths;
using Kiln.Physics;
using Kiln.Rendering;
using Kiln.UI;
using Tarn.Gameplay;

namespace Tarn.Game.Tests;

/// <summary>Small pieces the interaction, scanner and tutorial tests build on, with or without the full scene.</summary>
static class GameplayRigs
{
    /// <summary>
    /// A controller with no scene around it. A pending tutorial keeps its first frame from starting the
    /// camera move, which would otherwise warn about a missing camera.
    /// </summary>
    public static Tarn_GameController BareController(Tarn_GameController.Control controls = Tarn_GameController.Control.PC,
        Component? playerCamera = null, CameraView? cam = null, SceneObject? camFinal = null)
    {
        return new SceneObject("Controller").AddComponent(new Tarn_GameController
        {
            Controls = controls,
            PlayerCamera = playerCamera,
            Cam = cam,
            CamFinalPos = camFinal,
            ObjectiveText = new SceneObject("Objective").AddComponent<UiLabel>(),
        });
    }

    /// <summary>A solid box collider on a new object.</summary>
    public static SceneObject Box(string name, string tag, Vector3 center, Vector3 size, SceneObject? parent = null)
    {
        var o = new SceneObject(name, parent) { Tag = tag };
        o.Position = center;
        o.AddComponent<BoxShape>().Size = size;
        return o;
    }

    /// <summary>A renderer with its own material on <paramref name="o"/>.</summary>
    public static MeshVisual Paint(SceneObject o, string material, Color color)
    {
        var r = o.AddComponent<MeshVisual>();
        r.Material = new Material(material) { Color = color };
        return r;
    }

    /// <summary>An animator whose graph has the given parameters and one idle state (nothing consumes a trigger).</summary>
    public static ClipAnimator Animator(SceneObject o, string[]? bools = null, string[]? triggers = null)
    {
        var graph = new ClipGraph(o.Name + " Graph");
        foreach (var b in bools ?? Array.Empty<string>()) graph.AddBool(b);
        foreach (var t in triggers ?? Array.Empty<string>()) graph.AddTrigger(t);
        graph.AddState("Idle", null);
        var anim = o.AddComponent<ClipAnimator>();
        anim.Graph = graph;
        return anim;
    }

    /// <summary>The camera's look ray with a crosshair, a hint box and an on-screen interact button of its own.</summary>
    public sealed class LookRig
    {
        public readonly SceneObject Eye;
        public readonly CameraRaycast Ray;
        public readonly Material Outline = new("Outline") { Shading = ShadingModel.Highlight };
        public static readonly Color Normal = new(1f, 1f, 1f, 0.85f);
        public static readonly Color Detected = new(1f, 0.6f, 0f);

        public LookRig()
        {
            Eye = new SceneObject("Eye");
            var hud = new SceneObject("Hud");
            var crosshair = new SceneObject("Crosshair", hud).AddComponent<UiImage>();
            var hint = new SceneObject("Hint", hud).AddComponent<UiGroup>();
            var hintText = new SceneObject("HintText", hint.Object).AddComponent<UiLabel>();
            var button = new SceneObject("Interact", hud).AddComponent<UiButton>();
            Ray = Eye.AddComponent(new CameraRaycast
            {
                outlineMat = Outline,
                heldPos = new SceneObject("HeldPos", Eye),
                Crosshair = crosshair,
                NormalColor = Normal,
                DetectedColor = Detected,
                Hint = hint,
                HintText = hintText,
                InteractBtn = button,
            });
        }

        public string HintText => Ray.HintText!.Text;
        public bool HintShown => Ray.Hint!.Object.ActiveSelf;
        public Color Crosshair => Ray.Crosshair!.Color;
        public bool ButtonInteractable => Ray.InteractBtn!.Interactable;

        /// <summary>Turns the eye onto <paramref name="point"/> from where it stands.</summary>
        public void LookAt(Vector3 point) => Eye.LookAt(point);

        public void LookAway() => Eye.Rotation = SceneObject.LookRotation(Vector3.UnitY, Vector3.UnitZ);
    }

    /// <summary>Records the look messages an object receives.</summary>
    public sealed class MessageProbe : Component
    {
        public int SelectedCount, DeselectedCount, ActionCount;
        public Material? LastOutline;
        public SceneObject? LastHeld;

        public void Selected(Material outline)
        {
            SelectedCount++;
            LastOutline = outline;
        }

        public void Deselected() => DeselectedCount++;

        public void Action(SceneObject? held)
        {
            ActionCount++;
            LastHeld = held;
        }
    }

    /// <summary>
    /// Somewhere to stand and a direction to look in so that the first collider the ray meets is
    /// <paramref name="target"/>'s, within <paramref name="reach"/>; found by trying points around the target.
    /// </summary>
    public static (Vector3 Eye, Vector3 Direction)? LineOfSight(SceneObject target, float reach = CameraRaycast.Reach)
    {
        var shape = target.GetComponent<CollisionShape>();
        if (shape == null) return null;
        var bounds = shape.Bounds;
        var center = (bounds.Min + bounds.Max) / 2f;
        var half = (bounds.Max - bounds.Min) / 2f;
        var root = target.Root;
        var outward = center - root.Position;
        outward.Y = 0;
        outward = outward.LengthSquared() > 1e-6f ? Vector3.Normalize(outward) : Vector3.UnitX;
        var directions = new[]
        {
            outward, Vector3.UnitY, Vector3.Normalize(outward + Vector3.UnitY), Vector3.UnitX, -Vector3.UnitX,
            Vector3.UnitZ, -Vector3.UnitZ, Vector3.Normalize(Vector3.UnitX + Vector3.UnitY), Vector3.Normalize(-Vector3.UnitX + Vector3.UnitY),
        };
        var points = new[] { center, center + new Vector3(0, half.Y * 0.7f, 0), center - new Vector3(0, half.Y * 0.5f, 0) };
        foreach (var point in points)
        foreach (var d in directions)
        foreach (var distance in new[] { 1.5f, 2.5f, 0.8f })
        {
            var eye = point + d * distance;
            if (PhysicsWorld.Current.RayCast(eye, -d, reach, out var hit) && hit.Object == target)
                return (eye, -d);
        }
        return null;
    }

    /// <summary>Puts the scene's look ray at a spot that sees <paramref name="target"/> first; the test's own eye replaces the camera.</summary>
    public static SceneObject AimSceneRay(CameraRaycast ray, SceneObject target)
    {
        var sight = LineOfSight(target);
        Assert.True(sight.HasValue, $"nothing in the scene sees '{target.Name}' unobstructed within reach");
        var eye = new SceneObject("TestEye") { Position = sight!.Value.Eye };
        eye.LookAt(sight.Value.Eye + sight.Value.Direction);
        ray.Self = eye;
        return eye;
    }

    /// <summary>Starts a shift and calls the front vehicle; returns it once it stands at the checkpoint.</summary>
    public static SceneObject CallVehicle(GameplayWorld w)
    {
        var gc = w.Controller;
        w.RunFor(8);
        gc.StartShift();
        gc.StartRoutine(gc.NextCar());
        Assert.True(w.RunUntil(() => gc.CurrentCar != null && !gc.VehicleRoutineRunning && !gc.CurrentCar.GetComponent<PathMover>()!.IsMoving, 20));
        return gc.CurrentCar!;
    }

    /// <summary>Runs until at least one physics step has looked again.</summary>
    public static void Look(GameplayWorld w) => w.RunFor(GameClock.FixedDeltaTime * 2 + 1.0 / 60.0);
}
