using System.Numerics;
using Vantor.Platform.Collision;
using Vantor.Platform.Geometry;
using Vantor.Platform.Models;
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;
using Vantor.Platform.Services;
using Vantor.Rules;

namespace Vantor.Table3D;

public sealed partial class ChessBoardView
{
    private const string BoardModelName = "BoardModel";

    /// <summary>The built frame's width: a 2.8 cm band round the squares, wide enough for its coordinates.</summary>
    private const float BuiltFrameWidth = 9f;
    private ChessArtSet? _art;
    private ChessBoardCoordinates? _coordinates;
    private float _modelScale = 1;

    /// <summary>The board model from the catalogue, placed or fitted; the built frame when there is none or it cannot be fitted.</summary>
    private void BuildArt()
    {
        _modelScale = 1;
        var board = _art?.CurrentBoard;
        var placed = board?.Model?.Model is { } model && (board.Fitted ? Place(model) : Fit(model));
        if (!placed)
        {
            if (board?.Model is not null)
            {
                Log.Warning($"Chess: the board \"{board.Name}\" could not be fitted; showing the built board.");
            }

            BuildFrame();
        }

        foreach (var block in _squares)
        {
            // With a model the blocks stay, hidden, as the squares a click or a pointer lands on.
            block.GetComponent<MeshRenderer>()!.Enabled = !placed;
            block.Transform.LocalPosition = block.Transform.LocalPosition with { Y = _surfaceY - SquareHeight / 2 };
        }

        MeasureBoardModel();
        if (_coordinates is not null)
        {
            SceneObject.DestroyImmediate(_coordinates.SceneObject);
        }

        _coordinates = ChessBoardCoordinates.Create(this, _boardModel!);
    }

    private void BuildFrame()
    {
        _surfaceY = BuiltSurfaceY;
        _boardModel = ChessPrimitives.Create("Frame", PrimitiveType.Cube, Transform, Material.Lit(FrameColor, Smoothness),
            new Vector3(4, 0, 4), new Vector3(BuiltFrameWidth, 0.08f, BuiltFrameWidth));
    }

    /// <summary>A fitted model is authored in board space: placed as it is, its surface at height 0.</summary>
    private bool Place(Model model)
    {
        _boardModel = Instantiate(model, Transform, BoardModelName);
        _surfaceY = 0;
        return true;
    }

    /// <summary>
    /// Scales and moves any other board so its playing field covers the 8 x 8 squares with a1 dark, finding the real
    /// surface by casting rays onto it.
    /// </summary>
    private bool Fit(Model model)
    {
        var root = Instantiate(model, Transform, BoardModelName);
        var renderers = root.GetComponentsInChildren<MeshRenderer>();
        if (renderers.Count == 0)
        {
            SceneObject.DestroyImmediate(root);
            return false;
        }

        var surface = SurfaceRenderers(renderers, out var darkSquares);
        var union = Union(surface);
        _modelScale = 8 / MathF.Max(union.Size.X, union.Size.Z);
        root.Transform.LocalScale *= _modelScale;
        union = Union(surface);
        root.Transform.Position += new Vector3(4 - union.Center.X, -union.Max.Y, 4 - union.Center.Z);

        var probes = surface.Where(r => r.Mesh is { IsReadable: true }).Select(r =>
        {
            var probe = r.SceneObject.AddComponent<MeshCollider>();
            probe.Mesh = r.Mesh;
            return probe;
        }).ToList();
        var offset = 0f;
        if (probes.Count > 0)
        {
            Physics.SyncTransforms();
            if (darkSquares is not null && Probe(probes, Square.Parse("a1")) is { } a1 && a1.SceneObject != darkSquares.SceneObject)
            {
                TurnQuarter(root.Transform, BoardCenterAt(0));
                Physics.SyncTransforms();
            }

            if (Probe(probes, Square.Parse("d4")) is { } d4)
            {
                offset = d4.Point.Y - Transform.Position.Y;
            }

            foreach (var probe in probes)
            {
                Remove(probe);
            }
        }

        root.Transform.Position -= new Vector3(0, offset, 0);
        _boardModel = root;
        _surfaceY = 0;
        return true;
    }

    /// <summary>Takes a collider out of every query at once; the object keeps it until the frame ends.</summary>
    private static void Remove(Collider collider)
    {
        collider.Enabled = false;
        SceneObject.Destroy(collider);
    }

    /// <summary>Turns a model a quarter turn about the board's up axis around <paramref name="pivot"/>.</summary>
    private void TurnQuarter(Transform model, Vector3 pivot)
    {
        var turn = Quaternion.CreateFromAxisAngle(Transform.Up, MathF.PI / 2);
        model.Position = pivot + Vector3.Transform(model.Position - pivot, turn);
        model.Rotation = turn * model.Rotation;
    }

    private Vector3 BoardCenterAt(float y) => Vector3.Transform(new Vector3(4, y, 4), Transform.LocalToWorld);

    /// <summary>
    /// The playing surface: everything no larger than the dark-squares mesh when the model names one with "black",
    /// else everything but the largest part (the frame).
    /// </summary>
    private static List<MeshRenderer> SurfaceRenderers(List<MeshRenderer> renderers, out MeshRenderer? darkSquares)
    {
        darkSquares = renderers.LastOrDefault(r => r.SceneObject.Name.Contains("black", StringComparison.OrdinalIgnoreCase));
        if (darkSquares is not null)
        {
            var limit = Area(darkSquares) * 1.1f;
            return renderers.Where(r => Area(r) <= limit).ToList();
        }

        if (renderers.Count == 1)
        {
            return renderers;
        }

        var frame = renderers.MaxBy(Area);
        return renderers.Where(r => r != frame).ToList();
    }

    private static float Area(Renderer renderer) => renderer.Bounds.Size.X * renderer.Bounds.Size.Z;

    /// <summary>
    /// The world box around a piece's body: around the colliders it is picked by (its own meshes, or the box of a set
    /// whose meshes cannot be read), else around what is drawn of it.
    /// </summary>
    public static Bounds BodyBounds(SceneObject piece)
    {
        // Only the colliders in use: a captured or promoted part has its own switched off.
        var colliders = piece.GetComponentsInChildren<Collider>().Where(c => c.Enabled).ToList();
        if (colliders.Count > 0)
        {
            return colliders.Select(c => c.Bounds).Aggregate((a, b) => a.Encapsulate(b));
        }

        var renderers = piece.GetComponentsInChildren<Renderer>();
        return renderers.Count > 0 ? Union(renderers) : new Bounds(piece.Transform.Position, default);
    }

    private static Bounds Union(IEnumerable<Renderer> renderers) =>
        renderers.Select(r => r.Bounds).Aggregate((a, b) => a.Encapsulate(b));

    /// <summary>The nearest probe hit straight down onto a square, from 20 units above it.</summary>
    private RaycastHit? Probe(List<MeshCollider> probes, Square square)
    {
        var top = Vector3.Transform(SquareToLocal(square) with { Y = 20 }, Transform.LocalToWorld);
        var down = new Ray(top, -Transform.Up);
        RaycastHit? best = null;
        foreach (var probe in probes)
        {
            if (probe.Raycast(down, out var hit, 40) && (best is null || hit.Distance < best.Value.Distance))
            {
                best = hit;
            }
        }

        return best;
    }

    /// <summary>A model's objects under <paramref name="parent"/>, without colliders: the board view adds its own.</summary>
    private static SceneObject Instantiate(Model model, Transform parent, string name)
    {
        var root = model.Instantiate(parent);
        root.Name = name;
        foreach (var collider in root.GetComponentsInChildren<Collider>())
        {
            Remove(collider);
        }

        return root;
    }

    /// <summary>A piece from the chosen set standing on its holder, or null when the set has no model for it.</summary>
    private SceneObject? ModelPiece(Piece piece, Square square)
    {
        if (_art?.ModelFor(piece) is not { } model)
        {
            return null;
        }

        var holder = new SceneObject($"{piece.Owner.Name()} {piece.Type}");
        holder.Transform.SetParent(_piecesRoot.Transform);
        holder.Transform.LocalPosition = SquareToLocal(square) with { Y = _surfaceY };
        if (piece.Owner == Side.Black)
        {
            holder.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        }

        var body = Instantiate(model, holder.Transform, model.Name);
        body.Transform.LocalScale *= _modelScale;
        var renderers = body.GetComponentsInChildren<Renderer>();
        if (renderers.Count == 0)
        {
            SceneObject.DestroyImmediate(holder);
            return null;
        }

        var bounds = Union(renderers);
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

    /// <summary>The board's size in the world against board space (uniform: the room and headset scale it evenly).</summary>
    public float WorldScale
    {
        get
        {
            var world = Transform.LocalToWorld;
            return new Vector3(world.M11, world.M12, world.M13).Length();
        }
    }
}
