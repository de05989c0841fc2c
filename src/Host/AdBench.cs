using Kiln;
using Tarn.Platform.AdNetwork;

namespace Tarn.Host;

/// <summary>Puts the ad network's banner or interstitial up for the rendering benchmark (--bench-ad).</summary>
static class AdBench
{
    /// <summary>Virtual frames the network may take to start and load the ad.</summary>
    const int MostFrames = 60 * 30;

    public static bool Show(string kind, Action frame)
    {
        SimulatedAdNetwork.FillOverride = AdFillMode.fill;
        var net = new SimulatedAdNetwork();
        AdNetworkSdk.Agent = net;
        net.Init("bench");
        for (int i = 0; i < MostFrames && !net.IsInitialised; i++) frame();
        if (kind == "banner") net.LoadBanner(AdBannerSize.SMART, AdBannerPosition.BOTTOM);
        else net.LoadInterstitial();
        for (int i = 0; i < MostFrames && !(kind == "banner" ? net.IsBannerLoaded : net.IsInterstitialReady()); i++) frame();
        if (kind == "banner") net.DisplayBanner();
        else net.ShowInterstitial();
        bool up = kind == "banner" ? net.IsBannerShown : net.IsFullScreenAdShowing;
        if (!up) Log.Error("bench: the ad network's " + kind + " did not come up.");
        return up;
    }
}
