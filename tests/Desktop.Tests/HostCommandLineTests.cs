/*
 * Checks how the desktop host reads its command line, on two levels. Some tests parse in-process,
 * mostly through the private Parse helpers, which catch the parser's two writers as strings and so
 * cost no child process. The others start the built host through HostProcess.Run and judge it by
 * exit code, printed text and the files it leaves. Mistakes sit in the BadCommandLines table,
 * which one theory walks, so a new mistake to cover is a new row. Runs that name a data folder
 * take a fresh one from HostProcess.TempFolder and share nothing on disk.
 */
using Kiln;
using Tarn.Host;

namespace Desktop.Tests;

public class HostCommandLineTests
{
    /// <summary>
    /// The rows mark the edges of an accepted size. The separator may be x or X, 64 passes while 63
    /// on one side refuses the whole text, and exactly two numbers are needed, so "1280" and
    /// "1280x720x3" both fail. The width limit lies somewhere from 1920 up to below 99999.
    /// </summary>
    [Theory]
    [InlineData("1280x720", true, 1280, 720)]
    [InlineData("1920X1080", true, 1920, 1080)]
    [InlineData("64x64", true, 64, 64)]
    [InlineData("63x64", false, 0, 0)]
    [InlineData("1280", false, 0, 0)]
    [InlineData("1280x720x3", false, 0, 0)]
    [InlineData("-1280x720", false, 0, 0)]
    [InlineData("axb", false, 0, 0)]
    [InlineData("99999x720", false, 0, 0)]
    public void SizeParsing(string text, bool ok, int w, int h)
    {
        Assert.Equal(ok, HostOptions.TryParseSize(text, out int pw, out int ph));
        // The 0, 0 in the refused rows is not compared, so the test does not fix what a refusal
        // leaves in the out parameters.
        if (ok) Assert.Equal((w, h), (pw, ph));
    }

    /// <summary>
    /// Lets a test pass loose arguments, or none, and drop the printed text. The two out arguments
    /// make the inner call pick the overload below, so it does not call itself.
    /// </summary>
    static LaunchCommandLine Parse(params string[] args) => Parse(args, out _, out _);

    /// <summary>
    /// Both writers are turned into strings after parsing has ended and before the using
    /// declarations dispose them, so output and errors hold all that the parser wrote.
    /// </summary>
    static LaunchCommandLine Parse(string[] args, out string output, out string errors)
    {
        using var o = new StringWriter();
        using var e = new StringWriter();
        var line = LaunchCommandLine.Parse(args, o, e);
        (output, errors) = (o.ToString(), e.ToString());
        return line;
    }

    [Fact]
    public void HostAndGameOptionsAreReadTogetherInAnyOrder()
    {
        // Host and game options are interleaved, so neither group may stop at a name that belongs
        // to the other. A value may follow as its own argument or after an equals sign, and "-7"
        // counts as a value despite its dash. "--shifts" is accepted only because "--autoplay" is
        // there too.
        var line = Parse("--autoplay", "perfect", "--fullscreen", "--size", "800x600", "--quit-after", "3.5", "--seed", "-7",
            "--shifts=3", "--test-scene", "--data-dir", "/tmp/somewhere", "--quality", "low");
        Assert.Empty(line.Errors);
        Assert.Null(line.ExitCode);
        Assert.False(line.Host.Windowed);
        Assert.Equal((800, 600), (line.Host.Width, line.Host.Height));
        Assert.Equal(3.5, line.Host.QuitAfter);
        Assert.True(line.Host.TestScene);
        Assert.Equal("/tmp/somewhere", line.Host.DataFolder);
        // "low" comes back as "Low", the spelling that the error text for a wrong quality lists.
        Assert.Equal("Low", line.Host.Quality);
        Assert.Equal(("perfect", 3, (int?)-7), (line.Game.Autoplay, line.Game.Shifts, line.Game.Seed));
    }

    [Fact]
    public void DefaultsStandWhenNothingIsGiven()
    {
        var line = Parse();
        Assert.Null(line.ExitCode);
        Assert.True(line.Host.Windowed);
        // ScreenshotAfter and BenchFrames carry defaults even though neither a screenshot nor a
        // bench was asked for.
        Assert.Equal((1280, 720, 1.0, 300), (line.Host.Width, line.Host.Height, line.Host.ScreenshotAfter, line.Host.BenchFrames));
        // Shifts is 1 without Autoplay and the line is still accepted: the rule that ties the two
        // together looks at whether "--shifts" was given, not at its value.
        Assert.Equal((null, 1, (int?)null, false), (line.Game.Autoplay, line.Game.Shifts, line.Game.Seed, line.Game.Mobile));
        // Null tells an absent "--data-dir" from a blank one, which is refused.
        Assert.Null(line.Host.DataFolder);
    }

    /// <summary>Each bad command line and a piece of the one error line that must name the option and the value.</summary>
    public static TheoryData<string[], string> BadCommandLines => new()
    {
        { new[] { "--size", "huge" }, "--size wants WIDTHxHEIGHT" },
        { new[] { "--quit-after", "-2" }, "--quit-after wants a number of seconds (0 or more), not '-2'" },
        { new[] { "--quit-after", "NaN" }, "--quit-after wants a number of seconds (0 or more), not 'NaN'" },
        { new[] { "--screenshot-after" }, "--screenshot-after" },
        { new[] { "--fast" }, "--fast only works with --headless" },
        { new[] { "--headless", "--screenshot", "a.png" }, "--screenshot needs a window" },
        { new[] { "--bench-frames", "3" }, "--bench-frames wants a whole number from 10 to 100000, not '3'" },
        { new[] { "--bench", "--bench-view", "garage" }, "--bench-view wants one of queue," },
        { new[] { "--bench-view", "door" }, "--bench-view only works with --bench" },
        { new[] { "--seed", "notanumber" }, "--seed wants a whole number from -2147483648 to 2147483647, not 'notanumber'" },
        { new[] { "--seed", "99999999999999999999" }, "--seed wants a whole number from -2147483648 to 2147483647, not '99999999999999999999'" },
        { new[] { "--seed", "--mobile" }, "--seed wants a value (N) before '--mobile'" },
        { new[] { "--autoplay", "--shifts", "1" }, "--autoplay wants a value (MODE) before '--shifts'" },
        { new[] { "--autoplay", "lazy" }, "--autoplay wants one of perfect, careless, random, not 'lazy'" },
        { new[] { "--shifts", "99999999999", "--autoplay", "perfect" }, "--shifts wants a whole number from 1 to 2147483647, not '99999999999'" },
        { new[] { "--shifts", "0", "--autoplay", "perfect" }, "--shifts wants a whole number from 1 to 2147483647, not '0'" },
        { new[] { "--shifts", "2" }, "--shifts only works with --autoplay" },
        { new[] { "--frobnicate" }, "'--frobnicate'" },
        { new[] { "--data-dir" }, "--data-dir" },
        { new[] { "--data-dir", "" }, "--data-dir wants a folder, not ''" },
        { new[] { "--data-dir", "   " }, "--data-dir wants a folder, not '   '" },
        { new[] { "--scene", "" }, "--scene wants a scene name, not ''" },
        { new[] { "--quality", "Extreme" }, "--quality wants one of Very Low, Low, Medium, High, Very High, Ultra (spaces and case do not matter), not 'Extreme'" },
        { new[] { "--fullscreen", "--windowed" }, "--windowed and --fullscreen cannot be given together" },
        { new[] { "--headless", "yes" }, "'yes'" },
        { new[] { "--reminder-hours", "0.01" }, "--reminder-hours wants a number of hours from 1/60 (one minute) up, not '0.01'" },
        { new[] { "--reminder-hours", "soon" }, "--reminder-hours wants a number of hours from 1/60 (one minute) up, not 'soon'" },
        { new[] { "--store-outcome", "maybe" }, "--store-outcome wants one of success, cancelled, failed, not 'maybe'" },
        { new[] { "--bench-adapt" }, "--bench-adapt only works with --bench" },
    };

    [Fact]
    public void The_reminder_interval_the_store_outcome_and_the_adaptation_bench_are_read()
    {
        // "--bench" has to be present, since "--bench-adapt" alone is refused. Half an hour is
        // well above the lower limit of 1/60 hour.
        var line = Parse("--reminder-hours", "0.5", "--store-outcome", "Failed", "--bench", "--bench-adapt");
        Assert.Empty(line.Errors);
        Assert.Equal(0.5, line.Game.ReminderHours);
        // The outcome is matched without regard to case and kept in lower case.
        Assert.Equal("failed", line.Game.StoreOutcome);
        Assert.True(line.Host.BenchAdapt);
    }

    /// <summary>
    /// Numbers out of range must end as a message, not an exception: 99999999999 does not fit an
    /// int and is reported with the range 1 to 2147483647. An interval of 0.01 hours is 36 seconds,
    /// under the one-minute limit. An option name is not swallowed as a value, so "--seed --mobile"
    /// reports the missing N.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void EveryMistakeStopsTheStartNamingOptionAndValueWithTheUsage(string[] args, string expected)
    {
        var line = Parse(args, out var output, out var errors);
        Assert.Equal(LaunchCommandLine.UsageError, line.ExitCode);
        Assert.Contains(line.Errors, e => e.Contains(expected, StringComparison.Ordinal));
        // The piece must reach the error writer as well as the Errors list, because the user sees
        // only what is printed.
        Assert.Contains(expected, errors);
        Assert.Contains("Usage:", errors);
        Assert.Equal("", output);
    }

    [Fact]
    public void ControlCharactersInAValueAreEscapedInTheError()
    {
        // The value holds a real line feed and a real escape character. Printed raw, the line feed
        // would split the message and its second half would read as a separate [error] line.
        var line = Parse("--seed", "1\n[error] forged\u001b[2J");
        Assert.Contains(line.Errors, e => e.Contains("'1\\n[error] forged\\u001b[2J'", StringComparison.Ordinal));
        Assert.All(line.Errors, e => Assert.DoesNotContain('\n', e));
    }

    /// <summary>
    /// Names are trimmed and lower-cased before they are matched: " Queue " gives "queue".
    /// </summary>
    [Theory]
    [InlineData("door", "door")]
    [InlineData(" Queue ", "queue")]
    public void BenchViewNamesAShot(string name, string expected)
    {
        var line = Parse("--bench", "--bench-view", name);
        Assert.Equal(expected, line.Host.BenchView);
        Assert.Empty(line.Errors);
    }

    [Fact]
    public void HelpListsEveryOptionWithItsTextAndVersionPrintsTheVersion()
    {
        var r = HostProcess.Run(TimeSpan.FromSeconds(60), "--help");
        Assert.Equal(0, r.ExitCode);
        Assert.Equal("", r.Errors);
        // The expected names come from the two option tables themselves, so an option added to
        // either is checked here without a change to the test.
        foreach (var option in HostOptions.CommandLine().Options.Concat(Tarn.GameLaunchOptions.CommandLine().Options))
        {
            Assert.Contains(option.Name, r.Output);
            // The description must appear in one piece; help that wrapped it over two lines would
            // fail.
            Assert.Contains(option.Description!, r.Output);
        }
        foreach (var note in LaunchCommandLine.HelpNotes) Assert.Contains(note, r.Output);

        var v = HostProcess.Run(TimeSpan.FromSeconds(60), "--version");
        // A third number and a suffix without spaces are optional, so "1.2" and "1.2.3-beta" both
        // match, while a further word does not.
        Assert.Equal(0, v.ExitCode);
        // The application's version is the shipped project settings' version text ("1.2"), which the product server receives.
        Assert.Matches(@"^Tarn Checkpoint \d+\.\d+(\.\d+)?\S*$", v.Output.Trim());
    }

    [Fact]
    public void HeadlessFastRunsTheTestSceneOnAVirtualClockAndQuits()
    {
        var dir = HostProcess.TempFolder("headless");
        var r = HostProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--fast", "--test-scene", "--quit-after", "30", "--data-dir", dir);
        // Asked before the exit code, because a run that is killed at the limit reports -1 and
        // would hide the reason.
        Assert.False(r.TimedOut, "a 30 s virtual run should take far less than a minute");
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("headless", r.Output);
    }

    [Fact]
    public void ExportSoundsWritesEveryClipAsWavAndQuits()
    {
        var dir = HostProcess.TempFolder("sounds");
        // The folder does not exist yet, so the export has to create it.
        var target = Path.Combine(dir, "out");
        var r = HostProcess.Run(TimeSpan.FromSeconds(60), "--export-sounds", target, "--data-dir", dir);
        Assert.True(r.ExitCode == 0, r.Output + r.Errors);
        // Directory.GetFiles promises no order, hence the sort. The comparison is exact, so a clip
        // added or dropped must be changed in the list too.
        var files = Directory.GetFiles(target, "*.wav").Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(new[] { "ButtonClick.wav", "CountDown.wav", "GameplayMusic.wav", "LevelComplete.wav", "LevelFailed.wav", "MenuMusic.wav", "Purchase.wav",
            "Splash.wav" }, files);
        // Reading the file back through the engine's own loader shows that it is a decodable WAV
        // and not just a file with the right name.
        var music = Kiln.Audio.SoundClip.FromFile(Path.Combine(target, "MenuMusic.wav"));
        Assert.Equal(2, music.Channels);
        Assert.InRange(music.Length, 16, 30);

        // A file where the folder should be: refused, nothing written, a failing exit code.
        var blocker = Path.Combine(dir, "taken");
        File.WriteAllText(blocker, "");
        var bad = HostProcess.Run(TimeSpan.FromSeconds(60), "--export-sounds", blocker, "--data-dir", dir);
        Assert.Equal(1, bad.ExitCode);
        // Both streams are joined because the test does not fix which one carries the message.
        Assert.Contains("is a file, not a folder", bad.Output + bad.Errors);
    }

    [Fact]
    public void PrechecksPassOnTheShippedSettingsAndExitZero()
    {
        var dir = HostProcess.TempFolder("prechecks");
        var r = HostProcess.Run(TimeSpan.FromSeconds(60), "--prechecks", "--data-dir", dir);
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("build prechecks (TESTING)", r.Output);
        Assert.Contains("All prechecks passed.", r.Output);
    }

    [Fact]
    public void AMistakeExitsWithCodeTwoBeforeAnythingStarts()
    {
        var dir = HostProcess.TempFolder("unknown");
        // The unknown option comes last, after arguments that would run on their own, so the host
        // must read the whole line before it starts anything.
        var r = HostProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--fast", "--test-scene", "--quit-after", "1", "--data-dir", dir, "--frobnicate");
        // The literal pins the number that a calling script sees; 1 and 3 stand for other
        // failures.
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("'--frobnicate'", r.Errors);
        Assert.Contains("Usage:", r.Errors);
        Assert.DoesNotContain("headless", r.Output);
    }
}
