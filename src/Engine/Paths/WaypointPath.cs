using System.Numerics;

namespace Kiln.Paths;

/// <summary>
/// An ordered list of waypoints for <see cref="PathMover"/>s. The waypoints are the path object's children in
/// their order, or, when <see cref="Points"/> holds any, those points (in the path object's local space, so the
/// path moves with its object). Positions are read when a movement starts. A <see cref="Curved"/> path still
/// passes through every waypoint.
/// </summary>
public sealed class WaypointPath : Component
{
    /// <summary>Explicit waypoints in the path object's local space; when empty the children are the waypoints.</summary>
    public List<Vector3> Points { get; } = new();

    /// <summary>Movers follow a smooth curve through the waypoints instead of straight lines between them.</summary>
    public bool Curved { get; set; }

    /// <summary>Straight pieces a curved path is made of between two waypoints.</summary>
    public int CurveSamples { get; set; } = 10;

    /// <summary>Number of waypoints.</summary>
    public int WaypointCount => Points.Count > 0 ? Points.Count : Object?.ChildCount ?? 0;

    /// <summary>World position of waypoint <paramref name="index"/> (clamped into the path, with a log line when outside).</summary>
    public Vector3 GetWaypoint(int index)
    {
        int count = WaypointCount;
        if (count == 0)
        {
            Log.Warning($"Path '{Name}' has no waypoints; its origin is used.");
            return Object?.Position ?? Vector3.Zero;
        }
        if (index < 0 || index >= count)
        {
            Log.Warning($"Path '{Name}' has {count} waypoints; waypoint {index} does not exist, {Math.Clamp(index, 0, count - 1)} is used.");
            index = Math.Clamp(index, 0, count - 1);
        }
        return Points.Count > 0 ? Object.TransformPoint(Points[index]) : Object.GetChild(index).Position;
    }

    /// <summary>World positions of every waypoint, in order.</summary>
    public List<Vector3> GetWaypoints()
    {
        int count = WaypointCount;
        var list = new List<Vector3>(count);
        for (int i = 0; i < count; i++)
            list.Add(Points.Count > 0 ? Object.TransformPoint(Points[i]) : Object.GetChild(i).Position);
        return list;
    }

    /// <summary>Length of the polyline through every waypoint.</summary>
    public float Length
    {
        get
        {
            var pts = GetWaypoints();
            float sum = 0f;
            for (int i = 1; i < pts.Count; i++) sum += Vector3.Distance(pts[i - 1], pts[i]);
            return sum;
        }
    }

    /// <summary>Adds a waypoint object (named "Waypoint N") as the last child, at the world <paramref name="position"/>.</summary>
    public SceneObject AddWaypoint(Vector3 position)
    {
        var wp = new SceneObject("Waypoint " + Object.ChildCount, Object);
        wp.Position = position;
        return wp;
    }

    /// <summary>Builds a path object named <paramref name="name"/> with one child waypoint per world position.</summary>
    public static WaypointPath Create(string name, params Vector3[] positions)
    {
        var obj = new SceneObject(name);
        var path = obj.AddComponent<WaypointPath>();
        foreach (var p in positions) path.AddWaypoint(p);
        return path;
    }
}
