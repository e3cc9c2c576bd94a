using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Vantor.Core;
using Vantor.Phone;
using Vantor.Engine;
using Vantor.Coach;
using Vantor.Services;
using Vantor.Platform.Hosting;
using Vantor.Platform.Services;

namespace Vantor.Bench.Coach;

/// <summary>
/// The review of an 80-ply master game (81 positions at depth 10), from <c>StartReview</c> until the review is
/// ready, against a bare UCI driver doing the same 81 searches with the same polling. Both start a fresh engine
/// process inside the measured time. The ratio to watch is the coach's over the baseline; the goal is at most 1.2.
/// </summary>
[Config(typeof(Settings))]
public class ReviewBenchmark
{
    private HeadlessHost? _host;
    private ChessCoach? _coach;

    [IterationSetup(Target = nameof(CoachReview))]
    public void BuildFinishedGame()
    {
        ChessFrontend.Current = new PhoneFrontend();
        _host = new HeadlessHost(new HostOptions
        {
            Arguments = ["-chess-moves", string.Join(',', MasterGame.Uci)],
            Preferences = Preferences(),
            AfterFirstScene = [ChessBootstrap.EnsureScene],
        });
        _host.Start();
        _host.RunFrames(1);
        var controller = ChessGameController.Instance ?? throw new InvalidOperationException("No controller was built.");
        if (controller.MoveHistory.Count != MasterGame.Uci.Count)
        {
            throw new InvalidOperationException($"Only {controller.MoveHistory.Count} plies were replayed.");
        }

        // The game must be over to be reviewed; the clock ends it without adding a move.
        controller.LoseOnTime(controller.Game.SideToMove);
        _coach = ChessCoach.Instance ?? throw new InvalidOperationException("No coach was built.");
    }

    [IterationCleanup(Target = nameof(CoachReview))]
    public void CloseGame()
    {
        _host?.Dispose();
        _host = null;
    }

    [Benchmark(Baseline = true, Description = "bare UCI driver, 81 searches")]
    public async Task<int> BareDriver()
    {
        using var driver = new BareUciDriver(EnginePath());
        await driver.StartAsync();
        var found = 0;
        for (var ply = 0; ply <= MasterGame.Uci.Count; ply++)
        {
            var line = await driver.AnalyzeAsync(ChessCoach.Prefix(MasterGame.Uci, ply), ChessCoach.ReviewDepth);
            found += line.Length > "bestmove".Length ? 1 : 0;
        }

        return found;
    }

    [Benchmark(Description = "coach review, StartReview to ReviewReady")]
    public int CoachReview()
    {
        var coach = _coach ?? throw new InvalidOperationException("The game was not built.");
        coach.StartReview();
        if (!_host!.RunUntil(() => coach.ReviewReady, TimeSpan.FromMinutes(5)))
        {
            throw new InvalidOperationException("The review did not finish: " + coach.ReviewProgress);
        }

        return coach.Review.Count;
    }

    private static PreferenceStore Preferences()
    {
        // Two people play, so no engine opponent joins in, and the bar is off, so the review's searches are the
        // only ones.
        var store = new PreferenceStore();
        store.SetInt(StoredKeys.TwoPlayer.Name, 1);
        store.SetInt(StoredKeys.EvalBar.Name, 0);
        return store;
    }

    private static string EnginePath() =>
        StockfishUci.DesktopExecutable.Resolve(StockfishUci.DesktopExecutable.FromEnvironment())
        ?? throw new InvalidOperationException(StockfishUci.DesktopExecutable.NotFoundMessage);

    private sealed class Settings : ManualConfig
    {
        public Settings()
        {
            AddJob(Job.Default
                .WithStrategy(RunStrategy.Monitoring)
                .WithLaunchCount(1)
                .WithInvocationCount(1)
                .WithUnrollFactor(1)
                .WithWarmupCount(1)
                .WithIterationCount(5)
                .WithToolchain(InProcessEmitToolchain.Instance));
        }
    }
}
