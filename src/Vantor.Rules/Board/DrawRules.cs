namespace Vantor.Rules.Board;

/// <summary>Positions from which no sequence of legal moves can end in checkmate, for both sides or for one.</summary>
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

    /// <summary>
    /// Whether <paramref name="color"/> could never mate, whatever both sides play: what decides a flag fall,
    /// where the side whose flag fell loses only if its opponent could still win. The opponent's own pieces
    /// count too, since they can wall their own king in: a lone knight can mate a king beside its own pawns,
    /// knights, bishops or rooks (queens alone never let it), and bishops of one colour only with a knight, a
    /// pawn or a bishop of the other colour on the board.
    /// </summary>
    public static bool CannotMate(Position position, int color)
    {
        ulong ours = position.ColorSet(color);
        ulong theirs = position.ColorSet(color ^ 1);
        if ((ours & (position.TypeSet(PieceType.Pawn) | position.TypeSet(PieceType.Rook) | position.TypeSet(PieceType.Queen))) != 0)
        {
            return false;
        }

        ulong knights = ours & position.TypeSet(PieceType.Knight);
        ulong bishops = ours & position.TypeSet(PieceType.Bishop);
        if (knights != 0)
        {
            ulong blockers = theirs & ~position.TypeSet(PieceType.King) & ~position.TypeSet(PieceType.Queen);
            return bishops == 0 && !Bitboard.MoreThanOne(knights) && blockers == 0;
        }

        if (bishops == 0)
        {
            return true;
        }

        ulong allBishops = position.TypeSet(PieceType.Bishop);
        bool oneColour = (allBishops & Bitboard.LightSquares) == 0 || (allBishops & Bitboard.DarkSquares) == 0;
        return oneColour && (theirs & (position.TypeSet(PieceType.Pawn) | position.TypeSet(PieceType.Knight))) == 0;
    }
}
