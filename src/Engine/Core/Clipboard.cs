namespace Kiln;

/// <summary>
/// The system clipboard. The backend that owns it (the desktop window while it is open) installs its writer;
/// without one (headless runs, tests) nothing is copied and <see cref="Write"/> says so.
/// </summary>
public static class Clipboard
{
    /// <summary>Puts text on the system clipboard; set by the backend.</summary>
    public static Action<string>? Writer { get; set; }

    /// <summary>Copies <paramref name="text"/>; false when there is no clipboard or the backend failed (logged).</summary>
    public static bool Write(string text)
    {
        var writer = Writer;
        if (writer == null) return false;
        try
        {
            writer(text);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("Copying to the clipboard failed: " + e.Message);
            return false;
        }
    }
}
