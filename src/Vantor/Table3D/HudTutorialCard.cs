/*
 * Draws the current tutorial step and passes clicks on to ChessTutorial, which holds the progress.
 * Each draw also refreshes ShowsTutorial, but TutorialRect only while the card shows, so readers
 * such as HudResultCard check the flag first.
 */
using System.Numerics;
using Vantor.Platform.Graphics;
using Vantor.Platform.Overlay;
using Vantor.Services;

namespace Vantor.Table3D;

/// <summary>The tutorial's card at the top beside the panel: the step's title, progress and text, with Skip and Next.</summary>
public sealed class HudTutorialCard(HudControls controls, HudLayout layout)
{
    public void Draw(Vector2 screen)
    {
        layout.ShowsTutorial = ChessTutorial.Instance is { Showing: true };
        if (!layout.ShowsTutorial)
        {
            return;
        }

        var styles = controls.Styles;
        var tutorial = ChessTutorial.Instance!;
        var left = Math.Max(layout.PanelRect.XMax + 14, screen.X / 2 - 230);
        // With the panel ending at 300, a screen 1280 wide gives left 410 and the full 460,
        // centred; one 800 wide gives left 314 and width 430, keeping 56 units free at the right.
        var width = Math.Min(460, screen.X - left - 56);
        var rect = new Rect(left, 12, width, 150);
        layout.TutorialRect = rect;
        Gui.Box(new Rect(rect.X - 2, rect.Y - 2, rect.Width + 4, rect.Height + 4), HudStyles.CardFrame);
        Gui.Box(rect, HudStyles.Panel);
        Gui.Label(new Rect(rect.X + 14, 20, width - 90, 24), tutorial.Title, styles.TutorialTitle);
        Gui.Label(new Rect(rect.XMax - 70, 22, 56, 20), tutorial.Progress, styles.Small);
        Gui.Label(new Rect(rect.X + 14, 46, width - 28, 80), tutorial.Body, styles.Label);
        if (controls.Button(new Rect(rect.X + 14, 128, 90, 24), "Skip"))
        {
            tutorial.Skip();
        }
        else if (!tutorial.WaitsForAction && controls.Button(new Rect(rect.XMax - 104, 128, 90, 24), tutorial.IsLast ? "Done" : "Next"))
        {
            tutorial.Next();
        }
    }
}
