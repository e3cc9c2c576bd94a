/*
 * Checks the two connection limits of a running server, and that refusing newcomers does not
 * disturb a match in progress. The limits are set low enough for the match's two players and one
 * extra client to fill the server. Clients bind to different loopback addresses, so each limit can
 * be hit alone, and ConnectOnceFreeAsync retries until a freed place can be taken.
 */
using System.Net;
using System.Net.WebSockets;
using Vantor.Server.Tests.Support;

namespace Vantor.Server.Tests.Online;

public class ConnectionLimitTests
{
    private static readonly IPAddress Second = IPAddress.Parse("127.0.0.2");
    private static readonly IPAddress Third = IPAddress.Parse("127.0.0.3");

    [Fact]
    public async Task Connections_past_the_per_address_or_total_limit_are_refused_and_the_games_go_on()
    {
        await using var server = await TestServer.StartAsync(TestServer.Defaults() with { MaxConnectionsPerAddress = 2, MaxConnections = 3 });
        await using var match = await Match.StartAsync(server);

        // Only two of the three places are taken here, so this refusal can come only from the
        // per-address limit.
        var fromSame = await Assert.ThrowsAsync<WebSocketException>(() => TestClient.ConnectAsync(server.Uri));
        Assert.Contains("429", fromSame.Message);
        var other = await TestClient.ConnectAsync(server.Uri, Second);
        // This address holds no connection yet, but the client from the second address has filled
        // the last of the three places, so the total limit refuses it.
        var overall = await Assert.ThrowsAsync<WebSocketException>(() => TestClient.ConnectAsync(server.Uri, Third));
        Assert.Contains("503", overall.Message);
        await match.PlayAsync("e2e4", "e7e5");

        // A connection that ends gives its place back.
        await other.DisposeAsync();
        await using var later = await ConnectOnceFreeAsync(server.Uri, Third);
        await later.HelloAsync("Cid");
        Assert.Equal("guest", (await later.NextAsync()).T);
    }

    /// <summary>
    /// The server may notice a closed connection a little late, so refusals are retried every 50
    /// ms. Past the deadline the filter no longer matches and the last refusal reaches the test.
    /// </summary>
    private static async Task<TestClient> ConnectOnceFreeAsync(Uri uri, IPAddress from)
    {
        var deadline = DateTime.UtcNow + TestClient.DefaultWait;
        while (true)
        {
            try
            {
                return await TestClient.ConnectAsync(uri, from);
            }
            catch (WebSocketException) when (DateTime.UtcNow < deadline)
            {
                await Task.Delay(50);
            }
        }
    }
}
