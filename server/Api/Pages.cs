/*
 * Builds the HTML pages that links in the server's JSON answers lead to, along with the frame and
 * style the dashboard shares. Each page method checks its route value, loads the matching record,
 * and answers through ServerApi.Html with 200, or with a 404 page when nothing matches. Page wraps
 * a finished body in the document and E encodes the single values that go into it. ServerApi
 * hashes Style for its security header, so markup and header depend on each other.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Http;
using Tarn.Server.Storage;

namespace Tarn.Server.Api;

/// <summary>The small read-only pages links open: store pages, privacy and terms, ad landing pages, the probe page.</summary>
public static class Pages
{
    /// <summary>
    /// Null becomes an empty string, so optional columns can be passed without a check.
    /// </summary>
    internal static string E(string? s) => WebUtility.HtmlEncode(s ?? "");

    /// <summary>
    /// ServerApi.PageSecurityPolicy allows this sheet by the SHA-256 of exactly this text. Page
    /// must put it between the style tags unchanged: one added space or line break and browsers
    /// would ignore the sheet.
    /// </summary>
    internal const string Style =
        "body{font-family:DejaVu Sans,Verdana,sans-serif;margin:2em auto;max-width:60em;padding:0 1em;color:#1d2330;background:#f6f4ef;overflow-wrap:anywhere}" +
        "h1{font-size:1.6em}h2{font-size:1.2em;margin-top:1.6em}table{border-collapse:collapse;width:100%;font-size:.85em}" +
        "td,th{border:1px solid #c9c4b8;padding:.3em .5em;text-align:left;vertical-align:top}th{background:#e6e1d6;white-space:nowrap}td{min-width:3.5em}" +
        ".ok{color:#1c6b2f}.no{color:#a12b1f}.muted{color:#6b6b6b}img.icon{width:64px;height:64px;border-radius:14px}" +
        "img.shot{width:192px;height:108px;border-radius:4px;margin-right:.4em}code{font-size:.95em}";

    /// <summary>
    /// The title is encoded here but the body is inserted as it stands, so callers must encode each
    /// value in the body themselves and must pass the title unencoded.
    /// </summary>
    internal static string Page(string title, string body) =>
        "<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>" + E(title) + "</title><style>" + Style +
        "</style></head><body>" + body + "</body></html>";

    public static string Probe() => Page("Product server", "<h1>Product server</h1><p>The product server is up.</p>");

    public static async Task Store(HttpContext ctx, ServerState state, string id)
    {
        // Nine digits at most means the largest value is 999999999, below the int limit of
        // 2147483647, so the parse that follows cannot overflow.
        if (id.Length == 0 || id.Length > 9 || !id.All(char.IsAsciiDigit)) { await ServerApi.Html(ctx, 404, Page("Not found",
            "<h1>No such game</h1>")); return; }
        var project = await state.Data.GetProjectAsync(int.Parse(id, CultureInfo.InvariantCulture));
        if (project == null) { await ServerApi.Html(ctx, 404, Page("Not found", "<h1>No such game</h1>")); return; }
        var platform = ctx.Request.Query["platform"].ToString();
        // A missing or unknown platform falls back to Google instead of failing, so a link without
        // the query still opens.
        if (!ServerApi.PlatformNames.Contains(platform, StringComparer.Ordinal)) platform = "Google";
        // A store name saved for this project and platform wins; DemoSeed supplies one when there
        // is none.
        var store = await state.Data.GetStoreNameAsync(project.Id, platform) ?? DemoSeed.StoreName(platform);
        var lines = (await state.Data.GetPromoLinesAsync()).Where(l => l.Project == project.Id).ToList();
        var files = (await state.Data.GetAdFilesAsync()).Where(f => f.Project == project.Id).ToList();
        var sb = new StringBuilder();
        sb.Append("<p class=\"muted\">").Append(E(store)).Append("</p>");
        var icon = files.FirstOrDefault(f => f.AdType == DemoSeed.Icon && ServerApi.IsPlainFileName(f.Name));
        if (icon != null) sb.Append("<img class=\"icon\" alt=\"\" src=\"/oxbelads/ads/").Append(E(icon.FileLink)).Append("\">");
        sb.Append("<h1>").Append(E(project.Name)).Append("</h1><p>").Append(E(project.Category)).Append(" · ").Append(E(project.Brand))
          .Append(" Games</p>");
        foreach (var l in lines) sb.Append("<p>").Append(E(l.Message)).Append("</p>");
        // Only names that ServerApi.AdFile would serve become images.
        foreach (var f in files.Where(f => f.AdType == DemoSeed.Interstitial && ServerApi.IsPlainFileName(f.Name)))
            sb.Append("<img class=\"shot\" alt=\"\" src=\"/oxbelads/ads/").Append(E(f.FileLink)).Append("\">");
        sb.Append("<p class=\"muted\">This is a page of the local product server; nothing can be bought or installed here.</p>");
        await ServerApi.Html(ctx, 200, Page(project.Name + " – " + store, sb.ToString()));
    }

    public static async Task Brand(HttpContext ctx, ServerState state, string brand, bool terms)
    {
        // The brand must be in the fixed list, in exact case, before storage is asked; an unlisted
        // name and a listed one without a record both end in the same 404.
        var links = ServerApi.BrandNames.Contains(brand, StringComparer.Ordinal) ? await state.Data.GetBrandAsync(brand) : null;
        if (links == null) { await ServerApi.Html(ctx, 404, Page("Not found", "<h1>No such brand</h1>")); return; }
        var title = (terms ? "Terms of service" : "Privacy policy") + " – " + links.Company;
        await ServerApi.Html(ctx, 200, Page(title, "<h1>" + E(title) + "</h1><p>" + E(terms ? links.TermsText : links.PrivacyText) + "</p>"));
    }

    public static async Task Landing(HttpContext ctx, ServerState state, string id)
    {
        // Network creatives are searched first and in-game ones only when that finds nothing, so
        // an id present in both shows the network one. Both configuration answers in ServerApi
        // link here.
        var network = (await state.Data.GetNetworkCreativesAsync()).FirstOrDefault(c => c.Id == id);
        var ingame = network == null ? (await state.Data.GetInGameCreativesAsync()).FirstOrDefault(c => c.Id == id) : null;
        if (network == null && ingame == null) { await ServerApi.Html(ctx, 404, Page("Not found", "<h1>No such advertisement</h1>")); return; }
        // The return above guarantees that one of the two is set, which is why the in-game one may
        // be used without a check.
        string advertiser = network?.Advertiser ?? ingame!.Advertiser;
        string headline = network?.Headline ?? "";
        await ServerApi.Html(ctx, 200, Page(advertiser, "<h1>" + E(advertiser) + "</h1><p>" + E(headline) +
            "</p><p class=\"muted\">A test advertisement of the simulated ad network.</p>"));
    }
}
