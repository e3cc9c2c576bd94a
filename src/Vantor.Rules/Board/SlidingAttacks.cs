/*
 * Answers which squares a rook or bishop attacks for a given occupancy with one table read. The
 * static constructor runs Build once for rooks and once for bishops; it lists each square's
 * blocker patterns, gets their attack sets from Walk and fills the square's slice of the table
 * through TryFill, falling back on Search when the stored multiplier fails. Rook and Bishop then
 * go through Lookup, which must use the same mask, multiplier, shift and offset that filled the
 * table.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vantor.Rules.Board;

/// <summary>
/// Rook and bishop attacks by fancy magic bitboards: the blockers on a square's rays, multiplied by a
/// magic number and shifted, index a table of precomputed attack sets. The magic numbers were found by
/// <see cref="Search"/> and are stored, because searching takes most of a second; a stored number that
/// failed to index its table without collisions would be searched again, so the tables are always right.
/// </summary>
internal static class SlidingAttacks
{
    private static readonly (int File, int Rank)[] RookDirections = [(1, 0), (-1, 0), (0, 1), (0, -1)];
    private static readonly (int File, int Rank)[] BishopDirections = [(1, 1), (1, -1), (-1, 1), (-1, -1)];

    /// <summary>
    /// Indexed by square from a1 = 0 to h8 = 63, so the order matters. An entry that fails in
    /// TryFill costs a search at start-up, not a wrong attack set.
    /// </summary>
    private static readonly ulong[] RookMultipliers =
    [
        0x1180001180400120UL, 0x0040002000100040UL, 0x2080082000801000UL, 0x2080048008001000UL,
        0x0500030008001004UL, 0x0B00010008020400UL, 0x0200410818940A00UL, 0x0100020040308100UL,
        0x8012802080024000UL, 0x1002002080421500UL, 0x4060802000801000UL, 0x0040808008001000UL,
        0x8001000801001004UL, 0x0102000201048810UL, 0x2000800100800200UL, 0x0002000214490084UL,
        0x0801010020408005UL, 0x8020008020804008UL, 0x9801010040200010UL, 0x0140848008001000UL,
        0x0010828004000800UL, 0x8000808004000200UL, 0x8020040018028150UL, 0x8051020000440081UL,
        0x1486400080003880UL, 0x0000820200410020UL, 0x0020200480100280UL, 0x0900080080100080UL,
        0x0204080080040280UL, 0x1600040801201040UL, 0x0201814400080210UL, 0x1002084A00040081UL,
        0x0402204001800080UL, 0x0292004102002080UL, 0x0010200080801000UL, 0x4140800802801001UL,
        0x0481001005000800UL, 0x0202040080800200UL, 0x4082020001010004UL, 0x0050291082000044UL,
        0x0410884102020020UL, 0x0000200050004000UL, 0x0402001880420020UL, 0x1010042011010008UL,
        0x8004080004008080UL, 0x002C040002008080UL, 0x4806000401020008UL, 0x1041000080410002UL,
        0x0210420081003200UL, 0x0000400080200480UL, 0x0048100220028880UL, 0x8041024820500300UL,
        0x0002100800050100UL, 0x0085000208040100UL, 0x0201000A00041500UL, 0x2000800100004080UL,
        0x000100C120160086UL, 0x0200201080400101UL, 0x1444088010204202UL, 0x80060010C420404AUL,
        0x80420044302068AEUL, 0x0202004810A10402UL, 0x0002000108040082UL, 0x0F01000882042041UL
    ];

    private static readonly ulong[] BishopMultipliers =
    [
        0x00445C0800441080UL, 0x0084080802668000UL, 0x0121124401401800UL, 0x06182A0020210028UL,
        0x000B114000008040UL, 0xC000901088000101UL, 0x6002011002100000UL, 0x8081004044044000UL,
        0x1040482088021040UL, 0x0200200A04106188UL, 0x01081008A2015401UL, 0x0880040420844000UL,
        0x4002040421010001UL, 0x0004820290040403UL, 0x0A8C808404024010UL, 0x4208010841042000UL,
        0x0812140410300104UL, 0x0010008210112100UL, 0x8014844044010040UL, 0x2605084820420000UL,
        0x0802010C06110000UL, 0x4802000022012010UL, 0x220C000290941080UL, 0x28012000D4041400UL,
        0x0088400086040849UL, 0x0010102005214600UL, 0x0004410188080100UL, 0x2422002082008200UL,
        0x0001010081904000UL, 0x00008A0244880400UL, 0x4800A4000C821803UL, 0x8801020008484C20UL,
        0x0004304004841421UL, 0x3008021010086104UL, 0x8004002084041100UL, 0x8000100820440400UL,
        0x80100A0080241004UL, 0x20101201200A1000UL, 0x1801080100420122UL, 0x014200A021020204UL,
        0x0404412010102904UL, 0x036602028218A010UL, 0x0000092808001400UL, 0x0200161148008400UL,
        0x800A302012000640UL, 0x4004509082003100UL, 0x2008410404000881UL, 0x02B0020200480031UL,
        0x08A04404200A2000UL, 0x0202021084048080UL, 0x0033410041100112UL, 0x22210501148808A0UL,
        0x0102000821010200UL, 0x4000099001520000UL, 0x0004200242420800UL, 0x0404100240490200UL,
        0x0202108228024000UL, 0x820001940C020200UL, 0x2642480842080430UL, 0x00008A4004208831UL,
        0x0480100410020210UL, 0x088280080208A200UL, 0x0880401012508119UL, 0x1008100082040420UL
    ];

    private static readonly Magic[] RookMagics = new Magic[64];
    private static readonly Magic[] BishopMagics = new Magic[64];
    /// <summary>
    /// The length is the sum of 1 &lt;&lt; bits over the squares: 4 corners of 4096, 24 other edge
    /// squares of 2048 and 36 inner squares of 1024 make 102400, or 0x19000.
    /// </summary>
    private static readonly ulong[] RookTable = new ulong[0x19000];
    /// <summary>
    /// Bishop masks have 5 to 9 bits: 4 squares of 512, 12 of 128, 4 corners of 64 and 44 of 32
    /// make 5248, or 0x1480.
    /// </summary>
    private static readonly ulong[] BishopTable = new ulong[0x1480];

    /// <summary>
    /// Field initialisers run before this body, so the arrays and multipliers exist when Build
    /// needs them. Fixed seeds make a fallback search repeatable from run to run.
    /// </summary>
    static SlidingAttacks()
    {
        Build(RookDirections, RookMultipliers, RookMagics, RookTable, 0x5EED_0001UL);
        Build(BishopDirections, BishopMultipliers, BishopMagics, BishopTable, 0x5EED_0002UL);
    }

    /// <summary>How many squares needed a fresh search at start-up because their stored number failed.</summary>
    public static int SearchedSquares { get; private set; }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong Rook(int square, ulong occupied) => Lookup(RookMagics, RookTable, square, occupied);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong Bishop(int square, ulong occupied) => Lookup(BishopMagics, BishopTable, square, occupied);

    /// <summary>Walks the rays square by square: the slow reference the tables are built from.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static ulong Walk(ReadOnlySpan<(int File, int Rank)> directions, int square, ulong occupied)
    {
        // The starting square is left out and the first blocker on each ray is included, whatever
        // its colour, so callers mask off their own pieces.
        ulong attacks = 0;
        foreach (var (df, dr) in directions)
        {
            int file = (square & 7) + df;
            int rank = (square >> 3) + dr;
            // File and rank are checked separately, so a ray leaving the h-file ends instead of
            // wrapping to the next rank.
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
        // Unsafe.Add does no bounds check, so square must be 0 to 63.
        ref readonly Magic magic = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(magics), square);
        // The shift keeps only the top bits of the product, as many as the mask has. For a rook on
        // a1 the mask has 12 bits and the shift is 52, so the index is 0 to 4095 within that
        // square's slice.
        int index = magic.Offset + (int)(((occupied & magic.Mask) * magic.Multiplier) >> magic.Shift);
        return Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(table), index);
    }

    // Start-up work: compiled optimised at once instead of running through the unoptimised first tier.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Build((int File, int Rank)[] directions, ulong[] multipliers, Magic[] magics, ulong[] table, ulong seed)
    {
        var random = new SplitMix64(seed);
        // The largest mask, a corner rook's, has 12 bits, hence 4096 subsets at most.
        Span<ulong> occupancies = stackalloc ulong[4096];
        Span<ulong> references = stackalloc ulong[4096];
        Span<int> epochs = stackalloc int[4096];
        int offset = 0;
        // Never reset between squares and raised before each try, so the first try is 1 and zeroed
        // epochs do not match it.
        int attempt = 0;
        for (int square = 0; square < 64; square++)
        {
            // Edge squares never block anything beyond them, so they stay out of the mask.
            ulong edges = ((Bitboard.Rank1 | Bitboard.Rank8) & ~Bitboard.RankOf(square))
                | ((Bitboard.FileA | Bitboard.FileH) & ~Bitboard.FileOf(square));
            // A rook on a1 keeps a2 to a7 and b1 to g1: the rank and file it stands on do not
            // count as edges.
            ulong mask = Walk(directions, square, 0) & ~edges;
            int bits = Bitboard.Count(mask);
            int size = 1 << bits;

            // Carry-Rippler: every subset of the mask, with its true attack set.
            ulong subset = 0;
            for (int i = 0; i < size; i++)
            {
                occupancies[i] = subset;
                references[i] = Walk(directions, square, subset);
                // The subtraction borrows through the bits outside the mask and so steps to the
                // next subset: for mask 101 the order is 000, 001, 100, 101, then 000 again.
                subset = (subset - mask) & mask;
            }

            var slots = table.AsSpan(offset, size);
            ulong multiplier = multipliers[square];
            if (!TryFill(occupancies[..size], references[..size], epochs, slots, multiplier, 64 - bits, ++attempt))
            {
                SearchedSquares++;
                // Search leaves slots filled for the multiplier it returns, so no second fill is
                // needed.
                multiplier = Search(occupancies[..size], references[..size], epochs, slots, mask, 64 - bits, ref random, ref attempt);
            }

            magics[square] = new Magic(mask, multiplier, 64 - bits, offset);
            offset += size;
        }
    }

    /// <summary>Tries sparse random numbers until one indexes every occupancy without a harmful collision.</summary>
    private static ulong Search(ReadOnlySpan<ulong> occupancies, ReadOnlySpan<ulong> references, Span<int> epochs,
        Span<ulong> slots, ulong mask, int shift, ref SplitMix64 random, ref int attempt)
    {
        while (true)
        {
            ulong multiplier = random.NextSparse();
            // Too few high bits in the product cannot spread the occupancies over the table.
            if (Bitboard.Count((mask * multiplier) >> 56) >= 6
                && TryFill(occupancies, references, epochs, slots, multiplier, shift, ++attempt))
            {
                return multiplier;
            }
        }
    }

    /// <summary>
    /// Fills slots for one multiplier and reports whether lookups with it would be right. An entry
    /// counts as used only when its epoch equals this attempt, so leftovers from a failed try or an
    /// earlier square need no clearing; each call must therefore get a new attempt number.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
                // Sharing a slot is harmful only when the attack sets differ. For a rook on a1
                // with a blocker on a2, a piece on a3 changes nothing, so both patterns may share.
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Shift is 64 minus the number of mask bits, and Offset is where the square's slice starts in
    /// the shared table.
    /// </summary>
    private readonly record struct Magic(ulong Mask, ulong Multiplier, int Shift, int Offset);
}
