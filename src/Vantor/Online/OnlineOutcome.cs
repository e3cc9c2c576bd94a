using Vantor.Protocol;
using Vantor.Rules;

namespace Vantor.Online;

/// <summary>How the server ended an online game, as the player reads it.</summary>
public readonly record struct OnlineOutcome(string Text, Side Winner, Side Loser, bool Draw)
{
    /// <summary>
    /// The winner from "1-0" or "0-1" (none otherwise), the sentence for the reason, and " You win!" or
    /// " You lose." when this device played a side in a decided game.
    /// </summary>
    public static OnlineOutcome Of(string result, string reason, Side localColor)
    {
        var winner = result switch
        {
            GameResults.WhiteWins => Side.White,
            GameResults.BlackWins => Side.Black,
            _ => Side.None,
        };
        var loser = winner == Side.None ? Side.None : winner.Opponent();
        var won = winner == Side.None ? "" : winner.Name();
        var lost = loser == Side.None ? "" : loser.Name();
        var text = reason switch
        {
            GameResults.Checkmate => $"Checkmate. {won} wins.",
            GameResults.Time => $"{lost} ran out of time. {won} wins.",
            GameResults.Resign => $"{lost} resigned. {won} wins.",
            GameResults.Abandoned => $"{lost} left the game. {won} wins.",
            GameResults.Aborted => "Game called off: White did not make a first move.",
            _ => "Draw by " + reason + ".",
        };
        if (winner != Side.None && localColor != Side.None)
        {
            text += winner == localColor ? " You win!" : " You lose.";
        }

        return new OnlineOutcome(text, winner, loser, Draw: winner == Side.None && reason != GameResults.Aborted);
    }
}
