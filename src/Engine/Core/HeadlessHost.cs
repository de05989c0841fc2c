namespace Kiln;

/// <summary>
/// Runs the engine without a window on a virtual clock: every frame advances exactly
/// <see cref="FrameSeconds"/> of real time, so a test can play minutes of game in milliseconds and
/// look at every frame in between. The desktop host runs the very same loop on the real clock.
/// </summary>
public sealed class HeadlessHost
{
    /// <summary>Resets the engine and prepares a host stepping frames of <paramref name="frameSeconds"/>.</summary>
    public HeadlessHost(double frameSeconds = 1.0 / 60.0, bool resetEngine = true)
    {
        FrameSeconds = frameSeconds;
        if (resetEngine) EngineLoop.Reset();
    }

    public double FrameSeconds { get; set; }

    /// <summary>Called after every frame the host runs.</summary>
    public Action? AfterFrame { get; set; }

    /// <summary>Optional draw callback passed to each frame.</summary>
    public Action? Render { get; set; }

    public int FramesRun { get; private set; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            EngineLoop.Frame(FrameSeconds, Render);
            FramesRun++;
            AfterFrame?.Invoke();
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real (virtual) time have passed.</summary>
    public void RunFor(double seconds)
    {
        int frames = (int)Math.Round(seconds / FrameSeconds);
        Step(Math.Max(0, frames));
    }

    /// <summary>Runs frames until the condition holds or <paramref name="maxSeconds"/> pass; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds = 60)
    {
        double start = GameClock.RealTimeAsDouble;
        while (!condition())
        {
            if (GameClock.RealTimeAsDouble - start >= maxSeconds - 1e-9) return false;
            if (EngineLoop.QuitRequested) return condition();
            Step();
        }
        return true;
    }
}
