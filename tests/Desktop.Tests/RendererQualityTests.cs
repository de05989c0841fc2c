/*
 * Opens a small real window on the test scene and steps it frame by frame while switching quality
 * levels. It first visits every preset and compares the renderer's settings with it, then checks
 * when the shadow map is redrawn, and last counts GPU objects over a hundred random switches. The
 * order matters, because the first pass creates what the later count takes as already there.
 * Engine state is global, hence the reset at both ends.
 */
using Kiln;
using Kiln.Desktop;
using Kiln.Quality;
using Tarn.Host;

namespace Desktop.Tests;

/// <summary>The desktop renderer in a real window following quality preset changes at run time.</summary>
public class RendererQualityTests
{
    [NeedsDisplayFact]
    public void The_renderer_follows_each_preset_change_in_the_next_frame_and_a_hundred_changes_leak_nothing()
    {
        EngineLoop.Reset();
        using var runner = new DesktopRunner(new DesktopOptions { Width = 480, Height = 270, VSync = false, IgnoreFrameCap = true });
        Assert.True(runner.Open());
        TestScene.Register();
        SceneDirectory.Load(TestScene.Name);
        const double step = 1.0 / 60.0;
        runner.RunFrame(step);
        runner.RunFrame(step);

        // Every preset once, so that every program variant it needs has been made.
        var presets = QualityLevels.Presets;
        for (int i = 0; i < presets.Count; i++)
        {
            QualityLevels.SetLevel(i);
            runner.RunFrame(step);
            var s = runner.Scene.Settings;
            Assert.Equal(presets[i].Name, s.Name);
            Assert.Equal(presets[i].Shadows, s.Shadows);
            Assert.Equal(presets[i].RenderScale, s.RenderScale);
            Assert.True(runner.Scene.Stats.DrawCalls > 0, $"nothing was drawn at {presets[i].Name}");
            if (presets[i].Shadows) Assert.True(runner.Scene.Stats.ShadowMapDrawn, $"no shadow map at {presets[i].Name}");
        }

        // With the spinning sign stopped nothing moves, so the shadow map is kept; a move draws it again.
        QualityLevels.SetLevel("High");
        var spin = SceneDirectory.FindComponents<Component>().First(c => c.GetType().Name == "Spin");
        spin.Enabled = false;
        // The first frame may still redraw after the level change; only the second is judged.
        runner.RunFrame(step);
        runner.RunFrame(step);
        Assert.False(runner.Scene.Stats.ShadowMapDrawn, "the shadow map was drawn again although nothing moved");
        spin.Enabled = true;
        runner.RunFrame(step);
        Assert.True(runner.Scene.Stats.ShadowMapDrawn, "the spinning sign moved but the shadow map was kept");

        QualityLevels.SetLevel("Medium");
        runner.RunFrame(step);
        // Live objects are created minus freed. The count is taken at Medium and compared at
        // Medium again, since presets may hold different numbers of objects.
        int held = runner.Scene.GpuObjectsCreated - runner.Scene.GpuObjectsFreed;
        // A fixed seed repeats the same switches on every run with the same runtime.
        var rng = new Random(7);
        for (int i = 0; i < 100; i++)
        {
            QualityLevels.SetLevel(rng.Next(presets.Count));
            runner.RunFrame(step);
        }
        QualityLevels.SetLevel("Medium");
        runner.RunFrame(step);
        Assert.Equal(held, runner.Scene.GpuObjectsCreated - runner.Scene.GpuObjectsFreed);

        // The scene's counters are read after the runner is disposed, when everything created must
        // have been freed. The using declaration disposes the runner once more at the end, so
        // Dispose has to bear a second call.
        var scene = runner.Scene;
        runner.Dispose();
        Assert.Equal(scene.GpuObjectsCreated, scene.GpuObjectsFreed);
        EngineLoop.Reset();
    }
}
