using System.Numerics;
using Kiln;
using Kiln.Rendering;
using Kiln.UI;

namespace Tarn.Content.Kit;

/// <summary>The look shared by every kit screen: palette, rounded panels, buttons and labels.</summary>
public static class KitStyle
{
    public static readonly Color Night = new(0.055f, 0.075f, 0.12f);
    public static readonly Color Backdrop = new(0.08f, 0.11f, 0.17f);
    public static readonly Color Panel = new(0.12f, 0.16f, 0.24f, 0.97f);
    public static readonly Color PanelLight = new(0.18f, 0.23f, 0.33f);
    public static readonly Color Amber = new(1f, 0.71f, 0.2f);
    public static readonly Color Teal = new(0.16f, 0.66f, 0.62f);
    public static readonly Color Sky = new(0.27f, 0.55f, 0.93f);
    public static readonly Color Danger = new(0.86f, 0.3f, 0.3f);
    public static readonly Color Muted = new(0.35f, 0.4f, 0.5f);
    public static readonly Color Text = new(0.96f, 0.95f, 0.9f);
    public static readonly Color SoftText = new(0.7f, 0.75f, 0.82f);
    public static readonly Color Dim = new(0f, 0f, 0f, 0.6f);

    static readonly Dictionary<(int, int, int), Texture> Rounded = new();

    static KitStyle() => EngineReset.Register(Rounded.Clear);

    /// <summary>A white rounded rectangle with soft edges at the given size in pixels (cached).</summary>
    public static Texture RoundedTexture(int width, int height, int radius)
    {
        width = Math.Clamp(width, 4, 2048);
        height = Math.Clamp(height, 4, 2048);
        radius = Math.Clamp(radius, 0, Math.Min(width, height) / 2);
        var key = (width, height, radius);
        if (Rounded.TryGetValue(key, out var t) && !t.IsDestroyed) return t;
        var px = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                float cx = Math.Clamp(x + 0.5f, radius, width - radius);
                float cy = Math.Clamp(y + 0.5f, radius, height - radius);
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = radius == 0 ? 1f : Math.Clamp(radius - d + 0.5f, 0f, 1f);
                int i = (y * width + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255);
            }
        t = Texture.FromPixels($"rounded {width}x{height} r{radius}", width, height, px);
        Rounded[key] = t;
        return t;
    }

    /// <summary>A rounded panel placed at <paramref name="anchor"/>.</summary>
    public static UiImage RoundedPanel(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color colour, int radius = 28)
    {
        var img = UiBuild.Image(parent, name, colour, RoundedTexture((int)size.X, (int)size.Y, radius));
        img.Rect.Place(anchor, position, size);
        return img;
    }

    /// <summary>A rounded button with a label; <paramref name="onClick"/> runs on a click.</summary>
    public static UiButton Button(SceneObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, Color colour, Action? onClick,
        float fontSize = 40)
    {
        var b = UiBuild.Button(parent, name, text, onClick, colour, fontSize);
        var img = b.Object.GetComponent<UiImage>()!;
        img.Texture = RoundedTexture((int)size.X, (int)size.Y, (int)Math.Min(size.Y * 0.35f, 32));
        img.Rect.Place(anchor, position, size);
        var label = b.Object.Find("Text")?.GetComponent<UiLabel>();
        if (label != null)
        {
            label.Bold = true;
            label.Color = Text;
        }
        return b;
    }

    public static UiLabel Label(SceneObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, float fontSize,
        Color? colour = null, TextAlign align = TextAlign.Center, bool bold = false)
    {
        var l = UiBuild.Label(parent, name, text, fontSize, align, colour ?? Text);
        l.Rect.Place(anchor, position, size);
        l.Bold = bold;
        return l;
    }

    /// <summary>
    /// A chip in the top-right corner with a coin mark and an amount label (returned), as the menus show the
    /// player's cash; <paramref name="position"/> is its offset from that corner.
    /// </summary>
    public static UiLabel CoinChip(SceneObject parent, string name, Vector2 position, float width, string labelName, string text)
    {
        var chip = RoundedPanel(parent, name, new Vector2(1f, 0f), position, new Vector2(width, 80), PanelLight, 40);
        var coin = RoundedPanel(chip.Object, "Coin", new Vector2(0f, 0.5f), new Vector2(12, 0), new Vector2(60, 60), Amber, 30);
        Label(coin.Object, "Mark", "$", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(60, 60), 38, Night, bold: true);
        return Label(chip.Object, labelName, text, new Vector2(0.5f, 0.5f), new Vector2(30, 0), new Vector2(width - 100, 70), 42, Text, bold: true);
    }

    /// <summary>
    /// A screen that dims everything behind it, with a rounded panel of <paramref name="size"/> in the middle:
    /// returns the screen (to show and hide) and the panel (to fill).
    /// </summary>
    public static (SceneObject Screen, UiImage Panel) DimmedPanel(SceneObject canvas, string name, Vector2 size, int radius)
    {
        var root = UiBuild.Box(canvas, name);
        root.Stretch();
        UiBuild.FullImage(root.Object, "Dim", Dim);
        var panel = RoundedPanel(root.Object, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, size, Panel, radius);
        return (root.Object, panel);
    }

    /// <summary>A full-screen dark backdrop with a soft top band, used behind every menu.</summary>
    public static void AddBackdrop(SceneObject canvas)
    {
        UiBuild.FullImage(canvas, "Backdrop", Backdrop).RaycastTarget = false;
        var band = UiBuild.Image(canvas, "TopBand", new Color(0.11f, 0.15f, 0.24f));
        band.Rect.AnchorMin = Vector2.Zero;
        band.Rect.AnchorMax = new Vector2(1, 0);
        band.Rect.Pivot = new Vector2(0.5f, 0);
        band.Rect.SizeDelta = new Vector2(0, 150);
        band.RaycastTarget = false;
        var stripe = UiBuild.Image(canvas, "AccentStripe", Amber);
        stripe.Rect.AnchorMin = new Vector2(0, 0);
        stripe.Rect.AnchorMax = new Vector2(1, 0);
        stripe.Rect.Pivot = new Vector2(0.5f, 0);
        stripe.Rect.Position = new Vector2(0, 150);
        stripe.Rect.SizeDelta = new Vector2(0, 6);
        stripe.RaycastTarget = false;
    }
}
