using System.Net;
using Vantor.Server.Tests.Support;

namespace Vantor.Server.Tests.Cluster;

public class NodeFailureTests
{
    private static int _lastAddress;
    private static readonly string[] Opening = ["e2e4", "e7e5", "g1f3"];

    /// <param name="BlackLeft">Black's clock as the last move left it, at <paramref name="LastMoveAt"/> (a <see cref="System.Diagnostics.Stopwatch"/> timestamp).</param>
    private sealed record Game(string Code, Side White, Side Black, long BlackLeft, long LastMoveAt);

    private sealed record Side(TestClient Client, string Token, bool OnVictim);

    /// <remarks>Each player comes from a loopback address of their own, as players do, so no per-address limit is reached.</remarks>
    private static async Task<TestClient> GreetedAsync(Uri node, string name)
    {
        var client = await TestClient.ConnectAsync(node, new IPAddress([127, 0, 1, (byte)(1 + (Interlocked.Increment(ref _lastAddress) % 250))]));
        await client.HelloAsync(name);
        await client.NextAsync(MessageKinds.Guest);
        return client;
    }

    /// <summary>A game the victim runs: created on the survivor, joined (and so started) on the victim; the opening played and acknowledged.</summary>
    private static async Task<Game> StartGameAsync(Uri victim, Uri survivor, int index)
    {
        var creator = await GreetedAsync(survivor, $"C{index}");
        await creator.SendAsync(new Message { T = MessageKinds.Create, Minutes = 10 });
        var code = (await creator.NextAsync(MessageKinds.Waiting)).Code;
        var joiner = await GreetedAsync(victim, $"J{index}");
        await joiner.SendAsync(new Message { T = MessageKinds.Join, Code = code });
        var creatorState = await creator.NextAsync(MessageKinds.State);
        var joinerState = await joiner.NextAsync(MessageKinds.State);
        var creatorSide = new Side(creator, creatorState.Token, OnVictim: false);
        var joinerSide = new Side(joiner, joinerState.Token, OnVictim: true);
        var (white, black) = creatorState.Color == "white" ? (creatorSide, joinerSide) : (joinerSide, creatorSide);
        Message last = new();
        for (var i = 0; i < Opening.Length; i++)
        {
            await (i % 2 == 0 ? white : black).Client.SendAsync(new Message { T = MessageKinds.Move, Uci = Opening[i] });
            last = await white.Client.NextAsync(MessageKinds.Move);
            Assert.Equal(Opening[i], (await black.Client.NextAsync(MessageKinds.Move)).Uci);
        }
        return new Game(code, white, black, last.Black, System.Diagnostics.Stopwatch.GetTimestamp());
    }

    /// <summary>Rejoins through <paramref name="node"/>, trying again until the game has been taken over there.</summary>
    private static async Task<(TestClient Client, Message State)> RejoinAsync(Uri node, string code, string token)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(40);
        while (true)
        {
            var client = await GreetedAsync(node, "Back");
            await client.SendAsync(new Message { T = MessageKinds.Rejoin, Code = code, Token = token });
            var answer = await client.NextAsync(m => m.T is MessageKinds.State or MessageKinds.Error);
            if (answer.T == MessageKinds.State)
            {
                return (client, answer);
            }
            await client.DisposeAsync();
            Assert.True(DateTime.UtcNow < deadline, $"Game {code} was not taken over: {answer.Text}");
            await Task.Delay(500);
        }
    }

    [Fact]
    public async Task Killing_the_node_that_runs_50_games_loses_no_acknowledged_move_and_charges_no_clock_for_the_takeover()
    {
        await using var redis = await RedisServer.StartAsync();
        var postgres = Postgres.NewDatabase();
        await using var victim = await ServerProcess.StartNodeAsync(postgres, redis.Endpoint);
        await using var survivor = await ServerProcess.StartNodeAsync(postgres, redis.Endpoint);
        var games = new List<Game>();
        for (var i = 0; i < 50; i++)
        {
            games.Add(await StartGameAsync(victim.Uri, survivor.Uri, i));
        }

        victim.Kill();
        var killedAt = System.Diagnostics.Stopwatch.GetTimestamp();
        var clients = new List<TestClient>();
        foreach (var game in games)
        {
            foreach (var side in new[] { game.White, game.Black })
            {
                // The survivor's own players are told their game's node has gone, so they rejoin too.
                if (!side.OnVictim)
                {
                    Assert.Null(await side.Client.TryNextAsync(TimeSpan.FromSeconds(30)));
                }
                await side.Client.DisposeAsync();
            }
            var (white, whiteState) = await RejoinAsync(survivor.Uri, game.Code, game.White.Token);
            var (black, blackState) = await RejoinAsync(survivor.Uri, game.Code, game.Black.Token);
            clients.AddRange([white, black]);
            Assert.Equal(Opening, whiteState.Moves);
            Assert.Equal(("black", "playing", "black"), (blackState.Color, blackState.Status, blackState.Running));
            // Black was to move when the node died: Black pays for the time the node was still alive after the last move,
            // and not for the seconds until the takeover (at least the heartbeat's 6 s) and the rejoin.
            var thinking = (long)System.Diagnostics.Stopwatch.GetElapsedTime(game.LastMoveAt, killedAt).TotalMilliseconds;
            Assert.InRange(game.BlackLeft - blackState.Black, 0, thinking + 250);
            await black.SendAsync(new Message { T = MessageKinds.Move, Uci = "b8c6" });
            Assert.Equal((4, "b8c6"), ((await white.NextAsync(MessageKinds.Move)).Ply, (await black.NextAsync(MessageKinds.Move)).Uci));
        }
        foreach (var client in clients)
        {
            await client.DisposeAsync();
        }
    }
}
