using System.Numerics;
using Vantor.Platform.Text;
using Vantor.Platform.Ui;
using Vantor.Services;

namespace Vantor.Phone;

/// <summary>
/// The tutorial's card inside the screen's column, just above the action buttons: the step's title, progress and
/// text, Skip, and Next (or Done) for a step that does not wait for a move. The screen's layout places it.
/// </summary>
public sealed class PhoneTutorialCard
{
    /// <summary>Room for a body of three lines at 36.</summary>
    public const float BodyHeight = 130;

    /// <summary>Title, body and buttons.</summary>
    public const float Height = 88 + BodyHeight + 8 + 96 + 16;

    private readonly UiText _title;
    private readonly UiText _progress;
    private readonly UiText _body;
    private readonly UiButton _next;

    /// <summary>Builds the card, hidden, as the last child of <paramref name="column"/>.</summary>
    public PhoneTutorialCard(UiRect column)
    {
        Node = ChessPhoneKit.Rect("Tutorial", column);
        Node.Pivot = new Vector2(0.5f, 0);
        var border = ChessPhoneKit.Panel("Border", Node, ChessPhoneKit.Accent, rounded: true).Node;
        ChessPhoneKit.Fill(border, 0);
        var card = ChessPhoneKit.Fill(ChessPhoneKit.Panel("Card", border, ChessPhoneKit.DarkBrown, rounded: true).Node, 5);
        _title = ChessPhoneKit.Label("Title", card, "", 46, ChessPhoneKit.Gold, TextAlignment.MiddleLeft, FontStyle.Bold);
        ChessPhoneKit.Row(_title.Node, 16, 66, 30);
        _progress = ChessPhoneKit.Label("Progress", card, "", 30, ChessPhoneKit.TextDim, TextAlignment.MiddleRight);
        ChessPhoneKit.Row(_progress.Node, 16, 66, 30);
        // Room for three lines, the longest step's; a longer text shrinks rather than losing its end.
        _body = ChessPhoneKit.ShrinkToFit(ChessPhoneKit.Label("Body", card, "", 36, ChessPhoneKit.TextColor,
            TextAlignment.UpperLeft), 28);
        ChessPhoneKit.Row(_body.Node, 88, BodyHeight, 30);
        var buttons = ChessPhoneKit.Row(ChessPhoneKit.Rect("Buttons", card), 96 + BodyHeight, 96, 30);
        var skip = ChessPhoneKit.Button("Skip", buttons, "Skip", () => ChessTutorial.Instance?.Skip(), fontSize: 36);
        ChessPhoneKit.Span(skip.Rect(), 0, 0, 0, 240, 0);
        _next = ChessPhoneKit.Button("Next", buttons, "Next", () => ChessTutorial.Instance?.Next(), ChessPhoneKit.AccentDark, 36);
        ChessPhoneKit.Span(_next.Rect(), 1, 1, -240, 0, 0);
        Node.SetVisible(false);
    }

    public UiRect Node { get; }

    public bool Shown => Node.Visible;

    /// <summary>Follows the tutorial while it shows, unless <paramref name="allowed"/> is false (the result card or the menu is up).</summary>
    public void Update(bool allowed)
    {
        var tutorial = ChessTutorial.Instance;
        var show = tutorial is { Showing: true } && allowed;
        Node.SetVisible(show);
        if (!show)
        {
            return;
        }

        ChessPhoneKit.SetText(_title, tutorial!.Title);
        ChessPhoneKit.SetText(_body, tutorial.Body);
        ChessPhoneKit.SetText(_progress, tutorial.Progress);

        // A step that waits for a move on the board moves on by itself; the others need "Next".
        _next.Rect().SetVisible(!tutorial.WaitsForAction);
        ChessPhoneKit.SetText(_next, tutorial.IsLast ? "Done" : "Next");
    }
}
