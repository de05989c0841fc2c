/*
 * Tests how pointer and key input reaches buttons, groups, sliders and toggles in an engine
 * without a window. The Pointer helper writes raw device state and then steps the host, because
 * the UI reacts only when a frame runs. Test layouts are built on a 1920 x 1080 display with
 * rectangles placed from the top left, so the coordinates in the tests can be read as pixels, with
 * y growing downwards. The last class covers presses too short for a frame to see, which are
 * latched and then played out over the following frames.
 */
using System.Numerics;
using Kiln.UI;

namespace Kiln.Tests;

/// <summary>Drives the pointer the way the desktop backend does: raw state between frames, then a frame.</summary>
internal static class Pointer
{
    /// <summary>
    /// Leaves the button state alone, so it hovers when the button is up and goes on with a drag
    /// when it is down.
    /// </summary>
    public static void MoveTo(HeadlessHost host, Vector2 p)
    {
        InputDevices.SetPointerPosition(p);
        host.Step();
    }

    /// <summary>
    /// Press and release each get a frame of their own. With both set before one Step, the device
    /// would show the button up and the click would go unseen.
    /// </summary>
    public static void Click(HeadlessHost host, Vector2 p)
    {
        InputDevices.SetPointerPosition(p);
        InputDevices.SetPointerButton(PointerButton.Primary, true);
        host.Step();
        InputDevices.SetPointerButton(PointerButton.Primary, false);
        host.Step();
    }

    /// <summary>
    /// Presses at the start in a frame of its own, moves in equal steps with a frame each, and
    /// releases at the end point in one more frame. From x 600 to 850 in 4 steps the pointer stops
    /// at 662.5, 725, 787.5 and 850.
    /// </summary>
    public static void Drag(HeadlessHost host, Vector2 from, Vector2 to, int steps = 4)
    {
        InputDevices.SetPointerPosition(from);
        InputDevices.SetPointerButton(PointerButton.Primary, true);
        host.Step();
        // Starts at 1 because the press frame already covered the start point; the float cast
        // keeps the fraction from being 0 until the last step.
        for (int i = 1; i <= steps; i++)
        {
            InputDevices.SetPointerPosition(Vector2.Lerp(from, to, i / (float)steps));
            host.Step();
        }
        InputDevices.SetPointerButton(PointerButton.Primary, false);
        host.Step();
    }
}

public class UiPointerTests
{
    static (HeadlessHost Host, ScreenCanvas Canvas) Setup()
    {
        var host = new HeadlessHost();
        Display.SetSize(1920, 1080);
        return (host, UiBuild.Canvas("c"));
    }

    /// <summary>
    /// Places the button with pos as its top left corner inside the parent. A click appends the
    /// name, so the list shows both who was clicked and in what order.
    /// </summary>
    static UiButton ButtonAt(SceneObject parent, string name, Vector2 pos, Vector2 size, List<string> clicks)
    {
        var b = UiBuild.Button(parent, name, name, () => clicks.Add(name));
        b.GetComponent<UiRect>()!.Place(Vector2.Zero, pos, size);
        return b;
    }

    [Fact]
    public void Click_on_overlapping_buttons_reaches_only_the_topmost()
    {
        var (host, canvas) = Setup();
        var clicks = new List<string>();
        // "under" spans x 100 to 400 and "over" spans 200 to 500, so x 250 lies in both and x 150
        // only in "under". The sibling added later is the upper one.
        ButtonAt(canvas.Object, "under", new Vector2(100, 100), new Vector2(300, 100), clicks);
        ButtonAt(canvas.Object, "over", new Vector2(200, 100), new Vector2(300, 100), clicks);
        var top = UiBuild.Canvas("top", sortOrder: 5);
        ButtonAt(top.Object, "topCanvas", new Vector2(1000, 100), new Vector2(100, 100), clicks);
        // A lower canvas later in enable order must not win against a higher sort order.
        var low = UiBuild.Canvas("low", sortOrder: -5);
        ButtonAt(low.Object, "lowCanvas", new Vector2(1000, 100), new Vector2(100, 100), clicks);
        host.Step();

        Pointer.Click(host, new Vector2(250, 150)); // both overlap here
        Pointer.Click(host, new Vector2(150, 150)); // only the lower one
        Pointer.Click(host, new Vector2(1050, 150));
        Pointer.Click(host, new Vector2(1500, 900)); // nothing
        Assert.Equal(new[] { "over", "under", "topCanvas" }, clicks);
        Assert.Equal("over", UiRaycast.HitTest(new Vector2(250, 150))!.Object.Name); // labels are no pointer targets by default
    }

    [Fact]
    public void Release_outside_the_pressed_button_is_no_click()
    {
        var (host, canvas) = Setup();
        var clicks = new List<string>();
        ButtonAt(canvas.Object, "a", new Vector2(0, 0), new Vector2(100, 100), clicks);
        ButtonAt(canvas.Object, "b", new Vector2(500, 0), new Vector2(100, 100), clicks);
        host.Step();
        // The press lands on a and the release on b. A click needs both on the same button, so
        // neither of them fires.
        Pointer.Drag(host, new Vector2(50, 50), new Vector2(550, 50));
        Assert.Empty(clicks);
    }

    [Fact]
    public void Non_interactable_button_or_group_ignores_clicks_but_still_shields()
    {
        var (host, canvas) = Setup();
        var clicks = new List<string>();
        ButtonAt(canvas.Object, "below", new Vector2(0, 0), new Vector2(400, 400), clicks);
        // "off" covers the top left corner of "below", so a click at (50, 50) would show up as
        // "below" if a disabled button let the pointer through.
        var off = ButtonAt(canvas.Object, "off", new Vector2(0, 0), new Vector2(100, 100), clicks);
        off.Interactable = false;
        var panel = UiBuild.Box(canvas.Object, "Panel");
        // The panel starts at x 200, which puts "inGroup" at x 200 to 300 on the screen and under
        // the click at (250, 50).
        panel.Place(Vector2.Zero, new Vector2(200, 0), new Vector2(200, 200));
        var group = panel.Object.AddComponent(new UiGroup { Interactable = false });
        ButtonAt(panel.Object, "inGroup", Vector2.Zero, new Vector2(100, 100), clicks);
        host.Step();

        Pointer.Click(host, new Vector2(50, 50));
        Pointer.Click(host, new Vector2(250, 50));
        Assert.Empty(clicks);
        // Pressing from code obeys the same rule as the pointer: a disabled button refuses and
        // returns false.
        Assert.False(off.Press());
        Assert.Equal(off.DisabledColor, off.TargetGraphic!.Tint);

        group.Interactable = true;
        off.Interactable = true;
        Pointer.Click(host, new Vector2(50, 50));
        Pointer.Click(host, new Vector2(250, 50));
        // This point is outside both "off" and the panel, so it proves that "below" was clickable
        // and had only been covered.
        Pointer.Click(host, new Vector2(350, 350));
        Assert.Equal(new[] { "off", "inGroup", "below" }, clicks);
    }

    [Fact]
    public void Blocking_group_shields_what_is_below_and_a_passing_group_lets_clicks_through()
    {
        var (host, canvas) = Setup();
        var clicks = new List<string>();
        ButtonAt(canvas.Object, "game", new Vector2(0, 0), new Vector2(400, 400), clicks);
        // A full-screen fader, fully transparent, on its own canvas above.
        var fadeCanvas = UiBuild.Canvas("Fader", sortOrder: 100);
        var fade = UiBuild.FullImage(fadeCanvas.Object, "Black", Color.Black);
        // Opacity and blocking are independent: at Alpha 0 nothing can be seen, yet the group
        // still catches the pointer.
        var fadeGroup = fadeCanvas.Object.AddComponent(new UiGroup { Alpha = 0f, BlocksPointer = true });
        host.Step();

        Pointer.Click(host, new Vector2(50, 50));
        Assert.Empty(clicks);
        Assert.True(UiPointerSystem.IsPointerOverUi);
        Assert.Same(fade, UiRaycast.HitTest(new Vector2(50, 50)));
        // HitAll also lists what lies beneath the blocker: the fader image and the image of the
        // "game" button.
        Assert.Equal(2, UiRaycast.HitAll(new Vector2(50, 50)).Count(g => g is UiImage));

        fadeGroup.BlocksPointer = false;
        Pointer.Click(host, new Vector2(50, 50));
        Assert.Equal(new[] { "game" }, clicks);

        fadeCanvas.Object.SetActive(false);
        // The new position is outside the 400 x 400 button as well, so with the fader switched off
        // no UI is left under the pointer.
        Pointer.MoveTo(host, new Vector2(1000, 1000));
        Assert.False(UiPointerSystem.IsPointerOverUi);
    }

    [Fact]
    public void Hover_and_press_tint_the_button_and_listeners_can_be_removed()
    {
        var (host, canvas) = Setup();
        int a = 0, b = 0;
        // Kept in variables because RemoveListener finds a listener by delegate equality; a second
        // lambda with the same body would not match.
        Action la = () => a++, lb = () => b++;
        var button = UiBuild.Button(canvas.Object, "btn", "Go");
        button.GetComponent<UiRect>()!.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100));
        button.OnClick.AddListener(la);
        button.OnClick.AddListener(lb);
        // Throws on a click until the listeners are cleared. The exception must not come out of
        // host.Step, or the test would end before it compares the counts.
        button.OnClick.AddListener(() => throw new InvalidOperationException("listener fault"));
        host.Step();

        Pointer.MoveTo(host, new Vector2(50, 50));
        Assert.True(button.IsHovered);
        Assert.Equal(button.HoverColor, button.TargetGraphic!.Tint);
        InputDevices.SetPointerButton(PointerButton.Primary, true);
        host.Step();
        Assert.Equal(button.PressedColor, button.TargetGraphic.Tint);
        InputDevices.SetPointerButton(PointerButton.Primary, false);
        host.Step();
        Assert.Equal((1, 1), (a, b)); // a throwing listener does not stop the others

        Assert.True(button.OnClick.RemoveListener(la));
        // The return value tells whether a listener was found, so removing the same one twice
        // gives true and then false.
        Assert.False(button.OnClick.RemoveListener(la));
        Pointer.Click(host, new Vector2(50, 50));
        Assert.Equal((1, 2), (a, b));
        button.OnClick.RemoveAllListeners();
        Pointer.Click(host, new Vector2(50, 50));
        Assert.Equal((1, 2), (a, b));
        Pointer.MoveTo(host, new Vector2(500, 500));
        Assert.False(button.IsHovered);
        Assert.Equal(button.NormalColor, button.TargetGraphic.Tint);
    }

    [Fact]
    public void A_locked_pointer_belongs_to_the_game_not_the_ui()
    {
        var (host, canvas) = Setup();
        var clicks = new List<string>();
        ButtonAt(canvas.Object, "hud", Vector2.Zero, new Vector2(200, 200), clicks);
        host.Step();
        // Only the request is set here; the frames stepped inside Click run with it in force.
        InputDevices.PointerLockRequested = true;
        Pointer.Click(host, new Vector2(50, 50));
        Assert.Empty(clicks);
        Assert.False(UiPointerSystem.IsPointerOverUi);
        // The lock stays requested. This switch alone makes the UI take the pointer again, so the
        // second click is the only one counted.
        EngineLoop.GetSystem<UiPointerSystem>().RouteWhileLocked = true;
        Pointer.Click(host, new Vector2(50, 50));
        Assert.Equal(new[] { "hud" }, clicks);
    }

    [Fact]
    public void A_click_that_destroys_its_button_does_not_break_the_frame()
    {
        var (host, canvas) = Setup();
        // Declared before it is built so that the click handler can capture it; the handler runs
        // only on a click, when the variable is already set.
        UiButton? button = null;
        // DestroyNow removes the object in the middle of click handling, while the pointer system
        // is still working through the release on that button.
        button = UiBuild.Button(canvas.Object, "self", "x", () => SceneObject.DestroyNow(button!.Object));
        button.GetComponent<UiRect>()!.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100));
        host.Step();
        Pointer.Click(host, new Vector2(50, 50));
        Assert.True(button.Object.IsDestroyed);
        // Clicks the empty spot once more: hover or press state left over from the destroyed
        // button must not throw in later frames.
        Pointer.Click(host, new Vector2(50, 50));
    }
}

/// <summary>
/// Covers the slider's mapping from pointer to value, its clamping, rounding and notification, and
/// the toggle, which reports its changes in the same way.
/// </summary>
public class UiSliderTests
{
    /// <summary>
    /// The track runs from x 100 to 1100, so for a range of 0 to 1 the value is (x - 100) / 1000.
    /// The listener is added after the slider has its start value, so the list holds only later
    /// changes.
    /// </summary>
    static (HeadlessHost, UiSlider, List<float>) Setup(float min, float max, float value, bool whole)
    {
        var host = new HeadlessHost();
        Display.SetSize(1920, 1080);
        var canvas = UiBuild.Canvas("c");
        var s = UiBuild.Slider(canvas.Object, "Volume", min, max, value, whole);
        s.GetComponent<UiRect>()!.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(1000, 40));
        var changes = new List<float>();
        s.OnValueChanged.AddListener(changes.Add);
        host.Step();
        return (host, s, changes);
    }

    [Fact]
    public void Dragging_sets_the_value_from_the_pointer_and_clamps_at_the_ends()
    {
        var (host, s, changes) = Setup(0, 1, 0.5f, false);
        // x 600 stands for 0.5 and x 850 for 0.75. The next two drags end far outside the track
        // and must stop at 1 and 0.
        Pointer.Drag(host, new Vector2(600, 120), new Vector2(850, 120));
        Assert.Equal(0.75f, s.Value, 3);
        Pointer.Drag(host, new Vector2(850, 120), new Vector2(5000, 120));
        Assert.Equal(1f, s.Value);
        Pointer.Drag(host, new Vector2(1000, 120), new Vector2(-300, 120));
        Assert.Equal(0f, s.Value);
        Assert.Equal(0f, changes[^1]);
        Assert.All(changes, v => Assert.InRange(v, 0f, 1f));
        // The fill shows the value.
        Assert.Equal(0f, s.FillRect!.AnchorMax.X);
    }

    [Theory]
    [InlineData(0f, 10f, 3.6f, true, 4f)]
    [InlineData(0f, 10f, 12f, true, 10f)]
    [InlineData(0f, 10f, -3f, false, 0f)]
    [InlineData(0.5f, 2f, 3f, false, 2f)]
    [InlineData(1f, 5f, 2.5f, true, 2f)]       // rounds half to even
    [InlineData(0f, 1f, float.NaN, false, 0.5f)] // kept
    public void Value_is_clamped_and_rounded(float min, float max, float input, bool whole, float expected)
    {
        var (_, s, _) = Setup(min, max, 0.5f, whole);
        s.WholeNumbers = false;
        // Rounding is off for this moment so that 0.5 can be stored as it is wherever the range
        // allows it. The NaN row relies on that: NaN is ignored and 0.5 must still be there.
        s.SetValueWithoutNotify(0.5f);
        s.WholeNumbers = whole;
        if (!whole || !float.IsNaN(input)) s.Value = input;
        Assert.Equal(expected, s.Value, 4);
    }

    [Fact]
    public void Listeners_hear_only_real_changes_and_not_silent_sets()
    {
        var (host, s, changes) = Setup(0, 1, 0.5f, false);
        s.Value = 0.5f;          // no change
        // Moves the value without a call, so the next line is a change from 0.2 to 0.9 and is the
        // first one heard.
        s.SetValueWithoutNotify(0.2f);
        s.Value = 0.9f;
        s.Value = 2f;            // clamps to 1
        s.Value = 3f;            // still 1: no call
        Assert.Equal(new[] { 0.9f, 1f }, changes);
        s.Interactable = false;
        // On an enabled slider this drag would give 0.05 to 0.1; the value staying at 1 shows that
        // the pointer was ignored.
        Pointer.Drag(host, new Vector2(150, 120), new Vector2(200, 120));
        Assert.Equal(1f, s.Value);
    }

    [Fact]
    public void Toggle_flips_on_click_and_shows_its_checkmark()
    {
        var host = new HeadlessHost();
        Display.SetSize(1920, 1080);
        var canvas = UiBuild.Canvas("c");
        var t = UiBuild.Toggle(canvas.Object, "Vibrate", "Vibration", on: true);
        t.GetComponent<UiRect>()!.Place(Vector2.Zero, Vector2.Zero, new Vector2(400, 60));
        var seen = new List<bool>();
        // Added after the toggle was built as on, so the start state is not in the list and the
        // first entry is the false of the first click.
        t.OnValueChanged.AddListener(seen.Add);
        host.Step();
        Pointer.Click(host, new Vector2(30, 30));
        Assert.False(t.IsOn);
        Assert.False(t.Checkmark!.Enabled);
        Pointer.Click(host, new Vector2(30, 30));
        Assert.Equal(new[] { false, true }, seen);
        Assert.True(t.Checkmark.Enabled);
    }
}

/// <summary>Presses that came and went between two frames, as the desktop backend latches them.</summary>
public class LatchedPressTests
{
    [Fact]
    public void A_latched_click_presses_a_button_once_and_releases_it_the_next_frame()
    {
        var host = new HeadlessHost();
        Display.SetSize(1920, 1080);
        var canvas = UiBuild.Canvas("c");
        int clicks = 0;
        var b = UiBuild.Button(canvas.Object, "b", "b", () => clicks++);
        b.GetComponent<UiRect>()!.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(300, 100));
        // Puts the pointer over the button in an earlier frame, so the latched press has a target
        // when it is played out.
        Pointer.MoveTo(host, new Vector2(250, 150));

        // The device shows the button up before and after: only the latch tells of the press.
        InputDevices.LatchPointerPress(PointerButton.Primary);
        host.Step();
        Assert.True(InputDevices.WasPointerPressed());
        // The device reports nothing new, so the latched press ends here: this frame sees the
        // release, and press and release together make the one click.
        host.Step();
        Assert.True(InputDevices.WasPointerReleased());
        host.Step();
        Assert.False(InputDevices.IsPointerDown());
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Latched_presses_never_add_a_press_to_one_the_device_shows_and_a_second_tap_waits_a_frame()
    {
        var host = new HeadlessHost();
        var downs = new List<bool>();
        // Runs one frame and records whether E counted as down in it, so the list has one entry
        // per frame.
        void Frame() { host.Step(); downs.Add(InputDevices.IsKeyDown(Key.E)); }

        // Held on the device and latched too: one press, released when the device lets go.
        InputDevices.SetKey(Key.E, true);
        InputDevices.LatchKeyPress(Key.E);
        Frame();
        Frame();
        InputDevices.SetKey(Key.E, false);
        Frame();
        // Two taps in a row: the second, latched right after a frame the key was down, waits one frame.
        InputDevices.LatchKeyPress(Key.E);
        Frame();
        // The key was down in the last frame. Without a frame up in between, the two taps would
        // run together into one long press.
        InputDevices.LatchKeyPress(Key.E);
        Frame();
        Frame();
        Frame();
        // Frames 1 and 2 are the held key, 3 its release, 4 the first tap, 5 the forced gap, 6 the
        // second tap and 7 its release.
        Assert.Equal(new[] { true, true, false, true, false, true, false }, downs);
    }
}
