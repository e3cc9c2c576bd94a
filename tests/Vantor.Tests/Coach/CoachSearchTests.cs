using Vantor.Coach;
using Vantor.Core;
using Vantor.Engine;
using Vantor.Platform.Hosting;
using Vantor.Platform.Services;
using Vantor.Tests.Engine;

namespace Vantor.Tests.Coach;

/// <summary>
/// What the coach asks its engine for, and when: nothing until a shown bar, a hint or a review asks (never for a
/// replay that prints and ends), a small table, and each position of a review once, however far ahead it is asked.
/// </summary>
public sealed class CoachSearchTests : IDisposable
{
    private readonly string? _savedOverride = Environment.GetEnvironmentVariable(DesktopExecutable.OverrideVariable);

    public void Dispose() => Environment.SetEnvironmentVariable(DesktopExecutable.OverrideVariable, _savedOverride);

    /// <summary>Every process of the scripted engine writes "uci" to the shared transcript, so the count is the starts.</summary>
    [Theory]
    [InlineData("e2e4,e7e5", 0, "1. e4 e5")]
    [InlineData("e2e4", 1, "1. e4 e5")]
    public void A_headless_replay_starts_only_the_opponents_engine_and_only_for_its_reply(string moves, int starts, string game)
    {
        using var fake = new FakeEngine(new { bestmove = "e7e5" });
        Environment.SetEnvironmentVariable(DesktopExecutable.OverrideVariable, fake.Path);
        var saved = Console.Out;
        using var output = new StringWriter();
        Console.SetOut(output);
        int exit;
        try
        {
            exit = HeadlessReplay.Run(new HostOptions
            {
                Arguments = ["-chess-moves", moves],
                Preferences = new PreferenceStore(),
                AfterFirstScene = [ChessBootstrap.EnsureScene],
            });
        }
        finally
        {
            Console.SetOut(saved);
        }

        Assert.Equal(0, exit);
        Assert.EndsWith(game, output.ToString().Trim());
        Assert.Equal(starts, fake.Commands.Count(c => c == "uci"));
        Assert.Equal(starts, fake.Commands.Count(c => c == "setoption name Hash value " + StockfishUci.OpponentHashMegabytes));
    }

    [Fact]
    public void The_coachs_engine_takes_the_coachs_small_table()
    {
        using var fake = new FakeEngine(new { bestmove = "e2e4" });
        using var fixture = CoachFixture.WithEngineAt(fake.Path);
        fixture.RunUntil(() => fixture.Coach.IsAnalysed(""), "the start position is evaluated");

        Assert.Contains("setoption name Hash value " + ChessCoach.EngineHashMegabytes, fake.Commands);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_review_asked_ahead_searches_every_position_of_the_game_once(bool evalBar)
    {
        using var fake = new FakeEngine(new { bestmove = "e2e4", thinkMs = 20 });
        using var fixture = CoachFixture.WithEngineAt(fake.Path, evalBar);
        fixture.Game.Play(CoachFixture.ScholarsMate);
        fixture.Coach.StartReview();
        fixture.RunUntil(() => fixture.Coach.ReviewReady, "the review is ready");

        var searched = fake.Commands.Where(c => c.StartsWith("position ", StringComparison.Ordinal)).ToList();
        var positions = Enumerable.Range(0, CoachFixture.ScholarsMate.Length + 1)
            .Select(ply => StockfishUci.PositionCommand(null, CoachNotation.Prefix(CoachFixture.ScholarsMate, ply)));
        Assert.Equal(positions.Order(), searched.Order());
        Assert.Equal(searched.Count, fake.Commands.Count(c => c.StartsWith("go ", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_new_game_drops_the_searches_asked_ahead_and_evaluates_its_start_at_once()
    {
        using var fake = new FakeEngine(new { bestmove = "e2e4", thinkMs = 100 });
        using var fixture = CoachFixture.WithEngineAt(fake.Path);
        var coach = fixture.Coach;
        fixture.Game.Play(CoachFixture.ScholarsMate);
        fixture.RunUntil(() => coach.IsAnalysed(CoachNotation.Key(CoachFixture.ScholarsMate, CoachFixture.ScholarsMate.Length)), "the final position is evaluated");
        coach.StartReview();
        fixture.RunUntil(() => coach.ReviewProgress > 0, "the review has begun");

        fixture.Controller.NewGame();
        var searchesBefore = fake.Commands.Count(c => c.StartsWith("go ", StringComparison.Ordinal));
        fixture.RunUntil(() => coach.IsAnalysed("") && !coach.Thinking, "the new start position is evaluated");

        // The new start position waits for at most the one search that was running, not for the review's queue.
        Assert.InRange(fake.Commands.Count(c => c.StartsWith("go ", StringComparison.Ordinal)) - searchesBefore, 1, 2);
        Assert.Null(coach.NextJob());
    }
}
