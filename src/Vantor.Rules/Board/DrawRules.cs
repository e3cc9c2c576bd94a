namespace Vantor.Rules.Board;

/// <summary>Positions from which no sequence of legal moves can end in checkmate.</summary>
internal static class DrawRules
{
    /// <summary>
    /// King against king, a single knight or bishop, or any number of bishops that all stand on squares of
    /// one colour. Two knights, or a knight and a bishop, can still be mated with help, so they play on.
    /// </summary>
    public static bool IsInsufficientMaterial(Position position)
    {
        if ((position.TypeSet(PieceType.Pawn) | position.TypeSet(PieceType.Rook) | position.TypeSet(PieceType.Queen)) != 0)
        {
            return false;
        }

        ulong knights = position.TypeSet(PieceType.Knight);
        ulong bishops = position.TypeSet(PieceType.Bishop);
        if (Bitboard.Count(knights | bishops) <= 1)
        {
            return true;
        }

        return knights == 0 && ((bishops & Bitboard.LightSquares) == 0 || (bishops & Bitboard.DarkSquares) == 0);
    }
}
