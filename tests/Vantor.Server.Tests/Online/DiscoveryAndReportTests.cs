/*
 * Exercises the server's two services beside the game socket: the UDP query that tells a client
 * the WebSocket port, and the HTTP endpoint that stores reports. The discovery test sends
 * datagrams through AskAsync, which turns silence into null. The report tests post JSON and then
 * read the store directly. Pruning follows the server's test clock but runs in the background, so
 * StoredWhenAsync polls in real time after the clock has been advanced.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Vantor.Server.Tests.Support;

namespace Vantor.Server.Tests.Online;

public class DiscoveryAndReportTests
{
    /// <summary>
    /// Returns the reply text, or null when nothing arrives within 500 ms. Every ignored query
    /// therefore costs the caller half a second.
    /// </summary>
    private static async Task<string?> AskAsync(UdpClient udp, int port, byte[] datagram)
    {
        await udp.SendAsync(datagram, new IPEndPoint(IPAddress.Loopback, port));
        using var wait = new CancellationTokenSource(TimeSpan.FromMilliseconds(500));
        try
        {
            var reply = await udp.ReceiveAsync(wait.Token);
            return Encoding.ASCII.GetString(reply.Buffer);
        }
        catch (OperationCanceledException)
        {
            return null;
        }
    }

    [Fact]
    public async Task Discovery_answers_the_exact_query_with_the_websocket_port_and_ignores_anything_else()
    {
        // Port 0 lets the system pick a free port, which is read back from the server afterwards.
        await using var server = await TestServer.StartAsync(TestServer.Defaults() with { DiscoveryPort = 0, MaxDiscoveryRepliesPerSecond = 3 });
        var port = server.Server.DiscoveryPort!.Value;
        using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));

        Assert.Equal($"ZUZAV3E {server.Server.Port}", await AskAsync(udp, port, "ZUZAV3E?"u8.ToArray()));
        // Near misses of the query: without its question mark, with a character too many, in lower
        // case, and unrelated text.
        foreach (var garbage in new[] { "ZUZAV3E", "ZUZAV3E?!", "zuzav3e?", "hello there" })
        {
            Assert.Null(await AskAsync(udp, port, Encoding.ASCII.GetBytes(garbage)));
        }
        var answered = 0;
        for (var i = 0; i < 6; i++)
        {
            answered += await AskAsync(udp, port, "ZUZAV3E?"u8.ToArray()) is null ? 0 : 1;
        }
        // At least one query must go unanswered to show the limit of three a second, and at least
        // one must be answered. The range is wide because each unanswered query waits 500 ms, so a
        // new second can begin during the loop and allow more than three replies.
        Assert.InRange(answered, 1, 5);
    }

    /// <summary>
    /// The order and number of posts matter: six are allowed per minute and the refused ones count
    /// too. Two accepted and four refused posts use up the six, so the seventh gets 429 although
    /// its body is the same as the sixth. The health request is not counted.
    /// </summary>
    [Fact]
    public async Task Reports_are_stored_and_oversized_malformed_and_flooding_posts_are_refused()
    {
        await using var server = await TestServer.StartAsync(TestServer.Defaults() with { MaxReportsPerAddressPerMinute = 6 });
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{server.Server.Port}") };
        async Task<HttpStatusCode> PostAsync(string body) =>
            (await http.PostAsync("/api/report", new StringContent(body, Encoding.UTF8, "application/json"))).StatusCode;

        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/health")).StatusCode);
        Assert.Equal(HttpStatusCode.NoContent, await PostAsync(
            """{"kind":"crash","version":"1.0","platform":"Linux","device":"pc / Debian","message":"boom","stack":"at X"}"""));
        // The message alone is 64 KiB, so the JSON around it takes the body past that size.
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, await PostAsync(
            $$"""{"kind":"crash","message":"{{new string('x', 64 * 1024)}}"}"""));
        Assert.Equal(HttpStatusCode.BadRequest, await PostAsync("not json"));
        // What any web page could post to this address without asking first.
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, (await http.PostAsync("/api/report",
            new StringContent("""{"kind":"crash","message":"from a page"}""", Encoding.UTF8, "text/plain"))).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, await PostAsync("""{"kind":"party"}"""));
        Assert.Equal(HttpStatusCode.NoContent, await PostAsync("""{"kind":"launch"}"""));
        Assert.Equal(HttpStatusCode.TooManyRequests, await PostAsync("""{"kind":"launch"}"""));

        // Only the two accepted posts may show up in the counts. The launch was stored after the
        // crash, yet the crash is still first among the latest crashes.
        var summary = await server.Server.Store.ReportSummaryAsync(10);
        Assert.Equal(new Dictionary<string, long> { ["crash"] = 1, ["launch"] = 1 }, summary.CountsByKind);
        Assert.Equal(("boom", "at X", "pc / Debian"), (summary.LatestCrashes[0].Message, summary.LatestCrashes[0].Stack, summary.LatestCrashes[0].Device));
    }

    [Fact]
    public async Task Reports_are_kept_for_the_retention_time_and_only_the_newest_of_them()
    {
        await using var server = await TestServer.StartAsync(TestServer.Defaults() with
        {
            ReportRetention = TimeSpan.FromDays(2), MaxStoredReports = 3,
        });
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{server.Server.Port}") };
        for (var i = 0; i < 5; i++)
        {
            var body = new StringContent($$"""{"kind":"crash","message":"crash {{i}}"}""", Encoding.UTF8, "application/json");
            Assert.Equal(HttpStatusCode.NoContent, (await http.PostAsync("/api/report", body)).StatusCode);
        }

        // One hour is well inside the two-day retention, so the two reports that vanish here are
        // dropped by the limit of three. The list is newest first, hence crash 4, 3 and 2.
        server.Clock.Advance(TimeSpan.FromHours(1));
        var kept = await StoredWhenAsync(server, crashes => crashes.Count == 3);
        Assert.Equal(["crash 4", "crash 3", "crash 2"], kept.Select(c => c.Message));
        // The remaining reports are now two days and one hour old, so age alone removes them.
        server.Clock.Advance(TimeSpan.FromDays(2));
        await StoredWhenAsync(server, crashes => crashes.Count == 0);
    }

    /// <summary>The stored crashes once <paramref name="done"/> holds for them (the pruning runs on the server's own beat).</summary>
    private static async Task<IReadOnlyList<Server.Storage.ReportRecord>> StoredWhenAsync(TestServer server, Func<IReadOnlyList<Server.Storage.ReportRecord>, bool> done)
    {
        // Uses real time, because the server's test clock stands still while the loop waits. When
        // time runs out, the assertion fails with the number still stored.
        var deadline = DateTime.UtcNow + TestClient.DefaultWait;
        while (true)
        {
            var crashes = (await server.Server.Store.ReportSummaryAsync(10)).LatestCrashes;
            if (done(crashes) || DateTime.UtcNow > deadline)
            {
                Assert.True(done(crashes), $"still stored: {crashes.Count}");
                return crashes;
            }
            await Task.Delay(20);
        }
    }
}
