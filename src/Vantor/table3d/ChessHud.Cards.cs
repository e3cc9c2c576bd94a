using System.Numerics;
using Vantor.Coach;
using Vantor.Core;
using Vantor.Platform.Graphics;
using Vantor.Platform.Overlay;
using Vantor.Platform.Services;
using Vantor.Rules;
using Vantor.Services;

namespace Vantor.Table3D;

public sealed partial class ChessHud
{
    private static readonly Color BarFrame = new(0.08f, 0.08f, 0.09f, 0.9f);
    private static readonly Color BarBackground = new(0.25f, 0.25f, 0.27f, 1f);
    private static readonly Color BarWhite = new(0.93f, 0.92f, 0.88f, 1f);
    private static readonly Color TutorialFrame = new(0.78f, 0.6f, 0.25f, 0.95f);
    private const float PromotionPitch = 80;
    private static readonly (string Caption, char Letter)[] Promotions = [("Queen", 'Q'), ("Rook", 'R'), ("Bishop", 'B'), ("Knight", 'N')];

    /// <summary>White's share of the evaluation bar, 0 to 1, for a bar value from −1 (Black winning) to +1.</summary>
    public static float WhiteShare(float barValue) => Math.Clamp((barValue + 1) / 2, 0f, 1f);

    private static void DrawEvalBar(Vector2 screen)
    {
        if (ChessCoach.Instance is not { EvalBarOn: true, Allowed: true, HasEval: true } coach)
        {
            return;
        }

        var height = screen.Y * 0.55f;
        var x = screen.X - 32;
        var y = (screen.Y - height) / 2;
        Gui.Box(new Rect(x - 2, y - 2, 20, height + 4), BarFrame);
        Gui.Box(new Rect(x, y, 16, height), BarBackground);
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

        var rect = Centred(screen, 12 + Promotions.Length * PromotionPitch + 6, 130);
        PromotionRect = rect;
        Gui.Box(rect, PanelColor);
        Gui.Label(new Rect(rect.X + 12, rect.Y + 8, rect.Width - 24, 24), "Promote pawn to:", Styles.Label);
        var colour = _pendingPromotion![0].Mover == Side.White ? 'w' : 'b';
        for (var i = 0; i < Promotions.Length; i++)
        {
            var (caption, letter) = Promotions[i];
            var button = new Rect(rect.X + 12 + PromotionPitch * i, rect.Y + 34, PromotionPitch - 6, 84);
            var chosen = Button(button, "");
            if (Resources.Load<Sprite>($"Phone/Pieces/{colour}{letter}") is { } picture)
            {
                Gui.Image(new Rect(button.X + 8, button.Y + 4, button.Width - 16, 56), picture, Color.White);
            }

            Gui.Label(new Rect(button.X, button.Y + 60, button.Width, 22), caption, Styles.Centered);
            if (chosen)
            {
                _showPromotion = false;
                _controller?.ApplyMove(_pendingPromotion[0], letter);
                _pendingPromotion = null;
                return;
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

        ShowsResult = !ShowsPromotion
            && _closedResultFor != controller.Game
            && ChessCoach.Instance?.Reviewing != true
            && controller.TryGetResult(out _, out _);
        if (!ShowsResult)
        {
            return;
        }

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

    private static Rect Centred(Vector2 screen, float width, float height) =>
        new((screen.X - width) / 2, (screen.Y - height) / 2, width, height);
}
