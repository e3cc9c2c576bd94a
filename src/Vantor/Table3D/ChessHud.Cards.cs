using System.Numerics;
using Vantor.Coach;
using Vantor.Core;
using Vantor.Keyboard;
using Vantor.Online;
using Vantor.Platform.Graphics;
using Vantor.Platform.Hosting;
using Vantor.Platform.Overlay;
using Vantor.Platform.Rendering;
using Vantor.Platform.Services;
using Vantor.Platform.Text;
using Vantor.Platform.Timing;
using Vantor.Rules;
using Vantor.Services;

namespace Vantor.Table3D;

public sealed partial class ChessHud
{
    private static readonly Color BarFrame = new(0.08f, 0.08f, 0.09f, 0.9f);
    private static readonly Color BarBackground = new(0.25f, 0.25f, 0.27f, 1f);
    private static readonly Color BarWhite = new(0.93f, 0.92f, 0.88f, 1f);
    private static readonly Color TutorialFrame = new(0.78f, 0.6f, 0.25f, 0.95f);
    private const float PromotionPitch = 80;
    private static readonly (string Caption, char Letter)[] Promotions = [("Queen", 'Q'), ("Rook", 'R'), ("Bishop", 'B'), ("Knight", 'N')];
    private const float ResultWidth = 250;
    private const float ResultPadding = 12;
    private const float ResultButtonHeight = 30;
    private const double ResultHoldSeconds = 0.4;
    private const float ClockTagWidth = 104;
    private const float ClockTagHeight = 46;
    private double? _restingSince;

    /// <summary>White's share of the evaluation bar, 0 to 1, for a bar value from −1 (Black winning) to +1.</summary>
    public static float WhiteShare(float barValue) => Math.Clamp((barValue + 1) / 2, 0f, 1f);

    private void DrawEvalBar(Vector2 screen)
    {
        _layout.EvalBarArea = null;
        if (ChessCoach.Instance is not { EvalBarOn: true, Allowed: true, HasEval: true } coach)
        {
            return;
        }

        var height = screen.Y * 0.55f;
        var x = screen.X - 32;
        var y = (screen.Y - height) / 2;
        Gui.Box(new Rect(x - 2, y - 2, 20, height + 4), BarFrame);
        Gui.Box(new Rect(x, y, 16, height), BarBackground);
        var white = height * WhiteShare(coach.EvalBar);
        Gui.Box(new Rect(x, y + height - white, 16, white), BarWhite);
        Gui.Label(new Rect(x - 24, y + height + 4, 64, 18), coach.EvalText, _styles.Centered);
        _layout.EvalBarArea = new Rect(x - 24, y - 2, 64, height + 24);
    }

    /// <summary>
    /// A readable copy of both times beside the 3D clock, whose own displays are small from the seat: the running
    /// side bright, the waiting one grey, a side out of time red.
    /// </summary>
    private void DrawClockTimes(Vector2 screen)
    {
        _layout.ClockTagArea = null;
        if (ChessClockView.Instance is not { Clock.IsOn: true } view || Camera.Main is not { } camera
            || OverlayProjection.Box(camera, view.WorldBounds(), _layout.Scale) is not { } clock)
        {
            return;
        }

        var blocked = new List<Rect> { _layout.PanelRect };
        if (ChessBoardView.Instance is { } board && OverlayProjection.Box(camera, board.ShownBounds(), _layout.Scale) is { } outline)
        {
            blocked.Add(outline);
        }

        if (_layout.EvalBarArea is { } bar)
        {
            blocked.Add(bar);
        }

        var tag = ClockTagPlace(screen, clock, blocked);
        _layout.ClockTagArea = tag;
        Gui.Box(tag, PanelColor);
        Side[] sides = [Side.White, Side.Black];
        for (var row = 0; row < sides.Length; row++)
        {
            var colour = ChessClockView.FaceColorFor(view.Clock, sides[row]);
            var line = new Rect(tag.X + 8, tag.Y + 4 + 19 * row, tag.Width - 16, 18);
            Gui.Label(line, sides[row].Name(), _styles.Label with { TextColor = colour });
            Gui.Label(line, ChessClockView.FaceText(view.Clock, sides[row]), _styles.Label with { TextColor = colour, Alignment = TextAlignment.UpperRight });
        }
    }

    /// <summary>
    /// Right of the clock, else left of it, above or below it: the first spot on the screen
    /// that covers neither the board nor another part of the overlay, else the first, kept on the screen.
    /// </summary>
    private static Rect ClockTagPlace(Vector2 screen, Rect clock, List<Rect> blocked)
    {
        var (width, height) = (ClockTagWidth, ClockTagHeight);
        Rect[] spots =
        [
            new(clock.XMax + 6, clock.Center.Y - height / 2, width, height),
            new(clock.X - 6 - width, clock.Center.Y - height / 2, width, height),
            new(clock.Center.X - width / 2, clock.Y - 6 - height, width, height),
            new(clock.Center.X - width / 2, clock.YMax + 6, width, height),
        ];
        bool OnScreen(Rect r) => r.X >= 0 && r.Y >= 0 && r.XMax <= screen.X && r.YMax <= screen.Y;
        var free = spots.Where(OnScreen).FirstOrDefault(r => !blocked.Any(r.Overlaps));
        var spot = free.Width > 0 ? free : spots[0];
        return spot with
        {
            X = Math.Clamp(spot.X, 0, Math.Max(0, screen.X - width)),
            Y = Math.Clamp(spot.Y, 0, Math.Max(0, screen.Y - height)),
        };
    }

    private void DrawPromotion(Vector2 screen)
    {
        _layout.ShowsPromotion = _showPromotion && _pendingPromotion is { Length: > 0 };
        if (!_layout.ShowsPromotion)
        {
            return;
        }

        var rect = Centred(screen, 12 + Promotions.Length * PromotionPitch + 6, 130);
        _layout.PromotionRect = rect;
        Gui.Box(rect, PanelColor);
        Gui.Label(new Rect(rect.X + 12, rect.Y + 8, rect.Width - 24, 24), "Promote pawn to:", _styles.Label);
        var colour = _pendingPromotion![0].Mover == Side.White ? 'w' : 'b';
        for (var i = 0; i < Promotions.Length; i++)
        {
            var (caption, letter) = Promotions[i];
            var button = new Rect(rect.X + 12 + PromotionPitch * i, rect.Y + 34, PromotionPitch - 6, 84);
            var chosen = Button(button, "");
            if (Resources.Load<Sprite>($"Phone/Pieces/{colour}{letter}") is { } picture)
            {
                Gui.Image(new Rect(button.X + 8, button.Y + 4, button.Width - 16, 56), picture, Color.White);
            }

            Gui.Label(new Rect(button.X, button.Y + 60, button.Width, 22), caption, _styles.Centered);
            if (chosen)
            {
                _showPromotion = false;
                _controller?.ApplyMove(_pendingPromotion[0], letter);
                _pendingPromotion = null;
                return;
            }
        }
    }

    private void DrawResult(Vector2 screen, ChessGameController controller)
    {
        // A card closed for a game stays closed while that game is over; a take-back or a new game opens it again.
        if (!controller.IsGameOver())
        {
            _closedResultFor = null;
        }

        var due = !_layout.ShowsPromotion
            && _closedResultFor != controller.Game
            && ChessCoach.Instance?.Reviewing != true
            && controller.TryGetResult(out _, out _);
        _layout.ShowsResult = due && FinalPositionLanded();
        if (!due)
        {
            _restingSince = null;
        }

        if (!_layout.ShowsResult)
        {
            return;
        }

        controller.TryGetResult(out var title, out var detail);
        var textWidth = ResultWidth - 2 * ResultPadding;
        var titleHeight = WrappedHeight(title, _styles.ResultTitle, textWidth);
        var detailHeight = WrappedHeight(detail, _styles.CenteredWrap, textWidth);
        var height = ResultPadding + titleHeight + 6 + detailHeight + 12 + ResultButtonHeight + ResultPadding;
        var board = BoardOnOverlay();
        var rect = ResultCardPlacement.Place(screen, new Vector2(ResultWidth, height), board?.Outline, board?.Position ?? [], KeptClear());
        _layout.ResultRect = rect;
        Gui.Box(rect, PanelColor);
        var y = rect.Y + ResultPadding;
        Gui.Label(new Rect(rect.X + ResultPadding, y, textWidth, titleHeight), title, _styles.ResultTitle);
        y += titleHeight + 6;
        Gui.Label(new Rect(rect.X + ResultPadding, y, textWidth, detailHeight), detail, _styles.CenteredWrap);
        y += detailHeight + 12;
        var buttonWidth = (textWidth - 2 * 8) / 3;
        var buttons = new Rect[3];
        for (var i = 0; i < buttons.Length; i++)
        {
            buttons[i] = new Rect(rect.X + ResultPadding + (buttonWidth + 8) * i, y, buttonWidth, ResultButtonHeight);
        }

        _layout.ResultButtons = buttons;
        if (Button(buttons[0], "New game"))
        {
            controller.NewGame();
        }

        if (Button(buttons[1], "Review"))
        {
            _closedResultFor = controller.Game;
            ChessCoach.Instance?.StartReview();
        }

        if (Button(buttons[2], "Close"))
        {
            _closedResultFor = controller.Game;
        }
    }

    /// <summary>
    /// The card waits until the last move has landed and any captured piece has gone, and a moment more, so the
    /// player sees the final position before the card names it.
    /// </summary>
    private bool FinalPositionLanded()
    {
        if (ChessBoardView.Instance is { PiecesAtRest: false })
        {
            _restingSince = null;
            return false;
        }

        _restingSince ??= Time.Now;
        return Time.Now - _restingSince.Value >= ResultHoldSeconds;
    }

    /// <summary>The height, in overlay units, of a text wrapped into a column <paramref name="width"/> units wide.</summary>
    private float WrappedHeight(string text, GuiStyle style, float width)
    {
        var face = (style.Font ?? Font.BuiltIn).Face(style.Style);
        var layout = TextLayout.Build(text, face, style.FontSize, Math.Max(1, width * _layout.Scale - 2 * style.Padding), float.PositiveInfinity,
            wrap: true, style.Alignment, cutOff: false);
        return (layout.Lines.Count * layout.LineHeight + 2 * style.Padding) / _layout.Scale;
    }

    /// <summary>
    /// The board as the main camera shows it, in overlay units: the outline of it with its pieces, and the points that
    /// show the position (every square's centre, every piece's top); none without a board or a camera.
    /// </summary>
    private (Rect Outline, List<Vector2> Position)? BoardOnOverlay()
    {
        if (ChessBoardView.Instance is not { } board || Camera.Main is not { } camera)
        {
            return null;
        }

        if (OverlayProjection.Box(camera, board.ShownBounds(), _layout.Scale) is not { } outline)
        {
            return null;
        }

        var squares = Enumerable.Range(0, 64).Select(i => board.SquareWorld(Square.FromIndex(i)));
        var tops = board.Pieces.Values.Select(p => p.GetComponentsInChildren<Renderer>().Select(r => r.Bounds).DefaultIfEmpty()
            .Aggregate((a, b) => a.Encapsulate(b))).Select(b => b.Center with { Y = b.Max.Y });
        return (outline, squares.Concat(tops).Select(p => OverlayProjection.Point(camera, p, _layout.Scale)).OfType<Vector2>().ToList());
    }

    /// <summary>The parts of the overlay the card should not cover: the panel, the evaluation bar and the tutorial card.</summary>
    private List<Rect> KeptClear()
    {
        var kept = new List<Rect> { _layout.PanelRect };
        if (_layout.EvalBarArea is { } bar)
        {
            kept.Add(bar);
        }

        if (_layout.ClockTagArea is { } tag)
        {
            kept.Add(tag);
        }

        if (_layout.ShowsTutorial)
        {
            kept.Add(_layout.TutorialRect);
        }

        return kept;
    }

    private void DrawTutorial(Vector2 screen)
    {
        _layout.ShowsTutorial = ChessTutorial.Instance is { Showing: true };
        if (!_layout.ShowsTutorial)
        {
            return;
        }

        var tutorial = ChessTutorial.Instance!;
        var left = Math.Max(_layout.PanelRect.XMax + 14, screen.X / 2 - 230);
        var width = Math.Min(460, screen.X - left - 56);
        var rect = new Rect(left, 12, width, 150);
        _layout.TutorialRect = rect;
        Gui.Box(new Rect(rect.X - 2, rect.Y - 2, rect.Width + 4, rect.Height + 4), TutorialFrame);
        Gui.Box(rect, PanelColor);
        Gui.Label(new Rect(rect.X + 14, 20, width - 90, 24), tutorial.Title, _styles.TutorialTitle);
        Gui.Label(new Rect(rect.XMax - 70, 22, 56, 20), tutorial.Progress, _styles.Small);
        Gui.Label(new Rect(rect.X + 14, 46, width - 28, 80), tutorial.Body, _styles.Label);
        if (Button(new Rect(rect.X + 14, 128, 90, 24), "Skip"))
        {
            tutorial.Skip();
        }
        else if (!tutorial.WaitsForAction && Button(new Rect(rect.XMax - 104, 128, 90, 24), tutorial.IsLast ? "Done" : "Next"))
        {
            tutorial.Next();
        }
    }

    /// <summary>
    /// A found opponent folds the options away so the board is in view, and the card names the game; the first
    /// move's deadline runs from now, so nothing may stand between the player and the board.
    /// </summary>
    private void OnMatchFound(string line)
    {
        _expanded = false;
        _matchNotice.Show(line);
    }

    private void DrawMatch(Vector2 screen)
    {
        _layout.ShowsMatch = _matchNotice.Showing;
        if (!_layout.ShowsMatch)
        {
            return;
        }

        // Room for three wrapped lines: the match and, when the clock is not the one asked for, why. It stands at
        // the top beside the panel, where the tutorial card would, so the board it leads to stays in view.
        var width = Math.Min(380, screen.X - _layout.PanelRect.XMax - 28);
        var rect = new Rect(Math.Max(_layout.PanelRect.XMax + 14, (screen.X - width) / 2), 12, width, 130);
        _layout.MatchRect = rect;
        Gui.Box(new Rect(rect.X - 2, rect.Y - 2, rect.Width + 4, rect.Height + 4), TutorialFrame);
        Gui.Box(rect, PanelColor);
        Gui.Label(new Rect(rect.X, rect.Y + 8, rect.Width, 30), MatchNotice.Title, _styles.ResultTitle);
        Gui.Label(new Rect(rect.X + 14, rect.Y + 40, rect.Width - 28, 54), _matchNotice.Line, _styles.Label);
        if (Button(new Rect(rect.X + (rect.Width - 100) / 2, rect.Y + 96, 100, 26), "Play"))
        {
            _matchNotice.Dismiss();
        }
    }

    private static Rect Centred(Vector2 screen, float width, float height) =>
        new((screen.X - width) / 2, (screen.Y - height) / 2, width, height);

    /// <summary>The move line while keyboard play is open: what is typed, the moves it could be and the last answer.</summary>
    private void DrawMoveLine(Vector2 screen)
    {
        _layout.MoveLineRect = default;
        if (KeyboardPlay.Instance is not { Active: true } keyboard)
        {
            return;
        }

        // Under the panel, where the board never is.
        const float width = PanelWidth;
        const float height = 74;
        var rect = new Rect(PanelX, Math.Min(_layout.PanelRect.YMax + 8, screen.Y - height - 8), width, height);
        _layout.MoveLineRect = rect;
        Gui.Box(rect, PanelColor);
        var caret = (int)(Time.Now * 2) % 2 == 0 ? "_" : " ";
        Gui.Label(new Rect(rect.X + 12, rect.Y + 8, width - 24, 24), "Move: " + keyboard.Line + caret, _styles.Bold with { Wrap = false, Clip = true });
        var offered = keyboard.Candidates.Count > 0 ? string.Join("  ", keyboard.Candidates) : "Type e4, Nf3, O-O or knight f3; arrows and Space.";
        Gui.Label(new Rect(rect.X + 12, rect.Y + 30, width - 24, 20), offered, _styles.Small with { Wrap = false, Clip = true });
        Gui.Label(new Rect(rect.X + 12, rect.Y + 50, width - 24, 20), keyboard.Feedback, _styles.Small with { Wrap = false, Clip = true });
        Redraw.RequestIn(0.5);
    }
}
