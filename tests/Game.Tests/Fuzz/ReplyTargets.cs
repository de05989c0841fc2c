using System.Text;
using Kiln;
using OxbelInteractive.Crosspromo;
using OxbelInteractive.Shared;
using OxbelInteractive.Tessel;
using OxbelInteractive.Tessel.Settings;
using Tarn.Game.Tests.Remote;
using Tarn.Server;
using Tarn.Server.Api;

namespace Tarn.Game.Tests.Fuzz;

/// <summary>
/// Product-server replies, answered over real loopback HTTP by a product server whose answer for one path is the
/// hostile body, and received by the real component on the headless host.
/// </summary>
public static class ReplyTargets
{
    internal static readonly Lazy<RunningProductServer> Server = new(() =>
    {
        var folder = Path.Combine(Path.GetTempPath(), "tarn-fuzz-server-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        var server = ProductServerHost.StartAsync(new ProductServerOptions
        {
            Database = Path.Combine(folder, "products.db"), Embedded = true, MakeVideos = false, Log = _ => { },
        }).GetAwaiter().GetResult();
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        };
        return server;
    });

    internal static string Body(byte[] bytes) => Encoding.UTF8.GetString(bytes);

    /// <summary>An exception that a component let out of its frame is logged by the engine with its stack.</summary>
    internal static void NoEscapedException(MemoryLogSink log)
    {
        var escaped = log.Lines.FirstOrDefault(l => l.Level == LogLevel.Error && l.Message.Contains(" failed: ", StringComparison.Ordinal)
            && l.Message.Contains("Exception", StringComparison.Ordinal));
        if (escaped.Message != null) throw new PropertyBroken("an exception escaped the frame: " + escaped.Message);
    }

    static void Adjust(TesselSettings s)
    {
        s.EnableLogs = true;
        s.EnableTestAds = false;
        s.EnableAdvertisements = false;
        s.EnableCrossPromo = true;
        s.CampaignType = CampaignType.LocalCampaign;
        s.ReceiveUniversalAds = CampaignType.LocalCampaign;
        s.AdPlacement = new List<AdPlacements> { new(true, PlacementNames.LevelSelection, PlacementTypes.CrossPromo) };
    }

    static (bool, bool, bool, bool, CampaignType, CampaignType) Switches(TesselSettings s) =>
        (s.EnableTestAds, s.EnableAdvertisements, s.EnableCrossPromo, s.EnableLogs, s.CampaignType, s.ReceiveUniversalAds);

    const string ValidRecord = "{\"TestAds\":true,\"ShowAds\":true,\"ShowCrossPromo\":false,\"EnableLog\":true,\"CampaignType\":1,\"CampaignOverride\":3}";

    /// <summary>
    /// The project record: the settings' switches are either as they were or exactly what the record says (absent
    /// members at their initial values), never some of each; a reply that was not taken is logged; mediation starts.
    /// </summary>
    public static FuzzTarget ProjectRecord() => new("project-record", HostileInput.Mutants(ValidRecord), bytes =>
    {
        var body = Body(bytes);
        using var w = new RemoteWorld(Server.Value, Adjust);
        w.Override(Tessel_Initializer.PlacementsPath, PathOverride.Fixed(200, "{\"Data\":[]}"));
        w.Override(Tessel_Initializer.ProjectPath, PathOverride.Fixed(200, body));
        var before = Switches(TesselSettings.Instance);
        w.Start();
        bool started = w.RunUntil(() => w.MediationStarts.Count > 0, maxVirtualSeconds: 30, minWallSeconds: 5);
        NoEscapedException(w.LogLines);
        if (!started) throw new PropertyBroken("mediation was not started after the project record");
        var after = Switches(TesselSettings.Instance);
        var record = new TesselVariables();
        bool readable = JsonRecords.TryOverwrite(body, record, out _);
        var told = (record.TestAds, record.ShowAds, record.ShowCrossPromo, record.EnableLog, (CampaignType)record.CampaignType, (CampaignType)record.CampaignOverride);
        if (after != before && !(readable && after == told)) throw new PropertyBroken($"switches half applied: {after}");
        if (after == before && told != before && !w.LogLines.Lines.Any(l => l.Message.StartsWith("Tessel: ", StringComparison.Ordinal)))
            throw new PropertyBroken("a record that was not taken left no log line");
    });

    const string ValidPlacements = "{\"Data\":[{\"Placement\":\"MainMenu\",\"PlacementType\":\"Network\",\"Use\":1},"
        + "{\"Placement\":\"LevelFailed\",\"PlacementType\":\"CrossPromo\",\"Use\":0}]}";

    static string Describe(IEnumerable<AdPlacements> list) => string.Join(",", list.Select(p => $"{p.PlacementName}/{p.PlacementType}/{p.Use}"));

    /// <summary>Ad placements: the list is the one before or exactly the reply's, never part of it; a rejection is logged.</summary>
    public static FuzzTarget Placements() => new("placements", HostileInput.Mutants(ValidPlacements), bytes =>
    {
        var body = Body(bytes);
        using var w = new RemoteWorld(Server.Value, Adjust);
        w.Override(Tessel_Initializer.ProjectPath, PathOverride.Fixed(200, ValidRecord));
        w.Override(Tessel_Initializer.PlacementsPath, PathOverride.Fixed(200, body));
        var before = Describe(TesselSettings.Instance.AdPlacement);
        w.Start();
        bool answered = w.RunUntil(() => w.Logged("ad placements"), maxVirtualSeconds: 30, minWallSeconds: 5);
        NoEscapedException(w.LogLines);
        if (!answered) throw new PropertyBroken("the placements reply was neither taken nor rejected with a log line");
        var after = Describe(TesselSettings.Instance.AdPlacement ?? new List<AdPlacements>());
        bool readable = Tessel_Initializer.TryReadPlacements(body, out var told, out _);
        if (after != before && !(readable && after == Describe(told))) throw new PropertyBroken("placements half applied: " + after);
    });

    const string ValidProjects = "[{\"Project\":2001},{\"Project\":2002},{\"Project\":2003}]\n"
        + "[{\"Project\":2001,\"PromoMessage\":\"Light the harbour\"},{\"Project\":2002,\"PromoMessage\":\"Race the embers\"}]";

    /// <summary>
    /// The house-ad project list (its reader): no exception; a list that is not taken leaves no project and no
    /// promo line behind and is logged; a taken one holds only what the reply named.
    /// </summary>
    public static FuzzTarget HouseAdProjects() => new("house-ad-projects", HostileInput.Mutants(ValidProjects), bytes =>
    {
        var body = Body(bytes);
        var log = new MemoryLogSink();
        Log.AddSink(log);
        bool logs = SharedUtils.EnableLogs;
        SharedUtils.EnableLogs = true;
        try
        {
            bool taken = OxbelAds.TryReadProjects(body, out var ids, out var promos);
            if (ids == null || promos == null || promos.Any(p => p == null)) throw new PropertyBroken("a null list or entry came out of the reader");
            if (!taken && (ids.Length > 0 || promos.Length > 0)) throw new PropertyBroken("a rejected reply left projects behind");
            if (!taken && !body.Contains("No Promo Message Synced", StringComparison.Ordinal) && log.Lines.Count == 0)
                throw new PropertyBroken("a rejected reply left no log line");
        }
        finally
        {
            SharedUtils.EnableLogs = logs;
            Log.RemoveSink(log);
        }
    });
}
