using System.Numerics;
using Kiln;
using Kiln.Rendering;
using OxbelInteractive.Mediation;
using Tarn.Content.Props;
using Tarn.Platform.InGameAds;

namespace Tarn.Content.GamePlay;

/// <summary>
/// The in-game ad surfaces of the checkpoint: two billboards beside the entry road, facing the checkpoint, and
/// two posters on stands by the booth and the scanner, each with a collider for taps and a placement that
/// shows the in-game ad SDK's creative. All stand clear of the console and the vehicles' lanes.
/// </summary>
public static class InGameAdSurfaces
{
    public sealed record Surface(string Name, string Kind, Vector3 Feet, float Yaw, Vector2 Size, float Height);

    public static readonly Surface[] All =
    {
        new("Billboard West", "billboard", new Vector3(-9.5f, 0f, 30f), 180f, new Vector2(7.2f, 3.6f), 3.2f),
        new("Billboard East", "billboard", new Vector3(10.5f, 0f, 42f), 165f, new Vector2(7.2f, 3.6f), 3.2f),
        new("Poster Booth", "poster", new Vector3(10.2f, 0.1f, -1.6f), -110f, new Vector2(0.9f, 1.35f), 0.75f),
        new("Poster Scanner", "poster", new Vector3(9.6f, 0.1f, 3.3f), -120f, new Vector2(0.9f, 1.35f), 0.75f),
    };

    static Mesh? _post, _back;

    static InGameAdSurfaces() => EngineReset.Register(() => { _post = null; _back = null; });

    public static void Build(SceneObject world)
    {
        var root = new SceneObject("InGameAds", world);
        foreach (var s in All) Place(root, s);
        var hud = SceneDirectory.FindObject("HUD");
        if (hud != null) hud.AddComponent<HY_InGameAdInteraction>();
        else Log.Warning("InGameAds: the gameplay HUD is missing; taps on ad surfaces are not read.");
    }

    static void Place(SceneObject parent, Surface s)
    {
        _post ??= MeshBuilder.CubeMesh("Ad Post");
        _back ??= MeshBuilder.CubeMesh("Ad Back");
        var o = PropKit.Empty(parent, s.Name, s.Feet, new Vector3(0, s.Yaw, 0));
        float bottom = s.Height, top = s.Height + s.Size.Y;
        // Posts under the board.
        foreach (float x in s.Kind == "billboard" ? new[] { -s.Size.X * 0.3f, s.Size.X * 0.3f } : new[] { 0f })
        {
            var post = PropKit.Part(o, "Post", new Vector3(x, bottom * 0.5f, 0.08f), _post, PropKit.Metal);
            post.LocalScale = new Vector3(s.Kind == "billboard" ? 0.22f : 0.06f, bottom, s.Kind == "billboard" ? 0.22f : 0.06f);
        }
        var back = PropKit.Part(o, "Back", new Vector3(0, (bottom + top) * 0.5f, 0.06f), _back, PropKit.Paint);
        back.LocalScale = new Vector3(s.Size.X + 0.16f, s.Size.Y + 0.16f, 0.1f);
        back.GetComponent<MeshVisual>()!.Material = Material.Lit("Ad Frame", PropKit.Palette.DarkSteel);
        // The picture faces the board's front (+Z of its own frame, towards the checkpoint).
        var face = PropKit.Part(o, "Face", new Vector3(0, (bottom + top) * 0.5f, 0f),
            MeshBuilder.PlaneMesh("Ad Face " + s.Kind, s.Size.X, s.Size.Y), Material.Unlit("Ad Face", Color.White));
        face.LocalEulerAngles = new Vector3(-90f, 0f, 180f);
        face.GetComponent<MeshVisual>()!.CastShadows = false;
        CheckpointProps.Solid(o, new Vector3(0, (bottom + top) * 0.5f, 0.03f), new Vector3(s.Size.X + 0.16f, s.Size.Y + 0.16f, 0.16f));
        var placement = o.AddComponent(new InGameAdPlacement { Kind = s.Kind, Surface = face.GetComponent<MeshVisual>() });
        _ = placement;
    }
}
