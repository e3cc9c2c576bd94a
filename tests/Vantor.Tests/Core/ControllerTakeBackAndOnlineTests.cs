/*
 * Checks taking moves back and games whose moves come from a server. How far a take-back goes
 * depends on the mode: one ply for two people, back to the person's own turn against the engine,
 * and not at all online. Online games start from the server's move list and then grow through
 * ApplyOnlineMove, whose ply number, counted from 1, tells an echo from a new move and from a gap.
 * EndOnline closes such a game with a result that the controller does not work out itself.
 */
using Vantor.Rules;
using Vantor.Platform.Services;

namespace Vantor.Tests.Core;

public sealed class ControllerTakeBackAndOnlineTests
{
    [Fact]
    public void Take_back_in_two_player_mode_removes_one_ply()
    {
        using var game = GameFixture.TwoPlayers();
        game.Play("e2e4", "e7e5");
        game.Events.Clear();
        game.Controller.TakeBack();

        Assert.Equal(["e2e4"], game.Controller.MoveHistory);
        Assert.Equal(Side.Black, game.Controller.Game.SideToMove);
        // The rules engine must have gone back too, not just the UCI history.
        Assert.Equal(["e4"], game.Controller.Game.PlayedMoves.Select(move => move.San));
        Assert.Equal(["status Move taken back. Black to move.", "board"], game.Events);
    }

    [Fact]
    public void Take_back_against_the_engine_removes_the_persons_last_move()
    {
        using var game = new GameFixture(["-chess-moves", "e2e4,e7e5,g1f3"]);
        // The engine has not answered g1f3 yet, so one ply is enough to give White the turn again.
        game.Controller.TakeBack();
        Assert.Equal(["e2e4", "e7e5"], game.Controller.MoveHistory);

        // Now the engine's e7e5 is the last ply, so it goes together with White's e2e4 and the
        // board is empty of moves.
        game.Controller.TakeBack();
        Assert.Empty(game.Controller.MoveHistory);
        Assert.Equal("Move taken back. Your move (White).", game.Controller.Status);
        game.Controller.TakeBack();
        Assert.Equal("Nothing to take back.", game.Controller.Status);
    }

    [Fact]
    public void An_online_game_replays_the_servers_moves_and_takes_the_opponents_next_ply()
    {
        using var game = new GameFixture();
        var controller = game.Controller;
        controller.StartOnlineGame(Side.Black, ["e2e4"]);

        Assert.True(controller.IsOnline);
        Assert.Equal(["status Your move (Black).", "started", "board"], game.Events);
        // Ply 1 is already in the history with the same text, so this is an echo: it is accepted
        // and nothing is played twice.
        Assert.True(controller.ApplyOnlineMove("e2e4", 1));
        // Only one ply is known, so ply 3 would leave a hole and is refused, although the number
        // alone is valid.
        Assert.False(controller.ApplyOnlineMove("d2d4", 3));
        // Ply 2 is the next one due, but a pawn cannot go from e7 to e4, so the number does not
        // excuse an illegal move.
        Assert.False(controller.ApplyOnlineMove("e7e4", 2));
        Assert.Equal(["e2e4"], controller.MoveHistory);

        game.Play("e7e5");
        Assert.Equal("Opponent's move (White).", controller.Status);
        // The server repeats the person's own move back, which must count as success and not as a
        // second move.
        Assert.True(controller.ApplyOnlineMove("e7e5", 2));
        game.Events.Clear();
        Assert.True(controller.ApplyOnlineMove("g1f3", 3));
        // A move from the server raises the same events in the same order as one played on the
        // board.
        Assert.Equal(["status Your move (Black).", "made White", "played g1f3 Move", "board"], game.Events);
        Assert.False(controller.TrySelect(Square.Parse("f3")));
        Assert.Equal("That piece is not yours. You play Black.", controller.Status);

        controller.TakeBack();
        Assert.Equal("No takebacks in online games.", controller.Status);
    }

    [Fact]
    public void A_server_move_in_upper_case_is_kept_in_canonical_text_and_its_echo_recognised()
    {
        using var game = new GameFixture();
        var controller = game.Controller;
        controller.StartOnlineGame(Side.Black, ["D2D4"]);

        Assert.True(controller.ApplyOnlineMove("D2D4", 1));
        game.Play("e7e5");
        Assert.True(controller.ApplyOnlineMove("D4E5", 3));
        // The same ply arrives again in other letter case. It is recognised only because the
        // history keeps the lower-case form, whichever way the server wrote it first.
        Assert.True(controller.ApplyOnlineMove("d4e5", 3));
        Assert.Equal(["d2d4", "e7e5", "d4e5"], controller.MoveHistory);
    }

    [Fact]
    public void The_server_ending_an_online_game_sets_the_result()
    {
        using var game = new GameFixture();
        var controller = game.Controller;
        controller.StartOnlineGame(Side.White, []);
        // Plies count from 1, so 0 is refused even though e2e4 would be legal in this position.
        Assert.False(controller.ApplyOnlineMove("e2e4", 0));
        game.Events.Clear();
        // The arguments after the text are the side that ran out of time, the winner and whether
        // it is a draw. With no side out of time, the text itself becomes the result's detail.
        controller.EndOnline("Your opponent resigned. You win!", Side.None, Side.White, false);

        Assert.Equal(["status Your opponent resigned. You win!", "board", "ended"], game.Events);
        Assert.True(controller.TryGetResult(out var title, out var detail));
        Assert.Equal(("Game over", "Your opponent resigned. You win!"), (title, detail));
        Assert.Equal(1, controller.LocalOutcome);

        controller.NewGame();
        Assert.False(controller.IsOnline);
        // The game is local again, so a late message from the server must not end it.
        controller.EndOnline("ignored", Side.None, Side.Black, false);
        Assert.False(controller.IsGameOver());
    }

    [Fact]
    public void An_online_time_loss_and_a_server_draw()
    {
        using var game = new GameFixture();
        game.Controller.StartOnlineGame(Side.White, ["e2e4"]);
        // Naming a side that ran out of time changes the result: the title becomes "Out of time"
        // and the detail names the winner instead of repeating the text.
        game.Controller.EndOnline("White ran out of time.", Side.White, Side.Black, false);
        Assert.True(game.Controller.TryGetResult(out var title, out var detail));
        Assert.Equal(("Out of time", "Black wins."), (title, detail));
        // The local player is White here and Black won, hence -1.
        Assert.Equal(-1, game.Controller.LocalOutcome);

        // Starting another online game clears the finished one; otherwise the draw below would
        // meet a game that had already ended.
        game.Controller.StartOnlineGame(Side.Black, []);
        game.Controller.EndOnline("Draw agreed.", Side.None, Side.None, true);
        Assert.Equal(0, game.Controller.LocalOutcome);
        Assert.Equal(Side.None, game.Controller.Winner);
    }

    [Fact]
    public void A_server_move_list_with_an_illegal_move_is_replayed_up_to_it()
    {
        using var game = new GameFixture();
        var warnings = new List<LogEntry>();
        void Listen(LogEntry e) => warnings.Add(e);
        // The log event is static and outlives the test, so the listener is removed in the finally
        // block even when the start throws.
        Log.EntryLogged += Listen;
        try
        {
            // The second e7e5 fails because that pawn has already moved. The g1f3 after it would
            // be legal for White, yet it is not played, since a list with a skipped move would no
            // longer match the server's plies.
            game.Controller.StartOnlineGame(Side.White, ["e2e4", "e7e5", "e7e5", "g1f3"]);
        }
        finally
        {
            Log.EntryLogged -= Listen;
        }

        Assert.Equal(["e2e4", "e7e5"], game.Controller.MoveHistory);
        Assert.Contains(warnings, w => w.Message == "Chess online: could not replay e7e5");
    }
}
