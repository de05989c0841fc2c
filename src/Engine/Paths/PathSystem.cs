namespace Kiln.Paths;

/// <summary>
/// Steps every running <see cref="PathMovement"/> once per frame on game time, at
/// <see cref="FramePhase.Animation"/> after the animators and tweens (so a mover's facing wins over a tween
/// of the same rotation). A movement started during a frame takes its first step in the next frame.
/// </summary>
public sealed class PathSystem : IEngineSystem
{
    readonly List<PathMovement> _movements = new();

    public FramePhase Phase => FramePhase.Animation;
    public int Order => 20;

    internal static PathSystem Current => EngineLoop.GetSystem<PathSystem>();

    /// <summary>Movements not yet ended.</summary>
    public int ActiveCount => _movements.Count(m => !m.IsDone);

    internal void Add(PathMovement movement)
    {
        movement.SkipFrame = EngineLoop.InFrame ? GameClock.FrameCount : -1;
        _movements.Add(movement);
    }

    public void Run()
    {
        int frame = GameClock.FrameCount;
        float dt = GameClock.DeltaTime;
        int n = _movements.Count;
        bool remove = false;
        for (int i = 0; i < n; i++)
        {
            var m = _movements[i];
            if (m.IsDone) { remove = true; continue; }
            if (m.SkipFrame == frame) continue;
            try
            {
                if (m.Step(dt)) remove = true;
            }
            catch (Exception e)
            {
                Log.Error($"Movement of '{m.Mover.Object?.Name}' failed and was stopped: {e.Message}");
                m.Kill();
                remove = true;
            }
        }
        if (remove) _movements.RemoveAll(static m => m.IsDone);
    }

    public void Reset() => _movements.Clear();
}
