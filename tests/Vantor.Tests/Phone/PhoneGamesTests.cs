/*
 * Drives the Games page and the action row by taps: keeping, listing, opening, stepping through,
 * copying and importing games, then reviewing one and learning from it. Recording, listing and
 * reviewing finish over later frames, so the tests wait for the recorder, browser or coach before
 * they look at the screen. A further frame then brings rows, buttons and status text up to date.
 * The action row changes with what the board shows, between play, stepping, review and lesson, and
 * each change is checked through its mode and buttons.
 */
using Vantor.Archive;
using Vantor.Coach;
using Vantor.Core;
using Vantor.Phone;
using Vantor.Platform.Hosting;
using Vantor.Platform.Ui;
using Vantor.Tests.Archive;
using Vantor.Tests.Coach;

namespace Vantor.Tests.Phone;

/// <summary>The phone's Games page and the action row's stepping and lesson buttons, on the headless host.</summary>
public sealed class PhoneGamesTests
{
    /// <summary>
    /// The longest wait for background work; a condition met sooner ends the wait at once.
    /// </summary>
    private static readonly TimeSpan Generous = TimeSpan.FromSeconds(30);
    private static readonly string[] GamesPage = ["Menu", "Sheet", "Content", "Games Page"];
    private static readonly string[] Actions = ["Safe Area", "Main", "Actions"];
    private static readonly string[] FoolsMate = ["f2f3", "e7e5", "g2g4", "d8h4"];

    [Fact]
    public void Kept_games_list_newest_first_open_on_the_board_step_through_and_copy_their_pgn()
    {
        // Declared before the phone, so it is disposed after it: the archive outlives the screen
        // that writes to it.
        using var folder = new ArchiveFolder();
        using var phone = PhoneScreen.TwoPlayers();
        var recorder = GameRecorder.Instance!;
        var browser = GameBrowser.Instance!;
        phone.Game.Play(CoachFixture.ScholarsMate);
        // The finished game must be counted as kept before the next one begins, which also fixes
        // the order that the list is checked for.
        Assert.True(phone.Host.RunUntil(() => recorder.Kept == 1, Generous));
        phone.Controller.NewGame();
        phone.PlayFoolsMate();
        Assert.True(phone.Host.RunUntil(() => recorder.Kept == 2, Generous));
        phone.Controller.NewGame();

        // The result card of the game just left still takes the taps of the frame after it.
        phone.Host.RunFrames(1);
        phone.OpenMenu();
        phone.Tap("Menu", "Sheet", "Content", "Tabs", "Games");
        Assert.True(phone.Ui.PhoneMenu.PageShown(PhoneMenu.Tab.Games));
        // The list is loaded after the tab opens, so the page needs first the games and then a
        // frame to fill its rows.
        Assert.True(phone.Host.RunUntil(() => browser.Games.Count == 2, Generous));
        phone.Host.RunFrames(1);
        var page = phone.Ui.PhoneMenu.Games;
        Assert.Equal(GameBrowser.Describe(browser.Games[0]), page.RowText(0));
        // The fool's mate was played last and so comes first. Row 2 is past the end of two games
        // and stays blank.
        Assert.Equal(FoolsMate, browser.Games[0].Moves);
        Assert.Equal("", page.RowText(2));
        Assert.Equal("2 kept games: tap one to open it on the board.", page.NoticeText);

        // A game under way is given up only at the second tap, and kept as a resignation.
        phone.Game.Play("e2e4");
        // Row nodes count from 1 and RowText from 0, so "Game 2" is row 1, the older game.
        phone.Tap([.. GamesPage, "List", "Game 2"]);
        phone.Host.RunFrames(1);
        // The first tap only swaps the row's text for the prompt; the menu stays open and the
        // running game keeps its move.
        Assert.Equal((true, ResignGuard.TapPrompt), (phone.Ui.MenuShown, page.RowText(1)));
        Assert.Equal(["e2e4"], phone.Controller.MoveHistory);

        // The older game opens on the board as it ended; the menu makes way and the action row steps.
        phone.Tap([.. GamesPage, "List", "Game 2"]);
        // The third kept game is the one abandoned after e2e4. The counter does not rise for
        // opening an archived game.
        Assert.True(phone.Host.RunUntil(() => recorder.Kept == 3, Generous));
        Assert.False(phone.Ui.MenuShown);
        Assert.Equal(CoachFixture.ScholarsMate, phone.Controller.MoveHistory);
        phone.Host.RunFrames(1);
        Assert.True(phone.Ui.ResultShown);
        // The opened game ends in mate, so its result card lies over the board. Going back closes
        // the card and uncovers the stepping row.
        phone.PressBack();
        Assert.Equal(PhoneGameActions.Mode.Stepping, phone.Ui.ActionMode);
        Assert.False(phone.Node([.. Actions, "Undo"]).Visible);
        // The game opens at its last position, so there is nothing further to step to.
        Assert.False(Responds(phone, "On"));

        phone.Tap([.. Actions, "First"]);
        phone.Host.RunFrames(1);
        Assert.Equal("Start position (0 of 7)", phone.Ui.StatusText);
        // ShownGame is the position on view, here with no moves played and all 32 pieces, while
        // the controller still holds the full game of 7 half-moves.
        Assert.Equal((0, 32), (phone.Controller.ShownGame.PlyCount, PiecesShown(phone)));
        Assert.False(Responds(phone, "Back"));
        phone.Tap([.. Actions, "On"]);
        phone.Host.RunFrames(1);
        Assert.Equal("Move 1 of 7: 1. e4", phone.Ui.StatusText);
        // The marks follow the step shown and not the end of the game; they come in the order
        // from-square, to-square.
        Assert.Equal([Anchor("e2"), Anchor("e4")], LastMoveMarks(phone));
        phone.Tap([.. Actions, "Last"]);
        phone.Host.RunFrames(1);
        // At the last step the controller shows the game itself again and not a copy cut short.
        Assert.Same(phone.Controller.Game, phone.Controller.ShownGame);
        Assert.Equal("Checkmate. White wins.", phone.Ui.StatusText);
        // One fewer than 32, because the mating move Qxf7 takes a pawn, the only capture of the
        // game.
        Assert.Equal(31, PiecesShown(phone));

        phone.OpenMenu();
        // The menu reopens on the page last used, so no tab needs tapping first.
        phone.Tap([.. GamesPage, "Archive Row", "Copy"]);
        var copied = Runtime.Current.Display.Clipboard.Text;
        Assert.Contains("[Result \"1-0\"]", copied, StringComparison.Ordinal);
        Assert.Contains("4. Qxf7#", copied, StringComparison.Ordinal);
        phone.Host.RunFrames(1);
        Assert.Equal("The game's PGN is on the clipboard.", page.NoticeText);

        // New game leaves the stepping row for the usual one.
        phone.Ui.ShowMenu(false);
        phone.Tap([.. Actions, "New"]);
        phone.Host.RunFrames(1);
        Assert.Equal(PhoneGameActions.Mode.Play, phone.Ui.ActionMode);
        Assert.True(phone.Node([.. Actions, "Undo"]).Visible);
    }

    [Fact]
    public void Pasted_pgn_joins_the_list_and_a_page_of_rows_scrolls_through_a_long_one()
    {
        using var folder = new ArchiveFolder();
        using var phone = PhoneScreen.TwoPlayers();
        var browser = GameBrowser.Instance!;
        // Nine playable games followed by a tenth in which Black answers e4 with an impossible e4.
        // One bad game must not stop the others from being imported, and the notice has to name it
        // by its place in the text.
        var pgn = string.Concat(Enumerable.Range(1, 9).Select(i =>
            $"[Event \"Club {i}\"]\n[White \"A{i}\"]\n[Black \"B{i}\"]\n[Result \"1-0\"]\n\n1. e4 e5 2. Qh5 Nc6 3. Bc4 Nf6 4. Qxf7# 1-0\n\n"));
        Runtime.Current.Display.Clipboard.Text = pgn + "[Event \"Broken\"]\n\n1. e4 e4 *\n";

        phone.OpenMenu();
        phone.Tap("Menu", "Sheet", "Content", "Tabs", "Games");
        phone.Tap([.. GamesPage, "Archive Row", "Paste"]);
        Assert.True(phone.Host.RunUntil(() => browser.Games.Count == 9, Generous));
        phone.Host.RunFrames(1);
        var page = phone.Ui.PhoneMenu.Games;
        Assert.StartsWith("Imported 9 games from the clipboard.", page.NoticeText, StringComparison.Ordinal);
        Assert.Contains("Game 10", page.NoticeText, StringComparison.Ordinal);
        // The list starts at the newest game, so there is nothing newer to scroll to.
        Assert.False(Responds(phone, GamesPage, "Scroll Row", "Newer"));

        phone.Tap([.. GamesPage, "Scroll Row", "Older"]);
        phone.Host.RunFrames(1);
        Assert.Equal(7, page.RowsFitting);
        // With nine games and seven rows the last possible first row is 9 - 7 = 2. A page step
        // stops there, so row 6 shows game 2 + 6 = 8, the oldest.
        Assert.Equal(2, page.First);
        Assert.Equal(GameBrowser.Describe(browser.Games[8]), page.RowText(6));
        Assert.False(Responds(phone, GamesPage, "Scroll Row", "Older"));

        // The wheel over the list scrolls a row at a time.
        phone.Input.PointerMove(phone.CentreOf([.. GamesPage, "List"]));
        // The pointer has to rest over the list for the wheel to reach it. One notch up moves
        // towards the newer games, from 2 to 1.
        phone.Input.Wheel(new System.Numerics.Vector2(0, 1));
        phone.Host.RunFrames(2);
        Assert.Equal(1, page.First);
    }

    [Fact]
    public void A_reviewed_game_teaches_its_mistakes_from_the_games_page_with_the_lesson_on_the_action_row()
    {
        // No engine runs here. The analyses handed to Remember stand ready for the moves played,
        // so the review and the mistakes it finds are the same on each run.
        using var fixture = CoachFixture.WithoutEngine();
        using var phone = PhoneScreen.Start(fixture.Game);
        fixture.Game.Play(CoachFixture.ScholarsMate);
        fixture.Remember(CoachFixture.ScholarsAnalyses);
        phone.OpenMenu();
        phone.Tap("Menu", "Sheet", "Content", "Tabs", "Games");
        phone.Host.RunFrames(1);
        // There are no mistakes to teach until a review is ready, so the button is shown but does
        // not respond.
        Assert.False(Responds(phone, GamesPage, "Coach Row", "Learn"));

        phone.Tap([.. GamesPage, "Coach Row", "Review"]);
        Assert.False(phone.Ui.MenuShown);
        Assert.True(phone.Host.RunUntil(() => fixture.Coach.ReviewReady, Generous));
        phone.OpenMenu();
        phone.Host.RunFrames(1);
        Assert.True(Responds(phone, GamesPage, "Coach Row", "Learn"));
        phone.Tap([.. GamesPage, "Coach Row", "Learn"]);
        phone.Host.RunFrames(1);

        Assert.Equal(PhoneGameActions.Mode.Lesson, phone.Ui.ActionMode);
        Assert.Equal("Mistake 1 of 3: find a better move for Black. You played 1... e5?", phone.Ui.StatusText);
        Assert.True(Responds(phone, "Show Move"));
        // Going on is held back until the current mistake is dealt with; having the move shown
        // counts as that.
        Assert.False(Responds(phone, "Lesson Next"));
        phone.Tap([.. Actions, "Show Move"]);
        phone.Host.RunFrames(1);
        Assert.StartsWith("The better move was c5.", phone.Ui.StatusText, StringComparison.Ordinal);
        Assert.True(Responds(phone, "Lesson Next"));

        // Stopped, the board goes back to the review, whose row starts the lesson again.
        phone.Tap([.. Actions, "Stop"]);
        phone.Host.RunFrames(1);
        // Stopping goes back one level, to the finished review and not to play, so the lesson can
        // be started again without a new review.
        Assert.Equal(PhoneGameActions.Mode.Review, phone.Ui.ActionMode);
        Assert.True(phone.Node([.. Actions, "Close Review"]).Visible);
        Assert.True(Responds(phone, "Learn"));
        phone.Tap([.. Actions, "Learn"]);
        phone.Host.RunFrames(1);
        Assert.Equal(PhoneGameActions.Mode.Lesson, phone.Ui.ActionMode);
    }

    /// <summary>The board's piece images shown: the board, not only the controller, follows the step.</summary>
    private static int PiecesShown(PhoneScreen phone) =>
        phone.Node("Safe Area", "Main", "Board Area", "Board", "Pieces").Transform.Children.Count(t => t.SceneObject.ActiveSelf);

    /// <summary>The squares the last-move marks lie on, by their cells' lower-left anchors (White at the bottom).</summary>
    private static List<System.Numerics.Vector2> LastMoveMarks(PhoneScreen phone)
    {
        // The palette keeps a plain vector, which is converted to the image colour type for
        // comparison. Colour alone is not enough: the missing sprite marks a filled square, as
        // against a dot, ring or frame.
        var v = Vantor.Services.ChessSettings.CurrentPalette.LastMove;
        var colour = new Vantor.Platform.Graphics.Color(v.X, v.Y, v.Z, v.W);
        return [.. phone.Node("Safe Area", "Main", "Board Area", "Board", "Marks").Transform.Children
            .Select(t => t.SceneObject.GetComponent<UiImage>()!)
            .Where(m => m.SceneObject.ActiveSelf && m.Sprite is null && m.Color == colour)
            .Select(m => m.Node.AnchorMin)];
    }

    private static System.Numerics.Vector2 Anchor(string square)
    {
        // The remainder gives the file and the whole-number division the rank, before either is
        // turned into a fraction. For e4, index 28, that is 4/8 and 3/8, so (0.5, 0.375).
        var index = Vantor.Rules.Square.Parse(square).Index;
        return new System.Numerics.Vector2(index % 8 / 8f, index / 8 / 8f);
    }

    /// <summary>
    /// Shorthand for buttons on the action row; the overload below takes the full path for those on
    /// the Games page.
    /// </summary>
    private static bool Responds(PhoneScreen phone, string action) => Responds(phone, Actions, action);

    /// <summary>
    /// Asks whether the button would accept a tap, which is separate from whether it is visible. A
    /// node without a button fails the test here.
    /// </summary>
    private static bool Responds(PhoneScreen phone, string[] path, params string[] rest) =>
        phone.Node([.. path, .. rest]).GetComponent<UiButton>()!.Interactable;
}
