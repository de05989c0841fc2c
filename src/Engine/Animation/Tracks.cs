using System.Numerics;

namespace Kiln.Animation;

/// <summary>How a track moves between two keys.</summary>
public enum Interpolation
{
    /// <summary>Holds each key's value until the next key.</summary>
    Step,
    /// <summary>Straight lines between keys (spherical for rotations).</summary>
    Linear,
    /// <summary>Smooth curves through the keys with gentle starts and stops at the ends (for rotations: eased arcs).</summary>
    Smooth,
}

/// <summary>What a track of a clip animates on its part.</summary>
public enum TrackProperty
{
    LocalPosition,
    LocalRotation,
    LocalScale,
    /// <summary>A named float of the part (an opacity, a blend value), written through a setter.</summary>
    Float,
}

/// <summary>
/// Keys of one property of one part, by time. Before the first key the first value holds, after the last
/// key the last value holds. Keys are kept sorted by time; two keys at the same time are both kept
/// (a jump), the later one winning from that time on.
/// </summary>
public abstract class Track
{
    protected Track(string path, TrackProperty property, string? floatName, Interpolation interpolation)
    {
        Path = path ?? "";
        Property = property;
        FloatName = floatName;
        Interpolation = interpolation;
    }

    /// <summary>Path of the part below the animated object ("" is the object itself; "Arm/Gate" walks children).</summary>
    public string Path { get; }

    public TrackProperty Property { get; }

    /// <summary>Name of the float for <see cref="TrackProperty.Float"/> tracks.</summary>
    public string? FloatName { get; }

    public Interpolation Interpolation { get; }

    /// <summary>Time of the last key.</summary>
    public abstract float EndTime { get; }

    public abstract int KeyCount { get; }

    internal string Describe()
        => Property == TrackProperty.Float ? $"{(Path.Length == 0 ? "(self)" : Path)}.{FloatName}" : $"{(Path.Length == 0 ? "(self)" : Path)}.{Property}";
}

/// <summary>A track of values of type <typeparamref name="T"/>.</summary>
public abstract class Track<T> : Track
{
    readonly List<(float Time, T Value)> _keys = new();

    protected Track(string path, TrackProperty property, string? floatName, Interpolation interpolation, IEnumerable<(float Time, T Value)> keys)
        : base(path, property, floatName, interpolation)
    {
        foreach (var k in keys)
        {
            if (!float.IsFinite(k.Time))
            {
                Log.Warning($"A key at time {k.Time} of track {Describe()} was left out.");
                continue;
            }
            _keys.Add((Math.Max(0f, k.Time), k.Value));
        }
        // Stable sort: keys at the same time keep their order.
        var sorted = _keys.Select((k, i) => (k, i)).OrderBy(x => x.k.Time).ThenBy(x => x.i).Select(x => x.k).ToList();
        _keys.Clear();
        _keys.AddRange(sorted);
    }

    public IReadOnlyList<(float Time, T Value)> Keys => _keys;
    public override float EndTime => _keys.Count == 0 ? 0f : _keys[^1].Time;
    public override int KeyCount => _keys.Count;

    /// <summary>The value at <paramref name="time"/> seconds.</summary>
    public T Evaluate(float time)
    {
        int n = _keys.Count;
        if (n == 0) return default!;
        if (n == 1 || time <= _keys[0].Time) return _keys[0].Value;
        if (time >= _keys[n - 1].Time) return _keys[n - 1].Value;
        // Last key at or before the time (binary search).
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) / 2;
            if (_keys[mid].Time <= time) lo = mid; else hi = mid;
        }
        var a = _keys[lo];
        var b = _keys[hi];
        float span = b.Time - a.Time;
        if (Interpolation == Interpolation.Step || span <= 1e-7f) return a.Value;
        float t = (time - a.Time) / span;
        if (Interpolation == Interpolation.Linear) return Lerp(a.Value, b.Value, t);
        var before = lo > 0 ? _keys[lo - 1] : a;
        var after = hi < n - 1 ? _keys[hi + 1] : b;
        return Smooth(before, a, b, after, t);
    }

    protected abstract T Lerp(T a, T b, float t);

    protected abstract T Smooth((float Time, T Value) before, (float Time, T Value) a, (float Time, T Value) b, (float Time, T Value) after, float t);

    /// <summary>Cubic Hermite between a and b with tangents from the neighbouring keys (zero at the track's ends).</summary>
    protected static float Hermite(float p0, float p1, float m0, float m1, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return (2 * t3 - 3 * t2 + 1) * p0 + (t3 - 2 * t2 + t) * m0 + (-2 * t3 + 3 * t2) * p1 + (t3 - t2) * m1;
    }

    /// <summary>Tangent at key <paramref name="mid"/> scaled to the segment of length <paramref name="span"/>.</summary>
    protected static float Tangent(float prevTime, float prev, float midTime, float next, float nextTime, float span, bool isEnd)
    {
        if (isEnd || nextTime - prevTime <= 1e-7f) return 0f;
        return (next - prev) / (nextTime - prevTime) * span;
    }
}

public sealed class FloatTrack : Track<float>
{
    public FloatTrack(string path, string name, Interpolation interpolation, IEnumerable<(float Time, float Value)> keys)
        : base(path, TrackProperty.Float, name, interpolation, keys) { }

    protected override float Lerp(float a, float b, float t) => a + (b - a) * t;

    protected override float Smooth((float Time, float Value) before, (float Time, float Value) a, (float Time, float Value) b, (float Time, float Value) after,
        float t)
    {
        float span = b.Time - a.Time;
        float m0 = Tangent(before.Time, before.Value, a.Time, b.Value, b.Time, span, before.Time == a.Time);
        float m1 = Tangent(a.Time, a.Value, b.Time, after.Value, after.Time, span, after.Time == b.Time);
        return Hermite(a.Value, b.Value, m0, m1, t);
    }
}

public sealed class Vector3Track : Track<Vector3>
{
    public Vector3Track(string path, TrackProperty property, Interpolation interpolation, IEnumerable<(float Time, Vector3 Value)> keys)
        : base(path, property, null, interpolation, keys) { }

    protected override Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, t);

    protected override Vector3 Smooth((float Time, Vector3 Value) before, (float Time, Vector3 Value) a, (float Time, Vector3 Value) b, (float Time,
        Vector3 Value) after, float t)
    {
        float span = b.Time - a.Time;
        bool startEnd = before.Time == a.Time, endEnd = after.Time == b.Time;
        float C(Func<Vector3, float> c)
        {
            float m0 = Tangent(before.Time, c(before.Value), a.Time, c(b.Value), b.Time, span, startEnd);
            float m1 = Tangent(a.Time, c(a.Value), b.Time, c(after.Value), after.Time, span, endEnd);
            return Hermite(c(a.Value), c(b.Value), m0, m1, t);
        }
        return new Vector3(C(v => v.X), C(v => v.Y), C(v => v.Z));
    }
}

public sealed class RotationTrack : Track<Quaternion>
{
    public RotationTrack(string path, Interpolation interpolation, IEnumerable<(float Time, Quaternion Value)> keys)
        : base(path, TrackProperty.LocalRotation, null, interpolation, keys.Select(k => (k.Time, Quaternion.Normalize(k.Value)))) { }

    protected override Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, t);

    protected override Quaternion Smooth((float Time, Quaternion Value) before, (float Time, Quaternion Value) a, (float Time, Quaternion Value) b, (float Time,
        Quaternion Value) after, float t)
    {
        // Ease in at the first key and out at the last; straight through inner keys.
        bool easeIn = before.Time == a.Time, easeOut = after.Time == b.Time;
        float s = easeIn && easeOut ? t * t * (3f - 2f * t)
            : easeIn ? t * t * (2f - t)
            : easeOut ? t * (1f + t - t * t)
            : t;
        return Quaternion.Slerp(a.Value, b.Value, s);
    }
}
