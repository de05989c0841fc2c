using System.Numerics;

namespace Kiln.Rendering;

/// <summary>
/// A perspective camera at its object's pose looking along the object's forward (-Z) axis. The enabled
/// camera with the highest <see cref="Depth"/> and no target texture draws the screen; cameras with a
/// <see cref="TargetTexture"/> draw into it first.
/// </summary>
public sealed class CameraView : Component
{
    static readonly List<CameraView> _all = new();

    static CameraView() => EngineReset.Register(_all.Clear);

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.05f;
    public float Far { get; set; } = 400f;
    public float Depth { get; set; }
    public Color Background { get; set; } = new(0.55f, 0.72f, 0.9f);
    /// <summary>Draw a sky gradient instead of the flat background colour.</summary>
    public bool Sky { get; set; } = true;
    public Texture? TargetTexture { get; set; }

    public static IReadOnlyList<CameraView> All => _all;

    /// <summary>The camera that draws the screen, or null.</summary>
    public static CameraView? Main
    {
        get
        {
            CameraView? best = null;
            foreach (var c in All)
                if (c.TargetTexture == null && (best == null || c.Depth >= best.Depth)) best = c;
            return best;
        }
    }

    protected override void OnEnabled() => _all.Add(this);

    protected override void OnDisabled() => _all.Remove(this);

    float AspectFor(Texture? target) => target != null ? (float)target.Width / Math.Max(1, target.Height) : Display.Aspect;

    public Matrix4x4 ViewMatrix
    {
        get
        {
            var pos = Object.Position;
            return Matrix4x4.CreateLookAt(pos, pos + Object.Forward, Object.Up);
        }
    }

    public Matrix4x4 ProjectionMatrix =>
        Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathF.PI / 180f, AspectFor(TargetTexture), Near, Far);

    /// <summary>A ray from the camera through a screen point in pixels (origin top-left).</summary>
    public Ray ScreenPointToRay(Vector2 pixel)
    {
        float w = TargetTexture?.Width ?? Display.Width, h = TargetTexture?.Height ?? Display.Height;
        float nx = pixel.X / w * 2f - 1f;
        float ny = 1f - pixel.Y / h * 2f;
        float tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var local = new Vector3(nx * tan * AspectFor(TargetTexture), ny * tan, -1f);
        return new Ray(Object.Position, Object.TransformDirection(local));
    }

    /// <summary>The ray through the centre of the view (the crosshair).</summary>
    public Ray CenterRay => new(Object.Position, Object.Forward);

    /// <summary>Screen pixel of a world point, and whether it is in front of the camera.</summary>
    public (Vector2 Pixel, bool InFront) WorldToScreen(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewMatrix * ProjectionMatrix);
        if (clip.W <= 1e-5f) return (Vector2.Zero, false);
        float w = TargetTexture?.Width ?? Display.Width, h = TargetTexture?.Height ?? Display.Height;
        var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
        return (new Vector2((ndc.X + 1f) * 0.5f * w, (1f - ndc.Y) * 0.5f * h), true);
    }
}
