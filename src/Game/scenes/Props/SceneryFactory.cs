using System.Numerics;
using Kiln;
using Kiln.Physics;
using Kiln.Rendering;
using Tarn.Content.Textures;
using P = Tarn.Content.Props.PropKit.Palette;

namespace Tarn.Content.Props;

/// <summary>
/// The ground and everything around the checkpoint that nobody acts on: grass, the main road along Z with the
/// side road rejected vehicles leave by, kerbs and the inspector's pavement, lamps, cones, the canopy over the
/// lanes, trees and distant hills. Road, kerbs and canopy posts get static colliders (the player walks on and
/// bumps into them); the rest is drawn only. Large pieces are merged into one mesh per material, so the whole
/// surrounding costs a handful of draws.
/// Layout (world units): the road is 7.5 wide, centred on x = 0; the side road leaves to -X at z = -3.5; the
/// pavement lies on +X from x = 4 to 15 between z = -7 and z = 13.
/// </summary>
public static class SceneryFactory
{
    public const float RoadWidth = 7.5f;
    public const float SideRoadZ = -3.5f;

    static Material? _grass, _road, _sideRoad, _paving;

    static SceneryFactory() => EngineReset.Register(ClearCaches);

    static void ClearCaches() { _grass = _road = _sideRoad = _paving = null; }

    /// <summary>
    /// Plain grass colour: the field fills most of the picture, and a tiled texture seen that far off only shimmers
    /// and costs the software rasteriser a texture fetch per pixel for nothing.
    /// </summary>
    static Material Grass => _grass ??= new Material("Grass") { Color = P.Grass, Smoothness = 0.05f };
    static Material Road => _road ??= new Material("Road") { Texture = TextureLibrary.Road(), TextureScale = new Vector2(1,
        180f / TextureLibrary.RoadTileLength), Smoothness = 0.08f };
    static Material SideRoad => _sideRoad ??= new Material("Side Road") { Texture = TextureLibrary.Road(), TextureScale = new Vector2(1,
        72f / TextureLibrary.RoadTileLength), Smoothness = 0.08f };
    static Material Paving => _paving ??= new Material("Paving") { Texture = TextureLibrary.Paving(), TextureScale = new Vector2(5.5f, 10f),
        Smoothness = 0.1f };

    /// <summary>
    /// Large flat surfaces draw after everything else that is opaque, so that whatever stands on them hides
    /// their pixels before they are shaded (the renderer sorts opaque draws by this order first).
    /// </summary>
    public const int GroundSortOrder = 1;

    static void Flat(SceneObject part)
    {
        var r = part.GetComponent<MeshVisual>()!;
        r.CastShadows = false;
        r.SortOrder = GroundSortOrder;
    }

    static BoxShape Solid(SceneObject o, Vector3 center, Vector3 size)
    {
        var c = o.AddComponent<BoxShape>();
        c.Center = center;
        c.Size = size;
        return c;
    }

    /// <summary>Grass, roads, kerbs and pavement, with the ground's colliders.</summary>
    public static SceneObject Ground(SceneObject? parent, float size = 260f)
    {
        var root = new SceneObject("Ground", parent);
        Flat(PropKit.Part(root, "Grass", new Vector3(0, -0.02f, 0), MeshBuilder.PlaneMesh("Grass", size, size, 1f), Grass));
        Solid(new SceneObject("GroundCollider", root), new Vector3(0, -0.5f, 0), new Vector3(size, 1, size));

        Flat(PropKit.Part(root, "Road", new Vector3(0, 0.005f, 0), MeshBuilder.PlaneMesh("Road", RoadWidth, 180f, 1f), Road));
        var side = PropKit.Part(root, "FailRoad", new Vector3(-40f, 0.006f, SideRoadZ), MeshBuilder.PlaneMesh("FailRoad", 7f, 72f, 1f), SideRoad);
        side.LocalRotation = Euler.FromDegrees(0, 90, 0);
        Flat(side);

        // Kerbs along both edges (the left one broken where the side road leaves), the inspector's pavement.
        var kerbs = new MeshBuilder();
        kerbs.Box(new Vector3(3.95f, 0.07f, 22f), new Vector3(0.3f, 0.14f, 70f), P.Kerb);
        kerbs.Box(new Vector3(-3.95f, 0.07f, 30f), new Vector3(0.3f, 0.14f, 54f), P.Kerb);
        kerbs.Box(new Vector3(-3.95f, 0.07f, -30f), new Vector3(0.3f, 0.14f, 46f), P.Kerb);
        PropKit.Part(root, "Kerbs", Vector3.Zero, kerbs.Build("Kerbs"));
        Flat(PropKit.Part(root, "Pavement", new Vector3(9.55f, 0.1f, 3f), MeshBuilder.PlaneMesh("Pavement", 11f, 20f, 1f), Paving));
        // The slab's sides; its top stays just under the paving so the two never fight over the same depth.
        var edge = new MeshBuilder().Box(new Vector3(9.55f, 0.0475f, 3f), new Vector3(11f, 0.095f, 20f), P.Concrete * 0.85f).Build("Pavement Edge");
        Flat(PropKit.Part(root, "PavementEdge", Vector3.Zero, edge));
        Solid(new SceneObject("PavementCollider", root), new Vector3(9.55f, 0.05f, 3f), new Vector3(11f, 0.1f, 20f));
        return root;
    }

    /// <summary>Lamps, cones, the canopy over the lanes, trees and hills; <paramref name="seed"/> places the trees.</summary>
    public static SceneObject Surroundings(SceneObject? parent, int seed)
    {
        var root = new SceneObject("Surroundings", parent);
        var rnd = new Random(seed);

        var trees = new MeshBuilder();
        for (int i = 0; i < 46; i++)
        {
            float side = i % 2 == 0 ? 1 : -1;
            float x = side * (14f + (float)rnd.NextDouble() * 40f);
            float z = -80f + (float)rnd.NextDouble() * 160f;
            if (side < 0 && MathF.Abs(z - SideRoadZ) < 6f) continue;
            if (side > 0 && x < 22f && z > -8f && z < 14f) continue;
            float s = 0.8f + (float)rnd.NextDouble() * 0.7f;
            trees.Cylinder(new Vector3(x, 1.0f * s, z), 0.18f * s, 2f * s, 7, P.Bark);
            var leaf = Color.Lerp(P.LeafDark, P.Leaf, (float)rnd.NextDouble());
            trees.Frustum(new Vector3(x, 3.1f * s, z), 1.4f * s, 0.1f * s, 2.8f * s, 8, leaf);
            trees.Frustum(new Vector3(x, 4.2f * s, z), 1.0f * s, 0.05f * s, 2.0f * s, 8, leaf * 1.08f);
        }
        PropKit.Part(root, "Trees", Vector3.Zero, trees.Build("Trees"));

        var hills = new MeshBuilder();
        for (int i = 0; i < 14; i++)
        {
            float a = i / 14f * MathF.Tau;
            var p = new Vector3(MathF.Cos(a) * 150f, -8f, MathF.Sin(a) * 150f);
            hills.Sphere(p, 30f + (i % 3) * 8f, 12, 8, new Color(0.36f, 0.5f, 0.32f), new Vector3(1.4f, 0.7f, 1f));
        }
        Flat(PropKit.Part(root, "Hills", Vector3.Zero, hills.Build("Hills")));

        // Lamp posts on the inspector's side with their heads over the lane, cones along the far kerb.
        var lamps = new MeshBuilder();
        var lampHeads = new MeshBuilder();
        foreach (var z in new[] { -14f, 16f, 26f })
        {
            lamps.Cylinder(new Vector3(4.4f, 2.5f, z), 0.08f, 5f, 8, P.SteelGrey);
            lamps.Box(new Vector3(3.7f, 5f, z), new Vector3(1.5f, 0.1f, 0.2f), P.SteelGrey);
            lamps.Box(new Vector3(3.1f, 4.96f, z), new Vector3(0.5f, 0.1f, 0.32f), P.DarkSteel);
            lampHeads.Box(new Vector3(3.1f, 4.9f, z), new Vector3(0.42f, 0.02f, 0.26f), P.Headlight);
        }
        foreach (var z in new[] { 9.5f, 10.5f, 11.5f, -8.5f, -9.5f })
        {
            lamps.Frustum(new Vector3(-3.4f, 0.3f, z), 0.22f, 0.04f, 0.6f, 10, new Color(1f, 0.45f, 0.1f));
            lamps.Cylinder(new Vector3(-3.4f, 0.35f, z), 0.135f, 0.08f, 10, P.White);
            lamps.Box(new Vector3(-3.4f, 0.015f, z), new Vector3(0.46f, 0.03f, 0.46f), new Color(0.15f, 0.15f, 0.15f));
        }
        PropKit.Part(root, "Lamps", Vector3.Zero, lamps.Build("Lamps"), PropKit.Glossy);
        PropKit.Part(root, "LampHeads", Vector3.Zero, lampHeads.Build("Lamp Heads"), PropKit.Glow);

        // The canopy over the checkpoint lanes: two posts, a roof with a blue fascia and lit panels underneath.
        var canopy = new MeshBuilder();
        var white = new Color(0.88f, 0.88f, 0.86f);
        canopy.ChamferBox(new Vector3(-4.6f, 2.6f, 0), new Vector3(0.35f, 5.2f, 0.35f), 0.04f, white);
        canopy.ChamferBox(new Vector3(4.6f, 2.6f, 0), new Vector3(0.35f, 5.2f, 0.35f), 0.04f, white);
        canopy.Box(new Vector3(-4.6f, 0.2f, 0), new Vector3(0.42f, 0.4f, 0.42f), P.SafetyYellow);
        canopy.Box(new Vector3(4.6f, 0.2f, 0), new Vector3(0.42f, 0.4f, 0.42f), P.SafetyYellow);
        canopy.Box(new Vector3(0, 5.35f, 0), new Vector3(10.5f, 0.3f, 7f), new Color(0.92f, 0.92f, 0.9f));
        canopy.Box(new Vector3(0, 5.1f, 3.52f), new Vector3(10.5f, 0.55f, 0.05f), new Color(0.12f, 0.35f, 0.7f));
        canopy.Box(new Vector3(0, 5.1f, -3.52f), new Vector3(10.5f, 0.55f, 0.05f), new Color(0.12f, 0.35f, 0.7f));
        PropKit.Part(root, "Canopy", Vector3.Zero, canopy.Build("Canopy"));
        var panels = new MeshBuilder();
        foreach (var x in new[] { -2.2f, 2.2f })
            foreach (var z in new[] { -1.8f, 1.8f })
                panels.Box(new Vector3(x, 5.19f, z), new Vector3(1.6f, 0.02f, 0.5f), P.Headlight);
        PropKit.Part(root, "CanopyLights", Vector3.Zero, panels.Build("Canopy Lights"), PropKit.Glow).GetComponent<MeshVisual>()!.CastShadows = false;
        var posts = new SceneObject("CanopyColliders", root);
        Solid(posts, new Vector3(-4.6f, 2.6f, 0), new Vector3(0.35f, 5.2f, 0.35f));
        Solid(posts, new Vector3(4.6f, 2.6f, 0), new Vector3(0.35f, 5.2f, 0.35f));
        return root;
    }
}
