/*
 * Drives a first-person player through simulated input and checks where it ends up and which way
 * it looks. Rig builds a host, a floor and the player; tests then set keys, pointer movement or
 * sticks on the static InputDevices, or write to the FirstPersonInput hook, and advance time with
 * Step or RunFor. Input shows up in the body and camera only after such an advance, and most tests
 * step a few times first so the rig has started before input arrives. Yaw belongs to the body and
 * is followed by the camera, while pitch belongs to the camera alone.
 */
using System.Numerics;
using Kiln.Physics;
using Kiln.Player;

namespace Kiln.Tests;

public class PlayerTests
{
    /// <summary>
    /// The floor box is centred at y = -0.5 and is 1 high, so its top lies at y = 0, exactly where
    /// the player is placed. The host is created before the scene objects.
    /// </summary>
    static (HeadlessHost host, FirstPersonCamera cam, FirstPersonInput input, FirstPersonMotor motor) Rig(float yaw = 0f)
    {
        var host = new HeadlessHost();
        PhysicsQueryTests.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60));
        var cam = FirstPersonRig.Build(Vector3.Zero, yaw);
        var body = cam.Body!;
        return (host, cam, body.GetComponent<FirstPersonInput>()!, body.GetComponent<FirstPersonMotor>()!);
    }

    /// <summary>
    /// Both components are negated so that forward (0, 0, -1) gives Atan2(0, 1) = 0 and forward
    /// (-1, 0, 0) gives Atan2(1, 0) = 90 degrees. Results lie between -180 and 180, so larger turns
    /// would wrap.
    /// </summary>
    static float Yaw(SceneObject o)
    {
        var f = o.Forward;
        return MathF.Atan2(-f.X, -f.Z) * 180f / MathF.PI; // 0 facing -Z, positive turning left
    }

    /// <summary>
    /// The angle is linear in both values: 0.015 degrees per pixel for each unit of sensitivity.
    /// Sensitivity 16 gives 0.24, and -50 pixels then turn the view 12 degrees to the left.
    /// </summary>
    [Theory]
    [InlineData(8f, 100f, -12f)]   // the saved default: 0.12 degrees per pixel, moving right turns right
    [InlineData(4f, 100f, -6f)]
    [InlineData(16f, -50f, 12f)]
    [InlineData(0f, 100f, 0f)]
    public void The_camera_turns_with_the_pointer_scaled_by_the_sensitivity(float sensitivity, float dx, float expectedYaw)
    {
        var (host, cam, _, _) = Rig();
        cam.SensitivitySource = () => sensitivity;
        host.Step(2);
        Assert.True(InputDevices.PointerLockRequested);
        InputDevices.AddPointerDelta(new Vector2(dx, 0));
        host.Step();
        Assert.Equal(expectedYaw, Yaw(cam.Body!), 2);
        Assert.Equal(expectedYaw, Yaw(cam.Object), 2);
        Assert.Equal(0f, cam.Pitch, 3);
    }

    [Fact]
    public void Pointer_up_and_down_pitch_only_the_camera_and_stop_at_the_limits()
    {
        var (host, cam, _, _) = Rig();
        host.Step(2);
        // Screen y grows downwards, so -100 pixels at 0.12 degrees each pitch the camera up by 12.
        // The sine of 12 degrees is about 0.208, hence the 0.2 bound below.
        InputDevices.AddPointerDelta(new Vector2(0, -100)); // up on screen
        host.Step();
        Assert.Equal(12f, cam.Pitch, 2);
        Assert.True(cam.Object.Forward.Y > 0.2f);
        Assert.Equal(0f, cam.Body!.Forward.Y, 4);
        // Unclamped this would be 12000 degrees downwards; the pitch must stop at -85 instead of
        // wrapping round.
        InputDevices.AddPointerDelta(new Vector2(0, 100000));
        host.Step();
        Assert.Equal(-85f, cam.Pitch, 2);
    }

    [Fact]
    public void Being_told_the_sensitivity_changed_rereads_it_and_broken_values_are_refused()
    {
        var (host, cam, _, _) = Rig();
        float saved = 8f;
        cam.SensitivitySource = () => saved;
        host.Step(2);
        Assert.Equal(8f, cam.Sensitivity);
        // Changing the saved value alone has no effect, because the camera keeps the number it
        // read until SensitivityChanged is called.
        saved = 2f;
        Assert.Equal(8f, cam.Sensitivity);
        cam.SensitivityChanged();
        Assert.Equal(2f, cam.Sensitivity);

        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            // NaN keeps the last good value, while numbers out of range are clamped to 0 or
            // MaxSensitivity. A source that throws also keeps the current value, and the four bad
            // inputs leave four log lines in total.
            cam.SetSensitivity(float.NaN);
            Assert.Equal(2f, cam.Sensitivity);
            cam.SetSensitivity(-3f);
            Assert.Equal(0f, cam.Sensitivity);
            cam.SetSensitivity(1e6f);
            Assert.Equal(FirstPersonCamera.MaxSensitivity, cam.Sensitivity);
            cam.SensitivitySource = () => throw new InvalidOperationException("no save");
            cam.SensitivityChanged();
            Assert.Equal(FirstPersonCamera.MaxSensitivity, cam.Sensitivity);
            Assert.Equal(4, log.Lines.Count);
        }
        finally { Log.RemoveSink(log); }
    }

    [Fact]
    public void Without_a_source_the_camera_starts_at_the_default_sensitivity()
    {
        var (host, cam, _, _) = Rig();
        host.Step();
        Assert.Equal(FirstPersonCamera.DefaultSensitivity, cam.Sensitivity);
        Assert.Equal(0.12f, cam.DegreesPerPixel, 4);
    }

    [Theory]
    [InlineData(Key.W, 0f, -1f)]
    [InlineData(Key.Up, 0f, -1f)]
    [InlineData(Key.S, 0f, 1f)]
    [InlineData(Key.D, 1f, 0f)]
    [InlineData(Key.Left, -1f, 0f)]
    public void Keys_walk_the_body_at_walk_speed_the_way_it_faces(Key key, float dirX, float dirZ)
    {
        var (host, cam, _, motor) = Rig();
        motor.WalkSpeed = 2f;
        host.Step(5);
        InputDevices.SetKey(key, true);
        host.RunFor(2);
        InputDevices.SetKey(key, false);
        // The position is projected onto the expected direction, so one range serves every key:
        // for Key.Left an x of -3.9 counts as 3.9.
        var p = cam.Body!.Position;
        // 2 seconds at 2 units per second, less the short speed-up
        Assert.InRange(p.X * dirX + p.Z * dirZ, 3.7f, 4.05f);
        Assert.Equal(0f, p.Y, 2);
        Assert.True(motor.IsGrounded);
    }

    [Fact]
    public void Walking_forward_follows_the_turned_body()
    {
        var (host, cam, _, motor) = Rig(yaw: 90f); // facing -X
        motor.WalkSpeed = 2f;
        host.Step(5);
        InputDevices.SetKey(Key.W, true);
        host.RunFor(1);
        var p = cam.Body!.Position;
        Assert.True(p.X < -1.7f, $"x={p.X}");
        // Walking along the world's axes instead of the body's would show up here as movement in
        // z.
        Assert.Equal(0f, p.Z, 2);
    }

    [Fact]
    public void Touch_controls_move_and_look_through_the_input_hook()
    {
        var (host, cam, input, motor) = Rig();
        motor.WalkSpeed = 2f;
        input.LockPointer = false; // a touch screen
        host.Step(3);
        Assert.False(InputDevices.PointerLockRequested);
        input.MoveInput = new Vector2(0, 3f); // clamped to a full stick
        // Added rather than assigned, so look input already waiting is kept. 50 pixels give -6
        // degrees, and the yaw is still -6 after another second, so each amount is applied once.
        input.LookInput += new Vector2(50, 0);
        host.Step();
        Assert.Equal(-6f, Yaw(cam.Body!), 2);
        host.RunFor(1);
        Assert.True(cam.Body!.Position.Length() > 1.7f);
        // the pointer moving without lock does not turn the view
        InputDevices.AddPointerDelta(new Vector2(500, 0));
        host.Step();
        Assert.Equal(-6f, Yaw(cam.Body!), 2);
    }

    [Fact]
    public void Gamepad_sticks_move_and_turn()
    {
        var (host, cam, _, motor) = Rig();
        motor.WalkSpeed = 2f;
        InputDevices.SetGamepad(true);
        host.Step(3);
        InputDevices.SetAxis(GamepadAxis.LeftY, -1f); // pushed forward
        InputDevices.SetAxis(GamepadAxis.RightX, 1f);
        host.RunFor(0.5);
        InputDevices.SetAxis(GamepadAxis.RightX, 0.1f); // inside the dead zone
        float yaw = Yaw(cam.Body!);
        host.RunFor(0.5);
        Assert.True(yaw < -30f, $"yaw={yaw}"); // 800 px/s * 0.12 deg/px for half a second is 48
        Assert.Equal(yaw, Yaw(cam.Body!), 3);
        // The path curves during the first half second, so the straight distance falls short of
        // the 2 units walked.
        Assert.True(cam.Body!.Position.Length() > 1.2f);
    }

    [Fact]
    public void A_frozen_player_neither_moves_nor_looks_and_lets_the_pointer_go()
    {
        var (host, cam, input, _) = Rig();
        host.Step(3);
        Assert.True(InputDevices.PointerLockRequested);
        // The pointer lock request drops at once, without a step. The key pressed below stays
        // down, so the player walks as soon as the freeze ends.
        input.Frozen = true;
        Assert.False(InputDevices.PointerLockRequested);
        InputDevices.SetKey(Key.W, true);
        InputDevices.AddPointerDelta(new Vector2(300, 0));
        input.LookInput = new Vector2(300, 0);
        host.RunFor(1);
        Assert.Equal(Vector3.Zero, cam.Body!.Position, new Vec3Close());
        Assert.Equal(0f, Yaw(cam.Body!), 3);
        Assert.False(InputDevices.PointerLockRequested);

        input.Frozen = false;
        host.RunFor(1);
        Assert.True(InputDevices.PointerLockRequested);
        Assert.True(cam.Body!.Position.Length() > 1f);
        Assert.Equal(0f, Yaw(cam.Body!), 3); // the look written while frozen was dropped
    }

    [Fact]
    public void Removing_the_player_releases_the_pointer()
    {
        var (host, cam, _, _) = Rig();
        host.Step(2);
        Assert.True(InputDevices.PointerLockRequested);
        // Destroying the body must also withdraw the lock request; the test allows one step for
        // that.
        SceneObject.Destroy(cam.Body);
        host.Step();
        Assert.False(InputDevices.PointerLockRequested);
    }

    [Fact]
    public void The_player_falls_to_the_floor_and_cannot_walk_through_a_wall()
    {
        var host = new HeadlessHost();
        PhysicsQueryTests.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60));
        // The wall is 0.2 thick and centred at z = -3.1, so its near face is at z = -3. The body's
        // centre must stop about 0.4 short of it.
        PhysicsQueryTests.Box("Wall", new Vector3(0, 1.5f, -3.1f), new Vector3(20, 3, 0.2f));
        var cam = FirstPersonRig.Build(new Vector3(0, 2f, 0));
        host.RunFor(1.5);
        Assert.Equal(0f, cam.Body!.Position.Y, 2);
        Assert.Same(cam.Object, Kiln.Rendering.CameraView.Main?.Object);
        InputDevices.SetKey(Key.W, true);
        host.RunFor(4);
        Assert.InRange(cam.Body.Position.Z, -2.62f, -2.58f);
        // the camera's ray (ignoring the player's own capsule) meets the wall within reach
        Assert.True(PhysicsWorld.Current.RayCast(cam.Object.Position, cam.Object.Forward, 4f, out var hit, ignore: cam.Body));
        Assert.Equal("Wall", hit.Object.Name);
    }
}
