using Kiln;
using OxbelInteractive.Shared;
using OxbelInteractive.Tessel;
using Tarn.Server;
using Tarn.Server.Api;
using Tarn.Server.Storage;

namespace Tarn.Game.Tests.Remote;

/// <summary>
/// A product server on real loopback HTTP (127.0.0.1, a free port, a fresh seeded SQLite file), shared by the
/// tests of a class. Tests change its answers only through per-path overrides, which each world clears.
/// </summary>
public sealed class LoopbackServer : IAsyncLifetime
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "tarn-remote-" + Guid.NewGuid().ToString("N")[..10]);

    public RunningProductServer Server { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_folder);
        Server = await ProductServerHost.StartAsync(new ProductServerOptions
        {
            Database = Path.Combine(_folder, "products.db"),
            Embedded = true,
            MakeVideos = false,
            Log = _ => { },
        });
    }

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}

/// <summary>
/// A fresh headless engine with the shipped settings, the game pointed at <see cref="LoopbackServer"/>, and the
/// initializer on a persistent object. The mediation start is recorded instead of run (with the settings'
/// record switches as they were at that moment).
/// </summary>
internal sealed class RemoteWorld : IDisposable
{
    public readonly HeadlessHost Host = new(0.1);
    public readonly MemoryLogSink LogLines = new();
    public readonly RunningProductServer Server;
    public readonly List<(double RealTime, bool TestAds)> MediationStarts = new();
    readonly long _firstRow;
    readonly float _timeout = ProductServer.RequestTimeoutSeconds;

    public RemoteWorld(RunningProductServer server, Action<TesselSettings>? adjust = null, bool online = true, bool recordMediation = true)
    {
        Server = server;
        Server.Overrides.Clear();
        Log.ConsoleEnabled = false;
        SharedTestSetup.FreshDataFolder();
        TesselSettings.SetInstance(null);
        adjust?.Invoke(TesselSettings.Instance);
        AppInfo.Version = "1.2";
        Log.AddSink(LogLines);
        if (online) ProductServer.UseServer(server.BaseUrl);
        else ProductServer.UseOffline();
        _firstRow = LastRowId();
        if (recordMediation) Tessel_Initializer.MediationStart = () => MediationStarts.Add((GameClock.RealTimeAsDouble, TesselSettings.Instance.EnableTestAds));
    }

    long LastRowId()
    {
        var rows = Server.Data.GetRecentRequestsAsync(1).GetAwaiter().GetResult();
        return rows.Count == 0 ? 0 : rows[0].Id;
    }

    /// <summary>Puts the initializer into the scene; it starts on the next frame.</summary>
    public Tessel_Initializer Start()
    {
        var o = new SceneObject("Tessel_Initializer");
        return o.AddComponent<Tessel_Initializer>();
    }

    /// <summary>
    /// Runs virtual frames until the condition holds, giving the network real time between frames. It gives up
    /// once both <paramref name="maxVirtualSeconds"/> of virtual time and <paramref name="minWallSeconds"/> of
    /// wall time have passed (virtual time runs far ahead of the network's real time).
    /// </summary>
    public bool RunUntil(Func<bool> condition, double maxVirtualSeconds = 30, double minWallSeconds = 10)
    {
        double end = GameClock.RealTimeAsDouble + maxVirtualSeconds;
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (GameClock.RealTimeAsDouble >= end && wall.Elapsed.TotalSeconds >= minWallSeconds) return false;
            Host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Runs <paramref name="virtualSeconds"/> of virtual time, giving the network real time between frames.</summary>
    public void RunFor(double virtualSeconds)
    {
        double end = GameClock.RealTimeAsDouble + virtualSeconds;
        while (GameClock.RealTimeAsDouble < end - 1e-9)
        {
            Host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>The rows the server logged since this world was made, oldest first.</summary>
    public List<RequestLogEntry> Requests() =>
        Server.Data.GetRequestLogAsync().GetAwaiter().GetResult().Where(r => r.Id > _firstRow).ToList();

    public List<string> Paths() => Requests().Select(r => r.Path).ToList();

    public bool Logged(string fragment) => LogLines.Contains(fragment);

    public void Override(string path, PathOverride answer) => Server.Overrides.Set(path, answer);

    public void Dispose()
    {
        Server.Overrides.Clear();
        Log.RemoveSink(LogLines);
        ProductServer.RequestTimeoutSeconds = _timeout;
        ProductServer.UseOffline();
        EngineLoop.Reset();
        TesselSettings.SetInstance(null);
    }
}
