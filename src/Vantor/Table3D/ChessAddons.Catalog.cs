using System.Text.Json;
using Vantor.Platform.Services;

namespace Vantor.Table3D;

public sealed partial class ChessAddons
{
    /// <summary>One pack of the catalog, as the server lists it.</summary>
    public sealed record Entry(string Id, string Name, string Description, int Version, string Bundle, string Hash, uint Crc,
        string RoomsBundle, string RoomsHash, uint RoomsCrc, long Size);

    /// <summary>
    /// Reads a catalog file; missing fields read as empty text or 0. Entries whose bundle names could leave the add-on
    /// folder or whose hashes are not 32 hexadecimal digits are left out with a warning, since both become file names.
    /// Throws <see cref="JsonException"/> when the text is not a catalog.
    /// </summary>
    public static List<Entry> ReadCatalog(string text)
    {
        using var document = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 8 });
        var root = document.RootElement.ValueKind == JsonValueKind.Object
            ? document.RootElement
            : throw new JsonException("the catalog is not a JSON object");
        if (!root.TryGetProperty("addons", out var addons) || addons.ValueKind == JsonValueKind.Null)
        {
            return [];
        }

        if (addons.ValueKind != JsonValueKind.Array)
        {
            throw new JsonException("\"addons\" is not a list");
        }

        var entries = new List<Entry>();
        foreach (var e in addons.EnumerateArray().Where(e => e.ValueKind == JsonValueKind.Object))
        {
            var entry = new Entry(Text(e, "id"), Text(e, "name"), Text(e, "description"), (int)Number(e, "version"),
                Text(e, "bundle"), Text(e, "hash"), (uint)Number(e, "crc"), Text(e, "roomsBundle"), Text(e, "roomsHash"),
                (uint)Number(e, "roomsCrc"), Number(e, "size"));
            if (Refusal(entry) is { } reason)
            {
                Log.Warning($"Chess add-ons: catalog entry {entry.Id} left out: {reason}.");
                continue;
            }

            entries.Add(entry);
        }

        return entries;
    }

    /// <summary>A bundle file name that stays inside the platform folder: no path, no parent, no absolute name.</summary>
    public static bool IsSafeBundleName(string name) =>
        name.Length is > 0 and <= 200 && name != "." && !name.Contains("..") && name.IndexOfAny(['/', '\\', ':', '\0']) < 0
        && !Path.IsPathRooted(name) && name.All(c => !char.IsControl(c));

    public static bool IsVersionHash(string hash) => hash.Length == 32 && hash.All(char.IsAsciiHexDigit);

    private static string? Refusal(Entry entry) =>
        entry.Id.Length == 0 ? "it has no id"
        : !IsSafeBundleName(entry.Bundle) ? $"the bundle name \"{entry.Bundle}\" is not a plain file name"
        : !IsVersionHash(entry.Hash) ? $"the hash \"{entry.Hash}\" is not 32 hexadecimal digits"
        : entry.RoomsBundle.Length > 0 && !IsSafeBundleName(entry.RoomsBundle) ? $"the rooms bundle name \"{entry.RoomsBundle}\" is not a plain file name"
        : entry.RoomsBundle.Length > 0 && !IsVersionHash(entry.RoomsHash) ? $"the rooms hash \"{entry.RoomsHash}\" is not 32 hexadecimal digits"
        : null;

    private static string Text(JsonElement element, string field) =>
        element.TryGetProperty(field, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString()! : "";

    private static long Number(JsonElement element, string field) =>
        element.TryGetProperty(field, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var n) ? n : 0;
}
