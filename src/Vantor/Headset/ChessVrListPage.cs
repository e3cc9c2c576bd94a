/*
 * Builds a headset panel page whose buttons only ask ChessOnline to load or close a list; the two
 * text meshes change when Refresh runs, which reads the shown list and profile line back from
 * ChessOnline. The page keeps no list state of its own.
 */
using Vantor.Online;
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;
using Vantor.Platform.Text;
using static Vantor.Headset.ChessVrPanelParts;

namespace Vantor.Headset;

/// <summary>The online lists: the leaderboard or the player's own games, a dozen lines under the player's standing.</summary>
public sealed class ChessVrListPage : ChessVrPanelPage
{
    /// <summary>
    /// Caps both the lines requested from OnlineTexts and the lines kept after wrapping.
    /// </summary>
    public const int ListLines = 12;

    private readonly TextMesh _title;
    private readonly TextMesh _text;

    public ChessVrListPage(Transform panel, Action back)
        : base(panel, "List Page")
    {
        var page = Root;
        _title = Text(page, "", ChessVrPanel.TextLeft, 0.09f, ChessVrPanel.MinTextHeight, TextAlignment.UpperLeft, ChessVrPanel.Gold);
        _text = Text(page, "", ChessVrPanel.TextLeft, 0.056f, ChessVrPanel.MinTextHeight, TextAlignment.UpperLeft, ChessVrPanel.LightText);
        PageButton(page, "Leaderboard", 0, 3, () => ChessOnline.Instance?.LoadLeaderboard());
        PageButton(page, "My games", 1, 3, () => ChessOnline.Instance?.LoadHistory());
        PageButton(page, "Refresh", 2, 3, () =>
        {
            // Reloads whichever list is showing; anything other than the history, including no
            // ChessOnline instance, takes the else branch, where the null check makes the press do
            // nothing.
            if (ChessOnline.Instance is { ListShown: ChessOnline.ListKind.History } online)
            {
                online.LoadHistory();
            }
            else
            {
                ChessOnline.Instance?.LoadLeaderboard();
            }
        });
        PageButton(page, "Back", 3, 3, () =>
        {
            ChessOnline.Instance?.CloseList();
            back();
        });
    }

    public void Refresh()
    {
        // While the page is hidden or ChessOnline is absent, the texts keep their last content.
        if (!Shown || ChessOnline.Instance is not { } online)
        {
            return;
        }

        var history = online.ListShown == ChessOnline.ListKind.History;
        SetText(_title, (history ? "My games" : "Leaderboard") + "\n" + FirstLineThatFits(_title, "You: " + online.ProfileLine));
        // Wrapping can split one entry over several lines, so the cut to 12 comes after it;
        // otherwise long entries would push the text past its dozen lines.
        SetText(_text, ChessVrPanelText.FirstLines(WrapToWidth(_text, OnlineTexts.ListText(online, ListLines), ChessVrPanel.TextWidth), ListLines));
    }
}
