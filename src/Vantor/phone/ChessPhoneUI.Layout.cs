using System.Numerics;
using Vantor.Platform.Hosting;
using Vantor.Platform.Ui;

namespace Vantor.Phone;

// One arrangement for every screen shape: a column of rows whose board side is limited by the width or, on wide
// screens, by the height, centred with equal side margins.
public sealed partial class ChessPhoneUI
{
    /// <summary>Header, two player cards, evaluation bar, status, moves, actions and spacing around the board.</summary>
    public const float FixedRowsHeight = 110 + 256 + 12 + 96 + 64 + 150 + 50;

    /// <summary>Screens at most this wide for their height (9:16 or narrower) scale with their width.</summary>
    public const float PortraitAspect = 0.5625f;

    /// <summary>The narrowest the rows beside the board get, so names, clocks and buttons keep their room.</summary>
    public const float ColumnWidth = 1080;

    /// <summary>Room the tutorial card takes between the moves line and the action buttons, gap included.</summary>
    public const float TutorialRoom = TutorialCardHeight + 12;

    /// <summary>
    /// The board side S, the board's side margin, the rows' side margin and the top of the bottom player card Y, for
    /// a safe area in canvas units. The rows keep at least the column's width when the board is narrower than it;
    /// with the tutorial shown the board gives up the height of its card, so the card covers nothing.
    /// </summary>
    public readonly record struct ColumnLayout(float BoardSide, float BoardMargin, float RowMargin, float BottomTop)
    {
        public static ColumnLayout For(float width, float height, bool tutorial = false)
        {
            var side = Math.Min(width, height - FixedRowsHeight - (tutorial ? TutorialRoom : 0));
            var column = Math.Min(width, Math.Max(side, ColumnWidth));
            return new ColumnLayout(side, (width - side) / 2, (width - column) / 2, 262 + side + 6);
        }
    }

    /// <summary>Fits the canvas and the column to the screen and its safe area.</summary>
    public void ApplyLayout()
    {
        var display = Runtime.Current.Display;
        _appliedSafeArea = display.SafeArea;
        _appliedScreen = new Vector2(display.Width, display.Height);
        _laidOutForTutorial = _tutorial.Visible;
        _canvas.Match = display.Width / (float)display.Height <= PortraitAspect ? CanvasMatch.Width : CanvasMatch.Height;

        var safe = _appliedSafeArea;
        _safeArea.Place(
            new Vector2(safe.X / display.Width, safe.Y / display.Height),
            new Vector2(safe.XMax / display.Width, safe.YMax / display.Height),
            Vector2.Zero, Vector2.Zero);

        var size = _safeArea.Rect.Size;
        var column = ColumnLayout.For(size.X, size.Y, _laidOutForTutorial);
        var (s, b, m, y) = (column.BoardSide, column.BoardMargin, column.RowMargin, column.BottomTop);
        ChessPhoneKit.Row(_topPlayer, 116, 128, m + 28);
        ChessPhoneKit.Row(_evalBar, 250, 12, b);
        ChessPhoneKit.Row(_boardArea, 262, s, b);
        ChessPhoneKit.Row(_bottomPlayer, y, 128, m + 28);
        ChessPhoneKit.Row(_status, y + 128, 96, 30 + m);
        ChessPhoneKit.Row(_moves, y + 224, 64, 40 + m);

        // On a wide screen the header and the action row keep to the column too, so the screen reads as one
        // centred phone-shaped column instead of a bar across the whole width (in portrait m is 0).
        ChessPhoneKit.Row(_header, 0, 110, 36 + m);
        _actions.Place(Vector2.Zero, new Vector2(1, 0), new Vector2(24 + m, 24), new Vector2(-24 - m, 150));
        _tutorial.Place(Vector2.Zero, new Vector2(1, 0), new Vector2(24 + m, 170), new Vector2(-24 - m, 170 + TutorialCardHeight));
        _menu.FitColumn(m);
        Board.Refresh();
    }
}
