using System.Numerics;
using Vantor.Platform.Graphics;

namespace Vantor.Table3D;

/// <summary>
/// Where the game-over card goes: into the free space beside, above or below the board as it shows on the screen, or
/// in a corner or at the top beside another part of the overlay, so the final position stays in view. Of the spots
/// tried, the one hiding the fewest squares and pieces wins, then the one covering least of the board's outline and of
/// the overlay's other parts; where the board fills the screen the card hides as little as it can.
/// </summary>
public static class ResultCardPlacement
{
    public const float Margin = 12;

    // One hidden square or piece weighs more than any amount of covered outline or overlay.
    private const float HiddenPointCost = 1e7f;
    private const float OutlineWeight = 4;

    /// <summary>
    /// The card's rectangle on a screen <paramref name="screen"/> units large (y down), given the board's outline on
    /// the screen, the points that show the position (squares, piece tops) and the parts of the overlay to keep
    /// clear; in the middle of the screen when the board is not known.
    /// </summary>
    public static Rect Place(Vector2 screen, Vector2 card, Rect? board, IReadOnlyList<Vector2> position, IReadOnlyList<Rect> keepClear)
    {
        if (board is not { } b)
        {
            return Clamp(new Rect((screen.X - card.X) / 2, (screen.Y - card.Y) / 2, card.X, card.Y), screen);
        }

        var middle = b.Center;
        Vector2[] spots =
        [
            new(b.XMax + Margin, middle.Y - card.Y / 2),
            new(b.X - Margin - card.X, middle.Y - card.Y / 2),
            new(middle.X - card.X / 2, b.Y - Margin - card.Y),
            new(middle.X - card.X / 2, b.YMax + Margin),
            new(screen.X - card.X, 0),
            new(screen.X - card.X, screen.Y - card.Y),
            new(0, screen.Y - card.Y),
            .. keepClear.Select(r => new Vector2(r.X - Margin - card.X, 0)),
        ];

        var best = default(Rect);
        var bestCost = float.PositiveInfinity;
        foreach (var spot in spots)
        {
            var rect = Clamp(new Rect(spot.X, spot.Y, card.X, card.Y), screen);
            var cost = HiddenPointCost * position.Count(rect.Contains) + OutlineWeight * Covered(rect, b) + keepClear.Sum(r => Covered(rect, r));
            if (cost < bestCost - 0.5f)
            {
                (best, bestCost) = (rect, cost);
            }
        }

        return best;
    }

    /// <summary>Inside the screen with the margin kept, where the screen is large enough for that.</summary>
    private static Rect Clamp(Rect rect, Vector2 screen) => rect with
    {
        X = Math.Clamp(rect.X, Margin, Math.Max(Margin, screen.X - rect.Width - Margin)),
        Y = Math.Clamp(rect.Y, Margin, Math.Max(Margin, screen.Y - rect.Height - Margin)),
    };

    private static float Covered(Rect a, Rect b)
    {
        var width = Math.Min(a.XMax, b.XMax) - Math.Max(a.X, b.X);
        var height = Math.Min(a.YMax, b.YMax) - Math.Max(a.Y, b.Y);
        return width > 0 && height > 0 ? width * height : 0;
    }
}
