using System.Numerics;
using Kiln;
using Kiln.Rendering;
using P = Tarn.Content.Props.PropKit.Palette;

namespace Tarn.Content.Props;

/// <summary>Cargo a vehicle can carry. The first group is legal, the second contraband (see <see cref="CargoFactory.IsContraband"/>).</summary>
public enum CargoKind
{
    CardboardBox, Suitcase, Backpack, Groceries, Toolbox, GiftBox, WaterBottles, DuffelBag, Parcel,
    DrugBricks, GunCase, CashBundles, SuspiciousPackage, Bottles,
}

/// <summary>Things a traveller can hide on the body, visible only under the scanner.</summary>
public enum HiddenKind { Pistol, DrugPacket, CashRoll, Knife }

/// <summary>An item placed in a vehicle: its object, kind and whether it is contraband.</summary>
public sealed record PlacedCargo(SceneObject Item, CargoKind Kind, bool Illegal, string Anchor);

/// <summary>
/// Cargo items as single-renderer objects (one mesh, the shared prop paint), each with its origin at the centre
/// of its base so it can sit on a vehicle's cargo anchor. Contraband is told apart by look: tape-wrapped bricks,
/// a black gun case with orange latches, banded cash, a parcel crossed with red tape, dark unlabelled bottles.
/// Legal goods are bright and ordinary: labelled boxes, luggage, groceries, a red toolbox, a ribboned gift, water.
/// </summary>
public static class CargoFactory
{
    static readonly Dictionary<CargoKind, Mesh> Cache = new();
    static readonly Dictionary<HiddenKind, Mesh> HiddenCache = new();

    static CargoFactory() => EngineReset.Register(ClearCaches);

    static void ClearCaches() { Cache.Clear(); HiddenCache.Clear(); }

    public static bool IsContraband(CargoKind kind) => kind >= CargoKind.DrugBricks;

    public static IReadOnlyList<CargoKind> Legal { get; } = Enum.GetValues<CargoKind>().Where(k => !IsContraband(k)).ToArray();
    public static IReadOnlyList<CargoKind> Contraband { get; } = Enum.GetValues<CargoKind>().Where(IsContraband).ToArray();

    /// <summary>What an item is called in the scene (also the hint a player would read) and the function that shapes it.</summary>
    sealed record CargoItem(string Name, Action<MeshBuilder> Shape);

    static readonly Dictionary<CargoKind, CargoItem> Items = new()
    {
        [CargoKind.CardboardBox] = new("Cardboard Box", CardboardBox),
        [CargoKind.Suitcase] = new("Suitcase", Suitcase),
        [CargoKind.Backpack] = new("Backpack", Backpack),
        [CargoKind.Groceries] = new("Groceries", Groceries),
        [CargoKind.Toolbox] = new("Toolbox", Toolbox),
        [CargoKind.GiftBox] = new("Gift Box", GiftBox),
        [CargoKind.WaterBottles] = new("Water Bottles", WaterBottles),
        [CargoKind.DuffelBag] = new("Duffel Bag", DuffelBag),
        [CargoKind.Parcel] = new("Parcel", Parcel),
        [CargoKind.DrugBricks] = new("Taped Bricks", DrugBricks),
        [CargoKind.GunCase] = new("Gun Case", GunCase),
        [CargoKind.CashBundles] = new("Cash Bundles", CashBundles),
        [CargoKind.SuspiciousPackage] = new("Taped Package", SuspiciousPackage),
        [CargoKind.Bottles] = new("Unlabelled Bottles", Bottles),
    };

    /// <summary>The item's name in the scene (also the hint a player would read).</summary>
    public static string DisplayName(CargoKind kind) => Items.TryGetValue(kind, out var item) ? item.Name : kind.ToString();

    /// <summary>Rough size (width, height, depth) of an item, for fitting it into a space.</summary>
    public static Vector3 SizeOf(CargoKind kind) => MeshOf(kind).BoundsSize;

    public static SceneObject Build(CargoKind kind, SceneObject? parent, string? name = null)
    {
        var o = new SceneObject(name ?? DisplayName(kind), parent);
        PropKit.Draw(o, MeshOf(kind), PropKit.Paint);
        return o;
    }

    /// <summary>
    /// Puts a random selection of items on <paramref name="v"/>'s cargo anchors: each anchor gets an item with a
    /// fair chance, and each item is contraband with <paramref name="contrabandChance"/>. Items taller than the space
    /// under the hood are not put there.
    /// </summary>
    public static List<PlacedCargo> Fill(VehicleParts v, Random rnd, float contrabandChance = 0.3f, float fillChance = 0.7f)
    {
        var placed = new List<PlacedCargo>();
        foreach (var (anchorName, anchor) in v.CargoAnchors.OrderBy(a => a.Key, StringComparer.Ordinal))
        {
            if (anchorName == "CargoTrunk") continue; // the two trunk sides cover it
            if (rnd.NextDouble() > fillChance) continue;
            bool bad = rnd.NextDouble() < contrabandChance;
            var pool = bad ? Contraband : Legal;
            var kind = pool[rnd.Next(pool.Count)];
            float maxH = anchorName == "CargoUnderHood" ? 0.3f : anchorName.StartsWith("CargoTrunk", StringComparison.Ordinal) ? v.LoadSpaceSize.Y : 0.6f;
            float maxW = anchorName.StartsWith("CargoTrunk", StringComparison.Ordinal) ? v.LoadSpaceSize.X * 0.45f : 0.5f;
            for (int tries = 0; tries < 8 && (SizeOf(kind).Y > maxH || MathF.Max(SizeOf(kind).X, SizeOf(kind).Z) > MathF.Max(maxW, 0.5f)); tries++)
                kind = pool[rnd.Next(pool.Count)];
            if (SizeOf(kind).Y > maxH) continue;
            var item = Build(kind, anchor);
            item.LocalRotation = Euler.FromDegrees(0, (float)(rnd.NextDouble() * 40 - 20), 0);
            placed.Add(new PlacedCargo(item, kind, IsContraband(kind), anchorName));
        }
        return placed;
    }

    /// <summary>
    /// Adds an object hidden on the traveller's body (a child "HiddenObject" of the spine, at the waistband) with its
    /// renderer disabled: the scanner look shows it.
    /// </summary>
    public static SceneObject AddHiddenObject(TravellerParts t, HiddenKind kind)
    {
        var o = PropKit.Part(t.Spine, "HiddenObject", new Vector3(0.07f, 0.06f, -0.07f), HiddenMesh(kind), PropKit.Paint);
        o.GetComponent<MeshVisual>()!.Enabled = false;
        return o;
    }

    static Mesh HiddenMesh(HiddenKind kind)
    {
        if (HiddenCache.TryGetValue(kind, out var m)) return m;
        var b = new MeshBuilder();
        Action<MeshBuilder> shape = kind switch
        {
            HiddenKind.Pistol => Pistol,
            HiddenKind.DrugPacket => DrugPacket,
            HiddenKind.CashRoll => CashRoll,
            _ => Knife,
        };
        shape(b);
        return HiddenCache[kind] = b.Build("Hidden " + kind);
    }

    /// <summary>A compact pistol: slide, grip and trigger guard.</summary>
    static void Pistol(MeshBuilder b)
    {
        b.Box(new Vector3(0, 0.0f, 0), new Vector3(0.03f, 0.035f, 0.17f), new Color(0.12f, 0.12f, 0.13f));
        b.Push(new Vector3(0, -0.06f, 0.06f), Euler.FromDegrees(-15f, 0, 0));
        b.Box(Vector3.Zero, new Vector3(0.028f, 0.1f, 0.04f), new Color(0.2f, 0.15f, 0.1f));
        b.Pop();
        b.Box(new Vector3(0, -0.03f, 0.02f), new Vector3(0.01f, 0.03f, 0.03f), new Color(0.12f, 0.12f, 0.13f));
    }

    /// <summary>A small taped packet.</summary>
    static void DrugPacket(MeshBuilder b)
    {
        b.ChamferBox(Vector3.Zero, new Vector3(0.14f, 0.1f, 0.04f), 0.012f, new Color(0.92f, 0.9f, 0.85f));
        b.Box(new Vector3(0, 0, 0), new Vector3(0.145f, 0.02f, 0.045f), new Color(0.5f, 0.45f, 0.35f));
    }

    /// <summary>A roll of notes with a rubber band.</summary>
    static void CashRoll(MeshBuilder b)
    {
        b.Cylinder(Vector3.Zero, 0.03f, 0.08f, 10, new Color(0.45f, 0.65f, 0.4f));
        b.Cylinder(Vector3.Zero, 0.032f, 0.015f, 10, new Color(0.8f, 0.2f, 0.2f));
    }

    /// <summary>A knife: handle and tapered blade.</summary>
    static void Knife(MeshBuilder b)
    {
        b.Box(new Vector3(0, -0.05f, 0), new Vector3(0.015f, 0.09f, 0.025f), new Color(0.15f, 0.12f, 0.1f));
        b.TaperedBox(new Vector3(0, 0.05f, 0), new Vector3(0.006f, 0.12f, 0.026f), new Vector2(0, 0.012f), 0f, P.Chrome);
    }

    static Mesh MeshOf(CargoKind kind)
    {
        if (Cache.TryGetValue(kind, out var m)) return m;
        var b = new MeshBuilder();
        (Items.TryGetValue(kind, out var item) ? item.Shape : Bottles)(b);
        return Cache[kind] = b.Build("Cargo " + kind);
    }

    // ------------------------------------------------------------------ the items, each standing on its base at the origin

    /// <summary>A taped carton with a label and a "this way up" mark.</summary>
    static void CardboardBox(MeshBuilder b)
    {
        var card = new Color(0.72f, 0.55f, 0.34f);
        b.ChamferBox(new Vector3(0, 0.15f, 0), new Vector3(0.42f, 0.3f, 0.34f), 0.01f, card);
        b.Box(new Vector3(0, 0.301f, 0), new Vector3(0.43f, 0.005f, 0.07f), new Color(0.82f, 0.72f, 0.52f)); // clear tape
        b.Box(new Vector3(0.1f, 0.17f, -0.171f), new Vector3(0.14f, 0.09f, 0.004f), new Color(0.95f, 0.95f, 0.93f)); // label
        b.Box(new Vector3(0.1f, 0.18f, -0.174f), new Vector3(0.1f, 0.012f, 0.003f), new Color(0.2f, 0.2f, 0.25f));
        b.Box(new Vector3(-0.12f, 0.2f, -0.171f), new Vector3(0.06f, 0.06f, 0.004f), new Color(0.2f, 0.2f, 0.2f)); // "this way up"
    }

    /// <summary>A hard-shell suitcase with ribs, a handle, wheels and a luggage tag.</summary>
    static void Suitcase(MeshBuilder b)
    {
        var shell = new Color(0.2f, 0.45f, 0.7f);
        b.ChamferBox(new Vector3(0, 0.24f, 0), new Vector3(0.44f, 0.48f, 0.22f), 0.04f, shell);
        for (int i = -1; i <= 1; i += 2) b.Box(new Vector3(i * 0.12f, 0.24f, 0), new Vector3(0.02f, 0.485f, 0.225f), shell * 0.8f);
        b.Box(new Vector3(0, 0.5f, 0), new Vector3(0.16f, 0.025f, 0.04f), P.Plastic);
        b.Box(new Vector3(-0.07f, 0.49f, 0), new Vector3(0.02f, 0.03f, 0.03f), P.Plastic);
        b.Box(new Vector3(0.07f, 0.49f, 0), new Vector3(0.02f, 0.03f, 0.03f), P.Plastic);
        foreach (var x in new[] { -0.17f, 0.17f }) b.Cylinder(new Vector3(x, 0.015f, 0.07f), 0.02f, 0.03f, 8, P.Plastic);
        b.Box(new Vector3(0.1f, 0.4f, -0.112f), new Vector3(0.08f, 0.05f, 0.004f), new Color(0.95f, 0.85f, 0.3f)); // luggage tag
    }

    /// <summary>A backpack with a front pocket, a grab handle and straps.</summary>
    static void Backpack(MeshBuilder b)
    {
        var c = new Color(0.85f, 0.42f, 0.15f);
        b.ChamferBox(new Vector3(0, 0.2f, 0), new Vector3(0.3f, 0.4f, 0.18f), 0.06f, c);
        b.ChamferBox(new Vector3(0, 0.14f, -0.1f), new Vector3(0.22f, 0.18f, 0.06f), 0.03f, c * 0.85f);
        b.Box(new Vector3(0, 0.42f, 0.02f), new Vector3(0.1f, 0.03f, 0.03f), P.Plastic);
        foreach (var x in new[] { -0.08f, 0.08f }) b.Box(new Vector3(x, 0.2f, 0.095f), new Vector3(0.04f, 0.34f, 0.015f), P.Plastic);
    }

    /// <summary>A paper bag with an apple, an orange, a banana, milk and a leek.</summary>
    static void Groceries(MeshBuilder b)
    {
        var paper = new Color(0.78f, 0.65f, 0.45f);
        b.OpenBox(new Vector3(0, 0.16f, 0), new Vector3(0.3f, 0.32f, 0.2f), 0.01f, paper);
        b.Sphere(new Vector3(-0.06f, 0.32f, 0.02f), 0.05f, 8, 6, new Color(0.85f, 0.15f, 0.12f));   // apple
        b.Sphere(new Vector3(0.05f, 0.31f, -0.03f), 0.055f, 8, 6, new Color(0.95f, 0.6f, 0.1f));   // orange
        b.Push(new Vector3(0.02f, 0.34f, 0.04f), Euler.FromDegrees(0, 0, 30f));
        b.Capsule(Vector3.Zero, 0.02f, 0.22f, 8, new Color(0.95f, 0.85f, 0.2f));                    // banana
        b.Pop();
        b.Box(new Vector3(0.08f, 0.36f, 0.05f), new Vector3(0.06f, 0.12f, 0.06f), new Color(0.95f, 0.95f, 0.95f)); // milk
        b.Box(new Vector3(0.08f, 0.38f, 0.05f), new Vector3(0.062f, 0.04f, 0.062f), new Color(0.2f, 0.45f, 0.85f));
        b.Frustum(new Vector3(-0.07f, 0.34f, -0.05f), 0.03f, 0.01f, 0.14f, 6, new Color(0.2f, 0.6f, 0.2f)); // leek
    }

    /// <summary>A red toolbox with a sloping lid, a carrying handle and catches.</summary>
    static void Toolbox(MeshBuilder b)
    {
        var red = new Color(0.82f, 0.15f, 0.12f);
        b.ChamferBox(new Vector3(0, 0.1f, 0), new Vector3(0.46f, 0.2f, 0.2f), 0.02f, red);
        b.TaperedBox(new Vector3(0, 0.225f, 0), new Vector3(0.46f, 0.05f, 0.2f), new Vector2(0.01f, 0.04f), 0f, red * 0.9f);
        b.Bar(new Vector3(-0.12f, 0.25f, 0), new Vector3(-0.12f, 0.3f, 0), 0.02f, P.Plastic);
        b.Bar(new Vector3(0.12f, 0.25f, 0), new Vector3(0.12f, 0.3f, 0), 0.02f, P.Plastic);
        b.Bar(new Vector3(-0.12f, 0.3f, 0), new Vector3(0.12f, 0.3f, 0), 0.025f, P.Plastic);
        b.Box(new Vector3(-0.15f, 0.19f, -0.102f), new Vector3(0.05f, 0.03f, 0.01f), P.Chrome);
        b.Box(new Vector3(0.15f, 0.19f, -0.102f), new Vector3(0.05f, 0.03f, 0.01f), P.Chrome);
    }

    /// <summary>A wrapped box with a crossed ribbon and a bow.</summary>
    static void GiftBox(MeshBuilder b)
    {
        var c = new Color(0.3f, 0.55f, 0.85f);
        var ribbon = new Color(0.98f, 0.85f, 0.2f);
        b.Box(new Vector3(0, 0.12f, 0), new Vector3(0.28f, 0.24f, 0.28f), c);
        b.Box(new Vector3(0, 0.125f, 0), new Vector3(0.285f, 0.245f, 0.05f), ribbon);
        b.Box(new Vector3(0, 0.125f, 0), new Vector3(0.05f, 0.245f, 0.285f), ribbon);
        b.Push(new Vector3(-0.04f, 0.27f, 0), Euler.FromDegrees(0, 0, 35f)).Torus(Vector3.Zero, 0.035f, 0.012f, 10, 4, ribbon).Pop();
        b.Push(new Vector3(0.04f, 0.27f, 0), Euler.FromDegrees(0, 0, -35f)).Torus(Vector3.Zero, 0.035f, 0.012f, 10, 4, ribbon).Pop();
    }

    /// <summary>Six bottles of water in shrink wrap.</summary>
    static void WaterBottles(MeshBuilder b)
    {
        var water = new Color(0.55f, 0.8f, 0.95f);
        for (int x = 0; x < 3; x++)
            for (int z = 0; z < 2; z++)
            {
                var p = new Vector3(-0.08f + x * 0.08f, 0, -0.04f + z * 0.08f);
                b.Cylinder(p + new Vector3(0, 0.1f, 0), 0.035f, 0.2f, 8, water);
                b.Box(p + new Vector3(0, 0.11f, 0), new Vector3(0.072f, 0.06f, 0.072f), new Color(0.15f, 0.45f, 0.85f)); // label
                b.Frustum(p + new Vector3(0, 0.225f, 0), 0.035f, 0.014f, 0.05f, 8, water);
                b.Cylinder(p + new Vector3(0, 0.255f, 0), 0.014f, 0.015f, 6, new Color(0.2f, 0.35f, 0.85f));
            }
        b.Box(new Vector3(0, 0.12f, 0), new Vector3(0.25f, 0.004f, 0.17f), new Color(0.85f, 0.9f, 0.95f, 0.5f));
    }

    /// <summary>A duffel bag lying on its side, with a zip and handles.</summary>
    static void DuffelBag(MeshBuilder b)
    {
        var c = new Color(0.25f, 0.4f, 0.3f);
        b.Push(new Vector3(0, 0.14f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f));
        b.Capsule(Vector3.Zero, 0.14f, 0.6f, 10, c);
        b.Pop();
        b.Box(new Vector3(0, 0.285f, 0), new Vector3(0.3f, 0.02f, 0.03f), P.Plastic);
        b.Bar(new Vector3(-0.08f, 0.28f, 0), new Vector3(-0.05f, 0.36f, 0), 0.02f, P.Plastic);
        b.Bar(new Vector3(0.08f, 0.28f, 0), new Vector3(0.05f, 0.36f, 0), 0.02f, P.Plastic);
        b.Bar(new Vector3(-0.05f, 0.36f, 0), new Vector3(0.05f, 0.36f, 0), 0.02f, P.Plastic);
    }

    /// <summary>A posted parcel with an address label and a stamp.</summary>
    static void Parcel(MeshBuilder b)
    {
        b.ChamferBox(new Vector3(0, 0.09f, 0), new Vector3(0.3f, 0.18f, 0.24f), 0.008f, new Color(0.8f, 0.66f, 0.45f));
        b.Box(new Vector3(0, 0.181f, 0), new Vector3(0.16f, 0.004f, 0.11f), new Color(0.97f, 0.97f, 0.95f));  // address label
        for (int i = 0; i < 3; i++) b.Box(new Vector3(-0.02f, 0.184f, -0.03f + i * 0.025f), new Vector3(0.1f, 0.003f, 0.008f), new Color(0.25f, 0.25f,
            0.3f));
        b.Box(new Vector3(0.06f, 0.184f, 0.02f), new Vector3(0.03f, 0.003f, 0.03f), new Color(0.1f, 0.5f, 0.85f)); // stamp
    }

    /// <summary>Bricks wrapped in grey tape, a stack of three, each with a green leaf mark.</summary>
    static void DrugBricks(MeshBuilder b)
    {
        var tape = new Color(0.58f, 0.6f, 0.55f);
        for (int i = 0; i < 3; i++)
        {
            var c = new Vector3(i == 2 ? 0 : -0.07f + i * 0.14f, 0.04f + (i == 2 ? 0.08f : 0), i == 2 ? 0.01f : 0);
            b.ChamferBox(c, new Vector3(0.13f, 0.08f, 0.2f), 0.015f, tape);
            b.Box(c + new Vector3(0, 0, 0), new Vector3(0.132f, 0.082f, 0.025f), tape * 0.75f);
            b.Box(c + new Vector3(0, 0.041f, 0.05f), new Vector3(0.04f, 0.003f, 0.04f), new Color(0.2f, 0.65f, 0.2f));
        }
    }

    /// <summary>A black rifle case with orange catches, a handle and the rifle moulded in its lid.</summary>
    static void GunCase(MeshBuilder b)
    {
        var black = new Color(0.07f, 0.07f, 0.08f);
        b.ChamferBox(new Vector3(0, 0.07f, 0), new Vector3(0.8f, 0.14f, 0.3f), 0.03f, black);
        b.Box(new Vector3(0, 0.07f, 0), new Vector3(0.805f, 0.012f, 0.305f), new Color(0.2f, 0.2f, 0.22f));
        foreach (var x in new[] { -0.25f, 0.25f }) b.Box(new Vector3(x, 0.07f, -0.155f), new Vector3(0.06f, 0.05f, 0.02f), new Color(0.95f, 0.45f,
            0.05f));
        b.Bar(new Vector3(-0.08f, 0.07f, -0.17f), new Vector3(0.08f, 0.07f, -0.17f), 0.025f, black);
        // Moulded rifle outline on the lid.
        b.Box(new Vector3(0.05f, 0.142f, 0), new Vector3(0.55f, 0.006f, 0.03f), new Color(0.18f, 0.18f, 0.2f));
        b.Box(new Vector3(-0.25f, 0.142f, 0.02f), new Vector3(0.14f, 0.006f, 0.07f), new Color(0.18f, 0.18f, 0.2f));
    }

    /// <summary>Six banded bundles of notes in two layers.</summary>
    static void CashBundles(MeshBuilder b)
    {
        var note = new Color(0.5f, 0.7f, 0.45f);
        var band = new Color(0.9f, 0.85f, 0.6f);
        for (int i = 0; i < 6; i++)
        {
            var c = new Vector3(-0.09f + (i % 3) * 0.09f, 0.02f + (i / 3) * 0.04f, (i / 3) * 0.02f);
            b.Box(c, new Vector3(0.08f, 0.04f, 0.16f), note);
            b.Box(c, new Vector3(0.082f, 0.042f, 0.03f), band);
        }
    }

    /// <summary>A box taped all over in red.</summary>
    static void SuspiciousPackage(MeshBuilder b)
    {
        b.ChamferBox(new Vector3(0, 0.11f, 0), new Vector3(0.3f, 0.22f, 0.26f), 0.01f, new Color(0.55f, 0.42f, 0.28f));
        var red = new Color(0.85f, 0.08f, 0.06f);
        b.Box(new Vector3(0, 0.11f, 0), new Vector3(0.305f, 0.225f, 0.05f), red);
        b.Box(new Vector3(0, 0.11f, 0), new Vector3(0.05f, 0.225f, 0.265f), red);
        b.Push(new Vector3(0, 0.222f, 0), Euler.FromDegrees(0, 45f, 0)).Box(Vector3.Zero, new Vector3(0.36f, 0.004f, 0.04f), red).Pop();
        b.Push(new Vector3(0, 0.222f, 0), Euler.FromDegrees(0, -45f, 0)).Box(Vector3.Zero, new Vector3(0.36f, 0.004f, 0.04f), red).Pop();
    }

    /// <summary>A crate of six corked, unlabelled dark bottles.</summary>
    static void Bottles(MeshBuilder b)
    {
        var crate = new Color(0.45f, 0.3f, 0.18f);
        b.OpenBox(new Vector3(0, 0.08f, 0), new Vector3(0.3f, 0.16f, 0.2f), 0.015f, crate);
        var glass = new Color(0.18f, 0.12f, 0.08f);
        for (int x = 0; x < 3; x++)
            for (int z = 0; z < 2; z++)
            {
                var p = new Vector3(-0.09f + x * 0.09f, 0, -0.045f + z * 0.09f);
                b.Cylinder(p + new Vector3(0, 0.12f, 0), 0.035f, 0.22f, 8, glass);
                b.Frustum(p + new Vector3(0, 0.26f, 0), 0.035f, 0.012f, 0.06f, 8, glass);
                b.Cylinder(p + new Vector3(0, 0.31f, 0), 0.012f, 0.04f, 6, glass);
                b.Cylinder(p + new Vector3(0, 0.335f, 0), 0.014f, 0.012f, 6, new Color(0.6f, 0.5f, 0.4f)); // cork
            }
    }
}
