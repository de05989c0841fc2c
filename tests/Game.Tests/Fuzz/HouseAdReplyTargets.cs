using System.Globalization;
using Kiln;
using OxbelInteractive.Crosspromo;
using OxbelInteractive.Shared;

namespace Tarn.Game.Tests.Fuzz;

/// <summary>
/// The house-ad service's three configuration replies (the file store's address, the projects to promote and
/// their files), each received by the whole service on the headless host, with a cache on disk from before.
/// </summary>
public static class HouseAdReplyTargets
{
    const int Stale = 7777;

    static (string Name, string Value)[] Fields(params (string, string)[] more) => ReplyCase.ProjectFields(more);

    static string ValidProjects() => ReplyCase.ServerReply(OxbelAds.ProjectsPath, Fields());

    static int[] PromotedIds()
    {
        ReadProjects(ValidProjects(), out var ids);
        return ids;
    }

    /// <summary>The project reader on its own, without the log lines it writes (those belong to the service's own read).</summary>
    static bool ReadProjects(string body, out int[] ids)
    {
        bool logs = SharedUtils.EnableLogs;
        SharedUtils.EnableLogs = false;
        try { return OxbelAds.TryReadProjects(body, out ids, out _); }
        finally { SharedUtils.EnableLogs = logs; }
    }

    static string ValidFiles()
    {
        var ids = PromotedIds();
        var form = ids.Select((id, k) => ("ProjectId" + (k + 1).ToString(CultureInfo.InvariantCulture), id.ToString(CultureInfo.InvariantCulture)))
            .Concat(Fields().Where(f => f.Name is "Signature" or "Platform"))
            .Append(("Count", ids.Length.ToString(CultureInfo.InvariantCulture))).ToArray();
        return ReplyCase.ServerReply(OxbelAds.AdUrlsPath, form);
    }

    /// <summary>The service on its persistent object, started, with a cache from an earlier run (a promoted project and a stale one).</summary>
    sealed class Service
    {
        public readonly OxbelAds Ads;
        public readonly string Before;
        readonly string _data;

        public Service(ReplyCase c)
        {
            _data = c.Folder.Data;
            Kiln.Video.VideoOutput.Decoder = new Kiln.Video.NullVideoDecoder();
            foreach (var link in new[] { Stale + "/old-icon.png", "2001/kept-icon.png" })
            {
                var path = Path.Combine(_data, link);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3 });
            }
            Before = Tree();
            var holder = new SceneObject("Halyard");
            holder.KeepAcrossLoads();
            Ads = holder.AddComponent<OxbelAds>();
            Ads.Initialize();
        }

        public string Tree() => string.Join("\n", Directory.EnumerateFileSystemEntries(_data, "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(_data, p) + (File.Exists(p) ? " " + new FileInfo(p).Length : "/"))
            .Where(p => !p.StartsWith(SettingsStore.FileName, StringComparison.Ordinal))
            .Order(StringComparer.Ordinal));

        /// <summary>Nothing was configured and the cache is as it was.</summary>
        public void Untouched(string what)
        {
            if (Ads.isInitialized || Ads.adData.Count > 0 || Ads.IconAds.Count + Ads.InterstitialAds.Count + Ads.VideoAds.Count + Ads.InterstitialVideoAds.Count > 0)
                throw new PropertyBroken(what + " configured the service in part");
            if (Tree() != Before) throw new PropertyBroken(what + " changed the cache:\n" + Tree());
        }

        /// <summary>
        /// The configured service holds one record per promoted project, rotation lists of valid positions each at most
        /// once, only safe file links, and a cache of promoted projects' folders only (the stale one removed).
        /// </summary>
        public void Configured(int[] projects)
        {
            if (!Ads.projects.SequenceEqual(projects)) throw new PropertyBroken("the projects promoted are not the reply's");
            if (Ads.adData.Count != projects.Length || Ads.adData.Select(d => d.project).Where((p, i) => p != projects[i]).Any())
                throw new PropertyBroken("the records do not follow the projects");
            foreach (var list in new[] { Ads.IconAds, Ads.BannerAds, Ads.InterstitialAds, Ads.InterstitialVideoAds, Ads.VideoAds, Ads.NativeAds })
                if (list.Any(i => i < 0 || i >= Ads.adData.Count) || list.Distinct().Count() != list.Count)
                    throw new PropertyBroken("a rotation list holds a position twice or outside the records");
            foreach (var d in Ads.adData)
                foreach (var link in new[] { d.iconFileLink }.Concat(d.interstitialFileLink ?? []).Concat(d.videoFileLink ?? []).Concat(d.interstitialVideoLink ?? []))
                    if (!string.IsNullOrEmpty(link) && !OxbelAds.IsSafeFileLink(link)) throw new PropertyBroken("an unsafe file link was kept: " + link);
            foreach (var dir in Directory.GetDirectories(_data))
                if (int.TryParse(Path.GetFileName(dir), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id) && !projects.Contains(id))
                    throw new PropertyBroken("the folder of a project no longer promoted was kept: " + id);
        }
    }

    static bool IsRefusalLine(string line, string body) =>
        line.StartsWith("Sprocket: ", StringComparison.Ordinal) && (line.Contains("cannot be read", StringComparison.Ordinal)
            || line.Contains("could not be used", StringComparison.Ordinal) || line == Log.Escape("Sprocket: " + body));

    /// <summary>
    /// The ad file store's address ("utilities/fetchBaseURLs.php"): a plain http(s) address becomes the start of every
    /// download, anything else keeps the address there was, with one warning; the projects are fetched either way.
    /// </summary>
    public static FuzzTarget BaseUrl() => new("base-url", ReplyCase.Inputs(ReplyCase.ServerReply(OxbelAds.BaseUrlsPath, Fields(("UrlType", "OxbelAds")))), bytes =>
    {
        using var c = new ReplyCase(bytes);
        c.Answer(OxbelAds.BaseUrlsPath);
        var service = new Service(c);
        var before = OxbelURLs.AD_BASE;
        bool settled = c.RunUntil(() => c.World.Paths().Contains(OxbelAds.ProjectsPath));
        ReplyTargets.NoEscapedException(c.Folder.Log);
        if (!settled) throw new PropertyBroken("the projects were not fetched after the file store's address");
        bool usable = OxbelAds.TryFileStoreAddress(c.Body, out var address);
        var expected = usable ? address + OxbelURLs.AdsPath : before;
        if (OxbelURLs.AD_BASE != expected) throw new PropertyBroken("the file store's address is " + OxbelURLs.AD_BASE + ", expected " + expected);
        if (!Uri.TryCreate(OxbelURLs.AD_BASE, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            throw new PropertyBroken("the file store's address is not an http address: " + OxbelURLs.AD_BASE);
        c.Finish(!usable, l => l.Contains("file store's address could not be used", StringComparison.Ordinal));
        _ = service;
    });

    const string ProjectsRejected = "list of projects to promote cannot be read";

    /// <summary>
    /// The projects to promote ("oxbelads/scripts/fetchcpproject.php"), through the whole service: a list it cannot
    /// take leaves it unconfigured and the cache as it was, logged once (a refusal sentence and "No Promo Message
    /// Synced" end it without a line); a list it takes is promoted as it stands.
    /// </summary>
    public static FuzzTarget HouseAdService() => new("house-ad-service", ReplyCase.Inputs(ValidProjects()), bytes =>
    {
        using var c = new ReplyCase(bytes);
        c.Answer(OxbelAds.ProjectsPath);
        var service = new Service(c);
        bool silent = SharedUtils.HasError_HY(c.Body) || c.Body.Contains("No Promo Message Synced", StringComparison.Ordinal);
        var ids = Array.Empty<int>();
        bool readable = !silent && ReadProjects(c.Body, out ids);
        // A list that is taken goes on to the files; one that is not ends the fetch (silently after a refusal).
        int framesAfterAnswer = 0;
        bool settled = c.RunUntil(() => service.Ads.isInitialized || c.Said(ProjectsRejected)
            || c.World.Paths().Contains(readable ? OxbelAds.AdUrlsPath : OxbelAds.ProjectsPath) && ++framesAfterAnswer > 30);
        ReplyTargets.NoEscapedException(c.Folder.Log);
        if (!settled) throw new PropertyBroken("the project list was neither taken nor rejected with a log line");
        if (!readable)
        {
            service.Untouched("a project list that was not taken");
            if (service.Ads.projects.Length > 0) throw new PropertyBroken("a project list that was not taken left projects behind");
        }
        else
        {
            if (!service.Ads.projects.SequenceEqual(ids)) throw new PropertyBroken("the projects kept are not the reply's");
            if (service.Ads.isInitialized) service.Configured(ids);
        }
        c.Finish(!readable && !silent, l => l.Contains(ProjectsRejected, StringComparison.Ordinal));
    });

    /// <summary>
    /// The files of the promoted projects ("oxbelads/scripts/fetchcpadurl.php"): a list the service cannot take
    /// leaves it unconfigured and the cache as it was, logged once; a list it takes builds every record and
    /// rotation list whole, keeps no unsafe link, and removes only folders of projects no longer promoted.
    /// </summary>
    public static FuzzTarget HouseAdFiles()
    {
        var promoted = PromotedIds();
        return new("house-ad-files", ReplyCase.Inputs(ValidFiles()), bytes =>
    {
        using var c = new ReplyCase(bytes);
        c.Answer(OxbelAds.AdUrlsPath);
        var service = new Service(c);
        bool settled = c.RunUntil(() => service.Ads.isInitialized || c.Folder.Log.Lines.Any(l => IsRefusalLine(l.Message, c.Body)));
        ReplyTargets.NoEscapedException(c.Folder.Log);
        if (!settled) throw new PropertyBroken("the file list was neither taken nor rejected with a log line");
        bool readable = !SharedUtils.HasError_HY(c.Body) && JsonHelper.TryFromJson<CrossPromoURL>(c.Body, out _, out _);
        if (!readable) service.Untouched("a file list that was not taken");
        else if (!service.Ads.isInitialized) throw new PropertyBroken("a readable file list was not taken");
        else service.Configured(promoted);
        c.Finish(!readable, l => IsRefusalLine(l, c.Body));
    });
    }
}
