using System.Numerics;
using Kiln;
using Kiln.Physics;
using Kiln.Rendering;
using Tarn.Content.Props;
using Tarn.Gameplay;

namespace Tarn.Content.GamePlay;

/// <summary>
/// Decides what each spawned vehicle and traveller carries, from one seeded random source: one to three legal
/// items on the seats, in the trunk and under the hood, contraband in a fair share of the vehicles, and an object
/// hidden on the body of some travellers that only the body scanner shows. The items themselves come from
/// <see cref="CargoFactory"/>, whose contraband looks unlike the legal goods (taped bricks, a black gun case,
/// banded cash, a parcel crossed with red tape, dark unlabelled bottles).
/// </summary>
public sealed class CargoDealer
{
    /// <summary>Share of vehicles that carry contraband in their cargo.</summary>
    public double ContrabandShare { get; set; } = 0.4;

    /// <summary>Share of travellers that carry contraband hidden on the body.</summary>
    public double HiddenShare { get; set; } = 0.25;

    /// <summary>When set, every vehicle carries contraband in its cargo (tests and the careless-inspector runs).</summary>
    public bool AlwaysContraband { get; set; }

    public GameRandom Random { get; }

    public CargoDealer(int seed) { Random = new GameRandom(seed); }

    /// <summary>The cargo anchors an item may go on (the whole-trunk anchor overlaps the two trunk sides).</summary>
    /// <remarks>Vans and pickups have no back seat: their "back seat" is the middle of the front bench, behind the
    /// traveller and the passenger seat's item, so nothing goes there.</remarks>
    static IEnumerable<KeyValuePair<string, SceneObject>> Slots(VehicleParts v) =>
        v.CargoAnchors
            .Where(a => a.Key != "CargoTrunk" && !(a.Key == "CargoBackSeat" && v.Style is BodyStyle.Van or BodyStyle.Pickup))
            .OrderBy(a => a.Key, StringComparer.Ordinal);

    /// <summary>Places the cargo of one vehicle on its anchors; returns what was placed.</summary>
    public List<PlacedCargo> Load(VehicleParts v)
    {
        var free = Slots(v).ToList();
        var placed = new List<PlacedCargo>();
        int legal = 1 + Random.Range(0, 3);
        for (int i = 0; i < legal && free.Count > 0; i++)
            Place(v, free, CargoFactory.Legal, placed);
        if ((AlwaysContraband || Random.NextDouble() < ContrabandShare) && free.Count > 0)
            Place(v, free, CargoFactory.Contraband, placed);
        return placed;
    }

    void Place(VehicleParts v, List<KeyValuePair<string, SceneObject>> free, IReadOnlyList<CargoKind> pool, List<PlacedCargo> placed)
    {
        int at = Random.Range(0, free.Count);
        var (anchorName, anchor) = free[at];
        free.RemoveAt(at);
        // Pick a kind that fits the space: low under the hood, within the load space in the trunk.
        var fits = pool.Where(k => Fits(v, anchorName, CargoFactory.SizeOf(k))).ToList();
        if (fits.Count == 0) fits = pool.OrderBy(k => CargoFactory.SizeOf(k).Y).Take(1).ToList();
        var kind = fits[Random.Range(0, fits.Count)];
        var item = Item(anchor, kind);
        item.LocalRotation = Euler.FromDegrees(0, Random.Range(-20f, 20f), 0);
        placed.Add(new PlacedCargo(item, kind, CargoFactory.IsContraband(kind), anchorName));
    }

    static bool Fits(VehicleParts v, string anchor, Vector3 size)
    {
        float wide = MathF.Max(size.X, size.Z);
        if (anchor == "CargoUnderHood") return size.Y <= 0.3f && wide <= 0.5f;
        if (anchor.StartsWith("CargoTrunk", StringComparison.Ordinal))
            return size.Y <= v.LoadSpaceSize.Y && wide <= MathF.Max(v.LoadSpaceSize.X * 0.48f, v.LoadSpaceSize.Z * 0.9f);
        return size.Y <= 0.6f && wide <= 0.62f;
    }

    /// <summary>One cargo item with its collider and <see cref="PickableItem"/>; its name is the hint the player reads.</summary>
    public static SceneObject Item(SceneObject parent, CargoKind kind)
    {
        var o = CargoFactory.Build(kind, parent);
        o.Tag = "Object";
        var mesh = o.GetComponent<MeshVisual>()!.Mesh!;
        var box = o.AddComponent<BoxShape>();
        box.Center = mesh.BoundsCenter;
        box.Size = mesh.BoundsSize + new Vector3(0.03f);
        o.AddComponent<PickableItem>().IsIllegal = CargoFactory.IsContraband(kind);
        return o;
    }

    /// <summary>Maybe hides contraband on the traveller's body; returns its renderer (shown only under the scanner).</summary>
    public MeshVisual? HiddenItem(TravellerParts traveller)
    {
        if (Random.NextDouble() >= HiddenShare) return null;
        var kinds = Enum.GetValues<HiddenKind>();
        var kind = kinds[Random.Range(0, kinds.Length)];
        var o = CargoFactory.AddHiddenObject(traveller, kind);
        o.Name = "Hidden " + kind;
        var item = o.AddComponent<PickableItem>();
        item.IsIllegal = true;
        item.IsInteractable = false;
        return o.GetComponent<MeshVisual>();
    }
}
