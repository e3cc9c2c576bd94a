using System.Numerics;
using Vantor.Core;
using Vantor.Keyboard;
using Vantor.Platform.Text;
using Vantor.Platform.Ui;

namespace Vantor.Phone;

/// <summary>
/// The keyboard's move line over the status and moves rows: what the player typed, the moves it can still become
/// and what the last key did. It shows while there is typed text, and after a key's answer until the next move is
/// played, so a cursor's square or a refusal stays readable without hiding the status for the rest of the game.
/// </summary>
public sealed class PhoneMoveLine
{
    public const int MaxCandidatesShown = 8;

    private readonly UiRect _main;
    private readonly UiRect _status;
    private readonly UiRect _moves;
    private readonly UiText _typed;
    private readonly UiText _candidates;
    private readonly UiText _feedback;
    private string _seenFeedback = "";
    private int _feedbackPly = -1;

    /// <summary>Builds the line under <paramref name="main"/>, laid over <paramref name="status"/> and <paramref name="moves"/>.</summary>
    public PhoneMoveLine(UiRect main, UiRect status, UiRect moves)
    {
        (_main, _status, _moves) = (main, status, moves);
        Root = ChessPhoneKit.Panel("Move Line", main, ChessPhoneKit.Card, rounded: true).Node;
        _typed = ChessPhoneKit.Label("Typed", Root, "", 40, ChessPhoneKit.TextColor, TextAlignment.MiddleLeft, FontStyle.Bold);
        _typed.Wrap = false;
        _typed.Node.Place(new Vector2(0, 0.5f), new Vector2(0.4f, 1), new Vector2(28, 0), new Vector2(0, -6));
        _candidates = ChessPhoneKit.ShrinkToFit(
            ChessPhoneKit.Label("Candidates", Root, "", 34, ChessPhoneKit.Accent, TextAlignment.MiddleRight), 22);
        _candidates.Node.Place(new Vector2(0.4f, 0.5f), Vector2.One, new Vector2(12, 0), new Vector2(-28, -6));
        _feedback = ChessPhoneKit.ShrinkToFit(
            ChessPhoneKit.Label("Feedback", Root, "", 32, ChessPhoneKit.TextDim, TextAlignment.MiddleLeft), 22);
        _feedback.Node.Place(Vector2.Zero, new Vector2(1, 0.5f), new Vector2(28, 6), new Vector2(-28, 0));
        Root.SetVisible(false);
    }

    public UiRect Root { get; }

    internal string TypedText => _typed.Text;

    internal string CandidatesText => _candidates.Text;

    internal string FeedbackText => _feedback.Text;

    /// <summary>The typed text with a caret after it, where the next letter goes.</summary>
    public static string Typed(string line) => line + "_";

    /// <summary>The matching moves, the first <see cref="MaxCandidatesShown"/> of them, or why there are none.</summary>
    public static string CandidatesLine(string line, IReadOnlyList<string> candidates)
    {
        if (line.Trim().Length == 0)
        {
            return "";
        }

        if (candidates.Count == 0)
        {
            return "no move matches";
        }

        var shown = string.Join("  ", candidates.Take(MaxCandidatesShown));
        return candidates.Count > MaxCandidatesShown ? $"{shown}  +{candidates.Count - MaxCandidatesShown}" : shown;
    }

    /// <summary>Shows or hides the line for this frame and rewrites what changed.</summary>
    public void Update(ChessGameController controller)
    {
        if (KeyboardPlay.Instance is not { Active: true } keyboard)
        {
            Root.SetVisible(false);
            return;
        }

        var plies = controller.MoveHistory.Count;
        if (keyboard.Feedback != _seenFeedback)
        {
            _seenFeedback = keyboard.Feedback;
            _feedbackPly = plies;
        }

        var feedbackFresh = _seenFeedback.Length > 0 && _feedbackPly == plies;
        var shown = keyboard.Line.Length > 0 || feedbackFresh;
        Root.SetVisible(shown);
        if (!shown)
        {
            return;
        }

        Root.BringToFront();
        FitOverRows();
        // With nothing typed the answer alone fills the line, read at once after an arrow key or Space.
        var typing = keyboard.Line.Length > 0;
        _feedback.Node.Place(Vector2.Zero, new Vector2(1, typing ? 0.5f : 1), new Vector2(28, 6), new Vector2(-28, typing ? 0 : -6));
        ChessPhoneKit.SetText(_typed, typing ? Typed(keyboard.Line) : "");
        ChessPhoneKit.SetText(_candidates, CandidatesLine(keyboard.Line, keyboard.Candidates));
        ChessPhoneKit.SetText(_feedback, feedbackFresh ? _seenFeedback : "");
    }

    /// <summary>Covers the status and moves rows wherever the screen's layout put them.</summary>
    private void FitOverRows()
    {
        var status = _status.Rect;
        var moves = _moves.Rect;
        var origin = _main.Rect.Min;
        var min = Vector2.Min(status.Min, moves.Min) - origin;
        var max = Vector2.Max(status.Max, moves.Max) - origin;
        Root.Place(Vector2.Zero, Vector2.Zero, min, max);
    }
}
