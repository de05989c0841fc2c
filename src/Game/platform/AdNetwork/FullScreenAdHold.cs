using Kiln;

namespace Tarn.Platform.AdNetwork;

/// <summary>
/// What the game gives up while a full-screen ad is up: the application counts as paused (game sound pauses,
/// the pointer is freed), game time stands still (the time scale is left alone), the 3D world is not drawn,
/// and no keys or pointer reach anything below the ad. Ending the hold gives everything back.
/// </summary>
internal sealed class FullScreenAdHold
{
    static FullScreenAdHold? _active;

    /// <summary>The hold in place, or null.</summary>
    public static FullScreenAdHold? Active => _active;

    /// <summary>Called once a frame before the input is taken away: the ad reads its own keys here.</summary>
    public Action? ReadKeys;

    public bool IsHeld => _active == this;

    public void Begin()
    {
        if (_active == this) return;
        _active?.End();
        _active = this;
        EngineLoop.GetSystem<AdInputGuard>();
        EngineLoop.HoldApplicationPause(this);
        GameClock.Hold(this);
        Display.HideWorld(this);
    }

    public void End()
    {
        if (_active != this) return;
        _active = null;
        EngineLoop.ReleaseApplicationPause(this);
        GameClock.Release(this);
        Display.ShowWorld(this);
    }

    /// <summary>True while something other than this ad pauses the application (a minimised window).</summary>
    public bool ExternallyPaused => EngineLoop.IsApplicationPausedBesides(this);

    internal static void ForgetAll() => _active = null;

    /// <summary>Runs after the UI pointer pass: lets the ad read its keys, then hides the frame's input from the game.</summary>
    internal sealed class AdInputGuard : IEngineSystem
    {
        public FramePhase Phase => FramePhase.EarlyFrame;
        public int Order => 100;

        public void Run()
        {
            var hold = _active;
            if (hold == null) return;
            try { hold.ReadKeys?.Invoke(); }
            catch (Exception e) { Log.Error("AdNetwork: reading the ad's keys failed: " + e.Message); }
            InputDevices.Swallow();
        }

        public void Reset() => ForgetAll();
    }
}
