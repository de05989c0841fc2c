using System.Text.Json;
using Kiln;
using OxbelInteractive.Mediation;
using OxbelInteractive.Shared;
using OxbelInteractive.Tessel;

namespace Tarn.Game.Tests.Fuzz;

/// <summary>The mediation library's replies: its identifier rows, the brand's privacy links and the region answer.</summary>
public static class MediationReplyTargets
{
    static string Snapshot() => JsonRecords.ToJson(HYSettings.Instance);

    static bool IsRowsRefusal(string body) =>
        body.Contains("Failed", StringComparison.Ordinal) || body.Contains("Invalid", StringComparison.Ordinal) || body.Contains("No Data", StringComparison.Ordinal);

    const string Fetching = "Sprocket: Fetching mediation data from server !";
    const string Fetched = "Sprocket: Mediation data fetched from server !";
    const string NextStep = "Sprocket: Initializing Additional Networks !";

    /// <summary>
    /// The mediation identifier rows ("hy/fetchServerAdIds.php"), through the mediation core's start: the mediation
    /// settings are as they were or exactly what the rows make of them, never some of each; a reply that was not
    /// taken is logged once; the start goes on either way.
    /// </summary>
    public static FuzzTarget MediationRows() => new("mediation-rows",
        ReplyCase.Inputs(ReplyCase.ServerReply(Halyard.FetchPath, ReplyCase.ProjectFields())), bytes =>
    {
        using var c = new ReplyCase(bytes);
        HYSettings.SetInstance(null);
        TesselSettings.OverrideSharedData();
        c.Answer(Halyard.FetchPath);
        var before = Snapshot();
        var core = Halyard.CreateIfMissing();
        core.StartMediation();
        bool settled = c.RunUntil(() => c.Said(NextStep));
        ReplyTargets.NoEscapedException(c.Folder.Log);
        if (!settled) throw new PropertyBroken("the mediation start did not go on after the rows");
        var after = Snapshot();

        var banners = Array.Empty<BannerData>();
        var ids = Array.Empty<AdIdData>();
        bool readable = !IsRowsRefusal(c.Body) && MediationReply.TryParse(c.Body, out banners, out ids, out _);
        string? told = null;
        if (readable)
        {
            var live = HYSettings.Instance;
            HYSettings.SetInstance(null);
            TesselSettings.OverrideSharedData();
            HYSettings.SetMediationDataFromServer(banners, ids);
            told = Snapshot();
            HYSettings.SetInstance(live);
        }
        if (after != before && after != told) throw new PropertyBroken("the mediation settings were changed in part");
        if (readable && after != told) throw new PropertyBroken("readable rows were not taken");

        // What the core logged about the reply: the lines between the fetch and the SDK start.
        var lines = c.Folder.Log.Lines.Select(l => l.Message).ToList();
        int from = lines.IndexOf(Fetching);
        int to = lines.FindIndex(from + 1, l => l == NextStep || l.StartsWith("AdNetwork:", StringComparison.Ordinal)
            || l.StartsWith("Sprocket: Mediation key is empty", StringComparison.Ordinal));
        var about = new HashSet<string>(lines.Skip(from + 1).Take(to - from - 1).Where(l => l != Fetched));
        c.Finish(!readable, about.Contains);
        if (readable != lines.Contains(Fetched)) throw new PropertyBroken("the success line does not match what was applied");
    });

    /// <summary>What the brand-link reply names, read on its own: null when it is not a JSON object of texts.</summary>
    static (string Privacy, string Tos)? Links(string body, out bool undecodable)
    {
        undecodable = false;
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                try { _ = p.Name; }
                catch (InvalidOperationException) { undecodable = true; }
            }
            string Text(string name)
            {
                string? found = null;
                foreach (var p in doc.RootElement.EnumerateObject())
                {
                    bool named;
                    try { named = p.NameEquals(name); }
                    catch (InvalidOperationException) { continue; } // a name that is not text is no member of the reply
                    if (named) found = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null;
                }
                return (found ?? "").Trim();
            }
            return (Text("PrivacyPolicy"), Text("TOS"));
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { return null; }
    }

    const string LinksRejected = "privacy and terms addresses cannot be read";

    /// <summary>
    /// The brand's privacy and terms links ("hy/fetchPrivacyURL.php"), received by the consent component: both links
    /// are taken together exactly as the reply has them, or neither; an unreadable reply is logged once (a refusal
    /// sentence ends the fetch without a line).
    /// </summary>
    public static FuzzTarget PrivacyLinks() => new("privacy-links",
        ReplyCase.Inputs(ReplyCase.ServerReply(HY_PrivacyConsent.BrandPath, ReplyCase.ProjectFields())), bytes =>
    {
        using var c = new ReplyCase(bytes);
        c.Answer(HY_PrivacyConsent.BrandPath);
        bool refusal = SharedUtils.HasError_HY(c.Body);
        var privacy = new SceneObject("Consent").AddComponent<HY_PrivacyConsent>();
        privacy.InitializePrivacy();
        int framesAfterAnswer = 0;
        bool settled = c.RunUntil(() => privacy.privacyURL != null || c.Said(LinksRejected)
            || refusal && c.World.Paths().Contains(HY_PrivacyConsent.BrandPath) && ++framesAfterAnswer > 30);
        ReplyTargets.NoEscapedException(c.Folder.Log);
        if (!settled) throw new PropertyBroken("the links were neither taken nor rejected with a log line");
        bool undecodable = false;
        var told = refusal ? null : Links(c.Body, out undecodable);
        // A member name that is not text (a lone surrogate escape) may make the whole reply unreadable.
        if (undecodable && privacy.privacyURL == null && c.Said(LinksRejected)) told = null;
        if (privacy.privacyURL != null || privacy.tosURL != null)
        {
            if (told is not { } t) throw new PropertyBroken("links were taken from a reply that does not name them");
            if (privacy.privacyURL != t.Privacy || privacy.tosURL != t.Tos) throw new PropertyBroken("the links taken are not the reply's");
        }
        else if (told != null) throw new PropertyBroken("readable links were not taken");
        c.Finish(told == null && !refusal, l => l.Contains(LinksRejected, StringComparison.Ordinal));
    });

    const string RegionLine = "Sprocket: Region Status : ";

    /// <summary>
    /// The region answer ("getconfig/pubvendors"), received by the consent component: a boolean
    /// "is_request_in_eea_or_unknown" decides; anything else is an unknown region that leaves the stored consent
    /// as it was and asks nobody; a reply that is not JSON is logged once.
    /// </summary>
    public static FuzzTarget Region() => new("region", ReplyCase.Inputs(ReplyCase.ServerReply(HY_PrivacyConsent.RegionPath.TrimStart('/'))), bytes =>
    {
        using var c = new ReplyCase(bytes);
        c.Answer(HY_PrivacyConsent.RegionPath);
        SettingsStore.SetInt(HY_PrivacyConsent.ConsentKey, 2);
        var privacy = new SceneObject("Consent").AddComponent<HY_PrivacyConsent>();
        privacy.InitializePrivacy();
        bool settled = c.RunUntil(() => c.Said(RegionLine));
        ReplyTargets.NoEscapedException(c.Folder.Log);
        if (!settled) throw new PropertyBroken("the region answer was neither taken nor logged");
        EEARegionStatus told;
        bool json = true, undecodable = false;
        try
        {
            using var doc = JsonDocument.Parse(c.Body);
            told = EEARegionStatus.Unknown;
            if (doc.RootElement.ValueKind == JsonValueKind.Object)
                foreach (var p in doc.RootElement.EnumerateObject())
                {
                    try { _ = p.Name; }
                    catch (InvalidOperationException) { undecodable = true; }
                    if (p.NameEquals("is_request_in_eea_or_unknown"))
                        told = p.Value.ValueKind switch { JsonValueKind.True => EEARegionStatus.InEEA, JsonValueKind.False => EEARegionStatus.NotInEEA, _ => EEARegionStatus.Unknown };
                }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { told = EEARegionStatus.Unknown; json = false; }
        // A member name that is not text (a lone surrogate escape) may make the whole reply unreadable: an unknown region, logged.
        if (undecodable && privacy.Region == EEARegionStatus.Unknown && c.Said(RegionLine + "Validate EEA region status via Google service error: "))
        {
            told = EEARegionStatus.Unknown;
            json = false;
        }
        if (privacy.Region != told) throw new PropertyBroken($"the region is {privacy.Region}, the reply says {told}");
        int stored = SettingsStore.GetInt(HY_PrivacyConsent.ConsentKey, -1);
        if (stored != (told == EEARegionStatus.NotInEEA ? 1 : 2)) throw new PropertyBroken("the stored consent is " + stored + " after a region of " + told);
        bool asked = privacy.ConsentDialogue != null && privacy.ConsentDialogue.ActiveSelf;
        if (asked != (told == EEARegionStatus.InEEA)) throw new PropertyBroken(asked ? "the consent dialog asks outside the EEA" : "the consent dialog does not ask in the EEA");
        c.Finish(!json, l => l.StartsWith(RegionLine, StringComparison.Ordinal) && l.Contains("error", StringComparison.Ordinal));
    });
}
