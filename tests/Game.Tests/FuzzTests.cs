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
    public void Inputs_that_once_failed_keep_every_property(string target, string seed) => FuzzCatalogue.Make(target).Run(1, seed);
}
