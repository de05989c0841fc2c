using Kiln;
using Tarn.Host;

namespace Desktop.Tests;

public class HostCommandLineTests
{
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
        if (ok) Assert.Equal((w, h), (pw, ph));
    }

    [Fact]
    public void HostTakesItsOwnOptionsAndPassesTheRestOnInOrder()
    {
        var o = HostOptions.Parse(new[] { "--autoplay", "perfect", "--fullscreen", "--size", "800x600", "--quit-after", "3.5", "--seed", "7", "--test-scene" });
        Assert.False(o.Windowed);
        Assert.Equal((800, 600), (o.Width, o.Height));
        Assert.Equal(3.5, o.QuitAfter);
        Assert.True(o.TestScene);
        Assert.Equal(new[] { "--autoplay", "perfect", "--seed", "7" }, o.Rest);
        Assert.Empty(o.Errors);
    }

    [Theory]
    [InlineData(new[] { "--size", "huge" }, "--size")]
    [InlineData(new[] { "--quit-after", "-2" }, "--quit-after")]
    [InlineData(new[] { "--quit-after", "NaN" }, "--quit-after")]
    [InlineData(new[] { "--screenshot-after" }, "--screenshot-after")]
    [InlineData(new[] { "--fast" }, "--fast")]
    [InlineData(new[] { "--headless", "--screenshot", "a.png" }, "--screenshot")]
    [InlineData(new[] { "--bench-frames", "3" }, "--bench-frames")]
    [InlineData(new[] { "--bench", "--bench-view", "garage" }, "--bench-view")]
    [InlineData(new[] { "--bench-view", "door" }, "--bench-view")]
    public void BadValuesAreReportedAndDefaultsKept(string[] args, string named)
    {
        var o = HostOptions.Parse(args);
        Assert.Contains(o.Errors, e => e.Contains(named));
        Assert.Equal((1280, 720), (o.Width, o.Height));
        Assert.Null(o.QuitAfter);
    }

    [Theory]
    [InlineData("door", "door")]
    [InlineData(" Queue ", "queue")]
    public void BenchViewNamesAShot(string name, string expected)
    {
        var o = HostOptions.Parse(new[] { "--bench", "--bench-view", name });
        Assert.Equal(expected, o.BenchView);
        Assert.Empty(o.Errors);
    }

    [Fact]
    public void HelpListsHostDataAndGameOptions()
    {
        var r = HostProcess.Run(TimeSpan.FromSeconds(60), "--help");
        Assert.Equal(0, r.ExitCode);
        foreach (var line in HostOptions.Usage.Concat(AppInfo.Usage).Concat(Tarn.GameLaunchOptions.Usage))
            Assert.Contains(line.Trim(), r.Output);
    }

    [Fact]
    public void HeadlessFastRunsTheTestSceneOnAVirtualClockAndQuits()
    {
        var dir = HostProcess.TempFolder("headless");
        var r = HostProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--fast", "--test-scene", "--quit-after", "30", "--data-dir", dir);
        Assert.False(r.TimedOut, "a 30 s virtual run should take far less than a minute");
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("headless", r.Output);
    }

    [Fact]
    public void ExportSoundsWritesEveryClipAsWavAndQuits()
    {
        var dir = HostProcess.TempFolder("sounds");
        var target = Path.Combine(dir, "out");
        var r = HostProcess.Run(TimeSpan.FromSeconds(60), "--export-sounds", target, "--data-dir", dir);
        Assert.True(r.ExitCode == 0, r.Output + r.Errors);
        var files = Directory.GetFiles(target, "*.wav").Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(new[] { "ButtonClick.wav", "CountDown.wav", "GameplayMusic.wav", "LevelComplete.wav", "LevelFailed.wav", "MenuMusic.wav", "Purchase.wav",
            "Splash.wav" }, files);
        var music = Kiln.Audio.SoundClip.FromFile(Path.Combine(target, "MenuMusic.wav"));
        Assert.Equal(2, music.Channels);
        Assert.InRange(music.Length, 16, 30);

        // A file where the folder should be: refused, nothing written, a failing exit code.
        var blocker = Path.Combine(dir, "taken");
        File.WriteAllText(blocker, "");
        var bad = HostProcess.Run(TimeSpan.FromSeconds(60), "--export-sounds", blocker, "--data-dir", dir);
        Assert.Equal(1, bad.ExitCode);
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
    public void UnknownOptionsAreNamedAndIgnored()
    {
        var dir = HostProcess.TempFolder("unknown");
        var r = HostProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--fast", "--test-scene", "--quit-after", "1", "--data-dir", dir, "--frobnicate");
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("Unknown option '--frobnicate'", r.Output);
    }
}
