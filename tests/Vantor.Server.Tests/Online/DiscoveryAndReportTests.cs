using System.Net;
using System.Net.Sockets;
using System.Text;
using Vantor.Server.Tests.Support;

namespace Vantor.Server.Tests.Online;

public class DiscoveryAndReportTests
{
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
        await using var server = await TestServer.StartAsync(TestServer.Defaults() with { DiscoveryPort = 0, MaxDiscoveryRepliesPerSecond = 3 });
        var port = server.Server.DiscoveryPort!.Value;
        using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));

        Assert.Equal($"ZUZAV3E {server.Server.Port}", await AskAsync(udp, port, "ZUZAV3E?"u8.ToArray()));
        foreach (var garbage in new[] { "ZUZAV3E", "ZUZAV3E?!", "zuzav3e?", "hello there" })
        {
            Assert.Null(await AskAsync(udp, port, Encoding.ASCII.GetBytes(garbage)));
        }
        var answered = 0;
        for (var i = 0; i < 6; i++)
        {
            answered += await AskAsync(udp, port, "ZUZAV3E?"u8.ToArray()) is null ? 0 : 1;
        }
        Assert.InRange(answered, 1, 5);
    }

    [Fact]
    public async Task Reports_are_stored_and_oversized_malformed_and_flooding_posts_are_refused()
    {
        await using var server = await TestServer.StartAsync(TestServer.Defaults() with { MaxReportsPerAddressPerMinute = 5 });
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{server.Server.Port}") };
        async Task<HttpStatusCode> PostAsync(string body) =>
            (await http.PostAsync("/api/report", new StringContent(body, Encoding.UTF8, "application/json"))).StatusCode;

        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/health")).StatusCode);
        Assert.Equal(HttpStatusCode.NoContent, await PostAsync(
            """{"kind":"crash","version":"1.0","platform":"Linux","device":"pc / Debian","message":"boom","stack":"at X"}"""));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, await PostAsync(
            $$"""{"kind":"crash","message":"{{new string('x', 64 * 1024)}}"}"""));
        Assert.Equal(HttpStatusCode.BadRequest, await PostAsync("not json"));
        Assert.Equal(HttpStatusCode.BadRequest, await PostAsync("""{"kind":"party"}"""));
        Assert.Equal(HttpStatusCode.NoContent, await PostAsync("""{"kind":"launch"}"""));
        Assert.Equal(HttpStatusCode.TooManyRequests, await PostAsync("""{"kind":"launch"}"""));

        var summary = await server.Server.Store.ReportSummaryAsync(10);
        Assert.Equal(new Dictionary<string, long> { ["crash"] = 1, ["launch"] = 1 }, summary.CountsByKind);
        Assert.Equal(("boom", "at X", "pc / Debian"), (summary.LatestCrashes[0].Message, summary.LatestCrashes[0].Stack, summary.LatestCrashes[0].Device));
    }
}
