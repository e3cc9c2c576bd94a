using System.Numerics;
using Vantor.Coach;
using Vantor.Core;
using Vantor.Platform.Graphics;
using Vantor.Platform.Overlay;
using Vantor.Platform.Rendering;
using Vantor.Platform.Text;
using Vantor.Platform.Timing;
using Vantor.Rules;

namespace Vantor.Table3D;

/// <summary>
/// The card that names a finished game's result, with "New game", "Review" and "Close", placed where it hides
/// neither the final position nor another part of the overlay.
/// </summary>
public sealed class HudResultCard(HudControls controls, HudLayout layout)
{
    private const float Width = 250;
    private const float Padding = 12;
    private const float ButtonHeight = 30;
    private const double HoldSeconds = 0.4;
    private RulesGame? _closedFor;
    private double? _restingSince;

    public void Draw(Vector2 screen, ChessGameController controller)
    {
        // A card closed for a game stays closed while that game is over; a take-back or a new game opens it again.
        if (!controller.IsGameOver())
        {
            _closedFor = null;
        }

        var due = !layout.ShowsPromotion
            && _closedFor != controller.Game
            && ChessCoach.Instance?.Reviewing != true
            && controller.TryGetResult(out _, out _);
        layout.ShowsResult = due && FinalPositionLanded();
        if (!due)
        {
            _restingSince = null;
        }

        if (!layout.ShowsResult)
        {
            return;
        }

        var styles = controls.Styles;
        controller.TryGetResult(out var title, out var detail);
        var textWidth = Width - 2 * Padding;
        var titleHeight = WrappedHeight(title, styles.ResultTitle, textWidth);
        var detailHeight = WrappedHeight(detail, styles.CenteredWrap, textWidth);
        var height = Padding + titleHeight + 6 + detailHeight + 12 + ButtonHeight + Padding;
        var board = BoardOnOverlay();
        var rect = ResultCardPlacement.Place(screen, new Vector2(Width, height), board?.Outline, board?.Position ?? [], KeptClear());
        layout.ResultRect = rect;
        Gui.Box(rect, HudStyles.Panel);
        var y = rect.Y + Padding;
        Gui.Label(new Rect(rect.X + Padding, y, textWidth, titleHeight), title, styles.ResultTitle);
        y += titleHeight + 6;
        Gui.Label(new Rect(rect.X + Padding, y, textWidth, detailHeight), detail, styles.CenteredWrap);
        y += detailHeight + 12;
        var buttonWidth = (textWidth - 2 * 8) / 3;
        var buttons = new Rect[3];
        for (var i = 0; i < buttons.Length; i++)
        {
            buttons[i] = new Rect(rect.X + Padding + (buttonWidth + 8) * i, y, buttonWidth, ButtonHeight);
        }

        layout.ResultButtons = buttons;
        if (controls.Button(buttons[0], "New game"))
        {
            controller.NewGame();
        }

        if (controls.Button(buttons[1], "Review"))
        {
            _closedFor = controller.Game;
            ChessCoach.Instance?.StartReview();
        }

        if (controls.Button(buttons[2], "Close"))
        {
            _closedFor = controller.Game;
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
        return Time.Now - _restingSince.Value >= HoldSeconds;
    }

    /// <summary>The height, in overlay units, of a text wrapped into a column <paramref name="width"/> units wide.</summary>
    private float WrappedHeight(string text, GuiStyle style, float width)
    {
        var face = (style.Font ?? Font.BuiltIn).Face(style.Style);
        var lines = TextLayout.Build(text, face, style.FontSize, Math.Max(1, width * layout.Scale - 2 * style.Padding), float.PositiveInfinity,
            wrap: true, style.Alignment, cutOff: false);
        return (lines.Lines.Count * lines.LineHeight + 2 * style.Padding) / layout.Scale;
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

        if (OverlayProjection.Box(camera, board.ShownBounds(), layout) is not { } outline)
        {
            return null;
        }

        var squares = Enumerable.Range(0, 64).Select(i => board.SquareWorld(Square.FromIndex(i)));
        var tops = board.Pieces.Values.Select(p => p.GetComponentsInChildren<Renderer>().Select(r => r.Bounds).DefaultIfEmpty()
            .Aggregate((a, b) => a.Encapsulate(b))).Select(b => b.Center with { Y = b.Max.Y });
        return (outline, squares.Concat(tops).Select(p => OverlayProjection.Point(camera, p, layout)).OfType<Vector2>().ToList());
    }

    /// <summary>The parts of the overlay the card should not cover: the panel, the evaluation bar, the clock's times and the tutorial card.</summary>
    private List<Rect> KeptClear()
    {
        var kept = new List<Rect> { layout.PanelRect };
        if (layout.EvalBarArea is { } bar)
        {
            kept.Add(bar);
        }

        if (layout.ClockTagArea is { } tag)
        {
            kept.Add(tag);
        }

        if (layout.ShowsTutorial)
        {
            kept.Add(layout.TutorialRect);
        }

        return kept;
    }
}
