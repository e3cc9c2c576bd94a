/*
 * Builds the panel's main page and its game review page, and keeps their texts in step with the
 * running game. A button press acts on a service such as the controller, clock or coach, or opens
 * a page; the refresh methods then read the services and write the texts, so no press updates a
 * choice text itself. The build methods fill the text and button fields, so they have to run
 * before the refresh methods. RefreshCoach also switches between the two pages, and _pressAgain
 * links the presses of two buttons to the warnings drawn beside them.
 */
using System.Globalization;
using System.Numerics;
using Vantor.Coach;
using Vantor.Core;
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;
using Vantor.Platform.Text;
using Vantor.Platform.Window;
using Vantor.Rules;
using Vantor.Table3D;

namespace Vantor.Headset;

public sealed partial class ChessVrPanel
{
    public const string HintText = "Pinch a piece (or squeeze the grip) to pick it up, and let go on a square.\n"
        + "Touch a button or your clock to press it, or point and pinch / pull the trigger.\nThumbstick: walk around, height.";

    public const string ReviewLegend = "Red: the move played.  Green: the better move.  ?! inaccuracy  ? mistake  ?? blunder";

    private static readonly Vector2 ChoiceSize = new(0.13f, 0.036f);

    // From the clock choice's start to the text margin; the mode choice between the two choice columns.
    private const float ClockChoiceWidth = 0.3f;
    /// <summary>
    /// The choice buttons are centred at x = ±0.15 and 0.13 wide, so their inner edges lie at
    /// ±0.085 and leave a gap of 0.17; a width of 0.16 keeps 5 mm free on each side.
    /// </summary>
    private const float ModeChoiceWidth = 0.16f;
    // Six across with 8 mm between them and the texts' 2 cm margin at both ends of the panel.
    private static readonly Vector2 BottomRowSize = new(0.07f, 0.036f);
    private const float BottomRowStep = 0.078f;

    /// <summary>
    /// Shared by the game time and opponent buttons: a press asks it whether to go ahead, and the
    /// refresh methods ask it whether the warning replaces the usual text.
    /// </summary>
    private readonly ChessVrPressAgain _pressAgain = new();
    private SceneObject _mainPage = null!;
    private ChessVrButton _gameTimeButton = null!;
    private ChessVrButton _opponentButton = null!;
    private SceneObject _reviewPage = null!;
    private ChessVrButton _hintButton = null!;
    private ChessVrButton _takeBackButton = null!;
    private ChessVrButton _reviewButton = null!;
    private TextMesh _evalBarCaption = null!;
    private TextMesh _clockChoice = null!;
    private TextMesh _modeChoice = null!;
    private TextMesh _artChoice = null!;
    private TextMesh _reviewText = null!;
    /// <summary>
    /// Null until the first refresh, so even an empty text counts as a change then and is written
    /// once.
    /// </summary>
    private string? _shownArt;
    /// <summary>
    /// Holds the choice before wrapping. The mesh's own text may contain added line breaks, so
    /// comparing with that could report a change each time.
    /// </summary>
    private string? _shownClockChoice;

    private void BuildMainPage()
    {
        _mainPage = Page("Main Page");
        var page = _mainPage.Transform;
        // Both start a new game, so with a game under way they ask for a second press first, as the phone does.
        _gameTimeButton = Button(page, "Game time >", -0.15f, -0.177f, ChoiceSize, () =>
        {
            // The lambda reads the button field when pressed, after the surrounding assignment is
            // done, so it can pass its own button to Confirm. The clock is tested first: without
            // one, Confirm is not called and nothing is armed.
            if (ChessClock.Instance is { } clock && _pressAgain.Confirm(_gameTimeButton))
            {
                clock.CycleTimeControl(1);
            }
        });
        _opponentButton = Button(page, "Opponent >", -0.15f, -0.131f, ChoiceSize, () =>
        {
            if (ChessGameController.Instance is { } controller && _pressAgain.Confirm(_opponentButton))
            {
                controller.SetTwoPlayer(!controller.TwoPlayer);
            }
        });
        // Services are looked up at the press and not kept from building time, so one that appears
        // later is still found, and a missing one makes the press do nothing.
        Button(page, "Level >", 0.15f, -0.131f, ChoiceSize, () => ChessGameController.Instance?.CycleLevel(1));
        Button(page, "Board >", -0.15f, -0.085f, ChoiceSize, () => ChessBoardView.Instance?.Art?.CycleBoard(1));
        Button(page, "Pieces >", 0.15f, -0.085f, ChoiceSize, () => ChessBoardView.Instance?.Art?.CyclePieceSet(1));

        (string Label, Action Press)[] bottomRow =
        [
            ("New game", () => ChessGameController.Instance?.NewGame()),
            ("Online", () => ShowOnline(true)),
            ("Comfort", () => ShowPage(_comfortPage)),
            ("Settings", () => ShowPage(_settingsPage)),
            ("Flip side", () => ChessVrManager.Instance?.TurnAroundBoard(180)),
            ("Quit", Screen.Quit),
        ];
        for (var i = 0; i < bottomRow.Length; i++)
        {
            // Centres the row on the panel whatever its length. With six buttons the middle index
            // is 2.5, so x runs from -2.5 * 0.078 = -0.195 to 0.195; half a button more gives
            // ±0.23, the text margins.
            var x = (i - (bottomRow.Length - 1) / 2f) * BottomRowStep;
            Shrink(Button(page, bottomRow[i].Label, x, -0.039f, BottomRowSize, bottomRow[i].Press), 0.8f);
        }

        _hintButton = Button(page, "Hint", -0.18f, 0.007f, PageButtonSize, () => ChessCoach.Instance?.Hint());
        _takeBackButton = Button(page, "Take back", -0.06f, 0.007f, PageButtonSize, () => ChessGameController.Instance?.TakeBack());
        var evalBar = Shrink(Button(page, "Eval bar: on", 0.06f, 0.007f, PageButtonSize, () =>
        {
            if (ChessCoach.Instance is { } coach)
            {
                coach.EvalBarOn = !coach.EvalBarOn;
            }
        }), 0.85f);
        // Kept because RefreshCoach rewrites it from the coach's setting; the "on" given at
        // building stands only until then.
        _evalBarCaption = CaptionOf(evalBar);
        _reviewButton = Button(page, "Review", 0.18f, 0.007f, PageButtonSize, () => ChessCoach.Instance?.StartReview());

        // The help sits higher than the other pages' explanations: at full size it takes four lines above the buttons.
        SetWrapped(Text(page, "", TextLeft, 0.085f, MinTextHeight, TextAlignment.UpperLeft, GreyBlue), HintText, TextWidth);
        // Starts 15 mm right of the game time button, whose edge is at -0.15 + 0.065 = -0.085, and
        // shares its y so that the two read as one row.
        _clockChoice = Text(page, "", -0.07f, -0.177f, MinTextHeight, TextAlignment.MiddleLeft, GreyBlue);
        _modeChoice = Text(page, "", 0, -0.131f, MinTextHeight, TextAlignment.MiddleCenter, GreyBlue);
        _artChoice = Text(page, "", 0, -0.085f, MinTextHeight, TextAlignment.MiddleCenter, GreyBlue);
    }

    private void BuildReviewPage()
    {
        _reviewPage = Page("Review Page");
        var page = _reviewPage.Transform;
        // Stays empty until RefreshCoach writes the progress or the summaries into it.
        _reviewText = Text(page, "", TextLeft, 0.085f, MinTextHeight, TextAlignment.UpperLeft, GreyBlue);
        Button(page, "< Previous", -0.18f, -0.039f, PageButtonSize, () => ChessCoach.Instance?.StepReview(-1));
        Button(page, "Next >", -0.06f, -0.039f, PageButtonSize, () => ChessCoach.Instance?.StepReview(1));
        Button(page, "New game", 0.06f, -0.039f, PageButtonSize, () => ChessGameController.Instance?.NewGame());
        // Does not change the page itself: RefreshCoach goes back to the main page once the coach
        // no longer reports a review.
        Button(page, "Close", 0.18f, -0.039f, PageButtonSize, () => ChessCoach.Instance?.CloseReview());
        BuildLessonRow(page);
        SetWrapped(Text(page, "", TextLeft, -0.115f, MinTextHeight, TextAlignment.UpperLeft, GreyBlue), ReviewLegend, TextWidth);
    }

    /// <summary>Follows the review on and off, writes its progress or summary, and the coach buttons' looks.</summary>
    private void RefreshCoach(ChessGameController? controller)
    {
        // Without a coach or a controller the page and its texts stay as they were last drawn.
        if (ChessCoach.Instance is not { } coach || controller is null)
        {
            return;
        }

        // Acts only when page and coach disagree. With no review running, the settings or online
        // page stays open, as both sides are false; during a review, any other page gives way to
        // the review page. Switching before the tests below lets the newly shown page be filled in
        // the same call.
        if (coach.Reviewing != Shows(_reviewPage))
        {
            ShowPage(coach.Reviewing ? _reviewPage : _mainPage);
        }

        if (Shows(_reviewPage))
        {
            RefreshLessonRow();
            // The summaries are read only once the review is ready; until then the progress is
            // shown as a percentage.
            SetWrapped(_reviewText, coach.ReviewReady
                ? coach.Summary(Side.White) + ".\n" + coach.Summary(Side.Black) + "."
                : string.Format(CultureInfo.InvariantCulture, "Reviewing the game… {0}%", ChessVrPanelText.Hundredths(coach.ReviewProgress)), TextWidth);
        }
        else if (Shows(_mainPage))
        {
            SetCaption(_evalBarCaption, coach.EvalBarOn ? "Eval bar: on" : "Eval bar: off");
            SetEnabled(CaptionOf(_hintButton), coach.CanHint);
            SetEnabled(CaptionOf(_takeBackButton), controller.CanTakeBack);
            SetEnabled(CaptionOf(_reviewButton), coach.CanReview);
        }
    }

    private void RefreshArtChoice()
    {
        var art = ChessBoardView.Instance?.Art;
        var text = art is null ? "" : art.BoardName + "\n" + art.PieceSetName;
        if (text != _shownArt)
        {
            _shownArt = text;
            _artChoice.Text = text;
        }
    }

    private void RefreshClockChoice(ChessGameController? controller)
    {
        SetCaption(CaptionOf(_gameTimeButton), _pressAgain.Caption(_gameTimeButton, "Game time >"));
        // An armed button's warning goes before the clock's text, and once it is disarmed the text
        // differs again and is restored. A missing controller counts as a local game. For a clock
        // named "10" that gives "10 min  ·  press your clock after each move"; a clock switched
        // off gives "Off", and no clock gives an empty text.
        var choice = _pressAgain.IsArmed(_gameTimeButton) ? ChessVrPressAgain.Warning : ClockChoice(ChessClock.Instance, controller?.IsOnline == true);
        if (choice != _shownClockChoice)
        {
            // Measured and wrapped only when it changes: the main page reads it every frame.
            _shownClockChoice = choice;
            SetWrapped(_clockChoice, choice, ClockChoiceWidth);
        }
    }

    /// <summary>The game time as the main page shows it: how the clock is switched depends on who runs it.</summary>
    public static string ClockChoice(ChessClock? clock, bool online) =>
        clock is null ? ""
        : !clock.IsOn ? "Off"
        : clock.Current.Name + (online ? " min  ·  online, switches by itself" : " min  ·  press your clock after each move");

    private void RefreshTitleAndMode(ChessGameController? controller)
    {
        if (controller is null)
        {
            return;
        }

        SetCaption(CaptionOf(_opponentButton), _pressAgain.Caption(_opponentButton, "Opponent >"));
        // Tested first so the warning is not overwritten by the mode. The title is left alone here
        // and keeps naming the game in progress.
        if (_pressAgain.IsArmed(_opponentButton))
        {
            SetWrapped(_modeChoice, ChessVrPressAgain.Warning, ModeChoiceWidth);
        }
        else if (controller.IsOnline)
        {
            // Online is checked before the engine, so an online game is named as such whatever
            // PlaysEngine says.
            SetText(_modeChoice, "Online game");
            SetText(_title, "Vantor  ·  Online as " + controller.OnlineColor.Name());
        }
        else if (controller.PlaysEngine)
        {
            // The level is read at each refresh, so a press on "Level >" reaches both texts
            // without a call from the button.
            SetText(_modeChoice, "Stockfish\n" + ChessGameController.LevelName);
            SetText(_title, "Vantor  ·  Stockfish (" + ChessGameController.LevelName + ")");
        }
        else
        {
            SetText(_modeChoice, "Two players\n(same headset)");
            SetText(_title, "Vantor  ·  Two players");
        }
    }
}
