/*
 * Builds the checkpoint's ground, scenery, barriers, booth, console, scanner and jail as scene
 * objects. A builder gathers coloured shapes in a MeshBuilder, hands the finished mesh to Part as
 * one drawn child, and adds collision separately through Box, so what is seen and what is solid
 * must be kept in step by hand. Pieces that move also get a ClipAnimator whose graph, made by
 * GamePlayAnims, is given the child's name and its rest pose, and both have to match the hierarchy
 * built here. Materials are created on first use, held in static fields and shared until
 * ResetCache drops them. WorldButton needs the object that Console returns as its parent.
 */
using System.Numerics;
using Kiln;
using Kiln.Animation;
using Kiln.Physics;
using Kiln.Rendering;

namespace Tarn.Content;

/// <summary>
/// Low-poly pieces of the checkpoint, built in code: every shape is painted with vertex colours and shaded
/// by one lit material per surface kind, so a piece costs one draw per part.
/// </summary>
public static class SetPieces
{
    /// <summary>
    /// Filled by the properties below on first use and then shared, so changing one of these
    /// materials at run time changes every part that uses it.
    /// </summary>
    static Material? _paint, _glass, _glow, _asphalt;

    /// <summary>Matte lit material that shows the vertex colours.</summary>
    public static Material Paint => _paint ??= new Material("Paint") { Color = Color.White, Smoothness = 0.25f };
    /// <summary>
    /// The alpha of 0.45 goes together with Transparent. Parts using it are painted white, so the
    /// tint is set here alone.
    /// </summary>
    public static Material Glass => _glass ??= new Material("Glass") { Color = new Color(0.55f, 0.7f, 0.8f, 0.45f), Transparent = true, Smoothness = 0.9f };
    public static Material Glow => _glow ??= new Material("Glow") { Shading = ShadingModel.Unlit, Color = Color.White };

    /// <summary>
    /// Ground takes only the texture from this material and makes its own material for each road,
    /// because the two roads need different texture scales.
    /// </summary>
    public static Material Asphalt => _asphalt ??= new Material("Asphalt")
    {
        Color = Color.White,
        Texture = RoadTexture(),
        Smoothness = 0.05f,
    };

    /// <summary>Forgets the cached materials (a new engine run builds them again).</summary>
    public static void ResetCache() { _paint = _glass = _glow = _asphalt = null; }

    /// <summary>
    /// Adds a drawn child at a position relative to its parent; with no material given it falls
    /// back to the shared Paint. It adds no collider, so a part that must block something also
    /// needs a Box call.
    /// </summary>
    public static SceneObject Part(SceneObject? parent, string name, Vector3 localPos, Mesh mesh, Material? material = null)
    {
        var o = new SceneObject(name, parent) { LocalPosition = localPos };
        MeshVisual.Add(o, mesh, material ?? Paint);
        return o;
    }

    /// <summary>
    /// Makes an object with nothing to draw, used as the root of a piece or as a pivot. The yaw is
    /// in degrees about Y, and zero leaves the default rotation untouched.
    /// </summary>
    public static SceneObject Empty(SceneObject? parent, string name, Vector3 localPos, float yaw = 0f)
    {
        var o = new SceneObject(name, parent) { LocalPosition = localPos };
        if (yaw != 0f) o.LocalRotation = Euler.FromDegrees(0, yaw, 0);
        return o;
    }

    /// <summary>
    /// Adds a new BoxShape on each call, so one object can carry several, as the booth and the
    /// scanner do. The centre is an offset from the object, which lets builders reuse the numbers
    /// of the drawn box.
    /// </summary>
    public static BoxShape Box(SceneObject obj, Vector3 center, Vector3 size, bool trigger = false)
    {
        var c = obj.AddComponent<BoxShape>();
        c.Center = center;
        c.Size = size;
        c.IsTrigger = trigger;
        return c;
    }

    /// <summary>
    /// Paints one 64 by 64 road tile, four bytes a pixel. The fixed random seed gives the same
    /// grain each time the texture is rebuilt after ResetCache.
    /// </summary>
    static Texture RoadTexture()
    {
        const int w = 64, h = 64;
        var px = new byte[w * h * 4];
        var rnd = new Random(11);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // The upper bound of Next is exclusive, so plain asphalt gets greys from 70 to 83.
                int v = 70 + rnd.Next(0, 14);
                bool edge = x < 2 || x >= w - 2;
                // Two pixels in the middle are painted for 18 rows and left bare for 14, which
                // gives two dashes per tile.
                bool dash = x >= 31 && x <= 32 && (y % 32) < 18;
                if (edge || dash) v = 225;
                int i = (y * w + x) * 4;
                // Painted lines get 225, 225, 200, a slightly yellow white, while asphalt gets 4
                // more in blue than in red and green, which cools the grey.
                px[i] = (byte)v; px[i + 1] = (byte)v; px[i + 2] = (byte)(dash || edge ? v - 25 : v + 4); px[i + 3] = 255;
            }
        return Texture.FromPixels("Road", w, h, px);
    }

    // ---------------------------------------------------------------- ground, road, scenery

    public static void Ground(SceneObject root)
    {
        // The grass is drawn at -0.02, the main road at 0.005 and the side road at 0.006, so the
        // flat layers do not flicker against each other. The collider below is 1 high and centred
        // at -0.5, which puts the walkable surface at exactly 0.
        var grass = MeshBuilder.PlaneMesh("Grass", 260, 260, 1f, new Color(0.42f, 0.58f, 0.3f));
        Part(root, "Grass", new Vector3(0, -0.02f, 0), grass);
        var floor = new SceneObject("GroundCollider", root);
        Box(floor, new Vector3(0, -0.5f, 0), new Vector3(260, 1, 260));

        // Main road along Z, and the side road rejected vehicles leave by.
        var road = new Material("Road") { Texture = Asphalt.Texture, TextureScale = new Vector2(1, 12), Smoothness = 0.05f };
        // Twelve repeats over 180 units make a tile 15 long; the side road's five over 72 make
        // 14.4, so the dashes look alike on both. Change a road's length and its scale together.
        Part(root, "Road", new Vector3(0, 0.005f, 0), MeshBuilder.PlaneMesh("Road", 7.5f, 180f, 1f), road);
        // The quarter turn lays the 72 length along X, from -76 to -4, and the 7 width along Z,
        // from -7 to 0.
        var side = Part(root, "FailRoad", new Vector3(-40f, 0.006f, -3.5f), MeshBuilder.PlaneMesh("FailRoad", 7f, 72f, 1f), new Material("SideRoad") { Texture = Asphalt.Texture, TextureScale = new Vector2(1, 5), Smoothness = 0.05f });
        side.LocalRotation = Euler.FromDegrees(0, 90, 0);

        // Kerbs and pavement on the inspector's side.
        var b = new MeshBuilder();
        // The kerb at -3.95 is split in two: one piece covers z 3 to 57, the other -53 to -7. The
        // gap between them keeps the mouth of the side road open.
        b.Box(new Vector3(3.95f, 0.07f, 22f), new Vector3(0.3f, 0.14f, 70f), new Color(0.78f, 0.78f, 0.75f));
        b.Box(new Vector3(-3.95f, 0.07f, 30f), new Vector3(0.3f, 0.14f, 54f), new Color(0.78f, 0.78f, 0.75f));
        b.Box(new Vector3(-3.95f, 0.07f, -30f), new Vector3(0.3f, 0.14f, 46f), new Color(0.78f, 0.78f, 0.75f));
        b.Box(new Vector3(9.5f, 0.05f, 3f), new Vector3(11f, 0.1f, 20f), new Color(0.66f, 0.65f, 0.62f));
        Part(root, "Kerbs", Vector3.Zero, b.Build("Kerbs"));
        var pavement = new SceneObject("PavementCollider", root);
        // Repeats the drawn pavement box, whose top is at 0.1; move or resize both together.
        Box(pavement, new Vector3(9.5f, 0.05f, 3f), new Vector3(11f, 0.1f, 20f));
    }

    /// <summary>
    /// The same seed gives the same trees. A rejected spot has used two random numbers and a
    /// planted tree four, so altering the rejection tests or the order of the draws also moves the
    /// trees that follow.
    /// </summary>
    public static void Scenery(SceneObject root, int seed)
    {
        var rnd = new Random(seed);
        var trees = new MeshBuilder();
        for (int i = 0; i < 46; i++)
        {
            float side = i % 2 == 0 ? 1 : -1;
            float x = side * (14f + (float)rnd.NextDouble() * 40f);
            float z = -80f + (float)rnd.NextDouble() * 160f;
            // Keeps the left side clear for z between -9.5 and 2.5, where the side road runs. A
            // rejected spot is not tried again, so fewer than 46 trees may stand.
            if (side < 0 && MathF.Abs(z + 3.5f) < 6f) continue;
            // Keeps trees off the pavement, which covers x 4 to 15 and z -7 to 13, with some
            // margin around it.
            if (side > 0 && x < 22f && z > -8f && z < 14f) continue;
            float s = 0.8f + (float)rnd.NextDouble() * 0.7f;
            trees.Cylinder(new Vector3(x, 1.0f * s, z), 0.18f * s, 2f * s, 7, new Color(0.42f, 0.3f, 0.2f));
            var leaf = Color.Lerp(new Color(0.2f, 0.45f, 0.2f), new Color(0.35f, 0.55f, 0.22f), (float)rnd.NextDouble());
            // The heights overlap so that no gap shows at any scale: the trunk ends at 2.0 s, the
            // lower cone spans 1.7 s to 4.5 s and the upper one 3.2 s to 5.2 s.
            trees.Frustum(new Vector3(x, 3.1f * s, z), 1.4f * s, 0.1f * s, 2.8f * s, 8, leaf);
            trees.Frustum(new Vector3(x, 4.2f * s, z), 1.0f * s, 0.05f * s, 2.0f * s, 8, leaf * 1.08f);
        }
        Part(root, "Trees", Vector3.Zero, trees.Build("Trees"));

        var hills = new MeshBuilder();
        for (int i = 0; i < 14; i++)
        {
            float a = i / 14f * MathF.Tau;
            // The centres are sunk to -8 so that only the domes show. With the radii 30, 38 and 46
            // flattened by 0.7, the tops come to 13, 18.6 and 24.2.
            var p = new Vector3(MathF.Cos(a) * 150f, -8f, MathF.Sin(a) * 150f);
            hills.Sphere(p, 30f + (i % 3) * 8f, 12, 8, new Color(0.36f, 0.5f, 0.32f), new Vector3(1.4f, 0.7f, 1f));
        }
        Part(root, "Hills", Vector3.Zero, hills.Build("Hills"));

        // Lamps along the checkpoint, cones, a sign gantry.
        var lamps = new MeshBuilder();
        foreach (var z in new[] { -14f, 4f, 22f })
        {
            lamps.Cylinder(new Vector3(4.4f, 2.5f, z), 0.08f, 5f, 8, new Color(0.35f, 0.37f, 0.4f));
            lamps.Box(new Vector3(3.7f, 5f, z), new Vector3(1.5f, 0.1f, 0.2f), new Color(0.35f, 0.37f, 0.4f));
            lamps.Box(new Vector3(3.1f, 4.92f, z), new Vector3(0.45f, 0.08f, 0.3f), new Color(1f, 0.95f, 0.75f));
        }
        foreach (var z in new[] { 9.5f, 10.5f, 11.5f, -8.5f })
        {
            lamps.Frustum(new Vector3(-3.5f, 0.3f, z), 0.22f, 0.04f, 0.6f, 10, new Color(1f, 0.45f, 0.1f));
            // The white band has radius 0.14 where the cone has narrowed to about 0.12, so it
            // stands out instead of being buried.
            lamps.Cylinder(new Vector3(-3.5f, 0.35f, z), 0.14f, 0.08f, 10, Color.White);
        }
        Part(root, "Lamps", Vector3.Zero, lamps.Build("Lamps"));

        var canopy = new MeshBuilder();
        canopy.Box(new Vector3(-4.6f, 2.6f, 0), new Vector3(0.35f, 5.2f, 0.35f), new Color(0.85f, 0.85f, 0.82f));
        canopy.Box(new Vector3(4.6f, 2.6f, 0), new Vector3(0.35f, 5.2f, 0.35f), new Color(0.85f, 0.85f, 0.82f));
        canopy.Box(new Vector3(0, 5.3f, 0), new Vector3(10.5f, 0.35f, 7f), new Color(0.92f, 0.92f, 0.9f));
        // The blue fascia is centred at z 3.52, just past the roof's edge at 3.5, so its face is
        // not hidden in the roof.
        canopy.Box(new Vector3(0, 5.05f, 3.52f), new Vector3(10.5f, 0.55f, 0.05f), new Color(0.12f, 0.35f, 0.7f));
        Part(root, "Canopy", Vector3.Zero, canopy.Build("Canopy"));
        var canopyCols = new SceneObject("CanopyColliders", root);
        // Only the two posts are solid; the roof and fascia are drawn without colliders.
        Box(canopyCols, new Vector3(-4.6f, 2.6f, 0), new Vector3(0.35f, 5.2f, 0.35f));
        Box(canopyCols, new Vector3(4.6f, 2.6f, 0), new Vector3(0.35f, 5.2f, 0.35f));
    }

    // ---------------------------------------------------------------- barriers

    /// <summary>A barrier post on the inspector's side with a striped arm across the road; bool "Open" raises it.</summary>
    public static ClipAnimator Barrier(SceneObject root, string name, Vector3 position)
    {
        var o = Empty(root, name, position);
        var post = new MeshBuilder();
        post.Box(new Vector3(0, 0.55f, 0), new Vector3(0.5f, 1.1f, 0.5f), new Color(0.9f, 0.75f, 0.15f));
        post.Box(new Vector3(0, 1.12f, 0), new Vector3(0.56f, 0.06f, 0.56f), new Color(0.2f, 0.2f, 0.22f));
        Part(o, "Post", Vector3.Zero, post.Build("BarrierPost"));
        Box(o, new Vector3(0, 0.55f, 0), new Vector3(0.5f, 1.1f, 0.5f));
        // This empty object is the hinge: the stripes hang off it towards -X, so turning it swings
        // the whole arm about the post.
        var arm = Empty(o, "Arm", new Vector3(0, 0.95f, 0));
        var stripes = new MeshBuilder();
        // Stripe 0 spans x -0.3 to -1.2 and stripe 7 ends at -7.5, with red on the even ones.
        for (int i = 0; i < 8; i++)
            stripes.Box(new Vector3(-0.3f - i * 0.9f - 0.45f, 0, 0), new Vector3(0.9f, 0.14f, 0.1f), i % 2 == 0 ? new Color(0.85f, 0.1f, 0.1f) : Color.White);
        Part(arm, "ArmMesh", Vector3.Zero, stripes.Build("BarrierArm"));
        var anim = o.AddComponent<ClipAnimator>();
        // Since the arm points along -X, a turn of -80 degrees about Z lifts it: the tip rises by
        // about 7.4. The name "Arm" must stay equal to the pivot's name above.
        anim.Graph = GamePlayAnims.Hinge(name, "Open", "Arm", Vector3.Zero, new Vector3(0, 0, -80f), 0.8f);
        return anim;
    }

    // ---------------------------------------------------------------- booth and console

    public static void Booth(SceneObject root, Vector3 position)
    {
        var o = Empty(root, "Booth", position);
        var b = new MeshBuilder();
        var wall = new Color(0.86f, 0.88f, 0.9f);
        b.Box(new Vector3(1.6f, 1.3f, 0), new Vector3(0.15f, 2.6f, 3.6f), wall);
        b.Box(new Vector3(0, 1.3f, -1.8f), new Vector3(3.2f, 2.6f, 0.15f), wall);
        b.Box(new Vector3(0, 2.75f, 0), new Vector3(3.5f, 0.3f, 3.9f), new Color(0.15f, 0.35f, 0.65f));
        b.Box(new Vector3(0, 0.05f, 0), new Vector3(3.2f, 0.1f, 3.6f), new Color(0.5f, 0.5f, 0.52f));
        b.Box(new Vector3(-1.6f, 0.45f, 1.3f), new Vector3(0.15f, 0.9f, 1.0f), wall);
        Part(o, "Shell", Vector3.Zero, b.Build("Booth"));
        // The two full-height walls are solid; the roof, floor and low front panel are drawn only.
        Box(o, new Vector3(1.6f, 1.3f, 0), new Vector3(0.15f, 2.6f, 3.6f));
        Box(o, new Vector3(0, 1.3f, -1.8f), new Vector3(3.2f, 2.6f, 0.15f));
        var sign = new MeshBuilder();
        sign.Box(new Vector3(0, 3.25f, 0), new Vector3(0.1f, 0.6f, 2.6f), new Color(0.95f, 0.8f, 0.1f));
        Part(o, "Sign", new Vector3(-1.72f, 0, 0), sign.Build("BoothSign"));
    }

    /// <summary>The inspector's desk; the six world buttons are added by the scene.</summary>
    public static SceneObject Console(SceneObject root, Vector3 position, float yaw)
    {
        var o = Empty(root, "Console", position, yaw);
        var b = new MeshBuilder();
        b.Box(new Vector3(0, 0.45f, 0), new Vector3(2.6f, 0.9f, 0.7f), new Color(0.3f, 0.32f, 0.36f));
        b.Box(new Vector3(0, 0.93f, 0), new Vector3(2.7f, 0.06f, 0.8f), new Color(0.18f, 0.19f, 0.22f));
        b.Box(new Vector3(0, 1.3f, 0.32f), new Vector3(0.9f, 0.55f, 0.06f), new Color(0.1f, 0.1f, 0.12f));
        // The screen's face lies at z 0.28, 0.01 in front of its dark surround, so it shows from
        // the -Z side, where the viewer is expected to stand.
        b.Box(new Vector3(0, 1.3f, 0.29f), new Vector3(0.8f, 0.45f, 0.02f), new Color(0.2f, 0.55f, 0.75f));
        Part(o, "Desk", Vector3.Zero, b.Build("Desk"));
        Box(o, new Vector3(0, 0.45f, 0), new Vector3(2.6f, 0.9f, 0.7f));
        return o;
    }

    /// <summary>A round push button with a coloured cap and a label plate, tagged "Buttons"; trigger "Pressed" dips the cap.</summary>
    public static SceneObject WorldButton(SceneObject console, string name, Vector3 localPos, Color capColor, Texture? label)
    {
        // The tag and the collider sit on this same object, so a hit on the collider leads
        // straight to the tagged button and its animator.
        var o = new SceneObject(name, console) { LocalPosition = localPos, Tag = "Buttons" };
        var baseMesh = new MeshBuilder().Cylinder(new Vector3(0, 0.02f, 0), 0.13f, 0.04f, 16, new Color(0.15f, 0.15f, 0.17f)).Build("ButtonBase");
        Part(o, "Base", Vector3.Zero, baseMesh);
        var cap = new MeshBuilder().Cylinder(Vector3.Zero, 0.1f, 0.05f, 16, capColor).Build("ButtonCap");
        Part(o, "Cap", new Vector3(0, 0.06f, 0), cap, Paint);
        // Without a texture the button simply has no plate. With one, the unlit material keeps the
        // label readable in shadow.
        if (label != null)
        {
            var plate = MeshBuilder.PlaneMesh("Label", 0.34f, 0.11f, 1f);
            var mat = new Material("Label " + name) { Shading = ShadingModel.Unlit, Texture = label };
            Part(o, "Label", new Vector3(0, 0.012f, 0.22f), plate, mat);
        }
        Box(o, new Vector3(0, 0.05f, 0.05f), new Vector3(0.3f, 0.12f, 0.4f));
        var anim = o.AddComponent<ClipAnimator>();
        // This is the cap's rest position from above; if they differ, the cap jumps when the
        // animation takes over.
        anim.Graph = GamePlayAnims.Press(new Vector3(0, 0.06f, 0));
        return o;
    }

    // ---------------------------------------------------------------- scanner and jail

    /// <summary>The body scanner: a booth with a glass front and a sliding door; bool "OpenDoor" opens it.</summary>
    public static (SceneObject Root, ClipAnimator Door) Scanner(SceneObject root, Vector3 position, float yaw)
    {
        var o = Empty(root, "BodyScanner", position, yaw);
        var frame = new MeshBuilder();
        var c = new Color(0.75f, 0.78f, 0.82f);
        frame.Box(new Vector3(0, 0.05f, 0), new Vector3(1.7f, 0.1f, 1.7f), new Color(0.3f, 0.3f, 0.34f));
        frame.Box(new Vector3(-0.8f, 1.2f, 0), new Vector3(0.12f, 2.4f, 1.7f), c);
        frame.Box(new Vector3(0.8f, 1.2f, 0), new Vector3(0.12f, 2.4f, 1.7f), c);
        frame.Box(new Vector3(0, 1.2f, 0.8f), new Vector3(1.7f, 2.4f, 0.12f), c);
        frame.Box(new Vector3(0, 2.45f, 0), new Vector3(1.8f, 0.2f, 1.8f), new Color(0.2f, 0.5f, 0.8f));
        frame.Box(new Vector3(0, 2.3f, -0.86f), new Vector3(1.5f, 0.1f, 0.04f), new Color(0.3f, 1f, 0.6f));
        Part(o, "Frame", Vector3.Zero, frame.Build("ScannerFrame"));
        // The walls on three sides are solid, and the -Z side stays open for the traveller; the
        // sliding door there has no collider.
        Box(o, new Vector3(-0.8f, 1.2f, 0), new Vector3(0.12f, 2.4f, 1.7f));
        Box(o, new Vector3(0.8f, 1.2f, 0), new Vector3(0.12f, 2.4f, 1.7f));
        Box(o, new Vector3(0, 1.2f, 0.8f), new Vector3(1.7f, 2.4f, 0.12f));
        // The pad is kept out of the frame mesh because it needs the unlit Glow material, and a
        // part has only one material.
        var glow = new MeshBuilder().Box(new Vector3(0, 0.11f, 0), new Vector3(1.3f, 0.02f, 1.3f), new Color(0.3f, 1f, 0.7f)).Build("ScanPad");
        Part(o, "Pad", Vector3.Zero, glow, Glow);

        // The animator sits on the rail and moves the child named "Door", so it is the rail's
        // animator, not one on the scanner's root, that is returned.
        var doorHolder = Empty(o, "DoorRail", Vector3.Zero);
        var door = Empty(doorHolder, "Door", new Vector3(0, 0, -0.82f));
        Part(door, "Glass", new Vector3(0, 1.15f, 0), new MeshBuilder().Box(Vector3.Zero, new Vector3(1.5f, 2.1f, 0.05f), Color.White).Build("ScannerGlass"), Glass);
        var anim = doorHolder.AddComponent<ClipAnimator>();
        // The first position repeats the door's rest position. Sliding 1.45 along X brings the
        // left edge of the 1.5 wide glass from -0.75 to 0.7, which clears nearly all of the
        // opening between the side walls.
        anim.Graph = GamePlayAnims.Slide("ScannerDoor", "OpenDoor", "Door", new Vector3(0, 0, -0.82f), new Vector3(1.45f, 0, -0.82f));
        return (o, anim);
    }

    /// <summary>
    /// Builds the cell with its barred front towards local -X and returns the root, so that callers
    /// can place things relative to it.
    /// </summary>
    public static SceneObject Jail(SceneObject root, Vector3 position, float yaw)
    {
        var o = Empty(root, "JailCell", position, yaw);
        var b = new MeshBuilder();
        var wall = new Color(0.6f, 0.58f, 0.55f);
        b.Box(new Vector3(0, 0.05f, 0), new Vector3(3.4f, 0.1f, 3.4f), new Color(0.45f, 0.45f, 0.47f));
        b.Box(new Vector3(1.7f, 1.4f, 0), new Vector3(0.2f, 2.8f, 3.4f), wall);
        b.Box(new Vector3(0, 1.4f, -1.7f), new Vector3(3.4f, 2.8f, 0.2f), wall);
        b.Box(new Vector3(0, 1.4f, 1.7f), new Vector3(3.4f, 2.8f, 0.2f), wall);
        b.Box(new Vector3(0, 2.9f, 0), new Vector3(3.6f, 0.2f, 3.6f), new Color(0.4f, 0.4f, 0.42f));
        var bars = new Color(0.25f, 0.26f, 0.3f);
        for (int i = 0; i < 13; i++)
        {
            float z = -1.5f + i * 0.25f;
            // Leaves the doorway: of the 13 places from -1.5 to 1.5, those at -0.25, 0 and 0.25
            // are skipped, so the nearest bars stand at -0.5 and 0.5.
            if (MathF.Abs(z) < 0.45f) continue;
            b.Cylinder(new Vector3(-1.7f, 1.4f, z), 0.03f, 2.8f, 6, bars);
        }
        b.Box(new Vector3(-1.7f, 2.7f, 0), new Vector3(0.08f, 0.1f, 3.4f), bars);
        b.Box(new Vector3(-1.7f, 0.15f, 0), new Vector3(0.08f, 0.1f, 3.4f), bars);
        b.Box(new Vector3(1.6f, 1.0f, 0), new Vector3(0.02f, 2.0f, 0.9f), new Color(0.25f, 0.2f, 0.15f));
        Part(o, "Cell", Vector3.Zero, b.Build("Jail"));
        // Only the two side walls are solid; the back wall and the bars are drawn without
        // colliders.
        Box(o, new Vector3(0, 1.4f, -1.7f), new Vector3(3.4f, 2.8f, 0.2f));
        Box(o, new Vector3(0, 1.4f, 1.7f), new Vector3(3.4f, 2.8f, 0.2f));
        var sign = new MeshBuilder().Box(new Vector3(-1.8f, 3.25f, 0), new Vector3(0.06f, 0.4f, 1.6f), new Color(0.8f, 0.15f, 0.12f)).Build("JailSign");
        Part(o, "Sign", Vector3.Zero, sign);
        return o;
    }
}
