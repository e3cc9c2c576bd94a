using System.Diagnostics;
using Vantor.Protocol;

namespace Vantor.ServerLoad;

/// <summary>What one target did under the load; on a cluster, <paramref name="CrossNode"/> are the games whose players sat on two nodes.</summary>
public sealed record LoadResult(string Target, int Games, int Samples, int Lost, double P50, double P99, double P999,
    double MovesPerSecond, double CpuPercent, double ResidentMegabytes, CrossNodeResult? CrossNode = null);

/// <summary>The cross-node games of a cluster run: how many, and their move-relay latency.</summary>
public sealed record CrossNodeResult(int Games, int Samples, double P50, double P99, double P999);

/// <summary>Connects the simulated players in pairs, lets every game move at its pace for the run, and measures.</summary>
public static class LoadRun
{
    /// <summary>The games' time control: long enough that no clock runs out during a run.</summary>
    public const int GameMinutes = 30;

    /// <summary>A full clock of <see cref="GameMinutes"/>, what the relay writes where the server writes both clocks.</summary>
    public const long ClockMilliseconds = GameMinutes * 60_000L;

    private const int ConnectConcurrency = 200;

    /// <summary>
    /// Moves sent in the first <paramref name="warmUp"/> are played but not measured, so both targets (and this
    /// process, which has already measured the first one) are timed with their code compiled and their pools grown.
    /// </summary>
    /// <param name="abuse">Runs against the target while its games play, when given.</param>
    public static async Task<LoadResult> RunAsync(LoadTarget target, int players, TimeSpan warmUp, TimeSpan duration, TimeSpan moveInterval,
        IAbuse? abuse = null)
    {
        await target.WaitUntilListeningAsync();
        var seated = new List<(LoadPlayer Player, Message State, int Node)>(players);
        var setUp = Stopwatch.StartNew();
        using (var gate = new SemaphoreSlim(ConnectConcurrency))
        {
            void Seated(params (LoadPlayer, Message, int)[] entries)
            {
                lock (seated)
                {
                    seated.AddRange(entries);
                    if (seated.Count % 2000 < entries.Length)
                    {
                        Console.WriteLine($"  {target.Name}: {seated.Count} of {players} players seated ({setUp.Elapsed.TotalSeconds:0} s)");
                    }
                }
            }
            if (target.Ports.Count == 1)
            {
                await Task.WhenAll(Enumerable.Range(0, players / 2 * 2).Select(async _ =>
                {
                    await gate.WaitAsync();
                    try
                    {
                        var (player, state) = await QuickMatchAsync(target.Uri);
                        Seated((player, state, 0));
                    }
                    finally
                    {
                        gate.Release();
                    }
                }));
            }
            else
            {
                // On a cluster each game is a private game, so where its players sit is chosen: created on node g, joined
                // on the same node for half the games and on the next node for the other half.
                await Task.WhenAll(Enumerable.Range(0, players / 2).Select(async g =>
                {
                    await gate.WaitAsync();
                    try
                    {
                        var creatorNode = g % target.Ports.Count;
                        var joinerNode = g % 4 < 2 ? creatorNode : (creatorNode + 1) % target.Ports.Count;
                        var ((creator, creatorState), (joiner, joinerState)) = await PrivateGameAsync(target.UriOf(creatorNode), target.UriOf(joinerNode), g);
                        Seated((creator, creatorState, creatorNode), (joiner, joinerState, joinerNode));
                    }
                    finally
                    {
                        gate.Release();
                    }
                }));
            }
        }
        // Quick match pairs whoever comes next, so games are found by their code.
        var crossNode = new HashSet<LoadGame>();
        var games = seated.GroupBy(s => s.State.Code).Select((pair, i) =>
        {
            var white = pair.Single(p => p.State.Color == "white");
            var black = pair.Single(p => p.State.Color == "black");
            var game = new LoadGame(white.Player, black.Player, seed: i);
            if (white.Node != black.Node)
            {
                crossNode.Add(game);
            }
            return game;
        }).ToArray();
        var sockets = seated.Select(s => s.Player).ToList();
        var receiving = sockets.Select(s => Task.Run(s.ReceiveMovesAsync)).ToList();
        Console.WriteLine($"  {target.Name}: {games.Length} games running for {warmUp.TotalSeconds:0} s of warm-up and {duration.TotalSeconds:0} s…");

        // What the previous target left on this process's heap must not be collected in the middle of this one.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        var started = Stopwatch.GetTimestamp();
        var measureFrom = started + (long)(warmUp.TotalSeconds * Stopwatch.Frequency);
        var stopAt = measureFrom + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        var random = new Random(1);
        TimeSpan elapsed, cpu;
        using (var progress = new Timer(_ => Console.WriteLine($"  {target.Name}: {Stopwatch.GetElapsedTime(started).TotalSeconds:0} s"),
                   null, TimeSpan.FromSeconds(10), TimeSpan.FromSeconds(10)))
        {
            var playing = Task.WhenAll(games.Select(g =>
                g.PlayAsync(moveInterval, measureFrom, stopAt, TimeSpan.FromMilliseconds(random.Next((int)moveInterval.TotalMilliseconds)))));
            abuse?.Start(target.Uri);
            await Task.Delay(warmUp);
            var cpuBefore = target.CpuTime;
            var measuring = Stopwatch.GetTimestamp();
            await playing;
            elapsed = Stopwatch.GetElapsedTime(measuring);
            cpu = target.CpuTime - cpuBefore;
        }
        if (abuse is not null)
        {
            Console.WriteLine($"  {target.Name}: {await abuse.StopAsync()}");
        }
        var resident = target.ResidentBytes;

        foreach (var socket in sockets)
        {
            await socket.DisposeAsync();
        }
        await Task.WhenAll(receiving);

        var samples = games.SelectMany(g => g.LatenciesMs).Order().ToArray();
        var crossSamples = crossNode.SelectMany(g => g.LatenciesMs).Order().ToArray();
        return new LoadResult(abuse is null ? target.Name : target.Name + ", " + abuse.Name, games.Length, samples.Length, games.Sum(g => g.Lost),
            Percentile(samples, 0.50), Percentile(samples, 0.99), Percentile(samples, 0.999),
            samples.Length / elapsed.TotalSeconds, 100 * cpu.TotalSeconds / elapsed.TotalSeconds, resident / 1048576.0,
            target.Ports.Count > 1
                ? new CrossNodeResult(crossNode.Count, crossSamples.Length, Percentile(crossSamples, 0.50), Percentile(crossSamples, 0.99),
                    Percentile(crossSamples, 0.999))
                : null);
    }

    /// <summary>One guest asking for a quick match on a long time control; yields it with its first "state".</summary>
    private static async Task<(LoadPlayer, Message)> QuickMatchAsync(Uri uri)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var player = new LoadPlayer();
        await player.ConnectAsync(uri, timeout.Token);
        await player.SendAsync(new Message { T = MessageKinds.Hello, Protocol = 1, Name = "Load" });
        await player.SendAsync(new Message { T = MessageKinds.Quick, Minutes = GameMinutes });
        return (player, await player.ReadUntilAsync(MessageKinds.State, timeout.Token));
    }

    /// <summary>
    /// Two guests in a private game on a long time control, each from a loopback address of their own (a node limits
    /// the games waiting and the joins from one address); yields both with their first "state".
    /// </summary>
    private static async Task<((LoadPlayer, Message) Creator, (LoadPlayer, Message) Joiner)> PrivateGameAsync(Uri creatorNode, Uri joinerNode, int game)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var creator = new LoadPlayer();
        await creator.ConnectAsync(creatorNode, timeout.Token, PlayerAddress(2 * game));
        await creator.SendAsync(new Message { T = MessageKinds.Hello, Protocol = 1, Name = "Load" });
        await creator.SendAsync(new Message { T = MessageKinds.Create, Minutes = GameMinutes });
        var code = (await creator.ReadUntilAsync(MessageKinds.Waiting, timeout.Token)).Code;
        var joiner = new LoadPlayer();
        await joiner.ConnectAsync(joinerNode, timeout.Token, PlayerAddress(2 * game + 1));
        await joiner.SendAsync(new Message { T = MessageKinds.Hello, Protocol = 1, Name = "Load" });
        await joiner.SendAsync(new Message { T = MessageKinds.Join, Code = code });
        var joinerState = await joiner.ReadUntilAsync(MessageKinds.State, timeout.Token);
        return ((creator, await creator.ReadUntilAsync(MessageKinds.State, timeout.Token)), (joiner, joinerState));
    }

    private static System.Net.IPAddress PlayerAddress(int player) => new([127, 1, (byte)(player / 250), (byte)(1 + player % 250)]);

    private static double Percentile(double[] sorted, double quantile) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(quantile * sorted.Length) - 1)];
}
