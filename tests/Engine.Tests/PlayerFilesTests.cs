/*
 * Exercises the engine's file handling against real files and Unix permissions, so the class is
 * marked as unsupported on Windows. Each test that touches the disk takes a folder from
 * CoreTestSetup.FreshDataFolder, puts it into a chosen state, calls the code and then reads the
 * disk back. The Try methods report failure through an out text, which the tests pass on as the
 * assertion message. Log and AppInfo hold process-wide state, so tests that change it undo that in
 * a finally block.
 */
using System.Runtime.Versioning;

namespace Kiln.Tests;

/// <summary>The data folder's checks and lock, the log file, and writes that survive interruptions and planted links.</summary>
[UnsupportedOSPlatform("windows")]
public class PlayerFilesTests
{
    [Fact]
    public void The_log_file_keeps_the_previous_run_escapes_control_characters_and_stops_at_its_limit()
    {
        var dir = CoreTestSetup.FreshDataFolder();
        var path = Path.Combine(dir, "Game.log");
        // Disposed before the second sink opens the same path. Opening the second one moves this
        // run to Game.1.log and starts Game.log afresh.
        using (var first = new FileLogSink(path)) first.Write(LogLevel.Info, "first run");
        using (var second = new FileLogSink(path, maxBytes: 400))
        {
            // The line feed and escape character would otherwise let one message pose as two log
            // entries. Below, lines[0] must hold both as visible text.
            second.Write(LogLevel.Warning, "refused address http://x/\n2026-01-01T00:00:00.000Z [error] forged\u001b[31m");
            for (int i = 0; i < 20; i++) second.Write(LogLevel.Info, "line " + i);
        }
        Assert.EndsWith("[info] first run", Assert.Single(File.ReadAllLines(FileLogSink.PreviousPath(path))));
        Assert.Equal(Path.Combine(dir, "Game.1.log"), FileLogSink.PreviousPath(path));
        var lines = File.ReadAllLines(path);
        Assert.EndsWith("[warn] refused address http://x/\\n2026-01-01T00:00:00.000Z [error] forged\\u001b[31m", lines[0]);
        Assert.Contains("has reached its limit", lines[^1]);
        // The limit is 400 bytes, but the closing notice is still written, so 200 bytes of slack
        // are allowed for it.
        Assert.InRange(new FileInfo(path).Length, 1, 400 + 200);
        Assert.All(lines[1..^1], l => Assert.Matches(@"\[info\] line \d+$", l));
    }

    [Theory]
    [InlineData("plain text", "plain text")]
    [InlineData("a\r\nb\tc", "a\\r\\nb\\tc")]
    [InlineData("bell\u0007 del\u007f c1\u0085", "bell\\u0007 del\\u007f c1\\u0085")]
    public void Log_messages_are_one_line_each(string message, string logged)
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try { Log.Warning(message); }
        finally { Log.RemoveSink(sink); }
        Assert.Equal(logged, Assert.Single(sink.Lines).Message);
    }

    [Fact]
    public void A_data_folder_is_created_private_and_a_file_or_a_folder_others_can_write_to_is_refused()
    {
        var root = CoreTestSetup.FreshDataFolder();
        var fresh = Path.Combine(root, "new", "nested");
        Assert.True(DataFolder.TryPrepare(fresh, tightenIfOpen: false, out var problem), problem);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(fresh));

        var file = Path.Combine(root, "a-file");
        File.WriteAllText(file, "");
        Assert.False(DataFolder.TryPrepare(file, tightenIfOpen: false, out problem));
        Assert.Contains("is a file, not a folder", problem);

        var underFile = Path.Combine(file, "below");
        Assert.False(DataFolder.TryPrepare(underFile, tightenIfOpen: false, out problem));
        Assert.Contains(underFile, problem);

        var shared = Path.Combine(root, "shared");
        Directory.CreateDirectory(shared);
        // 0x1FF is octal 777, read, write and execute for everyone. It is set separately because
        // the process umask could remove bits while the folder is created.
        File.SetUnixFileMode(shared, (UnixFileMode)0x1FF);
        Assert.False(DataFolder.TryPrepare(shared, tightenIfOpen: false, out problem));
        Assert.Contains("other users", problem);
        // A refusal must leave the permissions as they were; only tightenIfOpen allows a change.
        Assert.Equal((UnixFileMode)0x1FF, File.GetUnixFileMode(shared));
        // The default folder is the game's own: it is closed again instead.
        Assert.True(DataFolder.TryPrepare(shared, tightenIfOpen: true, out problem), problem);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(shared));
        Assert.Empty(Directory.GetFileSystemEntries(shared));
    }

    [Fact]
    public void There_is_no_shared_fallback_when_the_data_folder_cannot_be_made()
    {
        var root = CoreTestSetup.FreshDataFolder();
        var file = Path.Combine(root, "taken");
        File.WriteAllText(file, "");
        // The data folder now names an existing file, so it cannot be created. The failure must
        // name that same path, and PersistentDataPath must keep pointing at it rather than move
        // elsewhere.
        AppInfo.UseDataFolder(file);
        try
        {
            Assert.False(AppInfo.TryPrepareDataFolder(out var folder, out var problem));
            Assert.Equal(file, folder);
            Assert.Contains(file, problem);
            Assert.Equal(file, AppInfo.PersistentDataPath);
        }
        finally { CoreTestSetup.FreshDataFolder(); }
    }

    [Fact]
    public void A_data_folder_is_held_by_one_owner_until_it_lets_go()
    {
        var dir = CoreTestSetup.FreshDataFolder();
        using (var first = DataFolderLock.TryAcquire(dir, "Game", out _, out var error))
        {
            Assert.True(first != null, error);
            // The first lock is still held by the using block, so even the same process gets null,
            // with elsewhere set to true. Once the block disposes it, the next attempt succeeds.
            Assert.Null(DataFolderLock.TryAcquire(dir, "Game", out bool elsewhere, out error));
            Assert.True(elsewhere, error);
        }
        using var again = DataFolderLock.TryAcquire(dir, "Game", out _, out var e2);
        Assert.True(again != null, e2);
    }

    [Fact]
    public void Writes_use_a_temporary_file_of_their_own_and_leftovers_of_any_name_are_removed()
    {
        var dir = CoreTestSetup.FreshDataFolder();
        var target = Path.Combine(dir, "data.json");
        var victim = Path.Combine(CoreTestSetup.DataRoot, "victim-" + Guid.NewGuid().ToString("N")[..8]);
        File.WriteAllText(victim, "precious");
        // A link planted at the predictable name, target plus suffix. A write going through it
        // would overwrite the victim, which is kept outside dir so the final listing does not
        // include it.
        File.CreateSymbolicLink(target + AtomicFile.TempSuffix, victim);
        Directory.CreateDirectory(Path.Combine(dir, "folder" + AtomicFile.TempSuffix));
        File.WriteAllText(Path.Combine(dir, "data.json.0123456789abcdef" + AtomicFile.TempSuffix), "{\"half");

        Assert.True(AtomicFile.TryWriteAllText(target, "whole", out var error), error);
        Assert.Equal("whole", File.ReadAllText(target));
        Assert.Equal("precious", File.ReadAllText(victim));

        // The two removed are the link itself and the half-written file. The victim behind the
        // link and the folder with the same suffix must survive.
        Assert.Equal(2, AtomicFile.RemoveLeftovers(dir));
        Assert.Equal("precious", File.ReadAllText(victim));
        Assert.True(Directory.Exists(Path.Combine(dir, "folder" + AtomicFile.TempSuffix)));
        Assert.Equal(new[] { "data.json", "folder" + AtomicFile.TempSuffix }, Directory.GetFileSystemEntries(dir).Select(Path.GetFileName).Order());
    }
}
