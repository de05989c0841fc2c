/*
 * Checks which advert a placement of type Both gets when a house interstitial is ready and when it
 * is not. World joins a cached house interstitial, a core marked as started and a recording
 * network agent; the tests then read the outcome from the log and from the agent's counted calls.
 * The settings and save data are static, so Dispose must clear them or they would carry over into
 * later tests.
 */
using Kiln;
using OxbelInteractive.Mediation;
using OxbelInteractive.Shared;
using OxbelInteractive.Tessel;
using OxbelInteractive.Tessel.Settings;
using Tarn.Game.Tests.Crosspromo;
using Tarn.Game.Tests.Mediation;
using Tarn.Platform.AdNetwork;

namespace Tarn.Game.Tests;

/// <summary>The facade with a house interstitial ready in the cross-promotion service behind a started core.</summary>
public class AdFacadeHouseTests
{
    const string House = "Tessel: Show CrossPromo Interstitial Called ----------> Placement Name : PauseScreen";
    const string Network = "Tessel: Show Advertisement Called ----------> Placement Name : PauseScreen";

    sealed class World : IDisposable
    {
        public readonly HouseAdWorld Ads = new();
        public readonly RecordingAdAgent Agent = new();
        public readonly Halyard Core;

        public World(bool crossPromo)
        {
            var settings = new TesselSettings { EnableAdvertisements = true, EnableCrossPromo = crossPromo, EnableLogs = true };
            settings.AdPlacement.Add(new AdPlacements(true, PlacementNames.PauseScreen, PlacementTypes.Both));
            TesselSettings.SetInstance(settings);
            HYSettings.SetInstance(new HYSettings { EnableTimer = false, TimerValue = 20f });
            AdNetworkSdk.Agent = Agent;
            Ads.Cache("12/icon.png");
            Ads.Cache("12/a.png");
            Ads.Configure(new[] { 12 }, HouseAdWorld.File(12, AdTypes.ICON, "12/icon.png"), HouseAdWorld.File(12, AdTypes.INTERSTITIAL, "12/a.png"));
            Core = Ads.Ads.Object.AddComponent<Halyard>();
            // The started flags are set by hand and the core is pointed at the prepared service,
            // so ShowAds can be called without running a start sequence first.
            Core.IsInitialized = true;
            Core._OxbelAds = Ads.Ads;
            Core.IsCrosspromoInitialized = true;
            SaveData.Instance = new SaveData();
            SharedUtils.EnableLogs = true;
        }

        /// <summary>
        /// Keeps the log's order, which is how "hide banner + house" shows that the banner goes
        /// before the house interstitial is announced.
        /// </summary>
        public List<string> Said() => Ads.LogLines.Lines.Select(l => l.Message)
            .Where(m => m == House || m == Network || m == "Tessel: Hide Banner Called ---------->").ToList();

        public void Dispose()
        {
            SaveData.Instance = null;
            TesselSettings.SetInstance(null);
            HYSettings.SetInstance(null);
            Ads.Dispose();
        }
    }

    [Fact]
    public void Both_shows_the_house_interstitial_first_and_on_the_sixth_call_hiding_the_banner_then_network_ads()
    {
        using var w = new World(crossPromo: true);
        var said = new List<string>();
        for (int i = 0; i < 7; i++)
        {
            // Both kinds are made ready before every call, so the turn alone decides which one is
            // shown, not what happens to be loaded.
            w.Core.isInterstitialLoaded = true;
            w.Ads.Ads.isInterstitialAdReady = true;
            AdsManager.ShowAds(PlacementNames.PauseScreen);
            w.Ads.Host.Step();
            var lines = w.Said();
            said.Add(string.Join(" + ", lines.Select(l => l == House ? "house" : l == Network ? "network" : "hide banner")));
            w.Ads.LogLines.Lines.Clear();
        }
        // The counter in the save picks the turn. It is 0 before the first call and 5 before the
        // sixth, and both of those are house turns; the seventh call takes it from 6 back to 1,
        // the value checked below.
        Assert.Equal(new[] { "hide banner + house", "network", "network", "network", "network", "hide banner + house", "network" }, said);
        Assert.Equal(2, w.Agent.Count("HideBanner"));
        Assert.Equal(1, SaveData.Instance!.OxbelAdsConditionalCounter);
    }

    [Fact]
    public void Without_a_ready_house_interstitial_the_house_turn_is_a_network_one_and_the_banner_stays()
    {
        using var w = new World(crossPromo: true);
        w.Core.isInterstitialLoaded = true;
        // The save is new, so this first call is a house turn; only the missing house interstitial
        // sends it to the network.
        w.Ads.Ads.isInterstitialAdReady = false;
        AdsManager.ShowAds(PlacementNames.PauseScreen);
        Assert.Equal(new[] { Network }, w.Said());
        Assert.Equal(0, w.Agent.Count("HideBanner"));
        Assert.Equal(1, w.Agent.Count("ShowInterstitial"));
    }
}
