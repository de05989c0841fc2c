/*
 * Starts servers inside the test process and checks how they treat their database through
 * restarts, damage, locks and simultaneous starts, and how a taken port is reported. Most tests go
 * through TestServerHandle, then compare HTTP answers, captured log lines and rows read through
 * Server.Data. Theories run once for each name in Providers.Names, while the damage and lock tests
 * work on SQLite files. PostgreSQL databases are created per test and dropped in a finally block,
 * after the servers using them are disposed.
 */
using System.Net;
using System.Net.Sockets;
using Microsoft.Data.Sqlite;
using Tarn.Server.Storage;

namespace Tarn.Server.Tests;

/// <summary>The database: schema version, seed upgrades, the request log's bound, damaged and busy files, a taken port.</summary>
public sealed class StorageTests
{
    static string TempFolder()
    {
        var f = Path.Combine(Path.GetTempPath(), "tarn-storage-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(f);
        return f;
    }

    /// <summary>
    /// Reads the version straight from the SQLite file, past the server's own code. Pooling is off
    /// so that disposing the connection really closes the file instead of keeping it open in a
    /// pool.
    /// </summary>
    static async Task<int> UserVersion(string file)
    {
        await using var c = new SqliteConnection($"Data Source={file};Pooling=False");
        await c.OpenAsync();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA user_version";
        return Convert.ToInt32(await cmd.ExecuteScalarAsync());
    }

    public static TheoryData<string> ProviderNames
    {
        get
        {
            var d = new TheoryData<string>();
            foreach (var p in Providers.Names) d.Add(p);
            return d;
        }
    }

    [Theory]
    [MemberData(nameof(ProviderNames))]
    public async Task A_new_database_carries_the_schema_version_and_a_newer_seed_replaces_demo_rows_but_keeps_the_log(string provider)
    {
        var folder = TempFolder();
        // For PostgreSQL db is the value CreateDatabase returns, for SQLite a file path;
        // StartAsync takes either as its database.
        var db = provider == "postgres" ? TestPostgres.CreateDatabase() : Path.Combine(folder, "products.db");
        try
        {
        await using (var s = await TestServerHandle.StartAsync(database: db))
        {
            await s.PostTextAsync("utilities/fetchBaseURLs.php", $"Signature={TestServerHandle.Signature}&UrlType=OxbelAds");
            // This line plays a demo row that the current seed no longer has: it must be gone
            // after the reseed, while the request logged just above must survive.
            await s.Server.Data.WriteAsync(w => w.AddPromoLineAsync(2001, 99, "A line the next seed removes."));
            // Sets the stored seed version back to 0, so the next start finds its own seed newer
            // and replaces the demo rows.
            await s.Server.Data.WriteAsync(w => w.SetMetaAsync("seed_version", "0"));
        }
        if (provider == "sqlite") Assert.Equal(Migrations.Latest, await UserVersion(db));
        await using (var s = await TestServerHandle.StartAsync(database: db))
        {
            Assert.Contains(s.LogLines, l => l.Contains("demo data replaced (version 0 -> ", StringComparison.Ordinal));
            Assert.DoesNotContain(await s.Server.Data.GetPromoLinesAsync(), l => l.Message == "A line the next seed removes.");
            Assert.Contains(await s.Server.Data.GetRequestLogAsync(), r => r.Path == "utilities/fetchBaseURLs.php");
        }
        // The second start stored the current seed version, so a third one has nothing to replace
        // and must not mention demo data.
        await using (var s = await TestServerHandle.StartAsync(database: db))
            Assert.DoesNotContain(s.LogLines, l => l.Contains("demo data", StringComparison.Ordinal));
        }
        finally
        {
            if (provider == "postgres") TestPostgres.DropDatabase(db);
        }
    }

    [Theory]
    [MemberData(nameof(ProviderNames))]
    public async Task The_request_log_keeps_the_newest_5000_rows(string provider)
    {
        await using var s = await Providers.StartAsync(provider);
        var data = s.Server.Data;
        var fields = new List<KeyValuePair<string, string>> { new("n", "0") };
        // Writes seven rows more than fit. With a capacity of 5000 that is row/0 to row/5006;
        // row/0 to row/6 are dropped, leaving row/7 first and row/5006 last, oldest first.
        for (int i = 0; i < ProductData.RequestLogCapacity + 7; i++)
            await data.AddRequestAsync(i, "POST", "row/" + i, fields, 200, "success");
        var rows = await data.GetRequestLogAsync();
        Assert.Equal(ProductData.RequestLogCapacity, rows.Count);
        Assert.Equal("row/7", rows[0].Path);
        Assert.Equal("row/" + (ProductData.RequestLogCapacity + 6), rows[^1].Path);
    }

    [Fact]
    public async Task A_damaged_file_stops_a_standalone_start_untouched_and_is_moved_aside_when_embedded()
    {
        var folder = TempFolder();
        var db = Path.Combine(folder, "products.db");
        // A SQLite file begins with a fixed header text, so 8192 letters x cannot be opened as a
        // database.
        var junk = System.Text.Encoding.UTF8.GetBytes(new string('x', 8192));
        await File.WriteAllBytesAsync(db, junk);

        // The refused start comes first because the embedded start below needs the same junk still
        // in place.
        var e = await Assert.ThrowsAsync<ProductServerStartException>(() => TestServerHandle.StartAsync(database: db));
        Assert.Equal(StartFailure.CorruptDatabase, e.Failure);
        Assert.Contains("left untouched", e.Message);
        Assert.Equal(junk, await File.ReadAllBytesAsync(db));

        // With Embedded set, the same file no longer stops the start: it is renamed and a new
        // database takes its place.
        await using var s = await TestServerHandle.StartAsync(o => o.Embedded = true, database: db);
        // Single also returns the match, so the full path of the moved file can be looked for in
        // the log line.
        var aside = Assert.Single(Directory.GetFiles(folder, "products.db.damaged-*"));
        Assert.Equal(junk, await File.ReadAllBytesAsync(aside));
        Assert.Contains(s.LogLines, l => l.Contains("was damaged", StringComparison.Ordinal) && l.Contains(aside, StringComparison.Ordinal));
        // A correct answer shows that the replacement database was set up and filled, not just
        // that the server started.
        var (status, body) = await s.PostTextAsync("utilities/fetchBaseURLs.php", $"Signature={TestServerHandle.Signature}&UrlType=OxbelAds");
        Assert.Equal((200, TestServerHandle.PublicUrl), (status, body));
    }

    [Fact]
    public async Task A_database_locked_by_another_process_answers_500_with_a_log_line()
    {
        var folder = TempFolder();
        var db = Path.Combine(folder, "products.db");
        // The server starts before the lock is taken, so its own setup writes are finished. The
        // one-second timeout keeps the wait for the lock short.
        await using var s = await TestServerHandle.StartAsync(o => o.BusyTimeoutSeconds = 1, database: db);
        // Declared after the server and so disposed before it, which releases the lock before the
        // server shuts down.
        await using var holder = new SqliteConnection($"Data Source={db};Pooling=False");
        await holder.OpenAsync();
        // Only the command is disposed here. The transaction has no COMMIT and stays open on
        // holder, keeping the write lock during the request below.
        await using (var cmd = holder.CreateCommand())
        {
            // Another process holds the write lock: the next write waits for it, then gives up.
            cmd.CommandText = "BEGIN IMMEDIATE; UPDATE meta SET value = value;";
            await cmd.ExecuteNonQueryAsync();
        }
        var (status, _) = await AnalyticsTests.Send(s, "[{\"id\":\"busy-1\"}]");
        Assert.Equal(500, status);
        // The log line must name the request path too, so that the failed call can be found.
        Assert.Contains(s.LogLines, l => l.Contains("the database is busy", StringComparison.Ordinal) && l.Contains("analytics/events",
            StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_port_in_use_is_a_clear_failure()
    {
        // Port 0 lets the system pick a free port, and the listener keeps it until the finally
        // block, so the server's bind must collide.
        var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        try
        {
            int port = ((IPEndPoint)taken.LocalEndpoint).Port;
            var folder = TempFolder();
            var e = await Assert.ThrowsAsync<ProductServerStartException>(() => ProductServerHost.StartAsync(new ProductServerOptions
            {
                Urls = $"http://127.0.0.1:{port}",
                Database = Path.Combine(folder, "p.db"),
                MakeVideos = false,
                Log = _ => { },
            }));
            Assert.Equal(StartFailure.PortInUse, e.Failure);
            Assert.Contains("already in use", e.Message);
        }
        finally { taken.Stop(); }
    }

    [PostgresFact]
    public async Task Servers_starting_together_on_one_PostgreSQL_database_migrate_and_seed_it_once()
    {
        var cs = TestPostgres.CreateDatabase();
        try
        {
            // ToArray runs the Select at once, so all three starts are under way before any is
            // awaited and they compete for the empty database.
            var starts = Enumerable.Range(0, 3).Select(_ => TestServerHandle.StartAsync(database: cs)).ToArray();
            var servers = await Task.WhenAll(starts);
            try
            {
                // Exactly one server may report writing the demo data: none would mean no seed,
                // two a double one.
                Assert.Single(servers, s => s.LogLines.Any(l => l.Contains("demo data written", StringComparison.Ordinal)));
                foreach (var s in servers)
                {
                    // One request to each server makes three log rows in the shared database,
                    // which the count below reads through the first server alone.
                    var (status, body) = await s.PostTextAsync("utilities/fetchBaseURLs.php", $"Signature={TestServerHandle.Signature}&UrlType=OxbelAds");
                    Assert.Equal((200, TestServerHandle.PublicUrl), (status, body));
                }
                // What one instance logged, another instance's dashboard shows.
                Assert.Equal(3, (await servers[0].Server.Data.GetRequestLogAsync()).Count(r => r.Path == "utilities/fetchBaseURLs.php"));
            }
            finally
            {
                // Servers go before the database, since PostgreSQL refuses a plain drop while
                // connections are open.
                foreach (var s in servers) await s.DisposeAsync();
            }
        }
        finally { TestPostgres.DropDatabase(cs); }
    }
}
