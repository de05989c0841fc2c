using System.Text;
using CsCheck;
using Kiln;
using OxbelInteractive.Shared;
using OxbelInteractive.Tessel;
using Tarn.Game.Tests.Remote;
using Tarn.Server.Api;

namespace Tarn.Game.Tests.Fuzz;

/// <summary>
/// One hostile reply case: a fresh headless engine with the shipped settings, the shared loopback product server
/// (real HTTP) answering the paths a target names with the hostile body, and a case folder of its own as the
/// data folder.
/// </summary>
internal sealed class ReplyCase : IDisposable
{
    public readonly RemoteWorld World;
    public readonly CaseFolder Folder;
    public readonly string Body;

    public ReplyCase(byte[] bytes, Action<TesselSettings>? adjust = null)
    {
        Body = ReplyTargets.Body(bytes);
        World = new RemoteWorld(ReplyTargets.Server.Value, s =>
        {
            s.EnableLogs = true;
            adjust?.Invoke(s);
        }, recordMediation: false);
        // After the world, so that the case's folder is the data folder in use.
        Folder = new CaseFolder();
        TesselSettings.OverrideSharedData();
    }

    /// <summary>The server answers <paramref name="path"/> with the hostile body (or <paramref name="body"/>).</summary>
    public void Answer(string path, string? body = null, int status = 200) => World.Override(path, PathOverride.Fixed(status, body ?? Body));

    /// <summary>Steps frames until <paramref name="done"/> holds; false when it never did (30 virtual and 5 wall seconds at least).</summary>
    public bool RunUntil(Func<bool> done) => World.RunUntil(done, maxVirtualSeconds: 30, minWallSeconds: 5);

    public bool Said(string fragment) => Folder.Log.Contains(fragment);

    /// <summary>Every log line (any level) that <paramref name="isRejection"/> takes for a rejection of the reply.</summary>
    public List<string> Rejections(Func<string, bool> isRejection) => Folder.Log.Lines.Select(l => l.Message).Where(isRejection).ToList();

    /// <summary>
    /// The properties every reply case keeps: no exception escaped the frame; a rejected reply left a log line that
    /// says so, and no such line stands twice; nothing was written beside the data folder.
    /// </summary>
    public void Finish(bool rejected, Func<string, bool> isRejection)
    {
        ReplyTargets.NoEscapedException(Folder.Log);
        var lines = Rejections(isRejection);
        if (rejected && lines.Count == 0) throw new PropertyBroken("a rejected reply left no log line");
        if (!rejected && lines.Count > 0) throw new PropertyBroken("a reply that was taken was also logged as rejected: " + Clip(lines[0]));
        var twice = lines.GroupBy(x => x).FirstOrDefault(g => g.Count() > 1);
        if (twice != null) throw new PropertyBroken("the same rejection was logged more than once: " + Clip(twice.Key));
        Folder.NothingOutside();
    }

    static string Clip(string s) => s.Length <= 300 ? s : s[..300] + "...";

    public void Dispose()
    {
        World.Dispose();
        Folder.Dispose();
    }

    static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(20) };

    /// <summary>
    /// What the shared product server answers now for <paramref name="path"/> (a form POST with the shipped
    /// project's fields when <paramref name="form"/> is given, else a GET): the valid reply the mutants start from.
    /// </summary>
    public static string ServerReply(string path, params (string Name, string Value)[] form)
    {
        var url = ReplyTargets.Server.Value.BaseUrl.TrimEnd('/') + "/" + path;
        using var message = form.Length == 0 ? new HttpRequestMessage(HttpMethod.Get, url)
            : new HttpRequestMessage(HttpMethod.Post, url) { Content = new FormUrlEncodedContent(form.Select(f => KeyValuePair.Create(f.Name, f.Value))) };
        using var response = Http.Send(message);
        var text = response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        if (!response.IsSuccessStatusCode || SharedUtils.HasError_HY(text))
            throw new InvalidOperationException($"the product server gave no valid reply for {path}: {(int)response.StatusCode} {text}");
        return text;
    }

    /// <summary>The shipped project's identity fields, as the game sends them.</summary>
    public static (string Name, string Value)[] ProjectFields(params (string Name, string Value)[] more)
    {
        var before = TesselSettings.Instance;
        TesselSettings.SetInstance(null);
        try
        {
            var s = TesselSettings.Instance;
            var info = TesselSettings.GetProjectInfo();
            return new (string, string)[]
            {
                ("ProjectId", s.ProjectID.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("Signature", s.UserSignature ?? ""),
                ("Platform", s.Platform.ToString()), ("Brand", info.Brand.ToString()), ("Category", info.Category.ToString()),
            }.Concat(more).ToArray();
        }
        finally { TesselSettings.SetInstance(before); }
    }

    static readonly string[] Escapes = { "\\ud800", "\\udfff", "\\ud83d\\u0041", "\\u0000", "\\\"", "\\\\", "\\u00e9" };

    /// <summary>
    /// The hostile replies of <see cref="HostileInput.Mutants"/>, and now and then the valid reply with an escape
    /// (a lone surrogate among them) put just inside one of its strings or member names: valid JSON whose text
    /// System.Text.Json refuses only when it is read.
    /// </summary>
    public static Gen<byte[]> Inputs(string valid)
    {
        var start = Encoding.UTF8.GetBytes(valid);
        var quotes = Enumerable.Range(0, start.Length).Where(i => start[i] == (byte)'"').ToArray();
        if (quotes.Length == 0) return HostileInput.Mutants(valid);
        var escaped = Gen.Select(Gen.Int[0, 1 << 20], Gen.Int[0, Escapes.Length - 1], (pick, e) =>
        {
            int at = quotes[pick % quotes.Length] + 1;
            return (byte[])[.. start[..at], .. Encoding.UTF8.GetBytes(Escapes[e]), .. start[at..]];
        });
        return Gen.Frequency((12, HostileInput.Mutants(valid)), (1, escaped));
    }
}
