/*
 * Draws the evaluation bar and the promotion, result, tutorial and match cards over the table. The
 * cards are drawn afresh on each call, and a button's action runs inside the same call that draws
 * it. Each card first sets its Shows flag and returns if it is false, so its Rect is current only
 * while that flag is true. DrawPromotion has to run before DrawResult, which reads ShowsPromotion
 * to stay out of its way. Choices are passed on to the controller, the coach, the tutorial or the
 * match notice.
 */
using System.Numerics;
using Vantor.Coach;
using Vantor.Core;
using Vantor.Online;
using Vantor.Platform.Graphics;
using Vantor.Platform.Overlay;
using Vantor.Services;

namespace Vantor.Table3D;

public sealed partial class ChessHud
{
    private static readonly Color BarFrame = new(0.08f, 0.08f, 0.09f, 0.9f);
    private static readonly Color BarBackground = new(0.25f, 0.25f, 0.27f, 1f);
    private static readonly Color BarWhite = new(0.93f, 0.92f, 0.88f, 1f);
    private static readonly Color TutorialFrame = new(0.78f, 0.6f, 0.25f, 0.95f);
    private static readonly (string Caption, char Letter)[] Promotions = [("Queen", 'Q'), ("Rook", 'R'), ("Bishop", 'B'), ("Knight", 'N')];

    /// <summary>White's share of the evaluation bar, 0 to 1, for a bar value from −1 (Black winning) to +1.</summary>
    public static float WhiteShare(float barValue) => Math.Clamp((barValue + 1) / 2, 0f, 1f);

    private static void DrawEvalBar(Vector2 screen)
    {
        if (ChessCoach.Instance is not { EvalBarOn: true, Allowed: true, HasEval: true } coach)
        {
            return;
        }

        // The bar takes 55 percent of the screen height, centred: on a screen 1000 high it is 550
        // tall and starts at 225.
        var height = screen.Y * 0.55f;
        var x = screen.X - 32;
        var y = (screen.Y - height) / 2;
        Gui.Box(new Rect(x - 2, y - 2, 20, height + 4), BarFrame);
        Gui.Box(new Rect(x, y, 16, height), BarBackground);
        // White fills from the bottom up, so its top is moved down by the part left over. A bar
        // value of 0.5 is a share of 0.75, or 412.5 of 550, and the fill starts 137.5 below the
        // bar's top.
        var white = height * WhiteShare(coach.EvalBar);
        Gui.Box(new Rect(x, y + height - white, 16, white), BarWhite);
        Gui.Label(new Rect(x - 24, y + height + 4, 64, 18), coach.EvalText, Styles.Centered);
    }

    private void DrawPromotion(Vector2 screen)
    {
        ShowsPromotion = _showPromotion && _pendingPromotion is { Length: > 0 };
        if (!ShowsPromotion)
        {
            return;
        }

        var rect = Centred(screen, 320, 80);
        PromotionRect = rect;
        Gui.Box(rect, PanelColor);
        Gui.Label(new Rect(rect.X + 12, rect.Y + 8, 296, 24), "Promote pawn to:", Styles.Label);
        // Buttons are 70 wide and start every 76, so the fourth spans 240 to 310 inside the 320
        // wide card.
        for (var i = 0; i < Promotions.Length; i++)
        {
            if (Button(new Rect(rect.X + 12 + 76 * i, rect.Y + 34, 70, 32), Promotions[i].Caption))
            {
                // The pending move must be read before the field is cleared. ShowsPromotion stays
                // true until the next draw, so the result card can't appear in the same pass.
                _showPromotion = false;
                _controller?.ApplyMove(_pendingPromotion![0], Promotions[i].Letter);
                _pendingPromotion = null;
            }
        }
    }

    private void DrawResult(Vector2 screen, ChessGameController controller)
    {
        // A card closed for a game stays closed while that game is over; a take-back or a new game opens it again.
        if (!controller.IsGameOver())
        {
            _closedResultFor = null;
        }

        // Closing is remembered per game object, so another game is not affected by it. Without a
        // coach, Reviewing is null, which counts as not reviewing.
        ShowsResult = !ShowsPromotion
            && _closedResultFor != controller.Game
            && ChessCoach.Instance?.Reviewing != true
            && controller.TryGetResult(out _, out _);
        if (!ShowsResult)
        {
            return;
        }

        // Asked again for the texts, which the check above discarded.
        controller.TryGetResult(out var title, out var detail);
        var rect = Centred(screen, 300, 124);
        ResultRect = rect;
        Gui.Box(rect, PanelColor);
        Gui.Label(new Rect(rect.X, rect.Y + 10, 300, 32), title, Styles.ResultTitle);
        Gui.Label(new Rect(rect.X, rect.Y + 46, 300, 24), detail, Styles.Centered);
        if (Button(new Rect(rect.X + 12, rect.Y + 82, 88, 30), "New game"))
        {
            controller.NewGame();
        }

        if (Button(new Rect(rect.X + 106, rect.Y + 82, 88, 30), "Review"))
        {
            // Starting a review also closes the card, so it does not come back over the same
            // finished game when the review ends.
            _closedResultFor = controller.Game;
            ChessCoach.Instance?.StartReview();
        }

        if (Button(new Rect(rect.X + 200, rect.Y + 82, 88, 30), "Close"))
        {
            _closedResultFor = controller.Game;
        }
    }

    private static void DrawTutorial(Vector2 screen)
    {
        ShowsTutorial = ChessTutorial.Instance is { Showing: true };
        if (!ShowsTutorial)
        {
            return;
        }

        var tutorial = ChessTutorial.Instance!;
        // Centred at 460 wide if there is room, otherwise pushed right of the panel and narrowed.
        // With the panel ending at 300, a 1600 wide screen gives left 570 and width 460; a 700
        // wide one gives left 314 and width 330.
        var left = Math.Max(PanelRect.XMax + 14, screen.X / 2 - 230);
        var width = Math.Min(460, screen.X - left - 56);
        var rect = new Rect(left, 12, width, 150);
        TutorialRect = rect;
        Gui.Box(new Rect(rect.X - 2, rect.Y - 2, rect.Width + 4, rect.Height + 4), TutorialFrame);
        Gui.Box(rect, PanelColor);
        Gui.Label(new Rect(rect.X + 14, 20, width - 90, 24), tutorial.Title, Styles.TutorialTitle);
        Gui.Label(new Rect(rect.XMax - 70, 22, 56, 20), tutorial.Progress, Styles.Small);
        Gui.Label(new Rect(rect.X + 14, 46, width - 28, 80), tutorial.Body, Styles.Label);
        if (Button(new Rect(rect.X + 14, 128, 90, 24), "Skip"))
        {
            tutorial.Skip();
        }
        else if (!tutorial.WaitsForAction && Button(new Rect(rect.XMax - 104, 128, 90, 24), tutorial.IsLast ? "Done" : "Next"))
        {
            tutorial.Next();
        }
    }

    /// <summary>
    /// A found opponent folds the options away so the board is in view, and the card names the game; the first
    /// move's deadline runs from now, so nothing may stand between the player and the board.
    /// </summary>
    private void OnMatchFound(string line)
    {
        _expanded = false;
        _matchNotice.Show(line);
    }

    private void DrawMatch(Vector2 screen)
    {
        ShowsMatch = _matchNotice.Showing;
        if (!ShowsMatch)
        {
            return;
        }

        // Room for three wrapped lines: the match and, when the clock is not the one asked for, why. It stands at
        // the top beside the panel, where the tutorial card would, so the board it leads to stays in view.
        var width = Math.Min(380, screen.X - PanelRect.XMax - 28);
        // Centred unless that would cover the panel. With the panel ending at 300 on a 700 wide
        // screen, the width is 372 and the card runs from 314 to 686, leaving 14 at either side.
        var rect = new Rect(Math.Max(PanelRect.XMax + 14, (screen.X - width) / 2), 12, width, 130);
        MatchRect = rect;
        Gui.Box(new Rect(rect.X - 2, rect.Y - 2, rect.Width + 4, rect.Height + 4), TutorialFrame);
        Gui.Box(rect, PanelColor);
        Gui.Label(new Rect(rect.X, rect.Y + 8, rect.Width, 30), MatchNotice.Title, Styles.ResultTitle);
        Gui.Label(new Rect(rect.X + 14, rect.Y + 40, rect.Width - 28, 54), _matchNotice.Line, Styles.Label);
        // Only dismisses the notice; no game is started here.
        if (Button(new Rect(rect.X + (rect.Width - 100) / 2, rect.Y + 96, 100, 26), "Play"))
        {
            _matchNotice.Dismiss();
        }
    }

    private static Rect Centred(Vector2 screen, float width, float height) =>
        new((screen.X - width) / 2, (screen.Y - height) / 2, width, height);
}
