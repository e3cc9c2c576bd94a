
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
        Assert.Throws<FormatException>(() => Square.Parse(text));
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(8, 0)]
    [InlineData(0, -1)]
    [InlineData(0, 8)]
    public void Squares_off_the_board_cannot_be_made(int file, int rank) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new Square(file, rank));

    [Theory]
    [InlineData(-1)]
    [InlineData(64)]
    public void Square_indexes_stop_at_the_board_edge(int index) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Square.FromIndex(index));

    [Fact]
    public void Sides_and_pieces_have_their_names_and_letters()
    {
        Assert.Equal(("White", "Black", "None"), (Side.White.Name(), Side.Black.Name(), Side.None.Name()));
        Assert.Equal((Side.Black, Side.White, Side.None), (Side.White.Opponent(), Side.Black.Opponent(), Side.None.Opponent()));
        Assert.Equal('N', new Piece(Side.White, PieceType.Knight).FenLetter);
        Assert.Equal('k', new Piece(Side.Black, PieceType.King).FenLetter);
        Assert.True(new Piece(Side.Black, PieceType.King).IsKing);
        Assert.True(new Piece(Side.White, PieceType.Pawn).IsPawn);
    }
}
