using System.Numerics;

namespace Kiln;

/// <summary>Keys the engine knows, independent of any backend's codes.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Tab, Backspace, LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Up, Down, Left, Right,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Count,
}

public enum PointerButton { Primary, Secondary, Middle }

public enum GamepadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

public enum GamepadButton { South, East, West, North, LeftShoulder, RightShoulder, Start, Select, LeftStick, RightStick, DPadUp, DPadDown, DPadLeft, DPadRight,
    Count }

/// <summary>
/// The state of keyboard, pointer and gamepad for the current frame. A backend (or a test, or a bot)
/// writes the raw state between frames with the Set/Add calls; the loop latches it at the start of
/// each frame so that "pressed this frame" and "released this frame" are stable for the whole frame.
/// The pointer is in window pixels, origin top-left.
/// </summary>
public static class InputDevices
{
    const int Keys = (int)Key.Count;
    static readonly bool[] _raw = new bool[Keys], _now = new bool[Keys], _before = new bool[Keys];
    static readonly bool[] _rawButtons = new bool[3], _buttonsNow = new bool[3], _buttonsBefore = new bool[3];
    static readonly bool[] _rawPad = new bool[(int)GamepadButton.Count], _padNow = new bool[(int)GamepadButton.Count],
        _padBefore = new bool[(int)GamepadButton.Count];
    static readonly float[] _axes = new float[6];
    static Vector2 _rawPointer, _pointer, _rawDelta, _delta;
    static float _rawWheel, _wheel;
    static readonly List<char> _rawText = new(), _text = new();
    // Keys, buttons and pad buttons taken by an overlay stay unseen until they are released.
    static readonly bool[] _maskedKeys = new bool[Keys], _maskedButtons = new bool[3], _maskedPad = new bool[(int)GamepadButton.Count];
    // Presses that came and went between two frames (a tap, an automation tool's click): held down for one frame.
    static readonly bool[] _latchedKeys = new bool[Keys], _latchedButtons = new bool[3];

    public static bool IsKeyDown(Key k) => _now[(int)k];
    public static bool WasKeyPressed(Key k) => _now[(int)k] && !_before[(int)k];
    public static bool WasKeyReleased(Key k) => !_now[(int)k] && _before[(int)k];

    public static Vector2 PointerPosition => _pointer;
    /// <summary>Pointer movement this frame in pixels (also while the pointer is locked).</summary>
    public static Vector2 PointerDelta => _delta;
    public static float WheelDelta => _wheel;
    public static bool IsPointerDown(PointerButton b = PointerButton.Primary) => _buttonsNow[(int)b];
    public static bool WasPointerPressed(PointerButton b = PointerButton.Primary) => _buttonsNow[(int)b] && !_buttonsBefore[(int)b];
    public static bool WasPointerReleased(PointerButton b = PointerButton.Primary) => !_buttonsNow[(int)b] && _buttonsBefore[(int)b];

    public static bool GamepadConnected { get; private set; }
    public static float GetAxis(GamepadAxis a) => _axes[(int)a];
    public static bool IsGamepadDown(GamepadButton b) => _padNow[(int)b];
    public static bool WasGamepadPressed(GamepadButton b) => _padNow[(int)b] && !_padBefore[(int)b];

    /// <summary>Characters typed this frame.</summary>
    public static IReadOnlyList<char> TypedText => _text;

    /// <summary>Whether the game wants the pointer hidden and locked to the window (first-person look).</summary>
    public static bool PointerLockRequested { get; set; }

    /// <summary>
    /// While set, a bot or a test script writes all input and the platform backend leaves the real devices
    /// unread (a mouse resting over the window would otherwise overwrite the scripted pointer every frame).
    /// </summary>
    public static bool Scripted { get; set; }

    // ---------------------------------------------------------------- writers (backend, tests, bots)

    public static void SetKey(Key k, bool down) => _raw[(int)k] = down;
    public static void SetPointerPosition(Vector2 p) => _rawPointer = p;
    public static void AddPointerDelta(Vector2 d) => _rawDelta += d;
    public static void SetPointerButton(PointerButton b, bool down) => _rawButtons[(int)b] = down;
    public static void AddWheel(float d) => _rawWheel += d;
    public static void SetGamepad(bool connected) => GamepadConnected = connected;
    public static void SetAxis(GamepadAxis a, float v) => _axes[(int)a] = Math.Clamp(v, -1f, 1f);
    public static void SetGamepadButton(GamepadButton b, bool down) => _rawPad[(int)b] = down;
    public static void AddTypedChar(char c) => _rawText.Add(c);

    /// <summary>
    /// A key was pressed since the last frame even if it is up again already: the next frame sees it down (and
    /// pressed), the one after sees it released, so a press shorter than a frame counts once.
    /// </summary>
    public static void LatchKeyPress(Key k) => _latchedKeys[(int)k] = true;

    /// <summary>The same for a pointer button: a click whose press and release fall between two frames counts once.</summary>
    public static void LatchPointerPress(PointerButton b) => _latchedButtons[(int)b] = true;

    /// <summary>
    /// Takes this frame's input away from everything that reads it later in the frame (an overlay that owns
    /// the screen, such as a full-screen ad, calls it after reading its own keys). Whatever is held down now
    /// stays unseen until it is released, so a key that closed the overlay does not reach the game below.
    /// The pointer position is kept.
    /// </summary>
    public static void Swallow()
    {
        for (int i = 0; i < Keys; i++) { if (_now[i]) _maskedKeys[i] = true; _now[i] = _before[i] = false; }
        for (int i = 0; i < 3; i++) { if (_buttonsNow[i]) _maskedButtons[i] = true; _buttonsNow[i] = _buttonsBefore[i] = false; }
        for (int i = 0; i < _padNow.Length; i++) { if (_padNow[i]) _maskedPad[i] = true; _padNow[i] = _padBefore[i] = false; }
        _delta = Vector2.Zero;
        _wheel = 0;
        _text.Clear();
        Array.Clear(_axes);
    }

    static void Mask(bool[] now, bool[] masked)
    {
        for (int i = 0; i < now.Length; i++)
        {
            if (!masked[i]) continue;
            if (now[i]) now[i] = false;
            else masked[i] = false;
        }
    }

    internal static void Latch()
    {
        Array.Copy(_now, _before, Keys);
        for (int i = 0; i < Keys; i++) _now[i] = Held(_raw[i], ref _latchedKeys[i], _before[i]);
        Array.Copy(_buttonsNow, _buttonsBefore, 3);
        for (int i = 0; i < 3; i++) _buttonsNow[i] = Held(_rawButtons[i], ref _latchedButtons[i], _buttonsBefore[i]);
        Array.Copy(_padNow, _padBefore, _padNow.Length);
        Array.Copy(_rawPad, _padNow, _padNow.Length);
        Mask(_now, _maskedKeys);
        Mask(_buttonsNow, _maskedButtons);
        Mask(_padNow, _maskedPad);
        _pointer = _rawPointer;
        _delta = _rawDelta;
        _rawDelta = Vector2.Zero;
        _wheel = _rawWheel;
        _rawWheel = 0;
        _text.Clear();
        _text.AddRange(_rawText);
        _rawText.Clear();
    }

    /// <summary>
    /// Whether a key or button is down this frame: as the device says, or for one frame after a latched press. A
    /// latched press right after a frame it was down waits a frame, so that it still reads as a new press.
    /// </summary>
    static bool Held(bool raw, ref bool latched, bool before)
    {
        if (raw || !latched) { latched = false; return raw; }
        if (before) return false;
        latched = false;
        return true;
    }

    internal static void EndFrame() { }

    static InputDevices() => EngineReset.Register(Reset);

    static void Reset()
    {
        Scripted = false;
        Array.Clear(_raw); Array.Clear(_now); Array.Clear(_before);
        Array.Clear(_rawButtons); Array.Clear(_buttonsNow); Array.Clear(_buttonsBefore);
        Array.Clear(_latchedKeys); Array.Clear(_latchedButtons);
        Array.Clear(_rawPad); Array.Clear(_padNow); Array.Clear(_padBefore); Array.Clear(_axes);
        Array.Clear(_maskedKeys); Array.Clear(_maskedButtons); Array.Clear(_maskedPad);
        _rawPointer = _pointer = _rawDelta = _delta = Vector2.Zero;
        _rawWheel = _wheel = 0;
        _rawText.Clear(); _text.Clear();
        GamepadConnected = false;
        PointerLockRequested = false;
    }
}

/// <summary>The window (or virtual screen) the game draws into.</summary>
public static class Display
{
    public static int Width { get; private set; } = 1280;
    public static int Height { get; private set; } = 720;
    public static bool Fullscreen { get; set; }
    public static float Aspect => Height == 0 ? 1f : (float)Width / Height;

    /// <summary>Set by the host when the window is created or resized.</summary>
    public static void SetSize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }

    static readonly HashSet<object> _worldHolds = new();
    /// <summary>Wait for the display's refresh (the player's setting; the backend applies it).</summary>
    public static bool VSync { get; set; } = true;

    /// <summary>The player's frame cap in frames per second; 0 for none. The lower of it and the game's own target holds.</summary>
    public static int FrameCap
    {
        get => _frameCap;
        set => _frameCap = value > 0 ? Math.Clamp(value, 15, 1000) : 0;
    }
    static int _frameCap;

    /// <summary>A window size the player asked for, until the backend has applied it.</summary>
    public static (int Width, int Height)? RequestedWindowSize { get; private set; }

    public static void RequestWindowSize(int width, int height) => RequestedWindowSize = (Math.Max(320, width), Math.Max(180, height));

    /// <summary>Called by the backend once it has applied <see cref="RequestedWindowSize"/>.</summary>
    public static void WindowSizeApplied() => RequestedWindowSize = null;

    static readonly List<(int Width, int Height)> _resolutions = new();

    /// <summary>The window sizes the display offers, smallest first (filled by the backend; empty headless).</summary>
    public static IReadOnlyList<(int Width, int Height)> Resolutions => _resolutions;

    public static void SetResolutions(IEnumerable<(int Width, int Height)> sizes)
    {
        _resolutions.Clear();
        _resolutions.AddRange(sizes.Distinct().OrderBy(s => s.Width * s.Height).ThenBy(s => s.Width));
    }

    static Display() => EngineReset.Register(() =>
    {
        SetSize(1280, 720);
        _worldHolds.Clear();
        VSync = true;
        _frameCap = 0;
        RequestedWindowSize = null;
    });

    /// <summary>True while something that covers the whole screen asks for the 3D world not to be drawn.</summary>
    public static bool WorldHidden => _worldHolds.Count > 0;

    /// <summary>Asks for the 3D world not to be drawn until <see cref="ShowWorld"/> with the same holder.</summary>
    public static void HideWorld(object holder) => _worldHolds.Add(holder);

    public static void ShowWorld(object holder) => _worldHolds.Remove(holder);
}
