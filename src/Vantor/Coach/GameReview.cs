using System.Numerics;
using Vantor.Engine;
using Vantor.Rules;

namespace Vantor.Coach;

/// <summary>
/// The review of a finished game: every position is analysed (from the coach's shared cache where it can be), each
/// move is rated by how much it lowered its mover's winning chance, and the rated moves are stepped through with the
/// move played and the engine's better move in the review's two colours (<see cref="CoachColours"/>).
/// </summary>
internal sealed class GameReview(ChessCoach coach)
{
    private readonly List<ReviewedMove> _moves = [];
    private readonly List<ReviewedMove> _flagged = [];

    /// <summary>A review is open.</summary>
    public bool Open { get; private set; }

    /// <summary>Every move of the finished game is rated; stays true until a new game, also after closing.</summary>
    public bool Ready { get; private set; }

    /// <summary>Share of the game's positions analysed while the review is being prepared, 0 … 1.</summary>
    public float Progress { get; private set; }

    /// <summary>Every move of the game, in order, once the review is ready.</summary>
    public IReadOnlyList<ReviewedMove> Moves => _moves;

    /// <summary>The rated moves in game order: the ones the player steps through.</summary>
    public IReadOnlyList<ReviewedMove> Flagged => _flagged;

    /// <summary>Index into <see cref="Flagged"/> of the move shown, −1 when none is.</summary>
    public int Index { get; private set; } = -1;

    /// <summary>The game up to the shown move, which the boards draw instead of the live game; null when none is shown.</summary>
    public RulesGame? Game { get; private set; }

    /// <summary>The ply of the rated move shown, or null when the review shows none.</summary>
    public int? ShownPly => Open && Index >= 0 && Index < _flagged.Count ? _flagged[Index].Ply : null;

    public bool Possible => coach.Controller is { } controller && controller.IsGameOver() && controller.MoveHistory.Count > 0;

    public void Start()
    {
        if (!Possible)
        {
            coach.ShowStatus("The review is available when the game is over.");
            return;
        }

        coach.ClearHint();

        // Opening again while a move is shown starts over from the summary, with the live position on the board.
        ResetView();
        Open = true;
        if (Ready)
        {
            ShowSummary();
        }
        else
        {
            Progress = 0;
            coach.ShowStatus(CoachNotation.ReviewStartedText);
            Advance();
            coach.Pump();
        }

        coach.RaiseChanged();
    }

    /// <summary>Shows the previous (−1) or next (+1) rated move; stops at either end.</summary>
    public void Step(int direction)
    {
        if (!Open || !Ready || _flagged.Count == 0 || coach.Controller is not { } controller)
        {
            return;
        }

        Index = Index == -1
            ? (direction > 0 ? 0 : _flagged.Count - 1)
            : Math.Clamp(Index + direction, 0, _flagged.Count - 1);
        var move = _flagged[Index];
        Game = controller.Game.CopyAt(move.Ply);
        var colours = CoachColours.Current;
        coach.SetMarks((move.Played, colours.Played), (move.Best, colours.Better));
        coach.UpdateEval();
        coach.ShowStatus(Describe(move));
        coach.RaiseChanged();
    }

    public void Close()
    {
        if (!Open)
        {
            return;
        }

        ResetView();
        if (coach.Controller?.IsGameOver() == true)
        {
            coach.ShowStatus("Review closed. Start a new game, or open the review again.");
        }
        else
        {
            coach.Controller?.RefreshTurnStatus();
        }

        coach.RaiseChanged();
    }

    /// <summary>Shows a position of the reviewed game with marks on the board; the review's own step comes back with the next <see cref="Step"/>.</summary>
    public void ShowPosition(RulesGame position, (string? Uci, Vector4 Color)[] marks)
    {
        Game = position;
        coach.SetMarks(marks);
        coach.UpdateEval();
        coach.RaiseChanged();
    }

    /// <summary>The explanation of the rated move shown.</summary>
    public string Describe(ReviewedMove move) => CoachNotation.Describe(move, Index, _flagged.Count, CoachColours.Current);

    public void ShowSummary() => coach.ShowStatus(_flagged.Count == 0
        ? "Review: no mistakes found. Well played!"
        : "Review: " + CoachNotation.Summary(Side.White, _flagged) + ". " + CoachNotation.Summary(Side.Black, _flagged) + ". Use Next to step through them.");

    /// <summary>Updates the progress and, once every position is analysed, rates every move.</summary>
    public void Advance()
    {
        if (coach.Controller is not { } controller)
        {
            return;
        }

        var moves = controller.MoveHistory;
        var analyses = new List<Analysis>(moves.Count + 1);
        foreach (var key in CoachNotation.Keys(moves))
        {
            if (coach.TryGetAnalysis(key, out var analysis))
            {
                analyses.Add(analysis);
            }
        }

        Progress = analyses.Count / (float)(moves.Count + 1);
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

        _moves.Clear();
        _flagged.Clear();
        _moves.AddRange(rated);
        _flagged.AddRange(rated.Where(move => move.Kind != 0));

        Ready = true;
        ShowSummary();
        coach.RaiseChanged();
    }

    /// <summary>A new game drops the review and its results without touching the status line.</summary>
    public void Reset()
    {
        var wasOpen = Open;
        if (wasOpen)
        {
            ResetView();
        }

        _moves.Clear();
        _flagged.Clear();
        Ready = false;
        Progress = 0;
        if (wasOpen)
        {
            coach.RaiseChanged();
        }
    }

    /// <summary>
    /// Rates move <paramref name="ply"/>, played in <paramref name="position"/>, from the analyses before and after
    /// it. Each chance is the side to move's, so their sum is what the mover lost; the engine's own choice is never
    /// rated, whatever the drop.
    /// </summary>
    private static ReviewedMove Rate(
        RulesGame position, string played, string playedSan, int ply, Analysis before, Analysis after)
    {
        var kind = before.BestMove == played ? 0 : CoachNotation.Kind(CoachNotation.Chance(before) + CoachNotation.Chance(after));
        var best = before.BestMove;
        return new ReviewedMove(
            ply,
            ply % 2 == 0 ? Side.White : Side.Black,
            played,
            playedSan,
            best,
            string.IsNullOrEmpty(best) ? "" : CoachNotation.San(position, best),
            kind,
            CoachNotation.Format(after, ply + 1));
    }

    private void ResetView()
    {
        Game = null;
        Open = false;
        Index = -1;
        coach.ClearMarks();
        coach.UpdateEval();
    }
}
