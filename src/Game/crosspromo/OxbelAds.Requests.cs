using System.Collections;
using System.Globalization;
using Kiln;
using OxbelInteractive.Shared;

namespace OxbelInteractive.Crosspromo;

// Requests: which files the current ad of a format needs, taken from the cache when fresh or downloaded, and
// the format's readiness once all of them are on the device; the initial queue and the video rotation.
public sealed partial class OxbelAds
{
    /// <summary>Seconds a house-ad download may take.</summary>
    public const float DownloadTimeoutSeconds = 120f;

    public void RequestIconAd() => Request(AdTypes.ICON);
    public void RequestBanneAd() => Request(AdTypes.BANNER);
    public void RequestInterstitialAd() => Request(AdTypes.INTERSTITIAL);
    public void RequestInterstitialVideoAd() => Request(AdTypes.INTERSTITIALVIDEO);
    public void RequestVideoAd() => Request(AdTypes.VIDEO);
    public void RequestNativeAd() => Request(AdTypes.NATIVE);
    public void RequestNativeVideoAd() => Request(AdTypes.NATIVEVIDEO);

    void Request(AdTypes format)
    {
        var list = RotationList(format);
        if (!isInitialized || list == null || list.Count == 0)
        {
            Initialize();
            QueueMovesOn();
            return;
        }
        SetReady(format, false);
        AdRequestHandler(format);
    }

    /// <summary>The rotation list of a format (native video: the video list).</summary>
    public List<int>? RotationList(AdTypes format) => format switch
    {
        AdTypes.ICON => IconAds,
        AdTypes.BANNER => BannerAds,
        AdTypes.INTERSTITIAL => InterstitialAds,
        AdTypes.INTERSTITIALVIDEO => InterstitialVideoAds,
        AdTypes.VIDEO => VideoAds,
        AdTypes.NATIVE => NativeAds,
        AdTypes.NATIVEVIDEO => NativeVideoAds,
        _ => null,
    };

    /// <summary>The position in its rotation list of a format's current ad.</summary>
    public int CurrentPosition(AdTypes format) => format switch
    {
        AdTypes.ICON => currentIcon,
        AdTypes.BANNER => currentBanner,
        AdTypes.INTERSTITIAL => currentInterstitial,
        AdTypes.INTERSTITIALVIDEO => currentInterstitialVideo,
        AdTypes.VIDEO or AdTypes.NATIVEVIDEO => currentVideo,
        AdTypes.NATIVE => currentNative,
        _ => -1,
    };

    /// <summary>The record of a format's current ad, or null when the format has none.</summary>
    public AdData? CurrentAd(AdTypes format)
    {
        int index = CurrentAdIndex(format);
        return index < 0 ? null : adData[index];
    }

    /// <summary>The position in <see cref="adData"/> of a format's current ad, or -1.</summary>
    public int CurrentAdIndex(AdTypes format)
    {
        var list = RotationList(format);
        int pos = CurrentPosition(format);
        if (list == null || pos < 0 || pos >= list.Count) return -1;
        int index = list[pos];
        return index >= 0 && index < adData.Count ? index : -1;
    }

    public bool IsReady(AdTypes format) => format switch
    {
        AdTypes.ICON => isIconAdReady,
        AdTypes.BANNER => isBannerAdReady,
        AdTypes.INTERSTITIAL => isInterstitialAdReady,
        AdTypes.INTERSTITIALVIDEO => isInterstitialVideoAdReady,
        AdTypes.VIDEO => isVideoAdReady,
        AdTypes.NATIVE => isNativeAdReady,
        AdTypes.NATIVEVIDEO => isNativeVideoAdReady,
        _ => false,
    };

    void SetReady(AdTypes format, bool ready)
    {
        switch (format)
        {
            case AdTypes.ICON: isIconAdReady = ready; break;
            case AdTypes.BANNER: isBannerAdReady = ready; break;
            case AdTypes.INTERSTITIAL: isInterstitialAdReady = ready; break;
            case AdTypes.INTERSTITIALVIDEO: isInterstitialVideoAdReady = ready; break;
            case AdTypes.VIDEO: isVideoAdReady = ready; break;
            case AdTypes.NATIVE: isNativeAdReady = ready; break;
            case AdTypes.NATIVEVIDEO: isNativeVideoAdReady = ready; break;
        }
    }

    ref int FilesCounter(AdTypes format, ref int none)
    {
        switch (format)
        {
            case AdTypes.ICON: return ref iconFilesCounter;
            case AdTypes.BANNER: return ref bannerFilesCounter;
            case AdTypes.INTERSTITIAL: return ref interstitialFilesCounter;
            case AdTypes.INTERSTITIALVIDEO: return ref interstitialVideoFilesCounter;
            case AdTypes.VIDEO: return ref videoFilesCounter;
            case AdTypes.NATIVE: return ref nativeFilesCounter;
            case AdTypes.NATIVEVIDEO: return ref nativeVideoFilesCounter;
            default: return ref none;
        }
    }

    /// <summary>Moves a per-project file counter on, wrapping to 0 at the end of its links.</summary>
    static int Advance(ref int counter, string[]? links)
    {
        counter++;
        if (counter >= (links?.Length ?? 0)) counter = 0;
        return counter;
    }

    static string? At(string[]? links, int index) => links != null && index >= 0 && index < links.Length ? links[index] : null;

    /// <summary>Lists the files of the current ad of <paramref name="format"/> and takes each from the cache or downloads it.</summary>
    void AdRequestHandler(AdTypes format)
    {
        int index = CurrentAdIndex(format);
        if (index < 0)
        {
            QueueMovesOn();
            return;
        }
        var p = adData[index];
        // (link, what it is, is an image)
        var files = new List<(string? Link, string What, bool Image)>();
        switch (format)
        {
            case AdTypes.ICON:
            case AdTypes.BANNER:
                files.Add((p.iconFileLink, "icon", true));
                break;
            case AdTypes.INTERSTITIAL:
            case AdTypes.NATIVE:
                files.Add((At(p.interstitialFileLink, Advance(ref p.interstitialFileCounter, p.interstitialFileLink)), "image", true));
                files.Add((p.iconFileLink, "icon", true));
                break;
            case AdTypes.VIDEO:
                files.Add((At(p.videoFileLink, Advance(ref p.videoFileCounter, p.videoFileLink)), "video", false));
                break;
            case AdTypes.INTERSTITIALVIDEO:
                files.Add((At(p.interstitialVideoLink, Advance(ref p.interstitialVideoCounter, p.interstitialVideoLink)), "video", false));
                files.Add((At(p.interstitialFileLink, Advance(ref p.interstitialFileCounter, p.interstitialFileLink)), "image", true));
                files.Add((p.iconFileLink, "icon", true));
                break;
            case AdTypes.NATIVEVIDEO:
                files.Add((At(p.videoFileLink, Advance(ref p.videoFileCounter, p.videoFileLink)), "video", false));
                files.Add((p.iconFileLink, "icon", true));
                break;
            default:
                QueueMovesOn();
                return;
        }
        var missing = files.Find(f => string.IsNullOrEmpty(f.Link));
        if (missing.What != null)
        {
            SharedUtils.ShowWarning_HY(format + " ad of project " + p.project.ToString(CultureInfo.InvariantCulture) + " skipped: it has no " + missing.What + ".");
            QueueMovesOn();
            return;
        }
        // A new request counts its own files only: one left over from a request that partly failed must not
        // make this one ready with a file missing.
        int none = 0;
        FilesCounter(format, ref none) = 0;
        int n = files.Count;
        foreach (var (link, _, image) in files)
        {
            var url = OxbelURLs.AD_BASE + link;
            var path = CachePath(link!);
            if (path == null) continue;
            if (IsCachedAndFresh(path))
            {
                if (image) HouseAdImages.Prepare(path);
                AdRequestCompleted(format, n);
            }
            else StartRoutine(AdDownloadHandler(new AdDownload(url, path, format, n, false) { IsImage = image }));
        }
    }

    /// <summary>Downloads one file into the cache (through a temporary file), then reports it completed.</summary>
    IEnumerator AdDownloadHandler(AdDownload download)
    {
        var folder = Path.GetDirectoryName(download.CachePath);
        string? folderError = null;
        try
        {
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            folderError = e.Message;
        }
        if (folderError != null)
        {
            SharedUtils.ShowWarning_HY("Ads download Failed." + folderError);
            QueueMovesOn();
            yield break;
        }
        var request = WebRequest.Download(download.Url, download.CachePath);
        request.TimeoutSeconds = DownloadTimeoutSeconds;
        bool image = download.IsImage;
        request.Verify = temp => CheckDownloadedFile(temp, image);
        download.Request = request;
        yield return request.Send();
        if (request.Result != WebResult.Success)
        {
            SharedUtils.ShowWarning_HY("Ads download Failed." + request.Error);
            QueueMovesOn();
            yield break;
        }
        yield return Wait.EndOfFrame;
        if (download.IsImage) HouseAdImages.Prepare(download.CachePath);
        if (download.Subscribe)
        {
            Raise(OnNativeIconLoaded, nameof(OnNativeIconLoaded));
            OnNativeIconLoaded -= OnNativeIconDownloaded;
        }
        AdRequestCompleted(download.Format, download.FileCount);
        SharedUtils.ShowWarning_HY("Ads download Complete.");
    }

    /// <summary>Refuses an empty download, and an icon or image that is neither PNG nor JPEG.</summary>
    internal static string? CheckDownloadedFile(string path, bool image)
    {
        var info = new FileInfo(path);
        if (!info.Exists || info.Length == 0) return "the server sent an empty file";
        if (!image) return null;
        var head = new byte[Math.Min(64 * 1024, (int)Math.Min(int.MaxValue, info.Length))];
        using (var s = File.OpenRead(path))
        {
            int read = 0;
            while (read < head.Length)
            {
                int got = s.Read(head, read, head.Length - read);
                if (got == 0) break;
                read += got;
            }
        }
        return Kiln.UI.ImageHeader.TryRead(head, out _, out _, out _) ? null : "the file is not a PNG or JPEG image";
    }

    /// <summary>Counts one completed file of a request; the format is ready when all of them are there.</summary>
    void AdRequestCompleted(AdTypes format, int fileCount)
    {
        int none = 0;
        ref int counter = ref FilesCounter(format, ref none);
        bool known = format is AdTypes.ICON or AdTypes.BANNER or AdTypes.INTERSTITIAL or AdTypes.INTERSTITIALVIDEO
            or AdTypes.VIDEO or AdTypes.NATIVE or AdTypes.NATIVEVIDEO;
        if (known)
        {
            counter++;
            if (counter == fileCount)
            {
                SetReady(format, true);
                counter = 0;
                // The video and native video formats share one list and one file counter per project, so the file
                // a native video request just completed is the one a video show takes next: a video show waiting
                // for it goes on as well (on a cold cache it would otherwise wait for the rest of the run).
                if (format == AdTypes.VIDEO || (format == AdTypes.NATIVEVIDEO && isVideoAdReady)) Raise(OnVideoAdReady, nameof(OnVideoAdReady));
            }
        }
        if (InitRequest) Raise(OnAdRequestInitCompleted, nameof(OnAdRequestInitCompleted));
    }

    /// <summary>
    /// A queued request that will complete no file (its format has nothing to show, or a download failed) moves
    /// the initial queue on as a completed file would; otherwise every format queued after it would wait for
    /// the rest of the run.
    /// </summary>
    void QueueMovesOn()
    {
        if (InitRequest) Raise(OnAdRequestInitCompleted, nameof(OnAdRequestInitCompleted));
    }

    /// <summary>
    /// Runs the initial queue: each call subscribes itself again to <see cref="OnAdRequestInitCompleted"/> and
    /// starts the next queued request, so every completed file moves the queue on.
    /// </summary>
    void RequestAdsInit()
    {
        if (RequestQueues.Count == 0) return;
        OnAdRequestInitCompleted += RequestAdsInit;
        InitRequest = true;
        requestIndex++;
        if (requestIndex < RequestQueues.Count)
        {
            var request = RequestQueues[requestIndex];
            try { request(); }
            catch (Exception e) { Log.Error("Sprocket: a queued house-ad request failed: " + e); }
            return;
        }
        InitRequest = false;
        requestIndex = -1;
        RequestQueues.Clear();
        RequestQueues.TrimExcess();
        OnAdRequestInitCompleted -= RequestAdsInit;
    }

    /// <summary>Moves the video rotation on after a video or native video ad was put on screen.</summary>
    public void SetNextAdCounter(AdTypes format)
    {
        if (format != AdTypes.VIDEO && format != AdTypes.NATIVEVIDEO) return;
        currentVideo++;
        if (currentVideo >= VideoAds.Count) currentVideo = 0;
    }
}
