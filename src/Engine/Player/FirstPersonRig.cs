using System.Numerics;
using Kiln.Physics;
using Kiln.Rendering;

namespace Kiln.Player;

/// <summary>Builds a ready first-person player: a body with capsule, controls and motor, and a camera child at eye height.</summary>
public static class FirstPersonRig
{
    public const float EyeHeight = 1.6f;

    /// <summary>
    /// Creates "Player" (tagged "Player") standing at <paramref name="feet"/> and facing <paramref name="yaw"/>
    /// degrees, with the camera object "PlayerCamera" (tagged "MainCamera", with a <see cref="CameraView"/> unless
    /// <paramref name="withView"/> is false) as its child. Returns the camera component; its
    /// <see cref="FirstPersonCamera.Body"/> is the player's object.
    /// </summary>
    public static FirstPersonCamera Build(Vector3 feet, float yaw = 0f, SceneObject? parent = null, bool withView = true)
    {
        var body = new SceneObject("Player", parent) { Tag = "Player" };
        body.Position = feet;
        body.Rotation = Euler.FromDegrees(0f, yaw, 0f);
        body.AddComponent<CharacterCapsule>();
        body.AddComponent<FirstPersonInput>();
        body.AddComponent<FirstPersonMotor>();
        var eye = new SceneObject("PlayerCamera", body) { Tag = "MainCamera" };
        eye.LocalPosition = new Vector3(0f, EyeHeight, 0f);
        if (withView) eye.AddComponent<CameraView>();
        return eye.AddComponent<FirstPersonCamera>();
    }
}
