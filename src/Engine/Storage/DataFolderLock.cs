using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Kiln;

/// <summary>
/// One running program per data folder: an exclusive lock on a lock file in the folder, held for the whole run.
/// The operating system drops the lock when the process ends, however it ends, so a crash never leaves the
/// folder locked. A second program on the same folder is refused before it reads or writes anything there.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    FileStream? _stream;

    public string FilePath { get; }

    DataFolderLock(string path, FileStream stream)
    {
        FilePath = path;
        _stream = stream;
    }

    /// <summary>Name of the lock file in the data folder.</summary>
    public static string FileNameFor(string productName) => productName + ".lock";

    /// <summary>
    /// Takes the lock of <paramref name="folder"/>. Null when it cannot be had: <paramref name="heldElsewhere"/> tells
    /// whether another process holds it (as opposed to the lock file not being usable), <paramref name="error"/> why.
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder, string productName, out bool heldElsewhere, out string error)
    {
        heldElsewhere = false;
        var path = Path.Combine(folder, FileNameFor(productName));
        FileStream? stream = null;
        try
        {
            // FileShare.None is an exclusive lock for other openers of the file; the explicit advisory lock below also
            // holds where the runtime's own file locking is turned off.
            var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            stream = new FileStream(path, options);
            if (!OperatingSystem.IsWindows() && !TryLockExclusive(stream.SafeFileHandle))
            {
                stream.Dispose();
                heldElsewhere = true;
                error = "the lock file is held by another process";
                return null;
            }
            stream.SetLength(0);
            var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n");
            stream.Write(pid);
            stream.Flush();
            error = "";
            return new DataFolderLock(path, stream);
        }
        catch (IOException e) when (IsSharingViolation(e))
        {
            stream?.Dispose();
            heldElsewhere = true;
            error = e.Message;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stream?.Dispose();
            error = e.Message;
            return null;
        }
    }

    public void Dispose()
    {
        _stream?.Dispose();
        _stream = null;
    }

    static bool IsSharingViolation(IOException e) =>
        // EWOULDBLOCK from the runtime's lock on Unix, ERROR_SHARING_VIOLATION / ERROR_LOCK_VIOLATION on Windows.
        e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021)
        || e.Message.Contains("being used by another process", StringComparison.OrdinalIgnoreCase);

    const int LockExclusive = 2, LockNonBlocking = 4;

    [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
    static extern int Flock(SafeFileHandle fd, int operation);

    static bool TryLockExclusive(SafeFileHandle handle)
    {
        try { return Flock(handle, LockExclusive | LockNonBlocking) == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return true; }
    }
}
