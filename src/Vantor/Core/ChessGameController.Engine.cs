using Vantor.Engine;
using Vantor.Platform.Services;
using Vantor.Rules;
using Vantor.Services;

namespace Vantor.Core;

// The engine opponent: the five levels and the engine's replies.
public sealed partial class ChessGameController
{
    /// <summary>The engine client, created at the first engine move and kept across games.</summary>
    private StockfishUci? _engine;

    /// <summary>Cancels the running engine request; null when none runs.</summary>
    private CancellationTokenSource? _engineCts;

    /// <summary>The playing levels: name, the engine's "Skill Level" (0–20) and the search depth in plies.</summary>
    public static IReadOnlyList<(string Name, int SkillLevel, int Depth)> Levels { get; } =
    [
        ("Beginner", 0, 1),
        ("Easy", 4, 4),
        ("Medium", 10, 8),
        ("Hard", 16, 12),
        ("Master", 20, 16),
    ];

    public static int LevelIndex => StoredKeys.Level.ReadClamped(Levels.Count);

    public static string LevelName => Levels[LevelIndex].Name;

    /// <summary>Steps the stored level; the running game goes on and the new level applies from the next engine move.</summary>
    public void CycleLevel(int step)
    {
        StoredKeys.Level.Write(ChessSettings.Cycle(LevelIndex, step, Levels.Count));
        Raise(StatusChanged, Status);
    }

    /// <summary>The engine that plays, by the name it gave itself once it has started ("Stockfish" until then).</summary>
    public string OpponentName => _engine?.EngineName ?? "Stockfish";

    /// <summary>Starts the engine's reply when it is the engine's turn; the request runs on and resumes on the main thread.</summary>
    private void MaybeEngineMove()
    {
        if (!PlayAgainstEngine || TwoPlayer || IsOnline || IsGameOver() || Game.SideToMove == HumanColor)
        {
            return;
        }

        CancelEngine();
        var request = new CancellationTokenSource();
        _engineCts = request;
        EngineThinking = true;
        SetStatus("Stockfish is thinking…");
        _engine ??= new StockfishUci();
        _ = PlayEngineReplyAsync(_engine, request);
    }

    private void CancelEngine()
    {
        if (_engineCts is { } request)
        {
            _engineCts = null;
            request.Cancel();
            request.Dispose();
        }

        EngineThinking = false;
    }

    private void ReleaseEngine()
    {
        _engine?.Dispose();
        _engine = null;
    }

    /// <summary>
    /// One engine request. A request cancelled by a new game, a take-back or a newer request may still resume here;
    /// it then changes neither the board, the status nor <see cref="EngineThinking"/>.
    /// </summary>
    private async Task PlayEngineReplyAsync(StockfishUci engine, CancellationTokenSource request)
    {
        var token = request.Token;
        try
        {
            if (!await engine.StartAsync(token))
            {
                if (!token.IsCancellationRequested)
                {
                    SetStatus("Engine error: " + engine.LastError);
                }

                return;
            }

            // The level is read once the engine is up: changing it during this search leaves the search alone.
            var level = Levels[LevelIndex];
            var answer = await engine.BestMoveAsync(Game.Fen, [.. MoveHistory], level.Depth, level.SkillLevel, token);
            if (!token.IsCancellationRequested)
            {
                PlayEngineAnswer(answer);
            }
        }
        catch (Exception ex) when (!token.IsCancellationRequested)
        {
            SetStatus("Engine failed: " + ex.Message);
            Log.Exception(ex, "Chess: engine request failed: ");

            // A dead engine stays dead for its client; a fresh client starts a new process at the next engine move.
            ReleaseEngine();
        }
        catch (Exception)
        {
            // Cancelled meanwhile, by the cancellation itself or a failure after it: nothing changes.
        }
        finally
        {
            if (_engineCts == request)
            {
                _engineCts = null;
                EngineThinking = false;
                request.Dispose();
            }
        }
    }

    private void PlayEngineAnswer(string? answer)
    {
        if (string.IsNullOrEmpty(answer) || answer == "(none)")
        {
            SetStatus("Engine returned no move.");
            return;
        }

        var outcome = MoveOutcome.Invalid;
        var move = FromUci(answer, Game.SideToMove);
        if (move is { } reply)
        {
            outcome = Game.Apply(reply, validate: true);
        }

        if (move is not { } played || outcome.HasFlag(MoveOutcome.Invalid))
        {
            SetStatus("Engine move rejected: " + answer);
            return;
        }

        _moveHistory.Add(ToUci(played));
        UpdateStatusAfterMove();
        Played(played, outcome);
    }
}
