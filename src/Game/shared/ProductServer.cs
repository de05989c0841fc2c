using System.Globalization;
using Kiln;

namespace OxbelInteractive.Shared;

/// <summary>How a product-server reply was classified; the first matching class decides.</summary>
public enum ProductReplyKind
{
    /// <summary>No connection, an HTTP error status, or a failure while receiving: nothing is applied.</summary>
    TransportFailure,
    /// <summary>The body is a refusal sentence instead of data: nothing is applied.</summary>
    Refusal,
    /// <summary>The body is the data asked for.</summary>
    Success,
}

/// <summary>A classified product-server reply.</summary>
public readonly struct ProductReply
{
    public ProductReply(ProductReplyKind kind, string body, string error)
    {
        Kind = kind;
        Body = body;
        Error = error;
    }

    public ProductReplyKind Kind { get; }
    /// <summary>The reply body as text (empty after a transport failure).</summary>
    public string Body { get; }
    /// <summary>The transport's error text after a transport failure, otherwise empty.</summary>
    public string Error { get; }

    public bool IsSuccess => Kind == ProductReplyKind.Success;

    /// <summary>Reads the body as one JSON record (members by exact name, enumerations by exact name).</summary>
    public JsonResult<T> Read<T>() => JsonRecords.FromJson<T>(Body, JsonEnums.AsNames);

    /// <summary>Reads the body as a list wrapped in {"Data": [...]}.</summary>
    public bool TryReadList<T>(out T[] items, out string error) => JsonHelper.TryFromJson(Body, out items, out error);
}

/// <summary>
/// A form for the maker's product server. Fields are sent in the order they are added, named exactly
/// "ProjectId", "Signature", "Platform", "Version", "Brand" and "Category".
/// </summary>
public sealed class ProductForm
{
    public WebForm Form { get; } = new();

    public ProductForm ProjectId(int projectId) { Form.Add("ProjectId", projectId.ToString(CultureInfo.InvariantCulture)); return this; }
    public ProductForm Signature(string signature) { Form.Add("Signature", signature ?? ""); return this; }
    public ProductForm Platform(Platforms platform) { Form.Add("Platform", platform.ToString()); return this; }
    /// <summary>The application's version text (default: the running build's).</summary>
    public ProductForm Version(string? version = null) { Form.Add("Version", version ?? AppInfo.Version); return this; }
    public ProductForm Brand(Brands brand) { Form.Add("Brand", brand.ToString()); return this; }
    public ProductForm Category(ProjectCategory category) { Form.Add("Category", category.ToString()); return this; }
    public ProductForm Field(string name, string value) { Form.Add(name, value); return this; }
}

/// <summary>
/// Requests to the maker's product server: form POSTs to paths under one base address, and the
/// classification of their replies (transport failure, refusal, success) shared by every caller.
/// </summary>
public static class ProductServer
{
    /// <summary>Environment variable that points the game at another product server.</summary>
    public const string BaseUrlVariable = "TARN_PRODUCT_SERVER";

    public const string DefaultBaseUrl = "http://127.0.0.1:5080/";

    /// <summary>The page the connectivity probe asks for, under the base address unless set otherwise.</summary>
    public const string ProbePath = "probe.html";

    /// <summary>The path of the region endpoint, under <see cref="RegionBaseUrl"/>.</summary>
    public const string RegionPath = "getconfig/pubvendors";

    /// <summary>Seconds a product-server request or the probe may take before it ends as a connection error (a setting; 10 by default).</summary>
    public static float RequestTimeoutSeconds { get; set; } = 10f;

    static string _baseUrl = FromEnvironment() ?? DefaultBaseUrl;
    static string? _probeUrl;
    static string? _regionBaseUrl;

    /// <summary>The product server's base address (always ends with '/'). Only http and https addresses are taken.</summary>
    public static string BaseUrl
    {
        get => _baseUrl;
        set
        {
            if (TryNormalize(value, out var text)) _baseUrl = text;
            else Log.Warning($"'{value}' is not an http or https address; the product server stays at {_baseUrl}.");
        }
    }

    /// <summary>The connectivity probe's page: a setting, by default <see cref="ProbePath"/> under <see cref="BaseUrl"/>.</summary>
    public static string ProbeUrl
    {
        get => _probeUrl ?? BaseUrl + ProbePath;
        set
        {
            if (value == null) { _probeUrl = null; return; }
            if (Browser.IsOpenable(value, out var uri)) _probeUrl = uri!.AbsoluteUri;
            else Log.Warning($"'{value}' is not an http or https address; the probe stays at {ProbeUrl}.");
        }
    }

    /// <summary>The host of the region endpoint (ends with '/'): a setting, by default <see cref="BaseUrl"/>.</summary>
    public static string RegionBaseUrl
    {
        get => _regionBaseUrl ?? BaseUrl;
        set
        {
            if (value == null) { _regionBaseUrl = null; return; }
            if (TryNormalize(value, out var text)) _regionBaseUrl = text;
            else Log.Warning($"'{value}' is not an http or https address; the region endpoint stays at {RegionBaseUrl}.");
        }
    }

    /// <summary>The full address of the region endpoint.</summary>
    public static string RegionUrl => RegionBaseUrl + RegionPath;

    /// <summary>
    /// Points the base address, the probe and the region endpoint at one server (the probe and region settings
    /// follow the base address again).
    /// </summary>
    public static void UseServer(string baseUrl)
    {
        BaseUrl = baseUrl;
        _probeUrl = null;
        _regionBaseUrl = null;
    }

    static System.Net.Sockets.Socket? _nowhere;
    static readonly object NowhereGate = new();

    /// <summary>
    /// Points every address at a loopback port where nothing listens, so that each request ends in a real
    /// connection error. Returns the address used. The port stays bound, without listening, for as long as the
    /// process runs, so that no server started later (here or in another program) can be given it.
    /// </summary>
    public static string UseOffline()
    {
        int port;
        lock (NowhereGate)
        {
            if (_nowhere == null)
            {
                var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream,
                    System.Net.Sockets.ProtocolType.Tcp);
                if (OperatingSystem.IsWindows()) socket.ExclusiveAddressUse = true;
                socket.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
                // Bound with address reuse on by the runtime; off on this side, no other socket may bind the port.
                socket.SetSocketOption(System.Net.Sockets.SocketOptionLevel.Socket, System.Net.Sockets.SocketOptionName.ReuseAddress, false);
                _nowhere = socket;
            }
            port = ((System.Net.IPEndPoint)_nowhere.LocalEndPoint!).Port;
        }
        var url = "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) + "/";
        UseServer(url);
        return url;
    }

    /// <summary>Back to the address of the environment or the default, with probe and region following it (engine reset, tests).</summary>
    public static void ResetAddresses() => UseServer(FromEnvironment() ?? DefaultBaseUrl);

    static bool TryNormalize(string? value, out string text)
    {
        text = "";
        if (!Browser.IsOpenable(value, out var uri)) return false;
        text = uri!.AbsoluteUri;
        if (!text.EndsWith('/')) text += "/";
        return true;
    }

    static string? FromEnvironment()
    {
        var env = Environment.GetEnvironmentVariable(BaseUrlVariable);
        if (string.IsNullOrWhiteSpace(env) || !TryNormalize(env, out var text)) return null;
        return text;
    }

    /// <summary>A new empty form; add its fields in the order the endpoint wants them.</summary>
    public static ProductForm Form() => new();

    /// <summary>The full address of <paramref name="path"/> (relative, e.g. "tessel/fetchproject.php") under <see cref="BaseUrl"/>.</summary>
    public static string UrlFor(string path)
    {
        var rel = (path ?? "").Trim().TrimStart('/');
        return BaseUrl + rel;
    }

    /// <summary>Posts <paramref name="form"/> to <paramref name="path"/> and returns the running request; yield it from a routine.</summary>
    public static WebRequest Post(string path, ProductForm form)
    {
        var request = WebRequest.PostForm(UrlFor(path), form.Form);
        request.TimeoutSeconds = RequestTimeoutSeconds;
        return request.Send();
    }

    /// <summary>Sends a GET of <paramref name="url"/> with the product-server timeout; yield it from a routine.</summary>
    public static WebRequest Get(string url)
    {
        var request = WebRequest.Get(url);
        request.TimeoutSeconds = RequestTimeoutSeconds;
        return request.Send();
    }

    /// <summary>Classifies a finished reply with the kit's refusal test (<paramref name="ignore"/> skips the word "failed").</summary>
    public static ProductReply ClassifyTessel(WebRequest request, bool ignore) =>
        Classify(request, body => SharedUtils.HasError_Tessel(body, ignore));

    /// <summary>Classifies a finished reply with the mediation library's refusal test.</summary>
    public static ProductReply ClassifyHY(WebRequest request) => Classify(request, SharedUtils.HasError_HY);

    /// <summary>Classifies a finished reply: transport failure, then refusal by <paramref name="isRefusal"/>, then success.</summary>
    public static ProductReply Classify(WebRequest request, Func<string, bool> isRefusal)
    {
        if (!request.IsComplete)
            return new ProductReply(ProductReplyKind.TransportFailure, "", "The request has not finished.");
        if (request.Result != WebResult.Success)
            return new ProductReply(ProductReplyKind.TransportFailure, "", string.IsNullOrEmpty(request.Error) ? request.Result.ToString() : request.Error);
        var body = request.Text;
        return isRefusal(body)
            ? new ProductReply(ProductReplyKind.Refusal, body, "")
            : new ProductReply(ProductReplyKind.Success, body, "");
    }
}
