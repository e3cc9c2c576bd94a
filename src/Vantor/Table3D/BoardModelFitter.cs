using System.Numerics;
using Vantor.Platform.Collision;
using Vantor.Platform.Geometry;
using Vantor.Platform.Models;
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;
using Vantor.Rules;

namespace Vantor.Table3D;

/// <summary>
/// Sets a board model from the catalogue under the board, in board space: a fitted model as it is, any other scaled
/// and moved so its playing field covers the 8 x 8 squares with a1 dark.
/// </summary>
public sealed class BoardModelFitter(Transform board)
{
    private const string BoardModelName = "BoardModel";

    /// <summary>A board model as set under the board: its objects, the playing surface's height and the scale it was given.</summary>
    public readonly record struct FittedModel(SceneObject Root, float SurfaceY, float Scale);

    /// <summary>The model placed as it is: a fitted model is authored in board space, its surface at height 0.</summary>
    public FittedModel Place(Model model) => new(Instantiate(model, board, BoardModelName), 0, 1);

    /// <summary>
    /// The model scaled and moved so its playing field covers the squares with a1 dark, the real surface found by
    /// casting rays onto it; none when it has nothing drawn.
    /// </summary>
    public FittedModel? Fit(Model model)
    {
        var root = Instantiate(model, board, BoardModelName);
        var renderers = root.GetComponentsInChildren<MeshRenderer>();
        if (renderers.Count == 0)
        {
            SceneObject.DestroyImmediate(root);
            return null;
        }

        var surface = SurfaceRenderers(renderers, out var darkSquares);
        var union = Union(surface);
        var scale = 8 / MathF.Max(union.Size.X, union.Size.Z);
        root.Transform.LocalScale *= scale;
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
                TurnQuarter(root.Transform, Vector3.Transform(new Vector3(4, 0, 4), board.LocalToWorld));
                Physics.SyncTransforms();
            }

            if (Probe(probes, Square.Parse("d4")) is { } d4)
            {
                offset = d4.Point.Y - board.Position.Y;
            }

            foreach (var probe in probes)
            {
                Remove(probe);
            }
        }

        root.Transform.Position -= new Vector3(0, offset, 0);
        return new FittedModel(root, 0, scale);
    }

    /// <summary>A model's objects under <paramref name="parent"/>, without colliders: the board view adds its own.</summary>
    public static SceneObject Instantiate(Model model, Transform parent, string name)
    {
        var root = model.Instantiate(parent);
        root.Name = name;
        foreach (var collider in root.GetComponentsInChildren<Collider>())
        {
            Remove(collider);
        }

        return root;
    }

    public static Bounds Union(IEnumerable<Renderer> renderers) =>
        renderers.Select(r => r.Bounds).Aggregate((a, b) => a.Encapsulate(b));

    /// <summary>Takes a collider out of every query at once; the object keeps it until the frame ends.</summary>
    private static void Remove(Collider collider)
    {
        collider.Enabled = false;
        SceneObject.Destroy(collider);
    }

    /// <summary>Turns a model a quarter turn about the board's up axis around <paramref name="pivot"/>.</summary>
    private void TurnQuarter(Transform model, Vector3 pivot)
    {
        var turn = Quaternion.CreateFromAxisAngle(board.Up, MathF.PI / 2);
        model.Position = pivot + Vector3.Transform(model.Position - pivot, turn);
        model.Rotation = turn * model.Rotation;
    }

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

    /// <summary>The nearest probe hit straight down onto a square, from 20 units above it.</summary>
    private RaycastHit? Probe(List<MeshCollider> probes, Square square)
    {
        var top = Vector3.Transform(ChessBoardView.SquareToLocal(square) with { Y = 20 }, board.LocalToWorld);
        var down = new Ray(top, -board.Up);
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
}
