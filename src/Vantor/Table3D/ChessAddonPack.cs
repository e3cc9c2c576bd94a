using System.Text.Json;

namespace Vantor.Table3D;

/// <summary>The pack record of a content bundle ("pack.json"): what a pack brings and who made it.</summary>
public sealed record ChessAddonPack(string Id, string DisplayName, string Description, int Version, string Credits,
    IReadOnlyList<ChessAddonPack.RoomEntry> Rooms, IReadOnlyList<ChessArtSet.BoardOption> Boards,
    IReadOnlyList<ChessArtSet.PieceSet> PieceSets, IReadOnlyList<ChessArtSet.ModelReference?> Tables)
{
    /// <summary>A room: the name a player sees and the scenes of the rooms bundle loaded for it.</summary>
    public sealed record RoomEntry(string Name, IReadOnlyList<string> Scenes);

    /// <summary>Reads a pack record, its models read from <paramref name="bundle"/>; throws <see cref="JsonException"/> when unreadable.</summary>
    public static ChessAddonPack Read(byte[] json, ChessAddonBundle bundle)
    {
        using var document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8 });
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException("the pack record is not a JSON object");
        }

        var fromBundle = (string name) => new ChessArtSet.ModelReference(name, bundle.Model);
        return new ChessAddonPack(Text(root, "id"), Text(root, "displayName"), Text(root, "description"),
            root.TryGetProperty("version", out var v) && v.TryGetInt32(out var version) ? version : 1,
            Text(root, "credits"), RoomsIn(root),
            ChessArtSet.BoardsIn(root, fromBundle), ChessArtSet.PieceSetsIn(root, fromBundle), ChessArtSet.TableSlotsIn(root, fromBundle));
    }

    /// <summary>Every model the record names, empty slots left out.</summary>
    public IEnumerable<string> ModelNames =>
        Boards.Select(b => b.Model)
            .Concat(PieceSets.SelectMany(s => new[] { s.White, s.Black })
                .SelectMany(side => new[] { side.Pawn, side.Knight, side.Bishop, side.Rook, side.Queen, side.King }))
            .Concat(Tables)
            .OfType<ChessArtSet.ModelReference>()
            .Select(m => m.Name)
            .Distinct();

    public IEnumerable<string> SceneNames => Rooms.SelectMany(r => r.Scenes).Distinct();

    /// <summary>The credit lines: each trimmed, blank ones left out.</summary>
    public IEnumerable<string> CreditLines =>
        Credits.Split('\n').Select(line => line.Trim()).Where(line => line.Length > 0);

    private static List<RoomEntry> RoomsIn(JsonElement root) =>
        root.TryGetProperty("rooms", out var rooms) && rooms.ValueKind == JsonValueKind.Array
            ? rooms.EnumerateArray().Where(r => r.ValueKind == JsonValueKind.Object)
                .Select(r => new RoomEntry(Text(r, "name"),
                    r.TryGetProperty("scenes", out var scenes) && scenes.ValueKind == JsonValueKind.Array
                        ? scenes.EnumerateArray().Where(s => s.ValueKind == JsonValueKind.String).Select(s => s.GetString()!)
                            .Where(s => s.Length > 0).ToList()
                        : []))
                .Where(r => r.Name.Length > 0).ToList()
            : [];

    private static string Text(JsonElement element, string field) =>
        element.TryGetProperty(field, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString()! : "";
}
