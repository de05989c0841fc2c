using System.Numerics;
using Rl = Raylib_cs;

namespace Kiln.Desktop;

/// <summary>
/// Copies raylib's keyboard, mouse and first gamepad into <see cref="InputDevices"/> before each engine frame,
/// and locks the pointer (hidden, relative motion) while the game asks for it and the window has focus. The
/// primary mouse button is also the touch of on-screen controls: the UI reads the same pointer.
/// A key or button pressed and released between two frames is latched (<see cref="InputDevices.LatchKeyPress"/>),
/// so that a tap or an automation tool's click counts once instead of being lost: keys through raylib's queue of
/// pressed keys, mouse buttons through the X server's own count of presses (<see cref="X11ButtonPresses"/>).
/// </summary>
public sealed class DesktopInput : IDisposable
{
    static readonly (Key Key, Rl.KeyboardKey Rl)[] KeyMap = BuildKeyMap();
    static readonly (GamepadButton Button, Rl.GamepadButton Rl)[] PadMap =
    {
        (GamepadButton.South, Rl.GamepadButton.RightFaceDown),
        (GamepadButton.East, Rl.GamepadButton.RightFaceRight),
        (GamepadButton.West, Rl.GamepadButton.RightFaceLeft),
        (GamepadButton.North, Rl.GamepadButton.RightFaceUp),
        (GamepadButton.LeftShoulder, Rl.GamepadButton.LeftTrigger1),
        (GamepadButton.RightShoulder, Rl.GamepadButton.RightTrigger1),
        (GamepadButton.Start, Rl.GamepadButton.MiddleRight),
        (GamepadButton.Select, Rl.GamepadButton.MiddleLeft),
        (GamepadButton.LeftStick, Rl.GamepadButton.LeftThumb),
        (GamepadButton.RightStick, Rl.GamepadButton.RightThumb),
        (GamepadButton.DPadUp, Rl.GamepadButton.LeftFaceUp),
        (GamepadButton.DPadDown, Rl.GamepadButton.LeftFaceDown),
        (GamepadButton.DPadLeft, Rl.GamepadButton.LeftFaceLeft),
        (GamepadButton.DPadRight, Rl.GamepadButton.LeftFaceRight),
    };

    static readonly Dictionary<int, Key> KeyByRaylibCode = BuildKeyLookup();
    static readonly (int X11Button, PointerButton Button, Rl.MouseButton Rl)[] Buttons =
    {
        (1, PointerButton.Primary, Rl.MouseButton.Left),
        (2, PointerButton.Middle, Rl.MouseButton.Middle),
        (3, PointerButton.Secondary, Rl.MouseButton.Right),
    };

    bool _locked;
    bool _pressSourceTried;
    X11ButtonPresses? _presses;

    /// <summary>Whether the pointer is currently locked to the window.</summary>
    public bool PointerLocked => _locked;

    static (Key, Rl.KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(Key, Rl.KeyboardKey)>();
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, Rl.KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Digit0 + i, Rl.KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, Rl.KeyboardKey.F1 + i));
        list.AddRange(new[]
        {
            (Key.Space, Rl.KeyboardKey.Space), (Key.Enter, Rl.KeyboardKey.Enter), (Key.Escape, Rl.KeyboardKey.Escape),
            (Key.Tab, Rl.KeyboardKey.Tab), (Key.Backspace, Rl.KeyboardKey.Backspace),
            (Key.LeftShift, Rl.KeyboardKey.LeftShift), (Key.RightShift, Rl.KeyboardKey.RightShift),
            (Key.LeftControl, Rl.KeyboardKey.LeftControl), (Key.RightControl, Rl.KeyboardKey.RightControl),
            (Key.LeftAlt, Rl.KeyboardKey.LeftAlt), (Key.RightAlt, Rl.KeyboardKey.RightAlt),
            (Key.Up, Rl.KeyboardKey.Up), (Key.Down, Rl.KeyboardKey.Down), (Key.Left, Rl.KeyboardKey.Left), (Key.Right, Rl.KeyboardKey.Right),
        });
        return list.ToArray();
    }

    static Dictionary<int, Key> BuildKeyLookup()
    {
        var d = new Dictionary<int, Key>();
        foreach (var (k, rk) in KeyMap) d[(int)rk] = k;
        d[(int)Rl.KeyboardKey.KpEnter] = Key.Enter;
        return d;
    }

    /// <summary>Reads the devices (raylib polled them at the end of the last frame) into the engine's input.</summary>
    public void Poll()
    {
        if (!_pressSourceTried)
        {
            _pressSourceTried = true;
            _presses = X11ButtonPresses.TryOpen();
        }
        var presses = _presses?.Read();
        if (InputDevices.Scripted)
        {
            while (Rl.Raylib.GetKeyPressed() != 0) { }
            Release();
            return;
        }
        foreach (var (k, rk) in KeyMap) InputDevices.SetKey(k, Rl.Raylib.IsKeyDown(rk));
        // Numeric keypad Enter counts as Enter.
        if (Rl.Raylib.IsKeyDown(Rl.KeyboardKey.KpEnter)) InputDevices.SetKey(Key.Enter, true);

        InputDevices.SetPointerPosition(Rl.Raylib.GetMousePosition());
        InputDevices.AddPointerDelta(Rl.Raylib.GetMouseDelta());
        InputDevices.SetPointerButton(PointerButton.Primary, Rl.Raylib.IsMouseButtonDown(Rl.MouseButton.Left));
        InputDevices.SetPointerButton(PointerButton.Secondary, Rl.Raylib.IsMouseButtonDown(Rl.MouseButton.Right));
        InputDevices.SetPointerButton(PointerButton.Middle, Rl.Raylib.IsMouseButtonDown(Rl.MouseButton.Middle));
        LatchShortPresses(presses);
        float wheel = Rl.Raylib.GetMouseWheelMove();
        if (wheel != 0) InputDevices.AddWheel(wheel);

        for (int ch = Rl.Raylib.GetCharPressed(); ch != 0; ch = Rl.Raylib.GetCharPressed())
            if (ch < 0x10000 && !char.IsSurrogate((char)ch)) InputDevices.AddTypedChar((char)ch);

        bool pad = Rl.Raylib.IsGamepadAvailable(0);
        InputDevices.SetGamepad(pad);
        if (pad)
        {
            InputDevices.SetAxis(GamepadAxis.LeftX, DeadZone(Rl.Raylib.GetGamepadAxisMovement(0, Rl.GamepadAxis.LeftX)));
            InputDevices.SetAxis(GamepadAxis.LeftY, DeadZone(Rl.Raylib.GetGamepadAxisMovement(0, Rl.GamepadAxis.LeftY)));
            InputDevices.SetAxis(GamepadAxis.RightX, DeadZone(Rl.Raylib.GetGamepadAxisMovement(0, Rl.GamepadAxis.RightX)));
            InputDevices.SetAxis(GamepadAxis.RightY, DeadZone(Rl.Raylib.GetGamepadAxisMovement(0, Rl.GamepadAxis.RightY)));
            // Raylib reports triggers from -1 (released) to 1 (pulled); the engine wants 0..1.
            InputDevices.SetAxis(GamepadAxis.LeftTrigger, (Rl.Raylib.GetGamepadAxisMovement(0, Rl.GamepadAxis.LeftTrigger) + 1f) * 0.5f);
            InputDevices.SetAxis(GamepadAxis.RightTrigger, (Rl.Raylib.GetGamepadAxisMovement(0, Rl.GamepadAxis.RightTrigger) + 1f) * 0.5f);
            foreach (var (b, rb) in PadMap) InputDevices.SetGamepadButton(b, Rl.Raylib.IsGamepadButtonDown(0, rb));
        }
        else
        {
            foreach (var (b, _) in PadMap) InputDevices.SetGamepadButton(b, false);
            foreach (var a in Enum.GetValues<GamepadAxis>()) InputDevices.SetAxis(a, 0f);
        }

        ApplyPointerLock();
    }

    /// <summary>Presses the held state no longer shows: pressed and released again within the last event poll.</summary>
    void LatchShortPresses(int[]? presses)
    {
        for (int code = Rl.Raylib.GetKeyPressed(); code != 0; code = Rl.Raylib.GetKeyPressed())
            if (KeyByRaylibCode.TryGetValue(code, out var key) && !Rl.Raylib.IsKeyDown((Rl.KeyboardKey)code)) InputDevices.LatchKeyPress(key);
        if (presses == null) return;
        // The X server counts presses anywhere on the screen: only those while the window has the pointer are the game's.
        if (!Rl.Raylib.IsWindowFocused() || !(_locked || Rl.Raylib.IsCursorOnScreen())) return;
        foreach (var (x, button, rl) in Buttons)
            if (presses[x] > 0 && !Rl.Raylib.IsMouseButtonDown(rl)) InputDevices.LatchPointerPress(button);
    }

    public static float DeadZone(float v) => MathF.Abs(v) < 0.15f ? 0f : Math.Clamp((v - MathF.Sign(v) * 0.15f) / 0.85f, -1f, 1f);

    /// <summary>Follows the game's wish for a locked pointer; lets go while the window has no focus.</summary>
    void ApplyPointerLock()
    {
        bool want = InputDevices.PointerLockRequested && Rl.Raylib.IsWindowFocused();
        if (want == _locked) return;
        if (want) Rl.Raylib.DisableCursor();
        else Rl.Raylib.EnableCursor();
        _locked = want;
    }

    /// <summary>Releases the pointer (on shutdown).</summary>
    public void Release()
    {
        if (_locked) Rl.Raylib.EnableCursor();
        _locked = false;
    }

    public void Dispose()
    {
        Release();
        _presses?.Dispose();
        _presses = null;
    }
}
