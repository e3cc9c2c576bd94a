using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using Vantor.Server.Tests.Support;

namespace Vantor.Server.Tests.Online;

/// <summary>Connections that stop answering, or that hold nothing, are closed rather than kept for ever.</summary>
public class LivenessTests
{
    [Fact]
    public async Task A_frozen_player_is_dropped_so_the_opponent_is_told_and_abandonment_runs()
    {
        // Pings run on the network's real time, so they are short here; an honest reader answers them all.
        await using var server = await TestServer.StartAsync(TestServer.Defaults() with
        {
            PingInterval = TimeSpan.FromMilliseconds(200), PongTimeout = TimeSpan.FromMilliseconds(300),
        });
        await using var ann = await server.ConnectAsync();
        await ann.HelloAsync("Ann");
        await ann.SendAsync(new Message { T = MessageKinds.Create, Minutes = 0 });
        var code = (await ann.NextAsync(MessageKinds.Waiting)).Code;
        // A client whose process stopped: it joined, and then never reads again, so never answers a ping.
        using var frozen = new ClientWebSocket();
        frozen.Options.KeepAliveInterval = TimeSpan.Zero;
        await frozen.ConnectAsync(server.Uri, CancellationToken.None);
        foreach (var message in new[]
        {
            new Message { T = MessageKinds.Hello, Protocol = 1, Name = "Bob" }, new Message { T = MessageKinds.Join, Code = code },
        })
        {
            await frozen.SendAsync(WireJson.Serialize(message), WebSocketMessageType.Text, true, CancellationToken.None);
        }
        var annIsWhite = (await ann.NextAsync(MessageKinds.State)).Color == "white";
        if (annIsWhite)
        {
            await ann.SendAsync(new Message { T = MessageKinds.Move, Uci = "e2e4" });
        }

        var gone = await ann.NextAsync(MessageKinds.Opponent);

        Assert.False(gone.Connected);
        server.Clock.Advance(server.Settings.AbandonAfter);
        // A frozen White never made a first move, so that game is called off instead.
        var end = await ann.NextAsync(MessageKinds.End);
        Assert.Equal(annIsWhite ? "abandoned" : "aborted", end.Reason);
        Assert.Equal(WebSocketState.Open, ann.State);
    }

    [Fact]
    public async Task A_greeted_connection_without_a_game_or_a_wait_is_closed_once_idle()
    {
        await using var server = await TestServer.StartAsync();
        await using var idle = await server.ConnectAsync();
        await idle.HelloAsync("Ann");
        await idle.NextAsync(MessageKinds.Guest);
        await using var waiter = await server.ConnectAsync();
        await waiter.HelloAsync("Bob");
        await waiter.SendAsync(new Message { T = MessageKinds.Create, Minutes = 0 });
        await waiter.NextAsync(MessageKinds.Waiting);
        await using var match = await Match.StartAsync(server);
        await match.PlayAsync("e2e4");

        server.Clock.Advance(server.Settings.IdleTimeout - TimeSpan.FromSeconds(10));
        Assert.True(await idle.StaysQuietAsync(TimeSpan.FromMilliseconds(200)));
        server.Clock.Advance(TimeSpan.FromSeconds(20));

        Assert.Equal(WebSocketCloseStatus.NormalClosure, await idle.ClosedWithAsync());
        Assert.True(await waiter.StaysQuietAsync(TimeSpan.FromMilliseconds(200)));
        await match.PlayAsync("e7e5");
    }

    [Theory]
    [InlineData("")]
    [InlineData("GET / HTTP/1.1\r\nHost: 127.0.0.1\r\nUpgrade: websocket\r\n")]
    public async Task A_connection_that_never_completes_its_request_is_closed_after_the_request_time(string sent)
    {
        // The web server's own timers run on real time, so the limit is short here.
        await using var server = await TestServer.StartAsync(TestServer.Defaults() with { RequestTimeout = TimeSpan.FromSeconds(1) });
        using var silent = new TcpClient();
        await silent.ConnectAsync(IPAddress.Loopback, server.Server.Port);
        var stream = silent.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(sent));

        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(8));
        var buffer = new byte[1024];
        int read;
        try
        {
            while ((read = await stream.ReadAsync(buffer, limit.Token)) > 0)
            {
                // a refusal such as 408 may come first; the end of the stream is what counts
            }
        }
        catch (IOException)
        {
            read = 0; // reset by the server: closed as well
        }

        Assert.Equal(0, read);
    }
}
