/*
 * Maps each fuzz target's name to the factory that builds it. Names lists the keys in table order
 * without running a factory, and Make looks one up and runs it, so a caller can list the targets
 * cheaply and then build just the one it wants to Run.
 */
namespace Tarn.Game.Tests.Fuzz;

/// <summary>Every fuzz target by name, for the tests and the console command.</summary>
public static class FuzzCatalogue
{
    /// <summary>
    /// Holds method groups, not built targets, because a factory may do real work, such as asking
    /// for a valid server reply to mutate. Lookup goes by the name written here, not by
    /// FuzzTarget.Name, so keep the two equal.
    /// </summary>
    static readonly (string Name, Func<FuzzTarget> Make)[] Targets =
    {
        ("save-file", FileTargets.SaveFile),
        ("settings-file", FileTargets.SettingsFile),
        ("settings-values", DataFileTargets.SettingsValues),
        ("notification-schedule", DataFileTargets.NotificationSchedule),
        ("store-ledger", DataFileTargets.StoreLedger),
        ("store-transactions", DataFileTargets.StoreTransactions),
        ("analytics-pending", DataFileTargets.AnalyticsPending),
        ("analytics-events", DataFileTargets.AnalyticsEvents),
        ("shift-report", DataFileTargets.ShiftReportFile),
        ("house-ad-image", CachedImageTargets.HouseAdImage),
        ("project-record", ReplyTargets.ProjectRecord),
        ("placements", ReplyTargets.Placements),
        ("house-ad-projects", ReplyTargets.HouseAdProjects),
        // Replies received by their components over loopback HTTP.
        ("interval-config", KitReplyTargets.IntervalConfig),
        ("ad-config", KitReplyTargets.AdConfig),
        ("mediation-rows", MediationReplyTargets.MediationRows),
        ("privacy-links", MediationReplyTargets.PrivacyLinks),
        ("region", MediationReplyTargets.Region),
        ("base-url", HouseAdReplyTargets.BaseUrl),
        ("house-ad-service", HouseAdReplyTargets.HouseAdService),
        ("house-ad-files", HouseAdReplyTargets.HouseAdFiles),
        ("adnetwork-config", SdkReplyTargets.AdNetworkConfig),
        ("ingameads-config", SdkReplyTargets.InGameAdsConfig),
        ("analytics-reply", SdkReplyTargets.AnalyticsReply),
    };

    public static IEnumerable<string> Names => Targets.Select(t => t.Name);

    /// <summary>
    /// Single throws InvalidOperationException for an unknown name, and also for one listed twice.
    /// </summary>
    public static FuzzTarget Make(string name) => Targets.Single(t => t.Name == name).Make();
}
