using Vantor.Engine;

namespace Vantor.Coach;

/// <summary>
/// While a review is being prepared, the searches of the next few review positions are asked for ahead: the engine
/// client runs them back to back, so the engine never waits for the frame loop to collect an answer before it gets
/// the next position. The analysis loop takes a search over when its job comes up.
/// </summary>
internal sealed class SearchesAhead
{
    /// <summary>
    /// How many review searches may be asked for ahead of the job the loop is on: enough to keep the engine busy
    /// through a frame of the window's 60 fps pacing while the answers wait to be collected (four were not, with 8 ms
    /// searches).
    /// </summary>
    private const int Lookahead = 8;

    /// <summary>Searches asked for ahead, by position key.</summary>
    private readonly Dictionary<string, Task<Analysis?>> _searches = [];

    /// <summary>Cancels the searches asked ahead, so a game left behind does not keep the engine busy.</summary>
    private CancellationTokenSource? _cts;

    /// <summary>Takes over the search asked ahead for the position with this key, if there is one.</summary>
    public bool TryTake(string key, out Task<Analysis?> search) => _searches.Remove(key, out search!);

    /// <summary>
    /// Asks for the searches of the review positions that follow <paramref name="job"/>, up to the lookahead; each
    /// waits for its turn at the engine and starts the moment the one before it ends.
    /// </summary>
    public void Ask(StockfishUci engine, ChessCoach.Job job, Func<string, bool> isAnalysed, CancellationToken token)
    {
        var ply = 0;
        foreach (var key in CoachNotation.Keys(job.Moves))
        {
            if (_searches.Count >= Lookahead)
            {
                return;
            }

            if (key != job.Key && !isAnalysed(key) && !_searches.ContainsKey(key))
            {
                _cts ??= CancellationTokenSource.CreateLinkedTokenSource(token);
                var search = engine.AnalyzeAsync(CoachNotation.Prefix(job.Moves, ply), ChessCoach.ReviewDepth, _cts.Token);

                // A search asked for ahead and never taken over must not leave its failure unobserved.
                _ = search.ContinueWith(static t => _ = t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
                _searches[key] = search;
            }

            ply++;
        }
    }

    /// <summary>Cancels the searches asked ahead; one already running is stopped by the next request.</summary>
    public void Forget()
    {
        _searches.Clear();
        if (_cts is { } cts)
        {
            _cts = null;
            cts.Cancel();
            cts.Dispose();
        }
    }
}
