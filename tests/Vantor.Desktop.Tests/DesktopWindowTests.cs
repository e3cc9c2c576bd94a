using System.Numerics;
using StbImageSharp;
using Vantor.Core;
using Vantor.Platform.Hosting;
using Vantor.Platform.Rendering;
using Vantor.Platform.Services;
using Vantor.Platform.Window;
using Vantor.Rules;
using Vantor.Table3D;
using Vantor.Tests.Support;

namespace Vantor.Desktop.Tests;

/// <summary>
/// The desktop build in its real window on a private virtual display, clicked through the camera the way a player
/// clicks. The window library does not survive many windows in one process, so one test plays the whole story.
/// </summary>
[Collection("hosts")]
public sealed class DesktopWindowTests
{
    [Fact]
    public void A_player_clicks_a_game_to_checkmate_and_presses_the_clock_in_press_to_switch_mode()
    {
        using var display = VirtualDisplay.Start(1400, 900);
        var frontend = new DesktopFrontend();
        ChessFrontend.Current = frontend;
        var store = new PreferenceStore();
        store.SetInt("chess.twoPlayer", 1);
        store.SetInt("chess.tutorialDone", 1);
        using var host = new WindowHost(new HostOptions
        {
            Arguments = ["-chess-server", "ws://127.0.0.1:1/"],
            Preferences = store,
            AfterFirstScene = [ChessBootstrap.EnsureScene],
        }, frontend.Window with { Resizable = false }) { ClearColor = frontend.Background, ReadsDevices = false };
        host.Start();
        Steps(host, 3);
        var controller = ChessGameController.Instance!;
        var clock = ChessClock.Instance!;
        Shot(host, "desktop-start.png");

        // Press to switch: the first move starts Black's time by itself; after every later move the mover presses
        // their own button on the 3D clock.
        clock.PressToSwitch = true;
        string[] foolsMate = ["f2f3", "e7e5", "g2g4", "d8h4"];
        for (var i = 0; i < foolsMate.Length; i++)
        {
            var mover = controller.Game.SideToMove;
            Click(host, foolsMate[i][..2]);
            Click(host, foolsMate[i][2..]);
            if (i == 2)
            {
                Steps(host, 4);
                Shot(host, "desktop-move-in-flight.png");
            }

            Steps(host, 50);
            if (i > 0 && !controller.IsGameOver())
            {
                Assert.True(controller.AwaitingClockPress, foolsMate[i]);
                ClickAt(host, ScreenPointOf(ButtonOf(mover).Transform.Position));
                Steps(host, 2);
                Assert.False(controller.AwaitingClockPress);
                Assert.Equal(mover.Opponent(), clock.Running);
            }
        }

        Assert.True(controller.Game.IsCheckmate(Side.White));
        Steps(host, 10);
        Assert.True(ChessHud.ShowsResult);
        var result = Shot(host, "desktop-result.png");
        Assert.Equal((1280, 720), (result.Width, result.Height));

        // The review opens from the result card; its positions show on the board while it runs.
        ClickAt(host, HudPoint(ChessHud.ResultRect.X + 106 + 44, ChessHud.ResultRect.Y + 97));
        Assert.True(Coach.ChessCoach.Instance!.Reviewing);
        Assert.False(ChessHud.ShowsResult);
        Steps(host, 30);
        Shot(host, "desktop-review.png");
    }

    private static void Click(WindowHost host, string square) => ClickAt(host, DesktopScene.ScreenPointOf(Square.Parse(square)));

    private static void ClickAt(WindowHost host, Vector2 point)
    {
        host.Runtime.Input.Queue.PointerDown(point);
        Steps(host, 2);
        host.Runtime.Input.Queue.PointerUp(point);
        Steps(host, 2);
    }

    /// <summary>A point of the overlay, given in its units from the top left, as a screen point.</summary>
    private static Vector2 HudPoint(float x, float y) =>
        new(x * ChessHud.Scale, Screen.Height - y * ChessHud.Scale);

    private static Vector2 ScreenPointOf(Vector3 world)
    {
        var point = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(point.X, point.Y);
    }

    /// <summary>A side's button on the 3D clock.</summary>
    private static Platform.Scenes.SceneObject ButtonOf(Side side) =>
        Runtime.Current.Scenes.FindAnyObjectOfType<ChessClockView>()!.Transform.FindDeep(side.Name() + " Button")!.SceneObject;

    private static ImageResult Shot(WindowHost host, string name)
    {
        var path = RepositoryPaths.Artifact(name, "desktop");
        host.SaveScreenshot(path);
        Steps(host, 1);
        return ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
    }

    private static void Steps(WindowHost host, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            host.Step();
        }
    }
}
