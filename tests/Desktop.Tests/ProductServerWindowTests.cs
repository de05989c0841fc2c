/*
 * Runs the game as a separate process and checks from its console output, its screenshot and the
 * server's request log that start-up was answered by a product server. One test lets the game
 * start its own server and reads the log from the database left in the data folder. The other
 * starts a server inside the test process and passes its address to the game. Both prepare the
 * data folder with Answered before the run and finish with AssertMainMenu and AssertLogged.
 */
using Tarn.Server;
using Tarn.Server.Storage;

namespace Desktop.Tests;

/// <summary>The game in a real window reaches the main menu with its product server: in process, and an outside one (--server).</summary>
public sealed class ProductServerWindowTests
{
    const string RecordFetched = "Tessel: Project record fetched from server for Project ID: 1042 - Platform: Google";
    const string PlacementsFetched = "Tessel: Project ad placements fetched from server for Project ID: 1042 - Platform: Google";

    /// <summary>
    /// Samples a single pixel, at (640, 396) in a 1280x720 shot, so anything covering the middle of
    /// the menu fails the check. The process output goes into the message because the picture alone
    /// rarely tells why.
    /// </summary>
    static void AssertMainMenu(string shot, HostProcess.Result r)
    {
        Assert.True(File.Exists(shot), "no screenshot\n" + r.Output + r.Errors);
        var pic = Picture.Load(shot);
        // The PLAY button in the middle of the main menu is orange.
        var (red, green, blue) = pic.Pixel(pic.Width / 2, (int)(pic.Height * 0.55f));
        Assert.True(red > 200 && green > 130 && blue < 110, $"not the main menu's PLAY button: {red},{green},{blue}\n{r.Output}");
    }

    /// <summary>
    /// A data folder whose player has already answered the reminder question, so that no first-start dialog (which
    /// stays until answered) stands over the main menu in the picture.
    /// </summary>
    static string Answered(string dir)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, Tarn.Platform.Notifications.NotificationService.FileName), "{\"Permission\": \"Denied\", \"Scheduled\": []}");
        return dir;
    }

    /// <summary>
    /// Each path needs at least one row with status 200 and outcome "success"; further rows, failed
    /// ones included, do not matter.
    /// </summary>
    static async Task AssertLogged(ProductData data)
    {
        var rows = await data.GetRequestLogAsync();
        foreach (var path in new[] { "probe.html", "tessel/fetchproject.php", "tessel/fetchadplacements.php" })
            Assert.Contains(rows, x => x.Path == path && x.Status == 200 && x.Outcome == "success");
    }

    [NeedsDisplayFact]
    public async Task The_in_process_server_answers_the_start_up_and_keeps_its_log_in_the_data_folder()
    {
        var dir = HostProcess.TempFolder("server-embedded");
        var shot = Path.Combine(dir, "menu.png");
        // The picture is asked for at 8 and the exit at 9, so the shot comes before the window
        // closes; the 90 seconds only bound a run that hangs.
        var r = HostProcess.Run(TimeSpan.FromSeconds(90), "--size", "1280x720", "--data-dir", Answered(dir), "--screenshot", shot, "--screenshot-after", "8",
            "--quit-after", "9");
        Assert.True(r.ExitCode == 0 && !r.TimedOut, $"exit code {r.ExitCode}\n{r.Output}\n{r.Errors}");
        Assert.Contains("Product server started in process at http://127.0.0.1:", r.Output);
        Assert.Contains(RecordFetched, r.Output);
        Assert.Contains(PlacementsFetched, r.Output);
        Assert.Contains("Product server stopped.", r.Output);
        AssertMainMenu(shot, r);

        // Opened only after the game has exited, so the rows read here are those that reached the
        // disk.
        var storage = new SqliteProductStorage(Path.Combine(dir, "product-server", "products.db"));
        await using (storage) await AssertLogged(new ProductData(storage));
    }

    [NeedsDisplayFact]
    public async Task An_outside_server_given_with_server_answers_instead()
    {
        var dir = HostProcess.TempFolder("server-outside");
        // Lives until the test method ends, so it outlasts the game and its log can still be read
        // through server.Data afterwards.
        await using var server = await ProductServerHost.StartAsync(new ProductServerOptions
        {
            Database = Path.Combine(dir, "outside.db"),
            MakeVideos = false,
            Log = _ => { },
        });
        var shot = Path.Combine(dir, "menu.png");
        // The game gets its own subfolder, apart from outside.db, so that the check for a
        // product-server folder below looks only at what the game wrote.
        var r = HostProcess.Run(TimeSpan.FromSeconds(90), "--size", "1280x720", "--data-dir", Answered(Path.Combine(dir, "game")), "--server", server.BaseUrl,
            "--screenshot", shot, "--screenshot-after", "8", "--quit-after", "9");
        Assert.True(r.ExitCode == 0 && !r.TimedOut, $"exit code {r.ExitCode}\n{r.Output}\n{r.Errors}");
        Assert.Contains("Using the product server at " + server.BaseUrl, r.Output);
        Assert.Contains(RecordFetched, r.Output);
        Assert.False(Directory.Exists(Path.Combine(dir, "game", "product-server")), "no server of its own was started");
        AssertMainMenu(shot, r);
        await AssertLogged(server.Data);
    }
}
