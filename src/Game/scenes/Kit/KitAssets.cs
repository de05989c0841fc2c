using System.Numerics;
using Kiln;
using Kiln.Animation;
using Kiln.UI;
using OxbelInteractive.Tessel;

namespace Tarn.Content.Kit;

/// <summary>Registers the kit's resources: the two fader templates and the brand logos.</summary>
public static class KitAssets
{
    static bool _registered;

    public static void EnsureRegistered()
    {
        if (_registered) return;
        _registered = true;
        ResourceLibrary.Register(FadeSystem.LandscapeFader, () => FaderTemplate("Fader (Landscape)", new Vector2(1920, 1080)));
        ResourceLibrary.Register(FadeSystem.PortraitFader, () => FaderTemplate("Fader (Portrait)", new Vector2(1080, 1920)));
        foreach (var brand in Enum.GetValues<OxbelInteractive.Shared.Brands>())
            ResourceLibrary.Register("OxbelInteractive/BrandLogo/" + brand, () => BrandLogos.For(brand));
    }

    /// <summary>Seconds the fader takes to cover the screen; the completion call comes at its end.</summary>
    public const float FadeOutSeconds = 1.0f;

    /// <summary>Seconds the fader takes to uncover the screen.</summary>
    public const float FadeInSeconds = 0.6f;

    static Template FaderTemplate(string name, Vector2 reference) => new(name, () =>
    {
        var canvas = UiBuild.Canvas(name, sortOrder: 1000, reference: reference);
        var o = canvas.Object;
        var group = o.AddComponent(new UiGroup { Alpha = 0f, BlocksPointer = false });
        UiBuild.FullImage(o, "Overlay", KitStyle.Night);
        o.AddComponent<FadeEvents>();
        o.AddComponent<FaderShield>();
        _ = group;
        // Fades run on real time so that a slowed game (a pause left at 0.01) never stalls a scene change.
        o.AddComponent(new ClipAnimator { Graph = FaderGraph(), UseRealTime = true });
        return o;
    });

    /// <summary>
    /// Clear until "FadeOut", which raises the overlay's opacity to 1 and ends with the call to
    /// <see cref="FadeEvents.OnFadeCompleted"/>; it then stays covered until "FadeIn" clears it again.
    /// </summary>
    static ClipGraph FaderGraph()
    {
        var fadeOut = new MotionClip("FadeOut")
            .Float("", "Alpha", (0f, 0f), (FadeOutSeconds, 1f))
            .Event(FadeOutSeconds, nameof(FadeEvents.OnFadeCompleted));
        var covered = new MotionClip("Covered", loop: true).Float("", "Alpha", (0f, 1f), (1f, 1f));
        var fadeIn = new MotionClip("FadeIn").Float("", "Alpha", (0f, 1f), (FadeInSeconds, 0f));
        var clear = new MotionClip("Clear", loop: true).Float("", "Alpha", (0f, 0f), (1f, 0f));
        var g = new ClipGraph("Fader").AddTrigger("FadeOut").AddTrigger("FadeIn");
        g.AddState("Clear", clear);
        g.AddState("FadeOut", fadeOut);
        g.AddState("Covered", covered);
        g.AddState("FadeIn", fadeIn);
        g.DefaultState = "Clear";
        g.AddTransition("Clear", "FadeOut").OnTrigger("FadeOut");
        g.AddTransition("FadeIn", "FadeOut").OnTrigger("FadeOut");
        g.AddTransition("FadeOut", "Covered").AfterExitTime(1f);
        g.AddTransition("FadeOut", "FadeIn").OnTrigger("FadeIn");
        g.AddTransition("Covered", "FadeIn").OnTrigger("FadeIn");
        g.AddTransition("FadeIn", "Clear").AfterExitTime(1f);
        return g;
    }
}

/// <summary>Lets the pointer through the fader while it is clear and blocks it while it covers the screen.</summary>
public sealed class FaderShield : Component
{
    protected override void OnLateFrame()
    {
        var g = GetComponent<UiGroup>();
        if (g != null) g.BlocksPointer = g.Alpha > 0.02f;
    }
}
