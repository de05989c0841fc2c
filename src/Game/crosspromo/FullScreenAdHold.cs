using Kiln;
using Kiln.Player;

namespace OxbelInteractive.Crosspromo;

/// <summary>
/// On a full-screen house ad: while it is up, the first-person controls are switched off, so the pointer is
/// freed from look and nothing below the ad turns the camera; they come back when the last such ad goes.
/// </summary>
public sealed class FullScreenAdHold : Component
{
    static readonly List<FullScreenAdHold> Holding = new();
    static readonly List<FirstPersonInput> Disabled = new();

    static FullScreenAdHold()
    {
        EngineReset.Register(() => { Holding.Clear(); Disabled.Clear(); });
    }

    /// <summary>True while any full-screen house ad is up.</summary>
    public static bool Active => Holding.Count > 0;

    protected override void OnEnabled()
    {
        if (!Holding.Contains(this)) Holding.Add(this);
        Hold();
    }

    protected override void OnFrame() => Hold();

    protected override void OnDisabled() => Release();

    protected override void OnDestroyed() => Release();

    static void Hold()
    {
        // Controls created while the ad is up (or enabled again by their screen) are held too.
        foreach (var input in SceneDirectory.FindComponents<FirstPersonInput>())
        {
            if (!input.Enabled) continue;
            input.Enabled = false;
            if (!Disabled.Contains(input)) Disabled.Add(input);
        }
    }

    void Release()
    {
        Holding.Remove(this);
        if (Holding.Count > 0) return;
        foreach (var input in Disabled)
            if (!input.IsDestroyed) input.Enabled = true;
        Disabled.Clear();
    }
}
