using System.Numerics;

namespace Vantor.Coach;

// Hints: the engine's best move for the live position, marked on its two squares in the hint's own colour.
public sealed partial class ChessCoach
{

    private bool _hintWanted;
    private string? _hint;
    private string? _hintKey;

    /// <summary>The UCI move shown as the current hint, or null.</summary>
    internal string? CurrentHint => _hint;

    /// <summary>A hint can be given: the coach works, no review is open and a person is to move in a running game.</summary>
    public bool CanHint =>
        Allowed
        && !Reviewing
        && _controller is { } controller
        && !controller.IsGameOver()
        && controller.IsHumanSide(controller.Game.SideToMove)
        && !controller.EngineThinking;

    /// <summary>Asks for a hint for the live position: shown at once from the cache, else after its analysis.</summary>
    public void Hint()
    {
        if (!CanHint)
        {
            ShowStatus(_controller?.IsOnline == true ? "No hints in online games." : "A hint is available on your turn.");
            return;
        }

        _hintWanted = true;
        if (ShowHintIfReady())
        {
            return;
        }

        ShowStatus("Thinking of a hint…");
        Pump();
    }

    /// <summary>Forgets a pending or shown hint; its marks go unless the marks belong to an open review.</summary>
    public void ClearHint()
    {
        _hintWanted = false;
        _hintKey = null;
        _hint = null;
        if (!Reviewing && _marks.Count > 0)
        {
            _marks.Clear();
            RaiseChanged();
        }
    }

    /// <summary>Shows a requested hint once the live position is analysed; true when the request is settled.</summary>
    private bool ShowHintIfReady()
    {
        if (!_hintWanted || _controller is not { } controller || !_cache.TryGetValue(CurrentKey, out var analysis))
        {
            return false;
        }

        _hintWanted = false;
        if (string.IsNullOrEmpty(analysis.BestMove))
        {
            return true;
        }

        _hint = analysis.BestMove;
        _hintKey = CurrentKey;
        var colours = CoachColours.Current;
        SetMarks((_hint, colours.Hint));
        ShowStatus("Hint: " + San(controller.Game.Clone(), _hint) + " (" + colours.HintName + " squares).");
        RaiseChanged();
        return true;
    }
}
