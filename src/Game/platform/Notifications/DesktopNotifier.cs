using System.Collections.Concurrent;
using System.Text;
using Kiln;
using Tmds.DBus.Protocol;

namespace Tarn.Platform.Notifications;

/// <summary>
/// Shows notifications on the Linux desktop: each one becomes a <c>Notify</c> call to
/// <c>org.freedesktop.Notifications</c> on the session bus, made on a worker thread of its own so the game's
/// frame never waits for the bus. Without a session bus (or off Linux) notifications are skipped with one
/// log line. The body is escaped, since notification servers read it as markup.
/// </summary>
public sealed class DesktopNotifier : IDisposable
{
    public const string Service = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";

    /// <summary>The notifier the game uses; its bus is the session bus of the environment.</summary>
    public static DesktopNotifier Shared { get; } = new(null);

    readonly string? _address;
    readonly BlockingCollection<(string Summary, string Body)> _queue = new(boundedCapacity: 64);
    readonly object _gate = new();
    Thread? _worker;
    bool _skipReported;
    int _sent;

    /// <param name="address">The bus address; null for the session bus named by the environment.</param>
    public DesktopNotifier(string? address) => _address = address;

    /// <summary>Notifications the bus has accepted.</summary>
    public int Sent => Volatile.Read(ref _sent);

    /// <summary>Raised on the worker thread after each call, with the error text or null.</summary>
    public event Action<string?>? Completed;

    public void Post(LocalNotification notification)
    {
        if (!OperatingSystem.IsLinux())
        {
            ReportSkip("desktop notifications are only sent on Linux");
            return;
        }
        var address = _address ?? DBusAddress.Session;
        if (string.IsNullOrEmpty(address))
        {
            ReportSkip("there is no session bus (DBUS_SESSION_BUS_ADDRESS is not set)");
            return;
        }
        if (!_queue.TryAdd((notification.Title ?? "", notification.Body ?? "")))
        {
            Log.Warning("Desktop notifications are arriving faster than the bus takes them; one is dropped.");
            return;
        }
        lock (_gate)
        {
            if (_worker != null) return;
            _worker = new Thread(() => Work(address)) { IsBackground = true, Name = "Desktop notifications" };
            _worker.Start();
        }
    }

    void ReportSkip(string why)
    {
        lock (_gate)
        {
            if (_skipReported) return;
            _skipReported = true;
        }
        Log.Info("Desktop notifications are skipped: " + why + ".");
    }

    void Work(string address)
    {
        DBusConnection? connection = null;
        try
        {
            foreach (var (summary, body) in _queue.GetConsumingEnumerable())
            {
                string? error = null;
                try
                {
                    if (connection == null)
                    {
                        connection = new DBusConnection(address);
                        connection.ConnectAsync().AsTask().GetAwaiter().GetResult();
                    }
                    Notify(connection, summary, body).GetAwaiter().GetResult();
                    Interlocked.Increment(ref _sent);
                }
                catch (Exception e)
                {
                    error = e.Message;
                    connection?.Dispose();
                    connection = null;
                    ReportSkip("the session bus did not take the notification (" + e.Message + ")");
                }
                try { Completed?.Invoke(error); }
                catch (Exception e) { Log.Error("A desktop notification handler failed: " + e.Message); }
            }
        }
        catch (ObjectDisposedException) { /* the notifier was disposed */ }
        finally { connection?.Dispose(); }
    }

    static Task<uint> Notify(DBusConnection connection, string summary, string body)
    {
        MessageBuffer message;
        using (var writer = connection.GetMessageWriter())
        {
            writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Service, member: "Notify", signature: "susssasa{sv}i");
            writer.WriteString(NativeServices.ProductName);
            writer.WriteUInt32(0);
            writer.WriteString("");
            writer.WriteString(summary);
            writer.WriteString(EscapeMarkup(body));
            writer.WriteArray(Array.Empty<string>());
            writer.WriteDictionary(new Dictionary<string, VariantValue>());
            writer.WriteInt32(-1);
            message = writer.CreateMessage();
        }
        return connection.CallMethodAsync(message, (Message m, object? _) => m.GetBodyReader().ReadUInt32(), null);
    }

    /// <summary>The body as notification servers' markup reads it: ampersands and angle brackets as entities.</summary>
    public static string EscapeMarkup(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (char c in text)
        {
            switch (c)
            {
                case '&': sb.Append("&amp;"); break;
                case '<': sb.Append("&lt;"); break;
                case '>': sb.Append("&gt;"); break;
                case '"': sb.Append("&quot;"); break;
                case '\'': sb.Append("&apos;"); break;
                default: sb.Append(c); break;
            }
        }
        return sb.ToString();
    }

    public void Dispose()
    {
        _queue.CompleteAdding();
        _worker?.Join(TimeSpan.FromSeconds(2));
    }
}
