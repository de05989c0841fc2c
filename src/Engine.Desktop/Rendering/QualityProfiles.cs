using Kiln.Quality;

namespace Kiln.Desktop.Rendering;

/// <summary>What each quality preset turns on in the desktop renderer.</summary>
public static class QualityProfiles
{
    /// <summary>The names of the standard presets, lowest first.</summary>
    public static readonly string[] Names = QualityLevels.StandardPresets.Select(p => p.Name).ToArray();

    /// <summary>The default preset on the desktop.</summary>
    public const string Default = "Medium";

    /// <summary>The standard preset's name for <paramref name="name"/> (case and spaces ignored), or null.</summary>
    public static string? Resolve(string? name)
    {
        int i = QualityLevels.IndexOf(QualityLevels.StandardPresets, name);
        return i >= 0 ? QualityLevels.StandardPresets[i].Name : null;
    }

    /// <summary>The renderer settings of a preset.</summary>
    public static RenderSettings For(QualityPreset p) => new()
    {
        Name = p.Name,
        Shadows = p.Shadows,
        ShadowMapSize = Math.Clamp(p.ShadowResolution, 256, 4096),
        ShadowDistance = Math.Max(5f, p.ShadowDistance),
        ShadowCasterDistance = Math.Max(5f, p.ShadowDistance) * 1.25f,
        DrawDistance = Math.Max(10f, p.DrawDistance),
        // The fog comes closer on the presets that draw less far (the standard one reaches 150 m).
        DrawDistanceScale = Math.Clamp(p.DrawDistance / 150f, 0.3f, 1f),
        MaxPointLights = Math.Clamp(p.MaxPointLights, 0, ShaderSources.MaxPointLights),
        RenderScale = Math.Clamp(p.RenderScale, 0.25f, 1f),
        DetailDistanceScale = Math.Clamp(p.DetailDistanceScale, 0.1f, 10f),
    };

    /// <summary>Whether the preset named <paramref name="name"/> (a standard one, else the default) asks for multisampling.</summary>
    public static bool WantsMsaa(string? name)
    {
        int i = QualityLevels.IndexOf(QualityLevels.StandardPresets, Resolve(name) ?? Default);
        return i >= 0 && QualityLevels.StandardPresets[i].MsaaSamples > 0;
    }
}
