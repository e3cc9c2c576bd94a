using System.Numerics;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;
using Vantor.ArtGen.Geometry;
using Vantor.ArtGen.Gltf;

namespace Vantor.ArtGen.Tests;

/// <summary>The writer's side of the conversion the game's loader undoes: x mirrored, rotations mirrored, triangles reversed.</summary>
public class GlbWriterTests
{
    [Fact]
    public void A_node_is_written_mirrored_and_reads_back_as_authored()
    {
        var mesh = new Geometry.Mesh();
        var a = mesh.Add(new Vector3(0, 0, 0), Vector3.UnitY, Vector2.Zero);
        var b = mesh.Add(new Vector3(0, 0, 1), Vector3.UnitY, Vector2.UnitY);
        var c = mesh.Add(new Vector3(1, 0, 0), Vector3.UnitY, Vector2.UnitX);
        // Seen from above in the game's space (x right, z forward) a, b, c run clockwise: the front faces up.
        mesh.Triangle(a, b, c);
        var root = new SceneNode("Root") { Position = new Vector3(2, 3, 4), Yaw = 90, Extras = new JsonObject { ["topHeight"] = 0.76 } };
        root.Child("Part", mesh, Gltf.Material.Srgb("Plain", 200, 100, 50, 0.5f));
        var path = Path.Combine(Path.GetTempPath(), $"vantor-writer-{Guid.NewGuid():N}.glb");
        try
        {
            GlbWriter.Write(path, root);
            var file = ModelRoot.Load(path);
            var node = file.LogicalNodes.Single(n => n.Name == "Root");
            Assert.Equal(new Vector3(-2, 3, 4), node.LocalTransform.Translation);
            Assert.Equal(0.76, node.Extras!["topHeight"]!.GetValue<double>(), 6);
            // glTF's +z turned by the mirrored yaw lands on -x, the mirror image of the game's +x.
            var turned = Vector3.Transform(Vector3.UnitZ, node.LocalTransform.Rotation);
            Assert.Equal(-1f, turned.X, 4);
            var primitive = file.LogicalMeshes.Single().Primitives.Single();
            var positions = primitive.GetVertexAccessor("POSITION").AsVector3Array();
            Assert.Equal(new Vector3(-1, 0, 0), positions[2]);
            // glTF fronts are counter-clockwise: the face normal by the right-hand rule must point up.
            var (i, j, k) = primitive.GetTriangleIndices().Single();
            Assert.True(Vector3.Cross(positions[j] - positions[i], positions[k] - positions[i]).Y > 0);
            var game = GameSpaceModel.Load(path);
            var part = game.Parts.Single();
            var (ga, gb, gc) = part.Triangles.Single();
            Assert.True(Vector3.Cross(part.Positions[gb] - part.Positions[ga], part.Positions[gc] - part.Positions[ga]).Y > 0);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
