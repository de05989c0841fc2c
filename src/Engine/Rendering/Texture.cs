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
        EncodedBytes = null;
        EncodedFormat = null;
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

    /// <summary>Encoded image bytes (PNG or JPEG) that the backend decodes; set by <see cref="LoadImage"/>.</summary>
    public byte[]? EncodedBytes { get; private set; }

    /// <summary>"png" or "jpeg" while <see cref="EncodedBytes"/> is set.</summary>
    public string? EncodedFormat { get; private set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>Raised once when the texture is destroyed, so a backend can free its copy.</summary>
    public event Action<Texture>? Destroyed;

    /// <summary>A transparent texture of the given size, to be filled later (for example by <see cref="LoadImage"/>).</summary>
    /// <summary>A white disc with a soft one-pixel rim on a clear square, <paramref name="size"/> pixels across.</summary>
    public static Texture Disc(string name, int size)
    {
        size = Math.Max(2, size);
        var px = new byte[size * size * 4];
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - r, dy = y + 0.5f - r;
                float cover = Math.Clamp(r - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                int o = (y * size + x) * 4;
                px[o] = px[o + 1] = px[o + 2] = 255;
                px[o + 3] = (byte)MathF.Round(cover * 255f);
            }
        return FromPixels(name, size, size, px);
    }

    public static Texture Blank(string name, int width, int height) =>
        FromPixels(name, Math.Max(1, width), Math.Max(1, height), new byte[Math.Max(1, width) * Math.Max(1, height) * 4]);

    /// <summary>
    /// Takes an encoded PNG or JPEG file: the texture takes the image's own size from the file's header and the
    /// backend decodes the pixels. Returns false, with a log line, and keeps the old content when the bytes are not
    /// such an image.
    /// </summary>
    public bool LoadImage(byte[]? bytes)
    {
        if (IsDestroyed) { Log.Warning($"Texture '{Name}' is destroyed; image not loaded."); return false; }
        if (bytes == null || !Kiln.UI.ImageHeader.TryRead(bytes, out var format, out int w, out int h))
        {
            Log.Warning($"Texture '{Name}': the data is not a PNG or JPEG image ({bytes?.Length ?? 0} bytes); not loaded.");
            return false;
        }
        EncodedBytes = (byte[])bytes.Clone();
        EncodedFormat = format;
        Pixels = null;
        FilePath = null;
        Width = w;
        Height = h;
        Version++;
        return true;
    }

    /// <summary>Frees the texture; UI elements still pointing at it draw untextured.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        Pixels = null;
        EncodedBytes = null;
        Version++;
        try { Destroyed?.Invoke(this); }
        catch (Exception e) { Log.Error($"Freeing texture '{Name}' failed: {e}"); }
    }

    public override string ToString() => $"Texture({Name} {Width}x{Height})";
}
