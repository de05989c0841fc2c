using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Kiln;

/// <summary>How a web request ended.</summary>
public enum WebResult
{
    /// <summary>Still running (or not sent yet).</summary>
    InProgress,
    Success,
    /// <summary>No connection: the host could not be reached or resolved, the request timed out or was aborted, or the address is not usable.</summary>
    ConnectionError,
    /// <summary>The server answered with an HTTP error status (4xx, 5xx); the body is still available.</summary>
    ProtocolError,
    /// <summary>The connection broke while the reply was received, or the reply could not be stored.</summary>
    DataProcessingError,
}

/// <summary>Text fields of a form POST, sent URL-encoded in the order they were added.</summary>
public sealed class WebForm
{
    readonly List<KeyValuePair<string, string>> _fields = new();

    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

    public WebForm Add(string name, string value)
    {
        _fields.Add(new KeyValuePair<string, string>(name ?? "", value ?? ""));
        return this;
    }

    public WebForm Add(string name, int value) => Add(name, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>The encoded body, e.g. "ProjectId=7&amp;Signature=a%20b".</summary>
    public string Encode() => string.Join("&", _fields.Select(f => Uri.EscapeDataString(f.Key) + "=" + Uri.EscapeDataString(f.Value)));
}

/// <summary>
/// One HTTP GET or form POST. <see cref="Send"/> starts it on the thread pool; the frame is never blocked.
/// A routine yields the request (it is <see cref="IWaitable"/>) and reads <see cref="Result"/>, <see cref="Error"/>,
/// <see cref="Text"/> and <see cref="Bytes"/> once it is complete. <see cref="Completed"/> handlers run on the main
/// thread at the start of the frame after the request finished. Only http and https addresses are sent.
/// </summary>
public sealed class WebRequest : IWaitable, IDisposable
{
    /// <summary>Timeout given to new requests, in seconds.</summary>
    public static float DefaultTimeoutSeconds { get; set; } = 60f;

    static readonly HttpClient Client = CreateClient();

    readonly WebForm? _form;
    readonly CancellationTokenSource _cancel = new();
    volatile bool _done;
    bool _sent;
    volatile bool _aborted;
    WebResult _result;
    string _error = "";
    long _status;
    byte[] _bytes = Array.Empty<byte>();
    string? _text;
    string? _charset;

    WebRequest(string method, string url, WebForm? form, string? downloadPath)
    {
        Method = method;
        Url = url ?? "";
        _form = form;
        DownloadPath = downloadPath;
    }

    public static WebRequest Get(string url) => new("GET", url, null, null);

    public static WebRequest PostForm(string url, WebForm form) => new("POST", url, form ?? new WebForm(), null);

    public static WebRequest PostForm(string url, params (string Name, string Value)[] fields)
    {
        var form = new WebForm();
        foreach (var (n, v) in fields) form.Add(n, v);
        return PostForm(url, form);
    }

    /// <summary>
    /// A GET whose body is written to <paramref name="filePath"/> instead of memory: into a temporary file of its
    /// own in the same folder (see <see cref="IsTemporaryDownload"/>), renamed over any file there only once the
    /// whole body has arrived and <see cref="Verify"/> accepts it. A broken transfer leaves the old file untouched.
    /// </summary>
    public static WebRequest Download(string url, string filePath) => new("GET", url, null, filePath);

    /// <summary>Ending of the temporary files of downloads in progress.</summary>
    public const string TemporarySuffix = ".part";

    /// <summary>
    /// True for the name of a download's temporary file: a dot, the target's name, a dot, a unique hex id and
    /// <see cref="TemporarySuffix"/>. Files left over by a process that ended mid-download can be recognised by it.
    /// </summary>
    public static bool IsTemporaryDownload(string? fileName)
    {
        if (string.IsNullOrEmpty(fileName) || fileName[0] != '.' || !fileName.EndsWith(TemporarySuffix, StringComparison.Ordinal)) return false;
        var core = fileName[1..^TemporarySuffix.Length];
        int dot = core.LastIndexOf('.');
        if (dot <= 0 || core.Length - dot - 1 != 32) return false;
        foreach (var c in core.AsSpan(dot + 1)) if (!char.IsAsciiHexDigit(c)) return false;
        return true;
    }

    /// <summary>The temporary file a download into <paramref name="filePath"/> writes first; unique to each call.</summary>
    public static string TemporaryPathFor(string filePath)
    {
        var full = Path.GetFullPath(filePath);
        var dir = Path.GetDirectoryName(full) ?? "";
        return Path.Combine(dir, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N") + TemporarySuffix);
    }

    /// <summary>
    /// For downloads: looks at the complete temporary file (its path is given) before it replaces the target, on
    /// the request's worker thread. Returns null to accept it, or the reason it is refused; the request then ends
    /// with <see cref="WebResult.DataProcessingError"/> and that reason, and the target is left as it was.
    /// </summary>
    public Func<string, string?>? Verify { get; set; }

    public string Method { get; }
    public string Url { get; }
    public string? DownloadPath { get; }

    /// <summary>Seconds the whole request may take; 0 or less means no limit. Set before <see cref="Send"/>.</summary>
    public float TimeoutSeconds { get; set; } = DefaultTimeoutSeconds;

    /// <summary>Extra request headers (set before <see cref="Send"/>).</summary>
    public Dictionary<string, string> Headers { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Raised on the main thread once the request has finished (any result).</summary>
    public event Action<WebRequest>? Completed;

    public bool IsComplete => _done;
    public bool IsDone => _done;

    public WebResult Result => _done ? _result : WebResult.InProgress;

    /// <summary>What went wrong, empty on success.</summary>
    public string Error => _done ? _error : "";

    /// <summary>HTTP status of the reply, 0 when none arrived.</summary>
    public long StatusCode => _done ? _status : 0;

    /// <summary>The reply body (also for HTTP error statuses); empty for downloads to a file.</summary>
    public byte[] Bytes => _done ? _bytes : Array.Empty<byte>();

    /// <summary>The reply body as text (the reply's charset, UTF-8 by default).</summary>
    public string Text
    {
        get
        {
            if (!_done) return "";
            return _text ??= Decode(_bytes, _charset);
        }
    }

    public bool IsSuccess => Result == WebResult.Success;

    /// <summary>Starts the request (once); returns it so that a routine can write <c>yield return WebRequest.Get(url).Send();</c>.</summary>
    public WebRequest Send()
    {
        if (_sent) return this;
        _sent = true;
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Finish(WebResult.ConnectionError, $"Cannot send to '{Url}': only http and https addresses are used.");
            Track();
            return this;
        }
        if (DownloadPath != null && string.IsNullOrWhiteSpace(DownloadPath))
        {
            Finish(WebResult.DataProcessingError, "No file to download into was given.");
            Track();
            return this;
        }
        if (TimeoutSeconds > 0) _cancel.CancelAfter(TimeSpan.FromSeconds(TimeoutSeconds));
        Track();
        _ = Task.Run(() => RunAsync(uri));
        return this;
    }

    /// <summary>Stops a running request; it completes with a connection error "Request aborted".</summary>
    public void Abort()
    {
        if (_done) return;
        _aborted = true;
        try { _cancel.Cancel(); } catch (ObjectDisposedException) { }
        if (!_sent) { _sent = true; Finish(WebResult.ConnectionError, "Request aborted"); }
    }

    public void Dispose() => Abort();

    void Track() => EngineLoop.GetSystem<WebRequestPump>().Add(this);

    internal void RaiseCompleted()
    {
        var handlers = Completed;
        Completed = null;
        if (handlers == null) return;
        try { handlers(this); }
        catch (Exception e) { Log.Error($"A completion handler of the request to '{Url}' failed: {e}"); }
    }

    async Task RunAsync(Uri uri)
    {
        var token = _cancel.Token;
        try
        {
            using var message = new HttpRequestMessage(Method == "POST" ? HttpMethod.Post : HttpMethod.Get, uri);
            if (_form != null)
                message.Content = new StringContent(_form.Encode(), Encoding.UTF8, new MediaTypeHeaderValue("application/x-www-form-urlencoded"));
            foreach (var (k, v) in Headers)
                if (!message.Headers.TryAddWithoutValidation(k, v)) message.Content?.Headers.TryAddWithoutValidation(k, v);

            HttpResponseMessage response;
            try
            {
                response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                Finish(WebResult.ConnectionError, CancelText());
                return;
            }
            catch (HttpRequestException e)
            {
                Finish(WebResult.ConnectionError, Describe(e));
                return;
            }

            using (response)
            {
                _status = (long)response.StatusCode;
                _charset = response.Content.Headers.ContentType?.CharSet;
                bool ok = response.IsSuccessStatusCode;
                try
                {
                    if (ok && DownloadPath != null) await SaveToFile(response, token).ConfigureAwait(false);
                    else _bytes = await response.Content.ReadAsByteArrayAsync(token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    Finish(WebResult.ConnectionError, CancelText());
                    return;
                }
                catch (RefusedDownloadException e)
                {
                    Finish(WebResult.DataProcessingError, e.Message);
                    return;
                }
                catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
                {
                    Finish(WebResult.DataProcessingError, "Receiving the reply failed: " + Describe(e));
                    return;
                }
                if (!ok)
                {
                    var reason = string.IsNullOrEmpty(response.ReasonPhrase) ? response.StatusCode.ToString() : response.ReasonPhrase;
                    Finish(WebResult.ProtocolError, $"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode} {reason}");
                    return;
                }
                Finish(WebResult.Success, "");
            }
        }
        catch (Exception e)
        {
            Finish(WebResult.DataProcessingError, Describe(e));
        }
    }

    async Task SaveToFile(HttpResponseMessage response, CancellationToken token)
    {
        var path = Path.GetFullPath(DownloadPath!);
        // A name of its own: two downloads of the same file at once must not write into one temporary file.
        var temp = TemporaryPathFor(path);
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        try
        {
            await using (var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false))
            await using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 81920, useAsync: true))
            {
                await body.CopyToAsync(file, token).ConfigureAwait(false);
                await file.FlushAsync(token).ConfigureAwait(false);
            }
            string? refused;
            try { refused = Verify?.Invoke(temp); }
            catch (Exception e) { refused = "the downloaded file could not be checked: " + e.Message; }
            if (refused != null) throw new RefusedDownloadException(refused);
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { if (File.Exists(temp)) File.Delete(temp); } catch (Exception) { }
            throw;
        }
    }

    // Only Abort and the timeout cancel a request.
    string CancelText() => _aborted ? "Request aborted" : "Request timeout";

    void Finish(WebResult result, string error)
    {
        if (_done) return;
        _result = result;
        _error = error;
        _done = true; // volatile: everything above is visible to the main thread once this is seen
    }

    static string Describe(Exception e)
    {
        var msg = e.Message;
        if (e.InnerException != null && !string.IsNullOrEmpty(e.InnerException.Message) && !msg.Contains(e.InnerException.Message, StringComparison.Ordinal))
            msg += " (" + e.InnerException.Message + ")";
        return msg;
    }

    static string Decode(byte[] bytes, string? charset)
    {
        if (bytes.Length == 0) return "";
        Encoding enc = Encoding.UTF8;
        if (!string.IsNullOrWhiteSpace(charset))
        {
            try { enc = Encoding.GetEncoding(charset.Trim('"', ' ')); }
            catch (ArgumentException) { enc = Encoding.UTF8; }
        }
        var text = enc.GetString(bytes);
        return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
    }

    static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            ConnectTimeout = TimeSpan.FromSeconds(20),
            AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate | DecompressionMethods.Brotli,
            UseCookies = false,
        };
        var client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.TryParseAdd($"{SafeToken(AppInfo.ProductName)}/{SafeToken(AppInfo.Version)}");
        return client;
    }

    static string SafeToken(string s)
    {
        var sb = new StringBuilder();
        foreach (var c in s) if (char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_') sb.Append(c);
        return sb.Length == 0 ? "x" : sb.ToString();
    }
}

/// <summary>A downloaded body that <see cref="WebRequest.Verify"/> refused.</summary>
internal sealed class RefusedDownloadException(string reason) : Exception(reason);

/// <summary>Raises the completion events of finished requests on the main thread, at the start of each frame.</summary>
internal sealed class WebRequestPump : IEngineSystem
{
    readonly List<WebRequest> _running = new();

    public FramePhase Phase => FramePhase.EarlyFrame;
    public int Order => -100;

    public void Add(WebRequest r) => _running.Add(r);

    public int Running => _running.Count;

    public void Run()
    {
        if (_running.Count == 0) return;
        for (int i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (!r.IsComplete) continue;
            _running.RemoveAt(i);
            i--;
            r.RaiseCompleted();
        }
    }

    public void Reset()
    {
        foreach (var r in _running) r.Abort();
        _running.Clear();
    }
}
