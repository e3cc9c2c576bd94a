namespace Vantor.Rules.Notation;

/// <summary>
/// What a move text named in a position: the one legal move it means, or why it means none (with the moves it
/// could stand for when it is ambiguous).
/// </summary>
public sealed record SanReading(Move? Move, string? Error, IReadOnlyList<string> Candidates)
{
    public bool IsMove => Move is not null;

    public static SanReading Found(Move move) => new(move, null, []);

    public static SanReading Refused(string error, IReadOnlyList<string>? candidates = null) => new(null, error, candidates ?? []);
}
