/*
 * Tests two separate guides: TutorialController, which pages through its child objects and holds
 * back the opening camera move until the last page is pressed, and GameTutorial, which shows
 * instruction cards by queue number. Most tests turn off the world's own scene with build: false
 * and set up a small rig before the first step, when the components start; one test runs the full
 * gameplay scene and loads it a second time. Delays are checked from both sides, shortly before
 * and shortly after the moment a change is due.
 */
using System.Numerics;
using System.Text.Json;
using Kiln;
using Kiln.Rendering;
using Kiln.UI;
using OxbelInteractive.Tessel;
using Tarn.Content;
using Tarn.Gameplay;
using static Tarn.Game.Tests.GameplayRigs;
using Tarn.Content.GamePlay;

namespace Tarn.Game.Tests;

/// <summary>The first-run tutorial pages, the opening camera move they hold back, and the instruction queue.</summary>
public class GameplayTutorialTests
{
    /// <summary>
    /// The tests compare the camera with these two points exactly: equal to CamStart means the move
    /// has not begun, equal to CamFinal means it has landed without a rounding error left over.
    /// </summary>
    static readonly Vector3 CamStart = new(0, 6, 8);
    static readonly Vector3 CamFinal = new(0, 1.6f, 0);

    /// <summary>
    /// Page and Button run in parallel, so index i means the same page in both. The indexes count
    /// from 0, while currentTutorial counts from 1.
    /// </summary>
    sealed class Pages
    {
        public required TutorialController Tutorial;
        public required SceneObject Panel;
        public required SceneObject[] Page;
        public required UiButton[] Button;
        public required Tarn_GameController Gc;
        public required SceneObject Cam;

        /// <summary>
        /// Build puts no UiGroup on a page, so this can be used only after the first step, when the
        /// tutorial has set itself up.
        /// </summary>
        public UiGroup Group(int i) => Page[i].GetComponent<UiGroup>()!;
        /// <summary>
        /// Goes by each page's own flag, not by whether its parent is active, so an empty result
        /// after the panel closes means the pages themselves were switched off too.
        /// </summary>
        public int[] Shown => Enumerable.Range(0, Page.Length).Where(i => Page[i].ActiveSelf).ToArray();
    }

    /// <summary>A panel of pages, each with its own button, and a controller whose camera waits for the tutorial.</summary>
    static Pages Build(int pages, bool useFade)
    {
        var cam = new SceneObject("Camera") { Position = CamStart };
        var final = new SceneObject("CamFinalPos") { Position = CamFinal };
        var gc = BareController(cam: cam.AddComponent<CameraView>(), camFinal: final);
        var panel = new SceneObject("TutorialPanel");
        var page = new SceneObject[pages];
        var button = new UiButton[pages];
        for (int i = 0; i < pages; i++)
        {
            page[i] = new SceneObject("Page" + (i + 1), panel);
            new SceneObject("Text", page[i]).AddComponent<UiLabel>().Text = "Step " + (i + 1);
            button[i] = new SceneObject("Button", page[i]).AddComponent<UiButton>();
        }
        // The tutorial is added last, with UseFade already set, so that its pages exist and its
        // mode is known by the time it starts.
        var tutorial = panel.AddComponent(new TutorialController { UseFade = useFade });
        return new Pages { Tutorial = tutorial, Panel = panel, Page = page, Button = button, Gc = gc, Cam = cam };
    }

    /// <summary>
    /// Reads the file and not SaveData.Instance, so a flag that was cleared in memory but never
    /// written still comes back as true. It throws if the file or the property is missing.
    /// </summary>
    static bool SavedTutorialFlag()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Tessel_SaveSystem.GetSavePath()));
        return doc.RootElement.GetProperty("Tutorial").GetBoolean();
    }

    [Fact]
    public void Three_pages_show_in_child_order_each_after_the_last_has_faded_and_the_third_ends_the_tutorial()
    {
        using var w = new GameplayWorld(tutorial: true, build: false);
        var p = Build(3, useFade: true);
        w.Host.Step();
        Assert.True(p.Panel.ActiveSelf);
        Assert.Equal(3, p.Tutorial.ChildCount);
        Assert.Equal(p.Page, p.Tutorial.Childs);
        Assert.Equal(new[] { 0 }, p.Shown);
        Assert.All(p.Button, b => Assert.Equal(1, b.OnClick.Count));
        // Fading in takes about half a second, so both the panel and the first page are fully
        // opaque by now.
        w.RunFor(0.55);
        Assert.Equal(1f, p.Tutorial.SelfPanel!.Alpha);
        Assert.Equal(1f, p.Group(0).Alpha);

        for (int i = 0; i < 2; i++)
        {
            Assert.True(p.Button[i].Press());
            // The page going away stops taking presses at once, so a second press opens nothing more.
            Assert.False(p.Group(i).Interactable);
            Assert.False(p.Button[i].Press());
            // The number moves on at the press, before the next page is visible: pressing index 0
            // gives 2, and pressing index 1 gives 3.
            Assert.Equal(i + 2, p.Tutorial.currentTutorial);
            // The old page is still the only one shown 0.45 s after the press and the new one has
            // replaced it at 0.55 s, so the two never overlap.
            w.RunFor(0.45);
            Assert.Equal(new[] { i }, p.Shown);
            w.RunFor(0.1);
            Assert.Equal(new[] { i + 1 }, p.Shown);
            Assert.True(p.Group(i + 1).Alpha < 0.3f);
            // The new page takes presses while it is still almost transparent; it does not wait
            // for its fade to end.
            Assert.True(p.Group(i + 1).Interactable);
            w.RunFor(0.5);
            Assert.Equal(1f, p.Group(i + 1).Alpha);
        }

        // The last page's button ends the tutorial instead of looking for a fourth page.
        Assert.True(p.Button[2].Press());
        Assert.Equal(3, p.Tutorial.currentTutorial);
        Assert.False(SaveData.Instance!.Tutorial);
        // The flag reaches the file at the press itself, about a second before the panel
        // disappears.
        Assert.False(SavedTutorialFlag());
        double pressed = GameClock.TimeAsDouble;
        Assert.True(w.RunUntil(() => !p.Panel.ActiveSelf, 3));
        // The panel goes one second after the press, twice as long as a single page takes to fade
        // out.
        Assert.InRange(GameClock.TimeAsDouble - pressed, 0.95, 1.05);
        Assert.Empty(p.Shown);

        // The camera move starts a second after the panel is gone and takes a second.
        w.RunFor(0.95);
        Assert.Equal(CamStart, p.Cam.Position);
        w.RunFor(0.15);
        Assert.NotEqual(CamStart, p.Cam.Position);
        // The move is already under way at 1.1 s, so one more second is enough for a move that
        // lasts one second.
        Assert.True(w.RunUntil(() => p.Cam.Position == CamFinal, 1.0));
        Assert.True(w.ObjectiveReads("Start Your Shift!"));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Without_fades_every_change_is_immediate()
    {
        using var w = new GameplayWorld(tutorial: true, build: false);
        var p = Build(3, useFade: false);
        w.Host.Step();
        Assert.Equal(1f, p.Tutorial.SelfPanel!.Alpha);
        Assert.Equal(1f, p.Group(0).Alpha);
        for (int i = 0; i < 2; i++)
        {
            // No frame is stepped between a press and its checks, so the swap of pages and both
            // alpha values must be finished when Press returns.
            p.Button[i].Press();
            Assert.Equal(new[] { i + 1 }, p.Shown);
            Assert.Equal(0f, p.Group(i).Alpha);
            Assert.Equal(1f, p.Group(i + 1).Alpha);
        }
        p.Button[2].Press();
        Assert.False(p.Panel.ActiveSelf);
        Assert.Equal(0f, p.Tutorial.SelfPanel.Alpha);
        Assert.False(SavedTutorialFlag());
        // UseFade does not shorten the camera's own delay: it still rests for a second after the
        // panel has closed.
        w.RunFor(0.95);
        Assert.Equal(CamStart, p.Cam.Position);
        Assert.True(w.RunUntil(() => p.Cam.Position == CamFinal, 1.2));
    }

    /// <summary>
    /// Even a tutorial that is not due prepares its pages: every page gets a UiGroup at alpha 0.
    /// Only the listeners are left out, and currentTutorial stays at 0 because no page was opened.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void With_the_flag_clear_the_panel_is_hidden_and_no_button_has_a_listener(int pages)
    {
        using var w = new GameplayWorld(tutorial: false, build: false);
        var p = Build(pages, useFade: true);
        w.Host.Step();
        Assert.False(p.Panel.ActiveSelf);
        Assert.Empty(p.Shown);
        Assert.All(p.Button, b => Assert.Equal(0, b.OnClick.Count));
        Assert.All(p.Page, page => Assert.Equal(0f, page.GetComponent<UiGroup>()!.Alpha));
        Assert.Equal(0, p.Tutorial.currentTutorial);
    }

    /// <summary>
    /// With one page the first is also the last, so its only listener must end the tutorial and not
    /// open a next page.
    /// </summary>
    [Fact]
    public void A_single_page_goes_straight_to_the_end()
    {
        using var w = new GameplayWorld(tutorial: true, build: false);
        var p = Build(1, useFade: false);
        w.Host.Step();
        Assert.Equal(new[] { 0 }, p.Shown);
        Assert.Equal(1, p.Button[0].OnClick.Count);
        p.Button[0].Press();
        Assert.False(p.Panel.ActiveSelf);
        Assert.False(SaveData.Instance!.Tutorial);
    }

    // ---------------------------------------------------------------- in the gameplay scene

    static void ClickThrough(GameplayWorld w, TutorialController tutorial)
    {
        // Presses every page's button in child order. The extra half second lets a page finish
        // fading in, and the 3 second limit makes a page that never opens fail by name.
        foreach (var page in tutorial.Childs)
        {
            // Later pages are still inactive when their turn comes, so the search has to include
            // inactive objects.
            var button = page.GetComponentInChildren<UiButton>(includeInactive: true)!;
            Assert.True(w.RunUntil(() => page.ActiveSelf && button.IsInteractable(), 3), $"'{page.Name}' never took a press");
            w.RunFor(0.5);
            Assert.True(button.Press());
        }
    }

    [Fact]
    public void The_tutorial_shows_once_per_save_and_holds_the_camera_move_until_it_ends()
    {
        using var w = new GameplayWorld(tutorial: true);
        var gc = w.Controller;
        var tutorial = SceneDirectory.FindComponent<TutorialController>(includeInactive: true)!;
        var cam = gc.Cam!.Object;
        // The camera rides on the player, who may settle on the ground meanwhile: compare where it sits on the player.
        var start = cam.LocalPosition;
        // Without a tutorial the camera would have arrived after about two seconds, so five
        // seconds at rest show that it is being held back.
        w.RunFor(5);
        Assert.True(tutorial.Object.ActiveInHierarchy);
        Assert.True(tutorial.Childs.Count >= 2);
        Assert.Equal(start, cam.LocalPosition);
        Assert.False(gc.PlayerControls!.Enabled);

        // Pages come in child order.
        var seen = new List<string>();
        // Runs after each frame and notes a page only when it is the single one shown and differs
        // from the last name noted, so a page that stays up for many frames gives one entry. The
        // hook is removed before the scene loads again, which keeps the second tutorial out of the
        // list.
        w.Host.AfterFrame = () =>
        {
            var shown = tutorial.Childs.Where(c => c.ActiveSelf).Select(c => c.Name).ToArray();
            if (shown.Length == 1 && (seen.Count == 0 || seen[^1] != shown[0])) seen.Add(shown[0]);
        };
        ClickThrough(w, tutorial);
        Assert.True(w.RunUntil(() => !tutorial.Object.ActiveSelf, 3));
        w.Host.AfterFrame = null;
        Assert.Equal(tutorial.Childs.Select(c => c.Name), seen);
        Assert.False(SavedTutorialFlag());
        w.RunFor(0.9);
        Assert.Equal(start, cam.LocalPosition);
        // The camera hangs on the player here, so its world position is compared with a tolerance
        // and not for equality as in the small rig.
        Assert.True(w.RunUntil(() => Vector3.Distance(cam.Position, gc.CamFinalPos!.Position) < 1e-3f, 1.3));
        Assert.True(w.ObjectiveReads("Start Your Shift!"));
        Assert.True(gc.PlayerControls.Enabled);

        // The next load of the scene reads the cleared flag from the save file.
        SaveData.Instance = new SaveData();
        Tessel_SaveSystem.LoadProgress();
        Assert.False(SaveData.Instance.Tutorial);
        SceneDirectory.Load(GamePlayScene.Name);
        w.Host.Step(2);
        var again = SceneDirectory.FindComponent<TutorialController>(includeInactive: true)!;
        // Makes sure the search found the reloaded scene's tutorial and not the finished one,
        // whose panel is hidden as well.
        Assert.NotSame(tutorial, again);
        Assert.False(again.Object.ActiveSelf);
        Assert.All(again.Childs, page => Assert.Equal(0, page.GetComponentInChildren<UiButton>(true)!.OnClick.Count));
        Assert.True(w.ObjectiveReads("Start Your Shift!", 3));
    }

    // ---------------------------------------------------------------- instruction queue

    [Fact]
    public void The_instruction_queue_shows_each_instruction_a_second_after_the_last_press_and_nothing_after_the_last()
    {
        using var w = new GameplayWorld(build: false);
        var hud = new SceneObject("Hud");
        var panel = new SceneObject("GuidePanel", hud);
        var instructions = new List<GameTutorial.Tutorial>();
        var buttons = new List<UiButton>();
        for (int i = 0; i < 2; i++)
        {
            var card = new SceneObject("Instruction" + (i + 1), panel);
            buttons.Add(new SceneObject("Button", card).AddComponent<UiButton>());
            instructions.Add(new GameTutorial.Tutorial { Instruction = card, TargetObject = new SceneObject("Target" + (i + 1), hud) });
        }
        var queue = new SceneObject("Guide").AddComponent(new GameTutorial { Instructions = instructions, TutorialPanel = panel });
        // The cards were created without a QueueID; SpecifyIndex numbers them 1 and 2 in list
        // order, before the first step.
        queue.SpecifyIndex();
        Assert.Equal(new[] { 1, 2 }, instructions.Select(t => t.QueueID));
        w.Host.Step();
        Assert.False(panel.ActiveSelf);
        Assert.All(instructions, t => Assert.False(t.Instruction!.ActiveSelf));
        // ParentCache remembers where each target came from, so that it can be put back there
        // after its card closes.
        Assert.All(instructions, t => Assert.Same(hud, t.ParentCache));
        Assert.All(buttons, b => Assert.Equal(1, b.OnClick.Count));
        Assert.Equal(TesselSettings.GetDefaultTimeScale(), queue.TimeScale);

        bool[] Shown() => instructions.Select(t => t.Instruction!.ActiveSelf).ToArray();
        // Only the first card is queued by hand. Each press then queues the next one, so the loop
        // below makes no further call.
        queue.QueueInstruction();
        for (int k = 0; k < 2; k++)
        {
            w.RunFor(0.95);
            Assert.False(panel.ActiveSelf);
            w.RunFor(0.1);
            Assert.True(panel.ActiveSelf);
            Assert.Equal(new[] { k == 0, k == 1 }, Shown());
            // The target sits under the panel while its card is up and returns to the Hud as soon
            // as the button is pressed.
            Assert.Same(panel, instructions[k].TargetObject!.Parent);
            Assert.True(buttons[k].Press());
            Assert.False(panel.ActiveSelf);
            Assert.Same(hud, instructions[k].TargetObject!.Parent);
        }
        // Three seconds is well past the one second delay, so a card after the last one would have
        // shown by now. The count stays at 2.
        w.RunFor(3);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(2, queue.count);
        Assert.Equal(TesselSettings.GetDefaultTimeScale(), GameClock.TimeScale);
    }

    /// <summary>
    /// In the expected strings the first character is card 1 and the second is card 2, with '1' for
    /// shown. Numbers 1 and 1 show both cards together and then none. With 1 and 5 the second call
    /// looks for number 2, finds nothing and shows neither. With 2 and 1 the second card comes
    /// first.
    /// </summary>
    [Theory]
    [InlineData(1, 1, "11", "00")]
    [InlineData(1, 5, "10", "00")]
    [InlineData(2, 1, "01", "10")]
    public void Instructions_show_by_their_queue_numbers(int firstId, int secondId, string afterOnePress, string afterTwoPresses)
    {
        using var w = new GameplayWorld(build: false);
        var panel = new SceneObject("GuidePanel");
        var cards = new[] { new SceneObject("Instruction1", panel), new SceneObject("Instruction2", panel) };
        foreach (var card in cards) new SceneObject("Button", card).AddComponent<UiButton>();
        // These cards have no TargetObject, so the queue also has to work when there is nothing to
        // move under the panel.
        var queue = new SceneObject("Guide").AddComponent(new GameTutorial
        {
            TutorialPanel = panel,
            Instructions = new()
            {
                new GameTutorial.Tutorial { QueueID = firstId, Instruction = cards[0] },
                new GameTutorial.Tutorial { QueueID = secondId, Instruction = cards[1] },
            },
        });
        w.Host.Step();
        string Shown() => string.Concat(cards.Select(c => c.ActiveSelf ? '1' : '0'));

        queue.QueueInstruction();
        w.RunFor(1.1);
        Assert.Equal(afterOnePress, Shown());
        // Called directly, without a button press, so this call also has to put away the card
        // shown before it.
        queue.QueueInstruction();
        w.RunFor(1.1);
        Assert.Equal(afterTwoPresses, Shown());
    }
}
