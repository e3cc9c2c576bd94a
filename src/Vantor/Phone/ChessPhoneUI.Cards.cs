using System.Numerics;
using Vantor.Coach;
using Vantor.Core;
using Vantor.Online;
using Vantor.Platform.Graphics;
using Vantor.Platform.Hosting;
using Vantor.Platform.Text;
using Vantor.Platform.Timing;
using Vantor.Platform.Ui;
using Vantor.Rules;
using Vantor.Services;

namespace Vantor.Phone;

// The overlay cards over the column: promotion choice, game result and the notice that an online opponent was
// found. Each is built once, hidden, and shown by the rules of the frame update or by the event that needs it.
public sealed partial class ChessPhoneUI
{
    /// <summary>The tutorial card: title, a body of three lines at 36 and the buttons.</summary>
    public const float TutorialBodyHeight = 130;
    public const float TutorialCardHeight = 88 + TutorialBodyHeight + 8 + 96 + 16;
    private const string PromotionLetters = "QRBN";

    /// <summary>The result card's Review button for a game without a move.</summary>
    public const string NoMovesCaption = "No moves";

    private static readonly Color Gold = new(1, 0.85f, 0.45f, 1);
    private static readonly Color DarkBrown = new(0.09f, 0.08f, 0.07f, 1);

    private readonly UiImage[] _promotionPieces = new UiImage[4];
    private UiRect _promotion = null!;
    private UiRect _result = null!;
    private UiText _resultTitle = null!;
    private UiText _resultDetail = null!;
    private UiButton _resultReview = null!;
    private UiRect _tutorial = null!;
    private UiText _tutorialTitle = null!;
    private UiText _tutorialProgress = null!;
    private UiText _tutorialBody = null!;
    private UiButton _tutorialNext = null!;
    private UiRect _match = null!;
    private UiText _matchDetail = null!;
    private readonly MatchNotice _matchNotice = new();
    private Move? _pendingPromotion;
    private RulesGame? _closedResultFor;

    internal bool PromotionShown => _promotion.Visible;

    internal bool ResultShown => _result.Visible;

    internal bool MatchShown => _match.Visible;

    internal bool TutorialShown => _tutorial.Visible;

    internal string ResultTitle => _resultTitle.Text;

    internal Sprite? PromotionSprite(int i) => _promotionPieces[i].Sprite;

    /// <summary>Applies the pending promotion with the chosen piece letter (Q, R, B or N) and closes the card.</summary>
    public void Promote(char letter)
    {
        _promotion.SetVisible(false);
        if (_pendingPromotion is { } move && ChessGameController.Instance is { } controller)
        {
            controller.ApplyMove(move, char.ToUpperInvariant(letter));
        }

        _pendingPromotion = null;
    }

    /// <summary>Shows the opponent-found card with <paramref name="line"/> for five seconds, closing the menu.</summary>
    public void ShowMatch(string line)
    {
        ShowMenu(false);
        _matchNotice.Show(line);
        ChessPhoneKit.SetText(_matchDetail, line);
        _match.SetVisible(true);
        _match.BringToFront();
    }

    private void OnPromotionRequired(Move[] moves)
    {
        if (moves.Length == 0)
        {
            return;
        }

        _pendingPromotion = moves[0];
        var white = moves[0].Mover == Side.White;
        for (var i = 0; i < PromotionLetters.Length; i++)
        {
            var letter = PromotionLetters[i];
            ChessPhoneKit.ShowCrisp(_promotionPieces[i], ChessPhoneBoard.PieceSprite(white ? letter : char.ToLowerInvariant(letter)));
        }

        _promotion.SetVisible(true);
        _promotion.BringToFront();
    }

    private void HideMatchWhenDue()
    {
        if (_match.Visible && !_matchNotice.Showing)
        {
            _match.SetVisible(false);
        }
    }

    /// <summary>The result card shows at the end of a game until dismissed for that game, never over the menu or a review.</summary>
    private void UpdateResult(ChessGameController controller)
    {
        var show = false;
        if (ChessCoach.Instance?.Reviewing != true && !MenuShown && !ReferenceEquals(controller.Game, _closedResultFor)
            && controller.TryGetResult(out var title, out var detail))
        {
            ChessPhoneKit.SetText(_resultTitle, title);
            ChessPhoneKit.SetText(_resultDetail, detail);

            // A game called off before its first move has nothing to review; the button says so rather than act.
            var reviewable = controller.MoveHistory.Count > 0;
            _resultReview.Interactable = reviewable;
            ChessPhoneKit.SetText(_resultReview, reviewable ? "Review" : NoMovesCaption);
            show = true;
        }

        _result.SetVisible(show);
    }

    /// <summary>The tutorial card follows the tutorial, but gives way to the result card and the menu.</summary>
    private void UpdateTutorial()
    {
        var tutorial = ChessTutorial.Instance;
        var show = tutorial is { Showing: true } && !_result.Visible && !MenuShown;
        _tutorial.SetVisible(show);
        if (!show)
        {
            return;
        }

        ChessPhoneKit.SetText(_tutorialTitle, tutorial!.Title);
        ChessPhoneKit.SetText(_tutorialBody, tutorial.Body);
        ChessPhoneKit.SetText(_tutorialProgress, tutorial.Progress);

        // A step that waits for a move on the board moves on by itself; the others need "Next".
        _tutorialNext.Rect().SetVisible(!tutorial.WaitsForAction);
        ChessPhoneKit.SetText(_tutorialNext, tutorial.IsLast ? "Done" : "Next");
    }

    private void CloseResult() => _closedResultFor = ChessGameController.Instance?.Game;

    /// <summary>A review opened from the card dismisses it for this game, so closing the review does not bring it back.</summary>
    private void ReviewFromResult()
    {
        CloseResult();
        ChessCoach.Instance?.StartReview();
    }

    private void BuildCards(UiRect root)
    {
        BuildTutorialCard();
        BuildPromotionCard(root);
        BuildResultCard(root);
        BuildMatchCard(root);
    }

    private void BuildPromotionCard(UiRect root)
    {
        _promotion = ChessPhoneKit.Fill(ChessPhoneKit.Rect("Promotion", root), 0);
        ChessPhoneKit.Blocker(_promotion, 0.55f, () => _promotion.SetVisible(false));
        var card = Centred(ChessPhoneKit.Panel("Card", _promotion, ChessPhoneKit.Card, rounded: true).Node, 940, 330);
        ChessPhoneKit.Row(ChessPhoneKit.Label("Title", card, "Promote to", 44, ChessPhoneKit.TextColor, TextAlignment.MiddleCenter,
            FontStyle.Bold).Node, 20, 70, 0);
        var pieces = ChessPhoneKit.Row(ChessPhoneKit.Rect("Pieces", card), 110, 190, 30);
        var buttons = new List<UiRect>();
        for (var i = 0; i < PromotionLetters.Length; i++)
        {
            var letter = PromotionLetters[i];
            var button = ChessPhoneKit.Button(letter.ToString(), pieces, "", () => Promote(letter));
            var image = ChessPhoneKit.Panel("Piece", button.Rect(), Color.White, rounded: false);
            image.PreserveAspect = true;
            image.CatchesPointer = false;
            ChessPhoneKit.Fill(image.Node, 14);
            _promotionPieces[i] = image;
            buttons.Add(button.Rect());
        }

        ChessPhoneKit.Spread(pieces, 24, buttons);
        _promotion.SetVisible(false);
    }

    private void BuildResultCard(UiRect root)
    {
        _result = ChessPhoneKit.Fill(ChessPhoneKit.Rect("Result", root), 0);
        ChessPhoneKit.Blocker(_result, 0.45f);
        var card = BorderedCard(_result, 900, 520, 6);
        _resultTitle = ChessPhoneKit.Label("Title", card, "", 80, Gold, TextAlignment.MiddleCenter, FontStyle.Bold);
        ChessPhoneKit.Row(_resultTitle.Node, 40, 120, 30);
        _resultDetail = ChessPhoneKit.Label("Detail", card, "", 40, ChessPhoneKit.TextColor, TextAlignment.MiddleCenter);
        ChessPhoneKit.Row(_resultDetail.Node, 170, 140, 40);
        var row = ChessPhoneKit.Row(ChessPhoneKit.Rect("Buttons", card), 360, 120, 40);
        ChessPhoneKit.Spread(row, 20,
        [
            ChessPhoneKit.Button("New", row, "New game", () => ChessGameController.Instance?.NewGame()).Rect(),
            (_resultReview = ChessPhoneKit.Button("Review", row, "Review", ReviewFromResult)).Rect(),
            ChessPhoneKit.Button("Close", row, "Close", CloseResult).Rect(),
        ]);
        _result.SetVisible(false);
    }

    /// <summary>The tutorial card, inside the safe area just above the action buttons.</summary>
    private void BuildTutorialCard()
    {
        _tutorial = ChessPhoneKit.Rect("Tutorial", _main);
        _tutorial.Pivot = new Vector2(0.5f, 0);
        var border = ChessPhoneKit.Panel("Border", _tutorial, ChessPhoneKit.Accent, rounded: true).Node;
        ChessPhoneKit.Fill(border, 0);
        var card = ChessPhoneKit.Fill(ChessPhoneKit.Panel("Card", border, DarkBrown, rounded: true).Node, 5);
        _tutorialTitle = ChessPhoneKit.Label("Title", card, "", 46, Gold, TextAlignment.MiddleLeft, FontStyle.Bold);
        ChessPhoneKit.Row(_tutorialTitle.Node, 16, 66, 30);
        _tutorialProgress = ChessPhoneKit.Label("Progress", card, "", 30, ChessPhoneKit.TextDim, TextAlignment.MiddleRight);
        ChessPhoneKit.Row(_tutorialProgress.Node, 16, 66, 30);
        // Room for three lines, the longest step's; a longer text shrinks rather than losing its end.
        _tutorialBody = ChessPhoneKit.ShrinkToFit(ChessPhoneKit.Label("Body", card, "", 36, ChessPhoneKit.TextColor,
            TextAlignment.UpperLeft), 28);
        ChessPhoneKit.Row(_tutorialBody.Node, 88, TutorialBodyHeight, 30);
        var buttons = ChessPhoneKit.Row(ChessPhoneKit.Rect("Buttons", card), 96 + TutorialBodyHeight, 96, 30);
        var skip = ChessPhoneKit.Button("Skip", buttons, "Skip", () => ChessTutorial.Instance?.Skip(), fontSize: 36);
        ChessPhoneKit.Span(skip.Rect(), 0, 0, 0, 240, 0);
        _tutorialNext = ChessPhoneKit.Button("Next", buttons, "Next", () => ChessTutorial.Instance?.Next(), ChessPhoneKit.AccentDark, 36);
        ChessPhoneKit.Span(_tutorialNext.Rect(), 1, 1, -240, 0, 0);
        _tutorial.SetVisible(false);
    }

    private void BuildMatchCard(UiRect root)
    {
        _match = ChessPhoneKit.Fill(ChessPhoneKit.Rect("Match", root), 0);
        ChessPhoneKit.Blocker(_match, 0.45f, () => _match.SetVisible(false));
        var card = BorderedCard(_match, 900, 480, 6);
        ChessPhoneKit.Row(ChessPhoneKit.Label("Title", card, MatchNotice.Title, 72, Gold, TextAlignment.MiddleCenter, FontStyle.Bold).Node,
            36, 110, 30);
        // Four lines when the server matched another time than the one asked for.
        _matchDetail = ChessPhoneKit.ShrinkToFit(ChessPhoneKit.Label("Detail", card, "", 38, ChessPhoneKit.TextColor,
            TextAlignment.MiddleCenter), 26);
        ChessPhoneKit.Row(_matchDetail.Node, 150, 170, 40);
        var row = ChessPhoneKit.Row(ChessPhoneKit.Rect("Buttons", card), 340, 110, 200);
        ChessPhoneKit.Fill(ChessPhoneKit.Button("Play", row, "Play", () => _match.SetVisible(false), ChessPhoneKit.AccentDark).Rect(), 0);
        _match.SetVisible(false);
    }

    /// <summary>An accent border panel centred in <paramref name="parent"/> holding the dark inner card (returned).</summary>
    private static UiRect BorderedCard(UiRect parent, float width, float height, float border)
    {
        var outer = Centred(ChessPhoneKit.Panel("Border", parent, ChessPhoneKit.Accent, rounded: true).Node, width, height);
        return ChessPhoneKit.Fill(ChessPhoneKit.Panel("Card", outer, DarkBrown, rounded: true).Node, border);
    }

    private static UiRect Centred(UiRect rect, float width, float height)
    {
        rect.Pivot = new Vector2(0.5f, 0.5f);
        return rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-width / 2, -height / 2),
            new Vector2(width / 2, height / 2));
    }
}
