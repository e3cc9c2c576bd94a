using System.Numerics;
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
}
