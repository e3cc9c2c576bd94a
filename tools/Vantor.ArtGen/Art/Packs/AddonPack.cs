using System.Text.Json;
using System.Text.Json.Nodes;
using Vantor.ArtGen.Art.Rooms;
using Vantor.ArtGen.Gltf;

namespace Vantor.ArtGen.Art.Packs;

/// <summary>
/// One add-on pack's content folder, as the server's pack-addon command takes it: models under Models/, room scenes
/// under rooms/Scenes/, and pack.json naming them all, with every board, piece set and table written as it is added.
/// </summary>
public sealed class AddonPack(string folder, string id, string displayName, string description, string credits)
{
    readonly JsonArray _rooms = [];
    readonly JsonArray _boards = [];
    readonly JsonArray _pieceSets = [];
    readonly JsonArray _tables = [];

    public string Folder { get; } = folder;

    /// <summary>A board: its model under Models/Boards/&lt;file&gt;, fitted (a1's corner at the origin) or to be fitted.</summary>
    public void Board(string name, string file, SceneNode model, bool fitted)
    {
        var resource = $"Models/Boards/{file}";
        GlbWriter.Write(Path.Combine(Folder, resource + ".glb"), model);
        _boards.Add(new JsonObject { ["name"] = name, ["model"] = resource, ["fitted"] = fitted });
    }

    public void PieceSet(PieceSets.Set set)
    {
        PieceSets.Write(Folder, set);
        _pieceSets.Add(new JsonObject
        {
            ["name"] = set.Name,
            ["white"] = PieceSets.SideModels(set, "White"),
            ["black"] = PieceSets.SideModels(set, "Black"),
        });
    }

    public void Table(string file, string displayName, float width, float depth, SceneNode model)
    {
        Tables.Write(Folder, file, displayName, width, depth, model);
        _tables.Add($"Models/Tables/{file}");
    }

    public void Room(Rooms.Room room, JsonObject ambient)
    {
        room.Write(Path.Combine(Folder, "rooms"), ambient);
        _rooms.Add(new JsonObject { ["name"] = room.DisplayName, ["scenes"] = new JsonArray(room.Scene) });
    }

    public void WriteRecord()
    {
        var record = new JsonObject
        {
            ["id"] = id,
            ["displayName"] = displayName,
            ["description"] = description,
            ["version"] = 1,
            ["credits"] = credits,
            ["rooms"] = _rooms,
            ["boards"] = _boards,
            ["pieceSets"] = _pieceSets,
            ["tables"] = _tables,
        };
        File.WriteAllText(Path.Combine(Folder, "pack.json"), record.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
    }
}
