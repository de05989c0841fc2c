using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Kiln;

namespace Tarn.Platform.Analytics;

/// <summary>Where the analytics pipeline sends and stores, and its limits.</summary>
public sealed class AnalyticsPipelineOptions
{
    public string Folder = "";
    public string Endpoint = "";
    public string GameKey = "";
    /// <summary>Signs each batch; never written anywhere.</summary>
    public string SecretKey = "";
    public int BatchSize = 100;
    public TimeSpan SendInterval = TimeSpan.FromSeconds(10);
    public TimeSpan FirstRetry = TimeSpan.FromSeconds(5);
    public TimeSpan LongestRetry = TimeSpan.FromMinutes(5);
    public int MostPending = 10_000;
    public long RotateBytes = 5L * 1024 * 1024;
    public TimeSpan RequestTimeout = TimeSpan.FromSeconds(10);
}

/// <summary>
/// The analytics SDK's storage and sender, on a thread of its own so the game's thread never waits for a
/// file or the network. Every event is appended as a JSON line to "events.jsonl" (rotated at 5 MB into
/// "events.1.jsonl") and queued in "pending.jsonl"; pending events are posted in batches of up to 100 with the
/// game key and an HMAC-SHA256 signature of the exact body, every 10 s or when flushed. A failed post retries
/// after 5 s, doubling up to 5 minutes. Pending events survive restarts, at most 10,000 of them (the oldest
/// go, with a log line); a torn last line of the queue is skipped, and the queue is copied aside
/// ("pending.jsonl.unreadable") before it is written without such lines. A queue that cannot be read at all is never
/// written over: new events are appended to it, sent events stay in it (the server counts them as seen when they
/// come again), and each send looks at it again until it reads.
/// </summary>
public sealed class AnalyticsPipeline : IDisposable
{
    public const string EventsFile = "events.jsonl";
    public const string RotatedFile = "events.1.jsonl";
    public const string PendingFile = "pending.jsonl";
    /// <summary>Ending of the copy of a queue that had unreadable lines, kept before it is written again.</summary>
    public const string UnreadableSuffix = ".unreadable";

    static readonly HttpClient Http = new(new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(5) }) { Timeout = Timeout.InfiniteTimeSpan };

    readonly AnalyticsPipelineOptions _o;
    readonly ConcurrentQueue<(string Id, string Line)> _incoming = new();
    readonly ConcurrentQueue<string> _messages = new();
    readonly SemaphoreSlim _wake = new(0);
    readonly CancellationTokenSource _stop = new();
    readonly List<(string Id, string Line)> _pending = new();
    readonly Thread _thread;
    // Set by Flush; the worker takes it before storing what came in, so a flush covers every event added before it.
    int _flush;
    volatile bool _finalFlush;
    /// <summary>The queue on disk could not be read: it is appended to but never rewritten.</summary>
    bool _pendingUnread;
    TimeSpan _retryDelay = TimeSpan.Zero;
    DateTime _retryAt = DateTime.MinValue, _nextSend;
    int _sentTotal, _duplicatesTotal;

    /// <summary>Events accepted by the server in this run, and those it had already seen.</summary>
    public int SentTotal => Volatile.Read(ref _sentTotal);
    public int DuplicatesTotal => Volatile.Read(ref _duplicatesTotal);
    /// <summary>Events waiting to be sent, as the worker last counted them.</summary>
    public int PendingCount { get; private set; }
    /// <summary>Seconds the next retry waits (0 while posts succeed).</summary>
    public double RetrySeconds => _retryDelay.TotalSeconds;

    public AnalyticsPipeline(AnalyticsPipelineOptions options)
    {
        _o = options;
        _nextSend = DateTime.UtcNow + _o.SendInterval;
        _thread = new Thread(Run) { IsBackground = true, Name = "Analytics" };
        _thread.Start();
    }

    /// <summary>Queues one event (a JSON object with a unique "id"); the worker stores and sends it.</summary>
    public void Add(string id, string jsonLine)
    {
        _incoming.Enqueue((id, jsonLine));
        _wake.Release();
    }

    /// <summary>Sends what is pending now (application pause, quit).</summary>
    public void Flush()
    {
        Volatile.Write(ref _flush, 1);
        _wake.Release();
    }

    /// <summary>Takes the next log line the worker left for the main thread, if any.</summary>
    public bool TryTakeMessage(out string message) => _messages.TryDequeue(out message!);

    /// <summary>Stores what is queued, tries one last send when <paramref name="send"/>, and stops the worker (waits at most <paramref name="wait"/>).</summary>
    public void Stop(bool send, TimeSpan wait)
    {
        if (send) _finalFlush = true;
        _stop.Cancel();
        _wake.Release();
        if (Thread.CurrentThread != _thread) _thread.Join(wait);
    }

    public void Dispose() => Stop(send: false, TimeSpan.FromSeconds(2));

    void Say(string message) => _messages.Enqueue(message);

    // ---------------------------------------------------------------- worker

    void Run()
    {
        try
        {
            Directory.CreateDirectory(_o.Folder);
            LoadPending();
            while (!_stop.IsCancellationRequested)
            {
                var now = DateTime.UtcNow;
                // A flush still waiting (it came during a retry wait) is due when that wait ends.
                var due = Volatile.Read(ref _flush) == 1 ? _retryAt : _nextSend > _retryAt ? _nextSend : _retryAt;
                var wait = due - now;
                if (wait < TimeSpan.Zero) wait = TimeSpan.Zero;
                if (wait > TimeSpan.FromSeconds(30)) wait = TimeSpan.FromSeconds(30);
                try { _wake.Wait(wait, _stop.Token); } catch (OperationCanceledException) { break; }
                bool flush = Interlocked.Exchange(ref _flush, 0) == 1;
                Store();
                SendIfDue(flush, final: false);
            }
            Store();
            if (_finalFlush) SendIfDue(flush: true, final: true);
        }
        catch (Exception e)
        {
            Say("Analytics: the event pipeline stopped: " + e.Message);
        }
    }

    string PathOf(string name) => Path.Combine(_o.Folder, name);

    void LoadPending()
    {
        var path = PathOf(PendingFile);
        if (!File.Exists(path) && !Directory.Exists(path)) return;
        string[] lines;
        try { lines = File.ReadAllLines(path, Encoding.UTF8); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_pendingUnread)
                Say("Analytics: the pending events cannot be read (" + e.Message + "); they stay on disk and new ones are queued beside them.");
            _pendingUnread = true;
            return;
        }
        _pendingUnread = false;
        int skipped = 0;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var read = new List<(string Id, string Line)>();
        foreach (var line in lines)
        {
            if (line.Length == 0) continue;
            var id = IdOf(line);
            if (id == null) { skipped++; continue; }
            if (seen.Add(id)) read.Add((id, line));
        }
        // Events queued while the file could not be read were appended to it too; each stays once, the file's first.
        foreach (var e in _pending)
            if (seen.Add(e.Id)) read.Add(e);
        _pending.Clear();
        _pending.AddRange(read);
        if (skipped > 0)
        {
            string copy;
            try
            {
                File.Copy(path, path + UnreadableSuffix, overwrite: true);
                copy = "a copy of the queue is kept as " + path + UnreadableSuffix;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Without a copy the queue is treated as unread: appended to, never rewritten, looked at again at each send.
                if (!_pendingUnread)
                    Say("Analytics: skipped " + skipped + " unreadable line(s) of the pending events; no copy of the queue could be kept (" + e.Message
                        + "), so it is not rewritten.");
                _pendingUnread = true;
                PendingCount = _pending.Count;
                return;
            }
            Say("Analytics: skipped " + skipped + " unreadable line(s) of the pending events; " + copy + ".");
        }
        int dropped = Bound();
        if (skipped > 0 || dropped > 0) RewritePending();
        PendingCount = _pending.Count;
    }

    /// <summary>The "id" of an event line, or null when the line is not such an event (a torn write).</summary>
    internal static string? IdOf(string line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("id", out var id)
                && id.ValueKind == JsonValueKind.String && id.GetString() is { Length: > 0 } s ? s : null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { return null; }
    }

    int Bound()
    {
        int over = _pending.Count - _o.MostPending;
        if (over <= 0) return 0;
        _pending.RemoveRange(0, over);
        Say("Analytics: more than " + _o.MostPending + " events were waiting; dropped the " + over + " oldest.");
        return over;
    }

    void Store()
    {
        if (_incoming.IsEmpty) return;
        var batch = new StringBuilder();
        int added = 0;
        while (_incoming.TryDequeue(out var e))
        {
            batch.Append(e.Line).Append('\n');
            _pending.Add(e);
            added++;
        }
        var text = batch.ToString();
        try
        {
            Rotate(Encoding.UTF8.GetByteCount(text));
            File.AppendAllText(PathOf(EventsFile), text, new UTF8Encoding(false));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Say("Analytics: cannot write the event log: " + ex.Message);
        }
        if (Bound() > 0) RewritePending();
        else
        {
            try { File.AppendAllText(PathOf(PendingFile), text, new UTF8Encoding(false)); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Say("Analytics: cannot queue events on disk: " + ex.Message);
            }
        }
        PendingCount = _pending.Count;
        _ = added;
    }

    void Rotate(long adding)
    {
        var path = PathOf(EventsFile);
        var info = new FileInfo(path);
        if (!info.Exists || info.Length + adding <= _o.RotateBytes) return;
        File.Move(path, PathOf(RotatedFile), overwrite: true);
    }

    void RewritePending()
    {
        if (_pendingUnread) return;
        var sb = new StringBuilder();
        foreach (var p in _pending) sb.Append(p.Line).Append('\n');
        if (!AtomicFile.TryWriteAllText(PathOf(PendingFile), sb.ToString(), out var error))
            Say("Analytics: cannot rewrite the pending events: " + error);
    }

    void SendIfDue(bool flush, bool final)
    {
        var now = DateTime.UtcNow;
        if (!flush && now < _nextSend) return;
        if (now < _retryAt && !final)
        {
            // A flush asked for during a retry wait is kept for when the wait ends.
            if (flush) Volatile.Write(ref _flush, 1);
            return;
        }
        _nextSend = now + _o.SendInterval;
        if (_pendingUnread) LoadPending();
        while (_pending.Count > 0 && (final || !_stop.IsCancellationRequested))
        {
            int n = Math.Min(_o.BatchSize, _pending.Count);
            if (!Post(_pending.GetRange(0, n))) break;
            _pending.RemoveRange(0, n);
            RewritePending();
            PendingCount = _pending.Count;
        }
    }

    /// <summary>Lowercase hex HMAC-SHA256 of <paramref name="body"/> with <paramref name="secret"/>.</summary>
    public static string Sign(byte[] body, string secret) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret), body));

    /// <summary>The body of a batch: the events as one JSON array, in order.</summary>
    internal static byte[] BatchBody(IReadOnlyList<(string Id, string Line)> events)
    {
        var sb = new StringBuilder("[");
        for (int i = 0; i < events.Count; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(events[i].Line);
        }
        return Encoding.UTF8.GetBytes(sb.Append(']').ToString());
    }

    bool Post(List<(string Id, string Line)> events)
    {
        var body = BatchBody(events);
        using var request = new HttpRequestMessage(HttpMethod.Post, _o.Endpoint) { Content = new ByteArrayContent(body) };
        request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        request.Headers.Add("X-Game-Key", _o.GameKey);
        request.Headers.Add("X-Signature", Sign(body, _o.SecretKey));
        using var timeout = new CancellationTokenSource(_o.RequestTimeout);
        try
        {
            using var response = Http.Send(request, timeout.Token);
            var text = response.Content.ReadAsStringAsync(timeout.Token).GetAwaiter().GetResult();
            if (response.StatusCode == HttpStatusCode.OK)
            {
                // The service drops ids it has seen, so a batch whose answer cannot be read is safe to send again.
                if (!TryReadCounts(text, out int accepted, out int duplicates))
                {
                    Failed("the server's answer is not the counts of a batch: " + Shorten(text));
                    return false;
                }
                Interlocked.Add(ref _sentTotal, accepted);
                Interlocked.Add(ref _duplicatesTotal, duplicates);
                _retryDelay = TimeSpan.Zero;
                _retryAt = DateTime.MinValue;
                Say("Analytics: sent " + events.Count + " event(s): " + accepted + " accepted, " + duplicates + " already there.");
                return true;
            }
            Failed("the server answered " + (int)response.StatusCode + " " + Shorten(text));
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
        {
            Failed(e is OperationCanceledException ? "no answer in " + _o.RequestTimeout.TotalSeconds + " s" : e.Message);
        }
        return false;
    }

    void Failed(string why)
    {
        _retryDelay = _retryDelay == TimeSpan.Zero ? _o.FirstRetry : TimeSpan.FromTicks(Math.Min(_retryDelay.Ticks * 2, _o.LongestRetry.Ticks));
        _retryAt = DateTime.UtcNow + _retryDelay;
        Say("Analytics: sending events failed (" + why + "); trying again in " + _retryDelay.TotalSeconds + " s.");
    }

    static string Shorten(string text) => text.Length <= 200 ? text : text[..200] + "...";

    /// <summary>Reads {"accepted":N,"duplicates":M} (whole numbers, at least 0); false for any other answer.</summary>
    internal static bool TryReadCounts(string text, out int accepted, out int duplicates)
    {
        accepted = duplicates = 0;
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            return root.ValueKind == JsonValueKind.Object
                && root.TryGetProperty("accepted", out var a) && a.ValueKind == JsonValueKind.Number && a.TryGetInt32(out accepted) && accepted >= 0
                && root.TryGetProperty("duplicates", out var d) && d.ValueKind == JsonValueKind.Number && d.TryGetInt32(out duplicates) && duplicates >= 0;
        }
        // A lone surrogate escape in a member name throws at the lookup, not at the parse.
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            accepted = duplicates = 0;
            return false;
        }
    }
}
