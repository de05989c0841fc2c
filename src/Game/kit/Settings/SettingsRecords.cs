using OxbelInteractive.Shared;

namespace OxbelInteractive.Tessel.Settings;

/// <summary>The project's identity on one store platform.</summary>
public sealed class ProjectInfo
{
    public string? ProjectName;
    public Brands Brand;
    public ProjectCategory Category;
    public string? BundleIdentifier;
    public string? Version;
    public int BuildCode;

    public ProjectInfo() { }

    public ProjectInfo(string projectName, Brands brand, ProjectCategory category, string bundleIdentifier)
    {
        ProjectName = projectName;
        Brand = brand;
        Category = category;
        BundleIdentifier = bundleIdentifier;
    }
}

/// <summary>One ad placement of the project: whether it is used and which kind of ad it shows.</summary>
public sealed class AdPlacements
{
    public bool Use;
    public PlacementNames PlacementName;
    public PlacementTypes PlacementType;

    public AdPlacements() { }

    public AdPlacements(bool use, PlacementNames placementName, PlacementTypes placementType)
    {
        Use = use;
        PlacementName = placementName;
        PlacementType = placementType;
    }
}

/// <summary>A placement as the product server sends it: names as text, use as a number.</summary>
public sealed class AdPlacementsServer
{
    public string? Placement;
    public string? PlacementType;
    public int Use;
}

/// <summary>Scope of the cross-promotion campaign.</summary>
public enum CampaignType
{
    LocalCampaign = 0,
    BrandCampaign = 1,
    CategoryCampaign = 2,
    UniversalCampaign = 3,
}

/// <summary>Stage of the project: testing builds keep the developer tools (such as the progress reset).</summary>
public enum Stage
{
    TESTING = 0,
    PRODUCTION = 1,
}
