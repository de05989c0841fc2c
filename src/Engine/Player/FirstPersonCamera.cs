using System.Numerics;

namespace Kiln.Player;

/// <summary>
/// The first-person view on a child of the player's body: pointer and stick movement turn the body about the
/// vertical (yaw) and this object up and down (pitch, clamped). Its rotation speed is the look
/// <see cref="Sensitivity"/>: at the usual saved value of 8 one pixel of mouse movement turns the view by
/// 0.12 degrees. It reads the sensitivity from <see cref="SensitivitySource"/> on its first frame and again
/// whenever <see cref="SensitivityChanged()"/> is called, or takes a value through <see cref="SetSensitivity"/>.
/// </summary>
public sealed class FirstPersonCamera : Component
{
    /// <summary>The sensitivity a fresh save starts with.</summary>
    public const float DefaultSensitivity = 8f;

    /// <summary>Degrees of turn per pointer pixel for each unit of sensitivity.</summary>
    public const float DegreesPerPixelPerUnit = 0.015f;

    public const float MaxSensitivity = 100f;

    float _sensitivity = DefaultSensitivity;
    float _pitch;
    bool _poseRead;

    /// <summary>Rotation speed; 8 is a comfortable mouse speed.</summary>
    public float Sensitivity => _sensitivity;

    /// <summary>Where the saved sensitivity is read from (the game's save data), if anywhere.</summary>
    public Func<float>? SensitivitySource { get; set; }

    /// <summary>The object that turns left and right; by default this object's parent (the body).</summary>
    public SceneObject? Body { get; set; }

    /// <summary>The controls; by default the first <see cref="FirstPersonInput"/> on this object or above.</summary>
    public FirstPersonInput? Input { get; set; }

    public float MinPitch { get; set; } = -85f;
    public float MaxPitch { get; set; } = 85f;
    /// <summary>Turns the vertical look round for this camera; <see cref="InvertYAlways"/> does it for every camera.</summary>
    public bool InvertY { get; set; }

    static bool _invertYAlways;
    static FirstPersonCamera() => EngineReset.Register(() => _invertYAlways = false);

    /// <summary>The player's setting: moving the mouse (or stick) up looks down, for every first-person camera.</summary>
    public static bool InvertYAlways { get => _invertYAlways; set => _invertYAlways = value; }

    /// <summary>Current pitch in degrees, positive looking up.</summary>
    public float Pitch
    {
        get => _pitch;
        set { _pitch = float.IsFinite(value) ? Math.Clamp(value, MinPitch, MaxPitch) : 0f; ApplyPitch(); }
    }

    /// <summary>Degrees of turn per pointer pixel at the current sensitivity.</summary>
    public float DegreesPerPixel => _sensitivity * DegreesPerPixelPerUnit;

    protected override void OnCreated()
    {
        Body ??= Object.Parent;
        Input ??= GetComponentInParent<FirstPersonInput>();
    }

    protected override void OnFirstFrame()
    {
        SensitivityChanged();
        ReadPose();
    }

    /// <summary>Reads the sensitivity again from <see cref="SensitivitySource"/>.</summary>
    public void SensitivityChanged()
    {
        var source = SensitivitySource;
        if (source == null) return;
        float value;
        try { value = source(); }
        catch (Exception e)
        {
            Log.Error($"FirstPersonCamera on '{Name}': reading the sensitivity failed: {e.Message}");
            return;
        }
        SetSensitivity(value);
    }

    /// <summary>Takes a new sensitivity (the saved value); broken values are refused with a log line.</summary>
    public void SetSensitivity(float value)
    {
        if (!float.IsFinite(value))
        {
            Log.Warning($"FirstPersonCamera on '{Name}': sensitivity {value} is not a number; keeping {_sensitivity}.");
            return;
        }
        if (value < 0f || value > MaxSensitivity)
        {
            float clamped = Math.Clamp(value, 0f, MaxSensitivity);
            Log.Warning($"FirstPersonCamera on '{Name}': sensitivity {value} is out of range; using {clamped}.");
            value = clamped;
        }
        _sensitivity = value;
    }

    /// <summary>Turns the view by a pointer movement in pixels (X right, Y down), as if the mouse had moved.</summary>
    public void Look(Vector2 pixels)
    {
        if (!float.IsFinite(pixels.X) || !float.IsFinite(pixels.Y)) return;
        ReadPose();
        float k = DegreesPerPixel;
        float yaw = -pixels.X * k;
        float pitch = (InvertY != _invertYAlways ? pixels.Y : -pixels.Y) * k;
        if (yaw != 0f)
        {
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
            var body = Body;
            if (body != null && !body.IsDestroyed) body.Rotation = Quaternion.Normalize(turn * body.Rotation);
            else Object.Rotation = Quaternion.Normalize(turn * Object.Rotation);
        }
        if (pitch != 0f)
        {
            _pitch = Math.Clamp(_pitch + pitch, MinPitch, MaxPitch);
            ApplyPitch();
        }
    }

    protected override void OnFrame()
    {
        var input = Input;
        if (input == null || input.IsDestroyed || input.Frozen) return;
        var look = input.TakeLook();
        if (look != Vector2.Zero) Look(look);
    }

    void ReadPose()
    {
        if (_poseRead) return;
        _poseRead = true;
        // Start from whatever pitch the object was placed with.
        var e = Euler.ToDegrees(Object.LocalRotation);
        float p = e.X > 180f ? e.X - 360f : e.X;
        _pitch = Math.Clamp(p, MinPitch, MaxPitch);
    }

    void ApplyPitch()
    {
        if (Body != null && Body != Object)
            Object.LocalRotation = Euler.FromDegrees(_pitch, 0f, 0f);
        else
        {
            var e = Euler.ToDegrees(Object.LocalRotation);
            Object.LocalRotation = Euler.FromDegrees(_pitch, e.Y, 0f);
        }
    }
}
