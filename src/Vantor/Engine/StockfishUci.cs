using System.Globalization;
using System.Text;
using Vantor.Platform.Services;

namespace Vantor.Engine;

/// <summary>
/// Talks UCI with one engine process: starts and configures it, then answers best-move and analysis requests, one
/// request at a time. Requests are made on the main thread and their callers resume there; once the dialogue first
/// waits for the engine it goes on on a pool thread, so an answer that arrives between two frames does not wait for
/// the next one. The pipe's reading thread only appends output lines to the buffer and wakes the wait reading it.
/// </summary>
public sealed class StockfishUci : IDisposable
{
    public const string NotRunningMessage = "Stockfish is not running.";

    /// <summary>Output kept unread beyond this is dropped, so an engine that talks without end cannot eat memory.</summary>
    private const int MaxBufferedChars = 1 << 20;

    /// <summary>
    /// The opponent's transposition table: the engine's own default, so the engine keeps the table it made at start.
    /// Its deepest level searches 16 plies, well under a million nodes, which this table holds; 32 MB cost about
    /// 35 MB more resident memory and searched no faster.
    /// </summary>
    public const int OpponentHashMegabytes = 16;

    /// <summary>
    /// The opponent's threads for a search to this depth: a second thread only pays where the search is deep enough to
    /// share (12 plies and more: the two top levels); below that it only costs its memory, and nobody waits less.
    /// </summary>
    public static int ThreadsFor(int depth) => depth >= 12 ? 2 : 1;

    /// <summary>Analysis (the coach's bar, hints and reviews) searches with two threads where the engine has them.</summary>
    private const int AnalysisThreads = 2;

    private readonly EngineProvider _provider;
    private readonly Timeouts _timeouts;
    private readonly int _hashMegabytes;
    private readonly Lock _gate = new();
    private readonly StringBuilder _buffer = new();
    private readonly SemaphoreSlim _turn = new(1, 1);

    // Written under the gate, so a disposal during a start cannot leave a process behind.
    private IEnginePipe? _pipe;

    /// <summary>Counts disposals, so a start that overlapped one knows its pipe is no longer wanted. Needs the gate.</summary>
    private int _lifetime;

    /// <summary>Completed by the reading thread when the next line arrives; made by a wait that found nothing. Needs the gate.</summary>
    private TaskCompletionSource? _arrival;

    private volatile bool _isReady;

    /// <summary>A "go" was sent whose "bestmove" has not been read yet (its request was cancelled or timed out).</summary>
    private bool _searchUnanswered;

    /// <summary>The "Threads" the running engine was last given (0 until then); only the request's turn touches it.</summary>
    private int _threads;

    /// <summary>A client of the engine this build ships with, with a transposition table of the given size.</summary>
    public StockfishUci(int hashMegabytes = OpponentHashMegabytes)
        : this(EngineProvider.Desktop, Timeouts.Standard, hashMegabytes)
    {
    }

    public StockfishUci(EngineProvider provider, Timeouts timeouts, int hashMegabytes = OpponentHashMegabytes)
    {
        _provider = provider;
        _timeouts = timeouts;
        _hashMegabytes = Math.Max(1, hashMegabytes);
    }

    /// <summary>The handshake and configuration succeeded and the pipe has not been disposed.</summary>
    public bool IsReady
    {
        get => _isReady;
        private set => _isReady = value;
    }

    /// <summary>
    /// What the running engine calls itself, short: its "id name" up to the version ("Stockfish 17.1" of
    /// "Stockfish 17.1 Lite WASM Multithreaded"); null until an engine has started or when it gave no name.
    /// </summary>
    public string? EngineName { get; private set; }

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
        // The start shares the request's turn, so requests made back to back are answered in the order made.
        return await Exclusive(
            async () =>
            {
                if (!await StartLockedAsync(token).ConfigureAwait(false))
                {
                    return null;
                }

                await SyncAsync(token).ConfigureAwait(false);
                await UseThreadsAsync(ThreadsFor(depth), token).ConfigureAwait(false);
                await SendAsync(SkillLevelCommand(skillLevel), token).ConfigureAwait(false);
                await SendAsync(PositionCommand(fen, uciMoves), token).ConfigureAwait(false);
                await GoAsync(depth, token).ConfigureAwait(false);
                var line = await WaitForAsync("bestmove", _timeouts.SearchMs, token).ConfigureAwait(false);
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
        return await Exclusive<Analysis?>(
            async () =>
            {
                if (!await StartLockedAsync(token).ConfigureAwait(false))
                {
                    return null;
                }

                await SyncAsync(token).ConfigureAwait(false);
                await UseThreadsAsync(AnalysisThreads, token).ConfigureAwait(false);
                await SendAsync(SkillLevelCommand(20), token).ConfigureAwait(false);
                await SendAsync(PositionCommand(null, uciMoves), token).ConfigureAwait(false);
                await GoAsync(depth, token).ConfigureAwait(false);
                return await CollectAnalysisAsync(token).ConfigureAwait(false);
            },
            token);
    }

    /// <summary>Ends the engine process; a later request starts a new one.</summary>
    public void Dispose()
    {
        IEnginePipe? pipe;
        lock (_gate)
        {
            IsReady = false;
            _lifetime++;
            pipe = _pipe;
            _pipe = null;
        }

        pipe?.Dispose();
    }

    /// <summary>
    /// An engine's "id name" line cut to its name and version: the words up to the first that starts with a digit, at
    /// most three and 24 characters, printable ones only; null when nothing is left.
    /// </summary>
    internal static string? ShortName(string? idLine)
    {
        if (idLine is null || !idLine.StartsWith("id name ", StringComparison.Ordinal))
        {
            return null;
        }

        var kept = new List<string>();
        foreach (var word in idLine["id name ".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var clean = new string(word.Where(c => !char.IsControl(c)).ToArray());
            var room = 24 - kept.Sum(w => w.Length + 1);
            if (clean.Length == 0 || (clean.Length > room && kept.Count > 0))
            {
                break;
            }

            clean = clean[..Math.Min(clean.Length, room)];

            kept.Add(clean);
            if (char.IsAsciiDigit(clean[0]) || kept.Count == 3)
            {
                break;
            }
        }

        return kept.Count == 0 ? null : string.Join(' ', kept);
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

    /// <summary>Sent whatever the build offers (a single-threaded build keeps its one thread), and only when it changes.</summary>
    private async Task UseThreadsAsync(int threads, CancellationToken token)
    {
        if (_threads != threads)
        {
            await SendAsync("setoption name Threads value " + threads.ToString(CultureInfo.InvariantCulture), token).ConfigureAwait(false);
            _threads = threads;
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
        await _turn.WaitAsync(token).ConfigureAwait(false);
        try
        {
            return await request().ConfigureAwait(false);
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

        // A start that waited for its turn may resume after its owner gave up and disposed the client.
        token.ThrowIfCancellationRequested();

        var path = _provider.ResolveExecutable();
        if (path is null)
        {
            LastError = _provider.NotFoundMessage;
            return false;
        }

        try
        {
            OpenPipe(path);
            await SendAsync("uci", token).ConfigureAwait(false);
            if (await WaitForAsync("uciok", _timeouts.UciMs, token).ConfigureAwait(false) is null)
            {
                throw new TimeoutException("Stockfish did not answer 'uci'.");
            }

            lock (_gate)
            {
                EngineName = ShortName(TakeLineWithPrefix("id name "));
            }

            await SendAsync("isready", token).ConfigureAwait(false);
            if (await WaitForAsync("readyok", _timeouts.ReadyMs, token).ConfigureAwait(false) is null)
            {
                throw new TimeoutException("Stockfish did not answer 'isready'.");
            }

            await SendAsync("setoption name Hash value " + _hashMegabytes.ToString(CultureInfo.InvariantCulture), token).ConfigureAwait(false);
            bool kept;
            lock (_gate)
            {
                // A disposal during the handshake took the pipe away; the client is not ready.
                kept = _pipe is not null;
                IsReady = kept;
            }

            return kept ? true : throw new IOException(NotRunningMessage);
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

    /// <summary>Replaces the pipe of an earlier, cancelled start with a new process, unless a disposal comes between.</summary>
    private void OpenPipe(string path)
    {
        int lifetime;
        IEnginePipe? stale;
        lock (_gate)
        {
            lifetime = _lifetime;
            stale = _pipe;
            _pipe = null;
        }

        stale?.Dispose();
        var pipe = _provider.OpenPipe(path, OnLine);
        lock (_gate)
        {
            if (lifetime == _lifetime)
            {
                _pipe = pipe;
                _searchUnanswered = false;
                _threads = 0;
                _buffer.Clear();
                return;
            }
        }

        pipe.Dispose();
        throw new IOException(NotRunningMessage);
    }

    /// <summary>Called on the pipe's reading thread for every output line; wakes the wait that is reading.</summary>
    private void OnLine(string? line)
    {
        if (string.IsNullOrEmpty(line))
        {
            return;
        }

        TaskCompletionSource? arrival;
        lock (_gate)
        {
            if (_buffer.Length + line.Length < MaxBufferedChars)
            {
                _buffer.Append(line).Append('\n');
            }

            arrival = _arrival;
            _arrival = null;
        }

        arrival?.TrySetResult();
    }

    /// <summary>What a wait that found nothing sleeps on: the next line's arrival. Needs the gate.</summary>
    private Task NextArrival() => (_arrival ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).Task;

    /// <summary>
    /// Sleeps until <paramref name="arrival"/> or, at the longest, one poll interval, and never past the deadline;
    /// the caller then looks at the buffer again.
    /// </summary>
    private async Task SleepUntilArrivalAsync(Task arrival, long deadline, CancellationToken token)
    {
        var sleep = (int)Math.Clamp(deadline - Environment.TickCount64, 0, _timeouts.PollMs);
        using var wake = CancellationTokenSource.CreateLinkedTokenSource(token);
        await Task.WhenAny(arrival, Task.Delay(sleep, wake.Token)).ConfigureAwait(false);

        // The timer goes with its wait rather than lingering after an early wake.
        wake.Cancel();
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
            Task arrival;
            lock (_gate)
            {
                if (TakeLineWithPrefix(prefix) is { } line)
                {
                    return line;
                }

                arrival = NextArrival();
            }

            await SleepUntilArrivalAsync(arrival, deadline, token).ConfigureAwait(false);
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
        await SendAsync("go depth " + Math.Clamp(depth, 1, 24).ToString(CultureInfo.InvariantCulture), token).ConfigureAwait(false);
        _searchUnanswered = true;
    }

    /// <summary>
    /// Ends a search left running by a cancelled request and throws its late output away, so the next answer read
    /// belongs to the next command.
    /// </summary>
    private async Task SyncAsync(CancellationToken token)
    {
        await SendAsync("stop", token).ConfigureAwait(false);

        // The engine may answer "isready" before the stopped search prints its "bestmove", so that line is awaited
        // first; otherwise it could arrive after the buffer is emptied and pass for the next answer. An engine that
        // gives none within the limit has lost it.
        if (_searchUnanswered)
        {
            await WaitForAsync("bestmove", _timeouts.ReadyMs, token).ConfigureAwait(false);
            _searchUnanswered = false;
        }

        await SendAsync("isready", token).ConfigureAwait(false);
        await WaitForAsync("readyok", _timeouts.ReadyMs, token).ConfigureAwait(false);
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
            Task arrival;
            lock (_gate)
            {
                lines = TakeBufferedLines();
                arrival = NextArrival();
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

            await SleepUntilArrivalAsync(arrival, deadline, token).ConfigureAwait(false);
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
