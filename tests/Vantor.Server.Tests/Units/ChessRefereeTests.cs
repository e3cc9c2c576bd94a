/*
 * Sets up chess positions or replays move lists in a ChessReferee and checks how it ends games,
 * accepts moves and takes them back. Positions come in as FEN text through FromPosition and whole
 * games as move texts through Replay; TryPlay and UndoLastMove then change that referee in place.
 * Each test builds its own referee, so no state passes between them.
 */
using Vantor.Rules;
using Vantor.Server.Games;

namespace Vantor.Server.Tests.Units;

public class ChessRefereeTests
{
    /// <summary>
    /// The draw covers more than a bare king: in the fourth row Black has a knight, yet no mate of
    /// king and queen is possible. The fifth row swaps the queen for White's own pawn, and the same
    /// knight is enough for Black to win on time.
    /// </summary>
    [Theory]
    [InlineData("4k3/8/8/8/8/8/8/4K2Q b - - 0 1", Side.Black, "1-0", "time")]
    [InlineData("4k3/8/8/8/8/8/8/4K2Q w - - 0 1", Side.White, "1/2-1/2", "insufficient material")]
    [InlineData("4k2r/8/8/8/8/8/8/4K2Q w - - 0 1", Side.White, "0-1", "time")]
    // A lone knight cannot mate a king and queen, but could mate a king walled in by its own pawn.
    [InlineData("4k3/8/8/8/8/8/8/3QK1n1 w - - 0 1", Side.White, "1/2-1/2", "insufficient material")]
    [InlineData("4k3/8/8/8/8/8/3P4/4K1n1 w - - 0 1", Side.White, "0-1", "time")]
    public void A_flag_loses_unless_the_opponent_has_only_its_king(string fen, Side flagged, string result, string reason)
    {
        var ending = ChessReferee.FromPosition(fen).FlagEnding(flagged);

        Assert.Equal((result, reason), (ending.Result, ending.Reason));
    }

    /// <summary>
    /// Promotion needs its piece letter, so "a7a8" is refused although the pawn can reach a8, and
    /// "e1e3" fails because a king moves one square.
    /// </summary>
    [Theory]
    [InlineData("4k3/P7/8/8/8/8/8/4K3 w - - 0 1", "a7a8q", "a7a8q")]
    [InlineData("4k3/P7/8/8/8/8/8/4K3 w - - 0 1", "A7A8Q", "a7a8q")]
    [InlineData("4k3/P7/8/8/8/8/8/4K3 w - - 0 1", "a7a8", null)]
    [InlineData("4k3/P7/8/8/8/8/8/4K3 w - - 0 1", "a7a8x", null)]
    [InlineData("4k3/P7/8/8/8/8/8/4K3 w - - 0 1", "e1e3", null)]
    [InlineData("4k3/P7/8/8/8/8/8/4K3 w - - 0 1", "", null)]
    public void Moves_are_read_in_either_case_and_kept_in_canonical_text(string fen, string uci, string? kept)
    {
        var referee = ChessReferee.FromPosition(fen);

        Assert.Equal(kept is not null, referee.TryPlay(uci, out var played));
        // A refused move yields an empty text rather than null and leaves the move list empty.
        Assert.Equal(kept ?? "", played);
        Assert.Equal(kept is null ? [] : [kept], referee.MoveTexts());
    }

    /// <summary>
    /// In the second row the start position stands at plies 0, 4 and 8, so the eighth half-move
    /// makes the third occurrence.
    /// </summary>
    [Theory]
    [InlineData(new[] { "f2f3", "e7e5", "g2g4", "d8h4" }, "0-1", "checkmate")]
    [InlineData(new[] { "g1f3", "g8f6", "f3g1", "f6g8", "g1f3", "g8f6", "f3g1", "f6g8" }, "1/2-1/2", "repetition")]
    public void The_position_ends_the_game_by_mate_or_draw(string[] moves, string result, string reason)
    {
        var ending = ChessReferee.Replay(moves).PositionEnding();

        Assert.Equal((result, reason), (ending?.Result, ending?.Reason));
    }

    [Fact]
    public void A_move_that_could_not_be_kept_is_taken_back_with_its_repetition_history()
    {
        // Three knight tours reach the start position a third time only if the taken-back move is forgotten.
        var tour = new[] { "g1f3", "g8f6", "f3g1", "f6g8" };
        var referee = ChessReferee.Replay([.. tour, .. tour[..3]]);
        Assert.True(referee.TryPlay("f6g8", out _));

        Assert.True(referee.UndoLastMove());

        Assert.Equal([.. tour, .. tour[..3]], referee.MoveTexts());
        // Eight plies less one leaves seven, and an odd count means Black is to move. The position
        // at ply 7 was seen only once before, at ply 3, so no draw is due yet.
        Assert.Equal((Side.Black, 7), (referee.SideToMove, referee.Plies));
        Assert.Null(referee.PositionEnding());
        Assert.True(referee.TryPlay("f6g8", out _));
        Assert.Equal("repetition", referee.PositionEnding()?.Reason);
    }

    [Fact]
    public void A_set_up_position_has_no_move_to_take_back()
    {
        var referee = ChessReferee.FromPosition("4k3/8/8/8/8/8/8/4K2Q w - - 0 1");

        // With no move played the undo reports false and leaves the position playable.
        Assert.False(referee.UndoLastMove());
        Assert.True(referee.TryPlay("h1h8", out _));
    }

    /// <summary>
    /// The second "e2e4" finds no pawn on e2 and Black to move.
    /// </summary>
    [Fact]
    public void A_stored_game_with_an_illegal_move_is_refused_on_replay() =>
        Assert.Throws<InvalidDataException>(() => ChessReferee.Replay(["e2e4", "e2e4"]));
}
