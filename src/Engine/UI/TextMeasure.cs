namespace Kiln.UI;

/// <summary>Font metrics for laying text out. The drawing backend installs one with real font metrics.</summary>
public interface ITextMeasurer
{
    /// <summary>Width in pixels of <paramref name="text"/> (one line) at <paramref name="pixelSize"/> in <paramref name="font"/> (null: the default
    /// font).</summary>
    float MeasureWidth(string? font, string text, float pixelSize, bool bold, bool italic);

    /// <summary>Distance in pixels between the tops of two lines at <paramref name="pixelSize"/>.</summary>
    float LineHeight(string? font, float pixelSize);
}

/// <summary>
/// Headless metrics: every character is a fixed fraction of the size wide (bold a little wider), lines are 1.2
/// times the size. Close enough to real fonts for wrapping to behave the same way in tests.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public const float CharWidth = 0.5f;
    public const float BoldCharWidth = 0.55f;
    public const float LineFactor = 1.2f;

    public float MeasureWidth(string? font, string text, float pixelSize, bool bold, bool italic) =>
        (text?.Length ?? 0) * pixelSize * (bold ? BoldCharWidth : CharWidth);

    public float LineHeight(string? font, float pixelSize) => pixelSize * LineFactor;
}

/// <summary>The metrics in use for every label.</summary>
public static class TextMeasure
{
    static ITextMeasurer _measurer = new ApproximateTextMeasurer();

    /// <summary>Rises when the measurer changes (or <see cref="Invalidate"/> is called after fonts loaded), so labels lay themselves out again.</summary>
    public static int Version { get; private set; }

    /// <summary>The installed measurer; setting null restores the headless approximation.</summary>
    public static ITextMeasurer Measurer
    {
        get => _measurer;
        set { _measurer = value ?? new ApproximateTextMeasurer(); Version++; }
    }

    /// <summary>Makes every label lay itself out again (the backend calls it when a font finished loading).</summary>
    public static void Invalidate() => Version++;

    internal static float Width(string? font, string text, float size, bool bold, bool italic)
    {
        if (string.IsNullOrEmpty(text)) return 0f;
        try { return Math.Max(0f, _measurer.MeasureWidth(font, text, size, bold, italic)); }
        catch (Exception e)
        {
            Log.Error("Text measurer failed; using the approximation: " + e.Message);
            _measurer = new ApproximateTextMeasurer();
            return _measurer.MeasureWidth(font, text, size, bold, italic);
        }
    }

    internal static float LineHeight(string? font, float size)
    {
        try { return Math.Max(0f, _measurer.LineHeight(font, size)); }
        catch (Exception e)
        {
            Log.Error("Text measurer failed; using the approximation: " + e.Message);
            _measurer = new ApproximateTextMeasurer();
            return _measurer.LineHeight(font, size);
        }
    }
}
