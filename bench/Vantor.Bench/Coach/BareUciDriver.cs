/*
 * Runs an engine as a child process and exchanges UCI text with it over redirected pipes. The
 * output handler appends lines to a shared list under a lock, and the waiting method polls that
 * list for a prefix. The constructor only launches the process, so StartAsync must finish before
 * the first AnalyzeAsync. Searches must run one at a time, because each wait consumes lines from
 * the one shared list.
 */
using System.Diagnostics;
using System.Text;

namespace Vantor.Bench.Coach;

/// <summary>
/// The least a program can do to get the same analyses: one engine process, a reading thread that collects lines,
/// and a 15 ms poll for each awaited answer. The reference the coach's review is measured against.
/// </summary>
public sealed class BareUciDriver : IDisposable
{
    private const int PollMs = 15;

    private readonly Process _process;
    private readonly Lock _gate = new();
    private readonly List<string> _lines = [];

    public BareUciDriver(string enginePath)
    {
        // Encodes without a byte-order mark, so no extra bytes precede the first command.
        var start = new ProcessStartInfo
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            StandardInputEncoding = new UTF8Encoding(false),
        };
        // A .js engine is a script, so node runs it with the path as its argument.
        if (enginePath.EndsWith(".js", StringComparison.OrdinalIgnoreCase))
        {
            start.FileName = "node";
            start.ArgumentList.Add(enginePath);
        }
        else
        {
            start.FileName = enginePath;
        }

        _process = Process.Start(start) ?? throw new InvalidOperationException("The engine did not start.");
        // Runs on a reader thread, hence the lock. Data is null at the end of output; that and
        // blank lines are dropped.
        _process.OutputDataReceived += (_, e) =>
        {
            if (!string.IsNullOrEmpty(e.Data))
            {
                lock (_gate)
                {
                    _lines.Add(e.Data);
                }
            }
        };
        _process.BeginOutputReadLine();
    }

    /// <summary>The handshake and the options the coach's engine gets.</summary>
    public async Task StartAsync()
    {
        Send("uci");
        await WaitForAsync("uciok");
        Send("isready");
        await WaitForAsync("readyok");
        Send("setoption name Threads value 2");
        Send("setoption name Hash value 128");
    }

    /// <summary>One full-strength search of the position after <paramref name="moves"/>; gives the bestmove line.</summary>
    public async Task<string> AnalyzeAsync(IReadOnlyList<string> moves, int depth)
    {
        // Waiting for "readyok" after "stop" also discards a "bestmove" left by an earlier search,
        // so it can't be taken for this one's answer.
        Send("stop");
        Send("isready");
        await WaitForAsync("readyok");
        Send("setoption name Skill Level value 20");
        Send(moves.Count == 0 ? "position startpos" : "position startpos moves " + string.Join(' ', moves));
        Send("go depth " + depth);
        return await WaitForAsync("bestmove");
    }

    public void Dispose()
    {
        try
        {
            Send("quit");
            _process.WaitForExit(400);
        }
        finally
        {
            // Reached even if writing "quit" throws; an engine still running after the 400 ms wait
            // is killed.
            if (!_process.HasExited)
            {
                _process.Kill();
            }

            _process.Dispose();
        }
    }

    private void Send(string command)
    {
        _process.StandardInput.WriteLine(command);
        _process.StandardInput.Flush();
    }

    private async Task<string> WaitForAsync(string prefix)
    {
        while (true)
        {
            lock (_gate)
            {
                var index = _lines.FindIndex(line => line.StartsWith(prefix, StringComparison.Ordinal));
                if (index >= 0)
                {
                    var line = _lines[index];
                    // Drops the match and all lines before it: a match at index 2 removes three
                    // lines, and later ones stay for the next wait.
                    _lines.RemoveRange(0, index + 1);
                    return line;
                }
            }

            await Task.Delay(PollMs);
        }
    }
}
