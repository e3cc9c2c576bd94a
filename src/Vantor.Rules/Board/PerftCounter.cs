namespace Vantor.Rules.Board;

/// <summary>Counts the leaf nodes of the legal move tree; at the last ply the moves are counted, not played.</summary>
internal static class PerftCounter
{
    public static long Count(Position position, int depth)
    {
        if (depth <= 0)
        {
            return 1;
        }

        if (depth == 1)
        {
            return MoveGenerator.Count(position);
        }

        Span<EncodedMove> moves = stackalloc EncodedMove[MoveGenerator.MaxMoves];
        int count = MoveGenerator.Generate(position, moves);
        long nodes = 0;
        for (int i = 0; i < count; i++)
        {
            var undo = position.Make(moves[i]);
            nodes += Count(position, depth - 1);
            position.Unmake(moves[i], undo);
        }

        return nodes;
    }
}
