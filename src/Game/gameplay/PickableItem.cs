using Kiln;
using Kiln.Physics;
using Kiln.Rendering;

namespace Tarn.Gameplay;

/// <summary>
/// A cargo item in a vehicle, legal or contraband. It shows the outline while the player looks at it and is
/// confiscated (removed) when the player acts on it; the verdicts count the items still in the vehicle.
/// </summary>
public sealed class PickableItem : Component, ICollisionHandler
{
    public bool IsInteractable = true;
    public bool IsIllegal;
    public MeshVisual? Render;
    public Material? OriginalMat;
    public PhysicsBody? RB;
    public SceneObject? Self;
    public SceneObject? Parent;
    public bool Held;

    protected override void OnFirstFrame()
    {
        Self = Object;
        Parent = Object.Parent;
        Object.Tag = "Object";
        Render = GetComponentInChildren<MeshVisual>();
        OriginalMat = Render?.Material;
        RB = GetComponent<PhysicsBody>();
    }

    public void Selected(Material outline)
    {
        if (!IsInteractable || Held || Render == null || outline == null) return;
        // The outline takes the item's own look; without the colour it would keep the paint of the last part.
        outline.Texture = OriginalMat?.Texture;
        if (OriginalMat != null) outline.Color = OriginalMat.Color;
        Render.Material = outline;
    }

    public void Deselected()
    {
        if (!IsInteractable || Render == null) return;
        Render.Material = OriginalMat;
    }

    public void Action(SceneObject? held)
    {
        if (!IsInteractable) return;
        Destroy(Object);
    }

    public void OnCollisionEntered(Contact contact)
    {
        if (IsInteractable && contact.Tag == "Car Inside" && Parent != null && !Parent.IsDestroyed)
            Object.SetParent(Parent, keepWorldPose: true);
    }
}
