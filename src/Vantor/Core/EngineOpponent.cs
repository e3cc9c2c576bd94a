using Vantor.Engine;
using Vantor.Platform.Services;

namespace Vantor.Core;

/// <summary>
/// The engine opponent of a local game: its client, made at the first engine move and kept across games, and the one
/// request that runs for its reply. The controller decides when the engine is to move and plays the answer.
/// </summary>
internal sealed class EngineOpponent(ChessGameController controller)
{
    private StockfishUci? _engine;

    /// <summary>Cancels the running engine request; null when none runs.</summary>
    private CancellationTokenSource? _request;

    /// <summary>A reply is being searched for.</summary>
    public bool Thinking { get; private set; }

    /// <summary>The name the running engine gave itself; null until it has started.</summary>
    public string? Name => _engine?.EngineName;

    /// <summary>Starts the engine's reply to the controller's game; the request runs on and resumes on the main thread.</summary>
    public void Reply()
    {
        Cancel();
        var request = new CancellationTokenSource();
        _request = request;
        Thinking = true;
        controller.ShowStatus("Stockfish is thinking…");
        _engine ??= new StockfishUci();
        _ = PlayReplyAsync(_engine, request);
    }

    public void Cancel()
    {
        if (_request is { } request)
        {
            _request = null;
            request.Cancel();
            request.Dispose();
        }

        Thinking = false;
    }

    /// <summary>Ends the engine's process; the next reply starts a new one.</summary>
    public void Release()
    {
        _engine?.Dispose();
        _engine = null;
    }

    /// <summary>
    /// One engine request. A request cancelled by a new game, a take-back or a newer request may still resume here;
    /// it then changes neither the board, the status nor <see cref="Thinking"/>.
    /// </summary>
    private async Task PlayReplyAsync(StockfishUci engine, CancellationTokenSource request)
    {
        var token = request.Token;
        try
        {
            if (!await engine.StartAsync(token))
            {
                if (!token.IsCancellationRequested)
                {
                    controller.ShowStatus("Engine error: " + engine.LastError);
                }

                return;
            }

            // The level is read once the engine is up: changing it during this search leaves the search alone.
            var level = ChessGameController.Levels[ChessGameController.LevelIndex];
            var answer = await engine.BestMoveAsync(controller.Game.Fen, [.. controller.MoveHistory], level.Depth, level.SkillLevel, token);
            if (!token.IsCancellationRequested)
            {
                controller.PlayEngineAnswer(answer);
            }
        }
        catch (Exception ex) when (!token.IsCancellationRequested)
        {
            controller.ShowStatus("Engine failed: " + ex.Message);
            Log.Exception(ex, "Chess: engine request failed: ");

            // A dead engine stays dead for its client; a fresh client starts a new process at the next engine move.
            Release();
        }
        catch (Exception)
        {
            // Cancelled meanwhile, by the cancellation itself or a failure after it: nothing changes.
        }
        finally
        {
            if (_request == request)
            {
                _request = null;
                Thinking = false;
                request.Dispose();
            }
        }
    }
}
