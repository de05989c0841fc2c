namespace Kiln.UI;

/// <summary>What sort of thing covers the screen: something that showed on its own (an ad) or a question put to the player.</summary>
public enum OverlayKind
{
    /// <summary>An ad or a panel that stands in front of one; it is dismissed with its close control.</summary>
    Ad,
    /// <summary>A question (a permission, a purchase, a dialog); its control is the answer a player who just wants to carry on gives.</summary>
    Prompt,
}

/// <summary>One registered full-screen view: the component that shows it and the control that dismisses it.</summary>
public sealed class ScreenOverlay
{
    readonly Func<UiButton?> _control;
    readonly Func<bool>? _up;
    ScreenCanvas? _canvas;

    internal ScreenOverlay(Component owner, string what, OverlayKind kind, Func<UiButton?> control, Func<bool>? up, int stamp)
    {
        _up = up;
        Owner = owner;
        What = what;
        Kind = kind;
        _control = control;
        Stamp = stamp;
    }

    /// <summary>The component that shows the view; unless it says otherwise, the overlay is up while its object is active.</summary>
    public Component Owner { get; }

    /// <summary>A short name for logs and journals ("interstitial ad").</summary>
    public string What { get; }

    public OverlayKind Kind { get; }

    /// <summary>Registration order: among views on one canvas the later registered is taken as the one in front.</summary>
    internal int Stamp { get; }

    /// <summary>Up now: the owner lives and its object is active in the hierarchy (or the owner's own test says so).</summary>
    public bool Showing => !Owner.IsDestroyed && Owner.Object is { IsDestroyed: false } o && (_up != null ? _up() : o.ActiveInHierarchy);

    /// <summary>
    /// The button that dismisses the view now, shown and pressable; null while its close waits out a delay (or
    /// while nothing can be pressed yet, or for a view that goes away on its own).
    /// </summary>
    public UiButton? Control()
    {
        if (!Showing) return null;
        var button = _control();
        return button != null && !button.IsDestroyed && button.Object.ActiveInHierarchy && button.IsInteractable() ? button : null;
    }

    /// <summary>
    /// The outermost canvas the view is drawn on: the one its object sits in, else the first below its object
    /// (a component that keeps its panel in a child canvas). Null when the view has no canvas.
    /// </summary>
    internal ScreenCanvas? Canvas
    {
        get
        {
            if (_canvas != null && !_canvas.IsDestroyed) return _canvas;
            var o = Owner.Object;
            var found = o.GetComponentInParent<ScreenCanvas>() ?? o.GetComponentInChildren<ScreenCanvas>(includeInactive: true);
            // A canvas inside another is drawn as part of the outer one.
            for (var outer = found?.Object.Parent?.GetComponentInParent<ScreenCanvas>(); outer != null; outer = outer.Object.Parent?.GetComponentInParent<ScreenCanvas>())
                found = outer;
            return _canvas = found;
        }
    }

    /// <summary>True when this view is drawn above <paramref name="other"/>: a higher canvas, or the later on the same order.</summary>
    internal bool Above(ScreenOverlay other)
    {
        var a = Canvas;
        var b = other.Canvas;
        if (a != b && a != null && b != null)
        {
            if (a.SortOrder != b.SortOrder) return a.SortOrder > b.SortOrder;
            if (a.EnableStamp != b.EnableStamp) return a.EnableStamp > b.EnableStamp;
        }
        else if (a != b) return b == null;
        return Stamp > other.Stamp;
    }
}

/// <summary>
/// The one list of views that can cover the whole screen. Each such view registers itself once with the control a
/// player presses to get rid of it, so that anything driving the game as a player would (a bot, a scripted tour)
/// can find what stands in its way without knowing every view's type. The view on top is the one drawn on top
/// (its canvas's sort order); the lookups run every frame for the bot and allocate nothing.
/// </summary>
public static class ScreenOverlays
{
    static readonly List<ScreenOverlay> Registered = new();
    static int _stamp;

    static ScreenOverlays() => EngineReset.Register(() => { Registered.Clear(); _stamp = 0; });

    /// <summary>
    /// Registers <paramref name="owner"/>'s view (again: it counts as the latest); it drops out of the list once the
    /// owner is destroyed. <paramref name="up"/> tells whether the view is up when it is not simply the owner's object.
    /// </summary>
    public static ScreenOverlay Register(Component owner, string what, OverlayKind kind, Func<UiButton?> control, Func<bool>? up = null)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(control);
        Registered.RemoveAll(o => o.Owner.IsDestroyed || o.Owner == owner);
        var overlay = new ScreenOverlay(owner, what, kind, control, up, ++_stamp);
        Registered.Add(overlay);
        return overlay;
    }

    /// <summary>The registered views that are up now, the one drawn lowest first.</summary>
    public static List<ScreenOverlay> Showing()
    {
        Prune();
        var list = new List<ScreenOverlay>();
        foreach (var o in Registered)
            if (o.Showing) list.Add(o);
        list.Sort((a, b) => a == b ? 0 : a.Above(b) ? 1 : -1);
        return list;
    }

    /// <summary>The view on top (of <paramref name="kind"/>, when given): the one drawn above the others that are up, or null.</summary>
    public static ScreenOverlay? Top(OverlayKind? kind = null)
    {
        Prune();
        ScreenOverlay? top = null;
        for (int i = 0; i < Registered.Count; i++)
        {
            var o = Registered[i];
            if ((kind == null || o.Kind == kind) && o.Showing && (top == null || o.Above(top))) top = o;
        }
        return top;
    }

    /// <summary>True while any registered view (of <paramref name="kind"/>, when given) is up.</summary>
    public static bool AnyShowing(OverlayKind? kind = null)
    {
        for (int i = 0; i < Registered.Count; i++)
        {
            var o = Registered[i];
            if ((kind == null || o.Kind == kind) && o.Showing) return true;
        }
        return false;
    }

    static void Prune()
    {
        for (int i = Registered.Count - 1; i >= 0; i--)
            if (Registered[i].Owner.IsDestroyed) Registered.RemoveAt(i);
    }
}
