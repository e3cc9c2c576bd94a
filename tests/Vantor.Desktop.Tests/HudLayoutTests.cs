/*
 * Checks the options panel by what it really draws. DrawnTexts sizes the window, opens a tab, lets
 * the view settle and records one frame's texts with a painter of its own; PanelPixels gives the
 * panel in the same pixels, so both can be compared directly. PanelPixels reads the live layout,
 * so it must come after DrawnTexts has set size and tab. The remaining tests check how the board's
 * view makes room for the panel.
 */
using System.Numerics;
using Vantor.Platform.Graphics;
using Vantor.Rules;
using Vantor.Table3D;

namespace Vantor.Desktop.Tests;

/// <summary>
/// The options panel laid out at the window sizes players use, read back from the texts it draws: every text stays
/// inside the panel, none runs into another, and the panel leaves the window to the board.
/// </summary>
[Collection("hosts")]
public sealed class HudLayoutTests
{
    /// <summary>Frames enough for the view to finish sliding beside the panel.</summary>
    private const int SlideFrames = 40;

    /// <summary>
    /// Tabs are read from the enum, so a new tab is tested at the four sizes without a change here.
    /// </summary>
    public static TheoryData<int, int, ChessHud.Tab> SizesAndTabs()
    {
        var data = new TheoryData<int, int, ChessHud.Tab>();
        foreach (var (width, height) in new[] { (1280, 720), (800, 600), (1920, 1080), (1024, 768) })
        {
            foreach (var tab in Enum.GetValues<ChessHud.Tab>())
            {
                data.Add(width, height, tab);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(SizesAndTabs))]
    public void Every_text_of_a_tab_stays_inside_the_panel_and_clear_of_the_others(int width, int height, ChessHud.Tab tab)
    {
        using var scene = GameFixture.OnDesktop();
        var runs = DrawnTexts(scene, width, height, tab);
        var panel = PanelPixels();

        Assert.NotEmpty(runs);
        foreach (var run in runs)
        {
            Assert.True(Inside(run.Visible, panel), $"'{run.Text}' at {run.Visible} leaves the panel {panel}");
        }

        for (var i = 0; i < runs.Count; i++)
        {
            // Starting at i + 1 compares each pair once and no text with itself.
            for (var j = i + 1; j < runs.Count; j++)
            {
                Assert.False(Overlap(runs[i].Visible, runs[j].Visible), $"'{runs[i].Text}' runs into '{runs[j].Text}'");
            }
        }
    }

    [Fact]
    public void The_credits_wrap_whole_words_and_scroll_to_their_last_line_inside_the_panel()
    {
        using var scene = GameFixture.OnDesktop();
        var runs = DrawnTexts(scene, 1280, 720, ChessHud.Tab.Help);
        var credits = runs.SkipWhile(r => r.Text != "Credits").Skip(1).ToList();

        // Only the list's first lines show at first; the rest wait below, clipped by the scroll area.
        Assert.Contains(credits, r => r.Visible.Height == 0);
        // The runs hold words without the spaces between them, so the joined text has none either.
        var visible = string.Concat(credits.Where(r => r.Visible.Height > 0).Select(r => r.Text));
        Assert.StartsWith("Chessengine:Stockfish17", visible);

        // Scrolled to the end, the engine notice's web address ends the list in view.
        var list = credits[0].Clip!;
        // Clip areas count from the top and the pointer from the bottom: a list top at 300 in a
        // 720 high window gives 720 - 300 - 20 = 400, just inside the list.
        scene.Host.Runtime.Input.Queue.PointerMove(new Vector2(list.Value.X + 20, GameFixture.Height - list.Value.Y - 20));
        scene.Host.Runtime.Input.Queue.Wheel(new Vector2(0, -200));
        runs = DrawnTexts(scene, 1280, 720, ChessHud.Tab.Help);
        var last = runs.Last(r => r.Visible.Height > 0);
        Assert.True(Inside(last.Visible, PanelPixels()));
        // Comparing only the last six characters holds even if the address is broken over several
        // runs.
        Assert.EndsWith(Services.ChessCredits.EngineSourceUrl[^6..], last.Text);
    }

    [Fact]
    public void The_open_panel_covers_at_most_a_third_of_a_1280_by_720_window()
    {
        using var scene = GameFixture.OnDesktop();
        // Called for its effect, the resized window and open panel; the texts aren't needed.
        DrawnTexts(scene, 1280, 720, ChessHud.Tab.Game);
        var panel = PanelPixels();

        Assert.True(panel.Width * panel.Height <= 1280 * 720 / 3f, $"the panel {panel} covers more than a third");
        Assert.True(panel.Width <= 1280 / 3f, $"the panel {panel} is wider than a third");
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    public void With_the_panel_open_most_of_the_board_stays_clickable(int width, int height)
    {
        using var scene = GameFixture.OnDesktop();
        DrawnTexts(scene, width, height, ChessHud.Tab.Settings);

        var free = Enumerable.Range(0, 64).Select(i => new Square(i % 8, i / 8))
            .Count(square => !ChessHud.Instance!.BlocksScreenPoint(GameFixture.ScreenPointOf(square)));
        // At most eight squares, one rank's worth, may lie under the overlay.
        Assert.True(free >= 56, $"only {free} of 64 squares can be clicked");
    }

    /// <summary>
    /// The cases in turn: 500 already clears 420, so nothing moves; 300 needs a shift of 120, and
    /// 0.5 + 120 / 1280 = 0.59375; a board 1080 wide must fit the 820 between 420 and 1240, so it
    /// shrinks to 0.7593 and centres on 830 / 1280; a board 2100 wide would need 0.39 but stops at
    /// 0.7, keeps its left edge on the panel and runs past the right edge.
    /// </summary>
    [Theory]
    [InlineData(500, 1100, 420, 0.5f, 1f)]
    [InlineData(300, 900, 420, 0.59375f, 1f)]
    [InlineData(100, 1180, 420, 0.6484f, 0.7593f)]
    [InlineData(-400, 1700, 420, 0.8969f, 0.7f)]
    public void The_view_slides_and_shrinks_just_enough_for_the_board_to_clear_the_panel(float left, float right, float panel, float centre, float scale)
    {
        var view = ChessHud.ViewFor(left, right, panel, rightEdge: 1240, screenWidth: 1280);
        Assert.Equal(centre, view.Centre, 3);
        Assert.Equal(scale, view.Scale, 3);
    }

    [Fact]
    public void Opening_the_options_slides_the_view_and_then_lets_the_window_stand_still()
    {
        using var scene = GameFixture.OnDesktop();
        scene.Host.Runtime.Display.Resize(800, 600);
        scene.Host.RunFor(1);
        var camera = Platform.Rendering.Camera.Main!;
        Assert.Equal((0.5f, 1f), (camera.ViewCentreX, camera.ViewScale));

        ChessHud.Instance!.Open(ChessHud.Tab.Game);
        scene.Host.RunFrames(2);
        // Two frames in, the slide is under way and must ask for frames; once settled it must
        // stop, or an idle window would keep redrawing.
        Assert.True(scene.Host.Runtime.Redraw.IsRequested);
        scene.Host.RunFor(2);
        Assert.True(camera.ViewCentreX > 0.55f, $"the view's middle stays at {camera.ViewCentreX}");
        Assert.False(scene.Host.Runtime.Redraw.IsRequested, "the settled view still asks for frames");
    }

    /// <summary>The texts of one frame of the overlay with the panel open on <paramref name="tab"/>, left of the eval bar.</summary>
    private static List<TextPainter.TextRun> DrawnTexts(GameFixture scene, int width, int height, ChessHud.Tab tab)
    {
        var runtime = scene.Host.Runtime;
        runtime.Display.Resize(width, height);
        ChessHud.Instance!.Open(tab);
        scene.Host.RunFrames(SlideFrames);
        var before = runtime.Painter;
        var painter = new TextPainter();
        // The recording painter is in place for one frame only, so no text is listed twice, and
        // the host's own is put back afterwards.
        runtime.Painter = painter;
        scene.Host.RunFrames(1);
        runtime.Painter = before;
        var right = PanelPixels().XMax;
        // Filtering by the left edge keeps a text that starts in the panel and runs out of it,
        // which is the error to catch.
        return [.. painter.Runs.Where(r => r.Bounds.X < right)];
    }

    private static Rect PanelPixels()
    {
        var panel = ChessHud.Instance!.Layout.PanelRect;
        var scale = ChessHud.Instance!.Layout.Scale;
        return new Rect(panel.X * scale, panel.Y * scale, panel.Width * scale, panel.Height * scale);
    }

    /// <summary>
    /// A text clipped away entirely has no area and counts as inside; others get half a pixel for
    /// rounding.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer) =>
        inner.Width * inner.Height == 0
        || (inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.XMax <= outer.XMax + 0.5f && inner.YMax <= outer.YMax + 0.5f);

    /// <summary>
    /// Texts collide only when they share more than one pixel on both axes: 10 to 50 and 49 to 90
    /// merely touch. A fully clipped text has no height and so never collides.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) =>
        Math.Min(a.XMax, b.XMax) - Math.Max(a.X, b.X) > 1 && Math.Min(a.YMax, b.YMax) - Math.Max(a.Y, b.Y) > 1;
}
