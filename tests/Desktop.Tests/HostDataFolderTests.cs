/*
 * Starts real host processes on temporary data folders and checks who may use a folder and what is
 * left in it. Where two copies compete, the first is started in the background and WaitUntilHeld
 * watches its log until it has the folder; without that wait either copy could win. The verdict
 * comes from exit codes (3 for a folder in use, 1 for an unusable one), the printed errors and the
 * files on disk. Each test makes its own folders, so the tests do not refuse one another.
 */
using System.Text.Json.Nodes;

namespace Desktop.Tests;

/// <summary>The host's hold on its data folder: one copy of the game per folder, no fallback folder, the log file.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class HostDataFolderTests
{
    static readonly TimeSpan Minute = TimeSpan.FromSeconds(60);

    /// <summary>
    /// A missing save file or a missing Day throws, so the test fails instead of comparing a
    /// made-up day.
    /// </summary>
    static int SavedDay(string dir) => (int)JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "SavedGame.json")))!["Day"]!;

    /// <summary>Waits until the host has taken the folder (its log says so); false if it ended first.</summary>
    static bool WaitUntilHeld(HostProcess.Running first, string dir)
    {
        var log = Path.Combine(dir, "TarnCheckpoint.log");
        // The loop has no time limit of its own; it ends when the log line appears or the process
        // exits.
        while (!first.Process.HasExited)
        {
            try
            {
                // The share flags let the host go on writing or renaming the log meanwhile. A log
                // that does not exist yet raises an IOException, which only means another round.
                using var s = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                if (new StreamReader(s).ReadToEnd().Contains("Data folder:")) return true;
            }
            catch (IOException) { }
            Thread.Sleep(20);
        }
        return false;
    }

    [Fact]
    public void A_second_copy_on_the_same_folder_is_refused_and_the_first_keeps_every_shift()
    {
        var dir = HostProcess.TempFolder("twice");
        const int shifts = 6;
        var first = HostProcess.Start("--headless", "--fast", "--autoplay", "perfect", "--shifts", shifts.ToString(), "--seed", "11", "--data-dir", dir);
        Assert.True(WaitUntilHeld(first, dir), "the first copy ended before it took the folder");

        var second = HostProcess.Run(Minute, "--headless", "--fast", "--autoplay", "perfect", "--shifts", "1", "--data-dir", dir);
        // Noted before Finish, which waits for the process to end and then disposes it.
        bool firstStillRunning = !first.Process.HasExited;
        var done = first.Finish(TimeSpan.FromSeconds(180));

        // Had the first copy already ended, the folder would have been free and a refusal could
        // not be expected.
        Assert.True(firstStillRunning, "the first copy ended before the second was started; the test proves nothing");
        Assert.Equal(3, second.ExitCode);
        Assert.Contains("already running", second.Errors);
        Assert.Contains(dir, second.Errors);
        Assert.DoesNotContain("save file", second.Output);
        Assert.True(done.ExitCode == 0, done.Output + done.Errors);
        // A new save starts at day 1 and each shift adds one, so six shifts give 7. A lost shift,
        // or one added by the second copy, would change the sum.
        Assert.Equal(1 + shifts, SavedDay(dir));
        // The second copy did not take the first one's log either.
        Assert.False(File.Exists(Path.Combine(dir, "TarnCheckpoint.1.log")));
        // A leftover .tmp file would point to a write that was not completed.
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    [NeedsDisplayFact]
    public void A_second_copy_in_a_window_says_why_it_does_not_start()
    {
        var dir = HostProcess.TempFolder("twice-window");
        var first = HostProcess.Start("--headless", "--fast", "--autoplay", "perfect", "--shifts", "8", "--data-dir", dir);
        Assert.True(WaitUntilHeld(first, dir));
        var shot = Path.Combine(HostProcess.TempFolder("twice-shot"), "refused.png");
        // Without "--headless" the refusal has to be drawn in a window. The screenshot at 1 s
        // comes before the quit at 1.5 s.
        var second = HostProcess.Run(Minute, "--data-dir", dir, "--size", "1280x720", "--screenshot", shot, "--screenshot-after", "1", "--quit-after", "1.5");
        // The first copy is waited for before the assertions, so a failing one leaves no child
        // running.
        first.Finish(TimeSpan.FromSeconds(180));

        Assert.Equal(3, second.ExitCode);
        Assert.Contains("already running", second.Errors);
        Assert.True(File.Exists(shot), second.Output + second.Errors);
        var pic = Picture.Load(shot);
        // A panel with lettering in the middle of an otherwise plain backdrop.
        var middle = pic.Region((0.2f, 0.3f, 0.6f, 0.4f));
        // Lettering covers a small part of the panel: too few bright pixels mean no text, too many
        // a blank bright area. More than eight colours rule out a plain backdrop.
        Assert.True(middle.BrightShare is > 0.005 and < 0.4 && middle.Colours > 8, $"no message in the window: {middle}");
    }

    [Theory]
    [InlineData("a file")]
    [InlineData("below a file")]
    [InlineData("open to everyone")]
    public void A_data_folder_that_cannot_be_used_stops_the_start_without_a_fallback(string kind)
    {
        var root = HostProcess.TempFolder("nofolder");
        var file = Path.Combine(root, "plain-file");
        File.WriteAllText(file, "");
        string dataDir = kind switch
        {
            "a file" => file,
            "below a file" => Path.Combine(file, "data"),
            _ => Path.Combine(root, "open"),
        };
        if (kind == "open to everyone")
        {
            Directory.CreateDirectory(dataDir);
            // 0x1FF is octal 777: read, write and execute for owner, group and others. It is set
            // after creation because the umask would otherwise strip bits from it.
            File.SetUnixFileMode(dataDir, (UnixFileMode)0x1FF);
        }
        var r = HostProcess.Run(Minute, "--headless", "--fast", "--test-scene", "--quit-after", "1", "--data-dir", dataDir);
        Assert.Equal(1, r.ExitCode);
        // The error must name the folder that was asked for, which shows that no other was tried
        // in its place.
        Assert.Contains(dataDir, r.Errors);
        Assert.Contains("data folder", r.Errors);
        Assert.DoesNotContain("Running headless", r.Output);
        // Not even a log or a lock file may be left in the refused folder.
        if (kind == "open to everyone") Assert.Empty(Directory.GetFileSystemEntries(dataDir));
    }

    [Fact]
    public void Each_run_writes_its_log_into_the_data_folder_and_keeps_the_one_before()
    {
        // A folder the game makes itself: private to the user.
        var dir = Path.Combine(HostProcess.TempFolder("logfile"), "data");
        var log = Path.Combine(dir, "TarnCheckpoint.log");
        var first = HostProcess.Run(Minute, "--headless", "--fast", "--test-scene", "--quit-after", "1", "--data-dir", dir);
        Assert.True(first.ExitCode == 0, first.Output + first.Errors);
        // Read now, because the next run starts a new log under the same name.
        var firstLog = File.ReadAllText(log);
        Assert.Contains("[info] Data folder: " + dir, firstLog);
        Assert.Contains("Headless run:", firstLog);

        // Two seconds instead of one make the logs differ, so "2.0 virtual seconds" identifies the
        // second run.
        var second = HostProcess.Run(Minute, "--headless", "--fast", "--test-scene", "--quit-after", "2", "--data-dir", dir);
        Assert.True(second.ExitCode == 0, second.Output + second.Errors);
        Assert.Equal(firstLog, File.ReadAllText(Path.Combine(dir, "TarnCheckpoint.1.log")));
        Assert.Contains("2.0 virtual seconds", File.ReadAllText(log));
        // Owner-only access, octal 700. TempFolder made just the parent, so this mode comes from
        // the host.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(dir));
    }
}
