using System.IO.Compression;
using Vantor.Platform.Models;
using Vantor.Platform.Services;

namespace Vantor.Table3D;

/// <summary>
/// A downloaded content bundle, opened: the zip's files held in memory by their path inside it, and the models read
/// from them when first asked for. Names are looked up in the zip's own table, never used as paths on the disk.
/// </summary>
public sealed class ChessAddonBundle
{
    public const string PackFile = "pack.json";
    public const string ModelExtension = ".glb";

    /// <summary>A zip's files are held in memory; a bundle that unpacks to more than this is refused.</summary>
    public const long MaxUnpackedBytes = 512L * 1024 * 1024;

    private readonly Dictionary<string, byte[]> _files;
    private readonly Dictionary<string, Model?> _models = [];

    private ChessAddonBundle(string name, Dictionary<string, byte[]> files, long length) => (Name, _files, Length) = (name, files, length);

    public string Name { get; }

    /// <summary>The size of the bundle file, in bytes.</summary>
    public long Length { get; }

    public IReadOnlyCollection<string> Files => _files.Keys;

    /// <summary>Opens a bundle file's bytes; throws <see cref="InvalidDataException"/> when they are not a usable zip.</summary>
    public static ChessAddonBundle Open(byte[] zip, string name)
    {
        try
        {
            using var archive = new ZipArchive(new MemoryStream(zip, writable: false), ZipArchiveMode.Read);
            var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            long total = 0;
            foreach (var entry in archive.Entries.Where(e => !e.FullName.EndsWith('/')))
            {
                total += entry.Length;
                if (total > MaxUnpackedBytes)
                {
                    throw new InvalidDataException($"{name} unpacks to more than {MaxUnpackedBytes} bytes");
                }

                using var stream = entry.Open();
                var bytes = new byte[entry.Length];
                stream.ReadExactly(bytes);
                files.TryAdd(entry.FullName.Replace('\\', '/'), bytes);
            }

            return new ChessAddonBundle(name, files, zip.Length);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or NotSupportedException or EndOfStreamException)
        {
            throw new InvalidDataException($"{name} is not a readable bundle: {ex.Message}", ex);
        }
    }

    /// <summary>The bytes of a file in the bundle, or null.</summary>
    public byte[]? File(string path) => _files.GetValueOrDefault(path);

    /// <summary>Whether a model named as the catalogue names models (a path without ".glb") is in the bundle.</summary>
    public bool HasModel(string name) => _files.ContainsKey(name + ModelExtension);

    /// <summary>The model of that name, read once; null (with a warning) when it is missing or unreadable.</summary>
    public Model? Model(string name)
    {
        if (!_models.TryGetValue(name, out var model))
        {
            model = ReadModel(name);
            _models[name] = model;
        }

        return model;
    }

    /// <summary>A room scene's file: "Scenes/&lt;scene&gt;.glb".</summary>
    public byte[]? Scene(string scene) => File("Scenes/" + scene + ModelExtension);

    private Model? ReadModel(string name)
    {
        if (File(name + ModelExtension) is not { } bytes)
        {
            Log.Warning($"Chess add-ons: {Name} has no model {name}.");
            return null;
        }

        try
        {
            return ModelReader.Read(bytes, Path.GetFileName(name));
        }
        catch (InvalidDataException ex)
        {
            Log.Warning($"Chess add-ons: {ex.Message}");
            return null;
        }
    }
}
