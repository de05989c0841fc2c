using System.Numerics;
using Kiln.Tweening;

namespace Kiln.Paths;

/// <summary>
/// Moves its object along a <see cref="WaypointPath"/> at <see cref="Speed"/> units per second of game time.
/// <para>
/// A movement with start index s and end index e passes waypoints s to e − 1 and stops at waypoint e − 1;
/// an end index equal to the path's waypoint count (or -1) runs to the end of the path. With
/// <see cref="Reverse"/> the same waypoints are walked backwards: from e − 1 down to s, stopping at s.
/// With <see cref="MoveToPath"/> the object first travels from where it stands to the first waypoint of
/// the movement; otherwise it is placed there at once. Indices beyond the path are clamped, with a log line.
/// </para>
/// <para>
/// <see cref="StartMovement()"/> replaces any movement in progress (the replaced one never completes).
/// The movement advances only while the mover is enabled and its object active; it calls its completion
/// callbacks once, in the animation phase of the frame in which the object arrives. The object faces
/// along the path as it moves (yaw, and pitch when <see cref="FacePitch"/> is set).
/// </para>
/// </summary>
public sealed class PathMover : Component
{
    bool _speedWarned;

    /// <summary>The path to follow.</summary>
    public WaypointPath? Path { get; set; }

    /// <summary>First waypoint of a movement.</summary>
    public int StartIndex { get; set; }

    /// <summary>One past the last waypoint of a movement; -1 means the path's waypoint count.</summary>
    public int EndIndex { get; set; } = -1;

    /// <summary>Travel from the current position to the first waypoint instead of jumping there.</summary>
    public bool MoveToPath { get; set; }

    /// <summary>Walk the waypoints backwards.</summary>
    public bool Reverse { get; set; }

    /// <summary>Units per second.</summary>
    public float Speed { get; set; } = 5f;

    /// <summary>Begin a movement on its own whenever the mover becomes enabled and active.</summary>
    public bool StartOnEnable { get; set; }

    /// <summary>Turn the object to face along the path.</summary>
    public bool FaceDirection { get; set; } = true;

    /// <summary>Also pitch the object up and down slopes (otherwise only its yaw follows the path).</summary>
    public bool FacePitch { get; set; }

    /// <summary>Degrees per second the object may turn towards the path's direction; 0 turns at once.</summary>
    public float TurnSpeed { get; set; }

    /// <summary>Curve of the progress over the whole movement (linear keeps the speed constant).</summary>
    public Ease Ease { get; set; } = Ease.Linear;

    /// <summary>The latest movement, running or finished; null before the first start.</summary>
    public PathMovement? Movement { get; private set; }

    /// <summary>True while a movement runs and advances.</summary>
    public bool IsMoving => Movement != null && Movement.IsPlaying;

    protected override void OnEnabled()
    {
        if (StartOnEnable) StartMovement();
    }

    protected override void OnDestroyed()
    {
        Movement?.Kill();
    }

    /// <summary>Starts a movement with the current settings, replacing the one in progress.</summary>
    public PathMovement StartMovement()
    {
        Movement?.Kill();
        var points = new List<Vector3>();
        int first = -1, last = -1;
        if (Path == null || Path.IsDestroyed)
        {
            Log.Warning($"Mover on '{Object.Name}' has no path; the movement ends where it is.");
        }
        else
        {
            int count = Path.WaypointCount;
            if (count == 0)
            {
                Log.Warning($"Path '{Path.Name}' of the mover on '{Object.Name}' has no waypoints; the movement ends where it is.");
            }
            else
            {
                (first, last) = ResolveRange(count);
                var all = Path.GetWaypoints();
                if (!Reverse) for (int i = first; i <= last; i++) points.Add(all[i]);
                else for (int i = last; i >= first; i--) points.Add(all[i]);
            }
        }

        float speed = Speed;
        if (!(speed > 0f) || !float.IsFinite(speed))
        {
            if (!_speedWarned)
            {
                Log.Warning($"Mover on '{Object.Name}' has the speed {speed}; its movements jump to their end.");
                _speedWarned = true;
            }
        }

        var waypointIndices = new List<int>(points.Count);
        if (first >= 0)
        {
            if (!Reverse) for (int i = first; i <= last; i++) waypointIndices.Add(i);
            else for (int i = last; i >= first; i--) waypointIndices.Add(i);
        }

        if (points.Count > 0)
        {
            if (MoveToPath)
            {
                points.Insert(0, Object.Position);
                waypointIndices.Insert(0, -1);
            }
            else
            {
                Object.Position = points[0];
            }
        }
        if (Path != null && Path.Curved && points.Count > 2) Curve(points, waypointIndices, Math.Clamp(Path.CurveSamples, 2, 64));
        var movement = new PathMovement(this, points, waypointIndices);
        Movement = movement;
        if (points.Count > 1 && FaceDirection) movement.FaceAtOnce();
        PathSystem.Current.Add(movement);
        return movement;
    }

    /// <summary>Starts a movement and calls <paramref name="onComplete"/> once when it arrives.</summary>
    public PathMovement StartMovement(Action onComplete) => StartMovement().OnComplete(onComplete);

    /// <summary>Stops the movement in progress where it is; its completion callbacks are not called.</summary>
    public void Stop() => Movement?.Kill();

    /// <summary>Replaces the corners by a Catmull-Rom curve through the same points, sampled per segment.</summary>
    static void Curve(List<Vector3> points, List<int> indices, int samples)
    {
        var pts = points.ToArray();
        var idx = indices.ToArray();
        points.Clear();
        indices.Clear();
        for (int i = 0; i < pts.Length - 1; i++)
        {
            Vector3 p0 = i > 0 ? pts[i - 1] : pts[i], p1 = pts[i], p2 = pts[i + 1], p3 = i + 2 < pts.Length ? pts[i + 2] : pts[i + 1];
            points.Add(p1);
            indices.Add(idx[i]);
            for (int k = 1; k < samples; k++)
            {
                float t = k / (float)samples, t2 = t * t, t3 = t2 * t;
                points.Add(0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3));
                indices.Add(-1);
            }
        }
        points.Add(pts[^1]);
        indices.Add(idx[^1]);
    }

    (int First, int Last) ResolveRange(int count)
    {
        int end = EndIndex < 0 ? count : EndIndex;
        if (end > count)
        {
            Log.Warning($"Path '{Path!.Name}' has {count} waypoints; the mover on '{Object.Name}' asked for end index {end}, {count} is used.");
            end = count;
        }
        if (end < 1)
        {
            Log.Warning($"Mover on '{Object.Name}' has the end index {end}; 1 is used.");
            end = 1;
        }
        int start = StartIndex;
        if (start < 0)
        {
            Log.Warning($"Mover on '{Object.Name}' has the start index {start}; 0 is used.");
            start = 0;
        }
        if (start > end - 1)
        {
            Log.Warning($"Mover on '{Object.Name}' has start index {start} at or after end index {end}; the movement goes to waypoint {end - 1} only.");
            start = end - 1;
        }
        return (start, end - 1);
    }
}
