/*
 * Starts a separate in-memory server for each case with a chosen region option and checks what a
 * client gets from getconfig/pubvendors: a fixed JSON body, or a failed request that the server's
 * request log also records.
 */
using System.Net.Http;
using Tarn.Server.Storage;

namespace Tarn.Server.Tests;

/// <summary>The region endpoint answers as --region says; the probe page is a short page.</summary>
public sealed class RegionTests
{
    [Theory]
    [InlineData(RegionAnswer.Outside, "{\"is_request_in_eea_or_unknown\":false,\"region\":\"outside\"}")]
    [InlineData(RegionAnswer.Eea, "{\"is_request_in_eea_or_unknown\":true,\"region\":\"eea\"}")]
    public async Task Region_answers_inside_or_outside_the_EEA(RegionAnswer region, string expected)
    {
        await using var s = await TestServerHandle.StartAsync(o => o.Region = region);
        Assert.Equal(expected, await s.Client.GetStringAsync("getconfig/pubvendors"));
    }

    [Fact]
    public async Task Unreachable_region_drops_the_connection_and_the_probe_still_answers()
    {
        await using var s = await TestServerHandle.StartAsync(o => o.Region = RegionAnswer.Unreachable);
        // Reading the body inside the lambda lets a connection lost after the headers count too;
        // ThrowsAnyAsync accepts any exception type derived from Exception.
        await Assert.ThrowsAnyAsync<Exception>(async () =>
        {
            using var r = await s.Client.GetAsync("getconfig/pubvendors");
            await r.Content.ReadAsStringAsync();
        });
        using var probe = await s.Client.GetAsync("probe.html");
        Assert.Equal(200, (int)probe.StatusCode);
        Assert.Contains("The product server is up.", await probe.Content.ReadAsStringAsync());
        static bool Dropped(RequestLogEntry r) => r.Path == "getconfig/pubvendors" && r.Outcome == "dropped (region unreachable)";
        // RequestLogWithAsync polls because the row can be written after the client sees the
        // failure. On timeout it returns the log without a match, so the predicate is asserted
        // again.
        Assert.Contains(await s.RequestLogWithAsync(Dropped), Dropped);
    }
}
