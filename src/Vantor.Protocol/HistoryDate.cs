using System.Globalization;

namespace Vantor.Protocol;

/// <summary>
/// The end time of a past game (<see cref="HistoryEntry.Date"/>): an ISO 8601 date and time with its zone, "Z" or an
/// offset ("2026-03-12T18:04:05Z", "2026-03-12T19:04:05+01:00"), seconds optionally with a fraction. The server
/// writes it in UTC to the second; a reader takes that form only, since a general date parser would read
/// "12/03/2025" in some order of its own and show a wrong day.
/// </summary>
public static class HistoryDate
{
    private static readonly string[] Formats =
    [
        "yyyy-MM-dd'T'HH:mm:ss'Z'",
        "yyyy-MM-dd'T'HH:mm:ss.FFFFFFF'Z'",
        "yyyy-MM-dd'T'HH:mm:sszzz",
        "yyyy-MM-dd'T'HH:mm:ss.FFFFFFFzzz",
    ];

    /// <summary>The moment as the server writes it, "2026-03-12T18:04:05Z".</summary>
    public static string Write(DateTimeOffset when) => when.UtcDateTime.ToString(Formats[0], CultureInfo.InvariantCulture);

    /// <summary>The moment <paramref name="text"/> names, or null when it is not in that form.</summary>
    public static DateTimeOffset? TryRead(string? text) =>
        DateTimeOffset.TryParseExact(text, Formats, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var when)
            ? when
            : null;
}
