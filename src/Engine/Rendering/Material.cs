namespace Kiln.Rendering;

/// <summary>How a material is shaded.</summary>
public enum ShadingModel
{
    /// <summary>Lit by the sun, the ambient light and point lights, with shadows where the quality allows.</summary>
    Lit,
    /// <summary>Drawn with its colour and texture only (screens, signs, sky).</summary>
    Unlit,
    /// <summary>The selection highlight: the lit surface plus a bright outline around the silhouette.</summary>
    Highlight,
    /// <summary>
    /// See-through and glowing towards the silhouette, with bright bands that move up over time; drawn after the
    /// opaque surfaces without depth writes, so what lies inside shows through.
    /// </summary>
    SeeThroughGlow,
}

/// <summary>Surface appearance of a renderer: colour (multiplied with vertex colours), texture, emission, transparency.</summary>
public sealed class Material
{
    public Material(string name) { Name = name; }

    public string Name { get; set; }
    public ShadingModel Shading { get; set; } = ShadingModel.Lit;
    public Color Color { get; set; } = Color.White;
    public Texture? Texture { get; set; }
    /// <summary>Light the surface gives off by itself (added after lighting).</summary>
    public Color Emission { get; set; } = Color.Black;
    /// <summary>Alpha blending; <see cref="Color"/>'s alpha sets the opacity.</summary>
    public bool Transparent { get; set; }
    public bool DoubleSided { get; set; }
    /// <summary>0 = matte, 1 = shiny (a specular highlight from the sun).</summary>
    public float Smoothness { get; set; } = 0.2f;
    /// <summary>Outline colour and width (pixels) for <see cref="ShadingModel.Highlight"/>.</summary>
    public Color OutlineColor { get; set; } = new(1f, 0.8f, 0.1f);
    public float OutlineWidth { get; set; } = 3f;
    /// <summary>Texture coordinates are multiplied by this (tiling road and kerb textures).</summary>
    public System.Numerics.Vector2 TextureScale { get; set; } = System.Numerics.Vector2.One;

    public Material Clone(string? name = null) => new(name ?? Name)
    {
        Shading = Shading,
        Color = Color,
        Texture = Texture,
        Emission = Emission,
        Transparent = Transparent,
        DoubleSided = DoubleSided,
        Smoothness = Smoothness,
        OutlineColor = OutlineColor,
        OutlineWidth = OutlineWidth,
        TextureScale = TextureScale,
    };

    public static Material Lit(string name, Color color) => new(name) { Color = color };
    public static Material Unlit(string name, Color color, Texture? texture = null) => new(name) { Shading = ShadingModel.Unlit, Color = color,
        Texture = texture };

    public override string ToString() => $"Material({Name})";
}
