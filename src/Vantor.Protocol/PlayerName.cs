using System.Text;

namespace Vantor.Protocol;

/// <summary>The display-name rule both ends apply: letters and digits of any script, space, "-", "." and "_", at most 20.</summary>
public static class PlayerName
{
    public const int MaxLength = 20;

    /// <summary>The name shown for a player without one.</summary>
    public const string Blank = "Guest";

    /// <summary>
    /// Keeps the allowed characters in order and cuts to <see cref="MaxLength"/>; surrounding spaces stay as typed, for
    /// whoever uses the name to trim.
    /// </summary>
    public static string Filter(string? raw)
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
        return kept.ToString();
    }

    /// <summary>The name as the server keeps it: filtered and trimmed; "" when nothing is left.</summary>
    public static string Clean(string? raw) => Filter(raw).Trim();

    /// <summary>The name other players see: the cleaned name, or "Guest" when it is blank.</summary>
    public static string Shown(string? cleaned) => string.IsNullOrWhiteSpace(cleaned) ? Blank : cleaned;
}
