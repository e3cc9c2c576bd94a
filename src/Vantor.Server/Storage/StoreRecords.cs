using Vantor.Server.Games;
using Vantor.Server.Ratings;

namespace Vantor.Server.Storage;

/// <summary>A registered player as stored: identity, name, Glicko-2 standing and rated tallies.</summary>
/// <param name="Opponents">How many different players this one has met in rated games.</param>
public sealed record PlayerRecord(
    string Id, string KeyHash, string Name, GlickoRating Rating, int Games, int Wins, int Losses, int Draws, int Opponents = 0);

/// <summary>What a player is told about their place: the "profile" and "rating" fields.</summary>
public sealed record Standing(int Rating, int Rank, int Games, int Wins, int Losses, int Draws);

/// <summary>One side of a stored game: the registered player (null for a guest), the name and rating shown, the rejoin token's hash.</summary>
public sealed record SeatRecord(string? PlayerId, string Name, int Rating, string TokenHash);

/// <summary>A game as it is created.</summary>
/// <remarks><paramref name="Owner"/> is the cluster node that runs it; null on a single server.</remarks>
public sealed record NewGameRecord(string Code, TimeControl Control, SeatRecord White, SeatRecord Black, long StartedAtMs, string? Owner = null);

/// <summary>A move and both clocks right after it, as of <paramref name="AtMs"/> (Unix milliseconds).</summary>
public sealed record MoveRecord(long GameId, int Ply, string Uci, long WhiteMs, long BlackMs, long AtMs)
{
    /// <summary>Room for a move's UTF-8 text: at most 5 characters ("e7e8q"); longer is refused before it is stored.</summary>
    public const int MaxUciBytes = 16;
}

/// <summary>How a game ended; <paramref name="WhiteScore"/> is 1, 0.5 or 0.</summary>
public sealed record GameFinishRecord(
    long GameId, string Result, string Reason, double WhiteScore, bool Rated, long WhiteMs, long BlackMs, long EndedAtMs);

/// <summary>The players' standings after a finished game and their rating changes (null for guests), and whether it was rated.</summary>
public sealed record FinishOutcome(Standing? White, int WhiteDelta, Standing? Black, int BlackDelta, bool Rated);

/// <summary>A running game read back after a restart.</summary>
public sealed record StoredGame(
    long Id, string Code, TimeControl Control, SeatRecord White, SeatRecord Black, IReadOnlyList<string> Moves,
    long WhiteMs, long BlackMs, long ClockAtMs, long StartedAtMs);

/// <summary>One crash or usage report as received.</summary>
public sealed record ReportRecord(
    string Kind, string Version, string Platform, string Device, string Message, string Stack, long ReceivedAtMs)
{
    /// <summary>What the report takes in storage, counted as the database counts it (<see cref="ServerStore.ReportSize"/>).</summary>
    public long Size => Kind.Length + Version.Length + Platform.Length + Device.Length + Message.Length + Stack.Length;
}

/// <summary>The operator's view of the reports: counts per kind and the latest crashes.</summary>
public sealed record ReportSummary(IReadOnlyDictionary<string, long> CountsByKind, IReadOnlyList<ReportRecord> LatestCrashes);
