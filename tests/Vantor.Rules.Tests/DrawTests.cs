
namespace Vantor.Rules.Tests;

public class DrawTests
{
    private const string KnightShuffle = "g1f3 g8f6 f3g1 f6g8";

    [Theory]
    [InlineData("4k3/8/8/8/8/8/8/4K3 w - - 0 1", "", DrawReason.InsufficientMaterial)]
    [InlineData("4k3/8/8/8/8/8/8/2B1K3 w - - 0 1", "", DrawReason.InsufficientMaterial)]
    [InlineData("4k3/8/8/8/8/8/8/1N2K3 b - - 0 1", "", DrawReason.InsufficientMaterial)]
    [InlineData("4kb2/8/8/8/8/8/8/2B1K3 w - - 0 1", "", DrawReason.InsufficientMaterial)] // bishops both on dark squares
    [InlineData("2b1kb2/8/8/8/8/8/8/2B1KB2 w - - 0 1", "", DrawReason.None)] // bishops on both colours
    [InlineData("4k3/8/8/8/8/8/8/1NN1K3 w - - 0 1", "", DrawReason.None)]
    [InlineData("4k3/8/8/8/8/8/8/1N2KB2 w - - 0 1", "", DrawReason.None)]
    [InlineData("4k3/8/8/8/8/8/4P3/4K3 w - - 0 1", "", DrawReason.None)]
    [InlineData("4k3/8/8/8/8/8/3q4/4K3 w - - 0 1", "e1d2", DrawReason.InsufficientMaterial)] // by capturing the last piece
    [InlineData(Positions.Start, KnightShuffle + " " + KnightShuffle, DrawReason.ThreefoldRepetition)]
    [InlineData(Positions.Start, KnightShuffle + " g1f3 g8f6 f3g1", DrawReason.None)]
    // A double step nobody can take leaves the position the same as without it.
    [InlineData(Positions.Start, "e2e4 g8f6 g1f3 f6g8 f3g1 g8f6 g1f3 f6g8 f3g1", DrawReason.ThreefoldRepetition)]
    // After e4 here black could take en passant, so the first position differs from its later repeats.
    [InlineData("4k3/8/8/8/3p4/8/4P3/4K3 w - - 0 1", "e2e4 e8e7 e1f2 e7e8 f2e1 e8e7 e1f2 e7e8 f2e1", DrawReason.None)]
    [InlineData("4k3/8/8/8/3p4/8/4P3/4K3 w - - 0 1", "e2e4 e8e7 e1f2 e7e8 f2e1 e8e7 e1f2 e7e8 f2e1 e8e7 e1f2 e7e8 f2e1", DrawReason.ThreefoldRepetition)]
    // Taking en passant would expose the black king along the rank, so it is no right and the positions match.
    [InlineData("8/8/8/8/R4p1k/8/4P3/4K3 w - - 0 1", "e2e4 h4h5 e1d1 h5h4 d1e1 h4h5 e1d1 h5h4 d1e1", DrawReason.ThreefoldRepetition)]
    // The king's walk costs the castling rights, so the starting position is never seen again.
    [InlineData("4k3/8/8/8/8/8/8/R3K2R w KQ - 0 1", "e1e2 e8e7 e2e1 e7e8 e1e2 e8e7 e2e1 e7e8", DrawReason.None)]
    [InlineData("4k3/8/8/8/8/8/8/R3K2R w KQ - 0 1", "e1e2 e8e7 e2e1 e7e8 e1e2 e8e7 e2e1 e7e8 e1e2 e8e7 e2e1 e7e8", DrawReason.ThreefoldRepetition)]
    [InlineData("4k3/8/8/8/8/8/4P3/R3K3 w - - 99 80", "a1a2", DrawReason.FiftyMoveRule)]
    [InlineData("4k3/8/8/8/8/8/4P3/R3K3 w - - 99 80", "e2e3", DrawReason.None)]
    [InlineData("4k3/8/8/8/8/8/4P3/R3K3 w - - 98 80", "a1a2", DrawReason.None)]
    [InlineData("k7/8/1K6/8/8/8/8/7R w - - 99 80", "h1h8", DrawReason.None)] // mate on the hundredth ply wins
    public void Draws_are_recognised_without_a_claim(string fen, string moves, DrawReason reason)
    {
        var game = Positions.Play(fen, moves);

        Assert.Equal(reason, game.Draw);
        Assert.Equal(reason != DrawReason.None, game.IsDraw);
    }

    [Fact]
    public void Stalemate_is_reported_apart_from_draws()
    {
        var game = RulesGame.FromFen("7k/5Q2/6K1/8/8/8/8/8 b - - 0 1");

        Assert.True(game.IsStalemate(Side.Black));
        Assert.False(game.IsStalemate(Side.White));
        Assert.False(game.IsCheckmate(Side.Black));
        Assert.False(game.IsDraw);
        Assert.Empty(game.LegalMoves());
    }
}
