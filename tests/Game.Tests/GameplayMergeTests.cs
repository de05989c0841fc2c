using System.Numerics;
using Kiln;
using Kiln.Rendering;
using Tarn.Content.Props;
using Tarn.Gameplay;
using static Tarn.Game.Tests.GameplayRigs;

namespace Tarn.Game.Tests;

/// <summary>The checkpoint drawn through the merging draw list: picking, highlights and hidden things stay right.</summary>
public class GameplayMergeTests
{
    static void Frames(GameplayWorld w, SceneDrawList list, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            w.Host.Step();
            list.Gather(CameraView.Main?.Object.Position ?? Vector3.Zero);
        }
    }

    static int TimesDrawn(SceneDrawList list, MeshVisual v) =>
        list.Items.Count(i => i.Visual == v) + list.Items.Count(i => i.Chunk != null && i.Chunk.Members.Contains(v));

    [Fact]
    public void Merged_vehicle_keeps_every_part_and_item_pickable_drawn_once_and_hidden_things_hidden()
    {
        using var w = new GameplayWorld(contraband: true);
        var list = new SceneDrawList();
        var car = CallVehicle(w);
        Frames(w, list, StaticMerger.JoinAfterFrames + 4);

        // Most of the vehicle is merged, and every visual of its current detail level is drawn exactly once, except
        // what lies in a shut boot or engine bay, which is not drawn at all.
        var visuals = car.GetComponentsInChildren<MeshVisual>();
        Assert.True(visuals.Count(v => v.MergedInto != null) > visuals.Count / 2, "the vehicle was hardly merged");
        Assert.All(visuals, v => Assert.Equal(v.ShownAtCurrentDetail && !Enclosure.Hides(v.Object) ? 1 : 0, TimesDrawn(list, v)));
        Assert.True(list.Items.Count(i => i.Chunk?.Root == car) < visuals.Count / 2, "merging saved no draws");

        // The look ray still finds each door, the hood and the trunk.
        var parts = car.GetComponentsInChildren<CarInteract>();
        Assert.All(parts, p => Assert.True(LineOfSight(p.Object).HasValue, $"{p.Object.Name} cannot be picked"));

        // Looking at a door highlights it: it leaves its chunk in that frame and is drawn alone with the outline.
        var ray = SceneDirectory.FindComponent<CameraRaycast>()!;
        var door = parts.First(p => p.partType == CarInteract.PartType.Door);
        AimSceneRay(ray, door.Object);
        Look(w);
        list.Gather(Vector3.Zero);
        Assert.Same(ray.outlineMat, door.render!.Material);
        var alone = Assert.Single(list.Items, i => i.Visual == door.render);
        Assert.Same(ray.outlineMat, alone.Material);
        Assert.Equal(1, TimesDrawn(list, door.render));

        // Open the trunk: the cargo inside can be picked; then taken, it is drawn nowhere in the vehicle.
        var trunk = parts.First(p => p.partType == CarInteract.PartType.Trunk);
        trunk.Object.SendMessage("Action", null);
        Frames(w, list, 90);
        var items = car.GetComponentsInChildren<PickableItem>();
        Assert.NotEmpty(items);
        var item = items.First(i => LineOfSight(i.Object).HasValue);
        var itemVisuals = item.Object.GetComponentsInChildren<MeshVisual>();
        AimSceneRay(ray, item.Object);
        Look(w);
        ray.BtnPress();
        Frames(w, list, 30);
        Assert.All(itemVisuals, v => Assert.True(v.MergedInto == null || !v.MergedInto.Root.IsChildOf(car) && v.MergedInto.Root != car,
            $"{v.Object.Name} is still drawn in the vehicle's chunk"));

        // Nothing inactive is drawn through a chunk.
        foreach (var chunkItem in list.Items.Where(i => i.Chunk != null))
            Assert.All(chunkItem.Chunk!.Members, m => Assert.True(m.IsActiveAndEnabled, $"{m.Object.Name} is hidden but merged"));
    }

    [Fact]
    public void The_vehicle_at_the_checkpoint_is_drawn_in_full_and_the_queue_far_off_with_plain_wheels_and_no_cabin()
    {
        using var w = new GameplayWorld();
        var list = new SceneDrawList();
        var car = CallVehicle(w);
        Frames(w, list, StaticMerger.JoinAfterFrames + 4);
        var eye = CameraView.Main!.Object.Position;
        var queued = SceneDirectory.FindComponents<DetailLevels>().Select(d => d.Object)
            .Where(o => o != car && o.GetComponent<CarControllerNew>() != null).Distinct().ToList();
        Assert.NotEmpty(queued);

        MeshVisual Named(SceneObject vehicle, string name) => vehicle.GetComponentsInChildren<MeshVisual>().First(v => v.Object.Name == name);
        Assert.Equal(1, TimesDrawn(list, Named(car, "Interior")));
        Assert.Equal(1, TimesDrawn(list, Named(car, "Tyre")));
        Assert.Equal(0, TimesDrawn(list, Named(car, "TyreFar")));
        foreach (var q in queued)
        {
            float d = Vector3.Distance(q.Position, eye);
            if (d > VehicleDetail.WheelDetailUpTo * 1.1f)
                Assert.Equal((0, 1), (TimesDrawn(list, Named(q, "Tyre")), TimesDrawn(list, Named(q, "TyreFar"))));
            if (d < VehicleDetail.CabinUpTo * 0.9f) Assert.Equal(1, TimesDrawn(list, Named(q, "Interior")));
            if (d > VehicleDetail.CabinUpTo * 1.1f) Assert.Equal(0, TimesDrawn(list, Named(q, "Interior")));
        }
        var far = queued.OrderByDescending(q => Vector3.Distance(q.Position, eye)).First();
        Assert.True(Vector3.Distance(far.Position, eye) > VehicleDetail.WheelDetailUpTo * 1.2f);
        // Far off, the whole vehicle costs fewer triangles than the one close by.
        int Triangles(SceneObject v) => list.Items.Where(i => (i.Chunk?.Root ?? i.Visual!.Object.Root) == v).Sum(i => i.Mesh.TriangleCount);
        Assert.True(Triangles(far) < Triangles(car), $"far {Triangles(far)} triangles, near {Triangles(car)}");
    }

    // A viewer walking away from a standing traveller and back: full detail up to 18 m, the plain parts beyond, and
    // no switch inside the 10 % band either side of the boundary.
    public static TheoryData<float[], bool[]> TravellerWalks => new()
    {
        { new[] { 5f, 19f, 20.5f, 17f, 16f }, new[] { false, false, true, true, false } },
        { new[] { 60f, 17f, 16.5f, 19.5f, 20f }, new[] { true, true, true, true, true } },
    };

    [Theory]
    [MemberData(nameof(TravellerWalks))]
    public void A_traveller_far_off_is_drawn_with_plainer_parts_switched_with_hysteresis(float[] distances, bool[] farAt)
    {
        using var w = new GameplayWorld(build: false);
        var t = TravellerFactory.Build(TravellerLook.FromSeed(3));
        var list = new SceneDrawList();
        bool Drawn(MeshVisual v) => TimesDrawn(list, v) == 1;
        var near = t.BodyRenderers.Where(v => !v.Object.Name.EndsWith("Far", StringComparison.Ordinal)).ToList();
        var far = t.BodyRenderers.Where(v => v.Object.Name.EndsWith("Far", StringComparison.Ordinal)).ToList();
        Assert.Equal(TravellerFactory.Bones.Length, near.Count);
        Assert.Equal(near.Count, far.Count);
        Assert.True(far.Sum(v => v.Mesh!.TriangleCount) * 2 < near.Sum(v => v.Mesh!.TriangleCount), "the far parts save little");
        for (int i = 0; i < distances.Length; i++)
        {
            var eye = new Vector3(0, 1.7f, distances[i]);
            for (int f = 0; f < StaticMerger.JoinAfterFrames + 2; f++) { w.Host.Step(); list.Gather(eye); }
            Assert.All(near, v => Assert.True(Drawn(v) != farAt[i], $"{v.Object.Name} at {distances[i]} m"));
            Assert.All(far, v => Assert.True(Drawn(v) == farAt[i], $"{v.Object.Name} at {distances[i]} m"));
        }
    }

    [Fact]
    public void The_scanner_look_reaches_a_travellers_far_parts_too()
    {
        using var w = new GameplayWorld();
        var car = CallVehicle(w);
        var looks = car.GetComponentInChildren<MaterialController>()!;
        looks.SetScannerMaterial();
        var body = looks.Object.GetComponentsInChildren<MeshVisual>(includeInactive: true)
            .Where(v => v != looks.ObjectRenderer && !v.Object.IsChildOf(looks.Object.Find("Handcuffs")!)).ToList();
        Assert.Contains(body, v => v.Object.Name.EndsWith("Far", StringComparison.Ordinal));
        Assert.All(body, v => Assert.Same(looks.BodyScannerMaterial, v.Material));
        looks.SetOriginalMaterial();
        Assert.All(body, v => Assert.NotSame(looks.BodyScannerMaterial, v.Material));
    }
}
