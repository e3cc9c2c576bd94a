using Vantor.Rules;
using Vantor.Server.Games;

namespace Vantor.Server.Tests.Units;

public class ChessRefereeTests
{
    [Theory]
    [InlineData("4k3/8/8/8/8/8/8/4K2Q b - - 0 1", Side.Black, "1-0", "time")]
    [InlineData("4k3/8/8/8/8/8/8/4K2Q w - - 0 1", Side.White, "1/2-1/2", "insufficient material")]
    [InlineData("4k2r/8/8/8/8/8/8/4K2Q w - - 0 1", Side.White, "0-1", "time")]
    public void A_flag_loses_unless_the_opponent_has_only_its_king(string fen, Side flagged, string result, string reason)
    {
        var ending = ChessReferee.FromPosition(fen).FlagEnding(flagged);

        Assert.Equal((result, reason), (ending.Result, ending.Reason));
    }

    [Theory]
    [InlineData("e2e4", true)]
    [InlineData("e7e8q", true)]
    [InlineData("e2e4x", false)]
    [InlineData("e2e9", false)]
    [InlineData("e7e8Q", false)]
    [InlineData("", false)]
    public void Uci_text_is_two_squares_and_an_optional_lower_case_promotion(string uci, bool readable) =>
        Assert.Equal(readable, ChessReferee.TryParse(uci, Side.White, out _));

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
        Assert.True(referee.TryPlay("f6g8"));

        var before = referee.WithoutLastMove();

        Assert.Equal([.. tour, .. tour[..3]], before.MoveTexts());
        Assert.Equal(Side.Black, before.SideToMove);
        Assert.True(before.TryPlay("f6g8"));
        Assert.Equal("repetition", before.PositionEnding()?.Reason);
        Assert.True(ChessReferee.FromPosition("4k3/8/8/8/8/8/8/4K2Q w - - 0 1").WithoutLastMove().TryPlay("h1h8"));
    }

    [Fact]
    public void A_stored_game_with_an_illegal_move_is_refused_on_replay() =>
        Assert.Throws<InvalidDataException>(() => ChessReferee.Replay(["e2e4", "e2e4"]));
}
