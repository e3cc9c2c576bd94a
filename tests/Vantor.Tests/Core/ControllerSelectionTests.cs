/*
 * Checks how the controller takes moves: TrySelect picks a piece with one square and a target with
 * the next, while ApplyMove takes a whole move at once. The tests compare the returned value, the
 * status, the selection and the fixture's recorded events, whose order matters in some of them.
 * Events from the setup are cleared where only the next step counts. Without two-player mode the
 * person plays White and the engine answers for Black.
 */
using Vantor.Rules;

namespace Vantor.Tests.Core;

public sealed class ControllerSelectionTests
{
    private static Square Sq(string name) => Square.Parse(name);

    [Fact]
    public void A_new_game_announces_status_then_started_then_board()
    {
        using var game = new GameFixture();
        game.Controller.NewGame();
        Assert.Equal(["status New game. Your move (White).", "started", "board"], game.Events);
    }

    [Fact]
    public void A_move_announces_status_made_played_board_in_that_order()
    {
        using var game = GameFixture.TwoPlayers();
        game.Controller.TrySelect(Sq("e2"));
        game.Events.Clear();
        Assert.True(game.Controller.TrySelect(Sq("e4")));
        // The status is already about Black when the move by White is announced, so handlers of
        // the later events can read the new text.
        Assert.Equal(["status Black to move.", "made White", "played e2e4 Move", "board"], game.Events);
        Assert.Equal(["e2e4"], game.Controller.MoveHistory);
        Assert.Null(game.Controller.Selected);
    }

    [Fact]
    public void Selecting_lists_the_legal_targets_and_selecting_again_clears_them()
    {
        using var game = new GameFixture();
        Assert.True(game.Controller.TrySelect(Sq("g1")));
        Assert.Equal(["f3", "h3"], game.Controller.ValidTargets.Select(m => m.To.ToString()).Order());
        Assert.True(game.Controller.TrySelect(Sq("g1")));
        Assert.Null(game.Controller.Selected);
        Assert.Empty(game.Controller.ValidTargets);
        // Picking and dropping a piece each redraw the board and leave the status alone.
        Assert.Equal(["board", "board"], game.Events);
    }

    [Fact]
    public void Selecting_another_own_piece_moves_the_selection_and_an_unreachable_square_clears_it()
    {
        using var game = new GameFixture();
        game.Controller.TrySelect(Sq("g1"));
        // A second own piece is taken as a new choice, not as a bad target, so the call succeeds.
        // From b1 the knight cannot reach e5, which fails and clears the selection.
        Assert.True(game.Controller.TrySelect(Sq("b1")));
        Assert.Equal(Sq("b1"), game.Controller.Selected);
        Assert.False(game.Controller.TrySelect(Sq("e5")));
        Assert.Null(game.Controller.Selected);
    }

    /// <summary>
    /// The reason depends on what forbids the move. A target outside the piece's way of moving
    /// names the piece; one it could reach but for its own king speaks of check. In the c7c5 row
    /// the double step is a pawn's move but leaves the bishop's check from b5 standing, where c7c6
    /// would block it.
    /// </summary>
    [Theory]
    [InlineData("", "e2", "e5", "That pawn cannot move there.")]
    [InlineData("", "g1", "g3", "That knight cannot move there.")]
    [InlineData("", "f1", "c4", "That bishop cannot move there.")]
    [InlineData("e2e4,e7e5", "e1", "e3", "That king cannot move there.")]
    // The king went out and back, so it may no longer castle.
    [InlineData("e2e4,e7e5,g1f3,b8c6,f1c4,g8f6,e1e2,f8c5,e2e1,d7d6", "e1", "g1", "Your king cannot castle there now.")]
    // The pawn on c3 is pinned by the bishop on b4.
    [InlineData("d2d3,e7e6,c2c3,f8b4", "c3", "c4", "Your king would be in check.")]
    // In check from b4, a knight's move that does not block.
    [InlineData("e2e4,e7e5,d2d3,f8b4", "b1", "a3", "Your king would be in check.")]
    [InlineData("e2e4,d7d5,f1b5", "c7", "c5", "Your king would be in check.")]
    [InlineData("e2e4,e7e5", "d1", "d3", "That queen cannot move there.")]
    public void A_refused_target_says_why_and_clears_the_selection(string moves, string from, string to, string status)
    {
        using var game = GameFixture.TwoPlayers(moves.Length == 0 ? [] : ["-chess-moves", moves]);
        // The first selection has to succeed even for a pinned piece, since the refusal under test
        // belongs to the target; the status is passed on to explain a failure here.
        Assert.True(game.Controller.TrySelect(Sq(from)), game.Controller.Status);
        game.Events.Clear();

        Assert.False(game.Controller.TrySelect(Sq(to)));

        Assert.Equal(status, game.Controller.Status);
        Assert.Null(game.Controller.Selected);
        Assert.Contains("rejected", game.Events);
    }

    /// <summary>
    /// An empty square only gets a hint, while touching the other side's piece also raises the
    /// rejection event.
    /// </summary>
    [Theory]
    [InlineData(false, "e4", "Empty square. Select one of your pieces.", false)]
    [InlineData(false, "e7", "That piece is not yours. You play White.", true)]
    [InlineData(true, "e7", "That piece is not yours. White to move.", true)]
    public void Refusals_of_a_first_selection(bool twoPlayer, string square, string status, bool rejected)
    {
        using var game = twoPlayer ? GameFixture.TwoPlayers() : new GameFixture();
        Assert.False(game.Controller.TrySelect(Sq(square)));
        Assert.Equal(status, game.Controller.Status);
        Assert.Equal(rejected, game.Events.Contains("rejected"));
    }

    [Fact]
    public void On_the_engines_turn_a_person_is_told_to_wait()
    {
        using var game = new GameFixture();
        game.Play("e2e4");
        Assert.Equal("Stockfish is thinking…", game.Controller.Status);
        Assert.False(game.Controller.TrySelect(Sq("e7")));
        Assert.Equal("Wait, Stockfish is thinking…", game.Controller.Status);
        // The turn is guarded here too: e7e5 would be a legal reply, but a person may not play it
        // for the engine.
        Assert.False(game.Controller.ApplyMove(new Move(Sq("e7"), Sq("e5"), Side.Black)));
    }

    [Fact]
    public void A_pawn_reaching_the_last_rank_asks_for_the_piece_and_then_promotes()
    {
        using var game = GameFixture.TwoPlayers(["-chess-moves", "h2h4,g7g5,h4g5,h7h6,g5h6,g8f6,h6h7,h8g8"]);
        game.Controller.TrySelect(Sq("h7"));
        game.Events.Clear();
        // False does not mean refused here: the move waits for the choice of a piece. The event
        // asks for it, the history stays at 8 moves, and the targets are kept so that ApplyMove
        // can finish with the chosen letter.
        Assert.False(game.Controller.TrySelect(Sq("g8")));
        Assert.Equal(["promotion h7g8"], game.Events);
        Assert.Equal(8, game.Controller.MoveHistory.Count);

        var target = game.Controller.ValidTargets.Single(t => t.To == Sq("g8"));
        Assert.True(game.Controller.ApplyMove(target, 'Q'));
        Assert.Equal("h7g8q", game.Controller.MoveHistory[^1]);
        Assert.Contains("played h7g8q Move, Capture, Promotion", game.Events);
        Assert.Equal("Q", game.Controller.Game.PieceAt(Sq("g8"))!.Value.FenLetter.ToString());
    }

    [Fact]
    public void A_move_that_is_not_legal_is_refused_without_changing_the_game()
    {
        using var game = new GameFixture();
        Assert.False(game.Controller.ApplyMove(new Move(Sq("e2"), Sq("e5"), Side.White)));
        Assert.Empty(game.Controller.MoveHistory);
        // An illegal move given directly is turned down without any event, unlike a bad target in
        // TrySelect, which reports a rejection.
        Assert.Empty(game.Events);
    }

    [Fact]
    public void A_throwing_subscriber_does_not_stop_the_game()
    {
        using var game = GameFixture.TwoPlayers();
        // The handler throws at each change of the board. Both moves and the final status must
        // come through, so one failing listener cannot leave a move half done.
        game.Controller.BoardChanged += () => throw new InvalidOperationException("subscriber bug");
        game.Play("e2e4", "e7e5");
        Assert.Equal(2, game.Controller.MoveHistory.Count);
        Assert.Equal("White to move.", game.Controller.Status);
    }
}
