using System.Globalization;
using Vantor.Protocol;

namespace Vantor.Online;

/// <summary>
/// The online texts every front-end shows, written once here: the online action's caption, time controls, the
/// player's standing, the rows of the leaderboard and of the game history, and the rating change after a game.
/// Front-ends only lay them out.
/// </summary>
public static class OnlineTexts
{
    /// <summary>Between the parts of a line: two spaces, a middle dot, two spaces.</summary>
    public const string Separator = "  ·  ";

    /// <summary>The action that leaves a finished online game for a new local one.</summary>
    public const string PlayLocally = "Play locally";

    /// <summary>What gives up the online activity: "Cancel" while a game is sought, "Resign" during one; else none.</summary>
    public static string? LeaveCaption(ChessOnline.Phase phase) => phase switch
    {
        ChessOnline.Phase.Connecting or ChessOnline.Phase.Waiting => "Cancel",
        ChessOnline.Phase.Playing => "Resign",
        _ => null,
    };

    /// <summary>The online action's caption: <see cref="LeaveCaption"/>, or "Play locally" after a game; none offline.</summary>
    public static string? ActionCaption(ChessOnline.Phase phase) => phase == ChessOnline.Phase.Over ? PlayLocally : LeaveCaption(phase);

    /// <summary>
    /// The rows of the list shown, one line each, the player's own leaderboard row marked; none while no list is
    /// shown.
    /// </summary>
    public static IReadOnlyList<OnlineListRow> ListRows(ChessOnline online)
    {
        var player = online.PlayerName.Trim();
        return online.ListShown switch
        {
            ChessOnline.ListKind.Leaderboard => [.. online.Leaders.Select(e => new OnlineListRow(Describe(e), e.Name.Trim() == player))],
            ChessOnline.ListKind.History => [.. online.History.Select(e => new OnlineListRow(Describe(e), false))],
            _ => [],
        };
    }

    /// <summary>
    /// The list as one text: empty while none is shown, its loading, empty-list or error text while it has one,
    /// else its first <paramref name="rows"/> rows, one a line.
    /// </summary>
    public static string ListText(ChessOnline online, int rows) =>
        online.ListShown == ChessOnline.ListKind.None ? ""
        : online.ListStatus.Length > 0 ? online.ListStatus
        : string.Join('\n', ListRows(online).Take(rows).Select(row => row.Text));

    /// <summary>"no clock", else "3 + 2 min" with at most two decimals per number.</summary>
    public static string TimeControlName(float minutes, float increment) =>
        minutes <= 0 ? "no clock" : OfferedClocks.Name(minutes, increment) + " min";

    /// <summary>"Playing 3 + 2: your opponent's time control." for a game whose clock the opponent chose.</summary>
    public static string OpponentsControlLine(float minutes, float increment) =>
        minutes <= 0
            ? "Playing without a clock: your opponent's choice."
            : $"Playing {OfferedClocks.Name(minutes, increment)}: your opponent's time control.";

    /// <summary>The player's standing in one line: "Ann  ·  rating 1500  ·  #3  ·  2W 1L 0D".</summary>
    public static string ProfileLine(string playerName, OnlineStanding standing)
    {
        var name = string.IsNullOrWhiteSpace(playerName) ? "Player" : playerName.Trim();
        if (!standing.HasProfile)
        {
            return name + Separator + "rating not loaded";
        }

        var line = string.Format(CultureInfo.InvariantCulture, "{0}{1}rating {2}", name, Separator, standing.Rating);
        if (standing.Rank > 0)
        {
            line += string.Format(CultureInfo.InvariantCulture, "{0}#{1}", Separator, standing.Rank);
        }

        return line + Separator + (standing.Games <= 0
            ? "no rated games yet"
            : string.Format(CultureInfo.InvariantCulture, "{0}W {1}L {2}D", standing.Wins, standing.Losses, standing.Draws));
    }

    /// <summary>A leaderboard row: "3.  Ann  ·  1612  ·  7W 2L 1D".</summary>
    public static string Describe(LeaderEntry entry) => string.Format(CultureInfo.InvariantCulture,
        "{0}.  {1}{6}{2}{6}{3}W {4}L {5}D", entry.Rank, entry.Name, entry.Rating, entry.Wins, entry.Losses, entry.Draws, Separator);

    /// <summary>A history row, dated in the device's time zone: "Lost vs Bob (1600)  ·  time  ·  -9  ·  Mar 12".</summary>
    public static string Describe(HistoryEntry entry) => Describe(entry, TimeZoneInfo.Local);

    /// <summary>A history row with its date in <paramref name="zone"/>.</summary>
    public static string Describe(HistoryEntry entry, TimeZoneInfo zone)
    {
        // The server records a called-off game as a draw with the reason "aborted"; nobody drew it.
        var outcome = entry.Reason == GameResults.Aborted ? "Called off" : entry.Outcome switch
        {
            GameResults.Win => "Won",
            GameResults.Loss => "Lost",
            _ => "Draw",
        };
        var opponent = entry.OpponentRating > 0
            ? string.Format(CultureInfo.InvariantCulture, "{0} ({1})", entry.Opponent, entry.OpponentRating)
            : entry.Opponent;
        var change = entry.Rated ? SignedChange(entry.Delta) : "unrated";
        var date = HistoryDate.TryRead(entry.Date) is { } when
            ? TimeZoneInfo.ConvertTime(when, zone).ToString("MMM d", CultureInfo.CurrentCulture)
            : "";
        return outcome + " vs " + opponent + Separator + entry.Reason + Separator + change + Separator + date;
    }

    /// <summary>
    /// " Rating 1512 (+12)." after a rated game. A win or draw that moves nothing is the server discounting a gain
    /// against an opponent whose rating is still provisional, and says so rather than leave "±0" unexplained.
    /// </summary>
    public static string RatingChange(int rating, int delta, int localOutcome) =>
        delta == 0 && localOutcome >= 0
            ? string.Format(CultureInfo.InvariantCulture, " Rating {0}, no change: your opponent's rating is not settled yet.", rating)
            : string.Format(CultureInfo.InvariantCulture, " Rating {0} ({1}).", rating, SignedChange(delta));

    /// <summary>A rating change with its sign: +12, -9, ±0.</summary>
    private static string SignedChange(int delta) => delta.ToString("+0;-0;±0", CultureInfo.InvariantCulture);
}
