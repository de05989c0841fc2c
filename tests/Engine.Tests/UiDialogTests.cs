/*
 * Drives modal dialogs the way a player would: each test builds a ModalDialog, shows it, then
 * presses it by pointer, by Escape or by label and checks what closed and which callback ran.
 * Setup comes first in every test, because button positions and panel heights are measured against
 * its 1920x1080 display. Open dialogs, keys, display size and log sinks are reached through static
 * members, so tests release the keys they press and remove the sinks they add.
 */
using System.Numerics;
using Kiln.UI;

namespace Kiln.Tests;

public class UiDialogTests
{
    static HeadlessHost Setup()
    {
        var host = new HeadlessHost();
        Display.SetSize(1920, 1080);
        return host;
    }

    [Fact]
    public void Clicking_a_button_closes_the_dialog_then_calls_its_callback()
    {
        var host = Setup();
        var calls = new List<string>();
        // The Buy callback records how many dialogs are open at the moment it runs. The result
        // "buy:0" therefore proves that closing comes before the callback, and it needs no other
        // dialog to be open.
        var d = new ModalDialog("Purchase", "Buy this item for 100 coins?")
            .AddButton("Buy", () => calls.Add("buy:" + ModalDialog.OpenDialogs.Count))
            .AddButton("Later", () => calls.Add("later"))
            .AddCancelButton("Cancel", () => calls.Add("cancel"));
        string? closedWith = "";
        d.Closed += l => closedWith = l;
        d.Show();
        host.Step();
        Assert.True(d.IsOpen);
        // The cancel button is kept apart from the ordinary ones, so it is missing from this list
        // and is reached through CancelButton.
        Assert.Equal(new[] { "Buy", "Later" }, d.ButtonLabels);

        Pointer.Click(host, d.Buttons[0].GetComponent<UiRect>()!.ScreenRect.Center);
        Assert.Equal(new[] { "buy:0" }, calls); // already closed when the callback ran
        Assert.False(d.IsOpen);
        Assert.Equal("Buy", closedWith);
    }

    [Fact]
    public void Cancel_by_button_or_escape_key_and_the_dim_shields_the_game()
    {
        var host = Setup();
        int gameClicks = 0, cancels = 0;
        var game = UiBuild.Canvas("Game");
        var under = UiBuild.Button(game.Object, "Under", "x", () => gameClicks++);
        // Stretched without margins, the button covers the whole canvas, so a click that gets past
        // the dialog raises gameClicks wherever it lands.
        under.GetComponent<UiRect>()!.Stretch();
        var d = new ModalDialog("Quit", "Leave the game?").AddButton("Yes", null).AddCancelButton("No", () => cancels++);
        d.Show();
        host.Step();

        Pointer.Click(host, new Vector2(10, 10)); // on the dim, outside the panel
        Assert.Equal(0, gameClicks);
        Assert.True(d.IsOpen);
        Pointer.Click(host, d.CancelButton!.GetComponent<UiRect>()!.ScreenRect.Center);
        Assert.Equal(1, cancels);

        // Escape cancels only the topmost of two dialogs.
        var first = new ModalDialog("A", "first").AddCancelButton("Close", () => cancels += 10);
        // The callbacks add 1, 10 and 100, so the sum shows which dialogs were cancelled.
        var second = new ModalDialog("B", "second").AddCancelButton("Close", () => cancels += 100);
        first.Show();
        second.Show();
        InputDevices.SetKey(Key.Escape, true);
        host.Step();
        // Releasing the key and stepping again shows that one press cancels one dialog, even
        // though first is now the topmost.
        InputDevices.SetKey(Key.Escape, false);
        host.Step();
        // 1 from the click on No plus 100 from second; 111 would mean that Escape had reached
        // first as well.
        Assert.Equal(101, cancels);
        Assert.True(first.IsOpen);
        Assert.False(second.IsOpen);

        // Without a cancel button, Escape does nothing.
        first.Close();
        var noCancel = new ModalDialog("C", "no way out but yes").AddButton("Yes", null);
        noCancel.Show();
        InputDevices.SetKey(Key.Escape, true);
        host.Step();
        InputDevices.SetKey(Key.Escape, false);
        Assert.True(noCancel.IsOpen);
        Assert.False(noCancel.Cancel());
        Assert.True(noCancel.Choose("Yes"));
        // This is the same point the dim blocked earlier. With every dialog closed it reaches the
        // game button, which also proves that the shield goes away with the dialog.
        Pointer.Click(host, new Vector2(10, 10));
        Assert.Equal(1, gameClicks);
    }

    [Fact]
    public void Button_limits_and_a_dialog_without_buttons_gets_an_ok()
    {
        var host = Setup();
        var d = new ModalDialog("Many", "buttons");
        // Five adds leave three buttons: the extra ones are dropped without an exception.
        for (int i = 0; i < 5; i++) d.AddButton("B" + i, null);
        Assert.Equal(3, d.ButtonLabels.Count());
        var bare = new ModalDialog("Share Successfull", "Thank you for sharing our game.");
        bare.Show();
        Assert.NotNull(bare.CancelButton);
        // The Ok supplied for a dialog with no buttons is its cancel button, and Choose finds it
        // by label like any other.
        Assert.True(bare.Choose("Ok"));
        var alert = ModalDialog.Alert("Purchase Failed", "You need 50 coins to buy this item.");
        Assert.Equal("Purchase Failed", alert.TitleLabel!.Text);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_dialog_survives_scene_loads()
    {
        var host = Setup();
        SceneDirectory.Register("Menu", _ => { });
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var d = new ModalDialog("Oops", "callback fault").AddButton("Go", () => throw new InvalidOperationException("boom"));
            d.Show();
            // The scene changes while the dialog is open, so the click below lands on a dialog
            // that outlived the load.
            SceneDirectory.Load("Menu");
            host.Step();
            Assert.True(d.IsOpen);
            // The exception must not escape from the click. The dialog is closed despite it, and
            // the log names both button and title.
            Pointer.Click(host, d.Buttons[0].GetComponent<UiRect>()!.ScreenRect.Center);
            Assert.False(d.IsOpen);
            Assert.True(log.Contains("'Go' callback of dialog 'Oops' failed"));
        }
        finally { Log.RemoveSink(log); }
    }

    [Fact]
    public void Long_messages_make_a_taller_panel()
    {
        Setup();
        var shortD = new ModalDialog("T", "short");
        shortD.Show();
        var longD = new ModalDialog("T", string.Join(" ", Enumerable.Repeat("words", 60)));
        longD.Show();
        // The message label's parent is the panel, so this measures the panel's height on screen.
        float H(ModalDialog d) => d.MessageLabel!.Object.Parent!.GetComponent<UiRect>()!.ScreenRect.Height;
        Assert.True(H(longD) > H(shortD) + 200);
        Assert.False(longD.MessageLabel!.Layout().Truncated);
        // A message longer than the screen is cut and the panel stays on screen.
        var huge = new ModalDialog("T", string.Join(" ", Enumerable.Repeat("words", 1000)));
        huge.Show();
        // The upper bound is the display height, so a message of 1000 words may fill the screen
        // but not exceed it.
        Assert.InRange(H(huge), 500, 1080);
        Assert.True(huge.MessageLabel!.Layout().Truncated);
        Assert.EndsWith("...", huge.MessageLabel.Layout().Lines[^1].Text);
    }
}
