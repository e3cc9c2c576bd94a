using System.Text.Json;

namespace Vantor.Server.Addons;

/// <summary>A platform's "catalog.json": the packs it offers, in the order the game installs them.</summary>
public sealed class AddonCatalog
{
    public List<Entry> Addons { get; set; } = [];

    public sealed class Entry
    {
        public string Id { get; set; } = "";
        public string Name { get; set; } = "";
        public string Description { get; set; } = "";
        public int Version { get; set; }
        public string Bundle { get; set; } = "";
        public string Hash { get; set; } = "";
        public uint Crc { get; set; }
        public string RoomsBundle { get; set; } = "";
        public string RoomsHash { get; set; } = "";
        public uint RoomsCrc { get; set; }
        /// <summary>Bytes of both bundles together.</summary>
        public long Size { get; set; }
    }

    /// <summary>The entry takes the place of the one with its id, or joins at the end.</summary>
    public void Put(Entry entry)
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

    /// <summary>Reads a catalog file; a missing file is an empty catalog, an unreadable one an <see cref="InvalidDataException"/>.</summary>
    public static AddonCatalog Load(string path)
    {
        if (!File.Exists(path))
        {
            return new AddonCatalog();
        }
        try
        {
            return JsonSerializer.Deserialize(File.ReadAllBytes(path), AddonJsonContext.Default.AddonCatalog) ?? new AddonCatalog();
        }
        catch (JsonException error)
        {
            throw new InvalidDataException($"{path} is not a catalog ({error.Message}); fix or remove it first.", error);
        }
    }

    public byte[] ToUtf8() => JsonSerializer.SerializeToUtf8Bytes(this, AddonJsonContext.Default.AddonCatalog);
}
