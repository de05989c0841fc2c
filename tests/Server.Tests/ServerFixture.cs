using System.Net.Http;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.TestHost;
using Tarn.Server;
using Tarn.Server.Storage;

namespace Tarn.Server.Tests;

/// <summary>A product server on ASP.NET Core's in-memory test host, with a fresh seeded SQLite database.</summary>
public sealed class TestServerHandle : IAsyncDisposable
{
    public const string PublicUrl = "http://tarn.test/";
    public const string Signature = "tarn-checkpoint-7f3a9c2e-41b8-4d6e-9a0f-3c5e8b1d2a74";

    readonly string _folder;

    TestServerHandle(string folder, RunningProductServer server, HttpClient client, List<string> lines)
    {
        _folder = folder;
        Server = server;
        Client = client;
        _lines = lines;
    }

    readonly List<string> _lines;

    public RunningProductServer Server { get; }
    public HttpClient Client { get; }
    /// <summary>The server's own log lines so far.</summary>
    public List<string> LogLines { get { lock (_lines) return _lines.ToList(); } }

    public static async Task<TestServerHandle> StartAsync(Action<ProductServerOptions>? adjust = null, string? database = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "tarn-server-tests-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(folder);
        var lines = new List<string>();
        var options = new ProductServerOptions
        {
            Database = database ?? Path.Combine(folder, "products.db"),
            PublicUrl = PublicUrl,
            MakeVideos = false,
            Log = l => { lock (lines) lines.Add(l); },
        };
        adjust?.Invoke(options);
        var server = await ProductServerHost.StartAsync(options, b => b.WebHost.UseTestServer());
        return new TestServerHandle(folder, server, server.App.GetTestClient(), lines);
    }

    public Task<HttpResponseMessage> PostAsync(string path, string form) =>
        Client.PostAsync(path, new StringContent(form, System.Text.Encoding.UTF8, "application/x-www-form-urlencoded"));

    public async Task<(int Status, string Body)> PostTextAsync(string path, string form)
    {
        using var r = await PostAsync(path, form);
        return ((int)r.StatusCode, await r.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The request log once a row matching <paramref name="row"/> is in it, or as it stands after ten seconds. A request
    /// whose connection the server dropped is logged after the client has seen the drop, so its row may come later.
    /// </summary>
    public async Task<List<RequestLogEntry>> RequestLogWithAsync(Func<RequestLogEntry, bool> row)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            var log = await Server.Data.GetRequestLogAsync();
            if (log.Any(row) || watch.Elapsed > TimeSpan.FromSeconds(10)) return log;
            await Task.Delay(20);
        }
    }

    /// <summary>Runs after the server stopped (drops a PostgreSQL test database).</summary>
    public Action? OnDispose { get; set; }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await Server.DisposeAsync();
        OnDispose?.Invoke();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>One seeded server shared by the tests of a class (tests that change data start their own).</summary>
public sealed class SeededServer : IAsyncLifetime
{
    public TestServerHandle Handle { get; private set; } = null!;

    public async Task InitializeAsync() => Handle = await TestServerHandle.StartAsync();

    public async Task DisposeAsync() => await Handle.DisposeAsync();
}
