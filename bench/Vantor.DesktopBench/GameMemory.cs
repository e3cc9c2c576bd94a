using Vantor.Bench;
using Vantor.Bench.Coach;
using Vantor.Coach;
using Vantor.Core;
using Vantor.Engine;
using Vantor.Platform.Window;
using Vantor.Table3D;

namespace Vantor.DesktopBench;

/// <summary>
/// The resident memory of the desktop game as a player has it after a review: the window in a room with the board
/// and pieces, the master game reviewed by the coach, then 1. e4 answered by the engine opponent, so both engines run,
/// read once the window has stood still for a few seconds.
/// Read are this process and each engine process (and again once the coach's engine has stopped for want of work),
/// beside two bare engines with the coach's and the opponent's
/// tables after one search each (what the engines alone take). Reports; never fails on a size.
/// </summary>
public static class GameMemory
{
    private const long Goal = 500;

    /// <summary>Each reading is taken after the window has stood still this long, as a player's game does between moves.</summary>
    private const double RestSeconds = 12;

    public static int Run(Func<WindowHost> open, string room)
    {
        var path = DesktopExecutable.Resolve(DesktopExecutable.FromEnvironment());
        if (path is null)
        {
            Console.WriteLine("bench: " + DesktopExecutable.NotFoundMessage);
            return 1;
        }

        long before, game;
        IReadOnlyList<long> engines;
        using (var host = open())
        {
            host.Start();
            StepUntil(host, () => ChessPalace.Instance is { IsLoading: false }, "the room to load");
            RestFor(host, RestSeconds);
            before = ResidentMemory.OfThisProcess();
            var controller = ChessGameController.Instance!;
            Play(controller);
            Steps(host, 2);
            var coach = ChessCoach.Instance!;
            coach.StartReview();
            StepUntil(host, () => coach.ReviewReady, "the review");
            controller.SetTwoPlayer(false);
            controller.NewGame();
            controller.ApplyMove(ChessGameController.FromUci("e2e4", controller.Game.SideToMove)!.Value);
            StepUntil(host, () => controller.MoveHistory.Count == 2, "the opponent's reply");
            RestFor(host, RestSeconds);
            game = ResidentMemory.OfThisProcess();
            engines = ResidentMemory.OfChildren(path);
            Console.WriteLine($"desktop game in the {room.ToLowerInvariant()}, {Program.WindowSize}: before any review {before} MB;"
                + $" after a review of {MasterGame.Uci.Count} plies and one opponent reply: process {game} MB"
                + $" (managed heap {GC.GetTotalMemory(false) >> 20} MB), engines {string.Join(" and ", engines.Order())} MB,"
                + $" {game + engines.Sum()} MB in all");
            var rest = System.Diagnostics.Stopwatch.StartNew();
            StepUntil(host, () => ResidentMemory.OfChildren(path).Count < 2, "the coach's engine to stop");
            var rested = ResidentMemory.OfThisProcess() + ResidentMemory.OfChildren(path).Sum();
            Console.WriteLine($"  {rest.Elapsed.TotalSeconds:0} s later, the coach's engine stopped with nothing to analyse: {rested} MB in all");
        }

        using var coachEngine = new BareUciDriver(path, ChessCoach.EngineHashMegabytes);
        using var opponentEngine = new BareUciDriver(path, StockfishUci.OpponentHashMegabytes);
        coachEngine.Search(MasterGame.Uci.Take(20).ToList(), ChessCoach.ReviewDepth);
        opponentEngine.Search(["e2e4"], 1);
        var bare = ResidentMemory.OfChildren(path);
        Console.WriteLine($"  two bare engines with the same tables after one search each: {string.Join(" and ", bare.Order())} MB,"
            + $" {bare.Sum()} MB; the game beside them: {game + engines.Sum() - bare.Sum()} MB");
        Console.WriteLine($"goal: at most {Goal} MB in all: {(game + engines.Sum() <= Goal ? "met" : "not met")}");
        return engines.Count == 2 ? 0 : 1;
    }

    /// <summary>The master game played into a two-player game and ended on time, so it can be reviewed.</summary>
    private static void Play(ChessGameController controller)
    {
        controller.NewGame();
        foreach (var uci in MasterGame.Uci)
        {
            controller.ApplyMove(ChessGameController.FromUci(uci, controller.Game.SideToMove)!.Value);
        }

        controller.LoseOnTime(controller.Game.SideToMove);
    }

    private static void Steps(WindowHost host, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            host.Step();
        }
    }

    private static void RestFor(WindowHost host, double seconds)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            host.Step();
        }
    }

    private static void StepUntil(WindowHost host, Func<bool> condition, string what)
    {
        var limit = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (limit.Elapsed > TimeSpan.FromMinutes(5))
            {
                throw new InvalidOperationException($"Waited five minutes for {what}.");
            }

            host.Step();
        }
    }
}
