namespace Kiln.Rendering;

/// <summary>
/// Textures to upload ahead of their first drawing: content that knows a picture will be shown soon (a cached
/// ad's artwork, say) asks here, and the drawing backend uploads a few each frame, so the frame that first shows
/// the picture does not pay for its upload; the backend keeps such a texture uploaded until it is destroyed, however
/// long it goes undrawn (so ask only for textures that will be shown again and are freed when done). Without a backend that takes them (headless) the oldest requests are
/// dropped past <see cref="Capacity"/>; a texture destroyed while it waits is skipped.
/// </summary>
public static class TextureWarmup
{
    /// <summary>Requests kept at most; a backend takes them every frame, so only a host that draws nothing reaches it.</summary>
    public const int Capacity = 64;

    static readonly Queue<Texture> Waiting = new();

    static TextureWarmup() => EngineReset.Register(Waiting.Clear);

    /// <summary>Textures waiting for their upload.</summary>
    public static int Pending => Waiting.Count;

    /// <summary>Asks for <paramref name="texture"/> to be uploaded in a coming frame (render targets have nothing to upload).</summary>
    public static void Request(Texture? texture)
    {
        if (texture == null || texture.IsDestroyed || texture.IsRenderTarget) return;
        Waiting.Enqueue(texture);
        while (Waiting.Count > Capacity) Waiting.Dequeue();
    }

    /// <summary>The next texture to upload, skipping those destroyed meanwhile; false when none waits.</summary>
    public static bool TryTake(out Texture texture)
    {
        while (Waiting.TryDequeue(out var next))
        {
            if (next.IsDestroyed) continue;
            texture = next;
            return true;
        }
        texture = null!;
        return false;
    }
}
