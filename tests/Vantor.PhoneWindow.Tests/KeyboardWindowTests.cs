/*
 * Plays a game with synthetic key events in the phone window, reopens it from the Games page and
 * steps back through it, then checks that page's layout in a tall and a wide window. Both tests
 * use the fixture's one window and one archive, so a game kept by one is still there for the
 * other. Each starts with NewGame, which closes open overlays and resets the board. Waits for the
 * archive go through StepUntil, which keeps frames running meanwhile.
 */
using Vantor.Archive;
using Vantor.Keyboard;
using Vantor.Phone;
using Vantor.Platform.Scenes;
using Vantor.Platform.UserInput;
using Vantor.Rules;
using Vantor.Services;

namespace Vantor.PhoneWindow.Tests;

/// <summary>A game played, kept, found in the Games page and stepped through with the keyboard alone, in the real window.</summary>
[Collection("Phone window")]
public sealed class KeyboardWindowTests(PhoneWindowFixture fixture)
{
    [Fact]
    public void A_game_is_played_by_keyboard_then_opened_from_the_games_page_and_stepped_without_the_mouse()
    {
        var phone = fixture.Phone;
        phone.NewGame(twoPlayers: true);
        var keyboard = KeyboardPlay.Instance!;

        // Typed moves, with the line showing what they can become.
        Type(phone, "f3\n");
        Type(phone, "e");
        Assert.True(phone.Ui.MoveLine.Root.Visible);
        phone.Steps(4);
        phone.Screenshot("move-line.png");
        Type(phone, "5\n");
        Assert.Equal(["f2f3", "e7e5"], phone.Controller.MoveHistory);

        // The cursor picks up and drops: g2 to g4, seen in both palettes.
        phone.PressKey(Key.Up);
        // The three presses end on g2, as they do from e1 with White at the bottom.
        phone.PressKey(Key.Right);
        phone.PressKey(Key.Right);
        Assert.Equal(Square.Parse("g2"), keyboard.Cursor);
        phone.PressKey(Key.Space);
        Assert.Equal(Square.Parse("g2"), phone.Controller.Selected);
        phone.Steps(4);
        phone.Screenshot("cursor.png");
        ChessSettings.ToggleColorBlind();
        phone.Steps(4);
        phone.Screenshot("cursor-colour-blind.png");
        // The palette setting is not part of the game, so it is switched back here and not left to
        // NewGame.
        ChessSettings.ToggleColorBlind();
        phone.PressKey(Key.Up);
        phone.PressKey(Key.Up);
        phone.PressKey(Key.Enter);
        Assert.Equal("g2g4", phone.Controller.MoveHistory[^1]);
        Type(phone, "queen h4\n");
        Assert.True(phone.Controller.IsGameOver(), phone.Controller.Status);
        Assert.True(phone.StepUntil(() => GameRecorder.Instance!.Kept >= 1, 30), "the finished game was kept");

        // Escape closes the result card; Tab reaches the menu button, Enter opens it, then the Games tab.
        phone.PressKey(Key.Escape);
        TabTo(phone, "Menu");
        phone.PressKey(Key.Enter);
        Assert.True(phone.Ui.MenuShown);
        TabTo(phone, "Games");
        phone.PressKey(Key.Enter);
        var browser = GameBrowser.Instance!;
        // The list is ready once it has a game and no status message; on a timeout that message
        // becomes the failure text.
        Assert.True(phone.StepUntil(() => browser.Games.Count >= 1 && browser.ListStatus.Length == 0, 30), browser.ListStatus);
        phone.Steps(6);
        phone.Screenshot("games.png");

        TabTo(phone, "Game 1");
        phone.PressKey(Key.Enter);
        Assert.False(phone.Ui.MenuShown);
        Assert.Equal(["f2f3", "e7e5", "g2g4", "d8h4"], phone.Controller.MoveHistory);
        phone.PressKey(Key.Escape);
        TabTo(phone, "Back");
        phone.PressKey(Key.Enter);
        // Focus stays on Back, so this second Enter steps again: from ply 4 to 3 to 2, which is
        // e7e5, Black's first move.
        phone.PressKey(Key.Enter);
        Assert.Equal("Move 2 of 4: 1... e5", browser.StepText);
        phone.Steps(6);
        phone.Screenshot("games-stepping.png");
        Assert.Equal(2, phone.Controller.ShownGame.PlyCount);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    public void The_games_page_keeps_its_rows_and_scroll_buttons_inside_the_window(int width, int height)
    {
        var phone = fixture.Phone;
        // The archive is shared between tests, so the wait below looks for a rise over this count.
        var kept = GameRecorder.Instance!.Kept;
        phone.NewGame(true, "f2f3", "e7e5", "g2g4", "d8h4");
        Assert.True(phone.StepUntil(() => GameRecorder.Instance!.Kept > kept, 30), "the finished game was kept");
        phone.PressKey(Key.Escape);
        try
        {
            phone.Resize(width, height);
            phone.ClickNode("Safe Area", "Main", "Header", "Menu");
            phone.ClickNode("Menu", "Sheet", "Content", "Tabs", "Games");
            var browser = GameBrowser.Instance!;
            Assert.True(phone.StepUntil(() => browser.ListStatus != "Loading your games…", 30), browser.ListStatus);
            phone.Steps(6);
            phone.Screenshot($"games-{width}x{height}.png");
            var page = new[] { "Menu", "Sheet", "Content", "Games Page" };
            var scroll = phone.NodeRect([.. page, "Scroll Row"]);
            var list = phone.Ui.MenuCanvas.Transform.Find("Menu")!.Find("Sheet")!.Find("Content")!.Find("Games Page")!.Find("List")!;
            var rows = list.Children.Count(row => row.SceneObject.ActiveSelf);
            Assert.True(rows >= 1, "at least one kept game shows");
            // Rows are named from Game 1 downwards, so with three active rows the lowest is Game
            // 3.
            var lowest = phone.NodeRect([.. page, "List", $"Game {rows}"]);
            // Rectangles are measured from the bottom left, so Y is the lower edge and YMax the
            // upper.
            Assert.True(scroll.Y >= 0 && scroll.XMax <= width + 0.5f, $"the scroll buttons at {scroll} leave the window");
            Assert.True(lowest.Y >= scroll.YMax, $"the last row at {lowest} runs into the scroll buttons at {scroll}");
            phone.PressKey(Key.Escape);
        }
        finally
        {
            // The window is shared, so it returns to 540 x 960 even when a check fails.
            phone.Resize(540, 960);
        }
    }

    /// <summary>Presses Tab until the control of that name has the focus.</summary>
    private static void TabTo(PhoneWindowSession phone, string name)
    {
        // Sixty presses bound the search. A control that already has the focus needs none, and one
        // never reached fails at the assertion.
        for (var i = 0; i < 60 && phone.Ui.Focus.Focused?.SceneObject.Name != name; i++)
        {
            phone.PressKey(Key.Tab);
        }

        Assert.Equal(name, phone.Ui.Focus.Focused?.SceneObject.Name);
    }

    /// <summary>
    /// Sends each character as its own event with two frames after it, and a line break as Enter:
    /// "f3\n" makes three events over six frames.
    /// </summary>
    private static void Type(PhoneWindowSession phone, string text)
    {
        foreach (var c in text)
        {
            if (c == '\n')
            {
                phone.Input.PressKey(Key.Enter);
            }
            else
            {
                phone.Input.Type(c.ToString());
            }

            phone.Steps(2);
        }
    }
}
