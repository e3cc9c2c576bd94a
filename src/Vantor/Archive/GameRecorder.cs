using Vantor.Coach;
using Vantor.Core;
using Vantor.Online;
using Vantor.Platform.Scenes;
using Vantor.Platform.Services;
using Vantor.Rules;
using Vantor.Rules.Notation;

namespace Vantor.Archive;

/// <summary>
/// Keeps every finished game in the archive: against the engine, on one device or online, however it ended; a
/// game called off before its first move is not kept. Once the coach has reviewed the game on the board (one
/// played here or one opened from the archive), its judgements are kept with it. Writes run on a worker, one
/// after another, so the frame never waits for the disk; <see cref="Kept"/> tells when a game is in.
/// </summary>
public sealed class GameRecorder : Component
{
    /// <summary>How long closing the game waits for games still being written.</summary>
    private static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(5);

    private readonly SemaphoreSlim _writer = new(1, 1);
    private readonly List<Task> _writes = [];
    private ChessGameController? _controller;
    private ChessCoach? _coach;
    private MistakeTrainer? _trainer;
    private int _kept;
    private int _failed;

    // The kept game the board shows (its id arrives once its write is done), and whether its review is kept.
    private Task<long>? _current;
    private bool _marksKept;

    public static GameRecorder? Instance { get; private set; }

    /// <summary>Games written by this recorder so far.</summary>
    public int Kept => Volatile.Read(ref _kept);

    /// <summary>Games that could not be written (each logged).</summary>
    public int Failed => Volatile.Read(ref _failed);

    /// <summary>Reviews kept with their games so far.</summary>
    public int ReviewsKept { get; private set; }

    /// <summary>Makes an opened kept game the one whose review and learning results are kept.</summary>
    public void Follow(ArchivedGame game)
    {
        _current = Task.FromResult(game.Id);
        _marksKept = game.Marks.Count > 0;
    }

    /// <summary>Keeps a note about the kept game on the board once its id is known; nothing for a game not kept.</summary>
    public void Annotate(Action<GameArchive, long> write)
    {
        if (_current is { } current)
        {
            _writes.Add(WriteAsync(async () =>
            {
                var id = await current.ConfigureAwait(false);
                using var archive = GameArchive.Open(GameArchive.DefaultPath());
                write(archive, id);
            }));
        }
    }

    protected override void OnCreated() => Instance = this;

    protected override void OnFirstFrame()
    {
        _controller = ChessGameController.Instance;
        if (_controller is not null)
        {
            _controller.GameEnded += OnGameEnded;
            _controller.GameStarted += OnGameStarted;
            _coach = _controller.GetComponent<ChessCoach>();
            _trainer = _controller.GetComponent<MistakeTrainer>();
        }

        if (_coach is not null)
        {
            _coach.Changed += KeepReviewMarks;
        }

        if (_trainer is not null)
        {
            _trainer.Finished += OnTrainerFinished;
        }
    }

    /// <summary>Keeps the coach's judgements once its review of the game on the board is ready.</summary>
    private void KeepReviewMarks()
    {
        if (_marksKept || _current is null || _coach is not { ReviewReady: true } coach)
        {
            return;
        }

        _marksKept = true;
        var marks = coach.Review.Where(m => m.Kind > 0).Select(m => new ReviewMark(m.Ply, m.Kind, m.BestSan)).ToList();
        Annotate((archive, id) => archive.SetMarks(id, marks));
        ReviewsKept++;
    }

    protected override void OnDestroyed()
    {
        if (_controller is not null)
        {
            _controller.GameEnded -= OnGameEnded;
            _controller.GameStarted -= OnGameStarted;
        }

        if (_coach is not null)
        {
            _coach.Changed -= KeepReviewMarks;
        }

        if (_trainer is not null)
        {
            _trainer.Finished -= OnTrainerFinished;
        }

        // A game that ended just before the window closed is still kept.
        _writes.RemoveAll(write => write.IsCompleted);
        if (_writes.Count > 0 && !Task.WaitAll([.. _writes], CloseWait))
        {
            Log.Warning("Games: a finished game was still being written when the game closed.");
        }

        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>The record of the controller's game as it stands now.</summary>
    public static ArchivedGame Describe(ChessGameController controller, DateTimeOffset endedAt)
    {
        var online = controller.IsOnline ? ChessOnline.Instance : null;
        var kind = online is not null ? GameKind.Online : controller.PlaysEngine ? GameKind.Engine : GameKind.TwoPlayer;
        var (white, black) = Players(controller, kind, online);
        var playerSide = kind == GameKind.TwoPlayer ? Side.None : controller.HumanColor;
        var (whiteRating, blackRating) = online is null ? ((int?)null, (int?)null) : Ratings(controller, online);
        var clock = ChessClock.Instance?.Current;
        var opening = Openings.Book?.Name(controller.MoveHistory);
        controller.TryGetResult(out var title, out var detail);
        return new ArchivedGame
        {
            PlayedAt = endedAt,
            Kind = kind,
            PlayerSide = playerSide,
            White = white,
            Black = black,
            WhiteRating = whiteRating,
            BlackRating = blackRating,
            TimeControl = clock is { Minutes: > 0 } control ? $"{(int)Math.Round(control.Minutes * 60)}+{(int)Math.Round(control.IncrementSeconds)}" : "-",
            Result = controller.LocalOutcome is null ? "*" : ArchivedGame.ResultOf(controller.Winner),
            Termination = controller.LostOnTime != Side.None ? "time forfeit" : "normal",
            Ending = controller.Status.Length > 0 ? controller.Status : string.Join(' ', new[] { title, detail }.Where(t => t.Length > 0)),
            Moves = [.. controller.MoveHistory],
            Eco = opening?.Eco,
            Opening = opening?.Name,
        };
    }

    private void OnGameEnded()
    {
        var controller = _controller!;
        if (controller.MoveHistory.Count == 0)
        {
            return;
        }

        var game = Describe(controller, DateTimeOffset.UtcNow);
        _writes.RemoveAll(write => write.IsCompleted);
        var kept = new TaskCompletionSource<long>(TaskCreationOptions.RunContinuationsAsynchronously);
        _current = kept.Task;
        _marksKept = false;
        _writes.Add(WriteAsync(() =>
        {
            using var archive = GameArchive.Open(GameArchive.DefaultPath());
            kept.SetResult(archive.Add(game));
            Interlocked.Increment(ref _kept);
            return Task.CompletedTask;
        }, onFailure: () => kept.TrySetCanceled()));
    }

    /// <summary>What the player found in the mistake trainer is kept with the game it trained on.</summary>
    private void OnTrainerFinished(string summary) => Annotate((archive, id) => archive.SetLearned(id, summary));

    private void OnGameStarted()
    {
        // A new game is not kept until it ends; an opened one is followed by the browser.
        _current = null;
        _marksKept = false;
    }

    /// <summary>Runs one write on a worker after the ones before it; a failure is logged and counted.</summary>
    private async Task WriteAsync(Func<Task> write, Action? onFailure = null)
    {
        await _writer.WaitAsync().ConfigureAwait(false);
        try
        {
            await Task.Run(write).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            onFailure?.Invoke();
            Interlocked.Increment(ref _failed);
            Log.Error("Games: the archive could not be written: " + ex.Message);
        }
        finally
        {
            _writer.Release();
        }
    }

    private static (string White, string Black) Players(ChessGameController controller, GameKind kind, ChessOnline? online)
    {
        var you = ChessOnline.Instance?.PlayerName is { Length: > 0 } name ? name : "Player";
        return kind switch
        {
            GameKind.Online => controller.OnlineColor == Side.White ? (you, online!.OpponentName) : (online!.OpponentName, you),
            GameKind.Engine => controller.HumanColor == Side.White
                ? (you, $"Stockfish ({ChessGameController.LevelName})")
                : ($"Stockfish ({ChessGameController.LevelName})", you),
            _ => ("White", "Black"),
        };
    }

    private static (int? White, int? Black) Ratings(ChessGameController controller, ChessOnline online)
    {
        int? mine = online.HasProfile ? online.Rating : null;
        int? theirs = online.OpponentRating > 0 ? online.OpponentRating : null;
        return controller.OnlineColor == Side.White ? (mine, theirs) : (theirs, mine);
    }
}
