using Kiln;
using Kiln.Desktop;
using Kiln.Desktop.Rendering;
using Kiln.Quality;

namespace Tarn.Host;

/// <summary>Turns the host's options into the desktop window's.</summary>
static class DesktopSetup
{
    /// <summary>The preset a run starts at: --quality, else the player's kept choice, else the desktop default.</summary>
    public static string StartQuality(HostOptions host) => QualityProfiles.Resolve(host.Quality) ?? QualityLevels.StoredName ?? QualityProfiles.Default;

    public static DesktopOptions Options(HostOptions host, Action start)
    {
        var quality = StartQuality(host);
        return new DesktopOptions
        {
            Width = host.Width,
            Height = host.Height,
            Fullscreen = !host.Windowed,
            VSync = !host.NoVSync,
            Msaa = QualityProfiles.WantsMsaa(quality),
            ScreenshotPath = host.ScreenshotPath,
            ScreenshotAfter = host.ScreenshotAfter,
            QuitAfter = host.QuitAfter,
            Started = _ =>
            {
                start();
                // After the game's start, which may reset the engine (and with it the quality level).
                QualityLevels.SetLevel(quality);
            },
        };
    }
}
