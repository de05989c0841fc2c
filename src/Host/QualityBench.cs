/*
 * Steps the window's frames in its own loop instead of handing control to the runner, so that each
 * frame can be timed singly. Run files each time under the quality level in force, and stops when
 * the adaptation component is destroyed, on a quit request or at the time limit. It then times
 * empty frames in the same window, which gives Median a baseline from the same display and
 * settings.
 */
using System.Diagnostics;
using System.Globalization;
using Kiln;
using Kiln.Desktop;
using Kiln.Quality;
using Tarn.Gameplay;

namespace Tarn.Host;

/// <summary>
/// The quality adaptation in the real window (<c>--bench --bench-adapt</c>): the gameplay scene runs on the real
/// clock from the preset given with <c>--quality</c>, with the frame cap and vsync off, while
/// <see cref="QualityAdaption"/> steps the level. Each step is printed (time, mean rate, level); at the end each
/// level's median frame time is printed as a ratio to an empty window's.
/// </summary>
static class QualityBench
{
    /// <summary>Real seconds the adaptation may take before the bench stops it.</summary>
    const double Limit = 150;

    public static int Run(HostOptions host, GameLaunchOptions game)
    {
        // These overrides must come before DesktopSetup.Options receives the host; a vsync wait
        // would otherwise count as frame time.
        host.NoVSync = true;
        host.ScreenshotPath = null;
        host.QuitAfter = null;
        // A start scene already given in the game options is kept.
        game.StartScene ??= "GamePlay";
        var options = DesktopSetup.Options(host, () => Program.StartContent(host, game));
        options.IgnoreFrameCap = true;
        using var runner = new DesktopRunner(options);
        if (!runner.Open()) return 1;
        // The loop below calls RunFrame directly, so Started is invoked here, before the first
        // frame.
        options.Started?.Invoke(runner);

        var inv = CultureInfo.InvariantCulture;
        var clock = Stopwatch.StartNew();
        var frames = new Dictionary<string, List<double>>();
        QualityAdaption? adaption = null;
        bool hooked = false, removed = false;
        string start = QualityLevels.CurrentName;
        Console.WriteLine(string.Format(inv, "bench-adapt: gameplay scene at {0}x{1}, starting at {2}", Display.Width, Display.Height, start));
        double last = 0;
        var frame = new Stopwatch();
        while (clock.Elapsed.TotalSeconds < Limit && !EngineLoop.QuitRequested)
        {
            double now = clock.Elapsed.TotalSeconds;
            // Read before the frame because the adaptation may change the level during it; the
            // time belongs to the level the frame began with.
            string level = QualityLevels.CurrentName;
            frame.Restart();
            runner.RunFrame(Math.Max(1e-4, now - last));
            double ms = frame.Elapsed.TotalMilliseconds;
            last = now;
            // Frames up to and including the one that reveals the component are left out; a level
            // visited twice keeps adding to one list.
            if (hooked) (frames.TryGetValue(level, out var list) ? list : frames[level] = new List<double>()).Add(ms);
            if (!hooked)
            {
                adaption = SceneDirectory.FindComponent<QualityAdaption>();
                if (adaption != null)
                {
                    hooked = true;
                    adaption.Adapted += (rate, preset) => Console.WriteLine(string.Format(inv, "  {0,6:0.0} s  mean {1,6:0.0} fps  -> {2}",
                        clock.Elapsed.TotalSeconds, rate, preset.Name));
                }
            }
            else if (adaption!.IsDestroyed)
            {
                // The component's destruction is taken as the sign that it has settled.
                removed = true;
                break;
            }
        }
        Console.WriteLine(removed
            ? string.Format(inv, "  adaptation settled at {0} after {1:0.0} s", QualityLevels.CurrentName, clock.Elapsed.TotalSeconds)
            : string.Format(inv, "  adaptation still running at {0} after {1:0} s", QualityLevels.CurrentName, Limit));

        var empty = new double[Math.Max(60, host.BenchFrames)];
        // Thirty untimed frames let the window settle after the scene.
        for (int i = 0; i < 30; i++) runner.RenderEmptyFrame();
        for (int i = 0; i < empty.Length; i++)
        {
            frame.Restart();
            runner.RenderEmptyFrame();
            empty[i] = frame.Elapsed.TotalMilliseconds;
        }
        double baseMs = Median(empty);
        Console.WriteLine(string.Format(inv, "  empty window: median {0:0.00} ms", baseMs));
        foreach (var preset in QualityLevels.Presets)
        {
            // Levels the run never reached get no line.
            if (!frames.TryGetValue(preset.Name, out var list) || list.Count == 0) continue;
            double m = Median(list.ToArray());
            Console.WriteLine(string.Format(inv, "  {0,-9} {1,5} frames, median {2,7:0.00} ms, ratio to empty {3:0.00}", preset.Name, list.Count, m, m / Math.Max(1e-6, baseMs)));
        }
        return 0;
    }

    /// <summary>
    /// Sorts a copy, leaving the caller's array in order: 4, 1, 3, 2 gives (2 + 3) * 0.5 = 2.5, and
    /// an empty array gives 0.
    /// </summary>
    static double Median(double[] values)
    {
        var s = (double[])values.Clone();
        Array.Sort(s);
        return s.Length == 0 ? 0 : s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) * 0.5;
    }
}
