
using Vantor.Engine;
using Vantor.Platform.Services;
using Vantor.Platform.Timing;

namespace Vantor.Coach;

// The analysis loop: one job at a time, the live position first, then the review's positions from the start of the
// game forward. Every answer lands in the cache, so each position is analysed once per game. While a review is being
// prepared, the searches of the next few review positions are asked for ahead: the engine client runs them back to
// back, so the engine never waits for the frame loop to collect an answer before it gets the next position.
public sealed partial class ChessCoach
{
    public const int LiveDepth = 11;
    public const int ReviewDepth = 10;

    /// <summary>
    /// The coach's searches stop at depth 11, a few ten thousand nodes each, so a small table holds them; the
    /// opponent's size would only cost memory.
    /// </summary>
    public const int EngineHashMegabytes = 8;

    /// <summary>
    /// How long the coach's engine stays with nothing to analyse before its process ends, giving back the 120-150 MB it
    /// holds. The next request starts a new one (about 0.2 s) as part of its own search, so the player sees only that
    /// request take a little longer.
    /// </summary>
    public const double EngineIdleSeconds = 60;

    /// <summary>
    /// How many review searches may be asked for ahead of the job the loop is on: enough to keep the engine busy
    /// through a frame of the window's 60 fps pacing while the answers wait to be collected (four were not, with 8 ms
    /// searches).
    /// </summary>
    private const int ReviewLookahead = 8;

    /// <summary>Searches asked for ahead, by position key; the loop takes one over when its job comes up.</summary>
    private readonly Dictionary<string, Task<Analysis?>> _ahead = [];

    /// <summary>Cancels the searches asked ahead, so a game left behind does not keep the engine busy.</summary>
    private CancellationTokenSource? _aheadCts;

    private StockfishUci? _engine;
    private CancellationTokenSource? _restCts;
    private int _directRequests;
    private CancellationTokenSource? _cts;
    private bool _pumping;

    /// <summary>The loop is working on a job.</summary>
    public bool Thinking { get; private set; }

    /// <summary>The coach holds an engine client (its process runs, or starts with the next request).</summary>
    internal bool HoldsEngine => _engine is not null;

    /// <summary>The analysis of one position to run: its key, its ply, the search depth and the game's moves.</summary>
    internal readonly record struct Job(string Key, int Ply, int Depth, IReadOnlyList<string> Moves);

    /// <summary>Makes sure the analysis loop runs; returns at once.</summary>
    public void Pump()
    {
        if (_pumping || !IsActiveAndEnabled)
        {
            return;
        }

        _ = RunLoopAsync();
    }

    /// <summary>The job that is due now, chosen afresh before every request; null when there is nothing to do.</summary>
    internal Job? NextJob()
    {
        if (_controller is null)
        {
            return null;
        }

        var moves = Prefix(_controller.MoveHistory, _controller.MoveHistory.Count);
        if (Allowed && ((EvalBarOn && EvalBarShown) || _hintWanted))
        {
            var live = Key(moves, moves.Count);
            if (!_cache.ContainsKey(live))
            {
                return new Job(live, moves.Count, LiveDepth, moves);
            }
        }

        if (Reviewing && !ReviewReady)
        {
            var ply = 0;
            foreach (var key in Keys(moves))
            {
                if (!_cache.ContainsKey(key))
                {
                    return new Job(key, ply, ReviewDepth, moves);
                }

                ply++;
            }
        }

        return null;
    }

    /// <summary>Whether the cache holds the analysis of the position with this key.</summary>
    internal bool IsAnalysed(string key) => _cache.ContainsKey(key);

    /// <summary>Puts an analysis in the cache as if the engine had given it.</summary>
    internal void Remember(string key, Analysis analysis) => _cache[key] = analysis;

    /// <summary>The keys of every position of a game, from the start position to the one after the last move.</summary>
    private static IEnumerable<string> Keys(IReadOnlyList<string> moves)
    {
        yield return "";
        var key = "";
        foreach (var move in moves)
        {
            key = key.Length == 0 ? move : key + " " + move;
            yield return key;
        }
    }

    private async Task RunLoopAsync()
    {
        _pumping = true;
        try
        {
            while (NextJob() is { } job)
            {
                Thinking = true;
                _cts ??= new CancellationTokenSource();
                var engine = Engine();
                var token = _cts.Token;
                var request = _ahead.Remove(job.Key, out var asked)
                    ? asked
                    : engine.AnalyzeAsync(Prefix(job.Moves, job.Ply), job.Depth, token);
                AskAhead(engine, job, token);
                Analysis? answer;
                try
                {
                    answer = await request;
                }
                catch (OperationCanceledException) when (!token.IsCancellationRequested)
                {
                    // A search asked ahead for a game that has since been left; the job due now is chosen afresh.
                    continue;
                }

                if (IsDestroyed || token.IsCancellationRequested)
                {
                    return;
                }

                if (answer is not { } analysis)
                {
                    // The engine is missing or silent: the bar stays where it was, and the job stays due for the
                    // next time the loop starts, which asks afresh for what was asked ahead.
                    EvalText = "";
                    ForgetAhead();
                    return;
                }

                _cache[job.Key] = analysis;
                UpdateEval();
                ShowHintIfReady();
                if (Reviewing && !ReviewReady)
                {
                    AdvanceReview();
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Chess coach: analysis failed: ");

            // A client whose engine died stays "ready" and fails every request after; a fresh one starts a new
            // process the next time the loop runs.
            _engine?.Dispose();
            _engine = null;
            ForgetAhead();
        }
        finally
        {
            _pumping = false;
            Thinking = false;
            RestEngineLater();
        }
    }

    /// <summary>The engine is wanted now: it is made if it was let go, and any rest waiting for it is off.</summary>
    private StockfishUci Engine()
    {
        CancelRest();
        return _engine ??= new StockfishUci(EngineHashMegabytes);
    }

    /// <summary>Nothing is being analysed: the engine's process ends once that has lasted <see cref="EngineIdleSeconds"/>.</summary>
    private void RestEngineLater()
    {
        if (_engine is null || _pumping || _directRequests > 0 || IsDestroyed)
        {
            return;
        }

        CancelRest();
        _restCts = new CancellationTokenSource();
        _ = RestAfterIdleAsync(_restCts.Token);
    }

    private async Task RestAfterIdleAsync(CancellationToken token)
    {
        try
        {
            await Time.Delay(EngineIdleSeconds, token);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        if (_pumping || _directRequests > 0 || _engine is not { } engine)
        {
            return;
        }

        _engine = null;
        engine.Dispose();
        Log.Info($"Chess coach: the engine stopped after {EngineIdleSeconds:0} s with nothing to analyse; the next request starts it again.");
    }

    private void CancelRest()
    {
        if (_restCts is { } rest)
        {
            _restCts = null;
            rest.Cancel();
            rest.Dispose();
        }
    }

    /// <summary>
    /// Asks for the searches of the review positions that follow <paramref name="job"/>, up to the lookahead; each
    /// waits for its turn at the engine and starts the moment the one before it ends.
    /// </summary>
    private void AskAhead(StockfishUci engine, Job job, CancellationToken token)
    {
        if (!Reviewing || ReviewReady)
        {
            return;
        }

        var ply = 0;
        foreach (var key in Keys(job.Moves))
        {
            if (_ahead.Count >= ReviewLookahead)
            {
                return;
            }

            if (key != job.Key && !_cache.ContainsKey(key) && !_ahead.ContainsKey(key))
            {
                _aheadCts ??= CancellationTokenSource.CreateLinkedTokenSource(token);
                var search = engine.AnalyzeAsync(Prefix(job.Moves, ply), ReviewDepth, _aheadCts.Token);

                // A search asked for ahead and never taken over must not leave its failure unobserved.
                _ = search.ContinueWith(static t => _ = t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
                _ahead[key] = search;
            }

            ply++;
        }
    }

    /// <summary>Cancels the searches asked ahead; one already running is stopped by the next request.</summary>
    private void ForgetAhead()
    {
        _ahead.Clear();
        if (_aheadCts is { } ahead)
        {
            _aheadCts = null;
            ahead.Cancel();
            ahead.Dispose();
        }
    }

    private void StopAnalysis()
    {
        CancelRest();
        _cts?.Cancel();
        ForgetAhead();
        _engine?.Dispose();
        _engine = null;
        _pumping = false;
        Thinking = false;
    }
}
