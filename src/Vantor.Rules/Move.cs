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

    /// <summary>
    /// Reads UCI text for <paramref name="mover"/>: exactly two squares and an optional promotion letter q, r, b
    /// or n. Case does not matter anywhere ("E7E8Q" reads as "e7e8q"), so <see cref="ToUci"/> of the result is
    /// the canonical text; the promotion letter is kept in upper case, as <see cref="Promotion"/> holds it.
    /// Says nothing of legality.
    /// </summary>
    public static bool TryParseUci(ReadOnlySpan<char> text, Side mover, out Move move)
    {
        move = default;
        if (text.Length is not (4 or 5)
            || !Square.TryParse(text[..2], out var from)
            || !Square.TryParse(text[2..4], out var to))
        {
            return false;
        }

        char? promotion = null;
        if (text.Length == 5)
        {
            char letter = char.ToUpperInvariant(text[4]);
            if (letter is not ('Q' or 'R' or 'B' or 'N'))
            {
                return false;
            }

            promotion = letter;
        }

        move = new Move(from, to, mover, promotion);
        return true;
    }
}
