namespace Vantor.Rules.Tests;

public class OutcomeTests
{
    private const string KnightShuffle = "g1f3 g8f6 f3g1 f6g8";

    [Theory]
    [InlineData(Positions.Start, "e2e4", Side.None, EndReason.None)]
    [InlineData(Positions.Start, "f2f3 e7e5 g2g4 d8h4", Side.Black, EndReason.Checkmate)]
    [InlineData("k7/8/1K6/8/8/8/8/7R w - - 99 80", "h1h8", Side.White, EndReason.Checkmate)] // mate on the hundredth ply wins
    [InlineData("7k/5Q2/6K1/8/8/8/8/8 b - - 0 1", "", Side.None, EndReason.Stalemate)]
    // Stalemated with only a bishop left on the board: the stalemate is what ends it.
    [InlineData("k7/8/1K6/4B3/8/8/8/8 b - - 0 1", "", Side.None, EndReason.Stalemate)]
    [InlineData("4k3/8/8/8/8/8/3q4/4K3 w - - 0 1", "e1d2", Side.None, EndReason.InsufficientMaterial)]
    [InlineData(Positions.Start, KnightShuffle + " " + KnightShuffle, Side.None, EndReason.ThreefoldRepetition)]
    [InlineData("4k3/8/8/8/8/8/4P3/R3K3 w - - 99 80", "a1a2", Side.None, EndReason.FiftyMoveRule)]
    public void The_position_reached_gives_the_outcome(string fen, string moves, Side winner, EndReason reason)
    {
        var game = Positions.Play(fen, moves);

        Assert.Equal(new GameOutcome(winner, reason), game.Outcome);
        Assert.Equal(reason != EndReason.None, game.Outcome.IsOver);
        Assert.Equal(reason is not (EndReason.None or EndReason.Checkmate), game.Outcome.IsDraw);
    }

    [Theory]
    [InlineData("4k3/8/8/8/8/8/8/4K2Q b - - 0 1", Side.Black, Side.White, EndReason.Time)]
    [InlineData("4k3/8/8/8/8/8/8/4K2Q w - - 0 1", Side.White, Side.None, EndReason.InsufficientMaterial)]
    [InlineData("4k3/pppppppp/8/8/8/8/8/4K3 b - - 0 1", Side.Black, Side.None, EndReason.InsufficientMaterial)]
    [InlineData("4k3/pppppppp/8/8/8/8/8/4K3 w - - 0 1", Side.White, Side.Black, EndReason.Time)]
    // A lone knight mates only a king its own pawns, knights, bishops or rooks wall in, never one beside a queen.
    [InlineData("4k3/8/8/8/8/8/8/3QK1n1 w - - 0 1", Side.White, Side.None, EndReason.InsufficientMaterial)]
    [InlineData("4k3/8/8/8/8/8/3P4/4K1n1 w - - 0 1", Side.White, Side.Black, EndReason.Time)]
    [InlineData("4k3/8/8/8/8/8/8/R3K1n1 w - - 0 1", Side.White, Side.Black, EndReason.Time)]
    [InlineData("4k3/8/8/8/8/8/8/4K1nn w - - 0 1", Side.White, Side.Black, EndReason.Time)]
    [InlineData("4k3/8/8/8/8/8/8/4K1nb w - - 0 1", Side.White, Side.Black, EndReason.Time)]
    // Bishops of one colour need a knight, a pawn or a bishop of the other colour beside the mated king.
    [InlineData("4kb2/8/8/8/8/8/8/R1B1K3 w - - 0 1", Side.White, Side.None, EndReason.InsufficientMaterial)]
    [InlineData("4k1b1/8/8/8/8/8/8/2B1K3 w - - 0 1", Side.White, Side.Black, EndReason.Time)]
    [InlineData("4kb2/8/8/8/8/8/8/1N2K3 w - - 0 1", Side.White, Side.Black, EndReason.Time)]
    // A position that already ended keeps its outcome.
    [InlineData("4k3/8/8/8/8/8/8/4K1n1 w - - 0 1", Side.White, Side.None, EndReason.InsufficientMaterial)]
    [InlineData("rnb1kbnr/pppp1ppp/8/4p3/6Pq/5P2/PPPPP2P/RNBQKBNR w KQkq - 1 3", Side.White, Side.Black, EndReason.Checkmate)]
    public void A_flag_loses_unless_the_other_side_could_never_mate(string fen, Side flagged, Side winner, EndReason reason) =>
        Assert.Equal(new GameOutcome(winner, reason), RulesGame.FromFen(fen).OutcomeOnTime(flagged));

    [Fact]
    public void Only_a_player_has_a_flag() =>
        Assert.Throws<ArgumentException>(() => new RulesGame().OutcomeOnTime(Side.None));
}
