namespace Kiln.UI;

/// <summary>Font metrics for laying text out. The drawing backend installs one with real font metrics.</summary>
public interface ITextMeasurer
{
    /// <summary>Width in pixels of <paramref name="text"/> (one line) at <paramref name="pixelSize"/>.</summary>
    float MeasureWidth(string text, float pixelSize, bool bold, bool italic);

    /// <summary>Distance in pixels between the tops of two lines at <paramref name="pixelSize"/>.</summary>
    float LineHeight(float pixelSize);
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

    public float MeasureWidth(string text, float pixelSize, bool bold, bool italic) =>
        (text?.Length ?? 0) * pixelSize * (bold ? BoldCharWidth : CharWidth);

    public float LineHeight(float pixelSize) => pixelSize * LineFactor;
}

/// <summary>The metrics in use for every label.</summary>
public static class TextMeasure
{
    static ITextMeasurer _measurer = new ApproximateTextMeasurer();

    /// <summary>Rises when the measurer changes, so labels lay themselves out again.</summary>
    public static int Version { get; private set; }

    /// <summary>The installed measurer; setting null restores the headless approximation.</summary>
    public static ITextMeasurer Measurer
    {
        get => _measurer;
        set { _measurer = value ?? new ApproximateTextMeasurer(); Version++; }
    }

    internal static float Width(string text, float size, bool bold, bool italic)
    {
        if (string.IsNullOrEmpty(text)) return 0f;
        try { return Math.Max(0f, _measurer.MeasureWidth(text, size, bold, italic)); }
        catch (Exception e)
        {
            Log.Error("Text measurer failed; using the approximation: " + e.Message);
            _measurer = new ApproximateTextMeasurer();
            return _measurer.MeasureWidth(text, size, bold, italic);
        }
    }

    internal static float LineHeight(float size)
    {
        try { return Math.Max(0f, _measurer.LineHeight(size)); }
        catch (Exception e)
        {
            Log.Error("Text measurer failed; using the approximation: " + e.Message);
            _measurer = new ApproximateTextMeasurer();
            return _measurer.LineHeight(size);
        }
    }
}
