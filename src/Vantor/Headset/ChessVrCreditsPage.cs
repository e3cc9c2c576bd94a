using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;
using Vantor.Platform.Text;
using Vantor.Services;
using static Vantor.Headset.ChessVrPanelParts;

namespace Vantor.Headset;

/// <summary>The credits, a page of lines at a time; "More" goes on, back to the start past the end.</summary>
public sealed class ChessVrCreditsPage : ChessVrPanelPage
{
    private readonly TextMesh _title;
    private readonly TextMesh _text;
    private int _start;
    private string? _source;
    private IReadOnlyList<string> _lines = [];

    public ChessVrCreditsPage(Transform panel, Action back)
        : base(panel, "Credits Page")
    {
        var page = Root;
        _title = Text(page, "", ChessVrPanel.TextLeft, 0.09f, ChessVrPanel.MinTextHeight, TextAlignment.UpperLeft, ChessVrPanel.Gold);
        _text = Text(page, "", ChessVrPanel.TextLeft, 0.066f, ChessVrPanel.MinTextHeight, TextAlignment.UpperLeft, ChessVrPanel.LightText);
        PageButton(page, "More", 2, 3, () => _start += ChessVrPanelText.CreditLines);
        PageButton(page, "Back", 3, 3, back);
    }

    /// <summary>The next showing starts from the first line.</summary>
    public void Rewind() => _start = 0;

    public void Refresh()
    {
        if (!Shown)
        {
            return;
        }

        // The credits grow when a pack installs; they are wrapped again only then.
        var source = ChessCredits.Text;
        if (source != _source)
        {
            _source = source;
            _lines = ChessVrPanelText.CreditLinesOf(source);
        }

        var shown = ChessVrPanelText.PageOf(_lines, _start);
        _start = shown.Start;
        SetText(_title, shown.Title);
        SetText(_text, shown.Text);
    }
}
