/*
 * Announces a found opponent on a card of the headset panel. A MatchNotice holds whether the card
 * should show: Show and the "Play" button only go through that notice, and the card's node follows
 * it when Refresh runs, so a change is not seen before the next Refresh.
 */
using Vantor.Online;
using Vantor.Platform.Graphics;
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;
using Vantor.Platform.Text;
using static Vantor.Headset.ChessVrPanelParts;

namespace Vantor.Headset;

/// <summary>The card that says an opponent was found, with the online client's line about them, until "Play" is pressed.</summary>
public sealed class ChessVrMatchCard
{
    private const float CardWidth = 0.4f;

    private readonly MatchNotice _notice = new();
    private readonly TextMesh _detail;

    public ChessVrMatchCard(Transform panel)
    {
        Node = Card(panel, "Match Card", CardPosition);
        var card = Node.Transform;
        CardBackground(card, CardWidth, 0.17f);
        Text(card, MatchNotice.Title, 0, 0.055f, 0.03f, TextAlignment.MiddleCenter, ChessVrPanel.Gold);
        _detail = Text(card, "", -0.184f, 0.025f, 0.012f, TextAlignment.UpperLeft, Color.White);
        Button(card, "Play", 0, -0.055f, CardButtonSize, _notice.Dismiss);
    }

    public SceneObject Node { get; }

    /// <summary>The card is showing.</summary>
    public bool Shows => Node.ActiveSelf;

    public void Show(string line)
    {
        _notice.Show(line);
        // The width leaves CardMargin free on both sides, so the wrapped line stays on the card's
        // background.
        SetWrapped(_detail, line, CardWidth - 2 * CardMargin);
    }

    public void Refresh() => Node.SetActive(_notice.Showing);
}
