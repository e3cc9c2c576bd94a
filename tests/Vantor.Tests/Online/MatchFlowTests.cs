/*
 * Plays whole online games between the game on a headless host and a second player that speaks the
 * wire protocol directly. QuickGame pairs the two and PlayOpening moves them in step; the tests
 * then check the phase, status text, board, clock and stored resume record through endings, lost
 * connections, restarts and leaving. Waiting on a condition or a rival's message goes through the
 * OnlineGame. Sides are read from the game after pairing, so expected texts are built from
 * whichever colour it got.
 */
using System.Text.RegularExpressions;
using Vantor.Rules;
using Vantor.Core;
using Vantor.Platform.Hosting;
using Vantor.Services;
using Phase = Vantor.Online.ChessOnline.Phase;

namespace Vantor.Tests.Online;

/// <summary>The game on the headless host against a bare protocol player, both through the real server on loopback.</summary>
public sealed class MatchFlowTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test has a server of its own
    /// and no waiting player or rating carries over.
    /// </summary>
    private readonly TestServer _server = TestServer.StartForPlay();
    private readonly List<IDisposable> _owned = [];

    public void Dispose()
    {
        // Newest first, so a game closes before the relay it connects through, and the server goes
        // last. Called as Enumerable.Reverse because the list's own Reverse would reorder it in
        // place and return nothing.
        foreach (var item in Enumerable.Reverse(_owned))
        {
            item.Dispose();
        }

        _server.Dispose();
    }

    [Fact]
    public void Quick_match_with_the_same_time_control_plays_moves_with_the_server_clocks()
    {
        var (game, rival, state) = QuickGame(rivalFirst: false);

        var side = game.Controller.OnlineColor;
        Assert.Equal(side == Side.White ? "black" : "white", state.Color);
        Assert.Equal(Phase.Playing, game.Online.State);
        // A rating of zero is left out of the texts, while 1500 would add " (1500)".
        var rating = game.Online.OpponentRating > 0 ? $" ({game.Online.OpponentRating})" : "";
        Assert.Equal([$"You play {side.Name().ToLowerInvariant()} against Rival{rating}, 3 + 2 min."], game.Matches);
        Assert.Equal($"Playing {side.Name()} against Rival{rating}. Game {game.Online.Code}.", game.Online.StatusText);
        Assert.Equal("3 + 2", ChessClock.Instance!.Current.Name);

        PlayOpening(game, rival, ["e2e4", "e7e5", "g1f3"]);

        Assert.Equal(["e2e4", "e7e5", "g1f3"], game.Controller.MoveHistory);
        var clock = ChessClock.Instance!;
        // Three half-moves have been played, so it is Black's turn.
        Assert.Equal(Side.Black, clock.Running);
        // Three minutes are 180 seconds; the range leaves room for the increment and for the time
        // the moves take to travel.
        Assert.InRange(clock.WhiteSeconds, 170f, 182f);
        Assert.InRange(clock.BlackSeconds, 170f, 182f);
    }

    [Fact]
    public void Quick_match_with_another_time_control_says_so_in_a_second_line()
    {
        // The rival waits with 5 + 0 before the local game asks for 3 + 2, and the waiting
        // player's control is the one played.
        var (game, _, state) = QuickGame(rivalFirst: true, rivalMinutes: 5, rivalIncrement: 0);

        Assert.Equal(5f, state.Minutes);
        var side = game.Controller.OnlineColor.Name().ToLowerInvariant();
        var rating = game.Online.OpponentRating > 0 ? $" ({game.Online.OpponentRating})" : "";
        Assert.Equal(
            [$"You play {side} against Rival{rating}, 5 + 0 min.\nNobody was waiting for 3 + 2 min, so you were matched with another time."],
            game.Matches);
        Assert.Equal("5 + 0", ChessClock.Instance!.Current.Name);
    }

    [Fact]
    public void A_created_game_is_joined_by_its_code_and_only_the_creator_hears_of_the_match()
    {
        var creator = NewGame();
        creator.Online.CreateGame();
        creator.Until(() => creator.Online.State == Phase.Waiting, "the created game");
        var code = creator.Online.Code;
        Assert.Matches("^[0-9]{4}$", code);
        // A game made with a code is private, unlike a quick match.
        Assert.True(creator.Online.PrivateGame);
        Assert.Equal($"Game code {code}. Tell your opponent to join with it.", creator.Online.StatusText);

        var rival = Rival();
        // Asks for the same 3 + 2 the creator has, so the creator's announcement must have no
        // second line about another time.
        rival.Send(new Message("join") { Code = code, Minutes = 3, Increment = 2 });
        creator.Until(() => creator.Online.State == Phase.Playing, "the joined game");

        var line = Assert.Single(creator.Matches);
        Assert.DoesNotContain("\n", line);
        Assert.EndsWith(", 3 + 2 min.", line);
    }

    [Fact]
    public void Joining_a_rivals_game_at_once_raises_match_found_naming_the_opponents_time_control()
    {
        var rival = Rival();
        rival.Send(new Message("create") { Minutes = 5, Increment = 0 });
        // Waiting needs a game to run, so the joiner is created here, as the first argument, and
        // picked up from _lastGame on the next line.
        var waiting = Wait(NewGameOnce(), rival.Next("waiting"));
        var joiner = _lastGame!;

        // The spaces around the code must be dropped before it is sent, as the successful join
        // shows.
        joiner.Online.JoinGame("  " + waiting.Code + " ");
        // Read before another frame is run, so JoinGame has to set this text itself.
        Assert.Equal("Connecting to the server…", joiner.Online.StatusText);
        joiner.Until(() => joiner.Online.State == Phase.Playing, "the joined game");

        var side = joiner.Controller.OnlineColor.Name().ToLowerInvariant();
        var rating = joiner.Online.OpponentRating > 0 ? $" ({joiner.Online.OpponentRating})" : "";
        Assert.Equal([$"You play {side} against Rival{rating}, 5 + 0 min.\nPlaying 5 + 0: your opponent's time control."], joiner.Matches);
        Assert.Equal(waiting.Code, joiner.Online.Code);
    }

    [Fact]
    public void A_quick_match_paired_at_once_raises_match_found_without_a_wait()
    {
        // The rival already waits with the same control, so the server pairs this request without a "waiting".
        var (game, _, _) = QuickGame(rivalFirst: true);

        var side = game.Controller.OnlineColor.Name().ToLowerInvariant();
        var rating = game.Online.OpponentRating > 0 ? $" ({game.Online.OpponentRating})" : "";
        Assert.Equal([$"You play {side} against Rival{rating}, 3 + 2 min."], game.Matches);
    }

    [Fact]
    public void Checkmate_ends_the_game_and_the_rating_change_is_appended()
    {
        var (game, rival, _) = QuickGame(rivalFirst: false);
        var mine = game.Controller.OnlineColor;

        // Black mates on the fourth half-move, so the winner is fixed and only the verdict depends
        // on the local side.
        PlayOpening(game, rival, ["f2f3", "e7e5", "g2g4", "d8h4"]);
        game.Until(() => game.Online.State == Phase.Over, "the end of the game");
        // The rating line is waited for separately because it may come after the phase has already
        // turned to Over.
        game.Until(() => game.Online.StatusText.Contains(" Rating "), "the rating line");

        var verdict = mine == Side.Black ? "You win!" : "You lose.";
        // Between two newcomers the winner gains nothing yet (the server's provisional ratings), and is told why.
        var change = mine == Side.Black ? @", no change: your opponent's rating is not settled yet\.$" : @" \(-\d+\)\.$";
        // The verdict is escaped because its full stop would otherwise match any character. With
        // White the rating must show a loss in brackets, such as "(-10)".
        Assert.Matches(@"^Checkmate\. Black wins\. " + Regex.Escape(verdict) + @" Rating \d+" + change, game.Online.StatusText);
        Assert.Equal(game.Online.StatusText, game.Controller.Status);
        Assert.Equal(Side.Black, game.Controller.Winner);
        // The resume record must be gone, or a restart would try to rejoin a finished game. The
        // null default makes a missing key visible.
        Assert.Null(game.Store.GetString(StoredKeys.OnlineResume.Name, null!));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Resignation_names_the_side_that_resigned(bool localResigns)
    {
        var (game, rival, _) = QuickGame(rivalFirst: false);
        var mine = game.Controller.OnlineColor;
        // The rival is a new account, and 1500 is the rating it starts with.
        Assert.Equal(1500, game.Online.OpponentRating);
        // The server rates a game from two moves each.
        PlayOpening(game, rival, RatedOpening);

        if (localResigns)
        {
            game.Online.Resign();
        }
        else
        {
            rival.Send(new Message("resign"));
        }

        game.Until(() => game.Online.State == Phase.Over, "the resignation");
        // The loser follows from who resigned, not from colour, so the expected text holds
        // whichever side the local game drew.
        var loser = localResigns ? mine : mine.Opponent();
        var verdict = localResigns ? "You lose." : "You win!";
        Assert.StartsWith($"{loser.Name()} resigned. {loser.Opponent().Name()} wins. {verdict}", game.Online.StatusText);
        Assert.Equal(loser.Opponent(), game.Controller.Winner);
        // Tells a resignation apart from a loss on time, which also ends the game with a winner.
        Assert.Equal(Side.None, game.Controller.LostOnTime);

        // Both ratings changed; the server tells each player only their own, so the opponent's old one goes.
        game.Until(() => game.Online.StatusText.Contains(" Rating "), "the rating line");
        Assert.Equal(0, game.Online.OpponentRating);

        // The rival is a fresh account, so the winner's gain is discounted to nothing; the line says why.
        Assert.EndsWith(localResigns ? ")." : ", no change: your opponent's rating is not settled yet.", game.Online.StatusText);
    }

    [Fact]
    public void A_move_and_a_sync_that_cross_the_end_leave_the_result_on_show()
    {
        var (game, rival, _) = QuickGame(rivalFirst: false);
        PlayOpening(game, rival, RatedOpening);
        rival.Send(new Message("resign"));
        game.Until(() => game.Online.StatusText.Contains(" Rating "), "the rating line");
        // Taken only once the rating has been appended; an earlier copy would differ from the
        // final text for a harmless reason.
        var result = game.Online.StatusText;

        // As if sent just before the resignation reached this device.
        game.Online.Send(new Message("move") { Uci = "e2e4" });
        game.Online.Send(new Message("sync"));
        // The condition is never true, so this runs the host for the full half second and gives
        // the server's answers time to arrive and disturb the result.
        game.Host.RunUntil(() => false, TimeSpan.FromMilliseconds(500));

        Assert.Equal((Phase.Over, result), (game.Online.State, game.Online.StatusText));
        Assert.Equal(result, game.Controller.Status);
        // The late e2e4 must not be added to the board either.
        Assert.Equal(RatedOpening, game.Controller.MoveHistory);
    }

    [Fact]
    public void Running_out_of_time_is_decided_by_the_server()
    {
        // The rival waits first with a three-second game; the waiter's control is the one played.
        var (game, rival, _) = QuickGame(rivalFirst: true, rivalMinutes: 0.05f, rivalIncrement: 0);
        var mine = game.Controller.OnlineColor;
        // 0.05 minutes are 3 seconds. After one move each it is White's turn and nobody moves, so
        // White's clock is the one that runs out, whichever side the local game has.
        PlayOpening(game, rival, ["e2e4", "e7e5"]);

        game.Until(() => game.Online.State == Phase.Over, "the flag to fall");

        Assert.Equal(Side.White, game.Controller.LostOnTime);
        var verdict = mine == Side.White ? "You lose." : "You win!";
        Assert.StartsWith($"White ran out of time. Black wins. {verdict}", game.Online.StatusText);
        // The clock must show exactly zero, not the remainder of the last local count, and neither
        // side may still be running.
        Assert.Equal(0f, ChessClock.Instance!.WhiteSeconds);
        Assert.Equal(Side.None, ChessClock.Instance.Running);
    }

    [Fact]
    public void A_server_error_during_a_game_is_shown_and_the_game_goes_on()
    {
        var (game, _, _) = QuickGame(rivalFirst: false);

        // Sent straight over the connection, because a second quick match during a game is what
        // the server has to refuse.
        game.Online.Send(new Message("quick") { Minutes = 3, Increment = 2 });
        game.Until(() => game.Online.StatusText == "You are already in a game or waiting for one.", "the server's refusal");

        Assert.Equal(Phase.Playing, game.Online.State);
        Assert.Equal(game.Online.StatusText, game.Controller.Status);
        Assert.True(game.Controller.IsOnline);
    }

    [Fact]
    public void A_dropped_connection_is_rejoined_inside_the_window()
    {
        // Only the game connects through the relay; the rival talks to the server directly, so a
        // cut drops one side alone.
        var relay = Own(new TcpRelay(_server.Url));
        var (game, rival, _) = QuickGame(rivalFirst: false, url: relay.Url);
        PlayOpening(game, rival, ["e2e4", "e7e5"]);
        // Cleared so that the check for "started" below sees only what happens after the cut.
        game.Fixture.Events.Clear();

        relay.Cut();
        game.Until(() => game.Online.StatusText == "Connection lost. Reconnecting…", "the drop to be noticed");
        // The phase stays Playing during the drop; only the status text tells that the connection
        // is gone.
        Assert.Equal(Phase.Playing, game.Online.State);
        Assert.Equal("Connection lost. Reconnecting…", game.Controller.Status);

        game.Until(() => game.Online.StatusText.StartsWith("Playing ", StringComparison.Ordinal), "the rejoin");
        Assert.Equal(Phase.Playing, game.Online.State);
        Assert.Equal(["e2e4", "e7e5"], game.Controller.MoveHistory);
        // A rejoin must take up the running game, not raise the start of a new one.
        Assert.DoesNotContain("started", game.Fixture.Events);

        // Moves from both sides show that the new connection carries traffic both ways;
        // alreadyPlayed keeps the half-move numbers going from three.
        PlayOpening(game, rival, ["g1f3", "b8c6"], alreadyPlayed: 2);
        Assert.Equal(4, game.Controller.MoveHistory.Count);
    }

    [Fact]
    public void A_reconnect_window_that_runs_out_ends_the_game()
    {
        var relay = Own(new TcpRelay(_server.Url));
        var (game, _, _) = QuickGame(rivalFirst: false, url: relay.Url);
        // Refusing is set before the cut, so no quick reconnect can slip through in between.
        relay.Refusing = true;
        relay.Cut();
        game.Until(() => game.Online.StatusText == "Connection lost. Reconnecting…", "the drop to be noticed");
        // Measured on the host's clock from the moment the drop is shown, so the limits below
        // count from there and not from the cut.
        var dropped = game.Host.Clock.Seconds;

        // Still reconnecting after 30 seconds, which rules out giving up early.
        game.Until(() => game.Host.Clock.Seconds > dropped + 30, "half the window");
        Assert.Equal("Connection lost. Reconnecting…", game.Online.StatusText);
        Assert.Equal(Phase.Playing, game.Online.State);

        game.Until(() => game.Online.State == Phase.Over, "the window to close");
        // The game must give up between 55 and 57 seconds after the drop was noticed.
        Assert.InRange(game.Host.Clock.Seconds - dropped, 55, 57);
        Assert.Equal("Could not reconnect to the game.", game.Online.StatusText);
        Assert.Equal("Could not reconnect to the game.", game.Controller.Status);
        Assert.True(game.Controller.IsGameOver());
        Assert.Null(game.Store.GetString(StoredKeys.OnlineResume.Name, null!));
    }

    [Fact]
    public void A_restarted_app_rejoins_its_game_from_the_stored_record()
    {
        var (game, rival, _) = QuickGame(rivalFirst: false);
        PlayOpening(game, rival, ["d2d4", "d7d5"]);
        var record = game.Store.GetString(StoredKeys.OnlineResume.Name, "");
        // The record holds three parts separated by spaces: the game code, a run without spaces
        // and a whole number.
        Assert.Matches($"^{game.Online.Code} \\S+ \\d+$", record);
        // Copies the identity along with the record, so that the restarted app comes back as the
        // same player. It must be read before the game is disposed.
        var kept = new[] { StoredKeys.PlayerId.Name, StoredKeys.PlayerKey.Name, StoredKeys.PlayerName.Name, StoredKeys.OnlineResume.Name }
            .ToDictionary(k => k, k => game.Store.GetString(k, ""));
        var side = game.Controller.OnlineColor;
        // Taken off the list first, so the cleanup after the test does not dispose the game a
        // second time.
        _owned.Remove(game);
        game.Dispose();

        var restarted = Own(new OnlineGame(_server.Url, store =>
        {
            foreach (var (key, value) in kept)
            {
                store.SetString(key, value);
            }
        }));

        // No online method has been called yet: finding the stored record is enough to start the
        // rejoin.
        Assert.Equal(Phase.Connecting, restarted.Online.State);
        Assert.Equal("Rejoining your online game…", restarted.Online.StatusText);
        restarted.Until(() => restarted.Online.State == Phase.Playing, "the rejoin");
        Assert.Equal(side, restarted.Controller.OnlineColor);
        Assert.Equal(["d2d4", "d7d5"], restarted.Controller.MoveHistory);
        // Coming back to a known opponent must not be announced as a new match.
        Assert.Empty(restarted.Matches);
    }

    [Fact]
    public void Leaving_goes_offline_from_each_phase_and_from_over_drops_the_old_result()
    {
        var waiting = NewGame();
        waiting.Online.CreateGame();
        waiting.Until(() => waiting.Online.State == Phase.Waiting, "the created game");
        waiting.Online.Leave();
        Assert.Equal((Phase.Offline, "Left the online game.", ""), (waiting.Online.State, waiting.Online.StatusText, waiting.Online.Code));
        _owned.Remove(waiting);
        waiting.Dispose();

        var (game, rival, _) = QuickGame(rivalFirst: false);
        rival.Send(new Message("resign"));
        game.Until(() => game.Online.State == Phase.Over, "the resignation");
        game.Online.Leave();
        // Leaving a finished game returns to the invitation text, while leaving a wait or a
        // connection attempt says "Left the online game."
        Assert.Equal((Phase.Offline, "Play someone on another phone, computer or headset."), (game.Online.State, game.Online.StatusText));

        game.Online.QuickMatch();
        Assert.Equal(Phase.Connecting, game.Online.State);
        // Leaves while the connection is still being made. The 30 frames that follow give a late
        // result of that attempt the chance to change the state, which it must not do.
        game.Online.Leave();
        Assert.Equal((Phase.Offline, "Left the online game."), (game.Online.State, game.Online.StatusText));
        game.Host.RunFrames(30);
        Assert.Equal((Phase.Offline, "Left the online game."), (game.Online.State, game.Online.StatusText));
    }

    [Fact]
    public void A_new_local_game_leaves_the_online_game()
    {
        var (game, rival, _) = QuickGame(rivalFirst: false);

        // NewGame on the controller is a local action; the rival's "end" message below proves that
        // the server was told as well.
        game.Controller.NewGame();

        Assert.Equal((Phase.Offline, "Left the online game."), (game.Online.State, game.Online.StatusText));
        Assert.False(game.Controller.IsOnline);
        var ended = Wait(game, rival.Next("end"));
        Assert.Equal("abandoned", ended.Reason);
    }

    /// <summary>
    /// The game made last by NewGame, kept for callers that create one only in passing.
    /// </summary>
    private OnlineGame? _lastGame;

    private OnlineGame NewGame(string? url = null) => _lastGame = Own(new OnlineGame(url ?? _server.Url));

    /// <summary>
    /// Reuses the last game if there is one, so a caller that just needs something to wait with
    /// does not start a second client.
    /// </summary>
    private OnlineGame NewGameOnce() => _lastGame ?? NewGame();

    private WireClient Rival() => Own(WireClient.Connect(_server.Url, "Rival"));

    /// <summary>
    /// Registers the item for disposal and hands it back, so that creation and cleanup stay in one
    /// expression. Later items are disposed first, so a relay must be owned before the game that
    /// uses it.
    /// </summary>
    private T Own<T>(T item) where T : IDisposable
    {
        _owned.Add(item);
        return item;
    }

    private static Message Wait(OnlineGame game, Task<Message> next) => game.Wait(next, "the rival's message");

    /// <summary>A running quick-match game between the local game (3 + 2) and the rival.</summary>
    private (OnlineGame Game, WireClient Rival, Message RivalState) QuickGame(
        bool rivalFirst, float rivalMinutes = 3, float rivalIncrement = 2, string? url = null)
    {
        var game = NewGame(url);
        var rival = Rival();
        // The order decides who waits, and so whose time control is played. Each branch makes sure
        // the first player is waiting before the second asks; otherwise the requests could arrive
        // the other way round.
        if (rivalFirst)
        {
            rival.Send(new Message("quick") { Minutes = rivalMinutes, Increment = rivalIncrement });
            Wait(game, rival.Next("waiting"));
            game.Online.QuickMatch();
        }
        else
        {
            game.Online.QuickMatch();
            game.Until(() => game.Online.State == Phase.Waiting, "the wait");
            rival.Send(new Message("quick") { Minutes = rivalMinutes, Increment = rivalIncrement });
        }

        // Both sides must have seen the start before a test goes on, or a first move could be made
        // on a game that has not begun.
        var state = Wait(game, rival.Next("state"));
        game.Until(() => game.Online.State == Phase.Playing, "the game to start");
        return (game, rival, state);
    }

    /// <summary>Plays moves in turn: the local side through the board, the rival's through its socket.</summary>
    /// <summary>The fewest half-moves the server rates a game after.</summary>
    internal static readonly string[] RatedOpening = ["e2e4", "e7e5", "g1f3", "b8c6"];

    /// <summary>Plays the moves in turn, the local game's by its board and the rival's by the wire, each seen relayed.</summary>
    internal static void PlayOpening(OnlineGame game, WireClient rival, string[] moves, int alreadyPlayed = 0)
    {
        for (var i = 0; i < moves.Length; i++)
        {
            // Half-moves count from one and odd ones are White's: with two already played, the
            // first move here is number three and belongs to White.
            var ply = alreadyPlayed + i + 1;
            var mover = ply % 2 == 1 ? Side.White : Side.Black;
            if (mover == game.Controller.OnlineColor)
            {
                game.Fixture.Play(moves[i]);
            }
            else
            {
                rival.Send(new Message("move") { Uci = moves[i] });
            }

            // The rival hears every move, its own included, so this confirms that the server
            // accepted it under the expected number.
            var relayed = Wait(game, rival.Next("move"));
            Assert.Equal((moves[i], ply), (relayed.Uci, relayed.Ply));
            // The local board must have it too before the next turn, or a following local move
            // could be tried on an old position.
            game.Until(() => game.Controller.MoveHistory.Count == ply, "move " + moves[i]);
        }
    }
}
