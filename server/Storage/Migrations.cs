/*
 * Creates and upgrades the database tables, with one set of SQL for SQLite and PostgreSQL. Each
 * step is a function that takes the storage and returns its statements, so the parts that differ
 * between the databases (real, blob and automatic id columns) come from the storage object.
 * RunAsync reads the stored version, refuses a database that is newer than the steps known here,
 * and runs the missing steps in order. The tables declare no foreign keys, so links such as
 * project ids depend on the code that writes the rows.
 */
using System.Data.Common;

namespace Tarn.Server.Storage;

/// <summary>
/// The schema as numbered steps. A database carries the number of the last step it has taken (SQLite in
/// PRAGMA user_version, PostgreSQL in a one-row table); opening it runs the steps after that one, each in a
/// transaction of its own. Steps are only ever appended.
/// </summary>
public static class Migrations
{
    /// <summary>The steps in order; step k (1-based) brings the schema to version k.</summary>
    public static IReadOnlyList<Func<IProductStorage, string[]>> Steps { get; } = new Func<IProductStorage, string[]>[]
    {
        s => new[]
        {
            "CREATE TABLE meta (name TEXT PRIMARY KEY, value TEXT NOT NULL)",
            // signature_sha256: lower-case hex SHA-256 of the user signature; the signature itself is never stored.
            "CREATE TABLE projects (id INTEGER PRIMARY KEY, name TEXT NOT NULL, signature_sha256 TEXT NOT NULL, brand TEXT NOT NULL, " +
                "category TEXT NOT NULL, bundle_id TEXT NOT NULL, promoted INTEGER NOT NULL, promo_position INTEGER NOT NULL, look TEXT NOT NULL)",
            "CREATE TABLE project_platforms (project_id INTEGER NOT NULL, platform TEXT NOT NULL, synced INTEGER NOT NULL, " +
                "test_ads INTEGER NOT NULL, show_ads INTEGER NOT NULL, show_cross_promo INTEGER NOT NULL, enable_log INTEGER NOT NULL, " +
                "campaign_type INTEGER NOT NULL, campaign_override INTEGER NOT NULL, PRIMARY KEY (project_id, platform))",
            "CREATE TABLE placements (project_id INTEGER NOT NULL, platform TEXT NOT NULL, position INTEGER NOT NULL, placement TEXT NOT NULL, " +
                "placement_type TEXT NOT NULL, use_value INTEGER NOT NULL, PRIMARY KEY (project_id, platform, position))",
            "CREATE TABLE interval_configs (project_id INTEGER NOT NULL, platform TEXT NOT NULL, interval_seconds INTEGER NOT NULL, " +
                "impression_threshold INTEGER NOT NULL, interval_after_threshold INTEGER NOT NULL, PRIMARY KEY (project_id, platform))",
            $"CREATE TABLE app_ad_configs (position INTEGER PRIMARY KEY, bundle_id TEXT NOT NULL, google_interval {s.RealType} NOT NULL, " +
                $"apple_interval {s.RealType} NOT NULL, impression_threshold INTEGER NOT NULL, google_interval_threshold {s.RealType} NOT NULL, " +
                $"apple_interval_threshold {s.RealType} NOT NULL)",
            $"CREATE TABLE banner_rows (project_id INTEGER NOT NULL, position INTEGER NOT NULL, platform TEXT NOT NULL, banner_size INTEGER NOT NULL, " +
                $"banner_position INTEGER NOT NULL, ad_timer {s.RealType} NOT NULL, PRIMARY KEY (project_id, position))",
            "CREATE TABLE ad_id_rows (project_id INTEGER NOT NULL, position INTEGER NOT NULL, platform TEXT NOT NULL, network TEXT NOT NULL, " +
                "ad_key TEXT NOT NULL, PRIMARY KEY (project_id, position))",
            "CREATE TABLE brand_links (brand TEXT PRIMARY KEY, company TEXT NOT NULL, privacy_text TEXT NOT NULL, terms_text TEXT NOT NULL)",
            "CREATE TABLE base_urls (url_type TEXT PRIMARY KEY, path TEXT NOT NULL)",
            "CREATE TABLE store_links (project_id INTEGER NOT NULL, platform TEXT NOT NULL, store_name TEXT NOT NULL, PRIMARY KEY (project_id, platform))",
            "CREATE TABLE promo_lines (project_id INTEGER NOT NULL, position INTEGER NOT NULL, message TEXT NOT NULL, PRIMARY KEY (project_id, position))",
            $"CREATE TABLE ad_files (project_id INTEGER NOT NULL, name TEXT NOT NULL, position INTEGER NOT NULL, ad_type INTEGER NOT NULL, " +
                $"content_type TEXT NOT NULL, data {s.BlobType} NOT NULL, PRIMARY KEY (project_id, name))",
            $"CREATE TABLE media_files (area TEXT NOT NULL, name TEXT NOT NULL, content_type TEXT NOT NULL, data {s.BlobType} NOT NULL, " +
                "PRIMARY KEY (area, name))",
            $"CREATE TABLE network_apps (app_key TEXT PRIMARY KEY, fill TEXT NOT NULL, banner_delay {s.RealType} NOT NULL, " +
                $"interstitial_delay {s.RealType} NOT NULL, rewarded_delay {s.RealType} NOT NULL)",
            "CREATE TABLE network_creatives (id TEXT PRIMARY KEY, position INTEGER NOT NULL, format TEXT NOT NULL, advertiser TEXT NOT NULL, " +
                "headline TEXT NOT NULL, image_name TEXT NOT NULL)",
            "CREATE TABLE ingame_creatives (id TEXT PRIMARY KEY, position INTEGER NOT NULL, kind TEXT NOT NULL, image_name TEXT NOT NULL, " +
                "advertiser TEXT NOT NULL)",
            "CREATE TABLE ingame_audio (id TEXT PRIMARY KEY, position INTEGER NOT NULL, title TEXT NOT NULL, file_name TEXT NOT NULL)",
            "CREATE TABLE analytics_games (game_key TEXT PRIMARY KEY, secret_key TEXT NOT NULL)",
            "CREATE TABLE analytics_events (game_key TEXT NOT NULL, event_id TEXT NOT NULL, received_ms BIGINT NOT NULL, body TEXT NOT NULL, " +
                "PRIMARY KEY (game_key, event_id))",
            $"CREATE TABLE request_log (id {s.AutoIdColumn}, time_ms BIGINT NOT NULL, method TEXT NOT NULL, path TEXT NOT NULL, " +
                "fields TEXT NOT NULL, status INTEGER NOT NULL, outcome TEXT NOT NULL)",
            "CREATE INDEX analytics_events_received ON analytics_events (received_ms)",
        },
    };

    /// <summary>
    /// Follows the length of the list, so appending a step raises the target version without
    /// another edit. Removing or reordering steps would break the match between stored numbers and
    /// list positions.
    /// </summary>
    public static int Latest => Steps.Count;

    /// <summary>Brings the database up to <see cref="Latest"/>; returns the version it had before.</summary>
    public static async Task<int> RunAsync(IProductStorage storage, DbConnection c)
    {
        if (storage is SqliteProductStorage)
        {
            await using var wal = Sql.Command(c, null, "PRAGMA journal_mode=WAL;");
            await wal.ExecuteNonQueryAsync().ConfigureAwait(false);
        }
        int before = await storage.ReadSchemaVersionAsync(c, null).ConfigureAwait(false);
        // Older code cannot know what later steps did to the tables, so it stops before it touches
        // them. An equal version passes and the loop below does nothing.
        if (before > Latest)
            throw new InvalidOperationException($"The database has schema version {before}, newer than this server's {Latest}; use a newer server.");
        // v is the version a step leads to, and its index is v - 1. A database at version 0 with
        // one step in the list runs Steps[0] and ends at 1.
        for (int v = before + 1; v <= Latest; v++)
        {
            // SQLite and PostgreSQL both roll back CREATE TABLE with the transaction, so a step
            // that fails halfway leaves no tables behind. Steps committed earlier stay, and the
            // next run resumes after them.
            await using var t = await c.BeginTransactionAsync().ConfigureAwait(false);
            // Statements run one at a time in list order, which matters where one builds on
            // another: the index on analytics_events needs its table first.
            foreach (var statement in Steps[v - 1](storage))
            {
                await using var cmd = Sql.Command(c, t, statement);
                await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
            }
            // The number is written inside the step's own transaction. If it were saved
            // separately, a crash in between could leave tables without their version, and the
            // next run would try to create them again.
            await storage.WriteSchemaVersionAsync(c, t, v).ConfigureAwait(false);
            await t.CommitAsync().ConfigureAwait(false);
        }
        // This is the version from before the loop, so a caller can tell a database that was just
        // created or upgraded from one that was already current.
        return before;
    }
}
