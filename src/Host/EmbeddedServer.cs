using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Kiln;
using Microsoft.AspNetCore.Hosting;
using OxbelInteractive.Shared;
using Tarn.Server;

namespace Tarn.Host;

/// <summary>
/// The product server the game talks to: started in process on 127.0.0.1 at a free port (database in the
/// "product-server" folder of the data folder), or an outside one (--server URL), or none (--offline: every
/// address points at a loopback port where nothing listens).
/// <para>
/// The in-process server starts in the background while the window opens and the splash shows; nothing waits
/// for it. Its listening socket is made first, so its address is known at once and the game's requests go there
/// from the first frame: a request made before the server accepts waits in the socket's queue until it does (or
/// until the request's own timeout). A start that fails closes the socket, which turns every waiting and later
/// request into a connection failure, the same as offline. Where the socket cannot be handed over, the first
/// scene waits for the start instead, at most 5 seconds, then the game runs offline.
/// </para>
/// </summary>
internal sealed class EmbeddedServer
{
    public static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(5);

    /// <summary>How long quitting waits for a start still under way before it leaves the server behind.</summary>
    public static readonly TimeSpan StopLimit = TimeSpan.FromSeconds(5);

    /// <summary>Starts the server (tests put a slow or failing start here).</summary>
    internal static Func<ProductServerOptions, Action<Microsoft.AspNetCore.Builder.WebApplicationBuilder>?, Task<RunningProductServer>> Launch =
        (options, configure) => ProductServerHost.StartAsync(options, configure);

    readonly Stopwatch _clock = Stopwatch.StartNew();
    readonly object _gate = new();
    Task<RunningProductServer>? _starting;
    RunningProductServer? _running;
    EarlyListener? _listener;
    bool _settled, _stopped;
    string _mode = "offline";

    /// <summary>The folder of the in-process server's database.</summary>
    public static string DatabaseFolder => Path.Combine(AppInfo.PersistentDataPath, "product-server");

    /// <summary>The address the game's requests go to while the in-process server starts (null in the other modes).</summary>
    public string? EarlyAddress { get; private set; }

    /// <summary>The start under way or done (null when no server of its own is started).</summary>
    internal Task<RunningProductServer>? Starting => _starting;

    /// <summary>Begins the start the options ask for and points the game's addresses at the server when they are known.</summary>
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
        ProductServerOptions.TryParseRegion(host.Region, out var region);
        var options = new ProductServerOptions
        {
            Database = Path.Combine(DatabaseFolder, "products.db"),
            Embedded = true,
            Region = region,
            Log = line => Log.Info(line),
        };
        s.BeginEmbedded(options);
        return s;
    }

    /// <summary>Starts an in-process server with these options (the host's, or a test's).</summary>
    internal void BeginEmbedded(ProductServerOptions options)
    {
        _mode = "embedded";
        _listener = EarlyListener.TryOpen(out var problem);
        if (_listener == null)
        {
            Log.Info($"The product server's socket cannot be made ahead ({problem}); the first scene waits for its start.");
            _starting = Task.Run(() => Launch(options, null));
            return;
        }
        _mode = "early";
        EarlyAddress = $"http://127.0.0.1:{_listener.Port}/";
        options.PublicUrl = EarlyAddress;
        ulong handle = _listener.ServerHandle;
        ProductServer.UseServer(EarlyAddress);
        _starting = Task.Run(() => Launch(options, b => b.WebHost.ConfigureKestrel(k => k.ListenHandle(handle))));
        _starting.ContinueWith(Settle, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>
    /// Called just before the first scene: names where the game's requests go. Only where the server's socket
    /// could not be made ahead does this wait for the start (within 5 s of <see cref="Begin"/>).
    /// </summary>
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
            case "early":
                lock (_gate)
                    if (!_settled) Log.Info($"The product server is starting in process at {EarlyAddress}; requests made before it listens wait for it.");
                return;
        }
        WaitForStart();
    }

    // The start's end, on whichever thread sees it first: the server is in use, or the socket is closed and the game runs offline.
    void Settle(Task<RunningProductServer> start)
    {
        lock (_gate)
        {
            if (_settled) return;
            _settled = true;
            if (start.IsCompletedSuccessfully)
            {
                _running = start.Result;
                Log.Info($"Product server started in process at {_running.BaseUrl} in {_clock.ElapsedMilliseconds} ms; dashboard: {_running.DashboardUrl}");
                if (_stopped)
                {
                    StopRunning();
                    _listener?.Close(refuseWaiting: true);
                    _listener = null;
                }
                return;
            }
            // Requests waiting in the socket's queue get a closed connection now instead of waiting for their timeout.
            _listener?.Close(refuseWaiting: true);
            _listener = null;
            var why = start.Exception?.InnerException?.Message ?? start.Exception?.Message ?? "it was cancelled";
            Log.Warning($"The product server could not start ({why}); running offline.");
            if (!_stopped) ProductServer.UseOffline();
        }
    }

    // The start without a socket made ahead: the first scene waits for it, at most 5 s from the beginning.
    void WaitForStart()
    {
        var left = StartLimit - _clock.Elapsed;
        try
        {
            if (_starting!.Wait(left > TimeSpan.Zero ? left : TimeSpan.Zero))
            {
                lock (_gate)
                {
                    _settled = true;
                    _running = _starting.Result;
                }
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

    /// <summary>Stops the in-process server (on quit), waiting a little for a start still under way.</summary>
    public void Stop()
    {
        var starting = _starting;
        if (_mode == "early" && starting != null && !starting.IsCompleted)
        {
            try
            {
                if (!starting.Wait(StopLimit)) Log.Warning("The product server was still starting at the end; it is left to stop with the process.");
            }
            catch (AggregateException) { }
            if (starting.IsCompleted) Settle(starting);
        }
        lock (_gate)
        {
            _stopped = true;
            StopRunning();
            // After the server: it listens on this socket but leaves closing it to us.
            _listener?.Close(refuseWaiting: true);
            _listener = null;
        }
    }

    void StopRunning()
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

    /// <summary>
    /// A listening socket on 127.0.0.1 at a free port, made before the server starts. The kernel queues the
    /// connections made to it until the server accepts them. The server listens on its handle without owning it:
    /// this side closes it, after the server has stopped or when the start failed.
    /// </summary>
    internal sealed class EarlyListener
    {
        readonly Socket _socket;
        bool _closed;

        EarlyListener(Socket socket)
        {
            _socket = socket;
            Port = ((IPEndPoint)socket.LocalEndPoint!).Port;
            ServerHandle = (ulong)socket.Handle;
        }

        public int Port { get; }

        /// <summary>The handle the server listens on.</summary>
        public ulong ServerHandle { get; }

        public static EarlyListener? TryOpen(out string? problem)
        {
            problem = null;
            if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
            {
                problem = "the server takes a socket handle on Linux and macOS only";
                return null;
            }
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                socket.Listen();
                return new EarlyListener(socket);
            }
            catch (SocketException e)
            {
                problem = e.Message;
                socket.Dispose();
                return null;
            }
        }

        /// <summary>
        /// Closes the socket. With <paramref name="refuseWaiting"/> it is shut down first, so the connections in
        /// its queue are reset at once instead of waiting for their timeouts.
        /// </summary>
        public void Close(bool refuseWaiting)
        {
            if (_closed) return;
            _closed = true;
            if (refuseWaiting)
            {
                try { _socket.Shutdown(SocketShutdown.Both); }
                catch (SocketException) { }
            }
            _socket.Dispose();
        }
    }
}
