/*
 * Checks the platform services for opening addresses, alerts and sharing without touching the real
 * browser or clipboard. Static hooks catch what would leave the game, and because they outlive a
 * test, each one is put back in a finally block. The alerts run on a headless world, where an open
 * panel can be found and pressed.
 */
using Kiln;
using Tarn.Platform;

namespace Tarn.Game.Tests;

public class PlatformServicesTests
{
    [Theory]
    [InlineData("https://example.org/a", true)]
    [InlineData("http://example.org", true)]
    [InlineData("UPD RateUs", false)]
    [InlineData("Not Fetched", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData(null, false)]
    public void Only_http_and_https_addresses_are_opened(string? address, bool opens)
    {
        using var w = new KitTestWorld(registerScenes: false);
        var opened = new List<string>();
        // Takes the address in place of a real browser, so a refused one shows as an empty list as
        // well as a false result.
        Browser.TestHook = opened.Add;
        try
        {
            Assert.Equal(opens, NativeServices.OpenURL(address));
            Assert.Equal(opens ? 1 : 0, opened.Count);
        }
        finally { Browser.TestHook = null; }
    }

    [Fact]
    public void Alert_shows_a_modal_panel_whose_button_closes_it_and_runs_its_action()
    {
        using var w = new KitTestWorld(registerScenes: false);
        int pressed = 0;
        NativeServices.ShowAlert("Purchase Failed", "You need 5 coins to buy this item.", "Ok", () => pressed++);
        var panel = Assert.Single(ModalPanel.Open);
        Assert.Equal("Purchase Failed", panel.Request!.Title);
        Kiln.UI.UiButton button = panel.Object.GetComponentsInChildren<Kiln.UI.UiButton>().Single();
        Assert.True(button.Press());
        Assert.Equal(1, pressed);
        // The panel leaves the open list as soon as its button is pressed, but its object is only
        // checked for destruction after a further frame.
        Assert.Empty(ModalPanel.Open);
        w.Host.Step();
        Assert.True(panel.Object.IsDestroyed);
    }

    [Fact]
    public void Share_sheet_reports_once_and_copies_text_and_link()
    {
        using var w = new KitTestWorld(registerScenes: false);
        string? copied = null;
        Clipboard.Writer = t => copied = t;
        try
        {
            var results = new List<ShareResult>();
            var sheet = new ShareSheet();
            sheet.AddText("Hello");
            sheet.AddURL("https://example.org");
            sheet.SetCompletionCallback(results.Add);
            sheet.Show();
            sheet.Share();
            // Cancelling after the share must add no second result.
            sheet.Cancel();
            Assert.Equal(new[] { ShareResult.Shared }, results);
            // Text and link are joined by a line break, the text first.
            Assert.Equal("Hello\nhttps://example.org", copied);
        }
        finally { Clipboard.Writer = null; }
    }

    [Fact]
    public void A_failing_presenter_is_logged_not_thrown()
    {
        using var w = new KitTestWorld(registerScenes: false);
        var previous = NativeServices.DialogPresenter;
        NativeServices.DialogPresenter = _ => throw new InvalidOperationException("no screen");
        try
        {
            // There is no catch here: an exception that got out of ShowAlert would fail the test.
            NativeServices.ShowAlert("t", "m", "Ok", null);
            Assert.True(w.LogLines.Contains("could not be shown"));
        }
        finally { NativeServices.DialogPresenter = previous; }
    }
}
