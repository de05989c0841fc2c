using System.Numerics;

namespace Kiln.UI;

/// <summary>Base of the controls the pointer works: interactable state (own and the groups') and state colours.</summary>
public abstract class UiControl : Component, IPointerHoverReceiver, IPointerPressReceiver
{
    bool _interactable = true;

    /// <summary>The graphic tinted by the state colours; the first graphic on this object unless set.</summary>
    public UiGraphic? TargetGraphic { get; set; }

    public Color NormalColor { get; set; } = Color.White;
    public Color HoverColor { get; set; } = new(0.96f, 0.96f, 0.96f);
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>The control's own switch; see <see cref="IsInteractable"/> for the combined state.</summary>
    public bool Interactable
    {
        get => _interactable;
        set { _interactable = value; RefreshTint(); }
    }

    public bool IsHovered { get; private set; }
    public bool IsPressed { get; private set; }

    /// <summary>True when the control, its object and every group above allow the pointer.</summary>
    public bool IsInteractable() => _interactable && IsActiveAndEnabled && UiGroup.Combined(Object).Interactable;

    protected override void OnCreated()
    {
        TargetGraphic ??= Object.GetComponent<UiGraphic>();
        RefreshTint();
    }

    protected override void OnDisabled()
    {
        IsHovered = IsPressed = false;
        RefreshTint();
    }

    /// <summary>The colour for the current state (disabled, pressed, hovered or normal).</summary>
    public Color StateColor => !IsInteractable() ? DisabledColor : IsPressed ? PressedColor : IsHovered ? HoverColor : NormalColor;

    protected void RefreshTint()
    {
        if (TargetGraphic != null && !TargetGraphic.IsDestroyed) TargetGraphic.Tint = StateColor;
    }

    public virtual void OnPointerEnter(PointerInfo p) { IsHovered = true; RefreshTint(); }
    public virtual void OnPointerExit(PointerInfo p) { IsHovered = false; RefreshTint(); }

    public virtual void OnPointerDown(PointerInfo p)
    {
        if (!IsInteractable()) return;
        IsPressed = true;
        RefreshTint();
    }

    public virtual void OnPointerUp(PointerInfo p)
    {
        IsPressed = false;
        RefreshTint();
    }

    // A group above may change without telling us; keep the tint true every frame.
    protected override void OnLateFrame() => RefreshTint();
}

/// <summary>A push button: calls its <see cref="OnClick"/> listeners when pressed and released over it while interactable.</summary>
public sealed class UiButton : UiControl, IPointerClickReceiver
{
    public UiSignal OnClick { get; } = new();

    public void OnPointerClick(PointerInfo p)
    {
        if (!IsInteractable()) return;
        OnClick.Invoke();
    }

    /// <summary>Clicks the button from code (bots, keyboard navigation); does nothing when not interactable.</summary>
    public bool Press()
    {
        if (!IsInteractable()) return false;
        OnClick.Invoke();
        return true;
    }
}

/// <summary>Which way a slider's value grows.</summary>
public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by pressing or dragging along the slider.
/// The value is clamped (and rounded with <see cref="WholeNumbers"/>); listeners of <see cref="OnValueChanged"/> are
/// called only when it really changes. <see cref="FillRect"/> and <see cref="HandleRect"/>, when set, are moved to
/// show the value: the fill's anchors span 0..value, the handle's anchors sit at the value.
/// </summary>
public sealed class UiSlider : UiControl, IPointerDragReceiver
{
    float _min, _max = 1f, _value;
    bool _whole;

    public UiSignal<float> OnValueChanged { get; } = new();

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    /// <summary>The area the pointer position is measured against; this slider's own box unless set.</summary>
    public UiRect? TrackRect { get; set; }
    public UiRect? FillRect { get; set; }
    public UiRect? HandleRect { get; set; }

    public float MinValue { get => _min; set { _min = Finite(value, 0); Set(_value, true); } }
    public float MaxValue { get => _max; set { _max = Finite(value, 1); Set(_value, true); } }
    public bool WholeNumbers { get => _whole; set { _whole = value; Set(_value, true); } }

    public float Value { get => _value; set => Set(value, true); }

    /// <summary>0..1 position of the value between min and max.</summary>
    public float NormalizedValue
    {
        get => Math.Abs(_max - _min) < 1e-9f ? 0f : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set => Set(_min + (_max - _min) * Math.Clamp(Finite(value, 0), 0f, 1f), true);
    }

    /// <summary>Sets the value without calling the listeners (loading saved settings).</summary>
    public void SetValueWithoutNotify(float value) => Set(value, false);

    static float Finite(float v, float fallback) => float.IsFinite(v) ? v : fallback;

    float Clamp(float v)
    {
        if (!float.IsFinite(v))
        {
            Log.Warning($"Slider on '{Object?.Name}' was given {v}; kept {_value}.");
            return _value;
        }
        float lo = Math.Min(_min, _max), hi = Math.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        if (_whole) v = Math.Clamp(MathF.Round(v), MathF.Ceiling(lo), MathF.Floor(hi) < MathF.Ceiling(lo) ? MathF.Ceiling(lo) : MathF.Floor(hi));
        return v;
    }

    void Set(float v, bool notify)
    {
        float nv = Clamp(v);
        bool changed = nv != _value;
        _value = nv;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(_value);
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        UpdateVisuals();
    }

    void UpdateVisuals()
    {
        float t = NormalizedValue;
        bool vertical = Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        bool reversed = Direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop;
        if (FillRect != null && !FillRect.IsDestroyed)
        {
            // Screen Y grows downwards: bottom-to-top fills from 1 up.
            float a = reversed ? 1f - t : 0f, b = reversed ? 1f : t;
            FillRect.AnchorMin = vertical ? new Vector2(0, a) : new Vector2(a, 0);
            FillRect.AnchorMax = vertical ? new Vector2(1, b) : new Vector2(b, 1);
        }
        if (HandleRect != null && !HandleRect.IsDestroyed)
        {
            float p = reversed ? 1f - t : t;
            HandleRect.AnchorMin = vertical ? new Vector2(0, p) : new Vector2(p, 0);
            HandleRect.AnchorMax = vertical ? new Vector2(1, p) : new Vector2(p, 1);
        }
    }

    void SetFromPointer(Vector2 pixel)
    {
        var track = TrackRect ?? Object.GetComponent<UiRect>();
        if (track == null) return;
        var n = track.ScreenToNormalised(pixel);
        float t = Direction switch
        {
            SliderDirection.LeftToRight => n.X,
            SliderDirection.RightToLeft => 1f - n.X,
            SliderDirection.TopToBottom => n.Y,
            _ => 1f - n.Y,
        };
        NormalizedValue = Math.Clamp(t, 0f, 1f);
    }

    public override void OnPointerDown(PointerInfo p)
    {
        base.OnPointerDown(p);
        if (IsInteractable()) SetFromPointer(p.Position);
    }

    public void OnBeginDrag(PointerInfo p) { if (IsInteractable()) SetFromPointer(p.Position); }
    public void OnDrag(PointerInfo p) { if (IsInteractable()) SetFromPointer(p.Position); }
    public void OnEndDrag(PointerInfo p) { }
}

/// <summary>An on/off switch: a click flips <see cref="IsOn"/>; <see cref="Checkmark"/> is shown only while on.</summary>
public sealed class UiToggle : UiControl, IPointerClickReceiver
{
    bool _on = true;

    public UiSignal<bool> OnValueChanged { get; } = new();

    /// <summary>The graphic shown while on (its object is activated and deactivated).</summary>
    public UiGraphic? Checkmark { get; set; }

    public bool IsOn { get => _on; set => Set(value, true); }

    public void SetIsOnWithoutNotify(bool on) => Set(on, false);

    void Set(bool on, bool notify)
    {
        bool changed = on != _on;
        _on = on;
        if (Checkmark != null && !Checkmark.IsDestroyed) Checkmark.Enabled = on;
        if (changed && notify) OnValueChanged.Invoke(on);
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        if (Checkmark != null) Checkmark.Enabled = _on;
    }

    public void OnPointerClick(PointerInfo p)
    {
        if (IsInteractable()) IsOn = !IsOn;
    }
}
