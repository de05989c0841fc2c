namespace Kiln.Rendering;

/// <summary>
/// An image the backend uploads and draws: RGBA8 pixels made in code, an image file loaded by path,
/// or a render target that a camera or a video player draws into. The backend caches its GPU copy per
/// texture and uploads again when <see cref="Version"/> changes.
/// </summary>
public sealed class Texture
{
    Texture(string name, int width, int height)
    {
        Name = name;
        Width = width;
        Height = height;
    }

    public string Name { get; }
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>RGBA8 pixels, rows from the top; null for file textures and render targets.</summary>
    public byte[]? Pixels { get; private set; }

    /// <summary>Image file to load (PNG), for textures shipped as files.</summary>
    public string? FilePath { get; private set; }

    public bool IsRenderTarget { get; private set; }

    /// <summary>Smooth (bilinear) or nearest-pixel sampling.</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>Whether the texture repeats outside 0..1 (road markings) or clamps (UI images).</summary>
    public bool Repeat { get; set; }

    /// <summary>Incremented whenever the pixels change.</summary>
    public int Version { get; private set; }

    public static Texture FromPixels(string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            Log.Error($"Texture '{name}': {rgba.Length} bytes do not make a {width}x{height} RGBA image; using a 1x1 white texture.");
            return FromPixels(name, 1, 1, new byte[] { 255, 255, 255, 255 });
        }
        return new Texture(name, width, height) { Pixels = rgba };
    }

    public static Texture FromFile(string name, string path) => new(name, 0, 0) { FilePath = path };

    public static Texture RenderTarget(string name, int width, int height) =>
        new(name, Math.Max(1, width), Math.Max(1, height)) { IsRenderTarget = true };

    /// <summary>Replaces the pixels (same or new size) and marks the texture for upload.</summary>
    public void SetPixels(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            Log.Error($"Texture '{Name}': ignored pixels of the wrong size.");
            return;
        }
        Width = width;
        Height = height;
        Pixels = rgba;
        FilePath = null;
        Version++;
    }

    /// <summary>Called by a backend after loading a file texture, to report its size.</summary>
    public void ReportSize(int width, int height)
    {
        Width = width;
        Height = height;
    }

    /// <summary>Marks a render target or pixel texture as changed.</summary>
    public void Touch() => Version++;

    public static Texture Solid(string name, Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        return FromPixels(name, 1, 1, new[] { r, g, b, a });
    }

    public override string ToString() => $"Texture({Name} {Width}x{Height})";
}
