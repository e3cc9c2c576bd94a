/*
 * Compares the speed of this project's perft with that of each Stockfish that could be started,
 * and checks that both count the same nodes. Run starts the engines once and keeps them for every
 * case; for a case it measures our own count first, then each engine against it. Measure repeats a
 * delegate that does its own timing, so the work around the search stays out of the seconds. The
 * result is an exit status: 1 after any difference in node counts, else 0, however slow the ratio.
 */
using System.Diagnostics;
using Vantor.Rules;

namespace Vantor.Bench;

/// <summary>
/// Perft of the start position to depth 6 and Kiwipete to depth 5, ours and Stockfish's, on this machine in
/// this run. Each side gets a warm-up and the best of three runs; the ratio is our nodes per second over theirs.
/// </summary>
public static class PerftVersusStockfish
{
    private const int Runs = 3;

    private static readonly (string Name, string Fen, int Depth)[] Cases =
    [
        ("start", "rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w KQkq - 0 1", 6),
        ("kiwipete", "r3k2r/p1ppqpb1/bn2pnp1/3PN3/1p2P3/2N2Q1p/PPPBBPPP/R3K2R w KQkq - 0 1", 5),
    ];

    public static int Run()
    {
        var engines = StockfishPerft.StartAvailable();
        if (engines.Count == 0)
        {
            Console.WriteLine("bench: no Stockfish found (run ./test or `cd tools/stockfish && npm ci`); measuring ours alone.");
        }

        int status = 0;
        try
        {
            foreach (var (name, fen, depth) in Cases)
            {
                var ours = Measure($"Vantor.Rules {name} d{depth}", () => Timed(fen, depth));
                Console.WriteLine(Row("Vantor.Rules", name, depth, ours));
                foreach (var engine in engines)
                {
                    var theirs = Measure($"{engine.Name} {name} d{depth}", () => engine.Run(fen, depth));
                    Console.WriteLine(Row(engine.Name, name, depth, theirs));
                    if (theirs.Nodes != ours.Nodes)
                    {
                        Console.WriteLine($"  MISMATCH: {theirs.Nodes} nodes against our {ours.Nodes}");
                        status = 1;
                    }

                    Console.WriteLine($"  ratio: {NodesPerSecond(ours) / NodesPerSecond(theirs):F2}x {engine.Name} (goal >= 0.50x)");
                }
            }
        }
        finally
        {
            // Reached also when a measurement throws, so no engine process outlives the
            // comparison.
            foreach (var engine in engines)
            {
                engine.Dispose();
            }
        }

        return status;
    }

    private static (long Nodes, double Seconds) Timed(string fen, int depth)
    {
        // The FEN is parsed before the clock starts, so only the count is timed.
        var game = RulesGame.FromFen(fen);
        var clock = Stopwatch.StartNew();
        long nodes = Perft.Count(game, depth);
        return (nodes, clock.Elapsed.TotalSeconds);
    }

    /// <summary>A warm-up run, then the fastest of <see cref="Runs"/>, printing progress as it goes.</summary>
    private static (long Nodes, double Seconds) Measure(string label, Func<(long Nodes, double Seconds)> run)
    {
        Console.Write($"  {label}: warm-up");
        var best = run();
        for (int i = 1; i <= Runs; i++)
        {
            Console.Write($", run {i}/{Runs}");
            var result = run();
            // The first counted run replaces the warm-up even when it is slower. With a warm-up of
            // 0.90 s and runs of 1.00, 1.20 and 0.95 s, the result is 0.95 s.
            if (result.Seconds < best.Seconds || i == 1)
            {
                best = result;
            }
        }

        Console.WriteLine();
        return best;
    }

    private static double NodesPerSecond((long Nodes, double Seconds) result) => result.Nodes / result.Seconds;

    private static string Row(string who, string position, int depth, (long Nodes, double Seconds) result) =>
        $"{who,-45} {position,-9} d{depth} {result.Nodes,12:N0} nodes {result.Seconds,7:F3} s {NodesPerSecond(result) / 1e6,8:F1} Mnodes/s";
}
