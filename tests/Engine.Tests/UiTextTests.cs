/*
 * Tests UI text from markup to placed lines. The first class parses markup into styled runs and
 * colour names or codes into colours; the second builds a label in a box of known size and reads
 * back what Layout() makes of it. TextMeasure.Measurer is static and shared, so MakeLabel resets
 * it to the built-in approximation, whose simple widths let the expected lines be worked out by
 * hand. A test that installs its own measurer puts it back at the end.
 */
using System.Numerics;
using Kiln.UI;

namespace Kiln.Tests;

public class UiRichTextTests
{
    // Each case: markup, expected runs written as "text|flags" where flags are b, i, c=#RRGGBBAA, s=N.
    public static TheoryData<string, string[]> Cases => new()
    {
        { "plain", new[] { "plain|" } },
        { "<b>Tarn : </b>rest", new[] { "Tarn : |b", "rest|" } },
        { "<b><color=#FF0000>Tarn : </color></b>go", new[] { "Tarn : |b c=#FF0000", "go|" } },
        { "<color=#00FF0080>half</color>", new[] { "half|c=#00FF0080" } },
        { "<color=red>R</color><color=white>W</color>", new[] { "R|c=#FF0000", "W|c=#FFFFFF" } },
        { "<i>a<size=20>b</size></i>c", new[] { "a|i", "b|i s=20", "c|" } },
        { "<b>open to the end", new[] { "open to the end|b" } },
        { "stray </b> close", new[] { "stray </b> close|" } },
        { "<unknown>x</unknown>", new[] { "<unknown>x</unknown>|" } },
        { "<color=#GGHHII>bad</color>", new[] { "<color=#GGHHII>bad</color>|" } },
        { "<size=-3>neg</size>", new[] { "<size=-3>neg</size>|" } },
        { "a < b > c", new[] { "a < b > c|" } },
        { "<b></b>", Array.Empty<string>() },
        { "<B>caps</B>", new[] { "caps|b" } },
        { "<b>x</b><b>y</b>", new[] { "xy|b" } },
        { "2 <3", new[] { "2 <3|" } },
    };

    /// <summary>
    /// Writes a run in the notation of the cases. The flags come out in the fixed order b, i, c, s,
    /// and an expected string has to follow it; attributes the run does not set are left out, so
    /// unstyled text ends in a bare "|".
    /// </summary>
    static string Describe(TextRun r)
    {
        var f = new List<string>();
        if (r.Bold) f.Add("b");
        if (r.Italic) f.Add("i");
        if (r.Color is { } c) f.Add("c=" + c.ToHex());
        if (r.Size is { } s) f.Add("s=" + s);
        return r.Text + "|" + string.Join(" ", f);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Markup_parses_into_styled_runs(string markup, string[] expected)
    {
        // Tags that are unknown, badly formed or closed without being open stay in the text as
        // typed, neighbouring runs of equal style are merged, and an empty element gives no run.
        Assert.Equal(expected, RichText.Parse(markup).Select(Describe).ToArray());
        // Strip must agree with Parse: the same text without the styles. The cut is made at the
        // last bar, so the text itself may contain one.
        Assert.Equal(string.Concat(expected.Select(e => e[..e.LastIndexOf('|')])), RichText.Strip(markup));
    }

    [Theory]
    [InlineData("#FFF", 255, 255, 255, 255)]
    [InlineData("#10203040", 16, 32, 48, 64)]
    [InlineData("grey", 128, 128, 128, 255)]
    public void Colours_parse(string text, int r, int g, int b, int a)
    {
        Assert.True(UiColors.TryParse(text, out var c));
        var (cr, cg, cb, ca) = c.ToBytes();
        // The bytes are widened to int so that both tuples have the same type. Codes without an
        // alpha part come out as 255, fully opaque.
        Assert.Equal((r, g, b, a), ((int)cr, (int)cg, (int)cb, (int)ca));
    }

    [Theory]
    [InlineData("")]
    [InlineData("#12345")]
    [InlineData("notacolour")]
    [InlineData(null)]
    public void Bad_colours_are_refused(string? text) => Assert.False(UiColors.TryParse(text, out _));
}

public class UiLabelTests
{
    static UiLabel MakeLabel(string text, float width, float height, float size = 20)
    {
        // Built for its effect on the engine's static state and not kept: Layout() works on
        // demand, so these tests step no frames.
        new HeadlessHost();
        Display.SetSize(1920, 1080);
        TextMeasure.Measurer = null!; // the headless approximation: 0.5 x size per character, lines 1.2 x size
        var canvas = UiBuild.Canvas("c");
        var label = UiBuild.Label(canvas.Object, "l", text, size, TextAlign.TopLeft);
        label.Rect.Place(Vector2.Zero, new Vector2(10, 20), new Vector2(width, height));
        return label;
    }

    [Fact]
    public void Words_wrap_to_the_box_width_and_long_words_break()
    {
        // 10 px per character at size 20: 100 px fit 10 characters.
        var label = MakeLabel("Call Next Vehicle! Supercalifragilistic", 100, 500);
        // "Call Next" takes 90 px and the next word would go past 100, so the line breaks at the
        // space. The last word has 20 letters and no space, so it is cut after 10.
        Assert.Equal(new[] { "Call Next", "Vehicle!", "Supercalif", "ragilistic" }, label.Layout().LineTexts);
        var first = label.Layout().Lines[0].Runs[0];
        Assert.Equal(new Vector2(10, 20), first.Position);
        Assert.Equal(20f, first.PixelSize);
        Assert.Equal(24f, label.Layout().Lines[1].Top - label.Layout().Lines[0].Top);
    }

    [Fact]
    public void Explicit_line_breaks_and_no_wrap()
    {
        var label = MakeLabel("one two three\nfour", 50, 500);
        // At 50 px only 5 characters fit, but without wrapping the first line runs past the box
        // with its 13; the line break in the text still counts.
        label.Wrap = false;
        Assert.Equal(new[] { "one two three", "four" }, label.Layout().LineTexts);
    }

    [Theory]
    [InlineData(TextOverflow.Overflow, new[] { "aaa bbb", "ccc ddd", "eee" }, false)]
    [InlineData(TextOverflow.Truncate, new[] { "aaa bbb", "ccc ddd" }, true)]
    [InlineData(TextOverflow.Ellipsis, new[] { "aaa bbb", "ccc..." }, true)]
    public void Lines_beyond_the_height_follow_the_overflow_mode(TextOverflow mode, string[] expected, bool truncated)
    {
        var label = MakeLabel("aaa bbb ccc ddd eee", 70, 50); // two lines of 24 px fit in 50
        label.Overflow = mode;
        var layout = label.Layout();
        // A line holds 7 characters, which "ccc ddd" fills already, so the ellipsis takes the
        // place of " ddd". In overflow mode the third line is kept although 72 px of text exceed
        // the 50 px box, and nothing counts as truncated.
        Assert.Equal(expected, layout.LineTexts);
        Assert.Equal(truncated, layout.Truncated);
    }

    [Theory]
    [InlineData(TextAlign.TopLeft, 10, 20)]
    [InlineData(TextAlign.Center, 10 + (200 - 40) / 2f, 20 + (100 - 24) / 2f)]
    [InlineData(TextAlign.BottomRight, 10 + 200 - 40, 20 + 100 - 24)]
    public void Alignment_places_the_block_in_the_box(TextAlign align, float x, float y)
    {
        // Four characters make a block 40 px wide and 24 px high, so centred it starts at (90, 58)
        // and at the bottom right at (170, 96).
        var label = MakeLabel("abcd", 200, 100);
        label.Alignment = align;
        Assert.Equal(new Vector2(x, y), label.Layout().Lines[0].Runs[0].Position);
    }

    [Fact]
    public void Rich_runs_keep_their_colours_and_sizes_with_group_opacity()
    {
        var label = MakeLabel("<b><color=#FF0000>Tarn : </color></b>ok <size=40>BIG</size>", 1000, 200);
        label.Color = Color.White.WithAlpha(0.5f);
        var runs = label.Layout().Lines[0].Runs;
        Assert.Equal(3, runs.Count);
        Assert.True(runs[0].Bold);
        // The run's own colour replaces the label's white, but the label's alpha still multiplies
        // in: opaque red becomes red at 0.5.
        Assert.Equal(new Color(1, 0, 0, 0.5f), runs[0].Color);
        Assert.Equal(40f, runs[2].PixelSize);
        Assert.Equal("Tarn : ok BIG", label.PlainText);
        label.RichText = false;
        // With markup switched off the tags are ordinary characters and get laid out as text.
        Assert.Contains("<b>", label.Layout().Lines[0].Text);
    }

    [Fact]
    public void Pixel_size_follows_the_canvas_scale_and_auto_size_fits_the_box()
    {
        var label = MakeLabel("0123456789", 100, 30, size: 40);
        // Half the display size halves the canvas scale, so the font size of 40 is drawn at 20 px.
        Display.SetSize(960, 540);
        Assert.Equal(20f, label.PixelSize);
        Display.SetSize(1920, 1080);
        label.AutoSize = true;
        label.MinSize = 8;
        label.MaxSize = 40;
        label.Wrap = false;
        // The width decides here: at 20 px a line is 24 px high and would still have room in the
        // 30 px box.
        Assert.Equal(20f, label.Layout().PixelSize); // 10 characters x 0.5 x 20 = 100 px
    }

    [Fact]
    public void Installed_measurer_is_used_and_a_failing_one_falls_back()
    {
        var label = MakeLabel("abc", 1000, 100);
        TextMeasure.Measurer = new FixedMeasurer();
        Assert.Equal(300f, label.Layout().Lines[0].Width);
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            TextMeasure.Measurer = new BrokenMeasurer();
            // The label was just laid out at 300 px, so this also shows that the old layout is not
            // reused after the measurer changes. The fallback gives 3 x 0.5 x 20 = 30.
            Assert.Equal(30f, label.Layout().Lines[0].Width);
            Assert.True(log.Contains("Text measurer failed"));
        }
        finally { Log.RemoveSink(log); TextMeasure.Measurer = null!; }
    }

    /// <summary>
    /// Ignores the font size and uses widths far from the approximation, so a width of 300 can only
    /// have come from here.
    /// </summary>
    sealed class FixedMeasurer : ITextMeasurer
    {
        public float MeasureWidth(string? font, string text, float pixelSize, bool bold, bool italic) => text.Length * 100;
        public float LineHeight(string? font, float pixelSize) => 10;
    }

    /// <summary>
    /// Fails for width and line height alike, so the fallback has to cover both.
    /// </summary>
    sealed class BrokenMeasurer : ITextMeasurer
    {
        public float MeasureWidth(string? font, string text, float pixelSize, bool bold, bool italic) => throw new InvalidOperationException("font gone");
        public float LineHeight(string? font, float pixelSize) => throw new InvalidOperationException("font gone");
    }
}
