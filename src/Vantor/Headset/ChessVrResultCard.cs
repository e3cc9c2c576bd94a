using Vantor.Coach;
using Vantor.Core;
using Vantor.Platform.Graphics;
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;
using Vantor.Platform.Text;
using Vantor.Rules;
using static Vantor.Headset.ChessVrPanelParts;

namespace Vantor.Headset;

/// <summary>The card in front of the panel with the game's result, until the player closes it for that game.</summary>
public sealed class ChessVrResultCard
{
    /// <summary>The result's detail wraps inside its card in at most this many lines, above the card's buttons.</summary>
    public const int ResultDetailLines = 3;

    private const float CardWidth = 0.34f;

    private readonly TextMesh _title;
    private readonly TextMesh _detail;
    private RulesGame? _closedFor;

    public ChessVrResultCard(Transform panel)
    {
        Node = Card(panel, "Result Card", CardPosition);
        var card = Node.Transform;
        CardBackground(card, CardWidth, 0.17f);
        _title = Text(card, "", 0, 0.05f, 0.036f, TextAlignment.MiddleCenter, ChessVrPanel.Gold);
        _detail = Text(card, "", 0, 0.024f, 0.017f, TextAlignment.UpperCenter, Color.White);
        Button(card, "New game", -0.105f, -0.055f, CardButtonSize, () => ChessGameController.Instance?.NewGame());
        Button(card, "Review", 0, -0.055f, CardButtonSize, () =>
        {
            Dismiss();
            ChessCoach.Instance?.StartReview();
        });
        Button(card, "Close", 0.105f, -0.055f, CardButtonSize, Dismiss);
    }

    public SceneObject Node { get; }

    /// <summary>Shows the game's result until the player dismisses it for that game; true while it shows.</summary>
    public bool Refresh(ChessGameController? controller)
    {
        var title = "";
        var detail = "";
        var shows = ChessCoach.Instance?.Reviewing != true
            && controller is not null
            && controller.Game != _closedFor
            && controller.TryGetResult(out title, out detail);
        Node.SetActive(shows);
        if (shows)
        {
            var width = CardWidth - 2 * CardMargin;
            SetWrapped(_title, title, width);
            SetText(_detail, ChessVrPanelText.FirstLines(WrapToWidth(_detail, detail, width), ResultDetailLines));
        }

        return shows;
    }

    private void Dismiss() => _closedFor = ChessGameController.Instance?.Game;
}
