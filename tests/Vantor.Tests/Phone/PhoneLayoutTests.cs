/*
 * Checks the geometry of the phone's screen in portrait, landscape and nearly square windows. A
 * test resizes the display, runs a frame so that the layout follows, and reads the rectangles of
 * the rows back from the tree. Overlaps does the shared checking and returns messages instead of a
 * flag, so a failing Assert.Empty names the rows at fault. Rectangles are in canvas units and must
 * be multiplied by the canvas's ScaleFactor to give window pixels.
 */
using Vantor.Phone;
using Vantor.Platform.Graphics;
using Vantor.Platform.Ui;
using Vantor.Services;

namespace Vantor.Tests.Phone;

/// <summary>Whatever the window's shape, the rows of the screen and the tutorial card never cover one another.</summary>
public sealed class PhoneLayoutTests
{
    /// <summary>
    /// Node names directly under Main. A row missing from this list is not checked by Overlaps.
    /// </summary>
    private static readonly string[] Rows =
        ["Header", "Top Player", "Board Area", "Bottom Player", "Status", "Moves", "Actions", "Tutorial"];

    /// <summary>
    /// Width then height: two portrait sizes and the same two turned to landscape.
    /// </summary>
    public static TheoryData<int, int> Sizes => new() { { 540, 960 }, { 1080, 1920 }, { 960, 540 }, { 1920, 1080 } };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_tutorial_card_covers_nothing_and_the_rows_stay_on_screen(int width, int height)
    {
        using var phone = PhoneScreen.AgainstEngine();
        phone.Host.Runtime.Display.Resize(width, height);
        ChessTutorial.Instance!.Begin();
        phone.Host.RunFrames(1);
        Assert.True(phone.Ui.TutorialShown);
        // While the tutorial runs its card is one of the visible rows, so it is checked against
        // the others. After Skip the same check covers the screen without it.
        Assert.Empty(Overlaps(phone));

        ChessTutorial.Instance.Skip();
        phone.Host.RunFrames(1);
        Assert.Empty(Overlaps(phone));
    }

    [Theory]
    [InlineData(960, 540)]
    [InlineData(1920, 1080)]
    public void A_landscape_window_puts_the_board_on_the_left_at_full_height_and_the_rows_beside_it(int width, int height)
    {
        using var phone = PhoneScreen.TwoPlayers();
        // Ends the tutorial, if there is one, so that its card plays no part in the measured
        // layout.
        ChessTutorial.Instance?.Skip();
        phone.Host.Runtime.Display.Resize(width, height);
        phone.Host.RunFrames(1);
        Assert.True(phone.Ui.SideBySide);

        var scale = phone.Ui.Canvas.ScaleFactor;
        var board = phone.Node("Safe Area", "Main", "Board Area").Rect;
        Assert.Equal((0f, 0f), (board.X * scale, board.Y * scale));
        Assert.Equal(height, board.Height * scale, 0.5);
        // The board area is square, so at full height it takes as much width as the window is
        // high, and the rows get the rest.
        Assert.Equal(board.Height, board.Width, 0.01);
        foreach (var row in new[] { "Header", "Top Player", "Status", "Moves", "Bottom Player", "Actions" })
        {
            var rect = phone.Node("Safe Area", "Main", row).Rect;
            Assert.True(rect.X >= board.XMax, $"{row} lies beside the board");
            // The row may be up to 40 units narrower than the column, which leaves room for
            // margins.
            Assert.True(rect.Width >= PhoneScreenLayout.SideColumnWidth - 40, $"{row} keeps the column's width");
        }

        // Body text as large as the column allows: over half the single column's size on this screen.
        var status = phone.Node("Safe Area", "Main", "Status", "Text").GetComponent<UiText>()!;
        Assert.True(status.ShownFontSize * scale >= 16, $"the status line is drawn at {status.ShownFontSize * scale} pixels");
        // Side by side, everything must be drawn more than one and a half times as large as the
        // single column would be in the same window.
        Assert.True(scale > 1.5f * PhoneScreenLayout.ColumnScale(new(width, height)));
    }

    [Fact]
    public void A_nearly_square_window_keeps_the_single_column()
    {
        using var phone = PhoneScreen.TwoPlayers();
        // Wider than high, but only by a ratio of 1.2: being landscape is not enough to move the
        // rows beside the board.
        phone.Host.Runtime.Display.Resize(1200, 1000);
        phone.Host.RunFrames(1);
        Assert.False(phone.Ui.SideBySide);
        Assert.Empty(Overlaps(phone));
    }

    /// <summary>Every pair of shown rows that overlap, and every row that leaves the safe area.</summary>
    private static List<string> Overlaps(PhoneScreen phone)
    {
        var safe = phone.Node("Safe Area").Rect;
        var shown = Rows.Select(name => (name, node: phone.Node("Safe Area", "Main", name)))
            .Where(row => row.node.Visible)
            .Select(row => (row.name, rect: row.node.Rect))
            .ToList();
        var found = shown.Where(row => !Inside(row.rect, safe)).Select(row => $"{row.name} leaves the screen").ToList();
        for (var i = 0; i < shown.Count; i++)
        {
            // Starting at i + 1 compares each pair once and no row with itself.
            for (var j = i + 1; j < shown.Count; j++)
            {
                if (Overlap(shown[i].rect, shown[j].rect))
                {
                    found.Add($"{shown[i].name} overlaps {shown[j].name}");
                }
            }
        }

        return found;
    }

    /// <summary>
    /// Two rectangles overlap only if they share more than half a unit on both axes. Rows that end
    /// and begin at 100 share 0 and pass, while a row that begins at 99 shares 1 and is reported,
    /// provided they also overlap on the other axis.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) =>
        MathF.Min(a.XMax, b.XMax) - MathF.Max(a.X, b.X) > 0.5f && MathF.Min(a.YMax, b.YMax) - MathF.Max(a.Y, b.Y) > 0.5f;

    /// <summary>
    /// Allows half a unit on each side, so that rounding does not count as leaving the screen.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.XMax <= outer.XMax + 0.5f && inner.YMax <= outer.YMax + 0.5f;
}
