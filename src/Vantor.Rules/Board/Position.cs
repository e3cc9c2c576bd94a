using System.Runtime.CompilerServices;

namespace Vantor.Rules.Board;

/// <summary>
/// The board state in bitboards (one set per piece kind and per colour) plus a square-by-square array,
/// with incremental make/unmake and a Zobrist key. Holds no history: callers keep the
/// <see cref="Undo"/> that <see cref="Make"/> returns.
/// </summary>
internal sealed class Position
{
    public const int WhiteKingside = 1;
    public const int WhiteQueenside = 2;
    public const int BlackKingside = 4;
    public const int BlackQueenside = 8;

    // Rights that survive a move touching a square: moving or capturing on a king or rook home square loses them.
    private static readonly byte[] CastlingKeptBySquare = BuildCastlingMasks();

    // Inline arrays keep the board inside this object and let the JIT drop bounds checks on masked indexes.
    private TypeSets _byType;
    private ColorSets _byColor;
    private Squares _board;

    public Position()
    {
        ((Span<byte>)_board).Fill(Colors.Empty);
        EnPassantSquare = Colors.NoSquare;
        FullmoveNumber = 1;
    }

    public int SideToMove { get; private set; }

    public int CastlingRights { get; private set; }

    /// <summary>The square behind a pawn that has just advanced two squares, or <see cref="Colors.NoSquare"/>.</summary>
    public int EnPassantSquare { get; private set; }

    public int HalfmoveClock { get; private set; }

    public int FullmoveNumber { get; private set; }

    public ulong Key { get; private set; }

    public ulong Occupied => _byColor[0] | _byColor[1];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ulong ColorSet(int color) => _byColor[color & 1];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ulong TypeSet(PieceType type) => _byType[(int)type & 7];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ulong Pieces(int color, PieceType type) => _byType[(int)type & 7] & _byColor[color & 1];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int CodeAt(int square) => _board[square & 63];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int KingSquare(int color) => Bitboard.First(Pieces(color, PieceType.King));

    /// <summary>Pieces of both colours that attack <paramref name="square"/> with the given occupancy.</summary>
    public ulong AttackersTo(int square, ulong occupied)
    {
        ulong rooksQueens = _byType[(int)PieceType.Rook] | _byType[(int)PieceType.Queen];
        ulong bishopsQueens = _byType[(int)PieceType.Bishop] | _byType[(int)PieceType.Queen];
        return (Attacks.Pawn(Colors.White, square) & Pieces(Colors.Black, PieceType.Pawn))
            | (Attacks.Pawn(Colors.Black, square) & Pieces(Colors.White, PieceType.Pawn))
            | (Attacks.Knight(square) & _byType[(int)PieceType.Knight])
            | (Attacks.King(square) & _byType[(int)PieceType.King])
            | (Attacks.Rook(square, occupied) & rooksQueens)
            | (Attacks.Bishop(square, occupied) & bishopsQueens);
    }

    /// <summary>Whether any piece of <paramref name="attacker"/> attacks <paramref name="square"/>.</summary>
    public bool IsAttacked(int square, int attacker, ulong occupied)
    {
        ulong theirs = _byColor[attacker & 1];
        ulong queens = _byType[(int)PieceType.Queen];
        return (Attacks.Knight(square) & _byType[(int)PieceType.Knight] & theirs) != 0
            || (Attacks.Pawn(attacker ^ 1, square) & _byType[(int)PieceType.Pawn] & theirs) != 0
            || (Attacks.King(square) & _byType[(int)PieceType.King] & theirs) != 0
            || (Attacks.Bishop(square, occupied) & (_byType[(int)PieceType.Bishop] | queens) & theirs) != 0
            || (Attacks.Rook(square, occupied) & (_byType[(int)PieceType.Rook] | queens) & theirs) != 0;
    }

    public bool InCheck(int color) => IsAttacked(KingSquare(color), color ^ 1, Occupied);

    public Undo Make(EncodedMove move)
    {
        var undo = new Undo(Key, CastlingRights, EnPassantSquare, HalfmoveClock, Colors.Empty);
        int from = move.From;
        int to = move.To;
        int kind = move.Kind;
        int us = SideToMove;
        int code = CodeAt(from);
        ulong key = Key ^ Zobrist.BlackToMove;
        if (EnPassantIsKeyed())
        {
            key ^= Zobrist.EnPassant(EnPassantSquare);
        }

        EnPassantSquare = Colors.NoSquare;
        HalfmoveClock++;

        if (move.IsCapture)
        {
            int captureSquare = kind == EncodedMove.EnPassant ? to ^ 8 : to;
            int captured = CodeAt(captureSquare);
            Remove(captured, captureSquare);
            key ^= Zobrist.Piece(captured, captureSquare);
            undo = undo with { Captured = (byte)captured };
            HalfmoveClock = 0;
        }

        int landing = move.IsPromotion ? Colors.Code(us, move.PromotionType) : code;
        Remove(code, from);
        Put(landing, to);
        key ^= Zobrist.Piece(code, from) ^ Zobrist.Piece(landing, to);

        if ((code & 7) == (int)PieceType.Pawn)
        {
            HalfmoveClock = 0;
            if (kind == EncodedMove.DoublePush)
            {
                EnPassantSquare = (from + to) >> 1;
            }
        }
        else if (move.IsCastling)
        {
            var (rookFrom, rookTo) = CastlingRookSquares(to);
            int rook = CodeAt(rookFrom);
            Remove(rook, rookFrom);
            Put(rook, rookTo);
            key ^= Zobrist.Piece(rook, rookFrom) ^ Zobrist.Piece(rook, rookTo);
        }

        int rights = CastlingRights & CastlingKeptBySquare[from] & CastlingKeptBySquare[to];
        key ^= Zobrist.Castling(CastlingRights) ^ Zobrist.Castling(rights);
        CastlingRights = rights;

        if (us == Colors.Black)
        {
            FullmoveNumber++;
        }

        SideToMove = us ^ 1;
        if (EnPassantIsKeyed())
        {
            key ^= Zobrist.EnPassant(EnPassantSquare);
        }

        Key = key;
        return undo;
    }

    public void Unmake(EncodedMove move, in Undo undo)
    {
        int us = SideToMove ^ 1;
        SideToMove = us;
        if (us == Colors.Black)
        {
            FullmoveNumber--;
        }

        int from = move.From;
        int to = move.To;
        int landed = CodeAt(to);
        Remove(landed, to);
        Put(move.IsPromotion ? Colors.Code(us, PieceType.Pawn) : landed, from);

        if (move.IsCastling)
        {
            var (rookFrom, rookTo) = CastlingRookSquares(to);
            int rook = CodeAt(rookTo);
            Remove(rook, rookTo);
            Put(rook, rookFrom);
        }

        if (move.IsCapture)
        {
            Put(undo.Captured, move.Kind == EncodedMove.EnPassant ? to ^ 8 : to);
        }

        Key = undo.Key;
        CastlingRights = undo.CastlingRights;
        EnPassantSquare = undo.EnPassantSquare;
        HalfmoveClock = undo.HalfmoveClock;
    }

    public Position Clone()
    {
        var copy = new Position
        {
            SideToMove = SideToMove,
            CastlingRights = CastlingRights,
            EnPassantSquare = EnPassantSquare,
            HalfmoveClock = HalfmoveClock,
            FullmoveNumber = FullmoveNumber,
            Key = Key,
            _byType = _byType,
            _byColor = _byColor,
            _board = _board,
        };
        return copy;
    }

    /// <summary>Places a piece while a position is being set up; call <see cref="FinishSetup"/> afterwards.</summary>
    public void Place(int code, int square) => Put(code, square);

    public void FinishSetup(int sideToMove, int castlingRights, int enPassantSquare, int halfmoveClock, int fullmoveNumber)
    {
        SideToMove = sideToMove;
        CastlingRights = castlingRights;
        EnPassantSquare = enPassantSquare;
        HalfmoveClock = halfmoveClock;
        FullmoveNumber = fullmoveNumber;
        Key = ComputeKey();
    }

    /// <summary>The key computed from scratch; equal to <see cref="Key"/> whenever make/unmake are right.</summary>
    public ulong ComputeKey()
    {
        ulong key = Zobrist.Castling(CastlingRights);
        for (int square = 0; square < 64; square++)
        {
            if (CodeAt(square) != Colors.Empty)
            {
                key ^= Zobrist.Piece(CodeAt(square), square);
            }
        }

        if (SideToMove == Colors.Black)
        {
            key ^= Zobrist.BlackToMove;
        }

        return EnPassantIsKeyed() ? key ^ Zobrist.EnPassant(EnPassantSquare) : key;
    }

    /// <summary>
    /// The key counts the en passant square only when a pawn of the side to move stands beside the pawn
    /// that advanced, so a double step nobody can take does not make a position look new.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool EnPassantIsKeyed() => EnPassantSquare != Colors.NoSquare
        && (Attacks.Pawn(SideToMove ^ 1, EnPassantSquare) & Pieces(SideToMove, PieceType.Pawn)) != 0;

    /// <summary>The rook's origin and destination for the king's castling destination.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static (int From, int To) CastlingRookSquares(int kingTo) =>
        (kingTo & 7) == 6 ? (kingTo + 1, kingTo - 1) : (kingTo - 2, kingTo + 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Put(int code, int square)
    {
        ulong bit = Bitboard.Of(square);
        _byType[code & 7] |= bit;
        _byColor[(code >> 3) & 1] |= bit;
        _board[square & 63] = (byte)code;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Remove(int code, int square)
    {
        ulong bit = ~Bitboard.Of(square);
        _byType[code & 7] &= bit;
        _byColor[(code >> 3) & 1] &= bit;
        _board[square & 63] = Colors.Empty;
    }

    private static byte[] BuildCastlingMasks()
    {
        var masks = new byte[64];
        Array.Fill(masks, (byte)15);
        masks[0] = 15 & ~WhiteQueenside;
        masks[4] = 15 & ~(WhiteKingside | WhiteQueenside);
        masks[7] = 15 & ~WhiteKingside;
        masks[56] = 15 & ~BlackQueenside;
        masks[60] = 15 & ~(BlackKingside | BlackQueenside);
        masks[63] = 15 & ~BlackKingside;
        return masks;
    }

    [InlineArray(8)]
    private struct TypeSets
    {
        private ulong _first;
    }

    [InlineArray(2)]
    private struct ColorSets
    {
        private ulong _first;
    }

    [InlineArray(64)]
    private struct Squares
    {
        private byte _first;
    }

    /// <summary>What <see cref="Make"/> cannot recompute when the move is taken back.</summary>
    internal readonly record struct Undo(ulong Key, int CastlingRights, int EnPassantSquare, int HalfmoveClock, byte Captured);
}
