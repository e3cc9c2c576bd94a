using Vantor.Core;
using Vantor.Online;
using Vantor.Platform.Hosting;
using Vantor.Platform.Timing;

namespace Vantor.Headset;

/// <summary>
/// Asks once before a panel button throws a running game away: the first press while a game is under way arms the
/// button, which then reads "Press again"; a second press of the same button within three seconds goes ahead. While
/// no game is at stake every button acts at once.
/// </summary>
public sealed class ChessVrPressAgain
{
    public const string Prompt = "Press again";
    public const string Warning = "Press again to end the game you are playing.";
    public const double ConfirmSeconds = 3;

    private object? _armed;
    private double _armedAt;

    /// <summary>An online game being played, or a local game with moves that is not over.</summary>
    public static bool GameAtStake =>
        ChessOnline.Instance?.State == ChessOnline.Phase.Playing
        || ChessGameController.Instance is { IsOnline: false } controller && controller.MoveHistory.Count > 0 && !controller.IsGameOver();

    /// <summary>True when <paramref name="button"/> may act now; false when this press only asked for a second one.</summary>
    public bool Confirm(object button)
    {
        if (!GameAtStake || IsArmed(button))
        {
            _armed = null;
            return true;
        }

        _armed = button;
        _armedAt = Time.Now;
        // The caption goes back when the time to confirm runs out, so the view changes then.
        Redraw.RequestIn(ConfirmSeconds);
        return false;
    }

    public bool IsArmed(object button) => ReferenceEquals(_armed, button) && Time.Now - _armedAt < ConfirmSeconds;

    /// <summary>What a button reads: the prompt while it waits for its second press, else its own caption.</summary>
    public string Caption(object button, string caption) => IsArmed(button) ? Prompt : caption;
}
