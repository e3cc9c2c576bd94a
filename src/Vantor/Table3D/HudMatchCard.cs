using System.Numerics;
using Vantor.Online;
using Vantor.Platform.Graphics;
using Vantor.Platform.Overlay;

namespace Vantor.Table3D;

/// <summary>The "Opponent found" card: the match line for a few seconds, or until the player presses Play.</summary>
public sealed class HudMatchCard(HudControls controls, HudLayout layout)
{
    private readonly MatchNotice _notice = new();

    public void Show(string line) => _notice.Show(line);

    public void Draw(Vector2 screen)
    {
        layout.ShowsMatch = _notice.Showing;
        if (!layout.ShowsMatch)
        {
            return;
        }

        // Room for three wrapped lines: the match and, when the clock is not the one asked for, why. It stands at
        // the top beside the panel, where the tutorial card would, so the board it leads to stays in view.
        var styles = controls.Styles;
        var panel = layout.PanelRect;
        var width = Math.Min(380, screen.X - panel.XMax - 28);
        var rect = new Rect(Math.Max(panel.XMax + 14, (screen.X - width) / 2), 12, width, 130);
        layout.MatchRect = rect;
        Gui.Box(new Rect(rect.X - 2, rect.Y - 2, rect.Width + 4, rect.Height + 4), HudStyles.CardFrame);
        Gui.Box(rect, HudStyles.Panel);
        Gui.Label(new Rect(rect.X, rect.Y + 8, rect.Width, 30), MatchNotice.Title, styles.ResultTitle);
        Gui.Label(new Rect(rect.X + 14, rect.Y + 40, rect.Width - 28, 54), _notice.Line, styles.Label);
        if (controls.Button(new Rect(rect.X + (rect.Width - 100) / 2, rect.Y + 96, 100, 26), "Play"))
        {
            _notice.Dismiss();
        }
    }
}
