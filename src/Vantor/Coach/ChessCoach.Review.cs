using System.Globalization;
using System.Numerics;
using Vantor.Core;
using Vantor.Engine;
using Vantor.Rules;

namespace Vantor.Coach;

// The review of a finished game: every position is analysed (from the shared cache where it can be), each move is
// rated by how much it lowered its mover's winning chance, and the rated moves are stepped through with the move
// played and the engine's better move in the review's two colours (CoachColours).
public sealed partial class ChessCoach
{
    private readonly List<ReviewedMove> _review = [];
    private readonly List<ReviewedMove> _flagged = [];

    /// <summary>A review is open.</summary>
    public bool Reviewing { get; private set; }

    /// <summary>Every move of the finished game is rated; stays true until a new game, also after closing.</summary>
    public bool ReviewReady { get; private set; }

    /// <summary>Share of the game's positions analysed while the review is being prepared, 0 … 1.</summary>
    public float ReviewProgress { get; private set; }

    /// <summary>Every move of the game, in order, once the review is ready.</summary>
    public IReadOnlyList<ReviewedMove> Review => _review;

    /// <summary>The rated moves in game order: the ones the player steps through.</summary>
    public IReadOnlyList<ReviewedMove> Flagged => _flagged;

    /// <summary>Index into <see cref="Flagged"/> of the move shown, −1 when none is.</summary>
    public int ReviewIndex { get; private set; } = -1;

    /// <summary>The game up to the shown move, which the boards draw instead of the live game; null when none is shown.</summary>
    public RulesGame? ReviewGame { get; private set; }

    public bool CanReview => _controller is { } controller && controller.IsGameOver() && controller.MoveHistory.Count > 0;

    public void StartReview()
    {
        if (!CanReview)
        {
            ShowStatus("The review is available when the game is over.");
            return;
        }

        ClearHint();

        // Opening again while a move is shown starts over from the summary, with the live position on the board.
        ResetReviewView();
        Reviewing = true;
        if (ReviewReady)
        {
            ShowReviewSummary();
        }
        else
        {
            ReviewProgress = 0;
            ShowStatus("Reviewing the game…");
            AdvanceReview();
            Pump();
        }

        RaiseChanged();
    }

    /// <summary>Shows the previous (−1) or next (+1) rated move; stops at either end.</summary>
    public void StepReview(int direction)
    {
        if (!Reviewing || !ReviewReady || _flagged.Count == 0 || _controller is not { } controller)
        {
            return;
        }

        ReviewIndex = ReviewIndex == -1
            ? (direction > 0 ? 0 : _flagged.Count - 1)
            : Math.Clamp(ReviewIndex + direction, 0, _flagged.Count - 1);
        var move = _flagged[ReviewIndex];
        ReviewGame = controller.Game.CopyAt(move.Ply);
        var colours = CoachColours.Current;
        SetMarks((move.Played, colours.Played), (move.Best, colours.Better));
        UpdateEval();
        ShowStatus(Describe(move));
        RaiseChanged();
    }

    public void CloseReview()
    {
        if (!Reviewing)
        {
            return;
        }

        ResetReviewView();
        if (_controller?.IsGameOver() == true)
        {
            ShowStatus("Review closed. Start a new game, or open the review again.");
        }
        else
        {
            _controller?.RefreshTurnStatus();
        }

        RaiseChanged();
    }

    /// <summary>
    /// Shows a position of the reviewed game with marks on the board, as the mistake trainer asks it; the review's
    /// own step comes back with the next <see cref="StepReview"/>.
    /// </summary>
    public void ShowPosition(RulesGame position, params (string? Uci, Vector4 Color)[] marks)
    {
        ReviewGame = position;
        SetMarks(marks);
        UpdateEval();
        RaiseChanged();
    }

    /// <summary>
    /// The review-depth analysis of the position after <paramref name="moves"/>, from the cache when it was analysed
    /// before; null when the engine cannot answer.
    /// </summary>
    public async Task<Analysis?> AnalyzeAsync(IReadOnlyList<string> moves, CancellationToken token)
    {
        var key = Key(moves, moves.Count);
        if (_cache.TryGetValue(key, out var known))
        {
            return known;
        }

        _directRequests++;
        Analysis? answer;
        try
        {
            answer = await Engine().AnalyzeAsync([.. moves], ReviewDepth, token);
        }
        finally
        {
            _directRequests--;
            RestEngineLater();
        }

        if (answer is { } analysis)
        {
            _cache[key] = analysis;
        }

        return answer;
    }

    /// <summary>"White: 1 blunder, 0 mistakes, 2 inaccuracies": the rated moves of one side by kind.</summary>
    public string Summary(Side side) => Summary(side, _flagged);

    public static string Summary(Side side, IReadOnlyList<ReviewedMove> flagged)
    {
        int Count(int kind) => flagged.Count(m => m.Mover == side && m.Kind == kind);
        var blunders = Count(3);
        var mistakes = Count(2);
        var inaccuracies = Count(1);
        return string.Format(
            CultureInfo.InvariantCulture,
            "{0}: {1} blunder{2}, {3} mistake{4}, {5} inaccurac{6}",
            side.Name(),
            blunders,
            blunders == 1 ? "" : "s",
            mistakes,
            mistakes == 1 ? "" : "s",
            inaccuracies,
            inaccuracies == 1 ? "y" : "ies");
    }

    /// <summary>The explanation of the rated move shown.</summary>
    public string Describe(ReviewedMove move) => Describe(move, ReviewIndex, _flagged.Count, CoachColours.Current);

    /// <summary>
    /// The explanation of a rated move at <paramref name="index"/> among <paramref name="count"/> rated moves, naming
    /// the colours its marks are drawn in.
    /// </summary>
    public static string Describe(ReviewedMove move, int index, int count, CoachColours colours)
    {
        var better = string.IsNullOrEmpty(move.BestSan) ? "" : " Better was " + move.BestSan + " (" + colours.BetterName + ").";
        return string.Format(
            CultureInfo.InvariantCulture,
            "{0}/{1}: {2} {3}{4} (" + colours.PlayedName + ") was {5}.{6} ",
            index + 1,
            count,
            move.MoveNumber,
            move.PlayedSan,
            move.Mark,
            move.KindName,
            better) + "Eval after: " + move.EvalAfter + ".";
    }

    public void ShowReviewSummary() => ShowStatus(_flagged.Count == 0
        ? "Review: no mistakes found. Well played!"
        : "Review: " + Summary(Side.White) + ". " + Summary(Side.Black) + ". Use Next to step through them.");

    /// <summary>Updates the progress and, once every position is analysed, rates every move.</summary>
    internal void AdvanceReview()
    {
        if (_controller is not { } controller)
        {
            return;
        }

        var moves = controller.MoveHistory;
        var analyses = new List<Analysis>(moves.Count + 1);
        foreach (var key in Keys(moves))
        {
            if (_cache.TryGetValue(key, out var analysis))
            {
                analyses.Add(analysis);
            }
        }

        ReviewProgress = analyses.Count / (float)(moves.Count + 1);
        if (analyses.Count <= moves.Count)
        {
            return;
        }

        // One copy of the game walks back from its end, a take-back per move, so each best move is written in
        // the position it was found for.
        var played = controller.Game.PlayedMoves;
        var game = controller.Game.Clone();
        var rated = new ReviewedMove[moves.Count];
        for (var i = moves.Count - 1; i >= 0; i--)
        {
            game.UndoLastMove();
            rated[i] = Rate(game, moves[i], played[i].San, i, analyses[i], analyses[i + 1]);
        }

        _review.Clear();
        _flagged.Clear();
        _review.AddRange(rated);
        _flagged.AddRange(rated.Where(move => move.Kind != 0));

        ReviewReady = true;
        ShowReviewSummary();
        RaiseChanged();
    }

    /// <summary>
    /// Rates move <paramref name="ply"/>, played in <paramref name="position"/>, from the analyses before and after
    /// it. Each chance is the side to move's, so their sum is what the mover lost; the engine's own choice is never
    /// rated, whatever the drop.
    /// </summary>
    private static ReviewedMove Rate(
        RulesGame position, string played, string playedSan, int ply, Analysis before, Analysis after)
    {
        var kind = before.BestMove == played ? 0 : Kind(Chance(before) + Chance(after));
        var best = before.BestMove;
        return new ReviewedMove(
            ply,
            ply % 2 == 0 ? Side.White : Side.Black,
            played,
            playedSan,
            best,
            string.IsNullOrEmpty(best) ? "" : San(position, best),
            kind,
            Format(after, ply + 1));
    }

    /// <summary>A new game drops the review and its results without touching the status line.</summary>
    private void ResetReview()
    {
        var wasOpen = Reviewing;
        if (wasOpen)
        {
            ResetReviewView();
        }

        _review.Clear();
        _flagged.Clear();
        ReviewReady = false;
        ReviewProgress = 0;
        if (wasOpen)
        {
            RaiseChanged();
        }
    }

    private void ResetReviewView()
    {
        ReviewGame = null;
        Reviewing = false;
        ReviewIndex = -1;
        _marks.Clear();
        UpdateEval();
    }
}
