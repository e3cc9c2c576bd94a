using Vantor.Coach;
using Vantor.Core;
using Vantor.Platform.Graphics;
using Vantor.Platform.Overlay;
using Vantor.Rules;

namespace Vantor.Table3D;

/// <summary>The Coach tab: the evaluation bar's switch, what the coach thinks, the review and what its marks mean.</summary>
public sealed class HudCoachTab(HudControls controls) : IHudTab
{
    /// <summary>What the coach's buttons do, naming the colours of the marks the board shows.</summary>
    public static string CoachHelp
    {
        get
        {
            var colours = CoachColours.Current;
            return $"Hint shows Stockfish's best move on {colours.HintName} squares. Take back undoes your last move (and "
                + $"Stockfish's reply). In a review, {colours.PlayedName} is the move played and {colours.BetterName} the better "
                + "one. Moves are rated by how much they lowered your winning chances: ?! inaccuracy, ? mistake, ?? blunder.";
        }
    }

    public void Draw(Rect area, ChessGameController controller)
    {
        var coach = ChessCoach.Instance;
        if (coach is not null && controls.Chooser(HudControls.Row(area, 0), "Eval bar", coach.EvalBarOn ? "On" : "Off") != 0)
        {
            coach.EvalBarOn = !coach.EvalBarOn;
        }

        var styles = controls.Styles;
        Gui.Label(HudControls.Row(area, 1), "Evaluation: " + EvaluationText(coach), styles.Label);
        Gui.Label(new Rect(area.X, area.Y + 66, area.Width, 50), ReviewText(coach), styles.Label);
        Gui.Label(new Rect(area.X, area.Y + 122, area.Width, 110), CoachHelp, styles.Small);
    }

    /// <summary>What the coach thinks of the position, or why it says nothing.</summary>
    public static string EvaluationText(ChessCoach? coach) =>
        coach is null ? "…"
        : !coach.Allowed ? "Off during online games."
        : coach.EvalText.Length > 0 ? coach.EvalText + " (+ is good for White)"
        : "…";

    /// <summary>The review's two summaries once it is ready, its progress while it runs, else when it can start.</summary>
    public static string ReviewText(ChessCoach? coach) =>
        coach is { Reviewing: true, ReviewReady: true }
            ? coach.Summary(Side.White) + ".\n" + coach.Summary(Side.Black) + "."
            : coach is { Reviewing: true }
                ? coach.ReviewProgressText
                : "Review game becomes available when the game ends.";
}
