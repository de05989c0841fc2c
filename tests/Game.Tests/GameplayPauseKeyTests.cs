/*
 * Presses Escape through the static input devices in a full play scene and checks the pause
 * screen, time scale, pointer lock and frozen player. Both tests first run 2.5 seconds to get past
 * the opening camera move.
 */
using Kiln;
using OxbelInteractive.Tessel;
using OxbelInteractive.Tessel.Controllers;

namespace Tarn.Game.Tests;

/// <summary>Escape on the desktop: it pauses the shift, frees the pointer, and on the pause screen resumes.</summary>
public class GameplayPauseKeyTests
{
    /// <summary>
    /// Time has to pass after each change: first so that the key is seen going down, then so that
    /// it is seen released. Without the second run, the next Escape would not count as a new press.
    /// </summary>
    static void Press(GameplayWorld w, Key key)
    {
        InputDevices.SetKey(key, true);
        w.RunFor(0.05);
        InputDevices.SetKey(key, false);
        w.RunFor(0.05);
    }

    [Fact]
    public void Escape_pauses_and_resumes_and_the_player_is_frozen_while_paused()
    {
        using var w = new GameplayWorld();
        w.RunFor(2.5); // past the opening camera move
        var input = (Kiln.Player.FirstPersonInput)w.Controller.PlayerControls!;
        var kit = Tessel_GameController.Instance!;
        Assert.True(input.Enabled);
        Assert.True(InputDevices.PointerLockRequested);

        Press(w, Key.Escape);
        Assert.True(kit.Interface.PauseScreen!.ActiveInHierarchy);
        // The scale is compared with the kit's settings and not with a fixed number, so changing a
        // setting does not break the test.
        Assert.Equal(TesselSettings.GetPauseTimeScale(), GameClock.TimeScale);
        Assert.True(input.Frozen);
        Assert.False(InputDevices.PointerLockRequested);

        Press(w, Key.Escape);
        Assert.False(kit.Interface.PauseScreen.ActiveInHierarchy);
        Assert.Equal(TesselSettings.GetDefaultTimeScale(), GameClock.TimeScale);
        Assert.False(input.Frozen);
    }

    [Fact]
    public void Escape_leaves_the_settings_screen_and_other_panels_alone()
    {
        using var w = new GameplayWorld();
        w.RunFor(2.5);
        var kit = Tessel_GameController.Instance!;
        kit.OpenSettings();
        w.RunFor(0.05);
        Assert.True(((Kiln.Player.FirstPersonInput)w.Controller.PlayerControls!).Frozen);

        // The settings screen already freezes the player, so Escape must neither close it nor open
        // the pause screen as well.
        Press(w, Key.Escape);
        Assert.True(kit.Interface.SettingsScreen!.ActiveInHierarchy);
        Assert.False(kit.Interface.PauseScreen!.ActiveInHierarchy);
    }
}
