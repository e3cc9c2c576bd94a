/*
 * RulesGame.Apply comes here when validation is off, so the position's legal-move list is not
 * consulted and king safety stays with the caller. TryEncode screens the two squares, then hands
 * pawns and castling steps to their own helpers and encodes other moves directly. Success passes
 * through Encoded; a refusal returns false with the move left at default. The position is only
 * read, so a refusal needs no rollback.
 */
namespace Vantor.Rules.Board;

/// <summary>
/// Turns a move the caller vouches for into the generator's form without searching the legal moves. It
/// refuses only what would corrupt the board: no piece of the side to move on the origin, a capture of
/// one's own piece or of a king, a castling without its rook, a pawn promotion letter that does not fit.
/// </summary>
internal static class UncheckedMoveEncoder
{
    public static bool TryEncode(Position position, int from, int to, PieceType? promotion, out EncodedMove move)
    {
        move = default;
        int us = position.SideToMove;
        int code = position.CodeAt(from);
        int target = position.CodeAt(to);
        if (from == to || code == Colors.Empty || Colors.ColorOf(code) != us)
        {
            return false;
        }

        bool capture = target != Colors.Empty;
        if (capture && (Colors.ColorOf(target) == us || Colors.TypeOf(target) == PieceType.King))
        {
            return false;
        }

        // Arm order matters: a two-square king step must meet the castling arm before the general
        // one, or it would be encoded as a quiet move with the rook left behind. A promotion piece
        // on a non-pawn falls to the last arm.
        return Colors.TypeOf(code) switch
        {
            PieceType.Pawn => TryEncodePawn(position, from, to, capture, promotion, out move),
            PieceType.King when promotion == null && !capture && IsCastlingStep(from, to, us) =>
                TryEncodeCastling(position, from, to, out move),
            _ when promotion == null => Encoded(new EncodedMove(from, to, capture ? EncodedMove.Capture : EncodedMove.Quiet), out move),
            _ => false,
        };
    }

    /// <summary>
    /// Squares count from a1 = 0 along each rank, so 4 is e1 and 60 is e8.
    /// </summary>
    private static bool IsCastlingStep(int from, int to, int us) =>
        from == (us == Colors.White ? 4 : 60) && Math.Abs(to - from) == 2;

    private static bool TryEncodeCastling(Position position, int from, int to, out EncodedMove move)
    {
        move = default;
        var (rookFrom, rookTo) = Position.CastlingRookSquares(to);
        int rook = Colors.Code(position.SideToMove, PieceType.Rook);
        if (position.CodeAt(rookFrom) != rook || position.CodeAt(rookTo) != Colors.Empty)
        {
            return false;
        }

        // The direction picks the side: 4 to 6 is king side, 4 to 2 queen side.
        return Encoded(new EncodedMove(from, to, to > from ? EncodedMove.KingCastle : EncodedMove.QueenCastle), out move);
    }

    private static bool TryEncodePawn(Position position, int from, int to, bool capture, PieceType? promotion, out EncodedMove move)
    {
        move = default;
        int us = position.SideToMove;
        int forward = us == Colors.White ? 8 : -8;
        bool lastRank = to >> 3 == (us == Colors.White ? 7 : 0);
        // Last rank and promotion piece must come together; either without the other is refused.
        if (lastRank != (promotion != null))
        {
            return false;
        }

        int kind;
        if ((from & 7) != (to & 7))
        {
            // The file test stops wrapping round the board edge: 15 to 24 gives 24 - 15 - 8 = 1,
            // yet the files are 7 and 0.
            if (Math.Abs((from & 7) - (to & 7)) != 1 || to - from - forward is not (1 or -1))
            {
                return false;
            }

            if (!capture)
            {
                // A diagonal step onto an empty square is only ever the en passant capture.
                if (to != position.EnPassantSquare)
                {
                    return false;
                }

                return Encoded(new EncodedMove(from, to, EncodedMove.EnPassant), out move);
            }

            kind = EncodedMove.Capture;
        }
        else if (capture)
        {
            return false;
        }
        else if (to - from == 2 * forward)
        {
            // The target is already known to be empty, so only the skipped square is checked: 20
            // for White's 12 to 28.
            if (from >> 3 != (us == Colors.White ? 1 : 6) || position.CodeAt(from + forward) != Colors.Empty)
            {
                return false;
            }

            return Encoded(new EncodedMove(from, to, EncodedMove.DoublePush), out move);
        }
        else if (to - from == forward)
        {
            kind = EncodedMove.Quiet;
        }
        else
        {
            return false;
        }

        if (promotion is { } type)
        {
            // Replaces the quiet or capture kind chosen above, with the capture passed on.
            kind = EncodedMove.PromotionKind(type, capture);
        }

        return Encoded(new EncodedMove(from, to, kind), out move);
    }

    /// <summary>
    /// Lets a switch arm or return statement set the out parameter and report success in one
    /// expression.
    /// </summary>
    private static bool Encoded(EncodedMove encoded, out EncodedMove move)
    {
        move = encoded;
        return true;
    }
}
