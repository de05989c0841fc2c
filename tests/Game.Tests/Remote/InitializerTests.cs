/*
 * Drives Tessel_Initializer through its start sequence: a probe, then the project record, then the
 * ad placements, with mediation started once the record has been answered, for good or ill. Tests
 * judge it by log lines, by the requests the server logged and by the recorded mediation starts.
 * Each RemoteWorld brings fresh settings and clears the overrides left on the shared server.
 * Settings and overrides must be in place before the initializer's first frame, so they come
 * before Start and the first step.
 */
using Kiln;
using OxbelInteractive.Shared;
using OxbelInteractive.Tessel;
using OxbelInteractive.Tessel.Settings;
using Tarn.Server.Api;

namespace Tarn.Game.Tests.Remote;

/// <summary>The initializer against a real product server on loopback: probe, project record, placements, mediation start.</summary>
public sealed class InitializerTests : IClassFixture<LoopbackServer>
{
    /// <summary>
    /// One server serves all cases, and its request log keeps growing. RemoteWorld counts only rows
    /// newer than its own creation, which is why exact path lists can be asserted.
    /// </summary>
    readonly LoopbackServer _server;

    public InitializerTests(LoopbackServer server) => _server = server;

    const string RecordFetched = "Tessel: Project record fetched from server for Project ID: 1042 - Platform: Google";
    /// <summary>
    /// This line ends a successful sequence, so tests wait for it when they need the record and the
    /// placements both applied.
    /// </summary>
    const string PlacementsFetched = "Tessel: Project ad placements fetched from server for Project ID: 1042 - Platform: Google";
    const string RecordRefused = "Tessel: Project record not synced to server for Project ID: 1042 - Platform: Google";
    const string PlacementsRefused = "Tessel: Project ad placements were not synced to server for Project ID: 1042 - Platform: Google";

    /// <summary>
    /// The order counts, because it is compared as a sequence with the list in the settings.
    /// </summary>
    static readonly (PlacementNames, PlacementTypes, bool)[] ServerPlacements =
    {
        (PlacementNames.MainMenu, PlacementTypes.CrossPromo, true),
        (PlacementNames.LevelSelection, PlacementTypes.Both, true),
        (PlacementNames.PlayerSelection, PlacementTypes.Network, false),
        (PlacementNames.LoadingScreen, PlacementTypes.CrossPromo, true),
        (PlacementNames.PauseScreen, PlacementTypes.Network, true),
        (PlacementNames.LevelComplete, PlacementTypes.Both, true),
        (PlacementNames.LevelFailed, PlacementTypes.Both, true),
    };

    /// <summary>
    /// Copies the values out of the live settings, so an array taken before Start still shows the
    /// shipped list after a reply has been applied.
    /// </summary>
    static (PlacementNames, PlacementTypes, bool)[] Placements() =>
        TesselSettings.Instance.AdPlacement.Select(p => (p.PlacementName, p.PlacementType, p.Use)).ToArray();

    [Fact]
    public void Seeded_server_record_and_placements_are_applied_and_mediation_starts_once_after_the_record()
    {
        // Test ads are switched off here and on in the server's record. A recorded start with test
        // ads on therefore proves that the record was applied first.
        using var w = new RemoteWorld(_server.Server, s => s.EnableTestAds = false);
        w.Start();
        Assert.True(w.RunUntil(() => w.Logged(PlacementsFetched)), "placements fetched");
        // The extra two seconds give a second mediation start or a surplus request time to show up
        // before they are ruled out.
        w.RunFor(2);

        Assert.True(w.Logged("Tessel: Internet connection is available. Initializing the framework !"));
        Assert.True(w.Logged(RecordFetched));
        Assert.True(w.Logged("{\"TestAds\":true,\"ShowAds\":true,\"ShowCrossPromo\":true,\"EnableLog\":true,\"CampaignType\":1,\"CampaignOverride\":3}"));
        Assert.Equal(ServerPlacements, Placements());
        // The record's CampaignType 1 becomes BrandCampaign; in a later test 2 becomes
        // CategoryCampaign.
        Assert.Equal(CampaignType.BrandCampaign, TesselSettings.Instance.CampaignType);
        Assert.True(SharedUtils.TestAds, "the shared test-ads switch follows the record");
        Assert.True(SharedUtils.EnableLogs);
        var start = Assert.Single(w.MediationStarts);
        Assert.True(start.TestAds, "the mediation library starts after the record was applied");
        // The full list in order: exactly one probe, then the record, then the placements, and no
        // other request.
        Assert.Equal(new[] { "probe.html", Tessel_Initializer.ProjectPath, Tessel_Initializer.PlacementsPath }, w.Paths());
    }

    /// <summary>
    /// The first row is well-formed JSON, yet the word in its note makes it a refusal. An empty
    /// body, an array or a wrong type counts as unreadable and is reported differently. Several
    /// bodies carry TestAds false, so applying even a part of them would show in the switches
    /// checked at the end.
    /// </summary>
    public static TheoryData<string, PathOverride, string> BrokenRecords => new()
    {
        { "refusal word sorry in valid JSON", PathOverride.Fixed(200, "{\"TestAds\":false,\"note\":\"Sorry, not today\"}"), RecordRefused },
        { "refusal sentence", PathOverride.Fixed(200, "Invalid signature for project 1042."), RecordRefused },
        { "empty body", PathOverride.Fixed(200, ""), "Tessel: The project record from the server could not be read (the text is empty)" },
        { "a JSON array", PathOverride.Fixed(200, "[true,false]"), "Tessel: The project record from the server could not be read (expected a JSON object" },
        { "a member of the wrong type", PathOverride.Fixed(200, "{\"TestAds\":\"yes\"}"),
            "Tessel: The project record from the server could not be read (member 'TestAds'" },
        { "HTTP 500", PathOverride.Fixed(500, "{\"TestAds\":false}"), "Tessel: HTTP/1.1 500" },
        { "cut off mid-body", PathOverride.Drop("{\"TestAds\":false,\"ShowAds\":false,\"EnableLog\":true}"), "Tessel: Receiving the reply failed" },
        { "no answer within the timeout", PathOverride.Wait(TimeSpan.FromSeconds(4)), "Tessel: Request timeout" },
    };

    [Theory]
    [MemberData(nameof(BrokenRecords))]
    public void A_record_that_is_refused_or_lost_changes_nothing_fetches_no_placements_and_still_starts_mediation(string why, PathOverride answer, string line)
    {
        using var w = new RemoteWorld(_server.Server);
        // Shorter than the four-second wait in the last row, so that row runs into the timeout. It
        // is set after the world is built, because RemoteWorld remembers the value at construction
        // and restores it on Dispose.
        ProductServer.RequestTimeoutSeconds = 1.5f;
        w.Override(Tessel_Initializer.ProjectPath, answer);
        var shipped = Placements();
        w.Start();
        Assert.True(w.RunUntil(() => w.MediationStarts.Count > 0, 60), why + ": mediation started");
        // Mediation has started by now; three more seconds would reveal a second start or a late
        // request for placements.
        w.RunFor(3);

        Assert.True(w.Logged(line), why + ": " + line + " in " + string.Join(" | ", w.LogLines.Lines.Select(l => l.Message)));
        Assert.False(w.Logged(RecordFetched), why);
        Assert.Single(w.MediationStarts);
        Assert.DoesNotContain(Tessel_Initializer.PlacementsPath, w.Paths());
        Assert.Equal(shipped, Placements());
        // Both switches are on in the shipped settings, so a value of false taken from a broken
        // record would be noticed here.
        Assert.True(TesselSettings.Instance.EnableAdvertisements && TesselSettings.Instance.EnableTestAds, why + ": authored switches kept");
    }

    /// <summary>
    /// A null in the third column means that the shipped list must stay. The first row shows that
    /// Use counts as on for 2 and off for 0, and that two entries replace the entire list. In the
    /// lower-case row the first entry is valid, but it must not be applied either. Names are
    /// matched by exact case, and a number such as "3" isn't taken for an enum value.
    /// </summary>
    public static TheoryData<string, string, (PlacementNames, PlacementTypes, bool)[]?, string> PlacementReplies => new()
    {
        {
            "Use 2 is in use and LevelFailed is a placement, not a refusal",
            "{\"Data\":[{\"Placement\":\"LevelFailed\",\"PlacementType\":\"Network\",\"Use\":2},{\"Placement\":\"MainMenu\",\"PlacementType\":\"Both\"," +
                "\"Use\":0}]}",
            new[] { (PlacementNames.LevelFailed, PlacementTypes.Network, true), (PlacementNames.MainMenu, PlacementTypes.Both, false) },
            PlacementsFetched
        },
        {
            "the word mismatch anywhere is a refusal",
            "{\"Data\":[{\"Placement\":\"MainMenu\",\"PlacementType\":\"Both\",\"Use\":1}],\"Status\":\"signature mismatch\"}",
            null, PlacementsRefused
        },
        {
            "a lower-case placement name rejects the whole reply",
            "{\"Data\":[{\"Placement\":\"LevelComplete\",\"PlacementType\":\"Both\",\"Use\":1},{\"Placement\":\"mainmenu\",\"PlacementType\":\"Both\"," +
                "\"Use\":1}]}",
            null, "Tessel: The ad placements from the server were not applied (unknown placement 'mainmenu')"
        },
        {
            "an unknown type rejects the whole reply",
            "{\"Data\":[{\"Placement\":\"MainMenu\",\"PlacementType\":\"network\",\"Use\":1}]}",
            null, "Tessel: The ad placements from the server were not applied (unknown placement type 'network' for MainMenu)"
        },
        {
            "a number is not a placement name",
            "{\"Data\":[{\"Placement\":\"3\",\"PlacementType\":\"Both\",\"Use\":1}]}",
            null, "unknown placement '3'"
        },
        {
            "a bare array is not a list reply",
            "[{\"Placement\":\"MainMenu\",\"PlacementType\":\"Both\",\"Use\":1}]",
            null, "Tessel: The ad placements from the server were not applied (the reply is not an object with a \"Data\" array)"
        },
        {
            "an object without Data",
            "{\"Rows\":[]}",
            null, "the reply is not an object with a \"Data\" array"
        },
    };

    [Theory]
    [MemberData(nameof(PlacementReplies))]
    public void Placement_replies_are_applied_whole_or_not_at_all(string why, string body, (PlacementNames, PlacementTypes, bool)[]? expected, string line)
    {
        using var w = new RemoteWorld(_server.Server);
        // Only the placements are overridden; the record still comes from the seeded server, so
        // the sequence gets as far as asking for them.
        w.Override(Tessel_Initializer.PlacementsPath, PathOverride.Fixed(200, body));
        var shipped = Placements();
        w.Start();
        // Waits for the server's log row, as the client's line differs from case to case. The two
        // seconds after it let the client read and handle the reply.
        Assert.True(w.RunUntil(() => w.Requests().Any(r => r.Path == Tessel_Initializer.PlacementsPath)), why);
        w.RunFor(2);
        Assert.True(w.Logged(line), why + ": " + line);
        Assert.Equal(expected ?? shipped, Placements());
        // An unusable reply must be logged as an error. A refusal by the server is exempt and may
        // have another level.
        if (expected == null)
            Assert.Contains(w.LogLines.Lines, l => l.Message.Contains(line, StringComparison.Ordinal) && (l.Level == LogLevel.Error
                || line == PlacementsRefused));
    }

    [Fact]
    public void With_logs_off_in_the_asset_and_on_in_the_record_the_fetched_line_is_written()
    {
        // Logging is off until the record turns it on. The opening line is therefore lost, while
        // the fetched line appears, which means the record is applied before that line is written.
        using var w = new RemoteWorld(_server.Server, s => s.EnableLogs = false);
        w.Start();
        Assert.True(w.RunUntil(() => w.Logged(PlacementsFetched)));
        Assert.False(w.Logged("Tessel: Internet connection is available"), "written before the switch arrived");
        Assert.True(w.Logged(RecordFetched));
        Assert.True(SharedUtils.EnableLogs);
    }

    [Fact]
    public void The_raw_record_is_logged_with_logging_off_everywhere()
    {
        using var w = new RemoteWorld(_server.Server, s => s.EnableLogs = false);
        const string record = "{\"TestAds\":false,\"ShowAds\":true,\"ShowCrossPromo\":false,\"EnableLog\":false,\"CampaignType\":2,\"CampaignOverride\":0}";
        w.Override(Tessel_Initializer.ProjectPath, PathOverride.Fixed(200, record));
        w.Start();
        // With logging off there is no line to wait for, so the request for placements serves as
        // the sign that the record has been handled.
        Assert.True(w.RunUntil(() => w.Requests().Any(r => r.Path == Tessel_Initializer.PlacementsPath)));
        w.RunFor(2);
        // The body must appear word for word as a message of its own, without the prefix that the
        // next check rules out.
        Assert.Contains(w.LogLines.Lines, l => l.Message == record && l.Level == LogLevel.Info);
        Assert.DoesNotContain(w.LogLines.Lines, l => l.Message.StartsWith("Tessel: ", StringComparison.Ordinal));
        // Shows that the record took effect although nothing was said about it.
        Assert.False(SharedUtils.TestAds);
        Assert.Equal(CampaignType.CategoryCampaign, TesselSettings.Instance.CampaignType);
    }

    [Fact]
    public void Absent_members_take_their_initial_values()
    {
        // Both switches start opposite to the expected result, so the test can tell an initial
        // value from one left over from the asset.
        using var w = new RemoteWorld(_server.Server, s => { s.EnableAdvertisements = false; s.EnableCrossPromo = true; });
        // EnableLog is given so that the fetched line awaited below gets written.
        w.Override(Tessel_Initializer.ProjectPath, PathOverride.Fixed(200, "{\"EnableLog\":true}"));
        w.Start();
        Assert.True(w.RunUntil(() => w.Logged(RecordFetched)));
        var s = TesselSettings.Instance;
        // Only logging comes from the reply. Test ads go from on to off, advertisements from off
        // to on and cross promotion from on to off, and both campaign values end up local.
        Assert.Equal((false, true, false, true, CampaignType.LocalCampaign, CampaignType.LocalCampaign),
            (s.EnableTestAds, s.EnableAdvertisements, s.EnableCrossPromo, s.EnableLogs, s.CampaignType, s.ReceiveUniversalAds));
    }

    [Fact]
    public void Without_a_project_id_only_the_probe_goes_out_and_mediation_is_not_started()
    {
        using var w = new RemoteWorld(_server.Server, s => s.ProjectID = -1);
        w.Start();
        Assert.True(w.RunUntil(() => w.Logged("Tessel: Project Id hasn't been assigned. Please sync this project !")));
        // Seventy seconds is longer than the one-minute retry, so a probe that was repeated would
        // show in the list below.
        w.RunFor(70);
        Assert.Equal(new[] { "probe.html" }, w.Paths());
        Assert.Empty(w.MediationStarts);
    }

    /// <summary>
    /// At a scale of 0.01 a minute of real time is only 0.6 seconds of game time. A retry timed by
    /// the scaled clock would need 6000 seconds and miss the counts below.
    /// </summary>
    [Theory]
    [InlineData(1.0f)]
    [InlineData(0.01f)]
    public void While_the_probe_fails_it_repeats_every_minute_of_real_time_and_nothing_else_is_sent(float timeScale)
    {
        using var w = new RemoteWorld(_server.Server);
        w.Override("probe.html", PathOverride.Fixed(503, "down"));
        w.Start();
        // One frame at normal speed lets the initializer start before the clock is slowed.
        w.Host.Step();
        GameClock.TimeScale = timeScale;
        int Probes() => w.Paths().Count(p => p == "probe.html");
        // Probes are expected at about 0, 60 and 120 seconds. The checks fall at 55, 65 and 125,
        // each about five seconds from a retry, which leaves room for frame steps and network
        // delay.
        w.RunFor(55);
        Assert.Equal(1, Probes());
        w.RunFor(10);
        Assert.Equal(2, Probes());
        w.RunFor(60);
        Assert.Equal(3, Probes());
        Assert.All(w.Paths(), p => Assert.Equal("probe.html", p));
        Assert.True(w.Logged("Tessel: Could not connect to server. Please check your internet connection. Trying again after 1 minute."));
        Assert.Empty(w.MediationStarts);

        // With the override gone the seeded server answers again. The next probe is due at about
        // 180 seconds, some 55 from now and within the limit of 70, and it is the fourth.
        w.Server.Overrides.Remove("probe.html");
        Assert.True(w.RunUntil(() => w.Logged(PlacementsFetched), 70), "the sequence runs once the server answers");
        Assert.Single(w.MediationStarts);
        Assert.Equal(4, Probes());
    }

    [Fact]
    public void Offline_the_probe_fails_without_an_exception_and_mediation_never_starts()
    {
        // The server keeps running but the game isn't pointed at it, so an empty request log shows
        // that nothing was sent there.
        using var w = new RemoteWorld(_server.Server, online: false);
        w.Start();
        Assert.True(w.RunUntil(() => w.Logged("Tessel: Could not connect to server.")));
        // Long enough for two retries, neither of which may start mediation or log an error.
        w.RunFor(130);
        Assert.Empty(w.MediationStarts);
        Assert.Empty(w.Requests());
        Assert.DoesNotContain(w.LogLines.Lines, l => l.Level == LogLevel.Error);
    }
}
