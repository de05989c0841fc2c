using Tarn.Game.Tests.Fuzz;

namespace Tarn.Game.Tests;

/// <summary>A few hundred hostile inputs per target from a fixed seed; `bench/Benchmarks -- fuzz` runs ten thousand.</summary>
public class FuzzTests
{
    const string Seed = "0000000tarn1";

    public static TheoryData<string> Targets() => new(FuzzCatalogue.Names);

    [Theory]
    [MemberData(nameof(Targets))]
    public void Hostile_inputs_keep_every_property(string target) => FuzzCatalogue.Make(target).Run(300, Seed);

    /// <summary>Inputs that once broke a property, by the seed CsCheck named for them.</summary>
    [Theory]
    [InlineData("settings-file", "8-LVUJyTups1")] // a broken settings file was replaced by the next save without a copy
    [InlineData("settings-file", "1oicWXQfN691")] // a lone surrogate escape ("\ud800") in a text threw out of the store
    [InlineData("placements", "5IGrAbVEYS51")] // a lone surrogate escape in a member name threw out of the placements reader
    [InlineData("analytics-reply", "2NCuNC8lI-Q1")] // counts that are not numbers stopped the analytics sender for the run
    [InlineData("analytics-reply", "eX-4L7OHcBB1")] // an answer that is not the counts took the batch off the queue
    [InlineData("adnetwork-config", "bGPWfaKNQVQ1")] // a lone surrogate escape in a text threw out of the ad network's configuration
    [InlineData("ingameads-config", "f8aEtGT1Qwv1")] // a lone surrogate escape in a text threw out of the in-game ad configuration
    [InlineData("privacy-links", "8DG6yh8OIgM1")] // a lone surrogate escape in a link threw out of the consent component
    [InlineData("mediation-rows", "8Usxd91DCzH1")] // a lone surrogate escape in a member name threw out of the mediation start: no ads, analytics or house ads that run
    [InlineData("region", "7BafU0YzkeC1")] // a lone surrogate escape in a member name threw out of the region test, so consent never settled
    [InlineData("settings-values", "eL0gGKBbmBQ1")] // a settings file another program held while it was read was replaced by the next save
    [InlineData("notification-schedule", "4oduP0pLPNx1")] // notifications that cannot be scheduled were dropped from the file silently and without a copy
    [InlineData("analytics-pending", "2YnKKLQj4ju1")] // a queue with unreadable lines was written again without a copy of them
    [InlineData("store-ledger", "eRDW40Qw-7n1")] // a pending note without a transaction id was granted, and its payment granted again
    [InlineData("store-transactions", "5wXvKTokfjK1")] // a null transaction threw out of the store's start
    [InlineData("house-ad-image", "6gLfIFagM091")] // a 782-byte PNG naming 8192 x 8192 pixels took 268 MB before it was refused
    [InlineData("store-ledger", "8r9yit0sEBh1")] // a pending note of a payment the store had finished, its balance changed, was granted again
    public void Inputs_that_once_failed_keep_every_property(string target, string seed) => FuzzCatalogue.Make(target).Run(1, seed);
}
