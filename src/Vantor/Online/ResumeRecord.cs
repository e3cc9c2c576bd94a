using System.Globalization;

namespace Vantor.Online;

/// <summary>The stored note of a running online game, "{code} {token} {unix seconds}", so a restarted app can rejoin it.</summary>
public readonly record struct ResumeRecord(string Code, string Token, long SavedAt)
{
    /// <summary>A record this old or older is of a game the server has given up on.</summary>
    public const long MaxAgeSeconds = 66;

    public string Format() => string.Format(CultureInfo.InvariantCulture, "{0} {1} {2}", Code, Token, SavedAt);

    public bool IsExpired(long nowUnixSeconds) => nowUnixSeconds - SavedAt >= MaxAgeSeconds;

    /// <summary>The record, or null unless the text has exactly three parts and the third is an integer.</summary>
    public static ResumeRecord? Parse(string? text)
    {
        var parts = (text ?? "").Split(' ');
        return parts.Length == 3 && long.TryParse(parts[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var savedAt)
            ? new ResumeRecord(parts[0], parts[1], savedAt)
            : null;
    }
}
