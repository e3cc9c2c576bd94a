/*
 * Sweeps the asset folder with two checks. One runs for each .glb that Assets.AllModels finds and
 * compares the winding of its triangles with their stored normals, gathering failures by part so
 * that one run names them all. The other walks the manifest's JSON tree, collects the strings that
 * look like paths and requires a file behind each.
 */
using System.Numerics;
using System.Text.Json.Nodes;

namespace Vantor.ArtGen.Tests;

/// <summary>Every shipped model, read as the game reads it, has its fronts outside: no black or missing faces.</summary>
public class ModelTests
{
    [Theory]
    [MemberData(nameof(Assets.AllModels), MemberType = typeof(Assets))]
    public void Faces_point_the_way_their_normals_do(string file)
    {
        var model = GameSpaceModel.Load(Assets.Path(file));
        var checkedTriangles = 0;
        var wrong = new List<string>();
        foreach (var part in model.Parts)
        {
            var bad = 0;
            foreach (var (a, b, c) in part.Triangles)
            {
                var pa = part.Positions[a];
                // Clockwise fronts in a left-handed space: (b - a) x (c - a) points out of the front.
                var face = Vector3.Cross(part.Positions[b] - pa, part.Positions[c] - pa);
                // The cross product is twice the triangle's area long, so this skips areas below
                // about 5e-9, whose direction is mostly rounding noise.
                if (face.LengthSquared() < 1e-16f)
                {
                    continue;
                }
                checkedTriangles++;
                // Only the sign matters, so the three normals are summed without averaging.
                if (Vector3.Dot(face, part.Normals[a] + part.Normals[b] + part.Normals[c]) < 0)
                {
                    bad++;
                }
            }
            // A few slivers at seams may disagree; a flipped part disagrees nearly everywhere.
            if (bad > part.Triangles.Length / 50 + 2)
            {
                // The division is whole-numbered: a part of 12 triangles may have 2 bad ones, a
                // part of 200 may have 6, and the seventh lists it.
                wrong.Add($"{part.Name}: {bad} of {part.Triangles.Length}");
            }
        }
        // Without this, a model with no usable triangles would pass unchecked.
        Assert.True(checkedTriangles > 0);
        Assert.Empty(wrong);
    }

    [Fact]
    public void The_manifest_names_only_files_that_ship()
    {
        var manifest = JsonNode.Parse(File.ReadAllText(Assets.Path("ChessArtSet.json")))!;
        var names = new List<string>();
        void Collect(JsonNode? node)
        {
            switch (node)
            {
                case JsonObject o:
                    foreach (var (_, value) in o)
                    {
                        Collect(value);
                    }
                    break;
                case JsonArray a:
                    foreach (var value in a)
                    {
                        Collect(value);
                    }
                    break;
                // A slash marks a string as an asset path. Other strings, numbers, booleans and
                // nulls match no case and are passed over.
                case JsonValue v when v.TryGetValue<string>(out var s) && s.Contains('/'):
                    names.Add(s);
                    break;
            }
        }
        Collect(manifest);
        // A lower bound of 43, with repeated names counted each time; it keeps the check below
        // from passing on an almost empty list.
        Assert.True(names.Count >= 36 + 2 + 1 + 3 + 1);
        Assert.All(names, n => Assert.True(File.Exists(Assets.Path(n + ".glb")) || File.Exists(Assets.Path(n + ".png")), n));
        Assert.Equal(3, manifest["pieceSets"]!.AsArray().Count);
        // Scenes are looked up by name under the Scenes folder, and only the first of each room is
        // checked.
        Assert.All(manifest["rooms"]!.AsArray(), room => Assert.True(File.Exists(Assets.Path("Scenes", room!["scenes"]![0]!.GetValue<string>() + ".glb"))));
    }
}
