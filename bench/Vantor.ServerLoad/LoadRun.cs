using System.Diagnostics;
using Vantor.Server.Protocol;

namespace Vantor.ServerLoad;

/// <summary>What one target did under the load.</summary>
public sealed record LoadResult(string Target, int Games, int Samples, int Lost, double P50, double P99, double P999,
    double MovesPerSecond, double CpuPercent, double ResidentMegabytes);

/// <summary>Connects the simulated players in pairs, lets every game move at its pace for the run, and measures.</summary>
public static class LoadRun
{
    private const int ConnectConcurrency = 200;

    public static async Task<LoadResult> RunAsync(LoadTarget target, int players, TimeSpan duration, TimeSpan moveInterval)
    {
        await target.WaitUntilListeningAsync();
        var games = new LoadGame[players / 2];
        var sockets = new List<LoadPlayer>(players);
        var setUp = Stopwatch.StartNew();
        using (var gate = new SemaphoreSlim(ConnectConcurrency))
        {
            var done = 0;
            await Task.WhenAll(Enumerable.Range(0, games.Length).Select(async i =>
            {
                await gate.WaitAsync();
                try
                {
                    var (white, black) = await PairAsync(target.Uri);
                    lock (sockets)
                    {
                        sockets.Add(white);
                        sockets.Add(black);
                    }
                    games[i] = new LoadGame(white, black, seed: i);
                    if (Interlocked.Increment(ref done) % 1000 == 0)
                    {
                        Console.WriteLine($"  {target.Name}: {done} of {games.Length} games set up ({setUp.Elapsed.TotalSeconds:0} s)");
                    }
                }
                finally
                {
                    gate.Release();
                }
            }));
        }
        var receiving = sockets.Select(s => Task.Run(s.ReceiveMovesAsync)).ToList();
        Console.WriteLine($"  {target.Name}: {games.Length} games running for {duration.TotalSeconds:0} s…");

        var cpuBefore = target.CpuTime;
        var started = Stopwatch.GetTimestamp();
        var stopAt = started + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        var random = new Random(1);
        using (var progress = new Timer(_ => Console.WriteLine($"  {target.Name}: {Stopwatch.GetElapsedTime(started).TotalSeconds:0} s"),
                   null, TimeSpan.FromSeconds(10), TimeSpan.FromSeconds(10)))
        {
            await Task.WhenAll(games.Select(g => g.PlayAsync(moveInterval, stopAt, TimeSpan.FromMilliseconds(random.Next((int)moveInterval.TotalMilliseconds)))));
        }
        var elapsed = Stopwatch.GetElapsedTime(started);
        var cpu = target.CpuTime - cpuBefore;
        var resident = target.ResidentBytes;

        foreach (var socket in sockets)
        {
            await socket.DisposeAsync();
        }
        await Task.WhenAll(receiving);

        var samples = games.SelectMany(g => g.LatenciesMs).Order().ToArray();
        return new LoadResult(target.Name, games.Length, samples.Length, games.Sum(g => g.Lost),
            Percentile(samples, 0.50), Percentile(samples, 0.99), Percentile(samples, 0.999),
            samples.Length / elapsed.TotalSeconds, 100 * cpu.TotalSeconds / elapsed.TotalSeconds, resident / 1048576.0);
    }

    /// <summary>Two guests in a private game: one creates, the other joins with the code; yields them as White and Black.</summary>
    private static async Task<(LoadPlayer White, LoadPlayer Black)> PairAsync(Uri uri)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var creator = new LoadPlayer();
        var joiner = new LoadPlayer();
        await creator.ConnectAsync(uri, timeout.Token);
        await creator.SendAsync(new Message { T = MessageKinds.Hello, Protocol = 1, Name = "Load" });
        await creator.SendAsync(new Message { T = MessageKinds.Create, Minutes = 120 });
        var code = (await creator.ReadUntilAsync(MessageKinds.Waiting, timeout.Token)).Code;
        await joiner.ConnectAsync(uri, timeout.Token);
        await joiner.SendAsync(new Message { T = MessageKinds.Hello, Protocol = 1, Name = "Load" });
        await joiner.SendAsync(new Message { T = MessageKinds.Join, Code = code });
        var creatorState = await creator.ReadUntilAsync(MessageKinds.State, timeout.Token);
        await joiner.ReadUntilAsync(MessageKinds.State, timeout.Token);
        return creatorState.Color == "white" ? (creator, joiner) : (joiner, creator);
    }

    private static double Percentile(double[] sorted, double quantile) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(quantile * sorted.Length) - 1)];
}
