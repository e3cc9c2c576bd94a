/*
 * Checks the phone's chess board from cell arithmetic up to taps, drags and glides. The first
 * tests call PhoneBoardCells directly. The later ones start a two-player PhoneScreen, send it
 * input or moves, run host frames, and read both the controller's state and the images under the
 * board's nodes. Pieces and marks are recognised by anchors, sprite and colour, so a change to how
 * the board lays these out also touches the helpers at the end.
 */
using System.Numerics;
using Vantor.Rules;
using Vantor.Services;
using Vantor.Phone;
using Vantor.Platform.Graphics;
using Vantor.Platform.Scenes;
using Vantor.Platform.Ui;

namespace Vantor.Tests.Phone;

public sealed class PhoneBoardTests
{
    /// <summary>
    /// The index is rank times 8 plus file, both from 0, and flipping turns column and row into 7
    /// minus themselves. For e2 that is 1 * 8 + 4 = 12, at cell (4, 1) with White at the bottom and
    /// (3, 6) when flipped.
    /// </summary>
    [Theory]
    [InlineData("a1", 0, false, 0, 0)]
    [InlineData("h1", 7, false, 7, 0)]
    [InlineData("a8", 56, false, 0, 7)]
    [InlineData("h8", 63, true, 0, 0)]
    [InlineData("a1", 0, true, 7, 7)]
    [InlineData("e2", 12, true, 3, 6)]
    public void Indices_and_cells_follow_the_orientation(string square, int index, bool flipped, int column, int row)
    {
        Assert.Equal(index, PhoneBoardCells.Index(Square.Parse(square)));
        Assert.Equal(Square.Parse(square), PhoneBoardCells.At(index));
        Assert.Equal((column, row), PhoneBoardCells.Cell(index, flipped));
    }

    /// <summary>
    /// On an 800 by 800 board a cell is 100 wide and y grows upwards. The point (150, 50) is cell
    /// (1, 0), which flipped is file 7 - 1 and rank 7 - 0, so g8. Zero belongs to the board and 800
    /// does not; -0.1 must be refused and not truncated into column 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false, "a1")]
    [InlineData(0, 0, true, "h8")]
    [InlineData(799.9f, 799.9f, false, "h8")]
    [InlineData(800, 400, false, null)]
    [InlineData(400, 800, false, null)]
    [InlineData(-0.1f, 400, false, null)]
    [InlineData(150, 50, true, "g8")]
    public void Hit_test_maps_points_to_squares_and_the_far_edges_are_outside(float x, float y, bool flipped, string? expected)
    {
        var square = PhoneBoardCells.SquareAt(new Vector2(x, y), new Vector2(800, 800), flipped);
        Assert.Equal(expected, square?.ToString());
    }

    [Fact]
    public void Squares_and_labels_keep_a1_and_h8_dark_in_both_orientations()
    {
        using var phone = PhoneScreen.TwoPlayers();
        // The node's children are the 64 squares in index order, a1 first and h8 last, followed by
        // 16 labels. The positions used below rest on that order.
        var squares = phone.Node("Safe Area", "Main", "Board Area", "Board", "Squares").Transform.Children
            .Select(t => t.SceneObject).ToList();
        var a1 = squares[0].GetComponent<UiImage>()!;
        var b1 = squares[1].GetComponent<UiImage>()!;
        Assert.Equal(ChessPhoneKit.DarkSquare, a1.Color);
        Assert.Equal(ChessPhoneKit.LightSquare, b1.Color);

        phone.Board.SetFlipped(true);
        // Flipping moves the anchors and leaves the child order alone, so h8 is still child 63 but
        // now sits in the bottom left cell.
        var h8 = squares[63].GetComponent<UiRect>()!;
        Assert.Equal(Vector2.Zero, h8.AnchorMin);
        Assert.Equal(ChessPhoneKit.DarkSquare, squares[63].GetComponent<UiImage>()!.Color);
        // The labels come as eight files and then eight ranks, each read from the bottom left
        // corner, hence h to a and 8 to 1 after the flip.
        var labels = squares.Skip(64).Select(o => o.GetComponent<UiText>()!.Text).ToList();
        Assert.Equal(["h", "g", "f", "e", "d", "c", "b", "a"], labels.Take(8));
        Assert.Equal(["8", "7", "6", "5", "4", "3", "2", "1"], labels.Skip(8));
    }

    [Fact]
    public void Tapping_a_piece_marks_its_targets_and_a_target_tap_plays_with_a_glide()
    {
        using var phone = PhoneScreen.TwoPlayers();
        phone.TapSquares("e2");
        Assert.Equal(Square.Parse("e2"), phone.Controller.Selected);
        // A quiet target gets a circle, and the pawn on e2 has two, e3 and e4. Filtering by sprite
        // keeps other marks out of the count.
        var dots = VisibleMarks(phone).Where(m => m.Sprite == phone.Ui.Sprites.Circle).ToList();
        Assert.Equal(2, dots.Count);
        Assert.All(dots, d => Assert.Equal(new Color(0, 0, 0, 0.22f), d.Color));

        phone.TapSquares("e4");
        Assert.Equal(["e2e4"], phone.Controller.MoveHistory);
        var glider = phone.Board.Gliding;
        Assert.NotNull(glider);
        // A gliding piece is already anchored to its destination, and only its offset travels.
        // Coming from e2 to e4 it starts below, so the offset is negative.
        Assert.True(glider.Node.OffsetMin.Y < 0, "the glide starts below its own square, on e2");
        phone.Host.RunFrames(1);
        Assert.True(phone.Host.Runtime.Redraw.IsRequested, "a glide asks for every frame");
        phone.Host.RunFor(ChessPhoneBoard.GlideSeconds + 0.05);
        Assert.Null(phone.Board.Gliding);
        // At rest the piece fills PieceFill of the square, and the remainder is split evenly
        // between two sides. That margin is the offset a finished glide must land on exactly.
        var inset = (1 - ChessPhoneBoard.PieceFill) / 2 * phone.Board.SquareSize;
        Assert.Equal(new Vector2(inset, inset), glider.Node.OffsetMin);
        Assert.False(phone.Host.Runtime.Redraw.IsRequested, "a board at rest lets the window stand still");
    }

    [Fact]
    public void Flipping_during_a_glide_carries_the_moving_piece_over_to_the_new_orientation()
    {
        using var phone = PhoneScreen.TwoPlayers();
        phone.TapSquares("e2", "e4");
        var glider = phone.Board.Gliding;
        Assert.NotNull(glider);

        phone.Board.SetFlipped(true);
        // The square e4 has index 28, file 4 and rank 3, so flipped it lies in cell (3, 4) and its
        // anchor is (0.375, 0.5).
        var e4 = PhoneBoardCells.Cell(Square.Parse("e4").Index, flipped: true);
        Assert.Equal(new Vector2(e4.Column / 8f, e4.Row / 8f), glider.Node.AnchorMin);
        // The remaining travel has to be turned round along with the anchor: e2 is now in row 6,
        // above row 4, so the offset becomes positive.
        Assert.True(glider.Node.OffsetMin.Y > 0, "with Black at the bottom the pawn comes down from e2, above e4");

        phone.Host.RunFor(ChessPhoneBoard.GlideSeconds + 0.05);
        var inset = (1 - ChessPhoneBoard.PieceFill) / 2 * phone.Board.SquareSize;
        Assert.Equal(new Vector2(inset, inset), glider.Node.OffsetMin);
        Assert.Equal(new Vector2(e4.Column / 8f, e4.Row / 8f), glider.Node.AnchorMin);
    }

    [Fact]
    public void Take_back_and_a_new_game_do_not_glide()
    {
        using var phone = PhoneScreen.TwoPlayers();
        phone.Game.Play("e2e4", "e7e5");
        phone.Host.RunFor(0.3);
        phone.Controller.TakeBack();
        // Read straight after the call with no frame in between, so a glide begun by the take-back
        // itself would be seen here.
        Assert.Null(phone.Board.Gliding);
        phone.Controller.NewGame();
        Assert.Null(phone.Board.Gliding);
    }

    [Fact]
    public void En_passant_and_captures_show_rings_and_colour_blind_marks_use_the_palette()
    {
        using var phone = PhoneScreen.TwoPlayers();
        // The a-pawn move only passes the turn. Black's double step then lands beside the pawn on
        // e5, which leaves it two targets: e6 as a quiet move and d6 by en passant.
        phone.Game.Play("e2e4", "a7a6", "e4e5", "d7d5");
        phone.TapSquares("e5");
        var rings = VisibleMarks(phone).Where(m => m.Sprite == phone.Ui.Sprites.Ring).ToList();
        // The ring belongs to d6 although that square is empty, so it must follow from the move
        // being a capture and not from a piece standing there.
        Assert.Single(rings);
        Assert.Equal(new Color(0, 0, 0, 0.28f), rings[0].Color);

        ChessSettings.ToggleColorBlind();
        var target = Palette.ColorBlind.Target;
        // No tap or frame comes between the toggle and this check, so marks already on the board
        // must take the new colour at once. Fills without a sprite are left out because they do
        // not use the target colour.
        Assert.All(VisibleMarks(phone).Where(m => m.Sprite is not null),
            m => Assert.Equal(new Color(target.X, target.Y, target.Z, target.W), m.Color));
    }

    [Fact]
    public void A_king_in_check_stands_on_a_square_of_the_check_colour_under_a_glow()
    {
        using var phone = PhoneScreen.TwoPlayers();
        // With the f-pawn gone from f7, the queen on h5 looks along g6 and f7 to the king on e8,
        // whose anchor is (4/8, 7/8).
        phone.Game.Play("e2e4", "f7f6", "d1h5");
        var e8 = PhoneBoardCells.Cell(Square.Parse("e8").Index, false);
        var anchor = new Vector2(e8.Column / 8f, e8.Row / 8f);
        var glow = Assert.Single(VisibleMarks(phone), m => m.Sprite == phone.Ui.Sprites.Glow);
        Assert.Equal(anchor, glow.Node.AnchorMin);
        // The glow shares the king's anchor but starts left of the cell, so it spills over the
        // square, while the fill below begins exactly at the edge.
        Assert.True(glow.Node.OffsetMin.X < 0);

        var check = ChessSettings.CurrentPalette.Check;
        // Last-move fills have no sprite either, so the anchor is needed to single out the king's
        // square.
        var fill = Assert.Single(VisibleMarks(phone), m => m.Sprite is null && m.Node.AnchorMin == anchor);
        Assert.Equal(new Color(check.X, check.Y, check.Z, check.W), fill.Color);
        Assert.Equal(Vector2.Zero, fill.Node.OffsetMin);
    }

    [Fact]
    public void Dragging_onto_a_legal_square_plays_without_a_glide()
    {
        using var phone = PhoneScreen.TwoPlayers();
        phone.Drag("g1", phone.DropPointFor("f3"));
        Assert.Equal(["g1f3"], phone.Controller.MoveHistory);
        // The piece was carried to f3 by hand, so sliding it there again from g1 would show the
        // move twice.
        Assert.Null(phone.Board.Gliding);
    }

    /// <summary>
    /// The lift is measured in squares: a finger raises the piece by 0.6 of a square so that it
    /// stays in view, and a mouse leaves it centred on the pointer.
    /// </summary>
    [Theory]
    [InlineData(true, 0.6f)]
    [InlineData(false, 0f)]
    public void A_dragged_piece_is_larger_than_a_square_and_floats_above_a_finger_but_not_a_mouse(bool finger, float lift)
    {
        using var phone = PhoneScreen.TwoPlayers();
        phone.Board.Pointer.LiftAboveFinger = finger;
        var start = phone.ScreenPoint("g1");
        var pointer = phone.DropPointFor("f3");
        phone.Input.PointerDown(start);
        // A frame after each input lets the press be handled before the movement arrives, so that
        // the two make a drag.
        phone.Host.RunFrames(1);
        phone.Input.PointerMove(pointer);
        phone.Host.RunFrames(1);

        var size = phone.Board.SquareSize;
        // Pointer input is in screen pixels while the rectangles are in canvas units, so the point
        // is divided by the canvas scale before the two are compared.
        var canvasPointer = pointer / phone.Ui.Canvas.ScaleFactor;
        var lifted = PieceAt(phone, "g1", lifted: true).Rect;
        Assert.Equal(1.35f * size, lifted.Width, 0.01);
        Assert.Equal(1.35f * size, lifted.Height, 0.01);
        Assert.Equal(canvasPointer.X, lifted.Center.X, 0.01);
        Assert.Equal(canvasPointer.Y + lift * size, lifted.Center.Y, 0.01);

        phone.Input.PointerUp(pointer);
        phone.Host.RunFrames(1);
        // Both cases release at the same point and must play the same move, so the lift may not
        // change which square the drop counts for.
        Assert.Equal(["g1f3"], phone.Controller.MoveHistory);
    }

    [Fact]
    public void A_mouse_releasing_on_a_square_drops_the_piece_there()
    {
        using var phone = PhoneScreen.TwoPlayers();
        phone.Drag("g1", phone.ScreenPoint("f3"));
        Assert.Equal(["g1f3"], phone.Controller.MoveHistory);
    }

    [Fact]
    public void Dragging_to_the_start_square_or_off_the_board_keeps_the_piece_selected()
    {
        using var phone = PhoneScreen.TwoPlayers();
        phone.Drag("g1", phone.DropPointFor("g1"));
        Assert.Empty(phone.Controller.MoveHistory);
        Assert.Equal(Square.Parse("g1"), phone.Controller.Selected);

        // The point (5, 5) is near the screen's corner and off the board. Unlike a drop on an
        // illegal square, this cancels the drag and keeps the selection.
        phone.Drag("g1", new Vector2(5, 5));
        Assert.Empty(phone.Controller.MoveHistory);
        Assert.Equal(Square.Parse("g1"), phone.Controller.Selected);
        // PieceAt searches by cell anchors and throws when nothing is there, so finding the knight
        // already shows that it went back to g1 from its dragged state.
        var knight = PieceAt(phone, "g1");
        Assert.Equal(PhoneBoardCells.Cell(Square.Parse("g1").Index, false).Column / 8f, knight.AnchorMin.X);
    }

    [Fact]
    public void Dropping_on_an_empty_square_clears_the_selection_and_a_second_tap_deselects()
    {
        using var phone = PhoneScreen.TwoPlayers();
        // A knight on g1 cannot reach g4, and the square is empty, so there is nothing to play or
        // to select instead.
        phone.Drag("g1", phone.DropPointFor("g4"));
        Assert.Null(phone.Controller.Selected);
        Assert.Empty(phone.Controller.MoveHistory);

        phone.TapSquares("b1");
        Assert.Equal(Square.Parse("b1"), phone.Controller.Selected);
        phone.TapSquares("b1");
        Assert.Null(phone.Controller.Selected);
    }

    [Fact]
    public void Starting_online_as_black_flips_and_as_white_unflips_while_offline_games_keep_the_orientation()
    {
        using var phone = PhoneScreen.TwoPlayers();
        phone.Controller.StartOnlineGame(Side.Black, []);
        Assert.True(phone.Board.Flipped);
        phone.Controller.StartOnlineGame(Side.White, []);
        Assert.False(phone.Board.Flipped);

        // The board was just unflipped for White, so the tap turns it round by hand; the
        // two-player game that follows has to leave that choice alone.
        phone.Tap("Safe Area", "Main", "Actions", "Flip");
        phone.Controller.NewGame();
        Assert.True(phone.Board.Flipped);
    }

    [Fact]
    public void A_new_game_against_the_engine_faces_the_human_after_a_flipped_or_black_game()
    {
        using var phone = PhoneScreen.TwoPlayers();
        phone.Tap("Safe Area", "Main", "Actions", "Flip");
        // Switching to the engine turns the board back without a separate new-game call.
        phone.Controller.SetTwoPlayer(false);
        Assert.False(phone.Board.Flipped);
        // The name card is read after a frame, whereas the orientation above has changed as soon
        // as the call returns.
        phone.Host.RunFrames(1);
        Assert.Equal("You", phone.Ui.BottomCard.NameText);

        phone.Controller.StartOnlineGame(Side.Black, []);
        Assert.True(phone.Board.Flipped);
        // The engine setting from before the online game still holds, so the new game puts White,
        // the human, at the bottom again.
        phone.Controller.NewGame();
        Assert.False(phone.Board.Flipped);
    }

    /// <summary>
    /// Reads the marks from the scene itself. Inactive children are skipped, since they can remain
    /// under the node without being drawn.
    /// </summary>
    private static List<UiImage> VisibleMarks(PhoneScreen phone) =>
        phone.Node("Safe Area", "Main", "Board Area", "Board", "Marks").Transform.Children
            .Where(t => t.SceneObject.ActiveSelf)
            .Select(t => t.SceneObject.GetComponent<UiImage>()!)
            .ToList();

    /// <summary>The piece image standing on a square, or with <paramref name="lifted"/> the one being dragged.</summary>
    private static UiRect PieceAt(PhoneScreen phone, string square, bool lifted = false)
    {
        // The cell is worked out with White at the bottom, so this finds the right piece only
        // while the board is not flipped.
        var (column, row) = PhoneBoardCells.Cell(Square.Parse(square).Index, false);
        var anchor = lifted ? Vector2.Zero : new Vector2(column / 8f, row / 8f);
        // A dragged piece has both anchors at zero, and a piece standing on a1 shares the lower
        // one. The upper anchor, (1/8, 1/8) for a1, tells them apart. Single fails on no match as
        // well as on two.
        return phone.Node("Safe Area", "Main", "Board Area", "Board", "Pieces").Transform.Children
            .Select(t => t.SceneObject.GetComponent<UiRect>()!)
            .Single(r => r.Visible && r.AnchorMin == anchor && r.AnchorMax == (lifted ? Vector2.Zero : anchor + new Vector2(1 / 8f)));
    }
}
