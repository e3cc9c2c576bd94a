namespace Vantor.Rules;

/// <summary>
/// A move as players and front-ends speak of it. Promotion is 'Q', 'R', 'B' or 'N' for a pawn reaching
/// the last rank, otherwise null.
/// </summary>
public readonly record struct Move(Square From, Square To, Side Mover, char? Promotion = null)
{
    /// <summary>UCI text: both squares in lower case, then the promotion letter in lower case ("e2e4", "e7e8q").</summary>
    public string ToUci() => string.Create(Promotion is null ? 4 : 5, this, static (span, move) =>
    {
        span[0] = (char)('a' + move.From.File);
        span[1] = (char)('1' + move.From.Rank);
        span[2] = (char)('a' + move.To.File);
        span[3] = (char)('1' + move.To.Rank);
        if (move.Promotion is { } letter)
        {
            span[4] = char.ToLowerInvariant(letter);
        }
    });
}
