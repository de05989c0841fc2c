using System.Numerics;
using Kiln.UI;
using Rl = Raylib_cs;

namespace Kiln.Desktop.UI;

/// <summary>
/// The bundled DejaVu Sans faces (regular, bold, oblique, bold oblique), rasterised at the pixel sizes the UI
/// asks for so text stays crisp at any window size. Sizes are kept exact up to 40 px and in small steps above;
/// the least recently used atlases are freed past a limit. A missing font file logs one line and falls back to
/// raylib's built-in font (scaled), so text still shows. Also gives the UI its text metrics.
/// </summary>
public sealed class FontLibrary : ITextMeasurer, IDisposable
{
    const int MaxAtlases = 40;
    static readonly string[] FaceFiles = { "DejaVuSans.ttf", "DejaVuSans-Bold.ttf", "DejaVuSans-Oblique.ttf", "DejaVuSans-BoldOblique.ttf" };

    /// <summary>Ascent plus descent of DejaVu Sans, in ems.</summary>
    public const float LineFactor = 1.17f;

    readonly string _folder;
    readonly byte[]?[] _faceData = new byte[4][];
    readonly Dictionary<(int Face, int Size), (Rl.Font Font, long LastUse)> _atlases = new();
    readonly int[] _codepoints;
    long _use;
    bool _fallbackLogged;

    public FontLibrary(string? folder = null)
    {
        _folder = folder ?? Path.Combine(AppContext.BaseDirectory, "Fonts");
        var cps = new List<int>();
        for (int c = 32; c < 127; c++) cps.Add(c);
        for (int c = 160; c < 384; c++) cps.Add(c);
        cps.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x2715,
            0x25B6, 0x2605 });
        _codepoints = cps.ToArray();
        for (int i = 0; i < FaceFiles.Length; i++)
        {
            var path = Path.Combine(_folder, FaceFiles[i]);
            try
            {
                if (File.Exists(path)) _faceData[i] = File.ReadAllBytes(path);
            }
            catch (Exception e) { Log.Warning($"Could not read the font '{path}': {e.Message}"); }
        }
        if (_faceData[0] == null)
            Log.Warning($"The UI font '{Path.Combine(_folder, FaceFiles[0])}' is missing; text is drawn with raylib's built-in font.");
        else
            for (int i = 1; i < FaceFiles.Length; i++)
                if (_faceData[i] == null) Log.Warning($"The font face '{FaceFiles[i]}' is missing; the regular face stands in.");
    }

    public bool HasFont => _faceData[0] != null;

    /// <summary>Font atlases rasterised so far.</summary>
    public int AtlasesBuilt { get; private set; }

    static int Face(bool bold, bool italic) => (bold ? 1 : 0) + (italic ? 2 : 0);

    /// <summary>The atlas size used for a requested pixel size.</summary>
    public static int AtlasSize(float pixelSize)
    {
        int px = (int)MathF.Round(Math.Clamp(pixelSize, 4f, 400f));
        if (px <= 40) return px;
        if (px <= 96) return px / 2 * 2;
        return px / 8 * 8;
    }

    /// <summary>The font to draw <paramref name="pixelSize"/> text with.</summary>
    public Rl.Font Get(float pixelSize, bool bold, bool italic)
    {
        int face = Face(bold, italic);
        if (_faceData[face] == null) face = _faceData[face & 1] != null ? face & 1 : 0;
        if (_faceData[face] == null) return Rl.Raylib.GetFontDefault();
        int size = AtlasSize(pixelSize);
        var key = (face, size);
        if (_atlases.TryGetValue(key, out var hit))
        {
            _atlases[key] = (hit.Font, ++_use);
            return hit.Font;
        }
        var font = Rl.Raylib.LoadFontFromMemory(".ttf", _faceData[face]!, size, _codepoints, _codepoints.Length);
        if (font.Texture.Id == 0 || font.GlyphCount == 0)
        {
            if (!_fallbackLogged) Log.Warning($"Could not rasterise {FaceFiles[face]} at {size} px; using raylib's built-in font.");
            _fallbackLogged = true;
            return Rl.Raylib.GetFontDefault();
        }
        Rl.Raylib.SetTextureFilter(font.Texture, Rl.TextureFilter.Bilinear);
        AtlasesBuilt++;
        _atlases[key] = (font, ++_use);
        if (_atlases.Count > MaxAtlases)
        {
            var oldest = _atlases.MinBy(kv => kv.Value.LastUse);
            Rl.Raylib.UnloadFont(oldest.Value.Font);
            _atlases.Remove(oldest.Key);
        }
        return font;
    }

    /// <summary>Width in pixels of one line of text.</summary>
    public float MeasureWidth(string text, float pixelSize, bool bold, bool italic)
    {
        if (string.IsNullOrEmpty(text)) return 0f;
        var f = Get(pixelSize, bold, italic);
        return Rl.Raylib.MeasureTextEx(f, text, pixelSize, Spacing(f, pixelSize)).X;
    }

    public float LineHeight(float pixelSize) => pixelSize * LineFactor;

    // The measuring hook passes the label's font name; one font family serves every label here.
    float ITextMeasurer.MeasureWidth(string? font, string text, float pixelSize, bool bold, bool italic) => MeasureWidth(text, pixelSize, bold, italic);
    float ITextMeasurer.LineHeight(string? font, float pixelSize) => LineHeight(pixelSize);

    /// <summary>Letter spacing: none for our fonts; raylib's built-in bitmap font needs a little.</summary>
    public float Spacing(Rl.Font f, float pixelSize) => HasFont ? 0f : pixelSize / 10f;

    public void Draw(string text, Vector2 topLeft, float pixelSize, bool bold, bool italic, Rl.Color colour)
    {
        if (string.IsNullOrEmpty(text) || colour.A == 0) return;
        var f = Get(pixelSize, bold, italic);
        var pos = new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y));
        var bytes = Utf8(text);
        unsafe
        {
            fixed (byte* p = bytes) Rl.Raylib.DrawTextEx(f, (sbyte*)p, pos, pixelSize, Spacing(f, pixelSize), colour);
        }
    }

    // The zero-terminated UTF-8 of texts drawn lately: a label that did not change costs no conversion a frame.
    readonly Dictionary<string, byte[]> _utf8 = new();

    byte[] Utf8(string text)
    {
        if (_utf8.TryGetValue(text, out var b)) return b;
        if (_utf8.Count >= 2048) _utf8.Clear();
        b = new byte[System.Text.Encoding.UTF8.GetByteCount(text) + 1];
        System.Text.Encoding.UTF8.GetBytes(text, 0, text.Length, b, 0);
        _utf8[text] = b;
        return b;
    }

    public void Dispose()
    {
        foreach (var a in _atlases.Values) Rl.Raylib.UnloadFont(a.Font);
        _atlases.Clear();
    }
}
