using System.Globalization;
using Vantor.Engine;

namespace Vantor.Bench;

/// <summary>
/// The least a program does to get an engine's answers, the reference the UCI client and the coach are measured
/// against: commands written to the engine, its lines collected by the pipe's reading thread, and a waiting thread
/// woken the moment the awaited line arrives. It runs the engine through the same desktop pipe as the client, so the
/// two differ only in what the client does on top.
/// </summary>
public sealed class BareUciDriver : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    private readonly DesktopEnginePipe _pipe;
    private readonly object _gate = new();
    private readonly Queue<string> _lines = new();
    private bool _disposed;

    /// <summary>Starts the engine and gives it the client's options.</summary>
    public BareUciDriver(string path, int hashMegabytes)
    {
        _pipe = new DesktopEnginePipe(path, OnLine);
        Send("uci");
        Await("uciok");
        Send("isready");
        Await("readyok");
        Send("setoption name Threads value 2");
        Send("setoption name Hash value " + hashMegabytes.ToString(CultureInfo.InvariantCulture));
        Send("setoption name Skill Level value 20");
    }

    /// <summary>
    /// One full-strength search of the position after <paramref name="moves"/>, begun as the client begins every
    /// request ("stop", "isready"); gives the search time the engine reported last.
    /// </summary>
    public int Search(IReadOnlyList<string> moves, int depth)
    {
        Send("stop");
        Send("isready");
        Await("readyok");
        Send(moves.Count == 0 ? "position startpos" : "position startpos moves " + string.Join(' ', moves));
        Send("go depth " + depth.ToString(CultureInfo.InvariantCulture));
        var searchMs = 0;
        Await("bestmove", line => searchMs = ReportedTime(line) ?? searchMs);
        return searchMs;
    }

    /// <summary>Ends the engine; only the first call does anything.</summary>
    public void Dispose()
    {
        if (!_disposed)
        {
            _disposed = true;
            _pipe.Dispose();
        }
    }

    /// <summary>The time an "info ... time N" line reports, in milliseconds.</summary>
    public static int? ReportedTime(string line)
    {
        if (!line.StartsWith("info ", StringComparison.Ordinal))
        {
            return null;
        }

        var words = line.Split(' ');
        var at = Array.IndexOf(words, "time");
        return at >= 0 && at + 1 < words.Length && int.TryParse(words[at + 1], CultureInfo.InvariantCulture, out var ms) ? ms : null;
    }

    private void OnLine(string? line)
    {
        if (string.IsNullOrEmpty(line))
        {
            return;
        }

        lock (_gate)
        {
            _lines.Enqueue(line);
            Monitor.PulseAll(_gate);
        }
    }

    private void Send(string command) => _pipe.WriteLine(command);

    private void Await(string prefix, Action<string>? onOther = null)
    {
        var deadline = DateTime.UtcNow + Limit;
        lock (_gate)
        {
            while (DateTime.UtcNow < deadline)
            {
                while (_lines.TryDequeue(out var line))
                {
                    if (line.StartsWith(prefix, StringComparison.Ordinal))
                    {
                        return;
                    }

                    onOther?.Invoke(line);
                }

                Monitor.Wait(_gate, Limit);
            }
        }

        throw new TimeoutException($"no \"{prefix}\" from the engine");
    }
}
