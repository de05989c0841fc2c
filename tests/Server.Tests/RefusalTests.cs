/*
 * Checks how the endpoints turn down bad input: wrong fields, wrong method, oversized forms and
 * unknown app keys. The tests share one seeded server. The refusal theory posts a form, compares
 * the whole sentence and then reads the newest log row, so it relies on no other request arriving
 * in between; the assembly's ban on parallel tests keeps that true.
 */
namespace Tarn.Server.Tests;

/// <summary>Refusals are HTTP 200 with one sentence containing "Invalid"; method and size limits answer 405 and 413.</summary>
public sealed class RefusalTests : IClassFixture<SeededServer>
{
    readonly TestServerHandle _s;

    public RefusalTests(SeededServer server) => _s = server.Handle;

    const string Sig = TestServerHandle.Signature;

    /// <summary>
    /// The expected sentence shows which check answered. Field names and values are case-sensitive:
    /// projectid counts as missing and google is unknown. UDP is a known platform, but not synced
    /// for 1042, so it gets a different sentence. %2B1042 decodes to +1042 and is refused as
    /// malformed, whereas -1 parses and fails only because no such project exists.
    /// </summary>
    public static TheoryData<string, string, string> Refused => new()
    {
        { "tessel/fetchproject.php", $"ProjectId=9999&Signature={Sig}&Version=1.2&Platform=Google", "Invalid project id 9999: no such project." },
        { "tessel/fetchproject.php", $"ProjectId=1042&Signature=wrong&Version=1.2&Platform=Google", "Invalid signature for project 1042." },
        { "tessel/fetchproject.php", $"ProjectId=1042&Signature={Sig}&Version=1.2&Platform=google", "Invalid platform 'google'." },
        { "tessel/fetchproject.php", $"ProjectId=1042&Signature={Sig}&Version=1.2&Platform=UDP", "Invalid platform UDP for project 1042: not synced." },
        { "tessel/fetchproject.php", $"projectid=1042&Signature={Sig}&Platform=Google", "Invalid request: the field ProjectId is missing." },
        { "tessel/fetchproject.php", $"ProjectId=%2B1042&Signature={Sig}&Platform=Google", "Invalid project id '+1042'." },
        { "tessel/fetchadplacements.php", $"ProjectId=-1&Signature={Sig}&Platform=Google", "Invalid project id -1: no such project." },
        { "oxbelads/scripts/adconfig.php", $"ProjectId=2001&Signature={Sig}&Platform=Google", "Invalid signature for project 2001." },
        { "hy/fetchServerAdIds.php", $"Signature={Sig}&ProjectId=1042&Platform=Windows", "Invalid platform 'Windows'." },
        { "hy/fetchPrivacyURL.php", $"Signature={Sig}&Brand=cobaltine", "Invalid brand 'cobaltine'." },
        { "hy/fetchPrivacyURL.php", "Signature=nobody&Brand=Cobaltine", "Invalid signature." },
        { "utilities/fetchBaseURLs.php", $"Signature={Sig}&UrlType=Other", "Invalid url type 'Other'." },
        { "oxbelads/scripts/fetchcpproject.php", $"ProjectId=1042&Signature={Sig}&Platform=Google&Brand=Cobaltine&Category=Shooter",
            "Invalid category 'Shooter'." },
        { "oxbelads/scripts/fetchcpadurl.php", $"ProjectId1=2001&ProjectId2=2002&Signature={Sig}&Platform=Google&Count=3",
            "Invalid request: Count 3 does not match the 2 project ids sent." },
        { "oxbelads/scripts/fetchcpadurl.php", $"ProjectId1=2001&ProjectId3=2002&Signature={Sig}&Platform=Google&Count=2",
            "Invalid request: the field ProjectId2 is missing." },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task Refusals_are_one_sentence_with_Invalid(string path, string form, string expected)
    {
        var (status, body) = await _s.PostTextAsync(path, form);
        // A refusal is still a 200, so a caller can recognise it only by the text.
        Assert.Equal(200, status);
        Assert.Equal(expected, body);
        // Guards the table itself: a new row whose expected sentence lacks the word would pass the
        // equality check but fail here.
        Assert.Contains("Invalid", body, StringComparison.Ordinal);
        var log = await _s.Server.Data.GetRequestLogAsync();
        // The log is oldest first, so the last entry belongs to the request just posted.
        Assert.Equal(expected, log[^1].Outcome);
        // Most rows send the real signature, and no logged field may contain it, even when the
        // request was refused for another reason.
        Assert.DoesNotContain(log[^1].Fields, f => f.Value.Contains(Sig, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("tessel/fetchproject.php")]
    [InlineData("hy/fetchServerAdIds.php")]
    [InlineData("oxbelads/scripts/fetchcpadurl.php")]
    [InlineData("analytics/events")]
    public async Task Get_on_a_post_path_is_405(string path)
    {
        using var r = await _s.Client.GetAsync(path);
        Assert.Equal(405, (int)r.StatusCode);
    }

    [Fact]
    public async Task A_form_over_64_KB_is_413()
    {
        // The padding alone is 65,536 bytes, so the other fields push the form over the limit. The
        // second form pads with 61,440 and stays under it, showing that size and not the extra
        // field causes the 413.
        var big = $"ProjectId=1042&Signature={Sig}&Platform=Google&Pad=" + new string('x', 64 * 1024);
        var (status, _) = await _s.PostTextAsync("tessel/fetchproject.php", big);
        Assert.Equal(413, status);
        var (ok, _) = await _s.PostTextAsync("tessel/fetchproject.php", $"ProjectId=1042&Signature={Sig}&Platform=Google&Pad=" + new string('x', 60 * 1024));
        Assert.Equal(200, ok);
    }

    [Fact]
    public async Task Unknown_app_keys_of_the_simulated_sdks_are_refused()
    {
        foreach (var path in new[] { "adnetwork/config", "ingameads/config" })
        {
            // GetStringAsync throws on an error status, so these lines also require the refusal to
            // be a success response. A missing key gets the same sentence as an unknown one.
            Assert.Equal("Invalid app key", await _s.Client.GetStringAsync(path + "?appKey=nope"));
            Assert.Equal("Invalid app key", await _s.Client.GetStringAsync(path));
            Assert.StartsWith("{", await _s.Client.GetStringAsync(path + "?appKey=hx-ship-udp-01"));
        }
    }
}
