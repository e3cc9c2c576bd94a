/*
 * Plays the headset's pointers against a real board: hands that pinch and carry pieces, fingertips
 * that press buttons, and controllers whose ray selects squares. Most tests follow one pattern:
 * GameFixture starts a game, PointerRig wraps its headset and board, a hand or controller is
 * initialised on the rig, and then poses are set and frames run before anything is asserted. A
 * pinch only counts as a change from open to closed over some frames, so the order of the Hand
 * calls is part of each scenario. Positions are in metres in world space, mostly derived from the
 * board's own squares and pieces.
 */
using System.Numerics;
using Vantor.Core;
using Vantor.Headset.Tests.Support;
using Vantor.Platform.Collision;
using Vantor.Platform.Geometry;
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;
using Vantor.Platform.Timing;
using Vantor.Platform.Tracking;
using Vantor.Rules;
using Vantor.Table3D;
using Vantor.Tests.Services;
using Vantor.Services;

namespace Vantor.Headset.Tests;

/// <summary>Pinching, carrying and letting go of pieces, poking buttons and the ray, on scripted simulated hands.</summary>
[Collection("hosts")]
public sealed class PointerTests
{
    /// <summary>
    /// The usual lift of a carrying hand, 5 cm straight up; one test uses four times this to draw
    /// the hand well away.
    /// </summary>
    private static readonly Vector3 Up = new(0, 0.05f, 0);

    /// <summary>
    /// The shortest possible checkmate, with the right hand playing White and the left hand Black.
    /// Both hands are initialised first, and each move has to be accepted before the next is legal,
    /// so one failed pinch shows in the history.
    /// </summary>
    [Fact]
    public void A_game_is_played_to_checkmate_entirely_by_pinching_pieces()
    {
        using var scene = GameFixture.OnHeadset();
        var rig = new PointerRig(scene);
        ChessVrHand.Init(false, rig.Origin, rig.Head);
        ChessVrHand.Init(true, rig.Origin, rig.Head);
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
    /// The third row pinches the opponent's own piece on the opponent's turn and still expects the
    /// not-your-turn text, where a two-player game names the side instead. In the last row it is
    /// White's turn and d2 is White's pawn, so the clock is the only thing in the way.
    /// </summary>
    public static TheoryData<string, bool, string[], bool, string, string> Refusals => new()
    {
        // what, two players, moves before, press to switch, pinched square, status
        { "two players name the side to move", true, [], false, "e7", "White to move." },
        { "against the engine, its turn", false, ["e2e4"], false, "d2", ChessVrGrab.NotYourTurnText },
        { "against the engine, its piece on its turn", false, ["e2e4"], false, "e7", ChessVrGrab.NotYourTurnText },
        { "the clock press is awaited", true, ["e2e4", "e7e5"], true, "d2", "Press the clock first." },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_pinch_that_may_not_take_the_piece_is_refused_with_a_reason(
        string what, bool twoPlayer, string[] moves, bool pressToSwitch, string square, string status)
    {
        // Created before the game and, as using declarations unwind in reverse, disposed after it.
        // The rows against the engine rely on no reply to e2e4 turning up, or the turn and the
        // history would change.
        using var noEngine = new NoEngine();
        using var scene = GameFixture.OnHeadset(preferences: p => p.SetInt(StoredKeys.TwoPlayer.Name, twoPlayer ? 1 : 0));
        var rig = new PointerRig(scene);
        var hand = ChessVrHand.Init(false, rig.Origin, rig.Head);
        ChessClock.Instance!.PressToSwitch = pressToSwitch;
        foreach (var uci in moves)
        {
            // The side is read afresh for each move, because every applied move hands the turn
            // over.
            Assert.True(Move.TryParseUci(uci, scene.Controller.Game.SideToMove, out var move));
            Assert.True(scene.Controller.ApplyMove(move), what);
        }

        // Gives the moved pieces time to land, since a gliding piece cannot be hovered or taken.
        rig.Frames(30);
        var piece = rig.Board.Pieces[Square.Parse(square)];
        var grip = rig.PieceGrip(square);
        rig.Hand(grip, HandPose.Open);
        // Proves that the piece is within reach, so the refusal below comes from the rules of play
        // and not from a pinch that missed.
        Assert.Same(piece.GetComponent<ChessPieceMover>(), hand.HoveredPiece);
        rig.Hand(grip, HandPose.Closed);
        rig.Hand(grip + Up, HandPose.Closed, frames: 5);

        Assert.Equal(status, scene.Controller.Status);
        Assert.Null(hand.HeldPiece);
        Assert.Equal(moves, scene.Controller.MoveHistory);
    }

    /// <summary>
    /// Putting a piece back is not treated as an illegal drop: the status text stays as it was, the
    /// selection made by the pinch is cleared and no move is recorded.
    /// </summary>
    [Fact]
    public void A_piece_let_go_over_its_own_square_goes_back_without_a_word()
    {
        using var scene = GameFixture.OnHeadset();
        var rig = new PointerRig(scene);
        var hand = ChessVrHand.Init(false, rig.Origin, rig.Head);
        var status = scene.Controller.Status;
        var grip = rig.PieceGrip("e2");
        rig.Hand(grip, HandPose.Open);
        rig.Hand(grip, HandPose.Closed);
        Assert.NotNull(hand.HeldPiece);
        Assert.Equal(Square.Parse("e2"), scene.Controller.Selected);
        rig.Hand(grip + Up, HandPose.Closed, frames: 3);
        // The preview may not exist yet when no other square has been hovered; a missing one
        // counts as hidden.
        Assert.False(rig.Board.Transform.FindDeep("Drop Preview")?.SceneObject.ActiveSelf ?? false);
        rig.Hand(grip + Up, HandPose.Open);
        rig.Hand(grip + Up * 4, HandPose.Open, frames: 20);

        Assert.Equal(status, scene.Controller.Status);
        Assert.Null(scene.Controller.Selected);
        Assert.Empty(scene.Controller.MoveHistory);
        AssertNear(rig.SquareTop("e2"), rig.Board.Pieces[Square.Parse("e2")].Transform.Position, 0.001f);
    }

    /// <summary>
    /// A pawn cannot go from e2 to e5, so the drop is refused. The test then follows the piece home
    /// on game time.
    /// </summary>
    [Fact]
    public void A_piece_let_go_over_an_illegal_square_is_refused_and_glides_home_in_a_fifth_of_a_second()
    {
        using var scene = GameFixture.OnHeadset();
        var rig = new PointerRig(scene);
        var hand = ChessVrHand.Init(false, rig.Origin, rig.Head);
        var piece = rig.Board.Pieces[Square.Parse("e2")];
        var grip = rig.PieceGrip("e2");
        rig.Hand(grip, HandPose.Open);
        rig.Hand(grip, HandPose.Closed);
        // Shifting the grip by the difference of the two square tops keeps the hand's hold on the
        // piece the same over the new square.
        var over = grip + rig.SquareTop("e5") - rig.SquareTop("e2") + Up;
        rig.Hand(over, HandPose.Closed, frames: 3);
        var preview = rig.Board.Transform.FindDeep("Drop Preview")!.SceneObject;
        Assert.True(preview.ActiveSelf);
        // The preview's own height is put into the expected point, so only its place across the
        // board is compared.
        AssertNear(rig.SquareTop("e5") with { Y = preview.Transform.Position.Y }, preview.Transform.Position, 0.001f);

        rig.Hand(over, HandPose.Open);
        var letGo = Time.Now;
        Assert.Equal(ChessVrGrab.IllegalDropText, scene.Controller.Status);
        Assert.False(preview.ActiveSelf);
        Assert.Null(scene.Controller.Selected);
        // Still more than 10 cm from home at the moment of release: the piece sets out from where
        // it was let go and does not jump.
        Assert.True(Vector3.Distance(rig.SquareTop("e2"), piece.Transform.Position) > 0.1f);
        // Waits for 0.2 s of game time, with five seconds as the limit, then runs one more frame
        // so that the glide's last position is applied before it is measured.
        scene.Host.RunUntil(() => Time.Now - letGo >= 0.2, TimeSpan.FromSeconds(5));
        scene.Host.RunFrames(1);
        AssertNear(rig.SquareTop("e2"), piece.Transform.Position with { Y = rig.SquareTop("e2").Y }, 0.0005f);
        Assert.Empty(scene.Controller.MoveHistory);
        Assert.Null(hand.HeldPiece);
    }

    [Fact]
    public void A_carried_piece_cannot_be_pushed_below_the_board()
    {
        using var scene = GameFixture.OnHeadset();
        var rig = new PointerRig(scene);
        ChessVrHand.Init(false, rig.Origin, rig.Head);
        var piece = rig.Board.Pieces[Square.Parse("g1")];
        var grip = rig.PieceGrip("g1");
        rig.Hand(grip, HandPose.Open);
        rig.Hand(grip, HandPose.Closed);
        rig.Hand(grip - new Vector3(0, 0.3f, 0), HandPose.Closed, frames: 3);

        // Measured in the board's own space, where the surface has one height wherever the board
        // stands. The hand goes 30 cm down, yet the piece must stop at that height.
        var onBoard = rig.Board.Transform.InverseTransformPoint(piece.Transform.Position);
        Assert.Equal(rig.Board.SurfaceLocalY, onBoard.Y, 4);
    }

    /// <summary>
    /// Being within the pinch radius is not enough to take a piece: near the king's head but toward
    /// the pawn, nothing may be hovered.
    /// </summary>
    [Fact]
    public void A_hand_over_a_pawn_never_takes_the_taller_king_behind_it_by_the_top_of_its_head()
    {
        using var scene = GameFixture.OnHeadset();
        var rig = new PointerRig(scene);
        var hand = ChessVrHand.Init(false, rig.Origin, rig.Head);
        var pawnPiece = rig.Board.Pieces[Square.Parse("e2")];
        var pawn = ChessBoardView.BodyBounds(pawnPiece);
        var kingPiece = rig.Board.Pieces[Square.Parse("e1")];
        var king = ChessBoardView.BodyBounds(kingPiece);

        // Just above the king's head, moved toward the pawn until the head is almost out of a pinch's reach: over the
        // pawn's side of the king, within reach of the king's top only.
        var colliders = kingPiece.GetComponentsInChildren<Collider>();
        // The distance to the nearest of the king's colliders; a point inside one has distance
        // zero, as its closest point is itself.
        float ReachOfKing(Vector3 point) => colliders.Min(c => Vector3.Distance(c.ClosestPoint(point), point));
        var top = new Vector3(king.Center.X, king.Max.Y + 0.004f, king.Center.Z);
        var towardPawn = Vector3.Normalize(new Vector3(pawn.Center.X - top.X, 0, pawn.Center.Z - top.Z));
        var high = top;
        // Tests the next 2 mm step before taking it, so the point stops while the king is still
        // closer than nine tenths of the grab radius. The loop ends because the distance grows as
        // the point moves away from the king.
        while (ReachOfKing(high + (towardPawn * 0.002f)) < ChessVrPointer.GrabRadiusMeters * 0.9f)
        {
            high += towardPawn * 0.002f;
        }

        Assert.True(ReachOfKing(high) < ChessVrPointer.GrabRadiusMeters, "the king's top is within reach");
        rig.Hand(high, HandPose.Open);
        Assert.Null(hand.HoveredPiece);

        // Lowered onto the pawn, the pawn is the one; a pinch there carries it.
        var onPawn = new Vector3(pawn.Center.X, pawn.Max.Y + 0.005f, pawn.Center.Z);
        rig.Hand(onPawn, HandPose.Open);
        Assert.Same(pawnPiece.GetComponent<ChessPieceMover>(), hand.HoveredPiece);
        rig.Hand(onPawn, HandPose.Closed);
        Assert.Same(pawnPiece, hand.HeldPiece?.SceneObject);
    }

    /// <summary>
    /// Follows one hand from 20 cm above the e2 pawn down to a pinch, reading the grab dot, the
    /// ring and the shadow at each height.
    /// </summary>
    [Fact]
    public void Before_a_pinch_the_grab_point_the_piece_it_would_take_and_a_shadow_that_darkens_as_the_hand_nears_are_shown()
    {
        using var scene = GameFixture.OnHeadset();
        var rig = new PointerRig(scene);
        var hand = ChessVrHand.Init(false, rig.Origin, rig.Head);
        var marks = hand.Marks;
        var grip = rig.PieceGrip("e2");
        var surface = rig.SquareTop("e2").Y;

        var high = grip + new Vector3(0.01f, 0.2f, 0);
        rig.Hand(high, HandPose.Open);
        AssertNear(high, marks.GrabDot.Transform.Position, 0.001f);
        Assert.True(marks.GrabDot.ActiveSelf);
        Assert.False(marks.Ring.ActiveSelf);
        Assert.True(marks.Shadow.ActiveSelf);
        // The shadow has to land on the board or on something standing near that height, not stay
        // up with the hand.
        Assert.InRange(marks.Shadow.Transform.Position.Y, surface, grip.Y + 0.05f);
        var farShade = ShadeAlpha(marks);

        rig.Hand(grip, HandPose.Open);
        Assert.True(marks.Ring.ActiveSelf);
        // The ring lies around the foot of the piece a pinch would take, not at the hand.
        AssertNear(rig.SquareTop("e2"), marks.Ring.Transform.Position, 0.004f);
        Assert.Equal(ChessVrReachMarks.GrabDotReady, marks.GrabDot.GetComponent<MeshRenderer>()!.Material!.Color);
        rig.Hand(grip + new Vector3(0, 0.1f, 0), HandPose.Open);
        // At 10 cm the shadow must be at least 0.1 more opaque than it was at 20 cm.
        Assert.InRange(ShadeAlpha(marks), farShade + 0.1f, 1f);

        // Carrying, the ring is gone; an untracked hand shows nothing.
        rig.Hand(grip, HandPose.Open);
        rig.Hand(grip, HandPose.Closed);
        Assert.NotNull(hand.HeldPiece);
        Assert.False(marks.Ring.ActiveSelf);
        // Losing tracking hides all three marks within a frame, even while a piece is being held.
        rig.Headset.Hand(HeadsetSide.Right).IsTracked = false;
        rig.Frames(1);
        Assert.False(marks.GrabDot.ActiveSelf || marks.Shadow.ActiveSelf || marks.Ring.ActiveSelf);
    }

    /// <summary>
    /// The opacity of the shadow's material; a higher value means a darker shadow.
    /// </summary>
    private static float ShadeAlpha(ChessVrReachMarks marks) => marks.Shadow.GetComponent<MeshRenderer>()!.Material!.Color.A;

    /// <summary>
    /// The hand keeps the height of its grip the whole way, so any rise of the pawn comes from the
    /// carrying code and not from the scripted path.
    /// </summary>
    [Fact]
    public void A_carried_piece_goes_over_the_standing_pieces_not_through_them()
    {
        using var scene = GameFixture.OnHeadset();
        var rig = new PointerRig(scene);
        ChessVrHand.Init(false, rig.Origin, rig.Head);
        var carried = rig.Board.Pieces[Square.Parse("e2")];
        var standing = ChessBoardView.BodyBounds(rig.Board.Pieces[Square.Parse("d2")]);
        var grip = rig.PieceGrip("e2");
        rig.Hand(grip, HandPose.Open);
        rig.Hand(grip, HandPose.Closed);
        // Slid sideways at the height it stood at, onto the d2 pawn's place.
        var across = rig.SquareTop("d2") - rig.SquareTop("e2");
        // Moves an eighth of a square per step. The height check starts at step 6, which is 6 / 8
        // of the way, and allows 1 mm of slack.
        for (var step = 1; step <= 8; step++)
        {
            rig.Hand(grip + across * (step / 8f), HandPose.Closed);
            // From three quarters of the way on, the two pawns' bodies would meet.
            var bottom = ChessBoardView.BodyBounds(carried).Min.Y;
            Assert.True(step < 6 || bottom >= standing.Max.Y - 0.001f,
                $"step {step}: the carried pawn at {bottom} passes through the d2 pawn below {standing.Max.Y}");
        }
    }

    /// <summary>
    /// What is drawn and what is tracked part here: the picture of the hand or controller stops at
    /// the surface while the pose goes on below it.
    /// </summary>
    [Fact]
    public void A_hand_and_a_controller_pushed_into_the_board_or_the_table_are_drawn_resting_on_it()
    {
        using var scene = GameFixture.OnHeadset();
        var rig = new PointerRig(scene);
        var hand = ChessVrHand.Init(false, rig.Origin, rig.Head);
        hand.UseModel(null);
        var surface = rig.SquareTop("e4").Y;
        rig.Hand(rig.SquareTop("e4") - new Vector3(0, 0.06f, 0), HandPose.Open);
        // Takes the lowest centre among the visible parts, not the lowest edge, which is why up to
        // 3 cm above the board is accepted.
        var lowest = hand.Visual.GetComponentsInChildren<MeshRenderer>().Where(r => r.IsActiveAndEnabled).Min(r => r.Bounds.Center.Y);
        Assert.InRange(lowest, surface, surface + 0.03f);
        // The pinch still follows the real hand.
        Assert.True(hand.TryGetGrabPoint(out var grab) && grab.Y < surface - 0.05f);

        // The right hand's tracking ends before a controller takes over the same side.
        rig.Headset.Hand(HeadsetSide.Right).IsTracked = false;
        var controller = ChessVrController.Init(false, rig.Origin);
        // On the table to the left of the board (the clock stands on the right).
        var beside = rig.Board.BottomCenterWorld + new Vector3(-0.35f, -0.05f, 0);
        // The device is put 5 cm below the height of the board's underside, so a model drawn at
        // its true pose would sink into the table.
        rig.Headset.SetController(HeadsetSide.Right, new ControllerState { HasPosition = true, IsTracked = true, Device = new Pose(beside, Quaternion.Identity) });
        rig.Frames(2);
        var bottom = controller.Model.GetComponentsInChildren<MeshRenderer>().Min(r => r.Bounds.Min.Y);
        Assert.InRange(bottom, rig.Board.BottomCenterWorld.Y - 0.001f, rig.Board.BottomCenterWorld.Y + 0.01f);
    }

    /// <summary>
    /// The move is applied straight to the game, so the knight glides to c3 without a hand. It
    /// already belongs to c3 on the board while it is still on its way, which is why it can be
    /// looked up there at once.
    /// </summary>
    [Fact]
    public void A_gliding_piece_cannot_be_grabbed_until_it_lands()
    {
        using var scene = GameFixture.OnHeadset();
        var rig = new PointerRig(scene);
        var hand = ChessVrHand.Init(false, rig.Origin, rig.Head);
        Assert.True(Move.TryParseUci("b1c3", Side.White, out var move));
        Assert.True(scene.Controller.ApplyMove(move));
        var knight = rig.Board.Pieces[Square.Parse("c3")].GetComponent<ChessPieceMover>()!;
        rig.Frames(1);
        Assert.True(knight.Moving);
        rig.Hand(knight.Transform.Position + new Vector3(0, 0.02f, 0), HandPose.Closed);
        Assert.Null(hand.HoveredPiece);
        Assert.Null(hand.HeldPiece);

        // The same knight becomes available once it has landed, which shows that the glide alone
        // had kept it from the hand.
        scene.Host.RunUntil(() => !knight.Moving, TimeSpan.FromSeconds(5));
        rig.Hand(rig.PieceGrip("c3"), HandPose.Open);
        Assert.Same(knight, hand.HoveredPiece);
    }

    /// <summary>
    /// Hovering begins somewhere between 10 cm and 3 cm in front of the face, and hides the hand's
    /// ray line. A press needs arrival at the face, and another one needs a retreat first.
    /// </summary>
    [Fact]
    public void A_fingertip_nearing_a_button_shows_it_hovered_and_presses_it_once_on_reaching_its_face_from_the_front()
    {
        using var scene = GameFixture.OnHeadset();
        var rig = new PointerRig(scene);
        var hand = ChessVrHand.Init(false, rig.Origin, rig.Head);
        var (button, presses) = TestButton();
        // The made button's face looks along -z.
        var face = button.Transform.Position - new Vector3(0, 0, 0.005f);

        rig.Fingertip(face - new Vector3(0, 0, 0.1f));
        Assert.Null(hand.HoveredButton);
        rig.Fingertip(face - new Vector3(0, 0, 0.03f));
        Assert.Same(button, hand.HoveredButton);
        Assert.True(button.Hovered);
        Assert.Equal(0, presses());
        Assert.False(hand.Line.SceneObject.ActiveSelf);

        // Resting on the face, even pushed a little way in, it presses once.
        rig.Fingertip(face, frames: 30);
        // Pushing 8 mm in and staying for 30 frames is still the same press; backing out 3 cm is
        // what allows the next.
        rig.Fingertip(face + new Vector3(0, 0, 0.008f), frames: 30);
        Assert.Equal(1, presses());
        // Out a few centimetres and back in: a second press.
        rig.Fingertip(face - new Vector3(0, 0, 0.03f), frames: 20);
        rig.Fingertip(face, frames: 5);
        Assert.Equal(2, presses());

        rig.Fingertip(face - new Vector3(0, 0, 0.2f));
        Assert.Null(hand.HoveredButton);
        Assert.False(button.Hovered);
    }

    /// <summary>
    /// Positive z lies behind the face. Both paths end 2 mm inside it, where a fingertip coming
    /// from the front would have arrived, so only the direction of approach differs.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> ApproachesThatDoNotPress => new()
    {
        // what, from, to (both relative to the middle of the face)
        { "from behind, through the button", new Vector3(0, 0, 0.03f), new Vector3(0, 0, 0.002f) },
        { "sliding onto it from the side at the face", new Vector3(0.09f, 0, 0.002f), new Vector3(0, 0, 0.002f) },
    };

    [Theory]
    [MemberData(nameof(ApproachesThatDoNotPress))]
    public void A_fingertip_that_reaches_a_button_other_than_from_the_front_does_not_press_it(string what, Vector3 from, Vector3 to)
    {
        using var scene = GameFixture.OnHeadset();
        var rig = new PointerRig(scene);
        ChessVrHand.Init(false, rig.Origin, rig.Head);
        var (button, presses) = TestButton();
        var face = button.Transform.Position - new Vector3(0, 0, 0.005f);
        // Eleven positions from fraction 0 to 1; the sideways path thus moves 9 mm at a time,
        // entering across the edge and not through the front.
        for (var step = 0; step <= 10; step++)
        {
            rig.Fingertip(face + Vector3.Lerp(from, to, step / 10f));
        }

        rig.Fingertip(face + to, frames: 20);
        Assert.True(presses() == 0, what);
    }

    /// <summary>
    /// The counter is captured by both the button's action and the returned function, so calling
    /// the function gives the count so far; a returned number would stay at zero.
    /// </summary>
    private static (ChessVrButton Button, Func<int> Presses) TestButton()
    {
        var presses = 0;
        var holder = new SceneObject("Buttons");
        var button = ChessVrButton.Create(holder.Transform, "Test", new Vector3(0.3f, 1.1f, 0.3f), new Vector2(0.08f, 0.04f), () => presses++);
        // Brings the colliders up to date with the new button's place before a fingertip or ray
        // looks for it.
        Physics.SyncTransforms();
        return (button, () => presses);
    }

    /// <summary>
    /// Covers both ways of blocking: until a given frame, and by a flag that holds until it is
    /// cleared.
    /// </summary>
    [Fact]
    public void No_pointer_acts_while_input_is_blocked_and_a_pinch_begun_then_does_not_grab_later()
    {
        using var scene = GameFixture.OnHeadset();
        var rig = new PointerRig(scene);
        var hand = ChessVrHand.Init(false, rig.Origin, rig.Head);
        var grip = rig.PieceGrip("e2");
        rig.Hand(grip, HandPose.Open);
        rig.Pointers.BlockedUntilFrame = Time.FrameCount + 2;
        rig.Hand(grip, HandPose.Closed);
        Assert.Null(hand.HoveredPiece);
        // The fingers stay closed past the end of the block. Since the change from open to closed
        // happened during it, the hand must open again before it can take a piece.
        rig.Hand(grip, HandPose.Closed, frames: 5);
        Assert.Null(hand.HeldPiece);
        Assert.Null(scene.Controller.Selected);

        rig.Pointers.Blocked = true;
        rig.Hand(grip, HandPose.Open);
        rig.Hand(grip, HandPose.Closed);
        Assert.Null(hand.HeldPiece);
        rig.Pointers.Blocked = false;
    }

    /// <summary>
    /// One controller pose is used three ways: aimed at d2, then with the trigger pulled, then
    /// turned away so that the ray finds nothing.
    /// </summary>
    [Fact]
    public void The_ray_lights_up_over_squares_and_a_trigger_selects_through_it()
    {
        using var scene = GameFixture.OnHeadset();
        var rig = new PointerRig(scene);
        var controller = ChessVrController.Init(false, rig.Origin);
        var target = rig.SquareTop("d2");
        // Half a metre up and 10 cm toward the player, steep enough to reach d2 from above.
        var start = target + new Vector3(0, 0.5f, -0.1f);
        var aim = Rotations.LookRotation(target - start, Vector3.UnitY);
        var state = new ControllerState { HasPosition = true, IsTracked = true, Device = new Pose(start, aim) };
        rig.Headset.SetController(HeadsetSide.Right, state);
        rig.Frames(2);
        Assert.True(controller.Line.SceneObject.ActiveSelf);
        Assert.Equal(ChessVrRay.RayActive, controller.Line.StartColor);
        // The line fades along its length to three tenths of its opacity at the start.
        Assert.Equal(ChessVrRay.RayActive.A * 0.3f, controller.Line.EndColor.A, 4);

        // The copy changes the trigger alone, so the ray is the same one that was lit over d2.
        rig.Headset.SetController(HeadsetSide.Right, state with { Trigger = 1 });
        rig.Frames(1);
        Assert.Equal(Square.Parse("d2"), scene.Controller.Selected);

        // An unrotated device points level from high above the board, so the ray hits nothing and
        // is drawn idle at its full length.
        rig.Headset.SetController(HeadsetSide.Right, state with { Device = new Pose(start, Quaternion.Identity) });
        rig.Frames(1);
        Assert.Equal(ChessVrRay.RayIdle, controller.Line.StartColor);
        Assert.Equal(ChessVrRay.MaxRayMeters, Vector3.Distance(controller.Line.Points[0], controller.Line.Points[1]), 3);
    }

    /// <summary>
    /// The controller's pose stays the same throughout; selecting the g1 knight, for which f3 is
    /// legal, is what lets the ray pass the pieces in front.
    /// </summary>
    [Fact]
    public void While_a_piece_is_selected_the_ray_looks_through_pieces_to_a_target_square_behind_them()
    {
        using var noEngine = new NoEngine();
        using var scene = GameFixture.OnHeadset(preferences: p => p.SetInt(StoredKeys.TwoPlayer.Name, 1));
        var rig = new PointerRig(scene);
        var controller = ChessVrController.Init(false, rig.Origin);
        // Low from the player's side at f3: the line runs through the bishop on f1 and the pawn on f2.
        var target = rig.SquareTop("f3");
        var start = target + new Vector3(0, 0.088f, -0.25f);
        var state = new ControllerState { HasPosition = true, IsTracked = true, Device = new Pose(start, Rotations.LookRotation(target - start, Vector3.UnitY)) };
        rig.Headset.SetController(HeadsetSide.Right, state);
        rig.Frames(2);
        Assert.True(controller.Line.SceneObject.ActiveSelf);
        // Without a selection the line must end more than 5 cm short of f3, which confirms that
        // something really stands in its way.
        Assert.True(Vector3.Distance(target, controller.Line.Points[1]) > 0.05f, $"the ray stops at a piece, not at {controller.Line.Points[1]}");

        Assert.True(scene.Controller.TrySelect(Square.Parse("g1")));
        rig.Frames(2);
        AssertNear(target, controller.Line.Points[1], 0.01f);
        rig.Headset.SetController(HeadsetSide.Right, state with { Trigger = 1 });
        rig.Frames(1);
        Assert.Equal(["g1f3"], scene.Controller.MoveHistory);
    }

    /// <summary>
    /// A bounding box is wider than the round body inside it, so a ray may cross the box's corner
    /// and still miss the piece.
    /// </summary>
    [Fact]
    public void A_ray_through_the_empty_corner_of_a_pieces_box_reaches_the_square_behind_it()
    {
        using var noEngine = new NoEngine();
        using var scene = GameFixture.OnHeadset(preferences: p => p.SetInt(StoredKeys.TwoPlayer.Name, 1));
        var rig = new PointerRig(scene);
        var controller = ChessVrController.Init(false, rig.Origin);
        Assert.True(Move.TryParseUci("e2e4", Side.White, out var move));
        Assert.True(scene.Controller.ApplyMove(move));
        rig.Frames(60);
        var pawn = ChessBoardView.BodyBounds(rig.Board.Pieces[Square.Parse("e4")]);
        // Aimed low past the pawn's side, through its box but beside its body, at the near part of e5.
        var target = new Vector3(pawn.Center.X + pawn.Extents.X * 0.85f, rig.SquareTop("e5").Y, rig.SquareTop("e5").Z - 0.012f);
        var start = target + new Vector3(0, 0.12f, -0.36f);
        var ray = new Ray(start, Vector3.Normalize(target - start));
        // Guards the scenario itself: if the ray missed the box too, reaching e5 would prove
        // nothing about the corner.
        Assert.True(pawn.IntersectRay(ray, out _), "the ray crosses the pawn's box");
        rig.Headset.SetController(HeadsetSide.Right, new ControllerState { HasPosition = true, IsTracked = true, Device = new Pose(start, Rotations.LookRotation(target - start, Vector3.UnitY)) });
        rig.Frames(2);

        AssertNear(target, controller.Line.Points[1], 0.005f);
    }

    [Fact]
    public void The_ray_from_the_past_is_the_newest_recorded_at_or_before_the_lag_and_not_too_old()
    {
        // Four places for six recorded rays: the newest overwrite the oldest, so rays 0 and 1 are
        // gone.
        var ring = new ChessVrRay.RayRing(4);
        Ray At(float x) => new(new Vector3(x, 0, 0), Vector3.UnitZ);
        var current = At(99);
        for (var i = 0; i < 6; i++)
        {
            ring.Record(At(i), i * 0.05);
        }

        // Rays 2..5 are left, cast at 0.10, 0.15, 0.20 and 0.25 s.
        Assert.Equal(current, ring.Before(0, 0.25, current));
        // 0.25 - 0.12 = 0.13 s, and the newest ray not after that is ray 2, cast at 0.10 s.
        Assert.Equal(At(2), ring.Before(0.12, 0.25, current));
        // The wanted time is 0.20 s, exactly when ray 4 was cast; an equal time counts as before.
        Assert.Equal(At(4), ring.Before(0.05, 0.25, current));
        // The wanted time of 0.05 s is older than any ray left, so there is nothing to go back to
        // and the current one is used.
        Assert.Equal(current, ring.Before(0.2, 0.25, current));
        // At 0.5 s the newest ray is already 0.25 s old, which is too old to stand for the moment
        // 0.38 s.
        Assert.Equal(current, ring.Before(0.12, 0.5, current));
    }

    /// <summary>
    /// Compares by straight-line distance in metres, with the tolerance itself still allowed.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, was {actual}");
}
