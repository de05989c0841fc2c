using Tarn.Host;

namespace Desktop.Tests;

/// <summary>The real host in a real window (under Xvfb in CI): it draws the test scene and writes a screenshot.</summary>
public class WindowSmokeTests
{
    [NeedsDisplayFact]
    public void TestSceneDrawsWorldAndTextAndQuitsCleanly()
    {
        var dir = HostProcess.TempFolder("smoke");
        var shot = Path.Combine(dir, "shot.png");
        var r = HostProcess.Run(TimeSpan.FromSeconds(90), "--test-scene", "--size", "1280x720", "--data-dir", dir,
            "--screenshot", shot, "--screenshot-after", "1.5", "--quit-after", "2.5");

        Assert.False(r.TimedOut, "the host did not quit on its own\n" + r.Output + r.Errors);
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Output}\n{r.Errors}");
        Assert.True(File.Exists(shot), "no screenshot was written\n" + r.Output + r.Errors);

        var pic = Picture.Load(shot);
        Assert.Equal((1280, 720), (pic.Width, pic.Height));

        var whole = pic.Region((0, 0, 1, 1));
        Assert.True(whole.StdDev > 20 && whole.Colours > 200, $"the picture looks blank: {whole}");

        // The 3D view: road, vehicle and kerbs give many colours and strong contrast.
        var world = pic.Region(TestScene.WorldView);
        Assert.True(world.StdDev > 15 && world.Colours > 60, $"the 3D view looks empty: {world}");

        // The title panel: a dark box with light lettering on it.
        var title = pic.Region(TestScene.TitlePanel);
        Assert.True(title.DarkShare > 0.4, $"the title panel is missing: {title}");
        Assert.True(title.BrightShare is > 0.03 and < 0.4, $"no text on the title panel: {title}");

        // The sky is drawn above the horizon: bluish at the top centre, where no UI sits.
        var (sr, sg, sb) = pic.Pixel(640, 20);
        Assert.True(sb > sr && sb > 150, $"no sky at the top of the view: {sr},{sg},{sb}");
    }

    [NeedsDisplayFact]
    public void ScreenshotDueAfterQuitIsReportedAsFailure()
    {
        var dir = HostProcess.TempFolder("late");
        var shot = Path.Combine(dir, "never.png");
        var r = HostProcess.Run(TimeSpan.FromSeconds(60), "--test-scene", "--data-dir", dir,
            "--screenshot", shot, "--screenshot-after", "30", "--quit-after", "0.5");
        Assert.False(r.TimedOut);
        Assert.NotEqual(0, r.ExitCode);
        Assert.False(File.Exists(shot));
        Assert.Contains("before the screenshot was due", r.Errors + r.Output);
    }
}
