/*
 * Builds the page's buttons and its two texts once, in the constructor, and keeps only the
 * position in the list itself; the games, the stepping and the review belong to GameBrowser and
 * ChessCoach. Button callbacks move that position or call those two, and none of them redraws
 * anything. Refresh then reads the browser's current state, corrects the position and rewrites
 * texts and captions, so a press shows only once Refresh has run again.
 */
using Vantor.Archive;
using Vantor.Coach;
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;
using Vantor.Platform.Text;
using static Vantor.Headset.ChessVrPanelParts;

namespace Vantor.Headset;

/// <summary>
/// The Games page: the kept games four at a time, opened onto the board by their number; stepping through the
/// finished game on the board and its review; and the archive's export. The lesson from a reviewed game's mistakes
/// runs from the review page, where the review keeps the panel.
/// </summary>
public sealed class ChessVrGamesPage : ChessVrPanelPage
{
    private const int GamesShown = 4;

    private readonly TextMesh _gamesText;
    private readonly TextMesh _gamesNotice;
    private readonly List<TextMesh> _openCaptions = [];
    private readonly TextMesh _reviewCaption;
    /// <summary>
    /// Index in the browser's list of the game on the top row; it can lie past the end until
    /// Refresh clamps it.
    /// </summary>
    private int _first;

    public ChessVrGamesPage(Transform panel, Action back)
        : base(panel, "Games Page")
    {
        var page = Root;
        _gamesText = Text(page, "", ChessVrPanel.TextLeft, 0.1f, ChessVrPanel.MinTextHeight, TextAlignment.UpperLeft, ChessVrPanel.LightText);
        _gamesNotice = Text(page, "", ChessVrPanel.TextLeft, 0.02f, ChessVrPanel.MinTextHeight, TextAlignment.MiddleLeft, ChessVrPanel.GreyBlue);
        for (var i = 0; i < GamesShown; i++)
        {
            // The lambda needs its own copy: a for loop's variable is shared, so each button would
            // otherwise pass its final value, 4.
            var index = i;
            _openCaptions.Add(CaptionOf(PageButton(page, $"Open {i + 1}", i, 0, () => OpenShownGame(index))));
        }

        PageButton(page, "|<", 0, 1, () => GameBrowser.Instance?.Jump(toEnd: false));
        PageButton(page, "<", 1, 1, () => GameBrowser.Instance?.Step(-1));
        PageButton(page, ">", 2, 1, () => GameBrowser.Instance?.Step(+1));
        PageButton(page, ">|", 3, 1, () => GameBrowser.Instance?.Jump(toEnd: true));
        _reviewCaption = CaptionOf(PageButton(page, "Review", 0, 2, () => ChessCoach.Instance?.StartReview()));
        PageButton(page, "Newer", 0, 3, () => _first = Math.Max(0, _first - GamesShown));
        PageButton(page, "Older", 1, 3, () => _first += GamesShown);
        PageButton(page, "Export all", 2, 3, () => GameBrowser.Instance?.ExportAll());
        PageButton(page, "Back", 3, 3, back);
    }

    /// <summary>The list starts again from the newest game, read afresh from the archive.</summary>
    public void Reload()
    {
        _first = 0;
        GameBrowser.Instance?.LoadList();
    }

    public void Refresh()
    {
        if (!Shown || GameBrowser.Instance is not { } browser)
        {
            return;
        }

        var games = browser.Games;
        // Clamps to the start of the last page that has a game: with 10 games, 9 / 4 * 4 = 8, so
        // 12 becomes 8; with 8 games the limit is 4, and an empty list gives 0.
        _first = Math.Clamp(_first, 0, Math.Max(0, (games.Count - 1) / GamesShown * GamesShown));
        var lines = new List<string>();
        for (var i = 0; i < GamesShown && _first + i < games.Count; i++)
        {
            lines.Add(FirstLineThatFits(_gamesText, $"{i + 1}. {GameBrowser.Describe(games[_first + i])}"));
        }

        SetText(_gamesText, lines.Count > 0 ? string.Join('\n', lines) : FirstLineThatFits(_gamesText, browser.ListStatus));
        for (var i = 0; i < GamesShown; i++)
        {
            // On a short last page the rows without a game are disabled: 10 games from 8 leave
            // only the first two enabled.
            SetEnabled(_openCaptions[i], _first + i < games.Count);
        }

        SetEnabled(_reviewCaption, ChessCoach.Instance?.CanReview == true);
        // Step text, while there is any, takes the place of the browser's notice.
        var notice = browser.StepText.Length > 0 ? browser.StepText : browser.Notice;
        SetText(_gamesNotice, FirstLineThatFits(_gamesNotice, notice));
    }

    private void OpenShownGame(int index)
    {
        // Checked again at the press, since an empty row or a position not yet clamped would index
        // past the list.
        if (GameBrowser.Instance is { } browser && _first + index < browser.Games.Count)
        {
            browser.Open(browser.Games[_first + index]);
        }
    }
}
