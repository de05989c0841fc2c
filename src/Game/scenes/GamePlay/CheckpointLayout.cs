using System.Numerics;

namespace Tarn.Content.GamePlay;

/// <summary>
/// Where everything of the checkpoint stands, in metres: vehicles drive along -Z, the inspector's side is +X, the
/// ground at height 0 (the props' feet at 0.1, on the pavement). Yaws are degrees about +Y.
/// </summary>
public static class CheckpointLayout
{
    /// <summary>The entry road: where vehicles appear, wait in the queue (three slots) and stop at the checkpoint (the last point).</summary>
    public static readonly Vector3[] EntryWaypoints =
    {
        new(0, 0, 62), new(0, 0, 50), new(0, 0, 38), new(0, 0, 26), new(0, 0, 19.5f), new(0, 0, 13), new(0, 0, 0),
    };

    /// <summary>New vehicles appear this far behind the first entry waypoint.</summary>
    public static readonly Vector3 SpawnBehindQueue = new(0, 0, 8f);

    /// <summary>Accepted vehicles drive on down the road.</summary>
    public static readonly Vector3[] PassWaypoints = { new(0, 0, -4), new(0, 0, -14), new(0, 0, -40), new(0, 0, -85) };

    /// <summary>Rejected vehicles turn off onto the side road (its Z is <see cref="Props.SceneryFactory.SideRoadZ"/>).</summary>
    public static Vector3[] FailWaypoints(float sideRoadZ) =>
        new[] { new Vector3(-1.2f, 0, -2.6f), new Vector3(-5.5f, 0, sideRoadZ), new Vector3(-16, 0, sideRoadZ), new Vector3(-75, 0, sideRoadZ) };

    public static readonly Vector3 BoothPosition = new(8.3f, 0.1f, -3.6f);
    public const float BoothYaw = -90f;

    /// <summary>The scanner's door (and its glass) faces the checkpoint.</summary>
    public static readonly Vector3 ScannerPosition = new(7.2f, 0.1f, 5.2f);
    public const float ScannerYaw = -135f;

    /// <summary>From the vehicle to the scanner's entrance: two points on the way, before the entrance and the scan point.</summary>
    public static readonly Vector3[] ToScanner = { new(1.6f, 0f, 0.6f), new(3.2f, 0f, 2.6f) };

    /// <summary>The jail's bars face the checkpoint.</summary>
    public static readonly Vector3 JailPosition = new(12.0f, 0.1f, 8.6f);
    public const float JailYaw = -125f;

    /// <summary>From the scanner's entrance to the jail's entrance: two points on the way.</summary>
    public static readonly Vector3[] ToJail = { new(7.2f, 0.1f, 3.4f), new(8.7f, 0.1f, 4.5f) };

    /// <summary>The jail's door, in the jail's own frame.</summary>
    public static readonly Vector3 JailDoorInCell = new(-0.6f, 0.14f, 0.7f);

    /// <summary>Barriers: the entry one in front of the queue, the exit one past the checkpoint; both arms reach across the road.</summary>
    public static readonly Vector3 EntryBarrier = new(4.2f, 0.1f, 8f);
    public static readonly Vector3 ExitBarrier = new(4.2f, 0.1f, -6.4f);
    public const float BarrierArmLength = 7.4f;

    /// <summary>The console with the six world buttons, its front towards the road.</summary>
    public static readonly Vector3 ConsolePosition = new(4.45f, 0.1f, -1.4f);
    public const float ConsoleYaw = -90f;

    public static readonly Vector3 PlayerFeet = new(3.0f, 0.1f, 1.2f);
    public const float PlayerYaw = 62f;
    public const float FieldOfView = 62f;

    /// <summary>The opening camera move starts this far above and behind the player (in the player's frame), looking down a little.</summary>
    public static readonly Vector3 CameraStartBehindPlayer = new(0.8f, 5.5f, 7.5f);
    public const float CameraStartPitch = -12f;

    /// <summary>Where a taken item is held, in the camera's frame.</summary>
    public static readonly Vector3 HeldItem = new(0.3f, -0.3f, -0.8f);

    /// <summary>The sun's pitch and yaw.</summary>
    public static readonly Vector3 SunAngles = new(-50f, 35f, 0f);

    /// <summary>Seed of the trees, hills and other surroundings (the same checkpoint every time).</summary>
    public const int SurroundingsSeed = 5;
}
