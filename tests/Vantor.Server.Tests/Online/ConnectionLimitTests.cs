/*
 * Checks at the WebSocket handshake who is let in: by number of connections per address and in
 * total, and by the Origin header. A refusal shows as a WebSocketException whose message holds the
 * HTTP status, which tells the limits apart.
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
        // The match takes two places from the default address, so a third from there breaks the
        // per-address limit while the total still has room. The connection from Second fills the
        // third and last place, so Third, with none of its own, meets the total limit.
        await using var server = await TestServer.StartAsync(TestServer.Defaults() with { MaxConnectionsPerAddress = 2, MaxConnections = 3 });
        await using var match = await Match.StartAsync(server);

        var fromSame = await Assert.ThrowsAsync<WebSocketException>(() => TestClient.ConnectAsync(server.Uri));
        Assert.Contains("429", fromSame.Message);
        var other = await TestClient.ConnectAsync(server.Uri, Second);
        var overall = await Assert.ThrowsAsync<WebSocketException>(() => TestClient.ConnectAsync(server.Uri, Third));
        Assert.Contains("503", overall.Message);
        await match.PlayAsync("e2e4", "e7e5");

        // A connection that ends gives its place back.
        await other.DisposeAsync();
        // The server may notice the closed connection a little later, so the first tries can still
        // be refused.
        await using var later = await ConnectOnceFreeAsync(server.Uri, Third);
        await later.HelloAsync("Cid");
        Assert.Equal("guest", (await later.NextAsync()).T);
    }

    /// <summary>
    /// The allowed origin matches whatever its letter case, and a loopback origin gets no
    /// exception. A null origin sends no header, as clients other than browsers do, and is let in.
    /// </summary>
    [Theory]
    [InlineData("https://evil.example", false)]
    [InlineData("http://127.0.0.1:9", false)]
    [InlineData("https://chess.example", true)]
    [InlineData("HTTPS://Chess.Example", true)]
    [InlineData(null, true)]
    public async Task A_web_page_may_open_the_websocket_only_from_an_allowed_origin(string? origin, bool opens)
    {
        await using var server = await TestServer.StartAsync(TestServer.Defaults() with { AllowedOrigins = ["https://chess.example"] });
        using var socket = new ClientWebSocket();
        if (origin is not null)
        {
            socket.Options.SetRequestHeader("Origin", origin);
        }
        using var timeout = new CancellationTokenSource(TestClient.DefaultWait);
        // Not awaited yet, so that both branches can judge the same attempt.
        var connecting = socket.ConnectAsync(server.Uri, timeout.Token);

        if (opens)
        {
            await connecting;
            Assert.Equal(WebSocketState.Open, socket.State);
        }
        else
        {
            Assert.Contains("403", (await Assert.ThrowsAsync<WebSocketException>(() => connecting)).Message);
        }
    }

    /// <summary>
    /// Takes each WebSocketException for a refusal until the deadline. After that the filter no
    /// longer matches, and the last exception fails the test.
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
