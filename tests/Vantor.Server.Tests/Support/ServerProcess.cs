using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Vantor.Server.Tests.Support;

/// <summary>The built server in a process of its own, so a test can end it as a crash would (kill -9).</summary>
public sealed partial class ServerProcess : IAsyncDisposable
{
    private readonly Process _process;
    private readonly string _dataFolder;

    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _output;

    private ServerProcess(Process process, int port, string dataFolder, System.Collections.Concurrent.ConcurrentQueue<string> output)
    {
        _output = output;
        _process = process;
        Port = port;
        _dataFolder = dataFolder;
    }

    public int Port { get; }

    /// <summary>What the server has written so far, for a failing test to show.</summary>
    public string Output => string.Join(Environment.NewLine, _output);

    public Uri Uri => new($"ws://127.0.0.1:{Port}/");

    /// <summary>Starts a cluster node on a free loopback port and waits until it listens.</summary>
    public static Task<ServerProcess> StartNodeAsync(string postgres, string redis) =>
        StartAsync(["--redis", redis], new Dictionary<string, string> { ["VANTOR_SERVER_POSTGRES"] = postgres });

    /// <summary>
    /// Starts a server alone on SQLite on a free loopback port, with at most <paramref name="descriptors"/> open files
    /// (soft and hard, as "ulimit -n" sets them) when given, and waits until it listens.
    /// </summary>
    public static Task<ServerProcess> StartAloneAsync(int? descriptors = null, params string[] options) =>
        StartAsync(options, new Dictionary<string, string>(), descriptors);

    private static async Task<ServerProcess> StartAsync(IEnumerable<string> options, Dictionary<string, string> environment, int? descriptors = null)
    {
        var data = TempFolder.Create();
        string[] server = ["dotnet", Path.Combine(AppContext.BaseDirectory, "Vantor.Server.dll"), "--bind", "127.0.0.1", "--port", FreePort.OnLoopback().ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--no-discovery", "--data", data, .. options];
        string[] command = descriptors is { } limit ? ["prlimit", $"--nofile={limit}:{limit}", "--", .. server] : server;
        var start = new ProcessStartInfo(command[0], command[1..])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // Connection strings go by the environment, as an operator's would, not on a command line anyone can list.
        foreach (var (name, value) in environment)
        {
            start.Environment[name] = value;
        }
        var process = Process.Start(start) ?? throw new InvalidOperationException("The server did not start.");
        var listening = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
        void Read(object? sender, DataReceivedEventArgs line)
        {
            if (line.Data is not { } text)
            {
                return;
            }
            output.Enqueue(text);
            if (ListeningLine().Match(text) is { Success: true } match)
            {
                listening.TrySetResult(int.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
            }
        }
        process.OutputDataReceived += Read;
        process.ErrorDataReceived += Read;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var started = await Task.WhenAny(listening.Task, process.WaitForExitAsync(), Task.Delay(TimeSpan.FromSeconds(30)));
        if (started != listening.Task)
        {
            process.Kill();
            throw new InvalidOperationException("The server did not start listening: " + string.Join(Environment.NewLine, output));
        }
        return new ServerProcess(process, await listening.Task, data, output);
    }

    /// <summary>Whether the process has ended (crashed, for a test that did not end it).</summary>
    public bool HasExited => _process.HasExited;

    /// <summary>The exit code once <see cref="HasExited"/>.</summary>
    public int ExitCode => _process.ExitCode;

    /// <summary>Ends the process at once with SIGKILL: nothing of it runs after this.</summary>
    public void Kill()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit();
        }
    }

    public ValueTask DisposeAsync()
    {
        Kill();
        _process.Dispose();
        Directory.Delete(_dataFolder, recursive: true);
        return ValueTask.CompletedTask;
    }

    [GeneratedRegex(@"listening on \S+ port (\d+)")]
    private static partial Regex ListeningLine();
}
