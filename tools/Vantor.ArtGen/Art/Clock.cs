using System.Numerics;
using System.Text.Json.Nodes;
using Vantor.ArtGen.Geometry;
using Vantor.ArtGen.Gltf;
using Vantor.ArtGen.Textures;

namespace Vantor.ArtGen.Art;

/// <summary>
/// The analogue chess clock, in metres: a walnut case 17 x 7 x 6.5 cm, two dials facing -z, two push buttons on top and four
/// hands. The board view looks its parts up by name ("Body", "White Button", "White Minute Hand", ...), moves each button
/// down from its resting height and turns each hand about its own z axis, so every hand's node sits at its dial's centre.
/// </summary>
public static class Clock
{
    const float DialX = 0.042f;
    const float DialY = 0.038f;
    const float FrontZ = -0.0325f;

    public static void Write(string assets)
    {
        var wood = Material.Textured("Clock walnut", Surfaces.Wood("Clock walnut grain", Surfaces.Rgb.Of(110, 70, 42), Surfaces.Rgb.Of(80, 48, 28), 51, 256, 64, 8f, 0.8f), 0.55f);
        var dial = Material.Textured("Dial", DialFace(), 0.4f);
        var brass = Material.Srgb("Brass", 196, 156, 84, 0.7f, metallic: 1f);
        var black = Material.Srgb("Hand black", 18, 18, 20, 0.5f);
        var flag = Material.Srgb("Flag red", 180, 30, 24, 0.5f);
        var whiteCap = Material.Srgb("White button", 230, 224, 210, 0.55f);
        var blackCap = Material.Srgb("Black button", 30, 30, 34, 0.55f);

        var root = new SceneNode("Chess Clock");
        // The case leans its face back a little, as real clocks do, but stays a box the view can measure.
        root.Child("Body", Shapes.Box(new Vector3(0.17f, 0.07f, 0.065f), 0.006f).Moved(0, 0.035f, 0).BoxUv(16f), wood);
        // A darker plinth trim round the foot and a brass maker's plate between the dials.
        root.Child("Plinth", Shapes.BoxAt(0, 0, 0, 0.174f, 0.007f, 0.069f, 0.002f, 2).BoxUv(16f), wood with { Name = "Clock walnut dark", Color = new Vector4(0.6f, 0.6f, 0.6f, 1) });
        root.Child("Plate", Shapes.BoxAt(0, 0.02f, FrontZ + 0.0003f, 0.022f, 0.009f, 0.0012f, 0.0004f, 2), brass);
        foreach (var (side, x, cap) in new[] { ("White", DialX, whiteCap), ("Black", -DialX, blackCap) })
        {
            var bezel = Lathe.Turn(Profile.Start(0.0175f, 0).To(0.021f, 0).Arc(0.0195f, 0.0015f, 0.0015f, -60, 90, 3).To(0.0175f, 0.0025f).Points, 32, 60f)
                .Transformed(Matrix4x4.CreateRotationX(-MathF.PI / 2f)).Moved(x, DialY, FrontZ);
            root.Child(side + " Bezel", bezel, brass);
            var face = Lathe.Disc(0.018f, 0, 32, facingUp: true).Transformed(Matrix4x4.CreateRotationX(-MathF.PI / 2f)).Moved(x, DialY, FrontZ - 0.0006f);
            root.Child(side + " Face", face.Project((p, _) => new Vector2(0.5f + (p.X - x) / 0.036f, 0.5f - (p.Y - DialY) / 0.036f)), dial);
            // Set back a little from the middle, so the time displays the clock view lays on the top at z = -0.018 stay clear.
            var button = root.Child(side + " Button", Shapes.Cylinder(0.013f, -0.0035f, 0.0035f, 0.0015f, 24), cap).At(x, 0.077f, 0.01f);
            button.Child(side + " Plunger", Shapes.Cylinder(0.004f, -0.009f, -0.003f, 0.0005f, 12), brass);
            // Hands point to twelve at rest; the view turns them about z, so each node is the dial's centre.
            root.Child(side + " Minute Hand", Hand(0.015f, 0.0012f), black).At(x, DialY, FrontZ - 0.0012f);
            root.Child(side + " Hour Hand", Hand(0.010f, 0.0018f), black).At(x, DialY, FrontZ - 0.0016f);
            root.Child(side + " Flag", Shapes.Box(new Vector3(0.0015f, 0.004f, 0.0006f), 0.0002f).Moved(0.0012f, 0.0145f, 0), flag).At(x, DialY, FrontZ - 0.0009f);
            root.Child(side + " Pivot", Shapes.Cylinder(0.0012f, 0, 0.0008f, 0.0002f, 10).Transformed(Matrix4x4.CreateRotationX(-MathF.PI / 2f)), brass).At(x, DialY, FrontZ - 0.0018f);
        }
        root.Extras = new JsonObject { ["units"] = "metres", ["depth"] = 0.065 };
        GlbWriter.Write(Path.Combine(assets, "Models", "Clock", "ChessClock.glb"), root);
    }

    /// <summary>A tapered hand pointing up from its pivot, with a short tail, lying in the dial's plane.</summary>
    static Mesh Hand(float length, float width)
    {
        var outline = new List<Vector2> { new(-width, -0.003f), new(width, -0.003f), new(width * 0.7f, length * 0.8f), new(0, length), new(-width * 0.7f, length * 0.8f) };
        // Extrusion works in z-y; lay the silhouette in x-y by turning it, then it faces the viewer in front of the dial.
        return Extrusion.Extrude(outline, _ => 0.0003f, 0.0001f, 1).Transformed(Matrix4x4.CreateRotationY(MathF.PI / 2f));
    }

    /// <summary>A white enamel dial with minute ticks, bolder five-minute marks and a red arc before twelve.</summary>
    static Texture DialFace() => new("Clock dial", 256, 256, (u, v) =>
    {
        var x = u * 2 - 1;
        var y = 1 - v * 2;
        var r = MathF.Sqrt(x * x + y * y);
        var angle = MathF.Atan2(x, y);
        if (angle < 0)
        {
            angle += MathF.PI * 2f;
        }
        var minute = angle / (MathF.PI * 2f) * 60f;
        var nearest = MathF.Abs(minute - MathF.Round(minute));
        var five = MathF.Round(minute) % 5 == 0;
        var tick = r > (five ? 0.72f : 0.82f) && r < 0.93f && nearest < (five ? 0.16f : 0.07f);
        var redZone = r > 0.6f && r < 0.68f && minute > 55f;
        if (tick)
        {
            return (0.08f, 0.08f, 0.09f);
        }
        if (redZone)
        {
            return (0.75f, 0.12f, 0.1f);
        }
        var shade = 0.96f - 0.06f * r * r;
        return (shade, shade * 0.98f, shade * 0.93f);
    });
}
