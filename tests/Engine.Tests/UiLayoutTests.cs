/*
 * Checks the pixel rectangles that boxes get from anchors, offsets, canvas scaling, parent scaling
 * and the grid and stack layouts. Each test creates a HeadlessHost, sets the display size, builds
 * a canvas with boxes and compares ScreenRect with values worked out by hand, y growing downwards.
 * The host is never stepped here, so positions have to be up to date as soon as they are read.
 */
using System.Numerics;
using Kiln.UI;

namespace Kiln.Tests;

public class UiLayoutTests
{
    /// <summary>
    /// Compares each component with a tolerance, since scaled positions are rarely exact floats. A
    /// NaN component fails too, because its comparison is false.
    /// </summary>
    static void AssertRect(RectF expected, RectF actual, float tol = 0.01f)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < tol && MathF.Abs(expected.Y - actual.Y) < tol
            && MathF.Abs(expected.Width - actual.Width) < tol && MathF.Abs(expected.Height - actual.Height) < tol,
            $"expected {expected}, got {actual}");
    }

    // A 200x100 box pinned to the bottom-right corner, 20 units in from each edge, on a 1920x1080 reference.
    [Theory]
    [InlineData(1920, 1080, 0.5f, 1700, 960, 200, 100)]   // reference size: scale 1
    [InlineData(960, 540, 0.5f, 850, 480, 100, 50)]       // half size: scale 0.5
    [InlineData(3840, 2160, 0f, 3400, 1920, 400, 200)]    // double size: scale 2
    [InlineData(1080, 1920, 0f, 956.25f, 1852.5f, 112.5f, 56.25f)]  // portrait, match width: scale 0.5625
    [InlineData(1080, 1920, 1f, 688.8889f, 1706.6667f, 355.5556f, 177.7778f)] // portrait, match height: scale 1.7778
    [InlineData(2560, 1080, 1f, 2340, 960, 200, 100)]     // ultra-wide, match height: scale 1
    public void Anchored_box_lands_on_expected_pixels(int w, int h, float match, float x, float y, float rw, float rh)
    {
        new HeadlessHost();
        Display.SetSize(w, h);
        var canvas = UiBuild.Canvas("HUD", match: match);
        var box = UiBuild.Box(canvas.Object, "Corner");
        // No pivot is passed, and the box's own bottom-right corner ends up at the offset. At
        // scale 1, x = 1920 - 20 - 200 = 1700; at 0.5625 the same sum is 1080 - 220 * 0.5625 =
        // 956.25.
        box.Place(new Vector2(1, 1), new Vector2(-20, -20), new Vector2(200, 100));
        AssertRect(new RectF(x, y, rw, rh), box.ScreenRect, 0.05f);
    }

    [Fact]
    public void Scale_factor_blends_width_and_height_ratios_logarithmically()
    {
        new HeadlessHost();
        Display.SetSize(1920 * 2, 1080); // width ratio 2, height ratio 1
        var canvas = UiBuild.Canvas("c", match: 0.5f);
        // Blending the logarithms gives 2^(0.5 * 1 + 0.5 * 0) = 1.414, where a plain average of
        // the ratios 2 and 1 would give 1.5.
        Assert.Equal(MathF.Sqrt(2f), canvas.ScaleFactor, 3);
        canvas.Scaling = CanvasScaling.ConstantPixelSize;
        Assert.Equal(1f, canvas.ScaleFactor);
    }

    [Fact]
    public void Stretched_child_follows_parent_with_margins_and_nested_pivots()
    {
        new HeadlessHost();
        Display.SetSize(1920, 1080);
        var canvas = UiBuild.Canvas("c");
        var panel = UiBuild.Box(canvas.Object, "Panel");
        panel.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 600));
        var inner = UiBuild.Box(panel.Object, "Inner");
        // The margins run left, top, right, bottom: the width is 800 - 10 - 30 = 760 and the
        // height 600 - 20 - 40 = 540.
        inner.Stretch(10, 20, 30, 40);
        AssertRect(new RectF(560, 240, 800, 600), panel.ScreenRect);
        AssertRect(new RectF(570, 260, 760, 540), inner.ScreenRect);
        Assert.Equal(new Vector2(10, 20), inner.OffsetMin);
        // The far corner's offset is measured from the parent's far corner, so right and bottom
        // margins are stored as negative numbers.
        Assert.Equal(new Vector2(-30, -40), inner.OffsetMax);

        // Scaling the panel's object scales it and its children about the panel's pivot.
        panel.Object.LocalScale = new Vector3(0.5f, 0.5f, 1);
        // The panel's centre (960, 540) stays fixed while its size halves, so x = 960 - 200 = 760.
        // The child's margins halve too: 760 + 5 = 765.
        AssertRect(new RectF(760, 390, 400, 300), panel.ScreenRect);
        AssertRect(new RectF(765, 400, 380, 270), inner.ScreenRect);
        Assert.Equal(0.5f, inner.PixelScale.X, 4);
    }

    [Fact]
    public void Screen_position_moves_the_pivot_to_a_pixel()
    {
        new HeadlessHost();
        Display.SetSize(960, 540);
        var canvas = UiBuild.Canvas("c");
        var box = UiBuild.Box(canvas.Object, "b");
        box.Place(new Vector2(0, 0), Vector2.Zero, new Vector2(100, 100), pivot: new Vector2(0.5f, 0.5f));
        // The canvas scale is 0.5 here, so the pixel position has to be converted to canvas units;
        // used unconverted, it would put the box at half the distance. The centred pivot is why
        // the rectangle's centre is compared.
        box.SetScreenPosition(new Vector2(300, 200));
        Assert.Equal(new Vector2(300, 200), box.ScreenRect.Center);
    }

    [Fact]
    public void Grid_layout_places_cells_row_by_row_and_skips_inactive_children()
    {
        new HeadlessHost();
        Display.SetSize(1920, 1080);
        var canvas = UiBuild.Canvas("c");
        var grid = UiBuild.Box(canvas.Object, "Grid");
        grid.Place(new Vector2(0, 0), Vector2.Zero, new Vector2(1000, 1000));
        grid.Object.AddComponent(new UiGridLayout { CellSize = new Vector2(200, 100), CellSpacing = new Vector2(10, 20), Padding = new Vector4(5, 5, 5, 5) });
        var cells = Enumerable.Range(0, 6).Select(i => UiBuild.Box(grid.Object, "Cell" + i)).ToList();
        // An inactive child takes no slot, so each later cell moves up by one: cell 2 lands in the
        // second column, at 5 + 210 = 215.
        cells[1].Object.SetActive(false);
        // 990 inner width fits 4 columns of 200 with 10 between.
        AssertRect(new RectF(5, 5, 200, 100), cells[0].ScreenRect);
        AssertRect(new RectF(215, 5, 200, 100), cells[2].ScreenRect);
        AssertRect(new RectF(635, 5, 200, 100), cells[4].ScreenRect);
        // Cell 5 is the fifth active cell and the row holds four, so it wraps to y = 5 + 100 + 20
        // = 125.
        AssertRect(new RectF(5, 125, 200, 100), cells[5].ScreenRect);
    }

    [Fact]
    public void Stack_layout_stacks_preferred_sizes_with_spacing()
    {
        new HeadlessHost();
        Display.SetSize(1920, 1080);
        var canvas = UiBuild.Canvas("c");
        var col = UiBuild.Box(canvas.Object, "Column");
        col.Place(Vector2.Zero, Vector2.Zero, new Vector2(400, 1000));
        // StretchAcross overrides the centre alignment for width: both stacked boxes become 400
        // wide.
        col.Object.AddComponent(new UiStackLayout { Spacing = 10, StretchAcross = true, ChildAlignment = LayoutAlign.Center });
        var a = UiBuild.Box(col.Object, "a"); a.SizeDelta = new Vector2(100, 50);
        // Box a sets no PreferredSize and gets its height from SizeDelta, while b's comes from
        // PreferredSize. So b starts at 50 + 10 = 60 and is 80 high.
        var b = UiBuild.Box(col.Object, "b"); b.PreferredSize = new Vector2(0, 80);
        var free = UiBuild.Box(col.Object, "free"); free.IgnoreLayout = true; free.Place(Vector2.Zero, new Vector2(7, 7), new Vector2(1, 1));
        AssertRect(new RectF(0, 0, 400, 50), a.ScreenRect);
        AssertRect(new RectF(0, 60, 400, 80), b.ScreenRect);
        // A box with IgnoreLayout keeps the position and size given to Place, even inside the
        // column.
        AssertRect(new RectF(7, 7, 1, 1), free.ScreenRect);
    }
}
