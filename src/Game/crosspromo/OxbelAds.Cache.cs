using System.Globalization;
using Kiln;
using OxbelInteractive.Shared;

namespace OxbelInteractive.Crosspromo;

// The house-ad cache: one folder per promoted project, named by its id, directly in the data folder; each file
// at the data folder joined with its link. Files younger than a week are used as they are.
public sealed partial class OxbelAds
{
    /// <summary>Hours a cached file stays fresh.</summary>
    public const double FreshHours = 168;

    const int MaxFileNameLength = 128;

    static DateTime DefaultCacheClock() => DateTime.UtcNow;

    /// <summary>The clock a cached file's age is read against (UTC); tests move it.</summary>
    public static Func<DateTime> CacheClock { get; set; } = DefaultCacheClock;

    /// <summary>The folder the cache lives in: the data folder.</summary>
    public static string CacheRoot => Path.GetFullPath(AppInfo.PersistentDataPath);

    /// <summary>True while a file of that age (in hours) is fresh.</summary>
    public static bool IsFileFresh(double hours) => hours < FreshHours;

    /// <summary>True when the file exists and was created less than a week ago.</summary>
    public static bool IsCachedAndFresh(string path)
    {
        try
        {
            if (!File.Exists(path)) return false;
            var created = File.GetCreationTimeUtc(path);
            return IsFileFresh((CacheClock() - created).TotalHours);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SharedUtils.ShowWarning_HY("The cached file " + path + " cannot be looked at: " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// True for a file link of the form "&lt;digits&gt;/&lt;name&gt;": the digits a 32-bit number, the name 1 to 128
    /// letters, digits, '.', '-' or '_' not starting with '.'. Anything else (a parent step, an absolute path, a
    /// backslash, an empty or third segment) could name a file outside the project's cache folder.
    /// </summary>
    public static bool IsSafeFileLink(string? link)
    {
        if (string.IsNullOrEmpty(link)) return false;
        int slash = link.IndexOf('/');
        if (slash <= 0 || slash != link.LastIndexOf('/')) return false;
        var folder = link[..slash];
        var name = link[(slash + 1)..];
        foreach (var c in folder) if (c is < '0' or > '9') return false;
        if (!int.TryParse(folder, NumberStyles.None, CultureInfo.InvariantCulture, out _)) return false;
        if (name.Length is 0 or > MaxFileNameLength || name[0] == '.') return false;
        foreach (var c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_')) return false;
        return true;
    }

    /// <summary>The cached copy of a link: the cache root joined with it; null (with a log line) for a link that is not safe.</summary>
    public static string? CachePath(string link)
    {
        if (!IsSafeFileLink(link))
        {
            SharedUtils.ShowWarning_HY("Refusing the file link \"" + link + "\".");
            return null;
        }
        var root = CacheRoot;
        var full = Path.GetFullPath(Path.Combine(root, link));
        var inside = Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar;
        if (!full.StartsWith(inside, StringComparison.Ordinal))
        {
            SharedUtils.ShowWarning_HY("Refusing the file link \"" + link + "\": it leaves the cache folder.");
            return null;
        }
        return full;
    }

    /// <summary>
    /// Deletes the folders of the cache root named by a 32-bit number that is not a promoted project, and the
    /// temporary files downloads left behind in the others. A symbolic link is removed as a link; what it points
    /// to is never touched. Files and folders with other names are left alone.
    /// </summary>
    public void CleanExtraAds()
    {
        string root = CacheRoot;
        string[] folders;
        try { folders = Directory.GetDirectories(root); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SharedUtils.ShowWarning_HY("The house-ad cache cannot be listed: " + e.Message);
            return;
        }
        foreach (var folder in folders)
        {
            var name = Path.GetFileName(folder);
            if (!int.TryParse(name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id)) continue;
            try
            {
                var info = new DirectoryInfo(folder);
                bool isLink = info.LinkTarget != null;
                if (Array.IndexOf(projects, id) >= 0)
                {
                    if (!isLink) RemoveLeftoverDownloads(folder);
                    continue;
                }
                if (isLink) File.Delete(folder);
                else DeleteTree(info);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                SharedUtils.ShowWarning_HY("The old house-ad folder " + name + " cannot be deleted: " + e.Message);
            }
        }
    }

    /// <summary>Deletes a folder and what it holds, removing symbolic links inside as links.</summary>
    static void DeleteTree(DirectoryInfo dir)
    {
        foreach (var entry in dir.EnumerateFileSystemInfos())
        {
            if (entry.LinkTarget != null) File.Delete(entry.FullName);
            else if (entry is FileInfo) entry.Delete();
            else DeleteTree((DirectoryInfo)entry);
        }
        dir.Delete();
    }

    static void RemoveLeftoverDownloads(string folder)
    {
        foreach (var file in Directory.EnumerateFiles(folder))
            if (WebRequest.IsTemporaryDownload(Path.GetFileName(file))) File.Delete(file);
    }
}
