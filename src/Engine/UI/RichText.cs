using System.Globalization;
using System.Text;

namespace Kiln.UI;

/// <summary>A stretch of text with one style. Null colour or size means "the label's own".</summary>
public readonly record struct TextRun(string Text, bool Bold = false, bool Italic = false, Color? Color = null, float? Size = null);

/// <summary>
/// The simple markup labels understand: &lt;b&gt;, &lt;i&gt;, &lt;color=#RRGGBB&gt;, &lt;color=#RRGGBBAA&gt;,
/// &lt;color=name&gt; and &lt;size=N&gt;, each closed by its end tag (&lt;/b&gt;, &lt;/color&gt;, ...). Tags nest;
/// a tag left open runs to the end of the text; anything that is not a well-formed known tag, and an end tag with
/// no open tag of its kind, stays in the text as written.
/// </summary>
public static class RichText
{
    enum TagKind { Bold, Italic, Color, Size }

    readonly record struct Open(TagKind Kind, Color Color, float Size);

    /// <summary>Splits marked-up text into styled runs (adjacent runs of equal style are merged; empty text gives no runs).</summary>
    public static List<TextRun> Parse(string? text)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text)) return runs;
        var stack = new List<Open>();
        var sb = new StringBuilder();
        var style = Current(stack);
        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var probe = new List<Open>(stack);
                    if (TryTag(text.AsSpan(i + 1, close - i - 1), probe))
                    {
                        Flush(runs, sb, style);
                        stack = probe;
                        style = Current(stack);
                        i = close + 1;
                        continue;
                    }
                }
            }
            sb.Append(ch);
            i++;
        }
        Flush(runs, sb, style);
        return runs;
    }

    static TextRun Current(List<Open> stack)
    {
        bool b = false, it = false;
        Color? col = null;
        float? size = null;
        foreach (var o in stack)
        {
            switch (o.Kind)
            {
                case TagKind.Bold: b = true; break;
                case TagKind.Italic: it = true; break;
                case TagKind.Color: col = o.Color; break;
                case TagKind.Size: size = o.Size; break;
            }
        }
        return new TextRun("", b, it, col, size);
    }

    static void Flush(List<TextRun> runs, StringBuilder sb, TextRun style)
    {
        if (sb.Length == 0) return;
        var text = sb.ToString();
        sb.Clear();
        if (runs.Count > 0)
        {
            var last = runs[^1];
            if (last.Bold == style.Bold && last.Italic == style.Italic && last.Color == style.Color && last.Size == style.Size)
            {
                runs[^1] = last with { Text = last.Text + text };
                return;
            }
        }
        runs.Add(style with { Text = text });
    }

    /// <summary>Applies one tag body (between &lt; and &gt;) to the stack; false when it is not a tag we know.</summary>
    static bool TryTag(ReadOnlySpan<char> body, List<Open> stack)
    {
        if (body.Length == 0) return false;
        if (body[0] == '/')
        {
            var name = body[1..].Trim();
            TagKind kind;
            if (name.Equals("b", StringComparison.OrdinalIgnoreCase)) kind = TagKind.Bold;
            else if (name.Equals("i", StringComparison.OrdinalIgnoreCase)) kind = TagKind.Italic;
            else if (name.Equals("color", StringComparison.OrdinalIgnoreCase)) kind = TagKind.Color;
            else if (name.Equals("size", StringComparison.OrdinalIgnoreCase)) kind = TagKind.Size;
            else return false;
            for (int k = stack.Count - 1; k >= 0; k--)
            {
                if (stack[k].Kind != kind) continue;
                stack.RemoveAt(k);
                return true;
            }
            return false;
        }
        if (body.Equals("b", StringComparison.OrdinalIgnoreCase)) { stack.Add(new Open(TagKind.Bold, default, 0)); return true; }
        if (body.Equals("i", StringComparison.OrdinalIgnoreCase)) { stack.Add(new Open(TagKind.Italic, default, 0)); return true; }
        int eq = body.IndexOf('=');
        if (eq <= 0) return false;
        var key = body[..eq].Trim();
        var value = body[(eq + 1)..].Trim().ToString();
        if (key.Equals("color", StringComparison.OrdinalIgnoreCase) || key.Equals("colour", StringComparison.OrdinalIgnoreCase))
        {
            if (!UiColors.TryParse(value, out var c)) return false;
            stack.Add(new Open(TagKind.Color, c, 0));
            return true;
        }
        if (key.Equals("size", StringComparison.OrdinalIgnoreCase))
        {
            if (!float.TryParse(value.Trim('"', '\''), NumberStyles.Float, CultureInfo.InvariantCulture, out float n) || !(n > 0)
                || float.IsInfinity(n)) return false;
            stack.Add(new Open(TagKind.Size, default, n));
            return true;
        }
        return false;
    }

    /// <summary>The text without its markup (what a player reads).</summary>
    public static string Strip(string? text)
    {
        var runs = Parse(text);
        if (runs.Count == 1) return runs[0].Text;
        var sb = new StringBuilder();
        foreach (var r in runs) sb.Append(r.Text);
        return sb.ToString();
    }
}

/// <summary>Colours by name or hex code, as written in markup and settings.</summary>
public static class UiColors
{
    static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = Color.Black, ["white"] = Color.White, ["red"] = Color.Red, ["green"] = Color.FromBytes(0, 128, 0),
        ["lime"] = Color.Green, ["blue"] = Color.Blue, ["yellow"] = Color.FromBytes(255, 255, 0), ["cyan"] = Color.FromBytes(0, 255, 255),
        ["aqua"] = Color.FromBytes(0, 255, 255), ["magenta"] = Color.FromBytes(255, 0, 255), ["fuchsia"] = Color.FromBytes(255, 0, 255),
        ["grey"] = Color.FromBytes(128, 128, 128), ["gray"] = Color.FromBytes(128, 128, 128), ["orange"] = Color.FromBytes(255, 165, 0),
        ["purple"] = Color.FromBytes(128, 0, 128), ["brown"] = Color.FromBytes(165, 42, 42), ["silver"] = Color.FromBytes(192, 192, 192),
        ["maroon"] = Color.FromBytes(128, 0, 0), ["navy"] = Color.FromBytes(0, 0, 128), ["olive"] = Color.FromBytes(128, 128, 0),
        ["teal"] = Color.FromBytes(0, 128, 128), ["darkblue"] = Color.FromBytes(0, 0, 160), ["lightblue"] = Color.FromBytes(173, 216, 230),
    };

    /// <summary>Reads "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" or a colour name ("red", "white", ...); false for anything else.</summary>
    public static bool TryParse(string? text, out Color colour)
    {
        colour = Color.White;
        if (string.IsNullOrWhiteSpace(text)) return false;
        text = text.Trim().Trim('"', '\'');
        if (text.StartsWith('#'))
        {
            var hex = text[1..];
            if (hex.Length == 4 && hex.All(Uri.IsHexDigit)) hex = string.Concat(hex.Select(c => new string(c, 2)));
            return hex.All(Uri.IsHexDigit) && Color.TryParseHex(hex, out colour);
        }
        return Named.TryGetValue(text, out colour);
    }
}
