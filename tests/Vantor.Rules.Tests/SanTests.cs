
/*
 * Checks the SAN text a game stores with each move it plays. One test plays a single move from a
 * chosen position and reads the one record it leaves; the other plays a longer line and compares
 * the whole list in order.
 */
namespace Vantor.Rules.Tests;

public class SanTests
{
    /// <summary>
    /// The mover's square is added only as far as needed. Knights on b1 and f1 differ by file,
    /// giving Nbd2; rooks on a1 and a5 share a file, giving R1a3. The queen on a1 shares its file
    /// with a3 and its rank with c1, giving Qa1b2.
    /// </summary>
    [Theory]
    [InlineData(Positions.Start, "g1f3", "Nf3")]
    [InlineData("4k3/8/8/8/8/8/8/1N3N1K w - - 0 1", "b1d2", "Nbd2")]
    [InlineData("4k3/8/8/R7/8/8/8/R6K w - - 0 1", "a1a3", "R1a3")]
    [InlineData("4k3/8/8/8/8/Q7/8/Q1Q4K w - - 0 1", "a1b2", "Qa1b2")]
    [InlineData("4k3/8/8/3b4/8/5N2/8/1N5K w - - 0 1", "b1d2", "Nd2")] // the rival knight is pinned
    [InlineData("4k3/8/8/3p4/4P3/8/8/4K3 w - - 0 1", "e4d5", "exd5")]
    [InlineData("4k3/8/8/3pP3/8/8/8/4K3 w - d6 0 1", "e5d6", "exd6")]
    [InlineData("4k3/8/8/8/8/8/3p4/4K3 w - - 0 1", "e1d2", "Kxd2")]
    [InlineData("8/4P3/8/8/8/k7/8/7K w - - 0 1", "e7e8q", "e8=Q")]
    [InlineData("8/4P3/8/8/8/k7/8/7K w - - 0 1", "e7e8n", "e8=N")]
    [InlineData("3r3k/4P3/8/8/8/8/8/K7 w - - 0 1", "e7d8q", "exd8=Q+")]
    [InlineData("5k2/8/8/8/8/8/8/4K2R w K - 0 1", "e1g1", "O-O+")]
    [InlineData("3k4/8/8/8/8/8/8/R3K3 w Q - 0 1", "e1c1", "O-O-O+")]
    [InlineData("r3k3/8/8/8/8/8/8/4K3 b q - 0 1", "e8c8", "O-O-O")]
    [InlineData("rnbqkbnr/pppp1ppp/8/4p3/6P1/5P2/PPPPP2P/RNBQKBNR b KQkq g3 0 2", "d8h4", "Qh4#")]
    [InlineData("k7/8/1K6/8/8/8/8/7R w - - 0 1", "h1h8", "Rh8#")]
    public void San_follows_the_published_notation(string fen, string uci, string san)
    {
        var game = RulesGame.FromFen(fen);

        game.Apply(Positions.Uci(game, uci));

        // The position's earlier history adds no records, so exactly one is expected even when the
        // FEN starts at a later move.
        Assert.Equal(san, Assert.Single(game.PlayedMoves).San);
    }

    [Fact]
    public void A_whole_game_records_each_move_in_order()
    {
        var game = Positions.Play(Positions.Start, "e2e4 e7e5 g1f3 b8c6 f1b5 a7a6 b5c6 d7c6 e1g1 f7f6 d2d4 e5d4 f3d4 c6c5 d4e6 c8e6 d1h5 g7g6");

        Assert.Equal(
            ["e4", "e5", "Nf3", "Nc6", "Bb5", "a6", "Bxc6", "dxc6", "O-O", "f6", "d4", "exd4", "Nxd4", "c5", "Ne6", "Bxe6", "Qh5+", "g6"],
            game.PlayedMoves.Select(m => m.San));
    }
}
