namespace Kiln.Tweening;

/// <summary>
/// Steps every free-standing tween once per frame at <see cref="FramePhase.Animation"/>, after the animators
/// and before the path movers. Tweens created during a frame take their first step in the next frame, so a
/// tween of d seconds ends in the first frame at least d seconds after it was created.
/// </summary>
public sealed class TweenSystem : IEngineSystem
{
    readonly List<Tween> _tweens = new();

    public FramePhase Phase => FramePhase.Animation;
    public int Order => 10;

    /// <summary>Digits of scrambled texts; seeded, so headless runs repeat exactly.</summary>
    public Random Random { get; private set; } = new(7321);

    /// <summary>Curve of tweens created from now on that are not given one (chains always run straight).</summary>
    public Ease DefaultEase { get; set; } = Easing.Default;

    internal static TweenSystem Current => EngineLoop.GetSystem<TweenSystem>();

    /// <summary>Free-standing tweens (and chains) still alive.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in _tweens) if (t.Parent == null && !t.IsDone) n++;
            return n;
        }
    }

    internal void Add(Tween tween)
    {
        tween.SkipFrame = EngineLoop.InFrame ? GameClock.FrameCount : -1;
        _tweens.Add(tween);
    }

    public void Run()
    {
        int frame = GameClock.FrameCount;
        float dt = GameClock.DeltaTime, real = GameClock.UnscaledDeltaTime;
        int n = _tweens.Count;
        bool remove = false;
        for (int i = 0; i < n; i++)
        {
            var t = _tweens[i];
            if (t.Parent != null || t.IsDone) { remove = true; continue; }
            if (t.SkipFrame == frame) continue;
            if (t.Step(dt, real)) remove = true;
        }
        if (remove) _tweens.RemoveAll(static t => t.Parent != null || t.IsDone);
    }

    internal int KillTarget(object target, bool complete)
    {
        int count = 0;
        foreach (var t in _tweens.ToArray())
        {
            if (t.Parent != null || t.IsDone) continue;
            bool match = Equals(t.Target, target) || t is TweenChain c && c.Involves(target);
            if (!match) continue;
            t.Kill(complete);
            count++;
        }
        return count;
    }

    internal bool HasTarget(object target)
    {
        foreach (var t in _tweens)
        {
            if (t.Parent != null || t.IsDone) continue;
            if (Equals(t.Target, target) || t is TweenChain c && c.Involves(target)) return true;
        }
        return false;
    }

    internal int KillEverything(bool complete)
    {
        int count = 0;
        foreach (var t in _tweens.ToArray())
        {
            if (t.Parent != null || t.IsDone) continue;
            t.Kill(complete);
            count++;
        }
        return count;
    }

    public void Reset()
    {
        _tweens.Clear();
        Random = new Random(7321);
        DefaultEase = Easing.Default;
    }
}
