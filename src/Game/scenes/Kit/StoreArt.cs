/*
 * Paints the store's pictures from flat shapes on a square pixel canvas and hands them out as
 * textures cached by kind. Prepare may be called early to start the painting on worker threads,
 * which produce pixel canvases but no textures. For looks in the cache, then takes a started
 * painting or paints on the spot, and turns the canvas into a texture on the caller's thread.
 * Paint picks the composition and leans on Coin and Gem, which scale one drawing to the radius
 * they get.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Kiln;
using Kiln.Rendering;
using Tarn.Content.Textures;

namespace Tarn.Content.Kit;

/// <summary>The store's pictures: coins, gems, their bundles and the inspectors' badge, painted once per run.</summary>
public enum StoreArtKind
{
    Coin,
    Gem,
    CoinStack,
    CoinChest,
    GemPouch,
    GemPile,
    InspectorBadge,
}

public static class StoreArt
{
    const int Size = 160;
    /// <summary>
    /// A plain dictionary without a lock: For reads and writes it, so calls to For belong on one
    /// thread. The worker tasks run Paint, which does not touch it.
    /// </summary>
    static readonly Dictionary<StoreArtKind, Texture> Cache = new();
    static readonly Color Gold = new(1f, 0.76f, 0.22f);
    static readonly Color GoldDark = new(0.78f, 0.52f, 0.08f);
    static readonly Color GemLight = new(0.55f, 0.95f, 0.95f);
    static readonly Color GemMid = new(0.16f, 0.72f, 0.82f);
    static readonly Color GemDark = new(0.08f, 0.42f, 0.6f);

    // Pictures being painted on worker threads ahead of their first use (see Prepare).
    static readonly ConcurrentDictionary<StoreArtKind, Task<PixelCanvas>> Painting = new();

    /// <summary>
    /// Runs once, before the class is first used. After the registered clears run, the next For
    /// finds neither a texture nor a task and paints afresh.
    /// </summary>
    static StoreArt()
    {
        EngineReset.Register(Cache.Clear);
        EngineReset.Register(Painting.Clear);
    }

    /// <summary>Starts painting every picture on worker threads; <see cref="For"/> then takes them (waiting for one not yet done).</summary>
    public static void Prepare()
    {
        // The key is checked first because Task.Run starts its work before TryAdd gets a chance to
        // refuse the entry.
        foreach (var kind in Enum.GetValues<StoreArtKind>())
            if (!Painting.ContainsKey(kind)) Painting.TryAdd(kind, Task.Run(() => Paint(kind)));
    }

    public static Texture For(StoreArtKind kind)
    {
        // A destroyed texture counts as a miss, so the picture is painted again and its entry
        // replaced.
        if (Cache.TryGetValue(kind, out var t) && !t.IsDestroyed) return t;
        // TryRemove makes each started painting serve one call. GetResult blocks until the task
        // ends and rethrows the painting's own exception, so the message logged below is the real
        // cause.
        try { t = (Painting.TryRemove(kind, out var painting) ? painting.GetAwaiter().GetResult() : Paint(kind)).ToTexture("Store " + kind); }
        catch (Exception e)
        {
            Log.Error($"Painting the store's {kind} picture failed ({e.Message}); the card shows no picture.");
            // The clear texture is cached like a good one, so a failed picture is not tried again
            // on every call.
            t = Texture.Solid("Store " + kind, new Color(1f, 1f, 1f, 0f));
        }
        Cache[kind] = t;
        return t;
    }

    static PixelCanvas Paint(StoreArtKind kind)
    {
        var c = new PixelCanvas(Size, Size);
        switch (kind)
        {
            case StoreArtKind.Coin: Coin(c, 80, 80, 62); break;
            case StoreArtKind.Gem: Gem(c, 80, 84, 64); break;
            case StoreArtKind.CoinStack:
                // The bars climb from y 112 to 58 in steps of 18. Each is 22 high, so it overlaps
                // the one below by 4 pixels and leaves no gap.
                for (int i = 0; i < 4; i++) c.RoundRect(34, 112 - i * 18, 92, 22, 11, i % 2 == 0 ? GoldDark : Gold);
                Coin(c, 104, 58, 40);
                break;
            case StoreArtKind.CoinChest:
                c.RoundRect(18, 70, 124, 74, 10, new Color(0.55f, 0.33f, 0.17f));
                c.RoundRect(18, 70, 124, 16, 6, new Color(0.4f, 0.23f, 0.11f));
                Coin(c, 52, 62, 26);
                Coin(c, 84, 54, 28);
                Coin(c, 114, 64, 24);
                c.RoundRect(70, 92, 20, 26, 4, Gold);
                break;
            case StoreArtKind.GemPouch:
                c.Circle(80, 100, 50, new Color(0.45f, 0.3f, 0.62f));
                c.RoundRect(60, 40, 40, 22, 8, new Color(0.36f, 0.22f, 0.5f));
                Gem(c, 80, 104, 34);
                break;
            case StoreArtKind.GemPile:
                Gem(c, 50, 108, 36);
                Gem(c, 110, 108, 36);
                Gem(c, 80, 70, 44);
                break;
            case StoreArtKind.InspectorBadge:
                var star = new List<Vector2>();
                for (int i = 0; i < 10; i++)
                {
                    // Ten points 36 degrees apart start straight up and alternate between radius
                    // 70 and 34. Point 0 lands at (80, 14), a tip; point 5 at (80, 118), a notch.
                    float a = -MathF.PI / 2 + i * MathF.PI / 5;
                    float r = i % 2 == 0 ? 70 : 34;
                    star.Add(new Vector2(80 + r * MathF.Cos(a), 84 + r * MathF.Sin(a)));
                }
                c.Polygon(star, Gold);
                c.Circle(80, 84, 26, GoldDark);
                c.Circle(80, 76, 9, new Color(1f, 0.95f, 0.85f));
                c.RoundRect(66, 86, 28, 14, 7, new Color(1f, 0.95f, 0.85f));
                break;
        }
        return c;
    }

    static void Coin(PixelCanvas c, float x, float y, float r)
    {
        // The dark disc goes first and 8% of the radius lower, so a rim shows under the gold one.
        // At radius 62 that is about 5 pixels.
        c.Circle(x, y + r * 0.08f, r, GoldDark);
        c.Circle(x, y, r, Gold);
        c.Ring(x, y, r * 0.74f, r * 0.1f, GoldDark);
        c.TextCentered("$", x, y, r * 0.9f, GoldDark);
    }

    static void Gem(PixelCanvas c, float x, float y, float r)
    {
        // All corners are fractions of r around (x, y). For the single gem (80, 84, 64) the widest
        // line is at y 68, the flat top at 32.8 and the point at 148.
        var top = new[] { new Vector2(x - r, y - r * 0.25f), new Vector2(x - r * 0.55f, y - r * 0.8f), new Vector2(x + r * 0.55f, y - r * 0.8f),
            new Vector2(x + r, y - r * 0.25f) };
        var bottom = new[] { new Vector2(x - r, y - r * 0.25f), new Vector2(x + r, y - r * 0.25f), new Vector2(x, y + r) };
        // Painted from back to front: the lighter facets cover parts of the darker ones, so the
        // order of these four polygons matters.
        c.Polygon(bottom, GemDark);
        c.Polygon(new[] { new Vector2(x - r * 0.45f, y - r * 0.25f), new Vector2(x + r * 0.45f, y - r * 0.25f), new Vector2(x, y + r) }, GemMid);
        c.Polygon(top, GemMid);
        c.Polygon(new[] { new Vector2(x - r * 0.55f, y - r * 0.8f), new Vector2(x - r * 0.1f, y - r * 0.8f), new Vector2(x - r * 0.4f, y - r * 0.25f),
            new Vector2(x - r, y - r * 0.25f) }, GemLight);
    }
}
