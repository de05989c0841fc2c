/*
 * Steps a real window by hand to follow two requested textures through the renderer's cache. One
 * is destroyed before the next frame and must never be uploaded; the other must be uploaded once,
 * outlast a long stretch undrawn, and leave the cache when destroyed.
 */
using Kiln;
using Kiln.Desktop;
using Kiln.Rendering;
using Tarn.Host;

namespace Desktop.Tests;

/// <summary>Textures asked for ahead, in a real window: uploaded in the next frame and kept until destroyed.</summary>
public class TextureWarmupWindowTests
{
    [NeedsDisplayFact]
    public void A_texture_asked_for_ahead_is_uploaded_in_the_next_frame_and_kept_undrawn_until_it_is_destroyed()
    {
        EngineLoop.Reset();
        using var runner = new DesktopRunner(new DesktopOptions { Width = 320, Height = 180, VSync = false, IgnoreFrameCap = true });
        Assert.True(runner.Open());
        TestScene.Register();
        SceneDirectory.Load(TestScene.Name);
        const double step = 1.0 / 60.0;
        runner.RunFrame(step);
        var textures = runner.Scene.Textures;
        var ahead = Texture.FromPixels("ahead", 64, 64, new byte[64 * 64 * 4]);
        var gone = Texture.FromPixels("gone", 64, 64, new byte[64 * 64 * 4]);
        TextureWarmup.Request(gone);
        TextureWarmup.Request(ahead);
        gone.Destroy();
        // Read after both requests but before the frame, so the difference of one shows that only
        // the surviving texture was uploaded.
        int uploads = runner.Scene.TextureUploads;
        runner.RunFrame(step);
        Assert.True(textures.IsUploaded(ahead));
        Assert.False(textures.IsUploaded(gone));
        Assert.Equal(0, TextureWarmup.Pending);
        Assert.Equal(uploads + 1, runner.Scene.TextureUploads);

        // Well past the frames after which an undrawn copy is freed.
        for (int i = 0; i < 1300; i++) runner.RunFrame(step);
        Assert.True(textures.IsUploaded(ahead));
        // Taken just before the destroy, so that the drop by one belongs to this texture.
        int count = textures.Count;
        ahead.Destroy();
        runner.RunFrame(step);
        Assert.False(textures.IsUploaded(ahead));
        Assert.Equal(count - 1, textures.Count);
        EngineLoop.Reset();
    }
}
