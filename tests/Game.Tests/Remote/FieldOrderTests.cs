/*
 * Compares the form fields that the game's clients send at start-up with a table of endpoints,
 * using what the loopback server logged. The start-up runs once, in whichever case comes first,
 * and its request rows are kept for the others. Each case then picks out its own path.
 */
using Kiln;
using OxbelInteractive.Tessel;
using Tarn.Content;

namespace Tarn.Game.Tests.Remote;

/// <summary>
/// The form fields each real client sends, in order, as the product server logged them after the game's own
/// start-up ran against it (splash scene, initializer, mediation library, house ads).
/// </summary>
public sealed class FieldOrderTests : IClassFixture<LoopbackServer>
{
    readonly LoopbackServer _server;

    public FieldOrderTests(LoopbackServer server) => _server = server;

    public static TheoryData<string, string[]> Endpoints => new()
    {
        { "tessel/fetchproject.php", new[] { "ProjectId", "Signature", "Version", "Platform" } },
        { "tessel/fetchadplacements.php", new[] { "ProjectId", "Signature", "Platform" } },
        { "hy/fetchServerAdIds.php", new[] { "Signature", "ProjectId", "Platform" } },
        { "hy/fetchPrivacyURL.php", new[] { "Signature", "Brand" } },
        { "utilities/fetchBaseURLs.php", new[] { "Signature", "UrlType" } },
        { "oxbelads/scripts/fetchcpproject.php", new[] { "ProjectId", "Signature", "Platform", "Brand", "Category" } },
        { "oxbelads/scripts/fetchcpadurl.php", new[] { "ProjectId1", "ProjectId2", "ProjectId3", "Signature", "Platform", "Count" } },
        { "oxbelads/scripts/adconfig.php", new[] { "ProjectId", "Signature", "Platform" } },
    };

    /// <summary>
    /// Static because xUnit makes a new instance of the class for each case; an instance field
    /// would repeat the whole start-up every time.
    /// </summary>
    static List<Tarn.Server.Storage.RequestLogEntry>? _startUp;

    List<Tarn.Server.Storage.RequestLogEntry> StartUpRequests()
    {
        if (_startUp != null) return _startUp;
        // Mediation isn't replaced by a recorder here, since its library has to send requests of
        // its own.
        using var run = new RemoteWorld(_server.Server, recordMediation: false);
        SceneCatalog.RegisterAll();
        SceneDirectory.Load(SceneCatalog.FirstScene);
        // The result is ignored on purpose: if a path never arrives, the case for that path fails
        // and lists the requests that did.
        run.RunUntil(() => Endpoints.All(e => run.Paths().Contains((string)e[0])), 60, 20);
        run.RunFor(2);
        _startUp = run.Requests();
        return _startUp;
    }

    [Theory]
    [MemberData(nameof(Endpoints))]
    public void Each_client_sends_its_fields_in_order(string path, string[] fields)
    {
        var rows = StartUpRequests();
        var row = rows.FirstOrDefault(r => r.Path == path);
        Assert.True(row != null, path + " was not requested; requests: " + string.Join(", ", rows.Select(r => r.Path)));
        // Comparing arrays checks order and number too, so an extra field fails as well as a
        // swapped one.
        Assert.Equal(fields, row!.Fields.Select(f => f.Key).ToArray());
        Assert.Equal("success", row.Outcome);
    }
}
