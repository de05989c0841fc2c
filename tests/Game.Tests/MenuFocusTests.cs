using Kiln;
using Kiln.UI;
using Tarn;
using Tarn.Content.Kit;

namespace Tarn.Game.Tests;

/// <summary>The game's screens walked with the keyboard and the gamepad alone.</summary>
public class MenuFocusTests
{
    static void Tap(HeadlessHost host, Key key)
    {
        InputDevices.SetKey(key, true);
        host.Step();
        InputDevices.SetKey(key, false);
        host.Step();
    }

    static UiControl? Focused => UiFocusSystem.Current.Focused;

    [Fact]
    public void Enter_walks_the_first_run_tutorial_to_its_end()
    {
        using var w = ShiftReportTests.World(tutorial: true);
        w.RunFor(1);
        var panel = w.Controller.Object.GetComponent<Tarn.Content.GamePlay.ShiftFlow>()!.TutorialPanel!;
        for (int i = 0; i < 12 && panel.ActiveInHierarchy; i++)
        {
            Tap(w.Host, Key.Enter);
            w.RunFor(1.2);
            var t = panel.GetComponent<TutorialController>()!;
            Console.WriteLine($"after {i}: current {t.currentTutorial} shown " + string.Join(",", panel.Children.Where(c => c.ActiveSelf).Select(c => c.Name)) + " focus " + Focused?.Object.Parent?.Name);
        }
        var f = Focused;
        Assert.False(panel.ActiveInHierarchy, "focused: " + f?.Object.Name + " under " + f?.Object.Parent?.Name + " interactable " + f?.IsInteractable()
            + " reachable " + (f != null && UiFocusSystem.IsReachable(f)) + " pages " + string.Join(",", panel.Children.Select(c => c.Name + ":" + c.ActiveSelf + ":" + c.GetComponent<UiGroup>()?.Interactable)));
    }
}
