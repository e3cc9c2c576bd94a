using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Vantor.Tests.Support;

namespace Vantor.ServerLoad;

/// <summary>
/// A server under load, in processes of its own so their CPU time and memory can be read apart from the load: one
/// process, or the nodes of a cluster (whose players are spread over the nodes in turn).
/// </summary>
public sealed class LoadTarget : IDisposable
{
    private readonly IReadOnlyList<Process> _processes;
    private readonly IReadOnlyList<string> _dataFolders;

    private LoadTarget(string name, IReadOnlyList<Process> processes, IReadOnlyList<int> ports, IReadOnlyList<string> dataFolders)
    {
        Name = name;
        _processes = processes;
        Ports = ports;
        _dataFolders = dataFolders;
    }

    public string Name { get; }
    public IReadOnlyList<int> Ports { get; }
    public int Port => Ports[0];
    public Uri Uri => UriOf(0);
    public Uri UriOf(int node) => new($"ws://127.0.0.1:{Ports[node]}/");

    /// <summary>The real game server on loopback, with a fresh SQLite database; every simulated player comes from one address.</summary>
    public static LoadTarget GameServer() => GameServer(null, "--max-connections-per-address", Text(1_000_000));

    /// <summary>The real game server with its own limits, and at most <paramref name="descriptors"/> open files when given.</summary>
    public static LoadTarget GameServer(int? descriptors, params string[] options)
    {
        var (process, port, data) = StartServer(descriptors, null, options);
        return new LoadTarget("Vantor server", [process], [port], [data]);
    }

    /// <summary>The real game server alone, storing in PostgreSQL (<paramref name="postgres"/>, a fresh database).</summary>
    public static LoadTarget GameServerOnPostgres(string postgres)
    {
        var (process, port, data) = StartServer(null, postgres, ["--max-connections-per-address", Text(1_000_000)]);
        return new LoadTarget("Vantor server, PostgreSQL", [process], [port], [data]);
    }

    /// <summary><paramref name="nodes"/> server processes forming one cluster on a fresh PostgreSQL database and a Redis.</summary>
    public static LoadTarget Cluster(int nodes, string postgres, string redis)
    {
        var started = Enumerable.Range(0, nodes)
            .Select(_ => StartServer(null, postgres, ["--max-connections-per-address", Text(1_000_000), "--redis", redis])).ToList();
        return new LoadTarget($"Vantor cluster, {nodes} nodes", [.. started.Select(s => s.Process)], [.. started.Select(s => s.Port)],
            [.. started.Select(s => s.Data)]);
    }

    private static (Process Process, int Port, string Data) StartServer(int? descriptors, string? postgres, string[] options)
    {
        var port = FreePort.OnLoopback();
        var data = Path.Combine(Path.GetTempPath(), "vantor-load-" + Guid.NewGuid().ToString("N"));
        string[] args = [Path.Combine(AppContext.BaseDirectory, "Vantor.Server.dll"),
            "--bind", "127.0.0.1", "--port", Text(port), "--data", data, "--no-discovery", .. options];
        // "ulimit -n" sets the soft and the hard limit alike, so the server cannot raise it past this.
        var process = descriptors is { } limit
            ? Start("bash", ["-c", $"ulimit -n {Text(limit)} && exec dotnet \"$@\"", "bash", .. args], postgres)
            : Start("dotnet", args, postgres);
        return (process, port, data);
    }

    public bool HasExited => _processes.Any(p => p.HasExited);

    /// <summary>This program in relay mode: the minimal Kestrel relay to compare with.</summary>
    public static LoadTarget Relay()
    {
        var port = FreePort.OnLoopback();
        return new LoadTarget("Minimal relay", [Start("dotnet", [Path.Combine(AppContext.BaseDirectory, "Vantor.ServerLoad.dll"), "--relay", Text(port)])],
            [port], []);
    }

    public async Task WaitUntilListeningAsync()
    {
        foreach (var port in Ports)
        {
            await WaitUntilListeningAsync(port);
        }
    }

    private async Task WaitUntilListeningAsync(int port)
    {
        for (var attempt = 0; attempt < 200; attempt++)
        {
            try
            {
                using var probe = new TcpClient();
                await probe.ConnectAsync(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException)
            {
                await Task.Delay(100);
            }
        }
        throw new InvalidOperationException($"{Name} did not start listening on port {port}.");
    }

    /// <summary>The CPU time of all the target's processes together.</summary>
    public TimeSpan CpuTime => _processes.Aggregate(TimeSpan.Zero, (sum, p) =>
    {
        p.Refresh();
        return sum + p.TotalProcessorTime;
    });

    /// <summary>The resident memory of all the target's processes together.</summary>
    public long ResidentBytes => _processes.Sum(p =>
    {
        p.Refresh();
        return p.WorkingSet64;
    });

    public void Dispose()
    {
        foreach (var process in _processes)
        {
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit();
            }
            process.Dispose();
        }
        foreach (var folder in _dataFolders.Where(Directory.Exists))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <remarks>A PostgreSQL connection string goes by the environment, so it is on no command line anyone can list.</remarks>
    private static Process Start(string program, string[] args, string? postgres = null)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        if (postgres is not null)
        {
            start.Environment["VANTOR_SERVER_POSTGRES"] = postgres;
        }
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start.");
        DataReceivedEventHandler echo = (_, e) =>
        {
            if (e.Data is { Length: > 0 } line)
            {
                Console.Error.WriteLine("  [server] " + line);
            }
        };
        process.OutputDataReceived += echo;
        process.ErrorDataReceived += echo;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
