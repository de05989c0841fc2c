using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tarn.TestSupport;

/// <summary>One request a <see cref="LoopbackHttpServer"/> received, as it came.</summary>
public sealed record LoopbackRequest(string RequestLine, string Method, string Path, string Query, IReadOnlyDictionary<string, string> Headers,
    byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);

    /// <summary>The body of a form post read back as text, escapes undone.</summary>
    public string FormText => Uri.UnescapeDataString(BodyText.Replace('+', ' '));
}

/// <summary>
/// How a <see cref="LoopbackHttpServer"/> answers one request: a status and body, or one of the hostile answers
/// a client must survive (no answer at all, a body shorter than announced, bytes that are no HTTP).
/// </summary>
public sealed record LoopbackReply(int Status, byte[] Body, string ContentType = "text/plain; charset=utf-8")
{
    /// <summary>Waited before the first byte of the answer.</summary>
    public TimeSpan Delay { get; init; }

    /// <summary>With <see cref="ChunkPause"/>: the body goes out in writes of this many bytes (0: one write).</summary>
    public int ChunkSize { get; init; }

    /// <summary>The pause after each write of <see cref="ChunkSize"/> bytes, so that a large body trickles in.</summary>
    public TimeSpan ChunkPause { get; init; }

    /// <summary>The connection stays open and nothing is sent until the server stops (the client times out).</summary>
    public bool Silent { get; init; }

    /// <summary>Written as they are instead of a status line, headers and body; then the connection is shut.</summary>
    public byte[]? Raw { get; init; }

    public static LoopbackReply Text(string body, int status = 200) => new(status, Encoding.UTF8.GetBytes(body));

    public static LoopbackReply Json(string body, int status = 200) => new(status, Encoding.UTF8.GetBytes(body), "application/json");

    public static LoopbackReply Bytes(byte[] body, string contentType, int status = 200) => new(status, body, contentType);

    public static readonly LoopbackReply NoAnswer = new(0, Array.Empty<byte>()) { Silent = true };

    /// <summary>A 200 that announces <paramref name="announced"/> bytes, sends only <paramref name="body"/> and drops the connection.</summary>
    public static LoopbackReply ShortBody(string body, int announced) => new(200, Array.Empty<byte>())
    {
        Raw = Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {announced}\r\nConnection: close\r\n\r\n{body}"),
    };

    /// <summary>The reason phrase sent after the status code.</summary>
    public string Reason => Status switch
    {
        200 => "OK",
        201 => "Created",
        204 => "No Content",
        301 => "Moved Permanently",
        302 => "Found",
        400 => "Bad Request",
        401 => "Unauthorized",
        403 => "Forbidden",
        404 => "Not Found",
        413 => "Payload Too Large",
        429 => "Too Many Requests",
        500 => "Internal Server Error",
        502 => "Bad Gateway",
        503 => "Service Unavailable",
        _ => "Error",
    };
}

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 (a port the system chooses) for tests and benchmarks: every request is
/// recorded, then answered through <see cref="Handler"/>, one connection per request.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _stop = new();
    readonly List<LoopbackRequest> _requests = new();

    /// <summary>Answers each request; it may be swapped while the server runs. A handler that throws answers 500.</summary>
    public Func<LoopbackRequest, LoopbackReply> Handler { get; set; }

    public LoopbackHttpServer(Func<LoopbackRequest, LoopbackReply> handler)
    {
        Handler = handler;
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>A server that answers by path (as sent, with its leading slash, without the query); other paths get <paramref name="otherwise"/> or an empty 404.</summary>
    public LoopbackHttpServer(IReadOnlyDictionary<string, LoopbackReply> routes, LoopbackReply? otherwise = null)
        : this(r => routes.TryGetValue(r.Path, out var reply) ? reply : otherwise ?? LoopbackReply.Text("", 404))
    {
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>"http://127.0.0.1:PORT/".</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    public string Url(string path) => BaseUrl + path.TrimStart('/');

    /// <summary>Every request so far, in the order they were read.</summary>
    public IReadOnlyList<LoopbackRequest> Requests { get { lock (_requests) return _requests.ToArray(); } }

    public int CountPath(string path) => Requests.Count(r => r.Path == path);

    /// <summary>
    /// A loopback port that refuses connections for as long as the returned reservation is kept: a socket is bound
    /// to it but never listens, so no other process can take the port meanwhile.
    /// </summary>
    public static ClosedPort ReserveClosedPort() => new();

    async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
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
            var request = await ReadRequest(stream);
            if (request == null) return;
            lock (_requests) _requests.Add(request);
            LoopbackReply reply;
            try { reply = Handler(request); }
            catch (Exception e) { reply = LoopbackReply.Text("handler failed: " + e.Message, 500); }
            if (reply.Delay > TimeSpan.Zero) await Task.Delay(reply.Delay, _stop.Token);
            if (reply.Silent)
            {
                await Task.Delay(Timeout.Infinite, _stop.Token);
                return;
            }
            if (reply.Raw != null)
            {
                await stream.WriteAsync(reply.Raw, _stop.Token);
                await stream.FlushAsync(_stop.Token);
                client.Client.Shutdown(SocketShutdown.Both);
                return;
            }
            var head = $"HTTP/1.1 {reply.Status} {reply.Reason}\r\nContent-Type: {reply.ContentType}\r\nContent-Length: {reply.Body.Length}\r\n" +
                "Connection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
            int chunk = reply.ChunkSize > 0 ? reply.ChunkSize : Math.Max(1, reply.Body.Length);
            for (int sent = 0; sent < reply.Body.Length; sent += chunk)
            {
                await stream.WriteAsync(reply.Body.AsMemory(sent, Math.Min(chunk, reply.Body.Length - sent)), _stop.Token);
                if (reply.ChunkPause > TimeSpan.Zero) await Task.Delay(reply.ChunkPause, _stop.Token);
            }
            await stream.FlushAsync(_stop.Token);
        }
        catch (Exception) { /* the client went away, or the server stopped */ }
    }

    static async Task<LoopbackRequest?> ReadRequest(NetworkStream stream)
    {
        // The head byte by byte, so that nothing of the body is read with it.
        var head = new List<byte>();
        var one = new byte[1];
        while (!(head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            if (await stream.ReadAsync(one) == 0) return null;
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
        int length = headers.TryGetValue("Content-Length", out var cl) ? int.Parse(cl, System.Globalization.CultureInfo.InvariantCulture) : 0;
        var body = new byte[length];
        int read = 0;
        while (read < length)
        {
            int n = await stream.ReadAsync(body.AsMemory(read));
            if (n == 0) break;
            read += n;
        }
        var target = parts.Length > 1 ? parts[1] : "/";
        int q = target.IndexOf('?');
        return new LoopbackRequest(lines[0], parts[0], q < 0 ? target : target[..q], q < 0 ? "" : target[(q + 1)..], headers, body[..read]);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}

/// <summary>A loopback port kept bound without listening: connections to it are refused until it is disposed.</summary>
public sealed class ClosedPort : IDisposable
{
    readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    public ClosedPort()
    {
        if (OperatingSystem.IsWindows()) _socket.ExclusiveAddressUse = true;
        _socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        // The runtime binds with address reuse on; without it on this side no other socket may bind the port,
        // whatever its own options.
        _socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, false);
    }

    public int Port => ((IPEndPoint)_socket.LocalEndPoint!).Port;

    /// <summary>"http://127.0.0.1:PORT/".</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    public void Dispose() => _socket.Dispose();
}
