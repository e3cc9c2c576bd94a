/*
 * Checks what happens when a person picks squares on the board. TrySelect handles both clicks: the
 * first selects a piece and fills ValidTargets, and the second plays a move, changes the selection
 * or clears it. ApplyMove is the direct way in, and it has to refuse the same things. The fixture
 * records the controller's events as text, so most tests compare that list exactly, and they clear
 * it after the setup steps to leave only the step under test.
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
        // The exact list also shows that the start made while building the fixture is not
        // recorded, only this second one.
        Assert.Equal(["status New game. Your move (White).", "started", "board"], game.Events);
    }

    [Fact]
    public void A_move_announces_status_made_played_board_in_that_order()
    {
        using var game = GameFixture.TwoPlayers();
        game.Controller.TrySelect(Sq("e2"));
        // Selecting e2 raised its own board event, which is dropped here so that only the move's
        // events remain.
        game.Events.Clear();
        Assert.True(game.Controller.TrySelect(Sq("e4")));
        // The status is set before the move is announced, and the board event closes the sequence,
        // so a redraw sees the finished move.
        Assert.Equal(["status Black to move.", "made White", "played e2e4 Move", "board"], game.Events);
        Assert.Equal(["e2e4"], game.Controller.MoveHistory);
        Assert.Null(game.Controller.Selected);
    }

    [Fact]
    public void Selecting_lists_the_legal_targets_and_selecting_again_clears_them()
    {
        using var game = new GameFixture();
        Assert.True(game.Controller.TrySelect(Sq("g1")));
        // Sorted before comparing, because the order of the targets is not part of what is
        // promised.
        Assert.Equal(["f3", "h3"], game.Controller.ValidTargets.Select(m => m.To.ToString()).Order());
        Assert.True(game.Controller.TrySelect(Sq("g1")));
        Assert.Null(game.Controller.Selected);
        Assert.Empty(game.Controller.ValidTargets);
        // One board event for selecting and one for clearing; neither step touches the status.
        Assert.Equal(["board", "board"], game.Events);
    }

    [Fact]
    public void Selecting_another_own_piece_moves_the_selection_and_an_unreachable_square_clears_it()
    {
        using var game = new GameFixture();
        game.Controller.TrySelect(Sq("g1"));
        Assert.True(game.Controller.TrySelect(Sq("b1")));
        Assert.Equal(Sq("b1"), game.Controller.Selected);
        // False here means that nothing was selected or played, although the call did change
        // something: the old selection is gone.
        Assert.False(game.Controller.TrySelect(Sq("e5")));
        Assert.Null(game.Controller.Selected);
    }

    /// <summary>
    /// A click on an empty square only explains itself, while a click on the opponent's piece also
    /// raises "rejected". The wording names the person's colour against the engine and the side to
    /// move when two people play.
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
        // The pawn move would be legal for Black, so it is refused because the turn belongs to the
        // engine. A direct call must not get past that.
        Assert.False(game.Controller.ApplyMove(new Move(Sq("e7"), Sq("e5"), Side.Black)));
    }

    [Fact]
    public void A_pawn_reaching_the_last_rank_asks_for_the_piece_and_then_promotes()
    {
        // Eight plies bring a white pawn to h7 with a black rook on g8, so promoting there is also
        // a capture.
        using var game = GameFixture.TwoPlayers(["-chess-moves", "h2h4,g7g5,h4g5,h7h6,g5h6,g8f6,h6h7,h8g8"]);
        game.Controller.TrySelect(Sq("h7"));
        game.Events.Clear();
        // Returns false because the move is not complete: the controller asks for the piece and
        // plays nothing until ApplyMove brings the answer.
        Assert.False(game.Controller.TrySelect(Sq("g8")));
        Assert.Equal(["promotion h7g8"], game.Events);
        Assert.Equal(8, game.Controller.MoveHistory.Count);

        // The selection survives the question, so the target can still be found. Single also
        // requires one entry for g8, not one for each promotion piece.
        var target = game.Controller.ValidTargets.Single(t => t.To == Sq("g8"));
        Assert.True(game.Controller.ApplyMove(target, 'Q'));
        Assert.Equal("h7g8q", game.Controller.MoveHistory[^1]);
        Assert.Contains("played h7g8q Move, Capture, Promotion", game.Events);
        // An upper-case FEN letter is a white piece, so this checks colour as well as kind.
        Assert.Equal("Q", game.Controller.Game.PieceAt(Sq("g8"))!.Value.FenLetter.ToString());
    }

    [Fact]
    public void A_move_that_is_not_legal_is_refused_without_changing_the_game()
    {
        using var game = new GameFixture();
        Assert.False(game.Controller.ApplyMove(new Move(Sq("e2"), Sq("e5"), Side.White)));
        Assert.Empty(game.Controller.MoveHistory);
        // Unlike a refused click on the board, an illegal direct move raises no event and leaves
        // the status alone.
        Assert.Empty(game.Events);
    }

    [Fact]
    public void A_throwing_subscriber_does_not_stop_the_game()
    {
        using var game = GameFixture.TwoPlayers();
        // Throws on every board change, so it is hit during both moves, and the second can be
        // played only if the first was completed.
        game.Controller.BoardChanged += () => throw new InvalidOperationException("subscriber bug");
        game.Play("e2e4", "e7e5");
        Assert.Equal(2, game.Controller.MoveHistory.Count);
        Assert.Equal("White to move.", game.Controller.Status);
    }
}
