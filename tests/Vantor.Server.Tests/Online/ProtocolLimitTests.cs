/*
 * Checks how the server treats clients that break the protocol: messages that are too big,
 * malformed, binary or too frequent, a missing hello, a request before hello and a wrong protocol
 * number. A table pairs the name of each abuse with the close status it must lead to, and
 * AbuseAsync turns that name into bytes on the wire. The abuser holds a real seat in a running
 * game, so the theory can also check that the game survives. The hello timeout is tested by
 * advancing the server's clock by hand.
 */
using System.Net.WebSockets;
using System.Text;
using Vantor.Server.Tests.Support;

namespace Vantor.Server.Tests.Online;

public class ProtocolLimitTests
{
    /// <summary>
    /// Each name must equal a case label in AbuseAsync letter for letter; a name without a case
    /// would send nothing, and the expected close would have no cause.
    /// </summary>
    public static TheoryData<string, WebSocketCloseStatus> Abuses => new()
    {
        { "one message over 16 KiB", WebSocketCloseStatus.MessageTooBig },
        { "frames that add up to more than 16 KiB", WebSocketCloseStatus.MessageTooBig },
        { "a binary frame", WebSocketCloseStatus.InvalidMessageType },
        { "invalid UTF-8", WebSocketCloseStatus.InvalidPayloadData },
        { "JSON nested too deep", WebSocketCloseStatus.InvalidPayloadData },
        { "text that is not JSON", WebSocketCloseStatus.InvalidPayloadData },
        { "a field of the wrong type", WebSocketCloseStatus.InvalidPayloadData },
        { "more than 100 messages in 20 s", WebSocketCloseStatus.PolicyViolation },
    };

    /// <summary>The attacker takes over Black's seat, breaks a limit, is closed as stated, and the game is as it was.</summary>
    [Theory]
    [MemberData(nameof(Abuses))]
    public async Task A_client_breaking_a_limit_is_closed_and_the_game_stays_untouched(string abuse, WebSocketCloseStatus expected)
    {
        await using var server = await TestServer.StartAsync();
        await using var match = await Match.StartAsync(server);
        await match.PlayAsync("e2e4");
        await using var attacker = await server.ConnectAsync();
        await attacker.HelloAsync("Mallory");
        await attacker.SendAsync(new Message { T = MessageKinds.Rejoin, Code = match.Code, Token = match.BlackState.Token });
        // The state shows that the seat has really changed hands before the abuse begins.
        await attacker.NextAsync(MessageKinds.State);

        await AbuseAsync(attacker, abuse);

        Assert.Equal(expected, await attacker.ClosedWithAsync());
        // White asks for a fresh state, so the comparison uses what the server holds after the
        // close and not what it relayed earlier.
        await match.White.SendAsync(MessageKinds.Sync);
        var state = await match.White.NextAsync(MessageKinds.State);
        Assert.Equal(["e2e4"], state.Moves);
        // One move has been played, so Black is to move and its clock must keep running although
        // its connection was closed.
        Assert.Equal(("playing", "black"), (state.Status, state.Running));
    }

    private static async Task AbuseAsync(TestClient client, string abuse)
    {
        switch (abuse)
        {
            case "one message over 16 KiB":
                // The name alone fills 16,384 bytes and the JSON around it adds 22, so the message
                // is just over the limit and otherwise well formed.
                await client.SendRawAsync(TestClient.Utf8($$"""{"t":"sync","name":"{{new string('x', 16 * 1024)}}"}"""));
                break;
            case "frames that add up to more than 16 KiB":
                // Two chunks make 12,000 bytes and stay below 16,384, the third makes 18,000. No
                // frame ends the message, so the server has to count while it collects.
                var chunk = Encoding.ASCII.GetBytes(new string(' ', 6000));
                await client.SendRawAsync(chunk, endOfMessage: false);
                await client.SendRawAsync(chunk, endOfMessage: false);
                await client.SendRawAsync(chunk, endOfMessage: false);
                break;
            case "a binary frame":
                // As a text frame this would be an ordinary sync, so the frame type is the only
                // thing wrong.
                await client.SendRawAsync(TestClient.Utf8("""{"t":"sync"}"""), WebSocketMessageType.Binary);
                break;
            case "invalid UTF-8":
                // 0xC3 opens a two-byte sequence, but 0x28 is no continuation byte. The JSON
                // around the pair is complete, so only the encoding is at fault.
                await client.SendRawAsync([.. TestClient.Utf8("""{"t":"sync","name":" """), 0xC3, 0x28, .. TestClient.Utf8("\"}")]);
                break;
            case "JSON nested too deep":
                // The brackets balance and the JSON is valid, so the depth of 40 arrays inside an
                // object is the only reason to refuse it.
                await client.SendRawAsync(TestClient.Utf8("""{"t":"sync","x":""" + new string('[', 40) + new string(']', 40) + "}"));
                break;
            case "a field of the wrong type":
                await client.SendRawAsync(TestClient.Utf8("""{"t":"quick","minutes":"abc"}"""));
                break;
            case "text that is not JSON":
                await client.SendRawAsync(TestClient.Utf8("move e2e4"));
                break;
            case "more than 100 messages in 20 s":
                // The 101 pings exceed the limit by themselves, whether or not the hello and the
                // rejoin before them count.
                for (var i = 0; i < 101; i++)
                {
                    await client.SendAsync("ping");
                }
                break;
        }
    }

    [Fact]
    public async Task A_connection_that_never_says_hello_is_closed()
    {
        await using var server = await TestServer.StartAsync();
        await using var silent = await server.ConnectAsync();

        // A headset client may spend 10 s on its sign-in and 5 s on the proof before it says hello.
        server.Clock.Advance(TimeSpan.FromSeconds(15));
        Assert.True(await silent.StaysQuietAsync(TimeSpan.FromMilliseconds(200)));
        // Goes to one millisecond before the timeout, 15 s of which have passed already. Together
        // with the last step this pins the limit from both sides, and it needs a HelloTimeout of
        // more than 15 s.
        server.Clock.Advance(server.Settings.HelloTimeout - TimeSpan.FromSeconds(15) - TimeSpan.FromMilliseconds(1));
        Assert.True(await silent.StaysQuietAsync(TimeSpan.FromMilliseconds(200)));
        Assert.Equal(WebSocketState.Open, silent.State);
        server.Clock.Advance(TimeSpan.FromMilliseconds(1));
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, await silent.ClosedWithAsync());
    }

    [Fact]
    public async Task Anything_before_hello_is_refused_but_unknown_kinds_after_it_are_ignored()
    {
        await using var server = await TestServer.StartAsync();
        await using var early = await server.ConnectAsync();
        await early.SendAsync(MessageKinds.Quick);
        Assert.Equal(MessageKinds.Error, (await early.NextAsync()).T);
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, await early.ClosedWithAsync());

        await using var client = await server.ConnectAsync();
        await client.HelloAsync("Ann");
        // The guest notice is taken off first, so the unfiltered read at the end sees only answers
        // to the requests below.
        await client.NextAsync(MessageKinds.Guest);
        await client.SendAsync("teleport");
        await client.SendRawAsync(TestClient.Utf8("""{"code":"1234"}"""));
        await client.SendAsync(MessageKinds.Leaderboard);
        // Whatever arrives first is read here, so a leaderboard proves that neither the unknown
        // kind nor the message without a kind was answered or closed the connection.
        Assert.Equal(MessageKinds.Leaderboard, (await client.NextAsync()).T);
    }

    [Fact]
    public async Task A_hello_with_another_protocol_number_is_refused()
    {
        await using var server = await TestServer.StartAsync();
        await using var client = await server.ConnectAsync();
        // The hello is built by hand to carry a different number, and the error must name the
        // protocol the server does speak.
        await client.SendAsync(new Message { T = MessageKinds.Hello, Protocol = 2 });

        Assert.Contains("protocol 1", (await client.NextAsync(MessageKinds.Error)).Text);
        Assert.NotNull(await client.ClosedWithAsync());
    }
}
