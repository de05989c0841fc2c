/*
 * Loads the kit's settings once from a JSON resource, keeps them in one static object and serves
 * them through static getters, which load it on first use. Run-time overrides write into that same
 * object, so later getter calls see the new values until an engine reset or SetInstance replaces
 * it. The shared and mediation libraries hold their own copies, so OverrideSharedData has to run
 * again after an override. The instance methods near the end (signature check, build prechecks,
 * resets, copy) work on the object they are called on, which need not be the loaded one.
 */
using System.Text.Json.Serialization;
using Kiln;
using Kiln.Rendering;
using OxbelInteractive.Shared;
using OxbelInteractive.Tessel.Settings;

namespace OxbelInteractive.Tessel;

/// <summary>
/// The kit's per-project configuration, shipped as the JSON resource "OxbelInteractive/Tessel/TesselSettings".
/// It is read through <see cref="Instance"/>; the product server's project record and placements override the
/// switches and placements in memory for the current run, never in the asset.
/// </summary>
public sealed class TesselSettings
{
    /// <summary>Resource path of the shipped asset.</summary>
    public const string ResourcePath = "OxbelInteractive/Tessel/TesselSettings";

    /// <summary>
    /// Null means "not loaded": the next access to Instance then reads the asset, so overrides made
    /// before are gone.
    /// </summary>
    static TesselSettings? instance;

    // A reset forgets this run's overrides; the next use reads the shipped asset again.
    static TesselSettings() => EngineReset.Register(() => instance = null);

    public string? UserSignature;
    /// <summary>
    /// -1 marks a project without an id: the initializer then stops before both server fetches, and
    /// BuildPrechecks refuses a production build.
    /// </summary>
    public int ProjectID;
    /// <summary>
    /// Selects which of the fields with a platform suffix the getters and the prechecks read.
    /// </summary>
    public Platforms Platform = Platforms.Google;
    public Orientation ProjectOrientation = Orientation.Landscape;
    /// <summary>
    /// Each platform's record may be null: GetProjectInfoExplicit turns that into an empty record,
    /// while PlatformInfo hands the null to its caller.
    /// </summary>
    public ProjectInfo? ProjectData_Google;
    public ProjectInfo? ProjectData_Apple;
    public ProjectInfo? ProjectData_Amazon;
    public ProjectInfo? ProjectData_UDP;
    public string? AppleID;
    /// <summary>Resource path of the project icon (tooling).</summary>
    public string? Icon;
    /// <summary>
    /// The asset's value holds until a readable project record arrives from the server; if the
    /// fetch fails, it stays in force for the run. The same goes for the other switches and
    /// campaign fields that OverrideProjectSettings writes.
    /// </summary>
    public bool EnableAdvertisements;
    public bool EnableTestAds;
    public bool EnableCrossPromo;
    public CampaignType CampaignType = CampaignType.LocalCampaign;
    public CampaignType ReceiveUniversalAds = CampaignType.UniversalCampaign;
    public bool EnableLogs;
    /// <summary>
    /// An asset without this entry leaves the text "Not Fetched", which the URL getters return as
    /// it is, so a result that is not null need not be an address.
    /// </summary>
    public string? RateUs_Google = "Not Fetched";
    public string? RateUs_Amazon = "Not Fetched";
    public string? RateUs_Apple = "Not Fetched";
    public string? MoreGames_Google = "Not Fetched";
    public string? MoreGames_Amazon = "Not Fetched";
    public string? MoreGames_Apple = "Not Fetched";
    public SocialMediaLinks? SocialMedia_Google;
    public SocialMediaLinks? SocialMedia_Apple;
    public SocialMediaLinks? SocialMedia_Amazon;
    public string? PromoText_1;
    public string? PromoText_2;
    public string? PromoText_3;
    /// <summary>Resource paths of local house-ad images (tooling).</summary>
    public List<string> InterstitialAds = new();
    /// <summary>Resource paths of local house-ad videos (tooling).</summary>
    public List<string> InterstitialVideoAds = new();
    /// <summary>Resource paths of local house-ad videos (tooling).</summary>
    public List<string> VideoAds = new();
    public bool FadeTransition = true;
    public float FadeSpeed = 1.5f;
    public float DefaultTimeScale = 1.0f;
    public float PauseTimeScale = 0.01f;
    public bool LockLevels = true;
    /// <summary>
    /// Level selection disables the buttons from this index on, even with LockLevels off: 10 leaves
    /// indexes 0 to 9, levels 1 to 10.
    /// </summary>
    public int PlayableLevels = 10;
    public bool LockPlayers = true;
    public int TotalPlayers = 3;
    /// <summary>
    /// Order matters when a placement name occurs twice, because GetPlacementByName returns the
    /// first match.
    /// </summary>
    public List<AdPlacements> AdPlacement = new();
    /// <summary>
    /// System.Text.Json skips internal members unless they carry JsonInclude; without it the
    /// asset's ProjectStage would be ignored and stay TESTING.
    /// </summary>
    [JsonInclude] internal string ProjectName = "";
    [JsonInclude] internal string SVNPath = "";
    [JsonInclude] internal string BuildPath = "";
    [JsonInclude] internal Stage ProjectStage = Stage.TESTING;
    [JsonInclude] internal BuildTypes BuildType = BuildTypes.AppBundle;

    /// <summary>Build output kind (tooling).</summary>
    public enum BuildTypes
    {
        AppBundle = 0,
        APK = 1,
    }

    /// <summary>The loaded settings: the shipped asset, or a fresh in-memory one when the game has none.</summary>
    public static TesselSettings Instance
    {
        get
        {
            if (instance == null)
            {
                instance = KitResources.LoadJson<TesselSettings>(ResourcePath);
                if (instance == null)
                {
                    Log.Warning("Tessel: no settings asset at \"" + ResourcePath + "\"; using default settings.");
                    // The fallback object is kept like a loaded one, so the warning comes once per
                    // load and overrides have an object to write to.
                    instance = new TesselSettings();
                }
                // An explicit null in the JSON overwrites the field's initial list, and
                // GetPlacementByName would then fail when looping over it. This runs only on
                // loading; an object given to SetInstance keeps whatever list it has.
                instance.AdPlacement ??= new List<AdPlacements>();
            }
            return instance;
        }
    }

    /// <summary>Replaces the loaded settings (tests, tools); null makes the next access load the asset again.</summary>
    internal static void SetInstance(TesselSettings? settings) => instance = settings;

    // ---------------------------------------------------------------- getters

    public static int GetProjectID() => Instance.ProjectID;
    public static string? GetSignature() => Instance.UserSignature;
    public static Platforms GetPlatform() => Instance.Platform;
    public static Stage GetProjectStage() => Instance.ProjectStage;
    public static bool IsAdvertisementsEnabled() => Instance.EnableAdvertisements;
    public static bool IsCrossPromoEnabled() => Instance.EnableCrossPromo;
    /// <summary>
    /// Only reads the switch; it does not turn the transition on.
    /// </summary>
    public static bool EnableFadeTransition() => Instance.FadeTransition;
    public static float GetFadeSpeed() => Instance.FadeSpeed;
    public static float GetDefaultTimeScale() => Instance.DefaultTimeScale;
    public static float GetPauseTimeScale() => Instance.PauseTimeScale;
    public static bool GetLockLevels() => Instance.LockLevels;
    public static int GetPlayableLevels() => Instance.PlayableLevels;
    public static bool GetLockPlayers() => Instance.LockPlayers;
    public static int GetTotalPlayers() => Instance.TotalPlayers;
    /// <summary>
    /// Changes the loaded object in memory, so the value lasts until the settings are loaded again
    /// or replaced.
    /// </summary>
    public static void SetTotalPlayers(int PlayersCount) => Instance.TotalPlayers = PlayersCount;

    // ---------------------------------------------------------------- per-platform getters

    public static ProjectInfo GetProjectInfo() => GetProjectInfoExplicit(Instance.Platform);

    /// <summary>
    /// Never returns null. An existing record is returned itself, so changes to it change the
    /// settings; the empty substitute is new on each call and stored nowhere, so changes to it are
    /// lost.
    /// </summary>
    public static ProjectInfo GetProjectInfoExplicit(Platforms platform)
    {
        var s = Instance;
        ProjectInfo? info = platform switch
        {
            Platforms.Google => s.ProjectData_Google,
            Platforms.Apple => s.ProjectData_Apple,
            Platforms.Amazon => s.ProjectData_Amazon,
            Platforms.UDP => s.ProjectData_UDP,
            _ => new ProjectInfo(),
        };
        // An asset without a record for the platform reads as an empty record rather than failing its callers.
        return info ?? new ProjectInfo();
    }

    public static string? GetRateUsURL() => Instance.Platform switch
    {
        Platforms.Google => Instance.RateUs_Google,
        Platforms.Apple => Instance.RateUs_Apple,
        Platforms.Amazon => Instance.RateUs_Amazon,
        Platforms.UDP => "UPD RateUs",
        _ => null,
    };

    /// <summary>
    /// UDP has no case of its own and gives null, like an undefined platform value.
    /// </summary>
    public static string? GetMoreGamesURL() => Instance.Platform switch
    {
        Platforms.Google => Instance.MoreGames_Google,
        Platforms.Apple => Instance.MoreGames_Apple,
        Platforms.Amazon => Instance.MoreGames_Amazon,
        _ => null,
    };

    /// <summary>
    /// A null from here, whether from a platform without links or an empty field, makes the three
    /// URL getters below return null instead of throwing.
    /// </summary>
    static SocialMediaLinks? Social() => Instance.Platform switch
    {
        Platforms.Google => Instance.SocialMedia_Google,
        Platforms.Apple => Instance.SocialMedia_Apple,
        Platforms.Amazon => Instance.SocialMedia_Amazon,
        _ => null,
    };

    public static string? GetFacebookURL() => Social()?.Facebook;
    public static string? GetInstagramURL() => Social()?.Instagram;
    public static string? GetYoutubeURL() => Social()?.Youtube;

    /// <summary>
    /// The platform test keeps an undefined value from reaching GetProjectInfo, whose empty record
    /// would give the enum's zero value as the brand.
    /// </summary>
    public static Brands GetBrand() => Instance.Platform is Platforms.Google or Platforms.Apple or Platforms.Amazon or Platforms.UDP
        ? GetProjectInfo().Brand
        : Brands.Dovemarsh;

    /// <summary>
    /// Version "1.2" with build code 7 gives "1.2_7"; a platform without a record gives "_0", since
    /// a null version joins as empty text. The invariant culture keeps the number the same on every
    /// device language.
    /// </summary>
    public static string GetProjectVersionAndBundle(Platforms platform)
    {
        var info = GetProjectInfoExplicit(platform);
        return info.Version + "_" + info.BuildCode.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The brand logo resource "OxbelInteractive/BrandLogo/" + brand name, or none.</summary>
    public static Texture? GetBrandLogo() => KitResources.LoadTexture("OxbelInteractive/BrandLogo/" + GetBrand());

    public static AdPlacements? GetPlacementByName(PlacementNames placementName)
    {
        // Null entries, which the JSON may contain, are skipped. The Use switch is not looked at,
        // so a placement that is turned off is returned too and the caller has to test it.
        foreach (var p in Instance.AdPlacement)
            if (p != null && p.PlacementName == placementName) return p;
        return null;
    }

    // ---------------------------------------------------------------- run-time overrides

    public static void OverrideProjectSettings(bool enableTestAds, bool enableAdvertismenets, bool enableCrosspromo, bool enableLogs, CampaignType campaignType,
        CampaignType campaignOverride)
    {
        // Changes only this object. The log and test-ad switches reach the shared fields with the
        // next OverrideSharedData, which the initializer calls right after.
        var s = Instance;
        s.EnableTestAds = enableTestAds;
        s.EnableAdvertisements = enableAdvertismenets;
        s.EnableCrossPromo = enableCrosspromo;
        s.EnableLogs = enableLogs;
        s.CampaignType = campaignType;
        s.ReceiveUniversalAds = campaignOverride;
    }

    /// <summary>
    /// Replaces the whole list rather than merging, and keeps the caller's list itself, so later
    /// changes to that list show here. Null becomes an empty list so that lookups can still loop
    /// over it.
    /// </summary>
    public static void OverridePlacements(List<AdPlacements> placements) => Instance.AdPlacement = placements ?? new List<AdPlacements>();

    /// <summary>Copies the project identity into the shared fields.</summary>
    public static void OverrideSharedData()
    {
        // Values are copied at the time of the call: once at start-up with the asset's values, and
        // again when the server's record has been applied.
        var s = Instance;
        var info = GetProjectInfo();
        SharedUtils.ProjectID = s.ProjectID;
        SharedUtils.Signature = s.UserSignature ?? "";
        SharedUtils.EnableLogs = s.EnableLogs;
        SharedUtils.TestAds = s.EnableTestAds;
        SharedUtils.Brand = info.Brand;
        SharedUtils.GameOrientation = s.ProjectOrientation;
        // The shared fields see UDP as Google, while the mediation settings below receive the real
        // platform.
        SharedUtils.Platform = s.Platform == Platforms.UDP ? Platforms.Google : s.Platform;
        SharedUtils.Category = info.Category;
        OxbelInteractive.Mediation.HYSettings.SetPlatform(s.Platform);
        OxbelInteractive.Mediation.HYSettings.SetLogs(s.EnableLogs);
        OxbelInteractive.Mediation.HYSettings.SetBrand(info.Brand);
    }

    // ---------------------------------------------------------------- tooling

    public bool ValidateSignature(string? signature, out string errorMessage)
    {
        // Tests the argument, not the UserSignature field, so a caller can check a text before
        // storing it.
        if (string.IsNullOrEmpty(signature))
        {
            errorMessage = "Please provide your user signature !";
            return false;
        }
        // Both limits are included: 35 and 55 characters pass, 34 and 56 do not.
        if (signature.Length < 35 || signature.Length > 55)
        {
            errorMessage = "Please provide a valid user signature !";
            return false;
        }
        errorMessage = "";
        return true;
    }

    /// <summary>This asset's project record for its own <see cref="Platform"/>; none when it has none.</summary>
    internal ProjectInfo? PlatformInfo() => Platform switch
    {
        Platforms.Google => ProjectData_Google,
        Platforms.Apple => ProjectData_Apple,
        Platforms.Amazon => ProjectData_Amazon,
        Platforms.UDP => ProjectData_UDP,
        _ => null,
    };

    /// <summary>
    /// Stops at the first failing check, so the caller gets one message at a time. A testing build
    /// is checked only for name, version and build code; production adds the project id, the Apple
    /// id and the placements.
    /// </summary>
    public (bool passed, string message) BuildPrechecks()
    {
        if (ProjectStage != Stage.PRODUCTION && ProjectStage != Stage.TESTING) return (true, "");
        bool production = ProjectStage == Stage.PRODUCTION;
        string platform = Platform.ToString();
        // A missing record becomes an empty one, so it is reported below as an empty project name
        // instead of causing a null failure.
        var info = PlatformInfo() ?? new ProjectInfo();

        if (production && ProjectID == -1)
            return (false, "There is no Id associated with this project. You must create this project first from Tessel Settings.");
        if (string.IsNullOrEmpty(info.ProjectName))
            return (false, "Project name is empty. You must enter project name for " + platform + " in Tessel Settings.");
        if (string.IsNullOrEmpty(info.Version))
            return (false, "Project version is empty. You must enter project version for " + platform + " in Tessel Settings.");
        // 0 is what the field holds when nobody has set it.
        if (info.BuildCode == 0)
            return (false, "Project build code is 0. You must enter a valid build code for " + platform + " in Tessel Settings.");
        // Asked of every production build, whichever platform is selected.
        if (production && string.IsNullOrEmpty(AppleID))
            return (false, "Project apple id is empty. You must enter a valid apple id in Tessel Settings.");
        if (production && (AdPlacement == null || AdPlacement.Count == 0))
            return (false, "There are no Ad Placements defined. Please create ad placements first in Tessel Settings.");
        return (true, "");
    }

    /// <summary>
    /// Replaces only the four project records and the Apple id; project id, signature, links and
    /// placements stay. The new records have no version and build code 0, so BuildPrechecks fails
    /// until they are filled in.
    /// </summary>
    public void ResetAllSettings()
    {
        ProjectData_Google = new ProjectInfo("", Brands.Alderane, ProjectCategory.Action, "");
        ProjectData_Apple = new ProjectInfo("", Brands.Alderane, ProjectCategory.Action, "");
        ProjectData_Amazon = new ProjectInfo("", Brands.Alderane, ProjectCategory.Action, "");
        ProjectData_UDP = new ProjectInfo("", Brands.Alderane, ProjectCategory.Action, "");
        AppleID = null;
    }

    /// <summary>
    /// Empties the icon and the local house-ad lists; the ad switches and AdPlacement are left
    /// alone.
    /// </summary>
    public void ResetAdvertisementsData()
    {
        Icon = null;
        InterstitialAds.Clear();
        VideoAds.Clear();
        InterstitialVideoAds.Clear();
    }

    /// <summary>
    /// Writes only to the record of the selected platform, not to all the others; with Google
    /// selected, nothing changes.
    /// </summary>
    public void CopyGoogleSettingstoOthers()
    {
        var g = ProjectData_Google;
        if (g == null) return;
        // Builds a separate record, so later edits do not reach Google's. Version and build code
        // are not carried over: the copy starts with null and 0, and these must be entered before
        // the prechecks pass.
        ProjectInfo Copy() => new(g.ProjectName ?? "", g.Brand, g.Category, g.BundleIdentifier ?? "");
        switch (Platform)
        {
            case Platforms.Apple: ProjectData_Apple = Copy(); break;
            case Platforms.Amazon: ProjectData_Amazon = Copy(); break;
            case Platforms.UDP: ProjectData_UDP = Copy(); break;
        }
    }
}
