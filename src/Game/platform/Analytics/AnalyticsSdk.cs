using System.Globalization;
using System.Text;
using System.Text.Json;
using Kiln;
using OxbelInteractive.Shared;
using Tarn.Platform.AdNetwork;

namespace Tarn.Platform.Analytics;

/// <summary>Progress of a level, as the analytics service counts it.</summary>
public enum ProgressionStatus
{
    Start = 1,
    Complete = 2,
    Fail = 3,
}

/// <summary>What happened to an ad.</summary>
public enum AdAction
{
    Show = 1,
    Clicked = 2,
}

/// <summary>The ad kinds the analytics service tells apart.</summary>
public enum AnalyticsAdType
{
    Video = 1,
    Interstitial = 2,
    OfferWall = 3,
    Banner = 4,
}

/// <summary>
/// The analytics SDK: progression, ad and impression-revenue events, each with a unique id, the UTC time, the
/// play session, the install id, the build and the platform, handed to the <see cref="AnalyticsPipeline"/> that
/// stores them in the data folder and posts them to the product server's "analytics/events".
/// </summary>
public static class AnalyticsSdk
{
    public const string EventsPath = "analytics/events";
    public const string FolderName = "analytics";
    const string InstallIdKey = "Analytics.InstallId";

    static AnalyticsPipeline? _pipeline;
    static string _session = "", _install = "", _build = "", _platform = "";
    static IAdNetworkAgent? _impressionSource;
    static bool _quitHooked;

    static AnalyticsSdk() => EngineReset.Register(Shutdown);

    /// <summary>True once started with keys.</summary>
    public static bool IsInitialized => _pipeline != null;

    /// <summary>The running pipeline (tests and tools look at it).</summary>
    public static AnalyticsPipeline? Pipeline => _pipeline;

    /// <summary>Options the next start uses beyond its keys (tests shorten the intervals).</summary>
    public static Action<AnalyticsPipelineOptions>? Tune { get; set; }

    /// <summary>
    /// Starts the SDK from its settings object: the Android entry for Google, Amazon and UDP builds, the iOS
    /// entry for Apple. Without a game key or secret key it writes one error and does not start.
    /// </summary>
    public static bool Initialize(Platforms buildPlatform)
    {
        if (_pipeline != null) return true;
        var settings = AnalyticsSettings.Instance;
        var which = buildPlatform == Platforms.Apple ? AnalyticsPlatform.iOS : AnalyticsPlatform.Android;
        var entry = settings.EntryFor(which);
        if (entry == null || string.IsNullOrWhiteSpace(entry.GameKey) || string.IsNullOrWhiteSpace(entry.SecretKey))
        {
            Log.Error("Analytics: no game key and secret key for " + which + "; analytics is not started.");
            return false;
        }
        _platform = which == AnalyticsPlatform.iOS ? "ios" : "android";
        _session = Guid.NewGuid().ToString("N");
        _install = SettingsStore.GetString(InstallIdKey, "");
        if (_install.Length == 0)
        {
            _install = Guid.NewGuid().ToString("N");
            SettingsStore.SetString(InstallIdKey, _install);
        }
        _build = settings.BuildNumber;
        var options = new AnalyticsPipelineOptions
        {
            Folder = Path.Combine(AppInfo.PersistentDataPath, FolderName),
            Endpoint = ProductServer.UrlFor(EventsPath),
            GameKey = entry.GameKey.Trim(),
            SecretKey = entry.SecretKey.Trim(),
        };
        Tune?.Invoke(options);
        _pipeline = new AnalyticsPipeline(options);
        EngineLoop.GetSystem<MessagePump>();
        if (!_quitHooked)
        {
            _quitHooked = true;
            AppDomain.CurrentDomain.ProcessExit += (_, _) => _pipeline?.Stop(send: true, TimeSpan.FromSeconds(3));
        }
        Log.Info("Analytics: started for " + _platform + " with game key " + options.GameKey + ".");
        return true;
    }

    /// <summary>Stops the SDK; what is queued stays on disk for the next start.</summary>
    public static void Shutdown()
    {
        var p = _pipeline;
        _pipeline = null;
        p?.Stop(send: false, TimeSpan.FromSeconds(3));
        if (_impressionSource != null) _impressionSource.ImpressionDataReady -= OnImpression;
        _impressionSource = null;
        Tune = null;
    }

    /// <summary>Posts what is waiting now (the application was paused; the game quits).</summary>
    public static void Flush() => _pipeline?.Flush();

    public static void AddProgressionEvent(ProgressionStatus status, string progression01, string? progression02 = null)
    {
        Add("progression", w =>
        {
            w.WriteString("status", status.ToString());
            w.WriteString("progression01", progression01 ?? "");
            if (progression02 != null) w.WriteString("progression02", progression02);
        });
    }

    public static void AddAdEvent(AdAction action, AnalyticsAdType adType, string adNetwork, string placement)
    {
        Add("ad", w =>
        {
            w.WriteString("action", action.ToString());
            w.WriteString("adType", adType.ToString());
            w.WriteString("adNetwork", adNetwork ?? "");
            w.WriteString("placement", placement ?? "");
        });
    }

    /// <summary>Records the ad network's impression-level revenue from now on.</summary>
    public static void SubscribeToImpressions(IAdNetworkAgent agent)
    {
        if (_impressionSource == agent) return;
        if (_impressionSource != null) _impressionSource.ImpressionDataReady -= OnImpression;
        _impressionSource = agent;
        agent.ImpressionDataReady += OnImpression;
    }

    static void OnImpression(ImpressionData d)
    {
        Add("impression", w =>
        {
            w.WriteString("adUnit", d.AdUnit);
            w.WriteString("placement", d.Placement);
            w.WriteString("adNetwork", d.AdNetwork);
            w.WriteNumber("revenue", d.Revenue);
            if (d.PlayerId.Length > 0) w.WriteString("playerId", d.PlayerId);
        });
    }

    static void Add(string category, Action<Utf8JsonWriter> fields)
    {
        var p = _pipeline;
        if (p == null) return;
        var id = Guid.NewGuid().ToString("N");
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("id", id);
            w.WriteString("category", category);
            w.WriteString("time", DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteString("session", _session);
            w.WriteString("install", _install);
            w.WriteString("build", _build);
            w.WriteString("platform", _platform);
            fields(w);
            w.WriteEndObject();
        }
        p.Add(id, Encoding.UTF8.GetString(ms.ToArray()));
    }

    /// <summary>Writes the pipeline's log lines on the main thread (the log sinks are not thread-safe).</summary>
    sealed class MessagePump : IEngineSystem
    {
        public FramePhase Phase => FramePhase.EarlyFrame;
        public int Order => 50;

        public void Run()
        {
            var p = _pipeline;
            if (p == null) return;
            while (p.TryTakeMessage(out var m)) Log.Info(m);
        }
    }
}
