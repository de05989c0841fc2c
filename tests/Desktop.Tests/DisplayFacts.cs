namespace Desktop.Tests;

/// <summary>A test that needs a display (a real X server or Xvfb); skipped without one.</summary>
public sealed class NeedsDisplayFactAttribute : FactAttribute
{
    public NeedsDisplayFactAttribute()
    {
        if (!HostProcess.HasDisplay) Skip = "No display (DISPLAY is not set); run under xvfb-run to include the window tests.";
    }
}
