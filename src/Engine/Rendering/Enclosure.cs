using System.Numerics;

namespace Kiln.Rendering;

/// <summary>A merge group of its own: visuals below it merge with each other, never with those above it.</summary>
internal interface IMergeGroup { }

/// <summary>
/// A closed space whose contents cannot be seen from outside while it is shut: a boot under its lid, an engine bay
/// under its hood, a van's windowless back, a box with a lid. The object and everything below it are the contents
/// (so it sits on a holder of the contents, beside the walls and the lid, not above them). The covers are the parts
/// that shut it (closed at the pose they had when they were added); the windows are planes
/// in the object's space that the contents can be seen through from their outer side. While every cover is at its
/// closed pose and no viewer stands outside a window, the contents are not drawn; the frame a cover leaves its
/// closed pose they are drawn again, before any gap has opened. A cover that is inactive or gone counts as open.
/// Only drawing changes: colliders, picking and gameplay are the scene's (a shut lid's collider keeps the look
/// ray out). The object is a merge group of its own, so its contents merge into chunks that hide and show with it.
/// </summary>
public sealed class Enclosure : Component, IMergeGroup
{
    static readonly List<Enclosure> _all = new();

    static Enclosure() => EngineReset.Register(_all.Clear);

    /// <summary>Every enabled enclosure.</summary>
    public static IReadOnlyList<Enclosure> All => _all;

    /// <summary>A cover moved by less than this (metres, or radians of turn) still counts as closed.</summary>
    public const float ClosedTolerance = 1e-4f;

    readonly record struct Cover(SceneObject Part, Vector3 Position, Quaternion Rotation);
    readonly record struct Window(Vector3 Point, Vector3 Outward);

    readonly List<Cover> _covers = new();
    readonly List<Window> _windows = new();
    bool _coverInside;

    /// <summary>Whether the contents were left out of the drawing at the last <see cref="Update"/>.</summary>
    public bool HidesContents { get; private set; }

    public int CoverCount => _covers.Count;

    /// <summary>Adds a part that shuts the space; its present local pose is its closed pose.</summary>
    public void AddCover(SceneObject part)
    {
        if (part == null) { Log.Warning($"Enclosure '{Object.Name}' was given no cover; ignored."); return; }
        if (part == Object || part.IsChildOf(Object))
        {
            // A cover among the contents would hide itself: the space is then treated as always open.
            Log.Warning($"Enclosure '{Object.Name}': the cover '{part.Name}' lies among its contents; the contents are always drawn.");
            _coverInside = true;
        }
        _covers.Add(new Cover(part, part.LocalPosition, part.LocalRotation));
    }

    /// <summary>
    /// Adds a window: a plane through <paramref name="point"/> (in this object's space) whose outer side faces
    /// <paramref name="outward"/>; a viewer on that side may see the contents.
    /// </summary>
    public void AddWindow(Vector3 point, Vector3 outward)
    {
        if (!(outward.LengthSquared() > 1e-12f) || !float.IsFinite(outward.LengthSquared()) || !float.IsFinite(point.LengthSquared()))
        {
            Log.Warning($"Enclosure '{Object.Name}' was given a window without a direction; the contents are always drawn.");
            _windows.Add(new Window(point, Vector3.Zero));
            return;
        }
        _windows.Add(new Window(point, Vector3.Normalize(outward)));
    }

    /// <summary>Whether every cover is at its closed pose (an enclosure without covers is never closed).</summary>
    public bool IsClosed
    {
        get
        {
            if (_covers.Count == 0 || _coverInside) return false;
            for (int i = 0; i < _covers.Count; i++)
            {
                var c = _covers[i];
                if (c.Part.IsDestroyed || !c.Part.ActiveInHierarchy) return false;
                if (Vector3.DistanceSquared(c.Part.LocalPosition, c.Position) > ClosedTolerance * ClosedTolerance) return false;
                // The turn from the closed pose: its vector part is sin(angle / 2) long, exact for small angles too.
                var turn = Quaternion.Conjugate(Quaternion.Normalize(c.Rotation)) * Quaternion.Normalize(c.Part.LocalRotation);
                if (new Vector3(turn.X, turn.Y, turn.Z).Length() > ClosedTolerance * 0.5f) return false;
            }
            return true;
        }
    }

    /// <summary>Whether a viewer at <paramref name="viewer"/> (world) stands outside one of the windows.</summary>
    public bool SeenThroughWindow(Vector3 viewer)
    {
        if (_windows.Count == 0) return false;
        var local = Object.InverseTransformPoint(viewer);
        for (int i = 0; i < _windows.Count; i++)
        {
            var w = _windows[i];
            if (w.Outward == Vector3.Zero || Vector3.Dot(local - w.Point, w.Outward) > 0f) return true;
        }
        return false;
    }

    /// <summary>Decides for this frame whether the contents are hidden from a viewer at <paramref name="viewer"/>.</summary>
    public bool Update(Vector3 viewer) => HidesContents = IsActiveAndEnabled && IsClosed && !SeenThroughWindow(viewer);

    /// <summary>Whether an enclosure at or above <paramref name="o"/> hides its contents this frame.</summary>
    public static bool Hides(SceneObject? o)
    {
        for (; o != null; o = o.Parent)
        {
            var e = o.GetComponent<Enclosure>();
            if (e != null && e.HidesContents) return true;
        }
        return false;
    }

    protected override void OnEnabled() => _all.Add(this);

    protected override void OnDisabled()
    {
        _all.Remove(this);
        HidesContents = false;
    }
}
