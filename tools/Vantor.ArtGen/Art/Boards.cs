using System.Numerics;
using System.Text.Json.Nodes;
using Vantor.ArtGen.Geometry;
using Vantor.ArtGen.Gltf;
using Vantor.ArtGen.Textures;

namespace Vantor.ArtGen.Art;

/// <summary>
/// The board designs, in board units (one square, 5.625 cm). The fitted board is laid out exactly as the board view places
/// it: a1's corner at the origin, files along +x, ranks along +z, the playing surface at height 0, a1 dark. The other board
/// is centred on its own origin with its surface raised, for the board view's fitting, and names its dark squares "Black Squares".
/// </summary>
public static class Boards
{
    /// <summary>The squares as one mesh per colour; each square's grain turns 90 degrees from its neighbours', as inlay does.</summary>
    internal static (Mesh Light, Mesh Dark) Squares(float x0, float z0, float y, int seed)
    {
        var light = new Mesh();
        var dark = new Mesh();
        var random = new Random(seed);
        for (var file = 0; file < 8; file++)
        {
            for (var rank = 0; rank < 8; rank++)
            {
                var isDark = (file + rank) % 2 == 0;
                var mesh = isDark ? dark : light;
                var x = x0 + file;
                var z = z0 + rank;
                var offset = new Vector2((float)random.NextDouble(), (float)random.NextDouble());
                var across = (file + rank) % 2 == 0;
                Vector2 Uv(float u, float v) => offset + (across ? new Vector2(v, u) : new Vector2(u, v)) * 0.5f;
                var a = mesh.Add(new Vector3(x, y, z), Vector3.UnitY, Uv(0, 0));
                var b = mesh.Add(new Vector3(x, y, z + 1), Vector3.UnitY, Uv(0, 1));
                var c = mesh.Add(new Vector3(x + 1, y, z + 1), Vector3.UnitY, Uv(1, 1));
                var d = mesh.Add(new Vector3(x + 1, y, z), Vector3.UnitY, Uv(1, 0));
                mesh.Quad(a, b, c, d);
            }
        }
        return (light, dark);
    }

    /// <summary>A frame around the 8 x 8 field: four mitred-looking strips with rounded outer edges, and the board's body under it.</summary>
    internal static Mesh Frame(float x0, float z0, float y, float width, float thickness)
    {
        var frame = new Mesh();
        var outer = 8 + 2 * width;
        var cx = x0 + 4;
        var cz = z0 + 4;
        // The long strips run the full length along x; the short ones fit between them, with their grain turned.
        frame.Append(Shapes.Box(new Vector3(outer, thickness, width), 0.06f).Moved(cx, y - thickness / 2, z0 - width / 2));
        frame.Append(Shapes.Box(new Vector3(outer, thickness, width), 0.06f).Moved(cx, y - thickness / 2, z0 + 8 + width / 2));
        var side = Shapes.Box(new Vector3(width, thickness, 8.02f), 0.06f);
        frame.Append(side.Moved(x0 - width / 2, y - thickness / 2, cz));
        frame.Append(side.Moved(x0 + 8 + width / 2, y - thickness / 2, cz));
        // The body under the squares, well below the surface so its top can never show through them.
        frame.Append(Shapes.Box(new Vector3(8.04f, thickness - 0.06f, 8.04f), 0.01f).Moved(cx, y - 0.06f - (thickness - 0.06f) / 2, cz));
        return frame.BoxUv(0.25f);
    }

    public static void WriteAll(string assets)
    {
        var maple = Material.Textured("Maple", Surfaces.Wood("Maple squares", Surfaces.Rgb.Of(224, 204, 162), Surfaces.Rgb.Of(206, 184, 140), 41, 256, 256, 6f, 0.6f), 0.5f);
        var walnut = Material.Textured("Walnut", Surfaces.Wood("Walnut squares", Surfaces.Rgb.Of(138, 100, 64), Surfaces.Rgb.Of(112, 78, 48), 42, 256, 256, 8f, 0.7f), 0.5f);
        var frameWood = Material.Textured("Walnut frame", Surfaces.Wood("Walnut frame grain", Surfaces.Rgb.Of(88, 58, 36), Surfaces.Rgb.Of(64, 40, 24), 43, 256, 256, 10f, 0.8f), 0.55f);

        // The fitted board: a 3 cm frame, 2 cm thick.
        var (light, dark) = Squares(0, 0, 0, 1);
        var fitted = new SceneNode("Walnut Board");
        fitted.Child("Light Squares", light, maple);
        fitted.Child("Dark Squares", dark, walnut);
        fitted.Child("Frame", Frame(0, 0, 0.004f, 0.55f, 0.36f), frameWood);
        fitted.Extras = new JsonObject { ["fitted"] = true, ["units"] = "board" };
        GlbWriter.Write(Path.Combine(assets, "Models", "Boards", "WalnutBoard.glb"), fitted);

        // The board to be fitted: bird's-eye maple and rosewood, centred, its surface 0.4 units up.
        var birdseye = Material.Textured("Bird's-eye maple", Surfaces.Wood("Bird's-eye squares", Surfaces.Rgb.Of(230, 210, 170), Surfaces.Rgb.Of(196, 170, 124), 44, 256, 256, 14f, 0.7f), 0.55f);
        var rosewood = Material.Textured("Rosewood", Surfaces.Wood("Rosewood squares", Surfaces.Rgb.Of(104, 54, 36), Surfaces.Rgb.Of(72, 34, 22), 45, 256, 256, 9f, 0.8f), 0.55f);
        var ebonyFrame = Material.Textured("Ebony frame", Surfaces.Wood("Ebony frame grain", Surfaces.Rgb.Of(46, 34, 28), Surfaces.Rgb.Of(26, 18, 14), 46, 256, 256, 10f, 0.8f), 0.6f);
        var (light2, dark2) = Squares(-4, -4, 0.4f, 2);
        var tournament = new SceneNode("Rosewood Board");
        tournament.Child("White Squares", light2, birdseye);
        tournament.Child("Black Squares", dark2, rosewood);
        tournament.Child("Frame", Frame(-4, -4, 0.404f, 0.7f, 0.4f), ebonyFrame);
        tournament.Extras = new JsonObject { ["fitted"] = false, ["units"] = "board" };
        GlbWriter.Write(Path.Combine(assets, "Models", "Boards", "RosewoodBoard.glb"), tournament);
    }
}
