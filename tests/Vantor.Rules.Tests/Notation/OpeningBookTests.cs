/*
 * Checks that a game gets its opening name from the positions it passes through, not from its move
 * text. The shipped table is loaded once, on first use, and shared by the tests that name real
 * games, while the parser test reads a small table of its own from a string. Names are looked up
 * with UCI moves from the normal starting position.
 */
using Vantor.Rules.Notation;

namespace Vantor.Rules.Tests.Notation;

public sealed class OpeningBookTests
{
    /// <summary>
    /// The assertion runs inside the factory, and Lazy keeps the exception, so one unreadable line
    /// in the table fails each test that asks for Value.
    /// </summary>
    private static readonly Lazy<OpeningBook> Shipped = new(() =>
    {
        using var reader = File.OpenText(Path.Combine(AppContext.BaseDirectory, "Openings.tsv"));
        var book = OpeningBook.Read(reader, out int skipped);
        Assert.Equal(0, skipped);
        return book;
    });

    [Theory]
    [InlineData("e2e4 c7c5 g1f3 d7d6 d2d4 c5d4 f3d4 g8f6 b1c3 a7a6", "B90", "Sicilian Defense: Najdorf Variation")]
    [InlineData("e2e4", "B00", "King's Pawn Game")]
    [InlineData("d2d4 d7d5 c2c4", "D06", "Queen's Gambit")]
    // The Najdorf by another order of moves: 1. e4 c5 2. Nf3 d6 3. d4 cxd4 4. Nxd4 Nf6 5. Nc3 a6 reached through
    // 2. Nc3 first and d6 late is still the Najdorf.
    [InlineData("e2e4 c7c5 b1c3 a7a6 g1f3 d7d6 d2d4 c5d4 f3d4 g8f6", "B90", "Sicilian Defense: Najdorf Variation")]
    // The Queen's Gambit Declined reached from the English.
    [InlineData("c2c4 e7e6 b1c3 d7d5 d2d4", "D31", "Queen's Gambit Declined: Queen's Knight Variation")]
    public void Games_are_named_by_the_deepest_position_they_reach_whatever_the_move_order(string moves, string eco, string name)
    {
        var opening = Shipped.Value.Name(moves.Split(' '));

        Assert.Equal(new Opening(eco, name), opening);
    }

    [Fact]
    public void Moves_beyond_the_book_keep_the_last_named_position_and_an_unnamed_start_has_none()
    {
        // The book's last name falls on h2h3, and the three moves after it must not clear or
        // change it.
        var najdorf = "e2e4 c7c5 g1f3 d7d6 d2d4 c5d4 f3d4 g8f6 b1c3 a7a6 h2h3 h7h6 a2a3 h6h5".Split(' ');

        Assert.Equal("Sicilian Defense: Najdorf Variation, Adams Attack", Shipped.Value.Name(najdorf)!.Name);
        Assert.Null(Shipped.Value.Name([]));
        Assert.True(Shipped.Value.Count > 3000);
    }

    [Fact]
    public void Lines_of_another_form_are_skipped_and_counted()
    {
        // Only the second line has the three tab-separated fields in a valid form. The "#" line is
        // passed over without being counted, so the skipped total is 2: "not a line" and the "x"
        // line.
        var book = OpeningBook.Read(new StringReader("# a comment\nrnbqkbnr/pppppppp/8/8/4P3/8/PPPP1PPP/RNBQKBNR b KQkq -\tB00\tKing's Pawn\nnot a line\nx\tB0\ty\n"), out int skipped);

        Assert.Equal(1, book.Count);
        Assert.Equal(2, skipped);
        Assert.Equal("B00", book.Name(["e2e4"])!.Eco);
    }
}
