using System.Text.Json;
using System.Text.Json.Nodes;
using Vantor.ArtGen.Art.Rooms;
using Vantor.ArtGen.Textures;

namespace Vantor.ArtGen.Art;

/// <summary>
/// Writes "ChessArtSet.json", the manifest of what the generator made, in the shape of the art catalogue: boards (name,
/// model, fitted), piece sets (name, white and black models by kind), the clock, the headset hand, the built table's wood
/// and the table models; the rooms follow with their scenes. Models are resource names without extension, as the game loads them.
/// </summary>
public static class Catalogue
{
    public static void Write(string assets, IReadOnlyList<PieceSets.Set> sets, IReadOnlyList<Room> rooms)
    {
        var wood = Surfaces.Wood("Table wood", Surfaces.Rgb.Of(104, 62, 36), Surfaces.Rgb.Of(74, 42, 22), 71, 512, 512, 10f, 0.7f);
        var texture = Path.Combine(assets, "Textures", "TableWood.png");
        Directory.CreateDirectory(Path.GetDirectoryName(texture)!);
        File.WriteAllBytes(texture, wood.Png());
        var manifest = new JsonObject
        {
            ["boards"] = new JsonArray(
                new JsonObject { ["name"] = "Walnut", ["model"] = "Models/Boards/WalnutBoard", ["fitted"] = true },
                new JsonObject { ["name"] = "Rosewood", ["model"] = "Models/Boards/RosewoodBoard", ["fitted"] = false }),
            ["pieceSets"] = new JsonArray(sets.Select(set => (JsonNode)new JsonObject
            {
                ["name"] = set.Name,
                ["white"] = PieceSets.SideModels(set, "White"),
                ["black"] = PieceSets.SideModels(set, "Black"),
            }).ToArray()),
            ["clock"] = "Models/Clock/ChessClock",
            ["vrHand"] = "Models/Hands/VrHand",
            ["tableWood"] = new JsonObject { ["color"] = new JsonArray(1.0, 1.0, 1.0, 1.0), ["smoothness"] = 0.45, ["texture"] = "Textures/TableWood" },
            ["tables"] = new JsonArray("Models/Tables/MarquetryTable", "Models/Tables/VictorianTable", "Models/Tables/CafeTable"),
            ["postProcessResources"] = null,
            ["rooms"] = new JsonArray(rooms.Select(room => (JsonNode)new JsonObject
            {
                ["name"] = room.DisplayName,
                ["scenes"] = new JsonArray(room.Scene),
            }).ToArray()),
        };
        File.WriteAllText(Path.Combine(assets, "ChessArtSet.json"), manifest.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
    }
}
