namespace Vantor.Server.Games;

/// <summary>The result texts and reason words the clients show.</summary>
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

    /// <summary>"win", "loss" or "draw" for the player of the given colour.</summary>
    public static string OutcomeFor(string result, bool isWhite) => result switch
    {
        WhiteWins => isWhite ? "win" : "loss",
        BlackWins => isWhite ? "loss" : "win",
        _ => "draw",
    };
}
