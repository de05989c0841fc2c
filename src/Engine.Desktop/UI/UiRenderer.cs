/*
 * Each Draw call gathers the visible graphics into a list and draws them in list order, so later
 * entries cover earlier ones. Images and raw images resolve a texture and a flip flag, then end as
 * one textured quad or, for a radial fill, as a fan of triangles; labels go run by run to the font
 * library. A graphic that throws is logged and skipped, so the rest still appear. Drawing goes
 * through raylib's batch, which is flushed wherever render state changes and once at the end.
 */
using System.Numerics;
using Kiln.Desktop.Rendering;
using Kiln.UI;
using Rl = Raylib_cs;

namespace Kiln.Desktop.UI;

/// <summary>
/// Draws the UI model over the 3D view: every canvas bottom to top, and on each canvas its images (plain,
/// textured, cut by a horizontal, vertical or radial fill, rotated about their pivot), raw images through their
/// texture rectangle, and labels run by run with the bundled font at the exact pixel size. Group opacity, button
/// and slider state colours arrive through each graphic's final colour.
/// </summary>
public sealed class UiRenderer
{
    /// <summary>
    /// Both are handed in and only used here; this class frees neither.
    /// </summary>
    readonly FontLibrary _fonts;
    readonly GpuTextures _textures;
    /// <summary>
    /// Failures over the renderer's whole life; it is not reset per frame.
    /// </summary>
    int _errors;
    readonly List<UiGraphic> _graphics = new();
    readonly List<ScreenCanvas> _canvases = new();

    internal UiRenderer(FontLibrary fonts, GpuTextures textures)
    {
        _fonts = fonts;
        _textures = textures;
    }

    /// <summary>
    /// Counts graphics that passed the alpha test and did not throw, including those whose draw
    /// method returned early, for example on an empty rectangle.
    /// </summary>
    public int GraphicsDrawn { get; private set; }

    public void Draw()
    {
        GraphicsDrawn = 0;
        List<UiGraphic> list;
        try { list = UiDrawList.Collect(_graphics, _canvases); }
        catch (Exception e) { LogOnce("Collecting the UI failed: " + e.Message); return; }
        for (int i = 0; i < list.Count; i++)
        {
            var g = list[i];
            try
            {
                var colour = g.FinalColor;
                if (colour.A <= 0.001f) continue;
                switch (g)
                {
                    case UiImage img: DrawImage(img, colour); break;
                    case UiRawImage raw: DrawRaw(raw, colour); break;
                    // The final colour only decides whether the label is skipped; its text is
                    // tinted by each run's own colour.
                    case UiLabel label: DrawLabel(label); break;
                }
                GraphicsDrawn++;
            }
            catch (Exception e) { LogOnce($"Drawing '{g.Object?.Name}' failed: {e.Message}"); }
        }
        Rl.Rlgl.DrawRenderBatchActive();
    }

    void LogOnce(string message)
    {
        if (_errors++ < 5) Log.Error(message);
    }

    void DrawImage(UiImage img, Color colour)
    {
        var tint = SceneRenderer.ToRl(colour);
        var (tex, flip) = _textures.Get(img.Texture);
        // Tested before the fill amount because DrawRadial makes that check itself and works from
        // the uncut DrawRect.
        if (img.Fill == FillMethod.Radial360)
        {
            DrawRadial(img, tex, flip, tint);
            return;
        }
        // With no fill method the amount is ignored, so an image with amount 0 is still drawn
        // whole.
        if (img.Fill != FillMethod.None && img.FillAmount <= 0f) return;
        DrawTextured(tex, flip, img.FilledRect, img.FilledUv, tint, img.Rect);
    }

    void DrawRaw(UiRawImage raw, Color colour)
    {
        var (tex, flip) = _textures.Get(raw.Texture);
        DrawTextured(tex, flip, raw.ScreenRect, raw.UvRect, SceneRenderer.ToRl(colour), raw.Rect);
    }

    static void DrawTextured(Rl.Texture2D tex, bool flip, RectF dest, RectF uv, Rl.Color tint, UiRect rect)
    {
        if (dest.Width <= 0 || dest.Height <= 0) return;
        var src = new Rl.Rectangle(uv.X * tex.Width, uv.Y * tex.Height, uv.Width * tex.Width, uv.Height * tex.Height);
        if (flip)
        {
            // Render targets hold their rows bottom-up.
            src.Y = (1f - uv.Y - uv.Height) * tex.Height;
            // A negative source height makes raylib mirror the rows. For a 100-pixel-high texture,
            // uv Y 0 and height 0.25 give Y 75 and height -25.
            src.Height = -src.Height;
        }
        float rot = rect.ScreenRotation;
        if (MathF.Abs(rot) < 0.01f)
        {
            Rl.Raylib.DrawTexturePro(tex, src, new Rl.Rectangle(dest.X, dest.Y, dest.Width, dest.Height), Vector2.Zero, 0f, tint);
            return;
        }
        var pivot = rect.ScreenRect.PointAt(rect.Pivot);
        // The pivot comes from the full rectangle, not from dest, so a partly filled image turns
        // about the same point as a full one. Pivot (100, 50) with dest at (60, 30) gives origin
        // (40, 20).
        var origin = pivot - new Vector2(dest.X, dest.Y);
        // Screen +Y points down, so a positive Z angle turns anticlockwise on screen.
        Rl.Raylib.DrawTexturePro(tex, src, new Rl.Rectangle(pivot.X, pivot.Y, dest.Width, dest.Height), origin, -rot, tint);
    }

    static void DrawRadial(UiImage img, Rl.Texture2D tex, bool flip, Rl.Color tint)
    {
        float amount = img.FillAmount;
        if (amount <= 0f) return;
        var r = img.DrawRect;
        if (r.Width <= 0 || r.Height <= 0) return;
        var (start, sweep) = img.RadialSweep;
        var c = r.Center;
        float hw = r.Width * 0.5f, hh = r.Height * 0.5f;
        // At most 3 degrees per triangle and at least two triangles: a sweep of 90 gives 30, a
        // sweep of 4 gives 2.
        int steps = Math.Max(2, (int)MathF.Ceiling(MathF.Abs(sweep) / 3f));

        // Point where a ray from the centre meets the rectangle's border; 0 degrees is up and
        // angles grow clockwise. The nearer of the vertical and horizontal sides wins: with half
        // sizes 50 and 20, 45 degrees lands 20 right and 20 up.
        Vector2 Edge(float deg)
        {
            float a = deg * MathF.PI / 180f;
            var d = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            float tx = MathF.Abs(d.X) > 1e-6f ? hw / MathF.Abs(d.X) : float.MaxValue;
            float ty = MathF.Abs(d.Y) > 1e-6f ? hh / MathF.Abs(d.Y) : float.MaxValue;
            return c + d * MathF.Min(tx, ty);
        }
        Vector2 Uv(Vector2 p)
        {
            float u = (p.X - r.X) / r.Width, v = (p.Y - r.Y) / r.Height;
            return new Vector2(u, flip ? 1f - v : v);
        }

        // Culling applies when the batch is submitted, not when vertices are queued, so earlier
        // quads are flushed before it changes and the fan is flushed before it is restored.
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.DisableBackfaceCulling();
        // Begin first: starting a new kind of primitive resets the batch's texture.
        Rl.Rlgl.Begin(Rl.DrawMode.Triangles);
        Rl.Rlgl.SetTexture(tex.Id);
        Rl.Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        var cu = Uv(c);
        var prev = Edge(start);
        for (int i = 1; i <= steps; i++)
        {
            var next = Edge(start + sweep * i / steps);
            // Counter-clockwise on screen for raylib's 2D winding.
            var (a, b) = sweep >= 0 ? (next, prev) : (prev, next);
            Rl.Rlgl.TexCoord2f(cu.X, cu.Y); Rl.Rlgl.Vertex2f(c.X, c.Y);
            var ua = Uv(a); Rl.Rlgl.TexCoord2f(ua.X, ua.Y); Rl.Rlgl.Vertex2f(a.X, a.Y);
            var ub = Uv(b); Rl.Rlgl.TexCoord2f(ub.X, ub.Y); Rl.Rlgl.Vertex2f(b.X, b.Y);
            prev = next;
        }
        Rl.Rlgl.End();
        Rl.Rlgl.SetTexture(0);
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.EnableBackfaceCulling();
    }

    void DrawLabel(UiLabel label)
    {
        var layout = label.Layout();
        var lines = layout.Lines;
        for (int l = 0; l < lines.Count; l++)
            for (int r = 0; r < lines[l].Runs.Count; r++)
            {
                var run = lines[l].Runs[r];
                if (string.IsNullOrEmpty(run.Text) || run.Color.A <= 0.001f) continue;
                _fonts.Draw(run.Text, run.Position, run.PixelSize, run.Bold, run.Italic, SceneRenderer.ToRl(run.Color));
            }
    }
}
