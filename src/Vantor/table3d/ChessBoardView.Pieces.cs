/*
 * Keeps the piece objects on the table in step with the game the controller shows. Refresh has
 * BoardRefreshPlan compare the recorded kinds with that game, then glides, creates or captures
 * objects accordingly. The dictionaries _pieces and _kinds are both keyed by square and must
 * change together, since the next plan is made from _kinds. The motion itself is left to each
 * object's ChessPieceMover, so Refresh returns before the pieces arrive, and SwapPromoted runs
 * later, when a promoting pawn lands.
 */
using System.Numerics;
using Vantor.Platform.Collision;
using Vantor.Platform.Geometry;
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;
using Vantor.Rules;

namespace Vantor.Table3D;

public sealed partial class ChessBoardView
{
    private const float SelectedLift = 0.18f;
    private const float PopInSeconds = 0.3f;
    private const float PromotionPopInSeconds = 0.2f;
    private const float CaptureSeconds = 0.25f;
    /// <summary>
    /// Part of the longest glide that a captured piece waits before shrinking: a 0.5 second glide
    /// gives a delay of 0.35 seconds.
    /// </summary>
    private const float CaptureDelayShare = 0.7f;

    // The parts of each primitive piece: shape, centre height (x and z where given) and scale.
    private static readonly Dictionary<PieceType, (PrimitiveType Shape, Vector3 Centre, Vector3 Scale)[]> PrimitiveParts = new()
    {
        [PieceType.Pawn] = [(PrimitiveType.Cylinder, new(0, 0.18f, 0), new(0.34f, 0.18f, 0.34f)), (PrimitiveType.Sphere, new(0, 0.42f, 0), new(0.28f))],
        [PieceType.Rook] = [(PrimitiveType.Cylinder, new(0, 0.28f, 0), new(0.42f, 0.28f, 0.42f)), (PrimitiveType.Cube, new(0, 0.52f, 0), new(0.48f, 0.12f, 0.48f))],
        [PieceType.Knight] = [(PrimitiveType.Cylinder, new(0, 0.22f, 0), new(0.38f, 0.22f, 0.38f)), (PrimitiveType.Sphere, new(0.08f, 0.48f, 0.05f), new(0.32f, 0.34f, 0.3f))],
        [PieceType.Bishop] = [(PrimitiveType.Cylinder, new(0, 0.24f, 0), new(0.34f, 0.24f, 0.34f)), (PrimitiveType.Sphere, new(0, 0.5f, 0), new(0.26f, 0.36f, 0.26f))],
        [PieceType.Queen] =
        [
            (PrimitiveType.Cylinder, new(0, 0.26f, 0), new(0.4f, 0.26f, 0.4f)), (PrimitiveType.Sphere, new(0, 0.54f, 0), new(0.34f)),
            (PrimitiveType.Cylinder, new(0, 0.78f, 0), new(0.08f, 0.12f, 0.08f)),
        ],
        [PieceType.King] =
        [
            (PrimitiveType.Cylinder, new(0, 0.28f, 0), new(0.42f, 0.28f, 0.42f)), (PrimitiveType.Sphere, new(0, 0.56f, 0), new(0.34f)),
            (PrimitiveType.Cube, new(0, 0.82f, 0), new(0.08f, 0.22f, 0.08f)), (PrimitiveType.Cube, new(0, 0.82f, 0), new(0.22f, 0.08f, 0.08f)),
        ],
    };

    /// <summary>Brings the pieces and overlays in line with the controller's shown game.</summary>
    public void Refresh()
    {
        if (_controller is null)
        {
            return;
        }

        var game = _controller.ShownGame;
        var plan = BoardRefreshPlan.Make(_kinds, BoardRefreshPlan.PiecesOf(game));
        var candidates = new Dictionary<Square, SceneObject>();
        // Every departing object leaves both dictionaries before any arrival is recorded, because
        // one piece may land where another stood. When e4 takes d5, the d5 piece must be set aside
        // first, or writing the e4 piece under d5 would lose it.
        foreach (var square in plan.Glides.Select(g => g.From).Concat(plan.Promotions.Select(p => p.From)).Concat(plan.Captured))
        {
            candidates[square] = _pieces[square];
            _pieces.Remove(square);
            _kinds.Remove(square);
        }

        // Stays 0 when nothing glides, so captured pieces then shrink without delay.
        var longest = 0.0;
        foreach (var (from, to) in plan.Glides)
        {
            var kind = game.PieceAt(to)!.Value;
            longest = Math.Max(longest, Glide(candidates[from], from, to, kind.Type == PieceType.Knight));
            _pieces[to] = candidates[from];
            _kinds[to] = kind;
        }

        // The object gliding is still the pawn, but _kinds already holds the promoted piece. A
        // Refresh during the glide therefore finds the square up to date and does not create a
        // second piece there.
        foreach (var (from, to) in plan.Promotions)
        {
            var pawn = candidates[from];
            longest = Math.Max(longest, Glide(pawn, from, to, knight: false, () => SwapPromoted(pawn)));
            _pieces[to] = pawn;
            _kinds[to] = game.PieceAt(to)!.Value;
        }

        foreach (var square in plan.Created)
        {
            var piece = CreatePiece(square, game.PieceAt(square)!.Value);
            // On the first fill the pieces simply stand in place; only those added to a board
            // already shown grow in.
            if (!plan.FirstFill)
            {
                piece.GetComponent<ChessPieceMover>()!.PopIn(PopInSeconds);
            }
        }

        // Comes after both glide loops because the delay needs the final value of longest. These
        // objects are no longer in _pieces, and their movers destroy them once they have shrunk.
        foreach (var square in plan.Captured)
        {
            Capture(candidates[square], (float)(CaptureDelayShare * longest));
        }

        // Goes over all recorded pieces, not just the selected one, so that a piece no longer
        // selected is lowered again.
        foreach (var (square, piece) in _pieces)
        {
            piece.GetComponent<ChessPieceMover>()!.SetLifted(_controller.Selected == square, SelectedLift);
        }

        RefreshHighlights(game);
        RefreshCoachMarks();
    }

    /// <summary>Sends a piece object on its way; returns how long the glide takes.</summary>
    private double Glide(SceneObject piece, Square from, Square to, bool knight, Action? onArrive = null)
    {
        var seconds = GlideSeconds(from, to);
        var distance = Vector2.Distance(new(from.File, from.Rank), new(to.File, to.Rank));
        // A knight gets a fixed high arc to clear other pieces; the rest rise with distance in
        // squares. Two squares give 0.12 + 0.04 * 2 = 0.2.
        var arc = knight ? 0.8f : 0.12f + 0.04f * distance;
        // Set at the start of the glide, so a click on the moving piece already counts for its
        // destination.
        piece.GetComponent<ChessPiecePick>()!.Square = to;
        var target = SquareToLocal(to) with { Y = _surfaceY };
        piece.GetComponent<ChessPieceMover>()!.MoveTo(target.X, target.Y, target.Z, (float)seconds, arc, onArrive);
        return seconds;
    }

    /// <summary>When a promoting pawn lands, it gives way to the piece the game now has on its square.</summary>
    private void SwapPromoted(SceneObject pawn)
    {
        // Searches by object, since the pawn may have been moved or taken off the record before
        // landing. If it is not found, Key is merely the default square, which is why the next
        // check compares the object on that square with the pawn.
        var square = _pieces.FirstOrDefault(p => p.Value == pawn).Key;
        if (_pieces.GetValueOrDefault(square) != pawn || _controller?.Game.PieceAt(square) is not { } promoted)
        {
            return;
        }

        // Destruction can be pending for a while, so the colliders go off first to keep the old
        // pawn from catching clicks meant for the new piece.
        DisableColliders(pawn);
        SceneObject.Destroy(pawn);
        _pieces.Remove(square);
        _kinds.Remove(square);
        CreatePiece(square, promoted).GetComponent<ChessPieceMover>()!.PopIn(PromotionPopInSeconds);
    }

    /// <summary>
    /// The piece stays visible through its delay and shrinking, but can't be clicked from this
    /// moment on.
    /// </summary>
    private static void Capture(SceneObject piece, float delay)
    {
        DisableColliders(piece);
        piece.GetComponent<ChessPieceMover>()!.Capture(CaptureSeconds, delay);
    }

    private static void DisableColliders(SceneObject piece)
    {
        foreach (var collider in piece.GetComponentsInChildren<Collider>())
        {
            collider.Enabled = false;
        }
    }

    /// <summary>A piece object on its square's centre, resting on the surface, recorded as shown there.</summary>
    private SceneObject CreatePiece(Square square, Piece piece)
    {
        // Falls back to primitive shapes when ModelPiece returns null. The holder must be in place
        // before Init, which takes its current position and scale as the resting place and full
        // size. PopIn must come after Init for the same reason: it sets the scale to zero.
        var holder = ModelPiece(piece, square) ?? PrimitivePiece(piece, square);
        holder.AddComponent<ChessPiecePick>().Square = square;
        holder.AddComponent<ChessPieceMover>().Init();
        _pieces[square] = holder;
        _kinds[square] = piece;
        return holder;
    }

    /// <summary>A piece assembled from primitive shapes, each of them clickable.</summary>
    private SceneObject PrimitivePiece(Piece piece, Square square)
    {
        var holder = new SceneObject(piece.Type.ToString());
        holder.Transform.SetParent(_piecesRoot.Transform);
        holder.Transform.LocalPosition = SquareToLocal(square) with { Y = _surfaceY };
        var material = piece.Owner == Side.White ? _whiteMat : _blackMat;
        foreach (var (shape, centre, scale) in PrimitiveParts[piece.Type])
        {
            ChessPrimitives.Create(shape.ToString(), shape, holder.Transform, material, centre, scale);
        }

        // Runs after the shapes are made, because it only finds meshes already under the holder.
        AddShapeColliders(holder);
        return holder;
    }

    /// <summary>
    /// A collider on each of the piece's meshes, so a click or a pointer finds the shape the player sees: never the
    /// empty air beside a slim piece, which shows the square or the piece behind it. False when no mesh is readable.
    /// </summary>
    private static bool AddShapeColliders(SceneObject holder)
    {
        var added = false;
        foreach (var renderer in holder.GetComponentsInChildren<MeshRenderer>())
        {
            // An unreadable mesh is passed over without a collider; the result is true if at least
            // one mesh got one.
            if (renderer.Mesh is { IsReadable: true } mesh)
            {
                renderer.SceneObject.AddComponent<MeshCollider>().Mesh = mesh;
                added = true;
            }
        }

        return added;
    }
}
