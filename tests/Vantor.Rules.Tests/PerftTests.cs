/*
 * Checks move generation by counting the positions reachable to a fixed depth and comparing with
 * known totals. Divide is tested as the same count split by root move. Walk goes below the game
 * object and makes and unmakes moves on a Position itself, checking the hash key on the way down
 * and the FEN text on the way back up.
 */
using Vantor.Rules.Board;

namespace Vantor.Rules.Tests;

public class PerftTests
{
    // Published node counts; depths are capped so the whole table runs in about a second.
    [Theory]
    [InlineData(Positions.Start, 5, 4_865_609L)]
    [InlineData(Positions.Kiwipete, 4, 4_085_603L)]
    [InlineData(Positions.Position3, 6, 11_030_083L)]
    [InlineData(Positions.Position4, 4, 422_333L)]
    [InlineData("r2q1rk1/pP1p2pp/Q4n2/bbp1p3/Np6/1B3NBn/pPPP1PPP/R3K2R b KQ - 0 1", 4, 422_333L)]
    [InlineData(Positions.Position5, 4, 2_103_487L)]
    [InlineData(Positions.Position6, 4, 3_894_594L)]
    public void Counts_match_the_published_numbers(string fen, int depth, long nodes) =>
        Assert.Equal(nodes, Perft.Count(RulesGame.FromFen(fen), depth));

    [Fact]
    public void Divide_splits_the_count_by_root_move_in_uci_text()
    {
        var divide = Perft.Divide(RulesGame.FromFen(Positions.Position4), 2);

        Assert.Equal(6, divide.Count);
        Assert.Equal(264L, divide.Values.Sum());
        // The keys are sorted before comparing, so the test does not depend on the order in which
        // Divide yields its root moves.
        Assert.Equal(["b4c5", "c4c5", "d2d4", "f1f2", "f3d4", "g1h1"], divide.Keys.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Divide_names_each_promotion_piece()
    {
        var divide = Perft.Divide(RulesGame.FromFen("8/4P3/8/8/8/8/8/k6K w - - 0 1"), 1);

        // Unlike LegalMoves, which lists a promotion once, Divide has a separate key for each
        // promotion piece.
        Assert.Contains("e7e8q", divide.Keys);
        Assert.Contains("e7e8n", divide.Keys);
    }

    [Theory]
    [InlineData(Positions.Kiwipete)]
    [InlineData(Positions.Position3)]
    [InlineData(Positions.Position4)]
    [InlineData(Positions.Position5)]
    public void Make_and_unmake_keep_board_and_hash_in_step(string fen)
    {
        var game = RulesGame.FromFen(fen);
        var position = game.CopyPosition();

        Walk(position, 3);

        Assert.Equal(fen, FenWriter.Write(position));
    }

    private static void Walk(Position position, int depth)
    {
        // Entry follows a Make everywhere but at the root, so this compares the key the position
        // carries with one computed afresh after each move.
        Assert.Equal(position.ComputeKey(), position.Key);
        if (depth == 0)
        {
            return;
        }

        // Each level of the recursion needs its own buffer, since the caller is still looping over
        // its moves.
        Span<EncodedMove> moves = stackalloc EncodedMove[MoveGenerator.MaxMoves];
        int count = MoveGenerator.Generate(position, moves);
        for (int i = 0; i < count; i++)
        {
            string before = FenWriter.Write(position);
            var undo = position.Make(moves[i]);
            Walk(position, depth - 1);
            // Unmake takes the same move and the undo value its Make returned. The remaining moves
            // were generated for the position before, so they apply only once it is restored.
            position.Unmake(moves[i], undo);
            Assert.Equal(before, FenWriter.Write(position));
        }
    }

    [Fact]
    public void Counting_leaves_the_game_untouched()
    {
        var game = RulesGame.FromFen(Positions.Kiwipete);

        Perft.Count(game, 3);

        Assert.Equal(Positions.Kiwipete, game.Fen);
        Assert.Equal(48, game.LegalMoves().Count);
    }
}
