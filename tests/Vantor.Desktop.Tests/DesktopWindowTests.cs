using System.Numerics;
using Vantor.Core;
using Vantor.Platform.Hosting;
using Vantor.Platform.Rendering;
using Vantor.Platform.Window;
using Vantor.Rules;
using Vantor.Table3D;
using Vantor.Tests.Support;
using StbImageSharp;

namespace Vantor.Desktop.Tests;

/// <summary>
/// The desktop build in its real window on a private virtual display, clicked through the camera the way a player
/// clicks. The window library does not survive many windows in one process, so one test plays the whole story.
/// </summary>
[Collection("hosts")]
public sealed class DesktopWindowTests
{
    private static ChessHud Hud => ChessHud.Instance!;

    [Fact]
    public void A_player_clicks_a_game_to_checkmate_and_presses_the_clock_in_press_to_switch_mode()
    {
        using var display = VirtualDisplay.Start(1400, 900);
        using var host = FrontendWindow.Open(new DesktopFrontend(), [ChessBootstrap.EnsureScene]);
        host.Start();
        host.Steps(3);
        var controller = ChessGameController.Instance!;
        var clock = ChessClock.Instance!;
        var start = host.Shot("desktop-start.png", "desktop");
        AssertLightSquareKeepsItsGrain(host);
        AssertCoordinatesShow(start);

        // Press to switch: the first move starts Black's time by itself; after every later move the mover presses
        // their own button on the 3D clock.
        clock.PressToSwitch = true;
        string[] foolsMate = ["f2f3", "e7e5", "g2g4", "d8h4"];
        for (var i = 0; i < foolsMate.Length; i++)
        {
            var mover = controller.Game.SideToMove;
            Click(host, foolsMate[i][..2]);
            if (i == 2)
            {
                host.Shot("desktop-selected.png", "desktop");
            }

            Click(host, foolsMate[i][2..]);
            if (i == 2)
            {
                host.Steps(4);
                host.Shot("desktop-move-in-flight.png", "desktop");
            }

            // The mating move is watched frame by frame below.
            host.Steps(i < foolsMate.Length - 1 ? 50 : 0);
            if (i > 0 && !controller.IsGameOver())
            {
                Assert.True(controller.AwaitingClockPress, foolsMate[i]);
                ClickAt(host, ScreenPointOf(ButtonOf(mover).Transform.Position));
                host.Steps(2);
                Assert.False(controller.AwaitingClockPress);
                Assert.Equal(mover.Opponent(), clock.Running);
            }
        }

        Assert.True(controller.Game.IsCheckmate(Side.White));
        var board = ChessBoardView.Instance!;
        // The card shows only once the mating queen has landed.
        var framesInMotion = 0;
        for (var frame = 0; frame < 300 && !Hud.Layout.ShowsResult; frame++)
        {
            framesInMotion += board.PiecesAtRest ? 0 : 1;
            host.Step();
            Assert.True(!Hud.Layout.ShowsResult || board.PiecesAtRest, "the result card showed while a piece still moved");
        }

        Assert.True(Hud.Layout.ShowsResult);
        Assert.True(framesInMotion > 0, "the queen's glide was not seen");
        var result = host.Shot("desktop-result.png", "desktop");
        Assert.Equal((1280, 720), (result.Width, result.Height));
        Assert.False(Hud.Layout.ResultRect.Contains(HudUnits(GameFixture.ScreenPointOf(Square.Parse("h4")))), "the card hides the mating queen");

        // The review opens from the result card; its positions show on the board while it runs.
        ClickAt(host, HudPoint(Hud.Layout.ResultButtons[1].Center.X, Hud.Layout.ResultButtons[1].Center.Y));
        Assert.True(Coach.ChessCoach.Instance!.Reviewing);
        Assert.False(Hud.Layout.ShowsResult);
        host.Steps(30);
        host.Shot("desktop-review.png", "desktop");

        // The finished game is kept: the Games tab lists it, newest first.
        var browser = Archive.GameBrowser.Instance!;
        Coach.ChessCoach.Instance!.CloseReview();
        ChessHud.Instance!.Open(ChessHud.Tab.Games);
        for (var frame = 0; frame < 600 && !browser.Games.Any(g => g.Moves.SequenceEqual(foolsMate)); frame++)
        {
            host.Step();
            if (frame % 100 == 99)
            {
                browser.LoadList();
            }
        }

        Assert.Contains(browser.Games, g => g.Moves.SequenceEqual(foolsMate));
        host.Steps(2);
        host.Shot("desktop-games.png", "desktop");

        // Keyboard play: Enter opens the move line, the arrows frame a square on the board, and a whole game is typed.
        controller.NewGame();
        clock.PressToSwitch = false;
        var queue = host.Runtime.Input.Queue;
        queue.PressKey(Platform.UserInput.Key.Enter);
        queue.PressKey(Platform.UserInput.Key.Up);
        queue.Type("f");
        host.Steps(4);
        Assert.Equal(Square.Parse("e2"), Keyboard.KeyboardPlay.Instance!.Cursor);
        Assert.Equal(["f3", "f4"], Keyboard.KeyboardPlay.Instance.Candidates);
        host.Shot("desktop-move-line.png", "desktop");
        queue.Type("3");
        queue.PressKey(Platform.UserInput.Key.Enter);
        foreach (var typed in new[] { "e5", "g4", "Qh4" })
        {
            host.Steps(2);
            queue.Type(typed);
            queue.PressKey(Platform.UserInput.Key.Enter);
        }

        host.Steps(3);
        Assert.Equal(foolsMate, controller.MoveHistory);
        Assert.True(controller.Game.IsCheckmate(Side.White));

        // Escape closes the line; Tab then rings the overlay's controls one by one for Enter to press.
        queue.PressKey(Platform.UserInput.Key.Escape);
        queue.PressKey(Platform.UserInput.Key.Tab);
        host.Steps(3);
        Assert.True(Platform.Overlay.Gui.HasKeyboardRing);
        host.Shot("desktop-keyboard-ring.png", "desktop");
    }

    /// <summary>
    /// The empty light square e4 under strong light (the scene's sun at 1.6 times its strength, as in a sunny room)
    /// keeps the wood's grain below white, where the same light without the filmic curve clips it.
    /// </summary>
    private static void AssertLightSquareKeepsItsGrain(WindowHost host)
    {
        var settings = host.Runtime.Rendering.Settings;
        settings.Exposure = 1.6f;
        var mapped = host.Shot("desktop-bright-filmic.png", "desktop");
        settings.ToneMapping = ToneMapping.None;
        var clipped = host.Shot("desktop-bright-clipped.png", "desktop");
        (settings.ToneMapping, settings.Exposure) = (ToneMapping.Filmic, 1);
        var centre = GameFixture.ScreenPointOf(Square.Parse("e4"));
        var (x, y) = ((int)centre.X, 720 - (int)centre.Y);
        var square = Patch(mapped, x, y, 6);
        var plain = Patch(clipped, x, y, 6);
        Assert.True(plain.Max(p => p.R) >= 254, $"without tone mapping e4 peaks at {plain.Max(p => p.R)}, so this light does not clip");
        Assert.True(square.Max(p => Math.Max(p.R, Math.Max(p.G, p.B))) < 245, $"e4 peaks at {square.Max(p => p.R)}");
        var lightness = square.Select(p => p.R + p.G + p.B).ToList();
        Assert.True(lightness.Max() - lightness.Min() >= 6, $"e4 shows no grain ({lightness.Min()} to {lightness.Max()})");
    }

    /// <summary>The near band's "e" and the left band's "4" stand out from the frame around them.</summary>
    private static void AssertCoordinatesShow(ImageResult shot)
    {
        var board = ChessBoardView.Instance!;
        var labels = board.SceneObject.Transform.Find(ChessBoardCoordinates.ObjectName)!.SceneObject
            .GetComponent<ChessBoardCoordinates>()!.Labels;
        foreach (var label in labels.Where(l => l.Text is "e" or "4").Take(2))
        {
            var point = Camera.Main!.WorldToScreenPoint(label.Transform.Position);
            var patch = Patch(shot, (int)point.X, 720 - (int)point.Y, 8).Select(p => p.R + p.G + p.B).ToList();
            Assert.True(patch.Max() - patch.Min() > 150, $"the label {label.Text} does not stand out ({patch.Min()} to {patch.Max()})");
        }
    }

    private static List<(int R, int G, int B)> Patch(ImageResult image, int x, int y, int radius)
    {
        var pixels = new List<(int R, int G, int B)>();
        for (var j = y - radius; j <= y + radius; j++)
        {
            for (var i = x - radius; i <= x + radius; i++)
            {
                var at = (j * image.Width + i) * 3;
                pixels.Add((image.Data[at], image.Data[at + 1], image.Data[at + 2]));
            }
        }

        return pixels;
    }

    /// <summary>A screen point (pixels from the bottom left) in overlay units from the top left.</summary>
    private static Vector2 HudUnits(Vector2 point) => Hud.Layout.ToUnits(point, Screen.Height);

    private static void Click(WindowHost host, string square) => ClickAt(host, GameFixture.ScreenPointOf(Square.Parse(square)));

    private static void ClickAt(WindowHost host, Vector2 point)
    {
        host.Runtime.Input.Queue.PointerDown(point);
        host.Steps(2);
        host.Runtime.Input.Queue.PointerUp(point);
        host.Steps(2);
    }

    /// <summary>A point of the overlay, given in its units from the top left, as a screen point.</summary>
    private static Vector2 HudPoint(float x, float y) =>
        Hud.Layout.ToScreen(new Vector2(x, y), Screen.Height);

    private static Vector2 ScreenPointOf(Vector3 world)
    {
        var point = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(point.X, point.Y);
    }

    /// <summary>A side's button on the 3D clock.</summary>
    private static Platform.Scenes.SceneObject ButtonOf(Side side) =>
        Runtime.Current.Scenes.FindAnyObjectOfType<ChessClockView>()!.Transform.FindDeep(side.Name() + " Button")!.SceneObject;
}
