/*
 * Answers HTTP requests on a loopback port so that request code can be tested without a network.
 * The constructor starts listening and leaves AcceptLoop running in the background, which gives
 * each connection to its own Serve task. Serve reads one request, records it in Bodies and
 * RequestLines, picks an answer by path and closes the connection. Some paths misbehave on
 * purpose, with a cut-off body or no reply at all. Dispose ends the loop and any delayed answer.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kiln.Tests;

/// <summary>A tiny HTTP/1.1 server on 127.0.0.1 for request tests: each path answers in its own way.</summary>
sealed class NetLoopbackServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port; the number is known only after Start, through
    /// Port.
    /// </summary>
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Filled together with RequestLines under a lock on this list, so the same index in both
    /// belongs to the same request.
    /// </summary>
    public readonly List<string> Bodies = new();
    public readonly List<string> RequestLines = new();

    public NetLoopbackServer()
    {
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;
    public string Url(string path) => $"http://127.0.0.1:{Port}/{path}";

    /// <summary>
    /// A loopback port that refuses connections for as long as the returned reservation is kept: a socket is bound
    /// to it but never listens, so no other process can take the port meanwhile.
    /// </summary>
    public static ClosedPortReservation ClosedPort() => new();

    public sealed class ClosedPortReservation : IDisposable
    {
        readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

        public ClosedPortReservation()
        {
            // Has to be set before Bind, since the socket refuses the change once it is bound.
            if (OperatingSystem.IsWindows()) _socket.ExclusiveAddressUse = true;
            _socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            // The runtime binds with address reuse on; without it on this side no other socket may bind the port,
            // whatever its own options.
            _socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, false);
        }

        public int Port => ((IPEndPoint)_socket.LocalEndPoint!).Port;

        public void Dispose() => _socket.Dispose();
    }

    /// <summary>
    /// Cancelling the token or stopping the listener makes the pending accept throw, and that ends
    /// the loop. Connections are not awaited here, so a slow answer does not hold up the next
    /// client.
    /// </summary>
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
            var head = new List<byte>();
            var one = new byte[1];
            // Reads one byte at a time so that it stops exactly at the blank line and leaves the
            // body in the stream.
            while (!EndsWithBlankLine(head))
            {
                if (await stream.ReadAsync(one) == 0) return;
                head.Add(one[0]);
            }
            var headText = Encoding.ASCII.GetString(head.ToArray());
            var lines = headText.Split("\r\n");
            var requestLine = lines[0];
            int length = 0;
            // The header name with its colon is 15 characters long, so the rest is the number.
            // Without the header the length stays 0 and no body is read.
            foreach (var l in lines)
                if (l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) length = int.Parse(l[15..].Trim());
            var body = new byte[length];
            int read = 0;
            // One read may return only part of the body. If the client closes early, only the
            // bytes received are decoded.
            while (read < length)
            {
                int n = await stream.ReadAsync(body.AsMemory(read));
                if (n == 0) break;
                read += n;
            }
            var bodyText = Encoding.UTF8.GetString(body, 0, read);
            // Recorded before the answer is sent, so a test that has its reply will find the
            // entry.
            lock (Bodies) { Bodies.Add(bodyText); RequestLines.Add(requestLine); }
            // For "GET /ok HTTP/1.1" this gives "/ok". A query string would stay attached and lead
            // to the default 404.
            var path = requestLine.Split(' ')[1];
            switch (path)
            {
                case "/ok": await Reply(stream, 200, "OK", "hello ü"); break;
                case "/echo": await Reply(stream, 200, "OK", bodyText); break;
                case "/missing": await Reply(stream, 404, "Not Found", "no such page"); break;
                case "/broken": await Reply(stream, 500, "Internal Server Error", "Sorry, failed"); break;
                case "/file": await Reply(stream, 200, "OK", "FILE-CONTENT-123"); break;
                // Promises 1000 bytes, sends 13 and closes, so the client sees a body that breaks
                // off.
                case "/short":
                    await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 1000\r\nConnection: close\r\n\r\nonly a little"));
                    await stream.FlushAsync();
                    client.Client.Shutdown(SocketShutdown.Both);
                    break;
                // Sends nothing for 20 seconds, or until Dispose cancels the delay, and then
                // closes without a reply.
                case "/slow":
                    try { await Task.Delay(TimeSpan.FromSeconds(20), _stop.Token); } catch (OperationCanceledException) { }
                    break;
                default: await Reply(stream, 404, "Not Found", ""); break;
            }
        }
        catch (Exception) { /* the client went away */ }
    }

    static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

    static async Task Reply(NetworkStream s, int code, string reason, string body)
    {
        // The length is counted in encoded bytes, not characters: "hello ü" has 7 characters but
        // takes 8 bytes.
        var bytes = Encoding.UTF8.GetBytes(body);
        var head = $"HTTP/1.1 {code} {reason}\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
        await s.WriteAsync(Encoding.ASCII.GetBytes(head));
        await s.WriteAsync(bytes);
        await s.FlushAsync();
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
