namespace Tarn.Game.Tests.Fuzz;

/// <summary>Every fuzz target by name, for the tests and the console command.</summary>
public static class FuzzCatalogue
{
    static readonly (string Name, Func<FuzzTarget> Make)[] Targets =
    {
        ("save-file", FileTargets.SaveFile),
        ("settings-file", FileTargets.SettingsFile),
        ("project-record", ReplyTargets.ProjectRecord),
        ("placements", ReplyTargets.Placements),
        ("house-ad-projects", ReplyTargets.HouseAdProjects),
    };

    public static IEnumerable<string> Names => Targets.Select(t => t.Name);

    public static FuzzTarget Make(string name) => Targets.Single(t => t.Name == name).Make();
}
