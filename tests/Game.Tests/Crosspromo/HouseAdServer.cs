using OxbelInteractive.Shared;
using Tarn.Server;
using Tarn.Server.Storage;

namespace Tarn.Game.Tests.Crosspromo;

/// <summary>
/// The product server, seeded with the demo projects and their artwork, listening on a free loopback port; the
/// game's requests go to it. Overrides and added rows are the tests' way to make it answer otherwise.
/// </summary>
public sealed class HouseAdServer : IAsyncLifetime
{
    string _folder = "";

    public RunningProductServer Server { get; private set; } = null!;

    public string BaseUrl => Server.BaseUrl;

    public async Task InitializeAsync()
    {
        _folder = Path.Combine(Path.GetTempPath(), "tarn-houseads-server-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(_folder);
        Server = await ProductServerHost.StartAsync(new ProductServerOptions
        {
            Database = Path.Combine(_folder, "products.db"),
            MakeVideos = false,
            Log = _ => { },
        });
    }

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Points the game at this server as the seeded game project (the shipped identity).</summary>
    public void UseAsGame()
    {
        Server.Overrides.Clear();
        ProductServer.BaseUrl = BaseUrl;
        SharedUtils.ProjectID = DemoSeed.GameProjectId;
        SharedUtils.Signature = DemoSeed.GameSignature;
        SharedUtils.Platform = Platforms.Google;
        SharedUtils.Brand = Brands.Cobaltine;
        SharedUtils.Category = ProjectCategory.Simulation;
    }

    /// <summary>Requests the server logged since <paramref name="after"/> (an id from <see cref="LastRequestId"/>).</summary>
    /// <param name="until">Waits (up to 10 s) until the entries satisfy it: the server writes its log after answering.</param>
    public async Task<List<RequestLogEntry>> RequestsSince(long after, Func<List<RequestLogEntry>, bool>? until = null)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            var entries = (await Server.Data.GetRequestLogAsync()).Where(r => r.Id > after).ToList();
            if (until == null || until(entries) || watch.Elapsed > TimeSpan.FromSeconds(10)) return entries;
            await Task.Delay(20);
        }
    }

    public async Task<long> LastRequestId() => (await Server.Data.GetRequestLogAsync()).Select(r => r.Id).DefaultIfEmpty(0).Max();
}
