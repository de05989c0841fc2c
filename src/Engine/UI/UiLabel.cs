using System.Numerics;
using System.Text;

namespace Kiln.UI;

/// <summary>Where text sits in its box.</summary>
public enum TextAlign { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>What happens to lines that do not fit the box's height.</summary>
public enum TextOverflow
{
    /// <summary>They are drawn beyond the box.</summary>
    Overflow,
    /// <summary>They are dropped (the first line is always kept).</summary>
    Truncate,
    /// <summary>They are dropped and the last line shown ends in "...".</summary>
    Ellipsis,
}

/// <summary>A run of text placed on screen: top-left corner in pixels, pixel size, final colour and style.</summary>
public readonly record struct PlacedRun(string Text, Vector2 Position, float Width, float PixelSize, bool Bold, bool Italic, Color Color);

public sealed class TextLine
{
    public readonly List<PlacedRun> Runs = new();
    public float Width { get; internal set; }
    public float Height { get; internal set; }
    public float Top { get; internal set; }
    public string Text
    {
        get
        {
            var sb = new StringBuilder();
            foreach (var r in Runs) sb.Append(r.Text);
            return sb.ToString();
        }
    }
}

/// <summary>A label's text broken into lines of placed runs, ready to draw.</summary>
public sealed class TextLayout
{
    public readonly List<TextLine> Lines = new();
    /// <summary>Size in pixels of the laid-out block.</summary>
    public Vector2 Size { get; internal set; }
    /// <summary>The base size in pixels that was used (after auto-size).</summary>
    public float PixelSize { get; internal set; }
    /// <summary>True when lines were dropped to fit the box.</summary>
    public bool Truncated { get; internal set; }
    public IEnumerable<string> LineTexts => Lines.Select(l => l.Text);
}

/// <summary>
/// A text label. <see cref="FontSize"/> is in canvas units; the pixel size is that times the canvas scale.
/// With <see cref="RichText"/> on, the markup of <see cref="UI.RichText"/> styles parts of the text. The backend
/// draws <see cref="Layout"/>: the lines of runs with their final pixel positions, sizes and colours.
/// </summary>
public sealed class UiLabel : UiGraphic
{
    string _text = "";

    public string Text { get => _text; set => _text = value ?? ""; }
    public float FontSize { get; set; } = 32f;
    public TextAlign Alignment { get; set; } = TextAlign.TopLeft;
    public bool Wrap { get; set; } = true;
    public TextOverflow Overflow { get; set; } = TextOverflow.Overflow;
    public bool Bold { get; set; }
    public bool Italic { get; set; }
    public bool RichText { get; set; } = true;
    /// <summary>Line distance as a multiple of the font's line height.</summary>
    public float LineSpacing { get; set; } = 1f;
    /// <summary>Font resource name; null is the backend's default font.</summary>
    public string? Font { get; set; }

    /// <summary>When on, the largest size between <see cref="MinSize"/> and <see cref="MaxSize"/> that fits the box is used.</summary>
    public bool AutoSize { get; set; }
    public float MinSize { get; set; } = 10f;
    public float MaxSize { get; set; } = 60f;

    public UiLabel() { RaycastTarget = false; }

    /// <summary>The text as a player reads it (markup removed when rich text is on).</summary>
    public string PlainText => RichText ? UI.RichText.Strip(_text) : _text;

    /// <summary>The font size in pixels before auto-size.</summary>
    public float PixelSize => FontSize * Rect.PixelScale.Y;

    // cache of the last layout
    (string Text, RectF Box, float Scale, int Flags, Color Colour, int MeasureVersion, float Size, float Min, float Max, float Spacing, string? Font)? _key;
    TextLayout? _cached;

    public TextLayout Layout()
    {
        var box = ScreenRect;
        float scale = Rect.PixelScale.Y;
        int flags = (int)Alignment | ((int)Overflow << 4) | (Wrap ? 1 << 8 : 0) | (Bold ? 1 << 9 : 0)
            | (Italic ? 1 << 10 : 0) | (RichText ? 1 << 11 : 0) | (AutoSize ? 1 << 12 : 0);
        var key = (_text, box, scale, flags, FinalColor, TextMeasure.Version, FontSize, MinSize, MaxSize, LineSpacing, Font);
        if (_cached != null && _key == key) return _cached;
        _key = key;
        _cached = Build(box, scale, FinalColor);
        return _cached;
    }

    /// <summary>The size in pixels the text needs without wrapping limits of the box height.</summary>
    public Vector2 PreferredPixelSize => Layout().Size;

    TextLayout Build(RectF box, float scale, Color colour)
    {
        var runs = RichText ? UI.RichText.Parse(_text) : (_text.Length == 0 ? new List<TextRun>() : new List<TextRun> { new(_text) });
        if (!AutoSize) return LayOut(runs, box, scale, FontSize, colour);
        float hi = Math.Max(MinSize, MaxSize), lo = Math.Max(1f, Math.Min(MinSize, MaxSize));
        TextLayout? last = null;
        for (float size = MathF.Floor(hi); size >= lo; size -= 1f)
        {
            last = LayOut(runs, box, scale, size, colour);
            if (!last.Truncated && last.Size.Y <= box.Height + 0.01f && (Wrap || last.Size.X <= box.Width + 0.01f)) return last;
        }
        return LayOut(runs, box, scale, lo, colour);
    }

    readonly record struct Atom(string Text, TextRun Style, bool Space, bool Newline);

    TextLayout LayOut(List<TextRun> runs, RectF box, float scale, float fontSize, Color colour)
    {
        float basePx = Math.Max(0.01f, fontSize * scale);
        var layout = new TextLayout { PixelSize = basePx };

        // Split into words, spaces and line breaks.
        var atoms = new List<Atom>();
        foreach (var r in runs)
        {
            var t = r.Text;
            int i = 0;
            while (i < t.Length)
            {
                if (t[i] == '\n') { atoms.Add(new Atom("\n", r, false, true)); i++; continue; }
                if (t[i] == '\r') { i++; continue; }
                bool space = t[i] == ' ' || t[i] == '\t';
                int j = i;
                while (j < t.Length && t[j] != '\n' && t[j] != '\r' && (t[j] == ' ' || t[j] == '\t') == space) j++;
                atoms.Add(new Atom(t[i..j], r, space, false));
                i = j;
            }
        }

        float maxW = Wrap ? Math.Max(0f, box.Width) : float.PositiveInfinity;
        var lines = new List<List<(string Text, TextRun Style)>> { new() };
        float x = 0;
        bool justWrapped = false;
        foreach (var a in atoms)
        {
            var line = lines[^1];
            if (a.Newline) { lines.Add(new()); x = 0; justWrapped = false; continue; }
            float px = StylePx(a.Style, basePx, scale);
            float w = TextMeasure.Width(Font, a.Text, px, Bold || a.Style.Bold, Italic || a.Style.Italic);
            if (a.Space)
            {
                if (line.Count == 0 && justWrapped) continue; // no leading space after a wrap
                line.Add((a.Text, a.Style));
                x += w;
                continue;
            }
            justWrapped = false;
            if (x + w <= maxW + 0.01f)
            {
                line.Add((a.Text, a.Style));
                x += w;
                continue;
            }
            // Does not fit: wrap before the word, or break a word longer than the whole line.
            if (line.Count > 0 && HasWord(line))
            {
                TrimTrailingSpaces(line);
                lines.Add(new());
                line = lines[^1];
                x = 0;
            }
            var rest = a.Text;
            while (rest.Length > 0)
            {
                float rw = TextMeasure.Width(Font, rest, px, Bold || a.Style.Bold, Italic || a.Style.Italic);
                if (x + rw <= maxW + 0.01f) { line.Add((rest, a.Style)); x += rw; break; }
                int fit = FitChars(rest, px, a.Style, maxW - x);
                if (fit == 0 && line.Count == 0) fit = 1; // always make progress
                if (fit > 0) line.Add((rest[..fit], a.Style));
                rest = rest[fit..];
                lines.Add(new());
                line = lines[^1];
                x = 0;
            }
            justWrapped = lines.Count > 1 && line.Count == 0;
        }

        // Measure lines.
        var measured = new List<(List<(string Text, TextRun Style)> Parts, float Width, float Height)>();
        foreach (var l in lines)
        {
            float w = 0, h = TextMeasure.LineHeight(Font, basePx);
            foreach (var p in l)
            {
                float px = StylePx(p.Style, basePx, scale);
                w += TextMeasure.Width(Font, p.Text, px, Bold || p.Style.Bold, Italic || p.Style.Italic);
                h = Math.Max(h, TextMeasure.LineHeight(Font, px));
            }
            measured.Add((l, w, h * Math.Max(0.01f, LineSpacing)));
        }
        if (measured.Count == 1 && measured[0].Parts.Count == 0 && atoms.Count == 0)
        {
            layout.Size = Vector2.Zero;
            return layout;
        }

        // Drop lines that do not fit the height.
        if (Overflow != TextOverflow.Overflow)
        {
            float total = 0;
            int keep = 0;
            for (; keep < measured.Count; keep++)
            {
                if (total + measured[keep].Height > box.Height + 0.01f) break;
                total += measured[keep].Height;
            }
            keep = Math.Max(1, keep);
            if (keep < measured.Count)
            {
                layout.Truncated = true;
                measured.RemoveRange(keep, measured.Count - keep);
                if (Overflow == TextOverflow.Ellipsis) measured[^1] = AddEllipsis(measured[^1], basePx, scale, maxW);
            }
        }

        float blockH = measured.Sum(m => m.Height);
        float blockW = measured.Count == 0 ? 0 : measured.Max(m => m.Width);
        layout.Size = new Vector2(blockW, blockH);

        int col = (int)Alignment % 3, row = (int)Alignment / 3;
        float y = row switch { 0 => box.Y, 1 => box.Y + (box.Height - blockH) * 0.5f, _ => box.Bottom - blockH };
        foreach (var m in measured)
        {
            var line = new TextLine { Width = m.Width, Height = m.Height, Top = y };
            float lx = col switch { 0 => box.X, 1 => box.X + (box.Width - m.Width) * 0.5f, _ => box.Right - m.Width };
            // Merge neighbouring parts of the same style into one run.
            for (int k = 0; k < m.Parts.Count; k++)
            {
                var (text, style) = m.Parts[k];
                var sb = new StringBuilder(text);
                while (k + 1 < m.Parts.Count && m.Parts[k + 1].Style == style) { sb.Append(m.Parts[k + 1].Text); k++; }
                var s = sb.ToString();
                float px = StylePx(style, basePx, scale);
                bool b = Bold || style.Bold, it = Italic || style.Italic;
                float w = TextMeasure.Width(Font, s, px, b, it);
                var c = style.Color is { } sc ? sc.WithAlpha(sc.A * colour.A) : colour;
                line.Runs.Add(new PlacedRun(s, new Vector2(lx, y + (m.Height - TextMeasure.LineHeight(Font, px) * Math.Max(0.01f, LineSpacing))), w, px, b, it,
                    c));
                lx += w;
            }
            layout.Lines.Add(line);
            y += m.Height;
        }
        return layout;
    }

    static bool HasWord(List<(string Text, TextRun Style)> line) => line.Exists(p => p.Text.Trim().Length > 0);

    static void TrimTrailingSpaces(List<(string Text, TextRun Style)> line)
    {
        while (line.Count > 0 && line[^1].Text.Trim().Length == 0) line.RemoveAt(line.Count - 1);
    }

    float StylePx(TextRun style, float basePx, float scale) => style.Size is { } s ? s * scale : basePx;

    int FitChars(string text, float px, TextRun style, float width)
    {
        int n = 0;
        bool b = Bold || style.Bold, it = Italic || style.Italic;
        while (n < text.Length && TextMeasure.Width(Font, text[..(n + 1)], px, b, it) <= width + 0.01f) n++;
        return n;
    }

    (List<(string Text, TextRun Style)> Parts, float Width, float Height) AddEllipsis(
        (List<(string Text, TextRun Style)> Parts, float Width, float Height) line, float basePx, float scale, float maxW)
    {
        var parts = new List<(string Text, TextRun Style)>(line.Parts);
        var style = parts.Count > 0 ? parts[^1].Style : new TextRun("");
        const string dots = "...";
        float Measure() => parts.Sum(p => TextMeasure.Width(Font, p.Text, StylePx(p.Style, basePx, scale), Bold || p.Style.Bold, Italic || p.Style.Italic));
        float dotsW = TextMeasure.Width(Font, dots, StylePx(style, basePx, scale), Bold || style.Bold, Italic || style.Italic);
        while (parts.Count > 0 && Measure() + dotsW > maxW + 0.01f)
        {
            var last = parts[^1];
            if (last.Text.Length <= 1) parts.RemoveAt(parts.Count - 1);
            else parts[^1] = (last.Text[..^1], last.Style);
        }
        TrimTrailingSpaces(parts);
        parts.Add((dots, style));
        return (parts, Measure(), line.Height);
    }
}
