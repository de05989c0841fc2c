using System.Numerics;
using Kiln.Physics;

namespace Kiln.Player;

/// <summary>
/// Walks the player's <see cref="CharacterCapsule"/> (on the same object, added when missing) at
/// <see cref="WalkSpeed"/> in the direction the body faces, as asked by the <see cref="FirstPersonInput"/> on the
/// same object, and pulls it down with <see cref="Gravity"/>. Nothing moves while the input is frozen.
/// </summary>
public sealed class FirstPersonMotor : Component
{
    Vector3 _velocity;
    float _walkSpeed = 3.5f, _gravity = 18f, _acceleration = 30f;
    bool _warned;

    /// <summary>Walking speed in units per second.</summary>
    public float WalkSpeed { get => _walkSpeed; set => _walkSpeed = Sane(value, 3.5f, nameof(WalkSpeed)); }

    /// <summary>Downward acceleration in units per second squared.</summary>
    public float Gravity { get => _gravity; set => _gravity = Sane(value, 18f, nameof(Gravity)); }

    /// <summary>How fast the walking speed follows the input, in units per second squared (0 = at once).</summary>
    public float Acceleration { get => _acceleration; set => _acceleration = Sane(value, 30f, nameof(Acceleration)); }

    /// <summary>Fastest fall, units per second.</summary>
    public float MaxFallSpeed { get; set; } = 50f;

    public Vector3 Velocity => _velocity;
    public bool IsGrounded => Capsule?.IsGrounded ?? false;

    public CharacterCapsule? Capsule { get; private set; }
    public FirstPersonInput? Input { get; set; }

    protected override void OnCreated()
    {
        Capsule = GetComponent<CharacterCapsule>() ?? Object.AddComponent<CharacterCapsule>();
        Input ??= GetComponent<FirstPersonInput>();
    }

    protected override void OnFrame()
    {
        var capsule = Capsule;
        if (capsule == null || capsule.IsDestroyed) return;
        var input = Input;
        if (input == null && !_warned)
        {
            _warned = true;
            Log.Warning($"FirstPersonMotor on '{Name}' has no FirstPersonInput; it only falls.");
        }
        if (input != null && input.Frozen) { _velocity = Vector3.Zero; return; }
        float dt = GameClock.DeltaTime;
        if (dt <= 0f) return;

        var move = input?.Move ?? Vector2.Zero;
        var forward = Object.Forward; forward.Y = 0f;
        var right = Object.Right; right.Y = 0f;
        forward = forward.LengthSquared() > 1e-8f ? Vector3.Normalize(forward) : -Vector3.UnitZ;
        right = right.LengthSquared() > 1e-8f ? Vector3.Normalize(right) : Vector3.UnitX;
        var target = (forward * move.Y + right * move.X) * _walkSpeed;

        var horizontal = new Vector3(_velocity.X, 0f, _velocity.Z);
        if (_acceleration <= 0f) horizontal = target;
        else
        {
            var diff = target - horizontal;
            float maxChange = _acceleration * dt;
            horizontal = diff.Length() <= maxChange ? target : horizontal + Vector3.Normalize(diff) * maxChange;
        }

        float vy = _velocity.Y - _gravity * dt;
        vy = MathF.Max(vy, -MathF.Abs(MaxFallSpeed));
        _velocity = new Vector3(horizontal.X, vy, horizontal.Z);

        var hit = capsule.Move(_velocity * dt);
        if (capsule.IsGrounded && _velocity.Y < 0f) _velocity.Y = -1f; // keep pressing on the ground so slopes stay grounded
        if ((hit & MoveContacts.Above) != 0 && _velocity.Y > 0f) _velocity.Y = 0f;
        if ((hit & MoveContacts.Sides) != 0)
        {
            // Lose the speed that went into the wall, keep the slide.
            var actual = capsule.Velocity;
            _velocity.X = MathF.Abs(actual.X) < MathF.Abs(_velocity.X) ? actual.X : _velocity.X;
            _velocity.Z = MathF.Abs(actual.Z) < MathF.Abs(_velocity.Z) ? actual.Z : _velocity.Z;
        }
    }

    float Sane(float v, float fallback, string what)
    {
        if (float.IsFinite(v) && v >= 0f) return v;
        Log.Warning($"FirstPersonMotor on '{Name}': {what} {v} is not usable; using {fallback}.");
        return fallback;
    }
}
