using Tarn.Server;
using Tarn.Server.Api;
using Tarn.Server.Storage;

namespace Desktop.Tests;

/// <summary>
/// A product server for the window tests: the seeded demo data, one promoted game (Harbour Lights) whose videos
/// are a one-colour clip, so a video view that shows a frame is told apart from one that shows its loader.
/// </summary>
public sealed class HouseAdWindowServer : IAsyncLifetime
{
    public const int Project = 2001;
    /// <summary>The colour of the test videos (pure magenta).</summary>
    public static readonly (byte R, byte G, byte B) VideoColour = (255, 0, 255);

    string _folder = "";
    public RunningProductServer Server { get; private set; } = null!;
    /// <summary>One data folder for every run, so later runs find the ads cached.</summary>
    public string DataFolder { get; private set; } = "";
    public readonly Dictionary<string, byte[]> Files = new();

    public async Task InitializeAsync()
    {
        _folder = HostProcess.TempFolder("houseads-server");
        DataFolder = HostProcess.TempFolder("houseads");
        Server = await ProductServerHost.StartAsync(new ProductServerOptions
        {
            Database = Path.Combine(_folder, "products.db"),
            MakeVideos = false,
            Log = _ => { },
        });
        if (!VideoClips.Tools.Available) return;
        var clip = VideoClips.Make("magenta.mp4", "color=c=0xFF00FF:s=640x360:r=24:d=20", "-c:v", "libx264", "-pix_fmt", "yuv420p");
        var bytes = File.ReadAllBytes(clip);
        await Server.Data.WriteAsync(async w =>
        {
            await w.PutAdFileAsync(Project, "video1.mp4", 20, DemoSeed.Video, "video/mp4", bytes);
            await w.PutAdFileAsync(Project, "interstitial.mp4", 30, DemoSeed.InterstitialVideo, "video/mp4", bytes);
        });
        Server.Overrides.Set("oxbelads/scripts/fetchcpproject.php", PathOverride.Fixed(200,
            "{\"Data\":[{\"Project\":2001}]}\n{\"Data\":[{\"Project\":2001,\"PromoMessage\":\"Guide every ship home before the fog rolls in.\"}]}"));
        foreach (var name in new[] { "icon.png", "image1.png", "image2.png", "image3.png" })
        {
            var f = await Server.Data.GetAdFileAsync(Project, name);
            if (f != null) Files[name] = f.Data;
        }
    }

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}

/// <summary>Each house-ad view in the real window over the main menu, with the server's artwork.</summary>
public sealed class HouseAdWindowTests : IClassFixture<HouseAdWindowServer>
{
    readonly HouseAdWindowServer _server;

    public HouseAdWindowTests(HouseAdWindowServer server) => _server = server;

    /// <summary>Runs the game over the main menu with one house ad previewed, and takes a screenshot.</summary>
    Picture Shoot(string format, double after, string? fakeBrowserLog = null, Action<HostProcess.Running>? during = null)
    {
        var shot = Path.Combine(HostProcess.TempFolder("houseads-shots"), format + ".png");
        var env = new Dictionary<string, string>();
        if (fakeBrowserLog != null) env["PATH"] = FakeBrowser(fakeBrowserLog) + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH");
        var host = HostProcess.Start(env, "--server", _server.Server.BaseUrl, "--data-dir", _server.DataFolder, "--size", "1280x720",
            "--scene", "MainMenu", "--house-ad", format, "--screenshot", shot, "--screenshot-after", after.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--quit-after", (after + (during != null ? 8 : 1)).ToString(System.Globalization.CultureInfo.InvariantCulture));
        during?.Invoke(host);
        var r = host.Finish(TimeSpan.FromSeconds(after + 60));
        Assert.False(r.TimedOut, "the game did not quit\n" + r.Output);
        var log = File.ReadAllText(Path.Combine(_server.DataFolder, "TarnCheckpoint.log"));
        Assert.True(File.Exists(shot), "no screenshot\n" + r.Output + r.Errors);
        Assert.Contains("House-ad preview: showing the ", r.Output + log);
        return Picture.Load(shot);
    }

    /// <summary>A folder with an "xdg-open" that writes the address it is given into <paramref name="log"/>.</summary>
    static string FakeBrowser(string log)
    {
        var dir = HostProcess.TempFolder("fake-browser");
        var script = Path.Combine(dir, "xdg-open");
        File.WriteAllText(script, "#!/bin/sh\nprintf '%s\\n' \"$1\" >> '" + log + "'\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return dir;
    }

    /// <summary>How far a region of the screenshot (window pixels) is from a picture scaled over it: mean difference per channel, 0 to 255.</summary>
    static double Difference(Picture shot, (int X, int Y, int W, int H) r, Picture source)
    {
        double sum = 0;
        int n = 0;
        for (int gy = 0; gy < 12; gy++)
            for (int gx = 0; gx < 16; gx++)
            {
                float fx = (gx + 0.5f) / 16f, fy = (gy + 0.5f) / 12f;
                var a = shot.Pixel(r.X + (int)(fx * r.W), r.Y + (int)(fy * r.H));
                var b = source.Pixel((int)(fx * source.Width), (int)(fy * source.Height));
                sum += (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B)) / 3.0;
                n++;
            }
        return sum / n;
    }

    /// <summary>The smallest difference to any of the project's pictures with that name prefix.</summary>
    double Nearest(Picture shot, (int X, int Y, int W, int H) r, string prefix)
    {
        var dir = HostProcess.TempFolder("houseads-source");
        return _server.Files.Where(f => f.Key.StartsWith(prefix, StringComparison.Ordinal)).Min(f =>
        {
            var path = Path.Combine(dir, f.Key);
            File.WriteAllBytes(path, f.Value);
            return Difference(shot, r, Picture.Load(path));
        });
    }

    static double Share(Picture shot, (int X, int Y, int W, int H) r, (byte R, byte G, byte B) colour)
    {
        int hit = 0, n = 0;
        for (int y = r.Y; y < r.Y + r.H; y += 2)
            for (int x = r.X; x < r.X + r.W; x += 2)
            {
                var p = shot.Pixel(x, y);
                if (Math.Abs(p.R - colour.R) < 40 && Math.Abs(p.G - colour.G) < 40 && Math.Abs(p.B - colour.B) < 40) hit++;
                n++;
            }
        return (double)hit / n;
    }

    // Regions in a 1280 x 720 window (the templates are laid out on 1920 x 1080, scaled by two thirds), a little inside each element.
    static readonly (int, int, int, int) IconOfIconAd = (1130, 276, 92, 92);
    static readonly (int, int, int, int) IconOfBanner = (22, 640, 62, 62);
    static readonly (int, int, int, int) InterstitialImage = (200, 70, 880, 490);
    static readonly (int, int, int, int) NativeImage = (905, 220, 335, 180);
    static readonly (int, int, int, int) VideoSurface = (45, 300, 270, 140);

    [NeedsDisplayFact]
    public void Picture_views_show_the_servers_artwork_over_the_menu()
    {
        var icon = Shoot("icon", 9);
        Assert.True(Nearest(icon, IconOfIconAd, "icon") < 30, "the icon ad does not show the game's icon");
        var banner = Shoot("banner", 8);
        Assert.True(Nearest(banner, IconOfBanner, "icon") < 35, "the banner does not show the game's icon");
        var interstitial = Shoot("interstitial", 8);
        Assert.True(Nearest(interstitial, InterstitialImage, "image") < 30, "the interstitial does not show the game's picture");
        // The full-screen ad covers the menu: its PLAY button is gone.
        Assert.True(interstitial.Region((0.36f, 0.47f, 0.28f, 0.15f)).Mean < 200);
        var native = Shoot("native", 8);
        Assert.True(Nearest(native, NativeImage, "image") < 30, "the native ad does not show the game's picture");
    }

    [NeedsDisplayFact]
    public void Video_views_show_a_frame_of_the_video_not_their_loader()
    {
        if (!VideoClips.Tools.Available) return;
        var video = Shoot("video", 10);
        Assert.True(Share(video, VideoSurface, HouseAdWindowServer.VideoColour) > 0.9, "the video ad shows no frame");
        var native = Shoot("nativevideo", 10);
        Assert.True(Share(native, NativeImage, HouseAdWindowServer.VideoColour) > 0.9, "the native video shows no frame");
        var interstitial = Shoot("interstitialvideo", 10);
        Assert.True(Share(interstitial, InterstitialImage, HouseAdWindowServer.VideoColour) > 0.9, "the video interstitial shows no frame");
    }

    [NeedsXdotoolFact]
    public void A_tap_on_install_opens_the_store_page_and_the_dashboard_lists_the_display_and_the_click()
    {
        var opened = Path.Combine(HostProcess.TempFolder("houseads-browser"), "opened.txt");
        Shoot("icon", 9, opened, host =>
        {
            var log = Path.Combine(_server.DataFolder, "TarnCheckpoint.log");
            var deadline = DateTime.UtcNow.AddSeconds(40);
            while (DateTime.UtcNow < deadline && !HostProcess.ReadShared(log).Contains("House-ad preview: showing the ICON ad.")) Thread.Sleep(50);
            Thread.Sleep(500);
            var window = HostProcess.Xdotool("search", "--sync", "--onlyvisible", "--pid", host.Process.Id.ToString()).Split('\n')[0];
            // INSTALL under the icon, right of the menu.
            HostProcess.Xdotool("mousemove", "--window", window, "1176", "445");
            HostProcess.Xdotool("click", "1");
        });
        Assert.True(File.Exists(opened), "no browser was started");
        Assert.Equal(_server.Server.BaseUrl + "store/2001?platform=Google", File.ReadAllText(opened).Trim());
        // Both went through the mediation core to its analytics adapter.
        var log = File.ReadAllText(Path.Combine(_server.DataFolder, "TarnCheckpoint.log"));
        Assert.Contains("EventAnalytics: OxbelAds [ICON] : Displayed -> Application Name : Harbour Lights", log);
        Assert.Contains("EventAnalytics: OxbelAds [ICON] : Clicked -> Application Name : Harbour Lights", log);
        // The analytics SDK posts them to the product server (at the latest when the game quits); its dashboard lists them.
        var events = _server.Server.Data.GetRecentAnalyticsEventsAsync(200).GetAwaiter().GetResult();
        Assert.True(events.Count(e => e.Body.Contains("oxbeladicon", StringComparison.Ordinal)) >= 2,
            "the server lacks the house ad's display and click:\n" + string.Join("\n", events.Select(e => e.Body)));
        using var http = new HttpClient();
        Assert.Contains("oxbeladicon", http.GetStringAsync(_server.Server.DashboardUrl).GetAwaiter().GetResult());
    }
}
