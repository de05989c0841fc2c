namespace Kiln.Desktop.Rendering;

/// <summary>What each quality preset turns on in the desktop renderer.</summary>
public static class QualityProfiles
{
    public static readonly string[] Names = { "Low", "Medium", "High", "Ultra" };

    /// <summary>The default preset on the desktop.</summary>
    public const string Default = "Medium";

    /// <summary>Renderer settings and multisampling for a preset name (any case); unknown names give null.</summary>
    public static (RenderSettings Settings, bool Msaa)? For(string? name)
    {
        switch ((name ?? Default).Trim().ToLowerInvariant())
        {
            case "low" or "very low" or "verylow" or "fastest":
                return (new RenderSettings { Shadows = false, DrawDistanceScale = 0.6f, MaxPointLights = 2 }, false);
            case "medium" or "simple" or "good":
                return (new RenderSettings { Shadows = false, DrawDistanceScale = 1f, MaxPointLights = 4 }, false);
            case "high" or "beautiful":
                return (new RenderSettings { Shadows = true, ShadowMapSize = 1024, ShadowDistance = 40f, MaxPointLights = 8 }, false);
            case "ultra" or "very high" or "veryhigh" or "fantastic":
                return (new RenderSettings { Shadows = true, ShadowMapSize = 2048, ShadowDistance = 55f, MaxPointLights = 8 }, true);
            default:
                return null;
        }
    }
}
