namespace Desktop.Tests;

/// <summary>A real X click on the real window: press and release back to back, as a touchpad tap or xdotool sends them.</summary>
public class FastClickTests
{
    /// <summary>Waits (bounded) until the log holds <paramref name="text"/> or the host has ended.</summary>
    static bool WaitForLog(HostProcess.Running host, string log, string text)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline && !host.Process.HasExited)
        {
            if (HostProcess.ReadShared(log).Contains(text)) return true;
            Thread.Sleep(50);
        }
        return HostProcess.ReadShared(log).Contains(text);
    }

    [NeedsXdotoolFact]
    public void A_click_shorter_than_a_frame_presses_a_button_once()
    {
        var dir = HostProcess.TempFolder("fastclick");
        var log = Path.Combine(dir, "TarnCheckpoint.log");
        var host = HostProcess.Start("--test-scene", "--size", "1280x720", "--data-dir", dir, "--quit-after", "90");
        try
        {
            Assert.True(WaitForLog(host, log, "Test scene: ready."), "the test scene did not come up\n" + HostProcess.ReadShared(log));
            // The scene is built before the first frame, and the window starts counting the X server's presses at its first
            // frame: a click before that is lost (a busy machine leaves seconds between the two).
            Assert.True(WaitForLog(host, log, "First frame on screen"), "the first frame never came\n" + HostProcess.ReadShared(log));
            var window = HostProcess.Xdotool("search", "--sync", "--onlyvisible", "--pid", host.Process.Id.ToString()).Split('\n')[0];
            Assert.NotEqual("", window);
            // The "Call Next Vehicle!" button, bottom centre of a 1280x720 window.
            HostProcess.Xdotool("mousemove", "--window", window, "640", "650");
            HostProcess.Xdotool("click", "1");
            Assert.True(WaitForLog(host, log, "(1 in all)"), "the fast click was lost\n" + HostProcess.ReadShared(log));
            // A slow click as well: pressed over several frames, it counts once too.
            HostProcess.Xdotool("mousedown", "1");
            Thread.Sleep(250);
            HostProcess.Xdotool("mouseup", "1");
            Assert.True(WaitForLog(host, log, "(2 in all)"), "the slow click was lost\n" + HostProcess.ReadShared(log));
            Thread.Sleep(500);
            Assert.DoesNotContain("(3 in all)", HostProcess.ReadShared(log));
        }
        finally
        {
            if (!host.Process.HasExited) host.Process.Kill(entireProcessTree: true);
            host.Finish(TimeSpan.FromSeconds(30));
        }
    }
}
