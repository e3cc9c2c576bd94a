/*
 * Drives a UCI engine as a child process, with commands written to its standard input and replies
 * read line by line from its standard output. StartAvailable looks for engines and passes each to
 * TryStart, whose constructor call returns only once the engine has answered. Run may then be
 * called repeatedly, one call at a time, because replies are matched only by their order in the
 * one output stream. A reply that takes too long gets the process killed, so the instance is of no
 * use after that and only Dispose remains.
 */
using System.Diagnostics;
using System.Globalization;
using Vantor.Online;

namespace Vantor.Bench;

/// <summary>
/// Runs Stockfish's own "go perft" in a child process and times it from the command to the
/// "Nodes searched" line, after the engine has loaded and answered "readyok".
/// </summary>
public sealed class StockfishPerft : IDisposable
{
    /// <summary>
    /// Limits one whole ReadUntil call: lines that arrive meanwhile do not restart it, so a single
    /// perft must finish within this time.
    /// </summary>
    private static readonly TimeSpan ReplyTimeout = TimeSpan.FromMinutes(3);

    private readonly Process _process;

    private StockfishPerft(string name, ProcessStartInfo start)
    {
        Name = name;
        _process = Process.Start(start) ?? throw new InvalidOperationException($"could not start {name}");
        Send("uci");
        Send("isready");
        // Skips the engine's banner and option lines, so that the first Run starts reading after
        // them.
        ReadUntil(line => line == "readyok");
    }

    public string Name { get; }

    /// <summary>
    /// The engines to measure: VANTOR_STOCKFISH when set, else the supplied Stockfish 17.1 (run by node),
    /// plus a "stockfish" found on PATH.
    /// </summary>
    public static IReadOnlyList<StockfishPerft> StartAvailable()
    {
        var engines = new List<StockfishPerft>();
        string? configured = Environment.GetEnvironmentVariable("VANTOR_STOCKFISH");
        string? supplied = FindSuppliedEngine();
        // A configured engine rules out the supplied one even if it then fails to start. The
        // search on PATH below happens in either case.
        if (!string.IsNullOrEmpty(configured))
        {
            TryStart(engines, $"VANTOR_STOCKFISH ({Path.GetFileName(configured)})", configured);
        }
        else if (supplied != null)
        {
            TryStart(engines, "Stockfish 17.1 lite, single thread (node)", supplied);
        }

        string? onPath = FindOnPath("stockfish");
        if (onPath != null)
        {
            TryStart(engines, $"stockfish on PATH ({onPath})", onPath);
        }

        return engines;
    }

    /// <summary>Nodes and seconds of "go perft depth" from the given position.</summary>
    public (long Nodes, double Seconds) Run(string fen, int depth)
    {
        Send($"position fen {fen}");
        Send("isready");
        // Waiting here makes sure the position has been dealt with before the clock starts.
        ReadUntil(line => line == "readyok");
        var clock = Stopwatch.StartNew();
        Send($"go perft {depth.ToString(CultureInfo.InvariantCulture)}");
        string total = ReadUntil(line => line.StartsWith("Nodes searched:", StringComparison.Ordinal));
        clock.Stop();
        // "Nodes searched: 20" gives 20: the label is cut off and the blank trimmed.
        long nodes = long.Parse(total["Nodes searched:".Length..].Trim(), CultureInfo.InvariantCulture);
        return (nodes, clock.Elapsed.TotalSeconds);
    }

    public void Dispose()
    {
        try
        {
            Send("quit");
            if (!_process.WaitForExit(2000))
            {
                _process.Kill(entireProcessTree: true);
            }
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException)
        {
            // The engine already exited: nothing is left to end.
        }

        _process.Dispose();
    }

    private static void TryStart(List<StockfishPerft> engines, string name, string path)
    {
        var start = new ProcessStartInfo
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // A script cannot be started directly without the shell, so node runs it and gets the path
        // as one argument, blanks included.
        if (path.EndsWith(".js", StringComparison.OrdinalIgnoreCase))
        {
            start.FileName = "node";
            start.ArgumentList.Add(path);
        }
        else
        {
            start.FileName = path;
        }

        // An engine that is missing, or exits before it answers, is reported and left out; the
        // others are still measured.
        try
        {
            engines.Add(new StockfishPerft(name, start));
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Console.Error.WriteLine($"bench: {name} could not be started: {ex.Message}");
        }
    }

    private static string? FindSuppliedEngine()
    {
        // Climbs from the folder of the running program to the root, so the build output's depth
        // does not matter; the nearest match wins.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "tools", "stockfish", "node_modules", "stockfish", "src",
                "stockfish-17.1-lite-single-03e3232.js");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    private static string? FindOnPath(string program)
    {
        string[] folders = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries);
        return folders.Select(folder => Path.Combine(folder, program)).FirstOrDefault(File.Exists);
    }

    private void Send(string command)
    {
        _process.StandardInput.WriteLine(command);
        _process.StandardInput.Flush();
    }

    /// <summary>Reads lines until one is wanted; an engine silent for too long is ended, which ends the read.</summary>
    private string ReadUntil(Func<string, bool> wanted)
    {
        // ReadLine blocks without a limit of its own. Killing the process from the timer closes
        // its output, ReadLine then returns null, and that becomes the exception below.
        using var watchdog = new Timer(_ => EndQuietly(), null, ReplyTimeout, Timeout.InfiniteTimeSpan);
        while (true)
        {
            string? line = _process.StandardOutput.ReadLine()
                ?? throw new InvalidOperationException($"{Name} stopped answering (no reply within {ReplyTimeout.TotalMinutes} minutes, or it exited)");
            if (wanted(line.Trim()))
            {
                return line.Trim();
            }
        }
    }

    /// <summary>
    /// Runs on a thread-pool thread, where an escaping exception would end the whole benchmark.
    /// </summary>
    private void EndQuietly()
    {
        try
        {
            _process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // Already exited.
        }
    }
}
