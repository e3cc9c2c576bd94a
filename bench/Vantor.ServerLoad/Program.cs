/*
 * Turns the command line into settings and an ordered list of runs, performs them one after
 * another, then prints a table and p99 ratios. With --relay or --flood the process does that job
 * instead and returns, leaving later options unread; LoadTarget.Relay starts this program again
 * with --relay to get the relay measured here. Results are found by position: relay at 0, quiet
 * SQLite server at 1, then the abuse runs, then the two cluster runs. The order in which runs are
 * added must therefore match the indexes used in the report.
 */
using System.Globalization;
using Vantor.ServerLoad;
using Vantor.Tests.Support;

// Load generator for the game server: N simulated players (N / 2 games, one move per interval per game,
// random start offsets) against the real server and, in the same run, against a minimal relay.
var players = 10_000;
var seconds = 60;
var warmUp = 5;
var interval = 1.0;
var queryFlood = 0;
var abuses = new List<IAbuse>();
var cluster = false;
// A value is taken with args[++i], so the loop's own i++ lands on the next option: for "--players
// 200 --cluster", i is 0, becomes 1 for the value, and the next pass starts at 2.
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--relay":
            await ReferenceRelay.RunAsync(int.Parse(args[++i], CultureInfo.InvariantCulture));
            return 0;
        case "--flood":
            // --flood [CONNECTIONS (2100)] [DESCRIPTORS (1024)]
            var connections = i + 1 < args.Length ? int.Parse(args[++i], CultureInfo.InvariantCulture) : 2_100;
            // Both numbers go by position, so a descriptor limit needs a connection count before
            // it; "--flood 3000" keeps 1024 here.
            var descriptors = i + 1 < args.Length ? int.Parse(args[++i], CultureInfo.InvariantCulture) : 1_024;
            return await FloodCheck.RunAsync(connections, descriptors);
        case "--players":
            players = int.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        case "--seconds":
            seconds = int.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        case "--warmup":
            warmUp = int.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        case "--interval":
            interval = double.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        case "--query-flood":
            queryFlood = int.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        case "--abuse":
            // --abuse walk,hoard,reports,sockets: each runs against the server beside the honest games, a run of its own.
            foreach (var name in args[++i].Split(','))
            {
                // Names add up over repeated --abuse options, and a name given twice gets two
                // instances and two runs.
                abuses.Add(name switch
                {
                    "walk" => new CodeWalk(300),
                    "hoard" => new CodeHoard(300),
                    "reports" => new ReportFlood(100),
                    "sockets" => new SocketCrowd(200),
                    _ => throw new ArgumentException($"Unknown abuse {name}: walk, hoard, reports or sockets."),
                });
            }
            break;
        case "--cluster":
            cluster = true;
            break;
        default:
            Console.Error.WriteLine("Usage: Vantor.ServerLoad [--players N (10000)] [--seconds S (60)] [--warmup S (5)] [--interval SECONDS (1)]");
            Console.Error.WriteLine("                         [--query-flood CONNECTIONS (0: none)] [--abuse walk,hoard,reports,sockets] [--cluster]");
            Console.Error.WriteLine("       Vantor.ServerLoad --flood [CONNECTIONS (2100)] [DESCRIPTORS (1024)]");
            return 2;
    }
}

var results = new List<LoadResult>();
// With a query flood the server runs a second time, flooded, to compare with its own quiet run.
var runs = new List<(Func<LoadTarget> Start, IAbuse? Abuse)> { (LoadTarget.Relay, null), (LoadTarget.GameServer, null) };
if (queryFlood > 0)
{
    // Put first so the flooded run follows the quiet server whatever the order of the options. The
    // report walks this same list, so its indexes shift along.
    abuses.Insert(0, new QueryFlood(queryFlood));
}
// Each abuse runs the server once more, to compare with its own quiet run.
var abusedFrom = runs.Count;
// abuses[a] lands at results[abusedFrom + a]: with two runs before it, the third abuse is
// results[4].
runs.AddRange(abuses.Select(a => ((Func<LoadTarget>)LoadTarget.GameServer, (IAbuse?)a)));
// With --cluster: the server alone on PostgreSQL, then two nodes on PostgreSQL and Redis, each on a fresh database.
RedisServer? redis = null;
if (cluster)
{
    redis = await RedisServer.StartAsync();
    // Being a lambda, this creates its database only when its run begins. The two cluster runs
    // must stay last, because the report reads them as results[^2] and results[^1].
    runs.Add((() => LoadTarget.GameServerOnPostgres(Postgres.NewDatabase()), null));
    runs.Add((() => LoadTarget.Cluster(2, Postgres.NewDatabase(), redis.Endpoint), null));
}
foreach (var (start, abuse) in runs)
{
    // Disposed at the end of each pass, which kills the target's processes and deletes its data
    // folders before the next target starts, so targets do not compete for the machine.
    using var target = start();
    Console.WriteLine($"{target.Name}: {players} players, {seconds} s after {warmUp} s of warm-up, a move every {interval} s per game"
        + (abuse is null ? "" : ", " + abuse.Description));
    results.Add(await LoadRun.RunAsync(target, players, TimeSpan.FromSeconds(warmUp), TimeSpan.FromSeconds(seconds), TimeSpan.FromSeconds(interval), abuse));
}

if (redis is not null)
{
    await redis.DisposeAsync();
}

Console.WriteLine();
Console.WriteLine($"{"target",-26} {"games",6} {"moves",8} {"lost",5} {"p50 ms",8} {"p99 ms",8} {"p99.9 ms",9} {"moves/s",8} {"CPU %",7} {"RSS MB",7}");
foreach (var r in results)
{
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{r.Target,-26} {r.Games,6} {r.Samples,8} {r.Lost,5} {r.P50,8:0.00} {r.P99,8:0.00} {r.P999,9:0.00} {r.MovesPerSecond,8:0} {r.CpuPercent,7:0} {r.ResidentMegabytes,7:0}"));
}
// A server p99 of 3 ms over a relay p99 of 2 ms gives 1.50, which is met; exactly 2 also counts.
// The verdict is only printed and leaves the exit code at 0.
var ratio = results[1].P99 / results[0].P99;
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"p99 ratio server / relay: {ratio:0.00} (goal: within 2x) {(ratio <= 2 ? "met" : "NOT met")}"));
if (cluster)
{
    var single = results[^2];
    var nodes = results[^1];
    var cross = nodes.CrossNode!;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{"cross-node games",-26} {cross.Games,6} {cross.Samples,8} {"",5} {cross.P50,8:0.00} {cross.P99,8:0.00} {cross.P999,9:0.00}"));
    // Both sides store in PostgreSQL, so the choice of database does not colour this ratio; the
    // SQLite figure is printed beside it for comparison.
    var crossRatio = cross.P99 / single.P99;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"p99 ratio cross-node / single node on PostgreSQL: {crossRatio:0.00} (goal: at most 2x) {(crossRatio <= 2 ? "met" : "NOT met")}; "
        + $"cross-node / single node on SQLite: {cross.P99 / results[1].P99:0.00}; cluster / relay: {nodes.P99 / results[0].P99:0.00}"));
}
for (var a = 0; a < abuses.Count; a++)
{
    // The abuse runs use the SQLite server too, so results[1] is the like-for-like divisor.
    var abused = results[abusedFrom + a].P99 / results[1].P99;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"p99 ratio {abuses[a].Name} / quiet server: {abused:0.00} (goal: within 2x) {(abused <= 2 ? "met" : "NOT met")}"));
}
return 0;
