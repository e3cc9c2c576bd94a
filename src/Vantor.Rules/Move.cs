namespace Vantor.Rules;

/// <summary>
/// A move as players and front-ends speak of it. Promotion is 'Q', 'R', 'B' or 'N' for a pawn reaching
/// the last rank, otherwise null.
/// </summary>
public readonly record struct Move(Square From, Square To, Side Mover, char? Promotion = null);
