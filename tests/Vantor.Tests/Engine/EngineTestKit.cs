using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.RegularExpressions;
using Vantor.Platform;

namespace Vantor.Tests.Engine;

/// <summary>Engine tests start processes, change VANTOR_STOCKFISH and run hosts, so they run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "Engine";
}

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
        StockfishUci.DesktopExecutable.Resolve(new(null, AppContext.BaseDirectory, null))
        ?? throw new InvalidOperationException("The bundled Stockfish is missing: run npm ci in tools/stockfish.");

    public static string FakeModule { get; } = Path.Combine(AppContext.BaseDirectory, "Engine", "fake-uci-engine.js");

    public static StockfishUci.Timeouts Short { get; } = new(UciMs: 1500, ReadyMs: 1500, SearchMs: 1500);

    /// <summary>A client of the bundled engine on the desktop pipe.</summary>
    public static StockfishUci RealClient() =>
        new(ProviderFor(Bundled), StockfishUci.Timeouts.Standard);

    public static StockfishUci.EngineProvider ProviderFor(string path) => new(
        () => path,
        StockfishUci.DesktopExecutable.NotFoundMessage,
        (p, onLine) => new StockfishUci.DesktopEnginePipe(p, onLine));
}

/// <summary>A temporary folder that goes away with the test.</summary>
internal sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("vantor-engine-").FullName;

    /// <summary>Writes an executable script (run through its "#!" line, not a shell).</summary>
    public string WriteExecutable(string name, string text)
    {
        var path = System.IO.Path.Combine(Path, name);
        File.WriteAllText(path, text);
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        return path;
    }

    public void Dispose() => Directory.Delete(Path, recursive: true);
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
    /// <summary>Live children whose command line contains <paramref name="fragment"/>.</summary>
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

    /// <summary>Waits for the matching children to end; true when none is left.</summary>
    public static bool NoneLeft(string fragment, double limitSeconds = 5)
    {
        var deadline = DateTime.UtcNow.AddSeconds(limitSeconds);
        while (Matching(fragment).Count > 0)
        {
            if (DateTime.UtcNow > deadline)
            {
                return false;
            }

            Thread.Sleep(20);
        }

        return true;
    }
}

/// <summary>The legal moves of a position, listed by the engine's move generator ("go perft 1").</summary>
internal static partial class LegalMoves
{
    public static IReadOnlySet<string> After(params string[] moves)
    {
        var lines = new BlockingCollection<string>();
        using var pipe = new StockfishUci.DesktopEnginePipe(EnginePaths.Bundled, line =>
        {
            if (line is not null)
            {
                lines.Add(line);
            }
        });
        pipe.WriteLine(StockfishUci.PositionCommand(null, moves));
        pipe.WriteLine("go perft 1");
        var legal = new HashSet<string>();
        while (lines.TryTake(out var line, TimeSpan.FromSeconds(20)) && !line.StartsWith("Nodes searched", StringComparison.Ordinal))
        {
            var match = PerftLine().Match(line);
            if (match.Success)
            {
                legal.Add(match.Groups[1].Value);
            }
        }

        return legal;
    }

    [GeneratedRegex("^([a-h][1-8][a-h][1-8][qrbn]?): 1$")]
    private static partial Regex PerftLine();
}

/// <summary>Collects log entries while it lives.</summary>
internal sealed class LogRecorder : IDisposable
{
    private readonly ConcurrentQueue<LogEntry> _entries = new();

    public LogRecorder() => Log.EntryLogged += _entries.Enqueue;

    public IReadOnlyList<string> Errors => _entries.Where(e => e.Type == LogType.Error).Select(e => e.Message).ToList();

    public void Dispose() => Log.EntryLogged -= _entries.Enqueue;
}
