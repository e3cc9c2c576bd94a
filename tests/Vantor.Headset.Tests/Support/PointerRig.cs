using System.Numerics;
using Vantor.Platform.Collision;
using Vantor.Platform.Scenes;
using Vantor.Platform.Tracking;
using Vantor.Rules;
using Vantor.Table3D;
using Vantor.Tests.Support;

namespace Vantor.Headset.Tests.Support;

/// <summary>
/// A headset rig built by hand in a headset scene: "XR Origin" at the floor, "XR Camera" at eye height looking along
/// +z, the board 0.45 m wide on a table in front, and the pointer devices made through their own Init. A test poses
/// the simulated hands and controllers in tracking space, which is world space here.
/// </summary>
public sealed class PointerRig
{
    public const float BoardMetres = 0.45f;
    public static readonly Vector3 BoardCentre = new(0, 0.76f, 0.4f);

    private readonly Action<int> _runFrames;

    public PointerRig(GameFixture scene)
        : this(scene.Headset, scene.Host.RunFrames)
    {
    }

    /// <summary>A rig in any host: <paramref name="runFrames"/> runs that many of its frames.</summary>
    public PointerRig(SimulatedHeadset headset, Action<int> runFrames)
    {
        (Headset, _runFrames) = (headset, runFrames);
        Origin = new SceneObject("XR Origin").Transform;
        Pointers = ChessVrPointerCoordinator.Of(Origin);
        var head = new SceneObject("XR Camera");
        head.Transform.SetParent(Origin);
        head.Transform.LocalPosition = headset.Head.Position;
        Head = head.Transform;

        var board = Board;
        board.Transform.LocalScale = Vector3.One * (BoardMetres / 8);
        board.Transform.Position += BoardCentre - board.BoardCenterWorld;
        Physics.SyncTransforms();
    }

    public SimulatedHeadset Headset { get; }

    public Transform Origin { get; }

    /// <summary>What the pointers made on <see cref="Origin"/> share: focus and input blocks.</summary>
    public ChessVrPointerCoordinator Pointers { get; }

    public Transform Head { get; }

    public ChessBoardView Board => ChessBoardView.Instance!;

    /// <summary>The centre of a square on the playing surface, in metres of tracking space.</summary>
    public Vector3 SquareTop(string square) => Board.SquareWorld(Square.Parse(square));

    /// <summary>A point inside the piece standing on <paramref name="square"/>, where a pinch takes it.</summary>
    public Vector3 PieceGrip(string square) =>
        ChessBoardView.BodyBounds(Board.Pieces[Square.Parse(square)]).Center;

    public void Frames(int count = 1) => _runFrames(count);

    /// <summary>Poses the right hand with its pinch point at <paramref name="point"/>, the tips that far apart, and runs a frame.</summary>
    public void Hand(Vector3 point, float tipGap, HeadsetSide side = HeadsetSide.Right, int frames = 1)
    {
        HandPose.Set(Headset.Hand(side), side, point, tipGap);
        Frames(frames);
    }

    /// <summary>Poses the open right hand with its index tip at <paramref name="point"/> and runs the frames.</summary>
    public void Fingertip(Vector3 point, int frames = 1)
    {
        var shape = HandPose.Shape(HeadsetSide.Right, HandPose.Open);
        var pinch = (shape[(int)HandJoint.ThumbTip] + shape[(int)HandJoint.IndexTip]) * 0.5f;
        Hand(point + pinch - shape[(int)HandJoint.IndexTip], HandPose.Open, frames: frames);
    }

    /// <summary>Pinches the piece on <paramref name="from"/> and carries it 5 cm above <paramref name="to"/>; returns the pinch point.</summary>
    public Vector3 PinchAndCarry(string from, string to, HeadsetSide side = HeadsetSide.Right)
    {
        var grip = PieceGrip(from);
        Hand(grip, HandPose.Open, side);
        Hand(grip, HandPose.Closed, side);
        var carried = SquareTop(to) + new Vector3(0, 0.05f, 0) + (grip - SquareTop(from)) with { Y = 0 };
        for (var step = 1; step <= 6; step++)
        {
            Hand(Vector3.Lerp(grip + new Vector3(0, 0.05f, 0), carried, step / 6f), HandPose.Closed, side);
        }

        return carried;
    }

    /// <summary>Pinches the piece on <paramref name="from"/>, carries it above <paramref name="to"/> and lets go there.</summary>
    public void PinchMove(string from, string to, HeadsetSide side = HeadsetSide.Right)
    {
        var carried = PinchAndCarry(from, to, side);
        Hand(carried, HandPose.Open, side);
        Headset.Hand(side).IsTracked = false;
        Frames(45);
    }
}
