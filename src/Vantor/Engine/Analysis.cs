namespace Vantor.Engine;

/// <summary>
/// The result of an analysis, scored from the side to move's point of view: the best move (null for "(none)"),
/// the last centipawn score seen (0 when none was) and the last mate score, which a later centipawn score clears.
/// </summary>
public readonly record struct Analysis(string? BestMove, int Centipawns, int? Mate);
