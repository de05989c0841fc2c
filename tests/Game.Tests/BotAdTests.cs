using Kiln;
using Kiln.UI;
using OxbelInteractive.Crosspromo;
using Tarn.Gameplay.Bot;
using Tarn.Platform.AdNetwork;

namespace Tarn.Game.Tests;

public class BotAdTests
{
    /// <summary>During the shift, puts up a network interstitial and then a house interstitial over the scene, as the game's ad timers would.</summary>
    sealed class AdThrower : Component
    {
        public readonly List<string> Shown = new();
        double _shiftTime;

        protected override void OnFrame()
        {
            var gc = Tarn.Gameplay.Tarn_GameController.Instance;
            if (gc == null || gc.IsDestroyed || !gc.ShiftRunning || ScreenOverlays.AnyShowing()) return;
            _shiftTime += GameClock.UnscaledDeltaTime;
            if (Shown.Count == 0 && _shiftTime > 4)
            {
                InterstitialAdView.Show(new AdCreative { advertiser = "Juniper Rail", headline = "Night trains" }, true);
                Shown.Add("network");
            }
            else if (Shown.Count == 1 && _shiftTime > 12)
            {
                OxbelAdTemplates.EnsureRegistered();
                var service = new SceneObject("House ads").AddComponent(new OxbelAds());
                var view = OxbelAdTemplates.Build("InterstitialAd", OxbelInteractive.Shared.Orientation.Landscape).Instantiate().GetComponent<OxbelAdsInterstitial>()!;
                view.CreateAd("Harbour Run", "Sail the bay", "https://example.com/harbour", service);
                Shown.Add("house");
            }
        }
    }

    [Fact]
    public void The_bot_closes_interstitials_and_house_ads_and_still_finishes_its_shift()
    {
        using var w = new KitTestWorld(registerScenes: false);
        var thrower = new SceneObject("AdThrower");
        thrower.KeepAcrossLoads();
        var ads = thrower.AddComponent(new AdThrower());

        GameEntry.Start(new GameLaunchOptions { Autoplay = "perfect", Shifts = 1, Seed = 7, WithoutAds = true });
        Assert.True(w.Host.RunUntil(() => EngineLoop.QuitRequested, 600), "the bot should finish its shift and quit");

        Assert.Equal(new[] { "network", "house" }, ads.Shown);
        var bot = SceneDirectory.FindComponent<InspectorBot>()!;
        Assert.Equal((1, 1), (bot.ShiftsPlayed, bot.ShiftsPaid));
        Assert.Contains(bot.Journal, l => l.StartsWith("AdNetwork Interstitial: ", StringComparison.Ordinal));
        Assert.Contains(bot.Journal, l => l.StartsWith("house interstitial: ", StringComparison.Ordinal));
        Assert.False(ScreenOverlays.AnyShowing());
    }
}
