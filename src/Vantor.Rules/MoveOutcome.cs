namespace Vantor.Rules;

/// <summary>
/// What applying a move did. Every applied move has <see cref="Move"/>; the other flags add detail.
/// A pawn taking en passant has <see cref="EnPassant"/> and not <see cref="Capture"/>.
/// </summary>
[Flags]
public enum MoveOutcome
{
    None = 0,
    Invalid = 1,
    Move = 2,
    Capture = 4,
    Castling = 8,
    Promotion = 16,
    EnPassant = 32,
}
