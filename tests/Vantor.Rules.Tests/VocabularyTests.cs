
/*
 * Checks the small value types the rules are written in: Square, Move, Side and Piece. Text is
 * read in either case and written back in lower case, and the refusals cover both the parsers and
 * the constructors.
 */
namespace Vantor.Rules.Tests;

public class VocabularyTests
{
    [Theory]
    [InlineData("e4", 4, 3)]
    [InlineData("E4", 4, 3)]
    [InlineData("a1", 0, 0)]
    [InlineData("h8", 7, 7)]
    public void Squares_parse_either_case(string text, int file, int rank)
    {
        Assert.True(Square.TryParse(text, out var square));
        Assert.Equal(new Square(file, rank), square);
        Assert.Equal(text.ToLowerInvariant(), square.ToString());
        // Indexes run along each rank from a1: e4 is 3 * 8 + 4 = 28, and h8 is 63.
        Assert.Equal(square, Square.FromIndex(rank * 8 + file));
    }

    [Theory]
    [InlineData("")]
    [InlineData("e")]
    [InlineData("e44")]
    [InlineData("i1")]
    [InlineData("e9")]
    [InlineData("e0")]
    [InlineData("4e")]
    public void Malformed_squares_are_refused(string text)
    {
        Assert.False(Square.TryParse(text, out _));
        // Both ways of parsing refuse the same texts, one by returning false and the other by
        // throwing.
        Assert.Throws<FormatException>(() => Square.Parse(text));
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(8, 0)]
    [InlineData(0, -1)]
    [InlineData(0, 8)]
    public void Squares_off_the_board_cannot_be_made(int file, int rank) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new Square(file, rank));

    /// <summary>
    /// The two values lie just outside the valid range of 0 to 63.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(64)]
    public void Square_indexes_stop_at_the_board_edge(int index) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Square.FromIndex(index));

    [Theory]
    [InlineData("e2e4", "e2", "e4", null)]
    [InlineData("E2E4", "e2", "e4", null)]
    [InlineData("e7e8q", "e7", "e8", 'Q')]
    [InlineData("e7e8Q", "e7", "e8", 'Q')]
    [InlineData("A2A1n", "a2", "a1", 'N')]
    [InlineData("b7c8r", "b7", "c8", 'R')]
    [InlineData("b7c8B", "b7", "c8", 'B')]
    public void Uci_text_reads_in_either_case_and_writes_in_lower_case(string text, string from, string to, char? promotion)
    {
        // Reading looks at the text alone: e7e8q is accepted for black, whose pawns never move
        // that way. The caller supplies the mover, and the letter is stored in upper case.
        Assert.True(Move.TryParseUci(text, Side.Black, out var move));

        Assert.Equal(new Move(Square.Parse(from), Square.Parse(to), Side.Black, promotion), move);
        Assert.Equal(text.ToLowerInvariant(), move.ToUci());
    }

    /// <summary>
    /// Only q, r, b and n may follow the squares, so k and p are refused. Blanks are not trimmed
    /// either.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("e2e")]
    [InlineData("e2e4x")]
    [InlineData("e7e8k")]
    [InlineData("e7e8p")]
    [InlineData("e7e8qq")]
    [InlineData("e2e9")]
    [InlineData("i2e4")]
    [InlineData("e2-e4")]
    [InlineData(" e2e4")]
    public void Malformed_uci_text_gives_no_move(string text) =>
        Assert.False(Move.TryParseUci(text, Side.White, out _));

    [Fact]
    public void Sides_and_pieces_have_their_names_and_letters()
    {
        Assert.Equal(("White", "Black", "None"), (Side.White.Name(), Side.Black.Name(), Side.None.Name()));
        Assert.Equal((Side.Black, Side.White, Side.None), (Side.White.Opponent(), Side.Black.Opponent(), Side.None.Opponent()));
        // The letter's case gives the side: upper for white, lower for black.
        Assert.Equal('N', new Piece(Side.White, PieceType.Knight).FenLetter);
        Assert.Equal('k', new Piece(Side.Black, PieceType.King).FenLetter);
        Assert.True(new Piece(Side.Black, PieceType.King).IsKing);
        Assert.True(new Piece(Side.White, PieceType.Pawn).IsPawn);
    }
}
