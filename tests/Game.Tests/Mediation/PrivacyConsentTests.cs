/*
 * Starts Halyard against a loopback product server and checks what the consent step stores, shows
 * and passes to the ad network. Begin builds the world, installs a recording agent and initialises
 * the core; the tests then step frames until a state appears and read SettingsStore, GameClock and
 * the agent's call list. The region reply picks the path: inside the EEA the dialog waits for an
 * answer, while otherwise the network starts without one. The agent and RegionHost are static, so
 * a test that redirects the region host has to put it back, and the world is disposed at the end
 * of each test.
 */
using Kiln;
using Kiln.UI;
using OxbelInteractive.Mediation;
using OxbelInteractive.Shared;
using Tarn.Platform;
using Tarn.Platform.AdNetwork;
using Tarn.TestSupport;

namespace Tarn.Game.Tests.Mediation;

public sealed class PrivacyConsentTests
{
    /// <summary>A product server that answers the region test with <paramref name="region"/> (null: no answer at all) and the brand addresses.</summary>
    static Func<LoopbackRequest, LoopbackReply> Server(string? region, string brand = "{\"PrivacyPolicy\":\"https://example.com/privacy\",\"TOS\":\"https://example.com/tos\"}") => r => r.Path switch
    {
        "/getconfig/pubvendors" => region == null ? LoopbackReply.NoAnswer : LoopbackReply.Json(region),
        "/hy/fetchPrivacyURL.php" => LoopbackReply.Json(brand),
        "/hy/fetchServerAdIds.php" => LoopbackReply.Text("No Data"),
        _ => AdNetworkTests.Seam()(r),
    };

    /// <summary>
    /// Both replies carry a second field the tests never look at, so reading the region has to cope
    /// with more than the one flag.
    /// </summary>
    const string InEea = "{\"is_request_in_eea_or_unknown\":true,\"other\":1}";
    const string Outside = "{\"is_request_in_eea_or_unknown\":false,\"vendors\":[1,2]}";

    /// <summary>
    /// The order matters: the world points ProductServer at its listener, and the agent and region
    /// host are in place before Initialize, so the start-up already uses them. With regionRefused
    /// the region test goes to a port nothing answers on while the other requests still reach the
    /// listener. The caller owns the returned world and must dispose it.
    /// </summary>
    static (MediationWorld World, Halyard Core, RecordingAdAgent Agent) Begin(Func<LoopbackRequest, LoopbackReply>? server, bool regionRefused = false)
    {
        var world = new MediationWorld(server);
        var agent = new RecordingAdAgent();
        AdNetworkSdk.Agent = agent;
        if (regionRefused) HY_PrivacyConsent.RegionHost = world.Closed.BaseUrl;
        var core = Halyard.CreateIfMissing();
        core.Initialize();
        return (world, core, agent);
    }

    static bool Settled(Halyard core) => core._Privacy!.ConsentDialogue != null || core.GetComponent<HY_EventAnalytics>() != null;

    /// <summary>
    /// Stored 1 means consent given and 2 means not given. A JSON true stores 2 and asks; false
    /// stores 1 without asking. The string "yes", a missing field and a body that is not JSON all
    /// count as unknown: 2 is stored and no dialog is shown. With the dialog up, the network must
    /// still be unstarted after a short wait of 0.3 real seconds.
    /// </summary>
    [Theory]
    // region reply, stored value after start, dialog shown
    [InlineData(InEea, 2, true)]
    [InlineData(Outside, 1, false)]
    [InlineData("{\"is_request_in_eea_or_unknown\":\"yes\"}", 2, false)]
    [InlineData("{}", 2, false)]
    [InlineData("not json at all", 2, false)]
    public void A_first_start_asks_only_inside_the_EEA_and_an_unknown_region_leaves_the_answer_open(string reply, int stored, bool shown)
    {
        var (world, core, agent) = Begin(Server(reply));
        using var _ = world;
        try
        {
            // The dialog object exists in the rows that show nothing too, so this wait ends for
            // all of them; whether it is shown is read from ActiveSelf after one more frame.
            Assert.True(world.RunUntil(() => core._Privacy!.ConsentDialogue != null));
            world.Host.Step();
            Assert.Equal(stored, SettingsStore.GetInt(HY_PrivacyConsent.ConsentKey));
            Assert.Equal(shown, core._Privacy!.ConsentDialogue!.ActiveSelf);
            Assert.Equal(shown ? HY_PrivacyConsent.DialogTimeScale : 1f, GameClock.TimeScale);
            // Without a dialog the mediation network starts at once, with the consent as stored.
            Assert.Equal(!shown, world.RunUntil(() => agent.Calls.Any(c => c.StartsWith("Init ", StringComparison.Ordinal)), shown ? 0.3 : 10));
            // The do_not_sell flag is the reverse of the consent: stored 1 sends "false", stored 2
            // sends "true".
            if (!shown) Assert.Contains("SetMetaData do_not_sell=" + (stored == 1 ? "false" : "true"), agent.Calls);
        }
        finally { HY_PrivacyConsent.RegionHost = ""; }
    }

    [Fact]
    public void An_unreachable_region_test_logs_shows_nothing_and_asks_again_on_the_next_start_in_the_EEA()
    {
        // The listener is ready to answer "in the EEA", but the first start never gets that far.
        // The second start does, once RegionHost has been put back.
        var (world, core, agent) = Begin(Server(InEea), regionRefused: true);
        using var _ = world;
        try
        {
            // No dialog is shown on this path, so the start-up must reach Init without the player
            // doing anything.
            Assert.True(world.RunUntil(() => agent.Calls.Any(c => c.StartsWith("Init ", StringComparison.Ordinal))));
            Assert.True(world.Logged("Sprocket: Region Status : Validate EEA region status via Google service error: "));
            Assert.False(core._Privacy!.ConsentDialogue!.ActiveSelf);
            // The same 2 is stored as for a player who closed the dialog, so a stored 2 must not
            // keep the next start from asking.
            Assert.Equal(2, SettingsStore.GetInt(HY_PrivacyConsent.ConsentKey));
            Assert.Contains("SetConsent False", agent.Calls);
        }
        finally { HY_PrivacyConsent.RegionHost = ""; }
        // Saved before the Unload below, so that the second start works from what the first one
        // stored and not from an empty store.
        SettingsStore.Save();

        // The next run, the region test answers: the player is asked after all.
        EngineLoop.Reset();
        SettingsStore.Unload();
        // A new agent keeps the first run's calls out of the second run's list.
        AdNetworkSdk.Agent = new RecordingAdAgent();
        var next = Halyard.CreateIfMissing();
        next.Initialize();
        Assert.True(world.RunUntil(() => next._Privacy!.ConsentDialogue != null));
        world.Host.Step();
        Assert.True(next._Privacy!.ConsentDialogue!.ActiveSelf);
    }

    [Fact]
    public void A_region_test_without_an_answer_gives_up_after_five_seconds()
    {
        // A null region makes the listener accept the request and never reply, unlike the refused
        // connection above, which fails at once.
        var (world, core, agent) = Begin(Server(null));
        using var _ = world;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Assert.True(world.RunUntil(() => core._Privacy!.ConsentDialogue != null, 12));
        // Measured in real time. The lower bound proves the start-up did wait, and the upper one
        // leaves a slow machine some room. RunUntil allows 12 seconds, so giving up after 10 would
        // pass the wait and fail here.
        Assert.InRange(watch.Elapsed.TotalSeconds, 4.5, 9);
        Assert.Equal(EEARegionStatus.Unknown, core._Privacy!.Region);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 2)]
    public void Accepting_stores_consent_for_good_while_closing_leaves_it_open_and_either_way_the_network_starts(bool accept, int stored)
    {
        var (world, core, agent) = Begin(Server(InEea));
        using var _ = world;
        // Both are awaited because the test needs the dialog's object and its component; the
        // component is kept in a local to check that same dialog after it has closed.
        Assert.True(world.RunUntil(() => core._Privacy!.ConsentDialogue != null && core._Privacy._consent != null));
        world.Host.Step();
        var dialog = core._Privacy!._consent!;
        if (accept) KitTestWorld.Click("Accept");
        else
        {
            // Escape is held for one frame and then released, which closes the dialog without
            // accepting.
            InputDevices.SetKey(Key.Escape, true);
            world.Host.Step();
            InputDevices.SetKey(Key.Escape, false);
        }
        Assert.False(dialog.Object.ActiveSelf);
        Assert.Equal(stored, SettingsStore.GetInt(HY_PrivacyConsent.ConsentKey));
        Assert.Equal(1f, GameClock.TimeScale);
        Assert.True(world.RunUntil(() => agent.Calls.Any(c => c.StartsWith("Init ", StringComparison.Ordinal))));
        // The bool is joined to the text as "True" or "False", just as the recording agent writes
        // it.
        Assert.Contains("SetConsent " + accept, agent.Calls);
        Assert.Equal(accept, core.ConsentGiven);
    }

    [Fact]
    public void Enter_and_space_never_accept_the_focus_starts_on_close()
    {
        var (world, core, _) = Begin(Server(InEea));
        using var __ = world;
        Assert.True(world.RunUntil(() => core._Privacy!.ConsentDialogue != null));
        world.Host.Step();
        // Each key is down for one frame and up for the next, so the two count as separate
        // presses. Closing the dialog is allowed here; what counts is that 2 stays stored and no
        // consent is given.
        foreach (var key in new[] { Key.Enter, Key.Space })
        {
            InputDevices.SetKey(key, true);
            world.Host.Step();
            InputDevices.SetKey(key, false);
            world.Host.Step();
        }
        Assert.Equal(2, SettingsStore.GetInt(HY_PrivacyConsent.ConsentKey));
        Assert.False(core.ConsentGiven);
    }

    [Fact]
    public void Hiding_the_dialog_gives_back_the_time_scale_it_replaced_not_normal_speed()
    {
        // Outside the EEA the dialog is built but stays hidden, so the test decides when it is
        // shown and which time scale it replaces.
        var (world, core, _) = Begin(Server(Outside));
        using var __ = world;
        Assert.True(world.RunUntil(() => core._Privacy!.ConsentDialogue != null));
        // Any value other than 1 will do: a dialog that went back to normal speed would then be
        // caught.
        GameClock.TimeScale = 0.01f;
        core.ShowConsentDialogue();
        Assert.Equal(HY_PrivacyConsent.DialogTimeScale, GameClock.TimeScale);
        core.HideConsentDialogue();
        Assert.Equal(0.01f, GameClock.TimeScale);
        // The mediation start no longer sets normal speed either.
        core.InitializeMediation();
        Assert.Equal(0.01f, GameClock.TimeScale);
    }

    [Fact]
    public void Showing_consent_before_the_dialog_exists_logs_and_shows_nothing()
    {
        // The region test stays unanswered and no frame is stepped, so the dialog cannot have been
        // built when it is asked for.
        var (world, core, _) = Begin(Server(null));
        using var __ = world;
        core.ShowConsentDialogue();
        Assert.True(world.Logged("Sprocket: The consent dialog is not there; nothing to show."));
        Assert.Equal(1f, GameClock.TimeScale);
    }

    [Fact]
    public void A_missing_template_logs_and_carries_on_as_if_no_dialog_were_needed()
    {
        var (world, core, agent) = Begin(Server(InEea));
        using var _ = world;
        // Registering comes first so that there is a template to remove, and so that a later first
        // registration does not bring it in again.
        ConsentTemplates.EnsureRegistered();
        ResourceLibrary.Unregister(HY_PrivacyConsent.LandscapeTemplate);
        try
        {
            Assert.True(world.RunUntil(() => agent.Calls.Any(c => c.StartsWith("Init ", StringComparison.Ordinal))));
            Assert.True(world.Logged("Sprocket: The consent dialog \"" + HY_PrivacyConsent.LandscapeTemplate + "\" is missing; carrying on without it."));
            Assert.Null(core._Privacy!.ConsentDialogue);
            Assert.Equal(1f, GameClock.TimeScale);
        }
        finally
        {
            // The library is shared between tests, so the template must come back even when an
            // assertion fails.
            ConsentTemplates.Reregister();
        }
    }

    [Theory]
    [InlineData(Orientation.Landscape, "Consent-Dialogue (Landscape)", 1920, 1080)]
    [InlineData(Orientation.Portrait, "Consent-Dialogue (Portrait)", 1080, 1920)]
    public void The_project_orientation_picks_its_template(Orientation orientation, string name, float w, float h)
    {
        var (world, core, _) = Begin(Server(InEea));
        using var __ = world;
        // Set after Initialize but before the first frame: the template has to be chosen when the
        // dialog is built, not when the core starts.
        SharedUtils.GameOrientation = orientation;
        Assert.True(world.RunUntil(() => core._Privacy!.ConsentDialogue != null));
        var dialog = core._Privacy!.ConsentDialogue!;
        Assert.Equal(name, dialog.Name);
        Assert.Equal(new System.Numerics.Vector2(w, h), dialog.GetComponent<ScreenCanvas>()!.ReferenceResolution);
        var texts = dialog.GetComponentsInChildren<UiLabel>(true).Select(l => l.Text).ToList();
        Assert.Contains("Your privacy", texts);
        Assert.Contains("ACCEPT", texts);
        Assert.Contains("Privacy Policy", texts);
        Assert.Contains("Terms of Service", texts);
    }

    /// <summary>
    /// The rows are two web addresses, two addresses with other schemes, JSON that breaks off and
    /// plain text. Only the first enables the links; the others leave both buttons off and open
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData("{\"PrivacyPolicy\":\"https://example.com/privacy\",\"TOS\":\"https://example.com/tos\"}", true, "open:https://example.com/privacy")]
    [InlineData("{\"PrivacyPolicy\":\"javascript:alert(1)\",\"TOS\":\"file:///etc/passwd\"}", false, null)]
    [InlineData("{\"PrivacyPolicy\": 12", false, null)]
    [InlineData("Invalid Signature", false, null)]
    public void The_links_stay_greyed_until_an_http_address_arrives_and_open_through_the_platform(string brandReply, bool usable, string? opened)
    {
        var (world, core, _) = Begin(Server(InEea, brandReply));
        using var __ = world;
        Assert.True(world.RunUntil(() => core._Privacy!.ConsentDialogue != null && core._Privacy.ConsentDialogue.ActiveSelf));
        // The results of these two waits are ignored on purpose. In the unusable rows privacyURL
        // is expected to stay null, so the second wait simply runs out after half a second.
        world.RunUntil(() => world.Server!.CountPath("/hy/fetchPrivacyURL.php") > 0, 5);
        world.RunUntil(() => core._Privacy!.privacyURL != null, usable ? 5 : 0.5);
        world.Host.Step();
        var dialog = core._Privacy!._consent!;
        Assert.Equal(usable, dialog.PrivacyButton!.Interactable);
        Assert.Equal(usable, dialog.TermsButton!.Interactable);
        NativeServices.Record.Clear();
        // Called directly and not through the button, so the method itself has to refuse when
        // there is no usable address. The record was cleared just before, and FirstOrDefault gives
        // null when nothing was opened.
        dialog.OpenPrivacyURL();
        Assert.Equal(opened, NativeServices.Record.FirstOrDefault());
        var form = world.Server!.Requests.First(r => r.Path == "/hy/fetchPrivacyURL.php").BodyText;
        Assert.Equal("Signature=&Brand=Alderane", form);
    }
}
