using System.Numerics;
using Vantor.Core;
using Vantor.Headset.Tests.Support;
using Vantor.Platform.Collision;
using Vantor.Platform.Hosting;
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;
using Vantor.Platform.Tracking;
using Vantor.Platform.UserInput;
using Vantor.Platform.Window;
using Vantor.Rules;
using Vantor.Table3D;
using Vantor.Tests.Support;
using Vantor.Services;

namespace Vantor.Headset.Tests;

/// <summary>
/// A 10 + 0 game against the engine on the simulated headset in a real window, played the way a person at the desk
/// plays it with the right hand and nothing but keys: the grab dot brought over a piece, lowered until the ring shows
/// around it, a pinch, the piece carried over its square and let go; then the fingertip brought over the clock's
/// button and lowered until the clock switches.
/// </summary>
[Collection("hosts")]
public sealed class DeskHandGameWindowTests
{
    private const int Moves = 10;

    // Solid opening moves, taken in this order while they are legal; after them any legal move.
    private static readonly string[] Preferred =
        ["e2e4", "d2d3", "g1f3", "b1c3", "f1e2", "c1d2", "h2h3", "a2a3", "g2g3", "b2b3", "a1b1", "h1g1"];

    [Fact]
    public void A_person_at_the_desk_plays_ten_moves_of_a_ten_minute_game_by_hand_and_presses_the_clock_with_the_fingertip()
    {
        using var display = VirtualDisplay.Start(1400, 900);
        var frontend = new HeadsetFrontend();
        using var host = FrontendWindow.Open(frontend, Program.AfterFirstScene(frontend), frontend.BeforeFirstScene, store =>
        {
            store.DeleteKey(StoredKeys.TwoPlayer.Name);
            store.SetInt(StoredKeys.Level.Name, 0);
            store.SetInt(StoredKeys.TimeControl.Name, 3);
        }, "-chess-headset", "simulated");
        // Nothing here is read from the picture: a small window draws each frame in a fraction of the time.
        host.ResizeWindow(640, 360);
        host.Start();
        for (var i = 0; i < 3000 && ChessVrManager.Instance is not { IsRunning: true }; i++)
        {
            host.Step();
        }

        var manager = ChessVrManager.Instance!;
        var controller = ChessGameController.Instance!;
        var clock = ChessClock.Instance!;
        Assert.Equal("10 + 0", clock.Current.Name);
        var player = new DeskPlayer(host, manager.Origin!);
        player.Press(DeskHeadsetDriver.RightHandKey);
        var hand = (ChessVrHand)manager.Pointers[2];
        var pinches = 0;
        var presses = 0;
        var pressesWanted = 0;

        for (var move = 1; move <= Moves; move++)
        {
            DeskPoints.WaitFor(host, () => controller.Game.SideToMove == Side.White && !controller.EngineThinking && !controller.IsGameOver(), $"White's turn {move}");
            var uci = Choose(controller.Game);
            var pinched = MoveByHand(host, player, hand, uci, move == 1);
            if (move == 1)
            {
                Assert.Equal("e2e4", controller.MoveHistory[0]);
                Assert.InRange(pinched, 1, 2);
            }

            pinches += pinched;
            Assert.Equal(uci, controller.MoveHistory[2 * (move - 1)]);
            if (controller.AwaitingClockPress)
            {
                pressesWanted++;
                presses += PokeClock(host, player, hand, controller, pressesWanted == 1) ? 1 : 0;
            }
        }

        host.Shot("hand-game-4-ten-moves.png", "headset");
        Assert.True(pressesWanted >= 5, $"only {pressesWanted} clock presses were asked for");
        Assert.Equal(pressesWanted, presses);
        Assert.True(pinches <= 2 * Moves, $"{pinches} pinches for {Moves} moves");
        Assert.False(controller.IsGameOver(), controller.Status);
        Assert.True(clock.WhiteSeconds > 0 && clock.BlackSeconds > 0);
    }

    private static string Choose(RulesGame game)
    {
        var legal = game.LegalMoves().Select(m => m.ToUci()).ToList();
        return Preferred.FirstOrDefault(legal.Contains) ?? legal[0];
    }

    /// <summary>Carries the move's piece by hand; how many pinches it took.</summary>
    private static int MoveByHand(WindowHost host, DeskPlayer player, ChessVrHand hand, string uci, bool shots)
    {
        var board = ChessBoardView.Instance!;
        var (from, to) = (Square.Parse(uci[..2]), Square.Parse(uci[2..4]));
        var piece = board.Pieces[from];
        var body = ChessBoardView.BodyBounds(piece);
        var pinches = 0;
        for (var attempt = 0; attempt < 3 && hand.HeldPiece is null; attempt++)
        {
            // The grab dot over the piece, then down until the ring shows round it.
            Assert.True(player.Steer(DeskPoints.Grab(hand), body.Center with { Y = body.Max.Y + 0.05f }), $"the hand gets above {from}");
            if (shots)
            {
                host.Shot("hand-game-0-above-e2.png", "headset");
            }

            Assert.True(player.HoldUntil(() => RingOn(hand, board, from), 120, DeskHeadsetDriver.ReachDownKey, Key.LeftShift),
                $"the ring shows round the piece on {from} (hovering {hand.HoveredPiece?.SceneObject.Name}, ring {hand.Marks.Ring.ActiveSelf} at {hand.Marks.Ring.Transform.Position}, grab {DeskPoints.Grab(hand)()}, piece {body})");
            if (shots)
            {
                host.Shot("hand-game-1-ring-on-e2.png", "headset");
            }

            player.Hold(DeskHeadsetDriver.PinchKey);
            pinches++;
            if (hand.HeldPiece is null)
            {
                player.Release(DeskHeadsetDriver.PinchKey);
            }
        }

        Assert.Same(piece, hand.HeldPiece?.SceneObject);
        var grab = DeskPoints.Grab(hand)();
        var lift = new Vector3(0f, 0.04f, 0f);
        Assert.True(player.Steer(DeskPoints.Grab(hand), grab + lift), "the piece comes up");
        Assert.True(player.Steer(DeskPoints.Grab(hand), grab + board.SquareWorld(to) - board.SquareWorld(from) + lift), $"the hand carries it over {to}");
        if (shots)
        {
            host.Shot("hand-game-2-carrying-to-e4.png", "headset");
        }

        player.Release(DeskHeadsetDriver.PinchKey);
        player.Frames(3);
        Assert.Null(hand.HeldPiece);
        // Up and away, so the open hand does not hover the piece it just set down.
        player.Steer(DeskPoints.Grab(hand), DeskPoints.Grab(hand)() + new Vector3(0f, 0.06f, 0f));
        return pinches;
    }

    /// <summary>The fingertip over White's button, then down until the clock switches; whether it did.</summary>
    private static bool PokeClock(WindowHost host, DeskPlayer player, ChessVrHand hand, ChessGameController controller, bool shot)
    {
        var button = Runtime.Current.Scenes.FindAnyObjectOfType<ChessClockView>()!.Transform.FindDeep("White Button")!;
        var top = button.SceneObject.GetComponent<MeshRenderer>()!.Bounds;
        var above = top.Center with { Y = top.Max.Y + 0.025f };
        var tip = DeskPoints.Poke(hand);
        // Up over the pieces first, then across to the clock.
        player.Steer(tip, tip() with { Y = above.Y + 0.04f });
        Assert.True(player.Steer(tip, above), "the fingertip gets above the clock's button");
        Assert.True(hand.HoveredButton?.SceneObject == button.SceneObject, "the button shows hovered under the fingertip");
        var pressed = player.HoldUntil(() => !controller.AwaitingClockPress, 150, DeskHeadsetDriver.ReachDownKey, Key.LeftShift);
        if (shot)
        {
            host.Shot("hand-game-3-clock-pressed.png", "headset");
        }

        player.Steer(tip, above + new Vector3(0f, 0.04f, 0f));
        return pressed;
    }

    private static bool RingOn(ChessVrHand hand, ChessBoardView board, Square square)
    {
        var ring = hand.Marks.Ring;
        var at = board.SquareWorld(square);
        return ring.ActiveSelf && Vector2.Distance(new(ring.Transform.Position.X, ring.Transform.Position.Z), new(at.X, at.Z)) < 0.015f;
    }
}
