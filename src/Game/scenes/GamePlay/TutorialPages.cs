/*
 * Turns a fixed list of texts into the tutorial's UI: a dimming panel over the whole canvas,
 * holding one card per text with a heading, a step counter, the body and a button. The cards are
 * stacked at the same centred spot and none is hidden or wired to the next here, so showing one at
 * a time is up to the code that uses the returned panel.
 */
using System.Numerics;
using Kiln;
using Kiln.UI;

namespace Tarn.Content.GamePlay;

/// <summary>The first-run tutorial: one page per step of an inspection, each closed by its own button.</summary>
public static class TutorialPages
{
    /// <summary>
    /// Array order is page order, and the length drives both the counter and the choice of last
    /// page, so an entry can be added without touching Build. Rules quoted in the texts, such as
    /// five minutes or three penalties, are plain words and must be edited when the game's values
    /// change.
    /// </summary>
    public static readonly (string Title, string Text)[] Pages =
    {
        ("START THE SHIFT", "Walk to the console beside the booth, look at the blue START button and press it. The clock starts: you have five minutes."),
        ("CALL A VEHICLE", "Press the orange NEXT button. The entry barrier opens and the front vehicle of the queue drives up to the checkpoint."),
        ("SEARCH THE VEHICLE", "Look at a door, the hood or the trunk and press to open it. Check the seats, the trunk and the engine bay for cargo."),
        ("TAKE THE CONTRABAND",
            "Taped bricks and packages, gun cases, cash bundles and unlabelled bottles are contraband. Look at one and press to confiscate it."),
        ("SCAN THE TRAVELLER", "Look at the driver and press to send them through the body scanner. The scanner shows anything hidden on the body."),
        ("GIVE THE VERDICTS",
            "Press ALLOW or JAIL for the traveller, then ACCEPT or REJECT for the vehicle. A wrong verdict costs a penalty; three end the shift."),
    };

    public static SceneObject Build(SceneObject canvasRoot)
    {
        var panel = UiBuild.FullImage(canvasRoot, "TutorialPanel", new Color(0.02f, 0.03f, 0.05f, 0.6f));
        var root = panel.Object;
        for (int i = 0; i < Pages.Length; i++)
        {
            var (title, text) = Pages[i];
            // Names count from one: the first entry becomes "Page1" with the counter "1 / 6".
            var page = UiBuild.Image(root, "Page" + (i + 1), GamePlayHud.Panel);
            page.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 560));
            var head = UiBuild.Label(page.Object, "Title", title, 56, TextAlign.Center, GamePlayHud.Accent);
            head.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 80), new Vector2(900, 80), new Vector2(0.5f, 0.5f));
            head.Bold = true;
            var step = UiBuild.Label(page.Object, "Step", $"{i + 1} / {Pages.Length}", 28, TextAlign.Center, new Color(0.7f, 0.72f, 0.78f));
            step.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 135), new Vector2(300, 40), new Vector2(0.5f, 0.5f));
            var body = UiBuild.Label(page.Object, "Text", text, 38, TextAlign.Center, Color.White);
            // In the 560-high page this box spans 170 to 410, between the counter ending at 155
            // and the button starting at 432, so a longer text has little room to grow.
            body.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(860, 240), new Vector2(0.5f, 0.5f));
            var last = i == Pages.Length - 1;
            var button = UiBuild.Button(page.Object, "Button", last ? "START WORKING" : "NEXT", null, last ? GamePlayHud.Good : new Color(0.2f, 0.42f, 0.75f),
                38);
            button.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(380, 96), new Vector2(0.5f, 0.5f));
        }
        return root;
    }
}
