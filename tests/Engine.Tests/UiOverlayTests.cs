/*
 * Checks how ScreenOverlays picks the view that covers the screen: the highest canvas order wins,
 * a tie goes to the canvas enabled last, and hidden or destroyed views are passed over. Each test
 * starts with Setup, registers views through View or directly, and then compares what the static
 * registry reports. Hiding a view and showing it again needs no new registration.
 */
using System.Numerics;
using Kiln.UI;

namespace Kiln.Tests;

public class UiOverlayTests
{
    static HeadlessHost Setup()
    {
        var host = new HeadlessHost();
        Display.SetSize(1920, 1080);
        return host;
    }

    /// <summary>A full-screen view on its own canvas with a close button, registered as an overlay.</summary>
    static (ScreenCanvas Canvas, UiButton Close) View(string name, int sortOrder, OverlayKind kind = OverlayKind.Ad)
    {
        var canvas = UiBuild.Canvas(name, sortOrder: sortOrder);
        var close = UiBuild.Button(canvas.Object, "Close", "x");
        // The callback hands back the button whatever its state, so a null from Control() in these
        // tests comes from the registry checking the button and the view, not from here.
        ScreenOverlays.Register(canvas, name, kind, () => close);
        return (canvas, close);
    }

    public static TheoryData<int, int, string> Orders => new()
    {
        // sort order of the view registered first, of the one registered second: the one drawn on top is on top.
        { 900, 1110, "second" },
        { 1110, 900, "first" },
        { 500, 500, "second" },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void The_view_on_top_is_the_one_drawn_on_top_whatever_the_order_of_registration(int first, int second, string top)
    {
        Setup();
        View("first", first);
        View("second", second);
        Assert.Equal(top, ScreenOverlays.Top()!.What);
        // Showing() lists from the bottom up, so with two views index 0 holds the one that is not
        // on top.
        Assert.Equal(top == "first" ? "second" : "first", ScreenOverlays.Showing()[0].What);
    }

    [Fact]
    public void Equal_orders_go_by_the_canvas_enabled_last_and_a_panel_in_a_child_canvas_counts_with_that_canvas()
    {
        Setup();
        var (a, _) = View("a", 500);
        View("b", 500);
        Assert.Equal("b", ScreenOverlays.Top()!.What);
        // Switching a off and on makes its canvas the last one enabled, which turns the tie at 500
        // from b to a.
        a.Object.SetActive(false);
        a.Object.SetActive(true);
        Assert.Equal("a", ScreenOverlays.Top()!.What);

        // A component that keeps its panel in a child canvas (like the interval ad's) is drawn at that canvas's order.
        var holder = new SceneObject("holder");
        var panel = UiBuild.Canvas("panel", sortOrder: 2000, parent: holder);
        var owner = holder.AddComponent(new UiRect());
        // The owner sits on the holder, which stays active, so the last callback ties the overlay
        // to the panel: hiding the panel alone must take it out.
        ScreenOverlays.Register(owner, "panel", OverlayKind.Ad, () => null, () => panel.Object.ActiveInHierarchy);
        Assert.Equal("panel", ScreenOverlays.Top()!.What);
        panel.Object.SetActive(false);
        Assert.Equal("a", ScreenOverlays.Top()!.What);
    }

    [Fact]
    public void The_control_is_there_only_while_it_can_be_pressed_and_a_destroyed_view_drops_out()
    {
        var host = Setup();
        var (canvas, close) = View("ad", 1110);
        var prompt = View("question", 900, OverlayKind.Prompt);
        var ad = ScreenOverlays.Top()!;
        Assert.Same(close, ad.Control());

        close.Object.SetActive(false);
        Assert.Null(ad.Control());
        close.Object.SetActive(true);
        close.Interactable = false;
        Assert.Null(ad.Control());
        close.Interactable = true;

        Assert.Equal("question", ScreenOverlays.Top(OverlayKind.Prompt)!.What);
        canvas.Object.SetActive(false);
        Assert.False(ad.Showing);
        Assert.Null(ad.Control());
        Assert.Equal("question", ScreenOverlays.Top()!.What);

        SceneObject.Destroy(prompt.Canvas.Object);
        host.Step();
        Assert.Null(ScreenOverlays.Top());
        Assert.False(ScreenOverlays.AnyShowing());
        Assert.Empty(ScreenOverlays.Showing());
        // Hiding the ad did not unregister it: the same overlay object comes back on top once its
        // canvas is active again.
        canvas.Object.SetActive(true);
        Assert.Same(ad, ScreenOverlays.Top());
    }

    [Fact]
    public void Asking_every_frame_what_covers_the_screen_allocates_nothing()
    {
        Setup();
        View("low", 500);
        View("high", 1110, OverlayKind.Prompt);
        // The hidden view has the highest order, so Top() has to pass over it to reach "high".
        var hidden = View("hidden", 1200);
        hidden.Canvas.Object.SetActive(false);
        // These first calls stay outside the measurement, so that one-time costs such as lazily
        // built state are not counted as bytes per frame.
        ScreenOverlays.Top();
        ScreenOverlays.AnyShowing();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            ScreenOverlays.Top();
            ScreenOverlays.Top(OverlayKind.Ad);
            ScreenOverlays.AnyShowing(OverlayKind.Prompt);
            ScreenOverlays.Top()!.Control();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
