namespace Kiln;

/// <summary>
/// The checks a folder passes before the program keeps the player's files in it: it is a folder (not a file),
/// it can be created, nobody else can write into it, and the program can. New folders are made private to
/// the user (mode 0700); the default folder is brought back to 0700 if it was opened up.
/// </summary>
public static class DataFolder
{
    const UnixFileMode Private = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    const UnixFileMode OthersMayWrite = UnixFileMode.GroupWrite | UnixFileMode.OtherWrite;

    /// <summary>True when <paramref name="folder"/> can hold the player's files; otherwise <paramref name="problem"/> says why.</summary>
    public static bool TryPrepare(string folder, bool tightenIfOpen, out string problem)
    {
        problem = "";
        try
        {
            if (string.IsNullOrWhiteSpace(folder))
            {
                problem = "No data folder was given.";
                return false;
            }
            if (File.Exists(folder))
            {
                problem = $"The data folder '{folder}' is a file, not a folder.";
                return false;
            }
            if (!Directory.Exists(folder))
            {
                if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
                else Directory.CreateDirectory(folder, Private);
            }
            if (!OperatingSystem.IsWindows())
            {
                var mode = File.GetUnixFileMode(folder);
                if ((mode & OthersMayWrite) != 0)
                {
                    if (!tightenIfOpen)
                    {
                        problem = $"The data folder '{folder}' can be written by other users (mode {Octal(mode)}); "
                            + "choose a folder of your own with --data-dir.";
                        return false;
                    }
                    File.SetUnixFileMode(folder, Private);
                }
                else if (tightenIfOpen && (mode & ~Private) != 0) File.SetUnixFileMode(folder, Private);
            }
            if (!CanWriteInto(folder, out var reason))
            {
                problem = $"The data folder '{folder}' cannot be written to ({reason}).";
                return false;
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = $"The data folder '{folder}' cannot be created ({e.Message}).";
            return false;
        }
    }

    static bool CanWriteInto(string folder, out string reason)
    {
        var probe = Path.Combine(folder, ".write-test." + Guid.NewGuid().ToString("N") + AtomicFile.TempSuffix);
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None)) { }
            File.Delete(probe);
            reason = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = e.Message;
            return false;
        }
    }

    static string Octal(UnixFileMode mode) => Convert.ToString((int)mode & 0x1FF, 8).PadLeft(4, '0');
}
