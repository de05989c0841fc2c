/*
 * Paints one of three game scenes onto a canvas with simple shapes, and supplies the title colours
 * that go with each. Draw picks the scene by name, and the scene is painted from back to front, so
 * later shapes cover earlier ones. Positions follow the canvas's width and height while object
 * sizes mainly follow its shorter side u, which lets one scene serve icons, screenshots and video
 * frames. Nothing is kept between calls: movement comes from t, and random details use fixed
 * seeds, so they hold still from frame to frame.
 */
using System.Numerics;

namespace Tarn.Server.Artwork;

/// <summary>
/// The look of each promoted game: a scene drawn in code at any size, at a moment <c>t</c> (seconds, for the
/// videos) and in a variant (the different screenshots of one game). Every game has its own palette and motif.
/// </summary>
public static class GameLooks
{
    public const string Harbour = "harbour";
    public const string Rally = "rally";
    public const string Orchard = "orchard";

    /// <summary>
    /// A look added here also needs its own case in Accent, Shade and Draw; a name they do not know
    /// gets the orchard's colours and scene.
    /// </summary>
    public static readonly string[] All = { Harbour, Rally, Orchard };

    /// <summary>The accent colour of a look (titles, frames).</summary>
    public static Vector3 Accent(string look) => look switch
    {
        Harbour => Canvas.Hex(0xFFD36B),
        Rally => Canvas.Hex(0xFFF1D6),
        _ => Canvas.Hex(0xFFF4C2),
    };

    /// <summary>The colour drawn behind titles so they stay readable.</summary>
    public static Vector3 Shade(string look) => look switch
    {
        Harbour => Canvas.Hex(0x0B1D3A),
        Rally => Canvas.Hex(0x5A1A08),
        _ => Canvas.Hex(0x1F4A1C),
    };

    public static void Draw(Canvas c, string look, float t, int variant)
    {
        switch (look)
        {
            case Harbour: DrawHarbour(c, t, variant); break;
            case Rally: DrawRally(c, t, variant); break;
            default: DrawOrchard(c, t, variant); break;
        }
    }

    static void DrawHarbour(Canvas c, float t, int variant)
    {
        float w = c.Width, h = c.Height, u = Math.Min(w, h);
        var skyTop = variant == 1 ? Canvas.Hex(0x1B1040) : Canvas.Hex(0x0B1D3A);
        var skyLow = variant == 1 ? Canvas.Hex(0xC0566B) : Canvas.Hex(0x3E6D9C);
        c.VerticalGradient(skyTop, skyLow);
        // Stars.
        var rnd = new Random(1000 + variant);
        for (int i = 0; i < 90; i++)
        {
            // Each star takes two numbers in a fixed order and the seed depends only on the
            // variant, so stars keep their places while t changes.
            var p = new Vector2((float)rnd.NextDouble() * w, (float)rnd.NextDouble() * h * 0.45f);
            float twinkle = 0.4f + 0.6f * MathF.Abs(MathF.Sin(t * 2 + i));
            c.Disc(p, u * 0.0025f + 0.6f, Vector3.One, 0.7f * twinkle);
        }
        c.Glow(new Vector2(w * 0.78f, h * 0.22f), u * 0.22f, Canvas.Hex(0xFFF2C8), 0.35f);
        c.Disc(new Vector2(w * 0.78f, h * 0.22f), u * 0.05f, Canvas.Hex(0xFFF6E0));
        float sea = h * 0.62f;
        c.RoundedRect(0, sea, w, h - sea + 2, 0, Canvas.Hex(0x12345A));
        // Waves drift with time.
        for (int row = 0; row < 9; row++)
        {
            float y = sea + (row + 1) * (h - sea) / 10f;
            // Wrapping at the wave spacing makes the drift seamless. At width 1920 the spacing is
            // 320, so row 0 at 10 seconds has moved 400 pixels and is drawn shifted by 80.
            float shift = (t * 40f * (1 + row * 0.2f)) % (w / 6f);
            for (float x = -w / 6f + shift; x < w; x += w / 6f)
                c.Line(new Vector2(x, y), new Vector2(x + w / 12f, y - h * 0.006f), u * 0.006f, Canvas.Hex(0x7FB2D9), 0.45f);
        }
        // Lighthouse on its rock.
        float lx = variant == 2 ? w * 0.7f : w * 0.24f;
        c.Polygon(new[] { new Vector2(lx - u * 0.2f, sea + h * 0.02f), new Vector2(lx + u * 0.22f, sea + h * 0.02f), new Vector2(lx + u * 0.12f,
            sea - h * 0.05f), new Vector2(lx - u * 0.1f, sea - h * 0.06f) }, Canvas.Hex(0x1E2430));
        float baseY = sea - h * 0.05f, topY = sea - h * 0.42f;
        c.Polygon(new[] { new Vector2(lx - u * 0.06f, baseY), new Vector2(lx + u * 0.06f, baseY), new Vector2(lx + u * 0.035f, topY),
            new Vector2(lx - u * 0.035f, topY) }, Canvas.Hex(0xF2F0EA));
        for (int band = 0; band < 3; band++)
        {
            // The tower is cut into seven slices and the red bands take the second, fourth and
            // sixth, leaving white at both ends.
            float b0 = baseY - (band * 2 + 1) * (baseY - topY) / 7f, b1 = b0 - (baseY - topY) / 7f;
            float k0 = (baseY - b0) / (baseY - topY), k1 = (baseY - b1) / (baseY - topY);
            // Narrows just as the tower does, from 0.06 to 0.035 of u; change both together or the
            // bands no longer fit its sides.
            float hw0 = u * (0.06f - 0.025f * k0), hw1 = u * (0.06f - 0.025f * k1);
            c.Polygon(new[] { new Vector2(lx - hw0, b0), new Vector2(lx + hw0, b0), new Vector2(lx + hw1, b1), new Vector2(lx - hw1, b1) },
                Canvas.Hex(0xC8372D));
        }
        var lamp = new Vector2(lx, topY - u * 0.035f);
        c.RoundedRect(lx - u * 0.04f, topY - u * 0.07f, u * 0.08f, u * 0.07f, u * 0.01f, Canvas.Hex(0x2A2E38));
        // The beam sweeps.
        float angle = variant * 0.7f + t * 0.9f;
        // The flattened y makes the beam seem to turn around the tower: it reaches 0.9 of the
        // width sideways, but only a quarter of that when it points straight down the picture.
        var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle) * 0.25f);
        var side = new Vector2(-dir.Y, dir.X);
        float reach = w * 0.9f;
        c.Polygon(new[] { lamp, lamp + dir * reach + side * u * 0.12f, lamp + dir * reach - side * u * 0.12f }, Canvas.Hex(0xFFF0B0), 0.28f);
        c.Glow(lamp, u * 0.12f, Canvas.Hex(0xFFE9A0), 0.8f);
        // A small boat crossing.
        float bx = (w * 0.15f + t * w * 0.05f + variant * w * 0.3f) % (w * 1.1f) - w * 0.05f;
        // bx wraps over 1.1 widths and is moved back by 0.05, so the boat jumps back beyond the
        // picture's edge. At width 1000, variant 0 and 18 seconds it is 150 + 900 - 50 = 1000, the
        // right edge.
        float by = sea + (h - sea) * 0.35f;
        c.Polygon(new[] { new Vector2(bx - u * 0.07f, by), new Vector2(bx + u * 0.07f, by), new Vector2(bx + u * 0.05f, by + u * 0.03f),
            new Vector2(bx - u * 0.05f, by + u * 0.03f) }, Canvas.Hex(0x6B3B24));
        c.Polygon(new[] { new Vector2(bx, by - u * 0.005f), new Vector2(bx, by - u * 0.12f), new Vector2(bx + u * 0.06f, by - u * 0.01f) },
            Canvas.Hex(0xF4E9D0));
        // Comes last so that it acts on the finished scene.
        c.Vignette(0.35f);
    }

    static void DrawRally(Canvas c, float t, int variant)
    {
        float w = c.Width, h = c.Height, u = Math.Min(w, h);
        c.VerticalGradient(variant == 1 ? Canvas.Hex(0x4A1C5C) : Canvas.Hex(0xFF7A2F), variant == 1 ? Canvas.Hex(0xFF9B45) : Canvas.Hex(0xFFD27A));
        float horizon = h * 0.55f;
        // Puts the sun at 0.38, 0.5 and 0.62 of the width for variants 0, 1 and 2.
        var sun = new Vector2(w * (0.5f + 0.12f * variant - 0.12f), horizon - u * 0.08f);
        c.Glow(sun, u * 0.45f, Canvas.Hex(0xFFF0C0), 0.5f);
        c.Disc(sun, u * 0.13f, Canvas.Hex(0xFFE7A0));
        for (int s = 0; s < 5; s++)
            c.RoundedRect(sun.X - u * 0.14f, sun.Y - u * 0.02f + s * u * 0.03f, u * 0.28f, u * 0.008f + s * u * 0.002f, 0, Canvas.Hex(0xFF8C3A), 0.9f);
        // Dunes.
        for (int d = 0; d < 3; d++)
        {
            var pts = new List<Vector2>();
            float baseY = horizon + d * h * 0.05f;
            for (int i = 0; i <= 24; i++)
            {
                float x = i * w / 24f;
                pts.Add(new Vector2(x, baseY - MathF.Sin(i * 0.7f + d * 1.3f + variant) * h * 0.035f));
            }
            // The bottom corners close the shape under the crest. They must go right then left,
            // since the crest ended at the right; swapped, the outline would cross itself.
            pts.Add(new Vector2(w, h));
            pts.Add(new Vector2(0, h));
            var col = Vector3.Lerp(Canvas.Hex(0xC4582A), Canvas.Hex(0x7A2A12), d / 2f);
            c.Polygon(pts.ToArray(), col);
        }
        // The road runs to the horizon; its dashes race towards the viewer.
        var vanish = new Vector2(w * 0.5f, horizon);
        c.Polygon(new[] { vanish + new Vector2(-u * 0.02f, 0), vanish + new Vector2(u * 0.02f, 0), new Vector2(w * 0.85f, h), new Vector2(w * 0.15f, h) },
            Canvas.Hex(0x2B2424));
        for (int k = 0; k < 8; k++)
        {
            // z runs from 0 at the horizon to 1 at the bottom edge and then starts again: dash 4
            // at 1 second has 0.5 + 0.6 = 1.1, which becomes 0.1.
            float z = ((k / 8f) + t * 0.6f) % 1f;
            // Squaring gives the perspective: a dash at z = 0.5 is only a quarter of the way down,
            // so dashes speed up and stretch as they come near. The Min stops them at the bottom
            // edge.
            float y0 = horizon + (h - horizon) * z * z, y1 = horizon + (h - horizon) * MathF.Min(1, (z + 0.05f) * (z + 0.05f));
            float half0 = u * 0.003f + z * u * 0.015f;
            c.Polygon(new[] { new Vector2(w / 2 - half0, y0), new Vector2(w / 2 + half0, y0), new Vector2(w / 2 + half0 * 1.2f, y1),
                new Vector2(w / 2 - half0 * 1.2f, y1) }, Canvas.Hex(0xFFE2A8));
        }
        // The car from behind, drifting a little side to side.
        float cx = w * 0.5f + MathF.Sin(t * 1.7f + variant) * u * 0.08f, cy = h * 0.83f;
        // The car's parts are all placed from cx and cy, so it drifts as one. The body goes first
        // because cabin, window, lights and wheels overlap it.
        c.RoundedRect(cx - u * 0.16f, cy - u * 0.1f, u * 0.32f, u * 0.12f, u * 0.03f, Canvas.Hex(0xD7261E));
        c.RoundedRect(cx - u * 0.11f, cy - u * 0.17f, u * 0.22f, u * 0.09f, u * 0.03f, Canvas.Hex(0xB21D17));
        c.RoundedRect(cx - u * 0.09f, cy - u * 0.155f, u * 0.18f, u * 0.06f, u * 0.02f, Canvas.Hex(0x3A4A5E));
        c.RoundedRect(cx - u * 0.15f, cy - u * 0.06f, u * 0.05f, u * 0.025f, u * 0.008f, Canvas.Hex(0xFFEE88));
        c.RoundedRect(cx + u * 0.10f, cy - u * 0.06f, u * 0.05f, u * 0.025f, u * 0.008f, Canvas.Hex(0xFFEE88));
        c.RoundedRect(cx - u * 0.17f, cy + u * 0.01f, u * 0.07f, u * 0.06f, u * 0.015f, Canvas.Hex(0x151515));
        c.RoundedRect(cx + u * 0.10f, cy + u * 0.01f, u * 0.07f, u * 0.06f, u * 0.015f, Canvas.Hex(0x151515));
        // Dust behind the wheels.
        var dust = new Random(7 + variant);
        for (int i = 0; i < 14; i++)
        {
            // One random number sets both a puff's place and its phase. As drift goes from 0 to 1
            // the puff rises, grows and fades to nothing, which hides the jump back to the start.
            float a = (float)dust.NextDouble(), drift = (t * 0.8f + a) % 1f;
            c.Disc(new Vector2(cx + (a - 0.5f) * u * 0.5f, cy + u * 0.07f - drift * u * 0.05f), u * (0.02f + drift * 0.04f), Canvas.Hex(0xE8B27A),
                0.35f * (1 - drift));
        }
        c.Vignette(0.3f);
    }

    static void DrawOrchard(Canvas c, float t, int variant)
    {
        float w = c.Width, h = c.Height, u = Math.Min(w, h);
        c.VerticalGradient(variant == 1 ? Canvas.Hex(0x9AD3F0) : Canvas.Hex(0x7EC8F2), Canvas.Hex(0xE7F6D0));
        var sun = new Vector2(w * 0.15f, h * 0.18f);
        c.Glow(sun, u * 0.35f, Canvas.Hex(0xFFF7C9), 0.6f);
        c.Disc(sun, u * 0.08f, Canvas.Hex(0xFFF3B0));
        // Clouds drift.
        for (int k = 0; k < 3; k++)
        {
            // Each cloud is faster than the one before it and wraps over 1.2 widths, coming back
            // in from 0.1 of the width left of the picture.
            float cx = (w * (0.3f + 0.3f * k) + t * u * 0.03f * (k + 1)) % (w * 1.2f) - w * 0.1f, cy = h * (0.12f + 0.06f * k);
            for (int b = 0; b < 4; b++) c.Disc(new Vector2(cx + b * u * 0.05f, cy + (b % 2) * u * 0.01f), u * (0.04f + 0.01f * (b % 2)), Vector3.One, 0.9f);
        }
        // Rolling hills.
        for (int d = 0; d < 2; d++)
        {
            var pts = new List<Vector2>();
            float baseY = h * (0.5f + d * 0.12f);
            for (int i = 0; i <= 24; i++)
                pts.Add(new Vector2(i * w / 24f, baseY - MathF.Sin(i * 0.45f + d * 2 + variant * 0.8f) * h * 0.05f));
            pts.Add(new Vector2(w, h));
            pts.Add(new Vector2(0, h));
            c.Polygon(pts.ToArray(), d == 0 ? Canvas.Hex(0x7DBA4A) : Canvas.Hex(0x4E9A36));
        }
        // Rows of apple trees that sway.
        int trees = 5;
        for (int i = 0; i < trees; i++)
        {
            // Spreads the trees from 0.12 to 0.88 of the width; odd ones stand 0.04 of the height
            // lower, which makes two rows.
            float x = w * (0.12f + i * 0.19f) + (variant == 2 ? u * 0.05f : 0), y = h * 0.78f + (i % 2) * h * 0.04f;
            float sway = MathF.Sin(t * 1.5f + i) * u * 0.008f;
            c.RoundedRect(x - u * 0.015f, y - u * 0.12f, u * 0.03f, u * 0.14f, u * 0.01f, Canvas.Hex(0x6B4424));
            var crown = new Vector2(x + sway, y - u * 0.18f);
            c.Disc(crown, u * 0.11f, Canvas.Hex(0x2F7A2A));
            c.Disc(crown + new Vector2(-u * 0.06f, u * 0.03f), u * 0.07f, Canvas.Hex(0x3A8C33));
            c.Disc(crown + new Vector2(u * 0.06f, u * 0.02f), u * 0.075f, Canvas.Hex(0x37852F));
            // A new generator for each tree, seeded by tree and variant, gives the same apples in
            // each frame; placed from the crown, they sway with it while the trunk stays still.
            var rnd = new Random(i * 31 + variant);
            for (int a = 0; a < 7; a++)
            {
                var p = crown + new Vector2(((float)rnd.NextDouble() - 0.5f) * u * 0.18f, ((float)rnd.NextDouble() - 0.4f) * u * 0.14f);
                c.Disc(p, u * 0.014f, Canvas.Hex(0xD8322A));
            }
        }
        // A falling apple in the videos.
        float fall = (t * 0.5f) % 1f;
        // One fall takes two seconds, from 0.55 to 0.85 of the height. The basket is painted
        // afterwards with its top at 0.86, so the apple seems to drop in behind the rim.
        c.Disc(new Vector2(w * 0.5f, h * 0.55f + fall * h * 0.3f), u * 0.02f, Canvas.Hex(0xE23A2E));
        // A basket in front.
        c.RoundedRect(w * 0.42f, h * 0.86f, u * 0.22f, u * 0.1f, u * 0.03f, Canvas.Hex(0xA8743C));
        for (int a = 0; a < 6; a++) c.Disc(new Vector2(w * 0.42f + u * (0.03f + a * 0.032f), h * 0.86f), u * 0.02f, Canvas.Hex(0xD8322A));
        c.Vignette(0.25f);
    }
}
