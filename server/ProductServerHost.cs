using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tarn.Server.Api;
using Tarn.Server.Storage;

namespace Tarn.Server;

/// <summary>
/// Starts a product server: opens (or creates and seeds) its database, then listens. Used by the standalone
/// program, the desktop host (in process, on 127.0.0.1 at a free port) and the tests.
/// </summary>
public static class ProductServerHost
{
    /// <summary>Opens the database and starts listening; throws <see cref="ProductServerStartException"/> when it cannot.</summary>
    public static Task<RunningProductServer> StartAsync(ProductServerOptions options, CancellationToken cancel = default) =>
        StartAsync(options, configure: null, cancel);

    /// <summary>As <see cref="StartAsync(ProductServerOptions, CancellationToken)"/>; <paramref name="configure"/> adjusts the web host before it is built
    /// (tests use an in-memory server).</summary>
    public static async Task<RunningProductServer> StartAsync(ProductServerOptions options, Action<WebApplicationBuilder>? configure,
        CancellationToken cancel = default)
    {
        var log = options.Log ?? Console.WriteLine;
        var storage = await OpenStorageAsync(options, log, cancel).ConfigureAwait(false);
        try
        {
            var data = new ProductData(storage);
            if (options.Seed)
            {
                // Servers sharing one PostgreSQL database start one after another through this part.
                await using var held = await StartLock.TakeAsync(storage, cancel).ConfigureAwait(false);
                await SeedIfNeededAsync(data, log).ConfigureAwait(false);
            }

            var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ApplicationName = typeof(ProductServerHost).Assembly.GetName().Name });
            if (!options.FrameworkLogging) builder.Logging.ClearProviders();
            builder.WebHost.ConfigureKestrel(k =>
            {
                // The analytics path takes up to 1 MB; every other path stops at 64 KB itself.
                k.Limits.MaxRequestBodySize = ServerApi.AnalyticsBodyLimit + 1;
                k.AddServerHeader = false;
            });
            builder.WebHost.UseUrls(options.Urls ?? "http://127.0.0.1:0");
            configure?.Invoke(builder);

            var state = new ServerState(options, data, log);
            builder.Services.AddSingleton(state);
            if (!options.HandleSignals) builder.Services.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, SignalFreeLifetime>();
            var app = builder.Build();
            ServerApi.Map(app, state);

            try
            {
                await app.StartAsync(cancel).ConfigureAwait(false);
            }
            catch (Exception e) when (IsAddressInUse(e))
            {
                await app.DisposeAsync().ConfigureAwait(false);
                throw new ProductServerStartException(StartFailure.PortInUse,
                    $"Cannot listen on {options.Urls}: the port is already in use. Stop what is using it or choose another address with --urls.", e);
            }

            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? Array.Empty<string>();
            var listening = addresses.FirstOrDefault() ?? "http://localhost/";
            state.ListeningUrl = WithSlash(listening.Replace("://[::]", "://127.0.0.1").Replace("://0.0.0.0", "://127.0.0.1").Replace("://+", "://127.0.0.1"));
            state.PublicBase = options.PublicUrl != null ? WithSlash(options.PublicUrl) : options.Embedded ? state.ListeningUrl : null;
            var running = new RunningProductServer(app, state, storage);
            log($"Product server listening on {string.Join(", ", addresses)} ({storage.ProviderName}: {storage.Location}); dashboard at " +
                $"{running.DashboardUrl}");
            if (options.MakeVideos && options.Seed) await running.StartBackgroundWorkAsync().ConfigureAwait(false);
            return running;
        }
        catch
        {
            await storage.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    static string WithSlash(string url) => url.EndsWith('/') ? url : url + "/";

    static bool IsAddressInUse(Exception e)
    {
        for (var x = e; x != null; x = x.InnerException)
        {
            if (x.GetType().Name == "AddressInUseException") return true;
            if (x is System.Net.Sockets.SocketException s && s.SocketErrorCode == System.Net.Sockets.SocketError.AddressAlreadyInUse) return true;
        }
        return false;
    }

    static async Task SeedIfNeededAsync(ProductData data, Action<string> log)
    {
        var text = await data.GetMetaAsync("seed_version").ConfigureAwait(false);
        int have = int.TryParse(text, out var v) ? v : 0;
        if (have >= DemoSeed.Version) return;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        await DemoSeed.ApplyAsync(data).ConfigureAwait(false);
        log(text == null
            ? $"Product server: demo data written (version {DemoSeed.Version}) in {clock.ElapsedMilliseconds} ms."
            : $"Product server: demo data replaced (version {have} -> {DemoSeed.Version}) in {clock.ElapsedMilliseconds} ms; the request log is kept.");
    }

    /// <summary>Opens the storage and brings its schema up to date, handling a damaged SQLite file as the options say.</summary>
    static async Task<IProductStorage> OpenStorageAsync(ProductServerOptions options, Action<string> log, CancellationToken cancel)
    {
        var db = options.Database;
        if (string.IsNullOrWhiteSpace(db)) throw new ProductServerStartException(StartFailure.Options,
            "No database was given (--db FILE or a PostgreSQL connection string).");

        if (PostgresProductStorage.LooksLikeConnectionString(db))
        {
            PostgresProductStorage pg;
            try { pg = new PostgresProductStorage(db); }
            catch (ArgumentException e) { throw new ProductServerStartException(StartFailure.Options, "The PostgreSQL connection string is not valid: "
                + e.Message, e); }
            try
            {
                await using (var held = await StartLock.TakeAsync(pg, cancel).ConfigureAwait(false))
                await using (var c = await pg.OpenAsync(cancel).ConfigureAwait(false))
                    await Migrations.RunAsync(pg, c).ConfigureAwait(false);
                return pg;
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                await pg.DisposeAsync().ConfigureAwait(false);
                throw new ProductServerStartException(StartFailure.Database, $"Cannot open the PostgreSQL database {pg.Location}: {e.Message}", e);
            }
        }

        var file = Path.GetFullPath(db);
        try { Directory.CreateDirectory(Path.GetDirectoryName(file)!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ProductServerStartException(StartFailure.Database, $"Cannot create the folder of the database {file}: {e.Message}", e);
        }
        for (int attempt = 0; ; attempt++)
        {
            var storage = new SqliteProductStorage(file, options.BusyTimeoutSeconds);
            try
            {
                await using (var c = await storage.OpenAsync(cancel).ConfigureAwait(false))
                {
                    await using (var check = Sql.Command(c, null, "PRAGMA quick_check;"))
                    {
                        var verdict = Convert.ToString(await check.ExecuteScalarAsync(cancel).ConfigureAwait(false));
                        if (verdict != "ok") throw new Microsoft.Data.Sqlite.SqliteException("quick_check: " + verdict, 11);
                    }
                    await Migrations.RunAsync(storage, c).ConfigureAwait(false);
                }
                return storage;
            }
            catch (Exception e) when (SqliteProductStorage.IsCorruption(e))
            {
                await storage.DisposeAsync().ConfigureAwait(false);
                if (!options.Embedded || attempt > 0)
                    throw new ProductServerStartException(StartFailure.CorruptDatabase,
                        $"The database {file} is damaged or is not a product-server database ({e.Message}). It was left untouched; " +
                        "move it away to start with a fresh one, or point --db at another file.", e);
                var aside = file + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
                MoveAside(file, aside);
                log($"Product server: the database {file} was damaged ({e.Message}); it was moved to {aside} and a fresh one is started.");
            }
            catch (Exception e) when (e is not OperationCanceledException and not ProductServerStartException)
            {
                await storage.DisposeAsync().ConfigureAwait(false);
                throw new ProductServerStartException(StartFailure.Database, $"Cannot open the database {file}: {e.Message}", e);
            }
        }
    }

    static void MoveAside(string file, string aside)
    {
        File.Move(file, aside);
        foreach (var suffix in new[] { "-wal", "-shm" })
            if (File.Exists(file + suffix)) File.Move(file + suffix, aside + suffix);
    }
}

/// <summary>A host lifetime that leaves Ctrl+C and SIGTERM alone (the server is stopped by whoever started it).</summary>
internal sealed class SignalFreeLifetime : Microsoft.Extensions.Hosting.IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}

/// <summary>
/// While held, no other server on the same PostgreSQL database migrates or seeds it (a session advisory lock on a
/// connection of its own). SQLite needs none: one file belongs to one server.
/// </summary>
internal sealed class StartLock : IAsyncDisposable
{
    const long Key = 7_301_042;
    readonly System.Data.Common.DbConnection? _connection;

    StartLock(System.Data.Common.DbConnection? connection) => _connection = connection;

    public static async Task<StartLock> TakeAsync(IProductStorage storage, CancellationToken cancel)
    {
        if (storage is not PostgresProductStorage) return new StartLock(null);
        var c = await storage.OpenAsync(cancel).ConfigureAwait(false);
        await using var cmd = Sql.Command(c, null, "SELECT pg_advisory_lock(@k)", ("@k", Key));
        await cmd.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        return new StartLock(c);
    }

    public async ValueTask DisposeAsync()
    {
        if (_connection == null) return;
        try
        {
            await using var cmd = Sql.Command(_connection, null, "SELECT pg_advisory_unlock(@k)", ("@k", Key));
            await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
        }
        finally { await _connection.DisposeAsync().ConfigureAwait(false); }
    }
}

/// <summary>What the endpoints share: options, data, caches and test overrides. Nothing else is kept between requests.</summary>
public sealed class ServerState
{
    public ServerState(ProductServerOptions options, ProductData data, Action<string> log)
    {
        Options = options;
        Data = data;
        Log = log;
    }

    public ProductServerOptions Options { get; }
    public ProductData Data { get; }
    public Action<string> Log { get; }
    public ServerOverrides Overrides { get; } = new();
    public FileCache Files { get; } = new();
    /// <summary>House-ad files being made (the demo videos): listed already, downloads wait for them.</summary>
    public Artwork.PendingFiles Pending { get; } = new();

    /// <summary>The loopback address the server listens on (ends with '/').</summary>
    public string ListeningUrl { get; internal set; } = "http://127.0.0.1/";

    /// <summary>The address links start with when it is fixed (public address, or the embedded server's); null uses the request's.</summary>
    public string? PublicBase { get; internal set; }
}

/// <summary>A started product server. Dispose or <see cref="StopAsync"/> stops it.</summary>
public sealed class RunningProductServer : IAsyncDisposable
{
    readonly WebApplication _app;
    readonly IProductStorage _storage;
    readonly CancellationTokenSource _stop = new();
    Task _background = Task.CompletedTask;
    bool _stopped;

    internal RunningProductServer(WebApplication app, ServerState state, IProductStorage storage)
    {
        _app = app;
        State = state;
        _storage = storage;
    }

    public ServerState State { get; }

    /// <summary>The base address of the product server's paths (ends with '/').</summary>
    public string BaseUrl => State.PublicBase ?? State.ListeningUrl;

    public string DashboardUrl => BaseUrl;

    /// <summary>The server's data (tests add rows through it).</summary>
    public ProductData Data => State.Data;

    /// <summary>Per-path answers that replace the real ones (tests).</summary>
    public ServerOverrides Overrides => State.Overrides;

    /// <summary>The web application (tests reach an in-memory server through its services).</summary>
    public WebApplication App => _app;

    /// <summary>Work that runs after the start (the videos); completes at once when there is none.</summary>
    public Task BackgroundWork => _background;

    /// <summary>Lists the videos still to make as pending (before any reply can miss them), then makes them in the background.</summary>
    internal async Task StartBackgroundWorkAsync()
    {
        var (videos, encode) = await Artwork.DemoVideos.PlanAsync(State.Data, State.Log, State.Pending, State.Options.VideoEncoder).ConfigureAwait(false);
        if (encode == null || videos.Count == 0) return;
        _background = Task.Run(() => Artwork.DemoVideos.MakeAsync(State.Data, State.Log, State.Pending, videos, encode, _stop.Token));
    }

    public async Task StopAsync()
    {
        if (_stopped) return;
        _stopped = true;
        _stop.Cancel();
        try { await _background.ConfigureAwait(false); }
        catch (OperationCanceledException) { }
        catch (Exception e) { State.Log("Product server: making the videos stopped: " + e.Message); }
        try { await _app.StopAsync(TimeSpan.FromSeconds(2) is var t ? new CancellationTokenSource(t).Token : default).ConfigureAwait(false); }
        catch (OperationCanceledException) { }
        await _app.DisposeAsync().ConfigureAwait(false);
        await _storage.DisposeAsync().ConfigureAwait(false);
        State.Log("Product server stopped.");
    }

    public ValueTask DisposeAsync() => new(StopAsync());
}
