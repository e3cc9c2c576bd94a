/*
 * Checks where `ResultCardPlacement.Place` puts a card on a fixed 853 by 480 screen, given the
 * board's rectangle, sample points on it and one panel to avoid. The theory uses boards that leave
 * a big enough gap on one side, and the facts cover a full-screen outline and no board. The tests
 * are pure geometry, with no game host.
 */
using System.Numerics;
using Vantor.Platform.Graphics;
using Vantor.Table3D;

namespace Vantor.Desktop.Tests;

public sealed class ResultCardPlacementTests
{
    private static readonly Vector2 Screen = new(853, 480);
    private static readonly Vector2 Card = new(300, 120);
    /// <summary>
    /// Spans x 12 to 372 and y 12 to 128, so a card above the board must start right of x = 372.
    /// </summary>
    private static readonly Rect Panel = new(12, 12, 360, 116);

    /// <summary>A grid of points over a rectangle: the squares and piece tops of a board drawn there.</summary>
    private static List<Vector2> PointsOver(Rect area) =>
        [.. from i in Enumerable.Range(0, 9) from j in Enumerable.Range(0, 9)
            select new Vector2(area.X + area.Width * i / 8, area.Y + area.Height * j / 8)];

    /// <summary>
    /// Each board leaves one gap that takes the 300 by 120 card: the first starts at y = 140, the
    /// last ends at y = 312 and leaves 168 below.
    /// </summary>
    public static TheoryData<string, Rect> Boards => new()
    {
        { "in the middle, room above it", new Rect(210, 140, 430, 330) },
        { "on the left, room on the right", new Rect(12, 140, 420, 330) },
        { "on the right under the top, room on the left", new Rect(420, 140, 420, 330) },
        { "high up, room below it", new Rect(210, 12, 430, 300) },
    };

    [Theory]
    [MemberData(nameof(Boards))]
    public void The_card_finds_the_free_space_beside_the_board(string where, Rect board)
    {
        var card = ResultCardPlacement.Place(Screen, Card, board, PointsOver(board), [Panel]);

        Assert.False(card.Overlaps(board), $"{where}: the card {card} covers the board");
        Assert.False(card.Overlaps(Panel), $"{where}: the card {card} covers the panel");
        AssertOnScreen(card);
    }

    [Fact]
    public void A_board_filling_the_screen_loses_as_few_squares_as_can_be_and_the_card_stays_on_the_screen()
    {
        // The board's outline (with its tallest pieces) fills the screen, but its squares and pieces leave a strip at the top.
        var outline = new Rect(0, 0, Screen.X, Screen.Y);
        // Overlapping the outline is unavoidable here, so only these points, none above y = 140,
        // can steer the card.
        var position = PointsOver(new Rect(100, 140, 640, 330));

        var card = ResultCardPlacement.Place(Screen, Card, outline, position, [Panel]);

        Assert.DoesNotContain(position, card.Contains);
        AssertOnScreen(card);
    }

    [Fact]
    public void Without_a_board_the_card_sits_in_the_middle()
    {
        // Expected corner: (853 - 300) / 2 = 276.5 and (480 - 120) / 2 = 180, below the panel's
        // bottom edge at 128.
        var card = ResultCardPlacement.Place(Screen, Card, null, [], [Panel]);
        Assert.Equal(new Rect((Screen.X - Card.X) / 2, (Screen.Y - Card.Y) / 2, Card.X, Card.Y), card);
    }

    private static void AssertOnScreen(Rect card)
    {
        Assert.InRange(card.X, ResultCardPlacement.Margin, Screen.X - card.Width - ResultCardPlacement.Margin);
        Assert.InRange(card.Y, ResultCardPlacement.Margin, Screen.Y - card.Height - ResultCardPlacement.Margin);
    }
}
