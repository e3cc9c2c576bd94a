/*
 * Draws a strip of three lines: the typed move with its caret, the candidates or a hint, and the
 * feedback. All of that text but the hint comes from KeyboardPlay and is only read here. The
 * strip's place goes into the shared layout, emptied first so that closed keyboard play leaves no
 * stale rectangle.
 */
using System.Numerics;
using Vantor.Keyboard;
using Vantor.Platform.Hosting;
using Vantor.Platform.Graphics;
using Vantor.Platform.Overlay;
using Vantor.Platform.Timing;

namespace Vantor.Table3D;

/// <summary>The move line while keyboard play is open: what is typed, the moves it could be and the last answer.</summary>
public sealed class HudMoveLine(HudStyles styles, HudLayout layout)
{
    private const float Height = 74;

    public void Draw(Vector2 screen)
    {
        layout.MoveLineRect = default;
        if (KeyboardPlay.Instance is not { Active: true } keyboard)
        {
            return;
        }

        // Under the panel, where the board never is.
        const float width = HudLayout.PanelWidth;
        // A panel ending at 700 in a window 768 high gives min(708, 686) = 686, which keeps the
        // strip 8 above the bottom edge.
        var rect = new Rect(HudLayout.PanelX, Math.Min(layout.PanelRect.YMax + 8, screen.Y - Height - 8), width, Height);
        layout.MoveLineRect = rect;
        Gui.Box(rect, HudStyles.Panel);
        var caret = (int)(Time.Now * 2) % 2 == 0 ? "_" : " ";
        Gui.Label(new Rect(rect.X + 12, rect.Y + 8, width - 24, 24), "Move: " + keyboard.Line + caret, styles.Bold with { Wrap = false, Clip = true });
        var offered = keyboard.Candidates.Count > 0 ? string.Join("  ", keyboard.Candidates) : "Type e4, Nf3, O-O or knight f3; arrows and Space.";
        Gui.Label(new Rect(rect.X + 12, rect.Y + 30, width - 24, 20), offered, styles.Small with { Wrap = false, Clip = true });
        Gui.Label(new Rect(rect.X + 12, rect.Y + 50, width - 24, 20), keyboard.Feedback, styles.Small with { Wrap = false, Clip = true });
        // The caret flips every half second, so without this it would stand still whenever nothing
        // else causes a redraw.
        Redraw.RequestIn(0.5);
    }
}
