using System.Numerics;
using Vantor.Platform.Graphics;
using Vantor.Platform.Hosting;
using Vantor.Platform.Ui;

namespace Vantor.Phone;

/// <summary>
/// Fits the phone screen's canvases and rows to the window and its safe area, in one of two arrangements. A portrait
/// or nearly square screen shows one column of rows whose board side is limited by the width or by the height,
/// centred with equal side margins. A screen clearly wider than tall puts the board on the left at full height and
/// the rows in a column beside it, scaled as large as that column allows. It remembers what it was laid out for, so
/// the screen lays out again only when that changed.
/// </summary>
public sealed class PhoneScreenLayout
{
    /// <summary>Header, two player cards, evaluation bar, status, moves, actions and spacing around the board.</summary>
    public const float FixedRowsHeight = 110 + 256 + 12 + 96 + 64 + 150 + 50;

    /// <summary>Screens at most this wide for their height (9:16 or narrower) scale with their width.</summary>
    public const float PortraitAspect = 0.5625f;

    /// <summary>The narrowest the rows beside the board get, so names, clocks and buttons keep their room.</summary>
    public const float ColumnWidth = 1080;

    /// <summary>Room the tutorial card takes between the moves line and the action buttons, gap included.</summary>
    public const float TutorialRoom = PhoneTutorialCard.Height + 12;

    /// <summary>Beside the board: the column's width and the gaps on either side of it.</summary>
    public const float SideColumnWidth = 912;
    public const float SideGap = 24;

    /// <summary>The height the side column needs with the tutorial card shown.</summary>
    public const float SideColumnHeight = 428 + TutorialRoom + 6 + 298;

    /// <summary>The widest the menu sheet gets on a wide screen: the board side of the tallest column.</summary>
    public const float MenuWidth = ChessPhoneUI.Height - FixedRowsHeight;

    private readonly UiCanvas _canvas;
    private readonly PhoneMenu _menu;
    private readonly Rows _rows;
    private Rect _appliedSafeArea;
    private Vector2 _appliedScreen;
    private bool _laidOutForTutorial;

    /// <summary>Lays out <paramref name="rows"/> of the screen's <paramref name="canvas"/> and the menu's sheet.</summary>
    public PhoneScreenLayout(UiCanvas canvas, PhoneMenu menu, Rows rows) => (_canvas, _menu, _rows) = (canvas, menu, rows);

    /// <summary>Whether the screen uses the board-and-column arrangement.</summary>
    public bool SideBySide { get; private set; }

    /// <summary>The rectangles the layout places: the safe area and, inside it, the screen's rows and the tutorial card.</summary>
    public sealed record Rows(UiRect SafeArea, UiRect Header, UiRect TopPlayer, UiRect EvalBar, UiRect BoardArea,
        UiRect BottomPlayer, UiRect Status, UiRect Moves, UiRect Actions, UiRect Tutorial);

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

    /// <summary>Screen pixels per canvas unit in the single column: the width on narrow screens, else the height.</summary>
    public static float ColumnScale(Vector2 screen) =>
        screen.X / screen.Y <= PortraitAspect ? screen.X / ChessPhoneUI.Width : screen.Y / ChessPhoneUI.Height;

    /// <summary>
    /// Screen pixels per canvas unit with the board beside the column: as large as lets the column beside a
    /// full-height board keep its width and height; null when the screen is not wider than tall, or when that
    /// would draw smaller than the single column does.
    /// </summary>
    public static float? SideScale(Vector2 screen, Vector2 safe)
    {
        if (safe.X <= safe.Y)
        {
            return null;
        }

        var scale = MathF.Min((safe.X - safe.Y) / (SideColumnWidth + 2 * SideGap), safe.Y / SideColumnHeight);
        return scale > ColumnScale(screen) ? scale : null;
    }

    /// <summary>Whether the screen, its safe area or the tutorial card's presence changed since the last layout.</summary>
    public bool Outdated(bool tutorial)
    {
        var display = Runtime.Current.Display;
        return display.SafeArea != _appliedSafeArea || new Vector2(display.Width, display.Height) != _appliedScreen
            || tutorial != _laidOutForTutorial;
    }

    /// <summary>Fits the canvases and the rows to the screen and its safe area, with room for the tutorial card when it shows.</summary>
    public void Apply(bool tutorial)
    {
        var display = Runtime.Current.Display;
        _appliedSafeArea = display.SafeArea;
        _appliedScreen = new Vector2(display.Width, display.Height);
        _laidOutForTutorial = tutorial;
        var safe = _appliedSafeArea;

        var side = SideScale(_appliedScreen, new Vector2(safe.Width, safe.Height));
        SideBySide = side is not null;

        // The menu sheet is as tall as a phone's column and scales like the single column; beside the board it takes
        // the side column's scale instead and spreads over the window in two columns.
        _menu.Canvas.Match = side is not null || display.Width / (float)display.Height > PortraitAspect ? CanvasMatch.Height : CanvasMatch.Width;
        _menu.Canvas.ReferenceResolution = new Vector2(ChessPhoneUI.Width, side is { } menuScale ? display.Height / menuScale : ChessPhoneUI.Height);
        _canvas.Match = side is not null || display.Width / (float)display.Height > PortraitAspect ? CanvasMatch.Height : CanvasMatch.Width;
        _canvas.ReferenceResolution = new Vector2(ChessPhoneUI.Width, side is { } scale ? display.Height / scale : ChessPhoneUI.Height);

        _rows.SafeArea.Place(
            new Vector2(safe.X / display.Width, safe.Y / display.Height),
            new Vector2(safe.XMax / display.Width, safe.YMax / display.Height),
            Vector2.Zero, Vector2.Zero);

        var size = _rows.SafeArea.Rect.Size;
        if (SideBySide)
        {
            LayOutSideBySide(size);
        }
        else
        {
            LayOutColumn(size);
        }

        if (SideBySide)
        {
            _menu.FitWide(_menu.Canvas.Size.X);
        }
        else
        {
            _menu.FitColumn(MathF.Max(0, (_menu.Canvas.Size.X - MenuWidth) / 2));
        }
    }

    private void LayOutColumn(Vector2 size)
    {
        var column = ColumnLayout.For(size.X, size.Y, _laidOutForTutorial);
        var (s, b, m, y) = (column.BoardSide, column.BoardMargin, column.RowMargin, column.BottomTop);
        ChessPhoneKit.Row(_rows.TopPlayer, 116, 128, m + 28);
        ChessPhoneKit.Row(_rows.EvalBar, 250, 12, b);
        ChessPhoneKit.Row(_rows.BoardArea, 262, s, b);
        ChessPhoneKit.Row(_rows.BottomPlayer, y, 128, m + 28);
        ChessPhoneKit.Row(_rows.Status, y + 128, 96, 30 + m);
        ChessPhoneKit.Row(_rows.Moves, y + 224, 64, 40 + m);

        // On a wide screen the header and the action row keep to the column too, so the screen reads as one
        // centred phone-shaped column instead of a bar across the whole width (in portrait m is 0).
        ChessPhoneKit.Row(_rows.Header, 0, 110, 36 + m);
        FromBottom(_rows.Actions, 24, 126, 24 + m, 24 + m);
        FromBottom(_rows.Tutorial, 170, PhoneTutorialCard.Height, 24 + m, 24 + m);
    }

    /// <summary>
    /// The board fills the safe area's height on the left. Beside it, from the top: header, the opponent's card, the
    /// evaluation bar, status and moves; from the bottom: the actions, the player's own card near the board's
    /// lower edge, and above that the tutorial card when it shows.
    /// </summary>
    private void LayOutSideBySide(Vector2 size)
    {
        var board = size.Y;
        _rows.BoardArea.Pivot = new Vector2(0.5f, 0.5f);
        _rows.BoardArea.Place(Vector2.Zero, new Vector2(0, 1), Vector2.Zero, new Vector2(board, 0));

        var left = board + SideGap;
        FromTop(_rows.Header, 0, 110, left + 12, SideGap + 12);
        FromTop(_rows.TopPlayer, 116, 128, left, SideGap);
        FromTop(_rows.EvalBar, 250, 12, left, SideGap);
        FromTop(_rows.Status, 268, 96, left, SideGap);
        FromTop(_rows.Moves, 364, 64, left + 16, SideGap + 16);
        FromBottom(_rows.Actions, 24, 126, left, SideGap);
        FromBottom(_rows.BottomPlayer, 170, 128, left, SideGap);
        FromBottom(_rows.Tutorial, 304, PhoneTutorialCard.Height, left, SideGap);
    }

    /// <summary>A band <paramref name="top"/> below the parent's top edge, inset from its left and right edges.</summary>
    private static void FromTop(UiRect rect, float top, float height, float left, float right)
    {
        rect.Pivot = new Vector2(0.5f, 1);
        rect.Place(new Vector2(0, 1), Vector2.One, new Vector2(left, -top - height), new Vector2(-right, -top));
    }

    /// <summary>A band <paramref name="bottom"/> above the parent's bottom edge, inset from its left and right edges.</summary>
    private static void FromBottom(UiRect rect, float bottom, float height, float left, float right)
    {
        rect.Pivot = new Vector2(0.5f, 0);
        rect.Place(Vector2.Zero, new Vector2(1, 0), new Vector2(left, bottom), new Vector2(-right, bottom + height));
    }
}
