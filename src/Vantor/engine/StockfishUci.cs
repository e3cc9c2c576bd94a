using System.Globalization;
using System.Text;
using Vantor.Platform.Services;

namespace Vantor.Engine;

/// <summary>
/// Talks UCI with one engine process: starts and configures it, then answers best-move and analysis requests, one
/// request at a time. Requests are made on the main thread and resume there; the pipe's reading thread only appends
/// output lines to the buffer.
/// </summary>
public sealed partial class StockfishUci : IDisposable
{
    public const string NotRunningMessage = "Stockfish is not running.";

    /// <summary>Output kept unread beyond this is dropped, so an engine that talks without end cannot eat memory.</summary>
    private const int MaxBufferedChars = 1 << 20;

    private readonly EngineProvider _provider;
    private readonly Timeouts _timeouts;
    private readonly Lock _gate = new();
    private readonly StringBuilder _buffer = new();
    private readonly SemaphoreSlim _turn = new(1, 1);
    private IEnginePipe? _pipe;

    /// <summary>A "go" was sent whose "bestmove" has not been read yet (its request was cancelled or timed out).</summary>
    private bool _searchUnanswered;

    /// <summary>A client of the engine this build ships with.</summary>
    public StockfishUci()
        : this(EngineProvider.Desktop, Timeouts.Standard)
    {
    }

    public StockfishUci(EngineProvider provider, Timeouts timeouts)
    {
        _provider = provider;
        _timeouts = timeouts;
    }

    /// <summary>The handshake and configuration succeeded and the pipe has not been disposed.</summary>
    public bool IsReady { get; private set; }

    /// <summary>Why the last start failed.</summary>
    public string? LastError { get; private set; }

    /// <summary>Starts the engine unless it is ready; false when it cannot start (see <see cref="LastError"/>).</summary>
    public async Task<bool> StartAsync(CancellationToken token)
    {
        if (IsReady)
        {
            return true;
        }

        return await Exclusive(() => StartLockedAsync(token), token);
    }

    /// <summary>
    /// The engine's move for a position at a strength: a UCI move, "(none)" when the side to move has no move, or
    /// null when the engine cannot start or gives no answer in time.
    /// </summary>
    public async Task<string?> BestMoveAsync(
        string? fen, IReadOnlyList<string> uciMoves, int depth, int skillLevel, CancellationToken token)
    {
        if (!IsReady && !await StartAsync(token))
        {
            return null;
        }

        return await Exclusive(
            async () =>
            {
                await SyncAsync(token);
                await SendAsync(SkillLevelCommand(skillLevel), token);
                await SendAsync(PositionCommand(fen, uciMoves), token);
                await GoAsync(depth, token);
                var line = await WaitForAsync("bestmove", _timeouts.SearchMs, token);
                if (line is null)
                {
                    return null;
                }

                _searchUnanswered = false;
                return SecondWord(line);
            },
            token);
    }

    /// <summary>
    /// A full-strength analysis of the position after <paramref name="uciMoves"/> from the start position; null when
    /// the engine cannot start or the search does not end in time.
    /// </summary>
    public async Task<Analysis?> AnalyzeAsync(IReadOnlyList<string> uciMoves, int depth, CancellationToken token)
    {
        if (!IsReady && !await StartAsync(token))
        {
            return null;
        }

        return await Exclusive(
            async () =>
            {
                await SyncAsync(token);
                await SendAsync(SkillLevelCommand(20), token);
                await SendAsync(PositionCommand(null, uciMoves), token);
                await GoAsync(depth, token);
                return await CollectAnalysisAsync(token);
            },
            token);
    }

    /// <summary>Ends the engine process; a later request starts a new one.</summary>
    public void Dispose()
    {
        IsReady = false;
        _searchUnanswered = false;
        var pipe = _pipe;
        _pipe = null;
        pipe?.Dispose();
    }

    /// <summary>The position command: the move list wins over the FEN, and no FEN means the start position.</summary>
    internal static string PositionCommand(string? fen, IReadOnlyList<string> uciMoves)
    {
        if (uciMoves.Count > 0)
        {
            return "position startpos moves " + string.Join(' ', uciMoves);
        }

        return string.IsNullOrEmpty(fen) ? "position startpos" : "position fen " + fen;
    }

    /// <summary>
    /// Reads the score of an "info" line: a centipawn score replaces <paramref name="cp"/> and clears
    /// <paramref name="mate"/>; a mate score sets <paramref name="mate"/> and leaves <paramref name="cp"/>.
    /// </summary>
    internal static void ParseScore(string line, ref int cp, ref int? mate)
    {
        var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        for (var i = 0; i + 2 < words.Length; i++)
        {
            if (words[i] != "score")
            {
                continue;
            }

            if (int.TryParse(words[i + 2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
            {
                if (words[i + 1] == "cp")
                {
                    cp = value;
                    mate = null;
                }
                else if (words[i + 1] == "mate")
                {
                    mate = value;
                }
            }

            return;
        }
    }

    private static string SkillLevelCommand(int skillLevel) =>
        "setoption name Skill Level value " + Math.Clamp(skillLevel, 0, 20).ToString(CultureInfo.InvariantCulture);


    private static string? SecondWord(string line)
    {
        var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return words.Length >= 2 ? words[1] : null;
    }

    /// <summary>Runs one request at a time; a request whose token fires while it waits for its turn never runs.</summary>
    private async Task<T> Exclusive<T>(Func<Task<T>> request, CancellationToken token)
    {
        await _turn.WaitAsync(token);
        try
        {
            return await request();
        }
        finally
        {
            _turn.Release();
        }
    }

    private async Task<bool> StartLockedAsync(CancellationToken token)
    {
        if (IsReady)
        {
            return true;
        }

        var path = _provider.ResolveExecutable();
        if (path is null)
        {
            LastError = _provider.NotFoundMessage;
            return false;
        }

        try
        {
            _pipe?.Dispose();
            _pipe = _provider.OpenPipe(path, OnLine);
            await SendAsync("uci", token);
            if (await WaitForAsync("uciok", _timeouts.UciMs, token) is null)
            {
                throw new TimeoutException("Stockfish did not answer 'uci'.");
            }

            await SendAsync("isready", token);
            if (await WaitForAsync("readyok", _timeouts.ReadyMs, token) is null)
            {
                throw new TimeoutException("Stockfish did not answer 'isready'.");
            }

            // Sent whatever the build offers: a single-threaded build keeps its one thread.
            await SendAsync("setoption name Threads value 2", token);
            await SendAsync("setoption name Hash value 128", token);
            IsReady = true;
            return true;
        }
        catch (OperationCanceledException)
        {
            throw;
        }
        catch (Exception ex)
        {
            LastError = ex.Message;
            Log.Error("Stockfish start failed: " + ex.Message);
            Dispose();
            return false;
        }
    }

    /// <summary>Called on the pipe's reading thread for every output line.</summary>
    private void OnLine(string? line)
    {
        if (string.IsNullOrEmpty(line))
        {
            return;
        }

        lock (_gate)
        {
            if (_buffer.Length + line.Length < MaxBufferedChars)
            {
                _buffer.Append(line).Append('\n');
            }
        }
    }

    private Task SendAsync(string command, CancellationToken token)
    {
        token.ThrowIfCancellationRequested();
        var pipe = _pipe;
        if (pipe is null || !pipe.IsAlive)
        {
            throw new IOException(NotRunningMessage);
        }

        pipe.WriteLine(command);
        return Task.CompletedTask;
    }

    /// <summary>The first line beginning with <paramref name="prefix"/>, or null when none came in time.</summary>
    private async Task<string?> WaitForAsync(string prefix, int timeoutMs, CancellationToken token)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        while (Environment.TickCount64 < deadline)
        {
            token.ThrowIfCancellationRequested();
            string? line;
            lock (_gate)
            {
                line = TakeLineWithPrefix(prefix);
            }

            if (line is not null)
            {
                return line;
            }

            await Task.Delay(_timeouts.PollMs, token);
        }

        return null;
    }

    /// <summary>
    /// Takes the first buffered line beginning with <paramref name="prefix"/>; other lines stay in order, except
    /// "info" lines, which only matter to an analysis that is reading them as they come.
    /// </summary>
    private string? TakeLineWithPrefix(string prefix)
    {
        var pieces = TakeBufferedLines();
        string? found = null;
        foreach (var piece in pieces)
        {
            if (found is null && piece.StartsWith(prefix, StringComparison.Ordinal))
            {
                found = piece;
            }
            else if (!piece.StartsWith("info ", StringComparison.Ordinal))
            {
                _buffer.Append(piece).Append('\n');
            }
        }

        return found;
    }

    /// <summary>Empties the buffer into its non-empty lines, without trailing carriage returns. Needs the gate.</summary>
    private List<string> TakeBufferedLines()
    {
        var lines = new List<string>();
        foreach (var raw in _buffer.ToString().Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            if (line.Length > 0)
            {
                lines.Add(line);
            }
        }

        _buffer.Clear();
        return lines;
    }

    private async Task GoAsync(int depth, CancellationToken token)
    {
        await SendAsync("go depth " + Math.Clamp(depth, 1, 24).ToString(CultureInfo.InvariantCulture), token);
        _searchUnanswered = true;
    }

    /// <summary>
    /// Ends a search left running by a cancelled request and throws its late output away, so the next answer read
    /// belongs to the next command.
    /// </summary>
    private async Task SyncAsync(CancellationToken token)
    {
        await SendAsync("stop", token);

        // The engine may answer "isready" before the stopped search prints its "bestmove", so that line is awaited
        // first; otherwise it could arrive after the buffer is emptied and pass for the next answer. An engine that
        // gives none within the limit has lost it.
        if (_searchUnanswered)
        {
            await WaitForAsync("bestmove", _timeouts.ReadyMs, token);
            _searchUnanswered = false;
        }

        await SendAsync("isready", token);
        await WaitForAsync("readyok", _timeouts.ReadyMs, token);
        lock (_gate)
        {
            _buffer.Clear();
        }
    }

    private async Task<Analysis?> CollectAnalysisAsync(CancellationToken token)
    {
        var cp = 0;
        int? mate = null;
        var deadline = Environment.TickCount64 + _timeouts.SearchMs;
        while (Environment.TickCount64 < deadline)
        {
            token.ThrowIfCancellationRequested();
            List<string> lines;
            lock (_gate)
            {
                lines = TakeBufferedLines();
            }

            for (var i = 0; i < lines.Count; i++)
            {
                var line = lines[i];
                if (line.StartsWith("info ", StringComparison.Ordinal))
                {
                    ParseScore(line, ref cp, ref mate);
                }
                else if (line.StartsWith("bestmove", StringComparison.Ordinal))
                {
                    _searchUnanswered = false;
                    PutBack(lines.Skip(i + 1));
                    var move = SecondWord(line);
                    return new Analysis(move == "(none)" ? null : move, cp, mate);
                }
            }

            await Task.Delay(_timeouts.PollMs, token);
        }

        return null;
    }

    /// <summary>Returns lines read past the end of a search to the front of the buffer, before any newer output.</summary>
    private void PutBack(IEnumerable<string> lines)
    {
        var text = new StringBuilder();
        foreach (var line in lines)
        {
            text.Append(line).Append('\n');
        }

        lock (_gate)
        {
            _buffer.Insert(0, text.ToString());
        }
    }
}
