/*
 * Adds a second page to a settings panel and runs it: key and gamepad bindings, look, display and
 * quality choices. Add attaches the component and Build lays out the rows. A change goes straight
 * to the shared stores (PlayerBindings, PlayerOptions, SaveData, QualityLevels), and Refresh then
 * reads the rows' text back from them. OnEnabled takes a snapshot when the panel opens, which
 * Revert writes back and Keep replaces after storing. Rebinding runs through _waiting: Listen sets
 * it, OnFrame looks for the press, and BindKey or BindPad clears it.
 */
using System.Globalization;
using System.Numerics;
using Kiln;
using Kiln.Player;
using Kiln.Quality;
using Kiln.UI;
using OxbelInteractive.Tessel;
using OxbelInteractive.Tessel.Controllers;
using Tarn.Content.GamePlay;
using Tarn.Gameplay;

namespace Tarn.Content.Kit;

/// <summary>
/// The second page of a settings panel ("MORE" on the first): the key and gamepad bindings of every action (press an
/// action's key, then the new key; a key another action has is swapped, with a note; Escape cancels), invert Y and
/// the look sensitivity, field of view, camera motion, interface scale, colour-safe cues, window, resolution, vsync,
/// frame cap and quality. Changes show at once; the panel's DISCARD puts back what was there when it opened and SAVE
/// keeps them in the key-value store, on either page.
/// </summary>
public sealed class SettingsMorePage : Component
{
    /// <summary>
    /// Build sets Page and Add sets FirstPage. Showing one hides the other, and both sit under the
    /// panel's root, which carries this component.
    /// </summary>
    public SceneObject? FirstPage, Page;
    public UiLabel Note = null!;
    /// <summary>
    /// Build adds one pair per action; Refresh walks the pairs to write the captions.
    /// </summary>
    public readonly Dictionary<PlayerAction, (UiButton Key, UiButton Pad)> BindingButtons = new();
    public UiSlider Look = null!, FieldOfView = null!, InterfaceScale = null!;
    public UiButton InvertY = null!, CameraMotion = null!, ColourSafe = null!, Window = null!, Resolution = null!, VSync = null!, FrameCap = null!,
        Quality = null!, More = null!, Back = null!, Reset = null!;
    /// <summary>
    /// The numbers beside the three sliders, written by Refresh and not by the sliders themselves.
    /// </summary>
    UiLabel _fovValue = null!, _scaleValue = null!, _lookValue = null!;

    (KeyBinding[] Keys, GamepadButton?[] Pads) _bindings;
    /// <summary>
    /// The options as they were when the panel opened or was last saved; Revert puts them back.
    /// </summary>
    OptionValues _options = new();
    float _sensitivity;
    (PlayerAction Action, bool Pad)? _waiting;

    /// <summary>The action waiting for its new key or button, if any.</summary>
    public (PlayerAction Action, bool Pad)? Waiting => _waiting;

    /// <summary>
    /// OnDisabled hides the page as well, so this is false while the panel is closed even though it
    /// asks only for the page's own flag.
    /// </summary>
    public bool PageShown => Page != null && Page.ActiveSelf;

    /// <summary>Adds the page and the MORE button to a settings panel built by <see cref="SettingsPanel"/>.</summary>
    public static SettingsMorePage? Add(Tessel_GameSettings settings)
    {
        var root = settings.Object;
        var first = root.Find("Panel");
        // The lookups go by the object names that SettingsPanel.Build gives; renaming "Panel",
        // "Discard" or "Save" there leaves this page out.
        var discard = first?.Find("Discard")?.GetComponent<UiButton>();
        var save = first?.Find("Save")?.GetComponent<UiButton>();
        if (first == null || discard == null || save == null)
        {
            Log.Warning("Tarn: the settings panel has no DISCARD and SAVE; the second settings page is left out.");
            return null;
        }
        // OnEnabled writes to Note, which exists only after Build, so the panel must not be
        // enabled before Build has run. SettingsPanel.Build hands it over inactive.
        var p = root.AddComponent<SettingsMorePage>();
        p.FirstPage = first;
        p.More = KitStyle.Button(first, "More", "MORE", new Vector2(1f, 0f), new Vector2(-36, 36), new Vector2(190, 76), KitStyle.Sky, p.ShowPage, 34);
        p.Build(root, discard, save);
        // Revert and Keep work from fields that OnDisabled leaves alone, so they still have their
        // snapshot if the panel's own handler has already closed it.
        discard.OnClick.AddListener(p.Revert);
        save.OnClick.AddListener(p.Keep);
        return p;
    }

    void Build(SceneObject root, UiButton discard, UiButton save)
    {
        var page = KitStyle.RoundedPanel(root, "MorePage", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1780, 1010), KitStyle.Panel, 36).Object;
        Page = page;
        KitStyle.Label(page, "Title", "CONTROLS AND DISPLAY", new Vector2(0.5f, 0f), new Vector2(0, 24), new Vector2(1200, 70), 52, KitStyle.Text, bold: true);

        // Left: the bindings.
        KitStyle.Label(page, "KeysHeader", "ACTION", new Vector2(0f, 0f), new Vector2(60, 110), new Vector2(330, 44), 28, KitStyle.SoftText, TextAlign.Left,
            bold: true);
        KitStyle.Label(page, "KeyHeader", "KEY / MOUSE", new Vector2(0f, 0f), new Vector2(400, 110), new Vector2(230, 44), 28, KitStyle.SoftText, bold: true);
        KitStyle.Label(page, "PadHeader", "GAMEPAD", new Vector2(0f, 0f), new Vector2(650, 110), new Vector2(230, 44), 28, KitStyle.SoftText, bold: true);
        // Rows start at 160 and step by 76, so the second action sits at 236.
        float y = 160;
        foreach (var a in PlayerBindings.Actions)
        {
            // Both click handlers capture this variable, so each button listens for the action of
            // its own row.
            var action = a;
            KitStyle.Label(page, "Action " + a, PlayerBindings.Label(a), new Vector2(0f, 0f), new Vector2(60, y + 4), new Vector2(330, 56), 32, KitStyle.Text,
                TextAlign.Left);
            var key = KitStyle.Button(page, "Key " + a, "", new Vector2(0f, 0f), new Vector2(400, y), new Vector2(230, 64), KitStyle.PanelLight,
                () => Listen(action, pad: false), 30);
            var pad = KitStyle.Button(page, "Pad " + a, "", new Vector2(0f, 0f), new Vector2(650, y), new Vector2(230, 64), KitStyle.PanelLight,
                () => Listen(action, pad: true), 30);
            BindingButtons[a] = (key, pad);
            y += 76;
        }
        // After the loop y is one step below the last binding, so the reset button and the note
        // move down as actions are added. Eight actions would put y at 160 + 8 * 76 = 768.
        Reset = KitStyle.Button(page, "ResetControls", "RESET TO DEFAULTS", new Vector2(0f, 0f), new Vector2(60, y + 8), new Vector2(420, 70), KitStyle.Muted,
            ResetControls, 30);
        Note = KitStyle.Label(page, "Note", "", new Vector2(0f, 0f), new Vector2(500, y), new Vector2(400, 100), 24, KitStyle.Amber, TextAlign.Left);
        Note.Wrap = true;

        // Right: look and display.
        const float x = 960;
        y = 104;
        (Look, _lookValue) = SliderRow(page, "LOOK SENSITIVITY", x, y, RuntimeSupportContent.LookMin, RuntimeSupportContent.LookMax, false, v =>
        {
            // Without a save there is nowhere to put the value, so the change is dropped and the
            // next Refresh moves the slider to the default. This handler does not call Refresh;
            // the number beside the slider follows through the periodic one in OnLateFrame.
            var s = SaveData.Instance;
            if (s == null) return;
            s.Sensitivity = v;
            foreach (var cam in SceneDirectory.FindComponents<FirstPersonCamera>()) cam.SensitivityChanged();
        });
        // The y += 66 inside the argument moves down before the row is placed: this row is at 170,
        // the next at 236, and QUALITY ends up at 764. Moving a row in the code therefore moves it
        // on the page. The handler reads the current options at the click, so it changes one value
        // and keeps the rest.
        InvertY = ChoiceRow(page, "INVERT Y", x, y += 66, () => Set(PlayerOptions.Current with { InvertY = !PlayerOptions.Current.InvertY }));
        (FieldOfView, _fovValue) = SliderRow(page, "FIELD OF VIEW", x, y += 66, PlayerOptions.MinFieldOfView, PlayerOptions.MaxFieldOfView, true,
            v => Set(PlayerOptions.Current with { FieldOfView = v }));
        CameraMotion = ChoiceRow(page, "CAMERA MOTION", x, y += 66, () => Set(PlayerOptions.Current with { CameraMotion = !PlayerOptions.Current.CameraMotion }));
        (InterfaceScale, _scaleValue) = SliderRow(page, "INTERFACE SCALE", x, y += 66, PlayerOptions.MinInterfaceScale * 100, PlayerOptions.MaxInterfaceScale * 100,
            true, v => Set(PlayerOptions.Current with { InterfaceScale = v / 100f }));
        ColourSafe = ChoiceRow(page, "COLOUR-SAFE CUES", x, y += 66, () => Set(PlayerOptions.Current with { ColourSafe = !PlayerOptions.Current.ColourSafe }));
        // Toggles from the window's real state, not from the stored option, because the window can
        // change without this page.
        Window = ChoiceRow(page, "WINDOW", x, y += 66, () => Set(PlayerOptions.Current with { Fullscreen = !Display.Fullscreen }));
        Resolution = ChoiceRow(page, "RESOLUTION", x, y += 66, NextResolution);
        VSync = ChoiceRow(page, "VSYNC", x, y += 66, () => Set(PlayerOptions.Current with { VSync = !PlayerOptions.Current.VSync }));
        FrameCap = ChoiceRow(page, "FRAME CAP", x, y += 66, NextFrameCap);
        Quality = ChoiceRow(page, "QUALITY", x, y += 66, NextQuality);

        // Bottom: back to the first page, and the panel's own DISCARD and SAVE.
        Back = KitStyle.Button(page, "Back", "BACK", new Vector2(0.5f, 1f), new Vector2(-440, -36), new Vector2(340, 96), KitStyle.Sky, ShowFirstPage);
        // These two buttons invoke the first page's click events, so the panel's own handlers run
        // along with Revert or Keep, whichever page the player is on.
        KitStyle.Button(page, "Discard", "DISCARD", new Vector2(0.5f, 1f), new Vector2(0, -36), new Vector2(340, 96), KitStyle.Muted, discard.OnClick.Invoke);
        KitStyle.Button(page, "Save", "SAVE", new Vector2(0.5f, 1f), new Vector2(440, -36), new Vector2(340, 96), KitStyle.Teal, save.OnClick.Invoke);
        // SceneExtras marks back buttons by name before it adds this page, so the page has to mark
        // its own. Escape then leads to the first page and not out of the panel.
        Back.Object.AddComponent<UiBackButton>();
        page.SetActive(false);
    }

    static (UiSlider, UiLabel) SliderRow(SceneObject page, string label, float x, float y, float min, float max, bool whole, Action<float> changed)
    {
        KitStyle.Label(page, label + " Label", label, new Vector2(0f, 0f), new Vector2(x, y), new Vector2(330, 60), 30, KitStyle.SoftText, TextAlign.Left,
            bold: true);
        // The slider starts at its minimum and gets its listener last, so building the row does
        // not write that minimum into the options. Refresh sets the real value later.
        var s = UiBuild.Slider(page, label + " Slider", min, max, min, whole);
        s.Object.GetComponent<UiRect>()!.Place(new Vector2(0f, 0f), new Vector2(x + 340, y + 14), new Vector2(330, 34));
        s.Object.Find("Background")!.GetComponent<UiImage>()!.Color = KitStyle.Night;
        s.Object.Find("Fill")!.GetComponent<UiImage>()!.Color = KitStyle.Teal;
        var handle = s.Object.Find("Handle")!.GetComponent<UiImage>()!;
        handle.Rect.SizeDelta = new Vector2(44, 14);
        handle.Texture = KitStyle.RoundedTexture(44, 44, 22);
        handle.Color = KitStyle.Amber;
        var value = KitStyle.Label(page, label + " Value", "", new Vector2(0f, 0f), new Vector2(x + 690, y), new Vector2(110, 60), 30, KitStyle.Text);
        s.OnValueChanged.AddListener(changed);
        return (s, value);
    }

    /// <summary>
    /// The caption starts empty; Refresh fills it with the value in force, so a new row also needs
    /// a line there.
    /// </summary>
    static UiButton ChoiceRow(SceneObject page, string label, float x, float y, Action click)
    {
        KitStyle.Label(page, label + " Label", label, new Vector2(0f, 0f), new Vector2(x, y), new Vector2(330, 60), 30, KitStyle.SoftText, TextAlign.Left,
            bold: true);
        return KitStyle.Button(page, label + " Choice", "", new Vector2(0f, 0f), new Vector2(x + 340, y + 2), new Vector2(440, 56), KitStyle.PanelLight, click, 30);
    }

    // ---------------------------------------------------------------- opening, pages, discard and save

    protected override void OnEnabled()
    {
        // The snapshot is taken at each opening, before the player can change anything, because
        // changes apply at once and DISCARD needs the earlier state.
        _bindings = PlayerBindings.Snapshot();
        // The fullscreen flag comes from the window itself, since it may have been switched
        // outside the options; DISCARD would otherwise bring back an outdated mode.
        _options = PlayerOptions.Current with { Fullscreen = Display.Fullscreen };
        _sensitivity = SaveData.Instance?.Sensitivity ?? FirstPersonCamera.DefaultSensitivity;
        _waiting = null;
        Note.Text = "";
        ShowFirstPage();
    }

    /// <summary>
    /// Leaves the first page active and no binding waiting, so the next opening starts clean.
    /// </summary>
    protected override void OnDisabled()
    {
        _waiting = null;
        Page?.SetActive(false);
        FirstPage?.SetActive(true);
    }

    public void ShowPage()
    {
        FirstPage?.SetActive(false);
        Page?.SetActive(true);
        // The periodic refresh runs only while the page is shown, so the rows may be out of date
        // until this call.
        Refresh();
    }

    public void ShowFirstPage()
    {
        // Leaving the page ends a wait; OnFrame would otherwise go on catching the next press with
        // the page hidden.
        _waiting = null;
        Page?.SetActive(false);
        FirstPage?.SetActive(true);
    }

    /// <summary>DISCARD: everything on this page back to what it was when the panel opened.</summary>
    public void Revert()
    {
        _waiting = null;
        // The rows are not rewritten here: ShowPage does that on the next visit, and OnLateFrame
        // does if the page is still up.
        PlayerBindings.Restore(_bindings);
        PlayerOptions.Set(_options);
        var s = SaveData.Instance;
        // Cameras are told only when the value really differs, and without a save there is nothing
        // to put back.
        if (s != null && s.Sensitivity != _sensitivity)
        {
            s.Sensitivity = _sensitivity;
            foreach (var cam in SceneDirectory.FindComponents<FirstPersonCamera>()) cam.SensitivityChanged();
        }
    }

    /// <summary>SAVE: the bindings and options go to the key-value store (the sensitivity is the save file's, saved by the panel).</summary>
    public void Keep()
    {
        _waiting = null;
        PlayerBindings.Store();
        PlayerOptions.Store();
        // Comes after both Store calls, so that what they put in the store is part of this save.
        SettingsStore.Save();
        // The saved state becomes the new snapshot, so a later DISCARD without reopening the panel
        // returns to this save and not to the state before it.
        _bindings = PlayerBindings.Snapshot();
        _options = PlayerOptions.Current;
        _sensitivity = SaveData.Instance?.Sensitivity ?? _sensitivity;
    }

    /// <summary>
    /// Refreshing after each change keeps the rows in step with what the options hold, which may
    /// also affect rows other than the one clicked.
    /// </summary>
    void Set(OptionValues v)
    {
        PlayerOptions.Set(v);
        Refresh();
    }

    // ---------------------------------------------------------------- bindings

    public void Listen(PlayerAction action, bool pad)
    {
        // Holds one wait at a time; a second call replaces the first, and Refresh gives the
        // replaced button its normal caption again.
        _waiting = (action, pad);
        Note.Text = pad
            ? $"Press a gamepad button for {PlayerBindings.Label(action)} (B or Escape cancels)."
            : $"Press a key or mouse button for {PlayerBindings.Label(action)} (Escape cancels).";
        Refresh();
    }

    public void ResetControls()
    {
        _waiting = null;
        PlayerBindings.ResetToDefaults();
        Note.Text = "Every action is back on its default key and button.";
        Refresh();
    }

    protected override void OnFrame()
    {
        // The pattern fails on null, so frames with no wait end here.
        if (_waiting is not var (action, pad)) return;
        // Runs in every waiting frame, so that a press meant as the new binding, such as Enter or
        // A, does not also work a control on the page.
        UiFocusSystem.SuspendThisFrame();
        // Escape cancels both kinds of wait, but B only a gamepad one; while a key is awaited, B
        // is ignored. Neither can therefore be assigned from this page.
        if (InputDevices.WasKeyPressed(Key.Escape) || (pad && InputDevices.WasGamepadPressed(GamepadButton.East)))
        {
            // The same press also stands for the page's BACK button, so it is claimed here to
            // cancel the wait without leaving the page.
            UiFocusSystem.TryClaimBack();
            _waiting = null;
            Note.Text = "Cancelled: nothing changed.";
            Refresh();
            return;
        }
        if (pad)
        {
            // If two buttons go down in one frame, the one earlier in the enum wins.
            for (var b = (GamepadButton)0; b < GamepadButton.Count; b++)
                if (b != GamepadButton.East && InputDevices.WasGamepadPressed(b)) { BindPad(action, b); return; }
            // A gamepad wait stops here, so keys and mouse buttons pressed meanwhile are not taken
            // as a binding.
            return;
        }
        // Keys are tried before mouse buttons, so a key wins when both are pressed in the same
        // frame.
        for (var k = Key.A; k < Key.Count; k++)
            if (k != Key.Escape && InputDevices.WasKeyPressed(k)) { BindKey(action, new KeyBinding(k)); return; }
        foreach (var b in new[] { PointerButton.Primary, PointerButton.Secondary, PointerButton.Middle })
            if (InputDevices.WasPointerPressed(b)) { BindKey(action, KeyBinding.Mouse(b)); return; }
    }

    void BindKey(PlayerAction action, KeyBinding key)
    {
        _waiting = null;
        // Read before the binding changes, because on a swap the other action receives this old
        // key. If this action had E and takes F from another, the note says that F was on that
        // action, which now uses E.
        var old = PlayerBindings.KeyFor(action);
        var swapped = PlayerBindings.BindKey(action, key);
        Note.Text = swapped is PlayerAction other
            ? $"{Describe(key)} was on {PlayerBindings.Label(other)}; {PlayerBindings.Label(other)} now uses {Describe(old)}."
            : $"{PlayerBindings.Label(action)} now uses {Describe(key)}.";
        Refresh();
    }

    void BindPad(PlayerAction action, GamepadButton button)
    {
        _waiting = null;
        // Read before the change for the same reason as in BindKey. It may be null, when the
        // action had no button, and the note then says "none".
        var old = PlayerBindings.PadFor(action);
        var swapped = PlayerBindings.BindPad(action, button);
        Note.Text = swapped is PlayerAction other
            ? $"{PadName(button)} was on {PlayerBindings.Label(other)}; {PlayerBindings.Label(other)} now uses {PadName(old)}."
            : $"{PlayerBindings.Label(action)} now uses {PadName(button)}.";
        Refresh();
    }

    /// <summary>
    /// An unbound action reads "nothing", both on its button and in the swap note.
    /// </summary>
    public static string Describe(KeyBinding k) => k.IsNone ? "nothing" : k.Name;

    /// <summary>Gamepad buttons by the names on the pad (A, B, X, Y for the face buttons).</summary>
    public static string PadName(GamepadButton? b) => b switch
    {
        null => "none",
        GamepadButton.South => "A",
        GamepadButton.East => "B",
        GamepadButton.West => "X",
        GamepadButton.North => "Y",
        GamepadButton.LeftShoulder => "LB",
        GamepadButton.RightShoulder => "RB",
        GamepadButton.Start => "Start",
        GamepadButton.Select => "Back",
        GamepadButton.LeftStick => "Left stick",
        GamepadButton.RightStick => "Right stick",
        GamepadButton.DPadUp => "D-pad up",
        GamepadButton.DPadDown => "D-pad down",
        GamepadButton.DPadLeft => "D-pad left",
        GamepadButton.DPadRight => "D-pad right",
        _ => b.ToString()!,
    };

    // ---------------------------------------------------------------- display choices

    void NextResolution()
    {
        var list = Display.Resolutions;
        if (list.Count == 0) { Note.Text = "This display offers no other window sizes."; return; }
        // Stays -1 when the window has a size that is not in the list, for instance after a free
        // resize; the step below then gives (-1 + 1) = 0, the first entry. The loop keeps the last
        // match, so a size listed twice in a row is stepped past instead of chosen again.
        int at = -1;
        for (int i = 0; i < list.Count; i++)
            if (list[i].Width == Display.Width && list[i].Height == Display.Height) at = i;
        var (w, h) = list[(at + 1) % list.Count];
        // Picking a size also leaves fullscreen, as the list is used for window sizes.
        Set(PlayerOptions.Current with { Width = w, Height = h, Fullscreen = false });
        Note.Text = $"Window size {w} x {h}.";
    }

    void NextFrameCap()
    {
        var caps = PlayerOptions.FrameCaps;
        // A cap that is not in the list gives -1, so the next click picks the first entry; from
        // the last entry the remainder wraps to the first too.
        int at = Array.IndexOf(caps, PlayerOptions.Current.FrameCap);
        Set(PlayerOptions.Current with { FrameCap = caps[(at + 1) % caps.Length] });
    }

    // The level the renderer follows at once; the first page's quality row keeps it on SAVE and puts it back on DISCARD.
    void NextQuality()
    {
        // With no levels the remainder below would divide by zero.
        if (QualityLevels.Count == 0) return;
        QualityLevels.SetLevel((QualityLevels.CurrentIndex + 1) % QualityLevels.Count);
        Refresh();
    }

    /// <summary>Every button and slider of the page shows the values in force now.</summary>
    public void Refresh()
    {
        foreach (var (a, (key, pad)) in BindingButtons)
        {
            // A wait belongs to one action and one device, so only one of the row's two buttons
            // shows the prompt.
            bool waitKey = _waiting is var (wa, wp) && wa == a && !wp;
            bool waitPad = _waiting is var (wa2, wp2) && wa2 == a && wp2;
            Text(key, waitKey ? "press a key..." : Describe(PlayerBindings.KeyFor(a)));
            Text(pad, waitPad ? "press a button..." : PadName(PlayerBindings.PadFor(a)));
        }
        var o = PlayerOptions.Current;
        float look = SaveData.Instance?.Sensitivity ?? FirstPersonCamera.DefaultSensitivity;
        // Sliders are set without notifying; otherwise their handlers would call Set, which calls
        // Refresh again.
        Look.SetValueWithoutNotify(look);
        _lookValue.Text = look.ToString("0.#", CultureInfo.InvariantCulture);
        FieldOfView.SetValueWithoutNotify(o.FieldOfView);
        _fovValue.Text = o.FieldOfView.ToString("0", CultureInfo.InvariantCulture) + "°";
        // The slider works in whole percent and the option is a factor: 1.25 shows as 125, and the
        // handler divides by 100 on the way back. Rounding removes float residue.
        InterfaceScale.SetValueWithoutNotify(MathF.Round(o.InterfaceScale * 100));
        _scaleValue.Text = MathF.Round(o.InterfaceScale * 100).ToString(CultureInfo.InvariantCulture) + " %";
        Text(InvertY, o.InvertY ? "ON" : "OFF");
        Text(CameraMotion, o.CameraMotion ? "ON" : "OFF");
        Text(ColourSafe, o.ColourSafe ? "ON" : "OFF");
        Text(Window, Display.Fullscreen ? "FULLSCREEN" : "WINDOWED");
        Text(Resolution, $"{Display.Width} x {Display.Height}");
        Text(VSync, o.VSync ? "ON" : "OFF");
        // A cap of 0 stands for no cap.
        Text(FrameCap, o.FrameCap == 0 ? "OFF" : o.FrameCap + " FPS");
        Text(Quality, QualityLevels.Count > 0 ? QualityLevels.CurrentName.ToUpperInvariant() : "-");
    }

    /// <summary>
    /// Relies on the button's caption being a child named "Text"; without one the call does
    /// nothing.
    /// </summary>
    static void Text(UiButton b, string text)
    {
        var l = b.Object.Find("Text")?.GetComponent<UiLabel>();
        if (l != null) l.Text = text;
    }

    /// <summary>
    /// The mask lets through one frame in 16, about four refreshes a second at 60 frames, which
    /// spares rewriting each row every frame.
    /// </summary>
    protected override void OnLateFrame()
    {
        // The window may change under the page (F11, a resize): keep its rows true.
        if (PageShown && (GameClock.FrameCount & 15) == 0) Refresh();
    }
}
