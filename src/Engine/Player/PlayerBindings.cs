namespace Kiln.Player;

/// <summary>What the desktop player does with keys, mouse buttons and gamepad buttons.</summary>
public enum PlayerAction { Forward, Back, Left, Right, Act, Pause, Screenshot, Fullscreen }

/// <summary>A key, or a mouse button (then <see cref="Key"/> is <see cref="Kiln.Key.None"/>); <see cref="None"/> is unbound.</summary>
public readonly record struct KeyBinding(Key Key, PointerButton? Button = null)
{
    public static KeyBinding None => new(Key.None);
    public static KeyBinding Mouse(PointerButton b) => new(Key.None, b);

    public bool IsNone => Key == Key.None && Button == null;

    /// <summary>How it is stored and shown: "W", "F12", "Mouse Primary"; "" when unbound.</summary>
    public string Name => Button is PointerButton b ? "Mouse " + b : Key == Key.None ? "" : Key.ToString();

    /// <summary>Reads a stored name back; false for a name that is no key or button of this engine.</summary>
    public static bool TryParse(string? text, out KeyBinding binding)
    {
        binding = None;
        if (string.IsNullOrWhiteSpace(text)) return false;
        if (text.StartsWith("Mouse ", StringComparison.Ordinal))
        {
            if (!Enum.TryParse<PointerButton>(text[6..], false, out var b) || !Enum.IsDefined(b)) return false;
            binding = Mouse(b);
            return true;
        }
        if (!Enum.TryParse<Key>(text, false, out var k) || k is Key.None or Key.Count || !Enum.IsDefined(k) || int.TryParse(text, out _)) return false;
        binding = new KeyBinding(k);
        return true;
    }
}

/// <summary>
/// The desktop player's bindings: one key (or mouse button) and one gamepad button per <see cref="PlayerAction"/>,
/// read from the <see cref="SettingsStore"/> ("controls.ACTION.key" and "controls.ACTION.pad") on first use and kept
/// there by <see cref="Store"/>. Binding a key or button that another action has swaps the two. The arrow keys move
/// too, each as long as no action is bound to it. A stored entry that is not a key or button this engine knows, or
/// that repeats one already taken, is dropped with a log line and the default used.
/// </summary>
public static class PlayerBindings
{
    public const string StorePrefix = "controls.";

    public static IReadOnlyList<PlayerAction> Actions { get; } = Enum.GetValues<PlayerAction>();

    static readonly KeyBinding[] DefaultKeys =
    {
        new(Key.W), new(Key.S), new(Key.A), new(Key.D), KeyBinding.Mouse(PointerButton.Primary), new(Key.Escape), new(Key.F12), new(Key.F11),
    };

    static readonly GamepadButton?[] DefaultPads =
    {
        GamepadButton.DPadUp, GamepadButton.DPadDown, GamepadButton.DPadLeft, GamepadButton.DPadRight, GamepadButton.South, GamepadButton.Start,
        GamepadButton.Select, null,
    };

    static readonly Key[] Arrows = { Key.Up, Key.Down, Key.Left, Key.Right };

    static readonly KeyBinding[] _keys = (KeyBinding[])DefaultKeys.Clone();
    static readonly GamepadButton?[] _pads = (GamepadButton?[])DefaultPads.Clone();
    static string? _loadedFrom;

    static PlayerBindings()
    {
        EngineReset.Register(Forget);
        AppInfo.DataFolderChanged += Forget;
    }

    static void Forget()
    {
        DefaultKeys.CopyTo(_keys, 0);
        DefaultPads.CopyTo(_pads, 0);
        _loadedFrom = null;
    }

    public static KeyBinding DefaultKey(PlayerAction a) => DefaultKeys[(int)a];
    public static GamepadButton? DefaultPad(PlayerAction a) => DefaultPads[(int)a];

    public static KeyBinding KeyFor(PlayerAction a) { Ensure(); return _keys[(int)a]; }
    public static GamepadButton? PadFor(PlayerAction a) { Ensure(); return _pads[(int)a]; }

    /// <summary>The action's name as a player reads it ("Move forward", "Act / take").</summary>
    public static string Label(PlayerAction a) => a switch
    {
        PlayerAction.Forward => "Move forward",
        PlayerAction.Back => "Move back",
        PlayerAction.Left => "Move left",
        PlayerAction.Right => "Move right",
        PlayerAction.Act => "Act / take",
        PlayerAction.Pause => "Pause",
        PlayerAction.Screenshot => "Screenshot",
        PlayerAction.Fullscreen => "Fullscreen",
        _ => a.ToString(),
    };

    /// <summary>Whether the action's key, button or gamepad button is held this frame (an arrow key for a move, when free).</summary>
    public static bool IsDown(PlayerAction a)
    {
        Ensure();
        if (IsDown(_keys[(int)a])) return true;
        if (_pads[(int)a] is GamepadButton p && InputDevices.IsGamepadDown(p)) return true;
        return FreeArrow(a) is Key arrow && InputDevices.IsKeyDown(arrow);
    }

    /// <summary>Whether the action's key, button or gamepad button went down this frame.</summary>
    public static bool WasPressed(PlayerAction a)
    {
        Ensure();
        var k = _keys[(int)a];
        if (k.Button is PointerButton b ? InputDevices.WasPointerPressed(b) : k.Key != Key.None && InputDevices.WasKeyPressed(k.Key)) return true;
        if (_pads[(int)a] is GamepadButton p && InputDevices.WasGamepadPressed(p)) return true;
        return FreeArrow(a) is Key arrow && InputDevices.WasKeyPressed(arrow);
    }

    static bool IsDown(KeyBinding k) => k.Button is PointerButton b ? InputDevices.IsPointerDown(b) : k.Key != Key.None && InputDevices.IsKeyDown(k.Key);

    /// <summary>The arrow key that also moves for a move action, unless some action has that arrow bound.</summary>
    static Key? FreeArrow(PlayerAction a)
    {
        if (a > PlayerAction.Right) return null;
        var arrow = Arrows[(int)a];
        foreach (var k in _keys)
            if (k.Button == null && k.Key == arrow) return null;
        return arrow;
    }

    /// <summary>
    /// Binds <paramref name="key"/> to <paramref name="action"/> (in memory; <see cref="Store"/> keeps it). When another
    /// action had it, that action takes the key <paramref name="action"/> had, and is returned.
    /// </summary>
    public static PlayerAction? BindKey(PlayerAction action, KeyBinding key)
    {
        Ensure();
        var old = _keys[(int)action];
        if (old == key) return null;
        PlayerAction? swapped = null;
        for (int i = 0; i < _keys.Length; i++)
            if (i != (int)action && !key.IsNone && _keys[i] == key) { _keys[i] = old; swapped = (PlayerAction)i; }
        _keys[(int)action] = key;
        return swapped;
    }

    /// <summary>Binds a gamepad button the same way (null unbinds); returns the action it was taken from.</summary>
    public static PlayerAction? BindPad(PlayerAction action, GamepadButton? button)
    {
        Ensure();
        var old = _pads[(int)action];
        if (old == button) return null;
        PlayerAction? swapped = null;
        for (int i = 0; i < _pads.Length; i++)
            if (i != (int)action && button != null && _pads[i] == button) { _pads[i] = old; swapped = (PlayerAction)i; }
        _pads[(int)action] = button;
        return swapped;
    }

    /// <summary>Every action back to its default key and button (in memory).</summary>
    public static void ResetToDefaults()
    {
        Ensure();
        DefaultKeys.CopyTo(_keys, 0);
        DefaultPads.CopyTo(_pads, 0);
    }

    /// <summary>The bindings in memory now, to put back with <see cref="Restore"/> (a settings page's discard).</summary>
    public static (KeyBinding[] Keys, GamepadButton?[] Pads) Snapshot()
    {
        Ensure();
        return ((KeyBinding[])_keys.Clone(), (GamepadButton?[])_pads.Clone());
    }

    public static void Restore((KeyBinding[] Keys, GamepadButton?[] Pads) snapshot)
    {
        Ensure();
        if (snapshot.Keys.Length != _keys.Length || snapshot.Pads.Length != _pads.Length) return;
        snapshot.Keys.CopyTo(_keys, 0);
        snapshot.Pads.CopyTo(_pads, 0);
    }

    /// <summary>Writes every binding to the store.</summary>
    public static void Store()
    {
        Ensure();
        foreach (var a in Actions)
        {
            SettingsStore.SetString(KeyName(a), _keys[(int)a].IsNone ? "None" : _keys[(int)a].Name);
            SettingsStore.SetString(PadName(a), _pads[(int)a]?.ToString() ?? "None");
        }
    }

    static string KeyName(PlayerAction a) => StorePrefix + a.ToString().ToLowerInvariant() + ".key";
    static string PadName(PlayerAction a) => StorePrefix + a.ToString().ToLowerInvariant() + ".pad";

    static void Ensure()
    {
        var path = SettingsStore.FilePath;
        if (_loadedFrom == path) return;
        _loadedFrom = path;
        DefaultKeys.CopyTo(_keys, 0);
        DefaultPads.CopyTo(_pads, 0);
        foreach (var a in Actions)
        {
            if (SettingsStore.HasKey(KeyName(a)))
            {
                var text = SettingsStore.GetString(KeyName(a), "?");
                if (text == "None") _keys[(int)a] = KeyBinding.None;
                else if (KeyBinding.TryParse(text, out var k)) _keys[(int)a] = k;
                else Log.Warning($"Controls: '{text}' for {Label(a)} is not a key this game knows; using {DefaultKeys[(int)a].Name}.");
            }
            if (SettingsStore.HasKey(PadName(a)))
            {
                var text = SettingsStore.GetString(PadName(a), "?");
                if (text == "None") _pads[(int)a] = null;
                else if (Enum.TryParse<GamepadButton>(text, false, out var p) && Enum.IsDefined(p) && p != GamepadButton.Count && !int.TryParse(text, out _))
                    _pads[(int)a] = p;
                else Log.Warning($"Controls: '{text}' for {Label(a)} is not a gamepad button this game knows; using {DefaultPads[(int)a]?.ToString() ?? "none"}.");
            }
        }
        // A hand-edited store may give one key to two actions: the later one goes back to its default, or to none.
        for (int i = 0; i < _keys.Length; i++)
            for (int j = 0; j < i; j++)
                if (!_keys[i].IsNone && _keys[i] == _keys[j])
                {
                    var fallback = DefaultKeys[i];
                    bool taken = Array.Exists(_keys, k => k == fallback);
                    Log.Warning($"Controls: {_keys[i].Name} is bound to both {Label((PlayerAction)j)} and {Label((PlayerAction)i)}; "
                        + $"{Label((PlayerAction)i)} {(taken ? "is left unbound" : "uses " + fallback.Name)}.");
                    _keys[i] = taken ? KeyBinding.None : fallback;
                }
        for (int i = 0; i < _pads.Length; i++)
            for (int j = 0; j < i; j++)
                if (_pads[i] != null && _pads[i] == _pads[j])
                {
                    Log.Warning($"Controls: gamepad {_pads[i]} is bound to both {Label((PlayerAction)j)} and {Label((PlayerAction)i)}; "
                        + $"{Label((PlayerAction)i)} is left without a button.");
                    _pads[i] = null;
                }
    }
}
