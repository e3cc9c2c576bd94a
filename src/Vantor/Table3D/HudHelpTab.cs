using Vantor.Core;
using Vantor.Platform.Graphics;
using Vantor.Platform.Overlay;
using Vantor.Services;

namespace Vantor.Table3D;

/// <summary>The Help tab: how to play and move the camera, the tutorial, what the last click did, and the credits.</summary>
public sealed class HudHelpTab(HudControls controls) : IHudTab
{
    public const string HelpText = "Click one of your pieces, then a green square.\n\n"
        + "Camera: right-drag (or Alt+drag) to orbit, scroll to zoom, middle-drag (or Shift+drag) to pan. A/D W/S Q/E keys "
        + "too. R resets the view, F flips sides.\n\n"
        + "Online: both players pick the same Game time and press Quick match, or one creates a game and the other joins "
        + "with its code.";

    private float _creditsScroll;

    public void Draw(Rect area, ChessGameController controller)
    {
        var styles = controls.Styles;
        var help = Gui.Measure(HelpText, styles.Label, area.Width).Y;
        Gui.Label(new Rect(area.X, area.Y, area.Width, help), HelpText, styles.Label);
        var y = area.Y + help + 6;
        if (controls.Button(new Rect(area.X, y, 150, 26), "Show tutorial"))
        {
            ChessTutorial.Instance?.Begin();
        }

        Gui.Label(new Rect(area.X, y + 30, area.Width, 20), ChessBoardView.Instance?.ClickRouter.LastClick ?? "", styles.Small with { Wrap = false, Clip = true });
        Gui.Label(new Rect(area.X, y + 52, area.Width, 20), "Credits", styles.Bold);
        var top = y + 74;
        DrawCredits(new Rect(area.X, top, area.Width, Math.Max(HudControls.MinListHeight, area.YMax - HudControls.PanelPadding - top)));
    }

    /// <summary>
    /// The credits, each wrapped to the width of the list (a web address breaks after a slash), stacked in a scroll
    /// area so that every one can be read inside the panel.
    /// </summary>
    private void DrawCredits(Rect view)
    {
        var style = controls.Styles.Small;
        var width = view.Width - HudControls.ScrollBarRoom;
        var lines = ChessCredits.Text.Split('\n');
        var heights = lines.Select(line => Gui.Measure(line, style, width).Y).ToArray();
        _creditsScroll = Gui.BeginScrollArea(view, _creditsScroll, heights.Sum());
        var y = 0f;
        for (var i = 0; i < lines.Length; i++)
        {
            Gui.Label(new Rect(0, y, width, heights[i]), lines[i], style);
            y += heights[i];
        }

        Gui.EndScrollArea();
    }
}
