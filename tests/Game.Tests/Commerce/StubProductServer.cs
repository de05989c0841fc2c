/*
 * Answers HTTP requests with replies chosen by the test's own function and keeps what was asked
 * for later checks. The constructor starts the listener, swaps the static ProductServer.BaseUrl
 * and launches the accept loop, which hands every connection to a task of its own. Requests is
 * therefore shared between threads and guarded by a lock on the list itself. Dispose ends the loop
 * and restores the previous address, so nested instances have to be disposed in reverse order.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using OxbelInteractive.Shared;

namespace Tarn.Game.Tests;

/// <summary>
/// A product server on a free loopback port for one test: every request is recorded (path and form body) and
/// answered by <see cref="Answer"/>. While it lives, the game's product-server address points at it.
/// </summary>
internal sealed class StubProductServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose, so the real number can be read from LocalEndpoint only after
    /// Start.
    /// </summary>
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _stop = new();
    readonly string _previousBase;
    public readonly List<(string Path, string Body)> Requests = new();
    public Func<string, (int Status, string Body)> Answer;

    public StubProductServer(Func<string, (int Status, string Body)> answer)
    {
        Answer = answer;
        _listener.Start();
        _previousBase = ProductServer.BaseUrl;
        ProductServer.BaseUrl = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>
    /// Paths are stored without their leading slash, so the argument has to be given that way too.
    /// </summary>
    public int Count(string path) { lock (Requests) return Requests.Count(r => r.Path == path); }

    async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener makes the accept throw, which is how
            // the loop ends.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var head = new List<byte>();
            var one = new byte[1];
            // Reading single bytes up to the blank line leaves the body untouched in the stream.
            while (!(head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
            {
                if (await stream.ReadAsync(one) == 0) return;
                head.Add(one[0]);
            }
            var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
            // Without a Content-Length header the body counts as empty.
            int length = 0;
            foreach (var l in lines)
                if (l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) length = int.Parse(l[15..].Trim());
            var body = new byte[length];
            for (int read = 0; read < length;)
            {
                int n = await stream.ReadAsync(body.AsMemory(read));
                if (n == 0) break;
                read += n;
            }
            var path = lines[0].Split(' ')[1].TrimStart('/');
            // Plus signs become spaces before unescaping, so an encoded plus (%2B) stays a plus.
            var form = Uri.UnescapeDataString(Encoding.UTF8.GetString(body).Replace('+', ' '));
            // Recorded before the reply goes out, so a client that has its answer can already be
            // counted.
            lock (Requests) Requests.Add((path, form));
            var (status, text) = Answer(path);
            var bytes = Encoding.UTF8.GetBytes(text);
            var reply = $"HTTP/1.1 {status} {(status == 200 ? "OK" : "Error")}\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: " +
                $"{bytes.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(reply));
            await stream.WriteAsync(bytes);
            await stream.FlushAsync();
        }
        catch (Exception) { /* the client went away */ }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        ProductServer.BaseUrl = _previousBase;
    }
}
