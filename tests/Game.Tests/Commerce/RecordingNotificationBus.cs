/*
 * Runs a dbus-daemon process for one test and answers on it as the desktop's notification server.
 * The constructor starts the daemon, reads its address from standard output, connects, and claims
 * the server's name; the bus library then calls HandleMethodAsync for requests to Path. The test
 * gives Address to its client and waits with WaitFor before reading Notes, which the handler fills
 * under a lock.
 */
using System.Diagnostics;
using Tmds.DBus.Protocol;

namespace Tarn.Game.Tests;

/// <summary>
/// A private session bus of its own (a dbus-daemon this test starts and ends) with a notification server on it
/// that records every Notify call: application, summary and body.
/// </summary>
internal sealed class RecordingNotificationBus : IDisposable, IPathMethodHandler
{
    readonly Process _daemon;
    readonly DBusConnection _connection;
    public readonly string Address;
    public readonly List<(string App, string Summary, string Body)> Notes = new();

    public static bool Available => File.Exists("/usr/bin/dbus-daemon") || File.Exists("/bin/dbus-daemon");

    public RecordingNotificationBus()
    {
        var start = new ProcessStartInfo(File.Exists("/usr/bin/dbus-daemon") ? "/usr/bin/dbus-daemon" : "/bin/dbus-daemon")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Without forking, the process started here is the daemon itself, so Dispose can kill it;
        // the address goes to descriptor 1, the redirected output read below.
        foreach (var a in new[] { "--session", "--nofork", "--nopidfile", "--print-address=1" }) start.ArgumentList.Add(a);
        _daemon = Process.Start(start) ?? throw new InvalidOperationException("dbus-daemon did not start");
        var line = _daemon.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(line)) throw new InvalidOperationException("dbus-daemon printed no address: " + _daemon.StandardError.ReadToEnd());
        Address = line.Trim();
        _connection = new DBusConnection(Address);
        _connection.ConnectAsync().AsTask().GetAwaiter().GetResult();
        // The handler is in place before the name is claimed, so a client that finds the name also
        // finds an answer.
        _connection.AddMethodHandler(this);
        _connection.RequestNameAsync("org.freedesktop.Notifications", RequestNameOptions.None).GetAwaiter().GetResult();
    }

    public string Path => "/org/freedesktop/Notifications";
    public bool HandlesChildPaths => false;

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        if (request.InterfaceAsString == "org.freedesktop.Notifications" && request.MemberAsString == "Notify")
        {
            // Arguments must be read in their order on the wire; the two discarded reads move the
            // reader on to the summary.
            var reader = request.GetBodyReader();
            string app = reader.ReadString();
            reader.ReadUInt32();
            reader.ReadString();
            string summary = reader.ReadString();
            string body = reader.ReadString();
            int id;
            lock (Notes)
            {
                Notes.Add((app, summary, body));
                // Taken after the add, so ids start at 1.
                id = Notes.Count;
            }
            using var writer = context.CreateReplyWriter("u");
            writer.WriteUInt32((uint)id);
            context.Reply(writer.CreateMessage());
        }
        else context.ReplyUnknownMethodError();
        return default;
    }

    /// <summary>
    /// Looks every 10 ms and returns false on timeout, leaving the failure message to the caller.
    /// </summary>
    public bool WaitFor(int count, TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < timeout)
        {
            lock (Notes) if (Notes.Count >= count) return true;
            Thread.Sleep(10);
        }
        return false;
    }

    public void Dispose()
    {
        _connection.Dispose();
        // The daemon may exit between the check and Kill, which then throws.
        try { if (!_daemon.HasExited) _daemon.Kill(); } catch (InvalidOperationException) { }
        _daemon.WaitForExit(2000);
        _daemon.Dispose();
    }
}
