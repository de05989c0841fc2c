using Kiln;

namespace Tarn.Host;

/// <summary>
/// `--export-sounds DIR`: the game's synthesized sounds as WAV files in DIR. The export reads nothing of the data
/// folder and writes only there; but DIR may lie in a data folder (this run's or another's), so where DIR or a
/// folder above it holds the game's lock file, the export takes that lock while it writes, and refuses a folder
/// that a running game holds.
/// </summary>
static class SoundExport
{
    public static int Run(string folder)
    {
        string full;
        try { full = Path.GetFullPath(folder); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Console.Error.WriteLine($"'{folder}' is not a usable folder for the sounds: {e.Message}");
            return 1;
        }
        var held = new List<DataFolderLock>();
        try
        {
            for (var dir = new DirectoryInfo(full); dir != null; dir = dir.Parent)
            {
                if (!File.Exists(Path.Combine(dir.FullName, DataFolderLock.FileNameFor(AppInfo.ProductName)))) continue;
                var taken = DataFolderLock.TryAcquire(dir.FullName, AppInfo.ProductName, out bool elsewhere, out var error);
                if (taken != null)
                {
                    held.Add(taken);
                    continue;
                }
                Console.Error.WriteLine(elsewhere
                    ? $"Tarn Checkpoint is running with the data folder '{dir.FullName}'; no sounds are written into it. Close the game first, or export into another folder."
                    : $"The data folder '{dir.FullName}' cannot be locked ({error}); no sounds are written into it.");
                return elsewhere ? StartRefusal.AlreadyRunning : StartRefusal.NoDataFolder;
            }
            return Content.Audio.GameSounds.Export(full) ? 0 : 1;
        }
        finally
        {
            foreach (var l in held) l.Dispose();
        }
    }
}
