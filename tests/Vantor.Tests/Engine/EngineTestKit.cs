using System.Collections.Concurrent;
using System.Text.Json;
using Vantor.Core;
using Vantor.Engine;
using Vantor.Platform.Hosting;
using Vantor.Platform.Services;

namespace Vantor.Tests.Engine;

/// <summary>A headless host whose main thread runs the engine requests and their continuations, as in the game.</summary>
internal sealed class MainThread : IDisposable
{
    public MainThread()
    {
        Host = new HeadlessHost();
        Host.Start();
    }

    public HeadlessHost Host { get; }

    /// <summary>Runs frames until the task ends, then gives its result or rethrows its failure.</summary>
    public T Await<T>(Task<T> task, double limitSeconds = 60)
    {
        Assert.True(Host.RunUntil(() => task.IsCompleted, TimeSpan.FromSeconds(limitSeconds)), "the engine request did not end");
        return task.GetAwaiter().GetResult();
    }

    public void Dispose() => Host.Dispose();
}

internal static class EnginePaths
{
    /// <summary>The bundled Stockfish build, found as the game finds it.</summary>
    public static string Bundled { get; } =
        DesktopExecutable.Resolve(new(null, AppContext.BaseDirectory, null))
        ?? throw new InvalidOperationException("The bundled Stockfish is missing: run npm ci in tools/stockfish.");

    public static string FakeModule { get; } = Path.Combine(AppContext.BaseDirectory, "Engine", "fake-uci-engine.js");

    /// <summary>Short enough for tests of silent engines, long enough for Node.js to start on a busy machine.</summary>
    public static Timeouts Short { get; } = new(UciMs: 4000, ReadyMs: 2000, SearchMs: 2000);

    /// <summary>A client of the bundled engine on the desktop pipe.</summary>
    public static StockfishUci RealClient() =>
        new(ProviderFor(Bundled), Timeouts.Standard);

    public static EngineProvider ProviderFor(string path) => new(
        () => path,
        DesktopExecutable.NotFoundMessage,
        (p, onLine) => new DesktopEnginePipe(p, onLine));
}

/// <summary>The scripted engine of fake-uci-engine.js, with the transcript of the commands it received.</summary>
internal sealed class FakeEngine : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly string _transcript;

    public FakeEngine(object options, string fileName = "engine.js")
    {
        _transcript = System.IO.Path.Combine(_folder.Path, "transcript.txt");
        var settings = JsonSerializer.SerializeToNode(options)!.AsObject();
        settings["transcript"] = _transcript;
        Path = _folder.WriteExecutable(
            fileName,
            $"#!/usr/bin/env node\nrequire({JsonSerializer.Serialize(EnginePaths.FakeModule)})({settings.ToJsonString()});\n");
    }

    public string Path { get; }

    public IReadOnlyList<string> Commands => File.Exists(_transcript) ? File.ReadAllLines(_transcript) : [];

    public StockfishUci Client() => new(EnginePaths.ProviderFor(Path), EnginePaths.Short);

    public void Dispose() => _folder.Dispose();
}

/// <summary>Child processes of this test process, read from /proc.</summary>
internal static class ChildProcesses
{
    /// <summary>Running children whose command line contains <paramref name="fragment"/>.</summary>
    public static IReadOnlyList<int> Matching(string fragment)
    {
        var found = new List<int>();
        foreach (var folder in Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(System.IO.Path.GetFileName(folder), out var pid))
            {
                continue;
            }

            try
            {
                var stat = File.ReadAllText(System.IO.Path.Combine(folder, "stat"));
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                var commandLine = File.ReadAllText(System.IO.Path.Combine(folder, "cmdline")).Replace('\0', ' ');
                if (fields[0] != "Z" && int.Parse(fields[1]) == Environment.ProcessId && commandLine.Contains(fragment))
                {
                    found.Add(pid);
                }
            }
            catch (IOException)
            {
                // The process ended while it was being read.
            }
        }

        return found;
    }

    /// <summary>
    /// Waits until no matching child runs and those seen running are reaped, so their
    /// <see cref="System.Diagnostics.Process.HasExited"/> is true; false when that takes too long.
    /// </summary>
    public static bool NoneLeft(string fragment, double limitSeconds = 5)
    {
        var deadline = DateTime.UtcNow.AddSeconds(limitSeconds);
        var seen = new HashSet<int>();
        while (true)
        {
            seen.UnionWith(Matching(fragment));
            seen.RemoveWhere(pid => !Directory.Exists($"/proc/{pid}"));
            if (seen.Count == 0)
            {
                return true;
            }

            if (DateTime.UtcNow > deadline)
            {
                return false;
            }

            Thread.Sleep(20);
        }
    }

    /// <summary>Kills the one running child that matches, as a crash would, and waits until it is reaped.</summary>
    public static void KillTheOne(string fragment)
    {
        var pid = Assert.Single(Matching(fragment));
        System.Diagnostics.Process.GetProcessById(pid).Kill();
        Assert.True(SpinWait.SpinUntil(() => !Directory.Exists($"/proc/{pid}"), TimeSpan.FromSeconds(5)), "the killed engine was not reaped");
    }
}

/// <summary>The legal moves after a list of moves from the start position, by the rules library.</summary>
internal static class LegalMoves
{
    public static IReadOnlySet<string> After(params string[] moves) =>
        ChessGameController.Replay(moves, moves.Length).LegalMoves().Select(ChessGameController.ToUci).ToHashSet();
}

/// <summary>Collects log entries while it lives.</summary>
internal sealed class LogRecorder : IDisposable
{
    private readonly ConcurrentQueue<LogEntry> _entries = new();

    public LogRecorder() => Log.EntryLogged += _entries.Enqueue;

    public IReadOnlyList<string> Errors => _entries.Where(e => e.Type == LogType.Error).Select(e => e.Message).ToList();

    public void Dispose() => Log.EntryLogged -= _entries.Enqueue;
}
