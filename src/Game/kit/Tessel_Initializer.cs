using System.Collections;
using System.Globalization;
using System.Text.Json;
using Kiln;
using OxbelInteractive.Mediation;
using OxbelInteractive.Shared;
using OxbelInteractive.Tessel.Settings;

namespace OxbelInteractive.Tessel;

/// <summary>
/// The project-record reply of the product server. Members are matched by exact name; an absent member keeps
/// its initial value here (so a record without "ShowAds" leaves advertisements on).
/// </summary>
public sealed class TesselVariables
{
    public bool TestAds = false;
    public bool ShowAds = true;
    public bool ShowCrossPromo = false;
    public bool EnableLog = false;
    public int CampaignType = 0;
    public int CampaignOverride = 0;
}

/// <summary>
/// The persistent initializer of the first scene. It waits until the product server's probe page answers
/// (trying again every 60 seconds of real time), fetches the project record and applies it to the settings in
/// memory, starts the mediation library, and fetches the project's ad placements alongside.
/// </summary>
public sealed class Tessel_Initializer : Component
{
    public const string ProjectPath = "tessel/fetchproject.php";
    public const string PlacementsPath = "tessel/fetchadplacements.php";

    /// <summary>Real seconds between probes while the server cannot be reached.</summary>
    public const float RetrySeconds = 60f;

    const string NotAssigned = "Project Id hasn't been assigned. Please sync this project !";

    /// <summary>
    /// Starts the mediation library; called once the project record has been answered, whatever the answer
    /// (never while offline, never without a project id). Tests replace it to watch the call.
    /// </summary>
    public static Action MediationStart { get; set; } = StartHalyard;

    static Tessel_Initializer() => EngineReset.Register(() => MediationStart = StartHalyard);

    static void StartHalyard()
    {
        var halyard = Halyard.Instance;
        if (halyard != null) halyard.Initialize();
        else SharedUtils.ShowError_Tessel("The mediation library is not in the scene; it starts with the first ad call.");
    }

    protected override void OnFirstFrame()
    {
        Object.KeepAcrossLoads();
        TesselSettings.OverrideSharedData();
        StartRoutine(CheckInternetConnection(0));
    }

    /// <summary>Waits <paramref name="waitTime"/> real seconds, probes the connection, then fetches the project record or tries again in a minute.</summary>
    public IEnumerator CheckInternetConnection(float waitTime)
    {
        yield return Wait.RealSeconds(waitTime);
        var probe = ProductServer.Get(ProductServer.ProbeUrl);
        yield return probe;
        bool online = probe.Result == WebResult.Success;
        probe.Dispose();
        if (!online)
        {
            SharedUtils.ShowMessage_Tessel("Could not connect to server. Please check your internet connection. Trying again after 1 minute.");
            StartRoutine(CheckInternetConnection(RetrySeconds));
            yield break;
        }
        SharedUtils.ShowMessage_Tessel("Internet connection is available. Initializing the framework !");
        StartRoutine(FetchProjectData());
    }

    /// <summary>Fetches and applies the project record, then starts the placements fetch and the mediation library.</summary>
    public IEnumerator FetchProjectData()
    {
        int id = TesselSettings.GetProjectID();
        if (id == -1)
        {
            SharedUtils.ShowError_Tessel(NotAssigned);
            yield break;
        }
        var platform = TesselSettings.GetPlatform();
        var form = ProductServer.Form().ProjectId(id).Signature(TesselSettings.GetSignature() ?? "").Version(AppInfo.Version).Platform(platform);
        var request = ProductServer.Post(ProjectPath, form);
        yield return request;
        var reply = ProductServer.ClassifyTessel(request, ignore: false);
        switch (reply.Kind)
        {
            case ProductReplyKind.TransportFailure:
                SharedUtils.ShowError_Tessel(reply.Error);
                break;
            case ProductReplyKind.Refusal:
                SharedUtils.ShowError_Tessel("Project record not synced to server for Project ID: " + Describe(id, platform));
                break;
            default:
                ApplyProjectRecord(reply.Body, id, platform);
                break;
        }
        request.Dispose();
        MediationStart();
    }

    void ApplyProjectRecord(string body, int id, Platforms platform)
    {
        var record = new TesselVariables();
        bool readable = JsonRecords.TryOverwrite(body, record, out var error);
        // The raw record is written whatever the log switch says.
        Log.Info(body);
        if (!readable)
        {
            // An empty body or one that is not the record's JSON object would switch everything to initial values.
            SharedUtils.ShowError_Tessel("The project record from the server could not be read (" + error + "); the project settings are kept.");
            return;
        }
        TesselSettings.OverrideProjectSettings(record.TestAds, record.ShowAds, record.ShowCrossPromo, record.EnableLog,
            (CampaignType)record.CampaignType, (CampaignType)record.CampaignOverride);
        // The line follows the log switch just received, before the shared fields carry it.
        if (TesselSettings.Instance.EnableLogs) Log.Info("Tessel: Project record fetched from server for Project ID: " + Describe(id, platform));
        TesselSettings.OverrideSharedData();
        StartRoutine(FetchProjectPlacements());
    }

    /// <summary>Fetches the project's ad placements and replaces the settings' list with them when every entry is valid.</summary>
    public IEnumerator FetchProjectPlacements()
    {
        int id = TesselSettings.GetProjectID();
        if (id == -1)
        {
            SharedUtils.ShowError_Tessel(NotAssigned);
            yield break;
        }
        var platform = TesselSettings.GetPlatform();
        var form = ProductServer.Form().ProjectId(id).Signature(TesselSettings.GetSignature() ?? "").Platform(platform);
        var request = ProductServer.Post(PlacementsPath, form);
        yield return request;
        // "failed" is not a refusal word here: the valid placement name LevelFailed contains it.
        var reply = ProductServer.ClassifyTessel(request, ignore: true);
        switch (reply.Kind)
        {
            case ProductReplyKind.TransportFailure:
                SharedUtils.ShowError_Tessel(reply.Error);
                break;
            case ProductReplyKind.Refusal:
                SharedUtils.ShowError_Tessel("Project ad placements were not synced to server for Project ID: " + Describe(id, platform));
                break;
            default:
                if (TryReadPlacements(reply.Body, out var placements, out var problem))
                {
                    TesselSettings.OverridePlacements(placements);
                    SharedUtils.ShowMessage_Tessel("Project ad placements fetched from server for Project ID: " + Describe(id, platform));
                }
                else Log.Error("Tessel: The ad placements from the server were not applied (" + problem + "); the previous placements stay.");
                break;
        }
        request.Dispose();
    }

    /// <summary>
    /// Reads a placements reply: an object whose "Data" is an array of elements naming a placement and a type
    /// exactly (case counts). One unknown name rejects the whole reply.
    /// </summary>
    public static bool TryReadPlacements(string body, out List<AdPlacements> placements, out string problem)
    {
        placements = new List<AdPlacements>();
        if (!HoldsDataArray(body))
        {
            problem = "the reply is not an object with a \"Data\" array";
            return false;
        }
        if (!JsonHelper.TryFromJson<AdPlacementsServer>(body, out var items, out var error))
        {
            problem = "the reply cannot be read: " + error;
            return false;
        }
        foreach (var item in items)
        {
            if (!TryExactName<PlacementNames>(item.Placement, out var name))
            {
                problem = $"unknown placement '{item.Placement}'";
                return false;
            }
            if (!TryExactName<PlacementTypes>(item.PlacementType, out var type))
            {
                problem = $"unknown placement type '{item.PlacementType}' for {item.Placement}";
                return false;
            }
            placements.Add(new AdPlacements(item.Use != 0, name, type));
        }
        problem = "";
        return true;
    }

    static bool HoldsDataArray(string body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            return doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("Data", out var data) && data.ValueKind == JsonValueKind.Array;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>The enumerator whose name is exactly <paramref name="text"/> (no numbers, no other case).</summary>
    static bool TryExactName<T>(string? text, out T value) where T : struct, Enum
    {
        value = default;
        if (text == null) return false;
        foreach (var n in Enum.GetNames<T>())
            if (string.Equals(n, text, StringComparison.Ordinal)) return Enum.TryParse(n, out value);
        return false;
    }

    static string Describe(int id, Platforms platform) =>
        id.ToString(CultureInfo.InvariantCulture) + " - Platform: " + platform;
}
