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

    internal ScreenOverlay(Component owner, string what, OverlayKind kind, Func<UiButton?> control, Func<bool>? up)
    {
        _up = up;
        Owner = owner;
        What = what;
        Kind = kind;
        _control = control;
    }

    /// <summary>The component that shows the view; unless it says otherwise, the overlay is up while its object is active.</summary>
    public Component Owner { get; }

    /// <summary>A short name for logs and journals ("interstitial ad").</summary>
    public string What { get; }

    public OverlayKind Kind { get; }

    /// <summary>Up now: the owner lives and its object is active in the hierarchy (or the owner's own test says so).</summary>
    public bool Showing => !Owner.IsDestroyed && Owner.Object is { IsDestroyed: false } o && (_up != null ? _up() : o.ActiveInHierarchy);

    /// <summary>
    /// The button that dismisses the view now, shown and pressable; null while its close waits out a delay (or
    /// while nothing can be pressed yet).
    /// </summary>
    public UiButton? Control()
    {
        if (!Showing) return null;
        var button = _control();
        return button != null && !button.IsDestroyed && button.Object.ActiveInHierarchy && button.IsInteractable() ? button : null;
    }
}

/// <summary>
/// The one list of views that can cover the whole screen. Each such view registers itself once with the control a
/// player presses to get rid of it, so that anything driving the game as a player would (a bot, a scripted tour)
/// can find what stands in its way without knowing every view's type.
/// </summary>
public static class ScreenOverlays
{
    static readonly List<ScreenOverlay> Registered = new();

    static ScreenOverlays() => EngineReset.Register(Registered.Clear);

    /// <summary>
    /// Registers <paramref name="owner"/>'s view (again: it moves to the top); it drops out of the list once the owner is
    /// destroyed. <paramref name="up"/> tells whether the view is up when it is not simply the owner's object.
    /// </summary>
    public static ScreenOverlay Register(Component owner, string what, OverlayKind kind, Func<UiButton?> control, Func<bool>? up = null)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(control);
        Registered.RemoveAll(o => o.Owner.IsDestroyed || o.Owner == owner);
        var overlay = new ScreenOverlay(owner, what, kind, control, up);
        Registered.Add(overlay);
        return overlay;
    }

    /// <summary>The registered views that are up now, the latest registered last.</summary>
    public static IReadOnlyList<ScreenOverlay> Showing()
    {
        Registered.RemoveAll(o => o.Owner.IsDestroyed);
        return Registered.Where(o => o.Showing).ToList();
    }

    /// <summary>The view on top: the latest registered of those up, or null when nothing covers the screen.</summary>
    public static ScreenOverlay? Top(OverlayKind? kind = null) => Showing().LastOrDefault(o => kind == null || o.Kind == kind);

    /// <summary>True while any registered view (of <paramref name="kind"/>, when given) is up.</summary>
    public static bool AnyShowing(OverlayKind? kind = null) => Showing().Any(o => kind == null || o.Kind == kind);
}
