using Kiln;
using Kiln.Desktop;
using Kiln.Desktop.Rendering;

namespace Tarn.Host;

/// <summary>Turns the host's options into the desktop window's.</summary>
static class DesktopSetup
{
    public static DesktopOptions Options(HostOptions host, Action start)
    {
        var profile = QualityProfiles.For(host.Quality);
        if (profile == null)
        {
            Log.Warning($"Unknown quality '{host.Quality}'; use one of {string.Join(", ", QualityProfiles.Names)}. Using {QualityProfiles.Default}.");
            profile = QualityProfiles.For(QualityProfiles.Default);
        }
        return new DesktopOptions
        {
            Width = host.Width,
            Height = host.Height,
            Fullscreen = !host.Windowed,
            VSync = !host.NoVSync,
            Msaa = profile!.Value.Msaa,
            Render = profile.Value.Settings,
            ScreenshotPath = host.ScreenshotPath,
            ScreenshotAfter = host.ScreenshotAfter,
            QuitAfter = host.QuitAfter,
            Started = _ => start(),
        };
    }
}
