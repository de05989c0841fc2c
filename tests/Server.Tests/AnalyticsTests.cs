/*
 * Posts event batches to a running test server and checks the status and reply text, then what was
 * stored. Sign computes the signature and Send builds the request around it; a test overrides the
 * key or signature to provoke a refusal. DashboardBrowserTests uses Sign too.
 */
using System.Net.Http;
using System.Security.Cryptography;
using System.Text;
using Tarn.Server.Storage;

namespace Tarn.Server.Tests;

/// <summary>analytics/events: game key, HMAC-SHA256 signature of the exact body, batches, duplicates, size limit.</summary>
public sealed class AnalyticsTests
{
    /// <summary>
    /// The result is lowercase hex, and the server compares case: the uppercase form is refused
    /// below.
    /// </summary>
    internal static string Sign(string body, string secret = DemoSeed.AnalyticsSecretKey) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret), Encoding.UTF8.GetBytes(body)));

    /// <summary>
    /// A null key leaves the header out, whereas a null signature means the correct one for this
    /// body.
    /// </summary>
    internal static async Task<(int Status, string Body)> Send(TestServerHandle s, string body, string? key = DemoSeed.AnalyticsGameKey,
        string? signature = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "analytics/events") { Content = new StringContent(body, Encoding.UTF8,
            "application/json") };
        if (key != null) request.Headers.Add("X-Game-Key", key);
        request.Headers.Add("X-Signature", signature ?? Sign(body));
        using var r = await s.Client.SendAsync(request);
        return ((int)r.StatusCode, await r.Content.ReadAsStringAsync());
    }

    [Theory]
    [MemberData(nameof(StorageTests.ProviderNames), MemberType = typeof(StorageTests))]
    public async Task Batches_are_stored_once_per_id_and_refused_without_the_right_key_and_signature(string provider)
    {
        await using var s = await Providers.StartAsync(provider);
        const string batch = "[{\"id\":\"e1\",\"name\":\"level_start\"},{\"id\":\"e2\",\"name\":\"level_complete\"}]";
        Assert.Equal((200, "{\"accepted\":2,\"duplicates\":0}"), await Send(s, batch));
        // Duplicates count against storage and within the batch: e2 is already stored and the
        // second e3 repeats the first, so one is accepted and two are duplicates.
        Assert.Equal((200, "{\"accepted\":1,\"duplicates\":2}"), await Send(s, "[{\"id\":\"e2\"},{\"id\":\"e3\"},{\"id\":\"e3\"}]"));

        Assert.Equal((401, "Invalid game key"), await Send(s, batch, key: "someone-else"));
        Assert.Equal((401, "Invalid game key"), await Send(s, batch, key: null));
        Assert.Equal((401, "Invalid signature"), await Send(s, batch, signature: Sign(batch, "wrong-secret")));
        Assert.Equal((401, "Invalid signature"), await Send(s, batch, signature: Sign(batch).ToUpperInvariant()));
        Assert.Equal((401, "Invalid signature"), await Send(s, batch, signature: Sign(batch + " ")));

        // Refused are a bare object, an empty array, a missing id, a numeric id, text that is not
        // JSON, and 101 events.
        foreach (var bad in new[] { "{\"id\":\"x\"}", "[]", "[{\"name\":\"no id\"}]", "[{\"id\":7}]", "not json",
                     "[" + string.Join(",", Enumerable.Range(0, 101).Select(i => $"{{\"id\":\"b{i}\"}}")) + "]" })
            Assert.Equal((400, "Invalid batch"), await Send(s, bad));

        var events = await s.Server.Data.GetRecentAnalyticsEventsAsync(10);
        // Sorting removes any dependence on the order in which the events are returned; asking for
        // 10 would reveal extra rows.
        Assert.Equal(new[] { "e1", "e2", "e3" }, events.Select(e => e.EventId).Order().ToArray());
        Assert.DoesNotContain(await s.Server.Data.GetRequestLogAsync(), r => r.Fields.Any(f => f.Value.Contains(DemoSeed.AnalyticsSecretKey,
            StringComparison.Ordinal)));
    }

    [Fact]
    public async Task The_analytics_path_takes_up_to_1_MB()
    {
        await using var s = await TestServerHandle.StartAsync();
        // One pad is 921,600 characters and fits within 1 MB; two make 1,843,200 and do not.
        string pad = new string('p', 900 * 1024);
        Assert.Equal(200, (await Send(s, $"[{{\"id\":\"big\",\"pad\":\"{pad}\"}}]")).Status);
        Assert.Equal(413, (await Send(s, $"[{{\"id\":\"huge\",\"pad\":\"{pad}{pad}\"}}]")).Status);
    }
}
