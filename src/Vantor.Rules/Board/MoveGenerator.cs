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
        var list = new MoveList(moves);
        Generate(position, ref list);
        return list.Count;
    }

    public static int Count(Position position)
    {
        var counter = new MoveCounter();
        Generate(position, ref counter);
        return counter.Count;
    }

    private static void Generate<TSink>(Position position, ref TSink sink)
        where TSink : IMoveSink, allows ref struct
    {
        int us = position.SideToMove;
        int them = us ^ 1;
        ulong ours = position.ColorSet(us);
        ulong theirs = position.ColorSet(them);
        ulong occupied = ours | theirs;
        int king = position.KingSquare(us);
        ulong checkers = position.AttackersTo(king, occupied) & theirs;
        // A king is never captured: a position reached by an unchecked move must not crash the generator.
        ulong targets = ~ours & ~position.Pieces(them, PieceType.King);

        sink.AddTargets(king, SafeKingSteps(position, king, targets, occupied), theirs);
        if (Bitboard.MoreThanOne(checkers))
        {
            return;
        }

        if (checkers != 0)
        {
            targets &= Attacks.Between(king, Bitboard.First(checkers)) | checkers;
        }

        ulong pinned = Pinned(position, us, king, ours, occupied);
        ulong knights = position.Pieces(us, PieceType.Knight) & ~pinned;
        while (knights != 0)
        {
            int from = Bitboard.PopFirst(ref knights);
            sink.AddTargets(from, Attacks.Knight(from) & targets, theirs);
        }

        AddSliderMoves(position, ref sink, us, king, pinned, theirs, occupied, targets);
        AddPawnMoves(position, ref sink, us, king, pinned, theirs, occupied, targets);
        if (checkers == 0)
        {
            AddCastling(position, ref sink, us, occupied);
        }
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

    /// <summary>The king's steps onto squares no enemy piece attacks once the king has left its square.</summary>
    private static ulong SafeKingSteps(Position position, int king, ulong targets, ulong occupied)
    {
        int them = position.SideToMove ^ 1;
        ulong withoutKing = occupied ^ Bitboard.Of(king);
        ulong steps = Attacks.King(king) & targets;
        ulong safe = 0;
        while (steps != 0)
        {
            int to = Bitboard.PopFirst(ref steps);
            if (!position.IsAttacked(to, them, withoutKing))
            {
                safe |= Bitboard.Of(to);
            }
        }

        return safe;
    }

    private static void AddSliderMoves<TSink>(Position position, ref TSink sink,
        int us, int king, ulong pinned, ulong theirs, ulong occupied, ulong targets)
        where TSink : IMoveSink, allows ref struct
    {
        ulong queens = position.Pieces(us, PieceType.Queen);
        ulong diagonal = position.Pieces(us, PieceType.Bishop) | queens;
        ulong straight = position.Pieces(us, PieceType.Rook) | queens;
        AddSliders(ref sink, diagonal, diagonals: true, king, pinned, theirs, occupied, targets);
        AddSliders(ref sink, straight, diagonals: false, king, pinned, theirs, occupied, targets);
    }

    /// <summary>Moves of bishops (or rooks), queens counted as both; a pinned one stays on its pin line.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void AddSliders<TSink>(ref TSink sink, ulong sliders, bool diagonals,
        int king, ulong pinned, ulong theirs, ulong occupied, ulong targets)
        where TSink : IMoveSink, allows ref struct
    {
        while (sliders != 0)
        {
            int from = Bitboard.PopFirst(ref sliders);
            ulong reach = (diagonals ? Attacks.Bishop(from, occupied) : Attacks.Rook(from, occupied)) & targets;
            if (Bitboard.Has(pinned, from))
            {
                reach &= Attacks.Line(king, from);
            }

            sink.AddTargets(from, reach, theirs);
        }
    }

    private static void AddPawnMoves<TSink>(Position position, ref TSink sink,
        int us, int king, ulong pinned, ulong theirs, ulong occupied, ulong targets)
        where TSink : IMoveSink, allows ref struct
    {
        ulong pawns = position.Pieces(us, PieceType.Pawn);
        ulong empty = ~occupied;
        bool white = us == Colors.White;
        int forward = white ? 8 : -8;
        ulong lastRank = white ? Bitboard.Rank8 : Bitboard.Rank1;

        // Pinned pawns move only along the line from the king through them, so each gets that mask.
        ulong free = pawns & ~pinned;
        ulong pinnedPawns = pawns & pinned;
        AddPawnSet(ref sink, free, white, forward, lastRank, empty, theirs & targets, targets);
        while (pinnedPawns != 0)
        {
            int from = Bitboard.PopFirst(ref pinnedPawns);
            ulong line = Attacks.Line(king, from);
            AddPawnSet(ref sink, Bitboard.Of(from), white, forward, lastRank, empty, theirs & targets & line, targets & line);
        }

        if (position.EnPassantSquare != Colors.NoSquare)
        {
            AddEnPassant(position, ref sink, us, king, pawns, occupied);
        }
    }

    private static void AddPawnSet<TSink>(ref TSink sink, ulong pawns, bool white, int forward, ulong lastRank,
        ulong empty, ulong enemies, ulong targets)
        where TSink : IMoveSink, allows ref struct
    {
        ulong single = (white ? pawns << 8 : pawns >> 8) & empty;
        ulong thirdRank = white ? Bitboard.Rank3 : Bitboard.Rank6;
        ulong doubled = (white ? (single & thirdRank) << 8 : (single & thirdRank) >> 8) & empty & targets;
        single &= targets;
        sink.AddPawnMoves(single & ~lastRank, forward, EncodedMove.Quiet);
        sink.AddPromotions(single & lastRank, forward, capture: false);
        sink.AddPawnMoves(doubled, 2 * forward, EncodedMove.DoublePush);

        // Captures towards the a-file and towards the h-file; the file masks stop wrapping round the board.
        ulong towardsA = (white ? (pawns & ~Bitboard.FileA) << 7 : (pawns & ~Bitboard.FileA) >> 9) & enemies;
        ulong towardsH = (white ? (pawns & ~Bitboard.FileH) << 9 : (pawns & ~Bitboard.FileH) >> 7) & enemies;
        int stepA = white ? 7 : -9;
        int stepH = white ? 9 : -7;
        sink.AddPawnMoves(towardsA & ~lastRank, stepA, EncodedMove.Capture);
        sink.AddPawnMoves(towardsH & ~lastRank, stepH, EncodedMove.Capture);
        sink.AddPromotions(towardsA & lastRank, stepA, capture: true);
        sink.AddPromotions(towardsH & lastRank, stepH, capture: true);
    }

    /// <summary>
    /// En passant removes two pawns from one rank at once, which can uncover a check no pin test sees,
    /// so each candidate is tested on the board as it would be after the capture.
    /// </summary>
    private static void AddEnPassant<TSink>(Position position, ref TSink sink, int us, int king, ulong pawns, ulong occupied)
        where TSink : IMoveSink, allows ref struct
    {
        int target = position.EnPassantSquare;
        ulong capturedBit = Bitboard.Of(target ^ 8);
        ulong theirs = position.ColorSet(us ^ 1) & ~capturedBit;
        ulong candidates = Attacks.Pawn(us ^ 1, target) & pawns;
        while (candidates != 0)
        {
            int from = Bitboard.PopFirst(ref candidates);
            ulong after = (occupied ^ Bitboard.Of(from) ^ capturedBit) | Bitboard.Of(target);
            if ((position.AttackersTo(king, after) & theirs) == 0)
            {
                sink.Add(new EncodedMove(from, target, EncodedMove.EnPassant));
            }
        }
    }

    private static void AddCastling<TSink>(Position position, ref TSink sink, int us, ulong occupied)
        where TSink : IMoveSink, allows ref struct
    {
        int rights = position.CastlingRights >> (us * 2);
        if ((rights & 3) == 0)
        {
            return;
        }

        int them = us ^ 1;
        int home = us == Colors.White ? 4 : 60;
        if ((rights & 1) != 0 && (occupied & (Bitboard.Of(home + 1) | Bitboard.Of(home + 2))) == 0
            && !position.IsAttacked(home + 1, them, occupied) && !position.IsAttacked(home + 2, them, occupied))
        {
            sink.Add(new EncodedMove(home, home + 2, EncodedMove.KingCastle));
        }

        if ((rights & 2) != 0
            && (occupied & (Bitboard.Of(home - 1) | Bitboard.Of(home - 2) | Bitboard.Of(home - 3))) == 0
            && !position.IsAttacked(home - 1, them, occupied) && !position.IsAttacked(home - 2, them, occupied))
        {
            sink.Add(new EncodedMove(home, home - 2, EncodedMove.QueenCastle));
        }
    }
}
