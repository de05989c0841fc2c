using System.Numerics;
using Kiln.Tweening;

namespace Kiln.Paths;

/// <summary>
/// One run of a <see cref="PathMover"/> along a fixed list of points (read when it started).
/// Yield it from a routine to wait for the arrival.
/// </summary>
public sealed class PathMovement : IWaitable
{
    readonly List<Vector3> _points;
    readonly List<int> _indices;
    readonly float[] _cumulative;
    Action? _onComplete;
    internal int SkipFrame = -1;
    int _nextReport;

    internal PathMovement(PathMover mover, List<Vector3> points, List<int> waypointIndices)
    {
        Mover = mover;
        _points = points;
        _indices = waypointIndices;
        _cumulative = new float[Math.Max(1, points.Count)];
        for (int i = 1; i < points.Count; i++) _cumulative[i] = _cumulative[i - 1] + Vector3.Distance(points[i - 1], points[i]);
        Length = points.Count > 0 ? _cumulative[points.Count - 1] : 0f;
        LastWaypoint = points.Count > 0 && _indices[0] >= 0 ? _indices[0] : -1;
    }

    public PathMover Mover { get; }

    /// <summary>Length of the whole movement in world units.</summary>
    public float Length { get; }

    /// <summary>Units travelled so far.</summary>
    public float Travelled { get; private set; }

    /// <summary>0 at the start, 1 on arrival.</summary>
    public float Progress => Length <= 0f ? (IsDone ? 1f : 0f) : Math.Clamp(Travelled / Length, 0f, 1f);

    /// <summary>The path's index of the last waypoint reached (-1 before the first when moving to the path).</summary>
    public int LastWaypoint { get; private set; }

    /// <summary>Path index of the waypoint the movement stops at (-1 when there is none).</summary>
    public int FinalWaypoint => _indices.Count > 0 ? _indices[^1] : -1;

    public bool IsCompleted { get; private set; }
    public bool IsKilled { get; private set; }
    public bool IsDone => IsCompleted || IsKilled;

    /// <summary>True while the movement has not ended and its mover is enabled and active.</summary>
    public bool IsPlaying => !IsDone && Mover.IsActiveAndEnabled;

    bool IWaitable.IsComplete => IsDone;

    /// <summary>Raised with the path index of each waypoint as the object reaches it.</summary>
    public event Action<int>? WaypointReached;

    /// <summary>Adds a callback called once, on arrival. A replaced or stopped movement never calls it.</summary>
    public PathMovement OnComplete(Action? callback)
    {
        if (callback == null) return this;
        if (IsCompleted)
        {
            Log.Warning($"A completion callback was added to the finished movement of '{Mover.Object?.Name}'; it is not called.");
            return this;
        }
        _onComplete += callback;
        return this;
    }

    /// <summary>Stops the movement where it is, without completing it.</summary>
    public void Kill()
    {
        if (IsDone) return;
        IsKilled = true;
        _onComplete = null;
    }

    /// <summary>Advances the movement; true when it has ended and can be dropped.</summary>
    internal bool Step(float dt)
    {
        if (IsDone) return true;
        if (Mover.IsDestroyed || Mover.Object == null || Mover.Object.IsDestroyed)
        {
            Kill();
            return true;
        }
        if (!Mover.IsActiveAndEnabled) return false;
        var obj = Mover.Object;
        if (_points.Count == 0)
        {
            Complete();
            return true;
        }
        float speed = Mover.Speed;
        bool jump = !(speed > 0f) || !float.IsFinite(speed);
        Travelled = jump ? Length : Math.Min(Length, Travelled + speed * dt);

        float along = Mover.Ease == Ease.Linear || Length <= 0f
            ? Travelled
            : Easing.Evaluate(Mover.Ease, Travelled / Length) * Length;
        int seg = Segment(along);
        Vector3 pos = PointAt(along, seg);
        obj.Position = pos;
        if (Mover.FaceDirection && _points.Count > 1) Face(SegmentDirection(seg), jump ? 0f : dt);
        ReportWaypoints(Travelled >= Length - 1e-5f ? Length : along);

        if (Travelled >= Length - 1e-5f)
        {
            obj.Position = _points[^1];
            Complete();
            return true;
        }
        return false;
    }

    internal void FaceAtOnce() => Face(SegmentDirection(0), 0f);

    void Complete()
    {
        if (IsDone) return;
        IsCompleted = true;
        var callbacks = _onComplete;
        _onComplete = null;
        if (callbacks == null) return;
        foreach (Action a in callbacks.GetInvocationList())
        {
            try { a(); }
            catch (Exception e) { Log.Error($"Arrival callback of the mover on '{Mover.Object?.Name}' failed: {e}"); }
        }
    }

    int Segment(float along)
    {
        for (int i = 1; i < _points.Count; i++)
            if (along < _cumulative[i]) return i - 1;
        return Math.Max(0, _points.Count - 2);
    }

    Vector3 PointAt(float along, int seg)
    {
        if (_points.Count == 1) return _points[0];
        float a = _cumulative[seg], b = _cumulative[seg + 1];
        float t = b - a <= 1e-6f ? 1f : Math.Clamp((along - a) / (b - a), 0f, 1f);
        return Vector3.Lerp(_points[seg], _points[seg + 1], t);
    }

    /// <summary>Direction of segment <paramref name="seg"/>, or of the nearest segment around it with a length.</summary>
    Vector3 SegmentDirection(int seg)
    {
        for (int i = seg; i < _points.Count - 1; i++)
        {
            var d = _points[i + 1] - _points[i];
            if (!Mover.FacePitch) d.Y = 0f;
            if (d.LengthSquared() > 1e-10f) return d;
        }
        for (int i = Math.Min(seg, _points.Count - 2) - 1; i >= 0; i--)
        {
            var d = _points[i + 1] - _points[i];
            if (!Mover.FacePitch) d.Y = 0f;
            if (d.LengthSquared() > 1e-10f) return d;
        }
        return Vector3.Zero;
    }

    void Face(Vector3 direction, float dt)
    {
        if (direction.LengthSquared() < 1e-10f) return;
        var obj = Mover.Object;
        var target = SceneObject.LookRotation(direction, Vector3.UnitY);
        float rate = Mover.TurnSpeed;
        if (rate <= 0f || dt <= 0f)
        {
            obj.Rotation = target;
            return;
        }
        var current = obj.Rotation;
        float angle = AngleBetween(current, target);
        float step = rate * dt;
        obj.Rotation = angle <= step || angle < 1e-3f ? target : Quaternion.Slerp(current, target, step / angle);
    }

    static float AngleBetween(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))));
        return 2f * MathF.Acos(dot) * 180f / MathF.PI;
    }

    void ReportWaypoints(float along)
    {
        while (_nextReport < _points.Count && _cumulative[_nextReport] <= along + 1e-5f)
        {
            int index = _indices[_nextReport++];
            if (index < 0) continue;
            LastWaypoint = index;
            if (WaypointReached == null) continue;
            try { WaypointReached(index); }
            catch (Exception e) { Log.Error($"Waypoint callback of the mover on '{Mover.Object?.Name}' failed: {e}"); }
        }
    }
}
