/*
 * Checks the shared helpers around the game: prefixed logging, the search for refusal words in
 * server replies, project identity, list parsing, project metadata, the singleton lookup and
 * product-server requests. Much of what is tested is static, so tests reset the engine, remove
 * their log sink or put the server address back when done. The request tests run a real HTTP
 * exchange: they point ProductServer at a local address, post a form, step a headless host until
 * the request completes, then classify the result.
 */
using System.Diagnostics;
using Kiln;
using OxbelInteractive.Shared;
using Tarn.TestSupport;

namespace Tarn.Game.Tests;

public class SharedTests
{
    /// <summary>
    /// The caller must remove the returned sink, normally in a finally block, because the engine's
    /// sink list is static and outlives the test.
    /// </summary>
    static MemoryLogSink Capture()
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        return log;
    }

    /// <summary>
    /// The casts turn method groups into delegates that fit an object array. The warning and error
    /// variants are listed with the message ones because all six log at information level.
    /// </summary>
    public static IEnumerable<object[]> LogOperations() => new[]
    {
        new object[] { (Action<string>)SharedUtils.ShowMessage_Tessel, "Tessel: " },
        new object[] { (Action<string>)SharedUtils.ShowWarning_Tessel, "Tessel: " },
        new object[] { (Action<string>)SharedUtils.ShowError_Tessel, "Tessel: " },
        new object[] { (Action<string>)SharedUtils.ShowMessage_HY, "Sprocket: " },
        new object[] { (Action<string>)SharedUtils.ShowWarning_HY, "Sprocket: " },
        new object[] { (Action<string>)SharedUtils.ShowError_HY, "Sprocket: " },
    };

    [Theory]
    [MemberData(nameof(LogOperations))]
    public void Log_operations_write_their_prefix_at_information_level_only_when_logs_are_enabled(Action<string> write, string prefix)
    {
        // A reset leaves EnableLogs false, which the first, silent write depends on.
        EngineLoop.Reset();
        var log = Capture();
        try
        {
            write("quiet");
            Assert.Empty(log.Lines);
            SharedUtils.EnableLogs = true;
            write("Hello there");
            var line = Assert.Single(log.Lines);
            Assert.Equal(LogLevel.Info, line.Level);
            Assert.Equal(prefix + "Hello there", line.Message);
            // Nothing was kept from while logs were off.
            Assert.DoesNotContain(log.Lines, l => l.Message.Contains("quiet"));
        }
        finally
        {
            Log.RemoveSink(log);
            EngineLoop.Reset();
        }
    }

    /// <summary>
    /// The words can sit inside others: "LevelFailed" contains "fail" and so counts as a refusal.
    /// With the last argument true, "fail" is disregarded and the remaining words still count, so
    /// "fail invalidly" is refused for "invalid". "mis match" shows that a split word is not
    /// recognised.
    /// </summary>
    [Theory]
    //           body                                        HY     Tessel  Tessel(ignore)
    [InlineData("{\"Data\":[]}",                             false, false, false)]
    [InlineData("INVALID signature",                         true,  true,  true)]
    [InlineData("{\"Placement\":\"LevelFailed\"}",           true,  true,  false)]
    [InlineData("{\"Placement\":\"LevelFailed\"} sorry",     true,  true,  true)]
    [InlineData("Signature mismatched",                      true,  true,  true)]
    [InlineData("Request FAILED",                            true,  true,  false)]
    [InlineData("We are Sorry",                              true,  true,  true)]
    [InlineData("",                                          false, false, false)]
    [InlineData("fail invalidly",                            true,  true,  true)]
    [InlineData("mis match",                                 false, false, false)]
    public void Refusal_test_finds_the_words_anywhere_ignoring_case(string body, bool hy, bool tessel, bool tesselIgnoring)
    {
        Assert.Equal(hy, SharedUtils.HasError_HY(body));
        Assert.Equal(tessel, SharedUtils.HasError_Tessel(body, false));
        Assert.Equal(tesselIgnoring, SharedUtils.HasError_Tessel(body, true));
    }

    [Fact]
    public void Identity_starts_unassigned_and_is_read_back_by_its_accessors()
    {
        EngineLoop.Reset();
        Assert.Equal(-1, SharedUtils.GetProjectId);
        Assert.Equal("", SharedUtils.Signature);
        Assert.False(SharedUtils.EnableLogs);
        Assert.False(SharedUtils.TestAds);
        Assert.Equal(Brands.Alderane, SharedUtils.Brand);
        Assert.Equal(Platforms.Google, SharedUtils.GetCurrentPlatform());
        Assert.Equal(ProjectCategory.Action, SharedUtils.Category);
        Assert.Equal(Orientation.Landscape, SharedUtils.GameOrientation);
        SharedUtils.ProjectID = 17;
        SharedUtils.Platform = Platforms.Amazon;
        Assert.Equal(17, SharedUtils.GetProjectId);
        Assert.Equal(Platforms.Amazon, SharedUtils.GetCurrentPlatform());
        // Puts the identity back to unassigned, since the project number and platform set above
        // are static.
        EngineLoop.Reset();
    }

    /// <summary>
    /// These numbers are fixed from outside the enumerations, so inserting or reordering a member
    /// would silently change the meaning of stored or transmitted values. With no AdTypes member at
    /// zero, a variable that was never set cannot pass for a real ad type.
    /// </summary>
    [Fact]
    public void Enumerations_carry_their_wire_values_and_ad_types_have_no_zero()
    {
        Assert.Equal(16, (int)ProjectCategory.Word);
        Assert.Equal(5, (int)Brands.Fernhollow);
        Assert.Equal(3, (int)Platforms.UDP);
        Assert.Equal(6, (int)PlacementNames.LevelFailed);
        Assert.Equal(2, (int)PlacementTypes.Both);
        Assert.False(Enum.IsDefined((AdTypes)0));
        Assert.Equal(8, (int)AdTypes.NATIVEVIDEO);
    }

    public sealed class Row
    {
        public string Placement = "";
        public PlacementTypes Kind;
        public int Use;
    }

    /// <summary>
    /// Failure is total: one null entry or one wrongly cased enumerator gives no rows at all. A
    /// missing "Data" is a success with zero rows, so the returned flag, not the count, tells the
    /// two apart.
    /// </summary>
    [Theory]
    [InlineData("{\"Data\": []}", true, 0)]
    [InlineData("{\"Data\": [{\"Placement\": \"MainMenu\", \"Kind\": \"Both\", \"Use\": 2}, {\"Placement\": \"LevelFailed\"}]}", true, 2)]
    [InlineData("{\"Other\": 1}", true, 0)]                      // no "Data": an empty list
    [InlineData("[{\"Placement\": \"MainMenu\"}]", false, 0)]   // a bare array is not a list reply
    [InlineData("{\"Data\": [{\"Kind\": \"both\"}]}", false, 0)] // enumerator names are case-sensitive
    [InlineData("{\"Data\": [null]}", false, 0)]
    [InlineData("Sorry, failed", false, 0)]
    [InlineData(null, false, 0)]
    public void List_replies_are_read_from_the_Data_member_of_an_object(string? json, bool ok, int count)
    {
        var log = Capture();
        try
        {
            Assert.Equal(ok, JsonHelper.TryFromJson<Row>(json, out var rows, out var error));
            Assert.Equal(count, rows.Length);
            if (!ok) Assert.NotEmpty(error);
            // The plain form has no error result: on bad input it returns an empty array and
            // writes to the log. The log check below therefore expects lines exactly when parsing
            // failed.
            var viaPlain = JsonHelper.FromJson<Row>(json);
            Assert.Equal(count, viaPlain.Length);
            Assert.Equal(!ok, log.Lines.Count > 0);
            if (count == 2)
            {
                Assert.Equal(PlacementTypes.Both, rows[0].Kind);
                Assert.Equal(2, rows[0].Use);
                Assert.Equal("LevelFailed", rows[1].Placement);
            }
        }
        finally { Log.RemoveSink(log); }
    }

    [Fact]
    public void Meta_is_none_on_an_installed_game_and_read_where_the_project_settings_have_it()
    {
        var path = SharedUtils.GetSavePath();
        Assert.EndsWith(Path.Combine("ProjectSettings", "ProjectMeta.asset"), path);
        // A developer's real settings may lie at this path. They are read and compared but not
        // overwritten or deleted, so the rest of the test runs only where the file is absent.
        if (File.Exists(path))
        {
            // Someone's project settings are really there: they are read when they hold a record.
            Assert.Equal(JsonRecords.FromJson<ProjectMeta>(File.ReadAllText(path)).Ok, SharedUtils.GetMeta != null);
            return;
        }
        Assert.Null(SharedUtils.GetMeta);

        var folder = Path.GetDirectoryName(path)!;
        // Remembered so that cleanup removes the folder only if this test made it.
        bool madeFolder = !Directory.Exists(folder);
        Directory.CreateDirectory(folder);
        var log = Capture();
        try
        {
            // An empty object is a valid record with its members left at their initial values, so
            // it is accepted without a log line.
            File.WriteAllText(path, "{}");
            Assert.NotNull(SharedUtils.GetMeta);
            Assert.Empty(log.Lines);
            File.WriteAllText(path, "{ not a record");
            Assert.Null(SharedUtils.GetMeta);
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("is not valid"));
        }
        finally
        {
            Log.RemoveSink(log);
            File.Delete(path);
            if (madeFolder) Directory.Delete(folder);
        }
    }

    sealed class Keeper : Singleton<Keeper> { }

    /// <summary>
    /// An inactive copy does not count, and of two active ones the earlier is returned. After
    /// Destroy the test steps the host once before looking again; the lookup must then move on to
    /// the second copy instead of returning the destroyed one.
    /// </summary>
    [Fact]
    public void Singleton_finds_the_active_copy_and_looks_again_once_it_is_destroyed()
    {
        var host = new HeadlessHost();
        Assert.Null(Keeper.Instance);
        var inactive = new SceneObject("off");
        inactive.SetActive(false);
        inactive.AddComponent<Keeper>();
        Assert.Null(Keeper.Instance);
        var first = new SceneObject("a").AddComponent<Keeper>();
        var second = new SceneObject("b").AddComponent<Keeper>();
        Assert.Same(first, Keeper.Instance);
        SceneObject.Destroy(first.Object);
        host.Step();
        Assert.Same(second, Keeper.Instance);
    }

    // ---------------------------------------------------------------- product-server requests

    static void StepUntil(HeadlessHost host, Func<bool> done)
    {
        // Gives up after 15 seconds without failing by itself, so a request that hangs shows up in
        // the caller's assertions. The short sleep leaves time for the network work between
        // frames.
        var watch = Stopwatch.StartNew();
        while (!done() && watch.Elapsed < TimeSpan.FromSeconds(15))
        {
            host.Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Both placements rows get the same body; ignoring "fail" is what turns its "LevelFailed" from
    /// a refusal into a success. The unknown path answers 404 with "Invalid request", which
    /// contains a refusal word, yet counts as a transport failure: the status is judged before the
    /// text.
    /// </summary>
    [Theory]
    [InlineData("/tessel/fetchproject.php", false, ProductReplyKind.Success)]
    [InlineData("/tessel/refused.php", false, ProductReplyKind.Refusal)]
    [InlineData("/tessel/placements.php", true, ProductReplyKind.Success)]
    [InlineData("/tessel/placements.php", false, ProductReplyKind.Refusal)]
    [InlineData("/tessel/gone.php", false, ProductReplyKind.TransportFailure)]
    public void Product_server_replies_are_classified_transport_then_refusal_then_success(string path, bool ignore, ProductReplyKind kind)
    {
        var host = new HeadlessHost();
        using var server = new LoopbackHttpServer(new Dictionary<string, LoopbackReply>
        {
            ["/tessel/fetchproject.php"] = LoopbackReply.Text("{\"TestAds\": true}"),
            ["/tessel/refused.php"] = LoopbackReply.Text("Project not found, sorry"),
            ["/tessel/placements.php"] = LoopbackReply.Text("{\"Data\": [{\"Placement\": \"LevelFailed\"}]}"),
        }, otherwise: LoopbackReply.Text("Invalid request", 404));
        var before = ProductServer.BaseUrl;
        try
        {
            ProductServer.BaseUrl = server.BaseUrl;
            var form = ProductServer.Form().ProjectId(42).Signature("sig nature").Version("1.2.3").Platform(Platforms.UDP);
            var r = ProductServer.Post(path.TrimStart('/'), form);
            StepUntil(host, () => r.IsComplete);
            var reply = ProductServer.ClassifyTessel(r, ignore);
            Assert.Equal(kind, reply.Kind);
            // A refusal leaves Error empty, so callers must look at Kind and not at the error
            // text.
            Assert.Equal(kind == ProductReplyKind.TransportFailure, reply.Error.Length > 0);
            var request = Assert.Single(server.Requests);
            // Pins the exact body: fields in the order they were added, a space as %20 rather than
            // +, and the platform by name instead of number.
            Assert.Equal("ProjectId=42&Signature=sig%20nature&Version=1.2.3&Platform=UDP", request.BodyText);
            Assert.Equal(path, request.Path);
        }
        finally { ProductServer.BaseUrl = before; }
    }

    [Fact]
    public void Offline_requests_go_to_a_port_that_nothing_can_start_listening_on_while_the_game_runs()
    {
        var before = ProductServer.BaseUrl;
        try
        {
            var url = ProductServer.UseOffline();
            Assert.Equal(url, ProductServer.BaseUrl);
            int port = new Uri(url).Port;
            // Starting a listener fails because the port is already taken, so no other program can
            // begin to answer the game's offline requests.
            Assert.Throws<System.Net.Sockets.SocketException>(() => new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, port).Start());
            // Every later switch to offline uses the same port.
            Assert.Equal(url, ProductServer.UseOffline());
        }
        finally { ProductServer.BaseUrl = before; }
    }

    [Fact]
    public void No_connection_is_a_transport_failure_and_the_base_address_takes_only_http()
    {
        var host = new HeadlessHost();
        var before = ProductServer.BaseUrl;
        try
        {
            ProductServer.BaseUrl = "http://127.0.0.1:9";
            // The missing slash is added at the end, and a path with a leading slash does not
            // double it when the two are joined.
            Assert.Equal("http://127.0.0.1:9/", ProductServer.BaseUrl);
            Assert.Equal("http://127.0.0.1:9/hy/fetchPrivacyURL.php", ProductServer.UrlFor("/hy/fetchPrivacyURL.php"));
            var r = ProductServer.Post("hy/fetchPrivacyURL.php", ProductServer.Form().Brand(Brands.Cobaltine).Category(ProjectCategory.RolePlaying));
            StepUntil(host, () => r.IsComplete);
            var reply = ProductServer.ClassifyHY(r);
            Assert.Equal(ProductReplyKind.TransportFailure, reply.Kind);
            Assert.NotEmpty(reply.Error);

            ProductServer.BaseUrl = "file:///etc/";
            // An address of another scheme is ignored without an exception, and the previous one
            // stays in force.
            Assert.Equal("http://127.0.0.1:9/", ProductServer.BaseUrl);
        }
        finally { ProductServer.BaseUrl = before; }
    }
}
