using System.Numerics;
using System.Text.Json.Nodes;
using Vantor.ArtGen.Geometry;
using Vantor.ArtGen.Gltf;
using Vantor.ArtGen.Textures;

namespace Vantor.ArtGen.Art;

/// <summary>
/// The table models, in metres, origin on the floor under the middle of the top. Each carries its marker data in the root's
/// extras: "displayName", "topHeight" (the top's height above the origin) and "topSize" (its width and depth).
/// </summary>
public static class Tables
{
    internal const float Top = 0.76f;

    public static void WriteAll(string assets)
    {
        Write(assets, "MarquetryTable", "Marquetry table", 0.78f, 0.78f, Marquetry());
        Write(assets, "VictorianTable", "Victorian table", 0.74f, 0.74f, Victorian());
        Write(assets, "CafeTable", "Café table", 0.76f, 0.76f, Cafe());
    }

    internal static void Write(string assets, string file, string displayName, float width, float depth, SceneNode root)
    {
        root.Extras = new JsonObject
        {
            ["displayName"] = displayName,
            ["topHeight"] = Top,
            ["topSize"] = new JsonArray(width, depth),
            ["units"] = "metres",
        };
        GlbWriter.Write(Path.Combine(assets, "Models", "Tables", file + ".glb"), root);
    }

    /// <summary>Four tapered legs, an apron and a top with a border of light and dark veneer strips.</summary>
    static SceneNode Marquetry()
    {
        var oak = Material.Textured("Oak", Surfaces.Wood("Oak grain", Surfaces.Rgb.Of(150, 108, 66), Surfaces.Rgb.Of(118, 82, 48), 61, 256, 256, 8f, 0.7f), 0.5f);
        var inlay = Material.Textured("Satinwood inlay", Surfaces.Wood("Satinwood grain", Surfaces.Rgb.Of(222, 190, 130), Surfaces.Rgb.Of(200, 164, 104), 62, 256, 64, 5f, 0.6f), 0.55f);
        var root = new SceneNode("Marquetry Table");
        const float W = 0.78f;
        root.Child("Top", Shapes.Box(new Vector3(W, 0.03f, W), 0.006f).Moved(0, Top - 0.015f, 0).BoxUv(1.2f), oak);
        // The inlaid border: four thin strips set into the top, flush but for a hair.
        var border = new Mesh();
        foreach (var (sx, sz) in new[] { (W - 0.1f, 0.014f), (0.014f, W - 0.1f) })
        {
            foreach (var sign in new[] { -1f, 1f })
            {
                var offset = (W - 0.1f) / 2f;
                var strip = Shapes.Box(new Vector3(sx, 0.002f, sz), 0.0005f);
                border.Append(sx > sz ? strip.Moved(0, Top - 0.0005f, sign * offset) : strip.Moved(sign * offset, Top - 0.0005f, 0));
            }
        }
        root.Child("Inlay", border.BoxUv(4f), inlay);
        root.Child("Apron", Shapes.Box(new Vector3(W - 0.08f, 0.08f, W - 0.08f), 0.004f).Moved(0, Top - 0.07f, 0).BoxUv(1.2f), oak);
        foreach (var (x, z) in Corners(W / 2f - 0.06f))
        {
            var leg = Lathe.Turn(Profile.Start(0, 0).To(0.017f, 0).To(0.02f, 0.01f).Curve(0.022f, 0.3f, 0.026f, 0.6f, 6).To(0.028f, Top - 0.11f).To(0, Top - 0.11f).Points, 16, 50f, 2f);
            root.Child("Leg", leg.Moved(x, 0, z), oak);
        }
        return root;
    }

    /// <summary>A round tilt-top on a turned column with three cabriole-like feet, in dark mahogany.</summary>
    static SceneNode Victorian()
    {
        var mahogany = Material.Textured("Mahogany", Surfaces.Wood("Mahogany grain", Surfaces.Rgb.Of(88, 40, 26), Surfaces.Rgb.Of(60, 26, 16), 63, 256, 256, 9f, 0.7f), 0.6f);
        var root = new SceneNode("Victorian Table");
        const float R = 0.37f;
        var top = Lathe.Turn(Profile.Start(0, Top - 0.028f).To(R - 0.012f, Top - 0.028f).Arc(R - 0.012f, Top - 0.014f, 0.014f, -90, 90, 5).To(0, Top).Points, 48, 60f, 1f);
        root.Child("Top", top.BoxUv(1.2f), mahogany);
        var column = Profile.Start(0, 0.1f).To(0.07f, 0.1f).Arc(0.07f, 0.14f, 0.04f, -90, 90, 4).To(0.05f, 0.19f)
            .Curve(0.035f, 0.3f, 0.048f, 0.4f, 6).Bead(0.062f, 0.45f, 0.022f).To(0.04f, 0.48f).Curve(0.026f, 0.6f, 0.04f, 0.68f, 6)
            .To(0.07f, 0.7f).To(0.07f, Top - 0.028f).To(0, Top - 0.028f);
        root.Child("Column", Lathe.Turn(column.Points, 24, 50f, 2f), mahogany);
        for (var i = 0; i < 3; i++)
        {
            // A foot: a curved leg silhouette extruded to 3 cm, sweeping out and down from the column.
            var outline = new List<Vector2> { new(0.04f, 0.22f), new(0.04f, 0.1f), new(0.16f, 0.05f), new(0.3f, 0.0f), new(0.34f, 0.0f), new(0.34f, 0.035f), new(0.2f, 0.1f), new(0.09f, 0.22f) };
            var foot = Extrusion.Extrude(outline, _ => 0.022f, 0.008f, 2)
                .Transformed(Matrix4x4.CreateRotationY(MathF.PI * 2f * i / 3f));
            root.Child("Foot", foot.BoxUv(2f), mahogany);
        }
        return root;
    }

    /// <summary>A round marble top on a cast-iron column and a heavy disc base.</summary>
    static SceneNode Cafe()
    {
        var marble = Material.Textured("Café marble", Surfaces.Marble("Café marble veins", Surfaces.Rgb.Of(234, 230, 222), Surfaces.Rgb.Of(104, 108, 106), 64, 512, 1.2f), 0.7f);
        var iron = Material.Srgb("Cast iron", 36, 36, 38, 0.45f, metallic: 0.8f);
        var root = new SceneNode("Cafe Table");
        // Wide enough for the board and the clock beside it (0.35 m from the middle).
        const float R = 0.38f;
        var top = Lathe.Turn(Profile.Start(0, Top - 0.022f).To(R - 0.006f, Top - 0.022f).Arc(R - 0.006f, Top - 0.016f, 0.006f, -90, 0, 2).To(R, Top - 0.006f).Arc(R - 0.006f, Top - 0.006f, 0.006f, 0, 90, 2).To(0, Top).Points, 48, 50f, 1f);
        top.Project((p, _) => new Vector2(p.X * 1.5f, p.Z * 1.5f));
        root.Child("Top", top, marble);
        var stand = Profile.Start(0, 0).To(0.25f, 0).Arc(0.24f, 0.012f, 0.012f, -60, 90, 3).Curve(0.1f, 0.03f, 0.03f, 0.09f, 6)
            .To(0.022f, 0.2f).Bead(0.03f, 0.4f, 0.012f).To(0.022f, 0.43f).To(0.022f, Top - 0.05f).Curve(0.03f, Top - 0.03f, 0.12f, Top - 0.024f, 5).To(0, Top - 0.022f);
        root.Child("Stand", Lathe.Turn(stand.Points, 32, 50f, 2f), iron);
        return root;
    }

    static IEnumerable<(float, float)> Corners(float d) => [(-d, -d), (d, -d), (d, d), (-d, d)];
}
