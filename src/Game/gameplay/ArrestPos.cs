using Kiln;

namespace Tarn.Gameplay;

/// <summary>Where a jailed traveller's hands go, and the handcuffs shown once the traveller is arrested.</summary>
public sealed class ArrestPos : Component
{
    public SceneObject? JailRight;
    public SceneObject? JailLeft;
    public SceneObject? HandCuffs;
}
