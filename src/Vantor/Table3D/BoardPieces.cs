using System.Numerics;
using Vantor.Core;
using Vantor.Platform.Collision;
using Vantor.Platform.Scenes;
using Vantor.Rules;

namespace Vantor.Table3D;

/// <summary>
/// The piece objects the board shows, by square, and how they follow the game: on every change the pieces shown are
/// compared with the game's and the difference is animated (glides, castling's hop, captures, promotions, pop-ins).
/// </summary>
public sealed class BoardPieces(ChessBoardView board, BoardPieceBuilder builder)
{
    private const float SelectedLift = 0.18f;
    private const float PopInSeconds = 0.3f;
    private const float PromotionPopInSeconds = 0.2f;
    private const float CaptureSeconds = 0.25f;
    private const float CaptureDelayShare = 0.7f;
    private const float KnightArc = 0.8f;

    /// <summary>How far apart (board units) a castling rook and king may pass at the same height: a rook's base and a king's crown, each half that.</summary>
    private const float CastlingClearance = 0.5f;
    private const float CastlingMargin = 0.06f;

    /// <summary>
    /// How near (board units, centre to centre) a gliding piece may come to a captured one before that must be gone:
    /// two bases' radii with a little room.
    /// </summary>
    private const float CaptureReach = 0.85f;

    private readonly Dictionary<Square, SceneObject> _pieces = [];
    private readonly Dictionary<Square, Piece> _kinds = [];

    /// <summary>The piece objects shown, by square.</summary>
    public IReadOnlyDictionary<Square, SceneObject> Shown => _pieces;

    /// <summary>Brings the pieces in line with the controller's shown game, the selected one lifted.</summary>
    public void Follow(ChessGameController controller)
    {
        var game = controller.ShownGame;
        var plan = BoardRefreshPlan.Make(_kinds, BoardRefreshPlan.PiecesOf(game));
        var candidates = new Dictionary<Square, SceneObject>();
        foreach (var square in plan.Glides.Select(g => g.From).Concat(plan.Promotions.Select(p => p.From)).Concat(plan.Captured))
        {
            candidates[square] = _pieces[square];
            _pieces.Remove(square);
            _kinds.Remove(square);
        }

        var longest = 0.0;
        var paths = new List<(Square From, Square To, double Start, double Seconds)>();
        var castling = CastlingOrder(game, plan.Glides);
        foreach (var (from, to) in plan.Glides)
        {
            var kind = game.PieceAt(to)!.Value;
            var arc = kind.Type == PieceType.Knight ? KnightArc
                : castling is { } hop && hop.Rook.From == from ? CastlingRookArc(hop.Rook, hop.KingStands, HeightOf(candidates[hop.King.From]))
                : FlatArc(from, to);
            var delay = castling is { } order && order.Second.From == from ? ChessBoardView.GlideSeconds(order.First.From, order.First.To) : 0;
            var seconds = Glide(candidates[from], from, to, arc, delay: delay);
            paths.Add((from, to, delay, seconds));
            longest = Math.Max(longest, delay + seconds);
            _pieces[to] = candidates[from];
            _kinds[to] = kind;
        }

        foreach (var (from, to) in plan.Promotions)
        {
            var pawn = candidates[from];
            var seconds = Glide(pawn, from, to, FlatArc(from, to), () => SwapPromoted(pawn, controller));
            paths.Add((from, to, 0, seconds));
            longest = Math.Max(longest, seconds);
            _pieces[to] = pawn;
            _kinds[to] = game.PieceAt(to)!.Value;
        }

        foreach (var square in plan.Created)
        {
            var piece = Create(square, game.PieceAt(square)!.Value);
            if (!plan.FirstFill)
            {
                piece.GetComponent<ChessPieceMover>()!.PopIn(PopInSeconds);
            }
        }

        foreach (var square in plan.Captured)
        {
            Capture(candidates[square], square, paths, longest);
        }

        foreach (var (square, piece) in _pieces)
        {
            piece.GetComponent<ChessPieceMover>()!.SetLifted(controller.Selected == square, SelectedLift);
        }
    }

    /// <summary>Takes every piece off at once, so the next <see cref="Follow"/> builds them all again.</summary>
    public void Clear()
    {
        foreach (var piece in _pieces.Values)
        {
            SceneObject.DestroyImmediate(piece);
        }

        _pieces.Clear();
        _kinds.Clear();
    }

    /// <summary>Sends a piece object on its way over an arc peaking <paramref name="arc"/> high; returns how long the glide takes.</summary>
    private double Glide(SceneObject piece, Square from, Square to, float arc, Action? onArrive = null, double delay = 0)
    {
        var seconds = ChessBoardView.GlideSeconds(from, to);
        piece.GetComponent<ChessPiecePick>()!.Square = to;
        var target = ChessBoardView.SquareToLocal(to) with { Y = board.SurfaceLocalY };
        piece.GetComponent<ChessPieceMover>()!.MoveTo(target.X, target.Y, target.Z, (float)seconds, arc, onArrive, (float)delay);
        return seconds;
    }

    /// <summary>A piece other than a knight skims the board, a little higher the farther it goes.</summary>
    private static float FlatArc(Square from, Square to) =>
        0.12f + 0.04f * Vector2.Distance(new(from.File, from.Rank), new(to.File, to.Rank));

    /// <summary>
    /// King and rook of a castling move (or of its take-back) pass each other, so they go one after the other and the
    /// rook is lifted over the king, as a player castles by hand: the king first, unless the rook stands in its way.
    /// </summary>
    private static Castling? CastlingOrder(RulesGame game, IReadOnlyList<BoardRefreshPlan.Glide> glides)
    {
        foreach (var king in glides)
        {
            if (game.PieceAt(king.To) is not { Type: PieceType.King } kingPiece || king.From.Rank != king.To.Rank
                || Math.Abs(king.To.File - king.From.File) != 2)
            {
                continue;
            }

            foreach (var rook in glides)
            {
                if (game.PieceAt(rook.To) == kingPiece with { Type = PieceType.Rook } && rook.From.Rank == king.From.Rank)
                {
                    var inTheWay = Math.Min(king.From.File, king.To.File) < rook.From.File && rook.From.File < Math.Max(king.From.File, king.To.File);
                    return new Castling(king, rook, RookFirst: inTheWay);
                }
            }
        }

        return null;
    }

    /// <summary>
    /// The castling rook's arc: high enough that wherever its base is within <see cref="CastlingClearance"/> of the
    /// standing king's axis, it is above the king's top.
    /// </summary>
    private static float CastlingRookArc(BoardRefreshPlan.Glide rook, Square kingStands, float kingHeight)
    {
        var from = rook.From.File;
        var travel = rook.To.File - from;
        var lowest = 1f;
        foreach (var edge in new[] { kingStands.File - CastlingClearance, kingStands.File + CastlingClearance })
        {
            // Where along the glide (eased share s) the rook is at that edge; the parabola's height there is 4s(1 − s) of its peak.
            var share = Math.Clamp((edge - from) / travel, 0.05f, 0.95f);
            lowest = Math.Min(lowest, 4 * share * (1 - share));
        }

        return (kingHeight + CastlingMargin) / lowest;
    }

    /// <summary>The height of a piece object's body above its base, in board units.</summary>
    private float HeightOf(SceneObject piece)
    {
        var body = ChessBoardView.BodyBounds(piece);
        return body.Size.Y > 0 ? body.Size.Y / board.WorldScale : 1.7f;
    }

    /// <summary>The two glides of a castling move and which goes first.</summary>
    private readonly record struct Castling(BoardRefreshPlan.Glide King, BoardRefreshPlan.Glide Rook, bool RookFirst)
    {
        public BoardRefreshPlan.Glide First => RookFirst ? Rook : King;

        public BoardRefreshPlan.Glide Second => RookFirst ? King : Rook;

        /// <summary>Where the king stands while the rook is lifted over it.</summary>
        public Square KingStands => RookFirst ? King.From : King.To;
    }

    /// <summary>When a promoting pawn lands, it gives way to the piece the game now has on its square.</summary>
    private void SwapPromoted(SceneObject pawn, ChessGameController controller)
    {
        var square = _pieces.FirstOrDefault(p => p.Value == pawn).Key;
        if (_pieces.GetValueOrDefault(square) != pawn || controller.Game.PieceAt(square) is not { } promoted)
        {
            return;
        }

        DisableColliders(pawn);
        SceneObject.Destroy(pawn);
        _pieces.Remove(square);
        _kinds.Remove(square);
        Create(square, promoted).GetComponent<ChessPieceMover>()!.PopIn(PromotionPopInSeconds);
    }

    /// <summary>
    /// A captured piece shrinks and sinks away, and is gone before any gliding piece comes near its square, so the
    /// capturer never passes through it; one that nothing comes near leaves late in the longest glide.
    /// </summary>
    private static void Capture(SceneObject piece, Square square, IEnumerable<(Square From, Square To, double Start, double Seconds)> paths,
        double longest)
    {
        DisableColliders(piece);
        var point = new Vector2(square.File, square.Rank);
        var gone = paths
            .Select(p => p.Start + ChessPieceMover.SecondsUntilWithin(new(p.From.File, p.From.Rank), new(p.To.File, p.To.Rank),
                (float)p.Seconds, point, CaptureReach))
            .Min();
        var mover = piece.GetComponent<ChessPieceMover>()!;
        if (gone is not { } by)
        {
            mover.Capture(CaptureSeconds, (float)(CaptureDelayShare * longest));
            return;
        }

        var seconds = Math.Min(CaptureSeconds, by);
        mover.Capture((float)seconds, (float)(by - seconds));
    }

    private static void DisableColliders(SceneObject piece)
    {
        foreach (var collider in piece.GetComponentsInChildren<Collider>())
        {
            collider.Enabled = false;
        }
    }

    /// <summary>A piece object on its square's centre, resting on the surface, recorded as shown there.</summary>
    private SceneObject Create(Square square, Piece piece)
    {
        var holder = builder.Build(piece, square);
        holder.AddComponent<ChessPiecePick>().Square = square;
        holder.AddComponent<ChessPieceMover>().Init();
        _pieces[square] = holder;
        _kinds[square] = piece;
        return holder;
    }
}
