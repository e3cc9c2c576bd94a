using System.Diagnostics;
using Vantor.Coach;
using Vantor.Engine;

namespace Vantor.Bench;

/// <summary>
/// What the UCI client adds to the engine's own time, beside a bare UCI driver woken the moment the awaited line
/// arrives, both on the engine the game would use, in one run: per-request overhead (wall time from request to answer
/// minus the search time the engine reports) at depth 1 and depth 10, the time from start to ready, and the engine's
/// resident memory with the old "Hash 128" beside the opponent's and the coach's table sizes.
/// </summary>
public static class EngineOverhead
{
    private const int Requests = 50;
    private const int Starts = 5;

    /// <summary>A fixed game; request i searches the position after its first i mod 24 plies.</summary>
    private static readonly string[] Game =
    [
        "e2e4", "c7c5", "g1f3", "d7d6", "d2d4", "c5d4", "f3d4", "g8f6", "b1c3", "a7a6", "c1e3", "e7e5",
        "d4b3", "c8e6", "f2f3", "b8d7", "d1d2", "b7b5", "e1c1", "f8e7", "g2g4", "b5b4", "c3d5", "e6d5",
    ];

    public static int Run()
    {
        var path = DesktopExecutable.Resolve(DesktopExecutable.FromEnvironment());
        if (path is null)
        {
            Console.WriteLine("bench: " + DesktopExecutable.NotFoundMessage);
            return 1;
        }

        Console.WriteLine($"engine: {path}");
        MeasureStart(path);
        foreach (var (job, hash) in new[] { ("before: both engines", 128), ("opponent", StockfishUci.OpponentHashMegabytes), ("coach", ChessCoach.EngineHashMegabytes) })
        {
            MeasureMemory(path, job, hash);
        }

        foreach (var depth in new[] { 1, 10 })
        {
            var client = Summary.Of(MeasureClient(path, depth));
            var bare = Summary.Of(MeasureBare(path, depth));
            Console.WriteLine($"depth {depth,2}, {Requests} requests, overhead = wall time - engine's search time:");
            Console.WriteLine($"  StockfishUci      median {client.Median,6:F1} ms   p95 {client.P95,6:F1} ms");
            Console.WriteLine($"  bare UCI driver   median {bare.Median,6:F1} ms   p95 {bare.P95,6:F1} ms");
            Console.WriteLine($"  client minus bare median {client.Median - bare.Median,6:F1} ms   p95 {client.P95 - bare.P95,6:F1} ms");
        }

        return 0;
    }

    private static void MeasureStart(string path)
    {
        var clientStarts = new List<double>();
        var bareStarts = new List<double>();
        for (var i = 0; i < Starts; i++)
        {
            var clock = Stopwatch.StartNew();
            using (var client = Client(path, null, StockfishUci.OpponentHashMegabytes))
            {
                if (!client.StartAsync(CancellationToken.None).GetAwaiter().GetResult())
                {
                    throw new InvalidOperationException("the engine did not start: " + client.LastError);
                }

                clientStarts.Add(clock.Elapsed.TotalMilliseconds);
            }

            clock.Restart();
            using (new BareUciDriver(path, StockfishUci.OpponentHashMegabytes))
            {
                bareStarts.Add(clock.Elapsed.TotalMilliseconds);
            }
        }

        Console.WriteLine($"start to ready, median of {Starts}: StockfishUci {Summary.Of(clientStarts).Median:F0} ms, bare driver {Summary.Of(bareStarts).Median:F0} ms");
    }

    /// <summary>The engine's resident memory once it has taken the table size, and after a depth-16 search.</summary>
    private static void MeasureMemory(string path, string job, int hashMegabytes)
    {
        using var client = Client(path, null, hashMegabytes);

        // The first request's "isready" makes sure the engine has taken the hash size in.
        client.BestMoveAsync(null, [], 1, 20, CancellationToken.None).GetAwaiter().GetResult();
        var taken = ResidentMemory.OfChildren(path).Single();
        client.BestMoveAsync(null, Game, 16, 20, CancellationToken.None).GetAwaiter().GetResult();
        Console.WriteLine($"resident memory, {job} (\"Hash {hashMegabytes}\"): {taken} MB, {ResidentMemory.OfChildren(path).Single()} MB after a depth-16 search");
    }

    private static List<double> MeasureClient(string path, int depth)
    {
        var tap = new SearchTimeTap();
        using var client = Client(path, tap, StockfishUci.OpponentHashMegabytes);
        client.StartAsync(CancellationToken.None).GetAwaiter().GetResult();
        var overheads = new List<double>();
        for (var i = 0; i < Requests; i++)
        {
            tap.Reset();
            var clock = Stopwatch.StartNew();
            client.BestMoveAsync(null, Game[..(i % Game.Length)], depth, 20, CancellationToken.None).GetAwaiter().GetResult();
            overheads.Add(clock.Elapsed.TotalMilliseconds - tap.SearchMs);
        }

        return overheads;
    }

    private static List<double> MeasureBare(string path, int depth)
    {
        using var driver = new BareUciDriver(path, StockfishUci.OpponentHashMegabytes);
        var overheads = new List<double>();
        for (var i = 0; i < Requests; i++)
        {
            var clock = Stopwatch.StartNew();
            var searchMs = driver.Search(Game[..(i % Game.Length)], depth);
            overheads.Add(clock.Elapsed.TotalMilliseconds - searchMs);
        }

        return overheads;
    }

    private static StockfishUci Client(string path, SearchTimeTap? tap, int hashMegabytes) => new(
        new EngineProvider(
            () => path,
            DesktopExecutable.NotFoundMessage,
            (p, onLine) => new DesktopEnginePipe(p, tap is null ? onLine : tap.Wrap(onLine))),
        Timeouts.Standard,
        hashMegabytes);

    /// <summary>The search time the engine reports in its "info ... time N" lines, read from the raw output.</summary>
    private sealed class SearchTimeTap
    {
        private volatile int _searchMs;

        public int SearchMs => _searchMs;

        public void Reset() => _searchMs = 0;

        public Action<string?> Wrap(Action<string?> onLine) => line =>
        {
            if (line is not null && BareUciDriver.ReportedTime(line) is { } ms)
            {
                _searchMs = ms;
            }

            onLine(line);
        };
    }

    private readonly record struct Summary(double Median, double P95)
    {
        public static Summary Of(List<double> values)
        {
            var sorted = values.Order().ToArray();
            return new(sorted[sorted.Length / 2], sorted[(int)Math.Ceiling(sorted.Length * 0.95) - 1]);
        }
    }
}
