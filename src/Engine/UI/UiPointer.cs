using System.Numerics;

namespace Kiln.UI;

/// <summary>What the pointer did, handed to the receivers of pointer events.</summary>
public sealed class PointerInfo
{
    /// <summary>Window pixels, origin top-left.</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>Where the current press started.</summary>
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Movement since the last event in pixels.</summary>
    public Vector2 Delta { get; internal set; }
    /// <summary>The graphic the pointer hits (null over nothing).</summary>
    public UiGraphic? Hit { get; internal set; }
    public bool IsDragging { get; internal set; }
}

/// <summary>Receives the pointer entering and leaving an element (itself or an element below it).</summary>
public interface IPointerHoverReceiver
{
    void OnPointerEnter(PointerInfo p);
    void OnPointerExit(PointerInfo p);
}

/// <summary>Receives presses and releases that start on the element.</summary>
public interface IPointerPressReceiver
{
    void OnPointerDown(PointerInfo p);
    void OnPointerUp(PointerInfo p);
}

/// <summary>Receives a click: press and release on the same element.</summary>
public interface IPointerClickReceiver
{
    void OnPointerClick(PointerInfo p);
}

/// <summary>Receives drags that start on the element.</summary>
public interface IPointerDragReceiver
{
    void OnBeginDrag(PointerInfo p);
    void OnDrag(PointerInfo p);
    void OnEndDrag(PointerInfo p);
}

/// <summary>Finds which UI graphic lies under a screen point.</summary>
public static class UiRaycast
{
    /// <summary>The topmost graphic that the pointer would hit at <paramref name="pixel"/>, or null.</summary>
    public static UiGraphic? HitTest(Vector2 pixel)
    {
        // Scratch lists (the main thread only): the pointer is tested every frame. They are emptied after use, so
        // they hold on to nothing between frames or engine runs.
        var canvases = ScreenCanvas.InDrawOrder(ScratchCanvases);
        var list = ScratchGraphics;
        UiGraphic? found = null;
        for (int c = canvases.Count - 1; c >= 0 && found == null; c--)
        {
            list.Clear();
            UiDrawList.CollectCanvas(canvases[c], list);
            for (int i = list.Count - 1; i >= 0; i--)
                if (list[i].HitTest(pixel)) { found = list[i]; break; }
        }
        list.Clear();
        canvases.Clear();
        return found;
    }

    static readonly List<ScreenCanvas> ScratchCanvases = new();
    static readonly List<UiGraphic> ScratchGraphics = new();

    /// <summary>Every graphic under the point, topmost first.</summary>
    public static List<UiGraphic> HitAll(Vector2 pixel)
    {
        var result = new List<UiGraphic>();
        var canvases = ScreenCanvas.InDrawOrder();
        var list = new List<UiGraphic>();
        for (int c = canvases.Count - 1; c >= 0; c--)
        {
            list.Clear();
            UiDrawList.CollectCanvas(canvases[c], list);
            for (int i = list.Count - 1; i >= 0; i--)
                if (list[i].HitTest(pixel)) result.Add(list[i]);
        }
        return result;
    }

    /// <summary>True when a UI graphic lies under the point (so the 3D world should not take the touch).</summary>
    public static bool IsOverUi(Vector2 pixel) => HitTest(pixel) != null;

    /// <summary>The nearest component of type T on the hit object or up its hierarchy, stopping at the canvas.</summary>
    public static T? ReceiverFor<T>(UiGraphic? hit) where T : class
    {
        for (var o = hit?.Object; o != null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T t && comps[i].IsActiveAndEnabled) return t;
            if (o.GetComponent<ScreenCanvas>() != null) break;
        }
        return null;
    }
}

/// <summary>
/// Routes the pointer (mouse or touch, from <see cref="InputDevices"/>) to UI elements at the start of every frame:
/// enter and exit to the element under the pointer, down and up to the element pressed, a click when the release
/// happens over the element that was pressed, and drag events once the pointer has moved
/// <see cref="DragThreshold"/> pixels while pressed. A locked pointer is not routed (see <see cref="RouteWhileLocked"/>). Only the topmost graphic under the
/// pointer is hit; events go
/// to the nearest receiver at or above it.
/// </summary>
public sealed class UiPointerSystem : IEngineSystem
{
    public FramePhase Phase => FramePhase.EarlyFrame;

    public float DragThreshold { get; set; } = 5f;

    /// <summary>
    /// While the pointer is locked for first-person look it is hidden and its position means nothing, so the UI
    /// ignores it (a click then belongs to the game). Set this to route it anyway.
    /// </summary>
    public bool RouteWhileLocked { get; set; }

    readonly PointerInfo _info = new();
    IPointerHoverReceiver? _hovered;
    IPointerPressReceiver? _pressed;
    IPointerClickReceiver? _clickTarget;
    IPointerDragReceiver? _dragTarget;
    bool _dragging, _down;
    Vector2 _last;

    /// <summary>The graphic under the pointer this frame.</summary>
    public UiGraphic? Hovered { get; private set; }

    /// <summary>True when the pointer is over a UI graphic this frame.</summary>
    public bool PointerOverUi => Hovered != null;

    /// <summary>True while a press that started on the UI is held.</summary>
    public bool PressStartedOnUi { get; private set; }

    /// <summary>Whether the pointer is over UI (usable without holding the system).</summary>
    public static bool IsPointerOverUi => EngineLoop.FindSystem<UiPointerSystem>()?.PointerOverUi ?? false;

    public void Run()
    {
        var pos = InputDevices.PointerPosition;
        bool locked = InputDevices.PointerLockRequested && !RouteWhileLocked;
        var hit = locked ? null : UiRaycast.HitTest(pos);
        Hovered = hit;
        _info.Position = pos;
        _info.Hit = hit;
        _info.Delta = pos - _last;

        var hover = UiRaycast.ReceiverFor<IPointerHoverReceiver>(hit);
        if (!ReferenceEquals(hover, _hovered))
        {
            var old = _hovered;
            _hovered = hover;
            if (old != null && Alive(old)) Safe(() => old.OnPointerExit(_info));
            if (hover != null) Safe(() => hover.OnPointerEnter(_info));
        }

        if (!locked && InputDevices.WasPointerPressed() && !_down)
        {
            _down = true;
            PressStartedOnUi = hit != null;
            _info.PressPosition = pos;
            _info.IsDragging = false;
            _dragging = false;
            _pressed = UiRaycast.ReceiverFor<IPointerPressReceiver>(hit);
            _clickTarget = UiRaycast.ReceiverFor<IPointerClickReceiver>(hit);
            _dragTarget = UiRaycast.ReceiverFor<IPointerDragReceiver>(hit);
            var pr = _pressed;
            if (pr != null) Safe(() => pr.OnPointerDown(_info));
        }
        else if (_down && InputDevices.IsPointerDown())
        {
            var dt = _dragTarget;
            if (dt != null && Alive(dt))
            {
                if (!_dragging && Vector2.Distance(pos, _info.PressPosition) >= DragThreshold)
                {
                    _dragging = true;
                    _info.IsDragging = true;
                    Safe(() => dt.OnBeginDrag(_info));
                }
                if (_dragging && pos != _last) Safe(() => dt.OnDrag(_info));
            }
        }

        if (_down && !InputDevices.IsPointerDown())
        {
            _down = false;
            var pr = _pressed;
            if (pr != null && Alive(pr)) Safe(() => pr.OnPointerUp(_info));
            var ct = _clickTarget;
            if (ct != null && Alive(ct) && ReferenceEquals(UiRaycast.ReceiverFor<IPointerClickReceiver>(hit), ct))
                Safe(() => ct.OnPointerClick(_info));
            var dt = _dragTarget;
            if (_dragging && dt != null && Alive(dt)) Safe(() => dt.OnEndDrag(_info));
            _pressed = null; _clickTarget = null; _dragTarget = null; _dragging = false;
            _info.IsDragging = false;
            PressStartedOnUi = false;
        }
        _last = pos;
    }

    static bool Alive(object receiver) => receiver is not Component c || !c.IsDestroyed;

    static void Safe(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Error("A UI pointer handler failed: " + e); }
    }

    public void Reset()
    {
        _hovered = null; _pressed = null; _clickTarget = null; _dragTarget = null;
        _dragging = _down = false;
        Hovered = null;
        PressStartedOnUi = false;
    }
}

/// <summary>The order graphics are drawn in: canvases by sort order, then each canvas's tree depth first.</summary>
public static class UiDrawList
{
    /// <summary>Every enabled graphic on an active object of an enabled canvas, back to front.</summary>
    public static List<UiGraphic> Collect() => Collect(new List<UiGraphic>(), new List<ScreenCanvas>());

    /// <summary>The same, filled into <paramref name="list"/> (cleared first) using <paramref name="canvases"/> as scratch, allocating nothing.</summary>
    public static List<UiGraphic> Collect(List<UiGraphic> list, List<ScreenCanvas> canvases)
    {
        list.Clear();
        ScreenCanvas.InDrawOrder(canvases);
        for (int i = 0; i < canvases.Count; i++) CollectCanvas(canvases[i], list);
        return list;
    }

    internal static void CollectCanvas(ScreenCanvas canvas, List<UiGraphic> list) => Walk(canvas.Object, list);

    static void Walk(SceneObject o, List<UiGraphic> list)
    {
        if (!o.ActiveInHierarchy) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UiGraphic g && g.Enabled && !g.IsDestroyed) list.Add(g);
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], list);
    }
}
