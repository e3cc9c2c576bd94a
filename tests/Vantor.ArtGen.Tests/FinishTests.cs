using System.Numerics;
using SharpGLTF.Schema2;
using StbImageSharp;
using Vantor.ArtGen.Geometry;

namespace Vantor.ArtGen.Tests;

/// <summary>
/// The finish a player notices from the seat: round parts without facets, stone that reads as stone, a fire behind
/// a screen rather than a cut-out, and ceilings that are more than a flat sheet.
/// </summary>
public class FinishTests
{
    [Theory]
    [InlineData(0.12f)]
    [InlineData(0.92f)]
    [InlineData(4f)]
    public void An_arc_stays_within_its_tolerance_whatever_its_radius(float radius)
    {
        var points = Profile.Start(radius, 0).Arc(0, 0, radius, 0, 180, 2).Points;

        for (var i = 1; i < points.Count; i++)
        {
            // The chord's middle is where a straight step strays farthest from the circle.
            var middle = (points[i] + points[i - 1]) / 2;
            Assert.InRange(radius - middle.Length(), 0, Profile.ArcTolerance * 1.01f);
        }
    }

    [Fact]
    public void A_curve_keeps_within_the_tolerance_of_its_quadratic()
    {
        var a = new Vector2(1, 0);
        var c = new Vector2(3, 1);
        var b = new Vector2(0.5f, 4);
        var points = Profile.Start(a.X, a.Y).Curve(c.X, c.Y, b.X, b.Y, 2).Points;

        for (var i = 1; i < points.Count; i++)
        {
            var t = (i - 0.5f) / (points.Count - 1);
            var onCurve = (1 - t) * (1 - t) * a + 2 * (1 - t) * t * c + t * t * b;
            var chord = (points[i] + points[i - 1]) / 2;
            Assert.InRange(Vector2.Distance(onCurve, chord), 0, Profile.ArcTolerance * 1.01f);
        }
    }

    public static TheoryData<string, string> Pawns() => new()
    {
        { "Ebony", "White" }, { "Ebony", "Black" }, { "Marble", "White" }, { "Walnut", "Black" },
    };

    /// <summary>
    /// Across every edge of the head, the shading normals turn by little: a head made of few rings or segments
    /// shows its facets in the silhouette and in the highlight, however smooth its normals.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pawns))]
    public void A_pawns_head_has_no_facets(string set, string side)
    {
        var model = GameSpaceModel.Load(Assets.Path("Models", "Pieces", set, side + "Pawn.glb"));
        var top = model.Bounds().Max.Y;
        var steepest = 0f;
        foreach (var part in model.Parts)
        {
            foreach (var (a, b, c) in part.Triangles)
            {
                foreach (var (i, j) in new[] { (a, b), (b, c), (c, a) })
                {
                    if (part.Positions[i].Y > top * 0.75f && part.Positions[j].Y > top * 0.75f)
                    {
                        var turn = MathF.Acos(Math.Clamp(Vector3.Dot(part.Normals[i], part.Normals[j]), -1, 1)) * 180 / MathF.PI;
                        steepest = Math.Max(steepest, turn);
                    }
                }
            }
        }

        Assert.InRange(steepest, 0, 12);
    }

    [Fact]
    public void The_black_marble_is_a_dark_stone_with_light_veins_and_a_satin_polish()
    {
        var (image, roughness) = Texture("Models/Pieces/Marble/BlackPawn.glb", "Black marble");
        var levels = Luminances(image);

        Assert.InRange(Median(levels), 0, 0.18f);
        Assert.InRange(levels.Count(l => l > 0.5f) / (float)levels.Length, 0.02f, 0.35f);
        Assert.InRange(roughness, 0.3f, 0.5f);
    }

    [Fact]
    public void The_cafe_tables_marble_shows_veins_darker_than_its_stone()
    {
        var (image, _) = Texture("Models/Tables/CafeTable.glb", "Café marble");
        var levels = Luminances(image);
        var stone = Median(levels);

        Assert.InRange(stone, 0.75f, 0.95f);
        Assert.InRange(levels.Count(l => l < stone * 0.75f) / (float)levels.Length, 0.02f, 0.3f);
        Assert.True(image.Width >= 512, $"a {image.Width}-pixel texture blurs its veins on a 76 cm top");
    }

    [Fact]
    public void The_smoking_rooms_fire_is_solid_and_burns_behind_a_screen_on_the_hearth()
    {
        var room = GameSpaceModel.Load(Assets.Path("Scenes", "SmokingRoom.glb"));
        var depth = room.RootExtras!["size"]!.AsArray()[1]!.GetValue<float>();
        var flames = room.Bounds(p => p.Name is "Fireplace Flames" or "Fireplace Flame Cores");
        var screen = room.Bounds(p => p.Name == "Fireplace Fire Screen Mesh");

        // The fireplace is on the north wall (z = depth): a flat cut-out would have no depth out of it.
        Assert.InRange(flames.Max.Z - flames.Min.Z, 0.06f, 0.4f);
        Assert.True(screen.Max.Z < flames.Min.Z, "the screen stands between the fire and the room");
        Assert.True(screen.Min.X <= flames.Min.X && screen.Max.X >= flames.Max.X, "the screen is as wide as the fire");
        Assert.True(screen.Max.Y >= flames.Max.Y, "the screen is as tall as the fire");
        Assert.InRange(depth - screen.Max.Z, 0.3f, 1f);
        Assert.Contains(room.Nodes, n => n.Name == "Fireplace Light" && n.Light == PunctualLightType.Point);
    }

    [Theory]
    [InlineData("Loft6")]
    [InlineData("Office18")]
    [InlineData("LivingRoom")]
    [InlineData("DrawingRoom")]
    [InlineData("SmokingRoom")]
    [InlineData("Interior7")]
    public void A_ceiling_carries_mouldings_beams_or_coffers_across_the_room(string scene)
    {
        var room = GameSpaceModel.Load(Assets.Path("Scenes", scene + ".glb"));
        var size = room.RootExtras!["size"]!.AsArray().Select(v => v!.GetValue<float>()).ToArray();
        var (width, depth, height) = (size[0], size[1], size[2]);

        // Parts hung just under the ceiling and running across most of the room, not a lamp's fitting.
        var detail = room.Parts
            .Where(p => p.Name != "Ceiling" && p.Positions.All(v => v.Y > height - 0.8f) && p.Positions.Any(v => v.Y < height - 0.01f))
            .Where(p => p.Bounds.Max.X - p.Bounds.Min.X > width * 0.5f || p.Bounds.Max.Z - p.Bounds.Min.Z > depth * 0.5f)
            .Select(p => p.Name)
            .ToList();
        Assert.NotEmpty(detail);
    }

    static (ImageResult Image, float Roughness) Texture(string model, string material)
    {
        var root = ModelRoot.Load(Assets.Path(model.Split('/')));
        var found = root.LogicalMaterials.Single(m => m.Name == material);
        var channel = found.FindChannel("BaseColor")!.Value;
        var bytes = channel.Texture.PrimaryImage.Content.Content.ToArray();
        var roughness = found.FindChannel("MetallicRoughness")!.Value.GetFactor("RoughnessFactor");
        return (ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlue), roughness);
    }

    /// <summary>Each pixel's brightness, 0 to 1, as its sRGB value reads.</summary>
    static float[] Luminances(ImageResult image) =>
        [.. Enumerable.Range(0, image.Width * image.Height)
            .Select(i => (0.2126f * image.Data[3 * i] + 0.7152f * image.Data[3 * i + 1] + 0.0722f * image.Data[3 * i + 2]) / 255f)];

    static float Median(float[] values) => values.Order().ElementAt(values.Length / 2);
}
