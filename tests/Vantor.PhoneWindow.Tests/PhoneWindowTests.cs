/*
 * Plays chess through a running phone window and checks the outcome in the controller, the coach,
 * the UI tree or the pixels of a screenshot. The tests share one session from the fixture, so each
 * sets up its own position with NewGame, and window size, palette, player name and draw area are
 * put back by the tests that change them. UI nodes are addressed by their path of names from a top
 * node downwards, so renaming or moving a node breaks the clicks here. Steps and StepUntil move
 * the program on so that drawing, engine replies and analysis can catch up before a check.
 */
using System.Numerics;
using Vantor.Rules;
using Vantor.Coach;
using Vantor.Services;
using Vantor.Phone;
using Vantor.Platform.Graphics;
using Vantor.Platform.UserInput;
using Vantor.Platform.Ui;

namespace Vantor.PhoneWindow.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another. That matters here, because they drive
/// the same phone and touch static state such as ChessSettings and ChessCoach.Instance.
/// </summary>
[Collection("Phone window")]
public sealed class PhoneWindowTests(PhoneWindowFixture fixture)
{
    /// <summary>
    /// Shared front part of the action row's node paths; a test spreads it and adds the button's
    /// name, as in [.. Actions, "Flip"].
    /// </summary>
    private static readonly string[] Actions = ["Safe Area", "Main", "Actions"];
    private static readonly string[] MenuTabs = ["Menu", "Sheet", "Content", "Tabs"];

    [Fact]
    public void Clicking_e2_then_e4_plays_the_move_and_marks_it()
    {
        var phone = fixture.Phone;
        phone.NewGame(twoPlayers: true);
        var start = Shot.Load(phone.Screenshot("start.png"));
        Assert.Equal((540, 960), (start.Width, start.Height));
        Assert.True(Shot.Close(start.At(phone.SquareBackgroundPoint("a1")), ChessPhoneKit.DarkSquare),
            "a1 is a dark square in the lower-left corner");

        // The two clicks are sent separately so that the selection can be checked between them;
        // the second click must turn it into a move.
        phone.ClickSquares("e2");
        Assert.Equal(Square.Parse("e2"), phone.Controller.Selected);
        phone.ClickSquares("e4");
        Assert.Equal(["e2e4"], phone.Controller.MoveHistory);

        phone.Steps(15);
        var after = Shot.Load(phone.Screenshot("after-e4.png"));
        var lastMove = ChessSettings.CurrentPalette.LastMove;
        var light = ChessPhoneKit.LightSquare;
        // The mark is a see-through layer: the light square's colour is moved towards the mark's
        // red, green and blue by its W. A W of 0 would leave the plain square and 1 would give the
        // mark's full colour.
        var marked = Color.Lerp(light, new Color(lastMove.X, lastMove.Y, lastMove.Z), lastMove.W);
        // The pawn has left e2, so the middle of that square shows the mark itself; on e4 the pawn
        // would be in the way.
        Assert.True(Shot.Close(after.At(phone.SquarePoint("e2")), marked, 0.05f), "e2, a light square, carries the last-move mark");
    }

    [Fact]
    public void Against_the_engine_e2_e4_gets_a_reply()
    {
        var phone = fixture.Phone;
        phone.NewGame(twoPlayers: false);
        phone.ClickSquares("e2", "e4");
        // Two entries mean the player's move and the engine's answer. The answer itself is left
        // open, so only the first entry is compared below, and the controller's status explains a
        // timeout.
        Assert.True(phone.StepUntil(() => phone.Controller.MoveHistory.Count == 2, 60), phone.Controller.Status);
        Assert.Equal("e2e4", phone.Controller.MoveHistory[0]);
        phone.Steps(20);
        phone.Screenshot("engine-reply.png");
    }

    [Fact]
    public void The_tutorial_opens_from_the_menu_and_steps_to_its_end()
    {
        var phone = fixture.Phone;
        phone.NewGame(twoPlayers: false);
        phone.ClickNode("Safe Area", "Main", "Header", "Menu");
        phone.ClickNode("Menu", "Sheet", "Content", "Play Page", "Tutorial Row", "Tutorial");
        var tutorial = ChessTutorial.Instance!;
        Assert.True(tutorial.Showing);
        // Starting the tutorial must also close the menu it was started from.
        Assert.False(phone.Ui.MenuShown);
        phone.Steps(10);
        phone.Screenshot("tutorial.png");

        // The pages are turned by calling Next directly, whatever their number. The last page is
        // left through the real button instead, which must close the tutorial there.
        while (!tutorial.IsLast)
        {
            tutorial.Next();
        }

        phone.Steps(10);
        phone.Screenshot("tutorial-last.png");
        phone.ClickNode("Safe Area", "Main", "Tutorial", "Border", "Card", "Buttons", "Next");
        Assert.False(tutorial.Showing);
    }

    [Fact]
    public void The_match_card_shows_a_four_line_notice_and_play_closes_it()
    {
        var phone = fixture.Phone;
        phone.NewGame(twoPlayers: true);
        // A name of eighteen wide letters and a long second sentence make the text wrap, which
        // puts the card's layout under strain in the picture.
        phone.Ui.ShowMatch("You play black against WWWWWWWWWWWWWWWWWW (1500), 10 + 5 min.\n"
            + "Nobody was waiting for 10 + 5 min, so you were matched with another time.");
        phone.Steps(10);
        phone.Screenshot("match.png");
        phone.ClickNode("Match", "Border", "Card", "Buttons", "Play");
        // Closing hides the card without removing it: the node must still be found, but inactive.
        Assert.False(phone.Ui.Canvas.Transform.Find("Match")!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Dragging_a_knight_with_the_mouse_and_releasing_on_f3_plays_it()
    {
        var phone = fixture.Phone;
        phone.NewGame(twoPlayers: true);
        // Both ends are the middles of their squares, so the press picks up the knight and the
        // release drops it on f3.
        phone.Drag(phone.SquarePoint("g1"), phone.SquarePoint("f3"));
        Assert.Equal(["g1f3"], phone.Controller.MoveHistory);
    }

    [Fact]
    public void A_middlegame_shows_moves_captures_and_the_last_move()
    {
        var phone = fixture.Phone;
        // Twelve half-moves leave White to move with the d-pawn gone from d2, so the bishop can go
        // from c1 to d2 by clicks.
        phone.NewGame(true, "e2e4", "d7d5", "e4d5", "d8d5", "b1c3", "d5a5", "d2d4", "c7c6", "g1f3", "c8f5", "f1c4", "e7e6");
        phone.ClickSquares("c1", "d2");
        Assert.Equal("c1d2", phone.Controller.MoveHistory[^1]);
        var coach = ChessCoach.Instance!;
        // HasEval alone does not tell which position was rated; the key ending in c1d2 ties the
        // evaluation to the move just played.
        Assert.True(phone.StepUntil(() => coach.HasEval && coach.CurrentKey.EndsWith("c1d2", StringComparison.Ordinal), 60));
        phone.Steps(20);
        phone.Screenshot("middlegame.png");
        Assert.True(phone.Ui.Canvas.Transform.Find("Safe Area")!.Find("Main")!.Find("Eval Bar")!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Promoting_by_choosing_the_knight()
    {
        var phone = fixture.Phone;
        // The white pawn goes h4, g5, g6, g7 while Black makes room, so its next move, capturing
        // on h8, is a promotion.
        phone.NewGame(true, "h2h4", "g7g5", "h4g5", "f7f6", "g5g6", "a7a6", "g6g7", "a6a5");
        phone.ClickSquares("g7", "h8");
        phone.Steps(10);
        phone.Screenshot("promotion.png");
        // The clicks on g7 and h8 leave the choice of piece open. Picking N completes the move,
        // which the history writes with a small n at the end.
        phone.ClickNode("Promotion", "Card", "Pieces", "N");
        Assert.Equal("g7h8n", phone.Controller.MoveHistory[^1]);
    }

    [Fact]
    public void Fools_mate_ends_with_the_result_card_and_a_new_game_from_it()
    {
        var phone = fixture.Phone;
        // Three half-moves are set up and the mating queen move is clicked, so the end of the game
        // is reached through the window as a player would reach it.
        phone.NewGame(true, "f2f3", "e7e5", "g2g4");
        phone.ClickSquares("d8", "h4");
        Assert.True(phone.StepUntil(() => phone.Controller.IsGameOver(), 2));
        phone.Steps(10);
        phone.Screenshot("result.png");
        phone.ClickNode("Result", "Border", "Card", "Buttons", "New");
        Assert.Empty(phone.Controller.MoveHistory);
    }

    [Fact]
    public void A_finished_game_is_reviewed_step_by_step()
    {
        var phone = fixture.Phone;
        // Black's last move here, g8f6, lets the queen mate on f7. The review therefore has a
        // clear mistake to flag.
        phone.NewGame(true, "e2e4", "e7e5", "d1h5", "b8c6", "f1c4", "g8f6");
        phone.ClickSquares("h5", "f7");
        Assert.True(phone.StepUntil(() => phone.Controller.IsGameOver(), 2));
        phone.Steps(5);
        phone.ClickNode("Result", "Border", "Card", "Buttons", "Review");
        var coach = ChessCoach.Instance!;
        Assert.True(phone.StepUntil(() => coach.ReviewReady, 60), "the review finished");
        Assert.NotEmpty(coach.Flagged);
        // Next is pressed once after the review is ready and must land on index 0, the first step,
        // not on the second.
        phone.ClickNode([.. Actions, "Next"]);
        Assert.Equal(0, coach.ReviewIndex);
        phone.Steps(10);
        phone.Screenshot("review.png");
        phone.ClickNode([.. Actions, "Close Review"]);
        Assert.False(coach.Reviewing);
    }

    [Fact]
    public void The_menu_opens_switches_tabs_and_closes_with_escape()
    {
        var phone = fixture.Phone;
        phone.NewGame(twoPlayers: false);
        var online = Vantor.Online.ChessOnline.Instance!;
        var name = online.PlayerName;
        // Twenty letters are set before the menu opens, so its pictures show how a long name fits.
        // The earlier name is kept and put back at the end.
        online.PlayerName = "Abcdefghijklmnopqrst";
        phone.ClickNode("Safe Area", "Main", "Header", "Menu");
        Assert.True(phone.Ui.MenuShown);
        phone.Steps(10);
        phone.Screenshot("menu-play.png");
        // The Play page has been pictured above, so only the other two tabs are visited; the file
        // names come out as menu-online.png and menu-settings.png.
        foreach (var tab in new[] { "Online", "Settings" })
        {
            phone.ClickNode([.. MenuTabs, tab]);
            phone.Steps(10);
            phone.Screenshot($"menu-{tab.ToLowerInvariant()}.png");
        }

        phone.PressKey(Key.Escape);
        Assert.False(phone.Ui.MenuShown);
        online.PlayerName = name;
    }

    [Fact]
    public void The_open_menu_looks_the_same_without_drawing_the_screen_its_sheet_covers()
    {
        var phone = fixture.Phone;
        phone.NewGame(twoPlayers: true, "e2e4", "e7e5", "g1f3", "b8c6");
        phone.ClickNode("Safe Area", "Main", "Header", "Menu");
        Assert.True(phone.StepUntil(() => phone.Settled, 10), "the menu's buttons never settled");
        // A null draw area means the canvas draws in full. The two pictures would then be made the
        // same way and their comparison would prove nothing, so the test stops here.
        var band = phone.Ui.Canvas.DrawArea ?? throw new InvalidOperationException("the screen under the open menu draws in full");
        var clipped = Shot.Load(phone.Screenshot("menu-over-a-game.png"));

        Action drawAll = () => phone.Ui.Canvas.DrawArea = null;
        // As the first step of RenderUi, the action clears the area right before the drawing,
        // whatever was set earlier in the frame. It is held in a variable so that the same
        // delegate can be removed afterwards.
        phone.Stages.RenderUi.Insert(0, drawAll);
        try
        {
            // The comparison starts at the band's lower edge, turned from canvas units into pixels
            // by the scale factor, and allows no differing pixel below it.
            var whole = Shot.Load(phone.Screenshot("menu-over-a-game-drawn-whole.png"));

            // The band itself is drawn either way; beneath it, the sheet and its corners must hide all that was left out.
            Assert.Equal(0, clipped.DifferencesBelow(whole, band.Y * phone.Ui.Canvas.ScaleFactor));
        }
        finally
        {
            // The stages belong to the shared session, so an action left behind would switch off
            // the clipping for later tests too.
            phone.Stages.RenderUi.Remove(drawAll);
        }

        phone.PressKey(Key.Escape);
        Assert.False(phone.Ui.MenuShown);
    }

    /// <summary>
    /// The menu's text is drawn at the screen's own scale beside the board, never the smaller portrait sheet's, and
    /// its credits stay inside the window on the Settings tab.
    /// </summary>
    private static void AssertMenuReadsLikeTheScreen(PhoneWindowSession phone, int width, int height, bool sideBySide)
    {
        // The size limit below grows with the shorter side of the window. At 1280 x 720 labels
        // need 17 * 720 / 540, about 22.7 pixels, so the menu's scale must be at least about 0.57.
        var menuScale = phone.Ui.MenuCanvas.ScaleFactor;
        if (sideBySide)
        {
            Assert.Equal(phone.Ui.Canvas.ScaleFactor, menuScale, 3);
        }

        // Labels are 40 canvas units and the credits 28: at least 17 and 12 pixels on a 540-pixel-high screen.
        Assert.True(40 * menuScale >= 17 * Math.Min(width, height) / 540f, $"menu labels {40 * menuScale:0.#} px");
        phone.ClickNode([.. MenuTabs, "Settings"]);
        phone.Steps(4);
        phone.Screenshot($"menu-settings-{width}x{height}.png");
        var credits = phone.NodeRect("Menu", "Sheet", "Content", "Settings Page", "Credits");
        // NodeRect is compared with the window in pixels, y counted up from the bottom, so a
        // negative Y means cut off below. Half a pixel is allowed on the right for rounding.
        Assert.True(credits.X >= 0 && credits.XMax <= width + 0.5f && credits.Y >= 0, $"the credits at {credits} leave the window");
        phone.ClickNode([.. MenuTabs, "Online"]);
        phone.Steps(4);
        phone.Screenshot($"menu-online-{width}x{height}.png");
        var actions = phone.NodeRect("Menu", "Sheet", "Content", "Online Page", "List Buttons");
        Assert.True(actions.Y >= 0, $"the online page's last row at {actions} runs below the window");
        phone.ClickNode([.. MenuTabs, "Play"]);
    }

    [Theory]
    [InlineData(1080, 1920, false)]
    [InlineData(960, 540, true)]
    [InlineData(1280, 720, true)]
    public void Resized_windows_keep_the_board_square_centred_in_portrait_and_on_the_left_in_landscape(int width, int height,
        bool sideBySide)
    {
        var phone = fixture.Phone;
        phone.NewGame(true, "e2e4", "e7e5", "g1f3", "b8c6");
        try
        {
            phone.Resize(width, height);
            var shot = Shot.Load(phone.Screenshot($"start-{width}x{height}.png"));
            Assert.Equal((width, height), (shot.Width, shot.Height));
            Assert.Equal(sideBySide, phone.Ui.SideBySide);
            var board = phone.Board.GetComponent<UiRect>()!.Rect;
            var scale = phone.Ui.Canvas.ScaleFactor;
            Assert.Equal(board.Width, board.Height, 0.01);
            if (sideBySide)
            {
                // Multiplying by the scale turns canvas units into pixels: in landscape the board
                // starts at the left edge and takes the full height, 720 pixels in a 1280 x 720
                // window.
                Assert.Equal((0f, (float)height), (board.X * scale, board.Height * scale));
            }
            else
            {
                // In portrait the board's middle must lie on the window's middle, 540 pixels in a
                // window 1080 wide, to one decimal.
                Assert.Equal(width / 2f, (board.X + board.Width / 2) * scale, 1);
            }

            Assert.True(Shot.Close(shot.At(phone.SquareBackgroundPoint("a1")), ChessPhoneKit.DarkSquare));

            phone.ClickNode("Safe Area", "Main", "Header", "Menu");
            phone.Steps(8);
            phone.Screenshot($"menu-{width}x{height}.png");
            AssertMenuReadsLikeTheScreen(phone, width, height, sideBySide);
            phone.PressKey(Key.Escape);
            Assert.False(phone.Ui.MenuShown);

            ChessTutorial.Instance!.Begin();
            phone.Steps(8);
            phone.Screenshot($"tutorial-{width}x{height}.png");
            ChessTutorial.Instance.Skip();
        }
        finally
        {
            // Other tests rely on this size; the first one asserts a picture of 540 x 960.
            phone.Resize(540, 960);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_king_in_check_is_plain_to_see_on_a_dark_and_a_light_square(bool colourBlind)
    {
        var phone = fixture.Phone;
        // The setting can only be toggled here, so it is flipped just when it differs from the
        // wanted value.
        if (ChessSettings.ColorBlind != colourBlind)
        {
            ChessSettings.ToggleColorBlind();
        }

        try
        {
            var palette = colourBlind ? "colour-blind" : "standard";
            // The first line of moves mates the king on e1, a dark square; the second only checks
            // the king on e8, a light one. Each row carries the plain colour its square would have
            // without a mark.
            foreach (var (moves, king, square) in new[]
            {
                (new[] { "f2f3", "e7e5", "g2g4", "d8h4" }, "e1", ChessPhoneKit.DarkSquare),
                (new[] { "e2e4", "f7f6", "d1h5" }, "e8", ChessPhoneKit.LightSquare),
            })
            {
                phone.NewGame(true, moves);
                phone.PressKey(Key.Escape);
                phone.Steps(15);
                var shot = Shot.Load(phone.Screenshot($"check-{king}-{palette}.png"));
                var seen = shot.At(phone.SquareBackgroundPoint(king));
                // The largest gap in a single channel counts, not the sum: gaps of 0.1, 0.35 and
                // 0.05 give 0.35 and pass the limit of 0.3.
                var difference = MathF.Max(MathF.Abs(seen.R - square.R), MathF.Max(MathF.Abs(seen.G - square.G), MathF.Abs(seen.B - square.B)));
                Assert.True(difference > 0.3f, $"the square of the king in check on {king} ({palette}) stands out: {seen}");
            }
        }
        finally
        {
            // The setting is left off whichever case ran, even after a failed assertion.
            if (ChessSettings.ColorBlind)
            {
                ChessSettings.ToggleColorBlind();
            }
        }
    }

    [Theory]
    [InlineData("d2")]
    [InlineData("e1")]
    [InlineData("g1")]
    public void A_piece_fills_most_of_its_square_and_sits_in_its_middle(string square)
    {
        var phone = fixture.Phone;
        phone.NewGame(twoPlayers: true);
        var shot = Shot.Load(phone.Screenshot("pieces.png"));
        var centre = phone.SquarePoint(square);
        var size = phone.Board.SquareSize * phone.Ui.Canvas.ScaleFactor;

        // The square's own colour, then the run of other colours along the line through the square's middle.
        var background = shot.At(phone.SquareBackgroundPoint(square));
        // Takes one sample per pixel row, at the row's middle, up the vertical line through the
        // square, and keeps the rows that differ from the background. For a square of 60 pixels
        // they run from 29.5 below the centre to 29.5 above it.
        var rows = Enumerable.Range(0, (int)size).Select(i => centre.Y - size / 2 + 0.5f + i)
            .Where(y => !Shot.Close(shot.At(new Vector2(centre.X, y)), background, 0.08f)).ToList();
        Assert.NotEmpty(rows);
        // Only the outermost rows matter, so parts inside the piece that happen to match the
        // square's colour do no harm.
        var (bottom, top) = (rows.Min(), rows.Max());
        // On a 60-pixel square a run from row 5 to row 54 gives 49 / 60, about 0.82, which passes;
        // the middle of the run may then be at most 3 pixels off the square's centre.
        Assert.InRange((top - bottom) / size, 0.78f, 0.9f);
        Assert.InRange(((top + bottom) / 2 - centre.Y) / size, -0.05f, 0.05f);
    }

    [Fact]
    public void Flip_puts_black_at_the_bottom()
    {
        var phone = fixture.Phone;
        phone.NewGame(twoPlayers: true);
        phone.ClickNode([.. Actions, "Flip"]);
        Assert.True(phone.Board.Flipped);
        phone.Steps(5);
        var shot = Shot.Load(phone.Screenshot("flipped.png"));
        // Turning the board half round brings h8 to the corner where a1 was. Both are dark, so the
        // colours of the pattern must not change.
        Assert.True(Shot.Close(shot.At(phone.SquareBackgroundPoint("h8")), ChessPhoneKit.DarkSquare));
    }
}
