using System.Collections;
using Kiln;
using OxbelInteractive.Shared;

namespace OxbelInteractive.Crosspromo;

/// <summary>
/// The makers' preview of one house-ad format (<c>--house-ad FORMAT</c>): waits until the house-ad service is
/// configured and the format ready, then shows it over whatever scene is up. The shared interstitial timer
/// does not hold the preview back (it is restarted as usual when the interstitial closes). When no service has been started within a few seconds (a start in
/// a scene without the mediation core) it starts one of its own.
/// </summary>
public sealed class HouseAdPreview : Component
{
    /// <summary>The formats the preview knows, by their option names.</summary>
    public static readonly IReadOnlyDictionary<string, AdTypes> Formats = new Dictionary<string, AdTypes>(StringComparer.Ordinal)
    {
        ["icon"] = AdTypes.ICON,
        ["banner"] = AdTypes.BANNER,
        ["interstitial"] = AdTypes.INTERSTITIAL,
        ["interstitialvideo"] = AdTypes.INTERSTITIALVIDEO,
        ["native"] = AdTypes.NATIVE,
        ["nativevideo"] = AdTypes.NATIVEVIDEO,
        ["video"] = AdTypes.VIDEO,
    };

    /// <summary>Real seconds to wait for the mediation core's service before starting one here.</summary>
    public const float OwnServiceAfter = 5f;

    public AdTypes Format { get; set; } = AdTypes.ICON;

    /// <summary>True once the ad has been put on screen.</summary>
    public bool Shown { get; private set; }

    /// <summary>Starts the preview of <paramref name="format"/> (an option name) on a persistent object; false for an unknown name.</summary>
    public static HouseAdPreview? Attach(string? format)
    {
        if (string.IsNullOrEmpty(format)) return null;
        if (!Formats.TryGetValue(format, out var type))
        {
            Log.Warning("No house-ad format \"" + format + "\"; use one of " + string.Join(", ", Formats.Keys) + ".");
            return null;
        }
        var o = new SceneObject("House-ad preview");
        o.KeepAcrossLoads();
        var preview = o.AddComponent(new HouseAdPreview { Format = type });
        return preview;
    }

    protected override void OnFirstFrame() => StartRoutine(Run());

    IEnumerator Run()
    {
        double started = GameClock.RealTimeAsDouble;
        OxbelAds? ads = null;
        while (ads == null)
        {
            ads = SceneDirectory.FindComponent<OxbelAds>();
            if (ads == null && GameClock.RealTimeAsDouble - started >= OwnServiceAfter)
            {
                Log.Info("House-ad preview: no house-ad service was started; starting one for the preview.");
                var holder = new SceneObject("House-ad preview service");
                holder.KeepAcrossLoads();
                ads = holder.AddComponent<OxbelAds>();
                yield return null;
                ads.Initialize();
            }
            if (ads == null) yield return null;
        }
        while (!ads.isInitialized || !ads.IsReady(Format))
        {
            if (ads.IsDestroyed) yield break;
            yield return null;
        }
        Show(ads);
    }

    void Show(OxbelAds ads)
    {
        Log.Info("House-ad preview: showing the " + Format + " ad.");
        var timer = OxbelMediation.CanShowAd;
        OxbelMediation.CanShowAd = () => true;
        try { ShowFormat(ads); }
        finally { OxbelMediation.CanShowAd = timer; }
        if (!Shown) Log.Warning("House-ad preview: the " + Format + " ad could not be shown (see the lines above).");
    }

    void ShowFormat(OxbelAds ads)
    {
        switch (Format)
        {
            case AdTypes.ICON: ads.ShowIconAd(); Shown = true; break;
            case AdTypes.BANNER: ads.ShowBannerAd(); Shown = true; break;
            case AdTypes.INTERSTITIAL: Shown = ads.ShowInterstitialAd(); break;
            case AdTypes.INTERSTITIALVIDEO: Shown = ads.ShowInterstitialVideoAd(); break;
            case AdTypes.NATIVE: Shown = ads.ShowNativeAd(); break;
            case AdTypes.NATIVEVIDEO: Shown = ads.ShowNativeVideoAd(); break;
            case AdTypes.VIDEO: ads.ShowVideoAd(); Shown = true; break;
        }
    }
}
