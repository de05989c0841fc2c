/*
 * Checks the project settings: lookups by platform, validation before a build, overrides at run
 * time, and the reset and copy tools. The static getters of TesselSettings read one shared
 * instance, so tests that use them install their settings through a KitTestWorld, without
 * registering scenes. Validation, prechecks and the tools are instance methods and run on a plain
 * object with no world. Most tests start from Complete, which gives settings that pass the
 * prechecks, and then change the one value under test.
 */
using OxbelInteractive.Shared;
using OxbelInteractive.Tessel;
using OxbelInteractive.Tessel.Settings;

namespace Tarn.Game.Tests;

public class KitSettingsTests
{
    /// <summary>
    /// The four platform records are the same ProjectInfo object, so a change made through one
    /// shows in them all. A test that edits a record has to replace it first. Links are filled in
    /// for Google alone, and UserSignature is left unset.
    /// </summary>
    static TesselSettings Complete(Platforms platform = Platforms.Google, Stage stage = Stage.TESTING)
    {
        var info = new ProjectInfo("Tarn Checkpoint", Brands.Elmstead, ProjectCategory.Simulation, "com.example.tarn") { Version = "1.2", BuildCode = 7 };
        var s = new TesselSettings
        {
            Platform = platform,
            ProjectID = 12,
            AppleID = "123",
            ProjectData_Google = info,
            ProjectData_Apple = info,
            ProjectData_Amazon = info,
            ProjectData_UDP = info,
            RateUs_Google = "https://rate.google",
            MoreGames_Google = "https://more.google",
            SocialMedia_Google = new SocialMediaLinks { Facebook = "https://fb", Instagram = "https://ig", Youtube = "https://yt" },
            AdPlacement = { new AdPlacements(true, PlacementNames.MainMenu, PlacementTypes.Network) },
        };
        s.ProjectStage = stage;
        return s;
    }

    [Fact]
    public void Udp_has_its_fixed_rate_text_no_other_links_and_is_reported_as_google()
    {
        // UDP has a full project record here, so the missing links come from the platform choice
        // and not from empty settings.
        using var w = new KitTestWorld(registerScenes: false, settings: Complete(Platforms.UDP));
        Assert.Equal("UPD RateUs", TesselSettings.GetRateUsURL());
        Assert.Null(TesselSettings.GetMoreGamesURL());
        Assert.Null(TesselSettings.GetFacebookURL());
        Assert.Null(TesselSettings.GetInstagramURL());
        Assert.Null(TesselSettings.GetYoutubeURL());
        // Copies platform, brand and project ID into the static SharedUtils, where UDP appears as
        // Google. The checks below read SharedUtils and would see old values without this call.
        TesselSettings.OverrideSharedData();
        Assert.Equal(Platforms.Google, SharedUtils.Platform);
        Assert.Equal(Brands.Elmstead, SharedUtils.Brand);
        Assert.Equal(12, SharedUtils.ProjectID);
    }

    [Fact]
    public void Platform_outside_the_four_gives_an_empty_record_no_links_and_the_fallback_brand()
    {
        // The value 9 matches no named platform. The lookup must still return a record that can be
        // read, with a null name, and the brand falls back to Dovemarsh although each record in
        // these settings says Elmstead.
        var s = Complete((Platforms)9);
        using var w = new KitTestWorld(registerScenes: false, settings: s);
        Assert.Null(TesselSettings.GetProjectInfo().ProjectName);
        Assert.Null(TesselSettings.GetRateUsURL());
        Assert.Equal(Brands.Dovemarsh, TesselSettings.GetBrand());
    }

    [Fact]
    public void Placement_lookup_returns_the_first_entry_of_a_name_and_none_for_a_missing_name()
    {
        var s = Complete();
        s.AdPlacement = new List<AdPlacements>
        {
            new(true, PlacementNames.PauseScreen, PlacementTypes.CrossPromo),
            new(false, PlacementNames.PauseScreen, PlacementTypes.Network),
        };
        using var w = new KitTestWorld(registerScenes: false, settings: s);
        var p = TesselSettings.GetPlacementByName(PlacementNames.PauseScreen);
        Assert.Same(s.AdPlacement[0], p);
        Assert.Null(TesselSettings.GetPlacementByName(PlacementNames.LevelFailed));
    }

    /// <summary>
    /// The cases sit on both sides of each limit: 34 fails, 35 and 55 pass, 56 fails. Null and
    /// empty text get their own message, which asks for a signature instead of a valid one.
    /// </summary>
    [Theory]
    [InlineData(null, false, "Please provide your user signature !")]
    [InlineData("", false, "Please provide your user signature !")]
    [InlineData(34, false, "Please provide a valid user signature !")]
    [InlineData(35, true, "")]
    [InlineData(55, true, "")]
    [InlineData(56, false, "Please provide a valid user signature !")]
    public void Signature_length_must_be_35_to_55(object? signature, bool valid, string message)
    {
        // An integer stands for the length of a generated text, which keeps the attribute values
        // short. Null and strings are passed on unchanged.
        string? text = signature is int n ? new string('s', n) : (string?)signature;
        Assert.Equal(valid, new TesselSettings().ValidateSignature(text, out var error));
        Assert.Equal(message, error);
    }

    /// <summary>
    /// Name and version are checked even in TESTING, while a project ID of -1 or an empty Apple ID
    /// passes there and fails in PRODUCTION. The Apple ID is required in PRODUCTION although the
    /// platform is Google. A stage outside the enum, such as 5, passes even with an empty name.
    /// </summary>
    public static TheoryData<Stage, string, bool, string> PrecheckCases => new()
    {
        { Stage.TESTING, "id-1", true, "" },
        { Stage.PRODUCTION, "id-1", false, "There is no Id associated with this project. You must create this project first from Tessel Settings." },
        { Stage.PRODUCTION, "no-apple-id", false, "Project apple id is empty. You must enter a valid apple id in Tessel Settings." },
        { Stage.TESTING, "no-apple-id", true, "" },
        { Stage.TESTING, "no-name", false, "Project name is empty. You must enter project name for Google in Tessel Settings." },
        { Stage.TESTING, "no-version", false, "Project version is empty. You must enter project version for Google in Tessel Settings." },
        { Stage.PRODUCTION, "no-build", false, "Project build code is 0. You must enter a valid build code for Google in Tessel Settings." },
        { Stage.PRODUCTION, "no-placements", false, "There are no Ad Placements defined. Please create ad placements first in Tessel Settings." },
        { Stage.PRODUCTION, "complete", true, "" },
        { (Stage)5, "no-name", true, "" },
    };

    [Theory]
    [MemberData(nameof(PrecheckCases))]
    public void Build_prechecks_by_stage(Stage stage, string change, bool passed, string message)
    {
        var s = Complete(Platforms.Google, stage);
        // Google gets a record of its own, so the edits below do not reach the record that the
        // other platforms share.
        var google = new ProjectInfo("Tarn Checkpoint", Brands.Elmstead, ProjectCategory.Simulation, "b") { Version = "1.2", BuildCode = 7 };
        s.ProjectData_Google = google;
        // The word "complete" matches no case, which leaves the settings valid for the passing
        // row.
        switch (change)
        {
            case "id-1": s.ProjectID = -1; break;
            case "no-apple-id": s.AppleID = ""; break;
            case "no-name": google.ProjectName = ""; break;
            case "no-version": google.Version = null; break;
            case "no-build": google.BuildCode = 0; break;
            case "no-placements": s.AdPlacement.Clear(); break;
        }
        Assert.Equal((passed, message), s.BuildPrechecks());
    }

    [Theory]
    [InlineData("complete", 0, "All prechecks passed.")]
    [InlineData("short-signature", 1, "FAILED  user signature: Please provide a valid user signature !")]
    [InlineData("production-no-apple-id", 1, "FAILED  build prechecks (PRODUCTION): Project apple id is empty.")]
    public void Prechecks_command_reports_each_check_and_exits_by_the_result(string change, int exitCode, string line)
    {
        var s = Complete();
        // Complete sets no signature, so 40 characters, within the range of 35 to 55, are supplied
        // first. Each failing case then breaks one check and no other.
        s.UserSignature = new string('s', 40);
        if (change == "short-signature") s.UserSignature = new string('s', 34);
        if (change == "production-no-apple-id") { s.ProjectStage = Stage.PRODUCTION; s.AppleID = null; }
        var output = new StringWriter();
        Assert.Equal(exitCode, SettingsPrechecks.Run(output, s));
        // Looks for a part of the output, since the report has a line for each check and the Apple
        // ID message continues after the expected text.
        Assert.Contains(line, output.ToString());
    }

    [Fact]
    public void Version_and_bundle_joins_version_and_build_code()
    {
        using var w = new KitTestWorld(registerScenes: false, settings: Complete());
        // Version "1.2" and build code 7 are joined by an underscore.
        Assert.Equal("1.2_7", TesselSettings.GetProjectVersionAndBundle(Platforms.Google));
    }

    [Fact]
    public void Overrides_change_switches_and_placements_in_memory()
    {
        var s = Complete();
        using var w = new KitTestWorld(registerScenes: false, settings: s);
        // The four switches are, in order, test ads, advertisements, cross promotion and logs. The
        // single false shows up a swap between the second and any of the others.
        TesselSettings.OverrideProjectSettings(true, false, true, true, CampaignType.BrandCampaign, CampaignType.CategoryCampaign);
        Assert.True(s.EnableTestAds);
        Assert.False(s.EnableAdvertisements);
        Assert.True(s.EnableCrossPromo);
        Assert.True(s.EnableLogs);
        Assert.Equal(CampaignType.BrandCampaign, s.CampaignType);
        Assert.Equal(CampaignType.CategoryCampaign, s.ReceiveUniversalAds);
        var list = new List<AdPlacements>();
        TesselSettings.OverridePlacements(list);
        // The settings keep the caller's list itself and not a copy, so later changes to that list
        // show in the settings too.
        Assert.Same(list, s.AdPlacement);
    }

    [Fact]
    public void Tooling_resets_and_copies_google_identity_without_version()
    {
        var s = Complete(Platforms.Apple);
        // Complete had already given Apple the shared record, whose name would satisfy the check
        // below without any copying. Starting from null proves that the copy creates the record.
        s.ProjectData_Apple = null;
        s.CopyGoogleSettingstoOthers();
        Assert.Equal("Tarn Checkpoint", s.ProjectData_Apple!.ProjectName);
        // Google has version 1.2 and build code 7, yet the copy leaves both unset, so they have to
        // be entered for each platform.
        Assert.Null(s.ProjectData_Apple.Version);
        Assert.Equal(0, s.ProjectData_Apple.BuildCode);
        s.ResetAllSettings();
        Assert.Equal(Brands.Alderane, s.ProjectData_UDP!.Brand);
        Assert.Equal("", s.ProjectData_Google!.ProjectName);
        Assert.Null(s.AppleID);
    }

    [Fact]
    public void The_shipped_asset_loads_and_passes_its_prechecks()
    {
        // With no settings passed in, the instance comes from the shipped asset. An edit to that
        // asset that breaks a precheck, the signature length or the project name therefore fails
        // here.
        using var w = new KitTestWorld(registerScenes: false);
        var s = TesselSettings.Instance;
        Assert.Equal("Tarn Checkpoint", TesselSettings.GetProjectInfo().ProjectName);
        Assert.True(s.ValidateSignature(s.UserSignature, out _));
        Assert.Equal((true, ""), s.BuildPrechecks());
        Assert.StartsWith("https://", TesselSettings.GetRateUsURL());
        Assert.Equal(0.01f, TesselSettings.GetPauseTimeScale());
        Assert.NotNull(TesselSettings.GetBrandLogo());
    }
}
