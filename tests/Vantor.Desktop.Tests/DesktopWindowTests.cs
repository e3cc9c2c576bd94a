using System.Numerics;
using Vantor.Core;
using Vantor.Platform.Hosting;
using Vantor.Platform.Rendering;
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
        using var host = FrontendWindow.Open(new DesktopFrontend(), [ChessBootstrap.EnsureScene]);
        host.Start();
        host.Steps(3);
        var controller = ChessGameController.Instance!;
        var clock = ChessClock.Instance!;
        host.Shot("desktop-start.png", "desktop");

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
                host.Steps(4);
                host.Shot("desktop-move-in-flight.png", "desktop");
            }

            host.Steps(50);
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
        host.Steps(10);
        Assert.True(ChessHud.ShowsResult);
        var result = host.Shot("desktop-result.png", "desktop");
        Assert.Equal((1280, 720), (result.Width, result.Height));

        // The review opens from the result card; its positions show on the board while it runs.
        ClickAt(host, HudPoint(ChessHud.ResultRect.X + 106 + 44, ChessHud.ResultRect.Y + 97));
        Assert.True(Coach.ChessCoach.Instance!.Reviewing);
        Assert.False(ChessHud.ShowsResult);
        host.Steps(30);
        host.Shot("desktop-review.png", "desktop");
    }

    private static void Click(WindowHost host, string square) => ClickAt(host, DesktopScene.ScreenPointOf(Square.Parse(square)));

    private static void ClickAt(WindowHost host, Vector2 point)
    {
        host.Runtime.Input.Queue.PointerDown(point);
        host.Steps(2);
        host.Runtime.Input.Queue.PointerUp(point);
        host.Steps(2);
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
}
