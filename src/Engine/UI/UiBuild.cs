using Kiln.Rendering;
using System.Numerics;

namespace Kiln.UI;

/// <summary>
/// Short-hands that build common elements as child objects: a canvas, panels, images, labels, buttons, sliders
/// and toggles with sensible looks. Everything they make can be changed afterwards.
/// </summary>
public static class UiBuild
{
    /// <summary>A root object with a canvas scaled from <paramref name="reference"/> (1920x1080 unless given).</summary>
    public static ScreenCanvas Canvas(string name, int sortOrder = 0, Vector2? reference = null, float match = 0.5f, SceneObject? parent = null)
    {
        var o = new SceneObject(name, parent);
        var c = o.AddComponent(new ScreenCanvas { SortOrder = sortOrder, ReferenceResolution = reference ?? new Vector2(1920, 1080),
            MatchWidthOrHeight = match });
        _ = c.Rect;
        return c;
    }

    /// <summary>A child object with only a box (a container).</summary>
    public static UiRect Box(SceneObject parent, string name)
    {
        var o = new SceneObject(name, parent);
        return o.AddComponent(new UiRect());
    }

    /// <summary>A child image stretched over the parent (a background or blocker).</summary>
    public static UiImage FullImage(SceneObject parent, string name, Color colour)
    {
        var img = Image(parent, name, colour);
        img.Rect.Stretch();
        return img;
    }

    public static UiImage Image(SceneObject parent, string name, Color colour, Texture? texture = null)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent(new UiRect());
        return o.AddComponent(new UiImage { Color = colour, Texture = texture });
    }

    public static UiRawImage RawImage(SceneObject parent, string name, Texture? texture = null)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent(new UiRect());
        return o.AddComponent(new UiRawImage { Texture = texture });
    }

    public static UiLabel Label(SceneObject parent, string name, string text, float size = 36, TextAlign align = TextAlign.Center, Color? colour = null)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent(new UiRect());
        return o.AddComponent(new UiLabel { Text = text, FontSize = size, Alignment = align, Color = colour ?? Color.White });
    }

    /// <summary>A button with a background image and a centred label stretched over it (the label is child "Text").</summary>
    public static UiButton Button(SceneObject parent, string name, string text, Action? onClick = null, Color? colour = null, float fontSize = 36)
    {
        var o = new SceneObject(name, parent);
        var rect = o.AddComponent(new UiRect());
        rect.SizeDelta = new Vector2(320, 96);
        o.AddComponent(new UiImage { Color = colour ?? new Color(0.22f, 0.24f, 0.28f) });
        var b = o.AddComponent(new UiButton());
        var label = Label(o, "Text", text, fontSize, TextAlign.Center);
        label.Rect.Stretch();
        label.Wrap = false;
        if (onClick != null) b.OnClick.AddListener(onClick);
        return b;
    }

    /// <summary>A horizontal slider with a track background, a fill and a handle.</summary>
    public static UiSlider Slider(SceneObject parent, string name, float min = 0, float max = 1, float value = 1, bool wholeNumbers = false)
    {
        var o = new SceneObject(name, parent);
        var rect = o.AddComponent(new UiRect());
        rect.SizeDelta = new Vector2(600, 40);
        var track = FullImage(o, "Background", new Color(0.15f, 0.15f, 0.18f));
        track.RaycastTarget = true;
        var fill = Image(o, "Fill", new Color(0.3f, 0.65f, 1f));
        fill.Rect.AnchorMin = Vector2.Zero;
        fill.Rect.AnchorMax = new Vector2(1, 1);
        fill.Rect.SizeDelta = Vector2.Zero;
        fill.Rect.Pivot = new Vector2(0, 0.5f);
        var handle = Image(o, "Handle", Color.White);
        handle.Rect.SizeDelta = new Vector2(40, 20);
        var s = o.AddComponent(new UiSlider { TrackRect = rect, FillRect = fill.Rect, HandleRect = handle.Rect, TargetGraphic = handle });
        s.MinValue = min;
        s.MaxValue = max;
        s.WholeNumbers = wholeNumbers;
        s.SetValueWithoutNotify(value);
        return s;
    }

    /// <summary>A toggle: a box with a checkmark inside and a label to its right.</summary>
    public static UiToggle Toggle(SceneObject parent, string name, string text, bool on = true)
    {
        var o = new SceneObject(name, parent);
        var rect = o.AddComponent(new UiRect());
        rect.SizeDelta = new Vector2(400, 60);
        var box = Image(o, "Box", new Color(0.9f, 0.9f, 0.9f));
        box.Rect.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(60, 60));
        var check = Image(box.Object, "Checkmark", new Color(0.1f, 0.6f, 0.2f));
        check.Rect.Stretch(10, 10, 10, 10);
        var label = Label(o, "Label", text, 32, TextAlign.Left);
        label.Rect.Stretch(76, 0, 0, 0);
        var t = o.AddComponent(new UiToggle { TargetGraphic = box, Checkmark = check });
        t.SetIsOnWithoutNotify(on);
        return t;
    }
}
