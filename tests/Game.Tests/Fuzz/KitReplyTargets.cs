using Kiln;
using OxbelInteractive.Shared;
using OxbelInteractive.Tessel;
using Tarn.Gameplay;

namespace Tarn.Game.Tests.Fuzz;

/// <summary>The two interval-ad configurations, each received by its real component over loopback HTTP.</summary>
public static class KitReplyTargets
{
    static void AdsOn(TesselSettings s) => s.EnableAdvertisements = true;

    const string ValidIntervalConfig = "{\"Interval\":120,\"ImpressionThreshold\":3,\"IntervalAfterThreshold\":180}";

    /// <summary>
    /// The kit's interval configuration ("oxbelads/scripts/adconfig.php"): the component is configured exactly as the
    /// reply says (every interval above zero) or not at all, and a reply it did not take is logged.
    /// </summary>
    public static FuzzTarget IntervalConfig() => new("interval-config", ReplyCase.Inputs(ValidIntervalConfig), bytes =>
    {
        using var c = new ReplyCase(bytes, AdsOn);
        c.Answer(Tessel_IntervalAd.ConfigPath);
        var ad = new SceneObject("IntervalAd").AddComponent<Tessel_IntervalAd>();
        bool settled = c.RunUntil(() => ad.Initialized || c.Said("Tessel: "));
        ReplyTargets.NoEscapedException(c.Folder.Log);
        if (!settled) throw new PropertyBroken("the configuration was neither taken nor rejected with a log line");
        bool refusal = SharedUtils.HasError_Tessel(c.Body, ignore: false);
        var told = JsonRecords.FromJson<Tessel_IntervalAd.ConfigData>(c.Body, JsonEnums.AsNames);
        bool usable = !refusal && told.Ok && told.Value is { Interval: > 0, IntervalAfterThreshold: > 0 };
        if (ad.Initialized)
        {
            if (!usable) throw new PropertyBroken("a configuration that is not usable was taken");
            var t = told.Value!;
            if (ad.Config is not { } got || (got.Interval, got.ImpressionThreshold, got.IntervalAfterThreshold) != (t.Interval, t.ImpressionThreshold, t.IntervalAfterThreshold)
                || ad.adInterval != t.Interval)
                throw new PropertyBroken("the configuration taken is not the reply's");
        }
        else
        {
            if (usable) throw new PropertyBroken("a usable configuration was not taken");
            if (ad.Config != null || ad.adInterval != 0) throw new PropertyBroken("a rejected configuration was applied in part");
        }
        c.Finish(!ad.Initialized, l => l.StartsWith("Tessel: ", StringComparison.Ordinal));
    });

    /// <summary>The gameplay scene's interval list as the product server serves it, with the shipped bundle's entry.</summary>
    static string ValidAdConfig()
    {
        var served = ReplyCase.ServerReply(IntervalAd.ConfigPath);
        var bundle = ShippedBundle();
        if (served.Contains("\"" + bundle + "\"", StringComparison.Ordinal)) return served;
        return "[{\"BundleId\":\"com.oxbelinteractive.other\",\"GoogleInterval\":45,\"AppleInterval\":50,\"ImpressionThreshold\":1,\"GoogleInterval_Threshold\":90,\"AppleInterval_Threshold\":95},"
            + "{\"BundleId\":\"" + bundle + "\",\"GoogleInterval\":60,\"AppleInterval\":75,\"ImpressionThreshold\":2,\"GoogleInterval_Threshold\":120,\"AppleInterval_Threshold\":150}]";
    }

    static string ShippedBundle()
    {
        var before = TesselSettings.Instance;
        TesselSettings.SetInstance(null);
        try { return TesselSettings.GetProjectInfo().BundleIdentifier ?? ""; }
        finally { TesselSettings.SetInstance(before); }
    }

    const string LoopStarted = "Interval ad: game state";

    /// <summary>
    /// The gameplay scene's interval list ("oxbelads/adConfig"): the ad loop runs only on positive intervals taken
    /// whole from the first entry of this application (or the scene's default); an unreadable list is logged and
    /// leaves the default as it was; nothing else is configured.
    /// </summary>
    public static FuzzTarget AdConfig() => new("ad-config", ReplyCase.Inputs(ValidAdConfig()), bytes =>
    {
        using var c = new ReplyCase(bytes, AdsOn);
        c.Answer(IntervalAd.ConfigPath);
        var before = JsonRecords.ToJson(new AdConfig());
        var ad = new SceneObject("IntervalAd").AddComponent<IntervalAd>();
        bool settled = c.RunUntil(() => c.Said(LoopStarted) || c.Said("Tessel: "));
        ReplyTargets.NoEscapedException(c.Folder.Log);
        if (!settled) throw new PropertyBroken("the list was neither taken nor rejected with a log line");
        var bundle = TesselSettings.GetProjectInfo().BundleIdentifier;
        var told = JsonRecords.FromJson<List<AdConfig>>(c.Body);
        var entry = told.Ok ? told.Value?.FirstOrDefault(e => e != null && e.BundleId == bundle) : null;
        bool looping = c.Said(LoopStarted);
        if (entry != null)
        {
            if (ad.remoteConfig == null || JsonRecords.ToJson(ad.remoteConfig) != JsonRecords.ToJson(entry) || !ReferenceEquals(ad.defaultConfig, ad.remoteConfig))
                throw new PropertyBroken("the application's entry was not taken whole");
        }
        else if (ad.remoteConfig != null || JsonRecords.ToJson(ad.defaultConfig) != before)
            throw new PropertyBroken("a list without the application's entry changed the configuration");
        bool google = SharedUtils.Platform is Platforms.Google or Platforms.Amazon;
        var (interval, after) = entry == null ? (0f, 0f) : google ? (entry.GoogleInterval, entry.GoogleInterval_Threshold) : (entry.AppleInterval, entry.AppleInterval_Threshold);
        bool usable = interval > 0 && after > 0;
        if (looping != usable) throw new PropertyBroken(looping ? "the ad loop runs on an interval that is not above zero" : "a usable interval started no ad loop");
        if (looping && ad.adInterval != interval) throw new PropertyBroken("the loop does not wait the entry's interval");
        c.Finish(!looping, l => l.StartsWith("Tessel: ", StringComparison.Ordinal));
    });
}
