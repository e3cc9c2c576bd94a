using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vantor.Rules.Board;

/// <summary>
/// Rook and bishop attacks by fancy magic bitboards: the blockers on a square's rays, multiplied by a
/// magic number and shifted, index a table of precomputed attack sets. The magic numbers are searched
/// once at start-up with a fixed seed, which takes a few milliseconds.
/// </summary>
internal static class SlidingAttacks
{
    private static readonly (int File, int Rank)[] RookDirections = [(1, 0), (-1, 0), (0, 1), (0, -1)];
    private static readonly (int File, int Rank)[] BishopDirections = [(1, 1), (1, -1), (-1, 1), (-1, -1)];

    private static readonly Magic[] RookMagics = new Magic[64];
    private static readonly Magic[] BishopMagics = new Magic[64];
    private static readonly ulong[] RookTable = new ulong[0x19000];
    private static readonly ulong[] BishopTable = new ulong[0x1480];

    static SlidingAttacks()
    {
        Build(RookDirections, RookMagics, RookTable, 0x5EED_0001UL);
        Build(BishopDirections, BishopMagics, BishopTable, 0x5EED_0002UL);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong Rook(int square, ulong occupied) => Lookup(RookMagics, RookTable, square, occupied);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong Bishop(int square, ulong occupied) => Lookup(BishopMagics, BishopTable, square, occupied);

    /// <summary>Walks the rays square by square: the slow reference the tables are built from.</summary>
    public static ulong Walk(ReadOnlySpan<(int File, int Rank)> directions, int square, ulong occupied)
    {
        ulong attacks = 0;
        foreach (var (df, dr) in directions)
        {
            int file = (square & 7) + df;
            int rank = (square >> 3) + dr;
            while (file is >= 0 and <= 7 && rank is >= 0 and <= 7)
            {
                int target = (rank << 3) | file;
                attacks |= Bitboard.Of(target);
                if (Bitboard.Has(occupied, target))
                {
                    break;
                }

                file += df;
                rank += dr;
            }
        }

        return attacks;
    }

    public static ulong WalkRook(int square, ulong occupied) => Walk(RookDirections, square, occupied);

    public static ulong WalkBishop(int square, ulong occupied) => Walk(BishopDirections, square, occupied);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong Lookup(Magic[] magics, ulong[] table, int square, ulong occupied)
    {
        ref readonly Magic magic = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(magics), square);
        int index = magic.Offset + (int)(((occupied & magic.Mask) * magic.Multiplier) >> magic.Shift);
        return Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(table), index);
    }

    private static void Build((int File, int Rank)[] directions, Magic[] magics, ulong[] table, ulong seed)
    {
        var random = new SplitMix64(seed);
        Span<ulong> occupancies = stackalloc ulong[4096];
        Span<ulong> references = stackalloc ulong[4096];
        Span<int> epochs = stackalloc int[4096];
        int offset = 0;
        int attempt = 0;
        for (int square = 0; square < 64; square++)
        {
            // Edge squares never block anything beyond them, so they stay out of the mask.
            ulong edges = ((Bitboard.Rank1 | Bitboard.Rank8) & ~Bitboard.RankOf(square))
                | ((Bitboard.FileA | Bitboard.FileH) & ~Bitboard.FileOf(square));
            ulong mask = Walk(directions, square, 0) & ~edges;
            int bits = Bitboard.Count(mask);
            int size = 1 << bits;

            // Carry-Rippler: every subset of the mask, with its true attack set.
            ulong subset = 0;
            for (int i = 0; i < size; i++)
            {
                occupancies[i] = subset;
                references[i] = Walk(directions, square, subset);
                subset = (subset - mask) & mask;
            }

            while (true)
            {
                ulong multiplier = random.NextSparse();
                if (Bitboard.Count((mask * multiplier) >> 56) < 6)
                {
                    continue;
                }

                attempt++;
                if (TryFill(occupancies[..size], references[..size], epochs, table.AsSpan(offset, size), multiplier, 64 - bits, attempt))
                {
                    magics[square] = new Magic(mask, multiplier, 64 - bits, offset);
                    break;
                }
            }

            offset += size;
        }
    }

    private static bool TryFill(ReadOnlySpan<ulong> occupancies, ReadOnlySpan<ulong> references, Span<int> epochs,
        Span<ulong> slots, ulong multiplier, int shift, int attempt)
    {
        for (int i = 0; i < occupancies.Length; i++)
        {
            int index = (int)((occupancies[i] * multiplier) >> shift);
            if (epochs[index] != attempt)
            {
                epochs[index] = attempt;
                slots[index] = references[i];
            }
            else if (slots[index] != references[i])
            {
                return false;
            }
        }

        return true;
    }

    private readonly record struct Magic(ulong Mask, ulong Multiplier, int Shift, int Offset);
}
