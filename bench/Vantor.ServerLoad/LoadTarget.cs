using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Vantor.ServerLoad;

/// <summary>A server under load, in a process of its own so its CPU time and memory can be read apart from the load.</summary>
public sealed class LoadTarget : IDisposable
{
    private readonly Process _process;
    private readonly string? _dataFolder;

    private LoadTarget(string name, Process process, int port, string? dataFolder)
    {
        Name = name;
        _process = process;
        Port = port;
        _dataFolder = dataFolder;
    }

    public string Name { get; }
    public int Port { get; }
    public Uri Uri => new($"ws://127.0.0.1:{Port}/");

    /// <summary>The real game server on loopback, with a fresh SQLite database; every simulated player comes from one address.</summary>
    public static LoadTarget GameServer() => GameServer(null, "--max-connections-per-address", Text(1_000_000));

    /// <summary>The real game server with its own limits, and at most <paramref name="descriptors"/> open files when given.</summary>
    public static LoadTarget GameServer(int? descriptors, params string[] options)
    {
        var port = FreePort();
        var data = Path.Combine(Path.GetTempPath(), "vantor-load-" + Guid.NewGuid().ToString("N"));
        string[] args = [Path.Combine(AppContext.BaseDirectory, "Vantor.Server.dll"),
            "--bind", "127.0.0.1", "--port", Text(port), "--data", data, "--no-discovery", .. options];
        // "ulimit -n" sets the soft and the hard limit alike, so the server cannot raise it past this.
        var process = descriptors is { } limit
            ? Start("bash", ["-c", $"ulimit -n {Text(limit)} && exec dotnet \"$@\"", "bash", .. args])
            : Start("dotnet", args);
        return new LoadTarget("Vantor server", process, port, data);
    }

    public bool HasExited => _process.HasExited;

    /// <summary>This program in relay mode: the minimal Kestrel relay to compare with.</summary>
    public static LoadTarget Relay()
    {
        var port = FreePort();
        return new LoadTarget("Minimal relay", Start("dotnet", [Path.Combine(AppContext.BaseDirectory, "Vantor.ServerLoad.dll"), "--relay", Text(port)]), port, null);
    }

    public async Task WaitUntilListeningAsync()
    {
        for (var attempt = 0; attempt < 200; attempt++)
        {
            try
            {
                using var probe = new TcpClient();
                await probe.ConnectAsync(IPAddress.Loopback, Port);
                return;
            }
            catch (SocketException)
            {
                await Task.Delay(100);
            }
        }
        throw new InvalidOperationException($"{Name} did not start listening on port {Port}.");
    }

    public TimeSpan CpuTime
    {
        get
        {
            _process.Refresh();
            return _process.TotalProcessorTime;
        }
    }

    public long ResidentBytes
    {
        get
        {
            _process.Refresh();
            return _process.WorkingSet64;
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit();
        }
        _process.Dispose();
        if (_dataFolder is not null && Directory.Exists(_dataFolder))
        {
            Directory.Delete(_dataFolder, recursive: true);
        }
    }

    private static Process Start(string program, string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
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

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
