namespace Vantor.Rules.Board;

/// <summary>The board code's colour numbers and piece codes: code = colour * 8 + piece type.</summary>
internal static class Colors
{
    public const int White = 0;
    public const int Black = 1;

    /// <summary>The code of an empty square; never a real piece (types stop at 5).</summary>
    public const byte Empty = 7;

    public const int NoSquare = 64;

    /// <summary>Upper-case letters of the piece kinds, indexed by <see cref="PieceType"/>.</summary>
    public const string Letters = "PNBRQK";

    public static int Of(Side side) => side == Side.Black ? Black : White;

    public static Side ToSide(int color) => color == White ? Side.White : Side.Black;

    public static byte Code(int color, PieceType type) => (byte)((color << 3) | (int)type);

    public static int ColorOf(int code) => code >> 3;

    public static PieceType TypeOf(int code) => (PieceType)(code & 7);

    public static Piece ToPiece(int code) => new(ToSide(ColorOf(code)), TypeOf(code));
}
