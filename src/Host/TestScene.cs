/*
 * Builds a demo yard entirely from code, with no asset files named. Register only hands Build to
 * the scene directory under Name; the objects come into being when that scene is loaded and Build
 * runs. Build sets the lighting first, then creates the objects, and passes the feed texture to
 * BuildHud at the end, so one render target shows both on the monitor in the yard and in a corner
 * of the HUD. The surface pictures come from the byte-array methods at the bottom, which return
 * four bytes per pixel, row after row. Fixed noise seeds keep those pictures the same between
 * runs.
 */
using System.Numerics;
using Kiln;
using Kiln.Rendering;
using Kiln.UI;

namespace Tarn.Host;

/// <summary>
/// A small built-in scene that shows what the desktop renderer does: a sunlit yard with shadows, a road, a
/// vehicle with a highlighted door, cargo, a glass pane, the scanner body with a parcel inside, lamps with
/// point lights, a monitor fed by a second camera, and a HUD with text, a button, a slider and a radial fill.
/// The smoke test and the benchmark use it.
/// </summary>
public static class TestScene
{
    public const string Name = "DesktopTestScene";

    /// <summary>Window regions the smoke test inspects, as fractions of the window (left, top, width, height).</summary>
    public static readonly (float X, float Y, float W, float H) TitlePanel = (0.02f, 0.03f, 0.34f, 0.14f);
    /// <summary>
    /// Spans 0.25 to 0.75 across and 0.45 to 0.85 down, so moving the main camera or the props
    /// changes what this region holds.
    /// </summary>
    public static readonly (float X, float Y, float W, float H) WorldView = (0.25f, 0.45f, 0.5f, 0.4f);

    public static void Register()
    {
        // The check makes repeated calls harmless: a second call leaves the first registration in
        // place.
        if (!SceneDirectory.IsRegistered(Name)) SceneDirectory.Register(Name, Build);
    }

    static void Build(Scene scene)
    {
        // Reset goes before the fog distances, so that it cannot undo them.
        SceneLighting.Reset();
        // The main camera stands about 11.4 units from the origin, so the props around the origin
        // are nearer than the fog's start and keep their full colour.
        SceneLighting.FogStart = 40f;
        SceneLighting.FogEnd = 160f;

        var sun = new SceneObject("Sun");
        // The vector is about 0.95 long as written, hence the Normalize; its negative Y makes the
        // light fall downwards.
        sun.Rotation = SceneObject.LookRotation(Vector3.Normalize(new Vector3(0.55f, -0.72f, 0.3f)), Vector3.UnitY);
        sun.AddComponent(new LightSource { Kind = LightKind.Directional, Color = new Color(1f, 0.95f, 0.85f), Intensity = 1.05f, CastShadows = true });

        var camObj = new SceneObject("Camera");
        camObj.Position = new Vector3(5.5f, 3.1f, 9.5f);
        camObj.LookAt(new Vector3(0f, 0.9f, 0f));
        camObj.AddComponent(new CameraView { FieldOfView = 55f });

        // Ground, road and kerbs.
        var grass = Texture.FromPixels("Grass", 64, 64, Noise(64, 64, new Color(0.36f, 0.52f, 0.27f), new Color(0.30f, 0.45f, 0.22f), 7));
        // The material scales the texture by 40 each way, far past a single copy, so the small
        // picture has to tile.
        grass.Repeat = true;
        var ground = new SceneObject("Ground");
        MeshVisual.Add(ground, MeshBuilder.PlaneMesh("Ground", 160, 160, 1f), new Material("Grass") { Texture = grass, TextureScale = new Vector2(40, 40),
            Smoothness = 0f });

        var asphalt = Texture.FromPixels("Road", 64, 256, RoadPixels(64, 256));
        asphalt.Repeat = true;
        // Raised 0.01 above the ground plane; at equal height the two surfaces would fight for the
        // same depth and flicker.
        var road = new SceneObject("Road") { Position = new Vector3(0, 0.01f, 0) };
        MeshVisual.Add(road, MeshBuilder.PlaneMesh("Road", 6, 160, 1f), new Material("Asphalt") { Texture = asphalt, TextureScale = new Vector2(1, 20),
            Smoothness = 0.1f });
        var kerbs = new MeshBuilder();
        // The step of 2 visits just -1 and 1, the two sides of the road. A kerb centred at 3.15
        // and 0.3 wide begins at 3.0, the edge of the 6-wide road. Stones 1.96 long at a spacing
        // of 2 leave 0.04 gaps, and the lowest bit of i alternates the colours, for negative i
        // too. They all go into one mesh.
        for (int side = -1; side <= 1; side += 2)
            for (int i = -20; i < 20; i++)
                kerbs.Box(new Vector3(side * 3.15f, 0.08f, i * 2f + 1f), new Vector3(0.3f, 0.16f, 1.96f), (i & 1) == 0 ? new Color(0.85f, 0.85f,
                    0.82f) : new Color(0.75f, 0.2f, 0.18f));
        MeshVisual.Add(new SceneObject("Kerbs"), kerbs.Build("Kerbs"), Material.Lit("Kerb", Color.White));

        // A vehicle with one highlighted door.
        var car = new SceneObject("Vehicle") { Position = new Vector3(0, 0, 0.5f) };
        var body = new MeshBuilder();
        // The lower box ends at 0.62 + 0.3 = 0.92, which is where the cabin starts (1.2 - 0.28);
        // change one height and the other must follow.
        body.Box(new Vector3(0, 0.62f, 0), new Vector3(1.8f, 0.6f, 4.2f));
        body.TaperedBox(new Vector3(0, 1.2f, 0.2f), new Vector3(1.6f, 0.56f, 2.2f), new Vector2(0.12f, 0.45f));
        MeshVisual.Add(car, body.Build("Body"), new Material("Paint") { Color = new Color(0.16f, 0.38f, 0.72f), Smoothness = 0.7f });
        // Slightly wider than the cabin (1.62 against 1.6), so the panes stand just outside its
        // sides instead of being buried in the paint.
        var glass = new MeshBuilder().TaperedBox(new Vector3(0, 1.21f, 0.2f), new Vector3(1.62f, 0.5f, 2.05f), new Vector2(0.14f, 0.45f)).Build("Windows");
        MeshVisual.Add(new SceneObject("Windows", car), glass, new Material("Glass") { Color = new Color(0.55f, 0.7f, 0.8f, 0.45f), Transparent = true,
            Smoothness = 0.9f });
        // Cylinders stand along Y, so the quarter turn about Z lays the axle along X; Pop ends
        // that turn. The hub is 0.02 longer than the tyre and so shows on both faces.
        var wheel = new MeshBuilder().Push(Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2)).Cylinder(Vector3.Zero, 0.36f, 0.28f, 18,
            new Color(0.08f, 0.08f, 0.09f)).Cylinder(Vector3.Zero, 0.2f, 0.3f, 12, new Color(0.7f, 0.7f, 0.72f)).Pop().Build("Wheel");
        // The four wheels share one mesh. Their centre height equals the tyre radius, 0.36, which
        // sets them on the ground.
        foreach (var (x, z) in new[] { (-0.85f, 1.35f), (0.85f, 1.35f), (-0.85f, -1.35f), (0.85f, -1.35f) })
            MeshVisual.Add(new SceneObject("Wheel", car) { LocalPosition = new Vector3(x, 0.36f, z) }, wheel, Material.Lit("Rubber", Color.White));
        var door = new SceneObject("Door", car) { LocalPosition = new Vector3(0.92f, 0.66f, 0.35f) };
        MeshVisual.Add(door, MeshBuilder.CubeMesh("Door"), new Material("DoorHighlight") { Shading = ShadingModel.Highlight, Color = new Color(0.16f, 0.38f,
            0.72f), Smoothness = 0.7f, OutlineWidth = 3f });
        // Turns the unit cube into a thin slab. Centred at X 0.92 and 0.06 thick, it reaches from
        // 0.89 to 0.95, so it overlaps the body side at 0.9 and stands out by 0.05.
        door.LocalScale = new Vector3(0.06f, 0.52f, 1.2f);

        // Cargo crates and a parcel stack.
        var crate = Texture.FromPixels("Crate", 32, 32, CratePixels(32));
        var crateMat = new Material("Crate") { Texture = crate };
        // Heights follow from the sizes: the first two crates rest on the ground at half their
        // size, and the third sits on the first, 0.8 + 0.3 = 1.1.
        foreach (var (p, s, yaw) in new[] { (new Vector3(-4.6f, 0.4f, 1.5f), 0.8f, 10f), (new Vector3(-4.3f, 0.3f, 2.6f), 0.6f, -25f), (new Vector3(-4.5f, 1.1f,
            1.6f), 0.6f, 40f) })
        {
            var c = new SceneObject("Crate") { Position = p, EulerAngles = new Vector3(0, yaw, 0), LocalScale = new Vector3(s) };
            MeshVisual.Add(c, MeshBuilder.CubeMesh("Crate"), crateMat);
        }

        // The scanner body with a parcel it carries.
        var scanner = new SceneObject("ScannerBody") { Position = new Vector3(4.6f, 0, -1.5f) };
        var figure = new MeshBuilder().Capsule(new Vector3(0, 0.95f, 0), 0.32f, 1.5f).Sphere(new Vector3(0, 1.9f, 0), 0.2f).Build("Figure");
        MeshVisual.Add(scanner, figure, new Material("Scan") { Shading = ShadingModel.SeeThroughGlow, Color = new Color(0.25f, 0.95f, 0.7f, 0.85f),
            Emission = new Color(0.02f, 0.12f, 0.08f) });
        // Lies wholly within the capsule of radius 0.32, so it can be seen only because the
        // figure's shading lets it through.
        var parcel = new SceneObject("Parcel", scanner) { LocalPosition = new Vector3(0, 1.05f, 0.05f), LocalScale = new Vector3(0.26f, 0.2f, 0.16f) };
        MeshVisual.Add(parcel, MeshBuilder.CubeMesh("Parcel"), new Material("Contraband") { Color = new Color(0.95f, 0.25f, 0.15f), Emission = new Color(0.3f,
            0.05f, 0.02f) });
        var frame = new MeshBuilder();
        // The posts leave an opening of 1.24 for a figure 0.64 wide, and the top beam overlaps the
        // post ends by 0.03, so no gap shows.
        frame.Box(new Vector3(-0.7f, 1.2f, 0), new Vector3(0.16f, 2.4f, 0.5f)).Box(new Vector3(0.7f, 1.2f, 0), new Vector3(0.16f, 2.4f,
            0.5f)).Box(new Vector3(0, 2.45f, 0), new Vector3(1.56f, 0.16f, 0.5f));
        MeshVisual.Add(new SceneObject("ScannerFrame") { Position = scanner.Position }, frame.Build("ScannerFrame"),
            new Material("Frame") { Color = new Color(0.82f, 0.84f, 0.86f), Smoothness = 0.5f });

        // Lamps with warm point lights, and a spinning sign.
        foreach (var x in new[] { -3.8f, 3.8f })
        {
            var lamp = new SceneObject("Lamp") { Position = new Vector3(x, 0, -4f) };
            var lb = new MeshBuilder().Cylinder(new Vector3(0, 1.6f, 0), 0.07f, 3.2f, 10, new Color(0.25f, 0.26f, 0.28f)).Box(new Vector3(0, 3.25f, 0),
                new Vector3(0.5f, 0.12f, 0.3f), new Color(0.25f, 0.26f, 0.28f));
            MeshVisual.Add(lamp, lb.Build("Lamp"), Material.Lit("Steel", Color.White));
            // Hangs just under the lamp head, whose underside is at 3.19. Its unlit material looks
            // bright but lights nothing; the point light below it does that.
            var bulb = new SceneObject("Bulb", lamp) { LocalPosition = new Vector3(0, 3.12f, 0), LocalScale = new Vector3(0.28f, 0.08f, 0.18f) };
            MeshVisual.Add(bulb, MeshBuilder.CubeMesh("Bulb"), Material.Unlit("Bulb", new Color(1f, 0.9f, 0.6f)));
            var light = new SceneObject("LampLight", lamp) { LocalPosition = new Vector3(0, 2.9f, 0) };
            light.AddComponent(new LightSource { Kind = LightKind.Point, Color = new Color(1f, 0.75f, 0.4f), Intensity = 1.3f, Range = 7f });
        }
        var sign = new SceneObject("Sign") { Position = new Vector3(-2.2f, 2.6f, -2f) };
        MeshVisual.Add(sign, new MeshBuilder().Torus(Vector3.Zero, 0.45f, 0.09f, 28, 10).Build("Ring"), new Material("Gold") { Color = new Color(0.95f, 0.72f,
            0.2f), Smoothness = 0.85f });
        sign.AddComponent(new Spin { DegreesPerSecond = new Vector3(0, 70, 25) });

        // A monitor fed by a second camera looking down at the lane.
        var feed = Texture.RenderTarget("BoothFeed", 256, 144);
        var feedCam = new SceneObject("FeedCamera") { Position = new Vector3(0, 7f, 6f) };
        feedCam.LookAt(new Vector3(0, 0, 0));
        // The target texture sends this camera's picture to the feed instead of the window.
        feedCam.AddComponent(new CameraView { FieldOfView = 50f, TargetTexture = feed });
        var monitor = new SceneObject("Monitor") { Position = new Vector3(-2.6f, 1.4f, 3.2f), EulerAngles = new Vector3(0, 35, 0) };
        // 1.6 by 0.9 has the same 16:9 shape as the 256 by 144 feed, so the picture is not
        // stretched.
        var screen = new MeshBuilder().Quad(new Vector3(-0.8f, -0.45f, 0), new Vector3(0.8f, -0.45f, 0), new Vector3(0.8f, 0.45f, 0), new Vector3(-0.8f, 0.45f,
            0)).Build("Screen");
        MeshVisual.Add(monitor, screen, Material.Unlit("Screen", Color.White, feed));
        // The bezel's front face is at Z -0.01, just behind the screen, so it frames the picture
        // without covering it. The stand reaches 1.4 below the monitor's centre, which is the
        // monitor's height above the ground.
        var bezel = new MeshBuilder().Box(new Vector3(0, 0, -0.06f), new Vector3(1.76f, 1.04f, 0.1f), new Color(0.1f, 0.1f, 0.12f)).Box(new Vector3(0, -0.95f,
            -0.06f), new Vector3(0.1f, 0.9f, 0.1f), new Color(0.1f, 0.1f, 0.12f)).Build("Bezel");
        MeshVisual.Add(new SceneObject("Bezel", monitor), bezel, Material.Lit("Bezel", Color.White));

        BuildHud(feed);
        Log.Info("Test scene: ready.");
    }

    static void BuildHud(Texture feed)
    {
        var canvas = UiBuild.Canvas("Hud", 0, new Vector2(1920, 1080), 0.5f);
        var root = canvas.Object;

        var panel = UiBuild.Image(root, "TitlePanel", new Color(0.06f, 0.08f, 0.11f, 0.82f));
        // In the 1920 by 1080 layout this matches the TitlePanel fractions (0.02 * 1920 is about
        // 38, 0.34 * 1920 about 653), so change both together.
        panel.Rect.Place(new Vector2(0, 0), new Vector2(38, 32), new Vector2(650, 150));
        var title = UiBuild.Label(panel.Object, "Title", "Tarn Checkpoint", 56, TextAlign.TopLeft);
        title.Bold = true;
        // Of the panel's height of 150, insets 16 and 70 leave 64 for the title; the subtitle
        // starts below it at 88.
        title.Rect.Stretch(28, 16, 20, 70);
        var sub = UiBuild.Label(panel.Object, "Subtitle", "<color=#FFD24A>Desktop</color> renderer test: <b>lit meshes</b>, <i>text</i> and UI", 30,
            TextAlign.TopLeft, new Color(0.85f, 0.88f, 0.92f));
        sub.Rect.Stretch(28, 88, 20, 10);

        var monitor = UiBuild.Image(root, "FeedFrame", new Color(0.06f, 0.08f, 0.11f, 0.9f));
        monitor.Rect.Place(new Vector2(1, 0), new Vector2(-38, 32), new Vector2(420, 262));
        var raw = UiBuild.RawImage(monitor.Object, "Feed", feed);
        raw.Rect.Stretch(10, 10, 10, 10);

        var clockBack = UiBuild.Image(root, "ClockBack", new Color(0f, 0f, 0f, 0.5f));
        clockBack.Rect.Place(new Vector2(1, 1), new Vector2(-60, -60), new Vector2(150, 150));
        // The disc is white, so the tint alone gives the fill its colour.
        var clock = UiBuild.Image(clockBack.Object, "ClockFill", new Color(0.3f, 0.8f, 0.45f), Texture.FromPixels("Disc", 64, 64, DiscPixels(64)));
        clock.Rect.Stretch(10, 10, 10, 10);
        clock.Fill = FillMethod.Radial360;
        clock.FillOrigin = FillOrigin.Top;
        // 0.68 of a full turn is about 245 degrees, starting from the top.
        clock.FillAmount = 0.68f;
        var clockText = UiBuild.Label(clockBack.Object, "ClockText", "2:45", 34, TextAlign.Center);
        clockText.Bold = true;
        clockText.Rect.Stretch();

        // Captured by the button's handler, so the count lives as long as this HUD and starts
        // again at zero when the scene is rebuilt.
        int clicks = 0;
        var button = UiBuild.Button(root, "CallNext", "Call Next Vehicle!", () => Log.Info($"Test scene: the button was clicked ({++clicks} in all)."),
            new Color(0.16f, 0.55f, 0.32f), 34);
        button.Rect().Place(new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(420, 90));
        var slider = UiBuild.Slider(root, "Sensitivity", 0, 1, 0.6f);
        slider.Object.GetComponent<UiRect>()!.Place(new Vector2(0, 1), new Vector2(60, -80), new Vector2(420, 28));
        var sliderLabel = UiBuild.Label(root, "SensitivityLabel", "Look sensitivity", 28, TextAlign.BottomLeft);
        sliderLabel.Rect.Place(new Vector2(0, 1), new Vector2(60, -116), new Vector2(420, 40));

        var cross = UiBuild.Image(root, "Crosshair", new Color(1, 1, 1, 0.85f));
        cross.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(8, 8));
    }

    /// <summary>
    /// Requires a button whose object carries a UiRect; the null-forgiving mark does no check, so
    /// without one the caller fails on first use.
    /// </summary>
    static UiRect Rect(this UiButton b) => b.Object.GetComponent<UiRect>()!;

    /// <summary>Turns its object at a steady rate (game time).</summary>
    sealed class Spin : Component
    {
        public Vector3 DegreesPerSecond { get; set; }
        /// <summary>
        /// Scaling by the frame's time keeps the speed independent of the frame rate: at 70 degrees
        /// a second, a frame of 1/60 s adds about 1.17 degrees.
        /// </summary>
        protected override void OnFrame() => Object.LocalEulerAngles += DegreesPerSecond * GameClock.DeltaTime;
    }

    // ---------------------------------------------------------------- generated pictures

    static byte[] Noise(int w, int h, Color a, Color b, int seed)
    {
        var rnd = new Random(seed);
        var px = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++)
        {
            // One random number per pixel blends all channels together, so each pixel lies on the
            // line between a and b and no stray hues appear.
            var c = Color.Lerp(a, b, (float)rnd.NextDouble());
            var (r, g, bl, al) = c.ToBytes();
            px[i * 4] = r; px[i * 4 + 1] = g; px[i * 4 + 2] = bl; px[i * 4 + 3] = al;
        }
        return px;
    }

    static byte[] RoadPixels(int w, int h)
    {
        // The noise also fills in the alpha, which the paint loop below leaves untouched.
        var px = Noise(w, h, new Color(0.2f, 0.2f, 0.22f), new Color(0.26f, 0.26f, 0.27f), 3);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // With w = 64 the line covers x 31 to 33. Each 128 rows hold a dash of 72 and a
                // gap of 56; the height of 256 is two whole periods, so the dashes continue evenly
                // where the texture repeats.
                bool centre = Math.Abs(x - w / 2) <= 1 && y % 128 < 72;
                bool edge = x <= 2 || x >= w - 3;
                if (!centre && !edge) continue;
                int i = (y * w + x) * 4;
                px[i] = 235; px[i + 1] = 232; px[i + 2] = 220;
            }
        return px;
    }

    static byte[] CratePixels(int n)
    {
        var px = Noise(n, n, new Color(0.62f, 0.45f, 0.25f), new Color(0.55f, 0.38f, 0.2f), 11);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // A three-pixel rim plus a diagonal brace, also three pixels across, where x and y
                // differ by at most 1.
                bool border = x < 3 || y < 3 || x >= n - 3 || y >= n - 3 || Math.Abs(x - y) < 2;
                if (!border) continue;
                int i = (y * n + x) * 4;
                px[i] = 92; px[i + 1] = 62; px[i + 2] = 32;
            }
        return px;
    }

    static byte[] DiscPixels(int n)
    {
        var px = new byte[n * n * 4];
        float r = n / 2f;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Measured from the pixel's centre, hence the 0.5, to the middle of the picture.
                float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r));
                // Gives a soft edge one pixel wide. For n = 64, the pixel at x 0, y 32 has d of
                // about 31.5, so a is about 0.5 and the alpha byte 126; corners clamp to 0 and the
                // inside to 1.
                float a = Math.Clamp(r - d, 0f, 1f);
                int i = (y * n + x) * 4;
                // Transparent pixels are white as well, so filtering at the rim does not blend in
                // a dark fringe.
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255);
            }
        return px;
    }
}
