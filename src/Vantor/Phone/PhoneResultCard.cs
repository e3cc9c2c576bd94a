using Vantor.Coach;
using Vantor.Core;
using Vantor.Platform.Text;
using Vantor.Platform.Ui;
using Vantor.Rules;

namespace Vantor.Phone;

/// <summary>
/// The card at the end of a game: its result, how it ended and New game, Review and Close. It remembers the game it
/// was dismissed for, so that game never brings it back.
/// </summary>
public sealed class PhoneResultCard
{
    /// <summary>The Review button for a game without a move.</summary>
    public const string NoMovesCaption = "No moves";

    private readonly UiRect _root;
    private readonly UiText _title;
    private readonly UiText _detail;
    private readonly UiButton _review;
    private RulesGame? _closedFor;

    /// <summary>Builds the card, hidden, as the last child of <paramref name="parent"/>.</summary>
    public PhoneResultCard(UiRect parent)
    {
        _root = ChessPhoneKit.Fill(ChessPhoneKit.Rect("Result", parent), 0);
        ChessPhoneKit.Blocker(_root, 0.45f);
        var card = ChessPhoneKit.BorderedCard(_root, 900, 520, 6);
        _title = ChessPhoneKit.Label("Title", card, "", 80, ChessPhoneKit.Gold, TextAlignment.MiddleCenter, FontStyle.Bold);
        ChessPhoneKit.Row(_title.Node, 40, 120, 30);
        _detail = ChessPhoneKit.Label("Detail", card, "", 40, ChessPhoneKit.TextColor, TextAlignment.MiddleCenter);
        ChessPhoneKit.Row(_detail.Node, 170, 140, 40);
        var row = ChessPhoneKit.Row(ChessPhoneKit.Rect("Buttons", card), 360, 120, 40);
        ChessPhoneKit.Spread(row, 20,
        [
            ChessPhoneKit.Button("New", row, "New game", () => ChessGameController.Instance?.NewGame()).Rect(),
            (_review = ChessPhoneKit.Button("Review", row, "Review", ReviewFromCard)).Rect(),
            ChessPhoneKit.Button("Close", row, "Close", Dismiss).Rect(),
        ]);
        _root.SetVisible(false);
    }

    public bool Shown => _root.Visible;

    public string Title => _title.Text;

    /// <summary>
    /// Shows the result of a game that has one until it is dismissed for that game; <paramref name="allowed"/> is
    /// false while something it must not cover (the menu, a review) is on.
    /// </summary>
    public void Update(ChessGameController controller, bool allowed)
    {
        var show = false;
        if (allowed && !ReferenceEquals(controller.Game, _closedFor) && controller.TryGetResult(out var title, out var detail))
        {
            ChessPhoneKit.SetText(_title, title);
            ChessPhoneKit.SetText(_detail, detail);

            // A game called off before its first move has nothing to review; the button says so rather than act.
            var reviewable = controller.MoveHistory.Count > 0;
            _review.Interactable = reviewable;
            ChessPhoneKit.SetText(_review, reviewable ? "Review" : NoMovesCaption);
            show = true;
        }

        _root.SetVisible(show);
    }

    /// <summary>Closes the card for the game on the board.</summary>
    public void Dismiss()
    {
        _closedFor = ChessGameController.Instance?.Game;
        _root.SetVisible(false);
    }

    /// <summary>A review opened from the card dismisses it for this game, so closing the review does not bring it back.</summary>
    private void ReviewFromCard()
    {
        Dismiss();
        ChessCoach.Instance?.StartReview();
    }
}
