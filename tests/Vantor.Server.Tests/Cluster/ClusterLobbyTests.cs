/*
 * Exercises the lobby of a cluster of two or three server nodes: private codes, quick matches, and
 * the rule that a registered player waits or plays in one place at a time. A test starts its own
 * TestCluster, connects clients to chosen nodes by index, and drives them with Create, Join,
 * Quick, Leave and Sync messages. Awaiting the reply to one step before sending the next is what
 * fixes the order of events between nodes. Where requests are meant to race, they are sent
 * together through Task.WhenAll instead.
 */
using Vantor.Server.Tests.Support;

namespace Vantor.Server.Tests.Cluster;

public class ClusterLobbyTests
{
    /// <summary>
    /// Connects perNode clients to each node in turn, with a new identity apiece, and waits for
    /// each profile before going on. The list is ordered by node, so client i of a node sits at
    /// node * perNode + i, which callers rely on to find a player's node and name. The caller must
    /// dispose the clients.
    /// </summary>
    private static async Task<List<TestClient>> GreetAllAsync(TestCluster cluster, int perNode)
    {
        var clients = new List<TestClient>();
        for (var node = 0; node < cluster.Nodes.Count; node++)
        {
            for (var i = 0; i < perNode; i++)
            {
                var client = await cluster.ConnectAsync(node);
                await client.HelloAsync($"P{node}x{i}", TestClient.NewIdentity());
                await client.NextAsync(MessageKinds.Profile);
                clients.Add(client);
            }
        }
        return clients;
    }

    [Fact]
    public async Task A_code_guessed_at_on_its_node_is_replaced_and_the_new_one_joins_from_any_node()
    {
        // The limit of 3 matches the three walkers below: their last wrong guess is the one that
        // makes the node replace the code.
        await using var cluster = await TestCluster.StartAsync(nodes: 2, settings => settings with { RetireCodeAfterWrongGuesses = 3 });
        await using var ann = await cluster.ConnectAsync(0);
        await ann.HelloAsync("Ann");
        await ann.SendAsync(new Message { T = MessageKinds.Create });
        var code = (await ann.NextAsync(MessageKinds.Waiting)).Code;
        var walkers = new List<TestClient>();
        try
        {
            for (var i = 1; i <= 3; i++)
            {
                var walker = await TestClient.ConnectAsync(cluster.UriOf(0), System.Net.IPAddress.Parse($"127.0.{i}.7"));
                walkers.Add(walker);
                await walker.HelloAsync("Walker");
                // Adding 1 to 3 modulo 10,000 never gives the real code back and keeps four
                // digits: from "9999" the first guess is "0000". Ann's is the only game waiting,
                // so these guesses find nothing.
                var wrong = ((int.Parse(code, System.Globalization.CultureInfo.InvariantCulture) + i) % 10_000).ToString("D4", System.Globalization.CultureInfo.InvariantCulture);
                await walker.SendAsync(new Message { T = MessageKinds.Join, Code = wrong });
                Assert.StartsWith("No game is waiting", (await walker.NextAsync(MessageKinds.Error)).Text);
            }

            // Ann sent nothing since Create; this second Waiting message is pushed to her when her
            // code is replaced.
            var renewed = await ann.NextAsync(MessageKinds.Waiting);
            Assert.Equal("private", renewed.Status);
            Assert.NotEqual(code, renewed.Code);
            // Bob asks through the other node, which shows that both the removal of the old code
            // and the new code are known across the cluster. His refused join does not stop the
            // next one.
            await using var bob = await cluster.ConnectAsync(1);
            await bob.HelloAsync("Bob");
            await bob.SendAsync(new Message { T = MessageKinds.Join, Code = code });
            Assert.StartsWith("No game is waiting", (await bob.NextAsync(MessageKinds.Error)).Text);
            await bob.SendAsync(new Message { T = MessageKinds.Join, Code = renewed.Code });
            Assert.Equal(renewed.Code, (await bob.NextAsync(MessageKinds.State)).Code);
            Assert.Equal(renewed.Code, (await ann.NextAsync(MessageKinds.State)).Code);
        }
        finally
        {
            foreach (var walker in walkers)
            {
                await walker.DisposeAsync();
            }
        }
    }

    [Fact]
    public async Task With_every_keypad_code_taken_a_new_game_takes_the_code_of_the_one_that_waited_longest_on_its_node()
    {
        await using var cluster = await TestCluster.StartAsync(nodes: 2);
        await using var ann = await cluster.ConnectAsync(0);
        await ann.HelloAsync("Ann");
        await ann.SendAsync(new Message { T = MessageKinds.Create });
        var annCode = (await ann.NextAsync(MessageKinds.Waiting)).Code;
        // Every other code held by some node, as a hoard spread over the cluster would hold them.
        await using (var redis = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(cluster.Redis.Endpoint))
        {
            // Ann's code is left out, so her own entry stays as the server wrote it. With the
            // 9,999 written here, all 10,000 four-digit codes are taken.
            var taken = Enumerable.Range(0, 10_000).Select(i => i.ToString("D4", System.Globalization.CultureInfo.InvariantCulture))
                .Where(code => code != annCode).Select(code => new StackExchange.Redis.HashEntry(code, "elsewhere")).ToArray();
            await redis.GetDatabase().HashSetAsync("vantor:codes", taken);
        }

        // Bob has to be on Ann's node: the code is taken back from a game waiting there, and the
        // remaining codes belong to an owner named "elsewhere".
        await using var bob = await cluster.ConnectAsync(0);
        await bob.HelloAsync("Bob");
        await bob.SendAsync(new Message { T = MessageKinds.Create });

        Assert.Equal(annCode, (await bob.NextAsync(MessageKinds.Waiting)).Code);
        Assert.Equal(Lobby.GameLobby.CodeTakenBack, (await ann.NextAsync(MessageKinds.Error)).Text);
        // A quick match never needs one of those codes.
        await ann.SendAsync(new Message { T = MessageKinds.Quick, Minutes = 5 });
        // Ann's earlier wait ended with the error, so she may ask again. Six digits keep quick
        // matches out of the four-digit range that is still full.
        Assert.Matches("^[0-9]{6}$", (await ann.NextAsync(MessageKinds.Waiting)).Code);
    }

    [Fact]
    public async Task Quick_matches_asked_on_two_nodes_at_the_same_moment_never_pair_one_player_twice()
    {
        await using var cluster = await TestCluster.StartAsync(nodes: 2);
        var players = await GreetAllAsync(cluster, perNode: 20);
        try
        {
            await Task.WhenAll(players.Select(p => p.SendAsync(new Message { T = MessageKinds.Quick, Minutes = 5 })));
            // Forty players with one clock: every one of them is seated, in a game of two, under their own name.
            var seated = await Task.WhenAll(players.Select(p => p.NextAsync(MessageKinds.State)));
            for (var i = 0; i < players.Count; i++)
            {
                // Rebuilds the name given by GreetAllAsync, so 20 must equal perNode: index 25 is
                // "P1x5".
                var name = $"P{i / 20}x{i % 20}";
                Assert.Equal(name, seated[i].Color == "white" ? seated[i].WhiteName : seated[i].BlackName);
            }
            // A game's states share its code, so a group must hold exactly one black and one
            // white. A lone player or a third one in the same game would change the list and fail.
            Assert.All(seated.GroupBy(s => s.Code), game => Assert.Equal(["black", "white"], game.Select(s => s.Color).Order()));
            // And no one is seated a second time.
            var second = await Task.WhenAll(players.Select(p => p.StaysQuietAsync(TimeSpan.FromMilliseconds(300))));
            Assert.All(second, Assert.True);
        }
        finally
        {
            foreach (var player in players)
            {
                await player.DisposeAsync();
            }
        }
    }

    [Fact]
    public async Task Private_codes_asked_for_on_three_nodes_at_once_are_all_different_and_a_left_code_is_free_for_no_one()
    {
        await using var cluster = await TestCluster.StartAsync(nodes: 3);
        var players = await GreetAllAsync(cluster, perNode: 30);
        try
        {
            await Task.WhenAll(players.Select(p => p.SendAsync(new Message { T = MessageKinds.Create })));
            // Ninety players wait at once, and the codes stay in player order: codes[0] was made
            // on node 0 and codes[^1] on node 2.
            var codes = (await Task.WhenAll(players.Select(p => p.NextAsync(MessageKinds.Waiting)))).Select(w => w.Code).ToList();
            Assert.Equal(codes.Count, codes.Distinct().Count());

            // A code left by its creator is no longer joinable from any node.
            await players[0].SendAsync(MessageKinds.Leave);
            // Requests are handled in order, so the answer to this one says the leave has been handled.
            await players[0].SendAsync(MessageKinds.Sync);
            // A player without a game gets an error in answer to Sync, and that error is the
            // signal awaited here.
            await players[0].NextAsync(MessageKinds.Error);
            await using var late = await cluster.ConnectAsync(2);
            await late.HelloAsync("Late");
            await late.SendAsync(new Message { T = MessageKinds.Join, Code = codes[0] });
            Assert.Equal($"No game is waiting with code {codes[0]}.", (await late.NextAsync(MessageKinds.Error)).Text);
            // The same connection can join another code after the refusal, so it was the left code
            // that failed and not the client.
            await late.SendAsync(new Message { T = MessageKinds.Join, Code = codes[^1] });
            Assert.Equal(codes[^1], (await late.NextAsync(MessageKinds.State)).Code);
            // The last player has just been seated by Late, while codes[1] still waits. The
            // refusal is thus about the player being busy and not about the code.
            await players[^1].SendAsync(new Message { T = MessageKinds.Join, Code = codes[1] });
            Assert.Equal(Lobby.GameLobby.AlreadyBusy, (await players[^1].NextAsync(MessageKinds.Error)).Text);
        }
        finally
        {
            foreach (var player in players)
            {
                await player.DisposeAsync();
            }
        }
    }

    [Fact]
    public async Task A_registered_player_in_a_game_on_one_node_cannot_start_another_on_the_other()
    {
        await using var cluster = await TestCluster.StartAsync(nodes: 2);
        // Both of Ann's connections greet with this one identity, which is how the second node can
        // tell they are the same player.
        var ann = TestClient.NewIdentity();
        await using var first = await cluster.ConnectAsync(0);
        await first.HelloAsync("Ann", ann);
        await first.SendAsync(new Message { T = MessageKinds.Create });
        var code = (await first.NextAsync(MessageKinds.Waiting)).Code;
        await using var bob = await cluster.ConnectAsync(1);
        await bob.HelloAsync("Bob");
        await bob.SendAsync(new Message { T = MessageKinds.Join, Code = code });
        // Bob's State shows that the game has begun. Asking earlier could meet Ann while she was
        // still waiting, which is refused with a different text.
        await bob.NextAsync(MessageKinds.State);

        await using var second = await cluster.ConnectAsync(1);
        await second.HelloAsync("Ann", ann);
        await second.SendAsync(new Message { T = MessageKinds.Quick, Minutes = 5 });
        Assert.Equal($"You are still playing game {code}. Rejoin it, or wait until it has ended.", (await second.NextAsync(MessageKinds.Error)).Text);
    }

    [Fact]
    public async Task A_registered_player_waits_on_one_node_at_a_time_until_the_wait_is_left()
    {
        await using var cluster = await TestCluster.StartAsync(nodes: 2);
        var ann = TestClient.NewIdentity();
        await using var first = await cluster.ConnectAsync(0);
        await first.HelloAsync("Ann", ann);
        await first.SendAsync(new Message { T = MessageKinds.Create });
        var code = (await first.NextAsync(MessageKinds.Waiting)).Code;
        await using var second = await cluster.ConnectAsync(1);
        await second.HelloAsync("Ann", ann);

        // Neither a quick match nor a private game may start while the first connection waits on
        // the other node.
        foreach (var request in new[] { new Message { T = MessageKinds.Quick, Minutes = 5 }, new Message { T = MessageKinds.Create } })
        {
            await second.SendAsync(request);
            Assert.Equal(Lobby.GameLobby.AlreadyBusy, (await second.NextAsync(MessageKinds.Error)).Text);
        }
        await using var bob = await cluster.ConnectAsync(1);
        await bob.HelloAsync("Bob", TestClient.NewIdentity());
        await bob.SendAsync(new Message { T = MessageKinds.Create });
        var bobCode = (await bob.NextAsync(MessageKinds.Waiting)).Code;
        // This refusal must leave Bob's wait untouched, because the same code is joined
        // successfully further down.
        await second.SendAsync(new Message { T = MessageKinds.Join, Code = bobCode });
        Assert.Equal(Lobby.GameLobby.AlreadyBusy, (await second.NextAsync(MessageKinds.Error)).Text);

        // A connection's messages are handled in order: once the sync is answered, the wait is gone from Redis.
        await first.SendAsync(MessageKinds.Leave);
        await first.SendAsync(MessageKinds.Sync);
        Assert.Equal("You are not playing a game.", (await first.NextAsync(MessageKinds.Error)).Text);
        // The same request that was refused above now succeeds, and leaving the wait is the only
        // thing that changed for Ann.
        await second.SendAsync(new Message { T = MessageKinds.Join, Code = bobCode });
        Assert.Equal(bobCode, (await second.NextAsync(MessageKinds.State)).Code);
        Assert.NotEqual(code, bobCode);
    }
}
