using System.Numerics;
using StbImageSharp;
using Vantor.Core;
using Vantor.Headset.Tests.Support;
using Vantor.Platform.Collision;
using Vantor.Platform.Graphics;
using Vantor.Platform.Hosting;
using Vantor.Platform.Rendering;
using Vantor.Platform.Tracking;
using Vantor.Platform.UserInput;
using Vantor.Platform.Window;
using Vantor.Rules;
using Vantor.Table3D;
using Vantor.Tests.Support;
using Vantor.Services;

namespace Vantor.Headset.Tests;

/// <summary>
/// The headset build as `./run headset` starts it without a headset: the real headset manager on the simulated
/// headset in a real window, played through with nothing but the desk keys and the mouse, the way a person at the
/// desk plays it. The right hand carries pawns and presses the clock against the real engine; the right controller's
/// ray works the panel and turns mixed reality on, and sets the board down on the pictured real table.
/// </summary>
[Collection("hosts")]
public sealed class DeskHeadsetWindowTests
{
    /// <summary>A spot on the table in the simulated passthrough's picture, in tracking space.</summary>
    private static readonly Vector3 PicturedTableTop = new(0f, 0.745f, 0.75f);

    [Fact]
    public void A_person_at_the_desk_plays_a_turn_with_the_hand_works_the_panel_with_the_controller_and_sets_the_board_on_the_real_table()
    {
        using var display = VirtualDisplay.Start(1400, 900);
        var frontend = new HeadsetFrontend();
        // Against the engine: the turn ends with the engine's answer.
        using var host = FrontendWindow.Open(frontend, Program.AfterFirstScene(frontend), frontend.BeforeFirstScene,
            store => store.DeleteKey(StoredKeys.TwoPlayer.Name), "-chess-headset", "simulated");
        host.Start();
        for (var i = 0; i < 3000 && ChessVrManager.Instance is not { IsRunning: true }; i++)
        {
            host.Step();
        }

        var manager = ChessVrManager.Instance!;
        Assert.True(manager.IsRunning);
        Assert.IsType<SimulatedHeadset>(host.Runtime.Headset);
        var player = new DeskPlayer(host, manager.Origin!);
        var controller = ChessGameController.Instance!;
        var board = ChessBoardView.Instance!;
        player.Frames(5);
        var start = host.Shot("desk-1-start.png", "headset");
        // The legend's dark box in the corner the panel leaves free; the board below the middle of the view, in the light.
        var legend = host.Runtime.Scenes.FindAnyObjectOfType<DeskHeadsetLegend>()!.LastArea;
        var (legendX, legendY) = ((int)legend.X + 385, (int)legend.Y + 230);
        Assert.True(Pixel(start, legendX, legendY) is { R: < 40, G: < 40, B: < 45 }, $"legend shows {Pixel(start, legendX, legendY)}");
        Assert.True(OnScreen(manager, board.SquareWorld(Square.Parse("e2"))) is { X: > 320 and < 960, Y: > 0 and < 360 }, $"e2 in the lower middle of the view, not at {OnScreen(manager, board.SquareWorld(Square.Parse("e2")))}");

        // The right hand: pinch the e2 pawn, carry it to e4 and let go; the engine answers.
        player.Press(DeskHeadsetDriver.RightHandKey);
        var hand = (ChessVrHand)manager.Pointers[2];
        MoveByHand(player, hand, "e2", "e4", () => host.Shot("desk-2-hand-over-e2.png", "headset"), () => host.Shot("desk-3-carrying-to-e4.png", "headset"));
        Assert.Equal("e2e4", controller.MoveHistory[0]);
        DeskPoints.WaitFor(host, () => controller.MoveHistory.Count == 2, "the engine's answer to e4");

        // From the second move on, the turn ends on the clock: the fingertip pokes White's button.
        MoveByHand(player, hand, "d2", "d4");
        Assert.Equal("d2d4", controller.MoveHistory[2]);
        Assert.True(controller.AwaitingClockPress);
        Assert.Equal(Side.White, ChessClock.Instance!.Running);
        var button = Runtime.Current.Scenes.FindAnyObjectOfType<ChessClockView>()!.Transform.FindDeep("White Button")!
            .SceneObject.GetComponent<MeshRenderer>()!.Bounds;
        var aboveButton = button.Center with { Y = button.Max.Y + 0.03f };
        Assert.True(player.Steer(DeskPoints.Poke(hand), aboveButton), "the fingertip gets above the clock");
        Assert.True(player.HoldUntil(() => !controller.AwaitingClockPress, 150, DeskHeadsetDriver.ReachDownKey, Key.LeftShift),
            "the fingertip lowered onto the clock's button presses it");
        host.Shot("desk-4-clock-pressed.png", "headset");
        player.Steer(DeskPoints.Poke(hand), aboveButton);
        DeskPoints.WaitFor(host, () => controller.MoveHistory.Count == 4, "the engine's answer to d4");
        player.Frames(10);
        host.Shot("desk-5-engine-answered.png", "headset");

        // The right controller in its place: look at a panel button, pull the trigger.
        player.Press(DeskHeadsetDriver.RightControllerKey);
        var pointer = (ChessVrController)manager.Pointers[3];
        var panel = Runtime.Current.Scenes.FindAnyObjectOfType<ChessVrPanel>()!;
        PointAndPull(player, pointer, panel, "Comfort");
        Assert.True(panel.Transform.FindDeep("Comfort Page")!.SceneObject.ActiveInHierarchy);
        PointAndPull(player, pointer, panel, "Board bigger", () => host.Shot("desk-6-ray-on-board-bigger.png", "headset"));
        Assert.Equal(1.125f, manager.BoardSize);
        // The panel stayed under the ray: a second pull without looking again is a second step.
        Assert.Equal("Board bigger", pointer.HoveredButton?.Label);
        player.Press(DeskHeadsetDriver.PinchKey);
        player.Frames(20);
        Assert.Equal(1.25f, manager.BoardSize);

        // Looking at the clock's button beside the board, the controller's ray reaches it over the table's edge.
        var clockButton = Runtime.Current.Scenes.FindAnyObjectOfType<ChessClockView>()!.Transform.FindDeep("Black Button")!;
        player.LookAt(clockButton.Position);
        player.Frames(2);
        Assert.Equal(clockButton.SceneObject, pointer.HoveredButton?.SceneObject);
        host.Shot("desk-6b-ray-on-the-clock.png", "headset");

        // Mixed reality: the board follows the controller until the trigger sets it down on the pictured table.
        PointAndPull(player, pointer, panel, "Mixed reality");
        Assert.True(manager.MixedReality, "mixed reality on");
        Assert.True(manager.Placing, "placing");
        var origin = manager.Origin!;
        // While the board is being placed the rig turns with the controller, so the table is looked for afresh.
        player.LookAt(() => origin.TransformPoint(PicturedTableTop));
        Assert.True(player.Steer(DeskPoints.Grab(pointer), () => origin.TransformPoint(PicturedTableTop)), "the controller gets to the pictured table");
        host.Shot("desk-7-placing-the-board.png", "headset");
        player.Press(DeskHeadsetDriver.PinchKey);
        // The manager reads the controller's pull in the frame after it.
        player.Frames(1);
        Assert.False(manager.Placing);
        var headset = (SimulatedHeadset)host.Runtime.Headset!;
        // The room's picture is read on a worker the first time it is shown; the frames go on meanwhile.
        DeskPoints.WaitFor(host, () => headset.SimulatedPassthrough.Picture is not null, "the real room's picture");
        player.Frames(5);
        Assert.NotNull(host.Runtime.Rendering.PassthroughBackdrop(manager.HeadCamera!));
        var real = host.Shot("desk-8-board-on-the-real-table.png", "headset");
        Near(origin.InverseTransformPoint(board.BottomCenterWorld), PicturedTableTop, 0.02f);
        var centre = OnScreen(manager, board.BoardCenterWorld);
        Assert.True(Pixel(real, (int)centre.X, real.Height - 1 - (int)centre.Y) is var seen && seen.R + seen.G + seen.B > 60, "the board shows on the table");
        Assert.True(Shades(real) > 1500, $"only {Shades(real)} shades with the real room around the board");
    }

    /// <summary>Reaches the piece on <paramref name="from"/>, pinches it, carries it over <paramref name="to"/> and lets go.</summary>
    private static void MoveByHand(DeskPlayer player, ChessVrHand hand, string from, string to, Action? overPiece = null, Action? carried = null)
    {
        var board = ChessBoardView.Instance!;
        var piece = board.Pieces[Square.Parse(from)];
        var grip = ChessBoardView.BodyBounds(piece).Center;
        Assert.True(player.Steer(DeskPoints.Grab(hand), grip + new Vector3(0f, 0.05f, 0f)), $"the hand gets above {from}");
        Assert.True(player.Steer(DeskPoints.Grab(hand), grip), $"the hand gets to the piece on {from}");
        Assert.Same(piece, hand.HoveredPiece?.SceneObject);
        overPiece?.Invoke();
        player.Hold(DeskHeadsetDriver.PinchKey);
        Assert.Same(piece, hand.HeldPiece?.SceneObject);
        var lift = new Vector3(0f, 0.02f, 0f);
        Assert.True(player.Steer(DeskPoints.Grab(hand), grip + board.SquareWorld(Square.Parse(to)) - board.SquareWorld(Square.Parse(from)) + lift), $"the hand carries it over {to}");
        carried?.Invoke();
        player.Release(DeskHeadsetDriver.PinchKey);
        player.Frames(5);
        Assert.Null(hand.HeldPiece);
        // Up and away, so the open hand does not hover the piece it just set down.
        player.Steer(DeskPoints.Grab(hand), grip + board.SquareWorld(Square.Parse(to)) - board.SquareWorld(Square.Parse(from)) + new Vector3(0f, 0.07f, 0f));
    }

    /// <summary>Turns the head until the button is in the middle of the view, then pulls the trigger.</summary>
    private static void PointAndPull(DeskPlayer player, ChessVrController pointer, ChessVrPanel panel, string label, Action? pointed = null)
    {
        var button = panel.Transform.FindDeep("Button " + label)!;
        player.LookAt(button.Position);
        player.Frames(2);
        Assert.Equal(button.SceneObject, pointer.HoveredButton?.SceneObject);
        pointed?.Invoke();
        player.Press(DeskHeadsetDriver.PinchKey);
        // Past the buttons' press cooldown, so the next press counts.
        player.Frames(20);
    }

    private static Vector3 OnScreen(ChessVrManager manager, Vector3 world) => manager.HeadCamera!.WorldToScreenPoint(world);

    private static void Near(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");


    private static Color32 Pixel(ImageResult image, int x, int y)
    {
        var i = (y * image.Width + x) * 3;
        return new Color32(image.Data[i], image.Data[i + 1], image.Data[i + 2], 255);
    }

    private static int Shades(ImageResult image) =>
        Enumerable.Range(0, image.Width * image.Height / 9).Select(i => Pixel(image, i * 9 % image.Width, i * 9 / image.Width)).Distinct().Count();
}
