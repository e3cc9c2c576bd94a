/*
 * Lets the player browse kept games in the headset and take lessons from their mistakes. ShowGames
 * asks GameBrowser for the list and opens the page; the buttons then act on the browser or move
 * _gamesFirst, and RefreshGamesPage draws the four games from there. The lesson row sits on
 * another page but follows the same pattern, with MistakeTrainer's phase deciding which of its
 * buttons are lit.
 */
using Vantor.Archive;
using Vantor.Coach;
using Vantor.Core;
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;
using Vantor.Platform.Text;

namespace Vantor.Headset;

// The Games page: the kept games four at a time, opened onto the board by their number; stepping through the
// finished game on the board and its review; and the archive's export. The lesson from a reviewed game's mistakes
// runs from the review page, where the review keeps the panel.
public sealed partial class ChessVrPanel
{
    private const int GamesShown = 4;

    private SceneObject _gamesPage = null!;
    private TextMesh _gamesText = null!;
    private TextMesh _gamesNotice = null!;
    private readonly List<TextMesh> _openCaptions = [];
    private TextMesh _gamesReviewCaption = null!;
    private TextMesh _learnCaption = null!;
    private TextMesh _showMoveCaption = null!;
    private TextMesh _nextCaption = null!;
    /// <summary>
    /// Index in the browser's list of the first game on the page; RefreshGamesPage brings it back
    /// into range.
    /// </summary>
    private int _gamesFirst;

    private void BuildGamesPage()
    {
        _gamesPage = Page("Games Page");
        var page = _gamesPage.Transform;
        _gamesText = Text(page, "", TextLeft, 0.1f, MinTextHeight, TextAlignment.UpperLeft, LightText);
        _gamesNotice = Text(page, "", TextLeft, 0.02f, MinTextHeight, TextAlignment.MiddleLeft, GreyBlue);
        for (var i = 0; i < GamesShown; i++)
        {
            // Each button needs its own copy: the loop variable is shared by the lambdas and
            // stands at 4 once the loop is done.
            var index = i;
            _openCaptions.Add(CaptionOf(PageButton(page, $"Open {i + 1}", i, 0, () => OpenShownGame(index))));
        }

        PageButton(page, "|<", 0, 1, () => GameBrowser.Instance?.Jump(toEnd: false));
        PageButton(page, "<", 1, 1, () => GameBrowser.Instance?.Step(-1));
        PageButton(page, ">", 2, 1, () => GameBrowser.Instance?.Step(+1));
        PageButton(page, ">|", 3, 1, () => GameBrowser.Instance?.Jump(toEnd: true));
        _gamesReviewCaption = CaptionOf(PageButton(page, "Review", 0, 2, () => ChessCoach.Instance?.StartReview()));
        PageButton(page, "Newer", 0, 3, () => _gamesFirst = Math.Max(0, _gamesFirst - GamesShown));
        // May step past the end of the list; the next refresh clamps it to the last page.
        PageButton(page, "Older", 1, 3, () => _gamesFirst += GamesShown);
        PageButton(page, "Export all", 2, 3, () => GameBrowser.Instance?.ExportAll());
        PageButton(page, "Back", 3, 3, () => ShowPage(_settingsPage));
    }

    /// <summary>The lesson's buttons on the review page: start or stop it, show the better move, go on.</summary>
    private void BuildLessonRow(Transform reviewPage)
    {
        _learnCaption = CaptionOf(Shrink(PageButton(reviewPage, "Learn", 0, 1, ToggleLesson), 0.85f));
        _showMoveCaption = CaptionOf(PageButton(reviewPage, "Show move", 1, 1, () => MistakeTrainer.Instance?.ShowMove()));
        _nextCaption = CaptionOf(PageButton(reviewPage, "Next", 2, 1, () => MistakeTrainer.Instance?.Next()));
    }

    private void RefreshLessonRow()
    {
        var trainer = MistakeTrainer.Instance;
        // False without a trainer too, so the caption then reads "Learn" and is dimmed.
        var lesson = trainer is { State: not (MistakeTrainer.Phase.Off or MistakeTrainer.Phase.Done) };
        SetCaption(_learnCaption, lesson ? "Stop lesson" : "Learn");
        // A running lesson can be stopped whatever CanStart says; only starting one depends on it.
        SetEnabled(_learnCaption, lesson || trainer?.CanStart == true);
        SetEnabled(_showMoveCaption, trainer is { State: MistakeTrainer.Phase.Asking or MistakeTrainer.Phase.Judging });
        SetEnabled(_nextCaption, trainer is { State: MistakeTrainer.Phase.Found or MistakeTrainer.Phase.Shown });
    }

    private void ShowGames()
    {
        // Starts at the top of the list each time, not where the player last paged to.
        _gamesFirst = 0;
        GameBrowser.Instance?.LoadList();
        ShowPage(_gamesPage);
    }

    private void OpenShownGame(int index)
    {
        // The last page may hold fewer than four games, so the slot is checked here: with 10 games
        // and _gamesFirst at 8, index 1 opens the tenth and index 2 does nothing.
        if (GameBrowser.Instance is { } browser && _gamesFirst + index < browser.Games.Count)
        {
            browser.Open(browser.Games[_gamesFirst + index]);
        }
    }

    private static void ToggleLesson()
    {
        if (MistakeTrainer.Instance is not { } trainer)
        {
            return;
        }

        // The same two phases count as no lesson in RefreshLessonRow, so keep both tests alike or
        // the caption will not match what the button does.
        if (trainer.State is MistakeTrainer.Phase.Off or MistakeTrainer.Phase.Done)
        {
            trainer.Start();
        }
        else
        {
            trainer.Stop();
        }
    }

    private void RefreshGamesPage()
    {
        if (!Shows(_gamesPage) || GameBrowser.Instance is not { } browser)
        {
            return;
        }

        var games = browser.Games;
        // Integer division finds the start of the last page: 10 games give 9 / 4 * 4 = 8, and 8
        // games give 4, not an empty page at 8. An empty list gives 0.
        _gamesFirst = Math.Clamp(_gamesFirst, 0, Math.Max(0, (games.Count - 1) / GamesShown * GamesShown));
        var lines = new List<string>();
        for (var i = 0; i < GamesShown && _gamesFirst + i < games.Count; i++)
        {
            // Numbered by place on the page, to match "Open 1" to "Open 4", not by place in the
            // whole list. Each game gets one line, so four always take four lines.
            lines.Add(FirstLineThatFits(_gamesText, $"{i + 1}. {GameBrowser.Describe(games[_gamesFirst + i])}"));
        }

        // With no games to list, the browser's status takes their place.
        SetText(_gamesText, lines.Count > 0 ? string.Join('\n', lines) : FirstLineThatFits(_gamesText, browser.ListStatus));
        for (var i = 0; i < GamesShown; i++)
        {
            SetEnabled(_openCaptions[i], _gamesFirst + i < games.Count);
        }

        SetEnabled(_gamesReviewCaption, ChessCoach.Instance?.CanReview == true);
        // The text about the current step goes before the general notice, which shows only when
        // there is none.
        var notice = browser.StepText.Length > 0 ? browser.StepText : browser.Notice;
        SetText(_gamesNotice, FirstLineThatFits(_gamesNotice, notice));
    }
}
