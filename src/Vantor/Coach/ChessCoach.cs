using System.Numerics;
using Vantor.Core;
using Vantor.Engine;
using Vantor.Platform.Scenes;
using Vantor.Rules;
using Vantor.Services;

namespace Vantor.Coach;

/// <summary>
/// The coach: analyses the positions of the current game with an engine of its own, one at a time, keeps every
/// answer in a per-game cache keyed by the moves that lead to the position, and from that cache publishes the
/// evaluation bar, marks a suggested move on request and reviews a finished game. It never changes the game; it
/// reads the controller and writes status lines through it.
/// </summary>
public sealed partial class ChessCoach : Component
{
    private readonly Dictionary<string, Analysis> _cache = [];
    private readonly List<(Square Square, Vector4 Color)> _marks = [];
    private ChessGameController? _controller;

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
    public bool MarksShowHint => !Reviewing && _hint is not null && _marks.Count > 0;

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
    public bool Allowed => _controller is { } controller && !(controller.IsOnline && !controller.IsGameOver());

    /// <summary>The key of the live position.</summary>
    public string CurrentKey => _controller is null ? "" : Key(_controller.MoveHistory, _controller.MoveHistory.Count);

    protected override void OnCreated()
    {
        Instance = this;
        _controller = GetComponent<ChessGameController>();
    }

    protected override void OnFirstFrame()
    {
        if (_controller is { } controller)
        {
            controller.BoardChanged += OnBoardChanged;
            controller.GameStarted += OnGameStarted;
        }

        Pump();
    }

    protected override void OnDestroyed()
    {
        if (_controller is { } controller)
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

    /// <summary>Republishes the bar and its text for the shown position, when the cache has it.</summary>
    public void UpdateEval()
    {
        if (_controller is not { } controller)
        {
            return;
        }

        var ply = Reviewing && ReviewIndex >= 0 && ReviewIndex < _flagged.Count
            ? _flagged[ReviewIndex].Ply
            : controller.MoveHistory.Count;
        if (_cache.TryGetValue(Key(controller.MoveHistory, ply), out var analysis))
        {
            HasEval = true;
            EvalBar = WhiteChance(analysis, ply);
            EvalText = Format(analysis, ply);
        }
    }

    private void OnBoardChanged()
    {
        if (_hintKey is not null && _hintKey != CurrentKey)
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
        ForgetAhead();
        ResetReview();
        ClearHint();
    }

    private void ShowStatus(string text) => _controller?.ShowStatus(text);

    private void SetMarks(params (string? Uci, Vector4 Color)[] moves)
    {
        _marks.Clear();
        foreach (var (uci, color) in moves)
        {
            AddMark(Square(uci, 0), color);
            AddMark(Square(uci, 2), color);
        }
    }

    // An engine move that does not name two squares gets no marks; its text is still shown.
    private void AddMark(Square? square, Vector4 color)
    {
        if (square is { } readable)
        {
            _marks.Add((readable, color));
        }
    }

    private void RaiseChanged() => Changed?.Invoke();
}
