using System.Runtime.CompilerServices;

namespace Vantor.Rules.Board;

/// <summary>
/// Generates exactly the legal moves: the king never steps onto an attacked square, pinned pieces move
/// only along their pin line, and in check the other pieces only capture the checker or block.
/// </summary>
internal static class MoveGenerator
{
    /// <summary>Room for any position with legal material (the known maximum is 218 moves).</summary>
    public const int MaxMoves = 256;

    public static int Generate(Position position, Span<EncodedMove> moves)
    {
        int us = position.SideToMove;
        int them = us ^ 1;
        ulong ours = position.ColorSet(us);
        ulong theirs = position.ColorSet(them);
        ulong occupied = ours | theirs;
        int king = position.KingSquare(us);
        ulong checkers = position.AttackersTo(king, occupied) & theirs;

        int count = AddKingSteps(position, moves, 0, king, ours, theirs, occupied);
        if (Bitboard.MoreThanOne(checkers))
        {
            return count;
        }

        // A king is never captured: a position reached by an unchecked move must not crash the generator.
        ulong targets = ~ours & ~position.Pieces(them, PieceType.King);
        if (checkers != 0)
        {
            targets &= Attacks.Between(king, Bitboard.First(checkers)) | checkers;
        }

        ulong pinned = Pinned(position, us, king, ours, occupied);
        count = AddKnightMoves(moves, count, position.Pieces(us, PieceType.Knight) & ~pinned, theirs, targets);
        count = AddSliderMoves(position, moves, count, us, king, pinned, theirs, occupied, targets);
        count = AddPawnMoves(position, moves, count, us, king, pinned, theirs, occupied, targets);
        if (checkers == 0)
        {
            count = AddCastling(position, moves, count, us, occupied);
        }

        return count;
    }

    /// <summary>Our pieces that stand alone between our king and an enemy rook, bishop or queen on its line.</summary>
    private static ulong Pinned(Position position, int us, int king, ulong ours, ulong occupied)
    {
        int them = us ^ 1;
        ulong queens = position.Pieces(them, PieceType.Queen);
        ulong snipers = (Attacks.RookRays(king) & (position.Pieces(them, PieceType.Rook) | queens))
            | (Attacks.BishopRays(king) & (position.Pieces(them, PieceType.Bishop) | queens));
        ulong pinned = 0;
        while (snipers != 0)
        {
            ulong blockers = Attacks.Between(king, Bitboard.PopFirst(ref snipers)) & occupied;
            if (blockers != 0 && !Bitboard.MoreThanOne(blockers))
            {
                pinned |= blockers & ours;
            }
        }

        return pinned;
    }

    private static int AddKingSteps(Position position, Span<EncodedMove> moves, int count,
        int king, ulong ours, ulong theirs, ulong occupied)
    {
        int them = position.SideToMove ^ 1;
        ulong withoutKing = occupied ^ Bitboard.Of(king);
        ulong steps = Attacks.King(king) & ~ours & ~position.Pieces(them, PieceType.King);
        while (steps != 0)
        {
            int to = Bitboard.PopFirst(ref steps);
            if (!position.IsAttacked(to, them, withoutKing))
            {
                moves[count++] = new EncodedMove(king, to, CaptureKind(theirs, to));
            }
        }

        return count;
    }

    private static int AddKnightMoves(Span<EncodedMove> moves, int count, ulong knights, ulong theirs, ulong targets)
    {
        while (knights != 0)
        {
            int from = Bitboard.PopFirst(ref knights);
            count = AddTargets(moves, count, from, Attacks.Knight(from) & targets, theirs);
        }

        return count;
    }

    private static int AddSliderMoves(Position position, Span<EncodedMove> moves, int count,
        int us, int king, ulong pinned, ulong theirs, ulong occupied, ulong targets)
    {
        ulong queens = position.Pieces(us, PieceType.Queen);
        ulong diagonal = position.Pieces(us, PieceType.Bishop) | queens;
        while (diagonal != 0)
        {
            int from = Bitboard.PopFirst(ref diagonal);
            ulong reach = Attacks.Bishop(from, occupied) & targets;
            if (Bitboard.Has(pinned, from))
            {
                reach &= Attacks.Line(king, from);
            }

            count = AddTargets(moves, count, from, reach, theirs);
        }

        ulong straight = position.Pieces(us, PieceType.Rook) | queens;
        while (straight != 0)
        {
            int from = Bitboard.PopFirst(ref straight);
            ulong reach = Attacks.Rook(from, occupied) & targets;
            if (Bitboard.Has(pinned, from))
            {
                reach &= Attacks.Line(king, from);
            }

            count = AddTargets(moves, count, from, reach, theirs);
        }

        return count;
    }

    private static int AddPawnMoves(Position position, Span<EncodedMove> moves, int count,
        int us, int king, ulong pinned, ulong theirs, ulong occupied, ulong targets)
    {
        ulong pawns = position.Pieces(us, PieceType.Pawn);
        ulong free = pawns & ~pinned;
        ulong empty = ~occupied;
        bool white = us == Colors.White;
        int forward = white ? 8 : -8;
        ulong lastRank = white ? Bitboard.Rank8 : Bitboard.Rank1;

        ulong single = (white ? free << 8 : free >> 8) & empty;
        ulong thirdRank = white ? Bitboard.Rank3 : Bitboard.Rank6;
        ulong doubled = (white ? (single & thirdRank) << 8 : (single & thirdRank) >> 8) & empty & targets;
        single &= targets;
        count = AddPawnTargets(moves, count, single, forward, lastRank, EncodedMove.Quiet);
        while (doubled != 0)
        {
            int to = Bitboard.PopFirst(ref doubled);
            moves[count++] = new EncodedMove(to - 2 * forward, to, EncodedMove.DoublePush);
        }

        // Captures towards the a-file and towards the h-file; the masks stop wrapping round the board edge.
        ulong enemies = theirs & targets;
        ulong towardsA = white ? (free & ~Bitboard.FileA) << 7 : (free & ~Bitboard.FileA) >> 9;
        ulong towardsH = white ? (free & ~Bitboard.FileH) << 9 : (free & ~Bitboard.FileH) >> 7;
        count = AddPawnTargets(moves, count, towardsA & enemies, white ? 7 : -9, lastRank, EncodedMove.Capture);
        count = AddPawnTargets(moves, count, towardsH & enemies, white ? 9 : -7, lastRank, EncodedMove.Capture);

        ulong pinnedPawns = pawns & pinned;
        while (pinnedPawns != 0)
        {
            int from = Bitboard.PopFirst(ref pinnedPawns);
            count = AddPinnedPawnMoves(moves, count, from, us, Attacks.Line(king, from) & targets, theirs, occupied, lastRank);
        }

        if (position.EnPassantSquare != Colors.NoSquare)
        {
            count = AddEnPassant(position, moves, count, us, king, pawns, occupied);
        }

        return count;
    }

    private static int AddPinnedPawnMoves(Span<EncodedMove> moves, int count, int from, int us,
        ulong allowed, ulong theirs, ulong occupied, ulong lastRank)
    {
        int forward = us == Colors.White ? 8 : -8;
        int ahead = from + forward;
        if (!Bitboard.Has(occupied, ahead))
        {
            if (Bitboard.Has(allowed, ahead))
            {
                count = AddPawnTargets(moves, count, Bitboard.Of(ahead), forward, lastRank, EncodedMove.Quiet);
            }

            int startRank = us == Colors.White ? 1 : 6;
            int twoAhead = ahead + forward;
            if (from >> 3 == startRank && !Bitboard.Has(occupied, twoAhead) && Bitboard.Has(allowed, twoAhead))
            {
                moves[count++] = new EncodedMove(from, twoAhead, EncodedMove.DoublePush);
            }
        }

        ulong captures = Attacks.Pawn(us, from) & theirs & allowed;
        while (captures != 0)
        {
            int to = Bitboard.PopFirst(ref captures);
            count = AddPawnTargets(moves, count, Bitboard.Of(to), to - from, lastRank, EncodedMove.Capture);
        }

        return count;
    }

    /// <summary>
    /// En passant removes two pawns from one rank at once, which can uncover a check no pin test sees,
    /// so each candidate is tested on the board as it would be after the capture.
    /// </summary>
    private static int AddEnPassant(Position position, Span<EncodedMove> moves, int count,
        int us, int king, ulong pawns, ulong occupied)
    {
        int target = position.EnPassantSquare;
        int captured = target ^ 8;
        ulong capturedBit = Bitboard.Of(captured);
        ulong theirs = position.ColorSet(us ^ 1) & ~capturedBit;
        ulong candidates = Attacks.Pawn(us ^ 1, target) & pawns;
        while (candidates != 0)
        {
            int from = Bitboard.PopFirst(ref candidates);
            ulong after = (occupied ^ Bitboard.Of(from) ^ capturedBit) | Bitboard.Of(target);
            if ((position.AttackersTo(king, after) & theirs) == 0)
            {
                moves[count++] = new EncodedMove(from, target, EncodedMove.EnPassant);
            }
        }

        return count;
    }

    private static int AddCastling(Position position, Span<EncodedMove> moves, int count, int us, ulong occupied)
    {
        int rights = position.CastlingRights >> (us * 2);
        if ((rights & 3) == 0)
        {
            return count;
        }

        int them = us ^ 1;
        int home = us == Colors.White ? 4 : 60;
        if ((rights & 1) != 0 && (occupied & (Bitboard.Of(home + 1) | Bitboard.Of(home + 2))) == 0
            && !position.IsAttacked(home + 1, them, occupied) && !position.IsAttacked(home + 2, them, occupied))
        {
            moves[count++] = new EncodedMove(home, home + 2, EncodedMove.KingCastle);
        }

        if ((rights & 2) != 0
            && (occupied & (Bitboard.Of(home - 1) | Bitboard.Of(home - 2) | Bitboard.Of(home - 3))) == 0
            && !position.IsAttacked(home - 1, them, occupied) && !position.IsAttacked(home - 2, them, occupied))
        {
            moves[count++] = new EncodedMove(home, home - 2, EncodedMove.QueenCastle);
        }

        return count;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int AddTargets(Span<EncodedMove> moves, int count, int from, ulong reach, ulong theirs)
    {
        while (reach != 0)
        {
            int to = Bitboard.PopFirst(ref reach);
            moves[count++] = new EncodedMove(from, to, CaptureKind(theirs, to));
        }

        return count;
    }

    /// <summary>Adds pawn moves to each destination, <paramref name="step"/> squares from their origin.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int AddPawnTargets(Span<EncodedMove> moves, int count, ulong destinations, int step,
        ulong lastRank, int kind)
    {
        ulong promotions = destinations & lastRank;
        destinations &= ~lastRank;
        while (destinations != 0)
        {
            int to = Bitboard.PopFirst(ref destinations);
            moves[count++] = new EncodedMove(to - step, to, kind);
        }

        bool capture = kind == EncodedMove.Capture;
        while (promotions != 0)
        {
            int to = Bitboard.PopFirst(ref promotions);
            moves[count++] = new EncodedMove(to - step, to, EncodedMove.PromotionKind(PieceType.Queen, capture));
            moves[count++] = new EncodedMove(to - step, to, EncodedMove.PromotionKind(PieceType.Rook, capture));
            moves[count++] = new EncodedMove(to - step, to, EncodedMove.PromotionKind(PieceType.Bishop, capture));
            moves[count++] = new EncodedMove(to - step, to, EncodedMove.PromotionKind(PieceType.Knight, capture));
        }

        return count;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int CaptureKind(ulong theirs, int to) => (int)((theirs >> to) & 1) << 2;
}
