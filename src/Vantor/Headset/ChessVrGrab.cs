using System.Numerics;
using Vantor.Core;
using Vantor.Platform.Collision;
using Vantor.Rules;
using Vantor.Table3D;

namespace Vantor.Headset;

/// <summary>
/// A pointer's hold on the chess pieces: the piece within reach of its grab point is lifted to show it can be taken,
/// a grab takes a piece of the side to move, carries it over the others with the drop square lit, and letting go
/// drops it there as a move or sends it back home.
/// </summary>
public sealed class ChessVrGrab(ChessVrPointer pointer)
{
    public const string IllegalDropText = "That move isn't allowed. The piece went back.";
    public const string NotYourTurnText = "Not your turn.";
    private const float HomeGlideSeconds = 0.2f;

    // How much of a carried piece's half width must overlap a standing piece's box before it is lifted over it.
    private const float FootprintOverlap = 0.4f;

    // How far beside a piece's outline a grab point above it may be and still take it from above.
    private const float FromAboveMarginMeters = 0.008f;

    private readonly Collider[] _overlap = new Collider[16];
    private ChessPieceMover? _hoverPiece;
    private ChessPieceMover? _held;
    private Square _heldFrom;
    private Square? _previewSquare;
    private Vector3 _heldOffset;

    /// <summary>The piece within grab reach, lifted to show it can be taken.</summary>
    public ChessPieceMover? HoveredPiece => _hoverPiece;

    public ChessPieceMover? HeldPiece => _held;

    private static ChessBoardView? Board => ChessBoardView.Instance;

    /// <summary>Releases the carried piece: onto a legal square as a move, anywhere else back home.</summary>
    public void Drop()
    {
        if (_held is not { } mover)
        {
            return;
        }

        _held = null;
        pointer.Coordinator?.Release(mover);
        var target = SquareUnder(mover);
        mover.Release();
        Board?.ShowDropPreview(null, false);
        _previewSquare = null;
        if (mover.SceneObject.IsDestroyed || ChessGameController.Instance is not { } controller)
        {
            return;
        }

        var from = _heldFrom;
        if (target is { } square && IsLegalDrop(controller, square))
        {
            // The drop is a selection like a click, so the controller's rules (clock press, promotion) apply.
            controller.TrySelect(square);
            pointer.Haptic(0.5f, 0.06f);
            if (controller.Game.PieceAt(from) is null)
            {
                return;
            }
        }
        else
        {
            if (controller.Selected == from)
            {
                controller.TrySelect(from);
            }

            if (target is { } elsewhere && elsewhere != from)
            {
                controller.Reject(IllegalDropText);
            }

            pointer.Haptic(0.15f, 0.04f);
        }

        if (Board is { } board)
        {
            var home = ChessBoardView.SquareToLocal(from);
            mover.MoveTo(home.X, board.SurfaceLocalY, home.Z, HomeGlideSeconds, arc: 0);
        }
    }

    /// <summary>Carries, hovers or begins a grab; true while busy (a piece carried or within reach).</summary>
    public bool Step()
    {
        if (!pointer.TryGetGrabPoint(out var local))
        {
            Drop();
            SetHoverPiece(null);
            return false;
        }

        var grab = pointer.Origin!.TransformPoint(local);
        if (_held is { } held)
        {
            if (pointer.GrabHeld)
            {
                Carry(held, grab);
            }
            else
            {
                Drop();
            }

            return true;
        }

        SetHoverPiece(NearestPiece(grab));
        if (_hoverPiece is { } hovered && pointer.GrabPressedThisFrame)
        {
            BeginGrab(hovered, grab);
        }

        return _hoverPiece is not null || _held is not null;
    }

    private void Carry(ChessPieceMover held, Vector3 grab)
    {
        var position = grab + _heldOffset;
        if (Board is not { } board)
        {
            held.Transform.Position = position;
            return;
        }

        var onBoard = board.Transform.InverseTransformPoint(position);
        if (onBoard.Y < board.SurfaceLocalY)
        {
            position = board.Transform.TransformPoint(onBoard with { Y = board.SurfaceLocalY });
        }

        held.Transform.Position = position;
        if (ClearanceOverStandingPieces(held, board) is var rise and > 0)
        {
            held.Transform.Position = position + Vector3.UnitY * rise;
        }

        var square = SquareUnder(held);
        var legal = square is { } s && ChessGameController.Instance is { } controller && IsLegalDrop(controller, s);
        board.ShowDropPreview(square == _heldFrom ? null : square, legal);
        if (legal && square != _previewSquare)
        {
            pointer.Haptic(0.06f, 0.015f);
        }

        _previewSquare = square;
    }

    /// <summary>
    /// How far a carried piece must rise to clear the standing pieces its footprint overlaps: it is carried over
    /// them, never through them.
    /// </summary>
    private static float ClearanceOverStandingPieces(ChessPieceMover held, ChessBoardView board)
    {
        var carried = ChessBoardView.BodyBounds(held.SceneObject);
        var rise = 0f;
        foreach (var piece in board.Pieces.Values)
        {
            if (piece == held.SceneObject || piece.IsDestroyed || piece.GetComponent<ChessPieceMover>() is { Held: true })
            {
                continue;
            }

            var standing = ChessBoardView.BodyBounds(piece);
            var overlapX = carried.Extents.X + standing.Extents.X - MathF.Abs(carried.Center.X - standing.Center.X);
            var overlapZ = carried.Extents.Z + standing.Extents.Z - MathF.Abs(carried.Center.Z - standing.Center.Z);
            // A body's box is wider than its round parts: only an overlap of more than a fifth of the width counts.
            if (overlapX > carried.Extents.X * FootprintOverlap && overlapZ > carried.Extents.Z * FootprintOverlap)
            {
                rise = MathF.Max(rise, standing.Max.Y - carried.Min.Y);
            }
        }

        return rise;
    }

    private void BeginGrab(ChessPieceMover mover, Vector3 grab)
    {
        if (ChessGameController.Instance is not { } controller || mover.GetComponent<ChessPiecePick>() is not { } pick)
        {
            return;
        }

        var square = pick.Square;
        var game = controller.Game;
        var toMove = game.SideToMove;
        var piece = game.PieceAt(square);
        var mine = piece?.Owner == toMove && controller.IsHumanSide(toMove);
        if (mine && (controller.Selected == square || (controller.TrySelect(square) && controller.Selected == square)))
        {
            SetHoverPiece(null);
            _held = mover;
            _heldFrom = square;
            _heldOffset = mover.Transform.Position - grab;
            mover.Held = true;
            pointer.Coordinator!.Hold(mover);
            pointer.Haptic(0.35f, 0.05f);
            return;
        }

        // A piece of the side not to move, or of a side no person here plays (the engine's, the online opponent's),
        // is refused with a reason; the controller has already given its own for a selection it refused.
        if (piece is { } other && (other.Owner != toMove || !controller.IsHumanSide(toMove)))
        {
            controller.Reject(controller.IsHumanSide(toMove) ? $"{toMove.Name()} to move." : NotYourTurnText);
        }

        pointer.Haptic(0.1f, 0.03f);
    }

    public void SetHoverPiece(ChessPieceMover? mover)
    {
        if (mover == _hoverPiece)
        {
            return;
        }

        if (_hoverPiece is { IsDestroyed: false } previous)
        {
            previous.SetHovered(false);
        }

        _hoverPiece = mover;
        if (mover is not null)
        {
            mover.SetHovered(true);
            pointer.Haptic(0.08f, 0.02f);
        }
    }

    /// <summary>
    /// The piece a pinch at the grab point takes: among the free pieces (not gliding, carried by no pointer) within
    /// reach of it, the one whose upright axis is nearest across the board. A piece is taken from above only while the
    /// grab point is over it, so a hand held over a pawn never takes a taller neighbour by the top of its head.
    /// </summary>
    private ChessPieceMover? NearestPiece(Vector3 grab)
    {
        var metre = pointer.WorldPerMeter;
        var count = Physics.OverlapSphere(grab, ChessVrPointer.GrabRadiusMeters * metre, _overlap, includeTriggers: true);
        ChessPieceMover? nearest = null;
        var best = float.PositiveInfinity;
        for (var i = 0; i < count; i++)
        {
            var collider = _overlap[i];
            if (MoverOf(collider) is not { } mover || mover.Moving || mover.Held || pointer.Coordinator!.IsHeld(mover))
            {
                continue;
            }

            var box = collider.Bounds;
            var across = Vector2.Distance(new Vector2(grab.X, grab.Z), new Vector2(box.Center.X, box.Center.Z));
            var overIt = MathF.Abs(grab.X - box.Center.X) <= box.Extents.X + FromAboveMarginMeters * metre
                && MathF.Abs(grab.Z - box.Center.Z) <= box.Extents.Z + FromAboveMarginMeters * metre;
            if ((grab.Y > box.Max.Y && !overIt) || across >= best)
            {
                continue;
            }

            (nearest, best) = (mover, across);
        }

        return nearest;
    }

    private static ChessPieceMover? MoverOf(Collider collider)
    {
        for (var node = collider.Transform; node is not null; node = node.Parent)
        {
            if (node.SceneObject.GetComponent<ChessPiecePick>() is not null)
            {
                return node.SceneObject.GetComponent<ChessPieceMover>();
            }
        }

        return null;
    }

    /// <summary>The square a carried piece is over: its board position rounded down; none off the board.</summary>
    private static Square? SquareUnder(ChessPieceMover mover)
    {
        if (Board is not { } board)
        {
            return null;
        }

        var onBoard = board.Transform.InverseTransformPoint(mover.Transform.Position);
        var file = (int)MathF.Floor(onBoard.X);
        var rank = (int)MathF.Floor(onBoard.Z);
        return file is >= 0 and <= 7 && rank is >= 0 and <= 7 ? new Square(file, rank) : null;
    }

    private bool IsLegalDrop(ChessGameController controller, Square square)
    {
        if (controller.Selected != _heldFrom)
        {
            return false;
        }

        foreach (var move in controller.ValidTargets)
        {
            if (move.To == square)
            {
                return true;
            }
        }

        return false;
    }
}
