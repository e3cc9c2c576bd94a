/*
 * Answers which squares a piece attacks and how two squares line up, as 64-bit sets. The static
 * constructor fills the tables once, before first use, and nothing here writes to them afterwards.
 * Knight, king, pawn and empty-board ray queries are then single array reads through Get. Rook and
 * bishop attacks depend on the occupied squares, so they go to SlidingAttacks, and a queen is the
 * union of both.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vantor.Rules.Board;

/// <summary>Precomputed attack sets of every piece kind, and the lines between squares.</summary>
internal static class Attacks
{
    private static readonly ulong[] KnightTable = new ulong[64];
    private static readonly ulong[] KingTable = new ulong[64];
    /// <summary>
    /// White's 64 entries come first, then Black's: a black pawn on e5 (36) is at (1 &lt;&lt; 6) |
    /// 36 = 100.
    /// </summary>
    private static readonly ulong[] PawnTable = new ulong[128];
    private static readonly ulong[] RookRayTable = new ulong[64];
    private static readonly ulong[] BishopRayTable = new ulong[64];
    private static readonly ulong[] BetweenTable = new ulong[64 * 64];
    private static readonly ulong[] LineTable = new ulong[64 * 64];

    static Attacks()
    {
        for (int square = 0; square < 64; square++)
        {
            KnightTable[square] = Leaper(square, [(1, 2), (2, 1), (2, -1), (1, -2), (-1, -2), (-2, -1), (-2, 1), (-1, 2)]);
            KingTable[square] = Leaper(square, [(1, 0), (1, 1), (0, 1), (-1, 1), (-1, 0), (-1, -1), (0, -1), (1, -1)]);
            PawnTable[square] = Leaper(square, [(-1, 1), (1, 1)]);
            PawnTable[64 + square] = Leaper(square, [(-1, -1), (1, -1)]);
            RookRayTable[square] = SlidingAttacks.WalkRook(square, 0);
            BishopRayTable[square] = SlidingAttacks.WalkBishop(square, 0);
        }

        // Needs the finished ray tables, because FillLine reads the rays of both a and b; merging
        // this into the loop above would meet rows still zero.
        for (int a = 0; a < 64; a++)
        {
            for (int b = 0; b < 64; b++)
            {
                FillLine(a, b);
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong Knight(int square) => Get(KnightTable, square);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong King(int square) => Get(KingTable, square);

    /// <summary>The squares a pawn of <paramref name="color"/> on <paramref name="square"/> attacks.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong Pawn(int color, int square) => Get(PawnTable, (color << 6) | square);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong Rook(int square, ulong occupied) => SlidingAttacks.Rook(square, occupied);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong Bishop(int square, ulong occupied) => SlidingAttacks.Bishop(square, occupied);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong Queen(int square, ulong occupied) => Rook(square, occupied) | Bishop(square, occupied);

    /// <summary>Rook attacks on an empty board.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong RookRays(int square) => Get(RookRayTable, square);

    /// <summary>Bishop attacks on an empty board.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong BishopRays(int square) => Get(BishopRayTable, square);

    /// <summary>The squares strictly between two squares on one rank, file or diagonal; empty otherwise.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong Between(int a, int b) => Get(BetweenTable, (a << 6) | b);

    /// <summary>The whole line through two squares on one rank, file or diagonal (both included); empty otherwise.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong Line(int a, int b) => Get(LineTable, (a << 6) | b);

    /// <summary>
    /// Reads without a bounds check, so the caller must keep squares in 0-63 and colours at 0 or 1;
    /// Colors.NoSquare (64) is not a valid argument.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong Get(ulong[] table, int index) =>
        Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(table), index);

    private static ulong Leaper(int square, ReadOnlySpan<(int File, int Rank)> steps)
    {
        ulong attacks = 0;
        foreach (var (df, dr) in steps)
        {
            // File and rank are tested apart so that a step cannot wrap round the board edge: from
            // h1 (7), step (1, 2) gives file 8 and is dropped, whereas adding 17 would land on a4
            // (24).
            int file = (square & 7) + df;
            int rank = (square >> 3) + dr;
            if (file is >= 0 and <= 7 && rank is >= 0 and <= 7)
            {
                attacks |= Bitboard.Of((rank << 3) | file);
            }
        }

        return attacks;
    }

    /// <summary>
    /// Pairs that share no line, such as a1 and b3, and a square paired with itself keep the zero
    /// the arrays start with.
    /// </summary>
    private static void FillLine(int a, int b)
    {
        if (a == b)
        {
            return;
        }

        ulong bitA = Bitboard.Of(a);
        ulong bitB = Bitboard.Of(b);
        if (Bitboard.Has(RookRayTable[a], b))
        {
            // The rays that leave the shared line run parallel, so the intersection keeps only
            // that line, without its two end squares, which are added back. For a1 and d1 the
            // result is the first rank, 0xFF.
            LineTable[(a << 6) | b] = (RookRayTable[a] & RookRayTable[b]) | bitA | bitB;
            // Each walk is blocked by the other square, so they overlap only in the gap: b1 and c1
            // (0x06) for a1 and d1.
            BetweenTable[(a << 6) | b] = SlidingAttacks.WalkRook(a, bitB) & SlidingAttacks.WalkRook(b, bitA);
        }
        else if (Bitboard.Has(BishopRayTable[a], b))
        {
            LineTable[(a << 6) | b] = (BishopRayTable[a] & BishopRayTable[b]) | bitA | bitB;
            BetweenTable[(a << 6) | b] = SlidingAttacks.WalkBishop(a, bitB) & SlidingAttacks.WalkBishop(b, bitA);
        }
    }
}
