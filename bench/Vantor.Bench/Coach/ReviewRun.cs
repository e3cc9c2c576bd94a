using System.Diagnostics;
using Vantor.Coach;
using Vantor.Core;
using Vantor.Engine;
using Vantor.Phone;
using Vantor.Platform.Hosting;
using Vantor.Platform.Services;
using Vantor.Platform.Window;
using Vantor.Services;

namespace Vantor.Bench.Coach;

/// <summary>
/// The coach's review of an 80-ply master game (81 positions at depth 10), from <c>StartReview</c> until the review
/// is ready, beside a bare UCI driver that wakes the moment each answer arrives and does the same 81 searches with the
/// same commands. The coach runs twice: on the headless host, which steps frames as fast as it can, and in the phone's
/// real window at its 60 fps frame pacing on a private virtual display. Every engine is started and warmed by one
/// review before the counted rounds, so the figures are the searches and what lies between them. Afterwards the game
/// plays the engine opponent once, and the resident memory of the whole game (this process with its scene, the coach's
/// engine and the opponent's) is read once it has replied, again at rest, and once more when the coach's engine has
/// stopped for want of work, beside two bare engines with the old "Hash 128".
/// </summary>
public static class ReviewRun
{
    private const int Rounds = 3;
    private const double Goal = 1.15;
    private const long MemoryGoal = 420;

    /// <summary>The game is read again after the window has stood still this long, as a player's game does between moves.</summary>
    private const double RestSeconds = 12;

    public static int Run(bool useDisplay)
    {
        var path = DesktopExecutable.Resolve(DesktopExecutable.FromEnvironment());
        if (path is null)
        {
            Console.WriteLine("bench: " + DesktopExecutable.NotFoundMessage);
            return 1;
        }

        Log.ConsoleLevel = LogType.Warning;
        ChessFrontend.Current = new PhoneFrontend();
        var bare = new List<double>();
        var headless = new List<double>();
        var window = new List<double>();
        (string Text, long AtRestWithBoth) gameMemory;
        using (var driver = new BareUciDriver(path, ChessCoach.EngineHashMegabytes))
        {
            BareReview(driver);
            HeadlessRounds(driver, bare, headless);

            using var display = useDisplay ? null : VirtualDisplay.Start(1280, 1024);
            var frontend = (PhoneFrontend)ChessFrontend.Current;
            using (var host = new WindowHost(Options(), frontend.Window with { Resizable = false }) { ReadsDevices = false })
            {
                host.Start();
                host.Runtime.Display.TargetFrameRate = 60;
                var coach = FinishedGame(frames => Steps(host, frames));
                Review(coach, () => StepUntil(host, () => coach.ReviewReady));
                for (var round = 0; round < Rounds; round++)
                {
                    bare.Add(BareReview(driver));
                    coach = FinishedGame(frames => Steps(host, frames));
                    window.Add(Review(coach, () => StepUntil(host, () => coach.ReviewReady)));
                }

                // The reference's engine is no part of the game.
                driver.Dispose();
                gameMemory = GameMemoryWithOpponent(host, path);
            }
        }

        var reference = Median(bare);
        Console.WriteLine($"review of {MasterGame.Uci.Count} plies ({MasterGame.Uci.Count + 1} positions, depth {ChessCoach.ReviewDepth}), median of {Rounds} rounds:");
        Console.WriteLine($"  {"bare UCI driver, woken on arrival",-44} {reference,6:F2} s   1.00x");
        Console.WriteLine($"  {"coach review, headless host",-44} {Median(headless),6:F2} s   {Median(headless) / reference:F2}x");
        Console.WriteLine($"  {"coach review, phone window at 60 fps",-44} {Median(window),6:F2} s   {Median(window) / reference:F2}x");
        Console.WriteLine($"goal: at most {Goal:F2}x in the window: {(Median(window) / reference <= Goal ? "met" : "not met")}");

        var anchor = TwoBareEnginesMegabytes(path, 128);
        Console.WriteLine($"resident memory after the reviews and one opponent reply, {gameMemory.Text}");
        Console.WriteLine($"  two bare engines at \"Hash 128\", after one search each: {anchor} MB");
        Console.WriteLine($"goal: at most {MemoryGoal} MB in all at rest with both engines: {(gameMemory.AtRestWithBoth <= MemoryGoal ? "met" : "not met")}");
        return 0;
    }

    /// <summary>
    /// The headless rounds, each beside a bare review. Their own method, so nothing of the headless game stays
    /// reachable from the caller's frame when the window game's memory is read later.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void HeadlessRounds(BareUciDriver driver, List<double> bare, List<double> headless)
    {
        using var host = new HeadlessHost(Options());
        host.Start();
        var coach = FinishedGame(host.RunFrames);
        Review(coach, () => host.RunUntil(() => coach.ReviewReady, TimeSpan.FromMinutes(5)));
        for (var round = 0; round < Rounds; round++)
        {
            bare.Add(BareReview(driver));
            coach = FinishedGame(host.RunFrames);
            headless.Add(Review(coach, () => host.RunUntil(() => coach.ReviewReady, TimeSpan.FromMinutes(5))));
        }
    }

    private static HostOptions Options()
    {
        // Two people play and the bar is off, so the review's searches are the only ones.
        var store = new PreferenceStore();
        store.SetInt(StoredKeys.TwoPlayer.Name, 1);
        store.SetInt(StoredKeys.EvalBar.Name, 0);
        return new HostOptions { Preferences = store, AfterFirstScene = [ChessBootstrap.EnsureScene] };
    }

    /// <summary>A new game of the master game's moves, ended on time so it can be reviewed; the cache starts empty.</summary>
    private static ChessCoach FinishedGame(Action<int> runFrames)
    {
        runFrames(1);
        var controller = ChessGameController.Instance ?? throw new InvalidOperationException("No controller was built.");
        controller.NewGame();
        foreach (var uci in MasterGame.Uci)
        {
            var move = ChessGameController.FromUci(uci, controller.Game.SideToMove)
                ?? throw new InvalidOperationException($"\"{uci}\" is no move.");
            if (!controller.ApplyMove(move))
            {
                throw new InvalidOperationException($"\"{uci}\" was refused after {controller.MoveHistory.Count} plies.");
            }
        }

        // The clock ends the game without adding a move.
        controller.LoseOnTime(controller.Game.SideToMove);
        runFrames(1);
        return ChessCoach.Instance ?? throw new InvalidOperationException("No coach was built.");
    }

    private static double Review(ChessCoach coach, Func<bool> runUntilReady)
    {
        var clock = Stopwatch.StartNew();
        coach.StartReview();
        if (!runUntilReady())
        {
            throw new InvalidOperationException("The review did not finish: " + coach.ReviewProgress);
        }

        return clock.Elapsed.TotalSeconds;
    }

    private static double BareReview(BareUciDriver driver)
    {
        var clock = Stopwatch.StartNew();
        for (var ply = 0; ply <= MasterGame.Uci.Count; ply++)
        {
            driver.Search(CoachNotation.Prefix(MasterGame.Uci, ply), ChessCoach.ReviewDepth);
        }

        return clock.Elapsed.TotalSeconds;
    }

    private static void Steps(WindowHost host, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            host.Step();
        }
    }

    private static bool StepUntil(WindowHost host, Func<bool> condition) => StepUntil(host, condition, TimeSpan.FromMinutes(5));

    private static bool StepUntil(WindowHost host, Func<bool> condition, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > limit)
            {
                return false;
            }

            host.Step();
        }

        return true;
    }

    /// <summary>
    /// Plays 1. e4 against the engine opponent and reads the memory of the game three times: once it has replied, once
    /// the window has stood still as long as a player's game does between moves (and so come to rest), and once the
    /// coach's engine has stopped by itself for want of work and the window has stood still as long again.
    /// </summary>
    private static (string Text, long AtRestWithBoth) GameMemoryWithOpponent(WindowHost host, string path)
    {
        var controller = ChessGameController.Instance!;
        controller.SetTwoPlayer(false);
        controller.NewGame();
        controller.ApplyMove(ChessGameController.FromUci("e2e4", controller.Game.SideToMove)!.Value);
        if (!StepUntil(host, () => controller.MoveHistory.Count == 2))
        {
            throw new InvalidOperationException("The opponent did not reply: " + controller.Status);
        }

        var replied = GameMemory(path, expectedEngines: 2);
        RestFor(host, RestSeconds);
        var rested = GameMemory(path, expectedEngines: 2);
        var sinceReply = Stopwatch.StartNew();
        if (!StepUntil(host, () => ResidentMemory.OfChildren(path).Count < 2, TimeSpan.FromSeconds(ChessCoach.EngineIdleSeconds * 3)))
        {
            throw new InvalidOperationException("The coach's engine did not stop with nothing to analyse.");
        }

        var stoppedAfter = sinceReply.Elapsed.TotalSeconds + RestSeconds;
        RestFor(host, RestSeconds);
        var coachStopped = GameMemory(path, expectedEngines: 1);
        var text = $"""
            once the opponent replied: {replied}
              after {RestSeconds:0} s standing still: {rested}
              {stoppedAfter:0} s after the reply, the coach's engine stopped, and {RestSeconds:0} s standing still since: {coachStopped}
            """;
        return (text, rested.Total);
    }

    /// <summary>This process and its engines, read now; the engines must be the ones the game should have running.</summary>
    private static GameReading GameMemory(string path, int expectedEngines)
    {
        var engines = ResidentMemory.OfChildren(path);
        if (engines.Count != expectedEngines)
        {
            throw new InvalidOperationException($"Expected {expectedEngines} engine processes, found {engines.Count}.");
        }

        return new GameReading(ResidentMemory.OfThisProcess(), GC.GetTotalMemory(false) >> 20, engines);
    }

    private sealed record GameReading(long Process, long ManagedHeap, IReadOnlyList<long> Engines)
    {
        public long Total => Process + Engines.Sum();

        public override string ToString() =>
            $"{Total} MB in all: the game's process {Process} MB (managed heap {ManagedHeap} MB), its engines {string.Join(" and ", Engines.Order())} MB";
    }

    private static void RestFor(WindowHost host, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            host.Step();
        }
    }

    private static long TwoBareEnginesMegabytes(string path, int hashMegabytes)
    {
        using var first = new BareUciDriver(path, hashMegabytes);
        using var second = new BareUciDriver(path, hashMegabytes);
        first.Search(MasterGame.Uci.Take(20).ToList(), ChessCoach.ReviewDepth);
        second.Search(MasterGame.Uci.Take(20).ToList(), ChessCoach.ReviewDepth);
        return ResidentMemory.OfChildren(path).Sum();
    }

    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);
}
