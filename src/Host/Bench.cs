using System.Diagnostics;
using System.Globalization;
using Kiln;
using Kiln.Desktop;
using OxbelInteractive.Tessel.Generic;
using Tarn.Content.GamePlay;

namespace Tarn.Host;

/// <summary>
/// The rendering benchmark: the reference scene for a fixed number of frames with vsync and the frame cap off,
/// then as many frames of a window that is only cleared and swapped; prints both medians and their ratio.
/// With a view (--bench-view, or the picture shot named in the environment) the scene is first played to that
/// moment of play and frozen there, so the figures of a view during play are reproducible.
/// </summary>
static class Bench
{
    const int WarmUpFrames = 60;
    /// <summary>Virtual seconds a view may take to come up before the benchmark gives up on it.</summary>
    const double ViewTimeout = 120;

    public static int Run(HostOptions host, GameLaunchOptions game)
    {
        host.NoVSync = true;
        host.ScreenshotPath = null;
        host.QuitAfter = null;
        bool gameplay = ReferenceIsGameplay(game);
        // The preset measured is the one asked for: the scene's frame-rate adaptation would step it up or down.
        Tarn.Content.GamePlay.RuntimeSupportContent.AdaptQuality = false;
        if (host.BenchView != null) Environment.SetEnvironmentVariable(ShotDirector.Variable, host.BenchView);
        string? view = gameplay ? ShotDirector.FromEnvironment() : null;
        var options = DesktopSetup.Options(host, () =>
        {
            if (gameplay) Program.StartContent(host, game);
            else
            {
                TestScene.Register();
                SceneDirectory.Load(TestScene.Name);
            }
        });
        options.IgnoreFrameCap = true;
        using var runner = new DesktopRunner(options);
        if (!runner.Open()) return 1;
        options.Started?.Invoke(runner);

        int n = host.BenchFrames;
        var scene = new double[n];
        var empty = new double[n];
        var sw = new Stopwatch();
        const double step = 1.0 / 60.0;
        if (view != null)
        {
            // Played there without drawing (only the frames measured are drawn, after the warm-up), but with the
            // draw list gathered every frame as when drawn, so that the merging sees every part that moved.
            for (int i = 0; i < ViewTimeout / step && ShotDirector.Ready != view; i++)
            {
                runner.RunFrame(step, draw: false);
                var eye = Kiln.Rendering.CameraView.Main?.Object.Position ?? System.Numerics.Vector3.Zero;
                runner.Scene.DrawList.Gather(eye, runner.Scene.Settings.DetailDistanceScale);
            }
            if (ShotDirector.Ready != view)
            {
                Log.Error($"bench: the view '{view}' did not come up within {ViewTimeout:0} seconds of play.");
                return 1;
            }
        }
        if (host.BenchAd != null && !AdBench.Show(host.BenchAd, () => runner.RunFrame(step))) return 1;
        for (int i = 0; i < WarmUpFrames; i++) runner.RunFrame(step);
        long triangles = 0, draws = 0, merged = 0, shadowMaps = 0, shadowDraws = 0;
        var drawMs = new double[n];
        var swapMs = new double[n];
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        using var process = Process.GetCurrentProcess();
        var cpu = process.TotalProcessorTime;
        for (int i = 0; i < n; i++)
        {
            sw.Restart();
            runner.RunFrame(step);
            scene[i] = sw.Elapsed.TotalMilliseconds;
            drawMs[i] = runner.LastDrawMs;
            swapMs[i] = runner.LastSwapMs;
            triangles += runner.Scene.Stats.Triangles;
            draws += runner.Scene.Stats.DrawCalls;
            merged += runner.Scene.Stats.MergedDraws;
            if (runner.Scene.Stats.ShadowMapDrawn) { shadowMaps++; shadowDraws += runner.Scene.Stats.ShadowDraws; }
        }
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        process.Refresh();
        double sceneCpu = (process.TotalProcessorTime - cpu).TotalMilliseconds / n;
        for (int i = 0; i < WarmUpFrames / 2; i++) runner.RenderEmptyFrame();
        process.Refresh();
        cpu = process.TotalProcessorTime;
        for (int i = 0; i < n; i++)
        {
            sw.Restart();
            runner.RenderEmptyFrame();
            empty[i] = sw.Elapsed.TotalMilliseconds;
        }
        process.Refresh();
        double emptyCpu = (process.TotalProcessorTime - cpu).TotalMilliseconds / n;

        double ms = Median(scene), baseMs = Median(empty);
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "bench: {0} at {1}x{2}, quality {3}, {4} frames each",
            (gameplay ? view != null ? $"gameplay scene, view {view}" : "gameplay scene" : "test scene") + (host.BenchAd != null ? $", with the ad network's {host.BenchAd}" : ""), Display.Width, Display.Height, Kiln.Quality.QualityLevels.CurrentName, n));
        Console.WriteLine(string.Format(inv, "  scene: median {0:0.00} ms ({1:0} fps), {2} draw calls, {3} triangles per frame", ms, 1000.0 / ms, draws / n,
            triangles / n));
        Console.WriteLine(string.Format(inv, "    of which: engine frame {0:0.00} ms, issuing draws {1:0.00} ms, rasterising and swap {2:0.00} ms",
            ms - Median(drawMs) - Median(swapMs), Median(drawMs), Median(swapMs)));
        Console.WriteLine(string.Format(inv, "    {0} of the draws merged chunks; shadow map drawn in {1} of {2} frames ({3} draws each)",
            merged / n, shadowMaps, n, shadowMaps > 0 ? shadowDraws / shadowMaps : 0));
        Console.WriteLine(string.Format(inv, "    bytes allocated per frame (engine, render and UI): {0:0}", (double)allocated / n));
        Console.WriteLine(string.Format(inv, "  empty window: median {0:0.00} ms ({1:0} fps)", baseMs, 1000.0 / baseMs));
        // Processor time of all the process's threads (the software rasteriser's too): the work a frame costs,
        // which changes less than the wall time when other work shares the machine.
        Console.WriteLine(string.Format(inv, "  processor time per frame, all threads: scene {0:0.00} ms, empty window {1:0.00} ms", sceneCpu, emptyCpu));
        Console.WriteLine(string.Format(inv, "  ratio scene / empty: {0:0.00}", ms / Math.Max(1e-6, baseMs)));
        return 0;
    }

    /// <summary>The reference scene is the checkpoint itself once the game has one; until then the test scene.</summary>
    static bool ReferenceIsGameplay(GameLaunchOptions game)
    {
        if (game.StartScene != null) return true;
        Content.SceneCatalog.RegisterAll();
        if (!SceneDirectory.IsRegistered(nameof(Scenes.GamePlay))) return false;
        game.StartScene = nameof(Scenes.GamePlay);
        return true;
    }

    static double Median(double[] values)
    {
        var s = (double[])values.Clone();
        Array.Sort(s);
        return s.Length == 0 ? 0 : s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) * 0.5;
    }
}
