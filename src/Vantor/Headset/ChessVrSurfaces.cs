using System.Numerics;
using Vantor.Platform.Geometry;
using Vantor.Platform.Hosting;
using Vantor.Platform.Rendering;
using Vantor.Platform.Timing;
using Vantor.Table3D;

namespace Vantor.Headset;

/// <summary>
/// The solid tops a drawn hand or controller rests on instead of sinking into them: the board's playing surface over
/// the board, the clock's body over the clock (its buttons are for the fingertip to press), and the table top around
/// the board. A tracked hand goes where the
/// player's hand goes; only its picture stops at the surface, so pinching and poking still follow the real hand.
/// The pieces are left out: fingers close around them.
/// </summary>
public sealed class ChessVrSurfaces
{
    /// <summary>How far beyond the board's edge the table top reaches, metres, for the drawn hand to rest on.</summary>
    private const float TableMarginMeters = 0.35f;

    private ChessClockView? _clock;
    private Bounds? _clockBounds;
    private long _clockFrame = -1;

    /// <summary>The world height of the highest of those tops under <paramref name="world"/>, or null where there is none.</summary>
    public float? Below(Vector3 world)
    {
        if (ChessBoardView.Instance is not { } board)
        {
            return null;
        }

        float? top = null;
        var local = board.Transform.InverseTransformPoint(world);
        var across = MathF.Max(MathF.Abs(local.X - 4), MathF.Abs(local.Z - 4));
        var metre = 1 / MathF.Max(board.Transform.LossyScale.X, 1e-6f);
        if (across <= board.HalfWidthLocal)
        {
            top = board.Transform.TransformPoint(local with { Y = board.SurfaceLocalY }).Y;
        }
        else if (across <= board.HalfWidthLocal + TableMarginMeters * metre)
        {
            top = board.BottomCenterWorld.Y;
        }

        if (ClockBounds() is { } clock && world.X >= clock.Min.X && world.X <= clock.Max.X && world.Z >= clock.Min.Z && world.Z <= clock.Max.Z)
        {
            top = MathF.Max(top ?? float.NegativeInfinity, clock.Max.Y);
        }

        return top;
    }

    /// <summary>How far a drawn shape must rise so that none of <paramref name="points"/>, each that far round, is below a top.</summary>
    public float Lift(ReadOnlySpan<Vector3> points, float radius)
    {
        var lift = 0f;
        foreach (var point in points)
        {
            if (Below(point) is { } top)
            {
                lift = MathF.Max(lift, top + radius - point.Y);
            }
        }

        return lift;
    }

    // The clock stands still while played; its outline is taken once a frame, and looked for again once it is gone.
    private Bounds? ClockBounds()
    {
        if (_clockFrame == Time.FrameCount)
        {
            return _clockBounds;
        }

        _clockFrame = Time.FrameCount;
        if (_clock is null || _clock.IsDestroyed)
        {
            _clock = Runtime.Current.Scenes.FindAnyObjectOfType<ChessClockView>();
        }

        _clockBounds = null;
        if (_clock is null || !_clock.SceneObject.ActiveInHierarchy)
        {
            return null;
        }

        foreach (var renderer in _clock.SceneObject.GetComponentsInChildren<Renderer>())
        {
            // The buttons stand above the body to be pressed: a fingertip goes down onto them, the hand rests on the body.
            if (renderer.IsActiveAndEnabled && ChessClickRouter.ButtonOf(renderer.SceneObject) is null)
            {
                _clockBounds = _clockBounds is { } b ? b.Encapsulate(renderer.Bounds) : renderer.Bounds;
            }
        }

        return _clockBounds;
    }
}
