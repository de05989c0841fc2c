using Kiln.Rendering;
using Rl = Raylib_cs;

namespace Kiln.Desktop.Rendering;

/// <summary>
/// GPU copies of our textures: pixel textures uploaded (again when their version changes), image files loaded
/// once (a missing or broken file logs one line and draws white), render targets as frame buffers. A render
/// target that was given pixels (a video player's frames) is uploaded like a pixel texture instead. Copies not
/// used for a while are freed, except those asked for through <see cref="TextureWarmup"/>: they are uploaded at the
/// start of a frame, a few at a time, and kept until they are destroyed.
/// </summary>
sealed class GpuTextures
{
    const int EvictAfterFrames = 900;

    /// <summary>Time a frame spends on uploads asked for ahead; the first one waiting is always done.</summary>
    static readonly TimeSpan WarmUpShare = TimeSpan.FromMilliseconds(2);

    sealed class Entry
    {
        public int Version = int.MinValue;
        public int Width, Height;
        public Rl.Texture2D Texture;
        public Rl.RenderTexture2D Target;
        public bool IsTarget;
        public bool Failed;
        public int LastUsed;
        /// <summary>Some pixel is less than fully opaque (read at upload).</summary>
        public bool SeeThrough;
        /// <summary>Asked for ahead: kept while the texture lives, however long it goes undrawn.</summary>
        public bool Kept;
    }

    readonly Dictionary<Texture, Entry> _entries = new(ReferenceEqualityComparer.Instance);

    public int Count => _entries.Count;

    /// <summary>GPU textures made from pixels or image files so far (not counting frames written into one that exists).</summary>
    public int Uploads { get; private set; }
    int _frame;
    Rl.Texture2D _white;

    public Rl.Texture2D White
    {
        get
        {
            if (_white.Id == 0)
            {
                var img = Rl.Raylib.GenImageColor(1, 1, Rl.Color.White);
                _white = Rl.Raylib.LoadTextureFromImage(img);
                Rl.Raylib.UnloadImage(img);
            }
            return _white;
        }
    }

    public void BeginFrame()
    {
        _frame++;
        WarmUp();
        if (_frame % 300 != 0) return;
        List<Texture>? stale = null;
        foreach (var (t, e) in _entries)
            if (!e.Kept && _frame - e.LastUsed > EvictAfterFrames) (stale ??= new()).Add(t);
        if (stale == null) return;
        foreach (var t in stale) { Free(_entries[t]); _entries.Remove(t); }
    }

    /// <summary>Uploads the textures asked for ahead: at least one a frame, more while this frame's share lasts.</summary>
    void WarmUp()
    {
        if (TextureWarmup.Pending == 0) return;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        while (TextureWarmup.TryTake(out var texture))
        {
            Get(texture);
            if (_entries.TryGetValue(texture, out var e)) e.Kept = true;
            if (System.Diagnostics.Stopwatch.GetElapsedTime(start) >= WarmUpShare) break;
        }
    }

    /// <summary>Whether <paramref name="texture"/> has an uploaded copy (tests and benchmarks look).</summary>
    public bool IsUploaded(Texture texture) => _entries.TryGetValue(texture, out var e) && e.Version == texture.Version && e.Texture.Id != 0;

    /// <summary>The texture to sample for <paramref name="texture"/>, and whether its rows run bottom-up (render targets).</summary>
    public (Rl.Texture2D Texture, bool FlipV) Get(Texture? texture)
    {
        if (texture == null || texture.IsDestroyed) return (White, false);
        if (texture.IsRenderTarget && texture.Pixels == null)
        {
            var rt = GetTarget(texture);
            return rt.Id == 0 ? (White, false) : (rt.Texture, true);
        }
        var e = Entry_(texture);
        if (e.Failed && e.Version == texture.Version) return (White, false);
        e.Failed = false;
        if (e.Version != texture.Version || e.Texture.Id == 0) Upload(texture, e);
        return e.Texture.Id == 0 ? (White, false) : (e.Texture, false);
    }

    /// <summary>
    /// Whether sampling <paramref name="texture"/> can give an alpha below one, which the lit surfaces cut out.
    /// Call after <see cref="Get"/> in the same frame. Render targets count as opaque.
    /// </summary>
    public bool HasSeeThroughPixels(Texture? texture)
    {
        if (texture == null || texture.IsDestroyed || (texture.IsRenderTarget && texture.Pixels == null)) return false;
        return _entries.TryGetValue(texture, out var e) && !e.Failed && e.Texture.Id != 0 && e.SeeThrough;
    }

    /// <summary>The frame buffer a camera or video draws into, created or resized to the texture's size.</summary>
    public Rl.RenderTexture2D GetTarget(Texture texture)
    {
        var e = Entry_(texture);
        int w = Math.Max(1, texture.Width), h = Math.Max(1, texture.Height);
        if (!e.IsTarget || e.Target.Id == 0 || e.Width != w || e.Height != h)
        {
            Free(e);
            e.Target = Rl.Raylib.LoadRenderTexture(w, h);
            e.IsTarget = true;
            e.Width = w;
            e.Height = h;
            Rl.Raylib.SetTextureFilter(e.Target.Texture, texture.Smooth ? Rl.TextureFilter.Bilinear : Rl.TextureFilter.Point);
            if (e.Target.Id == 0) Log.Error($"Could not create the render target for '{texture.Name}' ({w}x{h}).");
        }
        return e.Target;
    }

    Entry Entry_(Texture t)
    {
        if (!_entries.TryGetValue(t, out var e))
        {
            _entries[t] = e = new Entry();
            t.Destroyed += Forget;
        }
        e.LastUsed = _frame;
        return e;
    }

    unsafe void Upload(Texture t, Entry e)
    {
        if (t.Pixels != null)
        {
            e.SeeThrough = AnySeeThrough(t.Pixels);
            if (e.Texture.Id != 0 && e.Width == t.Width && e.Height == t.Height && !e.IsTarget)
            {
                fixed (byte* p = t.Pixels) Rl.Raylib.UpdateTexture(e.Texture, p);
                if (e.Texture.Mipmaps > 1) Rl.Raylib.GenTextureMipmaps(ref e.Texture);
            }
            else
            {
                Free(e);
                fixed (byte* p = t.Pixels)
                {
                    var img = new Rl.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
                    e.Texture = Rl.Raylib.LoadTextureFromImage(img);
                }
                Uploads++;
                e.Width = t.Width;
                e.Height = t.Height;
                Configure(t, e);
            }
        }
        else if (t.EncodedBytes != null)
        {
            Free(e);
            var img = Rl.Raylib.LoadImageFromMemory(t.EncodedFormat == "jpeg" ? ".jpg" : ".png", t.EncodedBytes);
            if (img.Data == null || img.Width <= 0)
            {
                Log.Warning($"Texture '{t.Name}': its {t.EncodedFormat} data could not be decoded; drawing it plain white.");
                e.Failed = true;
                e.Version = t.Version;
                return;
            }
            UploadDecoded(t, e, img, reportSize: false);
        }
        else if (t.FilePath != null)
        {
            Free(e);
            if (!File.Exists(t.FilePath))
            {
                Log.Warning($"Texture '{t.Name}': the file '{t.FilePath}' is missing; drawing it plain white.");
                e.Failed = true;
                e.Version = t.Version;
                return;
            }
            var img = Rl.Raylib.LoadImage(t.FilePath);
            if (img.Data == null || img.Width <= 0)
            {
                Log.Warning($"Texture '{t.Name}': '{t.FilePath}' is not an image raylib can read; drawing it plain white.");
                e.Failed = true;
                e.Version = t.Version;
                return;
            }
            UploadDecoded(t, e, img, reportSize: true);
        }
        e.Version = t.Version;
    }

    static bool AnySeeThrough(ReadOnlySpan<byte> rgba)
    {
        for (int i = 3; i < rgba.Length; i += 4)
            if (rgba[i] < 255) return true;
        return false;
    }

    static unsafe bool AnySeeThrough(Rl.Image img) =>
        img.Data != null && AnySeeThrough(new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4));

    void Forget(Texture t)
    {
        if (_entries.Remove(t, out var e)) Free(e);
    }

    /// <summary>Uploads a decoded image (then freed) as the entry's texture, in RGBA, noting whether any texel is see-through.</summary>
    void UploadDecoded(Texture t, Entry e, Rl.Image img, bool reportSize)
    {
        Rl.Raylib.ImageFormat(ref img, Rl.PixelFormat.UncompressedR8G8B8A8);
        e.SeeThrough = AnySeeThrough(img);
        e.Texture = Rl.Raylib.LoadTextureFromImage(img);
        Uploads++;
        Rl.Raylib.UnloadImage(img);
        e.Width = e.Texture.Width;
        e.Height = e.Texture.Height;
        if (reportSize) t.ReportSize(e.Width, e.Height);
        Configure(t, e);
    }

    static void Configure(Texture t, Entry e)
    {
        if (e.Texture.Id == 0) return;
        // Video frames change every few frames: no mipmaps to rebuild at each upload.
        if (t.Smooth && t.Width >= 4 && t.Height >= 4 && !t.IsRenderTarget)
        {
            Rl.Raylib.GenTextureMipmaps(ref e.Texture);
            Rl.Raylib.SetTextureFilter(e.Texture, Rl.TextureFilter.Trilinear);
        }
        else Rl.Raylib.SetTextureFilter(e.Texture, t.Smooth ? Rl.TextureFilter.Bilinear : Rl.TextureFilter.Point);
        Rl.Raylib.SetTextureWrap(e.Texture, t.Repeat ? Rl.TextureWrap.Repeat : Rl.TextureWrap.Clamp);
    }

    static void Free(Entry e)
    {
        if (e.IsTarget && e.Target.Id != 0) Rl.Raylib.UnloadRenderTexture(e.Target);
        else if (e.Texture.Id != 0) Rl.Raylib.UnloadTexture(e.Texture);
        e.Target = default;
        e.Texture = default;
        e.IsTarget = false;
    }

    public void Clear()
    {
        foreach (var e in _entries.Values) Free(e);
        _entries.Clear();
        if (_white.Id != 0) Rl.Raylib.UnloadTexture(_white);
        _white = default;
    }
}
