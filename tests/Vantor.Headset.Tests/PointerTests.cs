/*
 * Drives the headset's pointers with scripted hands and a controller, and checks what reaches the
 * game and the scene: moves, refusals, glides, button presses and the ray's look. A test opens a
 * HeadsetScene, wraps it in a PointerRig and calls Init for a hand or controller before posing it.
 * A grab is told as two poses at one grip, Open to hover and then Closed to pinch, and a drop as
 * the change back to Open. The ray history test alone needs no scene and calls RayRing directly.
 */
using System.Numerics;
using Vantor.Core;
using Vantor.Headset.Tests.Support;
using Vantor.Platform.Geometry;
using Vantor.Platform.Scenes;
using Vantor.Platform.Timing;
using Vantor.Platform.Tracking;
using Vantor.Rules;
using Vantor.Table3D;
using Vantor.Tests.Services;

namespace Vantor.Headset.Tests;

/// <summary>Pinching, carrying and letting go of pieces, poking buttons and the ray, on scripted simulated hands.</summary>
[Collection("hosts")]
public sealed class PointerTests
{
    /// <summary>
    /// A lift of 5 cm, added to a grip to hold the hand clear of the square.
    /// </summary>
    private static readonly Vector3 Up = new(0, 0.05f, 0);

    [Fact]
    public void A_game_is_played_to_checkmate_entirely_by_pinching_pieces()
    {
        using var scene = new HeadsetScene();
        var rig = new PointerRig(scene);
        ChessVrHand.Init(false, rig.Origin, rig.Head);
        ChessVrHand.Init(true, rig.Origin, rig.Head);
        // The shortest checkmate there is, two moves a side, with the right hand playing White and
        // the left hand Black.
        rig.PinchMove("f2", "f3");
        rig.PinchMove("e7", "e5", HeadsetSide.Left);
        rig.PinchMove("g2", "g4");
        rig.PinchMove("d8", "h4", HeadsetSide.Left);

        Assert.Equal(["f2f3", "e7e5", "g2g4", "d8h4"], scene.Controller.MoveHistory);
        Assert.True(scene.Controller.Game.IsCheckmate(Side.White));
        // The queen arrived on its square: the board's refresh glided it on from where the hand let go.
        var queen = rig.Board.Pieces[Square.Parse("h4")];
        AssertNear(rig.SquareTop("h4"), queen.Transform.Position, 0.002f);
    }

    /// <summary>
    /// The moves before each pinch decide whose turn it is. After e2e4 it is Black's, so against
    /// the engine White's d2 and Black's e7 get the same text. After e2e4 e7e5 it is White's again,
    /// so d2 is the right side's pawn and only the clock press stands in the way.
    /// </summary>
    public static TheoryData<string, bool, string[], bool, string, string> Refusals => new()
    {
        // what, two players, moves before, press to switch, pinched square, status
        { "two players name the side to move", true, [], false, "e7", "White to move." },
        { "against the engine, its turn", false, ["e2e4"], false, "d2", ChessVrPointer.NotYourTurnText },
        { "against the engine, its piece on its turn", false, ["e2e4"], false, "e7", ChessVrPointer.NotYourTurnText },
        { "the clock press is awaited", true, ["e2e4", "e7e5"], true, "d2", "Press the clock first." },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_pinch_that_may_not_take_the_piece_is_refused_with_a_reason(
        string what, bool twoPlayer, string[] moves, bool pressToSwitch, string square, string status)
    {
        // The engine rows need the position to stay as it is after e2e4: a reply would pass the
        // turn back and lengthen the history compared at the end.
        using var noEngine = new NoEngine();
        using var scene = new HeadsetScene(preferences: p => p.SetInt("chess.twoPlayer", twoPlayer ? 1 : 0));
        var rig = new PointerRig(scene);
        var hand = ChessVrHand.Init(false, rig.Origin, rig.Head);
        // Set before the moves, so that the last of them leaves the clock waiting. ApplyMove still
        // takes both moves with no press between them; it is the pinch that is refused.
        ChessClock.Instance!.PressToSwitch = pressToSwitch;
        foreach (var uci in moves)
        {
            Assert.True(Move.TryParseUci(uci, scene.Controller.Game.SideToMove, out var move));
            Assert.True(scene.Controller.ApplyMove(move), what);
        }

        // Gives the glides of the moves just applied time to end before grips are read from the
        // pieces.
        rig.Frames(30);
        var piece = rig.Board.Pieces[Square.Parse(square)];
        var grip = rig.PieceGrip(square);
        rig.Hand(grip, HandPose.Open);
        // The refusal comes with the pinch, not before it: an open hand still hovers a piece it
        // may not take.
        Assert.Same(piece.GetComponent<ChessPieceMover>(), hand.HoveredPiece);
        rig.Hand(grip, HandPose.Closed);
        // Lifting the closed hand for five more frames shows that the refused pinch does not take
        // the piece late.
        rig.Hand(grip + Up, HandPose.Closed, frames: 5);

        Assert.Equal(status, scene.Controller.Status);
        Assert.Null(hand.HeldPiece);
        Assert.Equal(moves, scene.Controller.MoveHistory);
    }

    [Fact]
    public void A_piece_let_go_over_its_own_square_goes_back_without_a_word()
    {
        using var scene = new HeadsetScene();
        var rig = new PointerRig(scene);
        var hand = ChessVrHand.Init(false, rig.Origin, rig.Head);
        // Read before the pinch and compared at the end, so any message left by putting the piece
        // back would fail the test.
        var status = scene.Controller.Status;
        var grip = rig.PieceGrip("e2");
        rig.Hand(grip, HandPose.Open);
        rig.Hand(grip, HandPose.Closed);
        Assert.NotNull(hand.HeldPiece);
        Assert.Equal(Square.Parse("e2"), scene.Controller.Selected);
        rig.Hand(grip + Up, HandPose.Closed, frames: 3);
        // No preview is shown over the piece's own square. One that was never created counts as
        // hidden too, hence the fallback to false.
        Assert.False(rig.Board.Transform.FindDeep("Drop Preview")?.SceneObject.ActiveSelf ?? false);
        rig.Hand(grip + Up, HandPose.Open);
        // The open hand withdraws to 20 cm above the grip, so a piece still following it would be
        // found far from e2.
        rig.Hand(grip + Up * 4, HandPose.Open, frames: 20);

        Assert.Equal(status, scene.Controller.Status);
        Assert.Null(scene.Controller.Selected);
        Assert.Empty(scene.Controller.MoveHistory);
        AssertNear(rig.SquareTop("e2"), rig.Board.Pieces[Square.Parse("e2")].Transform.Position, 0.001f);
    }

    [Fact]
    public void A_piece_let_go_over_an_illegal_square_is_refused_and_glides_home_in_a_fifth_of_a_second()
    {
        using var scene = new HeadsetScene();
        var rig = new PointerRig(scene);
        var hand = ChessVrHand.Init(false, rig.Origin, rig.Head);
        var piece = rig.Board.Pieces[Square.Parse("e2")];
        var grip = rig.PieceGrip("e2");
        rig.Hand(grip, HandPose.Open);
        rig.Hand(grip, HandPose.Closed);
        // Shifting the grip by the step from e2 to e5 keeps its offset from the piece, so the
        // piece rather than the hand ends up over e5.
        var over = grip + rig.SquareTop("e5") - rig.SquareTop("e2") + Up;
        rig.Hand(over, HandPose.Closed, frames: 3);
        var preview = rig.Board.Transform.FindDeep("Drop Preview")!.SceneObject;
        Assert.True(preview.ActiveSelf);
        // The expected height is taken from the preview itself, so only its place across the board
        // is checked.
        AssertNear(rig.SquareTop("e5") with { Y = preview.Transform.Position.Y }, preview.Transform.Position, 0.001f);

        rig.Hand(over, HandPose.Open);
        var letGo = Time.Now;
        Assert.Equal(ChessVrPointer.IllegalDropText, scene.Controller.Status);
        Assert.False(preview.ActiveSelf);
        Assert.Null(scene.Controller.Selected);
        // Still more than 10 cm from home just after the release, so a piece that snapped straight
        // back would fail here.
        Assert.True(Vector3.Distance(rig.SquareTop("e2"), piece.Transform.Position) > 0.1f);
        // The wait ends by time, not by the piece's state; the one frame after it lets the glide
        // reach its end before the position is read.
        scene.Host.RunUntil(() => Time.Now - letGo >= 0.2, TimeSpan.FromSeconds(5));
        scene.Host.RunFrames(1);
        AssertNear(rig.SquareTop("e2"), piece.Transform.Position with { Y = rig.SquareTop("e2").Y }, 0.0005f);
        Assert.Empty(scene.Controller.MoveHistory);
        Assert.Null(hand.HeldPiece);
    }

    [Fact]
    public void A_carried_piece_cannot_be_pushed_below_the_board()
    {
        using var scene = new HeadsetScene();
        var rig = new PointerRig(scene);
        ChessVrHand.Init(false, rig.Origin, rig.Head);
        var piece = rig.Board.Pieces[Square.Parse("g1")];
        var grip = rig.PieceGrip("g1");
        rig.Hand(grip, HandPose.Open);
        rig.Hand(grip, HandPose.Closed);
        rig.Hand(grip - new Vector3(0, 0.3f, 0), HandPose.Closed, frames: 3);

        // Measured in the board's own space, where the surface is one height wherever the board
        // stands. The hand is 30 cm below the grip by now, yet the piece stays at the surface.
        var onBoard = rig.Board.Transform.InverseTransformPoint(piece.Transform.Position);
        Assert.Equal(rig.Board.SurfaceLocalY, onBoard.Y, 4);
    }

    [Fact]
    public void A_gliding_piece_cannot_be_grabbed_until_it_lands()
    {
        using var scene = new HeadsetScene();
        var rig = new PointerRig(scene);
        var hand = ChessVrHand.Init(false, rig.Origin, rig.Head);
        Assert.True(Move.TryParseUci("b1c3", Side.White, out var move));
        Assert.True(scene.Controller.ApplyMove(move));
        var knight = rig.Board.Pieces[Square.Parse("c3")].GetComponent<ChessPieceMover>()!;
        rig.Frames(1);
        Assert.True(knight.Moving);
        // The hand closes 2 cm above where the knight is in flight, not over c3, so the missing
        // hover comes from the glide and not from distance.
        rig.Hand(knight.Transform.Position + new Vector3(0, 0.02f, 0), HandPose.Closed);
        Assert.Null(hand.HoveredPiece);
        Assert.Null(hand.HeldPiece);

        scene.Host.RunUntil(() => !knight.Moving, TimeSpan.FromSeconds(5));
        rig.Hand(rig.PieceGrip("c3"), HandPose.Open);
        Assert.Same(knight, hand.HoveredPiece);
    }

    [Fact]
    public void A_button_poked_and_held_is_pressed_once_and_again_only_after_the_finger_left()
    {
        using var scene = new HeadsetScene();
        var rig = new PointerRig(scene);
        var hand = ChessVrHand.Init(false, rig.Origin, rig.Head);
        var presses = 0;
        var holder = new SceneObject("Buttons");
        var button = ChessVrButton.Create(holder.Transform, "Test", new Vector3(0.3f, 1.1f, 0.3f), new Vector2(0.08f, 0.04f), () => presses++);
        // The rig places the point midway between thumb and index tips, but the index tip must
        // touch the button. Half the step from index to thumb makes up the difference: with the
        // thumb 4 cm to one side, the hand goes 2 cm that way.
        var tipToPinch = (HandPose.Shape(HeadsetSide.Right, HandPose.Open)[(int)HandJoint.ThumbTip]
            - HandPose.Shape(HeadsetSide.Right, HandPose.Open)[(int)HandJoint.IndexTip]) * 0.5f;
        var touching = button.Transform.Position + tipToPinch;

        // Sixty frames of unbroken contact must still count as one press.
        rig.Hand(touching, HandPose.Open, frames: 60);
        Assert.Equal(1, presses);
        rig.Hand(touching + new Vector3(0, 0.1f, 0), HandPose.Open, frames: 5);
        rig.Hand(touching, HandPose.Open, frames: 5);
        Assert.Equal(2, presses);
        Assert.False(hand.Line.SceneObject.ActiveSelf);
    }

    [Fact]
    public void No_pointer_acts_while_input_is_blocked_and_a_pinch_begun_then_does_not_grab_later()
    {
        using var scene = new HeadsetScene();
        var rig = new PointerRig(scene);
        var hand = ChessVrHand.Init(false, rig.Origin, rig.Head);
        var grip = rig.PieceGrip("e2");
        rig.Hand(grip, HandPose.Open);
        // This is a frame number, not a count. The hand closes while the block lasts, and the five
        // frames further down outlast it; the hand is still closed then, but no new pinch begins,
        // so nothing is grabbed.
        ChessVrPointer.BlockedUntilFrame = Time.FrameCount + 2;
        rig.Hand(grip, HandPose.Closed);
        Assert.Null(hand.HoveredPiece);
        rig.Hand(grip, HandPose.Closed, frames: 5);
        Assert.Null(hand.HeldPiece);
        Assert.Null(scene.Controller.Selected);

        ChessVrPointer.Blocked = true;
        rig.Hand(grip, HandPose.Open);
        rig.Hand(grip, HandPose.Closed);
        Assert.Null(hand.HeldPiece);
        // The flag is static and would keep pointers blocked in tests that run later.
        ChessVrPointer.Blocked = false;
    }

    [Fact]
    public void The_ray_lights_up_over_squares_and_a_trigger_selects_through_it()
    {
        using var scene = new HeadsetScene();
        var rig = new PointerRig(scene);
        var controller = ChessVrController.Init(false, rig.Origin);
        var target = rig.SquareTop("d2");
        // The controller sits half a metre above d2 and 10 cm back, and is aimed down at the
        // square.
        var start = target + new Vector3(0, 0.5f, -0.1f);
        var aim = Rotations.LookRotation(target - start, Vector3.UnitY);
        var state = new ControllerState { HasPosition = true, IsTracked = true, Device = new Pose(start, aim) };
        rig.Headset.SetController(HeadsetSide.Right, state);
        rig.Frames(2);
        Assert.True(controller.Line.SceneObject.ActiveSelf);
        Assert.Equal(ChessVrPointer.RayActive, controller.Line.StartColor);
        Assert.Equal(ChessVrPointer.RayActive.A * 0.3f, controller.Line.EndColor.A, 4);

        rig.Headset.SetController(HeadsetSide.Right, state with { Trigger = 1 });
        rig.Frames(1);
        Assert.Equal(Square.Parse("d2"), scene.Controller.Selected);

        // The identity rotation points the ray level along z, above the board, so it meets nothing
        // and must show the idle colour at full length. Built from the first state, this one also
        // lets go of the trigger.
        rig.Headset.SetController(HeadsetSide.Right, state with { Device = new Pose(start, Quaternion.Identity) });
        rig.Frames(1);
        Assert.Equal(ChessVrPointer.RayIdle, controller.Line.StartColor);
        Assert.Equal(ChessVrPointer.MaxRayMeters, Vector3.Distance(controller.Line.Points[0], controller.Line.Points[1]), 3);
    }

    [Fact]
    public void The_ray_from_the_past_is_the_newest_recorded_at_or_before_the_lag_and_not_too_old()
    {
        var ring = new ChessVrPointer.RayRing(4);
        Ray At(float x) => new(new Vector3(x, 0, 0), Vector3.UnitZ);
        // This ray is never recorded, so getting it back shows that the ring fell back to the
        // caller's own. A lag of 0 gives it too, although ray 5 was cast at that very moment.
        var current = At(99);
        for (var i = 0; i < 6; i++)
        {
            ring.Record(At(i), i * 0.05);
        }

        // Rays 2..5 are left, cast at 0.10, 0.15, 0.20 and 0.25 s.
        Assert.Equal(current, ring.Before(0, 0.25, current));
        // The moment sought is 0.25 - 0.12 = 0.13 s, and the newest ray not after it is ray 2,
        // from 0.10 s.
        Assert.Equal(At(2), ring.Before(0.12, 0.25, current));
        Assert.Equal(At(4), ring.Before(0.05, 0.25, current));
        // The moment sought, 0.05 s, is before the oldest ray kept.
        Assert.Equal(current, ring.Before(0.2, 0.25, current));
        // The moment sought is 0.38 s; the newest ray, from 0.25 s, is 0.13 s older and so too old
        // to use.
        Assert.Equal(current, ring.Before(0.12, 0.5, current));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, was {actual}");
}
