/*
 * Lays the Games tab out from top to bottom with a running y, so a row that is not shown takes no
 * room and the game list gets the height that remains. The archive buttons come first, then a
 * lesson row or the offer to start one, the step row, the notice and the list. Presses go straight
 * to the browser, trainer or coach, whose state is read afresh on each Draw; the tab itself keeps
 * only the scroll offset. Without a browser nothing is drawn.
 */
using Vantor.Archive;
using Vantor.Coach;
using Vantor.Core;
using Vantor.Platform.Graphics;
using Vantor.Platform.Hosting;
using Vantor.Platform.Overlay;
using Vantor.Services;

namespace Vantor.Table3D;

/// <summary>
/// The Games tab: the kept games newest first, each opened onto the board by a click; the archive's export and pasted
/// PGN; and, while a finished game is on the board, stepping through it, its review, learning from its mistakes and
/// its PGN.
/// </summary>
public sealed class HudGamesTab(HudControls controls) : IHudTab
{
    private float _scroll;

    public void Draw(Rect area, ChessGameController controller)
    {
        if (GameBrowser.Instance is not { } browser)
        {
            return;
        }

        // Two gaps of 4 come off first: a width of 308 gives buttons of 100 at offsets 0, 104 and
        // 208.
        var third = (area.Width - 8) / 3;
        var row = HudControls.Row(area, 0);
        if (controls.Button(row with { Width = third }, "Export all"))
        {
            browser.ExportAll();
        }

        if (controls.Button(row with { X = row.X + third + 4, Width = third }, "Paste PGN"))
        {
            browser.ImportText(Runtime.Current.Display.Clipboard.Text);
        }

        if (controls.Button(row with { X = row.X + 2 * (third + 4), Width = third }, "Copy PGN", controller.IsGameOver()))
        {
            // The opened record comes first; without one, the game on the board is described with
            // the current UTC time.
            browser.CopyPgn(browser.Opened ?? GameRecorder.Describe(controller, DateTimeOffset.UtcNow));
        }

        var y = area.Y + 32;
        // A missing trainer fails this pattern and the next, so neither row appears.
        if (MistakeTrainer.Instance is { State: not (MistakeTrainer.Phase.Off or MistakeTrainer.Phase.Done) } trainer)
        {
            DrawTrainerRow(new Rect(area.X, y, area.Width, 26), trainer, third);
            y += 32;
        }
        else if (MistakeTrainer.Instance is { CanStart: true } ready)
        {
            // Once reviewed, whether the review is still open or not, the lesson is one click away.
            if (controls.Button(new Rect(area.X, y, area.Width, 26), "Learn from your mistakes"))
            {
                ready.Start();
            }

            y += 32;
        }

        // The null, Off and Done alternatives form one pattern, so a missing trainer counts as no
        // lesson. While a lesson runs, the step row stays hidden.
        if (browser.CanStep && MistakeTrainer.Instance?.State is null or MistakeTrainer.Phase.Off or MistakeTrainer.Phase.Done)
        {
            DrawStepRow(new Rect(area.X, y, area.Width, 26), browser, controller);
            y += 32;
        }

        var styles = controls.Styles;
        var notice = browser.Notice.Length > 0 ? browser.Notice : browser.ListStatus;
        var noticeHeight = notice.Length == 0 ? 0 : Gui.Measure(notice, styles.Small, area.Width).Y;
        Gui.Label(new Rect(area.X, y, area.Width, noticeHeight), notice, styles.Small);
        y += noticeHeight + 4;

        // With YMax 500 and y 300 the list gets 500 − 8 − 300 = 192; at y 460 only 32 would be
        // left, so the minimum of 60 applies.
        var view = new Rect(area.X, y, area.Width, Math.Max(HudControls.MinListHeight, area.YMax - HudControls.PanelPadding - y));
        const float line = 24;
        _scroll = Gui.BeginScrollArea(view, _scroll, browser.Games.Count * line);
        var style = styles.Small with { Wrap = false, Clip = true };
        for (var i = 0; i < browser.Games.Count; i++)
        {
            var game = browser.Games[i];
            // Rows are placed from the scroll area's own origin, at y 0, 24, 48 and so on. This
            // goes past HudControls.Button, so the click is played by hand.
            if (Gui.Button(new Rect(0, i * line, view.Width - HudControls.ScrollBarRoom, line - 2), GameBrowser.Describe(game), style))
            {
                ChessAudio.Click();
                browser.Open(game);
            }
        }

        Gui.EndScrollArea();
    }

    /// <summary>First, back, on and last through the finished game on the board, then its review or where the step stands.</summary>
    private void DrawStepRow(Rect row, GameBrowser browser, ChessGameController controller)
    {
        const float step = 30;
        if (controls.Button(row with { Width = step }, "|<"))
        {
            browser.Jump(toEnd: false);
        }

        if (controls.Button(row with { X = row.X + step + 2, Width = step }, "<"))
        {
            browser.Step(-1);
        }

        if (controls.Button(row with { X = row.X + 2 * (step + 2), Width = step }, ">"))
        {
            browser.Step(+1);
        }

        if (controls.Button(row with { X = row.X + 3 * (step + 2), Width = step }, ">|"))
        {
            browser.Jump(toEnd: true);
        }

        // Four buttons at a pitch of 32, plus 4, use 132, so a row 320 wide leaves 188 for the
        // review button or the text.
        var rest = new Rect(row.X + 4 * (step + 2) + 4, row.Y, row.Width - 4 * (step + 2) - 4, row.Height);
        var coach = ChessCoach.Instance;
        // With no coach the match fails and the text shows, as it does while a review runs or once
        // it is ready.
        if (coach is { CanReview: true, ReviewReady: false, Reviewing: false })
        {
            if (controls.Button(rest, "Review with the coach"))
            {
                coach.StartReview();
            }
        }
        else
        {
            var text = browser.StepText.Length > 0 ? browser.StepText : $"{controller.MoveHistory.Count} moves: use < and > to step";
            Gui.Label(rest with { Y = rest.Y + 5 }, text, controls.Styles.Small with { Wrap = false, Clip = true });
        }
    }

    /// <summary>The lesson's own buttons while it runs.</summary>
    private void DrawTrainerRow(Rect row, MistakeTrainer trainer, float third)
    {
        var asking = trainer.State is MistakeTrainer.Phase.Asking or MistakeTrainer.Phase.Judging;
        if (controls.Button(row with { Width = third }, "Show move", asking))
        {
            trainer.ShowMove();
        }

        // The phase is read again because ShowMove may just have changed it. Show move and Next
        // are enabled in different phases, Stop in all of them.
        var next = trainer.State is MistakeTrainer.Phase.Found or MistakeTrainer.Phase.Shown;
        if (controls.Button(row with { X = row.X + third + 4, Width = third }, "Next", next))
        {
            trainer.Next();
        }

        if (controls.Button(row with { X = row.X + 2 * (third + 4), Width = third }, "Stop"))
        {
            trainer.Stop();
        }
    }
}
