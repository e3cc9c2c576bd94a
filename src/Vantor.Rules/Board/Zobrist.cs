/*
 * The static constructor fills the tables from one fixed-seed generator, and the accessors only
 * look keys up. Each draw advances the generator, so reordering the loops changes the keys. Since
 * XOR undoes itself, a key can also be removed, as RulesGame.RepetitionKey does with en passant.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vantor.Rules.Board;

/// <summary>Random keys whose XOR identifies a position: pieces on squares, castling rights, en passant file, side.</summary>
internal static class Zobrist
{
    private static readonly ulong[] PieceKeys = new ulong[16 * 64];
    private static readonly ulong[] CastlingKeys = new ulong[16];
    private static readonly ulong[] EnPassantKeys = new ulong[8];

    static Zobrist()
    {
        var random = new SplitMix64(0x7A0B_2157_0000_0001UL);
        for (int i = 0; i < PieceKeys.Length; i++)
        {
            PieceKeys[i] = random.Next();
        }

        // Rights combine by XOR of the single rights, so any subset has its own key.
        ulong[] single = [random.Next(), random.Next(), random.Next(), random.Next()];
        // Rights 5 (binary 0101) becomes single[0] ^ single[2]; rights 0 stays zero.
        for (int rights = 0; rights < 16; rights++)
        {
            for (int bit = 0; bit < 4; bit++)
            {
                if ((rights & (1 << bit)) != 0)
                {
                    CastlingKeys[rights] ^= single[bit];
                }
            }
        }

        for (int file = 0; file < 8; file++)
        {
            EnPassantKeys[file] = random.Next();
        }

        BlackToMove = random.Next();
    }

    public static ulong BlackToMove { get; }

    /// <summary>
    /// Unsafe.Add skips the bounds check, so the masks must keep the index within 0 to 1023. Code 3
    /// on square 10 reads 3 * 64 + 10 = 202.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong Piece(int code, int square) =>
        Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(PieceKeys), ((code & 15) << 6) | (square & 63));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong Castling(int rights) => CastlingKeys[rights & 15];

    /// <summary>
    /// Only the file counts: squares 20 and 44 both give key 4.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong EnPassant(int square) => EnPassantKeys[square & 7];
}
