/*
 * Pins down the geometry of UI canvases: how anchors and offsets become rectangles, how a screen
 * size becomes a scale, and how sprites are sliced or fitted. The plain arithmetic is called
 * directly on RectLayout, NineSlice and UiImage. The other tests build a UiTestScene and read
 * rectangles back, or run a frame and inspect what a RecordingPainter was told to draw. Layout
 * counts y up from the bottom in canvas units, while the painter gets pixels counted down from the
 * top, so expected draw calls are flipped.
 */
using System.Numerics;
using Vantor.Platform.Graphics;
using Vantor.Platform.Ui;

namespace Vantor.Platform.Tests;

public sealed class CanvasLayoutTests
{
    /// <summary>
    /// Width and height differ, so a mix-up of the two axes shows in the results.
    /// </summary>
    private static readonly Rect Parent = new(0, 0, 1000, 500);

    /// <summary>
    /// Each row holds the two anchors, the two offsets and the result. A corner is the parent's
    /// size times its anchor plus its offset: in the second row the bottom is 500 - 150 = 350 and
    /// the top 500 - 100 = 400, hence a height of 50.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Rect> Placements => new()
    {
        // Fill with a margin of 10.
        { new(0, 0), new(1, 1), new(10, 10), new(-10, -10), new Rect(10, 10, 980, 480) },
        // A band 100 below the top, 50 high, 20 from the sides.
        { new(0, 1), new(1, 1), new(20, -150), new(-20, -100), new Rect(20, 350, 960, 50) },
        // A slice between 25 % and 75 % of the width with a vertical inset of 8.
        { new(0.25f, 0), new(0.75f, 1), new(0, 8), new(0, -8), new Rect(250, 8, 500, 484) },
        // A point anchor at the centre with a fixed size.
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(-50, -20), new(50, 20), new Rect(450, 230, 100, 40) },
        // The bottom band of the phone's action row: 24 from the sides, 24 to 150 above the bottom.
        { new(0, 0), new(1, 0), new(24, 24), new(-24, 150), new Rect(24, 24, 952, 126) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_and_offsets_place_the_rectangle(Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin,
        Vector2 offsetMax, Rect expected) =>
        Assert.Equal(expected, RectLayout.Place(Parent, anchorMin, anchorMax, offsetMin, offsetMax));

    /// <summary>
    /// The scale is the chosen side of the screen divided by the same side of the 1080 x 1920
    /// reference: 540 / 1080 = 0.5 by width, 1080 / 1920 = 0.5625 by height.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, CanvasMatch.Width, 1f)]
    [InlineData(540, 960, CanvasMatch.Width, 0.5f)]
    [InlineData(1920, 1080, CanvasMatch.Height, 0.5625f)]
    [InlineData(1440, 3200, CanvasMatch.Width, 1.3333334f)]
    public void Scale_factor_follows_the_chosen_screen_measure(int width, int height, CanvasMatch match, float expected) =>
        Assert.Equal(expected, RectLayout.ScaleFactor(new Vector2(width, height), new Vector2(1080, 1920), match), 5);

    [Theory]
    [InlineData(1080, 1920, 1080, 1920)]
    [InlineData(1920, 1080, 3413.3333, 1920)]
    public void Canvas_size_is_the_screen_in_reference_units(int width, int height, double canvasWidth, double canvasHeight)
    {
        using var scene = new UiTestScene(width, height);
        // Screens as narrow as 9:16 or narrower follow the width, wider ones the height. For 1920
        // x 1080 the scale is 0.5625, which makes the canvas 1920 / 0.5625 = 3413.33 units wide.
        scene.Canvas.Match = width / (float)height <= 0.5625f ? CanvasMatch.Width : CanvasMatch.Height;
        Assert.Equal(canvasWidth, scene.Canvas.Size.X, 3);
        Assert.Equal(canvasHeight, scene.Canvas.Size.Y, 3);
    }

    [Fact]
    public void Size_and_position_keep_the_pivot_and_nest_in_the_parent()
    {
        using var scene = new UiTestScene();
        var card = UiRect.Create("Card", scene.Canvas.Root);
        card.Place(new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // With both anchors at the centre the size delta is the whole size, spread evenly around
        // (540, 960): 540 - 470 = 70 and 960 - 165 = 795.
        card.SizeDelta = new Vector2(940, 330);
        Assert.Equal(new Rect(70, 795, 940, 330), card.Rect);

        var top = UiRect.Create("Top", card);
        top.Pivot = new Vector2(0.5f, 1);
        top.Place(new(0, 1), new(1, 1), Vector2.Zero, Vector2.Zero);
        top.SizeDelta = new Vector2(0, 70);
        // The pivot sits on the top edge, so the offset moves that edge: the card's top is 795 +
        // 330 = 1125, 20 lower is 1105, and 70 of height puts the bottom at 1035. The width delta
        // of 0 keeps the card's 940.
        top.AnchoredPosition = new Vector2(0, -20);
        Assert.Equal(new Rect(70, 1035, 940, 70), top.Rect);
    }

    [Fact]
    public void Screen_points_convert_to_local_coordinates_around_the_pivot()
    {
        using var scene = new UiTestScene(540, 960);
        var board = UiRect.Create("Board", scene.Canvas.Root).Place(Vector2.Zero, Vector2.Zero, new(100, 200), new(900, 1000));

        // Scale 0.5: the screen point (250, 300) is canvas (500, 600), the board's centre.
        Assert.True(board.TryScreenToLocal(new Vector2(250, 300), out var local));
        Assert.Equal(Vector2.Zero, local);
        Assert.Equal(new Rect(-400, -400, 800, 800), board.LocalRect);
        // This point is canvas (100, 200), exactly the lower-left corner, and counts as inside.
        // The next is (900, 600), on the right edge, and counts as outside, so neighbouring
        // rectangles never share a point on that border.
        Assert.True(board.ContainsScreenPoint(new Vector2(50, 100)));
        Assert.False(board.ContainsScreenPoint(new Vector2(450, 300)));
    }

    [Fact]
    public void Bringing_to_front_draws_a_node_last_and_hidden_nodes_are_not_drawn()
    {
        using var scene = new UiTestScene();
        var painter = new RecordingPainter();
        scene.Host.Runtime.Painter = painter;
        var a = scene.Box("a", 0, 0, 10, 10);
        var b = scene.Box("b", 20, 0, 10, 10);
        var c = scene.Box("c", 40, 0, 10, 10);
        // Nodes are drawn in sibling order, so moving a to the end makes it come after c; the
        // hidden b must leave no fill at all.
        a.Node.BringToFront();
        b.Node.SetVisible(false);
        scene.Frame();

        Assert.Equal([c.Node.Rect.X, a.Node.Rect.X], painter.Fills.Select(f => f.Destination.X));
    }

    [Fact]
    public void Clipping_nodes_limit_their_children_and_nine_slices_keep_their_corners()
    {
        using var scene = new UiTestScene();
        var painter = new RecordingPainter();
        scene.Host.Runtime.Painter = painter;
        var list = scene.Box("list", 100, 100, 300, 200);
        // The clip must be the second recorded call, after what the list draws for itself, so it
        // limits the children only.
        list.AddComponent<UiClip>();
        var row = scene.Box("row", 0, 0, 300, 500, list.Node);
        row.Sprite = Sprite.Create(new Texture(96, 96), border: new Vector4(28));
        row.Kind = ImageKind.Sliced;
        scene.Frame();

        // Pixels are y down: the list spans 1620 to 1820 from the top of the 1920-high screen.
        Assert.Equal("clip (100, 1620, 300 x 200)", painter.Calls[1]);
        // The clip has to be lifted once the children are done, or it would also cut whatever is
        // drawn next.
        Assert.Equal("unclip", painter.Calls[^1]);
        Assert.Equal(9, painter.Textures.Count);
        var corner = painter.Textures[0];
        Assert.Equal(new Rect(0, 0, 28, 28), corner.Source);
        Assert.Equal(28, corner.Destination.Width);
        Assert.Equal(28, corner.Destination.Height);
        // Index 4 is the centre of the nine cells; its width is what the two 28-wide borders leave
        // of 300.
        Assert.Equal(300 - 56, painter.Textures[4].Destination.Width);
    }

    [Fact]
    public void A_canvas_draw_area_clips_the_whole_canvas_and_only_it()
    {
        using var scene = new UiTestScene();
        var painter = new RecordingPainter();
        scene.Host.Runtime.Painter = painter;
        scene.Box("below", 0, 0, 1080, 1920);
        var above = UiCanvas.Create("Above", new Vector2(1080, 1920));
        above.SortOrder = 1;
        scene.Box("sheet", 0, 0, 1080, 1500, above.Root);
        // The area is given in canvas units with y up: 1400 to 1920 is the top 520 units, which
        // becomes pixel rows 0 to 520.
        scene.Canvas.DrawArea = new Rect(0, 1400, 1080, 520);
        scene.Frame();

        // The top band of the lower canvas, y down in pixels; the canvas above draws unclipped.
        Assert.Equal(["clip (0, 0, 1080 x 520)", "fill (0, 0, 1080 x 1920)", "unclip", "fill (0, 420, 1080 x 1500)"], painter.Calls);

        // Dropping the first frame's calls leaves only those made after the area was removed.
        painter.Calls.Clear();
        scene.Canvas.DrawArea = null;
        scene.Frame();
        Assert.DoesNotContain(painter.Calls, call => call.Contains("clip"));
    }

    [Fact]
    public void Nine_slice_borders_shrink_when_the_rectangle_is_smaller_than_both()
    {
        var sprite = Sprite.Create(new Texture(96, 96), border: new Vector4(28));
        // Two borders of 28 need 56, but the width is 40, so each shrinks to 20 and the middle
        // column vanishes. That leaves two columns of three rows, six cells; the height of 100 is
        // enough for full borders.
        var cells = NineSlice.Cells(sprite, new Rect(0, 0, 40, 100), 1).ToList();

        Assert.All(cells, c => Assert.True(c.Destination.Width > 0));
        Assert.Equal(20, cells[0].Destination.Width);
        Assert.Equal(28, cells[0].Destination.Height);
        Assert.Equal(6, cells.Count);
    }

    /// <summary>
    /// A square sprite in 200 x 100 becomes 100 x 100 with 100 to spare across. A pivot of 0.5 puts
    /// half of that, 50, on the left, and a pivot of 0 puts none there.
    /// </summary>
    [Theory]
    [InlineData(200, 100, 0.5f, 50, 0, 100, 100)]
    [InlineData(100, 200, 0.5f, 0, 50, 100, 100)]
    [InlineData(200, 100, 0f, 0, 0, 100, 100)]
    public void Keeping_the_aspect_fits_the_sprite_and_shares_the_spare_room_by_the_pivot(float width, float height,
        float pivot, float x, float y, float w, float h) =>
        Assert.Equal(new Rect(x, y, w, h), UiImage.FitAspect(new Rect(0, 0, width, height), 1, new Vector2(pivot)));
}
