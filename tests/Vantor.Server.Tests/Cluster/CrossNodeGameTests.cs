/*
 * Plays games between clients connected to different nodes of a two-node cluster and checks that
 * both sides see the same game. GreetedAsync connects a client and finishes its greeting; AskAsync
 * uses it for a short connection that puts one question to a chosen node. The tests open a game by
 * code or quick match, read each player's colour and token from the State message, and build later
 * steps on them. Messages are awaited on both sides as the game advances, so a missing delivery
 * between nodes shows up at the step that lost it.
 */
using Vantor.Server.Tests.Support;

namespace Vantor.Server.Tests.Cluster;

public class CrossNodeGameTests
{
    /// <summary>
    /// Accepts either greeting reply, since identity may be null. Reading it here also keeps a
    /// greeting's Profile from being mistaken for the answer to a later Profile request.
    /// </summary>
    private static async Task<TestClient> GreetedAsync(TestCluster cluster, int node, string name, (string, string)? identity)
    {
        var client = await cluster.ConnectAsync(node);
        await client.HelloAsync(name, identity);
        await client.NextAsync(m => m.T is MessageKinds.Profile or MessageKinds.Guest);
        return client;
    }

    /// <summary>
    /// Sends a request and waits for a message of the same kind, so it suits only requests answered
    /// under their own name, such as Profile and History. The connection closes on return.
    /// </summary>
    private static async Task<Message> AskAsync(TestCluster cluster, int node, string request, (string, string)? identity = null)
    {
        await using var client = await GreetedAsync(cluster, node, "Reader", identity);
        await client.SendAsync(request);
        return await client.NextAsync(request);
    }

    [Fact]
    public async Task Players_on_two_nodes_play_a_whole_rated_game_and_every_node_tells_the_same_standings()
    {
        await using var cluster = await TestCluster.StartAsync(nodes: 2);
        var annId = TestClient.NewIdentity();
        var bobId = TestClient.NewIdentity();
        await using var ann = await GreetedAsync(cluster, 0, "Ann", annId);
        await using var bob = await GreetedAsync(cluster, 1, "Bob", bobId);

        await ann.SendAsync(new Message { T = MessageKinds.Create, Minutes = 5 });
        var waiting = await ann.NextAsync(MessageKinds.Waiting);
        await bob.SendAsync(new Message { T = MessageKinds.Join, Code = waiting.Code });
        var annState = await ann.NextAsync(MessageKinds.State);
        var bobState = await bob.NextAsync(MessageKinds.State);
        Assert.Equal((waiting.Code, waiting.Code), (annState.Code, bobState.Code));
        // Colours are not fixed in advance, so the names are read from Ann's side of the board:
        // her own first, her opponent's second.
        Assert.Equal(("Ann", "Bob"), annState.Color == "white" ? (annState.WhiteName, annState.BlackName) : (annState.BlackName, annState.WhiteName));
        Assert.NotEqual(annState.Color, bobState.Color);
        Assert.True(annState.OpponentConnected && bobState.OpponentConnected);

        var (white, black) = annState.Color == "white" ? (ann, bob) : (bob, ann);
        // The shortest checkmate in chess: Black's queen mates on h4 at the fourth ply, giving
        // "0-1" without a long game.
        string[] moves = ["f2f3", "e7e5", "g2g4", "d8h4"];
        for (var i = 0; i < moves.Length; i++)
        {
            await (i % 2 == 0 ? white : black).SendAsync(new Message { T = MessageKinds.Move, Uci = moves[i] });
            // Both players must hear a move before the next is sent, so the mover gets it back too
            // and plies run from 1 to 4 in step.
            foreach (var player in new[] { white, black })
            {
                var move = await player.NextAsync(MessageKinds.Move);
                Assert.Equal((moves[i], i + 1), (move.Uci, move.Ply));
            }
        }
        foreach (var player in new[] { white, black })
        {
            var end = await player.NextAsync(MessageKinds.End);
            Assert.Equal(("0-1", "checkmate"), (end.Result, end.Reason));
            Assert.True((await player.NextAsync(MessageKinds.Rating)).Rated);
        }

        // Identities follow the colours so that the loser's profile and the winner's history can
        // be asked for, whoever played which side.
        var blackId = black == ann ? annId : bobId;
        var whiteId = black == ann ? bobId : annId;
        // White lost the only game, hence one game, no wins and one loss. Asking both nodes and
        // comparing rating, rank and count shows they tell one standing.
        var fromFirst = await AskAsync(cluster, 0, MessageKinds.Profile, whiteId);
        var fromSecond = await AskAsync(cluster, 1, MessageKinds.Profile, whiteId);
        Assert.Equal((1, 0, 1), (fromFirst.Games, fromFirst.Wins, fromFirst.Losses));
        Assert.True(fromFirst.Rating < 1500);
        Assert.Equal((fromFirst.Rating, fromFirst.Rank, fromFirst.Games), (fromSecond.Rating, fromSecond.Rank, fromSecond.Games));
        var historyFirst = (await AskAsync(cluster, 0, MessageKinds.History, blackId)).History;
        var historySecond = (await AskAsync(cluster, 1, MessageKinds.History, blackId)).History;
        var game = Assert.Single(historyFirst);
        Assert.Equal(("win", "checkmate", 4, true), (game.Outcome, game.Reason, game.Plies, game.Rated));
        // The equal id shows that both nodes list the same game and not two records of it.
        Assert.Equal(game.Id, Assert.Single(historySecond).Id);
    }

    [Fact]
    public async Task A_quick_match_pairs_players_on_different_nodes_and_a_sync_from_the_far_side_reaches_the_game()
    {
        await using var cluster = await TestCluster.StartAsync(nodes: 2);
        await using var ann = await GreetedAsync(cluster, 0, "Ann", null);
        await using var bob = await GreetedAsync(cluster, 1, "Bob", null);

        await ann.SendAsync(new Message { T = MessageKinds.Quick, Minutes = 3, Increment = 2 });
        var waiting = await ann.NextAsync(MessageKinds.Waiting);
        Assert.Equal("quick", waiting.Status);
        // Bob asks for the same clock as Ann, 3 minutes plus 2, and is seated in the game she was
        // waiting in: its code is the one from her Waiting message.
        await bob.SendAsync(new Message { T = MessageKinds.Quick, Minutes = 3, Increment = 2 });
        var annState = await ann.NextAsync(MessageKinds.State);
        var bobState = await bob.NextAsync(MessageKinds.State);
        Assert.Equal((waiting.Code, 3f, 2f), (bobState.Code, bobState.Minutes, bobState.Increment));
        Assert.Equal(annState.Code, bobState.Code);

        await ann.SendAsync(MessageKinds.Sync);
        var synced = await ann.NextAsync(MessageKinds.State);
        // Sync returns the current state of the seat already held: token and colour are unchanged.
        Assert.Equal((annState.Token, annState.Color), (synced.Token, synced.Color));
        var (white, black) = annState.Color == "white" ? (ann, bob) : (bob, ann);
        // e7e5 would be a legal reply for Black, so only the turn is wrong. White's move then
        // counts as ply 1, which shows the refused one left no trace.
        await black.SendAsync(new Message { T = MessageKinds.Move, Uci = "e7e5" });
        Assert.Equal("It is not your turn.", (await black.NextAsync(MessageKinds.Error)).Text);
        await white.SendAsync(new Message { T = MessageKinds.Move, Uci = "e2e4" });
        Assert.Equal(("e2e4", 1), ((await black.NextAsync(MessageKinds.Move)).Uci, (await white.NextAsync(MessageKinds.Move)).Ply));
    }

    [Fact]
    public async Task A_player_who_drops_rejoins_through_the_other_node_and_the_opponent_hears_of_both()
    {
        await using var cluster = await TestCluster.StartAsync(nodes: 2);
        await using var ann = await GreetedAsync(cluster, 0, "Ann", null);
        // Not declared with "await using", because this connection is dropped midway; it is
        // disposed at the end of the test.
        var bob = await GreetedAsync(cluster, 1, "Bob", null);
        await ann.SendAsync(new Message { T = MessageKinds.Create });
        var waiting = await ann.NextAsync(MessageKinds.Waiting);
        await bob.SendAsync(new Message { T = MessageKinds.Join, Code = waiting.Code });
        await ann.NextAsync(MessageKinds.State);
        var bobState = await bob.NextAsync(MessageKinds.State);

        // Bob's game runs on the node he joined; he comes back through Ann's.
        bob.Drop();
        // Waiting for this notice before Bob returns ensures that the server has seen the drop,
        // and keeps it apart from the Connected notice that follows the rejoin.
        Assert.False((await ann.NextAsync(MessageKinds.Opponent)).Connected);
        await using var back = await GreetedAsync(cluster, 0, "Bob", null);
        // Bob greets without an identity, so the code and the token from his first State are what
        // lead him back to his seat.
        await back.SendAsync(new Message { T = MessageKinds.Rejoin, Code = waiting.Code, Token = bobState.Token });
        var rejoined = await back.NextAsync(MessageKinds.State);
        Assert.Equal((bobState.Color, "playing", true), (rejoined.Color, rejoined.Status, rejoined.OpponentConnected));
        Assert.True((await ann.NextAsync(MessageKinds.Opponent)).Connected);

        await using var stranger = await GreetedAsync(cluster, 0, "Eve", null);
        // Eve has the right code but not the token given to Bob, and the code alone does not let
        // her into a running game.
        await stranger.SendAsync(new Message { T = MessageKinds.Rejoin, Code = waiting.Code, Token = new string('0', 32) });
        Assert.Equal(Connections.RequestDispatcher.CannotRejoin, (await stranger.NextAsync(MessageKinds.Error)).Text);
        await bob.DisposeAsync();
    }
}
