using System.Numerics;
using Vantor.Platform.Collision;
using Vantor.Platform.Geometry;
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;
using Vantor.Rules;

namespace Vantor.Table3D;

/// <summary>
/// Makes the board's piece objects, standing on their squares under <paramref name="root"/>: from the chosen set's
/// models, else from primitive shapes; every mesh the player sees is what a click or a pointer finds.
/// </summary>
public sealed class BoardPieceBuilder(ChessBoardView board, Transform root)
{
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

    private readonly Material _white = Material.Lit(ChessBoardView.WhitePieces, ChessBoardView.Smoothness);
    private readonly Material _black = Material.Lit(ChessBoardView.BlackPieces, ChessBoardView.Smoothness);

    /// <summary>How much the set's models are scaled: as much as the board model was to fit the squares.</summary>
    public float ModelScale { get; set; } = 1;

    /// <summary>A piece's object on its square's centre, resting on the surface: the set's model, else primitive shapes.</summary>
    public SceneObject Build(Piece piece, Square square) => ModelPiece(piece, square) ?? PrimitivePiece(piece, square);

    /// <summary>A piece from the chosen set standing on its holder, or null when the set has no model for it.</summary>
    private SceneObject? ModelPiece(Piece piece, Square square)
    {
        if (board.Art?.ModelFor(piece) is not { } model)
        {
            return null;
        }

        var holder = new SceneObject($"{piece.Owner.Name()} {piece.Type}");
        holder.Transform.SetParent(root);
        holder.Transform.LocalPosition = ChessBoardView.SquareToLocal(square) with { Y = board.SurfaceLocalY };
        if (piece.Owner == Side.Black)
        {
            holder.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        }

        var body = BoardModelFitter.Instantiate(model, holder.Transform, model.Name);
        body.Transform.LocalScale *= ModelScale;
        var renderers = body.GetComponentsInChildren<Renderer>();
        if (renderers.Count == 0)
        {
            SceneObject.DestroyImmediate(holder);
            return null;
        }

        var bounds = BoardModelFitter.Union(renderers);
        var origin = holder.Transform.Position;
        body.Transform.Position += new Vector3(origin.X - bounds.Center.X, origin.Y - bounds.Min.Y, origin.Z - bounds.Center.Z);
        if (!AddShapeColliders(holder))
        {
            // A set whose meshes cannot be read gets a box just around the piece.
            var holderScale = holder.Transform.LocalToWorld.M22;
            var box = holder.AddComponent<BoxCollider>();
            box.Size = new Vector3(bounds.Size.X, bounds.Size.Y, bounds.Size.Z) / holderScale;
            box.Center = new Vector3(0, bounds.Size.Y / holderScale / 2, 0);
        }

        return holder;
    }

    /// <summary>A piece assembled from primitive shapes, each of them clickable.</summary>
    private SceneObject PrimitivePiece(Piece piece, Square square)
    {
        var holder = new SceneObject(piece.Type.ToString());
        holder.Transform.SetParent(root);
        holder.Transform.LocalPosition = ChessBoardView.SquareToLocal(square) with { Y = board.SurfaceLocalY };
        var material = piece.Owner == Side.White ? _white : _black;
        foreach (var (shape, centre, scale) in PrimitiveParts[piece.Type])
        {
            ChessPrimitives.Create(shape.ToString(), shape, holder.Transform, material, centre, scale);
        }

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
            if (renderer.Mesh is { IsReadable: true } mesh)
            {
                renderer.SceneObject.AddComponent<MeshCollider>().Mesh = mesh;
                added = true;
            }
        }

        return added;
    }
}
