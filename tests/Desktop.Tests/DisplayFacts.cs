namespace Desktop.Tests;

/// <summary>A test that needs a display (a real X server or Xvfb); skipped without one.</summary>
public sealed class NeedsDisplayFactAttribute : FactAttribute
{
    public NeedsDisplayFactAttribute()
    {
        if (!HostProcess.HasDisplay) Skip = "No display (DISPLAY is not set); run under xvfb-run to include the window tests.";
    }
}

/// <summary>A test that sends real X input with xdotool on a display; skipped without either.</summary>
public sealed class NeedsXdotoolFactAttribute : FactAttribute
{
    public NeedsXdotoolFactAttribute()
    {
        if (!HostProcess.HasDisplay) Skip = "No display (DISPLAY is not set); run under xvfb-run to include the window tests.";
        else if (!File.Exists("/usr/bin/xdotool") && !File.Exists("/usr/local/bin/xdotool")) Skip = "xdotool is not installed (apt-get install xdotool).";
    }
}
