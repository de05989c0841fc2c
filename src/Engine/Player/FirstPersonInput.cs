using System.Numerics;

namespace Kiln.Player;

/// <summary>
/// The first-person player's controls. Each frame it reads the keys of <see cref="PlayerBindings"/> (W A S D and the
/// arrows unless rebound, and their gamepad buttons), the mouse (look, only
/// while the pointer is locked for play) and a gamepad (left stick moves, right stick looks) from
/// <see cref="InputDevices"/>, and adds what on-screen touch controls wrote into <see cref="MoveInput"/> and
/// <see cref="LookInput"/>. While the player plays it asks for pointer lock; <see cref="Frozen"/> stops all
/// movement and look and releases the pointer (opening camera move, menus, pause).
/// Stick Y axes count as positive when pushed down (towards the player), as gamepads report them.
/// </summary>
public sealed class FirstPersonInput : Component
{
    Vector2 _moveInput, _lookInput;
    bool _frozen;
    int _lookTakenFrame = -1;
    bool _holdsLock;

    /// <summary>Move stick written by touch controls: X to the right, Y forward, each -1..1. It stays until written again.</summary>
    public Vector2 MoveInput
    {
        get => _moveInput;
        set => _moveInput = Clean(value, 1f);
    }

    /// <summary>
    /// Look movement written by touch controls, in pointer pixels; it adds up until the camera takes it.
    /// What is written while frozen is dropped.
    /// </summary>
    public Vector2 LookInput
    {
        get => _lookInput;
        set => _lookInput = _frozen ? Vector2.Zero : Clean(value, 100_000f);
    }

    /// <summary>While true the player neither moves nor looks, and the pointer is released.</summary>
    public bool Frozen
    {
        get => _frozen;
        set
        {
            _frozen = value;
            if (value) _lookInput = Vector2.Zero;
            UpdatePointerLock();
        }
    }

    public bool UseKeyboard { get; set; } = true;
    public bool UseMouse { get; set; } = true;
    public bool UseGamepad { get; set; } = true;

    /// <summary>Whether playing asks for the pointer to be hidden and locked (desktop); off for touch screens.</summary>
    public bool LockPointer
    {
        get => _lockPointer;
        set { _lockPointer = value; UpdatePointerLock(); }
    }
    bool _lockPointer = true;

    /// <summary>Look speed of a fully deflected right stick, in pointer pixels per second.</summary>
    public float GamepadLookSpeed { get; set; } = 800f;

    /// <summary>Sticks inside this deflection count as centred.</summary>
    public float StickDeadZone { get; set; } = 0.15f;

    /// <summary>The move asked for this frame (length at most 1): X to the right, Y forward.</summary>
    public Vector2 Move
    {
        get
        {
            if (_frozen || !IsActiveAndEnabled) return Vector2.Zero;
            var m = _moveInput;
            if (UseKeyboard)
            {
                if (PlayerBindings.IsDown(PlayerAction.Forward)) m.Y += 1f;
                if (PlayerBindings.IsDown(PlayerAction.Back)) m.Y -= 1f;
                if (PlayerBindings.IsDown(PlayerAction.Right)) m.X += 1f;
                if (PlayerBindings.IsDown(PlayerAction.Left)) m.X -= 1f;
            }
            if (UseGamepad && InputDevices.GamepadConnected)
            {
                var stick = DeadZone(new Vector2(InputDevices.GetAxis(GamepadAxis.LeftX), -InputDevices.GetAxis(GamepadAxis.LeftY)));
                m += stick;
            }
            float len = m.Length();
            return len > 1f ? m / len : m;
        }
    }

    /// <summary>
    /// The look movement of this frame in pointer pixels (X right, Y down), taken once: the mouse and stick part
    /// only on the first call of a frame, the touch part whenever some has been written since.
    /// </summary>
    public Vector2 TakeLook()
    {
        if (_frozen || !IsActiveAndEnabled) { _lookInput = Vector2.Zero; return Vector2.Zero; }
        var look = _lookInput;
        _lookInput = Vector2.Zero;
        if (_lookTakenFrame == GameClock.FrameCount) return look;
        _lookTakenFrame = GameClock.FrameCount;
        if (UseMouse && InputDevices.PointerLockRequested) look += InputDevices.PointerDelta;
        if (UseGamepad && InputDevices.GamepadConnected)
        {
            var stick = DeadZone(new Vector2(InputDevices.GetAxis(GamepadAxis.RightX), InputDevices.GetAxis(GamepadAxis.RightY)));
            look += stick * GamepadLookSpeed * GameClock.UnscaledDeltaTime;
        }
        return look;
    }

    Vector2 DeadZone(Vector2 v)
    {
        float len = v.Length();
        float dz = Math.Clamp(StickDeadZone, 0f, 0.95f);
        if (len <= dz) return Vector2.Zero;
        float scaled = Math.Min(1f, (len - dz) / (1f - dz));
        return v / len * scaled;
    }

    static Vector2 Clean(Vector2 v, float limit)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y))
        {
            Log.Warning($"FirstPersonInput: input {v} is not finite; using zero.");
            return Vector2.Zero;
        }
        return Vector2.Clamp(v, new Vector2(-limit), new Vector2(limit));
    }

    protected override void OnEnabled() => UpdatePointerLock();
    protected override void OnFrame() => UpdatePointerLock();
    protected override void OnAppPause(bool paused) => UpdatePointerLock();

    protected override void OnDisabled()
    {
        if (_holdsLock) InputDevices.PointerLockRequested = false;
        _holdsLock = false;
    }

    void UpdatePointerLock()
    {
        bool want = _lockPointer && !_frozen && IsActiveAndEnabled && !EngineLoop.ApplicationPaused;
        if (want)
        {
            InputDevices.PointerLockRequested = true;
            _holdsLock = true;
        }
        else if (_holdsLock)
        {
            InputDevices.PointerLockRequested = false;
            _holdsLock = false;
        }
    }
}
