using System.Collections;
using Kiln;
using Kiln.UI;

namespace Tarn.Gameplay.Bot;

/// <summary>
/// How a scripted player deals with what covers the screen (ads, the consent, dialogs, the payment sheet): it takes
/// the view on top from <see cref="ScreenOverlays"/>, waits while its close is still locked, and clicks the close
/// (or the carry-on answer) with the pointer through the scripted input, as a player's press would go.
/// </summary>
public static class OverlayHands
{
    /// <summary>Real seconds a view may keep its close locked before the hands give up on it (a rewarded clip runs 30 s at most).</summary>
    public const float LongestWait = 45f;

    /// <summary>
    /// Dismisses the view on top, if one is up and <paramref name="accept"/> takes it: waits for its control, then
    /// clicks it. <paramref name="note"/> hears what was pressed, or that the view stayed up.
    /// </summary>
    public static IEnumerator DismissTop(Func<ScreenOverlay, bool> accept, Action<string> note)
    {
        var overlay = ScreenOverlays.Top();
        if (overlay == null || !accept(overlay)) yield break;
        float until = GameClock.RealTime + LongestWait;
        UiButton? control;
        // The control must be up and within reach: nothing drawn above it (a fade, a view that came up on top) takes the press.
        while (((control = overlay.Control()) == null || ReachableSpot(control) == null)
               && overlay.Showing && ScreenOverlays.Top() == overlay && GameClock.RealTime < until)
            yield return null;
        if (control == null || ReachableSpot(control) == null)
        {
            if (overlay.Showing && ScreenOverlays.Top() == overlay) note(overlay.What + ": no close control came up");
            yield break;
        }
        // A moment to look at it, as a player would, before the press.
        yield return Wait.RealSeconds(0.25f);
        if (overlay.Control() != control || ScreenOverlays.Top() != overlay || ReachableSpot(control) == null) yield break;
        var label = control.GetComponentInChildren<UiLabel>()?.Text is { Length: > 0 } t ? t : control.Object.Name;
        note(overlay.What + ": " + label);
        yield return Click(control);
        yield return Wait.RealSeconds(0.15f);
        // A press that did not end the view (something changed under the pointer) is tried again by the caller.
        if (overlay.Showing && overlay.Control() == control) note(overlay.What + ": still up after " + label);
    }

    static readonly System.Numerics.Vector2[] Spots =
    {
        new(0.5f, 0.5f), new(0.5f, 0.2f), new(0.5f, 0.8f), new(0.2f, 0.5f), new(0.8f, 0.5f),
        new(0.2f, 0.2f), new(0.8f, 0.2f), new(0.2f, 0.8f), new(0.8f, 0.8f),
    };

    /// <summary>
    /// Where a press reaches <paramref name="button"/>: its middle, or, where something drawn above it (a banner, an
    /// icon) covers the middle, another part of it that is bare; null when no part of it can be reached.
    /// </summary>
    public static System.Numerics.Vector2? ReachableSpot(UiButton button)
    {
        var rect = button.GetComponent<UiRect>();
        if (rect == null) return null;
        var r = rect.ScreenRect;
        foreach (var s in Spots)
        {
            var p = new System.Numerics.Vector2(r.X + r.Width * s.X, r.Y + r.Height * s.Y);
            if (UiRaycast.ReceiverFor<UiButton>(UiRaycast.HitTest(p)) == button) return p;
        }
        return null;
    }

    /// <summary>
    /// Clicks a screen button with the pointer on a part of it within reach: over it, down, up, one frame each. When
    /// something has come up over that spot by the time the pointer is there, nothing is pressed (the caller tries again).
    /// </summary>
    public static IEnumerator Click(UiButton button)
    {
        var spot = ReachableSpot(button);
        if (spot == null) yield break;
        InputDevices.SetPointerPosition(spot.Value);
        yield return null;
        if (button.IsDestroyed || UiRaycast.ReceiverFor<UiButton>(UiRaycast.HitTest(spot.Value)) != button) yield break;
        InputDevices.SetPointerButton(PointerButton.Primary, true);
        yield return null;
        InputDevices.SetPointerButton(PointerButton.Primary, false);
        yield return null;
    }

    /// <summary>
    /// Runs <paramref name="routine"/> (nested routines included) only while nothing covers the screen: while a
    /// registered view is up it stands still, after calling <paramref name="covered"/> once to let go of held input.
    /// </summary>
    public static IEnumerator WhileUncovered(IEnumerator routine, Action? covered = null)
    {
        var stack = new Stack<IEnumerator>();
        stack.Push(routine);
        bool wasCovered = false;
        while (stack.Count > 0)
        {
            if (ScreenOverlays.AnyShowing())
            {
                if (!wasCovered) covered?.Invoke();
                wasCovered = true;
                yield return null;
                continue;
            }
            wasCovered = false;
            var top = stack.Peek();
            if (!top.MoveNext())
            {
                stack.Pop();
                continue;
            }
            if (top.Current is IEnumerator nested)
            {
                stack.Push(nested);
                continue;
            }
            yield return top.Current;
        }
    }
}
