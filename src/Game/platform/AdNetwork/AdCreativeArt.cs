/*
 * Supplies ads and pictures without any server. AdNetworkConfig takes the list from
 * BuiltInCreatives when its fetch brings nothing usable, and the ad views call PictureFor for
 * whatever creative they show, served or built in. PictureFor prefers a downloaded picture, then a
 * cached painting, and only then has Paint draw one. A brand's Id ties these together: it begins
 * the creative's id and the cache key.
 */
using System.Numerics;
using Kiln;
using Kiln.Rendering;
using Tarn.Content.Textures;

namespace Tarn.Platform.AdNetwork;

/// <summary>
/// The network's own creatives, used when no test-ad configuration arrives: three made-up advertisers with
/// pictures painted in code (once per run, on first use).
/// </summary>
internal static class AdCreativeArt
{
    /// <summary>
    /// Id must not begin another brand's Id, because PictureFor takes the first brand whose Id
    /// starts the creative's id. Motif picks the drawing in Paint.
    /// </summary>
    sealed record Brand(string Id, string Advertiser, string Headline, string ClickUrl, Color Top, Color Bottom, Color Accent, int Motif);

    /// <summary>
    /// Order and count matter: an id that matches no brand is mapped to an index here, so a change
    /// gives such creatives other pictures.
    /// </summary>
    static readonly Brand[] Brands =
    {
        new("builtin-harbour", "Harbour Lights Hotel", "Sea views from every room. Book two nights, the third is on us.",
            "https://example.com/harbour-lights", new Color(0.10f, 0.22f, 0.45f), new Color(0.95f, 0.55f, 0.30f), new Color(1f, 0.86f, 0.42f), 0),
        new("builtin-juniper", "Juniper Rail", "Cross the mountains in comfort. Night trains from 29.",
            "https://example.com/juniper-rail", new Color(0.12f, 0.35f, 0.25f), new Color(0.70f, 0.85f, 0.60f), new Color(0.95f, 0.95f, 0.85f), 1),
        new("builtin-kettle", "Kettle & Crumb", "Fresh bread every morning, two streets from the border.",
            "https://example.com/kettle-and-crumb", new Color(0.45f, 0.20f, 0.12f), new Color(0.95f, 0.80f, 0.55f), new Color(1f, 0.97f, 0.90f), 2),
    };

    /// <summary>
    /// Keyed by brand Id plus "-wide" or "-card", so interstitial and rewarded ads share one
    /// painting.
    /// </summary>
    static readonly Dictionary<string, Texture> Painted = new();

    static AdCreativeArt()
    {
        EngineReset.Register(() => Painted.Clear());
    }

    /// <summary>Every built-in creative: each advertiser as a banner, an interstitial and a rewarded video.</summary>
    public static List<AdCreative> BuiltInCreatives()
    {
        // The objects are new on each call, and their Picture stays null, which sends PictureFor
        // to the paintings.
        var list = new List<AdCreative>();
        foreach (var format in new[] { "banner", "interstitial", "rewarded" })
            foreach (var b in Brands)
                list.Add(new AdCreative { id = b.Id + "-" + format, format = format, advertiser = b.Advertiser, headline = b.Headline, clickUrl = b.ClickUrl });
        return list;
    }

    /// <summary>The creative's picture: the downloaded one, else the painting of its advertiser (or a neutral one).</summary>
    public static Texture PictureFor(AdCreative c)
    {
        if (c.Picture != null && !c.Picture.IsDestroyed) return c.Picture;
        // A served creative with a foreign id still gets one of the three brands, and the same one
        // each time. The id "a" hashes to 17 * 31 + 97 = 624, and 624 % 3 = 0 gives the first.
        var brand = Array.Find(Brands, b => c.id.StartsWith(b.Id, StringComparison.Ordinal)) ?? Brands[Math.Abs(StableHash(c.id)) % Brands.Length];
        bool wide = c.format == "banner";
        var key = brand.Id + (wide ? "-wide" : "-card");
        // A cached texture may have been destroyed since; it is then painted again and its entry
        // replaced.
        if (Painted.TryGetValue(key, out var t) && !t.IsDestroyed) return t;
        t = Paint(brand, wide ? 320 : 480, wide ? 50 : 270).ToTexture("AdArt " + key);
        Painted[key] = t;
        return t;
    }

    /// <summary>
    /// Used instead of string.GetHashCode, which differs between runs in .NET and would change the
    /// picture from run to run.
    /// </summary>
    static int StableHash(string s)
    {
        int h = 17;
        foreach (var ch in s) h = unchecked(h * 31 + ch);
        return h;
    }

    static PixelCanvas Paint(Brand b, int w, int h)
    {
        var p = new PixelCanvas(w, h);
        p.VerticalGradient(0, 0, w, h, b.Top, b.Bottom);
        // Fixed sizes are given for the 270-high card and shrink with height: a radius of 70
        // becomes about 13 on the 50-high banner. Positions mostly use fractions of w and h.
        float s = h / 270f;
        switch (b.Motif)
        {
            case 0:
                // A low sun over the sea with a lit hotel front.
                p.Circle(w * 0.72f, h * 0.55f, 70 * s, b.Accent.WithAlpha(0.9f));
                // Drawn after the sun to cover its lower part: on the card the sea starts at y 167
                // and the sun reaches down to 218.
                p.FillRect(0, h * 0.62f, w, h * 0.38f, new Color(0.08f, 0.18f, 0.38f, 0.9f));
                for (int i = 0; i < 6; i++)
                    p.FillRect(w * 0.64f + i * 12 * s, h * 0.66f + i * 9 * s, w * 0.2f - i * 6 * s, 3 * s, b.Accent.WithAlpha(0.55f));
                p.FillRect(w * 0.08f, h * 0.25f, w * 0.22f, h * 0.37f, new Color(0.95f, 0.93f, 0.88f));
                for (int r = 0; r < 4; r++)
                    for (int c = 0; c < 3; c++)
                        p.FillRect(w * 0.1f + c * w * 0.065f, h * 0.29f + r * h * 0.075f, w * 0.04f, h * 0.045f, b.Accent);
                break;
            case 1:
                // Mountains with a train crossing a viaduct.
                p.Polygon(new[] { new Vector2(0, h * 0.8f), new Vector2(w * 0.3f, h * 0.2f), new Vector2(w * 0.6f, h * 0.8f) }, new Color(0.22f, 0.30f, 0.35f));
                p.Polygon(new[] { new Vector2(w * 0.35f, h * 0.8f), new Vector2(w * 0.7f, h * 0.1f), new Vector2(w * 1.05f, h * 0.8f) }, new Color(0.30f, 0.38f, 0.42f));
                // The cap must stay inside the second mountain, whose slopes at 0.28 h lie at 0.61
                // w and 0.79 w.
                p.Polygon(new[] { new Vector2(w * 0.62f, h * 0.28f), new Vector2(w * 0.7f, h * 0.1f), new Vector2(w * 0.78f, h * 0.28f) }, b.Accent);
                p.FillRect(0, h * 0.72f, w, 6 * s, new Color(0.35f, 0.25f, 0.2f));
                for (int i = 0; i < 8; i++) p.FillRect(i * w / 8f + 4 * s, h * 0.72f, 8 * s, h * 0.28f, new Color(0.35f, 0.25f, 0.2f));
                // The carriages end at 0.72 h, where the deck begins, so both move together.
                for (int i = 0; i < 4; i++) p.RoundRect(w * 0.15f + i * 62 * s, h * 0.6f, 56 * s, h * 0.12f, 6 * s, new Color(0.75f, 0.12f, 0.12f));
                break;
            // Takes Motif 2 and any number without a case of its own.
            default:
                // A loaf and a steaming cup.
                p.RoundRect(w * 0.12f, h * 0.45f, w * 0.36f, h * 0.32f, 40 * s, new Color(0.78f, 0.50f, 0.22f));
                for (int i = 0; i < 3; i++) p.Line(w * 0.18f + i * w * 0.1f, h * 0.52f, w * 0.23f + i * w * 0.1f, h * 0.62f, 6 * s, new Color(0.55f, 0.32f, 0.12f));
                p.RoundRect(w * 0.6f, h * 0.45f, w * 0.18f, h * 0.32f, 12 * s, b.Accent);
                p.Ring(w * 0.8f, h * 0.58f, 18 * s, 6 * s, b.Accent);
                for (int i = 0; i < 3; i++) p.Line(w * 0.64f + i * 16 * s, h * 0.38f, w * 0.66f + i * 16 * s, h * 0.22f, 4 * s, new Color(1f, 1f, 1f, 0.6f));
                break;
        }
        return p;
    }
}
