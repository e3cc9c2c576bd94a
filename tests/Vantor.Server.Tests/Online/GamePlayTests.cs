/*
 * Plays games between two connected clients against a server started for each test, and checks
 * what both sides are told about moves, clocks, endings, ratings and rejoining. Match.StartAsync
 * seats the players, PlayAsync makes moves, and SendAsync sends a single request from one side.
 * NextAsync with a kind reads past other messages until that kind arrives, while NextAsync without
 * one takes the very next message, so the plain form also checks that nothing came in between.
 * Game time moves only through server.Clock.Advance, whereas StaysQuietAsync waits in real time.
 */
using Vantor.Server.Tests.Support;

namespace Vantor.Server.Tests.Online;

public class GamePlayTests
{
    /// <summary>
    /// Black mates on the fourth ply, so playing this list ends the game 0-1 with White as the
    /// loser.
    /// </summary>
    private static readonly string[] FoolsMate = ["f2f3", "e7e5", "g2g4", "d8h4"];

    [Fact]
    public async Task A_game_to_checkmate_relays_every_move_with_clocks_then_ends_and_rates_both()
    {
        await using var server = await TestServer.StartAsync();
        await using var match = await Match.StartAsync(server, minutes: 3, increment: 2);

        var relayed = new List<Message>();
        // Thinking times are in milliseconds and differ per move, so a charge made to the wrong
        // side or ply would show in the clocks below.
        foreach (var (uci, thinking) in new[] { ("f2f3", 4000), ("e7e5", 1500), ("g2g4", 3000), ("d8h4", 500) })
        {
            // The clock moves before the move is sent, so the time is charged to the side about to
            // play.
            server.Clock.Advance(TimeSpan.FromMilliseconds(thinking));
            relayed.AddRange(await match.PlayAsync(uci));
        }

        Assert.Equal([1, 2, 3, 4], relayed.Select(m => m.Ply));
        // White's first move is free and earns nothing; from then on each mover pays and gets 2 s.
        Assert.Equal((180_000L, 180_000L, "black"), (relayed[0].White, relayed[0].Black, relayed[0].Running));
        // Black's first move is charged, unlike White's: 180,000 - 1,500 + 2,000 = 180,500.
        Assert.Equal((180_000L, 180_500L, "white"), (relayed[1].White, relayed[1].Black, relayed[1].Running));
        // White's second move pays as usual: 180,000 - 3,000 + 2,000 = 179,000.
        Assert.Equal((179_000L, 180_500L, "black"), (relayed[2].White, relayed[2].Black, relayed[2].Running));
        // The mating move still earns its increment, 180,500 - 500 + 2,000 = 182,000, and no side
        // is running because the game has ended.
        Assert.Equal((179_000L, 182_000L, ""), (relayed[3].White, relayed[3].Black, relayed[3].Running));

        foreach (var (player, won) in new[] { (match.White, false), (match.Black, true) })
        {
            // End has to be read before Rating: the server sends them in that order, and asking
            // for Rating first would skip past End.
            var end = await player.NextAsync(MessageKinds.End);
            Assert.Equal(("0-1", "checkmate"), (end.Result, end.Reason));
            // The final clock equals the one relayed with the mating move, so ending the game
            // charges White nothing more.
            Assert.Equal(relayed[3].White, end.White);
            var rating = await player.NextAsync(MessageKinds.Rating);
            Assert.True(rating.Rated);
            // The order is games, wins, losses, draws: White expects (1, 0, 1, 0) and Black (1, 1,
            // 0, 0).
            Assert.Equal((1, won ? 1 : 0, won ? 0 : 1, 0), (rating.Games, rating.Wins, rating.Losses, rating.Draws));
            // Neither has met varied opponents yet, so neither is ranked.
            Assert.Equal(0, rating.Rank);
            // 1500 is the rating a new player starts from, so after one game the rating is that
            // plus this game's delta.
            Assert.Equal(1500 + rating.Delta, rating.Rating);
            // Both are newcomers, so the win says nothing yet about the winner; the loser learns.
            Assert.True(won ? rating.Delta == 0 : rating.Delta < 0);
        }
    }

    /// <summary>
    /// A refused move is answered with two messages, first the error and then the state with the
    /// full move list, from which a client that guessed wrong can restore its board.
    /// </summary>
    [Fact]
    public async Task Illegal_and_out_of_turn_moves_get_an_error_and_the_whole_game_and_change_nothing()
    {
        await using var server = await TestServer.StartAsync();
        await using var match = await Match.StartAsync(server);
        await match.PlayAsync("e2e4");

        // Black is to move after e2e4. White's d2d4 fails on turn alone; Black's moves fail as a
        // three-square pawn step, a promotion letter on a move that does not promote, and text
        // that names no squares.
        foreach (var (player, uci, text) in new[]
        {
            (match.White, "d2d4", "It is not your turn."),
            (match.Black, "e7e4", "That move is not legal."),
            (match.Black, "e7e5q", "That move is not legal."),
            (match.Black, "zz", "That move is not legal."),
        })
        {
            await player.SendAsync(new Message { T = MessageKinds.Move, Uci = uci });
            Assert.Equal(text, (await player.NextAsync()).Text);
            var state = await player.NextAsync();
            Assert.Equal((MessageKinds.State, 1), (state.T, state.Moves.Length));
        }
        // White has already read the answers to its own request, so silence here shows that
        // Black's refused moves were not passed on.
        Assert.True(await match.White.StaysQuietAsync(TimeSpan.FromMilliseconds(200)));
        // This succeeds only if the refusals left the position and the turn as they were.
        await match.PlayAsync("e7e5");
        await match.Black.SendAsync(MessageKinds.Sync);
        Assert.Equal(["e2e4", "e7e5"], (await match.Black.NextAsync(MessageKinds.State)).Moves);
    }

    /// <summary>
    /// Sends the moves by hand rather than through PlayAsync, so that the text sent can differ from
    /// the text expected back. The mover gets the relay too, in the same lower-case form as the
    /// opponent.
    /// </summary>
    [Fact]
    public async Task A_move_in_upper_case_is_relayed_listed_and_stored_in_lower_case()
    {
        await using var server = await TestServer.StartAsync();
        await using var match = await Match.StartAsync(server);

        await match.White.SendAsync(new Message { T = MessageKinds.Move, Uci = "E2E4" });

        Assert.Equal("e2e4", (await match.Black.NextAsync(MessageKinds.Move)).Uci);
        Assert.Equal("e2e4", (await match.White.NextAsync(MessageKinds.Move)).Uci);
        // Waits for the move to be written, so that the read below does not race the store.
        await server.Server.Store.MovesStoredAsync();
        // Only one game is running on this server, so the loaded list must hold exactly that one.
        Assert.Equal(["e2e4"], Assert.Single(await server.Server.Store.LoadRunningGamesAsync()).Moves);
        await match.Black.SendAsync(new Message { T = MessageKinds.Move, Uci = "E7E5" });
        Assert.Equal("e7e5", (await match.White.NextAsync(MessageKinds.Move)).Uci);
    }

    /// <summary>
    /// White resigns while Black is to move, so resigning does not depend on whose turn it is.
    /// </summary>
    [Fact]
    public async Task Resigning_ends_the_game_for_the_opponent()
    {
        await using var server = await TestServer.StartAsync();
        await using var match = await Match.StartAsync(server);
        await match.PlayAsync("e2e4");

        await match.White.SendAsync(MessageKinds.Resign);

        foreach (var player in new[] { match.White, match.Black })
        {
            var end = await player.NextAsync(MessageKinds.End);
            Assert.Equal(("0-1", "resign"), (end.Result, end.Reason));
        }
    }

    /// <summary>
    /// A finished game stays attached to its player, so late requests are answered with the final
    /// state. Asking for a new game breaks that tie.
    /// </summary>
    [Fact]
    public async Task A_move_or_sync_that_crosses_the_end_gets_the_final_state_until_the_next_request_for_a_game()
    {
        await using var server = await TestServer.StartAsync();
        await using var match = await Match.StartAsync(server);
        await match.PlayAsync("e2e4");
        await match.White.SendAsync(MessageKinds.Resign);
        // Reading up to Rating clears the messages about the ending from Black's queue, so the
        // plain reads below see only the answers to Black's own requests.
        await match.Black.NextAsync(MessageKinds.Rating);

        await match.Black.SendAsync(new Message { T = MessageKinds.Move, Uci = "e7e5" });
        Assert.Equal("The game is over.", (await match.Black.NextAsync()).Text);
        var final = await match.Black.NextAsync();
        Assert.Equal((MessageKinds.State, "over", "0-1", "resign"), (final.T, final.Status, final.Result, final.Reason));
        Assert.Equal(["e2e4"], final.Moves);
        // A sync gets the final state alone, without the error that precedes it after a move.
        await match.Black.SendAsync(MessageKinds.Sync);
        var synced = await match.Black.NextAsync();
        Assert.Equal((MessageKinds.State, "over"), (synced.T, synced.Status));

        // This request lets go of the finished game. Black is now waiting but not playing, so the
        // next sync gets an error instead of the old state.
        await match.Black.SendAsync(new Message { T = MessageKinds.Create, Minutes = 10 });
        await match.Black.NextAsync(MessageKinds.Waiting);
        await match.Black.SendAsync(MessageKinds.Sync);
        Assert.Equal("You are not playing a game.", (await match.Black.NextAsync()).Text);
    }

    /// <summary>
    /// Black's three minutes start running with White's free first move. The clock stops one
    /// millisecond short of 180,000 to show that the flag does not fall early, then takes that last
    /// step.
    /// </summary>
    [Fact]
    public async Task The_server_flags_a_side_on_its_own_timer()
    {
        await using var server = await TestServer.StartAsync();
        await using var match = await Match.StartAsync(server, minutes: 3, increment: 2);
        await match.PlayAsync("e2e4");

        // Black never moves and nobody sends anything: the server's timer ends the game, and not before.
        server.Clock.Advance(TimeSpan.FromMinutes(3) - TimeSpan.FromMilliseconds(1));
        Assert.True(await match.White.StaysQuietAsync(TimeSpan.FromMilliseconds(200)));
        server.Clock.Advance(TimeSpan.FromMilliseconds(1));
        var end = await match.White.NextAsync(MessageKinds.End);
        // Black made no move and so earned no increment, which leaves exactly 0; White's free
        // first move leaves its clock at the full 180,000.
        Assert.Equal(("1-0", "time", 0L, 180_000L), (end.Result, end.Reason, end.Black, end.White));
        Assert.Equal(MessageKinds.End, (await match.Black.NextAsync(MessageKinds.End)).T);
    }

    /// <summary>
    /// Without a first move there is no winner, so the result is "*". A rating message still
    /// follows, but with Rated false, no delta and no game counted.
    /// </summary>
    [Fact]
    public async Task A_game_without_a_first_move_is_aborted_and_unrated()
    {
        await using var server = await TestServer.StartAsync();
        await using var match = await Match.StartAsync(server);

        server.Clock.Advance(server.Settings.AbortAfter);
        var end = await match.Black.NextAsync(MessageKinds.End);
        Assert.Equal(("*", "aborted"), (end.Result, end.Reason));
        var rating = await match.Black.NextAsync(MessageKinds.Rating);
        Assert.Equal((false, 0, 1500, 0), (rating.Rated, rating.Delta, rating.Rating, rating.Games));
    }

    [Fact]
    public async Task A_player_who_stays_away_loses_by_abandonment_and_the_opponent_is_told_at_once()
    {
        await using var server = await TestServer.StartAsync();
        await using var match = await Match.StartAsync(server);
        await match.PlayAsync("e2e4");

        // The connection is cut without a Leave message, so the server has to notice the loss
        // itself and allow AbandonAfter for a return.
        match.Black.Drop();

        var gone = await match.White.NextAsync();
        Assert.Equal((MessageKinds.Opponent, false), (gone.T, gone.Connected));
        // It is Black's turn, so Black's clock is running as well; the reason asserted below tells
        // abandonment apart from a loss on time.
        server.Clock.Advance(server.Settings.AbandonAfter);
        var end = await match.White.NextAsync(MessageKinds.End);
        Assert.Equal(("1-0", "abandoned"), (end.Result, end.Reason));
    }

    /// <summary>
    /// Unlike a drop, Leave gives no time to return: the clock is not advanced here. It also costs
    /// the game before any move is made, where merely waiting would have aborted it.
    /// </summary>
    [Fact]
    public async Task Leaving_during_the_game_loses_it_at_once()
    {
        await using var server = await TestServer.StartAsync();
        await using var match = await Match.StartAsync(server);

        await match.White.SendAsync(MessageKinds.Leave);

        var end = await match.Black.NextAsync(MessageKinds.End);
        Assert.Equal(("0-1", "abandoned"), (end.Result, end.Reason));
    }

    [Fact]
    public async Task A_dropped_player_rejoins_with_the_token_and_the_game_goes_on()
    {
        await using var server = await TestServer.StartAsync();
        await using var match = await Match.StartAsync(server, minutes: 5);
        await match.PlayAsync("e2e4", "e7e5");
        match.Black.Drop();
        // Takes the notice that Black is gone. Left unread, it would be picked up by the later
        // read that expects Connected to be true.
        await match.White.NextAsync(MessageKinds.Opponent);

        // The new client takes Black's place in the match, so that PlayAsync sends and reads
        // through it from here on.
        match.Black = await server.ConnectAsync();
        await match.Black.HelloAsync("Bob");
        await match.Black.SendAsync(new Message { T = MessageKinds.Rejoin, Code = match.Code, Token = match.BlackState.Token });

        var state = await match.Black.NextAsync(MessageKinds.State);
        Assert.Equal(["e2e4", "e7e5"], state.Moves);
        // Two plies have been played, so White is to move.
        Assert.Equal(("black", "white", true), (state.Color, state.Running, state.OpponentConnected));
        // Rejoining does not change the token, so the same one would serve after another drop.
        Assert.Equal(match.BlackState.Token, state.Token);
        var back = await match.White.NextAsync(MessageKinds.Opponent);
        Assert.True(back.Connected);
        await match.PlayAsync("g1f3", "b8c6");
    }

    /// <summary>
    /// Each case gets one half right and the other wrong. Both receive the same sentence, so the
    /// answer does not reveal which half failed.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public async Task Rejoin_needs_the_code_and_a_token_of_that_game(bool rightCode, bool rightToken)
    {
        await using var server = await TestServer.StartAsync();
        await using var match = await Match.StartAsync(server);
        await using var stranger = await server.ConnectAsync();
        await stranger.HelloAsync("Eve");

        // The wrong code is "0000", or "0001" if the match happens to have "0000", so it cannot
        // equal the real one.
        await stranger.SendAsync(new Message
        {
            T = MessageKinds.Rejoin,
            Code = rightCode ? match.Code : (match.Code == "0000" ? "0001" : "0000"),
            Token = rightToken ? match.WhiteState.Token : new string('0', 32),
        });

        Assert.Equal("That game cannot be rejoined.", (await stranger.NextAsync(MessageKinds.Error)).Text);
    }

    /// <summary>
    /// The first socket is still open when the second rejoins, so the server must move the seat
    /// over and close the old connection itself.
    /// </summary>
    [Fact]
    public async Task A_second_socket_for_the_same_seat_replaces_the_first()
    {
        await using var server = await TestServer.StartAsync();
        await using var match = await Match.StartAsync(server);
        var first = match.Black;

        await using var second = await server.ConnectAsync();
        await second.HelloAsync("Bob");
        await second.SendAsync(new Message { T = MessageKinds.Rejoin, Code = match.Code, Token = match.BlackState.Token });

        Assert.Equal(MessageKinds.State, (await second.NextAsync(MessageKinds.State)).T);
        Assert.NotNull(await first.ClosedWithAsync());
        match.Black = second;
        await match.PlayAsync("d2d4", "d7d5");
        // A late disconnect notice caused by closing the replaced socket would show up here.
        Assert.True(await match.White.StaysQuietAsync(TimeSpan.FromMilliseconds(200)));
    }

    [Fact]
    public async Task A_finished_game_answers_a_late_rejoin_with_its_final_state_and_a_move_there_with_the_game_is_over()
    {
        await using var server = await TestServer.StartAsync();
        await using var match = await Match.StartAsync(server);
        // Plays to mate, so the drop that follows concerns a finished game and cannot count as
        // abandonment.
        await match.PlayAsync(FoolsMate);
        match.White.Drop();

        await using var late = await server.ConnectAsync();
        await late.HelloAsync("Ann");
        await late.SendAsync(new Message { T = MessageKinds.Rejoin, Code = match.Code, Token = match.WhiteState.Token });

        var state = await late.NextAsync(MessageKinds.State);
        Assert.Equal(("over", "0-1", "checkmate", 4), (state.Status, state.Result, state.Reason, state.Moves.Length));
        // The move would be legal on a fresh board; it is refused because the game is over, and
        // the final state follows the error once more.
        await late.SendAsync(new Message { T = MessageKinds.Move, Uci = "e2e4" });
        Assert.Equal("The game is over.", (await late.NextAsync(MessageKinds.Error)).Text);
        Assert.Equal("over", (await late.NextAsync(MessageKinds.State)).Status);
    }
}
