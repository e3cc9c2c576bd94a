/*
 * Turns squares into bits and back, and supplies the masks and counts that the attack tables and
 * draw rules work with. Square numbers must be 0-63, since a 64-bit shift uses only the low six
 * bits of its count and 64 would act as 0.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Vantor.Rules.Board;

/// <summary>Helpers for 64-bit square sets: bit n is square n (a1 = 0, h8 = 63).</summary>
internal static class Bitboard
{
    public const ulong FileA = 0x0101010101010101UL;
    public const ulong FileH = FileA << 7;
    public const ulong Rank1 = 0xFFUL;
    public const ulong Rank3 = Rank1 << 16;
    public const ulong Rank6 = Rank1 << 40;
    public const ulong Rank8 = Rank1 << 56;
    public const ulong LightSquares = 0x55AA55AA55AA55AAUL;
    public const ulong DarkSquares = ~LightSquares;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong Of(int square) => 1UL << square;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Has(ulong set, int square) => ((set >> square) & 1) != 0;

    /// <summary>
    /// Gives 64 for an empty set, the same number as Colors.NoSquare.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int First(ulong set) => BitOperations.TrailingZeroCount(set);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int PopFirst(ref ulong set)
    {
        int square = BitOperations.TrailingZeroCount(set);
        // Clears the lowest set bit: 0b10100 returns 2 and leaves 0b10000. An empty set stays
        // empty.
        set &= set - 1;
        return square;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Count(ulong set) => BitOperations.PopCount(set);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool MoreThanOne(ulong set) => (set & (set - 1)) != 0;

    public static ulong FileOf(int square) => FileA << (square & 7);

    /// <summary>
    /// Masking with 56 leaves rank times 8: e4 (28) gives a shift of 24.
    /// </summary>
    public static ulong RankOf(int square) => Rank1 << (square & 56);
}
