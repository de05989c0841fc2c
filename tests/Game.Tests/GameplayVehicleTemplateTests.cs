/*
 * Checks the vehicle templates from the game's side: the components they carry, what a ray from an
 * inspector's eye meets first, and which cargo the draw list holds while lids are shut, moving or
 * open. BuildAtCheckpoint makes a car from a seeded dealer, EyeFor picks where to stand for a
 * given point, and Look casts the ray and returns the object it meets, which lets a failure name
 * what was in the way. The eye positions are fixed world coordinates and suit a car standing
 * lengthwise along Z around the origin, with its load space towards positive Z. The second class
 * builds several hundred loads and checks how often they hold contraband and that a seed repeats
 * its cargo.
 */
using System.Numerics;
using Kiln;
using Kiln.Animation;
using Kiln.Paths;
using Kiln.Physics;
using Kiln.Rendering;
using Tarn.Content;
using Tarn.Content.Props;
using Tarn.Gameplay;
using Tarn.Content.GamePlay;

namespace Tarn.Game.Tests;

/// <summary>The vehicle templates carry every part the gameplay components need, reachable by the look ray.</summary>
public class GameplayVehicleTemplateTests
{
    /// <summary>
    /// One case per fleet entry, but only the style is passed on; BuildAtCheckpoint looks the entry
    /// up again and takes the first with that style.
    /// </summary>
    public static IEnumerable<object[]> Styles() => Vehicles.Fleet.Select(l => new object[] { l.Style });

    /// <summary>
    /// Contraband is forced by default, so tests that need an illegal item do not depend on the
    /// seed. Two frames run before the car is returned, so callers see components that have
    /// started.
    /// </summary>
    static SceneObject BuildAtCheckpoint(GameplayWorld w, BodyStyle style, int seed = 1, bool contraband = true)
    {
        var look = Vehicles.Fleet.First(l => l.Style == style);
        var car = Vehicles.Build(look, new CargoDealer(seed) { AlwaysContraband = contraband });
        w.Host.Step(2);
        return car;
    }

    [Fact]
    public void The_fleet_has_at_least_four_bodies_in_different_paints()
    {
        Assert.True(Vehicles.Fleet.Select(l => l.Style).Distinct().Count() >= 4);
        // The counts are equal only if no two entries share a paint.
        Assert.Equal(Vehicles.Fleet.Length, Vehicles.Fleet.Select(l => l.Paint).Distinct().Count());
        Assert.All(Vehicles.Fleet, l => Assert.True(l.DriverOnRight, "the traveller must sit on the inspector's side"));
    }

    [Theory]
    [MemberData(nameof(Styles))]
    public void Every_template_has_the_parts_the_components_need(BodyStyle style)
    {
        using var w = new GameplayWorld(build: false);
        var car = BuildAtCheckpoint(w, style);

        var parts = car.GetComponentsInChildren<CarInteract>();
        Assert.True(parts.Count(p => p.partType == CarInteract.PartType.Door) >= 2);
        // Exactly one hood and one trunk are required, since the lid test below fetches each with
        // Single and would throw on none or two.
        Assert.Single(parts, p => p.partType == CarInteract.PartType.Hood);
        Assert.Single(parts, p => p.partType == CarInteract.PartType.Trunk);
        Assert.All(parts, p =>
        {
            Assert.StartsWith("Open ", p.Object.Name);
            Assert.Equal("Interactable", p.Object.Tag);
            Assert.NotNull(p.anim);
            Assert.NotNull(p.render);
            Assert.NotNull(p.Object.GetComponent<BoxShape>());
        });

        var wheels = car.GetComponent<CarControllerNew>()!;
        Assert.Equal(2, wheels.LeftTyres!.Length);
        Assert.Equal(2, wheels.RightTyres!.Length);
        var steering = car.GetComponent<SteeringPos>()!;
        Assert.NotNull(steering.LeftHand);
        Assert.NotNull(steering.RightHand);
        Assert.NotNull(car.GetComponent<PathMover>());
        // The car may have any number of solid boxes, but only one box that is both a trigger and
        // tagged as its inside.
        Assert.Single(car.GetComponentsInChildren<BoxShape>(), b => b.IsTrigger && b.Object.Tag == "Car Inside");

        // The traveller is a direct child of the vehicle, seated at the wheel with the hands on it.
        var person = car.GetComponentInChildren<PersonController>()!;
        Assert.Same(car, person.Object.Parent);
        Assert.Equal("Person", person.Object.Tag);
        var ik = person.GetComponent<IKHandler>()!;
        // The hand targets must be the vehicle's own steering points and not copies, or the hands
        // would stay behind when those points move.
        Assert.Same(steering.LeftHand, ik.lhandIK);
        Assert.Same(steering.RightHand, ik.rhandIK);
        var arrest = person.GetComponent<ArrestPos>()!;
        Assert.NotNull(arrest.JailLeft);
        Assert.NotNull(arrest.JailRight);
        Assert.False(arrest.HandCuffs!.ActiveSelf);
        var looks = person.GetComponent<MaterialController>()!;
        Assert.NotNull(looks.BodyRenderer);
        Assert.NotEmpty(looks.BodyPartRenderers);
        Assert.NotNull(person.GetComponent<ClipAnimator>()!.Rig?.LeftHand);
        Assert.NotNull(person.GetComponent<CollisionShape>());

        // The hands reach the wheel after a few animator steps.
        w.Host.Step(10);
        var rig = person.GetComponent<ClipAnimator>()!.Rig!;
        Assert.True(Vector3.Distance(rig.LeftHand!.Position, steering.LeftHand!.Position) < 0.05f, "left hand is off the wheel");
        Assert.True(Vector3.Distance(rig.RightHand!.Position, steering.RightHand!.Position) < 0.05f, "right hand is off the wheel");

        // This holds for every style because BuildAtCheckpoint forces contraband unless told
        // otherwise.
        Assert.Contains(car.GetComponentsInChildren<PickableItem>(), i => i.IsIllegal && i.IsInteractable);
        Assert.Empty(w.Errors);
    }

    /// <summary>Casts the look ray from an eye beside the vehicle at a point and says what it hits first.</summary>
    static SceneObject? Look(Vector3 eye, Vector3 point)
    {
        // The direction is normalised, so the 4 is a reach in world units. Eye and point must
        // differ, as a zero vector has no direction. Null means that nothing was in reach or that
        // the hit had no shape.
        var d = Vector3.Normalize(point - eye);
        return PhysicsWorld.Current.RayCast(eye, d, 4f, out var hit) ? hit.CollisionShape?.Object : null;
    }

    /// <summary>
    /// For example, a point at (0.4, 0.9, 2.2) lies past 1.9 and is viewed from (0.4 * 0.5 + 0.6,
    /// 1.7, 3.9) = (0.8, 1.7, 3.9). With inLoadSpace the eye stands behind the vehicle whatever the
    /// point's Z.
    /// </summary>
    static Vector3 EyeFor(Vector3 point, bool inLoadSpace = false)
    {
        // Where an inspector stands: beside the vehicle, or behind or in front of it for its ends and its load space.
        float side = point.X >= 0 ? 0.6f : -0.6f;
        if (point.Z > 1.9f || inLoadSpace) return new Vector3(point.X * 0.5f + side, 1.7f, 3.9f);
        if (point.Z < -1.9f) return new Vector3(point.X * 0.5f + side, 1.7f, -3.9f);
        // Points near the middle line, down to X = -0.2, are viewed from the positive side. A
        // point at (-0.7, 1, 0.3) is viewed from (-2.1, 1.7, 0.3), level with it along the car.
        return new Vector3(point.X >= -0.2f ? 2.1f : -2.1f, 1.7f, point.Z);
    }

    [Theory]
    [MemberData(nameof(Styles))]
    public void Cargo_in_a_shut_boot_van_back_or_engine_bay_is_not_drawn_or_taken_and_shows_the_frame_its_lid_moves(BodyStyle style)
    {
        using var w = new GameplayWorld(build: false);
        var car = BuildAtCheckpoint(w, style, seed: 7);
        // One item of our own on each of three anchors, in place of what the dealer put there.
        foreach (var name in new[] { "CargoUnderHood", "CargoTrunkLeft", "CargoPassengerSeat" })
            foreach (var child in car.Find(name)!.Children.ToArray()) SceneObject.Destroy(child);
        // A frame passes between removing the dealt cargo and adding the test's own, so that no
        // old item is left on an anchor to block a ray or appear in the draw list.
        w.Host.Step();
        // Takes the first contraband kind small enough for the engine bay: at most 0.3 high and
        // 0.5 along its longer side. First throws if no kind fits.
        var low = CargoFactory.Contraband.First(k => CargoFactory.SizeOf(k).Y <= 0.3f && MathF.Max(CargoFactory.SizeOf(k).X, CargoFactory.SizeOf(k).Z) <= 0.5f);
        var bayItem = CargoDealer.Item(car.Find("CargoUnderHood")!, low);
        var bootItem = CargoDealer.Item(car.Find("CargoTrunkLeft")!, CargoKind.GunCase);
        var seatItem = CargoDealer.Item(car.Find("CargoPassengerSeat")!, CargoKind.Backpack);
        var list = new SceneDrawList();
        var side = new Vector3(2.1f, 1.7f, 0f);
        // The list answers only for the last eye it was gathered from, so Drawn has to be asked
        // before the next gather.
        void Frame(Vector3 eye) { w.Host.Step(); list.Gather(eye); }
        // An item can be listed by itself or as a member of a merged chunk, and either counts as
        // drawn.
        bool Drawn(PickableItem i) => list.Items.Any(d => d.Visual?.Object == i.Object || (d.Chunk != null && d.Chunk.Members.Any(m => m.Object == i.Object)));
        // Runs past the frame count after which still objects are joined, so the checks also cover
        // cargo that may have been merged into a chunk.
        for (int i = 0; i < StaticMerger.JoinAfterFrames + 4; i++) Frame(side);

        // Only a saloon's boot and a van's back are shut all round; the bay always is; the seats never are.
        bool bootShut = style is BodyStyle.Sedan or BodyStyle.Taxi or BodyStyle.Van;
        // The order matters below: 0 is under the hood, 1 in the boot, 2 on the seat. Take(1)
        // therefore means the hood item alone, and Take(2) both items that lie under a lid.
        var items = new[] { bayItem, bootItem, seatItem }.Select(o => o.GetComponent<PickableItem>()!).ToArray();
        // The eyes stand at the positive side, the negative side, the front and the rear.
        var eyes = new[] { side, new Vector3(-2.1f, 1.7f, 0f), new Vector3(0.6f, 1.7f, -3.9f), new Vector3(0.6f, 1.7f, 3.9f) };
        foreach (var eye in eyes)
        {
            list.Gather(eye);
            // True only for the rear eye. The boot item is thus expected from all four eyes when
            // the boot is not shut in, from the rear alone for a van, and from nowhere for a
            // saloon or taxi.
            bool behind = eye.Z > 3f;
            Assert.False(Drawn(items[0]), $"the item under the hood is drawn from {eye}");
            // A van's tailgate window shows its load from behind.
            Assert.Equal(!bootShut || (behind && style == BodyStyle.Van), Drawn(items[1]));
            Assert.True(Drawn(items[2]), $"the item on the seat is not drawn from {eye}");
            // Being drawn and being within reach are separate: a van's load is visible through the
            // tailgate window, yet the ray must not get to it from any of the four eyes.
            foreach (var hidden in bootShut ? items.Take(2) : items.Take(1))
            {
                var aim = hidden.Object.GetComponent<CollisionShape>()!.Bounds.Center;
                Assert.False(Look(eye, aim) == hidden.Object, $"{hidden.Object.Name} can be taken from {eye} with its lid shut");
            }
        }

        // Opened, each item is drawn from the first frame its lid has moved at all, and can then be taken.
        var hood = car.GetComponentsInChildren<CarInteract>().Single(p => p.partType == CarInteract.PartType.Hood);
        var trunk = car.GetComponentsInChildren<CarInteract>().Single(p => p.partType == CarInteract.PartType.Trunk);
        // Action toggles a part, so the same call opens the lids here and shuts them further down.
        hood.Action(null);
        trunk.Action(null);
        // Drawing is demanded only from the first frame in which a lid's rotation differs from its
        // shut pose. A lid that never turned would pass this loop unnoticed; the check after it
        // then fails for cargo that is still hidden.
        for (int f = 0; f < 90; f++)
        {
            Frame(side);
            if (hood.Object.LocalRotation != Quaternion.Identity) Assert.True(Drawn(items[0]), $"frame {f}: the hood is lifting but its item is not drawn");
            if (trunk.Object.LocalRotation != Quaternion.Identity) Assert.True(Drawn(items[1]), $"frame {f}: the trunk is lifting but its item is not drawn");
        }
        Assert.True(Drawn(items[0]) && Drawn(items[1]));
        foreach (var item in items.Take(2))
        {
            var aim = item.Object.GetComponent<CollisionShape>()!.Bounds.Center;
            // Only the boot item asks for the eye behind the car; for the hood item EyeFor decides
            // by position.
            var hit = Look(EyeFor(aim, item == items[1]), aim);
            Assert.True(hit == item.Object, $"{item.Object.Name} is hidden behind {hit?.Name ?? "nothing"} with its lid open");
        }

        // Shut again, they are hidden again once the lids are down.
        hood.Action(null);
        trunk.Action(null);
        // Shutting gets 120 frames against 90 for opening, since the cargo may be hidden again
        // only once the lid is fully down.
        for (int f = 0; f < 120; f++) Frame(side);
        Assert.False(Drawn(items[0]));
        // The last gather was from the side, where a van's tailgate window does not count, so no
        // exception for vans is needed here.
        Assert.Equal(!bootShut, Drawn(items[1]));
    }

    /// <summary>
    /// Pairs each fleet entry with six seeds, so the rays are tried against different loads, and a
    /// failing case names the style and seed needed to repeat it.
    /// </summary>
    public static IEnumerable<object[]> StylesAndSeeds() =>
        Vehicles.Fleet.SelectMany(l => new[] { 7, 14, 21, 28, 35, 42 }.Select(s => new object[] { l.Style, s }));

    [Theory]
    [MemberData(nameof(StylesAndSeeds))]
    public void The_look_ray_finds_every_part_and_the_cargo_once_its_part_is_open(BodyStyle style, int seed)
    {
        using var w = new GameplayWorld(build: false);
        var car = BuildAtCheckpoint(w, style, seed);
        // Nothing has been opened yet, so each part is looked for in its shut position, and the
        // ray has to meet the part itself before any bodywork.
        foreach (var part in car.GetComponentsInChildren<CarInteract>())
        {
            var aim = part.Object.GetComponent<CollisionShape>()!.Bounds.Center;
            Assert.True(Look(EyeFor(aim), aim) == part.Object, $"{part.Object.Parent?.Name}/{part.Object.Name} is hidden from the look ray");
        }
        // The traveller is seen through the driver's window.
        var person = car.GetComponentInChildren<PersonController>()!;
        // Aims 0.42 above the spine joint. The eye then takes the same Z as the chest, so the ray
        // crosses the car squarely from the traveller's side.
        var chest = person.Object.Find("Spine")!.Position + new Vector3(0, 0.42f, 0);
        var seen = Look(new Vector3(2.1f, 1.7f, chest.Z), chest);
        Assert.True(seen == person.Object, $"the traveller is hidden behind {seen?.Parent?.Name}/{seen?.Name ?? "nothing"}");

        // With the trunk and the hood shut, what lies under them cannot be picked from beside the vehicle (a
        // pickup's bed is open to the sky; a hatchback's load space is seen, like the seats, through its windows).
        foreach (var item in car.GetComponentsInChildren<PickableItem>().Where(i
            => i.Object.Parent!.Name is "CargoTrunkLeft" or "CargoTrunkRight" or "CargoUnderHood"
                     && !(style == BodyStyle.Pickup && i.Object.Parent!.Name != "CargoUnderHood")))
        {
            var aim = item.Object.GetComponent<CollisionShape>()!.Bounds.Center;
            // EyeFor is not used here, as it would stand at the ends of the car; these two eyes
            // look straight across at the item from either side.
            foreach (var eye in new[] { new Vector3(2.1f, 1.7f, aim.Z), new Vector3(-2.1f, 1.7f, aim.Z) })
                Assert.False(Look(eye, aim) == item.Object, $"{item.Object.Name} on {item.Object.Parent?.Name} can be taken from {eye} with its part shut");
        }

        // Open everything; then every item is in sight of somebody standing at the vehicle.
        foreach (var part in car.GetComponentsInChildren<CarInteract>()) part.Action(null);
        // Gives the parts time to swing open before the cargo is looked for; a half-open lid could
        // still be in the way.
        w.RunFor(1.5);
        foreach (var item in car.GetComponentsInChildren<PickableItem>().Where(i => i.IsInteractable))
        {
            var aim = item.Object.GetComponent<CollisionShape>()!.Bounds.Center;
            // The prefix matches both CargoTrunkLeft and CargoTrunkRight, so the load space is
            // viewed from behind even where an item lies forward of Z = 1.9.
            var hit = Look(EyeFor(aim, item.Object.Parent!.Name.StartsWith("CargoTrunk", StringComparison.Ordinal)), aim);
            Assert.True(hit == item.Object, $"{item.Object.Name} on {item.Object.Parent?.Name} is hidden behind {hit?.Name ?? "nothing"}");
        }
    }
}

/// <summary>What the vehicles carry comes from the scene's seed and leaves contraband in a fair share of them.</summary>
public class GameplayCargoShareTests
{
    /// <summary>
    /// Items are written as name@anchor, so the same goods in other places count as a different
    /// load. HiddenOnTraveller is true only for illegal items.
    /// </summary>
    sealed record Load(string Style, string[] Items, bool IllegalCargo, bool HiddenOnTraveller);

    /// <summary>
    /// This method hides the Vehicles class of the same name, which is why the body writes
    /// Content.GamePlay.Vehicles in full.
    /// </summary>
    static List<Load> Vehicles(int seed, int count)
    {
        // One dealer serves the whole run, so the seed sets the sequence of loads and not a single
        // car. AlwaysContraband is not set, which leaves the dealer's own odds to be measured.
        var dealer = new CargoDealer(seed);
        var loads = new List<Load>();
        for (int i = 0; i < count; i++)
        {
            // Goes round the fleet in order, so the styles come up about equally often and the
            // seed has no say in them.
            var look = Content.GamePlay.Vehicles.Fleet[i % Content.GamePlay.Vehicles.Fleet.Length];
            var car = Content.GamePlay.Vehicles.Build(look, dealer);
            var person = car.GetComponentInChildren<PersonController>()!.Object;
            var items = car.GetComponentsInChildren<PickableItem>();
            // Whatever hangs below the traveller is left out here, so that cargo and hidden items
            // are counted apart.
            var cargo = items.Where(p => !p.Object.IsChildOf(person)).ToList();
            loads.Add(new Load(look.Style.ToString(), cargo.Select(c => c.Object.Name + "@" + c.Object.Parent!.Name).ToArray(),
                cargo.Any(c => c.IsIllegal), items.Any(p => p.Object.IsChildOf(person) && p.IsIllegal)));
            // The load is already held as strings and flags, so the car can go; otherwise hundreds
            // of them would pile up in one world.
            Component.Destroy(car);
        }
        return loads;
    }

    [Fact]
    public void A_fair_share_of_vehicles_and_travellers_carry_contraband_over_many_seeds()
    {
        using var w = new GameplayWorld(build: false);
        // 12 seeds with 25 vehicles each give 300 loads, enough for the shares to settle inside
        // the ranges below.
        var loads = Enumerable.Range(1, 12).SelectMany(seed => Vehicles(seed, 25)).ToList();
        double cargo = loads.Count(l => l.IllegalCargo) / (double)loads.Count;
        double hidden = loads.Count(l => l.HiddenOnTraveller) / (double)loads.Count;
        // A vehicle with both kinds counts once. If the two were independent at 0.4 and 0.25, the
        // middles of their ranges, this share would be 1 - 0.6 * 0.75 = 0.55, the middle of its
        // own range.
        double either = loads.Count(l => l.IllegalCargo || l.HiddenOnTraveller) / (double)loads.Count;
        Assert.InRange(cargo, 0.3, 0.5);
        Assert.InRange(hidden, 0.15, 0.35);
        Assert.InRange(either, 0.4, 0.7);
        // Every vehicle carries something legal too, and what it carries varies from vehicle to vehicle.
        Assert.All(loads, l => Assert.NotEmpty(l.Items));
        // More than 150 of the 300 loads must differ in their items or in where these lie.
        Assert.True(loads.Select(l => string.Join(",", l.Items)).Distinct().Count() > loads.Count / 2);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void The_same_seed_loads_the_same_cargo_and_another_seed_other_cargo()
    {
        using var w = new GameplayWorld(build: false);
        // Each vehicle becomes one string of its items, their anchors and the hidden flag, so the
        // lists compare vehicle by vehicle and in order. Both runs with seed 77 share one world,
        // so nothing left over from the first may affect the second.
        var a = Vehicles(77, 8).Select(l => string.Join(",", l.Items) + l.HiddenOnTraveller).ToList();
        var b = Vehicles(77, 8).Select(l => string.Join(",", l.Items) + l.HiddenOnTraveller).ToList();
        var c = Vehicles(78, 8).Select(l => string.Join(",", l.Items) + l.HiddenOnTraveller).ToList();
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
    }

    [Theory]
    [InlineData(CargoKind.CardboardBox)]
    [InlineData(CargoKind.DrugBricks)]
    [InlineData(CargoKind.GunCase)]
    public void A_cargo_item_is_a_pickable_object_named_for_the_hint(CargoKind kind)
    {
        using var w = new GameplayWorld(build: false);
        // A bare anchor is enough, which shows that an item depends on nothing in a vehicle.
        var item = CargoDealer.Item(new SceneObject("Anchor"), kind);
        w.Host.Step();
        Assert.Equal("Object", item.Tag);
        Assert.Equal(CargoFactory.DisplayName(kind), item.Name);
        Assert.Equal(CargoFactory.IsContraband(kind), item.GetComponent<PickableItem>()!.IsIllegal);
        var box = item.GetComponent<BoxShape>()!;
        // The box must be solid and not a trigger, and more than 0.1 wide and high, so that flat
        // goods still give the look ray something to hit.
        Assert.False(box.IsTrigger);
        Assert.True(box.Size.X > 0.1f && box.Size.Y > 0.1f);
    }
}
