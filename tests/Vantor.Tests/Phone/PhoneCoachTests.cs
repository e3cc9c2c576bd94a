/*
 * Runs the evaluation bar, the hint and the game review through the phone screen with the real
 * engine behind them. Engine results arrive over host frames, so each test starts the work, runs
 * the host until the coach reports a result, and then checks the nodes. Scores and flagged moves
 * can vary, so expected values are worked out from the coach's own state. The coach is reached
 * through ChessCoach.Instance, which is read after the screen has started.
 */
using System.Numerics;
using Vantor.Coach;
using Vantor.Phone;
using Vantor.Platform.Graphics;
using Vantor.Platform.Ui;

namespace Vantor.Tests.Phone;

/// <summary>The screen's coach parts against the real engine: the evaluation bar and the review.</summary>
public sealed class PhoneCoachTests
{
    /// <summary>
    /// An upper bound and not a delay: RunUntil goes on as soon as its condition holds, and its
    /// result turns a timeout into a failed assertion.
    /// </summary>
    private static readonly TimeSpan EngineLimit = TimeSpan.FromSeconds(60);
    private static readonly string[] Actions = ["Safe Area", "Main", "Actions"];

    [Fact]
    public void The_eval_bar_shows_whites_share_and_mirrors_with_the_board()
    {
        using var phone = PhoneScreen.TwoPlayers();
        var coach = ChessCoach.Instance!;
        Assert.True(phone.Host.RunUntil(() => coach.HasEval, EngineLimit), "the coach evaluated the start position");
        // One more frame lets the screen take up the evaluation that has just arrived.
        phone.Host.RunFrames(1);
        var bar = phone.Node("Safe Area", "Main", "Eval Bar");
        var white = phone.Node("Safe Area", "Main", "Eval Bar", "White");
        Assert.True(bar.Visible);
        // Maps the coach's range of -1 to 1 onto 0 to 1: an even 0 gives 0.5, and 0.5 in White's
        // favour gives 0.75.
        var share = Math.Clamp((coach.EvalBar + 1) / 2, 0, 1);
        Assert.Equal(new Vector2(0, 0), white.AnchorMin);
        Assert.Equal(share, white.AnchorMax.X, 3);

        phone.Board.SetFlipped(true);
        phone.Host.RunFrames(1);
        // The white part now grows from the other end: a share of 0.75 runs from 0.25 to 1, where
        // before it ran from 0 to 0.75.
        Assert.Equal(1 - share, white.AnchorMin.X, 3);
        Assert.Equal(1, white.AnchorMax.X);

        coach.EvalBarOn = false;
        phone.Host.RunFrames(1);
        Assert.False(bar.Visible);
    }

    [Fact]
    public void Hint_marks_the_suggested_move_on_the_board_in_the_coachs_colour_and_shape()
    {
        using var phone = PhoneScreen.TwoPlayers();
        var coach = ChessCoach.Instance!;
        var hint = phone.Node([.. Actions, "Hint"]).GetComponent<UiButton>()!;
        Assert.True(hint.Interactable);
        phone.Tap([.. Actions, "Hint"]);
        // The search goes on after the tap returns. A timeout reports the controller's status,
        // which says more than a bare false.
        Assert.True(phone.Host.RunUntil(() => coach.Marks.Count == 2, EngineLimit), phone.Controller.Status);

        var colour = CoachColours.Standard.Hint;
        // Active marks are narrowed down to the hint colour, so the count of two is about the
        // suggestion alone.
        var marks = phone.Node("Safe Area", "Main", "Board Area", "Board", "Marks").Transform.Children
            .Where(t => t.SceneObject.ActiveSelf).Select(t => t.SceneObject.GetComponent<UiImage>()!)
            .Where(m => m.Color == new Color(colour.X, colour.Y, colour.Z, colour.W)).ToList();
        Assert.Equal(2, marks.Count);

        // Framed, unlike the last move's filled squares, so the hint reads by its shape too.
        Assert.All(marks, m => Assert.Same(phone.Ui.Sprites.Frame, m.Sprite));
    }

    [Fact]
    public void A_review_from_the_result_card_takes_the_action_row_and_keeps_the_card_away()
    {
        using var phone = PhoneScreen.TwoPlayers();
        var coach = ChessCoach.Instance!;
        phone.PlayFoolsMate();
        // The mate has just been played, and the card needs a frame to appear before its button
        // can be tapped.
        phone.Host.RunFrames(1);
        phone.Tap("Result", "Border", "Card", "Buttons", "Review");
        Assert.True(coach.Reviewing);
        Assert.False(phone.Ui.ResultShown);
        Assert.False(phone.Node([.. Actions, "New"]).Visible);
        Assert.True(phone.Node([.. Actions, "Close Review"]).Visible);
        // The review may already be finished here. In that case the prefix is empty and matches
        // any text; otherwise the progress text is required.
        Assert.StartsWith(coach.ReviewReady ? "" : "Reviewing… ", phone.Ui.StatusText);

        Assert.True(phone.Host.RunUntil(() => coach.ReviewReady, EngineLimit), "the review finished");
        phone.Host.RunFrames(1);
        Assert.Equal(PhoneTexts.ReviewSummary(coach.Flagged.Count), phone.Ui.StatusText);
        // How many moves are flagged is up to the engine, so stepping to the first is checked only
        // if there is one.
        if (coach.Flagged.Count > 0)
        {
            phone.Tap([.. Actions, "Next"]);
            phone.Host.RunFrames(1);
            Assert.Equal(coach.Describe(coach.Flagged[0]), phone.Ui.StatusText);
        }

        phone.Tap([.. Actions, "Close Review"]);
        phone.Host.RunFrames(1);
        Assert.False(coach.Reviewing);
        Assert.True(phone.Node([.. Actions, "New"]).Visible);
        // The card was left by way of its own Review button, so it stays away afterwards. A review
        // begun from the menu ends the other way, with the card back.
        Assert.False(phone.Ui.ResultShown);
    }

    [Fact]
    public void A_review_from_the_menu_brings_the_result_card_back_when_closed()
    {
        using var phone = PhoneScreen.TwoPlayers();
        phone.PlayFoolsMate();
        phone.OpenMenu();
        Assert.True(phone.Ui.PhoneMenu.Play.ReviewResponds);
        // The menu covers the result card without dismissing it, which is why the card is hidden
        // during the review and returns on closing.
        phone.Tap("Menu", "Sheet", "Content", "Play Page", "Buttons", "Review");
        Assert.False(phone.Ui.MenuShown);
        Assert.True(ChessCoach.Instance!.Reviewing);
        Assert.False(phone.Ui.ResultShown);

        phone.Tap([.. Actions, "Close Review"]);
        phone.Host.RunFrames(1);
        Assert.True(phone.Ui.ResultShown);
    }
}
