/*
 * Drives a two-player phone screen with simulated keys and checks its move line, board cursor and
 * Tab focus by reading the UI tree back. A test sends input, lets frames run so that the screen
 * catches up, then asserts on nodes, on the controller's move history or on the static
 * KeyboardPlay.Instance. Type feeds text one character at a time and turns newline and backspace
 * characters into key presses. The cursor has no node of its own to look up, so CursorFrames picks
 * its images out of VisibleMarks, and CellAnchor gives the position they should have.
 */
using Vantor.Keyboard;
using Vantor.Phone;
using Vantor.Platform.Graphics;
using Vantor.Platform.Ui;
using Vantor.Platform.UserInput;
using Vantor.Rules;
using Vantor.Services;

namespace Vantor.Tests.Phone;

/// <summary>The phone's move line, its keyboard cursor on the board and Tab focus over its controls, on the headless host.</summary>
public sealed class PhoneKeyboardTests
{
    [Fact]
    public void The_move_line_shows_the_typed_text_its_matching_moves_and_a_refusal_until_the_next_move()
    {
        using var phone = PhoneScreen.TwoPlayers();
        var line = phone.Ui.MoveLine;
        Assert.False(line.Root.Visible);

        Type(phone, "N");
        Assert.True(line.Root.Visible);
        Assert.Equal("N_", line.TypedText);
        // In the starting position only the two knights fit an N, with two free squares apiece,
        // which gives these four moves. Adding a d leaves none of them.
        Assert.Equal("Na3  Nc3  Nf3  Nh3", line.CandidatesText);
        Type(phone, "d");
        Assert.Equal("no move matches", line.CandidatesText);
        // Two backspaces remove both typed letters, and the emptied line hides itself again.
        Type(phone, "\b\b");
        Assert.False(line.Root.Visible);

        // A refused move keeps its text, with why and what it could mean.
        Type(phone, "Qh5\n");
        Assert.True(line.Root.Visible);
        Assert.Equal("Qh5_", line.TypedText);
        Assert.Equal(KeyboardPlay.Instance!.Feedback, line.FeedbackText);
        Assert.NotEqual("", line.FeedbackText);

        // The line covers the status and moves rows, and goes once a move is played.
        var covered = phone.Node("Safe Area", "Main", "Status").Rect;
        Assert.True(line.Root.Rect.Contains(covered.Center));
        // The refused text is still in the line, so three backspaces must clear Qh5 first, or e4
        // would be added to it.
        Type(phone, "\b\b\be4\n");
        Assert.Equal(["e2e4"], phone.Controller.MoveHistory);
        Assert.False(line.Root.Visible);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_cursor_is_framed_black_and_white_on_its_square_even_over_a_selection(bool colourBlind)
    {
        using var phone = PhoneScreen.TwoPlayers();
        // The call flips the setting instead of taking a value, so it is made only when the
        // current value differs from the wanted one.
        if (colourBlind != ChessSettings.ColorBlind)
        {
            ChessSettings.ToggleColorBlind();
        }

        Assert.Empty(CursorFrames(phone));
        // The first arrow key brings the cursor onto the board, here at e2. The next one, Left,
        // moves it to d2, where Space selects the pawn.
        phone.PressKey(Key.Up);
        Assert.Equal(Square.Parse("e2"), KeyboardPlay.Instance!.Cursor);
        Assert.Equal("e2, white pawn", phone.Ui.MoveLine.FeedbackText);
        phone.PressKey(Key.Left);
        phone.PressKey(Key.Space);
        Assert.Equal(Square.Parse("d2"), phone.Controller.Selected);

        var anchor = CellAnchor(phone, "d2");
        var frames = CursorFrames(phone);
        Assert.Equal(2, frames.Count);
        // Both frames, the black and the white, must sit on the selected square's own anchor.
        Assert.All(frames, f => Assert.Equal(anchor, f.Node.AnchorMin));

        // The white line is drawn after the selection's fill and differs from every colour of the palette.
        var palette = ChessSettings.CurrentPalette;
        var marks = VisibleMarks(phone);
        // The selection's fill is recognised as a mark without a sprite at the cursor's anchor.
        // FindIndex gives -1 when there is none, so the check for zero or more stops a missing
        // fill from passing as drawn earlier.
        var fill = marks.FindIndex(m => m.Sprite is null && m.Node.AnchorMin == anchor);
        Assert.True(fill >= 0 && fill < marks.IndexOf(frames[^1]));
        // Palette colours have X, Y, Z and W parts, so they are rebuilt as Color values before the
        // comparison.
        foreach (var colour in new[] { palette.Select, palette.Target, palette.LastMove, palette.Check })
        {
            Assert.NotEqual(new Color(colour.X, colour.Y, colour.Z, colour.W), frames[^1].Color);
        }

        // Two steps up take the cursor from d2 over d3 to d4. With d2 still selected, Space now
        // plays the move, and the cursor stays on the target square.
        phone.PressKey(Key.Up);
        phone.PressKey(Key.Up);
        phone.PressKey(Key.Space);
        Assert.Equal(["d2d4"], phone.Controller.MoveHistory);
        Assert.All(CursorFrames(phone), f => Assert.Equal(CellAnchor(phone, "d4"), f.Node.AnchorMin));
    }

    [Fact]
    public void Tab_walks_the_topmost_layer_in_reading_order_and_enter_presses_the_focused_control_only_on_an_empty_line()
    {
        using var phone = PhoneScreen.TwoPlayers();
        var focus = phone.Ui.Focus;
        phone.PressKey(Key.Tab);
        Assert.Same(phone.Node("Safe Area", "Main", "Header", "Menu").GetComponent<UiButton>(), focus.Focused);
        var ring = phone.Node("Focus Ring");
        Assert.True(ring.Visible);
        Assert.True(ring.Rect.Contains(phone.Node("Safe Area", "Main", "Header", "Menu").Rect.Center));

        // Enter with a typed move plays the move; on an empty line it presses the control.
        Type(phone, "e4\n");
        Assert.Equal(["e2e4"], phone.Controller.MoveHistory);
        Assert.False(phone.Ui.MenuShown);
        phone.PressKey(Key.Enter);
        Assert.True(phone.Ui.MenuShown);

        // The menu is now the layer: the hidden screen's control lost its focus and the tabs come first, left to right.
        phone.Host.RunFrames(1);
        Assert.Null(focus.Focused);
        var tabs = new[] { "Play", "Games", "Online", "Settings", "Close" }
            .Select(name => phone.Node("Menu", "Sheet", "Content", "Tabs", name).GetComponent<UiButton>()).ToList();
        // Only the first five controls are compared, because those of the open page may follow the
        // tabs.
        Assert.Equal(tabs, focus.Controls().Take(5));
        // With nothing focused, the first Tab lands on Play and the second on Games, which is
        // tabs[1].
        phone.PressKey(Key.Tab);
        phone.PressKey(Key.Tab);
        Assert.Same(tabs[1], focus.Focused);
        phone.PressKey(Key.Enter);
        Assert.True(phone.Ui.PhoneMenu.PageShown(PhoneMenu.Tab.Games));

        // Shift+Tab goes back, and from the first control wraps round to the last.
        phone.Input.KeyDown(Key.LeftShift);
        // Focus starts on Games, so the first step back reaches Play, the first control, and the
        // second wraps to the last one.
        phone.PressKey(Key.Tab);
        phone.PressKey(Key.Tab);
        phone.Input.KeyUp(Key.LeftShift);
        phone.Host.RunFrames(1);
        Assert.Same(focus.Controls()[^1], focus.Focused);
    }

    /// <summary>
    /// A frame runs after each character, so the screen handles them one by one in order, and one
    /// more runs at the end before the caller asserts.
    /// </summary>
    private static void Type(PhoneScreen phone, string text)
    {
        foreach (var c in text)
        {
            switch (c)
            {
                case '\n':
                    phone.Input.PressKey(Key.Enter);
                    break;
                case '\b':
                    phone.Input.PressKey(Key.Backspace);
                    break;
                default:
                    phone.Input.Type(c.ToString());
                    break;
            }

            phone.Host.RunFrames(1);
        }

        phone.Host.RunFrames(1);
    }

    /// <summary>
    /// Turns a square's name into the lower anchor of its cell, as a fraction of the board: column
    /// 3 gives 3 / 8 = 0.375. The board's flip is passed on, so the result follows its orientation.
    /// Eighths are exact as floats, so callers can compare anchors without a tolerance.
    /// </summary>
    private static System.Numerics.Vector2 CellAnchor(PhoneScreen phone, string square)
    {
        var (column, row) = PhoneBoardCells.Cell(Square.Parse(square).Index, phone.Board.Flipped);
        return new System.Numerics.Vector2(column / 8f, row / 8f);
    }

    /// <summary>
    /// Other marks may use the same frame sprite, so colour decides as well: pure white, or a red
    /// part below 0.1 for the black line. The list keeps the order of the marks, so its last item
    /// is the frame drawn last.
    /// </summary>
    private static List<UiImage> CursorFrames(PhoneScreen phone) =>
        [.. VisibleMarks(phone).Where(m => m.Sprite == phone.Ui.Sprites.Frame && (m.Color == new Color(1, 1, 1, 1) || m.Color.R < 0.1f))];

    /// <summary>
    /// Inactive children are left out, because a mark can stay in the tree while it is not shown.
    /// The order of the children is kept, and the test of the drawing order relies on that.
    /// </summary>
    private static List<UiImage> VisibleMarks(PhoneScreen phone) =>
        [.. phone.Node("Safe Area", "Main", "Board Area", "Board", "Marks").Transform.Children
            .Where(c => c.SceneObject.ActiveSelf)
            .Select(c => c.SceneObject.GetComponent<UiImage>()!)];
}
