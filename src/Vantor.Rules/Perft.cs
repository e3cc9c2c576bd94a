using Vantor.Rules.Board;

namespace Vantor.Rules;

/// <summary>Move-path enumeration: the number of legal move sequences of a given length, the standard generator check.</summary>
public static class Perft
{
    public static long Count(RulesGame game, int depth)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentOutOfRangeException.ThrowIfNegative(depth);
        return PerftCounter.Count(game.CopyPosition(), depth);
    }

    /// <summary>The count below each legal move, keyed by its UCI text (e2e4, e7e8q).</summary>
    public static IReadOnlyDictionary<string, long> Divide(RulesGame game, int depth)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentOutOfRangeException.ThrowIfLessThan(depth, 1);
        var position = game.CopyPosition();
        var moves = new EncodedMove[MoveGenerator.MaxMoves];
        int count = MoveGenerator.Generate(position, moves);
        var result = new SortedDictionary<string, long>(StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            var undo = position.Make(moves[i]);
            result[moves[i].ToString()] = PerftCounter.Count(position, depth - 1);
            position.Unmake(moves[i], undo);
        }

        return result;
    }
}
