using Vantor.Archive;
using Vantor.Coach;
using Vantor.Platform.Ui;

namespace Vantor.Phone;

/// <summary>
/// The action row's buttons for a finished game on the board, whose moves the player steps through (first, back, on,
/// last), and for the lesson from a reviewed game's mistakes (started beside the review's buttons; then show the move,
/// go on, stop). Which set the row shows follows <see cref="ModeFor"/>; this keeps each button's state up to date.
/// </summary>
public sealed class PhoneGameActions
{
    private readonly UiButton _first;
    private readonly UiButton _back;
    private readonly UiButton _on;
    private readonly UiButton _last;
    private readonly UiButton _learn;
    private readonly UiButton _showMove;
    private readonly UiButton _next;
    private readonly UiButton _stop;

    /// <summary>Makes the buttons with the row's own factory (name, caption, action).</summary>
    public PhoneGameActions(Func<string, string, Action, UiButton> button)
    {
        _first = button("First", "|<", () => GameBrowser.Instance?.Jump(toEnd: false));
        _back = button("Back", "<", () => GameBrowser.Instance?.Step(-1));
        _on = button("On", ">", () => GameBrowser.Instance?.Step(+1));
        _last = button("Last", ">|", () => GameBrowser.Instance?.Jump(toEnd: true));
        _learn = button("Learn", "Learn", () => MistakeTrainer.Instance?.Start());
        _showMove = button("Show Move", "Show move", () => MistakeTrainer.Instance?.ShowMove());
        _next = button("Lesson Next", "Next", () => MistakeTrainer.Instance?.Next());
        _stop = button("Stop", "Stop", () => MistakeTrainer.Instance?.Stop());
    }

    public enum Mode
    {
        /// <summary>New game, take back, hint, flip.</summary>
        Play,
        /// <summary>The review's previous, next, learn and close.</summary>
        Review,
        /// <summary>Stepping through a finished game, with New game beside.</summary>
        Stepping,
        /// <summary>The lesson's show move, next and stop.</summary>
        Lesson,
    }

    public IReadOnlyList<UiButton> Steps => [_first, _back, _on, _last];

    public IReadOnlyList<UiButton> Lesson => [_showMove, _next, _stop];

    /// <summary>Starts the lesson from the review's own row, once the review found mistakes of the player's.</summary>
    public UiButton Learn => _learn;

    public IReadOnlyList<UiButton> All => [.. Steps, _learn, .. Lesson];

    /// <summary>
    /// The lesson runs over the review, so it comes first. A game opened from the Games list steps once no review holds
    /// the board; a game that just ended here keeps take-back and flip, so a player steps it by opening it from the list.
    /// </summary>
    public static Mode ModeFor(ChessCoach? coach, MistakeTrainer? trainer, GameBrowser? browser) =>
        trainer is { State: not (MistakeTrainer.Phase.Off or MistakeTrainer.Phase.Done) } ? Mode.Lesson
        : coach?.Reviewing == true ? Mode.Review
        : browser is { CanStep: true } && (browser.Opened is not null || browser.Ply >= 0) ? Mode.Stepping
        : Mode.Play;

    /// <summary>Greys what cannot be done now: a step past either end, showing a move already shown, going on before.</summary>
    public void Refresh(int plies, GameBrowser? browser, MistakeTrainer? trainer)
    {
        var count = browser?.CanStep == true ? plies : 0;
        var ply = browser is { Ply: >= 0 } ? browser.Ply : count;
        _first.Interactable = ply > 0;
        _back.Interactable = ply > 0;
        _on.Interactable = ply < count;
        _last.Interactable = ply < count;
        _learn.Interactable = trainer?.CanStart == true;
        _showMove.Interactable = trainer is { State: MistakeTrainer.Phase.Asking or MistakeTrainer.Phase.Judging };
        _next.Interactable = trainer is { State: MistakeTrainer.Phase.Found or MistakeTrainer.Phase.Shown };
    }
}
