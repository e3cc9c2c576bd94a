using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Vantor.Protocol;

/// <summary>
/// A pack's record, "pack.json" at the root of its content bundle: what the pack brings and who made it. The packer
/// reads it to know which files to bundle, the game to know what to install. The file is indented; a missing field
/// keeps its default; a null where the record needs a text, a list or a row fails the read, while a null name inside
/// a list or a piece set is read as it is, for the reader to refuse or skip.
/// </summary>
public sealed class AddonPack
{
    private static readonly JsonTypeInfo<AddonPack> Json = WireJsonContext.TypeInfo<AddonPack>(HandWritten());

    public string Id { get; set; } = "";
    public string DisplayName { get; set; } = "";
    public string Description { get; set; } = "";
    public int Version { get; set; } = 1;

    /// <summary>Credit lines separated by line feeds.</summary>
    public string Credits { get; set; } = "";

    public List<AddonRoom> Rooms { get; set; } = [];
    public List<AddonBoard> Boards { get; set; } = [];
    public List<AddonPieceSet> PieceSets { get; set; } = [];

    /// <summary>Table models in their slots; an empty or null slot holds none.</summary>
    public List<string?> Tables { get; set; } = [];

    /// <summary>Every model the record names, in the order it names them; empty table slots are no model.</summary>
    public IEnumerable<string?> Models() =>
        Boards.Select(board => (string?)board.Model)
            .Concat(PieceSets.SelectMany(set => set.White.Values.Concat(set.Black.Values)))
            .Concat(Tables.Where(table => !string.IsNullOrEmpty(table)));

    /// <summary>Every room scene the record names, room by room.</summary>
    public IEnumerable<string?> Scenes() => Rooms.SelectMany(room => room.Scenes);

    /// <summary>Reads a pack record; throws <see cref="JsonException"/> when the text is not one.</summary>
    public static AddonPack Read(ReadOnlySpan<byte> utf8)
    {
        var pack = JsonSerializer.Deserialize(utf8, Json) ?? throw new JsonException("the pack record is null");
        return pack.Rooms.Any(room => room is null) || pack.Boards.Any(board => board is null) || pack.PieceSets.Any(set => set is null)
            ? throw new JsonException("the pack record lists a null room, board or piece set")
            : pack;
    }

    public byte[] ToUtf8() => JsonSerializer.SerializeToUtf8Bytes(this, Json);

    // The record is written by hand: a null text is a mistake to name, not an empty value, so the wire's null-as-empty
    // reading is left out.
    private static JsonSerializerOptions HandWritten()
    {
        var options = new JsonSerializerOptions(WireJsonContext.Default.Options) { WriteIndented = true, MaxDepth = 8, RespectNullableAnnotations = true };
        options.Converters.Remove(options.Converters.OfType<NullAsEmptyStringConverter>().Single());
        return options;
    }
}
