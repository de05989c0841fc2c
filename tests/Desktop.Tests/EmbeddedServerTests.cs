using Kiln;
using OxbelInteractive.Shared;
using Tarn.Host;
using Tarn.Server;

namespace Desktop.Tests;

/// <summary>
/// The in-process product server starts in the background while the game already runs: requests made before it
/// listens wait for it and get their answer, a start that fails turns them into connection failures (the game's
/// offline fallback), and the other modes point the game's addresses where they did before.
/// </summary>
public sealed class EmbeddedServerTests : IDisposable
{
    readonly MemoryLogSink _log = new();
    readonly string _dir = HostProcess.TempFolder("embedded-start");
    readonly Func<ProductServerOptions, Action<Microsoft.AspNetCore.Builder.WebApplicationBuilder>?, Task<RunningProductServer>> _realLaunch =
        EmbeddedServer.Launch;
    readonly TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly float _timeout = ProductServer.RequestTimeoutSeconds;

    public EmbeddedServerTests()
    {
        _ = new HeadlessHost();
        Log.AddSink(_log);
    }

    public void Dispose()
    {
        _release.TrySetResult();
        EmbeddedServer.Launch = _realLaunch;
        Log.RemoveSink(_log);
        ProductServer.RequestTimeoutSeconds = _timeout;
        ProductServer.ResetAddresses();
    }

    ProductServerOptions Options() => new()
    {
        Database = Path.Combine(_dir, "products.db"),
        Embedded = true,
        MakeVideos = false,
        Log = line => Log.Info(line),
    };

    /// <summary>A start held back until the test lets it go, then the real one (or a failure).</summary>
    void HoldStart(bool fail) => EmbeddedServer.Launch = async (options, configure) =>
    {
        await _release.Task.ConfigureAwait(false);
        if (fail) throw new ProductServerStartException(StartFailure.Database, "the database is locked by another program");
        return await _realLaunch(options, configure).ConfigureAwait(false);
    };

    static WebRequest WaitFor(WebRequest request)
    {
        // A guard against a hang, not a measure: the request ends long before this on any machine.
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(60)), "the request never ended");
        return request;
    }

    [Fact]
    public void A_request_made_before_the_server_listens_waits_for_it_and_gets_its_answer()
    {
        HoldStart(fail: false);
        var server = new EmbeddedServer();
        server.BeginEmbedded(Options());
        server.Finish();
        Assert.Equal(server.EarlyAddress, ProductServer.BaseUrl);

        var probe = ProductServer.Get(ProductServer.ProbeUrl);
        var record = ProductServer.Post("tessel/fetchproject.php", new ProductForm().ProjectId(1042));
        Assert.False(server.Starting!.IsCompleted);
        Assert.False(probe.IsDone || record.IsDone, "answered before the server was there");
        _release.SetResult();

        Assert.Equal(WebResult.Success, WaitFor(probe).Result);
        Assert.Equal(200, WaitFor(record).StatusCode);
        Assert.Equal(server.EarlyAddress, ProductServer.BaseUrl);
        Assert.Contains("Product server started in process at " + server.EarlyAddress, string.Join("\n", _log.Lines.ToArray().Select(l => l.Message)));
        server.Stop();
        Assert.True(_log.Contains("Product server stopped."));
    }

    [Fact]
    public void A_start_that_fails_ends_the_waiting_requests_as_connection_failures_and_the_game_runs_offline()
    {
        HoldStart(fail: true);
        var server = new EmbeddedServer();
        server.BeginEmbedded(Options());
        server.Finish();
        var early = server.EarlyAddress!;
        // A request left waiting in the queue would hang past the guard instead of failing.
        ProductServer.RequestTimeoutSeconds = 600;
        var probe = ProductServer.Get(ProductServer.ProbeUrl);
        _release.SetResult();
        Assert.Equal(WebResult.ConnectionError, WaitFor(probe).Result);
        Assert.True(SpinWait.SpinUntil(() => ProductServer.BaseUrl != early, TimeSpan.FromSeconds(60)), "the addresses still point at the failed server");
        Assert.True(_log.Contains("The product server could not start (the database is locked by another program); running offline."));
        Assert.Equal(WebResult.ConnectionError, WaitFor(ProductServer.Get(ProductServer.ProbeUrl)).Result);
        server.Stop();
    }

    [Fact]
    public async Task Quitting_while_the_server_still_starts_stops_it_once_it_is_up()
    {
        HoldStart(fail: false);
        var server = new EmbeddedServer();
        server.BeginEmbedded(Options());
        var stopping = Task.Run(server.Stop);
        Assert.False(stopping.IsCompleted);
        _release.SetResult();
        await stopping.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.True(_log.Contains("Product server stopped."));
        // Nothing listens there any more: the request is refused rather than left waiting until its timeout.
        ProductServer.RequestTimeoutSeconds = 600;
        Assert.Equal(WebResult.ConnectionError, WaitFor(ProductServer.Get(server.EarlyAddress + "probe.html")).Result);
    }

    public static TheoryData<string, string[]> OtherModes => new()
    {
        { "offline", new[] { "--offline" } },
        { "outside", new[] { "--server", "http://127.0.0.1:1/" } },
    };

    [Theory]
    [MemberData(nameof(OtherModes))]
    public void Offline_and_an_outside_server_start_no_server_of_their_own(string mode, string[] args)
    {
        EmbeddedServer.Launch = (_, _) => throw new InvalidOperationException("no server should start in mode " + mode);
        var line = LaunchCommandLine.Parse(args);
        var server = EmbeddedServer.Begin(line.Host);
        server.Finish();
        Assert.Null(server.Starting);
        Assert.Null(server.EarlyAddress);
        if (mode == "outside") Assert.Equal("http://127.0.0.1:1/", ProductServer.BaseUrl);
        else Assert.Equal(WebResult.ConnectionError, WaitFor(ProductServer.Get(ProductServer.ProbeUrl)).Result);
        server.Stop();
    }
}
