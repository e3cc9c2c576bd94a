/*
 * Works the phone's menu by taps on named nodes and checks its tabs, its choosers, what it leaves
 * of the screen to draw, and its effect on the game. A tap changes the setting or the game, and
 * the page's labels show the new value a frame later, so tests run a frame between a tap and
 * reading a text. Level and colours are static settings, while the pages are reached through
 * phone.Ui.PhoneMenu.
 */
using Vantor.Core;
using Vantor.Services;
using Vantor.Phone;
using Vantor.Platform.Graphics;
using Vantor.Platform.Ui;

namespace Vantor.Tests.Phone;

public sealed class PhoneMenuTests
{
    /// <summary>
    /// Path to the play page, which the tests extend with a row's name and a control's name.
    /// </summary>
    private static readonly string[] PlayPage = ["Menu", "Sheet", "Content", "Play Page"];

    [Fact]
    public void The_menu_opens_on_play_keeps_its_tab_and_closes_from_the_backdrop()
    {
        using var phone = PhoneScreen.TwoPlayers();
        var menu = phone.Ui.PhoneMenu;
        phone.OpenMenu();
        Assert.True(phone.Ui.MenuShown);
        Assert.True(menu.PageShown(PhoneMenu.Tab.Play));

        phone.Tap("Menu", "Sheet", "Content", "Tabs", "Settings");
        Assert.Equal(PhoneMenu.Tab.Settings, menu.Selected);
        Assert.False(menu.PageShown(PhoneMenu.Tab.Play));
        Assert.True(menu.PageShown(PhoneMenu.Tab.Settings));
        Assert.Equal(ChessPhoneKit.AccentDark, phone.Node("Menu", "Sheet", "Content", "Tabs", "Settings").GetComponent<UiImage>()!.Color);

        // A point near the top of the window, above the sheet, so the tap reaches the backdrop and
        // closes the menu.
        phone.TapAt(new System.Numerics.Vector2(540, 1900));
        Assert.False(phone.Ui.MenuShown);
        phone.OpenMenu();
        // Closing does not reset the tab: the reopened menu is still on Settings, not on Play as
        // at first.
        Assert.Equal(PhoneMenu.Tab.Settings, menu.Selected);
        phone.Tap("Menu", "Sheet", "Content", "Tabs", "Close");
        Assert.False(phone.Ui.MenuShown);
    }

    [Theory]
    [InlineData(1080, 1920, true)]
    [InlineData(720, 1600, true)]
    [InlineData(1400, 1920, false)]
    [InlineData(1920, 1080, false)]
    public void The_open_menu_leaves_the_screen_only_the_band_above_its_sheet_to_draw(int width, int height, bool band)
    {
        using var phone = PhoneScreen.TwoPlayers();
        phone.Host.Runtime.Display.Resize(width, height);
        phone.Host.RunFrames(1);
        // A null area means that drawing is not limited, which is the state while the menu is
        // closed.
        Assert.Null(phone.Ui.Canvas.DrawArea);

        phone.OpenMenu();
        var area = phone.Ui.Canvas.DrawArea;
        if (!band)
        {
            // With the sheet inset from the window's sides, more than a band stays in view.
            Assert.Null(area);
            return;
        }

        // In pixels, y up: the band reaches the window's top and sides, and down past the sheet's rounded corners.
        var scale = phone.Ui.Canvas.ScaleFactor;
        var drawn = area!.Value;
        var sheet = phone.Node("Menu", "Sheet").Rect;
        // The sheet belongs to the menu's canvas and the drawn area to the main one. Both are
        // scaled to pixels by their own canvas's factor, as their raw units need not match.
        var sheetTop = sheet.YMax * phone.Ui.MenuCanvas.ScaleFactor;
        Assert.Equal(0, drawn.X * scale, 0.5f);
        Assert.Equal(width, drawn.XMax * scale, 0.5f);
        Assert.Equal(height, drawn.YMax * scale, 0.5f);
        // The band must reach at least one corner radius below the sheet's top, or gaps would show
        // behind the rounded corners, and at most 4 units further, so that little hidden screen is
        // drawn.
        Assert.InRange(drawn.Y * scale, sheetTop - (ChessPhoneKit.CornerRadius + 4) * phone.Ui.MenuCanvas.ScaleFactor,
            sheetTop - ChessPhoneKit.CornerRadius * phone.Ui.MenuCanvas.ScaleFactor);
        Assert.True(phone.Node("Safe Area", "Main", "Top Player").Rect.Y >= drawn.Y, "the top player's card stays in view");

        phone.Tap("Menu", "Sheet", "Content", "Tabs", "Close");
        Assert.Null(phone.Ui.Canvas.DrawArea);
    }

    [Fact]
    public void Play_choosers_show_the_owners_values_in_the_frame_after_a_tap()
    {
        using var phone = PhoneScreen.AgainstEngine();
        var menu = phone.Ui.PhoneMenu;
        phone.OpenMenu();
        Assert.Equal("Stockfish", menu.Play.OpponentText);
        Assert.Equal(ChessGameController.LevelName, menu.Play.LevelText);
        Assert.Equal("10 + 0 min", menu.Play.TimeText);
        Assert.False(menu.Play.ReviewResponds);

        // Next steps from 10 + 0 to 15 + 10, and two more taps lead to Off. The value between them
        // is not checked.
        phone.Tap([.. PlayPage, "Game time", "Next"]);
        phone.Host.RunFrames(1);
        Assert.Equal("15 + 10 min", menu.Play.TimeText);
        phone.Tap([.. PlayPage, "Game time", "Next"]);
        phone.Tap([.. PlayPage, "Game time", "Next"]);
        phone.Host.RunFrames(1);
        Assert.Equal("Off", menu.Play.TimeText);

        phone.Tap([.. PlayPage, "Opponent", "Previous"]);
        phone.Host.RunFrames(1);
        Assert.Equal("Two players", menu.Play.OpponentText);
        // Against a person the level is shown as a dash, but the row still responds: the tap below
        // changes the stored level.
        Assert.Equal("-", menu.Play.LevelText);
        var level = ChessGameController.LevelIndex;
        phone.Tap([.. PlayPage, "Level", "Next"]);
        // The remainder makes the last level step round to the first, so the test holds for
        // whatever level was set at the start.
        Assert.Equal((level + 1) % ChessGameController.Levels.Count, ChessGameController.LevelIndex);
    }

    [Fact]
    public void New_game_from_the_menu_asks_once_during_a_game_then_resigns_it_and_shows_the_result()
    {
        using var phone = PhoneScreen.TwoPlayers();
        // White has moved, so it is Black's turn, and the resignation below counts as Black's.
        phone.Game.Play("e2e4");
        phone.OpenMenu();
        phone.Tap([.. PlayPage, "Buttons", "New"]);
        phone.Host.RunFrames(1);
        Assert.Equal("Tap again to resign", phone.Node([.. PlayPage, "Buttons", "New", "Label"]).GetComponent<UiText>()!.Text);
        // The first tap only changes the caption. The game and its one move are untouched until
        // the second.
        Assert.Single(phone.Controller.MoveHistory);
        phone.Tap([.. PlayPage, "Buttons", "New"]);
        phone.Host.RunFrames(1);

        // Confirmed, the game is resigned and the menu makes way for its result.
        Assert.Equal("Black resigned. White wins.", phone.Controller.Status);
        Assert.False(phone.Ui.MenuShown);
        Assert.True(phone.Ui.ResultShown);
        phone.Tap("Result", "Border", "Card", "Buttons", "New");
        // The result card's button starts the next game with a single tap, since the finished game
        // has nothing left to resign.
        Assert.Empty(phone.Controller.MoveHistory);
    }

    [Fact]
    public void Toggling_colours_redraws_the_board_at_once()
    {
        using var phone = PhoneScreen.TwoPlayers();
        // Selecting e2 puts a mark in the selection colour on the board. Without it there would be
        // no such mark to find in the new palette.
        phone.TapSquares("e2");
        var select = Palette.ColorBlind.Select;
        phone.OpenMenu();
        phone.Tap("Menu", "Sheet", "Content", "Tabs", "Settings");
        Assert.Equal("Standard", phone.Ui.PhoneMenu.Settings.ColoursText);
        phone.Tap("Menu", "Sheet", "Content", "Settings Page", "Colours", "Next");
        phone.Host.RunFrames(1);
        Assert.Equal("Colour-blind", phone.Ui.PhoneMenu.Settings.ColoursText);

        // Only active marks count. Their colours are read when the assertion below runs, after the
        // frame that redraws the board.
        var marks = phone.Node("Safe Area", "Main", "Board Area", "Board", "Marks").Transform.Children
            .Where(t => t.SceneObject.ActiveSelf).Select(t => t.SceneObject.GetComponent<UiImage>()!.Color);
        Assert.Contains(new Color(select.X, select.Y, select.Z, select.W), marks);
    }

    /// <summary>
    /// The pattern wants the name and a version without spaces, then a blank line, then the
    /// sentence on reports anywhere later. It has no end anchor, so more text may follow.
    /// </summary>
    [Fact]
    public void The_credits_name_the_version_and_what_reports_contain() =>
        Assert.Matches(@"^Vantor \S+\n\n[\s\S]*Crash reports are anonymous", PhoneSettingsPage.CreditsText());
}
