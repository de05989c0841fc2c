using System.Numerics;
using Kiln.Player;
using Kiln.Rendering;

namespace Kiln.UI.Touch;

/// <summary>
/// An on-screen movement stick: press inside its box and drag. <see cref="Value"/> is the deflection, X to the right
/// and Y forward (up the screen), at most 1 long, zero inside the dead zone and after release. The knob (a child
/// box) follows the finger within <see cref="Radius"/>. Works with the mouse as with a touch.
/// </summary>
public sealed class TouchStick : Component, IPointerPressReceiver, IPointerDragReceiver
{
    /// <summary>Full deflection distance from the centre in canvas units; 0 uses half the box's width.</summary>
    public float Radius { get; set; }
    public float DeadZone { get; set; } = 0.1f;
    public UiRect? Knob { get; set; }

    public Vector2 Value { get; private set; }
    public bool IsHeld { get; private set; }

    /// <summary>Called with the new value whenever it changes.</summary>
    public UiSignal<Vector2> OnValueChanged { get; } = new();

    UiRect Box => Object.GetComponent<UiRect>() ?? Object.AddComponent(new UiRect());

    public void OnPointerDown(PointerInfo p) { IsHeld = true; Track(p.Position); }
    public void OnPointerUp(PointerInfo p) => Release();
    public void OnBeginDrag(PointerInfo p) => Track(p.Position);
    public void OnDrag(PointerInfo p) => Track(p.Position);
    public void OnEndDrag(PointerInfo p) => Release();

    protected override void OnDisabled() => Release();

    void Track(Vector2 pixel)
    {
        if (!IsHeld) return;
        var box = Box;
        var rect = box.ScreenRect;
        float scale = Math.Max(1e-4f, box.PixelScale.X);
        float radiusUnits = Radius > 0 ? Radius : box.LocalRect.Width * 0.5f;
        float radiusPx = Math.Max(1f, radiusUnits * scale);
        var offset = pixel - rect.Center;
        var v = offset / radiusPx;
        float len = v.Length();
        if (len > 1f) { v /= len; len = 1f; }
        if (Knob != null && !Knob.IsDestroyed) Knob.Position = v * radiusUnits;
        float dz = Math.Clamp(DeadZone, 0f, 0.95f);
        var value = len <= dz ? Vector2.Zero : v / len * ((len - dz) / (1f - dz));
        Set(new Vector2(value.X, -value.Y));
    }

    void Release()
    {
        IsHeld = false;
        if (Knob != null && !Knob.IsDestroyed) Knob.Position = Vector2.Zero;
        Set(Vector2.Zero);
    }

    void Set(Vector2 v)
    {
        if (v == Value) return;
        Value = v;
        OnValueChanged.Invoke(v);
    }
}

/// <summary>
/// A screen area that turns drags into look movement: every drag step's movement in pixels times
/// <see cref="Sensitivity"/> is reported through <see cref="OnLook"/> and summed in <see cref="LookThisFrame"/>.
/// </summary>
public sealed class TouchLookArea : Component, IPointerDragReceiver, IPointerPressReceiver
{
    int _frame = -1;
    Vector2 _sum;

    public float Sensitivity { get; set; } = 1f;

    /// <summary>Look movement in pixels (X right, Y down) received this frame.</summary>
    public Vector2 LookThisFrame => _frame == GameClock.FrameCount ? _sum : Vector2.Zero;

    public bool IsHeld { get; private set; }

    public UiSignal<Vector2> OnLook { get; } = new();

    public void OnPointerDown(PointerInfo p) => IsHeld = true;
    public void OnPointerUp(PointerInfo p) => IsHeld = false;
    Vector2 _lastPos;

    // Movement is measured from the press, so what was moved before the drag threshold counts too.
    public void OnBeginDrag(PointerInfo p) => _lastPos = p.PressPosition;

    public void OnDrag(PointerInfo p)
    {
        Add(p.Position - _lastPos);
        _lastPos = p.Position;
    }

    public void OnEndDrag(PointerInfo p) => IsHeld = false;

    void Add(Vector2 pixels)
    {
        if (!float.IsFinite(Sensitivity)) return;
        var d = pixels * Sensitivity;
        if (d == Vector2.Zero) return;
        if (_frame != GameClock.FrameCount) { _frame = GameClock.FrameCount; _sum = Vector2.Zero; }
        _sum += d;
        OnLook.Invoke(d);
    }
}

/// <summary>An on-screen button for held actions: <see cref="IsHeld"/> while pressed, <see cref="WasPressedThisFrame"/> on the frame it went down.</summary>
public sealed class TouchButton : UiControl
{
    int _pressedFrame = -1;

    public UiSignal OnPress { get; } = new();
    public UiSignal OnRelease { get; } = new();

    public bool IsHeld => IsPressed;
    public bool WasPressedThisFrame => _pressedFrame == GameClock.FrameCount;

    public override void OnPointerDown(PointerInfo p)
    {
        base.OnPointerDown(p);
        if (!IsPressed) return;
        _pressedFrame = GameClock.FrameCount;
        OnPress.Invoke();
    }

    public override void OnPointerUp(PointerInfo p)
    {
        bool was = IsPressed;
        base.OnPointerUp(p);
        if (was) OnRelease.Invoke();
    }
}

/// <summary>
/// The on-screen controls of first-person play: a movement stick at the bottom left, a look area over the right
/// part of the screen, and an interact button at the bottom right, on their own canvas below every other canvas.
/// The stick writes <see cref="FirstPersonInput.MoveInput"/> and the look area adds to
/// <see cref="FirstPersonInput.LookInput"/> of <see cref="Input"/> (the first one in the scene when not set), as the
/// pointer events arrive at the start of the frame. <see cref="Move"/>, <see cref="Look"/> and
/// <see cref="InteractPressed"/> give the same to anything else that wants them. While enabled the controls ask the
/// player input not to lock the pointer (<see cref="ReleasePointerLock"/>), since they need it free.
/// </summary>
public sealed class TouchControls : Component
{
    bool _moveWritten;
    TouchStick? _stick;
    TouchLookArea? _look;
    FirstPersonInput? _unlocked;
    bool _lockBefore;

    public TouchStick? Stick
    {
        get => _stick;
        set
        {
            _stick?.OnValueChanged.RemoveListener(WriteMove);
            _stick = value;
            _stick?.OnValueChanged.AddListener(WriteMove);
        }
    }

    public TouchLookArea? LookArea
    {
        get => _look;
        set
        {
            _look?.OnLook.RemoveListener(WriteLook);
            _look = value;
            _look?.OnLook.AddListener(WriteLook);
        }
    }

    public TouchButton? InteractButton { get; set; }
    public FirstPersonInput? Input { get; set; }
    public bool ReleasePointerLock { get; set; } = true;

    /// <summary>The controls in use (the last enabled).</summary>
    public static TouchControls? Current { get; private set; }

    static TouchControls() => EngineReset.Register(() => Current = null);

    public Vector2 Move => Stick?.Value ?? Vector2.Zero;
    public Vector2 Look => LookArea?.LookThisFrame ?? Vector2.Zero;
    public bool InteractPressed => InteractButton?.WasPressedThisFrame ?? false;
    public bool InteractHeld => InteractButton?.IsHeld ?? false;

    protected override void OnEnabled()
    {
        Current = this;
        var input = FindInput();
        if (input != null && ReleasePointerLock)
        {
            _unlocked = input;
            _lockBefore = input.LockPointer;
            input.LockPointer = false;
        }
    }

    protected override void OnDisabled()
    {
        if (Current == this) Current = null;
        if (_moveWritten) { var input = FindInput(); if (input != null) input.MoveInput = Vector2.Zero; }
        _moveWritten = false;
        if (_unlocked != null && !_unlocked.IsDestroyed) _unlocked.LockPointer = _lockBefore;
        _unlocked = null;
    }

    FirstPersonInput? FindInput()
    {
        if (Input != null && Input.IsDestroyed) Input = null;
        return Input ?? SceneDirectory.FindComponent<FirstPersonInput>();
    }

    void WriteMove(Vector2 v)
    {
        var input = FindInput();
        if (input == null) return;
        input.MoveInput = v;
        _moveWritten = true;
    }

    void WriteLook(Vector2 d)
    {
        var input = FindInput();
        if (input == null) return;
        input.LookInput += d;
    }

    /// <summary>Builds the controls on a new canvas (1920x1080 reference, sort order -100).</summary>
    public static TouchControls Build(string name = "TouchControls", SceneObject? parent = null)
    {
        var canvas = UiBuild.Canvas(name, sortOrder: -100, parent: parent);
        var root = canvas.Object;

        var look = UiBuild.Image(root, "LookArea", Color.Clear);
        look.Rect.SetAnchors(new Vector2(0.4f, 0f), new Vector2(1f, 1f));
        look.Rect.SizeDelta = Vector2.Zero;
        var lookArea = look.Object.AddComponent(new TouchLookArea());

        var disc = Texture.Disc("Touch Disc", 128);
        var stickBase = UiBuild.Image(root, "MoveStick", new Color(1, 1, 1, 0.25f), disc);
        stickBase.Rect.Place(new Vector2(0, 1), new Vector2(80, -80), new Vector2(300, 300));
        var knob = UiBuild.Image(stickBase.Object, "Knob", new Color(1, 1, 1, 0.6f), disc);
        knob.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(130, 130));
        knob.RaycastTarget = false;
        var stick = stickBase.Object.AddComponent(new TouchStick { Knob = knob.Rect });

        var btn = UiBuild.Image(root, "InteractButton", new Color(1, 1, 1, 0.45f), disc);
        btn.Rect.Place(new Vector2(1, 1), new Vector2(-120, -120), new Vector2(200, 200));
        var label = UiBuild.Label(btn.Object, "Text", "USE", 44);
        label.Rect.Stretch();
        var interact = btn.Object.AddComponent(new TouchButton());

        var controls = root.AddComponent(new TouchControls { Stick = stick, LookArea = lookArea, InteractButton = interact });
        return controls;
    }
}
