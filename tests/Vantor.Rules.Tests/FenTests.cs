
/*
 * Checks that RulesGame reads FEN text, writes it back unchanged and refuses malformed text with a
 * useful message. The round trips compare the Fen property with the input, while the move tests
 * play through the Positions helpers and read side, castling, en passant and clocks out of the
 * resulting text. Refusals go through both TryFromFen and FromFen, which must agree on the
 * message. The tests share no state, since each builds its own game.
 */
namespace Vantor.Rules.Tests;

public class FenTests
{
    [Theory]
    [InlineData(Positions.Start)]
    [InlineData(Positions.Kiwipete)]
    [InlineData(Positions.Position3)]
    [InlineData(Positions.Position4)]
    [InlineData(Positions.Position5)]
    [InlineData(Positions.Position6)]
    [InlineData("4k3/8/8/3pP3/8/8/8/4K3 w - d6 0 1")]
    [InlineData("8/8/8/8/4Pp2/8/8/k6K b - e3 0 57")]
    public void Reading_and_writing_gives_back_the_same_text(string fen) =>
        Assert.Equal(fen, RulesGame.FromFen(fen).Fen);

    [Fact]
    public void Moves_update_side_castling_en_passant_and_clocks()
    {
        var game = new RulesGame();
        Assert.Equal(Positions.Start, game.Fen);

        game.Apply(Positions.Uci(game, "e2e4"));
        // The square e3 is written after the double step even though no black pawn could take
        // there, so the field records the step and not a usable right.
        Assert.Equal("rnbqkbnr/pppppppp/8/8/4P3/8/PPPP1PPP/RNBQKBNR b KQkq e3 0 1", game.Fen);

        game.Apply(Positions.Uci(game, "g8f6"));
        game.Apply(Positions.Uci(game, "e1e2"));
        // Neither the knight nor the king resets the halfmove clock, so it reads 2. The king's
        // step clears K and Q together, and the fullmove number rises once, after black's reply.
        Assert.Equal("rnbqkb1r/pppppppp/5n2/8/4P3/8/PPPPKPPP/RNBQ1BNR b kq - 2 2", game.Fen);
        Assert.Equal(2, game.HalfmoveClock);
        Assert.Equal(2, game.FullmoveNumber);
    }

    [Fact]
    public void Capturing_a_rook_on_its_home_square_removes_that_castling_right()
    {
        var game = Positions.Play("r3k2r/8/8/8/8/8/8/R3K2R w KQkq - 0 1", "a1a8");

        // One move costs two rights: Q goes because the rook left a1, and q because the rook on a8
        // was taken. K and k stay, and the capture keeps the halfmove clock at 0.
        Assert.Equal("R3k2r/8/8/8/8/8/8/4K2R b Kk - 0 1", game.Fen);
    }

    [Fact]
    public void Four_fields_default_the_clocks()
    {
        var game = RulesGame.FromFen("4k3/8/8/8/8/8/8/4K3 b - -");

        Assert.Equal("4k3/8/8/8/8/8/8/4K3 b - - 0 1", game.Fen);
        Assert.Equal(Side.Black, game.SideToMove);
    }

    [Fact]
    public void The_largest_clocks_are_read_and_counting_on_from_them_keeps_the_fifty_move_draw()
    {
        // 100000 is the highest clock value the reader takes, as 100001 is refused in the table of
        // bad texts. The bound holds for reading only: two quiet moves carry the halfmove clock on
        // to 100002, and the draw already reported does not stop them.
        var game = RulesGame.FromFen("7k/8/8/8/8/8/8/R6K w - - 100000 100000");
        Assert.Equal(DrawReason.FiftyMoveRule, game.Draw);

        game.Apply(new Move(Square.Parse("a1"), Square.Parse("a2"), Side.White), validate: true);
        game.Apply(new Move(Square.Parse("h8"), Square.Parse("g8"), Side.Black), validate: true);

        Assert.Equal((100_002, 100_001, DrawReason.FiftyMoveRule), (game.HalfmoveClock, game.FullmoveNumber, game.Draw));
    }

    /// <summary>
    /// Each row pairs a bad text with a fragment of the message it must give. Positions in messages
    /// count from 1: the text before the first NUL has 29 characters, so that NUL is at position
    /// 30.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("   ", "empty")]
    [InlineData("8/8/8/8/8/8/8 w - - 0 1", "ranks")]
    [InlineData("4k3/8/8/8/8/8/8/4K3 w - - 0", "fields")]
    [InlineData("4k4/8/8/8/8/8/8/4K3 w - - 0 1", "8 squares")]
    [InlineData("4k2/8/8/8/8/8/8/4K3 w - - 0 1", "8 squares")]
    [InlineData("4k3p/8/8/8/8/8/8/4K3 w - - 0 1", "8 squares")]
    [InlineData("4k3/8/8/8/8/8/8/4X3 w - - 0 1", "'X'")]
    [InlineData("4k3/8/8/8/8/8/8/8 w - - 0 1", "White king")]
    [InlineData("4k2k/8/8/8/8/8/8/4K3 w - - 0 1", "Black king")]
    [InlineData("3Pk3/8/8/8/8/8/8/4K3 w - - 0 1", "pawn on rank 8")]
    [InlineData("QQQQk3/QQQQ4/8/8/8/8/PPPPPPPP/4K3 w - - 0 1", "promotions")]
    [InlineData("4k3/8/8/8/8/8/8/4K3 x - - 0 1", "side to move")]
    [InlineData("4k3/8/8/8/8/8/8/R3K2R w KK - 0 1", "castling field")]
    [InlineData("4k3/8/8/8/8/8/8/R3K3 w K - 0 1", "rook on h1")]
    [InlineData("4k3/8/8/8/8/8/8/4K3 w - e4 0 1", "en passant")]
    [InlineData("4k3/8/8/8/8/8/8/4K3 w - e6 0 1", "en passant")]
    [InlineData("4k3/8/8/8/8/8/8/4K3 w - x9 0 1", "en passant")]
    [InlineData("4k3/8/8/8/8/8/8/4K3 w - - -1 1", "halfmove")]
    [InlineData("4k3/8/8/8/8/8/8/4K3 w - - 0 0", "fullmove")]
    [InlineData("4k3/8/8/8/8/8/8/4K3 w - - 2147483647 1", "halfmove clock is \"2147483647\"")]
    [InlineData("4k3/8/8/8/8/8/8/4K3 w - - 100001 1", "halfmove")]
    [InlineData("4k3/8/8/8/8/8/8/4K3 w - - 0 2147483647", "fullmove")]
    [InlineData("4k3/8/8/8/8/8/8/4K3 w - - 0 1\0\0", "control character (U+0000) at position 30")]
    [InlineData("4k3/8/8/8/8/8/8/4K3 w - -\00 1", "U+0000")]
    [InlineData("4k3/8/8/8/8/8/8/4K3\tw - - 0 1", "U+0009")]
    [InlineData("4k3/8/8/8/8/8/8/4R1K1 w - - 0 1", "impossible")]
    [InlineData("4k3/8/8/8/8/8/8/4K3 w - - 0 1                                                                                                                          x", "characters")]
    public void Bad_fen_is_refused_with_a_clear_reason(string fen, string reason)
    {
        Assert.False(RulesGame.TryFromFen(fen, out var game, out string error));
        Assert.Null(game);
        Assert.Contains(reason, error, StringComparison.Ordinal);
        // The throwing reader must carry exactly the message the non-throwing one returns, so
        // callers can show either.
        Assert.Equal(error, Assert.Throws<FormatException>(() => RulesGame.FromFen(fen)).Message);
    }
}
