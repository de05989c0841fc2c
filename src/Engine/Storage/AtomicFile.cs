using System.Text;

namespace Kiln;

/// <summary>
/// Whole-file writes that never leave a half-written file behind: the content goes to a temporary file
/// beside the target, is flushed to disk, and then moved over the target in one step.
/// </summary>
public static class AtomicFile
{
    /// <summary>Suffix of the temporary file written next to the target.</summary>
    public const string TempSuffix = ".tmp";

    public static bool TryWriteAllText(string path, string text, out string error) =>
        TryWriteAllBytes(path, new UTF8Encoding(false).GetBytes(text), out error);

    public static bool TryWriteAllBytes(string path, ReadOnlySpan<byte> bytes, out string error)
    {
        var temp = path + TempSuffix;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            error = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException
                                       or System.Security.SecurityException)
        {
            error = e.Message;
            try { if (File.Exists(temp)) File.Delete(temp); } catch (Exception) { /* the next write replaces it */ }
            return false;
        }
    }

    /// <summary>Writes atomically, logging the reason on failure; returns whether the file was written.</summary>
    public static bool WriteAllText(string path, string text)
    {
        if (TryWriteAllText(path, text, out var error)) return true;
        Log.Error($"Cannot write '{path}': {error}");
        return false;
    }

    /// <summary>Reads a whole text file; null (with the reason) when it is missing or unreadable.</summary>
    public static string? TryReadAllText(string path, out string error)
    {
        try
        {
            error = "";
            return File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException
                                       or System.Security.SecurityException)
        {
            error = e.Message;
            return null;
        }
    }
}
