/*
 * Provides a small HTTP server for tests that need real requests on the local machine. The
 * constructor starts listening and runs AcceptLoop in the background, which gives each connection
 * to its own Serve task. Serve parses one request, records it, asks Handler for a reply, writes it
 * and closes the connection. The request list is shared between those tasks and the test thread,
 * so it is reached only under its lock. Dispose ends the loop and releases replies that are being
 * held back.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tarn.Game.Tests.Mediation;

/// <summary>One request the loopback server received.</summary>
internal sealed record LoopbackRequest(string Method, string Path, string Query, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);
}

/// <summary>How the loopback server answers: a status and body, or no answer at all (the client times out).</summary>
internal sealed record LoopbackReply(int Status, byte[] Body, string ContentType = "text/plain; charset=utf-8", bool Silent = false)
{
    public static LoopbackReply Text(string body, int status = 200) => new(status, Encoding.UTF8.GetBytes(body));
    public static LoopbackReply Json(string body, int status = 200) => new(status, Encoding.UTF8.GetBytes(body), "application/json");
    public static LoopbackReply Bytes(byte[] body, string type) => new(200, body, type);
    public static readonly LoopbackReply NoAnswer = new(0, Array.Empty<byte>(), Silent: true);
}

/// <summary>A small HTTP/1.1 server on 127.0.0.1 (port chosen by the system) that answers through a handler and records every request.</summary>
internal sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so several servers can run side by side.
    /// </summary>
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _stop = new();
    readonly List<LoopbackRequest> _requests = new();
    /// <summary>
    /// Called on a pool thread, possibly for several connections at once, so state that a handler
    /// shares with the test needs its own protection. It can be replaced while the server runs.
    /// </summary>
    public Func<LoopbackRequest, LoopbackReply> Handler;

    public LoopbackServer(Func<LoopbackRequest, LoopbackReply> handler)
    {
        Handler = handler;
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>
    /// The real number is known only once the listener has started, which the constructor does
    /// before anyone can ask.
    /// </summary>
    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;
    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    /// <summary>
    /// Returns a copy made under the lock, so a caller can go through it while further requests
    /// arrive.
    /// </summary>
    public IReadOnlyList<LoopbackRequest> Requests { get { lock (_requests) return _requests.ToArray(); } }

    public int CountPath(string path) => Requests.Count(r => r.Path == path);

    /// <summary>A loopback port with nothing listening on it (connections are refused).</summary>
    public static int ClosedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        // The port has to be read before the listener stops. Nothing reserves it afterwards, so it
        // is meant to be used straight away.
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling or stopping the listener makes the accept throw, and that is how the loop
            // ends.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a connection that is being kept waiting does not hold up the next
            // one.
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
            // Reads one byte at a time up to the blank line that ends the headers; a larger read
            // could swallow the start of the body.
            while (!(head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
            {
                if (await stream.ReadAsync(one) == 0) return;
                head.Add(one[0]);
            }
            var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
            var parts = lines[0].Split(' ');
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var l in lines.Skip(1))
            {
                int colon = l.IndexOf(':');
                if (colon > 0) headers[l[..colon].Trim()] = l[(colon + 1)..].Trim();
            }
            // Without this header the request is recorded with an empty body.
            int length = headers.TryGetValue("Content-Length", out var cl) ? int.Parse(cl) : 0;
            var body = new byte[length];
            int read = 0;
            // A body may arrive in several pieces, so reading goes on until the announced length
            // is reached or the client closes; in the latter case only the bytes received are
            // recorded.
            while (read < length)
            {
                int n = await stream.ReadAsync(body.AsMemory(read));
                if (n == 0) break;
                read += n;
            }
            var target = parts[1];
            int q = target.IndexOf('?');
            // "/a?x=1" becomes path "/a" and query "x=1"; without a question mark the query is
            // empty.
            var request = new LoopbackRequest(parts[0], q < 0 ? target : target[..q], q < 0 ? "" : target[(q + 1)..], headers, body[..read]);
            // Recorded before the handler runs, so a request is listed even if its handler throws
            // or gives no answer.
            lock (_requests) _requests.Add(request);
            LoopbackReply reply;
            // An exception in the handler reaches the client as status 500 with its message,
            // instead of a dropped connection.
            try { reply = Handler(request); }
            catch (Exception e) { reply = LoopbackReply.Text("handler failed: " + e.Message, 500); }
            if (reply.Silent)
            {
                // Keeps the connection open without a byte for up to 30 s, so that the client's
                // own timeout strikes first; Dispose cuts the wait short.
                try { await Task.Delay(TimeSpan.FromSeconds(30), _stop.Token); } catch (OperationCanceledException) { }
                return;
            }
            // The length and "Connection: close" tell the client where the reply ends and that
            // each connection serves one request.
            var headText = $"HTTP/1.1 {reply.Status} {(reply.Status == 200 ? "OK" : "Error")}\r\nContent-Type: {reply.ContentType}\r\nContent-Length: {reply.Body.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(headText));
            await stream.WriteAsync(reply.Body);
            await stream.FlushAsync();
        }
        catch (Exception) { /* the client went away */ }
    }

    public void Dispose()
    {
        // Cancelling also wakes the silent replies, which stopping the listener alone would leave
        // waiting.
        _stop.Cancel();
        _listener.Stop();
    }
}
