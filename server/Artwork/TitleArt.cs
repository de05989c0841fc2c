using System.Numerics;

namespace Tarn.Server.Artwork;

/// <summary>Frames and titles laid over the game scenes and ad cards.</summary>
public static class TitleArt
{
    /// <summary>The rounded frame of an icon and its title initials band.</summary>
    public static void IconBadge(Canvas c, string look, string title)
    {
        float s = c.Width;
        var accent = GameLooks.Accent(look);
        // Cut the corners to the app-icon shape by painting them with the shade colour.
        var shade = GameLooks.Shade(look);
        var mask = new Canvas(c.Width, c.Height);
        mask.RoundedRect(0, 0, s, s, s * 0.22f, Vector3.One);
        for (int y = 0; y < c.Height; y++)
            for (int x = 0; x < c.Width; x++)
            {
                float inside = mask.Get(x, y).X;
                if (inside < 1) c.Blend(x, y, shade, 1 - inside);
            }
        c.Ring(new Vector2(s / 2, s / 2), s * 0.5f - s * 0.02f, s * 0.02f, accent, 0.0f);
        c.RoundedRect(s * 0.1f, s * 0.72f, s * 0.8f, s * 0.2f, s * 0.06f, shade, 0.75f);
        TextDrawing.Centered(c, Initials(title), s / 2, s * 0.82f, s * 0.13f, accent);
    }

    /// <summary>A title band across the lower part of a screenshot.</summary>
    public static void Banner(Canvas c, string look, string title, int variant)
    {
        float w = c.Width, h = c.Height, u = Math.Min(w, h);
        var shade = GameLooks.Shade(look);
        float top = variant == 1 ? h * 0.06f : h * 0.74f;
        c.RoundedRect(w * 0.06f, top, w * 0.88f, h * 0.16f, u * 0.04f, shade, 0.72f);
        TextDrawing.Centered(c, title, w / 2, top + h * 0.08f, h * 0.1f, GameLooks.Accent(look), w * 0.82f);
    }

    /// <summary>The advertiser and headline on a network creative.</summary>
    public static void CardText(Canvas c, string advertiser, string headline)
    {
        float w = c.Width, h = c.Height;
        bool wide = w > h * 3;
        if (wide)
        {
            TextDrawing.Left(c, headline, w * 0.04f, h * 0.42f, h * 0.3f, Vector3.One, w * 0.74f);
            TextDrawing.Left(c, advertiser, w * 0.04f, h * 0.8f, h * 0.17f, Canvas.Hex(0xDDE6F0), w * 0.74f);
        }
        else
        {
            TextDrawing.Left(c, advertiser, w * 0.06f, h * 0.16f, h * 0.06f, Canvas.Hex(0xDDE6F0), w * 0.6f);
            TextDrawing.Left(c, headline, w * 0.06f, h * 0.32f, h * 0.08f, Vector3.One, w * 0.6f);
        }
    }

    static string Initials(string title)
    {
        var parts = title.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return string.Concat(parts.Take(2).Select(p => char.ToUpperInvariant(p[0])));
    }
}

/// <summary>Draws text with the bundled font when it can be read; otherwise draws nothing.</summary>
public static class TextDrawing
{
    /// <summary>Text centred on (<paramref name="cx"/>, <paramref name="cy"/>) with a cap height of about <paramref name="size"/> pixels.</summary>
    public static void Centered(Canvas c, string text, float cx, float cy, float size, Vector3 color, float maxWidth = float.MaxValue)
    {
        var mask = Fit(text, size, maxWidth);
        if (mask == null) return;
        c.Mask(mask.Alpha, mask.Width, mask.Height, (int)(cx - mask.Width / 2f), (int)(cy - mask.Height / 2f), color);
    }

    /// <summary>Text starting at <paramref name="left"/>, centred vertically on <paramref name="cy"/>.</summary>
    public static void Left(Canvas c, string text, float left, float cy, float size, Vector3 color, float maxWidth = float.MaxValue)
    {
        var mask = Fit(text, size, maxWidth);
        if (mask == null) return;
        c.Mask(mask.Alpha, mask.Width, mask.Height, (int)left, (int)(cy - mask.Height / 2f), color);
    }

    /// <summary>The text at <paramref name="size"/>, or smaller so that it is at most <paramref name="maxWidth"/> wide.</summary>
    static TextMask? Fit(string text, float size, float maxWidth)
    {
        var font = FontRaster.Shared;
        var mask = font?.Render(text, size);
        if (font == null || mask == null || mask.Width <= maxWidth) return mask;
        return font.Render(text, size * maxWidth / mask.Width * 0.97f);
    }
}
