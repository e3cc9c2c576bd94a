using System.Numerics;
using Vantor.Core;
using Vantor.Engine;
using Vantor.Platform.Scenes;
using Vantor.Platform.Services;
using Vantor.Rules;
using Vantor.Services;

namespace Vantor.Coach;

/// <summary>
/// The coach: analyses the positions of the current game with an engine of its own, one at a time, keeps every
/// answer in a per-game cache keyed by the moves that lead to the position, and from that cache publishes the
/// evaluation bar, marks a suggested move on request (<see cref="CoachHint"/>) and reviews a finished game
/// (<see cref="GameReview"/>). It never changes the game; it reads the controller and writes status lines through it.
/// </summary>
/// <remarks>
/// The analysis loop runs one job at a time, the live position first, then the review's positions from the start of
/// the game forward. Every answer lands in the cache, so each position is analysed once per game.
/// </remarks>
public sealed class ChessCoach : Component, IReviewView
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

    private readonly Dictionary<string, Analysis> _cache = [];
    private readonly List<(Square Square, Vector4 Color)> _marks = [];
    private readonly SearchesAhead _ahead = new();
    private readonly CoachEngine _engine;
    private readonly CoachHint _hint;
    private readonly GameReview _review;
    private CancellationTokenSource? _cts;
    private bool _pumping;

    public ChessCoach()
    {
        _engine = new CoachEngine(() => _pumping || IsDestroyed);
        _hint = new CoachHint(this);
        _review = new GameReview(this);
    }

    public static ChessCoach? Instance { get; private set; }

    /// <summary>Raised when the marks or the review state change.</summary>
    public event Action? Changed;

    /// <summary>An evaluation has been published at least once; it is never reset.</summary>
    public bool HasEval { get; private set; }

    /// <summary>White's winning chance in the shown position, −1 … +1.</summary>
    public float EvalBar { get; private set; }

    public string EvalText { get; private set; } = "";

    /// <summary>Squares the boards tint, each with its colour.</summary>
    public IReadOnlyList<(Square Square, Vector4 Color)> Marks => _marks;

    /// <summary>The marks show a hint (not a reviewed move), which boards draw in a shape of its own.</summary>
    public bool MarksShowHint => !Reviewing && _hint.Move is not null && _marks.Count > 0;

    /// <summary>The bar is on unless the stored switch says otherwise; switching it starts the analysis.</summary>
    public bool EvalBarOn
    {
        get => StoredKeys.EvalBar.ReadBool();
        set
        {
            StoredKeys.EvalBar.Write(value ? 1 : 0);
            Pump();
        }
    }

    /// <summary>
    /// A front-end shows the bar. A headless replay, which prints where the game stands and ends, has none, so there
    /// the bar asks for no analysis and the coach's engine starts only for a hint or a review.
    /// </summary>
    public bool EvalBarShown { get; set; } = true;

    /// <summary>The coach works in every game except an online one that is still being played.</summary>
    public bool Allowed => Controller is { } controller && !(controller.IsOnline && !controller.IsGameOver());

    /// <summary>The key of the live position.</summary>
    public string CurrentKey => Controller is null ? "" : CoachNotation.Key(Controller.MoveHistory, Controller.MoveHistory.Count);

    /// <summary>The loop is working on a job.</summary>
    public bool Thinking { get; private set; }

    /// <summary>A hint can be given: the coach works, no review is open and a person is to move in a running game.</summary>
    public bool CanHint => _hint.Possible;

    /// <summary>A review is open.</summary>
    public bool Reviewing => _review.Open;

    /// <summary>Every move of the finished game is rated; stays true until a new game, also after closing.</summary>
    public bool ReviewReady => _review.Ready;

    /// <summary>Share of the game's positions analysed while the review is being prepared, 0 … 1.</summary>
    public float ReviewProgress => _review.Progress;

    /// <summary>The progress line the front-ends show while the review is being prepared.</summary>
    public string ReviewProgressText => CoachNotation.ReviewProgressText(ReviewProgress);

    /// <summary>Every move of the game, in order, once the review is ready.</summary>
    public IReadOnlyList<ReviewedMove> Review => _review.Moves;

    /// <summary>The rated moves in game order: the ones the player steps through.</summary>
    public IReadOnlyList<ReviewedMove> Flagged => _review.Flagged;

    /// <summary>Index into <see cref="Flagged"/> of the move shown, −1 when none is.</summary>
    public int ReviewIndex => _review.Index;

    /// <summary>The game up to the shown move, which the boards draw instead of the live game; null when none is shown.</summary>
    public RulesGame? ReviewGame => _review.Game;

    public bool CanReview => _review.Possible;

    /// <summary>The controller of the game the coach follows; null when it stands alone.</summary>
    internal ChessGameController? Controller { get; private set; }

    /// <summary>The coach holds an engine client (its process runs, or starts with the next request).</summary>
    internal bool HoldsEngine => _engine.Held;

    /// <summary>The UCI move shown as the current hint, or null.</summary>
    internal string? CurrentHint => _hint.Move;

    /// <summary>The analysis of one position to run: its key, its ply, the search depth and the game's moves.</summary>
    internal readonly record struct Job(string Key, int Ply, int Depth, IReadOnlyList<string> Moves);

    /// <summary>Asks for a hint for the live position: shown at once from the cache, else after its analysis.</summary>
    public void Hint() => _hint.Ask();

    /// <summary>Forgets a pending or shown hint; its marks go unless the marks belong to an open review.</summary>
    public void ClearHint() => _hint.Clear();

    public void StartReview() => _review.Start();

    /// <summary>Shows the previous (−1) or next (+1) rated move; stops at either end.</summary>
    public void StepReview(int direction) => _review.Step(direction);

    public void CloseReview() => _review.Close();

    /// <summary>
    /// Shows a position of the reviewed game with marks on the board, as the mistake trainer asks it; the review's
    /// own step comes back with the next <see cref="StepReview"/>.
    /// </summary>
    public void ShowPosition(RulesGame position, params (string? Uci, Vector4 Color)[] marks) => _review.ShowPosition(position, marks);

    /// <summary>"White: 1 blunder, 0 mistakes, 2 inaccuracies": the rated moves of one side by kind.</summary>
    public string Summary(Side side) => CoachNotation.Summary(side, _review.Flagged);

    /// <summary>The explanation of the rated move shown.</summary>
    public string Describe(ReviewedMove move) => _review.Describe(move);

    public void ShowReviewSummary() => _review.ShowSummary();

    /// <summary>
    /// The review-depth analysis of the position after <paramref name="moves"/>, from the cache when it was analysed
    /// before; null when the engine cannot answer.
    /// </summary>
    public async Task<Analysis?> AnalyzeAsync(IReadOnlyList<string> moves, CancellationToken token)
    {
        var key = CoachNotation.Key(moves, moves.Count);
        if (_cache.TryGetValue(key, out var known))
        {
            return known;
        }

        var answer = await _engine.AnalyzeAsync(moves, ReviewDepth, token);
        if (answer is { } analysis)
        {
            _cache[key] = analysis;
        }

        return answer;
    }

    /// <summary>Republishes the bar and its text for the shown position, when the cache has it.</summary>
    public void UpdateEval()
    {
        if (Controller is not { } controller)
        {
            return;
        }

        var ply = _review.ShownPly ?? controller.MoveHistory.Count;
        if (_cache.TryGetValue(CoachNotation.Key(controller.MoveHistory, ply), out var analysis))
        {
            HasEval = true;
            EvalBar = CoachNotation.WhiteChance(analysis, ply);
            EvalText = CoachNotation.Format(analysis, ply);
        }
    }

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
        if (Controller is null)
        {
            return null;
        }

        var moves = CoachNotation.Prefix(Controller.MoveHistory, Controller.MoveHistory.Count);
        if (Allowed && ((EvalBarOn && EvalBarShown) || _hint.Wanted))
        {
            var live = CoachNotation.Key(moves, moves.Count);
            if (!_cache.ContainsKey(live))
            {
                return new Job(live, moves.Count, LiveDepth, moves);
            }
        }

        if (Reviewing && !ReviewReady)
        {
            var ply = 0;
            foreach (var key in CoachNotation.Keys(moves))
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

    internal bool TryGetAnalysis(string key, out Analysis analysis) => _cache.TryGetValue(key, out analysis);

    /// <summary>Updates the review's progress and, once every position is analysed, rates every move.</summary>
    internal void AdvanceReview() => _review.Advance();

    internal void ShowStatus(string text) => Controller?.ShowStatus(text);

    internal void SetMarks(params (string? Uci, Vector4 Color)[] moves)
    {
        _marks.Clear();
        foreach (var (uci, color) in moves)
        {
            AddMark(CoachNotation.Square(uci, 0), color);
            AddMark(CoachNotation.Square(uci, 2), color);
        }
    }

    internal void ClearMarks() => _marks.Clear();

    internal void RaiseChanged() => Changed?.Invoke();

    protected override void OnCreated()
    {
        Instance = this;
        Controller = GetComponent<ChessGameController>();
    }

    protected override void OnFirstFrame()
    {
        if (Controller is { } controller)
        {
            controller.BoardChanged += OnBoardChanged;
            controller.GameStarted += OnGameStarted;
        }

        Pump();
    }

    protected override void OnDestroyed()
    {
        if (Controller is { } controller)
        {
            controller.BoardChanged -= OnBoardChanged;
            controller.GameStarted -= OnGameStarted;
        }

        StopAnalysis();
        if (Instance == this)
        {
            Instance = null;
        }
    }

    private void OnBoardChanged()
    {
        if (_hint.Key is not null && _hint.Key != CurrentKey)
        {
            ClearHint();
        }

        UpdateEval();
        Pump();
    }

    private void OnGameStarted()
    {
        // The cache goes first, so nothing of the old game is republished: the bar keeps its last value until the
        // new start position is analysed.
        _cache.Clear();
        _ahead.Forget();
        _review.Reset();
        ClearHint();
    }

    // An engine move that does not name two squares gets no marks; its text is still shown.
    private void AddMark(Square? square, Vector4 color)
    {
        if (square is { } readable)
        {
            _marks.Add((readable, color));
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
                var engine = _engine.Acquire();
                var token = _cts.Token;
                var request = _ahead.TryTake(job.Key, out var asked)
                    ? asked
                    : engine.AnalyzeAsync(CoachNotation.Prefix(job.Moves, job.Ply), job.Depth, token);
                if (Reviewing && !ReviewReady)
                {
                    _ahead.Ask(engine, job, IsAnalysed, token);
                }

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
                    _ahead.Forget();
                    return;
                }

                _cache[job.Key] = analysis;
                UpdateEval();
                _hint.ShowIfReady();
                if (Reviewing && !ReviewReady)
                {
                    _review.Advance();
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Chess coach: analysis failed: ");
            _engine.Drop();
            _ahead.Forget();
        }
        finally
        {
            _pumping = false;
            Thinking = false;
            _engine.RestLater();
        }
    }

    private void StopAnalysis()
    {
        _cts?.Cancel();
        _ahead.Forget();
        _engine.Stop();
        _pumping = false;
        Thinking = false;
    }
}
