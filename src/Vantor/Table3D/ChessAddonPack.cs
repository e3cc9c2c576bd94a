using System.Text.Json;
using Vantor.Protocol;

namespace Vantor.Table3D;

/// <summary>
/// A pack as the game installs it: its record ("pack.json") with every model bound to the bundle it came in. Rooms
/// without a name, and names that are empty, name nothing and are left out.
/// </summary>
public sealed record ChessAddonPack(string Id, string DisplayName, string Description, int Version, string Credits,
    IReadOnlyList<ChessAddonPack.RoomEntry> Rooms, IReadOnlyList<ChessArtSet.BoardOption> Boards,
    IReadOnlyList<ChessArtSet.PieceSet> PieceSets, IReadOnlyList<ChessArtSet.ModelReference?> Tables)
{
    /// <summary>A room: the name a player sees and the scenes of the rooms bundle loaded for it.</summary>
    public sealed record RoomEntry(string Name, IReadOnlyList<string> Scenes);

    /// <summary>Reads a pack record, its models read from <paramref name="bundle"/>; throws <see cref="JsonException"/> when unreadable.</summary>
    public static ChessAddonPack Read(byte[] json, ChessAddonBundle bundle)
    {
        var record = AddonPack.Read(json);
        ChessArtSet.ModelReference? Model(string? name) => string.IsNullOrEmpty(name) ? null : new ChessArtSet.ModelReference(name, bundle.Model);
        ChessArtSet.SetPieces Side(Dictionary<string, string?> models) =>
            new(Model(models.GetValueOrDefault("pawn")), Model(models.GetValueOrDefault("knight")), Model(models.GetValueOrDefault("bishop")),
                Model(models.GetValueOrDefault("rook")), Model(models.GetValueOrDefault("queen")), Model(models.GetValueOrDefault("king")));

        return new ChessAddonPack(record.Id, record.DisplayName, record.Description, record.Version, record.Credits,
            [.. record.Rooms.Where(room => room.Name.Length > 0)
                .Select(room => new RoomEntry(room.Name, [.. room.Scenes.OfType<string>().Where(scene => scene.Length > 0)]))],
            [.. record.Boards.Select(board => new ChessArtSet.BoardOption(board.Name, Model(board.Model), board.Fitted))],
            [.. record.PieceSets.Select(set => new ChessArtSet.PieceSet(set.Name, Side(set.White), Side(set.Black)))],
            [.. record.Tables.Select(Model)]);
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
}
