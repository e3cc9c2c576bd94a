/*
 * Checks the fast attack lookups against slow ray walking, that building the tables needs no
 * search, and the squares between two others.
 */
using Vantor.Rules.Board;

namespace Vantor.Rules.Tests;

public class AttackTableTests
{
    [Fact]
    public void Magic_lookups_agree_with_walking_the_rays()
    {
        var random = new Random(64);
        for (int square = 0; square < 64; square++)
        {
            // Even samples combine two random masks, filling about a quarter of the squares; odd
            // ones combine three, about an eighth. The fixed seed repeats the same boards.
            for (int sample = 0; sample < 200; sample++)
            {
                // Sparse and dense boards alike.
                ulong occupied = (ulong)random.NextInt64() & (ulong)random.NextInt64() & (sample % 2 == 0 ? ulong.MaxValue : (ulong)random.NextInt64());
                Assert.Equal(SlidingAttacks.WalkRook(square, occupied), Attacks.Rook(square, occupied));
                Assert.Equal(SlidingAttacks.WalkBishop(square, occupied), Attacks.Bishop(square, occupied));
            }
        }
    }

    [Fact]
    public void Stored_magic_numbers_need_no_search_at_start_up()
    {
        // The lookup has to come first: before the tables are built, a count of zero would prove
        // nothing.
        Assert.Equal(SlidingAttacks.WalkRook(0, 0), SlidingAttacks.Rook(0, 0)); // builds the tables
        Assert.Equal(0, SlidingAttacks.SearchedSquares);
    }

    [Theory]
    [InlineData("a1", "h8", "b2 c3 d4 e5 f6 g7")]
    [InlineData("e1", "e8", "e2 e3 e4 e5 e6 e7")]
    [InlineData("c3", "f3", "d3 e3")]
    [InlineData("a1", "b3", "")]
    [InlineData("d4", "d5", "")]
    public void Between_holds_the_squares_strictly_between(string a, string b, string expected)
    {
        ulong set = Attacks.Between(Square.Parse(a).Index, Square.Parse(b).Index);

        // Squares come out by rising index and are compared in order, so the expected text must
        // list them that way. Neighbours and squares on no common line give an empty set.
        var squares = Enumerable.Range(0, 64).Where(i => Bitboard.Has(set, i)).Select(i => Square.FromIndex(i).ToString());
        Assert.Equal(expected.Split(' ', StringSplitOptions.RemoveEmptyEntries), squares);
    }
}
