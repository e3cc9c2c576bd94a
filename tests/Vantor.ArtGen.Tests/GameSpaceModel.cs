using System.Numerics;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;

namespace Vantor.ArtGen.Tests;

/// <summary>
/// A .glb read the way the game's loader reads it: every mesh in world space, mirrored back from glTF's right-handed
/// space (x negated) with each triangle's order reversed, so fronts are clockwise in the game's left-handed space.
/// </summary>
public sealed class GameSpaceModel
{
    public sealed record Part(string Name, Vector3[] Positions, Vector3[] Normals, (int A, int B, int C)[] Triangles)
    {
        public (Vector3 Min, Vector3 Max) Bounds => (Positions.Aggregate(new Vector3(float.MaxValue), Vector3.Min), Positions.Aggregate(new Vector3(float.MinValue), Vector3.Max));
    }

    /// <summary>A node; a light's direction (where a glTF light shines, its node's -z) is in the game's space too.</summary>
    public sealed record NodeInfo(string Name, Vector3 Position, JsonNode? Extras, PunctualLight? Punctual, Vector3 Shines)
    {
        public PunctualLightType? Light => Punctual?.LightType;
    }

    public List<Part> Parts { get; } = [];
    public List<NodeInfo> Nodes { get; } = [];
    public JsonNode? RootExtras { get; private set; }

    static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1, 1, 1);

    public static GameSpaceModel Load(string path)
    {
        var model = ModelRoot.Load(path);
        var result = new GameSpaceModel { RootExtras = model.DefaultScene.VisualChildren.First().Extras };
        foreach (var node in model.LogicalNodes)
        {
            var world = node.WorldMatrix;
            var shines = Vector3.Normalize(Vector3.TransformNormal(Vector3.TransformNormal(-Vector3.UnitZ, world), Mirror));
            result.Nodes.Add(new NodeInfo(node.Name, Vector3.Transform(world.Translation, Mirror), node.Extras, node.PunctualLight, shines));
            if (node.Mesh == null)
            {
                continue;
            }
            foreach (var primitive in node.Mesh.Primitives)
            {
                var positions = primitive.GetVertexAccessor("POSITION").AsVector3Array().Select(p => Vector3.Transform(Vector3.Transform(p, world), Mirror)).ToArray();
                var normals = primitive.GetVertexAccessor("NORMAL").AsVector3Array().Select(n => Vector3.Normalize(Vector3.TransformNormal(Vector3.TransformNormal(n, world), Mirror))).ToArray();
                // Reversed, as the loader reverses them: glTF's counter-clockwise fronts become the game's clockwise ones.
                var triangles = primitive.GetTriangleIndices().Select(t => (t.Item1, t.Item3, t.Item2)).ToArray();
                result.Parts.Add(new Part(node.Name, positions, normals, triangles));
            }
        }
        return result;
    }

    public (Vector3 Min, Vector3 Max) Bounds(Func<Part, bool>? which = null)
    {
        var parts = Parts.Where(which ?? (_ => true)).ToList();
        return (parts.Select(p => p.Bounds.Min).Aggregate(Vector3.Min), parts.Select(p => p.Bounds.Max).Aggregate(Vector3.Max));
    }

    /// <summary>The highest point of the part's triangles straight above (x, z), or null when none covers it.</summary>
    public static float? HeightAt(Part part, float x, float z)
    {
        float? best = null;
        foreach (var (a, b, c) in part.Triangles)
        {
            var pa = part.Positions[a];
            var pb = part.Positions[b];
            var pc = part.Positions[c];
            var d = (pb.Z - pc.Z) * (pa.X - pc.X) + (pc.X - pb.X) * (pa.Z - pc.Z);
            if (MathF.Abs(d) < 1e-9f)
            {
                continue;
            }
            var w0 = ((pb.Z - pc.Z) * (x - pc.X) + (pc.X - pb.X) * (z - pc.Z)) / d;
            var w1 = ((pc.Z - pa.Z) * (x - pc.X) + (pa.X - pc.X) * (z - pc.Z)) / d;
            var w2 = 1 - w0 - w1;
            if (w0 < 0 || w1 < 0 || w2 < 0)
            {
                continue;
            }
            var y = w0 * pa.Y + w1 * pb.Y + w2 * pc.Y;
            best = best is { } h ? MathF.Max(h, y) : y;
        }
        return best;
    }
}
