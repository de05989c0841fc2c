using Kiln;
using OxbelInteractive.Shared;

namespace OxbelInteractive.Crosspromo;

/// <summary>One project to promote, as line 1 of the project reply lists it.</summary>
[Serializable]
public sealed class CrossPromoId
{
    public int Project;
}

/// <summary>One promo line of a promoted project (line 2 of the project reply).</summary>
[Serializable]
public sealed class PromoText
{
    public int Project;
    public string PromoMessage = "";
}

/// <summary>One ad file a promoted project offers (the file-list reply).</summary>
[Serializable]
public sealed class CrossPromoURL
{
    /// <summary>Name of the promoted app, shown in its ads and reported to analytics.</summary>
    public string Name = "";
    public int Project;
    /// <summary>An <see cref="AdTypes"/> value: ICON, INTERSTITIAL, VIDEO and INTERSTITIALVIDEO are used.</summary>
    public int AdType;
    /// <summary>Path of the file under the ad file store, "&lt;project id&gt;/&lt;file name&gt;"; the cached copy has the same path in the data folder.</summary>
    public string FileLink = "";
    /// <summary>Store page of the promoted app.</summary>
    public string DownloadLink = "";
}

/// <summary>Everything the service knows about one promoted project.</summary>
public sealed class AdData
{
    public int project;
    /// <summary>All promo lines, in server order; null when the project has none.</summary>
    public string[]? promoMessage;
    public string? name;
    /// <summary>The project's icon (its last ICON record); empty when that record has no usable link.</summary>
    public string? iconFileLink;
    public int interstitialFileCounter = -1;
    public string[]? interstitialFileLink;
    public int videoFileCounter = -1;
    public string[]? videoFileLink;
    public int interstitialVideoCounter = -1;
    public string[]? interstitialVideoLink;
    public string? downloadLink;
}

/// <summary>The state of one file download of a house-ad request.</summary>
public sealed class AdDownload
{
    public AdDownload(string url, string cachePath, AdTypes format, int fileCount, bool subscribe)
    {
        Url = url;
        CachePath = cachePath;
        Format = format;
        FileCount = fileCount;
        Subscribe = subscribe;
    }

    /// <summary>Address of the file in the ad file store.</summary>
    public string Url { get; }
    /// <summary>Where the cached copy lives.</summary>
    public string CachePath { get; }
    public AdTypes Format { get; }
    /// <summary>Number of files of the request this download belongs to.</summary>
    public int FileCount { get; }
    /// <summary>Set only for the separate icon download of a native video ad.</summary>
    public bool Subscribe { get; }
    /// <summary>The file is an icon or image (it must be a PNG or JPEG), not a video.</summary>
    public bool IsImage { get; init; }
    /// <summary>The web request in flight, once sent.</summary>
    public WebRequest? Request { get; internal set; }
}
