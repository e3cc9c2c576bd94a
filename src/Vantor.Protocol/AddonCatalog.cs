using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Vantor.Protocol;

/// <summary>
/// A platform's "catalog.json", written by the server's packer and read by the game: the packs it offers, in the order
/// the game installs them. The file is indented; a null text reads as "", a missing or null list of packs, or a null
/// pack in it, fails the read.
/// </summary>
public sealed class AddonCatalog
{
    private static readonly JsonTypeInfo<AddonCatalog> Json = WireJsonContext.TypeInfo<AddonCatalog>(
        new JsonSerializerOptions(WireJsonContext.Default.Options) { WriteIndented = true, MaxDepth = 8, RespectNullableAnnotations = true });

    public List<AddonEntry> Addons { get; set; } = [];

    /// <summary>The entry takes the place of the one with its id, or joins at the end.</summary>
    public void Put(AddonEntry entry)
    {
        var at = Addons.FindIndex(existing => existing.Id == entry.Id);
        if (at < 0)
        {
            Addons.Add(entry);
        }
        else
        {
            Addons[at] = entry;
        }
    }

    /// <summary>Reads a catalog; throws <see cref="JsonException"/> when the text is not one.</summary>
    public static AddonCatalog Read(ReadOnlySpan<byte> utf8)
    {
        var catalog = JsonSerializer.Deserialize(utf8, Json) ?? throw new JsonException("the catalog is null");
        return catalog.Addons.Any(entry => entry is null) ? throw new JsonException("the catalog lists a null pack") : catalog;
    }

    /// <summary>Reads a catalog file; a missing file is an empty catalog, an unreadable one an <see cref="InvalidDataException"/>.</summary>
    public static AddonCatalog Load(string path)
    {
        if (!File.Exists(path))
        {
            return new AddonCatalog();
        }
        try
        {
            return Read(File.ReadAllBytes(path));
        }
        catch (JsonException error)
        {
            throw new InvalidDataException($"{path} is not a catalog ({error.Message}); fix or remove it first.", error);
        }
    }

    public byte[] ToUtf8() => JsonSerializer.SerializeToUtf8Bytes(this, Json);
}
