using Npgsql;
using StackExchange.Redis;
using Vantor.Server.Cluster;
using Vantor.Server.Connections;
using Vantor.Server.Tests.Support;

namespace Vantor.Server.Tests.Cluster;

public class RedisRestartTests
{
    /// <summary>
    /// Waits for the guest message before handing the client over, so a test's next request goes
    /// out on a connection the server has already greeted.
    /// </summary>
    private static async Task<TestClient> GreetedAsync(TestCluster cluster, int node, string name)
    {
        var client = await cluster.ConnectAsync(node);
        await client.HelloAsync(name);
        await client.NextAsync(MessageKinds.Guest);
        return client;
    }

    /// <summary>
    /// Plays one move as a player would: a move the server says it could not pass on is asked about again (sync) and
    /// sent again only when it was not played. Returns once both players know of it, by its echo or by a fresh state.
    /// </summary>
    private static async Task PlayAsync(TestClient mover, TestClient opponent, string uci, int ply)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        await mover.SendAsync(new Message { T = MessageKinds.Move, Uci = uci });
        while (true)
        {
            var answer = await mover.NextAsync(m => m.T is MessageKinds.Move or MessageKinds.Error or MessageKinds.State);
            // A state counts as success once it lists at least ply moves: for ply 3, two moves
            // mean it was not played, three mean it was. An echo with another ply matches no
            // branch and is passed over.
            if ((answer.T == MessageKinds.Move && answer.Ply == ply) || (answer.T == MessageKinds.State && answer.Moves.Length >= ply))
            {
                break;
            }
            if (answer.T == MessageKinds.Error)
            {
                // Any other error text fails at once. The move may have been played despite this
                // error, so the mover asks for the state first; a blind resend could arrive out of
                // turn.
                Assert.Equal(RequestDispatcher.OwnerUnreachable, answer.Text);
                Assert.True(DateTime.UtcNow < deadline, "The move never got through.");
                await Task.Delay(300);
                await mover.SendAsync(MessageKinds.Sync);
            }
            else if (answer.T == MessageKinds.State)
            {
                await mover.SendAsync(new Message { T = MessageKinds.Move, Uci = uci });
            }
        }
        // Plies count from 1 and the list from 0, so ply 3 is compared with moves[2].
        var seen = await opponent.NextAsync(m => (m.T == MessageKinds.Move && m.Ply == ply) || (m.T == MessageKinds.State && m.Moves.Length >= ply),
            TimeSpan.FromSeconds(30));
        Assert.Equal(uci, seen.T == MessageKinds.Move ? seen.Uci : seen.Moves[ply - 1]);
    }

    [Fact]
    public async Task A_game_across_nodes_goes_on_through_a_redis_restart_and_a_wait_redis_forgot_is_told_to_ask_again()
    {
        await using var cluster = await TestCluster.StartAsync(nodes: 2);
        await using var ann = await GreetedAsync(cluster, 0, "Ann");
        await using var bob = await GreetedAsync(cluster, 1, "Bob");
        await using var carl = await GreetedAsync(cluster, 0, "Carl");
        await ann.SendAsync(new Message { T = MessageKinds.Create, Minutes = 10 });
        var code = (await ann.NextAsync(MessageKinds.Waiting)).Code;
        await bob.SendAsync(new Message { T = MessageKinds.Join, Code = code });
        var annState = await ann.NextAsync(MessageKinds.State);
        await bob.NextAsync(MessageKinds.State);
        // Carl's wait is left open and he sends nothing more, so the error he gets at the end must
        // come unasked.
        await carl.SendAsync(new Message { T = MessageKinds.Create });
        await carl.NextAsync(MessageKinds.Waiting);
        var (white, black) = annState.Color == "white" ? (ann, bob) : (bob, ann);
        // Seven plies ending in mate by White, which is why odd plies belong to White and the
        // result must be 1-0.
        string[] moves = ["e2e4", "e7e5", "d1h5", "b8c6", "f1c4", "g8f6", "h5f7"];
        await PlayAsync(white, black, moves[0], 1);
        await PlayAsync(black, white, moves[1], 2);

        cluster.Redis.Kill();
        // Redis comes back in the background while the moves below are being played. Unwrap makes
        // the task last until StartAgainAsync has finished, not just until it was called.
        var restart = Task.Delay(1500).ContinueWith(_ => cluster.Redis.StartAgainAsync()).Unwrap();
        for (var ply = 3; ply <= moves.Length; ply++)
        {
            var mover = ply % 2 == 1 ? white : black;
            await PlayAsync(mover, mover == white ? black : white, moves[ply - 1], ply);
        }
        await restart;
        foreach (var player in new[] { white, black })
        {
            var end = await player.NextAsync(MessageKinds.End, TimeSpan.FromSeconds(30));
            Assert.Equal(("1-0", "checkmate"), (end.Result, end.Reason));
        }
        Assert.Equal(ClusterLobby.WaitLost, (await carl.NextAsync(MessageKinds.Error, TimeSpan.FromSeconds(30))).Text);

        await using var connection = new NpgsqlConnection(cluster.Postgres);
        await connection.OpenAsync();
        // No game is filtered out because this is the only one with moves. The aggregates give one
        // row, and MAX is there because the reason is selected without a GROUP BY.
        await using var stored = new NpgsqlCommand("SELECT string_agg(uci, ' ' ORDER BY ply), MAX(g.reason) FROM moves m JOIN games g ON g.id = m.game_id", connection);
        await using var reader = await stored.ExecuteReaderAsync();
        Assert.True(await reader.ReadAsync());
        Assert.Equal((string.Join(' ', moves), "checkmate"), (reader.GetString(0), reader.GetString(1)));
    }

    [Fact]
    public async Task After_a_redis_restart_each_node_holds_its_running_games_codes_again()
    {
        await using var cluster = await TestCluster.StartAsync(nodes: 2);
        await using var ann = await GreetedAsync(cluster, 0, "Ann");
        await using var bob = await GreetedAsync(cluster, 1, "Bob");
        await ann.SendAsync(new Message { T = MessageKinds.Create });
        var code = (await ann.NextAsync(MessageKinds.Waiting)).Code;
        await bob.SendAsync(new Message { T = MessageKinds.Join, Code = code });
        await bob.NextAsync(MessageKinds.State);

        cluster.Redis.Kill();
        await cluster.Redis.StartAgainAsync();
        await using var redis = await ConnectionMultiplexer.ConnectAsync(cluster.Redis.Endpoint);
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        RedisValue holder;
        while ((holder = await redis.GetDatabase().HashGetAsync("vantor:codes", code)).IsNull && DateTime.UtcNow < deadline)
        {
            await Task.Delay(100);
        }
        // The game runs on the node it was joined on, and a new game can never be given its code.
        Assert.Equal(cluster.Nodes[1].Server.NodeId, (string?)holder);
    }

    [Fact]
    public async Task Players_of_games_given_up_in_a_long_redis_outage_are_closed_and_rejoin_them_through_any_node()
    {
        await using var cluster = await TestCluster.StartAsync(nodes: 2);
        await using var ann = await GreetedAsync(cluster, 0, "Ann");
        await using var bob = await GreetedAsync(cluster, 1, "Bob");
        await ann.SendAsync(new Message { T = MessageKinds.Create, Minutes = 10 });
        var code = (await ann.NextAsync(MessageKinds.Waiting)).Code;
        await bob.SendAsync(new Message { T = MessageKinds.Join, Code = code });
        var annState = await ann.NextAsync(MessageKinds.State);
        var bobState = await bob.NextAsync(MessageKinds.State);
        var (white, black) = annState.Color == "white" ? (ann, bob) : (bob, ann);
        await PlayAsync(white, black, "e2e4", 1);

        // Longer than the heartbeat's grace: the node running the game gives it up and closes Bob, and Ann's node
        // closes her too, though she plays on the other node: neither may sit on an open socket that nothing answers.
        cluster.Redis.Kill();
        Assert.Equal(System.Net.WebSockets.WebSocketCloseStatus.EndpointUnavailable, await bob.ClosedWithAsync());
        Assert.Equal(System.Net.WebSockets.WebSocketCloseStatus.EndpointUnavailable, await ann.ClosedWithAsync());
        await cluster.Redis.StartAgainAsync();

        // Each rejoins through the node it was on, as the apps do, and the game goes on with its moves.
        await using var annBack = await RejoinAsync(cluster, 0, code, annState.Token);
        await using var bobBack = await RejoinAsync(cluster, 1, code, bobState.Token);
        var (whiteBack, blackBack) = annState.Color == "white" ? (annBack, bobBack) : (bobBack, annBack);
        await PlayAsync(blackBack, whiteBack, "e7e5", 2);
    }

    /// <summary>
    /// Rejoins a game as the apps do for their minute: a closed connection is tried again, and an error would end the
    /// game for the app, so it fails the test. Yields the connection that got the game's state.
    /// </summary>
    private static async Task<TestClient> RejoinAsync(TestCluster cluster, int node, string code, string token)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(55);
        while (true)
        {
            Assert.True(DateTime.UtcNow < deadline, "The game could not be rejoined within the app's minute.");
            var client = await cluster.ConnectAsync(node);
            await client.HelloAsync("Back");
            await client.SendAsync(new Message { T = MessageKinds.Rejoin, Code = code, Token = token });
            Message? answer;
            do
            {
                answer = await client.TryNextAsync(TimeSpan.FromSeconds(20));
            }
            while (answer is { T: not (MessageKinds.State or MessageKinds.Error) });
            if (answer?.T == MessageKinds.State)
            {
                Assert.Equal("playing", answer.Status);
                return client;
            }
            await client.DisposeAsync();
            Assert.Null(answer?.Text);
            await Task.Delay(1000);
        }
    }
}
