using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vantor.Server.Addons;

/// <summary>The pack record "pack.json" at the root of a content bundle, as far as the packer needs to read it.</summary>
public sealed class AddonPack
{
    public string Id { get; set; } = "";
    public string DisplayName { get; set; } = "";
    public string Description { get; set; } = "";
    public int Version { get; set; } = 1;
    public string Credits { get; set; } = "";
    public List<RoomEntry> Rooms { get; set; } = [];
    public List<BoardEntry> Boards { get; set; } = [];
    public List<PieceSetEntry> PieceSets { get; set; } = [];
    public List<string?> Tables { get; set; } = [];

    public sealed class RoomEntry
    {
        public string Name { get; set; } = "";
        public List<string> Scenes { get; set; } = [];
    }

    public sealed class BoardEntry
    {
        public string Name { get; set; } = "";
        public string Model { get; set; } = "";
        public bool Fitted { get; set; }
    }

    public sealed class PieceSetEntry
    {
        public string Name { get; set; } = "";
        public Dictionary<string, string> White { get; set; } = [];
        public Dictionary<string, string> Black { get; set; } = [];
    }

    /// <summary>Every model the pack names, in the order it names them; empty table slots are no model.</summary>
    public IEnumerable<string> Models() =>
        Boards.Select(board => board.Model)
            .Concat(PieceSets.SelectMany(set => set.White.Values.Concat(set.Black.Values)))
            .Concat(Tables.Where(table => !string.IsNullOrEmpty(table)).Select(table => table!));

    public IEnumerable<string> Scenes() => Rooms.SelectMany(room => room.Scenes);

    /// <summary>Reads "pack.json"; throws <see cref="InvalidDataException"/> when it is not such a record.</summary>
    public static AddonPack Read(byte[] utf8)
    {
        try
        {
            return JsonSerializer.Deserialize(utf8, AddonJsonContext.Default.AddonPack)
                ?? throw new InvalidDataException("pack.json is empty.");
        }
        catch (JsonException error)
        {
            throw new InvalidDataException("pack.json is not a pack record: " + error.Message, error);
        }
    }
}

// A null where the record has a text or a list is refused as unreadable rather than met later as a crash.
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, MaxDepth = 8,
    RespectNullableAnnotations = true)]
[JsonSerializable(typeof(AddonPack))]
internal sealed partial class AddonJsonContext : JsonSerializerContext;
