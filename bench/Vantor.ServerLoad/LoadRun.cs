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
        var seated = new List<(LoadPlayer Player, Message State)>(players);
        var setUp = Stopwatch.StartNew();
        using (var gate = new SemaphoreSlim(ConnectConcurrency))
        {
            await Task.WhenAll(Enumerable.Range(0, players / 2 * 2).Select(async _ =>
            {
                await gate.WaitAsync();
                try
                {
                    var entry = await QuickMatchAsync(target.Uri);
                    lock (seated)
                    {
                        seated.Add(entry);
                        if (seated.Count % 2000 == 0)
                        {
                            Console.WriteLine($"  {target.Name}: {seated.Count} of {players} players seated ({setUp.Elapsed.TotalSeconds:0} s)");
                        }
                    }
                }
                finally
                {
                    gate.Release();
                }
            }));
        }
        // Quick match pairs whoever comes next, so games are found by their code.
        var games = seated.GroupBy(s => s.State.Code).Select((pair, i) =>
        {
            var white = pair.Single(p => p.State.Color == "white").Player;
            var black = pair.Single(p => p.State.Color == "black").Player;
            return new LoadGame(white, black, seed: i);
        }).ToArray();
        var sockets = seated.Select(s => s.Player).ToList();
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

    /// <summary>One guest asking for a quick match on a long time control; yields it with its first "state".</summary>
    private static async Task<(LoadPlayer, Message)> QuickMatchAsync(Uri uri)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var player = new LoadPlayer();
        await player.ConnectAsync(uri, timeout.Token);
        await player.SendAsync(new Message { T = MessageKinds.Hello, Protocol = 1, Name = "Load" });
        await player.SendAsync(new Message { T = MessageKinds.Quick, Minutes = 120 });
        return (player, await player.ReadUntilAsync(MessageKinds.State, timeout.Token));
    }

    private static double Percentile(double[] sorted, double quantile) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(quantile * sorted.Length) - 1)];
}
