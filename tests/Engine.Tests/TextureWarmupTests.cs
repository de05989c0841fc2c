/*
 * Checks that the static TextureWarmup queue hands out textures in request order, drops unusable
 * ones and is emptied by an engine reset.
 */
using Kiln.Rendering;

namespace Kiln.Tests;

public sealed class TextureWarmupTests
{
    [Fact]
    public void Requests_come_out_in_order_without_destroyed_textures_or_render_targets_and_only_the_newest_are_kept()
    {
        EngineLoop.Reset();
        var gone = Texture.Solid("gone", Color.White);
        TextureWarmup.Request(Texture.RenderTarget("target", 4, 4));
        TextureWarmup.Request(null);
        TextureWarmup.Request(gone);
        var kept = Enumerable.Range(0, TextureWarmup.Capacity + 3).Select(i => Texture.Solid("t" + i, Color.White)).ToList();
        foreach (var t in kept) TextureWarmup.Request(t);
        gone.Destroy();
        kept[^1].Destroy();

        var taken = new List<Texture>();
        while (TextureWarmup.TryTake(out var t)) taken.Add(t);
        // Capacity + 3 requests push out the three oldest, and the last was destroyed while
        // waiting, so both ends of the list are missing.
        Assert.Equal(kept.Skip(3).SkipLast(1), taken);

        TextureWarmup.Request(kept[0]);
        EngineLoop.Reset();
        Assert.Equal(0, TextureWarmup.Pending);
    }
}
