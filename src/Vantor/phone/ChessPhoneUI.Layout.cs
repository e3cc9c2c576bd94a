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

    /// <summary>The board side S, the side margin M and the top of the bottom player card Y, for a safe area in canvas units.</summary>
    public readonly record struct ColumnLayout(float BoardSide, float Margin, float BottomTop)
    {
        public static ColumnLayout For(float width, float height)
        {
            var side = Math.Min(width, height - FixedRowsHeight);
            return new ColumnLayout(side, (width - side) / 2, 262 + side + 6);
        }
    }

    /// <summary>Fits the canvas and the column to the screen and its safe area.</summary>
    public void ApplyLayout()
    {
        var display = Runtime.Current.Display;
        _appliedSafeArea = display.SafeArea;
        _appliedScreen = new Vector2(display.Width, display.Height);
        _canvas.Match = display.Width / (float)display.Height <= PortraitAspect ? CanvasMatch.Width : CanvasMatch.Height;

        var safe = _appliedSafeArea;
        _safeArea.Place(
            new Vector2(safe.X / display.Width, safe.Y / display.Height),
            new Vector2(safe.XMax / display.Width, safe.YMax / display.Height),
            Vector2.Zero, Vector2.Zero);

        var size = _safeArea.Rect.Size;
        var column = ColumnLayout.For(size.X, size.Y);
        var (s, m, y) = (column.BoardSide, column.Margin, column.BottomTop);
        ChessPhoneKit.Row(_topPlayer, 116, 128, m + 28);
        ChessPhoneKit.Row(_evalBar, 250, 12, m);
        ChessPhoneKit.Row(_boardArea, 262, s, m);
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
