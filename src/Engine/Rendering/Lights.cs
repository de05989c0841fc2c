using System.Numerics;

namespace Kiln.Rendering;

public enum LightKind { Directional, Point }

/// <summary>A light at its object's pose: a directional sun shines along the object's forward axis.</summary>
public sealed class LightSource : Component
{
    static readonly List<LightSource> _all = new();

    static LightSource() => EngineReset.Register(_all.Clear);

    public LightKind Kind { get; set; } = LightKind.Point;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    /// <summary>Reach of a point light in world units.</summary>
    public float Range { get; set; } = 8f;
    public bool CastShadows { get; set; }

    public static IReadOnlyList<LightSource> All => _all;

    /// <summary>The first enabled directional light, the scene's sun.</summary>
    public static LightSource? Sun
    {
        get
        {
            var all = All;
            for (int i = 0; i < all.Count; i++)
                if (all[i].Kind == LightKind.Directional) return all[i];
            return null;
        }
    }

    public Vector3 Direction => Object.Forward;

    protected override void OnEnabled() => _all.Add(this);

    protected override void OnDisabled() => _all.Remove(this);
}

/// <summary>Scene-wide light and atmosphere the renderer reads.</summary>
public static class SceneLighting
{
    public static Color Ambient { get; set; }
    public static Color SkyTop { get; set; }
    public static Color SkyHorizon { get; set; }
    public static Color Ground { get; set; }
    public static bool Fog { get; set; }
    public static Color FogColor { get; set; }
    public static float FogStart { get; set; }
    public static float FogEnd { get; set; }

    static SceneLighting()
    {
        Reset();
        EngineReset.Register(Reset);
    }

    /// <summary>The standard light and atmosphere, as every run starts with (a scene may start from them too).</summary>
    public static void Reset()
    {
        Ambient = new(0.38f, 0.42f, 0.5f);
        SkyTop = new(0.32f, 0.55f, 0.88f);
        SkyHorizon = new(0.78f, 0.86f, 0.94f);
        Ground = new(0.35f, 0.36f, 0.33f);
        Fog = true;
        FogColor = new(0.75f, 0.82f, 0.9f);
        FogStart = 60f;
        FogEnd = 220f;
    }
}
