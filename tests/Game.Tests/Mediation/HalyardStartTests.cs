/*
 * Drives the core's start from the fetch of the mediation data to the Init call on a recording
 * agent. Start builds a world whose product server answers through the given handler, installs the
 * agent and creates the core, but leaves the start itself to the test. StartMediation fetches
 * first and then starts the SDK, whereas InitializeMediation goes straight to the SDK. The tests
 * read the outcome from the agent's list of calls, the log and the requests that the loopback
 * server has recorded.
 */
using Kiln;
using OxbelInteractive.Shared;
using OxbelInteractive.Mediation;
using Tarn.Platform.AdNetwork;
using Tarn.TestSupport;

namespace Tarn.Game.Tests.Mediation;

/// <summary>The core's start-up against a loopback product server: the mediation data, the key, the SDK start.</summary>
public sealed class HalyardStartTests
{
    /// <summary>
    /// A good reply is two JSON documents, this one on the first line and the identifiers on the
    /// second. The timer of 45 differs from the default 20, so it shows whether the reply was
    /// applied.
    /// </summary>
    const string Banner = "{\"Data\":[{\"Platform\":\"Google\",\"BannerSize\":3,\"BannerPosition\":1,\"AdTimer\":45}]}";
    /// <summary>
    /// The key is padded with spaces, and the Init call is expected to carry it without them.
    /// </summary>
    const string Ids = "{\"Data\":[{\"Platform\":\"Google\",\"Network\":\"ISKey\",\"AdKey\":\" hx-google-5f2a91 \"}]}";

    static (MediationWorld World, Halyard Core, RecordingAdAgent Agent) Start(Func<LoopbackRequest, LoopbackReply>? server)
    {
        // A null handler gives a world without a product server, which is how the refused
        // connection is tested.
        var world = new MediationWorld(server);
        var agent = new RecordingAdAgent();
        AdNetworkSdk.Agent = agent;
        var core = Halyard.CreateIfMissing();
        return (world, core, agent);
    }

    /// <summary>
    /// The first two replies differ only in their line ends: blank lines between the documents and
    /// after them must not matter. In the rest, either the server reports a failure in plain text
    /// or a status, or one of the two documents is missing or has no usable list.
    /// </summary>
    public static IEnumerable<object?[]> Replies() => new[]
    {
        // body (null: refused connection), status, applied, log fragment
        new object?[] { Banner + "\n" + Ids, 200, true, "Mediation data fetched from server !" },
        new object?[] { Banner + "\r\n\r\n" + Ids + "\r\n", 200, true, "Mediation data fetched from server !" },
        new object?[] { "Failed: no such project", 200, false, "Failed: no such project" },
        new object?[] { "Invalid Signature", 200, false, "Invalid Signature" },
        new object?[] { "No Data", 200, false, "Mediation data is not available on the server for this project!" },
        new object?[] { "oops", 500, false, "Sprocket: " },
        new object?[] { null, 0, false, "Sprocket: " },
        new object?[] { "<html>gateway</html>", 200, false, "Mediation data could not be read" },
        new object?[] { Banner, 200, false, "the identifier line is missing" },
        new object?[] { Banner + "\n{\"Data\":null}", 200, false, "identifier rows: no \"Data\" list" },
        new object?[] { "{\"Other\":[]}\n" + Ids, 200, false, "banner rows: no \"Data\" list" },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void A_mediation_reply_applies_whole_or_not_at_all_and_the_sdk_starts_either_way(string? body, int status, bool applied, string logged)
    {
        // Only the path of the mediation data gets the reply under test; other requests receive
        // 404, so they cannot be mistaken for it.
        var (world, core, agent) = Start(body == null ? null : r => r.Path == "/hy/fetchServerAdIds.php" ? LoopbackReply.Text(body, status) : LoopbackReply.Text("", 404));
        using var _ = world;
        core.StartMediation();
        Assert.True(world.RunUntil(() => agent.Calls.Any(c => c.StartsWith("Init ", StringComparison.Ordinal))));
        Assert.True(world.Logged(logged), "missing log: " + logged);
        // The Init call comes in both cases, with the server's trimmed key when the reply was
        // applied and with the shipped key when it was not.
        Assert.Contains("Init " + (applied ? "hx-google-5f2a91" : "hx-ship-google-01"), agent.Calls);
        // The row with only a valid banner line is the telling one: its AdTimer of 45 must not be
        // kept when the identifiers are missing, so the timer stays at 20.
        Assert.Equal(applied ? 45f : 20f, core.adTimer);
        if (body != null)
        {
            // Single also fails if the data was asked for twice. The body is compared as a whole,
            // so the names and the order of the form fields are fixed by this line.
            var form = world.Server!.Requests.Single(r => r.Path == "/hy/fetchServerAdIds.php").BodyText;
            Assert.Equal("Signature=&ProjectId=-1&Platform=Google", form);
        }
    }

    [Fact]
    public void A_second_start_while_one_runs_fetches_and_starts_once_and_counts_each_close_once()
    {
        var (world, core, agent) = Start(r => LoopbackReply.Text("No Data"));
        using var _ = world;
        core.StartMediation();
        core.StartMediation();
        Assert.True(world.RunUntil(() => agent.Count("Init hx-ship-google-01") == 1));
        core.StartMediation();
        // The result is ignored on purpose of the check: this gives a second fetch half a second
        // to appear and stops early if one does; the asserts below decide.
        world.RunUntil(() => world.Server!.CountPath("/hy/fetchServerAdIds.php") > 1, 0.5);
        Assert.Equal(1, world.Server!.CountPath("/hy/fetchServerAdIds.php"));
        Assert.Equal(1, agent.Count("Init hx-ship-google-01"));
        agent.RaiseStarted();
        int closed = 0;
        Halyard.OnInterstitialAdClosed += () => closed++;
        agent.RaiseInterstitialClosed();
        // Had the repeated starts hooked the core to the agent more than once, a single close
        // would be counted more than once here.
        Assert.Equal(1, core.ImpressionCount);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void An_apple_build_without_its_key_never_starts_the_sdk_but_starts_the_other_services_and_may_run_again()
    {
        var (world, core, agent) = Start(r => LoopbackReply.Text("No Data"));
        using var _ = world;
        // Replaces the settings after the core exists but before the start. The Google key is
        // filled in to show that an Apple build does not fall back on it when its own key is
        // empty.
        HYSettings.SetInstance(new HYSettings { Platform = Platforms.Apple, MEDKEY_Google = "google-key", MEDKEY_Apple = "" });
        core.StartMediation();
        Assert.True(world.RunUntil(() => world.Logged("Mediation key is empty. Aborting initialization !")));
        Assert.DoesNotContain(agent.Calls, c => c.StartsWith("Init ", StringComparison.Ordinal));
        // The missing key stops only the SDK's start; the in-game ads and the analytics are
        // attached to the core all the same.
        Assert.NotNull(core.GetComponent<HY_InGameAds>());
        Assert.NotNull(core.GetComponent<HY_EventAnalytics>());
        HYSettings.Instance.MEDKEY_Apple = "apple-key";
        // A start that was aborted for want of a key does not block the next one, unlike the
        // completed start in the test above, after which a further call does nothing.
        core.StartMediation();
        Assert.True(world.RunUntil(() => agent.Calls.Contains("Init apple-key")));
    }

    [Fact]
    public void Without_stored_consent_the_network_is_told_not_to_sell_and_metadata_goes_in_order()
    {
        var (world, core, agent) = Start(null);
        using var _ = world;
        // Skips the fetch, so the agent's list holds only what the SDK start itself sends.
        core.InitializeMediation();
        var meta = agent.Calls.Where(c => c.StartsWith("SetMetaData ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(new[]
        {
            "SetMetaData do_not_sell=true", "SetMetaData is_deviceid_optout=false", "SetMetaData is_child_directed=false",
            "SetMetaData AdColony_COPPA=false", "SetMetaData AppLovin_AgeRestrictedUser=false", "SetMetaData AdMob_TFCD=false",
            "SetMetaData AdMob_TFUA=false", "SetMetaData PartnerAds_coppa=false",
        }, meta);
        // The consent answer has to be the very first call, ahead of the metadata and of Init.
        Assert.Equal("SetConsent False", agent.Calls.First());
    }

    [Fact]
    public void A_second_mediation_component_removes_its_own_object_and_the_first_stays()
    {
        using var world = new MediationWorld();
        var first = Halyard.CreateIfMissing();
        var stray = new SceneObject("Halyard").AddComponent<Halyard>();
        // The stray component removes itself once a frame has run, and takes its whole object with
        // it, while Instance keeps pointing at the first.
        world.Host.Step();
        Assert.Same(first, Halyard.Instance);
        Assert.True(stray.Object.IsDestroyed);
        Assert.Same(first, Halyard.CreateIfMissing());
    }
}
