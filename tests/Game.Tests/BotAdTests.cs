using Kiln;
using Kiln.UI;
using OxbelInteractive.Crosspromo;
using OxbelInteractive.Shared;
using Tarn.Gameplay.Bot;
using Tarn.Platform;
using Tarn.Platform.AdNetwork;
using Tarn.Server;

namespace Tarn.Game.Tests;

public class BotAdTests
{
    /// <summary>
    /// During the shift, puts up one view after another over the scene, as the game's ad timers and prompts would,
    /// each once the screen has been clear for a while; records the journal lines the bot wrote while each was up.
    /// </summary>
    sealed class AdThrower : Component
    {
        public readonly List<(string Name, List<string> LinesWhileUp)> Shown = new();
        public bool Rewarded, Confirmed;
        double _clear;
        int _next, _linesAtShow;
        bool _up;

        /// <summary>Seconds of clear screen during the shift before each view, the view, and how a player ends it.</summary>
        public static readonly (double After, string Name, Func<AdThrower, Component> Show)[] Schedule =
        {
            (4, "network interstitial", _ => InterstitialAdView.Show(new AdCreative { advertiser = "Juniper Rail", headline = "Night trains" }, true)),
            (8, "house interstitial", _ => HouseInterstitial()),
            (8, "rewarded video", t =>
            {
                var view = RewardedAdView.Show(new AdCreative { advertiser = "Lumen Bank", headline = "A card that pays back" }, true, null);
                view.Rewarded += () => t.Rewarded = true;
                return view;
            }),
            (8, "question", t =>
            {
                NativeServices.ShowConfirm("Enjoying the shift?", "Tell us what you think.", "Later", "Sure", () => t.Confirmed = true);
                return ModalPanel.Open[^1];
            }),
        };

        static Component HouseInterstitial()
        {
            OxbelAdTemplates.EnsureRegistered();
            var service = new SceneObject("House ads").AddComponent(new OxbelAds());
            var view = OxbelAdTemplates.Build("InterstitialAd", Orientation.Landscape).Instantiate().GetComponent<OxbelAdsInterstitial>()!;
            view.CreateAd("Harbour Run", "Sail the bay", "https://example.com/harbour", service);
            return view;
        }

        protected override void OnFrame()
        {
            var bot = SceneDirectory.FindComponent<InspectorBot>();
            if (_up)
            {
                if (ScreenOverlays.AnyShowing()) return;
                _up = false;
                Shown[^1].LinesWhileUp.AddRange(bot!.Journal.Skip(_linesAtShow));
            }
            var gc = Tarn.Gameplay.Tarn_GameController.Instance;
            if (bot == null || gc == null || gc.IsDestroyed || !gc.ShiftRunning || _next >= Schedule.Length) return;
            _clear += GameClock.UnscaledDeltaTime;
            if (_clear < Schedule[_next].After) return;
            _clear = 0;
            _linesAtShow = bot.Journal.Count;
            Schedule[_next].Show(this);
            Shown.Add((Schedule[_next].Name, new List<string>()));
            _next++;
            _up = true;
        }
    }

    [Fact]
    public void The_bot_stands_still_behind_each_ad_and_question_closes_it_as_a_player_would_and_still_finishes_its_shift()
    {
        using var w = new KitTestWorld(registerScenes: false);
        var thrower = new SceneObject("AdThrower");
        thrower.KeepAcrossLoads();
        var ads = thrower.AddComponent(new AdThrower());

        // No ads of the game's own: only the thrower's, at known moments.
        GameEntry.Start(new GameLaunchOptions { Autoplay = "perfect", Shifts = 1, Seed = 7, WithoutAds = true });
        Assert.True(w.Host.RunUntil(() => EngineLoop.QuitRequested, 600), "the bot should finish its shift and quit");

        // While each view was up the bot did nothing but press the view's own close (or the question's answer).
        var expected = new Dictionary<string, string>
        {
            ["network interstitial"] = "AdNetwork Interstitial: ×",
            ["house interstitial"] = "house interstitial: ✕",
            ["rewarded video"] = "AdNetwork Rewarded: ×",
            ["question"] = "dialog \"Enjoying the shift?\": Sure",
        };
        Assert.Equal(AdThrower.Schedule.Select(s => s.Name), ads.Shown.Select(s => s.Name));
        foreach (var (name, lines) in ads.Shown)
            Assert.True(lines.SequenceEqual(new[] { expected[name] }), $"{name}: {string.Join(" | ", lines)}");
        Assert.True(ads.Rewarded, "the bot should watch the rewarded video to its end");
        Assert.True(ads.Confirmed, "the question should be answered with its confirming button");

        var bot = SceneDirectory.FindComponent<InspectorBot>()!;
        Assert.Equal((1, 1), (bot.ShiftsPlayed, bot.ShiftsPaid));
        Assert.DoesNotContain(bot.Journal, l => l.StartsWith("could not", StringComparison.Ordinal) || l.Contains("no close control"));
        Assert.False(ScreenOverlays.AnyShowing());
    }

    [Fact]
    public async Task Against_the_product_server_the_bot_accepts_the_consent_closes_the_ads_the_game_shows_and_is_paid_for_its_shifts()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tarn-bot-ads-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(folder);
        // The seeded server as the game ships against it: test ads filled, interval ads, house ads; the player in the EEA.
        var server = await ProductServerHost.StartAsync(new ProductServerOptions
        {
            Database = Path.Combine(folder, "products.db"),
            Embedded = true,
            MakeVideos = false,
            Region = RegionAnswer.Eea,
            Log = _ => { },
        });
        try
        {
            using var w = new KitTestWorld(registerScenes: false);
            ProductServer.UseServer(server.BaseUrl);
            var shown = new List<string>();
            w.Host.AfterFrame = () =>
            {
                var top = ScreenOverlays.Top();
                if (top != null && (shown.Count == 0 || shown[^1] != top.What)) shown.Add(top.What);
                // The server answers on its own threads: give it a moment now and then, as a real frame would.
                if (GameClock.FrameCount % 8 == 0) Thread.Sleep(1);
            };

            GameEntry.Start(new GameLaunchOptions { Autoplay = "perfect", Shifts = 2, Seed = 7 });
            Assert.True(w.Host.RunUntil(() => EngineLoop.QuitRequested, 1500), "the bot should finish both shifts and quit");

            var bot = SceneDirectory.FindComponent<InspectorBot>()!;
            string journal = string.Join("\n", bot.Journal);
            Assert.True((bot.ShiftsPlayed, bot.ShiftsPaid) == (2, 2), journal);
            Assert.Contains("consent dialog: ACCEPT", bot.Journal);
            Assert.Contains("AdNetwork Interstitial: ×", bot.Journal);
            Assert.Contains("AdNetwork Interstitial", shown);
            Assert.DoesNotContain(bot.Journal, l => l.Contains("no close control"));
            Assert.False(ScreenOverlays.AnyShowing(OverlayKind.Prompt), journal);
        }
        finally
        {
            ProductServer.UseOffline();
            await server.DisposeAsync();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
