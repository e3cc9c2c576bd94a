/*
 * Builds the tutorial card once and then follows ChessTutorial by polling: Refresh decides whether
 * the card is visible and copies the current step into its texts. The buttons only tell the
 * tutorial to skip or advance, so their effect appears at the next Refresh.
 */
using Vantor.Platform.Graphics;
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;
using Vantor.Platform.Text;
using Vantor.Services;
using Vantor.Table3D;
using static Vantor.Headset.ChessVrPanelParts;

namespace Vantor.Headset;

/// <summary>The tutorial's card in front of the panel: the step's title, progress and text, with Skip and Next.</summary>
public sealed class ChessVrTutorialCard
{
    private const float CardWidth = 0.4f;

    private readonly TextMesh _title;
    private readonly TextMesh _progress;
    private readonly TextMesh _body;
    private readonly ChessVrButton _next;
    /// <summary>
    /// The step's text before wrapping. _body.Text holds the wrapped form, which can differ from
    /// the tutorial's text, so it can't serve for the comparison in Refresh.
    /// </summary>
    private string? _shownBody;

    public ChessVrTutorialCard(Transform panel)
    {
        Node = Card(panel, "Tutorial Card", CardPosition);
        var card = Node.Transform;
        CardBackground(card, CardWidth, 0.17f);
        _title = Text(card, "", -0.184f, 0.069f, 0.02f, TextAlignment.UpperLeft, ChessVrPanel.Gold);
        _progress = Text(card, "", 0.184f, 0.067f, ChessVrPanel.MinTextHeight, TextAlignment.UpperRight, ChessVrPanel.GreyBlue);
        _body = Text(card, "", -0.184f, 0.035f, ChessVrPanel.MinTextHeight, TextAlignment.UpperLeft, Color.White);
        Button(card, "Skip", -0.135f, -0.055f, CardButtonSize, () => ChessTutorial.Instance?.Skip());
        _next = Button(card, "Next", 0.135f, -0.055f, CardButtonSize, () => ChessTutorial.Instance?.Next());
    }

    public SceneObject Node { get; }

    /// <summary>Shows the tutorial's step while it runs, unless another card takes the place.</summary>
    public void Refresh(bool otherCardShown)
    {
        var tutorial = ChessTutorial.Instance;
        // Another card only hides this one; the tutorial keeps its step, and the card returns at
        // the first Refresh after the other has gone.
        var shows = tutorial is { Showing: true } && !otherCardShown;
        Node.SetActive(shows);
        if (!shows)
        {
            return;
        }

        SetText(_title, tutorial!.Title);
        SetText(_progress, tutorial.Progress);
        // Wrapping is redone only when the step's text changes, not at each Refresh.
        if (tutorial.Body != _shownBody)
        {
            _shownBody = tutorial.Body;
            _body.Text = WrapToWidth(_body, tutorial.Body, CardWidth - 2 * CardMargin);
        }

        // A step that waits for the player's action can't be passed with Next, so only Skip
        // remains until the tutorial stops waiting.
        _next.SceneObject.SetActive(!tutorial.WaitsForAction);
        SetText(CaptionOf(_next), tutorial.IsLast ? "Done" : "Next");
    }
}
