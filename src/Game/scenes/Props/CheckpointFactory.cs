using System.Numerics;
using Kiln;
using Kiln.Rendering;
using Tarn.Content.Textures;
using P = Tarn.Content.Props.PropKit.Palette;

namespace Tarn.Content.Props;

/// <summary>The world buttons of the inspector's console, in the order they sit on the panel (left to right).</summary>
public enum ConsoleButton { StartShift, NextVehicle, AcceptVehicle, RejectVehicle, AllowPerson, JailPerson }

/// <summary>A barrier: the post and the arm with its open rotation.</summary>
public sealed record BarrierParts(SceneObject Root, SceneObject Post, SceneObject Arm, Vector3 OpenEuler, float ArmLength);

/// <summary>One world button: the object named after its action, its cap (moves down when pressed) and the label word.</summary>
public sealed record ButtonParts(ConsoleButton Kind, SceneObject Button, SceneObject Cap, string Word);

public sealed record ConsoleParts(SceneObject Root, IReadOnlyList<ButtonParts> Buttons, SceneObject Screen)
{
    public ButtonParts this[ConsoleButton kind] => Buttons.First(b => b.Kind == kind);
}

public sealed record ScannerParts(SceneObject Root, SceneObject Door, Vector3 DoorOpenEuler, SceneObject ScanPoint, SceneObject Entrance, SceneObject Glass,
    Vector3 InsideSize);

public sealed record JailParts(SceneObject Root, SceneObject StandPoint, SceneObject JailLeft, SceneObject JailRight, SceneObject Entrance,
    SceneObject CellDoor)
{
    public static readonly Vector3 DoorOpenEuler = new(0, 95f, 0);
}

/// <summary>
/// The checkpoint's structures, built without game components. Local frames and part names:
/// <list type="table">
/// <item><term>Barrier</term><description>root on the ground at the post's foot; "Post" (housing, 1.1 m); "Arm" with its pivot on the hinge at the post's top
/// (0, 1.0, 0), the striped arm reaching along +X (or -X when built mirrored) for <see cref="BarrierParts.ArmLength"/>. Open: roll +80 (along +X) or -80 (along
/// -X).</description></item>
/// <item><term>Console</term><description>root on the ground in front of the desk, the player stands at +Z looking towards -Z. Six children named "Start
/// Shift", "Next Vehicle", "Accept Vehicle", "Reject Vehicle", "Allow Person", "Jail Person" (their names are the hints the player reads), each at the button's
/// base on the sloping panel with its local +Y out of the panel; child "Cap" (pressed: local Y down by <see cref="ButtonPressDepth"/>); labels "START", "NEXT",
/// "ACCEPT", "REJECT", "ALLOW", "JAIL". "Screen" is a small lit monitor.</description></item>
/// <item><term>InspectorBooth</term><description>a small cabin, root on the ground at its centre; the open counter faces +Z.</description></item>
/// <item><term>BodyScanner</term><description>root on the ground at the centre of the booth; "ScanPoint" where the traveller stands (floor centre), "Entrance"
/// 1 m in front of the door (+Z); "ScannerDoor" hinged at its left edge (x = -0.58), open yaw -100; "Glass" is the see-through front on
/// +X.</description></item>
/// <item><term>JailCell</term><description>root on the ground at the cell's centre, bars along the +Z side; "StandPoint" behind the bars facing them (its -Z
/// looks out through the bars); "JailLeft"/"JailRight" hand targets on two bars at shoulder height; "Entrance" in front of the cell door; "CellDoor" hinged at
/// x = 0.35 (open yaw +95). Facing out, the traveller's left hand is on +X.</description></item>
/// </list>
/// </summary>
public static class CheckpointFactory
{
    /// <summary>How far a pressed button's cap sinks.</summary>
    public const float ButtonPressDepth = 0.018f;

    static readonly Dictionary<string, Mesh> Cache = new(StringComparer.Ordinal);

    static CheckpointFactory() => EngineReset.Register(ClearCaches);

    static void ClearCaches() => Cache.Clear();

    static Mesh M(string key, Func<Mesh> make)
    {
        if (!Cache.TryGetValue(key, out var m)) Cache[key] = m = make();
        return m;
    }

    // ------------------------------------------------------------------ barrier

    public static BarrierParts Barrier(SceneObject? parent, string name = "Barrier", float armLength = 4.2f, bool mirrored = false)
    {
        armLength = Math.Clamp(armLength, 1f, 12f);
        var root = new SceneObject(name, parent);
        float dir = mirrored ? -1f : 1f;
        // The post and the rest where the arm's tip lies when closed share one mesh (one draw).
        var post = PropKit.Part(root, "Post", Vector3.Zero, M($"BarrierPost {armLength:0.00} {dir}", () =>
        {
            var b = new MeshBuilder();
            b.Box(new Vector3(0, 0.03f, 0), new Vector3(0.6f, 0.06f, 0.6f), P.Concrete * 0.9f);
            b.ChamferBox(new Vector3(0, 0.5f, 0), new Vector3(0.38f, 0.9f, 0.38f), 0.04f, P.SafetyYellow);
            b.Box(new Vector3(0, 0.96f, 0), new Vector3(0.42f, 0.04f, 0.42f), P.DarkSteel);
            b.Box(new Vector3(0, 0.35f, 0.192f), new Vector3(0.2f, 0.28f, 0.01f), P.DarkSteel);
            for (int i = 0; i < 3; i++) b.Box(new Vector3(0, 0.15f + i * 0.25f, 0), new Vector3(0.385f, 0.05f, 0.385f), new Color(0.1f, 0.1f, 0.1f));
            var rest = new Vector3(dir * (armLength - 0.1f), 0, 0.2f);
            b.Box(rest + new Vector3(0, 0.45f, 0), new Vector3(0.08f, 0.9f, 0.08f), P.SteelGrey);
            b.Box(rest + new Vector3(0, 0.92f, 0), new Vector3(0.14f, 0.04f, 0.14f), P.DarkSteel);
            b.Box(rest + new Vector3(0, 0.02f, 0), new Vector3(0.25f, 0.04f, 0.25f), P.Concrete);
            return b.Build("Barrier Post");
        }));
        PropKit.Part(post, "Lamp", new Vector3(0, 1.06f, 0), M("BarrierLamp", () =>
            new MeshBuilder().Sphere(Vector3.Zero, 0.07f, 10, 6, P.SafetyRed, new Vector3(1, 0.8f, 1)).Build("Barrier Lamp")), PropKit.Glow);

        var arm = new SceneObject("Arm", root) { LocalPosition = new Vector3(0, 1.0f, 0) };
        PropKit.Draw(arm, M($"BarrierArm {armLength:0.00} {dir}", () =>
        {
            var b = new MeshBuilder();
            b.Rod(new Vector3(0, 0, -0.24f), new Vector3(0, 0, 0.24f), 0.07f, 10, P.DarkSteel);
            b.Box(new Vector3(-dir * 0.35f, 0, 0), new Vector3(0.5f, 0.16f, 0.16f), P.DarkSteel); // counterweight
            int segs = Math.Max(2, (int)MathF.Round(armLength / 0.5f));
            float seg = armLength / segs;
            for (int i = 0; i < segs; i++)
            {
                float x0 = 0.12f + i * seg * 0.98f;
                b.ChamferBox(new Vector3(dir * (x0 + seg * 0.49f), 0, 0.2f), new Vector3(seg * 0.98f, 0.1f, 0.07f), 0.02f, i % 2 == 0 ? P.SafetyRed : P.White);
            }
            b.Box(new Vector3(dir * (armLength + 0.1f), 0, 0.2f), new Vector3(0.06f, 0.12f, 0.09f), P.DarkSteel);
            return b.Build("Barrier Arm");
        }));
        return new BarrierParts(root, post, arm, new Vector3(0, 0, dir * 80f), armLength);
    }

    // ------------------------------------------------------------------ console and booth

    static readonly (ConsoleButton Kind, string Name, string Word, Color Cap)[] ButtonInfo =
    {
        (ConsoleButton.StartShift, "Start Shift", "START", new Color(0.18f, 0.45f, 0.85f)),
        (ConsoleButton.NextVehicle, "Next Vehicle", "NEXT", new Color(0.95f, 0.66f, 0.1f)),
        (ConsoleButton.AcceptVehicle, "Accept Vehicle", "ACCEPT", new Color(0.2f, 0.66f, 0.28f)),
        (ConsoleButton.RejectVehicle, "Reject Vehicle", "REJECT", new Color(0.85f, 0.18f, 0.15f)),
        (ConsoleButton.AllowPerson, "Allow Person", "ALLOW", new Color(0.12f, 0.6f, 0.6f)),
        (ConsoleButton.JailPerson, "Jail Person", "JAIL", new Color(0.45f, 0.2f, 0.55f)),
    };

    /// <summary>Where button <paramref name="i"/> sits on the sloping panel: its base's position and tilt in the console's frame.</summary>
    static (Vector3 Position, Quaternion Tilt) ButtonPlace(int i, float deskTop, float panelTilt)
    {
        float x = -0.8f + i * 0.32f;
        var tilt = Euler.FromDegrees(panelTilt, 0, 0);
        // The panel's surface is 0.012 above its centre plane.
        return (Vector3.Transform(new Vector3(x, 0.017f, 0.02f), tilt) + new Vector3(0, deskTop, -0.3f), tilt);
    }

    /// <summary>The name of a button's object (also the hint the player reads) and its cap word.</summary>
    public static (string Name, string Word) ButtonNames(ConsoleButton kind)
    {
        foreach (var b in ButtonInfo) if (b.Kind == kind) return (b.Name, b.Word);
        return (kind.ToString(), kind.ToString().ToUpperInvariant());
    }

    public static ConsoleParts Console(SceneObject? parent, string name = "Console")
    {
        var root = new SceneObject(name, parent);
        const float deskTop = 0.95f, panelTilt = 25f;
        PropKit.Part(root, "Desk", Vector3.Zero, M("ConsoleDesk", () =>
        {
            var b = new MeshBuilder();
            b.ChamferBox(new Vector3(0, 0.45f, -0.3f), new Vector3(2.0f, 0.9f, 0.55f), 0.03f, new Color(0.32f, 0.36f, 0.42f));
            b.Box(new Vector3(0, 0.05f, -0.3f), new Vector3(2.04f, 0.1f, 0.59f), P.DarkSteel);
            b.Box(new Vector3(0, 0.5f, -0.02f), new Vector3(1.7f, 0.6f, 0.02f), new Color(0.27f, 0.3f, 0.35f));
            // Sloping top panel.
            b.Push(new Vector3(0, deskTop, -0.3f), Euler.FromDegrees(panelTilt, 0, 0));
            b.ChamferBox(new Vector3(0, -0.04f, 0), new Vector3(2.06f, 0.1f, 0.62f), 0.03f, new Color(0.2f, 0.22f, 0.25f));
            b.Box(new Vector3(0, 0.012f, 0), new Vector3(1.96f, 0.01f, 0.52f), new Color(0.13f, 0.14f, 0.16f));
            b.Pop();
            // Monitor stand.
            b.Box(new Vector3(0.75f, deskTop + 0.2f, -0.55f), new Vector3(0.06f, 0.4f, 0.06f), P.DarkSteel);
            // The buttons' bezels: fixed to the panel, so part of the desk's mesh (the caps move on their own).
            for (int i = 0; i < ButtonInfo.Length; i++)
            {
                var (pos, tilt) = ButtonPlace(i, deskTop, panelTilt);
                b.Push(pos, tilt);
                b.Cylinder(new Vector3(0, 0.012f, 0), 0.095f, 0.024f, 20, P.Chrome * 0.8f);
                b.Cylinder(new Vector3(0, 0.026f, 0), 0.08f, 0.006f, 20, new Color(0.1f, 0.1f, 0.1f));
                b.Pop();
            }
            return b.Build("Console Desk");
        }), PropKit.Glossy);
        var screen = PropKit.Part(root, "Screen", new Vector3(0.75f, deskTop + 0.48f, -0.55f), M("ConsoleScreen", () =>
        {
            var b = new MeshBuilder();
            b.ChamferBox(Vector3.Zero, new Vector3(0.55f, 0.36f, 0.05f), 0.015f, P.Plastic);
            return b.Build("Console Screen");
        }), PropKit.Glossy);
        var face = PropKit.Part(screen, "Display", new Vector3(0, 0, 0.027f),
            M("ConsoleDisplay", () => new MeshBuilder().Label(Vector3.Zero, new Vector2(0.5f, 0.31f)).Build("Console Display")),
            new Material("Console Display") { Shading = ShadingModel.Unlit, Texture = TextureLibrary.Sign("CHECKPOINT\nREADY", new Color(0.05f, 0.25f, 0.3f),
                new Color(0.6f, 1f, 0.85f)) });
        _ = face;

        var buttons = new List<ButtonParts>();
        for (int i = 0; i < ButtonInfo.Length; i++)
        {
            var info = ButtonInfo[i];
            var (local, tilt) = ButtonPlace(i, deskTop, panelTilt);
            var button = new SceneObject(info.Name, root) { LocalPosition = local, LocalRotation = tilt };
            var cap = new SceneObject("Cap", button) { LocalPosition = new Vector3(0, 0.03f, 0) };
            PropKit.Draw(cap, M("ButtonCap", () => new MeshBuilder().Frustum(new Vector3(0, 0.02f, 0), 0.075f, 0.068f, 0.04f, 20, Color.White,
                caps: false).Build("Button Cap")),
                new Material(info.Name + " Cap") { Color = info.Cap, Smoothness = 0.7f });
            var top = PropKit.Part(cap, "Label", new Vector3(0, 0.0405f, 0), M("ButtonTop", () =>
            {
                var b = new MeshBuilder();
                b.Push(Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f));
                b.Label(Vector3.Zero, new Vector2(0.136f, 0.136f));
                b.Pop();
                return b.Build("Button Top");
            }), new Material(info.Name + " Label") { Texture = TextureLibrary.ButtonLabel(info.Word, info.Cap), Smoothness = 0.7f, Transparent = true });
            _ = top;
            buttons.Add(new ButtonParts(info.Kind, button, cap, info.Word));
        }
        // The plaques below the buttons, one sheet of names drawn in one go; each sits a few millimetres proud of
        // the panel so the two never share a depth.
        var names = ButtonInfo.Select(b => b.Name).ToArray();
        PropKit.Part(root, "Plaques", Vector3.Zero, M("ButtonPlaques", () =>
        {
            var b = new MeshBuilder();
            for (int i = 0; i < names.Length; i++)
            {
                var (pos, tilt) = ButtonPlace(i, deskTop, panelTilt);
                b.Push(pos, tilt);
                b.Push(new Vector3(0, 0.004f, 0.15f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f));
                float v0 = i / (float)names.Length, v1 = (i + 1) / (float)names.Length;
                const float hx = 0.12f, hy = 0.03f;
                var n = Vector3.UnitZ;
                int i0 = b.Vertex(new Vector3(-hx, -hy, 0), n, new Vector2(0, v1));
                int i1 = b.Vertex(new Vector3(hx, -hy, 0), n, new Vector2(1, v1));
                int i2 = b.Vertex(new Vector3(hx, hy, 0), n, new Vector2(1, v0));
                int i3 = b.Vertex(new Vector3(-hx, hy, 0), n, new Vector2(0, v0));
                b.Triangle(i0, i1, i2);
                b.Triangle(i0, i2, i3);
                b.Pop();
                b.Pop();
            }
            return b.Build("Button Plaques");
        }), new Material("Button Plaques") { Texture = TextureLibrary.PlaqueSheet(names), Smoothness = 0.3f }).GetComponent<MeshVisual>()!.CastShadows = false;
        return new ConsoleParts(root, buttons, screen);
    }

    /// <summary>The inspector's cabin: walls with windows, a flat roof with an overhang and an open counter at +Z.</summary>
    public static SceneObject InspectorBooth(SceneObject? parent, string name = "InspectorBooth")
    {
        var root = new SceneObject(name, parent);
        PropKit.Part(root, "Cabin", Vector3.Zero, M("Booth", () =>
        {
            var b = new MeshBuilder();
            var wallC = new Color(0.92f, 0.9f, 0.84f);
            var trimC = new Color(0.18f, 0.36f, 0.62f);
            float w = 2.6f, d = 2.4f, h = 2.6f;
            b.Box(new Vector3(0, 0.08f, 0), new Vector3(w + 0.3f, 0.16f, d + 0.3f), P.Concrete);
            // Walls: back full, sides with windows, front with a counter opening.
            b.Box(new Vector3(0, h / 2f + 0.16f, -d / 2f), new Vector3(w, h, 0.12f), wallC);
            foreach (var s in new[] { -1f, 1f })
            {
                float x = s * w / 2f;
                b.Box(new Vector3(x, 0.16f + 0.5f, 0), new Vector3(0.12f, 1.0f, d), wallC);
                b.Box(new Vector3(x, 0.16f + h - 0.3f, 0), new Vector3(0.12f, 0.6f, d), wallC);
                b.Box(new Vector3(x, 0.16f + 1.35f, -d / 2f + 0.25f), new Vector3(0.12f, 0.9f, 0.5f), wallC);
                b.Box(new Vector3(x, 0.16f + 1.35f, d / 2f - 0.25f), new Vector3(0.12f, 0.9f, 0.5f), wallC);
                b.Box(new Vector3(x, 0.16f + 1.0f, 0), new Vector3(0.2f, 0.05f, d - 0.9f), trimC);
            }
            b.Box(new Vector3(0, 0.16f + 0.5f, d / 2f), new Vector3(w, 1.0f, 0.12f), wallC);
            b.Box(new Vector3(0, 0.16f + 1.05f, d / 2f + 0.12f), new Vector3(w + 0.1f, 0.06f, 0.4f), new Color(0.5f, 0.35f, 0.22f));
            b.Box(new Vector3(0, 0.16f + h - 0.3f, d / 2f), new Vector3(w, 0.6f, 0.12f), wallC);
            foreach (var s in new[] { -1f, 1f })
                b.Box(new Vector3(s * (w / 2f - 0.15f), 0.16f + 1.35f, d / 2f), new Vector3(0.3f, 0.9f, 0.12f), wallC);
            // Roof with overhang and a blue fascia.
            b.ChamferBox(new Vector3(0, 0.16f + h + 0.08f, 0.1f), new Vector3(w + 0.8f, 0.16f, d + 1.0f), 0.04f, new Color(0.35f, 0.37f, 0.4f));
            b.Box(new Vector3(0, 0.16f + h - 0.02f, 0.1f), new Vector3(w + 0.82f, 0.12f, d + 1.02f), trimC);
            // Inside: chair and a shelf.
            b.Box(new Vector3(0.6f, 0.16f + 0.45f, -0.6f), new Vector3(0.45f, 0.08f, 0.45f), P.Plastic);
            b.Box(new Vector3(0.6f, 0.16f + 0.75f, -0.82f), new Vector3(0.45f, 0.5f, 0.06f), P.Plastic);
            b.Box(new Vector3(0.6f, 0.16f + 0.22f, -0.6f), new Vector3(0.06f, 0.45f, 0.06f), P.DarkSteel);
            b.Box(new Vector3(-0.7f, 0.16f + 1.2f, -d / 2f + 0.2f), new Vector3(0.9f, 0.04f, 0.3f), P.Wood);
            return b.Build("Inspector Booth");
        }));
        PropKit.Part(root, "Windows", Vector3.Zero, M("BoothGlass", () =>
        {
            var b = new MeshBuilder();
            foreach (var s in new[] { -1f, 1f })
                b.OutwardQuad(new Vector3(s * 1.3f, 1.16f, -0.7f), new Vector3(s * 1.3f, 1.16f, 0.7f), new Vector3(s * 1.3f, 2.06f, 0.7f), new Vector3(s * 1.3f,
                    2.06f, -0.7f), new Vector3(s, 0, 0));
            b.OutwardQuad(new Vector3(-1.0f, 1.16f, 1.2f), new Vector3(1.0f, 1.16f, 1.2f), new Vector3(1.0f, 2.06f, 1.2f), new Vector3(-1.0f, 2.06f, 1.2f),
                Vector3.UnitZ);
            return b.Build("Booth Glass");
        }), PropKit.Glass).GetComponent<MeshVisual>()!.SortOrder = 1;
        var sign = PropKit.Part(root, "Sign", new Vector3(0, 2.86f, 1.62f), M("BoothSign", () =>
            new MeshBuilder().Label(Vector3.Zero, new Vector2(1.6f, 0.4f)).Build("Booth Sign")),
            new Material("Booth Sign") { Texture = TextureLibrary.Sign("INSPECTION", new Color(0.18f, 0.36f, 0.62f)), Smoothness = 0.3f });
        _ = sign;
        return root;
    }

    // ------------------------------------------------------------------ body scanner

    public static ScannerParts BodyScanner(SceneObject? parent, string name = "BodyScanner")
    {
        var root = new SceneObject(name, parent);
        const float w = 1.3f, d = 1.3f, h = 2.4f;
        PropKit.Part(root, "Frame", Vector3.Zero, M("ScannerFrame", () =>
        {
            var b = new MeshBuilder();
            var shell = new Color(0.88f, 0.9f, 0.93f);
            var dark = new Color(0.2f, 0.24f, 0.3f);
            b.ChamferBox(new Vector3(0, 0.06f, 0), new Vector3(w + 0.2f, 0.12f, d + 0.2f), 0.03f, dark);
            b.Box(new Vector3(0, 0.125f, 0), new Vector3(w - 0.1f, 0.01f, d - 0.1f), new Color(0.15f, 0.5f, 0.65f));
            // Back wall and the side opposite the glass.
            b.ChamferBox(new Vector3(0, h / 2f, -d / 2f), new Vector3(w + 0.1f, h, 0.12f), 0.03f, shell);
            b.ChamferBox(new Vector3(-w / 2f, h / 2f, 0), new Vector3(0.12f, h, d), 0.03f, shell);
            // Corner pillars on the glass side.
            b.ChamferBox(new Vector3(w / 2f, h / 2f, -d / 2f), new Vector3(0.14f, h, 0.14f), 0.03f, shell);
            b.ChamferBox(new Vector3(w / 2f, h / 2f, d / 2f), new Vector3(0.14f, h, 0.14f), 0.03f, shell);
            b.ChamferBox(new Vector3(-w / 2f, h / 2f, d / 2f), new Vector3(0.14f, h, 0.14f), 0.03f, shell);
            // Roof with the scanner head.
            b.ChamferBox(new Vector3(0, h + 0.1f, 0), new Vector3(w + 0.24f, 0.22f, d + 0.24f), 0.05f, shell);
            b.Box(new Vector3(0, h + 0.22f, 0), new Vector3(0.6f, 0.06f, 0.6f), dark);
            // Inside scan columns.
            b.Box(new Vector3(-w / 2f + 0.1f, h / 2f, -0.25f), new Vector3(0.06f, h - 0.3f, 0.08f), dark);
            b.Box(new Vector3(-w / 2f + 0.1f, h / 2f, 0.25f), new Vector3(0.06f, h - 0.3f, 0.08f), dark);
            // Control box on the back wall.
            b.Box(new Vector3(0.35f, 1.5f, -d / 2f + 0.08f), new Vector3(0.3f, 0.2f, 0.05f), dark);
            return b.Build("Scanner Frame");
        }), PropKit.Glossy);
        PropKit.Part(root, "Lights", Vector3.Zero, M("ScannerLights", () =>
        {
            var b = new MeshBuilder();
            var glow = new Color(0.35f, 0.85f, 1f);
            b.Box(new Vector3(-w / 2f + 0.135f, h / 2f, -0.25f), new Vector3(0.01f, h - 0.4f, 0.04f), glow);
            b.Box(new Vector3(-w / 2f + 0.135f, h / 2f, 0.25f), new Vector3(0.01f, h - 0.4f, 0.04f), glow);
            b.Box(new Vector3(0, h - 0.015f, 0), new Vector3(w - 0.3f, 0.01f, 0.06f), glow);
            b.Box(new Vector3(0.35f, 1.5f, -d / 2f + 0.106f), new Vector3(0.24f, 0.12f, 0.005f), new Color(0.3f, 1f, 0.5f));
            return b.Build("Scanner Lights");
        }), PropKit.Glow);
        var glass = PropKit.Part(root, "Glass", Vector3.Zero, M("ScannerGlass", () =>
        {
            var b = new MeshBuilder();
            b.OutwardQuad(new Vector3(w / 2f, 0.12f, -d / 2f + 0.07f), new Vector3(w / 2f, 0.12f, d / 2f - 0.07f), new Vector3(w / 2f, h - 0.02f,
                d / 2f - 0.07f), new Vector3(w / 2f, h - 0.02f, -d / 2f + 0.07f), Vector3.UnitX);
            return b.Build("Scanner Glass");
        }), new Material("Scanner Glass") { Color = new Color(0.6f, 0.85f, 0.95f, 0.3f), Transparent = true, Smoothness = 0.95f, DoubleSided = true });
        glass.GetComponent<MeshVisual>()!.SortOrder = 1;

        // Door on the +Z side, hinged at the left pillar.
        var door = new SceneObject("ScannerDoor", root) { LocalPosition = new Vector3(-w / 2f + 0.07f, 0.12f, d / 2f) };
        PropKit.Draw(door, M("ScannerDoor", () =>
        {
            var b = new MeshBuilder();
            float dw = w - 0.14f, dh = h - 0.16f;
            var frame = new Color(0.2f, 0.24f, 0.3f);
            b.Box(new Vector3(dw / 2f, 0.04f, 0), new Vector3(dw, 0.08f, 0.05f), frame);
            b.Box(new Vector3(dw / 2f, dh - 0.04f, 0), new Vector3(dw, 0.08f, 0.05f), frame);
            b.Box(new Vector3(0.03f, dh / 2f, 0), new Vector3(0.06f, dh, 0.05f), frame);
            b.Box(new Vector3(dw - 0.03f, dh / 2f, 0), new Vector3(0.06f, dh, 0.05f), frame);
            b.Box(new Vector3(dw / 2f, dh * 0.45f, 0), new Vector3(dw, 0.05f, 0.05f), frame);
            b.Box(new Vector3(dw - 0.12f, dh * 0.45f, 0.05f), new Vector3(0.03f, 0.2f, 0.04f), P.Chrome);
            return b.Build("Scanner Door");
        }), PropKit.Glossy);
        PropKit.Part(door, "Pane", Vector3.Zero, M("ScannerDoorPane", () =>
        {
            var b = new MeshBuilder();
            float dw = w - 0.14f, dh = h - 0.16f;
            b.OutwardQuad(new Vector3(0.06f, 0.08f, 0), new Vector3(dw - 0.06f, 0.08f, 0), new Vector3(dw - 0.06f, dh - 0.08f, 0), new Vector3(0.06f,
                dh - 0.08f, 0), Vector3.UnitZ);
            return b.Build("Scanner Door Pane");
        }), new Material("Scanner Door Glass") { Color = new Color(0.6f, 0.85f, 0.95f, 0.3f), Transparent = true, Smoothness = 0.95f, DoubleSided = true })
            .GetComponent<MeshVisual>()!.SortOrder = 1;

        var scan = PropKit.Empty(root, "ScanPoint", new Vector3(0, 0.125f, 0));
        var entrance = PropKit.Empty(root, "Entrance", new Vector3(0, 0, d / 2f + 1f));
        return new ScannerParts(root, door, new Vector3(0, -100f, 0), scan, entrance, glass, new Vector3(w - 0.2f, h - 0.2f, d - 0.2f));
    }

    // ------------------------------------------------------------------ jail

    public static JailParts JailCell(SceneObject? parent, string name = "JailCell")
    {
        var root = new SceneObject(name, parent);
        const float w = 3.2f, d = 2.8f, h = 2.7f;
        const float barStep = 0.14f;
        PropKit.Part(root, "Walls", Vector3.Zero, M("JailWalls", () =>
        {
            var b = new MeshBuilder();
            var wall = new Color(0.68f, 0.68f, 0.66f);
            b.Box(new Vector3(0, 0.07f, 0), new Vector3(w + 0.4f, 0.14f, d + 0.4f), new Color(0.52f, 0.52f, 0.5f));
            b.Box(new Vector3(0, h / 2f + 0.14f, -d / 2f), new Vector3(w + 0.4f, h, 0.2f), wall);
            b.Box(new Vector3(-w / 2f - 0.1f, h / 2f + 0.14f, 0), new Vector3(0.2f, h, d), wall);
            b.Box(new Vector3(w / 2f + 0.1f, h / 2f + 0.14f, 0), new Vector3(0.2f, h, d), wall);
            b.Box(new Vector3(0, h + 0.24f, 0), new Vector3(w + 0.6f, 0.2f, d + 0.5f), new Color(0.45f, 0.45f, 0.47f));
            // Bench and bucket.
            b.Box(new Vector3(-w / 2f + 0.35f, 0.55f, -0.2f), new Vector3(0.5f, 0.08f, 1.6f), P.Wood);
            b.Box(new Vector3(-w / 2f + 0.35f, 0.32f, -0.85f), new Vector3(0.4f, 0.4f, 0.06f), P.DarkSteel);
            b.Box(new Vector3(-w / 2f + 0.35f, 0.32f, 0.45f), new Vector3(0.4f, 0.4f, 0.06f), P.DarkSteel);
            b.Frustum(new Vector3(w / 2f - 0.4f, 0.3f, -d / 2f + 0.4f), 0.14f, 0.17f, 0.3f, 10, P.SteelGrey);
            // Barred window in the back wall.
            b.Box(new Vector3(0.6f, 2.0f, -d / 2f + 0.105f), new Vector3(0.7f, 0.4f, 0.01f), new Color(0.15f, 0.17f, 0.2f));
            for (int i = 0; i < 5; i++) b.Box(new Vector3(0.35f + i * 0.125f, 2.0f, -d / 2f + 0.12f), new Vector3(0.025f, 0.4f, 0.025f), P.DarkSteel);
            return b.Build("Jail Walls");
        }));
        // Front bars: fixed bars on the right, a barred door on the left (x from -w/2 to 0.35).
        PropKit.Part(root, "Bars", Vector3.Zero, M("JailBars", () =>
        {
            var b = new MeshBuilder();
            float z = d / 2f;
            b.Box(new Vector3(0, 0.18f, z), new Vector3(w, 0.08f, 0.08f), P.DarkSteel);
            b.Box(new Vector3(0, h + 0.1f, z), new Vector3(w, 0.1f, 0.1f), P.DarkSteel);
            for (float x = 0.35f + barStep / 2f; x < w / 2f; x += barStep)
                b.Rod(new Vector3(x, 0.14f, z), new Vector3(x, h + 0.1f, z), 0.018f, 6, P.DarkSteel);
            b.Box(new Vector3((0.35f + w / 2f) / 2f, 1.1f, z), new Vector3(w / 2f - 0.35f, 0.05f, 0.05f), P.DarkSteel);
            b.Box(new Vector3((0.35f + w / 2f) / 2f, 2.1f, z), new Vector3(w / 2f - 0.35f, 0.05f, 0.05f), P.DarkSteel);
            return b.Build("Jail Bars");
        }), PropKit.Metal);
        var door = new SceneObject("CellDoor", root) { LocalPosition = new Vector3(0.35f, 0.14f, d / 2f) };
        PropKit.Draw(door, M("JailDoor", () =>
        {
            var b = new MeshBuilder();
            float dw = 0.35f + w / 2f - 0.02f, dh = h - 0.1f;
            b.Box(new Vector3(-dw / 2f, 0.06f, 0), new Vector3(dw, 0.05f, 0.05f), P.DarkSteel);
            b.Box(new Vector3(-dw / 2f, dh - 0.05f, 0), new Vector3(dw, 0.05f, 0.05f), P.DarkSteel);
            b.Box(new Vector3(-dw / 2f, 1.0f, 0), new Vector3(dw, 0.05f, 0.05f), P.DarkSteel);
            for (float x = -barStep / 2f; x > -dw; x -= barStep)
                b.Rod(new Vector3(x, 0.04f, 0), new Vector3(x, dh, 0), 0.018f, 6, P.DarkSteel);
            b.Box(new Vector3(-dw + 0.1f, 1.05f, 0.04f), new Vector3(0.12f, 0.18f, 0.06f), P.SteelGrey);
            return b.Build("Jail Door");
        }), PropKit.Metal);

        // The traveller stands behind the fixed bars, facing out (+Z), hands on two bars.
        float standX = (0.35f + w / 2f) / 2f;
        var stand = PropKit.Empty(root, "StandPoint", new Vector3(standX, 0.14f, d / 2f - 0.42f), new Vector3(0, 180f, 0));
        float bar0 = 0.35f + barStep / 2f;
        float LeftBar() { float x = bar0; while (x + barStep < standX - 0.2f) x += barStep; return x; }
        float lx = LeftBar(), rx = lx + barStep * 3f;
        // Hand targets' -Z points at the bar from the inside, +Y up along the bar.
        var jl = PropKit.Empty(root, "JailLeft", new Vector3(rx, 1.45f, d / 2f - 0.03f), new Vector3(0, 180f, 0));
        var jr = PropKit.Empty(root, "JailRight", new Vector3(lx, 1.45f, d / 2f - 0.03f), new Vector3(0, 180f, 0));
        var entrance = PropKit.Empty(root, "Entrance", new Vector3(-0.5f, 0, d / 2f + 1.0f));
        PropKit.Part(root, "Sign", new Vector3(-0.9f, h - 0.2f, d / 2f + 0.06f), M("JailSign", () => new MeshBuilder().Label(Vector3.Zero, new Vector2(0.9f,
            0.32f)).Build("Jail Sign")),
            new Material("Jail Sign") { Texture = TextureLibrary.Sign("HOLDING CELL", new Color(0.55f, 0.12f, 0.1f)) });
        return new JailParts(root, stand, jl, jr, entrance, door);
    }
}
