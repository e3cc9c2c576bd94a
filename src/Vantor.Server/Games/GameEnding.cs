using Vantor.Protocol;
using Vantor.Rules;

namespace Vantor.Server.Games;

/// <summary>How a game ended: the winner (None for a draw or an aborted game) and the reason word.</summary>
public sealed record GameEnding(Side Winner, string Reason)
{
    public static GameEnding Win(Side winner, string reason) => new(winner, reason);

    public static GameEnding Draw(string reason) => new(Side.None, reason);

    public static readonly GameEnding Aborted = new(Side.None, GameResults.Aborted);

    public bool IsAborted => Reason == GameResults.Aborted;

    public string Result => Winner switch
    {
        Side.White => GameResults.WhiteWins,
        Side.Black => GameResults.BlackWins,
        _ => IsAborted ? GameResults.NoResult : GameResults.Drawn,
    };

    /// <summary>White's score: 1, 0.5 or 0.</summary>
    public double WhiteScore => Winner switch
    {
        Side.White => 1,
        Side.Black => 0,
        _ => 0.5,
    };
}
