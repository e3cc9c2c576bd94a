namespace Vantor.Rules;

/// <summary>A piece standing on a square.</summary>
public readonly record struct Piece(Side Owner, PieceType Type)
{
    /// <summary>The FEN letter: upper case for White, lower case for Black.</summary>
    public char FenLetter => Owner == Side.White ? Board.Colors.Letters[(int)Type] : char.ToLowerInvariant(Board.Colors.Letters[(int)Type]);

    public bool IsKing => Type == PieceType.King;

    public bool IsPawn => Type == PieceType.Pawn;
}
