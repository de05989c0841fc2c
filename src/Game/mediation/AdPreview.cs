using System.Collections;
using Kiln;
using OxbelInteractive.Shared;
using Tarn.Platform.AdNetwork;

namespace OxbelInteractive.Mediation;

/// <summary>
/// The mediation library's launch options: the ad network's fill mode, the consent's region host, and the
/// maker's preview, which shows one ad through the core's own operations once the library has started.
/// </summary>
public static class AdPreview
{
    public static readonly string[] Kinds = { "banner", "interstitial", "rewarded", "consent", "consent-landscape", "consent-portrait" };

    public static void ApplyLaunchOptions(Tarn.GameLaunchOptions options)
    {
        // WithoutAds (tools and tests) runs with no ads of either kind; --ads sets the network's fill. The bot and the
        // tour get no exception: they close the ads they meet.
        var ads = options.Ads ?? (options.WithoutAds ? "nofill" : null);
        SimulatedAdNetwork.FillOverride = ads == null ? null : AdNetworkConfig.ParseFill(ads);
        if (options.WithoutAds) OxbelInteractive.Crosspromo.OxbelMediation.IsFormatEnabled = _ => false;
        if (options.RegionHost != null) HY_PrivacyConsent.RegionHost = options.RegionHost;
        if (options.AdPreview != null) Attach(options.AdPreview);
    }

    /// <summary>Starts the library if nothing else has, waits for it, then shows the ad of <paramref name="kind"/>.</summary>
    public static void Attach(string kind)
    {
        var o = new SceneObject("AdPreview");
        o.KeepAcrossLoads();
        o.AddComponent(new Runner { Kind = kind });
    }

    sealed class Runner : Component
    {
        public string Kind = "";

        protected override void OnFirstFrame() => StartRoutine(Show());

        IEnumerator Show()
        {
            Halyard? core = null;
            yield return Wait.Until(() => (core = Halyard.Instance) != null);
            core!.Initialize();
            if (Kind.StartsWith("consent", StringComparison.Ordinal))
            {
                yield return Wait.Until(() => core._Privacy?.ConsentDialogue != null || core.IsInitialized);
                yield return Wait.RealSeconds(0.5f);
                // The two templates can be previewed whatever the project's orientation.
                if (Kind != "consent") core._Privacy?.UseTemplate(Kind.EndsWith("portrait", StringComparison.Ordinal) ? Orientation.Portrait : Orientation.Landscape);
                core.ShowConsentDialogue();
                SharedUtils.ShowMessage_HY("Ad preview: " + Kind + " shown.");
                yield break;
            }
            yield return Wait.Until(() => core.IsInitialized);
            switch (Kind)
            {
                case "banner":
                    while (!core.isBannerLoaded)
                    {
                        core.RequestBanner();
                        float asked = GameClock.RealTime;
                        yield return Wait.Until(() => core.isBannerLoaded || GameClock.RealTime - asked > SimulatedAdNetwork.SlowDelay + 1f);
                    }
                    core.ShowBanner();
                    break;
                case "interstitial":
                    yield return Wait.Until(() => core.isInterstitialLoaded);
                    core.ShowInterstitial(true);
                    break;
                case "rewarded":
                    yield return Wait.Until(() => core.IsRewardedVideoAvailable());
                    core.ShowRewardedVideo();
                    break;
            }
            SharedUtils.ShowMessage_HY("Ad preview: " + Kind + " shown.");
        }
    }
}
