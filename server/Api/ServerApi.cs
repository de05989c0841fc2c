/*
 * Defines the server's HTTP surface: Map binds each path to a handler and wraps them all in Guard.
 * A form POST passes through Form, which reads a bounded body, parses it and stores the masked
 * fields; the handler then runs its Check methods, queries state.Data and answers through Json,
 * Plain or Refuse. Handlers leave notes for the request log in ctx.Items, and Guard writes the log
 * row once the answer is done. File requests go through the short-lived cache in state.Files.
 * Texts and member order are part of the contract with clients.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Tarn.Server.Storage;

namespace Tarn.Server.Api;

/// <summary>
/// The product server's paths. Form POSTs read their fields by exact name; every refusal is HTTP 200 with one
/// sentence containing "Invalid". Replies are compact one-line UTF-8 JSON (no BOM, no trailing line break) with
/// members in a fixed order; two-document replies are joined by one "\n".
/// </summary>
public static partial class ServerApi
{
    /// <summary>
    /// Both body limits are inclusive: ReadBody accepts a body of exactly this many bytes and
    /// answers 413 from one byte more.
    /// </summary>
    public const int FormBodyLimit = 64 * 1024;
    public const int AnalyticsBodyLimit = 1024 * 1024;
    public const int AnalyticsBatchLimit = 100;

    /// <summary>
    /// Compared by ordinal value throughout, so "google" is refused where "Google" passes. The
    /// names are also used as storage keys and in links.
    /// </summary>
    public static readonly string[] PlatformNames = { "Google", "Apple", "Amazon", "UDP" };
    /// <summary>
    /// A brand has to be in this list and also have a record in storage before its privacy and
    /// terms pages open.
    /// </summary>
    public static readonly string[] BrandNames = { "Alderane", "Birchwell", "Cobaltine", "Dovemarsh", "Elmstead", "Fernhollow" };
    public static readonly string[] CategoryNames =
    {
        "Action", "Adventure", "Arcade", "Board", "Card", "Casino", "Casual", "Education", "Music", "Puzzle", "Racing",
        "RolePlaying", "Simulation", "Sports", "Strategy", "Trivia", "Word",
    };

    /// <summary>The form POST paths, for the dashboard and the method check.</summary>
    public static readonly string[] PostPaths =
    {
        "tessel/fetchproject.php", "tessel/fetchadplacements.php", "oxbelads/scripts/adconfig.php", "hy/fetchServerAdIds.php",
        "hy/fetchPrivacyURL.php", "utilities/fetchBaseURLs.php", "oxbelads/scripts/fetchcpproject.php", "oxbelads/scripts/fetchcpadurl.php",
        "analytics/events",
    };

    /// <summary>
    /// Keys into ctx.Items, through which handlers pass notes to WriteLog. The fields must be an
    /// IReadOnlyList of string pairs and the outcome a string; WriteLog casts with "as", so another
    /// type is silently treated as absent.
    /// </summary>
    const string ItemFields = "tarn.fields";
    const string ItemOutcome = "tarn.outcome";

    public static void Map(WebApplication app, ServerState state)
    {
        // Guard wraps the endpoints below, so their exceptions, overrides and log rows are handled
        // in one place and handlers need no catch of their own for storage errors.
        app.Use((ctx, next) => Guard(ctx, next, state));

        app.MapPost("/tessel/fetchproject.php", ctx => Form(ctx, state, FetchProject));
        app.MapPost("/tessel/fetchadplacements.php", ctx => Form(ctx, state, FetchPlacements));
        app.MapPost("/oxbelads/scripts/adconfig.php", ctx => Form(ctx, state, IntervalConfig));
        app.MapPost("/hy/fetchServerAdIds.php", ctx => Form(ctx, state, ServerAdIds));
        app.MapPost("/hy/fetchPrivacyURL.php", ctx => Form(ctx, state, PrivacyUrls));
        app.MapPost("/utilities/fetchBaseURLs.php", ctx => Form(ctx, state, BaseUrls));
        app.MapPost("/oxbelads/scripts/fetchcpproject.php", ctx => Form(ctx, state, CrossPromoProjects));
        app.MapPost("/oxbelads/scripts/fetchcpadurl.php", ctx => Form(ctx, state, CrossPromoFiles));
        app.MapPost("/analytics/events", ctx => AnalyticsEvents(ctx, state));

        app.MapGet("/oxbelads/adConfig", ctx => AppAdConfigs(ctx, state));
        // The id is taken as a string, not an int, so that AdFile sees malformed values and
        // answers them with its own 404.
        app.MapGet("/oxbelads/ads/{id}/{file}", (HttpContext ctx, string id, string file) => AdFile(ctx, state, id, file));
        // The catch-all is less specific than the route above, so it only receives paths with
        // another number of segments, and gives them the same kind of 404 as a missing file.
        app.MapGet("/oxbelads/ads/{**rest}", ctx => NotFound(ctx, "No such file."));
        app.MapGet("/getconfig/pubvendors", ctx => Region(ctx, state));
        app.MapGet("/probe.html", ctx => Html(ctx, 200, Pages.Probe()));
        app.MapGet("/adnetwork/config", ctx => NetworkConfig(ctx, state));
        app.MapGet("/ingameads/config", ctx => InGameConfig(ctx, state));
        app.MapGet("/adnetwork/files/{file}", (HttpContext ctx, string file) => MediaFile(ctx, state, "adnetwork", file));
        app.MapGet("/ingameads/files/{file}", (HttpContext ctx, string file) => MediaFile(ctx, state, "ingameads", file));

        app.MapGet("/", ctx => Dashboard.Write(ctx, state));
        app.MapGet("/store/{id}", (HttpContext ctx, string id) => Pages.Store(ctx, state, id));
        app.MapGet("/privacy/{brand}", (HttpContext ctx, string brand) => Pages.Brand(ctx, state, brand, terms: false));
        app.MapGet("/terms/{brand}", (HttpContext ctx, string brand) => Pages.Brand(ctx, state, brand, terms: true));
        app.MapGet("/adnetwork/landing/{id}", (HttpContext ctx, string id) => Pages.Landing(ctx, state, id));
    }

    // ------------------------------------------------------------------ pipeline

    /// <summary>
    /// Runs around every request: test overrides, the 500 answer for database faults, and the request log
    /// (every path but the dashboard itself).
    /// </summary>
    static async Task Guard(HttpContext ctx, RequestDelegate next, ServerState state)
    {
        var path = ctx.Request.Path.Value ?? "/";
        // The dashboard is not logged; otherwise each reload would add a row to the very list it
        // shows.
        bool logged = path != "/";
        try
        {
            // Overrides are looked up before the endpoint runs, so a handler that has been
            // replaced does no work and reads no storage.
            var over = state.Overrides.Find(path);
            if (over != null)
            {
                if (over.Delay > TimeSpan.Zero) await Task.Delay(over.Delay, ctx.RequestAborted);
                // An override without a status only delays: after the wait, control falls through
                // to the real handler.
                if (over.Status is int status)
                {
                    await AnswerOverride(ctx, over, status);
                    ctx.Items[ItemOutcome] = over.DropMidBody ? "test override: dropped mid-body" : "test override";
                    return;
                }
            }
            if (path.StartsWith("/oxbelads/ads/", StringComparison.Ordinal) || path.StartsWith("/adnetwork/files/", StringComparison.Ordinal)
                || path.StartsWith("/ingameads/files/", StringComparison.Ordinal))
                logged = true;
            await next(ctx);
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
        {
            ctx.Items[ItemOutcome] = "client went away";
        }
        catch (Exception e)
        {
            // A locked database gets its own text and outcome, so that a passing condition can be
            // told from a real failure. The client sees only a general sentence; the exception's
            // type and message go to the server's log.
            bool busy = SqliteProductStorage.IsBusy(e);
            string line = busy
                ? $"Product server: the database is busy (locked by another process); {ctx.Request.Method} {path} answered 500."
                : $"Product server: {ctx.Request.Method} {path} failed: {e.GetType().Name}: {e.Message}";
            state.Log(line);
            // Once the first bytes are out, status and headers can no longer change, so a failure
            // halfway through a body is only logged.
            if (!ctx.Response.HasStarted)
            {
                ctx.Response.Clear();
                await Text(ctx, 500, busy ? "The database is busy; try again." : "The server could not answer this request.", "text/plain; charset=utf-8");
            }
            ctx.Items[ItemOutcome] = busy ? "database busy" : "server error";
        }
        finally
        {
            // Runs last, after the answer or the failure, so the status and outcome are final. A
            // client may therefore hold its whole answer a moment before the row exists.
            if (logged) await WriteLog(ctx, state, path);
        }
    }

    static async Task AnswerOverride(HttpContext ctx, PathOverride over, int status)
    {
        var bytes = Encoding.UTF8.GetBytes(over.Body);
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = over.ContentType;
        // States the full length even when only half will be sent; that is how the client notices
        // the body was cut short.
        ctx.Response.ContentLength = bytes.Length;
        if (!over.DropMidBody)
        {
            await ctx.Response.Body.WriteAsync(bytes);
            return;
        }
        // Integer division rounds down: of 5 bytes 2 are sent, and of 1 byte none, leaving only
        // the headers.
        await ctx.Response.Body.WriteAsync(bytes.AsMemory(0, bytes.Length / 2));
        await ctx.Response.Body.FlushAsync();
        // Let the headers and the first half reach the client before the connection goes.
        await Task.Delay(200);
        ctx.Abort();
    }

    static async Task WriteLog(HttpContext ctx, ServerState state, string path)
    {
        // A failed log write is reported and swallowed here; letting it out of Guard's finally
        // block would turn an answered request into an error.
        try
        {
            // Handlers that read a body store their own fields. Without them, as for GET requests
            // or a body refused with 413, the query string is logged instead.
            var fields = ctx.Items[ItemFields] as IReadOnlyList<KeyValuePair<string, string>> ?? QueryFields(ctx);
            // A handler that sets no outcome counts as "success" below status 400 and as, for
            // example, "HTTP 404" from there on. The dashboard looks for the leading word
            // "success".
            var outcome = ctx.Items[ItemOutcome] as string ?? (ctx.Response.StatusCode < 400 ? "success" : "HTTP " + ctx.Response.StatusCode);
            await state.Data.AddRequestAsync(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), ctx.Request.Method, path.TrimStart('/'), fields,
                ctx.Response.StatusCode, outcome);
        }
        catch (Exception e)
        {
            state.Log($"Product server: could not write the request log for {path}: {e.Message}");
        }
    }

    static IReadOnlyList<KeyValuePair<string, string>> QueryFields(HttpContext ctx)
    {
        var list = new List<KeyValuePair<string, string>>();
        // A name given more than once becomes one entry with its values joined by commas: a=1&a=2
        // is logged as a = 1,2.
        foreach (var kv in ctx.Request.Query) list.Add(new(kv.Key, kv.Value.ToString()));
        return list;
    }

    /// <summary>Reads the form (at most 64 KB), then lets <paramref name="handle"/> answer.</summary>
    static async Task Form(HttpContext ctx, ServerState state, Func<HttpContext, ServerState, FormFields, Task> handle)
    {
        var body = await ReadBody(ctx, FormBodyLimit);
        // Null means that ReadBody has already sent the 413, so nothing more may be written.
        if (body == null) return;
        var fields = FormFields.Parse(Encoding.UTF8.GetString(body));
        // The masked copy is stored before the handler runs, so refused and failed requests show
        // their fields in the log too. The handler itself receives the unmasked fields, which it
        // needs to check the signature.
        ctx.Items[ItemFields] = fields.Masked();
        await handle(ctx, state, fields);
    }

    /// <summary>The request body, or null after answering 413 when it is larger than <paramref name="limit"/>.</summary>
    static async Task<byte[]?> ReadBody(HttpContext ctx, int limit)
    {
        // A declared length over the limit is refused before a single byte is read.
        if (ctx.Request.ContentLength is long declared && declared > limit)
        {
            await TooLarge(ctx, limit);
            return null;
        }
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            int n = await ctx.Request.Body.ReadAsync(chunk, ctx.RequestAborted);
            if (n == 0) break;
            // Requests sent in chunks declare no length, so the running total is checked as well,
            // before the chunk is stored; the buffer never grows past the limit.
            if (buffer.Length + n > limit)
            {
                await TooLarge(ctx, limit);
                return null;
            }
            buffer.Write(chunk, 0, n);
        }
        // An empty body gives an empty array, not null; for a form this leads to no fields and a
        // refusal that names the first missing one.
        return buffer.ToArray();
    }

    static Task TooLarge(HttpContext ctx, int limit)
    {
        ctx.Items[ItemOutcome] = "body too large";
        // Tell Kestrel not to drain the rest of an oversized body.
        var feature = ctx.Features.Get<IHttpMaxRequestBodySizeFeature>();
        // The setting becomes read-only once reading the body has begun, and assigning it then
        // would throw. The assignment therefore takes effect only for a body refused by its
        // declared length.
        if (feature is { IsReadOnly: false }) feature.MaxRequestBodySize = limit;
        // The text gives the limit in whole kilobytes: 65536 bytes reads as 64 KB.
        return Text(ctx, 413, $"The request body is larger than {limit / 1024} KB.", "text/plain; charset=utf-8");
    }

    // ------------------------------------------------------------------ answers

    static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>
    /// The common way out for text answers. The length is counted in encoded bytes, not characters,
    /// since a letter such as é takes two bytes in UTF-8. Headers must be set before calling this,
    /// because the write starts the response.
    /// </summary>
    internal static async Task Text(HttpContext ctx, int status, string text, string contentType)
    {
        var bytes = Utf8.GetBytes(text);
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = contentType;
        ctx.Response.ContentLength = bytes.Length;
        await ctx.Response.Body.WriteAsync(bytes, ctx.RequestAborted);
    }

    static Task Json(HttpContext ctx, string json) => Text(ctx, 200, json, "application/json; charset=utf-8");

    static Task Plain(HttpContext ctx, string text) => Text(ctx, 200, text, "text/plain; charset=utf-8");

    internal static Task Html(HttpContext ctx, int status, string html)
    {
        // Set on each page, error pages included, and before Text, which starts the response.
        var headers = ctx.Response.Headers;
        headers["Content-Security-Policy"] = PageSecurityPolicy;
        headers["X-Content-Type-Options"] = "nosniff";
        headers["X-Frame-Options"] = "DENY";
        headers["Referrer-Policy"] = "no-referrer";
        headers["Cross-Origin-Opener-Policy"] = "same-origin";
        headers["Cross-Origin-Resource-Policy"] = "same-origin";
        return Text(ctx, status, html, "text/html; charset=utf-8");
    }

    /// <summary>Pages run no script, load only their own images, and allow only the one style sheet they carry (by its digest).</summary>
    internal static readonly string PageSecurityPolicy =
        "default-src 'none'; script-src 'none'; img-src 'self'; style-src 'sha256-"
        + Convert.ToBase64String(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(Pages.Style)))
        + "'; base-uri 'none'; form-action 'none'; frame-ancestors 'none'";

    /// <summary>A refusal: HTTP 200 with one sentence containing "Invalid".</summary>
    static Task Refuse(HttpContext ctx, string sentence)
    {
        // The sentence doubles as the logged outcome. As it does not begin with "success", the
        // dashboard marks the request as failed although its status is 200.
        ctx.Items[ItemOutcome] = sentence;
        return Plain(ctx, sentence);
    }

    static Task NotFound(HttpContext ctx, string text)
    {
        ctx.Items[ItemOutcome] = "not found";
        return Text(ctx, 404, text, "text/plain; charset=utf-8");
    }

    /// <summary>The address links start with: the public or embedded address, else the request's scheme, host and port.</summary>
    internal static string PublicBase(HttpContext ctx, ServerState state) =>
        state.PublicBase ?? $"{ctx.Request.Scheme}://{ctx.Request.Host.Value}/";

    /// <summary>
    /// The invariant culture keeps the digits and sign the same on each machine; the result goes
    /// into URLs, field names and refusal sentences.
    /// </summary>
    static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    // ------------------------------------------------------------------ checks

    /// <summary>The project of the fields "ProjectId" and "Signature", or a refusal sentence.</summary>
    static async Task<(ProjectRecord? Project, string? Refusal)> CheckProject(ServerState state, FormFields f)
    {
        // Exactly one half of the result is set on each path, which is why callers test the
        // project for null and then use the refusal without a check. The order matters for the
        // message: missing id, malformed id, unknown project, missing signature, wrong signature.
        var idText = f["ProjectId"];
        if (idText == null) return (null, "Invalid request: the field ProjectId is missing.");
        if (!TryParseId(idText, out int id)) return (null, $"Invalid project id '{Clip(idText)}'.");
        var project = await state.Data.GetProjectAsync(id);
        if (project == null) return (null, $"Invalid project id {Num(id)}: no such project.");
        var signature = f["Signature"];
        if (signature == null) return (null, $"Invalid request: the field Signature is missing for project {Num(id)}.");
        // The project holds only a SHA-256 of its signature, so the sent value is compared through
        // ProductData and not as plain text.
        if (!ProductData.SignatureMatches(signature, project.SignatureSha256)) return (null, $"Invalid signature for project {Num(id)}.");
        return (project, null);
    }

    /// <summary>The platform field as an enumerator name whose record is synced for the project, or a refusal sentence.</summary>
    static async Task<(PlatformRecord? Record, string? Refusal)> CheckPlatform(ServerState state, ProjectRecord project, FormFields f)
    {
        // Runs after CheckProject, whose project it needs, and follows the same rule: either a
        // record or a sentence, never both.
        var platform = f["Platform"];
        if (platform == null) return (null, $"Invalid request: the field Platform is missing for project {Num(project.Id)}.");
        if (!PlatformNames.Contains(platform, StringComparer.Ordinal)) return (null, $"Invalid platform '{Clip(platform)}'.");
        var record = await state.Data.GetPlatformAsync(project.Id, platform);
        // A platform with no record and one that is present but not synced get the same sentence;
        // handlers may rely on the returned record being synced.
        if (record == null || !record.Synced) return (null, $"Invalid platform {platform} for project {Num(project.Id)}: not synced.");
        return (record, null);
    }

    /// <summary>A signature that belongs to some project (requests that carry no project id), or a refusal sentence.</summary>
    static async Task<string?> CheckSignatureOnly(ServerState state, FormFields f)
    {
        var signature = f["Signature"];
        if (signature == null) return "Invalid request: the field Signature is missing.";
        // Accepts the signature of any project, since these requests do not say which project they
        // come from.
        return await state.Data.IsKnownSignatureAsync(signature) ? null : "Invalid signature.";
    }

    /// <summary>A decimal 32-bit integer (an optional leading '-', digits only: no blanks, no '+').</summary>
    static bool TryParseId(string text, out int id)
    {
        id = 0;
        var digits = text.StartsWith('-') ? text[1..] : text;
        // Ten digits let the full int range through, but also values beyond it: 2147483648 passes
        // here and is then rejected by TryParse. "+5", " 5", "-" and an empty text already fail on
        // this line.
        if (digits.Length == 0 || digits.Length > 10 || !digits.All(char.IsAsciiDigit)) return false;
        return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out id);
    }

    /// <summary>Outside input quoted in a refusal: at most 40 characters, no line breaks.</summary>
    static string Clip(string s)
    {
        // Line breaks become spaces so that a refusal stays one sentence on one line. A text of 41
        // characters is cut to 40 and gets an ellipsis.
        var one = s.Replace('\r', ' ').Replace('\n', ' ');
        return one.Length <= 40 ? one : one[..40] + "\u2026";
    }

    // ------------------------------------------------------------------ kit

    static async Task FetchProject(HttpContext ctx, ServerState state, FormFields f)
    {
        // Most project-bound handlers open with this pair of checks, and the platform check must
        // come second because it needs the project found by the first.
        var (project, refusal) = await CheckProject(state, f);
        if (project == null) { await Refuse(ctx, refusal!); return; }
        var (record, refusal2) = await CheckPlatform(state, project, f);
        if (record == null) { await Refuse(ctx, refusal2!); return; }
        var json = new JsonLine().BeginObject()
            .Bool("TestAds", record.TestAds)
            .Bool("ShowAds", record.ShowAds)
            .Bool("ShowCrossPromo", record.ShowCrossPromo)
            .Bool("EnableLog", record.EnableLog)
            .Int("CampaignType", record.CampaignType)
            .Int("CampaignOverride", record.CampaignOverride)
            .EndObject();
        await Json(ctx, json.ToString());
    }

    static async Task FetchPlacements(HttpContext ctx, ServerState state, FormFields f)
    {
        var (project, refusal) = await CheckProject(state, f);
        if (project == null) { await Refuse(ctx, refusal!); return; }
        var (record, refusal2) = await CheckPlatform(state, project, f);
        if (record == null) { await Refuse(ctx, refusal2!); return; }
        // Uses the platform name from the record, which has passed the check. No rows gives an
        // empty Data array, not a refusal.
        var rows = await state.Data.GetPlacementsAsync(project.Id, record.Platform);
        var json = new JsonLine().BeginObject().Name("Data").BeginArray();
        foreach (var r in rows)
            json.BeginObject().String("Placement", r.Placement).String("PlacementType", r.PlacementType).Int("Use", r.Use).EndObject();
        json.EndArray().EndObject();
        await Json(ctx, json.ToString());
    }

    static async Task IntervalConfig(HttpContext ctx, ServerState state, FormFields f)
    {
        var (project, refusal) = await CheckProject(state, f);
        if (project == null) { await Refuse(ctx, refusal!); return; }
        var (record, refusal2) = await CheckPlatform(state, project, f);
        if (record == null) { await Refuse(ctx, refusal2!); return; }
        var config = await state.Data.GetIntervalConfigAsync(project.Id, record.Platform);
        // Unlike missing placements, a missing configuration is refused, because there would be no
        // values to put into the three members.
        if (config == null) { await Refuse(ctx, $"Invalid request: no interval ad configuration for project {Num(project.Id)} on {record.Platform}."); return; }
        await Json(ctx, new JsonLine().BeginObject()
            .Int("Interval", config.Interval)
            .Int("ImpressionThreshold", config.ImpressionThreshold)
            .Int("IntervalAfterThreshold", config.IntervalAfterThreshold)
            .EndObject().ToString());
    }

    static async Task AppAdConfigs(HttpContext ctx, ServerState state)
    {
        // Takes no project or signature: the answer lists the rows of all apps, as a bare array
        // without a Data member, and is [] when there are none.
        var rows = await state.Data.GetAppAdConfigsAsync();
        var json = new JsonLine().BeginArray();
        foreach (var r in rows)
            json.BeginObject()
                .String("BundleId", r.BundleId)
                .Real("GoogleInterval", r.GoogleInterval)
                .Real("AppleInterval", r.AppleInterval)
                .Int("ImpressionThreshold", r.ImpressionThreshold)
                .Real("GoogleInterval_Threshold", r.GoogleIntervalThreshold)
                .Real("AppleInterval_Threshold", r.AppleIntervalThreshold)
                .EndObject();
        json.EndArray();
        await Json(ctx, json.ToString());
    }

    // ------------------------------------------------------------------ mediation

    static async Task ServerAdIds(HttpContext ctx, ServerState state, FormFields f)
    {
        var (project, refusal) = await CheckProject(state, f);
        if (project == null) { await Refuse(ctx, refusal!); return; }
        var (record, refusal2) = await CheckPlatform(state, project, f);
        if (record == null) { await Refuse(ctx, refusal2!); return; }
        var banners = await state.Data.GetBannerRowsAsync(project.Id);
        var ids = await state.Data.GetAdIdRowsAsync(project.Id);
        // Only when both tables are empty does the client get the plain text "No Data". If just
        // one is empty, the usual two documents follow, one of them with an empty array.
        if (banners.Count == 0 && ids.Count == 0)
        {
            ctx.Items[ItemOutcome] = "No Data";
            await Plain(ctx, "No Data");
            return;
        }
        var first = new JsonLine().BeginObject().Name("Data").BeginArray();
        foreach (var b in banners)
            first.BeginObject().String("Platform", b.Platform).Int("BannerSize", b.BannerSize).Int("BannerPosition", b.BannerPosition)
                .Real("AdTimer", b.AdTimer).EndObject();
        first.EndArray().EndObject();
        var second = new JsonLine().BeginObject().Name("Data").BeginArray();
        foreach (var a in ids)
            second.BeginObject().String("Platform", a.Platform).String("Network", a.Network).String("AdKey", a.AdKey).EndObject();
        second.EndArray().EndObject();
        // Two separate JSON documents, so the whole is not valid JSON and has to be split at the
        // line break. JsonLine escapes line breaks inside strings, so this is the only raw one.
        // Banners come first, ad ids second.
        await Json(ctx, first + "\n" + second);
    }

    static async Task PrivacyUrls(HttpContext ctx, ServerState state, FormFields f)
    {
        // There is no project id in this request, so any known signature will do.
        var refusal = await CheckSignatureOnly(state, f);
        if (refusal != null) { await Refuse(ctx, refusal); return; }
        var brand = f["Brand"];
        if (brand == null) { await Refuse(ctx, "Invalid request: the field Brand is missing."); return; }
        if (!BrandNames.Contains(brand, StringComparer.Ordinal)) { await Refuse(ctx, $"Invalid brand '{Clip(brand)}'."); return; }
        var links = await state.Data.GetBrandAsync(brand);
        // The record is loaded only to make sure the pages exist: the links below lead to
        // Pages.Brand, which needs the same record and would otherwise answer 404.
        if (links == null) { await Refuse(ctx, $"Invalid brand {brand}: no privacy policy on this server."); return; }
        var b = PublicBase(ctx, state);
        await Json(ctx, new JsonLine().BeginObject()
            .String("PrivacyPolicy", b + "privacy/" + brand)
            .String("TOS", b + "terms/" + brand)
            .EndObject().ToString());
    }

    static async Task Region(HttpContext ctx, ServerState state)
    {
        switch (state.Options.Region)
        {
            case RegionAnswer.Unreachable:
                // Set before the connection is dropped; no status is ever assigned here, so
                // without a note the log would count the request as a success.
                ctx.Items[ItemOutcome] = "dropped (region unreachable)";
                ctx.Abort();
                return;
            case RegionAnswer.Eea:
                await Json(ctx, new JsonLine().BeginObject().Bool("is_request_in_eea_or_unknown", true).String("region", "eea").EndObject().ToString());
                return;
            default:
                await Json(ctx, new JsonLine().BeginObject().Bool("is_request_in_eea_or_unknown", false).String("region", "outside").EndObject().ToString());
                return;
        }
    }

    // ------------------------------------------------------------------ cross-promotion

    static async Task BaseUrls(HttpContext ctx, ServerState state, FormFields f)
    {
        var refusal = await CheckSignatureOnly(state, f);
        if (refusal != null) { await Refuse(ctx, refusal); return; }
        var type = f["UrlType"];
        if (type == null) { await Refuse(ctx, "Invalid request: the field UrlType is missing."); return; }
        var path = await state.Data.GetBaseUrlPathAsync(type);
        // An unknown type comes back as null and is refused with the text that was sent, clipped.
        if (path == null) { await Refuse(ctx, $"Invalid url type '{Clip(type)}'."); return; }
        // The base is expected to end in a slash, so leading ones are removed from the path to
        // avoid a double slash.
        var url = PublicBase(ctx, state) + path.TrimStart('/');
        // Clients get an address that ends in a slash, ready for a file link to be appended: a
        // stored path of "/a/b" becomes the base followed by "a/b/".
        if (!url.EndsWith('/')) url += "/";
        await Plain(ctx, url);
    }

    static async Task<string?> CheckEnumField(FormFields f, string name, string[] allowed)
    {
        await Task.CompletedTask;
        var v = f[name];
        if (v == null) return $"Invalid request: the field {name} is missing.";
        // The field name is lowercased for the sentence: a bad Brand reads as Invalid brand,
        // followed by the clipped value in quotes.
        if (!allowed.Contains(v, StringComparer.Ordinal)) return $"Invalid {name.ToLowerInvariant()} '{Clip(v)}'.";
        return null;
    }

    static async Task CrossPromoProjects(HttpContext ctx, ServerState state, FormFields f)
    {
        var (project, refusal) = await CheckProject(state, f);
        if (project == null) { await Refuse(ctx, refusal!); return; }
        var (record, refusal2) = await CheckPlatform(state, project, f);
        if (record == null) { await Refuse(ctx, refusal2!); return; }
        // Category is checked only when Brand has passed, so one problem is reported at a time.
        // Both need only be valid names; their values do not change which projects are returned.
        var r3 = await CheckEnumField(f, "Brand", BrandNames) ?? await CheckEnumField(f, "Category", CategoryNames);
        if (r3 != null) { await Refuse(ctx, r3); return; }

        // The asking project is removed so that a game does not advertise itself.
        var promoted = (await state.Data.GetPromotedProjectsAsync()).Where(p => p.Id != project.Id).ToList();
        var ids = promoted.Select(p => p.Id).ToHashSet();
        var lines = (await state.Data.GetPromoLinesAsync()).Where(l => ids.Contains(l.Project)).ToList();
        // Without any line for the remaining projects the answer is this plain text, even if there
        // are promoted projects. Otherwise the first document lists them all, including those that
        // have no line.
        if (lines.Count == 0)
        {
            ctx.Items[ItemOutcome] = "No Promo Message Synced";
            await Plain(ctx, "No Promo Message Synced");
            return;
        }
        var first = new JsonLine().BeginObject().Name("Data").BeginArray();
        foreach (var p in promoted) first.BeginObject().Int("Project", p.Id).EndObject();
        first.EndArray().EndObject();
        // Lines in promotion order, each project's lines in their own order.
        var order = promoted.Select((p, i) => (p.Id, i)).ToDictionary(x => x.Id, x => x.i);
        var second = new JsonLine().BeginObject().Name("Data").BeginArray();
        // The sort is stable, which keeps each project's lines as storage returned them. With
        // promoted projects 7 then 3, all lines of 7 come before those of 3, whatever their ids.
        foreach (var l in lines.OrderBy(l => order[l.Project]))
            second.BeginObject().Int("Project", l.Project).String("PromoMessage", l.Message).EndObject();
        second.EndArray().EndObject();
        await Json(ctx, first + "\n" + second);
    }

    static async Task CrossPromoFiles(HttpContext ctx, ServerState state, FormFields f)
    {
        var refusal = await CheckSignatureOnly(state, f);
        if (refusal != null) { await Refuse(ctx, refusal); return; }
        var platform = f["Platform"];
        if (platform == null) { await Refuse(ctx, "Invalid request: the field Platform is missing."); return; }
        if (!PlatformNames.Contains(platform, StringComparer.Ordinal)) { await Refuse(ctx, $"Invalid platform '{Clip(platform)}'."); return; }
        var countText = f["Count"];
        if (countText == null) { await Refuse(ctx, "Invalid request: the field Count is missing."); return; }
        // TryParseId admits negative numbers, so the lower bound is tested here; the upper bound
        // of 1000 limits how many ids one request may ask for. Zero is allowed and yields an empty
        // Data array.
        if (!TryParseId(countText, out int count) || count < 0 || count > 1000) { await Refuse(ctx, $"Invalid count '{Clip(countText)}'."); return; }

        var sent = f.All.Where(kv => kv.Key.StartsWith("ProjectId", StringComparison.Ordinal)).ToList();
        // Counts each field whose name starts with ProjectId, repeats included, so that an extra
        // or lost id is refused and not ignored.
        if (sent.Count != count) { await Refuse(ctx, $"Invalid request: Count {Num(count)} does not match the {Num(sent.Count)} project ids sent."); return; }
        var ids = new List<int>();
        // The ids are numbered from 1 without gaps. Count 2 with ProjectId1 sent twice passes the
        // count above but is refused here, because ProjectId2 is missing.
        for (int k = 1; k <= count; k++)
        {
            var v = f["ProjectId" + Num(k)];
            if (v == null) { await Refuse(ctx, $"Invalid request: the field ProjectId{Num(k)} is missing."); return; }
            if (!TryParseId(v, out int id)) { await Refuse(ctx, $"Invalid project id '{Clip(v)}' in ProjectId{Num(k)}."); return; }
            ids.Add(id);
        }

        var files = await state.Data.GetAdFilesAsync();
        // Files still being made are listed too: their downloads wait for them.
        var stored = files.Select(x => x.FileLink).ToHashSet(StringComparer.Ordinal);
        // A pending file whose link is already stored is skipped; without this, one that has just
        // been finished could be listed twice.
        files.AddRange(state.Pending.Listed.Where(x => !stored.Contains(x.FileLink)));
        // Within a project, files are ordered by position and then by name in ordinal order, so
        // stored and pending ones mix into one steady sequence.
        var byProject = files.GroupBy(x => x.Project)
            .ToDictionary(g => g.Key, g => g.OrderBy(x => x.Position).ThenBy(x => x.Name, StringComparer.Ordinal).ToList());
        var b = PublicBase(ctx, state);
        var json = new JsonLine().BeginObject().Name("Data").BeginArray();
        // An id asked for twice is answered once. Ids without files or without a project are
        // passed over, so one stale id does not spoil the rest of the answer.
        foreach (var id in ids.Distinct())
        {
            if (!byProject.TryGetValue(id, out var list)) continue;
            var p = await state.Data.GetProjectAsync(id);
            if (p == null) continue;
            // Leads to Pages.Store, which reads the platform from the query to choose the store
            // name.
            string download = b + "store/" + Num(id) + "?platform=" + platform;
            foreach (var file in list)
                json.BeginObject().String("Name", p.Name).Int("Project", id).Int("AdType", file.AdType).String("FileLink", file.FileLink)
                    .String("DownloadLink", download).EndObject();
        }
        json.EndArray().EndObject();
        await Json(ctx, json.ToString());
    }

    /// <summary>
    /// One leading letter or digit and up to 99 more characters, so 1 to 100 in all; a slash cannot
    /// occur. Inner dots are allowed, which is why IsPlainFileName tests for ".." separately:
    /// "a.b.png" passes, "a..png" does not.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9][A-Za-z0-9_.-]{0,99}$")]
    private static partial Regex PlainFileName();

    /// <summary>True for a name with only letters, digits, '_', '-' and '.', not starting with '.', without "..".</summary>
    public static bool IsPlainFileName(string name) => PlainFileName().IsMatch(name) && !name.Contains("..", StringComparison.Ordinal);

    static async Task AdFile(HttpContext ctx, ServerState state, string id, string file)
    {
        // The nine-digit limit keeps the parse below inside the int range, and the name test comes
        // before the name is used in any key or query.
        if (id.Length == 0 || id.Length > 9 || !id.All(char.IsAsciiDigit) || !IsPlainFileName(file))
        {
            await NotFound(ctx, "No such file.");
            return;
        }
        int project = int.Parse(id, CultureInfo.InvariantCulture);
        // Comes before the cache and storage are asked, because CrossPromoFiles also lists files
        // that are still being made. The wait ends early if the client disconnects, and a false
        // result is answered as a missing file.
        if (!await state.Pending.WaitForAsync(id + "/" + file, ctx.RequestAborted)) { await NotFound(ctx, "No such file."); return; }
        // Ad files and media files share one cache, so the key starts with the area to keep equal
        // names apart. The load runs only on a cache miss, and a missing file is not remembered.
        var stored = await state.Files.GetAsync("ads/" + id + "/" + file, () => state.Data.GetAdFileAsync(project, file));
        if (stored == null) { await NotFound(ctx, "No such file."); return; }
        await SendFile(ctx, stored, file);
    }

    static async Task MediaFile(HttpContext ctx, ServerState state, string area, string file)
    {
        if (!IsPlainFileName(file)) { await NotFound(ctx, "No such file."); return; }
        // The area, "adnetwork" or "ingameads", is a constant from Map and selects both the cache
        // key and the stored files.
        var stored = await state.Files.GetAsync(area + "/" + file, () => state.Data.GetMediaFileAsync(area, file));
        if (stored == null) { await NotFound(ctx, "No such file."); return; }
        await SendFile(ctx, stored, file);
    }

    static async Task SendFile(HttpContext ctx, StoredFile stored, string name)
    {
        ctx.Response.StatusCode = 200;
        // The stored type wins; the extension is consulted only when none was stored.
        ctx.Response.ContentType = string.IsNullOrEmpty(stored.ContentType) ? ContentTypeOf(name) : stored.ContentType;
        ctx.Response.ContentLength = stored.Data.Length;
        // Clients may reuse the file for an hour, so a replaced file under the same name can stay
        // unseen that long, far beyond the few seconds of the server's own cache.
        ctx.Response.Headers["Cache-Control"] = "public, max-age=3600";
        await ctx.Response.Body.WriteAsync(stored.Data, ctx.RequestAborted);
    }

    /// <summary>
    /// The extension is lowercased first, so "A.PNG" is image/png; a name without an extension
    /// falls to the general binary type.
    /// </summary>
    public static string ContentTypeOf(string name) => Path.GetExtension(name).ToLowerInvariant() switch
    {
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        ".mp4" => "video/mp4",
        ".wav" => "audio/wav",
        _ => "application/octet-stream",
    };

    // ------------------------------------------------------------------ simulated SDKs

    static async Task NetworkConfig(HttpContext ctx, ServerState state)
    {
        var key = ctx.Request.Query["appKey"].ToString();
        // An absent key is refused without a query, with the same answer as an unknown one.
        var app = string.IsNullOrEmpty(key) ? null : await state.Data.GetNetworkAppAsync(key);
        if (app == null) { await Refuse(ctx, "Invalid app key"); return; }
        var b = PublicBase(ctx, state);
        var json = new JsonLine().BeginObject()
            .String("appKey", app.AppKey)
            .String("fill", app.Fill)
            .Real("bannerDelay", app.BannerDelay)
            .Real("interstitialDelay", app.InterstitialDelay)
            .Real("rewardedDelay", app.RewardedDelay)
            .Name("creatives").BeginArray();
        // Links are built from the public base and the paths registered in Map; changing a route
        // there means changing it here as well.
        foreach (var c in await state.Data.GetNetworkCreativesAsync())
            json.BeginObject().String("id", c.Id).String("format", c.Format).String("advertiser", c.Advertiser).String("headline", c.Headline)
                .String("image", b + "adnetwork/files/" + c.ImageName).String("clickUrl", b + "adnetwork/landing/" + c.Id).EndObject();
        json.EndArray();
        // Takes the first file of either video kind, in the order storage returns them.
        var video = (await state.Data.GetAdFilesAsync()).FirstOrDefault(x => x.AdType == DemoSeed.InterstitialVideo || x.AdType == DemoSeed.Video);
        // The member is always present and is an empty string when there is no video, so clients
        // need not test for its absence.
        json.String("houseVideo", video != null ? b + "oxbelads/ads/" + video.FileLink : "");
        json.EndObject();
        await Json(ctx, json.ToString());
    }

    static async Task InGameConfig(HttpContext ctx, ServerState state)
    {
        var key = ctx.Request.Query["appKey"].ToString();
        var app = string.IsNullOrEmpty(key) ? null : await state.Data.GetNetworkAppAsync(key);
        if (app == null) { await Refuse(ctx, "Invalid app key"); return; }
        var b = PublicBase(ctx, state);
        var json = new JsonLine().BeginObject().Name("creatives").BeginArray();
        // In-game creatives link to the same landing path as network ones; Pages.Landing searches
        // both lists.
        foreach (var c in await state.Data.GetInGameCreativesAsync())
            json.BeginObject().String("id", c.Id).String("kind", c.Kind).String("image", b + "ingameads/files/" + c.ImageName)
                .String("clickUrl", b + "adnetwork/landing/" + c.Id).EndObject();
        json.EndArray().Name("audio").BeginArray();
        foreach (var a in await state.Data.GetInGameAudioAsync())
            json.BeginObject().String("id", a.Id).String("title", a.Title).String("url", b + "ingameads/files/" + a.FileName).EndObject();
        json.EndArray().EndObject();
        await Json(ctx, json.ToString());
    }

    static async Task AnalyticsEvents(HttpContext ctx, ServerState state)
    {
        // The raw bytes are kept because the signature covers them exactly; decoding and encoding
        // the text again could change them.
        var body = await ReadBody(ctx, AnalyticsBodyLimit);
        if (body == null) return;
        var gameKey = ctx.Request.Headers["X-Game-Key"].ToString();
        // The log gets only the game key and the body's size, and gets them before any check, so
        // rejected batches can be traced too.
        ctx.Items[ItemFields] = new List<KeyValuePair<string, string>> { new("X-Game-Key", gameKey), new("bytes", Num(body.Length)) };
        // The key is looked up first, as the secret that verifies the body belongs to it.
        var secret = string.IsNullOrEmpty(gameKey) ? null : await state.Data.GetAnalyticsSecretAsync(gameKey);
        if (secret == null)
        {
            ctx.Items[ItemOutcome] = "Invalid game key";
            await Text(ctx, 401, "Invalid game key", "text/plain; charset=utf-8");
            return;
        }
        var expected = HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret), body);
        var given = ctx.Request.Headers["X-Signature"].ToString();
        byte[] givenBytes;
        // An HMAC-SHA256 is 32 bytes, so 64 hex digits, and only lowercase ones are taken.
        // Anything else becomes an empty array, which fails the length test below and ends in the
        // same 401 as a wrong signature.
        try { givenBytes = given.Length == 64 && given.All(c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'f') ? Convert.FromHexString(given)
            : Array.Empty<byte>(); }
        catch (FormatException) { givenBytes = Array.Empty<byte>(); }
        // FixedTimeEquals takes equally long regardless of where the bytes differ, so timing does
        // not reveal how much of a guess was right.
        if (givenBytes.Length != expected.Length || !CryptographicOperations.FixedTimeEquals(givenBytes, expected))
        {
            ctx.Items[ItemOutcome] = "Invalid signature";
            await Text(ctx, 401, "Invalid signature", "text/plain; charset=utf-8");
            return;
        }
        // Parsed only after the signature holds, so unsigned bodies never reach the JSON parser.
        var events = ParseBatch(body);
        if (events == null)
        {
            ctx.Items[ItemOutcome] = "Invalid batch";
            await Text(ctx, 400, "Invalid batch", "text/plain; charset=utf-8");
            return;
        }
        var (accepted, duplicates) = await state.Data.AddAnalyticsEventsAsync(gameKey, events, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        // Must begin with "success" for the dashboard to show the row as good, even when all
        // events were duplicates.
        ctx.Items[ItemOutcome] = $"success: {accepted} accepted, {duplicates} duplicates";
        await Json(ctx, new JsonLine().BeginObject().Int("accepted", accepted).Int("duplicates", duplicates).EndObject().ToString());
    }

    /// <summary>A JSON array of 1 to 100 objects each with a string "id"; null when the body is not such an array.</summary>
    static List<(string Id, string Body)>? ParseBatch(byte[] body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind != JsonValueKind.Array) return null;
            int n = doc.RootElement.GetArrayLength();
            // An empty array is refused as well; 1 and 100 events are both accepted.
            if (n == 0 || n > AnalyticsBatchLimit) return null;
            var list = new List<(string, string)>(n);
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                // One bad element rejects the whole batch, so nothing of it is stored and the
                // client can resend it as a unit.
                if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("id", out var id) || id.ValueKind != JsonValueKind.String) return null;
                var text = id.GetString();
                if (string.IsNullOrEmpty(text) || text.Length > 200) return null;
                // Both strings are copies, so they stay valid after the document is disposed. The
                // raw text keeps the event as it was sent, spacing included.
                list.Add((text, e.GetRawText()));
            }
            return list;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { return null; }
    }
}
