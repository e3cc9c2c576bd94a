using System.Numerics;
using Vantor.Archive;
using Vantor.Coach;
using Vantor.Core;
using Vantor.Online;
using Vantor.Platform.Graphics;
using Vantor.Platform.Scenes;
using Vantor.Platform.Text;
using Vantor.Platform.Ui;
using Vantor.Platform.UserInput;
using Vantor.Platform.Window;
using Vantor.Rules;

namespace Vantor.Phone;

/// <summary>
/// The phone build's screen: a portrait column with the title, two player cards, the evaluation bar, the board,
/// the status and moves lines and the action buttons, plus the promotion, result, tutorial and match cards and the
/// menu, each its own object. Built in code on the first frame; every frame it re-reads the game, brings its own
/// texts and buttons up to date and tells each card and the menu whether it may show. The layout is left to
/// <see cref="PhoneScreenLayout"/>, the texts to <see cref="PhoneTexts"/>.
/// </summary>
public sealed class ChessPhoneUI : Component
{
    public const float Width = 1080;
    public const float Height = 1920;
    private const float ActionGap = 18;

    private UiCanvas _canvas = null!;
    private UiRect _main = null!;
    private UiRect _evalBar = null!;
    private UiRect _evalWhite = null!;
    private UiRect _status = null!;
    private UiRect _moves = null!;
    private UiRect _actions = null!;
    private UiText _statusText = null!;
    private UiText _movesText = null!;
    private UiClip _movesClip = null!;
    private UiButton _new = null!;
    private UiButton _undo = null!;
    private UiButton _hint = null!;
    private UiButton _flip = null!;
    private UiButton _previous = null!;
    private UiButton _next = null!;
    private UiButton _closeReview = null!;
    private PhoneGameActions _gameActions = null!;
    private PhoneGameActions.Mode? _actionsShown;
    private PhoneGameActions.Mode _mode;
    private PhoneMoveLine _moveLine = null!;
    private PhoneKeyboardFocus _focus = null!;
    private (RulesGame?, int, float) _movesShownFor;
    private PhonePlayerCard _topCard = null!;
    private PhonePlayerCard _bottomCard = null!;
    private PhoneMenu _menu = null!;
    private PhoneScreenLayout _layout = null!;
    private PhoneTutorialCard _tutorial = null!;
    private PhonePromotionCard _promotion = null!;
    private PhoneResultCard _result = null!;
    private PhoneMatchCard _match = null!;
    private ChessGameController? _subscribed;
    private ChessOnline? _online;

    public static ChessPhoneUI? Instance { get; private set; }

    public ChessPhoneBoard Board { get; private set; } = null!;

    /// <summary>The sprites this screen's elements share.</summary>
    public PhoneSprites Sprites { get; private set; } = null!;

    /// <summary>Asks for a second tap before any control of the screen or the menu gives up a running game.</summary>
    public ResignGuard Guard { get; } = new(ResignGuard.TapPrompt);

    public UiCanvas Canvas => _canvas;

    /// <summary>The menu's canvas, drawn over the screen's.</summary>
    public UiCanvas MenuCanvas => _menu.Canvas;

    public bool MenuShown => _menu.Shown;

    internal PhonePlayerCard TopCard => _topCard;

    internal PhonePlayerCard BottomCard => _bottomCard;

    internal string StatusText => _statusText.Text;

    internal string MovesText => _movesText.Text;

    internal bool PromotionShown => _promotion.Shown;

    internal bool ResultShown => _result.Shown;

    internal bool MatchShown => _match.Shown;

    internal bool TutorialShown => _tutorial.Shown;

    internal string ResultTitle => _result.Title;

    internal Sprite? PromotionSprite(int i) => _promotion.PieceSprite(i);

    internal PhoneMenu PhoneMenu => _menu;

    public PhoneMoveLine MoveLine => _moveLine;

    public PhoneKeyboardFocus Focus => _focus;

    /// <summary>Which set of buttons the action row shows.</summary>
    internal PhoneGameActions.Mode ActionMode => _mode;

    /// <summary>Shows or hides the menu sheet, above every other card.</summary>
    public void ShowMenu(bool show) => _menu.Show(show);

    /// <summary>Applies the pending promotion with the chosen piece letter (Q, R, B or N) and closes its card.</summary>
    public void Promote(char letter) => _promotion.Promote(letter);

    /// <summary>Shows the opponent-found card with <paramref name="line"/> for five seconds, closing the menu.</summary>
    public void ShowMatch(string line)
    {
        ShowMenu(false);
        _match.Show(line);
    }

    protected override void OnCreated()
    {
        Instance = this;
        Sprites = AddComponent<PhoneSprites>();
    }

    protected override void OnFirstFrame()
    {
        Screen.TargetFrameRate = 60;
        if (UiEventSystem.Current is null)
        {
            new SceneObject("Event System").AddComponent<UiEventSystem>();
        }

        Build();
        ApplyLayout();
        _subscribed = ChessGameController.Instance;
        if (_subscribed is not null)
        {
            _subscribed.PromotionRequired += _promotion.Ask;
        }
    }

    protected override void OnFrame()
    {
        LayOutWhenChanged();

        HandleBack();
        WatchOnline();
        _match.HideWhenDue();
        if (ChessGameController.Instance is not { } controller)
        {
            return;
        }

        _mode = PhoneGameActions.ModeFor(ChessCoach.Instance, MistakeTrainer.Instance, GameBrowser.Instance);
        UpdatePlayers(controller);
        UpdateStatusAndMoves(controller);
        UpdateActions(controller);
        _moveLine.Update(controller);
        UpdateEvalBar();
        _result.Update(controller, allowed: ChessCoach.Instance?.Reviewing != true && !MenuShown);
        _tutorial.Update(allowed: !_result.Shown && !MenuShown);

        // The tutorial card takes its room from the board at once, before anything is drawn beneath it.
        LayOutWhenChanged();
        if (MenuShown)
        {
            _menu.Refresh();
        }

        _focus.Update();
    }

    /// <summary>With the menu open, the screen draws only what the sheet leaves in view; whoever opened it, this frame.</summary>
    protected override void OnLateFrame() => _canvas.DrawArea = MenuShown ? _menu.UncoveredArea(_canvas) : null;

    protected override void OnDestroyed()
    {
        if (_subscribed is not null)
        {
            _subscribed.PromotionRequired -= _promotion.Ask;
        }

        if (_online is not null)
        {
            _online.MatchFound -= ShowMatch;
        }

        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>Whether the screen uses the board-and-column arrangement.</summary>
    public bool SideBySide => _layout.SideBySide;

    /// <summary>Fits the canvases and the rows to the screen and its safe area.</summary>
    public void ApplyLayout()
    {
        _layout.Apply(_tutorial.Shown);
        Board.Refresh();
    }

    /// <summary>Lays out again when the screen, its safe area or the tutorial card's presence changed.</summary>
    private void LayOutWhenChanged()
    {
        if (_layout.Outdated(_tutorial.Shown))
        {
            ApplyLayout();
        }
    }

    private void Build()
    {
        var canvasObject = new SceneObject("Canvas");
        canvasObject.Transform.SetParent(Transform);
        _canvas = canvasObject.AddComponent<UiCanvas>();
        _canvas.ReferenceResolution = new Vector2(Width, Height);
        var root = _canvas.Root;

        ChessPhoneKit.Fill(ChessPhoneKit.Panel("Background", root, ChessPhoneKit.Background, rounded: false).Node, 0);
        var safeArea = ChessPhoneKit.Rect("Safe Area", root);
        _main = ChessPhoneKit.Fill(ChessPhoneKit.Rect("Main", safeArea), 0);

        var header = ChessPhoneKit.Row(ChessPhoneKit.Rect("Header", _main), 0, 110, 36);
        ChessPhoneKit.Fill(ChessPhoneKit.Label("Title", header, "Vantor", 56, ChessPhoneKit.Accent, TextAlignment.MiddleLeft, FontStyle.Bold).Node, 0);
        ChessPhoneKit.Span(ChessPhoneKit.Button("Menu", header, "Menu", () => ShowMenu(true)).Rect(), 1, 1, -220, 0, 14);

        var topPlayer = ChessPhoneKit.Rect("Top Player", _main);
        _topCard = new PhonePlayerCard(topPlayer);

        _evalBar = ChessPhoneKit.Rect("Eval Bar", _main);
        ChessPhoneKit.Fill(ChessPhoneKit.Panel("Black", _evalBar, new Color(0.2f, 0.2f, 0.22f, 1), rounded: false).Node, 0);
        _evalWhite = ChessPhoneKit.Panel("White", _evalBar, new Color(0.92f, 0.92f, 0.9f, 1), rounded: false).Node;

        var boardArea = ChessPhoneKit.Rect("Board Area", _main);
        Board = ChessPhoneBoard.Create(boardArea);
        ChessPhoneKit.Fill(Board.GetComponent<UiRect>()!, 0);

        var bottomPlayer = ChessPhoneKit.Rect("Bottom Player", _main);
        _bottomCard = new PhonePlayerCard(bottomPlayer);

        _status = ChessPhoneKit.Rect("Status", _main);
        _statusText = ChessPhoneKit.Label("Text", _status, "", 38, ChessPhoneKit.TextColor, TextAlignment.MiddleCenter);
        ChessPhoneKit.Fill(_statusText.Node, 8);

        // A review explanation runs to two lines; it shrinks to fit rather than losing its end.
        ChessPhoneKit.ShrinkToFit(_statusText, 24);

        _moves = ChessPhoneKit.Rect("Moves", _main);
        _movesClip = _moves.AddComponent<UiClip>();
        _movesText = ChessPhoneKit.Label("Text", _moves, "", 34, ChessPhoneKit.TextDim, TextAlignment.MiddleRight);
        _movesText.Wrap = false;
        ChessPhoneKit.Fill(_movesText.Node, 0);

        _actions = ChessPhoneKit.Rect("Actions", _main);
        _actions.Pivot = new Vector2(0.5f, 0);
        _new = ActionButton("New", "New game", OnNewOrResign);
        _undo = ActionButton("Undo", "Take back", () => ChessGameController.Instance?.TakeBack());
        _hint = ActionButton("Hint", "Hint", () => ChessCoach.Instance?.Hint());
        _flip = ActionButton("Flip", "Flip", () => Board.SetFlipped(!Board.Flipped));
        _previous = ActionButton("Previous", "< Previous", () => ChessCoach.Instance?.StepReview(-1));
        _next = ActionButton("Next", "Next >", () => ChessCoach.Instance?.StepReview(+1));
        _closeReview = ActionButton("Close Review", "Close review", () => ChessCoach.Instance?.CloseReview());
        _gameActions = new PhoneGameActions(ActionButton);
        _moveLine = new PhoneMoveLine(_main, _status, _moves);

        _tutorial = new PhoneTutorialCard(_main);
        _promotion = new PhonePromotionCard(root);
        _result = new PhoneResultCard(root);
        _match = new PhoneMatchCard(root);

        _menu = new PhoneMenu(Transform, Guard);
        _layout = new PhoneScreenLayout(_canvas, _menu,
            new(safeArea, header, topPlayer, _evalBar, boardArea, bottomPlayer, _status, _moves, _actions, _tutorial.Node));
        _focus = new PhoneKeyboardFocus(this);
    }

    private UiButton ActionButton(string name, string caption, Action onClick) =>
        ChessPhoneKit.Button(name, _actions, caption, onClick, fontSize: 36);

    private void UpdatePlayers(ChessGameController controller)
    {
        var game = controller.ShownGame;
        var clock = ChessClock.Instance;
        var top = Board.Flipped ? Side.White : Side.Black;
        var bottom = top.Opponent();
        _topCard.Show(top, PhoneTexts.Name(controller, top), PhoneTexts.Detail(controller, top), PhoneTexts.Captured(game, top), clock,
            game.SideToMove == top);
        _bottomCard.Show(bottom, PhoneTexts.Name(controller, bottom), PhoneTexts.Detail(controller, bottom), PhoneTexts.Captured(game, bottom),
            clock, game.SideToMove == bottom);
    }

    private void UpdateStatusAndMoves(ChessGameController controller)
    {
        // The lesson speaks through the status line while it runs over the review.
        ChessPhoneKit.SetText(_statusText, _mode switch
        {
            PhoneGameActions.Mode.Review => PhoneTexts.ReviewStatus(ChessCoach.Instance!),
            PhoneGameActions.Mode.Stepping when GameBrowser.Instance!.StepText is { Length: > 0 } step => step,
            _ => controller.Status,
        });
        // The line is measured again only when the moves or the box changed.
        var game = controller.ShownGame;
        var key = (game, game.PlayedMoves.Count, _moves.Rect.Width * _canvas.ScaleFactor);
        if (key != _movesShownFor)
        {
            _movesShownFor = key;
            var line = PhoneTexts.MovesLine(game, shown => ChessPhoneKit.FitsLine(_movesText, shown));
            ChessPhoneKit.SetText(_movesText, line);

            // Only a last move too long for the row can spill out of it; clipping costs the rasteriser a flush.
            _movesClip.Enabled = !ChessPhoneKit.FitsLine(_movesText, line);
        }
    }

    private void UpdateActions(ChessGameController controller)
    {
        var coach = ChessCoach.Instance;
        if (_actionsShown != _mode)
        {
            _actionsShown = _mode;
            IReadOnlyList<UiButton> shown = _mode switch
            {
                PhoneGameActions.Mode.Review => [_previous, _next, _gameActions.Learn, _closeReview],
                PhoneGameActions.Mode.Stepping => [.. _gameActions.Steps, _new],
                PhoneGameActions.Mode.Lesson => _gameActions.Lesson,
                _ => [_new, _undo, _hint, _flip],
            };
            foreach (var button in (UiButton[])[_new, _undo, _hint, _flip, _previous, _next, _closeReview, .. _gameActions.All])
            {
                button.Rect().SetVisible(shown.Contains(button));
            }

            ChessPhoneKit.Spread(_actions, ActionGap, [.. shown.Select(button => button.Rect())]);
        }

        _gameActions.Refresh(controller.MoveHistory.Count, GameBrowser.Instance, MistakeTrainer.Instance);
        ChessPhoneKit.SetText(_new, Guard.Caption(_new, OnlineTexts.LeaveCaption(ChessOnline.Instance?.State ?? ChessOnline.Phase.Offline) ?? "New game"));
        _undo.Interactable = controller.CanTakeBack;
        _hint.Interactable = coach?.CanHint == true;
        var canStep = coach is { ReviewReady: true, Flagged.Count: > 0 };
        _previous.Interactable = canStep;
        _next.Interactable = canStep;
    }

    /// <summary>The bar shows White's share of the coach's evaluation from White's side of the board.</summary>
    private void UpdateEvalBar()
    {
        var shown = ChessCoach.Instance is { EvalBarOn: true, Allowed: true, HasEval: true };
        _evalBar.SetVisible(shown);
        if (!shown)
        {
            return;
        }

        var white = Math.Clamp((ChessCoach.Instance!.EvalBar + 1) / 2, 0f, 1f);
        var (from, to) = Board.Flipped ? (1 - white, 1f) : (0f, white);
        _evalWhite.Place(new Vector2(from, 0), new Vector2(to, 1), Vector2.Zero, Vector2.Zero);
    }

    /// <summary>
    /// "New game" doubles as "Resign" during an online game and "Cancel" while one is being found; giving up a
    /// running game takes a second tap.
    /// </summary>
    private void OnNewOrResign()
    {
        if (ChessOnline.Instance?.State is not (ChessOnline.Phase.Connecting or ChessOnline.Phase.Waiting) && !Guard.Confirm(_new))
        {
            return;
        }

        if (!ResignOrLeave())
        {
            ResignOrStartNew();
        }
    }

    /// <summary>
    /// A local game under way is resigned and its result shown (a new game is the next tap); otherwise a new game
    /// starts at once.
    /// </summary>
    internal static void ResignOrStartNew()
    {
        if (ChessGameController.Instance is not { } controller)
        {
            return;
        }

        if (!controller.IsOnline && controller.MoveHistory.Count > 0 && !controller.IsGameOver())
        {
            controller.Resign();
        }
        else
        {
            controller.NewGame();
        }
    }

    /// <summary>Resigns a running online game or leaves a search; false when there is neither.</summary>
    internal static bool ResignOrLeave()
    {
        switch (ChessOnline.Instance?.State)
        {
            case ChessOnline.Phase.Playing:
                ChessOnline.Instance.Resign();
                return true;
            case ChessOnline.Phase.Connecting or ChessOnline.Phase.Waiting:
                ChessOnline.Instance.Leave();
                return true;
            default:
                return false;
        }
    }

    /// <summary>Follows the online client as it comes and goes, so a found match always shows its card.</summary>
    private void WatchOnline()
    {
        var current = ChessOnline.Instance;
        if (ReferenceEquals(current, _online))
        {
            return;
        }

        if (_online is not null)
        {
            _online.MatchFound -= ShowMatch;
        }

        _online = current;
        if (_online is not null)
        {
            _online.MatchFound += ShowMatch;
        }
    }

    private void HandleBack()
    {
        if (!Input.BackPressed)
        {
            return;
        }

        if (_match.Shown)
        {
            _match.Hide();
        }
        else if (MenuShown)
        {
            ShowMenu(false);
        }
        else if (_result.Shown)
        {
            _result.Dismiss();
        }
        else if (_promotion.Shown)
        {
            _promotion.Hide();
        }
    }
}
