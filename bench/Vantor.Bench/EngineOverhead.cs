using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Vantor.Engine;

namespace Vantor.Bench;

/// <summary>
/// What the UCI client adds to the engine's own time, beside a bare UCI driver with the same 15 ms polling, both on
/// the engine the game would use, in one run: per-request overhead (wall time from request to answer minus the
/// search time the engine reports) at depth 1 and depth 10, the time from start to ready, and the engine's resident
/// memory after "Hash 128".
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
        var path = StockfishUci.DesktopExecutable.Resolve(StockfishUci.DesktopExecutable.FromEnvironment());
        if (path is null)
        {
            Console.WriteLine("bench: " + StockfishUci.DesktopExecutable.NotFoundMessage);
            return 1;
        }

        Console.WriteLine($"engine: {path}");
        MeasureStartAndMemory(path);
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

    private static void MeasureStartAndMemory(string path)
    {
        var clientStarts = new List<double>();
        var bareStarts = new List<double>();
        for (var i = 0; i < Starts; i++)
        {
            var clock = Stopwatch.StartNew();
            using (var client = new StockfishUci(Provider(path, null), StockfishUci.Timeouts.Standard))
            {
                if (!client.StartAsync(CancellationToken.None).GetAwaiter().GetResult())
                {
                    throw new InvalidOperationException("the engine did not start: " + client.LastError);
                }

                clientStarts.Add(clock.Elapsed.TotalMilliseconds);
                if (i == 0)
                {
                    // The first request's "isready" makes sure the engine has taken the hash size in.
                    client.BestMoveAsync(null, [], 1, 20, CancellationToken.None).GetAwaiter().GetResult();
                    Console.WriteLine($"resident memory after \"Hash 128\": {ResidentMegabytes(path)} MB");
                    client.BestMoveAsync(null, Game, 16, 20, CancellationToken.None).GetAwaiter().GetResult();
                    Console.WriteLine($"resident memory after a depth-16 search: {ResidentMegabytes(path)} MB");
                }
            }

            clock.Restart();
            using (new BareUciDriver(path))
            {
                bareStarts.Add(clock.Elapsed.TotalMilliseconds);
            }
        }

        Console.WriteLine($"start to ready, median of {Starts}: StockfishUci {Summary.Of(clientStarts).Median:F0} ms, bare driver {Summary.Of(bareStarts).Median:F0} ms");
    }

    private static List<double> MeasureClient(string path, int depth)
    {
        var tap = new SearchTimeTap();
        using var client = new StockfishUci(Provider(path, tap), StockfishUci.Timeouts.Standard);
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
        using var driver = new BareUciDriver(path);
        var overheads = new List<double>();
        for (var i = 0; i < Requests; i++)
        {
            var clock = Stopwatch.StartNew();
            var searchMs = driver.Go(Game[..(i % Game.Length)], depth);
            overheads.Add(clock.Elapsed.TotalMilliseconds - searchMs);
        }

        return overheads;
    }

    private static StockfishUci.EngineProvider Provider(string path, SearchTimeTap? tap) => new(
        () => path,
        StockfishUci.DesktopExecutable.NotFoundMessage,
        (p, onLine) => new StockfishUci.DesktopEnginePipe(p, tap is null ? onLine : tap.Wrap(onLine)));

    /// <summary>Resident memory of this process's one child that runs <paramref name="path"/>.</summary>
    private static long ResidentMegabytes(string path)
    {
        foreach (var folder in Directory.GetDirectories("/proc").Where(f => int.TryParse(Path.GetFileName(f), out _)))
        {
            try
            {
                var stat = File.ReadAllText(Path.Combine(folder, "stat"));
                var parent = stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[1];
                if (parent == Environment.ProcessId.ToString(CultureInfo.InvariantCulture)
                    && File.ReadAllText(Path.Combine(folder, "cmdline")).Contains(path, StringComparison.Ordinal))
                {
                    var rss = File.ReadLines(Path.Combine(folder, "status")).First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
                    return long.Parse(rss.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024;
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // A process that ended while it was read, or one of another user.
            }
        }

        return -1;
    }

    /// <summary>The search time the engine reports in its "info ... time N" lines, read from the raw output.</summary>
    private sealed class SearchTimeTap
    {
        private volatile int _searchMs;

        public int SearchMs => _searchMs;

        public void Reset() => _searchMs = 0;

        public Action<string?> Wrap(Action<string?> onLine) => line =>
        {
            if (line is not null && ReportedTime(line) is { } ms)
            {
                _searchMs = ms;
            }

            onLine(line);
        };
    }

    private static int? ReportedTime(string line)
    {
        if (!line.StartsWith("info ", StringComparison.Ordinal))
        {
            return null;
        }

        var words = line.Split(' ');
        var at = Array.IndexOf(words, "time");
        return at >= 0 && at + 1 < words.Length && int.TryParse(words[at + 1], CultureInfo.InvariantCulture, out var ms) ? ms : null;
    }

    /// <summary>
    /// The least a UCI driver does: write commands, collect lines, poll for the answer every 15 ms. It runs the engine
    /// through the same desktop pipe as the client, so the two differ only in what the client does on top.
    /// </summary>
    private sealed class BareUciDriver : IDisposable
    {
        private readonly StockfishUci.DesktopEnginePipe _pipe;
        private readonly ConcurrentQueue<string> _lines = new();

        public BareUciDriver(string path)
        {
            _pipe = new StockfishUci.DesktopEnginePipe(path, line =>
            {
                if (line is not null)
                {
                    _lines.Enqueue(line);
                }
            });
            Send("uci");
            Await("uciok");
            Send("isready");
            Await("readyok");
            Send("setoption name Threads value 2");
            Send("setoption name Hash value 128");
            Send("setoption name Skill Level value 20");
        }

        /// <summary>Searches and returns the search time the engine reported.</summary>
        public int Go(string[] moves, int depth)
        {
            Send(moves.Length == 0 ? "position startpos" : "position startpos moves " + string.Join(' ', moves));
            Send("go depth " + depth.ToString(CultureInfo.InvariantCulture));
            var searchMs = 0;
            Await("bestmove", line => searchMs = ReportedTime(line) ?? searchMs);
            return searchMs;
        }

        public void Dispose() => _pipe.Dispose();

        private void Send(string command) => _pipe.WriteLine(command);

        private void Await(string prefix, Action<string>? onOther = null)
        {
            var deadline = Stopwatch.StartNew();
            while (deadline.Elapsed < TimeSpan.FromMinutes(2))
            {
                while (_lines.TryDequeue(out var line))
                {
                    if (line.StartsWith(prefix, StringComparison.Ordinal))
                    {
                        return;
                    }

                    onOther?.Invoke(line);
                }

                Task.Delay(15).GetAwaiter().GetResult();
            }

            throw new TimeoutException($"no \"{prefix}\" from the engine");
        }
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
