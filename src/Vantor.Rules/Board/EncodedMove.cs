using System.Runtime.CompilerServices;

namespace Vantor.Rules.Board;

/// <summary>
/// A move packed in 16 bits for the generator: origin (bits 0-5), destination (6-11) and a kind (12-15).
/// Kind bit 2 marks a capture and bit 3 a promotion, whose piece is (kind &amp; 3) + 1 as a <see cref="PieceType"/>.
/// </summary>
internal readonly struct EncodedMove : IEquatable<EncodedMove>
{
    public const int Quiet = 0;
    public const int DoublePush = 1;
    public const int KingCastle = 2;
    public const int QueenCastle = 3;
    public const int Capture = 4;
    public const int EnPassant = 5;
    public const int PromotionFlag = 8;

    private readonly ushort _value;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public EncodedMove(int from, int to, int kind) => _value = (ushort)(from | (to << 6) | (kind << 12));

    public int From => _value & 63;

    public int To => (_value >> 6) & 63;

    public int Kind => _value >> 12;

    public bool IsCapture => (_value & (Capture << 12)) != 0;

    public bool IsPromotion => (_value & (PromotionFlag << 12)) != 0;

    public bool IsCastling => Kind is KingCastle or QueenCastle;

    public PieceType PromotionType => (PieceType)((Kind & 3) + 1);

    public static int PromotionKind(PieceType type, bool capture) =>
        PromotionFlag | (capture ? Capture : 0) | ((int)type - 1);

    public bool Equals(EncodedMove other) => _value == other._value;

    public override bool Equals(object? obj) => obj is EncodedMove other && Equals(other);

    public override int GetHashCode() => _value;

    /// <summary>UCI text such as e2e4 or e7e8q.</summary>
    public override string ToString()
    {
        string text = Square.FromIndex(From).ToString() + Square.FromIndex(To);
        return IsPromotion ? text + "nbrq"[(int)PromotionType - 1] : text;
    }
}
