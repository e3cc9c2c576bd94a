/*
 * Drives the coach through games on the headless host and reads back the job it would run, its
 * evaluation, its marks and the status line. Each test builds a CoachFixture and then runs frames
 * until a condition holds, since an analysis arrives while the host runs and not in the call that
 * asks for it. Evaluations are checked by range or by pattern, because a real engine's numbers
 * vary; the last test scripts its engine and can name exact text. The fixture may change an
 * environment variable of the whole process, so it has to be disposed for the next test to find
 * the usual engine.
 */
using System.Text.RegularExpressions;
using Vantor.Rules;
using Vantor.Core;
using Vantor.Coach;
using Vantor.Platform.Overlay;
using Vantor.Platform.Hosting;
using Vantor.Platform.UserInput;
using Vantor.Platform.Scenes;
using Vantor.Platform.Services;

namespace Vantor.Tests.Coach;

/// <summary>The coach on the headless host with the real Stockfish process.</summary>
public sealed partial class CoachEngineTests
{
    /// <summary>
    /// The shown bar alone makes a position due: no move, hint or review is asked for here.
    /// </summary>
    [Fact]
    public void With_the_bar_on_the_start_position_is_the_first_job()
    {
        using var fixture = CoachFixture.WithEngine();
        var coach = fixture.Coach;

        Assert.True(coach.Thinking);
        Assert.Equal(("", 0, ChessCoach.LiveDepth), JobOf(coach));
        fixture.RunUntil(() => coach.HasEval && !coach.Thinking, "the start position is evaluated");

        Assert.True(coach.IsAnalysed(""));
        // The bar uses the chance scale from -1 to 1, not pawns. 100 centipawns are about 0.18 and
        // 300 about 0.50, so 0.3 leaves room for the engine's opinion while a lopsided result
        // still fails.
        Assert.InRange(coach.EvalBar, -0.3f, 0.3f);
        Assert.Matches(Evaluation(), coach.EvalText);
        // The one position the bar needs is now in the cache, so no further search is due.
        Assert.Null(coach.NextJob());
    }

    /// <summary>
    /// The idle time counts from the end of the last search, so each new search puts the stop off
    /// again.
    /// </summary>
    [Fact]
    public void The_engine_stops_after_a_minute_with_nothing_to_analyse_and_the_next_request_starts_it_again()
    {
        using var fixture = CoachFixture.WithEngine();
        var coach = fixture.Coach;
        var host = fixture.Game.Host;
        fixture.RunUntil(() => coach.IsAnalysed("") && !coach.Thinking, "the start position is evaluated");
        host.RunFor(ChessCoach.EngineIdleSeconds - 5);
        Assert.True(coach.HoldsEngine, "less than a minute with nothing to do");

        // A search within the minute starts it afresh.
        fixture.Game.Play("e2e4");
        fixture.RunUntil(() => coach.IsAnalysed(coach.CurrentKey) && !coach.Thinking, "1. e4 is evaluated");
        // By now almost twice the limit has passed since the first search. The engine is still
        // held only if the search of 1. e4 restarted the count; the 10 seconds that follow take it
        // to 5 past the limit.
        host.RunFor(ChessCoach.EngineIdleSeconds - 5);
        Assert.True(coach.HoldsEngine, "the minute counts from the last search");
        host.RunFor(10);
        Assert.False(coach.HoldsEngine, "a minute after the last search the engine is let go");

        fixture.Game.Play("e7e5");
        // The caller does nothing special to get an engine back: playing a move is enough, and the
        // coach starts a process for the search.
        fixture.RunUntil(() => coach.IsAnalysed(coach.CurrentKey) && !coach.Thinking, "a new engine evaluates 1... e5");
        Assert.True(coach.HoldsEngine);
        Assert.InRange(coach.EvalBar, -0.5f, 0.5f);
    }

    [Fact]
    public void A_position_reached_again_after_a_take_back_is_shown_from_the_cache()
    {
        using var fixture = CoachFixture.WithEngine();
        var coach = fixture.Coach;
        fixture.RunUntil(() => coach.IsAnalysed("") && !coach.Thinking, "the start position is evaluated");
        var start = (coach.EvalText, coach.EvalBar);
        fixture.Game.Play("g1f3");
        fixture.RunUntil(() => coach.IsAnalysed("g1f3") && !coach.Thinking, "1. Nf3 is evaluated");

        fixture.Controller.TakeBack();
        // No frame runs between the take-back and this check, so the old text and bar must come
        // from the cache within the call itself.
        Assert.Equal(start, (coach.EvalText, coach.EvalBar));
        Assert.False(coach.Thinking);
        Assert.Null(coach.NextJob());
    }

    [Fact]
    public void With_the_bar_off_nothing_is_analysed_until_a_hint_is_asked_for()
    {
        using var fixture = CoachFixture.WithEngine(evalBar: false);
        var coach = fixture.Coach;
        fixture.Game.Play("e2e4");
        fixture.Game.Host.RunFrames(10);
        Assert.False(coach.Thinking);
        // The position after 1. e4 has no analysis, yet it is not due: with the bar off, something
        // has to ask for it.
        Assert.Null(coach.NextJob());

        coach.Hint();
        Assert.Equal("Thinking of a hint…", fixture.Controller.Status);
        // The hint makes the current position due, keyed by the one move played, at the same depth
        // the bar would use.
        Assert.Equal(("e2e4", 1, ChessCoach.LiveDepth), JobOf(coach));
        fixture.RunUntil(() => coach.CurrentHint is not null, "the hint is shown");

        var hint = coach.CurrentHint!;
        // The move is named from the position it is played in, so the game is replayed to ply 1
        // first; the same UCI text could have another name, or none, elsewhere.
        Assert.Equal($"Hint: {CoachNotation.San(ChessGameController.Replay(["e2e4"], 1), hint)} (purple squares).", fixture.Controller.Status);
        Assert.Equal([(hint[..2], CoachColours.Standard.Hint), (hint[2..4], CoachColours.Standard.Hint)], MarksOf(coach));
        // Only the position the hint was asked in is searched. The start position, passed while
        // the bar was off, is not made up for.
        Assert.False(coach.IsAnalysed(""));
        // The count runs from the building of the fixture, so the move, the request and the shown
        // hint together raise Changed once.
        Assert.Equal(1, fixture.Changes);
    }

    [Fact]
    public void A_hint_for_an_analysed_position_shows_at_once_and_goes_with_the_next_move()
    {
        using var fixture = CoachFixture.WithEngine();
        var coach = fixture.Coach;
        fixture.RunUntil(() => coach.IsAnalysed("") && !coach.Thinking, "the start position is evaluated");
        // Emptied so that the list below holds only what Hint itself causes: a single status line.
        fixture.Game.Events.Clear();

        coach.Hint();
        Assert.Equal(["status " + fixture.Controller.Status], fixture.Game.Events);
        Assert.StartsWith("Hint: ", fixture.Controller.Status);
        Assert.Equal(2, coach.Marks.Count);

        // Selecting a piece redraws the board without changing the position: the hint stays.
        fixture.Changes = 0;
        Assert.True(fixture.Controller.TrySelect(Square.Parse("e2")));
        Assert.Equal(2, coach.Marks.Count);
        // The second selection plays e2e4. The position is now another one, so the hint and both
        // its marks go.
        Assert.True(fixture.Controller.TrySelect(Square.Parse("e4")));
        Assert.Empty(coach.Marks);
        Assert.Null(coach.CurrentHint);
        Assert.Equal(1, fixture.Changes);
    }

    /// <summary>
    /// A failed analysis does not use up the hint: the request stays open until an engine can serve
    /// it.
    /// </summary>
    [Fact]
    public void A_pending_hint_waits_for_the_engine_and_is_served_when_it_answers()
    {
        using var fixture = CoachFixture.WithoutEngine();
        var coach = fixture.Coach;
        coach.Hint();
        fixture.Game.Host.RunFrames(5);
        Assert.False(coach.Thinking);
        Assert.Null(coach.CurrentHint);
        // A failure leaves no evaluation behind, neither text nor a bar value.
        Assert.Equal(("", false), (coach.EvalText, coach.HasEval));
        Assert.Equal("Thinking of a hint…", fixture.Controller.Status);

        fixture.RestoreEngine();
        // Selecting the knight leaves the position as it was, so the hint asked for earlier still
        // fits it and need not be asked for again.
        Assert.True(fixture.Controller.TrySelect(Square.Parse("g1")));
        fixture.RunUntil(() => coach.CurrentHint is not null, "the pending hint is shown");
        Assert.StartsWith("Hint: ", fixture.Controller.Status);
    }

    [Fact]
    public void A_new_game_empties_the_cache_but_the_bar_keeps_its_value_until_the_start_is_evaluated()
    {
        using var fixture = CoachFixture.WithEngine();
        var coach = fixture.Coach;
        // After 3... Nf6 White mates at once with Qxf7, so the engine's answer is certain: M1, and
        // a bar at its upper end of 1.
        string[] mateInOne = ["e2e4", "e7e5", "d1h5", "b8c6", "f1c4", "g8f6"];
        fixture.Game.Play(mateInOne);
        fixture.RunUntil(() => coach.IsAnalysed(string.Join(' ', mateInOne)) && !coach.Thinking, "the mate is seen");
        Assert.Equal(("M1", 1f), (coach.EvalText, coach.EvalBar));

        fixture.Controller.NewGame();
        Assert.False(coach.IsAnalysed(string.Join(' ', mateInOne)));
        // The bar may keep a value whose analysis has left the cache; it is replaced only when the
        // new start position has been evaluated.
        Assert.Equal(("M1", 1f), (coach.EvalText, coach.EvalBar));

        fixture.RunUntil(() => coach.IsAnalysed(""), "the new start position is evaluated");
        Assert.Matches(Evaluation(), coach.EvalText);
        Assert.InRange(coach.EvalBar, -0.3f, 0.3f);
    }

    /// <summary>
    /// An online game shuts off hints and the bar's own searches alike, and ending it lifts both
    /// without a new game.
    /// </summary>
    [Fact]
    public void The_coach_is_idle_during_an_online_game_and_works_again_after_it()
    {
        using var fixture = CoachFixture.WithEngine();
        var (coach, controller) = (fixture.Coach, fixture.Controller);
        fixture.RunUntil(() => !coach.Thinking, "the start position is evaluated");

        controller.StartOnlineGame(Side.White, []);
        Assert.False(coach.Allowed);
        coach.Hint();
        Assert.Equal("No hints in online games.", controller.Status);
        fixture.Game.Play("e2e4");
        Assert.True(controller.ApplyOnlineMove("e7e5", 2));
        fixture.Game.Host.RunFrames(10);
        Assert.False(coach.Thinking);
        Assert.Null(coach.NextJob());

        controller.EndOnline("Black resigned. You win!", Side.None, Side.White, draw: false);
        Assert.True(coach.Allowed);
        fixture.RunUntil(() => coach.IsAnalysed("e2e4 e7e5"), "the final position is evaluated");
        // Only the position on the board is caught up on. The one after 1. e4, passed during the
        // online game, stays unsearched.
        Assert.False(coach.IsAnalysed("e2e4"));
    }

    [Fact]
    public void A_real_review_flags_the_blunder_that_allows_mate_and_steps_to_it()
    {
        // With the bar off, the searches below can come only from the review.
        using var fixture = CoachFixture.WithEngine(evalBar: false);
        var (coach, controller) = (fixture.Coach, fixture.Controller);
        fixture.Game.Play(CoachFixture.ScholarsMate);
        coach.StartReview();
        Assert.Equal("Reviewing the game…", controller.Status);

        var progress = new List<float>();
        fixture.RunUntil(
            () =>
            {
                // The condition is also the probe: it records the progress each time the host
                // evaluates it, up to the moment the review is ready.
                progress.Add(coach.ReviewProgress);
                return coach.ReviewReady;
            },
            "the review is ready");

        Assert.Contains(progress, p => p is > 0 and < 1);
        // A list equal to its own sorted copy never falls, so progress may stand still but not go
        // back.
        Assert.Equal(progress.Order(), progress);
        Assert.Contains("Black: 1 blunder", controller.Status);
        var blunder = Assert.Single(coach.Flagged, m => m.Played == "g8f6");
        Assert.Equal((3, Side.Black, "Nf6"), (blunder.Kind, blunder.Mover, blunder.PlayedSan));
        Assert.Equal("M1", blunder.EvalAfter);
        // Ply 6 is the mating move itself, which loses nothing for White and must not be flagged.
        Assert.Equal(0, coach.Review[6].Kind);

        // The real engine may flag other moves before this one, so the place of the blunder is
        // looked up and not assumed.
        var index = coach.Flagged.ToList().IndexOf(blunder);
        // Stepping starts from -1, the summary, so reaching index takes index + 1 steps: for index
        // 2 it goes 0, 1, 2.
        for (var i = 0; i <= index; i++)
        {
            coach.StepReview(+1);
        }

        Assert.Equal(index, coach.ReviewIndex);
        // The board shows the position before the blunder, after five half-moves, so that both the
        // played and the better move can be marked on it.
        Assert.Equal(ChessGameController.Replay(CoachFixture.ScholarsMate, 5).Fen, controller.ShownGame.Fen);
        Assert.Equal(
            [("g8", CoachColours.Standard.Played), ("f6", CoachColours.Standard.Played), (blunder.Best![..2], CoachColours.Standard.Better), (blunder.Best[2..4], CoachColours.Standard.Better)],
            MarksOf(coach));
        Assert.Equal(coach.Describe(blunder), controller.Status);
        Assert.Contains($"Better was {blunder.BestSan} (green).", controller.Status);
        // The text belongs to the position shown, before the blunder, and is therefore a plain
        // number; the M1 above is the evaluation after it.
        Assert.Matches(Evaluation(), coach.EvalText);
    }

    [Fact]
    public void Destroying_the_coach_while_it_analyses_cancels_the_request_and_writes_nothing_afterwards()
    {
        using var fixture = CoachFixture.WithEngine();
        var coach = fixture.Coach;
        // The search must be running at this point, or destroying the coach would have nothing to
        // cancel.
        Assert.True(coach.Thinking);

        SceneObject.Destroy(coach);
        fixture.Game.Host.RunFrames(1);
        Assert.Null(ChessCoach.Instance);
        Assert.True(Engine.ChildProcesses.NoneLeft("stockfish"), "the coach's engine outlived it");

        // Long enough for the search to have ended many times over.
        fixture.Game.Host.RunUntil(() => false, TimeSpan.FromSeconds(2));
        Assert.False(coach.IsAnalysed(""));
        Assert.Equal((false, "", false), (coach.HasEval, coach.EvalText, coach.Thinking));
        // A move played after the coach is gone must not wake it through the game it used to
        // follow.
        fixture.Game.Play("e2e4");
        fixture.Game.Host.RunFrames(5);
        Assert.False(coach.Thinking);
    }

    [Fact]
    public void An_engine_that_dies_is_replaced_by_a_new_process_on_the_next_turn_of_the_loop()
    {
        // A concurrent queue accepts entries from whichever thread logs them.
        var logged = new System.Collections.Concurrent.ConcurrentQueue<LogEntry>();
        Log.EntryLogged += logged.Enqueue;
        using var fixture = CoachFixture.WithEngine();
        var coach = fixture.Coach;
        fixture.RunUntil(() => coach.IsAnalysed("") && !coach.Thinking, "the start position is evaluated");
        var engines = Engine.ChildProcesses.Matching("stockfish");
        // Exactly one process may match, since the first id found is the one that gets killed.
        Assert.Single(engines);
        using (var process = System.Diagnostics.Process.GetProcessById(engines[0]))
        {
            process.Kill();
            // Kill returns before the process has ended. Without the wait, the next request could
            // still reach a living engine.
            Assert.True(process.WaitForExit(5000));
        }

        fixture.Game.Play("e2e4");
        fixture.RunUntil(() => !coach.Thinking, "the failed request ends");
        // The failed search leaves nothing in the cache, so the position counts as not analysed.
        Assert.False(coach.IsAnalysed("e2e4"));
        // Delegates made from the same method and target compare equal, so this removes the
        // handler added at the top.
        Log.EntryLogged -= logged.Enqueue;
        Assert.Contains(logged, e => e.Type == LogType.Exception && e.Message.StartsWith("Chess coach: analysis failed: ", StringComparison.Ordinal));

        fixture.Game.Play("e7e5");
        fixture.RunUntil(() => coach.IsAnalysed("e2e4 e7e5"), "a new engine answers");
    }

    [Fact]
    public void A_best_move_that_names_no_move_is_shown_as_the_engines_text_without_marks()
    {
        // The scripted answer has a score but a move that is not on the board: 20 centipawns at
        // ply 0 read as +0.2.
        using var engine = new Engine.FakeEngine(new { bestmove = "zz99", scores = new[] { "cp 20" } });
        using var fixture = CoachFixture.WithEngineAt(engine.Path);
        var coach = fixture.Coach;
        fixture.RunUntil(() => coach.IsAnalysed(""), "the fake engine answers");
        Assert.Equal("+0.2", coach.EvalText);

        coach.Hint();
        Assert.Equal("Hint: zz99 (purple squares).", fixture.Controller.Status);
        // Neither half of the text, zz or 99, is a square, so there is nothing to mark.
        Assert.Empty(coach.Marks);
    }

    /// <summary>
    /// Turns the due job into a tuple that can be compared in one go. With no job due it throws, so
    /// the test fails with that reason and not on a null.
    /// </summary>
    private static (string, int, int) JobOf(ChessCoach coach)
    {
        var job = coach.NextJob() ?? throw new InvalidOperationException("no job is due");
        return (job.Key, job.Ply, job.Depth);
    }

    /// <summary>
    /// Keeps the order of the marks, so the tests also fix which square comes first.
    /// </summary>
    private static List<(string, System.Numerics.Vector4)> MarksOf(ChessCoach coach) =>
        [.. coach.Marks.Select(m => (m.Square.ToString(), m.Color))];

    /// <summary>
    /// Accepts a signed number with one decimal, such as +0.2 or -1.5, and rejects mates (M1),
    /// results (1-0) and empty text.
    /// </summary>
    [GeneratedRegex(@"^(\+|-)\d+\.\d$")]
    private static partial Regex Evaluation();
}
