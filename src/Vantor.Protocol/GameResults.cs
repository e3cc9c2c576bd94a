namespace Vantor.Protocol;

/// <summary>
/// The values of a finished game's <see cref="Message.Result"/>, <see cref="Message.Reason"/> and
/// <see cref="HistoryEntry.Outcome"/>: the server decides them, the clients show them.
/// </summary>
public static class GameResults
{
    public const string WhiteWins = "1-0";
    public const string BlackWins = "0-1";
    public const string Drawn = "1/2-1/2";
    /// <summary>An aborted game has no result.</summary>
    public const string NoResult = "*";

    public const string Checkmate = "checkmate";
    public const string Time = "time";
    public const string Resign = "resign";
    public const string Abandoned = "abandoned";
    public const string Aborted = "aborted";
    public const string Stalemate = "stalemate";
    public const string Repetition = "repetition";
    public const string InsufficientMaterial = "insufficient material";
    public const string FiftyMoveRule = "fifty-move rule";

    public const string Win = "win";
    public const string Loss = "loss";
    public const string Draw = "draw";

    /// <summary>"win", "loss" or "draw" for the player of the given colour.</summary>
    public static string OutcomeFor(string result, bool isWhite) => result switch
    {
        WhiteWins => isWhite ? Win : Loss,
        BlackWins => isWhite ? Loss : Win,
        _ => Draw,
    };
}
