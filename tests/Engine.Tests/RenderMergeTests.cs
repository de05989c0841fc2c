/*
 * Builds small scenes on a headless engine, gathers them into a SceneDrawList and checks which
 * draw items come out. Group and LiddedBox make the scenes, and Settled repeats Gather until
 * StaticMerger has joined the still parts. Tests then change one thing, gather once more and
 * compare list.Items with each visual's MergedInto and its chunk's Members. Tests that use scene
 * objects create a HeadlessHost first, since the draw list finds visuals in the engine's current
 * scene and is never handed them. Shadow caster selection is tested apart from this, on hand-made
 * items.
 */
using System.Numerics;
using Kiln.Rendering;

namespace Kiln.Tests;

/// <summary>The draw list's merging of still visuals and its detail levels, without a GPU.</summary>
public class RenderMergeTests
{
    /// <summary>
    /// Shared by every part and centred on its own origin, so a part's position is also the centre
    /// of its box, which the mirrored test relies on.
    /// </summary>
    static readonly Mesh Box = new MeshBuilder().Box(Vector3.Zero, Vector3.One, Color.White).Build("Box");

    static MeshVisual Part(SceneObject parent, string name, Vector3 at, Material m)
    {
        var o = new SceneObject(name, parent) { LocalPosition = at };
        return MeshVisual.Add(o, Box, m);
    }

    /// <summary>A vehicle-like group: a body of three still parts sharing a look (two copies of one material) and a door.</summary>
    static (SceneObject Root, MeshVisual[] Parts, MeshVisual Door) Group(Vector3 at)
    {
        // B and the door get clones of this material. They can only share a chunk with A and C if
        // merging compares what materials look like, not which instance they are.
        var paint = new Material("Paint") { Color = new Color(0.2f, 0.4f, 0.8f) };
        var root = new SceneObject("Car") { Position = at };
        var parts = new[] { Part(root, "A", new(-1, 0, 0), paint), Part(root, "B", new(1, 0, 0), paint.Clone()), Part(root, "C", new(0, 1, 0), paint) };
        // The door hangs on its own hinge object, so a test can swing it by turning the parent
        // while the door's own local transform stays as it was.
        var door = Part(new SceneObject("Hinge", root) { LocalPosition = new Vector3(0, 0, 1) }, "Door", Vector3.Zero, paint.Clone());
        return (root, parts, door);
    }

    /// <summary>
    /// Stillness is counted in Gather calls here: the host is never stepped in between. The two
    /// calls beyond JoinAfterFrames leave a margin, so callers can expect still parts to be merged
    /// on return.
    /// </summary>
    static SceneDrawList Settled(int frames = StaticMerger.JoinAfterFrames + 2)
    {
        var list = new SceneDrawList();
        for (int i = 0; i < frames; i++) list.Gather(Vector3.Zero);
        return list;
    }

    /// <summary>Each visual is drawn exactly once: on its own or through the one chunk that holds it.</summary>
    static void EachDrawnOnce(SceneDrawList list, IEnumerable<MeshVisual> visuals)
    {
        foreach (var v in visuals)
        {
            int alone = list.Items.Count(i => i.Visual == v);
            int merged = list.Items.Count(i => i.Chunk != null && i.Chunk.Members.Contains(v));
            // The sum catches both failures: 0 means the visual was lost, 2 means it is drawn
            // alone and again inside a chunk.
            Assert.True(alone + merged == 1, $"{v.Object.Name} is drawn {alone} times alone and {merged} times merged");
        }
    }

    [Fact]
    public void Still_parts_of_one_look_draw_as_one_chunk_that_follows_its_group_and_is_culled_with_it()
    {
        new HeadlessHost();
        var (root, parts, door) = Group(new Vector3(0, 0, -10));
        var list = Settled();
        var chunk = Assert.Single(list.Items, i => i.Chunk != null).Chunk!;
        // Three body parts and the door. The hinge between door and root does not keep the door
        // out of the chunk.
        Assert.Equal(4, chunk.Members.Count);
        EachDrawnOnce(list, parts.Append(door));

        // The chunk's world bounds hold every member's.
        var item = list.Items.Single(i => i.Chunk == chunk);
        foreach (var v in parts.Append(door))
        {
            var (c, e) = SceneDrawList.WorldBounds(v.Mesh!, v.Object.WorldMatrix);
            // Max works per axis and gives back the item's high corner only if the member's corner
            // passes it on no axis; Min does the same for the low corner. The comparison is exact,
            // with no tolerance.
            Assert.True(Vector3.Max(c + e, item.Centre + item.Extent) == item.Centre + item.Extent + Vector3.Zero
                && Vector3.Min(c - e, item.Centre - item.Extent) == item.Centre - item.Extent, v.Object.Name);
        }

        // Moving the whole group keeps the chunk (no rebuild) and moves its bounds.
        int version = chunk.Mesh.Version;
        root.Position = new Vector3(30, 0, -10);
        list.Gather(Vector3.Zero);
        item = list.Items.Single(i => i.Chunk == chunk);
        Assert.Equal(version, chunk.Mesh.Version);
        // The parts sit at x -1, 0 and 1 around the root, so the middle of the bounds has the
        // root's own x, 30.
        Assert.Equal(30f, item.Centre.X, 3);

        // A camera looking at it sees it; one looking away culls it.
        Span<Vector4> planes = stackalloc Vector4[6];
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(1f, 1.6f, 0.1f, 100f);
        // View times projection gives planes in world space, the space that the item's Centre and
        // Extent are in.
        SceneDrawList.FrustumPlanes(Matrix4x4.CreateLookAt(Vector3.Zero, new Vector3(30, 0, -10), Vector3.UnitY) * proj, planes);
        Assert.True(SceneDrawList.Visible(planes, item.Centre, item.Extent));
        // The target is the exact opposite direction, which puts the chunk at (30, 0, -10) behind
        // the camera.
        SceneDrawList.FrustumPlanes(Matrix4x4.CreateLookAt(Vector3.Zero, new Vector3(-30, 0, 10), Vector3.UnitY) * proj, planes);
        Assert.False(SceneDrawList.Visible(planes, item.Centre, item.Extent));
    }

    /// <summary>
    /// Each name must match a case in the switch below. A name without a case would change nothing,
    /// and the test would fail at the MergedInto check.
    /// </summary>
    public static TheoryData<string> Changes => new() { "swing", "highlight", "recolour", "hide", "new mesh" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_merged_part_that_changes_leaves_its_chunk_in_the_same_frame(string change)
    {
        new HeadlessHost();
        var (_, parts, door) = Group(Vector3.Zero);
        var list = Settled();
        // Kept in a local because door.MergedInto is null after the change, while the chunk itself
        // must still be inspected.
        var chunk = door.MergedInto!;
        Assert.NotNull(chunk);
        switch (change)
        {
            // Turns the hinge, so the merger has to notice a changed world matrix and not just a
            // changed local one.
            case "swing": door.Object.Parent!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f); break;
            case "highlight": door.Material = new Material("Outline") { Shading = ShadingModel.Highlight }; break;
            // The door owns its clone of the paint, so the other parts keep their colour and may
            // stay merged.
            case "recolour": door.Material!.Color = new Color(1f, 0f, 0f); break;
            case "hide": door.Object.SetActive(false); break;
            case "new mesh": door.Mesh = new MeshBuilder().Box(Vector3.Zero, new Vector3(2, 1, 1), Color.White).Build("Wide"); break;
        }
        // One Gather has to be enough. If the chunk were corrected a frame later, the door would
        // show for that frame in its old state.
        list.Gather(Vector3.Zero);

        Assert.Null(door.MergedInto);
        Assert.DoesNotContain(door, chunk.Members);
        // The chunk was built again without it: its triangles are the other parts' only.
        Assert.Equal(parts.Sum(p => p.Mesh!.TriangleCount), chunk.Mesh.TriangleCount);
        EachDrawnOnce(list, parts);
        int doorDraws = list.Items.Count(i => i.Visual == door);
        // A hidden door must be in neither form: it has left the chunk and gets no item of its
        // own.
        Assert.Equal(change == "hide" ? 0 : 1, doorDraws);
        if (change != "hide")
        {
            // The test never sets Movable, so the merger did it when it saw the change.
            Assert.True(door.Movable, "a part that changed once stays out of merging");
            list.Gather(Vector3.Zero);
            // Twice the usual waiting time passes without movement, which shows that stillness
            // alone does not bring the door back.
            for (int i = 0; i < StaticMerger.JoinAfterFrames * 2; i++) list.Gather(Vector3.Zero);
            Assert.Null(door.MergedInto);
        }
    }

    [Fact]
    public void A_part_shown_again_joins_once_it_has_kept_still_and_the_merger_can_be_turned_off()
    {
        new HeadlessHost();
        var (_, parts, door) = Group(Vector3.Zero);
        // Hidden before the first Gather, so the door has never been merged and has not been
        // marked as a part that changes.
        door.Object.SetActive(false);
        var list = Settled();
        Assert.Equal(3, parts[0].MergedInto!.Members.Count);
        door.Object.SetActive(true);
        list.Gather(Vector3.Zero);
        // One frame after it is shown the door has not been still for long enough, so it must be
        // drawn on its own meanwhile.
        Assert.Null(door.MergedInto);
        EachDrawnOnce(list, parts.Append(door));
        // Together with the Gather above this makes JoinAfterFrames + 1 calls since the door was
        // shown.
        for (int i = 0; i < StaticMerger.JoinAfterFrames; i++) list.Gather(Vector3.Zero);
        Assert.Same(parts[0].MergedInto, door.MergedInto);
        EachDrawnOnce(list, parts.Append(door));

        // Turning the merger off also undoes existing merges at the next Gather: four visuals give
        // four separate items.
        list.Merger.Enabled = false;
        list.Gather(Vector3.Zero);
        Assert.All(parts.Append(door), v => Assert.Null(v.MergedInto));
        Assert.Equal(4, list.Items.Count);
    }

    [Fact]
    public void A_mirrored_part_keeps_its_faces_pointing_out_when_merged()
    {
        new HeadlessHost();
        var root = new SceneObject("Root");
        var mat = new Material("M");
        var plain = Part(root, "Plain", new Vector3(-2, 0, 0), mat);
        var mirrored = Part(root, "Mirrored", new Vector3(2, 0, 0), mat);
        // A negative scale on one axis reverses the winding of every triangle. Merging bakes the
        // scale into the vertices, so it has to turn the index order round as well or the box
        // would show its inside.
        mirrored.Object.LocalScale = new Vector3(-1, 1, 1);
        var list = Settled();
        var mesh = plain.MergedInto!.Mesh;
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            var (a, b, c) = (mesh.Positions[mesh.Indices[t]], mesh.Positions[mesh.Indices[t + 1]], mesh.Positions[mesh.Indices[t + 2]]);
            // The cross product follows the winding, so its dot product with the direction away
            // from the box centre is positive only for a face that points outwards.
            var face = Vector3.Cross(b - a, c - a);
            var centre = (a + b + c) / 3f;
            // The root stands at the origin, so chunk positions equal world positions and the sign
            // of x tells which of the two boxes a triangle belongs to.
            var boxCentre = new Vector3(centre.X < 0 ? -2 : 2, 0, 0);
            Assert.True(Vector3.Dot(face, centre - boxCentre) > 0, $"triangle {t / 3} faces inwards");
            // Stored normals are checked apart from the winding, since either can be right while
            // the other is wrong.
            Assert.True(Vector3.Dot(mesh.Normals[mesh.Indices[t]], centre - boxCentre) > 0, $"triangle {t / 3}'s normal points inwards");
        }
    }

    // Level ends at 10 and 30 m, hysteresis 10 %: the camera walks out and back in.
    public static TheoryData<float[], int[]> Walks => new()
    {
        { new[] { 5f, 10.5f, 11.5f, 10.5f, 9.5f, 8.5f }, new[] { 0, 0, 1, 1, 1, 0 } },
        { new[] { 12f, 32f, 34f, 28f, 26f, 8f }, new[] { 1, 1, 2, 2, 1, 0 } },
        { new[] { 100f, 5f }, new[] { 2, 0 } },
    };

    /// <summary>
    /// With a 10 % band the end at 10 m is left above 11 and re-entered below 9; the end at 30 m
    /// has 33 and 27. So 10.5 gives level 0 on the way out but level 1 on the way back, and 32 is
    /// still level 1 while 28 is still level 2. Level 2 is one past the two that were added. The
    /// walk from 100 to 5 shows that several levels can be crossed at once.
    /// </summary>
    [Theory]
    [MemberData(nameof(Walks))]
    public void Detail_levels_switch_only_past_the_hysteresis_band(float[] distances, int[] levels)
    {
        new HeadlessHost();
        var lod = new SceneObject("Lod").AddComponent<DetailLevels>();
        lod.AddLevel(10f);
        lod.AddLevel(30f);
        // Choose remembers the level it last returned, so the distances must be fed in order to
        // one and the same component.
        for (int i = 0; i < distances.Length; i++) Assert.Equal(levels[i], lod.Choose(distances[i]));
        // The quality preset's scale stretches the distances.
        Assert.Equal(0, lod.Choose(15f, scale: 2f));
    }

    [Fact]
    public void Only_the_current_level_is_drawn_merged_or_not_and_the_viewer_picks_it()
    {
        new HeadlessHost();
        var mat = new Material("M");
        var car = new SceneObject("Car") { Position = new Vector3(0, 0, -20) };
        var lod = car.AddComponent<DetailLevels>();
        var fine = new[] { Part(car, "Fine1", Vector3.Zero, mat), Part(car, "Fine2", Vector3.UnitX, mat) };
        var coarse = Part(car, "Coarse", Vector3.Zero, mat);
        // Listed in no level, so it must be drawn whichever level is current.
        var always = Part(car, "Always", Vector3.UnitY, mat);
        lod.AddLevel(15f, fine);
        // An infinite end means the coarse level has no distance at which it stops.
        lod.AddLevel(float.PositiveInfinity, coarse);

        var list = new SceneDrawList();
        // The car is at z -20 and the viewer at z -10: 10 m apart, inside the first level's 15 m.
        for (int i = 0; i < StaticMerger.JoinAfterFrames + 2; i++) list.Gather(new Vector3(0, 0, -10));
        bool Drawn(MeshVisual v) => list.Items.Any(i => i.Visual == v || (i.Chunk != null && i.Chunk.Members.Contains(v)));
        Assert.Equal(0, lod.CurrentLevel);
        Assert.True(fine.All(Drawn) && Drawn(always) && !Drawn(coarse));
        // The fine parts must really be merged here, so that the switch below also covers taking a
        // level out of a chunk.
        Assert.NotNull(fine[0].MergedInto);

        // Now 30 m apart, well beyond 15 m and its hysteresis band, so one Gather changes the
        // level.
        list.Gather(new Vector3(0, 0, 10));
        Assert.Equal(1, lod.CurrentLevel);
        Assert.True(!fine.Any(Drawn) && Drawn(coarse) && Drawn(always));
    }

    /// <summary>A box with a hinged lid and a van-like rear window: the contents hold two items, one merged, one moving.</summary>
    static (SceneObject Lid, Enclosure Space, MeshVisual Still, MeshVisual Moving) LiddedBox(bool window)
    {
        // One material for everything, so only the space, and not a different look, can keep
        // contents and walls in separate chunks.
        var mat = new Material("M");
        var box = new SceneObject("Box") { Position = new Vector3(0, 0, -5) };
        Part(box, "Walls", Vector3.Zero, mat);
        // The lid's pivot lies on one edge and the panel is shifted by half a unit, so the lid
        // turns about that edge like a hinge.
        var lid = new SceneObject("Lid", box) { LocalPosition = new Vector3(0, 1, -0.5f) };
        Part(lid, "Panel", new Vector3(0, 0, 0.5f), mat);
        var contents = new SceneObject("Contents", box);
        var space = contents.AddComponent<Enclosure>();
        space.AddCover(lid);
        // The window faces +Z. With the box at z -5, a viewer at z 0 is on its outer side and one
        // at z -10 is not.
        if (window) space.AddWindow(new Vector3(0, 0, 0.5f), Vector3.UnitZ);
        var still = Part(contents, "Still", new Vector3(-0.2f, 0, 0), mat);
        var moving = Part(contents, "Moving", new Vector3(0.2f, 0, 0), mat);
        // Marked movable to keep it out of merging, so hiding is tested for an item drawn alone as
        // well as for a merged one.
        moving.Movable = true;
        return (lid, space, still, moving);
    }

    static bool Drawn(SceneDrawList list, MeshVisual v) => list.Items.Any(i => i.Visual == v || (i.Chunk != null && i.Chunk.Members.Contains(v)));

    // Where the lid is and where the viewer stands (in front of the box, or behind it outside the rear window).
    public static TheoryData<string, float, bool, bool> Lids => new()
    {
        { "shut, seen from the front", 0f, false, false },
        { "opened a hundredth of a degree", 0.01f, false, true },
        { "half open", 45f, false, true },
        { "shut, seen through the rear window", 0f, true, true },
    };

    [Theory]
    [MemberData(nameof(Lids))]
    public void What_lies_in_a_shut_space_is_not_drawn_until_its_lid_moves(string _, float lidDegrees, bool behind, bool shown)
    {
        new HeadlessHost();
        var (lid, space, still, moving) = LiddedBox(window: true);
        var viewer = behind ? new Vector3(0, 2, 0) : new Vector3(0, 2, -10);
        var list = new SceneDrawList();
        // The lid stays shut during these frames, and the contents are expected to merge even
        // while they are hidden.
        for (int i = 0; i < StaticMerger.JoinAfterFrames + 2; i++) list.Gather(viewer);
        Assert.NotNull(still.MergedInto);
        // The contents merge among themselves, not with the walls or the lid outside the space.
        Assert.All(still.MergedInto!.Members, m => Assert.True(m.Object.IsChildOf(space.Object), m.Object.Name));

        // The row with 0.01 degrees turns the lid by about 0.00017 radians, which must already
        // count as open.
        lid.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -lidDegrees * MathF.PI / 180f);
        list.Gather(viewer);
        Assert.Equal(!shown, space.HidesContents);
        Assert.Equal(shown, Drawn(list, still));
        Assert.Equal(shown, Drawn(list, moving));
        // The walls and the lid are drawn either way.
        Assert.All(lid.Root.GetComponentsInChildren<MeshVisual>().Where(v => !v.Object.IsChildOf(space.Object)),
            v => Assert.True(Drawn(list, v), v.Object.Name));
        // Shut again, the contents go.
        lid.LocalRotation = Quaternion.Identity;
        // The viewer goes back to the front for every row, because through the rear window the
        // contents would still be seen.
        list.Gather(new Vector3(0, 2, -10));
        Assert.False(Drawn(list, still) || Drawn(list, moving));
    }

    [Fact]
    public void A_space_without_a_usable_cover_is_always_drawn()
    {
        new HeadlessHost();
        var (lid, space, still, _) = LiddedBox(window: false);
        var list = new SceneDrawList();
        // A single Gather decides whether the space hides its contents; this does not wait for
        // merging.
        list.Gather(Vector3.Zero);
        Assert.True(space.HidesContents);

        // A lid taken away counts as open.
        lid.SetActive(false);
        list.Gather(Vector3.Zero);
        Assert.True(Drawn(list, still));

        // A cover among the contents (it would hide itself), a window without a direction and no cover at all leave
        // the space open.
        var inner = new SceneObject("Inner", space.Object);
        var coverless = new SceneObject("Coverless").AddComponent<Enclosure>();
        space.AddCover(inner);
        // The good lid is back and shut, so only the cover inside the contents can be what keeps
        // the space open.
        lid.SetActive(true);
        list.Gather(Vector3.Zero);
        Assert.False(space.HidesContents);
        // A second box with its own shut lid, so the window without a direction is the only reason
        // for it to stay open.
        var (_, windowless, _, _) = LiddedBox(window: false);
        windowless.AddWindow(Vector3.Zero, Vector3.Zero);
        list.Gather(Vector3.Zero);
        Assert.False(windowless.HidesContents);
        Assert.False(coverless.HidesContents);
    }

    // Items before the light's box (which holds x, y, z within 0..50 here), the viewer at the origin.
    public static TheoryData<string, Vector3, float, bool, bool> Casters => new()
    {
        { "a car close by", new Vector3(5, 1, 5), 1f, false, true },
        { "a bolt close by", new Vector3(5, 1, 5), 0.05f, false, false },
        { "a house beyond the caster distance", new Vector3(40, 1, 40), 3f, false, false },
        { "a tall mast whose bounds reach within it", new Vector3(33, 1, 0), 4f, false, true },
        { "outside the light's box", new Vector3(-10, 1, 5), 1f, false, false },
        { "glass close by", new Vector3(5, 1, 5), 1f, true, false },
    };

    [Theory]
    [MemberData(nameof(Casters))]
    public void Shadows_are_cast_only_by_what_is_near_large_enough_and_in_the_lights_box(string _, Vector3 at, float half, bool glass, bool casts)
    {
        var mat = new Material("M") { Transparent = glass };
        // Made by hand, so no scene or host is needed: Select works on the item's bounds, material
        // and flag.
        var item = new DrawItem { Mesh = Box, Material = mat, Centre = at, Extent = new Vector3(half), CastShadows = true };
        Span<Vector4> planes = stackalloc Vector4[6];
        // The projection looks down -Z and maps z 0..50 to depth 0..-1. The scale of -1 afterwards
        // flips that to 0..1, so positive z lies inside the box.
        SceneDrawList.FrustumPlanes(Matrix4x4.CreateOrthographicOffCenter(0, 50, 0, 50, 0, 50) * Matrix4x4.CreateScale(1, 1, -1), planes);
        var into = new List<DrawItem>();
        // The mast stands 33 m away, but with a half size of 4 its bounds begin at x 29, within
        // 30. The house's nearest corner is about 52 m away. The bolt measures 0.1 across, below
        // 0.12.
        ShadowCasters.Select(new[] { item }, planes, Vector3.Zero, minSize: 0.12f, maxDistance: 30f, into);
        Assert.Equal(casts, into.Count == 1);
        // An item that says it casts none never does.
        into.Clear();
        // Only the flag differs from the item above, so the rows that cast before show that the
        // flag alone stops it.
        ShadowCasters.Select(new[] { item with { CastShadows = false } }, planes, Vector3.Zero, 0.12f, 30f, into);
        Assert.Empty(into);
    }
}
