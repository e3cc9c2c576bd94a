using System.IO.Compression;
using System.Text.Json;
using Vantor.Platform.Bundles;
using Vantor.Platform.Models;
using Vantor.Protocol;

namespace Vantor.Server.Addons;

/// <summary>
/// Packs a content folder ("pack.json", the models it names as ".glb" or as ".gltf" with their side files, and
/// "rooms/Scenes/" for its room scenes) into a content bundle and a rooms bundle, and enters them in the catalog of
/// every platform folder. Nothing is written unless every name in the record is safe, every file it names is there,
/// and the game would install what comes out: each model and scene passes the game's model checks within one pack's
/// budget, and the bundles pass its zip checks.
/// </summary>
public static class AddonPacker
{
    /// <summary>The content folder's "rooms/" holds the room scenes (under "Scenes/") that become the rooms bundle.</summary>
    public const string RoomsFolder = "rooms";

    // Fixed entry times, so packing the same content again gives the same bytes and the same version hash.
    private static readonly DateTimeOffset EntryTime = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>Packs and publishes; throws <see cref="InvalidDataException"/> listing every problem, having written nothing.</summary>
    public static AddonEntry Pack(string contentFolder, string addonFolder)
    {
        var content = Path.GetFullPath(contentFolder);
        var record = ContainedPath.Resolve(content, Path.Combine(content, AddonLayout.PackFile))
            ?? throw new InvalidDataException($"{content} has no {AddonLayout.PackFile}.");
        var recordBytes = File.ReadAllBytes(record);
        var pack = ReadRecord(recordBytes);
        var problems = new List<string>();
        // A model is its ".glb", or its ".gltf" when only that is there.
        string ModelFile(string name) => !File.Exists(Path.Combine(content, name + AddonLayout.ModelExtension))
            && File.Exists(Path.Combine(content, name + AddonLayout.JsonModelExtension))
                ? name + AddonLayout.JsonModelExtension
                : name + AddonLayout.ModelExtension;
        var models = Collect(content, pack.Models().Distinct(), IsModelPath, ModelFile, "model", problems);
        var scenes = Collect(content, pack.Scenes().Distinct(), AddonFolder.IsPlainName,
            name => $"{RoomsFolder}/{AddonLayout.ScenesFolder}/{name}{AddonLayout.ModelExtension}", "scene", problems);
        if (!AddonFolder.IsPlainName(pack.Id))
        {
            problems.Insert(0, $"the id \"{pack.Id}\" is not a plain file name (letters, digits, \"-\", \"_\", \".\")");
        }
        if (problems.Count > 0)
        {
            throw new InvalidDataException($"{record}: " + string.Join("; ", problems) + ".");
        }

        var budget = new ModelBudget(ModelLimits.PerPack);
        var modelFiles = models.SelectMany(m => Checked(content, "model", m.Name, m.Path, budget, problems)).ToList();
        var sceneFiles = scenes.SelectMany(s => Checked(content, "scene", s.Name, s.Path, budget, problems)).ToList();
        if (problems.Count > 0)
        {
            throw new InvalidDataException($"{record}: " + string.Join("; ", problems) + ".");
        }

        var bundle = Zip([(AddonLayout.PackFile, record), .. modelFiles.Select(f => (f.Entry, f.Path))]);
        var rooms = scenes.Count == 0 ? null : Zip(sceneFiles.Select(f => ($"{AddonLayout.ScenesFolder}/{f.Entry}", f.Path)).ToList());
        CheckBundle(bundle, pack.Id + ".zip");
        if (rooms is not null)
        {
            CheckBundle(rooms, pack.Id + "-rooms.zip");
        }

        var digest = BundleDigest.Of(bundle);
        var roomsDigest = rooms is null ? default : BundleDigest.Of(rooms);
        var entry = new AddonEntry
        {
            Id = pack.Id,
            Name = pack.DisplayName,
            Description = pack.Description,
            Version = pack.Version,
            Bundle = pack.Id + ".zip",
            Hash = digest.Hash,
            Crc = digest.Crc,
            RoomsBundle = rooms is null ? "" : pack.Id + "-rooms.zip",
            RoomsHash = rooms is null ? "" : roomsDigest.Hash,
            RoomsCrc = roomsDigest.Crc,
            Size = digest.Size + roomsDigest.Size,
        };
        foreach (var platform in AddonLayout.Platforms)
        {
            Publish(Path.Combine(addonFolder, platform), entry, bundle, rooms);
        }
        return entry;
    }

    /// <summary>Reads "pack.json"; throws <see cref="InvalidDataException"/> when it is not a pack record.</summary>
    private static AddonPack ReadRecord(byte[] utf8)
    {
        try
        {
            return AddonPack.Read(utf8);
        }
        catch (JsonException error)
        {
            throw new InvalidDataException($"{AddonLayout.PackFile} is not a pack record: " + error.Message, error);
        }
    }

    /// <summary>
    /// Puts one model or scene through the game's checks; its files for the bundle (entry name, path on the disk): the
    /// file itself, then the side files a ".gltf" names, each from inside the content folder.
    /// </summary>
    private static List<(string Entry, string Path)> Checked(string content, string kind, string name, string path, ModelBudget budget,
        List<string> problems)
    {
        var folder = Path.GetDirectoryName(path)!;
        var entry = Path.GetRelativePath(content, path).Replace('\\', '/');
        if (entry.StartsWith(RoomsFolder + "/" + AddonLayout.ScenesFolder + "/", StringComparison.Ordinal))
        {
            entry = entry[(RoomsFolder.Length + AddonLayout.ScenesFolder.Length + 2)..];
        }

        var entryFolder = entry.Contains('/') ? entry[..(entry.LastIndexOf('/') + 1)] : "";
        var sides = new Dictionary<string, string>(StringComparer.Ordinal);
        byte[]? Side(string relative)
        {
            if (ContainedPath.Resolve(content, Path.Combine(folder, relative)) is not { } found || !File.Exists(found))
            {
                return null;
            }

            sides[relative] = found;
            return File.ReadAllBytes(found);
        }

        try
        {
            ModelReader.Check(File.ReadAllBytes(path), Path.GetFileName(name), Side, budget);
        }
        catch (InvalidDataException error)
        {
            problems.Add($"the {kind} {name}: {error.Message}");
            return [];
        }

        return [(entry, path), .. sides.Select(side => (entryFolder + side.Key, side.Value))];
    }

    /// <summary>The game's own zip checks on a bundle just made, so a pack the game would refuse is never served.</summary>
    private static void CheckBundle(byte[] zip, string name)
    {
        if (zip.LongLength > ContentBundle.MaxBundleBytes)
        {
            throw new InvalidDataException($"{name} would be {zip.LongLength} bytes, more than the {ContentBundle.MaxBundleBytes} a bundle may have.");
        }

        ContentBundle.Open(zip, name);
    }

    /// <summary>A model name is a relative path of plain names joined by "/", as the art catalogue names its resources.</summary>
    public static bool IsModelPath(string? name) => name is { Length: > 0 and <= 512 } && name.Split('/').All(AddonFolder.IsPlainName);

    private static List<(string Name, string Path)> Collect(string content, IEnumerable<string?> names, Func<string?, bool> isSafe,
        Func<string, string> file, string kind, List<string> problems)
    {
        var found = new List<(string, string)>();
        foreach (var name in names)
        {
            if (name is null || !isSafe(name))
            {
                problems.Add($"the {kind} name \"{name}\" is not a relative path of plain names");
            }
            else if (ContainedPath.Resolve(content, Path.Combine(content, file(name))) is { } path && File.Exists(path))
            {
                found.Add((name, path));
            }
            else
            {
                problems.Add($"the {kind} \"{name}\" has no file {file(name)}");
            }
        }
        return found;
    }

    private static byte[] Zip(IReadOnlyList<(string Entry, string Path)> files)
    {
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, path) in files)
            {
                var entry = zip.CreateEntry(name, CompressionLevel.Optimal);
                entry.LastWriteTime = EntryTime;
                using var target = entry.Open();
                using var source = File.OpenRead(path);
                source.CopyTo(target);
            }
        }
        return memory.ToArray();
    }

    /// <summary>Bundles first, then the catalog, each through a temporary file, so the catalog never names a half-written bundle.</summary>
    private static void Publish(string platformFolder, AddonEntry entry, byte[] bundle, byte[]? rooms)
    {
        Directory.CreateDirectory(platformFolder);
        var catalogPath = Path.Combine(platformFolder, AddonLayout.CatalogFile);
        var catalog = AddonCatalog.Load(catalogPath);
        WriteAtomically(Path.Combine(platformFolder, entry.Bundle), bundle);
        if (rooms is not null)
        {
            WriteAtomically(Path.Combine(platformFolder, entry.RoomsBundle), rooms);
        }
        catalog.Put(entry);
        WriteAtomically(catalogPath, catalog.ToUtf8());
    }

    private static void WriteAtomically(string path, byte[] bytes)
    {
        var temporary = path + ".tmp";
        File.WriteAllBytes(temporary, bytes);
        File.Move(temporary, path, overwrite: true);
    }
}
