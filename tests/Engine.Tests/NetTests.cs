/*
 * Tests web requests against a loopback server: how they end, what they report, and what downloads
 * leave on disk. A test makes a HeadlessHost first, since making one resets the engine and aborts
 * requests still running. It then sends requests to the server, whose reply is chosen by path, and
 * reads the results once StepUntil has stepped frames to completion. Two tests do without
 * StepUntil: a refused address is complete as soon as Send returns, and an aborted request is
 * awaited without stepping.
 */
using System.Collections;
using System.Diagnostics;
using Tarn.TestSupport;

namespace Kiln.Tests;

public class NetTests
{
    /// <summary>Steps frames until the request is complete; requests finish in real time, not on the virtual clock.</summary>
    static void StepUntil(HeadlessHost host, Func<bool> done)
    {
        // The limit is real time, because the virtual clock says nothing about how long the
        // network takes. Running out does not throw: the method returns and the caller's
        // assertions fail on the unfinished request.
        var watch = Stopwatch.StartNew();
        while (!done() && watch.Elapsed < TimeSpan.FromSeconds(15))
        {
            host.Step();
            // Gives the server and the transfer real time to progress; without the pause the loop
            // would burn through virtual frames as fast as it can.
            Thread.Sleep(2);
        }
        host.Step(); // lets completion events run
    }

    /// <summary>A loopback server whose paths answer each in their own way.</summary>
    static LoopbackHttpServer Server() => new(r => r.Path switch
    {
        "/ok" => LoopbackReply.Text("hello ü"),
        "/echo" => LoopbackReply.Text(r.BodyText),
        "/missing" => LoopbackReply.Text("no such page", 404),
        "/broken" => LoopbackReply.Text("Sorry, failed", 500),
        "/file" => LoopbackReply.Text("FILE-CONTENT-123"),
        "/short" => LoopbackReply.ShortBody("only a little", announced: 1000),
        "/slow" => LoopbackReply.NoAnswer,
        _ => LoopbackReply.Text("", 404),
    });

    /// <summary>
    /// Columns are path, result, status code, body and the start of the error text. The "short" row
    /// announces 1000 bytes and sends fewer, so it has status 200 and still fails; its body column
    /// is a filler that the test does not compare.
    /// </summary>
    public static IEnumerable<object[]> Outcomes() => new[]
    {
        new object[] { "ok", WebResult.Success, 200L, "hello ü", "" },
        new object[] { "missing", WebResult.ProtocolError, 404L, "no such page", "HTTP/1.1 404 Not Found" },
        new object[] { "broken", WebResult.ProtocolError, 500L, "Sorry, failed", "HTTP/1.1 500 Internal Server Error" },
        new object[] { "short", WebResult.DataProcessingError, 200L, "", "Receiving the reply failed" },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Get_reports_each_kind_of_result_with_status_body_and_error(string path, WebResult kind, long status, string body, string error)
    {
        var host = new HeadlessHost();
        using var server = Server();
        var r = WebRequest.Get(server.Url(path)).Send();
        // Holds however quickly the server answers, because no frame has been stepped since Send.
        Assert.Equal(WebResult.InProgress, r.Result);
        StepUntil(host, () => r.IsComplete);
        Assert.Equal(kind, r.Result);
        Assert.Equal(status, r.StatusCode);
        if (kind != WebResult.DataProcessingError) Assert.Equal(body, r.Text);
        // Every string starts with the empty string, so the success row needs an exact comparison
        // to prove that no error was set.
        if (error == "") Assert.Equal("", r.Error);
        else Assert.StartsWith(error, r.Error);
    }

    [Fact]
    public void A_closed_port_is_a_connection_error()
    {
        var host = new HeadlessHost();
        // The reservation is held to the end of the test, so the connection attempt cannot reach
        // some other program that took the port meanwhile.
        using var closed = LoopbackHttpServer.ReserveClosedPort();
        var r = WebRequest.Get($"http://127.0.0.1:{closed.Port}/x").Send();
        StepUntil(host, () => r.IsComplete);
        Assert.Equal(WebResult.ConnectionError, r.Result);
        Assert.NotEmpty(r.Error);
        // No reply arrived, so there is no HTTP status to report and the code stays 0.
        Assert.Equal(0, r.StatusCode);
        // Nothing else can start listening on the port while the test holds it.
        Assert.Throws<System.Net.Sockets.SocketException>(() => new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, closed.Port).Start());
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("not a url")]
    [InlineData("")]
    public void Addresses_other_than_http_are_refused_at_once(string url)
    {
        // The host only resets the engine here. No frame is stepped, so the assertions below prove
        // that the refusal happens inside Send.
        new HeadlessHost();
        var r = WebRequest.Get(url).Send();
        Assert.True(r.IsComplete);
        Assert.Equal(WebResult.ConnectionError, r.Result);
        Assert.Contains("only http and https", r.Error);
    }

    [Fact]
    public void A_request_past_its_timeout_ends_as_a_connection_error()
    {
        var host = new HeadlessHost();
        using var server = Server();
        var r = WebRequest.Get(server.Url("slow"));
        // Set before Send and counted in real time. The "slow" path gets no answer, so only the
        // timeout can end the request, well within the 15 seconds of StepUntil.
        r.TimeoutSeconds = 0.3f;
        r.Send();
        StepUntil(host, () => r.IsComplete);
        Assert.Equal(WebResult.ConnectionError, r.Result);
        Assert.Equal("Request timeout", r.Error);
    }

    [Fact]
    public void Form_fields_are_posted_url_encoded_in_the_order_given()
    {
        var host = new HeadlessHost();
        using var server = Server();
        // The second value holds a space, an ampersand and an equals sign, which would split the
        // field if sent raw. They must arrive as %20, %26 and %3D, and the empty value must keep
        // its key, giving "Empty=" at the end.
        var form = new WebForm().Add("ProjectId", 7).Add("Signature", "a b&c=d").Add("Platform", "Google").Add("Empty", "");
        var r = WebRequest.PostForm(server.Url("echo"), form).Send();
        StepUntil(host, () => r.IsComplete);
        Assert.Equal(WebResult.Success, r.Result);
        Assert.Equal("ProjectId=7&Signature=a%20b%26c%3Dd&Platform=Google&Empty=", r.Text);
        // Single also fails if the form was sent more than once.
        Assert.StartsWith("POST /echo", server.Requests.Single().RequestLine);
    }

    /// <summary>
    /// Runs a request inside a routine and keeps what it saw. Seen stays InProgress until the
    /// routine resumes, so the test uses it as the sign that the wait is over.
    /// </summary>
    sealed class Fetcher : Component
    {
        public string Url = "";
        public WebResult Seen = WebResult.InProgress;
        public string Body = "";
        public int FramesWaited;
        public IEnumerator Fetch()
        {
            int start = GameClock.FrameCount;
            var r = WebRequest.Get(Url).Send();
            // Yielding the request suspends the routine until it is complete, while the host goes
            // on stepping frames. The result and text are only read after that.
            yield return r;
            FramesWaited = GameClock.FrameCount - start;
            Seen = r.Result;
            Body = r.Text;
        }
    }

    [Fact]
    public void A_routine_waits_for_a_request_without_holding_up_frames_and_callbacks_run_on_the_main_thread()
    {
        var host = new HeadlessHost();
        using var server = Server();
        var f = new SceneObject("f").AddComponent<Fetcher>();
        f.Url = server.Url("ok");
        f.StartRoutine(f.Fetch());

        // The test thread calls Step, so it counts as the main thread. The -1 values mean that the
        // callback has not run yet.
        int mainThread = Environment.CurrentManagedThreadId, callbackThread = -1, callbackFrame = -1;
        var r = WebRequest.Get(server.Url("ok"));
        // Subscribed before Send, so that the completion cannot be missed.
        r.Completed += _ => { callbackThread = Environment.CurrentManagedThreadId; callbackFrame = GameClock.FrameCount; };
        r.Send();

        StepUntil(host, () => f.Seen != WebResult.InProgress && callbackThread != -1);
        Assert.Equal(WebResult.Success, f.Seen);
        Assert.Equal("hello ü", f.Body);
        // At least one frame must pass between sending and resuming, which shows that the wait did
        // not block inside a single frame.
        Assert.True(f.FramesWaited >= 1);
        Assert.Equal(mainThread, callbackThread);
        Assert.True(callbackFrame >= 1);
    }

    [Fact]
    public void Downloads_land_in_the_file_and_failed_downloads_leave_no_file()
    {
        var host = new HeadlessHost();
        using var server = Server();
        var dir = CoreTestSetup.FreshDataFolder();
        // The test does not create the "12" folder, so the download itself has to.
        var good = Path.Combine(dir, "12", "icon.png");
        var bad = Path.Combine(dir, "12", "gone.png");
        var a = WebRequest.Download(server.Url("file"), good).Send();
        var b = WebRequest.Download(server.Url("missing"), bad).Send();
        // Shares its target with the download above. One fails by status 404 and the other by a
        // cut-off body, and neither may leave a file there.
        var c = WebRequest.Download(server.Url("short"), bad).Send();
        StepUntil(host, () => a.IsComplete && b.IsComplete && c.IsComplete);
        Assert.Equal(WebResult.Success, a.Result);
        Assert.Equal("FILE-CONTENT-123", File.ReadAllText(good));
        Assert.Equal(WebResult.ProtocolError, b.Result);
        Assert.Equal(WebResult.DataProcessingError, c.Result);
        Assert.False(File.Exists(bad));
        // The finished file alone is not enough: the temporary files of the failed downloads must
        // be gone too.
        Assert.Empty(Directory.GetFiles(Path.Combine(dir, "12"), "*.part"));
    }

    [Fact]
    public void A_download_replaces_the_file_only_once_complete_and_accepted()
    {
        var host = new HeadlessHost();
        using var server = Server();
        var dir = CoreTestSetup.FreshDataFolder();
        var target = Path.Combine(dir, "12", "icon.png");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        // Differs from anything the server sends, so even a partial overwrite shows up in the byte
        // comparison below.
        var old = new byte[] { 1, 2, 3, 4, 5, 250 };
        File.WriteAllBytes(target, old);

        // A transfer that breaks off mid-body, and a complete one that the check refuses.
        var broken = WebRequest.Download(server.Url("short"), target).Send();
        var refused = WebRequest.Download(server.Url("file"), target);
        // The check receives the path of the fully written download before it replaces the target,
        // and the text it returns becomes the request's error. Had it been handed the old or a
        // partial file, the error would read "wrong body seen" and the assertion on Error would
        // fail.
        refused.Verify = path => File.ReadAllText(path) == "FILE-CONTENT-123" ? "not wanted" : "wrong body seen";
        refused.Send();
        StepUntil(host, () => broken.IsComplete && refused.IsComplete);
        Assert.Equal(WebResult.DataProcessingError, broken.Result);
        Assert.Equal(WebResult.DataProcessingError, refused.Result);
        Assert.Equal("not wanted", refused.Error);
        Assert.Equal(old, File.ReadAllBytes(target));

        // Two downloads of one file at once each write their own temporary file; both land intact.
        var a = WebRequest.Download(server.Url("file"), target).Send();
        var b = WebRequest.Download(server.Url("file"), target).Send();
        StepUntil(host, () => a.IsComplete && b.IsComplete);
        Assert.Equal(WebResult.Success, a.Result);
        Assert.Equal(WebResult.Success, b.Result);
        Assert.Equal("FILE-CONTENT-123", File.ReadAllText(target));
        // The target must be the only file in the folder, so none of the four downloads left a
        // temporary file behind.
        Assert.Equal(new[] { target }, Directory.GetFiles(Path.GetDirectoryName(target)!));
    }

    /// <summary>
    /// A temporary name is a dot, a non-empty file name, a dot, 32 hex digits in either case, and
    /// ".part". The false rows each break one rule: no leading dot, no digits, a "g" among the
    /// digits, an empty name, or a plain file.
    /// </summary>
    [Theory]
    [InlineData(".icon.png.0123456789abcdef0123456789abcdef.part", true)]
    [InlineData(".a.0123456789ABCDEF0123456789abcdef.part", true)]
    [InlineData("icon.png.0123456789abcdef0123456789abcdef.part", false)]
    [InlineData(".icon.png.part", false)]
    [InlineData(".icon.png.0123456789abcdef0123456789abcdeg.part", false)]
    [InlineData("..0123456789abcdef0123456789abcdef.part", false)]
    [InlineData("icon.png", false)]
    public void Temporary_download_files_are_recognised_by_name(string name, bool temporary)
    {
        Assert.Equal(temporary, WebRequest.IsTemporaryDownload(name));
        if (temporary) return;
        // Ties the recogniser to the generator: whatever the target is called, even
        // ".icon.png.part", the temporary path made for it must be recognised.
        Assert.True(WebRequest.IsTemporaryDownload(Path.GetFileName(WebRequest.TemporaryPathFor(Path.Combine(Path.GetTempPath(), "x", name)))));
    }

    [Fact]
    public void Resetting_the_engine_aborts_running_requests()
    {
        var host = new HeadlessHost();
        using var server = Server();
        var r = WebRequest.Get(server.Url("slow")).Send();
        host.Step();
        // Making a second host resets the engine while the request is still waiting for its
        // answer.
        new HeadlessHost();
        // Waits without stepping either host, so the abort has to complete the request without the
        // help of a frame.
        var watch = Stopwatch.StartNew();
        while (!r.IsComplete && watch.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(5);
        Assert.Equal(WebResult.ConnectionError, r.Result);
        Assert.Equal("Request aborted", r.Error);
    }
}
