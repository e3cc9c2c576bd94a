using Vantor.Coach;
using Vantor.Core;
using Vantor.Platform.Ui;
using Vantor.Services;

namespace Vantor.Phone;

/// <summary>
/// The menu's Play page: opponent, engine level, game time and the evaluation bar, New game, Review game and the
/// tutorial. A change of opponent or of game time gives up a running game, so with one running it asks first.
/// </summary>
public sealed class PhonePlayPage
{
    private readonly ResignGuard _guard;
    private readonly Action _closeMenu;
    private readonly UiText _opponent;
    private readonly UiText _level;
    private readonly UiText _time;
    private readonly UiText _eval;
    private readonly UiButton _review;
    private readonly UiButton _newGame;

    /// <summary>
    /// Builds the page into <paramref name="page"/>; <paramref name="guard"/> asks before a control gives up a running
    /// game, and <paramref name="closeMenu"/> puts the board back in view.
    /// </summary>
    public PhonePlayPage(UiRect page, ResignGuard guard, Action closeMenu)
    {
        (_guard, _closeMenu) = (guard, closeMenu);

        _opponent = ChessPhoneKit.Chooser(page, 0, "Opponent", _ => ToggleOpponent(), out _);
        _level = ChessPhoneKit.Chooser(page, 120, "Level", step => ChessGameController.Instance?.CycleLevel(step), out _);
        _time = ChessPhoneKit.Chooser(page, 240, "Game time", CycleTimeControl, out _);
        _eval = ChessPhoneKit.Chooser(page, 360, "Eval bar", _ => ToggleEvalBar(), out _);

        var buttons = ChessPhoneKit.Row(ChessPhoneKit.Rect("Buttons", page), 520, 120, 0);
        _newGame = ChessPhoneKit.Button("New", buttons, "New game", NewGame, ChessPhoneKit.AccentDark);
        _review = ChessPhoneKit.Button("Review", buttons, "Review game", Review);
        ChessPhoneKit.Spread(buttons, 20, [_newGame.Rect(), _review.Rect()]);

        var tutorialRow = ChessPhoneKit.Row(ChessPhoneKit.Rect("Tutorial Row", page), 660, 120, 0);
        ChessPhoneKit.Fill(ChessPhoneKit.Button("Tutorial", tutorialRow, "Show tutorial", ShowTutorial).Rect(), 0);
    }

    internal string OpponentText => _opponent.Text;

    internal string LevelText => _level.Text;

    internal string TimeText => _time.Text;

    internal string EvalText => _eval.Text;

    internal bool ReviewResponds => _review.Interactable;

    /// <summary>Rewrites the values from the controller, the clock and the coach.</summary>
    public void Refresh()
    {
        if (ChessGameController.Instance is not { } controller)
        {
            return;
        }

        ChessPhoneKit.SetText(_opponent, _guard.Caption(_opponent, controller.TwoPlayer ? "Two players" : "Stockfish"));
        ChessPhoneKit.SetText(_level, controller.PlaysEngine ? ChessGameController.LevelName : "-");
        ChessPhoneKit.SetText(_time,
            _guard.Caption(_time, ChessClock.Instance is { IsOn: true } clock ? clock.Current.Name + " min" : "Off"));
        ChessPhoneKit.SetText(_newGame, _guard.Caption(_newGame, "New game"));
        ChessPhoneKit.SetText(_eval, ChessCoach.Instance?.EvalBarOn == true ? "On" : "Off");
        _review.Interactable = ChessCoach.Instance?.CanReview == true;
    }

    private void ToggleOpponent()
    {
        if (ChessGameController.Instance is { } controller && _guard.Confirm(_opponent))
        {
            // The game given up for the change is kept as a resignation, like any finished game.
            controller.Resign();
            controller.SetTwoPlayer(!controller.TwoPlayer);
        }
    }

    private void CycleTimeControl(int step)
    {
        if (ChessClock.Instance is { } clock && _guard.Confirm(_time))
        {
            ChessGameController.Instance?.Resign();
            clock.CycleTimeControl(step);
        }
    }

    private static void ToggleEvalBar()
    {
        if (ChessCoach.Instance is { } coach)
        {
            coach.EvalBarOn = !coach.EvalBarOn;
        }
    }

    private void Review()
    {
        if (ChessCoach.Instance is { CanReview: true } coach)
        {
            coach.StartReview();
            _closeMenu();
        }
    }

    private void ShowTutorial()
    {
        _closeMenu();
        ChessTutorial.Instance?.Begin();
    }

    private void NewGame()
    {
        if (_guard.Confirm(_newGame))
        {
            ChessPhoneUI.ResignOrStartNew();
            _closeMenu();
        }
    }
}
