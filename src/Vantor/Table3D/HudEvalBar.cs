using System.Numerics;
using Vantor.Coach;
using Vantor.Platform.Graphics;
using Vantor.Platform.Overlay;

namespace Vantor.Table3D;

/// <summary>The evaluation bar at the window's right edge, White's share from the bottom, with the coach's number under it.</summary>
public sealed class HudEvalBar(HudStyles styles, HudLayout layout)
{
    private static readonly Color Frame = new(0.08f, 0.08f, 0.09f, 0.9f);
    private static readonly Color Background = new(0.25f, 0.25f, 0.27f, 1f);
    private static readonly Color White = new(0.93f, 0.92f, 0.88f, 1f);

    /// <summary>White's share of the evaluation bar, 0 to 1, for a bar value from −1 (Black winning) to +1.</summary>
    public static float WhiteShare(float barValue) => Math.Clamp((barValue + 1) / 2, 0f, 1f);

    public void Draw(Vector2 screen)
    {
        layout.EvalBarArea = null;
        if (ChessCoach.Instance is not { EvalBarOn: true, Allowed: true, HasEval: true } coach)
        {
            return;
        }

        var height = screen.Y * 0.55f;
        var x = screen.X - 32;
        var y = (screen.Y - height) / 2;
        Gui.Box(new Rect(x - 2, y - 2, 20, height + 4), Frame);
        Gui.Box(new Rect(x, y, 16, height), Background);
        var white = height * WhiteShare(coach.EvalBar);
        Gui.Box(new Rect(x, y + height - white, 16, white), White);
        Gui.Label(new Rect(x - 24, y + height + 4, 64, 18), coach.EvalText, styles.Centered);
        layout.EvalBarArea = new Rect(x - 24, y - 2, 64, height + 24);
    }
}
