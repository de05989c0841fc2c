/*
 * Holds the SQL that reads and writes the product server's tables. Each read in ProductData opens
 * a connection of its own, runs one statement and turns the rows into records, so concurrent calls
 * share no connection. The request log is the shared state: AddRequestAsync queues rows in
 * _pendingLog, and the holder of _logWriter moves them to the table in batches, which is why reads
 * of the log flush first. Seed and configuration changes go through WriteAsync, which passes a
 * ProductWriter to a callback and commits once it has finished. The tables must already exist, as
 * Migrations creates them.
 */
using System.Data.Common;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Tarn.Server.Storage;

/// <summary>
/// Carries the digest of the signature and not the signature, which cannot be recovered from it.
/// PromoPosition matters only while Promoted is true, as GetPromotedProjectsAsync filters on that
/// flag first.
/// </summary>
public sealed record ProjectRecord(int Id, string Name, string SignatureSha256, string Brand, string Category, string BundleId,
    bool Promoted, int PromoPosition, string Look);

/// <summary>
/// Project id and platform together are the key, so a project has at most one of these per
/// platform. The flags are stored as 0 or 1.
/// </summary>
public sealed record PlatformRecord(int ProjectId, string Platform, bool Synced, bool TestAds, bool ShowAds, bool ShowCrossPromo,
    bool EnableLog, int CampaignType, int CampaignOverride);

/// <summary>
/// Has no position of its own: the writer passes it separately, and readers see it only as the
/// order of the list.
/// </summary>
public sealed record PlacementRow(string Placement, string PlacementType, int Use);

/// <summary>
/// Interval is read from the interval_seconds column; the other two fields share their names with
/// their columns.
/// </summary>
public sealed record IntervalConfig(int Interval, int ImpressionThreshold, int IntervalAfterThreshold);

/// <summary>
/// The table is keyed by position and not by bundle id, so a bundle id is not forced to be unique.
/// </summary>
public sealed record AppAdConfig(string BundleId, double GoogleInterval, double AppleInterval, int ImpressionThreshold,
    double GoogleIntervalThreshold, double AppleIntervalThreshold);

/// <summary>
/// The platform is not part of the key, so one project may hold several banner rows for the same
/// platform, told apart by position.
/// </summary>
public sealed record BannerRow(string Platform, int BannerSize, int BannerPosition, double AdTimer);

/// <summary>
/// One setting of a platform as a name and value pair: Network holds names such as ISKey or
/// GAGameKey, and AdKey the value.
/// </summary>
public sealed record AdIdRow(string Platform, string Network, string AdKey);

public sealed record BrandLinks(string Brand, string Company, string PrivacyText, string TermsText);

/// <summary>
/// The position is dropped on reading, so the order of lines within a project lives only in the
/// order of the list.
/// </summary>
public sealed record PromoLine(int Project, string Message);

/// <summary>A house-ad file without its bytes. Its FileLink is "<see cref="Project"/>/<see cref="Name"/>".</summary>
public sealed record AdFileInfo(int Project, string Name, int Position, int AdType, string ContentType, long Size)
{
    /// <summary>
    /// Project 2001 with the name icon.png gives 2001/icon.png. The invariant culture keeps the
    /// number's form independent of the machine's settings.
    /// </summary>
    public string FileLink => Project.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" + Name;
}

/// <summary>
/// Holds the whole file in memory, so it is read for a single file at a time; listings use
/// AdFileInfo, which carries the size instead.
/// </summary>
public sealed record StoredFile(string ContentType, byte[] Data);

/// <summary>
/// Fill can be changed later through SetNetworkFillAsync, while the three delays are set when the
/// app is added.
/// </summary>
public sealed record NetworkApp(string AppKey, string Fill, double BannerDelay, double InterstitialDelay, double RewardedDelay);

/// <summary>
/// In the demo data ImageName is the name of a media file in the adnetwork area, so the picture is
/// found through GetMediaFileAsync.
/// </summary>
public sealed record NetworkCreative(string Id, string Format, string Advertiser, string Headline, string ImageName);

public sealed record InGameCreative(string Id, string Kind, string ImageName, string Advertiser);

public sealed record InGameAudio(string Id, string Title, string FileName);

/// <summary>
/// Fields is a list of pairs and not a dictionary, so a name sent twice and the order of the fields
/// both survive. The database assigns Id on insert.
/// </summary>
public sealed record RequestLogEntry(long Id, long TimeMs, string Method, string Path, IReadOnlyList<KeyValuePair<string, string>> Fields,
    int Status, string Outcome);

/// <summary>
/// An event id is unique only within its game, as the primary key is made of both. ReceivedMs is
/// the time passed in by the caller when the batch was stored.
/// </summary>
public sealed record AnalyticsEventRow(string GameKey, string EventId, long ReceivedMs, string Body);

/// <summary>
/// Every read and write of the product server's data, over <see cref="IProductStorage"/>. All values travel as
/// parameters. Public so that tests and tools can add rows (hostile file links, many promoted projects) to a
/// running server's database.
/// </summary>
public sealed class ProductData
{
    /// <summary>Rows the request log keeps; older rows go as new ones arrive.</summary>
    public const int RequestLogCapacity = 5000;

    /// <summary>
    /// Keeps just the storage and opens no connection, so building one does no database work.
    /// </summary>
    public ProductData(IProductStorage storage) => Storage = storage;

    public IProductStorage Storage { get; }

    /// <summary>Lower-case hex SHA-256 of a user signature, as stored.</summary>
    public static string SignatureDigest(string signature) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(signature)));

    // ------------------------------------------------------------------ reads

    public Task<ProjectRecord?> GetProjectAsync(int id) => QuerySingleAsync(
        "SELECT id, name, signature_sha256, brand, category, bundle_id, promoted, promo_position, look FROM projects WHERE id = @id",
        ReadProject, ("@id", id));

    /// <summary>
    /// Returns promoted and other projects alike; GetPromotedProjectsAsync gives the filtered list.
    /// </summary>
    public Task<List<ProjectRecord>> GetProjectsAsync() => QueryAsync(
        "SELECT id, name, signature_sha256, brand, category, bundle_id, promoted, promo_position, look FROM projects ORDER BY id",
        ReadProject);

    /// <summary>True when some project's signature digest equals the digest of <paramref name="signature"/> (compared in constant time).</summary>
    public async Task<bool> IsKnownSignatureAsync(string signature)
    {
        // Fetches the digests of all projects and compares them here, because a WHERE clause would
        // leave the comparison to the database, which makes no promise of constant time.
        var digests = await QueryAsync("SELECT signature_sha256 FROM projects", r => Sql.Text(r, 0)).ConfigureAwait(false);
        bool found = false;
        // The |= operator still calls SignatureMatches after a hit, so the number of comparisons
        // does not show which project matched.
        foreach (var d in digests) found |= SignatureMatches(signature, d);
        return found;
    }

    /// <summary>Compares the digest of <paramref name="signature"/> with a stored digest in constant time.</summary>
    public static bool SignatureMatches(string signature, string storedDigest)
    {
        var given = SHA256.HashData(Encoding.UTF8.GetBytes(signature));
        // A stored digest of 64 hex digits becomes 32 bytes. Text with an odd length or other
        // characters raises FormatException and counts as no match, so a damaged row does not fail
        // the request.
        byte[] stored;
        try { stored = Convert.FromHexString(storedDigest); }
        catch (FormatException) { return false; }
        // A SHA-256 digest has 32 bytes; a stored value of another length is refused before the
        // comparison.
        return stored.Length == given.Length && CryptographicOperations.FixedTimeEquals(given, stored);
    }

    /// <summary>
    /// Both values must match exactly, and a pair without a row gives null.
    /// </summary>
    public Task<PlatformRecord?> GetPlatformAsync(int projectId, string platform) => QuerySingleAsync(
        "SELECT project_id, platform, synced, test_ads, show_ads, show_cross_promo, enable_log, campaign_type, campaign_override " +
        "FROM project_platforms WHERE project_id = @p AND platform = @pl",
        ReadPlatform, ("@p", projectId), ("@pl", platform));

    public Task<List<PlatformRecord>> GetPlatformsAsync() => QueryAsync(
        "SELECT project_id, platform, synced, test_ads, show_ads, show_cross_promo, enable_log, campaign_type, campaign_override " +
        "FROM project_platforms ORDER BY project_id, platform", ReadPlatform);

    /// <summary>
    /// An unknown pair gives an empty list and not null. With the demo data that is what UDP
    /// returns, since it has no placements.
    /// </summary>
    public Task<List<PlacementRow>> GetPlacementsAsync(int projectId, string platform) => QueryAsync(
        "SELECT placement, placement_type, use_value FROM placements WHERE project_id = @p AND platform = @pl ORDER BY position",
        r => new PlacementRow(Sql.Text(r, 0), Sql.Text(r, 1), Sql.Int(r, 2)), ("@p", projectId), ("@pl", platform));

    /// <summary>
    /// Each row carries its project and platform, because the list runs over all of them; the sort
    /// keeps the rows of one pair together and in position order.
    /// </summary>
    public Task<List<(int Project, string Platform, PlacementRow Row)>> GetAllPlacementsAsync() => QueryAsync(
        "SELECT project_id, platform, placement, placement_type, use_value FROM placements ORDER BY project_id, platform, position",
        r => (Sql.Int(r, 0), Sql.Text(r, 1), new PlacementRow(Sql.Text(r, 2), Sql.Text(r, 3), Sql.Int(r, 4))));

    /// <summary>
    /// The pair is the primary key, so there is one row at most, and null where a platform has no
    /// intervals.
    /// </summary>
    public Task<IntervalConfig?> GetIntervalConfigAsync(int projectId, string platform) => QuerySingleAsync(
        "SELECT interval_seconds, impression_threshold, interval_after_threshold FROM interval_configs WHERE project_id = @p AND platform = @pl",
        r => new IntervalConfig(Sql.Int(r, 0), Sql.Int(r, 1), Sql.Int(r, 2)), ("@p", projectId), ("@pl", platform));

    public Task<List<AppAdConfig>> GetAppAdConfigsAsync() => QueryAsync(
        "SELECT bundle_id, google_interval, apple_interval, impression_threshold, google_interval_threshold, apple_interval_threshold " +
        "FROM app_ad_configs ORDER BY position",
        r => new AppAdConfig(Sql.Text(r, 0), Sql.Real(r, 1), Sql.Real(r, 2), Sql.Int(r, 3), Sql.Real(r, 4), Sql.Real(r, 5)));

    public Task<List<BannerRow>> GetBannerRowsAsync(int projectId) => QueryAsync(
        "SELECT platform, banner_size, banner_position, ad_timer FROM banner_rows WHERE project_id = @p ORDER BY position",
        r => new BannerRow(Sql.Text(r, 0), Sql.Int(r, 1), Sql.Int(r, 2), Sql.Real(r, 3)), ("@p", projectId));

    public Task<List<AdIdRow>> GetAdIdRowsAsync(int projectId) => QueryAsync(
        "SELECT platform, network, ad_key FROM ad_id_rows WHERE project_id = @p ORDER BY position",
        r => new AdIdRow(Sql.Text(r, 0), Sql.Text(r, 1), Sql.Text(r, 2)), ("@p", projectId));

    public Task<BrandLinks?> GetBrandAsync(string brand) => QuerySingleAsync(
        "SELECT brand, company, privacy_text, terms_text FROM brand_links WHERE brand = @b",
        r => new BrandLinks(Sql.Text(r, 0), Sql.Text(r, 1), Sql.Text(r, 2), Sql.Text(r, 3)), ("@b", brand));

    /// <summary>
    /// Null means that there is no row for this type, which differs from a row whose stored path is
    /// empty.
    /// </summary>
    public Task<string?> GetBaseUrlPathAsync(string urlType) => QuerySingleAsync<string>(
        "SELECT path FROM base_urls WHERE url_type = @t", r => Sql.Text(r, 0), ("@t", urlType));

    /// <summary>The promoted projects in promotion order.</summary>
    public Task<List<ProjectRecord>> GetPromotedProjectsAsync() => QueryAsync(
        "SELECT id, name, signature_sha256, brand, category, bundle_id, promoted, promo_position, look FROM projects " +
        "WHERE promoted <> 0 ORDER BY promo_position, id", ReadProject);

    /// <summary>
    /// Returns the lines of all projects in one query, grouped by project and in position order
    /// within each.
    /// </summary>
    public Task<List<PromoLine>> GetPromoLinesAsync() => QueryAsync(
        "SELECT project_id, message FROM promo_lines ORDER BY project_id, position", r => new PromoLine(Sql.Int(r, 0), Sql.Text(r, 1)));

    public Task<string?> GetStoreNameAsync(int projectId, string platform) => QuerySingleAsync<string>(
        "SELECT store_name FROM store_links WHERE project_id = @p AND platform = @pl", r => Sql.Text(r, 0), ("@p", projectId), ("@pl", platform));

    /// <summary>
    /// LENGTH(data) lets the database count the bytes, so a listing does not load the files
    /// themselves. The name comes last in the sort to give a fixed order when two files share a
    /// position.
    /// </summary>
    public Task<List<AdFileInfo>> GetAdFilesAsync() => QueryAsync(
        "SELECT project_id, name, position, ad_type, content_type, LENGTH(data) FROM ad_files ORDER BY project_id, position, name",
        r => new AdFileInfo(Sql.Int(r, 0), Sql.Text(r, 1), Sql.Int(r, 2), Sql.Int(r, 3), Sql.Text(r, 4), Sql.Long(r, 5)));

    /// <summary>
    /// Looks the file up by its full primary key, so at most one blob is loaded; null means there
    /// is no such file.
    /// </summary>
    public Task<StoredFile?> GetAdFileAsync(int projectId, string name) => QuerySingleAsync(
        "SELECT content_type, data FROM ad_files WHERE project_id = @p AND name = @n",
        r => new StoredFile(Sql.Text(r, 0), Sql.Bytes(r, 1)), ("@p", projectId), ("@n", name));

    public Task<StoredFile?> GetMediaFileAsync(string area, string name) => QuerySingleAsync(
        "SELECT content_type, data FROM media_files WHERE area = @a AND name = @n",
        r => new StoredFile(Sql.Text(r, 0), Sql.Bytes(r, 1)), ("@a", area), ("@n", name));

    /// <summary>
    /// Selects a constant instead of the data column, so the check does not read the file into
    /// memory.
    /// </summary>
    public Task<bool> HasMediaFileAsync(string area, string name) => ExistsAsync(
        "SELECT 1 FROM media_files WHERE area = @a AND name = @n", ("@a", area), ("@n", name));

    public Task<NetworkApp?> GetNetworkAppAsync(string appKey) => QuerySingleAsync(
        "SELECT app_key, fill, banner_delay, interstitial_delay, rewarded_delay FROM network_apps WHERE app_key = @k",
        r => new NetworkApp(Sql.Text(r, 0), Sql.Text(r, 1), Sql.Real(r, 2), Sql.Real(r, 3), Sql.Real(r, 4)), ("@k", appKey));

    /// <summary>
    /// Positions are not unique in this table, so the id settles ties and keeps the order the same
    /// from call to call.
    /// </summary>
    public Task<List<NetworkCreative>> GetNetworkCreativesAsync() => QueryAsync(
        "SELECT id, format, advertiser, headline, image_name FROM network_creatives ORDER BY position, id",
        r => new NetworkCreative(Sql.Text(r, 0), Sql.Text(r, 1), Sql.Text(r, 2), Sql.Text(r, 3), Sql.Text(r, 4)));

    public Task<List<InGameCreative>> GetInGameCreativesAsync() => QueryAsync(
        "SELECT id, kind, image_name, advertiser FROM ingame_creatives ORDER BY position, id",
        r => new InGameCreative(Sql.Text(r, 0), Sql.Text(r, 1), Sql.Text(r, 2), Sql.Text(r, 3)));

    public Task<List<InGameAudio>> GetInGameAudioAsync() => QueryAsync(
        "SELECT id, title, file_name FROM ingame_audio ORDER BY position, id",
        r => new InGameAudio(Sql.Text(r, 0), Sql.Text(r, 1), Sql.Text(r, 2)));

    /// <summary>
    /// Null for a game key that is not registered, so a caller can tell an unknown game from a
    /// known one.
    /// </summary>
    public Task<string?> GetAnalyticsSecretAsync(string gameKey) => QuerySingleAsync<string>(
        "SELECT secret_key FROM analytics_games WHERE game_key = @k", r => Sql.Text(r, 0), ("@k", gameKey));

    public Task<string?> GetMetaAsync(string name) => QuerySingleAsync<string>(
        "SELECT value FROM meta WHERE name = @n", r => Sql.Text(r, 0), ("@n", name));

    /// <summary>The newest request-log rows, newest first.</summary>
    public async Task<List<RequestLogEntry>> GetRecentRequestsAsync(int count)
    {
        // AddRequestAsync may return while its row is still queued behind another writer, so the
        // queue is written out before reading.
        await FlushRequestLogAsync().ConfigureAwait(false);
        // Sorts by id, which follows the order of insertion, since several requests can carry the
        // same millisecond. ReadLog relies on this column order.
        return await QueryAsync("SELECT id, time_ms, method, path, fields, status, outcome FROM request_log ORDER BY id DESC LIMIT @n",
            ReadLog, ("@n", count)).ConfigureAwait(false);
    }

    /// <summary>Every request-log row, oldest first.</summary>
    public async Task<List<RequestLogEntry>> GetRequestLogAsync()
    {
        await FlushRequestLogAsync().ConfigureAwait(false);
        return await QueryAsync("SELECT id, time_ms, method, path, fields, status, outcome FROM request_log ORDER BY id", ReadLog).ConfigureAwait(false);
    }

    public async Task<long> CountRequestsAsync()
    {
        await FlushRequestLogAsync().ConfigureAwait(false);
        // The count is boxed because QuerySingleAsync accepts only reference types; the next line
        // unboxes it.
        var v = await QuerySingleAsync("SELECT COUNT(*) FROM request_log", r => (object)Sql.Long(r, 0)).ConfigureAwait(false);
        return v is long l ? l : 0;
    }

    /// <summary>
    /// Events of one batch share a single receive time, so the event id gives them a fixed order
    /// among themselves.
    /// </summary>
    public Task<List<AnalyticsEventRow>> GetRecentAnalyticsEventsAsync(int count) => QueryAsync(
        "SELECT game_key, event_id, received_ms, body FROM analytics_events ORDER BY received_ms DESC, event_id LIMIT @n",
        r => new AnalyticsEventRow(Sql.Text(r, 0), Sql.Text(r, 1), Sql.Long(r, 2), Sql.Text(r, 3)), ("@n", count));

    // ------------------------------------------------------------------ writes

    readonly System.Collections.Concurrent.ConcurrentQueue<(long TimeMs, string Method, string Path, string Fields, int Status,
        string Outcome)> _pendingLog = new();
    /// <summary>
    /// Admits one log writer at a time. A semaphore is used because it can be held across an await,
    /// which a lock statement does not allow.
    /// </summary>
    readonly SemaphoreSlim _logWriter = new(1, 1);

    /// <summary>
    /// Records one request; rows beyond <see cref="RequestLogCapacity"/> are dropped, oldest first. Rows of
    /// requests that arrive together are written in one transaction by whichever request gets to write first,
    /// so that the log does not make requests queue for the database's single writer one by one.
    /// </summary>
    public async Task AddRequestAsync(long timeMs, string method, string path, IReadOnlyList<KeyValuePair<string, string>> fields, int status, string outcome)
    {
        // The fields are turned into text here, so a later change to the caller's list cannot
        // alter the queued row.
        _pendingLog.Enqueue((timeMs, method, path, EncodeFields(fields), status, outcome));
        // A wait of 0 never blocks: if another writer holds the semaphore, this request returns
        // and leaves its row in the queue. The loop looks at the queue again after each release,
        // so rows that arrived during its own batch, or went over the batch limit, are picked up.
        while (!_pendingLog.IsEmpty && await _logWriter.WaitAsync(0).ConfigureAwait(false))
        {
            try { await WritePendingLogAsync().ConfigureAwait(false); }
            finally { _logWriter.Release(); }
        }
    }

    /// <summary>Writes every request row still waiting (reads of the log call it first).</summary>
    public async Task FlushRequestLogAsync()
    {
        // Waits for its turn, unlike AddRequestAsync, so a batch already under way is committed
        // before the caller goes on to read.
        await _logWriter.WaitAsync().ConfigureAwait(false);
        try { await WritePendingLogAsync().ConfigureAwait(false); }
        finally { _logWriter.Release(); }
    }

    /// <summary>
    /// The caller must hold _logWriter. Two runs at once would take rows from the same queue in
    /// separate transactions and compete for the database's write lock.
    /// </summary>
    async Task WritePendingLogAsync()
    {
        // Spares log reads a connection and a transaction when nothing is waiting.
        if (_pendingLog.IsEmpty) return;
        await using var c = await Storage.OpenAsync().ConfigureAwait(false);
        await using var t = await c.BeginTransactionAsync().ConfigureAwait(false);
        // Stays 0 when no row was taken, which also keeps the trimming below from running.
        long last = 0;
        // Takes at most 1000 rows, which bounds the length of the transaction when requests keep
        // arriving. The limit is tested before TryDequeue, so row 1001 stays in the queue.
        for (int n = 0; n < 1000 && _pendingLog.TryDequeue(out var row); n++)
        {
            // RETURNING hands back the generated id with the insert, so no second query is needed
            // to learn it.
            await using var insert = Sql.Command(c, t,
                "INSERT INTO request_log (time_ms, method, path, fields, status, outcome) VALUES (@t, @m, @p, @f, @s, @o) RETURNING id",
                ("@t", row.TimeMs), ("@m", row.Method), ("@p", row.Path), ("@f", row.Fields), ("@s", row.Status), ("@o", row.Outcome));
            // Convert accepts the id whether the provider boxes it as a 32-bit or a 64-bit
            // integer, where a plain cast to long would fail on the former.
            last = Convert.ToInt64(await insert.ExecuteScalarAsync().ConfigureAwait(false));
        }
        if (last > RequestLogCapacity)
        {
            // Works out the cut from the newest id instead of counting rows. With last = 5003 it
            // deletes ids up to 3 and keeps 4 to 5003, which is 5000 rows; gaps in the ids would
            // leave fewer.
            await using var trim = Sql.Command(c, t, "DELETE FROM request_log WHERE id <= @cut", ("@cut", last - RequestLogCapacity));
            await trim.ExecuteNonQueryAsync().ConfigureAwait(false);
        }
        // The inserts and the trimming become visible together.
        await t.CommitAsync().ConfigureAwait(false);
    }

    /// <summary>Stores events whose id this game has not sent before; returns how many were new and how many were already seen.</summary>
    public async Task<(int Accepted, int Duplicates)> AddAnalyticsEventsAsync(string gameKey, IReadOnlyList<(string Id, string Body)> events, long nowMs)
    {
        await using var c = await Storage.OpenAsync().ConfigureAwait(false);
        await using var t = await c.BeginTransactionAsync().ConfigureAwait(false);
        int accepted = 0;
        foreach (var (id, body) in events)
        {
            // The primary key of game and event id detects repeats. DO NOTHING skips such a row
            // instead of raising an error, so the rest of the batch still goes in; an id that
            // appears twice within the batch is skipped the second time.
            await using var cmd = Sql.Command(c, t,
                "INSERT INTO analytics_events (game_key, event_id, received_ms, body) VALUES (@k, @i, @t, @b) ON CONFLICT DO NOTHING",
                ("@k", gameKey), ("@i", id), ("@t", nowMs), ("@b", body));
            // The insert reports 1 for a stored row and 0 for a skipped one, so the sum is the
            // number of new events.
            accepted += await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
        }
        await t.CommitAsync().ConfigureAwait(false);
        // What was not accepted was a duplicate: five events of which two were known give (3, 2).
        // An empty batch gives (0, 0).
        return (accepted, events.Count - accepted);
    }

    /// <summary>Runs <paramref name="work"/> in one transaction and commits it.</summary>
    public async Task WriteAsync(Func<ProductWriter, Task> work)
    {
        await using var c = await Storage.OpenAsync().ConfigureAwait(false);
        await using var t = await c.BeginTransactionAsync().ConfigureAwait(false);
        // If the callback throws, the commit below is not reached and disposing the transaction
        // rolls everything back. The callback must await its writes, because the connection closes
        // soon after it finishes.
        await work(new ProductWriter(c, t)).ConfigureAwait(false);
        await t.CommitAsync().ConfigureAwait(false);
    }

    // ------------------------------------------------------------------ plumbing

    static ProjectRecord ReadProject(DbDataReader r) => new(Sql.Int(r, 0), Sql.Text(r, 1), Sql.Text(r, 2), Sql.Text(r, 3), Sql.Text(r, 4),
        Sql.Text(r, 5), Sql.Bool(r, 6), Sql.Int(r, 7), Sql.Text(r, 8));

    /// <summary>
    /// Reads by column index, so the SELECT lists in GetPlatformAsync and GetPlatformsAsync must
    /// keep exactly this order.
    /// </summary>
    static PlatformRecord ReadPlatform(DbDataReader r) => new(Sql.Int(r, 0), Sql.Text(r, 1), Sql.Bool(r, 2), Sql.Bool(r, 3), Sql.Bool(r, 4),
        Sql.Bool(r, 5), Sql.Bool(r, 6), Sql.Int(r, 7), Sql.Int(r, 8));

    /// <summary>
    /// Column 4 is the JSON text made by EncodeFields, turned back into pairs here.
    /// </summary>
    static RequestLogEntry ReadLog(DbDataReader r) => new(Sql.Long(r, 0), Sql.Long(r, 1), Sql.Text(r, 2), Sql.Text(r, 3),
        DecodeFields(Sql.Text(r, 4)), Sql.Int(r, 5), Sql.Text(r, 6));

    /// <summary>Fields in their order as a JSON array of [name, value] pairs.</summary>
    public static string EncodeFields(IReadOnlyList<KeyValuePair<string, string>> fields)
    {
        // Pairs are used because a JSON object is a poor fit for repeated names: a=1 followed by
        // a=2 becomes [["a","1"],["a","2"]].
        var list = new List<string[]>(fields.Count);
        foreach (var f in fields) list.Add(new[] { f.Key, f.Value });
        return JsonSerializer.Serialize(list);
    }

    /// <summary>
    /// The reverse of EncodeFields, and tolerant of other content: empty or unreadable text gives
    /// an empty list, so one odd row cannot make a log read fail.
    /// </summary>
    public static IReadOnlyList<KeyValuePair<string, string>> DecodeFields(string text)
    {
        var result = new List<KeyValuePair<string, string>>();
        if (string.IsNullOrEmpty(text)) return result;
        try
        {
            var pairs = JsonSerializer.Deserialize<List<string[]>>(text) ?? new();
            // Entries that are null or do not have exactly two parts are skipped, and a null name
            // or value becomes an empty string.
            foreach (var p in pairs)
                if (p is { Length: 2 }) result.Add(new KeyValuePair<string, string>(p[0] ?? "", p[1] ?? ""));
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { /* a row written by something else: shown without fields */ }
        return result;
    }

    /// <summary>
    /// The common path of the reads: opens a connection, binds the arguments as parameters and
    /// collects the rows. The read delegate runs while the reader stands on a row, so it must take
    /// out its values at once and not keep the reader.
    /// </summary>
    async Task<List<T>> QueryAsync<T>(string sql, Func<DbDataReader, T> read, params (string, object?)[] args)
    {
        await using var c = await Storage.OpenAsync().ConfigureAwait(false);
        await using var cmd = Sql.Command(c, null, sql, args);
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        var list = new List<T>();
        while (await r.ReadAsync().ConfigureAwait(false)) list.Add(read(r));
        // The rows are all in memory by now, so the connection can close as the method returns; no
        // match gives an empty list.
        return list;
    }

    /// <summary>
    /// The class constraint makes null available as the answer for no row, which is why value types
    /// have to be boxed by the caller.
    /// </summary>
    async Task<T?> QuerySingleAsync<T>(string sql, Func<DbDataReader, T> read, params (string, object?)[] args) where T : class
    {
        // Reads the full result and keeps the first row, which suits lookups by primary key and
        // single-row counts. A query that can match many rows needs a LIMIT.
        var list = await QueryAsync(sql, read, args).ConfigureAwait(false);
        return list.Count > 0 ? list[0] : null;
    }

    async Task<bool> ExistsAsync(string sql, params (string, object?)[] args) =>
        (await QueryAsync(sql, _ => 1, args).ConfigureAwait(false)).Count > 0;
}

/// <summary>Writes inside one transaction of <see cref="ProductData.WriteAsync"/>.</summary>
public sealed class ProductWriter
{
    /// <summary>
    /// Both fields are borrowed from WriteAsync, which disposes them, so a writer must not be kept
    /// after the callback has ended.
    /// </summary>
    readonly DbConnection _c;
    readonly DbTransaction _t;

    internal ProductWriter(DbConnection c, DbTransaction t)
    {
        _c = c;
        _t = t;
    }

    /// <summary>
    /// Runs a statement in the writer's transaction and returns the number of rows it touched.
    /// Values belong in args; only fixed text belongs in sql.
    /// </summary>
    public async Task<int> ExecAsync(string sql, params (string, object?)[] args)
    {
        await using var cmd = Sql.Command(_c, _t, sql, args);
        return await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    /// <summary>Adds a project; <paramref name="signature"/> is stored only as its digest.</summary>
    public Task AddProjectAsync(int id, string name, string signature, string brand, string category, string bundleId,
        bool promoted = false, int promoPosition = 0, string look = "") =>
        ExecAsync("INSERT INTO projects (id, name, signature_sha256, brand, category, bundle_id, promoted, promo_position, look) " +
                  "VALUES (@id, @n, @s, @b, @c, @bu, @pr, @pp, @l)",
            ("@id", id), ("@n", name), ("@s", ProductData.SignatureDigest(signature)), ("@b", brand), ("@c", category), ("@bu", bundleId),
            ("@pr", promoted ? 1 : 0), ("@pp", promoPosition), ("@l", look));

    /// <summary>
    /// The flag columns are INTEGER, and PostgreSQL does not take a boolean there, so each flag is
    /// sent as 1 or 0.
    /// </summary>
    public Task AddPlatformAsync(PlatformRecord p) =>
        ExecAsync("INSERT INTO project_platforms (project_id, platform, synced, test_ads, show_ads, show_cross_promo, enable_log, campaign_type, " +
                  "campaign_override) VALUES (@p, @pl, @sy, @ta, @sa, @sc, @el, @ct, @co)",
            ("@p", p.ProjectId), ("@pl", p.Platform), ("@sy", p.Synced ? 1 : 0), ("@ta", p.TestAds ? 1 : 0), ("@sa", p.ShowAds ? 1 : 0),
            ("@sc", p.ShowCrossPromo ? 1 : 0), ("@el", p.EnableLog ? 1 : 0), ("@ct", p.CampaignType), ("@co", p.CampaignOverride));

    /// <summary>
    /// The caller chooses the position. Using one twice for the same project and platform violates
    /// the primary key, and the exception undoes the whole WriteAsync call unless the callback
    /// catches it.
    /// </summary>
    public Task AddPlacementAsync(int projectId, string platform, int position, PlacementRow row) =>
        ExecAsync("INSERT INTO placements (project_id, platform, position, placement, placement_type, use_value) VALUES (@p, @pl, @po, @n, @t, @u)",
            ("@p", projectId), ("@pl", platform), ("@po", position), ("@n", row.Placement), ("@t", row.PlacementType), ("@u", row.Use));

    public Task AddIntervalConfigAsync(int projectId, string platform, IntervalConfig c) =>
        ExecAsync("INSERT INTO interval_configs (project_id, platform, interval_seconds, impression_threshold, interval_after_threshold) " +
                  "VALUES (@p, @pl, @i, @t, @a)",
            ("@p", projectId), ("@pl", platform), ("@i", c.Interval), ("@t", c.ImpressionThreshold), ("@a", c.IntervalAfterThreshold));

    public Task AddAppAdConfigAsync(int position, AppAdConfig a) =>
        ExecAsync("INSERT INTO app_ad_configs (position, bundle_id, google_interval, apple_interval, impression_threshold, " +
                  "google_interval_threshold, apple_interval_threshold) VALUES (@po, @b, @g, @a, @t, @gt, @at)",
            ("@po", position), ("@b", a.BundleId), ("@g", a.GoogleInterval), ("@a", a.AppleInterval), ("@t", a.ImpressionThreshold),
            ("@gt", a.GoogleIntervalThreshold), ("@at", a.AppleIntervalThreshold));

    public Task AddBannerRowAsync(int projectId, int position, BannerRow b) =>
        ExecAsync("INSERT INTO banner_rows (project_id, position, platform, banner_size, banner_position, ad_timer) VALUES (@p, @po, @pl, @s, @bp, @t)",
            ("@p", projectId), ("@po", position), ("@pl", b.Platform), ("@s", b.BannerSize), ("@bp", b.BannerPosition), ("@t", b.AdTimer));

    /// <summary>
    /// Positions count per project across its platforms, so a caller that adds rows for several
    /// platforms needs one running number.
    /// </summary>
    public Task AddAdIdRowAsync(int projectId, int position, AdIdRow a) =>
        ExecAsync("INSERT INTO ad_id_rows (project_id, position, platform, network, ad_key) VALUES (@p, @po, @pl, @n, @k)",
            ("@p", projectId), ("@po", position), ("@pl", a.Platform), ("@n", a.Network), ("@k", a.AdKey));

    public Task AddBrandAsync(BrandLinks b) =>
        ExecAsync("INSERT INTO brand_links (brand, company, privacy_text, terms_text) VALUES (@b, @c, @p, @t)",
            ("@b", b.Brand), ("@c", b.Company), ("@p", b.PrivacyText), ("@t", b.TermsText));

    public Task AddBaseUrlAsync(string urlType, string path) =>
        ExecAsync("INSERT INTO base_urls (url_type, path) VALUES (@t, @p)", ("@t", urlType), ("@p", path));

    /// <summary>
    /// Stores the name of the store and not an address, with one row for each project and platform.
    /// </summary>
    public Task AddStoreLinkAsync(int projectId, string platform, string storeName) =>
        ExecAsync("INSERT INTO store_links (project_id, platform, store_name) VALUES (@p, @pl, @s)",
            ("@p", projectId), ("@pl", platform), ("@s", storeName));

    public Task AddPromoLineAsync(int projectId, int position, string message) =>
        ExecAsync("INSERT INTO promo_lines (project_id, position, message) VALUES (@p, @po, @m)",
            ("@p", projectId), ("@po", position), ("@m", message));

    /// <summary>Adds or replaces a house-ad file. The name is stored as given; the file store refuses to serve names that are not plain file names.</summary>
    public async Task PutAdFileAsync(int projectId, string name, int position, int adType, string contentType, byte[] data)
    {
        // Deleting first makes the insert work whether or not the file exists. Both run in one
        // transaction, so other connections do not see the file missing in between.
        await ExecAsync("DELETE FROM ad_files WHERE project_id = @p AND name = @n", ("@p", projectId), ("@n", name)).ConfigureAwait(false);
        await ExecAsync("INSERT INTO ad_files (project_id, name, position, ad_type, content_type, data) VALUES (@p, @n, @po, @t, @c, @d)",
            ("@p", projectId), ("@n", name), ("@po", position), ("@t", adType), ("@c", contentType), ("@d", data)).ConfigureAwait(false);
    }

    /// <summary>
    /// Replaces a file in the same way as PutAdFileAsync, with area and name as the key, so the
    /// same name may exist in two areas.
    /// </summary>
    public async Task PutMediaFileAsync(string area, string name, string contentType, byte[] data)
    {
        await ExecAsync("DELETE FROM media_files WHERE area = @a AND name = @n", ("@a", area), ("@n", name)).ConfigureAwait(false);
        await ExecAsync("INSERT INTO media_files (area, name, content_type, data) VALUES (@a, @n, @c, @d)",
            ("@a", area), ("@n", name), ("@c", contentType), ("@d", data)).ConfigureAwait(false);
    }

    public Task AddNetworkAppAsync(NetworkApp a) =>
        ExecAsync("INSERT INTO network_apps (app_key, fill, banner_delay, interstitial_delay, rewarded_delay) VALUES (@k, @f, @b, @i, @r)",
            ("@k", a.AppKey), ("@f", a.Fill), ("@b", a.BannerDelay), ("@i", a.InterstitialDelay), ("@r", a.RewardedDelay));

    /// <summary>Sets how the simulated ad network answers for one app key ("fill", "nofill", "error" or "slow").</summary>
    public Task<int> SetNetworkFillAsync(string appKey, string fill) =>
        ExecAsync("UPDATE network_apps SET fill = @f WHERE app_key = @k", ("@f", fill), ("@k", appKey));

    /// <summary>
    /// The id is the primary key and the position only sorts, so two creatives may share a position
    /// but not an id.
    /// </summary>
    public Task AddNetworkCreativeAsync(int position, NetworkCreative c) =>
        ExecAsync("INSERT INTO network_creatives (id, position, format, advertiser, headline, image_name) VALUES (@i, @p, @f, @a, @h, @n)",
            ("@i", c.Id), ("@p", position), ("@f", c.Format), ("@a", c.Advertiser), ("@h", c.Headline), ("@n", c.ImageName));

    public Task AddInGameCreativeAsync(int position, InGameCreative c) =>
        ExecAsync("INSERT INTO ingame_creatives (id, position, kind, image_name, advertiser) VALUES (@i, @p, @k, @n, @a)",
            ("@i", c.Id), ("@p", position), ("@k", c.Kind), ("@n", c.ImageName), ("@a", c.Advertiser));

    public Task AddInGameAudioAsync(int position, InGameAudio a) =>
        ExecAsync("INSERT INTO ingame_audio (id, position, title, file_name) VALUES (@i, @p, @t, @f)",
            ("@i", a.Id), ("@p", position), ("@t", a.Title), ("@f", a.FileName));

    public Task AddAnalyticsGameAsync(string gameKey, string secretKey) =>
        ExecAsync("INSERT INTO analytics_games (game_key, secret_key) VALUES (@k, @s)", ("@k", gameKey), ("@s", secretKey));

    /// <summary>
    /// An insert that turns into an update when the name exists. The meta table is not in
    /// SeedTables, so seed_version is still there when a new seed writes it again.
    /// </summary>
    public Task SetMetaAsync(string name, string value) =>
        ExecAsync("INSERT INTO meta (name, value) VALUES (@n, @v) ON CONFLICT (name) DO UPDATE SET value = excluded.value", ("@n", name), ("@v", value));

    /// <summary>Tables holding demo data; a new seed empties them. The request log and analytics events are kept.</summary>
    public static readonly string[] SeedTables =
    {
        "projects", "project_platforms", "placements", "interval_configs", "app_ad_configs", "banner_rows", "ad_id_rows", "brand_links",
        "base_urls", "store_links", "promo_lines", "ad_files", "media_files", "network_apps", "network_creatives", "ingame_creatives",
        "ingame_audio", "analytics_games",
    };

    /// <summary>
    /// Removes rows but leaves the tables, whose creation belongs to Migrations. No foreign keys
    /// are declared, so the order of the tables does not matter.
    /// </summary>
    public async Task ClearSeedTablesAsync()
    {
        // Table names come from the fixed list above, never from input.
        foreach (var table in SeedTables) await ExecAsync("DELETE FROM " + table).ConfigureAwait(false);
    }
}
