namespace Kiln.Tweening;

/// <summary>A tween of one value reached through a getter and a setter (positions, rotations, floats...).</summary>
public sealed class ValueTween<T> : Tween
{
    readonly Func<T> _get;
    readonly Action<T> _set;
    readonly Func<T, T, float, T> _lerp;
    readonly float _duration;
    T _from = default!;
    bool _fromGiven;

    internal ValueTween(object? target, Func<T> get, Action<T> set, T to, float duration, Func<T, T, float, T> lerp, string what)
        : base(target)
    {
        _get = get;
        _set = set;
        _lerp = lerp;
        To = to;
        _duration = CheckDuration(duration, what);
    }

    public override float Duration => _duration;

    /// <summary>The end value.</summary>
    public T To { get; }

    /// <summary>The start value (read when the tween starts unless given with <see cref="StartingAt"/>).</summary>
    public T From => _from;

    /// <summary>Starts from <paramref name="from"/> instead of the value found when the tween starts.</summary>
    public ValueTween<T> StartingAt(T from)
    {
        _from = from;
        _fromGiven = true;
        return this;
    }

    protected override void Begin()
    {
        if (!_fromGiven) _from = _get();
    }

    protected override void Apply(float time, int loop, bool backwards)
    {
        // The last step lands exactly on the end value; curves that overshoot (back, elastic) may pass it before.
        if (time >= Duration) _set(To);
        else _set(_lerp(_from, To, Progress(time)));
    }
}
