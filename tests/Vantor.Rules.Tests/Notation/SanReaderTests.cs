/*
 * Checks how move text is turned into a move on a given position, and what is reported when it
 * names none or several. A reading carries either a Move or an Error, with Candidates listing the
 * moves the text could have meant. The last test joins reading and writing: the SAN written for a
 * legal move must lead back to that same move.
 */
using Vantor.Rules.Notation;

namespace Vantor.Rules.Tests.Notation;

public sealed class SanReaderTests
{
    /// <summary>
    /// The pawn on e7 can step to e8 or capture the rook on d8, so both kinds of promotion are
    /// possible.
    /// </summary>
    private const string Promotions = "3r3k/4P3/8/8/8/8/8/K7 w - - 0 1";
    /// <summary>
    /// The knights on b1 and f1 both reach d2, so Nd2 is ambiguous and Nbd2 is not.
    /// </summary>
    private const string TwoKnights = "4k3/8/8/8/8/8/8/1N3N1K w - - 0 1";
    private const string EnPassant = "4k3/8/8/3pP3/8/8/8/4K3 w - d6 0 1";
    private const string Castles = "r3k2r/8/8/8/8/8/8/R3K2R w KQkq - 0 1";

    [Theory]
    [InlineData(Positions.Start, "e4", "e2e4")]
    [InlineData(Positions.Start, "Nf3", "g1f3")]
    [InlineData(Positions.Start, "Nf3+!?", "g1f3")]
    [InlineData(Positions.Start, "e2e4", "e2e4")]
    [InlineData(Positions.Start, "e2-e4", "e2e4")]
    [InlineData(Positions.Start, "g1f3", "g1f3")]
    [InlineData(Positions.Start, "Ng1f3", "g1f3")]
    [InlineData(Positions.Start, " e4 ", "e2e4")]
    [InlineData(TwoKnights, "Nbd2", "b1d2")]
    [InlineData(EnPassant, "exd6", "e5d6")]
    [InlineData(EnPassant, "exd6e.p.", "e5d6")]
    [InlineData(EnPassant, "exd6 e.p.", "e5d6")]
    [InlineData(EnPassant, "ed6", "e5d6")]
    [InlineData(Promotions, "e8=Q", "e7e8q")]
    [InlineData(Promotions, "e8Q", "e7e8q")]
    [InlineData(Promotions, "exd8=N+", "e7d8n")]
    [InlineData(Promotions, "e7e8r", "e7e8r")]
    [InlineData(Castles, "O-O", "e1g1")]
    [InlineData(Castles, "0-0", "e1g1")]
    [InlineData(Castles, "O-O-O", "e1c1")]
    [InlineData(Castles, "0-0-0+", "e1c1")]
    public void Moves_are_read_in_every_common_form(string fen, string text, string uci)
    {
        // Read needs the position because short forms such as "e4" leave out the starting square.
        // ToUci gives the promotion piece in lower case, hence e7e8q for e8=Q.
        var reading = SanReader.Read(RulesGame.FromFen(fen), text);

        Assert.True(reading.IsMove, reading.Error);
        Assert.Equal(uci, reading.Move!.Value.ToUci());
    }

    [Theory]
    [InlineData(TwoKnights, "Nd2", "could be more than one move", "Nbd2 Nfd2")]
    [InlineData(Promotions, "e8", "needs the piece to promote to", "e8=Q+ e8=R+ e8=B e8=N")]
    [InlineData(Positions.Start, "e5", "is not a legal move here: no pawn can go there", "")]
    [InlineData(Positions.Start, "Qh5", "no queen can move", "")]
    [InlineData(Positions.Start, "O-O", "castling kingside is not allowed", "")]
    [InlineData(Positions.Start, "e4=Q", "is not a promotion", "")]
    [InlineData(Positions.Start, "hello", "is not a move", "")]
    [InlineData(Positions.Start, "", "No move was given", "")]
    [InlineData("4k3/8/8/8/8/8/4r3/4K3 w - - 0 1", "Nf3", "White has no knight", "")]
    [InlineData("4k3/8/8/8/8/8/4r3/4K1N1 w - - 0 1", "Nf3", "the king is in check", "")]
    public void A_text_that_names_no_single_move_says_why(string fen, string text, string reason, string candidates)
    {
        // The reason is a fragment of the message, but the candidates must match in full and in
        // order. For e8, the queen and rook give check along the rank to the king on h8, so only
        // those two carry "+". No candidates join to an empty string.
        var reading = SanReader.Read(RulesGame.FromFen(fen), text);

        Assert.False(reading.IsMove);
        Assert.Contains(reason, reading.Error);
        Assert.Equal(candidates, string.Join(' ', reading.Candidates));
    }

    [Fact]
    public void Every_written_move_reads_back_as_itself()
    {
        foreach (var fen in new[] { Positions.Start, Positions.Kiwipete, Positions.Position3, Positions.Position4, Positions.Position5, Positions.Position6 })
        {
            var game = RulesGame.FromFen(fen);
            // A promotion appears once in LegalMoves, without a piece, so it is expanded into four
            // moves to cover each piece.
            foreach (var move in game.LegalMoves().SelectMany(m => IsPromotion(game, m) ? "QRBN".Select(p => m with { Promotion = p }) : [m]))
            {
                var san = SanReader.Write(game, move);
                // If the written SAN were ambiguous, the reading would have no Move and the
                // comparison would fail.
                Assert.Equal(move, SanReader.Read(game, san).Move);
            }
        }
    }

    /// <summary>
    /// Ranks count from 0, and pawns never move backwards, so a pawn reaching rank 0 or 7 is
    /// promoting whichever side it belongs to.
    /// </summary>
    private static bool IsPromotion(RulesGame game, Move move) => game.PieceAt(move.From) is { IsPawn: true } && move.To.Rank is 0 or 7;
}
