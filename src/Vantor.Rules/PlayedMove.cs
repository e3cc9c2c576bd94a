namespace Vantor.Rules;

/// <summary>One applied move: the move, its SAN text, what it did, the piece that moved and what it took.</summary>
public sealed record PlayedMove(Move Move, string San, MoveOutcome Outcome, Piece Piece, Piece? Captured);
