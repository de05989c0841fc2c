using Kiln;

namespace Tarn.Gameplay;

/// <summary>The steering wheel's hand targets of a vehicle, read by the seated traveller's hand goals.</summary>
public sealed class SteeringPos : Component
{
    public SceneObject? RightHand;
    public SceneObject? LeftHand;
}
