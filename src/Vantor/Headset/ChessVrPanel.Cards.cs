/*
 * Builds and drives three pop-ups of the headset panel: the row asking for a promotion piece, the
 * card with a game's result and the tutorial card. The build methods create them hidden and fill
 * the fields that the other methods use, so they must run first. The promotion row works on
 * demand: OnPromotionRequired keeps the move and Promote plays it. The two cards are polled
 * instead, each refresh working out anew whether its card shows. They stand in the same place, so
 * RefreshTutorialCard is told whether the result shows and gives way to it.
 */
using System.Numerics;
using Vantor.Coach;
using Vantor.Core;
using Vantor.Platform.Graphics;
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;
using Vantor.Platform.Text;
using Vantor.Rules;
using Vantor.Services;
using Vantor.Table3D;

namespace Vantor.Headset;

public sealed partial class ChessVrPanel
{
    /// <summary>The result's detail wraps inside its card in at most this many lines, above the card's buttons.</summary>
    public const int ResultDetailLines = 3;

    private const float ResultCardWidth = 0.34f;
    private const float TutorialCardWidth = 0.4f;
    private const float CardMargin = 0.016f;

    private static readonly Vector2 CardButtonSize = new(0.095f, 0.036f);
    private static readonly Vector3 CardPosition = new(0, 0.01f, -0.14f);
    private static readonly Color PromotionColor = new(0.25f, 0.18f, 0.08f, 1f);
    private static readonly Color CardBorder = new(0.78f, 0.6f, 0.25f, 1f);
    private static readonly Color CardInner = new(0.07f, 0.06f, 0.05f, 1f);
    private static readonly (string Caption, char Letter)[] Promotions = [("Queen", 'Q'), ("Rook", 'R'), ("Bishop", 'B'), ("Knight", 'N')];

    private SceneObject _promotionRow = null!;
    private SceneObject _resultCard = null!;
    private SceneObject _tutorialCard = null!;
    private TextMesh _resultTitle = null!;
    private TextMesh _resultDetail = null!;
    private TextMesh _tutorialTitle = null!;
    private TextMesh _tutorialProgress = null!;
    private TextMesh _tutorialBody = null!;
    private ChessVrButton _tutorialNext = null!;
    /// <summary>
    /// The tutorial's body as it came, before wrapping; the wrapped text on the card could not be
    /// compared with it.
    /// </summary>
    private string? _shownTutorialBody;
    /// <summary>
    /// The game whose result the player closed. Another game does not match it, so that game's
    /// result shows without any reset here.
    /// </summary>
    private RulesGame? _closedResultFor;
    private Move? _pendingPromotion;

    private void BuildPromotionRow()
    {
        _promotionRow = Card("Promotion", new Vector3(0, 0.24f, 0));
        var row = _promotionRow.Transform;
        Box(row, "Promotion Background", new Vector3(0, 0, 0.006f), new Vector3(Width, 0.06f, 0.004f), PromotionColor);
        Text(row, "Promote to:", -0.23f, 0, 0.014f, TextAlignment.MiddleLeft, Color.White);
        for (var i = 0; i < Promotions.Length; i++)
        {
            // Copied inside the loop so that each button keeps its own letter; a lambda reading
            // Promotions[i] would find i at 4, past the end, by the time it is pressed.
            var letter = Promotions[i].Letter;
            // The centres fall at -0.07, 0.015, 0.1 and 0.185, which leaves 0.007 between buttons
            // 0.078 wide.
            Button(row, Promotions[i].Caption, -0.07f + 0.085f * i, 0, new Vector2(0.078f, 0.036f), () => Promote(letter));
        }
    }

    private void BuildResultCard()
    {
        _resultCard = Card("Result Card", CardPosition);
        var card = _resultCard.Transform;
        CardBackground(card, ResultCardWidth, 0.17f);
        _resultTitle = Text(card, "", 0, 0.05f, 0.036f, TextAlignment.MiddleCenter, Gold);
        _resultDetail = Text(card, "", 0, 0.024f, 0.017f, TextAlignment.UpperCenter, Color.White);
        Button(card, "New game", -0.105f, -0.055f, CardButtonSize, () => ChessGameController.Instance?.NewGame());
        Button(card, "Review", 0, -0.055f, CardButtonSize, () =>
        {
            // A review hides the card only while it lasts; closing the result too keeps the card
            // away when the review ends on the same game.
            DismissResult();
            ChessCoach.Instance?.StartReview();
        });
        Button(card, "Close", 0.105f, -0.055f, CardButtonSize, DismissResult);
    }

    private void BuildTutorialCard()
    {
        _tutorialCard = Card("Tutorial Card", CardPosition);
        var card = _tutorialCard.Transform;
        CardBackground(card, TutorialCardWidth, 0.17f);
        _tutorialTitle = Text(card, "", -0.184f, 0.069f, 0.02f, TextAlignment.UpperLeft, Gold);
        _tutorialProgress = Text(card, "", 0.184f, 0.067f, MinTextHeight, TextAlignment.UpperRight, GreyBlue);
        _tutorialBody = Text(card, "", -0.184f, 0.035f, MinTextHeight, TextAlignment.UpperLeft, Color.White);
        Button(card, "Skip", -0.135f, -0.055f, CardButtonSize, () => ChessTutorial.Instance?.Skip());
        _tutorialNext = Button(card, "Next", 0.135f, -0.055f, CardButtonSize, () => ChessTutorial.Instance?.Next());
    }

    /// <summary>A hidden node of the panel that is not part of its folding body.</summary>
    private SceneObject Card(string name, Vector3 position)
    {
        var card = new SceneObject(name);
        card.Transform.SetParent(Transform);
        card.Transform.LocalPosition = position;
        card.SetActive(false);
        return card;
    }

    /// <summary>A gold border around a dark card, both behind its texts and buttons.</summary>
    private static void CardBackground(Transform card, float width, float height)
    {
        // The border is 0.006 larger on each side and lies farther back than the background, so
        // only a rim of it is seen.
        Box(card, "Card Border", new Vector3(0, 0, 0.008f), new Vector3(width + 0.012f, height + 0.012f, 0.003f), CardBorder);
        Box(card, "Card Background", new Vector3(0, 0, 0.006f), new Vector3(width, height, 0.004f), CardInner);
    }

    private void OnPromotionRequired(Move[] moves)
    {
        if (moves.Length == 0)
        {
            return;
        }

        // One move is enough, since the piece comes from the letter of the button pressed later. A
        // new request replaces a move still waiting.
        _pendingPromotion = moves[0];
        _promotionRow.SetActive(true);
    }

    private void Promote(char letter)
    {
        _promotionRow.SetActive(false);
        if (_pendingPromotion is { } move && ChessGameController.Instance is { } controller)
        {
            controller.ApplyMove(move, letter);
        }

        // Cleared even when there was no controller to take the move, so a later press cannot play
        // a stale one.
        _pendingPromotion = null;
    }

    /// <summary>
    /// Only notes the game; the card itself goes at the next RefreshResultCard.
    /// </summary>
    private void DismissResult() => _closedResultFor = ChessGameController.Instance?.Game;

    /// <summary>Shows the game's result until the player dismisses it for that game; true while it shows.</summary>
    private bool RefreshResultCard(ChessGameController? controller)
    {
        // Set beforehand because the checks below can stop before TryGetResult fills them in.
        var title = "";
        var detail = "";
        var shows = ChessCoach.Instance?.Reviewing != true
            && controller is not null
            && controller.Game != _closedResultFor
            && controller.TryGetResult(out title, out detail);
        _resultCard.SetActive(shows);
        if (shows)
        {
            var width = ResultCardWidth - 2 * CardMargin;
            SetWrapped(_resultTitle, title, width);
            // Wrapped first and cut afterwards, so the limit counts lines as they appear on the
            // card, 0.308 wide inside its margins.
            SetText(_resultDetail, ChessVrPanelText.FirstLines(WrapToWidth(_resultDetail, detail, width), ResultDetailLines));
        }

        return shows;
    }

    private void RefreshTutorialCard(bool showsResult)
    {
        var tutorial = ChessTutorial.Instance;
        var shows = tutorial is { Showing: true } && !showsResult;
        _tutorialCard.SetActive(shows);
        if (!shows)
        {
            return;
        }

        SetText(_tutorialTitle, tutorial!.Title);
        SetText(_tutorialProgress, tutorial.Progress);
        // Wraps again only when the text changes, not at each refresh.
        if (tutorial.Body != _shownTutorialBody)
        {
            _shownTutorialBody = tutorial.Body;
            _tutorialBody.Text = WrapToWidth(_tutorialBody, tutorial.Body, TutorialCardWidth - 2 * CardMargin);
        }

        // While the tutorial waits for the player to do something, "Next" is hidden, leaving
        // "Skip" as the card's only button.
        _tutorialNext.SceneObject.SetActive(!tutorial.WaitsForAction);
        SetText(CaptionOf(_tutorialNext), tutorial.IsLast ? "Done" : "Next");
    }
}
