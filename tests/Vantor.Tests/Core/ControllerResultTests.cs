/*
 * Checks how games end, by checkmate, stalemate, repetition, flag fall and resignation, and what
 * the controller then reports as status, winner, title, detail and local outcome. Positions are
 * reached through a comma-separated move list on the command line or by playing the moves, and the
 * ending is then triggered or read. The fixture's recorded events show that an end is announced
 * once and that a finished game ignores further endings.
 */
using Vantor.Rules;

namespace Vantor.Tests.Core;

public sealed class ControllerResultTests
{
    private const string FoolsMate = "f2f3,e7e5,g2g4,d8h4";
    /// <summary>
    /// White's tenth move, c8e6, leaves Black without a legal move and not in check.
    /// </summary>
    private const string Stalemate = "e2e3,a7a5,d1h5,a8a6,h5a5,h7h5,h2h4,a6h6,a5c7,f7f6,c7d7,e8f7,d7b7,d8d3,b7b8,d3h7,b8c8,f7g6,c8e6";
    /// <summary>
    /// The knights go out and back twice, so the starting position stands for the third time after
    /// the eighth move: at the start, after four and after eight.
    /// </summary>
    private const string Repetition = "g1f3,g8f6,f3g1,f6g8,g1f3,g8f6,f3g1,f6g8";
    // White takes everything but the black king and is to move.
    private const string BlackKeepsOnlyItsKing =
        "e2e3,b7b5,f1b5,h7h5,b5d7,b8d7,d1h5,d7b8,h5h8,a7a6,h8g7,c7c5,g7f7,e8d7,f7g8,d8c7," +
        "g8f8,c7b7,f8e7,d7c6,e7c5,c6d7,c5c8,d7e7,c8b7,e7f8,b7b8,f8g7,b8a8,g7f7,a8a6,f7f8";

    /// <summary>
    /// The outcome is seen from the person at the board: -1 when the engine wins, 0 for a draw.
    /// With two people there, a win by either side gives 1, as in the second row, where Black wins.
    /// </summary>
    [Theory]
    [InlineData(FoolsMate, false, "Checkmate. Black wins.", "Checkmate!", "Stockfish wins.", -1)]
    [InlineData(FoolsMate, true, "Checkmate. Black wins.", "Checkmate!", "Black wins.", 1)]
    [InlineData(Stalemate, false, "Draw.", "Stalemate", "The game is a draw.", 0)]
    [InlineData(Repetition, true, "Draw.", "Draw", "The game is a draw.", 0)]
    public void Finished_games_give_their_status_and_result(string moves, bool twoPlayer, string status, string title, string detail, int outcome)
    {
        var args = new[] { "-chess-moves", moves };
        using var game = twoPlayer ? GameFixture.TwoPlayers(args) : new GameFixture(args);
        var controller = game.Controller;

        Assert.True(controller.IsGameOver());
        Assert.Equal(status, controller.Status);
        Assert.True(controller.TryGetResult(out var gotTitle, out var gotDetail));
        Assert.Equal((title, detail), (gotTitle, gotDetail));
        Assert.Equal(outcome, controller.LocalOutcome);
    }

    [Fact]
    public void Checkmate_on_the_board_ends_the_game_once_and_refuses_further_selection_silently()
    {
        using var game = GameFixture.TwoPlayers();
        game.Play("f2f3", "e7e5", "g2g4", "d8h4");
        Assert.Single(game.Events, "ended");
        Assert.Equal("ended", game.Events[^1]);
        Assert.Equal(Side.Black, game.Controller.Winner);

        game.Events.Clear();
        Assert.False(game.Controller.TrySelect(Square.Parse("a2")));
        Assert.Equal("Checkmate. Black wins.", game.Controller.Status);
        // Neither a status nor a rejection is raised, so the checkmate text stays on show.
        Assert.Empty(game.Events);

        // Taking the mate back and mating again announces no second end.
        game.Controller.TakeBack();
        game.Play("d8h4");
        Assert.DoesNotContain("ended", game.Events);
    }

    [Fact]
    public void A_flag_fall_ends_the_game_and_blocks_take_back()
    {
        using var game = GameFixture.TwoPlayers();
        game.Play("e2e4");
        game.Events.Clear();
        // Called directly, so this covers the controller's part without waiting for a clock to run
        // out.
        game.Controller.LoseOnTime(Side.Black);

        // The end comes last, so whoever hears it finds the status and the board already final.
        Assert.Equal(["status Black ran out of time. White wins.", "board", "ended"], game.Events);
        Assert.True(game.Controller.TryGetResult(out var title, out var detail));
        Assert.Equal(("Out of time", "White wins."), (title, detail));
        Assert.False(game.Controller.CanTakeBack);
        game.Controller.TakeBack();
        Assert.Equal("Nothing to take back.", game.Controller.Status);

        game.Events.Clear();
        // The game is over, so a second flag fall raises nothing and cannot turn the result round.
        game.Controller.LoseOnTime(Side.White);
        Assert.Empty(game.Events);
    }

    /// <summary>
    /// The same position gives both results. If White's time runs out, Black's bare king could
    /// never mate, so it is a draw; if Black's runs out, White has the pieces to win.
    /// </summary>
    [Theory]
    [InlineData(Side.White, "White ran out of time. Black cannot mate: draw.", Side.None, "The game is a draw.", 0)]
    [InlineData(Side.Black, "Black ran out of time. White wins.", Side.White, "White wins.", 1)]
    public void A_flag_fall_is_a_draw_when_the_other_side_could_never_mate(
        Side flagged, string status, Side winner, string detail, int outcome)
    {
        using var game = GameFixture.TwoPlayers(["-chess-moves", BlackKeepsOnlyItsKing]);
        // The position has to be open still, because a flag fall in a finished game is ignored.
        Assert.False(game.Controller.IsGameOver());

        game.Controller.LoseOnTime(flagged);

        Assert.Equal((status, winner, outcome), (game.Controller.Status, game.Controller.Winner, game.Controller.LocalOutcome));
        Assert.True(game.Controller.TryGetResult(out var title, out var gotDetail));
        Assert.Equal(("Out of time", detail), (title, gotDetail));
    }

    [Fact]
    public void An_open_game_has_no_result()
    {
        using var game = new GameFixture();
        Assert.False(game.Controller.TryGetResult(out var title, out var detail));
        Assert.Equal(("", ""), (title, detail));
        // Null stands for no result yet, which keeps an open game apart from a draw, whose outcome
        // is 0.
        Assert.Null(game.Controller.LocalOutcome);
        Assert.Equal(Side.None, game.Controller.Winner);
    }

    /// <summary>
    /// Against the engine the person resigns; with two players it is the side to move, so after
    /// e2e4 Black resigns and White wins.
    /// </summary>
    [Theory]
    [InlineData("e2e4,e7e5", false, "You resigned. Stockfish wins.", Side.Black)]
    [InlineData("e2e4", true, "Black resigned. White wins.", Side.White)]
    public void Resigning_a_local_game_ends_it_with_its_result_and_keeps_the_moves(string moves, bool twoPlayer, string status, Side winner)
    {
        var args = new[] { "-chess-moves", moves };
        using var game = twoPlayer ? GameFixture.TwoPlayers(args) : new GameFixture(args);
        var controller = game.Controller;

        controller.Resign();

        Assert.Equal((true, status, winner), (controller.IsGameOver(), controller.Status, controller.Winner));
        Assert.True(controller.TryGetResult(out var title, out var detail));
        Assert.Equal(("Resigned", status), (title, detail));
        Assert.Equal(1, game.Events.Count(e => e == "ended"));
        Assert.Equal(moves.Split(','), controller.MoveHistory);
        Assert.False(controller.CanTakeBack);
        Assert.False(controller.TrySelect(Square.Parse("d2")));

        // Resigning again announces no second end, and a new game clears the resignation.
        controller.Resign();
        Assert.Equal(1, game.Events.Count(e => e == "ended"));
        controller.NewGame();
        Assert.False(controller.IsGameOver());
    }

    [Fact]
    public void A_game_without_moves_cannot_be_resigned()
    {
        using var game = new GameFixture();
        game.Controller.Resign();
        Assert.False(game.Controller.IsGameOver());
    }
}
