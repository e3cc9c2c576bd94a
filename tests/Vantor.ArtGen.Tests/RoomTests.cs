using System.Numerics;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;

namespace Vantor.ArtGen.Tests;

/// <summary>The rooms offer what the room loader looks for, and the table has room to stand.</summary>
public class RoomTests
{
    [Theory]
    [InlineData("Loft6", "Loft", true)]
    [InlineData("Office18", "Office", true)]
    [InlineData("LivingRoom", "Living room", true)]
    [InlineData("DrawingRoom", "Drawing room", true)]
    [InlineData("SmokingRoom", "Smoking room", true)]
    [InlineData("Interior7", "Studio", false)]
    public void A_room_has_its_floor_sun_and_table_spot(string scene, string displayName, bool hasSpot)
    {
        var room = GameSpaceModel.Load(Assets.Path("Scenes", scene + ".glb"));
        Assert.Equal(displayName, room.RootExtras!["displayName"]!.GetValue<string>());
        var floor = room.Parts.Single(p => p.Name == "Floor_Lower").Bounds;
        Assert.Equal(0f, floor.Max.Y, 3);
        var size = room.RootExtras["size"]!.AsArray().Select(v => v!.GetValue<float>()).ToArray();
        Assert.InRange(size[2], 2.6f, 4.8f);
        Assert.Equal(PunctualLightType.Directional, room.Nodes.First(n => n.Light != null).Light);
        Assert.Equal("Sun", room.Nodes.First(n => n.Light == PunctualLightType.Directional).Name);
        Assert.Contains(room.Nodes, n => n.Light == PunctualLightType.Point);
        var spots = room.Nodes.Where(n => n.Name == "Chess Table Spot").ToList();
        Assert.Equal(hasSpot ? 1 : 0, spots.Count);
        // Without a spot the table goes to the floor's centre.
        var where = hasSpot ? spots[0].Position : new Vector3((floor.Min.X + floor.Max.X) / 2, 0, (floor.Min.Z + floor.Max.Z) / 2);
        Assert.Equal(0f, where.Y, 3);
        Assert.InRange(where.X, floor.Min.X + 1, floor.Max.X - 1);
        Assert.InRange(where.Z, floor.Min.Z + 1, floor.Max.Z - 1);
        // Nothing but the floor, a rug and lights hangs within 0.6 m of the table's middle below the head of a standing player.
        var inTheWay = room.Parts
            .Where(p => p.Name is not ("Floor_Lower" or "Ceiling") && !p.Name.Contains("Rug") && !p.Name.StartsWith("Chandelier") && !p.Name.StartsWith("Pendant"))
            .Where(p => p.Positions.Any(v => v.Y > 0.02f && v.Y < 1.9f && Vector2.Distance(new Vector2(v.X, v.Z), new Vector2(where.X, where.Z)) < 0.6f))
            .Select(p => p.Name)
            .ToList();
        Assert.Empty(inTheWay);
    }

    /// <summary>
    /// The light on the board worked out the way the game's renderer lights it: intensities multiply the colour, a lamp
    /// fades as (1 - d / range) squared, the sky ambient lights a surface facing up. The board is lit to about its own
    /// colour (1): neither washed out nor dim. The sun's share is checked on its own, since it only reaches in through a
    /// window, and it must reach the board.
    /// </summary>
    [Theory]
    [InlineData("Loft6")]
    [InlineData("Office18")]
    [InlineData("LivingRoom")]
    [InlineData("DrawingRoom")]
    [InlineData("SmokingRoom")]
    [InlineData("Interior7")]
    public void The_board_is_lit_to_about_its_own_colour_and_the_sun_reaches_it_through_a_window(string scene)
    {
        var room = GameSpaceModel.Load(Assets.Path("Scenes", scene + ".glb"));
        var board = BoardCentre(room);
        var shade = Luminance(Linear(room.RootExtras!["ambientSky"]!));
        foreach (var node in room.Nodes.Where(n => n.Punctual is not null && n.Name != "Sun"))
        {
            var light = node.Punctual!;
            var strength = Luminance(light.Color) * light.Intensity;
            if (light.LightType == PunctualLightType.Directional)
            {
                shade += strength * MathF.Max(0, -node.Shines.Y);
                continue;
            }
            var toLight = node.Position - board;
            var fade = MathF.Max(0, 1 - toLight.Length() / light.Range);
            shade += strength * fade * fade * MathF.Max(0, Vector3.Normalize(toLight).Y);
        }
        Assert.InRange(shade, 0.5f, 1.1f);

        var sun = room.Nodes.Single(n => n.Name == "Sun");
        var sunlit = shade + Luminance(sun.Punctual!.Color) * sun.Punctual.Intensity * MathF.Max(0, -sun.Shines.Y);
        Assert.InRange(sunlit, 0.9f, 1.7f);
        // Not the walls, and not a window's bars or a curtain either: any of them would put the board in shadow.
        var blocking = room.Parts.Where(p => p.Name.StartsWith("Wall") || p.Name.StartsWith("Window") || p.Name is "Ceiling" or "Curtain")
            .Where(p => Hits(p, board, -sun.Shines)).Select(p => p.Name);
        Assert.Empty(blocking);
    }

    [Fact]
    public void Surfaces_that_give_off_light_are_blended_so_the_game_shows_them_as_they_are()
    {
        var model = ModelRoot.Load(Assets.Path("Scenes", "LivingRoom.glb"));
        var glowing = model.LogicalMaterials.Where(m => m.FindChannel("Emissive") is { } e && e.Color.X + e.Color.Y + e.Color.Z > 0).ToList();
        Assert.Contains(glowing, m => m.Name == "Garden view");
        Assert.Contains(glowing, m => m.Name == "Lamp shade");
        Assert.All(glowing, m => Assert.Equal(AlphaMode.BLEND, m.Alpha));
        Assert.All(model.LogicalMaterials.Except(glowing), m => Assert.Equal(AlphaMode.OPAQUE, m.Alpha));
    }

    static Vector3 BoardCentre(GameSpaceModel room)
    {
        var spot = room.Nodes.FirstOrDefault(n => n.Name == "Chess Table Spot");
        var floor = room.Parts.Single(p => p.Name == "Floor_Lower").Bounds;
        var where = spot?.Position ?? (floor.Min + floor.Max) / 2;
        return new Vector3(where.X, 0.77f, where.Z);
    }

    static Vector3 Linear(JsonNode colour) => new(colour[0]!.GetValue<float>(), colour[1]!.GetValue<float>(), colour[2]!.GetValue<float>());

    static float Luminance(Vector3 linear) => 0.2126f * linear.X + 0.7152f * linear.Y + 0.0722f * linear.Z;

    /// <summary>Whether a ray from a point runs into one of the part's triangles (either face).</summary>
    static bool Hits(GameSpaceModel.Part part, Vector3 from, Vector3 direction)
    {
        foreach (var (a, b, c) in part.Triangles)
        {
            var (p0, p1, p2) = (part.Positions[a], part.Positions[b], part.Positions[c]);
            var e1 = p1 - p0;
            var e2 = p2 - p0;
            var h = Vector3.Cross(direction, e2);
            var det = Vector3.Dot(e1, h);
            if (MathF.Abs(det) < 1e-9f)
            {
                continue;
            }
            var s = from - p0;
            var u = Vector3.Dot(s, h) / det;
            var q = Vector3.Cross(s, e1);
            var v = Vector3.Dot(direction, q) / det;
            if (u >= 0 && v >= 0 && u + v <= 1 && Vector3.Dot(e2, q) / det > 1e-4f)
            {
                return true;
            }
        }
        return false;
    }
}
