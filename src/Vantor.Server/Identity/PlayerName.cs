using System.Text;

namespace Vantor.Server.Identity;

/// <summary>The display-name rule the clients apply too: letters, digits, space, "-", "." and "_", at most 20.</summary>
public static class PlayerName
{
    public const int MaxLength = 20;
    public const string Blank = "Guest";

    /// <summary>Keeps the allowed characters in order, cuts to 20 and trims; "" when nothing is left.</summary>
    public static string Clean(string? raw)
    {
        if (string.IsNullOrEmpty(raw))
        {
            return "";
        }
        var kept = new StringBuilder(Math.Min(raw.Length, MaxLength));
        foreach (var rune in raw.EnumerateRunes())
        {
            if (kept.Length >= MaxLength)
            {
                break;
            }
            if (Rune.IsLetterOrDigit(rune) || rune.Value is ' ' or '-' or '.' or '_')
            {
                // A letter outside the basic plane takes two chars; it is kept only when it fits whole.
                if (kept.Length + rune.Utf16SequenceLength > MaxLength)
                {
                    break;
                }
                kept.Append(rune.ToString());
            }
        }
        return kept.ToString().Trim();
    }

    /// <summary>The name other players see: the cleaned name, or "Guest" when it is blank.</summary>
    public static string Shown(string? cleaned) => string.IsNullOrWhiteSpace(cleaned) ? Blank : cleaned;
}
