using System.Globalization;

namespace Desktop.Tests;

/// <summary>
/// The game shell in a real window (under Xvfb in CI): from the splash to the main menu on its own, then a
/// scripted click-through with the pointer through every menu and the loading screen into the shift.
/// </summary>
public class ShellTourTests
{
    static readonly string[] Screens =
    {
        "splash", "main-menu", "settings", "exit-confirmation", "reset-confirmation", "store", "store-confirmation",
        "store-purchase-sheet", "level-selection", "player-selection",
        "player-selection-locked", "loading", "gameplay", "gameplay-toast", "gameplay-pause", "gameplay-settings", "level-brief",
    };

    [NeedsDisplayFact]
    public void Splash_hands_over_to_the_menu_and_clicks_reach_the_shift_through_the_loading_screen()
    {
        var dir = HostProcess.TempFolder("tour");
        var shots = Path.Combine(dir, "shots");
        var r = HostProcess.Run(TimeSpan.FromSeconds(120), "--size", "1280x720", "--data-dir", dir, "--tour", shots, "--quit-after", "90");
        Assert.False(r.TimedOut, "the tour did not end on its own\n" + r.Output + r.Errors);
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Output}\n{r.Errors}");

        var journal = File.ReadAllLines(Path.Combine(shots, "tour.txt"))
            .Select(l => l.Split(' ', 2))
            .Select(p => (Time: double.Parse(p[0], CultureInfo.InvariantCulture), Step: p[1]))
            .ToList();
        string all = string.Join("\n", journal.Select(j => $"{j.Time:0.00} {j.Step}"));
        Assert.DoesNotContain(journal, j => j.Step.StartsWith("no button") || j.Step.StartsWith("timed out"));
        Assert.Equal("done", journal[^1].Step);

        var scenes = journal.Where(j => j.Step.StartsWith("scene ")).ToList();
        Assert.Equal(new[] { "SplashScreen", "MainMenu", "LevelSelection", "PlayerSelection", "LoadingScreen", "GamePlay" },
            scenes.Select(s => s.Step[6..]).ToArray());
        // The splash waits three seconds of real time, then the fade covers the screen before the menu loads.
        double menuAt = scenes[1].Time;
        Assert.True(menuAt >= 3.0 && menuAt < 6.0, $"the menu opened at {menuAt:0.00} s\n{all}");

        foreach (var name in Screens)
        {
            var file = Path.Combine(shots, name + ".png");
            Assert.True(File.Exists(file), $"no screenshot of {name}\n{all}");
            var pic = Picture.Load(file);
            Assert.Equal((1280, 720), (pic.Width, pic.Height));
            // A covered or empty screen is one flat colour; every screen has panels, text and edges.
            var whole = pic.Region((0, 0, 1, 1));
            Assert.True(whole.StdDev > 12 && whole.Colours > 40 && whole.BrightShare > 0.001, $"{name} looks blank: {whole}");
        }
        StoreShotsShowTheStore(shots);
        Assert.Contains(journal, j => j.Step == "toast tour-reminder");
        // The toast: a light card at the top middle over the darker scene.
        var toast = Picture.Load(Path.Combine(shots, "gameplay-toast.png")).Region((0.3f, 0.04f, 0.4f, 0.08f));
        var before = Picture.Load(Path.Combine(shots, "gameplay.png")).Region((0.3f, 0.04f, 0.4f, 0.08f));
        Assert.True(toast.BrightShare > 0.5 && toast.Mean > before.Mean + 60, $"no toast over the scene: {toast} (before: {before})");
    }

    [NeedsDisplayFact]
    public void The_tour_closes_the_consent_and_an_interstitial_that_cover_its_screens_and_carries_on()
    {
        var dir = HostProcess.TempFolder("tour-ads");
        var shots = Path.Combine(dir, "shots");
        // In the EEA the consent asks first; the preview puts an interstitial up as soon as one has loaded.
        var r = HostProcess.Run(TimeSpan.FromSeconds(120), "--size", "1280x720", "--data-dir", dir, "--tour", shots, "--quit-after", "90",
            "--region", "eea", "--ad-preview", "interstitial");
        Assert.False(r.TimedOut, "the tour did not end on its own\n" + r.Output + r.Errors);
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Output}\n{r.Errors}");

        var steps = File.ReadAllLines(Path.Combine(shots, "tour.txt")).Select(l => l.Split(' ', 2)[1]).ToList();
        string all = string.Join("\n", steps);
        Assert.DoesNotContain(steps, s => s.StartsWith("no button") || s.StartsWith("timed out") || s.Contains("no close control")
                                          || s.StartsWith("no question"));
        Assert.Equal("done", steps[^1]);
        Assert.Contains("closed consent dialog: ACCEPT", steps);
        Assert.Contains("closed AdNetwork Interstitial: ×", steps);
        // The screens after the ad are the menus themselves, not the ad's dark backdrop.
        foreach (var name in new[] { "main-menu", "level-selection" })
        {
            var whole = Picture.Load(Path.Combine(shots, name + ".png")).Region((0, 0, 1, 1));
            Assert.True(whole.StdDev > 12 && whole.Colours > 40, $"{name} looks covered: {whole}\n{all}");
        }
    }

    /// <summary>The store: amber price tags on its cards, a dimmed store behind the question, the light payment sheet.</summary>
    static void StoreShotsShowTheStore(string shots)
    {
        var store = Picture.Load(Path.Combine(shots, "store.png"));
        var menu = Picture.Load(Path.Combine(shots, "main-menu.png"));
        // The price tags of the exchange row (around 49 % down) are amber: bright red, mid blue.
        int amber = 0;
        for (int x = 0; x < store.Width; x++)
        {
            var (r, g, b) = store.Pixel(x, (int)(store.Height * 0.49));
            if (r > 220 && g > 150 && b < 120) amber++;
        }
        Assert.True(amber > store.Width / 4, $"the store's cards show no price tags ({amber} amber pixels)");
        Assert.NotEqual(menu.Region((0.2f, 0.3f, 0.6f, 0.4f)).Mean, store.Region((0.2f, 0.3f, 0.6f, 0.4f)).Mean);

        var question = Picture.Load(Path.Combine(shots, "store-confirmation.png"));
        Assert.True(question.Region((0f, 0.5f, 0.15f, 0.4f)).Mean < store.Region((0f, 0.5f, 0.15f, 0.4f)).Mean,
            "the store behind the purchase question is not dimmed");

        var sheet = Picture.Load(Path.Combine(shots, "store-purchase-sheet.png"));
        var bottom = sheet.Region((0.3f, 0.6f, 0.4f, 0.1f));
        Assert.True(bottom.BrightShare > 0.5, $"no light payment sheet at the bottom: {bottom}");
    }
}
