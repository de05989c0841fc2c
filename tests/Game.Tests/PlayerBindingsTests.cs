/*
 * Checks key and gamepad rebinding on two levels. Tests on GameplayWorld run the game, feed raw
 * device input and watch the player or the console react. Tests on KitTestWorld look only at the
 * binding table, the settings store and the log. Bindings are reached through static members, so a
 * test builds its world first and changes bindings after that. For persistence the order is Store,
 * then SettingsStore.Save, then an unload, so that the next lookup has to come from the file.
 */
using System.Numerics;
using Kiln;
using Kiln.Player;
using Tarn.Gameplay;
using static Tarn.Game.Tests.GameplayRigs;

namespace Tarn.Game.Tests;

/// <summary>Rebinding the desktop player's keys: in the world, across a restart, with conflicts and broken entries.</summary>
public class PlayerBindingsTests
{
    /// <summary>The player's horizontal position after holding <paramref name="key"/> for a second with the controls on.</summary>
    static float ForwardTravel(GameplayWorld w, Key key)
    {
        // The result is a signed distance along the way the body faced at the start: walking
        // backwards gives a negative number, and a sideways drift adds nothing.
        var body = w.Controller.CharacterController!.Object;
        // Local forward is minus Z; the body's rotation turns it into a world direction. It is
        // taken before the key goes down, so a later turn can't change the measure.
        var forward = Vector3.Transform(-Vector3.UnitZ, body.Rotation);
        var start = body.Position;
        InputDevices.SetKey(key, true);
        w.RunFor(1);
        InputDevices.SetKey(key, false);
        // Half a second with the key up lets leftover motion count here and not in the next call's
        // measurement.
        w.RunFor(0.5);
        return Vector3.Dot(body.Position - start, forward);
    }

    [Fact]
    public void A_key_bound_to_move_forward_walks_the_player_and_the_old_key_no_longer_does()
    {
        using var w = new GameplayWorld();
        // Eight seconds takes the game past its opening. Without the wait the controls would still
        // be off and no key could move the player, hence the check that follows.
        w.RunFor(8);
        Assert.True(w.Controller.PlayerControls!.Enabled);
        Assert.Null(PlayerBindings.BindKey(PlayerAction.Forward, new KeyBinding(Key.I)));
        Assert.True(ForwardTravel(w, Key.I) > 1f, "I walks forward");
        Assert.True(Math.Abs(ForwardTravel(w, Key.W)) < 0.05f, "W is free now");
        // The arrow key stays a way forward while no action has it.
        Assert.True(ForwardTravel(w, Key.Up) > 1f);
    }

    [Fact]
    public void A_key_bound_to_act_presses_the_console_button_the_player_looks_at()
    {
        using var w = new GameplayWorld();
        w.RunFor(8);
        PlayerBindings.BindKey(PlayerAction.Act, new KeyBinding(Key.E));
        var start = Kiln.SceneDirectory.FindComponents<Interactable>().First(i => i.action == Interactable.ActionToDo.StartShift);
        AimSceneRay(w.Controller.Cam!.Object.GetComponent<CameraRaycast>()!, start.Object);
        Look(w);
        // The primary button is Act's default, as the swap table below shows. It is tried before
        // E, because once the shift runs a press that wrongly acts could no longer be noticed.
        InputDevices.SetPointerButton(PointerButton.Primary, true);
        w.Host.Step();
        InputDevices.SetPointerButton(PointerButton.Primary, false);
        w.RunFor(0.5);
        Assert.False(w.Controller.ShiftRunning, "the mouse no longer acts");
        // The key is held for exactly one frame, so the press must be picked up in that step.
        InputDevices.SetKey(Key.E, true);
        w.Host.Step();
        InputDevices.SetKey(Key.E, false);
        Assert.True(w.RunUntil(() => w.Controller.ShiftRunning, 3), "E pressed START");
    }

    /// <summary>
    /// The last column is read from the action in the third, or from the rebound action itself when
    /// that is null. For example, Forward has W and Back has S: binding Forward to S returns Back,
    /// which now has W. Q belongs to no action, so Right just takes it.
    /// </summary>
    public static TheoryData<PlayerAction, KeyBinding, PlayerAction?, KeyBinding> SwapCases => new()
    {
        // bind this action to this key -> the action that had the key, and the key that action has now
        { PlayerAction.Forward, new KeyBinding(Key.S), PlayerAction.Back, new KeyBinding(Key.W) },
        { PlayerAction.Pause, new KeyBinding(Key.F12), PlayerAction.Screenshot, new KeyBinding(Key.Escape) },
        { PlayerAction.Left, KeyBinding.Mouse(PointerButton.Primary), PlayerAction.Act, new KeyBinding(Key.A) },
        { PlayerAction.Right, new KeyBinding(Key.Q), null, new KeyBinding(Key.Q) },
    };

    [Theory]
    [MemberData(nameof(SwapCases))]
    public void A_key_in_use_is_swapped_with_the_action_that_had_it(PlayerAction action, KeyBinding key, PlayerAction? had, KeyBinding otherNow)
    {
        using var w = new KitTestWorld(registerScenes: false);
        var swapped = PlayerBindings.BindKey(action, key);
        Assert.Equal(had, swapped);
        Assert.Equal(key, PlayerBindings.KeyFor(action));
        Assert.Equal(otherNow, PlayerBindings.KeyFor(had ?? action));
        // No key is ever on two actions.
        var keys = PlayerBindings.Actions.Select(PlayerBindings.KeyFor).Where(k => !k.IsNone).ToList();
        // Actions with no key are filtered out above, since several of them may be unbound at once
        // without being in conflict.
        Assert.Equal(keys.Count, keys.Distinct().Count());
    }

    [Fact]
    public void Gamepad_buttons_swap_the_same_way()
    {
        using var w = new KitTestWorld(registerScenes: false);
        // Pause starts on Start and Act on South, so this one call must return Act and leave the
        // two buttons exchanged.
        Assert.Equal(PlayerAction.Act, PlayerBindings.BindPad(PlayerAction.Pause, GamepadButton.South));
        Assert.Equal(GamepadButton.South, PlayerBindings.PadFor(PlayerAction.Pause));
        Assert.Equal(GamepadButton.Start, PlayerBindings.PadFor(PlayerAction.Act));
    }

    [Fact]
    public void Stored_bindings_survive_a_restart_and_discarded_ones_do_not()
    {
        using var w = new KitTestWorld(registerScenes: false);
        PlayerBindings.BindKey(PlayerAction.Forward, new KeyBinding(Key.I));
        PlayerBindings.BindPad(PlayerAction.Act, GamepadButton.RightShoulder);
        // Store takes the bindings as they are now, and Save writes them out. The change to Back
        // has to come after both, or it would be kept too.
        PlayerBindings.Store();
        SettingsStore.Save();
        PlayerBindings.BindKey(PlayerAction.Back, new KeyBinding(Key.K)); // not stored

        // A restart: the engine's state and the store's memory are gone; the file is read again.
        EngineLoop.Reset();
        SettingsStore.Unload();
        // The same folder must be set before the first KeyFor below, so that the file saved above
        // is the one read.
        AppInfo.UseDataFolder(w.DataFolder);
        Assert.Equal(new KeyBinding(Key.I), PlayerBindings.KeyFor(PlayerAction.Forward));
        Assert.Equal(GamepadButton.RightShoulder, PlayerBindings.PadFor(PlayerAction.Act));
        Assert.Equal(new KeyBinding(Key.S), PlayerBindings.KeyFor(PlayerAction.Back));
    }

    /// <summary>
    /// The text "42" has its own row because .NET enum parsing accepts numbers as names. In the row
    /// with S twice, Forward keeps the key and Back has to give it up. The gamepad row leaves the
    /// key at its default, W.
    /// </summary>
    public static TheoryData<string, string, string> BrokenEntries => new()
    {
        // stored entry (JSON of the store) -> the key Move forward ends up with, and a word of the log line
        { """{"controls.forward.key": {"text": "Key42"}}""", "W", "not a key" },
        { """{"controls.forward.key": {"text": "42"}}""", "W", "not a key" },
        { """{"controls.forward.key": {"int": 3}}""", "W", "not a key" },
        { """{"controls.forward.key": {"text": "S"}, "controls.back.key": {"text": "S"}}""", "S", "bound to both" },
        { """{"controls.forward.pad": {"text": "Paddle9"}}""", "W", "not a gamepad button" },
    };

    [Theory]
    [MemberData(nameof(BrokenEntries))]
    public void A_broken_or_unknown_entry_falls_back_with_a_log_line(string store, string forwardKey, string logged)
    {
        using var w = new KitTestWorld(registerScenes: false);
        File.WriteAllText(Path.Combine(w.DataFolder, SettingsStore.FileName), store);
        // Dropping the store's memory makes the KeyFor call below read the text just written.
        SettingsStore.Unload();
        Assert.Equal(forwardKey, PlayerBindings.KeyFor(PlayerAction.Forward).Name);
        Assert.Equal(GamepadButton.DPadUp, PlayerBindings.PadFor(PlayerAction.Forward));
        // Exactly one matching warning is allowed, although a key and a button have both been
        // looked up by now; a second lookup must not report the entry again.
        Assert.Single(w.LogLines.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(logged));
        // Two actions never share a key after loading.
        var keys = PlayerBindings.Actions.Select(PlayerBindings.KeyFor).Where(k => !k.IsNone).ToList();
        Assert.Equal(keys.Count, keys.Distinct().Count());
    }
}
