namespace Vantor.Rules;

/// <summary>The kind of a chess piece. The order is fixed: the board code indexes its tables with it.</summary>
public enum PieceType
{
    Pawn,
    Knight,
    Bishop,
    Rook,
    Queen,
    King,
}
