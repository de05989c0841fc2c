using Kiln;

namespace Desktop.Tests;

/// <summary>The makers' tools run beside a game that holds its data folder: nothing of the folder changes.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class HostToolCommandTests
{
    static readonly TimeSpan Minute = TimeSpan.FromSeconds(60);

    /// <summary>Every entry below the folder with its bytes (the held lock file with its length), to compare before and after.</summary>
    static string Tree(string dir) => string.Join("\n", Directory.EnumerateFileSystemEntries(dir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
        .Select(p => Path.GetRelativePath(dir, p) + (!File.Exists(p) ? "/"
            : p.EndsWith(".lock", StringComparison.Ordinal) ? " " + new FileInfo(p).Length
            : " " + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(p))))));

    public static TheoryData<string, string?, int, string> Cases => new()
    {
        // tool, export folder (relative to the data folder; "../" leaves it), exit code, what it prints
        { "--prechecks", null, 0, "All prechecks passed." },
        { "--export-sounds", "sounds", 3, "is running with the data folder" },
        { "--export-sounds", ".", 3, "is running with the data folder" },
        { "--export-sounds", "../elsewhere", 0, "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_tool_never_writes_into_a_data_folder_that_a_running_game_holds(string tool, string? export, int exitCode, string printed)
    {
        var root = HostProcess.TempFolder("tools");
        var dir = Path.Combine(root, "data");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "SavedGame.json"), "{\"Day\":4}");
        // This test process stands in for the running game: it holds the folder's lock.
        using var game = DataFolderLock.TryAcquire(dir, "TarnCheckpoint", out _, out var error);
        Assert.True(game != null, error);
        var before = Tree(dir);

        var args = new List<string> { "--data-dir", dir, tool };
        if (export != null) args.Add(Path.GetFullPath(Path.Combine(dir, export)));
        var run = HostProcess.Run(Minute, args.ToArray());

        Assert.True(run.ExitCode == exitCode, run.Output + run.Errors);
        Assert.Contains(printed, run.Output + run.Errors);
        Assert.Equal(before, Tree(dir));
        if (export == "../elsewhere") Assert.NotEmpty(Directory.GetFiles(Path.Combine(root, "elsewhere"), "*.wav"));
    }

    [Fact]
    public void The_export_into_a_data_folder_no_game_holds_takes_its_lock_while_it_writes_and_lets_go()
    {
        var dir = HostProcess.TempFolder("tools-free");
        File.WriteAllText(Path.Combine(dir, "TarnCheckpoint.lock"), "");
        var run = HostProcess.Run(Minute, "--data-dir", dir, "--export-sounds", Path.Combine(dir, "sounds"));
        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(dir, "sounds"), "*.wav"));
        using var after = DataFolderLock.TryAcquire(dir, "TarnCheckpoint", out _, out var error);
        Assert.True(after != null, error);
    }
}
