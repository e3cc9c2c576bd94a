using Vantor.Core;
using Vantor.Engine;
using Vantor.Platform.Hosting;
using Vantor.Platform.Scenes;
using Vantor.Platform.Services;
using Vantor.Rules;

namespace Vantor.Coach;

/// <summary>
/// "Learn from your mistakes": after a review, takes the player through each of their own inaccuracies, mistakes
/// and blunders, oldest first. The board shows the position before the move and the player tries a move there;
/// the coach's engine judges it, accepting a move that keeps the player's winning chance within an inaccuracy of
/// the engine's best. After three tries, or when asked, the better move is shown and the game plays on from it. At
/// the end the player hears how many were found at the first try, and the archive keeps it with the game.
/// </summary>
public sealed class MistakeTrainer : Component, IMoveExercise
{
    public const int TriesBeforeShowing = 3;

    private ChessGameController? _controller;
    private CancellationTokenSource? _judging;
    private IReadOnlyList<ReviewedMove> _exercises = [];

    public enum Phase
    {
        Off,
        /// <summary>The position is shown; the player's move is awaited.</summary>
        Asking,
        /// <summary>The engine is judging the player's move.</summary>
        Judging,
        /// <summary>The player found a good move; Next goes on.</summary>
        Found,
        /// <summary>The better move is shown; Next goes on.</summary>
        Shown,
        Done,
    }

    public static MistakeTrainer? Instance { get; private set; }

    public Phase State { get; private set; } = Phase.Off;

    /// <summary>The position the player is asked about; null while off or done.</summary>
    public RulesGame? Position { get; private set; }

    /// <summary>Whether a move on the board goes to the trainer now.</summary>
    public bool AwaitsMove => State == Phase.Asking;

    public int Count => _exercises.Count;

    /// <summary>The exercise under way, from 0.</summary>
    public int Index { get; private set; }

    public int Tries { get; private set; }

    public int FoundFirstTime { get; private set; }

    /// <summary>Whether the reviewed game has mistakes of the player's to learn from.</summary>
    public bool CanStart => State is Phase.Off or Phase.Done && ChessCoach.Instance is { ReviewReady: true } && Mistakes().Count > 0;

    public event Action? Changed;

    /// <summary>Raised when the last exercise is done, with what the player found ("2 of 3 found at the first try").</summary>
    public event Action<string>? Finished;

    protected override void OnCreated() => Instance = this;

    protected override void OnFirstFrame()
    {
        _controller = ChessGameController.Instance;
        if (_controller is not null)
        {
            _controller.GameStarted += Stop;
        }
    }

    protected override void OnDestroyed()
    {
        _judging?.Cancel();
        if (_controller is not null)
        {
            _controller.GameStarted -= Stop;
        }

        if (Instance == this)
        {
            Instance = null;
        }
    }

    public void Start()
    {
        if (!CanStart)
        {
            _controller?.ShowStatus("Review the game first: the mistakes to learn from come from the review.");
            return;
        }

        _exercises = Mistakes();
        FoundFirstTime = 0;
        Ask(0);
    }

    /// <summary>Goes on to the next mistake, or ends with the count of those found at the first try.</summary>
    public void Next()
    {
        if (State is Phase.Off or Phase.Done)
        {
            return;
        }

        if (Index + 1 < _exercises.Count)
        {
            Ask(Index + 1);
            return;
        }

        Finish();
    }

    /// <summary>Shows the better move with its marks and plays it on the board.</summary>
    public void ShowMove()
    {
        if (State is not (Phase.Asking or Phase.Judging))
        {
            return;
        }

        _judging?.Cancel();
        var exercise = _exercises[Index];
        var after = Position!.Clone();
        if (exercise.Best is { } best && Move.TryParseUci(best, after.SideToMove, out var move))
        {
            after.Apply(move);
        }

        State = Phase.Shown;
        ChessCoach.Instance?.ShowPosition(after, (exercise.Best, CoachColours.Current.Better));
        Say($"The better move was {exercise.BestSan}. Press Next to go on.");
    }

    /// <summary>Ends the lesson and gives the board back to the review.</summary>
    public void Stop()
    {
        _judging?.Cancel();
        if (State == Phase.Off)
        {
            return;
        }

        State = Phase.Off;
        Position = null;
        ChessCoach.Instance?.ShowReviewSummary();
        RaiseChanged();
    }

    /// <summary>The player's move in the asked position: judged by the coach's engine.</summary>
    public void Try(Move move)
    {
        if (State != Phase.Asking || Position is null)
        {
            return;
        }

        _judging?.Cancel();
        _judging = new CancellationTokenSource();
        State = Phase.Judging;
        Tries++;
        var exercise = _exercises[Index];
        var san = CoachNotation.San(Position.Clone(), move.ToUci());
        ChessCoach.Instance?.ShowPosition(Position, (move.ToUci(), CoachColours.Current.Played));
        Say($"{san}: checking…");
        _ = JudgeAsync(exercise, move, san, _judging.Token);
    }

    private async Task JudgeAsync(ReviewedMove exercise, Move move, string san, CancellationToken token)
    {
        try
        {
            var verdict = await Judge(exercise, move, token);
            if (token.IsCancellationRequested || State != Phase.Judging)
            {
                return;
            }

            if (verdict is not { } kind)
            {
                State = Phase.Asking;
                Say("The coach's engine cannot judge the move now. Try again, or show the move.");
            }
            else if (kind == 0)
            {
                State = Phase.Found;
                if (Tries == 1)
                {
                    FoundFirstTime++;
                }

                var after = Position!.Clone();
                after.Apply(move);
                ChessCoach.Instance?.ShowPosition(after, (move.ToUci(), CoachColours.Current.Better));
                Say($"Good move: {san}. Press Next to go on.");
            }
            else if (Tries >= TriesBeforeShowing)
            {
                State = Phase.Asking;
                Say($"{san} is still {KindName(kind)}.");
                ShowMove();
            }
            else
            {
                State = Phase.Asking;
                ChessCoach.Instance?.ShowPosition(Position!);
                Say($"{san} is still {KindName(kind)}: try again.");
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Chess coach: judging a move failed: ");
            State = Phase.Asking;
            Say("The coach's engine cannot judge the move now. Try again, or show the move.");
        }
    }

    /// <summary>
    /// The rating the player's move would have had (0 when it is good enough), from the analyses before and after
    /// it, as the review rates moves; the engine's own choice is always good. Null when the engine gives no answer.
    /// </summary>
    private async Task<int?> Judge(ReviewedMove exercise, Move move, CancellationToken token)
    {
        var uci = move.ToUci();
        if (uci == exercise.Best)
        {
            return 0;
        }

        var coach = ChessCoach.Instance!;
        var moves = CoachNotation.Prefix(_controller!.MoveHistory, exercise.Ply);
        var before = await coach.AnalyzeAsync(moves, token);
        var after = await coach.AnalyzeAsync([.. moves, uci], token);
        if (before is not { } b || after is not { } a)
        {
            return null;
        }

        return CoachNotation.Kind(CoachNotation.Chance(b) + CoachNotation.Chance(a));
    }

    private void Ask(int index)
    {
        var exercise = _exercises[index];
        Index = index;
        Tries = 0;
        State = Phase.Asking;
        Position = _controller!.Game.CopyAt(exercise.Ply);
        ChessCoach.Instance?.ShowPosition(Position);
        Say($"Mistake {index + 1} of {_exercises.Count}: find a better move for {exercise.Mover.Name()}. "
            + $"You played {exercise.MoveNumber} {exercise.PlayedSan}{exercise.Mark}");
    }

    private void Finish()
    {
        State = Phase.Done;
        Position = null;
        var summary = $"{FoundFirstTime} of {_exercises.Count} found at the first try";
        Say($"Done: {summary}.");
        Finished?.Invoke(summary);
    }

    /// <summary>The reviewed game's rated moves of the player's side (both sides' in a game of two players), oldest first.</summary>
    private List<ReviewedMove> Mistakes()
    {
        if (_controller is not { } controller || ChessCoach.Instance is not { } coach)
        {
            return [];
        }

        var side = controller.GetComponent<IOpenedGame>()?.OpenedPlayerSide is { } opened ? opened
            : controller.LocalTwoPlayer ? Side.None
            : controller.HumanColor;
        return coach.Review.Where(m => m.Kind > 0 && m.Best is not null && (side == Side.None || m.Mover == side))
            .OrderBy(m => m.Ply).ToList();
    }

    private static string KindName(int kind) => kind switch
    {
        3 => "a blunder",
        2 => "a mistake",
        _ => "an inaccuracy",
    };

    private void Say(string text)
    {
        _controller?.ShowStatus(text);
        RaiseChanged();
    }

    private void RaiseChanged()
    {
        Changed?.Invoke();
        if (Runtime.IsRunning)
        {
            Redraw.Request();
        }
    }
}
