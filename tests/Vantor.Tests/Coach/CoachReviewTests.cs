/*
 * Checks how a review is rated, stepped through, closed and dropped, with exact results because
 * the analyses are written by hand. Finished plays a game to its end and fills the cache, so
 * StartReview finds every position there and is ready within the call, with no frames run.
 * Analysis n belongs to the position before move n, so a game of seven moves needs eight. The last
 * test leaves half of them out to hold a review in preparation.
 */
using Vantor.Rules;
using Vantor.Core;
using Vantor.Coach;
using Vantor.Platform.Hosting;
using Vantor.Platform.UserInput;
using Analysis = Vantor.Engine.Analysis;

namespace Vantor.Tests.Coach;

/// <summary>The review from analyses put straight into the cache; the engine is missing.</summary>
public sealed class CoachReviewTests
{
    /// <summary>
    /// A move's drop is the mover's chance before it less the chance after it, so each rating needs
    /// two neighbouring analyses. The engine's own choice is excused whatever the drop: 2... Nc6
    /// goes from about -0.10 to being mated, a fall of 0.9, and still has kind 0.
    /// </summary>
    [Fact]
    public void A_review_rates_each_move_by_the_movers_drop_and_never_flags_the_engines_choice()
    {
        using var fixture = Finished(CoachFixture.ScholarsMate, CoachFixture.ScholarsAnalyses);
        var coach = fixture.Coach;
        coach.StartReview();

        Assert.True(coach.Reviewing);
        Assert.True(coach.ReviewReady);
        Assert.Equal(1f, coach.ReviewProgress);
        Assert.Equal([0, 2, 1, 0, 0, 3, 0], coach.Review.Select(m => m.Kind));
        Assert.Equal(["e7e5", "d1h5", "g8f6"], coach.Flagged.Select(m => m.Played));
        Assert.Equal([Side.Black, Side.White, Side.Black], coach.Flagged.Select(m => m.Mover));
        Assert.Equal(
            "Review: White: 0 blunders, 0 mistakes, 1 inaccuracy. Black: 1 blunder, 1 mistake, 0 inaccuracies. "
            + "Use Next to step through them.",
            fixture.Controller.Status);
        var blunder = coach.Review[5];
        Assert.Equal(("Nf6", "g7g6", "g6", "M1"), (blunder.PlayedSan, blunder.Best, blunder.BestSan, blunder.EvalAfter));
        Assert.Equal("1-0", coach.Review[6].EvalAfter);
        // An index of -1 means that the summary is showing and no move has been stepped to.
        Assert.Equal(-1, coach.ReviewIndex);
    }

    [Fact]
    public void Stepping_shows_the_position_before_the_move_with_red_and_green_marks_and_stops_at_the_ends()
    {
        using var fixture = Finished(CoachFixture.ScholarsMate, CoachFixture.ScholarsAnalyses);
        var (coach, controller) = (fixture.Coach, fixture.Controller);
        coach.StartReview();
        fixture.Changes = 0;

        // A step back from the summary goes to the last flagged move, index 2 of 3.
        coach.StepReview(-1);
        Assert.Equal(2, coach.ReviewIndex);
        Assert.Equal(ChessGameController.Replay(CoachFixture.ScholarsMate, 5).Fen, coach.ReviewGame?.Fen);
        // The controller shows the review's own replay, the very same object, so the live game is
        // not touched by stepping.
        Assert.Same(coach.ReviewGame, controller.ShownGame);
        Assert.Equal(
            [("g8", CoachColours.Standard.Played), ("f6", CoachColours.Standard.Played), ("g7", CoachColours.Standard.Better), ("g6", CoachColours.Standard.Better)],
            coach.Marks.Select(m => (m.Square.ToString(), m.Color)));
        Assert.Equal("3/3: 3... Nf6?? (red) was a blunder. Better was g6 (green). Eval after: M1.", controller.Status);
        // Black is to move at ply 5 with 50 centipawns in its favour, so White's side reads -0.5
        // and the bar is the negated chance.
        Assert.Equal(("-0.5", -CoachNotation.Chance(CoachFixture.ScholarsAnalyses[5])), (coach.EvalText, coach.EvalBar));
        Assert.Equal(1, fixture.Changes);

        // At the last flagged move a step forward stays where it is and does not wrap round.
        coach.StepReview(+1);
        Assert.Equal(2, coach.ReviewIndex);
        coach.StepReview(-1);
        coach.StepReview(-1);
        // The third step back is one too many: from 2 the index goes to 1, to 0, and stays at 0.
        coach.StepReview(-1);
        Assert.Equal(0, coach.ReviewIndex);
        Assert.Equal("1/3: 1... e5? (red) was a mistake. Better was c5 (green). Eval after: +1.4.", controller.Status);

        // While a reviewed position is on the board, selecting and taking back are refused, since
        // they would act on the live game behind it.
        Assert.False(controller.TrySelect(Square.Parse("e2")));
        Assert.Equal("Reviewing the game. Close the review to play.", controller.Status);
        Assert.False(controller.CanTakeBack);
    }

    [Fact]
    public void Closing_returns_to_the_live_game_and_reopening_shows_the_summary_without_new_analysis()
    {
        using var fixture = Finished(CoachFixture.ScholarsMate, CoachFixture.ScholarsAnalyses);
        var (coach, controller) = (fixture.Coach, fixture.Controller);
        coach.StartReview();
        coach.StepReview(+1);
        coach.CloseReview();

        Assert.False(coach.Reviewing);
        Assert.Null(coach.ReviewGame);
        Assert.Same(controller.Game, controller.ShownGame);
        Assert.Empty(coach.Marks);
        // The text belongs to the live game again, whose final position is mate.
        Assert.Equal("1-0", coach.EvalText);
        Assert.Equal("Review closed. Start a new game, or open the review again.", controller.Status);
        Assert.True(coach.ReviewReady);

        // The finished ratings outlive the closing, so reopening needs no search; only the place
        // in the list starts over at the summary.
        coach.StartReview();
        Assert.Equal(-1, coach.ReviewIndex);
        Assert.StartsWith("Review: White: 0 blunders", controller.Status);
        Assert.Equal(3, coach.Flagged.Count);

        coach.StepReview(+1);
        // Starting a review that is already open is the way back to its summary: the stepped
        // position and its marks are dropped.
        coach.StartReview();
        Assert.Equal((-1, null), (coach.ReviewIndex, coach.ReviewGame));
        Assert.Empty(coach.Marks);
    }

    [Fact]
    public void A_new_game_drops_the_review_and_the_cache_but_keeps_the_last_evaluation()
    {
        using var fixture = Finished(CoachFixture.ScholarsMate, CoachFixture.ScholarsAnalyses);
        var coach = fixture.Coach;
        coach.StartReview();
        coach.StepReview(-1);
        fixture.Changes = 0;
        // Taken while a reviewed position is showing, so the value that has to survive the new
        // game is the review's and not that of the final position.
        var bar = coach.EvalBar;

        fixture.Controller.NewGame();

        Assert.False(coach.Reviewing || coach.ReviewReady);
        Assert.Empty(coach.Review);
        Assert.Empty(coach.Flagged);
        Assert.Empty(coach.Marks);
        Assert.Same(fixture.Controller.Game, fixture.Controller.ShownGame);
        Assert.False(coach.IsAnalysed(""));
        // The bar stays; its text is emptied by the failed analysis of the new start position.
        Assert.Equal(("", bar, true), (coach.EvalText, coach.EvalBar, coach.HasEval));
        Assert.Equal("New game. White to move.", fixture.Controller.Status);
        // The review, its marks and the cache all go, yet listeners hear of it once.
        Assert.Equal(1, fixture.Changes);
    }

    [Fact]
    public void A_game_played_as_the_engine_would_is_well_played_and_has_nothing_to_step_through()
    {
        string[] foolsMate = ["f2f3", "e7e5", "g2g4", "d8h4"];
        // The first four analyses each name the move that was played. 2. g4 takes White from an
        // even game to being mated in one, and is still not flagged because it was the engine's
        // choice.
        using var fixture = Finished(foolsMate, [new("f2f3", 0, null), new("e7e5", 0, null), new("g2g4", 0, null), new("d8h4", 0, 1), new(null, 0, 0)]);
        fixture.Coach.StartReview();

        Assert.Equal("Review: no mistakes found. Well played!", fixture.Controller.Status);
        fixture.Coach.StepReview(+1);
        // With an empty list a step has nowhere to go and stays at the summary.
        Assert.Equal(-1, fixture.Coach.ReviewIndex);
        Assert.Null(fixture.Coach.ReviewGame);
    }

    [Fact]
    public void Without_an_engine_the_review_stays_in_preparation_with_its_progress()
    {
        using var fixture = CoachFixture.WithoutEngine();
        var coach = fixture.Coach;
        coach.StartReview();
        // Asked for during the game, the review is refused with a message and does not open by
        // itself later.
        Assert.Equal("The review is available when the game is over.", fixture.Controller.Status);
        Assert.False(coach.Reviewing);

        fixture.Game.Play(CoachFixture.ScholarsMate);
        fixture.Remember(CoachFixture.ScholarsAnalyses[..4]);
        coach.StartReview();
        fixture.Game.Host.RunFrames(5);

        Assert.True(coach.Reviewing);
        Assert.False(coach.ReviewReady);
        // The first four of the eight positions are in the cache, 4 / 8 = 0.5. The failed searches
        // add nothing to it.
        Assert.Equal(0.5f, coach.ReviewProgress);
        Assert.Equal("Reviewing the game…", fixture.Controller.Status);
        Assert.False(coach.Thinking);
        Assert.Equal("", coach.EvalText);

        // The live position goes first; with the bar off, the review's first missing position is due.
        Assert.Equal((string.Join(' ', CoachFixture.ScholarsMate), 7, ChessCoach.LiveDepth), JobOf(coach));
        coach.EvalBarOn = false;
        // Plies 0 to 3 are known, so ply 4 is the first gap, and it is due at the review's depth
        // instead of the live one.
        Assert.Equal(("e2e4 e7e5 d1h5 b8c6", 4, ChessCoach.ReviewDepth), JobOf(coach));
    }

    private static (string, int, int) JobOf(ChessCoach coach)
    {
        var job = coach.NextJob() ?? throw new InvalidOperationException("no job is due");
        return (job.Key, job.Ply, job.Depth);
    }

    /// <summary>
    /// Returns a finished game with a full cache; the caller has to dispose of the fixture. The
    /// moves must be played before the analyses are stored, because Remember builds each key from
    /// the move history.
    /// </summary>
    private static CoachFixture Finished(string[] moves, Analysis[] analyses)
    {
        var fixture = CoachFixture.WithoutEngine();
        fixture.Game.Play(moves);
        // Stops here if the moves do not end the game, as StartReview would then refuse and the
        // test would fail for an unrelated reason.
        Assert.True(fixture.Controller.IsGameOver());
        fixture.Remember(analyses);
        // The cache was filled behind the coach's back after its own searches had failed, so it
        // has to read the live position's evaluation again.
        fixture.Coach.UpdateEval();
        return fixture;
    }
}
