using Vantor.Rules;

namespace Vantor.Bench;

/// <summary>
/// A fixed long game for benchmarks: legal moves picked by a seeded generator, taking the first seed whose
/// game runs the full length without ending, so every run replays the same moves.
/// </summary>
public static class BenchGame
{
    public static Move[] Create(int plies)
    {
        for (int seed = 1; ; seed++)
        {
            var moves = TryPlay(plies, new Random(seed));
            if (moves != null)
            {
                return moves;
            }
        }
    }

    private static Move[]? TryPlay(int plies, Random random)
    {
        var game = new RulesGame();
        var moves = new Move[plies];
        for (int ply = 0; ply < plies; ply++)
        {
            var legal = game.LegalMoves();
            if (legal.Count == 0 || game.IsDraw)
            {
                return null;
            }

            var move = legal[random.Next(legal.Count)];
            if (game.PieceAt(move.From) is { IsPawn: true } && move.To.Rank is 0 or 7)
            {
                move = move with { Promotion = 'Q' };
            }

            game.Apply(move);
            moves[ply] = move;
        }

        return game.IsDraw || game.LegalMoves().Count == 0 ? null : moves;
    }
}
