/*
 * Fills a product server's database with markup and script, then opens its pages in headless
 * Chromium and checks that the text stays text. HeadlessChromium decides once whether a browser
 * can be started, and NeedsBrowserFact turns its reason into a skipped test. The test starts a
 * server, calls SeedHostileRows, collects addresses with PagesOf and visits each one, checking
 * headers first over plain HTTP and then the rendered page. Seeding has to come before the visits,
 * since the rendered text is compared with the seeded text.
 */
using System.Net.Http;
using System.Text;
using System.Text.Json;
using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;
using Tarn.Server.Storage;

namespace Tarn.Server.Tests;

/// <summary>A system Chromium driven through chromedriver, headless; null with the reason when none can be started.</summary>
static class HeadlessChromium
{
    public const string Browser = "/usr/bin/chromium", Driver = "/usr/bin/chromedriver";

    /// <summary>
    /// Evaluated on first use and then kept, so the trial start happens once per process. It really
    /// launches a browser, because both files can exist and still not work together. Only the first
    /// line of the driver's error is kept, to give a short skip reason.
    /// </summary>
    static readonly Lazy<string?> Problem = new(() =>
    {
        if (!File.Exists(Browser) || !File.Exists(Driver)) return $"No browser: {Browser} and {Driver} are needed (apt-get install chromium chromium-driver).";
        try { using var d = Start(); return null; }
        catch (WebDriverException e) { return "The browser could not be started: " + e.Message.Split('\n')[0]; }
    });

    public static string? SkipReason => Problem.Value;

    public static ChromeDriver Start()
    {
        var service = ChromeDriverService.CreateDefaultService(Path.GetDirectoryName(Driver)!, Path.GetFileName(Driver));
        service.HideCommandPromptWindow = true;
        service.SuppressInitialDiagnosticInformation = true;
        var options = new ChromeOptions { BinaryLocation = Browser };
        // Each start gets its own profile folder, because Chromium does not share one profile
        // between running instances.
        options.AddArguments("--headless=new", "--no-sandbox", "--disable-gpu", "--disable-dev-shm-usage", "--window-size=1280,900",
            "--user-data-dir=" + Path.Combine(Path.GetTempPath(), "tarn-chromium-" + Guid.NewGuid().ToString("N")[..10]));
        // Without this the browser log read by the test could lack the console messages it checks
        // for.
        options.SetLoggingPreference(LogType.Browser, OpenQA.Selenium.LogLevel.All);
        return new ChromeDriver(service, options, TimeSpan.FromSeconds(60));
    }
}

public sealed class NeedsBrowserFactAttribute : FactAttribute
{
    public NeedsBrowserFactAttribute()
    {
        // A null reason leaves Skip unset and the test runs; any text makes xUnit report it as
        // skipped with that text.
        if (HeadlessChromium.SkipReason is { } reason) Skip = reason;
    }
}

/// <summary>
/// The makers' dashboard and the server's pages in a real browser, with every text a player's client or a maker can
/// set carrying script, markup, a javascript: link and a very long line: no script runs, the text shows as text,
/// the page keeps its width, and every page carries the security headers.
/// </summary>
public class DashboardBrowserTests
{
    const string LongLine = "W";
    /// <summary>
    /// Each way of running script writes a different value to window.tarnPwned, so a failure shows
    /// which one worked. The quotes before onmouseover try to break out of an attribute. The 4000
    /// letters without a space give the layout no ordinary place to wrap, which the width check
    /// relies on.
    /// </summary>
    static readonly string Hostile =
        "<script>window.tarnPwned='script';alert('script')</script><img src=x onerror=\"window.tarnPwned='img'\">"
        + "<a id=\"tarn-js\" href=\"javascript:window.tarnPwned='link'\">click</a><b>bold</b>\"' onmouseover=\"window.tarnPwned='attr'\" "
        + new string(LongLine[0], 4000);

    static async Task SeedHostileRows(RunningProductServer server)
    {
        // The updates have no WHERE clause, so every row of these tables carries the text,
        // whichever one a page shows.
        await server.Data.WriteAsync(async w =>
        {
            await w.ExecAsync("UPDATE projects SET name = @v, category = @v, bundle_id = @v", ("@v", Hostile));
            await w.ExecAsync("UPDATE placements SET placement = @v, placement_type = @v", ("@v", Hostile));
            await w.ExecAsync("UPDATE promo_lines SET message = @v", ("@v", Hostile));
            await w.ExecAsync("UPDATE brand_links SET company = @v, privacy_text = @v, terms_text = @v", ("@v", Hostile));
            await w.ExecAsync("UPDATE network_creatives SET advertiser = @v, headline = @v", ("@v", Hostile));
            await w.ExecAsync("UPDATE ingame_creatives SET advertiser = @v", ("@v", Hostile));
            await w.ExecAsync("UPDATE store_links SET store_name = @v", ("@v", Hostile));
        });
        using var http = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };
        // The request log: fields, values and path as a client sent them.
        var form = "Signature=" + Uri.EscapeDataString(Hostile) + "&" + Uri.EscapeDataString(Hostile) + "=" + Uri.EscapeDataString(Hostile) + "&Platform=Google";
        // The replies are dropped unchecked: these two requests are sent for the traces they leave
        // in the request log.
        using (var r = await http.PostAsync("tessel/fetchproject.php", new StringContent(form, Encoding.UTF8, "application/x-www-form-urlencoded"))) { }
        using (var r = await http.GetAsync("adnetwork/config?appKey=" + Uri.EscapeDataString(Hostile))) { }
        // Analytics events with hostile ids (at most 200 characters) and members.
        var body = JsonSerializer.Serialize(new[] { new Dictionary<string, string> { ["id"] = Hostile[..200], ["name"] = Hostile, [Hostile] = Hostile } });
        using var post = new HttpRequestMessage(HttpMethod.Post, "analytics/events") { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        post.Headers.Add("X-Game-Key", DemoSeed.AnalyticsGameKey);
        post.Headers.Add("X-Signature", AnalyticsTests.Sign(body));
        using var reply = await http.SendAsync(post);
        // If the batch were refused, no hostile event would be stored and the page checks would
        // prove nothing about events.
        Assert.Equal(200, (int)reply.StatusCode);
    }

    /// <summary>
    /// Visited like the other pages, but its error status is expected, so the log and text checks
    /// below make an exception for it.
    /// </summary>
    const string NotFoundPage = "store/999999";

    /// <summary>
    /// Takes the ids from the database rather than from a fixed list, so seeded projects and
    /// creatives are covered without naming them. The empty string is the root page, whose
    /// screenshot is saved as "dashboard".
    /// </summary>
    static async Task<List<string>> PagesOf(RunningProductServer server)
    {
        var pages = new List<string> { "", "probe.html" };
        pages.AddRange((await server.Data.GetProjectsAsync()).Select(p => "store/" + p.Id));
        foreach (var brand in Api.ServerApi.BrandNames) pages.AddRange(new[] { "privacy/" + brand, "terms/" + brand });
        pages.AddRange((await server.Data.GetNetworkCreativesAsync()).Select(c => "adnetwork/landing/" + c.Id));
        pages.AddRange((await server.Data.GetInGameCreativesAsync()).Select(c => "adnetwork/landing/" + c.Id));
        pages.Add(NotFoundPage);
        return pages;
    }

    /// <summary>
    /// The test wants each header exactly once and with exactly this value.
    /// </summary>
    public static readonly (string Header, string Value)[] SecurityHeaders =
    {
        ("X-Content-Type-Options", "nosniff"),
        ("X-Frame-Options", "DENY"),
        ("Referrer-Policy", "no-referrer"),
        ("Cross-Origin-Opener-Policy", "same-origin"),
        ("Cross-Origin-Resource-Policy", "same-origin"),
    };

    [NeedsBrowserFact]
    public async Task Hostile_rows_show_as_text_and_run_no_script_on_any_page()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tarn-browser-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(folder);
        // The database lies in a folder made for this run, so overwriting all its rows touches
        // nothing else.
        await using var server = await ProductServerHost.StartAsync(new ProductServerOptions
        {
            Database = Path.Combine(folder, "products.db"), Embedded = true, MakeVideos = false, Log = _ => { },
        });
        await SeedHostileRows(server);
        var pages = await PagesOf(server);
        using var http = new HttpClient();
        using var driver = HeadlessChromium.Start();
        var js = (IJavaScriptExecutor)driver;
        var shots = Path.Combine(Path.GetTempPath(), "tarn-dashboard-shots");
        Directory.CreateDirectory(shots);
        foreach (var page in pages)
        {
            var url = server.BaseUrl + page;
            using (var head = await http.GetAsync(url))
            {
                // A missing header becomes an empty string, which then fails the first Contains
                // with the page named in the message.
                var csp = string.Join(";", head.Headers.TryGetValues("Content-Security-Policy", out var v) ? v : []);
                Assert.True(csp.Contains("default-src 'none'") && csp.Contains("script-src 'none'") && csp.Contains("frame-ancestors 'none'")
                    && csp.Contains("base-uri 'none'") && csp.Contains("form-action 'none'") && !csp.Contains("unsafe-inline"), $"{page}: CSP '{csp}'");
                foreach (var (name, value) in SecurityHeaders)
                    Assert.True(head.Headers.TryGetValues(name, out var got) && got.Single() == value, $"{page}: {name}");
            }
            driver.Navigate().GoToUrl(url);
            // The page's own links: a javascript: one does nothing even when clicked.
            foreach (var link in driver.FindElements(By.CssSelector("a[href^='javascript:' i]"))) link.Click();
            // Asking for an alert throws when none is open, so the exception is the good outcome
            // here.
            Assert.Throws<NoAlertPresentException>(() => driver.SwitchTo().Alert());
            // The variable is set only by the hostile text, so "undefined" means none of its ways
            // of running script took effect.
            Assert.Equal("undefined", js.ExecuteScript("return typeof window.tarnPwned"));
            // Finding any of these elements would mean that seeded text was parsed as markup, even
            // if its script had been blocked.
            Assert.Empty(driver.FindElements(By.CssSelector("script, img[onerror], [onmouseover], #tarn-js")));
            Assert.Empty(driver.FindElements(By.XPath("//b[.='bold']")));
            // Blocked scripts and failed loads are reported in the browser's log, so warnings
            // count too. For the not-found page, messages starting with its own address are left
            // out, since its error status is logged there.
            var errors = driver.Manage().Logs.GetLog(LogType.Browser)
                // The browser asks for a site icon on its own; the server has none.
                .Where(e => e.Level >= OpenQA.Selenium.LogLevel.Warning && !e.Message.Contains("/favicon.ico", StringComparison.Ordinal)
                    && !(page == NotFoundPage && e.Message.StartsWith(url + " ", StringComparison.Ordinal))).Select(e => e.Message).ToList();
            Assert.True(errors.Count == 0, $"{page}: {string.Join(" | ", errors)}");
            var text = driver.FindElement(By.TagName("body")).Text;
            // && binds tighter than ||, so the not-found exception applies to the store pages
            // alone. The terms pages, probe.html and the not-found page are not required to show
            // the text.
            if (page.Length == 0 || page.StartsWith("store/", StringComparison.Ordinal) && page != NotFoundPage || page.Contains("landing") || page.StartsWith("privacy/"))
                Assert.Contains("<script>window.tarnPwned='script';alert('script')</script>", text);
            var widths = (IReadOnlyCollection<object>)js.ExecuteScript("return [document.documentElement.scrollWidth, window.innerWidth]")!;
            // The script's numbers arrive as boxed objects, so they are converted before
            // comparing. A content width above the window width would mean sideways scrolling.
            var (scroll, inner) = (Convert.ToInt64(widths.First()), Convert.ToInt64(widths.Last()));
            Assert.True(scroll <= inner, $"{page}: the page is {scroll} px wide in a {inner} px window");
            // Slashes become dashes, so "privacy/x" is saved as "privacy-x.png". This folder has a
            // fixed name and is not deleted, so the pictures stay for viewing and later runs
            // overwrite them.
            driver.GetScreenshot().SaveAsFile(Path.Combine(shots, (page.Length == 0 ? "dashboard" : page.Replace('/', '-')) + ".png"));
        }
        driver.Quit();
        // The server is disposed only when the method ends, so its database may still be open
        // here; a folder that cannot be deleted for that reason does not fail the test.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
