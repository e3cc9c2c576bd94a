/*
 * Builds the review page's texts and buttons once, in the constructor, and leaves what changes to
 * Refresh, which reads the coach and the mistake trainer anew on each call. The buttons look up
 * the coach, trainer or game controller when pressed, so a press does nothing while that instance
 * is null. A press changes no caption here itself; the page shows its effect at the next Refresh.
 */
using Vantor.Coach;
using Vantor.Core;
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;
using Vantor.Platform.Text;
using Vantor.Rules;
using static Vantor.Headset.ChessVrPanelParts;

namespace Vantor.Headset;

/// <summary>
/// The page the panel shows while the coach reviews the finished game: its progress and then each side's summary,
/// stepping through the moves, and the lesson from the game's mistakes (start or stop it, show the better move, go on).
/// </summary>
public sealed class ChessVrReviewPage : ChessVrPanelPage
{
    public const string ReviewLegend = "Red: the move played.  Green: the better move.  ?! inaccuracy  ? mistake  ?? blunder";

    private readonly TextMesh _reviewText;
    private readonly TextMesh _learnCaption;
    private readonly TextMesh _showMoveCaption;
    private readonly TextMesh _nextCaption;

    public ChessVrReviewPage(Transform panel)
        : base(panel, "Review Page")
    {
        var page = Root;
        _reviewText = Text(page, "", ChessVrPanel.TextLeft, 0.085f, ChessVrPanel.MinTextHeight, TextAlignment.UpperLeft, ChessVrPanel.GreyBlue);
        Button(page, "< Previous", -0.18f, -0.039f, PageButtonSize, () => ChessCoach.Instance?.StepReview(-1));
        Button(page, "Next >", -0.06f, -0.039f, PageButtonSize, () => ChessCoach.Instance?.StepReview(1));
        Button(page, "New game", 0.06f, -0.039f, PageButtonSize, () => ChessGameController.Instance?.NewGame());
        Button(page, "Close", 0.18f, -0.039f, PageButtonSize, () => ChessCoach.Instance?.CloseReview());
        // This one button both starts and stops the lesson, so its caption switches between
        // "Learn" and the longer "Stop lesson".
        _learnCaption = CaptionOf(Shrink(PageButton(page, "Learn", 0, 1, ToggleLesson), 0.85f));
        _showMoveCaption = CaptionOf(PageButton(page, "Show move", 1, 1, () => MistakeTrainer.Instance?.ShowMove()));
        _nextCaption = CaptionOf(PageButton(page, "Next", 2, 1, () => MistakeTrainer.Instance?.Next()));
        SetWrapped(Text(page, "", ChessVrPanel.TextLeft, -0.115f, ChessVrPanel.MinTextHeight, TextAlignment.UpperLeft, ChessVrPanel.GreyBlue),
            ReviewLegend, ChessVrPanel.TextWidth);
    }

    /// <summary>The lesson's buttons as they can act now, and the review's progress or its summary.</summary>
    public void Refresh(ChessCoach coach)
    {
        var trainer = MistakeTrainer.Instance;
        // A null trainer fails the pattern and counts as no lesson, which leaves all three lesson
        // buttons disabled below.
        var lesson = trainer is { State: not (MistakeTrainer.Phase.Off or MistakeTrainer.Phase.Done) };
        SetCaption(_learnCaption, lesson ? "Stop lesson" : "Learn");
        SetEnabled(_learnCaption, lesson || trainer?.CanStart == true);
        // The two phase pairs don't overlap: while Asking, only "Show move" is enabled of these
        // two; once Found, only "Next"; in Off or Done, neither.
        SetEnabled(_showMoveCaption, trainer is { State: MistakeTrainer.Phase.Asking or MistakeTrainer.Phase.Judging });
        SetEnabled(_nextCaption, trainer is { State: MistakeTrainer.Phase.Found or MistakeTrainer.Phase.Shown });
        SetWrapped(_reviewText, coach.ReviewReady
            ? coach.Summary(Side.White) + ".\n" + coach.Summary(Side.Black) + "."
            : coach.ReviewProgressText, ChessVrPanel.TextWidth);
    }

    /// <summary>
    /// Decides by the trainer's state at the press, not by the caption. Its Off-or-Done test
    /// mirrors the one in Refresh; change both together, or the caption will promise the opposite
    /// action.
    /// </summary>
    private static void ToggleLesson()
    {
        if (MistakeTrainer.Instance is not { } trainer)
        {
            return;
        }

        if (trainer.State is MistakeTrainer.Phase.Off or MistakeTrainer.Phase.Done)
        {
            trainer.Start();
        }
        else
        {
            trainer.Stop();
        }
    }
}
