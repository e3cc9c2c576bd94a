/*
 * Checks how typed text becomes a chess move, against positions given as FEN. Read has to settle
 * on exactly one move, compared in UCI form, while Matching lists the moves that could still
 * follow from an unfinished text.
 */
using Vantor.Keyboard;
using Vantor.Rules;

namespace Vantor.Tests.Keyboard;

public sealed class MoveTextTests
{
    private const string Start = "rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w KQkq - 0 1";
    private const string Castles = "r3k2r/8/8/8/8/8/8/R3K2R w KQkq - 0 1";
    /// <summary>
    /// The pawn on e7 can promote by stepping to e8 or by taking the rook on d8.
    /// </summary>
    private const string Promotion = "3r3k/4P3/8/8/8/8/8/K7 w - - 0 1";
    /// <summary>
    /// Both the b3 pawn and the f1 bishop can take on c4, so a small "b" has to be read as the file
    /// and the word "bishop" as the piece.
    /// </summary>
    private const string PawnOrBishop = "4k3/8/8/8/2p5/1P6/8/4KB2 w - - 0 1";

    [Theory]
    [InlineData(Start, "e4", "e2e4")]
    [InlineData(Start, "Nf3+", "g1f3")]
    [InlineData(Start, "nf3", "g1f3")]
    [InlineData(Start, "e2e4", "e2e4")]
    [InlineData(Start, "knight f3", "g1f3")]
    [InlineData(Start, "Knight to f3", "g1f3")]
    [InlineData(Start, "pawn e4", "e2e4")]
    [InlineData(PawnOrBishop, "bxc4", "b3c4")]
    [InlineData(PawnOrBishop, "bishop takes c4", "f1c4")]
    [InlineData(Castles, "castle kingside", "e1g1")]
    [InlineData(Castles, "castles queenside", "e1c1")]
    [InlineData(Castles, "o-o", "e1g1")]
    [InlineData(Promotion, "e8=Q", "e7e8q")]
    [InlineData(Promotion, "e8 promotes to knight", "e7e8n")]
    [InlineData(Promotion, "pawn takes d8 promotes to queen", "e7d8q")]
    public void A_typed_move_is_read_in_every_notation_players_use(string fen, string typed, string uci)
    {
        var reading = MoveText.Read(RulesGame.FromFen(fen), typed);

        Assert.True(reading.IsMove, reading.Error);
        Assert.Equal(uci, reading.Move!.Value.ToUci());
    }

    /// <summary>
    /// "g1" matches by the square a piece leaves, and "Qh5" matches nothing because the e2 pawn
    /// blocks the queen.
    /// </summary>
    [Theory]
    [InlineData(Start, "N", "Na3 Nc3 Nf3 Nh3")]
    [InlineData(Start, "n", "Na3 Nc3 Nf3 Nh3")]
    [InlineData(Start, "e", "e3 e4")]
    [InlineData(Start, "g1", "Nf3 Nh3")]
    [InlineData(Castles, "O", "O-O O-O-O")]
    [InlineData(Start, "Qh5", "")]
    public void The_line_offers_the_moves_that_begin_like_the_typed_text(string fen, string typed, string offered)
    {
        var matching = MoveText.Matching(RulesGame.FromFen(fen), typed);

        // Sorted by character code, so the order in which Matching returns its moves does not
        // matter; no match joins to an empty string.
        Assert.Equal(offered, string.Join(' ', matching.Order(StringComparer.Ordinal)));
    }
}
