/*
 * Holds the moves of a pending promotion and shows the card for as long as they are there. Ask
 * stores them; each Draw paints the four choices and puts the card's place in the shared layout; a
 * press clears them and applies the first one with the chosen letter. An empty array shows
 * nothing, just like null.
 */
using System.Numerics;
using Vantor.Core;
using Vantor.Platform.Graphics;
using Vantor.Platform.Overlay;
using Vantor.Platform.Services;
using Vantor.Rules;

namespace Vantor.Table3D;

/// <summary>The promotion chooser: the four pieces a pawn may become, by picture, in the middle of the window.</summary>
public sealed class HudPromotionCard(HudControls controls, HudLayout layout)
{
    private const float Pitch = 80;
    /// <summary>
    /// The letter both picks the picture and is what ApplyMove receives.
    /// </summary>
    private static readonly (string Caption, char Letter)[] Choices = [("Queen", 'Q'), ("Rook", 'R'), ("Bishop", 'B'), ("Knight", 'N')];
    private Move[]? _pending;

    /// <summary>Asks which piece the pawn of <paramref name="moves"/> becomes.</summary>
    public void Ask(Move[] moves) => _pending = moves;

    public void Draw(Vector2 screen, ChessGameController controller)
    {
        layout.ShowsPromotion = _pending is { Length: > 0 };
        if (!layout.ShowsPromotion)
        {
            return;
        }

        // 12 + 4 × 80 + 6 = 338; the last button ends at 326, so both side margins are 12.
        var width = 12 + Choices.Length * Pitch + 6;
        const float height = 130;
        var rect = new Rect((screen.X - width) / 2, (screen.Y - height) / 2, width, height);
        layout.PromotionRect = rect;
        Gui.Box(rect, HudStyles.Panel);
        Gui.Label(new Rect(rect.X + 12, rect.Y + 8, rect.Width - 24, 24), "Promote pawn to:", controls.Styles.Label);
        var colour = _pending![0].Mover == Side.White ? 'w' : 'b';
        for (var i = 0; i < Choices.Length; i++)
        {
            var (caption, letter) = Choices[i];
            var button = new Rect(rect.X + 12 + Pitch * i, rect.Y + 34, Pitch - 6, 84);
            // The press is held back until the picture and caption are drawn over the empty
            // button, so a click does not skip them.
            var chosen = controls.Button(button, "");
            if (Resources.Load<Sprite>($"Phone/Pieces/{colour}{letter}") is { } picture)
            {
                Gui.Image(new Rect(button.X + 8, button.Y + 4, button.Width - 16, 56), picture, Color.White);
            }

            Gui.Label(new Rect(button.X, button.Y + 60, button.Width, 22), caption, controls.Styles.Centered);
            if (chosen)
            {
                var move = _pending[0];
                // Cleared before ApplyMove, so an Ask made during that call would not be wiped
                // out.
                _pending = null;
                controller.ApplyMove(move, letter);
                return;
            }
        }
    }
}
