namespace Kiln.UI;

/// <summary>Where the pixels of a <see cref="TextureHandle"/> come from.</summary>
public enum TextureKind
{
    /// <summary>An image the backend loads by resource name (a path under the game's resources).</summary>
    Resource,
    /// <summary>RGBA pixels held in memory (generated, or set with <see cref="TextureHandle.SetPixels"/>).</summary>
    Pixels,
    /// <summary>An encoded image file (PNG or JPEG bytes) that the backend decodes.</summary>
    Encoded,
    /// <summary>A surface something renders into (a video player, a camera).</summary>
    RenderTarget,
}

/// <summary>
/// A reference to an image that UI elements show. The engine never decodes or uploads pixels itself; the
/// drawing backend resolves the handle (loads the resource, decodes the bytes, uploads the pixel buffer) and may
/// keep its own object in <see cref="BackendData"/>. <see cref="Version"/> rises whenever the content changes
/// so the backend knows to upload again. A destroyed handle draws as nothing textured (plain colour).
/// </summary>
public sealed class TextureHandle
{
    byte[]? _pixels;
    byte[]? _encoded;

    TextureHandle(TextureKind kind, string name, int width, int height)
    {
        Kind = kind;
        Name = name;
        Width = Math.Max(0, width);
        Height = Math.Max(0, height);
    }

    public TextureKind Kind { get; private set; }

    /// <summary>Resource name for <see cref="TextureKind.Resource"/>; a descriptive name otherwise.</summary>
    public string Name { get; }

    /// <summary>Size in pixels; 0 for a resource whose size only the backend knows.</summary>
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>RGBA, 8 bits per channel, rows top to bottom; null unless the kind is <see cref="TextureKind.Pixels"/>.</summary>
    public byte[]? Pixels => _pixels;

    /// <summary>The encoded file bytes for <see cref="TextureKind.Encoded"/>.</summary>
    public byte[]? EncodedBytes => _encoded;

    /// <summary>"png" or "jpeg" for encoded images.</summary>
    public string? EncodedFormat { get; private set; }

    /// <summary>Rises on every change of size or content.</summary>
    public int Version { get; private set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>Slot for the backend's own object (for example a GPU texture); the engine never reads it.</summary>
    public object? BackendData { get; set; }

    /// <summary>Raised when the texture is destroyed, so a backend can free what it holds.</summary>
    public event Action<TextureHandle>? Destroyed;

    public float Aspect => Height == 0 ? 1f : (float)Width / Height;

    // ---------------------------------------------------------------- creation

    /// <summary>A resource image, for example "Logos/Brand". The size is filled in by the backend when known.</summary>
    public static TextureHandle FromResource(string name, int width = 0, int height = 0) => new(TextureKind.Resource, name ?? "", width, height);

    /// <summary>A pixel buffer of <paramref name="width"/> x <paramref name="height"/> RGBA pixels (a copy is kept).</summary>
    public static TextureHandle FromPixels(string name, int width, int height, byte[] rgba)
    {
        var t = new TextureHandle(TextureKind.Pixels, name, width, height);
        t.SetPixels(width, height, rgba);
        return t;
    }

    /// <summary>A blank (transparent) texture of the given size, to be filled later (for example by <see cref="LoadImage"/>).</summary>
    public static TextureHandle Create(string name, int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        var t = new TextureHandle(TextureKind.Pixels, name, width, height) { _pixels = new byte[width * height * 4] };
        return t;
    }

    /// <summary>A texture of one colour.</summary>
    public static TextureHandle Solid(string name, int width, int height, Rgba colour)
    {
        var t = Create(name, width, height);
        var p = t._pixels!;
        for (int i = 0; i < p.Length; i += 4)
        {
            p[i] = colour.R8; p[i + 1] = colour.G8; p[i + 2] = colour.B8; p[i + 3] = colour.A8;
        }
        return t;
    }

    /// <summary>A surface a video player or camera renders into.</summary>
    public static TextureHandle CreateRenderTarget(string name, int width, int height)
    {
        var t = Create(name, width, height);
        t.Kind = TextureKind.RenderTarget;
        return t;
    }

    // ---------------------------------------------------------------- content

    /// <summary>Replaces the pixels. A buffer of the wrong length is refused with a log line; the texture keeps its content.</summary>
    public bool SetPixels(int width, int height, byte[] rgba)
    {
        if (IsDestroyed) { Log.Warning($"Texture '{Name}' is destroyed; pixels not set."); return false; }
        if (rgba == null || width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            Log.Warning($"Texture '{Name}': a pixel buffer of {rgba?.Length ?? 0} bytes does not fit {width}x{height} RGBA; ignored.");
            return false;
        }
        _pixels = (byte[])rgba.Clone();
        _encoded = null;
        EncodedFormat = null;
        if (Kind == TextureKind.Encoded || Kind == TextureKind.Resource) Kind = TextureKind.Pixels;
        Width = width;
        Height = height;
        Version++;
        return true;
    }

    /// <summary>
    /// Takes an encoded PNG or JPEG file: the texture takes the image's own size, read from the file's header, and
    /// the backend decodes the pixels. Returns false (and keeps the old content) when the bytes are not such an image.
    /// </summary>
    public bool LoadImage(byte[]? bytes)
    {
        if (IsDestroyed) { Log.Warning($"Texture '{Name}' is destroyed; image not loaded."); return false; }
        if (bytes == null || !ImageHeader.TryRead(bytes, out var format, out int w, out int h))
        {
            Log.Warning($"Texture '{Name}': the data is not a PNG or JPEG image ({bytes?.Length ?? 0} bytes); not loaded.");
            return false;
        }
        _encoded = (byte[])bytes.Clone();
        _pixels = null;
        EncodedFormat = format;
        Kind = TextureKind.Encoded;
        Width = w;
        Height = h;
        Version++;
        return true;
    }

    /// <summary>Called by a backend that learnt the real size of a resource image.</summary>
    public void ReportSize(int width, int height)
    {
        if (width == Width && height == Height) return;
        Width = Math.Max(0, width);
        Height = Math.Max(0, height);
        Version++;
    }

    /// <summary>Marks a render target's content as changed (a new video frame was written).</summary>
    public void Touch() => Version++;

    /// <summary>Frees the texture; UI elements still pointing at it draw untextured.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        _pixels = null;
        _encoded = null;
        Version++;
        try { Destroyed?.Invoke(this); }
        catch (Exception e) { Log.Error($"Freeing texture '{Name}' failed: {e}"); }
    }

    public override string ToString() => $"Texture({Name}, {Kind}, {Width}x{Height}{(IsDestroyed ? ", destroyed" : "")})";

    /// <summary>Destroys a texture that may be null (the common "free before replacing" step).</summary>
    public static void DestroySafe(TextureHandle? t) => t?.Destroy();
}

/// <summary>Reads the size of PNG and JPEG files from their headers.</summary>
public static class ImageHeader
{
    public static bool TryRead(ReadOnlySpan<byte> b, out string format, out int width, out int height)
    {
        format = ""; width = height = 0;
        // PNG: signature, then the IHDR chunk with big-endian width and height.
        if (b.Length >= 24 && b[0] == 0x89 && b[1] == (byte)'P' && b[2] == (byte)'N' && b[3] == (byte)'G'
            && b[12] == (byte)'I' && b[13] == (byte)'H' && b[14] == (byte)'D' && b[15] == (byte)'R')
        {
            width = (b[16] << 24) | (b[17] << 16) | (b[18] << 8) | b[19];
            height = (b[20] << 24) | (b[21] << 16) | (b[22] << 8) | b[23];
            format = "png";
            return width > 0 && height > 0;
        }
        // JPEG: walk the segments to the first start-of-frame marker.
        if (b.Length >= 4 && b[0] == 0xFF && b[1] == 0xD8)
        {
            int i = 2;
            while (i + 3 < b.Length)
            {
                if (b[i] != 0xFF) { i++; continue; }
                byte marker = b[i + 1];
                if (marker == 0xFF) { i++; continue; }
                if (marker == 0xD8 || marker == 0x01 || (marker >= 0xD0 && marker <= 0xD7)) { i += 2; continue; }
                int len = (b[i + 2] << 8) | b[i + 3];
                if (len < 2) return false;
                bool sof = marker >= 0xC0 && marker <= 0xCF && marker != 0xC4 && marker != 0xC8 && marker != 0xCC;
                if (sof)
                {
                    if (i + 8 >= b.Length) return false;
                    height = (b[i + 5] << 8) | b[i + 6];
                    width = (b[i + 7] << 8) | b[i + 8];
                    format = "jpeg";
                    return width > 0 && height > 0;
                }
                if (marker == 0xD9 || marker == 0xDA) return false;
                i += 2 + len;
            }
        }
        return false;
    }
}
