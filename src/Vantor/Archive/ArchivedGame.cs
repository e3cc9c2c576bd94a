using Vantor.Rules;

namespace Vantor.Archive;

/// <summary>What kind of game a kept game was.</summary>
public enum GameKind
{
    Engine,
    TwoPlayer,
    Online,
    /// <summary>Read from a PGN file or pasted text.</summary>
    Imported,
}

/// <summary>The coach's judgement of one move: its ply (from 0), 1 inaccuracy, 2 mistake or 3 blunder, and the better move in SAN.</summary>
public sealed record ReviewMark(int Ply, int Kind, string BetterSan);

/// <summary>
/// One finished game as the archive keeps it: who played, when, at what time control, how it ended, and its
/// moves as UCI text from the start position (or from <see cref="StartFen"/>).
/// </summary>
public sealed record ArchivedGame
{
    public long Id { get; init; }

    public DateTimeOffset PlayedAt { get; init; }

    public GameKind Kind { get; init; }

    public string White { get; init; } = "?";

    public string Black { get; init; } = "?";

    /// <summary>The side the player of this installation had; None for a game of two players or one read from a file.</summary>
    public Side PlayerSide { get; init; }

    public int? WhiteRating { get; init; }

    public int? BlackRating { get; init; }

    /// <summary>In PGN's form: "600+5" (seconds and increment), or "-" for a game without a clock.</summary>
    public string TimeControl { get; init; } = "-";

    /// <summary>"1-0", "0-1", "1/2-1/2" or "*".</summary>
    public string Result { get; init; } = "*";

    /// <summary>PGN's word for how it ended: "normal", "time forfeit", "abandoned"; empty when not known.</summary>
    public string Termination { get; init; } = "";

    /// <summary>How it ended as the player was told: "Checkmate! Black wins.", "Out of time White wins on time."</summary>
    public string Ending { get; init; } = "";

    public string? StartFen { get; init; }

    public IReadOnlyList<string> Moves { get; init; } = [];

    public string? Eco { get; init; }

    public string? Opening { get; init; }

    /// <summary>The coach's judgements of the game's moves, once it has been reviewed; empty before.</summary>
    public IReadOnlyList<ReviewMark> Marks { get; init; } = [];

    /// <summary>How the player did at finding better moves for this game's mistakes ("3 of 4 found first time"), once tried.</summary>
    public string? Learned { get; init; }

    /// <summary>Other tags an imported game carried (Event, Site, Annotator, …), kept for its export.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> ExtraTags { get; init; } = [];

    /// <summary>The result from a winner: "1-0", "0-1" or "1/2-1/2".</summary>
    public static string ResultOf(Side winner) => winner switch
    {
        Side.White => "1-0",
        Side.Black => "0-1",
        _ => "1/2-1/2",
    };
}
