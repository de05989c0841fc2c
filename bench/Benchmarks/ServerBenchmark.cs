/*
 * Measures the product server by hosting it in this process and calling it over HTTP. Run settles
 * the PostgreSQL connection string and blocks on RunAsync, which times starts against one SQLite
 * file in a temporary folder and then passes a running server to Measure. The order of starts
 * matters: the first one creates and seeds the database that the later ones find. Measure sends
 * its load through one shared HttpClient, with Record and Throughput as building blocks. A reply
 * that fails its check throws, so the benchmark ends without printing a figure built on errors.
 */
using System.Diagnostics;
using System.Net.Http;
using System.Text;
using Tarn.Server;
using Tarn.Server.Storage;

namespace Kiln.Benchmarks;

/// <summary>
/// The product server on loopback: start-up (first with seeding, then warm), project-record latency with 8
/// requests at a time, throughput with 64 connections of the project record and of a cached house-ad file, and
/// a 5 MB download; on SQLite, and on PostgreSQL when a connection string is given (--postgres CS or the
/// TARN_TEST_POSTGRES variable). Every loop is bounded in count or time and talks only to 127.0.0.1.
/// </summary>
public sealed class ServerBenchmark : IBenchmark
{
    public string Name => "server";
    public string Description => "product server: start, record latency, throughput (SQLite, PostgreSQL with --postgres CS), 5 MB download";

    /// <summary>
    /// Already form-encoded, because Record posts it unchanged; the reply to it has to start with
    /// the text Record checks for.
    /// </summary>
    const string Form = "ProjectId=1042&Signature=tarn-checkpoint-7f3a9c2e-41b8-4d6e-9a0f-3c5e8b1d2a74&Version=1.2&Platform=Google";

    public int Run(string[] args)
    {
        string? pg = Environment.GetEnvironmentVariable("TARN_TEST_POSTGRES");
        // The loop stops one short of the end so that args[i + 1] exists; a trailing --postgres
        // without a value is ignored. A value given here replaces the environment variable, and
        // the last one given wins.
        for (int i = 0; i < args.Length - 1; i++) if (args[i] == "--postgres") pg = args[i + 1];
        // GetAwaiter().GetResult() rethrows a failure as it is, where Wait or Result would wrap it
        // in an AggregateException.
        return RunAsync(pg).GetAwaiter().GetResult();
    }

    static ProductServerOptions Options(string db) => new() { Database = db, Embedded = true, MakeVideos = false, Log = _ => { } };

    static async Task<int> RunAsync(string? postgres)
    {
        var folder = Path.Combine(Path.GetTempPath(), "tarn-server-bench-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        var db = Path.Combine(folder, "products.db");
        try
        {
            var clock = Stopwatch.StartNew();
            await (await ProductServerHost.StartAsync(Options(db))).StopAsync();
            Console.WriteLine($"start, new database with seeding: {clock.ElapsedMilliseconds} ms");
            var warm = new List<double>();
            for (int i = 0; i < 5; i++)
            {
                clock.Restart();
                var s = await ProductServerHost.StartAsync(Options(db));
                // Read before StopAsync, so the warm figure holds the start alone.
                warm.Add(clock.Elapsed.TotalMilliseconds);
                await s.StopAsync();
            }
            Console.WriteLine($"start, warm (median of 5): {Median(warm):0} ms");

            await using (var server = await ProductServerHost.StartAsync(Options(db)))
                await Measure("SQLite", server, withDownload: true);

            if (!string.IsNullOrWhiteSpace(postgres))
            {
                // A random suffix gives each run a database of its own, which can be dropped at
                // the end without touching any other.
                var name = "tarn_bench_" + Guid.NewGuid().ToString("N")[..8];
                await using (var admin = new Npgsql.NpgsqlConnection(postgres))
                {
                    await admin.OpenAsync();
                    await using var cmd = admin.CreateCommand();
                    cmd.CommandText = "CREATE DATABASE " + name; // made here from hex digits
                    await cmd.ExecuteNonQueryAsync();
                }
                // Same server and login as the given string, but pointing at the new database. The
                // pool limit of 100 lies above the 64 requests that Throughput keeps in flight.
                var cs = new Npgsql.NpgsqlConnectionStringBuilder(postgres) { Database = name, MaxPoolSize = 100 }.ConnectionString;
                await using (var server = await ProductServerHost.StartAsync(Options(cs)))
                    await Measure("PostgreSQL", server, withDownload: false);
                // Pooled connections stay open after the server is disposed, and PostgreSQL
                // refuses to drop a database that still has sessions. Clearing the pools closes
                // the idle ones, and FORCE below ends whatever is left.
                Npgsql.NpgsqlConnection.ClearAllPools();
                // Connects with the original string, since a database cannot be dropped from a
                // session that is connected to it.
                await using var drop = new Npgsql.NpgsqlConnection(postgres);
                await drop.OpenAsync();
                await using var d = drop.CreateCommand();
                d.CommandText = "DROP DATABASE IF EXISTS " + name + " WITH (FORCE)";
                await d.ExecuteNonQueryAsync();
            }
            else Console.WriteLine("PostgreSQL: not measured (give --postgres \"Host=...;Username=...;Database=postgres\").");
            return 0;
        }
        finally
        {
            // A file still held open raises an IOException here; it is swallowed so that a
            // leftover folder does not hide the result.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    static async Task Measure(string provider, RunningProductServer server, bool withDownload)
    {
        var baseUrl = server.BaseUrl;
        // The limit of 64 connections matches the 64 workers in Throughput; with a lower one,
        // requests would queue in the client and the rate would measure that queue.
        using var client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64, PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
        {
            BaseAddress = new Uri(baseUrl),
            Timeout = TimeSpan.FromSeconds(30),
        };
        // Warm-up: code paths compiled, pools filled.
        await Parallel.ForEachAsync(Enumerable.Range(0, 400), new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (_, ct) => await Record(client, ct));

        var latencies = new double[2000];
        // Interlocked.Increment returns the new value, so starting at -1 makes the first index 0.
        // Each index goes to exactly one worker, which is why the array is written without a lock;
        // a worker stops when it draws 2000 or more.
        int next = -1;
        var workers = Enumerable.Range(0, 8).Select(_ => Task.Run(async () =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < latencies.Length)
            {
                var t = Stopwatch.GetTimestamp();
                await Record(client, default);
                latencies[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            }
        })).ToArray();
        await Task.WhenAll(workers);
        Array.Sort(latencies);
        // Both indexes are tied to the array length of 2,000: after sorting, 1000 is the upper of
        // the two middle values and 1979 is the 1,980th value, 99% of the way up. Change them
        // together with the length.
        Console.WriteLine($"{provider}: project record, 2,000 requests 8 at a time: median {latencies[1000]:0.00} ms, p99 {latencies[1979]:0.00} ms");

        double recordRate = await Throughput(client, ct => Record(client, ct));
        Console.WriteLine($"{provider}: fetchproject.php with 64 connections: {recordRate:0} requests/s");
        double fileRate = await Throughput(client, async ct =>
        {
            // The body is read to its end before the status is checked, so each counted request
            // includes the full transfer.
            using var r = await client.GetAsync("oxbelads/ads/2001/icon.png", ct);
            await r.Content.ReadAsByteArrayAsync(ct);
            if (!r.IsSuccessStatusCode) throw new InvalidOperationException("icon: HTTP " + (int)r.StatusCode);
        });
        Console.WriteLine($"{provider}: cached house-ad file (icon, {await IconSize(client)} bytes) with 64 connections: {fileRate:0} requests/s");

        if (!withDownload) return;
        var big = new byte[5 * 1024 * 1024];
        // The fixed seed makes the same bytes on each run, and random bytes hardly compress, so
        // the full 5,242,880 bytes have to travel.
        new Random(5).NextBytes(big);
        // Stored through the running server's own data object, under the same ad number as the
        // icon, so that the loop below can fetch it by its file name.
        await server.Data.WriteAsync(w => w.PutAdFileAsync(2001, "bench5mb.mp4", 99, 4, "video/mp4", big));
        var times = new List<double>();
        for (int i = 0; i < 10; i++)
        {
            var t = Stopwatch.GetTimestamp();
            var bytes = await client.GetByteArrayAsync("oxbelads/ads/2001/bench5mb.mp4");
            times.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            if (bytes.Length != big.Length) throw new InvalidOperationException("short download");
        }
        double ms = Median(times);
        // The size in MB is divided by seconds: a median of 20 ms gives 5 / 0.02 = 250 MB/s.
        Console.WriteLine($"{provider}: 5 MB download (median of 10, the first from the database): {ms:0.0} ms, {5 / (ms / 1000):0} MB/s");
    }

    static async Task<int> IconSize(HttpClient client) => (await client.GetByteArrayAsync("oxbelads/ads/2001/icon.png")).Length;

    /// <summary>
    /// Judges a reply by how its body starts instead of by its status code; anything else throws
    /// with the body in the message, so a quick error page never counts as a fast request.
    /// </summary>
    static async Task Record(HttpClient client, CancellationToken ct)
    {
        using var content = new StringContent(Form, Encoding.UTF8, "application/x-www-form-urlencoded");
        using var r = await client.PostAsync("tessel/fetchproject.php", content, ct);
        var body = await r.Content.ReadAsStringAsync(ct);
        if (!body.StartsWith("{\"TestAds\"", StringComparison.Ordinal)) throw new InvalidOperationException("unexpected reply: " + body);
    }

    /// <summary>Requests per second over 5 seconds with 64 requests in flight.</summary>
    static async Task<double> Throughput(HttpClient client, Func<CancellationToken, Task> request)
    {
        // One token ends both the worker loops and the requests still in flight. A request cut off
        // this way throws OperationCanceledException and leaves its worker before the counter is
        // raised, so only completed requests count.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        long done = 0;
        var clock = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, 64).Select(_ => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                try { await request(stop.Token); }
                catch (OperationCanceledException) { return; }
                Interlocked.Increment(ref done);
            }
        })).ToArray();
        await Task.WhenAll(workers);
        // Divides by the time really elapsed, which includes the winding down: 50,000 requests in
        // 5.02 s give about 9,960 a second.
        return done / clock.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Sorts a copy, so the caller's list keeps its order. With an even count it takes the upper
    /// middle value, the sixth of 10; an empty list would throw.
    /// </summary>
    static double Median(List<double> values)
    {
        var s = values.OrderBy(v => v).ToList();
        return s[s.Count / 2];
    }
}
