using System.Numerics;
using Vantor.Coach;
using Vantor.Core;
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;
using Vantor.Platform.Text;
using Vantor.Platform.Window;
using Vantor.Rules;
using Vantor.Table3D;
using static Vantor.Headset.ChessVrPanelParts;

namespace Vantor.Headset;

/// <summary>
/// The panel's main page: the game's choices (game time, opponent, level, board and pieces) with what they are set
/// to, the coach's buttons, the way to the other pages, and the help. It writes the panel's title too, which names
/// the game being played.
/// </summary>
public sealed class ChessVrMainPage : ChessVrPanelPage
{
    public const string HintText = "Pinch a piece (or squeeze the grip) to pick it up, and let go on a square.\n"
        + "Touch a button or your clock to press it, or point and pinch / pull the trigger.\nThumbstick: walk around, height.";

    private static readonly Vector2 ChoiceSize = new(0.13f, 0.036f);

    // From the clock choice's start to the text margin; the mode choice between the two choice columns.
    private const float ClockChoiceWidth = 0.3f;
    private const float ModeChoiceWidth = 0.16f;
    // Six across with 8 mm between them and the texts' 2 cm margin at both ends of the panel.
    private static readonly Vector2 BottomRowSize = new(0.07f, 0.036f);
    private const float BottomRowStep = 0.078f;

    private readonly ChessVrPressAgain _pressAgain = new();
    private readonly TextMesh _title;
    private readonly ChessVrButton _gameTimeButton;
    private readonly ChessVrButton _opponentButton;
    private readonly ChessVrButton _hintButton;
    private readonly ChessVrButton _takeBackButton;
    private readonly ChessVrButton _reviewButton;
    private readonly TextMesh _evalBarCaption;
    private readonly TextMesh _clockChoice;
    private readonly TextMesh _modeChoice;
    private readonly TextMesh _artChoice;
    private string? _shownArt;
    private string? _shownClockChoice;

    /// <summary>The page "Main Page" under <paramref name="panel"/>, writing its mode into <paramref name="title"/>.</summary>
    public ChessVrMainPage(Transform panel, TextMesh title, Action showOnline, Action showComfort, Action showSettings)
        : base(panel, "Main Page")
    {
        _title = title;
        var page = Root;
        // Both start a new game, so with a game under way they ask for a second press first, as the phone does. A press
        // comes only once the page is built, so the buttons it names are there by then.
        _gameTimeButton = Button(page, "Game time >", -0.15f, -0.177f, ChoiceSize, () =>
        {
            if (ChessClock.Instance is { } clock && _pressAgain.Confirm(_gameTimeButton!))
            {
                clock.CycleTimeControl(1);
            }
        });
        _opponentButton = Button(page, "Opponent >", -0.15f, -0.131f, ChoiceSize, () =>
        {
            if (ChessGameController.Instance is { } controller && _pressAgain.Confirm(_opponentButton!))
            {
                controller.SetTwoPlayer(!controller.TwoPlayer);
            }
        });
        Button(page, "Level >", 0.15f, -0.131f, ChoiceSize, () => ChessGameController.Instance?.CycleLevel(1));
        Button(page, "Board >", -0.15f, -0.085f, ChoiceSize, () => ChessBoardView.Instance?.Art?.CycleBoard(1));
        Button(page, "Pieces >", 0.15f, -0.085f, ChoiceSize, () => ChessBoardView.Instance?.Art?.CyclePieceSet(1));

        (string Label, Action Press)[] bottomRow =
        [
            ("New game", () => ChessGameController.Instance?.NewGame()),
            ("Online", showOnline),
            ("Comfort", showComfort),
            ("Settings", showSettings),
            ("Flip side", () => ChessVrManager.Instance?.TurnAroundBoard(180)),
            ("Quit", Screen.Quit),
        ];
        for (var i = 0; i < bottomRow.Length; i++)
        {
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
        _evalBarCaption = CaptionOf(evalBar);
        _reviewButton = Button(page, "Review", 0.18f, 0.007f, PageButtonSize, () => ChessCoach.Instance?.StartReview());

        // The help sits higher than the other pages' explanations: at full size it takes four lines above the buttons.
        SetWrapped(Text(page, "", ChessVrPanel.TextLeft, 0.085f, ChessVrPanel.MinTextHeight, TextAlignment.UpperLeft, ChessVrPanel.GreyBlue),
            HintText, ChessVrPanel.TextWidth);
        _clockChoice = Text(page, "", -0.07f, -0.177f, ChessVrPanel.MinTextHeight, TextAlignment.MiddleLeft, ChessVrPanel.GreyBlue);
        _modeChoice = Text(page, "", 0, -0.131f, ChessVrPanel.MinTextHeight, TextAlignment.MiddleCenter, ChessVrPanel.GreyBlue);
        _artChoice = Text(page, "", 0, -0.085f, ChessVrPanel.MinTextHeight, TextAlignment.MiddleCenter, ChessVrPanel.GreyBlue);
    }

    /// <summary>The game time as the main page shows it: how the clock is switched depends on who runs it.</summary>
    public static string ClockChoice(ChessClock? clock, bool online) =>
        clock is null ? ""
        : !clock.IsOn ? "Off"
        : clock.Current.Name + (online ? " min  ·  online, switches by itself" : " min  ·  press your clock after each move");

    /// <summary>The coach buttons' looks: the eval bar's caption, and which of hint, take back and review can act.</summary>
    public void RefreshCoach(ChessCoach coach, ChessGameController controller)
    {
        SetCaption(_evalBarCaption, coach.EvalBarOn ? "Eval bar: on" : "Eval bar: off");
        SetEnabled(CaptionOf(_hintButton), coach.CanHint);
        SetEnabled(CaptionOf(_takeBackButton), controller.CanTakeBack);
        SetEnabled(CaptionOf(_reviewButton), coach.CanReview);
    }

    public void RefreshArtChoice()
    {
        var art = ChessBoardView.Instance?.Art;
        var text = art is null ? "" : art.BoardName + "\n" + art.PieceSetName;
        if (text != _shownArt)
        {
            _shownArt = text;
            _artChoice.Text = text;
        }
    }

    public void RefreshClockChoice(ChessGameController? controller)
    {
        SetCaption(CaptionOf(_gameTimeButton), _pressAgain.Caption(_gameTimeButton, "Game time >"));
        var choice = _pressAgain.IsArmed(_gameTimeButton) ? ChessVrPressAgain.Warning : ClockChoice(ChessClock.Instance, controller?.IsOnline == true);
        if (choice != _shownClockChoice)
        {
            // Measured and wrapped only when it changes: the main page reads it every frame.
            _shownClockChoice = choice;
            SetWrapped(_clockChoice, choice, ClockChoiceWidth);
        }
    }

    public void RefreshTitleAndMode(ChessGameController? controller)
    {
        if (controller is null)
        {
            return;
        }

        SetCaption(CaptionOf(_opponentButton), _pressAgain.Caption(_opponentButton, "Opponent >"));
        if (_pressAgain.IsArmed(_opponentButton))
        {
            SetWrapped(_modeChoice, ChessVrPressAgain.Warning, ModeChoiceWidth);
        }
        else if (controller.IsOnline)
        {
            SetText(_modeChoice, "Online game");
            SetText(_title, "Vantor  ·  Online as " + controller.OnlineColor.Name());
        }
        else if (controller.PlaysEngine)
        {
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
