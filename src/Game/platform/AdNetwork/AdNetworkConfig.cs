using System.Text.Json;
using Kiln;
using Kiln.Rendering;
using OxbelInteractive.Shared;

namespace Tarn.Platform.AdNetwork;

/// <summary>How the network answers load requests: ads, no fill, network errors, or slow loads.</summary>
public enum AdFillMode
{
    fill = 0,
    nofill = 1,
    error = 2,
    slow = 3,
}

/// <summary>One ad the network can serve: its format, advertiser, headline, image and click address.</summary>
public sealed class AdCreative
{
    public string id = "";
    public string format = "";
    public string advertiser = "";
    public string headline = "";
    public string image = "";
    public string clickUrl = "";

    /// <summary>The creative's picture once downloaded (or drawn for the built-in ones); null draws the built-in art.</summary>
    internal Texture? Picture;
}

/// <summary>The network's test-ad configuration as the product server serves it at "adnetwork/config".</summary>
public sealed class AdNetworkConfigData
{
    public string appKey = "";
    public string fill = "fill";
    public float bannerDelay = SimulatedAdNetwork.BannerDelay;
    public float interstitialDelay = SimulatedAdNetwork.InterstitialDelay;
    public float rewardedDelay = SimulatedAdNetwork.RewardedDelay;
    public List<AdCreative> creatives = new();
    public string houseVideo = "";
}

/// <summary>Where the configuration fetch stands.</summary>
public enum AdConfigState
{
    Pending,
    /// <summary>The server's configuration is in use.</summary>
    Served,
    /// <summary>No usable answer in time: built-in drawn creatives.</summary>
    BuiltIn,
    /// <summary>The server does not know the app key: every load fails.</summary>
    InvalidKey,
}

/// <summary>
/// Fetches the network's configuration for an app key from the product server and the creatives' pictures and
/// the house video it names. Requests run off the main thread; results arrive on it.
/// </summary>
internal sealed class AdNetworkConfig
{
    public const string ConfigPath = "adnetwork/config";
    /// <summary>Seconds the configuration may take before the built-in creatives are used.</summary>
    public const float ConfigTimeout = 5f;
    public const float VideoTimeout = 60f;

    public AdConfigState State { get; private set; } = AdConfigState.Pending;
    public AdNetworkConfigData Data { get; private set; } = new();
    public AdFillMode Fill { get; private set; } = AdFillMode.fill;
    /// <summary>The downloaded house video, or null (the rewarded ad then draws its animated card).</summary>
    public string? HouseVideoPath { get; private set; }

    readonly List<WebRequest> _requests = new();

    public static string UrlFor(string appKey) =>
        ProductServer.UrlFor(ConfigPath) + "?appKey=" + Uri.EscapeDataString(appKey ?? "");

    public void Fetch(string appKey, Action onResolved)
    {
        var request = WebRequest.Get(UrlFor(appKey));
        request.TimeoutSeconds = ConfigTimeout;
        request.Completed += r =>
        {
            _requests.Remove(r);
            Resolve(r);
            onResolved();
        };
        _requests.Add(request);
        request.Send();
    }

    void Resolve(WebRequest r)
    {
        if (r.Result != WebResult.Success)
        {
            Log.Warning("AdNetwork: no test-ad configuration (" + (string.IsNullOrEmpty(r.Error) ? r.Result.ToString() : r.Error) + "); serving built-in ads.");
            UseBuiltIn();
            return;
        }
        var body = r.Text ?? "";
        if (body.Trim() == "Invalid app key")
        {
            Log.Warning("AdNetwork: the server does not know this app key; every ad load fails.");
            State = AdConfigState.InvalidKey;
            return;
        }
        if (!TryParse(body, out var data, out var why))
        {
            Log.Warning("AdNetwork: the test-ad configuration cannot be read (" + why + "); serving built-in ads.");
            UseBuiltIn();
            return;
        }
        Data = data;
        Fill = ParseFill(data.fill);
        State = AdConfigState.Served;
        foreach (var c in data.creatives) FetchPicture(c);
        FetchHouseVideo(data.houseVideo);
    }

    void UseBuiltIn()
    {
        Data = new AdNetworkConfigData { creatives = AdCreativeArt.BuiltInCreatives() };
        Fill = AdFillMode.fill;
        State = AdConfigState.BuiltIn;
    }

    internal static AdFillMode ParseFill(string? text) => text switch
    {
        "nofill" => AdFillMode.nofill,
        "error" => AdFillMode.error,
        "slow" => AdFillMode.slow,
        _ => AdFillMode.fill,
    };

    /// <summary>Reads a configuration reply; creatives without a known format or with broken fields are left out.</summary>
    internal static bool TryParse(string body, out AdNetworkConfigData data, out string why)
    {
        data = new AdNetworkConfigData();
        try
        {
            using var doc = JsonDocument.Parse(body);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { why = "not a JSON object"; return false; }
            data.appKey = Text(root, "appKey");
            data.fill = Text(root, "fill");
            data.bannerDelay = Seconds(root, "bannerDelay", SimulatedAdNetwork.BannerDelay);
            data.interstitialDelay = Seconds(root, "interstitialDelay", SimulatedAdNetwork.InterstitialDelay);
            data.rewardedDelay = Seconds(root, "rewardedDelay", SimulatedAdNetwork.RewardedDelay);
            data.houseVideo = Text(root, "houseVideo");
            if (root.TryGetProperty("creatives", out var list) && list.ValueKind == JsonValueKind.Array)
            {
                foreach (var e in list.EnumerateArray())
                {
                    if (e.ValueKind != JsonValueKind.Object) continue;
                    var c = new AdCreative
                    {
                        id = Text(e, "id"),
                        format = Text(e, "format"),
                        advertiser = Text(e, "advertiser"),
                        headline = Text(e, "headline"),
                        image = Text(e, "image"),
                        clickUrl = Text(e, "clickUrl"),
                    };
                    if (c.format is "banner" or "interstitial" or "rewarded") data.creatives.Add(c);
                }
            }
            why = "";
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            why = e.Message;
            return false;
        }
    }

    static string Text(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    // Delays outside 0..60 s are taken as the defaults.
    static float Seconds(JsonElement o, string name, float fallback) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && d >= 0 && d <= 60
            ? (float)d : fallback;

    void FetchPicture(AdCreative c)
    {
        if (!Browser.IsOpenable(c.image, out _)) return;
        var request = WebRequest.Get(c.image);
        request.TimeoutSeconds = 20f;
        request.Completed += r =>
        {
            _requests.Remove(r);
            if (r.Result != WebResult.Success) return;
            var t = Texture.Blank("AdCreative " + c.id, 1, 1);
            if (t.LoadImage(r.Bytes)) c.Picture = t;
        };
        _requests.Add(request);
        request.Send();
    }

    void FetchHouseVideo(string url)
    {
        if (!Browser.IsOpenable(url, out _)) return;
        var folder = Path.Combine(AppInfo.PersistentDataPath, "adnetwork");
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("AdNetwork: cannot make the video folder: " + e.Message);
            return;
        }
        var path = Path.Combine(folder, "house-video.mp4");
        var request = WebRequest.Download(url, path);
        request.TimeoutSeconds = VideoTimeout;
        request.Completed += r =>
        {
            _requests.Remove(r);
            if (r.Result == WebResult.Success && File.Exists(path)) HouseVideoPath = path;
            else Log.Warning("AdNetwork: the house video could not be fetched (" + r.Error + "); rewarded ads show their card.");
        };
        _requests.Add(request);
        request.Send();
    }

    public void Abort()
    {
        foreach (var r in _requests.ToArray()) r.Abort();
        _requests.Clear();
    }
}
