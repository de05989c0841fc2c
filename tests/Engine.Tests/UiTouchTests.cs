/*
 * Tests the on-screen touch controls together with the FirstPersonInput they feed, using the
 * primary pointer button as the finger. The stick sets MoveInput while it is held, the look area
 * adds its movement to LookInput, and the interact button reports press and hold separately. Setup
 * builds the player before the controls and steps one frame before a test touches anything.
 */
using System.Numerics;
using Kiln.Player;
using Kiln.UI.Touch;

namespace Kiln.Tests;

public class UiTouchTests
{
    static (HeadlessHost, TouchControls, FirstPersonInput) Setup()
    {
        var host = new HeadlessHost();
        Display.SetSize(1920, 1080);
        var input = new SceneObject("Player").AddComponent<FirstPersonInput>();
        var controls = TouchControls.Build();
        host.Step();
        return (host, controls, input);
    }

    static void Press(HeadlessHost host, Vector2 p)
    {
        InputDevices.SetPointerPosition(p);
        InputDevices.SetPointerButton(PointerButton.Primary, true);
        host.Step();
    }

    static void MoveTo(HeadlessHost host, Vector2 p)
    {
        InputDevices.SetPointerPosition(p);
        host.Step();
    }

    static void Release(HeadlessHost host)
    {
        InputDevices.SetPointerButton(PointerButton.Primary, false);
        host.Step();
    }

    // The stick's box is 300 x 300 at the bottom left, 80 px in: centre (230, 850), full deflection at 150 px.
    [Theory]
    [InlineData(380, 850, 1, 0)]      // right edge
    [InlineData(230, 700, 0, 1)]      // up the screen is forward
    [InlineData(80, 850, -1, 0)]
    [InlineData(230, 1300, 0, -1)]    // beyond the box: clamped to full deflection
    [InlineData(236, 850, 0, 0)]      // inside the dead zone
    public void Stick_writes_its_deflection_into_the_player_input_and_zero_on_release(float x, float y, float mx, float my)
    {
        var (host, controls, input) = Setup();
        Press(host, new Vector2(230, 850));
        // Stops half way first, so the stick sees a drag in progress and not one jump; for the
        // first row that is (305, 850).
        MoveTo(host, new Vector2((230 + x) / 2, (850 + y) / 2));
        MoveTo(host, new Vector2(x, y));
        // The offset from the centre is divided by 150 and y is flipped: 700 lies 150 px above the
        // centre and gives +1. 450 px below is clamped to -1, and 6 px, or 0.04, counts as zero.
        Assert.Equal(mx, input.MoveInput.X, 3);
        Assert.Equal(my, input.MoveInput.Y, 3);
        Assert.Equal(input.MoveInput, controls.Move);
        Release(host);
        Assert.Equal(Vector2.Zero, input.MoveInput);
        Assert.Equal(Vector2.Zero, controls.Stick!.Knob!.Position);
    }

    [Fact]
    public void Dragging_the_look_area_adds_look_movement_and_the_button_reports_its_press_once()
    {
        var (host, controls, input) = Setup();
        Assert.False(input.LockPointer); // the controls need the pointer free
        Press(host, new Vector2(1200, 400));
        MoveTo(host, new Vector2(1220, 400)); // begins the drag: 20 px
        MoveTo(host, new Vector2(1230, 390));
        // LookInput adds up the movement since the press, including the 20 px that began the drag,
        // while Look holds only the last frame's part.
        Assert.Equal(new Vector2(30, -10), input.LookInput);
        Assert.Equal(new Vector2(10, -10), controls.Look);
        Release(host);
        Assert.Equal(Vector2.Zero, input.MoveInput);

        // The interact button (bottom right) lies over the look area and shields it.
        Press(host, new Vector2(1700, 860));
        Assert.True(controls.InteractPressed);
        Assert.True(controls.InteractHeld);
        MoveTo(host, new Vector2(1740, 860));
        Assert.False(controls.InteractPressed);
        // The 40 px slide on the button added nothing: the look area did not see this press.
        Assert.Equal(new Vector2(30, -10), input.LookInput);
        Release(host);
        Assert.False(controls.InteractHeld);
    }

    [Fact]
    public void Disabling_the_controls_restores_the_pointer_lock_and_clears_the_move()
    {
        var (host, controls, input) = Setup();
        Press(host, new Vector2(230, 850));
        MoveTo(host, new Vector2(380, 850));
        // The stick is still held at full deflection, so disabling must clear the move itself
        // instead of waiting for a release.
        controls.Object.SetActive(false);
        Assert.Equal(Vector2.Zero, input.MoveInput);
        Assert.True(input.LockPointer);
        Assert.Null(TouchControls.Current);
        // The release comes after the controls are gone and must pass without an error.
        Release(host);
    }
}
