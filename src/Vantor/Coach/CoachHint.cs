namespace Vantor.Coach;

/// <summary>
/// The coach's hint: the engine's best move for the live position, marked on its two squares in the hint's own
/// colour. Holds the request until the position is analysed and the shown move until the position changes.
/// </summary>
internal sealed class CoachHint(ChessCoach coach)
{
    /// <summary>A hint was asked for and waits for the live position's analysis.</summary>
    public bool Wanted { get; private set; }

    /// <summary>The UCI move shown as the current hint, or null.</summary>
    public string? Move { get; private set; }

    /// <summary>The key of the position the shown hint is for, or null.</summary>
    public string? Key { get; private set; }

    /// <summary>A hint can be given: the coach works, no review is open and a person is to move in a running game.</summary>
    public bool Possible =>
        coach.Allowed
        && !coach.Reviewing
        && coach.Controller is { } controller
        && !controller.IsGameOver()
        && controller.IsHumanSide(controller.Game.SideToMove)
        && !controller.EngineThinking;

    /// <summary>Asks for a hint for the live position: shown at once from the cache, else after its analysis.</summary>
    public void Ask()
    {
        if (!Possible)
        {
            coach.ShowStatus(coach.Controller?.IsOnline == true ? "No hints in online games." : "A hint is available on your turn.");
            return;
        }

        Wanted = true;
        if (ShowIfReady())
        {
            return;
        }

        coach.ShowStatus("Thinking of a hint…");
        coach.Pump();
    }

    /// <summary>Forgets a pending or shown hint; its marks go unless the marks belong to an open review.</summary>
    public void Clear()
    {
        Wanted = false;
        Key = null;
        Move = null;
        if (!coach.Reviewing && coach.Marks.Count > 0)
        {
            coach.ClearMarks();
            coach.RaiseChanged();
        }
    }

    /// <summary>Shows a requested hint once the live position is analysed; true when the request is settled.</summary>
    public bool ShowIfReady()
    {
        if (!Wanted || coach.Controller is not { } controller || !coach.TryGetAnalysis(coach.CurrentKey, out var analysis))
        {
            return false;
        }

        Wanted = false;
        if (string.IsNullOrEmpty(analysis.BestMove))
        {
            return true;
        }

        Move = analysis.BestMove;
        Key = coach.CurrentKey;
        var colours = CoachColours.Current;
        coach.SetMarks((Move, colours.Hint));
        coach.ShowStatus("Hint: " + CoachNotation.San(controller.Game.Clone(), Move) + " (" + colours.HintName + " squares).");
        coach.RaiseChanged();
        return true;
    }
}
