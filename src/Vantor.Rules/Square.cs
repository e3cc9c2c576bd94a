/*
 * Checks coordinates in the constructor, which index and text input also go through, so holders of
 * a square need no range checks. ToString writes the lower-case form that Parse reads back.
 */
namespace Vantor.Rules;

/// <summary>A square of the board: file 0..7 is a..h, rank 0..7 is 1..8, so a1 is (0, 0).</summary>
public readonly record struct Square(int File, int Rank)
{
    /// <summary>
    /// Get-only in place of the record's generated init property, so a with expression cannot
    /// bypass the check.
    /// </summary>
    public int File { get; } = File is >= 0 and <= 7
        ? File
        : throw new ArgumentOutOfRangeException(nameof(File), File, "A file is 0 (a) to 7 (h).");

    public int Rank { get; } = Rank is >= 0 and <= 7
        ? Rank
        : throw new ArgumentOutOfRangeException(nameof(Rank), Rank, "A rank is 0 (rank 1) to 7 (rank 8).");

    /// <summary>Rank * 8 + File: a1 = 0, h1 = 7, a8 = 56, h8 = 63.</summary>
    public int Index => (Rank << 3) | File;

    /// <summary>
    /// The low three bits are the file, the rest the rank: 28 gives file 4, rank 3, so e4.
    /// </summary>
    public static Square FromIndex(int index) => index is >= 0 and <= 63
        ? new Square(index & 7, index >> 3)
        : throw new ArgumentOutOfRangeException(nameof(index), index, "A square index is 0 to 63.");

    /// <summary>Reads exactly two characters such as "e4" or "E4".</summary>
    public static bool TryParse(ReadOnlySpan<char> text, out Square square)
    {
        // After a failure this is a1, a real square, so callers must test the result.
        square = default;
        if (text.Length != 2)
        {
            return false;
        }

        int file = char.ToLowerInvariant(text[0]) - 'a';
        int rank = text[1] - '1';
        if (file is < 0 or > 7 || rank is < 0 or > 7)
        {
            return false;
        }

        square = new Square(file, rank);
        return true;
    }

    /// <summary>
    /// Null text converts to an empty span and so also ends in the FormatException.
    /// </summary>
    public static Square Parse(string text) => TryParse(text, out var square)
        ? square
        : throw new FormatException($"\"{text}\" is not a square: expected a file a-h and a rank 1-8, such as e4.");

    public override string ToString() => string.Create(2, this, static (span, sq) =>
    {
        span[0] = (char)('a' + sq.File);
        span[1] = (char)('1' + sq.Rank);
    });
}
