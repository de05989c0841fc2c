using System.Numerics;

namespace Kiln.Animation;

/// <summary>A call made by a clip at a time: the method named <see cref="Method"/> on the animated object's components.</summary>
public sealed record ClipEvent(float Time, string Method, object? Argument = null);

/// <summary>
/// A recorded motion of an object's parts: tracks of local positions, rotations, scales and named floats,
/// keyed by time, plus events that call methods by name at given times. A clip is an asset: build it once
/// and share it between animators. Its length is the time of its last key or event unless set longer.
/// </summary>
public sealed class MotionClip
{
    readonly List<Track> _tracks = new();
    readonly List<ClipEvent> _events = new();
    float _length;

    public MotionClip(string name, bool loop = false)
    {
        Name = name;
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>Starts over at the end instead of holding the last pose.</summary>
    public bool Loop { get; set; }

    /// <summary>Seconds of one play at speed 1.</summary>
    public float Length
    {
        get
        {
            float l = _length;
            foreach (var t in _tracks) l = Math.Max(l, t.EndTime);
            foreach (var e in _events) l = Math.Max(l, e.Time);
            return l;
        }
    }

    public IReadOnlyList<Track> Tracks => _tracks;

    /// <summary>Events in time order.</summary>
    public IReadOnlyList<ClipEvent> Events => _events;

    /// <summary>Makes the clip at least <paramref name="seconds"/> long (a hold after the last key).</summary>
    public MotionClip WithLength(float seconds)
    {
        if (float.IsFinite(seconds) && seconds >= 0f) _length = seconds;
        else Log.Warning($"Clip '{Name}' was given the length {seconds}; its keys decide its length.");
        return this;
    }

    public MotionClip Position(string path, params (float Time, Vector3 Value)[] keys) => Position(path, Interpolation.Smooth, keys);

    public MotionClip Position(string path, Interpolation interpolation, params (float Time, Vector3 Value)[] keys) =>
        Add(new Vector3Track(path, TrackProperty.LocalPosition, interpolation, keys));

    public MotionClip Rotation(string path, params (float Time, Quaternion Value)[] keys) => Rotation(path, Interpolation.Smooth, keys);

    public MotionClip Rotation(string path, Interpolation interpolation, params (float Time, Quaternion Value)[] keys) =>
        Add(new RotationTrack(path, interpolation, keys));

    /// <summary>Rotation keys given as local Euler angles in degrees (pitch, yaw, roll).</summary>
    public MotionClip RotationEuler(string path, params (float Time, Vector3 Degrees)[] keys) => RotationEuler(path, Interpolation.Smooth, keys);

    public MotionClip RotationEuler(string path, Interpolation interpolation, params (float Time, Vector3 Degrees)[] keys) =>
        Add(new RotationTrack(path, interpolation, keys.Select(k => (k.Time, Euler.FromDegrees(k.Degrees)))));

    public MotionClip Scale(string path, params (float Time, Vector3 Value)[] keys) => Scale(path, Interpolation.Smooth, keys);

    public MotionClip Scale(string path, Interpolation interpolation, params (float Time, Vector3 Value)[] keys) =>
        Add(new Vector3Track(path, TrackProperty.LocalScale, interpolation, keys));

    /// <summary>A named float of the part at <paramref name="path"/> (for example "Alpha" of a fader's canvas group).</summary>
    public MotionClip Float(string path, string name, params (float Time, float Value)[] keys) => Float(path, name, Interpolation.Linear, keys);

    public MotionClip Float(string path, string name, Interpolation interpolation, params (float Time, float Value)[] keys) =>
        Add(new FloatTrack(path, name, interpolation, keys));

    /// <summary>Calls <paramref name="method"/> on the animated object's components when the clip reaches <paramref name="time"/>.</summary>
    public MotionClip Event(float time, string method, object? argument = null)
    {
        if (string.IsNullOrWhiteSpace(method) || !float.IsFinite(time))
        {
            Log.Warning($"Clip '{Name}' was given an event without a method or at time {time}; it is left out.");
            return this;
        }
        _events.Add(new ClipEvent(Math.Max(0f, time), method, argument));
        _events.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        return this;
    }

    public MotionClip Add(Track track)
    {
        if (track == null) return this;
        if (track.KeyCount == 0)
        {
            Log.Warning($"Track {track.Describe()} of clip '{Name}' has no keys; it is left out.");
            return this;
        }
        if (track.Property == TrackProperty.Float && string.IsNullOrWhiteSpace(track.FloatName))
        {
            Log.Warning($"A float track of clip '{Name}' has no name; it is left out.");
            return this;
        }
        _tracks.Add(track);
        return this;
    }

    public override string ToString() => $"MotionClip({Name}, {Length:0.###} s)";
}
