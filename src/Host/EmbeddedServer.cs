using System.Diagnostics;
using Kiln;
using OxbelInteractive.Shared;
using Tarn.Server;

namespace Tarn.Host;

/// <summary>
/// The product server the game talks to: started in process on 127.0.0.1 at a free port (database in the
/// "product-server" folder of the data folder), or an outside one (--server URL), or none (--offline: every
/// address points at a loopback port where nothing listens). The in-process server starts while the window
/// opens; the first scene waits for it at most 5 seconds, then the game runs offline.
/// </summary>
internal sealed class EmbeddedServer
{
    public static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(5);

    readonly Stopwatch _clock = Stopwatch.StartNew();
    Task<RunningProductServer>? _starting;
    RunningProductServer? _running;
    string _mode = "offline";

    /// <summary>The folder of the in-process server's database.</summary>
    public static string DatabaseFolder => Path.Combine(AppInfo.PersistentDataPath, "product-server");

    /// <summary>Begins the start the options ask for; nothing waits yet.</summary>
    public static EmbeddedServer Begin(HostOptions host)
    {
        var s = new EmbeddedServer();
        if (host.Offline) return s;
        if (host.ServerUrl != null)
        {
            s._mode = "outside";
            ProductServer.UseServer(host.ServerUrl);
            return s;
        }
        s._mode = "embedded";
        ProductServerOptions.TryParseRegion(host.Region, out var region);
        var options = new ProductServerOptions
        {
            Database = Path.Combine(DatabaseFolder, "products.db"),
            Embedded = true,
            Region = region,
            Log = line => Log.Info(line),
        };
        s._starting = Task.Run(() => ProductServerHost.StartAsync(options));
        return s;
    }

    /// <summary>Waits for the start (within 5 s of <see cref="Begin"/>) and points the game's addresses at the server.</summary>
    public void Finish()
    {
        switch (_mode)
        {
            case "outside":
                Log.Info($"Using the product server at {ProductServer.BaseUrl}.");
                return;
            case "offline":
                Log.Info($"Offline: no product server; every server request goes to {ProductServer.UseOffline()} and fails to connect.");
                return;
        }
        var left = StartLimit - _clock.Elapsed;
        try
        {
            if (_starting!.Wait(left > TimeSpan.Zero ? left : TimeSpan.Zero))
            {
                _running = _starting.Result;
                ProductServer.UseServer(_running.BaseUrl);
                Log.Info($"Product server started in process at {_running.BaseUrl} in {_clock.ElapsedMilliseconds} ms; dashboard: {_running.DashboardUrl}");
                return;
            }
            Log.Warning($"The product server did not start within {StartLimit.TotalSeconds:0} s; running offline.");
            _ = _starting.ContinueWith(t => { if (t.IsCompletedSuccessfully) _ = t.Result.StopAsync(); }, TaskScheduler.Default);
        }
        catch (AggregateException e)
        {
            var inner = e.InnerException ?? e;
            Log.Warning("The product server could not start (" + inner.Message + "); running offline.");
        }
        ProductServer.UseOffline();
    }

    /// <summary>Stops the in-process server (on quit).</summary>
    public void Stop()
    {
        var r = _running;
        _running = null;
        if (r == null) return;
        try
        {
            if (!r.StopAsync().Wait(TimeSpan.FromSeconds(3))) Log.Warning("The product server took too long to stop.");
        }
        catch (AggregateException e)
        {
            Log.Warning("The product server did not stop cleanly: " + (e.InnerException ?? e).Message);
        }
    }
}
