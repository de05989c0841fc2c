namespace Tarn.Server.Artwork;

/// <summary>An alpha mask of rendered text.</summary>
public sealed record TextMask(int Width, int Height, byte[] Alpha);

/// <summary>Renders text with the game's bundled font.</summary>
public sealed class FontRaster
{
    /// <summary>The bundled font, or null when it cannot be read (text is then left out of the artwork).</summary>
    public static FontRaster? Shared => null;

    public TextMask? Render(string text, float size) => null;
}
