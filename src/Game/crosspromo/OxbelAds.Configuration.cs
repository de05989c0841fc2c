using System.Collections;
using System.Globalization;
using Kiln;
using OxbelInteractive.Shared;

namespace OxbelInteractive.Crosspromo;

// Configuration: the ad file store's address, the projects to promote with their promo lines, and the files
// each project offers, turned into one AdData per project and one shuffled rotation list per format.
public sealed partial class OxbelAds
{
    public const string BaseUrlsPath = "utilities/fetchBaseURLs.php";
    public const string ProjectsPath = "oxbelads/scripts/fetchcpproject.php";
    public const string AdUrlsPath = "oxbelads/scripts/fetchcpadurl.php";

    /// <summary>Asks the product server where the ad file store is, then fetches the projects.</summary>
    IEnumerator FetchBaseURLS()
    {
        var form = ProductServer.Form().Signature(SharedUtils.Signature).Field("UrlType", "OxbelAds");
        var request = ProductServer.Post(BaseUrlsPath, form);
        yield return request;
        if (request.Result == WebResult.ConnectionError)
        {
            SharedUtils.ShowError_HY("Failed to fetch URL: " + request.Error);
            yield break;
        }
        // Only a plain http(s) address is taken as the file store; an error page or a refusal sentence would
        // otherwise become the start of every download address.
        if (request.Result == WebResult.Success && TryFileStoreAddress(request.Text, out var address))
            OxbelURLs.AD_BASE = address + OxbelURLs.AdsPath;
        else
            SharedUtils.ShowWarning_HY("The ad file store's address could not be used (" + DescribeBaseReply(request) + "); files come from " + OxbelURLs.AD_BASE);
        StartRoutine(FetchProjectsMeta());
    }

    /// <summary>The trimmed body when it is an absolute http or https address, ending with a slash.</summary>
    internal static bool TryFileStoreAddress(string? body, out string address)
    {
        address = "";
        var text = (body ?? "").Trim();
        if (text.Length == 0 || text.Any(char.IsWhiteSpace) || !Browser.IsOpenable(text, out var uri)) return false;
        address = uri!.AbsoluteUri.EndsWith('/') ? uri.AbsoluteUri : uri.AbsoluteUri + "/";
        return true;
    }

    static string DescribeBaseReply(WebRequest request)
    {
        if (request.Result != WebResult.Success) return request.Error;
        var text = request.Text.Trim();
        if (text.Length > 80) text = text[..80] + "...";
        return "the reply \"" + text + "\" is not an http or https address";
    }

    /// <summary>Fetches the projects to promote and their promo lines.</summary>
    IEnumerator FetchProjectsMeta()
    {
        if (SharedUtils.ProjectID == -1)
        {
            SharedUtils.ShowError_HY("Project Id Not Created. Sync Project First");
            yield break;
        }
        var form = ProductServer.Form()
            .ProjectId(SharedUtils.ProjectID)
            .Signature(SharedUtils.Signature)
            .Platform(SharedUtils.Platform)
            .Brand(SharedUtils.Brand)
            .Category(SharedUtils.Category);
        var request = ProductServer.Post(ProjectsPath, form);
        yield return request;
        if (request.Result != WebResult.Success)
        {
            SharedUtils.ShowError_HY(request.Error);
            yield break;
        }
        var body = request.Text;
        if (SharedUtils.HasError_HY(body)) yield break;
        if (!TryReadProjects(body, out var ids, out var promos)) yield break;
        projects = ids;
        StartRoutine(ConfigureBaseAds(projects, promos));
    }

    /// <summary>
    /// Reads the two-line project reply: line 1 the projects (key "Project" or "Id"), line 2 their promo lines.
    /// False when the service must stay unconfigured ("No Promo Message Synced", or line 1 unreadable).
    /// </summary>
    internal static bool TryReadProjects(string body, out int[] ids, out PromoText[] promos)
    {
        ids = Array.Empty<int>();
        promos = Array.Empty<PromoText>();
        var lines = body.Split('\n');
        if (lines[0].Contains("Id", StringComparison.Ordinal)) lines[0] = lines[0].Replace("Id", "Project", StringComparison.Ordinal);
        if (body.Contains("No Promo Message Synced", StringComparison.Ordinal)) return false;
        if (!JsonHelper.TryFromJson<CrossPromoId>(lines[0], out var list, out var error))
        {
            SharedUtils.ShowError_HY("The list of projects to promote cannot be read: " + error);
            return false;
        }
        ids = list.Select(p => p.Project).ToArray();
        if (lines.Length < 2 || lines[1].Trim().Length == 0)
            SharedUtils.ShowWarning_HY("The project reply has no promo lines; the ads show none.");
        else if (!JsonHelper.TryFromJson<PromoText>(lines[1], out promos, out var promoError))
        {
            SharedUtils.ShowWarning_HY("The promo lines cannot be read (" + promoError + "); the ads show none.");
            promos = Array.Empty<PromoText>();
        }
        return true;
    }

    /// <summary>Fetches the files of every project, builds the records and rotation lists, and starts the first requests.</summary>
    IEnumerator ConfigureBaseAds(int[] projectIds, PromoText[] promos)
    {
        var form = ProductServer.Form();
        for (int k = 1; k <= projectIds.Length; k++)
            form.Field("ProjectId" + k.ToString(CultureInfo.InvariantCulture), projectIds[k - 1].ToString(CultureInfo.InvariantCulture));
        form.Signature(SharedUtils.Signature)
            .Platform(SharedUtils.Platform)
            .Field("Count", projectIds.Length.ToString(CultureInfo.InvariantCulture));
        var request = ProductServer.Post(AdUrlsPath, form);
        yield return request;
        if (request.Result != WebResult.Success)
        {
            SharedUtils.ShowError_HY(request.Error);
            yield break;
        }
        var body = request.Text;
        if (SharedUtils.HasError_HY(body))
        {
            SharedUtils.ShowError_HY(body);
            yield break;
        }
        if (!JsonHelper.TryFromJson<CrossPromoURL>(body, out var urls, out var error))
        {
            SharedUtils.ShowError_HY("The list of ad files cannot be read: " + error);
            yield break;
        }
        Configure(projectIds, promos, urls);
    }

    /// <summary>Builds <see cref="adData"/> and the rotation lists from the replies, then starts the initial queue.</summary>
    internal void Configure(int[] projectIds, PromoText[] promos, CrossPromoURL[] urls)
    {
        projects = projectIds;
        CheckFileLinks(urls);
        for (int i = 0; i < projects.Length; i++)
        {
            int id = projects[i];
            var data = new AdData { project = id };
            adData.Add(data);
            bool first = true;
            foreach (var record in urls)
            {
                if (record.Project != id) continue;
                if (first)
                {
                    first = false;
                    data.name = record.Name;
                    data.downloadLink = record.DownloadLink;
                    data.promoMessage = GetPromoMessages(id, promos);
                    data.interstitialFileLink = GetLinks(id, (int)AdTypes.INTERSTITIAL, urls);
                    data.videoFileLink = GetLinks(id, (int)AdTypes.VIDEO, urls);
                    data.interstitialVideoLink = GetLinks(id, (int)AdTypes.INTERSTITIALVIDEO, urls);
                }
                bool has = !string.IsNullOrEmpty(record.FileLink);
                switch (record.AdType)
                {
                    case (int)AdTypes.ICON:
                        data.iconFileLink = record.FileLink;
                        if (has) { AddOnce(IconAds, i); AddOnce(BannerAds, i); }
                        break;
                    case (int)AdTypes.INTERSTITIAL:
                        if (has) { AddOnce(InterstitialAds, i); AddOnce(NativeAds, i); }
                        break;
                    case (int)AdTypes.VIDEO:
                        if (has) AddOnce(VideoAds, i);
                        break;
                    case (int)AdTypes.INTERSTITIALVIDEO:
                        if (has) AddOnce(InterstitialVideoAds, i);
                        break;
                }
            }
        }
        isInitialized = true;
        ShuffleAdCounters();
        CleanExtraAds();
        if (adData.Count == 0)
        {
            SharedUtils.ShowWarning_HY("No Ids Fetched. Please check the server");
            return;
        }
        Raise(OnAdsInitialized, nameof(OnAdsInitialized));
        var queue = new (AdTypes Format, Action Request)[]
        {
            (AdTypes.ICON, RequestIconAd),
            (AdTypes.BANNER, RequestBanneAd),
            (AdTypes.INTERSTITIAL, RequestInterstitialAd),
            (AdTypes.INTERSTITIALVIDEO, RequestInterstitialVideoAd),
            (AdTypes.VIDEO, RequestVideoAd),
            (AdTypes.NATIVE, RequestNativeAd),
            (AdTypes.NATIVEVIDEO, RequestNativeVideoAd),
        };
        foreach (var (format, request) in queue)
            if (OxbelMediation.Enabled(format)) RequestQueues.Add(request);
        RequestAdsInit();
    }

    static void AddOnce(List<int> list, int index)
    {
        if (!list.Contains(index)) list.Add(index);
    }

    /// <summary>
    /// Refuses every file link that is not "&lt;project digits&gt;/&lt;file name&gt;" inside the cache: it is logged
    /// and treated as an empty link, so it is never requested and never written.
    /// </summary>
    static void CheckFileLinks(CrossPromoURL[] urls)
    {
        foreach (var record in urls)
        {
            record.FileLink ??= "";
            record.Name ??= "";
            record.DownloadLink ??= "";
            if (record.FileLink.Length == 0 || IsSafeFileLink(record.FileLink)) continue;
            SharedUtils.ShowWarning_HY("Refusing the file link \"" + record.FileLink + "\" of project " + record.Project.ToString(CultureInfo.InvariantCulture)
                + ": a link is a project number and a file name (letters, digits, '.', '-', '_').");
            record.FileLink = "";
        }
    }

    /// <summary>The file links of the records of <paramref name="project"/> with that type, in order; empty and refused links are left out.</summary>
    public static string[] GetLinks(int project, int adType, CrossPromoURL[] urls)
    {
        var links = new List<string>();
        foreach (var u in urls)
            if (u.AdType == adType && u.Project == project && !string.IsNullOrEmpty(u.FileLink) && IsSafeFileLink(u.FileLink)) links.Add(u.FileLink);
        return links.ToArray();
    }

    /// <summary>The promo lines of <paramref name="project"/>, in order; null when it has none.</summary>
    public static string[]? GetPromoMessages(int project, PromoText[]? promos)
    {
        if (promos == null) return null;
        var lines = promos.Where(p => p.Project == project).Select(p => p.PromoMessage ?? "").ToArray();
        return lines.Length == 0 ? null : lines;
    }

    /// <summary>One promo line of the project at <paramref name="adIndex"/>, drawn at random; "" when it has none.</summary>
    public string GetPromoText(int adIndex)
    {
        if (adIndex < 0 || adIndex >= adData.Count) return "";
        var lines = adData[adIndex].promoMessage;
        if (lines == null || lines.Length == 0) return "";
        return lines[GameRandom.Default.Range(0, lines.Length)];
    }

    /// <summary>Shuffles the rotation lists from one random draw, and makes native video rotate through the video list.</summary>
    void ShuffleAdCounters()
    {
        int r = GameRandom.Default.Range(0, 10);
        OxbelUtils.Shuffle(IconAds, r + 1);
        OxbelUtils.Shuffle(BannerAds, r + 2);
        OxbelUtils.Shuffle(InterstitialAds, r + 3);
        OxbelUtils.Shuffle(InterstitialVideoAds, r + 4);
        OxbelUtils.Shuffle(VideoAds, r + 5);
        OxbelUtils.Shuffle(NativeAds, r + 6);
        NativeVideoAds = VideoAds;
    }
}
