using System.Numerics;
using Kiln;
using Kiln.Rendering;

namespace Tarn.Content.Props;

/// <summary>Shared palette, materials and small helpers for building prop trees.</summary>
public static class PropKit
{
    static Material? _paint, _glossy, _glass, _glow, _metal, _darkGlass;

    /// <summary>Matte lit material that shows the vertex colours as they are.</summary>
    public static Material Paint => _paint ??= new Material("Prop Paint") { Color = Color.White, Smoothness = 0.2f };
    /// <summary>Shinier lit material for plastics and lacquered trim.</summary>
    public static Material Glossy => _glossy ??= new Material("Prop Glossy") { Color = Color.White, Smoothness = 0.65f };
    public static Material Metal => _metal ??= new Material("Prop Metal") { Color = Color.White, Smoothness = 0.8f };
    /// <summary>See-through window glass.</summary>
    public static Material Glass => _glass ??= new Material("Prop Glass") { Color = new Color(0.55f, 0.7f, 0.82f, 0.38f), Transparent = true,
        Smoothness = 0.95f, DoubleSided = true };
    /// <summary>Tinted vehicle glass: darker, still see-through enough to spot a traveller and cargo.</summary>
    public static Material VehicleGlass => _darkGlass ??= new Material("Vehicle Glass") { Color = new Color(0.18f, 0.26f, 0.34f, 0.55f), Transparent = true,
        Smoothness = 0.95f, DoubleSided = true };
    /// <summary>Unlit material for lamps and screens: vertex colours at full brightness.</summary>
    public static Material Glow => _glow ??= new Material("Prop Glow") { Shading = ShadingModel.Unlit, Color = Color.White };

    /// <summary>Forgets the shared materials (they are made again on next use).</summary>
    static PropKit() => EngineReset.Register(ClearCaches);

    static void ClearCaches() { _paint = _glossy = _glass = _glow = _metal = _darkGlass = null; }

    /// <summary>A child object at <paramref name="localPos"/> drawing <paramref name="mesh"/>.</summary>
    public static SceneObject Part(SceneObject? parent, string name, Vector3 localPos, Mesh mesh, Material? material = null)
    {
        var o = new SceneObject(name, parent) { LocalPosition = localPos };
        MeshVisual.Add(o, mesh, material ?? Paint);
        return o;
    }

    /// <summary>Adds a renderer to an existing object.</summary>
    public static MeshVisual Draw(SceneObject obj, Mesh mesh, Material? material = null) => MeshVisual.Add(obj, mesh, material ?? Paint);

    /// <summary>An empty child object (a pivot, an anchor or a target point).</summary>
    public static SceneObject Empty(SceneObject? parent, string name, Vector3 localPos, Vector3? eulerDegrees = null)
    {
        var o = new SceneObject(name, parent) { LocalPosition = localPos };
        if (eulerDegrees is { } e && e != Vector3.Zero) o.LocalRotation = Euler.FromDegrees(e);
        return o;
    }

    public static Color Hex(string hex) => Color.Hex(hex);

    /// <summary>Palette shared by the props.</summary>
    public static class Palette
    {
        public static readonly Color Tyre = new(0.08f, 0.08f, 0.09f);
        public static readonly Color Rim = new(0.72f, 0.74f, 0.78f);
        public static readonly Color Rubber = new(0.1f, 0.1f, 0.11f);
        public static readonly Color Plastic = new(0.16f, 0.16f, 0.18f);
        public static readonly Color Chrome = new(0.82f, 0.84f, 0.88f);
        public static readonly Color Headlight = new(1f, 0.97f, 0.86f);
        public static readonly Color TailLight = new(0.85f, 0.08f, 0.08f);
        public static readonly Color Indicator = new(1f, 0.55f, 0.1f);
        public static readonly Color Seat = new(0.22f, 0.2f, 0.19f);
        public static readonly Color Dash = new(0.13f, 0.13f, 0.15f);
        public static readonly Color Engine = new(0.3f, 0.31f, 0.34f);
        public static readonly Color Concrete = new(0.7f, 0.69f, 0.66f);
        public static readonly Color Kerb = new(0.78f, 0.77f, 0.74f);
        public static readonly Color SteelGrey = new(0.45f, 0.47f, 0.5f);
        public static readonly Color DarkSteel = new(0.22f, 0.23f, 0.26f);
        public static readonly Color SafetyRed = new(0.85f, 0.12f, 0.1f);
        public static readonly Color SafetyYellow = new(0.98f, 0.78f, 0.12f);
        public static readonly Color White = new(0.95f, 0.95f, 0.93f);
        public static readonly Color Wood = new(0.55f, 0.38f, 0.22f);
        public static readonly Color Leaf = new(0.33f, 0.55f, 0.25f);
        public static readonly Color LeafDark = new(0.22f, 0.42f, 0.2f);
        public static readonly Color Bark = new(0.38f, 0.27f, 0.18f);
        public static readonly Color Grass = new(0.42f, 0.6f, 0.3f);
    }
}
