using System.Security.Cryptography;
using System.Text;

namespace Kiln;

/// <summary>
/// Whole-file writes that never leave a half-written file behind: the content goes to a temporary file
/// beside the target, is flushed to disk, and then moved over the target in one step.
/// The temporary file has a name of its own for every write ("NAME.&lt;random&gt;.tmp") and is created only if
/// nothing stands at that name yet, so a link planted there is never followed and two writers never share one.
/// A target that is a symbolic link is followed: the file it points to is replaced, the link stays.
/// </summary>
public static class AtomicFile
{
    /// <summary>Ending of every temporary file written next to a target.</summary>
    public const string TempSuffix = ".tmp";

    public static bool TryWriteAllText(string path, string text, out string error) =>
        TryWriteAllBytes(path, new UTF8Encoding(false).GetBytes(text), out error);

    public static bool TryWriteAllBytes(string path, ReadOnlySpan<byte> bytes, out string error)
    {
        string? temp = null;
        try
        {
            var target = FinalTarget(Path.GetFullPath(path));
            var dir = Path.GetDirectoryName(target);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (Directory.Exists(target)) throw new IOException($"'{target}' is a folder, not a file.");
            temp = TempNameFor(target);
            // CreateNew: fails if anything (a file, a folder, a link) is already at the name; it is never followed.
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite: true);
            temp = null;
            error = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException
                                     or System.Security.SecurityException)
        {
            error = e.Message;
            if (temp != null)
                try { File.Delete(temp); } catch (Exception) { /* removed with the other leftovers at the next start */ }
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

    /// <summary>
    /// Removes what interrupted writes left in <paramref name="folder"/> (its own files only, not its subfolders):
    /// every file whose name ends in <see cref="TempSuffix"/>, whatever came before it. Links are removed, not
    /// followed; folders are left alone. Call it only while no other writer can be at work there (the data folder's lock is held).
    /// Returns how many were removed.
    /// </summary>
    public static int RemoveLeftovers(string folder)
    {
        int removed = 0;
        string[] entries;
        try { entries = Directory.GetFileSystemEntries(folder, "*" + TempSuffix, SearchOption.TopDirectoryOnly); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return 0; }
        foreach (var entry in entries)
        {
            try
            {
                var info = new FileInfo(entry);
                if (info.LinkTarget == null && (info.Attributes & FileAttributes.Directory) != 0) continue;
                File.Delete(entry);
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Cannot remove the leftover temporary file '{entry}': {e.Message}");
            }
        }
        return removed;
    }

    /// <summary>The file a path names once links are followed (the path itself when it is no link).</summary>
    public static string FinalTarget(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget == null) return path;
        var final = info.ResolveLinkTarget(returnFinalTarget: true);
        return final?.FullName ?? path;
    }

    static string TempNameFor(string target) => target + "." + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8)) + TempSuffix;
}
