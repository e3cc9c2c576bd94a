using Vantor.Engine;
using Vantor.Platform.Services;
using Vantor.Platform.Timing;

namespace Vantor.Coach;

/// <summary>
/// The coach's own engine client and its lifetime: made when a search is wanted, and let go once nothing has been
/// analysed for <see cref="ChessCoach.EngineIdleSeconds"/>, giving back the memory its process holds.
/// </summary>
/// <param name="busy">the analysis loop runs (or the coach is gone): no rest starts then</param>
internal sealed class CoachEngine(Func<bool> busy)
{
    private StockfishUci? _engine;
    private CancellationTokenSource? _restCts;
    private int _directRequests;

    /// <summary>The coach holds an engine client (its process runs, or starts with the next request).</summary>
    public bool Held => _engine is not null;

    /// <summary>The engine is wanted now: it is made if it was let go, and any rest waiting for it is off.</summary>
    public StockfishUci Acquire()
    {
        CancelRest();
        return _engine ??= new StockfishUci(ChessCoach.EngineHashMegabytes);
    }

    /// <summary>A search asked for outside the analysis loop; the engine rests only after the last of them ends.</summary>
    public async Task<Analysis?> AnalyzeAsync(IReadOnlyList<string> moves, int depth, CancellationToken token)
    {
        _directRequests++;
        try
        {
            return await Acquire().AnalyzeAsync([.. moves], depth, token);
        }
        finally
        {
            _directRequests--;
            RestLater();
        }
    }

    /// <summary>Nothing is being analysed: the engine's process ends once that has lasted <see cref="ChessCoach.EngineIdleSeconds"/>.</summary>
    public void RestLater()
    {
        if (_engine is null || busy() || _directRequests > 0)
        {
            return;
        }

        CancelRest();
        _restCts = new CancellationTokenSource();
        _ = RestAfterIdleAsync(_restCts.Token);
    }

    /// <summary>
    /// Ends the client at once. One whose engine died stays "ready" and fails every request after; a fresh one
    /// starts a new process with the next request.
    /// </summary>
    public void Drop()
    {
        _engine?.Dispose();
        _engine = null;
    }

    /// <summary>Ends the client and any rest waiting for it.</summary>
    public void Stop()
    {
        CancelRest();
        Drop();
    }

    private async Task RestAfterIdleAsync(CancellationToken token)
    {
        try
        {
            await Time.Delay(ChessCoach.EngineIdleSeconds, token);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        if (busy() || _directRequests > 0 || _engine is not { } engine)
        {
            return;
        }

        _engine = null;
        engine.Dispose();
        Log.Info($"Chess coach: the engine stopped after {ChessCoach.EngineIdleSeconds:0} s with nothing to analyse; the next request starts it again.");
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
}
