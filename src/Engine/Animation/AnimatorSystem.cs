namespace Kiln.Animation;

/// <summary>
/// Steps every enabled <see cref="ClipAnimator"/> once per frame, first among the animation systems
/// (before tweens and path movers), on game time unless an animator asks for real time.
/// </summary>
public sealed class AnimatorSystem : IEngineSystem
{
    readonly List<ClipAnimator> _animators = new();
    bool _dirty;

    public FramePhase Phase => FramePhase.Animation;
    public int Order => 0;

    internal static AnimatorSystem Current => EngineLoop.GetSystem<AnimatorSystem>();

    public int Count => _animators.Count(a => !a.IsDestroyed);

    internal void Add(ClipAnimator a)
    {
        if (!_animators.Contains(a)) _animators.Add(a);
    }

    internal void Remove(ClipAnimator a) => _dirty = true;

    public void Run()
    {
        float dt = GameClock.DeltaTime, real = GameClock.UnscaledDeltaTime;
        int n = _animators.Count;
        for (int i = 0; i < n; i++)
        {
            var a = _animators[i];
            if (a.IsDestroyed) { _dirty = true; continue; }
            if (!a.IsActiveAndEnabled) continue;
            try { a.Advance(a.UseRealTime ? real : dt); }
            catch (Exception e) { Log.Error($"Animator on '{a.Object?.Name}' failed: {e}"); }
        }
        if (_dirty)
        {
            _dirty = false;
            _animators.RemoveAll(static a => a.IsDestroyed);
        }
    }

    public void Reset() => _animators.Clear();
}
