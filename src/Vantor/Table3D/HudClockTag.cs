using System.Numerics;
using Vantor.Platform.Graphics;
using Vantor.Platform.Overlay;
using Vantor.Platform.Rendering;
using Vantor.Platform.Text;
using Vantor.Rules;

namespace Vantor.Table3D;

/// <summary>
/// A readable copy of both times beside the 3D clock, whose own displays are small from the seat: the running side
/// bright, the waiting one grey, a side out of time red.
/// </summary>
public sealed class HudClockTag(HudStyles styles, HudLayout layout)
{
    private const float Width = 104;
    private const float Height = 46;

    public void Draw(Vector2 screen)
    {
        layout.ClockTagArea = null;
        if (ChessClockView.Instance is not { Clock.IsOn: true } view || Camera.Main is not { } camera
            || OverlayProjection.Box(camera, view.WorldBounds(), layout) is not { } clock)
        {
            return;
        }

        var blocked = new List<Rect> { layout.PanelRect };
        if (ChessBoardView.Instance is { } board && OverlayProjection.Box(camera, board.ShownBounds(), layout) is { } outline)
        {
            blocked.Add(outline);
        }

        if (layout.EvalBarArea is { } bar)
        {
            blocked.Add(bar);
        }

        var tag = Place(screen, clock, blocked);
        layout.ClockTagArea = tag;
        Gui.Box(tag, HudStyles.Panel);
        Side[] sides = [Side.White, Side.Black];
        for (var row = 0; row < sides.Length; row++)
        {
            var colour = ChessClockView.FaceColorFor(view.Clock, sides[row]);
            var line = new Rect(tag.X + 8, tag.Y + 4 + 19 * row, tag.Width - 16, 18);
            Gui.Label(line, sides[row].Name(), styles.Label with { TextColor = colour });
            Gui.Label(line, ChessClockView.FaceText(view.Clock, sides[row]), styles.Label with { TextColor = colour, Alignment = TextAlignment.UpperRight });
        }
    }

    /// <summary>
    /// Right of the clock, else left of it, above or below it: the first spot on the screen
    /// that covers neither the board nor another part of the overlay, else the first, kept on the screen.
    /// </summary>
    private static Rect Place(Vector2 screen, Rect clock, List<Rect> blocked)
    {
        Rect[] spots =
        [
            new(clock.XMax + 6, clock.Center.Y - Height / 2, Width, Height),
            new(clock.X - 6 - Width, clock.Center.Y - Height / 2, Width, Height),
            new(clock.Center.X - Width / 2, clock.Y - 6 - Height, Width, Height),
            new(clock.Center.X - Width / 2, clock.YMax + 6, Width, Height),
        ];
        bool OnScreen(Rect r) => r.X >= 0 && r.Y >= 0 && r.XMax <= screen.X && r.YMax <= screen.Y;
        var free = spots.Where(OnScreen).FirstOrDefault(r => !blocked.Any(r.Overlaps));
        var spot = free.Width > 0 ? free : spots[0];
        return spot with
        {
            X = Math.Clamp(spot.X, 0, Math.Max(0, screen.X - Width)),
            Y = Math.Clamp(spot.Y, 0, Math.Max(0, screen.Y - Height)),
        };
    }
}
