using System.Numerics;
using Vantor.Core;
using Vantor.Platform.Graphics;
using Vantor.Platform.Hosting;
using Vantor.Platform.Window;
using Vantor.Rules;
using Vantor.Table3D;
using Vantor.Tests.Support;
using Vantor.Services;

namespace Vantor.Desktop.Tests;

/// <summary>
/// The overlay in the real window, read back from the texts it draws: the credits and the options inside their
/// panel at two window sizes, a resignation against the engine that asks for a second click, and the promotion
/// chooser's pictures. Screenshots of each go to the artifacts.
/// </summary>
[Collection("hosts")]
public sealed class OverlayWindowTests
{
    private static ChessHud Hud => ChessHud.Instance!;

    private const string Folder = "desktop";

    [Fact]
    public void The_overlay_fits_the_window_asks_before_resigning_and_promotes_by_picture()
    {
        using var display = VirtualDisplay.Start(1400, 900);
        var frontend = new DesktopFrontend();
        using var host = FrontendWindow.Open(frontend, [ChessBootstrap.EnsureScene, .. frontend.AfterSceneBuilt],
            preferences: store => store.SetInt(StoredKeys.TwoPlayer.Name, 0),
            arguments: ["-chess-room", "Smoking room", "-chess-addons-url", "http://127.0.0.1:1/addons"]);
        host.Start();
        StepUntil(host, () => ChessPalace.Instance is { IsReady: true, IsLoading: false });
        host.Steps(3);
        var controller = ChessGameController.Instance!;
        var painter = new TextPainter(host.Runtime.Painter);
        host.Runtime.Painter = painter;

        ClickHud(host, 286, 32);
        ClickHud(host, 26 + 63.2f * 3 + 30, 147);
        Assert.Equal(ChessHud.Tab.Help, ChessHud.Instance!.OpenTab);
        AssertTextsInsidePanel(host, painter, "overlay-help-1280x720.png");

        ClickHud(host, 26 + 30, 147);
        host.ResizeWindow(800, 600);
        Settle(host);
        var small = AssertTextsInsidePanel(host, painter, "overlay-game-800x600.png");
        Assert.Equal((800, 600), (small.Width, small.Height));
        Assert.True(Hud.Layout.PanelRect.Width * Hud.Layout.Scale <= 800 * 0.45f);
        Assert.True(Hud.BlocksScreenPoint(new Vector2(100, 300)));
        foreach (var square in new[] { "a1", "a8", "d4", "h1", "h8" })
        {
            var centre = Platform.Rendering.Camera.Main!.WorldToScreenPoint(ChessBoardView.Instance!.SquareWorld(Square.Parse(square)));
            Assert.False(Hud.BlocksScreenPoint(new Vector2(centre.X, centre.Y)), $"{square} at {centre} lies under the panel");
            Assert.InRange(centre.X, 0, 800);
        }

        host.ResizeWindow(1280, 720);
        Settle(host);

        // Against the engine: a move and its reply, then Resign asks once and gives up on the second click. (Clicks on
        // the board are the picking tests' business; here the squares are chosen directly.)
        Select(host, "e2");
        Select(host, "e4");
        StepUntil(host, () => controller.MoveHistory.Count == 2);
        var resign = new Vector2(26 + 106 + 50, 170 + 14);
        painter.Clear();
        ClickHud(host, resign.X, resign.Y);
        Assert.False(controller.IsGameOver());
        Assert.Contains("Clickagaintoresign", painter.Texts);
        // The second click comes within the guard's three seconds however slow the frames, the window's clock moving a
        // fixed time a frame; the asking button's picture is taken of a game started afresh below.
        ClickHud(host, resign.X, resign.Y);
        // The card comes once the final position has stood for a moment.
        StepUntil(host, () => Hud.Layout.ShowsResult);
        Assert.True(controller.TryGetResult(out var title, out _));
        Assert.Equal("Resigned", title);
        host.Shot("overlay-resigned.png", Folder);
        controller.NewGame();
        Select(host, "e2");
        Select(host, "e4");
        StepUntil(host, () => controller.MoveHistory.Count == 2);
        ClickHud(host, resign.X, resign.Y);
        host.Shot("overlay-resign-asks.png", Folder);

        // Two players walk a pawn to b7; its last step opens the chooser of pictures.
        controller.SetTwoPlayer(true);
        foreach (var uci in new[] { "a2a4", "h7h6", "a4a5", "h6h5", "a5a6", "h5h4", "a6b7", "h4h3" })
        {
            Assert.True(Move.TryParseUci(uci, controller.Game.SideToMove, out var move));
            Assert.True(controller.ApplyMove(move));
        }

        ClickHud(host, 286, 32);
        Settle(host);
        Select(host, "b7");
        Select(host, "a8");
        Assert.True(Hud.Layout.ShowsPromotion);
        painter.Clear();
        var chooser = host.Shot("overlay-promotion.png", Folder);
        Assert.Equal(["Promotepawnto:", "Queen", "Rook", "Bishop", "Knight"], painter.Texts.Where(t => t is "Promotepawnto:" or "Queen" or "Rook" or "Bishop" or "Knight"));
        AssertPictureIn(chooser, Hud.Layout.PromotionRect);

        var rect = Hud.Layout.PromotionRect;
        ClickHud(host, rect.X + 12 + 80 * 3 + 37, rect.Y + 40);
        Assert.False(Hud.Layout.ShowsPromotion);
        Assert.Equal(new Piece(Side.White, PieceType.Knight), controller.Game.PieceAt(Square.Parse("a8")));
    }

    /// <summary>Saves a shot and checks that every text drawn over the panel's columns lies inside the panel.</summary>
    private static StbImageSharp.ImageResult AssertTextsInsidePanel(WindowHost host, TextPainter painter, string name)
    {
        painter.Clear();
        var shot = host.Shot(name, Folder);
        var scale = Hud.Layout.Scale;
        var panel = Hud.Layout.PanelRect;
        var pixels = new Rect(panel.X * scale, panel.Y * scale, panel.Width * scale, panel.Height * scale);
        var runs = painter.Runs.Where(r => r.Bounds.X < pixels.XMax && r.Visible.Width * r.Visible.Height > 0).ToList();
        Assert.NotEmpty(runs);
        foreach (var run in runs)
        {
            var v = run.Visible;
            Assert.True(v.X >= pixels.X - 0.5f && v.Y >= pixels.Y - 0.5f && v.XMax <= pixels.XMax + 0.5f && v.YMax <= pixels.YMax + 0.5f,
                $"'{run.Text}' at {v} leaves the panel {pixels} in {name}");
        }

        return shot;
    }

    /// <summary>The chooser's buttons show the white pieces' pictures: many near-white pixels where plain grey buttons would be.</summary>
    private static void AssertPictureIn(StbImageSharp.ImageResult image, Rect chooser)
    {
        var scale = Hud.Layout.Scale;
        var (x0, y0) = ((int)((chooser.X + 20) * scale), (int)((chooser.Y + 40) * scale));
        var (x1, y1) = ((int)((chooser.XMax - 20) * scale), (int)((chooser.Y + 90) * scale));
        var light = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var i = (y * image.Width + x) * 3;
                var level = (image.Data[i] + image.Data[i + 1] + image.Data[i + 2]) / 3;
                light += level > 200 ? 1 : 0;
            }
        }

        var area = (x1 - x0) * (y1 - y0);
        Assert.True(light > area / 20, $"the chooser shows only {light} near-white pixels of {area}");
    }

    /// <summary>Steps until the window stops asking for frames: the view has finished sliding.</summary>
    private static void Settle(WindowHost host)
    {
        var frames = 0;
        do
        {
            host.Step();
        }
        while (host.Runtime.Redraw.IsRequested && ++frames < 300);

        Assert.True(frames < 300, "the view never settled");
    }

    private static void StepUntil(WindowHost host, Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, $"nothing happened within a minute: {ChessGameController.Instance?.Status}, {ChessBoardView.Instance?.ClickRouter.LastClick}");
            host.Step();
        }
    }

    private static void Select(WindowHost host, string square)
    {
        ChessGameController.Instance!.TrySelect(Square.Parse(square));
        host.Steps(2);
    }

    private static void ClickHud(WindowHost host, float x, float y) =>
        ClickAt(host, Hud.Layout.ToScreen(new Vector2(x, y), Screen.Height));

    /// <summary>A quick click: the press and the release reach the window within one frame.</summary>
    private static void ClickAt(WindowHost host, Vector2 point)
    {
        host.Runtime.Input.Queue.PointerDown(point);
        host.Runtime.Input.Queue.PointerUp(point);
        host.Steps(2);
    }
}
