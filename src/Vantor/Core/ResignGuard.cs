using Vantor.Platform.Hosting;
using Vantor.Platform.Timing;

namespace Vantor.Core;

/// <summary>
/// Asks once before a tap or click gives up a running game: the first on such a control arms it, and the control
/// reads the prompt ("Tap again to resign" on the phone, "Click again to resign" on the desktop); a second on the same
/// control within three seconds goes ahead. While no game is at stake every control acts at once.
/// </summary>
public sealed class ResignGuard(string prompt)
{
    public const string TapPrompt = "Tap again to resign";
    public const string ClickPrompt = "Click again to resign";
    public const double ConfirmSeconds = 3;

    private object? _armed;
    private double _armedAt;

    /// <summary>An online game being played, or an offline game under way and not over.</summary>
    public static bool GameAtStake
    {
        get
        {
            if (ChessGameController.Instance?.GetComponent<IOnlineMatch>()?.Playing == true)
            {
                return true;
            }

            return ChessGameController.Instance is { IsOnline: false } controller
                && controller.MoveHistory.Count > 0 && !controller.IsGameOver();
        }
    }

    /// <summary>True when <paramref name="control"/> may act now; false when this tap only asked for a second one.</summary>
    public bool Confirm(object control)
    {
        if (!GameAtStake || IsArmed(control))
        {
            _armed = null;
            return true;
        }

        _armed = control;
        _armedAt = Time.Now;

        // The prompt goes back to the caption when the time to confirm runs out, so the screen changes then.
        Redraw.RequestIn(ConfirmSeconds);
        return false;
    }

    public bool IsArmed(object control) => ReferenceEquals(_armed, control) && Time.Now - _armedAt < ConfirmSeconds;

    /// <summary>What a control reads: the prompt while it waits for its second tap, else its own caption.</summary>
    public string Caption(object control, string caption) => IsArmed(control) ? Prompt : caption;

    /// <summary>What an armed control reads.</summary>
    public string Prompt { get; } = prompt;
}
