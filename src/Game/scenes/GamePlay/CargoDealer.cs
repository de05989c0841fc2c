using System.Numerics;
using Kiln;
using Kiln.Physics;
using Kiln.Rendering;
using Tarn.Gameplay;

namespace Tarn.Content;

/// <summary>
/// Decides what each spawned vehicle and traveller carries, from one seeded random source: a few legal items
/// on the seats, in the trunk and under the hood, contraband in a fair share of the vehicles, and a hidden
/// object on some travellers that only the body scanner shows. Contraband looks different from legal cargo:
/// taped bricks, a black gun case, banded cash, a parcel crossed with red tape.
/// </summary>
public sealed class CargoDealer
{
    public enum Place { Trunk, BackSeat, PassengerSeat, UnderHood }

    public readonly record struct Slot(Place Place, Vector3 Position);

    public enum Kind
    {
        Suitcase, GroceryBag, Toolbox, GiftBox, WaterPack, Backpack,
        DrugBricks, GunCase, CashBundles, TapedParcel,
    }

    public static bool IsContraband(Kind kind) => kind >= Kind.DrugBricks;

    /// <summary>Share of vehicles that carry contraband in their cargo.</summary>
    public double ContrabandShare { get; set; } = 0.4;

    /// <summary>Share of travellers that carry something on the body, and of those, the share that is contraband.</summary>
    public double HiddenShare { get; set; } = 0.35;
    public double HiddenContrabandShare { get; set; } = 0.6;

    /// <summary>When set, every vehicle carries contraband (tests and the careless-inspector runs).</summary>
    public bool AlwaysContraband { get; set; }

    public GameRandom Random { get; }

    public CargoDealer(int seed) { Random = new GameRandom(seed); }

    /// <summary>Places the cargo of one vehicle in its slots.</summary>
    public void Load(SceneObject vehicle, IReadOnlyList<Slot> slots)
    {
        var free = slots.ToList();
        int legal = 1 + Random.Range(0, 3);
        for (int i = 0; i < legal && free.Count > 0; i++)
        {
            var slot = Take(free);
            var kind = LegalFor(slot.Place);
            Item(vehicle, kind, slot.Position);
        }
        if ((AlwaysContraband || Random.NextDouble() < ContrabandShare) && free.Count > 0)
        {
            var slot = Take(free);
            Item(vehicle, (Kind)((int)Kind.DrugBricks + Random.Range(0, 4)), slot.Position);
        }
    }

    Slot Take(List<Slot> free)
    {
        int i = Random.Range(0, free.Count);
        var s = free[i];
        free.RemoveAt(i);
        return s;
    }

    Kind LegalFor(Place place) => place switch
    {
        Place.Trunk => new[] { Kind.Suitcase, Kind.Toolbox, Kind.WaterPack, Kind.GroceryBag }[Random.Range(0, 4)],
        Place.UnderHood => Kind.Toolbox,
        _ => new[] { Kind.Backpack, Kind.GiftBox, Kind.GroceryBag }[Random.Range(0, 3)],
    };

    /// <summary>Builds one cargo item with its collider and <see cref="PickableItem"/>.</summary>
    public static SceneObject Item(SceneObject parent, Kind kind, Vector3 localPos)
    {
        var (mesh, size) = ItemMesh(kind);
        var o = new SceneObject(ItemName(kind), parent) { LocalPosition = localPos, Tag = "Object" };
        SetPieces.Part(o, "Mesh", Vector3.Zero, mesh, new Material(ItemName(kind)) { Color = Color.White, Smoothness = 0.3f });
        SetPieces.Box(o, new Vector3(0, size.Y / 2f, 0), size + new Vector3(0.04f));
        var item = o.AddComponent<PickableItem>();
        item.IsIllegal = IsContraband(kind);
        return o;
    }

    /// <summary>Maybe gives the traveller something on the body; returns its renderer (hidden until scanned).</summary>
    public MeshVisual? HiddenItem(SceneObject spine)
    {
        if (Random.NextDouble() >= HiddenShare) return null;
        bool contraband = Random.NextDouble() < HiddenContrabandShare;
        var o = new SceneObject(contraband ? "Hidden Pistol" : "Phone", spine) { LocalPosition = new Vector3(0.12f, 0.12f, -0.05f) };
        var b = new MeshBuilder();
        if (contraband)
        {
            b.Box(new Vector3(0, 0, 0), new Vector3(0.05f, 0.09f, 0.2f), Color.White);
            b.Box(new Vector3(0, -0.08f, 0.07f), new Vector3(0.05f, 0.12f, 0.05f), Color.White);
        }
        else
        {
            b.Box(Vector3.Zero, new Vector3(0.08f, 0.15f, 0.015f), Color.White);
        }
        SetPieces.Part(o, "Mesh", Vector3.Zero, b.Build(o.Name), new Material(o.Name) { Color = new Color(0.2f, 0.2f, 0.22f) });
        var item = o.AddComponent<PickableItem>();
        item.IsIllegal = contraband;
        item.IsInteractable = false;
        return o.GetComponentInChildren<MeshVisual>(includeInactive: true);
    }

    public static string ItemName(Kind kind) => kind switch
    {
        Kind.Suitcase => "Suitcase",
        Kind.GroceryBag => "Groceries",
        Kind.Toolbox => "Toolbox",
        Kind.GiftBox => "Gift Box",
        Kind.WaterPack => "Water Bottles",
        Kind.Backpack => "Backpack",
        Kind.DrugBricks => "Taped Bricks",
        Kind.GunCase => "Gun Case",
        Kind.CashBundles => "Cash Bundles",
        Kind.TapedParcel => "Taped Parcel",
        _ => kind.ToString(),
    };

    static (Mesh, Vector3) ItemMesh(Kind kind)
    {
        var b = new MeshBuilder();
        Vector3 size;
        switch (kind)
        {
            case Kind.Suitcase:
                size = new Vector3(0.5f, 0.3f, 0.65f);
                b.Box(new Vector3(0, 0.15f, 0), size, new Color(0.3f, 0.45f, 0.65f));
                b.Box(new Vector3(0, 0.31f, 0), new Vector3(0.2f, 0.03f, 0.04f), new Color(0.1f, 0.1f, 0.1f));
                break;
            case Kind.GroceryBag:
                size = new Vector3(0.3f, 0.35f, 0.22f);
                b.TaperedBox(new Vector3(0, 0.15f, 0), new Vector3(0.3f, 0.3f, 0.22f), new Vector2(-0.02f, -0.01f), 0, new Color(0.78f, 0.65f, 0.45f));
                b.Sphere(new Vector3(0.05f, 0.3f, 0), 0.06f, 8, 6, new Color(0.9f, 0.3f, 0.15f));
                b.Cylinder(new Vector3(-0.07f, 0.33f, 0.02f), 0.03f, 0.12f, 8, new Color(0.95f, 0.9f, 0.3f));
                break;
            case Kind.Toolbox:
                size = new Vector3(0.45f, 0.22f, 0.22f);
                b.Box(new Vector3(0, 0.1f, 0), new Vector3(0.45f, 0.2f, 0.22f), new Color(0.85f, 0.2f, 0.15f));
                b.Box(new Vector3(0, 0.22f, 0), new Vector3(0.25f, 0.04f, 0.04f), new Color(0.2f, 0.2f, 0.2f));
                break;
            case Kind.GiftBox:
                size = new Vector3(0.28f, 0.22f, 0.28f);
                b.Box(new Vector3(0, 0.11f, 0), size, new Color(0.3f, 0.7f, 0.85f));
                b.Box(new Vector3(0, 0.112f, 0), new Vector3(0.29f, 0.225f, 0.05f), new Color(0.95f, 0.85f, 0.2f));
                b.Box(new Vector3(0, 0.112f, 0), new Vector3(0.05f, 0.225f, 0.29f), new Color(0.95f, 0.85f, 0.2f));
                break;
            case Kind.WaterPack:
                size = new Vector3(0.36f, 0.3f, 0.24f);
                for (int i = 0; i < 3; i++)
                    for (int j = 0; j < 2; j++)
                        b.Cylinder(new Vector3(-0.12f + i * 0.12f, 0.14f, -0.06f + j * 0.12f), 0.05f, 0.28f, 8, new Color(0.6f, 0.85f, 1f));
                break;
            case Kind.Backpack:
                size = new Vector3(0.32f, 0.4f, 0.2f);
                b.Box(new Vector3(0, 0.2f, 0), new Vector3(0.32f, 0.4f, 0.18f), new Color(0.25f, 0.5f, 0.3f));
                b.Box(new Vector3(0, 0.14f, -0.1f), new Vector3(0.24f, 0.16f, 0.04f), new Color(0.2f, 0.4f, 0.25f));
                break;
            case Kind.DrugBricks:
                size = new Vector3(0.4f, 0.2f, 0.3f);
                for (int i = 0; i < 2; i++)
                    for (int j = 0; j < 2; j++)
                    {
                        var c = new Vector3(-0.1f + i * 0.2f, 0.05f + j * 0.1f, 0);
                        b.Box(c, new Vector3(0.19f, 0.09f, 0.28f), new Color(0.92f, 0.9f, 0.85f));
                        b.Box(c, new Vector3(0.195f, 0.095f, 0.06f), new Color(0.6f, 0.45f, 0.2f));
                    }
                break;
            case Kind.GunCase:
                size = new Vector3(0.7f, 0.14f, 0.3f);
                b.Box(new Vector3(0, 0.07f, 0), size, new Color(0.08f, 0.08f, 0.09f));
                b.Box(new Vector3(-0.2f, 0.072f, 0.151f), new Vector3(0.06f, 0.05f, 0.01f), new Color(0.7f, 0.7f, 0.72f));
                b.Box(new Vector3(0.2f, 0.072f, 0.151f), new Vector3(0.06f, 0.05f, 0.01f), new Color(0.7f, 0.7f, 0.72f));
                b.Box(new Vector3(0, 0.141f, 0), new Vector3(0.6f, 0.005f, 0.04f), new Color(0.8f, 0.1f, 0.1f));
                break;
            case Kind.CashBundles:
                size = new Vector3(0.34f, 0.16f, 0.2f);
                for (int i = 0; i < 3; i++)
                    for (int j = 0; j < 2; j++)
                    {
                        var c = new Vector3(-0.11f + i * 0.11f, 0.04f + j * 0.08f, 0);
                        b.Box(c, new Vector3(0.1f, 0.07f, 0.18f), new Color(0.35f, 0.6f, 0.3f));
                        b.Box(c, new Vector3(0.102f, 0.072f, 0.03f), new Color(0.95f, 0.95f, 0.9f));
                    }
                break;
            default:
                size = new Vector3(0.34f, 0.26f, 0.34f);
                b.Box(new Vector3(0, 0.13f, 0), size, new Color(0.55f, 0.4f, 0.25f));
                b.Push(Matrix4x4.CreateRotationY(MathF.PI / 4f, new Vector3(0, 0.13f, 0)));
                b.Box(new Vector3(0, 0.13f, 0), new Vector3(0.06f, 0.265f, 0.47f), new Color(0.9f, 0.1f, 0.1f));
                b.Pop();
                b.Push(Matrix4x4.CreateRotationY(-MathF.PI / 4f, new Vector3(0, 0.13f, 0)));
                b.Box(new Vector3(0, 0.13f, 0), new Vector3(0.06f, 0.265f, 0.47f), new Color(0.9f, 0.1f, 0.1f));
                b.Pop();
                break;
        }
        return (b.Build(ItemName(kind)), size);
    }
}
