/*
 * Renders one HTML page that shows what the storage holds and what the server has lately been
 * asked. Write loads its rows first, builds the page in a single StringBuilder, then hands it to
 * Pages.Page for the frame and to ServerApi.Html for the headers and the send. Free text from
 * storage goes through Pages.E before it is appended, while numbers go in as they are. The request
 * and event tables are fed by ServerApi, whose WriteLog and AnalyticsEvents store the rows read
 * here, so the outcome texts written there decide how rows are coloured here.
 */
using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Http;
using Tarn.Server.Storage;
using static Tarn.Server.Api.Pages;

namespace Tarn.Server.Api;

/// <summary>
/// The makers' dashboard at "/": a read-only page (no scripts, no outside assets) of the projects, their
/// platforms and placements, the promoted games with their files, the latest requests and analytics events.
/// Everything shown is HTML-escaped.
/// </summary>
public static class Dashboard
{
    /// <summary>
    /// Serves both as the row limit of the query and as the cap in the caption above the table, so
    /// the two stay in step.
    /// </summary>
    public const int RequestRows = 100;
    public const int EventRows = 30;

    public static async Task Write(HttpContext ctx, ServerState state)
    {
        // Nothing is sent until the last line of this method, so a storage exception anywhere
        // before it reaches ServerApi.Guard with the response untouched and can still become a
        // clean 500.
        var data = state.Data;
        var projects = await data.GetProjectsAsync();
        var platforms = await data.GetPlatformsAsync();
        var placements = await data.GetAllPlacementsAsync();
        var files = await data.GetAdFilesAsync();
        var lines = await data.GetPromoLinesAsync();
        var requests = await data.GetRecentRequestsAsync(RequestRows);
        var events = await data.GetRecentAnalyticsEventsAsync(EventRows);
        long total = await data.CountRequestsAsync();

        var sb = new StringBuilder();
        sb.Append("<h1>Product server</h1><p class=\"muted\">")
          .Append(E(data.Storage.ProviderName)).Append(" · ").Append(E(data.Storage.Location)).Append(" · links start with <code>")
          .Append(E(ServerApi.PublicBase(ctx, state))).Append("</code> · region answer <code>").Append(E(state.Options.Region.ToString()))
          .Append("</code></p>");

        sb.Append("<h2>Projects</h2><table><tr><th>Id</th><th>Name</th><th>Brand</th><th>Category</th><th>Bundle id</th><th>Platforms</th></tr>");
        // Promoted projects are left out here because they get their own table further down, with
        // lines and files in place of platforms.
        foreach (var p in projects.Where(p => !p.Promoted))
        {
            sb.Append("<tr><td>").Append(p.Id).Append("</td><td>").Append(E(p.Name)).Append("</td><td>").Append(E(p.Brand)).Append("</td><td>")
              .Append(E(p.Category)).Append("</td><td>").Append(E(p.BundleId)).Append("</td><td>");
            // Platforms are matched to their project in memory from the one list loaded above; a
            // project without platform rows gets an empty cell.
            foreach (var r in platforms.Where(r => r.ProjectId == p.Id))
            {
                sb.Append("<div><b>").Append(E(r.Platform)).Append("</b> ")
                  .Append(r.Synced ? "<span class=\"ok\">synced</span>" : "<span class=\"no\">not synced</span>");
                // The settings appear only for a synced platform, the same condition under which
                // ServerApi.CheckPlatform lets a client read them.
                if (r.Synced)
                    sb.Append(" · test ads ").Append(YesNo(r.TestAds)).Append(" · ads ").Append(YesNo(r.ShowAds)).Append(" · cross-promo ")
                      .Append(YesNo(r.ShowCrossPromo)).Append(" · logs ").Append(YesNo(r.EnableLog)).Append(" · campaign ")
                      .Append(r.CampaignType).Append(" / ").Append(r.CampaignOverride);
                sb.Append("</div>");
            }
            sb.Append("</td></tr>");
        }
        sb.Append("</table>");

        sb.Append("<h2>Placements</h2><table><tr><th>Project</th><th>Platform</th><th>Placement</th><th>Type</th><th>Use</th></tr>");
        foreach (var (project, platform, row) in placements)
            sb.Append("<tr><td>").Append(project).Append("</td><td>").Append(E(platform)).Append("</td><td>").Append(E(row.Placement))
              .Append("</td><td>").Append(E(row.PlacementType)).Append("</td><td>").Append(row.Use).Append("</td></tr>");
        sb.Append("</table>");

        sb.Append("<h2>Promoted games</h2><table><tr><th></th><th>Id</th><th>Name</th><th>Promo lines</th><th>Files</th></tr>");
        // Sorted by PromoPosition; the sort is stable, so games sharing a position keep the order
        // storage returned.
        foreach (var p in projects.Where(p => p.Promoted).OrderBy(p => p.PromoPosition))
        {
            var own = files.Where(f => f.Project == p.Id).ToList();
            // The name must pass the same test as in ServerApi.AdFile, which answers 404 for other
            // names; without it the page could show a broken image. A game with no such icon gets
            // an empty cell.
            var icon = own.FirstOrDefault(f => f.AdType == DemoSeed.Icon && ServerApi.IsPlainFileName(f.Name));
            sb.Append("<tr><td>");
            if (icon != null) sb.Append("<img class=\"icon\" alt=\"\" src=\"/oxbelads/ads/").Append(E(icon.FileLink)).Append("\">");
            sb.Append("</td><td>").Append(p.Id).Append("</td><td><a href=\"/store/").Append(p.Id).Append("\">").Append(E(p.Name)).Append("</a></td><td>");
            foreach (var l in lines.Where(l => l.Project == p.Id)) sb.Append("<div>").Append(E(l.Message)).Append("</div>");
            sb.Append("</td><td>");
            // Sizes are bytes divided by 1024 with at most one decimal: 1536 shows as 1.5 KB and
            // 2048 as 2 KB.
            foreach (var f in own)
                sb.Append("<div><code>").Append(E(f.FileLink)).Append("</code> <span class=\"muted\">").Append(E(KindName(f.AdType))).Append(", ")
                  .Append(E(f.ContentType)).Append(", ").Append((f.Size / 1024.0).ToString("0.#", CultureInfo.InvariantCulture)).Append(" KB</span></div>");
            sb.Append("</td></tr>");
        }
        sb.Append("</table>");

        // With 40 kept requests the caption reads 40 newest of 40; with 250 it reads 100 newest of
        // 250.
        sb.Append("<h2>Latest requests</h2><p class=\"muted\">").Append(Math.Min(total, RequestRows)).Append(" newest of ").Append(total)
          .Append(" kept (the log keeps ").Append(ProductData.RequestLogCapacity).Append(").</p>")
          .Append("<table><tr><th>Time (UTC)</th><th>Request</th><th>Fields</th><th>Status</th><th>Outcome</th></tr>");
        foreach (var r in requests)
        {
            var time = DateTimeOffset.FromUnixTimeMilliseconds(r.TimeMs).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
            sb.Append("<tr><td>").Append(time).Append("</td><td>").Append(E(r.Method)).Append(' ').Append(E(r.Path)).Append("</td><td>");
            foreach (var f in r.Fields) sb.Append("<div><code>").Append(E(f.Key)).Append("</code> = ").Append(E(f.Value)).Append("</div>");
            // Both tests are needed because refusals are sent with status 200: a row with 200 and
            // "Invalid signature." must show as failed. A handler that sets its own outcome
            // therefore has to begin it with "success" to be shown in green.
            bool ok = r.Status < 400 && r.Outcome.StartsWith("success", StringComparison.Ordinal);
            sb.Append("</td><td>").Append(r.Status).Append("</td><td class=\"")
                .Append(ok ? "ok" : "no").Append("\">").Append(E(r.Outcome)).Append("</td></tr>");
        }
        sb.Append("</table>");

        sb.Append("<h2>Analytics events</h2><table><tr><th>Received (UTC)</th><th>Game key</th><th>Id</th><th>Event</th></tr>");
        foreach (var e in events)
        {
            var time = DateTimeOffset.FromUnixTimeMilliseconds(e.ReceivedMs).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
            // The body is cut to 300 characters before it is encoded; cutting afterwards could
            // split an entity such as &quot; in the middle.
            sb.Append("<tr><td>").Append(time).Append("</td><td>").Append(E(e.GameKey)).Append("</td><td>").Append(E(e.EventId))
              .Append("</td><td><code>").Append(E(e.Body.Length > 300 ? e.Body[..300] + "\u2026" : e.Body)).Append("</code></td></tr>");
        }
        sb.Append("</table>");
        await ServerApi.Html(ctx, 200, Page("Product server", sb.ToString()));
    }

    static string YesNo(bool v) => v ? "on" : "off";

    /// <summary>
    /// A number that matches none of the four constants is shown as "type" and the number, so a new
    /// kind of file still appears on the page.
    /// </summary>
    static string KindName(int adType) => adType switch
    {
        DemoSeed.Icon => "icon",
        DemoSeed.Interstitial => "image",
        DemoSeed.Video => "video",
        DemoSeed.InterstitialVideo => "interstitial video",
        _ => "type " + adType.ToString(CultureInfo.InvariantCulture),
    };
}
