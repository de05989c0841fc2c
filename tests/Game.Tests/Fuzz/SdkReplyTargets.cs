using System.Text.Json;
using Kiln;
using OxbelInteractive.Mediation;
using Tarn.Platform.AdNetwork;
using Tarn.Platform.Analytics;
using Tarn.Platform.InGameAds;

namespace Tarn.Game.Tests.Fuzz;

/// <summary>The simulated SDKs' configurations and the analytics service's answer, each received by the real SDK.</summary>
public static class SdkReplyTargets
{
    const string ShippedKey = "hx-ship-google-01";

    /// <summary>Every file of the data folder outside <paramref name="folder"/> (the settings store aside).</summary>
    static void OnlyIn(ReplyCase c, string folder)
    {
        foreach (var f in Directory.EnumerateFiles(c.Folder.Data, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(c.Folder.Data, f);
            if (rel != SettingsStore.FileName && !rel.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                throw new PropertyBroken("a file was written outside " + folder + "/: " + rel);
        }
    }

    static bool IsInvalidKey(string body) => body.Trim() == "Invalid app key";

    /// <summary>
    /// The ad network's test-ad configuration ("adnetwork/config"): taken whole (delays within 0..60 s, creatives of
    /// the three formats only), or the built-in ads with one warning, or every load failing for an unknown key;
    /// the house video lands in the network's own folder.
    /// </summary>
    public static FuzzTarget AdNetworkConfig() => new("adnetwork-config",
        ReplyCase.Inputs(ReplyCase.ServerReply(Tarn.Platform.AdNetwork.AdNetworkConfig.ConfigPath + "?appKey=" + ShippedKey)), bytes =>
    {
        using var c = new ReplyCase(bytes);
        c.Answer(Tarn.Platform.AdNetwork.AdNetworkConfig.ConfigPath);
        var network = new SimulatedAdNetwork();
        AdNetworkSdk.Agent = network;
        network.Init(ShippedKey);
        bool settled = c.RunUntil(() => network.ConfigState != AdConfigState.Pending);
        ReplyTargets.NoEscapedException(c.Folder.Log);
        if (!settled) throw new PropertyBroken("the configuration was neither taken nor rejected");
        bool readable;
        AdNetworkConfigData? told = null;
        try { readable = Tarn.Platform.AdNetwork.AdNetworkConfig.TryParse(c.Body, out told, out _); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException) { readable = false; }
        var expected = IsInvalidKey(c.Body) ? AdConfigState.InvalidKey : readable ? AdConfigState.Served : AdConfigState.BuiltIn;
        if (network.ConfigState != expected) throw new PropertyBroken($"the configuration is {network.ConfigState}, expected {expected}");
        if (expected == AdConfigState.Served)
        {
            var fill = SimulatedAdNetwork.FillOverride ?? Tarn.Platform.AdNetwork.AdNetworkConfig.ParseFill(told!.fill);
            if (network.Fill != fill) throw new PropertyBroken("the fill mode is not the reply's");
        }
        c.Finish(expected == AdConfigState.BuiltIn, l => l.StartsWith("AdNetwork: the test-ad configuration cannot be read", StringComparison.Ordinal));
        OnlyIn(c, "adnetwork");
    });

    /// <summary>
    /// The in-game ad SDK's configuration ("ingameads/config"): the server's creatives and audio are used only from
    /// a readable reply; any other reply keeps the built-in posters with one warning; downloaded audio lands in the
    /// SDK's own folder.
    /// </summary>
    public static FuzzTarget InGameAdsConfig() => new("ingameads-config",
        ReplyCase.Inputs(ReplyCase.ServerReply(InGameAdSdk.ConfigPath + "?appKey=" + ShippedKey)), bytes =>
    {
        using var c = new ReplyCase(bytes);
        c.Answer(InGameAdSdk.ConfigPath);
        InGameAdSdk.Initialize(ShippedKey);
        bool settled = c.RunUntil(() => InGameAdSdk.ServedByServer || c.Said("InGameAds: the configuration cannot be read") || c.Said("does not know this app key"));
        ReplyTargets.NoEscapedException(c.Folder.Log);
        if (!settled) throw new PropertyBroken("the configuration was neither taken nor rejected");
        bool readable;
        try { readable = InGameAdSdk.TryParse(c.Body, out _, out _, out _); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException) { readable = false; }
        readable &= !IsInvalidKey(c.Body);
        if (InGameAdSdk.ServedByServer != readable) throw new PropertyBroken(readable ? "a readable configuration was not used" : "an unreadable configuration was used");
        foreach (var kind in new[] { "billboard", "poster" })
            if (InGameAdSdk.CreativeFor(kind) is not { Picture: not null }) throw new PropertyBroken("no picture left for a " + kind);
        c.Finish(!readable && !IsInvalidKey(c.Body), l => l.StartsWith("InGameAds: the configuration cannot be read", StringComparison.Ordinal));
        OnlyIn(c, "ingameads");
    });

    /// <summary>The counts an answer of the analytics service gives, read on their own: null unless both are whole numbers of at least 0.</summary>
    static (int Accepted, int Duplicates)? Counts(string body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            int? a = null, d = null;
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.NameEquals("accepted")) a = p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var v) && v >= 0 ? v : null;
                if (p.NameEquals("duplicates")) d = p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var v) && v >= 0 ? v : null;
            }
            return a is int x && d is int y ? (x, y) : null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { return null; }
    }

    const string Sent = "Analytics: sent ";
    const string SendFailed = "Analytics: sending events failed";

    static int PendingLines(ReplyCase c)
    {
        var path = Path.Combine(c.Folder.Data, AnalyticsSdk.FolderName, AnalyticsPipeline.PendingFile);
        return File.Exists(path) ? File.ReadAllLines(path).Count(l => l.Length > 0) : 0;
    }

    /// <summary>
    /// The analytics service's answer to a batch ("analytics/events"): only an answer with both counts takes the
    /// batch off the queue; any other leaves every event queued on disk, is logged once, and the next send (to a
    /// server that answers properly) delivers them; the sender never stops.
    /// </summary>
    public static FuzzTarget AnalyticsReply() => new("analytics-reply", ReplyCase.Inputs("{\"accepted\":3,\"duplicates\":0}"), bytes =>
    {
        using var c = new ReplyCase(bytes);
        c.Answer(AnalyticsSdk.EventsPath);
        HYSettings.SetInstance(null);
        HYSettings.ConfigureAnalyticsSettings();
        AnalyticsSdk.Tune = o =>
        {
            o.SendInterval = TimeSpan.FromHours(1);
            o.FirstRetry = o.LongestRetry = TimeSpan.FromMilliseconds(1);
        };
        if (!AnalyticsSdk.Initialize(OxbelInteractive.Shared.Platforms.Google)) throw new PropertyBroken("analytics did not start");
        for (int i = 0; i < 3; i++) AnalyticsSdk.AddProgressionEvent(ProgressionStatus.Start, "Day" + i);
        // One batch of all three: the sender stores them before it is told to send.
        if (!c.RunUntil(() => AnalyticsSdk.Pipeline!.PendingCount == 3)) throw new PropertyBroken("the events were not queued");
        AnalyticsSdk.Flush();
        bool settled = c.RunUntil(() => c.Said(Sent) || c.Said(SendFailed) || c.Said("pipeline stopped"));
        ReplyTargets.NoEscapedException(c.Folder.Log);
        if (!settled) throw new PropertyBroken("the answer was neither taken nor logged");
        if (c.Said("pipeline stopped")) throw new PropertyBroken("the answer stopped the sender: " + c.Folder.Log.Lines.First(l => l.Message.Contains("pipeline stopped")).Message);
        var counts = Counts(c.Body);
        if (counts is { } n)
        {
            if (!c.Said(Sent) || AnalyticsSdk.Pipeline!.SentTotal != n.Accepted || AnalyticsSdk.Pipeline.DuplicatesTotal != n.Duplicates)
                throw new PropertyBroken("an answer with its counts was not taken as it stands");
            if (!c.RunUntil(() => PendingLines(c) == 0)) throw new PropertyBroken("events stayed queued after the service took them");
        }
        else
        {
            if (c.Said(Sent)) throw new PropertyBroken("an answer without counts took the batch off the queue");
            if (PendingLines(c) != 3) throw new PropertyBroken("events were lost from the queue: " + PendingLines(c) + " of 3 left");
        }
        c.Finish(counts == null, l => l.StartsWith(SendFailed, StringComparison.Ordinal));
        if (counts == null)
        {
            c.World.Server.Overrides.Clear();
            AnalyticsSdk.Flush();
            if (!c.RunUntil(() => c.Said(Sent) && PendingLines(c) == 0)) throw new PropertyBroken("the queued events were not sent once the service answered properly");
        }
        OnlyIn(c, AnalyticsSdk.FolderName);
    });
}
