using System.Numerics;

namespace Kiln.UI;

/// <summary>Marks the control that takes the focus first when its screen opens (else the first control in build order).</summary>
public sealed class UiFocusStart : Component { }

/// <summary>
/// Marks a control that never takes the focus by itself (the corner buttons of a playing screen): the arrows and Tab
/// reach it, an opening screen or a lost focus does not land on it.
/// </summary>
public sealed class UiFocusSkip : Component { }

/// <summary>Marks the button that Escape (or the gamepad's B) presses on its screen: back, close, cancel, stay.</summary>
public sealed class UiBackButton : Component { }

/// <summary>
/// Menus without a mouse. One control has the focus and a ring is drawn round it; the arrow keys, Tab and
/// Shift+Tab, the D-pad and the left stick move it, Enter, Space or the gamepad's A press it, and Escape or B
/// press the screen's <see cref="UiBackButton"/> when nothing else took the key that frame (see
/// <see cref="TryClaimBack"/>). A focused slider takes Left and Right as steps of its value.
/// Only controls the pointer could reach count: a control whose middle is covered by a dimmer, a panel or a
/// dialog is skipped, so a modal screen keeps the focus inside itself. When the focused control goes away (its
/// screen closed, another screen opened over it, a new scene) the first control of what is now on top takes it.
/// Moving the pointer over a control moves the focus (and the ring) there. While the pointer is locked for
/// first-person play there is no focus: the keys belong to the player then.
/// </summary>
public sealed class UiFocusSystem : IEngineSystem
{
    /// <summary>Drawn above every canvas, dialogs included.</summary>
    public const int RingSortOrder = 32000;
    const float RingGap = 6f, RingWidth = 5f;
    const float StickThreshold = 0.5f, RepeatDelay = 0.45f, RepeatInterval = 0.14f;

    static int _backClaimedFrame = -1;

    static UiFocusSystem() => EngineReset.Register(() => { _backClaimedFrame = -1; _suspendedFrame = -1; Suspended = false; });

    public FramePhase Phase => FramePhase.Late;
    public int Order => 100;

    UiControl? _focused;
    SceneObject? _ring;
    readonly UiImage?[] _edges = new UiImage?[4];
    Vector2 _lastPointer = new(float.NaN);
    Vector2 _heldDirection;
    double _repeatAt;
    readonly List<UiControl> _candidates = new();
    readonly HashSet<UiControl> _reachableNow = new(), _liveBefore = new(), _liveNow = new();
    readonly List<UiGraphic> _graphics = new(), _canvasGraphics = new();
    readonly List<ScreenCanvas> _canvases = new();
    // The ring shows after a key or button moved or pressed something, and while the pointer rests on the focus.
    bool _keyboardMode;
    // Set while the focus is where it fell when the focused control went away, not where a screen or the player put it.
    bool _fellBack;

    /// <summary>While set, the focus ignores keys and buttons.</summary>
    public static bool Suspended { get; set; }

    static int _suspendedFrame = -1;

    /// <summary>The focus ignores keys and buttons for the rest of this frame (a control took them: a key being bound).</summary>
    public static void SuspendThisFrame() => _suspendedFrame = GameClock.FrameCount;

    /// <summary>The control with the focus (null while nothing can take it).</summary>
    public UiControl? Focused => _focused != null && !_focused.IsDestroyed ? _focused : null;

    /// <summary>The ring's colour: amber with a dark edge, readable on light and dark panels alike.</summary>
    public static Color RingColour { get; } = new(1f, 0.78f, 0.1f);

    /// <summary>The running system (created on first use).</summary>
    public static UiFocusSystem Current => EngineLoop.GetSystem<UiFocusSystem>();

    /// <summary>
    /// Takes the back key (Escape, gamepad B) for this frame: true for the first caller, false once something has
    /// taken it. Handlers of their own back key (dialogs, the pause key) call it so that one press does one thing.
    /// </summary>
    public static bool TryClaimBack()
    {
        if (_backClaimedFrame == GameClock.FrameCount) return false;
        _backClaimedFrame = GameClock.FrameCount;
        return true;
    }

    /// <summary>Gives the focus to <paramref name="control"/> (null clears it).</summary>
    public void Focus(UiControl? control) => _focused = control;

    public void Run()
    {
        if (InputDevices.PointerLockRequested)
        {
            _focused = null;
            _liveBefore.Clear();
            ShowRing(null);
            _lastPointer = new Vector2(float.NaN);
            return;
        }

        bool overFocus = FollowPointer();
        // A screen that has just opened (controls that came on since the last frame) takes the focus; a focus that
        // went away falls to the first control of what is on top now.
        Collect();
        var appeared = Appeared();
        bool lost = Focused == null || !_reachableNow.Contains(_focused!);
        // What came on takes the focus from a lost one, from one the focus only fell back to, and as a screen over
        // everything (a panel on a dimmer, a dialog) or the screen's marked start when the focus is not on such a
        // screen already; a banner that comes on beside the focus, or a button of the same panel turning on, does not.
        bool screenOverFocus = appeared != null && !lost && !InsideShadedScreen(_focused!)
            && (InsideShadedScreen(appeared) || appeared.Object.GetComponent<UiFocusStart>() != null);
        if (appeared != null && (lost || _fellBack || screenOverFocus))
        {
            _focused = appeared;
            _fellBack = false;
        }
        else if (lost)
        {
            _focused = FirstReachable();
            _fellBack = true;
        }
        if (Suspended || _suspendedFrame == GameClock.FrameCount)
        {
            ShowRing(Focused);
            return;
        }

        var move = DirectionPressed();
        bool tab = InputDevices.WasKeyPressed(Key.Tab);
        bool shift = InputDevices.IsKeyDown(Key.LeftShift) || InputDevices.IsKeyDown(Key.RightShift);
        if (_focused is UiSlider slider && move.X != 0 && move.Y == 0)
        {
            Step(slider, move.X);
        }
        else if (move != Vector2.Zero)
        {
            var next = Neighbour(_focused, move);
            if (next != null) _focused = next;
        }
        else if (tab)
        {
            var next = InOrder(_focused, shift ? -1 : 1);
            if (next != null) _focused = next;
        }

        bool activate = ActivatePressed();
        if (activate && _focused != null) Activate(_focused);
        if (BackPressed() && TryClaimBack()) PressBack();
        if (move != Vector2.Zero || tab || activate) { _keyboardMode = true; _fellBack = false; }

        ShowRing(_keyboardMode || overFocus ? Focused : null);
    }

    public void Reset()
    {
        _focused = null;
        _ring = null;
        Array.Clear(_edges);
        _lastPointer = new Vector2(float.NaN);
        _heldDirection = Vector2.Zero;
        _candidates.Clear();
        _liveBefore.Clear();
        _liveNow.Clear();
        _reachableNow.Clear();
        _graphics.Clear();
        _canvases.Clear();
        _keyboardMode = false;
    }

    // ---------------------------------------------------------------- input

    /// <summary>Moves the focus to the control under a moving pointer; true while the pointer rests on the focused control.</summary>
    bool FollowPointer()
    {
        var p = InputDevices.PointerPosition;
        bool moved = !float.IsNaN(_lastPointer.X) && p != _lastPointer;
        _lastPointer = p;
        if (!moved) return !_keyboardMode && _focused != null && !_focused.IsDestroyed && _focused.IsHovered;
        _keyboardMode = false;
        var hovered = UiRaycast.ReceiverFor<UiControl>(UiRaycast.HitTest(p));
        if (hovered != null && hovered.IsInteractable()) { _focused = hovered; _fellBack = false; }
        return hovered != null && hovered == _focused;
    }

    static bool ActivatePressed() =>
        (InputDevices.WasKeyPressed(Key.Enter) && !InputDevices.IsKeyDown(Key.LeftAlt) && !InputDevices.IsKeyDown(Key.RightAlt))
        || InputDevices.WasKeyPressed(Key.Space) || InputDevices.WasGamepadPressed(GamepadButton.South);

    static bool BackPressed() => InputDevices.WasKeyPressed(Key.Escape) || InputDevices.WasGamepadPressed(GamepadButton.East);

    /// <summary>The direction asked for this frame (screen axes, Y down): a new press, or a held one repeating.</summary>
    Vector2 DirectionPressed()
    {
        Vector2 pressed = Vector2.Zero;
        if (InputDevices.WasKeyPressed(Key.Up) || InputDevices.WasGamepadPressed(GamepadButton.DPadUp)) pressed = new Vector2(0, -1);
        else if (InputDevices.WasKeyPressed(Key.Down) || InputDevices.WasGamepadPressed(GamepadButton.DPadDown)) pressed = new Vector2(0, 1);
        else if (InputDevices.WasKeyPressed(Key.Left) || InputDevices.WasGamepadPressed(GamepadButton.DPadLeft)) pressed = new Vector2(-1, 0);
        else if (InputDevices.WasKeyPressed(Key.Right) || InputDevices.WasGamepadPressed(GamepadButton.DPadRight)) pressed = new Vector2(1, 0);

        var held = HeldDirection();
        double now = GameClock.RealTimeAsDouble;
        if (pressed != Vector2.Zero)
        {
            _heldDirection = pressed;
            _repeatAt = now + RepeatDelay;
            return pressed;
        }
        if (held == Vector2.Zero) { _heldDirection = Vector2.Zero; return Vector2.Zero; }
        if (held != _heldDirection)
        {
            // A stick pushed past the threshold counts as a press.
            _heldDirection = held;
            _repeatAt = now + RepeatDelay;
            return held;
        }
        if (now < _repeatAt) return Vector2.Zero;
        _repeatAt = now + RepeatInterval;
        return held;
    }

    static Vector2 HeldDirection()
    {
        if (InputDevices.IsKeyDown(Key.Up) || InputDevices.IsGamepadDown(GamepadButton.DPadUp)) return new Vector2(0, -1);
        if (InputDevices.IsKeyDown(Key.Down) || InputDevices.IsGamepadDown(GamepadButton.DPadDown)) return new Vector2(0, 1);
        if (InputDevices.IsKeyDown(Key.Left) || InputDevices.IsGamepadDown(GamepadButton.DPadLeft)) return new Vector2(-1, 0);
        if (InputDevices.IsKeyDown(Key.Right) || InputDevices.IsGamepadDown(GamepadButton.DPadRight)) return new Vector2(1, 0);
        if (!InputDevices.GamepadConnected) return Vector2.Zero;
        float x = InputDevices.GetAxis(GamepadAxis.LeftX), y = InputDevices.GetAxis(GamepadAxis.LeftY);
        if (MathF.Max(MathF.Abs(x), MathF.Abs(y)) < StickThreshold) return Vector2.Zero;
        return MathF.Abs(x) > MathF.Abs(y) ? new Vector2(MathF.Sign(x), 0) : new Vector2(0, MathF.Sign(y));
    }

    // ---------------------------------------------------------------- acting

    static void Step(UiSlider slider, float direction)
    {
        float range = slider.MaxValue - slider.MinValue;
        float step = slider.WholeNumbers ? MathF.Max(1f, MathF.Round(range / 20f)) : range / 20f;
        slider.Value += direction * step;
    }

    static void Activate(UiControl control)
    {
        if (!control.IsInteractable()) return;
        switch (control)
        {
            case UiButton b: b.Press(); break;
            case UiToggle t: t.IsOn = !t.IsOn; break;
        }
    }

    void PressBack()
    {
        // The back button of the screen on top: the last one reachable in draw order.
        for (int i = _candidates.Count - 1; i >= 0; i--)
        {
            if (_candidates[i] is UiButton b && b.Object.GetComponent<UiBackButton>() != null)
            {
                b.Press();
                return;
            }
        }
    }

    // ---------------------------------------------------------------- which control is next

    /// <summary>Whether the pointer could press the control: it is interactable and nothing covers its middle.</summary>
    public static bool IsReachable(UiControl control)
    {
        if (control.IsDestroyed || !control.IsInteractable() || !control.Object.ActiveInHierarchy) return false;
        var rect = control.Object.GetComponent<UiRect>();
        if (rect == null) return false;
        var r = rect.ScreenRect;
        if (r.Width <= 0 || r.Height <= 0) return false;
        var hit = UiRaycast.HitTest(r.Center);
        return ReferenceEquals(UiRaycast.ReceiverFor<UiControl>(hit), control);
    }

    /// <summary>The reachable controls, in draw order (bottom canvas first, build order within a canvas).</summary>
    public IReadOnlyList<UiControl> ReachableControls()
    {
        Collect();
        return _candidates.ToArray();
    }

    /// <summary>Finds the reachable controls of this frame: one pass over the graphics, topmost first, per control.</summary>
    void Collect()
    {
        _candidates.Clear();
        _reachableNow.Clear();
        _liveNow.Clear();
        UiDrawList.Collect(_graphics, _canvases);
        foreach (var canvas in _canvases)
            if (canvas.Object != _ring) Walk(canvas.Object);
        foreach (var c in _candidates) _reachableNow.Add(c);
    }

    void Walk(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        var control = o.GetComponent<UiControl>();
        if (control != null && control.IsInteractable()) _liveNow.Add(control);
        if (control != null && ReachableNow(control)) _candidates.Add(control);
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i]);
    }

    // As the pointer would find it: the topmost graphic under the control's middle belongs to the control.
    bool ReachableNow(UiControl control)
    {
        if (control.IsDestroyed || !control.IsInteractable()) return false;
        var rect = control.Object.GetComponent<UiRect>();
        if (rect == null) return false;
        var r = rect.ScreenRect;
        if (r.Width <= 0 || r.Height <= 0) return false;
        var centre = r.Center;
        for (int i = _graphics.Count - 1; i >= 0; i--)
        {
            var g = _graphics[i];
            if (g.Object == _ring || !g.HitTest(centre)) continue;
            return ReferenceEquals(UiRaycast.ReceiverFor<UiControl>(g), control);
        }
        return false;
    }

    /// <summary>
    /// The control to focus when controls came on since the last frame (a screen opened; not one merely uncovered,
    /// which a pulsing highlight may do every frame): of those the pointer can reach, the marked start, else the first
    /// inside a shading screen, else the first. Null when none came on.
    /// </summary>
    UiControl? Appeared()
    {
        UiControl? marked = null, shaded = null, first = null;
        foreach (var c in _candidates)
        {
            if (_liveBefore.Contains(c) || c.Object.GetComponent<UiFocusSkip>() != null) continue;
            first ??= c;
            if (marked == null && c.Object.GetComponent<UiFocusStart>() != null) marked = c;
            if (shaded == null && InsideShadedScreen(c)) shaded = c;
        }
        // A control counts as come on once the pointer can reach it (a page fading in is hidden on its first frames),
        // and stays so while it is on, covered or not.
        _liveBefore.RemoveWhere(c => !_liveNow.Contains(c));
        foreach (var c in _reachableNow) _liveBefore.Add(c);
        return marked ?? shaded ?? first;
    }

    UiControl? FirstReachable()
    {
        if (_candidates.Count == 0) return null;
        var candidates = _candidates.Where(c => c.Object.GetComponent<UiFocusSkip>() == null).ToList();
        if (candidates.Count == 0) return null;
        var start = candidates.FirstOrDefault(c => c.Object.GetComponent<UiFocusStart>() != null && InsideShadedScreen(c))
            ?? candidates.FirstOrDefault(c => c.Object.GetComponent<UiFocusStart>() != null);
        if (start != null) return start;
        // A screen that shades the whole window (a panel over a dimmer, a dialog) is the one just opened: its
        // controls go first. Within the chosen ones a marked start wins, else the first in build order.
        var pool = candidates.Where(InsideShadedScreen).ToList();
        if (pool.Count == 0)
        {
            var top = candidates[^1].Object.GetComponentInParent<ScreenCanvas>();
            pool = candidates.Where(c => c.Object.GetComponentInParent<ScreenCanvas>() == top).ToList();
        }
        return pool.FirstOrDefault(c => c.Object.GetComponent<UiFocusStart>() != null) ?? pool[0];
    }

    /// <summary>Whether an object above the control holds (itself or as a direct child) a graphic over the whole window that stops the pointer.</summary>
    static bool InsideShadedScreen(UiControl c)
    {
        for (var o = c.Object.Parent; o != null; o = o.Parent)
        {
            if (o.GetComponent<ScreenCanvas>() != null) return false;
            if (Shades(o)) return true;
            foreach (var child in o.Children)
                if (child.ActiveInHierarchy && Shades(child)) return true;
        }
        return false;
    }

    static bool Shades(SceneObject o)
    {
        var g = o.GetComponent<UiGraphic>();
        if (g == null || !g.RaycastTarget || !g.IsActiveAndEnabled) return false;
        var r = g.ScreenRect;
        return r.X <= 1 && r.Y <= 1 && r.Right >= Display.Width - 1 && r.Bottom >= Display.Height - 1;
    }

    UiControl? Neighbour(UiControl? from, Vector2 direction)
    {
        if (from == null || !_candidates.Contains(from)) return _candidates.Count > 0 ? FirstReachable() : null;
        var origin = Centre(from);
        UiControl? best = null;
        float bestScore = float.MaxValue;
        foreach (var c in _candidates)
        {
            if (c == from) continue;
            var d = Centre(c) - origin;
            float along = Vector2.Dot(d, direction);
            if (along <= 1f) continue;
            float across = MathF.Abs(direction.X != 0 ? d.Y : d.X);
            // Prefer what lies straight ahead: sideways distance weighs more than distance along the way.
            float score = along + across * 2.5f;
            if (score < bestScore) { bestScore = score; best = c; }
        }
        return best;
    }

    UiControl? InOrder(UiControl? from, int step)
    {
        if (_candidates.Count == 0) return null;
        var top = _candidates[^1].Object.GetComponentInParent<ScreenCanvas>();
        var list = _candidates.Where(c => c.Object.GetComponentInParent<ScreenCanvas>() == top)
            .OrderBy(c => MathF.Round(Centre(c).Y / 24f)).ThenBy(c => Centre(c).X).ToList();
        int at = from == null ? -1 : list.IndexOf(from);
        if (at < 0) return list[step > 0 ? 0 : ^1];
        return list[(at + step + list.Count) % list.Count];
    }

    static Vector2 Centre(UiControl c) => c.Object.GetComponent<UiRect>()?.ScreenRect.Center ?? Vector2.Zero;

    // ---------------------------------------------------------------- the ring

    void ShowRing(UiControl? control)
    {
        if (control == null)
        {
            if (_ring != null && !_ring.IsDestroyed) _ring.SetActive(false);
            return;
        }
        EnsureRing();
        _ring!.SetActive(true);
        var r = control.Object.GetComponent<UiRect>()!.ScreenRect;
        float x = r.X - RingGap, y = r.Y - RingGap, w = r.Width + 2 * RingGap, h = r.Height + 2 * RingGap;
        Place(_edges[0]!, x - RingWidth, y - RingWidth, w + 2 * RingWidth, RingWidth);
        Place(_edges[1]!, x - RingWidth, y + h, w + 2 * RingWidth, RingWidth);
        Place(_edges[2]!, x - RingWidth, y, RingWidth, h);
        Place(_edges[3]!, x + w, y, RingWidth, h);
    }

    static void Place(UiImage edge, float x, float y, float w, float h)
    {
        edge.Rect.AnchorMin = edge.Rect.AnchorMax = Vector2.Zero;
        edge.Rect.Pivot = Vector2.Zero;
        edge.Rect.Position = new Vector2(x, y);
        edge.Rect.SizeDelta = new Vector2(w, h);
    }

    void EnsureRing()
    {
        if (_ring != null && !_ring.IsDestroyed) return;
        var canvas = UiBuild.Canvas("Focus Ring", sortOrder: RingSortOrder);
        canvas.Scaling = CanvasScaling.ConstantPixelSize;
        canvas.ConstantScale = 1f;
        canvas.IgnoreInterfaceScale = true;
        _ring = canvas.Object;
        _ring.KeepAcrossLoads();
        for (int i = 0; i < 4; i++)
        {
            var edge = UiBuild.Image(_ring, "Edge" + i, RingColour);
            edge.RaycastTarget = false;
            _edges[i] = edge;
        }
    }

    /// <summary>Where the ring is drawn now, in window pixels (round the focused control), or null while hidden.</summary>
    public RectF? RingRect
    {
        get
        {
            if (_ring == null || _ring.IsDestroyed || !_ring.ActiveInHierarchy || _edges[0] == null) return null;
            var top = _edges[0]!.ScreenRect;
            var bottom = _edges[1]!.ScreenRect;
            return RectF.FromMinMax(top.Min, bottom.Max);
        }
    }
}
