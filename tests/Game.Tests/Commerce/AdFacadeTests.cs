/*
 * Checks the ads facade against a recording network agent: how a placement is looked up, how the
 * rotation between house and network ads is counted, and which guard answers when the mediation
 * core is not started or does not exist. AdTestWorld sets up the game, the agent and the core. A
 * test then adjusts the core if it needs to, calls the facade, and reads the log through Said and
 * the network's side through Agent.
 */
using Kiln;
using OxbelInteractive.Mediation;
using OxbelInteractive.Shared;
using OxbelInteractive.Tessel;
using OxbelInteractive.Tessel.Settings;
using Tarn.Game.Tests.Mediation;
using Tarn.Platform.AdNetwork;

namespace Tarn.Game.Tests;

/// <summary>A kit world with a recording ad network behind a started mediation object (or none at all).</summary>
internal sealed class AdTestWorld : IDisposable
{
    public readonly KitTestWorld World;
    public readonly RecordingAdAgent Agent = new();
    /// <summary>
    /// Null when the world is built without a core, so users of it must check before touching its
    /// flags.
    /// </summary>
    public Halyard? Core;

    public AdTestWorld(bool withCore = true, TesselSettings? settings = null)
    {
        World = new KitTestWorld(settings: settings);
        AdNetworkSdk.Agent = Agent;
        if (withCore)
        {
            HYSettings.SetInstance(new HYSettings { EnableTimer = false, TimerValue = 20f });
            // The value is thrown away: the property is read for its side effect, after which the
            // mediation object is taken to exist.
            _ = GameManager.Instance;
            Core = Halyard.Instance!;
            // Set by hand to get past the guard that would otherwise answer "Halyard Instance Not
            // Initialized !".
            Core.IsInitialized = true;
            Core.isInterstitialLoaded = true;
            Core.StartAnalytics();
        }
        else
        {
            _ = GameManager.Instance;
            // The game manager is read first here too, so that the mediation object is already
            // there to be destroyed. Destroying it at once means the first facade call already
            // finds none.
            SceneObject.DestroyNow(Halyard.Instance?.Object);
        }
        SharedUtils.EnableLogs = true;
        // Comes last so that lines logged while setting up do not show up in Said.
        World.LogLines.Lines.Clear();
    }

    /// <summary>What the facade and the core said, in order: facade lines, scene reports and the network's shows.</summary>
    public List<string> Said() => World.LogLines.Lines.Select(l => l.Message)
        .Where(m => m.StartsWith("Tessel: Show ", StringComparison.Ordinal) || m.StartsWith("Tessel: Hide ", StringComparison.Ordinal)
                    || m.StartsWith("Tessel: Halyard", StringComparison.Ordinal) || m.StartsWith("Sprocket: EventAnalytics: Scene", StringComparison.Ordinal)
                    || m == "Sprocket: Showing Interstitial." || m == "Sprocket: Showing Banner.")
        .ToList();

    /// <summary>
    /// Said only reads the log, so a test that checks step by step must call this between steps or
    /// see the earlier lines again.
    /// </summary>
    public void Forget() => World.LogLines.Lines.Clear();

    public void Dispose() => World.Dispose();
}

public class AdFacadeTests
{
    /// <summary>
    /// Placements keep the order they are passed in, which matters because the first one with a
    /// given name decides.
    /// </summary>
    static TesselSettings Settings(bool ads, bool crossPromo, params AdPlacements[] placements)
    {
        var s = new TesselSettings { EnableAdvertisements = ads, EnableCrossPromo = crossPromo, EnableLogs = true };
        s.AdPlacement.AddRange(placements);
        return s;
    }

    const string Advert = "Tessel: Show Advertisement Called ----------> Placement Name : ";

    /// <summary>
    /// The result says whether the name was found, not whether an ad was shown. It is false only in
    /// the third row, where just MainMenu is defined; it stays true when the placement is off, when
    /// ads are off for the project, and when a cross-promotion placement meets the switched-off
    /// cross-promotion.
    /// </summary>
    public static TheoryData<bool, AdPlacements[], bool, string[]> LookupCases => new()
    {
        // ads on, placements -> ShowAds(LevelComplete) result, what is said
        { true, new[] { new AdPlacements(true, PlacementNames.LevelComplete, PlacementTypes.Network), new AdPlacements(false, PlacementNames.LevelComplete,
            PlacementTypes.Network) },
            true, new[] { Advert + "LevelComplete", "Sprocket: Showing Interstitial." } },
        { true, new[] { new AdPlacements(false, PlacementNames.LevelComplete, PlacementTypes.Network), new AdPlacements(true, PlacementNames.LevelComplete,
            PlacementTypes.Network) },
            true, Array.Empty<string>() },
        { true, new[] { new AdPlacements(true, PlacementNames.MainMenu, PlacementTypes.Network) }, false, Array.Empty<string>() },
        { false, new[] { new AdPlacements(true, PlacementNames.LevelComplete, PlacementTypes.Network) }, true, Array.Empty<string>() },
        { true, new[] { new AdPlacements(true, PlacementNames.LevelComplete, PlacementTypes.CrossPromo) }, true, Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(LookupCases))]
    public void The_first_placement_of_a_name_decides_and_a_missing_one_answers_false(bool ads, AdPlacements[] placements, bool result, string[] said)
    {
        using var w = new AdTestWorld(settings: Settings(ads, crossPromo: false, placements));
        Assert.Equal(result, AdsManager.ShowAds(PlacementNames.LevelComplete));
        Assert.Equal(said, w.Said());
        Assert.Equal(!result, w.World.LogLines.Contains("Placement not defined for LevelComplete in TesselSettings !"));
        // Expected only when ads are on, the name is found and its first placement is off. That is
        // the second row alone, where the later placement that is on does not help.
        Assert.Equal(ads && result && !placements[0].Use, w.World.LogLines.Contains("Ads are turned off for this Placement !"));
        Assert.Equal(!ads, w.World.LogLines.Contains("Ads are turned off for this Project !"));
    }

    [Fact]
    public void Both_from_a_new_save_tries_house_first_and_every_sixth_call_after_with_the_counter_in_the_save()
    {
        using var w = new AdTestWorld(settings: Settings(true, true, new AdPlacements(true, PlacementNames.PauseScreen, PlacementTypes.Both)));
        // Puts a save in place, since the rotation counter lives in SaveData.Instance and is read
        // after each call.
        GameManager.Instance.InitializeGame();
        var counters = new List<int>();
        for (int i = 0; i < 8; i++)
        {
            AdsManager.ShowAds(PlacementNames.PauseScreen);
            counters.Add(SaveData.Instance!.OxbelAdsConditionalCounter);
        }
        // The counter climbs by one a call up to 6 and then goes to 1, not 0, so 0 is seen only in
        // a new save.
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 1, 2 }, counters);
        // No house interstitial is ready here, so every house attempt falls back to the network one.
        Assert.Equal(8, w.Said().Count(l => l == Advert + "PauseScreen"));
        // Dropping the instance and initializing again forces a read from the stored save. Getting
        // 2 back, the value after the eighth call, shows that the counter was written out and not
        // just held in memory.
        SaveData.Instance = null;
        GameManager.Instance.InitializeGame();
        Assert.Equal(2, SaveData.Instance!.OxbelAdsConditionalCounter);
    }

    [Fact]
    public void Both_without_cross_promotion_is_a_network_ad_and_leaves_the_counter()
    {
        using var w = new AdTestWorld(settings: Settings(true, false, new AdPlacements(true, PlacementNames.PauseScreen, PlacementTypes.Both)));
        GameManager.Instance.InitializeGame();
        AdsManager.ShowAds(PlacementNames.PauseScreen);
        AdsManager.ShowAds(PlacementNames.PauseScreen);
        // Still the 0 of a new save, so neither call used up a turn of the rotation.
        Assert.Equal(0, SaveData.Instance!.OxbelAdsConditionalCounter);
        Assert.Equal(2, w.Said().Count(l => l == Advert + "PauseScreen"));
    }

    /// <summary>
    /// With cross-promotion off, the icon and video calls still reach the started check and log its
    /// warning, while the native and house calls return silently because they look at the switch
    /// first. Turning the switch on takes the native call on to the same warning.
    /// </summary>
    public static TheoryData<string, bool, string[]> GuardCases => new()
    {
        // call, cross-promotion on -> what is said with a core that has not started (it is asked to start each time)
        { "icon", false, new[] { "Tessel: Halyard Instance Not Initialized !" } },
        { "video", false, new[] { "Tessel: Halyard Instance Not Initialized !" } },
        { "native", false, Array.Empty<string>() },
        { "house", false, Array.Empty<string>() },
        { "native", true, new[] { "Tessel: Halyard Instance Not Initialized !" } },
        { "banner", false, new[] { "Tessel: Halyard Instance Not Initialized !" } },
    };

    /// <summary>
    /// Lets the cases name a facade call with a plain string. A name without a branch here calls
    /// nothing, so a new row needs its own branch.
    /// </summary>
    static void Call(string what)
    {
        switch (what)
        {
            case "icon": AdsManager.ShowCrosspromoIcon(); break;
            case "video": AdsManager.HideCrosspromoVideo(); break;
            case "native": AdsManager.ShowCrosspromoNativeAd(); break;
            case "house": AdsManager.ShowHouseAdvertisement(PlacementNames.MainMenu); break;
            case "banner": AdsManager.ShowBanner(PlacementNames.MainMenu); break;
        }
    }

    [Theory]
    [MemberData(nameof(GuardCases))]
    public void Guards_go_available_then_initialised_and_the_cross_promotion_switch_where_it_comes_first(string call, bool crossPromo, string[] said)
    {
        using var w = new AdTestWorld(settings: Settings(true, crossPromo));
        // AdTestWorld hands over a core marked as started, so this has to be undone before the
        // call.
        w.Core!.IsInitialized = false;
        Call(call);
        Assert.Equal(said, w.Said());
        // A core asked to start adds its consent component once.
        Assert.Equal(said.Length > 0, w.Core.GetComponent<HY_PrivacyConsent>() != null);
        // Only shows are ruled out, unlike the test without a mediation object, which allows the
        // agent no calls at all.
        Assert.DoesNotContain(w.Agent.Calls, c => c.StartsWith("Show", StringComparison.Ordinal) || c == "DisplayBanner");
    }

    [Fact]
    public void Without_a_mediation_object_every_call_warns_and_shows_nothing()
    {
        using var w = new AdTestWorld(withCore: false, settings: Settings(true, true, new AdPlacements(true, PlacementNames.MainMenu, PlacementTypes.Both)));
        // Still true without a core, because the placement is defined and the answer reports only
        // that.
        Assert.True(AdsManager.ShowAds(PlacementNames.MainMenu));
        AdsManager.ShowBanner(PlacementNames.MainMenu);
        AdsManager.HideBanner();
        AdsManager.ShowCrosspromoIcon();
        AdsManager.ShowCrosspromoNativeAd();
        AdsManager.SceneLoadEvent("MainMenu");
        AdsManager.HideCrosspromoNativeAd();
        Assert.All(w.Said(), l => Assert.Equal("Tessel: Halyard Instance Not Available !", l));
        // Assert.All would pass on an empty list, so the number is fixed too. The seven calls
        // above are expected to give six lines, not one each.
        Assert.Equal(6, w.Said().Count);
        Assert.Empty(w.Agent.Calls);
    }
}
